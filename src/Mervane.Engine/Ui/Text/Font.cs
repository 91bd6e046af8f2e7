using StbTrueTypeSharp;

namespace Mervane.Engine.Ui;

[Flags]
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = Bold | Italic,
}

/// <summary>
/// One TrueType face: metrics in interface units for a font size (the em size), and glyph
/// bitmaps packed into atlases, one set of pages per pixel size.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _data;
    private readonly StbTrueType.stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly Dictionary<int, float> _advance = new();
    private readonly Dictionary<long, float> _kern = new();
    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly object _gate = new();

    public unsafe FontFace(byte[] data, string name)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        this.name = name;
        _info = StbTrueType.CreateFont(_data, 0) ?? throw new InvalidDataException("Not a TrueType font: " + name);
        int ascent, descent, lineGap;
        StbTrueType.stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
        float unit = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
        this.ascent = ascent * unit;
        this.descent = descent * unit;
        this.lineGap = lineGap * unit;
    }

    public string name { get; }

    /// <summary>Height above the baseline for a size of 1 (em).</summary>
    public float ascent { get; }

    /// <summary>Depth below the baseline (negative) for a size of 1.</summary>
    public float descent { get; }

    public float lineGap { get; }

    /// <summary>Distance between baselines for a size of 1.</summary>
    public float lineHeight => ascent - descent + lineGap;

    public static FontFace FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance of a character for a size of 1.</summary>
    public unsafe float Advance(int codepoint)
    {
        lock (_gate)
        {
            if (!_advance.TryGetValue(codepoint, out float a))
            {
                int adv, lsb;
                StbTrueType.stbtt_GetGlyphHMetrics(_info, GlyphIndexLocked(codepoint), &adv, &lsb);
                a = adv * StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
                _advance[codepoint] = a;
            }

            return a;
        }
    }

    /// <summary>Kerning between two characters for a size of 1.</summary>
    public float Kerning(int first, int second)
    {
        long key = ((long)first << 32) | (uint)second;
        lock (_gate)
        {
            if (!_kern.TryGetValue(key, out float k))
            {
                k = StbTrueType.stbtt_GetGlyphKernAdvance(_info, GlyphIndexLocked(first), GlyphIndexLocked(second))
                    * StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, 1f);
                _kern[key] = k;
            }

            return k;
        }
    }

    /// <summary>The atlas pages for one pixel size (main thread).</summary>
    public FontAtlas AtlasFor(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        lock (_gate)
        {
            if (!_atlases.TryGetValue(pixelSize, out FontAtlas? atlas))
            {
                atlas = new FontAtlas(this, pixelSize);
                _atlases[pixelSize] = atlas;
            }

            return atlas;
        }
    }

    internal int GlyphIndex(int codepoint)
    {
        lock (_gate)
        {
            return GlyphIndexLocked(codepoint);
        }
    }

    /// <summary>Renders one glyph's coverage; box in pixels relative to the pen on the baseline (y down).</summary>
    internal unsafe byte[] Rasterize(int codepoint, int pixelSize, out int x0, out int y0, out int w, out int h)
    {
        lock (_gate)
        {
            int glyph = GlyphIndexLocked(codepoint);
            float scale = StbTrueType.stbtt_ScaleForMappingEmToPixels(_info, pixelSize);
            int ix0, iy0, ix1, iy1;
            StbTrueType.stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &ix0, &iy0, &ix1, &iy1);
            x0 = ix0;
            y0 = iy0;
            w = Math.Max(0, ix1 - ix0);
            h = Math.Max(0, iy1 - iy0);
            var bitmap = new byte[Math.Max(1, w * h)];
            if (w > 0 && h > 0)
            {
                fixed (byte* p = bitmap)
                {
                    StbTrueType.stbtt_MakeGlyphBitmap(_info, p, w, h, w, scale, scale, glyph);
                }
            }

            return bitmap;
        }
    }

    private int GlyphIndexLocked(int codepoint)
    {
        if (!_glyphIndex.TryGetValue(codepoint, out int index))
        {
            index = StbTrueType.stbtt_FindGlyphIndex(_info, codepoint);
            _glyphIndex[codepoint] = index;
        }

        return index;
    }
}

/// <summary>
/// A font family: a regular face and, when available, bold, italic and bold-italic faces
/// (a missing style falls back to the nearest one).
/// </summary>
public sealed class Font
{
    private static readonly object DefaultGate = new();
    private static Font? _default;

    public Font(FontFace regular, FontFace? bold = null, FontFace? italic = null, FontFace? boldItalic = null, string name = "")
    {
        this.regular = regular ?? throw new ArgumentNullException(nameof(regular));
        this.bold = bold ?? regular;
        this.italic = italic ?? regular;
        this.boldItalic = boldItalic ?? bold ?? italic ?? regular;
        this.name = string.IsNullOrEmpty(name) ? regular.name : name;
    }

    public string name { get; }

    public FontFace regular { get; }

    public FontFace bold { get; }

    public FontFace italic { get; }

    public FontFace boldItalic { get; }

    /// <summary>The interface font shipped in the asset folder ("fonts/DejaVuSans*.ttf").</summary>
    public static Font Default
    {
        get
        {
            lock (DefaultGate)
            {
                return _default ??= LoadFamily(Path.Combine(AppPaths.AssetPath, "fonts"), "DejaVuSans");
            }
        }
        set
        {
            lock (DefaultGate)
            {
                _default = value;
            }
        }
    }

    public FontFace Face(FontStyle style) => style switch
    {
        FontStyle.Bold => bold,
        FontStyle.Italic => italic,
        FontStyle.BoldAndItalic => boldItalic,
        _ => regular,
    };

    /// <summary>Loads "name.ttf" with "name-Bold.ttf", "name-Oblique.ttf"/"name-Italic.ttf" and "name-BoldOblique.ttf"/"name-BoldItalic.ttf" when present.</summary>
    public static Font LoadFamily(string folder, string baseName)
    {
        string regularPath = Path.Combine(folder, baseName + ".ttf");
        if (!File.Exists(regularPath))
        {
            throw new FileNotFoundException("Font not found: " + regularPath, regularPath);
        }

        FontFace? Optional(params string[] suffixes)
        {
            foreach (string s in suffixes)
            {
                string p = Path.Combine(folder, baseName + s + ".ttf");
                if (File.Exists(p))
                {
                    return FontFace.FromFile(p);
                }
            }

            return null;
        }

        return new Font(
            FontFace.FromFile(regularPath),
            Optional("-Bold"),
            Optional("-Oblique", "-Italic"),
            Optional("-BoldOblique", "-BoldItalic"),
            baseName);
    }
}
