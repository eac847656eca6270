using System.Globalization;
using Velmora.Engine.Backends;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.App;

/// <summary>
/// The executable: opens the window (or runs headless) and runs the boot scene.
/// Options: --frames N (run N frames, then exit), --headless (no window), --screenshot path.png
/// (saved after the last frame; needs the window).
/// </summary>
public static class Program
{
    private const string Usage = "usage: velmora [--frames N] [--headless] [--screenshot path.png]";

    public static int Main(string[] args)
    {
        if (!TryParse(args, out Options options, out string? problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        LoadBootScene();
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    // An empty scene until the boot behaviour takes over start-up.
    private static void LoadBootScene() => _ = new SceneObject("Boot");

    private static int RunHeadless(Options options)
    {
        new HeadlessBackend().Run(options.Frames ?? int.MaxValue);
        return 0;
    }

    private static int RunWindow(Options options)
    {
        RaylibBackend backend;
        try
        {
            backend = new RaylibBackend();
        }
        catch (InvalidOperationException e)
        {
            EngineLog.Error(e.Message);
            return 1;
        }
        using (backend)
        {
            backend.Run(options.Frames);
            if (options.ScreenshotPath is not null && !backend.SaveScreenshot(options.ScreenshotPath))
            {
                return 1;
            }
        }
        return 0;
    }

    private static bool TryParse(string[] args, out Options options, out string? problem)
    {
        options = new Options();
        problem = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames):
                    options = options with { Frames = frames };
                    i++;
                    break;
                case "--screenshot" when i + 1 < args.Length && args[i + 1].Length > 0:
                    options = options with { ScreenshotPath = args[i + 1] };
                    i++;
                    break;
                default:
                    problem = $"velmora: unknown or incomplete option \"{args[i]}\"";
                    return false;
            }
        }
        if (options.Headless && options.ScreenshotPath is not null)
        {
            problem = "velmora: --screenshot needs the window; it cannot be used with --headless";
            return false;
        }
        return true;
    }

    private sealed record Options(int? Frames = null, bool Headless = false, string? ScreenshotPath = null);
}
