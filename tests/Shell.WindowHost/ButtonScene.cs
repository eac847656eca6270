using System.Drawing;
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Shell.Launcher;
using Velmora.TestSupport;
using Color = Velmora.Engine.Core.Color;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.WindowHost;

/// <summary>
/// The "button" scenario: a scene with a camera and a UI canvas holding a button with a label
/// and a UI script behaviour; the real pointer presses the button's centre, "button-pressed.png"
/// is saved while it is held, then it is released and "button-released.png" saved. The script
/// prints "SCRIPT hook" for each pointer hook it receives.
/// </summary>
public static class ButtonScene
{
    public static readonly RectangleF ButtonRect = new(380, 220, 200, 80);

    public static readonly Color PressedColor = new(0.9f, 0.2f, 0.2f);

    public static readonly Color LabelColor = new(0.1f, 0.1f, 0.1f);

    private const string Script = """
        function onpointerdown(e) print("SCRIPT onpointerdown") end
        function onpointerup(e) print("SCRIPT onpointerup") end
        function onpointerclick(e) print("SCRIPT onpointerclick") end
        """;

    public static bool Run(RaylibBackend backend, string output)
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.AddComponent<Camera>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas canvas = new SceneObject("Canvas") { Layer = LayerMask.UILayer }.AddComponent<Canvas>();

        var button = new SceneObject("StartButton") { Layer = LayerMask.UILayer };
        button.Transform.SetParent(canvas.Transform);
        button.AddComponent<Image>().Rect = ButtonRect;
        Button pressable = button.AddComponent<Button>();
        pressable.PressedColor = PressedColor;
        var label = new SceneObject("Label") { Layer = LayerMask.UILayer };
        label.Transform.SetParent(button.Transform);
        Text text = label.AddComponent<Text>();
        text.Rect = new RectangleF(0, 0, ButtonRect.Width, ButtonRect.Height);
        text.Font = TestFont.Load();
        text.Content = "开始游戏";
        text.FontSize = 32;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = LabelColor;

        // The attach sequence, with the script text given directly.
        button.SetActive(false);
        var host = button.AddComponent<LuaCallHost_UIHandler>();
        host.luaScript = new TextAsset("button_ui", System.Text.Encoding.UTF8.GetBytes(Script));
        button.SetActive(true);

        backend.Run(3);
        Vector2 window = Raylib_cs.Raylib.GetWindowPosition();
        using var pointer = new XTest();
        var centre = new Vector2(ButtonRect.X + (ButtonRect.Width / 2), ButtonRect.Y + (ButtonRect.Height / 2));
        pointer.MoveTo((int)(window.X + centre.X), (int)(window.Y + centre.Y));
        // The X server delivers the pointer's moves and presses when it gets to them: each step
        // waits for the engine to have it, then draws two more frames to show it.
        if (!Program.RunUntil(backend, () => Vector2.Distance(InputState.PointerPosition, new Vector2((int)centre.X, (int)centre.Y)) < 1f))
        {
            return false;
        }
        pointer.LeftButton(down: true);
        bool pressed = Program.RunUntil(backend, () => pressable.IsPointerDown);
        backend.Run(2);
        bool saved = pressed && backend.SaveScreenshot(Path.Combine(output, "button-pressed.png"));
        pointer.LeftButton(down: false);
        bool released = Program.RunUntil(backend, () => !pressable.IsPointerDown);
        backend.Run(2);
        return saved && released && backend.SaveScreenshot(Path.Combine(output, "button-released.png"));
    }
}
