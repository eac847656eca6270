using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The enabled renderers, with their world bounds, layers and per-camera visibility kept in
/// arrays beside them, so the cull walks contiguous memory. Between culls only the entries of
/// renderers that changed are copied again: those added or whose content changed, and those on
/// a moved transform (or below one) or an object whose layer changed.
/// </summary>
internal static class RendererRegistry
{
    private const int InitialCapacity = 64;

    // Bounds what the list holds between culls; past it every entry is copied.
    private const int TrackedChanges = 4096;

    private static readonly List<Renderer> Items = new();
    private static readonly ChangeQueue<Renderer> ChangedRenderers = new(TrackedChanges);
    // The hierarchy walk below a moved transform, kept to avoid a fresh stack per refresh.
    private static readonly Stack<Transform> Walk = new();
    private static CullRecord[] _records = new CullRecord[InitialCapacity];
    private static Visibility[] _visibility = new Visibility[InitialCapacity];
    private static bool _copyAll = true;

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
        ChangedRenderers.Add(renderer);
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
            // The moved entry is as current as it was; a pending refresh finds it by its new index.
            _records[index] = _records[last];
            _visibility[index] = _visibility[last];
            moved.RegistryIndex = index;
        }
        Items.RemoveAt(last);
    }

    /// <summary>The renderer's bounds or content changed without a transform change.</summary>
    public static void MarkDirty(Renderer renderer) => ChangedRenderers.Add(renderer);

    public static bool WasVisible(int index, int pass, ulong cameraMask) =>
        index >= 0 && index < Items.Count && _visibility[index].Pass == pass && (_visibility[index].Cameras & cameraMask) != 0;

    /// <summary>Copies again the bounds and layers of the renderers changed since the last refresh.</summary>
    public static void Refresh()
    {
        ChangeQueue<Transform> transforms = Transform.Changed;
        if (!_copyAll && transforms.IsEmpty && ChangedRenderers.IsEmpty)
        {
            return;
        }
        ReadOnlySpan<Transform> moved = transforms.Pending;
        ReadOnlySpan<Renderer> changed = ChangedRenderers.Pending;
        if (_copyAll || transforms.Overflowed || ChangedRenderers.Overflowed || moved.Length + changed.Length >= Items.Count)
        {
            for (int i = 0; i < Items.Count; i++)
            {
                Copy(Items[i], i);
            }
        }
        else
        {
            foreach (Renderer renderer in changed)
            {
                if (renderer.RegistryIndex >= 0)
                {
                    Copy(renderer, renderer.RegistryIndex);
                }
            }
            foreach (Transform transform in moved)
            {
                CopyBelow(transform);
            }
        }
        transforms.Clear();
        ChangedRenderers.Clear();
        _copyAll = false;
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
        Walk.Clear();
        ChangedRenderers.Clear();
        _copyAll = true;
    }

    private static void Copy(Renderer renderer, int index) =>
        _records[index] = new CullRecord(renderer.WorldBounds, renderer.HasContentSet ? renderer.SceneObject.Layer : -1);

    // A transform's change moves every renderer on it and on its descendants.
    private static void CopyBelow(Transform root)
    {
        Walk.Push(root);
        while (Walk.Count > 0)
        {
            Transform transform = Walk.Pop();
            List<Component> components = transform.SceneObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Renderer { RegistryIndex: >= 0 } renderer)
                {
                    Copy(renderer, renderer.RegistryIndex);
                }
            }
            List<Transform> children = transform.ChildList;
            for (int i = 0; i < children.Count; i++)
            {
                Walk.Push(children[i]);
            }
        }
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
