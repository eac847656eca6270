/*
 * Exercises AdCaller's store operations tapInit, tapLogin, tapLogCheck and tapLogOut against a
 * fake store account. Their results leave as JSON text through SDKRouter, which the fixture hooks
 * to fill Outcomes; results that arrive on later frames need StepUntilOutcomes, whose argument is
 * the total so far and not the number of new ones. A login is remembered in two places: the
 * "currentUser" preference holds the record without its MAC key, and SecretStore holds the key.
 * The tests follow that pair through caching, loss, migration and logout, and check that the key
 * reaches the receiver but no log line or plain file.
 */
using System.Reflection;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Services.Store;
using Velmora.Shell.Platform;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Platform;

public sealed class AdCallerLoginTests : IDisposable
{
    /// <summary>
    /// Contains characters that some JSON writers escape. FullRecord embeds them raw, so escaping
    /// any of them would break the comparisons, and the odd text makes a chance match in a file
    /// search unlikely.
    /// </summary>
    private const string MacKey = "s3cr3t-MAC-key/+=9";

    /// <summary>
    /// The form of the record that may be stored in the preference and written to the log: it has
    /// no macKey field.
    /// </summary>
    private const string LoggableRecord =
        "{\"name\":\"tapLogin\",\"userID\":\"u1\",\"userName\":\"Fake Player\",\"avatar\":\"https://avatar.invalid/1.png\","
        + "\"unionid\":\"union-u1\",\"openid\":\"open-u1\",\"kid\":\"kid-u1\",\"userIdentifier\":\"u1\"}";

    /// <summary>
    /// The form sent to the receiver. Records are compared as text, so field order counts: a key
    /// restored from the secret store has to go back between kid and userIdentifier.
    /// </summary>
    private const string FullRecord =
        "{\"name\":\"tapLogin\",\"userID\":\"u1\",\"userName\":\"Fake Player\",\"avatar\":\"https://avatar.invalid/1.png\","
        + "\"unionid\":\"union-u1\",\"openid\":\"open-u1\",\"kid\":\"kid-u1\",\"macKey\":\"" + MacKey + "\",\"userIdentifier\":\"u1\"}";

    private readonly SdkFixture _sdk = new();

    public AdCallerLoginTests()
    {
        // Captures router messages before any operation runs. Tests that set their own SDKRouter
        // hook, or null, replace this capture and have to wait on log lines instead.
        _sdk.CaptureOutcomes();
        _sdk.Store.DefaultUser = FakeStoreAccount.NewUser("u1", MacKey);
    }

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void TapInit_StartsTheStoreOnce_LogsItOnce_AndReportsEveryCall()
    {
        AdCaller.tapInit();
        _sdk.StepUntilOutcomes(1);
        AdCaller.tapInit();
        // Two is the total, so this waits for the second call's message.
        _sdk.StepUntilOutcomes(2);

        // This message has blanks around its colon, unlike the other outcomes, and the text is
        // compared exactly.
        Assert.Equal(["{\"name\" : \"tapInit\"}", "{\"name\" : \"tapInit\"}"], _sdk.Outcomes);
        // The second call skips Start but still asks for the current user and still reports.
        Assert.Equal(["Start", "GetCurrentUser", "GetCurrentUser"], _sdk.Store.Calls);
        Assert.Equal(["<Vantor Log>初始化GameStoreSDK"], _sdk.Log.Errors);
        StoreConfig config = _sdk.Store.Config!;
        Assert.Equal((SdkFixture.ClientId, SdkFixture.ClientToken, SdkFixture.ServerUrl), (config.ClientId, config.ClientToken, config.ServerUrl));
        Assert.Equal((StoreRegion.MainlandChina, true, "3"), (config.Region, config.AnalyticsEnabled, config.GameVersion));
    }

