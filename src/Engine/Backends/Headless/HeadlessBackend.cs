using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Backends;

/// <summary>No window and a fixed clock: steps the frame loop with a constant frame time.</summary>
public sealed class HeadlessBackend
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessBackend(double frameSeconds = DefaultFrameSeconds)
    {
        if (!(frameSeconds >= 0) || double.IsInfinity(frameSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts a finite, non-negative number of seconds.");
        }
        FrameSeconds = frameSeconds;
    }

    /// <summary>The frame time used by <see cref="Run(int)"/>.</summary>
    public double FrameSeconds { get; }

    /// <summary>Runs frames with the backend's frame time; returns the number run.</summary>
    public int Run(int frames) => Run(frames, FrameSeconds);

    /// <summary>Runs up to <paramref name="frames"/> frames of <paramref name="deltaSeconds"/>, stopping early on quit.</summary>
    public int Run(int frames, double deltaSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        int run = 0;
        while (run < frames && !Application.QuitRequested)
        {
            FrameLoop.Step(deltaSeconds);
            run++;
        }
        return run;
    }
}
