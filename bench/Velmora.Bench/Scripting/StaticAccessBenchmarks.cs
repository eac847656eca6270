/*
 * Compares four ways for Lua code to reach static .NET members: this project's own binding, NLua,
 * MoonSharp and bare KeraLua callbacks. Setup builds one interpreter for each, defines fieldloop
 * and callloop in it and keeps handles to them, so a benchmark method does no more than start a
 * ready loop. The loops run inside Lua, which makes the cost of entering the interpreter a tiny
 * share of each figure. All four read the same static flag, which Setup turns on and Cleanup turns
 * off again.
 */
using BenchmarkDotNet.Attributes;
using KeraLua;
using MoonSharp.Interpreter;
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;

namespace Velmora.Bench.Scripting;

/// <summary>
/// A script reads a static bool field of a shell class (Router.isLoadingScene), or calls a static
/// method returning int64 (BenchTarget.GetLong: the shell has none that does no work of its own),
/// one million times in a Lua loop (figures are per access). Goal: the static call at least 5x and the
/// field read at least 2x faster than NLua, no allocation. Raw KeraLua is the limit: a global C
/// function per access, no member lookup.
/// </summary>
[MemoryDiagnoser]
public class StaticAccessBenchmarks
{
    /// <summary>
    /// Serves both as the loop's n and as OperationsPerInvoke, by which BenchmarkDotNet divides the
    /// time. The two must stay equal, or the figures are no longer per access.
    /// </summary>
    public const int Loops = 1_000_000;

    /// <summary>
    /// Run unchanged by three of the interpreters, so they differ only in how R and T are bound.
    /// Both are globals looked up on each pass, and must exist before a loop is called.
    /// </summary>
    private const string Loops_ = """
        function fieldloop(n) local b for i = 1, n do b = R.isLoadingScene end return b end
        function callloop(n) local v for i = 1, n do v = T.GetLong() end return v end
        """;

    private LuaEnv _lua = null!;
    private Velmora.Scripting.LuaFunction _fieldLoop = null!;
    private Velmora.Scripting.LuaFunction _callLoop = null!;
    private KeraLua.Lua _raw = null!;
    /// <summary>
    /// Lua holds only a native pointer to a callback. These fields keep the delegates reachable,
    /// because a collected one would crash the next call from Lua.
    /// </summary>
    private KeraLua.LuaFunction _rawFlag = null!;
    private KeraLua.LuaFunction _rawGetLong = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaFieldLoop = null!;
    private NLua.LuaFunction _nluaCallLoop = null!;
    private Script _moon = null!;
    private DynValue _moonFieldLoop = null!;
    private DynValue _moonCallLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = SharedLuaState.Create();
        // Must come before the chunk below, which looks up clr.BenchTarget as soon as it runs.
        _lua.ExposeAssemblies(typeof(BenchTarget).Assembly);
        _lua.DoString("T = clr.BenchTarget R = clr.Router\n" + Loops_);
        _fieldLoop = _lua.Global.Get<Velmora.Scripting.LuaFunction>("fieldloop")!;
        _callLoop = _lua.Global.Get<Velmora.Scripting.LuaFunction>("callloop")!;

        _raw = new KeraLua.Lua();
        _rawFlag = l =>
        {
            KeraLua.Lua.FromIntPtr(l).PushBoolean(Router.isLoadingScene);
            // Tells Lua how many values on the stack are results: the one just pushed.
            return 1;
        };
        _rawGetLong = l =>
        {
            KeraLua.Lua.FromIntPtr(l).PushInteger(BenchTarget.GetLong());
            return 1;
        };
        _raw.Register("flag", _rawFlag);
        _raw.Register("getlong", _rawGetLong);
        _raw.DoString("""
            function fieldloop(n) local b for i = 1, n do b = flag() end return b end
            function callloop(n) local v for i = 1, n do v = getlong() end return v end
            """);

        _nlua = new NLua.Lua();
        _nlua.LoadCLRPackage();
        _nlua.DoString("import('Velmora.Bench', 'Velmora.Bench.Scripting') import('Velmora.Shell', 'Velmora.Shell.Net') " +
            "T = BenchTarget R = Router\n" + Loops_);
        _nluaFieldLoop = _nlua.GetFunction("fieldloop");
        _nluaCallLoop = _nlua.GetFunction("callloop");

        // MoonSharp needs a type registered before CreateStatic can wrap it.
        UserData.RegisterType(typeof(BenchTarget));
        UserData.RegisterType(typeof(Router));
        _moon = new Script();
        _moon.Globals["T"] = UserData.CreateStatic(typeof(BenchTarget));
        _moon.Globals["R"] = UserData.CreateStatic(typeof(Router));
        _moon.DoString(Loops_);
        _moonFieldLoop = _moon.Globals.Get("fieldloop");
        _moonCallLoop = _moon.Globals.Get("callloop");

        // True differs from a bool's default, so a loop that fails to read the field cannot pass
        // the check below.
        Router.isLoadingScene = true;
        if (!(bool)_fieldLoop.Call(10)[0]! || (long)_callLoop.Call(10)[0]! != BenchTarget.GetLong())
        {
            throw new InvalidOperationException("the Velmora loops read wrong values");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Router.isLoadingScene = false;
        _lua.Dispose();
        _raw.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Loops, Description = "field: raw KeraLua C function")]
    [BenchmarkCategory("field")]
    public void FieldRaw()
    {
        // Pushes the function, then its one argument. Call(1, 0) pops both and drops the result,
        // so the stack is level again after each invocation.
        _raw.GetGlobal("fieldloop");
        _raw.PushInteger(Loops);
        _raw.Call(1, 0);
    }

    [Benchmark(OperationsPerInvoke = Loops, Description = "field: Velmora")]
    [BenchmarkCategory("field")]
    public void FieldVelmora() => _fieldLoop.Call(Loops);

    [Benchmark(OperationsPerInvoke = Loops, Description = "field: NLua")]
    [BenchmarkCategory("field")]
    public void FieldNLua() => _nluaFieldLoop.Call(Loops);

    [Benchmark(OperationsPerInvoke = Loops, Description = "field: MoonSharp")]
    [BenchmarkCategory("field")]
    public void FieldMoonSharp() => _moon.Call(_moonFieldLoop, Loops);

    [Benchmark(OperationsPerInvoke = Loops, Description = "call: raw KeraLua C function")]
    [BenchmarkCategory("call")]
    public void CallRaw()
    {
        _raw.GetGlobal("callloop");
        _raw.PushInteger(Loops);
        _raw.Call(1, 0);
    }

    [Benchmark(OperationsPerInvoke = Loops, Description = "call: Velmora")]
    [BenchmarkCategory("call")]
    public void CallVelmora() => _callLoop.Call(Loops);

    [Benchmark(OperationsPerInvoke = Loops, Description = "call: NLua")]
    [BenchmarkCategory("call")]
    public void CallNLua() => _nluaCallLoop.Call(Loops);

    [Benchmark(OperationsPerInvoke = Loops, Description = "call: MoonSharp")]
    [BenchmarkCategory("call")]
    public void CallMoonSharp() => _moon.Call(_moonCallLoop, Loops);
}
