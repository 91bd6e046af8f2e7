/*
 * Shows the calibration offsets and the current step, and turns taps into step and axis changes. A
 * tap on a box raises its onSelect event; the panel then requests the Position or Rotation step
 * from CalibrationManager and sets the gizmo's axis. In the other direction,
 * GizmoBehaviour.onNewState makes the panel highlight the matching box, and
 * CalibrationManager.onNewStep makes each tab recolour itself. Boxes and tabs read their colours
 * from the panel's singleton, and the button methods only forward to the manager, doing nothing
 * when there is none.
 */
using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Calibration;

/// <summary>
/// The calibration panel: a tab per step, value boxes for the offset position and rotation, the
/// confirm, reset, +/- and cancel controls, in a full and a simple layout. A tap on a value box
/// chooses the step and the gizmo axis; the box of the gizmo's axis is highlighted.
/// </summary>
public sealed class UICalibration : Singleton<UICalibration>
{
    public enum CalibrationType
    {
        Position = 0,
        Rotation = 1,
    }

    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    /// <summary>
    /// Keeps a repeated OnEnable from adding the handler to the type-level event a second time,
    /// which would run the highlight twice per gizmo change.
    /// </summary>
    private bool _subscribedToGizmo;

    public Color unselectedColor { get; set; } = new(0f, 0f, 0f, 0f);

    public Color selectedColor { get; set; } = new(1f, 200f / 255f, 0f, 100f / 255f);

    public SceneObject? resetBtn { get; set; }

    public UIDualStateColor? confirmBtn { get; set; }

    public bool simpleMode { get; private set; }

    public SceneObject? fullCalibration { get; set; }

    public SceneObject? simpleCalibration { get; set; }

    public UINavigationElement? firstNavigationElement { get; set; }

    public List<UINavigationElement> allNavigationElements { get; set; } = new();

    public List<UICalibrationValue> allValues { get; set; } = new();

    public List<UICalibrationValue> allSimpleValues { get; set; } = new();

    /// <summary>
    /// Boxes added to allValues after this point stay deaf to taps until SubscribeValues runs
    /// again; repeating it is harmless because onSelect drops a handler before adding it.
    /// </summary>
    protected override void Awake() => SubscribeValues();

    protected override void OnEnable()
    {
        if (!_subscribedToGizmo)
        {
            GizmoBehaviour.onNewState += OnNewGizmoState;
            _subscribedToGizmo = true;
        }
    }

    protected override void OnDisable()
    {
        // The event belongs to the type and outlives this panel, so a handler left on it would
        // keep the panel referenced and called. Clearing the flag lets the next OnEnable subscribe
        // again.
        GizmoBehaviour.onNewState -= OnNewGizmoState;
        _subscribedToGizmo = false;
    }

    /// <summary>Subscribes to the boxes of the full layout (once each).</summary>
    public void SubscribeValues()
    {
        foreach (UICalibrationValue value in allValues)
        {
            value.onSelect += OnSelectUICalibrationValue;
        }
    }

    /// <summary>
    /// The layouts are switched before the panel itself, so it appears with the right one already
    /// chosen. The choice applies on closing too: Close passes false and so leaves the full layout
    /// as the active one.
    /// </summary>
    public void SetActive(bool state, bool simpleMode)
    {
        this.simpleMode = simpleMode;
        fullCalibration?.SetActive(!simpleMode);
        simpleCalibration?.SetActive(simpleMode);
        sceneObject.SetActive(state);
    }

    public void Open() => SetActive(true, false);

    public void Close() => SetActive(false, false);

    public void StopCalibration() => CalibrationManager.Instance?.StopCalibration();

    public void Confirm() => CalibrationManager.Instance?.Confirm();

    public void Revert() => CalibrationManager.Instance?.Revert();

    public void Add() => CalibrationManager.Instance?.Add();

    public void Sub() => CalibrationManager.Instance?.Sub();

    public void ActiveAllNavigationElements()
    {
        foreach (UINavigationElement tab in allNavigationElements)
        {
            tab.SetState(true);
        }
    }

