/*
 * Sets up what the annotation and avancement records need in the scene, in two stages.
 * BuildRecords adds the managers, the report camera and the tap handlers; BuildRecordsInterface
 * then builds the edit panel and the status bar and connects the menus, and it reads managers from
 * the first stage, so it has to come second. Much of the wiring is callbacks that look up their
 * manager when they run. Hooks on managers that may be absent are registered only if the manager
 * exists at build time. The two stages share no fields here and meet through the managers' static
 * instances.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Headset;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Scene;

/// <summary>The site records' part of the scene: managers, tap modes, pins, report camera, edit panel and menu bindings.</summary>
public static partial class AppScene
{
    /// <summary>Layer of the annotation pins.</summary>
    public const int AnnotationLayer = 8;

    /// <summary>Pin size per metre of camera distance in the viewer.</summary>
    public const float PinViewerScale = 0.06f;

    /// <summary>Largest pin, as a share of the model's size.</summary>
    public const float PinViewerMaxScale = 0.06f;

    /// <summary>Pin size in report pictures, as a share of the model's size.</summary>
    public const float PinReportScale = 0.03f;

    /// <summary>
    /// Besides being a caption, this is the object name that Bind looks for in the side menu, as is
    /// ReportsSendText. If the text and the name of the menu's button drift apart, the entry stays
    /// unbound without any error.
    /// </summary>
    public const string AnnotationsCreateText = "Créer";
    public const string ReportsSendText = "Envoyer";
    public const string DoneText = "Fait";
    public const string NotDoneText = "Non fait";
    public const string CompanyText = "Entreprise";
    public const string CommentText = "Commentaire";
    public const string ObservedText = "Constaté";
    public const string SolvedText = "Vérifié";
    public const string DueDateText = "À faire pour le :";
    public const string TakePhotoText = "Prendre une photo";
    public const string LotText = "Lot :";

    /// <summary>The record managers, the report camera and the tap handlers of the Annotation and Avancement modes.</summary>
    private static void BuildRecords(SceneObject managers, ServerManager server)
    {
        Layers.SetName(AnnotationLayer, "Annotations");
        // This manager must already exist under managers, unlike the ones added below; the search
        // includes inactive objects.
        AnnotationManager annotations = managers.GetComponentInChildren<AnnotationManager>(true)!;
        annotations.annotationLayer = AnnotationLayer;
        annotations.annotationPinTemplate = LocalisationPin.Template(PinViewerScale, PinViewerMaxScale, 0.1f);
        UIAnnotationManager pins = AddManager<UIAnnotationManager>(managers);
        AvancementManager progress = AddManager<AvancementManager>(managers);
        UIAvancementManager avancements = AddManager<UIAvancementManager>(managers);

        // the report camera: orthographic, off except while a picture is made, drawn before the main camera
        var pivot = new SceneObject("PivotIsoCamera", managers.transform);
        // The camera hangs under the pivot, so moving or turning the pivot carries the camera with
        // it. IsometricView receives both objects further down.
        var cameraObject = new SceneObject("IsoCamera", pivot.transform);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.depth = -50;
        camera.farClipPlane = 5000f;
        camera.nearClipPlane = 0.05f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.white;
        // the reservation elements shown with their status outlines stand on a layer of their own
        camera.cullingMask = (1 << ModelLayer) | (1 << AnnotationLayer) | (1 << ReservationLayer);
        camera.enabled = false;
        IsometricView iso = AddManager<IsometricView>(managers);
        iso.isoCamera = camera;
        iso.pivotIsoCamera = pivot.transform;
        iso.pinScaleFactor = PinReportScale;
        // The shaders are looked up by name, and the null-forgiving mark only quiets the compiler,
        // so each name has to match a shader the engine knows.
        iso.groundMaterial = new Material(Shader.Find("Standard")!) { name = "ReportGround", color = new Color(0.85f, 0.85f, 0.85f, 1f) };
        iso.wallMaterial = new Material(Shader.Find("Standard")!) { name = "ReportWall", color = new Color(0.35f, 0.35f, 0.38f, 1f) };
        iso.isometricModelWireframe = new Material(Shader.Find("Hidden/Wireframe")!) { name = "ReportWireframe", color = new Color(0.2f, 0.2f, 0.25f, 1f) };
        // This material comes from the model shaders' template instead of a named shader; the
        // alpha of 0.3 set next is what makes the grey see-through.
        iso.isometricModelTransparent = ModelShaders.NewTemplate(ModelShaders.Transparent);
        iso.isometricModelTransparent.color = new Color(0.5f, 0.5f, 0.5f, 0.3f);

        // the annotations of a downloaded view get their company in front of their comment
        managers.GetComponentInChildren<ProjectManager>(true)!.viewDownloadedSteps.Add(static view => AnnotationManager.MergeCompanyNames(view.annotations));

        // the lots: the current one for new annotations, the picker of the panel (their clean-up before a report is bound with the lots)
        annotations.currentLocalisationGroupId = static () => Built<LocalisationGroupManager>().currentLocalisationGroupId;
        // The two arguments change places between the hook and the picker. If there is no picker
        // the request is dropped and done is not called.
        FillAnnotationEditPanel.openLotPicker = static (editing, done) => UILocalisationGroupManager.Instance?.ShowWithCallback(done, editing);

        SelectionManager selection = managers.GetComponentInChildren<SelectionManager>(true)!;
        var handlers = new SceneObject("RecordHandlers", managers.transform);
        // Makes the tap handler of one mode: an object named after the mode, with the layers it
        // may hit and the action for a hit, registered with the selection manager under that mode.
        HitSelection Mode(SelectionManager.SelectionModes mode, int layers, Action<RaycastHit> onHit)
        {
            // Created inactive, so the layers and the action are in place before the handler can
            // be switched on.
            var o = new SceneObject(mode.ToString(), handlers.transform, active: false);
            HitSelection handler = o.AddComponent<HitSelection>();
            handler.layer = layers;
            handler.onHit = onHit;
            selection.RegisterHandler(mode, o);
            return handler;
        }

        // Annotation taps can land on the model or on an existing pin, so CreateAnnotation
        // receives hits of both sorts. Avancement taps test the model layer alone, and annotation
        // pins do not get in their way.
        Mode(SelectionManager.SelectionModes.Annotation, (1 << ModelLayer) | (1 << AnnotationLayer), annotations.CreateAnnotation);
        Mode(SelectionManager.SelectionModes.Avancement, 1 << ModelLayer, progress.SelectAvancement);
        // Each pin manager is registered under the same mode as its tap handler; a new mode with
        // pins needs both registrations.
        selection.RegisterMarkers(SelectionManager.SelectionModes.Annotation, pins);
        selection.RegisterMarkers(SelectionManager.SelectionModes.Avancement, avancements);
        // After an upload, only the pins of the uploaded kind are reloaded. The kind is compared
        // as exact text, and any other kind is ignored here. The handler is added to the event, so
        // building the records twice on one server would reload twice.
        server.onReportUploaded += kind =>
        {
            if (kind == "annotations")
            {
                UIAnnotationManager.Instance.ReloadAllLocalisations3d();
            }
            else if (kind == "avancements")
            {
                UIAvancementManager.Instance.ReloadAllLocalisations3d();
            }
        };

        // an annotation from the headset opens in the edit panel with its pin
        UIHololensLinker.openAnnotationForEditing = (annotation, element) =>
        {
            // without a panel to open it in, or while another annotation is open, the transfer is refused
            if (AnnotationManager.Instance is not { } manager || FillAnnotationEditPanel.Existing is null || FillAnnotationEditPanel.IsShown)
            {
                // Nothing has been changed up to this point, so a refusal leaves the mode, the
                // pins and the current annotation as they were.
                return false;
            }

            // The mode is set only when it differs, which spares a second switch into a mode that
            // is already on. Without a selection manager this step is skipped and the transfer
            // goes on.
            if (SelectionManager.Instance is { } modes && modes.currentSelectionMode != SelectionManager.SelectionModes.Annotation)
            {
                modes.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
            }

            // The pin comes before the panel: if it cannot be made, the method stops while
            // currentAnnotation still holds its earlier value.
            if (!UIAnnotationManager.Instance.InstantiateNewAnnotation(annotation, element, true))
            {
                return false;
            }

            UIAnnotationManager.Instance.DisplayLocalisations3d();
            // Has to be set before DisplayAnnotation, whose arguments here carry no annotation.
            manager.currentAnnotation = annotation;
            manager.DisplayAnnotation(null, true);
            // The answer is the panel's real state, so the transfer counts as accepted only if the
            // panel did open.
            return FillAnnotationEditPanel.IsShown;
        };
    }

    public const string StatusAppliedText = "Statut appliqué :";

    /// <summary>The annotation edit panel, the avancement status bar and the side menu's record entries.</summary>
    private static void BuildRecordsInterface(ShellObjects shell, HeadsetSceneObjects? headset)
    {
        Transform canvas = shell.canvas.transform;
        FillAnnotationEditPanel panel = BuildAnnotationPanel(canvas);
        // The headset is optional, and without a linker these two hooks are left out. The first
        // reports the same state that makes openAnnotationForEditing refuse a transfer; the second
        // gives the same current lot as new annotations get.
        if (headset?.Linker is { } linker)
        {
            linker.isAnnotationPanelActive = static () => FillAnnotationEditPanel.IsShown;
            linker.currentLocalisationGroupId = static () => Built<LocalisationGroupManager>().currentLocalisationGroupId;
        }

        BuildAvancementStatus(canvas);
        // The panel need not be kept here, since the code above reaches it through the static
        // members of FillAnnotationEditPanel.
        _ = panel;

        // the element menu's annotation entry switches to the Annotation mode, then hands its hit here
        if (shell.canvas.sceneObject.GetComponentInChildren<MenuElement>(true) is { } elementMenu)
        {
            // The same method handles taps in Annotation mode, so both ways of creating an
            // annotation follow one path.
            elementMenu.createAnnotation = static hit => Built<AnnotationManager>().CreateAnnotation(hit);
        }

        // every view load makes the annotation, avancement and reservation pins again for the view it shows
        if (ProjectManager.Instance is { } projects)
        {
            // These run at a view load, not now, and find their managers at that time. Another
            // kind of record with pins needs its own entry in this list.
            projects.viewLoadResets.Add(static () => UIAnnotationManager.Instance.init = false);
            projects.viewLoadResets.Add(static () => UIAvancementManager.Instance.init = false);
            projects.viewLoadResets.Add(static () => UIReservationManager.Instance.init = false);
        }

        // the lots' clean-up reloads the pins of the records whose lot it cleared
        if (LocalisationGroupManager.Instance is { } lots)
        {
            lots.pinReloads.Add(static () => UIAnnotationManager.Instance.ReloadAllLocalisations3d());
            lots.pinReloads.Add(static () => UIAvancementManager.Instance.ReloadAllLocalisations3d());
        }

        Transform? menu = shell.options.optionsContainer?.transform;
        // Finds a side menu button by its path and adds the action to it. Bind("Annotations",
        // "Créer", ...) looks for "Option Annotations/OptionButton/SubButtons/Créer" under the
        // options container. If the container, the object or its Button is missing, nothing is
        // bound and nothing is reported.
        void Bind(string option, string sub, Action action)
        {
            if (menu?.Find("Option " + option + "/OptionButton/SubButtons/" + sub)?.GetComponent<Button>() is { } button)
            {
                button.onClick.AddListener(action);
            }
        }

        Bind("Annotations", AnnotationsCreateText, static () => Built<SelectionManager>().SetSelectionMode(SelectionManager.SelectionModes.Annotation));
        Bind("Avancements", AnnotationsCreateText, static () => Built<SelectionManager>().SetSelectionMode(SelectionManager.SelectionModes.Avancement));
        Bind("Annotations", ReportsSendText, static () =>
        {
            // The view is read at the click, so the report covers the one selected then; with no
            // view selected the click does nothing.
            if (Built<ProjectManager>().selectedView is { } view)
            {
                Built<AnnotationManager>().SendReport(view, true);
            }
        });
        Bind("Avancements", ReportsSendText, static () =>
        {
            if (Built<ProjectManager>().selectedView is { } view)
            {
                Built<AvancementManager>().SendReport(view, true);
            }
        });
    }

    /// <summary>
    /// Builds the panel from the top down, then hands its controls to FillAnnotationEditPanel and
    /// initialises it. The order of the calls below is the order on screen, because each one places
    /// its control at the running position y.
    /// </summary>
    internal static FillAnnotationEditPanel BuildAnnotationPanel(Transform canvas)
    {
        // a card on the right, under the top bar
        SceneObject root = UiObject.Create("AnnotationEditPanel", canvas, false);
        Image card = root.AddComponent<Image>();
        card.sprite = UiSprites.RoundedRect(16);
        card.type = ImageType.Sliced;
        card.color = UiTheme.surface;
        // Fixed to the right edge, 440 wide, and stretched in height: it stops 16 above the bottom
        // and 68 below the top, so its height is the canvas height less 84.
        root.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-452, 16), new Vector2(-12, -68));
        Transform c = root.transform;
        // Position of the next control, counted down from the card's top edge and therefore
        // negative. Each control takes y as its upper edge and y minus its height as its lower
        // one. The title, 34 high, spans -14 to -48, and the subtitle starts at -48.
        float y = -14;
        // Adds a text line and moves y down by its height, with no gap. Pass localized as false
        // for a line that is empty now and gets its text from the annotation, as the subtitle and
        // the creation date do.
        Text Line(string text, float size, Color color, FontStyle style, string name, float height, bool localized)
        {
            Text label = UiFactory.Label(c, text, size, color, TextAnchor.MiddleLeft, style, name);
            label.raycastTarget = false;
            label.horizontalOverflow = HorizontalWrapMode.Wrap;
            label.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(20, y - height), new Vector2(-20, y));
            y -= height;
            return localized ? Localize.Fixed(label) : label;
        }

        // Adds an input field and moves y down by its height plus a gap of 6: the company field,
        // 40 high, takes 46.
        InputField Field(string placeholder, string name, float height, InputField.LineType lineType)
        {
            InputField field = UiFactory.InputField(c, placeholder, lineType, InputField.ContentType.Standard, name);
            field.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(20, y - height), new Vector2(-20, y));
            y -= height + 6;
            return field;
        }

        Line("Annotation", UiTheme.titleSize, UiTheme.text, FontStyle.Bold, "Title", 34, true);
        // the number and the element's name: three lines when the name wraps
        Text subTitle = Line(string.Empty, 15, UiTheme.text, FontStyle.Bold, "SubTitle", 56, false);
        Text creation = Line(string.Empty, 14, UiTheme.textMuted, FontStyle.Normal, "CreationDate", 22, false);
        Line(CompanyText, 14, UiTheme.textMuted, FontStyle.Normal, "CompanyCaption", 22, true);
        InputField company = Field(string.Empty, "Company", 40, InputField.LineType.SingleLine);
        Line(CommentText, 14, UiTheme.textMuted, FontStyle.Normal, "CommentCaption", 22, true);
        InputField comment = Field(string.Empty, "Comment", 64, InputField.LineType.MultiLineNewline);

        // observed / solved, due date, lot
        var states = UiObject.Create("States", c);
        states.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(20, y - 38), new Vector2(-20, y));
        EvenRow(states);
        DualStateGraphicButtonWithBackground observed = ShellScene.ToolButton(states.transform, ObservedText, 15, "VerifiedCreated");
        DualStateGraphicButtonWithBackground solved = ShellScene.ToolButton(states.transform, SolvedText, 15, "VerifiedSolved");
        Localize.Fixed(observed.text!);
        Localize.Fixed(solved.text!);
        observed.sceneObject.SetActive(true);
        solved.sceneObject.SetActive(true);

        // on the light card an unselected state reads dark on light grey
        var lightTheme = new ButtonVariable
        {
            activeBackgroundColor = ShellScene.Accent,
            inactiveBackgroundColor = UiTheme.secondary,
            inactiveTextColor = UiTheme.text,
            activeTextColor = Color.white,
        };
        observed.buttonVariable = lightTheme;
        solved.buttonVariable = lightTheme;
        // The row is 38 high and the other 8 are the gap below it; the row with the date and the
        // lot is stepped over the same way.
        y -= 46;
        Line(DueDateText, 14, UiTheme.textMuted, FontStyle.Normal, "DueCaption", 22, true);
        Button due = UiFactory.Button(c, string.Empty, ButtonStyle.Secondary, "ToDoFor");
        // The date takes the left half of the card and the lot the right half, with 4 left free on
        // either side of the middle. On the 440 wide card they span 20 to 216 and 224 to 420.
        due.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(20, y - 38), new Vector2(-4, y));
        ButtonDate date = due.sceneObject.AddComponent<ButtonDate>();
        date.text = due.GetComponentInChildren<Text>(true);
        due.onClick.AddListener(date.OpenCalendar);
        Button lot = UiFactory.Button(c, string.Empty, ButtonStyle.Secondary, "Lot");
        lot.rectTransform.SetLayout(new Vector2(0.5f, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(4, y - 38), new Vector2(-20, y));
        y -= 46;

        // the picture, with the camera button under it
        SceneObject frame = UiObject.Create("Picture", c);
        frame.AddComponent<Image>().color = Color.black;
        frame.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(20, y - 184), new Vector2(-20, y));
        RawImage image = UiObject.Create<RawImage>("Image", frame.transform);
        image.rectTransform.Stretch();
        image.raycastTarget = false;
        y -= 190;
        Button photo = Localize.Fixed(UiFactory.Button(c, TakePhotoText, ButtonStyle.Secondary, "TakePhoto"));
        // The last control placed from the top, which is why y is not moved on. It ends 630 below
        // the card's top edge, while the action row reaches 16 plus controlHeight above the
        // bottom. The two stay apart only if the card is at least 646 plus controlHeight high, so
        // anything added above needs that much more room.
        photo.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(20, y - 40), new Vector2(-20, y));

        // save, cancel, delete along the bottom
        var actions = UiObject.Create("Actions", c);
        // Anchored to the bottom edge and independent of y, so these buttons stay in place when
        // the controls above change.
        actions.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(20, 16), new Vector2(-20, 16 + UiTheme.controlHeight));
        EvenRow(actions);
        // The layout group places children in the order they are created, so this order puts
        // Delete on the left and Save on the right.
        Button delete = Localize.Fixed(UiFactory.Button(actions.transform, DeleteText, ButtonStyle.Secondary, "Delete"));
        delete.GetComponentInChildren<Text>(true)!.color = UiTheme.danger;
        Button cancel = Localize.Fixed(UiFactory.Button(actions.transform, CancelText, ButtonStyle.Secondary, "Cancel"));
        Button save = Localize.Fixed(UiFactory.Button(actions.transform, SaveText, ButtonStyle.Primary, "Save"));
        foreach (Button action in new[] { delete, cancel, save })
        {
            action.GetComponentInChildren<Text>(true)!.fontSize = 16;
        }

        FillAnnotationEditPanel panel = root.AddComponent<FillAnnotationEditPanel>();
        panel.subTitle = subTitle;
        panel.creationDate = creation;
        panel.company = company;
        panel.comment = comment;
        panel.verifiedCreated = observed;
        panel.verifiedSolved = solved;
        panel.toDoFor = date;
        panel.image = image;
        // Save, cancel and delete are only handed over; no click action is bound to them in this
        // method, whereas the state, lot and photo buttons get theirs below.
        panel.save = save;
        panel.cancel = cancel;
        panel.delete = delete;
        panel.selectedLocalisationGroup = lot.GetComponentInChildren<Text>(true);
        observed.button!.onClick.AddListener(panel.SetVerifiedCreated);
        solved.button!.onClick.AddListener(panel.SetVerifiedSolved);
        lot.onClick.AddListener(panel.SelectLocalisationGroup);
        photo.onClick.AddListener(panel.ReplacePicture);
        // Kept last, so that every reference above is set by the time the panel initialises
        // itself. A new control has to be assigned before this call.
        panel.Initialise();
        return panel;
    }

    /// <summary>Done / not done for the next taps, shown while the Avancement mode is on.</summary>
    private static void BuildAvancementStatus(Transform canvas)
    {
        Image bar = UiFactory.Panel(canvas, ShellScene.Card, 12, "AvancementStatus");
        // 420 wide and 56 high, centred, 72 below the top. The caption takes the left 0.4 of it
        // and the choices the rest.
        bar.rectTransform.SetLayout(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(-210, -128), new Vector2(210, -72));
        Text caption = Localize.Fixed(UiFactory.Label(bar.transform, StatusAppliedText, 15, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold, "Caption"));
        caption.raycastTarget = false;
        caption.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0.4f, 1), new Vector2(0, 0.5f), new Vector2(14, 0), Vector2.Zero);
        var choices = UiObject.Create("Choices", bar.transform);
        choices.rectTransform.SetLayout(new Vector2(0.4f, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(-10, -8));
        EvenRow(choices);
        DualStateGraphicButtonWithBackground done = ShellScene.ToolButton(choices.transform, DoneText, 15, "Done");
        DualStateGraphicButtonWithBackground notDone = ShellScene.ToolButton(choices.transform, NotDoneText, 15, "NotDone");
        Localize.Fixed(done.text!);
        Localize.Fixed(notDone.text!);
        done.sceneObject.SetActive(true);
        notDone.sceneObject.SetActive(true);
        // Stores the status in the manager and updates both buttons together, so one is on and the
        // other off: Choose(false) turns Done off and NotDone on. SetActive on a button sets its
        // selected look here, unlike sceneObject.SetActive, which shows or hides the object.
        void Choose(bool status)
        {
            UIAvancementManager.Instance.SetAvancementStatus(status);
            done.SetActive(status, true);
            notDone.SetActive(!status, true);
        }

        done.button!.onClick.AddListener(() => Choose(true));
        notDone.button!.onClick.AddListener(() => Choose(false));
        // Brings the buttons in line with the status the manager already holds, by passing that
        // same value through Choose.
        Choose(UIAvancementManager.Instance.avancementStatus);
        bar.sceneObject.SetActive(false);
        if (SelectionManager.Instance is { } selection)
        {
            // The mode is read when the event fires, so the bar follows each later change. It
            // starts hidden, and without a selection manager nothing here shows it.
            selection.OnNewSelectionMode += () => bar.sceneObject.SetActive(selection.currentSelectionMode == SelectionManager.SelectionModes.Avancement);
        }
    }

    /// <summary>Lays the object's children side by side in equal shares, 8 apart.</summary>
    private static void EvenRow(SceneObject holder)
    {
        // The group sets the children's sizes, so sizes given to them beforehand do not count. The
        // gaps come off first: in the edit panel's 400 wide action row, three buttons share 400 -
        // 2 x 8 = 384, which is 128 each.
        HorizontalLayoutGroup row = holder.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 8;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
    }
}
