using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using PhysicsApi = Velmora.Engine.Physics.Physics;

namespace Velmora.Bench.Engine;

/// <summary>
/// A raycast against 1,000 colliders through the broad phase beside a brute-force loop over the
/// same colliders (goal: at least 4x faster), and one physics step with 1,000 colliders of
/// which 100 move, half of them staying inside a trigger (measured; goal 0 B per step).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int ColliderCount = 1_000;
    private const int MovingCount = 100;
    private const int RayCount = 64;

    private readonly List<Collider> _colliders = [];
    private readonly List<Transform> _moving = [];
    private Ray[] _rays = [];
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        var random = new Random(11);
        // Static colliders spread over a 200 x 200 x 50 block in front of the rays' origin.
        for (int i = 0; i < ColliderCount - MovingCount; i++)
        {
            var obj = new SceneObject($"static{i}") { Layer = i % 3 };
            obj.Transform.Position = new Vector3(random.NextSingle() * 200, random.NextSingle() * 200, 20 + (random.NextSingle() * 50));
            obj.Transform.LocalEulerAngles = new Vector3(0, random.NextSingle() * 360, 0);
            Collider collider = i % 2 == 0 ? obj.AddComponent<BoxCollider>() : obj.AddComponent<SphereCollider>();
            collider.IsTrigger = i < MovingCount / 2;
            _colliders.Add(collider);
        }
        for (int i = 0; i < MovingCount; i++)
        {
            var obj = new SceneObject($"moving{i}");
            // Half start inside the first triggers and stay there; half move in empty space behind the rays.
            obj.Transform.Position = i < MovingCount / 2 ? _colliders[i].Transform.Position : new Vector3(i * 3f, -50, -50);
            _colliders.Add(obj.AddComponent<SphereCollider>());
            obj.AddComponent<Rigidbody>();
            _moving.Add(obj.Transform);
        }
        _rays = new Ray[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            _rays[i] = new Ray(new Vector3(random.NextSingle() * 200, random.NextSingle() * 200, 0), new Vector3((random.NextSingle() - 0.5f) * 0.2f, (random.NextSingle() - 0.5f) * 0.2f, 1));
        }
        PhysicsApi.Step();
        if (Raycasts() != BruteForceRaycasts())
        {
            throw new InvalidOperationException("the broad phase and the brute-force loop disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    /// <summary>64 raycasts through the broad phase; returns the summed hit distances.</summary>
    [Benchmark(Baseline = true)]
    public float Raycasts()
    {
        float sum = 0f;
        foreach (Ray ray in _rays)
        {
            if (PhysicsApi.Raycast(ray, out RaycastHit hit, 1000f, 0b011))
            {
                sum += hit.Distance;
            }
        }
        return sum;
    }

    /// <summary>The same 64 raycasts as a loop testing every collider (their poses already synced).</summary>
    [Benchmark]
    public float BruteForceRaycasts()
    {
        float sum = 0f;
        foreach (Ray ray in _rays)
        {
            float best = 1000f;
            bool found = false;
            foreach (Collider collider in _colliders)
            {
                if ((0b011 & (1 << collider.SceneObject.Layer)) != 0 && collider.RaycastShape(ray, best, out float distance, out _))
                {
                    best = distance;
                    found = true;
                }
            }
            sum += found ? best : 0f;
        }
        return sum;
    }

    /// <summary>Moves the 100 moving colliders a little and runs one physics step.</summary>
    [Benchmark]
    public void StepWith100Moving()
    {
        float offset = (_step++ & 1) == 0 ? 0.01f : -0.01f;
        foreach (Transform moving in _moving)
        {
            moving.LocalPosition += new Vector3(offset, 0, 0);
        }
        PhysicsApi.Step();
    }
}
