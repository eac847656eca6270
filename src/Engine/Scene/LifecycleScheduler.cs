/*
 * Turns scene changes into lifecycle steps and keeps the lists the frame loop walks. Adding a
 * behaviour, or changing its enabled flag, its object's activity or its parent, wakes, enables or
 * disables it at once, inside the caller. Enable queues an unstarted behaviour in PendingStarts,
 * and RunPendingStarts moves it on to Updates and LateUpdates. FrameLoop.Step calls
 * RunPendingStarts, RunUpdates, RunLateUpdates and RunPendingDestroys in that order, and the last
 * of these carries out the queued destroy requests. The lists are static and have no locking, and
 * each behaviour stores its own index in them, so membership must change through StepList.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Routines;

namespace Velmora.Engine.Scene;

/// <summary>
/// The one place that runs behaviour steps: wake, enable, start, per-frame, after-frame,
/// disable and destroy. Behaviours only declare steps; this class decides when they run.
/// </summary>
internal static class LifecycleScheduler
{
    // Bounds the destroy requests that destroy steps may chain within one frame.
    private const int MaxDestroyRoundsPerFrame = 64;

    /// <summary>
    /// Each list keeps a behaviour's index in a field of that behaviour, reached by the ref lambda.
    /// Add can therefore ignore a behaviour already listed, and Remove needs no search.
    /// </summary>
    private static readonly StepList PendingStarts = new(static b => ref b.StartSlot);
    private static readonly StepList Updates = new(static b => ref b.UpdateSlot);
    private static readonly StepList LateUpdates = new(static b => ref b.LateUpdateSlot);
    /// <summary>
    /// The list keeps the order of the requests and the set rejects duplicates; the two must be
    /// filled and cleared together.
    /// </summary>
    private static readonly List<EngineObject> PendingDestroys = new();
    private static readonly HashSet<EngineObject> PendingDestroySet = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Runs from SceneObject.AddCreated once the component is attached and listed, so Awake and
    /// OnEnable finish before AddComponent returns. Start waits for RunPendingStarts.
    /// </summary>
    public static void OnBehaviourAdded(Behaviour behaviour)
    {
        SceneObject owner = behaviour.SceneObject;
        if (owner.IsBeingDestroyed || !owner.ActiveInHierarchy)
        {
            // Wakes when the object becomes active in the hierarchy.
            return;
        }
        Wake(behaviour);
        // Everything is tested again because Awake can disable or destroy the behaviour or
        // deactivate its owner. It can also switch the flag off and on, which already made the
        // behaviour live; a second Enable would repeat OnEnable.
        if (behaviour.Enabled && !behaviour.IsLive && !behaviour.IsDestroyed && owner.ActiveInHierarchy)
        {
            Enable(behaviour);
        }
    }

    public static void OnEnabledFlagChanged(Behaviour behaviour)
    {
        // Before waking, a flag change needs no action: the wake paths read Enabled themselves
        // right after Wake.
        if (!behaviour.IsAttached || behaviour.IsDestroyed || !behaviour.IsAwake)
        {
            return;
        }
        SceneObject owner = behaviour.SceneObject;
        if (owner.IsBeingDestroyed || !owner.ActiveInHierarchy)
        {
            return;
        }
        // Comparing the flag with IsLive makes a repeated value harmless: only a real difference
        // runs OnEnable or OnDisable.
        if (behaviour.Enabled && !behaviour.IsLive)
        {
            Enable(behaviour);
        }
        else if (!behaviour.Enabled && behaviour.IsLive)
        {
            Disable(behaviour);
        }
    }

    /// <summary>
    /// The caller must read wasActive before it changes the flag or the parent, as SetActive and
    /// SetParent do. Switching on an object under an inactive parent gives false before and after,
    /// so nothing runs.
    /// </summary>
    public static void OnHierarchyActivityMaybeChanged(SceneObject root, bool wasActive)
    {
        bool isActive = root.ActiveInHierarchy;
        if (isActive == wasActive || root.IsBeingDestroyed)
        {
            return;
        }
        if (isActive)
        {
            ActivateTree(root);
        }
        else
        {
            DeactivateTree(root, isRoot: true);
        }
    }

    public static void RunPendingStarts()
    {
        // The count is fixed before any Start runs. With three pending, a behaviour enabled by the
        // first Start lands at index 3, is not reached, and starts next frame. BeginWalk holds off
        // compaction, so indexes stay valid during the loop.
        int count = PendingStarts.Count;
        PendingStarts.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? behaviour = PendingStarts[i];
                if (behaviour is null)
                {
                    continue;
                }
                PendingStarts.Remove(behaviour);
                if (!behaviour.IsLive || behaviour.IsDestroyed || behaviour.IsStarted)
                {
                    continue;
                }
                // Set before Start runs, so a Start that disables and re-enables its behaviour
                // goes through JoinFrameSteps in Enable instead of being queued for a second
                // Start.
                behaviour.IsStarted = true;
                // Joined before Start runs, so a Start that disables the behaviour also takes it out again.
                JoinFrameSteps(behaviour);
                if ((behaviour.Steps & StepMask.Start) != 0)
                {
                    Invoke(behaviour, StepMask.Start);
                }
            }
        }
        finally
        {
            PendingStarts.EndWalk();
        }
    }

    public static void RunUpdates()
    {
        // Behaviours started earlier in this frame are counted; those joining during the pass wait
        // for the next one. A behaviour removed and re-added midway moves to the end, beyond this
        // count, so it cannot run twice in a pass.
        int count = Updates.Count;
        Updates.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? behaviour = Updates[i];
                if (behaviour is null)
                {
                    continue;
                }
                // Caught per behaviour, so one failure does not cost the others their step; the
                // failing behaviour stays listed and runs again next frame.
                try
                {
                    behaviour.RunUpdate();
                }
                catch (Exception exception)
                {
                    LogStepFailure(behaviour, "Update", exception);
                }
            }
        }
        finally
        {
            Updates.EndWalk();
        }
    }

    public static void RunLateUpdates()
    {
        // Read after the Update pass, so a started behaviour re-enabled during an Update is
        // already listed here and gets its LateUpdate in the same frame.
        int count = LateUpdates.Count;
        LateUpdates.BeginWalk();
        try
        {
            for (int i = 0; i < count; i++)
            {
                Behaviour? behaviour = LateUpdates[i];
                if (behaviour is null)
                {
                    continue;
                }
                try
                {
                    behaviour.RunLateUpdate();
                }
                catch (Exception exception)
                {
                    LogStepFailure(behaviour, "LateUpdate", exception);
                }
            }
        }
        finally
        {
            LateUpdates.EndWalk();
        }
    }

    /// <summary>
    /// Only queues the object, which stays alive and keeps running its steps until
    /// RunPendingDestroys.
    /// </summary>
    public static void RequestDestroy(EngineObject obj)
    {
        if (EngineObject.IsNoneOrDestroyed(obj))
        {
            return;
        }
        if (PendingDestroySet.Add(obj))
        {
            PendingDestroys.Add(obj);
        }
    }

    public static void RunPendingDestroys()
    {
        for (int round = 0; round < MaxDestroyRoundsPerFrame && PendingDestroys.Count > 0; round++)
        {
            // The batch is copied and the queue emptied before any destroy step runs, so new
            // requests form the next round. If A's OnDestroy requests B, B goes in round two of
            // the same frame. Whatever remains after the last round stays queued for the next
            // call.
            EngineObject[] batch = PendingDestroys.ToArray();
            PendingDestroys.Clear();
            PendingDestroySet.Clear();
            foreach (EngineObject obj in batch)
            {
                DestroyNow(obj);
            }
        }
    }

    public static void DestroyNow(EngineObject obj)
    {
        if (EngineObject.IsNoneOrDestroyed(obj))
        {
            return;
        }
        switch (obj)
        {
            case SceneObject sceneObject:
                DestroyObject(sceneObject);
                break;
            // Transform is itself a Component, so its case must come first. A scene object cannot
            // exist without its transform, so the request is logged and ignored.
            case Transform transform:
                EngineLog.Error($"Cannot destroy the transform of \"{transform.Name}\"; destroy the object instead.");
                break;
            case Component component:
                DestroyComponent(component);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    /// <summary>Destroys every scene object now and forgets all scheduled work.</summary>
    public static void Reset()
    {
        // Destroying a root takes its descendants along. The copy is needed because DestroyObject
        // removes entries from the registry being read.
        foreach (SceneObject root in SceneObject.AllObjects.Where(static o => o.Transform.Parent is null).ToArray())
        {
            DestroyObject(root);
        }
        // Catches objects still registered, such as ones created by a destroy step in the loop
        // above. They are marked destroyed without running any steps, so they cannot create more.
        foreach (SceneObject leftover in SceneObject.AllObjects.ToArray())
        {
            SceneObject.Unregister(leftover);
            leftover.MarkDestroyed();
        }
        PendingStarts.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        PendingDestroys.Clear();
        PendingDestroySet.Clear();
    }

    internal static void LogStepFailure(Behaviour behaviour, string step, Exception exception)
    {
        EngineLog.Error($"Exception in {step} of \"{behaviour.Name}\" ({behaviour.GetType().Name}): {exception}");
    }

    private static void Wake(Behaviour behaviour)
    {
        if (behaviour.IsAwake)
        {
            return;
        }
        // Set before the call, so a nested activation from inside Awake cannot run it again. An
        // Awake that throws still counts as done.
        behaviour.IsAwake = true;
        if ((behaviour.Steps & StepMask.Awake) != 0)
        {
            Invoke(behaviour, StepMask.Awake);
        }
    }

    private static void Enable(Behaviour behaviour)
    {
        // The live flag and the list entry come before OnEnable. An OnEnable that disables its own
        // behaviour then finds it live and takes it out again; joining afterwards would leave a
        // disabled behaviour in the list.
        behaviour.IsLive = true;
        if (behaviour.IsStarted)
        {
            JoinFrameSteps(behaviour);
        }
        else
        {
            PendingStarts.Add(behaviour);
        }
        if ((behaviour.Steps & StepMask.OnEnable) != 0)
        {
            Invoke(behaviour, StepMask.OnEnable);
        }
    }

    /// <summary>
    /// Leaves routines alone: deactivation and destruction stop them separately, while clearing the
    /// enabled flag does not. A behaviour disabled before its Start leaves the queue and is queued
    /// again by the next Enable.
    /// </summary>
    private static void Disable(Behaviour behaviour)
    {
        behaviour.IsLive = false;
        PendingStarts.Remove(behaviour);
        Updates.Remove(behaviour);
        LateUpdates.Remove(behaviour);
        if ((behaviour.Steps & StepMask.OnDisable) != 0)
        {
            Invoke(behaviour, StepMask.OnDisable);
        }
    }

    /// <summary>
    /// Joining appends, so a re-enabled behaviour runs after those already listed.
    /// </summary>
    private static void JoinFrameSteps(Behaviour behaviour)
    {
        if ((behaviour.Steps & StepMask.Update) != 0)
        {
            Updates.Add(behaviour);
        }
        if ((behaviour.Steps & StepMask.LateUpdate) != 0)
        {
            LateUpdates.Add(behaviour);
        }
    }

    /// <summary>
    /// Goes parent first, with components in the order they were added. An object whose own flag is
    /// off keeps its whole subtree asleep.
    /// </summary>
    private static void ActivateTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed || obj.IsBeingDestroyed)
        {
            return;
        }
        // Walks a copy because steps can add or remove components. One added meanwhile is not
        // missed: OnBehaviourAdded wakes it.
        foreach (Component component in obj.ComponentList.ToArray())
        {
            if (!obj.ActiveInHierarchy)
            {
                // A step of this object deactivated it again; what follows stays asleep.
                return;
            }
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
            {
                continue;
            }
            Wake(behaviour);
            if (behaviour.Enabled && !behaviour.IsLive && !behaviour.IsDestroyed && obj.ActiveInHierarchy)
            {
                Enable(behaviour);
            }
        }
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            if (obj.ActiveInHierarchy)
            {
                ActivateTree(child.SceneObject);
            }
        }
    }

    private static void DeactivateTree(SceneObject obj, bool isRoot)
    {
        // Below the root, an object whose own flag is off was inactive already.
        if ((!isRoot && !obj.ActiveSelf) || obj.IsDestroyed)
        {
            return;
        }
        foreach (Component component in obj.ComponentList.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed)
            {
                continue;
            }
            if (behaviour.IsLive)
            {
                Disable(behaviour);
            }
            // Also reaches behaviours that were not live, since routines can outlast a cleared
            // enabled flag.
            RoutineScheduler.StopAll(behaviour);
        }
        foreach (Transform child in obj.Transform.Children.ToArray())
        {
            DeactivateTree(child.SceneObject, isRoot: false);
        }
    }

    private static void DestroyComponent(Component component)
    {
        if (component.IsBeingDestroyed)
        {
            return;
        }
        // Set before any step, so an OnDisable or OnDestroy that destroys this same component
        // returns at the check above.
        component.IsBeingDestroyed = true;
        if (component is Behaviour behaviour)
        {
            if (behaviour.IsLive)
            {
                Disable(behaviour);
            }
            RoutineScheduler.StopAll(behaviour);
            // A behaviour that never woke gets no OnDestroy.
            if (behaviour.IsAwake && (behaviour.Steps & StepMask.OnDestroy) != 0)
            {
                Invoke(behaviour, StepMask.OnDestroy);
            }
            // Disable has already done this for a live behaviour, but OnDisable or OnDestroy may
            // have re-enabled it and put it back in a list.
            PendingStarts.Remove(behaviour);
            Updates.Remove(behaviour);
            LateUpdates.Remove(behaviour);
        }
        component.SceneObject.ComponentList.Remove(component);
        component.MarkDestroyed();
    }

    private static void DestroyObject(SceneObject root)
    {
        if (root.IsBeingDestroyed || root.IsDestroyed)
        {
            return;
        }
        var childrenFirst = new List<SceneObject>();
        CollectChildrenFirst(root, childrenFirst);
        // The whole tree is marked before any step runs, so destroy requests for its objects and
        // activity or enabled changes within it are ignored from here on.
        foreach (SceneObject obj in childrenFirst)
        {
            obj.IsBeingDestroyed = true;
        }

        // Every enabled behaviour is disabled before any is destroyed; both passes go children first.
        foreach (SceneObject obj in childrenFirst)
        {
            foreach (Component component in obj.ComponentList.ToArray())
            {
                if (component is Behaviour behaviour && !behaviour.IsDestroyed)
                {
                    if (behaviour.IsLive)
                    {
                        Disable(behaviour);
                    }
                    RoutineScheduler.StopAll(behaviour);
                }
            }
        }
        foreach (SceneObject obj in childrenFirst)
        {
            foreach (Component component in obj.ComponentList.ToArray())
            {
                if (component is Behaviour behaviour && !behaviour.IsDestroyed && !behaviour.IsBeingDestroyed)
                {
                    behaviour.IsBeingDestroyed = true;
                    if (behaviour.IsAwake && (behaviour.Steps & StepMask.OnDestroy) != 0)
                    {
                        Invoke(behaviour, StepMask.OnDestroy);
                    }
                }
            }
        }

        // Only the root is unlinked, which takes it out of a surviving parent's children; links
        // inside the tree stay.
        root.Transform.DetachFromParent();
        foreach (SceneObject obj in childrenFirst)
        {
            foreach (Component component in obj.ComponentList)
            {
                if (component is Behaviour behaviour)
                {
                    // A destroy step may have re-enabled something; nothing of this tree runs again.
                    behaviour.IsLive = false;
                    PendingStarts.Remove(behaviour);
                    Updates.Remove(behaviour);
                    LateUpdates.Remove(behaviour);
                    RoutineScheduler.StopAll(behaviour);
                }
                component.MarkDestroyed();
            }
            SceneObject.Unregister(obj);
            obj.MarkDestroyed();
        }
    }

    /// <summary>
    /// Post-order: a root A with children B and C, and D under B, gives D, B, C, A. A subtree
    /// already being destroyed is skipped, so when a child's OnDestroy destroys its parent, the
    /// outer call still finishes the child.
    /// </summary>
    private static void CollectChildrenFirst(SceneObject obj, List<SceneObject> into)
    {
        if (obj.IsBeingDestroyed || obj.IsDestroyed)
        {
            return;
        }
        foreach (Transform child in obj.Transform.Children)
        {
            CollectChildrenFirst(child.SceneObject, into);
        }
        into.Add(obj);
    }

    private static void Invoke(Behaviour behaviour, StepMask step)
    {
        try
        {
            switch (step)
            {
                case StepMask.Awake:
                    behaviour.RunAwake();
                    break;
                case StepMask.OnEnable:
                    behaviour.RunOnEnable();
                    break;
                case StepMask.Start:
                    behaviour.RunStart();
                    break;
                case StepMask.OnDisable:
                    behaviour.RunOnDisable();
                    break;
                case StepMask.OnDestroy:
                    behaviour.RunOnDestroy();
                    break;
                // Thrown inside the try, so a wrong step is logged like a failing one and does not
                // reach the caller. Update and LateUpdate are called directly by their passes.
                default:
                    throw new ArgumentOutOfRangeException(nameof(step), step, "Not a lifecycle step.");
            }
        }
        catch (Exception exception)
        {
            LogStepFailure(behaviour, step.ToString(), exception);
        }
    }
}
