/*
 * Drives the rewarded-ad path of AdCaller against a recording ad SDK held by SdkFixture. A load
 * starts the SDK if needed and requests a slot, the cached event triggers the show, and the show
 * listener's callbacks end in log lines, script hooks or both. The constructor hooks the ad events
 * with delegates that go through Record into a locked list, which the tests read back through
 * Events, because many callbacks are raised on another thread. Tests that need a showing video set
 * CacheOnLoad before loading, so that one loadRewardAd call runs through to a ShowListener.
 */
using Velmora.Services.Ads;
using Velmora.Shell.Platform;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Platform;

/// <summary>
/// xUnit builds a new instance for each test case, so the fixture and the event list start fresh.
/// The environment variables belong to the whole process and have to be removed in Dispose.
/// </summary>
public sealed class AdCallerAdsTests : IDisposable
{
    /// <summary>
    /// Its length is what the tests look at: twelve bytes give the log line "YOQ AdCall 12".
    /// </summary>
    private static readonly byte[] Command = new byte[12];

    private readonly SdkFixture _sdk = new();
    /// <summary>
    /// Thread is the managed id of the thread the hook ran on. Lock the list itself for every
    /// access, since hooks add to it from the thread that raises the callback.
    /// </summary>
    private readonly List<(string Event, string Text, int Thread)> _events = [];

    /// <summary>
    /// The fixture exists by now because field initializers run before the constructor body, so the
    /// hooks are set on a prepared environment.
    /// </summary>
    public AdCallerAdsTests()
    {
        // Each variable's value becomes a key of the request's CustomData, so these two give
        // "net_a" and "net_b".
        Environment.SetEnvironmentVariable("VELMORA_" + PlatformSdks.AdNetworkKey1, "net_a");
        Environment.SetEnvironmentVariable("VELMORA_" + PlatformSdks.AdNetworkKey2, "net_b");
        SdkFixture.SetHook("AdShow", (Action<AdCaller, string>)((_, text) => Record("show", text)));
        SdkFixture.SetHook("AdWatched", (Action<AdCaller, string>)((_, text) => Record("watched", text)));
        SdkFixture.SetHook("AdComplete", (Action<AdCaller, string>)((_, text) => Record("complete", text)));
        // The flag is joined as text, so a reward "gold" that was not verified is recorded as
        // "verified gold:False".
        SdkFixture.SetHook("AdVerified", (Action<AdCaller, string, bool>)((_, text, result) => Record("verified", text + ":" + result)));
        SdkFixture.SetHook("AdError", (Action<AdCaller, string>)((_, text) => Record("error", text)));
    }

    public void Dispose()
    {
        // Setting null deletes the variable; otherwise the network names would leak into later
        // tests in the same process.
        Environment.SetEnvironmentVariable("VELMORA_" + PlatformSdks.AdNetworkKey1, null);
        Environment.SetEnvironmentVariable("VELMORA_" + PlatformSdks.AdNetworkKey2, null);
        _sdk.Dispose();
    }

    /// <summary>
    /// Returns a copy made under the lock, each entry as event name, blank, text, in the order the
    /// hooks ran. Asserting on a copy keeps a late callback from changing the list during the
    /// comparison.
    /// </summary>
    private string[] Events
    {
        get
        {
            lock (_events)
            {
                return _events.Select(e => e.Event + " " + e.Text).ToArray();
            }
        }
    }

