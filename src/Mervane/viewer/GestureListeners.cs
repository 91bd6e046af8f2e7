using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Viewer;

/// <summary>The one-finger drag: exactly one pointer, translation only; its settings come back on every reset.</summary>
public sealed class OneFingerTranslationGesture : TransformGesture
{
    public override void ResetGesture()
    {
        base.ResetGesture();
        maxPointers = 1;
        minPointers = 1;
        minPointsDistance = 0.5f;
        screenTransformThreshold = 0.2f;
        transformType = TransformType.Translation;
    }
}

/// <summary>The two-finger drag (settings given by the scene).</summary>
public sealed class TwoFingerTranslationGesture : TransformGesture
{
}

/// <summary>The two-finger turn (settings given by the scene).</summary>
public sealed class TwoFingersRotationGesture : TransformGesture
{
}

/// <summary>The pinch (settings given by the scene).</summary>
public sealed class ScaleGesture : TransformGesture
{
}

/// <summary>The double tap (settings given by the scene).</summary>
public sealed class DoubleTapGesture : TapGesture
{
}

/// <summary>Scene lookups of gestures.</summary>
public static class GestureLookup
{
    /// <summary>The first gesture in the scene whose type is exactly T (a plain tap is not a double tap).</summary>
    public static T? FindExact<T>() where T : Gesture
    {
        foreach (T g in World.Current.FindObjectsOfType<T>())
        {
            if (g.GetType() == typeof(T))
            {
                return g;
            }
        }

        return null;
    }
}

/// <summary>Passes each tap of its gesture on as one value.</summary>
public abstract class ITapGestureListener<T> : Behaviour
{
    private TapGesture? _subscribed;

    public abstract TapGesture? gesture { get; }

    public abstract T value { get; }

    public Action<T>? onTap { get; set; }

    protected override void OnEnable()
    {
        Clear();
        _subscribed = gesture;
        if (_subscribed is not null)
        {
            _subscribed.tapped += OnTapped;
        }
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();

    protected void Clear()
    {
        if (_subscribed is not null)
        {
            _subscribed.tapped -= OnTapped;
            _subscribed = null;
        }
    }

    private void OnTapped(TapGesture g) => onTap?.Invoke(value);
}

/// <summary>
/// Passes the started, changed and completed notifications of its gesture on as one value each,
/// only in the listed application state types (all when the list is empty) and never while a
/// blocking key is held.
/// </summary>
public abstract class ITransformGestureListener<T> : Behaviour
{
    private TransformGesture? _subscribed;

    public abstract TransformGesture? gesture { get; }

    public abstract T value { get; }

    /// <summary>State types in which the listener fires; empty means all.</summary>
    public List<StateReflection.StateType> states { get; set; } = new();

    /// <summary>Keys that silence the listener while held.</summary>
    public List<KeyCode> allKeyCodeBlocker { get; set; } = new();

    public Action<T>? onGestureStarted { get; set; }

    public Action<T>? onGesture { get; set; }

    public Action<T>? onGestureCompleted { get; set; }

    public bool _isBlocked
    {
        get
        {
            InputState input = World.Current.Input;
            foreach (KeyCode key in allKeyCodeBlocker)
            {
                if (input.GetKey(key))
                {
                    return true;
                }
            }

            return false;
        }
    }

    protected override void OnEnable()
    {
        Clear();
        _subscribed = gesture;
        if (_subscribed is not null)
        {
            _subscribed.transformStarted += OnStarted;
            _subscribed.transformed += OnChanged;
            _subscribed.transformCompleted += OnCompleted;
        }
    }

    protected override void OnDisable() => Clear();

    protected override void OnDestroy() => Clear();

    protected void Clear()
    {
        if (_subscribed is not null)
        {
            _subscribed.transformStarted -= OnStarted;
            _subscribed.transformed -= OnChanged;
            _subscribed.transformCompleted -= OnCompleted;
            _subscribed = null;
        }
    }

    /// <summary>Raises the given scene events for the started, changed and completed notifications.</summary>
    protected void PassOnTo(SceneEvent<T> started, SceneEvent<T> changed, SceneEvent<T> completed)
    {
        onGestureStarted = started.Invoke;
        onGesture = changed.Invoke;
        onGestureCompleted = completed.Invoke;
    }

    private void OnStarted(TransformGesture g) => Notify(onGestureStarted);

    private void OnChanged(TransformGesture g) => Notify(onGesture);

    private void OnCompleted(TransformGesture g) => Notify(onGestureCompleted);

