/*
 * Works out by reflection which lifecycle methods a behaviour type overrides and returns them as a
 * bit mask. The Behaviour constructor asks Of for its runtime type; the first request runs Find,
 * and later ones read the cached mask. Find checks each class below Behaviour against the Declared
 * table, which ties method names and parameters to bits.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Scene;

/// <summary>The lifecycle steps a behaviour type overrides.</summary>
[Flags]
internal enum StepMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    OnDisable = 1 << 5,
    OnDestroy = 1 << 6,
    OnTriggerEnter = 1 << 7,
    OnTriggerStay = 1 << 8,
    OnTriggerExit = 1 << 9,
    OnCollisionEnter = 1 << 10,
    OnCollisionStay = 1 << 11,
    OnCollisionExit = 1 << 12,
    OnPreCull = 1 << 13,
    OnRenderImage = 1 << 14,
}

/// <summary>Finds, once per behaviour type, which steps it overrides.</summary>
internal static class BehaviourSteps
{
    private static readonly ConcurrentDictionary<Type, StepMask> Cache = new();

    /// <summary>
    /// Names are matched as text, so renaming a step in Behaviour without its row here leaves its
    /// bit unset with no error. A new step needs a flag, a row and a virtual method in Behaviour.
    /// </summary>
    private static readonly (string Name, Type[] Parameters, StepMask Step)[] Declared =
    [
        ("Awake", Type.EmptyTypes, StepMask.Awake),
        ("OnEnable", Type.EmptyTypes, StepMask.OnEnable),
        ("Start", Type.EmptyTypes, StepMask.Start),
        ("Update", Type.EmptyTypes, StepMask.Update),
        ("LateUpdate", Type.EmptyTypes, StepMask.LateUpdate),
        ("OnDisable", Type.EmptyTypes, StepMask.OnDisable),
        ("OnDestroy", Type.EmptyTypes, StepMask.OnDestroy),
        ("OnTriggerEnter", [typeof(Collider)], StepMask.OnTriggerEnter),
        ("OnTriggerStay", [typeof(Collider)], StepMask.OnTriggerStay),
        ("OnTriggerExit", [typeof(Collider)], StepMask.OnTriggerExit),
        ("OnCollisionEnter", [typeof(Collision)], StepMask.OnCollisionEnter),
        ("OnCollisionStay", [typeof(Collision)], StepMask.OnCollisionStay),
        ("OnCollisionExit", [typeof(Collision)], StepMask.OnCollisionExit),
        ("OnPreCull", Type.EmptyTypes, StepMask.OnPreCull),
        ("OnRenderImage", [typeof(RenderTexture), typeof(RenderTexture)], StepMask.OnRenderImage),
    ];

    /// <summary>
    /// Threads racing on a new type may each run Find, which is harmless because the mask depends
    /// on the type alone.
    /// </summary>
    public static StepMask Of(Type type) => Cache.GetOrAdd(type, Find);

    private static StepMask Find(Type type)
    {
        StepMask mask = StepMask.None;
        // NonPublic is needed because the steps are protected; DeclaredOnly limits each lookup to
        // one class, as the loop visits the base classes itself.
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Masks add up along the chain: if a class overrides Start (4) and its base overrides
        // Update (8), the result is 12.
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach ((string name, Type[] parameters, StepMask step) in Declared)
            {
                MethodInfo? method = t.GetMethod(name, Flags, binder: null, parameters, modifiers: null);
                // Only a true override counts; a method that hides the step with `new` is never called.
                if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    mask |= step;
                }
            }
        }
        return mask;
    }
}
