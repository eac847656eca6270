using Velmora.Engine.Core;
using Velmora.Services.Ads;

namespace Velmora.Shell.Platform;

/// <summary>
/// The rewarded-video loader: keeps the reward name and command of the latest load, loads a
/// video and shows it as soon as the SDK has it cached. The flag and the reward name are read
/// on the ad SDK's thread, hence volatile.
/// </summary>
public class RewardVideoAdExample
{
    internal const string LoadFirstNotice = "请先加载广告或等广告加载完成";

    /// <summary>A video is cached and not yet shown.</summary>
    public volatile bool rewardVideoAdLoadSuccess = false;

    /// <summary>Reward name of the latest load; passed back with the closed, complete and reward events.</summary>
    public volatile string award = "";

    /// <summary>The command of the latest load; the shell never reads it, the scripts read it back.</summary>
    public byte[]? cmd;

    /// <summary>Keeps reward name and command, then loads (note the slot ID comes first here).</summary>
    public void LoadExpressRewardAdH(string slotId, string userId, string award, byte[] callBackCmd)
    {
        EngineLog.Info(AdCaller.VantorLog + "...Load ExpressReward Horizontal");
        this.award = award;
        cmd = callBackCmd;
        LoadRewardAd(slotId, false, userId);
    }

    /// <summary>Builds the ad slot request and starts the load; <paramref name="getExpress"/> is not used.</summary>
    public void LoadRewardAd(string unitID, bool getExpress, string userId)
    {
        string reward = award;
        var customData = new Dictionary<string, string>(StringComparer.Ordinal);
        // An unset network name is left out; the desktop ad SDK will not start without both.
        foreach (string network in PlatformSdks.AdNetworkKeys.Where(n => n.Length > 0))
        {
            customData[network] = "{}";
        }
        var request = new AdSlotRequest
        {
            CodeId = unitID,
            RewardName = reward,
            RewardAmount = 1,
            UserId = userId,
            ScenarioId = reward,
            CustomData = customData,
        };
        AdCaller.Ads.LoadRewardVideo(request, new RewardVideoAdListener(this));
    }

    /// <summary>Shows the cached video; with none cached, only logs.</summary>
    public void ShowRewardAd()
    {
        // Taken and cleared in one step: a hook on the ad SDK's thread may ask for a show at the same time.
        if (!Interlocked.Exchange(ref rewardVideoAdLoadSuccess, false))
        {
            EngineLog.Info(AdCaller.VantorLog + "..." + LoadFirstNotice);
            return;
        }
        AdCaller.Ads.ShowRewardVideo(new RewardAdInteractionListener(this));
    }

    /// <summary>
    /// Shows the video that the cached event has just reported. The shared flag is not read again:
    /// a closed event of an earlier video, on the ad SDK's thread, may clear it meanwhile.
    /// </summary>
    internal void ShowCachedRewardAd()
    {
        AdCaller.Ads.ShowRewardVideo(new RewardAdInteractionListener(this));
        rewardVideoAdLoadSuccess = false;
    }
}
