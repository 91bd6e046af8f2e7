namespace Mervane.Engine.Ui;

/// <summary>
/// Pixels that the interface can draw: any image type offers its size, its RGBA bytes (rows from
/// the top, 4 bytes a pixel) and a version that changes whenever the pixels change, so that a
/// drawing host knows when to upload them again.
/// </summary>
public interface ITextureSource
{
    int width { get; }

    int height { get; }

    /// <summary>Bumped on every change of size or pixels.</summary>
    int version { get; }

    /// <summary>Width × height × 4 bytes, rows from the top.</summary>
    ReadOnlySpan<byte> GetPixels();

    /// <summary>Whether the host should filter the pixels smoothly when scaling them.</summary>
    bool smooth => true;
}

/// <summary>A plain RGBA pixel buffer in memory.</summary>
public sealed class PixelTexture : ITextureSource
{
    private byte[] _pixels;

    public PixelTexture(int width, int height, bool smooth = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.smooth = smooth;
        _pixels = new byte[width * height * 4];
    }

    public int width { get; private set; }

    public int height { get; private set; }

    public int version { get; private set; } = 1;

    public bool smooth { get; }

    public ReadOnlySpan<byte> GetPixels() => _pixels;

    /// <summary>The pixels for writing; call <see cref="Apply"/> afterwards.</summary>
    public Span<byte> pixels => _pixels;

    public Color32 GetPixel(int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return new Color32(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = ((y * width) + x) * 4;
        _pixels[i] = c.r;
        _pixels[i + 1] = c.g;
        _pixels[i + 2] = c.b;
        _pixels[i + 3] = c.a;
    }

    public void Apply() => version++;

    /// <summary>Makes the buffer larger, keeping the pixels at the top-left.</summary>
    public void Grow(int newWidth, int newHeight)
    {
        if (newWidth < width || newHeight < height)
        {
            throw new ArgumentException("A texture only grows.");
        }

        var next = new byte[newWidth * newHeight * 4];
        for (int y = 0; y < height; y++)
        {
            Array.Copy(_pixels, y * width * 4, next, y * newWidth * 4, width * 4);
        }

        _pixels = next;
        width = newWidth;
        height = newHeight;
        version++;
    }
}

/// <summary>
/// A region of a texture to draw as an image, with a border (left, bottom, right, top, in
/// pixels) that stays unstretched when the image is drawn sliced.
/// </summary>
public sealed class UiSprite
{
    public UiSprite(ITextureSource texture, Rect? rect = null, System.Numerics.Vector4 border = default, float pixelsPerUnit = 100f, string name = "")
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.rect = rect ?? new Rect(0, 0, texture.width, texture.height);
        this.border = border;
        this.pixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        this.name = name;
    }

    public ITextureSource texture { get; }

    /// <summary>Region in texture pixels, origin at the top-left.</summary>
    public Rect rect { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public System.Numerics.Vector4 border { get; }

    public float pixelsPerUnit { get; }

    public string name { get; }

    /// <summary>Size in interface units (100 pixels a unit-hundred by default: a pixel a unit).</summary>
    public System.Numerics.Vector2 size => new(rect.width * 100f / pixelsPerUnit, rect.height * 100f / pixelsPerUnit);

    public static UiSprite Create(ITextureSource texture) => new(texture);

    /// <summary>The interface form of a scene sprite (same image region; no border).</summary>
    public static UiSprite? FromSprite(Sprite? sprite, System.Numerics.Vector4 border = default)
    {
        if (sprite is null)
        {
            return null;
        }

        ITextureSource source = TextureImageSource.Of(sprite.texture);
        Rect r = sprite.rect;
        return new UiSprite(source, new Rect(r.x, sprite.texture.height - (r.y + r.height), r.width, r.height), border, sprite.pixelsPerUnit, sprite.name);
    }

    public static implicit operator UiSprite?(Sprite? sprite) => FromSprite(sprite);
}

/// <summary>A scene image seen as interface pixels (rows turned top first), refreshed when the image changes.</summary>
public sealed class TextureImageSource : ITextureSource
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture, TextureImageSource> Sources = new();
    private readonly Texture _texture;
    private byte[] _rows = Array.Empty<byte>();
    private int _copiedAt = -1;

    private TextureImageSource(Texture texture) => _texture = texture;

    public static TextureImageSource Of(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Sources.GetValue(texture, static t => new TextureImageSource(t));
    }

    public Texture texture => _texture;

    public int width => _texture.width;

    public int height => _texture.height;

    public int version => _texture.updateCount + 1;

    public bool smooth => _texture.filterMode != FilterMode.Point;

    public ReadOnlySpan<byte> GetPixels()
    {
        int v = version;
        if (v != _copiedAt)
        {
            ReadOnlySpan<byte> src = _texture.GetRawRgba();
            int stride = width * 4;
            if (_rows.Length != src.Length)
            {
                _rows = new byte[src.Length];
            }

            for (int y = 0; y < height; y++)
            {
                src.Slice(y * stride, stride).CopyTo(_rows.AsSpan((height - 1 - y) * stride, stride));
            }

            _copiedAt = v;
        }

        return _rows;
    }
}
