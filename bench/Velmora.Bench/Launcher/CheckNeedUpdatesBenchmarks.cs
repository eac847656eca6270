using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Launcher;

/// <summary>
/// The update check over a version map of 10,000 files whose stored digests all match
/// (goal: under 50 ms, no file read). The files' contents do not match the digests, so a
/// check that read one would find it stale: the setup checks that none is.
/// </summary>
[MemoryDiagnoser]
public class CheckNeedUpdatesBenchmarks
{
    public const int FileCount = 10_000;

    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _root = Directory.CreateTempSubdirectory("velmora-bench-check-").FullName;
        Application.PersistentDataPath = Path.Combine(_root, "data");
        PreferenceStore.FilePath = Path.Combine(_root, "prefs.json");
        var map = new StringBuilder("{");
        for (int i = 0; i < FileCount; i++)
        {
            string path = $"bundles{i % 100:D2}/ab_{i:D5}";
            string file = Path.Combine(Application.PersistentDataPath, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, "not the content the digest names");
            string md5 = Convert.ToHexStringLower(BitConverter.GetBytes((long)i).Concat(new byte[8]).ToArray());
            PreferenceStore.SetString(path + "MD5", md5);
            map.Append(i == 0 ? "" : ",").Append($"\"{path}\":{{\"md5\":\"{md5}\",\"size\":{1000 + i}}}");
        }
        map.Append('}');
        typeof(Game).GetField("checkFileVersionResult", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, map.ToString());
        if (Game.CheckNeedUpdates() != 0)
        {
            throw new InvalidOperationException("a stored digest did not spare its file from being read");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public int CheckNeedUpdates() => Game.CheckNeedUpdates();
}
