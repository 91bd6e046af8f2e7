using System.Collections;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>Keeps the picked section plane (outlined) in the plane-moving mode.</summary>
public sealed class CutterSelector : Singleton<CutterSelector>
{
    /// <summary>Longest ray of a plane pick (world units).</summary>
    public const float MaxDistance = 5000f;

    private SceneObject? _selectedPanel;

    public int cutterLayer { get; set; } = Physics.DefaultRaycastLayers;

    public Color outlineColor { get; set; } = new(0, 1, 0, 1);

    /// <summary>Raised with the newly picked plane, or none.</summary>
    public SceneEvent<SceneObject?> OnSelectedPanelChanged { get; } = new();

    /// <summary>Raised with the plane picked before, or none.</summary>
    public SceneEvent<SceneObject?> OnOldSelectedPanelChanged { get; } = new();

    public Mervane.Engine.Ui.Button? resetButton { get; set; }

    public SceneObject? _oldSelectedPanel { get; private set; }

    /// <summary>Setting raises both events, also when nothing changes.</summary>
    public SceneObject? selectedPanel
    {
        get => _selectedPanel;
        set
        {
            SceneObject? old = _selectedPanel;
            _selectedPanel = value;
            _oldSelectedPanel = old;
            OnSelectedPanelChanged.Invoke(value);
            OnOldSelectedPanelChanged.Invoke(old);
        }
    }

    protected override void Awake()
    {
        OnSelectedPanelChanged.AddListener(OutlinePlane);
        OnSelectedPanelChanged.AddListener(NotifyPlane);
        OnOldSelectedPanelChanged.AddListener(DeOutlinePlane);
        OnOldSelectedPanelChanged.AddListener(NotifyPlane);
        resetButton?.onClick.AddListener(ResetCuttingPlanes);
    }

    /// <summary>The section planes, handed in by the scene: their plane-moving mode is this picking's.</summary>
    public CutterManager? cutter { get; set; }

    /// <summary>The section planes are being moved: taps and presses on a plane are this picking's.</summary>
    public bool isPickingPlanes => cutter is { isMovingPlanes: true };

    /// <summary>The shown plane under a press starting at <paramref name="screenPosition"/> while the planes move, else none.</summary>
    public SceneObject? PlaneAt(Vector2 screenPosition, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!isPickingPlanes)
        {
            return null;
        }

        Ray ray = camera.ScreenPointToRay(new Vector3(screenPosition, 0));
        return Physics.Raycast(ray, out RaycastHit hit, MaxDistance, cutterLayer) ? hit.sceneObject : null;
    }

    /// <summary>The tap entry of the plane-moving mode: picks the plane under the tap, or nothing.</summary>
    public void SelectObjectAt(Vector2 screenPosition)
    {
        if (!sceneObject.activeInHierarchy)
        {
            return;
        }

        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (cam is null)
        {
            return;
        }

        Ray ray = cam.ScreenPointToRay(new Vector3(screenPosition, 0));
        if (Physics.Raycast(ray, out RaycastHit hit, MaxDistance, cutterLayer) && hit.sceneObject is { } plane && !ReferenceEquals(plane, _selectedPanel))
        {
            selectedPanel = plane;
        }
        else
        {
            selectedPanel = null;
        }
    }

    public void EnableCutterMode() => CutterManager.Instance?.StartCutting();

    public void DisableCutterMode()
    {
        CutterManager? cutter = CutterManager.Instance;
        if (cutter is not null && cutter.isCutting)
        {
            cutter.StopCutting();
        }

        selectedPanel = null;
    }

    public void EnablePlanes(bool state)
    {
        foreach (SceneObject plane in CutterManager.Instance?.cuttingPlanes ?? new List<SceneObject>())
        {
            plane.SetActive(state);
        }
    }

    public void ResetCuttingPlanes()
    {
        CutterManager? cutter = CutterManager.Instance;
        if (cutter is not null && cutter.isMovingPlanes)
        {
            cutter.ResetCuttingPlanes();
            cutter.UpdateCutting();
        }
    }

    private void OutlinePlane(SceneObject? plane)
    {
        if (plane is not null)
        {
            OutlineUtils.OutlineElements(plane, outlineColor, null, false);
        }
    }

    private void DeOutlinePlane(SceneObject? plane)
    {
        if (plane is not null)
        {
            OutlineUtils.ClearOutline(plane, true);
        }
    }

    private static void NotifyPlane(SceneObject? plane)
    {
        if (plane?.GetComponent<CutterUpdater>() is { } updater)
        {
            updater.selected = !updater.selected;
        }
    }
}