    /// <summary>
    /// Android is the one special case here; the Linux row shows that another platform falls back
    /// to "iOS".
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.LinuxPlayer, "iOS")]
    public void TapInit_NamesTheAnalyticsChannelByPlatform(RuntimePlatform platform, string channel)
    {
        RuntimePlatform before = Application.Platform;
        Application.Platform = platform;
        try
        {
            AdCaller.tapInit();
            // Stepping stays inside the try because the platform has to remain set until the
            // initialization has finished. It is static, so the finally block puts it back for
            // later tests.
            _sdk.StepUntilOutcomes(1);
        }
        finally
        {
            Application.Platform = before;
        }
        Assert.Equal(channel, _sdk.Store.Config!.AnalyticsChannel);
    }

    /// <summary>
    /// A failed start is not remembered as done: the calls show Start twice, and the user query
    /// follows the successful one alone.
    /// </summary>
    [Fact]
    public void TapInit_WhoseStartFails_SendsNothing_AndTheNextCallTriesAgain()
    {
        _sdk.Store.StartFailure = new InvalidOperationException("no network");
        AdCaller.tapInit();
        // No message is expected, so there is no count to wait for; Settle gives a late one the
        // chance to appear before the check.
        SdkFixture.Settle();
        Assert.Empty(_sdk.Outcomes);

        _sdk.Store.StartFailure = null;
        AdCaller.tapInit();
        _sdk.StepUntilOutcomes(1);
        Assert.Equal(["Start", "Start", "GetCurrentUser"], _sdk.Store.Calls);
    }

    /// <summary>
    /// Three forms of "no record": no preference at all, the "1" that a logout or cancelled login
    /// leaves behind, and a JSON null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("1")]
    [InlineData("null")]
    public void TapLogin_WithoutACachedRecord_LogsInWithTheStore_SendsTheRecord_AndCachesItWithoutTheMacKey(string? cached)
    {
        if (cached is not null)
        {
            PreferenceStore.SetString("currentUser", cached);
        }

        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        Assert.Equal([FullRecord], _sdk.Outcomes);
        Assert.Equal("u1", AdCaller.userIdentifier);
        Assert.Equal(["Login"], _sdk.Store.Calls);
        Assert.Equal(LoggableRecord, PreferenceStore.GetString("currentUser"));
        // The whole info log is compared in order, so adding, removing or moving a log line in
        // tapLogin means changing this list. The record appears in it without the key.
        Assert.Equal(
            ["YOQ tapLogin", "YOQTEST currentUser is null", "login sucess:u1", "ggggg0", LoggableRecord, "ggggg1", "savecurrentUser sucess:" + LoggableRecord],
            _sdk.Log.Infos);
    }

    [Fact]
    public void TapLogin_WithACachedRecord_SendsItWithItsMacKeyRestored_WithoutContactingTheStore()
    {
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);
        // Cleared so that the "u1" checked at the end must have come from the cached record.
        AdCaller.userIdentifier = "";

        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(2);
        // A third login shows that restoring the key does not use it up.
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(3);

        Assert.Equal([FullRecord, FullRecord, FullRecord], _sdk.Outcomes);
        Assert.Equal(["Login"], _sdk.Store.Calls);
        Assert.Equal("u1", AdCaller.userIdentifier);
    }

    /// <summary>
    /// The first login has to wait for the store, so nothing has been sent when tapLogin returns.
    /// The second finds the record and sends it within the call, which is why no frame is stepped
    /// before the check.
    /// </summary>
    [Fact]
    public void ACachedRecord_IsSentBeforeTapLoginReturns_AStoreLoginOnALaterFrame()
    {
        _sdk.Store.CompleteSynchronously = false;
        AdCaller.tapLogin();
        Assert.Empty(_sdk.Outcomes);
        _sdk.StepUntilOutcomes(1);

        AdCaller.tapLogin();

        Assert.Equal([FullRecord, FullRecord], _sdk.Outcomes);
    }

    /// <summary>
    /// A session that never had a key must not be mistaken for one whose key was lost: the second
    /// login sends the same null and makes no store call.
    /// </summary>
    [Fact]
    public void ASessionWithoutAMacKey_IsCachedWithItsNull_AndSentAgainFromTheCache()
    {
        _sdk.Store.DefaultUser = FakeStoreAccount.NewUser("u1", macKey: null);
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(2);

        // The quotes are replaced along with the key, giving a bare JSON null and not the text
        // "null".
        string expected = FullRecord.Replace("\"" + MacKey + "\"", "null", StringComparison.Ordinal);
        Assert.Equal([expected, expected], _sdk.Outcomes);
        Assert.Equal(["Login"], _sdk.Store.Calls);
    }

    /// <summary>
    /// The receiver has to run on the thread that steps the frames, which here is the test's own
    /// thread.
    /// </summary>
    [Fact]
    public void TheOutcomeResumesOnTheMainThread_ThoughTheStoreAnswersOnAnother()
    {
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);
        Assert.Equal([Environment.CurrentManagedThreadId], _sdk.OutcomeThreads);
    }

    /// <summary>
    /// The receiver's exception message contains the full record, and tapLogin logs that message
    /// when it ends. The key's value has to be replaced on the way into the log.
    /// </summary>
    [Fact]
    public void AReceiverWhoseErrorQuotesTheRecord_LeavesTheMacKeyOutOfTheErrorLine()
    {
        SdkFixture.SetHook("SDKRouter", (Action<AdCaller, string>)((_, msg) => throw new InvalidOperationException("bad record " + msg)));
        AdCaller.tapLogin();
        // The throwing hook has taken the place of the capture, so no outcome will be counted and
        // the error line is the sign to wait for.
        Frames.StepUntil(() => _sdk.Log.Errors.Any(l => l.StartsWith("AdCaller.tapLogin ended with an error", StringComparison.Ordinal)));

        string line = _sdk.Log.Errors.Single(l => l.StartsWith("AdCaller.tapLogin ended with an error", StringComparison.Ordinal));
        Assert.Contains("\"macKey\":\"(withheld)\"", line, StringComparison.Ordinal);
        Assert.DoesNotContain(_sdk.AllLogLines, l => l.Contains(MacKey, StringComparison.Ordinal));
    }

    [Fact]
    public void TheMacKey_IsInNoLogLine_AndNowhereUnderTheDataFolder_YetTheMessageCarriesIt()
    {
        // No receiver hook: the built-in body leaves its traces in the log and through print.
        SdkFixture.SetHook("SDKRouter", null);
        AdCaller.tapLogin();
        Frames.StepUntil(() => _sdk.Log.Infos.Any(l => l.StartsWith(AdCaller.SdkRouterMarker, StringComparison.Ordinal)));
        // This login takes the cached path, so the key read back from the secret store is checked
        // against the log as well as the one fresh from the store.
        AdCaller.tapLogin();
        Frames.StepUntil(() => _sdk.Log.Infos.Count(l => l.StartsWith(AdCaller.SdkRouterMarker, StringComparison.Ordinal)) == 2);
        // Writes the preferences out first, so that the file search also covers them.
        PreferenceStore.Save();

        Assert.DoesNotContain(_sdk.AllLogLines, line => line.Contains(MacKey, StringComparison.Ordinal));
        Assert.Empty(_sdk.FilesHolding(MacKey));
        Assert.Contains(AdCaller.SdkRouterMarker + LoggableRecord, _sdk.Log.Infos);
        // Shows that a secrets file was really written, so the empty search above means that the
        // key is not readable in it and not that nothing was saved.
        Assert.True(File.Exists(SecretStore.ValuesFilePath));

        // With the capture back in place the count starts at one, since the two earlier messages
        // went to the built-in router.
        _sdk.CaptureOutcomes();
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);
        Assert.Equal([FullRecord], _sdk.Outcomes);
    }

    /// <summary>
    /// Quotes, backslashes and control characters are escaped; Chinese and accented letters, the
    /// slash and angle brackets stay as they are. A writer with stricter default escaping would
    /// change the text the receiver gets. A missing avatar is written as null, not left out.
    /// </summary>
    [Fact]
    public void TapLogin_EscapesOnlyWhatJsonRequires_AndWritesNullForMissingValues()
    {
        _sdk.Store.DefaultUser = FakeStoreAccount.NewUser("u\"2", "k", nickname: "小猫 \"Mimi\" \\ \u0001\n é/<>", avatar: null);
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        Assert.StartsWith(
            "{\"name\":\"tapLogin\",\"userID\":\"u\\\"2\",\"userName\":\"小猫 \\\"Mimi\\\" \\\\ \\u0001\\n é/<>\",\"avatar\":null,",
            _sdk.Outcomes[0]);
    }

    /// <summary>
    /// Cancelling is told from other store errors by its code, 80002, and has its own message. The
    /// preference is left at "1", which the next tapLogin treats as no record.
    /// </summary>
    [Fact]
    public void ACancelledLogin_SendsExactlyTheCancelMessage_AndLeavesNoCachedRecord()
    {
        _sdk.Store.CancelNextLogin();
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        Assert.Equal(["{\"name\":\"tapLoginCancel\"}"], _sdk.Outcomes);
        Assert.Equal("1", PreferenceStore.GetString("currentUser"));
        Assert.Contains("encounter exception:80002 message:login cancelled by the player", _sdk.Log.Infos);
        Assert.Contains("登录取消", _sdk.Log.Infos);
    }

    /// <summary>
    /// Code 42 is not the cancel code, so the receiver gets an object without a name. The code and
    /// message are found in the log alone.
    /// </summary>
    [Fact]
    public void AStoreErrorWithAnotherCode_SendsTheEmptyObject_AndLogsTheCode()
    {
        _sdk.Store.FailNextLogin(42, "store down");
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        Assert.Equal(["{}"], _sdk.Outcomes);
        Assert.Contains("encounter exception:42 message:store down", _sdk.Log.Infos);
        Assert.DoesNotContain("登录取消", _sdk.Log.Infos);
        Assert.Equal("", AdCaller.userIdentifier);
    }

    /// <summary>
    /// The receiver sees the same "{}" as for a store error, but here the log stops after the two
    /// opening lines, so nothing in it names the cause.
    /// </summary>
    [Fact]
    public void AFailureThatIsNoStoreError_SendsTheEmptyObject_WithNoLogLine()
    {
        _sdk.Store.ThrowOnNextLogin(new IOException("socket closed"));
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        Assert.Equal(["{}"], _sdk.Outcomes);
        Assert.Equal(["YOQ tapLogin", "YOQTEST currentUser is null"], _sdk.Log.Infos);
        Assert.Empty(_sdk.Log.Errors);
    }

    /// <summary>
    /// The record is built up to the avatar and sent in that state. Since the login is incomplete,
    /// neither preference nor secret is written and the earlier userIdentifier stays.
    /// </summary>
    [Fact]
    public void AUserWithoutAStoreAuthorizationEntry_SendsThePartRecord_StoresNothing_AndKeepsTheUserIdentifier()
    {
        _sdk.Store.SucceedNextLogin(new CloudUser("u3", new Dictionary<string, string?> { ["nickname"] = "N" }));
        AdCaller.userIdentifier = "before";
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        Assert.Equal(["{\"name\":\"tapLogin\",\"userID\":\"u3\",\"userName\":\"N\",\"avatar\":null}"], _sdk.Outcomes);
        Assert.Equal("before", AdCaller.userIdentifier);
        Assert.False(PreferenceStore.HasKey("currentUser"));
        Assert.Null(SecretStore.Get(AdCaller.MacKeySecretName));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON that is not an object, and an object whose userIdentifier
    /// is missing or neither text nor null. None of them falls back to a store login, so the
    /// receiver hears nothing.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"name\":\"tapLogin\"}")]
    [InlineData("{\"name\":\"tapLogin\",\"userIdentifier\":5}")]
    [InlineData("{\"userIdentifier\":true}")]
    [InlineData("{\"userIdentifier\":{}}")]
    public void ABadCachedRecord_EndsTheLoginWithNoMessage_AndStaysAsItIs(string cached)
    {
        PreferenceStore.SetString("currentUser", cached);
        AdCaller.tapLogin();
        SdkFixture.Settle();
        // The second call shows that the first neither cleared nor repaired the record: it ends
        // the same way.
        AdCaller.tapLogin();
        SdkFixture.Settle();

        Assert.Empty(_sdk.Outcomes);
        Assert.Empty(_sdk.Store.Calls);
        Assert.Equal(cached, PreferenceStore.GetString("currentUser"));
    }

    /// <summary>
    /// A null or empty userIdentifier is accepted, unlike a missing one. Unknown fields, nested
    /// values and a plain macKey come out exactly as they went in.
    /// </summary>
    [Theory]
    [InlineData("{\"userIdentifier\":null}", null)]
    [InlineData("{\"userIdentifier\":\"\"}", "")]
    [InlineData("{\"name\":\"tapLogin\",\"kid\":\"k\",\"macKey\":\"plain-old\",\"userIdentifier\":\"u9\",\"extra\":[1,{\"a\":\"小\"}]}", "u9")]
    public void ACachedRecordWithATextOrNullUserIdentifier_IsSentUnchanged(string cached, string? userIdentifier)
    {
        PreferenceStore.SetString("currentUser", cached);
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        Assert.Equal([cached], _sdk.Outcomes);
        Assert.Equal(userIdentifier, AdCaller.userIdentifier);
        Assert.Empty(_sdk.Store.Calls);
    }

    [Fact]
    public void ACachedRecordWhoseSealedMacKeyIsLost_LogsAnError_AndLogsInAgain()
    {
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);
        // The sealed value is still there but can no longer be opened without its key file. The
        // login then goes to the store again rather than sending a record that lacks its key.
        File.Delete(SecretStore.KeyFilePath);

        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(2);

        Assert.Equal([FullRecord, FullRecord], _sdk.Outcomes);
        Assert.Equal(["Login", "Login"], _sdk.Store.Calls);
        Assert.Contains(_sdk.Log.Errors, l => l.Contains("MAC key of the cached login record cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// In the first case the preference holds the sole copy of the key, which is moved without a
    /// store call. In the second a sealed key already exists, so the plain one is dropped and the
    /// sealed one is sent.
    /// </summary>
    [Theory]
    [InlineData(false, MacKey)]
    [InlineData(true, "plain-key-added-later")]
    public void APlainMacKeyInThePreference_IsMovedIntoTheSecretStore_UnlessTheStoreHoldsTheKey_WhichWins(bool sealedBefore, string plainKey)
    {
        if (sealedBefore)
        {
            AdCaller.tapLogin();
            _sdk.StepUntilOutcomes(1);
        }
        // Puts the key back into the preference in plain form. In the first case plainKey equals
        // MacKey, so the replacement changes nothing.
        PreferenceStore.SetString("currentUser", FullRecord.Replace(MacKey, plainKey, StringComparison.Ordinal));

        AdCaller.tapLogin();
        AdCaller.tapLogin();
        // Cached records are sent once per call, so the two calls give 2 messages, or 3 with the
        // login that sealed the key.
        _sdk.StepUntilOutcomes(sealedBefore ? 3 : 2);
        // The files are searched below, so the cleaned record has to be on disk first.
        PreferenceStore.Save();

        Assert.All(_sdk.Outcomes, o => Assert.Equal(FullRecord, o));
        Assert.Equal(sealedBefore ? ["Login"] : [], _sdk.Store.Calls);
        Assert.Equal(LoggableRecord, PreferenceStore.GetString("currentUser"));
        Assert.Equal(MacKey, SecretStore.Get(AdCaller.MacKeySecretName));
        Assert.Empty(_sdk.FilesHolding(plainKey));
        Assert.Empty(_sdk.FilesHolding(MacKey));
    }

    /// <summary>
    /// Each action runs after a first login, when the files it damages exist. The rows add read
    /// rights for others, put a non-empty folder where the key file was, and move the data path
    /// below a plain file. Unix file modes are the reason for leaving out Windows.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static TheoryData<string, Action<PersistentDataFixture>> UnreadableSecretStores => new()
    {
        { "the secrets file open to others", _ => File.SetUnixFileMode(SecretStore.ValuesFilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead) },
        { "a folder in place of the key file", _ => { File.Delete(SecretStore.KeyFilePath); Directory.CreateDirectory(Path.Combine(SecretStore.KeyFilePath, "x")); } },
        { "a store that cannot be reached", shell => Application.PersistentDataPath = BlockedDataFolder(shell) },
    };

    [Theory]
    [MemberData(nameof(UnreadableSecretStores))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void ACachedRecordWhoseSecretStoreCannotBeRead_CountsAsALostKey_AndThePlayerLogsInAgain(string _, Action<PersistentDataFixture> damage)
    {
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);
        damage(_sdk.Shell);

        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(2);

        Assert.Equal([FullRecord, FullRecord], _sdk.Outcomes);
        Assert.Equal(["Login", "Login"], _sdk.Store.Calls);
        Assert.Contains(_sdk.Log.Errors, l => l.Contains("MAC key of the cached login record cannot be read", StringComparison.Ordinal));
        // An unreadable store counts as a lost key inside tapLogin; if its exception got out, the
        // operation would end with this line and the player would get no message.
        Assert.DoesNotContain(_sdk.Log.Errors, l => l.Contains("ended with an error", StringComparison.Ordinal));
        Assert.DoesNotContain(_sdk.AllLogLines, l => l.Contains(MacKey, StringComparison.Ordinal));
    }

    [Fact]
    public void WhenSealingFailsDuringALogin_AReceiverWhoseErrorQuotesTheRecord_StillLeavesTheNewKeyOutOfTheLog()
    {
        // Blocked before the login, so the key is never sealed. Keeping it out of the log
        // therefore cannot depend on reading it back from the secret store.
        Application.PersistentDataPath = BlockedDataFolder(_sdk.Shell);
        SdkFixture.SetHook("SDKRouter", (Action<AdCaller, string>)((_, msg) => throw new InvalidOperationException("bad record " + msg)));

        AdCaller.tapLogin();
        Frames.StepUntil(() => _sdk.Log.Errors.Any(l => l.StartsWith("AdCaller.tapLogin ended with an error", StringComparison.Ordinal)));

        Assert.Contains(_sdk.Log.Errors, l => l.StartsWith("AdCaller.tapLogin ended with an error", StringComparison.Ordinal) && l.Contains("\"macKey\":\"(withheld)\"", StringComparison.Ordinal));
        Assert.DoesNotContain(_sdk.AllLogLines, l => l.Contains(MacKey, StringComparison.Ordinal));
        Assert.Empty(_sdk.FilesHolding(MacKey));
    }

    // A data folder below a plain file: nothing under it can be read or written, as on a failing disk.
    private static string BlockedDataFolder(PersistentDataFixture shell)
    {
        string plainFile = Path.Combine(shell.Root, "not-a-folder");
        File.WriteAllText(plainFile, "");
        return Path.Combine(plainFile, "data");
    }

    /// <summary>
    /// A query that fails is reported as false, just like having no user, so the receiver cannot
    /// tell the two apart. The result is a bare JSON true or false without quotes.
    /// </summary>
    public static TheoryData<string, Action<FakeStoreAccount>, string> Checks => new()
    {
        { "a user", s => s.CurrentUser = FakeStoreAccount.NewUser("u", "k"), "{\"name\":\"tapCheck\",\"result\":true}" },
        { "no user", s => s.CurrentUser = null, "{\"name\":\"tapCheck\",\"result\":false}" },
        { "a failing query", s => s.CurrentUserFailure = new StoreException(5, "x"), "{\"name\":\"tapCheck\",\"result\":false}" },
    };

    [Theory]
    [MemberData(nameof(Checks))]
    public void TapLogCheck_ReportsTheResultAsAJsonLiteral(string _, Action<FakeStoreAccount> arrange, string expected)
    {
        arrange(_sdk.Store);
        AdCaller.tapLogCheck();
        _sdk.StepUntilOutcomes(1);
        Assert.Equal([expected], _sdk.Outcomes);
    }

    [Fact]
    public void TapLogOut_EndsPlayTime_ForgetsTheRecordAndItsKey_LogsOut_AndTheNextLoginContactsTheStore()
    {
        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(1);

        // The logout sends its message within the call, so the second outcome can be read without
        // stepping a frame.
        AdCaller.tapLogOut();

        Assert.Equal("{\"name\":\"tapLogout\"}", _sdk.Outcomes[1]);
        Assert.Equal(["Exit"], _sdk.PlayTime.Calls);
        Assert.Equal(["Login", "Logout"], _sdk.Store.Calls);
        Assert.Equal("1", PreferenceStore.GetString("currentUser"));
        Assert.Null(SecretStore.Get(AdCaller.MacKeySecretName));
        // Logout forgets the record and the key but leaves userIdentifier at its last value; do
        // not read it as a sign that someone is logged in.
        Assert.Equal("u1", AdCaller.userIdentifier);
        Assert.Contains("YOQ TapLogOutCalled", _sdk.Log.Infos);

        AdCaller.tapLogin();
        _sdk.StepUntilOutcomes(3);
        Assert.Equal(["Login", "Logout", "Login"], _sdk.Store.Calls);
    }

    /// <summary>
    /// The hook replaces the whole body, including its opening log line, and not just the part that
    /// contacts the store.
    /// </summary>
    [Fact]
    public void AHookedAsynchronousOperation_ReplacesItWhole()
    {
        int calls = 0;
        SdkFixture.SetHook("tapLogin", (Action)(() => calls++));
        AdCaller.tapLogin();
        SdkFixture.Settle();

        Assert.Equal(1, calls);
        Assert.Empty(_sdk.Store.Calls);
        Assert.Empty(_sdk.Outcomes);
        Assert.DoesNotContain("YOQ tapLogin", _sdk.Log.Infos);
    }

    [Fact]
    public void TheBuiltInRouter_PrintsTheMessageAsAValue_AndRunsNoPartOfIt()
    {
        SdkFixture.SetHook("SDKRouter", null);
        // Swaps the script's global print for one that keeps its argument. The finally block
        // restores it, since later scripts may use the same global.
        PersistentDataFixture.Lua("printed = nil; ran = false; saved_print = print; print = function(s) printed = s end");
        // Holds the endings of a Lua long string, a double-quoted string and a single-quoted call.
        // If the message were pasted into script source, one of them could close the literal and
        // set ran to true.
        const string message = "{\"name\":\"x\"}]] ran = true --[[\" ') ran = true; --";

        try
        {
            // SDKRouter is a private instance method, so it is found by name; renaming it makes
            // GetMethod return null and this line fail at run time, not at compile time.
            typeof(AdCaller).GetMethod("SDKRouter", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(_sdk.Caller, [message]);
        }
        finally
        {
            PersistentDataFixture.Lua("print = saved_print");
        }

        Assert.Equal("MSG IN LUA " + message, PersistentDataFixture.Lua("return printed"));
        Assert.Equal(false, PersistentDataFixture.Lua("return ran"));
        Assert.Contains(AdCaller.SdkRouterMarker + message, _sdk.Log.Infos);
    }

    /// <summary>
    /// Uses tapLogOut because it sends at once. The message has no receiver and is not kept for
    /// later, but the error line names it so that the loss can be traced.
    /// </summary>
    [Fact]
    public void AnOutcomeWhileNoAdCallerHasWoken_IsLoggedAndDropped()
    {
        AdCaller.instance = null;
        AdCaller.tapLogOut();
        Assert.Empty(_sdk.Outcomes);
        Assert.Contains(_sdk.Log.Errors, l => l.Contains("no AdCaller has woken", StringComparison.Ordinal) && l.Contains("tapLogout", StringComparison.Ordinal));
    }

    /// <summary>
    /// The exception comes from the receiver and not the store, yet it ends the operation that was
    /// sending. The error line carries the operation's name, the exception type and its message.
    /// </summary>
    [Fact]
    public void AReceiverThatFailsInsideAnAsynchronousOperation_EndsIt_WithAnErrorLine()
    {
        SdkFixture.SetHook("SDKRouter", (Action<AdCaller, string>)((_, _) => throw new InvalidOperationException("script broke")));
        AdCaller.tapLogCheck();
        Frames.StepUntil(() => _sdk.Log.Errors.Length > 0);
        Assert.Contains("AdCaller.tapLogCheck ended with an error: InvalidOperationException: script broke", _sdk.Log.Errors);
    }
}
