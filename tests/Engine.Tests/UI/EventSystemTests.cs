/*
 * Drives the UI event system with scripted or directly fed pointer input and compares the
 * resulting events with an expected sequence. Each test builds images under one canvas, attaches
 * Handlers with Watch, and steps FrameLoop so that the input is dispatched. All watched objects
 * write to the same _log, which makes the order of events across different elements testable. Two
 * tests work differently: one calls RaycastAll directly, and the last renders a frame into a
 * RecordingRenderer and checks its draw commands.
 */
using System.Drawing;
using System.Numerics;
using Velmora.Engine.Backends;
using Velmora.Engine.Input;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Color = Velmora.Engine.Core.Color;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Tests.UI;

public sealed class EventSystemTests : EngineTestBase
{
    private readonly List<string> _log = [];
    private readonly EventSystem _system;
    private readonly Canvas _canvas;

    public EventSystemTests()
    {
        // RaycastNames goes through EventSystem.Current, so an event system has to exist before a
        // test uses it.
        _system = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// The rectangle is relative to the parent element: a child at (20, 20) inside a parent at (20,
    /// 20) starts at (40, 40) on the screen. Without a parent the image goes directly under the
    /// canvas.
    /// </summary>
    private Image AddImage(string name, RectangleF rect, Transform? parent = null, int layer = 5)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.SetParent(parent ?? _canvas.Transform);
        Image image = obj.AddComponent<Image>();
        image.Rect = rect;
        return image;
    }

    private Handlers Watch(Component on)
    {
        Handlers handlers = on.SceneObject.AddComponent<Handlers>();
        // Replaces the component's own list with the shared one; without this its events would not
        // show up in _log.
        handlers.Log = _log;
        return handlers;
    }

