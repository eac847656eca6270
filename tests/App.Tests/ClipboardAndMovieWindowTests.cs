/*
 * Packs one launch script into a bundle, runs the app as a child process and judges it by exit
 * code, log output and, on a display, a screenshot. The constructor places the bundle in the data
 * folder before either test starts the app. Both tests share the script and differ only in how the
 * app is started, so the true or false it logs tells which kind of clipboard was used.
 */
using System.Text;
using Velmora.App.Tests.Fixtures;
using Xunit;

namespace Velmora.App.Tests;

/// <summary>The clipboard and the movie player's card in a real window, and the clipboard without one.</summary>
public sealed class ClipboardAndMovieWindowTests : IDisposable, IClassFixture<WindowTests>
{
    /// <summary>
    /// Logs the text as read back from the clipboard, so the log line proves the round trip,
    /// non-ASCII characters included.
    /// </summary>
    private const string LaunchScript = """
        function awake()
            clr.Clipboard.Text = "copied 已保存"
            clr.EngineLog.Info("clipboard " .. tostring(clr.Clipboard.IsSystemClipboard) .. " " .. clr.Clipboard.Text)
            clr.MoviePlayer.PlayFullScreenMovie("", clr.Color(1, 0, 0, 1), clr.MovieControlMode.Hidden, clr.MovieScalingMode.AspectFit, 60)
        end
        """;

    private readonly AppEnvironment _app = new();

    public ClipboardAndMovieWindowTests()
    {
        // AppEnvironment only names the data folder, so it has to exist before the bundle is
        // written into it.
        Directory.CreateDirectory(_app.DataFolder);
        File.WriteAllBytes(Path.Combine(_app.DataFolder, "ab_gamelaunch"), TestBundles.Pack("ab_gamelaunch", new Dictionary<string, byte[]>
        {
            ["gamelaunch_cs.lua.txt"] = Encoding.UTF8.GetBytes(LaunchScript),
        }));
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
    }

    public void Dispose() => _app.Dispose();

    [SkippableFact]
    public void InAWindow_TheClipboardIsTheSystemOne_AndTheCardCoversTheFrame()
    {
        DisplayProcess.RequireDisplay();
        string screenshot = Path.Combine(_app.Root, "card.png");

        (int exitCode, string output) = AppProcess.RunOnDisplay(_app.Variables, "--frames", "5", "--screenshot", screenshot);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        Assert.Contains("clipboard true copied 已保存", output, StringComparison.Ordinal);
        (_, _, byte[] rgba) = PngDecoder.Decode(File.ReadAllBytes(screenshot));
        // Four bytes make one pixel, and every one must match the script's Color(1, 0, 0, 1),
        // which is 255,0,0,255.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            Assert.True(rgba.AsSpan(i, 4).SequenceEqual(new byte[] { 255, 0, 0, 255 }), $"pixel {i / 4} is {string.Join(",", rgba[i..(i + 4)])}, not the card's red");
        }
    }

    [Fact]
    public void Headless_TheClipboardIsKeptInMemory()
    {
        (int exitCode, string output) = AppProcess.RunHeadless(_app.Variables, "--frames", "3");

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        Assert.Contains("clipboard false copied 已保存", output, StringComparison.Ordinal);
    }
}
