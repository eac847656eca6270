using System.Drawing;
using Velmora.Engine.Rendering;
using Velmora.Shell.WindowHost;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Shell.Tests.Scene;

/// <summary>
/// A UI button in a real window: the window host (velmora-window-host button) builds a scene with
/// a camera and a canvas holding a labelled button with a UI script, presses it with the real
/// pointer through the X server, and saves screenshots while it is held and after the release.
/// </summary>
public sealed class UIButtonWindowTests : IDisposable, IClassFixture<WindowTests>
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [SkippableFact]
    public void AClickAtTheButtonReachesItsScript_AndTheButtonShowsItsPressedColourWhileHeld()
    {
        DisplayProcess.RequireDisplay();
        string host = Path.Combine(AppContext.BaseDirectory, "velmora-window-host.dll");

        (int exitCode, string output) = DisplayProcess.RunOnDisplay(host, new Dictionary<string, string?>(), "button", _folder.Path);

        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        string[] hooks = [.. output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("SCRIPT ", StringComparison.Ordinal))];
        Assert.Equal(["SCRIPT onpointerdown", "SCRIPT onpointerup", "SCRIPT onpointerclick"], hooks);

        RectangleF button = ButtonScene.ButtonRect;
        (int width, byte[] pressed) = Read("button-pressed.png");
        // A corner of the button (clear of the label) in the pressed colour, the window around it as cleared.
        AssertPixel(pressed, width, (int)button.X + 6, (int)button.Y + 6, ButtonScene.PressedColor);
        AssertPixel(pressed, width, (int)button.X - 6, (int)button.Y - 6, Graphics.DefaultBackgroundColor);
        Assert.True(CountNear(pressed, width, button, ButtonScene.LabelColor) > 100, "no label drawn on the button");

        (_, byte[] released) = Read("button-released.png");
        // Released with the pointer still over it: the highlighted colour.
        AssertPixel(released, width, (int)button.X + 6, (int)button.Y + 6, new Engine.UI.Button().HighlightedColor);
    }

    private (int Width, byte[] Rgba) Read(string name)
    {
        (int width, _, byte[] rgba) = PngDecoder.Decode(File.ReadAllBytes(_folder.File(name)));
        return (width, rgba);
    }

    private static void AssertPixel(byte[] rgba, int width, int x, int y, Color expected)
    {
        int i = ((y * width) + x) * 4;
        byte[] want = [Color.ToByte(expected.R), Color.ToByte(expected.G), Color.ToByte(expected.B)];
        Assert.True(
            Math.Abs(rgba[i] - want[0]) <= 2 && Math.Abs(rgba[i + 1] - want[1]) <= 2 && Math.Abs(rgba[i + 2] - want[2]) <= 2,
            $"pixel {x},{y} is {rgba[i]},{rgba[i + 1]},{rgba[i + 2]}, not {want[0]},{want[1]},{want[2]}");
    }

    private static int CountNear(byte[] rgba, int width, RectangleF area, Color colour)
    {
        int count = 0;
        for (int y = (int)area.Top; y < (int)area.Bottom; y++)
        {
            for (int x = (int)area.Left; x < (int)area.Right; x++)
            {
                int i = ((y * width) + x) * 4;
                count += Math.Abs(rgba[i] - Color.ToByte(colour.R)) + Math.Abs(rgba[i + 1] - Color.ToByte(colour.G)) + Math.Abs(rgba[i + 2] - Color.ToByte(colour.B)) < 60 ? 1 : 0;
            }
        }
        return count;
    }
}