    /// <summary>Each tab is usable exactly when it names the step class T.</summary>
    public void ActiveNavigationElement<T>() where T : ICalibrationStep
    {
        // Must be built the same way as the tabs' stepType strings: the comparison is exact and
        // includes the namespace, so a tab holding a short class name would be disabled.
        string name = typeof(T).FullName ?? typeof(T).Name;
        foreach (UINavigationElement tab in allNavigationElements)
        {
            tab.SetState(tab.stepType == name);
        }
    }

    public void SetManipulationInterface(bool state) => resetBtn?.SetActive(state);

    /// <summary>The Position boxes, two decimals.</summary>
    public void UpdateUIPosition(Vector3 v)
    {
        UpdateUIText(CalibrationType.Position, Axis.X, FormatPosition(v.X));
        UpdateUIText(CalibrationType.Position, Axis.Y, FormatPosition(v.Y));
        UpdateUIText(CalibrationType.Position, Axis.Z, FormatPosition(v.Z));
    }

    /// <summary>The Rotation boxes, wrapped, one decimal.</summary>
    public void UpdateUIRotation(Vector3 v)
    {
        UpdateUIText(CalibrationType.Rotation, Axis.X, FormatRotation(v.X));
        UpdateUIText(CalibrationType.Rotation, Axis.Y, FormatRotation(v.Y));
        UpdateUIText(CalibrationType.Rotation, Axis.Z, FormatRotation(v.Z));
    }

    /// <summary>
    /// The third argument is half of the last decimal shown: −0.004 is below 0.005 and reads as
    /// zero, while −0.006 reads as −0.01.
    /// </summary>
    public static string FormatPosition(float value) => Format(value, "0.00", 0.005f);

    /// <summary>
    /// Wrapping comes before the zero test, so an angle just under a full turn also reads as zero:
    /// 359.97 becomes about −0.03, which is below 0.05.
    /// </summary>
    public static string FormatRotation(float value) => Format(WrapAngle(value), "0.0", 0.05f);

    /// <summary>Into (−360, 180]: 190 gives −170, 540 gives 180, −190 stays −190.</summary>
    public static float WrapAngle(float a)
    {
        // The remainder keeps the sign of a, so r lies strictly between −360 and 360 and only the
        // part above 180 needs shifting; −725 gives −5, and 359 gives −1.
        float r = a % 360f;
        return r > 180f ? r - 360f : r;
    }

    public void UpdateUIText(CalibrationType type, Axis axis, string text)
    {
        // Both layouts are written whichever is visible, so switching between them needs no
        // refresh. A layout without a box for this type and axis is skipped.
        if (GetUIValue(type, axis, allValues) is { } full)
        {
            full.text = text;
        }

        if (GetUIValue(type, axis, allSimpleValues) is { } simple)
        {
            simple.text = text;
        }
    }

    /// <summary>
    /// With duplicate boxes for the same type and axis, only the first in the list is found; with
    /// no match the result is null.
    /// </summary>
    public UICalibrationValue? GetUIValue(CalibrationType type, Axis axis, List<UICalibrationValue> list) =>
        list.FirstOrDefault(v => v.type == type && v.axis == axis);

    /// <summary>Only the full layout's boxes lose their highlight.</summary>
    public void ResetAllUIValuesBackground()
    {
        foreach (UICalibrationValue value in allValues)
        {
            value.SetBackgroundSelected(false);
        }
    }

    public void SetUIValueBackgroundSelected(CalibrationType type, Axis axis, bool state)
    {
        GetUIValue(type, axis, allValues)?.SetBackgroundSelected(state);
        GetUIValue(type, axis, allSimpleValues)?.SetBackgroundSelected(state);
    }

    /// <summary>
    /// States other than the three axes fall back to X, so the caller gets a valid axis for any
    /// gizmo state.
    /// </summary>
    public static Axis ConvertGizmoState(GizmoBehaviour.State state) => state switch
    {
        GizmoBehaviour.State.Up => Axis.Y,
        GizmoBehaviour.State.Right => Axis.X,
        GizmoBehaviour.State.Forward => Axis.Z,
        _ => Axis.X,
    };

    public static GizmoBehaviour.State ConvertGizmoState(Axis axis) => axis switch
    {
        Axis.X => GizmoBehaviour.State.Right,
        Axis.Y => GizmoBehaviour.State.Up,
        _ => GizmoBehaviour.State.Forward,
    };

