using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Scene;

/// <summary>
/// Base of full-screen image effects on a camera: holds the effect's shader and makes a material
/// from it on first use, trying again on every read while that fails.
/// </summary>
[RequireComponent(typeof(Camera))]
public class PostEffectsBase : Behaviour
{
    /// <summary>Object flags of the effect's material: kept out of saved scenes and builds, never unloaded as unused.</summary>
    public const HideFlags MaterialFlags = (HideFlags)52;

    /// <summary>The effect's shader.</summary>
    public Shader? shader;

    private Material? _material;

    /// <summary>The effect's material, made from <see cref="shader"/> when there is none yet (or it was destroyed); none while that fails.</summary>
    public Material? _Material
    {
        get
        {
            if (EngineObject.IsNoneOrDestroyed(_material))
            {
                _material = GenerateMaterial(shader);
            }
            return _material;
        }
    }

    /// <summary>A new material using <paramref name="shader"/>, flagged <see cref="MaterialFlags"/>; none when the shader is none or unsupported.</summary>
    protected Material? GenerateMaterial(Shader? shader)
    {
        if (EngineObject.IsNoneOrDestroyed(shader) || !shader!.IsSupported)
        {
            return null;
        }
        return new Material(shader) { HideFlags = MaterialFlags };
    }
}
