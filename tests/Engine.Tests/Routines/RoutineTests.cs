/*
 * Checks when routines run, what they can wait for and what ends them. A test starts an iterator
 * through a RoutineHost or RecordingBehaviour, steps the frame loop and compares the entries
 * written to _log. Counting, Waiting and Failing are the iterators used. The first part of a
 * routine runs inside StartRoutine and later parts run between Update and LateUpdate, so after n
 * frames a Counting routine has usually logged n + 1 entries.
 */
using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Routines;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Routines;

public sealed class RoutineTests : EngineTestBase
{
    private readonly List<string> _log = new();

    [Fact]
    public void The_first_step_runs_inside_StartRoutine_and_null_resumes_next_frame()
    {
        RoutineHost host = RoutineHost.Create();
        Routine routine = host.StartRoutine(Counting(3));

        Assert.Equal(["step 0"], _log);
        FrameLoop.Step(0.1);
        Assert.Equal(["step 0", "step 1"], _log);
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);
        // Counting(3) yields three times, so the third frame finds the loop finished, logs "end"
        // and ends the routine.
        Assert.Equal(["step 0", "step 1", "step 2", "end"], _log);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Routines_resume_after_update_and_before_late_update()
    {
        var obj = new SceneObject("o");
        RecordingBehaviour recorder = RecordingBehaviour.AddTo(obj, "a", _log);
        recorder.StartRoutine(Counting(2));
        FrameLoop.Step(0.1);

        // "step 0" comes before a.Start because StartRoutine runs it at once, while Start waits
        // for the frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "step 0", "a.Start", "a.Update", "step 1", "a.LateUpdate"], _log);
    }

    [Fact]
    public void WaitForSeconds_counts_game_time_and_freezes_at_time_scale_0()
    {
        RoutineHost host = RoutineHost.Create();
        host.StartRoutine(Waiting(new WaitForSeconds(1f)));

        Step(5, 0.1);
        Assert.Equal(["before"], _log);
        // The twenty frames at scale 0 would be two seconds of real steps, twice the wait, yet
        // must not count.
        Time.TimeScale = 0f;
        Step(20, 0.1);
        Assert.Equal(["before"], _log);
        Time.TimeScale = 1f;
        // Five frames before the freeze and four after it make about 0.9 seconds; the tenth
        // reaches the full second.
        Step(4, 0.1);
        Assert.Equal(["before"], _log);
        Step(1, 0.1);
        Assert.Equal(["before", "after"], _log);
    }

    [Fact]
    public void A_nested_enumerator_or_routine_is_waited_for_until_it_ends()
    {
        RoutineHost host = RoutineHost.Create();
        // Started by itself and then waited for through its Routine handle, while the next case
        // yields a bare enumerator that the waiting routine has to run.
        Routine inner = host.StartRoutine(Counting(2, "inner"));
        host.StartRoutine(Waiting(inner, "on routine"));
        host.StartRoutine(Waiting(Counting(2, "nested"), "on nested"));

        Step(4, 0.1);

        int innerEnd = _log.IndexOf("inner end");
        int nestedEnd = _log.IndexOf("nested end");
        // IndexOf gives -1 for a missing entry, which would make the comparisons below pass for
        // the wrong reason.
        Assert.True(innerEnd >= 0 && nestedEnd >= 0);
        Assert.True(_log.IndexOf("on routine after") > innerEnd);
        Assert.True(_log.IndexOf("on nested after") > nestedEnd);
    }

    [Fact]
    public void An_async_operation_is_waited_for_until_it_is_done()
    {
        RoutineHost host = RoutineHost.Create();
        var operation = new ManualOperation();
        host.StartRoutine(Waiting(operation));

        Step(3, 0.1);
        Assert.Equal(["before"], _log);
        // Finishing does not resume the routine by itself; the next frame notices it.
        operation.Finish();
        FrameLoop.Step(0.1);
        Assert.Equal(["before", "after"], _log);
    }

