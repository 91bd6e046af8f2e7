using System.Collections;
using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>
/// The virtual station aimed at the real one: <see cref="content"/> marks the station point (its
/// position and forward give the lock pose) and carries the template of the nearby parts; the
/// compass and the turn towards the camera last only while aiming.
/// </summary>
public sealed class StationIndicator : Behaviour
{
    public Transform? content { get; set; }

    /// <summary>The compass arc shown while aiming.</summary>
    public SceneObject? compasss { get; set; }

    /// <summary>Keeps the indicator turned the way the camera looks while aiming.</summary>
    public LookAtAxis? lookAtAxis { get; set; }
}

/// <summary>
/// The station choice: the station panel over the model in the viewer, the camera optionally held
/// in a top view, until a station is confirmed (which sends the flow on to ground detection).
/// </summary>
public sealed class StationSelection : ISelectionState
{
    public const string NoStationText = "Aucune station présente dans la maquette \n Vérifiez votre maquette";

    /// <summary>Vertical angle of the top view (degrees: straight down).</summary>
    public const float TopViewAngle = 90f;

    private ViewerState? _viewerState;
    private Camera? _targetCamera;
    private float _cameraFarClipPlane;
    private float _horizontalAngle;
    private float _verticalAngle;
    private bool _zoomBehaviourState;
    private SelectionManager.SelectionModes _selectionMode = SelectionManager.SelectionModes.Selection;

    // what the lock routine has captured so far: only those values are put back
    private bool _farClipStored;
    private bool _anglesStored;
    private bool _zoomStored;
    private bool _selectionModeStored;
    private bool _filtersStored;
    private bool _lockStarted;
    private Coroutine? _lockRoutine;
    private Coroutine? _resetRoutine;

    /// <summary>Hold the camera in a top view while the user chooses.</summary>
    public bool cameraLockOnTop { get; set; }

    /// <summary>The lock routine has captured every camera value (tests wait for it).</summary>
    public bool cameraLocked { get; private set; }

    public override void OnEnter()
    {
        base.OnEnter();
        cameraLocked = false;
        if (StationsManager.Instance?.elementsHandler is { Count: > 0 })
        {
            if (CalibrationManager.Instance is { isStarted: true } calibration)
            {
                calibration.StopCalibration();
            }

            _viewerState = _model?.GetStateOfType<ViewerState>();
            _targetCamera = CameraManager.Instance?.mainCamera;
            UIHierarchyButton.SetActive(false);
            UIStations.Instance?.Display(true);
            if (cameraLockOnTop)
            {
                _lockStarted = true;
                _lockRoutine = StartCoroutine(LockCamera());
            }

            return;
        }

        ShowNoStation();
    }

    public override void OnExit()
    {
        base.OnExit();
        UIStations.Instance?.Display(false);
        UIHierarchyButton.SetActive(true);
        if (_lockStarted)
        {
            UnLockCamera();
        }
    }

    private static void ShowNoStation()
    {
        static void Back()
        {
            if (StateManager.Instance is { } manager)
            {
                manager.currentStateType = StateReflection.StateType.ViewerState;
            }
        }

        if (Popups.Service is { } popup)
        {
            popup.Show(CornerManager.LocalizedLines(NoStationText), PopupType.OK, _ =>
            {
                popup.Display(false);
                Back();
            });
        }
        else
        {
            Back();
        }
    }

    private IEnumerator LockCamera()
    {
        yield return Utils.WaitOneFrame();
        if (_targetCamera.IsAlive())
        {
            _cameraFarClipPlane = _targetCamera!.farClipPlane;
            _farClipStored = true;
            _targetCamera.farClipPlane = CameraManager.defaultFarClippingPlanes;
        }

        if (_viewerState is { } viewer)
        {
            _horizontalAngle = viewer.horizontalAngle;
            _verticalAngle = viewer.verticalAngle;
            _anglesStored = true;
            viewer.horizontalAngle = 0f;
            viewer.verticalAngle = TopViewAngle;
        }

        _resetRoutine = StartCoroutine(ResetCamera());
        yield return Utils.WaitOneFrame();
        if (_viewerState?.zoomBehaviour is { } zoom)
        {
            _zoomBehaviourState = zoom.isOn;
            _zoomStored = true;
            zoom.SetState(true);
        }

        if (SelectionManager.Instance is { } selection)
        {
            _selectionMode = selection.currentSelectionMode;
            _selectionModeStored = true;
            selection.SetSelectionMode(SelectionManager.SelectionModes.None);
        }

        if (_model is { } m)
        {
            m.StoreAllFilterStates();
            _filtersStored = true;
            m.ShowAllFilter(true);
        }

        _lockRoutine = null;
        cameraLocked = true;
    }

