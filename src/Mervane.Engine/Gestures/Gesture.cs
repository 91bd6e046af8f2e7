using System.Numerics;

namespace Mervane.Engine;

public enum GestureState
{
    /// <summary>Waiting for pointers.</summary>
    Idle,

    /// <summary>Pointers are down but the gesture has not been recognised yet.</summary>
    Possible,

    /// <summary>A continuous gesture is running (between started and completed).</summary>
    Active,

    /// <summary>A discrete gesture (a tap) was just recognised.</summary>
    Recognized,
}

/// <summary>One pointer as the recogniser sees it in a frame (screen pixels, origin bottom-left).</summary>
public readonly record struct GesturePointer(
    int id,
    Vector2 position,
    Vector2 previousPosition,
    Vector2 startPosition,
    TouchPhase phase,
    bool isMouse,
    bool overUi,
    SceneObject? hitAtStart,
    bool ownedByObject)
{
    public bool isDown => phase is not (TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>
    /// When the pointer began (its press) or, in the step it ends, when it ended (its release),
    /// in real seconds as the step's <see cref="GestureFrame.time"/>: the device's own time where
    /// the host tells it, so that a short press shown across slow frames stays short.
    /// </summary>
    public double time { get; init; }
}

/// <summary>What a gesture reads in one recogniser step.</summary>
public sealed class GestureFrame
{
    internal readonly List<GesturePointer> pointers = new();

    /// <summary>Pointers in order of appearance; lifted ones are listed once, in the frame they lift.</summary>
    public IReadOnlyList<GesturePointer> Pointers => pointers;

    /// <summary>Real seconds (unaffected by the time scale).</summary>
    public double time { get; internal set; }

    public float pixelsPerCentimeter { get; internal set; } = 96f / 2.54f;

    public GestureRecognizer? recognizer { get; internal set; }
}

/// <summary>
/// Base of the gestures. A gesture is a component; while enabled it receives the pointers of every
/// recogniser step. Screen gestures take every pointer that did not start over the UI nor on an
/// object with gestures of its own; object gestures (<see cref="hitTestOnObject"/>) take only the
/// pointers that started on their object or below it.
/// </summary>
public abstract class Gesture : Behaviour
{
    /// <summary>The current world's enabled gestures, in the order they were enabled.</summary>
    internal static List<Gesture> enabledGestures => WorldRegistry.Of<EnabledGestures>().List;

    private readonly List<Vector2> _points = new();
    private readonly HashSet<int> _ignored = new();

    public GestureState state { get; protected set; }

    /// <summary>Where the gesture is: the centre of its pointers (pixels).</summary>
    public Vector2 screenPosition { get; protected set; }

    public Vector2 previousScreenPosition { get; protected set; }

    /// <summary>Screen positions of the pointers the gesture holds, in order of appearance.</summary>
    public IReadOnlyList<Vector2> activePointers => _points;

    public int numPointers => _points.Count;

    /// <summary>Only pointers that started on this object (or below it) count.</summary>
    public bool hitTestOnObject { get; set; }

    /// <summary>Raised when a running gesture is cancelled (by the program or when the gesture is disabled).</summary>
    public event Action<Gesture>? cancelled;

    protected override void Awake() => ResetGesture();

    protected override void OnEnable()
    {
        if (!enabledGestures.Contains(this))
        {
            enabledGestures.Add(this);
        }
    }

    protected override void OnDisable()
    {
        enabledGestures.Remove(this);
        if (state == GestureState.Active)
        {
            Cancel();
        }

        _ignored.Clear();
        ResetGesture();
    }

    /// <summary>Stops the gesture in progress; its pointers are ignored until they are lifted.</summary>
    public void Cancel()
    {
        bool wasRunning = state is GestureState.Active or GestureState.Possible;
        foreach (int id in CurrentIds())
        {
            _ignored.Add(id);
        }

        if (wasRunning)
        {
            cancelled?.Invoke(this);
        }

        ResetGesture();
    }

    /// <summary>Back to idle with the gesture's settings; subclasses may reapply settings of their own.</summary>
    public virtual void ResetGesture()
    {
        state = GestureState.Idle;
        _points.Clear();
        OnReset();
    }

    /// <summary>Clears the subclass's recognition state.</summary>
    protected virtual void OnReset() { }

    internal void Step(GestureFrame frame)
    {
        if (_ignored.Count > 0)
        {
            _ignored.RemoveWhere(id => !IsStillDown(frame, id));
        }

        Process(frame);
    }

    /// <summary>One recogniser step.</summary>
    protected abstract void Process(GestureFrame frame);

    /// <summary>Ids of the pointers the gesture currently follows (ignored after a cancel).</summary>
    protected abstract IEnumerable<int> CurrentIds();

    /// <summary>True when the gesture may use this pointer.</summary>
    protected bool Accepts(in GesturePointer p)
    {
        if (p.overUi || _ignored.Contains(p.id))
        {
            return false;
        }

        if (!hitTestOnObject)
        {
            return !p.ownedByObject;
        }

        return p.hitAtStart is { IsDestroyed: false } hit && hit.transform.IsChildOf(transform);
    }

    protected void SetPoints(IEnumerable<Vector2> points)
    {
        _points.Clear();
        _points.AddRange(points);
    }

    protected static Vector2 Centroid(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0)
        {
            return Vector2.Zero;
        }

        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in points)
        {
            sum += p;
        }

        return sum / points.Count;
    }

    private static bool IsStillDown(GestureFrame frame, int id)
    {
        foreach (GesturePointer p in frame.pointers)
        {
            if (p.id == id)
            {
                return p.isDown;
            }
        }

        return false;
    }
}

/// <summary>The enabled gestures a world keeps.</summary>
internal sealed class EnabledGestures
{
    public List<Gesture> List { get; } = new();
}
