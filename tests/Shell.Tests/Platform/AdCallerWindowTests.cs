/*
 * Starts the window host as a separate process for a named scenario, then judges it by its printed
 * lines and the screenshots it left in a temporary folder. Run returns after the host has ended,
 * so the tests read the pictures only then. Colours are sampled at points worked out from the same
 * window size and layout that the drawing code uses. Each scenario has a picture taken during the
 * dialog or ad and one taken after it, which must show the plain background again.
 */
using Velmora.Engine.Rendering;
using Velmora.Services.Ads;
using Velmora.Services.Store;
using Velmora.Shell.Tests.Fixtures;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Shell.Tests.Platform;

/// <summary>
/// The desktop SDKs in a real window: the window host (velmora-window-host) runs on an X display,
/// saves screenshots, and clicks with the real pointer through the X server.
/// </summary>
public sealed class AdCallerWindowTests : IDisposable, IClassFixture<WindowTests>
{
    private const int Width = 960;
    private const int Height = 540;

    private readonly TempFolder _folder = new();
    private readonly Dictionary<string, string?> _environment;

    public AdCallerWindowTests()
    {
        // The environment handed to the host process. The settings path names a file that this
        // class never creates; the client, server and ad values are given directly as variables.
        _environment = new Dictionary<string, string?>
        {
            ["VELMORA_SETTINGS"] = _folder.File("no-settings.json"),
            ["VELMORA_TDS_CLIENT_ID"] = SdkFixture.ClientId,
            ["VELMORA_TDS_CLIENT_TOKEN"] = SdkFixture.ClientToken,
            ["VELMORA_TDS_SERVER_URL"] = SdkFixture.ServerUrl,
            ["VELMORA_AD_APP_ID"] = "app-1",
            ["VELMORA_AD_SLOT_FREE_TUIGUANG"] = "slot-free",
            ["VELMORA_AD_NETWORK_KEY_1"] = "net_a",
            ["VELMORA_AD_NETWORK_KEY_2"] = "net_b",
        };
    }

    public void Dispose() => _folder.Dispose();

    private static string HostDll => Path.Combine(AppContext.BaseDirectory, "velmora-window-host.dll");

    [SkippableFact]
    public void TheLoginDialogIsDrawnInTheWindow_AndAClickOnItsCancelGivesCode80002()
    {
        string output = Run("login");

        Assert.Contains("OUTCOME {\"name\" : \"tapInit\"}", output);
        Assert.Contains("encounter exception:80002", output);
        Assert.Contains("OUTCOME {\"name\":\"tapLoginCancel\"}", output);

        Screenshot shot = Screenshot.Read(_folder.File("login.png"));
        // The layout is asked for at the window's size, so the sample points move with the dialog
        // if its design changes.
        var (panel, header, login, cancel) = StoreLoginDialog.Layout(Width, Height);
        // Four pixels in from a corner lies inside the filled area but away from its edge and from
        // the label.
        shot.AssertColour((int)cancel.X + 4, (int)cancel.Y + 4, StoreLoginDialog.CancelButtonColor);
        shot.AssertColour((int)login.X + 4, (int)login.Y + 4, StoreLoginDialog.LoginButtonColor);
        shot.AssertColour((int)header.X + 4, (int)header.Y + 4, StoreLoginDialog.HeaderColor);
        // Takes x from the panel and y from just below the header, because the header covers the
        // panel's top.
        shot.AssertColour((int)panel.X + 4, (int)header.Bottom + 4, StoreLoginDialog.PanelColor);
        // A point outside the dialog, where the translucent shade lies over the window's
        // background.
        shot.AssertColour(5, 5, Blend(Graphics.DefaultBackgroundColor, StoreLoginDialog.ShadeColor));
        // The texts: white strokes on the header and on both buttons.
        Assert.True(shot.Count(header, StoreLoginDialog.TextColor) > 40, "no title on the header");
        Assert.True(shot.Count(login, StoreLoginDialog.TextColor) > 20, "no label on the log-in button");
        Assert.True(shot.Count(cancel, StoreLoginDialog.TextColor) > 20, "no label on the cancel button");

        Screenshot after = Screenshot.Read(_folder.File("after-login.png"));
        after.AssertColour(Width / 2, Height / 2, Graphics.DefaultBackgroundColor);
        after.AssertColour(5, 5, Graphics.DefaultBackgroundColor);
    }

