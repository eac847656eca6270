/*
 * Checks how HostScript loads assets and Lua scripts from bundles and attaches script behaviours
 * to scene objects. Bundles are cached by name in abDic and script texts by module in luaTextDic,
 * and misses are cached too, so a test must write its bundles before the first call that needs
 * them. Asset lookups throw when a bundle is missing, while the methods that attach scripts log an
 * error and return a behaviour without a script. The launch tests add the choice between packaged
 * and persistent files, and the last test calls the API from Lua.
 */
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

public sealed class HostScriptTests : IDisposable
{
    /// <summary>
    /// Three 2 by 2 sprites on a 4 by 4 sheet. Their order is not alphabetical, so a test can tell
    /// file order from sorted order.
    /// </summary>
    private const string Sprites = """{ "sprites": [ { "name": "cat", "x": 0, "y": 0, "width": 2, "height": 2 }, { "name": "dog", "x": 2, "y": 0, "width": 2, "height": 2 }, { "name": "cow", "x": 0, "y": 2, "width": 2, "height": 2 } ] }""";

    private readonly PersistentDataFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The JSON entry describes the sprites inside icons.png and is not an asset itself: listing
    /// the text assets returns only the two .txt files.
    /// </summary>
    private void WriteUiBundle() => _fixture.WriteBundle("ab_ui", new Dictionary<string, byte[]>
    {
        ["icons.png"] = TestMedia.Png(4, 4),
        ["icons.png.subassets.json"] = Encoding.UTF8.GetBytes(Sprites),
        ["note.txt"] = Encoding.UTF8.GetBytes("a note"),
        ["more/other.txt"] = Encoding.UTF8.GetBytes("another"),
    });

    /// <summary>
    /// Scripts are stored as the module name plus ".lua.txt", the name under which HostScript looks
    /// them up in ab_lua.
    /// </summary>
    private void WriteModules(params (string Name, string Source)[] modules) =>
        _fixture.WriteTextBundle("ab_lua", modules.ToDictionary(m => m.Name + ".lua.txt", m => m.Source));

    /// <summary>
    /// From 1 up, idx is a zero-based position in the list already filtered by type. As
    /// EngineObject the list is icons.png, cat, dog, cow, so 1 gives cat and 4 is past the end. As
    /// Sprite the sheet drops out, so 1 gives dog, and cat at position 0 cannot be reached by
    /// index. Below 1 the child name decides: it must match in case, and null finds nothing.
    /// </summary>
    public static TheoryData<string, Type, int, string?, string?> AssetSelections => new()
    {
        // resname, type, idx, childname, expected name (null: none)
        { "icons.png", typeof(EngineObject), 0, "", "icons.png" },
        { "icons.png", typeof(Texture), 0, "", "icons.png" },
        { "icons.png", typeof(EngineObject), 0, "dog", "dog" },
        { "icons.png", typeof(EngineObject), -3, "cow", "cow" },
        { "icons.png", typeof(EngineObject), 0, null, null },
        { "icons.png", typeof(EngineObject), 0, "pig", null },
        { "icons.png", typeof(EngineObject), 0, "Dog", null },
        { "icons.png", typeof(EngineObject), 1, "", "cat" },
        { "icons.png", typeof(EngineObject), 2, "ignored", "dog" },
        { "icons.png", typeof(EngineObject), 3, "", "cow" },
        { "icons.png", typeof(EngineObject), 4, "", null },
        { "icons.png", typeof(EngineObject), 9, "", null },
        { "icons.png", typeof(Sprite), 1, "", "dog" },
        { "icons.png", typeof(Sprite), 0, "", null },
        { "icons.png", typeof(Texture), 0, "cat", null },
        { "note.txt", typeof(TextAsset), 0, "", "note.txt" },
        { "note.txt", typeof(Texture), 0, "", null },
        { "more/other.txt", typeof(TextAsset), 0, "", "more/other.txt" },
        { "missing.png", typeof(EngineObject), 0, "", null },
        { "missing.png", typeof(EngineObject), 1, "", null },
    };

    [Theory]
    [MemberData(nameof(AssetSelections))]
    public void GetAssetBundle_SelectsByIndexFromOneOrByChildNameBelowOne(string resname, Type type, int idx, string? childname, string? expected)
    {
        WriteUiBundle();
        EngineObject? found = HostScript.GetAssetBundle("ab_ui", resname, type, idx, childname);
        Assert.Equal(expected, found?.Name);
        // The type is a filter too, so whatever comes back must be of the requested type or one
        // derived from it.
        if (found is not null)
        {
            Assert.IsAssignableFrom(type, found);
        }
    }

