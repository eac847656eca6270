using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Shell.Scene;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Bench.Scene;

/// <summary>
/// One engine frame of a scene with a ClickEvent, a UI event system and a small canvas, the
/// pointer over a layer-7 box: idle (goal: 0 B, the per-frame steps and the UI raycast
/// allocate nothing), or with the button held (the pointer-over-UI test's new record each frame).
/// </summary>
[MemoryDiagnoser]
public class ClickEventBenchmarks
{
    [Params("Idle", "Held")]
    public string Pointer { get; set; } = "Idle";

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        Screen.SetSize(400, 300);
        Camera camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var cat = new SceneObject("cat") { Layer = SceneLayers.Cat };
        cat.Transform.Position = new Vector3(0, 0, 10);
        cat.AddComponent<BoxCollider>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas canvas = new SceneObject("Canvas") { Layer = LayerMask.UILayer }.AddComponent<Canvas>();
        for (int i = 0; i < 10; i++)
        {
            var panel = new SceneObject("panel" + i) { Layer = LayerMask.UILayer };
            panel.Transform.SetParent(canvas.Transform);
            panel.AddComponent<Image>().Rect = new RectangleF(i * 30, 0, 25, 25);
        }
        new SceneObject("input").AddComponent<ClickEvent>();
        Vector3 onCat = camera.WorldToScreenPoint(cat.Transform.Position);
        InputState.SetPointerState(new Vector2(onCat.X, onCat.Y), Pointer == "Held");
        // Starts, the press frame and the layout are behind us: measured frames are steady state.
        FrameLoop.Step(1.0 / 60.0);
        FrameLoop.Step(1.0 / 60.0);
    }

    [GlobalCleanup]
    public void Cleanup() => FrameLoop.Reset();

    [Benchmark]
    public void Step() => FrameLoop.Step(1.0 / 60.0);
}
