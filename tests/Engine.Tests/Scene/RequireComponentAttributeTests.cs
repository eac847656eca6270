/*
 * Checks that adding a component whose class carries RequireComponent puts the required component
 * on the object first, and adds no second one where it is already present, even when the attribute
 * sits on a base class.
 */
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Scene;

public sealed class RequireComponentAttributeTests : EngineTestBase
{
    [Fact]
    public void AddingAComponentAddsWhatItRequiresFirstUnlessPresent()
    {
        var bare = new SceneObject("bare");
        NeedsCamera effect = bare.AddComponent<NeedsCamera>();

        // Index 0 holds the object's own transform, so camera at 1 and effect at 2 prove the
        // order.
        Camera camera = Assert.IsType<Camera>(bare.Components[1]);
        Assert.Same(effect, bare.Components[2]);
        Assert.True(effect.SawCameraOnAwake);
        Assert.Same(camera, Camera.Main);

        var withCamera = new SceneObject("with camera");
        withCamera.AddComponent<Camera>();
        withCamera.AddComponent(typeof(DerivedNeedsCamera));
        // Transform, camera and derived behaviour make three; a duplicate camera would make four.
        Assert.Equal(3, withCamera.Components.Count);
    }

    [RequireComponent(typeof(Camera))]
    private class NeedsCamera : Behaviour
    {
        public bool SawCameraOnAwake { get; private set; }

        protected override void Awake() => SawCameraOnAwake = SceneObject.GetComponent<Camera>() is not null;
    }

    private sealed class DerivedNeedsCamera : NeedsCamera
    {
    }
}
