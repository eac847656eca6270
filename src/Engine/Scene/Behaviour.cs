using System.Collections;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Routines;

namespace Velmora.Engine.Scene;

/// <summary>
/// A component with lifecycle steps. Subclasses override the steps they need; the engine's
/// scheduler calls only the steps a type overrides.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    protected Behaviour()
    {
        Steps = BehaviourSteps.Of(GetType());
    }

    /// <summary>
    /// The enabled flag. Changing it on a woken behaviour of an object active in the hierarchy
    /// runs enable or disable at once.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            MainThread.Check("Behaviour.Enabled");
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            LifecycleScheduler.OnEnabledFlagChanged(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    // Scheduler state; only the scheduler writes these.
    internal StepMask Steps { get; }
    internal bool IsAwake { get; set; }
    internal bool IsStarted { get; set; }
    internal bool IsLive { get; set; }
    internal int StartSlot = -1;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    internal List<Routine>? Routines;

    /// <summary>Starts a routine on this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        MainThread.Check("Behaviour.StartRoutine");
        return RoutineScheduler.Start(this, routine);
    }

    public void StopRoutine(Routine routine)
    {
        MainThread.Check("Behaviour.StopRoutine");
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        MainThread.Check("Behaviour.StopAllRoutines");
        RoutineScheduler.StopAll(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerStay(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnCollisionStay(Collision collision)
    {
    }

    protected virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Called before each camera on this object culls, every frame that camera draws.</summary>
    protected virtual void OnPreCull()
    {
    }

    /// <summary>
    /// Called after the camera on this object has drawn, with its image; the behaviour writes the
    /// image it makes into <paramref name="destination"/> (none: the frame itself), usually with
    /// <see cref="Graphics.Blit(RenderTexture, RenderTexture, Assets.Material)"/>.
    /// </summary>
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
    }

    // Entry points for the scheduler and the physics step, which cannot call protected members.
    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunLateUpdate() => LateUpdate();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
    internal void RunOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void RunOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void RunOnTriggerExit(Collider other) => OnTriggerExit(other);
    internal void RunOnCollisionEnter(Collision collision) => OnCollisionEnter(collision);
    internal void RunOnCollisionStay(Collision collision) => OnCollisionStay(collision);
    internal void RunOnCollisionExit(Collision collision) => OnCollisionExit(collision);
    internal void RunOnPreCull() => OnPreCull();
    internal void RunOnRenderImage(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);
}
