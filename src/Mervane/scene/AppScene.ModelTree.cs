/*
 * Builds the side panel that lists a model as a tree, and the tool bar button that opens and
 * closes it. BuildModelTree gets an inactive card from TitledPanel, hands the tabs, scrolled list,
 * row template and icons to a UIModelHierarchy component, and activates the card last, when these
 * references are in place. Tabs and rows follow the same order: created inactive, wired, then
 * activated. Two small behaviours keep things in step afterwards: ShownMark polls the panel to
 * draw the button, and PushDownWhileShown moves the list when the all-storeys button appears or
 * goes.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Scene;

/// <summary>The model tree: its tool bar button, its side panel with the four tabs and the row template.</summary>
public static partial class AppScene
{
    public const string ModelTreeButtonName = "Arbre";
    public const string ModelTreePanelName = "ModelTree";
    /// <summary>
    /// Used both for the rectangle ModelTreeRow builds and for the tree's rowHeight, so the height
    /// a row has and the height the tree reckons with stay equal.
    /// </summary>
    public const float ModelTreeRowHeight = 40;

    /// <summary>
    /// Order of the tabs from left to right: they are created in this order and the layout group
    /// places them as children in turn. The caption also goes into the object's name, for example
    /// "Tab Modèle".
    /// </summary>
    private static readonly (UIModelHierarchy.SortStrategy Tree, string Caption)[] ModelTreeTabs =
    [
        (UIModelHierarchy.SortStrategy.Model, "Modèle"),
        (UIModelHierarchy.SortStrategy.Components, "Composants"),
        (UIModelHierarchy.SortStrategy.Storeys, "Étages"),
        (UIModelHierarchy.SortStrategy.Spaces, "Espaces"),
    ];

    /// <summary>Glyphs of the icon font shown for nodes without an icon of their own.</summary>
    private static readonly (HierarchyItemDatas.ItemType Type, int Glyph)[] ModelTreeIcons =
    [
        (HierarchyItemDatas.ItemType.Filter, 0xF0328),
        (HierarchyItemDatas.ItemType.Site, 0xF034E),
        (HierarchyItemDatas.ItemType.Building, 0xF0991),
        (HierarchyItemDatas.ItemType.Storey, 0xF04CD),
        (HierarchyItemDatas.ItemType.Category, 0xF0831),
        (HierarchyItemDatas.ItemType.Element, 0xF01A7),
        (HierarchyItemDatas.ItemType.Other, 0xF01D8),
    ];

    /// <summary>Builds the panel (it closes itself once awake) and the tool bar button that opens it.</summary>
    private static UIModelHierarchy BuildModelTree(ShellObjects shell)
    {
        // The panel becomes a sibling of the tool bar, so its anchors refer to the area around the
        // bar and not to the bar itself. The bar must have a parent here.
        Transform app = shell.tools.transform.parent!;
        DualStateGraphicButtonWithBackground open = ShellScene.ToolButton(shell.tools.transform, ModelTreeButtonName, 16, ModelTreeButtonName);

        // the tree hides its opener while it is open: that opener is a mark without graphics under the tool
        // bar's button, which stays in its place in the bar, shows the tree open and closes it again
        SceneObject opener = UiObject.Create("TreeOpener", open.transform);
        // The click handler below opens the tree through this component, while closing goes
        // straight to the tree.
        UIHierarchyButton button = opener.AddComponent<UIHierarchyButton>();

        (SceneObject panel, Button back) = TitledPanel(app, ModelTreePanelName, "Arborescence", "Back");
        // Anchored to the left edge over the full height: 380 wide (456 - 76), from 100 above the
        // bottom to 72 below the top.
        panel.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(76, 100), new Vector2(456, -72));

        SceneObject tabs = UiObject.Create("Tabs", panel.transform);
        // The tabs take the strip from 58 to 100 below the panel's top, under the title, which
        // ends at 50. The list's top inset of 106 depends on it.
        tabs.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(10, -100), new Vector2(-10, -58));
        HorizontalLayoutGroup tabRow = tabs.AddComponent<HorizontalLayoutGroup>();
        tabRow.spacing = 4;
        tabRow.childControlWidth = true;
        tabRow.childControlHeight = true;
        // The group spreads the tabs over the whole row, so a tab needs no width of its own and
        // one more tab needs no new numbers.
        tabRow.childForceExpandWidth = true;
        tabRow.childForceExpandHeight = true;

        // Added while the panel is still inactive; whatever the tree needs has to be assigned
        // between here and the activation at the end.
        UIModelHierarchy tree = panel.AddComponent<UIModelHierarchy>();
        tree.backButton = back.sceneObject;
        tree.rowHeight = ModelTreeRowHeight;
        back.onClick.AddListener(() => tree.SetActive(false));
        open.button!.onClick.AddListener(() =>
        {
            // The panel's state is read at each click, so a tree closed by its own back button
            // opens again with one click, not two.
            if (panel.activeSelf)
            {
                tree.SetActive(false);
            }
            else
            {
                button.ShowHierarchy();
            }
        });
        // Polls the panel instead of being set by the click handler, so the button's look is right
        // however the panel was opened or closed.
        ShownMark mark = open.sceneObject.AddComponent<ShownMark>();
        mark.shown = () => panel.activeSelf;

        // where the tree's opener is put away (the station route) the button stays, greyed
        mark.usable = () => panel.activeSelf || opener.activeSelf;
        foreach ((UIModelHierarchy.SortStrategy strategy, string caption) in ModelTreeTabs)
        {
            tree.allModelHierarchyHeader.Add(Tab(tabs.transform, strategy, caption));
        }

        Button allStoreys = UiFactory.Button(panel.transform, "Tous les étages", ButtonStyle.Primary, "AllStoreys");
        Localize.Fixed(allStoreys);
        allStoreys.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(12, -148), new Vector2(-12, -108));
        allStoreys.onClick.AddListener(tree.SelectAllStorey);
        // Hidden before PushDownWhileShown is added, so the list begins at its 106 inset.
        allStoreys.sceneObject.SetActive(false);
        tree.allStoreyButton = allStoreys.sceneObject;

        SceneObject scroll = UiObject.Create("Scroll", panel.transform);
        scroll.rectTransform.Stretch(8, 10, 8, 106);
        // while shown, the all-storeys button takes the top of the list's room: the rows start under it
        PushDownWhileShown push = allStoreys.sceneObject.AddComponent<PushDownWhileShown>();
        push.target = scroll.rectTransform;
        // The button spans 108 to 148 below the top, so 154 leaves 6 under it; 106 likewise leaves
        // 6 under the tabs. hiddenTop must equal the top inset given to Stretch above, or the list
        // would not return to where it began.
        push.shownTop = 154;
        push.hiddenTop = 106;
        scroll.AddComponent<ColorRect>().color = Color.clear;
        ScrollRect scrollRect = scroll.AddComponent<ScrollRect>();
        SceneObject viewport = UiObject.Create("Viewport", scroll.transform);
        viewport.AddComponent<RectMask2D>();
        viewport.rectTransform.Stretch();
        SceneObject content = UiObject.Create("Content", viewport.transform);
        // Pinned to the viewport's top, as wide as it and with no height yet. The tree receives it
        // as hierarchyContent.
        content.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        scrollRect.content = content.rectTransform;
        scrollRect.viewport = viewport.rectTransform;
        scrollRect.horizontal = false;
        tree.scrollRect = scrollRect;
        tree.hierarchyContent = content.rectTransform;
        // Passes the builder method, not a row object; the method takes the parent as its
        // argument.
        tree.itemTemplate = new Template("ModelTreeRow", ModelTreeRow);
        foreach ((HierarchyItemDatas.ItemType type, int glyph) in ModelTreeIcons)
        {
            tree.allItemIcons.Add(new UIModelHierarchy.ItemIconDatas { itemType = type, icon = glyph });
        }

        // Has to stay last: activated earlier, the tree could run before its tabs, list and
        // template are assigned.
        panel.SetActive(true);
        return tree;
    }

    /// <summary>A card of the interface (inactive until filled) with its title and its close button at the top right.</summary>
    private static (SceneObject Panel, Button Close) TitledPanel(Transform parent, string name, string caption, string closeName = "Close")
    {
        // Returned inactive and without a layout: the caller places it, adds its own components
        // and then activates it.
        SceneObject panel = UiObject.Create(name, parent, false);
        // Children are drawn in the order they are created, so the shadow comes before the
        // background, and the title and close button after it.
        UiFactory.Shadow(panel.transform, 14, 14, 0.35f);

        // opaque: these cards open over the modules panel, whose rows must not show through
        UiFactory.Panel(panel.transform, ShellScene.Card.WithAlpha(1), 14, "Background").rectTransform.Stretch();
        Text title = UiFactory.Label(panel.transform, caption, 20, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold, "Title");
        title.raycastTarget = false;
        // An empty caption holds no fixed text, so it is kept out of Localize.
        if (caption.Length > 0)
        {
            Localize.Fixed(title);
        }

        // Stops 60 before the right edge to stay clear of the close button, which lies between 52
        // and 12 from it.
        title.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(18, -50), new Vector2(-60, -10));
        Button close = UiFactory.Button(panel.transform, string.Empty, ButtonStyle.Secondary, closeName);
        close.rectTransform.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-52, -50), new Vector2(-12, -10));
        Icons.Create(close.transform, Icons.Close, 22, Color.white).rectTransform.Stretch();
        return (panel, close);
    }

    /// <summary>
    /// Builds one tab and activates it once its header knows its strategy and underline. A click
    /// goes to the header's SetSortStrategy; the tab itself holds no sorting logic.
    /// </summary>
    private static UIModelHierarchyHeader Tab(Transform parent, UIModelHierarchy.SortStrategy strategy, string caption)
    {
        SceneObject o = UiObject.Create("Tab " + caption, parent, false);
        Image bg = o.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(8);
        bg.type = ImageType.Sliced;
        bg.color = new Color(1, 1, 1, 0.06f);
        Button b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = UiFactory.ButtonColors();
        Text text = UiFactory.Label(o.transform, caption, 13, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.raycastTarget = false;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        Localize.Fixed(text);
        text.rectTransform.Stretch(4, 4, 4, 2);
        Image bottom = UiFactory.Panel(o.transform, ShellScene.Accent, 0, "Bottom");
        bottom.raycastTarget = false;
        bottom.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(6, 0), new Vector2(-6, 3));
        UIModelHierarchyHeader header = o.AddComponent<UIModelHierarchyHeader>();
        header.sortStrategy = strategy;
        header.bottom = bottom.sceneObject;
        b.onClick.AddListener(header.SetSortStrategy);
        o.AddComponent<LayoutElement>().preferredHeight = 38;
        o.SetActive(true);
        return header;
    }

    /// <summary>One row: zebra background (the row's tap), indented arrow, colour chip with the icon, label, visibility toggle.</summary>
    private static SceneObject ModelTreeRow(Transform? parent)
    {
        SceneObject o = UiObject.Create("Row", parent, false);
        RectTransform rt = o.rectTransform;
        // Full width and one row high at the parent's top. Every row starts at this same place, so
        // spreading them down the list is left to whoever creates them.
        rt.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -ModelTreeRowHeight), Vector2.Zero);
        Image background = o.AddComponent<Image>();
        background.color = Color.clear;
        Button rowButton = o.AddComponent<Button>();
        rowButton.targetGraphic = background;
        // Without a transition the button leaves the background's colour alone; that image is
        // handed to the item below.
        rowButton.transition = Transition.None;

        SceneObject indent = UiObject.Create("Indent", o.transform);
        // Whatever shifts with depth hangs under this box, so moving one rectangle moves arrow,
        // chip, icon and label together. It stops 44 before the right edge to leave room for the
        // visibility toggle, a child of the row itself, which therefore does not shift.
        indent.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(-44, 0));
        SceneObject expand = UiObject.Create("Expand", indent.transform);
        // Places inside the indent box, from the left: arrow 0 to 24, chip 28 to 56, icon 30 to 54
        // on the chip, label from 64 on. Widening one means moving those after it.
        expand.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -12), new Vector2(24, 12));
        Text arrow = Icons.Create(expand.transform, 0xF0142, 22, Color.white, "Arrow");
        arrow.rectTransform.Stretch();

        Image chip = UiFactory.Panel(indent.transform, Color.white, 6, "Chip");
        chip.raycastTarget = false;
        chip.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(28, -14), new Vector2(56, 14));
        SceneObject iconHolder = UiObject.Create("IconHolder", indent.transform);
        iconHolder.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(30, -12), new Vector2(54, 12));
        Text defaultIcon = Icons.Create(iconHolder.transform, 0xF01A7, 20, Color.white, "DefaultIcon");
        defaultIcon.rectTransform.Stretch();
        Image icon = UiObject.Create("Icon", iconHolder.transform).AddComponent<Image>();
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        icon.rectTransform.Stretch();
        // The picture shares its holder with the default glyph and would cover it, so a row starts
        // with just the glyph showing.
        icon.sceneObject.SetActive(false);

        Text label = UiFactory.Label(indent.transform, string.Empty, 15, Color.white, TextAnchor.MiddleLeft, FontStyle.Normal, "Name");
        label.raycastTarget = false;
        label.horizontalOverflow = HorizontalWrapMode.Wrap;
        label.verticalOverflow = VerticalWrapMode.Truncate; // a long name stays inside its row
        label.rectTransform.Stretch(64, 2, 0, 2);

        SceneObject toggle = UiObject.Create("State", o.transform);
        toggle.rectTransform.SetLayout(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-42, -16), new Vector2(-6, 16));
        // A clear surface of 36 by 32 makes the toggle easier to hit than the glyph of size 22
        // drawn in it.
        toggle.AddComponent<ColorRect>().color = Color.clear;
        Button toggleButton = toggle.AddComponent<Button>();
        toggleButton.transition = Transition.None;
        Text state = Icons.Create(toggle.transform, 0xF0208, 22, Color.white, "StateIcon");
        state.rectTransform.Stretch();

        // The row is still inactive, so the item has its references before it first becomes
        // active. Row and toggle are separate buttons: one calls OnItemClick, the other
        // InvertState.
        UIModelHierarchyItem item = o.AddComponent<UIModelHierarchyItem>();
        item.nameText = label;
        item.expandToggle = expand;
        item.expandArrow = arrow;
        item.defaultIcon = defaultIcon;
        item.iconImage = icon;
        item.stateIcon = state;
        item.background = background;
        item.backgroundIcon = chip;
        item.indent = indent.rectTransform;
        rowButton.onClick.AddListener(item.OnItemClick);
        toggleButton.onClick.AddListener(item.InvertState);
        o.SetActive(true);
        return o;
    }

    /// <summary>Keeps a tool bar button drawn on while what it opens is shown, and usable only while it may open it.</summary>
    private sealed class ShownMark : Behaviour
    {
        /// <summary>
        /// Tells whether the button is to be drawn on; null leaves its drawn state alone.
        /// </summary>
        public Func<bool>? shown { get; set; }

        /// <summary>
        /// Null leaves interactable alone. For the tree it is true when the panel is open, since
        /// the opener is hidden then and the button must still close it, or when the opener is
        /// active. With both inactive the button is greyed.
        /// </summary>
        public Func<bool>? usable { get; set; }

        protected override void Update()
        {
            if (GetComponent<DualStateGraphicButtonWithBackground>() is not { } dual)
            {
                return;
            }

            // Writes only on a difference, so nothing is set again while the state holds. The same
            // goes for interactable below.
            if (shown is not null && dual.state != shown())
            {
                dual.SetActive(shown(), true);
            }

            if (usable is not null && dual.button is { } b && b.interactable != usable())
            {
                b.interactable = usable();
            }
        }
    }
}

/// <summary>Moves the top edge of a stretched box down while its object is shown, and back when it is hidden.</summary>
internal sealed class PushDownWhileShown : Behaviour
{
    /// <summary>
    /// Null until the builder assigns it, just after adding the component; SetTop does nothing in
    /// the meantime.
    /// </summary>
    public RectTransform? target { get; set; }

    /// <summary>Inset of the box's top edge from its parent's top (pixels), while shown and while hidden.</summary>
    public float shownTop { get; set; }

    /// <summary>
    /// Both insets are read at the moment of showing or hiding, so changing one later moves nothing
    /// until the next switch.
    /// </summary>
    public float hiddenTop { get; set; }

    protected override void OnEnable() => SetTop(shownTop);

    protected override void OnDisable() => SetTop(hiddenTop);

    private void SetTop(float top)
    {
        // The box may already be destroyed when OnDisable runs, for instance while the panel is
        // being torn down.
        if (target is not null && !target.IsDestroyed)
        {
            // Offsets count upwards from the anchor, so an inset of 154 becomes Y = -154. X is
            // kept, and with it the right inset. This holds for a box whose upper anchor is its
            // parent's top.
            target.offsetMax = new Vector2(target.offsetMax.X, -top);
        }
    }
}