    [Theory]
    [InlineData("destroy behaviour")]
    [InlineData("destroy object")]
    [InlineData("deactivate object")]
    [InlineData("stop routine")]
    [InlineData("stop all")]
    public void A_routine_stops_with_its_behaviour(string how)
    {
        RoutineHost host = RoutineHost.Create();
        Routine routine = host.StartRoutine(Counting(100));
        FrameLoop.Step(0.1);

        switch (how)
        {
            case "destroy behaviour":
                SceneObject.DestroyImmediate(host);
                break;
            case "destroy object":
                // Deferred to the end of the frame, unlike the immediate destruction above, so the
                // routine may still take a step in the next frame.
                SceneObject.Destroy(host.SceneObject);
                break;
            case "deactivate object":
                host.SceneObject.SetActive(false);
                break;
            case "stop routine":
                host.StopRoutine(routine);
                break;
            case "stop all":
                host.StopAllRoutines();
                break;
        }
        // Lets the deferred destruction take place before the steps are counted, so that the five
        // ways can share the same check.
        FrameLoop.Step(0.1);
        int steps = _log.Count;
        Step(3, 0.1);

        Assert.False(routine.IsRunning);
        Assert.Equal(steps, _log.Count);
        if (how == "deactivate object")
        {
            // Activating the object again must not revive the routine: deactivation ended it and
            // did not merely pause it.
            host.SceneObject.SetActive(true);
            Step(3, 0.1);
            Assert.Equal(steps, _log.Count);
        }
    }

    [Theory]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void A_routine_started_by_a_step_of_the_behaviours_destruction_does_not_outlive_it(string step)
    {
        var obj = new SceneObject("o");
        Routine? started = null;
        // The reaction starts a routine in the middle of the teardown. Its behaviour logs to a
        // list of its own, so _log holds routine entries alone.
        RecordingBehaviour.Next("a", new List<string>(), step, self => started = self.StartRoutine(Counting(100)));
        RecordingBehaviour recorder = obj.AddComponent<RecordingBehaviour>();

        SceneObject.DestroyImmediate(recorder);
        Step(3, 0.1);

        Assert.True(recorder.IsDestroyed);
        // Both outcomes are accepted: no routine was handed out, or one that is no longer running.
        Assert.False(started?.IsRunning ?? false);
        // "step 0" is allowed, since the first part runs inside StartRoutine; a second step would
        // mean the routine outlived its behaviour.
        Assert.DoesNotContain("step 1", _log);
    }

    [Fact]
    public void Disabling_the_behaviour_leaves_its_routines_running()
    {
        RoutineHost host = RoutineHost.Create();
        host.StartRoutine(Counting(100));
        host.Enabled = false;
        Step(2, 0.1);
        // One entry from StartRoutine and one from each of the two frames; disabling differs here
        // from deactivating the object.
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_alone()
    {
        RoutineHost host = RoutineHost.Create("failing host");
        Routine failing = host.StartRoutine(Failing());
        // Started after the failing one on the same host, so it would suffer if the exception
        // broke off the host's other routines.
        Routine healthy = host.StartRoutine(Counting(100));

        Step(2, 0.1);

        Assert.False(failing.IsRunning);
        Assert.True(healthy.IsRunning);
        string error = Assert.Single(Log.Errors);
        Assert.Contains("\"failing host\"", error);
        Assert.Contains("routine", error);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        RoutineHost host = RoutineHost.Create("sleeping");
        host.SceneObject.SetActive(false);

        Routine routine = host.StartRoutine(Counting(2));

        Assert.False(routine.IsRunning);
        // Not even the first part may run, although StartRoutine still returns a Routine that can
        // be asked for its state.
        Assert.Empty(_log);
        Assert.Contains(Log.Errors, e => e.Contains("sleeping"));
    }

    private void Step(int frames, double dt)
    {
        for (int i = 0; i < frames; i++)
        {
            FrameLoop.Step(dt);
        }
    }

    private IEnumerator Counting(int steps, string label = "step")
    {
        for (int i = 0; i < steps; i++)
        {
            _log.Add(label == "step" ? $"step {i}" : $"{label} {i}");
            yield return null;
        }
        // The default label is left out of the last entry, giving "end"; the label "inner" gives
        // "inner end".
        _log.Add($"{(label == "step" ? "" : label + " ")}end");
    }

    /// <summary>
    /// Yields the given object once, so "after" appears when that wait is over.
    /// </summary>
    private IEnumerator Waiting(object wait, string label = "")
    {
        string prefix = label.Length == 0 ? "" : label + " ";
        _log.Add(prefix + "before");
        yield return wait;
        _log.Add(prefix + "after");
    }

    private static IEnumerator Failing()
    {
        // The yield moves the exception into a frame; without it the failure would happen inside
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }
}
