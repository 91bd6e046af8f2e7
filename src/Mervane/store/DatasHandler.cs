using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Store;

/// <summary>
/// Opens the store at creation, owns the device's configuration row and keeps the lists the project
/// and lot panels show. Each list is replaced whole, never edited in place, so a reader that took a
/// list keeps a consistent one.
/// </summary>
public sealed class DatasHandler : Singleton<DatasHandler>
{
    private MervaneConfiguration? _configuration;
    private List<Project> _constructionSites = new();
    private List<LocalisationGroup> _localisationGroups = new();

    /// <summary>The device's configuration row; never none after creation.</summary>
    public MervaneConfiguration mervaneConfiguration => _configuration ??= new MervaneConfiguration();

    /// <summary>The signed-in user's construction sites, each with its views loaded.</summary>
    public List<Project> constructionSitesCollection => Volatile.Read(ref _constructionSites);

    /// <summary>The lots of the selected construction site.</summary>
    public List<LocalisationGroup> localisationGroupsCollection => Volatile.Read(ref _localisationGroups);

    /// <summary>Asks the platform for a construction site's lots; registered by the platform client, none without one.</summary>
    public Action<Project>? requestLocalisationGroups { get; set; }

    /// <summary>The culture whose text order sorts the lists (the device's, not the main thread's invariant one).</summary>
    public static CultureInfo sortCulture { get => W.sortCulture; set => W.sortCulture = value; }

    public const string DamagedStoreText = "La base de données de l'appareil est endommagée et ne peut pas être lue ({detail}).\n\nVoulez-vous la mettre de côté et repartir d'une base neuve ? Le fichier endommagé est conservé dans le dossier de données ; ce qui n'avait pas été envoyé à la plateforme n'apparaîtra plus.";
    public const string StoreNotWritableText = "L'application ne peut pas écrire dans sa base de données ({detail}). Vérifiez que le dossier {folder} est accessible en écriture.\n\nVoulez-vous mettre cette base de côté et repartir d'une base neuve ? Le fichier est conservé dans le dossier de données.";
    public const string StoreDiskFullText = "Le disque de l'appareil est plein : l'application ne peut plus enregistrer ses données. Libérez de la place, puis relancez l'application.";
    public const string StoreSetAsideFailedText = "La base de données n'a pas pu être mise de côté ({detail}). Vérifiez les droits du dossier {folder}, puis relancez l'application.";
    public const string StoreSetAsideText = "La base de données endommagée a été conservée sous le nom « {file} » dans le dossier de données.";
    public const string NewStoreCaption = "Base neuve";
    public const string QuitCaption = "Quitter";

    private readonly List<Action> _whenStoreReady = new();

    /// <summary>What the check of the store at start found; sound once a new store replaced a damaged one.</summary>
    public StoreState storeState { get; private set; } = StoreState.Sound;

    /// <summary>Runs <paramref name="action"/> once the store is open and sound: at once, or after the user dealt with its problem.</summary>
    public void WhenStoreReady(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (storeState.isSound)
        {
            action();
        }
        else
        {
            _whenStoreReady.Add(action);
        }
    }

    protected override void Awake()
    {
        storeState = DatabaseHandler.Check();
        if (storeState.isSound)
        {
            _configuration = MervaneConfiguration.LoadOrRepair();
        }

        ClearCollections();
    }

    protected override void Start()
    {
        if (!storeState.isSound)
        {
            AskAboutStore();
        }
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        DatabaseHandler.ForceDispose();
    }

    /// <summary>Empties both lists and rebuilds them from the store; returns at once.</summary>
    public void RefreshDatas() => RefreshDatasAsync().LogFailure();