    [Fact]
    public void LoadRewardAd_LogsTheCommandLength_StartsTheSdkOnce_AndPutsSlotAndUserInTheirRoles()
    {
        // The caller passes the user first and the slot second, while the SDK call is recorded
        // slot first: "user-1", "slot-1" becomes "Load(slot-1,user-1)". Swapping the two would
        // still compile, since both are strings.
        AdCaller.loadRewardAd("user-1", "slot-1", "gold", Command);
        AdCaller.loadRewardAd("user-2", "slot-2", "gems", [1]);

        Assert.Equal(["Start(,Velmora)", "Load(slot-1,user-1)", "Load(slot-2,user-2)"], _sdk.Ads.Calls);
        // The start line is written at error level, and once for two loads.
        Assert.Equal(["<Vantor Log>初始化AdMediationSDK"], _sdk.Log.Errors);
        Assert.True(_sdk.Ads.UserConfig!.SdkLoggingOn);
        Assert.Contains("YOQ AdCall 12", _sdk.Log.Infos);
        Assert.Contains("YOQ AdCall 1", _sdk.Log.Infos);
        Assert.Contains("<Vantor Log>...Load ExpressReward Horizontal", _sdk.Log.Infos);
        AdSlotRequest request = _sdk.Ads.LastRequest!;
        // The one reward name, "gems", fills both RewardName and ScenarioId, and the amount is 1.
        Assert.Equal(("slot-2", "user-2", "gems", "gems", 1), (request.CodeId, request.UserId, request.RewardName, request.ScenarioId, request.RewardAmount));
        Assert.Equal(new Dictionary<string, string> { ["net_a"] = "{}", ["net_b"] = "{}" }, request.CustomData);
        // rewardVideoAdExample is shared by successive loads, so it holds the award and command of
        // the latest one.
        Assert.Equal("gems", AdCaller.rewardVideoAdExample.award);
        Assert.Equal([1], AdCaller.rewardVideoAdExample.cmd!);
    }

    [Fact]
    public void TheRequestsCustomData_LeavesOutANetworkWhoseNameSettingIsEmpty()
    {
        // The constructor has already set this variable. Removing it just before the load still
        // takes effect, so the names are read during the load and not kept from earlier.
        Environment.SetEnvironmentVariable("VELMORA_" + PlatformSdks.AdNetworkKey2, null);
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        Assert.Equal(new Dictionary<string, string> { ["net_a"] = "{}" }, _sdk.Ads.LastRequest!.CustomData);
    }

    /// <summary>
    /// The null check comes ahead of the log line and the SDK start, so a rejected call leaves no
    /// trace at all.
    /// </summary>
    [Fact]
    public void LoadRewardAd_WithoutACommand_FailsBeforeAnythingElse()
    {
        Assert.Throws<ArgumentNullException>(() => AdCaller.loadRewardAd("u", "s", "a", null!));
        Assert.Empty(_sdk.Ads.Calls);
        Assert.Empty(_sdk.Log.Lines);
    }

    /// <summary>
    /// The same null command that makes the built-in body throw passes through here, because the
    /// hook takes over before the argument check.
    /// </summary>
    [Fact]
    public void AHookedLoadRewardAd_GetsTheArgumentsAsObjects_AndStartsNothing()
    {
        object?[]? seen = null;
        SdkFixture.SetHook("loadRewardAd", (Action<object?, object?, object?, object?>)((a, b, c, d) => seen = [a, b, c, d]));
        AdCaller.loadRewardAd("u", "s", "a", null!);
        Assert.Equal(["u", "s", "a", null], seen!);
        Assert.Empty(_sdk.Ads.Calls);
    }

    /// <summary>
    /// The loaded event is merely logged. It is the cached event that calls Show, and it does so
    /// within the callback, with no frame stepped in between.
    /// </summary>
    [Fact]
    public void TheLoadedEventLeadsNowhere_TheCachedEventShowsAtOnce()
    {
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        _sdk.Ads.LoadListener!.OnRewardVideoAdLoad(new RewardVideoAd("slot"));
        Assert.DoesNotContain("Show", _sdk.Ads.Calls);
        Assert.Empty(Events);

        _sdk.Ads.LoadListener.OnRewardVideoCached();

        Assert.Equal("Show", _sdk.Ads.Calls[^1]);
        // The cached event raises this flag and the show takes it down again, so one cached video
        // allows one show.
        Assert.False(AdCaller.rewardVideoAdExample.rewardVideoAdLoadSuccess);
        Assert.Equal(["<Vantor Log>...OnRewardVideoAdLoad", "<Vantor Log>...OnRewardVideoCached"], _sdk.Log.Infos[^2..]);
    }

