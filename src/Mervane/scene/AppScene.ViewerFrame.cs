using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.Scene;

/// <summary>Where the interface leaves the 3D view free.</summary>
public static partial class AppScene
{
    /// <summary>
    /// The viewer within the shell: a load frames the model in the part the bars and panels leave
    /// free, and the view gizmo sits in that part's top corner, below the top bar, shown only
    /// over the 3D view, with its faces named.
    /// </summary>
    private static void FrameViewer(ViewerSceneObjects viewer, ShellObjects shell, Model model)
    {
        viewer.Fitter.freeScreenArea = () => FreeScreenArea(shell);
        viewer.Gizmo.area = () => FreeScreenArea(shell);
        ViewGizmoFrame frame = viewer.Gizmo.sceneObject.AddComponent<ViewGizmoFrame>();
        frame.gizmo = viewer.Gizmo;
        // the 3D view is what shows where the gizmo sits: the viewer applied, the interface's bars
        // shown and nothing of the interface there (the sign-in page, a popup's dimming)
        frame.viewShown = () => model.currentState == viewer.ViewerState
            && shell.uiManager.appInterface is { } app && app.sceneObject.activeInHierarchy
            && !EventSystem.IsPointerOverUi(viewer.Gizmo.screenCenter);
        SceneObject labels = UiObject.Create("GizmoLabels", shell.canvas.transform);
        labels.rectTransform.Stretch();
        labels.transform.SetSiblingIndex(0);
        frame.BuildLabels(labels.transform);

        // the modules panel's Infos page tells the element selected in the view
        if (shell.modules.transform.Find("Pages")?.Find("Page Infos") is { } infos)
        {
            SelectedElementInfos selected = infos.sceneObject.AddComponent<SelectedElementInfos>();
            selected.empty = infos.Find(ShellScene.InfosEmptyName)?.sceneObject;
            selected.card = infos.Find(ShellScene.InfosElementName)?.sceneObject;
            selected.nameText = selected.card?.transform.Find("Name")?.GetComponent<Text>();
            selected.typeText = selected.card?.transform.Find("Type")?.GetComponent<Text>();
        }

        // every axis view framed anew in the free part of the window
        viewer.GizmoListener.onAxisViewReached += viewer.Fitter.Init;

        // the view's own controls lie over the 3D view with the gizmo and its names, under the interface's panels
        SceneObject controls = UiObject.Create(ViewControlsName, shell.canvas.transform);
        controls.rectTransform.Stretch();
        controls.transform.SetSiblingIndex(1);
        ViewControls(viewer, shell, frame, controls.transform);
    }

    public const string ViewControlsName = "ViewControls";

    public const string ViewButtonsName = "ViewButtons";
    public const string ResetViewButtonName = "ResetView";
    public const string JoysticksName = "ViewJoysticks";
    public const string WalkJoystickName = "WalkJoystick";
    public const string ScaleJoystickName = "ScaleJoystick";

    /// <summary>Soft limits of the model scale given by the scale joystick in the 3D view.</summary>
    public const float ViewerJoystickMinScale = 0.1f;
    public const float ViewerJoystickMaxScale = 10f;

    /// <summary>The face buttons' captions (keys of the table) and the views they ask the gizmo for.</summary>
    private static readonly (string Caption, GizmoPart Part)[] FaceButtons =
    [
        ("Haut", GizmoPart.Top), ("Bas", GizmoPart.Bottom),
        ("Gauche", GizmoPart.Left), ("Droite", GizmoPart.Right),
        ("Avant", GizmoPart.Front), ("Arrière", GizmoPart.Back),
    ];

    /// <summary>
    /// Under the gizmo, one button per face (the cube shows only the faces turned to the viewer) and the
    /// reset button back to the default view; at the bottom left of the free part, the joysticks that walk
    /// the camera over the ground and scale the model. Shown with the gizmo, over the 3D view only.
    /// </summary>
    private static void ViewControls(ViewerSceneObjects viewer, ShellObjects shell, ViewGizmoFrame frame, Transform app)
    {
        SceneObject buttons = UiObject.Create(ViewButtonsName, app);
        buttons.transform.SetAsFirstSibling();
        RectTransform rt = buttons.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(132, (3 * 26) + (2 * 4));
        GridLayoutGroup grid = buttons.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(64, 26);
        grid.spacing = new Vector2(4, 4);
        foreach ((string caption, GizmoPart part) in FaceButtons)
        {
            Button face = ViewButton(buttons.transform, caption, "View " + caption);
            face.onClick.AddListener(() => viewer.GizmoListener.OnGizmoComponentClicked(part));
        }

        Button reset = ViewButton(app, "Vue par défaut", ResetViewButtonName);
        reset.transform.SetAsFirstSibling();
        reset.rectTransform.anchorMin = reset.rectTransform.anchorMax = Vector2.Zero;
        reset.rectTransform.pivot = new Vector2(0.5f, 1);
        reset.rectTransform.sizeDelta = new Vector2(132, 30);
        ResetButton resetButton = reset.sceneObject.AddComponent<ResetButton>();
        reset.onClick.AddListener(() =>
        {
            // the default angles, the rig reset, then the model framed again at those angles
            viewer.GizmoListener.ResetView();
            resetButton.reset();
            viewer.Fitter.Init();
        });

        SceneObject joysticks = UiObject.Create(JoysticksName, app);
        joysticks.transform.SetAsFirstSibling();
        joysticks.rectTransform.anchorMin = joysticks.rectTransform.anchorMax = Vector2.Zero;
        joysticks.rectTransform.pivot = Vector2.Zero;
        joysticks.rectTransform.sizeDelta = new Vector2(2 * JoystickSize + 16, JoystickSize + 22);
        CameraDeplacement walk = Joystick(joysticks.transform, WalkJoystickName, "Déplacer", 0, "Horizontal", "Vertical").AddComponent<CameraDeplacement>();
        walk.cam = viewer.MainCamera.sceneObject;
        ZoomJoystick scale = Joystick(joysticks.transform, ScaleJoystickName, "Échelle", JoystickSize + 16, null, ZoomJoystick.Axis).AddComponent<ZoomJoystick>();
        scale.MinZoom = ViewerJoystickMinScale;
        scale.MaxZoom = ViewerJoystickMaxScale;

        frame.controls = [buttons.rectTransform, reset.rectTransform, joysticks.rectTransform];
        frame.freeArea = () => FreeScreenArea(shell);
    }

