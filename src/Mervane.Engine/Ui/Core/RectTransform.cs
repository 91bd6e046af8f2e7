using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>The two axes of a rectangle.</summary>
public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>
/// A transform that places a rectangle inside its parent's rectangle: anchors (fractions of the
/// parent rectangle), a pivot (fraction of its own rectangle), a size delta and an anchored
/// position. The local position follows from them and is kept up to date when the parent's
/// rectangle changes.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Rect _lastRect;
    private bool _applying;

    /// <summary>Raised after the rectangle's size or placement relative to the pivot changed.</summary>
    public event Action<RectTransform>? dimensionsChanged;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the span between the anchors.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - (_sizeDelta * _pivot);
        set
        {
            Vector2 offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Refresh();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + (_sizeDelta * (Vector2.One - _pivot));
        set
        {
            Vector2 offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Refresh();
        }
    }

    /// <summary>The rectangle in local coordinates (origin at the pivot).</summary>
    public Rect rect
    {
        get
        {
            Vector2 size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The parent's rectangle holding this one (a parent without a rectangle counts as empty).</summary>
    public RectTransform? parentRect => parent as RectTransform;

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
        Refresh();
    }

    /// <summary>Sets anchors, pivot, offsets in one step.</summary>
    public void SetLayout(Vector2 min, Vector2 max, Vector2 pivotValue, Vector2 minOffset, Vector2 maxOffset)
    {
        _anchorMin = min;
        _anchorMax = max;
        _pivot = pivotValue;
        _sizeDelta = maxOffset - minOffset;
        _anchoredPosition = minOffset + (_sizeDelta * pivotValue);
        Refresh();
    }

    /// <summary>Fills the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0) =>
        SetLayout(Vector2.Zero, Vector2.One, _pivot, new Vector2(left, bottom), new Vector2(-right, -top));

    /// <summary>Makes the size along an axis the given one, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        Vector2 parentSize = ParentSize();
        Vector2 delta = _sizeDelta;
        if (i == 0)
        {
            delta.X = size - (parentSize.X * (_anchorMax.X - _anchorMin.X));
        }
        else
        {
            delta.Y = size - (parentSize.Y * (_anchorMax.Y - _anchorMin.Y));
        }

        sizeDelta = delta;
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
        {
            corners[i] = Vector3.Transform(corners[i], m);
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The world-space bounding rectangle of the corners (x, y only).</summary>
    public Rect GetWorldRect()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether a world-space point (z ignored) falls in the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        Vector3 local = InverseTransformPoint(new Vector3(point, 0));
        Rect r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>A world-space point (z ignored) in the local coordinates of the rectangle.</summary>
    public Vector2 WorldToLocal(Vector2 point)
    {
        Vector3 local = InverseTransformPoint(new Vector3(point, 0));
        return new Vector2(local.X, local.Y);
    }

    protected override void OnParentChanged()
    {
        base.OnParentChanged();
        Refresh();
    }

    protected override void OnLocalPoseChanged()
    {
        base.OnLocalPoseChanged();
        if (_applying)
        {
            return;
        }

        // the local position was set directly: the anchored position follows it
        Vector3 p = localPosition;
        _anchoredPosition = new Vector2(p.X, p.Y) - AnchorReference();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        Refresh();
    }

    private Vector2 ParentSize() => parent is RectTransform p ? p.rect.size : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p)
        {
            return Vector2.Zero;
        }

        Rect pr = p.rect;
        Vector2 anchor = _anchorMin + ((_anchorMax - _anchorMin) * _pivot);
        return pr.min + (pr.size * anchor);
    }

    /// <summary>Places the pivot from the anchors and passes a new size on to the children.</summary>
    internal void Refresh()
    {
        if (!IsAttached)
        {
            return;
        }

        Vector2 pos = AnchorReference() + _anchoredPosition;
        Vector3 current = localPosition;
        if (current.X != pos.X || current.Y != pos.Y)
        {
            _applying = true;
            try
            {
                localPosition = new Vector3(pos, current.Z);
            }
            finally
            {
                _applying = false;
            }
        }

        Rect r = rect;
        if (r == _lastRect)
        {
            return;
        }

        _lastRect = r;
        for (int i = 0; i < childCount; i++)
        {
            if (GetChild(i) is RectTransform child)
            {
                child.Refresh();
            }
        }

        foreach (Component c in sceneObject.components)
        {
            if (c is IRectDimensionsListener listener && !c.IsDestroyed)
            {
                listener.OnRectTransformDimensionsChange();
            }
        }

        dimensionsChanged?.Invoke(this);
        LayoutRebuilder.MarkLayoutForRebuild(this);
    }
}

/// <summary>Components told when their object's rectangle changed size.</summary>
public interface IRectDimensionsListener
{
    void OnRectTransformDimensionsChange();
}
