using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>The construction-site and view pipeline; at creation it sets the frame settings of the run.</summary>
public sealed class ProjectManager : Singleton<ProjectManager>
{
    /// <summary>Frames per second outside the mixed-reality state.</summary>
    public int defaultFrameRate { get; set; } = 60;

    /// <summary>Frames per second in the mixed-reality state.</summary>
    public int mrFrameRate { get; set; } = 30;

    /// <summary>No-server mode: no sign-in and no project panels; the model placed in the scene is used.</summary>
    public bool unplugged { get; set; }

    protected override void Awake()
    {
        ApplicationState app = World.Current.Application;
        app.vSyncCount = 0;
        app.targetFrameRate = defaultFrameRate;

        // texts formatted on the main thread use "." and ","; workers keep the device's culture
        Thread.CurrentThread.CurrentCulture = CultureInfo.InvariantCulture;
        app.sleepTimeout = -1;
        Dispatcher.Initialize();
        StateManager.onCurrentStateTypechanged += OnStateTypeChanged;
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnStateTypeChanged;
        base.OnDestroy();
    }

    private void OnStateTypeChanged(StateReflection.StateType type) =>
        World.Current.Application.targetFrameRate = type == StateReflection.StateType.MRState ? mrFrameRate : defaultFrameRate;
}
