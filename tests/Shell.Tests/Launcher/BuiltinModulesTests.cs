/*
 * Runs small Lua chunks in the shared state and checks how the two modules drive script coroutines
 * frame by frame. The constructor publishes a scene component as the Lua global "owner", and
 * scripts start their routines on it. Each test starts a routine, steps the game clock through
 * Frames, then reads Lua globals back through Global or a further chunk. The expected counts
 * follow from one rule: a routine runs up to its first yield inside start, and a bare yield
 * resumes it once per frame.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

/// <summary>The built-in modules "cs_coroutine" and "util", as scripts of the shared state use them.</summary>
public sealed class BuiltinModulesTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();
    private readonly CoroutineRunner _owner;

    /// <summary>
    /// Field initializers run before this body, so the fixture is already in place when the owner
    /// is created and handed to the shared state.
    /// </summary>
    public BuiltinModulesTests()
    {
        _owner = new SceneObject("owner").AddComponent<CoroutineRunner>();
        Lua.Global.Set("owner", _owner);
    }

    private static LuaEnv Lua => LuaCallHost.luaEnv;

    public void Dispose() => _fixture.Dispose();

    private static object? Global(string name) => Lua.Global[name];

    /// <summary>
    /// Game time advances by count times seconds, so Frames(10, 0.1) covers 1.0 s.
    /// </summary>
    private static void Frames(int count, double seconds = 0.1) => PersistentDataFixture.Step(count, seconds);

    [Fact]
    public void ARoutineWaitsFramesAndGameSecondsAndGetsTheExtraArguments()
    {
        Lua.DoString("""
            local cs_coroutine = require "cs_coroutine"
            steps = {}
            cs_coroutine.start(owner, function(tag)
                steps[#steps + 1] = tag .. ":first"
                coroutine.yield(nil)
                steps[#steps + 1] = "next frame"
                coroutine.yield(clr.WaitForSeconds(2))
                steps[#steps + 1] = "after wait"
            end, "go")
            """);
        Assert.Equal(1L, Lua.DoString("return #steps")[0]); // the first step runs inside start
        // One frame ends the bare yield; the routine then records "next frame" and begins its 2 s
        // wait, so the count is 2.
        Frames(1);
        Assert.Equal(2L, Lua.DoString("return #steps")[0]);
        Frames(10, 0.1); // 1.0 s of game time
        Assert.Equal(2L, Lua.DoString("return #steps")[0]);
        // The waiting frames now add up to 10 + 11 = 21, or 2.1 s, one frame beyond the 2 s wait,
        // so rounding in the sum of 0.1 steps can't decide the result.
        Frames(11, 0.1);
        Assert.Equal(new object?[] { 3L, "go:first", "after wait" }, Lua.DoString("return #steps, steps[1], steps[3]"));
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void WithoutABehaviourTheRoutineRunsOnTheCoroutineRunner()
    {
        // The runner has to exist before start is called with nil, and its object must bear this
        // exact name, because that is how the module finds it.
        var runner = new SceneObject(CoroutineRunner.ObjectName).AddComponent<CoroutineRunner>();
        // r is left global so that the later chunk can pass the same routine to stop.
        Lua.DoString("""
            local cs_coroutine = require "cs_coroutine"
            ticks = 0
            r = cs_coroutine.start(nil, function() while true do ticks = ticks + 1 coroutine.yield() end end)
            """);
        Frames(3);
        // One tick inside start plus one for each of three frames gives 4.
        Assert.Equal(4L, Global("ticks"));
        // stop gets nil as its behaviour, just as start did, so both resolve to the same runner.
        Lua.DoString("require('cs_coroutine').stop(nil, r)");
        Frames(3);
        Assert.Equal(4L, Global("ticks"));
        Assert.NotNull(runner);
    }

    [Fact]
    public void StopEndsTheRoutineOnItsBehaviour()
    {
        // r is local to this chunk; the global function stop closes over it, which lets the second
        // chunk end the routine.
        Lua.DoString("""
            local cs_coroutine = require "cs_coroutine"
            ticks = 0
            local r = cs_coroutine.start(owner, function() while true do ticks = ticks + 1 coroutine.yield() end end)
            stop = function() cs_coroutine.stop(owner, r) end
            """);
        Frames(2);
        Lua.DoString("stop()");
        Frames(2);
        // One tick inside start and two from frames make 3; the two frames after stop add nothing.
        Assert.Equal(3L, Global("ticks"));
    }

    [Fact]
    public void AnErrorIsLoggedWithItsTracebackAndEndsThatRoutineOnly()
    {
        // The chunk name "launch" and the position of the failing line matter: error stands on the
        // chunk's third line, which gives the "launch:3:" prefix checked below.
        Lua.DoString("""
            local cs_coroutine = require "cs_coroutine"
            other = 0
            cs_coroutine.start(owner, function() coroutine.yield() error("routine broke") end)
            cs_coroutine.start(owner, function() while true do other = other + 1 coroutine.yield() end end)
            """, "launch");
        Frames(3);
        // The failing routine breaks in the first frame, yet its neighbour on the same owner still
        // reaches 1 + 3 = 4.
        Assert.Equal(4L, Global("other"));
        string error = Assert.Single(_fixture.Errors);
        Assert.StartsWith("Lua routine error: launch:3: routine broke", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void AnEnumeratorFromUtilCanBeYieldedToWaitForIt()
    {
        // The outer routine yields an enumerator that has a yield of its own. "outer done" may
        // come only after the inner function has finished, so the order list shows whether the
        // wait was nested.
        Lua.DoString("""
            local util = require "util"
            local cs_coroutine = require "cs_coroutine"
            order = {}
            cs_coroutine.start(owner, function()
                coroutine.yield(util.enumerator(function(a)
                    order[#order + 1] = a
                    coroutine.yield()
                    order[#order + 1] = "inner done"
                end, "inner"))
                order[#order + 1] = "outer done"
            end)
            """);
        Frames(4);
        Assert.Equal(new object?[] { "inner", "inner done", "outer done" }, Lua.DoString("return order[1], order[2], order[3]"));
    }

    [Fact]
    public void DestroyingTheBehaviourEndsItsRoutines()
    {
        Lua.DoString("""
            ticks = 0
            require("cs_coroutine").start(owner, function() while true do ticks = ticks + 1 coroutine.yield() end end)
            """);
        SceneObject.DestroyImmediate(_owner.SceneObject);
        Frames(3);
        // The single tick comes from inside start; the owner is destroyed before any frame is
        // stepped.
        Assert.Equal(1L, Global("ticks"));
    }

    /// <summary>
    /// The owner component is a CoroutineRunner too, but its object is named "owner", so a start
    /// with nil doesn't fall back on it and raises an error that pcall catches.
    /// </summary>
    [Fact]
    public void StartWithoutARunnerIsAScriptError()
    {
        object?[] r = Lua.DoString("return pcall(function() local r = require('cs_coroutine').start(nil, function() end) return r end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("CoroutineRunner", (string)r[1]!);
        Assert.True(EngineObject.IsNoneOrDestroyed(null));
    }

    [Fact]
    public void UtilBindPassesItsArgumentsAndGivesBackTheFunctionWhenThereAreNone()
    {
        // With no arguments to bind, the very same function must come back: == on Lua functions
        // compares identity, so a wrapper would give false.
        Assert.Equal(new object?[] { "a-b", true }, Lua.DoString("""
            local util = require "util"
            local function join(x, y) return x .. "-" .. y end
            return util.bind(join, "a", "b")(), util.bind(join) == join
            """));
    }
}
