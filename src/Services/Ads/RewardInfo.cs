namespace Velmora.Services.Ads;

/// <summary>The outcome of the SDK's reward check.</summary>
public sealed class RewardInfo
{
    public string RewardName { get; init; } = "";

    public int RewardAmount { get; init; }

    public string TradeId { get; init; } = "";

    public bool Verify { get; init; }

    /// <summary>Whether the ad service's server checked the reward itself (server to server).</summary>
    public bool VerifyByServer { get; init; }

    public string AdnName { get; init; } = "";

    public string Reason { get; init; } = "";

    public int ErrorCode { get; init; }

    public string ErrorMsg { get; init; } = "";

    public int RewardType { get; init; }

    public float RewardPropose { get; init; }

    public string Ecpm { get; init; } = "";
}