    private const float JoystickSize = 84;

    private static Button ViewButton(Transform parent, string caption, string name)
    {
        Button b = UiFactory.Button(parent, caption, ButtonStyle.Secondary, name);
        Localize.Fixed(b);
        foreach (Text t in b.sceneObject.GetComponentsInChildren<Text>(true))
        {
            t.fontSize = 12;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
        }

        return b;
    }

    /// <summary>A round pad with its knob and its caption under it; its graphic writes the axes given.</summary>
    private static SceneObject Joystick(Transform parent, string name, string caption, float x, string? horizontal, string? vertical)
    {
        SceneObject pad = UiObject.Create(name, parent);
        pad.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 22), new Vector2(x + JoystickSize, 22 + JoystickSize));
        Image ring = pad.AddComponent<Image>();
        ring.sprite = UiSprites.Circle();
        ring.color = new Color(0.1f, 0.1f, 0.12f, 0.55f);
        Image knob = UiFactory.Panel(pad.transform, new Color(1, 1, 1, 0.85f), 0, "Knob");
        knob.sprite = UiSprites.Circle();
        knob.raycastTarget = false;
        knob.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-18, -18), new Vector2(18, 18));
        OnScreenJoystick stick = pad.AddComponent<OnScreenJoystick>();
        stick.horizontalAxis = horizontal;
        stick.verticalAxis = vertical;
        stick.knob = knob.rectTransform;
        Text label = UiFactory.Label(parent, caption, 12, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, name + " Caption");
        label.raycastTarget = false;
        Localize.Fixed(label);
        label.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, 0), new Vector2(x + JoystickSize, 20));
        return pad;
    }

    /// <summary>
    /// The part of the screen between the shell's bars and panels while they are shown: right of
    /// the side menu's buttons and of the cards open on the left, left of the modules panel, of the
    /// station panel and of the cards open on the right, above the tool bar, below the top bar.
    /// The whole screen while the interface is hidden.
    /// </summary>
    public static Rect FreeScreenArea(ShellObjects shell)
    {
        ArgumentNullException.ThrowIfNull(shell);
        var screen = new Rect(0, 0, Screen.width, Screen.height);
        if (shell.uiManager.appInterface is not { } app || !app.sceneObject.activeInHierarchy)
        {
            return screen;
        }

        float left = screen.xMin, right = screen.xMax, bottom = screen.yMin, top = screen.yMax;
        if (Shown(shell.languageButtonSlot.transform.parent as RectTransform) is { } topBar)
        {
            top = MathF.Min(top, topBar.yMin);
        }

        if (Shown(shell.tools.transform as RectTransform) is { } toolBar)
        {
            bottom = MathF.Max(bottom, toolBar.yMax);
        }

        if (Shown(shell.modules.transform as RectTransform) is { } modules)
        {
            right = MathF.Min(right, modules.xMin);
        }

        // the station panel, while a station is chosen
        if (UIStations.Instance is { _state: true } stations && Shown(stations.sceneObject.rectTransform) is { } stationPanel)
        {
            right = MathF.Min(right, stationPanel.xMin);
        }

        // the cards opened beside the view: the tool bar's panels and the element cards on the right, the
        // model tree, the BIM data and the lists of sites and views on the left
        Transform cards = shell.tools.transform.parent!;
        foreach (string name in SidePanels)
        {
            if (cards.Find(name) is { } found && Shown(found.sceneObject.rectTransform) is { } card)
            {
                if (card.center.X >= screen.center.X)
                {
                    right = MathF.Min(right, card.xMin);
                }
                else
                {
                    left = MathF.Max(left, card.xMax);
                }
            }
        }

        // the side menu's container is as wide as an open button; its buttons tell how wide it is now
        if (shell.options.optionsContainer is { } menu && menu.activeInHierarchy)
        {
            foreach (Transform child in menu.transform.children)
            {
                if (Shown(child as RectTransform) is { } button)
                {
                    left = MathF.Max(left, button.xMax);
                }
            }
        }

        return right > left && top > bottom ? Rect.MinMax(new(left, bottom), new(right, top)) : screen;
    }

    private static readonly string[] SidePanels = [DisplayPanelName, CutPanelName, ElementInformationsName, BimDatasViewerName, ModelTreePanelName, "ProjectsPanel", "ViewsPanel"];

    private static Rect? Shown(RectTransform? rt) => rt is not null && rt.sceneObject.activeInHierarchy ? rt.GetWorldRect() : null;
}
