using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MoonSharp.Interpreter;
using Velmora.Scripting;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Bench.Scripting;

/// <summary>
/// C# calling into Lua, shape by shape, each beside the same shape on NLua (the baseline of its
/// group): no arguments and no result (the per-frame hook), one number in and one out, and the
/// general params path (the hook with no arguments, and two arguments of two types with two
/// results). Goals: every shape faster than NLua's, the one-in-one-out shape at least 1.3x
/// faster. The floor group puts our no-argument hook beside the two native calls every
/// protected call needs (push the function, lua_pcall under the resident handler) with no lock
/// and no checks; goal: within 1.3x of it.
/// Setup fails unless every row gives the same results and runs the hook the same number of times.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class HookCallBenchmarks
{
    private const string Source = """
        count = 0
        function hook() count = count + 1 end
        function grow(x) return x * 1.5 end
        function label(n, name) return n + 1, name .. "!" end
        """;

    private const double GrowArgument = 3.25;
    private const double LabelNumber = 41;
    private const string LabelName = "cat";
    private static readonly object?[] NoValues = [];

    private LuaEnv _lua = null!;
    private Velmora.Scripting.LuaFunction _hook = null!;
    private Velmora.Scripting.LuaFunction _grow = null!;
    private Velmora.Scripting.LuaFunction _label = null!;
    private Action _hookAction = null!;
    private Func<double, double> _growFunc = null!;
    private int _hookRef;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaHook = null!;
    private NLua.LuaFunction _nluaGrow = null!;
    private NLua.LuaFunction _nluaLabel = null!;
    private Script _moon = null!;
    private DynValue _moonHook = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaEnv();
        _lua.DoString(Source);
        _hook = _lua.Global.Get<Velmora.Scripting.LuaFunction>("hook")!;
        _grow = _lua.Global.Get<Velmora.Scripting.LuaFunction>("grow")!;
        _label = _lua.Global.Get<Velmora.Scripting.LuaFunction>("label")!;
        _hookAction = _hook.Cast<Action>();
        _growFunc = _grow.Cast<Func<double, double>>();
        _hookRef = _hook.Reference;

        _nlua = new NLua.Lua();
        _nlua.DoString(Source);
        _nluaHook = _nlua.GetFunction("hook");
        _nluaGrow = _nlua.GetFunction("grow");
        _nluaLabel = _nlua.GetFunction("label");

        _moon = new Script();
        _moon.DoString(Source);
        _moonHook = _moon.Globals.Get("hook");

        SameWork();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, Description = "NLua Call()")]
    [BenchmarkCategory("no arguments")]
    public object[] NLuaNoArguments() => _nluaHook.Call();

    [Benchmark(Description = "Velmora Call()")]
    [BenchmarkCategory("no arguments")]
    public void NoArguments() => _hook.Call();

    [Benchmark(Description = "Velmora Cast<Action>()")]
    [BenchmarkCategory("no arguments")]
    public void NoArgumentsAction() => _hookAction();

    [Benchmark(Description = "MoonSharp Script.Call")]
    [BenchmarkCategory("no arguments")]
    public DynValue MoonSharpNoArguments() => _moon.Call(_moonHook);

    [Benchmark(Baseline = true, Description = "floor: push + lua_pcall, no lock")]
    [BenchmarkCategory("floor")]
    public void Floor()
    {
        IntPtr l = _lua.Handle;
        lua_rawgeti(l, LUA_REGISTRYINDEX, _hookRef);
        if (lua_pcall(l, 0, 0, LuaEnv.HandlerSlot) != LUA_OK)
        {
            throw new InvalidOperationException("the hook failed");
        }
    }

    [Benchmark(Description = "Velmora Call() beside the floor")]
    [BenchmarkCategory("floor")]
    public void NoArgumentsBesideFloor() => _hook.Call();

    [Benchmark(Baseline = true, Description = "NLua (double)Call(x)[0]")]
    [BenchmarkCategory("one in, one out")]
    public double NLuaOneInOneOut() => (double)_nluaGrow.Call(GrowArgument)[0];

    [Benchmark(Description = "Velmora Cast<Func<double, double>>()")]
    [BenchmarkCategory("one in, one out")]
    public double OneInOneOut() => _growFunc(GrowArgument);

    [Benchmark(Baseline = true, Description = "NLua Call() of the hook")]
    [BenchmarkCategory("general params, none given")]
    public object[] NLuaGeneralNone() => _nluaHook.Call();

    [Benchmark(Description = "Velmora Call(params []) of the hook")]
    [BenchmarkCategory("general params, none given")]
    public object?[] GeneralNone() => _hook.Call(NoValues);

    [Benchmark(Baseline = true, Description = "NLua Call(n, name)")]
    [BenchmarkCategory("general params")]
    public object[] NLuaGeneral() => _nluaLabel.Call(LabelNumber, LabelName);

    [Benchmark(Description = "Velmora Call(n, name)")]
    [BenchmarkCategory("general params")]
    public object?[] General() => _label.Call(LabelNumber, LabelName);

    // Every row of a group does the same work: the hook runs once a call, and the functions give the same values.
    private void SameWork()
    {
        const int Calls = 10;
        (string Name, Action Call)[] hookRows =
        [
            ("NLua", () => NLuaNoArguments()), ("Velmora", NoArguments), ("Velmora Action", NoArgumentsAction),
            ("MoonSharp", () => MoonSharpNoArguments()), ("floor", Floor), ("Velmora beside floor", NoArgumentsBesideFloor),
            ("NLua general", () => NLuaGeneralNone()), ("Velmora general", () => GeneralNone()),
        ];
        foreach ((string name, Action call) in hookRows)
        {
            double before = HookCount(name);
            for (int i = 0; i < Calls; i++)
            {
                call();
            }
            if (HookCount(name) - before != Calls)
            {
                throw new InvalidOperationException($"{name}: the hook did not run once a call");
            }
        }
        if (NLuaOneInOneOut() != GrowArgument * 1.5 || OneInOneOut() != GrowArgument * 1.5)
        {
            throw new InvalidOperationException($"one in, one out: NLua {NLuaOneInOneOut()}, Velmora {OneInOneOut()}");
        }
        object[] theirs = NLuaGeneral();
        object?[] ours = General();
        if (theirs.Length != 2 || ours.Length != 2 || Convert.ToDouble(theirs[0]) != LabelNumber + 1 || Convert.ToDouble(ours[0]) != LabelNumber + 1
            || (string)theirs[1] != LabelName + "!" || (string?)ours[1] != LabelName + "!")
        {
            throw new InvalidOperationException(
                $"general params: NLua ({string.Join(", ", theirs)}), Velmora ({string.Join(", ", ours)})");
        }
    }

    private double HookCount(string row) => row switch
    {
        "NLua" or "NLua general" => Convert.ToDouble(_nlua["count"]),
        "MoonSharp" => _moon.Globals.Get("count").Number,
        _ => Convert.ToDouble(_lua.Global.Get<object>("count")),
    };
}
