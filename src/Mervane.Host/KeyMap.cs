using Mervane.Engine;
using Raylib_cs;

namespace Mervane.Host;

/// <summary>The engine's keys and the window library's keys they are read from.</summary>
internal static class KeyMap
{
    /// <summary>Every engine key with its window key; a key may be read from two window keys (keypad enter).</summary>
    public static readonly (KeyCode Key, KeyboardKey Source)[] Pairs = Build();

    /// <summary>Keys whose held repeats matter for editing text.</summary>
    public static readonly KeyCode[] EditingKeys =
    {
        KeyCode.Backspace, KeyCode.Delete, KeyCode.Enter, KeyCode.Tab,
        KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow,
        KeyCode.Home, KeyCode.End, KeyCode.PageUp, KeyCode.PageDown,
    };

    private static (KeyCode, KeyboardKey)[] Build()
    {
        var pairs = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Enter, KeyboardKey.Enter),
            (KeyCode.Enter, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
        };

        for (int i = 0; i < 26; i++)
        {
            pairs.Add((KeyCode.A + i, KeyboardKey.A + i));
        }

        for (int i = 0; i < 10; i++)
        {
            pairs.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        }

        for (int i = 0; i < 12; i++)
        {
            pairs.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }

        return pairs.ToArray();
    }
}
