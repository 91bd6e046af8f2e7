using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>
/// The panel of the model tree. The nodes shown are listed in display order (a node before its
/// expanded children); only the rows on screen exist, and scrolling binds them to the nodes now in
/// view. The number of a row is its place in that list, which keeps the zebra backgrounds
/// alternating whatever is opened or closed.
/// </summary>
public sealed partial class UIModelHierarchy
{
    /// <summary>A node of the list shown, with its depth.</summary>
    public readonly record struct VisibleNode(HierarchyItemDatas node, int depth);

    /// <summary>Default icon (a glyph of the icon font) per node kind.</summary>
    public sealed class ItemIconDatas
    {
        public HierarchyItemDatas.ItemType itemType { get; init; }

        public int icon { get; init; }
    }

    private readonly List<VisibleNode> _visible = new();
    private readonly Dictionary<HierarchyItemDatas, bool> _previousStates = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Task<UiSprite?>> _icons = new(StringComparer.Ordinal);
    private HierarchyItemDatas[]? _roots;
    private bool _allowChildren = true;
    private bool _dirty;
    private int _firstBound = -1;
    private float _lastScroll = float.NaN;
    private float _lastViewHeight = float.NaN;
    private int _choice;

    /// <summary>Builds one row under the given parent.</summary>
    public Template? itemTemplate { get; set; }

    /// <summary>The scrolled content the rows are placed in.</summary>
    public RectTransform? hierarchyContent { get; set; }

    public ScrollRect? scrollRect { get; set; }

    public SceneObject? backButton { get; set; }

    public List<UIModelHierarchyHeader> allModelHierarchyHeader { get; } = new();

    public SceneObject? allStoreyButton { get; set; }

    public List<ItemIconDatas> allItemIcons { get; } = new();

    public Color evenCellColor { get; set; } = new(1, 1, 1, 0.1f);

    public Color oddCellColor { get; set; } = new(1, 1, 1, 0);

    public Color selectedCellColor { get; set; } = new(1, 0.92156863f, 0.015686275f, 1);

    public Color outlineModelColor { get; set; } = new(1, 0.92156863f, 0.015686275f, 1);

    /// <summary>Height of one row in the panel's units.</summary>
    public float rowHeight { get; set; } = 40;

    /// <summary>The rows built (those on screen), top first.</summary>
    public List<UIModelHierarchyItem> _childs { get; } = new();

    /// <summary>The nodes listed, in display order.</summary>
    public IReadOnlyList<VisibleNode> visibleNodes => _visible;

    /// <summary>The top nodes of the tree shown; none when the panel is empty.</summary>
    public HierarchyItemDatas[]? shownRoots => _roots;

    private void AwakePanel()
    {
        ModelLooks.colouringChanged -= OnColorModeChange;
        ModelLooks.colouringChanged += OnColorModeChange;
    }

    protected override void HandleDestroyed()
    {
        ModelLooks.colouringChanged -= OnColorModeChange;
        base.HandleDestroyed();
    }

    /// <summary>Opens (true) or closes (false) the panel.</summary>
    public void SetActive(bool value)
    {
        if (value && m_sortStrategy == SortStrategy.None)
        {
            SetSortStrategy(SortStrategy.Model, true);
        }

        UIHierarchyButton.SetActive(!value);
        sceneObject.SetActive(value);
        if (!value)
        {
            UIModelHierarchyItem.TriggerSelectEvent(null, true);
            UIHierarchyButton.SetActive(true);
        }
    }

    /// <summary>Shows one tree, once the trees are computed (behind the wait popup until then).</summary>
    public void SetSortStrategy(SortStrategy strategy, bool allowChildren) => ShowSortStrategy(strategy, allowChildren).LogFailure();

    /// <summary>The awaitable form of <see cref="SetSortStrategy"/>.</summary>
    public async Task ShowSortStrategy(SortStrategy strategy, bool allowChildren)
    {
        m_sortStrategy = strategy;
        int choice = ++_choice;
        registry.Find<IModelColouring>()?.ColourBySmartFilter(strategy == SortStrategy.Components);
        await IsComputingDone();
        if (!this.IsAlive() || choice != _choice)
        {
            // a later choice took over while this one waited
            return;
        }

        HierarchyItemDatas[]? nodes = GetDatas(strategy);
        if (nodes is { Length: > 0 })
        {
            CreateHierarchy(nodes, hierarchyContent, allowChildren);
        }
        else
        {
            ClearContent(hierarchyContent);
        }

        RaiseNewSortStrategy(strategy);
    }

