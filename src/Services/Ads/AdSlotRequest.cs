namespace Velmora.Services.Ads;

/// <summary>What to load: a rewarded video for one ad slot and one user.</summary>
public sealed class AdSlotRequest
{
    /// <summary>The ad slot ID.</summary>
    public required string CodeId { get; init; }

    public string RewardName { get; init; } = "";

    public int RewardAmount { get; init; }

    public string UserId { get; init; } = "";

    public string ScenarioId { get; init; } = "";

    /// <summary>Per ad network (keyed by the name the SDK expects), a JSON text for it.</summary>
    public IReadOnlyDictionary<string, string> CustomData { get; init; } = new Dictionary<string, string>();
}
