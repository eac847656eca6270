/*
 * Follows the Bloom component frame by frame through the text records of a headless graphics
 * backend. Each test sets a shader, steps a frame and reads the single "blit" record, whose ending
 * tells which material and colour were used. The records cover the latest frame only, which is why
 * Assert.Single holds again after a second step.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Shell.Scene;

namespace Velmora.Shell.Tests.Scene;

public sealed class BloomTests : EngineTestBase
{
    /// <summary>
    /// The alpha is divided by 255 like the other channels, so it is 1/255 and not full opacity.
    /// </summary>
    private static readonly Color MixedColor = new(107f / 255f, 126f / 255f, 190f / 255f, 1f / 255f);

    private readonly HeadlessGraphics _graphics = new();

    public override void Dispose()
    {
        _graphics.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheFirstFrameBlitsWithTheMaterialsOwnColourAndLaterFramesWithTheMixingColour()
    {
        Bloom bloom = new SceneObject("camera").AddComponent<Bloom>();
        bloom.shader = new Shader("mix", "void main() {}");
        Material material = bloom._Material!;
        material.Color = new Color(1f, 0f, 0f);

        Frames.Step();
        string first = Assert.Single(_graphics.Records, r => r.StartsWith("blit", StringComparison.Ordinal));
        Assert.EndsWith($"-> frame with mix {new Color(1f, 0f, 0f)}", first, StringComparison.Ordinal);
        // The blit above still used red, yet the material now holds the mixing colour: it is set
        // too late for the first frame and shows from the second.
        Assert.Equal(MixedColor, material.GetColor("_Color"));
        Assert.Equal(1f / 255f, material.GetColor("_Color").A);

        Frames.Step();
        string second = Assert.Single(_graphics.Records, r => r.StartsWith("blit", StringComparison.Ordinal));
        Assert.EndsWith($"-> frame with mix {MixedColor}", second, StringComparison.Ordinal);
        Assert.Same(material, bloom._Material);
    }

    [Fact]
    public void WithoutAMaterialTheImageIsCopiedThroughUntilAShaderWorks()
    {
        Bloom bloom = new SceneObject("camera").AddComponent<Bloom>();
        bloom.shader = new Shader("broken", "no entry point");

        Frames.Step();
        Assert.EndsWith("-> frame with copy", Assert.Single(_graphics.Records, r => r.StartsWith("blit", StringComparison.Ordinal)), StringComparison.Ordinal);
        // An unusable shader is not reported as an error; the frame is simply copied.
        Assert.Empty(Log.Errors);

        bloom.shader = new Shader("mix", "void main() {}");
        Frames.Step();
        // The record ends at "mix" with no colour after it, because none had been set on the new
        // material when it was blitted.
        Assert.EndsWith("-> frame with mix", Assert.Single(_graphics.Records, r => r.StartsWith("blit", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Equal(MixedColor, bloom._Material!.Color);
    }
}
