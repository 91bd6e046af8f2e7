using System.Numerics;

namespace Mervane.Engine;

/// <summary>Keys the host reports; the values are the engine's own.</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Enter, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,

    /// <summary>Mouse buttons as keys (left, right, middle), so a key setting can name a button.</summary>
    Mouse0 = 323, Mouse1 = 324, Mouse2 = 325,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen (position in pixels, origin bottom-left).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>
/// A mouse button going down or up (0 left, 1 right, 2 middle), where the pointer was then and,
/// where the host tells it, when (real seconds on the world's clock, as <see cref="World.RealTime"/>
/// counts them); without it the change counts as made at the start of the frame that shows it.
/// </summary>
public readonly record struct MouseButtonEvent(int button, bool down, Vector2 position, double? time = null);

/// <summary>What the host read from the devices for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 mousePosition;

    /// <summary>Buttons held at the end of the frame: 0 left, 1 right, 2 middle.</summary>
    public bool[] mouseButtons = new bool[3];

    /// <summary>
    /// The buttons' presses and releases since the last frame, in order, when the devices report
    /// them: a press and its release may both fall inside one frame. <see cref="mouseButtons"/>
    /// is then the state after the last of them.
    /// </summary>
    public List<MouseButtonEvent> buttonEvents = new();

    public Vector2 scrollDelta;

    public HashSet<KeyCode> keysHeld = new();

    /// <summary>
    /// Key presses of the frame in order, including the repeats the system sends while a key is
    /// held. A key pressed and let go within the frame is here and not in <see cref="keysHeld"/>.
    /// </summary>
    public List<KeyCode> keysPressed = new();

    /// <summary>Text typed during the frame.</summary>
    public string typed = string.Empty;

    /// <summary>
    /// Where each key press of <see cref="keysPressed"/> fell in <see cref="typed"/>: how many of
    /// its characters were typed before it. None when the host cannot tell; the text then counts
    /// as typed before the keys.
    /// </summary>
    public List<int>? keyTextOffsets;

    /// <summary>
    /// Whether each key press of <see cref="keysPressed"/> is the system's repeat of a key held
    /// down rather than a new press. None when the host cannot tell; a press of a key held in the
    /// frame before then counts as a repeat.
    /// </summary>
    public List<bool>? keyRepeats;

    /// <summary>
    /// Where each event of <see cref="buttonEvents"/> fell among the typing: how many key presses
    /// of <see cref="keysPressed"/> and how many characters of <see cref="typed"/> came before it.
    /// None when the host cannot tell (or without <see cref="keyTextOffsets"/>); the buttons and
    /// the typing then keep no order between them.
    /// </summary>
    public List<(int Keys, int Text)>? buttonEventPlaces;

    /// <summary>Touches, when the platform gives them.</summary>
    public List<Touch> touches = new();

    public bool mousePresent = true;
}

