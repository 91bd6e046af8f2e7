/*
 * Provides on/off controls, the colour themes they draw from, and small components that turn a
 * value into colours, events or a fade. The two button families choose colours through
 * ButtonVariable.Pick, where disabled outranks on and off. Several components pair a public field
 * with a private copy of the last value applied: Update compares the two and calls SetState when
 * they differ, so a plain field write takes effect at a later frame. Others have no such polling
 * and redraw only through their methods and properties. UIFade and UIColor work frame by frame
 * too, on a canvas group's alpha and on a Toggle's value.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Colour theme of an on/off control: image, background and text colours when on, off and disabled.</summary>
public sealed class ButtonVariable
{
    public Color activeImageColor = Color.white;
    /// <summary>
    /// The inactive defaults repeat the active colour at about half the alpha, so an inactive
    /// control lets its backdrop through. The disabled image defaults to the same white as the
    /// active one; only background and text turn grey.
    /// </summary>
    public Color inactiveImageColor = new(1, 1, 1, 0.5f);
    public Color disabledImageColor = Color.white;
    public Color activeBackgroundColor = new(0.109f, 0.109f, 0.109f, 1);
    public Color inactiveBackgroundColor = new(0.109f, 0.109f, 0.109f, 0.49f);
    public Color disabledBackgroundColor = new(0.5f, 0.5f, 0.5f, 1);
    public Color activeTextColor = Color.white;
    public Color inactiveTextColor = new(1, 1, 1, 0.49f);
    public Color disabledTextColor = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Colour of a target for a usable control shown on or off, or a disabled one.</summary>
    internal static Color Pick(bool usable, bool on, Color active, Color inactive, Color disabled) =>
        !usable ? disabled : on ? active : inactive;
}

/// <summary>Colour theme of a graphic: one colour when active, one when inactive.</summary>
public sealed class ColorVariable
{
    public Color activeColor = Color.white;
    public Color inactiveColor = new(1, 1, 1, 0.5f);
}

/// <summary>A whole colour block shared by several buttons.</summary>
public sealed class SharedButtonColors
{
    public ColorBlock colorBlock = ColorBlock.defaultColorBlock;
}

/// <summary>An on/off control that handles its own clicks and recolours its image, background and text.</summary>
public class DualStateButton : UiBehaviour, IPointerClickHandler
{
    public sealed class StateEvent : SceneEvent<bool>
    {
    }

    /// <summary>
    /// Starting values, copied into the private fields by Start. After that clicks and colours go
    /// by the private ones, so later changes must go through the properties, which write both.
    /// </summary>
    public bool m_interactable = true;
    public bool m_state;
    public Image? image;
    public Image? background;
    public Text? text;
    public ButtonVariable? buttonVariable;
    public bool blockState;
    public SceneEvent onClick = new();
    public StateEvent onNewState = new();
    private bool _interactable = true;
    private bool _state;

    public bool interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            m_interactable = value;
            UpdateColor();
        }
    }

    /// <summary>
    /// Setting it recolours without raising onNewState; in this class only a click raises that
    /// event.
    /// </summary>
    public bool state
    {
        get => _state;
        set
        {
            _state = value;
            m_state = value;
            UpdateColor();
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!_interactable)
        {
            return;
        }

        // A blocked state stops the flip, not the click: both events below still fire, and
        // onNewState then carries the unchanged value.
        if (!blockState)
        {
            _state = !_state;
            m_state = _state;
            UpdateColor();
        }

        // Raised after the flip, so handlers of either event already read the new state.
        onClick?.Invoke();
        onNewState?.Invoke(_state);
    }

    public void UpdateColor()
    {
        ButtonVariable? v = buttonVariable;
        // Without a theme the graphics keep the colours they have.
        if (v is null)
        {
            return;
        }

        if (image is not null)
        {
            image.color = ButtonVariable.Pick(_interactable, _state, v.activeImageColor, v.inactiveImageColor, v.disabledImageColor);
        }

        if (text is not null)
        {
            text.color = ButtonVariable.Pick(_interactable, _state, v.activeTextColor, v.inactiveTextColor, v.disabledTextColor);
        }

        if (background is not null)
        {
            background.color = ButtonVariable.Pick(_interactable, _state, v.activeBackgroundColor, v.inactiveBackgroundColor, v.disabledBackgroundColor);
        }
    }

    protected override void Start()
    {
        _interactable = m_interactable;
        _state = m_state;
        UpdateColor();
    }
}

/// <summary>
/// The interface's usual on/off button: a button whose image and text take the theme's colours for
/// the state shown; a change of state is announced unless it is forced.
/// </summary>
public class DualStateGraphicButton : UiBehaviour
{
    public sealed class BoolEvent : SceneEvent<bool>
    {
    }

    public sealed class ColorEvent : SceneEvent<Color>
    {
    }

    /// <summary>
    /// The pending value: UpdateUI copies it into _currentState, so a direct write here is adopted
    /// at the next redraw without an event. SetActive writes both, and Start overwrites this one
    /// with _currentState.
    /// </summary>
    public bool _state = true;
    public bool _currentState;
    /// <summary>
    /// Makes the colours follow _forcedUIState while the real state keeps its own value. This is a
    /// plain field, so a change shows only at the next UpdateUI.
    /// </summary>
    public bool forceUIState;
    public bool _forcedUIState = true;
    public Graphic? image;
    public Text? text;
    public ButtonVariable? buttonVariable;
    public BoolEvent onNewState = new();
    public BoolEvent onColorMode = new();
    public ColorEvent setImageColor = new();
    public ColorEvent setTextColor = new();
    public bool dontChangeColors;
    /// <summary>
    /// Cache for the button property, which looks the component up again once the cached one is no
    /// longer alive.
    /// </summary>
    private Button? _uiButton;

    public bool state
    {
        get => _currentState;
        set => SetActive(value, false);
    }

    /// <summary>The button on the same object.</summary>
    public Button? button => _uiButton.IsAlive() ? _uiButton : _uiButton = GetComponent<Button>();

    public bool forcedUIState
    {
        get => _forcedUIState;
        set
        {
            _forcedUIState = value;
            UpdateUI();
        }
    }

    /// <summary>Whether the button component is enabled and interactable.</summary>
    protected bool usable => button is { } b && b.enabled && b.interactable;

    /// <summary>The state whose colours are shown.</summary>
    protected bool shownState => forceUIState ? _forcedUIState : _currentState;

    public virtual void UpdateUI()
    {
        // Runs before the early returns, so the state is brought up to date even when no colour
        // may be changed.
        _currentState = _state;
        if (dontChangeColors)
        {
            return;
        }

        ButtonVariable? v = buttonVariable;
        if (v is null)
        {
            return;
        }

        // A missing button counts as unusable, so a control without one is drawn in the disabled
        // colours.
        bool ok = usable;
        bool on = shownState;
        if (image is not null)
        {
            SetImageColor(ButtonVariable.Pick(ok, on, v.activeImageColor, v.inactiveImageColor, v.disabledImageColor));
        }

        if (text is not null)
        {
            SetTextColor(ButtonVariable.Pick(ok, on, v.activeTextColor, v.inactiveTextColor, v.disabledTextColor));
        }
    }

    /// <summary>Makes <paramref name="active"/> the state; a forced call redraws without announcing.</summary>
    public virtual void SetActive(bool active, bool forceState)
    {
        // An unforced call with the present value ends here, with no event and no redraw. With the
        // state already true, SetActive(true, false) does nothing while SetActive(true, true)
        // repaints silently.
        if (active == _currentState && !forceState)
        {
            return;
        }

        // Both fields change before the event: handlers see the new state, and UpdateUI, which
        // copies _state over _currentState, cannot bring the old one back.
        _currentState = active;
        _state = active;
        if (!forceState)
        {
            onNewState?.Invoke(active);
        }

        // Painting comes after the event, so if a handler changes the state again, this last
        // redraw shows the final value and not the argument.
        UpdateUI();
    }

    public void SetActive(bool value) => SetActive(value, false);

    /// <summary>
    /// Passes true for forceState, so onNewState stays silent and the colours are redrawn even when
    /// the value is unchanged.
    /// </summary>
    public void SetActiveFromClick(bool value) => SetActive(value, true);

    public void InvertState() => SetActive(!state, false);

    /// <summary>Sets the button's interactable flag; the state follows it.</summary>
    public void SetInteractable(bool value)
    {
        if (button is { } b)
        {
            b.interactable = value;
        }

        SetActive(value, false);
    }

    public void SetImageColor(Color color)
    {
        if (image is not null)
        {
            image.color = color;
        }

        // Raised with or without an image when called directly. UpdateUI, however, calls this only
        // when an image is set, so its redraws reach the listeners only then.
        setImageColor?.Invoke(color);
    }

    public void SetTextColor(Color color)
    {
        if (text is not null)
        {
            text.color = color;
        }

        setTextColor?.Invoke(color);
    }

    /// <summary>
    /// Only relays the value to listeners; no state or colour changes here.
    /// </summary>
    public void SetColorMode(bool value) => onColorMode?.Invoke(value);

    public void SetFilterTitle(string title)
    {
        if (text is not null)
        {
            text.text = title;
        }
    }

    /// <summary>
    /// Forced, so the starting state is painted without being announced as a change.
    /// </summary>
    protected override void Start() => SetActive(_currentState, true);
}

/// <summary>A two-state button that also colours a background graphic.</summary>
public class DualStateGraphicButtonWithBackground : DualStateGraphicButton
{
    public Graphic? background;
    public ColorEvent setBackgroundColor = new();

    /// <summary>Whether the background is shown; none without a background.</summary>
    public bool? backgroundState
    {
        get => background is null ? null : background.sceneObject.activeSelf;
        set
        {
            // Writing null leaves the background's visibility as it is, as does any write without
            // a background.
            if (background is not null && value is bool v)
            {
                background.sceneObject.SetActive(v);
            }
        }
    }

    public override void SetActive(bool active, bool forceState)
    {
        base.SetActive(active, forceState);
        // The base call already redraws through the override below when it gets that far. This
        // second redraw matters when it returns early on an unchanged state, for example after
        // SetInteractable altered only the button's flag.
        UpdateUI();
    }

    public override void UpdateUI()
    {
        base.UpdateUI();
        if (dontChangeColors || buttonVariable is not { } v)
        {
            return;
        }

        // Called without testing for a background, so setBackgroundColor still fires and can drive
        // other graphics.
        SetBackgroundColor(ButtonVariable.Pick(usable, shownState, v.activeBackgroundColor, v.inactiveBackgroundColor, v.disabledBackgroundColor));
    }

    public void SetBackgroundColor(Color color)
    {
        if (background is not null)
        {
            background.color = color;
        }

        setBackgroundColor?.Invoke(color);
    }
}

/// <summary>An on/off value that raises events; a write of <see cref="state"/> is picked up the next frame.</summary>
public sealed class UIDualState : Behaviour
{
    /// <summary>
    /// A write is noticed by comparison, once per Update: set to true and back to false between two
    /// updates, it raises nothing.
    /// </summary>
    public bool state;
    public SceneEvent? onEvent = new();
    public SceneEvent? offEvent = new();
    public BoolValueEvent? newState = new();
    private bool _state;

    public void SetState(bool value)
    {
        // Both copies are set before the events, so the next Update finds them equal and does not
        // announce the same value twice. Calling SetState with the present value does raise the
        // events again.
        _state = value;
        state = value;
        (value ? onEvent : offEvent)?.Invoke();
        newState?.Invoke(value);
    }

    public void InvertState() => SetState(!_state);

    /// <summary>
    /// Announces the starting value even though nothing changed, so listeners begin in step with
    /// it.
    /// </summary>
    protected override void Awake() => SetState(state);

    protected override void Update()
    {
        if (state != _state)
        {
            SetState(state);
        }
    }
}

/// <summary>An on/off value shown as one of two colours on an image.</summary>
public sealed class UIDualStateColor : Behaviour
{
    public Graphic? target;
    public bool state;
    public Color onColor = Color.white;
    public Color offColor = Color.gray;
    public SceneEvent? onEvent = new();
    public SceneEvent? offEvent = new();
    private bool _state;

    public void SetState(bool value)
    {
        _state = value;
        state = value;
        // The target is optional; without one the component still raises its events. With one, the
        // colour is in place before the handlers run.
        if (target is not null)
        {
            target.color = value ? onColor : offColor;
        }

        (value ? onEvent : offEvent)?.Invoke();
    }

    protected override void Awake() => SetState(state);

    protected override void Update()
    {
        if (state != _state)
        {
            SetState(state);
        }
    }
}

/// <summary>Fades a canvas group in or out at a given speed, with completion events.</summary>
public sealed class UIFade : Behaviour
{
    public enum FadeType
    {
        In = 0,
        Out = 1,
    }

    public CanvasGroup? canvas;
    /// <summary>
    /// Alpha per second: at 2, a full fade from 0 to 1 takes about half a second.
    /// </summary>
    public float fadeInSpeed = 2f;
    public float fadeOutSpeed = 2f;
    public bool fade;
    public bool destroyAfterFade;
    public FadeType fadeType = FadeType.In;
    public SceneEvent onFadeInCompleted = new();
    public SceneEvent onFadeOutCompleted = new();

    /// <summary>
    /// Starts from the current alpha, so reversing a fade halfway continues from there without a
    /// jump. The work itself is done in Update.
    /// </summary>
    public void FadeIn()
    {
        fade = true;
        fadeType = FadeType.In;
    }

    public void FadeOut()
    {
        fade = true;
        fadeType = FadeType.Out;
    }

    public void DestroyObject() => DestroyImmediate(sceneObject);

    protected override void Update()
    {
        if (!fade || canvas is null)
        {
            return;
        }

        float dt = Time.deltaTime;
        if (fadeType == FadeType.In)
        {
            if (canvas.alpha < 1f)
            {
                // With frames of 0.016 s and a speed of 2, each step adds 0.032, so a fade from 0
                // reaches the end on the 32nd frame. Completion is reported in the frame whose
                // step reaches the bound.
                canvas.alpha += dt * fadeInSpeed;
                if (canvas.alpha >= 1f)
                {
                    Complete(onFadeInCompleted);
                }
            }
        }
        else if (canvas.alpha > 0f)
        {
            canvas.alpha -= dt * fadeOutSpeed;
            if (canvas.alpha <= 0f)
            {
                Complete(onFadeOutCompleted);
            }
        }
    }

    private void Complete(SceneEvent completed)
    {
        // Cleared before the event so that a handler can start the opposite fade; clearing it
        // afterwards would cancel that new fade.
        fade = false;
        completed?.Invoke();
        // Comes last, so the handlers run while the object still exists. It applies to fades in
        // both directions.
        if (destroyAfterFade)
        {
            DestroyObject();
        }
    }
}

/// <summary>Colours lists of images from a theme by the state of a toggle.</summary>
public sealed class UIColor : Behaviour
{
    public bool state;
    public Toggle? target;
    public ButtonVariable? buttonVariable;
    public List<Graphic> allBackground = new();
    public List<Graphic> allText = new();
    public List<Graphic> allImage = new();

    public void SetState(bool value)
    {
        // Does not write to the toggle. When a target is set and disagrees, the next Update takes
        // the toggle's value back.
        state = value;
        Refresh();
    }

    public void InvertState()
    {
        state = !state;
        Refresh();
    }

    public void Refresh()
    {
        // The state is kept even without a theme, and the next Refresh with one paints it.
        if (buttonVariable is not { } v)
        {
            return;
        }

        Paint(allBackground, state ? v.activeBackgroundColor : v.inactiveBackgroundColor);
        Paint(allText, state ? v.activeTextColor : v.inactiveTextColor);
        Paint(allImage, state ? v.activeImageColor : v.inactiveImageColor);
    }

    /// <summary>
    /// Paints at once even if the toggle already agrees with state, since the lists have not been
    /// coloured yet. Without a target nothing is painted here, and the colours wait for SetState,
    /// InvertState or Refresh.
    /// </summary>
    protected override void Awake() => FollowToggle(true);

    protected override void Update() => FollowToggle(false);

    private void FollowToggle(bool always)
    {
        if (target is null || (!always && target.isOn == state))
        {
            return;
        }

        state = target.isOn;
        Refresh();
    }

    private static void Paint(List<Graphic> graphics, Color color)
    {
        foreach (Graphic g in graphics)
        {
            // The lists may still hold graphics that have since been destroyed; those are skipped.
            if (g.IsAlive())
            {
                g.color = color;
            }
        }
    }
}

/// <summary>Colours the graphic on its object with a theme's active or inactive colour.</summary>
public sealed class UIColorElement : Behaviour
{
    public ColorVariable? colorVariable;
    public bool state = true;
    /// <summary>
    /// The last value applied. Update compares only this with state, so assigning another
    /// colorVariable shows no effect until the state changes, the component is enabled again or
    /// SetState is called.
    /// </summary>
    private bool _state;
    private Graphic? _maskableGraphic;

    public Graphic? maskableGraphic => _maskableGraphic.IsAlive() ? _maskableGraphic : _maskableGraphic = GetComponent<Graphic>();

    public void SetState(bool value)
    {
        _state = value;
        state = value;
        if (maskableGraphic is { } g && colorVariable is { } v)
        {
            g.color = value ? v.activeColor : v.inactiveColor;
        }
    }

    protected override void OnEnable() => SetState(state);

    protected override void Update()
    {
        if (state != _state)
        {
            SetState(state);
        }
    }
}

/// <summary>Raises events for a toggle's value, or for its interactable flag.</summary>
public sealed class UIToggleState : Behaviour
{
    public Toggle? toggle;
    /// <summary>
    /// Before Awake, the value wanted at the start; afterwards, the last value reported through
    /// FireEvent. With listenInteractable it stands for the toggle's interactable flag instead of
    /// its value.
    /// </summary>
    public bool isOn;
    public bool listenInteractable;
    public SceneEvent? on = new();
    public SceneEvent? off = new();

    public void FireEvent(bool value)
    {
        isOn = value;
        (value ? on : off)?.Invoke();
    }

    protected override void Awake()
    {
        if (toggle is null)
        {
            return;
        }

        if (listenInteractable)
        {
            // Here a flag that already matches raises no event at the start, unlike the value case
            // below, which announces a match.
            if (toggle.interactable != isOn)
            {
                toggle.interactable = isOn;
                FireEvent(isOn);
            }
        }
        else if (toggle.isOn == isOn)
        {
            FireEvent(isOn);
        }
        else
        {
            // This branch only writes the toggle and raises neither event itself; on and off
            // follow when FireEvent is called for the change.
            toggle.isOn = isOn;
        }
    }

    protected override void Update()
    {
        // Only the interactable flag is polled. FireEvent stores the new flag in isOn, which ends
        // the difference, so each change seen is reported once.
        if (listenInteractable && toggle is not null && toggle.interactable != isOn)
        {
            FireEvent(toggle.interactable);
        }
    }
}

/// <summary>Gives the button on its object a shared colour block.</summary>
public sealed class SharedColorsButton : Behaviour
{
    public SharedButtonColors? sharedButtonColors;

    protected override void Awake()
    {
        // Applied once, at Awake; assigning another sharedButtonColors later does not by itself
        // recolour the button.
        if (sharedButtonColors is not null && GetComponent<Button>() is { } b)
        {
            b.colors = sharedButtonColors.colorBlock;
        }
    }
}
