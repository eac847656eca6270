using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Core;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Rendering;

/// <summary>Frustum planes of a culling matrix and the box test the camera pass culls with.</summary>
public static class GeometryUtility
{
    public const int FrustumPlaneCount = 6;

    /// <summary>
    /// The six planes of the frustum of <paramref name="cullingMatrix"/> (projection × world-to-camera),
    /// normals pointing inwards and of unit length, in the order left, right, bottom, top, near, far.
    /// A matrix with NaN or infinite elements gives planes that no box passes.
    /// </summary>
    public static void CalculateFrustumPlanes(in Matrix4x4 cullingMatrix, Span<Plane> planes)
    {
        if (planes.Length < FrustumPlaneCount)
        {
            throw new ArgumentException("Room for six planes is needed.", nameof(planes));
        }
        Vector4 row0 = cullingMatrix.GetRow(0);
        Vector4 row1 = cullingMatrix.GetRow(1);
        Vector4 row2 = cullingMatrix.GetRow(2);
        Vector4 row3 = cullingMatrix.GetRow(3);
        // A point p is inside when -w <= x, y, z <= w for (x, y, z, w) = M × (p, 1).
        planes[0] = Normalized(row3 + row0);
        planes[1] = Normalized(row3 - row0);
        planes[2] = Normalized(row3 + row1);
        planes[3] = Normalized(row3 - row1);
        planes[4] = Normalized(row3 + row2);
        planes[5] = Normalized(row3 - row2);
    }

    /// <summary>
    /// True when the box is inside or crosses every plane (it may be visible). A plane holding
    /// NaN fails the test, so a broken culling matrix culls instead of drawing at random.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TestPlanesAABB(ReadOnlySpan<Plane> planes, in Bounds bounds)
    {
        Vector3 center = bounds.Center;
        Vector3 extents = bounds.Extents;
        foreach (Plane plane in planes)
        {
            Vector3 normal = plane.Normal;
            float distance = Vector3.Dot(normal, center) + plane.D;
            float radius = Vector3.Dot(Vector3.Abs(normal), extents);
            if (!(distance + radius >= 0f))
            {
                return false;
            }
        }
        return true;
    }

    private static Plane Normalized(Vector4 row)
    {
        var normal = new Vector3(row.X, row.Y, row.Z);
        float length = normal.Length();
        // Zero length (a degenerate frustum) gives NaN, which the test treats as outside.
        return new Plane(normal / length, row.W / length);
    }
}
