/*
 * Builds the desktop SDKs from environment variables and checks how AdCaller behaves when one of
 * them is wrong. The constructor sets a full valid set, resets PlatformSdks so that the services
 * are made anew from it, and then captures outcomes; a test then spoils one setting before its
 * first call. Since the services are made on first use, that late change is still seen. The
 * variables belong to the whole process, so Dispose removes them again.
 */
using Velmora.Shell.Platform;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Platform;

/// <summary>The desktop stand-ins made from the settings, as the app makes them: one rule for every SDK setting.</summary>
public sealed class SdkSettingsTests : IDisposable
{
    /// <summary>
    /// The keys carry no prefix; SetSetting adds it. Dispose walks the same keys, so a setting
    /// added here is also cleaned up.
    /// </summary>
    private static readonly Dictionary<string, string> ValidSettings = new()
    {
        [PlatformSdks.ClientIdKey] = SdkFixture.ClientId,
        [PlatformSdks.ClientTokenKey] = SdkFixture.ClientToken,
        [PlatformSdks.ServerUrlKey] = SdkFixture.ServerUrl,
        [PlatformSdks.AdAppIdKey] = "app-1",
        [PlatformSdks.AdFreePromotionSlotKey] = "slot-1",
        [PlatformSdks.AdNetworkKey1] = "net_a",
        [PlatformSdks.AdNetworkKey2] = "net_b",
        [PlatformSdks.PlayTimeAgeRangeKey] = "16",
        [PlatformSdks.PlayTimeRemainingSecondsKey] = "120",
        [PlatformSdks.AdShowSecondsKey] = "0.5",
    };

    /// <summary>
    /// Field initialisers run before the constructor body, so the Reset there comes after the
    /// fixture has been built.
    /// </summary>
    private readonly SdkFixture _sdk = new();

    public SdkSettingsTests()
    {
        foreach ((string key, string value) in ValidSettings)
        {
            SetSetting(key, value);
        }
        // Made from the settings on first use, as in the app.
        PlatformSdks.Reset();
        _sdk.CaptureOutcomes();
    }

    public void Dispose()
    {
        foreach (string key in ValidSettings.Keys)
        {
            SetSetting(key, null);
        }
        _sdk.Dispose();
    }

    /// <summary>
    /// Each row is a setting, its bad value and the call that must refuse it; null means the
    /// setting is missing. A key appears with several calls where more than one of them depends on
    /// it.
    /// </summary>
    public static TheoryData<string, string?, string> BadSettings => new()
    {
        { PlatformSdks.ClientIdKey, "ABC-not-valid", "tapInit" },
        { PlatformSdks.ClientIdKey, "ABC-not-valid", "initAntiAddiction" },
        { PlatformSdks.ClientIdKey, null, "tapInit" },
        { PlatformSdks.ClientIdKey, null, "initAntiAddiction" },
        { PlatformSdks.ClientTokenKey, "short", "tapInit" },
        { PlatformSdks.ServerUrlKey, "http://api.store.invalid", "tapInit" },
        { PlatformSdks.AdAppIdKey, null, "setupMSDK" },
        { PlatformSdks.AdFreePromotionSlotKey, null, "setupMSDK" },
        { PlatformSdks.AdFreePromotionSlotKey, null, "loadRewardAd" },
        { PlatformSdks.AdNetworkKey2, null, "setupMSDK" },
        { PlatformSdks.PlayTimeAgeRangeKey, "old", "initAntiAddiction" },
        { PlatformSdks.PlayTimeAgeRangeKey, "18.5", "getAgeRange" },
        { PlatformSdks.PlayTimeRemainingSecondsKey, "-5", "initAntiAddiction" },
        { PlatformSdks.AdShowSecondsKey, "soon", "setupMSDK" },
        { PlatformSdks.AdShowSecondsKey, "-1", "setupMSDK" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void ABadSetting_IsAClearErrorNamingIt_AndItsServiceStartsNothing(string key, string? value, string call)
    {
        SetSetting(key, value);

        string error = Refusal(call);

        Assert.Contains($"the setting {key} is not", error, StringComparison.Ordinal);
        Assert.EndsWith("; nothing is sent", error, StringComparison.Ordinal);
        // The error must name the setting without repeating its value. Values of up to three
        // characters, such as "old" or "-5", are left out because so short a text could turn up in
        // the message by chance.
        if (value is { Length: > 3 })
        {
            Assert.DoesNotContain(value, error, StringComparison.Ordinal);
        }
        Assert.Empty(_sdk.Outcomes);
        // The line that announces an initialisation must be absent too, which shows that the
        // refusal came before the service was started.
        Assert.DoesNotContain(_sdk.Log.Errors, l => l.StartsWith(AdCaller.VantorLog + AdCaller.InitialiseWord, StringComparison.Ordinal));
    }

    [Fact]
    public void WithEverySettingValid_TheStoreAndThePlayTimeControlStart_WithTheConfiguredFigures()
    {
        AdCaller.tapInit();
        AdCaller.initAntiAddiction();
        _sdk.StepUntilOutcomes(2);

        // tapInit is called first but finishes over later frames, while initAntiAddiction sends
        // its message within the call, so the messages arrive in the opposite order.
        Assert.Equal(["{\"name\" : \"tapAntiAddictionInit\"}", "{\"name\" : \"tapInit\"}"], _sdk.Outcomes);
        Assert.Equal((16, 120), (AdCaller.getAgeRange(), AdCaller.getRemainTimeInSec()));
    }

    [Fact]
    public void ABadPlayTimeSetting_NeverStopsALogoutOrAQuit_ThatHadNoPlayTimeControlToEnd()
    {
        // Neither call below has a play-time control to end, so the unusable age must not get in
        // the way of the logout message or the quit.
        SetSetting(PlatformSdks.PlayTimeAgeRangeKey, "old");

        AdCaller.tapLogOut();
        AdCaller.ExitGame();

        Assert.Equal([AdCaller.TapLogoutMessage], _sdk.Outcomes);
        Assert.True(Velmora.Engine.Platform.Application.QuitRequested);
    }

    // The error the call ends with: raised to the caller, or logged by an asynchronous operation.
    private string Refusal(string call)
    {
        // Maps the name in the test data to the call. A name missing here throws at once, so a new
        // row in BadSettings may need a new arm.
        Action run = call switch
        {
            "tapInit" => AdCaller.tapInit,
            "initAntiAddiction" => AdCaller.initAntiAddiction,
            "getAgeRange" => () => AdCaller.getAgeRange(),
            "setupMSDK" => AdCaller.setupMSDK,
            "loadRewardAd" => () => AdCaller.loadRewardAd("u", "slot-1", "gold", [1]),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
        // A synchronous call throws straight away, and only the exact exception type is accepted.
        // If nothing was thrown, the error is expected in the log.
        if (Record.Exception(run) is { } raised)
        {
            return Assert.IsType<InvalidOperationException>(raised).Message;
        }
        // An asynchronous call returns before it fails, so frames are stepped until its error line
        // appears. Single then also checks that the failure was logged only once.
        Frames.StepUntil(() => _sdk.Log.Errors.Any(l => l.StartsWith($"AdCaller.{call} ended with an error", StringComparison.Ordinal)));
        return _sdk.Log.Errors.Single(l => l.StartsWith($"AdCaller.{call} ended with an error", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null value deletes the variable, which is how a missing setting is made.
    /// </summary>
    private static void SetSetting(string key, string? value) => Environment.SetEnvironmentVariable("VELMORA_" + key, value);
}
