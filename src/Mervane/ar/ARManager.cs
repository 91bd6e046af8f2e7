using System.Collections;
using System.Numerics;
using Mervane.Devices;
using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>
/// Owns the device's AR tracking session: starts and stops it with the application state type,
/// keeps the AR state (Off, Searching, Ready, Markerless), finds every physics step where the
/// ray through the screen centre meets a detected plane and keeps the plane indicator there,
/// answers ray casts on planes, makes and removes anchors, and holds the AR lock: the flag that
/// tells everything else that the model is anchored on site.
/// </summary>
public sealed class ARManager : Singleton<ARManager>, IModelLock, IArSession, ISiteAnchors
{
    public enum State
    {
        Off = 0,
        NormalMode = 1,
        Searching = 2,
        Ready = 3,
        AR = 4,
        MR = 5,
        Markerless = 6,
    }

    public delegate void BoolEvent(bool value);

    public delegate void HitEvent(ARRaycastHit hit);

    /// <summary>Raised with true after each start.</summary>
    public sealed class OnStartedEvent : SceneEvent<bool>
    {
    }


    private State _state = State.Off;
    private bool _excessiveMotionReached;
    private ARRaycastHit? _automaticHitTestResult;
    private float _fieldOfView = 60f;
    private StateReflection.StateType _lastStateType = StateReflection.StateType.None;
    private SceneObject? _planeIndicator;
    private TrackingState _lowerTrackingState = TrackingState.None;
    private bool _subscribed;
    private ARRaycastManager? _raycastManager;
    private ARAnchorManager? _referencePointManager;
    private ARPlaneManager? _planeManager;
    private Action? _showingChanged;

    /// <summary>The AR session runs: a follower hears it at once, then each change (also the quiet ones of a reset).</summary>
    public static ObservedValue<bool> started => W.started;

    /// <summary>The AR session runs (the value of <see cref="started"/>).</summary>
    public static bool isStarted { get => W.started.value; private set => W.started.value = value; }

    /// <summary>Ground planes are used (set when the manager is created).</summary>
    public static bool canUseGroundPlane { get => W.canUseGroundPlane; private set => W.canUseGroundPlane = value; }

    /// <summary>A plane was hit by the screen-centre test since the last reset.</summary>
    public static bool groundPlaneFinded { get => W.groundPlaneFinded; private set => W.groundPlaneFinded = value; }

    /// <summary>Raised when the started flag changes (in practice once per start, with true).</summary>
    public static event BoolEvent? onStateChange
    {
        add => W.onStateChange += value;
        remove => W.onStateChange -= value;
    }

    /// <summary>Raised when the ground-plane flag changes.</summary>
    public static event BoolEvent? onGroundPlane
    {
        add => W.onGroundPlane += value;
        remove => W.onGroundPlane -= value;
    }

    /// <summary>Raised when the lock changes.</summary>
    public static event BoolEvent? onLock
    {
        add => W.onLock += value;
        remove => W.onLock -= value;
    }

    /// <summary>Raised when the may-lock flag changes.</summary>
    public static event BoolEvent? onCanLock
    {
        add => W.onCanLock += value;
        remove => W.onCanLock -= value;
    }


    /// <summary>Never raised: nothing reports hits this way (its placement handler is kept attached).</summary>
    public static event HitEvent? onHit
    {
        add => W._onHit += value;
        remove => W._onHit -= value;
    }

    /// <summary>Handlers attached to <see cref="onHit"/> (each start leaves one).</summary>
    internal static int onHitHandlerCount => W._onHit?.GetInvocationList().Length ?? 0;

    /// <summary>Raised with the new state whenever a requested state differs from the current one.</summary>
    public event Action<State>? onNewState;

    bool IModelLock.isModelLocked => isLock;

    bool IArSession.isStarted => isStarted;

    SiteShowing IArSession.showing => _state switch
    {
        State.MR => SiteShowing.Mixed,
        State.AR => SiteShowing.Tracked,
        State.Ready or State.Markerless => SiteShowing.Placed,
        _ => SiteShowing.None,
    };

    event Action? IArSession.onShowingChanged
    {
        add => _showingChanged += value;
        remove => _showingChanged -= value;
    }

