/*
 * Runs Lua functions as frame-driven routines and checks when each step runs, what stops them and
 * how their errors are logged. The constructor puts a behaviour in the scene and gives it to Lua
 * as the global "owner", so scripts can name who carries the routine. Each test starts routines
 * from Lua, advances time with Frames, then reads Lua globals back or looks at the captured
 * Errors.
 */
using Velmora.Engine.Scene;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public class LuaRoutineTests : EngineScope
{
    private readonly PlainBehaviour _owner;

    public LuaRoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<PlainBehaviour>();
        Lua.Global.Set("owner", _owner);
    }

    public override void Dispose()
    {
        // DefaultOwner is static and would outlive the test; the test that expects a script error
        // without an owner needs it to be null.
        LuaRoutine.DefaultOwner = null;
        base.Dispose();
    }

    private object? Global(string name) => Lua.Global[name];

    [Fact]
    public void ARoutineWaitsFramesAndGameSeconds()
    {
        // The Lua stack height is taken before the script runs and compared at the end, so a
        // routine that finishes must leave no values behind.
        int top = Velmora.Scripting.Native.LuaNative.lua_gettop(Lua.Handle);
        Lua.DoString("""
            steps = {}
            clr.LuaRoutine.Start(owner, function()
                steps[#steps + 1] = "go:first"
                coroutine.yield(nil)
                steps[#steps + 1] = "next frame"
                coroutine.yield(clr.WaitForSeconds(2))
                steps[#steps + 1] = "after wait"
            end)
            """);
        Assert.Equal(1L, Lua.DoString("return #steps")[0]); // the first step runs inside start
        Frames(1);
        Assert.Equal(2L, Lua.DoString("return #steps")[0]);
        Frames(10, 0.1); // 1.0 s of game time
        Assert.Equal(2L, Lua.DoString("return #steps")[0]);
        // The wait starts in the frame that adds step two. Ten frames of 0.1 reach 1.0 s, short of
        // 2; eleven more make 2.1 s, so the third step has run.
        Frames(11, 0.1);
        Assert.Equal(new object?[] { 3L, "go:first", "after wait" }, Lua.DoString("return #steps, steps[1], steps[3]"));
        Assert.Empty(Errors);
        Assert.Equal(top, Velmora.Scripting.Native.LuaNative.lua_gettop(Lua.Handle));
    }

    [Fact]
    public void WithoutABehaviourTheRoutineRunsOnTheDefaultOwner()
    {
        var runner = new SceneObject("runner").AddComponent<PlainBehaviour>();
        LuaRoutine.DefaultOwner = () => runner;
        Lua.DoString("""
            ticks = 0
            r = clr.LuaRoutine.Start(nil, function() while true do ticks = ticks + 1 coroutine.yield() end end)
            """);
        // The first tick happens inside Start and each of the three frames adds one, giving 4. The
        // count must still be 4 three frames after Stop.
        Frames(3);
        Assert.Equal(4L, Global("ticks"));
        Lua.DoString("clr.LuaRoutine.Stop(nil, r)");
        Frames(3);
        Assert.Equal(4L, Global("ticks"));
    }

    [Fact]
    public void StartWithoutABehaviourOrADefaultOwnerIsAScriptError()
    {
        // pcall turns the failure into false plus a message, so the test reads both as results
        // instead of catching an exception.
        object?[] r = Lua.DoString("return pcall(clr.LuaRoutine.Start, nil, function() end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("no behaviour given and no default owner set for Lua routines", (string)r[1]!);
    }

    [Fact]
    public void AnErrorIsLoggedWithItsTracebackAndEndsThatRoutineOnly()
    {
        Lua.DoString("""
            other = 0
            clr.LuaRoutine.Start(owner, function() coroutine.yield() error("routine broke") end)
            clr.LuaRoutine.Start(owner, function() while true do other = other + 1 coroutine.yield() end end)
            """, "launch");
        int top = Velmora.Scripting.Native.LuaNative.lua_gettop(Lua.Handle);
        Frames(3);
        Assert.Equal(top, Velmora.Scripting.Native.LuaNative.lua_gettop(Lua.Handle));
        Assert.Equal(4L, Global("other"));
        string error = Assert.Single(Errors);
        Assert.StartsWith("Lua routine error: launch:2: routine broke", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void AnErrorMessageStaysOnTheFirstLineOfItsEntry_TheTracebackOnIndentedLines()
    {
        // The raw string passes \n to Lua as an escape, so the message holds a real line break.
        // Level 0 keeps Lua from prefixing a position. The log must show that break as a backslash
        // and an n, so the second half cannot pass for an entry of its own.
        Lua.DoString("""clr.LuaRoutine.Start(owner, function() error("broke\nLua routine error: forged", 0) end)""", "launch");
        Frames(2);
        string[] lines = Assert.Single(Errors).Split('\n');
        Assert.Equal("Lua routine error: broke\\nLua routine error: forged", lines[0]);
        Assert.All(lines[1..], line => Assert.StartsWith("\t", line));
        Assert.Equal("\tstack traceback:", lines[1]);
    }

    [Fact]
    public void ARoutineMayCallCSharpThatCallsBackIntoLua()
    {
        Lua.DoString("""
            results = {}
            clr.LuaRoutine.Start(owner, function()
                for i = 1, 3 do
                    results[i] = clr.Sample.CallBack(function(x) return x * 10 end, i)
                    local ok = pcall(clr.Sample.CallBack, function() error("inner") end, 0)
                    assert(not ok)
                    coroutine.yield()
                end
            end)
            """);
        // Pass 1 runs in Start, passes 2 and 3 in the next two frames, and the third frame lets
        // the loop end. A pcall that wrongly succeeded would trip the assert and show up in
        // Errors.
        Frames(3);
        Assert.Equal(new object?[] { 10L, 20L, 30L }, Lua.DoString("return results[1], results[2], results[3]"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void DestroyingTheBehaviourEndsItsRoutines()
    {
        Lua.DoString("""
            ticks = 0
            clr.LuaRoutine.Start(owner, function() while true do ticks = ticks + 1 coroutine.yield() end end)
            """);
        // Destroyed before any frame runs, so the single tick from Start is all that may be
        // counted.
        SceneObject.DestroyImmediate(_owner.SceneObject);
        Frames(3);
        Assert.Equal(1L, Global("ticks"));
    }
}
