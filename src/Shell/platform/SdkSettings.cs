using System.Globalization;
using Velmora.Services.Store;
using Velmora.Shell.Launcher;

namespace Velmora.Shell.Platform;

/// <summary>
/// One rule for every setting of the desktop SDK stand-ins: a service's settings are all checked
/// when its stand-in is made, before any of it starts, and a bad one is an error that names the
/// setting (never its value) and starts nothing. The fake stand-ins need none of them.
/// </summary>
internal static class SdkSettings
{
    public const int DefaultAgeRange = 18;
    public const int DefaultRemainingSeconds = 3600;
    public const double DefaultAdShowSeconds = 5;

    private const string StoreService = "store account";
    private const string PlayTimeService = "play-time control";
    private const string AdService = "ad service";

    /// <summary>TDS_CLIENT_ID, TDS_CLIENT_TOKEN and TDS_SERVER_URL.</summary>
    public static void CheckStore()
    {
        Require(StoreService, PlatformSdks.ClientIdKey, StoreConfig.IsClientId, StoreConfig.ClientIdForm);
        Require(StoreService, PlatformSdks.ClientTokenKey, StoreConfig.IsClientToken, StoreConfig.ClientTokenForm);
        Require(StoreService, PlatformSdks.ServerUrlKey, StoreConfig.IsServerUrl, StoreConfig.ServerUrlForm);
    }

    /// <summary>TDS_CLIENT_ID (the game ID) and the two figures the desktop control plays with.</summary>
    public static (int AgeRange, int RemainingSeconds) CheckPlayTime()
    {
        Require(PlayTimeService, PlatformSdks.ClientIdKey, StoreConfig.IsClientId, StoreConfig.ClientIdForm);
        return (WholeNumber(PlayTimeService, PlatformSdks.PlayTimeAgeRangeKey, DefaultAgeRange, signed: true),
            WholeNumber(PlayTimeService, PlatformSdks.PlayTimeRemainingSecondsKey, DefaultRemainingSeconds, signed: false));
    }

    /// <summary>AD_APP_ID, AD_SLOT_FREE_TUIGUANG, the two network names and how long a video plays.</summary>
    public static TimeSpan CheckAds()
    {
        foreach (string key in new[] { PlatformSdks.AdAppIdKey, PlatformSdks.AdFreePromotionSlotKey, PlatformSdks.AdNetworkKey1, PlatformSdks.AdNetworkKey2 })
        {
            Require(AdService, key, fits: null, form: "");
        }
        return Seconds(AdService, PlatformSdks.AdShowSecondsKey, DefaultAdShowSeconds);
    }

    private static void Require(string service, string key, Func<string, bool>? fits, string form)
    {
        string? value = ShellSettings.Get(key);
        if (string.IsNullOrEmpty(value))
        {
            throw Refused(service, key, "is not set");
        }
        if (fits is not null && !fits(value))
        {
            throw Refused(service, key, "is not " + form);
        }
    }

    // An optional figure: absent gives the default; present, it must be an int32 (one of 0 or
    // more unless a sign is allowed), as the stand-in would otherwise play with a figure it made up.
    private static int WholeNumber(string service, string key, int fallback, bool signed)
    {
        string? text = ShellSettings.Get(key);
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }
        NumberStyles style = signed ? NumberStyles.AllowLeadingSign : NumberStyles.None;
        return int.TryParse(text, style, CultureInfo.InvariantCulture, out int value)
            ? value
            : throw Refused(service, key, signed ? "is not a whole number" : "is not a whole number of 0 or more");
    }

    private static TimeSpan Seconds(string service, string key, double fallback)
    {
        string? text = ShellSettings.Get(key);
        if (string.IsNullOrEmpty(text))
        {
            return TimeSpan.FromSeconds(fallback);
        }
        return double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) && seconds <= int.MaxValue
            ? TimeSpan.FromSeconds(seconds)
            : throw Refused(service, key, "is not a number of seconds of 0 or more");
    }

    private static InvalidOperationException Refused(string service, string key, string problem) =>
        new($"The {service} cannot start: the setting {key} {problem}; nothing is sent");
}
