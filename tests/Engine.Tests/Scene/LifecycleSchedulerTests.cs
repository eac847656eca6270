/*
 * Checks when the engine calls the steps of a behaviour, from Awake to OnDestroy, as objects are
 * added, activated, moved, disabled and destroyed. The Cases table pairs a short scene script with
 * the log it must produce, and one theory runs them by name. RecordingBehaviour logs a step before
 * it runs the reaction set for it, so a reaction can change the scene in the middle of a step.
 * Separate tests cover exceptions, the detection of overridden steps and random changes during
 * updates. Exceptions in steps are logged and not passed on, so the tests also look at Log.Errors.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Scene;

public sealed class LifecycleSchedulerTests : EngineTestBase
{
    private const string Frame = "-- frame";

    /// <summary>Each case drives a fresh scene and returns the steps seen; "-- frame" marks a FrameLoop.Step.</summary>
    private static readonly Dictionary<string, (Action<List<string>> Run, string[] Expected)> Cases = new()
    {
        ["add to active object: wake and enable inside the add, start before first update"] = (log =>
        {
            var obj = new SceneObject("o");
            Add(obj, "a", log);
            log.Add("added");
            StepFrame(log);
            // The second frame shows that Start is not repeated.
            StepFrame(log);
        }, ["a.Awake", "a.OnEnable", "added", Frame, "a.Start", "a.Update", "a.LateUpdate", Frame, "a.Update", "a.LateUpdate"]),

        ["add to inactive object: nothing runs until activation, which wakes and enables inside the call"] = (log =>
        {
            var obj = new SceneObject("o");
            obj.SetActive(false);
            Add(obj, "a", log);
            // A frame over a sleeping behaviour leaves nothing but its marker in the log.
            StepFrame(log);
            log.Add("activate");
            obj.SetActive(true);
            // Closes the pair of markers that proves Awake and OnEnable ran inside SetActive;
            // Start still waits for the frame.
            log.Add("activated");
            StepFrame(log);
        }, [Frame, "activate", "a.Awake", "a.OnEnable", "activated", Frame, "a.Start", "a.Update", "a.LateUpdate"]),

        ["inactive parent defers wake; activation goes parents first, behaviours in add order"] = (log =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            Add(child, "c1", log);
            Add(child, "c2", log);
            // Added last but woken first: the order follows the tree, and add order counts just
            // within one object.
            Add(parent, "p", log);
            StepFrame(log);
            parent.SetActive(true);
        }, [Frame, "p.Awake", "p.OnEnable", "c1.Awake", "c1.OnEnable", "c2.Awake", "c2.OnEnable"]),

        ["re-activation enables again without a second wake or start"] = (log =>
        {
            var obj = new SceneObject("o");
            Add(obj, "a", log);
            StepFrame(log);
            obj.SetActive(false);
            // Only the marker is logged, since an inactive object gets no Update.
            StepFrame(log);
            obj.SetActive(true);
            StepFrame(log);
        }, ["a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", Frame, "a.OnEnable", Frame, "a.Update", "a.LateUpdate"]),

        ["deactivating a parent disables down the tree; an already inactive child is left alone"] = (log =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            var sleeper = new SceneObject("s");
            child.Transform.SetParent(parent.Transform);
            sleeper.Transform.SetParent(parent.Transform);
            Add(parent, "p", log);
            Add(child, "c", log);
            Add(sleeper, "s", log);
            // Its OnDisable belongs here, before the marker. The parent's deactivation then
            // changes nothing for it and must not log a second one.
            sleeper.SetActive(false);
            log.Add("deactivate");
            parent.SetActive(false);
        }, ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "s.Awake", "s.OnEnable", "s.OnDisable", "deactivate", "p.OnDisable", "c.OnDisable"]),

        ["enabled flag runs enable and disable at once, only on a real change and only when active"] = (log =>
        {
            var obj = new SceneObject("o");
            RecordingBehaviour a = Add(obj, "a", log);
            a.Enabled = false;
            // Setting the value it already has must not call a step again.
            a.Enabled = false;
            a.Enabled = true;
            a.Enabled = true;
            obj.SetActive(false);
            // Changed while the object is inactive, so no step runs now, and the activation below
            // finds the flag off and skips OnEnable.
            a.Enabled = false;
            log.Add("activate");
            obj.SetActive(true);
            a.Enabled = true;
        }, ["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.OnDisable", "activate", "a.OnEnable"]),

        ["a behaviour disabled before its first frame starts when first enabled"] = (log =>
        {
            var obj = new SceneObject("o");
            RecordingBehaviour a = Add(obj, "a", log);
            a.Enabled = false;
            StepFrame(log);
            // Start is still owed after the skipped frame and comes in the next one, ahead of the
            // first Update.
            a.Enabled = true;
            StepFrame(log);
        }, ["a.Awake", "a.OnEnable", "a.OnDisable", Frame, "a.OnEnable", Frame, "a.Start", "a.Update", "a.LateUpdate"]),

        ["all pending starts run before any update of the frame"] = (log =>
        {
            var obj = new SceneObject("o");
            Add(obj, "a", log);
            Add(obj, "b", log);
            // b.Start comes before a.Update, so an Update can rely on the starts that were pending
            // when the frame began.
            StepFrame(log);
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", Frame, "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"]),

        ["deferred destroy of an object: at the end of the frame, disable all, then destroy, children before parents"] = (log =>
        {
            var parent = new SceneObject("p");
            var child = new SceneObject("c");
            child.Transform.SetParent(parent.Transform);
            RecordingBehaviour p = Add(parent, "p", log);
            Add(child, "c", log);
            StepFrame(log);
            // Requested in the first Update of the frame, yet both objects finish their updates
            // and late updates before any OnDisable.
            p.Reactions["Update"] = _ => SceneObject.Destroy(parent);
            StepFrame(log);
            // Logs its marker and nothing else, because both behaviours are gone.
            StepFrame(log);
        }, ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", Frame, "p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate",
            Frame, "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "c.OnDisable", "p.OnDisable", "c.OnDestroy", "p.OnDestroy", Frame]),

        ["destroy immediate of a disabled behaviour skips disable; a never-woken one gets no step at all"] = (log =>
        {
            var obj = new SceneObject("o");
            RecordingBehaviour a = Add(obj, "a", log);
            // OnDisable runs here, so the destruction below has to go straight to OnDestroy.
            a.Enabled = false;
            SceneObject.DestroyImmediate(a);
            var asleep = new SceneObject("s");
            asleep.SetActive(false);
            // Never woken, so it gets no OnDestroy either; a clean-up step can count on Awake
            // having run.
            RecordingBehaviour s = Add(asleep, "s", log);
            SceneObject.DestroyImmediate(asleep);
            // The missing log entries alone could mean that nothing was destroyed, so the state is
            // checked as well.
            log.Add(EngineObject.IsNoneOrDestroyed(a) && EngineObject.IsNoneOrDestroyed(s) ? "both destroyed" : "alive");
        }, ["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy", "both destroyed"]),

        ["a behaviour added during update wakes inside the add and starts next frame"] = (log =>
        {
            var obj = new SceneObject("o");
            RecordingBehaviour a = Add(obj, "a", log);
            StepFrame(log);
            a.Reactions["Update"] = self =>
            {
                // Removes itself first, so a second frame does not add another object.
                self.Reactions.Remove("Update");
                // The new behaviour wakes at once but gets neither Update nor LateUpdate in this
                // frame, as its Start is still to come.
                Add(new SceneObject("n"), "n", log);
            };
            StepFrame(log);
            StepFrame(log);
        }, ["a.Awake", "a.OnEnable", Frame, "a.Start", "a.Update", "a.LateUpdate",
            Frame, "a.Update", "n.Awake", "n.OnEnable", "a.LateUpdate",
            Frame, "n.Start", "a.Update", "n.Update", "a.LateUpdate", "n.LateUpdate"]),

        ["a behaviour disabled or destroyed during update by an earlier one gets no further step"] = (log =>
        {
            var obj = new SceneObject("o");
            RecordingBehaviour a = Add(obj, "a", log);
            RecordingBehaviour b = Add(obj, "b", log);
            RecordingBehaviour c = Add(obj, "c", log);
            StepFrame(log);
            a.Reactions["Update"] = self =>
            {
                self.Reactions.Remove("Update");
                // Both later behaviours are due for an Update in this same pass; the loop has to
                // notice the change and skip them there and in LateUpdate.
                b.Enabled = false;
                SceneObject.DestroyImmediate(c);
            };
            StepFrame(log);
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "c.Awake", "c.OnEnable", Frame,
            "a.Start", "b.Start", "c.Start", "a.Update", "b.Update", "c.Update", "a.LateUpdate", "b.LateUpdate", "c.LateUpdate",
            Frame, "a.Update", "b.OnDisable", "c.OnDisable", "c.OnDestroy", "a.LateUpdate"]),

        ["parenting under an inactive object disables; moving back to the root enables"] = (log =>
        {
            var sleeping = new SceneObject("p");
            sleeping.SetActive(false);
            var obj = new SceneObject("o");
            Add(obj, "a", log);
            // The object's own flag stays on; what changes is whether its whole chain of parents
            // is active, and that decides the steps.
            obj.Transform.SetParent(sleeping.Transform);
            obj.Transform.SetParent(null);
        }, ["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable"]),

        ["attach sequence: deactivate, add, activate re-enables the first behaviour and wakes the new one"] = (log =>
        {
            var obj = new SceneObject("o");
            Add(obj, "first", log);
            log.Add("attach");
            obj.SetActive(false);
            // Added while the object is off, so its Awake waits for the activation.
            Add(obj, "second", log);
            // Goes behaviour by behaviour: the first one's OnEnable runs before the second one's
            // Awake, so it can't expect the second to be ready.
            obj.SetActive(true);
            log.Add("attached");
        }, ["first.Awake", "first.OnEnable", "attach", "first.OnDisable", "first.OnEnable", "second.Awake", "second.OnEnable", "attached"]),

        ["attach under an inactive parent defers the wake until the parent chain is active"] = (log =>
        {
            var parent = new SceneObject("p");
            parent.SetActive(false);
            var obj = new SceneObject("o");
            obj.Transform.SetParent(parent.Transform);
            obj.SetActive(false);
            Add(obj, "a", log);
            // Turns on the object's own flag, but the parent is still off, so no step runs until
            // the parent is activated.
            obj.SetActive(true);
            StepFrame(log);
            log.Add("parent on");
            parent.SetActive(true);
        }, [Frame, "parent on", "a.Awake", "a.OnEnable"]),

        ["a wake step that deactivates its object stops the activation there"] = (log =>
        {
            var obj = new SceneObject("o");
            obj.SetActive(false);
            // Sets up the label, log and reaction for the behaviour created on the next line; the
            // reaction turns the object off from within its Awake.
            RecordingBehaviour.Next("a", log, "Awake", self => self.SceneObject.SetActive(false));
            obj.AddComponent<RecordingBehaviour>();
            Add(obj, "b", log);
            obj.SetActive(true);
            log.Add("again");
            // The first activation stopped after a.Awake, so a now gets the OnEnable it missed
            // without a second Awake, and b wakes for the first time.
            obj.SetActive(true);
        }, ["a.Awake", "again", "a.OnEnable", "b.Awake", "b.OnEnable"]),

        ["a behaviour destroying itself in update gets its disable and destroy at once and no after-frame step"] = (log =>
        {
            var obj = new SceneObject("o");
            RecordingBehaviour a = Add(obj, "a", log);
            Add(obj, "b", log);
            StepFrame(log);
            // Destroying the running behaviour inside its own Update must not make the loop pass
            // over b, which is next.
            a.Reactions["Update"] = self => SceneObject.DestroyImmediate(self);
            StepFrame(log);
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", Frame, "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            Frame, "a.Update", "a.OnDisable", "a.OnDestroy", "b.Update", "b.LateUpdate"]),

        ["a destroy requested by a destroy step is carried out in the same frame"] = (log =>
        {
            var first = new SceneObject("f");
            var second = new SceneObject("s");
            RecordingBehaviour a = Add(first, "a", log);
            Add(second, "b", log);
            // Asks for another destruction while the frame is already carrying them out, so that
            // phase has to go on until no request is left.
            a.Reactions["OnDestroy"] = _ => SceneObject.Destroy(second);
            // Requested before the frame, but the behaviour still gets its Start and both updates,
            // since the request is met at the end.
            SceneObject.Destroy(first);
            StepFrame(log);
            log.Add(second.IsDestroyed ? "second destroyed" : "second alive");
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", Frame, "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
            "a.OnDisable", "a.OnDestroy", "b.OnDisable", "b.OnDestroy", "second destroyed"]),
    };

    /// <summary>
    /// Hands over plain names, so a failing case is reported by its description and the test looks
    /// up the script itself.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Steps_run_in_the_documented_order(string name)
    {
        var log = new List<string>();
        Cases[name].Run(log);
        Assert.Equal(Cases[name].Expected, log);
        // An exception thrown in a reaction would otherwise go unseen, as the loop logs it and
        // carries on.
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_with_object_and_step_and_the_frame_goes_on()
    {
        var log = new List<string>();
        var obj = new SceneObject("Thrower");
        RecordingBehaviour a = Add(obj, "a", log);
        RecordingBehaviour b = Add(new SceneObject("Other"), "b", log);
        // Gets Start out of the way, so the log compared below holds the updates of one frame.
        FrameLoop.Step(0.1);
        a.Reactions["Update"] = _ => throw new InvalidOperationException("boom");
        log.Clear();

        FrameLoop.Step(0.1);

        // The behaviour that threw keeps its LateUpdate and the other one its Update: an exception
        // costs the rest of that one step and no more.
        Assert.Equal(["a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log);
        string error = Assert.Single(Log.Errors);
        Assert.Contains("\"Thrower\"", error);
        Assert.Contains("Update", error);
        Assert.Contains("boom", error);
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("LateUpdate")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void An_exception_in_any_step_is_logged_with_its_name_and_the_steps_after_it_still_run(string step)
    {
        var log = new List<string>();
        var obj = new SceneObject("Thrower");
        // Has to be set up before the component is added, because Awake and OnEnable run inside
        // AddComponent.
        RecordingBehaviour.Next("a", log, step, self =>
        {
            // Makes the step throw once. LateUpdate runs in both frames and would otherwise leave
            // two errors where one is expected.
            self.Reactions.Remove(step);
            throw new InvalidOperationException("boom");
        });
        obj.AddComponent<RecordingBehaviour>();
        Add(obj, "b", log);

        FrameLoop.Step(0.1);
        // Carried out at the end of the next frame, so that frame's updates are logged before the
        // OnDisable and OnDestroy entries.
        SceneObject.Destroy(obj);
        FrameLoop.Step(0.1);

        // The same list fits the six steps, because the entry is written before the reaction
        // throws.
        Assert.Equal(
            ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate",
             "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnDisable", "b.OnDisable", "a.OnDestroy", "b.OnDestroy"],
            log);
        string error = Assert.Single(Log.Errors);
        Assert.Contains($"Exception in {step} of \"Thrower\"", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Only_overridden_steps_are_dispatched()
    {
        var obj = new SceneObject("o");
        var counter = obj.AddComponent<UpdateCounter>();
        obj.AddComponent<Silent>();

        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);

        Assert.Equal(2, counter.Updates);
        // A behaviour that overrides nothing has an empty mask, so the loop has no step to call on
        // it.
        Assert.Equal(StepMask.None, BehaviourSteps.Of(typeof(Silent)));
        Assert.Equal(StepMask.Update, BehaviourSteps.Of(typeof(UpdateCounter)));
        // A subclass inherits its base's overrides; a `new` method that hides a step is no override.
        Assert.Equal(StepMask.Update | StepMask.Start, BehaviourSteps.Of(typeof(DerivedCounter)));
        Assert.Equal(StepMask.None, BehaviourSteps.Of(typeof(Hider)));
    }

    /// <summary>
    /// Lets 300 behaviours toggle, destroy and create one another during Update for 60 frames. The
    /// checks inside a step catch wrong calls, and the check after the frame catches missing ones.
    /// </summary>
    [Fact]
    public void Churn_during_update_never_gives_a_step_twice_or_to_a_disabled_or_destroyed_behaviour()
    {
        // The fixed seed repeats the same choices, so a failure can be reproduced.
        var random = new Random(1234);
        var all = new List<Churner>();
        var touched = new HashSet<Churner>();
        void Spawn()
        {
            var churner = new SceneObject("churn").AddComponent<Churner>();
            churner.Act = self =>
            {
                // A failed assertion here is an exception inside Update, which the loop logs; the
                // empty error list checked at the end is what makes the test fail.
                Assert.True(self.IsActiveAndEnabled && !self.IsDestroyed, "a step reached a disabled or destroyed behaviour");
                // The frame number is stored on the next line, so a second Update in the same
                // frame would find its own number here.
                Assert.NotEqual(Time.FrameCount, self.LastUpdateFrame);
                self.LastUpdateFrame = Time.FrameCount;
                // May pick the churner itself or one already destroyed, since nothing is taken out
                // of the list.
                Churner other = all[random.Next(all.Count)];
                // Three of the eight values act, so about five in eight updates change nothing and
                // the scene does not churn itself empty.
                switch (random.Next(8))
                {
                    case 0:
                        // Noted before the change: a behaviour altered during the frame may or may
                        // not have had its Update, so the check below leaves it out.
                        touched.Add(other);
                        other.Enabled = !other.Enabled;
                        break;
                    case 1:
                        touched.Add(other);
                        SceneObject.DestroyImmediate(other.SceneObject);
                        break;
                    case 2:
                        // Runs inside the update loop, so the engine's lists grow while it walks
                        // them.
                        Spawn();
                        break;
                }
            };
            all.Add(churner);
        }
        for (int i = 0; i < 300; i++)
        {
            Spawn();
        }

        for (int frame = 0; frame < 60; frame++)
        {
            // ToArray fixes the choice before the frame; a lazy query would be worked out
            // afterwards, on the changed state. Behaviours still waiting for Start are left out.
            Churner[] runningBefore = all.Where(c => c.IsActiveAndEnabled && c.Started).ToArray();
            touched.Clear();
            FrameLoop.Step(0.1);
            foreach (Churner churner in runningBefore.Where(c => !touched.Contains(c)))
            {
                // An untouched behaviour must have been updated in this very frame, so one skipped
                // because its neighbours came or went is found.
                Assert.Equal(Time.FrameCount, churner.LastUpdateFrame);
            }
            // Keep some enabled so the churn goes on.
            foreach (Churner churner in all.Where(c => !c.IsDestroyed && !c.Enabled && random.Next(2) == 0))
            {
                // About half of the disabled ones come back between frames; enabling adds nothing
                // to the list being walked.
                churner.Enabled = true;
            }
        }

        // Reports the assertions that failed inside updates as well as any fault of the engine's
        // own steps.
        Assert.Empty(Log.Errors);
    }

    private static RecordingBehaviour Add(SceneObject obj, string label, List<string> log) => RecordingBehaviour.AddTo(obj, label, log);

    private static void StepFrame(List<string> log)
    {
        // Written before the step, so what the frame runs follows its marker.
        log.Add(Frame);
        FrameLoop.Step(0.1);
    }

    private class UpdateCounter : Behaviour
    {
        public int Updates { get; private set; }

        protected override void Update() => Updates++;
    }

    private sealed class DerivedCounter : UpdateCounter
    {
        /// <summary>
        /// Empty on purpose of the check: overriding is what sets the Start bit, whatever the body
        /// does.
        /// </summary>
        protected override void Start()
        {
        }
    }

    private sealed class Churner : Behaviour
    {
        public Action<Churner> Act { get; set; } = _ => { };

        /// <summary>
        /// Starts at a value no frame number has, so the first Update passes the check for doubles.
        /// </summary>
        public int LastUpdateFrame { get; set; } = -1;

        /// <summary>
        /// Tells behaviours whose Start has run from those still waiting, which are not yet due for
        /// an Update.
        /// </summary>
        public bool Started { get; private set; }

        protected override void Start() => Started = true;

        protected override void Update() => Act(this);
    }

    private sealed class Silent : Behaviour
    {
    }

    private sealed class Hider : Behaviour
    {
        /// <summary>
        /// Hides the base method without overriding it, so a virtual call from the engine does not
        /// reach it and the mask has to leave it out.
        /// </summary>
        public new void Update()
        {
        }
    }
}
