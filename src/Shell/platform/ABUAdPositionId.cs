namespace Velmora.Shell.Platform;

/// <summary>The ad service settings of the game. The IDs are settings of the build, read at class start-up.</summary>
public static class ABUAdPositionId
{
    /// <summary>The game's title.</summary>
    public static readonly string APP_NAME = "Velmora";

    /// <summary>The game's app ID at the ad service (setting AD_APP_ID; empty when unset).</summary>
    public static readonly string APP_ID = Launcher.ShellSettings.Get(PlatformSdks.AdAppIdKey) ?? "";

    /// <summary>The ad slot ID of the rewarded video for a free promotion (setting AD_SLOT_FREE_TUIGUANG).</summary>
    public static readonly string FREE_TUIGUANG = Launcher.ShellSettings.Get(PlatformSdks.AdFreePromotionSlotKey) ?? "";
}
