/*
 * Maps a number in a range to a place along a track and back. Presses and drags go through
 * FollowPointer, which turns the screen point into a fraction and assigns normalizedValue; this
 * and the other value and range setters end in Set, which limits, rounds and stores the number and
 * moves the visuals. Range changes and SetValueWithoutNotify raise no event.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>A value between a minimum and a maximum, set by dragging along a track.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction
    {
        LeftToRight = 0,
        RightToLeft = 1,
        BottomToTop = 2,
        TopToBottom = 3,
    }

    private float _minValue;
    private float _maxValue = 1f;
    private float _value;
    private bool _wholeNumbers;

    public SceneEvent<float> onValueChanged { get; } = new();

    /// <summary>Stretched from the start of its parent to the value.</summary>
    public RectTransform? fillRect { get; set; }

    /// <summary>Placed at the value inside its parent.</summary>
    public RectTransform? handleRect { get; set; }

    public Direction direction { get; set; } = Direction.LeftToRight;

    public float minValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Refits the stored value to the range as it stands now. From 0 to 1 with value 0, a
            // minimum of 5 gives 1, and a maximum of 10 after that gives 5.
            Set(_value, false);
        }
    }

    public float maxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, false);
        }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, false);
        }
    }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => MathEx.InverseLerp(_minValue, _maxValue, _value);
        set => this.value = MathEx.Lerp(_minValue, _maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData is not null)
        {
            // Lets the drag begin with the first movement, so the handle does not lag behind the
            // pointer.
            eventData.useDragThreshold = false;
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base goes first, so the press and the selection are recorded before listeners hear
        // of the new value.
        base.OnPointerDown(eventData);
        if (eventData is not null && IsInteractable())
        {
            FollowPointer(eventData.position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData is not null && IsInteractable())
        {
            FollowPointer(eventData.position);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool vertical => direction is Direction.BottomToTop or Direction.TopToBottom;

    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void FollowPointer(Vector2 screen)
    {
        // The handle's parent comes first, as the handle moves within it; then the fill's parent,
        // then the slider itself.
        RectTransform? track = (handleRect?.parent ?? fillRect?.parent) as RectTransform ?? rectTransform;
        Vector2 local = track.WorldToLocal(screen);
        Rect r = track.rect;
        // On a track from -128 to 128 a pointer at 64 gives 192 / 256 = 0.75, or 0.25 when
        // reversed.
        float t = vertical ? MathEx.InverseLerp(r.yMin, r.yMax, local.Y) : MathEx.InverseLerp(r.xMin, r.xMax, local.X);
        normalizedValue = reversed ? 1f - t : t;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower limit exceeds the upper, so the limits are sorted
        // first.
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers)
        {
            // Halves go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
            v = MathF.Round(v);
        }

        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect is not null)
        {
            // At t = 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (reversed)
            {
                min = axis == 0 ? new Vector2(1f - t, 0) : new Vector2(0, 1f - t);
            }
            else
            {
                max = axis == 0 ? new Vector2(t, 1) : new Vector2(1, t);
            }

            fillRect.SetAnchors(min, max);
        }

        if (handleRect is not null)
        {
            float p = reversed ? 1f - t : t;
            // Starts from the present anchors so that those across the track are kept.
            Vector2 min = handleRect.anchorMin, max = handleRect.anchorMax;
            if (axis == 0)
            {
                min.X = max.X = p;
            }
            else
            {
                min.Y = max.Y = p;
            }

            handleRect.SetAnchors(min, max);
        }
    }
}
