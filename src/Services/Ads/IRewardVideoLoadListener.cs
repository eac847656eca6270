namespace Velmora.Services.Ads;

/// <summary>The load callback of a rewarded video; called on the main thread.</summary>
public interface IRewardVideoLoadListener
{
    void OnError(int code, string message);

    void OnRewardVideoAdLoad(RewardVideoAd ad);

    void OnRewardVideoCached();
}
