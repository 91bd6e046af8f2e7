using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Platform;

/// <summary>
/// View download: filter types, then one filter after the other its record tree and its model file. While a
/// filter's model file comes, the next filter's tree is asked for and, once it has come, saved (the trees are
/// still saved in the filters' order); the chain takes that tree up in its turn, with the same popups and the
/// same outcomes as a tree asked for then. Every download ends with exactly one of the bus events "views" and
/// "views_error"; the task of <see cref="GetFullViewDatasAsync"/> tells which.
/// </summary>
public sealed class ViewsClient : PlatformClient
{
    private const string FilterTreeFilePrefix = "filter-tree-";

    private ViewDownload? _download;

    private TreeAhead? _ahead;

    private readonly Func<IProjectSelection?> _projects;

    private readonly IDownloadScreen _screen;

    public ViewsClient(PlatformTransport transport, SignInClient signIn, Func<IProjectSelection?> projects, IDownloadScreen screen)
        : base(transport, signIn)
    {
        _projects = projects ?? throw new ArgumentNullException(nameof(projects));
        _screen = screen ?? throw new ArgumentNullException(nameof(screen));
    }

    /// <summary>The file the record tree of the download's filter <paramref name="filterIndex"/> is written to before it is saved.</summary>
    internal static string FilterTreePath(int filterIndex) =>
        FileSystem.ToPersistentDataPath(FilterTreeFilePrefix + (filterIndex + 1).ToString(CultureInfo.InvariantCulture) + ".json" + ServerManager.PartialFileSuffix);

    /// <summary>Ids of the filters to fetch, in fetch order.</summary>
    public List<string> filtersIds { get; private set; } = new();

    /// <summary>Their names, in the same order.</summary>
    public List<string> filtersNames { get; private set; } = new();

    /// <summary>Filters of the download in progress whose records or model file could not be fetched.</summary>
    public int nbFilterWithError { get; private set; }

    /// <summary>Whether the last download could not write for want of space on the device's disk.</summary>
    public bool downloadHitFullDisk { get; private set; }

    /// <summary>The progress line of the filter being fetched.</summary>
    public string currentlyDownloadingFilterMessage { get; private set; } = string.Empty;

