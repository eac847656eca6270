using System.Globalization;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Services;
using Velmora.Services.Ads;
using Velmora.Services.PlayTime;
using Velmora.Services.Store;
using Velmora.Shell.Launcher;

namespace Velmora.Shell.Platform;

/// <summary>
/// The scripts' gateway to the store account, play-time control and ad SDKs. Login and play-time
/// outcomes reach the scripts as JSON outcome messages through the hook of <see cref="SDKRouter"/>;
/// ad events through the hooks of the five ad event methods. All state is static; the instance
/// that woke last receives every outcome. Every method and the constructor carry a hot-patch hook.
/// </summary>
public partial class AdCaller : Behaviour
{
#pragma warning disable IDE1006 // the scripts reach these private statics by their given names
    private static bool isInitMSDK = false;
#pragma warning restore IDE1006

    /// <summary>The <see cref="AdCaller"/> that woke last: the receiver of every outcome message and ad event.</summary>
    public static AdCaller? instance;

    /// <summary>The rewarded-video loader.</summary>
    public static RewardVideoAdExample rewardVideoAdExample = new();

    /// <summary>The game's client ID at the store's developer services (setting TDS_CLIENT_ID; empty when unset).</summary>
    public static string TDS_ClientID = ShellSettings.Get(PlatformSdks.ClientIdKey) ?? "";

    /// <summary>The developer-services client token (setting TDS_CLIENT_TOKEN; empty when unset).</summary>
    public static string TDS_ClientToken = ShellSettings.Get(PlatformSdks.ClientTokenKey) ?? "";

    /// <summary>The https address of the store's developer-services API host (setting TDS_SERVER_URL; empty when unset).</summary>
    public static string TDS_ServerUrl = ShellSettings.Get(PlatformSdks.ServerUrlKey) ?? "";

    /// <summary>The cloud user's object ID from the latest login or cached record; the user play-time control starts for.</summary>
    public static string? userIdentifier = "";

#pragma warning disable IDE1006 // given names, as above; hot-patch hooks are found by these exact names
    private static bool isInitTap = false;
    private static bool isInitTapAA = false;

    // Set by the scripts through the hot-patch installer, never by the shell.
    private static Action<AdCaller>? __Hotfix0_Awake = null;
    private static Action? __Hotfix0_setupMSDK = null;
    private static Action? __Hotfix0_tapInit = null;
    private static Func<int>? __Hotfix0_getAgeRange = null;
    private static Func<int>? __Hotfix0_getRemainTimeInSec = null;
    private static Action? __Hotfix0_initAntiAddiction = null;
    private static Action<object?, object?, object?, object?>? __Hotfix0_loadRewardAd = null;
    private static Action? __Hotfix0_ExitGame = null;
    private static Action? __Hotfix0_EnterGame = null;
    private static Action? __Hotfix0_tapLogin = null;
    private static Action? __Hotfix0_antiAddiction = null;
    private static Action? __Hotfix0_tapLogOut = null;
    private static Action? __Hotfix0_tapLogCheck = null;
    private static Action<AdCaller, string>? __Hotfix0_SDKRouter = null;
    private static Action<AdCaller, string>? __Hotfix0_AdWatched = null;
    private static Action<AdCaller, string>? __Hotfix0_AdComplete = null;
    private static Action<AdCaller, string, bool>? __Hotfix0_AdVerified = null;
    private static Action<AdCaller, string>? __Hotfix0_AdError = null;
    private static Action<AdCaller, string>? __Hotfix0_AdShow = null;
    private static Action<AdCaller>? _c__Hotfix0_ctor = null;
#pragma warning restore IDE1006

    internal const string VantorLog = "<Vantor Log>";
    internal const string InitialiseWord = "初始化";
    internal const string SdkRouterMarker = "SDKRouter: ";
    internal const string LuaPrintPrefix = "MSG IN LUA ";

    internal const string CurrentUserKey = "currentUser";
    internal const string NoCachedUser = "1";
    internal const string NullCachedUser = "null";

    /// <summary>Where the cached record's MAC key is kept, sealed.</summary>
    internal const string MacKeySecretName = "currentUser.macKey";

    internal const string TapInitMessage = "{\"name\" : \"tapInit\"}";
    internal const string TapAntiAddictionInitMessage = "{\"name\" : \"tapAntiAddictionInit\"}";
    internal const string TapLogoutMessage = "{\"name\":\"tapLogout\"}";

