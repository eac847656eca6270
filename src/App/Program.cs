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
/// Options: see <see cref="Usage"/>. Exit code 2 for a bad command line; 1 when a setting is
/// refused at start, the launch script did not start or an error was logged during the run.
/// Ctrl+C ends the run after the current frame, as closing the window does; a second one kills it.
/// </summary>
public static class Program
{
    private const string Usage = """
        usage: velmora [--frames N] [--headless] [--screenshot path.png]
          --frames N             run N frames, then exit (without it: until the window is closed)
          --headless             no window; frames paced at 60 per second
          --screenshot path.png  save the last frame as PNG (needs the window)
          -h, --help             print this and exit
        Settings come from velmora.settings.json or VELMORA_<KEY> variables (README.md).
        """;

    public static int Main(string[] args)
    {
        if (!TryParse(args, out Options options, out string? problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        if (!SettingsAreSound())
        {
            return 1;
        }
        _interrupted = 0;
        using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, QuitAfterFrame);
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int _interrupted;

    // Before the window opens: a mistake in the settings is told at once, not after a run that cannot work.
    private static bool SettingsAreSound()
    {
        int faults = 0;
        void CountFaults(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
            {
                faults++;
            }
        }
        // Reading the files logs what is wrong in them (never a value).
        EngineLog.LineWritten += CountFaults;
        IReadOnlyList<string> problems;
        try
        {
            SettingsFiles.ReadNow();
            problems = ShellSettings.Problems();
        }
        finally
        {
            EngineLog.LineWritten -= CountFaults;
        }
        foreach (string problem in problems)
        {
            EngineLog.Error("velmora: " + problem);
        }
        return faults == 0 && problems.Count == 0;
    }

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
            EngineLog.Error(scene.LaunchScriptStarted
                ? $"velmora: the launch failed: {scene.ErrorLines} error lines during the run"
                : $"velmora: the launch failed: the launch script did not run ({scene.ErrorLines} error lines)");
            return 1;
        }
        return exitCode;
    }

    // Paced like a display so that replies from the network arrive within a given number of
    // frames, and drawn into a recording renderer, so that the camera pass (culling, pre-cull
    // hooks, image effects, visibility) and the UI run as they do in the window.
    private static int RunHeadless(Options options) => Launch(() =>
    {
        new HeadlessBackend().RunPaced(options.Frames);
        return 0;
    });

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
        problem = null;
        // Help wins over whatever else is on the line, a mistyped option included.
        if (args.Any(a => a is "-h" or "--help"))
        {
            options = new Options(Help: true);
            return true;
        }
        options = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    {
                        problem = $"velmora: --frames takes a whole number of frames (0 or more), not \"{args[i + 1]}\"";
                        return false;
                    }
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

    private sealed record Options(int? Frames = null, bool Headless = false, string? ScreenshotPath = null, bool Help = false);
}
