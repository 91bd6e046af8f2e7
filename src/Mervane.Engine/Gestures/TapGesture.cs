using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// A discrete gesture: pointers pressed and lifted without moving, a number of times in a row.
/// With the mouse, which has one pointer, each finger asked for is one more click: a three-finger
/// tap is a triple click. A press is timed from the pointers' own times (a mouse click's press
/// and release as the device made them), so that a short click shown across slow frames still taps.
/// </summary>
public class TapGesture : Gesture
{
    private readonly Dictionary<int, Vector2> _press = new();
    private int _pressMax;
    private double _pressStart;
    private double _pressShown;
    private bool _pressFailed;
    private bool _pressByMouse;
    private int _tapCount;
    private double _lastTapTime;
    private Vector2 _firstTapPosition;

    public int numberOfTapsRequired { get; set; } = 1;

    public int numberOfTouchesRequired { get; set; } = 1;

    /// <summary>Longest press (seconds) that still counts as a tap.</summary>
    public float timeLimit { get; set; } = 0.5f;

    /// <summary>How far a pointer may move during a press (centimetres).</summary>
    public float distanceLimit { get; set; } = 0.5f;

    /// <summary>Longest pause between the taps of a multiple tap (seconds).</summary>
    public float tapInterval { get; set; } = 0.4f;

    public event Action<TapGesture>? tapped;

    protected override void OnReset()
    {
        _press.Clear();
        _pressMax = 0;
        _pressFailed = false;
    }

    protected override IEnumerable<int> CurrentIds() => _press.Keys.ToArray();

    protected override void Process(GestureFrame frame)
    {
        if (state == GestureState.Recognized)
        {
            state = GestureState.Idle;
        }

        double now = frame.time;
        float limit = distanceLimit * frame.pixelsPerCentimeter;
        int down = 0;
        double released = double.MinValue;
        bool anyInPress = false;
        foreach (GesturePointer p in frame.pointers)
        {
            if (!Accepts(p))
            {
                continue;
            }

            if (p.phase == TouchPhase.Began)
            {
                if (_press.Count == 0)
                {
                    if (_tapCount > 0 && p.time - _lastTapTime > tapInterval)
                    {
                        _tapCount = 0; // too long a pause since the last tap
                    }

                    _pressStart = p.time;
                    _pressShown = now;
                    _pressFailed = false;
                    _pressMax = 0;
                    _pressByMouse = p.isMouse;
                    state = GestureState.Possible;
                }

                _press[p.id] = p.position;
            }

            if (!_press.ContainsKey(p.id))
            {
                continue;
            }

            anyInPress = true;
            if (p.phase == TouchPhase.Canceled || Vector2.Distance(p.position, p.startPosition) > limit)
            {
                _pressFailed = true;
            }

            _press[p.id] = p.position;
            if (p.isDown)
            {
                down++;
            }
            else
            {
                released = Math.Max(released, p.time);
            }
        }

        if (_press.Count == 0)
        {
            return;
        }

        _pressMax = Math.Max(_pressMax, down);
        bool held = down > 0 && anyInPress;
        double end = released > double.MinValue ? released : _pressStart + (now - _pressShown);

        // held: as long as it has been shown held; let go: as long as it was held
        if (held ? now - _pressShown > timeLimit : end - _pressStart > timeLimit)
        {
            _pressFailed = true;
        }

        if (held)
        {
            return;
        }

        // every pointer of the press is up
        Vector2 at = Vector2.Zero;
        foreach (Vector2 p in _press.Values)
        {
            at += p;
        }

        at /= _press.Count;
        int touches = _pressByMouse ? 1 : numberOfTouchesRequired;
        int taps = _pressByMouse ? numberOfTapsRequired * numberOfTouchesRequired : numberOfTapsRequired;
        bool counts = !_pressFailed && _pressMax == touches;
        _press.Clear();
        state = GestureState.Idle;
        if (!counts)
        {
            _tapCount = 0;
            return;
        }

        if (_tapCount > 0 && Vector2.Distance(at, _firstTapPosition) > limit * 2f)
        {
            _tapCount = 0;
        }

        if (_tapCount == 0)
        {
            _firstTapPosition = at;
        }

        _tapCount++;
        _lastTapTime = end;
        if (_tapCount < taps)
        {
            return;
        }

        _tapCount = 0;
        previousScreenPosition = screenPosition;
        screenPosition = at;
        SetPoints(new[] { at });
        state = GestureState.Recognized;
        tapped?.Invoke(this);
    }
}

/// <summary>The recogniser's three-finger tap (a triple click with the mouse).</summary>
public class ThreeFingerTapGesture : TapGesture
{
    public ThreeFingerTapGesture() => numberOfTouchesRequired = 3;
}
