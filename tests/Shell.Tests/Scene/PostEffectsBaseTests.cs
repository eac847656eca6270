/*
 * Checks that PostEffectsBase brings a camera with it and builds its material when _Material is
 * read. The material is kept between reads, but a missing or unsupported shader yields null
 * without blocking a later attempt, and a destroyed material is replaced.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Shell.Scene;

namespace Velmora.Shell.Tests.Scene;

public sealed class PostEffectsBaseTests : EngineTestBase
{
    private const string Supported = "#version 330\nvoid main() {}\n";

    [Fact]
    public void AddingItAddsACameraFirst()
    {
        var obj = new SceneObject("effect");
        PostEffectsBase effect = obj.AddComponent<PostEffectsBase>();

        // The camera comes before the effect in the component list, so it already exists when the
        // effect is added.
        Assert.IsType<Camera>(obj.Components[1]);
        Assert.Same(effect, obj.Components[2]);
    }

    [Fact]
    public void AMissingOrUnsupportedShaderGivesNoMaterialAndTheNextReadTriesAgain()
    {
        PostEffectsBase effect = new SceneObject("effect").AddComponent<PostEffectsBase>();
        Assert.Null(effect._Material);

        effect.shader = new Shader("too new", "#version 460\nvoid main() {}");
        Assert.Null(effect._Material);

        effect.shader = new Shader("mix", Supported);
        Material material = effect._Material!;
        Assert.Same(effect.shader, material.Shader);
        // Pins the numeric value of the flags as well as the name on the next line.
        Assert.Equal((HideFlags)52, material.HideFlags);
        Assert.Equal(HideFlags.DontSave, material.HideFlags);
        Assert.Same(material, effect._Material);
    }

    [Fact]
    public void ADestroyedMaterialIsMadeAgain()
    {
        PostEffectsBase effect = new SceneObject("effect").AddComponent<PostEffectsBase>();
        effect.shader = new Shader("mix", Supported);
        Material first = effect._Material!;

        // The effect may still hold a reference to the destroyed material, so the next read has to
        // notice the destruction.
        SceneObject.DestroyImmediate(first);

        Material second = effect._Material!;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
    }
}
