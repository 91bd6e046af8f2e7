using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;
using Color = Mervane.Engine.Color;

namespace Mervane.Projects;

/// <summary>
/// The construction-site and view panels, the choice of a view and the loading of its model; at
/// creation it sets the frame settings of the run.
/// </summary>
public partial class ProjectManager : Singleton<ProjectManager>, IOfflineMode, IProjectSelection
{
    public const string _loadingMessage = "Chargement...";
    public const string _loadingSubProjectMessage = "Chargement du projet...";
    public const string _loadingFilesInSceneMessage = "Chargement des filtres";
    public const string _downloadingDatasMessage = "Téléchargement des données...";
    public const string _viewNotVerifiedMessage = "Ce projet n'a pas été vérifié par l'équipe Mervane. Merci de lancer la procédure de vérification sur la plateforme.";
    public const string _viewIncompleteMessage = "La vue n'a pas pu être téléchargée entièrement : une partie de la maquette manque sur l'appareil. Réessayez plus tard ; en cas d'erreur récurrente, merci de contacter le support technique.";
    public const string _downloadFiltersErrorMessage = "Une erreur s'est produite pendant le téléchargement des filtres. Merci de vérifier votre connexion internet et de recommencer. En cas d'erreur récurrente, merci de contacter le support technique.";

    private Action? _onViewSelected;
    private Action? _onBeforeCombine;

    /// <summary>No-server mode: no sign-in and no project panels; the model placed in the scene is used.</summary>
    public bool unplugged { get; set; }

    /// <summary>Frames per second outside the mixed-reality state.</summary>
    public int defaultFrameRate { get; set; } = 60;

    /// <summary>Frames per second in the mixed-reality state.</summary>
    public int mrFrameRate { get; set; } = 30;

    /// <summary>Template of a construction-site row.</summary>
    public Template? projectLine { get; set; }

    public Transform? projectsLinesParent { get; set; }

    public List<SceneObject> projectsLines { get; private set; } = new();

    /// <summary>Template of a view row.</summary>
    public Template? viewLine { get; set; }

    public Transform? viewsLinesParent { get; set; }

    public List<SceneObject> viewsLines { get; private set; } = new();

    public Color evenColor { get; set; } = new(232 / 255f, 232 / 255f, 232 / 255f, 1f);

    public Color rowColor { get; set; } = new(0, 0, 0, 0);

