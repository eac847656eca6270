using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Platform;

namespace Velmora.App;

/// <summary>
/// The scene the app starts with: an object carrying the SDK outcome receiver, then one carrying the boot behaviour, after the folders from
/// the settings are in place. Also tells whether the launch script came up and ran without error.
/// </summary>
public sealed class BootScene : IDisposable
{
    /// <summary>Name of the boot object.</summary>
    public const string BootObjectName = "Game";

    /// <summary>Name of the object carrying the <see cref="AdCaller"/> that receives the SDK outcomes.</summary>
    public const string AdCallerObjectName = "AdCaller";

    // After the wake, a bundle that cannot be loaded leaves the game without its scene.
    private const string BundleLoadFailure = "Bundle load failed";

    private int _errorLines;
    private string? _firstError;
    private string? _firstBundleFailure;
    private int _failureShown;
    private bool _woken;

    private BootScene()
    {
        EngineLog.LineWritten += CountErrors;
    }

    /// <summary>Error lines the engine logged since the scene was loaded.</summary>
    public int ErrorLines => Volatile.Read(ref _errorLines);

    /// <summary>
    /// True once the launch script's text was attached and run; the boot behaviour's launch host
    /// exists even when its bundle gave no script.
    /// </summary>
    public bool LaunchScriptStarted => Game.gameLaunchLCC?.luaScript is not null;

    /// <summary>False when the launch script did not start or anything logged an error since the boot.</summary>
    public bool LaunchSucceeded => LaunchScriptStarted && ErrorLines == 0;

    /// <summary>
    /// Applies the folder settings (the engine's defaults otherwise: under the user's data folder
    /// and next to the app), makes the persistent data folder, and wakes <see cref="Game"/>.
    /// </summary>
    public static BootScene Load()
    {
        // Counting starts before the settings are read: a faulty settings file is an error of the run.
        var scene = new BootScene();
        if (ShellSettings.GetPath(ShellSettings.PersistentDataPathKey) is { Length: > 0 } dataPath)
        {
            Application.PersistentDataPath = Path.GetFullPath(dataPath);
        }
        if (ShellSettings.GetPath(ShellSettings.PackagedFilesPathKey) is { Length: > 0 } packagedPath)
        {
            Application.PackagedFilesPath = Path.GetFullPath(packagedPath);
        }
        if (!MakeDataFolder())
        {
            // Nothing can be copied, fetched or saved without it: the launch does not start.
            scene.ShowFailureOnce(Volatile.Read(ref scene._firstError)!);
            Volatile.Write(ref scene._woken, true);
            return scene;
        }
        if (Game.API_IP.Length == 0)
        {
            EngineLog.Info($"velmora: no update server address is set ({ShellSettings.ApiIpKey} in {ShellSettings.FileName} or "
                + $"{ShellSettings.EnvironmentPrefix}{ShellSettings.ApiIpKey}); the version-map fetch will fail and the launch goes on offline");
        }
        TrustKeysFromSettings();
        // The project's layer names, so scripts can build masks before any tap input starts.
        Shell.Scene.SceneLayers.Apply();
        // Awake before the launch script runs, so its first SDK call already has a receiver.
        new SceneObject(AdCallerObjectName).AddComponent<AdCaller>();
        new SceneObject(BootObjectName).AddComponent<Game>();
        // A refused persistent launch bundle is replaced by the packaged one; only a launch
        // script that did not run at all leaves the window empty.
        if (!scene.LaunchScriptStarted && (Volatile.Read(ref scene._firstBundleFailure) ?? Volatile.Read(ref scene._firstError)) is { } reason)
        {
            scene.ShowFailureOnce(reason);
        }
        Volatile.Write(ref scene._woken, true);
        return scene;
    }

    public void Dispose() => EngineLog.LineWritten -= CountErrors;

    // Owner-only: other users of the machine must not read or plant files in it.
    private static bool MakeDataFolder()
    {
        string folder = Application.PersistentDataPath;
        try
        {
            SafeFiles.CreatePrivateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"velmora: the data folder {LogText.Escape(folder)} ({ShellSettings.PersistentDataPathKey}) cannot be made: {LogText.Escape(e.Message)}");
            return false;
        }
        SafeFiles.NarrowToOwner(folder);
        SafeFiles.NarrowToOwner(Path.Combine(folder, Application.EngineRuntimeFolderName));
        return true;
    }

    // Before the first bundle loads: a key added later would not vouch for the launch bundle.
    private static void TrustKeysFromSettings()
    {
        if (ShellSettings.Get(ShellSettings.TrustedKeysKey) is { Length: > 0 } keys)
        {
            try
            {
                BundleTrust.TrustList(keys);
            }
            catch (FormatException e)
            {
                EngineLog.Error($"velmora: the setting {ShellSettings.TrustedKeysKey} is not a list of public keys ({e.Message}); none of it is trusted");
            }
        }
        EngineLog.Info("velmora: bundles must be signed by one of the keys " + string.Join(", ", BundleTrust.Keys.Select(k => k.KeyId)));
    }

    private void CountErrors(LogLevel level, string line)
    {
        if (level != LogLevel.Error)
        {
            return;
        }
        Interlocked.Increment(ref _errorLines);
        Interlocked.CompareExchange(ref _firstError, line, null);
        if (!line.StartsWith(BundleLoadFailure, StringComparison.Ordinal))
        {
            return;
        }
        Interlocked.CompareExchange(ref _firstBundleFailure, line, null);
        if (Volatile.Read(ref _woken))
        {
            // Any thread may log; the window's objects are made on the main thread, at the next frame.
            MainThreadContext.Instance.Post(_ => ShowFailureOnce(line), null);
        }
    }

    private void ShowFailureOnce(string reason)
    {
        if (Interlocked.Exchange(ref _failureShown, 1) == 0)
        {
            LaunchFailureNotice.Show(reason);
        }
    }
}
