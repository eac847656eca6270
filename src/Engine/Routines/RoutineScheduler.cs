/*
 * Starts routines, steps the due ones each frame and drops those that ended. Start lists a routine
 * on its owner and in Running, then steps it at once. Stopping takes it off the owner's list only;
 * it stays in Running until the sweep ending ResumeAll, or Reset.
 */
using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Routines;

/// <summary>Keeps the running routines and resumes them once per frame, after the per-frame steps.</summary>
internal static class RoutineScheduler
{
    private static readonly List<Routine> Running = new();
    private static readonly Predicate<Routine> HasEnded = static r => !r.IsRunning;

    public static Routine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (owner.IsDestroyed || owner.IsBeingDestroyed || !owner.IsAttached || !owner.SceneObject.ActiveInHierarchy || owner.SceneObject.IsBeingDestroyed)
        {
            EngineLog.Error($"Routine could not be started on \"{owner.Name}\" ({owner.GetType().Name}): the behaviour is destroyed or not on an active scene object.");
            // Without a body the routine counts as ended from the start, so a routine that yields
            // it resumes next frame.
            return new Routine(owner, body: null);
        }
        var started = new Routine(owner, routine);
        (owner.Routines ??= new List<Routine>()).Add(started);
        Running.Add(started);
        // Both lists are filled before this step, so a body that calls StopAll on its owner here
        // also stops itself.
        started.Step();
        return started;
    }

    public static void StopAll(Behaviour owner)
    {
        if (owner.Routines is not { Count: > 0 } routines)
        {
            return;
        }
        // Stop removes the routine from this same list, so the loop needs a copy.
        foreach (Routine routine in routines.ToArray())
        {
            routine.Stop();
        }
    }

    public static void ResumeAll()
    {
        // Routines started during this pass run their first step at once and wait for the next frame.
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            Routine routine = Running[i];
            if (routine.IsRunning && routine.IsDue)
            {
                routine.Step();
            }
        }
        Running.RemoveAll(HasEnded);
    }

    public static void Reset()
    {
        foreach (Routine routine in Running.ToArray())
        {
            routine.Stop();
        }
        Running.Clear();
    }
}
