/*
 * Builds a canvas with one backdrop, ten panels and their items, then times two ways of counting
 * what lies under one fixed point. Setup keeps the screen rectangle of each image as it is added,
 * so both benchmarks work on the same geometry. Raycast goes through the event system and returns
 * the number of results, while BareLoop tests the stored rectangles directly. Setup compares the
 * two counts before anything is measured.
 */
using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;

namespace Velmora.Bench.Engine;

/// <summary>
/// The event system's raycast over 200 UI elements beside a bare loop testing the same 200
/// screen rectangles (goal: within 1.5x).
/// </summary>
[MemoryDiagnoser]
public class UIRaycastBenchmarks
{
    private const int ElementCount = 200;

    private readonly List<RaycastResult> _results = [];
    private readonly PointerEventData _pointer = new() { Position = new Vector2(130, 95) };
    private RectangleF[] _rects = [];
    private EventSystem? _system;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        _system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // Ten panels of 19 items, plus the panels themselves and a backdrop: a few overlap the point.
        var rects = new List<RectangleF>();
        Transform panelParent = canvas.Transform;
        Image backdrop = Add("backdrop", new RectangleF(0, 0, 960, 540), canvas.Transform);
        rects.Add(backdrop.ScreenRect);
        for (int p = 0; p < 10; p++)
        {
            Image panel = Add($"panel{p}", new RectangleF(p * 90, 40, 85, 400), panelParent);
            rects.Add(panel.ScreenRect);
            // The cap matters in the last panel: a backdrop and ten full panels would make 1 + 10
            // * 20 = 201 rectangles, so panel 9 stops after 18 items.
            for (int i = 0; i < 19 && rects.Count < ElementCount; i++)
            {
                Image item = Add($"item{p}.{i}", new RectangleF(5, 5 + (i * 20), 75, 18), panel.Transform);
                rects.Add(item.ScreenRect);
            }
        }
        _rects = [.. rects];
        // Only the number of hits is compared, not which elements were hit or their order.
        if (Raycast() != BareLoop() || _rects.Length != ElementCount)
        {
            throw new InvalidOperationException("the raycast and the bare loop disagree");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark(Baseline = true)]
    public int Raycast()
    {
        _system!.RaycastAll(_pointer, _results);
        return _results.Count;
    }

    [Benchmark]
    public int BareLoop()
    {
        int hits = 0;
        Vector2 point = _pointer.Position;
        foreach (RectangleF rect in _rects)
        {
            // Left and top edges count as inside, right and bottom edges do not: panel 1 spans x
            // from 90 up to but not including 175.
            if (point.X >= rect.X && point.X < rect.Right && point.Y >= rect.Y && point.Y < rect.Bottom)
            {
                hits++;
            }
        }
        return hits;
    }

    private static Image Add(string name, RectangleF rect, Transform parent)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent);
        Image image = obj.AddComponent<Image>();
        image.Rect = rect;
        return image;
    }
}
