using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>
/// Something the canvas draws in its object's rectangle: a colour, a mesh built from the
/// rectangle (rebuilt when it changes) and whether it catches the pointer. A tint set by
/// selectable transitions multiplies the colour and fades over time.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private readonly UiMesh _mesh = new();
    private Color _color = Color.white;
    private bool _dirty = true;
    private Rect _meshRect;
    private float _meshScale;
    private Color _tintFrom = Color.white;
    private Color _tintTo = Color.white;
    private float _tintStart;
    private float _tintDuration;

    public Color color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>Whether the graphic catches the pointer (and hides what is under it).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The transition colour multiplying <see cref="color"/> now.</summary>
    public Color tint
    {
        get
        {
            if (_tintDuration <= 0f || !World.HasCurrent)
            {
                return _tintTo;
            }

            float t = (Time.unscaledTime - _tintStart) / _tintDuration;
            return t >= 1f ? _tintTo : Color.Lerp(_tintFrom, _tintTo, t);
        }
    }

    /// <summary>Fades the tint to a colour over a duration of unscaled time (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration)
    {
        Color now = tint;
        if (now == target && _tintTo == target)
        {
            return;
        }

        _tintFrom = now;
        _tintTo = target;
        _tintStart = World.HasCurrent ? Time.unscaledTime : 0f;
        _tintDuration = Math.Max(0f, duration);
    }

    /// <summary>Fades only the tint's alpha.</summary>
    public void CrossFadeAlpha(float alpha, float duration) => CrossFadeColor(_tintTo.WithAlpha(alpha), duration);

    /// <summary>The texture of the mesh's first run, when it has one.</summary>
    public virtual ITextureSource? mainTexture => null;

    public void SetVerticesDirty() => _dirty = true;

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>The mesh in local coordinates, rebuilt when the graphic or its rectangle changed.</summary>
    /// <param name="canvasScale">Screen pixels per interface unit (text rasterises at that size).</param>
    public UiMesh GetMesh(float canvasScale = 1f)
    {
        Rect r = rectTransform.rect;
        if (_dirty || r != _meshRect || canvasScale != _meshScale)
        {
            _dirty = false;
            _meshRect = r;
            _meshScale = canvasScale;
            _mesh.Clear();
            OnPopulateMesh(_mesh, canvasScale);
            _mesh.CloseRun();
        }

        return _mesh;
    }

    /// <summary>A further test after the rectangle test (round shapes, alpha).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    public override void OnRectTransformDimensionsChange() => SetVerticesDirty();

    protected Color32 vertexColor => _color.ToColor32();

    /// <summary>Fills the mesh; the default is the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh, float canvasScale)
    {
        Rect r = rectTransform.rect;
        mesh.UseTexture(null);
        mesh.AddQuad(r.min, r.max, Vector2.Zero, Vector2.One, vertexColor);
    }

    protected override void OnEnable()
    {
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        SetLayoutDirty();
    }
}

/// <summary>A rectangle of plain colour (an invisible hit area when the colour is clear).</summary>
public sealed class ColorRect : Graphic
{
}
