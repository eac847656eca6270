/*
 * Checks Game from its static defaults through the wake and into later frames: the copy plan read
 * from the file index, the start of the Lua launch script, the version map fetch and the timed
 * release of Lua references. A test usually sets the file index, and the fetch URL where it
 * matters, then calls Boot and reads Game's static fields and the captured log lines. The index
 * has to be set first, because the wake reads it during Boot. Fetch and tick results arrive in
 * later frames, so those tests step the frame loop themselves.
 */
using System.Reflection;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using Velmora.Shell.Net;
using Velmora.Shell.Tests.Fixtures;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

public sealed class GameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for every test case, theory rows included, so no
    /// two cases share an environment.
    /// </summary>
    private readonly BootEnvironment _env = new();

    public GameTests()
    {
        _env.WriteLaunchBundle();
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Class_start_up_values()
    {
        Assert.False(Game.isDevelop);
        Assert.Equal(3.0, Game.tagV);
        Assert.True(Game.isAntiAddPack);
        Assert.Equal("tapTest1", Game.advVersion);
        Assert.True(Game.sdkTest);
        Assert.Equal("/", Game.backslash);
        Assert.Equal(1.0f, Game.GCInterval);
        Assert.Equal(-1, Game.checkNeedUpdateResult);
        Assert.Equal("http://" + Game.API_IP + ":" + Game.API_PORT + "/ColdfixFilesQuondelDebug/", Game.downloadPrefix);
        Assert.Equal("http://" + Game.API_IP + ":" + Game.API_PORT + "/getVersionQuondelDebug", Game.hotfixUrl);
        Assert.Null(new Game().tryCheckNeedUpdates());
    }

    [Fact]
    public void Wake_sets_paths_switches_multi_touch_off_and_attaches_the_launch_script()
    {
        // Switched on first, so that finding it off after Boot proves the wake changed it.
        Input.MultiTouchEnabled = true;
        BootEnvironment.UseFileIndex("0");

        Game game = _env.Boot();

        Assert.Same(game, Game.instance);
        Assert.Equal(_env.DataFolder + "/", Game.PATH);
        Assert.Equal(_env.DataFolder, Game.PATHINGAME);
        Assert.False(Input.MultiTouchEnabled);
        Assert.False(Game.cheakUpdateOk);
        Assert.NotNull(SceneObject.Find("CoroutineRunner")?.GetComponent<CoroutineRunner>());
        Assert.NotNull(Game.gameLaunchLCC);
        Assert.Same(game.SceneObject, Game.gameLaunchLCC!.SceneObject);
        Assert.True(game.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Launch_script_awake_sees_the_statics_but_not_its_own_behaviour_yet()
    {
        // Replaces the bundle from the constructor with a script that copies what it sees during
        // awake into Lua globals. Those globals are read back after Boot, when gameLaunchLCC has
        // been assigned, so the nil seen by the script shows awake runs before that assignment.
        _env.WriteLaunchBundle("""
            function awake()
                local Game = clr.Game
                _G.lccWasNil = Game.gameLaunchLCC == nil
                _G.instanceSet = Game.instance ~= nil
                _G.path = Game.PATH
                _G.planCount = Game.allWWW.Count
                _G.toMove = Game.totalSizeNeedToMove
                _G.runnerFound = clr.SceneObject.Find("CoroutineRunner") ~= nil
                _G.selfIsHost = self ~= nil
            end
            """);
        BootEnvironment.UseFileIndex("ab_lua\n42");

        _env.Boot();

        Assert.Equal(true, PersistentDataFixture.Lua("return lccWasNil"));
        Assert.Equal(true, PersistentDataFixture.Lua("return instanceSet"));
        Assert.Equal(_env.DataFolder + "/", PersistentDataFixture.Lua("return path"));
        // Lua integers come back as long, hence the L suffix on the expected values.
        Assert.Equal(1L, PersistentDataFixture.Lua("return planCount"));
        Assert.Equal(42L, PersistentDataFixture.Lua("return toMove"));
        Assert.Equal(true, PersistentDataFixture.Lua("return runnerFound"));
        Assert.Equal(true, PersistentDataFixture.Lua("return selfIsHost"));
        Assert.NotNull(Game.gameLaunchLCC);
        Assert.Empty(_env.ErrorLines);
    }

    /// <summary>
    /// Each row gives the index text, the planned paths and the total. The last line is the total
    /// and the lines before it are paths. Lines are trimmed, and blank lines and those starting
    /// with two dashes are skipped, even when indented: the third row has seven lines but plans two
    /// paths with a total of 5. A negative total is accepted as it stands.
    /// </summary>
    public static TheoryData<string, string[], long> PlanCases => new()
    {
        { "1234", [], 1234 },
        { "ab_lua\nab_text\n 77 \r", ["ab_lua", "ab_text"], 77 },
        { "  ab_lua \r\n\n   \r\n-- comment\n   --indented comment\nsub/deep/ab_x\r\n5", ["ab_lua", "sub/deep/ab_x"], 5 },
        { "x\n-5", ["x"], -5 },
    };

    [Theory]
    [MemberData(nameof(PlanCases))]
    public void First_run_plan_follows_the_file_index(string index, string[] paths, long total)
    {
        BootEnvironment.UseFileIndex(index);

        _env.Boot();

        Assert.Equal(total, Game.totalSizeNeedToMove);
        Assert.Equal(
            paths.Select(p => new KeyValuePair<string, string>(_env.PackagedFolder + "/" + p, _env.DataFolder + "/" + p)),
            Game.allWWW!);
        Assert.NotNull(Game.gameLaunchLCC);
    }

    [Fact]
    public void First_run_creates_target_folders_and_deletes_existing_targets_without_copying()
    {
        _env.WriteDataFile("ab_lua", "old");
        _env.WriteDataFile("sub/ab_x", "old");
        File.WriteAllText(Path.Combine(_env.PackagedFolder, "ab_lua"), "new");
        BootEnvironment.UseFileIndex("ab_lua\nsub/deeper/ab_y\nsub/ab_x\n9");

        _env.Boot();

        // The packaged ab_lua holds "new", yet nothing is in the target place: the wake deletes
        // old targets and leaves the copying to whoever works through allWWW.
        Assert.False(File.Exists(_env.DataFile("ab_lua")));
        Assert.False(File.Exists(_env.DataFile("sub/ab_x")));
        Assert.True(Directory.Exists(_env.DataFile("sub/deeper")));
        Assert.False(File.Exists(_env.DataFile("sub/deeper/ab_y")));
        Assert.Equal(["sub", "sub/deeper"], Directory.EnumerateFileSystemEntries(_env.DataFolder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(_env.DataFolder, p).Replace('\\', '/')).Order());
    }

    [Fact]
    public void A_line_without_a_slash_creates_no_folder()
    {
        BootEnvironment.UseFileIndex("ab_lua\n3");

        _env.Boot();

        Assert.Empty(Directory.EnumerateFileSystemEntries(_env.DataFolder));
    }

    [Fact]
    public void Run_after_the_first_has_an_empty_plan_and_no_size()
    {
        // With the bundle written as not packaged, the index no longer counts: its path and its 99
        // are ignored, and the local ab_lua is kept instead of being deleted as on a first run.
        _env.WriteLaunchBundle(packaged: false);
        _env.WriteDataFile("ab_lua", "kept");
        BootEnvironment.UseFileIndex("ab_lua\n99");

        _env.Boot();

        Assert.Empty(Game.allWWW!);
        Assert.Equal(0, Game.totalSizeNeedToMove);
        Assert.True(File.Exists(_env.DataFile("ab_lua")));
        Assert.NotNull(Game.gameLaunchLCC);
    }

    /// <summary>
    /// Besides a null index, the rows cover a total that is not a number, a newline after the
    /// total, which makes the last line empty, and a path that is a duplicate once trimmed.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("ab_lua\n12x")]
    [InlineData("ab_lua\n12\n")]
    [InlineData("ab_lua\n ab_lua\r\n4")]
    public void Packaging_error_stops_the_wake_before_the_launch_script(string? index)
    {
        BootEnvironment.UseFileIndex(index);

        _env.Boot();

        Assert.NotEmpty(_env.ErrorLines);
        Assert.Null(Game.gameLaunchLCC);
        Assert.Null(SceneObject.Find("CoroutineRunner"));
    }

    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void Version_map_reply_longer_than_100_units_raises_the_flag(int length, bool expected)
    {
        using var server = new LoopbackHttpServer();
        // This character is one UTF-16 unit but three bytes in UTF-8, so 100 of them make 300
        // bytes. The row that expects false would fail if the limit counted bytes.
        string reply = new string('猫', length);
        server.Serve("/getVersionQuondelDebug", reply);
        Game.hotfixUrl = server.BaseUrl + "getVersionQuondelDebug";
        BootEnvironment.UseFileIndex("0");
        _env.Boot();

        // Waits for the log line and not for the flag, which stays false in the 100 row.
        Frames.StepUntil(() => _env.InfoLines.Any(l => l.StartsWith("checkFileVersionResult Start ", StringComparison.Ordinal)));

        Assert.Equal(expected, Game.cheakUpdateOk);
        Assert.Equal(reply, StoredVersionMap());
        Assert.Contains("checkFileVersionResult Start " + reply, _env.InfoLines);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Failed_fetch_of_404_stores_and_logs_the_get_error_result()
    {
        using var server = new LoopbackHttpServer();
        Game.hotfixUrl = server.BaseUrl + "getVersionQuondelDebug";
        BootEnvironment.UseFileIndex("0");
        _env.Boot();

        Frames.StepUntil(() => StoredVersionMap().Length > 0);

        string expected = """{"errCode":-10000,"errMsg":"连接服务器错误:HTTP/1.1 404 Not Found"}""";
        Assert.Equal(expected, StoredVersionMap());
        string[] lines = [.. _env.InfoLines];
        int post = Array.IndexOf(lines, "Post2  ");
        // Without this check a missing line would give -1, and the slice below would quietly start
        // at the first log line.
        Assert.True(post >= 0);
        Assert.Equal(["连接服务器错误:HTTP/1.1 404 Not Found", expected, "checkFileVersionResult Start " + expected], lines[(post + 1)..(post + 4)]);
        // 38 units plus the client's 22: too short to raise the flag, and no version map either.
        Assert.False(Game.cheakUpdateOk);
        Assert.Equal(-1, Game.CheckNeedUpdates());
    }

    [Fact]
    public void Tick_runs_once_game_time_passes_more_than_a_second_since_the_last()
    {
        BootEnvironment.UseFileIndex("0");
        Game.hotfixUrl = $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x";
        _env.Boot();

        // A reference C# dropped off the main thread waits for the tick to release it.
        var dropped = new Thread(LuaCallHost.luaEnv.NewTable().Dispose);
        dropped.Start();
        // The release must be queued before the count is read.
        dropped.Join();
        int pending = LuaCallHost.luaEnv.PendingReleases;
        Assert.True(pending >= 1);

        FrameLoop.Step(0.5);
        FrameLoop.Step(0.5); // game time exactly 1.0: no tick
        Assert.Equal(0f, Game.lastGCTime);

        Time.TimeScale = 0f;
        // Ten frames at time scale 0 add nothing to game time, so it stays at 1.0 and no tick is
        // due.
        for (int i = 0; i < 10; i++)
        {
            FrameLoop.Step(1.0);
        }
        Assert.Equal(0f, Game.lastGCTime);
        Assert.Equal(pending, LuaCallHost.luaEnv.PendingReleases);

        Time.TimeScale = 1f;
        // Game time becomes 1.25 and the tick runs. The next step gives 2.0, just 0.75 after that
        // tick, and the last gives 2.5, which is 1.25 after it, so the tick runs again.
        FrameLoop.Step(0.25);
        Assert.Equal(1.25f, Game.lastGCTime);
        Assert.Equal(0, LuaCallHost.luaEnv.PendingReleases);
        FrameLoop.Step(0.75);
        Assert.Equal(1.25f, Game.lastGCTime);
        FrameLoop.Step(0.5);
        Assert.Equal(2.5f, Game.lastGCTime);
    }

    /// <summary>
    /// Reads a private static field by its name, so renaming the field in Game breaks this at run
    /// time and not at compile time.
    /// </summary>
    internal static string StoredVersionMap() =>
        (string)typeof(Game).GetField("checkFileVersionResult", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;
}
