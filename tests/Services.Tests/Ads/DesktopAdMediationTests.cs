using System.Collections.Concurrent;
using Velmora.Engine.Rendering;
using Velmora.Services.Ads;

namespace Velmora.Services.Tests.Ads;

public sealed class DesktopAdMediationTests : EngineTestBase
{
    private readonly DesktopAdMediation _ads = new(["net_a", "net_b"], TimeSpan.FromMilliseconds(50));
    private readonly Listener _listener = new();

    /// <summary>
    /// The defaults make a request that can be served; each parameter spoils one part of it.
    /// Without custom data the dictionary is empty, not null.
    /// </summary>
    private static AdSlotRequest Request(string codeId = "slot-1", bool withCustomData = true) => new()
    {
        CodeId = codeId,
        RewardName = "gold",
        RewardAmount = 1,
        UserId = "u",
        CustomData = withCustomData ? new Dictionary<string, string> { ["net_a"] = "{}", ["net_b"] = "{}" } : new Dictionary<string, string>(),
    };

    /// <summary>
    /// An empty and a null network key are refused alike, and one bad key is enough even if the
    /// other is good.
    /// </summary>
    [Theory]
    [InlineData("", "net_a", "net_b", "no app ID")]
    [InlineData("app", "", "net_b", "a key of the ad networks")]
    [InlineData("app", "net_a", null, "a key of the ad networks")]
    public void WithoutItsSettings_ItRefusesToStart(string appId, string? key1, string? key2, string problem)
    {
        var ads = new DesktopAdMediation([key1, key2], TimeSpan.Zero);
        // The constructor accepts the bad keys; the refusal comes from Start.
        var e = Assert.Throws<InvalidOperationException>(() => ads.Start(appId, "Velmora", new AdUserConfig()));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void ALoadIsReportedOnTheMainThreadAtTheNextFrame_LoadedThenCached()
    {
        _ads.Start("app", "Velmora", new AdUserConfig { SdkLoggingOn = true });
        _ads.LoadRewardVideo(Request(), _listener);
        // Nothing may be reported from within the load call itself, so a caller can finish its own
        // setup before the callbacks come.
        Assert.Empty(_listener.Events);

        Frames.Step();

        Assert.Equal(["loaded slot-1", "cached"], _listener.Names);
        Assert.All(_listener.Events, e => Assert.Equal(Environment.CurrentManagedThreadId, e.Thread));
    }

    /// <summary>
    /// The first case has a valid request but no Start, and the other two spoil one part of the
    /// request. Failures come as OnError callbacks at the next frame, not as exceptions.
    /// </summary>
    [Theory]
    [InlineData(false, "slot-1", true, DesktopAdMediation.NotStartedCode)]
    [InlineData(true, "", true, DesktopAdMediation.BadRequestCode)]
    [InlineData(true, "slot-1", false, DesktopAdMediation.BadRequestCode)]
    public void ALoadThatCannotServe_IsALoadError(bool started, string codeId, bool withCustomData, int code)
    {
        if (started)
        {
            _ads.Start("app", "Velmora", new AdUserConfig());
        }
        _ads.LoadRewardVideo(Request(codeId, withCustomData), _listener);
        Frames.Step();
        Assert.Equal([$"error {code}"], _listener.Names);
    }

    [Fact]
    public void AShow_PlaysTheOverlay_AndRaisesItsEventsInOrderOnTheSdksThread()
    {
        _ads.Start("app", "Velmora", new AdUserConfig());
        _ads.LoadRewardVideo(Request(), _listener);
        Frames.Step();

        _ads.ShowRewardVideo(_listener);
        // The showing state is set before ShowRewardVideo returns, so no frame or wait is needed
        // here.
        Assert.True(_ads.IsShowing);
        Assert.Equal("slot-1", _ads.GetAdNetworkRitId());
        var renderer = new RecordingRenderer();
        Graphics.RenderFrame(renderer);
        Assert.Contains(DesktopAdMediation.VideoColor, renderer.Fills);

        // Show events need no frame step, so the test polls. Ten seconds is only the limit for a
        // hang; the wait ends as soon as closed is seen.
        Assert.True(SpinWait.SpinUntil(() => _listener.Names.Contains("closed"), TimeSpan.FromSeconds(10)));
        // Both OnRewardVerify overloads are raised, the plain one first. The gold 1 in the second
        // comes from the reward in the request.
        Assert.Equal(["loaded slot-1", "cached", "shown", "complete", "verify True", "verify True gold 1", "closed"], _listener.Names);
        // The first two events belong to the load and came on the main thread, so they are
        // skipped.
        Assert.All(_listener.Events.Skip(2), e => Assert.NotEqual(Environment.CurrentManagedThreadId, e.Thread));
        // Read straight after closed is seen, so the flag must already be cleared when that event
        // is raised.
        Assert.False(_ads.IsShowing);
        // Fills from the earlier frame would still contain the video colour and make the check
        // below fail.
        renderer.Fills.Clear();
        Graphics.RenderFrame(renderer);
        Assert.DoesNotContain(DesktopAdMediation.VideoColor, renderer.Fills);
    }

    [Fact]
    public void AShowWithNothingCached_IsAShowFailure()
    {
        _ads.Start("app", "Velmora", new AdUserConfig());
        _ads.ShowRewardVideo(_listener);
        // No frame is stepped, so the failure has to arrive without the frame loop.
        Assert.True(SpinWait.SpinUntil(() => _listener.Names.Count > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal([$"show failed {DesktopAdMediation.NothingCachedCode}"], _listener.Names);
    }

    /// <summary>
    /// Only fills are kept, since the overlay is recognised by its fill colour; the other drawing
    /// calls do nothing.
    /// </summary>
    private sealed class RecordingRenderer : IRenderer
    {
        public List<Engine.Core.Color> Fills { get; } = [];

        public int Width => 960;

        public int Height => 540;

        public void Clear(Engine.Core.Color color)
        {
        }

        public void FillRectangle(System.Drawing.RectangleF area, Engine.Core.Color color) => Fills.Add(color);

        public void DrawTexture(Engine.Assets.Texture texture, System.Drawing.Rectangle source, System.Drawing.RectangleF destination, Engine.Core.Color tint)
        {
        }

        public void DrawText(Engine.Assets.Font font, string text, System.Numerics.Vector2 position, float size, Engine.Core.Color color)
        {
        }
    }

    private sealed class Listener : IRewardVideoLoadListener, IRewardAdInteractionListener
    {
        /// <summary>
        /// Written by the thread that raises show events while the test thread reads it, hence a
        /// concurrent queue.
        /// </summary>
        private readonly ConcurrentQueue<(string Name, int Thread)> _events = new();

        /// <summary>
        /// Each read copies the queue, so an assertion works on a fixed snapshot while events may
        /// still be arriving.
        /// </summary>
        public (string Name, int Thread)[] Events => [.. _events];

        public List<string> Names => _events.Select(e => e.Name).ToList();

        public void OnError(int code, string message) => Add($"error {code}");

        public void OnRewardVideoAdLoad(RewardVideoAd ad) => Add("loaded " + ad.CodeId);

        public void OnRewardVideoCached() => Add("cached");

        public void OnRenderFail(int code, string message) => Add("render failed");

        public void OnAdShow() => Add("shown");

        public void OnAdVideoBarClick() => Add("bar click");

        public void OnAdClose() => Add("closed");

        public void OnVideoComplete() => Add("complete");

        public void OnVideoError(int code, string message) => Add("video error");

        public void OnRewardVerify(bool rewardVerify) => Add("verify " + rewardVerify);

        public void OnRewardVerify(bool rewardVerify, RewardInfo? rewardInfo) => Add($"verify {rewardVerify} {rewardInfo?.RewardName} {rewardInfo?.RewardAmount}");

        public void OnSkippedVideo() => Add("skipped");

        public void OnWaterfallRewardFail(string message) => Add("fill failed");

        public void OnAdShowFailed(int code, string message) => Add($"show failed {code}");

        /// <summary>
        /// The thread is noted at the moment of the callback, because it cannot be recovered later
        /// from the test thread.
        /// </summary>
        private void Add(string name) => _events.Enqueue((name, Environment.CurrentManagedThreadId));
    }
}