    [SkippableFact]
    public void TheAdOverlayCoversTheWindowWhileTheVideoPlays_AndIsGoneOnceItCloses()
    {
        string output = Run("ad");

        // The carriage return is trimmed so that the comparison holds with either kind of line
        // ending. The whole array is compared, which fixes the order and rules out repeated
        // events.
        string[] events = output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("EVENT ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            ["EVENT AdShow ecpm:10.0,  ritID:slot-free,  adnName:desktop", "EVENT AdComplete gold", "EVENT AdVerified gold True", "EVENT AdWatched gold"],
            events);

        Screenshot shot = Screenshot.Read(_folder.File("ad.png"));
        shot.AssertColour(5, 5, DesktopAdMediation.OverlayColor);
        // The video starts a fifth of the way in, at 192,108, so this samples 202,118, just inside
        // its corner.
        shot.AssertColour(Width / 5 + 10, Height / 5 + 10, DesktopAdMediation.VideoColor);
        // The bottom row shows progress at its left end and still the bare overlay at its right
        // end, so the picture was taken while the ad was partly played.
        shot.AssertColour(1, Height - 2, DesktopAdMediation.ProgressColor);
        shot.AssertColour(Width - 2, Height - 2, DesktopAdMediation.OverlayColor);
        var video = new System.Drawing.RectangleF(Width * 0.2f, Height * 0.2f, Width * 0.6f, Height * 0.6f);
        Assert.True(shot.Count(video, DesktopAdMediation.TextColor, tolerance: 40) > 40, "no caption on the video");

        Screenshot after = Screenshot.Read(_folder.File("after-ad.png"));
        after.AssertColour(Width / 2, Height / 2, Graphics.DefaultBackgroundColor);
        after.AssertColour(1, Height - 2, Graphics.DefaultBackgroundColor);
    }

    private string Run(string scenario)
    {
        // Comes first so that a machine without a display skips the test instead of failing when
        // the host starts.
        DisplayProcess.RequireDisplay();
        (int exitCode, string output) = DisplayProcess.RunOnDisplay(HostDll, _environment, scenario, _folder.Path);
        Assert.True(exitCode == 0, $"exit code {exitCode}: {output}");
        return output;
    }

    /// <summary>
    /// Ordinary alpha blending onto an opaque surface: a channel of 0.8 under 0.2 with alpha 0.5
    /// gives 0.8 * 0.5 + 0.2 * 0.5 = 0.5. The result is opaque, like the window.
    /// </summary>
    private static Color Blend(Color under, Color over) => new(
        under.R * (1 - over.A) + over.R * over.A,
        under.G * (1 - over.A) + over.G * over.A,
        under.B * (1 - over.A) + over.B * over.A,
        1);

    /// <summary>
    /// A decoded picture with four bytes per pixel, row by row from the top. Inside the record,
    /// Width and Height mean the picture's own size and hide the constants of the outer class.
    /// </summary>
    private sealed record Screenshot(int Width, int Height, byte[] Rgba)
    {
        public static Screenshot Read(string path)
        {
            (int width, int height, byte[] rgba) = PngDecoder.Decode(File.ReadAllBytes(path));
            // A picture of another size would shift the sample points, so it is rejected before
            // any colour is read.
            Assert.Equal((AdCallerWindowTests.Width, AdCallerWindowTests.Height), (width, height));
            return new Screenshot(width, height, rgba);
        }

        public void AssertColour(int x, int y, Color expected, int tolerance = 2)
        {
            Assert.True(Matches(x, y, expected, tolerance), $"pixel {x},{y} is {Describe(x, y)}, not {Color.ToByte(expected.R)},{Color.ToByte(expected.G)},{Color.ToByte(expected.B)}");
        }

        /// <summary>
        /// Counts matching pixels with the right and bottom edges left out. Fractions are cut off:
        /// an area from x 192 to 768 covers columns 192 to 767.
        /// </summary>
        public int Count(System.Drawing.RectangleF area, Color colour, int tolerance = 30)
        {
            int count = 0;
            for (int y = (int)area.Top; y < (int)area.Bottom; y++)
            {
                for (int x = (int)area.Left; x < (int)area.Right; x++)
                {
                    count += Matches(x, y, colour, tolerance) ? 1 : 0;
                }
            }
            return count;
        }

        private bool Matches(int x, int y, Color expected, int tolerance)
        {
            // Pixel 5,5 in a picture 960 wide starts at byte (5 * 960 + 5) * 4 = 19220. x must
            // stay below Width, or the index lands in the next row. Alpha, the fourth byte, is not
            // compared.
            int i = (y * Width + x) * 4;
            return Math.Abs(Rgba[i] - Color.ToByte(expected.R)) <= tolerance
                && Math.Abs(Rgba[i + 1] - Color.ToByte(expected.G)) <= tolerance
                && Math.Abs(Rgba[i + 2] - Color.ToByte(expected.B)) <= tolerance;
        }

        private string Describe(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return $"{Rgba[i]},{Rgba[i + 1]},{Rgba[i + 2]}";
        }
    }
}