    public void OnNewGizmoState(GizmoBehaviour.State gizmoState)
    {
        // Clearing comes before the step is examined, so a gizmo change outside the two offset
        // steps leaves no full-layout box highlighted. In CalibrationStep3, the Up state then
        // highlights the Rotation Y box.
        ResetAllUIValuesBackground();
        CalibrationType type;
        switch (CalibrationManager.currentState)
        {
            case CalibrationStep2:
                type = CalibrationType.Position;
                break;
            case CalibrationStep3:
                type = CalibrationType.Rotation;
                break;
            default:
                return;
        }

        SetUIValueBackgroundSelected(type, ConvertGizmoState(gizmoState), true);
    }

    public void OnSelectUICalibrationValue(UICalibrationValue box)
    {
        // Without a picked object there is nothing to offset, so the tap is dropped before any
        // step or gizmo change.
        if (ICalibrationStep.goSelected is null || CalibrationManager.Instance is not { } manager)
        {
            return;
        }

        // The step is requested only when it differs from the current one, so tapping Y after X
        // within the same step just moves the gizmo axis and does not enter the step again.
        if (box.type == CalibrationType.Position && CalibrationManager.currentState is not CalibrationStep2)
        {
            manager.SetStep<CalibrationStep2>();
        }
        else if (box.type == CalibrationType.Rotation && CalibrationManager.currentState is not CalibrationStep3)
        {
            manager.SetStep<CalibrationStep3>();
        }

        // Comes after the step request because OnNewGizmoState picks the Position or Rotation row
        // from the current step; setting the axis first could highlight a box of the step being
        // left.
        manager.gizmo?.SetState(ConvertGizmoState(box.axis));
    }

    private static string Format(float value, string format, float half)
    {
        // a value that rounds to zero reads 0, never −0
        if (MathF.Abs(value) < half)
        {
            value = 0f;
        }

        // Uses the user's culture, so the decimal separator may be a comma; code reading a box
        // back must parse it with the same culture.
        return value.ToString(format, CultureInfo.CurrentCulture);
    }
}

/// <summary>One value box of the calibration panel.</summary>
public sealed class UICalibrationValue : Behaviour
{
    /// <summary>
    /// Holds the last text assigned, so the box can still be read while its label is missing or
    /// destroyed. A label attached later does not receive it until text is set again.
    /// </summary>
    private string _text = string.Empty;
    private OnSelectEventHandler? _onSelect;

    public delegate void OnSelectEventHandler(UICalibrationValue value);

    public UICalibration.CalibrationType type { get; set; }

    public UICalibration.Axis axis { get; set; }

    public Image? background { get; set; }

    public Text? uiValue { get; set; }

    public bool canBeSelected { get; set; } = true;

    public bool backgroundSelected { get; private set; }

    public string text
    {
        get => uiValue.IsAlive() ? uiValue.text : _text;
        set
        {
            _text = value ?? string.Empty;
            if (uiValue.IsAlive())
            {
                uiValue.text = _text;
            }
        }
    }

    /// <summary>A handler is never subscribed twice.</summary>
    public event OnSelectEventHandler? onSelect
    {
        add
        {
            // Removing a handler that is not present does nothing, so this pair leaves exactly one
            // subscription however often the same handler is added.
            _onSelect -= value;
            _onSelect += value;
        }

        remove => _onSelect -= value;
    }

    public void Select()
    {
        // Turning canBeSelected off blocks only the tap; the box still shows values and can still
        // be highlighted.
        if (canBeSelected && _onSelect is not null)
        {
            _onSelect(this);
        }
    }

    public void SetBackgroundSelected(bool value)
    {
        backgroundSelected = value;
        UICalibration? panel = UICalibration.Instance;
        if (background.IsAlive())
        {
            // The literal colours apply when no panel instance exists and repeat the defaults of
            // selectedColor and unselectedColor; change both places together.
            background.color = value ? panel?.selectedColor ?? new Color(1f, 200f / 255f, 0f, 100f / 255f) : panel?.unselectedColor ?? new Color(0f, 0f, 0f, 0f);
        }
    }
}

