using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>
/// One row of the model tree: label, icon with its colour chip, visibility toggle and expand arrow.
/// Rows are recycled: the panel builds only the rows on screen and binds each to the node at its
/// place in the list of visible nodes; what a row shows lives on its node (expansion) or in the
/// scene (visibility), so a row can be bound to another node at any time.
/// </summary>
public sealed class UIModelHierarchyItem : Behaviour
{
    private HierarchyItemDatas? _itemDatas;
    private bool _allowChildren = true;
    private int m_orderIndex;
    private int _iconRequest;

    /// <summary>Raised when visibility in the model has changed (here or elsewhere); a listener is registered once.</summary>
    public static event Action? UpdateStateEvent
    {
        add
        {
            W._updateState -= value;
            W._updateState += value;
        }

        remove => W._updateState -= value;
    }

    /// <summary>Raised with the selected node, or none when the selection is cleared; a listener is registered once.</summary>
    public static event Action<HierarchyItemDatas?>? SelectEvent
    {
        add
        {
            W._select -= value;
            W._select += value;
        }

        remove => W._select -= value;
    }

    /// <summary>The node selected in the tree; none when nothing is selected.</summary>
    public static HierarchyItemDatas? currentSelected => W._currentSelected;

    public Text? nameText { get; set; }

    /// <summary>Holds the expand arrow; hidden when the row cannot expand.</summary>
    public SceneObject? expandToggle { get; set; }

    public Graphic? expandArrow { get; set; }

    /// <summary>Shown until (or instead of) a loaded icon.</summary>
    public Text? defaultIcon { get; set; }

    public Image? iconImage { get; set; }

    /// <summary>The visibility toggle's picture.</summary>
    public Text? stateIcon { get; set; }

    public string activeSprite { get; set; } = Icons.Glyph(0xF0208);

    public string inactiveSprite { get; set; } = Icons.Glyph(0xF0209);

    public Image? background { get; set; }

    /// <summary>The colour chip behind the icon.</summary>
    public Image? backgroundIcon { get; set; }

    /// <summary>Left margin of the contents, widened per depth.</summary>
    public RectTransform? indent { get; set; }

    public UIModelHierarchy? panel { get; set; }

    public HierarchyItemDatas? itemDatas => _itemDatas;

    public bool allowChildren => _allowChildren;

    /// <summary>Depth of the node in its tree (0 for top rows).</summary>
    public int depth { get; private set; }

    /// <summary>Place of the row in display order; setting it refreshes the background.</summary>
    public int orderIndex
    {
        get => m_orderIndex;
        set
        {
            m_orderIndex = value;
            UpdateBackground();
        }
    }

    public bool isSelected => _itemDatas is not null && ReferenceEquals(_itemDatas, W._currentSelected);

    /// <summary>Raises <see cref="UpdateStateEvent"/>.</summary>
    public static void TriggerUpdateStateEvent() => W._updateState?.Invoke();

    /// <summary>Changes the selected node; clearing it removes the tree's outline.</summary>
    public static void TriggerSelectEvent(HierarchyItemDatas? itemDatas, bool fireEvent)
    {
        if (itemDatas is null && W._currentSelected is not null)
        {
            OutlineManager.Instance?.ClearOutline();
        }

        W._currentSelected = itemDatas;
        if (fireEvent)
        {
            W._select?.Invoke(itemDatas);
        }
    }

    /// <summary>Binds the row to a node at a depth of its tree.</summary>
    public void Init(HierarchyItemDatas itemDatas, bool allowChildren, int nodeDepth = 0)
    {
        bool same = ReferenceEquals(_itemDatas, itemDatas);
        _itemDatas = itemDatas;
        _allowChildren = allowChildren;
        depth = nodeDepth;
        if (nameText is not null)
        {
            nameText.text = RichText.Escape(itemDatas.name);
        }

        if (indent is not null)
        {
            indent.offsetMin = new Vector2(8 + (nodeDepth * 18), indent.offsetMin.Y);
        }

        ShowExpand();
        UpdateState();
        UpdateBackgroundIcon();
        if (!same)
        {
            SetIcon().LogFailure();
        }
    }

    /// <summary>The row's tap: opens or closes it; a row that cannot open toggles the selection of its node.</summary>
    public void OnItemClick()
    {
        if (_itemDatas is null)
        {
            return;
        }

        InvertExpand();
        if ((_allowChildren && _itemDatas.haveChildren) || !_itemDatas.haveTargets)
        {
            return;
        }

        TriggerSelectEvent(isSelected ? null : _itemDatas, true);
    }

    /// <summary>The visibility toggle's tap.</summary>
    public void InvertState()
    {
        if (_itemDatas is not null)
        {
            SetState(!_itemDatas.state);
        }
    }

    public void InvertExpand()
    {
        if (_itemDatas is not null)
        {
            SetExpand(!_itemDatas.isExpand);
        }
    }

    /// <summary>Opens or closes the node; the panel then lists its children under it (or drops them) and renumbers.</summary>
    public void SetExpand(bool state)
    {
        if (_itemDatas is null || !_itemDatas.haveChildren || !_allowChildren)
        {
            expandToggle?.SetActive(false);
            return;
        }

        _itemDatas.isExpand = state;
        ShowExpand();
        panel?.OnExpandChanged(_itemDatas);
    }

