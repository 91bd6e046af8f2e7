using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Scene;

/// <summary>What the scene is set up with before it is built.</summary>
public sealed class AppSceneSettings
{
    /// <summary>No-server mode: no sign-in, no project panels; the model placed in the scene is used.</summary>
    public bool unplugged { get; set; }

    /// <summary>The application state type applied at start-up.</summary>
    public StateReflection.StateType stateTypeOnStartup { get; set; } = StateReflection.StateType.ViewerState;

    /// <summary>The table of base addresses; none reads the asset folder's settings file.</summary>
    public List<ServerConfig.PlatformConfig>? serverConfigs { get; set; }

    public ServerConfig.Platform platform { get; set; }

    public ServerConfig.ServerMode serverMode { get; set; } = ServerConfig.ServerMode.Production;

    /// <summary>Replaces the selected base address (a platform on this machine); none reads the environment.</summary>
    public string? apiAddress { get; set; }

    /// <summary>
    /// Builds the localisation manager and the modal popup and routes the platform client's
    /// messages to it (the program does; headless tests bring their own popup).
    /// </summary>
    public bool withInterface { get; set; }

    /// <summary>The sign-in panel; none until the interface provides one.</summary>
    public ILoginPanel? loginPanel { get; set; }

    /// <summary>The headset link's addresses and ports; none reads the environment.</summary>
    public Headset.HeadsetSettings? headset { get; set; }
}

/// <summary>
/// The application's scene: which managers exist, how they are set and how they are bound.
/// Each subsystem adds its part here.
/// </summary>
public static partial class AppScene
{
    /// <summary>Builds the scene, managers and interface, into the current world and answers its root objects by role.</summary>
    public static AppSceneObjects Build(AppSceneSettings settings)
    {
        AppSceneObjects scene = BuildManagers(settings);
        (settings.loginPanel as UILogin)?.FollowLanguage();
        ShellObjects shell = ShellScene.Build(settings.unplugged);
        // placed and shown by the projects panel; hidden until then, so it takes no touch meant for the viewer
        SyncButton sync = SyncButton.Build(shell.canvas.transform);
        sync.sceneObject.SetActive(false);
        scene.ServerManager.syncButton = sync;
        BuildProjectPanels(scene.ProjectManager, shell, sync);
        BindProjectTools(scene.ProjectManager, shell, sync);
        BindShell(scene.ProjectManager, scene.ServerManager, shell, sync);
        BindDisplayTools(shell, scene.ProjectManager);
        if (scene.Viewer is { } tools)
        {
            BindSceneTools(shell.tools.transform.parent!, tools.MainCamera);
        }

        BuildModelTree(shell);
        BuildElementPanels(scene, shell);
        BuildPriceSummary(shell);
        BuildARInterface(shell.canvas.transform);
        BuildMarkerlessInterface(shell.canvas.transform);
        BuildStationRouteInterface(shell.canvas.transform);
        BuildCalibrationInterface(shell.canvas.transform, shell.tools);
        BuildStationPanels(shell.canvas.transform);
        BuildReservationInterface(shell.canvas.transform);
        BuildRecapInterface(shell.canvas.transform);
        BuildReservationPanels(shell.canvas.transform);
        BuildMeterInterface(shell.canvas.transform);
        BuildCustomizationInterface(shell.canvas.transform);
        if (scene.Viewer is { } viewer)
        {
            FrameViewer(viewer, shell, scene.Model);
        }

        HeadsetSceneObjects headset = BuildHeadsetInterface(scene.Headset!, shell.canvas.transform, shell.tools.transform.parent);
        BuildRecordsInterface(shell, headset);
        BuildPainter(shell.canvas.transform);

        // the lot picker opens over the annotation and reservation panels built after it
        shell.canvas.transform.Find("LocalisationGroups")?.SetAsLastSibling();
        return scene with { Shell = shell, Headset = headset };
    }

