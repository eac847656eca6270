using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// Pointer state as of the current engine frame. Backends, tests and scripts feed pointer
/// events (<see cref="FeedPress"/>, <see cref="FeedRelease"/>, <see cref="FeedMove"/>, or a
/// sampled <see cref="SetPointerState"/>, or a whole <see cref="PointerScript"/>); the frame loop
/// rolls them into the frame's state once per frame. Every event fed between two frames counts:
/// a press and a release inside one frame make that frame's button both down and up.
/// </summary>
public static class Input
{
    private static readonly List<PointerEvent> Pending = [];
    private static bool _fedHeld;
    private static bool _held;
    private static bool _pressedThisFrame;
    private static bool _releasedThisFrame;
    private static PointerScript? _script;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Where the primary button last went down.</summary>
    public static Vector2 PressPosition { get; private set; }

    /// <summary>Whether more than one touch is tracked; kept for scripts that switch it.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>True in the frame in which the primary button went down.</summary>
    public static bool GetPrimaryButtonDown() => _pressedThisFrame;

    /// <summary>True while the primary button is held (after this frame's events).</summary>
    public static bool GetPrimaryButton() => _held;

    /// <summary>True in the frame in which the primary button was released.</summary>
    public static bool GetPrimaryButtonUp() => _releasedThisFrame;

    /// <summary>The pointer moved to <paramref name="position"/>.</summary>
    public static void FeedMove(Vector2 position) => Pending.Add(new PointerEvent(PointerEventKind.Move, position));

    /// <summary>The primary button went down at <paramref name="position"/> (ignored while it is already down).</summary>
    public static void FeedPress(Vector2 position)
    {
        Pending.Add(new PointerEvent(PointerEventKind.Press, position));
        _fedHeld = true;
    }

    /// <summary>The primary button came up at <paramref name="position"/> (ignored while it is up).</summary>
    public static void FeedRelease(Vector2 position)
    {
        Pending.Add(new PointerEvent(PointerEventKind.Release, position));
        _fedHeld = false;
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
        _pressedThisFrame = false;
        _releasedThisFrame = false;
        foreach (PointerEvent pointerEvent in Pending)
        {
            PointerPosition = pointerEvent.Position;
            if (pointerEvent.Kind == PointerEventKind.Press && !_held)
            {
                _held = true;
                _pressedThisFrame = true;
                PressPosition = pointerEvent.Position;
            }
            else if (pointerEvent.Kind == PointerEventKind.Release && _held)
            {
                _held = false;
                _releasedThisFrame = true;
            }
        }
        Pending.Clear();
    }

    internal static void Reset()
    {
        Pending.Clear();
        _script = null;
        _fedHeld = false;
        _held = false;
        _pressedThisFrame = false;
        _releasedThisFrame = false;
        PointerPosition = Vector2.Zero;
        PressPosition = Vector2.Zero;
        MultiTouchEnabled = true;
    }

    private enum PointerEventKind
    {
        Move,
        Press,
        Release,
    }

    private readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);
}
