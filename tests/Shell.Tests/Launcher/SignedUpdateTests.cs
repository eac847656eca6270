using System.Security.Cryptography;
using System.Text;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Launcher;

/// <summary>
/// The update round trip against a real HTTP server, with signed bundles: the map, the downloads
/// and the loads, where someone answering for the server has altered one of the bundles.
/// </summary>
public sealed class SignedUpdateTests : IDisposable
{
    // Fetches every candidate, then reads a text and attaches the game's main module, as a launch script does.
    private const string LaunchScript = """
        local Game = clr.Game
        open_private(Game)
        local StringList = clr.generic(clr["System.Collections.Generic.List`1"], clr["System.String"])
        local step
        local downloads = {}
        _G.ticks = 0

        local function enter()
            step = nil
            _G.welcome = clr.HostScript.readTxt("welcome")
            clr.HostScript.CreateEmptyAndAddLuaCallHost("Main", "game_main")
            _G.entered = true
        end

        local function downloading()
            for _, routine in ipairs(downloads) do
                if routine.IsRunning then return end
            end
            enter()
        end

        local function waiting()
            if not Game.cheakUpdateOk then return end
            if Game.CheckNeedUpdates() == 1 then
                local paths = StringList(Game.fileCandidates.Keys)
                for i = 0, paths.Count - 1 do
                    local path = paths:get_Item(i)
                    downloads[#downloads + 1] = self:StartRoutine(Game.instance:DownloadResourceCoroutine(path, Game.fileCandidates:get_Item(path)))
                end
                step = downloading
            else
                enter()
            end
        end

        function awake() step = waiting end
        function update()
            _G.ticks = _G.ticks + 1
            if step then step() end
        end
        """;

    private readonly BootEnvironment _env = new();
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        // The server stops first, so it no longer answers while the boot environment is torn down.
        _server.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void A_tampered_download_is_refused_with_its_reason_runs_nothing_and_the_launch_goes_on()
    {
        _env.WriteLaunchBundle(LaunchScript, packaged: false);
        byte[] text = TestBundles.Pack("ab_text", new Dictionary<string, byte[]> { ["welcome.txt"] = Encoding.UTF8.GetBytes("hello cat") });
        byte[] signedLua = TestBundles.Pack("ab_lua", new Dictionary<string, byte[]>
        {
            ["game_main.lua.txt"] = Encoding.UTF8.GetBytes("function awake() _G.game_started = true end"),
        });
        // The module is swapped after signing; the map the same server sends vouches for the swap.
        byte[] lua = BundleZip.Rewrite(signedLua, "assets/game_main.lua.txt",
            _ => Encoding.UTF8.GetBytes("_G.pwned = true\nfunction awake() _G.game_started = true end"));
        ServeUpdate(("ab_lua", lua), ("ab_text", text));
        PreferenceStore.SetString("ab_luaMD5", Convert.ToHexStringLower(MD5.HashData(lua)));

        _env.Boot();
        StepUntilEntered();

        Assert.Equal(["/ColdfixFilesQuondelDebug/ab_lua", "/ColdfixFilesQuondelDebug/ab_text", "/getVersionQuondelDebug"],
            _server.Requests.Select(r => r.Path).Order(StringComparer.Ordinal));
        Assert.Equal(lua, File.ReadAllBytes(_env.DataFile("ab_lua")));
        Assert.Equal("hello cat", PersistentDataFixture.Lua("return welcome"));
        Assert.Null(PersistentDataFixture.Lua("return pwned"));
        Assert.Null(PersistentDataFixture.Lua("return game_started"));
        string refusal = Assert.Single(_env.ErrorLines, l => l.StartsWith("Bundle load failed", StringComparison.Ordinal));
        Assert.Equal($"Bundle load failed: \"{_env.DataFolder}/ab_lua\": asset \"game_main.lua.txt\": "
            + "entry \"assets/game_main.lua.txt\" was altered after signing (size mismatch: 59 bytes, signed as 43)", refusal);
        Assert.Null(HostScript.abDic["ab_lua"]);
        // The next check reads the refused file itself, so a good copy from the server replaces it.
        Assert.False(PreferenceStore.HasKey("ab_luaMD5"));

        // The launch script keeps running; the refused bundle is not read again.
        object? ticks = PersistentDataFixture.Lua("return ticks");
        PersistentDataFixture.Lua("clr.HostScript.CreateEmptyAndAddLuaCallHost('Again', 'game_main')");
        Frames.Step(3);
        Assert.True((long)PersistentDataFixture.Lua("return ticks")! > (long)ticks!);
        Assert.Single(_env.ErrorLines, l => l.StartsWith("Bundle load failed", StringComparison.Ordinal));
        Assert.Null(PersistentDataFixture.Lua("return pwned"));
    }

    [Fact]
    public void Bundles_signed_by_the_trusted_key_download_and_load()
    {
        _env.WriteLaunchBundle(LaunchScript, packaged: false);
        byte[] text = TestBundles.Pack("ab_text", new Dictionary<string, byte[]> { ["welcome.txt"] = Encoding.UTF8.GetBytes("hello cat") });
        byte[] lua = TestBundles.Pack("ab_lua", new Dictionary<string, byte[]>
        {
            ["game_main.lua.txt"] = Encoding.UTF8.GetBytes("function awake() _G.game_started = true end"),
        });
        ServeUpdate(("ab_lua", lua), ("ab_text", text));

        _env.Boot();
        StepUntilEntered();

        Assert.Equal("hello cat", PersistentDataFixture.Lua("return welcome"));
        Assert.Equal(true, PersistentDataFixture.Lua("return game_started"));
        Assert.Empty(_env.ErrorLines);
    }

