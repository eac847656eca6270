using System.Collections;
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;

namespace Velmora.TestSupport;

/// <summary>Steps the engine's frame loop from a test.</summary>
public static class Frames
{
    public const double Sixtieth = 1.0 / 60.0;

    /// <summary>Runs <paramref name="frames"/> engine frames of <paramref name="deltaSeconds"/> each.</summary>
    public static void Step(int frames = 1, double deltaSeconds = Sixtieth)
    {
        for (int i = 0; i < frames; i++)
        {
            FrameLoop.Step(deltaSeconds);
        }
    }

    /// <summary>Steps frames, sleeping a little between them for replies on other threads, until <paramref name="done"/>.</summary>
    public static void StepUntil(Func<bool> done, double frameSeconds = Sixtieth, int timeoutMs = 10_000)
    {
        DateTime deadline = DateTime.UtcNow.AddMilliseconds(timeoutMs);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the frames did not reach the expected state in time");
            }
            FrameLoop.Step(frameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a routine to its end on a fresh behaviour.</summary>
    public static void RunRoutine(IEnumerator routine)
    {
        Routine running = RoutineHost.Create("TestRunner").StartRoutine(routine);
        StepUntil(() => !running.IsRunning);
    }
}
