/*
 * Drives LuaCallHost and its UI variant from outside: a test writes Lua modules into the ab_lua
 * bundle, attaches one with HostScript.AddLuaCallHost, advances frames with
 * PersistentDataFixture.Step and compares the hooks that ran, in order. Scripts report by
 * appending to the global Lua table trace, so the modules and that table must exist before a
 * script is attached. The later tests cover require, which draws on the same bundle and on the
 * HostScript.luaTextDic cache. Those dictionaries are static, and several assertions count on
 * their starting without entries from another test.
 */
using System.Numerics;
using System.Reflection;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

public sealed class LuaCallHostTests : IDisposable
{
    // Every hook of both kinds, each appending "<tag>:<hook>" to the global list "trace".
    private const string AllHooks = """
        local tag = tag_name or "s"
        local function hook(name) return function(arg) trace[#trace + 1] = tag .. ":" .. name; _G.last_arg = arg end end
        for _, name in ipairs({ "awake", "start", "update", "lateupdate", "onenable", "ondisable", "ondestroy",
            "ontriggerenter", "ontriggerstay", "ontriggerexit", "oncollisionenter", "oncollisionstay", "oncollisionexit",
            "onbegindrag", "ondrag", "onenddrag", "onpointerdown", "onpointerup", "onpointerclick", "onpointerexit" }) do
            _ENV[name] = hook(name)
        end
        """;

    /// <summary>
    /// Created by an initializer so that it exists before the constructor body runs Lua. xUnit
    /// builds a new instance for each test case, so each case gets its own fixture.
    /// </summary>
    private readonly PersistentDataFixture _fixture = new();

