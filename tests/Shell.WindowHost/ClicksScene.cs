using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using System.Reflection;
using Velmora.Engine.Backends;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Scripting;
using Velmora.Shell.Scene;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.WindowHost;

/// <summary>
/// The "clicks" scenario: a UI button, a long-press button and a layer-7 box under a ClickEvent;
/// the real pointer (XTest) sends <see cref="Clicks"/> clicks with no time between press and
/// release, then as many 50 ms presses, at the button and at the box, and right-button presses at
/// the long-press button. Each click waits for its count under a cap; the first one that never
/// arrives ends its series. Prints "COUNT series what n" for each count.
/// </summary>
public static class ClicksScene
{
    public const int Clicks = 20;

    public static readonly RectangleF ButtonRect = new(60, 60, 200, 80);

    public static readonly RectangleF HoldRect = new(60, 300, 200, 80);

    private static readonly TimeSpan HeldPress = TimeSpan.FromMilliseconds(50);

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private static readonly Dictionary<string, int> Counts = [];

    public static bool Run(RaylibBackend backend)
    {
        Camera camera = new SceneObject("Main Camera").AddComponent<Camera>();
        var box = new SceneObject("cat") { Layer = SceneLayers.Cat };
        box.Transform.Position = new Vector3(3, 0, 10);
        box.AddComponent<BoxCollider>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas canvas = new SceneObject("Canvas") { Layer = LayerMask.UILayer }.AddComponent<Canvas>();
        Button button = AddUI<Button>(canvas, "button", ButtonRect);
        button.OnClick.AddListener(() => Count("Button"));
        LongPressedButton hold = AddUI<LongPressedButton>(canvas, "hold", HoldRect);
        hold.frames = 3;
        hold.onClick.AddListener(() => Count("onClick"));
        hold.onLongPressBegin.AddListener(() => Count("onLongPressBegin"));
        hold.onLongPressEnd.AddListener(() => Count("onLongPressEnd"));
        typeof(ClickEvent).GetField(HotPatch.HookFieldName("fanBtnClicked"), BindingFlags.NonPublic | BindingFlags.Static)!
            .SetValue(null, (Action<ClickEvent, object?, float, Vector3>)((_, _, code, _) => Count($"ClickEvent {code}")));
        new SceneObject("input").AddComponent<ClickEvent>();

        Vector3 boxPoint = camera.WorldToScreenPoint(box.Transform.Position);
        Vector2 atBox = new(boxPoint.X, boxPoint.Y);
        Vector2 atButton = Centre(ButtonRect);
        Vector2 atHold = Centre(HoldRect);
        using var pointer = new XTest();
        bool ready = true;
        foreach (bool zeroDelay in new[] { true, false })
        {
            string kind = zeroDelay ? "zero-delay" : "50ms";
            ready &= Series(backend, pointer, atButton, $"button.{kind}", XTest.LeftButtonNumber, zeroDelay, "Button", "ClickEvent -998");
            ready &= Series(backend, pointer, atBox, $"box.{kind}", XTest.LeftButtonNumber, zeroDelay, "ClickEvent 0");
        }
        ready &= Series(backend, pointer, atHold, "hold.right.zero-delay", XTest.RightButtonNumber, zeroDelay: true, "onClick");

        // A right-button hold past the long-press threshold, then its release.
        ready &= MoveTo(backend, pointer, atHold);
        Counts.Clear();
        pointer.Button(XTest.RightButtonNumber, down: true);
        RunUntil(backend, () => Get("onLongPressBegin") >= 1);
        pointer.Button(XTest.RightButtonNumber, down: false);
        RunUntil(backend, () => Get("onLongPressEnd") >= 1);
        Print("hold.right.long", "onLongPressBegin", "onLongPressEnd", "onClick");
        return ready;
    }

    // Sends the clicks of one series one at a time, each once the last one has been counted.
    private static bool Series(RaylibBackend backend, XTest pointer, Vector2 at, string series, uint xButton, bool zeroDelay, params string[] counted)
    {
        if (!MoveTo(backend, pointer, at))
        {
            return false;
        }
        Counts.Clear();
        for (int sent = 1; sent <= Clicks; sent++)
        {
            if (zeroDelay)
            {
                pointer.Click(xButton);
            }
            else
            {
                pointer.Button(xButton, down: true);
                var held = Stopwatch.StartNew();
                RunUntil(backend, () => held.Elapsed >= HeldPress);
                pointer.Button(xButton, down: false);
            }
            int expected = sent;
            if (!RunUntil(backend, () => counted.All(what => Get(what) >= expected)))
            {
                break;
            }
        }
        // A few more frames would show a count past the clicks sent (a press seen twice).
        var settle = Stopwatch.StartNew();
        RunUntil(backend, () => settle.Elapsed >= TimeSpan.FromMilliseconds(200));
        Print(series, counted);
        return true;
    }

    // Moves the real pointer to a window point and waits until the engine has it there.
    private static bool MoveTo(RaylibBackend backend, XTest pointer, Vector2 at)
    {
        Vector2 window = Raylib_cs.Raylib.GetWindowPosition();
        pointer.MoveTo((int)(window.X + at.X), (int)(window.Y + at.Y));
        return RunUntil(backend, () => Vector2.Distance(InputState.PointerPosition, new Vector2((int)at.X, (int)at.Y)) < 1f);
    }

    private static bool RunUntil(RaylibBackend backend, Func<bool> done)
    {
        var waited = Stopwatch.StartNew();
        while (!done())
        {
            if (waited.Elapsed > Patience || backend.Run(1) == 0)
            {
                return false;
            }
        }
        return true;
    }

    private static T AddUI<T>(Canvas canvas, string name, RectangleF rect)
        where T : Selectable, new()
    {
        var obj = new SceneObject(name) { Layer = LayerMask.UILayer };
        obj.Transform.SetParent(canvas.Transform);
        obj.AddComponent<Image>().Rect = rect;
        return obj.AddComponent<T>();
    }

    private static Vector2 Centre(RectangleF rect) => new(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

    private static void Count(string what) => Counts[what] = Get(what) + 1;

    private static int Get(string what) => Counts.GetValueOrDefault(what);

    private static void Print(string series, params string[] counted)
    {
        foreach (string what in counted)
        {
            Console.WriteLine($"COUNT {series} {what} {Get(what)}");
        }
    }
}
