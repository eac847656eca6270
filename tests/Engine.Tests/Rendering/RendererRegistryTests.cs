/*
 * Puts a scene of mesh renderers through random changes and checks after each frame that the
 * engine drew exactly the renderers an independent calculation names. Apply and AddRenderer change
 * the scene, ShouldBeDrawn works out the answer from scratch, and HeadlessGraphics.Drawn holds the
 * names the engine drew. The order within a frame matters: make the changes, work out the expected
 * names, step, compare, then drop the destroyed renderers. The seeded Random makes a failing run
 * repeatable.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Rendering;

public sealed class RendererRegistryTests : EngineTestBase
{
    /// <summary>
    /// Also sets the floor for destruction: with fewer than half of these listed, 150, Apply turns
    /// a destroy into an add.
    /// </summary>
    private const int StartingRenderers = 300;
    private const int FramesToRun = 120;
    private const int HiddenLayer = 3;

    private readonly HeadlessGraphics _graphics = new();
    private readonly List<MeshRenderer> _renderers = [];
    /// <summary>
    /// Renderers start at the root and get one of these through Reparent, so MoveParent shifts
    /// renderers whose own transform was not set.
    /// </summary>
    private readonly List<SceneObject> _parents = [];
    /// <summary>
    /// Counts up and is not reused, so a new renderer can't share a name with a destroyed one; the
    /// comparison by name depends on that.
    /// </summary>
    private int _created;

    private enum Change
    {
        Move,
        TurnAndScale,
        MoveParent,
        Reparent,
        Add,
        DestroyNow,
        DestroyAtFrameEnd,
        ToggleEnabled,
        ToggleActive,
        ChangeLayer,
        ChangeMesh,
    }

    public override void Dispose()
    {
        _graphics.Dispose();
        base.Dispose();
    }

    // A few changes a frame refresh only the changed entries; many at once copy them all.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 6)]
    [InlineData(3, 150)]
    public void AfterAnyMixOfChangesTheCullMatchesATestOfEveryRenderer(int seed, int changesPerFrame)
    {
        var random = new Random(seed);
        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        // Clears bit 3 and leaves the other bits set, so a renderer on HiddenLayer is skipped
        // wherever it stands.
        camera.CullingMask = ~(1 << HiddenLayer);
        for (int i = 0; i < 4; i++)
        {
            var parent = new SceneObject($"parent{i}");
            parent.Transform.Position = RandomPosition(random);
            _parents.Add(parent);
        }
        for (int i = 0; i < StartingRenderers; i++)
        {
            AddRenderer(random);
        }

        for (int frame = 0; frame < FramesToRun; frame++)
        {
            for (int i = 0; i < changesPerFrame; i++)
            {
                // The upper bound is exclusive, so this gives 0 to 10 for the eleven changes; it
                // needs the enum to keep its default numbering without gaps.
                Apply((Change)random.Next(Enum.GetValues<Change>().Length), random);
            }
            // Worked out before the frame: renderers destroyed at its end are still drawn in it.
            string[] expected = [.. _renderers.Where(r => ShouldBeDrawn(r, camera)).Select(static r => r.Name).Order(StringComparer.Ordinal)];
            Frames.Step();

            // Sorting both sides leaves draw order unchecked, but a missing, extra or doubled
            // renderer still fails.
            Assert.Equal(expected, _graphics.Drawn.Order(StringComparer.Ordinal));
            // Has to follow the draw check, where these still count, and precede the next line,
            // which asks the survivors for their visibility.
            _renderers.RemoveAll(static r => r.IsDestroyed);
            Assert.All(_renderers, r => Assert.Equal(expected.Contains(r.Name), r.IsVisibleTo(camera)));
        }
    }

    private void Apply(Change change, Random random)
    {
        if (_renderers.Count == 0)
        {
            AddRenderer(random);
            return;
        }
        // Keeps the scene from emptying when many changes are made a frame.
        if (change is Change.DestroyNow or Change.DestroyAtFrameEnd && _renderers.Count < StartingRenderers / 2)
        {
            change = Change.Add;
        }
        // The pick may already be waiting for its destruction at the end of the frame, so changes
        // to such renderers are covered too.
        MeshRenderer renderer = _renderers[random.Next(_renderers.Count)];
        switch (change)
        {
            case Change.Move:
                renderer.Transform.Position = RandomPosition(random);
                break;
            case Change.TurnAndScale:
                renderer.Transform.EulerAngles = new Vector3(random.NextSingle() * 360f, random.NextSingle() * 360f, 0f);
                // Both scales lie from 0.5 up to 4.5, so a box is neither flattened to nothing nor
                // mirrored.
                renderer.Transform.LocalScale = new Vector3(0.5f + (random.NextSingle() * 4f), 1f, 0.5f + (random.NextSingle() * 4f));
                break;
            case Change.MoveParent:
                _parents[random.Next(_parents.Count)].Transform.Position = RandomPosition(random);
                break;
            case Change.Reparent:
                // One time in three the renderer goes back to the root. With keepWorld false its
                // world position can jump, with true it should stay put.
                renderer.Transform.SetParent(random.Next(3) == 0 ? null : _parents[random.Next(_parents.Count)].Transform, keepWorld: random.Next(2) == 0);
                break;
            case Change.Add:
                AddRenderer(random);
                break;
            case Change.DestroyNow:
                SceneObject.DestroyImmediate(renderer.SceneObject);
                // Taken off the list at once because it must be missing from the coming frame,
                // unlike a renderer destroyed at the frame's end.
                _renderers.Remove(renderer);
                break;
            case Change.DestroyAtFrameEnd:
                SceneObject.Destroy(renderer.SceneObject);
                break;
            case Change.ToggleEnabled:
                renderer.Enabled = !renderer.Enabled;
                break;
            case Change.ToggleActive:
                renderer.SceneObject.SetActive(!renderer.SceneObject.ActiveSelf);
                break;
            case Change.ChangeLayer:
                renderer.SceneObject.Layer = renderer.SceneObject.Layer == HiddenLayer ? 0 : HiddenLayer;
                break;
            case Change.ChangeMesh:
                // A renderer without a mesh is not drawn, so this change takes it out of the
                // picture and a later one brings it back.
                renderer.Mesh = renderer.Mesh is null ? Mesh.GetPrimitive(random.Next(2) == 0 ? PrimitiveType.Cube : PrimitiveType.Plane) : null;
                break;
        }
    }

    private void AddRenderer(Random random)
    {
        MeshRenderer renderer = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, $"r{_created++}");
        renderer.Transform.Position = RandomPosition(random);
        _renderers.Add(renderer);
    }

    // Spread around the camera at the origin looking down +Z: some ahead, behind, aside and far.
    private static Vector3 RandomPosition(Random random) =>
        new((random.NextSingle() * 200f) - 100f, (random.NextSingle() * 60f) - 30f, (random.NextSingle() * 300f) - 100f);

    // The reference: every renderer's box worked out afresh from its transform's eight corners.
    private static bool ShouldBeDrawn(MeshRenderer renderer, Camera camera)
    {
        if (!renderer.Enabled || !renderer.SceneObject.ActiveInHierarchy || renderer.Mesh is null
            || ((camera.CullingMask >> renderer.SceneObject.Layer) & 1) == 0)
        {
            return false;
        }
        Bounds local = renderer.Mesh.Bounds;
        System.Numerics.Matrix4x4 localToWorld = renderer.Transform.LocalToWorldMatrix;
        // Starts inside out, so the first corner replaces both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int corner = 0; corner < 8; corner++)
        {
            // The three low bits of the counter choose the signs: corner 5 is binary 101 and gives
            // (1, -1, 1).
            var sign = new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f);
            Vector3 world = Vector3.Transform(local.Center + (sign * local.Extents), localToWorld);
            min = Vector3.Min(min, world);
            max = Vector3.Max(max, world);
        }
        var planes = new Plane[GeometryUtility.FrustumPlaneCount];
        GeometryUtility.CalculateFrustumPlanes(camera.CullingMatrix, planes);
        // Tests the axis-aligned box around the turned corners, not the turned mesh. A renderer
        // whose box alone touches the frustum therefore counts as drawn, and the engine has to be
        // equally coarse to agree.
        return GeometryUtility.TestPlanesAABB(planes, Bounds.FromMinMax(min, max));
    }
}
