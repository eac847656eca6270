using BenchmarkDotNet.Attributes;
using Velmora.Engine.Scene;

namespace Velmora.Bench.Engine;

/// <summary>
/// One engine frame with 10,000 behaviours: all overriding the per-frame step (goal: under
/// 1 ms of dispatch), or none overriding anything (goal: near zero).
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    public const int BehaviourCount = 10_000;

    [Params("UpdateOverriding", "NoSteps")]
    public string Kind { get; set; } = "UpdateOverriding";

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        for (int i = 0; i < BehaviourCount; i++)
        {
            var obj = new SceneObject("b" + i);
            if (Kind == "UpdateOverriding")
            {
                obj.AddComponent<Counter>();
            }
            else
            {
                obj.AddComponent<Idle>();
            }
        }
        // The first frame runs the pending starts; measured frames are steady state.
        FrameLoop.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark]
    public void Step() => FrameLoop.Step(1.0 / 60.0);

    private sealed class Counter : Behaviour
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    private sealed class Idle : Behaviour
    {
    }
}
