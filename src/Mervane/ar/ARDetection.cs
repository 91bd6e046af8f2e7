using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.AR;

/// <summary>
/// On the AR session origin: switches plane and point-cloud detection, shows or hides every
/// detected plane or point cloud, keeps one plane while hiding all others (also those found
/// later), tells whether a visible plane of an alignment exists and finds the running session.
/// </summary>
public sealed class ARDetectionController : Singleton<ARDetectionController>
{
    private ARPlane? _lockedPlane;

    public ARSessionOrigin? arSessionOrigin { get; private set; }

    public ARPlaneManager? arPlaneManager { get; private set; }

    public ARPointCloudManager? arPointCloudManager { get; private set; }

    public ARAnchorManager? arReferencePointManager { get; private set; }

    /// <summary>The plane kept while the others are hidden, or none.</summary>
    public ARPlane? lockedPlane => _lockedPlane.IsAlive() ? _lockedPlane : null;

    /// <summary>The first running session part, or none.</summary>
    public XRSessionSubsystem? xrSessionSubsystem => ARSession.subsystems.FirstOrDefault(s => s.running);

    /// <summary>Off also releases the plane lock; with <paramref name="useSetAllPlanes"/> every plane's object follows.</summary>
    public void SetPlaneDetection(bool state, bool useSetAllPlanes)
    {
        if (!state)
        {
            LockARPlane(null);
        }

        if (arPlaneManager is not null)
        {
            arPlaneManager.enabled = state;
        }

        if (useSetAllPlanes)
        {
            SetAllPlanesActive(state);
        }
    }

    public void SetPointCloudDetection(bool state, bool useSetAllPointCloud)
    {
        if (arPointCloudManager is not null)
        {
            arPointCloudManager.enabled = state;
        }

        if (useSetAllPointCloud)
        {
            SetAllPointCloudActive(state);
        }
    }

    public void SetAllPlanesActive(bool value)
    {
        foreach (ARPlane plane in arPlaneManager?.trackables ?? [])
        {
            plane.sceneObject.SetActive(value);
        }
    }

    public void SetAllPointCloudActive(bool value)
    {
        foreach (ARPointCloud cloud in arPointCloudManager?.trackables ?? [])
        {
            cloud.sceneObject.SetActive(value);
        }
    }

    /// <summary>Keeps the plane of that identifier (none: no plane kept; the hidden ones stay hidden).</summary>
    public void LockARPlane(TrackableId? id)
    {
        _lockedPlane = id is { } value ? arPlaneManager?.GetPlane(value) : null;
        RefreshLock();
    }