    /// <summary>Builds the managers alone, without the interface.</summary>
    public static AppSceneObjects BuildManagers(AppSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // Everything is built inactive, then woken together, as a loaded scene would be.
        var managers = new SceneObject("Managers", null, active: false);

        AddManager<EventManager>(managers);
        AddManager<DatasHandler>(managers);
        if (settings.withInterface)
        {
            BuildInterface(managers);
        }
        ServerConfig serverConfig = AddManager<ServerConfig>(managers);
        serverConfig.allConfig = settings.serverConfigs
            ?? ServerConfig.ReadSettings(Path.Combine(AppPaths.AssetPath, ServerConfig.SettingsFileName))
            ?? new List<ServerConfig.PlatformConfig>();
        serverConfig.platform = settings.platform;
        serverConfig.serverMode = settings.serverMode;
        serverConfig.apiOverride = settings.apiAddress;
        UIVersion.serverMode = static () => ServerConfig.Instance?.serverMode.ToString() ?? UIVersion.Production;
        AddManager<JSONParser>(managers);
        ServerManager serverManager = AddManager<ServerManager>(managers);
        serverManager.loginPanel = settings.loginPanel;

        SceneObject stateManagerObject = new("StateManager", managers.transform);
        var machineObject = new SceneObject("ApplicationStateMachine", stateManagerObject.transform);
        new SceneObject(nameof(Viewer_SM), machineObject.transform).AddComponent<Viewer_SM>();
        new SceneObject(nameof(MR_SM), machineObject.transform).AddComponent<MR_SM>();
        GenericStateMachine machine = machineObject.AddComponent<GenericStateMachine>();
        StateManager stateManager = stateManagerObject.AddComponent<StateManager>();
        stateManager.stateMachine = machine;
        stateManager.stateTypeOnStartup = settings.stateTypeOnStartup;

        ProjectManager projectManager = AddManager<ProjectManagerMobile>(managers);
        serverManager.projects = projectManager;
        projectManager.unplugged = settings.unplugged;
        ConfigureProjects(projectManager);
        Model model = BuildModelRoot();
        model.pinLayer = AnnotationLayer;
        SmartFilterManager smartFilters = new SceneObject(nameof(SmartFilterManager), managers.transform).AddComponent<SmartFilterManager>();
        smartFilters.mapping = SmartFilterManager.ReadBuiltInMapping();
        WorldRegistry.Current.Register<IModelTransparency>(AddManager<TransparencyManager>(managers));
        AddManager<ColorMode>(managers);
        CutterManager cutter = BuildCutter(managers);
        AddManager<AnnotationManager>(managers);
        AddManager<SelectionManager>(managers);
        AddManager<ARManager>(managers);
        AddManager<MarkerlessManager>(managers);
        HeadsetSceneObjects headset = BuildHeadsetManagers(managers, settings.headset);

        AddManager<CameraManager>(managers);
        SceneObject viewerRoot = BuildViewer(out ViewerSceneObjects viewer);
        BuildSelection(managers, viewer, cutter);
        BuildSceneTools(managers, model, viewer.MainCamera);
        BuildRecords(managers, serverManager);
        BuildReservationManagers(managers);
        BindReservationSelection(managers);
        BuildMeterManagers(managers);
        BuildCalibrationManagers(managers);
        BuildCustomizationManagers(managers);
        BindCustomizationSelection(managers);
        ARSceneObjects ar = BuildAR(managers, viewer.MainCamera);
        BuildMarkerless(managers, viewer);
        BuildStationRoute(managers);

        RegisterManagers(managers, viewerRoot, model.sceneObject, ar.Site.sceneObject, ar.Origin.sceneObject);
        managers.SetActive(true);
        viewerRoot.SetActive(true);
        model.sceneObject.SetActive(true);
        ar.Site.sceneObject.SetActive(true);
        ar.Origin.sceneObject.SetActive(true);
        return new AppSceneObjects(managers, stateManager, projectManager, serverManager, model) { Viewer = viewer, Headset = headset, AR = ar };
    }

