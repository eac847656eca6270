using System.Text;
using Velmora.App.Tests.Fixtures;
using Velmora.Bundler;
using Velmora.Engine.Scene;
using Xunit;

namespace Velmora.App.Tests;

/// <summary>The app run headless on the demo data, as a user runs it, against a loopback update server.</summary>
public sealed class BootSceneTests : IDisposable
{
    private const string GameUp = "[demo] the cat is awake";
    /// <summary>
    /// xUnit builds a new instance for each test, so no data folder or variable carries over from
    /// one test to another.
    /// </summary>
    private readonly AppEnvironment _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void First_run_copies_checks_downloads_and_enters_and_the_next_run_finds_everything_current()
    {
        using var server = new LoopbackHttpServer();
        string updates = Path.Combine(_app.Root, "server");
        Directory.CreateDirectory(updates);
        foreach (string packaged in new[] { "ab_gamelaunch", "ab_font" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "PackagedFiles", packaged), Path.Combine(updates, packaged));
        }
        File.WriteAllBytes(Path.Combine(updates, "ab_lua"), NewerLuaBundle());
        server.Serve("/getVersionQuondelDebug", new Reply(200, VersionMapWriter.Build(updates)));
        foreach (string name in new[] { "ab_gamelaunch", "ab_lua", "ab_font" })
        {
            server.Serve("/ColdfixFilesQuondelDebug/" + name, new Reply(200, File.ReadAllBytes(Path.Combine(updates, name))));
        }
        _app.UseUpdateServer("127.0.0.1", server.Port);

        (int exitCode, string output) = AppProcess.RunHeadlessUntil(_app.Variables, GameUp);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        // The copy and the fetch run side by side; each is checked in its own order.
        AssertInOrder(output,
            "[launch] first run: copying 3 packaged files",
            "Post2  ",
            "checkFileVersionResult Start {",
            "now checkNeedUpdates",
            "total bytes ",
            "[launch] update check: 1 files to download");
        AssertInOrder(output,
            "[launch] first run: copying 3 packaged files",
            "[launch] first-run copy done: 3 files",
            "[launch] update check: 1 files to download",
            "[launch] downloaded 1 of 1 files",
            "[launch] entering the game",
            "[demo] the cat is awake (ab_lua 2)");
        Assert.Equal(["/getVersionQuondelDebug", "/ColdfixFilesQuondelDebug/ab_lua"], server.Requests.Select(r => r.Path));
        Assert.Equal(File.ReadAllBytes(Path.Combine(updates, "ab_lua")), File.ReadAllBytes(Path.Combine(_app.DataFolder, "ab_lua")));

        server.Requests.Clear();
        (exitCode, output) = AppProcess.RunHeadlessUntil(_app.Variables, GameUp);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        AssertInOrder(output,
            "[launch] not a first run",
            "[launch] update check: all files are current",
            "[launch] entering the game",
            "[demo] the cat is awake (ab_lua 2)");
        Assert.Equal(["/getVersionQuondelDebug"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void Without_a_server_the_launch_goes_on_offline_with_the_packaged_files()
    {
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());

        (int exitCode, string output) = AppProcess.RunHeadlessUntil(_app.Variables, GameUp);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        AssertInOrder(output,
            "[launch] first run: copying 3 packaged files",
            "连接服务器错误:",
            "checkFileVersionResult Start {\"errCode\":-10000,\"errMsg\":\"连接服务器错误:",
            "[launch] no version map (offline)",
            "[launch] entering the game",
            "[demo] the cat is awake (ab_lua 1)");
        Assert.True(File.Exists(Path.Combine(_app.DataFolder, "ab_gamelaunch")));
    }

    [Theory]
    [InlineData("a script that fails", "launch broke", @"velmora: the launch failed: \d+ error lines during the run")]
    [InlineData("no launch bundle", "the launch script cannot run", @"velmora: the launch failed: the launch script did not run \(\d+ error lines\)")]
    [InlineData("a refused launch bundle", "signed by an unknown key", @"velmora: the launch failed: the launch script did not run \(\d+ error lines\)")]
    public void A_launch_that_cannot_start_makes_the_run_exit_non_zero_and_says_so_last(string launch, string reason, string lastLine)
    {
        string packaged = Path.Combine(_app.Root, "packaged");
        Directory.CreateDirectory(packaged);
        var script = new Dictionary<string, byte[]>
        {
            ["gamelaunch_cs.lua.txt"] = Encoding.UTF8.GetBytes("function awake() error('launch broke') end"),
        };
        if (launch == "a script that fails")
        {
            File.WriteAllBytes(Path.Combine(packaged, "ab_gamelaunch"), TestBundles.Pack("ab_gamelaunch", script));
        }
        else if (launch == "a refused launch bundle")
        {
            using SigningKey stranger = SigningKey.Generate();
            File.WriteAllBytes(Path.Combine(packaged, "ab_gamelaunch"), BundlePacker.Pack("ab_gamelaunch", BundlePacker.DefaultRelease(), script, stranger));
        }
        _app.Variables["VELMORA_PACKAGED_FILES_PATH"] = packaged;
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());

        (int exitCode, string output) = AppProcess.RunHeadless(_app.Variables, "--frames", "10");

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains(reason, output);
        Assert.Matches("\n" + lastLine + "\n$", output);
    }

