using System.Runtime.InteropServices;
using Mervane.Engine;

namespace Mervane.Host;

/// <summary>
/// Every press and release of the mouse buttons, in order, as the X server saw them: the window
/// library only tells whether a button is down when the frame starts, so a press and its release
/// between two frames (a touchpad tap, a remote desktop's click) would be lost. The X input
/// extension's raw button events are read on a connection of our own, with the pointer's moves
/// over this program's window: a press counts when the pointer was over the window then, where it
/// was then; its release always counts.
/// Where the extension or the X libraries are missing, <see cref="TryOpen"/> answers null.
/// </summary>
internal sealed unsafe partial class XInputButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int MotionNotify = 6;
    private const int EnterNotify = 7;
    private const int LeaveNotify = 8;
    private const long EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6;

    private readonly IntPtr _display;
    private readonly ulong _root;
    private readonly int _opcode;
    private readonly int _pid = Environment.ProcessId;
    private readonly bool[] _down = new bool[3];
    private ulong _window;
    private bool _tracking;
    private bool _pointerKnown;
    private bool _inside;
    private int _pointerX, _pointerY;

    private XInputButtons(IntPtr display, ulong root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    /// <summary>The buttons as the events left them (0 left, 1 right, 2 middle).</summary>
    public IReadOnlyList<bool> Down => _down;

    /// <summary>Opens the source, or answers null with the reason when it cannot be had here.</summary>
    public static XInputButtons? TryOpen(out string? whyNot)
    {
        whyNot = null;
        if (!OperatingSystem.IsLinux())
        {
            whyNot = "not an X11 system";
            return null;
        }

        IntPtr display;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
        }
        catch (DllNotFoundException)
        {
            whyNot = X11 + " is not installed";
            return null;
        }

        if (display == IntPtr.Zero)
        {
            whyNot = "the display cannot be opened";
            return null;
        }

        try
        {
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                whyNot = "the display has no X input extension";
                _ = XCloseDisplay(display);
                return null;
            }

            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2)
            {
                whyNot = "the display's X input extension is older than 2.0";
                _ = XCloseDisplay(display);
                return null;
            }

            ulong root = XDefaultRootWindow(display);
            byte* bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            _ = XISelectEvents(display, root, &mask, 1);
            var source = new XInputButtons(display, root, opcode);
            source.FindWindow(root, 0);
            _ = XFlush(display);
            return source;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            whyNot = Xi + " is not installed";
            _ = XCloseDisplay(display);
            return null;
        }
    }

    /// <summary>
    /// Reads what arrived since the last call, without waiting, and appends the button changes
    /// with the pointer's position in the window then (window units, origin top-left).
    /// </summary>
    public void Read(List<(int Button, bool Down, int X, int Y)> into)
    {
        XEvent ev;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &ev);
            if (ev.type is MotionNotify or EnterNotify or LeaveNotify)
            {
                // the pointer's moves over the window, in order with the button events
                XPointerEvent* move = (XPointerEvent*)&ev;
                if (move->window == _window)
                {
                    (_pointerX, _pointerY) = (move->x, move->y);
                    _inside = ev.type != LeaveNotify;
                    _pointerKnown = true;
                }

                continue;
            }

            XGenericEventCookie* cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            try
            {
                if (cookie->evtype is not (XIRawButtonPress or XIRawButtonRelease))
                {
                    continue;
                }

                // X numbers the buttons 1 left, 2 middle, 3 right; 4 and up are the wheel
                int button = ((XIRawEvent*)cookie->data)->detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button < 0)
                {
                    continue;
                }

                bool down = cookie->evtype == XIRawButtonPress;
                if (Pointer(down, out int x, out int y) || (!down && _down[button]))
                {
                    if (_down[button] != down)
                    {
                        _down[button] = down;
                        into.Add((button, down, x, y));
                    }
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose() => _ = XCloseDisplay(_display);

    /// <summary>
    /// Whether the pointer was over the window when the button changed, and where. For a press,
    /// the last move over the window read before it (the pointer may have moved on since); for a
    /// release, where it is now, as the window library holds the pointer's moves while a button is
    /// down and none reach this connection. Where it is now until a move was seen.
    /// </summary>
    private bool Pointer(bool press, out int x, out int y)
    {
        if (press && _tracking && _pointerKnown)
        {
            (x, y) = (_pointerX, _pointerY);
            return _inside;
        }

        if (!press && _window != 0 && XQueryPointer(_display, _window, out _, out _, out _, out _, out x, out y, out _) != 0)
        {
            _ = XGetGeometry(_display, _window, out _, out _, out _, out uint width, out uint height, out _, out _);
            (_pointerX, _pointerY) = (x, y);
            _inside = x >= 0 && y >= 0 && x < width && y < height;
            return _inside;
        }

        return PointerInWindow(out x, out y);
    }

    /// <summary>Looks for this program's window under a window (the root, a window manager's frame) and follows the pointer's moves over it.</summary>
    private bool FindWindow(ulong parent, int depth)
    {
        if (XQueryTree(_display, parent, out _, out _, out ulong* children, out uint count) == 0)
        {
            return false;
        }

        try
        {
            for (uint i = 0; i < count; i++)
            {
                if (IsOurs(children[i]))
                {
                    Track(children[i]);
                    return true;
                }
            }

            for (uint i = 0; depth < 2 && i < count; i++)
            {
                if (FindWindow(children[i], depth + 1))
                {
                    return true;
                }
            }

            return false;
        }
        finally
        {
            if (children != null)
            {
                _ = XFree((IntPtr)children);
            }
        }
    }

    private void Track(ulong window)
    {
        _window = window;
        if (!_tracking)
        {
            // motion and crossing events may be asked for by any number of clients, unlike presses
            _ = XSelectInput(_display, window, PointerMotionMask | EnterWindowMask | LeaveWindowMask);
            _tracking = true;
        }
    }

    /// <summary>Whether the pointer is over this program's window now, and where in it.</summary>
    private bool PointerInWindow(out int x, out int y)
    {
        x = y = 0;
        if (XQueryPointer(_display, _root, out _, out ulong child, out _, out _, out _, out _, out _) == 0 || child == 0)
        {
            return false;
        }

        // the root's child under the pointer is our window or a window manager's frame around it
        ulong window = child;
        for (int depth = 0; depth < 4 && window != 0; depth++)
        {
            if (window == _window || IsOurs(window))
            {
                Track(window);
                return XQueryPointer(_display, window, out _, out _, out _, out _, out x, out y, out _) != 0;
            }

            if (XQueryPointer(_display, window, out _, out ulong inner, out _, out _, out _, out _, out _) == 0)
            {
                return false;
            }

            window = inner;
        }

        return false;
    }

    /// <summary>Whether a window belongs to this process (the window library names its process on it).</summary>
    private bool IsOurs(ulong window)
    {
        IntPtr atom = XInternAtom(_display, "_NET_WM_PID", 1);
        if (atom == IntPtr.Zero)
        {
            return false;
        }

        if (XGetWindowProperty(_display, window, atom, 0, 1, 0, IntPtr.Zero, out _, out int format, out ulong items, out _, out IntPtr data) != 0)
        {
            return false;
        }

        try
        {
            // 32-bit properties come as longs
            return format == 32 && items == 1 && data != IntPtr.Zero && Marshal.ReadInt64(data) == _pid;
        }
        finally
        {
            if (data != IntPtr.Zero)
            {
                _ = XFree(data);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public int type;
    }

    /// <summary>The fields that motion and crossing events share, up to the position.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XPointerEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong root;
        public ulong subwindow;
        public ulong time;
        public int x;
        public int y;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public ulong time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(X11)]
    private static partial int XGetGeometry(IntPtr display, ulong drawable, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport(X11)]
    private static partial int XSelectInput(IntPtr display, ulong window, long mask);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out ulong* children, out uint count);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, ulong window, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