/// <summary>
/// Input of the current frame, fed as data by the host (or by tests): pointer, buttons, wheel,
/// keys, typed text and touches. Screen coordinates are pixels with the origin at the bottom-left.
/// A button pressed and released between two frames is not lost: each frame changes a button at
/// most once, so the press shows in one frame (down, then held) and the release in the next (up),
/// and every reader (clicks, taps, drags) sees the pair as a short press; a move just before a
/// release shows before it. A key pressed and let go
/// within a frame counts as held for that frame and let go in the next. Text and the keys that
/// edit it or move the focus (Tab, Enter, arrows...) keep their order: each such key reaches
/// readers in a frame of its own, after the text typed before it and before the text after it.
/// Where the host tells where the button events fell among the typing, a click and what is typed
/// around it keep their order too: a frame never hands typing done after a button change it
/// has not shown yet, nor a button change made after typing it hands.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly bool[] _heldAfterEvents = new bool[3];
    private readonly double[] _buttonTimes = new double[3];
    private double _frameTime;
    private readonly Queue<(MouseButtonEvent Event, long Order)> _buttonEvents = new();
    private readonly Queue<(string? Text, KeyCode Key, bool? Repeat, long Order)> _typing = new();
    private long _order;
    private readonly List<KeyCode> _keysOfFrame = new();
    private readonly System.Text.StringBuilder _textOfFrame = new();
    private int _unorderedItems;
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _keysBefore = new();
    private InputFrame _next = new();
    private bool _hasNext;

    public Vector2 mousePosition { get; private set; }

    public Vector2 mousePositionDelta { get; private set; }

    public Vector2 mouseScrollDelta { get; private set; }

    public string inputString { get; private set; } = string.Empty;

    /// <summary>Key presses of this frame in order, repeats of a held key included (for text editing).</summary>
    public IReadOnlyList<KeyCode> keyPresses { get; private set; } = Array.Empty<KeyCode>();

    public IReadOnlyList<Touch> touches { get; private set; } = Array.Empty<Touch>();

    public int touchCount => touches.Count;

    public bool mousePresent { get; private set; } = true;

    /// <summary>Hands the devices' state for the next frame (call before the frame).</summary>
    public void Feed(InputFrame frame)
    {
        _next = frame ?? throw new ArgumentNullException(nameof(frame));
        _hasNext = true;
    }

    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _buttons[button];

    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _buttons[button] && !_buttonsBefore[button];

    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && !_buttons[button] && _buttonsBefore[button];

    /// <summary>
    /// When the button last went down or up, in real seconds as <see cref="World.RealTime"/> counts
    /// them: when the device did it where the host tells it, else the start of the frame that showed it.
    /// </summary>
    public double GetMouseButtonTime(int button) => button is >= 0 and < 3 ? _buttonTimes[button] : 0;

    public bool GetKey(KeyCode key) => MouseButtonOf(key) is int b ? GetMouseButton(b) : _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) => MouseButtonOf(key) is int b ? GetMouseButtonDown(b) : _keys.Contains(key) && !_keysBefore.Contains(key);

    public bool GetKeyUp(KeyCode key) => MouseButtonOf(key) is int b ? GetMouseButtonUp(b) : !_keys.Contains(key) && _keysBefore.Contains(key);

    private static int? MouseButtonOf(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? key - KeyCode.Mouse0 : null;

    public Touch GetTouch(int index) => touches[index];

    internal void BeginFrame(double now)
    {
        _frameTime = now;
        Array.Copy(_buttons, _buttonsBefore, 3);
        _keysBefore.Clear();
        _keysBefore.UnionWith(_keys);
        if (!_hasNext)
        {
            // nothing new: held state carries on, one-frame values clear, presses still queued go on
            mousePositionDelta = Vector2.Zero;
            mouseScrollDelta = Vector2.Zero;
            inputString = string.Empty;
            keyPresses = Array.Empty<KeyCode>();
            if (_typing.Count > 0 || _buttonEvents.Count > 0)
            {
                Vector2 at = DeliverInOrder(mousePosition, _buttonEvents.Count);
                mousePositionDelta = at - mousePosition;
                mousePosition = at;
            }

            return;
        }

        InputFrame f = _next;
        _hasNext = false;
        for (int i = 0; i < 3; i++)
        {
            _heldAfterEvents[i] = i < f.mouseButtons.Length && f.mouseButtons[i];
        }

        int carried = _buttonEvents.Count;
        _keys.Clear();
        _keys.UnionWith(f.keysHeld);
        Queue(f);
        Vector2 position = DeliverInOrder(f.mousePosition, carried);
        mousePositionDelta = position - mousePosition;
        mousePosition = position;

        mouseScrollDelta = f.scrollDelta;
        touches = f.touches.ToArray();
        mousePresent = f.mousePresent;
    }

    /// <summary>Whether a key edits text or moves the focus, so that text typed around it must stay on its side.</summary>
    private static bool OrdersText(KeyCode key) => key is KeyCode.Backspace or KeyCode.Tab or KeyCode.Enter or KeyCode.Escape
        or KeyCode.Delete or KeyCode.Home or KeyCode.End or KeyCode.PageUp or KeyCode.PageDown
        or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow;

    /// <summary>
    /// Queues the frame's button events and typing; where the frame tells their places, each
    /// item takes its turn in one order (button events after the typing before them).
    /// </summary>
    private void Queue(InputFrame f)
    {
        string text = f.typed ?? string.Empty;
        List<int>? at = f.keyTextOffsets;
        bool ordered = at is not null && at.Count == f.keysPressed.Count;
        for (int i = 1; ordered && i < at!.Count; i++)
        {
            ordered = at[i] >= at[i - 1];
        }

        ordered = ordered && (at!.Count == 0 || (at[0] >= 0 && at[^1] <= text.Length));
        List<(int Keys, int Text)>? places = ordered ? f.buttonEventPlaces : null;
        bool placed = places is not null && places.Count == f.buttonEvents.Count;
        for (int i = 0; placed && i < places!.Count; i++)
        {
            placed = places[i].Keys >= 0 && places[i].Keys <= f.keysPressed.Count && places[i].Text >= 0 && places[i].Text <= text.Length
                && (i == 0 || (places[i].Keys >= places[i - 1].Keys && places[i].Text >= places[i - 1].Text));
        }

        int button = 0;
        void ButtonsUpTo(int keys, int chars)
        {
            while (button < f.buttonEvents.Count && (!placed || (places![button].Keys <= keys && places[button].Text <= chars)))
            {
                MouseButtonEvent e = f.buttonEvents[button++];
                if (e.button is >= 0 and < 3)
                {
                    _buttonEvents.Enqueue((e, placed ? ++_order : -1));
                }
            }
        }

        if (!placed)
        {
            ButtonsUpTo(0, 0);
        }

        if (!ordered && _typing.Count == 0)
        {
            // order unknown: the frame's text and keys together, as typed within one frame
            _typing.Enqueue((text, KeyCode.None, null, -1));
            for (int i = 0; i < f.keysPressed.Count; i++)
            {
                _typing.Enqueue((null, f.keysPressed[i], RepeatOf(f, i), -1));
            }

            _unorderedItems = _typing.Count;
            return;
        }

        long Order() => placed ? ++_order : -1;
        int done = 0;
        void TextUpTo(int keys, int before)
        {
            while (done < before)
            {
                ButtonsUpTo(keys, done);

                // a button event within the text splits it
                int next = before;
                if (placed && button < places!.Count && places[button].Keys <= keys && places[button].Text > done)
                {
                    next = Math.Min(next, places[button].Text);
                }

                _typing.Enqueue((text[done..next], KeyCode.None, null, Order()));
                done = next;
            }

            ButtonsUpTo(keys, done);
        }

        for (int i = 0; i < f.keysPressed.Count; i++)
        {
            TextUpTo(i, ordered ? at![i] : 0);
            _typing.Enqueue((null, f.keysPressed[i], RepeatOf(f, i), Order()));
        }

        TextUpTo(f.keysPressed.Count, text.Length);
        ButtonsUpTo(int.MaxValue, int.MaxValue);
    }

    private static bool? RepeatOf(InputFrame f, int press) =>
        f.keyRepeats is { } repeats && repeats.Count == f.keysPressed.Count ? repeats[press] : null;

    /// <summary>The order of the first button event queued, when it has one.</summary>
    private long FirstButtonOrder => _buttonEvents.TryPeek(out (MouseButtonEvent Event, long Order) b) && b.Order >= 0 ? b.Order : long.MaxValue;

    private long FirstTypingOrder => _typing.TryPeek(out (string? Text, KeyCode Key, bool? Repeat, long Order) t) && t.Order >= 0 ? t.Order : long.MaxValue;

    /// <summary>
    /// Hands this frame its typing and button changes, whichever came first going first: the other
    /// side waits for the next frame when what it holds came after what this frame shows.
    /// </summary>
    private Vector2 DeliverInOrder(Vector2 framePosition, int carried)
    {
        if (FirstButtonOrder < FirstTypingOrder)
        {
            Vector2 position = ApplyButtonEvents(framePosition, carried, FirstTypingOrder, out long lastShown);
            DeliverTyping(lastShown >= 0 ? lastShown : FirstButtonOrder);
            return position;
        }

        long delivered = DeliverTyping(FirstButtonOrder);
        if (delivered >= 0 && FirstButtonOrder > delivered && FirstButtonOrder != long.MaxValue)
        {
            return mousePosition; // the click after this typing shows in the next frame
        }

        return ApplyButtonEvents(framePosition, carried, long.MaxValue, out _);
    }

    /// <summary>
    /// Hands this frame the typing queued so far, in order, up to what must wait for the next
    /// frame: a key that orders text comes after the text before it and alone, what follows it
    /// waits; a modifier pressed after text waits for that text to be shown, and text typed after
    /// Ctrl or Alt went down in this frame waits for a frame where they show let go; a new press
    /// of a key still shown held waits for a frame where it shows let go. Keys whose press still
    /// waits show let go until their turn, so that a reader never sees a key go down before the
    /// typing before it.
    /// </summary>
    /// <returns>The order of the last item handed when it had one, else -1.</returns>
    private long DeliverTyping(long before)
    {
        _keysOfFrame.Clear();
        _textOfFrame.Clear();
        long last = -1;
        bool ordering = false, chord = false;
        while (_typing.TryPeek(out (string? Text, KeyCode Key, bool? Repeat, long Order) item))
        {
            if (item.Order >= 0 && item.Order > before)
            {
                break; // a button change before it shows first
            }

            if (_unorderedItems > 0)
            {
                _unorderedItems--;
                Take(_typing.Dequeue());
                continue;
            }

            if (item.Order >= 0)
            {
                last = item.Order;
            }

            if (ordering)
            {
                break; // what follows a key that orders text: next
            }

            if (item.Text is null)
            {
                if (OrdersText(item.Key) && (_textOfFrame.Length > 0 || (_keysOfFrame.Count > 0 && !_keysOfFrame.TrueForAll(IsModifier))))
                {
                    break; // the text and keys before it first: each such key counts once a frame
                }

                if (IsModifier(item.Key) && _textOfFrame.Length > 0)
                {
                    break; // the text before the modifier first
                }

                if (item.Repeat == false && (_keysBefore.Contains(item.Key) || (_keysOfFrame.Contains(item.Key) && IsModifier(item.Key))))
                {
                    break; // pressed again: shown let go first, so the press shows as one
                }

                ordering = OrdersText(item.Key);
                chord |= item.Key is KeyCode.LeftControl or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt;
            }
            else if (chord)
            {
                break; // typed once Ctrl or Alt were let go
            }

            Take(_typing.Dequeue());
        }

        foreach (KeyCode k in _keysOfFrame)
        {
            // pressed and let go within the frame: held for this frame, let go in the next
            if (!_keysBefore.Contains(k))
            {
                _keys.Add(k);
            }
        }

        foreach ((string? text, KeyCode key, bool? repeat, long _) in _typing)
        {
            // a key whose press waits is not down yet; a repeat waiting leaves it held
            if (text is null && repeat != true && !(repeat is null && _keysBefore.Contains(key)) && !_keysOfFrame.Contains(key))
            {
                _keys.Remove(key);
            }
        }

        inputString = _textOfFrame.ToString();
        keyPresses = _keysOfFrame.ToArray();
        return last;
    }

    private static bool IsModifier(KeyCode key) => key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl or KeyCode.RightControl
        or KeyCode.LeftAlt or KeyCode.RightAlt;

    private void Take((string? Text, KeyCode Key, bool? Repeat, long Order) item)
    {
        if (item.Text is null)
        {
            _keysOfFrame.Add(item.Key);
        }
        else
        {
            _textOfFrame.Append(item.Text);
        }
    }

    /// <summary>
    /// Applies the queued presses and releases in order, at most one change per button this frame,
    /// and answers where the pointer stands for the frame: where the last applied change happened
    /// when later ones wait or when it had waited from an earlier frame (the first
    /// <paramref name="carried"/> of the queue), else <paramref name="framePosition"/>. With
    /// nothing left queued the buttons follow the devices' held state. A change that came after
    /// typing of order <paramref name="before"/> or later waits, the pointer where it stands.
    /// </summary>
    private Vector2 ApplyButtonEvents(Vector2 framePosition, int carried, long before, out long lastShown)
    {
        Span<bool> changed = stackalloc bool[3];
        Vector2? last = null;
        bool lastCarried = false;
        lastShown = -1;
        for (int index = 0; _buttonEvents.TryPeek(out (MouseButtonEvent Event, long Order) queued); index++)
        {
            MouseButtonEvent e = queued.Event;
            if (queued.Order >= 0 && queued.Order > before)
            {
                return last ?? mousePosition; // the typing before it first
            }

            if (_buttons[e.button] == e.down)
            {
                _buttonEvents.Dequeue(); // already in that state: nothing to show
                continue;
            }

            if (changed[e.button])
            {
                break; // the second change of this button shows in the next frame
            }

            if (!e.down && last is null && e.position != mousePosition)
            {
                // the pointer moved before the release: the move shows with the button still
                // held, so a drag gets its last step, and the release in the next frame
                return e.position;
            }

            _buttonEvents.Dequeue();
            _buttons[e.button] = e.down;
            _buttonTimes[e.button] = e.time ?? _frameTime;
            changed[e.button] = true;
            last = e.position;
            lastShown = Math.Max(lastShown, queued.Order);
            lastCarried = index < carried;
        }

        if (_buttonEvents.Count > 0)
        {
            return last ?? framePosition;
        }

        for (int i = 0; i < 3; i++)
        {
            if (!changed[i] && _buttons[i] != _heldAfterEvents[i])
            {
                _buttons[i] = _heldAfterEvents[i];
                _buttonTimes[i] = _frameTime;
            }
        }

        return lastCarried ? last!.Value : framePosition;
    }
}
