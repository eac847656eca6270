using BenchmarkDotNet.Attributes;
using KeraLua;
using MoonSharp.Interpreter;
using Velmora.Engine.Assets;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Scripting;

/// <summary>
/// One engine frame with 1,000 script behaviours whose scripts define "update" (a local counter
/// increment). "Velmora" is the shell's own LuaCallHost on the shared state; the peers are a
/// bench-only behaviour calling the same script through NLua, MoonSharp or raw KeraLua; "C# no-op"
/// calls an empty C# delegate, the engine's own dispatch cost; "scripts only" runs the 1,000
/// update functions from one Lua loop in one behaviour, the scripts' own work. Goal: Velmora
/// minus C# no-op minus scripts only under 0.1 ms.
/// </summary>
[MemoryDiagnoser]
public class ScriptFrameBenchmarks
{
    public const int BehaviourCount = 1_000;

    private const string ModuleName = "bench_update";
    private const string Script = "local n = 0 function update() n = n + 1 end";

    private readonly List<IDisposable> _peers = [];

    [Params("Velmora", "NLua", "MoonSharp", "raw KeraLua", "C# no-op", "scripts only")]
    public string Binding { get; set; } = "Velmora";

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        switch (Binding)
        {
            case "Velmora":
                HostScript.luaTextDic[ModuleName] = new TextAsset(ModuleName, Script);
                for (int i = 0; i < BehaviourCount; i++)
                {
                    HostScript.AddLuaCallHost(new SceneObject("b" + i), ModuleName, "");
                }
                break;
            case "NLua":
                var nlua = new NLua.Lua();
                _peers.Add(nlua);
                AddPeers(() =>
                {
                    // One environment per behaviour, as a script behaviour has.
                    var update = (NLua.LuaFunction)nlua.DoString(
                        "local env = setmetatable({}, { __index = _G }) " +
                        $"local f = load([[{Script}]], 'bench', 't', env) f() return env.update", "bench")[0];
                    return () => update.Call();
                });
                break;
            case "MoonSharp":
                var moon = new Script();
                AddPeers(() =>
                {
                    var env = new Table(moon);
                    env.MetaTable = new Table(moon);
                    env.MetaTable["__index"] = moon.Globals;
                    moon.DoString(Script, env);
                    DynValue update = env.Get("update");
                    return () => moon.Call(update);
                });
                break;
            case "raw KeraLua":
                var raw = new KeraLua.Lua();
                _peers.Add(raw);
                raw.DoString("function handler(e) return debug.traceback(e, 2) end");
                raw.GetGlobal("handler");
                int handler = raw.Ref(LuaRegistry.Index);
                AddPeers(() =>
                {
                    raw.DoString("local env = setmetatable({}, { __index = _G }) " +
                        $"local f = load([[{Script}]], 'bench', 't', env) f() return env.update");
                    int reference = raw.Ref(LuaRegistry.Index);
                    return () =>
                    {
                        int top = raw.GetTop();
                        raw.RawGetInteger(LuaRegistry.Index, handler);
                        raw.RawGetInteger(LuaRegistry.Index, reference);
                        raw.PCall(0, 0, top + 1);
                        raw.SetTop(top);
                    };
                });
                break;
            case "scripts only":
                var lua = new Velmora.Scripting.LuaEnv();
                _peers.Add(lua);
                lua.DoString($$"""
                    fns = {}
                    for i = 1, {{BehaviourCount}} do
                        local env = setmetatable({}, { __index = _G })
                        load([[{{Script}}]], "bench", "t", env)()
                        fns[i] = env.update
                    end
                    function all() for i = 1, #fns do fns[i]() end end
                    """);
                Velmora.Scripting.LuaFunction all = lua.Global.Get<Velmora.Scripting.LuaFunction>("all")!;
                new SceneObject("all").AddComponent<PeerScriptBehaviour>().Hook = all.Call;
                break;
            default:
                AddPeers(() => static () => { });
                break;
        }
        // The first frame runs the pending starts; measured frames are steady state.
        FrameLoop.Step(1.0 / 60.0);
    }

    private void AddPeers(Func<Action> makeHook)
    {
        for (int i = 0; i < BehaviourCount; i++)
        {
            var peer = new SceneObject("b" + i).AddComponent<PeerScriptBehaviour>();
            peer.Hook = makeHook();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        FrameLoop.Reset();
        HostScript.luaTextDic.Remove(ModuleName);
        foreach (IDisposable peer in _peers)
        {
            peer.Dispose();
        }
        _peers.Clear();
    }

    [Benchmark]
    public void Frame() => FrameLoop.Step(1.0 / 60.0);

    /// <summary>A script behaviour stand-in for the peers: calls its bound "update" each frame.</summary>
    private sealed class PeerScriptBehaviour : Behaviour
    {
        public Action? Hook;

        protected override void Update() => Hook!();
    }
}