    /// <summary>
    /// Downloads what the view still lacks; "views" or "views_error" tells the outcome, and so does the task:
    /// true once "views" was raised, false once "views_error" was (or a newer download took this one's place).
    /// </summary>
    public Task<bool> GetFullViewDatasAsync(Project project, View view)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(view);
        _download?.Superseded();
        var download = new ViewDownload();
        _download = download;
        _ahead = null;
        Start(project, view, download);
        return download.outcome.Task;
    }

    private void Start(Project project, View view, ViewDownload download)
    {
        DeleteStaleTrees();
        if (!PlatformTransport.HasInternet())
        {
            EndDownload(EventManager.PROJECTS_ERROR);
            return;
        }

        if (!signIn.isSignedInOnline)
        {
            WebResults.Deliver(
                signIn.AutoLoginAsync(),
                () =>
                {
                    // signed in: the download starts again as the current one
                    _download = download;
                    Start(project, view, download);
                },
                _ =>
                {
                    if (_download == download)
                    {
                        EndDownload(EventManager.PROJECTS_ERROR);
                    }
                });
            return;
        }

        LoadConstructionSiteDatas(project.id ?? string.Empty, () => WebResults.InBackground(OnConstructionSitesDatasLoaded(project, view)));
    }

    /// <summary>Fetches the construction site's filter types; <paramref name="callback"/> runs once they are merged.</summary>
    public void LoadConstructionSiteDatas(string constructionSiteId, Action callback)
    {
        _screen.Waiting(PlatformTexts.Localized(ServerManager.ModelInformationText));
        WebResults.Deliver(
            transport.GetAsync(EventManager.CONSTRUCTION_SITES_V2 + "/" + PlatformTransport.Segment(constructionSiteId) + "/filterTypes"),
            body => WebResults.InBackground(HandleConstructionSiteDatas(body, callback)),
            _ => EndDownload(EventManager.PROJECTS_ERROR));
    }

    /// <summary>Merges the filter types on a worker in one transaction, refreshes the list, runs the callback, raises "filterTypes".</summary>
    public async Task HandleConstructionSiteDatas(string constructionSiteDatas, Action callback)
    {
        ViewDownload? download = _download;
        if (download is { ended: true })
        {
            return;
        }

        try
        {
            if (!string.IsNullOrEmpty(constructionSiteDatas))
            {
                string? projectId = _projects()?.selectedProject?.id;
                string? userId = DatasHandler.Instance?.mervaneConfiguration.userLoggedId;
                await MultithreadUtils.RunAsync(() => DatabaseHandler.Instance.RunInTransaction(() => MergeFilterTypes(constructionSiteDatas, projectId, userId)));
            }

            if (DatasHandler.Instance is { } holder)
            {
                await holder.UpdateProjectsCollection(false);
            }

            callback?.Invoke();
        }
#pragma warning disable CA1031 // any failure of the chain ends the download with its error event
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error(e.Message + "\n" + e.StackTrace, transport.logContext);
            EndDownload(EventManager.PROJECTS_ERROR);
            return;
        }

        EventManager.TriggerEvent(EventManager.FILTER_TYPES);
    }

    /// <summary>Lists the shown filters whose model file is missing, then starts the filter chain.</summary>
    public async Task OnConstructionSitesDatasLoaded(Project project, View view)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(view);
        var ids = new List<string>();
        var names = new List<string>();
        filtersIds = ids;
        filtersNames = names;
        nbFilterWithError = 0;
        downloadHitFullDisk = false;
        Filter[] top = view.filters;
        await MultithreadUtils.RunAsync(() =>
        {
            foreach (Filter filter in top)
            {
                if (!filter.show)
                {
                    continue;
                }

                Add(filter);
                foreach (Filter sub in filter.subFilters)
                {
                    if (sub.show)
                    {
                        Add(sub);
                    }
                }
            }
        });

        if (transport.stopped)
        {
            return;
        }

        LoadNextFilter(project.id ?? string.Empty, view.id ?? string.Empty, 0);

        void Add(Filter filter)
        {
            if (filter.ShouldDownload3DModel())
            {
                ids.Add(filter.id ?? string.Empty);
                names.Add(filter.name ?? string.Empty);
            }
        }
    }

    /// <summary>One step of the filter chain: the record tree of filter <paramref name="filterIndex"/>, then its model file.</summary>
    public void LoadNextFilter(string projectId, string viewId, int filterIndex)
    {
        if (_download is { ended: true })
        {
            return;
        }

        if (!PlatformTransport.HasInternet())
        {
            EndDownload(EventManager.PROJECTS_ERROR);
            return;
        }

        if (filterIndex >= filtersIds.Count)
        {
            WebResults.InBackground(AllFiltersLoaded());
            return;
        }

        if (transport.logWebRequests)
        {
            Log.Warning("LoadingFilter " + filterIndex);
        }

        string line = _projects()?._downloadingFiltersMessage ?? "Téléchargement des filtres";
        currentlyDownloadingFilterMessage = PlatformTexts.Localized(line) + " " + (filterIndex + 1).ToString(CultureInfo.InvariantCulture)
            + " / " + filtersIds.Count.ToString(CultureInfo.InvariantCulture) + "\n" + filtersNames[filterIndex];
        _screen.Waiting(StepText(ServerManager.FetchingDataText));
        string name = filtersNames[filterIndex];

        // the tree asked for while the last model file came, else asked for now
        TreeAhead? ahead = _ahead is { } next && next.index == filterIndex && next.download == _download ? next : null;
        _ahead = null;
        WebResults.Deliver(
            ahead?.answer ?? SendTreeRequest(projectId, viewId, filterIndex),
            answer => WebResults.InBackground(HandleFilterDatas(projectId, viewId, answer, ahead, filterIndex, () => LoadNextFilter(projectId, viewId, filterIndex + 1))),
            error =>
            {
                if (error.responseCode != 0 && error.responseText != WebRequest.ConnectionRefusedText)
                {
                    _screen.Tell(PlatformTexts.Localized(ServerManager.FilterFailedText).Replace("{filterName}", name, StringComparison.Ordinal));
                }

                // a tree that could not be written here for want of room
                downloadHitFullDisk |= error.responseCode == 0 && StorageFaults.DiskIsFull(AppPaths.PrivateDataPath);
                EndDownload(EventManager.PROJECTS_ERROR);
            });
    }

    /// <summary>Saves one filter's record tree on a worker in one transaction, fetches its model file, then runs <paramref name="callback"/>.</summary>
    public Task HandleFilterDatas(string projectId, string viewId, string filterDatas, Action callback) =>
        HandleFilterTree(projectId, viewId, string.IsNullOrEmpty(filterDatas), () => SaveOnWorker(() => FilterTreeReader.Save(new StringReader(filterDatas))), -1, callback);

    /// <summary>The same with the tree's answer: its file when it went to one (deleted once read), else its body.</summary>
    internal Task HandleFilterDatas(string projectId, string viewId, WebRequest answer, Action callback) => HandleFilterDatas(projectId, viewId, answer, null, -1, callback);

    // The tree's answer of filter filterIndex (asked for ahead or now); the next filter's tree is asked for while
    // this one's model file comes.
    private async Task HandleFilterDatas(string projectId, string viewId, WebRequest answer, TreeAhead? ahead, int filterIndex, Action callback)
    {
        ArgumentNullException.ThrowIfNull(answer);
        string? path = answer.isDownloadedToFile ? answer.downloadPath : null;
        try
        {
            if (path is not null)
            {
                await HandleFilterTree(projectId, viewId, answer.downloadedBytes == 0, () =>
                {
                    if (ahead is null)
                    {
                        return SaveTreeFile(path, SaveProgressShown(null));
                    }

                    // saved while the last model file came, or being saved: its progress shows from now on
                    ahead.shown = true;
                    if (ahead.latest is { records: > 0 } so)
                    {
                        ShowSaveProgress(so);
                    }

                    return ahead.save ??= SaveTreeFile(path, SaveProgressShown(ahead));
                }, filterIndex, callback);
            }
            else
            {
                byte[] body = answer.data ?? [];
                await HandleFilterTree(projectId, viewId, body.Length == 0, () => SaveOnWorker(() => FilterTreeReader.Save(new MemoryStream(body, false))), filterIndex, callback);
            }
        }
        finally
        {
            if (path is not null && ahead?.save is not { IsCompleted: false })
            {
                DeleteQuietly(path);
            }
        }
    }

    // The request of filter filterIndex's tree. The tree can weigh hundreds of megabytes: it goes to a file, and
    // is read from there as it is saved.
    private Task<WebResult<WebRequest>> SendTreeRequest(string projectId, string viewId, int filterIndex)
    {
        string address = ServerConfig.Url(EventManager.PROJECTS_V2) + "/" + PlatformTransport.Segment(projectId) + "/views/" + PlatformTransport.Segment(viewId) + "/filters/"
            + PlatformTransport.Segment(filtersIds[filterIndex]) + "?depth=5&properties=true&types=true";
        if (transport.logWebRequests)
        {
            Log.Info("GET on " + address);
        }

        return transport.SendAsync(new WebRequest(address, "GET") { downloadPath = FilterTreePath(filterIndex) });
    }

    // Asks for the tree of filter filterIndex while the model file before it comes, and saves it once it has come
    // (the trees before it are saved). A tree that did not come whole is left to the chain, which tells of it in
    // its turn; one that comes after the download ended is deleted unread.
    private void AskTreeAhead(string projectId, string viewId, int filterIndex)
    {
        if (filterIndex < 0 || filterIndex >= filtersIds.Count || _download is not { ended: false } download || transport.stopped || !PlatformTransport.HasInternet())
        {
            return;
        }

        var ahead = new TreeAhead(filterIndex, download, SendTreeRequest(projectId, viewId, filterIndex));
        _ahead = ahead;
        WebResults.InBackground(SaveAhead(ahead));
    }

    private async Task SaveAhead(TreeAhead ahead)
    {
        WebResult<WebRequest> result = await ahead.answer;
        if (result.value is not { isDownloadedToFile: true, downloadPath: { } path } answer || result.error is not null || result.stopped)
        {
            return;
        }

        if (ahead.download.ended || transport.stopped || _download != ahead.download)
        {
            DeleteQuietly(path);
            return;
        }

        if (answer.downloadedBytes > 0)
        {
            ahead.save ??= SaveTreeFile(path, SaveProgressShown(ahead));
        }
    }

    // One tree file saved on a worker in one transaction (deleted once read).
    private static Task<(MultithreadUtils.TaskState state, Filter? filter)> SaveTreeFile(string path, Action<FilterTreeReader.SaveProgress> progress) =>
        SaveOnWorker(() =>
        {
            try
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
                return FilterTreeReader.Save(file, progress);
            }
            finally
            {
                DeleteQuietly(path);
            }
        });

    private static async Task<(MultithreadUtils.TaskState state, Filter? filter)> SaveOnWorker(Func<Filter> save)
    {
        Filter? filter = null;
        MultithreadUtils.TaskState state = await MultithreadUtils.RunAsync(() => filter = save());
        return (state, filter);
    }

    /// <summary>What the popup says of a tree's save under way: its records so far, of about how many, and the time left.</summary>
    internal string SaveProgressText(FilterTreeReader.SaveProgress progress) =>
        StepText(ServerManager.SavingDataText) + "\n\n" + SaveProgressLines(progress);

    /// <summary>The records saved (of about how many, once that can be told) and the time left, on two lines.</summary>
    internal static string SaveProgressLines(FilterTreeReader.SaveProgress progress)
    {
        var text = new System.Text.StringBuilder();
        string records = Grouped(progress.records);
        text.Append(progress.estimatedTotal > 0
            ? PlatformTexts.Localized(ServerManager.SavedRecordsOfText).Replace("{records}", records, StringComparison.Ordinal)
                .Replace("{total}", Grouped(progress.estimatedTotal), StringComparison.Ordinal)
            : PlatformTexts.Localized(ServerManager.SavedRecordsText).Replace("{records}", records, StringComparison.Ordinal));
        if (progress.remaining is { } left)
        {
            int seconds = (int)Math.Round(left.TotalSeconds);
            string time = seconds >= 60
                ? (seconds / 60).ToString(CultureInfo.InvariantCulture) + " min " + (seconds % 60).ToString("00", CultureInfo.InvariantCulture) + " s"
                : seconds.ToString(CultureInfo.InvariantCulture) + " s";
            text.Append('\n').Append(PlatformTexts.Localized(ServerManager.TimeLeftText).Replace("{time}", time, StringComparison.Ordinal));
        }

        return text.ToString();
    }

    // thousands set apart by a plain space, which every font of the interface has
    private static string Grouped(long count) => count.ToString("#,0", CultureInfo.InvariantCulture).Replace(',', ' ');

    // The save's reports (saving thread) shown by the popup on the main thread, at most one update pending; those
    // of a tree saved ahead only once the chain has come to it (the model file before it has the popup until then).
    private Action<FilterTreeReader.SaveProgress> SaveProgressShown(TreeAhead? ahead)
    {
        FilterTreeReader.SaveProgress latest = default;
        var gate = new ProgressGate(_ =>
        {
            FilterTreeReader.SaveProgress now = latest;
            if (ahead is not null)
            {
                ahead.latest = now;
            }

            if (_download is { ended: true } || transport.stopped || ahead is { shown: false })
            {
                return;
            }

            ShowSaveProgress(now);
        });
        return progress =>
        {
            latest = progress;
            gate.Report(progress.share);
        };
    }

    private void ShowSaveProgress(FilterTreeReader.SaveProgress progress)
    {
        _screen.Line(SaveProgressText(progress));
        if (progress.share > 0)
        {
            _screen.Bar();
            _screen.Share(progress.share);
        }
    }

    // The record step of one filter: the tree saved on a worker (one transaction), then the model file, while the
    // next filter's tree is asked for.
    private async Task HandleFilterTree(string projectId, string viewId, bool empty, Func<Task<(MultithreadUtils.TaskState state, Filter? filter)>> save, int filterIndex, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_download is { ended: true })
        {
            return;
        }

        try
        {
            if (empty)
            {
                // a filter listed for its model whose tree came back empty gets no model file: it failed
                nbFilterWithError++;
                Log.Error("The record tree of a filter came back empty", transport.logContext);
            }
            else
            {
                _screen.Waiting(StepText(ServerManager.SavingDataText));
                (MultithreadUtils.TaskState state, Filter? filter) = await save();
                if (transport.stopped)
                {
                    return;
                }

                if (state != MultithreadUtils.TaskState.Success || filter is null)
                {
                    nbFilterWithError++;
                    Log.Error("The records of a filter could not be saved: " + state, transport.logContext);
                }
                else
                {
                    if (filterIndex >= 0)
                    {
                        AskTreeAhead(projectId, viewId, filterIndex + 1);
                    }

                    await DownloadFilter(projectId, viewId, filter, _projects()?.fileType ?? Filter.FileType.GLB);
                }
            }

            if (_download is { ended: true } || transport.stopped)
            {
                return;
            }

            callback();
        }
