using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;

namespace Velmora.Engine.UI;

/// <summary>
/// The enabled canvases and elements, and their layout cached as one flat list in drawing order
/// (canvases by sorting order, then each canvas's hierarchy depth-first, parents before
/// children, siblings in order). The list is rebuilt only after a UI change or a transform
/// change, so a raycast is one pass over rectangles.
/// </summary>
internal static class UISystem
{
    private static readonly List<Canvas> Canvases = [];
    private static readonly HashSet<UIElement> Elements = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Entry> DrawOrder = [];
    // The raycast targets of DrawOrder, front to back, with their edges precomputed.
    private static readonly List<Target> Targets = [];
    private static readonly List<Canvas> SortedCanvases = [];
    private static int _version;
    private static int _builtVersion = -1;
    private static long _builtStamp = -1;
    private static int _builtWidth = -1;
    private static int _builtHeight = -1;

    public static void MarkChanged() => _version++;

    public static void Register(Canvas canvas)
    {
        if (!Canvases.Contains(canvas))
        {
            Canvases.Add(canvas);
        }
        MarkChanged();
    }

    public static void Unregister(Canvas canvas)
    {
        Canvases.Remove(canvas);
        MarkChanged();
    }

    public static void Register(UIElement element)
    {
        Elements.Add(element);
        MarkChanged();
    }

    public static void Unregister(UIElement element)
    {
        Elements.Remove(element);
        MarkChanged();
    }

    public static RectangleF ScreenRectOf(UIElement element)
    {
        Rebuild();
        foreach (Entry entry in DrawOrder)
        {
            if (ReferenceEquals(entry.Element, element))
            {
                return entry.ScreenRect;
            }
        }
        return ComputeScreenRect(element);
    }

    /// <summary>
    /// Every raycast target whose screen rectangle holds <paramref name="position"/>, front to
    /// back: the reverse of the drawing order (highest canvas first; within a canvas the element
    /// drawn last first, so children before their parents and later siblings before earlier ones).
    /// </summary>
    public static void RaycastAll(Vector2 position, List<RaycastResult> results)
    {
        Rebuild();
        float x = position.X;
        float y = position.Y;
        foreach (ref readonly Target target in CollectionsMarshal.AsSpan(Targets))
        {
            if (x >= target.Left && x < target.Right && y >= target.Top && y < target.Bottom)
            {
                ref readonly Entry entry = ref CollectionsMarshal.AsSpan(DrawOrder)[target.DrawIndex];
                results.Add(new RaycastResult((Graphic)entry.Element, entry.ScreenRect, position, entry.SortingOrder, results.Count));
            }
        }
    }

    public static void Draw(IRenderer renderer)
    {
        Rebuild();
        foreach (Entry entry in DrawOrder)
        {
            try
            {
                entry.Element.Draw(renderer, entry.ScreenRect);
            }
            catch (Exception exception)
            {
                LifecycleScheduler.LogStepFailure(entry.Element, "Draw", exception);
            }
        }
    }

    public static void Reset()
    {
        Canvases.Clear();
        Elements.Clear();
        DrawOrder.Clear();
        Targets.Clear();
        SortedCanvases.Clear();
        _version = 0;
        _builtVersion = -1;
        _builtStamp = -1;
        _builtWidth = -1;
        _builtHeight = -1;
    }

    private static void Rebuild()
    {
        // Layout follows the elements, the hierarchy and the screen, not poses: scene objects
        // moving every frame need no rebuild.
        long stamp = Transform.LastParentChangeStamp;
        if (_builtVersion == _version && _builtStamp == stamp && _builtWidth == Screen.Width && _builtHeight == Screen.Height)
        {
            return;
        }
        _builtVersion = _version;
        _builtStamp = stamp;
        _builtWidth = Screen.Width;
        _builtHeight = Screen.Height;
        DrawOrder.Clear();
        SortedCanvases.Clear();
        SortedCanvases.AddRange(Canvases);
        // Stable: equal sorting orders keep the order in which the canvases were enabled.
        for (int i = 1; i < SortedCanvases.Count; i++)
        {
            Canvas moving = SortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && SortedCanvases[j].SortingOrder > moving.SortingOrder)
            {
                SortedCanvases[j + 1] = SortedCanvases[j];
                j--;
            }
            SortedCanvases[j + 1] = moving;
        }
        foreach (Canvas canvas in SortedCanvases)
        {
            AddTree(canvas, canvas.Transform, new RectangleF(0, 0, Screen.Width, Screen.Height), isCanvasRoot: true);
        }
        Targets.Clear();
        for (int i = DrawOrder.Count - 1; i >= 0; i--)
        {
            Entry entry = DrawOrder[i];
            if (entry.IsTarget)
            {
                RectangleF rect = entry.ScreenRect;
                Targets.Add(new Target(rect.Left, rect.Top, rect.Right, rect.Bottom, i));
            }
        }
    }

    private static void AddTree(Canvas canvas, Transform node, RectangleF parentRect, bool isCanvasRoot)
    {
        SceneObject obj = node.SceneObject;
        if (!isCanvasRoot && obj.GetComponent<Canvas>() is { } nested && Canvases.Contains(nested))
        {
            // A canvas below a canvas draws on its own.
            return;
        }
        RectangleF own = parentRect;
        foreach (Component component in obj.Components)
        {
            if (component is UIElement element && Elements.Contains(element))
            {
                var rect = new RectangleF(parentRect.X + element.Rect.X, parentRect.Y + element.Rect.Y, element.Rect.Width, element.Rect.Height);
                DrawOrder.Add(new Entry(element, rect, element is Graphic { RaycastTarget: true }, canvas.SortingOrder));
                own = rect;
            }
        }
        foreach (Transform child in node.Children)
        {
            AddTree(canvas, child, own, isCanvasRoot: false);
        }
    }

    // For an element not in the layout (no canvas, or disabled): its rectangle as if it were.
    private static RectangleF ComputeScreenRect(UIElement element)
    {
        RectangleF rect = element.Rect;
        for (Transform? t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIElement>() is { } above)
            {
                rect.Offset(above.Rect.Location);
            }
            if (t.SceneObject.GetComponent<Canvas>() is not null)
            {
                break;
            }
        }
        return rect;
    }

    private readonly record struct Target(float Left, float Top, float Right, float Bottom, int DrawIndex);

    private readonly record struct Entry(UIElement Element, RectangleF ScreenRect, bool IsTarget, int SortingOrder);
}
