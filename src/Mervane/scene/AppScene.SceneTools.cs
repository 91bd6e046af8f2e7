using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Color = Mervane.Engine.Color;

namespace Mervane.Scene;

/// <summary>The viewer's analysis tools: exploded view, networks projected onto the terrain, depth measure and view distance.</summary>
public static partial class AppScene
{
    /// <summary>Layer of the network filters while the projector camera renders them.</summary>
    public const int ProjectionTargetLayer = 26;

    /// <summary>Layer of the receiver copies of the terrain.</summary>
    public const int ProjectionReceiverLayer = 27;

    /// <summary>Layer of the depth measure's collision copies of the terrain (nothing else is on it).</summary>
    public const int TopographyLayer = 25;

    public const string ExplodedButtonName = "ExplodedView";
    public const string ProjectionButtonName = "NetworkProjection";
    public const string DepthButtonName = "DepthMeasure";
    public const string FarClipButtonName = "FarClip";
    public const string FarClipSliderName = "FarClipSlider";

    /// <summary>Range of the view distance (metres): from a metre to beyond a large site, all of it in view at the far end.</summary>
    public const float FarClipMin = 1f;
    public const float FarClipMax = 500f;

    public const string DepthOutsideARText = "La profondeur se mesure sous la maquette posée sur le site : passez en réalité augmentée et verrouillez la maquette pour la voir.";

    /// <summary>The model root's exploded view and the managers of the projection, of the depth measure and of the point-to-point measure.</summary>
    private static void BuildSceneTools(SceneObject managers, Model model, Camera mainCamera)
    {
        Layers.SetName(ProjectionTargetLayer, "ProjectionTarget");
        Layers.SetName(ProjectionReceiverLayer, "ProjectionReceiver");
        Layers.SetName(TopographyLayer, "Topography");
        // the layers pulled apart upward, one above the other, rather than away from the viewer
        model.sceneObject.AddComponent<ExplodedView>().direction = ExplodedView.Direction.Up;

        var projectionObject = new SceneObject(nameof(ProjectionManager), managers.transform);
        ProjectionManager projection = projectionObject.AddComponent<ProjectionManager>();
        projection.targetLayerToApply = 1 << ProjectionTargetLayer;
        projection.renderLayerToApply = 1 << ProjectionReceiverLayer;
        var cameraObject = new SceneObject("ProjectorCamera", projectionObject.transform);
        Camera projectorCamera = cameraObject.AddComponent<Camera>();
        projectorCamera.enabled = false;
        projectorCamera.orthographic = true;
        projectorCamera.cullingMask = 1 << ProjectionTargetLayer;
        projectorCamera.clearFlags = CameraClearFlags.SolidColor;
        projectorCamera.backgroundColor = new Color(0, 0, 0, 0);
        projectorCamera.nearClipPlane = 0.01f;
        var projectorObject = new SceneObject("Projector", projectionObject.transform);
        Projector projector = projectorObject.AddComponent<Projector>();
        projector.enabled = false;
        var receiver = new Material(Shader.Find("Unlit/Transparent")!) { name = "Projector receiver" };
        projector.material = receiver;
        projection.receiverMaterial = receiver;
        projection.projectorCamera = projectorCamera;
        projection.projector = projector;
        mainCamera.cullingMask &= ~(1 << TopographyLayer);

        MeasureManager measure = new SceneObject(nameof(MeasureManager), managers.transform).AddComponent<MeasureManager>();
        measure.topographyLayer = 1 << TopographyLayer;
        var line = new SceneObject("DepthLine", measure.transform);
        LineRenderer lr = line.AddComponent<LineRenderer>();
        lr.startColor = lr.endColor = new Color(1f, 0.85f, 0.1f, 1f);
        lr.positionCount = 0;
        measure.lineRenderer = lr;

        // the point-to-point measure, for scene controls: its cursor rides in front of the camera,
        // so that every move of the view brings it to the surface in the middle of the view
        var oldMeasureObject = new SceneObject(nameof(OldMeasureManager), managers.transform);
        LineRenderer oldLine = oldMeasureObject.AddComponent<LineRenderer>();
        oldLine.startColor = oldLine.endColor = new Color(0.2f, 0.8f, 1f, 1f);
        var cursor = new SceneObject("MeasureCursor", mainCamera.transform);
        cursor.transform.localPosition = new Vector3(0, 0, 2);
        OldMeasureManager oldMeasure = oldMeasureObject.AddComponent<OldMeasureManager>();
        oldMeasure.cursor = cursor;
        oldMeasure.textColor = new Color(0.2f, 0.8f, 1f, 1f);
    }