    /// <summary>Lists the nodes from the top of the panel and builds the rows on screen; returns those rows.</summary>
    public List<UIModelHierarchyItem> CreateHierarchy(HierarchyItemDatas[] allHierarchyItemDatas, RectTransform? parent, bool allowChildren)
    {
        ClearContent(parent);
        _roots = allHierarchyItemDatas;
        _allowChildren = allowChildren;
        if (hierarchyContent is not null)
        {
            hierarchyContent.anchoredPosition = new Vector2(hierarchyContent.anchoredPosition.X, 0);
        }

        UpateOrderIndex();
        return _childs;
    }

    /// <summary>Empties the panel: no node listed, no row built; a selection in it is cleared with its event.</summary>
    public void ClearContent(RectTransform? parent)
    {
        _ = parent;
        _roots = null;
        _visible.Clear();
        _previousStates.Clear();
        foreach (UIModelHierarchyItem row in _childs)
        {
            if (row.IsAlive())
            {
                EngineObject.Destroy(row.sceneObject);
            }
        }

        _childs.Clear();
        _firstBound = -1;
        ResizeContent();
        if (UIModelHierarchyItem.currentSelected is not null)
        {
            UIModelHierarchyItem.TriggerSelectEvent(null, true);
        }
    }

    /// <summary>Lists the visible nodes again (after an expand or collapse) and renumbers the rows.</summary>
    public void UpateOrderIndex()
    {
        _visible.Clear();
        if (_roots is not null)
        {
            var stack = new Stack<VisibleNode>();
            for (int i = _roots.Length - 1; i >= 0; i--)
            {
                stack.Push(new VisibleNode(_roots[i], 0));
            }

            while (stack.Count > 0)
            {
                VisibleNode v = stack.Pop();
                _visible.Add(v);
                if (!_previousStates.ContainsKey(v.node))
                {
                    _previousStates[v.node] = v.node.state;
                }

                if (_allowChildren && v.node.isExpand && v.node.childs is { } children)
                {
                    for (int i = children.Length - 1; i >= 0; i--)
                    {
                        stack.Push(new VisibleNode(children[i], v.depth + 1));
                    }
                }
            }
        }

        ResizeContent();
        _firstBound = -1;
        BindRows();
    }

    /// <summary>A row opened or closed its node; a selection hidden by the close is cleared.</summary>
    internal void OnExpandChanged(HierarchyItemDatas node)
    {
        if (!node.isExpand && UIModelHierarchyItem.currentSelected is { } selected && node.childs is not null
            && HierarchyItemDatas.Flatten(node.childs).Any(n => ReferenceEquals(n, selected)))
        {
            UIModelHierarchyItem.TriggerSelectEvent(null, true);
        }

        UpateOrderIndex();
    }

    internal void RememberState(HierarchyItemDatas node, bool state) => _previousStates[node] = state;

    /// <summary>The place of a node in the list shown; -1 when it is not listed.</summary>
    public int IndexOf(HierarchyItemDatas node) => _visible.FindIndex(v => ReferenceEquals(v.node, node));

    /// <summary>Scrolls so that the node's row is on screen (when it is listed).</summary>
    public void ScrollTo(HierarchyItemDatas node)
    {
        int index = IndexOf(node);
        if (index < 0 || hierarchyContent is null)
        {
            return;
        }

        float view = ViewHeight();
        float y = hierarchyContent.anchoredPosition.Y;
        float top = index * rowHeight;
        if (top < y)
        {
            y = top;
        }
        else if (top + rowHeight > y + view)
        {
            y = top + rowHeight - view;
        }

        hierarchyContent.anchoredPosition = new Vector2(hierarchyContent.anchoredPosition.X, MathF.Max(0, y));
        BindRows();
    }

    public void ShowHeader(SortStrategy strategy) => ShowHeader([strategy]);

    public void ShowHeader(SortStrategy[] strategies)
    {
        foreach (UIModelHierarchyHeader header in allModelHierarchyHeader)
        {
            header.SetActive(strategies.Contains(header.sortStrategy));
        }
    }

    public void ShowAllHeader()
    {
        foreach (UIModelHierarchyHeader header in allModelHierarchyHeader)
        {
            header.SetActive(true);
        }
    }

    public void SetAllStoreyActive(bool state) => allStoreyButton?.SetActive(state);

    public void SetBackButtonActive(bool state) => backButton?.SetActive(state);

    /// <summary>The default icon glyph of a node kind; none without an entry.</summary>
    internal string? DefaultIconOf(HierarchyItemDatas.ItemType type)
    {
        ItemIconDatas? entry = allItemIcons.FirstOrDefault(i => i.itemType == type);
        return entry is null ? null : Icons.Glyph(entry.icon);
    }