    public Color selectedColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.5f);

    public Color highlightedColor { get; set; } = new(0.706f, 0.706f, 0.706f, 0.5f);

    public Color pressedColor { get; set; } = new(0.82f, 0.82f, 0.82f, 0.5f);

    /// <summary>Template of the shared opaque materials of the loaded models.</summary>
    public Material? defaultMaterial { get; set; }

    /// <summary>Template of the shared transparent materials of the loaded models.</summary>
    public Material? transparencyMaterial { get; set; }

    /// <summary>Turn given to a loaded filter object whose file kind has no entry in <see cref="allFileTypeConfig"/> (degrees).</summary>
    public Vector3 rotationOffset { get; set; } = new(90, 180, 0);

    /// <summary>Turns per kind of model file; the first entry of a kind wins.</summary>
    public List<FileTypeConfig> allFileTypeConfig { get; set; } = new();

    /// <summary>The classification table of element anchoring classes.</summary>
    public IfcUtils.IfcDatas[] allIfcDatas { get; set; } = IfcUtils.DefaultTable();

    /// <summary>Key of the progress line of a view download ("Téléchargement des filtres 2 / 5").</summary>
    public string _downloadingFiltersMessage { get; set; } = "Téléchargement des filtres";

    /// <summary>The preferred kind of model file to download.</summary>
    public Filter.FileType fileType { get; set; } = Filter.FileType.GLB;

    /// <summary>The construction site chosen in the project panel; none while none is selected.</summary>
    public Project? selectedProject { get; set; }

    /// <summary>The view now shown (or being loaded); none when no view is selected.</summary>
    public View? selectedView { get; set; }

    /// <summary>The view whose download is under way.</summary>
    public View? downloadingView { get; set; }

    public SceneObject? projectPanel { get; set; }

    public SceneObject? viewsPanel { get; set; }

    /// <summary>The static combining of the filter objects is still to be done for the current view.</summary>
    public bool shouldCombine { get; set; }

    /// <summary>Filter roots of the loaded view, in load order.</summary>
    public List<FilterHandler> allFilterHandler { get; set; } = new();

    /// <summary>Shared materials of the loaded models by colour key; kept for the life of the manager.</summary>
    public Dictionary<string, Material> materialsForColor { get; } = new(StringComparer.Ordinal);

    /// <summary>What went wrong with the model files of the last view load (shown to the user at its end).</summary>
    public List<string> lastLoadProblems { get; } = new();

    /// <summary>True while the projects panel is shown.</summary>
    public bool isProjectsPanelShown { get; private set; }

    /// <summary>Raised with the new value when the projects panel is shown or hidden.</summary>
    public event Action<bool>? OnProjectsPanelShown;

    /// <summary>Raised once a view is shown; a handler is registered once however often it is added.</summary>
    public event Action? onViewSelected
    {
        add
        {
            _onViewSelected -= value;
            _onViewSelected += value;
        }

        remove => _onViewSelected -= value;
    }

    /// <summary>
    /// Run at the start of every view load, before the model is built: the record pin managers clear there what
    /// they made for the view shown before (their pins are made again for the new view).
    /// </summary>
    public List<Action> viewLoadResets { get; } = new();

    /// <summary>
    /// Run on a view whose download ended, with its rows read again, in the transaction of that read: the
    /// record kinds put there what they change in the rows the platform sent.
    /// </summary>
    public List<Action<View>> viewDownloadedSteps { get; } = new();

    /// <summary>Raised just before the static combining of a view's objects; registered once like <see cref="onViewSelected"/>.</summary>
    public event Action? onBeforeCombine
    {
        add
        {
            _onBeforeCombine -= value;
            _onBeforeCombine += value;
        }

        remove => _onBeforeCombine -= value;
    }

    /// <summary>The turn of a filter object whose local model file is of the given kind.</summary>
    public Vector3 RotationOffsetFor(Filter.FileType kind)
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

    /// <summary>Announces that the selected view is shown.</summary>
    public void RaiseViewSelected() => _onViewSelected?.Invoke();

    /// <summary>Id of the signed-in user in the data holder's configuration row; none when nobody is signed in.</summary>
    internal static string? CurrentUserLoggedId()
    {
        string? id = DatasHandler.Instance?.mervaneConfiguration.userLoggedId;
        return string.IsNullOrEmpty(id) ? null : id;
    }

    /// <summary>The text of a key in the current language (the key itself without a localisation manager).</summary>
    internal static string Localized(string key) => LocalizationManager.Instance?.GetLocalizedValue(key) ?? key;

    protected override void Awake()
    {
        ApplicationState app = World.Current.Application;
        app.vSyncCount = 0;
        app.targetFrameRate = defaultFrameRate;

        // texts formatted on the main thread use "." and ","; workers keep the device's culture
        Thread.CurrentThread.CurrentCulture = CultureInfo.InvariantCulture;
        projectsLines = new List<SceneObject>();
        viewsLines = new List<SceneObject>();
        app.sleepTimeout = -1;
        Dispatcher.Initialize();
        StateManager.onCurrentStateTypechanged += OnNewState;
        LocalizationManager.IfPresent?.OnLanguageModified.AddListenerSafely(RewriteRows);
    }

    // the rows' texts in the new language: the rows shown are built again from what they show
    private void RewriteRows()
    {
        if (projectsLines.Count > 0)
        {
            UpdateProjectsLines(false);
        }

        if (viewsLines.Count > 0 && selectedProject is { views.Length: > 0 })
        {
            UpdateViewsLines();
        }
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnNewState;
        EventManager.StopListening(EventManager.CONSTRUCTION_SITE, UpdateProjectsLines);
        StopListeningDownload();
        base.OnDestroy();
    }

    public void OnNewState(StateReflection.StateType type) =>
        World.Current.Application.targetFrameRate = type == StateReflection.StateType.MRState ? mrFrameRate : defaultFrameRate;

    /// <summary>The turn given to filter objects loaded from one kind of model file.</summary>
    public sealed class FileTypeConfig
    {
        public Filter.FileType fileType { get; set; }

        /// <summary>Euler angles in degrees.</summary>
        public Vector3 rotationOffset { get; set; }
    }
}
