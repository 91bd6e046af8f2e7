/*
 * Builds the interface of the application in code and returns its main objects in a ShellObjects.
 * Build makes an inactive canvas, calls one builder after another for its areas, and activates the
 * canvas at the end, so components wake in a finished tree. The order matters: the tutorials need
 * the help button, options, tools and modules made before them, and the language list needs the
 * slot from the top bar. Several managers share one object beside the application's area, while
 * ToolsManager and UIModules sit on the panels they serve. Notification views are passed as
 * templates, to be built on demand.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using static Mervane.Frame.StateReflection;

namespace Mervane.Scene;

/// <summary>The objects of the interface that the program and its tests reach by role.</summary>
public sealed class ShellObjects
{
    public required Canvas canvas { get; init; }
    public required UIManager uiManager { get; init; }
    public required NotificationManager notifications { get; init; }
    public required ToolsManager tools { get; init; }
    public required OptionsManager options { get; init; }
    public required UIModules modules { get; init; }
    public required UITutorialManager tutorials { get; init; }
    public required ButtonDate reportDate { get; init; }
    public required SceneObject languageButtonSlot { get; init; }

    /// <summary>The language list of the top bar; none without a localisation manager.</summary>
    public UILanguageSelection? languages { get; init; }
}

/// <summary>
/// The application's interface: the top bar, the side menu of option buttons, the tool bar, the
/// modules panel with its tabs, the header and blocking notification areas, the shared date
/// picker, the tutorial overlay, the console and the version label, all under one canvas.
/// </summary>
public static partial class ShellScene
{
    public static readonly Color Bar = new Color32(0x1C, 0x1C, 0x1C, 0xF2);
    public static readonly Color Card = new Color32(0x26, 0x28, 0x2C, 0xF0);
    public static readonly Color Accent = new Color32(0x2F, 0x80, 0xED);
    public static readonly Color Muted = new Color32(0xA0, 0xA6, 0xB0);

    /// <summary>
    /// Shared by the buttons that ToolButton makes, so a change here shows on the tool bar, the
    /// tabs and the option sub-buttons alike. Static fields are initialised in the order they are
    /// written, so this one must stay below Accent, which it reads.
    /// </summary>
    private static readonly ButtonVariable ToolTheme = new()
    {
        activeBackgroundColor = Accent,
        inactiveBackgroundColor = new Color(1, 1, 1, 0.06f),
        disabledBackgroundColor = new Color(1, 1, 1, 0.03f),
        disabledImageColor = new Color(1, 1, 1, 0.25f),
        disabledTextColor = new Color(1, 1, 1, 0.3f),
        inactiveTextColor = new Color(1, 1, 1, 0.75f),
        inactiveImageColor = new Color(1, 1, 1, 0.75f),
    };

    /// <summary>Builds the interface under a new canvas; it wakes when <paramref name="activate"/> is set.</summary>
    public static ShellObjects Build(bool unplugged, bool activate = true)
    {
        // The canvas is switched off before anything is added, so no component wakes while its
        // fields are still unset. With activate false it stays off, and the caller has to switch
        // it on.
        Canvas canvas = UiFactory.CreateCanvas("UIParent");
        canvas.sceneObject.SetActive(false);
        Transform root = canvas.transform;

        SceneObject app = Stretch(UiObject.Create("AppInterface", root));
        SceneObject managers = UiObject.Create("InterfaceManagers", root);
        UIManager ui = managers.AddComponent<UIManager>();
        ui.UIParent = canvas.sceneObject;
        ui.appInterface = app.rectTransform;
        managers.AddComponent<Panel>();

        (SceneObject slot, RectTransform topRight, Button endTutorial) = TopBar(app.transform);
        // The menu, the tool bar and the modules panel come before Tutorials, which takes them as
        // the targets of its steps.
        OptionsManager options = SideMenu(app.transform, managers);
        ToolsManager tools = ToolBar(app.transform, unplugged);
        (UIModules modules, ButtonDate reportDate) = Modules(app.transform);
        // Built after AppInterface under the same root, so by sibling order the blocking view, the
        // date picker and the tutorials lie over the interface.
        NotificationManager notifications = NotificationAreas(root, managers);
        DatePicker picker = BuildDatePicker(root);
        ui.datePicker = picker;
        UITutorialManager tutorials = Tutorials(root, managers, topRight, options, tools, modules);

        // the end of a tour stays at hand above the tour's dimmed overlay, in the top bar's place
        SceneObject tutorialControls = UiObject.Create("TutorialControls", root);
        tutorialControls.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -56), Vector2.Zero);
        // false keeps the button's local placement, and the new parent covers the same 56-high
        // strip as the top bar, so the button stays where TopBar put it, 64 from the right edge.
        // As a later sibling of the tutorial overlays it can still be clicked during a tour.
        endTutorial.transform.SetParent(tutorialControls.transform, false);
        Footer(root);
        UILanguageSelection? languages = LanguageList(root, slot);

        ui.SetCurrentHierarchy();
        if (activate)
        {
            canvas.sceneObject.SetActive(true);
        }

        return new ShellObjects
        {
            canvas = canvas,
            uiManager = ui,
            notifications = notifications,
            tools = tools,
            options = options,
            modules = modules,
            tutorials = tutorials,
            reportDate = reportDate,
            languageButtonSlot = slot,
            languages = languages,
        };
    }

    /// <summary>
    /// Fills the parent less a margin on each side, and returns the object so that creation and
    /// placement fit in one expression. Mind the order of the margins: left, bottom, right, top.
    /// </summary>
    private static SceneObject Stretch(SceneObject o, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        o.rectTransform.Stretch(left, bottom, right, top);
        return o;
    }

    /// <summary>Places a rectangle by one anchor point: position of its pivot from that point, and its size.</summary>
    private static void Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // With both anchors on one point, sizeDelta is the size itself and does not follow the
        // parent's. The logo, anchored and pivoted at the middle of the left edge with position 16
        // and size 34, spans 16 to 50 across the bar.
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    /// <summary>A label that takes no touch; a fixed text goes through the localisation table unless <paramref name="fixedText"/> is false.</summary>
    private static Text Label(Transform parent, string text, float size, Color color, TextAnchor anchor = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Normal, string name = "Text", bool fixedText = true)
    {
        Text t = UiFactory.Label(parent, text, size, color, anchor, style, name);
        // Labels lie on top of buttons; letting the pointer pass through them leaves the click to
        // the button behind.
        t.raycastTarget = false;
        // Pass false for text that has no place in the table, such as the brand, a glyph or a
        // value written at run time.
        return fixedText ? Localize.Fixed(t) : t;
    }

    /// <summary>
    /// From the left, the logo takes 16 to 50, the brand starts at 60, the separator stands at 196
    /// and the current view runs from 214 to 554. From the right edge, help takes 16 to 56, the end
    /// button 64 to 254 and the language slot 262 to 412. Widening one of these means moving those
    /// further in, and the card in LanguageList repeats the 262.
    /// </summary>
    private static (SceneObject LanguageSlot, RectTransform TutorialButton, Button EndTutorial) TopBar(Transform parent)
    {
        Image bar = UiFactory.Panel(parent, Bar, 0, "TopBar");
        bar.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -56), Vector2.Zero);

        Image logo = UiFactory.Panel(bar.transform, Accent, 8, "Logo");
        Place(logo.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(34, 34));
        Label(logo.transform, "M", 20, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, fixedText: false).rectTransform.Stretch();
        Text brand = Label(bar.transform, "Mervane", 22, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold, "Brand", fixedText: false);
        Place(brand.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(140, 40));
        Image sep = UiFactory.Panel(bar.transform, new Color(1, 1, 1, 0.15f), 0, "Separator");
        Place(sep.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(196, 0), new Vector2(1, 28));
        Text view = Label(bar.transform, UICurrentView.NoView, 17, Muted, TextAnchor.MiddleLeft, FontStyle.Normal, "CurrentView", fixedText: false);
        view.sceneObject.AddComponent<UICurrentView>().label = view;
        Place(view.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(214, 0), new Vector2(340, 40));

        // right side, from the edge: help (tutorial), end of tutorial, language
        Button help = BarButton(bar.transform, "?", "Tutorial", new Vector2(-16, 0), 40);
        help.sceneObject.AddComponent<UITutorialStartButton>();
        help.onClick.AddListener(() => help.GetComponent<UITutorialStartButton>()!.StartTutorial());
        Button end = BarButton(bar.transform, "Terminer le tutoriel", "EndTutorial", new Vector2(-64, 0), 190);
        end.GetComponent<Image>()!.color = Accent;
        end.GetComponentInChildren<Text>(true)!.fontSize = 15;
        UITutorialEndButton endButton = end.sceneObject.AddComponent<UITutorialEndButton>();
        end.onClick.AddListener(endButton.StopTutorial);
        SceneObject slot = UiObject.Create("LanguageSlot", bar.transform);
        Place(slot.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-262, 0), new Vector2(150, 40));
        return (slot, help.rectTransform, end);
    }

    /// <summary>
    /// Anchor and pivot are both on the right edge, so the position is a negative distance from
    /// that edge and a wider button grows to the left. The caption is translated; the object's name
    /// is not.
    /// </summary>
    private static Button BarButton(Transform parent, string caption, string name, Vector2 position, float width)
    {
        Button b = Localize.Fixed(UiFactory.Button(parent, caption, ButtonStyle.Secondary, name));
        b.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.1f);
        // true takes in inactive objects as well: the canvas is off while the bar is built.
        b.GetComponentInChildren<Text>(true)!.color = Color.white;
        b.GetComponentInChildren<Text>(true)!.fontSize = 16;
        Place(b.rectTransform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), position, new Vector2(width, 40));
        return b;
    }

    private static OptionsManager SideMenu(Transform parent, SceneObject managers)
    {
        SceneObject menu = UiObject.Create("SideMenu", parent);
        Place(menu.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(14, -72), new Vector2(220, 400));
        VerticalLayoutGroup layout = menu.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        // The layout sets heights but leaves widths alone. Heights come from the preferredHeight
        // of each holder, which changes when its option opens, and the entries below move with it.
        layout.childControlWidth = false;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = false;
        layout.childForceExpandHeight = false;
        layout.childAlignment = TextAnchor.UpperLeft;
        ContentSizeFitter fitter = menu.AddComponent<ContentSizeFitter>();
        // The height follows the entries, so the 400 given above is a start value. Seven closed
        // options take 7 × 50 + 6 × 10 = 410.
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        OptionsManager options = managers.AddComponent<OptionsManager>();
        options.optionsContainer = menu;
        Option(menu.transform, Icons.Selection, "Sélection", SelectionManager.SelectionModes.Selection, ["Élément", "Propriétés"]);
        Option(menu.transform, Icons.Annotation, "Annotations", SelectionManager.SelectionModes.Annotation, ["Créer", "Liste", "Envoyer"]);
        Option(menu.transform, Icons.Avancement, "Avancements", SelectionManager.SelectionModes.Avancement, ["Créer", "Liste", "Envoyer"]);
        Option(menu.transform, Icons.Reservation, "Réservations", SelectionManager.SelectionModes.Reservation, ["Créer", "Liste", "Envoyer"]);
        Option(menu.transform, Icons.Compteur, "Compteurs", SelectionManager.SelectionModes.Compteur, ["Créer", "Liste"]);
        Option(menu.transform, Icons.TestSite, "Essais", SelectionManager.SelectionModes.TestSite, ["Créer", "Liste"]);
        Option(menu.transform, Icons.Customization, "Personnalisations", SelectionManager.SelectionModes.Customization, ["Poser", "Auto", "Vider"]);
        return options;
    }

    /// <summary>
    /// Makes one entry in layers: a holder that the menu's layout places, a button object at its
    /// top left, and inside that the background, the icon and the row of sub-buttons. Opening
    /// changes the holder's preferred height, which makes room below without moving the button
    /// within its holder.
    /// </summary>
    private static void Option(Transform menu, int icon, string caption, SelectionManager.SelectionModes mode, string[] subButtons)
    {
        // the menu's layout places the holder; the button keeps its own height inside it, and its open
        // background and sub-buttons hang below it in the room the holder makes for them
        SceneObject holder = UiObject.Create("Option " + caption, menu);
        LayoutElement height = holder.AddComponent<LayoutElement>();
        height.preferredHeight = 50;
        SceneObject o = UiObject.Create("OptionButton", holder.transform);
        RectTransform rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(OptionsManager.closedWidth, 50);

        Button background = UiFactory.Button(o.transform, string.Empty, ButtonStyle.Secondary, "Background");
        // backgroundClosedHeight is used here as the offset of the bottom edge from the button's
        // own bottom, with the other three edges flush; it is not the height itself.
        background.rectTransform.SetLayout(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(0, OptionsManager.backgroundClosedHeight), Vector2.Zero);
        Text text = background.GetComponentInChildren<Text>(true)!;
        text.text = caption;
        Localize.Fixed(text);
        text.alignment = TextAnchor.MiddleLeft;
        text.fontSize = 17;
        // Pinned to the top 50 units, the caption keeps its line when the background grows
        // downwards. The left inset of 52 clears the icon, which ends at 9 + 32 = 41.
        text.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(52, -50), Vector2.Zero);

        Text badge = Icons.Create(o.transform, icon, 26, Color.white);
        Place(badge.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(9, -9), new Vector2(32, 32));

        SceneObject content = UiObject.Create("SubButtons", o.transform);
        // Anchored along the button's bottom edge and reaching subButtonsHeight below it, so the
        // row lies outside the button's rectangle, in the space the holder adds when open.
        content.rectTransform.SetLayout(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 1), new Vector2(0, -OptionsManager.subButtonsHeight), Vector2.Zero);
        HorizontalLayoutGroup row = content.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(10, 10, 12, 16);
        row.spacing = 8;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        // The objects take their caption as name, so a name such as Créer occurs under several
        // options and identifies a button only inside its own.
        foreach (string sub in subButtons)
        {
            ToolButton(content.transform, sub, 15);
        }

        OptionButton option = o.AddComponent<OptionButton>();
        option.backgroundButton = background;
        option.iconImage = badge;
        option.content = content;
        o.AddComponent<SelectionModeOption>().mode = mode;
        // a selection mode opens its option silently: the holder's room follows every opening, not only the announced ones
        option.openSizeChanged += open => height.preferredHeight = open ? 50 + OptionsManager.subButtonsHeight : 50;
        // A click sets the mode only if the option is open when this listener runs; a click that
        // leaves it closed keeps the current mode. With no SelectionManager instance, this
        // listener does nothing.
        background.onClick.AddListener(() =>
        {
            if (option.isOpen)
            {
                SelectionManager.Instance?.SetSelectionMode(mode);
            }
        });
    }

    /// <summary>
    /// Makes the button used for tools, tabs and sub-buttons. It is created inactive and woken
    /// last, so that the dual-state component has its background, text and theme before it wakes.
    /// Callers get that component and bind clicks through its button member.
    /// </summary>
    internal static DualStateGraphicButtonWithBackground ToolButton(Transform parent, string caption, float size = 16, string? name = null)
    {
        SceneObject o = UiObject.Create(name ?? caption, parent, false);
        Image bg = o.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(10);
        bg.type = ImageType.Sliced;
        Button b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = UiFactory.ButtonColors();
        Text text = Label(o.transform, caption, size, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.rectTransform.Stretch(8, 2, 8, 2);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var dual = o.AddComponent<DualStateGraphicButtonWithBackground>();
        dual.background = bg;
        dual.text = text;
        dual.buttonVariable = ToolTheme;
        LayoutElement le = o.AddComponent<LayoutElement>();
        // Estimated from the number of characters, with a floor of 90: Réalité augmentée, 17
        // characters at size 16, gives 17 × 16 × 0.62 + 32 = 200.64, while Créer at size 15 gives
        // 78.5 and is raised to 90. The count is that of the caption passed in, not of its
        // translation.
        le.preferredWidth = Math.Max(90, (caption.Length * size * 0.62f) + 32);
        le.preferredHeight = 48;
        o.SetActive(true);
        return dual;
    }

    /// <summary>
    /// Builds the same buttons whatever the value of unplugged; those to hide are listed for the
    /// ToolsManager at the end. That manager sits on the bar itself, so its rectTransform is the
    /// bar's, which Tutorials points at.
    /// </summary>
    private static ToolsManager ToolBar(Transform parent, bool unplugged)
    {
        _ = unplugged;
        Image bar = UiFactory.Panel(parent, Bar, 16, "ToolBar");
        // centred under the side menu and the modules panel, which both end above it: with every tool shown
        // (the calibration's included) the bar still fits the window
        Place(bar.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(760, 68));
        HorizontalLayoutGroup row = bar.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(10, 10, 10, 10);
        row.spacing = 8;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = true;
        row.childAlignment = TextAnchor.MiddleCenter;
        ContentSizeFitter fit = bar.sceneObject.AddComponent<ContentSizeFitter>();
        // The bar's width follows its content and replaces the 760 given above: the eight children
        // made below prefer about 919 in sum, and seven gaps of 8 and 20 of padding bring that to
        // about 995.
        fit.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;

        ToolsManager tools = bar.sceneObject.AddComponent<ToolsManager>();
        foreach ((string caption, StateType type) in new[] { ("Vue 3D", StateType.ViewerState), ("Réalité augmentée", StateType.ARState), ("Réalité mixte", StateType.MRState) })
        {
            DualStateGraphicButtonWithBackground b = ToolButton(bar.transform, caption);
            StateTypeSelectionButton select = b.sceneObject.AddComponent<StateTypeSelectionButton>();
            select.selectedStateType = type;
            if (type == StateType.MRState)
            {
                // Mixed reality has a second state beside its main one, so its button is tied to
                // CornerSelection as well; the other two have a single type.
                select.otherStateTypes.Add(StateType.CornerSelection);
            }

            b.button!.onClick.AddListener(select.Click);
        }

        Image sep = UiFactory.Panel(bar.transform, new Color(1, 1, 1, 0.15f), 0, "Separator");
        LayoutElement sepSize = sep.sceneObject.AddComponent<LayoutElement>();
        sepSize.preferredWidth = 1;
        DualStateGraphicButtonWithBackground sync = ToolButton(bar.transform, "Synchroniser");
        DualStateGraphicButtonWithBackground projects = ToolButton(bar.transform, "Projets");
        // their tools are bound by the scene (section cut, display modes)
        ToolButton(bar.transform, "Coupes");
        ToolButton(bar.transform, "Affichage");
        // A further tool that has to go when unplugged must be added to this list; being on the
        // bar is not enough.
        tools.toolsToHideIfUnplugged = [sync.sceneObject, projects.sceneObject];
        return tools;
    }

    /// <summary>
    /// Three pages share one rectangle under a row of tabs, and a SubPanel on each tab opens its
    /// page. The date button is passed up from the report page so that Build can expose it.
    /// </summary>
    private static (UIModules Modules, ButtonDate ReportDate) Modules(Transform parent)
    {
        SceneObject panel = UiObject.Create("Modules", parent);
        // A strip 306 wide, 14 from the right edge. Its bottom at 100 stays clear of the tool bar,
        // which reaches 18 + 68 = 86, and its top is 124 below the window's.
        panel.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-320, 100), new Vector2(-14, -124));
        UiFactory.Shadow(panel.transform, 14, 14, 0.35f);
        Image bg = UiFactory.Panel(panel.transform, Card, 14, "Background");
        bg.rectTransform.Stretch();
        UIModules modules = panel.AddComponent<UIModules>();

        Text title = Label(panel.transform, "Modules", 20, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold, "Title");
        title.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(18, -50), new Vector2(-18, -10));

        SceneObject tabs = UiObject.Create("Tabs", panel.transform);
        tabs.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(14, -98), new Vector2(-14, -56));
        HorizontalLayoutGroup tabRow = tabs.AddComponent<HorizontalLayoutGroup>();
        tabRow.spacing = 6;
        tabRow.childControlWidth = true;
        tabRow.childControlHeight = true;
        tabRow.childForceExpandWidth = true;
        tabRow.childForceExpandHeight = true;

        SceneObject pages = UiObject.Create("Pages", panel.transform);
        pages.rectTransform.Stretch(14, 14, 14, 108);

        SceneObject filters = Page(pages.transform, "Filtres");
        EmptyState(filters.transform, "Aucun filtre", "Les filtres de la maquette apparaissent ici une fois une vue chargée.");
        SceneObject reports = Page(pages.transform, "Rapports");
        ButtonDate date = ReportPage(reports.transform);
        SceneObject infos = Page(pages.transform, "Infos");
        // The Infos page holds two states in the same area, this one and the card from
        // SelectedElement. At the start the card is hidden and this one is not, so code that shows
        // one has to hide the other.
        SceneObject noElement = Stretch(UiObject.Create(InfosEmptyName, infos.transform));
        EmptyState(noElement.transform, "Aucun élément sélectionné", "Touchez un élément de la maquette pour voir ses informations.");
        SelectedElement(infos.transform);

        // Filled by the loop and read by the click handlers, which run later; so even the first
        // tab's handler, made when the list holds one button, goes through the three.
        var tabButtons = new List<DualStateGraphicButtonWithBackground>();
        foreach ((string caption, SceneObject page, bool first) in new[] { ("Filtres", filters, true), ("Rapports", reports, false), ("Infos", infos, false) })
        {
            DualStateGraphicButtonWithBackground tab = ToolButton(tabs.transform, caption, 14, "Tab " + caption);
            // Replaces ToolButton's width. The strip offers 306 - 28 = 278, and three tabs at 80
            // with two gaps of 6 take 252, where even the floor of 90 would take 282. The layout
            // then shares out the rest.
            tab.GetComponent<LayoutElement>()!.preferredWidth = 80;
            SubPanel sub = tab.sceneObject.AddComponent<SubPanel>();
            sub.AttachedSubPanel = page;
            sub.ActiveAtStart = first;
            // This is the button component's own SetActive, which marks the tab as chosen; the
            // tab's object stays shown. It must agree with ActiveAtStart, or the marked tab and
            // the open page would differ at the start.
            tab.SetActive(first, true);
            tabButtons.Add(tab);
            tab.button!.onClick.AddListener(() =>
            {
                // The page is opened first, then the marks are set again over the whole list, so
                // exactly one tab is marked. Clicking the marked tab leaves it marked.
                sub.Click();
                foreach (DualStateGraphicButtonWithBackground t in tabButtons)
                {
                    t.SetActive(t == tab, true);
                }
            });
        }

        return (modules, date);
    }

    public const string InfosEmptyName = "NoElement";
    public const string InfosElementName = "SelectedElement";

    /// <summary>The Infos page's card of the element selected in the view: its name, its type, where its properties are; hidden until one is.</summary>
    private static void SelectedElement(Transform page)
    {
        // The children Name and Type start empty and are to be filled with the element's data, so
        // they stay out of the localisation table; the hint is fixed text and goes through it.
        SceneObject card = Stretch(UiObject.Create(InfosElementName, page));
        Text name = Label(card.transform, string.Empty, 18, Color.white, TextAnchor.UpperLeft, FontStyle.Bold, "Name", fixedText: false);
        name.horizontalOverflow = HorizontalWrapMode.Wrap;
        name.verticalOverflow = VerticalWrapMode.Truncate; // a long name stays inside the card
        name.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(6, -64), new Vector2(-6, -8));
        Text type = Label(card.transform, string.Empty, 15, Muted, TextAnchor.UpperLeft, FontStyle.Normal, "Type", fixedText: false);
        type.horizontalOverflow = HorizontalWrapMode.Wrap;
        type.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(6, -116), new Vector2(-6, -70));
        Text hint = Label(card.transform, "« Données BIM » dans le menu de l'élément montre toutes ses propriétés.", 14, Muted, TextAnchor.UpperLeft, FontStyle.Normal, "Hint");
        hint.horizontalOverflow = HorizontalWrapMode.Wrap;
        hint.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(6, -190), new Vector2(-6, -124));
        card.SetActive(false);
    }

    private static SceneObject Page(Transform parent, string name) => Stretch(UiObject.Create("Page " + name, parent));

    /// <summary>
    /// The parts hang from the page's top: the ring from 40 to 112, the title from 124 to 160 and
    /// the text from 166 to 240. A text that wraps to more than these 74 units needs a lower bottom
    /// edge.
    /// </summary>
    private static void EmptyState(Transform page, string title, string text)
    {
        Image circle = UiObject.Create<Image>("Illustration", page);
        circle.sprite = UiSprites.Ring(0.12f);
        circle.color = new Color(1, 1, 1, 0.18f);
        Place(circle.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(72, 72));
        Text t = Label(page, title, 18, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, "EmptyTitle");
        t.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(0, -124));
        Text d = Label(page, text, 15, Muted, TextAnchor.UpperCenter, FontStyle.Normal, "EmptyText");
        d.horizontalOverflow = HorizontalWrapMode.Wrap;
        d.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(10, -240), new Vector2(-10, -166));
    }

    private static ButtonDate ReportPage(Transform page)
    {
        Text dateTitle = Label(page, "Date du rapport", 15, Muted, TextAnchor.MiddleLeft, FontStyle.Normal, "DateTitle");
        dateTitle.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(4, -28), new Vector2(0, -4));
        Button field = UiFactory.Button(page, string.Empty, ButtonStyle.Secondary, "ReportDate");
        field.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.08f);
        field.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -78), new Vector2(0, -32));
        Text value = field.GetComponentInChildren<Text>(true)!;
        // The invariant culture keeps the text independent of the machine's settings. The date is
        // that of the day on which the interface is built.
        value.text = DateTime.Today.ToString(TimeStampUtils.formatDateOnly, System.Globalization.CultureInfo.InvariantCulture);
        value.color = Color.white;
        value.alignment = TextAnchor.MiddleLeft;
        value.fontStyle = FontStyle.Normal;
        Text icon = Label(field.transform, "▾", 16, Muted, TextAnchor.MiddleRight, FontStyle.Normal, "Arrow", fixedText: false);
        icon.rectTransform.Stretch(0, 0, 14, 0);
        ButtonDate date = field.sceneObject.AddComponent<ButtonDate>();
        date.text = value;
        field.onClick.AddListener(date.OpenCalendar);

        Text lotTitle = Label(page, "Lots concernés", 15, Muted, TextAnchor.MiddleLeft, FontStyle.Normal, "LotsTitle");
        lotTitle.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(4, -116), new Vector2(0, -92));
        Dropdown lots = UiFactory.Dropdown(page, null, "Lots");
        lots.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -166), new Vector2(0, -120));
        CustomMultiSelectionDropdown multi = lots.sceneObject.AddComponent<CustomMultiSelectionDropdown>();
        multi.selectedLabel = lots.captionText;
        multi.keepOpenAfterSelection = true;
        string[] lotNames = ["Gros œuvre", "Électricité", "Plomberie", "Menuiseries"];
        // A function and not a list, since the names are translated at the time of the call. The
        // order is that of lotNames, so a selected index means the same lot in each language.
        List<Dropdown.OptionData> LotOptions() => lotNames.Select(n => new Dropdown.OptionData(Localize.Text(n))).ToList();
        multi.InitWithOptions(LotOptions(), new List<int>());
        // A change of language makes the options anew and hands back the current selection, so the
        // ticked lots are kept. With no localisation manager at build time, nothing is bound and
        // the first texts stay.
        LocalizationManager.IfPresent?.OnLanguageModified.AddListener(() => multi.InitWithOptions(LotOptions(), multi.selectedOptions));

        Button send = Localize.Fixed(UiFactory.Button(page, "Préparer le rapport", ButtonStyle.Primary, "PrepareReport"));
        send.GetComponent<Image>()!.color = Accent;
        send.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(0, 48));
        return date;
    }

    /// <summary>
    /// Makes two places: a header strip, and a dimmed full-window view with a box in its centre.
    /// NotificationManager gets both, with a template for each kind, so that views can be built
    /// under them when needed.
    /// </summary>
    private static NotificationManager NotificationAreas(Transform root, SceneObject managers)
    {
        // between the model tree's panel on the left (to 456 px) and the placement card on the right (from 900 px)
        SceneObject header = UiObject.Create("HeaderNotifications", root);
        // On a canvas 1280 wide, the centre shifted by 38 is at 678, and the width of 432 spans
        // 462 to 894, 6 inside each limit.
        Place(header.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(38, -86), new Vector2(432, 56));

        SceneObject dim = UiObject.Create("BlockingView", root);
        dim.rectTransform.Stretch();
        dim.AddComponent<Image>().color = UiTheme.overlay;
        SceneObject blocking = UiObject.Create("BlockingNotifications", dim.transform);
        Place(blocking.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 300));

        NotificationManager manager = managers.AddComponent<NotificationManager>();
        manager.headerParent = header;
        manager.blockingView = dim;
        manager.blockingParent = blocking;
        manager.headerTemplate = new Template("HeaderNotification", HeaderView);
        manager.blockingTemplate = new Template("BlockingNotification", BlockingView);
        return manager;
    }

    private static SceneObject HeaderView(Transform? parent)
    {
        SceneObject o = UiObject.Create("HeaderNotification", parent, false);
        o.rectTransform.Stretch();
        UiFactory.Shadow(o.transform, 12, 10, 0.3f);
        Image card = UiFactory.Panel(o.transform, new Color32(0x1C, 0x1C, 0x1C, 0xF5), 12, "Card");
        card.rectTransform.Stretch();
        Image strip = UiFactory.Panel(o.transform, Accent, 3, "Strip");
        strip.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(8, 12), new Vector2(12, -12));
        var view = o.AddComponent<NotificationView>();
        // The part that takes the notification's colour is this separate image, so the card behind
        // keeps its dark background. In BlockingView it is the card itself.
        view.backgroundToColor = UiObject.Create<Image>("Tint", o.transform);
        view.image = UiObject.Create<Image>("Image", o.transform);
        Place(view.image.rectTransform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(22, 0), new Vector2(32, 32));
        view.title = Label(o.transform, string.Empty, 18, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold, "Title");
        view.title.rectTransform.Stretch(26, 0, 16, 0);
        view.descriptionGO = UiObject.Create("Description", o.transform);
        view.description = Label(view.descriptionGO.transform, string.Empty, 15, Muted);
        view.button = UiFactory.Button(o.transform, string.Empty);
        view.buttonGO = view.button.sceneObject;
        view.buttonTitle = view.button.GetComponentInChildren<Text>(true);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// In a box 300 high, the image takes 24 to 80 from the top, the title 86 to 130, and the
    /// button 24 to 72 from the bottom. The description gets the rest, 300 - 136 - 84 = 80, and is
    /// the part that grows with a taller box.
    /// </summary>
    private static SceneObject BlockingView(Transform? parent)
    {
        SceneObject o = UiObject.Create("BlockingNotification", parent, false);
        o.rectTransform.Stretch();
        UiFactory.Shadow(o.transform, 16, 16, 0.4f);
        var view = o.AddComponent<NotificationView>();
        Image card = UiFactory.Panel(o.transform, Color.black, 16, "Card");
        card.rectTransform.Stretch();
        view.backgroundToColor = card;
        view.image = UiObject.Create<Image>("Image", o.transform);
        Place(view.image.rectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(56, 56));
        view.title = Label(o.transform, string.Empty, 22, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, "Title");
        view.title.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(24, -130), new Vector2(-24, -86));
        view.descriptionGO = UiObject.Create("Description", o.transform);
        view.descriptionGO.rectTransform.Stretch(28, 84, 28, 136);
        // the card takes the notification's own colour (red for a lost tracking): the text stays near white on any of them
        view.description = Label(view.descriptionGO.transform, string.Empty, 16, new Color(1f, 1f, 1f, 0.92f), TextAnchor.UpperCenter);
        view.description.horizontalOverflow = HorizontalWrapMode.Wrap;
        view.description.rectTransform.Stretch();
        view.button = UiFactory.Button(o.transform, string.Empty, ButtonStyle.Primary, "Button");
        Place(view.button.rectTransform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(200, 48));
        view.buttonGO = view.button.sceneObject;
        view.buttonTitle = view.button.GetComponentInChildren<Text>(true);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Made inactive and left so: the picker is returned to Build, which stores it in the
    /// UIManager. The arrows and the three footer buttons are bound straight to the picker's own
    /// methods.
    /// </summary>
    private static DatePicker BuildDatePicker(Transform root)
    {
        SceneObject overlay = UiObject.Create("DatePicker", root, false);
        overlay.rectTransform.Stretch();
        overlay.AddComponent<Image>().color = UiTheme.overlay;
        DatePicker picker = overlay.AddComponent<DatePicker>();
        picker.SelectedColor = Accent;
        picker.TodayColor = new Color(1, 1, 1, 0.16f);
        picker.NormalColor = new Color(1, 1, 1, 0.0f);

        SceneObject card = UiObject.Create("Card", overlay.transform);
        Place(card.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 500));
        UiFactory.Shadow(card.transform, 16, 18, 0.45f);
        UiFactory.Panel(card.transform, new Color32(0x22, 0x24, 0x28), 16, "Background").rectTransform.Stretch();

        Button previous = Arrow(card.transform, "‹", new Vector2(0, 1), new Vector2(20, -20));
        previous.onClick.AddListener(picker.OnMonthDec);
        Button next = Arrow(card.transform, "›", new Vector2(1, 1), new Vector2(-20, -20));
        next.onClick.AddListener(picker.OnMonthInc);
        picker.CurrentMonth = Label(card.transform, string.Empty, 22, Color.white, TextAnchor.MiddleRight, FontStyle.Bold, "Month");
        // Month and year meet near the middle: the month is right-aligned and ends 4 before it,
        // the year is left-aligned from 6 after it. The outer insets of 70 clear the arrows, which
        // reach 20 + 44 = 64.
        picker.CurrentMonth.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(70, -64), new Vector2(-4, -20));
        picker.CurrentYear = Label(card.transform, string.Empty, 22, Muted, TextAnchor.MiddleLeft, FontStyle.Normal, "Year");
        picker.CurrentYear.rectTransform.SetLayout(new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(6, -64), new Vector2(-70, -20));

        SceneObject weekdays = UiObject.Create("Weekdays", card.transform);
        weekdays.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(20, -100), new Vector2(-20, -74));
        HorizontalLayoutGroup days = weekdays.AddComponent<HorizontalLayoutGroup>();
        days.childControlWidth = days.childControlHeight = days.childForceExpandWidth = days.childForceExpandHeight = true;
        // Weeks start on Monday, so column 0 of the grid lies under Lu, and the code that fills
        // the cells must keep to that. The row is 420 - 40 = 380 wide; a seventh of it, 54.29,
        // matches the 54.3 step of the cells.
        foreach (string d in new[] { "Lu", "Ma", "Me", "Je", "Ve", "Sa", "Di" })
        {
            Label(weekdays.transform, d, 14, Muted, TextAnchor.MiddleCenter, FontStyle.Bold, "Weekday");
        }

        SceneObject grid = UiObject.Create("Days", card.transform);
        grid.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(20, -376), new Vector2(-20, -104));
        // cells keep their place in the grid whether shown or not: each is placed by its index
        for (int k = 0; k < 42; k++)
        {
            // 42 cells are six weeks, the most a month can touch: 31 days starting on a Sunday
            // need 6 + 31 = 37. The number in the name is the cell's index from 0, not the day of
            // the month.
            SceneObject cell = UiObject.Create("Day " + k, grid.transform);
            // The remainder gives the column and the integer division the row. Cell 9 is in column
            // 2, row 1, at 108.6 and -45.5. The last, 41, is at 325.8 and -227.5 and ends at 377.8
            // by 270.5, inside the 380 by 272 of the grid.
            Place(cell.rectTransform, new Vector2(0, 1), new Vector2(0, 1), new Vector2((k % 7) * 54.3f, -(k / 7) * 45.5f), new Vector2(52, 43));
            Image bg = cell.AddComponent<Image>();
            bg.sprite = UiSprites.RoundedRect(10);
            bg.type = ImageType.Sliced;
            Button b = cell.AddComponent<Button>();
            b.targetGraphic = bg;
            b.colors = UiFactory.ButtonColors();
            Label(cell.transform, string.Empty, 17, Color.white, TextAnchor.MiddleCenter).rectTransform.Stretch();
            cell.AddComponent<DayScript>();
        }

        picker.SelectedDateText = Label(card.transform, string.Empty, 16, Muted, TextAnchor.MiddleLeft, FontStyle.Normal, "SelectedDate");
        picker.SelectedDateText.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(24, 78), new Vector2(-24, 108));
        Button today = FooterButton(card.transform, "Aujourd'hui", ButtonStyle.Flat, new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 20));
        today.onClick.AddListener(picker.OnToday);
        Button cancel = FooterButton(card.transform, "Annuler", ButtonStyle.Flat, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-150, 20));
        cancel.onClick.AddListener(picker.CancelDate);
        Button validate = FooterButton(card.transform, "Valider", ButtonStyle.Primary, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-20, 20));
        validate.onClick.AddListener(picker.ValidateDate);
        validate.GetComponent<Image>()!.color = Accent;
        return picker;
    }

    /// <summary>
    /// The anchor serves as the pivot too, so the position is measured from a corner of the card to
    /// the same corner of the button, and its sign has to point inwards, as with -20 for the right
    /// arrow.
    /// </summary>
    private static Button Arrow(Transform parent, string glyph, Vector2 anchor, Vector2 position)
    {
        Button b = UiFactory.Button(parent, glyph, ButtonStyle.Secondary, "Arrow");
        b.GetComponent<Image>()!.color = new Color(1, 1, 1, 0.08f);
        b.GetComponentInChildren<Text>(true)!.color = Color.white;
        b.GetComponentInChildren<Text>(true)!.fontSize = 26;
        Place(b.rectTransform, anchor, anchor, position, new Vector2(44, 44));
        return b;
    }

    /// <summary>
    /// The caption is both the text to translate and the object's name. A flat button gets pale
    /// blue text and a width of 128, another style 120.
    /// </summary>
    private static Button FooterButton(Transform parent, string caption, ButtonStyle style, Vector2 anchor, Vector2 pivot, Vector2 position)
    {
        Button b = Localize.Fixed(UiFactory.Button(parent, caption, style, caption));
        if (style == ButtonStyle.Flat)
        {
            b.GetComponentInChildren<Text>(true)!.color = new Color32(0x8A, 0xB6, 0xF5);
        }

        Place(b.rectTransform, anchor, pivot, position, new Vector2(style == ButtonStyle.Flat ? 128 : 120, 44));
        return b;
    }

    /// <summary>
    /// Gives each of five states its own tour. A step pairs its text with the part of the interface
    /// to point at, or null when it has no such part, and steps are listed in the order written.
    /// SideMenu must have set optionsContainer by then, hence the order in Build.
    /// </summary>
    private static UITutorialManager Tutorials(Transform root, SceneObject managers, RectTransform help, OptionsManager options, ToolsManager tools, UIModules modules)
    {
        UITutorialManager manager = managers.AddComponent<UITutorialManager>();
        (UITutorialManager.State State, List<TutorialStep> Steps)[] tours =
        [
            (UITutorialManager.State.ViewerState,
            [
                new("Le menu latéral regroupe les modes : sélection, annotations, avancements, réservations et compteurs.", options.optionsContainer!.rectTransform),
                new("La barre d'outils change de mode d'affichage : vue 3D, réalité augmentée ou réalité mixte.", tools.rectTransform),
                new("Le panneau des modules donne accès aux filtres, aux rapports et aux informations des éléments.", modules.rectTransform),
                new("Ce bouton relance ce tutoriel à tout moment.", help),
            ]),
            (UITutorialManager.State.ARState, [new("Balayez lentement le sol avec la tablette pour détecter une surface.", null), new("Choisissez l'étage puis placez la maquette.", tools.rectTransform)]),
            (UITutorialManager.State.ARStateWithModel, [new("Déplacez-vous autour de la maquette placée pour l'observer à l'échelle.", null)]),
            (UITutorialManager.State.MRState, [new("Sélectionnez un coin de mur ou une station pour caler la maquette sur le chantier.", tools.rectTransform)]),
            (UITutorialManager.State.MRStateWithModel, [new("La maquette est verrouillée sur le chantier : touchez un élément pour créer un relevé.", options.optionsContainer!.rectTransform)]),
        ];
        foreach ((UITutorialManager.State state, List<TutorialStep> steps) in tours)
        {
            TutorialOverlay overlay = Overlay(root, state.ToString());
            overlay.tours.Add(steps);
            // The overlay is given no reference to the manager; this event is how the end of a
            // tour reaches it.
            overlay.onTourEnded.AddListener(manager.StopTutorial);
            manager.allTutorialElements.Add(new UITutorialManager.TutoriaElement { state = state, tutorial = overlay });
        }

        return manager;
    }

    /// <summary>
    /// Builds a tour's screen without its steps, which the caller adds: a light dimming, a frame
    /// for the highlighted part, and a bubble with counter, text and button. It is returned
    /// inactive, so building the five of them shows none.
    /// </summary>
    private static TutorialOverlay Overlay(Transform root, string name)
    {
        SceneObject o = UiObject.Create("Tutorial " + name, root, false);
        o.rectTransform.Stretch();
        Image dim = o.AddComponent<Image>();
        dim.color = new Color(0, 0, 0, 0.35f);
        TutorialOverlay overlay = o.AddComponent<TutorialOverlay>();
        Image frame = UiObject.Create<Image>("Highlight", o.transform);
        frame.sprite = UiSprites.RoundedOutline(14, 3);
        frame.type = ImageType.Sliced;
        frame.color = new Color32(0xFF, 0xC1, 0x07);
        // The frame lies over the part it marks, so it must not take the pointer.
        frame.raycastTarget = false;
        overlay.highlight = frame;

        SceneObject bubble = UiObject.Create("Bubble", o.transform);
        Place(bubble.rectTransform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-80, 60), new Vector2(460, 190));
        UiFactory.Shadow(bubble.transform, 14, 14, 0.4f);
        UiFactory.Panel(bubble.transform, Color.white, 14, "Background").rectTransform.Stretch();
        overlay.counterText = Label(bubble.transform, string.Empty, 14, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Bold, "Counter");
        overlay.counterText.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(22, -40), new Vector2(-22, -12));
        overlay.stepText = Label(bubble.transform, string.Empty, 18, UiTheme.text, TextAnchor.UpperLeft, FontStyle.Normal, "Step");
        overlay.stepText.horizontalOverflow = HorizontalWrapMode.Wrap;
        // The insets keep the text clear of the button, which reaches 14 + 42 = 56 from the
        // bottom, and of the counter, which ends 40 from the top. In the 190-high bubble, 190 - 66
        // - 44 leaves 80 for the text.
        overlay.stepText.rectTransform.Stretch(22, 66, 22, 44);
        Button next = UiFactory.Button(bubble.transform, "Suivant", ButtonStyle.Primary, "Next");
        Place(next.rectTransform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-18, 14), new Vector2(130, 42));
        overlay.nextButton = next;
        overlay.nextCaption = next.GetComponentInChildren<Text>(true);
        // the overlay binds its own button: one click, one step
        return overlay;
    }

    /// <summary>
    /// Adds its parts under the canvas rather than inside AppInterface, so hiding that area alone
    /// leaves the native settings, the version label and the console in place.
    /// </summary>
    private static void Footer(Transform root)
    {
        SceneObject settings = UiObject.Create("NativeSettings", root);
        settings.AddComponent<NativeSettings>();
        Text version = Label(root, string.Empty, 13, new Color(1, 1, 1, 0.6f), TextAnchor.LowerRight, FontStyle.Normal, "Version", fixedText: false);
        Place(version.rectTransform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-16, 8), new Vector2(320, 20));
        // UIVersion sits on the label it is given to fill, so the text starts empty and stays out
        // of the localisation table.
        version.sceneObject.AddComponent<UIVersion>().uiVersion = version;

        SceneObject console = UiObject.Create("Console", root);
        // Starts 100 above the bottom, clear of the tool bar, whose top is at 86.
        Place(console.rectTransform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(14, 100), new Vector2(560, 360));
        console.AddComponent<Image>().color = new Color(0, 0, 0, 0.75f);
        Text log = Label(console.transform, string.Empty, 12, new Color32(0xFF, 0xD5, 0x80), TextAnchor.LowerLeft, FontStyle.Normal, "Log");
        log.horizontalOverflow = HorizontalWrapMode.Wrap;
        log.rectTransform.Stretch(8, 8, 8, 8);
        console.AddComponent<ConsoleHandler>().logField = log;
    }
}
