namespace Velmora.Engine.Scene;

/// <summary>
/// The layer name table and masks made from it. The engine names layers 0 "Default",
/// 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water" and 5 "UI"; a project names the others
/// with <see cref="SetLayerName"/>. A mask has bit n set for layer n.
/// </summary>
public static class LayerMask
{
    public const int UILayer = 5;

    private static readonly string[] BuiltinNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];
    private static readonly string[] Names = new string[SceneObject.LayerCount];

    static LayerMask() => Reset();

    /// <summary>The layer with this name (ordinal, case-sensitive), or -1.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }
        return Array.IndexOf(Names, layerName);
    }

    /// <summary>The name of a layer; "" for an unnamed layer or a number outside 0..31.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < SceneObject.LayerCount ? Names[layer] : "";

    /// <summary>The mask of the named layers; unknown and null names are ignored.</summary>
    public static int GetMask(params string?[]? layerNames)
    {
        int mask = 0;
        foreach (string? name in layerNames ?? [])
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Names a layer (a project setting); "" clears the name. Built-in names can be changed too.</summary>
    public static void SetLayerName(int layer, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (layer is < 0 or >= SceneObject.LayerCount)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be between 0 and 31.");
        }
        int holder = NameToLayer(name);
        if (name.Length > 0 && holder >= 0 && holder != layer)
        {
            throw new ArgumentException($"Layer {holder} is already named \"{name}\".", nameof(name));
        }
        Names[layer] = name;
    }

    /// <summary>Back to the engine's built-in names only.</summary>
    internal static void Reset()
    {
        Array.Fill(Names, "");
        BuiltinNames.CopyTo(Names, 0);
    }
}
