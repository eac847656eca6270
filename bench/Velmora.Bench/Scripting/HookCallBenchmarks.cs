using BenchmarkDotNet.Attributes;
using KeraLua;
using MoonSharp.Interpreter;
using Velmora.Scripting;

namespace Velmora.Bench.Scripting;

/// <summary>
/// C# calls a bound no-argument script hook once. Goal: our call within 1.5x of the raw KeraLua
/// registry-reference + protected-call loop, and at least 2x faster than NLua's LuaFunction.Call,
/// with no allocation. The floor is the two native calls every protected call needs (push the
/// function, lua_pcall under the resident handler) with no lock and no checks: no binding that
/// takes a lock and runs the hook in a protected call can be faster.
/// </summary>
[MemoryDiagnoser]
public class HookCallBenchmarks
{
    private const string HookSource = "count = 0 function hook() count = count + 1 end";

    private LuaEnv _lua = null!;
    private Velmora.Scripting.LuaFunction _hook = null!;
    private Action _hookAction = null!;
    private int _hookRef;
    private KeraLua.Lua _raw = null!;
    private int _rawHook;
    private int _rawHandler;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaHook = null!;
    private Script _moon = null!;
    private DynValue _moonHook = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaEnv();
        _lua.DoString(HookSource);
        _hook = _lua.Global.Get<Velmora.Scripting.LuaFunction>("hook")!;
        _hookAction = _hook.Cast<Action>();
        _hookRef = _hook.Reference;

        _raw = new KeraLua.Lua();
        _raw.DoString(HookSource + " function handler(e) return debug.traceback(e, 2) end");
        _raw.GetGlobal("hook");
        _rawHook = _raw.Ref(LuaRegistry.Index);
        _raw.GetGlobal("handler");
        _rawHandler = _raw.Ref(LuaRegistry.Index);

        _nlua = new NLua.Lua();
        _nlua.DoString(HookSource);
        _nluaHook = _nlua.GetFunction("hook");

        _moon = new Script();
        _moon.DoString(HookSource);
        _moonHook = _moon.Globals.Get("hook");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, Description = "raw KeraLua ref+pcall")]
    public void RawKeraLua()
    {
        int top = _raw.GetTop();
        _raw.RawGetInteger(LuaRegistry.Index, _rawHandler);
        _raw.RawGetInteger(LuaRegistry.Index, _rawHook);
        if (_raw.PCall(0, 0, top + 1) != LuaStatus.OK)
        {
            throw new InvalidOperationException(_raw.ToString(-1));
        }
        _raw.SetTop(top);
    }

    [Benchmark(Description = "floor: push + lua_pcall, no lock")]
    public void Floor()
    {
        IntPtr l = _lua.Handle;
        Velmora.Scripting.Native.LuaNative.lua_rawgeti(l, Velmora.Scripting.Native.LuaNative.LUA_REGISTRYINDEX, _hookRef);
        if (Velmora.Scripting.Native.LuaNative.lua_pcall(l, 0, 0, 1) != 0)
        {
            throw new InvalidOperationException("the hook failed");
        }
    }

    [Benchmark(Description = "Velmora LuaFunction.Call()")]
    public void VelmoraCall() => _hook.Call();

    [Benchmark(Description = "Velmora Cast<Action>()")]
    public void VelmoraAction() => _hookAction();

    [Benchmark(Description = "NLua LuaFunction.Call()")]
    public object[] NLuaCall() => _nluaHook.Call();

    [Benchmark(Description = "MoonSharp Script.Call")]
    public DynValue MoonSharpCall() => _moon.Call(_moonHook);
}
