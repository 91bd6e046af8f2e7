/*
 * Draws a styled string inside its rectangle and reports its preferred size to the layout system.
 * Property setters clear the cached preferred sizes and mark the element dirty, while the layout
 * itself is rebuilt lazily, when textLayout is read and its inputs no longer match. OnPopulateMesh
 * turns that layout into textured quads from the font atlases, and the link lookups query the same
 * layout, so hits agree with what is drawn. The content offset is kept out of the layout: it is
 * added when drawing and subtracted when hit testing.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}

/// <summary>
/// Truncate drops whole lines that do not fit the height but keeps the first one. Overflow lets
/// them run past the rectangle.
/// </summary>
public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}

/// <summary>
/// A text label: font, size (interface units per em), style, colour, alignment, wrapping and
/// line spacing, with rich-text tags and links. Glyphs rasterise at the canvas's pixel size so
/// the text stays crisp at any window scale.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = string.Empty;
    private Font? _font;
    private float _fontSize = 16f;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Overflow;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private bool _parseEscapes = true;
    private Vector2 _contentOffset;
    /// <summary>
    /// Valid only together with the rectangle, settings and text stored beside it. These four
    /// change together in textLayout.
    /// </summary>
    private TextLayout? _layout;
    private Rect _layoutRect;
    private TextSettings _layoutSettings;
    private string? _layoutText;
    /// <summary>
    /// Negative means not measured yet. Zero is a real result, as for an empty text.
    /// </summary>
    private float _preferredWidth = -1f;
    /// <summary>
    /// Holds one measurement along with the width it was made for, since wrapping makes height
    /// depend on width.
    /// </summary>
    private (float Width, float Height) _preferredHeight = (-1f, -1f);

    /// <summary>
    /// A label that should take part in raycasts has to turn this on after construction.
    /// </summary>
    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set
        {
            // Null is stored as empty, so the text field is never null.
            value ??= string.Empty;
            if (_text != value)
            {
                _text = value;
                Changed();
            }
        }
    }

    public Font font
    {
        // Without a font of its own the label follows Font.Default, which may load files on first
        // use and throws when the regular face is missing.
        get => _font ?? Font.Default;
        set
        {
            // Assigning null returns to the default font.
            _font = value;
            Changed();
        }
    }

    public float fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1f, value));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        // The lower limit also matters to TextLayout, which divides a line's height by this value.
        set => Set(ref _lineSpacing, Math.Max(0.1f, value));
    }

    public bool supportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    /// <summary>Shows the two characters backslash and n as a line break.</summary>
    public bool parseEscapeSequences
    {
        get => _parseEscapes;
        set => Set(ref _parseEscapes, value);
    }

    /// <summary>Shift of the drawn content (input fields scroll their text with it).</summary>
    public Vector2 contentOffset
    {
        get => _contentOffset;
        set
        {
            // Only the vertices depend on the offset, so scrolling keeps the layout and the
            // measured sizes.
            if (_contentOffset != value)
            {
                _contentOffset = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>
    /// Built anew on each read and compared by value in textLayout. A changed colour or a replaced
    /// default font is therefore noticed there without passing through this class's setters.
    /// </summary>
    public TextSettings settings => new(font, _fontSize, _fontStyle, color, _alignment, _horizontalOverflow == HorizontalWrapMode.Wrap, _richText, _parseEscapes, _lineSpacing, _verticalOverflow == VerticalWrapMode.Truncate);

    /// <summary>The layout in the current rectangle (content offset not applied).</summary>
    public TextLayout textLayout
    {
        get
        {
            Rect r = rectTransform.rect;
            TextSettings s = settings;
            // Comparing the text by reference is enough and avoids scanning it: strings are
            // immutable, and the setter swaps the reference only when the content differs.
            if (_layout is null || r != _layoutRect || s != _layoutSettings || !ReferenceEquals(_layoutText, _text))
            {
                _layout = TextLayout.Build(_text, s, r);
                _layoutRect = r;
                _layoutSettings = s;
                _layoutText = _text;
            }

            return _layout;
        }
    }

    // ---- layout ----
    public float minWidth => 0;

    public float minHeight => 0;

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float preferredWidth
    {
        get
        {
            if (_preferredWidth < 0)
            {
                // With wrapping off the width of the rectangle does not limit lines, so an empty
                // one will do. Rounding up, 41.2 to 42, leaves room for the text to fit on one
                // line when given this width.
                _preferredWidth = MathF.Ceiling(TextLayout.Build(_text, settings with { wrap = false, truncate = false }, new Rect(0, 0, 0, 0)).contentWidth);
            }

            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float preferredHeight => GetPreferredHeight(rectTransform.rect.width);

    public float flexibleWidth => -1;

    public float flexibleHeight => -1;

    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>Height the text takes when wrapped at the given width (one line per paragraph when not wrapping).</summary>
    public float GetPreferredHeight(float width)
    {
        // Asking for another width replaces the stored result, so alternating between two widths
        // lays the text out each time.
        if (_preferredHeight.Width != width || _preferredHeight.Height < 0)
        {
            // Truncation is turned off because the rectangle has zero height and the full height
            // is wanted.
            float h = TextLayout.Build(_text, settings with { truncate = false }, new Rect(0, 0, width, 0)).contentHeight;
            _preferredHeight = (width, MathF.Ceiling(h));
        }

        return _preferredHeight.Height;
    }

    /// <summary>The index of the link under a screen point, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint)
    {
        // Glyphs are drawn shifted by the offset, so it is taken off the point to get back to
        // layout coordinates.
        Vector2 local = rectTransform.WorldToLocal(screenPoint) - _contentOffset;
        return textLayout.LinkAt(local);
    }

    /// <summary>The id of the link under a screen point, or none.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        int i = FindIntersectingLink(screenPoint);
        return i < 0 ? null : textLayout.links[i].id;
    }

    /// <summary>The links of the current text.</summary>
    public IReadOnlyList<TextLink> linkInfo => textLayout.links;

    protected override void OnPopulateMesh(UiMesh mesh, float canvasScale)
    {
        TextLayout layout = textLayout;
        mesh.snapQuadsToPixels = true;
        // A scale of zero or less would give no usable pixel size, so 1 is used.
        float scale = canvasScale <= 0 ? 1f : canvasScale;
        Vector2 offset = _contentOffset;
        foreach (LaidGlyph g in layout.glyphs)
        {
            // Atlases exist for whole pixel sizes, so size 15 at scale 1.5 (22.5) uses the 22
            // pixel atlas, as MathF.Round takes halves to the even number.
            int px = (int)MathF.Round(g.size * scale);
            FontAtlas atlas = g.face.AtlasFor(px);
            AtlasGlyph a = atlas.Glyph(g.codepoint);
            // Characters without a shape have an empty box and need no quad.
            if (a.width == 0 || a.height == 0)
            {
                continue;
            }

            // Converts atlas pixels back to interface units, which also makes up for the rounding:
            // here 15 / 22, about 0.68.
            float k = g.size / px;
            Vector2 pen = g.pen + offset;
            // The glyph box has y down and the layout y up, so the signs flip. With y0 = -12,
            // height 12 and k = 0.5, the quad runs from the baseline to 6 above it.
            var min = new Vector2(pen.X + (a.x0 * k), pen.Y - ((a.y0 + a.height) * k));
            var max = new Vector2(pen.X + ((a.x0 + a.width) * k), pen.Y - (a.y0 * k));
            // Neighbouring glyphs can lie on different atlas pages, so the texture is chosen for
            // each quad.
            mesh.UseTexture(a.page);
            mesh.AddQuad(min, max, a.uvMin, a.uvMax, g.color.ToColor32());
        }

        foreach (TextDecoration d in layout.decorations)
        {
            FontFace face = font.Face(_fontStyle);
            FontAtlasPage page = face.AtlasFor((int)MathF.Round(_fontSize * scale)).firstPage;
            mesh.UseTexture(page);
            // Both corners use the same point in the solid white block, so the quad is filled
            // evenly with the decoration's colour.
            Vector2 uv = FontAtlasPage.solidUv;
            mesh.AddQuad(d.rect.min + offset, d.rect.max + offset, uv, uv, d.color.ToColor32());
        }

    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        // The layout needs no reset here, because textLayout compares its inputs on the next read.
        // The preferred sizes have no such check on text or style.
        _preferredWidth = -1f;
        _preferredHeight = (-1f, -1f);
        SetAllDirty();
    }
}
