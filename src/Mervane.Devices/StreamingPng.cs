/*
 * Decodes a PNG from a stream into RGBA bytes already averaged down to a size the caller picks
 * from the file's width and height. Read turns failures of the file into null; ReadOrThrow drives
 * the work. ChunkReader walks the file and checks checksums, ImageDataStream joins the IDAT data
 * for the zlib decompressor, and each decompressed row is unfiltered, converted by PixelConverter
 * when needed and summed by Reduction. The order is fixed by the stream, which is only read
 * forwards: signature, header, palette and transparency, then picture data, with Reduction.Result
 * called once the rows are in.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.Intrinsics;

namespace Mervane.Devices;

/// <summary>
/// Reads a PNG row by row and brings it down to a target size as it goes: only two rows of the file's pixels and
/// the sums of the target's pixels are held, so the memory it takes does not grow with the picture's size. Every
/// chunk's checksum is checked; a cut, garbled or unsupported file gives none.
/// </summary>
internal static class StreamingPng
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // Adam7: first column and row of each pass, and its steps
    private static readonly int[] PassX = [0, 4, 0, 2, 0, 1, 0];
    /// <summary>
    /// The four tables are read at the same index. At index 3, for example, the pass holds columns
    /// 2, 6, 10 and so on of rows 0, 4, 8 and so on.
    /// </summary>
    private static readonly int[] PassY = [0, 0, 4, 0, 2, 0, 1];
    private static readonly int[] StepX = [8, 8, 4, 4, 2, 2, 1];
    private static readonly int[] StepY = [8, 8, 8, 4, 4, 2, 2];

    // The chunks read whole (the header, the palette, its transparency) are small; any other is passed over.
    private const int MaxHeldChunk = 4096;

    /// <summary>The decoded picture: top-down RGBA rows, and whether the file gives any transparency.</summary>
    public sealed record Picture(byte[] Rgba, int Width, int Height, bool Alpha);

    /// <summary>
    /// The PNG of <paramref name="file"/> brought down to fit <paramref name="targetWidth"/> x
    /// <paramref name="targetHeight"/> (each pixel the mean of the block of the file's pixels it covers); none when
    /// the file is not a whole PNG of the size its header gives.
    /// </summary>
    public static Picture? Read(Stream file, Func<int, int, (int Width, int Height)> target)
    {
        // Bad data reaches the caller as null in two ways: ReadOrThrow returns null for a header
        // or layout it does not accept, without a log line, or throws one of the exceptions caught
        // here, which is logged. Other exceptions, such as one thrown by the target callback, pass
        // through unless they are of these types.
        try
        {
            return ReadOrThrow(file, target);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            Engine.Log.Warning("The PNG picture does not read: " + e.Message);
            return null;
        }
    }

    private static Picture? ReadOrThrow(Stream file, Func<int, int, (int Width, int Height)> target)
    {
        var signature = new byte[8];
        file.ReadExactly(signature);
        if (!signature.AsSpan().SequenceEqual(Signature))
        {
            return null;
        }

        var chunks = new ChunkReader(file);
        // The length is tested before the data is read, so the fixed offsets used on the header
        // below are within the array.
        if (chunks.Next() != "IHDR" || chunks.Length != 13)
        {
            return null;
        }

        byte[] ihdr = chunks.ReadWhole();
        int width = BinaryPrimitives.ReadInt32BigEndian(ihdr), height = BinaryPrimitives.ReadInt32BigEndian(ihdr.AsSpan(4));
        var format = new PixelFormat(ihdr[8], ihdr[9]);
        // Sizes are read as signed numbers, so a stored value above int.MaxValue comes out
        // negative and is refused here too. Bytes 10 and 11 are the compression and filter
        // methods, for which PNG defines only 0; byte 12 is the interlace flag.
        if (width <= 0 || height <= 0 || !format.IsValid || ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1)
        {
            return null;
        }

        bool interlaced = ihdr[12] == 1;
        byte[]? palette = null, transparency = null;
        while (true)
        {
            string type = chunks.Next();
            if (type == "IDAT")
            {
                // Only the head of the first IDAT chunk has been read at this point. Its data is
                // left for ImageDataStream, which starts from the chunk reader's current position.
                break;
            }

            if (type == "IEND")
            {
                return null; // no picture data
            }

            if (type == "PLTE")
            {
                // 768 bytes are 256 colours of three bytes, the most that an 8-bit index can
                // reach.
                palette = chunks.Length <= 768 && chunks.Length % 3 == 0 ? chunks.ReadWhole() : null;
            }
            else if (type == "tRNS" && chunks.Length <= MaxHeldChunk)
            {
                transparency = chunks.ReadWhole();
            }
            else if (char.IsUpper(type[0]))
            {
                // In PNG an uppercase first letter marks a chunk that a decoder must understand to
                // show the picture, so going on without it could give a wrong image.
                return null; // a critical chunk this reader does not know
            }
            else
            {
                // The data is still read, so its checksum is tested and the file stands at the
                // next chunk's head. A tRNS chunk above the held limit also ends up here, because
                // its first letter is lowercase.
                chunks.Skip();
            }
        }

        if (format.ColorType == 3 && palette is null)
        {
            // Indexed pixels have no colour without a palette. Refusing here is what lets ToRgba
            // use the palette without a null test.
            return null;
        }

        (int tw, int th) = target(width, height);
        // The target size is asked for only after the header has passed its checks. With a target
        // no larger than the picture, each target pixel covers at least one file pixel.
        var sink = new Reduction(width, height, tw, th);
        var pixels = new PixelConverter(format, palette, transparency);
        // Disposing the decompressor leaves the caller's file open, since ImageDataStream does not
        // override Dispose and so never closes it.
        using (var data = new ZLibStream(new ImageDataStream(chunks), CompressionMode.Decompress))
        {
            // A picture that is not interlaced runs the loop once, as pass 6 with start 0 and step
            // 1 instead of the table values.
            for (int pass = interlaced ? 0 : 6; pass < 7; pass++)
            {
                int x0 = interlaced ? PassX[pass] : 0, y0 = interlaced ? PassY[pass] : 0;
                int dx = interlaced ? StepX[pass] : 1, dy = interlaced ? StepY[pass] : 1;
                // Rounds up the number of columns and rows the pass touches. With a width of 10,
                // start 4 and step 8 this gives 13 / 8 = 1 column; with a width of 4 it gives 7 /
                // 8 = 0. The long arithmetic keeps a width near int.MaxValue from overflowing.
                int passWidth = (int)((width - (long)x0 + dx - 1) / dx), passHeight = (int)((height - (long)y0 + dy - 1) / dy);
                if (passWidth == 0 || passHeight == 0)
                {
                    // An empty pass has no bytes in the data, not even filter bytes, so reading a
                    // row for it would shift all that follows.
                    continue;
                }

                // Rows are padded to whole bytes: 10 pixels of 1 bit take (10 + 7) / 8 = 2 bytes.
                long rowBytes = ((passWidth * (long)format.BitsPerPixel) + 7) / 8;
                if (rowBytes > int.MaxValue - 1)
                {
                    return null;
                }

                // The extra first byte holds the row's filter number, hence the AsSpan(1) wherever
                // the samples are used.
                var row = new byte[rowBytes + 1];
                // New for each pass, because a pass is filtered as a picture of its own and its
                // first row must see zeros above it. The two buffers swap after each row, so no
                // row is copied.
                var previous = new byte[rowBytes + 1];
                var rgba = new byte[passWidth * 4L];
                for (int y = 0; y < passHeight; y++)
                {
                    // Fills the whole row or throws EndOfStreamException, so picture data that
                    // stops early makes Read return null rather than a half-filled picture.
                    data.ReadExactly(row);
                    // Must come before any conversion: the filters work on the file's raw bytes,
                    // and the next row needs this one unfiltered but not converted.
                    if (!Unfilter(row, previous, format.BytesPerPixel))
                    {
                        return null;
                    }

                    if (interlaced)
                    {
                        pixels.ToRgba(row.AsSpan(1), passWidth, rgba);
                        // The pass's row and column numbers are mapped back to places in the full
                        // picture: row y of the pass is row y0 + y * dy.
                        sink.AddPixels(rgba, passWidth, x0, dx, y0 + (y * dy));
                    }
                    else if (pixels.IsPlain)
                    {
                        // The samples are summed as they are, with their own channel count, which
                        // spares the conversion; Reduction spreads grey to RGB and fills in alpha
                        // only once per target pixel.
                        sink.AddRow(row.AsSpan(1), format.Channels, y);
                    }
                    else
                    {
                        pixels.ToRgba(row.AsSpan(1), passWidth, rgba);
                        sink.AddRow(rgba, 4, y);
                    }
                    (row, previous) = (previous, row);
                }
            }
        }

        // Alpha tells that the file can carry transparency, not that a pixel is transparent: a
        // tRNS chunk that was read sets it even if no pixel matches.
        return new Picture(sink.Result(), tw, th, format.HasAlpha || transparency is not null);
    }

    // Undoes the row's filter in place, against the previous row (all zeros before the first).
    private static bool Unfilter(byte[] row, byte[] previous, int bpp)
    {
        // Both spans skip the filter byte, so the same index means the same sample byte in the two
        // rows.
        Span<byte> r = row.AsSpan(1);
        ReadOnlySpan<byte> p = previous.AsSpan(1);
        switch (row[0])
        {
            case 0:
                return true;
            case 1:
                // The first pixel has no left neighbour and stays as it is. Going left to right
                // matters, since r[i - bpp] must already be unfiltered.
                for (int i = bpp; i < r.Length; i++)
                {
                    r[i] += r[i - bpp];
                }

                return true;
            case 2:
                for (int i = 0; i < r.Length; i++)
                {
                    // Byte addition wraps modulo 256, as the filters require: 200 + 100 gives 44.
                    r[i] += p[i];
                }

                return true;
            case 3:
                for (int i = 0; i < r.Length; i++)
                {
                    int left = i >= bpp ? r[i - bpp] : 0;
                    // The sum is taken as int before halving, so it does not wrap: (200 + 101) >>
                    // 1 = 150. Only the final addition to the row wraps.
                    r[i] += (byte)((left + p[i]) >> 1);
                }

                return true;
            case 4:
                for (int i = 0; i < r.Length; i++)
                {
                    int a = i >= bpp ? r[i - bpp] : 0, b = p[i], c = i >= bpp ? p[i - bpp] : 0;
                    // The Paeth predictor: the distances of left, above and above-left from a + b
                    // - c. With a = 10, b = 20, c = 12 they are 8, 2 and 6, so b is taken. Ties go
                    // to a, then b, and that order must stay or the decoded bytes differ.
                    int pa = Math.Abs(b - c), pb = Math.Abs(a - c), pc = Math.Abs(a + b - (2 * c));
                    r[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>The colour type and bit depth of the header.</summary>
    private readonly record struct PixelFormat(byte BitDepth, byte ColorType)
    {
        /// <summary>
        /// An indexed pixel counts as one channel, its index. The last case also catches unknown
        /// colour types, which ReadOrThrow refuses through IsValid before using this.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        /// <summary>
        /// The distance to the left neighbour for the filters. Pixels smaller than a byte use 1, so
        /// there the neighbour is the previous byte, not the previous pixel.
        /// </summary>
        public int BytesPerPixel => Math.Max(1, BitsPerPixel / 8);

        public bool HasAlpha => ColorType is 4 or 6;

        public bool IsValid => ColorType switch
        {
            0 => BitDepth is 1 or 2 or 4 or 8 or 16,
            3 => BitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => BitDepth is 8 or 16,
            _ => false,
        };
    }

    /// <summary>Turns a row of the file's samples into RGBA bytes (16-bit samples keep their high byte).</summary>
    private sealed class PixelConverter(PixelFormat format, byte[]? palette, byte[]? transparency)
    {
        private readonly int _depth = format.BitDepth;
        /// <summary>
        /// The largest sample at this depth, used both to scale grey to 0..255 and as the bit mask
        /// in Sample: 15 for 4 bits.
        /// </summary>
        private readonly int _maxSample = (1 << format.BitDepth) - 1;

        // the sample value the tRNS chunk makes transparent for grey and RGB pictures
        private readonly int[]? _key = transparency is null || format.ColorType is not (0 or 2) ? null
            : format.ColorType == 0 && transparency.Length >= 2 ? [BinaryPrimitives.ReadUInt16BigEndian(transparency)]
            : format.ColorType == 2 && transparency.Length >= 6
                ? [BinaryPrimitives.ReadUInt16BigEndian(transparency), BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)), BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4))]
                : null;

        /// <summary>Whether the samples are already 8-bit grey, grey and alpha, RGB or RGBA with no transparent value.</summary>
        public bool IsPlain => _depth == 8 && format.ColorType != 3 && _key is null;

        /// <summary>
        /// Writes four bytes for each of the count pixels from the start of rgba, so the buffer
        /// must hold count * 4 bytes; samples must start after the filter byte.
        /// </summary>
        public void ToRgba(ReadOnlySpan<byte> samples, int count, byte[] rgba)
        {
            switch (format.ColorType)
            {
                case 0:
                    for (int i = 0; i < count; i++)
                    {
                        int v = Sample(samples, i);
                        // Stretches small depths over the full range: a 4-bit 5 becomes 5 * 255 /
                        // 15 = 85, and 15 becomes 255.
                        byte g = (byte)(_depth == 16 ? v >> 8 : v * 255 / _maxSample);
                        // The key is compared with the full sample, not the scaled byte, so a
                        // 16-bit grey that shares only its high byte with the key stays opaque.
                        Put(rgba, i, g, g, g, _key is not null && v == _key[0] ? (byte)0 : (byte)255);
                    }

                    break;
                case 3:
                    for (int i = 0; i < count; i++)
                    {
                        int index = Sample(samples, i);
                        // Tests the last of the entry's three bytes. A palette of two colours has
                        // 6 bytes, so index 2 gives 8 >= 6 and throws, which Read turns into null.
                        if ((index * 3) + 2 >= palette!.Length)
                        {
                            throw new InvalidDataException("a palette index past the palette");
                        }

                        // The transparency table may be shorter than the palette; the colours past
                        // its end are opaque.
                        byte alpha = transparency is not null && index < transparency.Length ? transparency[index] : (byte)255;
                        Put(rgba, i, palette[index * 3], palette[(index * 3) + 1], palette[(index * 3) + 2], alpha);
                    }

                    break;
                default:
                    // These colour types have only 8 or 16 bits, so step is 1 or 2 bytes. Samples
                    // are big-endian, so the byte at a sample's start is its high byte.
                    int channels = format.Channels, step = _depth / 8;
                    for (int i = 0; i < count; i++)
                    {
                        int at = i * channels * step;
                        if (format.ColorType == 4)
                        {
                            byte g = samples[at];
                            Put(rgba, i, g, g, g, samples[at + step]);
                        }
                        else
                        {
                            byte a = format.ColorType == 6 ? samples[at + (3 * step)] : (byte)255;
                            // The three channels must all match at full depth. _key is set only
                            // for colour types 0 and 2, so an RGBA pixel keeps its own alpha.
                            if (_key is not null && Wide(samples, at, step, 0) == _key[0] && Wide(samples, at, step, 1) == _key[1] && Wide(samples, at, step, 2) == _key[2])
                            {
                                a = 0;
                            }

                            Put(rgba, i, samples[at], samples[at + step], samples[at + (2 * step)], a);
                        }
                    }

                    break;
            }
        }

        // the sample at pixel i of a one-channel row, at any depth
        private int Sample(ReadOnlySpan<byte> samples, int i)
        {
            if (_depth == 16)
            {
                return (samples[i * 2] << 8) | samples[(i * 2) + 1];
            }

            if (_depth == 8)
            {
                return samples[i];
            }

            int bit = i * _depth;
            // Pixels are packed from the high bits down. At depth 2, pixel 5 starts at bit 10:
            // byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
            return (samples[bit >> 3] >> (8 - _depth - (bit & 7))) & _maxSample;
        }

        private static int Wide(ReadOnlySpan<byte> samples, int at, int step, int channel) =>
            step == 2 ? (samples[at + (channel * 2)] << 8) | samples[at + (channel * 2) + 1] : samples[at + channel];

        private static void Put(byte[] rgba, int i, byte r, byte g, byte b, byte a)
        {
            rgba[i * 4] = r;
            rgba[(i * 4) + 1] = g;
            rgba[(i * 4) + 2] = b;
            rgba[(i * 4) + 3] = a;
        }
    }

    /// <summary>
    /// The target's pixels, each the mean of the file's pixels that fall in its block. Rows read in order are
    /// summed column by column until their target row is complete, then that row is brought down at once; the
    /// rows of an interlaced picture come in passes, so theirs are summed pixel by pixel into the whole target.
    /// </summary>
    private sealed class Reduction
    {
        private readonly int _width;
        private readonly int _height;
        private readonly int _targetWidth;
        private readonly int _targetHeight;
        private readonly int[] _column;
        /// <summary>
        /// For each target column, the file column just past its block; the block starts where the
        /// previous one ends.
        /// </summary>
        private readonly int[] _columnEnd;
        /// <summary>
        /// How many file rows fall in each target row, needed by Result for interlaced pictures,
        /// whose rows are not counted as they come.
        /// </summary>
        private readonly int[] _rowCounts;
        private readonly byte[] _result;
        private readonly RowsSeen _seen;
        /// <summary>
        /// Running sums for the target row in progress, one per file column and channel; used by
        /// AddRow only.
        /// </summary>
        private uint[]? _columnSums;
        private int _columnChannels;
        private int _columnRows;
        /// <summary>
        /// Sums of the whole target in RGBA, made by the first AddPixels. While it is null, Result
        /// takes _result as already finished by AddRow.
        /// </summary>
        private uint[]? _sums;

        public Reduction(int width, int height, int targetWidth, int targetHeight)
        {
            (_width, _height, _targetWidth, _targetHeight) = (width, height, targetWidth, targetHeight);
            _column = new int[width];
            _columnEnd = new int[targetWidth];
            _rowCounts = new int[targetHeight];
            for (int x = 0; x < width; x++)
            {
                // Bringing 10 columns down to 4 gives 0,0,0,1,1,2,2,2,3,3, so the ends are 3, 5, 8
                // and 10. The long product avoids overflow on wide pictures.
                _column[x] = (int)((long)x * targetWidth / width);
                // x rises, so the last column written for a block leaves its end.
                _columnEnd[_column[x]] = x + 1;
            }

            for (int y = 0; y < height; y++)
            {
                _rowCounts[Row(y)]++;
            }

            _result = new byte[targetWidth * targetHeight * 4];
            _seen = new RowsSeen(height);
        }

        private int Row(int y) => (int)((long)y * _targetHeight / _height);

        /// <summary>Row <paramref name="y"/> of a picture read in order: 8-bit samples of 1 to 4 channels (grey, grey and alpha, RGB, RGBA).</summary>
        public void AddRow(ReadOnlySpan<byte> samples, int channels, int y)
        {
            // Sized by the first row's channel count, so the calls for one picture must all pass
            // the same count.
            _columnSums ??= new uint[_width * channels];
            _columnChannels = channels;
            AddWidened(samples[.._columnSums.Length], _columnSums);
            _columnRows++;
            _seen.Mark(y);
            // The target row is complete when the next file row belongs to another one, or when
            // there is no next row. This relies on rows coming in order from 0.
            if (y == _height - 1 || Row(y + 1) != Row(y))
            {
                BringDown(Row(y));
            }
        }

        // The summed rows brought down into target row ty.
        private void BringDown(int ty)
        {
            uint[] sums = _columnSums!;
            int channels = _columnChannels;
            for (int tx = 0, x = 0; tx < _targetWidth; tx++)
            {
                int end = _columnEnd[tx];
                uint c0 = 0, c1 = 0, c2 = 0, c3 = 0;
                for (int i = x * channels, last = end * channels; i < last; i += channels)
                {
                    c0 += sums[i];
                    if (channels > 1)
                    {
                        c1 += sums[i + 1];
                    }

                    if (channels > 2)
                    {
                        c2 += sums[i + 2];
                    }

                    if (channels > 3)
                    {
                        c3 += sums[i + 3];
                    }
                }

                // The number of file pixels in the block: its columns times the rows summed since
                // the last call. Missing alpha is given as 255 * count, so that its mean is 255.
                uint count = (uint)((end - x) * _columnRows);
                (uint r, uint g, uint b, uint a) = channels switch
                {
                    1 => (c0, c0, c0, 255 * count),
                    2 => (c0, c0, c0, c1),
                    3 => (c0, c1, c2, 255 * count),
                    _ => (c0, c1, c2, c3),
                };
                int at = ((ty * _targetWidth) + tx) * 4;
                _result[at] = Mean(r, count);
                _result[at + 1] = Mean(g, count);
                _result[at + 2] = Mean(b, count);
                _result[at + 3] = Mean(a, count);
                x = end;
            }

            // Sums and row count must be reset together, or the next target row would include this
            // one's pixels.
            Array.Clear(sums);
            _columnRows = 0;
        }

        /// <summary>
        /// Adding half the count rounds to nearest: a sum of 5 over 2 pixels gives (5 + 1) / 2 = 3.
        /// </summary>
        private static byte Mean(uint sum, uint count) => count == 0 ? (byte)0 : (byte)((sum + (count / 2)) / count);

        // dst[i] += src[i], the bytes widened to 32 bits, eight or sixteen at a time where the processor can
        private static void AddWidened(ReadOnlySpan<byte> src, Span<uint> dst)
        {
            int i = 0;
            if (Vector256.IsHardwareAccelerated)
            {
                // Each step widens 32 bytes into four vectors of eight sums. The loop below takes
                // the rest, or the whole row when there is no acceleration.
                for (; i + 32 <= src.Length; i += 32)
                {
                    (Vector256<ushort> low, Vector256<ushort> high) = Vector256.Widen(Vector256.Create(src.Slice(i, 32)));
                    (Vector256<uint> a, Vector256<uint> b) = Vector256.Widen(low);
                    (Vector256<uint> c, Vector256<uint> d) = Vector256.Widen(high);
                    Span<uint> to = dst.Slice(i, 32);
                    (Vector256.Create((ReadOnlySpan<uint>)to[..8]) + a).CopyTo(to[..8]);
                    (Vector256.Create((ReadOnlySpan<uint>)to.Slice(8, 8)) + b).CopyTo(to.Slice(8, 8));
                    (Vector256.Create((ReadOnlySpan<uint>)to.Slice(16, 8)) + c).CopyTo(to.Slice(16, 8));
                    (Vector256.Create((ReadOnlySpan<uint>)to.Slice(24, 8)) + d).CopyTo(to.Slice(24, 8));
                }
            }

            for (; i < src.Length; i++)
            {
                dst[i] += src[i];
            }
        }

        /// <summary>Pixels of an interlaced pass: <paramref name="count"/> RGBA pixels of row <paramref name="y"/>, from column <paramref name="x0"/> every <paramref name="dx"/>.</summary>
        public void AddPixels(byte[] rgba, int count, int x0, int dx, int y)
        {
            _sums ??= new uint[_result.Length];
            int line = Row(y) * _targetWidth * 4;
            for (int i = 0, x = x0; i < count; i++, x += dx)
            {
                int at = line + (_column[x] * 4), from = i * 4;
                _sums[at] += rgba[from];
                _sums[at + 1] += rgba[from + 1];
                _sums[at + 2] += rgba[from + 2];
                _sums[at + 3] += rgba[from + 3];
            }

            _seen.Mark(y);
        }

        public byte[] Result()
        {
            // Without this test, rows never delivered would show up as dark or transparent areas
            // instead of an error.
            if (!_seen.All)
            {
                throw new InvalidDataException("rows of the picture are missing");
            }

            if (_sums is not null)
            {
                for (int ty = 0; ty < _targetHeight; ty++)
                {
                    // The step must read _columnEnd[tx] before tx moves on, so that x becomes the
                    // start of the next block.
                    for (int tx = 0, x = 0; tx < _targetWidth; x = _columnEnd[tx], tx++)
                    {
                        // The full block size is right here because the seven passes together give
                        // each pixel exactly once.
                        uint count = (uint)((_columnEnd[tx] - x) * _rowCounts[ty]);
                        int at = ((ty * _targetWidth) + tx) * 4;
                        for (int c = 0; c < 4; c++)
                        {
                            _result[at + c] = Mean(_sums[at + c], count);
                        }
                    }
                }
            }

            return _result;
        }
    }

    /// <summary>Which rows have been read (an interlaced picture gives each row over several passes).</summary>
    private sealed class RowsSeen(int rows)
    {
        private readonly bool[] _rows = new bool[rows];
        private int _marked;

        public bool All => _marked == _rows.Length;

        public void Mark(int row)
        {
            // A row is counted only the first time, so the count equals the number of different
            // rows even when several passes touch one.
            if (!_rows[row])
            {
                _rows[row] = true;
                _marked++;
            }
        }
    }

    /// <summary>The file's chunks in turn, each checked against its checksum.</summary>
    private sealed class ChunkReader(Stream file)
    {
        private readonly Crc32 _crc = new();
        private readonly byte[] _head = new byte[8];

        public string Type { get; private set; } = "";

        public int Length { get; private set; }

        /// <summary>What of the current chunk's data is not read yet.</summary>
        public int Left { get; private set; }

        public string Next()
        {
            file.ReadExactly(_head);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(_head);
            if (length > int.MaxValue)
            {
                throw new InvalidDataException("a chunk length past the limit");
            }

            Length = Left = (int)length;
            Span<byte> type = _head.AsSpan(4);
            foreach (byte b in type)
            {
                if (b is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z')))
                {
                    throw new InvalidDataException("a chunk type that is not one");
                }
            }

            _crc.Reset();
            // A PNG checksum covers the type and the data but not the length, so only the type is
            // added from the head.
            _crc.Append(type);
            Type = System.Text.Encoding.ASCII.GetString(type);
            // A chunk without data gets no Read call to trigger the check, so its checksum is
            // taken here.
            if (Left == 0)
            {
                Check();
            }

            return Type;
        }

        /// <summary>Reads at most <paramref name="buffer"/>'s length of the current chunk; the checksum is checked at its end.</summary>
        public int Read(Span<byte> buffer)
        {
            // The cap at Left keeps the read out of the checksum bytes. Call this only with data
            // left and a buffer that is not empty: with Left at 0 it would check again and eat
            // four bytes of the next chunk, and an empty buffer would look like the end of the
            // file.
            int read = file.Read(buffer[..Math.Min(buffer.Length, Left)]);
            if (read == 0 && Left > 0)
            {
                throw new EndOfStreamException("the file ends inside a chunk");
            }

            _crc.Append(buffer[..read]);
            Left -= read;
            if (Left == 0)
            {
                Check();
            }

            return read;
        }

        /// <summary>
        /// To be called straight after Next, before any of the data is read. It allocates the
        /// length the file states, so the callers limit that first.
        /// </summary>
        public byte[] ReadWhole()
        {
            var data = new byte[Length];
            for (int at = 0; at < data.Length;)
            {
                at += Read(data.AsSpan(at));
            }

            return data;
        }

        /// <summary>
        /// Reads through the data instead of seeking, which keeps the checksum test and works on
        /// streams that cannot seek.
        /// </summary>
        public void Skip()
        {
            Span<byte> buffer = stackalloc byte[4096];
            while (Left > 0)
            {
                Read(buffer);
            }
        }

        private void Check()
        {
            Span<byte> stored = stackalloc byte[4];
            // Takes the four bytes after the data, which leaves the file at the head of the next
            // chunk.
            file.ReadExactly(stored);
            if (BinaryPrimitives.ReadUInt32BigEndian(stored) != _crc.GetCurrentHashAsUInt32())
            {
                throw new InvalidDataException("the checksum of chunk " + Type + " does not match");
            }
        }
    }

    /// <summary>The data of the consecutive IDAT chunks, read as one stream.</summary>
    private sealed class ImageDataStream(ChunkReader chunks) : Stream
    {
        /// <summary>
        /// Set at the first chunk that is not IDAT. Its head has been used up by then, so the
        /// stream must stay ended even though that chunk may have data left.
        /// </summary>
        private bool _ended;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // A loop, not a single test, because an IDAT chunk may be empty and the data go on in
            // the one after it.
            while (!_ended && chunks.Left == 0)
            {
                if (chunks.Next() != "IDAT")
                {
                    _ended = true;
                }
            }

            // Returns 0 for an empty buffer without asking the chunk reader, which would take a
            // read of 0 bytes as a cut file.
            return _ended || buffer.IsEmpty ? 0 : chunks.Read(buffer);
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