    [Fact]
    public void A_download_signed_by_an_unknown_key_is_refused_and_named_in_the_log()
    {
        using var server = new LoopbackHttpServer();
        string updates = Path.Combine(_app.Root, "server");
        Directory.CreateDirectory(updates);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackagedFiles", "ab_gamelaunch"), Path.Combine(updates, "ab_gamelaunch"));
        using (SigningKey stranger = SigningKey.Generate())
        {
            File.WriteAllBytes(Path.Combine(updates, "ab_lua"), BundlePacker.Pack("ab_lua", BundlePacker.DefaultRelease(),
                new Dictionary<string, byte[]> { ["demo_game.lua.txt"] = Encoding.UTF8.GetBytes("print('not ours')") }, stranger));
        }
        server.Serve("/getVersionQuondelDebug", new Reply(200, VersionMapWriter.Build(updates)));
        server.Serve("/ColdfixFilesQuondelDebug/ab_lua", new Reply(200, File.ReadAllBytes(Path.Combine(updates, "ab_lua"))));
        _app.UseUpdateServer("127.0.0.1", server.Port);

        // Half a second more after the refusal shows whether the launch tries the bundle again.
        (int exitCode, string output) = AppProcess.RunHeadlessUntil(_app.Variables, "Bundle load failed", TimeSpan.FromSeconds(0.5));

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        string trusted = TestBundles.TrustedKey.PublicKey.KeyId;
        Assert.Matches($"velmora: bundles must be signed by one of the keys [0-9a-f]{{16}}, {trusted}\n", output);
        AssertInOrder(output,
            "[launch] downloaded 1 of 1 files",
            "[launch] entering the game",
            $"Bundle load failed: \"{_app.DataFolder}/ab_lua\": signed by an unknown key");
        Assert.DoesNotContain("not ours", output);
        Assert.DoesNotContain("[demo] the cat is awake", output);
        // The refused game bundle fails the launch once, not on every frame after it.
        Assert.Single(output.Split('\n'), line => line.Contains("[launch] entering the game", StringComparison.Ordinal));
    }

    [Fact]
    public void A_malformed_trusted_key_setting_is_an_error_and_adds_no_key()
    {
        _app.Variables["VELMORA_TRUSTED_KEYS"] = TestBundles.TrustedKey.PublicKey.ToBase64() + ",not-a-key";
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());