    /// <summary>A node's icon, loaded once per name for the life of the panel.</summary>
    internal Task<UiSprite?> LoadIcon(string icon)
    {
        if (!_icons.TryGetValue(icon, out Task<UiSprite?>? task))
        {
            _icons[icon] = task = Load(icon);
        }

        return task;

        static async Task<UiSprite?> Load(string name)
        {
            if (ProjectManager.Instance is not { } projects)
            {
                return null;
            }

            try
            {
                return await projects.LoadResourceIcon(name);
            }
#pragma warning disable CA1031 // an icon that cannot be loaded leaves the default icon
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Warning("Can't load the icon " + name + ": " + e.Message);
                return null;
            }
        }
    }

    protected override void LateUpdate()
    {
        float scroll = hierarchyContent?.anchoredPosition.Y ?? 0;
        float view = ViewHeight();
        if (_dirty || scroll != _lastScroll || view != _lastViewHeight)
        {
            BindRows();
        }
    }

    private float ViewHeight()
    {
        RectTransform? viewport = scrollRect?.viewport ?? hierarchyContent?.parentRect;
        return viewport?.rect.height ?? 0;
    }

    private void ResizeContent()
    {
        if (hierarchyContent is not null)
        {
            hierarchyContent.sizeDelta = new Vector2(hierarchyContent.sizeDelta.X, _visible.Count * rowHeight);
        }
    }

    /// <summary>Builds the rows the view needs (one more than fit) and binds each to the node at its place.</summary>
    private void BindRows()
    {
        _dirty = false;
        if (hierarchyContent is null || itemTemplate is null)
        {
            return;
        }

        float view = ViewHeight();
        float scroll = MathF.Max(0, hierarchyContent.anchoredPosition.Y);
        _lastScroll = hierarchyContent.anchoredPosition.Y;
        _lastViewHeight = view;
        int needed = Math.Min(_visible.Count, (int)MathF.Ceiling(view / rowHeight) + 1);
        while (_childs.Count < needed)
        {
            UIModelHierarchyItem row = itemTemplate.Instantiate<UIModelHierarchyItem>(hierarchyContent);
            row.panel = this;
            _childs.Add(row);
            _firstBound = -1;
        }

        while (_childs.Count > needed)
        {
            UIModelHierarchyItem last = _childs[^1];
            _childs.RemoveAt(_childs.Count - 1);
            EngineObject.Destroy(last.sceneObject);
        }

        int first = Math.Clamp((int)(scroll / rowHeight), 0, Math.Max(0, _visible.Count - needed));
        bool moved = first != _firstBound;
        _firstBound = first;
        for (int i = 0; i < _childs.Count; i++)
        {
            UIModelHierarchyItem row = _childs[i];
            int index = first + i;
            RectTransform rt = row.sceneObject.rectTransform;
            rt.anchoredPosition = new Vector2(0, -index * rowHeight);
            if (moved || row.itemDatas is null || row.orderIndex != index || !ReferenceEquals(row.itemDatas, _visible[index].node))
            {
                row.Init(_visible[index].node, _allowChildren, _visible[index].depth);
                row.orderIndex = index;
            }
        }
    }

    /// <summary>Every row follows a visibility change; container objects follow their children.</summary>
    private void OnUpdateState()
    {
        foreach (VisibleNode v in _visible)
        {
            bool s = v.node.state;
            if (!_previousStates.TryGetValue(v.node, out bool previous) || previous != s)
            {
                v.node.SetTargets(s);
                _previousStates[v.node] = s;
            }
        }

        foreach (UIModelHierarchyItem row in _childs)
        {
            row.UpdateState();
        }

        bool anyHidden = (Model.Instance?.allElementHandler ?? []).Any(h => h.IsAlive() && !h.sceneObject.activeInHierarchy);
        registry.Find<IShowAllButton>()?.SetContentActive(anyHidden);
    }

    /// <summary>The selected node's objects are outlined when it is listed here; every row redraws its background.</summary>
    private void OnSelect(HierarchyItemDatas? node)
    {
        if (node is not null && IndexOf(node) >= 0 && OutlineManager.Instance is { } outlines)
        {
            outlines.CreateOutline(node.targets.Where(t => t.IsAlive()), outlineModelColor);
        }

        foreach (UIModelHierarchyItem row in _childs)
        {
            row.UpdateBackground();
        }
    }

    private void OnColorModeChange()
    {
        foreach (UIModelHierarchyItem row in _childs)
        {
            row.UpdateBackgroundIcon();
        }
    }

    /// <summary>A storey chosen for corner detection: only the Model and Components tabs, Model tree shown; none: every tab.</summary>
    private void OnStoreyCorner(StoreyCornerDatas? storeyCornerDatas)
    {
        if (storeyCornerDatas is null)
        {
            ShowAllHeader();
            return;
        }

        ShowHeader([SortStrategy.Model, SortStrategy.Components]);
        SetSortStrategy(SortStrategy.Model, true);
    }
}
