using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;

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

    /// <summary>The culture whose text order sorts the lists (the device's, not the main thread's invariant one).</summary>
    public static CultureInfo sortCulture { get; set; } = CultureInfo.InstalledUICulture;

    protected override void Awake()
    {
        DatabaseHandler.Init();
        _configuration = MervaneConfiguration.LoadOrRepair();
        ClearCollections();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        DatabaseHandler.ForceDispose();
    }

    /// <summary>Empties both lists and rebuilds them from the store; returns at once.</summary>
    public async void RefreshDatas()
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
        string userId = ServerManager.Instance?.userLogged?.id ?? string.Empty;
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
        string? projectId = ProjectManager.Instance?.selectedProject?.id;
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
        if (ProjectManager.Instance?.selectedProject is { } project && ServerManager.Instance is { } server)
        {
            server.GetLocalisationGroups(project, null, null);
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
}
