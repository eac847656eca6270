using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Velmora.Engine.Backends;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;

namespace Velmora.App;

/// <summary>
/// The executable: opens the window (or runs headless) and runs the boot scene.
/// Options: --frames N (run N frames, then exit), --headless (no window, frames paced at 60 per
/// second), --screenshot path.png (saved after the last frame; needs the window).
/// Exit code 1 when the launch script did not start or an error was logged during the run.
/// Ctrl+C ends the run after the current frame, as closing the window does; a second one kills it.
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
        _interrupted = 0;
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitAfterFrame);
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int _interrupted;

    // Quitting saves the preferences, so it runs on the main thread; the run's exit code still tells of its errors.
    private static void QuitAfterFrame(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _interrupted, 1) == 0)
        {
            context.Cancel = true;
            MainThreadContext.Instance.Post(_ => Application.Quit(), null);
        }
    }

    // Boots after the window is open, so the launch script's awake can already use it.
    private static int Launch(Func<int> runFrames)
    {
        using BootScene scene = BootScene.Load();
        int exitCode = runFrames();
        if (exitCode == 0 && !scene.LaunchSucceeded)
        {
            EngineLog.Error($"velmora: the launch failed ({scene.ErrorLines} error lines; launch script started: {Game.gameLaunchLCC is not null})");
            return 1;
        }
        return exitCode;
    }

    // Paced like a display so that replies from the network arrive within a given number of frames.
    private static int RunHeadless(Options options) => Launch(() => RunPacedFrames(options));

    private static int RunPacedFrames(Options options)
    {
        var backend = new HeadlessBackend();
        var clock = Stopwatch.StartNew();
        int frames = options.Frames ?? int.MaxValue;
        for (int frame = 1; frame <= frames && !Application.QuitRequested; frame++)
        {
            FrameLoop.Step(backend.FrameSeconds);
            TimeSpan due = TimeSpan.FromSeconds(frame * backend.FrameSeconds) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                Thread.Sleep(due);
            }
        }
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
            return Launch(() =>
            {
                backend.Run(options.Frames);
                return options.ScreenshotPath is not null && !backend.SaveScreenshot(options.ScreenshotPath) ? 1 : 0;
            });
        }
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