    /// <summary>The viewer entered again at the top view with its free look on, which is switched off one frame later.</summary>
    private IEnumerator ResetCamera()
    {
        FreeLookCam? look = _viewerState?.freeLookCam;
        if (look is not null)
        {
            look.enabled = true;
        }

        _viewerState?.Init();
        yield return Utils.WaitOneFrame();
        if (look is not null)
        {
            look.enabled = false;
        }

        // the free look bounds its tilt: the rig is set to the top view's angles as they stand, and the
        // camera distance is fitted again for that view (beside the panels)
        _viewerState?.ResetPosition(true);
        ViewerBehaviour.Instance?.Init();
        _viewerState?.ResetPosition(true);
        _resetRoutine = null;
    }

    /// <summary>Puts back what the lock routine had captured (an early exit finds only part of it), and leaves the viewer.</summary>
    private void UnLockCamera()
    {
        StopCoroutine(_lockRoutine);
        StopCoroutine(_resetRoutine);
        _lockRoutine = null;
        _resetRoutine = null;
        _lockStarted = false;
        cameraLocked = false;

        if (_farClipStored && _targetCamera.IsAlive())
        {
            _targetCamera!.farClipPlane = _cameraFarClipPlane;
        }

        ViewerState? viewer = _viewerState;
        if (_anglesStored && viewer is not null)
        {
            viewer.horizontalAngle = _horizontalAngle;
            viewer.verticalAngle = _verticalAngle;
            // the camera distance fitted for these angles again
            ViewerBehaviour.Instance?.Init();
        }

        if (_zoomStored && viewer?.zoomBehaviour is { } zoom)
        {
            zoom.SetState(_zoomBehaviourState);
        }

        if (viewer?.freeLookCam is { } look)
        {
            look.enabled = true;
        }

        if (_selectionModeStored)
        {
            SelectionManager.Instance?.SetSelectionMode(_selectionMode);
        }

        if (viewer is not null)
        {
            if (StateManager.Instance?.currentStateType == StateReflection.StateType.ViewerState && _model?.currentState == viewer)
            {
                // left for the viewer itself (its entry came first): it stays, at its own angles
                viewer.ResetPosition(false);
            }
            else
            {
                viewer.DeInit();
            }
        }

        if (_filtersStored)
        {
            _model?.RestoreAllFilterStates();
        }

        _farClipStored = _anglesStored = _zoomStored = _selectionModeStored = _filtersStored = false;
    }
}

/// <summary>
/// Placement on the confirmed survey station: the station indicator follows the validated ground at
/// the screen centre; a first tap anchors it, gestures slide and turn it, a second tap locks. The lock
/// lays the station's top point on the indicator with the model's forward along the indicator's
/// horizontal forward, then applies the station's stored correction or starts the simple calibration.
/// </summary>
public sealed class StationPlacement : IPlacementState
{
    /// <summary>Below this length of forward × up the indicator looks straight up or down: its forward gives no heading.</summary>
    public const float VerticalForwardLimit = 0.01f;

    private StationIndicator? _stationIndicator;

    public Template? stationIndicatorTemplate { get; set; }

    /// <summary>Apply the station's stored correction, or start the simple calibration, after the lock.</summary>
    public bool useCalibration { get; set; } = true;

    public StationIndicator? stationIndicator => _stationIndicator.IsAlive() ? _stationIndicator : null;

    private static StationData? _station => StationsManager.currentStation;

    public override Vector3 selectedPosition => _station?.position ?? Vector3.Zero;

    public override Quaternion selectedRotation => _station?.rotation ?? Quaternion.Identity;

    public override Transform? placementIndicator => stationIndicator?.transform;

    public override Transform? templateParent => stationIndicator?.content;

    protected override string _msgPlacement => CornerManager.LocalizedLines("Placez la station virtuelle sur la station réelle.\n Pour les stations rondes, orientez la boussole au nord.");

    protected override string _msgContinue => CornerManager.Localized("Touchez l'écran pour valider");

