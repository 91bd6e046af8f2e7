using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.Scene;

/// <summary>The interface of the display tools: the section cut and display panels of the tool bar and the filter list of the modules panel.</summary>
public static partial class AppScene
{
    public const string CutButtonName = "Coupes";
    public const string DisplayButtonName = "Affichage";
    public const string CutPanelName = "CutPanel";
    public const string DisplayPanelName = "DisplayPanel";
    public const string FilterListName = "FilterList";


    /// <summary>Binds the tool bar's cut and display buttons to their panels and tools, and fills the filter list at each view.</summary>
    private static void BindDisplayTools(ShellObjects shell, ProjectManager projects)
    {
        Transform bar = shell.tools.transform;
        DualStateGraphicButtonWithBackground? cut = FindChild(bar, CutButtonName)?.GetComponent<DualStateGraphicButtonWithBackground>();
        DualStateGraphicButtonWithBackground? display = FindChild(bar, DisplayButtonName)?.GetComponent<DualStateGraphicButtonWithBackground>();
        Transform app = bar.parent!;
        if (cut is not null)
        {
            SceneObject panel = CutPanel(app);
            FilterButton button = ToolToggle(cut.sceneObject, panel);
            CutterButton cutter = cut.sceneObject.AddComponent<CutterButton>();

            // the panel opens on the cut; closed, it leaves the cut and the moving of the planes as they are
            button.OnFilterButtonClick = open =>
            {
                if (open && CutterManager.Instance is { isCutting: false })
                {
                    cutter.SetCutterMode(true);
                }
            };
        }

        if (display is not null)
        {
            ToolToggle(display.sceneObject, DisplayPanel(app));
        }

        if (FindChild(shell.modules.transform, "Page Filtres") is { } page)
        {
            FilterList filters = page.AddComponent<FilterList>();
            filters.projects = projects;
        }
    }

    /// <summary>A tool bar button that shows its panel while it is on.</summary>
    private static FilterButton ToolToggle(SceneObject button, SceneObject panel)
    {
        FilterButton filterButton = button.AddComponent<FilterButton>();
        filterButton.ObjectsToActivate = [panel];
        button.AddComponent<HideObserver>();
        return filterButton;
    }

