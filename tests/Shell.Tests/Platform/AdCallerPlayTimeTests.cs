/*
 * Checks the play-time side of AdCaller against a fake SDK that records the calls it gets and
 * raises events on a thread of its own. The fixture's capture is switched on in the constructor,
 * before a test acts, so that messages sent through the router land in Outcomes in order. Calls is
 * compared as a whole list, so an extra, missing or reordered SDK call fails a test just as a
 * wrong one does. AdCaller is used through static members, and the fixture is disposed after each
 * test.
 */
using Velmora.Engine.Platform;
using Velmora.Services.Store;
using Velmora.Shell.Platform;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Platform;

public sealed class AdCallerPlayTimeTests : IDisposable
{
    private readonly SdkFixture _sdk = new();

    public AdCallerPlayTimeTests() => _sdk.CaptureOutcomes();

    public void Dispose() => _sdk.Dispose();

    [Fact]
    public void InitAntiAddiction_InitialisesOnce_LogsItOnce_AndReportsEveryCall()
    {
        AdCaller.initAntiAddiction();
        AdCaller.initAntiAddiction();

        Assert.Equal(["{\"name\" : \"tapAntiAddictionInit\"}", "{\"name\" : \"tapAntiAddictionInit\"}"], _sdk.Outcomes);
        // A single entry after two calls shows that the second one answered its caller without
        // reaching the SDK again.
        Assert.Equal(["Init"], _sdk.PlayTime.Calls);
        Assert.Equal(["<Vantor Log>初始化GS防沉迷SDK"], _sdk.Log.Errors);
        Assert.Equal(SdkFixture.ClientId, _sdk.PlayTime.CurrentConfig.GameId);
        var config = _sdk.PlayTime.Config!;
        Assert.Equal((SdkFixture.ClientId, false, StoreRegion.MainlandChina), (config.GameId, config.ShowSwitchAccount, config.Region));
    }

    [Fact]
    public void AFailedInitialisation_ReachesTheCaller_SendsNothing_AndTheNextCallTriesAgain()
    {
        _sdk.PlayTime.InitFailure = new InvalidOperationException("no game ID");
        Assert.Throws<InvalidOperationException>(AdCaller.initAntiAddiction);
        Assert.Empty(_sdk.Outcomes);

        _sdk.PlayTime.InitFailure = null;
        AdCaller.initAntiAddiction();
        // The failed attempt is recorded too, so two entries mean a real retry, while the single
        // outcome belongs to the second call.
        Assert.Equal(["Init", "Init"], _sdk.PlayTime.Calls);
        Assert.Single(_sdk.Outcomes);
    }

    /// <summary>
    /// The messages hold braces that would break or change if the text were used as a format
    /// string, and the codes reach down to the smallest int. The message goes only to the log; the
    /// JSON carries just the code.
    /// </summary>
    [Theory]
    [InlineData(7, "a{0}b", "{\"name\":\"antiAddiction\",\"errcode\":7}")]
    [InlineData(-3, "{}{1}", "{\"name\":\"antiAddiction\",\"errcode\":-3}")]
    [InlineData(int.MinValue, "", "{\"name\":\"antiAddiction\",\"errcode\":-2147483648}")]
    public void TheEventCallback_OnTheSdksThread_LogsTheCodeAndMessageOnce_AndSendsTheCode(int code, string message, string expected)
    {
        AdCaller.initAntiAddiction();

        _sdk.PlayTime.RaiseEventsOnNewThread([(code, message)]);

        // Index 0 is the message from initAntiAddiction, so the event's own message is at index 1.
        Assert.Equal(expected, _sdk.Outcomes[1]);
        Assert.NotEqual(Environment.CurrentManagedThreadId, _sdk.OutcomeThreads[1]);
        Assert.Contains($"code: {code.ToString(System.Globalization.CultureInfo.InvariantCulture)} error MessageAA: {message}", _sdk.Log.Infos);
    }

