using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Scene;

/// <summary>The placement on site: the corner manager, the flow's states, its panels, the lock and scale widgets and the network pins.</summary>
public static partial class AppScene
{
    /// <summary>Layer of the grounds while corners are detected (of their own: no pin or other object is ever on it).</summary>
    public const int CornerGroundLayer = 14;

    /// <summary>Layer of the walls while corners are detected.</summary>
    public const int CornerWallLayer = 15;

    public static readonly Color CornerMarkerColor = new(1f, 0.55f, 0.1f, 1f);

    public static readonly Color SelectedCornerColor = new(0.15f, 0.85f, 0.3f, 1f);

    public static readonly Color CornerIndicatorColor = new(1f, 0.8f, 0.1f, 1f);

    /// <summary>Largest size of a corner marker (metres): the size it keeps beyond a hundred metres.</summary>
    public const float CornerMarkerScale = 4f;

    /// <summary>Height of a corner marker on an 800-pixel screen (pixels).</summary>
    public const float CornerMarkerPixels = 28f;

    /// <summary>
    /// The selected corner's marker is drawn this many times larger than the others: it covers a
    /// neighbour standing on the same spot of the screen (the two faces of a wall's end) and the pick shows.
    /// </summary>
    public const float SelectedCornerGrowth = 1.6f;

    /// <summary>Length of the arms of the corner indicator (metres).</summary>
    public const float CornerArmLength = 0.6f;

    /// <summary>Slide of the indicator per arrow key (pixels of drag; × 0.0005 m).</summary>
    public const float ArrowKeyDrag = 40f;

    /// <summary>Turn of the indicator per wheel notch (rotate gesture units, degrees).</summary>
    public const float WheelTurn = 2f;

    /// <summary>The corner manager, the area cells, the pins, the scale widget and the flow's states with their settings.</summary>
    internal static void BuildMarkerless(SceneObject managers, ViewerSceneObjects viewer)
    {
        Layers.SetName(CornerGroundLayer, "Ground");
        Layers.SetName(CornerWallLayer, "BimInfos");

        var markersParent = new SceneObject("CornerMarkers");
        CornerManager corners = AddManager<CornerManager>(managers);
        corners.groundLayerMask = 1 << CornerGroundLayer;
        corners.wallLayerMask = 1 << CornerWallLayer;
        corners.cornersParent = markersParent.transform;

        // a marker grows with its distance to the camera: a constant size on screen, one a finger can tap
        // (CornerMarkerPixels high in an 800-pixel view of the viewer's 60° camera), up to a building's width away
        corners.cornerCameraScaleFactor = CornerMarkerPixels / 800f * 2f * MathF.Tan(30f * MathEx.Deg2Rad);
        corners.cornerScale = CornerMarkerScale;
        corners.selectedCornerGrowth = SelectedCornerGrowth;
        corners.defaultCornerMat = new Material(Shader.Find("Unlit/Color")!) { name = "CornerMarker", color = CornerMarkerColor };
        corners.selectedCornerMat = new Material(Shader.Find("Unlit/Color")!) { name = "SelectedCornerMarker", color = SelectedCornerColor };
        corners.cornerMarkerTemplate = new Template("CornerMarker", parent =>
        {
            var marker = new SceneObject("CornerMarker", parent);
            marker.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere();
            marker.AddComponent<MeshRenderer>().sharedMaterial = corners.defaultCornerMat;
            marker.AddComponent<CornerBehaviour>();
            return marker;
        });

        AreaCellsManager cells = AddManager<AreaCellsManager>(managers);
        cells.wallLayerMask = corners.wallLayerMask;
        cells.groundLayerMask = corners.groundLayerMask;
        cells.cellsContainer = new SceneObject("AreaCells");

        AddManager<UIScaleButton>(managers);
        PinManager pins = AddManager<PinManager>(managers);
        pins.pinElementTemplate = new Template("NetworkPin", PinObject);
        managers.AddComponent<ViewCreatedHook>().action = () => Built<PinManager>().Init();

        // the flow's states, in their order
        MarkerlessManager markerless = managers.GetComponentInChildren<MarkerlessManager>(true)!;
        var machineObject = new SceneObject("MarkerlessStateMachine", markerless.transform);
        new SceneObject(nameof(StoreySelection), machineObject.transform).AddComponent<StoreySelection>();
        new SceneObject(nameof(CornerSelection), machineObject.transform).AddComponent<CornerSelection>();
        GroundDetection ground = new SceneObject(nameof(GroundDetection), machineObject.transform).AddComponent<GroundDetection>();
        ground.distanceIndicatorTemplate = new Template("DistanceIndicator", GroundLabelObject);
        ground.groundDetectionText = GroundDetection.CornerScanText;
        CornerPlacement placement = new SceneObject(nameof(CornerPlacement), machineObject.transform).AddComponent<CornerPlacement>();
        placement.cornerIndicatorTemplate = new Template("CornerIndicator", CornerIndicatorObject);
        placement.templateMaterial = new Material(Shader.Find("Hidden/Wireframe")!) { name = "TemplateWireframe", color = new Color(1f, 1f, 1f, 1f) };
        placement.transparencyMaterial = ModelShaders.NewTemplate(ModelShaders.Transparent);
        placement.transparencyMaterial.name = "TemplateTransparent";
        placement.transparencyMaterial.color = new Color(0.3f, 0.7f, 1f, 0.5f);
        markerless.stateMachine = machineObject.AddComponent<GenericStateMachine>();

        // the Corner tap mode: taps on the model (walls and grounds are on their detection layers) go to the corner manager
        SelectionManager selection = managers.GetComponentInChildren<SelectionManager>(true)!;
        var cornerObject = new SceneObject(nameof(SelectionManager.SelectionModes.Corner), managers.transform.Find("SelectionHandlers")!, active: false);
        HitSelection cornerTaps = cornerObject.AddComponent<HitSelection>();
        cornerTaps.layer = (1 << ModelLayer) | corners.wallLayerMask | corners.groundLayerMask;
        cornerTaps.allowNullObj = true;
        cornerTaps.onHit = hit => Built<CornerManager>().OnTapEvent(hit);
        selection.RegisterHandler(SelectionManager.SelectionModes.Corner, cornerObject);

        // the flow's gestures: taps, drags and turns while on site; the arrow keys and the wheel stand for the two-finger gestures
        viewer.Tap.onTapEvent.AddListener(markerless.OnViewTap);
        var listeners = new SceneObject("MarkerlessGestureListeners", viewer.Recognizer.transform);
        TranslateGestureListener slide = listeners.AddComponent<TranslateGestureListener>();
        slide.valudeMode = TranslateGestureListener.ValueMode.DeltaPosition;
        slide.states = [StateReflection.StateType.MRState];
        slide.onTranslate.AddListener(delta =>
        {
            // the placement follows the pointer itself over the ground
            IPlacementState.dragPointer = slide.gesture?.screenPosition;
            try
            {
                Built<MarkerlessManager>().OnTranslate(delta);
            }
            finally
            {
                IPlacementState.dragPointer = null;
            }
        });
        listeners.AddComponent<MarkerlessKeys>();
    }