    /// <summary>
    /// A panel on the right, over the modules panel and above the tool bar, so that it leaves the model in
    /// view; its rows go in the returned content, laid out top down.
    /// </summary>
    private static (SceneObject panel, Transform content) Popover(Transform parent, string name, float height)
    {
        SceneObject o = UiObject.Create(name, parent);
        RectTransform rt = o.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 0);
        rt.pivot = new Vector2(1, 0);
        rt.sizeDelta = new Vector2(320, height);
        rt.anchoredPosition = new Vector2(-14, 100);
        UiFactory.Shadow(o.transform, 14, 14, 0.35f);
        // opaque: the panel opens over the modules panel, whose words must not show through
        UiFactory.Panel(o.transform, ShellScene.Bar.WithAlpha(1f), 14, "Background").rectTransform.Stretch();
        SceneObject content = UiObject.Create("Content", o.transform);
        content.rectTransform.Stretch();
        VerticalLayoutGroup layout = content.AddComponent<VerticalLayoutGroup>();
        layout.padding = new Padding(16, 16, 14, 14);
        layout.spacing = 10;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        return (o, content.transform);
    }

    private static Text Caption(Transform parent, string text, float size = 15, string name = "Caption")
    {
        Text t = UiFactory.Label(parent, text, size, ShellScene.Muted, TextAnchor.MiddleLeft, FontStyle.Normal, name);
        t.raycastTarget = false;
        Localize.Fixed(t);
        LayoutElement le = t.sceneObject.AddComponent<LayoutElement>();
        le.preferredHeight = 22;
        return t;
    }

    /// <summary>A two-state button of the panels in the tool bar's look, with its localised caption.</summary>
    private static DualStateGraphicButtonWithBackground PanelToggle(Transform parent, string caption, string name)
    {
        DualStateGraphicButtonWithBackground dual = ShellScene.ToolButton(parent, caption, 15, name);
        Localize.Fixed(dual.text!);
        LayoutElement le = dual.GetComponent<LayoutElement>()!;
        le.preferredHeight = 42;
        le.preferredWidth = 130;
        dual.SetActive(false, true);
        return dual;
    }

    private static SceneObject Row(Transform parent, string name)
    {
        SceneObject row = UiObject.Create(name, parent);
        HorizontalLayoutGroup h = row.AddComponent<HorizontalLayoutGroup>();
        h.spacing = 8;
        h.childControlWidth = true;
        h.childControlHeight = true;
        h.childForceExpandWidth = true;
        h.childForceExpandHeight = true;
        row.AddComponent<LayoutElement>().preferredHeight = 42;
        return row;
    }

    /// <summary>The section panel: move the planes, put them back.</summary>
    private static SceneObject CutPanel(Transform parent)
    {
        (SceneObject panel, Transform content) = Popover(parent, CutPanelName, 120);
        Caption(content, "Plans de coupe");
        SceneObject row = Row(content, "Planes");
        DualStateGraphicButtonWithBackground move = PanelToggle(row.transform, "Déplacer les plans", "MovePlanes");
        PlanesButton planes = move.sceneObject.AddComponent<PlanesButton>();
        move.button!.onClick.AddListener(move.InvertState);
        move.onNewState.AddListener(planes.SetState);
        DualStateGraphicButtonWithBackground reset = PanelToggle(row.transform, "Réinitialiser", "ResetPlanes");
        reset.button!.onClick.AddListener(() => Built<CutterSelector>().ResetCuttingPlanes());

        // leaving the cut ends the moving mode
        CutterManager.onNewCuttingState += state =>
        {
            if (!state && move.IsAlive() && move.state)
            {
                move.SetActive(false);
            }
        };
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The display panel: transparency level, colours by lot or by type, tolerances, show all.</summary>
    private static SceneObject DisplayPanel(Transform parent)
    {
        (SceneObject panel, Transform content) = Popover(parent, DisplayPanelName, 256);
        Caption(content, "Transparence");
        Slider slider = UiFactory.Slider(content, 0, 1, 1, "TransparencySlider");
        slider.sceneObject.AddComponent<LayoutElement>().preferredHeight = 36;
        UITransparencyButton transparency = slider.sceneObject.AddComponent<UITransparencyButton>();
        transparency.slider = slider;
        slider.onValueChanged.AddListener(_ => transparency.SetTransparency());

        Caption(content, "Couleurs");
        SceneObject colours = Row(content, "Colours");
        DualStateGraphicButtonWithBackground byLot = PanelToggle(colours.transform, "Par lot", "ColourByFilter");
        DualStateGraphicButtonWithBackground byType = PanelToggle(colours.transform, "Par type", "ColourBySmartFilter");
        void Colour(ColorMode.Mode mode)
        {
            if (ColorMode.Instance is not { } colorMode)
            {
                return;
            }

            bool on = !(colorMode.state && colorMode.mode == mode);
            colorMode.SetMode(mode);
            colorMode.SetState(on);
            byLot.SetActive(colorMode.state && colorMode.mode == ColorMode.Mode.Filter, true);
            byType.SetActive(colorMode.state && colorMode.mode == ColorMode.Mode.SmartFilter, true);
        }

        byLot.button!.onClick.AddListener(() => Colour(ColorMode.Mode.Filter));
        byType.button!.onClick.AddListener(() => Colour(ColorMode.Mode.SmartFilter));

        // the buttons show the model's colours whoever changed them (the model tree switches the mode too)
        ColourButtons follow = colours.AddComponent<ColourButtons>();
        follow.byLot = byLot;
        follow.byType = byType;

        SceneObject more = Row(content, "More");
        DualStateGraphicButtonWithBackground tolerance = PanelToggle(more.transform, "Tolérances", "Tolerances");
        tolerance.button!.onClick.AddListener(tolerance.InvertState);
        tolerance.onNewState.AddListener(state => Built<TolerenceManager>().ShowTolerence(state));
        DualStateGraphicButtonWithBackground showAll = PanelToggle(more.transform, "Tout afficher", "ShowAll");
        UIShowAll all = showAll.sceneObject.AddComponent<UIShowAll>();
        all.button = showAll.sceneObject;
        showAll.button!.onClick.AddListener(all.ShowAll);
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject? FindChild(Transform root, string name)
    {
        foreach (Transform t in root.sceneObject.GetComponentsInChildren<Transform>(true))
        {
            if (t.sceneObject.name == name)
            {
                return t.sceneObject;
            }
        }

        return null;
    }
}

/// <summary>The display panel's colour buttons, on exactly when the model shows those colours.</summary>
internal sealed class ColourButtons : Behaviour
{
    public DualStateGraphicButtonWithBackground? byLot { get; set; }

    public DualStateGraphicButtonWithBackground? byType { get; set; }

    protected override void OnEnable() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        ColorMode? colorMode = ColorMode.Instance;
        bool lot = colorMode is { state: true, mode: ColorMode.Mode.Filter };
        bool type = colorMode is { state: true, mode: ColorMode.Mode.SmartFilter };
        if (byLot is { } l && l.state != lot)
        {
            l.SetActive(lot, true);
        }

        if (byType is { } t && t.state != type)
        {
            t.SetActive(type, true);
        }
    }
}

