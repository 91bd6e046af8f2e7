using StbImageSharp;

namespace Mervane.WebPlatform.Routes;

/// <summary>Tells a picture by its bytes, not by its name: a PNG or JPEG file that decodes, of the kind its extension names.</summary>
internal static class PictureContent
{
    /// <summary>Largest picture decoded to check it, in pixels (a 12 000 x 10 000 photograph).</summary>
    public const long MaxPixels = 120_000_000;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegStart = [0xFF, 0xD8, 0xFF];

    /// <summary>True when <paramref name="bytes"/> are a readable picture of the format of <paramref name="extension"/> (".png", ".jpg", ".jpeg").</summary>
    public static bool IsPicture(byte[] bytes, string extension)
    {
        var signature = extension == ".png" ? PngSignature : JpegStart;
        if (!bytes.AsSpan().StartsWith(signature))
            return false;
        try
        {
            using var stream = new MemoryStream(bytes, false);
            var info = ImageInfo.FromStream(stream);
            if (info is not { Width: > 0, Height: > 0 } header || (long)header.Width * header.Height > MaxPixels)
                return false;
            var image = ImageResult.FromMemory(bytes);
            return image?.Data is { Length: > 0 };
        }
#pragma warning disable CA1031 // the decoder's failures on broken data come as various exceptions: all mean "not a picture"
        catch (Exception)
#pragma warning restore CA1031
        {
            return false;
        }
    }
}
