/*
 * Simulates rewarded video ads on the desktop, without a network. Start checks the settings and
 * opens the service, LoadRewardVideo checks a request on the main thread and caches it, and
 * ShowRewardVideo takes the cached request and plays it. A background thread times the video and
 * raises the show events, while DrawOverlay, hooked to the engine's drawing event, paints over the
 * game until the thread unhooks it. The request being shown and its clock are shared between these
 * threads under one lock.
 */
using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Routines;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Services.Ads;

/// <summary>
/// An ad mediation SDK a person can use on this machine: a load is cached on the next frame
/// (its callbacks on the main thread), and a show "plays" the video as a full-window overlay
/// with a progress bar for a few seconds, raising the show events on the SDK's own thread: shown,
/// then video complete, the two reward checks and closed.
/// </summary>
public sealed class DesktopAdMediation : IAdMediation
{
    /// <summary>
    /// The first two codes reach a load listener through OnError, the third a show listener through
    /// OnAdShowFailed.
    /// </summary>
    public const int NotStartedCode = 40001;
    public const int BadRequestCode = 40002;
    public const int NothingCachedCode = 40003;

    public const string NetworkName = "desktop";
    public const string Price = "10.0";

    public static readonly Color OverlayColor = Color.FromBytes(16, 16, 20);
    public static readonly Color VideoColor = Color.FromBytes(250, 170, 40);
    public static readonly Color ProgressColor = Color.FromBytes(255, 255, 255);
    public static readonly Color TextColor = Color.FromBytes(40, 24, 0);

    public const string Caption = "激励视频广告";

    private const float CaptionSize = 40;

    /// <summary>
    /// Guards the cached request, the shown request and the clock. It is released before a listener
    /// is called, so slow game code does not hold up drawing or the other callers.
    /// </summary>
    private readonly object _gate = new();
    private readonly IReadOnlyList<string> _networkKeys;
    private readonly TimeSpan _showDuration;
    private readonly Func<Font?>? _font;
    private Font? _shownFont;
    private bool _started;
    /// <summary>
    /// Filled by a successful load, which replaces an earlier one; each show empties it, so one
    /// load serves at most one show.
    /// </summary>
    private AdSlotRequest? _cached;
    private AdSlotRequest? _showing;
    /// <summary>
    /// Set and cleared together with _showing.
    /// </summary>
    private Stopwatch? _showClock;

    /// <param name="networkKeys">The names of the ad networks a request's custom data must carry (settings).</param>
    /// <param name="showDuration">How long a video "plays".</param>
    /// <param name="font">Gives the overlay's font when a show begins (null: no caption).</param>
    public DesktopAdMediation(IReadOnlyList<string?> networkKeys, TimeSpan showDuration, Func<Font?>? font = null)
    {
        ArgumentNullException.ThrowIfNull(networkKeys);
        // A null key becomes an empty one, which Start then refuses; the copy keeps later changes
        // to the caller's list out.
        _networkKeys = networkKeys.Select(k => k ?? "").ToArray();
        _showDuration = showDuration;
        _font = font;
    }

    /// <summary>True while a video is shown.</summary>
    public bool IsShowing
    {
        get
        {
            lock (_gate)
            {
                return _showing is not null;
            }
        }
    }

    public void Start(string appId, string appName, AdUserConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // Both checks come before _started is set, so a first start that throws leaves the service
        // closed and later loads report NotStartedCode.
        if (string.IsNullOrEmpty(appId))
        {
            throw new InvalidOperationException("The ad service cannot start: no app ID is set; nothing is sent");
        }
        if (_networkKeys.Count == 0 || _networkKeys.Any(string.IsNullOrEmpty))
        {
            throw new InvalidOperationException("The ad service cannot start: a key of the ad networks is not set; nothing is sent");
        }
        lock (_gate)
        {
            _started = true;
        }
        if (config.SdkLoggingOn)
        {
            AdPluginLog.Debug($"{SdkNames.AdServiceName} started for \"{appName}\"");
        }
    }

    public void LoadRewardVideo(AdSlotRequest request, IRewardVideoLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(listener);
        // Checking inside the posted callback means a bad request is also reported through the
        // listener on the main thread, and that _started counts as it stands when the callback
        // runs.
        MainThreadContext.Instance.Post(_ =>
        {
            string? problem;
            lock (_gate)
            {
                // The first problem found wins. With network keys "a" and "b" and custom data for
                // "a" only, the message names "b"; a failed load leaves an earlier cached request
                // in place.
                problem = !_started ? "the ad service has not been started"
                    : string.IsNullOrEmpty(request.CodeId) ? "the request has no ad slot ID"
                    : _networkKeys.FirstOrDefault(k => !request.CustomData.ContainsKey(k)) is { } missing ? $"the request has no custom data for \"{missing}\""
                    : null;
                if (problem is null)
                {
                    _cached = request;
                }
            }
            if (problem is not null)
            {
                listener.OnError(_started ? BadRequestCode : NotStartedCode, problem);
                return;
            }
            listener.OnRewardVideoAdLoad(new RewardVideoAd(request.CodeId));
            listener.OnRewardVideoCached();
        }, null);
    }

