using System.Numerics;

namespace Mervane.Engine;

/// <summary>A rectangle of an image drawn as a flat picture, with a pivot and a scale in pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    private string _name = string.Empty;

    private Sprite(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Texture texture { get; }

    /// <summary>The part of the image used, in pixels.</summary>
    public Rect rect { get; }

    /// <summary>The pivot in pixels from the bottom-left corner of <see cref="rect"/>.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>The rectangle in the image's 0..1 coordinates.</summary>
    public Rect textureRect => texture.width == 0 || texture.height == 0
        ? default
        : new Rect(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);

    /// <summary>Local bounds of the sprite drawn in the scene (units = pixels / pixelsPerUnit).</summary>
    public Bounds bounds
    {
        get
        {
            float k = pixelsPerUnit == 0 ? 0 : 1f / pixelsPerUnit;
            var size = new Vector3(rect.width * k, rect.height * k, 0);
            var center = new Vector3(((rect.width * 0.5f) - pivot.X) * k, ((rect.height * 0.5f) - pivot.Y) * k, 0);
            return new Bounds(center, size);
        }
    }

    /// <summary>A sprite over a rectangle of an image; <paramref name="pivot"/> is given in 0..1 of the rectangle.</summary>
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, new Vector2(pivot.X * rect.width, pivot.Y * rect.height), pixelsPerUnit);
    }

    internal override void DestroyNow() => IsDestroyed = true;
}
