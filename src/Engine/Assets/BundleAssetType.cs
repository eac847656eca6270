namespace Velmora.Engine.Assets;

/// <summary>The kinds of asset a bundle holds; the names are written into the bundle's contents.</summary>
public enum BundleAssetType
{
    TextAsset,
    Texture,
    Sprite,
    AudioClip,
    Shader,
    Material,
    SceneObjectTemplate,
    BundleManifest,
    Mesh,
    Font,
}