/// <summary>Chooses how the picked plane is dragged from the angle it is seen at.</summary>
public sealed class CutterSelectorHelper : Singleton<CutterSelectorHelper>
{
    public float minMagnitude { get; set; } = 0.5f;

    protected override void Start() => CutterSelector.Instance?.OnSelectedPanelChanged.AddListener(OnCutterPlaneSelected);

    /// <summary>Seen nearly face-on, the plane is dragged in the camera-facing plane; otherwise in its own projection plane.</summary>
    public void OnCutterPlaneSelected(SceneObject? plane)
    {
        if (plane?.GetComponent<AxisDrag>() is not { } drag)
        {
            return;
        }

        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        Vector3 viewAxis = cam?.transform.forward ?? Vector3.UnitZ;
        Vector3 forward = plane.transform.forward;
        Vector3 p = forward - (Vector3.Dot(forward, viewAxis) * viewAxis);
        drag.projectOnCameraPlane = p.Length() < minMagnitude;
    }
}

/// <summary>
/// The drag of one object along its forward axis, fed by the object's own drag gesture: the
/// pointer's movement is projected onto the object's projection plane (its normal given in the
/// object's axes) or onto the camera-facing plane through the object, and only the part along the
/// axis moves it.
/// </summary>
public sealed class AxisDrag : Behaviour
{
    public TransformGesture? gesture { get; set; }

    /// <summary>Normal of the projection plane in the object's axes.</summary>
    public Vector3 projectionNormal { get; set; } = Vector3.UnitX;

    public bool projectOnCameraPlane { get; set; }

    /// <summary>Shortest screen length of the axis, as a share of a unit seen face-on, for the pointer's motion to follow it.</summary>
    public const float MinAxisOnScreen = 0.15f;

    protected override void Awake()
    {
        gesture ??= GetComponent<TransformGesture>();
        if (gesture is not null)
        {
            gesture.transformed += OnTransformed;
        }
    }

    protected override void OnDestroy()
    {
        if (gesture is not null)
        {
            gesture.transformed -= OnTransformed;
        }
    }

    /// <summary>How far the object moves along its axis for a pointer moving between two screen points.</summary>
    public float AxisMovement(Vector2 from, Vector2 to)
    {
        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (cam is null)
        {
            return 0f;
        }

        Vector3 axis = transform.forward;

        // the plane follows the pointer's motion along the screen direction of its axis, whichever way the
        // plane is seen; only an axis seen nearly end-on falls back to the projection plane below
        Vector3 at = cam.WorldToScreenPoint(transform.position);
        Vector3 along = cam.WorldToScreenPoint(transform.position + axis);
        Vector3 across = cam.WorldToScreenPoint(transform.position + cam.transform.right);
        if (at.Z > 0 && along.Z > 0 && across.Z > 0)
        {
            var screenAxis = new Vector2(along.X - at.X, along.Y - at.Y);
            float unit = new Vector2(across.X - at.X, across.Y - at.Y).Length();
            float length = screenAxis.Length();
            if (unit > 0f && length >= unit * MinAxisOnScreen)
            {
                return Vector2.Dot(to - from, screenAxis) / (length * length);
            }
        }

        Vector3 normal = projectOnCameraPlane ? cam.transform.forward : transform.TransformDirection(projectionNormal);
        var plane = new Plane3D(normal, transform.position);
        Ray a = cam.ScreenPointToRay(new Vector3(from, 0));
        Ray b = cam.ScreenPointToRay(new Vector3(to, 0));
        if (!plane.Raycast(a, out float ta) || !plane.Raycast(b, out float tb))
        {
            return 0f;
        }

        return Vector3.Dot(b.GetPoint(tb) - a.GetPoint(ta), axis);
    }

