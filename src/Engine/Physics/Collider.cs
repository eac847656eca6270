using System.Numerics;
using Velmora.Engine.Core;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>
/// A collision volume of a scene object. The base class has no shape (it is never hit and
/// never touches anything); <see cref="BoxCollider"/> and <see cref="SphereCollider"/> have one.
/// A collider takes part in raycasts while it is enabled and its object is active in the
/// hierarchy; in contacts only when it or the collider it meets has a <see cref="Rigidbody"/>.
/// </summary>
public class Collider : Component
{
    private static int _lastId;

    private bool _enabled = true;
    private bool _isTrigger;

    public Collider()
    {
        Id = ++_lastId;
    }

    /// <summary>A disabled collider is neither hit nor touched.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            PhysicsWorld.MarkStructureChanged();
        }
    }

    /// <summary>A trigger reports overlaps (the trigger steps) instead of making contacts (the collision steps).</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            PhysicsWorld.MarkStructureChanged();
        }
    }

    /// <summary>The rigid body on the collider's own object, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => IsAttached ? SceneObject.GetComponent<Rigidbody>() : null;

    /// <summary>The world-space box around the volume, from the transforms as they are now.</summary>
    public Bounds Bounds => IsAttached ? ComputeBounds(Transform.LocalToWorldMatrix) : default;

    // World state cached by the physics world's sync; only PhysicsWorld writes these.
    internal int Id { get; }
    internal int WorldSlot = -1;
    internal long SyncedStamp = -1;
    internal Matrix4x4 WorldMatrix;
    internal Matrix4x4 InverseMatrix;
    internal Bounds CachedBounds;
    internal bool IsDynamic;

    internal virtual bool HasShape => false;

    /// <summary>Enabled, not destroyed, on an object active in the hierarchy.</summary>
    internal bool IsLive => _enabled && !IsDestroyed && IsAttached && SceneObject.ActiveInHierarchy;

    internal static void ResetIds() => _lastId = 0;

    internal void Sync(long stamp)
    {
        WorldMatrix = Transform.LocalToWorldMatrix;
        if (!Matrix4x4.Invert(WorldMatrix, out InverseMatrix))
        {
            // A zero scale flattens the volume; it cannot be hit.
            InverseMatrix = default;
        }
        CachedBounds = ComputeBounds(WorldMatrix);
        SyncedStamp = stamp;
    }

    internal virtual Bounds ComputeBounds(in Matrix4x4 world) => new(world.Translation, Vector3.Zero);

    /// <summary>Nearest entry of the ray into the volume within <paramref name="maxDistance"/>; a ray that starts inside does not hit it.</summary>
    internal virtual bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        return false;
    }

    /// <summary>Forces a fresh sync after a change of the shape's own values.</summary>
    private protected void ShapeChanged()
    {
        SyncedStamp = -1;
        PhysicsWorld.MarkStructureChanged();
    }

    private protected override void OnAttached() => PhysicsWorld.Add(this);

    private protected override void OnMarkedDestroyed() => PhysicsWorld.Remove(this);
}
