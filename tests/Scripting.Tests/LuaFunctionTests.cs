/*
 * Exercises Lua functions held by C#, called either through Call with loose arguments or through
 * Cast as a typed delegate. The Function helper compiles a source expression in the test's own
 * state and returns the wrapper. The tests follow arguments, results and errors across the border
 * in both directions, and compare the native stack top where a failed or nested call could leave
 * values behind. xUnit creates a new instance for each test, so globals such as n do not leak
 * between them.
 */
using Velmora.Scripting.Native;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public class LuaFunctionTests : IDisposable
{
    private readonly LuaEnv _lua = TestLua.New();

    /// <summary>
    /// Custom delegate types show that Cast is not limited to Action and Func.
    /// </summary>
    public delegate void PointHandler(Sample record);

    public delegate SamplePoint Mover(SamplePoint p, int dx);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The added return turns a function expression into a chunk result; source must therefore be
    /// an expression, not a statement.
    /// </summary>
    private LuaFunction Function(string source) => (LuaFunction)_lua.DoString("return " + source)[0]!;

    [Fact]
    public void DelegatesOfSeveralShapesPassArgumentsAndResults()
    {
        using LuaFunction counter = Function("function() n = (n or 0) + 1 end");
        // The global n starts as nil, so the delegate call makes it 1 and the plain Call makes it
        // 2.
        counter.Cast<Action>()();
        counter.Call();
        Assert.Equal(2L, _lua.Global["n"]);

        Assert.Equal(7.5, Function("function(a, b) return a + b end").Cast<Func<double, double, double>>()(3, 4.5));
        Assert.Equal(6, Function("function(x) return x * 2 end").Cast<Func<int, int>>()(3));
        Assert.Equal(9L, Function("function(x) return x + 1 end").Cast<Func<long, long>>()(8));
        Assert.True(Function("function(s) return s == 'yes' end").Cast<Func<string, bool>>()("yes"));
        Assert.Equal("ab", Function("function(a, b) return a .. b end").Cast<Func<string, string, string>>()("a", "b"));

        string? got = null;
        // An Action has no result to inspect, so the script reports its argument back through this
        // C# delegate.
        _lua.Global.Set("record", new Action<string>(s => got = s));
        Function("function(f) record('f=' .. f) end").Cast<Action<float>>()(0.5f);
        Assert.Equal("f=0.5", got);

        var sample = new Sample("rec");
        Function("function(r) r.Name = 'seen' end").Cast<PointHandler>()(sample);
        // The script's write shows on the caller's own object, so the Sample was passed by
        // reference.
        Assert.Equal("seen", sample.Name);

        SamplePoint moved = Function("function(p, dx) p.X = p.X + dx return p end").Cast<Mover>()(new SamplePoint { X = 1, Y = 2 }, 4);
        Assert.Equal((5, 2), (moved.X, moved.Y));
    }

    [Fact]
    public void ScriptFunctionsBecomeParametersOfCSharpMethods()
    {
        Assert.Equal(new object?[] { 11L, "z" }, _lua.DoString("""
            local seen
            local r = clr.Sample.CallBack(function(x) return x + 1 end, 10)
            local s = clr.Sample.CallBackString(function(v) seen = v end, "z")
            return r, seen
            """));
    }

    [Fact]
    public void AScriptErrorComesBackWithMessageAndTraceback()
    {
        _lua.DoString("function fail(x)\n  local t = nil\n  return t.field\nend", "module_a");
        using LuaFunction fail = _lua.Global.Get<LuaFunction>("fail")!;
        int top = LuaNative.lua_gettop(_lua.Handle);

        var e1 = Assert.Throws<LuaScriptException>(() => fail.Call());
        var e2 = Assert.Throws<LuaScriptException>(() => fail.Cast<Func<int, int>>()(1));
        var e3 = Assert.Throws<LuaScriptException>(() => fail.Call(1, "two"));

        foreach (LuaScriptException e in new[] { e1, e2, e3 })
        {
            Assert.Equal("module_a:3: attempt to index a nil value (local 't')", e.Message);
            Assert.Contains("module_a:3: in function", e.LuaTraceback);
        }
        // Three failed calls in a row must leave the stack top where it was.
        Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
    }

    [Fact]
    public void AWrongResultTypeIsAClearError()
    {
        var e = Assert.Throws<LuaScriptException>(() => Function("function() return {} end").Cast<Func<int>>()());
        Assert.Equal("a Lua function bound as a delegate returned table as result #1 where Int32 was expected", e.Message);
        // nil cannot become a long and throws, while the nullable string below accepts it as null.
        var n = Assert.Throws<LuaScriptException>(() => Function("function() return nil end").Cast<Func<long>>()());
        Assert.Contains("returned nil", n.Message);
        Assert.Null(Function("function() return nil end").Cast<Func<string?>>()());
    }

    [Fact]
    public void CallReturnsEveryResult()
    {
        // The nil in third place must keep its position as null and not cut off the true after it.
        Assert.Equal(new object?[] { 1L, "two", null, true }, Function("function() return 1, 'two', nil, true end").Call([]));
    }

    [Fact]
    public void NestedCSharpToLuaToCSharpCallsKeepTheStackBalanced()
    {
        using LuaFunction f = Function("function(n) return clr.Sample.CallBack(function(x) return x * 3 end, n) end");
        int top = LuaNative.lua_gettop(_lua.Handle);
        Assert.Equal(12, f.Cast<Func<int, int>>()(4));
        Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
    }

    [Fact]
    public void DisposedStateRefusesCalls()
    {
        LuaFunction f = Function("function() end");
        // The wrapper outlives its state here. The test class disposes the state again afterwards,
        // so Dispose has to tolerate a second call.
        _lua.Dispose();
        Assert.Throws<ObjectDisposedException>(() => f.Call());
    }
}
