/*
 * Builds the manual calibration in code: its input wiring, the card with steps and values, and the
 * tool-bar control that starts it. BuildCalibrationManagers routes drags and hits on the model to
 * the CalibrationManager. BuildCalibrationInterface then needs that manager's instance and creates
 * nothing without it; it fills a UICalibration panel with tabs, value boxes and buttons and stores
 * the panel on the manager. SignButton and ValueRow lay out the repeated controls.
 * CalibrationControlVisibility checks the lock and the running calibration in its Update and shows
 * or hides the control.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Viewer;
using Mervane.Viewer.Selection;
using CalibrationType = Mervane.Calibration.UICalibration.CalibrationType;
using CalibrationAxis = Mervane.Calibration.UICalibration.Axis;

namespace Mervane.Scene;

/// <summary>The manual calibration: its manager, steps, gizmo, tap mode, drag listener, panel and control.</summary>
public static partial class AppScene
{
    public const string CalibrateText = "Calibrer";
    public const string CalibrationTitleText = "Calibration";
    public const string CalibrationSurfaceTabText = "Surface";
    /// <summary>
    /// This and the rotation caption serve twice, on a step tab and on a value row. Object names
    /// are built from them too ("Tab Position", "PositionCaption"), so a new wording also renames
    /// those objects.
    /// </summary>
    public const string CalibrationPositionTabText = "Position";
    public const string CalibrationRotationTabText = "Rotation";
    public const string CalibrationSummaryTabText = "Résumé";
    public const string HideModelText = "Masquer la maquette";
    public const string ConfirmText = "Valider";
    public const string ResetText = "Réinitialiser";

    private static void BuildCalibrationManagers(SceneObject managers)
    {
        // Starts inactive and is handed to the rig below. Nothing in this method activates it.
        var listeners = new SceneObject("CalibrationGestureListeners", managers.transform, active: false);
        TranslateGestureListener drag = listeners.AddComponent<TranslateGestureListener>();
        // Asks for position deltas, so OnTranslate has to treat what it receives as a movement and
        // not as an absolute place.
        drag.valudeMode = TranslateGestureListener.ValueMode.DeltaPosition;
        CalibrationManager manager = CalibrationRig.Create(managers.transform, null, listeners);
        // Bound only now because the two depend on each other: the rig takes the listeners'
        // object, and these callbacks need the manager it returns.
        drag.onTranslateStarted.AddListener(manager.OnTranslateStarted);
        drag.onTranslate.AddListener(manager.OnTranslate);
        drag.onTranslateCompleted.AddListener(manager.OnTranslateCompleted);
        AddManager<StationsManager>(managers);

        SelectionManager selection = managers.GetComponentInChildren<SelectionManager>(true)!;
        // The parent object is shared between selection modes: whichever mode is built first
        // creates it and the next one finds it by name, so their order is free.
        SceneObject handlers = managers.FindObject("SelectionHandlers") ?? new SceneObject("SelectionHandlers", managers.transform);
        var o = new SceneObject(nameof(SelectionManager.SelectionModes.Calibration), handlers.transform, active: false);
        HitSelection hit = o.AddComponent<HitSelection>();
        // The layer is given as a bit mask, not as a number: layer 8 would become 256. Only the
        // model's layer is in it.
        hit.layer = 1 << ModelLayer;
        // The manager is looked up at each hit instead of being captured while the handler is
        // built.
        hit.onHit = h => Built<CalibrationManager>().OnHit(h);
        selection.RegisterHandler(SelectionManager.SelectionModes.Calibration, o);
    }

    /// <summary>The panel over the scene (it stays while the interface is hidden) and the control in the tool bar, shown while the model is locked.</summary>
    private static void BuildCalibrationInterface(Transform canvas, ToolsManager tools)
    {
        CalibrationManager? manager = CalibrationManager.Instance;
        if (manager is null)
        {
            return;
        }

        SceneObject panelObject = UiObject.Create(nameof(UICalibration), canvas, false);
        // Pinned to the canvas's bottom right corner, 450 wide and 340 high. The offsets used
        // inside the card count from its bottom left corner and have to stay within that size.
        panelObject.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-470, 20), new Vector2(-20, 360));
        Image card = UiFactory.Panel(panelObject.transform, UiTheme.surface, 16, "Card");
        card.rectTransform.Stretch();
        UICalibration panel = panelObject.AddComponent<UICalibration>();
        manager.uiCalibration = panel;
        Transform c = card.transform;
        Localize.Fixed(Place(UiFactory.Label(c, CalibrationTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 20, -10, 34));

        // the step tabs
        (string caption, Type step)[] tabs =
        [
            (CalibrationSurfaceTabText, typeof(CalibrationStep1)),
            (CalibrationPositionTabText, typeof(CalibrationStep2)),
            (CalibrationRotationTabText, typeof(CalibrationStep3)),
            (CalibrationSummaryTabText, typeof(CalibrationStep4)),
        ];
        for (int i = 0; i < tabs.Length; i++)
        {
            // Each tab is 100 wide with a gap of 5. The third one, i = 2, runs from 230 to 330 and
            // the fourth ends at 435, inside the card's 450.
            Button b = CardButton(c, tabs[i].caption, ButtonStyle.Secondary, "Tab " + tabs[i].caption, new Vector2(20 + (i * 105), 270), new Vector2(120 + (i * 105), 300));
            Image highlight = UiFactory.Panel(b.transform, panel.unselectedColor, 8, "Highlight");
            highlight.rectTransform.Stretch();
            // The highlight covers the whole button, so it must let clicks through to it.
            highlight.raycastTarget = false;
            UINavigationElement tab = b.sceneObject.AddComponent<UINavigationElement>();
            tab.button = b;
            tab.background = highlight;
            // The step is kept as its full type name. Taking it from typeof keeps the text right
            // when a step class is renamed or moved.
            tab.stepType = tabs[i].step.FullName!;
            b.onClick.AddListener(tab.OnClick);
            panel.allNavigationElements.Add(tab);
        }

        // The tabs were added in table order, so the first element is the Surface step.
        panel.firstNavigationElement = panel.allNavigationElements[0];

        // the full layout: Position and Rotation rows of X, Y, Z boxes
        SceneObject full = UiObject.Create("FullCalibration", c);
        full.rectTransform.Stretch();
        panel.fullCalibration = full;
        // Both layouts fill the same card. The simple one starts hidden, so only the full one
        // occupies the space at first.
        SceneObject simple = UiObject.Create("SimpleCalibration", c, false);
        simple.rectTransform.Stretch();
        panel.simpleCalibration = simple;
        // Rows are 40 high: Position covers 212 to 252 and Rotation 164 to 204. The simple
        // layout's single row sits halfway between them, at 188, and its boxes cannot be selected.
        ValueRow(full.transform, panel.allValues, CalibrationType.Position, CalibrationPositionTabText, 212, true);
        ValueRow(full.transform, panel.allValues, CalibrationType.Rotation, CalibrationRotationTabText, 164, true);
        ValueRow(simple.transform, panel.allSimpleValues, CalibrationType.Rotation, CalibrationRotationTabText, 188, false);

        // the -, + and reset controls, shown in the translation and rotation steps
        SceneObject manipulation = UiObject.Create("Manipulation", c, false);
        manipulation.rectTransform.Stretch();
        // The two signs span 20 to 90 and 100 to 170, and Reset 180 to 330, all between heights 74
        // and 116, so they read as one row.
        SignButton(manipulation.transform, "-", "Sub", 20).onClick.AddListener(panel.Sub);
        SignButton(manipulation.transform, "+", "Add", 100).onClick.AddListener(panel.Add);
        CardButton(manipulation.transform, ResetText, ButtonStyle.Secondary, "Reset", new Vector2(180, 74), new Vector2(330, 116)).onClick.AddListener(panel.Revert);
        // Despite its name, resetBtn receives the whole group, so showing or hiding it affects
        // both sign buttons as well.
        panel.resetBtn = manipulation;

        Button hide = CardButton(c, HideModelText, ButtonStyle.Secondary, "HideModel", new Vector2(170, 120), new Vector2(430, 156));
        DualStateGraphicButton hideState = hide.sceneObject.AddComponent<DualStateGraphicButton>();
        hideState.image = hide.targetGraphic;
        hideState.dontChangeColors = true;
        UIHideModel hideModel = hide.sceneObject.AddComponent<UIHideModel>();
        // A click flips the two-state button, and its new state is what reaches Hide. The model's
        // visibility thus follows that state and not the number of clicks.
        hide.onClick.AddListener(hideState.InvertState);
        hideState.onNewState.AddListener(hideModel.Hide);

        Button confirm = CardButton(c, ConfirmText, ButtonStyle.Primary, "Confirm", new Vector2(20, 16), new Vector2(220, 60));
        confirm.onClick.AddListener(panel.Confirm);
        UIDualStateColor confirmState = confirm.sceneObject.AddComponent<UIDualStateColor>();
        confirmState.target = confirm.targetGraphic;
        confirmState.onColor = UiTheme.primary;
        confirmState.offColor = UiTheme.textMuted;
        // The panel is given the colour switch, not the button: primary when on, muted when off.
        panel.confirmBtn = confirmState;
        CardButton(c, CancelText, ButtonStyle.Secondary, "Cancel", new Vector2(230, 16), new Vector2(430, 60)).onClick.AddListener(panel.StopCalibration);
        // Comes after the ValueRow calls, because cells added to the lists later would not be
        // there to subscribe to.
        panel.SubscribeValues();

        // the control, in the tool bar while the model is locked on site
        DualStateGraphicButtonWithBackground control = ShellScene.ToolButton(tools.transform, CalibrateText);
        UICalibrationButton start = control.sceneObject.AddComponent<UICalibrationButton>();
        control.button!.onClick.AddListener(start.StartCalibration);
        control.sceneObject.SetActive(false);
        Localize.Fixed(control.text!);
        // The watcher sits on the tool bar and not on the control, so hiding the control does not
        // stop the checks that bring it back.
        tools.sceneObject.AddComponent<CalibrationControlVisibility>().control = control.sceneObject;
    }

    private static Button SignButton(Transform parent, string sign, string name, float left)
    {
        Button b = UiFactory.Button(parent, sign, ButtonStyle.Secondary, name);
        b.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(left, 74), new Vector2(left + 70, 116));
        return b;
    }

    /// <summary>A caption and the X, Y, Z boxes of one offset, on a row whose bottom is given from the card's bottom.</summary>
    private static void ValueRow(Transform parent, List<UICalibrationValue> list, CalibrationType type, string caption, float bottom, bool selectable)
    {
        Text label = Localize.Fixed(UiFactory.Label(parent, caption, 15, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Bold, caption + "Caption"));
        label.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, bottom), new Vector2(115, bottom + 40));
        foreach (CalibrationAxis axis in Enum.GetValues<CalibrationAxis>())
        {
            // The box's place follows the axis's numeric value: 0 gives 120 to 215, 1 gives 225 to
            // 320 and 2 gives 330 to 425. A value of 3 would end at 530, beyond the card's 450.
            float left = 120 + ((int)axis * 105);
            Button box = UiFactory.Button(parent, string.Empty, ButtonStyle.Secondary, type + " " + axis);
            box.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(left, bottom), new Vector2(left + 95, bottom + 40));
            // Fully transparent at first. The cell receives this image as its background and can
            // tint it over the button.
            Image highlight = UiFactory.Panel(box.transform, new Color(0, 0, 0, 0), 8, "Highlight");
            highlight.rectTransform.Stretch();
            highlight.raycastTarget = false;
            Text letter = UiFactory.Label(box.transform, axis.ToString(), 12, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Bold, "Axis");
            letter.rectTransform.Stretch(8, 0, 0, 0);
            letter.raycastTarget = false;
            Text value = UiFactory.Label(box.transform, string.Empty, 16, UiTheme.text, TextAnchor.MiddleCenter, FontStyle.Bold, "Value");
            value.rectTransform.Stretch(14, 0, 0, 0);
            value.raycastTarget = false;
            UICalibrationValue cell = box.sceneObject.AddComponent<UICalibrationValue>();
            cell.type = type;
            cell.axis = axis;
            cell.uiValue = value;
            cell.background = highlight;
            // Clicks reach Select in both layouts; this flag tells the cell whether it may become
            // the selected one.
            cell.canBeSelected = selectable;
            box.onClick.AddListener(cell.Select);
            // The caller's list grows in axis order, row after row: the position cells of the full
            // layout come before its rotation cells.
            list.Add(cell);
        }
    }

    /// <summary>Shows the calibration control while the model is locked on site and no calibration runs.</summary>
    private sealed class CalibrationControlVisibility : Behaviour
    {
        public SceneObject? control { get; set; }

        protected override void Update()
        {
            // A missing manager fails the pattern just as a running calibration does, so the
            // control stays hidden in both cases, even with the model locked.
            bool show = ARManager.isLock && CalibrationManager.Instance is { isStarted: false };
            // SetActive is called only when the visibility really changes, and not at all once the
            // control is destroyed.
            if (control.IsAlive() && control.activeSelf != show)
            {
                control.SetActive(show);
            }
        }
    }
}
