using Mervane.Engine;
using StbImageSharp;

namespace Mervane.Devices;

/// <summary>What became of a picture file taken in.</summary>
public enum PictureIntakeOutcome
{
    Read,

    /// <summary>Empty, cut, damaged, or not a PNG or JPEG picture.</summary>
    Unreadable,

    /// <summary>Its header gives a size no photo has.</summary>
    TooLarge,
}

/// <summary>
/// A picture file taken in: the picture brought down to the size kept, or why there is none; for a picture too
/// large, the largest side and pixel count taken in for its kind.
/// </summary>
public sealed record PictureIntakeResult(Texture2D? picture, PictureIntakeOutcome outcome, int width, int height, int maxSide = 0, long maxPixels = 0);

/// <summary>
/// Takes a picture file in for a record: its header is read first, and a picture larger than a photo can be is
/// refused before anything is decoded; a JPEG must hold its whole picture data (up to its end marker); the
/// picture is turned upright as its EXIF orientation says and brought down to the long side kept. A PNG is read
/// row by row and brought down as it is read, so a far larger one is taken in with little memory; a JPEG is
/// decoded whole before it is brought down, hence its lower limit.
/// </summary>
public static class PictureIntake
{
    /// <summary>Largest side of a picture decoded whole (a JPEG, or a PNG kept at its size), in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels of a picture decoded whole (about a 48-megapixel photo).</summary>
    public const long MaxPixels = 48L * 1000 * 1000;

    /// <summary>Largest side of a PNG brought down as it is read, in pixels.</summary>
    public const int MaxPngSide = 32768;

    /// <summary>Most pixels of a PNG brought down as it is read: reading it takes time, not memory.</summary>
    public const long MaxPngPixels = 500L * 1000 * 1000;

    /// <summary>Largest file taken in: no photo of <see cref="MaxPixels"/> weighs more.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>Reads the file at <paramref name="path"/>, brought down to a long side of <paramref name="maxSide"/> pixels.</summary>
    public static PictureIntakeResult FromFile(string path, int maxSide)
    {
        byte[] data;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length == 0)
            {
                return Refused(PictureIntakeOutcome.Unreadable);
            }

            // the header first: a picture too large is refused without reading the rest
            var head = new byte[(int)Math.Min(file.Length, HeaderBytes)];
            file.ReadExactly(head);
            if (PictureHeader.Size(head) is not { } size)
            {
                return Refused(file.Length > MaxFileBytes ? PictureIntakeOutcome.TooLarge : PictureIntakeOutcome.Unreadable);
            }

            bool streamed = head[0] == 0x89 && maxSide > 0;
            if (TooLarge(size.Width, size.Height, streamed) || file.Length > MaxFileBytes)
            {
                Log.Warning("The picture is too large: " + size.Width + " x " + size.Height + ", " + file.Length + " bytes");
                return TooLargeResult(size.Width, size.Height, streamed);
            }

            file.Position = 0;
            if (streamed)
            {
                return FromPng(file, size.Width, size.Height, maxSide);
            }