    /// <summary>
    /// Five callbacks give four hook events: the one-argument OnRewardVerify ends in a log line.
    /// The two-argument form reports info.Verify rather than its own flag, so true together with
    /// Verify = false arrives as "gold:False".
    /// </summary>
    [Fact]
    public void TheShowSequence_ReachesTheHooksOnTheSdksThread_WithTheShownAdTextAndTheRewardName()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);

        _sdk.Ads.RaiseOnNewThread(l =>
        {
            l.OnAdShow();
            l.OnVideoComplete();
            l.OnRewardVerify(true);
            l.OnRewardVerify(true, new RewardInfo { Verify = false, RewardName = "gold" });
            l.OnAdClose();
        });

        Assert.Equal(["show ecpm:35.2,  ritID:9001,  adnName:x", "complete gold", "verified gold:False", "watched gold"], Events);
        lock (_events)
        {
            // The hooks run directly on the raising thread and are not passed to the main thread,
            // so a hook has to cope with being called there.
            Assert.All(_events, e => Assert.NotEqual(Environment.CurrentManagedThreadId, e.Thread));
        }
        Assert.Contains("<Vantor Log>...expressRewardAd show", _sdk.Log.Infos);
        Assert.Contains("<Vantor Log>..., ecpm:35.2,  ritID:9001,  adnName:x", _sdk.Log.Infos);
        Assert.Contains("<Vantor Log>...expressRewardAd complete", _sdk.Log.Infos);
        Assert.Contains("<Vantor Log>...verify:True", _sdk.Log.Infos);
        Assert.Contains("<Vantor Log>...expressRewardAd close", _sdk.Log.Infos);
    }

    /// <summary>
    /// Values go in without escaping. An ecpm of "1,5" yields "ecpm:1,5,  ritID:...", so a reader
    /// that splits on single commas would cut the number in two; the two blanks after the separator
    /// are part of the format.
    /// </summary>
    [Theory]
    [InlineData("35.2", "9001", "x", "ecpm:35.2,  ritID:9001,  adnName:x")]
    [InlineData("", "", "", "ecpm:,  ritID:,  adnName:")]
    [InlineData("1,5", " a ", "网络", "ecpm:1,5,  ritID: a ,  adnName:网络")]
    public void TheShownAdText_PutsTwoBlanksAfterEachComma_AndTheValuesUnchanged(string ecpm, string ritId, string adnName, string expected)
    {
        Assert.Equal(expected, RewardAdInteractionListener.ShownAdText(ecpm, ritId, adnName));
    }

    /// <summary>
    /// The reward name is looked up in the shared ad object when an event arrives, not stored with
    /// the video. After the second load sets the award to "second", the first video's listener
    /// reports "complete second" and "watched second".
    /// </summary>
    [Fact]
    public void ASecondLoadBeforeTheFirstVideoCloses_MakesTheFirstVideosEventsReportTheSecondRewardName()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "first", Command);
        // Kept now because the second load shows another video, which replaces ShowListener.
        IRewardAdInteractionListener firstShow = _sdk.Ads.ShowListener!;
        AdCaller.loadRewardAd("u", "slot", "second", Command);

        firstShow.OnVideoComplete();
        firstShow.OnAdClose();

        Assert.Equal(["complete second", "watched second"], Events);
    }

    /// <summary>
    /// Forces one particular interleaving: the old video's close lands after the cached event has
    /// set the flag but before the show has used it. If closing took the flag down, the new video
    /// would never be shown.
    /// </summary>
    [Fact]
    public void AnEarlierVideoClosingRightAfterTheCachedEvent_DoesNotStopTheNewVideosShow()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "first", Command);
        IRewardAdInteractionListener firstShow = _sdk.Ads.ShowListener!;
        // With this off, the second load stops before the cached event, which the test then raises
        // by hand once its log listener is in place.
        _sdk.Ads.CacheOnLoad = false;
        AdCaller.loadRewardAd("u", "slot", "second", Command);
        // The first video's closed event comes on the SDK's thread just after the cached event has set the flag.
        bool closed = false;
        // The log line of the cached event serves as the point to step in, since log listeners run
        // inside the call that writes the line.
        Action<Engine.Core.LogLevel, string> closeFirst = (_, line) =>
        {
            // The closed flag limits this to one run, so that log lines written later cannot start
            // a second close.
            if (line == "<Vantor Log>...OnRewardVideoCached" && !closed)
            {
                closed = true;
                var sdkThread = new Thread(firstShow.OnAdClose) { Name = "ad SDK" };
                sdkThread.Start();
                // Waiting here holds the cached event until the close has finished, which makes
                // the order certain. It would hang if the close needed a lock that the cached
                // event holds.
                sdkThread.Join();
            }
        };
        Engine.Core.EngineLog.LineWritten += closeFirst;
        try
        {
            _sdk.Ads.LoadListener!.OnRewardVideoCached();
        }
        finally
        {
            // LineWritten is static, so a handler left behind would go on running in later tests.
            Engine.Core.EngineLog.LineWritten -= closeFirst;
        }

        // One Show belongs to each video; a single entry would mean that the close had suppressed
        // the second.
        Assert.Equal(["Show", "Show"], _sdk.Ads.Calls.Where(c => c == "Show"));
        Assert.NotSame(firstShow, _sdk.Ads.ShowListener);
        // The first video closed, yet the text is "second", because the award is shared between
        // the videos.
        Assert.Equal(["watched second"], Events);
        Assert.False(AdCaller.rewardVideoAdExample.rewardVideoAdLoadSuccess);
    }

    /// <summary>
    /// Calls the show directly, without a load. The flag of the shared ad object has to be down at
    /// this point, and then even the SDK start is left out.
    /// </summary>
    [Fact]
    public void AShowWithNothingCached_OnlyLogs()
    {
        AdCaller.rewardVideoAdExample.ShowRewardAd();
        Assert.Empty(_sdk.Ads.Calls);
        Assert.Equal(["<Vantor Log>...请先加载广告或等广告加载完成"], _sdk.Log.Infos);
        Assert.Empty(Events);
    }

    /// <summary>
    /// The code 20001 goes into the log line alone, while the hook receives just the message. The
    /// last error line is checked because the SDK start has already written one.
    /// </summary>
    [Fact]
    public void ALoadError_IsAnErrorLine_AndReachesAdError()
    {
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        _sdk.Ads.LoadListener!.OnError(20001, "no fill");

        Assert.Equal("<Vantor Log>...广告加载失败，请稍后再试.. code : 20001, message : no fill", _sdk.Log.Errors[^1]);
        Assert.Equal(["error no fill"], Events);
    }

    /// <summary>
    /// Each row holds a label, the callback to raise, the exact log line, and true if that line is
    /// written at error level. The lines differ in prefix and spacing and are compared whole. Each
    /// message starts with "bad ", which lets one check in the test cover all rows.
    /// </summary>
    public static TheoryData<string, Action<IRewardAdInteractionListener>, string, bool> Failures => new()
    {
        { "render", l => l.OnRenderFail(-5, "bad render"), "[AdPlugin] <Vantor Log>...视频渲染失败, code : -5,message = bad render", false },
        { "play", l => l.OnVideoError(3, "bad play"), " < Vantor Log > ...play error code:3,errMsg:bad play", true },
        { "fill", l => l.OnWaterfallRewardFail("bad fill"), "<Vantor Log>...fillFailMessageInfo:bad fill", false },
        { "show", l => l.OnAdShowFailed(40003, "bad show"), "<Vantor Log>...OnAdShowFailed Errcode:40003, errMsg:bad show", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AShowPhaseFailure_IsLogged_AndReachesAdErrorWithTheSdksText(string _, Action<IRewardAdInteractionListener> raise, string line, bool errorLevel)
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        _sdk.Ads.RaiseOnNewThread(raise);

        Assert.Contains(line, errorLevel ? _sdk.Log.Errors : _sdk.Log.Infos);
        // A failure gives exactly one event, so it does not also count as a watched video.
        Assert.Single(Events);
        Assert.StartsWith("error bad ", Events[0]);
    }

    /// <summary>
    /// Each row puts a line break into a different text that the SDK supplies. A new SDK text that
    /// is logged should get a row here.
    /// </summary>
    public static TheoryData<string, Action<IRewardAdInteractionListener>> SdkTexts => new()
    {
        { "render message", l => l.OnRenderFail(1, "a\nb") },
        { "network name", l => l.OnRewardVerify(true, new RewardInfo { AdnName = "a\nb" }) },
        { "reason", l => l.OnRewardVerify(true, new RewardInfo { Reason = "a\r\nb" }) },
        { "error text", l => l.OnRewardVerify(true, new RewardInfo { ErrorMsg = "a\nb" }) },
    };

    [Theory]
    [MemberData(nameof(SdkTexts))]
    public void AnSdkText_HasItsLineBreaksEscapedInTheLogLine(string _, Action<IRewardAdInteractionListener> raise)
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        _sdk.Ads.RaiseOnNewThread(raise);

        // The rows may log at either level, so both lists are searched.
        string[] lines = [.. _sdk.Log.Infos, .. _sdk.Log.Errors];
        // The expected text is a backslash followed by a letter: a real line feed between a and b
        // has to appear as a\nb on a single line.
        Assert.Contains(lines, l => l.Contains("a\\nb", StringComparison.Ordinal) || l.Contains("a\\r\\nb", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains('\n') || l.Contains('\r'));
    }

    /// <summary>
    /// Ecpm is filled in but missing from the expected line, and since the line is compared whole,
    /// logging that field would fail the test.
    /// </summary>
    [Fact]
    public void TheRewardInfo_IsLoggedFieldByField_InTheInvariantCulture()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        var info = new RewardInfo
        {
            RewardName = "gold", RewardAmount = 1, TradeId = "t-9", Verify = true, VerifyByServer = false, AdnName = "net",
            Reason = "ok", ErrorCode = 0, ErrorMsg = "", RewardType = 2, RewardPropose = 1.5f, Ecpm = "hidden-ecpm",
        };
        var culture = Thread.CurrentThread.CurrentCulture;
        _sdk.Ads.RaiseOnNewThread(l =>
        {
            // Culture belongs to a thread, so it is set inside the callback, on the thread that
            // formats the line. German formatting would turn 1.5 into "1,5".
            Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            l.OnRewardVerify(false, info);
        });

        Assert.Contains(
            "<Vantor Log>...InterstitialFullAd OnRewardVerify, rewardName : gold, rewardAmount : 1, tradeId : t-9, verify : True, "
            + "verifyByAdMediationS2S : False, adnName : net, reason : ok, errorCode : 0, errorMsg : , rewardType : 2, rewardPropose : 1.5",
            _sdk.Log.Infos);
        // The callback's own flag is false and info.Verify is true, so "gold:True" shows that the
        // info decides.
        Assert.Equal(["verified gold:True"], Events);
        Assert.Equal(culture, Thread.CurrentThread.CurrentCulture);
    }

    /// <summary>
    /// Without an info there is nothing to confirm the reward, so the callback's own true is not
    /// enough and the hook gets False.
    /// </summary>
    [Fact]
    public void ARewardCheckWithoutRewardInfo_ReportsItUnverified()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        _sdk.Ads.ShowListener!.OnRewardVerify(true, null);
        Assert.Equal(["verified gold:False"], Events);
    }

    /// <summary>
    /// Skipping raises no hook of its own, so scripts do not learn of it from this callback.
    /// </summary>
    [Fact]
    public void SkippedAndBarClick_OnlyLog()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        _sdk.Ads.ShowListener!.OnSkippedVideo();
        _sdk.Ads.ShowListener.OnAdVideoBarClick();

        Assert.Equal(["<Vantor Log>...expressrewardAd OnSkippedVideo for Android", "<Vantor Log>...expressRewardAd bar click"], _sdk.Log.Infos[^2..]);
        Assert.Empty(Events);
    }

    [Fact]
    public void AHookThatRaisesOnTheSdksThread_IsLoggedThere_AndTheNextEventStillArrives()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        // Replaces the recording AdShow hook from the constructor, which is why no "show" entry
        // can appear in Events below.
        PersistentDataFixture.Lua("""hotfix(clr.AdCaller, "AdShow", function(self, text) error("ad hook broke") end)""");

        _sdk.Ads.RaiseOnNewThread(l =>
        {
            l.OnAdShow();
            l.OnAdClose();
        });

        // The words "in the scripts" mark a failure inside a hook; a failure in the callback's own
        // code is logged without them.
        Assert.Contains(_sdk.Log.Errors, l => l.StartsWith("AdCaller: the ad event shown failed in the scripts:", StringComparison.Ordinal) && l.Contains("ad hook broke", StringComparison.Ordinal));
        Assert.Equal(["watched gold"], Events);
    }

    /// <summary>
    /// Lists the show callbacks, with the reward check in its short form, with an info and with
    /// null. A callback added to the listener needs a row here to be covered by the test below.
    /// </summary>
    public static TheoryData<string, Action<IRewardAdInteractionListener>> EveryShowCallback => new()
    {
        { "render failed", l => l.OnRenderFail(1, "m") },
        { "shown", l => l.OnAdShow() },
        { "bar click", l => l.OnAdVideoBarClick() },
        { "closed", l => l.OnAdClose() },
        { "video complete", l => l.OnVideoComplete() },
        { "video error", l => l.OnVideoError(2, "m") },
        { "reward check", l => l.OnRewardVerify(true) },
        { "reward verified", l => l.OnRewardVerify(true, new RewardInfo { Verify = true }) },
        { "reward verified without info", l => l.OnRewardVerify(true, null) },
        { "skipped", l => l.OnSkippedVideo() },
        { "waterfall fill failed", l => l.OnWaterfallRewardFail("m") },
        { "show failed", l => l.OnAdShowFailed(3, "m") },
    };

    [Theory]
    [MemberData(nameof(EveryShowCallback))]
    public void ALogListenerThatRaises_NeverEscapesOntoTheSdksThread(string _, Action<IRewardAdInteractionListener> raise)
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        Action<Engine.Core.LogLevel, string> broken = (_, _) => throw new InvalidOperationException("log listener broke");
        // Added after the load, so it is the raised callback's log lines that throw, not those of
        // the load or show.
        Engine.Core.EngineLog.LineWritten += broken;
        try
        {
            // Throws when anything escaped to the SDK's thread.
            _sdk.Ads.RaiseOnNewThread(raise);
        }
        finally
        {
            Engine.Core.EngineLog.LineWritten -= broken;
        }
    }

    [Fact]
    public void ASdkGetterThatRaisesWhileShown_IsLogged_AndNeverEscapesOntoTheSdksThread()
    {
        _sdk.Ads.CacheOnLoad = true;
        AdCaller.loadRewardAd("u", "slot", "gold", Command);
        // Set once the video is showing, so the price getter fails when OnAdShow reads it to build
        // the shown-ad text. The show hook is then not reached, but the close event still is.
        _sdk.Ads.EcpmFailure = new InvalidOperationException("no price");

        _sdk.Ads.RaiseOnNewThread(l =>
        {
            l.OnAdShow();
            l.OnAdClose();
        });

        Assert.Contains("AdCaller: the ad event shown failed: InvalidOperationException: no price", _sdk.Log.Errors);
        Assert.Equal(["watched gold"], Events);
    }

    /// <summary>
    /// Runs inside the hook, so the thread id it stores is that of the thread that raised the
    /// event.
    /// </summary>
    private void Record(string name, string text)
    {
        lock (_events)
        {
            _events.Add((name, text, Environment.CurrentManagedThreadId));
        }
    }
}
