namespace Velmora.Engine.Rendering;

/// <summary>
/// Size of the frame the cameras draw into, in pixels. The window backend sets it from its
/// window every frame; without a window (headless runs, tests) it stays at the default size
/// unless set.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 960;

    public const int DefaultHeight = 540;

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>Sets the frame size; backends call it, tests use it to fix the size they reason about.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    internal static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
    }
}
