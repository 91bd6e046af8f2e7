/*
 * Turns label markup into a flat list of styled characters that a layout can measure one by one.
 * Parse walks the source once, and its local ApplyTag changes the running state (nesting counters,
 * stacks of outer values, current link) while Current copies that state into each character added.
 * Link ids go into the caller's list, and characters refer to them by index. A tag that is not
 * understood is not an error: its characters come out as plain text. Escape works in the other
 * direction, wrapping data so that Parse reads none of it as tags.
 */
using System.Globalization;
using System.Text;

namespace Mervane.Engine.Ui;

/// <summary>The look of one character of a rich text.</summary>
public readonly record struct CharStyle(FontStyle style, float size, Color color, bool underline, bool strikethrough, int link);

/// <summary>One character to lay out: its code point, its look and where it came from in the source text.</summary>
public readonly record struct StyledChar(int codepoint, CharStyle style, int sourceIndex);

/// <summary>
/// Markup of labels: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;, &lt;size=16&gt; (units) or
/// &lt;size=130%&gt;, &lt;color=red&gt; / &lt;color="blue"&gt; / &lt;color=#RRGGBB(AA)&gt;,
/// &lt;link="id"&gt;…&lt;/link&gt;, &lt;br&gt; and &lt;noparse&gt;…&lt;/noparse&gt;. Anything else
/// between angle brackets is shown as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Lookup ignores case. "green" is half intensity, so it differs from #00FF00.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black,
        ["white"] = Color.white,
        ["red"] = new Color(1f, 0f, 0f),
        ["green"] = new Color(0f, 0.5f, 0f),
        ["blue"] = new Color(0f, 0f, 1f),
        ["yellow"] = new Color(1f, 1f, 0f),
        ["orange"] = new Color(1f, 0.5f, 0f),
        ["purple"] = new Color(0.63f, 0.13f, 0.94f),
        ["grey"] = new Color(0.5f, 0.5f, 0.5f),
        ["gray"] = new Color(0.5f, 0.5f, 0.5f),
        ["lightblue"] = new Color(0.68f, 0.85f, 0.9f),
        ["cyan"] = new Color(0f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f),
    };

    /// <summary>
    /// Makes text from data (names, values, platform messages) show as written inside rich text:
    /// its markup characters are not read as tags.
    /// </summary>
    public static string Escape(string? text)
    {
        // Only '<' can open a tag, so text without one is returned unchanged and needs no wrapper.
        // Null becomes an empty string.
        if (string.IsNullOrEmpty(text) || text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            return text ?? string.Empty;
        }

        // A closing tag inside the data would end the protection early, so it is split in two.
        // Parse shows "</nopar" as text, because the stretch up to the next '>' is not exactly
        // "/noparse". It then closes, reopens, and shows "se>", which together read "</noparse>"
        // again.
        return "<noparse>" + text.Replace("</noparse>", "</nopar</noparse><noparse>se>", StringComparison.OrdinalIgnoreCase) + "</noparse>";
    }

    /// <summary>Reads a colour name or a "#RRGGBB" / "#RRGGBBAA" value.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = Color.white;
        // Quotes of either kind are stripped, so "blue" with or without them finds the same entry.
        value = value.Trim().Trim('"', '\'');
        if (Named.TryGetValue(value, out color))
        {
            return true;
        }

        string hex = value.TrimStart('#');
        // The '#' is required, and the digit count decides the form: 3 or 4 digits are the short
        // forms, 6 or 8 the full ones.
        if (value.StartsWith('#') && (hex.Length is 6 or 8 or 3 or 4) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            // Short forms double each digit: #F80 becomes FF8800, and #F808 becomes FF880088.
            if (hex.Length <= 4)
            {
                var sb = new StringBuilder();
                foreach (char ch in hex)
                {
                    sb.Append(ch).Append(ch);
                }

                hex = sb.ToString();
                v = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            }

            // Without alpha digits the colour is opaque: FF8800 is shifted up one byte to
            // FF8800FF, so the unpacking below has one layout to read, with red in the top byte
            // and alpha in the lowest.
            if (hex.Length == 6)
            {
                v = (v << 8) | 0xFF;
            }

            color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        return false;
    }

    /// <summary>Turns the source text into styled characters and the link ids found.</summary>
    /// <param name="parseEscapes">Read the two characters backslash and n as a line break (and backslash t as a tab).</param>
    public static List<StyledChar> Parse(string text, bool rich, bool parseEscapes, FontStyle baseStyle, float baseSize, Color baseColor, List<string> links)
    {
        // The list is appended to, and link numbers are positions in it, so the caller must keep
        // its order for the numbers to stay valid.
        ArgumentNullException.ThrowIfNull(links);
        var result = new List<StyledChar>(text.Length);
        // Each stack holds the outer values to return to, while the value in force stays in the
        // matching local variable.
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var linkStack = new Stack<int>();
        // Counters rather than flags let equal tags nest: in <b><b>x</b>y</b> the y is still bold.
        // Closing tags stop at zero, so a stray one cannot cancel a later opening tag.
        int bold = 0, italic = 0, underline = 0, strike = 0;
        bool noparse = false;
        float size = baseSize;
        Color color = baseColor;
        // -1 marks characters outside a link.
        int link = -1;

        // Tags only add to the base style: </b> ends tag-made bold but cannot make a bold label
        // regular.
        CharStyle Current()
        {
            FontStyle s = baseStyle;
            if (bold > 0)
            {
                s |= FontStyle.Bold;
            }

            if (italic > 0)
            {
                s |= FontStyle.Italic;
            }

            return new CharStyle(s, size, color, underline > 0, strike > 0, link);
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                // With no '>' in the rest of the text the result is -1, and the '<' is treated as
                // an ordinary character.
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1);
                    // While this is set, the exact tag "/noparse", in any case, is the one tag
                    // acted on. Others fall through and are shown.
                    if (noparse)
                    {
                        if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase))
                        {
                            noparse = false;
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (ApplyTag(tag))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }

            // Two source characters become one styled character carrying the index of the
            // backslash, so source indices can jump by more than one between neighbours.
            if (parseEscapes && ch == '\\' && i + 1 < text.Length && (text[i + 1] == 'n' || text[i + 1] == 't'))
            {
                result.Add(new StyledChar(text[i + 1] == 'n' ? '\n' : '\t', Current(), i));
                i += 2;
                continue;
            }

            int cp = ch;
            int width = 1;
            // A surrogate pair is joined into one code point, so it gets one glyph and one caret
            // stop.
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                width = 2;
            }

            result.Add(new StyledChar(cp, Current(), i));
            i += width;
        }

        return result;

        // Returns true when the tag has been consumed and the caller should jump past its '>'. On
        // false the caller adds the '<' as text and goes on with the character after it.
        bool ApplyTag(string tag)
        {
            string t = tag.Trim();
            if (t.Length == 0)
            {
                return false;
            }

            bool closing = t[0] == '/';
            string body = closing ? t[1..] : t;
            int eq = body.IndexOf('=', StringComparison.Ordinal);
            string tagName = (eq >= 0 ? body[..eq] : body).Trim().ToLowerInvariant();
            string value = eq >= 0 ? body[(eq + 1)..].Trim() : string.Empty;
            switch (tagName)
            {
                case "b":
                    bold = closing ? Math.Max(0, bold - 1) : bold + 1;
                    return eq < 0;
                case "i":
                    italic = closing ? Math.Max(0, italic - 1) : italic + 1;
                    return eq < 0;
                case "u":
                    underline = closing ? Math.Max(0, underline - 1) : underline + 1;
                    return eq < 0;
                case "s":
                    strike = closing ? Math.Max(0, strike - 1) : strike + 1;
                    return eq < 0;
                case "br" when !closing:
                    // The break takes the current style, whose size then counts towards the height
                    // of the line it ends, and the source index of the tag's '<'.
                    result.Add(new StyledChar('\n', Current(), i));
                    return true;
                case "noparse" when !closing:
                    noparse = true;
                    return true;
                case "size":
                    if (closing)
                    {
                        // A closing tag without an opening one falls back to the label's own size
                        // and is still consumed.
                        size = sizes.Count > 0 ? sizes.Pop() : baseSize;
                        return true;
                    }

                    // Sizes are relative to the label, not to the enclosing tag: with a base of
                    // 16, <size=50%> inside <size=200%> gives 8, not 16.
                    if (TryParseSize(value, baseSize, out float s))
                    {
                        sizes.Push(size);
                        size = s;
                        return true;
                    }

                    return false;
                case "color":
                    if (closing)
                    {
                        color = colors.Count > 0 ? colors.Pop() : baseColor;
                        return true;
                    }

                    if (TryParseColor(value, out Color c))
                    {
                        colors.Push(color);
                        // Multiplying by the label's alpha makes coloured runs fade with the rest:
                        // a tag alpha of 0.8 in a label at 0.5 gives 0.4.
                        color = c.WithAlpha(c.a * baseColor.a);
                        return true;
                    }

                    return false;
                case "link":
                    if (closing)
                    {
                        link = linkStack.Count > 0 ? linkStack.Pop() : -1;
                        return true;
                    }

                    // The outer link is saved so that text after an inner </link> belongs to it
                    // again. Each opening tag gets its own entry, even when an id repeats.
                    linkStack.Push(link);
                    links.Add(Unquote(value));
                    link = links.Count - 1;
                    return true;
                default:
                    return false;
            }
        }
    }

    private static string Unquote(string value)
    {
        value = value.Trim();
        // Only a matching pair is removed, and the length check keeps a lone quote from being
        // counted as both ends.
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value[1..^1];
        }

        return value;
    }

    /// <summary>
    /// Accepts "150%", "1.5em", "20px", "20" and signed offsets. With a base of 16 the first two
    /// both give 24.
    /// </summary>
    private static bool TryParseSize(string value, float baseSize, out float size)
    {
        value = Unquote(value);
        size = baseSize;
        if (value.EndsWith('%'))
        {
            if (float.TryParse(value[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out float pct))
            {
                size = baseSize * pct / 100f;
                return true;
            }

            return false;
        }

        if (value.EndsWith("em", StringComparison.OrdinalIgnoreCase) &&
            float.TryParse(value[..^2], NumberStyles.Float, CultureInfo.InvariantCulture, out float em))
        {
            size = baseSize * em;
            return true;
        }

        string number = value.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? value[..^2] : value;
        if (float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out float abs))
        {
            // A sign makes the number an offset from the base: at 16, "+4" gives 20 and "-4" gives
            // 12. A result of zero or less is refused, so the tag is shown as text.
            size = number.StartsWith('+') || number.StartsWith('-') ? baseSize + abs : abs;
            return size > 0;
        }

        return false;
    }
}
