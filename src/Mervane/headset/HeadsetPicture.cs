using Mervane.Engine;
using StbImageSharp;

namespace Mervane.Headset;

/// <summary>
/// The picture of a transfer: its size is read from the encoded file itself (never from the transfer's
/// width and height), bounded before anything is decoded, and the file must decode as PNG or JPEG.
/// </summary>
public static class HeadsetPicture
{
    /// <summary>Largest side accepted, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels accepted (about a 48-megapixel photo).</summary>
    public const long MaxPixels = 48L * 1000 * 1000;

    /// <summary>
    /// PNG bytes of the payload with its decoded size, or none (with the reason logged) when it is not a PNG
    /// or JPEG picture of a bounded size. A PNG that decodes is kept as it came; a JPEG is re-encoded as PNG.
    /// </summary>
    public static (byte[] Png, int Width, int Height)? Decode(byte[] datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(datas, false);
            info = ImageInfo.FromStream(stream);
        }
#pragma warning disable CA1031 // a payload that is not a picture is refused, never a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Warning("The headset's picture cannot be read: " + e.Message);
            return null;
        }

        if (info is not { } image || image.Width <= 0 || image.Height <= 0)
        {
            Log.Warning("The headset's picture is neither PNG nor JPEG (" + datas.Length + " bytes)");
            return null;
        }

        if (image.Width > MaxSide || image.Height > MaxSide || (long)image.Width * image.Height > MaxPixels)
        {
            Log.Warning("The headset's picture is too large: " + image.Width + " x " + image.Height);
            return null;
        }

        var texture = new Texture2D(1, 1);
        try
        {
            if (!texture.LoadImage(datas))
            {
                Log.Warning("The headset's picture does not decode (" + datas.Length + " bytes)");
                return null;
            }

            bool isPng = datas.Length > 8 && datas[0] == 0x89 && datas[1] == (byte)'P' && datas[2] == (byte)'N' && datas[3] == (byte)'G';
            return (isPng ? datas : texture.EncodeToPNG(), texture.width, texture.height);
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }
}
