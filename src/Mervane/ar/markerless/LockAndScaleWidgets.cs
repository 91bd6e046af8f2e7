/*
 * Keeps the lock and scale widgets in step with the application state and the model. On the lock
 * side, ARManager and SiteLock.locked are the source: widgets listen to them, and the toggle sends
 * its request to ARManager.Lock. On the scale side, UIScaleButton writes the model root's scale
 * and also watches it in Update, so that outside changes reach currentScale too. UIScaleSetValue
 * buttons add themselves to its list when they start, which decides the presets it can select, and
 * light up by comparing their own value with currentScale at each onCurrentScaleChanged.
 */
using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Corner = Mervane.AR.CornerHelpers.Corner;

namespace Mervane.AR;

/// <summary>Shows its object only while the AR view of a locked model (or the MR AR state) is on screen.</summary>
public sealed class LockBehaviour : Behaviour
{
    private ARManager? _ar;

    protected override void Awake()
    {
        StateManager.onCurrentStateTypechanged += OnStateType;
        _ar = ARManager.Instance;
        if (_ar is not null)
        {
            _ar.onNewState += OnARState;
        }

        CornerManager.onCornerSelected += OnCorner;
        ARManager.onLock += OnLock;
        // Starts hidden whatever the state is; the first of the four events makes the decision.
        sceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnStateType;
        if (_ar.IsAlive())
        {
            _ar!.onNewState -= OnARState;
        }

        CornerManager.onCornerSelected -= OnCorner;
        ARManager.onLock -= OnLock;
    }

    /// <summary>Whether the object is to be shown now.</summary>
    public static bool ShouldShow(StateReflection.StateType type, ARManager.State state, bool locked) =>
        type == StateReflection.StateType.MRState && state switch
        {
            ARManager.State.MR => true,
            ARManager.State.Ready or ARManager.State.AR or ARManager.State.Markerless => locked,
            _ => false,
        };

    /// <summary>
    /// A missing manager reads as None or Off, and both give hidden. In MRState, Ready shows the
    /// object only when locked, while MR shows it unlocked as well.
    /// </summary>
    public void Decide() => sceneObject.SetActive(ShouldShow(
        StateManager.Instance?.currentStateType ?? StateReflection.StateType.None,
        ARManager.Instance?.state ?? ARManager.State.Off,
        ARManager.isLock));

    private void OnStateType(StateReflection.StateType _) => Decide();

    private void OnARState(ARManager.State _) => Decide();

    /// <summary>
    /// The corner plays no part in ShouldShow; its change merely prompts a new decision.
    /// </summary>
    private void OnCorner(Corner? _) => Decide();

    private void OnLock(bool _) => Decide();
}

/// <summary>
/// Turns the lock into events: on when locked, off when unlocked, then the state; at each enabling with the
/// lock as it is, then at each change (while disabled too, unless <see cref="useOnDisable"/>).
/// </summary>
public sealed class LockStateHandler : Behaviour
{
    /// <summary>
    /// Read in OnDisable alone, so a change takes effect the next time the object is disabled.
    /// </summary>
    public bool useOnDisable { get; set; }

    public BoolValueEvent? onLock { get; set; } = new();

    public SceneEvent? onEvent { get; set; } = new();

    public SceneEvent? offEvent { get; set; } = new();

    protected override void OnEnable() => SiteLock.locked.Subscribe(this, Apply);

    protected override void OnDisable()
    {
        if (useOnDisable)
        {
            SiteLock.locked.Unsubscribe(Apply);
        }
    }

    private void Apply(bool state)
    {
        (state ? onEvent : offEvent)?.Invoke();
        onLock?.Invoke(state);
    }
}

/// <summary>The lock toggle: mirrors whether the model may be and is locked.</summary>
public sealed class UIARLock : Behaviour
{
    public sealed class LockEvent : SceneEvent<bool>
    {
    }

    public bool isLock { get; private set; }

    public bool canLock { get; private set; }

    public LockEvent onCanLock { get; } = new();

    public LockEvent onLock { get; } = new();

    /// <summary>
    /// Sends a request and leaves isLock alone; that follows when SiteLock.locked reports a value.
    /// </summary>
    public void ToggleLock(bool value) => ARManager.Instance?.Lock(value);

    protected override void OnEnable()
    {
        OnCanLock(ARManager.canLock);
        ARManager.onCanLock += OnCanLock;
        SiteLock.locked.Subscribe(this, OnLock);
    }

    protected override void OnDisable() => Unregister();

    protected override void OnDestroy() => Unregister();

    /// <summary>
    /// Runs from both OnDisable and OnDestroy, so it has to bear a second call; removing an absent
    /// handler from an event does nothing.
    /// </summary>
    private void Unregister()
    {
        ARManager.onCanLock -= OnCanLock;
        SiteLock.locked.Unsubscribe(OnLock);
    }

    private void OnCanLock(bool value)
    {
        // Stored before the event is raised, so a listener that reads canLock sees the new value.
        canLock = value;
        onCanLock.Invoke(value);
    }

