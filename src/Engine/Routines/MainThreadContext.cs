using System.Collections.Concurrent;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Routines;

/// <summary>
/// The main thread's synchronization context: work posted to it (the continuations of an
/// <c>await</c> that started under it) runs on the main thread inside <see cref="FrameLoop.Step"/>,
/// right after the routines resume. Any thread may post.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private static readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> Queue = new();

    // The thread inside Pump, so a Send from it runs inline instead of waiting on itself.
    private static Thread? _pumpingThread;

    private MainThreadContext()
    {
    }

    /// <summary>The one context of the process.</summary>
    public static MainThreadContext Instance { get; } = new();

    /// <summary>Callbacks waiting for the next pump.</summary>
    public static int PendingCount => Queue.Count;

    /// <summary>
    /// Starts <paramref name="routine"/> with this context current, so every <c>await</c> in it
    /// resumes on the main thread at the next frame's pump. Returns the routine's task.
    /// </summary>
    public static Task Run(Func<Task> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(Instance);
        try
        {
            return routine();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread at the next frame, after the routines
    /// resume; from any thread. The way for an SDK callback (an ad event, a play-time event) to
    /// reach the scene, whose objects refuse other threads. A failing piece of work is logged.
    /// </summary>
    public static void RunOnMainThread(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue((static state => ((Action)state!)(), work));
    }

    /// <summary>True on the main thread, the one engine objects belong to.</summary>
    public static bool IsMainThread => MainThread.IsCurrent;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        Queue.Enqueue((d, state));
    }

    /// <summary>Runs at once on the pumping thread; from any other thread, posts and waits for the pump.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (ReferenceEquals(Thread.CurrentThread, _pumpingThread))
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
        {
            throw new InvalidOperationException("A callback sent to the main thread failed.", failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs the callbacks that were queued when the pump began (later ones wait for the next frame,
    /// so a continuation that posts again cannot hold the frame). A failing callback is logged.
    /// </summary>
    internal static void Pump()
    {
        int count = Queue.Count;
        if (count == 0)
        {
            return;
        }
        SynchronizationContext? previous = Current;
        SetSynchronizationContext(Instance);
        _pumpingThread = Thread.CurrentThread;
        try
        {
            for (int i = 0; i < count && Queue.TryDequeue(out var item); i++)
            {
                try
                {
                    item.Callback(item.State);
                }
                catch (Exception exception)
                {
                    EngineLog.Error($"Exception in a main-thread continuation: {exception}");
                }
            }
        }
        finally
        {
            _pumpingThread = null;
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Drops every waiting callback (tests call it through FrameLoop.Reset).</summary>
    internal static void Reset() => Queue.Clear();
}
