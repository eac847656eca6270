namespace Velmora.Services.Ads;

/// <summary>The SDK's ad object for a loaded rewarded video.</summary>
public sealed class RewardVideoAd
{
    public RewardVideoAd(string codeId) => CodeId = codeId;

    public string CodeId { get; }
}
