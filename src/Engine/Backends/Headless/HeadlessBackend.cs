using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Backends;

/// <summary>
/// No window and a fixed clock: steps the frame loop with a constant frame time. Frames run by
/// <see cref="Run(int, double)"/> are drawn into <see cref="Renderer"/>, which records the calls.
/// </summary>
public sealed class HeadlessBackend
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    // One delegate for every run: subscribing a frame at a time allocates nothing.
    private readonly Action _onDrawing;

    public HeadlessBackend(double frameSeconds = DefaultFrameSeconds)
    {
        if (!(frameSeconds >= 0) || double.IsInfinity(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts a finite, non-negative number of seconds.");
        }
        FrameSeconds = frameSeconds;
        _onDrawing = OnDrawing;
    }

    /// <summary>Records what the last frame run by this backend drew.</summary>
    public RecordingRenderer Renderer { get; } = new();

    /// <summary>The frame time used by <see cref="Run(int)"/>.</summary>
    public double FrameSeconds { get; }

    /// <summary>Runs frames with the backend's frame time; returns the number run.</summary>
    public int Run(int frames) => Run(frames, FrameSeconds);

    /// <summary>Runs up to <paramref name="frames"/> frames of <paramref name="deltaSeconds"/>, stopping early on quit.</summary>
    public int Run(int frames, double deltaSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int run = 0;
        // Subscribed only while running, so a backend left behind holds no hook.
        FrameLoop.Drawing += _onDrawing;
        try
        {
            while (run < frames && !Application.QuitRequested)
            {
                FrameLoop.Step(deltaSeconds);
                run++;
            }
        }
        finally
        {
            FrameLoop.Drawing -= _onDrawing;
        }
        return run;
    }

    /// <summary>
    /// Runs up to <paramref name="frames"/> frames (no limit when null), drawn as <see cref="Run(int, double)"/>
    /// draws them, each waiting for its time on the real clock as a display would pace it; stops early on quit.
    /// Returns the number run.
    /// </summary>
    public int RunPaced(int? frames)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int limit = frames ?? int.MaxValue;
        int run = 0;
        while (run < limit && !Application.QuitRequested)
        {
            Run(1);
            run++;
            TimeSpan due = TimeSpan.FromSeconds(run * FrameSeconds) - clock.Elapsed;
            if (due > TimeSpan.Zero)
            {
                Thread.Sleep(due);
            }
        }
        return run;
    }

    private void OnDrawing() => Graphics.RenderFrame(Renderer);
}
