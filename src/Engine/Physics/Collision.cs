using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>The record of one physical contact, passed to the collision steps.</summary>
public class Collision
{
    public Collision(Collider collider, Vector3 contactPoint, Vector3 normal)
    {
        Collider = collider ?? throw new ArgumentNullException(nameof(collider));
        ContactPoint = contactPoint;
        Normal = normal;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider Collider { get; }

    public Vector3 ContactPoint { get; internal set; }

    /// <summary>Unit vector from the other collider towards the one receiving the record.</summary>
    public Vector3 Normal { get; internal set; }
}
