using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// Turns the frame's input into pointers and steps every enabled gesture with them, once per
/// frame in its Update. Touches are used when the platform gives them. Otherwise the mouse stands
/// in for fingers: a left drag is one finger; a right or middle drag is two fingers moving
/// together; a left drag begun with Ctrl or Alt held is two fingers turning about the press point
/// (horizontal movement turns them); the wheel is two fingers spreading or closing about the
/// pointer. A pointer that starts where <see cref="isPointerOverUi"/> answers true never reaches
/// the gestures.
/// </summary>
public sealed class GestureRecognizer : Behaviour
{
    public const int MouseLeftId = -1;
    private const int PanFirstId = -2;
    private const int TurnFirstId = -4;
    private const int WheelFirstId = -6;

    private readonly GestureFrame _frame = new();
    private readonly Dictionary<int, Track> _tracks = new();
    private readonly List<(int Id, Vector2 Position, bool Mouse)> _raw = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<(long Order, GesturePointer Pointer)> _ordered = new();
    private long _nextOrder;
    private bool _leftTurns;
    private Vector2 _leftPressedAt;
    private bool _wheelSession;
    private float _wheelRadius;
    private float _wheelRadiusGoal;
    private Vector2 _wheelCentre;
    private double _wheelLastMoved;

    /// <summary>Answers whether a screen point (pixels, origin bottom-left) lies over the UI; set by the UI layer.</summary>
    public Func<Vector2, bool>? isPointerOverUi { get; set; }

    /// <summary>Answers the scene object under a screen point, for object gestures; set by the physics layer.</summary>
    public Func<Vector2, SceneObject?>? pickObject { get; set; }

    /// <summary>Screen pixels per centimetre; follows the screen's dots per inch unless set.</summary>
    public float? pixelsPerCentimeter { get; set; }

    public bool rightButtonIsTwoFingers { get; set; } = true;

    public bool middleButtonIsTwoFingers { get; set; } = true;

    public bool wheelIsPinch { get; set; } = true;

    /// <summary>Scale of a pinch per wheel step (1.1 spreads the fingers by a tenth).</summary>
    public float wheelStepScale { get; set; } = 1.1f;

    /// <summary>Real seconds without wheel movement after which the wheel's pinch ends.</summary>
    public float wheelPinchEndDelay { get; set; } = 0.2f;

    /// <summary>Degrees the fingers turn per pixel of horizontal movement of a modifier drag.</summary>
    public float turnDegreesPerPixel { get; set; } = 0.5f;

    /// <summary>Distance (pixels) between the two fingers the mouse stands in for.</summary>
    public float fingerSpacing { get; set; } = 100f;

    /// <summary>The pointers of the last step.</summary>
    public IReadOnlyList<GesturePointer> pointers => _frame.pointers;


    /// <summary>The enabled recogniser of the current world, or none.</summary>
    public static GestureRecognizer? Current
    {
        get
        {
            if (!World.HasCurrent)
            {
                return null;
            }

            if (W._current is { IsDestroyed: false, isActiveAndEnabled: true } c && c.sceneObject.world == World.Current)
            {
                return c;
            }

            W._current = World.Current.FindObjectOfType<GestureRecognizer>();
            return W._current;
        }
    }

    protected override void OnEnable() => W._current = this;

    protected override void OnDisable()
    {
        if (W._current == this)
        {
            W._current = null;
        }
    }

    protected override void Update()
    {
        InputState input = World.Current.Input;
        double now = World.Current.RealTime;
        _frame.time = now;
        _frame.recognizer = this;
        _frame.pixelsPerCentimeter = pixelsPerCentimeter ?? (MathF.Max(1f, Screen.dpi) / 2.54f);

        ReadPointers(input, now);
        BuildFrame(input, now);

        foreach (Gesture g in Gesture.enabledGestures.ToArray())
        {
            if (g.enabled && !g.IsDestroyed && g.sceneObject.world == sceneObject.world && g.sceneObject.activeInHierarchy)
            {
                g.Step(_frame);
            }
        }
    }

    private void ReadPointers(InputState input, double now)
    {
        _raw.Clear();
        if (input.touchCount > 0)
        {
            foreach (Touch t in input.touches)
            {
                if (t.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    _raw.Add((t.fingerId, t.position, false));
                }
            }

            _wheelSession = false;
            return;
        }

        Vector2 mouse = input.mousePosition;
        if (input.GetMouseButtonDown(0))
        {
            _leftTurns = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl)
                || input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
            _leftPressedAt = mouse;
        }

        float half = fingerSpacing * 0.5f;
        if (input.GetMouseButton(0))
        {
            if (_leftTurns)
            {
                float angle = (mouse.X - _leftPressedAt.X) * turnDegreesPerPixel * MathEx.Deg2Rad;
                var arm = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * half;
                _raw.Add((TurnFirstId, _leftPressedAt - arm, true));
                _raw.Add((TurnFirstId - 1, _leftPressedAt + arm, true));
            }
            else
            {
                _raw.Add((MouseLeftId, mouse, true));
            }
        }