    /// <summary>
    /// Registers every manager built under these roots in the world, and the interfaces the lower
    /// folders read them by, before any of them wakes.
    /// </summary>
    private static void RegisterManagers(params SceneObject[] roots)
    {
        foreach (SceneObject root in roots)
        {
            Managers.RegisterAll(root);
        }

        WorldRegistry registry = WorldRegistry.Current;
        registry.Register<IShownModel>(registry.Require<Model>());
        registry.Register<IOfflineMode>(registry.Require<ProjectManager>());
        registry.Register<ISelectedConstructionSite>(registry.Require<ProjectManager>());
        registry.Register<IModelLock>(registry.Require<ARManager>());
        registry.Register<IArSession>(registry.Require<ARManager>());
        registry.Register<ISiteAnchors>(registry.Require<ARManager>());
        registry.Register<IStoreyChoice>(registry.Require<MarkerlessManager>());
        registry.Register<IGyroscopeView>(registry.Require<GyroscopeCamera>());
        registry.Register<IModelColouring>(registry.Require<ColorMode>());
        registry.Register<IModelCut>(registry.Require<CutterManager>());
        registry.Register<IElementSelection>(registry.Require<SelectionManager>());
        registry.Register<IMainCamera>(registry.Require<CameraManager>());
        registry.Register<IIsometricCamera>(registry.Require<IsometricView>());
    }

    /// <summary>The model root with its offset holder and the container of the loaded view's objects.</summary>
    private static Model BuildModelRoot()
    {
        // a root of its own, woken with the managers: the model is moved and re-parented as a whole
        var root = new SceneObject(nameof(Model), null, active: false);
        var content = new SceneObject("Content", root.transform);
        var filters = new SceneObject("Filters", content.transform);
        Model model = root.AddComponent<Model>();
        model.content = content;
        model.filters = filters;
        model.layerToApply = 1 << ModelLayer;
        model.shouldInitColliders = true;
        return model;
    }

    /// <summary>The section cut with its six planes, each turned so that its forward axis points out of the box.</summary>
    private static CutterManager BuildCutter(SceneObject managers)
    {
        var planes = new SceneObject("CuttingPlanes", managers.transform);
        SceneObject Plane(string name, Vector3 outward)
        {
            var plane = new SceneObject(name, planes.transform);
            plane.transform.localRotation = MathEx.LookRotation(outward, MathF.Abs(outward.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY);
            return plane;
        }

        CutterManager cutter = new SceneObject(nameof(CutterManager), managers.transform).AddComponent<CutterManager>();
        cutter.leftPlane = Plane("Left", -Vector3.UnitX);
        cutter.rightPlane = Plane("Right", Vector3.UnitX);
        cutter.topPlane = Plane("Top", Vector3.UnitY);
        cutter.bottomPlane = Plane("Bottom", -Vector3.UnitY);
        cutter.frontPlane = Plane("Front", -Vector3.UnitZ);
        cutter.backPlane = Plane("Back", Vector3.UnitZ);
        return cutter;
    }

    /// <summary>Layer of every object of the loaded model.</summary>
    public const int ModelLayer = 6;

    /// <summary>
    /// The manager the root built and registered as T, for a binding that runs later; fails with T's
    /// name when the scene was built without it.
    /// </summary>
    private static T Built<T>() where T : class => WorldRegistry.Current.Require<T>();

    /// <summary>A manager on an object of its own under the parent, registered at once as the type its users read it by.</summary>
    private static T AddManager<T>(SceneObject parent) where T : Component, new()
    {
        T manager = new SceneObject(typeof(T).Name, parent.transform).AddComponent<T>();
        Managers.RegisterAll(manager.sceneObject);
        return manager;
    }
}

/// <summary>The objects the scene was built with.</summary>
public sealed record AppSceneObjects(SceneObject Managers, StateManager StateManager, ProjectManager ProjectManager, ServerManager ServerManager, Model Model)
{
    /// <summary>The interface, when it was built.</summary>
    public ShellObjects? Shell { get; init; }

    /// <summary>The main camera, the orbit rig, the gestures and the orientation gizmo.</summary>
    public ViewerSceneObjects? Viewer { get; init; }

    /// <summary>The AR session, its origin, the site and the tablet.</summary>
    public ARSceneObjects? AR { get; init; }

    /// <summary>The headset link.</summary>
    public HeadsetSceneObjects? Headset { get; init; }
}
