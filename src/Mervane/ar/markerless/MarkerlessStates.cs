using System.Globalization;
using System.Numerics;
using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>
/// Base of the flow's states: while active it takes the relayed gestures and the AR state changes,
/// suspends the tap modes and the modules panel, and shows header messages. One AR hit is shared by
/// all states: ground detection leaves there the hit on the ground the user validated.
/// </summary>
public abstract class IMarkerlessState : IState
{
    /// <summary>The latest screen-centre hit copied by ground detection.</summary>
    public static ARRaycastHit? arRaycastHit { get => W.arRaycastHit; set => W.arRaycastHit = value; }

    public bool isActive { get; private set; }

    protected SelectionManager.SelectionModes _currentSelectionMode { get; set; } = SelectionManager.SelectionModes.None;

    protected static Model? _model => Model.Instance;

    public override void OnEnter()
    {
        isActive = true;
        MarkerlessManager.OnTapEvent += OnTap;
        MarkerlessManager.OnTranslateEvent += OnTranslate;
        MarkerlessManager.OnRotateEvent += OnRotate;
        if (ARManager.Instance is { } ar)
        {
            ar.onNewState -= OnNewARState;
            ar.onNewState += OnNewARState;
        }

        SelectionManager? selection = SelectionManager.Instance;
        _currentSelectionMode = selection?.currentSelectionMode ?? SelectionManager.SelectionModes.None;
        UIModules.Instance?.SetActive(false);
        selection?.SetSelectionMode(SelectionManager.SelectionModes.None);
    }

    public override void OnExit()
    {
        isActive = false;
        MarkerlessManager.OnTapEvent -= OnTap;
        MarkerlessManager.OnTranslateEvent -= OnTranslate;
        MarkerlessManager.OnRotateEvent -= OnRotate;
        if (ARManager.Instance is { } ar)
        {
            ar.onNewState -= OnNewARState;
        }

        UIModules.Instance?.SetActive(true);
        SelectionManager.Instance?.SetSelectionMode(_currentSelectionMode);
    }

    public virtual void OnTap(Vector2 position)
    {
    }

    public virtual void OnTranslate(Vector2 delta)
    {
    }

    public virtual void OnRotate(float delta)
    {
    }

    public virtual void OnNewARState(ARManager.State state)
    {
    }

    /// <summary>One header message that stays until it is hidden; each call replaces the one shown.</summary>
    public static void ShowMessage(string text)
    {
        NotificationManager? notifications = NotificationManager.Instance;
        if (notifications is null)
        {
            return;
        }

        notifications.HideAllMessageNotification();
        notifications.ShowMessage(new Notification(Notification.NotificationType.Header, text, secondsToShow: 0));
    }

    protected static void HideMessages() => NotificationManager.Instance?.HideAllMessageNotification();

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public ARRaycastHit? arRaycastHit;
    }
}

/// <summary>The state in which the user scans the floor, reads the device's height above it and taps to validate it.</summary>
public sealed class GroundDetection : IMarkerlessState
{
    public enum MessageState
    {
        None = 0,
        ScanTheGround = 1,
        CanContinue = 2,
    }

    private bool _canContinue;
    private DistanceIndicator? _distanceIndicator;
    private MessageState _messageState;

    public Template? distanceIndicatorTemplate { get; set; }

    public float lerpSpeed { get; set; } = 4f;

    public bool canContinue => _canContinue;

    public MessageState messageState => _messageState;

    public DistanceIndicator? distanceIndicator => _distanceIndicator.IsAlive() ? _distanceIndicator : null;

    /// <summary>The scan guidance as the scene words it for its road (near the station, or near the corner).</summary>
    public string groundDetectionText { get; set; } = StationScanText;

    public const string StationScanText = "Scannez le sol à proximité de la station";

    public const string CornerScanText = "Scannez le sol à proximité de l'angle";

    private string _msgGroundDetection => CornerManager.Localized(groundDetectionText);

    private static string _msgContinue => CornerManager.Localized("Touchez l'écran pour valider le sol");

