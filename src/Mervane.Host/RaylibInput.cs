using System.Numerics;
using Mervane.Engine;
using Raylib_cs;

namespace Mervane.Host;

/// <summary>
/// Reads the mouse and the keyboard from the window into the engine's input frame. Where the X
/// input source is there (<see cref="XInputEvents"/>), mouse buttons, wheel notches, keys and
/// characters come from its events, in the order they happened and none lost, whatever the frame
/// rate; else from the window library: buttons as they are at the start of the frame (a click
/// shorter than a frame is then lost), the wheel's last move of the frame, and its queues of at
/// most 16 keys and 16 characters a frame (what they drop is logged).
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    /// <summary>The most keys, and the most characters, the window library queues in one frame.</summary>
    private const int LibraryQueue = 16;

    private static readonly Dictionary<KeyboardKey, KeyCode> KeyOf = KeyMap.Pairs.ToDictionary(p => p.Source, p => p.Key);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly List<XInputItem> _events = new();
    private readonly List<int> _pressed = new();
    private readonly List<string> _typed = new();
    private readonly System.Text.StringBuilder _text = new();
    private readonly ServerClock _serverClock = new();
    private XInputEvents? _source;
    private bool _opened;
    private Vector2 _readMouse = new(float.NaN);

    /// <summary>Whether mouse buttons come from the X input extension's events.</summary>
    public bool HasButtonEvents => _source is not null;

    /// <summary>Opens the X input source; call once the window is open.</summary>
    public void Open()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        _source = XInputEvents.TryOpen(out string? whyNot);
        if (_source is null)
        {
            Log.Warning("Mouse buttons, the wheel and the keys are read once a frame (" + whyNot + "): a click shorter than a frame, a second wheel notch or keys past 16 in a frame may be lost");
        }
    }

    public void Dispose()
    {
        _source?.Dispose();
        _source = null;
    }

    /// <summary>
    /// Whether the devices may have done something since the last <see cref="Read"/>: the X server sent events,
    /// or the window library's pointer moved (after its last event poll). True where that cannot be told, when
    /// keys or buttons come from the window library's own state.
    /// </summary>
    public bool MayHaveInput() =>
        _source is not { HasKeys: true } || _source.Pending || Raylib.GetMousePosition() != _readMouse;

    /// <summary>
    /// The devices' state now and what they did since the last frame; the mouse stands in for one
    /// finger. <paramref name="now"/> is the world's real time, on which the button events' times are given.
    /// </summary>
    public InputFrame Read(int renderWidth, int renderHeight, double now)
    {
        var frame = new InputFrame();

        // window coordinates (top-left origin, window units) -> screen pixels with the origin bottom-left
        int windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        int windowHeight = Math.Max(1, Raylib.GetScreenHeight());
        float sx = (float)renderWidth / windowWidth;
        float sy = (float)renderHeight / windowHeight;
        Vector2 ToScreen(Vector2 window) => new(window.X * sx, renderHeight - (window.Y * sy));

        _readMouse = Raylib.GetMousePosition();
        frame.mousePosition = ToScreen(_readMouse);
        frame.mousePresent = true;
        if (_source is null)
        {
            for (int i = 0; i < 3; i++)
            {
                frame.mouseButtons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
            }

            frame.scrollDelta = Raylib.GetMouseWheelMoveV();
            ReadLibraryKeys(frame);
            return frame;
        }

        _events.Clear();
        _source.Read(_events);
        foreach (XInputItem e in _events)
        {
            _serverClock.See(e.Time, now);
        }

        bool keys = _source.HasKeys;
        _text.Clear();
        if (keys)
        {
            frame.keyTextOffsets = new List<int>();
            frame.keyRepeats = new List<bool>();
            frame.buttonEventPlaces = new List<(int Keys, int Text)>();
        }

        foreach (XInputItem e in _events)
        {
            switch (e.Kind)
            {
                case XInputKind.Button:
                    frame.mousePosition = ToScreen(new Vector2(e.X, e.Y)); // the server's pointer may be ahead of the library's
                    frame.buttonEvents.Add(new MouseButtonEvent(e.Button, e.Down, frame.mousePosition, _serverClock.ToWorld(e.Time)));
                    frame.buttonEventPlaces?.Add((frame.keysPressed.Count, _text.Length));
                    break;
                case XInputKind.Wheel:
                    frame.mousePosition = ToScreen(new Vector2(e.X, e.Y));
                    frame.scrollDelta += e.Wheel;
                    break;
                case XInputKind.Key when keys && e.Down && e.Key != KeyCode.None && (!e.Repeat || IsEditingKey(e.Key)):
                    // the system's repeats of a held key count for the keys that edit text only
                    frame.keysPressed.Add(e.Key);
                    frame.keyTextOffsets!.Add(_text.Length);
                    frame.keyRepeats!.Add(e.Repeat);
                    break;
                case XInputKind.Text when keys:
                    _text.Append(e.Text);
                    break;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            frame.mouseButtons[i] = _source.Down[i];
        }

        if (keys)
        {
            frame.typed = _text.ToString();
            frame.keysHeld.UnionWith(_source.KeysDown);
        }
        else
        {
            // this program's window is not known yet to the source
            ReadLibraryKeys(frame);
        }

        return frame;
    }

    /// <summary>Keys and characters from the window library's queues.</summary>
    private void ReadLibraryKeys(InputFrame frame)
    {
        foreach ((KeyCode key, KeyboardKey source) in KeyMap.Pairs)
        {
            if (Raylib.IsKeyDown(source))
            {
                frame.keysHeld.Add(key);
            }
        }

        // first presses in the order typed, then the repeats of held editing keys
        _pressed.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _pressed.Add(k);
        }

        _typed.Clear();
        int characters = 0;
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            characters++;

            // only real characters: no surrogate halves, nothing past the last code point
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _typed.Add(char.ConvertFromUtf32(c));
            }
        }

        if (_pressed.Count >= LibraryQueue || characters >= LibraryQueue)
        {
            Log.Warning("More keys were typed in one frame than the window library keeps (" + LibraryQueue + " keys and " + LibraryQueue
                + " characters): the keys or characters past them were lost");
        }

        // the library queues keys and characters apart; each character key typed gave one
        // character, so where the counts agree the keys fall between the characters in order
        bool aligned = _pressed.Count(IsCharacterKey) == _typed.Count;
        frame.keyTextOffsets = aligned ? new List<int>() : null;
        frame.keyRepeats = new List<bool>();
        int typedBefore = 0, offset = 0;
        foreach (int k in _pressed)
        {
            if (KeyOf.TryGetValue((KeyboardKey)k, out KeyCode key))
            {
                frame.keysPressed.Add(key);
                frame.keyTextOffsets?.Add(offset);
                frame.keyRepeats.Add(false);
            }

            if (aligned && IsCharacterKey(k))
            {
                offset += _typed[typedBefore++].Length;
            }
        }

        frame.typed = string.Concat(_typed);
        foreach ((KeyCode key, KeyboardKey source) in KeyMap.Pairs)
        {
            if (IsEditingKey(key) && Raylib.IsKeyPressedRepeat(source) && !frame.keysPressed.Contains(key))
            {
                frame.keysPressed.Add(key);
                frame.keyTextOffsets?.Add(frame.typed.Length);
                frame.keyRepeats.Add(true);
            }
        }
    }

    /// <summary>Keys that type a character (the window library numbers them by their character on an American keyboard).</summary>
    private static bool IsCharacterKey(int key) => key is 32 or 39 or (>= 44 and <= 57) or 59 or 61 or (>= 65 and <= 93) or 96 or 161 or 162
        or (>= 320 and <= 334) or 336;

    private static bool IsEditingKey(KeyCode key) => Array.IndexOf(KeyMap.EditingKeys, key) >= 0;

    /// <summary>
    /// Puts the X server's event times (milliseconds, wrapping at 32 bits) on the world's clock: an
    /// event was read after it happened, so the smallest gap seen between a read and the event's
    /// time is the clocks' offset, to within the quickest read.
    /// </summary>
    internal sealed class ServerClock
    {
        private const double Wrap = 4294967296.0;
        private double _offset = double.PositiveInfinity;
        private double _epoch;
        private ulong _last;

        public void See(ulong serverMs, double worldNow)
        {
            if (serverMs == 0)
            {
                return;
            }

            if (_last > serverMs && _last - serverMs > 0x80000000UL)
            {
                _epoch += Wrap; // the server's clock wrapped
            }

            _last = serverMs;
            _offset = Math.Min(_offset, worldNow - Seconds(serverMs));
        }

        /// <summary>The world's time of a server time, or none before any was seen.</summary>
        public double? ToWorld(ulong serverMs) => serverMs == 0 || double.IsInfinity(_offset) ? null : Seconds(serverMs) + _offset;

        private double Seconds(ulong serverMs)
        {
            double ms = serverMs + _epoch;
            if (_last < serverMs && serverMs - _last > 0x80000000UL)
            {
                ms -= Wrap; // from before the wrap
            }

            return ms / 1000.0;
        }
    }
}
