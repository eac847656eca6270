using BenchmarkDotNet.Attributes;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Launcher;

/// <summary>
/// The mosaic upscale into a 1024 x 1024 texture from sources of a few sizes (factor 16, 4 and 1),
/// beside the block-by-block rule through the colour API (source pixel read as a colour, its
/// block filled). Goal: the 1024 x 1024 source within 4 ms. Setup fails unless both give the same pixels.
/// </summary>
[MemoryDiagnoser]
public class MosaicBenchmarks
{
    private const int TargetSize = 1024;

    private Texture _source = null!;
    private Texture _target = null!;
    private Texture _blockTarget = null!;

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
                _source.SetPixel(x, y, Color.FromBytes((byte)x, (byte)y, (byte)(x ^ y)));
            }
        }
        _target = new Texture(TargetSize, TargetSize, "color");
        _blockTarget = new Texture(TargetSize, TargetSize, "color");
        Mosaic();
        BlockByBlock();
        if (!_target.GetPixelData().AsSpan().SequenceEqual(_blockTarget.GetPixelData()))
        {
            throw new InvalidOperationException("the mosaic and the block-by-block rule give other pixels");
        }
    }

    /// <summary>
    /// The method takes both textures by ref, so these fields cannot be readonly.
    /// </summary>
    [Benchmark]
    public void Mosaic() => HostScript.applySmallTxtToLargeTxtWithMosac(ref _source, ref _target);

    [Benchmark(Baseline = true, Description = "block by block")]
    public void BlockByBlock()
    {
        float s = (float)_blockTarget.Width / (float)_source.Width;
        for (int i = 0; i < _source.Width; i++)
        {
            int left = Edge(s * i);
            int right = Edge(s * (i + 1));
            for (int j = 0; j < _source.Height; j++)
            {
                int top = Edge(s * j);
                _blockTarget.FillRect(left, top, right - left, Edge(s * (j + 1)) - top, _source.GetPixel(i, j));
            }
        }
    }

    private static int Edge(float v) => (int)MathF.Floor(v + 0.9999f);
}