    [Fact]
    public void GetAllAssetBundle_ReturnsEveryAssetOfTheTypeInBundleOrder()
    {
        WriteUiBundle();
        // The bundle's order is not the order in which the files were handed to it: note.txt was
        // written before more/other.txt but comes after it. A type with no assets gives an empty
        // result, not null.
        Assert.Equal(["more/other.txt", "note.txt"], HostScript.GetAllAssetBundle("ab_ui", typeof(TextAsset)).Select(a => a.Name));
        Assert.Equal(["cat", "dog", "cow"], HostScript.GetAllAssetBundle("ab_ui", typeof(Sprite)).Select(a => a.Name));
        Assert.Empty(HostScript.GetAllAssetBundle("ab_ui", typeof(AudioClip)));
    }

    [Fact]
    public void Bundle_IsLoadedOnceAndServedFromTheCache()
    {
        string path = _fixture.WriteTextBundle("ab_text", new Dictionary<string, string> { ["hello.txt"] = "hi" });
        Assert.Equal("hi", HostScript.readTxt("hello"));
        // With the file gone, the second read can only be served from the cached bundle.
        File.Delete(path);
        Assert.Equal("hi", HostScript.readTxt("hello"));
        Assert.NotNull(HostScript.abDic["ab_text"]);
    }

    /// <summary>
    /// The cache key is the whole string passed in, folder included, not just the file name.
    /// </summary>
    [Fact]
    public void BundleInASubfolder_IsCachedUnderTheNameAsPassed()
    {
        _fixture.WriteTextBundle("packs/ab_extra", new Dictionary<string, string> { ["x.txt"] = "x" }, packaged: false);
        Assert.NotNull(HostScript.GetAssetBundle("packs/ab_extra", "x.txt", typeof(TextAsset), 0, ""));
        Assert.True(HostScript.abDic.ContainsKey("packs/ab_extra"));
    }

    public static TheoryData<string, Action> OperationsOnAMissingBundle => new()
    {
        { "GetAssetBundle", () => HostScript.GetAssetBundle("ab_missing", "a.txt", typeof(TextAsset), 0, "") },
        { "GetAllAssetBundle", () => HostScript.GetAllAssetBundle("ab_missing", typeof(TextAsset)) },
    };

    /// <summary>
    /// The first failure stores a null entry, and later calls stop at that entry without looking at
    /// the disk. Writing the bundle afterwards therefore changes nothing while the entry remains.
    /// </summary>
    [Theory]
    [MemberData(nameof(OperationsOnAMissingBundle))]
    public void MissingBundle_FailsWithAnError_ForTheRestOfTheProcess_EvenOnceTheFileExists(string operation, Action call)
    {
        Assert.NotNull(operation);
        var first = Assert.Throws<InvalidOperationException>(call);
        Assert.Contains("ab_missing", first.Message, StringComparison.Ordinal);

        _fixture.WriteTextBundle("ab_missing", new Dictionary<string, string> { ["a.txt"] = "late" });

        Assert.Throws<InvalidOperationException>(call);
        Assert.True(HostScript.abDic.TryGetValue("ab_missing", out Bundle? cached));
        Assert.Null(cached);
    }

