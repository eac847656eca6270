/*
 * Checks which material Graphics.Blit ends up using and which HeadlessGraphics receives the call.
 * Both tests compare the text records a HeadlessGraphics collects. The one in the field is in
 * place before a test body starts, and Dispose releases it ahead of the base clean-up.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Tests.Rendering;

public sealed class GraphicsBlitTests : EngineTestBase
{
    private readonly HeadlessGraphics _graphics = new();

    public override void Dispose()
    {
        _graphics.Dispose();
        base.Dispose();
    }

    [Fact]
    public void ABlitGoesThroughASupportedMaterialAndCopiesOtherwise()
    {
        var source = new RenderTexture(8, 8, "source");
        var destination = new RenderTexture(8, 8, "destination");
        var good = new Material(new Shader("good", "void main() {}"));
        var bad = new Material(new Shader("bad", "#version 460\nvoid main() {}"));
        var gone = new Material(new Shader("gone", "void main() {}"));
        // A destroyed material has to end in the plain copy, as a missing one does; the third
        // record shows it.
        SceneObject.DestroyImmediate(gone);

        Graphics.Blit(source, destination, good);
        // The shader of this material brings its own #version line and ends in a copy; a null
        // destination is recorded as "frame".
        Graphics.Blit(source, null, bad);
        Graphics.Blit(new Texture("picture", TestMedia.Png(2, 2)), destination, gone);
        Graphics.Blit(source, destination);

        Assert.Equal(
            ["blit source -> destination with good", "blit source -> frame with copy", "blit picture -> destination with copy", "blit source -> destination with copy"],
            _graphics.Records);
    }

    [Fact]
    public void ARecorderRestoresThePreviousDeviceWhenDisposed()
    {
        var shader = new Shader("s", "void main() {}");
        // The newer recorder takes over while it lives, so blit x lands in inner and must be
        // missing from _graphics, which gets blit y after the disposal.
        using (var inner = new HeadlessGraphics())
        {
            Graphics.Blit(new RenderTexture(1, 1, "x"), null, null);
            Assert.Single(inner.Records);
        }
        Graphics.Blit(new RenderTexture(1, 1, "y"), null, null);

        Assert.Equal(["blit y -> frame with copy"], _graphics.Records);
        Assert.True(shader.IsSupported);
    }
}