    private async Task RefreshDatasAsync()
    {
        try
        {
            ClearCollections();
            await UpdateProjectsCollection(true);
            UpdateLocalisationGroupsCollection(false);
        }
#pragma warning disable CA1031 // a failed refresh keeps what was assigned and is logged
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("Error while refreshing the construction sites: " + e.Message);
        }
    }

    /// <summary>
    /// Rebuilds the construction-site list on a worker: the signed-in user's sites with their views,
    /// published in one step once complete; then raises "projects" when asked.
    /// </summary>
    public async Task UpdateProjectsCollection(bool fireEvent)
    {
        string userId = SignedInUser.Provider()?.id ?? string.Empty;
        await MultithreadUtils.RunAsync(() =>
        {
            List<Project> rows = DatabaseHandler.Instance.GetWhere<Project>(p => p.ownerId == userId || p.userId == userId);
            List<Project> sorted = SortByName(rows, p => p.name);
            foreach (Project project in sorted)
            {
                project.fetchSubDatas(false, false, null);
            }

            Volatile.Write(ref _constructionSites, sorted);
        });

        if (fireEvent)
        {
            EventManager.TriggerEvent(EventManager.CONSTRUCTION_SITE);
        }
    }

    /// <summary>Rebuilds the lot list of the selected construction site on the calling thread; raises nothing.</summary>
    public void UpdateLocalisationGroupsCollection(bool fireEvent)
    {
        _ = fireEvent;
        string? projectId = ShellFeeds.Find<ISelectedConstructionSite>()?.selectedProject?.id;
        if (projectId is null)
        {
            Volatile.Write(ref _localisationGroups, new List<LocalisationGroup>());
            return;
        }

        List<LocalisationGroup> rows = DatabaseHandler.Instance.GetWhereEqual<LocalisationGroup>(nameof(LocalisationGroup.projectId), projectId);
        Volatile.Write(ref _localisationGroups, SortByName(rows, g => g.name));
    }

    /// <summary>
    /// Rebuilds the lot list of the selected construction site from the store, then asks the platform
    /// for that site's lots (after a view was shown, and by the lot panel); their merge rebuilds the
    /// list again and raises "reportableGroups".
    /// </summary>
    public void RefreshLocalisationGroupDatas()
    {
        UpdateLocalisationGroupsCollection(false);
        if (ShellFeeds.Find<ISelectedConstructionSite>()?.selectedProject is { } project)
        {
            requestLocalisationGroups?.Invoke(project);
        }
    }

    /// <summary>The stored interface language, or none.</summary>
    public SystemLanguage? GetLanguage()
    {
        MervaneConfiguration row = mervaneConfiguration;
        if (string.IsNullOrEmpty(row.id) || string.IsNullOrEmpty(row.language))
        {
            return null;
        }

        // only the English names count: numbers and other texts are unreadable
        if (char.IsLetter(row.language[0]) && Enum.TryParse(row.language, false, out SystemLanguage language) && Enum.IsDefined(language))
        {
            return language;
        }

        Log.Error("Error while reloading old saved language " + "Requested value '" + row.language + "' was not found.");
        return null;
    }

    /// <summary>Saves the interface language once a user has signed in online on the device.</summary>
    public void SaveLanguage(SystemLanguage currentLanguage)
    {
        MervaneConfiguration row = mervaneConfiguration;
        if (string.IsNullOrEmpty(row.userLoggedId))
        {
            return;
        }

        row.language = currentLanguage.ToString();
        row.save(false);
    }

    // The store failed its check: the user is told what is wrong and may set the file aside for a new store,
    // or quit. The file is never deleted.
    private void AskAboutStore()
    {
        string folder = AppPaths.PrivateDataPath;
        if (storeState.problem == StoreProblem.DiskFull)
        {
            Popups.Show(PlatformTexts.Localized(StoreDiskFullText), PopupType.OK, _ => Quit());
            return;
        }

        string text = PlatformTexts.Localized(storeState.problem == StoreProblem.Damaged ? DamagedStoreText : StoreNotWritableText)
            .Replace("{detail}", storeState.detail, StringComparison.Ordinal)
            .Replace("{folder}", folder, StringComparison.Ordinal);
        Popups.Service?.Show(text, PopupType.CHOICE, choice =>
        {
            if (choice == PopupChoice.Yes)
            {
                StartNewStore(folder);
            }
            else
            {
                Quit();
            }
        }, PlatformTexts.Localized(NewStoreCaption), PlatformTexts.Localized(QuitCaption));
    }

    private void StartNewStore(string folder)
    {
        string kept;
        try
        {
            kept = StorageFaults.SetAside(DatabaseCreation.DatabasePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The store could not be set aside: " + e.Message);
            Popups.Show(PlatformTexts.Localized(StoreSetAsideFailedText).Replace("{detail}", e.Message, StringComparison.Ordinal).Replace("{folder}", folder, StringComparison.Ordinal),
                PopupType.OK, _ => Quit());
            return;
        }

        storeState = DatabaseHandler.Check();
        if (!storeState.isSound)
        {
            AskAboutStore();
            return;
        }

        _configuration = MervaneConfiguration.LoadOrRepair();
        Popups.Show(PlatformTexts.Localized(StoreSetAsideText).Replace("{file}", kept, StringComparison.Ordinal), PopupType.OK, _ =>
        {
            Popups.Hide();
            List<Action> waiting = _whenStoreReady.ToList();
            _whenStoreReady.Clear();
            waiting.ForEach(a => a());
        });
    }

    private static void Quit()
    {
        Popups.Hide();
        Application.Quit();
    }

    public void ClearCollections()
    {
        Volatile.Write(ref _constructionSites, new List<Project>());
        Volatile.Write(ref _localisationGroups, new List<LocalisationGroup>());
    }

    /// <summary>Sorted by the lower-case name in the device culture's text order; equal names keep the store's order.</summary>
    internal static List<T> SortByName<T>(IEnumerable<T> rows, Func<T, string?> name)
    {
        CultureInfo culture = sortCulture;
        StringComparer order = StringComparer.Create(culture, false);
        return rows.OrderBy(r => (name(r) ?? string.Empty).ToLower(culture), order).ToList();
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public CultureInfo sortCulture = CultureInfo.InstalledUICulture;
    }
}
