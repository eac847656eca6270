/*
 * Checks the matrices FrustumCulling builds and their effect on what a camera draws. The matrix
 * tests call its static methods and compare the elements with values worked out by hand or by the
 * same float32 formula. The frame tests attach the component to a camera, step frames and read
 * back the drawn names, the culling matrix, a global shader value or the error log. Setup supplies
 * the narrow frustum, 20 degrees at aspect 1, that the tilt test needs.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Shell.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Shell.Tests.Scene;

public sealed class FrustumCullingTests : EngineTestBase
{
    /// <summary>
    /// Degrees to radians, rounded to float32. The exact comparisons below depend on this rounding.
    /// </summary>
    private const float K = 0.017453292f;

    private readonly HeadlessGraphics _graphics = new();

    public override void Dispose()
    {
        // The graphics go before the base class tears down its own state.
        _graphics.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ProjectionOfNinetyDegreesOverOneToThree()
    {
        // With these inputs f = 1 / tan 45° = 1, m22 = -(1 + 3) / (3 - 1) = -2 and m23 = -2 × 1 ×
        // 3 / 2 = -3.
        Matrix4x4 p = FrustumCulling.ProjectionMatrix(90f, 1f, 1f, 3f);

        // The tangent goes through a rounded angle, so these two are compared to six decimals; the
        // depth elements use small whole numbers and come out exact.
        Assert.Equal(1f, p.m00, 6);
        Assert.Equal(1f, p.m11, 6);
        Assert.Equal(-2f, p.m22);
        Assert.Equal(-3f, p.m23);
        Assert.Equal(-1f, p.m32);
        Assert.Equal(0f, p.m33);
        Assert.Equal(0f, p.m01 + p.m02 + p.m03 + p.m10 + p.m12 + p.m13 + p.m20 + p.m21 + p.m30 + p.m31);
    }

    [Fact]
    public void ProjectionElementsAreTheFloat32Formula()
    {
        const float fov = 37.5f, aspect = 1.6f, near = 0.3f, far = 1000f;
        float f = 1f / MathF.Tan(fov * K * 0.5f);

        Matrix4x4 p = FrustumCulling.ProjectionMatrix(fov, aspect, near, far);

        // No tolerance from here on: the method must do the same float32 operations in the same
        // order, since regrouping a product can change its last bit.
        Assert.Equal(f / aspect, p.m00);
        Assert.Equal(f, p.m11);
        Assert.Equal(-(near + far) / (far - near), p.m22);
        Assert.Equal((near * -2f) * far / (far - near), p.m23);
    }

    [Fact]
    public void TheCameraMatrixOfTheOriginAtAngleZeroIsTheIdentityWithRowTwoNegated()
    {
        Matrix4x4 v = FrustumCulling.World2CameraMatrix_PosFull_EularX_ScaleNone(Vector3.Zero, 0f);

        // Negating row two turns a view along +Z into one along -Z, which fits the projection's
        // m32 of -1: points ahead get a positive w.
        Assert.Equal(Matrix4x4.Scale(new Vector3(1f, 1f, -1f)), v);
        Assert.Equal(new Vector4(0f, 0f, -1f, 0f), v.GetRow(2));
    }

    [Fact]
    public void LocalAndCameraMatricesFollowTheRowsWrittenOut()
    {
        var pos = new Vector3(1.5f, -2f, 7f);
        float c = MathF.Cos(30f * K);
        float s = MathF.Sin(30f * K);

        Matrix4x4 l = FrustumCulling.World2LocalMatrix_PosFull_EularX_ScaleNone(pos, 30f);
        Matrix4x4 v = FrustumCulling.World2CameraMatrix_PosFull_EularX_ScaleNone(pos, 30f);

        Assert.Equal(new Vector4(1f, 0f, 0f, -1.5f), l.GetRow(0));
        Assert.Equal(new Vector4(0f, c, s, (-c * pos.Y) - (s * pos.Z)), l.GetRow(1));
        Assert.Equal(new Vector4(0f, -s, c, (s * pos.Y) - (c * pos.Z)), l.GetRow(2));
        Assert.Equal(new Vector4(0f, 0f, 0f, 1f), l.GetRow(3));
        // The camera matrix takes its row two from the local matrix with the sign changed; the
        // next line writes the same row out in full.
        Assert.Equal(-l.GetRow(2), v.GetRow(2));
        Assert.Equal(new Vector4(0f, s, -c, (-s * pos.Y) + (c * pos.Z)), v.GetRow(2));
        // L is R × T: the inverse rotation after the translation by -pos.
        Matrix4x4 r = new(new Vector4(1f, 0f, 0f, 0f), new Vector4(0f, c, s, 0f), new Vector4(0f, -s, c, 0f), new Vector4(0f, 0f, 0f, 1f));
        // The translation is applied first, so the last column is the rotation of -pos. In row 1
        // that gives -c × y - s × z, as written out above.
        Matrix4x4 product = r * Matrix4x4.Translate(-pos);
        for (int row = 0; row < 4; row++)
        {
            Assert.Equal(product.GetRow(row), l.GetRow(row));
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(45f, 30f)]
    [InlineData(200f, 170f)]
    public void ThirtyDegreesWithAnOffsetOfTenCullsAsFortyWhateverTheYAndZRotation(float y, float z)
    {
        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        FrustumCulling culling = camera.SceneObject.AddComponent<FrustumCulling>();
        Setup(culling, camera);
        // The X angle of 30 plus the offset of 10 gives the culling angle of 40; y and z differ
        // from case to case and must not change the result.
        camera.Transform.EulerAngles = new Vector3(30f, y, z);
        culling.cullingEularXOffset = 10f;
        // Straight ahead of a culling frustum tilted 40 degrees down about X (its view looks along +Z).
        MeshRenderer ahead = Cube("ahead", 20f * new Vector3(0f, -MathF.Sin(40f * K), MathF.Cos(40f * K)));
        // This cube lies 40 degrees off the culling axis, well outside the half angle of 10, so it
        // must not be drawn.
        Cube("level", new Vector3(0f, 0f, 20f));

        Frames.Step();

        // Near and far come from the camera, field of view and aspect from the component. The
        // projection stands on the left, so it is applied after the view.
        Matrix4x4 expected = FrustumCulling.ProjectionMatrix(20f, 1f, camera.NearClipPlane, camera.FarClipPlane)
            * FrustumCulling.World2CameraMatrix_PosFull_EularX_ScaleNone(Vector3.Zero, 40f);
        AssertNear(expected, camera.CullingMatrix);
        Assert.True(ahead.IsVisibleTo(camera));
        Assert.Equal(["ahead"], _graphics.Drawn);
    }

    [Fact]
    public void EveryPreCullPublishesRollStrength_AndAMissingCameraSkipsTheMatrixSayingSoOncePerInstance()
    {
        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        FrustumCulling culling = camera.SceneObject.AddComponent<FrustumCulling>();
        // cam stays unset, yet the value is still published each frame; the culling matrix alone
        // is skipped.
        culling.rollStrength = 0.15f;

        Frames.Step();
        Assert.Equal(0.15f, Shader.GetGlobalFloat("_RollStrength"));
        Assert.False(camera.HasCustomCullingMatrix);

        culling.rollStrength = 0.05f;
        // Three more frames add no second error line. The instance added below reports once for
        // itself, which makes two.
        Frames.Step(3);
        Assert.Equal(0.05f, Shader.GetGlobalFloat("_RollStrength"));
        Assert.Single(Log.Errors, e => e.Contains("FrustumCulling on \"camera\": no camera set", StringComparison.Ordinal));

        camera.SceneObject.AddComponent<FrustumCulling>();
        Frames.Step(2);
        Assert.Equal(2, Log.Errors.Length);
    }

    [Fact]
    public void ACullingFrustumOfZeroFieldOfViewOrAspectDrawsNothing()
    {
        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        FrustumCulling culling = camera.SceneObject.AddComponent<FrustumCulling>();
        // Setup is not called, so the field of view and aspect keep their initial values. At zero
        // degrees the tangent is 0 and 1 / tan is infinite, and the frame must still finish
        // without an error.
        culling.cam = camera;
        Cube("ahead", new Vector3(0f, 0f, 5f));

        Frames.Step();

        Assert.Empty(_graphics.Drawn);
        Assert.Empty(Log.Errors);
    }

    private static void Setup(FrustumCulling culling, Camera camera)
    {
        culling.cam = camera;
        culling.cullingFov = 20f;
        culling.cullingAspect = 1f;
    }

    private static MeshRenderer Cube(string name, Vector3 position)
    {
        MeshRenderer renderer = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, name);
        renderer.Transform.Position = position;
        return renderer;
    }

    /// <summary>
    /// Allows for rounding in the angles and the matrix product. A NaN element fails as well,
    /// because its comparison with the tolerance is false.
    /// </summary>
    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) < 1e-4f, $"({row}, {column}): expected\n{expected}\ngot\n{actual}");
            }
        }
    }
}