    protected override string _msgTooFar => CornerManager.Localized("Rapprochez-vous de la station");

    protected override string _msgCanValidateTemplate => CornerManager.LocalizedLines("Vous pouvez déplacer ou pivoter la maquette\n") + _msgContinue;

    public override void OnExit()
    {
        base.OnExit();
        ARManager.onLock -= OnLock;
        DestroyStationIndicator();
    }

    public override void OnTap(Vector2 position)
    {
        if (!canContinue)
        {
            return;
        }

        if (stationIndicator is { } indicator)
        {
            if (indicator.lookAtAxis is { } look)
            {
                look.enabled = false;
            }

            indicator.compasss?.SetActive(false);
        }

        base.OnTap(position);
    }

    public override void TemplatePlacementUpdate()
    {
        if (stationIndicator is null)
        {
            CreateStationIndicator();
        }

        base.TemplatePlacementUpdate();
        if (stationIndicator is { } indicator && indicator.sceneObject.activeSelf != canContinue)
        {
            indicator.sceneObject.SetActive(canContinue);
        }
    }

    public override void OnLock(bool state)
    {
        if (!state)
        {
            return;
        }

        StationData? station = _station;
        if (stationIndicator?.content is not { } content || station is null)
        {
            Log.Warning("Station lock ignored: " + (station is null ? "no station confirmed" : "no station indicator yet"));
            return;
        }

        (Vector3 lockPosition, Quaternion lockRotation) = LockPose(content.position, content.forward, _model?.transform.forward ?? Vector3.UnitZ);
        station.lockPosition = lockPosition;
        station.lockRotation = lockRotation;
        LockModel(selectedPosition, selectedRotation, lockPosition, lockRotation);
        DestroyStationIndicator();
        base.OnLock(true);

        if (!useCalibration || StationsManager.Instance is not { } stations)
        {
            return;
        }

        stations.InitCalibration();
        if (stations.selectedCalibrationAnchor is not { } anchor)
        {
            return;
        }

        if (anchor.isNew)
        {
            CalibrationManager? calibration = CalibrationManager.Instance;
            // the gizmo is on the vertical before the rotation step shows it: the simple layout's boxes
            // keep every highlight they are given, so only the vertical's box may get one
            calibration?.gizmo?.SetState(GizmoBehaviour.State.Up);
            calibration?.StartCalibration<CalibrationStep3>(true);
            if (calibration?.gizmo is { } gizmo)
            {
                gizmo.SetState(GizmoBehaviour.State.Up);
                gizmo.blockState = true;
            }
        }
        else
        {
            StationsManager.calibrationDone = true;
        }
    }

    /// <summary>
    /// The lock pose from the indicator: its point, and the rotation looking along the horizontal part
    /// of its forward with world up; a forward near the vertical takes the model's horizontal forward.
    /// </summary>
    public static (Vector3 position, Quaternion rotation) LockPose(Vector3 point, Vector3 forward, Vector3 modelForward)
    {
        Vector3 up = Vector3.UnitY;
        Vector3 h = Horizontal(forward, up);
        if (h == Vector3.Zero)
        {
            h = Horizontal(modelForward, up);
            if (h == Vector3.Zero)
            {
                h = Vector3.UnitZ;
            }
        }

        return (point, MathEx.LookRotation(h, up));
    }

    private static Vector3 Horizontal(Vector3 f, Vector3 up)
    {
        if (f.LengthSquared() < 1e-12f)
        {
            return Vector3.Zero;
        }

        Vector3 side = Vector3.Cross(Vector3.Normalize(f), up);
        return side.Length() < VerticalForwardLimit ? Vector3.Zero : Vector3.Normalize(Vector3.Cross(up, Vector3.Normalize(side)));
    }

    private void CreateStationIndicator()
    {
        DestroyStationIndicator();
        if (stationIndicatorTemplate is null)
        {
            return;
        }

        SceneObject o = stationIndicatorTemplate.Instantiate(null);
        o.transform.SetPositionAndRotation(arRaycastHit?.pose.position ?? Vector3.Zero, Quaternion.Identity);
        _stationIndicator = o.GetComponent<StationIndicator>();
        o.SetActive(false);
    }

    private void DestroyStationIndicator()
    {
        if (_stationIndicator.IsAlive())
        {
            DestroyImmediate(_stationIndicator!.sceneObject);
        }

        _stationIndicator = null;
    }
}
