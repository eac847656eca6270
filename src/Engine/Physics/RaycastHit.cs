using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>The record of a ray meeting a collider: where, how far along the ray, and what.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit.</summary>
    public Collider Collider { get; }

    /// <summary>The transform of the hit collider's object.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at the hit point (unit length).</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float Distance { get; }

    public override string ToString() => $"{Collider?.Name} at {Point} ({Distance})";
}
