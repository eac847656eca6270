using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Bench.Engine;

/// <summary>
/// Loading a 20 MB signed bundle, its signature and the SHA-256 of every asset checked, beside a
/// read of the same file with no checks at all: every entry's bytes out of the zip, nothing
/// hashed (goal: within 1.5x). The bundle is shaped like a game's: 12 MB of textures, which are
/// stored, and 8 MB of Lua text in 400 modules, which are deflated. Both read from memory; setup
/// fails unless both read the same bytes for every asset.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int TextureCount = 12;
    private const int TextureBytes = 1024 * 1024;
    private const int ModuleCount = 400;
    private const int ModuleBytes = 20 * 1024;

    private byte[] _bundle = [];

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20);
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 0; i < TextureCount; i++)
        {
            files[$"textures/atlas{i:D2}.png"] = Png(random, TextureBytes);
        }
        for (int i = 0; i < ModuleCount; i++)
        {
            files[$"lua/module{i:D3}.lua.txt"] = Module(random, i, ModuleBytes);
        }
        _bundle = BenchBundles.Pack("ab_big", files);
        SameBytes(files, Verified(), CheckFreeRead());
    }

    [Benchmark]
    public Bundle Verified() => Bundle.Read("ab_big", _bundle);

    [Benchmark(Baseline = true, Description = "check-free zip read")]
    public Dictionary<string, byte[]> CheckFreeRead()
    {
        using var archive = new ZipArchive(new MemoryStream(_bundle, writable: false), ZipArchiveMode.Read);
        var entries = new Dictionary<string, byte[]>(archive.Entries.Count, StringComparer.Ordinal);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            var bytes = new byte[entry.Length];
            using Stream stream = entry.Open();
            stream.ReadExactly(bytes);
            entries.Add(entry.FullName, bytes);
        }
        return entries;
    }

    private static void SameBytes(Dictionary<string, byte[]> files, Bundle bundle, Dictionary<string, byte[]> entries)
    {
        if (bundle.AssetNames.Length != files.Count || entries.Count < files.Count)
        {
            throw new InvalidOperationException($"the bundle did not load whole: {bundle.AssetNames.Length} assets, {entries.Count} entries");
        }
        foreach ((string name, byte[] bytes) in files)
        {
            byte[] loaded = bundle.LoadAsset<EngineObject>(name) switch
            {
                TextAsset text => text.Bytes,
                Texture texture => texture.PngBytes,
                var other => throw new InvalidOperationException($"\"{name}\" loaded as {other}"),
            };
            if (!loaded.AsSpan().SequenceEqual(bytes) || !entries.Values.Any(entry => entry.AsSpan().SequenceEqual(bytes)))
            {
                throw new InvalidOperationException($"\"{name}\": the verified load and the check-free read give other bytes");
            }
        }
    }

    // A PNG header that the engine reads for the size, then bytes that do not compress, as image data does not.
    internal static byte[] Png(Random random, int size)
    {
        byte[] png = new byte[size];
        random.NextBytes(png);
        ((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13]).CopyTo(png);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 512);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 512);
        png[24] = 8;
        png[25] = 6;
        png[26] = png[27] = png[28] = 0;
        return png;
    }

    internal static byte[] Module(Random random, int index, int size)
    {
        var text = new StringBuilder(size + 100);
        text.Append("-- module ").Append(index).Append('\n').Append("local M = {}\n");
        for (int line = 0; text.Length < size; line++)
        {
            text.Append("function M.step").Append(line).Append("(cat, dt)\n    cat.hunger = cat.hunger - ")
                .Append(random.Next(1000)).Append(" * dt\n    return cat.mood + ").Append(random.Next(100)).Append("\nend\n");
        }
        return Encoding.UTF8.GetBytes(text.Append("return M\n").ToString());
    }
}
