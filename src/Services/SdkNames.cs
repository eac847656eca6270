namespace Velmora.Services;

/// <summary>
/// The neutral names of the outside services, used in their log lines and data: the game store
/// (account, cloud user and play-time control) and the ad mediation service.
/// </summary>
public static class SdkNames
{
    /// <summary>The game store's name, as it appears in log lines.</summary>
    public const string StoreName = "GameStore";

    /// <summary>The game store's short name, as it appears in the play-time control's log line.</summary>
    public const string StoreShortName = "GS";

    /// <summary>The store's platform name in a cloud user's authorization data.</summary>
    public const string StoreAuthDataKey = "gamestore";

    /// <summary>The ad mediation service's name, as it appears in log lines.</summary>
    public const string AdServiceName = "AdMediation";
}
