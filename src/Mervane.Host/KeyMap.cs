/*
 * Builds two lookup tables once, when the class is first used: one from engine keys to window
 * library keys, the other from engine keys to XKB key names and X key symbols. Each builder lists
 * the irregular keys by hand and then generates letters, digits and function keys by arithmetic on
 * enum values. The builders read no other static field, so the order of the fields does not
 * matter. An engine key may appear in several rows, but a window key only once in the first table,
 * because RaylibInput turns it into a dictionary keyed by window key.
 */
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

    /// <summary>
    /// Every engine key with the XKB name of its place on the keyboard and its X key symbol:
    /// letters and digits by their place on an American keyboard, as the window library reads them.
    /// </summary>
    public static readonly (KeyCode Key, string Name, ulong KeySym)[] XKeys = BuildX();

    /// <summary>
    /// Relies on KeyCode numbering A to Z, Alpha0 to Alpha9 and F1 to F12 without gaps, since the
    /// loops reach them by adding an offset.
    /// </summary>
    private static (KeyCode, string, ulong)[] BuildX()
    {
        // Enter has two rows here and RightAlt three, so a search by engine key can find more than
        // one entry, while each name occurs once.
        var keys = new List<(KeyCode, string, ulong)>
        {
            (KeyCode.Backspace, "BKSP", 0xff08), (KeyCode.Tab, "TAB", 0xff09), (KeyCode.Enter, "RTRN", 0xff0d), (KeyCode.Enter, "KPEN", 0xff8d),
            (KeyCode.Escape, "ESC", 0xff1b), (KeyCode.Space, "SPCE", 0x20), (KeyCode.Delete, "DELE", 0xffff), (KeyCode.Insert, "INS", 0xff63),
            (KeyCode.Home, "HOME", 0xff50), (KeyCode.End, "END", 0xff57), (KeyCode.PageUp, "PGUP", 0xff55), (KeyCode.PageDown, "PGDN", 0xff56),
            (KeyCode.LeftArrow, "LEFT", 0xff51), (KeyCode.RightArrow, "RGHT", 0xff53), (KeyCode.UpArrow, "UP", 0xff52), (KeyCode.DownArrow, "DOWN", 0xff54),
            (KeyCode.LeftShift, "LFSH", 0xffe1), (KeyCode.RightShift, "RTSH", 0xffe2), (KeyCode.LeftControl, "LCTL", 0xffe3), (KeyCode.RightControl, "RCTL", 0xffe4),
            (KeyCode.LeftAlt, "LALT", 0xffe9), (KeyCode.RightAlt, "RALT", 0xffea), (KeyCode.RightAlt, "LVL3", 0xfe03), (KeyCode.RightAlt, "MDSW", 0xff7e),
        };

        // Each row prefix pairs by index with the string of letters below it, listed from left to
        // right; reordering either array alone would give letters the wrong places.
        string[] rows = ["AD", "AC", "AB"];
        string[] letters = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];
        for (int row = 0; row < rows.Length; row++)
        {
            for (int i = 0; i < letters[row].Length; i++)
            {
                char letter = letters[row][i];
                // Place numbers start at 1 and have two digits. For Q, row 0 and i 0 give
                // KeyCode.A + 16, "AD01" and 0x71, the code of lower-case q; M ends the last row
                // as "AB07".
                keys.Add((KeyCode.A + (letter - 'A'), rows[row] + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), (ulong)char.ToLowerInvariant(letter)));
            }
        }

        // Zero is the exception, as it sits after 9: i = 0 gives "AE10" with symbol 0x30, while i
        // = 1 gives "AE01" with 0x31.
        for (int i = 0; i < 10; i++)
        {
            // the top row: 1 to 9, then 0
            keys.Add((KeyCode.Alpha0 + i, "AE" + (i == 0 ? 10 : i).ToString("00", System.Globalization.CultureInfo.InvariantCulture), (ulong)('0' + i)));
        }

        for (int i = 0; i < 12; i++)
        {
            // The symbols run on from 0xffbe for F1, so i = 11 gives F12, "FK12" and 0xffc9.
            keys.Add((KeyCode.F1 + i, "FK" + (i + 1).ToString("00", System.Globalization.CultureInfo.InvariantCulture), (ulong)(0xffbe + i)));
        }

        return keys.ToArray();
    }

    /// <summary>
    /// Adding a window key that is already listed would make RaylibInput's ToDictionary throw while
    /// its static fields are set up.
    /// </summary>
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

        // Both enums must number their letters in the same unbroken order, as one offset is added
        // to each; the digit and function key loops below depend on the same.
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