    private void OnTransformed(TransformGesture g)
    {
        float move = AxisMovement(g.screenPosition - g.deltaPosition, g.screenPosition);
        if (move != 0f && float.IsFinite(move))
        {
            transform.position += transform.forward * move;
        }
    }
}

/// <summary>One section plane: resizes itself between its four neighbours, asks for a new cut when it moved, and may not be dragged across the plane facing it.</summary>
public sealed class CutterUpdater : Behaviour
{
    public enum Direction
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    public float margin { get; set; }

    public CutterSelector? cutterSelector { get; set; }

    public bool selected { get; set; }

    public Direction direction { get; set; }

    public SceneObject? distancePanelWidth1 { get; set; }

    public SceneObject? distancePanelWidth2 { get; set; }

    public SceneObject? distancePanelHeight1 { get; set; }

    public SceneObject? distancePanelHeight2 { get; set; }

    public SceneObject? opposingPanel { get; set; }

    public TransformGesture? transformGesture { get; set; }

    public TapGesture? tapGesture { get; set; }

    public Coroutine? lastAvoidCrossingPlaneRoutine { get; private set; }

    protected override void Awake()
    {
        transformGesture ??= GetComponent<TransformGesture>();
        tapGesture ??= GetComponent<TapGesture>();
        if (transformGesture is not null)
        {
            transformGesture.transformStarted += TransformStarted;
            transformGesture.transformed += Transformed;
            transformGesture.transformCompleted += TransformComplete;
            transformGesture.cancelled += Cancelled;
        }

        if (tapGesture is not null)
        {
            tapGesture.tapped += TapOccurs;
        }

        if (GetComponent<AxisDrag>() is { } drag)
        {
            drag.projectionNormal = direction == Direction.Y ? Vector3.UnitY : Vector3.UnitX;
        }
    }

    protected override void Start()
    {
        cutterSelector ??= CutterSelector.Instance;
        opposingPanel ??= CutterManager.Instance?.cuttingPlanes.FirstOrDefault(p =>
            !ReferenceEquals(p, sceneObject) && p.GetComponent<CutterUpdater>() is { } u && u.direction == direction);
    }

    protected override void OnEnable() => DeterminePlaneSize();

    protected override void Update()
    {
        DeterminePlaneSize();
        if (transform.hasChanged)
        {
            CutterManager.Instance?.UpdateCutting();
            transform.hasChanged = false;
        }
    }

    protected override void OnDestroy()
    {
        if (transformGesture is not null)
        {
            transformGesture.transformStarted -= TransformStarted;
            transformGesture.transformed -= Transformed;
            transformGesture.transformCompleted -= TransformComplete;
            transformGesture.cancelled -= Cancelled;
        }

        if (tapGesture is not null)
        {
            tapGesture.tapped -= TapOccurs;
        }
    }

    /// <summary>Spans the rectangle between the four neighbouring planes, <see cref="margin"/> short of each.</summary>
    public void DeterminePlaneSize()
    {
        if (distancePanelWidth1 is null || distancePanelWidth2 is null || distancePanelHeight1 is null || distancePanelHeight2 is null)
        {
            return;
        }

        Vector3 w1 = distancePanelWidth1.transform.localPosition, w2 = distancePanelWidth2.transform.localPosition;
        Vector3 h1 = distancePanelHeight1.transform.localPosition, h2 = distancePanelHeight2.transform.localPosition;
        Vector3 scale = transform.localScale;
        Vector3 position = transform.localPosition;
        (float wa, float wb, float ha, float hb) = direction switch
        {
            Direction.Z => (w1.X, w2.X, h1.Y, h2.Y),
            Direction.Y => (w1.X, w2.X, h1.Z, h2.Z),
            _ => (w1.Z, w2.Z, h1.Y, h2.Y),
        };
        float width = MathF.Abs(wb - wa) - (2 * margin);
        float height = MathF.Abs(hb - ha) - (2 * margin);
        float midW = (wa + wb) * 0.5f, midH = (ha + hb) * 0.5f;
        Vector3 newScale = new(width, height, scale.Z);
        Vector3 newPosition = direction switch
        {
            Direction.Z => new Vector3(midW, midH, position.Z),
            Direction.Y => new Vector3(midW, position.Y, midH),
            _ => new Vector3(position.X, midH, midW),
        };

        // resizing alone is not a move of the cut
        bool changed = transform.hasChanged;
        if (newScale != scale)
        {
            transform.localScale = newScale;
        }

        if (newPosition != position)
        {
            transform.localPosition = newPosition;
        }

        transform.hasChanged = changed;
    }