    private void Notify(Action<T>? callback)
    {
        if (_isBlocked || callback is null)
        {
            return;
        }

        if (states.Count > 0)
        {
            StateReflection.StateType current = StateManager.Instance?.currentStateType ?? StateReflection.StateType.None;
            if (!states.Contains(current))
            {
                return;
            }
        }

        callback(value);
    }
}

/// <summary>A tap listener passing on the screen position of its tap gesture, found in the scene when not given.</summary>
public abstract class ScreenTapGestureListener : ITapGestureListener<Vector2>
{
    public TapGesture? tapGesture { get; set; }

    public SceneEvent<Vector2> onTapEvent { get; } = new();

    public override TapGesture? gesture => tapGesture;

    public override Vector2 value => tapGesture?.screenPosition ?? Vector2.Zero;

    /// <summary>The gesture listened to when none was given.</summary>
    protected abstract TapGesture? FindGesture();

    protected override void Awake()
    {
        tapGesture ??= FindGesture();
        onTap = onTapEvent.Invoke;
    }
}

public sealed class TapGestureListener : ScreenTapGestureListener
{
    protected override TapGesture? FindGesture() => GestureLookup.FindExact<TapGesture>();
}

public sealed class DoubleTapGestureListener : ScreenTapGestureListener
{
    protected override TapGesture? FindGesture() => World.Current.FindObjectOfType<DoubleTapGesture>();
}

/// <summary>A drag listener passing on the screen position or the movement of its translation gesture, found in the scene when not given.</summary>
public abstract class TranslationGestureListener : ITransformGestureListener<Vector2>
{
    /// <summary>What the listener passes on: the gesture's screen position, or its movement since the last notification.</summary>
    public enum ValueMode
    {
        ScreenPosition = 0,
        DeltaPosition = 1,
    }

    public TransformGesture? translateGesture { get; set; }

    public ValueMode valudeMode { get; set; } = ValueMode.ScreenPosition;

    public SceneEvent<Vector2> onTranslateStarted { get; } = new();

    public SceneEvent<Vector2> onTranslate { get; } = new();

    public SceneEvent<Vector2> onTranslateCompleted { get; } = new();

    public override TransformGesture? gesture => translateGesture;

    public override Vector2 value => translateGesture is not { } g
        ? Vector2.Zero
        : valudeMode == ValueMode.DeltaPosition ? g.deltaPosition : g.screenPosition;

    /// <summary>The gesture listened to when none was given.</summary>
    protected abstract TransformGesture? FindGesture();

    protected override void Awake()
    {
        translateGesture ??= FindGesture();
        PassOnTo(onTranslateStarted, onTranslate, onTranslateCompleted);
    }
}

public sealed class TranslateGestureListener : TranslationGestureListener
{
    protected override TransformGesture? FindGesture() => World.Current.FindObjectOfType<OneFingerTranslationGesture>();
}

public sealed class TwoFingerTranslationGestureListener : TranslationGestureListener
{
    protected override TransformGesture? FindGesture() => World.Current.FindObjectOfType<TwoFingerTranslationGesture>();
}

public sealed class RotateGestureListener : ITransformGestureListener<float>
{
    public TransformGesture? rotateGesture { get; set; }

    public SceneEvent<float> onRotateStarted { get; } = new();

    public SceneEvent<float> onRotate { get; } = new();

    public SceneEvent<float> onRotateCompleted { get; } = new();

    public override TransformGesture? gesture => rotateGesture;

    /// <summary>Change of angle since the last notification, in degrees.</summary>
    public override float value => rotateGesture?.deltaRotation ?? 0f;

    protected override void Awake()
    {
        rotateGesture ??= World.Current.FindObjectOfType<TwoFingersRotationGesture>();
        PassOnTo(onRotateStarted, onRotate, onRotateCompleted);
    }
}

public sealed class ScaleGestureListener : ITransformGestureListener<float>
{
    public TransformGesture? scaleGesture { get; set; }

    public SceneEvent<float> onScaleStarted { get; } = new();

    public SceneEvent<float> onScale { get; } = new();

    public SceneEvent<float> onScaleCompleted { get; } = new();

    public override TransformGesture? gesture => scaleGesture;

    /// <summary>Change of scale since the last notification (1 = unchanged).</summary>
    public override float value => scaleGesture?.deltaScale ?? 1f;

    protected override void Awake()
    {
        scaleGesture ??= World.Current.FindObjectOfType<ScaleGesture>();
        PassOnTo(onScaleStarted, onScale, onScaleCompleted);
    }
}
