using System.Collections.Concurrent;
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>
/// Shapes drawn once into textures for the interface: rounded rectangles (sliced), circles,
/// rings and soft shadows. Textures are drawn at four pixels per unit so that edges stay smooth
/// on dense screens.
/// </summary>
public static class UiSprites
{
    private const int Density = 4;
    private static readonly ConcurrentDictionary<string, UiSprite> Cache = new();

    /// <summary>A rectangle with round corners of the given radius (interface units), for sliced images.</summary>
    public static UiSprite RoundedRect(float radius) => Cache.GetOrAdd("rr" + radius, _ =>
    {
        int r = Math.Max(1, (int)MathF.Round(radius * Density));
        int size = (2 * r) + 4;
        var tex = new PixelTexture(size, size);
        float c = size / 2f;
        float half = (size / 2f) - 1f;
        Fill(tex, (x, y) => Coverage(RoundedBoxDistance(x - c, y - c, half, half, r)));
        return new UiSprite(tex, null, new Vector4(r + 2, r + 2, r + 2, r + 2), 100f * Density, "RoundedRect" + radius);
    });

    /// <summary>A rounded rectangle outline (sliced).</summary>
    public static UiSprite RoundedOutline(float radius, float width) => Cache.GetOrAdd("ro" + radius + "_" + width, _ =>
    {
        int r = Math.Max(1, (int)MathF.Round(radius * Density));
        float w = width * Density;
        int size = (2 * r) + 4;
        var tex = new PixelTexture(size, size);
        float c = size / 2f;
        float half = (size / 2f) - 1f;
        Fill(tex, (x, y) =>
        {
            float d = RoundedBoxDistance(x - c, y - c, half, half, r);
            return Coverage(d) * (1f - Coverage(d + w));
        });
        return new UiSprite(tex, null, new Vector4(r + 2, r + 2, r + 2, r + 2), 100f * Density, "RoundedOutline" + radius);
    });

    /// <summary>A soft shadow around a rounded rectangle (sliced); the blur reaches <paramref name="blur"/> units outside.</summary>
    public static UiSprite Shadow(float radius, float blur) => Cache.GetOrAdd("sh" + radius + "_" + blur, _ =>
    {
        int r = Math.Max(1, (int)MathF.Round(radius * Density));
        int b = Math.Max(1, (int)MathF.Round(blur * Density));
        int size = (2 * (r + b)) + 4;
        var tex = new PixelTexture(size, size);
        float c = size / 2f;
        float half = (size / 2f) - 1f - b;
        Fill(tex, (x, y) =>
        {
            float d = RoundedBoxDistance(x - c, y - c, half, half, r);
            float t = Math.Clamp(1f - ((d + (b * 0.15f)) / b), 0f, 1f);
            return t * t * (3f - (2f * t));
        });
        int border = r + b + 2;
        return new UiSprite(tex, null, new Vector4(border, border, border, border), 100f * Density, "Shadow");
    });

    /// <summary>A filled disc.</summary>
    public static UiSprite Circle() => Cache.GetOrAdd("circle", _ =>
    {
        const int Size = 128;
        var tex = new PixelTexture(Size, Size);
        float c = Size / 2f;
        Fill(tex, (x, y) => Coverage(MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c))) - (c - 1)));
        return new UiSprite(tex, null, default, 100f * Size / 32f, "Circle");
    });

    /// <summary>A ring whose width is the given fraction of the radius.</summary>
    public static UiSprite Ring(float widthFraction) => Cache.GetOrAdd("ring" + widthFraction, _ =>
    {
        const int Size = 256;
        var tex = new PixelTexture(Size, Size);
        float c = Size / 2f;
        float outer = c - 1, inner = outer * (1f - widthFraction);
        Fill(tex, (x, y) =>
        {
            float d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
            return Coverage(d - outer) * (1f - Coverage(d - inner));
        });
        return new UiSprite(tex, null, default, 100f * Size / 64f, "Ring");
    });

    private static float RoundedBoxDistance(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - hx + r;
        float qy = MathF.Abs(py) - hy + r;
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Coverage of a pixel whose centre is at a signed distance (negative inside) from an edge.</summary>
    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static void Fill(PixelTexture tex, Func<float, float, float> alpha)
    {
        for (int y = 0; y < tex.height; y++)
        {
            for (int x = 0; x < tex.width; x++)
            {
                float a = alpha(x + 0.5f, y + 0.5f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(Math.Clamp(a, 0f, 1f) * 255f)));
            }
        }

        tex.Apply();
    }
}
