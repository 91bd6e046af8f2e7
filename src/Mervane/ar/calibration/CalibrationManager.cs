/*
 * Drives a calibration from start to close. StartCalibration saves the model's pose, switches the
 * app into calibration mode and applies a step; from then on input goes to the current step, which
 * itself asks for the next step or for the close. CloseCalibration undoes the set-up in order and
 * reports the offsets, and StopCalibration also restores the saved pose. The current step and the
 * event subscribers are kept per world in WorldStatics, while the gizmo, the saved pose and the
 * step list belong to the manager instance. Two small handler behaviours turn the events into
 * configured actions.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.Calibration;

/// <summary>
/// Runs the manual calibration: starts and stops the wizard, owns the gizmo, hands taps, drags
/// and +/- presses to the current step and announces the offsets reached when it closes.
/// </summary>
public sealed class CalibrationManager : Singleton<CalibrationManager>
{
    public delegate void StateEventHandler(bool started);

    public delegate void StepEventHandler(ICalibrationStep? step);

    /// <summary>
    /// Raised on cancel as well as on confirm, with the offsets passed either way, so a subscriber
    /// must test confirmCalibration before it uses them.
    /// </summary>
    public delegate void CloseCalibrationEventHandler(bool confirmCalibration, Vector3 offsetPos, Quaternion offsetRot);

    /// <summary>
    /// Selection mode to return to when the calibration ends; written only by SetStarted.
    /// </summary>
    private SelectionManager.SelectionModes _selectionMode = SelectionManager.SelectionModes.Selection;
    private List<ICalibrationStep> _allCalibrationStep = new();
    private GizmoBehaviour? _gizmo;

    public static event StateEventHandler? onNewState
    {
        add => W.onNewState += value;
        remove => W.onNewState -= value;
    }

    public static event StepEventHandler? onNewStep
    {
        add => W.onNewStep += value;
        remove => W.onNewStep -= value;
    }

    public static event CloseCalibrationEventHandler? onCloseCalibration
    {
        add => W.onCloseCalibration += value;
        remove => W.onCloseCalibration -= value;
    }

    /// <summary>The current step, or none.</summary>
    public static ICalibrationStep? currentState => W._currentStep.IsAlive() ? W._currentStep : null;

    /// <summary>Starts the station calibration instead of the full wizard when set (a selected calibration anchor).</summary>
    public static Func<bool>? stationCalibration
    {
        get => W.stationCalibration;
        set => W.stationCalibration = value;
    }

    public bool isStarted { get; private set; }

    public UICalibration? uiCalibration { get; set; }

    /// <summary>The drag listeners active only during a calibration.</summary>
    public SceneObject? gestureListeners { get; set; }

    public Template? gizmoTemplate { get; set; }

    /// <summary>
    /// Pose of the model root read at the start and put back by StopCalibration; without a model at
    /// the start the earlier values stay.
    /// </summary>
    public Vector3 originalPos { get; private set; }

    public Quaternion originalRot { get; private set; } = Quaternion.Identity;

    public IReadOnlyList<ICalibrationStep> allCalibrationStep => _allCalibrationStep;

    /// <summary>The live gizmo, made on first read.</summary>
    public GizmoBehaviour? gizmo
    {
        // Reading this can create an object and log an error, so use hasGizmo for a plain test. It
        // gives null when there is no calibration reference or no template.
        get
        {
            if (!_gizmo.IsAlive())
            {
                CreateGizmo();
            }

            return _gizmo.IsAlive() ? _gizmo : null;
        }
    }

    internal bool hasGizmo => _gizmo.IsAlive();

    protected override void Awake()
    {
        StateManager.onCurrentStateTypechanged += OnCurrentStateTypechanged;
        if (Instance != this)
        {
            Log.Error("Can't init singleton !");
        }

        // Inactive steps are included. CalibrationRig adds the step objects while the holder is
        // still inactive, so they exist by the time this runs; a step added later is not found by
        // SetStep<T> or SetStepType.
        _allCalibrationStep = sceneObject.GetComponentsInChildren<ICalibrationStep>(true).ToList();
        HideAllCalbirationStep();
        // Puts interface, gestures and selection mode into the idle state, and already raises
        // onNewState with false.
        SetStarted(false, false);
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnCurrentStateTypechanged;
        base.OnDestroy();
    }

    /// <summary>The calibration control: the station's rotation step when an anchor is selected, else the wizard from step 1.</summary>
    public void StartCalibration()
    {
        if (stationCalibration?.Invoke() == true)
        {
            // The step is applied first, which shows the gizmo with its current axis; the next
            // line then switches to Up, so the turn is about the vertical.
            StartCalibration<CalibrationStep3>(false);
            gizmo?.SetState(GizmoBehaviour.State.Up);
            uiCalibration?.firstNavigationElement?.SetState(false);
            return;
        }

        uiCalibration?.firstNavigationElement?.SetState(true);
        StartCalibration<CalibrationStep1>(false);
    }

    public void StartCalibration<T>(bool simpleMode) where T : ICalibrationStep
    {
        // Must come before the step is applied, because a step may move the model and Cancel needs
        // the pose from before that.
        if (Model.Instance?.transform is { } root)
        {
            originalPos = root.position;
            originalRot = root.rotation;
        }

        SetStarted(true, simpleMode);
        SetStep<T>();
    }

    /// <summary>Sets the frames on a point with stored offsets applied, then starts at the given step.</summary>
    public void StartCalibration<T>(Transform? target, Vector3 point, Vector3 normal, Vector3 offsetPos, Vector3 offsetRot) where T : ICalibrationStep
    {
        // The frames have to be set before the step's Apply runs. The pose for Cancel is read
        // after this call, so any move made here is part of what Cancel returns to.
        ICalibrationStep.InitCalibration(target, point, normal, offsetPos, offsetRot);
        StartCalibration<T>(false);
    }

    /// <summary>Cancel: closes unconfirmed and puts the model root back where it was at the start.</summary>
    public void StopCalibration()
    {
        // Subscribers of onCloseCalibration run inside this call, before the model root is moved
        // back.
        CloseCalibration(false);
        if (Model.Instance?.transform is { } root)
        {
            root.SetPositionAndRotation(originalPos, originalRot);
        }
    }

    public void ValidateCalibration() => CloseCalibration(true);

    public void CloseCalibration(bool confirmCalibration)
    {
        // The step is stopped while it is still current, then the gizmo goes, then the step is
        // cleared. By the time onCloseCalibration is raised, isStarted is false and currentState
        // is null.
        currentState?.StopCalibration();
        DestroyGizmo();
        SetStep(null);
        SetStarted(false, false);
        Model.Instance?.Show(true, false, false);
        W.onCloseCalibration?.Invoke(confirmCalibration, ICalibrationStep.offsetPos, ICalibrationStep.offsetRot);
    }

    public void SetStep(ICalibrationStep? step)
    {
        // The old step is deactivated before the new one is applied, so its OnDisable clean-up
        // cannot undo what the new step sets up. Passing null only clears the current step and
        // announces that.
        if (currentState is { } old)
        {
            old.SetActive(false);
        }

        // Set before Apply, so code called from there already sees the new step as current;
        // subscribers hear of it only after Apply has finished.
        W._currentStep = step;
        step?.Apply();
        W.onNewStep?.Invoke(step);
    }

    /// <summary>The collected step of exactly that class.</summary>
    public void SetStepType(Type? stepType)
    {
        ICalibrationStep? step = stepType is null ? null : _allCalibrationStep.FirstOrDefault(s => s.GetType() == stepType);
        if (step is null)
        {
            Log.Error("Can't find calibration step !");
            return;
        }

        SetStep(step);
    }

    public void SetStep<T>() where T : ICalibrationStep
    {
        // Takes the first collected step that is a T, derived classes included, whereas
        // SetStepType wants the exact class. If none matches, the current step stays.
        ICalibrationStep? step = _allCalibrationStep.FirstOrDefault(s => s is T);
        if (step is null)
        {
            Log.Error("Can't find calibration step !");
            return;
        }

        SetStep(step);
    }

    public void Confirm()
    {
        if (currentState is not { } step)
        {
            Log.Error("Can't find current state !");
            return;
        }

        // The order of the wizard lives in the steps: each one's Confirm picks its successor or
        // closes.
        step.Confirm();
    }

    public void Revert()
    {
        if (currentState is not { } step)
        {
            Log.Error("Can't find current state !");
            return;
        }

        step.Revert();
    }

    public void Add() => currentState?.Add();

    public void Sub() => currentState?.Sub();

    /// <summary>A tap hit in the Calibration selection mode.</summary>
    public void OnHit(RaycastHit hit) => currentState?.OnHit(hit);

    public void OnTranslateStarted(Vector2 drag) => currentState?.OnTranslateStarted(drag);

    public void OnTranslate(Vector2 drag) => currentState?.OnTranslate(drag);

    public void OnTranslateCompleted(Vector2 drag) => currentState?.OnTranslateCompleted(drag);

    public void CreateGizmo()
    {
        // Removes the former gizmo first, so repeated calls leave at most one.
        DestroyGizmo();
        if (ICalibrationStep.calibrationRef is not { } reference)
        {
            Log.Error("Can't find calbiration ref !");
            return;
        }

        if (gizmoTemplate is null)
        {
            return;
        }

        // Created under the reference with a zero local pose to take over its position and
        // rotation, then moved beside it with the world pose kept. As a sibling, it is not carried
        // along when the reference alone moves.
        SceneObject gizmoObject = gizmoTemplate.Instantiate(reference);
        gizmoObject.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        gizmoObject.transform.SetParent(reference.parent, true);
        _gizmo = gizmoObject.GetComponent<GizmoBehaviour>();
    }

    public void DestroyGizmo()
    {
        if (!_gizmo.IsAlive())
        {
            _gizmo = null;
            return;
        }

        uiCalibration?.ResetAllUIValuesBackground();
        // Destroyed at once rather than at the end of the frame, so a gizmo created right
        // afterwards does not coexist with the old one.
        EngineObject.DestroyImmediate(_gizmo.sceneObject);
        _gizmo = null;
    }

    private void SetStarted(bool value, bool simpleMode)
    {
        isStarted = value;
        UIManager.Instance?.SetAppInterfaceVisibility(!value);
        uiCalibration?.SetActive(value, simpleMode);
        gestureListeners?.SetActive(value);
        ARManager.Instance?.ActiveGestureListener(!value);
        SelectionManager? selection = SelectionManager.Instance;
        if (selection is not null)
        {
            // Remembers the mode only when it is not already Calibration. Starting from Selection
            // stores Selection; a second start without a close sees Calibration and keeps the
            // stored Selection, so closing still returns there.
            if (value && selection.currentSelectionMode != SelectionManager.SelectionModes.Calibration)
            {
                _selectionMode = selection.currentSelectionMode;
            }

            selection.SetSelectionMode(value ? SelectionManager.SelectionModes.Calibration : _selectionMode);
        }

        // Raised last, when interface, gestures and selection mode have already been switched, and
        // also when the value has not changed.
        W.onNewState?.Invoke(isStarted);
    }

    private void HideAllCalbirationStep()
    {
        foreach (ICalibrationStep step in _allCalibrationStep)
        {
            step.SetActive(false);
        }
    }

    private void OnCurrentStateTypechanged(StateReflection.StateType stateType)
    {
        // A change of application state while calibrating counts as a cancel, whatever the new
        // state is.
        if (isStarted)
        {
            StopCalibration();
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>
    /// Kept per world and not per instance, so the static events accept subscribers before a
    /// manager exists.
    /// </summary>
    private sealed class WorldStatics
    {
        public StateEventHandler? onNewState;
        public StepEventHandler? onNewStep;
        public CloseCalibrationEventHandler? onCloseCalibration;
        public ICalibrationStep? _currentStep;
        public Func<bool>? stationCalibration;
    }
}

/// <summary>Runs one action when a calibration starts and another when it ends.</summary>
public sealed class CalibrationStateHandler : Behaviour
{
    public Action? on { get; set; }

    public Action? off { get; set; }

    protected override void OnEnable()
    {
        // Subscribes, then catches up with the present state, so one of the two actions is due at
        // every enable; no manager counts as not started.
        CalibrationManager.onNewState += OnNewState;
        OnNewState(CalibrationManager.Instance?.isStarted ?? false);
    }

    protected override void OnDisable() => CalibrationManager.onNewState -= OnNewState;

    /// <summary>
    /// Removing a handler that OnDisable has already removed does nothing, so both may run.
    /// </summary>
    protected override void OnDestroy() => CalibrationManager.onNewState -= OnNewState;

    private void OnNewState(bool started) => (started ? on : off)?.Invoke();
}

/// <summary>Runs one action while the current step is one of a list of step classes, another otherwise.</summary>
public sealed class CalibrationStepHandler : Behaviour
{
    /// <summary>Full type names of the step classes.</summary>
    public List<string> allStepType { get; set; } = new();

    public Action? containStep { get; set; }

    public Action? notContainStep { get; set; }

    protected override void OnEnable()
    {
        CalibrationManager.onNewStep += OnNewStep;
        // Without a current step neither action runs on enabling; notContainStep then waits for
        // the next announcement.
        if (CalibrationManager.currentState is { } step)
        {
            OnNewStep(step);
        }
    }

    protected override void OnDisable() => CalibrationManager.onNewStep -= OnNewStep;

    protected override void OnDestroy() => CalibrationManager.onNewStep -= OnNewStep;

    private void OnNewStep(ICalibrationStep? step)
    {
        // The namespace is part of the match, as in "Mervane.Calibration.CalibrationStep2"; a bare
        // class name does not match. The null announced at closing leads to notContainStep.
        if (step is not null && allStepType.Contains(step.GetType().FullName ?? string.Empty))
        {
            containStep?.Invoke();
        }
        else
        {
            notContainStep?.Invoke();
        }
    }
}