/// <summary>
/// The modules panel's filter list: after each view, one row per loaded filter with a toggle that
/// shows or hides it, coloured by its filter type in colour mode; the empty state while there is none.
/// </summary>
public sealed class FilterList : Behaviour
{
    [Uses(Optional = true)]
    private Model? _model = null;

    private SceneObject? _list;
    private ProjectManager? _subscribed;

    public ProjectManager? projects { get; set; }

    /// <summary>The rows' toggles, in filter order.</summary>
    public List<FilterButton> buttons { get; } = new();

    protected override void Start()
    {
        if (projects is not null)
        {
            projects.onViewSelected += Refresh;
            _subscribed = projects;
        }

        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
        {
            _subscribed.onViewSelected -= Refresh;
        }
    }

    protected override void Update()
    {
        // the view unloaded: back to the empty state
        if (buttons.Count > 0 && buttons.Any(b => !b.IsAlive() || b.ObjectsToActivate.All(o => !o.IsAlive())))
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        if (_list.IsAlive())
        {
            EngineObject.DestroyImmediate(_list);
        }

        buttons.Clear();
        FilterHandler[] filters = (_model?.allFilterHandler ?? []).Where(f => f.IsAlive()).ToArray();
        for (int i = 0; i < transform.childCount; i++)
        {
            Transform child = transform.GetChild(i);
            if (child.sceneObject.name is "Illustration" or "EmptyTitle" or "EmptyText")
            {
                child.sceneObject.SetActive(filters.Length == 0);
            }
        }

        if (filters.Length == 0)
        {
            return;
        }

        _list = UiObject.Create(AppScene.FilterListName, transform);
        _list.rectTransform.Stretch();
        VerticalLayoutGroup layout = _list.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 8;
        layout.childControlWidth = true;
        layout.childControlHeight = true;
        layout.childForceExpandWidth = true;
        layout.childForceExpandHeight = false;
        foreach (FilterHandler filter in filters)
        {
            buttons.Add(Row(_list.transform, filter));
        }
    }

    private static FilterButton Row(Transform parent, FilterHandler filter)
    {
        SceneObject o = UiObject.Create("Filter " + (filter.filterName ?? filter.filterId), parent, false);
        Image bg = o.AddComponent<Image>();
        bg.sprite = UiSprites.RoundedRect(10);
        bg.type = ImageType.Sliced;
        bg.color = new Color(1, 1, 1, 0.08f);
        Button b = o.AddComponent<Button>();
        b.targetGraphic = bg;
        b.colors = UiFactory.ButtonColors();

        // the filter type's colour, shown in colour mode
        Image chip = UiFactory.Panel(o.transform, Color.white, 3, "TypeColour");
        chip.raycastTarget = false;
        chip.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(8, 8), new Vector2(14, -8));
        Text text = UiFactory.Label(o.transform, RichText.Escape(filter.filterName ?? filter.filter?.name ?? string.Empty), 16, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold);
        text.raycastTarget = false;
        text.verticalOverflow = VerticalWrapMode.Truncate; // a long name stays inside its row
        text.rectTransform.Stretch(24, 2, 12, 2);
        var dual = o.AddComponent<DualStateGraphicButtonWithBackground>();
        dual.background = chip;
        dual.text = text;
        dual.buttonVariable = new ButtonVariable
        {
            activeBackgroundColor = ShellScene.Accent,
            inactiveBackgroundColor = new Color(1, 1, 1, 0.2f),
            inactiveTextColor = new Color(1, 1, 1, 0.45f),
        };
        o.AddComponent<LayoutElement>().preferredHeight = 44;
        FilterButton button = o.AddComponent<FilterButton>();
        button.ObjectsToActivate = [filter.sceneObject];
        button.activeAtStart = filter.sceneObject.activeSelf;
        button.filterName = filter.filterName;
        o.AddComponent<HideObserver>();
        o.SetActive(true);
        if (filter.filter is { } record)
        {
            button.SetFilter(record);
        }

        return button;
    }
}
