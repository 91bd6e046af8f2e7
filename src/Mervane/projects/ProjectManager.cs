using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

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

    /// <summary>Normal colour of an alternate list row that is not selected.</summary>
    public Color evenColor { get; set; } = new(232 / 255f, 232 / 255f, 232 / 255f, 1f);

    /// <summary>Normal colour of another list row that is not selected.</summary>
    public Color rowColor { get; set; } = new(0f, 0f, 0f, 0f);

    /// <summary>Normal colour of the selected list row.</summary>
    public Color selectedColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.5f);

    /// <summary>Highlighted colour of every list row.</summary>
    public Color highlightedColor { get; set; } = new(0.706f, 0.706f, 0.706f, 0.5f);

    /// <summary>Pressed colour of every list row.</summary>
    public Color pressedColor { get; set; } = new(0.82f, 0.82f, 0.82f, 0.5f);

    /// <summary>The construction site chosen in the project panel; none while none is selected.</summary>
    public Project? selectedProject { get; set; }

    /// <summary>True while the projects panel is meant to be shown.</summary>
    public bool isProjectsPanelShown { get; private set; }

    /// <summary>Raised with the new value when the projects panel is shown or hidden.</summary>
    public event Action<bool>? OnProjectsPanelShown;

    /// <summary>After a sign-in or an offline start: rebuilds the lists from the store and shows the projects panel.</summary>
    public void GetProjects()
    {
        DatasHandler.Instance?.RefreshDatas();
        ShowProjectsPanel(true);
    }

    /// <summary>
    /// Shows or hides the projects panel. Hiding is refused unless the no-server mode is on, a
    /// construction site with an id is selected, or the sign-in panel is shown.
    /// </summary>
    public void ShowProjectsPanel(bool show)
    {
        if (!show && !unplugged && string.IsNullOrEmpty(selectedProject?.id) && ServerManager.Instance?.loginPanel?.isShown != true)
        {
            return;
        }

        isProjectsPanelShown = show;
        OnProjectsPanelShown?.Invoke(show);
    }

    /// <summary>Unloads the current view: the selected construction site is forgotten and the model hidden.</summary>
    public Task UnLoad()
    {
        selectedProject = null;
        Model? model = Model.Instance;
        if (model is null)
        {
            Log.Error("No model found !");
        }
        else
        {
            model.Show(false);
        }

        return Task.CompletedTask;
    }

    /// <summary>The view now shown (or being loaded); none when no view is selected.</summary>
    public View? selectedView { get; set; }

    /// <summary>Filter roots of the loaded view, in load order.</summary>
    public List<FilterHandler> allFilterHandler { get; set; } = new();

    /// <summary>The classification table of element anchoring classes.</summary>
    public IfcUtils.IfcDatas[] allIfcDatas { get; set; } = IfcUtils.DefaultTable();

    /// <summary>Raised once a view is shown.</summary>
    public event Action? onViewSelected;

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

    /// <summary>Announces that the selected view is shown.</summary>
    public void RaiseViewSelected() => onViewSelected?.Invoke();

    /// <summary>Id of the signed-in user in the data holder's configuration row; none when nobody is signed in.</summary>
    internal static string? CurrentUserLoggedId()
    {
        string? id = DatasHandler.Instance?.mervaneConfiguration.userLoggedId;
        return string.IsNullOrEmpty(id) ? null : id;
    }

    private void OnStateTypeChanged(StateReflection.StateType type) =>
        World.Current.Application.targetFrameRate = type == StateReflection.StateType.MRState ? mrFrameRate : defaultFrameRate;
}