    private void OnLock(bool value)
    {
        isLock = value;
        onLock.Invoke(value);
    }
}

/// <summary>The model's display scale: presets or a typed value; back to 1 in the viewer and before a lock.</summary>
public sealed class UIScaleButton : Singleton<UIScaleButton>
{
    public const string AskText = "Entrez la valeur du zoom (exemple : 0,5 pour une maquette deux fois plus petite ou 3 pour une maquette trois fois plus grande)";

    public const string FormatText = "La valeur n'est pas dans le bon format. Merci de n'entrer que des chiffres et/ou une virgule";

    /// <summary>
    /// Each preset is the scale in hundredths: Scale05 is 50, for 0.5. ScaleCustom must stay 0, the
    /// enum's default, because PresetOf relies on FirstOrDefault returning it when nothing matches.
    /// </summary>
    public enum ScaleValue
    {
        ScaleCustom = 0,
        Scale001 = 1,
        Scale01 = 10,
        Scale02 = 20,
        Scale05 = 50,
        Scale1 = 100,
        Scale2 = 200,
        Scale5 = 500,
    }

    public delegate void OnNewScale();

    /// <summary>
    /// True once Awake has attached the handlers, so OnDestroy detaches them only if they were
    /// attached.
    /// </summary>
    private bool _subscribed;

    public ScaleValue currentScale { get; private set; } = ScaleValue.Scale1;

    public ScaleValue defaultScale { get; set; } = ScaleValue.Scale1;

    /// <summary>Raised on every <see cref="SetScale(ScaleValue, bool)"/>; never empty.</summary>
    public event OnNewScale onCurrentScaleChanged = static () => { };

    public List<UIScaleSetValue> uiScaleSetValues { get; } = new();

    /// <summary>The model root's scale (x) last seen or applied.</summary>
    public float previousModelScale { get; private set; }

