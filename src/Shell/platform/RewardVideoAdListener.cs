/*
 * Takes the outcome of a load started by RewardVideoAdExample.LoadRewardAd, which makes one
 * listener per load. An error is logged and reported to the scripts; a loaded video is only
 * logged, since the show waits for the cached event.
 */
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Services.Ads;

namespace Velmora.Shell.Platform;

/// <summary>The load callback of a rewarded video, on the main thread: a cached video is shown at once.</summary>
public class RewardVideoAdListener : IRewardVideoLoadListener
{
    internal const string LoadFailedNotice = "广告加载失败，请稍后再试";

#pragma warning disable IDE1006 // the scripts reach it by its given name
    private readonly RewardVideoAdExample example;
#pragma warning restore IDE1006

    public RewardVideoAdListener(RewardVideoAdExample example)
    {
        this.example = example;
    }

    public void OnError(int code, string message)
    {
        EngineLog.Error(AdCaller.VantorLog + "..." + LoadFailedNotice + ".. code : " + code.ToString(CultureInfo.InvariantCulture) + ", message : " + LogText.Escape(message));
        AdCaller.ReportAdEvent("load error", a => a.AdError(message));
    }

    public void OnRewardVideoAdLoad(RewardVideoAd ad) => EngineLog.Info(AdCaller.VantorLog + "...OnRewardVideoAdLoad");

    public void OnRewardVideoCached()
    {
        // Set before the show, because ShowCachedRewardAd clears it afterwards; the other order
        // would leave it true for a video already shown.
        example.rewardVideoAdLoadSuccess = true;
        EngineLog.Info(AdCaller.VantorLog + "...OnRewardVideoCached");
        example.ShowCachedRewardAd();
    }
}
