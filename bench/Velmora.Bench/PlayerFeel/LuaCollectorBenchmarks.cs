using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmora.Engine.Assets;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.PlayerFeel;

/// <summary>
/// The periodic Lua collection step (the boot behaviour's tick, once a second) on a scene of 1,000
/// script behaviours that each hold a dozen tables and drop one every frame. Each measured call is
/// one tick after a second of frames (60), so Max is the longest pause a player can meet; the tick
/// takes its own steps only when the heap has not grown since the last one (the second row).
/// Goal: no tick over 1 ms. Beside them, a full collection of the same heap, what a tick avoids.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 60, invocationCount: 1)]
[MinColumn]
[MaxColumn]
[MedianColumn]
public class LuaCollectorBenchmarks
{
    public const int BehaviourCount = 1_000;
    private const string ModuleName = "bench_holding";

    // A cat's state: nested tables that live as long as the behaviour, and a ring of recent
    // events that drops one table each frame.
    private const string Script = """
        local cat = { name = "cat", stats = { hunger = 0, mood = 1, toys = { "ball", "box" } }, recent = {} }
        for i = 1, 8 do cat.recent[i] = { at = i, what = "idle" } end
        function update()
            local stats = cat.stats
            stats.hunger = stats.hunger + 1
            cat.recent[stats.hunger % 8 + 1] = { at = stats.hunger, what = "walk" }
        end
        """;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        HostScript.luaTextDic[ModuleName] = new TextAsset(ModuleName, Script);
        for (int i = 0; i < BehaviourCount; i++)
        {
            HostScript.AddLuaCallHost(new SceneObject("cat" + i), ModuleName, "");
        }
        FrameLoop.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        HostScript.luaTextDic.Remove(ModuleName);
    }

    [IterationSetup(Targets = [nameof(Tick), nameof(FullCollection)])]
    public void OneSecondOfFrames()
    {
        for (int frame = 0; frame < 60; frame++)
        {
            FrameLoop.Step(1.0 / 60.0);
        }
    }

    // A tick just after another, with no frame between: the heap has not grown.
    [IterationSetup(Target = nameof(IdleTick))]
    public void OneSecondOfFramesAndATick()
    {
        OneSecondOfFrames();
        LuaCallHost.luaEnv.Tick();
    }

    [Benchmark(Description = "periodic tick, scripts allocating")]
    public void Tick() => LuaCallHost.luaEnv.Tick();

    [Benchmark(Description = "periodic tick, heap not grown")]
    public void IdleTick() => LuaCallHost.luaEnv.Tick();

    [Benchmark(Baseline = true, Description = "full collection")]
    public void FullCollection() => LuaCallHost.luaEnv.DoString("collectgarbage('collect')");
}
