/*
 * Boots a game launch script from bundle files and follows it through awake, start, a timed wait,
 * a click and a hot patch. Adding the launch behaviour to an object runs awake at once; start and
 * the waiting coroutine need frames, which the test steps in half seconds. The scripts report
 * through a shared notes list and a few globals, and the test reads these back with short Lua
 * chunks. LaunchPatchTarget is the class being patched, and its static hook has to be cleared
 * after the test.
 */
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

/// <summary>A shell-like class with a hot-patch hook and a private field, for the launch script to work on.</summary>
public sealed class LaunchPatchTarget
{
#pragma warning disable IDE1006 // hot-patch hooks are found by these exact names
    /// <summary>
    /// Null means unpatched. The hook takes the instance first and then Greet's own argument, so a
    /// replacement can reach the object it stands in for.
    /// </summary>
    private static Func<LaunchPatchTarget, string, string>? __Hotfix0_Greet = null;
#pragma warning restore IDE1006

    /// <summary>
    /// Private on purpose: the script reads it both inside the patch, as target._secret, and from a
    /// new object.
    /// </summary>
    private readonly string _secret = "whiskers";

    public string Greet(string name)
    {
        // The pattern reads the static field once into a local, so the null check and the call use
        // the same delegate.
        if (__Hotfix0_Greet is { } hotfix)
        {
            return hotfix(this, name);
        }
        return "hello " + name + " from " + _secret;
    }
}

/// <summary>A launch script as the game ships one, run by the boot path from real bundle files.</summary>
public sealed class GameLaunchScriptTests : IDisposable
{
    /// <summary>
    /// Values the test needs are written through _G, where its own chunks can read them. Greet is
    /// called once before hotfix and once after, so both results end up in one string.
    /// </summary>
    private const string LaunchScript = """
        local cs_coroutine = require "cs_coroutine"
        local config = require "launch.config"
        require "launch.helpers"
        local Target = "Velmora.Shell.Tests.Launcher.LaunchPatchTarget"

        function awake()
            note("awake " .. config.title)
            local panel = clr.SceneObject("Panel")
            _G.panel_ui = clr.HostScript.AddLuaCallHost(panel, "panel_ui", "UI")
            clr.HostScript.CreateEmptyAndAddLuaCallHost("Ticker", "ticker")
        end

        function start()
            note("start")
            cs_coroutine.start(self, function()
                local began = clr.Time.GameTime
                coroutine.yield(clr.WaitForSeconds(2))
                _G.waited = clr.Time.GameTime - began
                note("waited")
            end)
            local before = clr[Target]():Greet("cat")
            hotfix(Target, "Greet", function(target, name)
                return "patched " .. name .. " by " .. target._secret
            end)
            _G.greetings = before .. " / " .. clr[Target]():Greet("cat")
            _G.secret = clr[Target]()._secret
        end
        """;

    private readonly PersistentDataFixture _fixture = new();

    public void Dispose()
    {
        // The hook is static and would outlive this test, leaving Greet patched for later users of
        // the class.
        HotPatch.ClearHooks(typeof(LaunchPatchTarget));
        _fixture.Dispose();
    }

    private static object? Lua(string chunk) => PersistentDataFixture.Lua(chunk);

    [Fact]
    public void LaunchScript_RequiresModules_AttachesBehaviours_WaitsTwoSeconds_AndPatchesAHook()
    {
        _fixture.WriteTextBundle("ab_gamelaunch", new Dictionary<string, string> { ["gamelaunch_cs.lua.txt"] = LaunchScript }, packaged: true);
        // A module name plus ".lua.txt" is the file name, so require "launch.config" finds
        // launch.config.lua.txt. The helpers define the global note that the other scripts call.
        _fixture.WriteTextBundle("ab_lua", new Dictionary<string, string>
        {
            ["launch.config.lua.txt"] = "return { title = 'Velmora' }",
            ["launch.helpers.lua.txt"] = "notes = {}\nfunction note(text) notes[#notes + 1] = text end",
            ["panel_ui.lua.txt"] = "function awake() note('panel awake') end\nfunction onpointerclick(e) note('panel clicked') end",
            ["ticker.lua.txt"] = "local ticks = 0\nfunction update() ticks = ticks + 1; _G.ticker_ticks = ticks end",
        });
        var boot = new SceneObject("Boot");

        LuaCallHost launch = HostScript.AddGameLaunch(boot);

        // No frame has run yet, so "start" is absent. The panel's awake ran inside AddLuaCallHost,
        // after the launch script's own note.
        Assert.Equal("awake Velmora|panel awake", Lua("return table.concat(notes, '|')"));
        // The "UI" argument selects the handler class; the ticker, added without it, gets the
        // plain one. IsType demands the exact type, so the two can't be confused.
        Assert.IsType<LuaCallHost_UIHandler>(Lua("return panel_ui"));
        Assert.IsType<LuaCallHost>(SceneObject.Find("Ticker")?.GetComponent<LuaCallHost>());
        Assert.Same(boot, launch.SceneObject);

        PersistentDataFixture.Step(1, 0.5);
        Assert.Equal("hello cat from whiskers / patched cat by whiskers", Lua("return greetings"));
        Assert.Equal("whiskers", Lua("return secret"));
        Assert.Null(Lua("return waited"));

        // Three frames of 0.5 s make 1.5 s since start, still short of the 2 s wait.
        PersistentDataFixture.Step(3, 0.5);
        Assert.Null(Lua("return waited"));
        // The fourth frame since start reaches 2.0 s and ends the wait. Halves add up exactly in
        // binary, so the measured time doesn't drift.
        PersistentDataFixture.Step(2, 0.5);
        Assert.Equal(2.0, Convert.ToDouble(Lua("return waited")), 3);

        ((LuaCallHost_UIHandler)Lua("return panel_ui")!).OnPointerClick(new PointerEventData());
        Assert.Equal("awake Velmora|panel awake|start|waited|panel clicked", Lua("return table.concat(notes, '|')"));
        // The ticker was created in awake, so it updates in each of the 1 + 3 + 2 = 6 frames, the
        // first included.
        Assert.Equal(6L, Lua("return ticker_ticks"));
        Assert.Empty(_fixture.Errors);
    }
}
