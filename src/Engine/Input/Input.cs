using System.Numerics;
using Velmora.Engine.UI;

namespace Velmora.Engine.Input;

/// <summary>
/// Pointer state as of the current engine frame. Backends, tests and scripts feed pointer
/// events (<see cref="FeedPress(Vector2)"/>, <see cref="FeedRelease(Vector2)"/>, <see cref="FeedMove"/>,
/// or a sampled <see cref="SetPointerState"/>, or a whole <see cref="PointerScript"/>); the frame
/// loop rolls them into the frame's state once per frame, in the order fed. Every event counts:
/// a press and a release inside one frame make that frame's button both down and up, and a
/// press that comes after a release of the same button in one frame waits for the next frame,
/// so two taps fed between two frames are two taps. The primary button is the left one; the
/// right and middle buttons have their own state (<see cref="GetButtonDown"/>).
/// </summary>
public static class Input
{
    private const int ButtonCount = 3;

    private static readonly List<PointerEvent> Pending = [];
    private static readonly ButtonState[] Buttons = new ButtonState[ButtonCount];
    private static bool _fedHeld;
    private static PointerScript? _script;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Where the primary button last went down.</summary>
    public static Vector2 PressPosition => Buttons[(int)PointerButton.Left].PressPosition;

    /// <summary>Whether more than one touch is tracked; kept for scripts that switch it.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>True in the frame in which the primary button went down.</summary>
    public static bool GetPrimaryButtonDown() => GetButtonDown(PointerButton.Left);

    /// <summary>True while the primary button is held (after this frame's events).</summary>
    public static bool GetPrimaryButton() => GetButton(PointerButton.Left);

    /// <summary>True in the frame in which the primary button was released.</summary>
    public static bool GetPrimaryButtonUp() => GetButtonUp(PointerButton.Left);

    /// <summary>True in the frame in which <paramref name="button"/> went down.</summary>
    public static bool GetButtonDown(PointerButton button) => Buttons[Index(button)].Pressed;

    /// <summary>True while <paramref name="button"/> is held (after this frame's events).</summary>
    public static bool GetButton(PointerButton button) => Buttons[Index(button)].Held;

    /// <summary>True in the frame in which <paramref name="button"/> was released.</summary>
    public static bool GetButtonUp(PointerButton button) => Buttons[Index(button)].Released;

    /// <summary>Where <paramref name="button"/> last went down.</summary>
    public static Vector2 GetPressPosition(PointerButton button) => Buttons[Index(button)].PressPosition;

    /// <summary>The pointer moved to <paramref name="position"/>.</summary>
    public static void FeedMove(Vector2 position) => Pending.Add(new PointerEvent(PointerEventKind.Move, position, PointerButton.Left));

    /// <summary>The primary button went down at <paramref name="position"/> (ignored while it is already down).</summary>
    public static void FeedPress(Vector2 position) => FeedPress(position, PointerButton.Left);

    /// <summary>The primary button came up at <paramref name="position"/> (ignored while it is up).</summary>
    public static void FeedRelease(Vector2 position) => FeedRelease(position, PointerButton.Left);

    /// <summary><paramref name="button"/> went down at <paramref name="position"/> (ignored while it is already down).</summary>
    public static void FeedPress(Vector2 position, PointerButton button)
    {
        Pending.Add(new PointerEvent(PointerEventKind.Press, position, Checked(button)));
        if (button == PointerButton.Left)
        {
            _fedHeld = true;
        }
    }

    /// <summary><paramref name="button"/> came up at <paramref name="position"/> (ignored while it is up).</summary>
    public static void FeedRelease(Vector2 position, PointerButton button)
    {
        Pending.Add(new PointerEvent(PointerEventKind.Release, position, Checked(button)));
        if (button == PointerButton.Left)
        {
            _fedHeld = false;
        }
    }

    /// <summary>A sampled state: a move, and a press or release when the held flag differs from the last one fed.</summary>
    public static void SetPointerState(Vector2 position, bool primaryHeld)
    {
        FeedMove(position);
        if (primaryHeld && !_fedHeld)
        {
            FeedPress(position);
        }
        else if (!primaryHeld && _fedHeld)
        {
            FeedRelease(position);
        }
    }

    /// <summary>Plays a pointer script from the next frame on, replacing one still playing.</summary>
    public static void Play(PointerScript script)
    {
        ArgumentNullException.ThrowIfNull(script);
        _script = script;
        script.Rewind();
    }

    /// <summary>True while a pointer script has steps left.</summary>
    public static bool IsPlaying => _script is { IsFinished: false };

    internal static void Roll()
    {
        if (_script is { } script)
        {
            script.FeedFrame();
            if (script.IsFinished)
            {
                _script = null;
            }
        }
        for (int i = 0; i < ButtonCount; i++)
        {
            Buttons[i].Pressed = false;
            Buttons[i].Released = false;
        }
        int used = 0;
        // Moves since the last button event; they go with a press that waits for the next frame.
        int movesFrom = 0;
        Vector2 beforeMoves = PointerPosition;
        for (; used < Pending.Count; used++)
        {
            PointerEvent pointerEvent = Pending[used];
            ref ButtonState button = ref Buttons[(int)pointerEvent.Button];
            if (pointerEvent.Kind == PointerEventKind.Move)
            {
                if (movesFrom == used)
                {
                    beforeMoves = PointerPosition;
                }
                PointerPosition = pointerEvent.Position;
                continue;
            }
            // A second tap of the button in this frame: it, the moves that led to it and everything
            // after it wait for the next frame.
            if (pointerEvent.Kind == PointerEventKind.Press && button.Released)
            {
                if (movesFrom < used)
                {
                    PointerPosition = beforeMoves;
                    used = movesFrom;
                }
                break;
            }
            PointerPosition = pointerEvent.Position;
            movesFrom = used + 1;
            if (pointerEvent.Kind == PointerEventKind.Press && !button.Held)
            {
                button.Held = true;
                button.Pressed = true;
                button.PressPosition = pointerEvent.Position;
            }
            else if (pointerEvent.Kind == PointerEventKind.Release && button.Held)
            {
                button.Held = false;
                button.Released = true;
            }
        }
        Pending.RemoveRange(0, used);
    }

    internal static void Reset()
    {
        Pending.Clear();
        _script = null;
        _fedHeld = false;
        Array.Clear(Buttons);
        PointerPosition = Vector2.Zero;
        MultiTouchEnabled = true;
    }

    private static int Index(PointerButton button) => (int)Checked(button);

    private static PointerButton Checked(PointerButton button) =>
        (uint)button < ButtonCount ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "Not a pointer button.");

    private enum PointerEventKind
    {
        Move,
        Press,
        Release,
    }

    private struct ButtonState
    {
        public bool Held;
        public bool Pressed;
        public bool Released;
        public Vector2 PressPosition;
    }

    private readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, PointerButton Button);
}
