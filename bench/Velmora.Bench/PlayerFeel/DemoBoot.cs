using Velmora.Bundler;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Platform;
using Velmora.Shell.Scene;

namespace Velmora.Bench.PlayerFeel;

/// <summary>
/// Boots the demo game from the repository's demo/ folders as the app does, offline (no update
/// server) and, once a first boot has copied the packaged files, as a returning start. The
/// bundles are packed here with the benchmark key: a Release build of the app itself signs with
/// the studio's key only, so the benchmarks cannot take the app's packed bundles.
/// </summary>
public sealed class DemoBoot : IDisposable
{
    /// <summary>The object the demo scene makes last: the scene is built once it exists.</summary>
    public const string LastObjectName = "Mix Button";

    private const string PackagedKey = "VELMORA_BENCH_PACKAGED";
    private const string DataKey = "VELMORA_BENCH_DATA";
    private const string KeyKey = "VELMORA_BENCH_KEY";

    private static readonly string[] Bundles = ["ab_gamelaunch", "ab_lua", "ab_font"];

    private int _errorLines;

    private DemoBoot(string packaged, string data)
    {
        EngineLog.LineWritten += CountErrors;
        Application.PersistentDataPath = data;
        Application.PackagedFilesPath = packaged;
        Directory.CreateDirectory(data);
        // As the app's boot scene, in its order: layers, the SDK receiver, then the boot object.
        SceneLayers.Apply();
        new SceneObject("AdCaller").AddComponent<AdCaller>();
        new SceneObject("Game").AddComponent<Game>();
    }

    public static bool SceneBuilt => SceneObject.Find(LastObjectName) is not null;

    /// <summary>Error lines logged since the boot.</summary>
    public int ErrorLines => Volatile.Read(ref _errorLines);

    /// <summary>Packs the demo bundles into <paramref name="root"/>/packaged and names them and a data folder for boots here and in child processes.</summary>
    public static void Prepare(string root)
    {
        string demo = RepositoryDemoFolder();
        string packaged = Path.Combine(root, "packaged");
        Directory.CreateDirectory(packaged);
        foreach (string bundle in Bundles)
        {
            BundlePacker.PackFolder(Path.Combine(demo, bundle), Path.Combine(packaged, bundle), BenchBundles.TrustedKey, release: 1);
        }
        BuiltinResources.Register(Game.FileIndexResourceName, System.Text.Encoding.UTF8.GetBytes(FileIndexWriter.Build(packaged)));
        // No settings file of the user's, no update server: the launch goes on offline.
        Environment.SetEnvironmentVariable("VELMORA_SETTINGS", Path.Combine(root, "no-settings.json"));
        Environment.SetEnvironmentVariable("VELMORA_API_IP", null);
        Environment.SetEnvironmentVariable("VELMORA_API_PORT", null);
        Environment.SetEnvironmentVariable(PackagedKey, packaged);
        Environment.SetEnvironmentVariable(DataKey, Path.Combine(root, "data"));
        Environment.SetEnvironmentVariable(KeyKey, BenchBundles.TrustedKey.PublicKey.ToBase64());
    }

    /// <summary>Loads the boot scene (after <see cref="Prepare"/>, here or in a parent process).</summary>
    public static DemoBoot Load()
    {
        string packaged = Environment.GetEnvironmentVariable(PackagedKey) ?? throw new InvalidOperationException("the demo bundles are not prepared");
        BundleTrust.TrustList(Environment.GetEnvironmentVariable(KeyKey)!);
        return new DemoBoot(packaged, Environment.GetEnvironmentVariable(DataKey)!);
    }

    /// <summary>Loads the boot scene and runs frames with <paramref name="step"/> until the demo scene is built.</summary>
    public static DemoBoot LoadUntilBuilt(Action step)
    {
        DemoBoot boot = Load();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (!SceneBuilt)
        {
            if (wait.Elapsed > TimeSpan.FromSeconds(60))
            {
                throw new InvalidOperationException($"the demo scene was not built within a minute ({boot.ErrorLines} error lines)");
            }
            step();
        }
        return boot;
    }

    public void Dispose() => EngineLog.LineWritten -= CountErrors;

    /// <summary>The repository's demo/ folder, found above the benchmark's build.</summary>
    public static string RepositoryDemoFolder()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (DirectoryInfo? folder = new(start); folder is not null; folder = folder.Parent)
            {
                string demo = Path.Combine(folder.FullName, "demo");
                if (Directory.Exists(Path.Combine(demo, "ab_gamelaunch")))
                {
                    return demo;
                }
            }
        }
        throw new InvalidOperationException("no demo/ folder above " + AppContext.BaseDirectory);
    }

    private void CountErrors(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
        {
            Interlocked.Increment(ref _errorLines);
        }
    }
}
