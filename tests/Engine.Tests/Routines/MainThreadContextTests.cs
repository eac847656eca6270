/*
 * Checks that work handed to MainThreadContext waits in a queue and runs on the thread that steps
 * the frame loop. Post, Send and awaits begun under Run fill the queue, and FrameLoop.Step empties
 * it between the routines and LateUpdate. PendingCount tells a test when another thread's work has
 * arrived, so that it can step at the right moment.
 */
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;

namespace Velmora.Engine.Tests.Routines;

public sealed class MainThreadContextTests : EngineTestBase
{
    [Fact]
    public void AnAwaitStartedUnderTheContext_ResumesOnTheMainThread_AtTheNextFramesPump()
    {
        // The option keeps SetResult from running the awaiting code inline on the completing
        // thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        SynchronizationContext? callers = SynchronizationContext.Current;
        int resumedOn = -1;
        Task routine = MainThreadContext.Run(async () =>
        {
            await gate.Task;
            resumedOn = Environment.CurrentManagedThreadId;
        });

        var completer = new Thread(gate.SetResult);
        completer.Start();
        completer.Join();
        // The continuation may be queued a moment after SetResult returns, so the test waits for
        // it, five seconds at most.
        SpinWait.SpinUntil(() => MainThreadContext.PendingCount > 0, TimeSpan.FromSeconds(5));
        Assert.Equal(-1, resumedOn);

        FrameLoop.Step(0.1);

        Assert.Equal(Environment.CurrentManagedThreadId, resumedOn);
        Assert.True(routine.IsCompletedSuccessfully);
        // Run must leave the caller's own context current, or later awaits of the caller would be
        // queued here as well.
        Assert.Same(callers, SynchronizationContext.Current);
    }

    [Fact]
    public void ThePumpRunsAfterTheRoutinesAndBeforeTheAfterFrameSteps()
    {
        var log = new List<string>();
        var go = new SceneObject("o");
        RecordingBehaviour.AddTo(go, "b", log);
        log.Clear();
        MainThreadContext.Instance.Post(_ => log.Add("posted"), null);

        FrameLoop.Step(0.1);

        // The filter drops Start and other steps, leaving the three entries whose order matters.
        Assert.Equal(["b.Update", "posted", "b.LateUpdate"], log.Where(l => l is "b.Update" or "posted" or "b.LateUpdate"));
    }

    [Fact]
    public void WorkPostedDuringThePump_WaitsForTheNextFrame_AndAFailingCallbackIsLogged()
    {
        var log = new List<string>();
        MainThreadContext.Instance.Post(_ =>
        {
            log.Add("first");
            // Posted while the queue is being emptied. Running it in the same pump would let work
            // that reposts itself hold up the frame for good.
            MainThreadContext.Instance.Post(_ => log.Add("again"), null);
            // Thrown after the repost, so the test also shows that a failing callback loses
            // neither its own repost nor the callback queued behind it.
            throw new InvalidOperationException("boom");
        }, null);
        MainThreadContext.Instance.Post(_ => log.Add("second"), null);

        FrameLoop.Step(0.1);
        Assert.Equal(["first", "second"], log);
        Assert.Contains(Log.Errors, l => l.StartsWith("Exception in a main-thread continuation:", StringComparison.Ordinal) && l.Contains("boom"));

        FrameLoop.Step(0.1);
        Assert.Equal(["first", "second", "again"], log);
    }

    [Fact]
    public void SendFromAnotherThread_WaitsForThePump_AndSendOnThePumpRunsAtOnce()
    {
        int ranOn = -1;
        // Send blocks the sender until its callback has run, so it needs its own thread; this one
        // has to be free to step the loop.
        Thread sender = new(() => MainThreadContext.Instance.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        sender.Start();
        SpinWait.SpinUntil(() => MainThreadContext.PendingCount > 0, TimeSpan.FromSeconds(5));
        FrameLoop.Step(0.1);
        // The sender can end only once Send has returned; the time limit turns a deadlock into a
        // failure.
        Assert.True(sender.Join(TimeSpan.FromSeconds(5)));
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);

        bool inline = false;
        // Inside the pump a queued Send would wait for a pump that can't go on, so it has to run
        // its callback directly.
        MainThreadContext.Instance.Post(_ => MainThreadContext.Instance.Send(_ => inline = true, null), null);
        FrameLoop.Step(0.1);
        Assert.True(inline);
    }

    [Fact]
    public void ResetDropsWaitingWork()
    {
        bool ran = false;
        MainThreadContext.Instance.Post(_ => ran = true, null);
        FrameLoop.Reset();
        FrameLoop.Step(0.1);
        Assert.False(ran);
        Assert.Equal(0, MainThreadContext.PendingCount);
    }
}
