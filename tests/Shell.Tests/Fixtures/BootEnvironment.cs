using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;

namespace Velmora.Shell.Tests.Fixtures;

/// <summary>
/// A fresh boot per test: the shell fixture's temporary folders, caches and log, plus an own
/// preference file, no built-in "fileIndex" and the launcher's statics as at class start-up.
/// </summary>
public sealed class BootEnvironment : IDisposable
{
    /// <summary>A launch script that only defines its hooks.</summary>
    public const string QuietLaunchScript = "function awake() end";

    private readonly string _hotfixUrl = Game.hotfixUrl;
    private readonly string _downloadPrefix = Game.downloadPrefix;

    public BootEnvironment()
    {
        Shell = new PersistentDataFixture();
        PreferenceStore.FilePath = Path.Combine(Shell.Root, "prefs", PreferenceStore.DefaultFileName);
        PreferenceStore.DeleteAll();
        UseFileIndex(null);
        Game.ResetStatics();
    }

    public PersistentDataFixture Shell { get; }

    public string DataFolder => Shell.PersistentDataPath;

    public string PackagedFolder => Shell.PackagedFilesPath;

    public IReadOnlyList<string> InfoLines => Shell.InfoLines;

    public IReadOnlyList<string> ErrorLines => Shell.Errors;

    /// <summary>Registers the built-in "fileIndex" text (null removes it).</summary>
    public static void UseFileIndex(string? text)
    {
        if (text is null)
        {
            BuiltinResources.Unregister(Game.FileIndexResourceName);
        }
        else
        {
            BuiltinResources.Register(Game.FileIndexResourceName, Encoding.UTF8.GetBytes(text));
        }
    }

    /// <summary>Writes a launch bundle holding <paramref name="script"/> into the packaged-files or the data folder.</summary>
    public void WriteLaunchBundle(string script = QuietLaunchScript, bool packaged = true) =>
        Shell.WriteTextBundle(Game.LaunchBundleName, new Dictionary<string, string> { ["gamelaunch_cs.lua.txt"] = script }, packaged);

    /// <summary>Makes the boot object and wakes <see cref="Game"/> on it.</summary>
    public Game Boot() => new SceneObject("Game").AddComponent<Game>();

    public string DataFile(string relative) => Path.Combine(DataFolder, relative);

    public string WriteDataFile(string relative, string content)
    {
        string path = DataFile(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
        return path;
    }

    public void Dispose()
    {
        UseFileIndex(null);
        Game.ResetStatics();
        Game.hotfixUrl = _hotfixUrl;
        Game.downloadPrefix = _downloadPrefix;
        Shell.Dispose();
    }
}
