using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The enabled renderers, with their world bounds, layers and per-camera visibility kept in
/// arrays beside them, so the cull walks contiguous memory. The bounds and layers are copied
/// again only after some transform, layer or renderer changed since the last copy.
/// </summary>
internal static class RendererRegistry
{
    private const int InitialCapacity = 64;

    private static readonly List<Renderer> Items = new();
    private static CullRecord[] _records = new CullRecord[InitialCapacity];
    private static Visibility[] _visibility = new Visibility[InitialCapacity];
    private static long _copiedTransformStamp = -1;
    private static long _copiedLayerStamp = -1;
    private static bool _dirty = true;

    public static List<Renderer> Renderers => Items;

    public static int Add(Renderer renderer)
    {
        int index = Items.Count;
        Items.Add(renderer);
        if (index == _records.Length)
        {
            Array.Resize(ref _records, _records.Length * 2);
            Array.Resize(ref _visibility, _records.Length);
        }
        _visibility[index] = new Visibility { Pass = -1 };
        _dirty = true;
        return index;
    }

    /// <summary>Removes the renderer at <paramref name="index"/>; the last one takes its place and is told its new index.</summary>
    public static void RemoveAt(int index)
    {
        int last = Items.Count - 1;
        if (index != last)
        {
            Renderer moved = Items[last];
            Items[index] = moved;
            _records[index] = _records[last];
            _visibility[index] = _visibility[last];
            moved.RegistryIndex = index;
        }
        Items.RemoveAt(last);
        _dirty = true;
    }

    /// <summary>A renderer's bounds or content changed without a transform change.</summary>
    public static void MarkDirty() => _dirty = true;

    public static bool WasVisible(int index, int pass, ulong cameraMask) =>
        index >= 0 && index < Items.Count && _visibility[index].Pass == pass && (_visibility[index].Cameras & cameraMask) != 0;

    /// <summary>Copies bounds and layers again when anything they depend on changed since the last copy.</summary>
    public static void Refresh()
    {
        long transformStamp = Transform.LastChangeStamp;
        long layerStamp = SceneObject.LayerChangeStamp;
        if (!_dirty && transformStamp == _copiedTransformStamp && layerStamp == _copiedLayerStamp)
        {
            return;
        }
        for (int i = 0; i < Items.Count; i++)
        {
            Renderer renderer = Items[i];
            _records[i] = new CullRecord(renderer.WorldBounds, renderer.HasContentSet ? renderer.SceneObject.Layer : -1);
        }
        _copiedTransformStamp = transformStamp;
        _copiedLayerStamp = layerStamp;
        _dirty = false;
    }

    public static ReadOnlySpan<CullRecord> Records => _records.AsSpan(0, Items.Count);

    public static Span<Visibility> VisibilityRecords => _visibility.AsSpan(0, Items.Count);

    public static void Reset()
    {
        foreach (Renderer renderer in Items)
        {
            renderer.RegistryIndex = -1;
        }
        Items.Clear();
        Array.Clear(_records);
        _dirty = true;
        _copiedTransformStamp = -1;
        _copiedLayerStamp = -1;
    }

    /// <summary>What the cull reads of one renderer: its world bounds and its layer (-1: nothing to draw).</summary>
    internal readonly struct CullRecord(Bounds bounds, int layer)
    {
        public readonly Bounds Bounds = bounds;
        public readonly int Layer = layer;
    }

    /// <summary>The last pass that drew a renderer, and one bit per camera slot that drew it then.</summary>
    internal struct Visibility
    {
        public int Pass;
        public ulong Cameras;
    }
}
