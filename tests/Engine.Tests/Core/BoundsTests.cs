/*
 * Tests the geometry of an axis-aligned box: where a ray enters it, how it grows to take in a
 * point, and whether two boxes overlap. The ray cases come from a table run against one shared box
 * centred on the origin. The growing test uses a local box, since Encapsulate changes the box it
 * is called on.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Xunit;

namespace Velmora.Engine.Tests.Core;

public sealed class BoundsTests
{
    /// <summary>
    /// The second argument is the full size, so the faces lie at -1 and 1, and a ray from z = -5
    /// enters after 4.
    /// </summary>
    private static readonly Bounds UnitBox = new(Vector3.Zero, new Vector3(2f, 2f, 2f));

    /// <summary>
    /// The diagonal ray goes from (-5, -5) to the corner (-1, -1), 4 along both axes, which is a
    /// length of 4 * sqrt(2).
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool, float> Rays => new()
    {
        // origin, direction, hit, distance to entry
        { new Vector3(0f, 0f, -5f), Vector3.UnitZ, true, 4f },
        { new Vector3(0f, 0f, 5f), -Vector3.UnitZ, true, 4f },
        { new Vector3(0f, 0f, -5f), -Vector3.UnitZ, false, 0f },   // pointing away
        { new Vector3(3f, 0f, -5f), Vector3.UnitZ, false, 0f },    // parallel, outside the slab
        { Vector3.Zero, Vector3.UnitX, true, 0f },                 // starts inside
        { new Vector3(-5f, -5f, 0f), Vector3.Normalize(new Vector3(1f, 1f, 0f)), true, (4f * MathF.Sqrt(2f)) },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_meets_box_at_its_entry_point(Vector3 origin, Vector3 direction, bool hit, float distance)
    {
        bool actual = UnitBox.IntersectRay(new Ray(origin, direction), out float entry);

        Assert.Equal(hit, actual);
        // The distance is not compared on a miss, so the 0 in those rows promises nothing about
        // the out value.
        if (hit)
        {
            Assert.Equal(distance, entry, 4);
        }
    }

    [Fact]
    public void Ray_with_zero_direction_hits_nothing_outside()
    {
        Assert.False(UnitBox.IntersectRay(new Ray(new Vector3(5f, 0f, 0f), Vector3.Zero), out _));
    }

    [Fact]
    public void Encapsulate_and_overlap_follow_the_corners()
    {
        // The corners are passed with the larger one first, and the box must still come out
        // ordered. The new point then stretches X to 3 and Y down to -1, while its Z of 0.5
        // already lies inside.
        Bounds box = Bounds.FromMinMax(new Vector3(1f, 1f, 1f), Vector3.Zero);
        box.Encapsulate(new Vector3(3f, -1f, 0.5f));

        Assert.Equal(new Vector3(0f, -1f, 0f), box.Min);
        Assert.Equal(new Vector3(3f, 1f, 1f), box.Max);
        Assert.True(box.Intersects(UnitBox));
        // A size of one makes this box span 9.5 to 10.5 on X, well past 3.
        Assert.False(box.Intersects(new Bounds(new Vector3(10f, 0f, 0f), Vector3.One)));
    }
}
