using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>
/// Tells the user that tracking was lost when the application comes back with the model locked
/// on site, with a button that restarts the placement; also carries the excessive-motion warning.
/// </summary>
public sealed class ARStatusListener : Singleton<ARStatusListener>
{
    public const string TrackingLostColor = "#FF0000";

    /// <summary>A tracking-lost notification is on screen or waiting; cleared only by its button.</summary>
    public static bool trackingLostShown { get => W.trackingLostShown; private set => W.trackingLostShown = value; }

    /// <summary>Picture of the tracking-lost notification.</summary>
    public UiSprite? lookingForGround { get; set; }

    /// <summary>Picture of the excessive-motion notification.</summary>
    public UiSprite? moovingToFast { get; set; }

    /// <summary>The blocking "tracking lost" notification, once, while locked in the mixed-reality state.</summary>
    public static void ShowTrackingLostNotification()
    {
        if (trackingLostShown || !ARManager.isLock || StateManager.Instance?.currentStateType != StateReflection.StateType.MRState)
        {
            return;
        }

        trackingLostShown = true;
        var notification = new Notification(
            Notification.NotificationType.Blocking,
            Localize("trackingLost"),
            Instance?.lookingForGround,
            0,
            ColorExtensions.HexToColor(TrackingLostColor),
            Color.white,
            Localize("trackingLostDetails"),
            Retry,
            Localize("retry"));
        NotificationManager.Instance?.ShowError(notification);
    }

    /// <summary>The excessive-motion header (not queued again while an equal one waits).</summary>
    public void ForceExcessiveMotionError()
    {
        var notification = new Notification(Notification.NotificationType.Header, Localize("excessiveMotionMsg"), moovingToFast);
        NotificationManager.Instance?.ShowError(notification);
    }

    public void StartListening()
    {
    }

    public void StopListening()
    {
    }

    private static void Retry()
    {
        trackingLostShown = false;
        MarkerlessManager.Instance?.OpenCornerSelection();
        NotificationManager.Instance?.HideCurrentErrorNotification();
    }

    private static string Localize(string key) => LocalizationManager.IfPresent?.GetLocalizedValue(key) ?? key;

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public bool trackingLostShown;
    }
}

/// <summary>
/// Shows and hides objects and raises events by the AR state, and optionally by the application
/// state type.
/// </summary>
public sealed class ARStateHandler : Behaviour
{
    private ARManager? _manager;
    private bool _subscribed;

    /// <summary>AR states tested.</summary>
    public List<ARManager.State> states { get; set; } = new();

    /// <summary>The state test passes when the state is in <see cref="states"/> (true) or when it is not (false).</summary>
    public bool containState { get; set; } = true;

    /// <summary>State types tested; empty switches this test off.</summary>
    public List<StateReflection.StateType> statesType { get; set; } = new();

    public bool containStateType { get; set; } = true;

    /// <summary>Active value given to <see cref="goToEnable"/> when the test passes; <see cref="goToDisable"/> gets the opposite.</summary>
    public bool enableOnState { get; set; } = true;

    /// <summary>Whether a failed test applies the opposite values and raises <see cref="offEvent"/>.</summary>
    public bool useElse { get; set; } = true;

    public List<SceneObject?> goToEnable { get; set; } = new();

    public List<SceneObject?> goToDisable { get; set; } = new();

    public BoolValueEvent newStateEvent { get; } = new();

    public SceneEvent onEvent { get; } = new();

    public SceneEvent offEvent { get; } = new();

    /// <summary>Tests an AR state now.</summary>
    public void Evaluate(ARManager.State s)
    {
        if (IsDestroyed)
        {
            return;
        }

        bool result = states.Contains(s) == containState;
        if (statesType.Count > 0)
        {
            StateReflection.StateType type = StateManager.Instance?.currentStateType ?? StateReflection.StateType.None;
            result = result && (statesType.Contains(type) == containStateType);
        }

        newStateEvent.Invoke(result);
        if (result)
        {
            Apply(enableOnState);
            onEvent.Invoke();
        }
        else if (useElse)
        {
            Apply(!enableOnState);
            offEvent.Invoke();
        }
    }

    protected override void Awake()
    {
        _manager = ARManager.Instance;
        if (_manager is not null)
        {
            _manager.onNewState += Evaluate;
        }

        StateManager.onCurrentStateTypechanged += OnStateType;
        _subscribed = true;
        Evaluate(_manager?.state ?? ARManager.State.Off);
    }

    protected override void OnDestroy()
    {
        if (!_subscribed)
        {
            return;
        }

        StateManager.onCurrentStateTypechanged -= OnStateType;
        if (_manager.IsAlive())
        {
            _manager.onNewState -= Evaluate;
        }

        _subscribed = false;
    }

    private void OnStateType(StateReflection.StateType type)
    {
        if (statesType.Count > 0)
        {
            Evaluate(ARManager.Instance?.state ?? ARManager.State.Off);
        }
    }

    private void Apply(bool value)
    {
        foreach (SceneObject? o in goToEnable)
        {
            if (o.IsAlive())
            {
                o.SetActive(value);
            }
        }

        foreach (SceneObject? o in goToDisable)
        {
            if (o.IsAlive())
            {
                o.SetActive(!value);
            }
        }
    }
}

/// <summary>
/// While the model is locked, raises <see cref="onShifting"/> and then <see cref="OnShifting"/>
/// each time the target (the camera by default) has moved farther than <see cref="deltaShifting"/>
/// from where it was at the last step or at the lock.
/// </summary>
public sealed class ARShiftingManager : Singleton<ARShiftingManager>
{
    public const float DefaultDeltaShifting = 10f;

    private bool _started;
    private Vector3 _previousPosition;
    private bool _subscribed;

    public Transform? target { get; set; }

    public bool useMainCamera { get; set; }

    public float deltaShifting { get; set; } = DefaultDeltaShifting;

    public SceneEvent onShifting { get; } = new();

    public static event Action? OnShifting
    {
        add => SiteShift.shifted += value;
        remove => SiteShift.shifted -= value;
    }

    public void FireEvent()
    {
        onShifting.Invoke();
        SiteShift.Raise();
    }

    protected override void Awake()
    {
        if (useMainCamera)
        {
            target = CameraManager.Instance?.mainCamera?.transform;
        }

        if (target is not null)
        {
            _previousPosition = target.position;
        }

        ARManager.onLock += OnLock;
        _subscribed = true;
        enabled = ARManager.isLock;
        _started = ARManager.isLock;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed)
        {
            ARManager.onLock -= OnLock;
            _subscribed = false;
        }
    }

    protected override void Update()
    {
        if (target is null || target.IsDestroyed || !_started)
        {
            return;
        }

        if (Vector3.Distance(target.position, _previousPosition) > deltaShifting)
        {
            _previousPosition = target.position;
            FireEvent();
        }
    }

    private void OnLock(bool value)
    {
        _started = value;
        if (value && target is not null)
        {
            _previousPosition = target.position;
        }

        enabled = value;
    }
}
