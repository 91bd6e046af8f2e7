/*
 * Builds the textured quads and triangle fans for sprites and raw textures. Setters store a value
 * and mark the mesh dirty; the next GetMesh in the base class clears the mesh and calls
 * OnPopulateMesh, which picks the shape. For a sprite, that method turns the pixel region into
 * texture coordinates, may narrow the rectangle to the sprite's proportions, and hands both to the
 * stretched, sliced or filled path. Local y grows upward while v grows downward, so code that
 * pairs positions with texture coordinates has to flip one of them.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

public enum ImageType
{
    Simple = 0,
    Sliced = 1,
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 4,
}

/// <summary>Where a radial fill starts.</summary>
public enum Origin360
{
    Bottom = 0,
    Right = 1,
    Top = 2,
    Left = 3,
}

/// <summary>
/// A sprite (or plain colour without one) in the rectangle: stretched, sliced by the sprite's
/// border, or filled in part (horizontally, vertically or radially) by <see cref="fillAmount"/>.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private UiSprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private int _fillOrigin;
    private bool _preserveAspect;
    private float _pixelsPerUnitMultiplier = 1f;

    public UiSprite? sprite
    {
        get => _sprite;
        set
        {
            // Compared by reference, so another sprite object with equal contents still counts as
            // a change. Layout is marked as well as the mesh because the preferred size is read
            // from the sprite.
            if (!ReferenceEquals(_sprite, value))
            {
                _sprite = value;
                SetAllDirty();
            }
        }
    }

    public ImageType type
    {
        get => _type;
        set => SetField(ref _type, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => SetField(ref _fillMethod, value);
    }

    /// <summary>How much is filled, 0..1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        // Clamping comes before the comparison, so going from 1.2 to 1.5 stores 1 both times and
        // causes no second rebuild.
        set => SetField(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool fillClockwise
    {
        get => _fillClockwise;
        set => SetField(ref _fillClockwise, value);
    }

    /// <summary>Start of the fill: for radial fills an <see cref="Origin360"/>; for horizontal 0 left, 1 right; vertical 0 bottom, 1 top.</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => SetField(ref _fillOrigin, value);
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set => SetField(ref _preserveAspect, value);
    }

    /// <summary>Divides the sliced border size (2 draws the border at half size).</summary>
    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps BorderUnits from dividing by zero or by a negative number.
        set => SetField(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value));
    }

    public override ITextureSource? mainTexture => _sprite?.texture;

    /// <summary>
    /// A sprite 64 pixels wide at 200 pixels per unit gives a width of 32; without a sprite nothing
    /// changes.
    /// </summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            rectTransform.sizeDelta = _sprite.size;
        }
    }

    // ---- layout ----
    public float minWidth => 0;

    public float minHeight => 0;

    /// <summary>
    /// A sliced image asks just for its left and right borders, since its middle can shrink to
    /// nothing; borders of 8.5 units on both sides make 17. The other types ask for the sprite's
    /// whole width.
    /// </summary>
    public float preferredWidth => _sprite is null ? 0 : _type == ImageType.Sliced ? BorderUnits().X + BorderUnits().Z : _sprite.size.X;

    public float preferredHeight => _sprite is null ? 0 : _type == ImageType.Sliced ? BorderUnits().Y + BorderUnits().W : _sprite.size.Y;

    public float flexibleWidth => -1;

    public float flexibleHeight => -1;

    public int layoutPriority => 0;

    /// <summary>
    /// Nothing to prepare: the preferred sizes are worked out from the sprite whenever they are
    /// read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected override void OnPopulateMesh(UiMesh mesh, float canvasScale)
    {
        Rect r = rectTransform.rect;
        Color32 c = vertexColor;
        // The run has to be opened before geometry is added, because AddTriangle opens an
        // untextured run when none is open.
        mesh.UseTexture(_sprite?.texture);
        (Vector2 uvMin, Vector2 uvMax) = SpriteUv();
        // The type pattern covers both names, so the flag and sprite checks apply to Filled too.
        // Sliced keeps the whole rectangle.
        if (_preserveAspect && _sprite is not null && _type is ImageType.Simple or ImageType.Filled)
        {
            r = FitAspect(r, _sprite.rect.width / Math.Max(1f, _sprite.rect.height));
        }

        switch (_type)
        {
            // Without a sprite there is no border to slice by, so the guard fails and the default
            // case draws one plain quad.
            case ImageType.Sliced when _sprite is not null:
                AddSliced(mesh, r, uvMin, uvMax, c);
                break;
            case ImageType.Filled:
                AddFilled(mesh, r, uvMin, uvMax, c);
                break;
            default:
                mesh.AddQuad(r.min, r.max, uvMin, uvMax, c);
                break;
        }
    }

    /// <summary>
    /// Marks the mesh only when the value differs, so assigning the same value every frame keeps
    /// the mesh already built.
    /// </summary>
    private void SetField<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Region and texture coordinates both start at the top-left, so no flip is needed here. A
    /// region from x 32 to 64 in a texture 128 wide gives u from 0.25 to 0.5.
    /// </summary>
    private (Vector2 Min, Vector2 Max) SpriteUv()
    {
        if (_sprite is null)
        {
            return (Vector2.Zero, Vector2.One);
        }

        Rect sr = _sprite.rect;
        float w = _sprite.texture.width, h = _sprite.texture.height;
        return (new Vector2(sr.xMin / w, sr.yMin / h), new Vector2(sr.xMax / w, sr.yMax / h));
    }

    /// <summary>Border in interface units: left, bottom, right, top.</summary>
    private Vector4 BorderUnits()
    {
        if (_sprite is null)
        {
            return Vector4.Zero;
        }

        // A border of 34 pixels at 400 pixels per unit gives k = 0.25 and so 8.5 units; a
        // multiplier of 2 halves that to 4.25.
        float k = 100f / _sprite.pixelsPerUnit / _pixelsPerUnitMultiplier;
        return _sprite.border * k;
    }

    /// <summary>
    /// Keeps the limiting side and centres the result along the other. With aspect 1, a 200 by 100
    /// rectangle is too wide, so it becomes 100 by 100, moved 50 to the right.
    /// </summary>
    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.width / Math.Max(1e-4f, r.height) > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.X - (w / 2), r.y, w, r.height);
        }

        float h = r.width / aspect;
        return new Rect(r.x, r.center.Y - (h / 2), r.width, h);
    }

    /// <summary>
    /// Requires a sprite, which the caller has checked. Four cuts on each axis make a grid of nine
    /// cells: corners keep the border size, edges stretch along one axis and the middle along both.
    /// </summary>
    private void AddSliced(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        UiSprite s = _sprite!;
        Vector4 b = BorderUnits();

        // shrink the border when the rectangle is smaller than both borders together
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1f;
        // The axes shrink independently. Bottom and top borders of 30 and 10 in a height of 20
        // give sy = 0.5, so they take 15 and 5 and leave no middle row.
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1f;
        float[] xs = { r.xMin, r.xMin + (b.X * sx), r.xMax - (b.Z * sx), r.xMax };
        float[] ys = { r.yMin, r.yMin + (b.Y * sy), r.yMax - (b.W * sy), r.yMax };
        float tw = s.texture.width, th = s.texture.height;
        // The cuts in the texture use the unscaled border, so a border shrunk on screen is
        // squeezed rather than cropped.
        float[] us = { uvMin.X, uvMin.X + (s.border.X / tw), uvMax.X - (s.border.Z / tw), uvMax.X };

        // texture rows run from the top: the top border is at the small v
        float[] vs = { uvMax.Y, uvMax.Y - (s.border.Y / th), uvMin.Y + (s.border.W / th), uvMin.Y };
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                // Cells without area are skipped, such as those of a zero border or of a middle
                // that has been squeezed out.
                if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0)
                {
                    continue;
                }

                // Rows count from the bottom, where v is larger, so vs[yi + 1] is the top edge
                // that AddQuad expects in uvMin.
                mesh.AddQuad(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]), new Vector2(us[xi], vs[yi + 1]), new Vector2(us[xi + 1], vs[yi]), c);
            }
        }
    }

    /// <summary>
    /// The straight fills cut the quad and its texture coordinates by the same fraction, so a
    /// growing fill uncovers the image instead of stretching it.
    /// </summary>
    private void AddFilled(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        float f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }

        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f;
                float du = (uvMax.X - uvMin.X) * f;
                // Just the value 1 fills from the right. At f = 0.25 and a width of 200, that quad
                // starts at xMax - 50.
                if (_fillOrigin == 1)
                {
                    mesh.AddQuad(new Vector2(r.xMax - w, r.yMin), r.max, new Vector2(uvMax.X - du, uvMin.Y), uvMax, c);
                }
                else
                {
                    mesh.AddQuad(r.min, new Vector2(r.xMin + w, r.yMax), uvMin, new Vector2(uvMin.X + du, uvMax.Y), c);
                }

                break;
            }

            case FillMethod.Vertical:
            {
                float h = r.height * f;
                float dv = (uvMax.Y - uvMin.Y) * f;
                // A fill from the top keeps the smallest v values and one from the bottom the
                // largest, because v grows downward.
                if (_fillOrigin == 1)
                {
                    mesh.AddQuad(new Vector2(r.xMin, r.yMax - h), r.max, uvMin, new Vector2(uvMax.X, uvMin.Y + dv), c);
                }
                else
                {
                    mesh.AddQuad(r.min, new Vector2(r.xMax, r.yMin + h), new Vector2(uvMin.X, uvMax.Y - dv), uvMax, c);
                }

                break;
            }

            default:
                AddRadial(mesh, r, uvMin, uvMax, c, f);
                break;
        }
    }

    /// <summary>
    /// Draws a fan from the centre to the rectangle's outline. The outline is straight between
    /// corners, so points are needed just at the start, the corners passed and the end: five
    /// triangles at most.
    /// </summary>
    private void AddRadial(UiMesh mesh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c, float f)
    {
        if (f >= 1f)
        {
            mesh.AddQuad(r.min, r.max, uvMin, uvMax, c);
            return;
        }

        Vector2 center = r.center;
        float hw = r.width / 2f, hh = r.height / 2f;
        // UvOf divides by the width and height, so an empty rectangle must not get past here.
        if (hw <= 0 || hh <= 0)
        {
            return;
        }

        // Angles run counter-clockwise from the right, in radians. An origin outside the enum
        // starts at the bottom.
        float start = (Origin360)_fillOrigin switch
        {
            Origin360.Right => 0f,
            Origin360.Top => MathF.PI / 2f,
            Origin360.Left => MathF.PI,
            _ => -MathF.PI / 2f,
        };
        float dir = _fillClockwise ? -1f : 1f;
        float sweep = f * MathF.Tau;

        // boundary angles: the start, every corner crossed, the end
        var steps = new List<float> { 0f };
        float[] corners = { MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw), MathF.Atan2(-hh, hw) };
        var crossed = new List<float>();
        foreach (float corner in corners)
        {
            // Angular distance from the start to the corner in the fill's direction, wrapped into
            // one turn. In a square filled clockwise from the top, the top-right corner gives π/4,
            // while the top-left gives -π/4 and wraps to 7π/4.
            float d = (corner - start) * dir;
            d %= MathF.Tau;
            if (d < 0)
            {
                d += MathF.Tau;
            }

            // The margin drops a corner that coincides with either end, which would add a triangle
            // without area. A quarter fill of that square keeps just π/4, hence two triangles.
            if (d > 1e-5f && d < sweep - 1e-5f)
            {
                crossed.Add(d);
            }
        }

        // The fan joins neighbouring points, so they must follow the sweep; the corner array has a
        // fixed order whatever the start.
        crossed.Sort();
        steps.AddRange(crossed);
        steps.Add(sweep);

        Vector2 UvOf(Vector2 p) => new(
            uvMin.X + ((p.X - r.xMin) / r.width * (uvMax.X - uvMin.X)),
            uvMax.Y - ((p.Y - r.yMin) / r.height * (uvMax.Y - uvMin.Y)));

        // Follows a ray from the centre to the nearer of the side and the top or bottom. With half
        // sizes 50 and 25 at 45 degrees, t is about 35.4 and the point lies (25, 25) from the
        // centre. A ray parallel to an edge gets MaxValue, so the other edge decides.
        Vector2 Edge(float angle)
        {
            float dx = MathF.Cos(angle), dy = MathF.Sin(angle);
            float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
            float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
            float t = MathF.Min(tx, ty);
            return center + new Vector2(dx * t, dy * t);
        }

        int ic = mesh.AddVertex(center, UvOf(center), c);
        int previous = -1;
        foreach (float s in steps)
        {
            Vector2 p = Edge(start + (dir * s));
            int ip = mesh.AddVertex(p, UvOf(p), c);
            if (previous >= 0)
            {
                mesh.AddTriangle(ic, previous, ip);
            }

            previous = ip;
        }
    }
}

/// <summary>A texture drawn as it is (a picture, a camera image), with a tint and a region.</summary>
public sealed class RawImage : Graphic
{
    private ITextureSource? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public ITextureSource? texture
    {
        get => _texture;
        set
        {
            _texture = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The region of the texture shown, in 0..1 with the origin at the top-left.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override ITextureSource? mainTexture => _texture;

    /// <summary>Shows a scene image (a photo, a camera's target image).</summary>
    public void SetTexture(Texture? image) => texture = image is null ? null : TextureImageSource.Of(image);

    protected override void OnPopulateMesh(UiMesh mesh, float canvasScale)
    {
        Rect r = rectTransform.rect;
        mesh.UseTexture(_texture);
        // A region of (0.5, 0, 0.5, 1) shows the right half of the texture across the whole
        // rectangle.
        mesh.AddQuad(r.min, r.max, _uvRect.min, _uvRect.max, vertexColor);
    }
}
