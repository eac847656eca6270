using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>
/// Marks the colliders of its object as moving: only pairs in which at least one collider has a
/// rigid body make trigger or contact events. There is no simulation; scripts move the object.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Kept for scripts that set it; it changes nothing here since nothing is simulated.</summary>
    public bool IsKinematic { get; set; }

    private protected override void OnAttached() => PhysicsWorld.MarkStructureChanged();

    private protected override void OnMarkedDestroyed() => PhysicsWorld.MarkStructureChanged();
}
