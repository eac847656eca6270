namespace Velmora.TestSupport;

/// <summary>
/// Runs the window tests' scene host (velmora-render-host.dll beside the tests, from a reference
/// to tests/RenderHost) on a display and reads back its screenshot.
/// </summary>
public static class RenderHostProcess
{
    // Parallel test runs can start X servers at the same moment and one of them loses its display.
    private const int Attempts = 3;

    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "velmora-render-host.dll");

    /// <summary>Draws <paramref name="scene"/> (with its arguments) and returns the last frame's pixels.</summary>
    public static Screenshot Draw(params string[] scene)
    {
        using var temp = new TempFolder();
        string png = temp.File("frame.png");
        (int exitCode, string output) = (0, "");
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            (exitCode, output) = DisplayProcess.RunOnDisplay(HostDll, new Dictionary<string, string?>(), [.. scene, png]);
            if (exitCode == 0 || !output.Contains("Failed to open display", StringComparison.Ordinal))
            {
                break;
            }
        }
        if (exitCode != 0 || !File.Exists(png))
        {
            throw new InvalidOperationException($"the scene host failed ({exitCode}): {output}");
        }
        (int width, int height, byte[] rgba) = PngDecoder.Decode(File.ReadAllBytes(png));
        return new Screenshot(width, height, rgba);
    }
}

/// <summary>RGBA pixels of a screenshot, rows top first.</summary>
public sealed record Screenshot(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>True when the pixel at (x, y) is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool IsNear(int x, int y, (byte R, byte G, byte B) expected, int tolerance = 2)
    {
        (byte r, byte g, byte b) = At(x, y);
        return Math.Abs(r - expected.R) <= tolerance && Math.Abs(g - expected.G) <= tolerance && Math.Abs(b - expected.B) <= tolerance;
    }
}
