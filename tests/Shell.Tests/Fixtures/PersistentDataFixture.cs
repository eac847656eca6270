using System.Text;
using Velmora.Bundler;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;

namespace Velmora.Shell.Tests.Fixtures;

/// <summary>
/// A fresh shell for one test: temporary persistent data and packaged-files folders, an empty
/// scene stepped headlessly, empty bundle and script-text caches, the engine log captured, and
/// the shared Lua state's globals and loaded modules put back as they were.
/// </summary>
public sealed class PersistentDataFixture : IDisposable
{
    private static HashSet<string>? _baselineGlobals;
    private static HashSet<string>? _baselineModules;

    private readonly string _previousPersistent;
    private readonly string _previousPackaged;
    private readonly TempFolder _root = new();
    private readonly LogCapture _log;

    public PersistentDataFixture()
    {
        Root = _root.Path;
        PersistentDataPath = Path.Combine(Root, "data");
        PackagedFilesPath = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(PackagedFilesPath);

        _previousPersistent = Application.PersistentDataPath;
        _previousPackaged = Application.PackagedFilesPath;
        ResetShell();
        Application.PersistentDataPath = PersistentDataPath;
        Application.PackagedFilesPath = PackagedFilesPath;
        _log = new LogCapture();
    }

    public string Root { get; }

    /// <summary>The engine's persistent data folder for this test (no trailing "/").</summary>
    public string PersistentDataPath { get; }

    /// <summary>The engine's packaged-files folder for this test.</summary>
    public string PackagedFilesPath { get; }

    public IReadOnlyList<string> Errors => _log.Errors;

    public IReadOnlyList<string> InfoLines => _log.Infos;

    /// <summary>Writes a bundle with the Bundler's packer into the persistent data folder (or the packaged-files folder).</summary>
    public string WriteBundle(string name, IReadOnlyDictionary<string, byte[]> files, bool packaged = false, long? release = null)
    {
        string output = Path.Combine(packaged ? PackagedFilesPath : PersistentDataPath, name);
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllBytes(output, TestBundles.Pack(Path.GetFileName(name), files, release));
        return output;
    }

    /// <summary>Writes a bundle of text files (UTF-8).</summary>
    public string WriteTextBundle(string name, IReadOnlyDictionary<string, string> texts, bool packaged = false) =>
        WriteBundle(name, texts.ToDictionary(p => p.Key, p => Encoding.UTF8.GetBytes(p.Value)), packaged);

    /// <summary>Runs <paramref name="frames"/> engine frames of <paramref name="deltaSeconds"/> each.</summary>
    public static void Step(int frames = 1, double deltaSeconds = Frames.Sixtieth) => Frames.Step(frames, deltaSeconds);

    /// <summary>Runs a Lua chunk in the shared state's global scope and returns its first result.</summary>
    public static object? Lua(string chunk) => LuaCallHost.luaEnv.DoString(chunk, "test") is { Length: > 0 } results ? results[0] : null;

    public void Dispose()
    {
        _log.Dispose();
        ResetShell();
        Application.PersistentDataPath = _previousPersistent;
        Application.PackagedFilesPath = _previousPackaged;
        _root.Dispose();
    }

    private static void ResetShell()
    {
        FrameLoop.Reset();
        HostScript.abDic.Clear();
        HostScript.luaTextDic.Clear();
        ResetLuaGlobals();
    }

    // Scripts of one test leave globals and loaded modules behind; the next test must not see them.
    private static void ResetLuaGlobals()
    {
        if (_baselineGlobals is null || _baselineModules is null)
        {
            _baselineGlobals = ReadKeys("_G");
            _baselineModules = ReadKeys("package.loaded");
            return;
        }
        foreach (string key in ReadKeys("_G").Except(_baselineGlobals))
        {
            LuaCallHost.luaEnv.Global.Set(key, null);
        }
        foreach (string key in ReadKeys("package.loaded").Except(_baselineModules))
        {
            LuaCallHost.luaEnv.DoString($"package.loaded[{LuaQuote(key)}] = nil", "test-reset");
        }
        LuaCallHost.luaEnv.DoString("collectgarbage()", "test-reset");
    }

    private static HashSet<string> ReadKeys(string table)
    {
        object? joined = Lua($"local k = {{}} for name in pairs({table}) do if type(name) == 'string' then k[#k + 1] = name end end return table.concat(k, '\\n')");
        return ((string?)joined ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
    }

    private static string LuaQuote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
}