    protected override void Awake()
    {
        currentScale = defaultScale;
        // A custom default leaves the model's scale alone; previousModelScale is then still 0, and
        // the first Update that finds a model with another scale picks the matching choice.
        if (defaultScale != ScaleValue.ScaleCustom)
        {
            ApplyModelScale(ModelScaleOf(defaultScale));
        }

        StateManager.onCurrentStateTypechanged += OnStateType;
        ARManager.onCanLock += OnCanLock;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed)
        {
            StateManager.onCurrentStateTypechanged -= OnStateType;
            ARManager.onCanLock -= OnCanLock;
            _subscribed = false;
        }
    }

    /// <summary>An outside change of the model's scale selects the matching preset, else the custom choice.</summary>
    protected override void Update()
    {
        if (Model.Instance is not { } model)
        {
            return;
        }

        float scale = model.transform.localScale.X;
        // Exact comparison works because ApplyModelScale records the same float it writes, so the
        // widget's own changes are not taken for outside ones. A typed 0.5 therefore keeps the
        // custom choice selected, while 0.5 set from elsewhere selects Scale05 if it has a button.
        if (scale != previousModelScale)
        {
            previousModelScale = scale;
            SelectMatchingPreset();
        }
    }

    public void SetScale(ScaleValue scaleValue) => SetScale(scaleValue, true);

    /// <summary>
    /// The event is raised even when the value is unchanged, and before the model is scaled, so
    /// listeners should read currentScale and not the model. With askCustomScale false, ScaleCustom
    /// changes the selection and nothing else.
    /// </summary>
    public void SetScale(ScaleValue scaleValue, bool askCustomScale)
    {
        currentScale = scaleValue;
        onCurrentScaleChanged();
        if (scaleValue != ScaleValue.ScaleCustom)
        {
            ApplyModelScale(ModelScaleOf(scaleValue));
        }
        else if (askCustomScale)
        {
            AskScale();
        }
    }

    /// <summary>
    /// Applies one factor to all three axes. The value is recorded even without a model, so a model
    /// that appears later with a different scale is noticed by Update.
    /// </summary>
    public void ApplyModelScale(float scale)
    {
        previousModelScale = scale;
        if (Model.Instance is { } model)
        {
            model.transform.localScale = new System.Numerics.Vector3(scale);
        }
    }

    public void AskScale()
    {
        UIPopup? popup = UIPopup.Instance;
        if (popup is null)
        {
            return;
        }

        popup.ShowTextInput(CornerManager.Localized(AskText), OnAnswer, CornerManager.Localized("OK"), CornerManager.Localized("Annuler"));
    }

    private void OnAnswer(string? text)
    {
        UIPopup? popup = UIPopup.Instance;
        // A null answer closes the popup and keeps the model's scale as it was.
        if (text is null)
        {
            popup?.Hide();
            return;
        }

        // "0,5" gives 0.5, but "1.000,5" becomes "1.000.5" and does not parse.
        if (!TryParseNumber(text, out float value))
        {
            // no number at all: back to the real size
            Log.Error("Can't parse value '" + text + "'");
            ApplyModelScale(1f);
            popup?.Hide();
            return;
        }

        // Text that parses but cannot be a scale, such as 0 or -2, leaves the model untouched. The
        // popup stays open on this path to show the format message, whose answer asks again.
        if (!float.IsFinite(value) || value <= 0)
        {
            Log.Error("Scale value out of range: '" + text + "'");
            popup?.Show(CornerManager.Localized(FormatText), UIPopup.TypeInformation.OK, _ => AskScale(), string.Empty, string.Empty, false);
            return;
        }

        ApplyModelScale(value);
        popup?.Hide();
    }

    /// <summary>A decimal with a comma or a point as its separator, without grouping.</summary>
    public static bool TryParseNumber(string text, out float value) =>
        float.TryParse((text ?? string.Empty).Trim().Replace(',', '.'), NumberStyles.Float & ~NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);

    /// <summary>A typed scale the widget applies: a number, finite and above 0.</summary>
    public static bool TryParseScale(string text, out float value) => TryParseNumber(text, out value) && float.IsFinite(value) && value > 0;

    /// <summary>The preset value equals the model scale in hundredths, rounded to 3 decimals, then truncated.</summary>
    public static bool CheckModelScale(ScaleValue scaleValue, float modelScale) =>
        (int)scaleValue == (int)Math.Truncate(Math.Round((double)(modelScale * 100f), 3));

    public void UpdateScaleButtons() => SelectMatchingPreset();

    private void SelectMatchingPreset()
    {
        // Works on previousModelScale. A scale of 1.004 gives 100.4, truncated to 100, and so
        // still counts as Scale1; 1.5 gives 150 and matches no preset.
        UIScaleSetValue? match = uiScaleSetValues.FirstOrDefault(p => p.scaleToApply != ScaleValue.ScaleCustom && CheckModelScale(p.scaleToApply, previousModelScale));
        // Once buttons are registered, only their presets can be selected: scale 2 without a
        // Scale2 button becomes ScaleCustom. With no buttons, all the enum's presets are tried.
        ScaleValue next = match?.scaleToApply ?? (uiScaleSetValues.Count == 0 ? PresetOf(previousModelScale) : ScaleValue.ScaleCustom);
        if (next != currentScale)
        {
            currentScale = next;
            onCurrentScaleChanged();
        }
    }

    private static ScaleValue PresetOf(float scale) =>
        Enum.GetValues<ScaleValue>().FirstOrDefault(v => v != ScaleValue.ScaleCustom && CheckModelScale(v, scale));

    /// <summary>
    /// ScaleCustom would give 0 and collapse the model, so callers must rule it out first, as Awake
    /// and SetScale do.
    /// </summary>
    public static float ModelScaleOf(ScaleValue value) => (int)value / 100f;

    private void OnStateType(StateReflection.StateType type)
    {
        if (type == StateReflection.StateType.ViewerState)
        {
            SetScale(ScaleValue.Scale1, true);
        }
    }

    private void OnCanLock(bool value)
    {
        // Covers typed scales too, as they leave currentScale at ScaleCustom. At Scale1 nothing is
        // done and no event is raised.
        if (value && currentScale != ScaleValue.Scale1)
        {
            SetScale(ScaleValue.Scale1, true);
        }
    }
}

/// <summary>One preset button of the scale widget.</summary>
public sealed class UIScaleSetValue : Behaviour
{
    private UIScaleButton? _widget;

    public UIScaleButton.ScaleValue scaleToApply { get; set; } = UIScaleButton.ScaleValue.Scale1;

    public DualStateGraphicButton? button { get; private set; }

    protected override void Start()
    {
        button = GetComponent<DualStateGraphicButton>();
        if (button is not null)
        {
            button.forceUIState = true;
        }

        _widget = UIScaleButton.Instance;
        if (_widget is not null)
        {
            _widget.onCurrentScaleChanged += OnScaleChanged;
            _widget.uiScaleSetValues.Add(this);
            // Matching runs again because this button adds a preset: a scale that counted as
            // custom until now may have its button here.
            _widget.UpdateScaleButtons();
        }

        // UpdateScaleButtons raises the event only if the choice changes, so the button's first
        // look is set directly.
        OnScaleChanged();
    }

    protected override void OnDestroy()
    {
        if (_widget.IsAlive())
        {
            _widget!.onCurrentScaleChanged -= OnScaleChanged;
            // Left in the list, a destroyed button's preset could still be matched.
            _widget.uiScaleSetValues.Remove(this);
        }
    }

    /// <summary>
    /// A button set to ScaleCustom opens the question for a typed value.
    /// </summary>
    public void SetScale() => UIScaleButton.Instance?.SetScale(scaleToApply, true);

    public void OnScaleChanged()
    {
        if (button is not null && UIScaleButton.Instance is { } widget)
        {
            button.forcedUIState = scaleToApply == widget.currentScale;
        }
    }
}
