/*
 * Breaks styled text into lines and works out where each glyph, caret stop, link box and underline
 * goes, in local coordinates with y up. Build parses the markup and passes the characters to Lay,
 * which measures advances, splits them into ranges, sizes each line, picks the lines to show and
 * places them from the top down. For each placed line AddRuns then collects links and decorations.
 * The query methods only read the finished lists, which share the styled-character index as their
 * common key.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>
/// The numbers are used in arithmetic: value / 3 is the row and value % 3 the column, so
/// MiddleRight (5) gives row 1, column 2. Keep this order when editing.
/// </summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>What shapes a text's layout.</summary>
public readonly record struct TextSettings(
    Font font,
    float fontSize,
    FontStyle fontStyle,
    Color color,
    TextAnchor alignment,
    bool wrap,
    bool richText,
    bool parseEscapes,
    float lineSpacing,
    bool truncate);

/// <summary>One placed character: its pen position on the baseline in local coordinates.</summary>
public readonly record struct LaidGlyph(int codepoint, FontFace face, float size, Vector2 pen, Color color, int charIndex, int line);

/// <summary>A laid-out line: its box in local coordinates and its characters (indices into the styled characters).</summary>
public readonly record struct TextLine(float top, float bottom, float baseline, float left, float width, int firstChar, int endChar);

/// <summary>A link of a rich text: its id, its shown text and the boxes it covers (local coordinates).</summary>
public sealed record TextLink(string id, string text, List<Rect> boxes);

/// <summary>A line drawn under or through characters.</summary>
public readonly record struct TextDecoration(Rect rect, Color color);

/// <summary>
/// The result of laying a text out in a rectangle: glyph positions, lines, links, decorations,
/// caret positions and the size the content takes.
/// </summary>
public sealed class TextLayout
{
    public List<StyledChar> chars { get; } = new();

    /// <summary>
    /// Spaces, tabs and line breaks have no entry here, so positions differ from those in the
    /// character list. Use charIndex to get back to it.
    /// </summary>
    public List<LaidGlyph> glyphs { get; } = new();

    public List<TextLine> lines { get; } = new();

    /// <summary>
    /// Position i belongs to link number i in CharStyle, including links that have no boxes.
    /// </summary>
    public List<TextLink> links { get; } = new();

    public List<TextDecoration> decorations { get; } = new();

    /// <summary>Width of the widest line (trailing spaces left out).</summary>
    public float contentWidth { get; private set; }

    /// <summary>Height of all lines.</summary>
    public float contentHeight { get; private set; }

    /// <summary>Caret x before each styled character (and after the last), local coordinates.</summary>
    public List<float> caretX { get; } = new();

    /// <summary>Line of each caret stop.</summary>
    public List<int> caretLine { get; } = new();

    /// <summary>Lays a text out in a rectangle (local coordinates, y up).</summary>
    public static TextLayout Build(string text, TextSettings s, Rect rect)
    {
        var layout = new TextLayout();
        var linkIds = new List<string>();
        // Parsing fills linkIds, which Lay needs to name the links, so it has to come first.
        layout.chars.AddRange(RichText.Parse(text ?? string.Empty, s.richText, s.parseEscapes, s.fontStyle, s.fontSize, s.color, linkIds));
        layout.Lay(s, rect, linkIds);
        return layout;
    }

    /// <summary>The styled-character index of a source-text index (the first character at or after it).</summary>
    public int CharIndexOfSource(int sourceIndex)
    {
        // Source indices rise through the list, so the first match is the closest. For "<b>ab" the
        // characters have sources 3 and 4, and source index 0 gives character 0.
        for (int i = 0; i < chars.Count; i++)
        {
            if (chars[i].sourceIndex >= sourceIndex)
            {
                return i;
            }
        }

        return chars.Count;
    }

    /// <summary>The nearest caret stop to a local point, as a styled-character index.</summary>
    public int CaretIndexAt(Vector2 local)
    {
        if (lines.Count == 0)
        {
            return 0;
        }

        // Lines run downwards, so the first one whose bottom is not above the point is taken. With
        // bottoms at 80, 60 and 40, Y 70 picks the second line, Y 95 the first, and Y 10 stays on
        // the last.
        int line = lines.Count - 1;
        for (int l = 0; l < lines.Count; l++)
        {
            if (local.Y >= lines[l].bottom)
            {
                line = l;
                break;
            }
        }

        int best = 0;
        float bestDistance = float.MaxValue;
        for (int k = 0; k < caretX.Count; k++)
        {
            if (caretLine[k] != line)
            {
                continue;
            }

            float d = MathF.Abs(caretX[k] - local.X);
            // On equal distance the earlier stop wins. A wrapped line above the last has no stop
            // after its final character, since that index is the first stop of the next line.
            if (d < bestDistance)
            {
                bestDistance = d;
                best = k;
            }
        }

        return best;
    }

    /// <summary>The index of the link under a local point, or -1.</summary>
    public int LinkAt(Vector2 local)
    {
        for (int i = 0; i < links.Count; i++)
        {
            foreach (Rect box in links[i].boxes)
            {
                // Edges count as inside, and where boxes touch the link with the lower index wins.
                if (local.X >= box.xMin && local.X <= box.xMax && local.Y >= box.yMin && local.Y <= box.yMax)
                {
                    return i;
                }
            }
        }

        return -1;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>
    /// The breaking character stays at the end of its line, and the next line starts after it.
    /// </summary>
    private static bool IsBreakAfter(int cp) => IsSpace(cp) || cp is '-' or '/' or 0x200B;

    private void Lay(TextSettings s, Rect rect, List<string> linkIds)
    {
        int n = chars.Count;
        var adv = new float[n];
        // Holds x measured from the start of the character's own line. Alignment is added only
        // when lines are placed.
        var pos = new float[n];
        FontFace Face(int i) => s.font.Face(chars[i].style.style);

        for (int i = 0; i < n; i++)
        {
            StyledChar c = chars[i];
            FontFace f = Face(i);
            // Faces give advances for size 1, hence the scaling. A tab is a fixed four spaces
            // wide, not a stop: if a space is 0.3 at size 16, a tab takes 19.2.
            adv[i] = c.codepoint switch
            {
                '\n' or '\r' or 0x200B => 0f,
                '\t' => f.Advance(' ') * c.style.size * 4f,
                _ => f.Advance(c.codepoint) * c.style.size,
            };
        }

        // A negative width counts as zero. The loop still puts at least one character on each
        // line, so it always moves forward.
        float maxWidth = s.wrap ? Math.Max(0f, rect.width) : float.PositiveInfinity;
        var ranges = new List<(int Start, int End)>();
        // lastBreak is the latest character on the current line after which it may be split, or -1
        // when there is none.
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < n; i++)
        {
            int cp = chars[i].codepoint;
            if (cp == '\n')
            {
                pos[i] = x;
                // Ranges exclude their end, and the newline belongs to the line it closes. "a"
                // plus a newline gives (0, 2) and then an empty (2, 2), where the caret can stand.
                ranges.Add((start, i + 1));
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }

            // Kerning applies only between characters on the same line with the same face and
            // size, because a face knows only its own pairs.
            float kern = i > start && ReferenceEquals(Face(i), Face(i - 1)) && chars[i].style.size == chars[i - 1].style.size
                ? Face(i).Kerning(chars[i - 1].codepoint, cp) * chars[i].style.size
                : 0f;
            // The small tolerance keeps float rounding from wrapping text that fits exactly.
            // Spaces never start a new line; they hang past the edge.
            if (s.wrap && i > start && x + kern + adv[i] > maxWidth + 0.01f && !IsSpace(cp))
            {
                // The unfinished word moves down. For "ab cd" with every advance 10 and width 40,
                // the d overflows at x = 40. The line closes as (0, 3), c shifts from 30 to 0, and
                // d lands at 10.
                if (lastBreak >= start && lastBreak + 1 < i)
                {
                    int next = lastBreak + 1;
                    ranges.Add((start, next));
                    float shift = pos[next];
                    for (int k = next; k < i; k++)
                    {
                        pos[k] -= shift;
                    }

                    x -= shift;
                    start = next;
                }
                else if (lastBreak + 1 == i)
                {
                    ranges.Add((start, i));
                    start = i;
                    x = 0f;
                    kern = 0f;
                }
                else
                {
                    // No split point on this line: a word wider than the rectangle is cut before
                    // the character that overflows.
                    ranges.Add((start, i));
                    start = i;
                    x = 0f;
                    kern = 0f;
                }

                // The old index lies on the closed line and must not be used for the new one.
                lastBreak = -1;
            }

            x += kern;
            pos[i] = x;
            x += adv[i];
            if (IsBreakAfter(cp))
            {
                lastBreak = i;
            }
        }

        // Added even when empty, so an empty text still has one line with a height and a caret
        // stop.
        ranges.Add((start, n));

        // line boxes from the top of the content
        float baseAscent = s.font.Face(s.fontStyle).ascent * s.fontSize;
        // The base metrics serve ranges without characters. A blank line in the middle still holds
        // its newline and is measured from that.
        float baseDescent = s.font.Face(s.fontStyle).descent * s.fontSize;
        float baseGap = s.font.Face(s.fontStyle).lineGap * s.fontSize;
        var metrics = new List<(float Ascent, float Descent, float Height, float Width)>();
        float total = 0f;
        foreach ((int a, int b) in ranges)
        {
            float asc = 0f, desc = 0f, gap = 0f;
            bool any = false;
            float width = 0f;
            for (int i = a; i < b; i++)
            {
                StyledChar c = chars[i];
                FontFace f = Face(i);
                asc = MathF.Max(asc, f.ascent * c.style.size);
                desc = MathF.Min(desc, f.descent * c.style.size);
                gap = MathF.Max(gap, f.lineGap * c.style.size);
                any = true;
                // Trailing spaces do not widen the line, so they do not push centred or
                // right-aligned text aside. Inner ones count through the position of the character
                // after them.
                if (!IsSpace(c.codepoint) && c.codepoint != '\n')
                {
                    width = MathF.Max(width, pos[i] + adv[i]);
                }
            }

            if (!any)
            {
                asc = baseAscent;
                desc = baseDescent;
                gap = baseGap;
            }

            // Descent is negative, so subtracting it adds. Ascent 15, descent -4 and gap 2 make
            // 21, or 31.5 at a spacing of 1.5.
            float h = (asc - desc + gap) * s.lineSpacing;
            metrics.Add((asc, desc, h, width));
            total += h;
            contentWidth = MathF.Max(contentWidth, width);
        }

        // Covers all lines, including those that truncation leaves out below.
        contentHeight = total;

        // truncated: the lines that fit from the first one (at least that one), aligned as a whole
        int shown = ranges.Count;
        float aligned = total;
        if (s.truncate)
        {
            aligned = 0f;
            shown = 0;
            // With three lines of 20 in a height of 50, two are shown and aligned is 40. The first
            // line stays even when it is too tall, and half a unit of tolerance absorbs rounding.
            while (shown < ranges.Count && (shown == 0 || aligned + metrics[shown].Height <= rect.height + 0.5f))
            {
                aligned += metrics[shown++].Height;
            }
        }

        int v = (int)s.alignment / 3, hAlign = (int)s.alignment % 3;
        // Upper alignment starts at the top edge. For a height of 100 with 40 in use, the middle
        // case starts 30 below that edge and the lower case 40 above the bottom.
        float top = v switch
        {
            1 => rect.yMax - ((rect.height - aligned) / 2f),
            2 => rect.yMin + aligned,
            _ => rect.yMax,
        };

        float y = top;
        for (int l = 0; l < shown; l++)
        {
            (int a, int b) = ranges[l];
            (float asc, _, float h, float width) = metrics[l];
            float lineTop = y, lineBottom = y - h;

            // Dividing by the spacing recovers the natural height, and half its gap goes above the
            // text. In the example of 31.5 the lead is 1 and the baseline lies 16 below the line's
            // top. The extra spacing all falls below.
            float lead = ((h / s.lineSpacing) - (asc - metrics[l].Descent)) / 2f;
            float baseline = MathF.Round(lineTop - lead - asc, 3);
            float left = rect.xMin + (hAlign switch
            {
                1 => (rect.width - width) / 2f,
                2 => rect.width - width,
                _ => 0f,
            });
            lines.Add(new TextLine(lineTop, lineBottom, baseline, left, width, a, b));
            for (int i = a; i < b; i++)
            {
                StyledChar c = chars[i];
                // Each character gets a stop, drawn or not. As ranges follow one another from
                // zero, the stop's position in the list equals the character's index.
                caretX.Add(left + pos[i]);
                caretLine.Add(lines.Count - 1);
                if (c.codepoint is not ('\n' or '\r' or ' ' or '\t' or 0x200B))
                {
                    glyphs.Add(new LaidGlyph(c.codepoint, Face(i), c.style.size, new Vector2(left + pos[i], baseline), c.style.color, i, lines.Count - 1));
                }
            }

            AddRuns(a, b, left, pos, adv, lineTop, lineBottom, baseline, linkIds);
            y = lineBottom;
        }

        // the stop after the last character
        if (lines.Count > 0)
        {
            TextLine last = lines[^1];
            // Closes the list with one more stop than there are characters on shown lines. After
            // truncation it stands at the end of the last shown line.
            caretX.Add(last.endChar > last.firstChar ? last.left + pos[last.endChar - 1] + adv[last.endChar - 1] : last.left);
            caretLine.Add(lines.Count - 1);
        }

        // links with no visible box still get an entry, so that indices match the ids
        while (links.Count < linkIds.Count)
        {
            links.Add(new TextLink(linkIds[links.Count], string.Empty, new List<Rect>()));
        }
    }

    /// <summary>
    /// Called once per shown line, from top to bottom, so that a link's text grows in reading
    /// order.
    /// </summary>
    private void AddRuns(int a, int b, float left, float[] pos, float[] adv, float lineTop, float lineBottom, float baseline, List<string> linkIds)
    {
        int i = a;
        while (i < b)
        {
            CharStyle st = chars[i].style;
            int j = i;
            // A run ends where the link, underline or strikethrough changes, or at a newline.
            // Colour and size do not split it; a decoration takes both from the run's first
            // character.
            while (j < b && chars[j].style.link == st.link && chars[j].style.underline == st.underline && chars[j].style.strikethrough == st.strikethrough && chars[j].codepoint != '\n')
            {
                j++;
            }

            // Happens only on a newline. Stepping over it keeps the loop from standing still.
            if (j == i)
            {
                i++;
                continue;
            }

            float x0 = left + pos[i], x1 = left + pos[j - 1] + adv[j - 1];
            if (st.link >= 0)
            {
                // Fills in entries for earlier links without characters so far, so that the index
                // below exists and matches its id.
                while (links.Count <= st.link)
                {
                    links.Add(new TextLink(linkIds[links.Count], string.Empty, new List<Rect>()));
                }

                TextLink existing = links[st.link];
                var sb = new System.Text.StringBuilder(existing.text);
                for (int k = i; k < j; k++)
                {
                    sb.Append(char.ConvertFromUtf32(chars[k].codepoint));
                }

                // A link that wraps gets one box per run but a single joined text. The box spans
                // the full line height, which makes the target taller than the letters.
                existing.boxes.Add(new Rect(x0, lineBottom, x1 - x0, lineTop - lineBottom));
                links[st.link] = existing with { text = sb.ToString() };
            }

            if (st.underline || st.strikethrough)
            {
                // At least one unit thick: size 16 gives 1.12, while size 10 would give 0.7 and is
                // raised to 1.
                float thickness = MathF.Max(1f, st.size * 0.07f);
                if (st.underline)
                {
                    // With y up, the line lies below the baseline: at size 16 it covers from 2.08
                    // to 3.2 under it. The strikethrough starts 4.48 above.
                    decorations.Add(new TextDecoration(new Rect(x0, baseline - (st.size * 0.13f) - thickness, x1 - x0, thickness), st.color));
                }

                if (st.strikethrough)
                {
                    decorations.Add(new TextDecoration(new Rect(x0, baseline + (st.size * 0.28f), x1 - x0, thickness), st.color));
                }
            }

            i = j;
        }
    }
}
