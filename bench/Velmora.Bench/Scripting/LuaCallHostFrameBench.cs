/*
 * Measures what a frame costs with 1,000 behaviours, scripted or plain, against calling 1,000
 * script functions directly. Each benchmark has a matching global setup that resets the frame
 * loop, builds its scene and steps one frame before measuring. SetUp also runs the same script
 * text in separate tables on the shared LuaCallHost.luaEnv, which gives the direct benchmark its
 * functions. Cleanup disposes those handles and resets the loop.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Scripting;

/// <summary>
/// One engine frame with 1,000 plain script behaviours whose scripts define "update", against
/// the same 1,000 script functions called straight through <see cref="LuaFunction.Call()"/>.
/// The difference is what the engine dispatch and the script behaviour add per frame.
/// </summary>
[MemoryDiagnoser]
public class LuaCallHostFrameBench
{
    /// <summary>
    /// The benchmark descriptions spell this number out as text, so change them together.
    /// </summary>
    private const int BehaviourCount = 1000;
    private const double FrameSeconds = 1.0 / 60;
    private const string UpdateScript = "local n = 0\nfunction update() n = n + 1 end";
    /// <summary>
    /// The same body under a name other than "update", so the behaviours load an equal script but
    /// define no update function.
    /// </summary>
    private const string NoHookScript = "local n = 0\nfunction work() n = n + 1 end";

    private readonly List<LuaTable> _directEnvironments = [];
    private LuaFunction[] _directUpdates = [];

    /// <summary>
    /// The two compared benchmarks share one setup, so both run with the same scene and the same
    /// functions present.
    /// </summary>
    [GlobalSetup(Targets = [nameof(DirectLuaFunctionCalls), nameof(EngineFrame)])]
    public void Setup() => SetUp(UpdateScript);

    [GlobalSetup(Target = nameof(EngineFrameWithoutHooks))]
    public void SetupWithoutHooks() => SetUp(NoHookScript);

    /// <summary>
    /// Makes no script functions, so the loops in Cleanup find nothing to dispose.
    /// </summary>
    [GlobalSetup(Target = nameof(EngineFrameOfPlainBehaviours))]
    public void SetupPlainBehaviours()
    {
        EngineLog.WriteToConsole = false;
        FrameLoop.Reset();
        for (int i = 0; i < BehaviourCount; i++)
        {
            new SceneObject("plain" + i).AddComponent<EmptyUpdate>();
        }
        // Steps once so that first-frame work stays out of the measured frames.
        FrameLoop.Step(FrameSeconds);
    }

    private void SetUp(string source)
    {
        EngineLog.WriteToConsole = false;
        FrameLoop.Reset();
        var script = new TextAsset("bench_update.lua.txt", source);
        for (int i = 0; i < BehaviourCount; i++)
        {
            // The attach sequence: the script text is set before the behaviour wakes.
            var go = new SceneObject("bench" + i);
            go.SetActive(false);
            go.AddComponent<LuaCallHost>().luaScript = script;
            go.SetActive(true);
        }
        FrameLoop.Step(FrameSeconds);

        LuaEnv env = LuaCallHost.luaEnv;
        _directUpdates = new LuaFunction[BehaviourCount];
        for (int i = 0; i < BehaviourCount; i++)
        {
            // Each run of the chunk gets its own table as environment and its own local n, so
            // there are 1,000 separate counters. The global function it defines is stored in that
            // table, while names missing there are looked up in the shared globals through
            // __index.
            LuaTable table = env.NewTable();
            // Only the C# handle is dropped at the end of this block; the Lua table stays alive as
            // the metatable of its owner.
            using (LuaTable meta = env.NewTable())
            {
                meta.Set("__index", env.Global);
                table.SetMetaTable(meta);
            }
            env.DoChunk(script.Bytes, script.Name, table);
            // The script without hooks has no "update", so the lookup falls back to "work". Any
            // other script passed to SetUp must define one of the two, or a null ends up in the
            // array.
            _directUpdates[i] = table.Get<LuaFunction>("update") ?? table.Get<LuaFunction>("work")!;
            _directEnvironments.Add(table);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (LuaFunction function in _directUpdates)
        {
            function.Dispose();
        }
        foreach (LuaTable table in _directEnvironments)
        {
            table.Dispose();
        }
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true, Description = "1,000 update functions called directly")]
    public void DirectLuaFunctionCalls()
    {
        // A local copy of the field lets the JIT drop the bounds check in the loop, which keeps
        // the baseline close to the calls alone.
        LuaFunction[] updates = _directUpdates;
        for (int i = 0; i < updates.Length; i++)
        {
            updates[i].Call();
        }
    }

    [Benchmark(Description = "one engine frame, 1,000 script behaviours")]
    public void EngineFrame() => FrameLoop.Step(FrameSeconds);

    [Benchmark(Description = "one engine frame, 1,000 script behaviours, no hook bound")]
    public void EngineFrameWithoutHooks() => FrameLoop.Step(FrameSeconds);

    [Benchmark(Description = "one engine frame, 1,000 C# behaviours with an empty update")]
    public void EngineFrameOfPlainBehaviours() => FrameLoop.Step(FrameSeconds);

    /// <summary>
    /// Overrides Update with an empty body, so a frame over these behaviours costs only the
    /// engine's own dispatch, with no script involved.
    /// </summary>
    private sealed class EmptyUpdate : Behaviour
    {
        protected override void Update()
        {
        }
    }
}
