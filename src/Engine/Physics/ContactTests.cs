/*
 * Decides whether two colliders touch by choosing a test from their concrete types: centre
 * distance for two spheres, closest point for a sphere and a box, separating axes for two boxes.
 * Overlap is the way in, and a pairing it does not list counts as not touching. The tests keep no
 * state; they read matrices and cached bounds from the colliders, so PhysicsWorld.Sync has to have
 * run first. Use the point and normal only when the result is true.
 */
using Matrix4x4 = System.Numerics.Matrix4x4;
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>Exact overlap tests between synced shapes, with a contact point and a normal from b towards a.</summary>
internal static class ContactTests
{
    public static bool Overlap(Collider a, Collider b, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.Zero;
        normal = Vector3.UnitY;
        switch (a, b)
        {
            case (SphereCollider sa, SphereCollider sb):
                return SphereSphere(sa, sb, out point, out normal);
            case (SphereCollider sa, BoxCollider bb):
                return SphereBox(sa, bb, out point, out normal);
            case (BoxCollider ba, SphereCollider sb):
                bool touching = SphereBox(sb, ba, out point, out normal);
                // SphereBox yields a normal from box to sphere; here the box is a, so it must be
                // flipped to run from b to a.
                normal = -normal;
                return touching;
            case (BoxCollider ba, BoxCollider bb):
                return BoxBox(ba, bb, out point, out normal);
            default:
                return false;
        }
    }

    private static bool SphereSphere(SphereCollider a, SphereCollider b, out Vector3 point, out Vector3 normal)
    {
        Vector3 ca = a.WorldCenter;
        Vector3 cb = b.WorldCenter;
        float ra = a.WorldRadius;
        float rb = b.WorldRadius;
        Vector3 between = ca - cb;
        float distance = between.Length();
        // Nearly coinciding centres give no usable direction, so up stands in. With a at (3, 0,
        // 0), radius 2, and b at the origin, radius 1.5, the normal is (1, 0, 0), the point (1.5,
        // 0, 0), and 3 <= 3.5 is a hit.
        normal = distance > 1e-6f ? between / distance : Vector3.UnitY;
        point = cb + (normal * rb);
        return distance <= ra + rb;
    }

    // The closest point of the box to the sphere's centre, found in the box's local space.
    private static bool SphereBox(SphereCollider sphere, BoxCollider box, out Vector3 point, out Vector3 normal)
    {
        point = Vector3.Zero;
        normal = Vector3.UnitY;
        if (box.InverseMatrix == default)
        {
            return false;
        }
        Vector3 center = sphere.WorldCenter;
        Vector3 local = Vector3.Transform(center, box.InverseMatrix);
        Vector3 half = box.HalfSize;
        Vector3 closest = Vector3.Clamp(local, box.Center - half, box.Center + half);
        point = Vector3.Transform(closest, box.WorldMatrix);
        // Measured in world space because the radius is a world length; a scaled box would distort
        // a local distance.
        Vector3 between = center - point;
        float distance = between.Length();
        // A sphere centre inside the box is its own closest point, so the distance is about 0 and
        // the direction from the box's centre is used instead. The tiny upward offset keeps
        // coinciding centres from normalizing a zero vector.
        normal = distance > 1e-6f ? between / distance : Vector3.Normalize(center - Vector3.Transform(box.Center, box.WorldMatrix) + new Vector3(0f, 1e-6f, 0f));
        return distance <= sphere.WorldRadius;
    }

    // Separating axes of two oriented boxes: 3 + 3 face axes and 9 edge-pair axes; the normal is
    // the axis of least penetration, turned to point from b towards a.
    private static bool BoxBox(BoxCollider a, BoxCollider b, out Vector3 point, out Vector3 normal)
    {
        Span<Vector3> axesA = stackalloc Vector3[3];
        Span<Vector3> axesB = stackalloc Vector3[3];
        Vector3 halfA = Axes(a, axesA);
        Vector3 halfB = Axes(b, axesB);
        Vector3 between = Vector3.Transform(a.Center, a.WorldMatrix) - Vector3.Transform(b.Center, b.WorldMatrix);
        // The contact point is only an estimate: the middle of the region shared by the two
        // world-aligned bounds, not a point derived from the axes below.
        Core.Bounds overlap = Core.Bounds.FromMinMax(
            Vector3.Max(a.CachedBounds.Min, b.CachedBounds.Min), Vector3.Min(a.CachedBounds.Max, b.CachedBounds.Max));
        point = overlap.Center;
        normal = Vector3.UnitY;
        float least = float.PositiveInfinity;
        for (int i = 0; i < 15; i++)
        {
            // From 6 on, the quotient picks a's edge and the remainder b's: i = 10 crosses
            // axesA[1] with axesB[1].
            Vector3 axis = i < 3 ? axesA[i] : i < 6 ? axesB[i - 3] : Vector3.Cross(axesA[(i - 6) / 3], axesB[(i - 6) % 3]);
            // Parallel edges have a cross product near zero, which cannot be normalized and adds
            // no direction beyond the face axes.
            if (axis.LengthSquared() < 1e-10f)
            {
                continue;
            }
            axis = Vector3.Normalize(axis);
            float reachA = (halfA.X * MathF.Abs(Vector3.Dot(axesA[0], axis))) + (halfA.Y * MathF.Abs(Vector3.Dot(axesA[1], axis))) + (halfA.Z * MathF.Abs(Vector3.Dot(axesA[2], axis)));
            float reachB = (halfB.X * MathF.Abs(Vector3.Dot(axesB[0], axis))) + (halfB.Y * MathF.Abs(Vector3.Dot(axesB[1], axis))) + (halfB.Z * MathF.Abs(Vector3.Dot(axesB[2], axis)));
            float along = Vector3.Dot(between, axis);
            // Half extents of 0.5 each and centres 0.8 apart along the axis leave 0.5 + 0.5 - 0.8
            // = 0.2. Exactly 0 still counts as touching; one negative value proves a gap and ends
            // the search.
            float penetration = reachA + reachB - MathF.Abs(along);
            if (penetration < 0f)
            {
                return false;
            }
            if (penetration < least)
            {
                least = penetration;
                normal = along >= 0f ? axis : -axis;
            }
        }
        return true;
    }

    /// <summary>
    /// Fills axes with the unit directions of the matrix rows and returns the half extents in world
    /// units: a half size of 1 under a scale of 2 becomes 2. A zero-scaled axis gets a fallback
    /// direction, avoiding a division by zero, and an extent of 0.
    /// </summary>
    private static Vector3 Axes(BoxCollider box, Span<Vector3> axes)
    {
        Matrix4x4 m = box.WorldMatrix;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        Vector3 half = box.HalfSize;
        var lengths = new Vector3(x.Length(), y.Length(), z.Length());
        axes[0] = lengths.X > 0f ? x / lengths.X : Vector3.UnitX;
        axes[1] = lengths.Y > 0f ? y / lengths.Y : Vector3.UnitY;
        axes[2] = lengths.Z > 0f ? z / lengths.Z : Vector3.UnitZ;
        return half * lengths;
    }
}
