using System.Diagnostics;

namespace Velmora.Engine.Core;

/// <summary>The engine clock, advanced once per engine frame by the frame loop.</summary>
public static class Time
{
    private static readonly Stopwatch SinceStartup = Stopwatch.StartNew();
    private static double _gameTime;
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds since start, as of the current engine frame.</summary>
    public static float GameTime => (float)_gameTime;

    /// <summary>Game time with full precision; routines compare waits against it.</summary>
    internal static double GameTimePrecise => _gameTime;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Length of the current frame in seconds, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Speed of game time; 0 freezes it. Negative values are rejected.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of 0 or more.");
            }
            _timeScale = value;
        }
    }

    /// <summary>Number of engine frames begun since start.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the process started the engine clock.</summary>
    public static double RealTimeSinceStartup => SinceStartup.Elapsed.TotalSeconds;

    internal static void Advance(double deltaSeconds)
    {
        UnscaledDeltaTime = (float)deltaSeconds;
        double scaled = deltaSeconds * _timeScale;
        DeltaTime = (float)scaled;
        _gameTime += scaled;
        FrameCount++;
    }

    internal static void Reset()
    {
        _gameTime = 0;
        _timeScale = 1f;
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        FrameCount = 0;
    }
}
