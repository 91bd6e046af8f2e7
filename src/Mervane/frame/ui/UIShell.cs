/*
 * Runs the shell's start visibility, tool bar, expandable side-menu options, main panel and tabs.
 * A click on an option's background button reaches ToggleOpen, which closes the other open options
 * when needed and then leaves sizes, colours, events and content to ToggleOpenForced. Options take
 * their colours and the list of their siblings from the OptionsManager instance. Their sizes, like
 * the tab lists of SubPanel, sit in objects fetched through WorldRegistry for the current world.
 * Tabs register themselves in Awake, and their Start and Click rely on those lists being filled.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Holder of the interface's root, of the application interface panel, of the shared date picker and of the start-visibility list.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    /// <summary>An object of the root with whether it is shown at start.</summary>
    public readonly struct UIElement : IEquatable<UIElement>
    {
        /// <summary>The object's own active flag when it exists, else <paramref name="activeAtStart"/>.</summary>
        public UIElement(SceneObject? sceneObject, bool activeAtStart)
        {
            this.sceneObject = sceneObject;
            // The argument counts only when the object is missing or dead; a live object's own
            // flag wins. Use Keeping to store a flag that differs from it.
            this.activeAtStart = sceneObject.IsAlive() ? sceneObject.activeSelf : activeAtStart;
        }

        /// <summary>
        /// Goes through the constructor above, so a live object's flag is read again: copying an
        /// entry with flag true whose object is now inactive gives false. Plain assignment keeps
        /// the stored flag.
        /// </summary>
        public UIElement(UIElement other)
            : this(other.sceneObject, other.activeAtStart)
        {
        }

        public SceneObject? sceneObject { get; }

        public bool activeAtStart { get; }

        /// <summary>
        /// The reversed parameter order gives this constructor a signature of its own; it stores
        /// the flag without asking the object.
        /// </summary>
        private UIElement(bool flag, SceneObject o)
        {
            sceneObject = o;
            activeAtStart = flag;
        }

        /// <summary>The same object with a given flag, whatever the object's own flag.</summary>
        internal static UIElement Keeping(SceneObject o, bool flag) => new(flag, o);

        public bool Equals(UIElement other) => ReferenceEquals(sceneObject, other.sceneObject) && activeAtStart == other.activeAtStart;

        public override bool Equals(object? obj) => obj is UIElement e && Equals(e);

        /// <summary>
        /// Built from the same two values that Equals compares; an entry without an object
        /// contributes 0.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(sceneObject?.InstanceId ?? 0, activeAtStart);

        public static bool operator ==(UIElement left, UIElement right) => left.Equals(right);

        public static bool operator !=(UIElement left, UIElement right) => !left.Equals(right);
    }

    public DatePicker? datePicker;
    public SceneObject? UIParent;
    public RectTransform? appInterface;
    public List<UIElement> uiElements = new();

    protected override void Awake()
    {
        // Applies the stored flags, whatever state the objects have on waking; dead entries are
        // skipped.
        foreach (UIElement e in uiElements)
        {
            if (e.sceneObject.IsAlive())
            {
                e.sceneObject.SetActive(e.activeAtStart);
            }
        }
    }

    /// <summary>Rebuilds the list from the root's direct children: known children keep their flag, new ones take their current one.</summary>
    public void mergeHierarchy()
    {
        if (!UIParent.IsAlive())
        {
            uiElements.Clear();
            return;
        }

        var merged = new List<UIElement>();
        Transform root = UIParent.transform;
        for (int i = 0; i < root.childCount; i++)
        {
            SceneObject child = root.GetChild(i).sceneObject;
            // Matching is by reference against the old list, and the result follows child order.
            // With an old list of A:false and the children B (active), A (active), the new list is
            // B:true, A:false. Entries that are no longer direct children drop out.
            int known = uiElements.FindIndex(e => ReferenceEquals(e.sceneObject, child));
            merged.Add(known >= 0 ? UIElement.Keeping(child, uiElements[known].activeAtStart) : new UIElement(child, child.activeSelf));
        }

        uiElements = merged;
    }

    /// <summary>Every child of the root is listed with its current flag.</summary>
    public void SetCurrentHierarchy()
    {
        // With the list emptied first, the merge finds no known child, so each one takes its
        // current flag instead of a remembered one.
        uiElements.Clear();
        mergeHierarchy();
    }

    public void SetAppInterfaceVisibility(bool visible) => appInterface?.sceneObject.SetActive(visible);
}

/// <summary>The modules panel.</summary>
public sealed class UIModules : Singleton<UIModules>
{
    public void SetActive(bool active) => sceneObject.SetActive(active);
}

/// <summary>The tool bar; in the no-server mode it hides or disables the tools that need the platform.</summary>
public sealed class ToolsManager : Singleton<ToolsManager>
{
    /// <summary>
    /// True leaves the tools in place but unusable; false hands them to a ShowOnUnplugged
    /// component.
    /// </summary>
    public bool disableButtonsInsteadOfHide;
    public List<SceneObject> toolsToHideIfUnplugged = new();

    public void SetActive(bool active) => sceneObject.SetActive(active);

    protected override void Start()
    {
        // The mode is read once, here; a later change of the flag does not alter the tools through
        // this method.
        if (!ShellFeeds.unplugged)
        {
            return;
        }

        foreach (SceneObject tool in toolsToHideIfUnplugged)
        {
            if (!tool.IsAlive())
            {
                continue;
            }

            if (disableButtonsInsteadOfHide)
            {
                foreach (DualStateGraphicButton b in tool.GetComponentsInChildren<DualStateGraphicButton>(true))
                {
                    b.SetInteractable(false);
                    b.SetActive(false, true);
                    // The inner button is optional, so it is switched off only where one exists.
                    if (b.button is { } button)
                    {
                        button.enabled = false;
                    }
                }
            }
            else
            {
                tool.AddComponent<ShowOnUnplugged>().invert = true;
            }
        }
    }
}

/// <summary>The side menu's expandable option buttons and their colours.</summary>
public sealed class OptionsManager : Singleton<OptionsManager>
{
    /// <summary>
    /// These four look like plain statics but forward to the current world's object, so a value set
    /// here belongs to that world.
    /// </summary>
    public static float openedWidth { get => W.openedWidth; set => W.openedWidth = value; }
    public static float closedWidth { get => W.closedWidth; set => W.closedWidth = value; }
    public static int subButtonsHeight { get => W.subButtonsHeight; set => W.subButtonsHeight = value; }
    public static int backgroundClosedHeight { get => W.backgroundClosedHeight; set => W.backgroundClosedHeight = value; }

    public SceneObject? optionsContainer;
    /// <summary>
    /// The "#" is stripped and six digits leave alpha at 1. 5A is 90, so each channel becomes
    /// 90/255, about 0.353. A changed colour shows at an option's next UpdateColors.
    /// </summary>
    public Color openedColor = ColorExtensions.HexToColor("#5A5A5A");
    public Color closedColor = ColorExtensions.HexToColor("#434343");
    public Color openedIconColor = ColorExtensions.HexToColor("#FFFFFF");
    public Color closedIconColor = ColorExtensions.HexToColor("#808080");
    public List<OptionButton> options = new();

    public void InitOptionButtons(bool setOpenSize)
    {
        // A live container replaces the list with the options found under it; without one, the
        // entries already in the list are initialised.
        if (optionsContainer.IsAlive())
        {
            options = optionsContainer.GetComponentsInChildren<OptionButton>(true);
        }

        foreach (OptionButton option in options)
        {
            option.InitOptionButton(setOpenSize);
        }
    }

    protected override void Start()
    {
        // In the no-server mode the whole menu is hidden and its options are not initialised from
        // here.
        if (ShellFeeds.unplugged)
        {
            optionsContainer?.SetActive(false);
            return;
        }

        InitOptionButtons(false);
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public float openedWidth = 220.0f;
        public float closedWidth = 50.0f;
        public int subButtonsHeight = 80;
        /// <summary>
        /// Used directly as the bottom offset of a closed background, so it carries its own sign,
        /// while subButtonsHeight is positive and negated where it serves as an offset.
        /// </summary>
        public int backgroundClosedHeight = -5;
    }
}

/// <summary>One expandable button of the side menu: a background button that opens a row of sub-buttons.</summary>
public sealed class OptionButton : UiBehaviour
{
    public sealed class ButtonEvent : SceneEvent<bool>
    {
    }

    public RectTransform? optionButtonRect;
    public Button? backgroundButton;
    public RectTransform? backgroundImageRect;
    public RectTransform? buttonSize;
    public Image? backgroundImage;
    public Text? backgroundText;
    public Graphic? iconImage;
    public SceneObject? content;
    /// <summary>
    /// Changes only in ToggleOpenForced, which keeps sizes, colours and content in step with it.
    /// </summary>
    public bool isOpen { get; private set; }
    /// <summary>
    /// Raised with the new state unless the change is silent; openSizeChanged is the one to use
    /// when silent changes matter too.
    /// </summary>
    public ButtonEvent onNewState = new();

    /// <summary>Raised on every open or close, silent ones too, before the menu lays itself out again: the room the option takes follows it.</summary>
    public event Action<bool>? openSizeChanged;
    public ContentSizeFitter? contentSizeFitter;

    /// <summary>
    /// Can run more than once for an option, from the menu's initialisation and from the option's
    /// own Start, so each step has to bear repeating.
    /// </summary>
    public void InitOptionButton(bool setOpenSize)
    {
        optionButtonRect = transform as RectTransform;
        contentSizeFitter = GetComponentInParent<ContentSizeFitter>(true);
        buttonSize = content?.transform as RectTransform;
        // Leaving here means no click listener is attached. Start still calls ToggleOpenForced
        // afterwards, which copes with the missing parts through its null checks.
        if (backgroundButton is null || content is null || iconImage is null || contentSizeFitter is null)
        {
            Log.Error("This script is not correctly initialised", this);
            return;
        }

        backgroundImage = backgroundButton.GetComponent<Image>();
        backgroundImageRect = backgroundImage?.rectTransform;
        backgroundText = backgroundButton.GetComponentInChildren<Text>(true);
        // Removing before adding keeps a single listener after repeated initialisation. With two,
        // one click would open the option and close it again.
        backgroundButton.onClick.RemoveListener(ToggleOpen);
        backgroundButton.onClick.AddListener(ToggleOpen);
        // Gives the open dimensions without touching isOpen, so the colours set below still follow
        // the real state. With the default height of 80, both bottoms go to -80.
        if (setOpenSize)
        {
            optionButtonRect?.SetSizeWithCurrentAnchors(Axis.Horizontal, openedWidthValue);
            SetBottom(backgroundImageRect, -OptionsManager.subButtonsHeight);
            SetBottom(buttonSize, -OptionsManager.subButtonsHeight);
            buttonSize?.SetSizeWithCurrentAnchors(Axis.Vertical, OptionsManager.subButtonsHeight);
            Relayout();
        }

        UpdateColors();
    }

    public void ToggleOpenForced(bool? forcedState = null, bool? silentEvents = null)
    {
        // A null state toggles. The rest runs even when the state stays the same, so forcing a
        // closed option closed still raises its events.
        isOpen = forcedState ?? !isOpen;
        optionButtonRect?.SetSizeWithCurrentAnchors(Axis.Horizontal, isOpen ? openedWidthValue : OptionsManager.closedWidth);
        // With the defaults, an open option is 220 wide with its background bottom at -80; a
        // closed one is 50 wide with the bottom at -5.
        SetBottom(backgroundImageRect, isOpen ? -OptionsManager.subButtonsHeight : OptionsManager.backgroundClosedHeight);
        openSizeChanged?.Invoke(isOpen);
        Relayout();
        backgroundText?.sceneObject.SetActive(isOpen);
        UpdateColors();
        // Only an explicit true silences this event; null counts as not silent.
        if (silentEvents != true)
        {
            onNewState?.Invoke(isOpen);
        }

        // Comes after the events, so on a real change their handlers still find the content in its
        // previous active state.
        content?.SetActive(isOpen);
    }

    /// <summary>The click on the option: toggles it; opening it closes the option open before (one at a time).</summary>
    public void ToggleOpen()
    {
        // Needed only when this option is about to open; closing it leaves the others alone.
        if (!isOpen)
        {
            CloseOthers();
        }

        ToggleOpenForced(null, false);
    }

    /// <summary>Closes, without their events, the other options of the menu that are open.</summary>
    public void CloseOthers()
    {
        List<OptionButton> all = OptionsManager.Instance?.options ?? [];
        // Loops over a copy, because closing an option raises openSizeChanged and a handler may
        // change the list. Options that are already closed are skipped and raise nothing.
        foreach (OptionButton other in all.ToArray())
        {
            if (other != this && other.isOpen && other.IsAlive())
            {
                other.ToggleOpenForced(false, true);
            }
        }
    }

    /// <summary>
    /// The new type is ignored: each change closes the option, with onNewState raised even if it
    /// was closed already.
    /// </summary>
    public void OnCurrentStateTypechanged(StateReflection.StateType type) => ToggleOpenForced(false, false);

    public void UpdateColors()
    {
        // Without a menu instance the present colours stay as they are.
        OptionsManager? colors = OptionsManager.Instance;
        if (colors is null)
        {
            return;
        }

        if (backgroundImage is not null)
        {
            backgroundImage.color = isOpen ? colors.openedColor : colors.closedColor;
        }

        Color icon = isOpen ? colors.openedIconColor : colors.closedIconColor;
        if (backgroundText is not null)
        {
            backgroundText.color = icon;
        }

        if (iconImage is not null)
        {
            iconImage.color = icon;
        }
    }

    protected override void Start()
    {
        // Initialisation comes first because it finds the rectangles and the fitter that the
        // forced close then resizes.
        InitOptionButton(false);
        ToggleOpenForced(false, false);
        // Unsubscribing first keeps a single subscription; OnDestroy must remove it, or the event
        // would go on calling a destroyed option.
        StateManager.onCurrentStateTypechanged -= OnCurrentStateTypechanged;
        StateManager.onCurrentStateTypechanged += OnCurrentStateTypechanged;
    }

    protected override void OnDisable()
    {
        // Outside shutdown a disabled option is closed, so it comes back closed; while quitting,
        // no layout work is done and no events are raised.
        if (Application.isQuitting)
        {
            return;
        }

        ToggleOpenForced(false, false);
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnCurrentStateTypechanged;
    }

    private static float openedWidthValue => OptionsManager.openedWidth;

    private static void SetBottom(RectTransform? rt, float bottom)
    {
        if (rt is not null)
        {
            // Only the lower edge moves; the left edge keeps its X.
            rt.offsetMin = new Vector2(rt.offsetMin.X, bottom);
        }
    }

    private void Relayout()
    {
        if (contentSizeFitter is not null)
        {
            // The off-and-on switch is what makes the menu lay itself out again after a size
            // change.
            contentSizeFitter.enabled = false;
            contentSizeFitter.enabled = true;
        }
    }
}

/// <summary>Keeps one main panel shown at a time.</summary>
public sealed class Panel : Singleton<Panel>
{
    public SceneObject? _currentPanel;

    public SceneObject? currentPanel
    {
        get => _currentPanel;
        set
        {
            // Requires the panel to be active as well: setting the same panel after something else
            // hid it goes on and shows it again.
            if (ReferenceEquals(value, _currentPanel) && value.IsAlive() && value.activeSelf)
            {
                return;
            }

            // The old panel is hidden before the new one is shown. Setting null therefore just
            // hides the current panel and leaves none.
            if (_currentPanel.IsAlive())
            {
                _currentPanel.SetActive(false);
            }

            if (value.IsAlive())
            {
                value.SetActive(true);
            }

            // Stored last, so code that runs during the two SetActive calls still reads the
            // previous panel.
            _currentPanel = value;
        }
    }
}

/// <summary>A tab of a tab group: its click shows its own sub-panel and hides the others.</summary>
public sealed class SubPanel : Behaviour
{
    /// <summary>
    /// SubPanels and Buttons are parallel: index i holds a tab's panel in one and its button object
    /// in the other. They are shared by the tabs of a world, so any change must keep both aligned.
    /// </summary>
    public static List<SceneObject?> SubPanels { get => W.SubPanels; set => W.SubPanels = value; }
    public static List<SceneObject?> Buttons { get => W.Buttons; set => W.Buttons = value; }
    public static bool firstStart { get => W.firstStart; set => W.firstStart = value; }

    public SceneObject? AttachedSubPanel;
    public bool ActiveAtStart;

    public void Click()
    {
        for (int i = 0; i < SubPanels.Count; i++)
        {
            SceneObject? panel = SubPanels[i];
            SceneObject? button = Buttons[i];
            if (panel.IsAlive() && button.IsAlive())
            {
                // The panel whose paired button is this object is shown and the other live pairs
                // are hidden. A pair with either side dead is left untouched.
                panel.SetActive(ReferenceEquals(button, sceneObject));
            }
        }
    }

    protected override void Awake()
    {
        // Both adds happen even when no panel is attached; the null entry keeps the indexes
        // matched.
        Buttons.Add(sceneObject);
        SubPanels.Add(AttachedSubPanel);
    }

    protected override void Start()
    {
        // The first tab marked ActiveAtStart to reach Start decides the visible panel and clears
        // the flag; later ones change nothing. Panels registered after that moment are not hidden
        // here.
        if (firstStart && ActiveAtStart)
        {
            for (int i = 0; i < SubPanels.Count; i++)
            {
                SceneObject? panel = SubPanels[i];
                if (panel.IsAlive())
                {
                    panel.SetActive(ReferenceEquals(panel, AttachedSubPanel));
                }
            }

            firstStart = false;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public List<SceneObject?> SubPanels = new();
        public List<SceneObject?> Buttons = new();
        public bool firstStart = true;
    }
}