            data = new byte[file.Length];
            file.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The picture cannot be read: " + e.Message);
            return Refused(PictureIntakeOutcome.Unreadable);
        }

        return FromBytes(data, maxSide);
    }

    // Where the size of a picture is looked for: a JPEG may carry a large EXIF block before its frame header.
    private const int HeaderBytes = 256 * 1024;

    private static bool TooLarge(int width, int height, bool streamed) => streamed
        ? width > MaxPngSide || height > MaxPngSide || (long)width * height > MaxPngPixels
        : width > MaxSide || height > MaxSide || (long)width * height > MaxPixels;

    private static PictureIntakeResult TooLargeResult(int width, int height, bool streamed) =>
        new(null, PictureIntakeOutcome.TooLarge, width, height, streamed ? MaxPngSide : MaxSide, streamed ? MaxPngPixels : MaxPixels);

    // A PNG read row by row into the size kept: the memory taken is that of the picture kept.
    private static PictureIntakeResult FromPng(Stream file, int width, int height, int maxSide)
    {
        if (StreamingPng.Read(file, (w, h) => KeptSize(w, h, maxSide)) is not { } png)
        {
            return new PictureIntakeResult(null, PictureIntakeOutcome.Unreadable, width, height);
        }

        var picture = new Texture2D(png.Width, png.Height, png.Alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, false);
        Texture2D.FlipRows(png.Rgba, png.Width, png.Height).CopyTo(picture.GetRawTextureData());
        picture.Apply();
        return new PictureIntakeResult(picture, PictureIntakeOutcome.Read, png.Width, png.Height);
    }

    // The size a picture is kept at: its long side brought down to maxSide, the other in proportion.
    private static (int Width, int Height) KeptSize(int width, int height, int maxSide)
    {
        if (maxSide <= 0 || Math.Max(width, height) <= maxSide)
        {
            return (width, height);
        }

        double scale = maxSide / (double)Math.Max(width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>The picture of <paramref name="data"/>, brought down to a long side of <paramref name="maxSide"/> pixels.</summary>
    public static PictureIntakeResult FromBytes(byte[] data, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (PictureHeader.Size(data) is not { } size)
        {
            return Refused(PictureIntakeOutcome.Unreadable);
        }

        bool jpeg = data[0] == 0xFF;
        if (!jpeg && maxSide > 0)
        {
            using var png = new MemoryStream(data, false);
            return TooLarge(size.Width, size.Height, true) ? TooLargeResult(size.Width, size.Height, true) : FromPng(png, size.Width, size.Height, maxSide);
        }

        if (TooLarge(size.Width, size.Height, false))
        {
            Log.Warning("The picture is too large: " + size.Width + " x " + size.Height);
            return TooLargeResult(size.Width, size.Height, false);
        }

        int orientation = 1;
        if (jpeg && !JpegStructure.IsWhole(data, out orientation))
        {
            Log.Warning("The JPEG picture is cut or damaged (" + data.Length + " bytes)");
            return new PictureIntakeResult(null, PictureIntakeOutcome.Unreadable, size.Width, size.Height);
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
#pragma warning disable CA1031 // a file that does not decode is told, never a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Warning("The picture does not decode: " + e.Message);
            return new PictureIntakeResult(null, PictureIntakeOutcome.Unreadable, size.Width, size.Height);
        }

        if (image?.Data is null || image.Width != size.Width || image.Height != size.Height)
        {
            return new PictureIntakeResult(null, PictureIntakeOutcome.Unreadable, size.Width, size.Height);
        }

        (byte[] rgba, int width, int height) = Shrink(image.Data, image.Width, image.Height, maxSide);
        (rgba, width, height) = Upright(rgba, width, height, orientation);
        bool alpha = image.SourceComp is ColorComponents.RedGreenBlueAlpha or ColorComponents.GreyAlpha;
        var picture = new Texture2D(width, height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, false);
        Texture2D.FlipRows(rgba, width, height).CopyTo(picture.GetRawTextureData());
        picture.Apply();
        return new PictureIntakeResult(picture, PictureIntakeOutcome.Read, width, height);
    }

    private static PictureIntakeResult Refused(PictureIntakeOutcome outcome) => new(null, outcome, 0, 0);

    // Brings top-down RGBA pixels down to a long side of maxSide, each pixel the mean of the block it covers.
    private static (byte[] Rgba, int Width, int Height) Shrink(byte[] rgba, int width, int height, int maxSide)
    {
        if (maxSide <= 0 || Math.Max(width, height) <= maxSide)
        {
            return (rgba, width, height);
        }

        (int w, int h) = KeptSize(width, height, maxSide);
        var result = new byte[w * h * 4];
        var sums = new long[w * 4];
        var counts = new int[w];
        for (int y = 0; y < h; y++)
        {
            int y0 = (int)((long)y * height / h), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * height / h));
            Array.Clear(sums);
            Array.Clear(counts);
            for (int sy = y0; sy < y1; sy++)
            {
                int row = sy * width * 4;
                for (int x = 0; x < w; x++)
                {
                    int x0 = (int)((long)x * width / w), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * width / w));
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = row + (sx * 4);
                        sums[x * 4] += rgba[i];
                        sums[(x * 4) + 1] += rgba[i + 1];
                        sums[(x * 4) + 2] += rgba[i + 2];
                        sums[(x * 4) + 3] += rgba[i + 3];
                    }

                    counts[x] += x1 - x0;
                }
            }

            for (int x = 0; x < w; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    result[(((y * w) + x) * 4) + c] = (byte)(sums[(x * 4) + c] / counts[x]);
                }
            }
        }

        return (result, w, h);
    }

    // Turns top-down RGBA pixels as the EXIF orientation (1 to 8) says they are to be shown.
    private static (byte[] Rgba, int Width, int Height) Upright(byte[] rgba, int width, int height, int orientation)
    {
        if (orientation is < 2 or > 8)
        {
            return (rgba, width, height);
        }

        bool swaps = orientation >= 5;
        int w = swaps ? height : width, h = swaps ? width : height;
        var result = new byte[rgba.Length];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // the source pixel shown at (x, y)
                (int sx, int sy) = orientation switch
                {
                    2 => (width - 1 - x, y),
                    3 => (width - 1 - x, height - 1 - y),
                    4 => (x, height - 1 - y),
                    5 => (y, x),
                    6 => (y, height - 1 - x),
                    7 => (width - 1 - y, height - 1 - x),
                    _ => (width - 1 - y, x),
                };
                Buffer.BlockCopy(rgba, ((sy * width) + sx) * 4, result, ((y * w) + x) * 4, 4);
            }
        }

        return (result, w, h);
    }
}

