using System.Numerics;

namespace Mervane.Engine;

[Flags]
public enum TransformType
{
    None = 0,
    Translation = 1,
    Rotation = 2,
    Scaling = 4,
}

/// <summary>
/// A continuous screen-space gesture over a number of pointers: translation of their centre,
/// rotation and scaling of the segment between the first two. It starts once the pointers have
/// moved further than <see cref="screenTransformThreshold"/>; the started notification carries no
/// change and is followed in the same step by a changed notification with everything gathered so
/// far, so no movement is lost. Each changed notification carries the change since the last one.
/// </summary>
public class TransformGesture : Gesture
{
    private readonly List<int> _ids = new();
    private readonly List<Vector2> _positions = new();
    private Vector2 _gatheredPosition;
    private float _gatheredAngle;
    private float _startSpread;

    public int minPointers { get; set; } = 1;

    public int maxPointers { get; set; } = int.MaxValue;

    /// <summary>Smallest distance between the first two pointers (centimetres) for rotation and scaling to count.</summary>
    public float minPointsDistance { get; set; } = 0.5f;

    /// <summary>Movement (centimetres) before the gesture starts.</summary>
    public float screenTransformThreshold { get; set; } = 0.1f;

    public TransformType transformType { get; set; } = TransformType.Translation | TransformType.Rotation | TransformType.Scaling;

    /// <summary>Movement of the pointers' centre since the last notification (pixels).</summary>
    public Vector2 deltaPosition { get; private set; }

    /// <summary>Change of scale since the last notification (1 = unchanged).</summary>
    public float deltaScale { get; private set; } = 1f;

    /// <summary>Change of angle since the last notification (degrees, counter-clockwise on screen).</summary>
    public float deltaRotation { get; private set; }

    public event Action<TransformGesture>? transformStarted;

    public event Action<TransformGesture>? transformed;

    public event Action<TransformGesture>? transformCompleted;

    protected override void OnReset()
    {
        _ids.Clear();
        _positions.Clear();
        _gatheredPosition = Vector2.Zero;
        _gatheredAngle = 0f;
        _startSpread = 0f;
        ClearDeltas();
    }

    protected override IEnumerable<int> CurrentIds() => _ids.ToArray();

    protected override void Process(GestureFrame frame)
    {
        bool sameSet = true;
        int count = 0;
        _positions.Clear();
        var previous = new List<Vector2>();
        foreach (GesturePointer p in frame.pointers)
        {
            if (!p.isDown || !Accepts(p))
            {
                continue;
            }

            if (count >= _ids.Count || _ids[count] != p.id || p.phase == TouchPhase.Began)
            {
                sameSet = false;
            }

            _positions.Add(p.position);
            previous.Add(p.previousPosition);
            count++;
        }

        sameSet &= count == _ids.Count;
        if (count < minPointers || count > maxPointers)
        {
            if (state == GestureState.Active)
            {
                ClearDeltas();
                transformCompleted?.Invoke(this);
            }

            if (state != GestureState.Idle)
            {
                ResetGesture();
            }

            return;
        }

        previousScreenPosition = screenPosition;
        screenPosition = Centroid(_positions);
        SetPoints(_positions);
        if (!sameSet)
        {
            // a pointer came or went: start measuring again from here
            _ids.Clear();
            foreach (GesturePointer p in frame.pointers)
            {
                if (p.isDown && Accepts(p))
                {
                    _ids.Add(p.id);
                }
            }

            if (state == GestureState.Idle)
            {
                state = GestureState.Possible;
            }

            _gatheredPosition = Vector2.Zero;
            _gatheredAngle = 0f;
            _startSpread = Spread(_positions);
            return;
        }

        float ppcm = frame.pixelsPerCentimeter;
        Vector2 move = (transformType & TransformType.Translation) != 0 ? screenPosition - Centroid(previous) : Vector2.Zero;
        float scale = 1f, angle = 0f;
        if (count >= 2)
        {
            Vector2 before = previous[1] - previous[0];
            Vector2 now = _positions[1] - _positions[0];
            float minLength = minPointsDistance * ppcm;
            if (before.Length() >= minLength && now.Length() >= minLength)
            {
                if ((transformType & TransformType.Scaling) != 0)
                {
                    scale = now.Length() / before.Length();
                }

                if ((transformType & TransformType.Rotation) != 0)
                {
                    angle = MathF.Atan2((before.X * now.Y) - (before.Y * now.X), Vector2.Dot(before, now)) * MathEx.Rad2Deg;
                }
            }
        }

        if (state == GestureState.Possible)
        {
            _gatheredPosition += move;
            _gatheredAngle += angle;
            float spread = Spread(_positions);
            float moved = 0f;
            if ((transformType & TransformType.Translation) != 0)
            {
                moved = _gatheredPosition.Length();
            }

            if ((transformType & TransformType.Scaling) != 0 && _startSpread > 0f)
            {
                moved = MathF.Max(moved, MathF.Abs(spread - _startSpread));
            }

            if ((transformType & TransformType.Rotation) != 0)
            {
                moved = MathF.Max(moved, MathF.Abs(_gatheredAngle) * MathEx.Deg2Rad * spread * 0.5f);
            }

            if (moved < screenTransformThreshold * ppcm)
            {
                return;
            }

            state = GestureState.Active;
            ClearDeltas();
            transformStarted?.Invoke(this);
            if (state != GestureState.Active)
            {
                return; // cancelled by a listener
            }

            deltaPosition = _gatheredPosition;
            deltaScale = (transformType & TransformType.Scaling) != 0 && _startSpread > 0f && spread >= minPointsDistance * ppcm ? spread / _startSpread : 1f;
            deltaRotation = _gatheredAngle;
            transformed?.Invoke(this);
            return;
        }

        if (state == GestureState.Active && (move != Vector2.Zero || scale != 1f || angle != 0f))
        {
            deltaPosition = move;
            deltaScale = scale;
            deltaRotation = angle;
            transformed?.Invoke(this);
        }
    }

    private void ClearDeltas()
    {
        deltaPosition = Vector2.Zero;
        deltaScale = 1f;
        deltaRotation = 0f;
    }

    private static float Spread(List<Vector2> points) => points.Count >= 2 ? Vector2.Distance(points[0], points[1]) : 0f;
}
