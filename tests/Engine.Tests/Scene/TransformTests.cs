/*
 * Checks the geometry of transforms: conversion between Euler degrees and quaternions, the order
 * in which the axes apply, the combination of local and world poses, and the rules of parenting.
 * Expected values are worked out by hand from quarter turns and simple scales, so a wrong
 * multiplication order shows up as a wrong axis. Vectors are compared through AssertClose, which
 * treats 0 and 360 degrees as equal, while rotations with ambiguous angles are compared as
 * quaternions.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Scene;

public sealed class TransformTests : EngineTestBase
{
    private const float Tolerance = 1e-3f;

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 10f, 5f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 120f, 0f)]
    public void Euler_angles_round_trip_through_the_quaternion(float x, float y, float z)
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);

        // Compare rotations, not numbers: at pitch 90 yaw and roll are one axis.
        Quaternion back = Transform.FromEulerDegrees(t.LocalEulerAngles);
        // A quaternion and its negation describe the same rotation, so the sign of the dot product
        // is dropped; a value near 1 means equal rotations.
        Assert.True(MathF.Abs(Quaternion.Dot(back, t.LocalRotation)) > 1f - 1e-5f, $"{t.LocalEulerAngles} is not ({x}, {y}, {z})");
        Vector3 e = t.LocalEulerAngles;
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
        // At pitch 90 or 270 many yaw and roll pairs give one rotation, so the angles read back
        // may differ from those set.
        if (x != 90f && x != 270f)
        {
            AssertClose(new Vector3(x, y, z), e);
        }
    }

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        var t = new SceneObject().Transform;
        t.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        // A yaw of 90 degrees turns +Z to +X, which fixes the direction of positive rotation.
        AssertClose(new Vector3(1f, 0f, 0f), Vector3.Transform(Vector3.UnitZ, t.LocalRotation));

        // Roll about Z first (X axis goes to Y), then yaw about Y leaves Y alone.
        t.LocalEulerAngles = new Vector3(0f, 90f, 90f);
        // The reverse order would give another result: yaw first sends X to -Z, and the roll about
        // Z then leaves it there.
        AssertClose(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, t.LocalRotation));
    }

    [Fact]
    public void World_pose_combines_the_parents_translation_rotation_and_scale()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(0f, 0f, 1f);
        child.LocalEulerAngles = new Vector3(0f, 90f, 0f);

        // The local offset (0, 0, 1) is scaled to (0, 0, 2), turned by the yaw to (2, 0, 0), then
        // moved by 10 to x = 12. The two yaws add up to 180.
        AssertClose(new Vector3(12f, 0f, 0f), child.Position);
        AssertClose(new Vector3(0f, 180f, 0f), child.EulerAngles);

        child.Position = new Vector3(10f, 4f, 0f);
        // Setting the world position runs the parent's pose backwards: the offset (0, 4, 0) lies
        // on the yaw axis, so only the scale of 2 changes it.
        AssertClose(new Vector3(0f, 2f, 0f), child.LocalPosition);
        child.EulerAngles = new Vector3(0f, 90f, 0f);
        AssertClose(Vector3.Zero, child.LocalEulerAngles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool keepWorld)
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(5f, 0f, 0f);
        parent.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var child = new SceneObject("c").Transform;
        child.LocalPosition = new Vector3(1f, 2f, 3f);
        child.LocalEulerAngles = new Vector3(0f, 45f, 0f);

        // With keepWorld the local values are recomputed to hold the child still in the world;
        // without it they stay and the child moves with its new parent.
        child.SetParent(parent, keepWorld);

        Assert.Same(parent, child.Parent);
        Assert.Equal([child], parent.Children);
        if (keepWorld)
        {
            AssertClose(new Vector3(1f, 2f, 3f), child.Position);
            Assert.True(MathF.Abs(Quaternion.Dot(Transform.FromEulerDegrees(new Vector3(0f, 45f, 0f)), child.Rotation)) > 1f - 1e-5f);
        }
        else
        {
            AssertClose(new Vector3(1f, 2f, 3f), child.LocalPosition);
        }

        child.SetParent(null);
        Assert.Empty(parent.Children);
        Assert.Null(child.Parent);
    }

    [Fact]
    public void An_object_cannot_be_parented_to_itself_or_a_descendant()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        b.SetParent(a);

        // Either call would close a loop in the parent chain. The asserts after it show that a
        // refused call leaves the existing links alone.
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Same(a, b.Parent);
        Assert.Null(a.Parent);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The raw comparison is a second chance for values that straddle the wrapping limit, where
        // one is turned to 0 and its close neighbour is not.
        Assert.True(Vector3.Distance(Normalize(expected), Normalize(actual)) < Tolerance || Vector3.Distance(expected, actual) < Tolerance,
            $"expected {expected}, got {actual}");
    }

    // Angles near 360 and near 0 are the same angle.
    private static Vector3 Normalize(Vector3 v) => new(Wrap(v.X), Wrap(v.Y), Wrap(v.Z));

    /// <summary>
    /// With the tolerance of 0.001, 359.9995 becomes 0 while 359.5 stays as it is.
    /// </summary>
    private static float Wrap(float a) => MathF.Abs(a - 360f) < Tolerance ? 0f : a;
}
