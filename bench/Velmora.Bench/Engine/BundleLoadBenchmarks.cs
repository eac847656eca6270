using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Assets;

namespace Velmora.Bench.Engine;

/// <summary>
/// Loading a 20 MB signed bundle with its signature and digests checked beside the same load with
/// them skipped (goal: within 1.3x). The bundle is shaped like a game's: 12 MB of textures, which
/// are stored, and 8 MB of Lua text in 400 modules, which are deflated. Both read from memory.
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
        if (Verified().AssetNames.Length != TextureCount + ModuleCount || Unverified().AssetNames.Length != TextureCount + ModuleCount)
        {
            throw new InvalidOperationException("the bundle did not load whole");
        }
    }

    [Benchmark]
    public Bundle Verified() => Bundle.Read("ab_big", _bundle);

    [Benchmark(Baseline = true)]
    public Bundle Unverified() => Bundle.Read("ab_big", _bundle, verifySignature: false);

    // A PNG header that the engine reads for the size, then bytes that do not compress, as image data does not.
    private static byte[] Png(Random random, int size)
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

    private static byte[] Module(Random random, int index, int size)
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