    /// <summary>
    /// The hooks index trace without checking it, so the table has to be there before the first
    /// script runs.
    /// </summary>
    public LuaCallHostTests()
    {
        PersistentDataFixture.Lua("trace = {}");
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// A table without entries joins to an empty string, which is how tests assert that no hook
    /// ran.
    /// </summary>
    private static string Trace() => (string)PersistentDataFixture.Lua("return table.concat(trace, ' ')")!;

    /// <summary>
    /// Replaces the table instead of emptying it. Hooks look trace up by name at each call, so
    /// those already bound append to the new table.
    /// </summary>
    private static void ClearTrace() => PersistentDataFixture.Lua("trace = {}");

    /// <summary>
    /// Turns a module name into its asset name, so "plain" is stored as "plain.lua.txt".
    /// ToDictionary throws if one call passes the same name twice.
    /// </summary>
    private void WriteModules(params (string Name, string Source)[] modules) =>
        _fixture.WriteTextBundle("ab_lua", modules.ToDictionary(m => m.Name + ".lua.txt", m => m.Source));

    [Fact]
    public void Attach_RunsScriptAwakeAndEnableInsideTheCall_ThenStartBeforeFirstUpdate_ThenLateUpdate()
    {
        WriteModules(("plain", "trace[#trace + 1] = 'chunk'\n" + AllHooks));
        var go = new SceneObject("host");

        LuaCallHost host = HostScript.AddLuaCallHost(go, "plain", "");

        Assert.Equal("chunk s:awake s:onenable", Trace());
        ClearTrace();
        // The first frame contributes start, update and lateupdate and the second only update and
        // lateupdate, hence five entries for two steps.
        PersistentDataFixture.Step(2);
        Assert.Equal("s:start s:update s:lateupdate s:update s:lateupdate", Trace());

        ClearTrace();
        host.Enabled = false;
        host.Enabled = true;
        SceneObject.DestroyImmediate(host);
        // The trace is read after one more frame, so an update reaching the destroyed host would
        // show up behind ondestroy.
        PersistentDataFixture.Step();
        Assert.Equal("s:ondisable s:onenable s:ondisable s:ondestroy", Trace());
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void Environment_HoldsSelfAndTopLevelNames_SeparatelyPerBehaviour_WhileReadingGlobals()
    {
        WriteModules(("counter", """
            count = (count or 0) + 1
            shared_seen = shared_value
            function awake() trace[#trace + 1] = tostring(count) .. ":" .. tostring(shared_seen) end
            me = self
            """));
        // Must be set before attaching, because the chunk copies shared_value into shared_seen
        // while it runs inside AddLuaCallHost.
        PersistentDataFixture.Lua("shared_value = 'global'");

        LuaCallHost first = HostScript.AddLuaCallHost(new SceneObject("a"), "counter", "");
        LuaCallHost second = HostScript.AddLuaCallHost(new SceneObject("b"), "counter", "");

        // Each run starts from an empty environment: "count" never leaks to the other, nor to the globals.
        Assert.Equal("1:global 1:global", Trace());
        // These reads run in the globals, so null shows that the top-level assignments stayed in
        // the scripts' environments. Had both runs shared one table, the second would have read 1
        // and traced "2:global".
        Assert.Null(PersistentDataFixture.Lua("return count"));
        Assert.Null(PersistentDataFixture.Lua("return me"));
        // Both hosts hold one cached text, so it is the environment that keeps them apart, not a
        // separate copy of the script.
        Assert.Same(first.luaScript, second.luaScript);
    }

    [Fact]
    public void Self_IsTheBehaviour_WithItsScriptAndTheSharedStateInReach()
    {
        WriteModules(("selfie", """
            function awake()
                _G.seen_self = self
                _G.seen_script = self.luaScript.Name
                _G.same_state = clr.LuaCallHost.luaEnv ~= nil
            end
            """));
        // The script publishes its findings through _G because a bare assignment would land in its
        // own environment, where the reads below could not see it.
        LuaCallHost host = HostScript.AddLuaCallHost(new SceneObject("me"), "selfie", "");
        Assert.Same(host, PersistentDataFixture.Lua("return seen_self"));
        // The text keeps its asset name with the suffix, while AddLuaCallHost is given the bare
        // module name.
        Assert.Equal("selfie.lua.txt", PersistentDataFixture.Lua("return seen_script"));
        Assert.Equal(true, PersistentDataFixture.Lua("return same_state"));
    }

    [Fact]
    public void HooksAreLookedUpBeforeAwake_AndNeverRefreshed()
    {
        // Here update appears only while awake runs and lateupdate only while start runs, both
        // after the lookup, so three frames leave just the single "start". A script has to have
        // its hooks defined by the time its chunk has finished.
        WriteModules(("late", """
            function awake()
                function update() trace[#trace + 1] = "late update" end
            end
            function start()
                function lateupdate() trace[#trace + 1] = "late lateupdate" end
                trace[#trace + 1] = "start"
            end
            """));
        HostScript.AddLuaCallHost(new SceneObject("late"), "late", "");
        PersistentDataFixture.Step(3);
        Assert.Equal("start", Trace());
    }

    [Fact]
    public void GlobalFunctionWithAHookName_IsTheHookOfEveryScriptWithoutItsOwn()
    {
        // The required module runs in the globals, so its update lands there and with_global finds
        // it through the fallback. In own_update the function goes into the script's own
        // environment, which is searched first. A module with a top-level function named after a
        // hook therefore affects scripts attached later.
        WriteModules(
            ("with_global", "require('defines_update')"),
            ("defines_update", "function update() trace[#trace + 1] = 'global update' end"),
            ("own_update", "function update() trace[#trace + 1] = 'own update' end"));
        HostScript.AddLuaCallHost(new SceneObject("a"), "with_global", "");
        HostScript.AddLuaCallHost(new SceneObject("b"), "own_update", "");
        PersistentDataFixture.Step();
        Assert.Equal("global update own update", Trace());
    }

    [Fact]
    public void SecondScriptOnAnObject_DisablesAndReenablesTheFirst()
    {
        // tag_name has to come before AllHooks, which reads it once into a local and falls back to
        // "s".
        WriteModules(("first", "tag_name = 'first'\n" + AllHooks), ("second", "tag_name = 'second'\n" + AllHooks));
        var go = new SceneObject("twice");
        HostScript.AddLuaCallHost(go, "first", "");
        ClearTrace();

        HostScript.AddLuaCallHost(go, "second", "");

        // The first script hears a disable and an enable while the second wakes, so code in
        // onenable must cope with running again whenever another script is added to the object.
        Assert.Equal("first:ondisable first:onenable second:awake second:onenable", Trace());
    }

    [Fact]
    public void WakeIsDeferredWhileAParentIsInactive()
    {
        WriteModules(("child", AllHooks));
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before attaching; otherwise awake would already run inside
        // AddLuaCallHost.
        parent.SetActive(false);

        HostScript.AddLuaCallHost(child, "child", "");
        PersistentDataFixture.Step();
        Assert.Equal("", Trace());
        // The child counts as active in itself; only its parent holds it back. That is why
        // switching the parent on is enough to wake it.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // No step lies between SetActive and this check, so awake and onenable run inside the
        // SetActive call.
        Assert.Equal("s:awake s:onenable", Trace());
    }

    [Fact]
    public void UiBehaviour_CallsOnlyItsOwnHooks()
    {
        WriteModules(("ui", AllHooks));
        var go = new SceneObject("button");
        // The third argument "UI" selects LuaCallHost_UIHandler; the cast throws if another kind
        // of behaviour comes back.
        var ui = (LuaCallHost_UIHandler)HostScript.AddLuaCallHost(go, "ui", "UI");
        // The toggle, the step and the contact calls give each lifecycle and contact hook its
        // chance. Only four show up, so a UI script gets no onenable, ondisable, lateupdate,
        // trigger or collision call even though AllHooks defines them.
        go.SetActive(false);
        go.SetActive(true);
        PersistentDataFixture.Step();
        InvokeContactSteps(ui);
        SceneObject.DestroyImmediate(go);

        Assert.Equal("s:awake s:start s:update s:ondestroy", Trace());
    }

    [Fact]
    public void PlainBehaviour_PassesTriggerAndCollisionRecordsThrough()
    {
        WriteModules(("contact", AllHooks));
        LuaCallHost host = HostScript.AddLuaCallHost(new SceneObject("body"), "contact", "");
        // Drops awake and onenable, so that only the contact hooks remain to be compared.
        ClearTrace();

        (Collider collider, Collision collision) = InvokeContactSteps(host);

        Assert.Equal("s:ontriggerenter s:ontriggerstay s:ontriggerexit s:oncollisionenter s:oncollisionstay s:oncollisionexit", Trace());
        // last_arg holds the argument of the latest hook, here the record given to
        // OnCollisionExit. Assert.Same demands the very same object, so a copy made on the way
        // through Lua would fail.
        Assert.Same(collision, PersistentDataFixture.Lua("return last_arg"));
        Assert.NotNull(collider);
    }

    [Fact]
    public void AUIScriptOnAButton_HearsAScriptedPointerThroughTheEventSystem()
    {
        WriteModules(("ui_button", AllHooks));
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var go = new SceneObject("button") { Layer = LayerMask.UILayer };
        go.Transform.SetParent(canvas.Transform);
        // The rectangle covers x from 20 to 80 and y from 20 to 50, so the press at 30 30 falls on
        // the button and the later move to 200 200 leaves it.
        go.AddComponent<Image>().Rect = new System.Drawing.RectangleF(20, 20, 60, 30);
        go.AddComponent<Button>();
        HostScript.AddLuaCallHost(go, "ui_button", "UI");
        // Lets start and the first update pass before the trace is cleared, so that they don't mix
        // with the pointer hooks.
        PersistentDataFixture.Step();
        ClearTrace();

        // Each wait moves the rest to the next frame: press in the first, release in the second,
        // move in the third. The release yields both onpointerup and onpointerclick, because the
        // pointer is still on the button it pressed.
        Input.Play(PointerScript.Parse("press 30 30; wait 1; release; wait 1; move 200 200"));
        PersistentDataFixture.Step(3);

        // The event system was added first, so its dispatch comes before the script's update in each frame.
        Assert.Equal("s:onpointerdown s:update s:onpointerup s:onpointerclick s:update s:onpointerexit s:update", Trace());
    }

    [Fact]
    public void APlainScript_HearsTwoCollidersMeetInThePhysicsStep()
    {
        WriteModules(("zone", """
            function ontriggerenter(other) trace[#trace + 1] = "enter " .. other.Name end
            function ontriggerexit(other) trace[#trace + 1] = "exit " .. other.Name end
            """));
        var zone = new SceneObject("zone");
        zone.AddComponent<SphereCollider>().IsTrigger = true;
        HostScript.AddLuaCallHost(zone, "zone", "");
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        // With the ball 5 units away this frame must add nothing; an early contact would put an
        // extra "enter ball" into the trace.
        PersistentDataFixture.Step();

        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        // Two frames of overlap still give one "enter ball": the hook marks the start of a
        // contact, not each frame of it.
        PersistentDataFixture.Step(2);
        ball.Transform.Position = new Vector3(5, 0, 0);
        PersistentDataFixture.Step();

        Assert.Equal("enter ball exit ball", Trace());
    }

    /// <summary>
    /// Pairs each hook name with the handler method that must call it. The hook is the method name
    /// in lower case, and a pointer operation is covered by the theory only if it has a row here.
    /// </summary>
    public static TheoryData<string, Action<LuaCallHost_UIHandler, PointerEventData>> PointerOperations => new()
    {
        { "onbegindrag", (ui, e) => ui.OnBeginDrag(e) },
        { "ondrag", (ui, e) => ui.OnDrag(e) },
        { "onenddrag", (ui, e) => ui.OnEndDrag(e) },
        { "onpointerclick", (ui, e) => ui.OnPointerClick(e) },
        { "onpointerdown", (ui, e) => ui.OnPointerDown(e) },
        { "onpointerup", (ui, e) => ui.OnPointerUp(e) },
        { "onpointerexit", (ui, e) => ui.OnPointerExit(e) },
    };

    [Theory]
    [MemberData(nameof(PointerOperations))]
    public void PointerOperation_CallsItsHookWithTheRecordUnchanged(string hook, Action<LuaCallHost_UIHandler, PointerEventData> operation)
    {
        WriteModules(("ui", AllHooks));
        var ui = (LuaCallHost_UIHandler)HostScript.AddLuaCallHost(new SceneObject("button"), "ui", "UI");
        ClearTrace();
        var record = new PointerEventData { Position = new Vector2(3, 4), Button = PointerButton.Left };

        operation(ui, record);

        Assert.Equal("s:" + hook, Trace());
        Assert.Same(record, PersistentDataFixture.Lua("return last_arg"));
    }

    [Fact]
    public void PointerOperation_WithoutABoundHook_DoesNothing()
    {
        // A valid chunk that defines no hook, so the click finds nothing bound and must return
        // without logging.
        WriteModules(("bare", "x = 1"));
        var ui = (LuaCallHost_UIHandler)HostScript.AddLuaCallHost(new SceneObject("bare"), "bare", "UI");
        ui.OnPointerClick(new PointerEventData());
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void ScriptsCanCallThePointerOperationsThemselves()
    {
        WriteModules(("clicker", """
            function onpointerclick(e) trace[#trace + 1] = "clicked " .. tostring(e == record) end
            function awake() self:OnPointerClick(record) end
            """));
        var record = new PointerEventData();
        // Has to be set before attaching, since awake runs inside AddLuaCallHost and reads record
        // at once. The call then goes from Lua into OnPointerClick and back into the script's
        // onpointerclick, which works during awake because hooks are bound before it.
        Velmora.Shell.Launcher.LuaCallHost.luaEnv.Global.Set("record", record);
        HostScript.AddLuaCallHost(new SceneObject("clicker"), "clicker", "UI");
        Assert.Equal("clicked true", Trace());
    }

    /// <summary>
    /// The first source breaks in the parameter list and never runs. The second fails on its third
    /// line, after update and awake have been defined, so it shows that hooks stay unbound even
    /// when they exist at the time of the error. The expected names depend on the "broken_" prefix
    /// added in the test.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScripts => new()
    {
        { "compile", "function awake( trace[#trace + 1] = 'awake' end", "broken_compile.lua.txt" },
        { "runtime", "function update() trace[#trace + 1] = 'update' end\nfunction awake() trace[#trace + 1] = 'awake' end\nlocal x = nil + 1", "broken_runtime.lua.txt:3" },
    };

    [Theory]
    [MemberData(nameof(BrokenScripts))]
    public void ScriptThatFailsToCompileOrRun_IsLoggedWithItsChunkName_AndBindsNoHook(string kind, string source, string expectedInLog)
    {
        string module = "broken_" + kind;
        WriteModules((module, source));
        var go = new SceneObject("broken");

        LuaCallHost host = HostScript.AddLuaCallHost(go, module, "");
        // Two frames, then a destroy with one more frame, would let update show itself if it had
        // been bound.
        PersistentDataFixture.Step(2);
        SceneObject.Destroy(go);
        PersistentDataFixture.Step();

        Assert.Equal("", Trace());
        Assert.Contains(_fixture.Errors, line => line.Contains(expectedInLog, StringComparison.Ordinal));
        // A host whose script failed still goes away with its object like any other component.
        Assert.True(host.IsDestroyed);
    }

    [Fact]
    public void NoScriptText_LogsAnErrorAndBindsNoHook()
    {
        var go = new SceneObject("empty");
        go.SetActive(false);
        // Adding the component directly bypasses AddLuaCallHost, so no text is assigned. The
        // object is inactive at this point, which puts the wake, and with it the error, in the
        // SetActive call below.
        go.AddComponent<LuaCallHost>();
        go.SetActive(true);
        PersistentDataFixture.Step();
        Assert.Contains(_fixture.Errors, line => line.Contains("empty", StringComparison.Ordinal) && line.Contains("no script text", StringComparison.Ordinal));
    }

    [Fact]
    public void HookError_EndsThatCallOnly_AndTheHookRunsAgainNextFrame()
    {
        // The faulty hook appends before it raises, so each of its calls leaves an entry. It is
        // attached first, which makes "healthy" in the same frame proof that the error did not
        // stop the others.
        WriteModules(
            ("faulty", "function update() trace[#trace + 1] = 'faulty'; error('boom') end"),
            ("healthy", "function update() trace[#trace + 1] = 'healthy' end"));
        HostScript.AddLuaCallHost(new SceneObject("faulty"), "faulty", "");
        HostScript.AddLuaCallHost(new SceneObject("healthy"), "healthy", "");

        PersistentDataFixture.Step(2);

        Assert.Equal("faulty healthy faulty healthy", Trace());
        // Two frames give two log lines, each naming the message, the hook and the script.
        Assert.Equal(2, _fixture.Errors.Count(line => line.Contains("boom", StringComparison.Ordinal)
            && line.Contains("\"update\"", StringComparison.Ordinal) && line.Contains("faulty.lua.txt", StringComparison.Ordinal)));
    }

    [Fact]
    public void DestroyedBehaviour_GetsNoFurtherStep()
    {
        WriteModules(("dying", AllHooks));
        LuaCallHost host = HostScript.AddLuaCallHost(new SceneObject("dying"), "dying", "");
        PersistentDataFixture.Step();
        SceneObject.Destroy(host);
        PersistentDataFixture.Step();
        // Cleared only after the step that follows Destroy, so hooks run by the destruction itself
        // don't count; the test is about the frames after it.
        ClearTrace();
        PersistentDataFixture.Step(2);
        Assert.Equal("", Trace());
    }

    [Fact]
    public void Require_ServesTheBuiltinModulesFromTheBuiltinResources_NeverFromTheBundleOrTheCache()
    {
        // The bundle holds modules of the same names that return strings, so a result of type
        // "table" can only come from the builtin ones.
        WriteModules(("util", "return 'bundle util'"), ("cs_coroutine", "return 'bundle coroutine'"));
        Assert.Equal("table table", PersistentDataFixture.Lua("return type(require('util')) .. ' ' .. type(require('cs_coroutine'))"));
        Assert.False(HostScript.luaTextDic.ContainsKey("util"));
        Assert.False(HostScript.luaTextDic.ContainsKey("cs_coroutine"));
    }

    [Fact]
    public void ScriptAndModuleSavedWithAByteOrderMark_CompileAndRun()
    {
        // The mark is not Lua syntax, so it has to be gone before the text is compiled. It heads
        // both texts because one is loaded by attaching and the other by require.
        const string Bom = "\uFEFF";
        WriteModules(("bom_module", Bom + "return 'module ran'"), ("bom_script", Bom + "trace[#trace + 1] = require('bom_module')\nfunction awake() trace[#trace + 1] = 'awake' end"));

        HostScript.AddLuaCallHost(new SceneObject("host"), "bom_script", "");

        Assert.Equal("module ran awake", Trace());
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void Require_ServesACachedTextWithoutTouchingTheLuaBundle()
    {
        // The cache key is the bare module name, while the text itself carries the suffix.
        HostScript.luaTextDic["cached_only"] = new Velmora.Engine.Assets.TextAsset("cached_only.lua.txt", "return 42");
        Assert.Equal(42L, PersistentDataFixture.Lua("return require('cached_only')"));
        // A bundle request leaves an entry in abDic even when it fails, so a missing key shows
        // that none was made.
        Assert.False(HostScript.abDic.ContainsKey("ab_lua"));
    }

    [Fact]
    public void Require_UsesTheNameExactlyAsWritten()
    {
        // These names would collide if dots became slashes or case were folded; each must find its
        // own asset and get its own cache key.
        WriteModules(("ui.main", "return 'dotted'"), ("ui/main", "return 'slashed'"), ("Ui.Main", "return 'cased'"));
        Assert.Equal("dotted slashed cased", PersistentDataFixture.Lua("return require('ui.main') .. ' ' .. require('ui/main') .. ' ' .. require('Ui.Main')"));
        // Ordinal order puts "U" before "u" and "." before "/", which gives the sequence listed.
        Assert.Equal(["Ui.Main", "ui.main", "ui/main"], HostScript.luaTextDic.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A required module reports errors under its bare name, as in "bad_syntax:1:", whereas an
    /// attached script's errors carry the ".lua.txt" suffix.
    /// </summary>
    public static TheoryData<string, string, string> FailingRequires => new()
    {
        // module, its source (the first is not in the bundle), text the error must carry
        { "absent_module", "", "absent_module.lua.txt" },
        { "bad_syntax", "return (", "bad_syntax:1:" },
        { "raises", "error('module raised')", "module raised" },
    };

    [Theory]
    [MemberData(nameof(FailingRequires))]
    public void Require_OfAModuleThatCannotBeServedOrRun_FailsInTheCallingScript(string module, string source, string expected)
    {
        // For absent_module the bundle gets "other" in its place, so the bundle opens and only the
        // asset is missing.
        WriteModules(("present", "return 1"), (module == "absent_module" ? "other" : module, source));
        // pcall turns the failure into a value that can be returned. If the module loads after
        // all, the result is "loaded", which contains none of the expected texts and so fails the
        // check.
        object? message = PersistentDataFixture.Lua($"local ok, e = pcall(require, '{module}') return (not ok) and tostring(e) or 'loaded'");
        Assert.True(((string)message!).Contains(expected, StringComparison.Ordinal), (string)message!);
        // Nothing after the shell's loader is consulted: no file-system search of the standard searchers.
        Assert.DoesNotContain("no file", (string)message!, StringComparison.Ordinal);
    }

    [Fact]
    public void Require_WithoutTheLuaBundle_FailsForTheRestOfTheProcess_ExceptBuiltinsAndCachedNames()
    {
        HostScript.luaTextDic["known"] = new Velmora.Engine.Assets.TextAsset("known.lua.txt", "return 'known'");
        // This first request happens while no bundle exists, and its failure is what gets
        // remembered. The inner parentheses cut pcall's results down to the success flag.
        Assert.Equal(false, PersistentDataFixture.Lua("return (pcall(require, 'first'))"));

        WriteModules(("first", "return 1"), ("second", "return 2"));

        // "second" was never asked for before, yet it fails too: the missing bundle is remembered,
        // not the single module. Writing the bundle later does not help.
        Assert.Equal("false false known table", PersistentDataFixture.Lua(
            "return tostring((pcall(require, 'first'))) .. ' ' .. tostring((pcall(require, 'second'))) .. ' ' .. require('known') .. ' ' .. type(require('util'))"));
        // The indexer throws on an absent key, so this also proves that the failed load left an
        // entry, with null as its value.
        Assert.Null(HostScript.abDic["ab_lua"]);
    }

    [Fact]
    public void ModuleRequestedThenAttached_AndAttachedThenRequested_UseOneCacheEntry()
    {
        WriteModules(("both", "both_runs = (both_runs or 0) + 1 return 'both'"), ("attached_first", "return 'attached'"));
        // Loads "both" by require before it is attached; "attached_first" takes the opposite
        // order.
        PersistentDataFixture.Lua("require('both')");
        LuaCallHost a = HostScript.AddLuaCallHost(new SceneObject("a"), "both", "");
        LuaCallHost b = HostScript.AddLuaCallHost(new SceneObject("b"), "attached_first", "");
        Assert.Equal("attached", PersistentDataFixture.Lua("return require('attached_first')"));

        Assert.Same(HostScript.luaTextDic["both"], a.luaScript);
        Assert.Same(HostScript.luaTextDic["attached_first"], b.luaScript);
        // Two modules, each reached by both routes, leave two entries; a different key for either
        // route would raise the count.
        Assert.Equal(2, HostScript.luaTextDic.Count);
    }

    // The physics step comes with a later change; until then the contact steps are driven directly.
    private static (Collider, Collision) InvokeContactSteps(LuaCallHost host)
    {
        Collider collider = new SceneObject("other").AddComponent<Collider>();
        var collision = new Collision(collider, Vector3.Zero, Vector3.UnitY);
        // The order here fixes the order of the trace that callers expect, and the collision steps
        // come last so that the collision is the last argument seen.
        foreach (string step in new[] { "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" })
        {
            Invoke(host, step, collider);
        }
        foreach (string step in new[] { "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit" })
        {
            Invoke(host, step, collision);
        }
        return (collider, collision);
    }

    /// <summary>
    /// The lookup names LuaCallHost even for a UI host, because reflection on a derived type does
    /// not return private methods of its base. The steps are found by name: renaming one makes
    /// GetMethod return null and the call throw.
    /// </summary>
    private static void Invoke(LuaCallHost host, string step, object argument) =>
        typeof(LuaCallHost).GetMethod(step, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(host, [argument]);
}