    /// <summary>The AR lock: the model is anchored on site. Writing true takes it only while it may be taken.</summary>
    public static bool isLock
    {
        get => SiteLock.locked.value;
        set
        {
            bool v = value && W._canLock;
            if (v != SiteLock.locked.value)
            {
                SiteLock.locked.value = v;
                W.onLock?.Invoke(v);
            }

            ARManager? manager = Instance;
            if (manager is not null)
            {
                if (SiteLock.locked.value)
                {
                    manager._lowerTrackingState = trackingState;
                }
                else
                {
                    manager._excessiveMotionReached = false;
                }
            }
        }
    }

    /// <summary>Whether the lock may be taken now; false releases a held lock first.</summary>
    public static bool canLock
    {
        get => W._canLock;
        set
        {
            if (!value && SiteLock.locked.value)
            {
                isLock = false;
            }

            if (value == W._canLock)
            {
                return;
            }

            W._canLock = value;
            W.onCanLock?.Invoke(value);
        }
    }

    /// <summary>The tracking state of the running session; none when no session runs.</summary>
    public static TrackingState trackingState =>
        ARDetectionController.Instance?.xrSessionSubsystem?.trackingState ?? ARSession.subsystems.FirstOrDefault(s => s.running)?.trackingState ?? TrackingState.None;

    // ---- settings ----

    /// <summary>The touch-gesture listener of the AR state; active only in that state.</summary>
    public SceneObject? gestureListener { get; set; }

    /// <summary>The ground-lost hint.</summary>
    public SceneObject? lostGround { get; set; }

    /// <summary>The plane indicator (it carries a <see cref="PlaneIndicator"/>).</summary>
    public Template? planeIndicatorTemplate { get; set; }

    public ARSession? arSession { get; set; }

    public ARSessionOrigin? arSessionOrigin { get; set; }

    public TrackedPoseDriver? trackedPoseDriver { get; set; }

    public bool canPlaceModel { get; set; } = true;

    public bool canScaleModel { get; set; } = true;

    public bool canMoveModel { get; set; } = true;

    public bool canRotateModel { get; set; } = true;

    public bool exactScale { get; set; }

    public float scaleFactor { get; set; } = 100f;

    public TrackableType trackableType { get; set; } = TrackableType.PlaneWithinPolygon;

    /// <summary>Alignments a hit plane must have to count.</summary>
    public List<PlaneAlignment> allRaycastablePlaneAlignement { get; set; } = new();

    public OnStartedEvent onStarted { get; } = new();

    // ---- read-outs ----

    public State state => _state;

    /// <summary>The lowest tracking state seen since the lock was last set.</summary>
    public TrackingState lowerTrackingState => _lowerTrackingState;

    /// <summary>A shake of the device while locked; writing takes effect only while locked, unlocking clears it.</summary>
    public bool excessiveMotionReached
    {
        get => _excessiveMotionReached;
        set
        {
            if (SiteLock.locked.value)
            {
                _excessiveMotionReached = value;
            }
        }
    }

    /// <summary>The latest screen-centre hit.</summary>
    public ARRaycastHit? automaticHitTestResult => _automaticHitTestResult;

    public Model? model => Model.Instance;

    public ARRaycastManager? raycastManager => _raycastManager.IsAlive() ? _raycastManager : _raycastManager = arSessionOrigin?.sceneObject.GetComponent<ARRaycastManager>();

    public ARAnchorManager? referencePointManager => _referencePointManager.IsAlive() ? _referencePointManager : _referencePointManager = arSessionOrigin?.sceneObject.GetComponent<ARAnchorManager>();

    public ARPlaneManager? planeManager => _planeManager.IsAlive() ? _planeManager : _planeManager = arSessionOrigin?.sceneObject.GetComponent<ARPlaneManager>();

    /// <summary>The plane indicator, once the first hit made it.</summary>
    public SceneObject? planeIndicator => _planeIndicator.IsAlive() ? _planeIndicator : null;

    public bool canShowUILostGround => canUseGroundPlane && (canPlaceModel || canScaleModel || canMoveModel);

    // ---- operations ----

    public void StartAR()
    {
        if (isStarted)
        {
            return;
        }

        Log.Info("StartAR");
        Initialise();
        Camera? cam = CameraManager.Instance?.mainCamera;
        if (cam is not null)
        {
            _fieldOfView = cam.fieldOfView;
        }

        Model? m = model;
        m?.Reset();
        m?.Show(false);
        if (cam is not null && arSessionOrigin is not null)
        {
            cam.transform.SetParent(arSessionOrigin.transform, true);
        }

        W.onStateChange += OnStarted;
        SwitchAR(true);
    }

