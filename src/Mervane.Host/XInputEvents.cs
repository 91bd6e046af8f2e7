using System.Runtime.InteropServices;
using System.Text;
using Mervane.Engine;

namespace Mervane.Host;

/// <summary>What a user did, as the X server saw it, in the order it happened.</summary>
internal enum XInputKind
{
    /// <summary>A mouse button went down or up (<see cref="XInputItem.Button"/> 0 left, 1 right, 2 middle).</summary>
    Button,

    /// <summary>One notch of the wheel (<see cref="XInputItem.Wheel"/>: y up, x to the left, as the window library counts them).</summary>
    Wheel,

    /// <summary>A key went down (or repeated while held) or up.</summary>
    Key,

    /// <summary>Characters typed.</summary>
    Text,
}

/// <summary>
/// One thing the user did: where the pointer was (window units, origin top-left) for buttons
/// and the wheel; the engine's key (None for a key it does not know) for keys; the characters for text;
/// the X server's time of it in milliseconds (0 where it has none).
/// </summary>
internal readonly record struct XInputItem(XInputKind Kind, int Button, bool Down, int X, int Y, System.Numerics.Vector2 Wheel, KeyCode Key, bool Repeat, string? Text, ulong Time = 0);

/// <summary>
/// Every press and release of the mouse buttons, every notch of the wheel, every key and every
/// character typed, in the order the X server saw them: the window library only tells whether a
/// button is down when the frame starts, keeps the last wheel move of a frame, queues at most 16
/// keys and 16 characters a frame in two queues apart, so that a press and its release between two
/// frames (a touchpad tap, a remote desktop's click), a second notch or fast typing would be lost
/// or reordered. The X input extension's raw button events are read on a connection of our own,
/// with the pointer's moves over this program's window: a press counts when the pointer was over
/// the window then, where it was then; its release always counts. Keys come from the same
/// connection as the window's focus hands them (it has to be this window's), read into characters
/// through the input method as the window library does (dead keys, compose).
/// Where the extension or the X libraries are missing, <see cref="TryOpen"/> answers null.
/// </summary>
internal sealed unsafe partial class XInputEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int KeyPress = 2;
    private const int KeyRelease = 3;
    private const int FocusOut = 10;
    private const int MappingNotify = 34;
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int MotionNotify = 6;
    private const int EnterNotify = 7;
    private const int LeaveNotify = 8;
    private const long KeyPressMask = 1 << 0, KeyReleaseMask = 1 << 1, FocusChangeMask = 1 << 21;
    private const long EnterWindowMask = 1 << 4, LeaveWindowMask = 1 << 5, PointerMotionMask = 1 << 6;
    private const uint ControlMask = 1 << 2, Mod1Mask = 1 << 3;
    private const int XLookupChars = 2, XLookupBoth = 4, XBufferOverflow = -1;

    private readonly IntPtr _display;
    private readonly ulong _root;
    private readonly int _opcode;
    private readonly int _pid = Environment.ProcessId;
    private readonly bool _detectableRepeat;
    private readonly bool[] _down = new bool[3];
    private readonly KeyCode[] _keyOf = new KeyCode[256];
    private readonly bool[] _keyDown = new bool[256];
    private readonly ulong[] _keyPressTime = new ulong[256];
    private readonly HashSet<KeyCode> _keysDown = new();
    private IntPtr _im;
    private IntPtr _ic;
    private ulong _window;
    private bool _tracking;
    private bool _pointerKnown;
    private bool _inside;
    private int _pointerX, _pointerY;

    private XInputEvents(IntPtr display, ulong root, int opcode, bool detectableRepeat)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _detectableRepeat = detectableRepeat;
        ReadKeyNames();
    }

    /// <summary>Whether keys and characters come from here: once this program's window is known.</summary>
    public bool HasKeys => _tracking;

    /// <summary>The keys held as the events left them.</summary>
    public IReadOnlySet<KeyCode> KeysDown => _keysDown;

    /// <summary>The buttons as the events left them (0 left, 1 right, 2 middle).</summary>
    public IReadOnlyList<bool> Down => _down;

    /// <summary>Opens the source, or answers null with the reason when it cannot be had here.</summary>
    public static XInputEvents? TryOpen(out string? whyNot)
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
            // a held key repeats as presses alone, without the releases the server otherwise puts between them
            bool detectable = XkbSetDetectableAutoRepeat(display, 1, out int supported) != 0 && supported != 0;
            var source = new XInputEvents(display, root, opcode, detectable);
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

    /// <summary>Whether the X server sent anything that <see cref="Read"/> has not read yet (nothing is read here).</summary>
    public bool Pending => XPending(_display) > 0;

    /// <summary>
    /// Reads what arrived since the last call, without waiting, and appends it in order: the
    /// button changes and the wheel's notches with the pointer's position in the window then
    /// (window units, origin top-left), the keys and the characters they typed.
    /// </summary>
    public void Read(List<XInputItem> into)
    {
        XEvent ev;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, &ev);

            // the input method sees every event first; a key it keeps (a dead key) types nothing yet
            bool filtered = _ic != IntPtr.Zero && XFilterEvent(&ev, 0) != 0;
            switch (ev.type)
            {
                case MotionNotify or EnterNotify or LeaveNotify:
                {
                    // the pointer's moves over the window, in order with the button events
                    XKeyEvent* move = (XKeyEvent*)&ev;
                    if (move->window == _window)
                    {
                        (_pointerX, _pointerY) = (move->x, move->y);
                        _inside = ev.type != LeaveNotify;
                        _pointerKnown = true;
                    }

                    continue;
                }

                case KeyPress or KeyRelease:
                    ReadKey((XKeyEvent*)&ev, filtered, into);
                    continue;

                case FocusOut when ((XKeyEvent*)&ev)->window == _window:
                    ReleaseKeys(into);
                    continue;

                case MappingNotify:
                    _ = XRefreshKeyboardMapping(&ev);
                    continue;
            }

            XGenericEventCookie* cookie = (XGenericEventCookie*)&ev;
            if (cookie->type != GenericEvent || cookie->extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            try
            {
                if (cookie->evtype is XIRawButtonPress or XIRawButtonRelease)
                {
                    XIRawEvent* raw = (XIRawEvent*)cookie->data;
                    ReadButton(raw->detail, cookie->evtype == XIRawButtonPress, raw->time, into);
                }
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    private void ReadButton(int detail, bool down, ulong time, List<XInputItem> into)
    {
        // X numbers the buttons 1 left, 2 middle, 3 right; 4 to 7 are the wheel's notches up, down, left and right
        if (detail is >= 4 and <= 7)
        {
            if (down && Pointer(true, out int wx, out int wy))
            {
                var notch = detail switch { 4 => new System.Numerics.Vector2(0, 1), 5 => new System.Numerics.Vector2(0, -1), 6 => new System.Numerics.Vector2(1, 0), _ => new System.Numerics.Vector2(-1, 0) };
                into.Add(new XInputItem(XInputKind.Wheel, -1, true, wx, wy, notch, KeyCode.None, false, null, time));
            }

            return;
        }

        int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
        if (button < 0)
        {
            return;
        }

        if ((Pointer(down, out int x, out int y) || (!down && _down[button])) && _down[button] != down)
        {
            _down[button] = down;
            into.Add(new XInputItem(XInputKind.Button, button, down, x, y, default, KeyCode.None, false, null, time));
        }
    }

    private void ReadKey(XKeyEvent* key, bool filtered, List<XInputItem> into)
    {
        if (key->window != _window)
        {
            return;
        }

        uint code = key->keycode;
        bool press = key->type == KeyPress;
        if (!press && !_detectableRepeat && IsRepeatRelease(key))
        {
            return; // the key is still held: its press that follows is a repeat
        }

        if (code is > 0 and < 256)
        {
            // an input method may hand a press twice (once through itself): the same press at the same time counts once
            bool again = press && _keyDown[code] && _keyPressTime[code] == key->time;
            if (!again)
            {
                bool repeat = press && _keyDown[code];
                _keyDown[code] = press;
                if (press)
                {
                    _keyPressTime[code] = key->time;
                }

                KeyCode k = _keyOf[code];
                if (k != KeyCode.None)
                {
                    UpdateHeld(k);
                }

                into.Add(new XInputItem(XInputKind.Key, -1, press, 0, 0, default, k, repeat, null, key->time));
            }
        }

        if (press && !filtered && Characters(key) is { Length: > 0 } text)
        {
            into.Add(new XInputItem(XInputKind.Text, -1, true, 0, 0, default, KeyCode.None, false, text));
        }
    }

    /// <summary>
    /// Whether a release is the server's own, put before a repeated press of a held key at the
    /// same time, as it sends them where repeats cannot be told apart.
    /// </summary>
    private bool IsRepeatRelease(XKeyEvent* release)
    {
        if (XEventsQueued(_display, 1) == 0)
        {
            return false;
        }

        XEvent next;
        _ = XPeekEvent(_display, &next);
        XKeyEvent* press = (XKeyEvent*)&next;
        return next.type == KeyPress && press->window == release->window && press->keycode == release->keycode && press->time == release->time;
    }

    /// <summary>The characters a key press types: none for control characters and for keys struck with Ctrl or Alt held.</summary>
    private string? Characters(XKeyEvent* key)
    {
        if ((key->state & (ControlMask | Mod1Mask)) != 0)
        {
            return null;
        }

        byte* buffer = stackalloc byte[256];
        string text;
        if (_ic != IntPtr.Zero)
        {
            int count = Xutf8LookupString(_ic, key, buffer, 255, out _, out int status);
            if (status == XBufferOverflow || count <= 0 || (status != XLookupChars && status != XLookupBoth))
            {
                return null;
            }

            text = Encoding.UTF8.GetString(buffer, Math.Min(count, 255));
        }
        else
        {
            // without an input method the key's symbol gives its character
            _ = XLookupString(key, buffer, 255, out ulong keysym, IntPtr.Zero);
            text = KeySymText(keysym);
        }

        var kept = new StringBuilder(text.Length);
        foreach (Rune r in text.EnumerateRunes())
        {
            if (r.Value is >= 32 and not (>= 127 and < 160))
            {
                kept.Append(r.ToString());
            }
        }

        return kept.ToString();
    }

    /// <summary>The character of a key symbol: Latin-1 symbols are their code point, Unicode ones carry it.</summary>
    private static string KeySymText(ulong keysym) => keysym switch
    {
        >= 0x20 and <= 0xff => ((char)keysym).ToString(),
        >= 0x01000100 and <= 0x0110FFFF when !Rune.IsValid((int)(keysym - 0x01000000)) => string.Empty,
        >= 0x01000100 and <= 0x0110FFFF => new Rune((int)(keysym - 0x01000000)).ToString(),
        _ => string.Empty,
    };

    private void UpdateHeld(KeyCode key)
    {
        for (int c = 0; c < 256; c++)
        {
            if (_keyOf[c] == key && _keyDown[c])
            {
                _keysDown.Add(key);
                return;
            }
        }

        _keysDown.Remove(key);
    }

    /// <summary>The window lost the keyboard: the keys held are let go here, as their releases go elsewhere.</summary>
    private void ReleaseKeys(List<XInputItem> into)
    {
        for (int c = 0; c < 256; c++)
        {
            if (_keyDown[c])
            {
                _keyDown[c] = false;
                into.Add(new XInputItem(XInputKind.Key, -1, false, 0, 0, default, _keyOf[c], false, null));
            }
        }

        _keysDown.Clear();
    }

    public void Dispose()
    {
        if (_ic != IntPtr.Zero)
        {
            XDestroyIC(_ic);
            _ic = IntPtr.Zero;
        }

        if (_im != IntPtr.Zero)
        {
            _ = XCloseIM(_im);
            _im = IntPtr.Zero;
        }

        _ = XCloseDisplay(_display);
    }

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
            // motion, crossing, key and focus events may be asked for by any number of clients, unlike button presses
            _ = XSelectInput(_display, window, PointerMotionMask | EnterWindowMask | LeaveWindowMask | KeyPressMask | KeyReleaseMask | FocusChangeMask);
            _tracking = true;
            OpenInputMethod(window);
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

    /// <summary>
    /// Opens the input method for the window, as the window library does, so that dead keys and
    /// compose sequences type their characters; without one a key types its symbol's character.
    /// </summary>
    private void OpenInputMethod(ulong window)
    {
        if (XSupportsLocale() == 0)
        {
            return;
        }

        _ = XSetLocaleModifiers(string.Empty);
        _im = XOpenIM(_display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (_im == IntPtr.Zero)
        {
            return;
        }

        const nint XIMPreeditNothing = 0x0008, XIMStatusNothing = 0x0400;
        _ic = XCreateIC(_im, "inputStyle", XIMPreeditNothing | XIMStatusNothing, "clientWindow", (nint)window, "focusWindow", (nint)window, IntPtr.Zero);
        if (_ic == IntPtr.Zero)
        {
            _ = XCloseIM(_im);
            _im = IntPtr.Zero;
            return;
        }

        XSetICFocus(_ic);
    }

    /// <summary>
    /// Which engine key each key of the keyboard is: by the key's place on the keyboard (its XKB
    /// name), as the window library reads them, else by the symbol of its first level.
    /// </summary>
    private void ReadKeyNames()
    {
        var byName = new Dictionary<string, KeyCode>(StringComparer.Ordinal);
        var bySymbol = new Dictionary<ulong, KeyCode>();
        foreach ((KeyCode key, string name, ulong keysym) in KeyMap.XKeys)
        {
            byName.TryAdd(name, key);
            bySymbol.TryAdd(keysym, key);
        }

        _ = XDisplayKeycodes(_display, out int min, out int max);
        min = Math.Clamp(min, 1, 255);
        max = Math.Clamp(max, min, 255);
        XkbDesc* desc = null;
        try
        {
            const uint XkbUseCoreKbd = 0x0100, XkbKeyNamesMask = 1 << 9;
            desc = XkbGetMap(_display, 0, XkbUseCoreKbd);
            if (desc != null && XkbGetNames(_display, XkbKeyNamesMask, desc) != 0)
            {
                desc = null; // the names could not be had: by symbol only
            }

            for (int code = min; code <= max; code++)
            {
                KeyCode key = KeyCode.None;
                if (desc != null && desc->names != null && desc->names->keys != null && code >= desc->min_key_code && code <= desc->max_key_code)
                {
                    byte* name = desc->names->keys + (code * 4);
                    int length = 0;
                    while (length < 4 && name[length] != 0)
                    {
                        length++;
                    }

                    byName.TryGetValue(Encoding.ASCII.GetString(name, length), out key);
                }

                if (key == KeyCode.None)
                {
                    bySymbol.TryGetValue(XkbKeycodeToKeysym(_display, (byte)code, 0, 0), out key);
                }

                _keyOf[code] = key;
            }
        }
        catch (EntryPointNotFoundException)
        {
            // an X library without the keyboard extension's calls: by symbol only
            for (int code = min; code <= max; code++)
            {
                _keyOf[code] = bySymbol.GetValueOrDefault(XKeycodeToKeysymCore(code));
            }
        }
        finally
        {
            if (desc != null)
            {
                XkbFreeKeyboard(desc, 0, 1);
            }
        }
    }

    private ulong XKeycodeToKeysymCore(int code)
    {
        ulong* syms = XGetKeyboardMapping(_display, (byte)code, 1, out int perCode);
        if (syms == null)
        {
            return 0;
        }

        try
        {
            return perCode > 0 ? syms[0] : 0;
        }
        finally
        {
            _ = XFree((IntPtr)syms);
        }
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

    /// <summary>A key event; motion, crossing and focus events share its fields up to the window, motion and crossing ones up to the position.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XKeyEvent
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
        public int x_root;
        public int y_root;
        public uint state;
        public uint keycode;
        public int same_screen;
    }

    /// <summary>The keyboard description, up to the names.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XkbDesc
    {
        public IntPtr dpy;
        public ushort flags;
        public ushort device_spec;
        public byte min_key_code;
        public byte max_key_code;
        public IntPtr ctrls;
        public IntPtr server;
        public IntPtr map;
        public IntPtr indicators;
        public XkbNames* names;
    }

    /// <summary>The keyboard's names, up to the keys' (four characters each, by key code).</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XkbNames
    {
        public ulong keycodes, geometry, symbols, types, compat;
        public fixed ulong vmods[16];
        public fixed ulong indicators[32];
        public fixed ulong groups[4];
        public byte* keys;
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
    private static partial int XPeekEvent(IntPtr display, XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XEventsQueued(IntPtr display, int mode);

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

    [LibraryImport(X11)]
    private static partial int XFilterEvent(XEvent* ev, ulong window);

    [LibraryImport(X11)]
    private static partial int XRefreshKeyboardMapping(XEvent* ev);

    [LibraryImport(X11)]
    private static partial int XLookupString(XKeyEvent* ev, byte* buffer, int length, out ulong keysym, IntPtr status);

    [LibraryImport(X11)]
    private static partial int Xutf8LookupString(IntPtr ic, XKeyEvent* ev, byte* buffer, int length, out ulong keysym, out int status);

    [LibraryImport(X11)]
    private static partial int XSupportsLocale();

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XSetLocaleModifiers(string modifiers);

    [LibraryImport(X11)]
    private static partial IntPtr XOpenIM(IntPtr display, IntPtr database, IntPtr resourceName, IntPtr resourceClass);

    [LibraryImport(X11)]
    private static partial int XCloseIM(IntPtr im);

    // a C function of variable arguments, called with pointer-sized arguments only and a closing null
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XCreateIC(IntPtr im, string name1, nint value1, string name2, nint value2, string name3, nint value3, IntPtr end);

    [LibraryImport(X11)]
    private static partial void XDestroyIC(IntPtr ic);

    [LibraryImport(X11)]
    private static partial void XSetICFocus(IntPtr ic);

    [LibraryImport(X11)]
    private static partial int XkbSetDetectableAutoRepeat(IntPtr display, int detectable, out int supported);

    [LibraryImport(X11)]
    private static partial ulong XkbKeycodeToKeysym(IntPtr display, byte keycode, int group, int level);

    [LibraryImport(X11)]
    private static partial XkbDesc* XkbGetMap(IntPtr display, uint which, uint deviceSpec);

    [LibraryImport(X11)]
    private static partial int XkbGetNames(IntPtr display, uint which, XkbDesc* desc);

    [LibraryImport(X11)]
    private static partial void XkbFreeKeyboard(XkbDesc* desc, uint which, int freeAll);

    [LibraryImport(X11)]
    private static partial int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [LibraryImport(X11)]
    private static partial ulong* XGetKeyboardMapping(IntPtr display, byte firstKeycode, int count, out int keysymsPerKeycode);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
