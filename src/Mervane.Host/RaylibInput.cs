using System.Numerics;
using Mervane.Engine;
using Raylib_cs;

namespace Mervane.Host;

/// <summary>
/// Reads the mouse and the keyboard from the window into the engine's input frame. Keys and
/// characters come from the window library's queues, so a key pressed and let go between two
/// frames still counts, in its place among the characters typed; mouse buttons come from the X input extension's events where it is there,
/// else from the library's state at the start of the frame (a click shorter than a frame is then
/// lost, which is logged once).
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private static readonly Dictionary<KeyboardKey, KeyCode> KeyOf = KeyMap.Pairs.ToDictionary(p => p.Source, p => p.Key);
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly List<(int Button, bool Down, int X, int Y)> _buttonEvents = new();
    private readonly List<int> _pressed = new();
    private readonly List<string> _typed = new();
    private XInputButtons? _buttons;
    private bool _opened;

    /// <summary>Whether mouse buttons come from the X input extension's events.</summary>
    public bool HasButtonEvents => _buttons is not null;

    /// <summary>Opens the button source; call once the window is open.</summary>
    public void Open()
    {
        if (_opened)
        {
            return;
        }

        _opened = true;
        _buttons = XInputButtons.TryOpen(out string? whyNot);
        if (_buttons is null)
        {
            Log.Warning("Mouse buttons are read once a frame (" + whyNot + "): a click shorter than a frame may be lost");
        }
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
    }

    /// <summary>The devices' state now and what they did since the last frame; the mouse stands in for one finger.</summary>
    public InputFrame Read(int renderWidth, int renderHeight)
    {
        var frame = new InputFrame();

        // window coordinates (top-left origin, window units) -> screen pixels with the origin bottom-left
        int windowWidth = Math.Max(1, Raylib.GetScreenWidth());
        int windowHeight = Math.Max(1, Raylib.GetScreenHeight());
        float sx = (float)renderWidth / windowWidth;
        float sy = (float)renderHeight / windowHeight;
        Vector2 ToScreen(Vector2 window) => new(window.X * sx, renderHeight - (window.Y * sy));

        frame.mousePosition = ToScreen(Raylib.GetMousePosition());
        if (_buttons is not null)
        {
            _buttonEvents.Clear();
            _buttons.Read(_buttonEvents);
            foreach ((int button, bool down, int x, int y) in _buttonEvents)
            {
                Vector2 at = ToScreen(new Vector2(x, y));
                frame.buttonEvents.Add(new MouseButtonEvent(button, down, at));
                frame.mousePosition = at; // the server's pointer may be ahead of the library's
            }

            for (int i = 0; i < 3; i++)
            {
                frame.mouseButtons[i] = _buttons.Down[i];
            }
        }
        else
        {
            for (int i = 0; i < 3; i++)
            {
                frame.mouseButtons[i] = Raylib.IsMouseButtonDown(Buttons[i]);
            }
        }

        frame.scrollDelta = Raylib.GetMouseWheelMoveV();
        frame.mousePresent = true;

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
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // only real characters: no surrogate halves, nothing past the last code point
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                _typed.Add(char.ConvertFromUtf32(c));
            }
        }

        // the library queues keys and characters apart; each character key typed gave one
        // character, so where the counts agree the keys fall between the characters in order
        bool aligned = _pressed.Count(IsCharacterKey) == _typed.Count;
        frame.keyTextOffsets = aligned ? new List<int>() : null;
        int typedBefore = 0, offset = 0;
        foreach (int k in _pressed)
        {
            if (KeyOf.TryGetValue((KeyboardKey)k, out KeyCode key))
            {
                frame.keysPressed.Add(key);
                frame.keyTextOffsets?.Add(offset);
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
            }
        }

        return frame;
    }

    /// <summary>Keys that type a character (the window library numbers them by their character on an American keyboard).</summary>
    private static bool IsCharacterKey(int key) => key is 32 or 39 or (>= 44 and <= 57) or 59 or 61 or (>= 65 and <= 93) or 96 or 161 or 162
        or (>= 320 and <= 334) or 336;

    private static bool IsEditingKey(KeyCode key) => Array.IndexOf(KeyMap.EditingKeys, key) >= 0;
}
