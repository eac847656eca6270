using Velmora.Shell.WindowHost;

namespace Velmora.Shell.Tests.Scene;

/// <summary>
/// Clicks from the real pointer in a real window: the window host (velmora-window-host clicks)
/// sends them through the X server's XTest extension, with no time between press and release
/// (as a touchpad tap or an automation tool gives them) and held 50 ms, at a UI button, at a
/// layer-7 box under a ClickEvent and, with the right button, at a LongPressedButton.
/// </summary>
public sealed class ClicksWindowTests : IDisposable, IClassFixture<WindowTests>
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void EveryClickReachesTheButtonAndClickEvent_AndTheRightButtonPressesALongPressedButton()
    {
        DisplayProcess.RequireDisplay();
        string host = Path.Combine(AppContext.BaseDirectory, "velmora-window-host.dll");

        (int exitCode, string output) = DisplayProcess.RunOnDisplay(host, new Dictionary<string, string?>(), "clicks", _folder.Path);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        Dictionary<string, int> counts = output.Split('\n')
            .Select(line => line.Trim())
            .Where(line => line.StartsWith("COUNT ", StringComparison.Ordinal))
            .Select(line => (Key: line[6..line.LastIndexOf(' ')], Value: int.Parse(line[(line.LastIndexOf(' ') + 1)..], System.Globalization.CultureInfo.InvariantCulture)))
            .ToDictionary(entry => entry.Key, entry => entry.Value);
        int all = ClicksScene.Clicks;
        var expected = new Dictionary<string, int>
        {
            ["button.zero-delay Button"] = all,
            ["button.zero-delay ClickEvent -998"] = all,
            ["box.zero-delay ClickEvent 0"] = all,
            ["button.50ms Button"] = all,
            ["button.50ms ClickEvent -998"] = all,
            ["box.50ms ClickEvent 0"] = all,
            ["hold.right.zero-delay onClick"] = all,
            ["hold.right.long onLongPressBegin"] = 1,
            ["hold.right.long onLongPressEnd"] = 1,
            ["hold.right.long onClick"] = 0,
        };
        Assert.True(expected.OrderBy(e => e.Key).SequenceEqual(counts.OrderBy(e => e.Key)), output);
    }
}
