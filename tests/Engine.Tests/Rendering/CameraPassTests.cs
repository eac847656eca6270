/*
 * Steps whole frames through a headless graphics backend and checks what each camera draws, in
 * which order, and how image effects pass pictures along. A test builds cameras and cubes, calls
 * Frames.Step, then compares _graphics.Records, the ordered camera, draw, blit and end lines, or
 * _graphics.Drawn, the names of what was drawn; both cover just the latest frame. Small behaviours
 * at the end of the class hook into OnPreCull and OnRenderImage to log calls, throw, or change the
 * culling matrix. The clear colour test instead calls Graphics.RenderFrame with a recording
 * renderer.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Tests.Rendering;

public sealed class CameraPassTests : EngineTestBase
{
    private readonly HeadlessGraphics _graphics = new();

    public override void Dispose()
    {
        _graphics.Dispose();
        base.Dispose();
    }

    [Fact]
    public void OnlyRenderersInsideTheFrustumAreDrawnAndMarkedVisible()
    {
        Camera camera = NewCamera("main");
        MeshRenderer ahead = Cube("ahead", new Vector3(0f, 0f, 5f));
        MeshRenderer behind = Cube("behind", new Vector3(0f, 0f, -5f));
        MeshRenderer aside = Cube("aside", new Vector3(100f, 0f, 5f));
        MeshRenderer beyond = Cube("beyond", new Vector3(0f, 0f, 2000f));
        // The centre lies 0.2 past the default far plane at 1000, so this cube is drawn only
        // because its bounds reach back across that plane.
        MeshRenderer straddling = Cube("straddling", new Vector3(0f, 0f, 1000.2f));

        Frames.Step();

        Assert.Equal(["camera main -> frame", "draw ahead", "draw straddling", "end main"], _graphics.Records);
        Assert.True(ahead.IsVisible && ahead.IsVisibleTo(camera));
        Assert.False(behind.IsVisible || aside.IsVisible || beyond.IsVisible);

        // The visible mark must be cleared for a renderer that drops out of the pass, not just
        // left from the frame before.
        ahead.Enabled = false;
        Frames.Step();
        Assert.False(ahead.IsVisible);
        Assert.Equal(["straddling"], _graphics.Drawn);
    }

    [Fact]
    public void EachCameraMarksWhatItDrew()
    {
        Camera ahead = NewCamera("ahead");
        Camera back = NewCamera("back");
        // Half a turn about Y makes this camera face -Z, so the cube at z = -5 is in front of it
        // and the one at z = 5 behind.
        back.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
        MeshRenderer front = Cube("front", new Vector3(0f, 0f, 5f));
        MeshRenderer rear = Cube("rear", new Vector3(0f, 0f, -5f));

        Frames.Step();

        Assert.True(front.IsVisibleTo(ahead) && !front.IsVisibleTo(back));
        Assert.True(rear.IsVisibleTo(back) && !rear.IsVisibleTo(ahead));
        // The other camera still runs but never sees the rear cube, so without this one no camera
        // keeps it visible.
        back.Enabled = false;
        Frames.Step();
        Assert.False(rear.IsVisible);
    }

    [Fact]
    public void EveryChangeBetweenFramesReachesTheNextCull()
    {
        Camera main = NewCamera("main");
        MeshRenderer cube = Cube("cube", new Vector3(0f, 0f, 5f));
        var parent = new SceneObject("parent");
        // The parent stands at the origin, so the cube stays at z = 5 and is still drawn.
        cube.Transform.SetParent(parent.Transform);
        Frames.Step();
        Assert.Equal(["cube"], _graphics.Drawn);

        // Only the parent moves, yet the cube's world position becomes 5 - 20 = -15, behind the
        // camera. A cull that cached world bounds by the cube's own changes would miss this.
        parent.Transform.Position = new Vector3(0f, 0f, -20f);
        Frames.Step();
        Assert.Empty(_graphics.Drawn);

        parent.Transform.Position = Vector3.Zero;
        cube.SceneObject.Layer = 4;
        // The masks split the layers: main takes all but layer 4 and second takes layer 4 alone.
        // The cube is therefore drawn once, while main still opens and closes an empty pass.
        main.CullingMask = ~(1 << 4);
        NewCamera("second").CullingMask = 1 << 4;
        Frames.Step();
        Assert.Equal(["cube"], _graphics.Drawn);
        Assert.Equal(["camera main -> frame", "end main", "camera second -> frame", "draw cube", "end second"], _graphics.Records);

        cube.Mesh = null;
        Frames.Step();
        Assert.Empty(_graphics.Drawn);

        cube.Mesh = Mesh.GetPrimitive(PrimitiveType.Plane);
        Cube("another", new Vector3(0f, 0f, 8f)).SceneObject.Layer = 4;
        // The cube has a mesh again but is a child of this object and goes with it, which leaves
        // "another" as the only drawn renderer.
        SceneObject.DestroyImmediate(parent);
        Frames.Step();
        Assert.Equal(["another"], _graphics.Drawn);
    }

    [Fact]
    public void ACustomCullingMatrixDecidesUntilReset()
    {
        Camera camera = NewCamera("main");
        Cube("ahead", new Vector3(0f, 0f, 5f));
        Cube("left", new Vector3(-50f, 0f, 5f));
        // The same camera turned to look down -X.
        Matrix4x4 turned = camera.ProjectionMatrix
            * Matrix4x4.Scale(new Vector3(1f, 1f, -1f))
            * Matrix4x4.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        // The rotation takes the left cube from (-50, 0, 5) to (5, 0, 50), and the scale flips z
        // to -50, which is in front in camera space. The cube at (0, 0, 5) lands at (5, 0, 0),
        // level with the camera and out of view. The camera itself has not moved, so the swap in
        // the result comes from this matrix alone.
        camera.CullingMatrix = turned;

        Frames.Step();
        Assert.Equal(["left"], _graphics.Drawn);

        camera.ResetCullingMatrix();
        Frames.Step();
        Assert.Equal(["ahead"], _graphics.Drawn);
    }

    /// <summary>
    /// Comparisons with NaN are false, so a cull that only asks whether a box is outside would let
    /// every box through. Infinities can turn into NaN in later arithmetic.
    /// </summary>
    public static TheoryData<float> BrokenElements => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(BrokenElements))]
    public void ACullingMatrixWithNonFiniteElementsDrawsNothingAndFailsNothing(float broken)
    {
        Camera camera = NewCamera("main");
        Cube("ahead", new Vector3(0f, 0f, 5f));
        Matrix4x4 matrix = camera.CullingMatrix;
        matrix.m00 = broken;
        matrix.m32 = broken;
        camera.CullingMatrix = matrix;

        Frames.Step();

        // The camera pass still opens and closes; only the draws are missing, and nothing is
        // logged as an error.
        Assert.Equal(["camera main -> frame", "end main"], _graphics.Records);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheCullingMaskAndEmptyRenderersLeaveRenderersOut()
    {
        Camera camera = NewCamera("main");
        Cube("default layer", new Vector3(0f, 0f, 5f));
        Cube("layer 3", new Vector3(0f, 0f, 6f)).SceneObject.Layer = 3;
        // A renderer without a mesh has nothing to draw and must be skipped without stopping the
        // frame.
        new SceneObject("no mesh").AddComponent<MeshRenderer>();
        camera.CullingMask = ~(1 << 3);

        Frames.Step();

        Assert.Equal(["default layer"], _graphics.Drawn);
    }

    /// <summary>
    /// Opaque cubes come first, nearest first, and see-through ones follow, farthest first, so that
    /// blending has the right picture behind it. The far cube of the opaque pair is created first,
    /// so creation order can't give the expected result by chance.
    /// </summary>
    [Fact]
    public void OpaqueDrawFrontToBackThenSeeThroughBySortingOrderBackToFront()
    {
        NewCamera("main");
        Cube("far", new Vector3(0f, 0f, 30f));
        Cube("near", new Vector3(0f, 0f, 3f));
        MeshRenderer glassNear = Cube("glass near", new Vector3(0f, 0f, 4f));
        MeshRenderer glassFar = Cube("glass far", new Vector3(0f, 0f, 20f));
        // An alpha of 0.5 moves a cube from the opaque group to the see-through group.
        glassNear.Material.Color = new Color(1f, 1f, 1f, 0.5f);
        glassFar.Material.Color = new Color(1f, 1f, 1f, 0.5f);
        SpriteRenderer sprite = new SceneObject("sprite on top").AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("s", new Texture("t", TestMedia.Png(4, 4)), new System.Drawing.Rectangle(0, 0, 4, 4));
        sprite.Transform.Position = new Vector3(0f, 0f, 50f);
        // Sorting order outranks distance: at z = 50 the sprite is the farthest see-through object
        // and would go first, but order 1 puts it last.
        sprite.SortingOrder = 1;

        Frames.Step();

        Assert.Equal(["near", "far", "glass far", "glass near", "sprite on top"], _graphics.Drawn);
    }

    [Fact]
    public void CamerasGoInDepthOrderEachAfterItsOwnPreCullSteps()
    {
        Camera second = NewCamera("second");
        Camera first = NewCamera("first");
        // This camera is created second, so only its lower depth can bring it to the front.
        first.Depth = -1f;
        Cube("cube", new Vector3(0f, 0f, 5f));
        var calls = new List<string>();
        first.SceneObject.AddComponent<PreCullProbe>().Calls = calls;
        // On another object: never called for these cameras.
        new SceneObject("elsewhere").AddComponent<PreCullProbe>().Calls = calls;
        PreCullProbe disabled = second.SceneObject.AddComponent<PreCullProbe>();
        disabled.Calls = calls;
        disabled.Enabled = false;

        Frames.Step();

        Assert.Equal(["pre-cull first"], calls);
        Assert.Equal(["camera first -> frame", "draw cube", "end first", "camera second -> frame", "draw cube", "end second"], _graphics.Records);
    }

    [Fact]
    public void APreCullStepSetsTheMatrixOfThisFramesCullAndAFaultyOneIsLogged()
    {
        Camera camera = NewCamera("main");
        Cube("ahead", new Vector3(0f, 0f, 5f));
        // The throwing step is added ahead of the one that sets the matrix, so an empty draw list
        // shows both that later steps still run and that their matrix applies to this same frame.
        camera.SceneObject.AddComponent<ThrowingPreCull>();
        camera.SceneObject.AddComponent<CullEverything>();

        Frames.Step();

        Assert.Empty(_graphics.Drawn);
        Assert.Contains(Log.Errors, e => e.Contains("Exception in OnPreCull of \"main\" (ThrowingPreCull)", StringComparison.Ordinal));
    }

    [Fact]
    public void TheImageEffectChainRunsInComponentOrderIntoTheFrame()
    {
        Camera camera = NewCamera("main");
        var calls = new List<string>();
        camera.SceneObject.AddComponent<ImageProbe>().Setup("a", calls);
        camera.SceneObject.AddComponent<ImageProbe>().Setup("b", calls);
        camera.SceneObject.AddComponent<ImageProbe>().Setup("c", calls);

        Frames.Step();

        Assert.Equal(3, calls.Count);
        // Each entry reads "label source destination", split at the spaces. Image names are
        // reduced to "image" here, so this check covers only the shape of the chain; the checks
        // below compare the names themselves.
        string[] steps = [.. calls.Select(c => c.Split(' '))
            .Select(parts => $"{parts[0]}:{(parts[1] == "frame" ? "frame" : "image")}->{(parts[2] == "frame" ? "frame" : "image")}")];
        Assert.Equal(["a:image->image", "b:image->image", "c:image->frame"], steps);
        // Each effect reads what the one before it wrote; the camera drew into the first image.
        Assert.Equal(calls[0].Split(' ')[2], calls[1].Split(' ')[1]);
        Assert.Equal(calls[1].Split(' ')[2], calls[2].Split(' ')[1]);
        Assert.Equal($"camera main -> {calls[0].Split(' ')[1]}", _graphics.Records[0]);
        Assert.Equal(
            [$"blit {calls[0].Split(' ')[1]} -> {calls[0].Split(' ')[2]} with copy", $"blit {calls[1].Split(' ')[1]} -> {calls[1].Split(' ')[2]} with copy", $"blit {calls[2].Split(' ')[1]} -> frame with copy"],
            _graphics.Records.Where(r => r.StartsWith("blit", StringComparison.Ordinal)));

        // The images come back to the pool: the next frame reuses the same ones.
        string[] before = [.. calls];
        calls.Clear();
        Frames.Step();
        // Slicing from index 2 drops the one-letter label and its space. Both sides are sorted
        // because the pool may hand out the same images in another order.
        Assert.Equal(before.Select(c => c[2..]).Order(), calls.Select(c => c[2..]).Order());
    }

    [Fact]
    public void WithATargetTheCameraAndItsLastEffectWriteThere()
    {
        Camera camera = NewCamera("main");
        camera.TargetTexture = new RenderTexture(64, 32, "target");
        var calls = new List<string>();
        camera.SceneObject.AddComponent<ImageProbe>().Setup("only", calls);

        Frames.Step();

        // The only effect is also the last one, so it writes to the camera's target and not to the
        // frame.
        Assert.EndsWith(" target", Assert.Single(calls), StringComparison.Ordinal);
        // The aspect comes from the target's size, 64 / 32 = 2, and not from the screen.
        Assert.Equal(64f / 32f, camera.Aspect);

        camera.SceneObject.GetComponent<ImageProbe>()!.Enabled = false;
        Frames.Step();
        // With no enabled effect left, the camera draws straight into the target without an image
        // in between.
        Assert.Equal("camera main -> target", _graphics.Records[0]);
    }

    [Fact]
    public void AFaultyEffectIsLoggedAndTheChainGoesOn()
    {
        Camera camera = NewCamera("main");
        var calls = new List<string>();
        // The faulty effect runs first, so the single call logged by the probe shows that the
        // chain carried on past it.
        camera.SceneObject.AddComponent<ThrowingEffect>();
        camera.SceneObject.AddComponent<ImageProbe>().Setup("after", calls);

        Frames.Step();

        Assert.Single(calls);
        Assert.Contains(Log.Errors, e => e.Contains("Exception in OnRenderImage of \"main\" (ThrowingEffect)", StringComparison.Ordinal));
    }

    [Fact]
    public void TheFrameIsClearedOnceToTheFirstCamerasColourWhenThatCameraCoversIt()
    {
        Camera camera = NewCamera("main");
        camera.BackgroundColor = new Color(0.2f, 0.3f, 0.4f);
        var renderer = new RecordingRenderer();

        Graphics.RenderFrame(renderer);
        Assert.Equal(camera.BackgroundColor, renderer.Commands[0].Color);

        // A camera with its own target no longer covers the frame, so the clear colour falls back
        // to Graphics.BackgroundColor.
        camera.TargetTexture = new RenderTexture(8, 8, "target");
        Graphics.RenderFrame(renderer);
        Assert.Equal(Graphics.BackgroundColor, renderer.Commands[0].Color);
    }

    private static Camera NewCamera(string name) => new SceneObject(name).AddComponent<Camera>();

    /// <summary>
    /// The name given here is what the draw lines show, so cubes in one test need different names.
    /// </summary>
    private static MeshRenderer Cube(string name, Vector3 position)
    {
        MeshRenderer renderer = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, name);
        renderer.Transform.Position = position;
        return renderer;
    }

    private sealed class PreCullProbe : Behaviour
    {
        /// <summary>
        /// The test hands one list to several probes, so the list shows their calls in a single
        /// order.
        /// </summary>
        public List<string> Calls { get; set; } = [];

        protected override void OnPreCull() => Calls.Add($"pre-cull {Name}");
    }

    private sealed class ThrowingPreCull : Behaviour
    {
        protected override void OnPreCull() => throw new InvalidOperationException("broken pre-cull");
    }

    private sealed class CullEverything : Behaviour
    {
        /// <summary>
        /// A zero matrix yields planes that no box passes, so nothing is drawn for this camera.
        /// </summary>
        protected override void OnPreCull() => SceneObject.GetComponent<Camera>()!.CullingMatrix = Matrix4x4.Zero;
    }

    private sealed class ImageProbe : Behaviour
    {
        private string _label = "";
        private List<string> _calls = [];

        /// <summary>
        /// AddComponent creates the behaviour without arguments, so label and list are handed over
        /// afterwards, before the first frame step.
        /// </summary>
        public void Setup(string label, List<string> calls)
        {
            _label = label;
            _calls = calls;
        }

        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // A null destination stands for the frame itself.
            _calls.Add($"{_label} {source.Name} {destination?.Name ?? "frame"}");
            // An effect has to fill its destination itself; without this copy the next effect
            // would read an image that this one never wrote.
            Graphics.Blit(source, destination);
        }
    }

    private sealed class ThrowingEffect : Behaviour
    {
        protected override void OnRenderImage(RenderTexture source, RenderTexture? destination) => throw new InvalidOperationException("broken effect");
    }
}