    /// <summary>The selection panel, the check-list, the invert button, the lock, the scale presets and the pins switch.</summary>
    private static void BuildMarkerlessInterface(Transform canvas)
    {
        // selection steps: top right
        Image card = UiFactory.Panel(canvas, new Color(0.08f, 0.1f, 0.14f, 0.86f), 14, "CornerInterface");
        card.rectTransform.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-380, -250), new Vector2(-16, -90));
        UICornerInterface ui = card.sceneObject.AddComponent<UICornerInterface>();

        SceneObject level = StepCard(card.transform, "UISelectLevel", "Choisissez dans l'arbre de la maquette l'étage où vous vous trouvez, puis validez.", out Button levelConfirm);
        UISelectLevel selectLevel = level.AddComponent<UISelectLevel>();
        selectLevel.confirmBtn = ConfirmLook(levelConfirm);
        // a confirm button that is off does nothing
        levelConfirm.onClick.AddListener(() =>
        {
            if (UICornerInterface.Instance?.uiSelectLevel is { confirmBtn.state: true } step)
            {
                step.Confirm();
            }
        });
        ui.uiSelectLevel = selectLevel;

        SceneObject corner = StepCard(card.transform, "UISelectCorner", "Touchez un angle de mur sur la maquette, puis validez.", out Button cornerConfirm);
        UISelectCorner selectCorner = corner.AddComponent<UISelectCorner>();
        selectCorner.confirmBtn = ConfirmLook(cornerConfirm);
        cornerConfirm.onClick.AddListener(() =>
        {
            if (CornerManager.selectedCorner is not null)
            {
                UICornerInterface.Instance?.uiSelectCorner?.Confirm();
            }
        });
        Button reset = UiFactory.Button(corner.transform, "Recadrer la vue", ButtonStyle.Secondary, "ResetView");
        reset.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(184, 56));
        Localize.SetKey(reset.GetComponentInChildren<Text>(true)!, "Recadrer la vue");
        reset.onClick.AddListener(() => UICornerInterface.Instance?.ResetView());
        ui.uiSelectCorner = selectCorner;

        // the corner check-list with the tracking mark and the rescan, while on site: top left, under the
        // header message (three lines at most reach 175 px from the top) and beside the side menu, whose
        // open option reaches 234 px from the left edge
        Image steps = UiFactory.Panel(canvas, new Color(0.08f, 0.1f, 0.14f, 0.86f), 14, "StepPanel");
        steps.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(250, -424), new Vector2(550, -190));
        StepPanelUI container = steps.sceneObject.AddComponent<StepPanelUI>();
        SceneObject list = UiObject.Create("CornerStepPanel", steps.transform, true);
        list.GetComponent<RectTransform>()!.Stretch();
        CornerStepPanelUI cornerSteps = list.AddComponent<CornerStepPanelUI>();
        Image mark = UiFactory.Panel(list.transform, Color.white, 8, "TrackingQuality");
        mark.rectTransform.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(-12, -12));
        cornerSteps.trackingQuality = mark;
        cornerSteps.selectAngle = StepLine(list.transform, 0, "Angle choisi");
        cornerSteps.groundDetection = StepLine(list.transform, 1, "Sol validé");
        cornerSteps.modelPlacement = StepLine(list.transform, 2, "Maquette placée");
        cornerSteps.trackingText = TrackingLine(list.transform);
        Button rescan = UiFactory.Button(steps.transform, "Scanner le sol à nouveau", ButtonStyle.Secondary, "Rescan");
        rescan.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 12), new Vector2(288, 56));
        Localize.SetKey(rescan.GetComponentInChildren<Text>(true)!, "Scanner le sol à nouveau");
        rescan.onClick.AddListener(container.RescanGround);
        container.cornerStepPanelUI = cornerSteps;
        void ShowSteps() => container.SetActive(Built<StateManager>().currentStateType == StateReflection.StateType.MRState);
        StateManager.onCurrentStateTypechanged += _ => ShowSteps();
        CornerManager.onCornerSelected += _ => ShowSteps();
        steps.sceneObject.SetActive(false);

        BuildCentreMark(canvas);

        // the invert button, while placing
        Button invert = UiFactory.Button(canvas, "Inverser l'angle", ButtonStyle.Primary, "InvertCorner");
        invert.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-236, 130), new Vector2(-16, 178));
        Localize.SetKey(invert.GetComponentInChildren<Text>(true)!, "Inverser l'angle");
        UIInvertCornerButton invertButton = invert.sceneObject.AddComponent<UIInvertCornerButton>();
        invert.onClick.AddListener(invertButton.InvertCorner);
        invert.sceneObject.SetActive(false);

        // the locked model's tools: unlock, scale presets, network pins; part of the application's
        // interface, so that they go away with it while the model is calibrated
        Image locked = UiFactory.Panel(canvas.Find("AppInterface") ?? canvas, new Color(0.08f, 0.1f, 0.14f, 0.86f), 14, "LockedTools");
        locked.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(16, 130), new Vector2(420, 250));
        locked.sceneObject.AddComponent<LockBehaviour>();
        Button unlock = UiFactory.Button(locked.transform, "Déverrouiller", ButtonStyle.Danger, "Unlock");
        unlock.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -58), new Vector2(172, -10));
        Localize.SetKey(unlock.GetComponentInChildren<Text>(true)!, "Déverrouiller");
        UIARLock lockToggle = unlock.sceneObject.AddComponent<UIARLock>();
        unlock.onClick.AddListener(() => lockToggle.ToggleLock(false));
        Toggle pinsToggle = UiFactory.Toggle(locked.transform, "Repères réseaux", false);
        pinsToggle.GetComponent<RectTransform>()!.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(190, -58), new Vector2(400, -10));
        // the panel is dark: the caption is light, as on the other dark panels
        Text pinsCaption = pinsToggle.transform.Find("Label")!.GetComponent<Text>()!;
        pinsCaption.color = Color.white;
        Localize.SetKey(pinsCaption, "Repères réseaux");
        pinsToggle.onValueChanged.AddListener(on =>
        {
            if (PinManager.Instance is { } p)
            {
                p.state = on;
            }
        });
        float x = 12;
        foreach ((string caption, UIScaleButton.ScaleValue value) in new[] { ("1:1", UIScaleButton.ScaleValue.Scale1), ("1:2", UIScaleButton.ScaleValue.Scale05), ("1:10", UIScaleButton.ScaleValue.Scale01), ("×2", UIScaleButton.ScaleValue.Scale2), ("…", UIScaleButton.ScaleValue.ScaleCustom) })
        {
            Button preset = UiFactory.Button(locked.transform, caption, ButtonStyle.Secondary, "Scale " + caption);
            preset.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 12), new Vector2(x + 70, 56));
            Localize.Fixed(preset.GetComponentInChildren<Text>(true)!);
            UIScaleSetValue set = preset.sceneObject.AddComponent<UIScaleSetValue>();
            set.scaleToApply = value;
            preset.onClick.AddListener(set.SetScale);
            x += 78;
        }
    }

    private static SceneObject StepCard(Transform parent, string name, string hint, out Button confirm)
    {
        SceneObject o = UiObject.Create(name, parent, true);
        o.GetComponent<RectTransform>()!.Stretch();
        Text text = UiFactory.Label(o.transform, hint, 17, Color.white, TextAnchor.UpperLeft);
        text.rectTransform.Stretch(14, 64, 14, 12);
        Localize.SetKey(text, hint);
        confirm = UiFactory.Button(o.transform, "Valider", ButtonStyle.Primary, "Confirm");
        confirm.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-172, 12), new Vector2(-12, 56));
        Localize.SetKey(confirm.GetComponentInChildren<Text>(true)!, "Valider");
        o.SetActive(false);
        return o;
    }

    private static UIDualStateColor ConfirmLook(Button button)
    {
        UIDualStateColor look = button.sceneObject.AddComponent<UIDualStateColor>();
        look.target = button.targetGraphic;
        look.onColor = UiTheme.primary;
        look.offColor = new Color(0.45f, 0.48f, 0.55f, 1f);
        look.SetState(false);
        return look;
    }

    private static IStepPanelUI.StepElement StepLine(Transform parent, int row, string caption)
    {
        float top = -14 - (row * 34);
        Text text = UiFactory.Label(parent, caption, 17, Color.white, TextAnchor.MiddleLeft, FontStyle.Normal, "Step " + caption);
        text.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(48, top - 30), new Vector2(-48, top));
        Localize.SetKey(text, caption);
        Text check = UiFactory.Label(parent, "✔", 20, new Color(0.3f, 0.9f, 0.4f, 1f), TextAnchor.MiddleCenter, FontStyle.Bold, "Check");
        check.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, top - 30), new Vector2(40, top));
        Localize.Fixed(check);
        Text cross = UiFactory.Label(parent, "✖", 20, new Color(0.95f, 0.35f, 0.3f, 1f), TextAnchor.MiddleCenter, FontStyle.Bold, "NotCheck");
        cross.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, top - 30), new Vector2(40, top));
        Localize.Fixed(cross);
        check.sceneObject.SetActive(false);
        return new IStepPanelUI.StepElement { check = check.sceneObject, notCheck = cross.sceneObject };
    }

    /// <summary>A cross at the screen centre while the ground is scanned: where the ground is looked for.</summary>
    private static void BuildCentreMark(Transform canvas)
    {
        SceneObject holder = UiObject.Create("CentreMarkSwitch", canvas, true);
        holder.GetComponent<RectTransform>()!.Stretch();
        SceneObject mark = UiObject.Create("CentreMark", holder.transform, true);
        mark.GetComponent<RectTransform>()!.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-20, -20), new Vector2(20, 20));
        foreach ((Color colour, float length, float width) in new[] { (new Color(0, 0, 0, 0.6f), 40f, 8f), (Color.white, 36f, 3f) })
        {
            foreach (bool across in new[] { true, false })
            {
                Image bar = UiFactory.Panel(mark.transform, colour, 0, across ? "Across" : "Down");
                bar.raycastTarget = false;
                Vector2 half = across ? new Vector2(length / 2, width / 2) : new Vector2(width / 2, length / 2);
                bar.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), -half, half);
            }
        }

        CentreMark centre = holder.AddComponent<CentreMark>();
        centre.mark = mark;
        centre.states = Built<MarkerlessManager>().GetComponentsInChildren<GroundDetection>(true).ToList();
        mark.SetActive(false);
    }

    /// <summary>The tracking state in words, under the check-list's lines.</summary>
    private static Text TrackingLine(Transform parent)
    {
        Text text = UiFactory.Label(parent, string.Empty, 15, Color.white, TextAnchor.MiddleLeft, FontStyle.Bold, "TrackingText");
        text.raycastTarget = false;
        // two lines: the words for a tracking in trouble do not hold on one
        text.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), new Vector2(14, -168), new Vector2(-12, -120));
        Localize.Fixed(text);
        return text;
    }

    /// <summary>
    /// The ground-height label, placed in screen pixels by a point 40 pixels over its top middle: it stands
    /// just under the floor's point at the centre mark, clear of the mark and of the check-list beside it
    /// (whose two-line tracking state reaches 24 pixels under the centre).
    /// </summary>
    private static SceneObject GroundLabelObject(Transform? parent)
    {
        Image back = UiFactory.Panel(parent!, new Color(0, 0, 0, 0.6f), 10, "DistanceIndicator");
        back.raycastTarget = false;
        back.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0.5f, 2f), new Vector2(-120, -80), new Vector2(120, -40));
        back.rectTransform.anchoredPosition = new Vector2(640, 200);
        Text text = UiFactory.Label(back.transform, string.Empty, 18, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold);
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        Localize.Fixed(text);
        back.sceneObject.AddComponent<DistanceIndicator>().uiText = text;
        return back.sceneObject;
    }

    /// <summary>The corner indicator: two arms on the floor about the vertical, the first along the indicator's forward.</summary>
    private static SceneObject CornerIndicatorObject(Transform? parent)
    {
        var o = new SceneObject("CornerIndicator", parent);
        var root = new SceneObject("Root", o.transform);
        var look = new Material(Shader.Find("Unlit/Color")!) { name = "CornerIndicator", color = CornerIndicatorColor };
        Transform Arm(string name)
        {
            var arm = new SceneObject(name, root.transform);
            var bar = new SceneObject("Bar", arm.transform);
            bar.transform.localPosition = new Vector3(0, 0.01f, CornerArmLength / 2);
            bar.transform.localScale = new Vector3(0.03f, 0.02f, CornerArmLength);
            bar.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
            bar.AddComponent<MeshRenderer>().sharedMaterial = look;
            return arm.transform;
        }

        CornerIndicator indicator = o.AddComponent<CornerIndicator>();
        indicator.root = root.transform;
        indicator.part1 = Arm("Part1");
        indicator.part2 = Arm("Part2");
        indicator.rotationAxis = CornerIndicator.Axis.Y;
        indicator.centerOnAxis = false;
        indicator.rotOffset = Vector3.Zero;
        return o;
    }

    private static SceneObject PinObject(Transform? parent)
    {
        var o = new SceneObject("NetworkPin", parent);
        o.AddComponent<PinElement>();
        var head = new SceneObject("Head", o.transform);
        head.transform.localScale = new Vector3(0.15f);
        head.AddComponent<MeshFilter>().sharedMesh = Primitives.Sphere();
        head.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { name = "Pin", color = Color.white };
        return o;
    }
}

