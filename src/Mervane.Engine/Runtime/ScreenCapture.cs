namespace Mervane.Engine;

/// <summary>Pixels read back from the screen: 8-bit RGBA, rows from the top of the screen down.</summary>
public sealed class ScreenPixels
{
    public ScreenPixels(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        }

        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>width * height * 4 bytes, row 0 at the top.</summary>
    public byte[] rgba { get; }

    /// <summary>The pixel at x from the left and y from the top.</summary>
    public Color32 GetPixel(int x, int y)
    {
        int i = ((y * width) + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }
}

/// <summary>Something that can draw the current scene and hand back what the screen shows.</summary>
public interface IScreenCapturer
{
    /// <summary>
    /// Draws the scene now and returns its pixels, with the interface canvas or without it.
    /// Call it from the frame's logic (Update, a routine...), never while the frame is being drawn.
    /// </summary>
    ScreenPixels Capture(bool includeUi);
}

/// <summary>The screen capture of the running window (set by the host; none when headless).</summary>
public static class ScreenCapture
{
    public static IScreenCapturer? Capturer { get => W.Capturer; set => W.Capturer = value; }

    public static bool IsAvailable => Capturer is not null;

    public static ScreenPixels Capture(bool includeUi) =>
        (Capturer ?? throw new InvalidOperationException("No window is open to capture the screen from.")).Capture(includeUi);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public IScreenCapturer? Capturer;
    }
}