    [Fact]
    public void ReadTxt_FailsForAMissingTextOrAMissingBundle()
    {
        var noBundle = Assert.Throws<InvalidOperationException>(() => HostScript.readTxt("hello"));
        Assert.Contains("ab_text", noBundle.Message, StringComparison.Ordinal);
        // The failed read above cached a null for ab_text; without clearing it, the bundle written
        // next would never be opened.
        HostScript.abDic.Clear();

        _fixture.WriteBundle("ab_text", new Dictionary<string, byte[]>
        {
            ["hello.txt"] = Encoding.UTF8.GetBytes("héllo"),
            ["picture.png"] = TestMedia.Png(1, 1),
        });
        // readTxt adds ".txt" to the name itself, and the accented letter shows that the bytes are
        // decoded as UTF-8.
        Assert.Equal("héllo", HostScript.readTxt("hello"));
        var missing = Assert.Throws<InvalidOperationException>(() => HostScript.readTxt("goodbye"));
        Assert.Contains("goodbye.txt", missing.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "ui" gets the plain behaviour, as do null and unknown
    /// words.
    /// </summary>
    [Theory]
    [InlineData("UI", typeof(LuaCallHost_UIHandler))]
    [InlineData("ui", typeof(LuaCallHost))]
    [InlineData("", typeof(LuaCallHost))]
    [InlineData(null, typeof(LuaCallHost))]
    [InlineData("plain", typeof(LuaCallHost))]
    public void AddLuaCallHost_AddsAUiBehaviourOnlyForExactlyUI(string? type, Type expected)
    {
        WriteModules(("mod", "function awake() _G.woke = (_G.woke or 0) + 1 end"));
        var go = new SceneObject("target");
        // Starting inactive shows that attaching a script also activates the object.
        go.SetActive(false);

        LuaCallHost host = HostScript.AddLuaCallHost(go, "mod", type!);

        // IsType wants the exact class. The UI behaviour is itself a LuaCallHost, so a looser
        // check would let it pass for the plain one.
        Assert.IsType(expected, host);
        Assert.Same(go, host.SceneObject);
        Assert.True(go.ActiveSelf);
        // No frame has been stepped, so awake ran inside the call, and a count of 1 rules out a
        // second run. Lua integers arrive as long, hence 1L.
        Assert.Equal(1L, PersistentDataFixture.Lua("return woke"));
    }

    /// <summary>
    /// The text is cached by module name alone, so a plain and a UI behaviour on different objects
    /// share one TextAsset.
    /// </summary>
    [Fact]
    public void AddLuaCallHost_SameModuleTwice_SharesOneCachedText()
    {
        WriteModules(("twice", "x = 1"));
        LuaCallHost a = HostScript.AddLuaCallHost(new SceneObject("a"), "twice", "");
        LuaCallHost b = HostScript.AddLuaCallHost(new SceneObject("b"), "twice", "UI");
        Assert.NotNull(a.luaScript);
        Assert.Same(a.luaScript, b.luaScript);
        Assert.Same(a.luaScript, HostScript.luaTextDic["twice"]);
    }

    [Fact]
    public void AddLuaCallHost_WithAMissingModule_AttachesWithoutScript_LogsIt_AndCachesTheMiss()
    {
        WriteModules(("present", "x = 1"));
        var go = new SceneObject("nomod");

        LuaCallHost host = HostScript.AddLuaCallHost(go, "absent", "");

        Assert.Null(host.luaScript);
        Assert.True(HostScript.luaTextDic.TryGetValue("absent", out TextAsset? cached));
        Assert.Null(cached);
        // Two separate errors are expected: one names the missing asset, the other names the
        // object left without a script, so a log reader can find both ends.
        Assert.Contains(_fixture.Errors, line => line.Contains("absent.lua.txt", StringComparison.Ordinal));
        Assert.Contains(_fixture.Errors, line => line.Contains("nomod", StringComparison.Ordinal) && line.Contains("no script text", StringComparison.Ordinal));
        // A behaviour without a script must also get through a frame; an exception here would fail
        // the test.
        PersistentDataFixture.Step();
    }

    /// <summary>
    /// The missing bundle does not throw here as it does in GetAssetBundle: it is logged, its name
    /// is entered in the cache and the behaviour is attached anyway.
    /// </summary>
    [Fact]
    public void AddLuaCallHost_WithoutTheLuaBundle_AttachesWithoutScript()
    {
        LuaCallHost host = HostScript.AddLuaCallHost(new SceneObject("nobundle"), "anything", "UI");
        Assert.Null(host.luaScript);
        Assert.True(HostScript.abDic.ContainsKey("ab_lua"));
        Assert.Contains(_fixture.Errors, line => line.Contains("ab_lua", StringComparison.Ordinal));
    }

    [Fact]
    public void CreateEmptyAndAddLuaCallHost_MakesANamedObjectWithAPlainScriptBehaviour()
    {
        WriteModules(("worker", "function awake() _G.worker_name = self.Name end"));
        HostScript.CreateEmptyAndAddLuaCallHost("Worker", "worker");

        // The method returns nothing, so the new object has to be found by its name.
        SceneObject? made = SceneObject.Find("Worker");
        Assert.NotNull(made);
        Assert.IsType<LuaCallHost>(made.GetComponent<LuaCallHost>());
        // The script read the name in awake, so the object must be named before the behaviour is
        // attached.
        Assert.Equal("Worker", PersistentDataFixture.Lua("return worker_name"));
    }

    /// <summary>
    /// Only the packaged bundle exists at first, so the launch script must come from there. Its
    /// awake stores self, which lets the test check that Lua sees the same behaviour that C#
    /// returns.
    /// </summary>
    [Fact]
    public void AddGameLaunch_OnAFirstRun_TakesTheLaunchBundleFromThePackagedFiles_AndKeepsItCached()
    {
        _fixture.WriteTextBundle("ab_gamelaunch", new Dictionary<string, string>
        {
            ["gamelaunch_cs.lua.txt"] = "function awake() _G.launched_by = self end\nreturn 'packaged launch'",
        }, packaged: true);
        var boot = new SceneObject("Boot");

        LuaCallHost host = HostScript.AddGameLaunch(boot);

        Assert.Same(host, PersistentDataFixture.Lua("return launched_by"));
        Assert.Same(boot, host.SceneObject);
        Assert.Contains(_fixture.InfoLines, line => line.Contains(_fixture.PersistentDataPath, StringComparison.Ordinal));

        // The first-run copy puts the file in the persistent folder; the cached packaged bundle stays in use.
        _fixture.WriteTextBundle("ab_gamelaunch", new Dictionary<string, string> { ["gamelaunch_cs.lua.txt"] = "return 'copied launch'" });
        // Asking again after a persistent copy appears must still give the packaged text, because
        // the cached bundle is not swapped while running.
        var text = (TextAsset?)HostScript.GetAssetBundle("ab_gamelaunch", "gamelaunch_cs.lua.txt", typeof(TextAsset), 0, "");
        Assert.Contains("packaged launch", text!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three bundles offer a module of the same name with different return values, so the value
    /// shows which one was used. The persistent launch bundle wins over the packaged one and also
    /// over ab_lua, which must not even be opened.
    /// </summary>
    [Fact]
    public void AddGameLaunch_PrefersThePersistentLaunchBundle_AndServesTheLaunchScriptToRequire()
    {
        _fixture.WriteTextBundle("ab_gamelaunch", new Dictionary<string, string> { ["gamelaunch_cs.lua.txt"] = "return 'packaged'" }, packaged: true);
        _fixture.WriteTextBundle("ab_gamelaunch", new Dictionary<string, string> { ["gamelaunch_cs.lua.txt"] = "return 'persistent'" });
        WriteModules(("gamelaunch_cs", "return 'from ab_lua'"));

        HostScript.AddGameLaunch(new SceneObject("Boot"));

        Assert.Equal("persistent", PersistentDataFixture.Lua("return require('gamelaunch_cs')"));
        Assert.False(HostScript.abDic.ContainsKey("ab_lua"));
    }

    /// <summary>
    /// A missing launch bundle does not stop the start: the error is logged, the object stays
    /// active and a frame passes with a behaviour that has no script.
    /// </summary>
    [Fact]
    public void AddGameLaunch_WithoutALaunchBundle_LogsAndReturnsABehaviourThatBindsNothing()
    {
        var boot = new SceneObject("Boot");
        LuaCallHost host = HostScript.AddGameLaunch(boot);
        PersistentDataFixture.Step();
        Assert.Null(host.luaScript);
        Assert.True(boot.ActiveSelf);
        Assert.Contains(_fixture.Errors, line => line.Contains("ab_gamelaunch", StringComparison.Ordinal));
    }

    [Fact]
    public void ScriptsReachTheApiByName_AndWrongArgumentsComeBackAsScriptErrors()
    {
        WriteUiBundle();
        // Each pcall turns a C# exception into false plus a message, so the three failing calls do
        // not end the script. The results are joined with "|" and split below.
        object? ok = PersistentDataFixture.Lua("""
            local HostScript = clr.HostScript
            local fine = HostScript.GetAssetBundle("ab_ui", "icons.png", clr.EngineObject, 2, "")
            local nilChild = HostScript.GetAssetBundle("ab_ui", "icons.png", clr.EngineObject, 0, nil)
            HostScript.MyPrint("ignored")
            local failed, message = pcall(HostScript.GetAssetBundle, "ab_none", "x", clr.TextAsset, 0, "")
            local noObject, noObjectMessage = pcall(HostScript.AddLuaCallHost, nil, "x", "")
            local noType, noTypeMessage = pcall(HostScript.GetAllAssetBundle, "ab_ui", nil)
            return table.concat({ fine.Name, tostring(nilChild), tostring(failed), tostring(message),
                tostring(noObject), tostring(noObjectMessage), tostring(noType), tostring(noTypeMessage) }, "|")
            """);
        string[] parts = ((string)ok!).Split('|');
        Assert.Equal("dog", parts[0]);
        Assert.Equal("nil", parts[1]);
        // Parts 2, 4 and 6 are the pcall outcomes and the odd parts after them the messages. Those
        // must name the missing bundle or the parameter that got nil, so a script author can see
        // what was wrong.
        Assert.Equal(["false", "false", "false"], new[] { parts[2], parts[4], parts[6] });
        Assert.Contains("ab_none", parts[3], StringComparison.Ordinal);
        Assert.Contains("'go'", parts[5], StringComparison.Ordinal);
        Assert.Contains("'type'", parts[7], StringComparison.Ordinal);
    }
}
