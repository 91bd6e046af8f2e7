using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>The construction-site and view pipeline; at creation it sets the frame settings of the run.</summary>
public partial class ProjectManager : Singleton<ProjectManager>
{
    /// <summary>Frames per second outside the mixed-reality state.</summary>
    public int defaultFrameRate { get; set; } = 60;

    /// <summary>Frames per second in the mixed-reality state.</summary>
    public int mrFrameRate { get; set; } = 30;

    /// <summary>No-server mode: no sign-in and no project panels; the model placed in the scene is used.</summary>
    public bool unplugged { get; set; }

    /// <summary>Key of the progress line of a view download ("Téléchargement des filtres 2 / 5").</summary>
    public string _downloadingFiltersMessage { get; set; } = "Téléchargement des filtres";

    /// <summary>The preferred kind of model file to download.</summary>
    public Filter.FileType fileType { get; set; } = Filter.FileType.GLB;

    /// <summary>Turn given to a loaded filter object whose file kind has no entry in <see cref="allFileTypeConfig"/> (degrees).</summary>
    public System.Numerics.Vector3 rotationOffset { get; set; } = new(90, 180, 0);

    /// <summary>Turns per kind of model file; the first entry of a kind wins.</summary>
    public List<FileTypeConfig> allFileTypeConfig { get; set; } = new();

    /// <summary>What went wrong with the model files of the last view load (shown to the user at its end).</summary>
    public List<string> lastLoadProblems { get; } = new();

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

    /// <summary>The turn of a filter object whose local model file is of the given kind.</summary>
    public System.Numerics.Vector3 RotationOffsetFor(Filter.FileType kind)
    {
        foreach (FileTypeConfig config in allFileTypeConfig)
        {
            if (config.fileType == kind)
            {
                return config.rotationOffset;
            }
        }

        return rotationOffset;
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

    /// <summary>The turn given to filter objects loaded from one kind of model file.</summary>
    public sealed class FileTypeConfig
    {
        public Filter.FileType fileType { get; set; }

        /// <summary>Euler angles in degrees.</summary>
        public System.Numerics.Vector3 rotationOffset { get; set; }
    }
}
