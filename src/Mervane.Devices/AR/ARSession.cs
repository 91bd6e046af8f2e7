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
    private static ARSessionState _state = ARSessionState.None;
    private static readonly XRSessionSubsystem Subsystem = new();
    private static ARSession? _current;

    private double _initialisingSince;
    private TrackingState? _forced;

    /// <summary>Seconds of real time between the start (or a reset, or a resume) and tracking.</summary>
    public float warmUpSeconds { get; set; } = 1f;

    /// <summary>The state of the running session (None until a session exists).</summary>
    public static ARSessionState state
    {
        get => _state;
        private set
        {
            if (_state == value)
            {
                return;
            }

            _state = value;
            stateChanged?.Invoke(value);
        }
    }

    /// <summary>Raised with each new session state.</summary>
    public static event Action<ARSessionState>? stateChanged;

    /// <summary>Raised when the session is reset: the trackables are gone.</summary>
    public static event Action? sessionReset;

    /// <summary>The session parts the tracking lists, running or not.</summary>
    public static IReadOnlyList<XRSessionSubsystem> subsystems => [Subsystem];

    /// <summary>The session of the scene, when one runs.</summary>
    public static ARSession? current => _current.IsAlive() ? _current : null;

    /// <summary>The tracking state the session reports.</summary>
    public static TrackingState trackingState => Subsystem.running ? Subsystem.trackingState : TrackingState.None;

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
        sessionReset?.Invoke();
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
            Subsystem.trackingState = TrackingState.None;
            state = ARSessionState.SessionInitializing;
            _initialisingSince = double.PositiveInfinity;
        }
        else
        {
            // the device has moved while away: it finds itself again
            BeginInitialising();
        }
    }

    /// <summary>Forgets the process-wide session state (a new scene is built).</summary>
    public static void ResetForNewRun()
    {
        _state = ARSessionState.None;
        Subsystem.running = false;
        Subsystem.trackingState = TrackingState.None;
        _current = null;
        stateChanged = null;
        sessionReset = null;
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
        _current = this;
        Subsystem.running = true;
        BeginInitialising();
    }

    protected override void OnDisable()
    {
        ApplicationLifecycle.pauseChanged -= OnApplicationPause;
        Subsystem.running = false;
        Subsystem.trackingState = TrackingState.None;
        state = ARSessionState.Ready;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this))
        {
            _current = null;
            Subsystem.running = false;
            Subsystem.trackingState = TrackingState.None;
            state = ARSessionState.None;
        }
    }

    protected override void Update() => Refresh();

    private void BeginInitialising()
    {
        _initialisingSince = World.Current.RealTime;
        Subsystem.trackingState = TrackingState.None;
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
        Subsystem.trackingState = _forced is { } f && natural != TrackingState.None ? f : natural;
    }
}
