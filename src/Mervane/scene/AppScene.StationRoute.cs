using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Scene;

/// <summary>
/// The placement on a survey station: the second flow state machine (station choice, ground,
/// station placement), the control that switches the flow to it, the station indicator and the
/// station check-list.
/// </summary>
public static partial class AppScene
{
    public const string PlaceOnStationText = "Placer sur une station";

    public static readonly Color StationIndicatorColor = new(1f, 0.8f, 0.1f, 1f);

    public static readonly Color StationCompassColor = new(1f, 1f, 1f, 1f);

    public static readonly Color StationNorthColor = new(0.9f, 0.2f, 0.2f, 1f);

    /// <summary>Radius of the compass arc around the station indicator (metres).</summary>
    public const float StationCompassRadius = 0.45f;

    /// <summary>The station machine next to the corner one, both under the flow's manager, and the route switch.</summary>
    internal static void BuildStationRoute(SceneObject managers)
    {
        MarkerlessManager markerless = managers.GetComponentInChildren<MarkerlessManager>(true)!;
        GenericStateMachine corners = markerless.stateMachine!;
        CornerPlacement cornerPlacement = corners.GetComponentInChildren<CornerPlacement>(true)!;

        var machineObject = new SceneObject("StationStateMachine", markerless.transform);
        StationSelection selection = new SceneObject(nameof(StationSelection), machineObject.transform).AddComponent<StationSelection>();
        selection.cameraLockOnTop = true;
        GroundDetection ground = new SceneObject(nameof(GroundDetection), machineObject.transform).AddComponent<GroundDetection>();
        ground.distanceIndicatorTemplate = new Template("DistanceIndicator", GroundLabelObject);
        StationPlacement placement = new SceneObject(nameof(StationPlacement), machineObject.transform).AddComponent<StationPlacement>();
        placement.stationIndicatorTemplate = new Template("StationIndicator", StationIndicatorObject);
        placement.templateMaterial = cornerPlacement.templateMaterial;
        placement.transparencyMaterial = cornerPlacement.transparencyMaterial;
        GenericStateMachine stations = machineObject.AddComponent<GenericStateMachine>();

        StationRoute route = markerless.sceneObject.AddComponent<StationRoute>();
        route.cornerMachine = corners;
        route.stationMachine = stations;

        // a storey or model without a usable corner offers the station road where the view has stations
        CornerSelection cornerSelection = corners.GetComponentInChildren<CornerSelection>(true)!;
        cornerSelection.stationRoadAvailable = StationRouteOffer.ViewHasStations;
        cornerSelection.openStationRoad = () => StationRoute.Instance?.OpenStationRoute();
    }

    /// <summary>The switch to the station route on the corner interface, and the station check-list in the step panel.</summary>
    private static void BuildStationRouteInterface(Transform canvas)
    {
        // under the storey and corner card: shown with it, while the user chooses where to place the model
        if (canvas.GetComponentInChildren<UICornerInterface>(true) is { } cornerInterface)
        {
            Button toStations = UiFactory.Button(cornerInterface.transform, PlaceOnStationText, ButtonStyle.Secondary, "PlaceOnStation");
            toStations.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(-260, -58), new Vector2(0, -10));
            Localize.SetKey(toStations.GetComponentInChildren<Text>(true)!, PlaceOnStationText);
            toStations.onClick.AddListener(() => StationRoute.Instance?.OpenStationRoute());
            // offered only where the view has stations to place the model on
            cornerInterface.sceneObject.AddComponent<StationRouteOffer>().control = toStations.sceneObject;
            toStations.sceneObject.SetActive(false);
        }

        if (canvas.GetComponentInChildren<StepPanelUI>(true) is not { } container)
        {
            return;
        }

