/*
 * Turns pointer and selection events into a visual state, and builds buttons and toggles on it.
 * The event methods of Selectable record flags and call UpdateTransition, which derives the state,
 * compares it with the last one shown and fades the target graphic. Button passes a left click on
 * to its listeners. Toggle and ToggleGroup work as a pair: a toggle that goes on tells its group,
 * and the group switches the others off through SetFromGroup. An override of an event method must
 * call its base, or the flags go stale.
 */
namespace Mervane.Engine.Ui;

/// <summary>Colours a selectable shows in each of its states.</summary>
public readonly record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color selectedColor, Color disabledColor, float colorMultiplier, float fadeDuration)
{
    public static ColorBlock defaultColorBlock => new(
        Color.white,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f),
        1f,
        0.1f);
}

/// <summary>
/// The values start at 0, which leaves -1 free in Selectable as the mark for "nothing shown yet".
/// </summary>
public enum SelectionState
{
    Normal = 0,
    Highlighted = 1,
    Pressed = 2,
    Selected = 3,
    Disabled = 4,
}

public enum Transition
{
    None = 0,
    ColorTint = 1,
}

/// <summary>
/// Base of the controls the pointer works: interactable or not (canvas groups above count),
/// a state from the pointer and the selection, and a colour tint of the target graphic for
/// each state.
/// </summary>
public class Selectable : UiBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private SelectionState _shown = (SelectionState)(-1);
    private ColorBlock _colors = ColorBlock.defaultColorBlock;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value)
            {
                _interactable = value;
                if (!value)
                {
                    // Forgets a press in progress, so a control made interactable again before the
                    // pointer is released does not come back as Pressed.
                    isPointerDown = false;
                }

                UpdateTransition(false);
            }
        }
    }

    public Transition transition { get; set; } = Transition.ColorTint;

    /// <summary>The state colours; a new block is shown at once for the current state.</summary>
    public ColorBlock colors
    {
        get => _colors;
        set
        {
            if (_colors == value)
            {
                return;
            }

            _colors = value;
            // Without this reset UpdateTransition would see an unchanged state and skip the new
            // colours. An inactive control picks them up in OnEnable.
            _shown = (SelectionState)(-1);
            if (isActiveAndEnabled)
            {
                UpdateTransition(false);
            }
        }
    }

    /// <summary>The graphic the state colours tint (the object's own graphic by default).</summary>
    public Graphic? targetGraphic { get; set; }

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    public bool hasSelection { get; private set; }

    /// <summary>
    /// The first match wins: a control that is pressed, selected and hovered reports Pressed, then
    /// Selected after the release. Hover does not show on a selected control.
    /// </summary>
    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }

            if (isPointerDown)
            {
                return SelectionState.Pressed;
            }

            if (hasSelection)
            {
                return SelectionState.Selected;
            }

            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        UpdateTransition(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        UpdateTransition(false);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }

        // Set before the selection changes, so that an OnSelect arriving during the next call
        // already finds the Pressed state.
        isPointerDown = true;
        EventSystem.current?.SetSelectedSceneObject(sceneObject);
        UpdateTransition(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        isPointerDown = false;
        UpdateTransition(false);
    }

    public virtual void OnSelect()
    {
        hasSelection = true;
        UpdateTransition(false);
    }

    public virtual void OnDeselect()
    {
        hasSelection = false;
        UpdateTransition(false);
    }

    /// <summary>Makes this the selected object.</summary>
    public virtual void Select() => EventSystem.current?.SetSelectedSceneObject(sceneObject);

    /// <summary>
    /// A graphic assigned before Awake is kept; the lookup on the control's own object just fills
    /// an empty slot.
    /// </summary>
    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => UpdateTransition(true);

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        // Lets the next OnEnable apply the state afresh even if it equals the last one, since the
        // tint is taken back to white below.
        _shown = (SelectionState)(-1);
        if (transition == Transition.ColorTint)
        {
            targetGraphic?.CrossFadeColor(Color.white, 0f);
        }
    }

    /// <summary>
    /// A canvas group above can change the answer of IsInteractable without calling this control,
    /// so the state is checked each frame. An unchanged state costs no new fade.
    /// </summary>
    protected override void Update() => UpdateTransition(false);

    /// <summary>Applies the state's colour when the state changed.</summary>
    protected void UpdateTransition(bool instant)
    {
        SelectionState state = currentSelectionState;
        if (state == _shown)
        {
            return;
        }

        // Recorded even when no tint follows, so the target graphic should be in place before the
        // control is enabled; one assigned later is first coloured at the next change of state.
        _shown = state;
        if (transition != Transition.ColorTint || targetGraphic is null)
        {
            return;
        }

        ColorBlock cb = colors;
        Color c = state switch
        {
            SelectionState.Highlighted => cb.highlightedColor,
            SelectionState.Pressed => cb.pressedColor,
            SelectionState.Selected => cb.selectedColor,
            SelectionState.Disabled => cb.disabledColor,
            _ => cb.normalColor,
        };
        Color tinted = c * cb.colorMultiplier;
        // The alpha is capped at 1 because a multiplier above 1 could push it over. Without a
        // current world the colour is set with no fade.
        targetGraphic.CrossFadeColor(tinted.WithAlpha(Math.Min(1f, tinted.a)), instant || !World.HasCurrent ? 0f : cb.fadeDuration);
    }
}

