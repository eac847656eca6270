using System.Numerics;

namespace Velmora.Engine.Input;

/// <summary>
/// Pointer state as of the current engine frame. Backends (and tests) feed it with
/// <see cref="SetPointerState"/>; the frame loop rolls it once per frame.
/// </summary>
public static class Input
{
    private static Vector2 _fedPosition;
    private static bool _fedHeld;
    private static bool _held;
    private static bool _pressedThisFrame;
    private static bool _releasedThisFrame;

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Whether more than one touch is tracked; kept for scripts that switch it.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>True in the frame in which the primary button went down.</summary>
    public static bool GetPrimaryButtonDown() => _pressedThisFrame;

    /// <summary>True while the primary button is held.</summary>
    public static bool GetPrimaryButton() => _held;

    /// <summary>True in the frame in which the primary button was released.</summary>
    public static bool GetPrimaryButtonUp() => _releasedThisFrame;

    /// <summary>Feeds the pointer state that the next frame reads.</summary>
    public static void SetPointerState(Vector2 position, bool primaryHeld)
    {
        _fedPosition = position;
        _fedHeld = primaryHeld;
    }

    internal static void Roll()
    {
        PointerPosition = _fedPosition;
        _pressedThisFrame = _fedHeld && !_held;
        _releasedThisFrame = !_fedHeld && _held;
        _held = _fedHeld;
    }

    internal static void Reset()
    {
        _fedPosition = Vector2.Zero;
        _fedHeld = false;
        _held = false;
        _pressedThisFrame = false;
        _releasedThisFrame = false;
        PointerPosition = Vector2.Zero;
        MultiTouchEnabled = true;
    }
}
