/*
 * Checks that the Lua function hotfix fills and clears the delegate fields of HookedSample. A test
 * installs hooks from a script, calls the C# members as ordinary code would, and compares the
 * outcome with what the own bodies would give. The fields are static while the state is made per
 * test, so disposing the state has to empty them, and Dispose asserts this after every test.
 */
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public class LuaEnvHotfixTests : IDisposable
{
    private readonly LuaEnv _lua = TestLua.New();

    public void Dispose()
    {
        _lua.Dispose();
        // The state must be disposed first, as that is what clears the hooks. One left set would
        // call into a closed state from the next use of HookedSample.
        Assert.False(HookedSample.AnyHookSet);
    }

    [Fact]
    public void OneHookReplacesTheBodyAndSeesTheInstanceAndArguments()
    {
        _lua.DoString("hotfix(clr.HookedSample, 'Compute', function(self, x) return self._base * x end)");
        // The hook multiplies, 10 * 3 = 30, where the own body would add and give 13.
        Assert.Equal(30, new HookedSample().Compute(3));
    }

    [Fact]
    public void SeveralHooksAtOnceIncludingTheConstructorAndAStaticMethod()
    {
        // The key ctor stands for the constructor, so the hooks must be in place before the object
        // is created. Parse returns two Lua values: the first becomes the int result and the
        // second fills the out parameter, giving 7 and "yz".
        _lua.DoString("""
            hotfix(clr.HookedSample, {
                ctor = function(self) self.Built = "script" end,
                Log = function(self, line) self.Lines:Add("script:" .. line) end,
                Shout = function(s) return s .. "!" end,
                Parse = function(self, text) return 7, text:sub(2) end,
            })
            """);
        var h = new HookedSample();
        h.Log("a");
        int n = h.Parse("xyz", out string rest);

        Assert.Equal("script", h.Built);
        Assert.Equal(["script:a"], h.Lines);
        Assert.Equal("hi!", HookedSample.Shout("hi"));
        Assert.Equal((7, "yz"), (n, rest));
    }

    [Fact]
    public void RemovingAHookRestoresTheOwnBody()
    {
        _lua.DoString("hotfix('HookedSample', 'Shout', function(s) return 'hooked' end)");
        Assert.Equal("hooked", HookedSample.Shout("x"));
        _lua.DoString("hotfix(clr.HookedSample, 'Shout', nil)");
        Assert.Equal("X", HookedSample.Shout("x"));
        // Inside a table, false is the removal mark, because a key set to nil would simply be
        // absent. Log had no hook here, so clearing an empty one must be accepted.
        _lua.DoString("hotfix(clr.HookedSample, { Shout = function() return 'again' end, Log = false })");
        Assert.Equal("again", HookedSample.Shout("x"));
        _lua.DoString("hotfix(clr.HookedSample, { Shout = false })");
        Assert.Equal("X", HookedSample.Shout("x"));
    }

    [Fact]
    public void InstallingOpensPrivateMembers()
    {
        // Checked before the install, so the private call that succeeds below can be put down to
        // hotfix.
        Assert.False(_lua.IsPrivateOpen(typeof(HookedSample)));
        _lua.DoString("hotfix(clr.HookedSample, 'Log', function(self, line) self.Lines:Add(self:Secret()) end)");
        var h = new HookedSample();
        h.Log("x");
        Assert.Equal(["secret 10"], h.Lines);
    }

    [Theory]
    [InlineData("hotfix(clr.HookedSample, 'Nope', function() end)", "no hook for 'Nope'")]
    [InlineData("hotfix(clr.HookedSample, 'Compute', 5)", "bad argument #3 to 'hotfix' (function or nil expected, got number)")]
    [InlineData("hotfix('NoSuchClass', 'Compute', nil)", "bad argument #1 to 'hotfix' (no type named 'NoSuchClass')")]
    [InlineData("hotfix(clr.HookedSample, { Compute = 1 })", "bad argument #2 to 'hotfix'")]
    public void BadHookRequestsAreScriptErrors(string call, string message)
    {
        object?[] r = _lua.DoString($"local ok, e = pcall(function()\n{call}\nend) return ok, e", "patch");
        Assert.Equal(false, r[0]);
        Assert.StartsWith("patch:2: ", (string)r[1]!);
        Assert.Contains(message, (string)r[1]!);
    }

    [Fact]
    public void AHookThatFailsThrowsToTheCallerWithTheLuaTraceback()
    {
        _lua.DoString("hotfix(clr.HookedSample, 'Compute', function(self, x)\nerror('hook failed')\nend)", "patch");
        // The Lua error passes through Compute to its C# caller; the message keeps the script
        // position, and the traceback is held apart from it.
        var e = Assert.Throws<LuaScriptException>(() => new HookedSample().Compute(1));
        Assert.Equal("patch:2: hook failed", e.Message);
        Assert.Contains("stack traceback:", e.LuaTraceback);
    }

    [Fact]
    public void AHookReturningTheWrongTypeIsAClearError()
    {
        // The function is accepted on install, since its result type shows only when Compute needs
        // an int.
        _lua.DoString("hotfix(clr.HookedSample, 'Compute', function() return 'text' end)");
        var e = Assert.Throws<LuaScriptException>(() => new HookedSample().Compute(1));
        Assert.Contains("returned string as result #1 where Int32 was expected", e.Message);
    }
}
