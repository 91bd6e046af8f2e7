using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.AR;

/// <summary>Base of the check-lists: the tracking-quality mark, refreshed when enabled and every frame.</summary>
public abstract class IStepPanelUI : Behaviour
{
    /// <summary>One line: the tick shown when its step is done, the cross otherwise.</summary>
    public sealed class StepElement
    {
        public SceneObject? check { get; set; }

        public SceneObject? notCheck { get; set; }

        public void SetState(bool state)
        {
            if (check is not null && check.activeSelf != state)
            {
                check.SetActive(state);
            }

            if (notCheck is not null && notCheck.activeSelf == state)
            {
                notCheck.SetActive(!state);
            }
        }
    }

    public Image? trackingQuality { get; set; }

    /// <summary>The tracking state in words (optional): what the mark's colour means.</summary>
    public Text? trackingText { get; set; }

    public const string TrackingGoodText = "Suivi AR : bon";

    public const string TrackingLimitedText = "Suivi AR limité : bougez lentement";

    public const string TrackingLostText = "Suivi AR perdu, recherche en cours…";

    public Color goodTracking { get; set; } = new(0.2f, 0.8f, 0.3f, 1f);

    public Color badTracking { get; set; } = new(0.9f, 0.25f, 0.2f, 1f);

    /// <summary>Good or bad: since the lock while locked, now otherwise.</summary>
    public Color currentTrackingQuality
    {
        get
        {
            if (ARManager.isLock)
            {
                ARManager? ar = ARManager.Instance;
                if (ar is null || ar.excessiveMotionReached)
                {
                    return badTracking;
                }

                return ar.lowerTrackingState == TrackingState.Tracking ? goodTracking : badTracking;
            }

            return ARManager.trackingState == TrackingState.Tracking ? goodTracking : badTracking;
        }
    }

    // the ground and placement lines follow the flow's progress, caught up on when shown
    protected override void OnEnable()
    {
        MarkerlessManager.groundDetection.Subscribe(this, OnGroundDetection);
        MarkerlessManager.modelPlacement.Subscribe(this, OnModelPlacement);
        Refresh();
    }

    protected override void OnDisable()
    {
        MarkerlessManager.groundDetection.Unsubscribe(OnGroundDetection);
        MarkerlessManager.modelPlacement.Unsubscribe(OnModelPlacement);
    }

    protected override void Update() => Refresh();

    public virtual void Refresh()
    {
        Color wanted = currentTrackingQuality;
        if (trackingQuality is not null && trackingQuality.color != wanted)
        {
            trackingQuality.color = wanted;
        }

        if (trackingText is not null)
        {
            string words = CornerManager.Localized(TrackingWords(ARManager.trackingState));
            if (trackingText.text != words)
            {
                trackingText.text = words;
            }
        }
    }

    /// <summary>The ground validated or not, for a check-list with a ground line.</summary>
    protected virtual void OnGroundDetection(bool done)
    {
    }

    /// <summary>The placement confirmed or not, for a check-list with a placement line.</summary>
    protected virtual void OnModelPlacement(bool done)
    {
    }

    /// <summary>What the tracking state means for the user.</summary>
    public static string TrackingWords(TrackingState state) => state switch
    {
        TrackingState.Tracking => TrackingGoodText,
        TrackingState.Limited => TrackingLimitedText,
        _ => TrackingLostText,
    };
}

/// <summary>The corner check-list: corner chosen, ground detected, model placed.</summary>
public sealed class CornerStepPanelUI : IStepPanelUI
{
    public StepElement selectAngle { get; set; } = new();

    public StepElement groundDetection { get; set; } = new();

    public StepElement modelPlacement { get; set; } = new();

    public override void Refresh()
    {
        base.Refresh();
        selectAngle.SetState(CornerManager.selectedCorner is not null);
    }

    protected override void OnGroundDetection(bool done) => groundDetection.SetState(done);

    protected override void OnModelPlacement(bool done) => modelPlacement.SetState(done);
}

/// <summary>The station check-list: ground detected, model placed, model oriented on the station.</summary>
public sealed class StationStepPanelUI : IStepPanelUI
{
    public StepElement groundDetection { get; set; } = new();

    public StepElement modelPlacement { get; set; } = new();

    public StepElement modelOrientation { get; set; } = new();

    public override void Refresh()
    {
        base.Refresh();
        modelOrientation.SetState(Calibration.StationsManager.calibrationDone);
    }

    protected override void OnGroundDetection(bool done) => groundDetection.SetState(done);

    protected override void OnModelPlacement(bool done) => modelPlacement.SetState(done);
}

/// <summary>The container of the check-lists, with the rescan of the ground.</summary>
public sealed class StepPanelUI : Behaviour
{
    public IStepPanelUI? cornerStepPanelUI { get; set; }

    public IStepPanelUI? stationStepPanelUI { get; set; }

    public void SetActive(bool value)
    {
        bool corner = CornerManager.selectedCorner is not null;
        bool station = Calibration.StationsManager.currentStation is not null;
        if (value && (corner || station))
        {
            cornerStepPanelUI?.sceneObject.SetActive(corner);
            stationStepPanelUI?.sceneObject.SetActive(station);
            sceneObject.SetActive(true);
        }
        else
        {
            sceneObject.SetActive(false);
        }
    }

    public void RescanGround() => MarkerlessManager.Instance?.RescanGround();
}
