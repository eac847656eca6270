/*
 * Gives a sphere its world centre, radius, bounds and ray test, which PhysicsWorld and
 * ContactTests use. World values are worked out from the matrix on each read, so they are as
 * current as WorldMatrix. Both setters end in ShapeChanged, which a new shape property must call
 * too.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Velmora.Engine.Physics;

/// <summary>A ball: <see cref="Radius"/> around <see cref="Center"/> in local space, scaled by the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Radius in local units; a negative value counts as its magnitude.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            ShapeChanged();
        }
    }

    internal override bool HasShape => true;

    internal Vector3 WorldCenter => Vector3.Transform(_center, WorldMatrix);

    internal float WorldRadius => WorldRadiusOf(WorldMatrix);

    internal override Bounds ComputeBounds(in Matrix4x4 world)
    {
        float radius = WorldRadiusOf(world);
        // The size is the full diameter along each axis, not the radius.
        return new Bounds(Vector3.Transform(_center, world), new Vector3(radius * 2f));
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        Vector3 center = WorldCenter;
        float radius = WorldRadius;
        Vector3 toOrigin = ray.Origin - center;
        float c = toOrigin.LengthSquared() - (radius * radius);
        if (c <= 0f || ray.Direction == Vector3.Zero)
        {
            // Starts inside (or no direction): not a hit.
            return false;
        }
        // Solves t² + 2bt + c = 0, which presumes a unit-length direction. From (0, 0, -5) along
        // +Z to a unit sphere at the origin, c = 24, b = -5, the discriminant is 1 and t = 5 - 1 =
        // 4.
        float b = Vector3.Dot(toOrigin, ray.Direction);
        float discriminant = (b * b) - c;
        // A positive b means the ray leads away from the centre; a negative discriminant means its
        // line misses the sphere.
        if (b > 0f || discriminant < 0f)
        {
            return false;
        }
        // The smaller root is the entry point, and it is positive because c > 0 here.
        float t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance)
        {
            return false;
        }
        distance = t;
        normal = Vector3.Normalize(ray.GetPoint(t) - center);
        return true;
    }

    private float WorldRadiusOf(in Matrix4x4 world)
    {
        // Row lengths are the axis scales, without sign. Taking the largest keeps the shape a
        // sphere: radius 0.5 under scale (1, 3, 2) gives 1.5.
        float scale = MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return _radius * scale;
    }
}