    public AdCaller()
    {
        if (_c__Hotfix0_ctor is { } hotfix)
        {
            hotfix(this);
            return;
        }
    }

    protected override void Awake()
    {
        if (__Hotfix0_Awake is { } hotfix)
        {
            hotfix(this);
            return;
        }

        instance = this;
    }

    /// <summary>Hands one JSON outcome message to the scripts: its hook is the scripts' receiver. Without one, only traces are left.</summary>
    private void SDKRouter(string msg)
    {
        if (__Hotfix0_SDKRouter is { } hotfix)
        {
            hotfix(this, msg);
            return;
        }

        string loggable = OutcomeRecord.Loggable(msg);
        EngineLog.Info(SdkRouterMarker + loggable);
        // Passed as a value: the message never becomes Lua source.
        using LuaFunction? print = LuaCallHost.luaEnv.Global.Get<LuaFunction>("print");
        print?.Call(LuaPrintPrefix + loggable);
    }

    /// <summary>Sends a finished outcome message to <see cref="instance"/>.</summary>
    private static void Deliver(string msg)
    {
        if (instance is not { } receiver)
        {
            EngineLog.Error($"AdCaller: no AdCaller has woken, so this outcome reaches no script: {OutcomeRecord.Loggable(msg)}");
            return;
        }
        string? deliveredKey = OutcomeRecord.MacKeyIn(msg);
        if (deliveredKey is null)
        {
            receiver.SDKRouter(msg);
            return;
        }
        try
        {
            receiver.SDKRouter(msg);
        }
        catch (Exception e)
        {
            // The scripts' error may quote the record, whose key the secret store need not hold (its
            // sealing may have failed): whatever logs this failure sees that key withheld too.
            throw new InvalidOperationException("The scripts failed on a login record: " + WithoutMacKey(Describe(e), deliveredKey));
        }
    }

    /// <summary>Starts an asynchronous operation so that it resumes on the main thread; its failures end it with an error line.</summary>
    private static void StartRoutine(string name, Func<System.Threading.Tasks.Task> routine)
    {
        System.Threading.Tasks.Task task = MainThreadContext.Run(routine);
        task.ContinueWith(
            t => EngineLog.Error($"AdCaller.{name} ended with an error: {Describe(t.Exception!.GetBaseException())}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>An exception for a log line; a script's error may quote the login record, so its MAC key is withheld.</summary>
    internal static string Describe(Exception e) => WithoutMacKey(e.GetType().Name + ": " + LogText.Escape(e.Message));

    private static string WithoutMacKey(string text, string? alsoWithheld = null)
    {
        string withheld = Withhold(text, alsoWithheld);
        string? sealedKey;
        try
        {
            sealedKey = SecretStore.Get(MacKeySecretName);
        }
        catch (Exception)
        {
            // An unreadable store holds no key this line could show.
            return withheld;
        }
        return Withhold(withheld, sealedKey);
    }

    private static string Withhold(string text, string? key) =>
        string.IsNullOrEmpty(key) ? text : text.Replace(key, "(withheld)", StringComparison.Ordinal);

    /// <summary>Puts every static back to its class start-up value and removes every hook (tests).</summary>
    internal static void ResetStatics()
    {
        HotPatch.ClearHooks(typeof(AdCaller));
        isInitMSDK = false;
        instance = null;
        rewardVideoAdExample = new RewardVideoAdExample();
        TDS_ClientID = ShellSettings.Get(PlatformSdks.ClientIdKey) ?? "";
        TDS_ClientToken = ShellSettings.Get(PlatformSdks.ClientTokenKey) ?? "";
        TDS_ServerUrl = ShellSettings.Get(PlatformSdks.ServerUrlKey) ?? "";
        userIdentifier = "";
        isInitTap = false;
        isInitTapAA = false;
    }

    internal static IStoreAccount Store => PlatformSdks.Store;

    internal static IPlayTimeControl PlayTime => PlatformSdks.PlayTime;

    internal static IAdMediation Ads => PlatformSdks.Ads;

    internal static string InitialisedLine(string sdkName) => VantorLog + InitialiseWord + sdkName;

    internal static string StoreSdkName => SdkNames.StoreName + "SDK";
}
