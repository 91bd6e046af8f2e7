/*
 * Builds the lot and reservation side of the scene in code: the managers, the tap selection, the
 * lot picker, the reservation panel and the pouring phase bar. Each builder creates its elements,
 * hands them to a component through its fields, then connects the buttons to that component.
 * BuildReservationManagers has to come before BindReservationSelection, which looks up
 * UIReservationManager under the same managers object with no fallback. The phase bar likewise
 * needs a SelectionManager instance when it is built, because its follower subscribes once, in
 * Awake. Button and hit callbacks that go through Built look their manager up when they run, not
 * when they are connected.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Scene;

/// <summary>The lots, the reservations and their panels.</summary>
public static partial class AppScene
{
    /// <summary>Layer of the reservation elements while they are outlined.</summary>
    public const int ReservationLayer = 11;

    /// <summary>
    /// The filter prompt is passed through Localize.Text as a string, whereas the other captions
    /// are set on an element first and that element is given to Localize.Fixed.
    /// </summary>
    public const string LotsTitleText = "Lots";
    public const string LotsFilterText = "Rechercher un lot";
    public const string LotsAddText = "Ajouter un lot";
    public const string LotsCloseText = "Fermer";
    public const string LotRenameText = "Renommer";
    public const string LotDeleteText = "Supprimer";
    public const string ReservationTitleText = "Contrôle de réservation";
    public const string BeforePouringText = "Avant coulage";
    public const string AfterPouringText = "Après coulage";
    public const string ConformText = "Conforme";
    public const string NotConformText = "Non conforme";
    public const string WaitingText = "En attente";
    public const string PhotoText = "Photo";
    public const string SaveText = "Sauvegarder";
    public const string CancelText = "Annuler";
    public const string DeleteText = "Supprimer";

    /// <summary>The status buttons on the light card: the one chosen in the accent colour, the others readable.</summary>
    private static readonly ButtonVariable StatusTheme = new()
    {
        activeBackgroundColor = UiTheme.primary,
        inactiveBackgroundColor = UiTheme.secondary,
        disabledBackgroundColor = UiTheme.background,
        activeTextColor = Color.white,
        inactiveTextColor = UiTheme.text,
        disabledTextColor = UiTheme.textMuted,
    };

    /// <summary>The lot and reservation managers, the Reservation mode's tap handler and the view hooks.</summary>
    private static void BuildReservationManagers(SceneObject managers)
    {
        Layers.SetName(ReservationLayer, "Reservations");
        LocalisationGroupManager lots = AddManager<LocalisationGroupManager>(managers);
        // AnnotationManager must already be under managers, as its absence is not handled. It
        // receives the lot manager's cleaning method as a delegate, so it can run it without
        // holding the manager itself.
        managers.GetComponentInChildren<AnnotationManager>(true)!.cleanLotReferences = lots.CleanBeforeReport;
        ReservationManager reservations = AddManager<ReservationManager>(managers);
        // A layer mask, not a layer index: 1 << 11 is 2048, the single bit of the reservation
        // layer.
        reservations.layerToApply = 1 << ReservationLayer;
        UIReservationManager ui = AddManager<UIReservationManager>(managers);
        // The lambda finds UIReservationManager again at each reload, so a reload that runs while
        // there is no instance does nothing.
        LocalisationGroupManager.Instance?.pinReloads.Add(() => UIReservationManager.Instance?.ReloadAllLocalisations3d());
        managers.AddComponent<ViewHooks>();
        _ = ui;
    }

    /// <summary>
    /// The Reservation mode's tap handler and its markers: taps meet only the outlined reservation elements, on
    /// their own layer, through the rest of the model (the openings of a floor are inside the building).
    /// </summary>
    private static void BindReservationSelection(SceneObject managers)
    {
        // The selection manager must already exist under managers. The handler object and the
        // markers are both registered under the same Reservation mode key.
        SelectionManager selection = managers.GetComponentInChildren<SelectionManager>(true)!;
        // An existing SelectionHandlers holder is reused, so these handlers join those of other
        // modes; one is created only when none is found.
        SceneObject handlers = managers.FindObject("SelectionHandlers") ?? new SceneObject("SelectionHandlers", managers.transform);
        // Created inactive, so that the layer and the callback are set before the handler can be
        // active.
        var reservationObject = new SceneObject(nameof(SelectionManager.SelectionModes.Reservation), handlers.transform, active: false);
        HitSelection hit = reservationObject.AddComponent<HitSelection>();
        // The same bit as layerToApply in BuildReservationManagers. If the two differed, taps
        // would look on a layer where the outlined elements are not.
        hit.layer = 1 << ReservationLayer;
        hit.onHit = h => Built<ReservationManager>().SelectReservation(h);
        selection.RegisterHandler(SelectionManager.SelectionModes.Reservation, reservationObject);
        selection.RegisterMarkers(SelectionManager.SelectionModes.Reservation, managers.GetComponentInChildren<UIReservationManager>(true)!);
    }

    /// <summary>The lot picker and the reservation panel, over the recap and the phase bar.</summary>
    internal static void BuildReservationPanels(Transform canvas)
    {
        BuildLotPicker(canvas);
        BuildReservationPanel(canvas);
    }

    /// <summary>The pouring phase bar (under every panel) and the side menu's reservation entries.</summary>
    internal static void BuildReservationInterface(Transform canvas)
    {
        BuildPhaseBar(canvas);
        BindSideMenu(canvas.sceneObject, "Réservations", "Créer", () => Built<SelectionManager>().SetSelectionMode(SelectionManager.SelectionModes.Reservation));
        BindSideMenu(canvas.sceneObject, "Réservations", "Envoyer", () =>
        {
            // The view is read at the moment of the tap. With no view selected, the entry does
            // nothing.
            if (Built<Projects.ProjectManager>().selectedView is { } view)
            {
                Built<ReservationManager>().SendReport(view, true);
            }
        });
    }

    /// <summary>Gives a sub-button of a side-menu option its action.</summary>
    private static void BindSideMenu(SceneObject canvas, string option, string subButton, Action action)
    {
        // Follows names down the menu, for example "Option Réservations", then "SubButtons", then
        // "Créer". A missing step leaves the entry without an action and raises no error, so
        // renaming a menu object silently disconnects it.
        SceneObject? holder = canvas.FindObject("Option " + option);
        if (holder?.FindObject("SubButtons")?.FindObject(subButton)?.GetComponent<Button>() is { } button)
        {
            button.onClick.AddListener(() => action());
        }
    }

    /// <summary>
    /// Makes a stretched overlay with a centred card on it. The card is returned for adding
    /// content, and the overlay comes out as panel, the object the callers hand over as the view.
    /// The card measures twice halfSize: (260, 250) gives 520 by 500.
    /// </summary>
    private static Image Card(Transform canvas, string name, Vector2 halfSize, out SceneObject panel)
    {
        panel = UiObject.Create(name, canvas, false);
        panel.rectTransform.Stretch();
        panel.AddComponent<Image>().color = UiTheme.overlay;
        Image card = UiFactory.Panel(panel.transform, UiTheme.surface, 16, "Card");
        card.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), -halfSize, halfSize);
        return card;
    }

    /// <summary>
    /// Places a button by two corners measured from the bottom left of its parent: min (24, 20) and
    /// max (254, …) give a button 230 wide.
    /// </summary>
    private static Button CardButton(Transform parent, string caption, ButtonStyle style, string name, Vector2 min, Vector2 max)
    {
        Button b = Localize.Fixed(UiFactory.Button(parent, caption, style, name));
        b.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), min, max);
        return b;
    }

    /// <summary>
    /// Lays out the card from the top down: title and refresh, filter row, list, then the buttons
    /// at the foot. The actions are split in two: UILocalisationGroupView handles refresh, clear
    /// and close, while UILocalisationGroupManager handles adding and owns the list's parent and
    /// row template.
    /// </summary>
    private static void BuildLotPicker(Transform canvas)
    {
        Image card = Card(canvas, "LocalisationGroups", new Vector2(260, 250), out SceneObject panel);
        Transform c = card.transform;
        Localize.Fixed(Place(UiFactory.Label(c, LotsTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 24, -16, 40));
        Text spinner = UiFactory.Label(c, "↻", 26, UiTheme.primary, TextAnchor.MiddleCenter, FontStyle.Bold, "RefreshImage");
        Button refresh = UiFactory.Button(c, string.Empty, ButtonStyle.Flat, "Refresh");
        refresh.rectTransform.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-64, -56), new Vector2(-20, -16));
        // The arrow is moved onto the button and stretched over it, as a separate element that the
        // view receives as refreshImage. It takes no raycasts, so a tap on it reaches the button
        // beneath.
        spinner.transform.SetParent(refresh.transform, false);
        spinner.rectTransform.Stretch();
        spinner.raycastTarget = false;

        InputField filter = UiFactory.InputField(c, Localize.Text(LotsFilterText), InputField.LineType.SingleLine, InputField.ContentType.Standard, "Filter");
        // The right edge stops at -76, which leaves 8 units before the clear button, whose left
        // edge is at -68.
        filter.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(24, -112), new Vector2(-76, -68));
        Button clear = UiFactory.Button(c, "×", ButtonStyle.Secondary, "ClearFilter");
        clear.rectTransform.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-68, -112), new Vector2(-24, -68));

        Image frame = UiFactory.Panel(c, UiTheme.background, 10, "ListFrame");
        // The list fills what the other rows leave: 124 below the top of the card, 12 under the
        // filter row, and 84 above its bottom. On the 500-high card that makes 292.
        frame.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(24, 84), new Vector2(-24, -124));
        ScrollRect scroll = UiFactory.ScrollView(frame.transform, out RectTransform content, 4, "Lots");
        scroll.rectTransform.Stretch(6, 6, 6, 6);

        Button add = CardButton(c, LotsAddText, ButtonStyle.Primary, "Add", new Vector2(24, 20), new Vector2(254, 20 + UiTheme.controlHeight));
        // The two buttons fill the 520-wide card evenly: 24 to 254, a gap of 12, then 266 to 496,
        // with 24 left on the right.
        Button close = CardButton(c, LotsCloseText, ButtonStyle.Secondary, "Close", new Vector2(266, 20), new Vector2(496, 20 + UiTheme.controlHeight));

        UILocalisationGroupView view = panel.AddComponent<UILocalisationGroupView>();
        view.filterText = filter;
        view.refreshImage = spinner.rectTransform;
        refresh.onClick.AddListener(view.Refresh);
        clear.onClick.AddListener(view.ClearFilter);
        close.onClick.AddListener(view.Close);

        // The manager sits on its own object beside the panel, so hiding the panel does not
        // deactivate it.
        UILocalisationGroupManager manager = UiObject.Create(nameof(UILocalisationGroupManager), canvas).AddComponent<UILocalisationGroupManager>();
        manager.localisationGroupView = panel;
        manager.localisationGroupsParent = content;
        // Rows are made by calling LotLine, so a change to a row's look or wiring belongs there.
        manager.localisationGroupLineTemplate = new Template("LocalisationGroupLine", LotLine);
        add.onClick.AddListener(manager.AddLocalisationGroup);
    }

    /// <summary>
    /// Builds one lot row: a flat button that covers the line, with Edit and Delete nested at its
    /// right. The LocalisationGroupLine component on the row receives the parts and handles all
    /// three clicks.
    /// </summary>
    private static SceneObject LotLine(Transform? parent)
    {
        Button row = UiFactory.Button(parent!, string.Empty, ButtonStyle.Flat, "LocalisationGroupLine");
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 44;
        // Fetched before Edit and Delete are added, while the row's own caption is the only text
        // the search can meet.
        Text title = row.GetComponentInChildren<Text>(true)!;
        title.alignment = TextAnchor.MiddleLeft;
        // The right margin of 220 keeps long titles clear of the buttons, whose leftmost edge is
        // 212 from the right.
        title.rectTransform.Stretch(14, 0, 220, 0);
        Button edit = Localize.Fixed(UiFactory.Button(row.transform, LotRenameText, ButtonStyle.Secondary, "Edit"));
        edit.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-212, 5), new Vector2(-112, -5));
        Button delete = Localize.Fixed(UiFactory.Button(row.transform, LotDeleteText, ButtonStyle.Danger, "Delete"));
        delete.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-106, 5), new Vector2(-6, -5));
        foreach (Button b in new[] { edit, delete })
        {
            b.GetComponentInChildren<Text>(true)!.fontSize = 14;
        }

        LocalisationGroupLine line = row.sceneObject.AddComponent<LocalisationGroupLine>();
        line.background = row;
        line.lineBackground = row.GetComponent<Image>();
        line.title = title;
        line.edit = edit;
        line.delete = delete;
        row.onClick.AddListener(line.OnClick);
        edit.onClick.AddListener(line.EditLocalisationGroup);
        delete.onClick.AddListener(line.DeleteLocalisationGroup);
        return row.sceneObject;
    }

    /// <summary>
    /// Builds the card for one reservation and gives its parts to ReservationEditPanel, which lives
    /// on a separate object under the canvas and holds the overlay as its view. Texts that depend
    /// on the reservation start empty.
    /// </summary>
    private static void BuildReservationPanel(Transform canvas)
    {
        Image card = Card(canvas, "ReservationEditPanel", new Vector2(330, 330), out SceneObject panel);
        Transform c = card.transform;
        Localize.Fixed(Place(UiFactory.Label(c, ReservationTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 24, -14, 36));
        Text subTitle = Place(UiFactory.Label(c, string.Empty, 16, UiTheme.text, TextAnchor.UpperLeft, FontStyle.Bold, "SubTitle"), 24, -52, 44);
        Text date = Place(UiFactory.Label(c, string.Empty, 14, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Normal, "CreationDate"), 24, -98, 22);

        SceneObject imageObject = UiObject.Create("Image", c);
        // A picture area of 320 by 180, centred under the date. The photo button starts at 170
        // from the centre, 10 to the right of the picture's edge.
        imageObject.rectTransform.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-160, -310), new Vector2(160, -130));
        RawImage image = imageObject.AddComponent<RawImage>();
        Button photo = Localize.Fixed(UiFactory.Button(c, PhotoText, ButtonStyle.Secondary, "ReplacePicture"));
        photo.rectTransform.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, 1), new Vector2(170, -170), new Vector2(300, -130));

        ReservationEditPanel edit = UiObject.Create(nameof(ReservationEditPanel), canvas).AddComponent<ReservationEditPanel>();
        edit.view = panel;
        (Text beforeText, SceneObject beforeButtons, DualStateGraphicButton[] before) = PhaseRow(c, BeforePouringText, "BeforePouring", -330);
        (Text afterText, SceneObject afterButtons, DualStateGraphicButton[] after) = PhaseRow(c, AfterPouringText, "AfterPouring", -420);
        edit.subTitle = subTitle;
        edit.creationDate = date;
        edit.image = image;
        edit.beforePouringState = beforeText;
        edit.beforePouringButtons = beforeButtons;
        (edit.beforePouringStatusConformed, edit.beforePouringStatusNonConformed, edit.beforePouringStatusWaiting) = (before[0], before[1], before[2]);
        edit.afterPouringState = afterText;
        edit.afterPouringButtons = afterButtons;
        (edit.afterPouringStatusConformed, edit.afterPouringStatusNonConformed, edit.afterPouringStatusWaiting) = (after[0], after[1], after[2]);
        // Three buttons of 200 with gaps of 6 run from 24 to 636, which leaves the same margin of
        // 24 on both sides of the 660-wide card.
        edit.save = CardButton(c, SaveText, ButtonStyle.Primary, "Save", new Vector2(24, 20), new Vector2(224, 20 + UiTheme.controlHeight));
        edit.cancel = CardButton(c, CancelText, ButtonStyle.Secondary, "Cancel", new Vector2(230, 20), new Vector2(430, 20 + UiTheme.controlHeight));
        edit.delete = CardButton(c, DeleteText, ButtonStyle.Danger, "Delete", new Vector2(436, 20), new Vector2(636, 20 + UiTheme.controlHeight));
        photo.onClick.AddListener(edit.ReplacePicture);
        // Called last, once the fields above are filled, so that Init finds every element in
        // place.
        edit.Init();
    }

    // One pouring phase: its caption, the read-only status text and the three status buttons.
    private static (Text State, SceneObject Buttons, DualStateGraphicButton[] Choices) PhaseRow(Transform card, string caption, string name, float top)
    {
        // Offsets count down from top: the caption, then 30 lower the status. A row ends 78 below
        // its top, so the one at -330 reaches -408 and leaves 12 before the next at -420.
        Localize.Fixed(Place(UiFactory.Label(card, caption, 16, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Bold, name + "Caption"), 24, top, 26));
        // The status text and the buttons start at the same height and overlap, so they are
        // alternatives for one place. Both are returned, which lets the edit panel show one or the
        // other.
        Text state = Place(UiFactory.Label(card, string.Empty, 18, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, name + "State"), 24, top - 30, 44);
        SceneObject buttons = UiObject.Create(name + "Buttons", card);
        buttons.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(24, top - 78), new Vector2(-24, top - 30));
        HorizontalLayoutGroup row = buttons.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 8;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        var choices = new DualStateGraphicButton[3];
        // The order is a contract with BuildReservationPanel, which reads index 0 as conform, 1 as
        // not conform and 2 as waiting. Reordering the captions alone would attach a button to the
        // wrong status.
        string[] captions = [ConformText, NotConformText, WaitingText];
        for (int i = 0; i < 3; i++)
        {
            DualStateGraphicButtonWithBackground b = ShellScene.ToolButton(buttons.transform, captions[i], 15, name + i);
            Localize.Fixed(b.text!);
            b.buttonVariable = StatusTheme;
            // All three start off, so no status appears chosen before a reservation is shown.
            b.SetActive(false, true);
            choices[i] = b;
        }

        return (state, buttons, choices);
    }

    // The phase shown by the outlines, while the Reservation mode is on.
    private static void BuildPhaseBar(Transform canvas)
    {
        Image bar = UiFactory.Panel(canvas, ShellScene.Card, 14, "PouringPhase");
        bar.rectTransform.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-170, -128), new Vector2(170, -72));
        HorizontalLayoutGroup row = bar.sceneObject.AddComponent<HorizontalLayoutGroup>();
        row.padding = new Padding(6, 6, 6, 6);
        row.spacing = 6;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        DualStateGraphicButtonWithBackground before = ShellScene.ToolButton(bar.transform, BeforePouringText, 15, "BeforePouring");
        DualStateGraphicButtonWithBackground after = ShellScene.ToolButton(bar.transform, AfterPouringText, 15, "AfterPouring");
        Localize.Fixed(before.text!);
        Localize.Fixed(after.text!);
        // Sets only the look of the buttons: ReservationManager is not told of a phase until one
        // of them is pressed.
        before.SetActive(true, true);
        after.SetActive(false, true);
        // Passes the phase to the manager, then sets both buttons from the same value so that
        // exactly one is lit: Phase(true) turns before off and after on. Pressing the lit button
        // again leaves it lit.
        void Phase(bool afterPouring)
        {
            Built<ReservationManager>().SetAfterPouring(afterPouring);
            before.SetActive(!afterPouring, true);
            after.SetActive(afterPouring, true);
        }

        before.button!.onClick.AddListener(() => Phase(false));
        after.button!.onClick.AddListener(() => Phase(true));
        // The follower has its own object, since the bar is inactive outside the Reservation mode.
        // Its bar is assigned only after the component is added, which is why Follow accepts a
        // null bar.
        PhaseBar follow = UiObject.Create("PouringPhaseFollower", canvas).AddComponent<PhaseBar>();
        // Hidden from the start; it first appears when a mode change brings in Reservation.
        bar.sceneObject.SetActive(false);
        follow.bar = bar.sceneObject;
    }

    /// <summary>Shows the phase bar exactly while the Reservation mode is current.</summary>
    private sealed class PhaseBar : Behaviour
    {
        public SceneObject? bar { get; set; }

        protected override void Awake()
        {
            // Without a selection manager at this point there is no subscription, and the bar
            // stays hidden.
            if (SelectionManager.Instance is { } selection)
            {
                // Removing the handler before adding it keeps a single subscription even if Awake
                // runs more than once.
                selection.OnNewSelectionMode -= Follow;
                selection.OnNewSelectionMode += Follow;
            }
        }

        /// <summary>
        /// Reads the current mode from the manager at each change, so leaving Reservation hides the
        /// bar just as entering it shows it.
        /// </summary>
        private void Follow() => bar?.SetActive(Built<SelectionManager>().currentSelectionMode == SelectionManager.SelectionModes.Reservation);
    }

    /// <summary>At every view shown: the record managers start again; the reservation filters get their handlers.</summary>
    private sealed class ViewHooks : Behaviour
    {
        protected override void Start()
        {
            EventManager.StartListening(EventManager.VIEW_CREATED, OnViewCreated);
        }

        /// <summary>
        /// Mirrors Start with the same method, so the event does not keep calling the handler once
        /// this component is destroyed.
        /// </summary>
        protected override void OnDestroy() => EventManager.StopListening(EventManager.VIEW_CREATED, OnViewCreated);

        private static void OnViewCreated()
        {
            // With no UIReservationManager instance, the event is ignored.
            if (UIReservationManager.Instance is { } ui)
            {
                // Cleared before the load, so that the load for the new view runs with init false
                // rather than with the value left by the previous view.
                ui.init = false;
                ui.LoadAllLocalisations3d();
            }
        }
    }
}
