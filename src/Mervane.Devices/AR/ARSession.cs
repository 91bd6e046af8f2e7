using Mervane.Engine;

namespace Mervane.Devices.AR;

/// <summary>
/// The AR tracking session. It runs while its object is active and the component enabled: the
/// state goes from Ready to SessionInitializing and, after <see cref="warmUpSeconds"/> of real
/// time, to SessionTracking. <see cref="Reset"/> starts over (the planes and anchors are
/// forgotten by their services). Tracking can be forced down to Limited or None, as a site does
/// when the camera is covered or the device is shaken; a resumed application re-initialises.
/// </summary>
public sealed class ARSession : Behaviour
{
    private double _initialisingSince;
    private TrackingState? _forced;

    /// <summary>Seconds of real time between the start (or a reset, or a resume) and tracking.</summary>
    public float warmUpSeconds { get; set; } = 1f;

    /// <summary>The state of the running session (None until a session exists).</summary>
    public static ARSessionState state
    {
        get => W._state;
        private set
        {
            if (W._state == value)
            {
                return;
            }

            W._state = value;
            W.stateChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with each new session state.</summary>
    public static event Action<ARSessionState>? stateChanged
    {
        add => W.stateChanged += value;
        remove => W.stateChanged -= value;
    }

    /// <summary>Raised when the session is reset: the trackables are gone.</summary>
    public static event Action? sessionReset
    {
        add => W.sessionReset += value;
        remove => W.sessionReset -= value;
    }

    /// <summary>The session parts the tracking lists, running or not.</summary>
    public static IReadOnlyList<XRSessionSubsystem> subsystems => [W.Subsystem];

    /// <summary>The session of the scene, when one runs.</summary>
    public static ARSession? current => W._current.IsAlive() ? W._current : null;

    /// <summary>The tracking state the session reports.</summary>
    public static TrackingState trackingState => W.Subsystem.running ? W.Subsystem.trackingState : TrackingState.None;

    /// <summary>The tracking state forced on the session (none: what the warm-up gives).</summary>
    public TrackingState? forcedTrackingState => _forced;

    /// <summary>Starts the session over: initialising again, and the services forget what they tracked.</summary>
    public void Reset()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        Log.Info("ARSession reset");
        BeginInitialising();
        W.sessionReset?.Invoke();
    }

    /// <summary>Forces the tracking state (none gives the normal course back).</summary>
    public void ForceTrackingState(TrackingState? value)
    {
        _forced = value;
        Refresh();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void OnApplicationPause(bool paused)
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        if (paused)
        {
            W.Subsystem.trackingState = TrackingState.None;
            state = ARSessionState.SessionInitializing;
            _initialisingSince = double.PositiveInfinity;
        }
        else
        {
            // the device has moved while away: it finds itself again
            BeginInitialising();
        }
    }

    protected override void Awake()
    {
        if (state == ARSessionState.None)
        {
            state = ARSessionState.Ready;
        }
    }

    protected override void OnEnable()
    {
        ApplicationLifecycle.pauseChanged += OnApplicationPause;
        W._current = this;
        W.Subsystem.running = true;
        BeginInitialising();
    }

    protected override void OnDisable()
    {
        ApplicationLifecycle.pauseChanged -= OnApplicationPause;
        W.Subsystem.running = false;
        W.Subsystem.trackingState = TrackingState.None;
        state = ARSessionState.Ready;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(W._current, this))
        {
            W._current = null;
            W.Subsystem.running = false;
            W.Subsystem.trackingState = TrackingState.None;
            state = ARSessionState.None;
        }
    }

    protected override void Update() => Refresh();

    private void BeginInitialising()
    {
        _initialisingSince = World.Current.RealTime;
        W.Subsystem.trackingState = TrackingState.None;
        state = ARSessionState.SessionInitializing;
        Refresh();
    }

    private void Refresh()
    {
        if (!isActiveAndEnabled)
        {
            return;
        }

        bool warm = World.Current.RealTime - _initialisingSince >= warmUpSeconds;
        if (warm && state == ARSessionState.SessionInitializing)
        {
            state = ARSessionState.SessionTracking;
        }

        TrackingState natural = state == ARSessionState.SessionTracking ? TrackingState.Tracking : TrackingState.None;
        W.Subsystem.trackingState = _forced is { } f && natural != TrackingState.None ? f : natural;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public ARSessionState _state = ARSessionState.None;
        public XRSessionSubsystem Subsystem = new();
        public ARSession? _current;
        public Action<ARSessionState>? stateChanged;
        public Action? sessionReset;
    }
}
