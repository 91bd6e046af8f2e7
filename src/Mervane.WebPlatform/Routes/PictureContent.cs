using StbImageSharp;

namespace Mervane.WebPlatform.Routes;

/// <summary>What the check of a received picture found.</summary>
internal enum PictureCheck
{
    Readable,
    NotAPicture,
    TooLarge,
}

/// <summary>
/// Tells a picture by its bytes, not by its name: a PNG or JPEG file of the kind its extension names, whose
/// header gives a size a photo can have, and that decodes. The header is read first: a picture larger than
/// a photo is refused without being decoded, and the pictures being decoded at one time never hold more than
/// <see cref="MaxPixels"/> pixels together, however many arrive in parallel.
/// </summary>
internal static class PictureContent
{
    /// <summary>Largest side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels accepted (about a 48-megapixel photo, 8000 x 6000).</summary>
    public const long MaxPixels = 48L * 1000 * 1000;

    // the decoding budget is counted in blocks of a million pixels
    private const long PixelsPerBlock = 1000 * 1000;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegStart = [0xFF, 0xD8, 0xFF];

    private static readonly SemaphoreSlim Blocks = new((int)(MaxPixels / PixelsPerBlock));
    private static readonly SemaphoreSlim Queue = new(1, 1);

    /// <summary>The limit as the refusal states it.</summary>
    public static string LimitText =>
        $"au plus {MaxSide} pixels de côté et {MaxPixels / PixelsPerBlock} millions de pixels";

    /// <summary>
    /// Checks <paramref name="bytes"/> as a picture of the format of <paramref name="extension"/> (".png", ".jpg",
    /// ".jpeg"); the width and height are those of the header (0 when it does not read).
    /// </summary>
    public static async Task<(PictureCheck Check, int Width, int Height)> Check(byte[] bytes, string extension, CancellationToken cancel)
    {
        var signature = extension == ".png" ? PngSignature : JpegStart;
        if (!bytes.AsSpan().StartsWith(signature))
            return (PictureCheck.NotAPicture, 0, 0);
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, false);
            info = ImageInfo.FromStream(stream);
        }
#pragma warning disable CA1031 // the decoder's failures on broken data come as various exceptions: all mean "not a picture"
        catch (Exception)
#pragma warning restore CA1031
        {
            return (PictureCheck.NotAPicture, 0, 0);
        }

        // the header reader itself refuses a PNG of more than a gigabyte decoded: its size is read from its IHDR then
        var (width, height) = info is { Width: > 0, Height: > 0 } header ? (header.Width, header.Height) : extension == ".png" ? PngSize(bytes) : (0, 0);
        if (width <= 0 || height <= 0)
            return (PictureCheck.NotAPicture, 0, 0);
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            return (PictureCheck.TooLarge, width, height);

        var blocks = (int)Math.Max(1, ((long)width * height + PixelsPerBlock - 1) / PixelsPerBlock);
        await Take(blocks, cancel);
        try
        {
            return (Decodes(bytes) ? PictureCheck.Readable : PictureCheck.NotAPicture, width, height);
        }
        finally
        {
            Blocks.Release(blocks);
        }
    }

    // Takes the blocks of one picture; one picture at a time takes its blocks, so that two large pictures never
    // hold half of the budget each while waiting for the rest.
    private static async Task Take(int blocks, CancellationToken cancel)
    {
        await Queue.WaitAsync(cancel);
        var taken = 0;
        try
        {
            for (; taken < blocks; taken++)
                await Blocks.WaitAsync(cancel);
        }
        catch
        {
            if (taken > 0)
                Blocks.Release(taken);
            throw;
        }
        finally
        {
            Queue.Release();
        }
    }

    // The width and height of a PNG's IHDR chunk (which comes first); zero when it is not there.
    private static (int Width, int Height) PngSize(byte[] bytes)
    {
        if (bytes.Length < 24 || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            return (0, 0);
        var width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        var height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        return (width, height);
    }

    private static bool Decodes(byte[] bytes)
    {
        try
        {
            var image = ImageResult.FromMemory(bytes);
            return image?.Data is { Length: > 0 };
        }
#pragma warning disable CA1031 // as above: a picture that does not decode is not a picture
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }
}
