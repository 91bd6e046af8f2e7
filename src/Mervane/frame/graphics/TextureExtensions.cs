using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Sprites from images and filling an image with one colour.</summary>
public static class TextureExtensions
{
    /// <summary>A sprite over the whole image, pivot at its centre.</summary>
    public static Sprite ToSprite(this Texture2D texture, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), pixelsPerUnit);
    }

    public static void FillWithColor(this Texture2D texture, Color color)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.SetPixels(Enumerable.Repeat(color, texture.width * texture.height).ToArray());
        texture.Apply();
    }
}
