using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Mervane.TestSupport;

/// <summary>Picture files made for tests: huge pictures that weigh little, pictures that do not read, turned photos.</summary>
public static class TestPictures
{
    /// <summary>
    /// A valid PNG of <paramref name="width"/> x <paramref name="height"/> black RGB pixels: a few hundred
    /// kilobytes on disk however large the picture, since its rows of zeros compress to almost nothing.
    /// </summary>
    public static byte[] BlackPng(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // RGB
        TestPngs.Chunk(png, "IHDR", header);

        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
        {
            // each row: its filter byte (none) and its pixels, all zeros
            var row = new byte[1 + width * 3];
            for (var y = 0; y < height; y++)
                zlib.Write(row);
        }

        TestPngs.Chunk(png, "IDAT", data.ToArray());
        TestPngs.Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A JPEG of <paramref name="width"/> x <paramref name="height"/>: its left half red, its right half blue.</summary>
    public static byte[] HalvesJpeg(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var i = (y * width + x) * 3;
            if (x < width / 2)
                rgb[i] = 255;
            else
                rgb[i + 2] = 255;
        }

        using var jpeg = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(rgb, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 95);
        return jpeg.ToArray();
    }

    /// <summary>The JPEG with an EXIF block (little-endian) whose Orientation tag is <paramref name="orientation"/>, right after its start.</summary>
    public static byte[] WithOrientation(byte[] jpeg, ushort orientation)
    {
        using var exif = new MemoryStream();
        exif.Write(Encoding.ASCII.GetBytes("Exif\0\0"));
        // TIFF header, one directory at offset 8 with one entry: Orientation (0x0112), SHORT, count 1
        exif.Write([0x49, 0x49, 0x2A, 0x00, 0x08, 0x00, 0x00, 0x00, 0x01, 0x00, 0x12, 0x01, 0x03, 0x00, 0x01, 0x00, 0x00, 0x00]);
        exif.Write([(byte)orientation, (byte)(orientation >> 8), 0x00, 0x00, 0x00, 0x00, 0x00, 0x00]);
        var body = exif.ToArray();
        using var result = new MemoryStream();
        result.Write(jpeg.AsSpan(0, 2));
        result.Write([0xFF, 0xE1, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
        result.Write(body);
        result.Write(jpeg.AsSpan(2));
        return result.ToArray();
    }

    /// <summary>The JPEG with the size its frame header gives changed: only a header check reads it.</summary>
    public static byte[] WithSize(byte[] jpeg, int width, int height)
    {
        var result = (byte[])jpeg.Clone();
        for (var i = 2; i + 8 < result.Length; i += 2 + ((result[i + 2] << 8) | result[i + 3]))
        {
            if (result[i + 1] is 0xC0 or 0xC1 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(result.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(result.AsSpan(i + 7), (ushort)width);
                return result;
            }
        }

        throw new InvalidOperationException("the JPEG has no frame header");
    }

    /// <summary>A JPEG whose header reads (a valid start and frame) and whose data after it are zeros.</summary>
    public static byte[] ZeroedJpeg(int width, int height)
    {
        var jpeg = HalvesJpeg(width, height);
        // the entropy-coded data start after the start-of-scan segment
        for (var i = 2; i < jpeg.Length - 1; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA)
            {
                var length = (jpeg[i + 2] << 8) | jpeg[i + 3];
                Array.Clear(jpeg, i + 2 + length, jpeg.Length - (i + 2 + length));
                return jpeg;
            }
        }

        throw new InvalidOperationException("the JPEG has no start of scan");
    }
}
