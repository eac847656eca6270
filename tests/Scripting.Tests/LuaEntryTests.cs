/*
 * Makes calls from C# into Lua fail in many ways and checks that the failure leaves nothing
 * behind: no stack slots, no broken message handler and no held lock. The constructor defines Lua
 * globals that fail on purpose, and Failures pairs a named action with the message it must
 * produce. Cases runs every such name twice, once from idle and once from inside a C# callback
 * that Lua is calling. The other tests cover argument counts and calls into a state that is
 * already closed.
 */
using Velmora.Scripting.Native;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

/// <summary>Every kind of entry from C# into Lua, failing at idle and from inside a running entry.</summary>
public sealed class LuaEntryTests : IDisposable
{
    private readonly LuaEnv _lua = TestLua.New();

    public LuaEntryTests()
    {
        _lua.DoString("""
            function fails() error("in function") end
            function returns_table() return {} end
            strict = setmetatable({}, {
                __index = function(_, k) error("no read of " .. k) end,
                __newindex = function(_, k) error("no write of " .. k) end,
            })
            function ok(x) return x end
            """, "setup");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Hands out names and not the delegates, so xUnit can list each case by a readable name; the
    /// test looks the action up in Failures. Ten kinds give twenty rows.
    /// </summary>
    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        foreach (string kind in Failures.Keys)
        {
            data.Add(kind, false);
            data.Add(kind, true);
        }
        return data;
    }

    // Each fails inside the entry: a Lua error, a released reference, a result that does not convert.
    private static readonly Dictionary<string, (Action<LuaEnv> Run, string Message)> Failures = new()
    {
        ["chunk that raises"] = (lua => lua.DoString("error('in chunk')"), "chunk:1: in chunk"),
        ["chunk that does not compile"] = (lua => lua.DoString("local = 1"), "chunk:1: <name> expected near '='"),
        ["call that raises"] = (lua => Use(lua.Global.Get<LuaFunction>("fails")!, f => f.Call(1, 2)), "setup:1: in function"),
        ["hook call that raises"] = (lua => Use(lua.Global.Get<LuaFunction>("fails")!, f => f.Call()), "setup:1: in function"),
        ["delegate that raises"] = (lua => Use(lua.Global.Get<LuaFunction>("fails")!, f => f.Cast<Func<int, int>>()(1)), "setup:1: in function"),
        ["delegate result of the wrong type"] = (lua => Use(lua.Global.Get<LuaFunction>("returns_table")!, f => f.Cast<Func<int>>()()), "returned table as result #1 where Int32 was expected"),
        ["table read that raises"] = (lua => Use(lua.Global.Get<LuaTable>("strict")!, t => t.Get<string>("k")), "setup:4: no read of k"),
        ["table write that raises"] = (lua => Use(lua.Global.Get<LuaTable>("strict")!, t => t.Set("k", 1)), "setup:5: no write of k"),
        ["table read that does not convert"] = (lua => lua.Global.Get<int>((object)"strict"), "table field 'strict' is a table, not a Int32"),
        ["call with a released argument"] = (lua =>
        {
            LuaTable released = lua.NewTable();
            released.Dispose();
            // The function is live and only its argument is released, so the call must fail over
            // the argument.
            Use(lua.Global.Get<LuaFunction>("ok")!, f => f.Call(released));
        }, "The Lua reference was released."),
    };

    private static void Use<T>(T reference, Action<T> run)
        where T : LuaReference
    {
        // The action is expected to throw, and using still releases the reference on the way out.
        using (reference)
        {
            run(reference);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFailingEntryLeavesTheStackAsItFoundItAndTheNextEntryWorks(string kind, bool nested)
    {
        (Action<LuaEnv> fail, string message) = Failures[kind];
        int outerTop = LuaNative.lua_gettop(_lua.Handle);
        string? inner = null;
        void Run()
        {
            // lua_gettop counts from the base of the running C function, so a nested run needs its
            // own measure besides outerTop.
            int top = LuaNative.lua_gettop(_lua.Handle);
            Exception e = Assert.ThrowsAny<Exception>(() => fail(_lua));
            // ThrowsAny accepts any exception; this narrows it to the two kinds an entry may raise
            // and prints the whole exception otherwise.
            Assert.True(e is LuaScriptException or ObjectDisposedException, e.ToString());
            Assert.Contains(message, e.Message);
            Assert.Equal(top, LuaNative.lua_gettop(_lua.Handle));
            // A hook call right after uses the handler the failed entry must not have moved.
            using LuaFunction ok = _lua.Global.Get<LuaFunction>("ok")!;
            ok.Call();
            inner = (string?)ok.Call("again")[0];
        }

        if (nested)
        {
            // Here Lua calls Run, so the failing entry happens while another entry is still in
            // progress.
            _lua.Global.Set("run_nested", new Action(Run));
            _lua.DoString("run_nested()");
        }
        else
        {
            Run();
        }

        // inner stays null until the last statement of Run, so this proves that Run got to its
        // end.
        Assert.Equal("again", inner);
        Assert.Equal(outerTop, LuaNative.lua_gettop(_lua.Handle));
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString("error('after')", "after"));
        Assert.Equal("after:1: after", error.Message);
    }

    // Calls from idle skip the stack check while the base frame's guaranteed room suffices; past it they grow the stack.
    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(200)]
    public void ACallPassesEveryArgumentAndGetsEveryResult(int count)
    {
        _lua.DoString("function all(...) return select('#', ...), ... end", "all");
        using LuaFunction all = _lua.Global.Get<LuaFunction>("all")!;
        // Boxed as long because Lua integers come back that way, so the same array serves as input
        // and as expected output.
        object?[] args = [.. Enumerable.Range(1, count).Select(i => (object?)(long)i)];

        object?[] results = all.Call(args);

        // select('#', ...) puts the count first: 17 arguments must give 18 results, 17 followed by
        // 1 to 17.
        Assert.Equal([(long)count, .. args], results);
    }

    [Fact]
    public void AnEntryIntoAClosedStateThrowsAndHoldsNoLock()
    {
        // Both references are fetched while the state is still open, because the calls below need
        // them after it is closed.
        LuaFunction ok = _lua.Global.Get<LuaFunction>("ok")!;
        LuaTable global = _lua.Global;
        _lua.Dispose();

        Assert.Throws<ObjectDisposedException>(() => ok.Call());
        Assert.Throws<ObjectDisposedException>(() => global.Set("x", 1));
        Assert.Throws<ObjectDisposedException>(() => _lua.DoString("return 1"));
        Assert.False(_lua.SyncRoot.IsHeldByCurrentThread);
        bool entered = false;
        // The lock can be entered again by a thread that already holds it, so only another thread
        // can tell that it is free. The wait is limited to one second, so a leaked lock fails the
        // test and does not hang it.
        var other = new Thread(() =>
        {
            entered = _lua.SyncRoot.TryEnter(1000);
            if (entered)
            {
                _lua.SyncRoot.Exit();
            }
        });
        other.Start();
        other.Join();
        Assert.True(entered);
    }
}
