using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Services;
using Velmora.Services.Ads;

namespace Velmora.Shell.Platform;

// Rewarded-video ads: starting the ad SDK, loading, and the five ad event methods the scripts hook.
public partial class AdCaller
{
    internal const string AdSdkName = SdkNames.AdServiceName + "SDK";

    /// <summary>Starts the ad SDK once.</summary>
    public static void setupMSDK()
    {
        if (__Hotfix0_setupMSDK is { } hotfix)
        {
            hotfix();
            return;
        }

        if (!isInitMSDK)
        {
            var config = new AdUserConfig { SdkLoggingOn = true };
            Ads.Start(ABUAdPositionId.APP_ID, ABUAdPositionId.APP_NAME, config);
            isInitMSDK = true;
            EngineLog.Error(InitialisedLine(AdSdkName));
        }
    }

    /// <summary>Loads and then shows a rewarded video for an ad slot and a user; <paramref name="callBackCmd"/> is kept for the scripts.</summary>
    public static void loadRewardAd(string userId, string slotId, string award, byte[] callBackCmd)
    {
        if (__Hotfix0_loadRewardAd is { } hotfix)
        {
            hotfix(userId, slotId, award, callBackCmd);
            return;
        }

        ArgumentNullException.ThrowIfNull(callBackCmd);
        EngineLog.Info("YOQ AdCall " + callBackCmd.Length.ToString(CultureInfo.InvariantCulture));
        if (!isInitMSDK)
        {
            setupMSDK();
        }
        rewardVideoAdExample.LoadExpressRewardAdH(slotId, userId, award, callBackCmd);
    }

    /// <summary>The video is shown; <paramref name="award"/> is the shown-ad text. Built-in body empty: scripts hook it.</summary>
    public void AdShow(string award)
    {
        if (__Hotfix0_AdShow is { } hotfix)
        {
            hotfix(this, award);
            return;
        }
    }

    /// <summary>The video was closed. Built-in body empty: scripts hook it.</summary>
    public void AdWatched(string award)
    {
        if (__Hotfix0_AdWatched is { } hotfix)
        {
            hotfix(this, award);
            return;
        }
    }

    /// <summary>The video played to its end. Built-in body empty: scripts hook it.</summary>
    public void AdComplete(string award)
    {
        if (__Hotfix0_AdComplete is { } hotfix)
        {
            hotfix(this, award);
            return;
        }
    }

    /// <summary>The SDK's reward check ended with <paramref name="result"/>. Built-in body empty: scripts hook it.</summary>
    public void AdVerified(string award, bool result)
    {
        if (__Hotfix0_AdVerified is { } hotfix)
        {
            hotfix(this, award, result);
            return;
        }
    }

    /// <summary>A load, render, play, fill or show failure with the SDK's message. Built-in body empty: scripts hook it.</summary>
    public void AdError(string errMsg)
    {
        if (__Hotfix0_AdError is { } hotfix)
        {
            hotfix(this, errMsg);
            return;
        }
    }

    /// <summary>
    /// Passes one ad event to <see cref="instance"/>. Show events come on the ad SDK's thread: a
    /// failure there (a script hook that raises) is logged here and never reaches that thread.
    /// </summary>
    internal static void ReportAdEvent(string eventName, Action<AdCaller> report) => ReportToScripts("ad event " + eventName, report);

    private static void ReportToScripts(string what, Action<AdCaller> report)
    {
        if (instance is not { } receiver)
        {
            EngineLog.Error($"AdCaller: no AdCaller has woken, so the {what} reaches no script");
            return;
        }
        try
        {
            report(receiver);
        }
        catch (Exception e)
        {
            EngineLog.Error($"AdCaller: the {what} failed in the scripts: {Describe(e)}");
        }
    }

    /// <summary>
    /// Runs the whole body of a callback that an SDK makes on its own thread. Nothing may escape
    /// to that thread (a real SDK ends the process for it): not a script hook, not a getter of
    /// the SDK, not a listener of the engine log. What fails is logged, when the log can be written.
    /// </summary>
    internal static void RunSdkCallback(string callbackName, Action body)
    {
        try
        {
            body();
        }
        catch (Exception e)
        {
            try
            {
                EngineLog.Error($"AdCaller: the {callbackName} failed: {Describe(e)}");
            }
            catch (Exception)
            {
                // A log listener raised again: the line is lost, the SDK's thread is kept.
            }
        }
    }
}