#pragma warning disable CA1031 // a write error, a full disk...: logged, and the download ends with its error event
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error(e.Message + "\n" + e.StackTrace, transport.logContext);
            downloadHitFullDisk |= StorageFaults.IsDiskFull(e) || StorageFaults.DiskIsFull(AppPaths.PrivateDataPath);
            EndDownload(EventManager.PROJECTS_ERROR);
        }
    }

    /// <summary>
    /// Fetches the filter's model file (GLB or glTF with one OBJ retry, the material file with an OBJ). Each
    /// file is written under a temporary name and takes its own only once complete. A file that cannot be
    /// written throws (the caller ends the download).
    /// </summary>
    public async Task DownloadFilter(string projectId, string viewId, Filter filter, Filter.FileType fileType)
    {
        ArgumentNullException.ThrowIfNull(filter);
        if (filter.FilePath(fileType) is null)
        {
            nbFilterWithError++;
            return;
        }

        _screen.Line(StepText(ServerManager.DownloadingFilterText));
        _screen.Bar();
        WebRequest request = await DownloadFile(projectId, viewId, filter, fileType);
        ThrowOnLocalFailure(request);
        if (!IsFileAnswer(request) && fileType is Filter.FileType.GLB or Filter.FileType.GLTF)
        {
            Log.Error(request.responseCode.ToString(CultureInfo.InvariantCulture) + " " + request.error, transport.logContext);
            fileType = Filter.FileType.OBJ;
            request = await DownloadFile(projectId, viewId, filter, fileType);
            ThrowOnLocalFailure(request);
        }

        if (transport.stopped)
        {
            return;
        }

        if (!IsFileAnswer(request))
        {
            WebResults.InBackground(transport.HandleFailureAsync(request, signInOn401: false));
            nbFilterWithError++;
            return;
        }

        _screen.Line(StepText(ServerManager.SavingFilterText));
        string path = filter.FilePath(fileType)!;
        if (transport.logWebRequests)
        {
            Log.Info("Saving file at " + path);
        }

        MoveIntoPlace(request.downloadPath!, path);
        if (fileType != Filter.FileType.OBJ)
        {
            return;
        }

        string mtlPath = filter.MTLFilePath()!;
        var material = new WebRequest(ServerConfig.Url(filter.MTLUrl(projectId, viewId)), "GET") { downloadPath = mtlPath + ServerManager.PartialFileSuffix };
        transport.Authorize(material);
        await transport.Track(transport.SendRawAsync(material, transport.fileRequestTimeout));
        ThrowOnLocalFailure(material);
        if (transport.stopped)
        {
            return;
        }

        if (!IsFileAnswer(material))
        {
            WebResults.InBackground(transport.HandleFailureAsync(material, signInOn401: false));
            return;
        }

        Log.Info("Saving file at " + mtlPath);
        MoveIntoPlace(material.downloadPath!, mtlPath);
    }

    /// <summary>
    /// Sends the model-file request, streaming the body to the file's temporary name, and shows the
    /// received and total sizes once per frame while it runs; answers as soon as the file has come.
    /// Status checks are the caller's.
    /// </summary>
    public async Task<WebRequest> DownloadFile(string projectId, string viewId, Filter filter, Filter.FileType fileType)
    {
        ArgumentNullException.ThrowIfNull(filter);
        string address = ServerConfig.Url(filter.FileURL(projectId, viewId, fileType));
        var request = new WebRequest(address, "GET") { downloadPath = filter.FilePath(fileType) + ServerManager.PartialFileSuffix };
        transport.Authorize(request);
        if (transport.logWebRequests)
        {
            Log.Info("Downloading view 3D file at " + address);
        }

        IDownloadScreen popup = _screen;
        string initialText = popup.text;
        int fileSize = 0;
        bool sizeShown = false;
        World world = World.Current;
        Task sending = transport.Track(transport.SendRawAsync(request, transport.fileRequestTimeout));
        while (!request.isDone && !sending.IsCompleted)
        {
            if (fileSize != 0)
            {
                int received = (int)(request.downloadProgress * fileSize);
                popup.Line(initialText + "\n\n" + FileSizeConverter.Format(received, 1) + " / " + FileSizeConverter.Format(fileSize, 1));
                sizeShown = true;
            }
            else if (request.GetResponseHeader("Content-Length") is { Length: > 0 } length)
            {
                _ = int.TryParse(length, NumberStyles.Integer, CultureInfo.InvariantCulture, out fileSize);
            }

            popup.Share(request.downloadProgress);

            // the progress again next frame, or the file's end as soon as it comes: the chain goes on without waiting a frame
            await Task.WhenAny(sending, world.NextFrame());
            if (transport.stopped)
            {
                break;
            }
        }

        await sending;

        // a file that came whole within a frame or two still shows its size once
        if (!sizeShown && request.isDownloadedToFile && request.GetResponseHeader("Content-Length") is { Length: > 0 } total
            && int.TryParse(total, NumberStyles.Integer, CultureInfo.InvariantCulture, out fileSize) && fileSize > 0)
        {
            popup.Line(initialText + "\n\n" + FileSizeConverter.Format((int)request.downloadedBytes, 1) + " / " + FileSizeConverter.Format(fileSize, 1));
        }

        return request;
    }

    /// <summary>End of the chain: the failed-filters popup when some failed, the list refreshed, then "views".</summary>
    public async Task AllFiltersLoaded()
    {
        if (nbFilterWithError > 0)
        {
            string key = nbFilterWithError == 1 ? ServerManager.OneFilterFailedText : ServerManager.FiltersFailedText;
            string text = PlatformTexts.Localized(key).Replace("{nbFilterWithError}", nbFilterWithError.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

            // the filters that did not save for want of room: the user is told what to do
            downloadHitFullDisk |= StorageFaults.DiskIsFull(AppPaths.PrivateDataPath);
            _screen.Tell(downloadHitFullDisk ? text + "\n\n" + PlatformTexts.Localized(ServerManager.DiskFullText) : text);
        }

        try
        {
            if (DatasHandler.Instance is { } holder)
            {
                await holder.UpdateProjectsCollection(false);
            }
        }
#pragma warning disable CA1031 // the download ends with its error event rather than without any
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("The construction sites could not be refreshed: " + e, transport.logContext);
            EndDownload(EventManager.PROJECTS_ERROR);
            return;
        }

        EndDownload(EventManager.PROJECTS);
    }

    // Merge of one answer of filter types, inside the caller's transaction. Stored types the answer does not
    // list stay.
    private static void MergeFilterTypes(string body, string? projectId, string? userId)
    {
        foreach (FilterType type in FilterType.InitFilterTypes(body))
        {
            bool hasProjectOverload = type.filterTypeOverloads.Any(o => !string.IsNullOrEmpty(o.projectId) && o.projectId == projectId);
            string? typeId = type.id;
            foreach (FilterTypeOverload overload in DatabaseHandler.Instance.GetWhere<FilterTypeOverload>(o => o.filterTypeId == typeId && o.projectId == projectId))
            {
                overload.delete();
            }

            if (!hasProjectOverload)
            {
                foreach (FilterTypeOverload overload in DatabaseHandler.Instance.GetWhere<FilterTypeOverload>(o => o.filterTypeId == typeId && o.userId == userId))
                {
                    overload.delete();
                }
            }

            type.save(false);
        }
    }

    private string StepText(string step) => currentlyDownloadingFilterMessage + "\n\n<i>" + PlatformTexts.Localized(step) + "</i>";

    // Only a whole 200 answer streamed to its temporary file counts as a file.
    private static bool IsFileAnswer(WebRequest request) =>
        request.error is null && request.responseCode == 200 && request.isDownloadedToFile;

    private static void ThrowOnLocalFailure(WebRequest request)
    {
        if (request.fileError is not null)
        {
            throw new IOException("Can't write " + request.downloadPath + ": " + request.fileError);
        }
    }

    // Trees of a download that was stopped by the end of the program (one download at a time: none is in use now).
    private static void DeleteStaleTrees()
    {
        string data = FileSystem.ToPersistentDataPath(FilterTreeFilePrefix + "0.json" + ServerManager.PartialFileSuffix);
        if (data.Length == 0 || Path.GetDirectoryName(data) is not { } dataFolder || !Directory.Exists(dataFolder))
        {
            return;
        }

        foreach (string stale in Directory.EnumerateFiles(dataFolder, FilterTreeFilePrefix + "*.json" + ServerManager.PartialFileSuffix))
        {
            DeleteQuietly(stale);
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can't delete " + path + ": " + e);
        }
    }

    private static void MoveIntoPlace(string partial, string path)
    {
        try
        {
            File.Move(partial, path, true);
        }
        catch
        {
            if (File.Exists(partial))
            {
                File.Delete(partial);
            }

            throw;
        }
    }

    private void EndDownload(string eventName)
    {
        if (_download is { ended: true })
        {
            return;
        }

        ViewDownload? download = _download;
        if (download is not null)
        {
            download.ended = true;
        }

        EventManager.TriggerEvent(eventName);
        download?.outcome.TrySetResult(eventName == EventManager.PROJECTS);
    }

    // The next filter's tree, asked for (and saved once come) while the model file before it comes.
    private sealed class TreeAhead(int index, ViewDownload download, Task<WebResult<WebRequest>> answer)
    {
        public int index { get; } = index;

        public ViewDownload download { get; } = download;

        public Task<WebResult<WebRequest>> answer { get; } = answer;

        // started once the answer came whole, or by the chain when it comes to the tree first
        public Task<(MultithreadUtils.TaskState state, Filter? filter)>? save;

        // the chain has come to this tree: its save's progress goes to the popup
        public bool shown;

        public FilterTreeReader.SaveProgress latest;
    }

    private sealed class ViewDownload
    {
        public bool ended;

        public TaskCompletionSource<bool> outcome { get; } = new();

        // A newer download took this one's place before it ended: its awaiters hear of a download that did not complete.
        public void Superseded()
        {
            if (!ended)
            {
                outcome.TrySetResult(false);
            }
        }
    }
}
