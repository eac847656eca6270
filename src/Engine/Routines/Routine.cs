using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Routines;

/// <summary>
/// A resumable routine running on a behaviour. Yield null to resume next frame, a
/// <see cref="WaitForSeconds"/>, a nested enumerator or routine, or an <see cref="AsyncOperation"/>.
/// </summary>
public sealed class Routine
{
    // Game time accumulates frame by frame; a wait that is due within this margin is due.
    private const double DueMarginSeconds = 1e-6;

    private readonly IEnumerator? _body;
    private WaitKind _wait;
    private double _resumeAt;
    private Routine? _awaitedRoutine;
    private bool _ownsAwaitedRoutine;
    private AsyncOperation? _awaitedOperation;
    private int _lastStepFrame;

    internal Routine(Behaviour owner, IEnumerator? body)
    {
        Owner = owner;
        _body = body;
        IsRunning = body is not null;
    }

    private enum WaitKind
    {
        NextFrame,
        Seconds,
        Routine,
        Operation,
    }

    /// <summary>True until the routine has ended, failed or been stopped.</summary>
    public bool IsRunning { get; private set; }

    internal Behaviour Owner { get; }

    internal bool IsDue
    {
        get
        {
            // A routine takes at most one step per frame.
            if (_lastStepFrame == Time.FrameCount)
            {
                return false;
            }
            return _wait switch
            {
                WaitKind.Seconds => Time.GameTimePrecise + DueMarginSeconds >= _resumeAt,
                WaitKind.Routine => _awaitedRoutine is null || !_awaitedRoutine.IsRunning,
                WaitKind.Operation => _awaitedOperation is null || _awaitedOperation.IsDone,
                _ => true,
            };
        }
    }

    internal void Stop()
    {
        if (!IsRunning)
        {
            return;
        }
        IsRunning = false;
        Owner.Routines?.Remove(this);
        if (_ownsAwaitedRoutine)
        {
            _awaitedRoutine?.Stop();
        }
        _awaitedRoutine = null;
        _awaitedOperation = null;
    }

    internal void Step()
    {
        _lastStepFrame = Time.FrameCount;
        bool more;
        try
        {
            more = _body!.MoveNext();
        }
        catch (Exception exception)
        {
            LifecycleScheduler.LogStepFailure(Owner, "routine", exception);
            Stop();
            return;
        }
        if (!more || !IsRunning)
        {
            Stop();
            return;
        }

        _awaitedRoutine = null;
        _ownsAwaitedRoutine = false;
        _awaitedOperation = null;
        switch (_body.Current)
        {
            case WaitForSeconds seconds:
                _wait = WaitKind.Seconds;
                _resumeAt = Time.GameTimePrecise + seconds.Seconds;
                break;
            case Routine routine:
                _wait = WaitKind.Routine;
                _awaitedRoutine = routine;
                break;
            case IEnumerator nested:
                _wait = WaitKind.Routine;
                _awaitedRoutine = RoutineScheduler.Start(Owner, nested);
                _ownsAwaitedRoutine = true;
                break;
            case AsyncOperation operation:
                _wait = WaitKind.Operation;
                _awaitedOperation = operation;
                break;
            default:
                // null and any other value: next frame.
                _wait = WaitKind.NextFrame;
                break;
        }
    }
}
