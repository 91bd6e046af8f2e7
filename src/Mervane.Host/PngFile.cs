using Mervane.Engine;
using StbImageWriteSharp;

namespace Mervane.Host;

/// <summary>Writes screen pixels as a PNG file.</summary>
public static class PngFile
{
    /// <summary>Writes the file whole or not at all (a temporary file is moved into place).</summary>
    public static void Save(ScreenPixels pixels, string path)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        string temporary = full + ".tmp";
        try
        {
            using (FileStream stream = File.Create(temporary))
            {
                new ImageWriter().WritePng(pixels.rgba, pixels.width, pixels.height, ColorComponents.RedGreenBlueAlpha, stream);
            }

            File.Move(temporary, full, true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}
