using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Mervane.TestSupport;

/// <summary>
/// PNG files of every colour type, bit depth and interlacing, their rows filtered with each of the five filters in
/// turn, and pictures that weigh little however large: to check a PNG reader against another.
/// </summary>
public static class TestPngs
{
    /// <summary>
    /// A PNG whose samples are given by <paramref name="sample"/> (x, y, channel → value at the bit depth), with
    /// the palette and the tRNS chunk given, Adam7-interlaced when asked.
    /// </summary>
    public static byte[] Make(int width, int height, byte colorType, byte bitDepth, bool interlaced, Func<int, int, int, int> sample, byte[]? palette = null, byte[]? transparency = null)
    {
        int channels = colorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * bitDepth, bpp = Math.Max(1, bitsPerPixel / 8);
        using var raw = new MemoryStream();
        int filter = 0;
        foreach ((int x0, int y0, int dx, int dy) in interlaced
            ? new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) }
            : [(0, 0, 1, 1)])
        {
            int pw = (width - x0 + dx - 1) / dx, ph = (height - y0 + dy - 1) / dy;
            if (pw <= 0 || ph <= 0)
                continue;

            int rowBytes = ((pw * bitsPerPixel) + 7) / 8;
            var previous = new byte[rowBytes];
            for (int py = 0; py < ph; py++)
            {
                var row = new byte[rowBytes];
                for (int px = 0; px < pw; px++)
                for (int c = 0; c < channels; c++)
                {
                    int v = sample(x0 + (px * dx), y0 + (py * dy), c);
                    int bit = ((px * channels) + c) * bitDepth;
                    if (bitDepth == 16)
                    {
                        row[bit / 8] = (byte)(v >> 8);
                        row[(bit / 8) + 1] = (byte)v;
                    }
                    else
                    {
                        row[bit / 8] |= (byte)(v << (8 - bitDepth - (bit % 8)));
                    }
                }

                raw.WriteByte((byte)filter);
                raw.Write(Filter(row, previous, bpp, filter));
                previous = row;
                filter = (filter + 1) % 5;
            }
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;
        header[12] = interlaced ? (byte)1 : (byte)0;
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        if (palette is not null)
            Chunk(png, "PLTE", palette);
        if (transparency is not null)
            Chunk(png, "tRNS", transparency);

        byte[] data = Deflate(raw.ToArray());
        // the picture data over two IDAT chunks, as encoders do
        Chunk(png, "IDAT", data[..(data.Length / 2)]);
        Chunk(png, "IDAT", data[(data.Length / 2)..]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>An RGB PNG of <paramref name="width"/> x <paramref name="height"/>, its left half red and its right half blue, written as it is compressed.</summary>
    public static void WriteHalves(string path, int width, int height)
    {
        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + (width * 3)];
            for (int x = 0; x < width; x++)
                row[1 + (x * 3) + (x < width / 2 ? 0 : 2)] = 255;
            for (int y = 0; y < height; y++)
                zlib.Write(row);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        using var png = File.Create(path);
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", data.ToArray());
        Chunk(png, "IEND", []);
    }

    /// <summary>The PNG with the size its header gives changed (its checksum then no longer matches: only a header check reads it).</summary>
    public static byte[] WithHeaderSize(byte[] png, int width, int height)
    {
        var result = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(20), height);
        return result;
    }

    private static byte[] Filter(byte[] row, byte[] previous, int bpp, int filter)
    {
        var result = new byte[row.Length];
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
            int predicted = filter switch
            {
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => 0,
            };
            result[i] = (byte)(row[i] - predicted);
        }

        return result;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var data = new MemoryStream();
        using (var zlib = new ZLibStream(data, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(raw);
        return data.ToArray();
    }

    /// <summary>Writes one chunk: its length, its type and data, and their checksum.</summary>
    internal static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(typed));
        png.Write(crc);
    }
}
