using StbImageSharp;
using StbImageWriteSharp;

namespace Mervane.Engine;

/// <summary>Pixel layouts of an image.</summary>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue; alpha reads as 255.</summary>
    RGB24 = 3,

    /// <summary>8-bit red, green, blue, alpha.</summary>
    RGBA32 = 4,

    /// <summary>8-bit alpha, red, green, blue (held as RGBA like the others).</summary>
    ARGB32 = 5,
}

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}

/// <summary>Base of every image the scene can draw with.</summary>
public abstract class Texture : EngineObject
{
    private string _name = string.Empty;
    private int _updateCount;

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public abstract int width { get; }

    public abstract int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows every time the pixels change (after <c>Apply</c>, a load or a render): drawers re-upload when it moved.</summary>
    public int updateCount => Volatile.Read(ref _updateCount);

    /// <summary>Pixels as RGBA bytes, rows bottom to top (pixel (0, 0) is the bottom-left one).</summary>
    public abstract ReadOnlySpan<byte> GetRawRgba();

    protected void MarkUpdated()
    {
        Interlocked.Increment(ref _updateCount);
        RenderChanges.Note();
    }

    /// <summary>The pixels changed by being drawn into: what drew them already took every change in.</summary>
    private protected void MarkRendered() => Interlocked.Increment(ref _updateCount);

    internal override void DestroyNow() => IsDestroyed = true;
}

/// <summary>
/// An image held in memory with 8-bit channels. Pixel (0, 0) is the bottom-left one; rows run
/// bottom to top as in textures drawn by the scene. Changes made with <c>SetPixel(s)</c> are
/// seen by drawers after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _rgba;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, true)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        _width = width;
        _height = height;
        this.format = format;
        this.mipChain = mipChain;
        _rgba = new byte[checked(width * height * 4)];
        if (format == TextureFormat.RGB24)
        {
            FillAlpha();
        }
    }

    public override int width => _width;

    public override int height => _height;

    public TextureFormat format { get; private set; }

    /// <summary>Whether smaller copies are wanted for drawing far away (a hint to drawers).</summary>
    public bool mipChain { get; }

    public int mipmapCount => mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(_width, _height)))) : 1;

    public override ReadOnlySpan<byte> GetRawRgba() => _rgba;

    /// <summary>The pixel store itself (RGBA, rows bottom to top); call <see cref="Apply"/> after writing it.</summary>
    public Span<byte> GetRawTextureData() => _rgba;

    public Color32 GetPixel32(int x, int y)
    {
        int i = Index(x, y);
        return new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, ToColor32(color));

    public void SetPixel32(int x, int y, Color32 c)
    {
        int i = Index(x, y);
        _rgba[i] = c.r;
        _rgba[i + 1] = c.g;
        _rgba[i + 2] = c.b;
        _rgba[i + 3] = format == TextureFormat.RGB24 ? (byte)255 : c.a;
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[_width * _height];
        for (int p = 0, i = 0; p < result.Length; p++, i += 4)
        {
            result[p] = new Color32(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }

        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _width * _height)
        {
            throw new ArgumentException("The colour array does not match the image size.", nameof(colors));
        }

        for (int p = 0, i = 0; p < colors.Length; p++, i += 4)
        {
            Color32 c = colors[p];
            _rgba[i] = c.r;
            _rgba[i + 1] = c.g;
            _rgba[i + 2] = c.b;
            _rgba[i + 3] = format == TextureFormat.RGB24 ? (byte)255 : c.a;
        }
    }

    public Color[] GetPixels()
    {
        var result = new Color[_width * _height];
        for (int p = 0, i = 0; p < result.Length; p++, i += 4)
        {
            result[p] = new Color(_rgba[i] / 255f, _rgba[i + 1] / 255f, _rgba[i + 2] / 255f, _rgba[i + 3] / 255f);
        }

        return result;
    }

    /// <summary>Sets every pixel from full floating-point colours (clamped, rounded to 8 bits).</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _width * _height)
        {
            throw new ArgumentException("The colour array does not match the image size.", nameof(colors));
        }

        for (int p = 0; p < colors.Length; p++)
        {
            SetPixel32(p % Math.Max(1, _width), p / Math.Max(1, _width), ToColor32(colors[p]));
        }
    }

    /// <summary>Copies a rectangle of raw RGBA rows (bottom to top) into the image at (x, y).</summary>
    public void SetPixelsRgba(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<byte> rgba)
    {
        if (x < 0 || y < 0 || x + blockWidth > _width || y + blockHeight > _height || rgba.Length < blockWidth * blockHeight * 4)
        {
            throw new ArgumentException("The block does not fit in the image.");
        }

        for (int row = 0; row < blockHeight; row++)
        {
            rgba.Slice(row * blockWidth * 4, blockWidth * 4).CopyTo(_rgba.AsSpan((((y + row) * _width) + x) * 4, blockWidth * 4));
        }

        if (format == TextureFormat.RGB24)
        {
            FillAlpha();
        }
    }

    /// <summary>
    /// Copies a rectangle of the active render target (<see cref="RenderTexture.active"/>) into
    /// this image at (destX, destY). Nothing happens when no render target is active.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        RenderTexture? rt = RenderTexture.active;
        if (rt is null)
        {
            Log.Warning("ReadPixels: no active render target");
            return;
        }

        int sx = (int)source.x, sy = (int)source.y;
        int w = Math.Min((int)source.width, Math.Min(rt.width - sx, _width - destX));
        int h = Math.Min((int)source.height, Math.Min(rt.height - sy, _height - destY));
        ReadOnlySpan<byte> src = rt.GetRawRgba();
        for (int row = 0; row < h; row++)
        {
            src.Slice((((sy + row) * rt.width) + sx) * 4, w * 4).CopyTo(_rgba.AsSpan((((destY + row) * _width) + destX) * 4, w * 4));
        }

        if (format == TextureFormat.RGB24)
        {
            FillAlpha();
        }
    }

    /// <summary>Publishes pixel changes to drawers.</summary>
    public void Apply() => MarkUpdated();

    public void Apply(bool updateMipmaps) => Apply();

    public void Apply(bool updateMipmaps, bool makeNoLongerReadable) => Apply();

    /// <summary>Changes size (and format); the pixels become transparent black.</summary>
    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        _width = width;
        _height = height;
        this.format = format;
        _rgba = new byte[checked(width * height * 4)];
        if (format == TextureFormat.RGB24)
        {
            FillAlpha();
        }

        return true;
    }

    public bool Reinitialize(int width, int height) => Reinitialize(width, height, format, mipChain);

    /// <summary>
    /// Replaces the image by a decoded PNG or JPEG file: the image takes the file's size; the format
    /// becomes RGB24 for files without alpha, else RGBA32. False (image unchanged) when the bytes are
    /// not an image.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
