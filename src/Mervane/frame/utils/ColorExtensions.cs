using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// Hexadecimal colour texts: read from "RRGGBB" or "RRGGBBAA" with optional leading "#",
/// written as eight upper-case digits "RRGGBBAA".
/// </summary>
public static class ColorExtensions
{
    public const string alpha = "0123456789ABCDEF";

    /// <summary>0–15 for a hexadecimal digit of either case, 0 for anything else.</summary>
    public static int HexToInt(char character) => character switch
    {
        >= '0' and <= '9' => character - '0',
        >= 'A' and <= 'F' => character - 'A' + 10,
        >= 'a' and <= 'f' => character - 'a' + 10,
        _ => 0,
    };

    /// <summary>
    /// Reads a colour text. Fewer than six digits after the leading "#" raise an index error;
    /// the alpha digits are read only when exactly eight remain.
    /// </summary>
    public static Color HexToColor(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0 && text[0] == '#')
        {
            text = text.TrimStart('#');
        }

        if (text.Length < 6)
        {
            throw new ArgumentOutOfRangeException(nameof(text), text, "A colour text needs at least six hexadecimal digits.");
        }

        float r = (float)((16.0 * HexToInt(text[0]) + HexToInt(text[1])) / 255.0);
        float g = (float)((16.0 * HexToInt(text[2]) + HexToInt(text[3])) / 255.0);
        float b = (float)((16.0 * HexToInt(text[4]) + HexToInt(text[5])) / 255.0);
        float a = text.Length == 8 ? (float)((16.0 * HexToInt(text[6]) + HexToInt(text[7])) / 255.0) : 1f;
        return new Color(r, g, b, a);
    }

    /// <summary>Same as <see cref="HexToColor"/>.</summary>
    public static Color ToColor(this string text) => HexToColor(text);

    /// <summary>Writes "RRGGBBAA"; each channel is scaled by 255 and truncated toward zero.</summary>
    public static string ColorToHex(Color color)
    {
        Span<char> digits = stackalloc char[8];
        float[] channels = [color.r, color.g, color.b, color.a];
        for (int i = 0; i < 4; i++)
        {
            int v = (int)(channels[i] * 255f);
            digits[2 * i] = IntToHex((int)Math.Floor(v / 16.0));
            digits[(2 * i) + 1] = IntToHex(v % 16);
        }

        return new string(digits);
    }

    /// <summary>Same as <see cref="ColorToHex"/>.</summary>
    public static string ToHex(this Color color) => ColorToHex(color);

    /// <summary>The digit for |n|; a value past 15 is logged and written "0".</summary>
    public static char IntToHex(int n)
    {
        long index = Math.Abs((long)n);
        if (index >= alpha.Length)
        {
            Log.Error("Value out of range for array alpha : " + index);
            Log.Exception(new ArgumentOutOfRangeException(nameof(n), index, "Index was outside the bounds of the array."));
            return '0';
        }

        return alpha[(int)index];
    }

    /// <summary>The same red, green and blue with the given alpha.</summary>
    public static Color ForceAlpha(this Color color, float alphaValue) => color with { a = alphaValue };
}
