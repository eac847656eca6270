namespace Velmora.Services.Ads;

/// <summary>The show callback of a rewarded video; called on the ad SDK's own thread.</summary>
public interface IRewardAdInteractionListener
{
    void OnRenderFail(int code, string message);

    void OnAdShow();

    void OnAdVideoBarClick();

    void OnAdClose();

    void OnVideoComplete();

    void OnVideoError(int code, string message);

    void OnRewardVerify(bool rewardVerify);

    /// <summary>The reward check's outcome; <paramref name="rewardInfo"/> may be null when the SDK has none.</summary>
    void OnRewardVerify(bool rewardVerify, RewardInfo? rewardInfo);

    void OnSkippedVideo();

    void OnWaterfallRewardFail(string message);

    void OnAdShowFailed(int code, string message);
}
