using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Shell.Scene;

/// <summary>
/// The colour-mix effect: every image of its camera goes through the effect's material, whose
/// "_Color" is then held at a fixed mixing colour (so the first frame uses the material's own).
/// </summary>
public class Bloom : PostEffectsBase
{
    /// <summary>Name of the material colour the effect sets.</summary>
    public const string ColorName = "_Color";

#pragma warning disable IDE1006 // the mixing colour keeps the name scripts reach it by once the class is opened to them
    private Color mixedcolor;
#pragma warning restore IDE1006

    public Bloom()
    {
        // The alpha is 1/255, not 1.
        mixedcolor = new Color(107f / 255f, 126f / 255f, 190f / 255f, 1f / 255f);
    }

    /// <summary>
    /// Blits the camera's image through the material, then sets its colour. Without a material
    /// (no shader, or an unsupported one) the image is copied through unchanged.
    /// </summary>
    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Material? material = _Material;
        Graphics.Blit(source, destination, material);
        material?.SetColor(ColorName, mixedcolor);
    }
}