    public override void OnEnter()
    {
        base.OnEnter();
        _messageState = MessageState.None;
        _canContinue = false;
        _model?.Reset();
        _model?.Show(false);
        ARManager.isLock = false;
        Calibration.StationsManager.calibrationDone = false;
        if (ARManager.Instance is { } ar)
        {
            if (ARManager.isStarted)
            {
                ar.ResetSession();
                ar.SetState(ARManager.State.Searching);
            }
            else
            {
                ar.StartAR();
            }
        }

        MarkerlessManager.groundDetectionDone = false;
        MarkerlessManager.modelPlacementDone = false;
        ARDetectionController? detection = ARDetectionController.Instance;
        detection?.SetPointCloudDetection(true, true);
        detection?.SetPlaneDetection(true, true);
        detection?.LockARPlane(null);
    }

    public override void OnExit()
    {
        base.OnExit();
        DestroyLabel();
        HideMessages();
    }

    protected override void LateUpdate()
    {
        if (!isActive)
        {
            return;
        }

        ARManager? ar = ARManager.Instance;
        if (ar is null || ar.state != ARManager.State.Ready)
        {
            DestroyLabel();
            // the guidance stays while the tracking searches: the user goes on scanning
            if (_messageState == MessageState.None)
            {
                _messageState = MessageState.ScanTheGround;
                ShowMessage(_msgGroundDetection);
            }

            return;
        }

        arRaycastHit = ar.automaticHitTestResult;
        if (_distanceIndicator is null || !_distanceIndicator.IsAlive())
        {
            _distanceIndicator = null;
            if (distanceIndicatorTemplate is not null && UIManager.Instance?.UIParent is { } root && root.IsAlive())
            {
                SceneObject label = distanceIndicatorTemplate.Instantiate(root.transform);
                label.transform.SetSiblingIndex(1);
                _distanceIndicator = label.GetComponent<DistanceIndicator>();
            }
        }

        Camera? cam = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (arRaycastHit is { } hit && cam is not null)
        {
            if (_distanceIndicator?.transform is RectTransform rect)
            {
                Vector3 screen = cam.WorldToScreenPoint(hit.pose.position);
                Vector2 now = rect.anchoredPosition;
                rect.anchoredPosition = Vector2.Lerp(now, new Vector2(screen.X, screen.Y), Math.Clamp(Time.deltaTime * lerpSpeed, 0f, 1f));
            }

            Vector3 normal = Vector3.Transform(Vector3.UnitY, hit.pose.rotation);
            float height = Vector3.Dot(cam.transform.position - hit.pose.position, normal);
            if (_distanceIndicator?.uiText is { } text)
            {
                text.text = GroundHeightText(height);
            }
        }

        MessageState next = MessageState.ScanTheGround;
        _canContinue = false;
        // the tap keeps the plane under the screen centre: only one the user is shown can be validated,
        // for the placement finds the ground only on a plane that is shown
        ARDetectionController? detection = ARDetectionController.Instance;
        if (detection?.PlaneIsVisible(PlaneAlignment.HorizontalUp) == true && arRaycastHit is { } centre && detection.PlaneIsShown(centre.trackableId))
        {
            next = MessageState.CanContinue;
            _canContinue = ARManager.groundPlaneFinded;
        }

        if (next == _messageState)
        {
            return;
        }

        _messageState = next;
        ShowMessage(next == MessageState.ScanTheGround ? _msgGroundDetection : _msgGroundDetection + "\n" + _msgContinue);
    }

    /// <summary>"Hauteur du sol: " with the signed height in two decimals and "m".</summary>
    public static string GroundHeightText(float height) =>
        CornerManager.Localized("Hauteur du sol: ") + height.ToString("0.00", CultureInfo.InvariantCulture) + "m";

    public override void OnTap(Vector2 position)
    {
        if (!_canContinue)
        {
            return;
        }

        ARDetectionController.Instance?.LockARPlane(ARManager.Instance?.automaticHitTestResult?.trackableId);
        MarkerlessManager.groundDetectionDone = true;
        NextState();
    }

    public override void OnNewARState(ARManager.State state)
    {
        if (ARManager.Instance?.state != ARManager.State.Ready)
        {
            // the searching hint takes the screen for a moment; the guidance comes back at the next frame
            HideMessages();
            _messageState = MessageState.None;
        }
    }

    private void DestroyLabel()
    {
        if (_distanceIndicator is not null && _distanceIndicator.IsAlive())
        {
            DestroyImmediate(_distanceIndicator.sceneObject);
        }

        _distanceIndicator = null;
    }
}
