/*
 * Scrolls a content rectangle inside a view by writing its anchoredPosition. Drag and wheel events
 * work out a target and hand it to SetContentPosition, which holds the disabled axes and asks
 * ClampOffset for a correction; the normalized setters place the content straight from a fraction.
 * Drags also feed a velocity, which LateUpdate spends as a glide once the drag has ended.
 * LateUpdate then compares the position with the last one reported and raises onValueChanged, so
 * listeners hear of a move there, whichever path caused it.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>
/// A viewport onto a larger content rectangle, moved by dragging and by the wheel, kept
/// within its bounds, with a short glide after a flick.
/// </summary>
public sealed class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType
    {
        Unrestricted = 0,
        Elastic = 1,
        Clamped = 2,
    }

    private Vector2 _velocity;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private bool _dragging;
    /// <summary>
    /// NaN equals nothing, itself included, so the first LateUpdate with content raises
    /// onValueChanged even if nothing has moved.
    /// </summary>
    private Vector2 _lastPosition = new(float.NaN);

    public RectTransform? content { get; set; }

    /// <summary>The visible area (the scroll view's own rectangle when none).</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    public MovementType movementType { get; set; } = MovementType.Clamped;

    public bool inertia { get; set; } = true;

    /// <summary>Fraction of speed kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;

    /// <summary>Units moved per wheel notch.</summary>
    public float scrollSensitivity { get; set; } = 40f;

    public SceneEvent<Vector2> onValueChanged { get; } = new();

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>0 at the left, 1 at the right.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.X;
            verticalNormalizedPosition = value.Y;
        }
    }

    private RectTransform view => viewport ?? rectTransform;

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData is null || content is null)
        {
            return;
        }

        _dragging = true;
        // from the press, so that the content follows the finger from where it went down
        _pointerStartLocal = view.WorldToLocal(eventData.pressPosition);
        // Kept for the whole drag: OnDrag works out each target from this start, so clamping and
        // rounding do not add up over many events.
        _contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData is null || content is null)
        {
            return;
        }

        Vector2 local = view.WorldToLocal(eventData.position);
        Vector2 delta = local - _pointerStartLocal;
        // Once the content has hit a bound, the pointer must travel back over the excess before
        // the content moves again.
        Vector2 target = _contentStart + delta;
        Vector2 before = content.anchoredPosition;
        SetContentPosition(target);
        // Without a current world dt is 0, and the speed stays as it was.
        float dt = World.HasCurrent ? Time.unscaledDeltaTime : 0f;
        if (dt > 0)
        {
            // Measured from where the content went after clamping, so pushing against a bound
            // lowers the speed. Averaging smooths it: 8 units in 0.016 s is 500 per second, which
            // takes a resting speed to 250, then to 375 on a second such event.
            Vector2 v = (content.anchoredPosition - before) / dt;
            _velocity = Vector2.Lerp(_velocity, v, 0.5f);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (eventData is null || content is null)
        {
            return;
        }

        Vector2 d = eventData.scrollDelta;
        if (vertical && !horizontal && d.Y == 0)
        {
            d.Y = -d.X;
        }

        // wheel up shows what is above: the content moves down
        Vector2 move = new(horizontal ? -d.X : 0f, vertical ? -d.Y : 0f);
        // A sideways view borrows the ordinary wheel: one notch up (d.Y = 1) moves the content 40
        // units right at the default sensitivity, towards its left end.
        if (!vertical && horizontal && d.X == 0)
        {
            move.X = d.Y;
        }

        // Drops what is left of a glide, which would otherwise carry on from the new place.
        _velocity = Vector2.Zero;
        SetContentPosition(content.anchoredPosition + (move * scrollSensitivity));
        eventData.Use();
    }

    /// <summary>Stops a glide.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }

        float dt = Time.unscaledDeltaTime;
        if (!_dragging && inertia && _velocity != Vector2.Zero && dt > 0)
        {
            // The power of dt makes the decay independent of the frame rate: of 1000 units per
            // second at 0.135, 135 remain after one second, in 30 frames or 120. Below 1 unit per
            // second the glide is cut, as decay alone approaches zero without an end.
            _velocity *= MathF.Pow(decelerationRate, dt);
            if (_velocity.Length() < 1f)
            {
                _velocity = Vector2.Zero;
            }

            SetContentPosition(content.anchoredPosition + (_velocity * dt));
        }
        else if (!_dragging)
        {
            // content that shrank is brought back into view
            SetContentPosition(content.anchoredPosition);
        }

        Vector2 now = content.anchoredPosition;
        if (now != _lastPosition)
        {
            _lastPosition = now;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>
    /// A disabled axis keeps its current coordinate here, yet the clamp below works on both axes
    /// and can still shift it, for instance to pin narrow content to the left.
    /// </summary>
    private void SetContentPosition(Vector2 target)
    {
        if (content is null)
        {
            return;
        }

        Vector2 current = content.anchoredPosition;
        if (!horizontal)
        {
            target.X = current.X;
        }

        if (!vertical)
        {
            target.Y = current.Y;
        }

        if (movementType != MovementType.Unrestricted)
        {
            target += ClampOffset(target - current);
        }

        if (target != current)
        {
            content.anchoredPosition = target;
        }
    }

    /// <summary>The correction that brings the content back within the viewport after a move.</summary>
    private Vector2 ClampOffset(Vector2 move)
    {
        (Rect vb, Rect cb) = Bounds();
        cb = new Rect(cb.x + move.X, cb.y + move.Y, cb.width, cb.height);
        Vector2 offset = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = vb.min[axis], vMax = vb.max[axis], cMin = cb.min[axis], cMax = cb.max[axis];
            float fix;
            // Vertical example, view 0 to 100 and content -150 to 100: a move of -30 gives -180 to
            // 70, so cMax falls short and the fix is 30. A move of 30 gives -120 to 130, which
            // still covers the view, and the fix is 0.
            if (cMax - cMin <= vMax - vMin)
            {
                // smaller than the view: pinned to the top (vertical) or the left (horizontal)
                fix = axis == 1 ? vMax - cMax : vMin - cMin;
            }
            else if (cMin > vMin)
            {
                fix = vMin - cMin;
            }
            else if (cMax < vMax)
            {
                fix = vMax - cMax;
            }
            else
            {
                fix = 0;
            }

            if (axis == 0)
            {
                offset.X = fix;
            }
            else
            {
                offset.Y = fix;
            }
        }

        return offset;
    }

    /// <summary>The viewport's and the content's rectangles in the viewport's local space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        RectTransform v = view;
        Rect vb = v.rect;
        var corners = new Vector3[4];
        content!.GetWorldCorners(corners);
        // Takes the box around the four transformed corners, so scaled or rotated content is
        // measured along the viewport's axes.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 c in corners)
        {
            Vector2 l = v.WorldToLocal(new Vector2(c.X, c.Y));
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }

        return (vb, Rect.MinMax(min, max));
    }

    private float GetNormalized(int axis)
    {
        if (content is null)
        {
            return 0f;
        }

        (Rect vb, Rect cb) = Bounds();
        // The length that does not fit; when there is none, the resting end is reported. With the
        // view at 0 to 100 and content at -90 to 160, 150 is hidden and the result is 90 / 150 =
        // 0.6.
        float hidden = cb.size[axis] - vb.size[axis];
        if (hidden <= 0)
        {
            return axis == 1 ? 1f : 0f;
        }

        return Math.Clamp((vb.min[axis] - cb.min[axis]) / hidden, 0f, 1f);
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null)
        {
            return;
        }

        (Rect vb, Rect cb) = Bounds();
        float hidden = cb.size[axis] - vb.size[axis];
        if (hidden <= 0)
        {
            return;
        }

        // The inverse of GetNormalized: for 0.6 with 150 hidden and the view starting at 0, the
        // content must start at -90; from -150 that is a move of 60.
        float desiredMin = vb.min[axis] - (Math.Clamp(value, 0f, 1f) * hidden);
        float delta = desiredMin - cb.min[axis];
        Vector2 p = content.anchoredPosition;
        if (axis == 0)
        {
            p.X += delta;
        }
        else
        {
            p.Y += delta;
        }

        content.anchoredPosition = p;
        _velocity = Vector2.Zero;
    }
}