        (int exitCode, string output) = AppProcess.RunHeadlessUntil(_app.Variables, GameUp);

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains("velmora: the setting TRUSTED_KEYS is not a list of public keys (key 2 of 2: ", output);
        Assert.Matches("velmora: bundles must be signed by one of the keys [0-9a-f]{16}\n", output);
        // The demo's own bundles are signed by the built-in key, so the launch still comes up.
        Assert.Contains("[demo] the cat is awake (ab_lua 1)", output);
    }

    [Theory]
    [InlineData("{\"API_PORT\": [1]}", "member \"API_PORT\" is not a text or number; ignored")]
    [InlineData("{not json", "cannot be read and is ignored: ")]
    public void A_settings_file_with_a_fault_is_an_error_of_the_run(string text, string logged)
    {
        File.WriteAllText(_app.Variables["VELMORA_SETTINGS"]!, text);
        // The port comes from a variable, so the start check itself reads no setting of the file.
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());

        (int exitCode, string output) = AppProcess.RunHeadless(_app.Variables, "--frames", "10");

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains(logged, output);
        Assert.False(Directory.Exists(_app.DataFolder), "the launch went on:\n" + output);
    }

    [Theory]
    [InlineData("missing file", "velmora: the settings file {settings} that VELMORA_SETTINGS names does not exist")]
    [InlineData("{\"API_PORT\": \"abc\"}", "velmora: the setting API_PORT is not a whole number from 1 to 65535")]
    [InlineData("{\"API_PORT\": 70000}", "velmora: the setting API_PORT is not a whole number from 1 to 65535")]
    [InlineData("{\"API_PORT\": \"8080/x\"}", "velmora: the setting API_PORT is not a whole number from 1 to 65535")]
    public void A_setting_that_cannot_work_is_refused_at_start_by_name(string settingsText, string refusal)
    {
        string settings = _app.Variables["VELMORA_SETTINGS"]!;
        if (settingsText == "missing file")
        {
            File.Delete(settings);
        }
        else
        {
            File.WriteAllText(settings, settingsText);
        }
        _app.Variables["VELMORA_API_PORT"] = null;

        (int exitCode, string output) = AppProcess.RunHeadless(_app.Variables, "--frames", "1");

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Equal(refusal.Replace("{settings}", settings, StringComparison.Ordinal) + "\n", output);
        Assert.False(Directory.Exists(_app.DataFolder), "the launch went on");
    }

    // Accepted at start as the number they hold, so the version-map URL must carry that number.
    [Theory]
    [InlineData(" {0} ")]
    [InlineData("+{0}")]
    public void A_port_setting_with_blanks_or_a_sign_reaches_the_update_server(string form)
    {
        using var server = new LoopbackHttpServer();
        server.Serve("/getVersionQuondelDebug", "{}");
        _app.UseUpdateServer("127.0.0.1", server.Port);
        _app.Variables["VELMORA_API_PORT"] = string.Format(System.Globalization.CultureInfo.InvariantCulture, form, server.Port);

        (int exitCode, string output) = AppProcess.RunHeadlessUntil(_app.Variables, "checkFileVersionResult Start");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains("checkFileVersionResult Start {}\n", output);
        Assert.Equal(["/getVersionQuondelDebug"], server.Requests.Select(r => r.Path));
    }

    [Fact]
    public void A_port_variable_that_is_not_a_number_is_refused_as_the_file_setting_is()
    {
        _app.Variables["VELMORA_API_PORT"] = "abc";

        (int exitCode, string output) = AppProcess.RunHeadless(_app.Variables, "--frames", "1");

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains("velmora: the setting API_PORT is not a whole number from 1 to 65535", output);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_fails_the_launch_naming_it_without_a_crash()
    {
        // A file where a folder of the path should be.
        string blocker = Path.Combine(_app.Root, "a-file");
        File.WriteAllText(blocker, "");
        string dataFolder = Path.Combine(blocker, "data");
        _app.Variables["VELMORA_PERSISTENT_DATA_PATH"] = dataFolder;
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());

        (int exitCode, string output) = AppProcess.RunHeadless(_app.Variables, "--frames", "10");

        Assert.True(exitCode == 1, $"exit code {exitCode}:\n{output}");
        Assert.Contains($"velmora: the data folder {dataFolder} (PERSISTENT_DATA_PATH) cannot be made: ", output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.Matches(@"\nvelmora: the launch failed: the launch script did not run \(1 error lines\)\n$", output);
    }

    [Fact]
    public void Folder_settings_that_begin_with_a_tilde_are_in_the_home_folder()
    {
        string home = Path.Combine(_app.Root, "home");
        Directory.CreateDirectory(home);
        AppEnvironment.CopyPackagedFiles(Path.Combine(home, "packaged"));
        File.WriteAllText(_app.Variables["VELMORA_SETTINGS"]!, "{\"PERSISTENT_DATA_PATH\": \"~/pd\", \"PACKAGED_FILES_PATH\": \"~/packaged\"}");
        _app.Variables["VELMORA_PERSISTENT_DATA_PATH"] = null;
        _app.Variables["HOME"] = home;
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());

        (int exitCode, string output) = AppProcess.RunHeadlessUntil(_app.Variables, GameUp);

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        Assert.Contains("[launch] first run: copying 3 packaged files", output);
        Assert.True(File.Exists(Path.Combine(home, "pd", "ab_gamelaunch")), output);
        // The app runs in this process's working folder.
        string literal = Path.Combine(Environment.CurrentDirectory, "~");
        bool madeLiteral = Directory.Exists(literal);
        if (madeLiteral)
        {
            Directory.Delete(literal, recursive: true);
        }
        Assert.False(madeLiteral, "a folder named ~ was made in the working folder");
    }

    // The demo's ab_lua with its text module at version 2.
    private static byte[] NewerLuaBundle()
    {
        string folder = Path.Combine(AppEnvironment.DemoFolder, "ab_lua");
        var files = Directory.EnumerateFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        string text = Encoding.UTF8.GetString(files["demo_text.lua.txt"]);
        Assert.Contains("version = \"1\"", text);
        files["demo_text.lua.txt"] = Encoding.UTF8.GetBytes(text.Replace("version = \"1\"", "version = \"2\"", StringComparison.Ordinal));
        return TestBundles.Pack("ab_lua", files);
    }

    [Fact]
    public void The_AdCaller_has_woken_before_the_launch_script_runs()
    {
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        // The scene is loaded in this process, so the variables have to be set here, before Load.
        _app.ApplyToThisProcess();
        FrameLoop.Reset();
        // A static outlives the test that set it; clearing it means that a value seen later comes
        // from this load.
        Shell.Platform.AdCaller.instance = null;
        Shell.Platform.AdCaller? whenTheLaunchScriptSpoke = null;
        bool spoke = false;
        void OnLine(Engine.Core.LogLevel level, string line)
        {
            // Only the first "[launch]" line takes the snapshot, so an AdCaller that woke later
            // would leave it null.
            if (!spoke && line.StartsWith("[launch]", StringComparison.Ordinal))
            {
                spoke = true;
                whenTheLaunchScriptSpoke = Shell.Platform.AdCaller.instance;
            }
        }
        // Subscribed before Load, since the launch script already writes its lines while the scene
        // loads.
        Engine.Core.EngineLog.LineWritten += OnLine;
        try
        {
            using BootScene scene = BootScene.Load();
        }
        finally
        {
            // The event is static: a handler left on it would go on receiving the lines of later
            // tests.
            Engine.Core.EngineLog.LineWritten -= OnLine;
            FrameLoop.Reset();
        }

        // Checked first, so that a silent launch script is not mistaken for an AdCaller that woke
        // too late.
        Assert.True(spoke, "the launch script wrote nothing while it woke");
        Assert.NotNull(whenTheLaunchScriptSpoke);
        Assert.Equal(BootScene.AdCallerObjectName, whenTheLaunchScriptSpoke.Name);
    }

    /// <summary>
    /// Looks for each prefix after the line that matched the one before, so other lines may lie
    /// between but no line counts twice.
    /// </summary>
    private static void AssertInOrder(string output, params string[] lineStarts)
    {
        string[] lines = output.Split('\n');
        int at = 0;
        foreach (string start in lineStarts)
        {
            int found = Array.FindIndex(lines, at, l => l.StartsWith(start, StringComparison.Ordinal));
            Assert.True(found >= 0, $"no line starting \"{start}\" after line {at} in:\n{output}");
            at = found + 1;
        }
    }
}