/// <summary>Shows the centre mark while one of the ground scans runs.</summary>
internal sealed class CentreMark : Behaviour
{
    public SceneObject? mark { get; set; }

    public List<GroundDetection> states { get; set; } = new();

    protected override void LateUpdate()
    {
        bool shown = states.Any(s => s.IsAlive() && s.isActive);
        if (mark is not null && mark.activeSelf != shown)
        {
            mark.SetActive(shown);
        }
    }
}

/// <summary>On site, the arrow keys slide the placed indicator and the wheel turns it (the desktop's two-finger gestures).</summary>
internal sealed class MarkerlessKeys : Behaviour
{
    [Uses(Optional = true)]
    private StateManager? _stateManager = null;

    protected override void Update()
    {
        if (_stateManager?.currentStateType != StateReflection.StateType.MRState || MarkerlessManager.Instance is not { } markerless)
        {
            return;
        }

        InputState input = World.Current.Input;
        Vector2 slide = Vector2.Zero;
        foreach (KeyCode key in input.keyPresses)
        {
            slide += key switch
            {
                KeyCode.LeftArrow => new Vector2(-AppScene.ArrowKeyDrag, 0),
                KeyCode.RightArrow => new Vector2(AppScene.ArrowKeyDrag, 0),
                KeyCode.UpArrow => new Vector2(0, AppScene.ArrowKeyDrag),
                KeyCode.DownArrow => new Vector2(0, -AppScene.ArrowKeyDrag),
                _ => Vector2.Zero,
            };
        }

        if (slide != Vector2.Zero)
        {
            markerless.OnTranslate(slide);
        }

        if (input.mouseScrollDelta.Y != 0)
        {
            markerless.OnRotate(input.mouseScrollDelta.Y * AppScene.WheelTurn);
        }
    }
}
