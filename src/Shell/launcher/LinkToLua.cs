using Velmora.Engine.Assets;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Shell.Launcher;

/// <summary>
/// Names the engine members the scripts use, so that a trimmed build keeps them. Nothing calls
/// the two link methods; they never complete (they end in a null-reference error).
/// </summary>
public class LinkToLua : Behaviour
{
    /// <summary>Refers to scene objects, components, preferences, templates, manifests and textures; never called.</summary>
    public static void staticLink()
    {
        SceneObject go = null!;
        // Ends here: go is none.
        _ = go.GetComponent<Transform>();
        _ = go.AddComponent<LuaCallHost>();
        SceneObject.Destroy(go);
        PreferenceStore.SetString("", PreferenceStore.GetString("", ""));
        PreferenceStore.SetInt("", PreferenceStore.GetInt("", 0));
        BundleManifest manifest = null!;
        _ = manifest.GetAllDependencies("");
        Texture texture = null!;
        texture.SetPixel(0, 0, texture.GetPixel(0, 0));
        texture.Apply();
    }

    /// <summary>The instance twin of <see cref="staticLink"/>; never called.</summary>
    public void nonStatickLink()
    {
        SceneObjectTemplate template = null!;
        // Ends here: template is none.
        _ = template.Root;
        _ = SceneObject.Find(template.Name)!.Components;
        _ = SceneObject.GetComponent<LuaCallHost>();
    }

    /// <summary>The engine's bundle-manifest type, for loading the manifest from the main bundle with HostScript.GetAssetBundle.</summary>
    public static Type GetManifestType() => typeof(BundleManifest);
}
