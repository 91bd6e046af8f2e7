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

/// <summary>What the host read from the devices for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Pointer position in screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 mousePosition;

    /// <summary>Buttons held: 0 left, 1 right, 2 middle.</summary>
    public bool[] mouseButtons = new bool[3];

    public Vector2 scrollDelta;

    public HashSet<KeyCode> keysHeld = new();

    /// <summary>Key presses of the frame in order, including the repeats the system sends while a key is held.</summary>
    public List<KeyCode> keysPressed = new();

    /// <summary>Text typed during the frame.</summary>
    public string typed = string.Empty;

    /// <summary>Touches, when the platform gives them.</summary>
    public List<Touch> touches = new();

    public bool mousePresent = true;
}

/// <summary>
/// Input of the current frame, fed as data by the host (or by tests): pointer, buttons, wheel,
/// keys, typed text and touches. Screen coordinates are pixels with the origin at the bottom-left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _buttons = new bool[3];
    private readonly bool[] _buttonsBefore = new bool[3];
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
            // nothing new: held state carries on, one-frame values clear
            mousePositionDelta = Vector2.Zero;
            mouseScrollDelta = Vector2.Zero;
            inputString = string.Empty;
            keyPresses = Array.Empty<KeyCode>();
            return;
        }

        InputFrame f = _next;
        _hasNext = false;
        mousePositionDelta = f.mousePosition - mousePosition;
        mousePosition = f.mousePosition;
        for (int i = 0; i < 3; i++)
        {
            _buttons[i] = i < f.mouseButtons.Length && f.mouseButtons[i];
        }

        _keys.Clear();
        _keys.UnionWith(f.keysHeld);
        mouseScrollDelta = f.scrollDelta;
        inputString = f.typed;
        keyPresses = f.keysPressed.ToArray();
        touches = f.touches.ToArray();
        mousePresent = f.mousePresent;
    }
}