/// <summary>One step tab of the calibration panel.</summary>
public sealed class UINavigationElement : Behaviour
{
    private List<UIColorElement> _allColorElements = new();
    private bool _subscribed;

    public Image? background { get; set; }

    public Button? button { get; set; }

    public Text? text { get; set; }

    public bool _state { get; private set; } = true;

    /// <summary>Full type name of the step class the tab selects.</summary>
    public string stepType { get; set; } = string.Empty;

    /// <summary>The tab's step is the current one.</summary>
    public bool selected { get; private set; }

    protected override void Awake()
    {
        // Collected once, so colour elements added under the tab later do not follow SetState.
        _allColorElements = sceneObject.GetComponentsInChildren<UIColorElement>(false);
        if (!_subscribed)
        {
            CalibrationManager.onNewStep += OnNewStep;
            _subscribed = true;
        }

        // SetState calls made before Awake found an empty element list and could only store the
        // state and set the button, so the stored state is applied again here.
        SetState(_state);
        // The current step may have been entered before this tab subscribed, so it is read once by
        // hand instead of waiting for the next event.
        OnNewStep(CalibrationManager.currentState);
    }

    protected override void OnDestroy()
    {
        // Unsubscribing happens on destroy rather than on disable, so a hidden tab keeps following
        // step changes and is up to date when shown again.
        CalibrationManager.onNewStep -= OnNewStep;
        _subscribed = false;
    }

    public void SetState(bool value)
    {
        _state = value;
        foreach (UIColorElement element in _allColorElements)
        {
            if (element.IsAlive())
            {
                element.SetState(value);
            }
        }

        if (button.IsAlive())
        {
            button.interactable = value;
        }
    }

    /// <summary>Asks for the step class the tab names.</summary>
    public void OnClick() => CalibrationManager.Instance?.SetStepType(typeof(ICalibrationStep).Assembly.GetType(stepType, false));

    public void OnNewStep(ICalibrationStep? step)
    {
        // Compares the exact runtime type, so a subclass of the named step does not select the
        // tab, and neither does a null step. The flag is updated even when there is no background
        // or panel to colour.
        selected = step is not null && step.GetType().FullName == stepType;
        UICalibration? panel = UICalibration.Instance;
        if (background.IsAlive() && panel is not null)
        {
            background.color = selected ? panel.selectedColor : panel.unselectedColor;
        }
    }
}

/// <summary>The hide-model button of the calibration panel: the picked surface stays visible and hittable.</summary>
public sealed class UIHideModel : Behaviour
{
    private DualStateGraphicButton? _dualStateGraphicButton;

    private Model? _model => Model.Instance;

    protected override void Awake() => _dualStateGraphicButton = GetComponent<DualStateGraphicButton>();

    protected override void Update()
    {
        // The button's state is the inverse of the model's visibility, so equal values mean they
        // disagree. Checking on each update also catches a model shown or hidden by other code:
        // isShow true with state true sets the button to false.
        if (_model is { } m && _dualStateGraphicButton.IsAlive() && m.isShow == _dualStateGraphicButton.state)
        {
            _dualStateGraphicButton.SetActive(!m.isShow, true);
        }
    }

    public void Hide(bool value)
    {
        // Must come first: the lines below restore the picked surface, and hiding the model after
        // them could hide it again.
        _model?.Show(!value);
        // A selected element takes precedence and refreshes its own components; the plain object
        // is used only when there is no element.
        if (ICalibrationStep.elementSelected is { } element)
        {
            element.UpdateComponents(true);
        }
        else if (ICalibrationStep.goSelected is { } go)
        {
            // Every renderer found is switched on, including any that were off before the model
            // was hidden; their earlier states are not kept.
            foreach (Renderer r in go.sceneObject.GetComponentsInChildren<Renderer>(true))
            {
                r.enabled = true;
            }

            foreach (Collider c in go.sceneObject.GetComponentsInChildren<Collider>(true))
            {
                c.enabled = true;
            }
        }
    }
}

/// <summary>The calibration control.</summary>
public sealed class UICalibrationButton : Behaviour
{
    public void StartCalibration() => CalibrationManager.Instance?.StartCalibration();
}