    public void StopAR()
    {
        if (!isStarted)
        {
            return;
        }

        Log.Info("StopAR");
        Initialise();
        DetachHandlers();
        SwitchAR(false);
        if (_planeIndicator.IsAlive())
        {
            DestroyImmediate(_planeIndicator);
        }

        _planeIndicator = null;
        Camera? cam = CameraManager.Instance?.mainCamera;
        if (cam is not null)
        {
            cam.ResetProjectionMatrix();
            cam.fieldOfView = _fieldOfView;
        }
    }

    /// <summary>Sets the AR state; Searching with the ground already found ends in Ready.</summary>
    public void SetState(State s)
    {
        while (true)
        {
            if (s == _state)
            {
                return;
            }

            _state = s;
            if (s == State.Searching && (groundPlaneFinded || !canUseGroundPlane))
            {
                s = State.Ready;
                continue;
            }

            lostGround?.SetActive(s == State.Searching && canShowUILostGround);
            onNewState?.Invoke(_state);
            _showingChanged?.Invoke();
            return;
        }
    }

    public void Lock(bool value) => isLock = value;

    /// <summary>True applies the current state type again (nothing when it is unchanged); false switches the gesture listener off.</summary>
    public void ActiveGestureListener(bool value)
    {
        if (value)
        {
            OnStateTypeChanged(StateManager.Instance?.currentStateType ?? StateReflection.StateType.None);
        }
        else
        {
            gestureListener?.SetActive(false);
        }
    }

