/*
 * Checks the matrices, screen rays, aspect and main camera choice of Camera without drawing a
 * frame. The expected values rest on three conventions: objects face +Z, camera space looks down
 * -Z, and pixels count from the top left with y going down. A matrix or aspect that is set
 * replaces the derived value until its reset method is called. Screen size and the camera list are
 * static state shared by tests, and FrameLoop.Reset brings back the default size and empties the
 * list.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Tests.Rendering;

public sealed class CameraTests : EngineTestBase
{
    /// <summary>
    /// Each row gives a position, Euler angles in degrees and a pixel. On the default 960 by 540
    /// screen the pixels cover the centre, the top-left corner, a point off centre and the last
    /// pixel, (959, 539).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector2> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector2(480f, 270f) },
        { new Vector3(0f, 1f, -10f), Vector3.Zero, new Vector2(0f, 0f) },
        { new Vector3(3f, 5f, -2f), new Vector3(30f, 0f, 0f), new Vector2(100f, 400f) },
        { new Vector3(-4f, 2f, 7f), new Vector3(15f, 200f, 10f), new Vector2(959f, 539f) },
    };

    [Fact]
    public void AtTheOriginCameraSpaceIsWorldSpaceWithZNegated()
    {
        Camera camera = NewCamera("cam");

        Matrix4x4 expected = Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
        Assert.Equal(expected, camera.WorldToCameraMatrix);
        Assert.Equal(camera.ProjectionMatrix * camera.WorldToCameraMatrix, camera.CullingMatrix);
    }

    [Fact]
    public void TheCentreRayRunsAlongTheObjectsForwardAxisFromTheNearPlane()
    {
        Camera camera = NewCamera("cam");
        camera.Transform.Position = new Vector3(0f, 1f, -10f);

        Ray ray = camera.ScreenPointToRay(new Vector2(Screen.Width / 2f, Screen.Height / 2f));

        // The ray starts on the near plane, not at the camera, so the near distance is added to z
        // = -10.
        AssertNear(new Vector3(0f, 1f, -10f + Camera.DefaultNearClipPlane), ray.Origin);
        AssertNear(Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void PointerPixelsCountFromTheTopLeftAndTheEdgesMeetTheFieldOfView()
    {
        Camera camera = NewCamera("cam");

        Ray topLeft = camera.ScreenPointToRay(Vector2.Zero);
        Ray topMiddle = camera.ScreenPointToRay(new Vector2(Screen.Width / 2f, 0f));

        Assert.True(topLeft.Direction.X < 0f && topLeft.Direction.Y > 0f, $"top-left ray {topLeft.Direction}");
        // Both directions have unit length, so their dot product is the cosine of the angle
        // between them. The top edge lies half the field of view from the centre, which also shows
        // that the field of view is measured vertically.
        float angle = MathF.Acos(Vector3.Dot(topMiddle.Direction, Vector3.UnitZ)) * 180f / MathF.PI;
        Assert.Equal(camera.FieldOfView / 2f, angle, 3);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldToScreenPointUndoesScreenPointToRay(Vector3 position, Vector3 euler, Vector2 pixel)
    {
        Camera camera = NewCamera("cam");
        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;

        Ray ray = camera.ScreenPointToRay(pixel);
        // Any point along the ray must project back to the same pixel; 25 units is well inside the
        // near and far planes.
        Vector3 point = ray.GetPoint(25f);
        Vector3 screen = camera.WorldToScreenPoint(point);

        Assert.Equal(pixel.X, screen.X, 2);
        Assert.Equal(pixel.Y, screen.Y, 2);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        // Screen z is the depth along the camera's forward axis, not the distance to the point,
        // which is longer for pixels away from the centre.
        Assert.Equal(Vector3.Dot(point - position, forward), screen.Z, 3);
    }

    [Fact]
    public void AspectFollowsTheScreenUntilSetAndAgainAfterReset()
    {
        Camera camera = NewCamera("cam");
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
        Assert.Equal(960f / 540f, camera.Aspect);

        Screen.SetSize(400, 200);
        Assert.Equal(2f, camera.Aspect);
        camera.Aspect = 1f;
        // The screen now has an aspect of 300 / 100 = 3, but the value set by hand stays at 1
        // until ResetAspect.
        Screen.SetSize(300, 100);
        Assert.Equal(1f, camera.Aspect);
        camera.ResetAspect();
        Assert.Equal(3f, camera.Aspect);

        FrameLoop.Reset();
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight), (Screen.Width, Screen.Height));
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetSize(0, 10));
    }

    [Fact]
    public void SetMatricesStayUntilTheirReset()
    {
        Camera camera = NewCamera("cam");
        Matrix4x4 custom = Matrix4x4.Scale(new Vector3(2f, 2f, 2f));

        camera.CullingMatrix = custom;
        // Changing the field of view must not touch the custom culling matrix, yet it has to show
        // in the derived one after the reset.
        camera.FieldOfView = 30f;
        Assert.True(camera.HasCustomCullingMatrix);
        Assert.Equal(custom, camera.CullingMatrix);

        camera.ResetCullingMatrix();
        Assert.False(camera.HasCustomCullingMatrix);
        Assert.Equal(Matrix4x4.Perspective(30f, camera.Aspect, 0.3f, 1000f) * camera.WorldToCameraMatrix, camera.CullingMatrix);

        camera.ProjectionMatrix = custom;
        camera.WorldToCameraMatrix = Matrix4x4.Identity;
        // The culling matrix is projection times view, so with an identity view it equals the
        // custom projection.
        Assert.Equal(custom, camera.CullingMatrix);
        camera.ResetProjectionMatrix();
        camera.ResetWorldToCameraMatrix();
        Assert.Equal(Matrix4x4.Scale(new Vector3(1f, 1f, -1f)), camera.WorldToCameraMatrix);
    }

    [Fact]
    public void TheMainCameraIsTheLowestDepthThenTheFirstEnabled()
    {
        Assert.Null(Camera.Main);
        Camera first = NewCamera("first");
        Camera second = NewCamera("second");
        Assert.Same(first, Camera.Main);

        second.Depth = -1f;
        Assert.Same(second, Camera.Main);

        second.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);

        // The order of these two lines matters: second is enabled again before first becomes
        // active, so second wins once both depths are 0, although first was created earlier.
        second.Enabled = true;
        first.SceneObject.SetActive(true);
        second.Depth = 0f;
        // Both at depth 0 now; the second was enabled again before the first.
        Assert.Same(second, Camera.Main);

        SceneObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, Camera.Main);
        Assert.Equal([first], Camera.AllCameras);

        FrameLoop.Reset();
        Assert.Null(Camera.Main);
    }

    private static Camera NewCamera(string name) => new SceneObject(name).AddComponent<Camera>();

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Vectors within 0.001 of each other count as equal, since matrix and rotation arithmetic
        // in floats leaves small rounding errors.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
