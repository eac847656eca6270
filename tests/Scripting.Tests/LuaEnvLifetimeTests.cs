/*
 * Checks how long objects live on both sides of the bridge: C# objects held by Lua, Lua references
 * held by C#, and script finalizers that call back into C#. Tick is the centre of it, as it lets
 * Lua collect garbage and carries out releases queued by other threads. The tests drive Tick and
 * the .NET collector in turn and watch weak references, HeldObjectCount and PendingReleases. The
 * last two run lists of bridge calls, successful and failing, and compare the Lua stack height
 * around each one.
 */
using System.Runtime.CompilerServices;
using Velmora.Scripting.Native;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public class LuaEnvLifetimeTests : IDisposable
{
    private readonly LuaEnv _lua = TestLua.New();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Must not be inlined: the local would then belong to the caller's frame and could keep the
    /// object alive, so the weak reference would say nothing about Lua.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference PushAndForget(string global)
    {
        var sample = new Sample("held");
        _lua.Global.Set(global, sample);
        return new WeakReference(sample);
    }

    /// <summary>
    /// Lua has to let go of the object before .NET can collect it, so each round ticks first and
    /// collects afterwards. It stops after 200 rounds without failing, so the caller must assert
    /// the condition itself.
    /// </summary>
    private void TickUntil(Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++)
        {
            _lua.Tick(TimeSpan.FromMilliseconds(50));
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void AnObjectLivesWhileLuaHoldsItAndIsCollectedAfterLuaDropsItAndTickRuns()
    {
        WeakReference weak = PushAndForget("kept");
        // Taken after the push, so it includes the object; once that is dropped the count must be
        // exactly one lower.
        int heldBefore = _lua.HeldObjectCount;

        // The same work that later frees the object must not free it while the global kept still
        // refers to it, although C# has no strong reference left.
        for (int i = 0; i < 3; i++)
        {
            _lua.Tick(TimeSpan.FromMilliseconds(50));
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(weak.IsAlive);
        Assert.Equal("held", _lua.DoString("return kept.Name")[0]);

        _lua.DoString("kept = nil");
        TickUntil(() => !weak.IsAlive);

        Assert.False(weak.IsAlive);
        Assert.Equal(heldBefore - 1, _lua.HeldObjectCount);
    }

    // The periodic tick alone: steps of its own for a heap that stopped growing, and the
    // allocation-driven steps (with 1 KB lent) while scripts allocate between ticks.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PeriodicTicksCollectWhatScriptsDroppedWhetherTheyAllocateOrNot(bool allocating)
    {
        WeakReference weak = PushAndForget("dropped");
        _lua.DoString("dropped = nil");

        // Stops as soon as the object is gone; 2000 rounds is only the limit before the test
        // fails.
        for (int i = 0; i < 2000 && weak.IsAlive; i++)
        {
            if (allocating)
            {
                // Makes 201 short-lived tables per round, so the Lua heap keeps growing between
                // ticks.
                _lua.DoString("local t = {} for i = 1, 200 do t[i] = { i } end");
            }
            _lua.Tick();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void TheSameObjectPushedAgainAfterItsUserdataDiedGetsAWorkingUserdata()
    {
        var sample = new Sample("again");
        _lua.Global.Set("a", sample);
        // An object with a finalizer survives the cycle that runs it and is freed by a later one,
        // hence two collections.
        _lua.DoString("a = nil collectgarbage() collectgarbage()");
        // Pushes the same C# object again, so any record of its dead userdata must not be reused.
        _lua.Global.Set("b", sample);
        // Collects once more with b in place, so late cleanup of the old userdata would show if it
        // damaged the new one.
        _lua.DoString("collectgarbage() collectgarbage()");
        Assert.Equal("again", _lua.DoString("return b.Name")[0]);
    }

    [Fact]
    public void ReferencesReleasedOnOtherThreadsWaitForTick()
    {
        // The table is held only by C#; a weak table tells whether Lua can still reach it.
        LuaTable table = (LuaTable)_lua.DoString("watch = setmetatable({}, { __mode = 'k' }) local t = {} watch[t] = true return t")[0]!;
        var thread = new Thread(table.Dispose);
        thread.Start();
        thread.Join();
        // Dispose on a foreign thread only queues the release, as that thread must not touch the
        // Lua state.
        Assert.Equal(1, _lua.PendingReleases);
        // The weak-keyed table still has its one entry after a full collection, so Lua still sees
        // the table as referenced. After the tick the same count must be 0.
        Assert.Equal(1L, _lua.DoString("collectgarbage() collectgarbage() local n = 0 for _ in pairs(watch) do n = n + 1 end return n")[0]);

        _lua.Tick();

        Assert.Equal(0, _lua.PendingReleases);
        Assert.Equal(0L, _lua.DoString("collectgarbage() collectgarbage() local n = 0 for _ in pairs(watch) do n = n + 1 end return n")[0]);
    }

    /// <summary>
    /// Kept out of line so that no result array stays in the caller's frame and the returned
    /// function reference can be finalized.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropAFunction() => _lua.DoString("return function() end");

    [Fact]
    public void FinalizedReferencesAreQueuedNotReleasedOnTheFinalizerThread()
    {
        DropAFunction();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // At least one and not exactly one, since other references may be finalized in the same
        // collection.
        Assert.True(_lua.PendingReleases >= 1);
        _lua.Tick();
        Assert.Equal(0, _lua.PendingReleases);
    }

    [Fact]
    public void AScriptFinalizerThatCallsBackThroughCSharpDuringTickIsHarmless()
    {
        // The 50 tables are unreachable at once, so their finalizers run during later ticks. Each
        // calls into C# twice: one callback adds 1 to ran, and the other raises an error that
        // pcall must catch.
        _lua.DoString("""
            ran = 0
            for i = 1, 50 do
                setmetatable({}, { __gc = function()
                    clr.Sample.CallBack(function(x) ran = ran + x end, 1)
                    pcall(clr.Sample.CallBack, function() error("in __gc") end, 0)
                end })
            end
            """);
        int top = LuaNative.lua_gettop(_lua.Handle);
        for (int i = 0; i < 20; i++)
        {
            _lua.Tick(TimeSpan.FromMilliseconds(20));
        }
        Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
        // Exactly 50 means that every finalizer ran once and none was cut short before its
        // counting call.
        Assert.Equal(50L, _lua.Global["ran"]);
    }

    [Fact]
    public void AScriptFinalizerRunByAnAllocationFromCSharpGetsItsOwnErrorFromAHookShapedCallback()
    {
        // The finalizer runs inside NewTable's allocation, below a C function's frame: the
        // no-argument call path must not take that frame's first slot for its message handler.
        _lua.DoString("""
            calls = 0
            function act() calls = calls + 1 error("boom") end
            setmetatable({}, { __gc = function() result = clr.Sample.RunAction(act) end })
            """);
        int top = LuaNative.lua_gettop(_lua.Handle);
        // When Lua runs the finalizer is not under the test's control, so tables are allocated
        // until result appears, with a limit that keeps a failure from looping forever.
        for (int i = 0; i < 1_000_000 && _lua.Global["result"] is null; i++)
        {
            _lua.NewTable().Dispose();
        }
        // Only the end is compared because Lua puts the chunk name and line before the text.
        Assert.EndsWith("boom", (string)_lua.Global["result"]!);
        Assert.Equal(1L, _lua.Global["calls"]);
        Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
    }

    [Fact]
    public void EveryBridgeCallKindLeavesTheStackAsItFoundIt()
    {
        _lua.AddLoader((ref string name) => "return { value = 1 }"u8.ToArray());
        // The functions, tables and objects are globals shared by the actions below, which run in
        // list order on one state.
        _lua.DoString("function f(x) return x, 2 end t = { k = 'v' } s = clr.Sample('x') h = clr.HookedSample");
        using LuaFunction f = _lua.Global.Get<LuaFunction>("f")!;
        using LuaTable t = _lua.Global.Get<LuaTable>("t")!;
        var actions = new (string Kind, Action Run)[]
        {
            ("DoString", () => _lua.DoString("return 1, 2, 3")),
            ("DoString error", () => Assert.Throws<LuaScriptException>(() => _lua.DoString("error('x')"))),
            ("compile error", () => Assert.Throws<LuaScriptException>(() => _lua.DoString("("))),
            ("Call()", f.Call),
            ("Call(args)", () => f.Call(1, "a", null, new Sample())),
            ("delegate", () => f.Cast<Func<int, int>>()(3)),
            ("delegate wrong result", () => Assert.Throws<LuaScriptException>(() => _lua.DoString("return function() return 'x' end")[0]
                .As<LuaFunction>().Cast<Func<int>>()())),
            ("table get", () => t.Get<string>("k")),
            ("table set", () => t.Set("k2", new Sample())),
            ("table pairs", () => t.Pairs()),
            ("new table", () => _lua.NewTable().Dispose()),
            ("require", () => _lua.DoString("require 'm'")),
            ("hook", () =>
            {
                _lua.DoString("hotfix(h, 'Compute', function(self, x) return x end)");
                new HookedSample().Compute(2);
                // Takes the patch off again, so HookedSample is not left calling into this state.
                _lua.DoString("hotfix(h, 'Compute', nil)");
            }),
            ("event", () => _lua.DoString("local function l() end s.Said:add(l) s:Say('a') s.Said:remove(l)")),
            ("tick", _lua.Tick),
        };
        foreach ((string kind, Action run) in actions)
        {
            // Measured anew for each action, so the kind in the failure message points to the call
            // that left the stack uneven.
            int top = LuaNative.lua_gettop(_lua.Handle);
            run();
            Assert.True(top == LuaNative.lua_gettop(_lua.Handle), kind);
        }
    }

    [Fact]
    public void ACallWithAReleasedReferenceThrowsAndLeavesTheStackAsItFoundIt()
    {
        _lua.DoString("function f(x) return x end function g() end");
        using LuaFunction f = _lua.Global.Get<LuaFunction>("f")!;
        using LuaTable live = _lua.NewTable();
        LuaTable released = _lua.NewTable();
        released.Dispose();
        // g exists just to be released, as f must stay usable for the rows that pass it a bad
        // argument.
        LuaFunction releasedFunction = _lua.Global.Get<LuaFunction>("g")!;
        releasedFunction.Dispose();
        var actions = new (string Kind, Action Run)[]
        {
            ("call with a released argument", () => f.Call(released)),
            ("delegate of a released function", () => releasedFunction.Cast<Func<int, int>>()(1)),
            ("table get on a released table", () => released.Get<string>("k")),
            ("table set on a released table", () => released.Set("k", 1)),
            ("table set of a released value", () => live.Set("k", released)),
            ("released metatable", () => live.SetMetaTable(released)),
            ("chunk with a released environment", () => _lua.DoString("x = 1", "chunk", released)),
            ("routine of a released function", () => _ = new LuaRoutine(releasedFunction)),
        };
        foreach ((string kind, Action run) in actions)
        {
            int top = LuaNative.lua_gettop(_lua.Handle);
            // Assert.Throws wants this exact type, so a LuaScriptException raised from inside Lua
            // would not pass.
            Assert.Throws<ObjectDisposedException>(run);
            Assert.True(top == LuaNative.lua_gettop(_lua.Handle), kind);
        }
        // The hook path still finds its handler where it expects it.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("error('still fine')"));
    }
}

internal static class ObjectCasts
{
    /// <summary>
    /// Lets a cast follow an index or a call in one chain. A value of another type throws
    /// InvalidCastException, while null passes through for reference types.
    /// </summary>
    public static T As<T>(this object? o) => (T)o!;
}
