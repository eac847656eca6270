/*
 * Checks a Lua state from the outside: chunk environments, type lookup by name, separation between
 * states, error text, refusal of binary chunks and table conversions. Each test builds its own
 * state, runs script text through DoString or DoChunk, and compares the returned values or the
 * LuaScriptException. Where an error is expected, the native stack top may also be compared before
 * and after, because a leftover slot would build up over repeated failures.
 */
using System.Text;
using Velmora.Scripting.Native;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public class LuaEnvTests
{
    [Fact]
    public void ChunkRunsInItsEnvironmentAndFallsBackToGlobals()
    {
        using var lua = TestLua.New();
        lua.DoString("shared = 10");
        using LuaTable env = lua.NewTable();
        using LuaTable meta = lua.NewTable();
        // Reads that miss in env go on to the globals, so shared gives 10 and mine becomes 11.
        // Writes do not follow __index, which is why mine stays out of the globals.
        meta.Set("__index", lua.Global);
        env.SetMetaTable(meta);

        lua.DoChunk(Encoding.UTF8.GetBytes("mine = shared + 1 function update() return mine end"), "behaviour", env);

        Assert.Equal(11L, env.Get<long>("mine"));
        Assert.Null(lua.Global["mine"]);
        using LuaFunction update = env.Get<LuaFunction>("update")!;
        Assert.Equal(new object?[] { 11L }, update.Call([]));
    }

    [Fact]
    public void SimpleNamesReachOnlyExposedAssembliesAndTheFirstExposedWinsAClash()
    {
        // A bare LuaEnv is used so that the test itself decides which assemblies are exposed.
        // Before that, the short name fails while the full name already resolves.
        using var lua = new LuaEnv();
        object?[] before = lua.DoString("return pcall(function() return clr.SceneObject end)");
        Assert.Equal(new object?[] { false, "chunk:1: clr: no type named 'SceneObject'" }, before);
        Assert.Equal(true, lua.DoString("return clr['Velmora.Engine.Scene.SceneObject'] ~= nil")[0]);

        lua.ExposeAssemblies(typeof(TestLua).Assembly, typeof(Velmora.Engine.Scene.SceneObject).Assembly);
        // Exposing the same assemblies again in reverse order must not change the winner: the
        // Clash type from the first call still answers to SceneObject.
        lua.ExposeAssemblies(typeof(Velmora.Engine.Scene.SceneObject).Assembly, typeof(TestLua).Assembly);

        Assert.Equal(typeof(Velmora.Scripting.Tests.Fixtures.Clash.SceneObject), lua.DoString("return clr.SceneObject")[0]);
        Assert.Equal(typeof(Velmora.Engine.Core.EngineLog), lua.DoString("return clr.EngineLog")[0]);
    }

    [Fact]
    public void TwoStatesKeepTheirBindingStateApart()
    {
        using var first = TestLua.New();
        // Not a using variable, because the test closes this state midway to see what survives.
        var second = TestLua.New();
        int heldBefore = second.HeldObjectCount;

        // Private access, a held object and a hook go into the first state. The second gets only
        // its own global s, so its held count may rise by exactly one.
        first.OpenPrivate(typeof(Sample));
        first.Global.Set("s", new Sample("first"));
        first.DoString("hotfix(clr.HookedSample, 'Compute', function(self, x) return -x end)");
        second.DoString("s = clr.Sample('second')");

        Assert.True(first.IsPrivateOpen(typeof(Sample)));
        Assert.False(second.IsPrivateOpen(typeof(Sample)));
        Assert.Equal(heldBefore + 1, second.HeldObjectCount);
        Assert.Equal(new object?[] { "first", "second" }, [first.DoString("return s.Name")[0], second.DoString("return s.Name")[0]]);

        // Closing the second state leaves the hook the first one installed.
        second.Dispose();
        Assert.Equal(-3, new HookedSample().Compute(3));
        first.Dispose();
        // With the hook's owner closed, Compute runs its C# body again and gives 13 for 3, where
        // the hook gave -3.
        Assert.Equal(13, new HookedSample().Compute(3));
    }

    [Theory]
    [InlineData("local x = nil\nreturn x.y", "gamelaunch_cs:2: attempt to index a nil value (local 'x')")]
    [InlineData("error('boom')", "gamelaunch_cs:1: boom")]
    [InlineData("local t = {} t = t +", "gamelaunch_cs:1: unexpected symbol near <eof>")]
    public void ErrorsNameTheChunkAndLine(string source, string message)
    {
        using var lua = TestLua.New();
        int top = LuaNative.lua_gettop(lua.Handle);

        var e = Assert.Throws<LuaScriptException>(() => lua.DoString(source, "gamelaunch_cs"));

        Assert.Equal(message, e.Message);
        Assert.Equal(top, LuaNative.lua_gettop(lua.Handle));
    }

    [Fact]
    public void RuntimeErrorsCarryATraceback()
    {
        using var lua = TestLua.New();
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("local function inner() error('deep') end\nlocal function outer() inner() end\nouter()", "tb"));
        Assert.Equal("tb:1: deep", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("tb:1: in", e.LuaTraceback);
        Assert.Contains("tb:2: in", e.LuaTraceback);
    }

    /// <summary>
    /// The same dump is offered directly to DoChunk and through a loader used by require, since
    /// both ways in must accept text only.
    /// </summary>
    [Theory]
    [InlineData("chunk")]
    [InlineData("module")]
    public void PrecompiledChunksAreRefused(string path)
    {
        using var lua = TestLua.New();
        // A real dump, carried out as hex: the binding reads Lua strings as UTF-8, which a dump is not.
        string hex = (string)lua.DoString("""
            return (string.dump(function() return 1 end):gsub(".", function(c) return string.format("%02x", c:byte()) end))
            """)[0]!;
        byte[] dump = Convert.FromHexString(hex);
        // Byte 0x1B opens a precompiled Lua chunk, so this proves the hex round trip produced a
        // real one before its refusal is tested.
        Assert.Equal(0x1B, dump[0]);
        lua.AddLoader((ref string name) => dump);

        var error = Assert.Throws<LuaScriptException>(() =>
        {
            if (path == "chunk")
            {
                lua.DoChunk(dump, "bin");
            }
            else
            {
                lua.DoString("require('precompiled')");
            }
        });

        Assert.Contains("attempt to load a binary chunk (mode is 't')", error.Message);
    }

    [Fact]
    public void TableGetSetAndConversions()
    {
        using var lua = TestLua.New();
        using LuaTable t = lua.NewTable();
        t.Set("i", 5);
        t.Set("s", "text");
        t.Set("b", true);
        t.Set("d", 2.5);
        lua.Global.Set("t", t);

        // math.type tells the two number subtypes apart: the C# int 5 must arrive as an integer
        // and the double 2.5 as a float.
        Assert.Equal(new object?[] { "integer", "string", "boolean", "float" },
            lua.DoString("return math.type(t.i), type(t.s), type(t.b), math.type(t.d)"));
        Assert.Equal(5, t.Get<int>("i"));
        Assert.Equal("text", t["s"]);
        Assert.Null(t["missing"]);
        // A missing key reads as null through the indexer, but a present value of the wrong type
        // throws.
        Assert.Throws<LuaScriptException>(() => t.Get<int>("s"));
    }
}