    /// <summary>The first acceptable plane hit through the centre of the main camera's view.</summary>
    public ARRaycastHit? Raycast(bool useRaycastManager)
    {
        Camera? cam = CameraManager.Instance?.mainCamera;
        return cam is null ? null : Raycast(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)), useRaycastManager);
    }

    /// <summary>The first hit, in distance order, whose plane is still tracked and has an allowed alignment.</summary>
    public ARRaycastHit? Raycast(Ray ray, bool useRaycastManager)
    {
        if (!RaycastAll(ray, out List<ARRaycastHit> hits, trackableType, useRaycastManager))
        {
            return null;
        }

        ARPlaneManager? planes = ARDetectionController.Instance?.arPlaneManager ?? planeManager;
        foreach (ARRaycastHit hit in hits)
        {
            ARPlane? plane = planes?.GetPlane(hit.trackableId);
            if (plane is not null && allRaycastablePlaneAlignement.Contains(plane.alignment))
            {
                return hit;
            }
        }

        return null;
    }

    public bool RaycastAll(Ray ray, out List<ARRaycastHit> hits, bool useRaycastManager) =>
        RaycastAll(ray, out hits, trackableType, useRaycastManager);

    /// <summary>
    /// Hits of the AR ray-cast service, or of a physics ray cast on the planes' colliders (nearest
    /// first, only planes of an allowed alignment) without it. True when there is any.
    /// </summary>
    public bool RaycastAll(Ray ray, out List<ARRaycastHit> hits, TrackableType types, bool useRaycastManager)
    {
        hits = new List<ARRaycastHit>();
        if (useRaycastManager)
        {
            return raycastManager is not null && raycastManager.Raycast(ray, hits, types);
        }

        Transform? reference = arSessionOrigin?.transform;
        RaycastHit[] physical = Physics.RaycastAll(ray, float.PositiveInfinity, Physics.DefaultRaycastLayers);
        Array.Sort(physical, static (a, b) => a.distance.CompareTo(b.distance));
        foreach (RaycastHit h in physical)
        {
            ARPlane? plane = h.collider?.sceneObject.GetComponent<ARPlane>();
            if (plane is null || !allRaycastablePlaneAlignement.Contains(plane.alignment))
            {
                continue;
            }

            var pose = new Pose(h.point, MathEx.LookRotation(plane.transform.forward, h.normal));
            Pose relative = reference is null
                ? pose
                : new Pose(reference.InverseTransformPoint(h.point), Quaternion.Inverse(reference.rotation) * pose.rotation);
            hits.Add(new ARRaycastHit(plane.trackableId, pose, h.distance, types, relative, h.distance, reference));
        }

        return hits.Count > 0;
    }

    /// <summary>Stores the latest screen-centre hit; while started and not locked, the ground is found.</summary>
    public void SetAutomaticHitTest(ARRaycastHit hit)
    {
        _automaticHitTestResult = hit;
        if (isStarted && !SiteLock.locked.value)
        {
            GroundPlaneUpdate(true);
        }
    }

    /// <summary>A free anchor at the latest screen-centre hit.</summary>
    public ARAnchor? CreateAnchor() => CreateAnchor(_automaticHitTestResult?.pose ?? Pose.identity);

    /// <summary>A free anchor at a pose.</summary>
    public ARAnchor? CreateAnchor(Pose pose) => referencePointManager?.AddAnchor(pose);

    /// <summary>An anchor on the plane of the latest screen-centre hit, at that hit's pose.</summary>
    public ARAnchor? AttachAnchor()
    {
        ARRaycastHit hit = _automaticHitTestResult ?? default;
        return AttachAnchor(hit.trackableId, hit.pose);
    }

    /// <summary>An anchor on a plane by its identifier; none (and an error) when the plane is not tracked.</summary>
    public ARAnchor? AttachAnchor(TrackableId planeId, Pose pose)
    {
        ARPlane? plane = (ARDetectionController.Instance?.arPlaneManager ?? planeManager)?.GetPlane(planeId);
        if (plane is null)
        {
            Log.Error("Can't find ARPlane with trackableId: " + planeId);
            return null;
        }

        return AttachAnchor(plane, pose);
    }

    public ARAnchor? AttachAnchor(ARPlane plane, Pose pose) => referencePointManager?.AttachAnchor(plane, pose);

    public void RemoveAnchor(SceneObject? anchorObject) => RemoveAnchor(anchorObject?.GetComponent<ARAnchor>());

    public void RemoveAnchor(ARAnchor? anchor)
    {
        if (anchor.IsAlive())
        {
            referencePointManager?.RemoveAnchor(anchor);
        }
    }

    /// <summary>Starts the session over when it tracks: planes off, the session reset, the ground lost.</summary>
    public void ResetSession()
    {
        Log.Info("ResetSession -> ARSesstion state: " + ARSession.state);
        if (ARSession.state != ARSessionState.SessionTracking)
        {
            return;
        }

        ARDetectionController.Instance?.SetPlaneDetection(false, true);
        arSession?.Reset();
        GroundPlaneUpdate(false);
    }

    public void RotateModel(float deltaRot)
    {
        if (!SiteLock.locked.value && canRotateModel && _state == State.Markerless && model is { } m)
        {
            m.transform.Rotate(new Vector3(0, -deltaRot, 0), true);
        }
    }

    public void ScaleModel(float deltaScale)
    {
        if (!SiteLock.locked.value && canScaleModel && _state == State.Markerless && model is { } m)
        {
            float s = m.transform.localScale.X * deltaScale;
            m.transform.localScale = new Vector3(s);
        }
    }

    public void MoveModel(Vector2 delta) => _ = delta;

    // ---- life ----

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init singleton !");
        }

        canUseGroundPlane = true;
        _ = raycastManager;
        _ = referencePointManager;
        _ = planeManager;
        StateManager.onCurrentStateTypechanged += OnStateTypeChanged;
        ApplicationLifecycle.pauseChanged += OnApplicationPause;
        _subscribed = true;
        OnStateTypeChanged(StateManager.Instance?.currentStateType ?? StateReflection.StateType.None);
    }

    protected override void Update()
    {
        if (!canUseGroundPlane)
        {
            return;
        }

        canLock = SiteLock.locked.value || _state is State.Ready or State.MR or State.Markerless;
        if (SiteLock.locked.value)
        {
            TrackingState now = trackingState;
            if (now < _lowerTrackingState)
            {
                _lowerTrackingState = now;
            }
        }
    }

    protected override void FixedUpdate()
    {
        if (!isStarted || ARSession.state != ARSessionState.SessionTracking)
        {
            return;
        }

        if (Raycast(!World.Current.Application.isEditor) is not { } hit)
        {
            return;
        }

        SetAutomaticHitTest(hit);
        if (!_planeIndicator.IsAlive())
        {
            _planeIndicator = planeIndicatorTemplate?.Instantiate(transform);
        }

        _planeIndicator?.transform.SetPositionAndRotation(hit.pose.position, hit.pose.rotation);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopAR();
        DetachHandlers();
        if (_subscribed)
        {
            StateManager.onCurrentStateTypechanged -= OnStateTypeChanged;
            ApplicationLifecycle.pauseChanged -= OnApplicationPause;
            _subscribed = false;
        }
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused)
        {
            ARStatusListener.ShowTrackingLostNotification();
        }
    }

    private void OnStateTypeChanged(StateReflection.StateType type)
    {
        if (type == _lastStateType)
        {
            return;
        }

        _lastStateType = type;
        if (SiteLock.locked.value)
        {
            isLock = false;
        }

        if (isActiveAndEnabled)
        {
            StartCoroutine(ReactOneFrameLater(type));
        }
    }

    private IEnumerator ReactOneFrameLater(StateReflection.StateType type)
    {
        yield return Utils.WaitOneFrame();
        if (type is not (StateReflection.StateType.ARState or StateReflection.StateType.MRState))
        {
            StopAR();
            gestureListener?.SetActive(false);
            yield break;
        }

        Model? m = model;
        m?.Reset();
        m?.Show(false);
        if (type == StateReflection.StateType.ARState)
        {
            if (isStarted)
            {
                SetState(State.Searching);
            }
            else
            {
                StartAR();
            }
        }

        gestureListener?.SetActive(type == StateReflection.StateType.ARState);
    }

    /// <summary>The lock off (with its event), then the flags cleared without events, then Off.</summary>
    private void Initialise()
    {
        isLock = false;
        isStarted = false;
        groundPlaneFinded = false;
        W._canLock = false;
        SetState(State.Off);
    }

    private void SwitchAR(bool v)
    {
        ResetSession();
        ARDetectionController? detection = ARDetectionController.Instance;
        detection?.SetPlaneDetection(v, true);
        detection?.SetPointCloudDetection(v, true);
        if (trackedPoseDriver is not null)
        {
            trackedPoseDriver.enabled = v;
            if (v)
            {
                trackedPoseDriver.Apply();
            }
        }

        arSession?.sceneObject.SetActive(v);
        if (v != isStarted)
        {
            isStarted = v;
            W.onStateChange?.Invoke(v);
        }
    }

    private void OnStarted(bool started)
    {
        if (!started)
        {
            SetState(State.NormalMode);
            onStarted.Invoke(false);
            return;
        }

        SetState(State.Searching);
        OnGroundPlane(groundPlaneFinded);
        onHit += PlaceModel;
        W.onGroundPlane += OnGroundPlane;
        onStarted.Invoke(true);
    }

    private void OnGroundPlane(bool found)
    {
        if (found && _state == State.Searching)
        {
            SetState(State.Ready);
        }
        else if (!found && _state == State.Ready)
        {
            SetState(State.Searching);
        }
    }

    private void DetachHandlers()
    {
        onHit -= PlaceModel;
        W.onGroundPlane -= OnGroundPlane;
        W.onStateChange -= OnStarted;
        lostGround?.SetActive(false);
    }

    private static void GroundPlaneUpdate(bool value)
    {
        if (value == groundPlaneFinded)
        {
            return;
        }

        groundPlaneFinded = value;
        W.onGroundPlane?.Invoke(value);
    }

    /// <summary>Puts the model on a hit (attached to the hit's handler list; nothing raises it).</summary>
    private void PlaceModel(ARRaycastHit hit)
    {
        _ = hit;
        if (SiteLock.locked.value || !canPlaceModel || _state is not (State.Markerless or State.Ready) || model is not { } m)
        {
            return;
        }

        m.Reset();
        m.SetOriginOnGround();
        m.transform.localScale /= exactScale ? 1f : scaleFactor;
        PlaneIndicator? indicator = PlaneIndicator.Instance;
        if (indicator is not null)
        {
            Quaternion target = indicator.cible.IsAlive() ? indicator.cible.transform.rotation : indicator.transform.rotation;
            m.transform.rotation = target * MathEx.Euler(0, 180, 0);
            m.transform.position = indicator.transform.position;
        }

        if (m.arAnchor is { } anchor)
        {
            m.transform.SetParent(anchor.transform, true);
        }

        m.Show(true);
        SetState(State.Markerless);
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public bool _canLock;
        public readonly ObservedValue<bool> started = new(false);
        public bool canUseGroundPlane;
        public bool groundPlaneFinded;
        public BoolEvent? onStateChange;
        public BoolEvent? onGroundPlane;
        public BoolEvent? onLock;
        public BoolEvent? onCanLock;
        public HitEvent? _onHit;
    }
}
