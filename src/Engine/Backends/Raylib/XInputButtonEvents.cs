using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine.UI;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Backends;

/// <summary>
/// Every press and release of the left, right and middle buttons that reaches the window, in the
/// order the X server saw them, fed to the input state as events. GLFW reports one button state
/// per frame, so a press and release inside one frame never showed; this reads the XInput2 raw
/// button events, which the server sends to every client that asks (core button presses go to
/// one client per window only), on an X connection of its own. A raw event tells no window: a
/// press counts when the window is the one under the pointer then (our process's window by its
/// _NET_WM_PID, GLFW sets it), and its release counts wherever the pointer is, as the X server's
/// implicit grab gives a window the release of a press it took. Positions are the pointer's when
/// the frame reads the event. Main thread only.
/// </summary>
internal sealed unsafe partial class XInputButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string XInput = "libXi.so.6";

    private const int GenericEvent = 35;
    private const int MappingNotify = 34;
    private const int MappingPointer = 2;
    private const int RawButtonPress = 15; // XI_RawButtonPress
    private const int RawButtonRelease = 16; // XI_RawButtonRelease
    private const int AllMasterDevices = 1; // XIAllMasterDevices: one event per press, whichever mouse made it
    private const nuint CardinalAtom = 6; // XA_CARDINAL
    private const int ButtonMapSize = 256;

    // The X errors of our own connection (a window gone between two queries) are ours to ignore;
    // Xlib's default handler would end the process. Errors of GLFW's connection go on as before.
    private static delegate* unmanaged<IntPtr, IntPtr, int> _previousErrorHandler;
    private static bool _errorHandlerSet;
    private static IntPtr _ownDisplay;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly nuint _root;
    private readonly nuint _pidAtom;
    private readonly byte[] _buttonMap = new byte[ButtonMapSize];
    private readonly bool[] _fedDown = new bool[3];
    private int _mappedButtons;
    private nuint _window;
    private bool _disposed;

    private XInputButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
        _root = XDefaultRootWindow(display);
        _pidAtom = XInternAtom(display, "_NET_WM_PID", onlyIfExists: 0);
        ReadButtonMap();
    }

    /// <summary>
    /// A reader on its own connection to the display named by DISPLAY, or null with the reason
    /// (no X display, no libXi, or a server without XInput 2.1) when there is none.
    /// </summary>
    public static XInputButtonEvents? TryOpen(out string? reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "not an X11 system";
            return null;
        }
        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            reason = $"{X11} is not installed";
            return null;
        }
        if (display == IntPtr.Zero)
        {
            reason = "no X display (DISPLAY is not set or cannot be reached)";
            return null;
        }
        reason = SelectRawButtons(display, out int opcode);
        if (reason is not null)
        {
            XCloseDisplay(display);
            return null;
        }
        InstallErrorHandler(display);
        return new XInputButtonEvents(display, opcode);
    }

    /// <summary>Feeds the input state every button edge that came since the last call, in order.</summary>
    public void Feed()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        XEvent xEvent;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &xEvent);
            if (xEvent.Type == MappingNotify && ((MappingEvent*)&xEvent)->Request == MappingPointer)
            {
                ReadButtonMap();
                continue;
            }
            var cookie = (GenericEventCookie*)&xEvent;
            if (xEvent.Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }
            try
            {
                if (cookie->EventType is RawButtonPress or RawButtonRelease)
                {
                    OnButton(((RawEvent*)cookie->Data)->Detail, cookie->EventType == RawButtonPress);
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        // The handler stays installed (GLFW may have saved it as its previous one); it passes
        // every other connection's errors on.
        _ownDisplay = IntPtr.Zero;
        XCloseDisplay(_display);
    }

    private static string? SelectRawButtons(IntPtr display, out int opcode)
    {
        opcode = 0;
        if (XQueryExtension(display, "XInputExtension", out opcode, out _, out _) == 0)
        {
            return "the X server has no XInput extension";
        }
        int major = 2;
        int minor = 2;
        try
        {
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                return $"the X server's XInput is {major}.{minor}, older than 2.1";
            }
            // Bits 15 and 16 of the event mask: XI_RawButtonPress and XI_RawButtonRelease.
            byte* bits = stackalloc byte[4] { 0, 0x80, 0x01, 0 };
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0)
            {
                return "the X server refused the raw button events";
            }
        }
        catch (DllNotFoundException)
        {
            return $"{XInput} is not installed";
        }
        XFlush(display);
        return null;
    }

    private static void InstallErrorHandler(IntPtr display)
    {
        _ownDisplay = display;
        if (!_errorHandlerSet)
        {
            _errorHandlerSet = true;
            _previousErrorHandler = XSetErrorHandler(&OnXError);
        }
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        if (display == _ownDisplay)
        {
            return 0;
        }
        return _previousErrorHandler != null ? _previousErrorHandler(display, errorEvent) : 0;
    }

    private void OnButton(int physical, bool down)
    {
        int logical = physical is > 0 and <= ButtonMapSize && physical <= _mappedButtons ? _buttonMap[physical - 1] : physical;
        // X numbers them 1 left, 2 middle, 3 right; 4 to 7 are the wheel, which is no press.
        PointerButton button;
        switch (logical)
        {
            case 1:
                button = PointerButton.Left;
                break;
            case 2:
                button = PointerButton.Middle;
                break;
            case 3:
                button = PointerButton.Right;
                break;
            default:
                return;
        }
        ref bool fedDown = ref _fedDown[(int)button];
        Vector2 position;
        if (down)
        {
            if (fedDown || !PointerOverWindow(out position))
            {
                return;
            }
            fedDown = true;
            InputState.FeedMove(position);
            InputState.FeedPress(position, button);
        }
        else if (fedDown)
        {
            fedDown = false;
            if (XQueryPointer(_display, _window, out _, out _, out _, out _, out int x, out int y, out _) != 0)
            {
                position = new Vector2(x, y);
                InputState.FeedMove(position);
            }
            else
            {
                // The pointer is on another screen: the release happens where it left the window.
                position = InputState.PointerPosition;
            }
            InputState.FeedRelease(position, button);
        }
    }

    // Down from the root through the windows under the pointer to the innermost one; it must be
    // ours, so a press on a window that covers ours is not taken for a press on ours.
    private bool PointerOverWindow(out Vector2 position)
    {
        position = default;
        nuint window = _root;
        int x;
        int y;
        while (true)
        {
            if (XQueryPointer(_display, window, out _, out nuint child, out _, out _, out x, out y, out _) == 0)
            {
                return false;
            }
            if (child == 0)
            {
                break;
            }
            window = child;
        }
        if (window == _root || (_window != 0 && window != _window) || (_window == 0 && !IsOurProcess(window)))
        {
            return false;
        }
        _window = window;
        position = new Vector2(x, y);
        return true;
    }

    private bool IsOurProcess(nuint window)
    {
        if (_pidAtom == 0 || XGetWindowProperty(_display, window, _pidAtom, 0, 1, 0, CardinalAtom,
                out nuint type, out int format, out nuint items, out _, out IntPtr data) != 0)
        {
            return false;
        }
        try
        {
            // Format-32 properties come back as C longs.
            return type == CardinalAtom && format == 32 && items == 1 && data != IntPtr.Zero
                && *(nint*)data == Environment.ProcessId;
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                XFree(data);
            }
        }
    }

    private void ReadButtonMap()
    {
        fixed (byte* map = _buttonMap)
        {
            _mappedButtons = XGetPointerMapping(_display, map, ButtonMapSize);
        }
    }

    // XEvent: a union of 24 C longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public int Type;
        private fixed long _rest[23]; // at least XEvent's 24 C longs on every target
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct GenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MappingEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public int Request;
        public int FirstKeycode;
        public int Count;
    }

    // The head of XIRawEvent, up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, XEvent* xEvent);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, GenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, GenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XGetPointerMapping(IntPtr display, byte* map, int count);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport(XInput)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(XInput)]
    private static partial int XISelectEvents(IntPtr display, nuint window, EventMask* masks, int count);
}
