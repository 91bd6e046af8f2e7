/*
 * Builds the menu for a selected element and two data panels, a searchable property list and a
 * detail viewer, and ties them to the selection. BuildElementPanels is the entry: it creates the
 * BIM data holder, then the panels, then the menu, and hands the menu to the Selection component
 * if there is one. A menu button runs its action from the ElementMenuEntries table on the one
 * MenuElement. The property list gets PropertyRow and SeparatorRow as row factories. The menu and
 * the rows are created inactive and switched on last, once their components hold their references.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Scene;

/// <summary>The element menu of the Selection mode and the element data panels it opens.</summary>
public static partial class AppScene
{
    /// <summary>
    /// These names are given to the objects built below, so a lookup by name depends on them.
    /// </summary>
    public const string ElementMenuName = "ElementMenu";
    public const string ElementInformationsName = "ElementInformations";
    public const string BimDatasViewerName = "BimDatasViewer";

    /// <summary>The menu's entries: caption, object name, action.</summary>
    private static readonly (string Caption, string Name, Action<MenuElement> Act)[] ElementMenuEntries =
    [
        ("Données BIM", "ShowBimDatas", m => m.ShowBimDatas()),
        ("Masquer", "HideElement", m => m.HideElement()),
        ("Isoler", "IsolateElement", m => m.IsolateElement()),
        ("Masquer la classe", "HideElementCategory", m => m.HideElementCategory()),
        ("Isoler la classe", "IsolateElementCategory", m => m.IsolateElementCategory()),
        ("Annoter", "Annotate", m => m.OnClickAnnotation()),
    ];

    /// <summary>Builds the BIM data holder, the menu, the information panel and the BIM viewer, and gives the menu to the Selection mode.</summary>
    private static void BuildElementPanels(AppSceneObjects scene, ShellObjects shell)
    {
        Transform app = shell.tools.transform.parent!;
        // The holder lives under the managers, not in the interface; the unselected handler below
        // captures it.
        BimDatasManager bim = new SceneObject(nameof(BimDatasManager), scene.Managers.transform).AddComponent<BimDatasManager>();
        ElementInformations(app);
        BimViewer(app);
        MenuElement menu = ElementMenu(app);
        // The area is worked out at each call, so it follows the shell's state at that moment and
        // not the one at build time.
        menu.freeArea = () => FreeScreenArea(shell);

        // the annotation entry starts an annotation at the tapped point once the mode is switched
        menu.createAnnotation = hit => Built<Records.AnnotationManager>().CreateAnnotation(hit);
        // The search includes inactive objects, so a Selection that is switched off is found too.
        // Without one the menu is still built, but nothing here opens it.
        if (scene.Managers.GetComponentInChildren<Selection>(true) is { } selection)
        {
            selection.menu = menu;
            // Dropping the selection also drops the active element, so the data holder does not
            // keep pointing at an element that is no longer selected. The handler can outlive the
            // holder, hence the IsAlive test, and it writes only when there is something to clear.
            selection.unselected += () =>
            {
                if (bim.IsAlive() && bim.activeElementHandler is not null)
                {
                    bim.activeElementHandler = null;
                }
            };
        }
    }

    /// <summary>The menu, under the bars and panels: a panel opened while it shows stays usable over it.</summary>
    private static MenuElement ElementMenu(Transform app)
    {
        SceneObject o = UiObject.Create(ElementMenuName, app, false);
        // Siblings are drawn in order, so the first place puts the menu beneath the two panels
        // although they were created before it.
        o.transform.SetAsFirstSibling();
        RectTransform rt = o.rectTransform;
        // With both anchors at the parent's bottom left corner and the pivot at the menu's top
        // left, anchoredPosition is the menu's top left corner measured from the bottom left of
        // the parent.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0, 1);
        // The height follows the table: 60 for the header and margin, then 44 per entry (a 40 high
        // button and 4 of spacing). Six entries give 60 + 264 = 324, so a new entry needs no
        // change here.
        rt.sizeDelta = new Vector2(230, 60 + (ElementMenuEntries.Length * 44));
        UiFactory.Shadow(o.transform, 12, 12, 0.35f);
        UiFactory.Panel(o.transform, UiTheme.surface, 12, "Background").rectTransform.Stretch();

        SceneObject iconContent = UiObject.Create("IconContent", o.transform);
        // A 40 by 40 square, 12 from the left and top edges; the background's corner radius of 20
        // is half of that, which makes it a disc.
        iconContent.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -52), new Vector2(52, -12));
        Image background = UiFactory.Panel(iconContent.transform, Color.white, 20, "IconBackground");
        background.raycastTarget = false;
        background.rectTransform.Stretch();
        Image icon = UiObject.Create("Icon", iconContent.transform).AddComponent<Image>();
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        icon.rectTransform.Stretch(6, 6, 6, 6);
        // The image and this glyph share the same square, and MenuElement receives both. Both come
        // after the background, so they are drawn over it.
        Text defaultIcon = Icons.Create(iconContent.transform, 0xF01A7, 24, Color.black, "DefaultIcon");
        defaultIcon.rectTransform.Stretch();

        Button close = UiFactory.Button(o.transform, string.Empty, ButtonStyle.Flat, "Close");
        close.rectTransform.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-44, -48), new Vector2(-8, -12));
        Icons.Create(close.transform, Icons.Close, 20, UiTheme.text).rectTransform.Stretch();

        SceneObject entries = UiObject.Create("Entries", o.transform);
        // The top inset of 58 keeps the entries below the icon, which ends at 52, and the close
        // button, which ends at 48.
        entries.rectTransform.Stretch(8, 8, 8, 58);
        VerticalLayoutGroup layout = entries.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 4;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;

        MenuElement menu = o.AddComponent<MenuElement>();
        menu.menu = rt;
        menu.iconContent = iconContent;
        menu.background = background;
        menu.icon = icon;
        menu.defaultIfcIcon = defaultIcon;
        close.onClick.AddListener(menu.Close);
        // The table is static and exists before any menu does, so its actions take the menu as an
        // argument. Each turn of the loop has its own act, so each button keeps its own action.
        foreach ((string caption, string name, Action<MenuElement> act) in ElementMenuEntries)
        {
            Button b = UiFactory.Button(entries.transform, caption, ButtonStyle.Secondary, name);
            Localize.Fixed(b);
            b.sceneObject.AddComponent<LayoutElement>().preferredHeight = 40;
            // Restyles the label the factory made inside the button, to line the captions up on
            // the left.
            foreach (Text t in b.sceneObject.GetComponentsInChildren<Text>(true))
            {
                t.fontSize = 15;
                t.alignment = TextAnchor.MiddleLeft;
            }

            b.onClick.AddListener(() => act(menu));
            // The menu gets each button in table order.
            menu.allBtn.Add(b);
        }

        o.SetActive(true);
        return menu;
    }

    private static void ElementInformations(Transform app)
    {
        (SceneObject panel, Button close) = TitledPanel(app, ElementInformationsName, "Informations");
        // A column on the right edge, 366 wide (380 - 14), that stretches with the parent's height
        // and leaves 100 free below and 72 above: in a parent 1000 high it is 828 high.
        panel.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-380, 100), new Vector2(-14, -72));

        InputField search = UiFactory.InputField(panel.transform, "Rechercher", name: "Search");
        // The field takes the band from 60 to 104 below the panel's top; the list starts at 112,
        // so a change of one height must be carried to the other.
        search.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(12, -104), new Vector2(-12, -60));
        if (search.placeholder is Text placeholder)
        {
            Localize.Fixed(placeholder);
        }

        ScrollRect scroll = UiFactory.ScrollView(panel.transform, out RectTransform content, 4, "Properties");
        scroll.rectTransform.Stretch(8, 10, 8, 112);
        scroll.horizontal = false;
        // The group must control the children's height for the rows' LayoutElement heights (52 and
        // 34) to take effect.
        if (content.GetComponent<VerticalLayoutGroup>() is { } list)
        {
            list.childControlWidth = true;
            list.childControlHeight = true;
            list.childForceExpandWidth = true;
        }

        ElementInformationsView view = panel.AddComponent<ElementInformationsView>();
        view.searchField = search;
        view.propertiesParent = content;
        // The templates receive the methods themselves and not finished rows, so no row is built
        // here.
        view.propertyRowTemplate = new Template("PropertyRow", PropertyRow);
        view.separatorRowTemplate = new Template("SeparatorRow", SeparatorRow);
        close.onClick.AddListener(view.Close);
        panel.SetActive(true);
    }

    private static SceneObject PropertyRow(Transform? parent)
    {
        // Inactive until the end, so that ElementProperty has its two labels before the row is
        // switched on.
        SceneObject o = UiObject.Create("Property", parent, false);
        Image bg = o.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(8);
        bg.type = ImageType.Sliced;
        bg.color = new Color(1, 1, 1, 0.06f);
        Button b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = UiFactory.ButtonColors();
        Text key = UiFactory.Label(o.transform, string.Empty, 13, ShellScene.Muted, TextAnchor.UpperLeft, FontStyle.Bold, "Key");
        // Neither label catches pointers, so a tap on the text reaches the row's button.
        key.raycastTarget = false;
        key.horizontalOverflow = HorizontalWrapMode.Wrap;
        key.verticalOverflow = VerticalWrapMode.Truncate;
        // The 52 high row is split at 24 from the top: the key has the 20 between 4 and 24, the
        // value the 24 left above a bottom margin of 4.
        key.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(10, -24), new Vector2(-10, -4));
        Text value = UiFactory.Label(o.transform, string.Empty, 15, Color.white, TextAnchor.UpperLeft, FontStyle.Normal, "Value");
        value.raycastTarget = false;
        value.horizontalOverflow = HorizontalWrapMode.Wrap;
        value.verticalOverflow = VerticalWrapMode.Truncate; // the row's tap shows a long value whole
        value.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(10, 4), new Vector2(-10, -24));
        o.AddComponent<LayoutElement>().preferredHeight = 52;
        ElementProperty row = o.AddComponent<ElementProperty>();
        row.key = key;
        row.value = value;
        b.onClick.AddListener(row.ShowFullProperty);
        o.SetActive(true);
        return o;
    }

    private static SceneObject SeparatorRow(Transform? parent)
    {
        SceneObject o = UiObject.Create("Separator", parent, false);
        Text text = UiFactory.Label(o.transform, string.Empty, 15, ShellScene.Accent, TextAnchor.MiddleLeft, FontStyle.Bold, "Text");
        text.raycastTarget = false;
        text.rectTransform.Stretch(6, 2, 6, 2);
        // Lies on the same rectangle as the heading and starts hidden; Separator holds the object,
        // so it can show it. Only this caption goes to Localize.Fixed, since the heading is filled
        // in later.
        Text loading = UiFactory.Label(o.transform, "Chargement...", 15, ShellScene.Muted, TextAnchor.MiddleLeft, FontStyle.Normal, "Loading");
        loading.raycastTarget = false;
        Localize.Fixed(loading);
        loading.rectTransform.Stretch(6, 2, 6, 2);
        loading.sceneObject.SetActive(false);
        o.AddComponent<LayoutElement>().preferredHeight = 34;
        Separator separator = o.AddComponent<Separator>();
        separator.text = text;
        separator.loading = loading.sceneObject;
        o.SetActive(true);
        return o;
    }

    private static void BimViewer(Transform app)
    {
        (SceneObject panel, Button close) = TitledPanel(app, BimDatasViewerName, string.Empty);
        // Anchored to the bottom left corner with a fixed size: 360 wide (436 - 76) and 260 high
        // (360 - 100).
        panel.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(76, 100), new Vector2(436, 360));
        // Relies on TitledPanel naming its title label "Title"; a renamed child would make the
        // build fail here.
        Text title = panel.transform.Find("Title")!.GetComponent<Text>()!;
        title.fontSize = 17;
        ScrollRect scroll = UiFactory.ScrollView(panel.transform, out RectTransform content, 0, "Details");
        scroll.rectTransform.Stretch(12, 10, 12, 52);
        scroll.horizontal = false;
        if (content.GetComponent<VerticalLayoutGroup>() is { } list)
        {
            list.childControlWidth = true;
            list.childControlHeight = true;
            list.childForceExpandWidth = true;
        }

        // The text is the scroll content's child, so the width comes from the layout group and
        // long text wraps and grows downwards instead of sideways.
        Text details = UiFactory.Label(content, string.Empty, 14, Color.white, TextAnchor.UpperLeft, FontStyle.Normal, "DetailField");
        details.raycastTarget = false;
        details.horizontalOverflow = HorizontalWrapMode.Wrap;
        BimDatasViewer viewer = panel.AddComponent<BimDatasViewer>();
        viewer.title = title;
        viewer.DetailField = details;
        // The close button is handed to the viewer and gets no listener here, unlike the one of
        // the information panel.
        viewer.closeButton = close;
        panel.SetActive(true);
    }
}