        SceneObject list = UiObject.Create("StationStepPanel", container.transform, true);
        list.GetComponent<RectTransform>()!.Stretch();
        StationStepPanelUI stationSteps = list.AddComponent<StationStepPanelUI>();
        Image mark = UiFactory.Panel(list.transform, Color.white, 8, "TrackingQuality");
        mark.rectTransform.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -40), new Vector2(-12, -12));
        stationSteps.trackingQuality = mark;
        stationSteps.groundDetection = StepLine(list.transform, 0, "Sol validé");
        stationSteps.modelPlacement = StepLine(list.transform, 1, "Maquette placée");
        stationSteps.modelOrientation = StepLine(list.transform, 2, "Maquette orientée");
        stationSteps.trackingText = TrackingLine(list.transform);
        list.SetActive(false);
        container.stationStepPanelUI = stationSteps;
        container.sceneObject.AddComponent<StepListsLayout>();
    }

    /// <summary>
    /// The station indicator: a disc on the ground with a bar along its forward (the model's forward
    /// at the lock), and a compass ring whose red mark is that forward; it turns the way the camera
    /// looks while aiming.
    /// </summary>
    private static SceneObject StationIndicatorObject(Transform? parent)
    {
        var o = new SceneObject("StationIndicator", parent);
        var aim = new SceneObject("Aim", o.transform);
        LookAtAxis look = aim.AddComponent<LookAtAxis>();
        look.useMainCamera = true;
        look.mode = LookAtAxis.Mode.Forward;
        look.freezeY = true;

        var marker = new Material(Shader.Find("Unlit/Color")!) { name = "StationIndicator", color = StationIndicatorColor };
        var content = new SceneObject("Content", aim.transform);
        Part(content.transform, "Disc", Primitives.Sphere(), new Vector3(0, 0.01f, 0), new Vector3(0.3f, 0.02f, 0.3f), marker);
        Part(content.transform, "Post", Primitives.Cube(), new Vector3(0, 0.2f, 0), new Vector3(0.03f, 0.4f, 0.03f), marker);
        Part(content.transform, "Heading", Primitives.Cube(), new Vector3(0, 0.02f, 0.25f), new Vector3(0.04f, 0.02f, 0.5f), marker);

        var compass = new SceneObject("Compass", aim.transform);
        var ring = new Material(Shader.Find("Unlit/Color")!) { name = "StationCompass", color = StationCompassColor };
        var north = new Material(Shader.Find("Unlit/Color")!) { name = "StationNorth", color = StationNorthColor };
        const int segments = 36;
        for (int i = 0; i < segments; i++)
        {
            float a = i * (2 * MathF.PI / segments);
            bool n = i == 0;
            SceneObject tick = Part(compass.transform, n ? "North" : "Tick", Primitives.Cube(),
                new Vector3(MathF.Sin(a) * StationCompassRadius, 0.015f, MathF.Cos(a) * StationCompassRadius),
                n ? new Vector3(0.08f, 0.03f, 0.14f) : new Vector3(0.06f, 0.015f, 0.025f), n ? north : ring);
            tick.transform.localRotation = MathEx.Euler(0, i * 360f / segments, 0);
        }

        StationIndicator indicator = o.AddComponent<StationIndicator>();
        indicator.content = content.transform;
        indicator.compasss = compass;
        indicator.lookAtAxis = look;
        return o;
    }

    private static SceneObject Part(Transform parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Material material)
    {
        var part = new SceneObject(name, parent);
        part.transform.localPosition = position;
        part.transform.localScale = scale;
        part.AddComponent<MeshFilter>().sharedMesh = mesh;
        part.AddComponent<MeshRenderer>().sharedMaterial = material;
        return part;
    }
}

/// <summary>
/// Which route the placement flow takes: the corner machine by default; the station machine from
/// the control on the corner interface until the placement is opened again.
/// </summary>
public sealed class StationRoute : Singleton<StationRoute>
{
    [Uses(Optional = true)]
    private MarkerlessManager? _markerlessManager = null;

    private bool _subscribed;

    public GenericStateMachine? cornerMachine { get; set; }

    public GenericStateMachine? stationMachine { get; set; }

    public bool onStationRoute => _markerlessManager?.stateMachine is { } m && ReferenceEquals(m, stationMachine);

    protected override void Awake()
    {
        StateManager.onCurrentStateTypechanged += OnNewState;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed)
        {
            StateManager.onCurrentStateTypechanged -= OnNewState;
            _subscribed = false;
        }
    }

    /// <summary>Leaves the corner route's current state and starts the flow again on the station machine.</summary>
    public void OpenStationRoute()
    {
        if (MarkerlessManager.Instance is not { } markerless || stationMachine is null)
        {
            return;
        }

        markerless.SetState(false);
        markerless.SetStateMachine(stationMachine);
        markerless.SetState(true);
    }

    /// <summary>The placement opened again (the flow restarts one frame later): the corner machine is the route again.</summary>
    private void OnNewState(StateReflection.StateType type)
    {
        if (type != StateReflection.StateType.CornerSelection || !onStationRoute || cornerMachine is null)
        {
            return;
        }

        MarkerlessManager markerless = MarkerlessManager.Instance!;
        markerless.SetState(false);
        markerless.SetStateMachine(cornerMachine);
    }
}

/// <summary>Shows the switch to the station route while the view has stations, hides it otherwise.</summary>
internal sealed class StationRouteOffer : Behaviour
{
    public SceneObject? control { get; set; }

    public static bool ViewHasStations() => Calibration.StationsManager.Instance?.elementsHandler is { Count: > 0 };

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool show = ViewHasStations();
        if (control.IsAlive() && control.activeSelf != show)
        {
            control.SetActive(show);
        }
    }
}

/// <summary>With both check-lists shown the station list goes under the corner list and the panel grows to hold both.</summary>
internal sealed class StepListsLayout : Behaviour
{
    /// <summary>Height of one check-list's three lines (pixels).</summary>
    private const float ListHeight = 104f;

    private RectTransform? _panel;
    private Vector2 _offsetMin;
    private bool _grown;

    protected override void Awake()
    {
        _panel = GetComponent<RectTransform>();
        _offsetMin = _panel?.offsetMin ?? Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        StepPanelUI? container = GetComponent<StepPanelUI>();
        if (_panel is null || container?.stationStepPanelUI is not { } stations || container.cornerStepPanelUI is not { } corners)
        {
            return;
        }

        bool both = stations.sceneObject.activeSelf && corners.sceneObject.activeSelf;
        if (both == _grown)
        {
            return;
        }

        _grown = both;
        _panel.offsetMin = both ? _offsetMin - new Vector2(0, ListHeight) : _offsetMin;
        if (stations.GetComponent<RectTransform>() is { } list)
        {
            list.offsetMax = both ? new Vector2(0, -ListHeight) : Vector2.Zero;
        }
    }
}
