using Velmora.Engine.Scene;

namespace Velmora.Shell.Scene;

/// <summary>
/// The project's layer names: the layers of the scene objects that <see cref="ClickEvent"/>
/// casts its ray into. Layer 7 is the one whose press and hold are reported.
/// </summary>
public static class SceneLayers
{
    public const int Scene = 6;

    /// <summary>The layer tested by number for press and hold events.</summary>
    public const int Cat = 7;

    public const int AdvItem = 8;

    /// <summary>Names the layers in the engine's table (again after the engine was reset).</summary>
    public static void Apply()
    {
        LayerMask.SetLayerName(Scene, "scene");
        LayerMask.SetLayerName(Cat, "cat");
        LayerMask.SetLayerName(AdvItem, "advitem");
    }
}