/// <summary>A control that reports a click.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public SceneEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || eventData.button != PointerButton.Left || !IsActive())
        {
            return;
        }

        Press();
    }

    /// <summary>Clicks the button from code (what a tap does).</summary>
    public void Press()
    {
        // Needed besides the test in OnPointerClick, because code can call Press directly on a
        // disabled button.
        if (!IsActive())
        {
            return;
        }

        onClick.Invoke();
    }

    private bool IsActive() => isActiveAndEnabled && IsInteractable();
}

/// <summary>An on/off control; in a group, at most one member is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public SceneEvent<bool> onValueChanged { get; } = new();

    /// <summary>Shown while on (a check mark, a knob).</summary>
    public Graphic? graphic { get; set; }

    /// <summary>Optional graphic shown while off.</summary>
    public Graphic? offGraphic { get; set; }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that is already on then
            // switches off the new group's other members.
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
            {
                _group?.NotifyToggleOn(this);
            }
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || eventData.button != PointerButton.Left || !isActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        // A click cannot switch off the lit member of such a group, which would leave none on.
        // Code that sets isOn to false is not held to this.
        if (_isOn && _group is not null && !_group.allowSwitchOff)
        {
            return;
        }

        isOn = !_isOn;
    }

    internal void SetFromGroup(bool value) => Set(value, true, fromGroup: true);

    protected override void OnEnable()
    {
        // Set returns early for an unchanged value, so a toggle that starts off gets its graphics
        // brought in line here.
        base.OnEnable();
        ShowState();
    }

    private void Set(bool value, bool notify, bool fromGroup = false)
    {
        // Also ends the exchange with the group: a member that is already off returns without an
        // event.
        if (_isOn == value)
        {
            return;
        }

        // Stored before the group is told. If A is on and B is clicked, B is marked on, A goes off
        // and raises false, then B shows itself and raises true. SetIsOnWithoutNotify silences B's
        // event but not A's.
        _isOn = value;
        if (value && !fromGroup)
        {
            _group?.NotifyToggleOn(this);
        }

        ShowState();
        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowState()
    {
        Show(graphic, _isOn);
        Show(offGraphic, !_isOn);
    }

    /// <summary>A graphic on its own object shows or hides with its object (its children too).</summary>
    private void Show(Graphic? g, bool visible)
    {
        if (g is null || g.IsDestroyed)
        {
            return;
        }

        // Deactivating the toggle's own object would switch off the toggle with it, so there the
        // graphic alone is disabled.
        if (ReferenceEquals(g.sceneObject, sceneObject))
        {
            g.enabled = visible;
        }
        else
        {
            g.sceneObject.SetActive(visible);
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : UiBehaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> toggles => _toggles;

    /// <summary>
    /// The first one on in order of joining, or null when none is.
    /// </summary>
    public Toggle? ActiveToggle() => _toggles.FirstOrDefault(static t => t.isOn);

    public void SetAllTogglesOff()
    {
        // Walks a copy, since a listener may move a toggle to another group and so change the list
        // during the loop. allowSwitchOff is not consulted.
        foreach (Toggle t in _toggles.ToArray())
        {
            t.SetFromGroup(false);
        }
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t))
        {
            _toggles.Add(t);
        }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (t != on && t.isOn)
            {
                t.SetFromGroup(false);
            }
        }
    }
}