    public void ShowRewardVideo(IRewardAdInteractionListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        AdSlotRequest? request;
        lock (_gate)
        {
            // While a video is playing the request stays null, so a second show ends in
            // OnAdShowFailed and the first goes on undisturbed.
            request = _showing is null ? _cached : null;
            _cached = null;
            if (request is not null)
            {
                _showing = request;
                _showClock = Stopwatch.StartNew();
            }
        }
        if (request is null)
        {
            // The failure is raised on a new thread too, so show listeners hear every event away
            // from the caller's thread.
            StartThread(() => listener.OnAdShowFailed(NothingCachedCode, "no rewarded video is cached"));
            return;
        }
        // The font is fetched before the overlay is hooked up, so the first drawn frame already
        // has it.
        _shownFont = _font?.Invoke();
        Graphics.Drawing += DrawOverlay;
        StartThread(() => Play(request, listener));
    }

    public string GetPreEcpm() => Price;

    public string GetAdNetworkRitId()
    {
        lock (_gate)
        {
            // The slot ID is available to listeners from OnAdShow up to the last reward check; it
            // is empty again by OnAdClose.
            return _showing?.CodeId ?? "";
        }
    }

    public string GetAdNetworkName() => NetworkName;

    private void Play(AdSlotRequest request, IRewardAdInteractionListener listener)
    {
        try
        {
            // Each event goes through Raise separately, so a listener that throws in one still
            // gets the others.
            Raise(listener.OnAdShow);
            Thread.Sleep(_showDuration);
            Raise(listener.OnVideoComplete);
            Raise(() => listener.OnRewardVerify(true));
            // The reward name and amount echo the request, and each play gets a fresh trade ID of
            // 32 hex digits.
            var info = new RewardInfo
            {
                RewardName = request.RewardName,
                RewardAmount = request.RewardAmount,
                TradeId = Guid.NewGuid().ToString("N"),
                Verify = true,
                AdnName = NetworkName,
                RewardPropose = 1f,
                Ecpm = Price,
            };
            Raise(() => listener.OnRewardVerify(true, info));
        }
        finally
        {
            // Clean-up comes before OnAdClose, so a listener that reacts to the close finds
            // IsShowing false and can show another cached video.
            Graphics.Drawing -= DrawOverlay;
            lock (_gate)
            {
                _showing = null;
                _showClock = null;
            }
        }
        Raise(listener.OnAdClose);
    }

    // A listener's failure is the game's; it is logged and the video goes on.
    private static void Raise(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            EngineLog.Error($"{SdkNames.AdServiceName}: a show listener failed: {e.Message}");
        }
    }

    /// <summary>
    /// Raise also wraps the whole body, since an exception that escaped a thread would end the
    /// process; as a background thread it does not keep the game from exiting.
    /// </summary>
    private static void StartThread(Action body) =>
        new Thread(() => Raise(body)) { IsBackground = true, Name = SdkNames.AdServiceName + " show" }.Start();

    private void DrawOverlay(IRenderer renderer)
    {
        double progress;
        lock (_gate)
        {
            // A draw already under way when the handler is removed can still arrive here after the
            // clock is cleared.
            if (_showClock is null)
            {
                return;
            }
            // Dividing two time spans gives a plain ratio: 1.5 s into a 3 s video is 0.5, a 640
            // pixel bar in a 1280 pixel window. The clamp keeps the bar full while the closing
            // callbacks run past the duration.
            progress = Math.Clamp(_showClock.Elapsed / _showDuration, 0, 1);
        }
        float width = renderer.Width;
        float height = renderer.Height;
        renderer.FillRectangle(new RectangleF(0, 0, width, height), OverlayColor);
        // Leaves a margin of a fifth on each side: in a 1280 by 720 window the panel is 768 by 432
        // at (256, 144).
        renderer.FillRectangle(new RectangleF(width * 0.2f, height * 0.2f, width * 0.6f, height * 0.6f), VideoColor);
        renderer.FillRectangle(new RectangleF(0, height - 12, (float)(width * progress), 12), ProgressColor);
        if (_shownFont is { } font)
        {
            // The text is measured first so that half the leftover width and height centres it.
            Vector2 extent = font.MeasureText(Caption, CaptionSize);
            renderer.DrawText(font, Caption, new Vector2((width - extent.X) / 2, (height - extent.Y) / 2), CaptionSize, TextColor);
        }
    }
}
