using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Saving images as PNG files and clearing them to one colour.</summary>
public static class RenderTextureExtension
{
    /// <summary>Reads the render target into a new RGB image (the target stays the active one) and saves it.</summary>
    public static void SaveAsPNG(this RenderTexture renderTexture, string name)
    {
        ArgumentNullException.ThrowIfNull(renderTexture);
        var image = new Texture2D(renderTexture.width, renderTexture.height, TextureFormat.RGB24, false);
        RenderTexture.active = renderTexture;
        image.ReadPixels(new Rect(0, 0, renderTexture.width, renderTexture.height), 0, 0);
        image.Apply();
        SaveTextureAsPNG(image, name);
    }

    /// <summary>Writes the image as PNG to the application's data folder as name + ".png", replacing any file there.</summary>
    public static void SaveTextureAsPNG(this Texture2D texture, string name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(name);
        // the program's own (install) folder, not the private folder of the stored records
        string folder = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string path = Path.GetFullPath(Path.Combine(folder, name + ".png"));
        if (!path.StartsWith(Path.GetFullPath(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException("The picture name leaves the data folder: " + name, nameof(name));
        }

        File.WriteAllBytes(path, texture.EncodeToPNG());
    }

    /// <summary>Every pixel becomes the colour (black when none) at 8 bits per channel, clamped to 0..1, times 255, truncated.</summary>
    public static void Clear(this Texture2D texture, Color? color = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Color c = color ?? new Color(0, 0, 0, 1);
        var pixel = new Color32(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));
        Color32[] pixels = texture.GetPixels32();
        Array.Fill(pixels, pixel);
        texture.SetPixels32(pixels);
        texture.Apply();
    }

    private static byte Channel(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f);
}
