/*
 * Checks how GeometryUtility turns a matrix into six frustum planes and tests boxes against them.
 * CalculateFrustumPlanes fills a buffer that the caller supplies, with the near plane at index 4
 * and the far plane at 5; TestPlanesAABB then takes those planes and a box. The box cases use a
 * projection without a view matrix, so their positions are in camera space, where negative z is in
 * front.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Tests.Rendering;

public sealed class GeometryUtilityTests
{
    // Camera at the origin looking down -Z in its own space: 90 degrees, square, from 1 to 3.
    private static readonly Matrix4x4 Frustum = Matrix4x4.Perspective(90f, 1f, 1f, 3f);

    /// <summary>
    /// At z = -2 the side planes stand at x = 2 and -2. A box of size 0.2 centred at x = 2.05
    /// reaches in to 1.95 and passes, while one at 2.5 reaches only 2.4 and fails. Around z = -0.5,
    /// size 1.2 spans -1.1 to 0.1 and crosses the near plane at -1; size 0.2 stops at -0.6.
    /// </summary>
    public static TheoryData<Vector3, Vector3, bool> Boxes => new()
    {
        { new Vector3(0f, 0f, -2f), new Vector3(0.2f), true },
        { new Vector3(0f, 0f, -0.5f), new Vector3(0.2f), false },
        { new Vector3(0f, 0f, -0.5f), new Vector3(1.2f), true },
        { new Vector3(0f, 0f, -3.5f), new Vector3(0.2f), false },
        { new Vector3(2.5f, 0f, -2f), new Vector3(0.2f), false },
        { new Vector3(2.05f, 0f, -2f), new Vector3(0.2f), true },
        { new Vector3(0f, -2.5f, -2f), new Vector3(0.2f), false },
        { new Vector3(0f, 0f, 2f), new Vector3(0.2f), false },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void ABoxPassesWhenItIsInsideOrCrossesEveryPlane(Vector3 center, Vector3 size, bool expected)
    {
        Span<Plane> planes = stackalloc Plane[GeometryUtility.FrustumPlaneCount];
        GeometryUtility.CalculateFrustumPlanes(Frustum, planes);

        Assert.Equal(expected, GeometryUtility.TestPlanesAABB(planes, new Bounds(center, size)));
    }

    [Fact]
    public void PlanesAreOfUnitLengthFacingInwards()
    {
        var planes = new Plane[6];
        GeometryUtility.CalculateFrustumPlanes(Frustum, planes);

        Assert.All(planes, p => Assert.Equal(1f, p.Normal.Length(), 5));
        // Near plane at z = -1 facing -Z, far plane at z = -3 facing +Z.
        Assert.Equal(new Vector3(0f, 0f, -1f), planes[4].Normal);
        // A point is inside when normal · point + D is positive: at z = -2 the near plane gives 2
        // - 1 = 1 and the far plane -2 + 3 = 1.
        Assert.Equal(-1f, planes[4].D, 5);
        Assert.Equal(new Vector3(0f, 0f, 1f), planes[5].Normal);
        Assert.Equal(3f, planes[5].D, 5);
        // Five slots can't hold six planes, so the call throws.
        Assert.Throws<ArgumentException>(() => GeometryUtility.CalculateFrustumPlanes(Frustum, new Plane[5]));
    }

    [Fact]
    public void ADegenerateMatrixLetsNoBoxPass()
    {
        var planes = new Plane[6];
        GeometryUtility.CalculateFrustumPlanes(Matrix4x4.Zero, planes);

        // A zero matrix gives normals of zero length that can't be scaled to one, so even a huge
        // box around the origin must be refused.
        Assert.False(GeometryUtility.TestPlanesAABB(planes, new Bounds(Vector3.Zero, new Vector3(1000f))));
    }
}