    /// <summary>Whether some tracked plane of that alignment is shown.</summary>
    public bool PlaneIsVisible(PlaneAlignment alignment)
    {
        foreach (ARPlane plane in arPlaneManager?.trackables ?? [])
        {
            if (plane.alignment == alignment && plane.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>() is { isVisible: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the tracked plane of that identifier is shown.</summary>
    public bool PlaneIsShown(TrackableId id) =>
        arPlaneManager?.GetPlane(id)?.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>() is { isVisible: true };

    protected override void Awake()
    {
        arSessionOrigin = GetComponent<ARSessionOrigin>();
        arPlaneManager = GetComponent<ARPlaneManager>();
        arPointCloudManager = GetComponent<ARPointCloudManager>();
        arReferencePointManager = GetComponent<ARAnchorManager>();
        if (arPlaneManager is not null)
        {
            arPlaneManager.planesChanged += OnPlanesChanged;
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (arPlaneManager is not null)
        {
            arPlaneManager.planesChanged -= OnPlanesChanged;
        }
    }

    private void OnPlanesChanged(ARPlanesChangedEventArgs args)
    {
        if (lockedPlane is not null)
        {
            RefreshLock();
        }
    }

    private void RefreshLock()
    {
        ARPlane? locked = lockedPlane;
        if (locked is null)
        {
            return;
        }

        foreach (ARPlane plane in arPlaneManager?.trackables ?? [])
        {
            if (plane.trackableId != locked.trackableId)
            {
                plane.sceneObject.SetActive(false);
            }
        }
    }
}

/// <summary>
/// On every detected plane's object: turns the boundary into the plane's mesh, outline and
/// collider, and decides whether the plane is shown; level planes facing up are shown only once
/// they are larger than <see cref="minPlaneArea"/>.
/// </summary>
public sealed class CustomARPlaneMeshVisualizer : Behaviour
{
    public const float DefaultMinPlaneArea = 2f;

    private ARPlane? _plane;
    private float? _initialLineWidth;

    /// <summary>The plane's mesh.</summary>
    public Mesh mesh { get; private set; } = new() { name = "ARPlaneMesh" };

    public bool isVisible { get; private set; }

    /// <summary>Least area of a level plane facing up to be shown; 0 or less switches the rule off.</summary>
    public float minPlaneArea { get; set; } = DefaultMinPlaneArea;

    protected override void Awake()
    {
        mesh = new Mesh { name = "ARPlaneMesh" };
        _plane = GetComponent<ARPlane>();
    }

    protected override void OnEnable()
    {
        if (_plane is not null)
        {
            _plane.boundaryChanged += OnBoundaryChanged;
        }

        UpdateVisibility();
        Rebuild();
    }

    protected override void OnDisable()
    {
        if (_plane is not null)
        {
            _plane.boundaryChanged -= OnBoundaryChanged;
        }

        UpdateVisibility();
    }

    protected override void Update()
    {
        if (transform.hasChanged)
        {
            LineRenderer? line = GetComponent<LineRenderer>();
            if (line is not null)
            {
                _initialLineWidth ??= line.widthMultiplier;
                line.widthMultiplier = _initialLineWidth.Value * transform.lossyScale.X;
            }
            else
            {
                _initialLineWidth = null;
            }

            transform.hasChanged = false;
        }

        if (_plane?.subsumedBy is not null)
        {
            DisableComponents();
        }
        else
        {
            UpdateVisibility();
        }
    }

    private void OnBoundaryChanged(ARPlaneBoundaryChangedEventArgs args) => Rebuild();

    private void Rebuild()
    {
        if (_plane is null || !ARPlaneMeshGenerators.GenerateMesh(mesh, new Pose(transform.localPosition, transform.localRotation), _plane.boundary, 1e-6f))
        {
            return;
        }

        if (GetComponent<LineRenderer>() is { } line)
        {
            IReadOnlyList<System.Numerics.Vector2> b = _plane.boundary;
            line.positionCount = b.Count;
            for (int i = 0; i < b.Count; i++)
            {
                line.SetPosition(i, new System.Numerics.Vector3(b[i].X, 0, b[i].Y));
            }
        }

        if (GetComponent<MeshFilter>() is { } filter)
        {
            filter.sharedMesh = mesh;
        }

        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.sharedMesh = mesh;
        }
    }

    private void DisableComponents()
    {
        enabled = false;
        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.enabled = false;
        }

        UpdateVisibility();
    }

    private void UpdateVisibility()
    {
        bool visible = isActiveAndEnabled
            && _plane is not null
            && _plane.trackingState != TrackingState.None
            && ARSession.state is ARSessionState.SessionInitializing or ARSessionState.SessionTracking
            && _plane.subsumedBy is null;
        if (visible && _plane!.alignment == PlaneAlignment.HorizontalUp && minPlaneArea > 0)
        {
            visible = ARPlaneMeshGenerators.MeshArea(mesh) > minPlaneArea;
        }

        SetVisible(visible);
    }

    private void SetVisible(bool value)
    {
        isVisible = value;
        if (GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.enabled = value;
        }

        if (GetComponent<MeshCollider>() is { } collider)
        {
            collider.enabled = value;
        }

        if (GetComponent<LineRenderer>() is { } line)
        {
            line.enabled = value;
        }
    }
}

/// <summary>
/// The plane indicator's component: the last one made is <see cref="Instance"/>. In the MR state it
/// shows, once the AR session has started, the corner visual when a corner is selected, else the
/// markerless one.
/// </summary>
public sealed class PlaneIndicator : Behaviour
{
    public enum State
    {
        Markerless = 0,
        OnlyCube = 1,
        PlaceCorner = 2,
    }

    /// <summary>One alternative visual and its target point.</summary>
    public sealed class PlaneIndicatorElement
    {
        public State state { get; set; }

        public SceneObject? sceneObject { get; set; }

        public SceneObject? cible { get; set; }
    }

    private bool _subscribed;

    /// <summary>The last indicator made, or none.</summary>
    public static PlaneIndicator? Instance => W._instance.IsAlive() ? W._instance : null;

    public State state { get; private set; } = State.Markerless;

    public List<PlaneIndicatorElement> allPlaneIndicatorElement { get; set; } = new();

    /// <summary>The indicator's target object.</summary>
    public SceneObject? cible { get; set; }

    protected override void Awake()
    {
        if (W._instance.IsAlive() && !ReferenceEquals(W._instance, this))
        {
            // the previous indicator's own object (the root of its template), not the scene's root above it
            DestroyImmediate(W._instance.sceneObject);
        }

        W._instance = this;
        StateManager.onCurrentStateTypechanged += OnStateType;
        _subscribed = true;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            StateManager.onCurrentStateTypechanged -= OnStateType;
            _subscribed = false;
        }
    }

    public void Refresh() => OnStateType(StateManager.Instance?.currentStateType ?? StateReflection.StateType.None);

    public SceneObject? GetSceneObject(State value) => allPlaneIndicatorElement.FirstOrDefault(e => e.state == value)?.sceneObject;

    /// <summary>Shows the visuals of one state, hides the others; the last matching element gives the target.</summary>
    public void Apply(State value)
    {
        state = value;
        foreach (PlaneIndicatorElement e in allPlaneIndicatorElement)
        {
            if (e.state == value)
            {
                cible = e.cible;
                e.sceneObject?.SetActive(true);
            }
            else
            {
                e.sceneObject?.SetActive(false);
            }
        }
    }

    private void OnStateType(StateReflection.StateType type)
    {
        if (type == StateReflection.StateType.MRState && isActiveAndEnabled)
        {
            StartCoroutine(Choose());
        }
    }

    private System.Collections.IEnumerator Choose()
    {
        yield return Utils.WaitOneFrame();

        // chosen once the AR session runs: at once when it already does
        ARManager.started.Subscribe(this, OnSessionStarted);
    }

    private void OnSessionStarted(bool running)
    {
        if (!running)
        {
            return;
        }

        ARManager.started.Unsubscribe(OnSessionStarted);
        if (isActiveAndEnabled)
        {
            Apply(CornerManager.selectedCorner is not null ? State.PlaceCorner : State.Markerless);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public PlaneIndicator? _instance;
    }
}
