using Velmora.Engine.Core;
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

    private static readonly (int Layer, string Name)[] Names = [(Scene, "scene"), (Cat, "cat"), (AdvItem, "advitem")];

    /// <summary>
    /// Names the layers in the engine's table (again after the engine was reset). A name that a
    /// script already gave another layer stays there, with one error line: this runs in
    /// <see cref="ClickEvent"/>'s class start-up, which must not fail.
    /// </summary>
    public static void Apply()
    {
        List<string>? taken = null;
        foreach ((int layer, string name) in Names)
        {
            int holder = LayerMask.NameToLayer(name);
            if (holder >= 0 && holder != layer)
            {
                (taken ??= []).Add($"\"{name}\" (layer {layer}) is already the name of layer {holder}");
                continue;
            }
            LayerMask.SetLayerName(layer, name);
        }
        if (taken is not null)
        {
            EngineLog.Error($"Scene layers not named: {string.Join("; ", taken)}; ClickEvent's ray test finds those names where they stand");
        }
    }
}
