/*
 * Draws progress as a turning arc or a sliding bar, over a shared base that holds the progress
 * value and the scale and colour animations. Calls such as Show, SetColor and StartIndeterminate
 * record a starting value and a start time, and Update then moves the animation on by the unscaled
 * clock. Those timed steps run while m_Indeterminate is set; otherwise Update just applies a
 * progress value that differs from the current one. Both derived classes keep a small state
 * machine in _state, stepped by AdvanceKind, and need their circle or bar assigned before they can
 * draw.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Easing curves of the progress animations.</summary>
internal static class Ease
{
    /// <summary>
    /// The two halves meet at 0.5, so the curve has no jump: 0.25 gives 4 × 0.015625 = 0.0625, and
    /// 0.75 gives 1 − 0.125 / 2 = 0.9375.
    /// </summary>
    public static float InOutCubic(float t) => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);

    /// <summary>
    /// Slow start, fast end: 0.5 gives 0.125.
    /// </summary>
    public static float InCubic(float t) => t * t * t;

    /// <summary>
    /// Fast start, slow end, the mirror of InCubic: 0.5 gives 1 − 0.125 = 0.875.
    /// </summary>
    public static float OutCubic(float t) => 1f - MathF.Pow(1f - t, 3f);
}

/// <summary>
/// Base of the progress indicators (circular and linear): a progress value 0..1, an
/// indeterminate mode that loops, a colour and a show/hide scale animation. Animations last
/// <see cref="animDuration"/> seconds of unscaled time.
/// </summary>
public class ProgressIndicator : Behaviour
{
    /// <summary>
    /// Length of one phase; an indeterminate loop has two phases and so takes about 1.3 seconds.
    /// </summary>
    public const float animDuration = 0.65f;

    /// <summary>
    /// The derived SetProgress writes this together with m_CurrentProgress; a difference between
    /// the two is what makes Update apply the value.
    /// </summary>
    protected float m_Progress;
    protected RectTransform? m_RectTransform;
    protected bool m_IsAnimatingIndeterminate;
    protected float m_CurrentProgress;

    private float _scaleStart;
    private Vector3 _scaleFrom;
    private Vector3 _scaleTo = Vector3.One;
    private bool _scaling;
    private bool _hideAtEnd;
    private float _colorStart;
    private Color _colorFrom;
    private Color _colorTo;
    private bool _coloring;

    /// <summary>Scene setting: spin continuously (progress shows only in a percent text).</summary>
    public bool m_Indeterminate { get; set; }

    public float progress => m_Progress;

    public float currentProgress => m_CurrentProgress;

    public bool isAnimatingIndeterminate => m_IsAnimatingIndeterminate;

    /// <summary>
    /// The cast is kept once it succeeds; on a transform of another type it gives null and is tried
    /// again at the next read.
    /// </summary>
    protected RectTransform? rect => m_RectTransform ??= transform as RectTransform;

    public virtual void Show(bool startIndeterminate) { }

    public virtual void Hide() { }

    public virtual void StartIndeterminate() { }

    public virtual void StopIndeterminate() { }

    public virtual void SetProgress(float progress, bool animated) { }

    public virtual void SetColor(Color color) { }

    protected override void Update()
    {
        if (m_Indeterminate)
        {
            // A start returns early while its circle or bar is missing. The flag then stays off,
            // so the start is tried again at the next Update.
            if (!m_IsAnimatingIndeterminate)
            {
                StartIndeterminate();
            }

            AdvanceKind(Time.unscaledTime, Time.unscaledDeltaTime);
            AdvanceColor(Time.unscaledTime);
            AdvanceScale(Time.unscaledTime);
        }
        else if (m_CurrentProgress != m_Progress)
        {
            // An override has to make the two values equal, or this call repeats at each Update.
            SetProgress(m_Progress, false);
        }
    }

    /// <summary>One step of the kind's own animation.</summary>
    protected virtual void AdvanceKind(float now, float deltaTime) { }

    /// <summary>The graphic whose colour <see cref="SetColor"/> animates.</summary>
    protected virtual Graphic? colorTarget => null;

    protected virtual void OnColorApplied(Color color) { }

    /// <summary>
    /// A start of 10 gives 0.5 at 10.325 and stays at 1 from 10.65 on, however late the step comes.
    /// </summary>
    protected static float Progress01(float start, float now) => Math.Clamp((now - start) / animDuration, 0f, 1f);

    /// <summary>
    /// Starts from the scale reached so far, so a Show during a Hide turns back without a jump, and
    /// its false hideAtEnd cancels the pending deactivation.
    /// </summary>
    protected void AnimateScale(Vector3 to, bool hideAtEnd)
    {
        _scaleFrom = transform.localScale;
        _scaleTo = to;
        _scaleStart = Time.unscaledTime;
        _scaling = true;
        _hideAtEnd = hideAtEnd;
    }

    /// <summary>
    /// Without a target there is no starting colour to read, so the request is dropped and not kept
    /// for later.
    /// </summary>
    protected void AnimateColor(Color to)
    {
        Graphic? g = colorTarget;
        if (g is null)
        {
            return;
        }

        _colorFrom = g.color;
        _colorTo = to;
        _colorStart = Time.unscaledTime;
        _coloring = true;
    }

    private void AdvanceScale(float now)
    {
        if (!_scaling)
        {
            return;
        }

        float t = Progress01(_scaleStart, now);
        transform.localScale = Vector3.Lerp(_scaleFrom, _scaleTo, Ease.InOutCubic(t));
        if (t >= 1f)
        {
            // The exact end value is written so that no rounding is left from the blend, and
            // before the object may be deactivated.
            transform.localScale = _scaleTo;
            _scaling = false;
            if (_hideAtEnd)
            {
                sceneObject.SetActive(false);
            }
        }
    }

    private void AdvanceColor(float now)
    {
        Graphic? g = colorTarget;
        if (!_coloring || g is null)
        {
            return;
        }

        float t = Progress01(_colorStart, now);
        float k = Ease.InOutCubic(t);
        // The last step takes the wanted colour as it is. Before that each channel, alpha
        // included, is blended: 0.2 to 0.6 at k = 0.5 gives 0.4.
        Color c = t >= 1f ? _colorTo : new Color(
            _colorFrom.r + ((_colorTo.r - _colorFrom.r) * k),
            _colorFrom.g + ((_colorTo.g - _colorFrom.g) * k),
            _colorFrom.b + ((_colorTo.b - _colorFrom.b) * k),
            _colorFrom.a + ((_colorTo.a - _colorFrom.a) * k));
        g.color = c;
        OnColorApplied(c);
        if (t >= 1f)
        {
            _coloring = false;
        }
    }
}

/// <summary>A turning arc: a radially filled circle that grows and shrinks while indeterminate, or shows the progress.</summary>
public sealed class CircularProgressIndicator : ProgressIndicator
{
    private int _state;
    private float _stateStart;
    /// <summary>
    /// Fill at the start of the phase. Blending from this, not from the live fill, keeps the easing
    /// from compounding at each step.
    /// </summary>
    private float _fillFrom;
    private float _rotationFrom;
    private float _target;

    /// <summary>The radial-filled circle.</summary>
    public Image? circle { get; set; }

    /// <summary>The rectangle that turns (the circle's).</summary>
    public RectTransform? circleRect { get; set; }

    /// <summary>The image inside the circle, whose colour <see cref="SetColor"/> changes.</summary>
    public Image? icon { get; set; }

    /// <summary>0 idle, 1 growing arc, 2 shrinking arc, 3 moving to a progress value.</summary>
    public int animationState => _state;

    protected override Graphic? colorTarget => icon;

    public override void Show(bool startIndeterminate)
    {
        if (rect is not null)
        {
            // An object that Hide has deactivated must be active again before its Update can scale
            // it up.
            sceneObject.SetActive(true);
            AnimateScale(Vector3.One, false);
        }

        if (!m_IsAnimatingIndeterminate && startIndeterminate)
        {
            StartIndeterminate();
        }
    }

    public override void Hide() => AnimateScale(Vector3.Zero, true);

    /// <summary>
    /// Begins the growing phase from the arc as it stands, so the loop takes over from a displayed
    /// progress without a jump.
    /// </summary>
    public override void StartIndeterminate()
    {
        if (circle is null)
        {
            return;
        }

        circle.fillClockwise = true;
        _fillFrom = circle.fillAmount;
        _rotationFrom = Rotation;
        _stateStart = Time.unscaledTime;
        _state = 1;
        // Must be set before Show(true), which would otherwise call back into this method without
        // end.
        m_IsAnimatingIndeterminate = true;
        Show(true);
    }

    /// <summary>
    /// Clears the flag and leaves _state as it is; while m_Indeterminate is set, the next Update
    /// starts the loop again.
    /// </summary>
    public override void StopIndeterminate() => m_IsAnimatingIndeterminate = false;

    public override void SetProgress(float progress, bool animated)
    {
        // Stored before the circle is tested, so progress reports the clamped value even without
        // one: 1.3 is kept as 1.
        m_Progress = m_CurrentProgress = Math.Clamp(progress, 0f, 1f);
        m_IsAnimatingIndeterminate = false;
        if (circle is null)
        {
            return;
        }

        circle.fillClockwise = true;
        if (animated)
        {
            _fillFrom = circle.fillAmount;
            _rotationFrom = Rotation;
            _target = m_Progress;
            _stateStart = Time.unscaledTime;
            _state = 3;
        }
        else
        {
            circle.fillAmount = m_Progress;
            Rotation = 0f;
            _state = 0;
        }
    }

    public override void SetColor(Color color) => AnimateColor(color);

    protected override void AdvanceKind(float now, float deltaTime)
    {
        if (circle is null)
        {
            return;
        }

        float t = Progress01(_stateStart, now);
        switch (_state)
        {
            case 1:
                // Growing from 0.1, the arc is at 0.425 after half the phase.
                circle.fillAmount = MathEx.Lerp(_fillFrom, 0.75f, Ease.InOutCubic(t));
                if (t >= 1f)
                {
                    // Flip reads fillAmount, so the exact value has to be in place first. With the
                    // direction reversed, the shrinking phase draws in the arc's tail and leaves
                    // its head in place.
                    circle.fillAmount = 0.75f;
                    Flip(false);
                    _fillFrom = 0.75f;
                    _stateStart = now;
                    _state = 2;
                }

                break;
            case 2:
                circle.fillAmount = MathEx.Lerp(_fillFrom, 0.1f, Ease.InOutCubic(t));
                if (t >= 1f)
                {
                    circle.fillAmount = 0.1f;
                    Flip(true);
                    _fillFrom = 0.1f;
                    _stateStart = now;
                    _state = 1;
                }

                break;
            case 3:
                circle.fillAmount = MathEx.Lerp(_fillFrom, _target, Ease.InOutCubic(t));
                // The angle returns to 0 on the same easing as the fill: from −90 it is at −45
                // halfway.
                Rotation = _rotationFrom + ((0f - _rotationFrom) * Ease.InOutCubic(t));
                if (t >= 1f)
                {
                    circle.fillAmount = _target;
                    Rotation = 0f;
                    _state = 0;
                }

                break;
        }

        if (_state is 1 or 2)
        {
            // The steady turn comes on top of the fill change: 200 degrees a second, so 130
            // degrees in a phase.
            Rotation += -200f * deltaTime;
        }
    }

    /// <summary>Rotation of the circle about the view axis, in degrees.</summary>
    private float Rotation
    {
        get
        {
            RectTransform? r = circleRect;
            // Without a rectangle the angle reads as 0 and the setter does nothing, so the fill
            // still animates but does not turn.
            return r is null ? 0f : MathEx.Wrap180(r.localEulerAngles.Z);
        }
        set
        {
            if (circleRect is not null)
            {
                circleRect.localEulerAngles = new Vector3(0, 0, value);
            }
        }
    }

    /// <summary>Changes the fill direction without moving the visible arc.</summary>
    private void Flip(bool toClockwise)
    {
        float fill = circle!.fillAmount;
        circle.fillClockwise = toClockwise;
        // A reversed fill extends from the other side of its origin, so the origin is moved to the
        // arc's other end: −270 degrees at a fill of 0.75, +36 at 0.1.
        Rotation += (toClockwise ? 360f : -360f) * fill;
    }
}

/// <summary>A bar that slides back and forth while indeterminate, or fills to the progress.</summary>
public sealed class LinearProgressIndicator : ProgressIndicator
{
    /// <summary>
    /// 0 idle, 1 growing towards the middle, 2 sliding out to the right, 3 moving to a progress
    /// value.
    /// </summary>
    private int _state;
    private float _stateStart;
    private float _widthFrom;
    private float _positionFrom;
    private float _target;

    /// <summary>The bar's rectangle (anchored and pivoted on its left side).</summary>
    public RectTransform? bar { get; set; }

    public Image? barImage { get; set; }

    public Image? backgroundImage { get; set; }

    public int animationState => _state;

    protected override Graphic? colorTarget => barImage;

    /// <summary>
    /// Read afresh at each step, so a running animation follows a resized rectangle; 0 when there
    /// is no rectangle.
    /// </summary>
    private float length => rect?.rect.width ?? 0f;

    public override void Show(bool startIndeterminate)
    {
        if (rect is not null)
        {
            sceneObject.SetActive(true);
            AnimateScale(new Vector3(transform.localScale.X, 1f, transform.localScale.Z), false);
        }

        if (!m_IsAnimatingIndeterminate && startIndeterminate)
        {
            StartIndeterminate();
        }
    }

    /// <summary>
    /// Flattens the height alone and keeps the other two scales, where the circular indicator
    /// shrinks on all axes.
    /// </summary>
    public override void Hide() => AnimateScale(new Vector3(transform.localScale.X, 0f, transform.localScale.Z), true);

    public override void StartIndeterminate()
    {
        if (bar is null || rect is null)
        {
            return;
        }

        m_IsAnimatingIndeterminate = true;
        _widthFrom = bar.sizeDelta.X;
        _positionFrom = bar.anchoredPosition.X;
        _stateStart = Time.unscaledTime;
        // The loop enters at the sliding-out phase, so a bar already displayed leaves on the right
        // before a new one grows.
        _state = 2;
        Show(true);
    }

    public override void StopIndeterminate() => m_IsAnimatingIndeterminate = false;

    public override void SetProgress(float progress, bool animated)
    {
        m_Progress = m_CurrentProgress = Math.Clamp(progress, 0f, 1f);
        m_IsAnimatingIndeterminate = false;
        if (bar is null)
        {
            return;
        }

        if (animated)
        {
            _widthFrom = bar.sizeDelta.X;
            _positionFrom = bar.anchoredPosition.X;
            _target = m_Progress;
            _stateStart = Time.unscaledTime;
            _state = 3;
        }
        else
        {
            // On a length of 200, a progress of 0.25 gives a bar 50 wide at the left edge.
            Place(m_Progress * length, 0f);
            _state = 0;
        }
    }

    public override void SetColor(Color color) => AnimateColor(color);

    protected override void OnColorApplied(Color color)
    {
        if (backgroundImage is not null)
        {
            // The background follows the bar's colour but keeps its own alpha, so a faint track
            // stays faint.
            backgroundImage.color = color.WithAlpha(backgroundImage.color.a);
        }
    }

    protected override void AdvanceKind(float now, float deltaTime)
    {
        if (bar is null)
        {
            return;
        }

        float t = Progress01(_stateStart, now);
        float l = length;
        switch (_state)
        {
            case 2:
                // On a length of 200, a bar 100 wide at 50 is 12.5 wide at 181.25 after half the
                // phase.
                Place(MathEx.Lerp(_widthFrom, 0f, Ease.OutCubic(t)), MathEx.Lerp(_positionFrom, l, Ease.OutCubic(t)));
                if (t >= 1f)
                {
                    // At width 0 the jump back to the left edge cannot be seen, and the growing
                    // phase starts from there.
                    Place(0f, 0f);
                    Next(1, now);
                }

                break;
            case 1:
                // Ends centred, with a quarter of the length free on either side: 100 wide at 50
                // on a length of 200.
                Place(MathEx.Lerp(_widthFrom, l * 0.5f, Ease.InCubic(t)), MathEx.Lerp(_positionFrom, l * 0.25f, Ease.InCubic(t)));
                if (t >= 1f)
                {
                    Place(l * 0.5f, l * 0.25f);
                    Next(2, now);
                }

                break;
            case 3:
                Place(MathEx.Lerp(_widthFrom, _target * l, Ease.InOutCubic(t)), MathEx.Lerp(_positionFrom, 0f, Ease.InOutCubic(t)));
                if (t >= 1f)
                {
                    Place(_target * l, 0f);
                    _state = 0;
                }

                break;
        }
    }

    /// <summary>
    /// Takes the bar's present width and position as the start of the next phase, so the final
    /// Place has to come before this call.
    /// </summary>
    private void Next(int state, float now)
    {
        _widthFrom = bar!.sizeDelta.X;
        _positionFrom = bar.anchoredPosition.X;
        _stateStart = now;
        _state = state;
    }

    /// <summary>
    /// Changes the horizontal values only; height and vertical position stay as they were. Callers
    /// have already checked that bar is set.
    /// </summary>
    private void Place(float width, float position)
    {
        bar!.sizeDelta = new Vector2(width, bar.sizeDelta.Y);
        bar.anchoredPosition = new Vector2(position, bar.anchoredPosition.Y);
    }
}
