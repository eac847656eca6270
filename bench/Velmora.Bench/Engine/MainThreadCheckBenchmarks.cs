using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Scene;

namespace Velmora.Bench.Engine;

/// <summary>
/// The per-frame engine paths that check they run on the main thread (goal: no measurable cost
/// against the same paths without the check): finding an object among 1,000 by name, and a
/// script-like move of 100 transforms (read the world position, write it back moved). Uses the
/// public members only, so the same file measures a build without the check.
/// </summary>
[MemoryDiagnoser]
public class MainThreadCheckBenchmarks
{
    private const int ObjectCount = 1_000;
    private const int MovedCount = 100;

    private readonly Transform[] _moved = new Transform[MovedCount];

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        var parent = new SceneObject("parent");
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject("o" + i);
            if (i < MovedCount)
            {
                obj.Transform.SetParent(parent.Transform);
                _moved[i] = obj.Transform;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    /// <summary>The last object: Find walks the whole registry.</summary>
    [Benchmark]
    public SceneObject? FindLast() => SceneObject.Find("o999");

    [Benchmark]
    public void MoveTransforms()
    {
        var step = new Vector3(0.001f, 0, 0);
        foreach (Transform t in _moved)
        {
            t.Position = t.Position + step;
        }
    }
}