    [Fact]
    public void AHookThatRaisesOnTheSdksThread_IsLoggedThere_AndTheThreadGoesOn()
    {
        AdCaller.initAntiAddiction();
        // The hook counts before it raises, so a count of 2 shows that the second event was still
        // delivered after the first had failed.
        PersistentDataFixture.Lua("""
            seen = 0
            hotfix(clr.AdCaller, "SDKRouter", function(self, msg)
                seen = seen + 1
                error("hook broke on " .. msg)
            end)
            """);

        _sdk.PlayTime.RaiseEventsOnNewThread([(1, "a"), (2, "b")]);

        Assert.Equal(2L, PersistentDataFixture.Lua("return seen"));
        string[] errors = _sdk.Log.Errors.Where(l => l.Contains("hook broke", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.StartsWith("AdCaller: the play-time event 1 failed in the scripts:", errors[0]);
    }

    [Fact]
    public void ALogListenerThatRaises_NeverEscapesOntoTheSdksThread()
    {
        AdCaller.initAntiAddiction();
        // Kept in a variable so that the same delegate can be removed in the finally block. The
        // event is static, and a listener left on it would go on throwing in later tests.
        Action<Engine.Core.LogLevel, string> broken = (_, _) => throw new InvalidOperationException("log listener broke");
        Engine.Core.EngineLog.LineWritten += broken;
        try
        {
            // Throws when anything escaped to the SDK's thread.
            _sdk.PlayTime.RaiseEventsOnNewThread([(1, "a")]);
        }
        finally
        {
            Engine.Core.EngineLog.LineWritten -= broken;
        }
    }

    [Fact]
    public void AntiAddiction_StartsTheControlForTheUserIdentifier_TheEmptyTextBeforeAnyLogin()
    {
        AdCaller.antiAddiction();
        AdCaller.userIdentifier = "u7";
        AdCaller.antiAddiction();
        Assert.Equal(["Startup(,True)", "Startup(u7,True)"], _sdk.PlayTime.Calls);
    }

    [Fact]
    public void AntiAddiction_AfterALogout_StartsTheControlForTheLastPlayerWhoLoggedIn()
    {
        _sdk.Store.DefaultUser = FakeStoreAccount.NewUser("u8", "key-8");
        AdCaller.tapLogin();
        // The login finishes over later frames, so the logout must wait for its outcome or there
        // would be no player to remember.
        _sdk.StepUntilOutcomes(1);
        AdCaller.tapLogOut();

        AdCaller.antiAddiction();

        // Exit comes from the logout. The identifier outlives it, which is why Startup still gets
        // u8.
        Assert.Equal(["Exit", "Startup(u8,True)"], _sdk.PlayTime.Calls);
    }

    [Fact]
    public void EnterAndExitGame_TellTheSdk_AndExitQuits()
    {
        AdCaller.EnterGame();
        Assert.False(Application.QuitRequested);
        AdCaller.ExitGame();
        Assert.Equal(["EnterGame", "LeaveGame"], _sdk.PlayTime.Calls);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void AHookedExitGame_NeitherTellsTheSdkNorQuits()
    {
        // The hook takes the place of the whole method body, so an empty one suppresses both
        // effects.
        SdkFixture.SetHook("ExitGame", (Action)(() => { }));
        AdCaller.ExitGame();
        Assert.Empty(_sdk.PlayTime.Calls);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void TheUsersFigures_AreTheSdksUnchanged_OrTheHooks()
    {
        _sdk.PlayTime.AgeRange = -1;
        _sdk.PlayTime.RemainingTimeInSeconds = 5400;
        Assert.Equal((-1, 5400), (AdCaller.getAgeRange(), AdCaller.getRemainTimeInSec()));

        SdkFixture.SetHook("getAgeRange", (Func<int>)(() => 16));
        // A hook's zero must come back as an answer and not fall through to the SDK's 5400.
        SdkFixture.SetHook("getRemainTimeInSec", (Func<int>)(() => 0));
        Assert.Equal((16, 0), (AdCaller.getAgeRange(), AdCaller.getRemainTimeInSec()));
    }
}
