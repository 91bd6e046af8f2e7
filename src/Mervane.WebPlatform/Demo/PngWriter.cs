using StbImageWriteSharp;

namespace Mervane.WebPlatform.Demo;

/// <summary>Writes small RGBA PNG images (the demo's filter icons).</summary>
internal static class PngWriter
{
    /// <summary>A round badge of <paramref name="colour"/> on a transparent square of <paramref name="size"/> pixels.</summary>
    public static byte[] Badge(ModelColour colour, int size = 32)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2.0;
        var radius = size / 2.0 - 1;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var distance = Math.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
            var inside = distance <= radius;
            var ring = inside && distance >= radius - 2;
            var i = (y * size + x) * 4;
            pixels[i] = ring ? (byte)255 : colour.R;
            pixels[i + 1] = ring ? (byte)255 : colour.G;
            pixels[i + 2] = ring ? (byte)255 : colour.B;
            pixels[i + 3] = inside ? (byte)255 : (byte)0;
        }

        return Write(size, size, pixels);
    }

    /// <summary>Encodes 8-bit RGBA pixels, rows top to bottom.</summary>
    public static byte[] Write(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
