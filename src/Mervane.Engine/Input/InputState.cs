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

/// <summary>A mouse button going down or up (0 left, 1 right, 2 middle), where the pointer was then.</summary>
public readonly record struct MouseButtonEvent(int button, bool down, Vector2 position);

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
/// </summary>
public sealed class InputState
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
    private readonly bool[] _heldAfterEvents = new bool[3];
    private readonly Queue<MouseButtonEvent> _buttonEvents = new();
    private readonly Queue<(string? Text, KeyCode Key)> _typing = new();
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

    public bool GetKey(KeyCode key) => MouseButtonOf(key) is int b ? GetMouseButton(b) : _keys.Contains(key);

    public bool GetKeyDown(KeyCode key) => MouseButtonOf(key) is int b ? GetMouseButtonDown(b) : _keys.Contains(key) && !_keysBefore.Contains(key);

    public bool GetKeyUp(KeyCode key) => MouseButtonOf(key) is int b ? GetMouseButtonUp(b) : !_keys.Contains(key) && _keysBefore.Contains(key);

    private static int? MouseButtonOf(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse2 ? key - KeyCode.Mouse0 : null;

    public Touch GetTouch(int index) => touches[index];

    internal void BeginFrame()
    {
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
            if (_typing.Count > 0)
            {
                DeliverTyping();
            }

            if (_buttonEvents.Count > 0)
            {
                Vector2 at = ApplyButtonEvents(mousePosition, _buttonEvents.Count);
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
        foreach (MouseButtonEvent e in f.buttonEvents)
        {
            if (e.button is >= 0 and < 3)
            {
                _buttonEvents.Enqueue(e);
            }
        }

        Vector2 position = ApplyButtonEvents(f.mousePosition, carried);
        mousePositionDelta = position - mousePosition;
        mousePosition = position;

        _keys.Clear();
        _keys.UnionWith(f.keysHeld);
        QueueTyping(f);
        DeliverTyping();

        mouseScrollDelta = f.scrollDelta;
        touches = f.touches.ToArray();
        mousePresent = f.mousePresent;
    }

    /// <summary>Whether a key edits text or moves the focus, so that text typed around it must stay on its side.</summary>
    private static bool OrdersText(KeyCode key) => key is KeyCode.Backspace or KeyCode.Tab or KeyCode.Enter or KeyCode.Escape
        or KeyCode.Delete or KeyCode.Home or KeyCode.End or KeyCode.PageUp or KeyCode.PageDown
        or KeyCode.LeftArrow or KeyCode.RightArrow or KeyCode.UpArrow or KeyCode.DownArrow;

    private void QueueTyping(InputFrame f)
    {
        string text = f.typed ?? string.Empty;
        List<int>? at = f.keyTextOffsets;
        bool ordered = at is not null && at.Count == f.keysPressed.Count;
        for (int i = 1; ordered && i < at!.Count; i++)
        {
            ordered = at[i] >= at[i - 1];
        }

        ordered = ordered && (at!.Count == 0 || (at[0] >= 0 && at[^1] <= text.Length));
        if (!ordered && _typing.Count == 0)
        {
            // order unknown: the frame's text and keys together, as typed within one frame
            _typing.Enqueue((text, KeyCode.None));
            foreach (KeyCode k in f.keysPressed)
            {
                _typing.Enqueue((null, k));
            }

            _unorderedItems = _typing.Count;
            return;
        }

        int done = 0;
        for (int i = 0; i < f.keysPressed.Count; i++)
        {
            int before = ordered ? at![i] : 0;
            if (before > done)
            {
                _typing.Enqueue((text[done..before], KeyCode.None));
                done = before;
            }

            _typing.Enqueue((null, f.keysPressed[i]));
        }

        if (done < text.Length)
        {
            _typing.Enqueue((text[done..], KeyCode.None));
        }
    }

    /// <summary>
    /// Hands this frame the typing queued so far, up to a key that orders text: such a key comes
    /// in a frame of its own when text or another such key is around it, so what follows it
    /// waits for the next frame.
    /// </summary>
    private void DeliverTyping()
    {
        _keysOfFrame.Clear();
        _textOfFrame.Clear();
        while (_typing.TryPeek(out (string? Text, KeyCode Key) item))
        {
            if (_unorderedItems > 0)
            {
                _unorderedItems--;
                Take(_typing.Dequeue());
                continue;
            }

            if (item.Text is null && OrdersText(item.Key) && (_textOfFrame.Length > 0 || _keysOfFrame.Exists(OrdersText)))
            {
                break; // the text or the key before it first: each such key counts once a frame
            }

            if (item.Text is not null && _keysOfFrame.Exists(OrdersText))
            {
                break; // the text after it next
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

        inputString = _textOfFrame.ToString();
        keyPresses = _keysOfFrame.ToArray();
    }

    private void Take((string? Text, KeyCode Key) item)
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
    /// nothing left queued the buttons follow the devices' held state.
    /// </summary>
    private Vector2 ApplyButtonEvents(Vector2 framePosition, int carried)
    {
        Span<bool> changed = stackalloc bool[3];
        Vector2? last = null;
        bool lastCarried = false;
        for (int index = 0; _buttonEvents.TryPeek(out MouseButtonEvent e); index++)
        {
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
            changed[e.button] = true;
            last = e.position;
            lastCarried = index < carried;
        }

        if (_buttonEvents.Count > 0)
        {
            return last ?? framePosition;
        }

        for (int i = 0; i < 3; i++)
        {
            if (!changed[i])
            {
                _buttons[i] = _heldAfterEvents[i];
            }
        }

        return lastCarried ? last!.Value : framePosition;
    }
}
