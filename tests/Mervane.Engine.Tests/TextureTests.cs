/*
 * Checks Texture2D pixel storage, PNG and JPEG coding, and copying from a RenderTexture. Pixel (0,
 * 0) is the bottom-left throughout, and updateCount is used to tell whether a texture's content
 * has changed.
 */
namespace Mervane.Engine.Tests;

public sealed class TextureTests
{
    [Theory]
    [InlineData(TextureFormat.RGBA32)]
    [InlineData(TextureFormat.RGB24)]
    public void Png_round_trip_keeps_pixels_and_bottom_left_origin(TextureFormat format)
    {
        var t = new Texture2D(3, 2, format, false);
        t.SetPixel32(0, 0, new Color32(255, 0, 0, 128));   // bottom-left
        t.SetPixel32(2, 1, new Color32(0, 0, 255, 255));   // top-right
        t.Apply();

        // PNG stores its top row first, so coding and decoding must both flip; opposite corners of
        // a 3 by 2 image expose a missed flip or swapped sides.
        var back = Texture2D.FromImageBytes(t.EncodeToPNG());
        Assert.NotNull(back);
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(format, back.format);
        // RGB24 keeps no alpha, so the 128 written comes back as 255.
        Assert.Equal(format == TextureFormat.RGB24 ? new Color32(255, 0, 0, 255) : new Color32(255, 0, 0, 128), back.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), back.GetPixel32(2, 1));
    }

    [Fact]
    public void Jpeg_decodes_to_the_file_size_and_garbage_is_refused()
    {
        var t = new Texture2D(16, 8);
        Color[] fill = Enumerable.Repeat(new Color(0.2f, 0.6f, 0.9f, 1f), 16 * 8).ToArray();
        t.SetPixels(fill);
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(t.EncodeToJPG(95)));
        Assert.Equal((16, 8), (decoded.width, decoded.height));
        Color32 c = decoded.GetPixel32(8, 4);
        // Green 0.6 is 153 of 255; the range allows for JPEG loss.
        Assert.InRange(c.g, 145, 160);

        int before = decoded.updateCount;
        // A refused load must leave the size and the counter as they were.
        Assert.False(decoded.LoadImage([1, 2, 3, 4, 5]));
        Assert.Equal((16, 8), (decoded.width, decoded.height));
        Assert.Equal(before, decoded.updateCount);
    }

    [Fact]
    public void Apply_moves_the_change_counter_and_read_pixels_copies_from_the_active_target()
    {
        var rt = new RenderTexture(4, 4);
        var pixels = new byte[4 * 4 * 4];
        // Row 1 of 4 pixels plus column 2 is pixel 6, at byte 24 with four bytes each.
        pixels[((1 * 4) + 2) * 4] = 200;   // pixel (2, 1) red
        rt.SetRenderedPixels(pixels);

        var image = new Texture2D(4, 4, TextureFormat.RGB24, false);
        int before = image.updateCount;
        // ReadPixels takes its source from this static property, so the finally block clears it
        // even if the read throws.
        RenderTexture.active = rt;
        try
        {
            image.ReadPixels(new Rect(0, 0, 4, 4), 0, 0);
        }
        finally
        {
            RenderTexture.active = null;
        }

        image.Apply();
        // The source alpha byte is 0, but the RGB24 image reads as opaque.
        Assert.Equal(new Color32(200, 0, 0, 255), image.GetPixel32(2, 1));
        Assert.True(image.updateCount > before);
    }
}