    /// <summary>
    /// Keeps the order in which RaycastAll lists its hits and writes each as "name:layer", so one
    /// comparison covers both order and layer.
    /// </summary>
    private static List<string> RaycastNames(Vector2 at)
    {
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData { Position = at }, results);
        return [.. results.Select(r => $"{r.SceneObject!.Name}:{r.SceneObject.Layer}")];
    }

    private static void Run(string pointerScript)
    {
        InputState.Play(PointerScript.Parse(pointerScript));
        while (InputState.IsPlaying)
        {
            FrameLoop.Step(0.1);
        }
        // One more frame after playback has ended, so that input from the script's last action
        // still gets a frame to be handled in.
        FrameLoop.Step(0.1);
    }

    [Fact]
    public void RaycastsListEveryTargetFrontToBack_WithLayers()
    {
        Image panel = AddImage("panel", new RectangleF(0, 0, 200, 200));
        AddImage("first", new RectangleF(10, 10, 50, 50), panel.Transform);
        Image second = AddImage("second", new RectangleF(20, 20, 50, 50), panel.Transform, layer: 0);
        AddImage("grandchild", new RectangleF(20, 20, 10, 10), second.Transform);
        Image hidden = AddImage("hidden", new RectangleF(0, 0, 300, 300), panel.Transform);
        // This image covers all three points tested below, so its absence from the results shows
        // that RaycastTarget is respected.
        hidden.RaycastTarget = false;
        var overlay = new SceneObject("Overlay").AddComponent<Canvas>();
        overlay.SortingOrder = 2;
        AddImage("popup", new RectangleF(40, 40, 10, 10), overlay.Transform);

        // Point (45, 45): popup (higher canvas), then second's grandchild (40..50), second, first, panel.
        Assert.Equal(["popup:5", "grandchild:5", "second:0", "first:5", "panel:5"], RaycastNames(new Vector2(45, 45)));
        Assert.Equal(["panel:5"], RaycastNames(new Vector2(150, 150)));
        // Inside "hidden", which is 300 wide, but outside the panel, which ends at 200.
        Assert.Empty(RaycastNames(new Vector2(250, 250)));

        // Deactivating "second" takes its grandchild out as well, while "popup" goes because its
        // canvas component is disabled, although its object stays active.
        second.SceneObject.SetActive(false);
        overlay.Enabled = false;
        Assert.Equal(["first:5", "panel:5"], RaycastNames(new Vector2(45, 45)));

        // Without a canvas above them, the panel and its children can no longer be hit.
        panel.Transform.SetParent(null);
        Assert.Empty(RaycastNames(new Vector2(45, 45)));
    }

    [Fact]
    public void ATapInOneFrameClicksTheButton_AndPressingSelectsIt()
    {
        Image image = AddImage("button", new RectangleF(100, 100, 80, 40));
        Button button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Watch(image);

        // The press and the release come from one script action, and neither may be lost even when
        // both fall into the same frame.
        Run("click 120 110");

        Assert.Equal(1, clicks);
        Assert.Equal(["enter button", "down button", "up button", "click button"], _log);
        Assert.Same(image.SceneObject, _system.CurrentSelectedGameObject);

        // The second click must leave the count at 1, and the image must take on the disabled
        // colour.
        button.Interactable = false;
        Run("click 120 110");
        Assert.Equal(1, clicks);
        Assert.Equal(button.DisabledColor, image.Tint);
    }

    [Fact]
    public void RightAndMiddlePressesReachTheHandlersAsTheirOwnButtons_ButPressNoButtonOrSelectable()
    {
        Image image = AddImage("button", new RectangleF(100, 100, 80, 40));
        Button button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Watch(image);
        var at = new Vector2(120, 110);

        // Fed directly and not through a script, so that the pointer button can be chosen.
        InputState.FeedMove(at);
        InputState.FeedPress(at, PointerButton.Right);
        FrameLoop.Step(0.1);
        // Checked while the right button is still held; after the release it would be false in any
        // case.
        Assert.False(button.IsPointerDown);
        InputState.FeedRelease(at, PointerButton.Right);
        // Press and release reach the same frame here, and both must still be delivered, in this
        // order.
        InputState.FeedPress(at, PointerButton.Middle);
        InputState.FeedRelease(at, PointerButton.Middle);
        FrameLoop.Step(0.1);

        Assert.Equal(
            ["enter button", "down:Right button", "up:Right button", "click:Right button", "down:Middle button", "up:Middle button", "click:Middle button"],
            _log);
        Assert.Equal(0, clicks);
        Assert.Null(_system.CurrentSelectedGameObject);
        // Handling the other buttons must not leave the event system's own pointer data set to one
        // of them.
        Assert.Equal(PointerButton.Left, _system.PointerData.Button);
    }

    [Fact]
    public void AButtonShowsItsPressedColourWhileHeld_AndAPressEndingElsewhereIsNoClick()
    {
        Image image = AddImage("button", new RectangleF(100, 100, 80, 40));
        Button button = image.SceneObject.AddComponent<Button>();
        button.PressedColor = new Color(1, 0, 0);
        Image other = AddImage("other", new RectangleF(300, 100, 80, 40));
        Watch(image);
        Watch(other);

        // The script has no release, so the button is still held when it ends and the pressed
        // colour can be seen after one frame.
        InputState.Play(PointerScript.Parse("press 120 110"));
        FrameLoop.Step(0.1);
        Assert.Equal(new Color(1, 0, 0), image.Tint);
        Assert.True(button.IsPointerDown);

        // Continues the press begun by the first script; the release comes while the pointer is
        // over "other".
        Run("move 320 110; wait 1; release");

        // The release goes to the element that was pressed, not to the one under the pointer, and
        // neither of them gets a click.
        Assert.Equal(["enter button", "down button", "exit button", "enter other", "up button"], _log);
        Assert.Equal(button.NormalColor, image.Tint);
    }

    [Fact]
    public void ADragCrossingElementsGoesToTheElementWhereItBegan()
    {
        Image left = AddImage("left", new RectangleF(0, 0, 100, 100));
        Image right = AddImage("right", new RectangleF(100, 0, 100, 100));
        // Drags only decides whether drag events are logged; the component implements the drag
        // interfaces either way.
        Watch(left).Drags = true;
        Watch(right).Drags = true;

        // Starting from x = 50, the moves reach distances of 5, 30 and 100 pixels, and the last
        // one passes the border between the images at x = 100.
        Run("press 50 50; wait 1; move 55 50; wait 1; move 80 50; wait 1; move 150 50; wait 1; release");

        // The release over "right" still goes to "left", as "up" and then "enddrag", with no
        // click.
        Assert.Equal(
            // 5 pixels is under the threshold; the drag begins on the second move, and crossing into "right" comes before that frame's drag.
            ["enter left", "down left", "begindrag left", "drag left", "exit left", "enter right", "drag left", "up left", "enddrag left"],
            _log);
    }

    [Fact]
    public void HandlersAreFoundUpTheHierarchy_AndPointerOverUITellsAnyHit()
    {
        // The point (15, 15) hits the icon, which has no handlers, so each event passes up to the
        // panel as its nearest ancestor with one.
        Image panel = AddImage("panel", new RectangleF(0, 0, 200, 200));
        Image icon = AddImage("icon", new RectangleF(10, 10, 20, 20), panel.Transform);
        Watch(panel);

        Run("click 15 15");

        Assert.Equal(["enter panel", "down panel", "up panel", "click panel"], _log);
        Assert.True(_system.IsPointerOverGameObject());
        // (500, 500) lies outside both images, so the pointer leaves the panel and is over no UI
        // element.
        Run("move 500 500");
        Assert.False(_system.IsPointerOverGameObject());
        Assert.Contains("exit panel", _log);
        _ = icon;
    }

    [Fact]
    public void TheCanvasDrawsInOrderWithTintsAndAlignedText()
    {
        Screen.SetSize(400, 300);
        Image back = AddImage("back", new RectangleF(10, 20, 200, 100));
        back.Color = new Color(0, 0, 1);
        var textObject = new SceneObject("label");
        textObject.Transform.SetParent(back.Transform);
        Text text = textObject.AddComponent<Text>();
        text.Rect = new RectangleF(0, 0, 200, 100);
        text.Font = TestFont.Load();
        text.Content = "开始";
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleCenter;
        var renderer = new RecordingRenderer(400, 300);

        Graphics.RenderFrame(renderer);

        // The parent is drawn before its child, so the label appears on top of the blue rectangle.
        Assert.Equal([DrawCommandKind.Clear, DrawCommandKind.FillRectangle, DrawCommandKind.DrawText], renderer.Commands.Select(c => c.Kind));
        Assert.Equal(new RectangleF(10, 20, 200, 100), renderer.Commands[1].Area);
        Assert.Equal(new Color(0, 0, 1), renderer.Commands[1].Color);
        DrawCommand drawn = renderer.Commands[2];
        Vector2 size = text.Font.MeasureText("开始", 20);
        // The label starts at its parent's corner (10, 20), and half of the space left over on
        // each axis is added. A text measuring 40 by 20, for example, would be drawn at (10 + 80,
        // 20 + 40) = (90, 60).
        Assert.Equal(new Vector2(10 + ((200 - size.X) / 2), 20 + ((100 - size.Y) / 2)), drawn.Position);
    }

    /// <summary>
    /// Records each pointer event as a line made of the event and the object's name, which is the
    /// form the expected lists are written in.
    /// </summary>
    private sealed class Handlers : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Log { get; set; } = [];

        public bool Drags { get; set; }

        public void OnPointerEnter(PointerEventData eventData) => Log.Add("enter " + Name);

        public void OnPointerExit(PointerEventData eventData) => Log.Add("exit " + Name);

        public void OnPointerDown(PointerEventData eventData) => Log.Add(Tagged("down", eventData) + Name);

        public void OnPointerUp(PointerEventData eventData) => Log.Add(Tagged("up", eventData) + Name);

        public void OnPointerClick(PointerEventData eventData) => Log.Add(Tagged("click", eventData) + Name);

        /// <summary>
        /// The left button stays unmarked, giving "down button", while others are named, giving
        /// "down:Right button". Enter and exit do not use this, since they carry no button in the
        /// log.
        /// </summary>
        private static string Tagged(string what, PointerEventData eventData) =>
            eventData.Button == PointerButton.Left ? what + " " : $"{what}:{eventData.Button} ";

        public void OnBeginDrag(PointerEventData eventData) => Add("begindrag ");

        public void OnDrag(PointerEventData eventData) => Add("drag ");

        public void OnEndDrag(PointerEventData eventData) => Add("enddrag ");

        private void Add(string what)
        {
            // Without this switch a test that moves while holding, such as the one from x = 120 to
            // 320, would find drag lines in its log as well.
            if (Drags)
            {
                Log.Add(what + Name);
            }
        }
    }
}