        if ((rightButtonIsTwoFingers && input.GetMouseButton(1)) || (middleButtonIsTwoFingers && input.GetMouseButton(2)))
        {
            _raw.Add((PanFirstId, mouse - new Vector2(half, 0), true));
            _raw.Add((PanFirstId - 1, mouse + new Vector2(half, 0), true));
        }

        float wheel = input.mouseScrollDelta.Y;
        if (wheelIsPinch && wheel != 0f && float.IsFinite(wheel))
        {
            if (!_wheelSession)
            {
                // the fingers appear first; the spreading shows from the next step on
                _wheelSession = true;
                _wheelCentre = mouse;
                _wheelRadius = half;
                _wheelRadiusGoal = half;
            }

            _wheelRadiusGoal *= MathF.Pow(wheelStepScale, wheel);
            _wheelLastMoved = now;
        }
        else if (_wheelSession && _wheelRadius == _wheelRadiusGoal && now - _wheelLastMoved > wheelPinchEndDelay)
        {
            _wheelSession = false;
        }

        if (_wheelSession)
        {
            if (_tracks.ContainsKey(WheelFirstId))
            {
                _wheelRadius = _wheelRadiusGoal;
            }

            _raw.Add((WheelFirstId, _wheelCentre - new Vector2(_wheelRadius, 0), true));
            _raw.Add((WheelFirstId - 1, _wheelCentre + new Vector2(_wheelRadius, 0), true));
        }
    }

    /// <summary>When the mouse button a stand-in pointer follows last went down or up; the step's time for the others.</summary>
    private static double ChangeTime(InputState input, int id, bool mouse, double now) => !mouse ? now : id switch
    {
        MouseLeftId or TurnFirstId or TurnFirstId - 1 => input.GetMouseButtonTime(0),
        PanFirstId or PanFirstId - 1 => Math.Max(input.GetMouseButtonTime(1), input.GetMouseButtonTime(2)),
        _ => now,
    };

    private void BuildFrame(InputState input, double now)
    {
        _ordered.Clear();
        _seen.Clear();
        foreach (var (id, position, mouse) in _raw)
        {
            _seen.Add(id);
            if (_tracks.TryGetValue(id, out Track? track))
            {
                TouchPhase phase = position == track.position ? TouchPhase.Stationary : TouchPhase.Moved;
                _ordered.Add((track.order, new GesturePointer(id, position, track.position, track.start, phase, mouse, track.overUi, track.hit, track.owned) { time = now }));
                track.position = position;
                continue;
            }

            // where a pointer starts decides where it goes; for the mouse's stand-ins that is the mouse itself
            Vector2 probe = mouse ? input.mousePosition : position;
            bool overUi = isPointerOverUi?.Invoke(probe) ?? false;
            SceneObject? hit = overUi ? null : pickObject?.Invoke(probe);
            bool owned = hit is not null && HasObjectGesture(hit);
            track = new Track(position, mouse, overUi, hit, owned, _nextOrder++);
            _tracks[id] = track;
            _ordered.Add((track.order, new GesturePointer(id, position, position, position, TouchPhase.Began, mouse, overUi, hit, owned) { time = ChangeTime(input, id, mouse, now) }));
        }

        foreach (var (id, track) in _tracks.ToArray())
        {
            if (!_seen.Contains(id))
            {
                _ordered.Add((track.order, new GesturePointer(id, track.position, track.position, track.start, TouchPhase.Ended, track.mouse, track.overUi, track.hit, track.owned)
                {
                    time = ChangeTime(input, id, track.mouse, now),
                }));
                _tracks.Remove(id);
            }
        }

        _ordered.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        _frame.pointers.Clear();
        foreach (var (_, pointer) in _ordered)
        {
            _frame.pointers.Add(pointer);
        }
    }

    private static bool HasObjectGesture(SceneObject hit)
    {
        foreach (Gesture g in Gesture.enabledGestures)
        {
            if (g.hitTestOnObject && !g.IsDestroyed && hit.transform.IsChildOf(g.transform))
            {
                return true;
            }
        }

        return false;
    }

    private sealed class Track(Vector2 start, bool mouse, bool overUi, SceneObject? hit, bool owned, long order)
    {
        public Vector2 start { get; } = start;

        public Vector2 position { get; set; } = start;

        public bool mouse { get; } = mouse;

        public bool overUi { get; } = overUi;

        public SceneObject? hit { get; } = hit;

        public bool owned { get; } = owned;

        public long order { get; } = order;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public GestureRecognizer? _current;
    }
}
