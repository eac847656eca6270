using System.Numerics;
using Velmora.Engine.Core;
using Matrix4x4 = System.Numerics.Matrix4x4;

namespace Velmora.Engine.Physics;

/// <summary>A box volume: <see cref="Size"/> around <see cref="Center"/>, in the object's local space (it turns and scales with it).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>Edge lengths in local units; negative values count as their magnitude.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal Vector3 HalfSize => _size * 0.5f;

    internal override bool HasShape => true;

    internal override Bounds ComputeBounds(in Matrix4x4 world)
    {
        Vector3 half = HalfSize;
        Vector3 center = Vector3.Transform(_center, world);
        // Each world extent sums the local half sizes projected on that world axis.
        var extents = new Vector3(
            (MathF.Abs(world.M11) * half.X) + (MathF.Abs(world.M21) * half.Y) + (MathF.Abs(world.M31) * half.Z),
            (MathF.Abs(world.M12) * half.X) + (MathF.Abs(world.M22) * half.Y) + (MathF.Abs(world.M32) * half.Z),
            (MathF.Abs(world.M13) * half.X) + (MathF.Abs(world.M23) * half.Y) + (MathF.Abs(world.M33) * half.Z));
        return new Bounds(center, extents * 2f);
    }

    internal override bool RaycastShape(in Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        if (InverseMatrix == default)
        {
            return false;
        }
        // In local space the box is axis-aligned; an affine map keeps the ray parameter, so the
        // local direction is left unnormalised and t stays a world distance.
        Vector3 origin = Vector3.Transform(ray.Origin, InverseMatrix);
        Vector3 direction = Vector3.TransformNormal(ray.Direction, InverseMatrix);
        Vector3 min = _center - HalfSize;
        Vector3 max = _center + HalfSize;
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        int nearAxis = -1;
        float nearSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }
                continue;
            }
            float t1 = (min[axis] - o) / d;
            float t2 = (max[axis] - o) / d;
            float sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > near)
            {
                near = t1;
                nearAxis = axis;
                nearSign = sign;
            }
            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }
        if (nearAxis < 0 || near < 0f || near > maxDistance)
        {
            return false;
        }
        distance = near;
        var localNormal = Vector3.Zero;
        localNormal[nearAxis] = nearSign;
        // Normals map by the inverse transpose.
        normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(InverseMatrix)));
        return true;
    }
}
