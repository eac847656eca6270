using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Bench.Rendering;

/// <summary>
/// The camera pass's cull of 10,000 renderers (about half inside the frustum) beside a bare loop
/// testing the same world bounds against the same six planes. Goal: within 1.3x, 0 B per frame.
/// <see cref="EngineCullOneMoving"/> moves one renderer before each cull, as a game scene always
/// has something moving: the cull then copies that renderer's entry again and reuses the rest.
/// </summary>
[MemoryDiagnoser]
public class CullingBenchmarks
{
    public const int RendererCount = 10_000;

    private readonly Plane[] _planes = new Plane[6];
    private Bounds[] _bounds = [];
    private Camera _camera = null!;
    private MeshRenderer _mover = null!;
    private float _step;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        _camera = new SceneObject("camera").AddComponent<Camera>();
        var random = new Random(7);
        _bounds = new Bounds[RendererCount];
        for (int i = 0; i < RendererCount; i++)
        {
            MeshRenderer renderer = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "cube");
            // A spread around the camera: some ahead, some behind, some to the sides.
            renderer.Transform.Position = new Vector3(random.NextSingle() * 200f - 100f, random.NextSingle() * 40f - 20f, random.NextSingle() * 200f - 60f);
            _bounds[i] = renderer.Bounds;
            _mover = renderer;
        }
        Matrix4x4 culling = _camera.CullingMatrix;
        GeometryUtility.CalculateFrustumPlanes(culling, _planes);
        // The first cull settles the buffers; measured culls are steady state.
        CameraPass.Cull(_camera, 0);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    public int BareLoop()
    {
        ReadOnlySpan<Plane> planes = _planes;
        int visible = 0;
        foreach (ref readonly Bounds bounds in _bounds.AsSpan())
        {
            bool inside = true;
            foreach (Plane plane in planes)
            {
                float distance = Vector3.Dot(plane.Normal, bounds.Center) + plane.D;
                float radius = Vector3.Dot(Vector3.Abs(plane.Normal), bounds.Extents);
                if (!(distance + radius >= 0f))
                {
                    inside = false;
                    break;
                }
            }
            if (inside)
            {
                visible++;
            }
        }
        return visible;
    }

    [Benchmark]
    public int EngineCull() => CameraPass.Cull(_camera, 0);

    [Benchmark]
    public int EngineCullOneMoving()
    {
        _step = -_step + 0.5f;
        _mover.Transform.Position = new Vector3(_step, 0f, 10f);
        return CameraPass.Cull(_camera, 0);
    }
}
