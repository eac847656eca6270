using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Launcher;

/// <summary>
/// The digest of a 256 MiB file beside the system's md5sum of the same file, in the same run
/// (goal: at least 0.8 of md5sum's throughput). Both read from a warm page cache.
/// </summary>
public class FileDigestBenchmarks
{
    public const long FileSize = 256L * 1024 * 1024;

    private string _root = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("velmora-bench-md5-").FullName;
        _file = Path.Combine(_root, "big.bin");
        var random = new Random(256);
        byte[] block = new byte[1 << 20];
        using (var output = File.Create(_file))
        {
            for (long written = 0; written < FileSize; written += block.Length)
            {
                random.NextBytes(block);
                output.Write(block);
            }
        }
        if (Game.GetMD5HashFromFile(_file) != Md5Sum())
        {
            throw new InvalidOperationException("the digest differs from md5sum's");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public string Md5Sum()
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, ArgumentList = { _file } };
        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output[..32];
    }

    [Benchmark]
    public string GetMD5HashFromFile() => Game.GetMD5HashFromFile(_file);
}
