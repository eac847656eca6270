using System.Runtime.InteropServices;

namespace Velmora.Shell.WindowHost;

/// <summary>Real pointer input on the X display through the XTest extension, as a person's mouse would give it.</summary>
internal sealed class XTest : IDisposable
{
    public const uint LeftButtonNumber = 1;

    public const uint RightButtonNumber = 3;

    private readonly IntPtr _display;

    public XTest()
    {
        _display = XOpenDisplay(IntPtr.Zero);
        if (_display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the X display named by DISPLAY");
        }
    }

    /// <summary>Moves the pointer to a point of the screen.</summary>
    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(_display, -1, x, y, 0);
        XFlush(_display);
    }

    /// <summary>Presses or releases the left button.</summary>
    public void LeftButton(bool down) => Button(LeftButtonNumber, down);

    /// <summary>Presses or releases an X button (1 left, 2 middle, 3 right).</summary>
    public void Button(uint button, bool down)
    {
        XTestFakeButtonEvent(_display, button, down ? 1 : 0, 0);
        XFlush(_display);
    }

    /// <summary>A press and its release sent together, with no time between them (a touchpad tap, an automation tool's click).</summary>
    public void Click(uint button)
    {
        XTestFakeButtonEvent(_display, button, 1, 0);
        XTestFakeButtonEvent(_display, button, 0, 0);
        XFlush(_display);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