    public void TransformStarted(TransformGesture gesture)
    {
        if (!ReferenceEquals(cutterSelector?.selectedPanel, sceneObject))
        {
            gesture.Cancel();
            return;
        }

        lastAvoidCrossingPlaneRoutine ??= StartCoroutine(AvoidCrossingPlaneRoutine());
    }

    public void Transformed(TransformGesture gesture)
    {
    }

    public void TransformComplete(TransformGesture gesture)
    {
        if (lastAvoidCrossingPlaneRoutine is not null)
        {
            StopCoroutine(lastAvoidCrossingPlaneRoutine);
            lastAvoidCrossingPlaneRoutine = null;
        }
    }

    public void TapOccurs(TapGesture gesture)
    {
        if (cutterSelector is null)
        {
            return;
        }

        cutterSelector.selectedPanel = ReferenceEquals(cutterSelector.selectedPanel, sceneObject) ? null : sceneObject;
    }

    /// <summary>The distance to the opposing plane along this plane's inward axis.</summary>
    public float DistanceToOpposingPlane()
    {
        if (opposingPanel is null)
        {
            return float.PositiveInfinity;
        }

        Vector3 local = transform.InverseTransformPoint(opposingPanel.transform.position);
        return -(local.Z * transform.localScale.Z);
    }

    /// <summary>One check: a plane closer than the least distance to the one facing it is stopped and put back just inside.</summary>
    public bool AvoidCrossing()
    {
        if (opposingPanel is null || CutterManager.minDistance <= DistanceToOpposingPlane())
        {
            return false;
        }

        transformGesture?.Cancel();
        transform.position = opposingPanel.transform.position - (opposingPanel.transform.forward * CutterManager.minDistance * 1.1f);
        return true;
    }

    private IEnumerator AvoidCrossingPlaneRoutine()
    {
        while (true)
        {
            AvoidCrossing();
            yield return new WaitForSecondsRealtime(0.01f);
        }
    }

    private void Cancelled(Gesture gesture) => TransformComplete((TransformGesture)gesture);
}

/// <summary>The tool bar's cutter button: turns cutting on and off and follows cutting changes made elsewhere.</summary>
public sealed class CutterButton : Behaviour
{
    public FilterButton? _filterButton { get; private set; }

    protected override void Awake() => _filterButton = GetComponent<FilterButton>();

    protected override void OnEnable() => CutterManager.onNewCuttingState += OnNewCuttingState;

    protected override void OnDisable()
    {
        CutterManager.onNewCuttingState -= OnNewCuttingState;
        if (_filterButton is not null && _filterButton.isActive && !(World.HasCurrent && World.Current.Application.isQuitting))
        {
            _filterButton.ChangeMode(false);
        }
    }

    public void SetCutterMode(bool active)
    {
        if (active)
        {
            CutterSelector.Instance?.EnableCutterMode();
        }
        else
        {
            CutterSelector.Instance?.DisableCutterMode();
        }
    }

    public void OnNewCuttingState(bool value)
    {
        if (_filterButton is not null && value != _filterButton.isActive)
        {
            _filterButton.ChangeMode(value);
        }
    }
}

/// <summary>The planes toggle: the plane-moving mode with the planes shown.</summary>
public sealed class PlanesButton : Behaviour
{
    public void SetState(bool state)
    {
        if (CutterManager.Instance is { } cutter)
        {
            cutter.isMovingPlanes = state;
        }

        if (CutterSelector.Instance is { } selector)
        {
            selector.selectedPanel = null;
            selector.EnablePlanes(state);
        }
    }

    public void ResetCuttingPlanes() => CutterManager.Instance?.ResetCuttingPlanes();
}
