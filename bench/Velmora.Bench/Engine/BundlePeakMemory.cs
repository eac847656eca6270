/*
 * Measures the memory that one bundle load takes by loading each case in a fresh process and
 * printing a Markdown table row for it. The parent takes the cases one at a time, writes each to
 * the same path, starts its own executable again and puts the child's output into the row. The
 * child trusts the benchmark key, loads the file and prints result, peak and allocation, so its
 * standard output must hold just those three cells. The key is generated anew in each process, so
 * the parent hands its public half over in a file.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.TestSupport;

namespace Velmora.Bench.Engine;

/// <summary>
/// Peak memory of one bundle load per process (Linux: the VmHWM line of /proc/self/status), for
/// zip bombs and forged files beside a genuine 20 MB bundle (goal: every bomb refused under
/// 200 MiB, the genuine bundle with one copy of each asset). Run with
/// <c>dotnet run -c Release --project bench/Velmora.Bench -- bundle-peak</c>; each file is loaded
/// by a child process of its own, so no load's peak hides another's.
/// </summary>
public static class BundlePeakMemory
{
    public const string Command = "bundle-peak";
    private const string ChildCommand = "bundle-peak-one";
    /// <summary>
    /// Well over the 200 MiB goal, so a load that inflated a bomb whole would show it in the peak.
    /// </summary>
    private const long BombBytes = 500L * 1024 * 1024;

    public static int Run(string[] args)
    {
        // The caller must have removed Command: RunChild passes four arguments and three arrive
        // here.
        if (args.Length == 3 && args[0] == ChildCommand)
        {
            return LoadOne(args[1], args[2]);
        }
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("bundle-peak reads /proc/self/status: Linux only");
            return 2;
        }
        string folder = Directory.CreateTempSubdirectory("velmora-bundle-peak-").FullName;
        try
        {
            string keyFile = Path.Combine(folder, "trusted.pub");
            File.WriteAllText(keyFile, BenchBundles.TrustedKey.PublicKey.ToPem());
            Console.WriteLine("| file | size on disk | result | peak (VmHWM) | allocated during the load |");
            Console.WriteLine("|---|---|---|---|---|");
            foreach ((string label, Action<string> make) in Cases())
            {
                string path = Path.Combine(folder, "case", "ab_lua");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Frees the path, since a symbolic link cannot be created over an existing file.
                // Deleting a link removes the link, not its target.
                File.Delete(path);
                make(path);
                var info = new FileInfo(path);
                // A link or a FIFO has no size of its own worth showing.
                string size = info.LinkTarget is null && info.Length > 0 ? Mib(info.Length) : "-";
                Console.WriteLine($"| {label} | {size} | {RunChild(path, keyFile)} |");
                File.Delete(path);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>
    /// An iterator: both bundles are packed at the first step, and a case's file exists only once
    /// its Make has run, so one case is on disk at a time.
    /// </summary>
    private static IEnumerable<(string Label, Action<string> Make)> Cases()
    {
        byte[] genuine = BenchBundles.Pack("ab_lua", GenuineFiles());
        byte[] small = BenchBundles.Pack("ab_lua", new Dictionary<string, byte[]> { ["main.lua.txt"] = Encoding.UTF8.GetBytes("return 1") });
        yield return ("a one-asset bundle (the process's own baseline)", path => File.WriteAllBytes(path, small));
        yield return ("genuine 20 MB bundle (12 MB stored textures, 8 MB deflated Lua)", path => File.WriteAllBytes(path, genuine));
        yield return ("contents.json inflating to 500 MiB", path => WriteZip(path, [(BundleFormat.ContentsEntryName, BombBytes)]));
        yield return ("signature.json inflating to 500 MiB", path => WriteZip(path, Genuine(small, BundleFormat.SignatureEntryName, BombBytes)));
        yield return ("an asset replaced by 500 MiB (its true size declared)", path => WriteZip(path, Genuine(small, "assets/main.lua.txt", BombBytes)));
        // A null name matches no entry, so Genuine returns them all unchanged and the bomb is an
        // addition.
        yield return ("an unlisted 500 MiB entry added", path => WriteZip(path, [.. Genuine(small, null, 0), ("assets/bomb.lua.txt", BombBytes)]));
        yield return ("contents.json declaring 1,000 bytes, inflating to 500 MiB", path =>
            WriteThenPatch(path, [(BundleFormat.ContentsEntryName, BombBytes)], zip => BundleZip.WithDeclaredSize(zip, BundleFormat.ContentsEntryName, 1000)));
        // The text "return 1" is 8 bytes long, so the patched size agrees with the signed one
        // while the data inflates to 524,288,000 bytes.
        yield return ("an asset declaring its signed size, inflating to 500 MiB", path =>
            WriteThenPatch(path, Genuine(small, "assets/main.lua.txt", BombBytes), zip => BundleZip.WithDeclaredSize(zip, "assets/main.lua.txt", 8)));
        // The zeros must be boxed as long: WriteZip unboxes with (long), which throws on a boxed
        // int.
        List<(string, object)> many = [.. Genuine(small, null, 0), .. Enumerable.Range(0, 60_000).Select(i => ($"assets/{i}", (object)0L))];
        yield return ("60,000 empty entries", path => WriteZip(path, many));
        yield return ("60,000 empty entries, the end record saying 5", path => WriteThenPatch(path, many, zip => BundleZip.WithDeclaredEntryCount(zip, 5)));
        // A plain zip end record counts at most 65,535 entries: 60,000 still fit, 300,000 need
        // zip64.
        yield return ("300,000 empty entries (zip64)", path => WriteZip(path, [.. Genuine(small, null, 0), .. Enumerable.Range(0, 300_000).Select(i => ($"assets/{i}", (object)0L))]));
        yield return ("a link to /dev/zero", path => File.CreateSymbolicLink(path, "/dev/zero"));
        yield return ("a FIFO", UnixTestFiles.MakeFifo);
    }

    // The small genuine bundle's entries, one of them (or an added one) replaced by zeros of the given size.
    private static List<(string Name, object Data)> Genuine(byte[] bundle, string? replaced, long zeros) =>
        [.. BundleZip.Read(bundle).Select(e => (e.Name, e.Name == replaced ? (object)zeros : e.Bytes))];

    /// <summary>
    /// WriteZip has closed the archive when it returns, so the bytes read back include the central
    /// directory and the end record.
    /// </summary>
    private static void WriteThenPatch(string path, List<(string Name, object Data)> entries, Func<byte[], byte[]> patch)
    {
        WriteZip(path, entries);
        File.WriteAllBytes(path, patch(File.ReadAllBytes(path)));
    }

    private static void WriteZip(string path, IEnumerable<(string Name, long Zeros)> entries) =>
        WriteZip(path, [.. entries.Select(e => (e.Name, (object)e.Zeros))]);

    // Each entry's data is its bytes, or that many zero bytes (which deflate about 1000 to 1).
    private static void WriteZip(string path, List<(string Name, object Data)> entries)
    {
        byte[] chunk = new byte[1024 * 1024];
        using FileStream file = File.Create(path);
        // Declared after the file so that it is disposed first: disposing writes the central
        // directory, which needs the file still open.
        using var archive = new ZipArchive(file, ZipArchiveMode.Create);
        foreach ((string name, object data) in entries)
        {
            using Stream stream = archive.CreateEntry(name, CompressionLevel.SmallestSize).Open();
            if (data is byte[] bytes)
            {
                stream.Write(bytes);
                continue;
            }
            // The last chunk may be partial: 1.5 MiB goes out as 1 MiB and then 0.5 MiB, which
            // leaves a negative count and ends the loop. A count of 0 writes nothing.
            for (long left = (long)data; left > 0; left -= chunk.Length)
            {
                stream.Write(chunk, 0, (int)Math.Min(left, chunk.Length));
            }
        }
    }

    // Shaped as the load benchmark's bundle.
    private static Dictionary<string, byte[]> GenuineFiles()
    {
        // The seed and the order of draws match the load benchmark; making the modules first would
        // change the bytes of both kinds.
        var random = new Random(20);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 0; i < 12; i++)
        {
            files[$"textures/atlas{i:D2}.png"] = BundleLoadBenchmarks.Png(random, 1024 * 1024);
        }
        for (int i = 0; i < 400; i++)
        {
            files[$"lua/module{i:D3}.lua.txt"] = BundleLoadBenchmarks.Module(random, i, 20 * 1024);
        }
        return files;
    }

    private static string RunChild(string path, string keyFile)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        string entry = Environment.GetCommandLineArgs()[0];
        if (entry.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(entry);
        }
        foreach (string argument in (string[])[Command, ChildCommand, path, keyFile])
        {
            start.ArgumentList.Add(argument);
        }
        using Process child = Process.Start(start)!;
        // Read before waiting: a child blocked on a full output pipe would not exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        return output.Trim();
    }

    private static int LoadOne(string path, string keyFile)
    {
        EngineLog.WriteToConsole = false;
        BundleTrust.Trust(BundlePublicKey.Parse(File.ReadAllText(keyFile)));
        string? refusal = null;
        // Keeps the first error line only: other levels give null, and ??= leaves a line already
        // set alone.
        EngineLog.LineWritten += (level, line) => refusal ??= level == LogLevel.Error ? line : null;
        // Counts managed bytes even if already collected, so the difference can exceed the peak.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Bundle? bundle = Bundle.LoadFromFile(path);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        string result = bundle is not null ? $"loaded, {bundle.AssetNames.Length} assets" : "refused: " + Shorten(refusal ?? "?", path);
        Console.WriteLine($"{result} | {PeakMib()} | {Mib(allocated)}");
        GC.KeepAlive(bundle);
        return 0;
    }

    /// <summary>
    /// A bar in the message would end the table cell early.
    /// </summary>
    private static string Shorten(string line, string path) => line.Replace(path, "…", StringComparison.Ordinal).Replace("|", "/", StringComparison.Ordinal);

    /// <summary>
    /// The high-water mark covers the whole life of the process, so reading it after the load still
    /// catches a peak that has passed, and it includes the runtime itself. "VmHWM: 204800 kB" gives
    /// 204800 * 1024 bytes, shown as 200.0 MiB.
    /// </summary>
    private static string PeakMib()
    {
        string line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        long kib = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        return Mib(kib * 1024);
    }

    private static string Mib(long bytes) => $"{bytes / (1024.0 * 1024):F1} MiB";
}