/// <summary>The marker structure of a JPEG file: whether its picture data run to the end marker, and its EXIF orientation.</summary>
internal static class JpegStructure
{
    public static bool IsWhole(byte[] data, out int orientation)
    {
        orientation = 1;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }

            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }

            if (marker == 0xD9)
            {
                return false; // the end before any picture data
            }

            int length = (data[i + 2] << 8) | data[i + 3];
            if (length < 2 || i + 2 + length > data.Length)
            {
                return false;
            }

            if (marker == 0xE1)
            {
                orientation = ExifOrientation(data.AsSpan(i + 4, length - 2)) ?? orientation;
            }

            i += 2 + length;
            if (marker == 0xDA)
            {
                // the scan's data run to the next marker that is neither a stuffed zero nor a restart
                while (i + 1 < data.Length && !(data[i] == 0xFF && data[i + 1] != 0x00 && data[i + 1] is < 0xD0 or > 0xD7))
                {
                    i++;
                }

                if (i + 1 >= data.Length)
                {
                    return false;
                }

                if (data[i + 1] == 0xD9)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // The Orientation tag (0x0112) of IFD0 in an APP1 "Exif" block; none when the block does not give it.
    private static int? ExifOrientation(ReadOnlySpan<byte> block)
    {
        if (block.Length < 14 || !block.StartsWith("Exif\0\0"u8))
        {
            return null;
        }

        byte[] tiff = block[6..].ToArray();
        bool little = tiff[0] == 0x49 && tiff[1] == 0x49;
        if (!little && !(tiff[0] == 0x4D && tiff[1] == 0x4D))
        {
            return null;
        }

        int U16(int at) => at + 2 > tiff.Length ? -1 : little ? tiff[at] | (tiff[at + 1] << 8) : (tiff[at] << 8) | tiff[at + 1];
        long U32(int at) => at + 4 > tiff.Length ? -1 : little
            ? (long)((uint)tiff[at] | ((uint)tiff[at + 1] << 8) | ((uint)tiff[at + 2] << 16) | ((uint)tiff[at + 3] << 24))
            : (long)(((uint)tiff[at] << 24) | ((uint)tiff[at + 1] << 16) | ((uint)tiff[at + 2] << 8) | tiff[at + 3]);
        long ifd = U32(4);
        if (ifd < 8 || ifd + 2 > tiff.Length)
        {
            return null;
        }

        int entries = U16((int)ifd);
        for (int e = 0; e < entries; e++)
        {
            int at = (int)ifd + 2 + (e * 12);
            if (at + 12 > tiff.Length)
            {
                return null;
            }

            if (U16(at) == 0x0112 && U16(at + 2) == 3)
            {
                int value = U16(at + 8);
                return value is >= 1 and <= 8 ? value : null;
            }
        }

        return null;
    }
}

/// <summary>The size a PNG or JPEG file gives in its header, read without decoding anything.</summary>
internal static class PictureHeader
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The width and height of the PNG's IHDR or of the JPEG's frame header; none when the bytes give none.</summary>
    public static (int Width, int Height)? Size(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith(PngSignature))
        {
            // the IHDR chunk comes first: its length, its type, then the width and the height
            if (head.Length < 24 || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
            {
                return null;
            }

            int width = BigEndian(head.Slice(16, 4)), height = BigEndian(head.Slice(20, 4));
            return width > 0 && height > 0 ? (width, height) : null;
        }

        if (head.Length < 4 || head[0] != 0xFF || head[1] != 0xD8)
        {
            return null;
        }

        int i = 2;
        while (i + 9 <= head.Length && head[i] == 0xFF)
        {
            byte marker = head[i + 1];
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            int length = (head[i + 2] << 8) | head[i + 3];
            // the frame headers: SOF0 to SOF15 but DHT (C4), JPG (C8) and DAC (CC)
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                int height = (head[i + 5] << 8) | head[i + 6], width = (head[i + 7] << 8) | head[i + 8];
                return width > 0 && height > 0 ? (width, height) : null;
            }

            if (marker is 0xDA or 0xD9 || length < 2)
            {
                return null;
            }

            i += 2 + length;
        }

        return null;
    }

    private static int BigEndian(ReadOnlySpan<byte> four)
    {
        uint value = ((uint)four[0] << 24) | ((uint)four[1] << 16) | ((uint)four[2] << 8) | four[3];
        return value > int.MaxValue ? -1 : (int)value;
    }
}