    public static TheoryData<string, Func<BootEnvironment, byte[]>> BrokenLaunchBundles() => new()
    {
        // Another signed bundle that holds a launch script of its own.
        { "signed as another bundle", _ => TestBundles.Pack("ab_lua", LaunchFiles("_G.pwned = true")) },
        { "without the launch script", _ => TestBundles.Pack("ab_gamelaunch", new Dictionary<string, byte[]> { ["other.txt"] = Encoding.UTF8.GetBytes("x") }) },
        {
            "an older release than one already loaded", env =>
            {
                File.WriteAllBytes(env.DataFile("ab_gamelaunch"), TestBundles.Pack("ab_gamelaunch", LaunchFiles(""), release: 10));
                Assert.NotNull(Velmora.Engine.Assets.Bundle.LoadFromFile(env.DataFile("ab_gamelaunch")));
                return TestBundles.Pack("ab_gamelaunch", LaunchFiles("_G.pwned = true"), release: 9);
            }
        },
    };

    [Theory]
    [MemberData(nameof(BrokenLaunchBundles))]
    public void A_persistent_launch_bundle_that_is_refused_or_has_no_launch_script_gives_way_to_the_packaged_one_and_is_fetched_again(
        string label, Func<BootEnvironment, byte[]> brokenLaunchBundle)
    {
        _env.WriteLaunchBundle(LaunchScript, packaged: true);
        string persistent = _env.DataFile("ab_gamelaunch");
        File.WriteAllBytes(persistent, brokenLaunchBundle(_env));
        byte[] good = TestBundles.Pack("ab_gamelaunch", LaunchFiles("_G.fresh_launch = true"));
        // The worst case: the digest the check compares already says the good file is there.
        PreferenceStore.SetString("ab_gamelaunchMD5", Convert.ToHexStringLower(MD5.HashData(good)));
        ServeUpdate(("ab_gamelaunch", good), ("ab_lua", TestBundles.Pack("ab_lua", new Dictionary<string, byte[]>
        {
            ["game_main.lua.txt"] = Encoding.UTF8.GetBytes("function awake() _G.game_started = true end"),
        })), ("ab_text", TestBundles.Pack("ab_text", new Dictionary<string, byte[]> { ["welcome.txt"] = Encoding.UTF8.GetBytes("hello cat") })));

        _env.Boot();
        StepUntilEntered();

        Assert.True(PersistentDataFixture.Lua("return game_started") is true, label);
        Assert.Null(PersistentDataFixture.Lua("return pwned"));
        Assert.Contains(_env.ErrorLines, l => l.StartsWith($"the launch bundle \"{persistent}\" ", StringComparison.Ordinal)
            && l.EndsWith("; this launch uses the packaged one and the update fetches it again", StringComparison.Ordinal));
        Assert.Equal(good, File.ReadAllBytes(persistent));

        // The next launch runs the fetched copy.
        HostScript.abDic.Clear();
        HostScript.luaTextDic.Clear();
        int errors = _env.ErrorLines.Count;
        HostScript.AddGameLaunch(new SceneObject("Again"));
        Assert.True(PersistentDataFixture.Lua("return fresh_launch") is true, label);
        Assert.Equal(errors, _env.ErrorLines.Count);
    }

    private static Dictionary<string, byte[]> LaunchFiles(string extra) =>
        new() { ["gamelaunch_cs.lua.txt"] = Encoding.UTF8.GetBytes(LaunchScript + "\n" + extra) };

    private void StepUntilEntered()
    {
        try
        {
            // The global is nil until the script's enter() has finished, and "is true" counts nil
            // as not yet.
            Frames.StepUntil(() => PersistentDataFixture.Lua("return entered") is true);
        }
        catch (TimeoutException e)
        {
            // A script error would otherwise show up only as a timeout, so the logged error lines
            // are added to the message and the first exception is kept as the inner one.
            throw new TimeoutException(e.Message + ":\n" + string.Join("\n", _env.ErrorLines), e);
        }
    }

    private void ServeUpdate(params (string Path, byte[] Bytes)[] files)
    {
        var map = new StringBuilder("{");
        foreach ((string path, byte[] bytes) in files)
        {
            // The builder starts with the opening brace, so a length above 1 means an entry is
            // already there and a comma is due. Two files give
            // {"ab_lua":{"md5":"…","size":…},"ab_text":{…}}, with the closing brace added after
            // the loop.
            map.Append(map.Length > 1 ? "," : "")
                .Append($"\"{path}\":{{\"md5\":\"{Convert.ToHexStringLower(MD5.HashData(bytes))}\",\"size\":{bytes.Length}}}");
            _server.Serve("/ColdfixFilesQuondelDebug/" + path, bytes);
        }
        // Not listed: the check spares the launch bundle "ab_gamelaunch" in the data folder.
        _server.Serve("/getVersionQuondelDebug", map.Append('}').ToString());
        // BaseUrl already ends in a slash. The download prefix must end in one too, because the
        // bundle name follows it directly, as in "/ColdfixFilesQuondelDebug/ab_lua".
        Game.hotfixUrl = _server.BaseUrl + "getVersionQuondelDebug";
        Game.downloadPrefix = _server.BaseUrl + "ColdfixFilesQuondelDebug/";
    }
}