#pragma warning disable CA1031 // a broken file is a refused load, never a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Warning("LoadImage: not a readable image (" + e.Message + ")");
            return false;
        }

        if (image?.Data is null || image.Width <= 0 || image.Height <= 0)
        {
            return false;
        }

        _width = image.Width;
        _height = image.Height;
        bool hasAlpha = image.SourceComp is StbImageSharp.ColorComponents.RedGreenBlueAlpha or StbImageSharp.ColorComponents.GreyAlpha;
        format = hasAlpha ? TextureFormat.RGBA32 : TextureFormat.RGB24;
        _rgba = FlipRows(image.Data, _width, _height);
        MarkUpdated();
        return true;
    }

    /// <summary>A new image decoded from PNG or JPEG bytes, or null when they are not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] data)
    {
        var texture = new Texture2D(1, 1);
        return texture.LoadImage(data) ? texture : null;
    }

    /// <summary>PNG bytes of the image (RGB for RGB24 images, RGBA otherwise).</summary>
    public byte[] EncodeToPNG()
    {
        byte[] top = FlipRows(_rgba, _width, _height);
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (format == TextureFormat.RGB24)
        {
            writer.WritePng(ToRgb(top), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream);
        }
        else
        {
            writer.WritePng(top, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }

        return stream.ToArray();
    }

    /// <summary>JPEG bytes of the image at a quality of 1 to 100.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        byte[] top = FlipRows(_rgba, _width, _height);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(ToRgb(top), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlue, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>The rows of an RGBA block in the other order (top-down to bottom-up and back).</summary>
    public static byte[] FlipRows(byte[] source, int width, int height)
    {
        var result = new byte[width * height * 4];
        int stride = width * 4;
        for (int row = 0; row < height; row++)
        {
            Buffer.BlockCopy(source, row * stride, result, (height - 1 - row) * stride, stride);
        }

        return result;
    }

    private static byte[] ToRgb(byte[] rgba)
    {
        var rgb = new byte[rgba.Length / 4 * 3];
        for (int i = 0, j = 0; i < rgba.Length; i += 4, j += 3)
        {
            rgb[j] = rgba[i];
            rgb[j + 1] = rgba[i + 1];
            rgb[j + 2] = rgba[i + 2];
        }

        return rgb;
    }

    /// <summary>Float colour to 8 bits per channel: clamped to 0..1, times 255, rounded.</summary>
    internal static Color32 ToColor32(Color c) => c.ToColor32();

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Math.Max(0, _width - 1));
        y = Math.Clamp(y, 0, Math.Max(0, _height - 1));
        return ((y * _width) + x) * 4;
    }

    private void FillAlpha()
    {
        for (int i = 3; i < _rgba.Length; i += 4)
        {
            _rgba[i] = 255;
        }
    }
}

/// <summary>
/// A drawing target of a camera: a colour image with a depth buffer. The window's drawer renders
/// cameras into it and leaves the result here as RGBA pixels (rows bottom to top).
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] _rgba;

    public RenderTexture(int width, int height, int depth = 24)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        this.depth = depth;
        _rgba = new byte[width * height * 4];
    }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads from.</summary>
    public static RenderTexture? active { get => W.active; set => W.active = value; }

    public override int width { get; }

    public override int height { get; }

    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int depth { get; }

    public override ReadOnlySpan<byte> GetRawRgba() => _rgba;

    /// <summary>A target from the shared pool (here simply a new one).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 24) => new(width, height, depthBuffer);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null)
        {
            texture.IsDestroyed = true;
        }
    }

    public void Release() => IsDestroyed = true;

    /// <summary>Stores the pixels the drawer read back (RGBA, rows bottom to top).</summary>
    public void SetRenderedPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _rgba.Length)
        {
            throw new ArgumentException("The pixel block does not match the target size.", nameof(rgba));
        }

        rgba.CopyTo(_rgba);
        MarkRendered();
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public RenderTexture? active;
    }
}