    /// <summary>Shows or hides the node's objects (its whole subtree), then tells every listener.</summary>
    public void SetState(bool state)
    {
        if (_itemDatas is null)
        {
            return;
        }

        _itemDatas.state = state;
        panel?.RememberState(_itemDatas, state);
        UpdateState();
        TriggerUpdateStateEvent();
    }

    /// <summary>The toggle's picture and the background from the node's state as the scene has it.</summary>
    public void UpdateState()
    {
        if (_itemDatas is not null && stateIcon is not null)
        {
            stateIcon.text = _itemDatas.state ? activeSprite : inactiveSprite;
        }

        UpdateBackground();
    }

    // dark on the bright selected colour, white on the panel's dark rows
    private static readonly Color SelectedForeground = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Selected colour, else the zebra colour of the row's place.</summary>
    public void UpdateBackground()
    {
        if (background is null || panel is null)
        {
            return;
        }

        background.color = isSelected ? panel.selectedCellColor : (m_orderIndex % 2 != 0 ? panel.oddCellColor : panel.evenCellColor);
        Color foreground = isSelected ? SelectedForeground : Color.white;
        if (nameText is not null)
        {
            nameText.color = foreground;
        }

        if (expandArrow is not null)
        {
            expandArrow.color = foreground;
        }

        if (defaultIcon is not null)
        {
            defaultIcon.color = foreground;
        }

        if (stateIcon is not null)
        {
            stateIcon.color = _itemDatas is { state: false } ? foreground.WithAlpha(0.4f) : foreground;
        }
    }

    /// <summary>The colour chip: shown while the colour mode is on, for a node with a colour.</summary>
    public void UpdateBackgroundIcon()
    {
        if (backgroundIcon is null || _itemDatas is null)
        {
            return;
        }

        bool hasColor = !string.IsNullOrEmpty(_itemDatas.color);
        backgroundIcon.sceneObject.SetActive(hasColor && registry.Find<IModelColouring>() is { state: true });
    }

    private void ShowExpand()
    {
        if (_itemDatas is null)
        {
            return;
        }

        bool canExpand = _itemDatas.haveChildren && _allowChildren;
        expandToggle?.SetActive(canExpand);
        if (canExpand && expandArrow is not null)
        {
            expandArrow.transform.localEulerAngles = _itemDatas.isExpand ? new Vector3(0, 0, -90) : Vector3.Zero;
        }
    }

    /// <summary>The node's icon: the default icon of its kind, replaced by its own picture once loaded.</summary>
    private async Task SetIcon()
    {
        HierarchyItemDatas? node = _itemDatas;
        if (node is null)
        {
            return;
        }

        int request = ++_iconRequest;
        iconImage?.sceneObject.SetActive(false);
        defaultIcon?.sceneObject.SetActive(true);
        if (!string.IsNullOrEmpty(node.color) && backgroundIcon is not null)
        {
            backgroundIcon.color = FilterHandler.ParseColor(node.color, "tree node " + node.name);
        }

        if (defaultIcon is not null && panel is not null)
        {
            defaultIcon.text = panel.DefaultIconOf(node.itemType) ?? defaultIcon.text;
        }

        if (string.IsNullOrEmpty(node.icon) || panel is null)
        {
            return;
        }

        UiSprite? icon = await panel.LoadIcon(node.icon);

        // the row may have gone, or been bound to another node, while the icon loaded
        if (!this.IsAlive() || request != _iconRequest || icon is null || iconImage is null)
        {
            return;
        }

        iconImage.sprite = icon;
        defaultIcon?.sceneObject.SetActive(false);
        iconImage.sceneObject.SetActive(true);
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action? _updateState;
        public Action<HierarchyItemDatas?>? _select;
        public HierarchyItemDatas? _currentSelected;
    }
}

/// <summary>One tab of the model tree: its tree, and the underline marking the tab shown.</summary>
public sealed class UIModelHierarchyHeader : Behaviour
{
    public UIModelHierarchy.SortStrategy sortStrategy { get; set; }

    public SceneObject? bottom { get; set; }

    protected override void Start()
    {
        CheckIsSelected(UIModelHierarchy.Instance?.sortStrategy ?? UIModelHierarchy.SortStrategy.None);
        UIModelHierarchy.OnNewSortStrategy += CheckIsSelected;
    }

    protected override void OnDestroy() => UIModelHierarchy.OnNewSortStrategy -= CheckIsSelected;

    /// <summary>The tab's tap.</summary>
    public void SetSortStrategy() => UIModelHierarchy.Instance?.SetSortStrategy(sortStrategy, true);

    public void SetActive(bool state) => sceneObject.SetActive(state);

    private void CheckIsSelected(UIModelHierarchy.SortStrategy shown) => bottom?.SetActive(shown == sortStrategy);
}

/// <summary>The tool bar button that opens the model tree; hidden while the tree is open.</summary>
public sealed class UIHierarchyButton : Singleton<UIHierarchyButton>
{
    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }
    }

    /// <summary>The button's tap.</summary>
    public void ShowHierarchy() => UIModelHierarchy.Instance?.SetActive(true);

    public static void SetActive(bool value)
    {
        if (Instance is { } button)
        {
            button.sceneObject.SetActive(value);
        }
    }
}
