/*
 * Boots the launcher inside the test process against a headless backend and checks the texts drawn
 * when a launch fails, or that no notice exists when it recovers. Each test prepares the packaged
 * and data folders, then calls Boot, which applies the environment, clears state cached in statics
 * and runs frames until an expected object appears. Environment variables, the frame loop and the
 * script host's caches are shared by the whole process, so the order inside Boot matters and
 * Dispose resets what it can.
 */
using System.Text;
using Velmora.App.Tests.Fixtures;
using Velmora.Bundler;
using Velmora.Engine.Backends;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Shell.Launcher;

namespace Velmora.App.Tests;

/// <summary>The line that shows a failed launch in the window, booted here on a headless backend that records what is drawn.</summary>
public sealed class LaunchFailureNoticeTests : IDisposable
{
    private readonly AppEnvironment _app = new();
    private readonly string _packaged;

    public LaunchFailureNoticeTests()
    {
        _packaged = AppEnvironment.CopyPackagedFiles(Path.Combine(_app.Root, "packaged"));
        _app.Variables["VELMORA_PACKAGED_FILES_PATH"] = _packaged;
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
    }

    public void Dispose()
    {
        FrameLoop.Reset();
        _app.Dispose();
    }

    /// <summary>
    /// The expected text carries {packaged} and {data} because attribute arguments must be
    /// constants, while the real folders are temporary and known only at run time.
    /// </summary>
    [Theory]
    [InlineData("no launch bundle", "Bundle load failed: \"{packaged}/ab_gamelaunch\": file not found")]
    [InlineData("a refused game bundle", "Bundle load failed: \"{data}/ab_lua\": signed by an unknown key")]
    public void A_launch_that_cannot_start_shows_the_logged_reason_as_one_line_in_the_window(string fault, string reason)
    {
        if (fault == "no launch bundle")
        {
            File.Delete(Path.Combine(_packaged, "ab_gamelaunch"));
        }
        else
        {
            // Not a first run: the data folder has every file, and its game bundle is a stranger's.
            AppEnvironment.CopyPackagedFiles(_app.DataFolder);
            // Replaces the good ab_lua just copied, so its signature is the only thing wrong with
            // the data folder.
            WriteStrangersBundle(Path.Combine(_app.DataFolder, "ab_lua"), "ab_lua", "demo_game.lua.txt");
        }
        string expected = reason.Replace("{packaged}", _packaged, StringComparison.Ordinal).Replace("{data}", _app.DataFolder, StringComparison.Ordinal);

        HeadlessBackend backend = Boot(() => SceneObject.Find(LaunchFailureNotice.ObjectName) is not null);

        // Single also proves that nothing else was drawn as text. Only the start is compared, so
        // the line may go on after the reason.
        Assert.StartsWith(expected, Assert.Single(backend.Renderer.Texts).Text, StringComparison.Ordinal);
        Text line = SceneObject.Find(LaunchFailureNotice.ObjectName + " Line")!.GetComponent<Text>()!;
        // The text measured at its own font size must fit the width of its rectangle, or it would
        // not stay on one visible line.
        Assert.True(line.Font!.MeasureText(line.Content, line.FontSize).X <= line.Rect.Width);
    }

    [Fact]
    public void A_reason_too_long_for_the_window_is_cut_in_the_middle_and_keeps_its_end()
    {
        // Twelve names of 18 characters and 11 separators give 227 characters before the last
        // folder. The folder stays empty, so the launch bundle is not found there.
        string deep = Path.Combine(_app.Root, string.Join('/', Enumerable.Repeat("a-long-folder-name", 12)), "数据");
        Directory.CreateDirectory(deep);
        _app.Variables["VELMORA_PACKAGED_FILES_PATH"] = deep;

        HeadlessBackend backend = Boot(() => SceneObject.Find(LaunchFailureNotice.ObjectName) is not null);

        string shown = Assert.Single(backend.Renderer.Texts).Text!;
        Assert.StartsWith("Bundle load failed: \"/", shown, StringComparison.Ordinal);
        Assert.Contains("...", shown, StringComparison.Ordinal);
        Assert.EndsWith("数据/ab_gamelaunch\": file not found", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_persistent_launch_bundle_that_the_packaged_one_stands_in_for_shows_nothing()
    {
        AppEnvironment.CopyPackagedFiles(_app.DataFolder);
        WriteStrangersBundle(Path.Combine(_app.DataFolder, "ab_gamelaunch"), "ab_gamelaunch", "gamelaunch_cs.lua.txt");

        // Waits for an object of the running demo, so the missing notice is checked after the
        // launch has succeeded and not merely before it could fail.
        Boot(() => SceneObject.Find("Mix Button") is not null);

        Assert.Null(SceneObject.Find(LaunchFailureNotice.ObjectName));
    }

    /// <summary>
    /// The key is generated on the spot and is therefore not among the trusted keys the environment
    /// names; the bundle is otherwise packed in the regular way.
    /// </summary>
    private static void WriteStrangersBundle(string path, string name, string asset)
    {
        using SigningKey stranger = SigningKey.Generate();
        File.WriteAllBytes(path, BundlePacker.Pack(name, BundlePacker.DefaultRelease(),
            new Dictionary<string, byte[]> { [asset] = Encoding.UTF8.GetBytes("print('not ours')") }, stranger));
    }

    // Boots and draws frames until done, then one more so that the last frame shows the outcome.
    private HeadlessBackend Boot(Func<bool> done)
    {
        _app.ApplyToThisProcess();
        FrameLoop.Reset();
        // A run of its own, as a process would be: no bundle, launch text or demo module cached by an earlier test.
        HostScript.abDic.Clear();
        HostScript.luaTextDic.Clear();
        // Lua's require returns what package.loaded holds without running the module again, so the
        // entries must go. Setting existing fields to nil during pairs is allowed.
        LuaCallHost.luaEnv.DoString("for name in pairs(package.loaded) do if name:find('^demo_') then package.loaded[name] = nil end end");
        var backend = new HeadlessBackend();
        using BootScene scene = BootScene.Load();
        // The pause between frames gives work on other threads time to finish, and the deadline
        // turns a launch that never gets there into a failure instead of a hang.
        DateTime deadline = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the launch did not reach the expected state in time");
            backend.Run(1);
            Thread.Sleep(1);
        }
        backend.Run(1);
        return backend;
    }
}