    /// <summary>The display panel's analysis row: exploded view, networks on the terrain, depth and view distance.</summary>
    private static void BindSceneTools(Transform app, Camera mainCamera)
    {
        SceneObject? panel = FindChild(app, DisplayPanelName);
        Transform? content = panel?.transform.Find("Content");
        if (panel is null || content is null)
        {
            return;
        }

        panel.rectTransform.sizeDelta += new Vector2(0, 156);
        Caption(content, "Analyse", 15, "AnalysisCaption");
        SceneObject row = Row(content, "Analysis");
        // the modes' own components live outside the panel: a mode stays on while the panel is closed,
        // until its button turns it off (they go off with the whole interface, when the site is left)
        SceneObject modes = UiObject.Create("DisplayModes", app);
        modes.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero); // nothing to see or press
        DualStateGraphicButtonWithBackground exploded = PanelToggle(row.transform, "Vue éclatée", ExplodedButtonName);
        ExplodedViewButton explodedButton = modes.AddComponent<ExplodedViewButton>();
        explodedButton._button = exploded;
        exploded.button!.onClick.AddListener(exploded.InvertState);
        exploded.onNewState.AddListener(explodedButton.Explode);

        // the layers pulled apart rise above the frame: the view frames the model again once they stop
        modes.AddComponent<FitWhenLayersStop>();

        DualStateGraphicButtonWithBackground networks = PanelToggle(row.transform, "Réseaux au sol", ProjectionButtonName);
        networks.button!.onClick.AddListener(networks.InvertState);
        networks.onNewState.AddListener(state => Built<ProjectionManager>().ShowProjections(state));
        if (ProjectionManager.Instance is { } projection)
        {
            projection.projectionButton = networks;
        }

        SceneObject row2 = Row(content, "Analysis2");
        DualStateGraphicButtonWithBackground depth = PanelToggle(row2.transform, "Profondeur", DepthButtonName);
        MeasureButton measureButton = modes.AddComponent<MeasureButton>();
        measureButton._dualStateGraphicButton = depth;
        depth.button!.onClick.AddListener(depth.InvertState);
        depth.onNewState.AddListener(measureButton.Click);
        depth.onNewState.AddListener(on =>
        {
            // the depth is measured under the placed model only: say so rather than show nothing
            if (on && !Mervane.AR.ARManager.isLock)
            {
                Popups.Show(PlatformTexts.Localized(DepthOutsideARText), PopupType.OK);
            }
        });
        DualStateGraphicButtonWithBackground far = PanelToggle(row2.transform, "Distance de vue", FarClipButtonName);
        if (MeasureManager.Instance is { } measure)
        {
            Text cross = UiFactory.Label(app, "+", 34, Color.white, TextAnchor.MiddleCenter, FontStyle.Bold, "DepthCrossHair");
            cross.raycastTarget = false;
            cross.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(40, 40), Vector2.Zero);
            cross.sceneObject.SetActive(false);
            measure.crossHair = cross.sceneObject;
            Text label = UiFactory.Label(app, string.Empty, 18, new Color(1f, 0.85f, 0.1f, 1f), TextAnchor.MiddleLeft, FontStyle.Bold, "DepthLabel");
            label.raycastTarget = false;
            label.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0, 0.5f), new Vector2(260, 30), Vector2.Zero);
            label.sceneObject.SetActive(false);
            WorldLabel world = label.sceneObject.AddComponent<WorldLabel>();
            world.uiText = label;
            measure.textMesh = world;
        }

        if (OldMeasureManager.Instance is { } oldMeasure)
        {
            oldMeasure.labelParent = app;
        }

        Slider slider = UiFactory.Slider(content, FarClipMin, FarClipMax, FarClipMax, FarClipSliderName);
        slider.sceneObject.AddComponent<LayoutElement>().preferredHeight = 30;

        // the clip holds while its object is active: on with the button, whether the panel shows or not
        var farClip = new SceneObject("FarClipMode", modes.transform, active: false);
        UIFarCamera farCamera = farClip.AddComponent<UIFarCamera>();
        farCamera.cameraToClip = mainCamera;
        farCamera.slider = slider;
        farCamera._dualStateGraphicButton = far;
        farCamera.minFarClip = FarClipMin;
        farCamera.maxFarClip = FarClipMax;
        slider.sceneObject.SetActive(false);
        far.button!.onClick.AddListener(far.InvertState);
        far.onNewState.AddListener(slider.sceneObject.SetActive);
        far.onNewState.AddListener(farClip.SetActive);
    }

    /// <summary>Frames the model anew in the 3D view each time the exploded view's layers stop moving.</summary>
    private sealed class FitWhenLayersStop : Behaviour
    {
        private bool _moving;

        protected override void Update()
        {
            bool moving = Built<Model>().sceneObject.GetComponent<ExplodedView>() is { isMoving: true };
            if (_moving && !moving && Model.Instance is { } model && model.currentState is ViewerState)
            {
                ViewerBehaviour.Instance?.Init();
            }

            _moving = moving;
        }
    }
}
