using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Platform;

// View download: filter types, then one filter after the other its record tree and its model file (the work
// is the views client's). Every download ends with exactly one of the bus events "views" and "views_error".
public sealed partial class ServerManager
{
    public const string ModelInformationText = "Récupération des informations du modèle";
    public const string FetchingDataText = "Récupération des données";
    public const string SavingDataText = "Sauvegarde des données";

    /// <summary>A tree's save under way: its records so far and the estimated total.</summary>
    public const string SavedRecordsOfText = "{records} enregistrements sur environ {total}";

    /// <summary>The same before the total can be told.</summary>
    public const string SavedRecordsText = "{records} enregistrements";

    /// <summary>The time the save should still take.</summary>
    public const string TimeLeftText = "Temps restant : {time}";
    public const string DownloadingFilterText = "Téléchargement du filtre";
    public const string SavingFilterText = "Sauvegarde du filtre";
    public const string FilterFailedText = "Une erreur est survenu lors du téléchargement du filtre {filterName}\\nMerci de contacter l'équipe Mervane";
    public const string OneFilterFailedText = "{nbFilterWithError} filtre n'a pas pu être téléchargé";
    public const string FiltersFailedText = "{nbFilterWithError} filtres n'ont pas pu être téléchargés";

    /// <summary>Suffix of a model or material file while it downloads; it takes its name only once complete.</summary>
    public const string PartialFileSuffix = ".part";

    /// <summary>Said after a download that failed to write because the device's disk is full.</summary>
    public const string DiskFullText = "Le disque de l'appareil est plein : libérez de la place, puis recommencez le téléchargement.";

    /// <summary>Ids of the filters to fetch, in fetch order.</summary>
    public List<string> filtersIds => views.filtersIds;

    /// <summary>Their names, in the same order.</summary>
    public List<string> filtersNames => views.filtersNames;

    /// <summary>Filters of the download in progress whose records or model file could not be fetched.</summary>
    public int nbFilterWithError => views.nbFilterWithError;

    /// <summary>Whether the last download could not write for want of space on the device's disk.</summary>
    public bool downloadHitFullDisk => views.downloadHitFullDisk;

    /// <summary>The progress line of the filter being fetched.</summary>
    public string currentlyDownloadingFilterMessage => views.currentlyDownloadingFilterMessage;

    /// <summary>How long one model or material file may take to arrive.</summary>
    public TimeSpan fileRequestTimeout
    {
        get => transport.fileRequestTimeout;
        set => transport.fileRequestTimeout = value;
    }

    /// <summary>Downloads what the view still lacks; "views" or "views_error" tells the outcome (<see cref="ViewsClient.GetFullViewDatasAsync"/> can be awaited).</summary>
    public void GetFullViewDatas(Project project, View view) => WebResults.InBackground(views.GetFullViewDatasAsync(project, view));

    /// <summary>Fetches the construction site's filter types; <paramref name="callback"/> runs once they are merged.</summary>
    public void LoadConstructionSiteDatas(string constructionSiteId, Action callback) => views.LoadConstructionSiteDatas(constructionSiteId, callback);

    /// <summary>Merges the filter types on a worker in one transaction, refreshes the list, runs the callback, raises "filterTypes".</summary>
    public void HandleConstructionSiteDatas(string constructionSiteDatas, Action callback) => WebResults.InBackground(views.HandleConstructionSiteDatas(constructionSiteDatas, callback));

    /// <summary>Lists the shown filters whose model file is missing, then starts the filter chain.</summary>
    public void OnConstructionSitesDatasLoaded(Project project, View view) => WebResults.InBackground(views.OnConstructionSitesDatasLoaded(project, view));

    /// <summary>One step of the filter chain: the record tree of filter <paramref name="filterIndex"/>, then its model file.</summary>
    public void LoadNextFilter(string projectId, string viewId, int filterIndex) => views.LoadNextFilter(projectId, viewId, filterIndex);

    /// <summary>Saves one filter's record tree on a worker in one transaction, fetches its model file, then runs <paramref name="callback"/>.</summary>
    public Task HandleFilterDatas(string projectId, string viewId, string filterDatas, Action callback) => views.HandleFilterDatas(projectId, viewId, filterDatas, callback);

    /// <summary>Fetches the filter's model file (see <see cref="ViewsClient.DownloadFilter"/>).</summary>
    public Task DownloadFilter(string projectId, string viewId, Filter filter, Filter.FileType fileType) => views.DownloadFilter(projectId, viewId, filter, fileType);

    /// <summary>Sends the model-file request with its progress shown (see <see cref="ViewsClient.DownloadFile"/>).</summary>
    public Task<WebRequest> DownloadFile(string projectId, string viewId, Filter filter, Filter.FileType fileType) => views.DownloadFile(projectId, viewId, filter, fileType);

    /// <summary>End of the chain: the failed-filters popup when some failed, the list refreshed, then "views".</summary>
    public void AllFiltersLoaded() => WebResults.InBackground(views.AllFiltersLoaded());
}
