/*
 * Checks the values renderers derive from other objects: world bounds from mesh, transform and
 * parents, a private material from a shared one, and sprite size from its pixel region. The tests
 * change one input at a time and read the result again, so a value cached too long would show.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Rendering;

public sealed class RendererTests : EngineTestBase
{
    [Fact]
    public void WorldBoundsFollowTheObjectAndItsParents()
    {
        MeshRenderer cube = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "cube");
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), cube.Bounds);

        cube.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        cube.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        Assert.Equal(new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 1f, 1f)), cube.Bounds);

        // A quarter turn about Y swaps the X and Z extents.
        cube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The size before the turn is (2, 1, 1); sine and cosine leave rounding errors, hence the
        // comparison with a tolerance.
        AssertNear(new Vector3(1f, 1f, 2f), cube.Bounds.Size);

        var parent = new SceneObject("parent");
        cube.Transform.SetParent(parent.Transform, keepWorld: false);
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        // With keepWorld false the local position (1, 2, 3) is kept, and the parent adds 10 on X.
        AssertNear(new Vector3(11f, 2f, 3f), cube.Bounds.Center);

        cube.Mesh = Mesh.GetPrimitive(PrimitiveType.Plane);
        // The flat mesh is 10 by 10. The X scale makes it 20 by 10, and the quarter turn then
        // swaps the two sides.
        AssertNear(new Vector3(10f, 0f, 20f), cube.Bounds.Size);
    }

    [Fact]
    public void TheOwnMaterialIsACopyMadeOnceAndTheSharedOneStaysUntouched()
    {
        var shared = new Material("shared", "");
        shared.Color = new Color(1f, 0f, 0f);
        MeshRenderer first = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, "first");
        MeshRenderer second = MeshRenderer.CreatePrimitive(PrimitiveType.Sphere, "second");
        first.SharedMaterial = shared;
        second.SharedMaterial = shared;

        // Reading Material makes the copy, so the colour lands on that copy and not on the shared
        // material.
        first.Material.Color = new Color(0f, 1f, 0f);

        // After the copy is made, SharedMaterial returns it as well; second still has the material
        // it was given.
        Assert.Same(first.Material, first.SharedMaterial);
        Assert.NotSame(shared, first.Material);
        Assert.Equal(new Color(1f, 0f, 0f), shared.Color);
        Assert.Same(shared, second.SharedMaterial);
        Assert.Equal(Color.White, MeshRenderer.CreatePrimitive(PrimitiveType.Quad, "plain").Material.Color);
    }

    [Fact]
    public void ASpriteIsSizedByPixelsPerUnitOnTheLocalXyPlane()
    {
        var texture = new Texture("t", TestMedia.Png(64, 32));
        SpriteRenderer sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        Assert.Equal(Vector2.Zero, sprite.Size);

        sprite.Sprite = new Sprite("s", texture, new System.Drawing.Rectangle(0, 0, 50, 20));
        // The region counts, not the 64 by 32 texture: 50 / 100 and 20 / 100 at the default of 100
        // pixels per unit. At 10 pixels per unit it becomes 5 by 2.
        Assert.Equal(new Vector2(0.5f, 0.2f), sprite.Size);
        sprite.PixelsPerUnit = 10f;
        Assert.Equal(new Vector3(5f, 2f, 0f), sprite.Bounds.Size);
        Assert.Throws<ArgumentOutOfRangeException>(() => sprite.PixelsPerUnit = 0f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
