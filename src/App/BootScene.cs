using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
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

    private int _errorLines;

    private BootScene()
    {
        EngineLog.LineWritten += CountErrors;
    }

    /// <summary>Error lines the engine logged since the scene was loaded.</summary>
    public int ErrorLines => Volatile.Read(ref _errorLines);

    /// <summary>False when the launch script did not start or anything logged an error since the boot.</summary>
    public bool LaunchSucceeded => Game.gameLaunchLCC is not null && ErrorLines == 0;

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
        // Owner-only: other users of the machine must not read or plant files in it.
        SafeFiles.CreatePrivateFolder(Application.PersistentDataPath);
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
        return scene;
    }

    public void Dispose() => EngineLog.LineWritten -= CountErrors;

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
        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errorLines);
        }
    }
}
