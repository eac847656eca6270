/*
 * Times HostScript.applySmallTxtToLargeTxtWithMosac on one source and one target texture, which
 * are built in Setup and reused by every call.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Launcher;

/// <summary>The mosaic upscale into a 1024 x 1024 texture from sources of a few sizes (factor 16, 4 and 1).</summary>
[MemoryDiagnoser]
public class MosaicBenchmarks
{
    private const int TargetSize = 1024;

    private Texture _source = null!;
    private Texture _target = null!;

    [Params(64, 256, 1024)]
    public int SourceSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _source = new Texture(SourceSize, SourceSize, "server");
        for (int x = 0; x < SourceSize; x++)
        {
            for (int y = 0; y < SourceSize; y++)
            {
                // The casts keep the low eight bits, so the pattern repeats every 256 pixels in a
                // larger source: x = 300 gives red 44.
                _source.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, (byte)(x ^ y)));
            }
        }
        _target = new Texture(TargetSize, TargetSize, "color");
    }

    /// <summary>
    /// The method takes both textures by ref, so these fields cannot be readonly.
    /// </summary>
    [Benchmark]
    public void Mosaic() => HostScript.applySmallTxtToLargeTxtWithMosac(ref _source, ref _target);
}
