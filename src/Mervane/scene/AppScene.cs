using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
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

    /// <summary>The sign-in panel; none until the interface provides one.</summary>
    public ILoginPanel? loginPanel { get; set; }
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
        return scene with { Shell = ShellScene.Build(settings.unplugged) };
    }

    /// <summary>Builds the managers alone, without the interface.</summary>
    public static AppSceneObjects BuildManagers(AppSceneSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);

        // Everything is built inactive, then woken together, as a loaded scene would be.
        var managers = new SceneObject("Managers", null, active: false);

        AddManager<EventManager>(managers);
        AddManager<DatasHandler>(managers);
        BuildInterface(managers);
        ServerConfig serverConfig = AddManager<ServerConfig>(managers);
        serverConfig.allConfig = settings.serverConfigs
            ?? ServerConfig.ReadSettings(Path.Combine(AppPaths.AssetPath, ServerConfig.SettingsFileName))
            ?? new List<ServerConfig.PlatformConfig>();
        serverConfig.platform = settings.platform;
        serverConfig.serverMode = settings.serverMode;
        serverConfig.apiOverride = settings.apiAddress;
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

        ProjectManager projectManager = AddManager<ProjectManager>(managers);
        projectManager.unplugged = settings.unplugged;
        AddManager<Model>(managers);
        AddManager<SelectionManager>(managers);
        AddManager<ARManager>(managers);
        AddManager<MarkerlessManager>(managers);

        AddManager<CameraManager>(managers);
        SceneObject viewerRoot = BuildViewer(out ViewerSceneObjects viewer);

        managers.SetActive(true);
        viewerRoot.SetActive(true);
        return new AppSceneObjects(managers, stateManager, projectManager, serverManager) { Viewer = viewer };
    }

    private static T AddManager<T>(SceneObject parent) where T : Component, new() =>
        new SceneObject(typeof(T).Name, parent.transform).AddComponent<T>();
}

/// <summary>The objects the scene was built with.</summary>
public sealed record AppSceneObjects(SceneObject Managers, StateManager StateManager, ProjectManager ProjectManager, ServerManager ServerManager)
{
    /// <summary>The interface, when it was built.</summary>
    public ShellObjects? Shell { get; init; }

    /// <summary>The main camera, the orbit rig, the gestures and the orientation gizmo.</summary>
    public ViewerSceneObjects? Viewer { get; init; }
}
