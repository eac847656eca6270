using System.Globalization;
using Velmora.Engine.Assets;
using Velmora.Engine.Platform;
using Velmora.Services.Ads;
using Velmora.Services.PlayTime;
using Velmora.Services.Store;
using Velmora.Shell.Launcher;

namespace Velmora.Shell.Platform;

/// <summary>
/// The outside SDKs <see cref="AdCaller"/> drives, picked by the setting "SDK_IMPLEMENTATION":
/// "desktop" (the default: a login dialog and an ad overlay in the game window) or "fake" (the
/// scriptable stand-ins, answering at once). Tests set them directly.
/// </summary>
public static class PlatformSdks
{
    public const string ImplementationKey = "SDK_IMPLEMENTATION";
    public const string DesktopImplementation = "desktop";
    public const string FakeImplementation = "fake";

    public const string ClientIdKey = "TDS_CLIENT_ID";
    public const string ClientTokenKey = "TDS_CLIENT_TOKEN";
    public const string ServerUrlKey = "TDS_SERVER_URL";
    public const string AdAppIdKey = "AD_APP_ID";
    public const string AdFreePromotionSlotKey = "AD_SLOT_FREE_TUIGUANG";

    /// <summary>The names the ad SDK expects for the two ad networks of a request's custom data.</summary>
    public const string AdNetworkKey1 = "AD_NETWORK_KEY_1";
    public const string AdNetworkKey2 = "AD_NETWORK_KEY_2";

    public const string PlayTimeAgeRangeKey = "PLAYTIME_AGE_RANGE";
    public const string PlayTimeRemainingSecondsKey = "PLAYTIME_REMAINING_SECONDS";
    public const string AdShowSecondsKey = "AD_SHOW_SECONDS";

    private static readonly object Gate = new();
    private static IStoreAccount? _store;
    private static IPlayTimeControl? _playTime;
    private static IAdMediation? _ads;

    public static IStoreAccount Store
    {
        get => Get(ref _store, () => IsFake ? new FakeStoreAccount() : MakeDesktopStore());
        set => Set(ref _store, value);
    }

    public static IPlayTimeControl PlayTime
    {
        get => Get(ref _playTime, () => IsFake
            ? new FakePlayTimeControl { AgeRange = SdkSettings.DefaultAgeRange, RemainingTimeInSeconds = SdkSettings.DefaultRemainingSeconds }
            : MakeDesktopPlayTime());
        set => Set(ref _playTime, value);
    }

    /// <summary>
    /// The play-time control when one has been made, else null. Ending control (logout, leaving
    /// the game) goes through this: a control never made has nothing to end, and making one there
    /// would stop a logout or quit on a play-time setting the game never used.
    /// </summary>
    internal static IPlayTimeControl? PlayTimeIfMade
    {
        get
        {
            lock (Gate)
            {
                return _playTime;
            }
        }
    }

    public static IAdMediation Ads
    {
        get => Get(ref _ads, () => IsFake ? new FakeAdMediation { CacheOnLoad = true } : new DesktopAdMediation(AdNetworkKeys, SdkSettings.CheckAds(), LoadDialogFont));
        set => Set(ref _ads, value);
    }

    private static DesktopStoreAccount MakeDesktopStore()
    {
        SdkSettings.CheckStore();
        return new DesktopStoreAccount(LoadDialogFont);
    }

    private static DesktopPlayTimeControl MakeDesktopPlayTime()
    {
        (int ageRange, int remainingSeconds) = SdkSettings.CheckPlayTime();
        return new DesktopPlayTimeControl(ageRange, remainingSeconds);
    }

    /// <summary>The two ad networks' names from the settings (empty when unset).</summary>
    public static IReadOnlyList<string> AdNetworkKeys => [ShellSettings.Get(AdNetworkKey1) ?? "", ShellSettings.Get(AdNetworkKey2) ?? ""];

    /// <summary>Forgets the SDKs, so the next use makes them from the settings again (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            (_playTime as IDisposable)?.Dispose();
            _store = null;
            _playTime = null;
            _ads = null;
        }
    }

    /// <summary>The bundle whose font the desktop login dialog and ad overlay write with.</summary>
    public const string DialogFontBundle = "ab_font";

    private static Font? _dialogFont;

    // Read straight from the file, apart from the scripts' bundle cache: a miss here must not be
    // cached as a missing bundle for the scripts. The persistent copy first, else the packaged one.
    private static Font? LoadDialogFont()
    {
        if (_dialogFont is { IsDestroyed: false } loaded)
        {
            return loaded;
        }
        foreach (string folder in new[] { Application.PersistentDataPath, Application.PackagedFilesPath })
        {
            string path = Path.Combine(folder, DialogFontBundle);
            if (File.Exists(path) && Bundle.LoadFromFile(path)?.LoadAllAssets(typeof(Font)).OfType<Font>().FirstOrDefault() is { } font)
            {
                return _dialogFont = font;
            }
        }
        return null;
    }

    private static bool IsFake
    {
        get
        {
            string implementation = ShellSettings.Get(ImplementationKey) ?? DesktopImplementation;
            return implementation switch
            {
                DesktopImplementation => false,
                FakeImplementation => true,
                _ => throw new InvalidOperationException(
                    $"The setting {ImplementationKey} is \"{implementation}\"; it must be \"{DesktopImplementation}\" or \"{FakeImplementation}\""),
            };
        }
    }

    private static T Get<T>(ref T? field, Func<T> make)
        where T : class
    {
        lock (Gate)
        {
            return field ??= make();
        }
    }

    private static void Set<T>(ref T? field, T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (Gate)
        {
            field = value;
        }
    }
}
