/*
 * Turns what the ad SDK reports about a shown rewarded video into log lines and calls to the
 * scripts. RewardVideoAdExample makes a new listener for each show; every callback wraps its body
 * in Guard, which passes it to AdCaller.RunSdkCallback, and those with something to tell the
 * scripts go on to AdCaller.ReportAdEvent. The listeners of one loader share its state: they read
 * the award kept by the latest load and clear the cached flag. Texts from the SDK are escaped for
 * the log only; the scripts get them as they came.
 */
using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Services;
using Velmora.Services.Ads;

namespace Velmora.Shell.Platform;

/// <summary>The show callback of a rewarded video, called on the ad SDK's own thread.</summary>
public class RewardAdInteractionListener : IRewardAdInteractionListener
{
    private const string Log = AdCaller.VantorLog + "...";

#pragma warning disable IDE1006 // the scripts reach it by its given name
    private readonly RewardVideoAdExample example;
#pragma warning restore IDE1006

    public RewardAdInteractionListener(RewardVideoAdExample example)
    {
        this.example = example;
    }

    /// <summary>The text handed to AdShow: the three values of the video shown, two blanks after each comma.</summary>
    public static string ShownAdText(string ecpm, string ritId, string adnName) => "ecpm:" + ecpm + ",  ritID:" + ritId + ",  adnName:" + adnName;

    /// <summary>
    /// AdError gets the message alone, here and in the other failure callbacks; a numeric code
    /// appears only in the log.
    /// </summary>
    public void OnRenderFail(int code, string message) => Guard("render failed", () =>
    {
        AdPluginLog.Debug(Log + "视频渲染失败, code : " + Number(code) + ",message = " + LogText.Escape(message));
        AdCaller.ReportAdEvent("render failed", a => a.AdError(message));
    });

    public void OnAdShow() => Guard("shown", () =>
    {
        EngineLog.Info(Log + "expressRewardAd show");
        // The video is used up once on screen: with the flag false, ShowRewardAd logs its notice
        // instead of asking the SDK to show again.
        example.rewardVideoAdLoadSuccess = false;
        IAdMediation ads = AdCaller.Ads;
        string ecpm = ads.GetPreEcpm();
        string ritId = ads.GetAdNetworkRitId();
        string adnName = ads.GetAdNetworkName();
        EngineLog.Info(Log + ", ecpm:" + LogText.Escape(ecpm) + ",  ritID:" + LogText.Escape(ritId) + ",  adnName:" + LogText.Escape(adnName));
        // Built from the unescaped values: "120", "r1" and "net" give "ecpm:120,  ritID:r1,
        // adnName:net".
        string shown = ShownAdText(ecpm, ritId, adnName);
        AdCaller.ReportAdEvent("shown", a => a.AdShow(shown));
    });

    public void OnAdVideoBarClick() => Guard("bar click", () => EngineLog.Info(Log + "expressRewardAd bar click"));

    public void OnAdClose() => Guard("closed", () =>
    {
        EngineLog.Info(Log + "expressRewardAd close");
        example.rewardVideoAdLoadSuccess = false;
        // Copied before the lambda is made, so the report carries the award as it stood at this
        // event even if another load replaces it meanwhile.
        string award = example.award;
        AdCaller.ReportAdEvent("closed", a => a.AdWatched(award));
    });

    public void OnVideoComplete() => Guard("video complete", () =>
    {
        EngineLog.Info(Log + "expressRewardAd complete");
        string award = example.award;
        AdCaller.ReportAdEvent("video complete", a => a.AdComplete(award));
    });

    public void OnVideoError(int code, string message) => Guard("video error", () =>
    {
        EngineLog.Error(" < Vantor Log > ...play error code:" + Number(code) + ",errMsg:" + LogText.Escape(message));
        AdCaller.ReportAdEvent("video error", a => a.AdError(message));
    });

    /// <summary>
    /// Only logs; AdVerified is sent by the overload that takes reward info, so an SDK calling both
    /// yields one report to the scripts.
    /// </summary>
    public void OnRewardVerify(bool rewardVerify) => Guard("reward check", () => EngineLog.Info(Log + "verify:" + Flag(rewardVerify)));

    public void OnRewardVerify(bool rewardVerify, RewardInfo? rewardInfo) => Guard("reward verified", () =>
    {
        string award = example.award;
        if (rewardInfo is null)
        {
            // Without the SDK's reward info there is no verify flag to pass on: the reward counts as unverified.
            EngineLog.Info(Log + "InterstitialFullAd OnRewardVerify without reward info");
            AdCaller.ReportAdEvent("reward verified", a => a.AdVerified(award, false));
            return;
        }
        EngineLog.Info(Log + "InterstitialFullAd OnRewardVerify, rewardName : " + LogText.Escape(rewardInfo.RewardName)
            + ", rewardAmount : " + Number(rewardInfo.RewardAmount)
            + ", tradeId : " + LogText.Escape(rewardInfo.TradeId)
            + ", verify : " + Flag(rewardInfo.Verify)
            + ", verifyBy" + SdkNames.AdServiceName + "S2S : " + Flag(rewardInfo.VerifyByServer)
            + ", adnName : " + LogText.Escape(rewardInfo.AdnName)
            + ", reason : " + LogText.Escape(rewardInfo.Reason)
            + ", errorCode : " + Number(rewardInfo.ErrorCode)
            + ", errorMsg : " + LogText.Escape(rewardInfo.ErrorMsg)
            + ", rewardType : " + Number(rewardInfo.RewardType)
            + ", rewardPropose : " + rewardInfo.RewardPropose.ToString(CultureInfo.InvariantCulture));
        // Verify alone decides what the scripts hear; VerifyByServer, the reason and the error
        // code go no further than the log.
        bool verified = rewardInfo.Verify;
        AdCaller.ReportAdEvent("reward verified", a => a.AdVerified(award, verified));
    });

    public void OnSkippedVideo() => Guard("skipped", () => EngineLog.Info(Log + "expressrewardAd OnSkippedVideo for Android"));

    public void OnWaterfallRewardFail(string message) => Guard("waterfall fill failed", () =>
    {
        EngineLog.Info(Log + "fillFailMessageInfo:" + LogText.Escape(message));
        AdCaller.ReportAdEvent("waterfall fill failed", a => a.AdError(message));
    });

    /// <summary>
    /// The cached flag is not touched here: both show methods of RewardVideoAdExample clear it
    /// themselves, so after a failed show ShowRewardAd only logs until another video is cached.
    /// </summary>
    public void OnAdShowFailed(int code, string message) => Guard("show failed", () =>
    {
        EngineLog.Info(Log + "OnAdShowFailed Errcode:" + Number(code) + ", errMsg:" + LogText.Escape(message));
        AdCaller.ReportAdEvent("show failed", a => a.AdError(message));
    });

    // Every method here runs on the ad SDK's thread: its whole body is guarded, not only the call to the scripts.
    private static void Guard(string eventName, Action body) => AdCaller.RunSdkCallback("ad event " + eventName, body);

    /// <summary>
    /// The invariant culture keeps the minus sign of a negative code the same whatever the system's
    /// language.
    /// </summary>
    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "True" : "False";
}
