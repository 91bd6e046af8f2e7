using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>Where one glyph is in an atlas page, and its box relative to the pen (pixels, y down from the baseline).</summary>
public readonly record struct AtlasGlyph(FontAtlasPage page, Vector2 uvMin, Vector2 uvMax, int x0, int y0, int width, int height);

/// <summary>One texture of an atlas: white glyph shapes in the alpha channel, and a white block at the top-left corner for lines.</summary>
public sealed class FontAtlasPage : ITextureSource
{
    public const int Size = 1024;

    private readonly PixelTexture _pixels = new(Size, Size);

    public FontAtlasPage()
    {
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                _pixels.SetPixel(x, y, new Color32(255, 255, 255, 255));
            }
        }
    }

    public int width => Size;

    public int height => Size;

    public int version => _pixels.version;

    public ReadOnlySpan<byte> GetPixels() => _pixels.GetPixels();

    /// <summary>Texture coordinate inside the solid block.</summary>
    public static Vector2 solidUv => new(2f / Size, 2f / Size);

    internal int cursorX = 6;
    internal int cursorY = 1;
    internal int rowHeight = 5;

    internal void Blit(byte[] coverage, int w, int h, int atX, int atY)
    {
        Span<byte> dst = _pixels.pixels;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (((atY + y) * Size) + atX + x) * 4;
                dst[i] = 255;
                dst[i + 1] = 255;
                dst[i + 2] = 255;
                dst[i + 3] = coverage[(y * w) + x];
            }
        }

        _pixels.Apply();
    }
}

/// <summary>The glyphs of one face at one pixel size, packed in rows into pages as they are first asked for.</summary>
public sealed class FontAtlas
{
    private readonly FontFace _face;
    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<FontAtlasPage> _pages = new();

    internal FontAtlas(FontFace face, int pixelSize)
    {
        _face = face;
        this.pixelSize = pixelSize;
        _pages.Add(new FontAtlasPage());
    }

    public int pixelSize { get; }

    public IReadOnlyList<FontAtlasPage> pages => _pages;

    /// <summary>The page holding the solid block used for underlines (the first).</summary>
    public FontAtlasPage firstPage => _pages[0];

    public AtlasGlyph Glyph(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out AtlasGlyph g))
        {
            return g;
        }

        byte[] coverage = _face.Rasterize(codepoint, pixelSize, out int x0, out int y0, out int w, out int h);
        FontAtlasPage page = _pages[^1];
        const int Pad = 2;
        if (page.cursorX + w + Pad > FontAtlasPage.Size)
        {
            page.cursorX = 1;
            page.cursorY += page.rowHeight + Pad;
            page.rowHeight = 0;
        }

        if (page.cursorY + h + Pad > FontAtlasPage.Size)
        {
            page = new FontAtlasPage();
            _pages.Add(page);
        }

        int atX = page.cursorX, atY = page.cursorY;
        if (w > 0 && h > 0)
        {
            page.Blit(coverage, w, h, atX, atY);
        }

        page.cursorX += w + Pad;
        page.rowHeight = Math.Max(page.rowHeight, h);
        float s = FontAtlasPage.Size;
        g = new AtlasGlyph(page, new Vector2(atX / s, atY / s), new Vector2((atX + w) / s, (atY + h) / s), x0, y0, w, h);
        _glyphs[codepoint] = g;
        return g;
    }
}
