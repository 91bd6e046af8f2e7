using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Projects;

public partial class ProjectManager
{
    private bool _listeningDownload;
    private int _downloadAttempt;
    private CancellationTokenSource? _downloadWait;

    /// <summary>Downloads a view through the platform client (its end is the bus event "views" or "views_error").</summary>
    public Action<Project, View>? downloadViewDatas { get; set; }

    /// <summary>How long a view download may run without its end event before it counts as failed.</summary>
    public TimeSpan downloadTimeout { get; set; } = TimeSpan.FromMinutes(20);

    /// <summary>
    /// The user picked a view: the shown view again only closes the panels; an empty view, or one
    /// not verified for a user who is not an administrator, is refused; otherwise the current view
    /// is unloaded and the chosen one loaded, after its download when it is not complete.
    /// </summary>
    public void SelectView(View view) => SelectViewAsync(view, automatic: false).LogFailure();

    private async Task SelectViewAsync(View view, bool automatic)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (!automatic)
        {
            _downloadAttempt = 0;
        }

        if (selectedView is not null && selectedView.id == view.id && selectedView.IsSameView(view)
            && view.downloadState == View.DownloadState.Downloaded)
        {
            ShowProjectsPanel(false);
            ShowViewsPanel(false);
            EndViewSelection();
            return;
        }

        bool isAdmin = SignedInUser.IsAdmin;
        if (view.downloadState == View.DownloadState.Empty || (view.downloadState == View.DownloadState.NotVerified && !isAdmin))
        {
            UIPopup.Instance?.Show(Localized(_viewNotVerifiedMessage), UIPopup.TypeInformation.OK);
            return;
        }

        Project? project = selectedProject;
        await UnLoad();
        selectedProject = project;

        if (view.downloadState == View.DownloadState.Downloaded)
        {
            selectedView = view;
            UIPopup.Instance?.LoadingCircular(Localized(_loadingSubProjectMessage), 0f, true);
            ShowViewRoutine(view);
            return;
        }

        UIPopup.Instance?.LoadingCircular(Localized(_downloadingDatasMessage));
        downloadingView = view;
        StartListeningDownload();
        if (project is null || downloadViewDatas is null)
        {
            Log.Error("No construction site or no platform client to download view " + view.id);
            ErrorDownloadingView();
            return;
        }

        // signed in from the store too: the client signs in online first and ends the download with one
        // of its two events either way, so the selection waits for it like any other download
        WaitForDownloadEnd().LogFailure();
        downloadViewDatas(project, view);
    }

    /// <summary>End of a download ("views"): the view's data is reloaded and it is selected again.</summary>
    public void FinishShowView()
    {
        StopListeningDownload();
        View? view = downloadingView;
        if (view is null)
        {
            return;
        }

        DatabaseHandler.Instance.RunInTransaction(() =>
        {
            view.fetchSubDatas(false, false, null);
            foreach (Action<View> step in viewDownloadedSteps.ToArray())
            {
                step(view);
            }
        });
        view.CheckDownloaded(SignedInUser.IsAdmin);
        UpdateViewsLines();

        // a view still incomplete is downloaded once more, then left with the client's report of the failed filters,
        // or, when the client reported none, with a message of its own: the wait never stays up
        if (view.downloadState != View.DownloadState.Downloaded)
        {
            if (_downloadAttempt >= 1)
            {
                Log.Warning("View " + view.id + " still incomplete after a second download");
                downloadingView = null;
                if (UIPopup.Instance is { } popup && (!popup.isShown || popup.currentTypeInformation != UIPopup.TypeInformation.OK))
                {
                    popup.Show(Localized(_viewIncompleteMessage), UIPopup.TypeInformation.OK);
                }

                return;
            }

            _downloadAttempt++;
        }

        SelectViewAsync(view, automatic: true).LogFailure();
    }

    /// <summary>A download that failed ("views_error", or no end): the error popup, the view rows again.</summary>
    public void ErrorDownloadingView()
    {
        StopListeningDownload();
        // a download stopped by a full disk says so, not to check the connection
        string message = ServerManager.Instance is { downloadHitFullDisk: true }
            ? Localized(ServerManager.DiskFullText)
            : Localized(_downloadFiltersErrorMessage);

        UIPopup.Instance?.Show(message, UIPopup.TypeInformation.OK);
        downloadingView = null;
        UpdateViewsLines();
    }

    /// <summary>Empties the scene of the current view; no construction site and no view stay selected.</summary>
    public async Task UnLoad()
    {
        selectedProject = null;
        selectedView = null;
        Clear();
        Model? model = Model.Instance;
        if (model is null)
        {
            Log.Error("No model found !");
            return;
        }

        model.Clear();
        await ReleaseUnusedAssets();
    }

    /// <summary>Lets the engine drop what nothing refers to any more.</summary>
    protected static async Task ReleaseUnusedAssets()
    {
        GC.Collect();
        if (World.HasCurrent)
        {
            await World.Current.NextFrame();
        }
    }

    private void StartListeningDownload()
    {
        StopListeningDownload();
        EventManager.StartListening(EventManager.PROJECTS_ERROR, ErrorDownloadingView);
        EventManager.StartListening(EventManager.PROJECTS, FinishShowView);
        _listeningDownload = true;
    }

    private void StopListeningDownload()
    {
        _downloadWait?.Cancel();
        _downloadWait?.Dispose();
        _downloadWait = null;
        if (!_listeningDownload)
        {
            return;
        }

        _listeningDownload = false;
        EventManager.StopListening(EventManager.PROJECTS_ERROR, ErrorDownloadingView);
        EventManager.StopListening(EventManager.PROJECTS, FinishShowView);
    }

    /// <summary>Ends the download as failed when neither end event came in time.</summary>
    private async Task WaitForDownloadEnd()
    {
        var wait = new CancellationTokenSource();
        _downloadWait = wait;
        double until = World.Current.RealTime + downloadTimeout.TotalSeconds;
        while (!wait.IsCancellationRequested && World.HasCurrent && World.Current.RealTime < until)
        {
            await World.Current.NextFrame();
        }

        if (!wait.IsCancellationRequested && _listeningDownload)
        {
            Log.Error("View download ended without an answer after " + downloadTimeout.TotalSeconds + " s");
            ErrorDownloadingView();
        }
    }

    // ---- hooks of the view pipeline ----

    /// <summary>Before a view is loaded and at every unload.</summary>
    protected virtual void Clear()
    {
    }

    /// <summary>The model of the new view has been built (its filter objects in load order).</summary>
    protected virtual void EndViewCreation(List<SceneObject> filterObjects)
    {
    }

    /// <summary>The model of a new view has its renderers and colliders: the tablet's viewer frames the new building then.</summary>
    protected virtual void ModelInitialised()
    {
    }

    /// <summary>The view is shown, also when the same view is chosen again: the lots of its construction site are reloaded.</summary>
    protected virtual void EndViewSelection() => DatasHandler.Instance?.RefreshLocalisationGroupDatas();

    /// <summary>The static combining of the loaded model's objects, then the colour-mode button back to off.</summary>
    protected virtual void FinishShowModel(bool combine)
    {
        CombineMesh(combine);
        registry.Find<IModelColouring>()?.Init();
    }

    /// <summary>
    /// Merges the meshes of each filter for drawing, except plate filters (a filter without a type
    /// is combined) and meshes that several elements use (drawn as instances of one draw, not
    /// copied per element); once per view load. The elements keep their own renderers, so hiding,
    /// colouring, outlining or cutting one of them still works.
    /// </summary>
    public void CombineMesh(bool combine)
    {
        if (!shouldCombine || !combine)
        {
            return;
        }

        _onBeforeCombine?.Invoke();
        foreach (FilterHandler handler in Model.Instance?.allFilterHandler ?? [])
        {
            if (!handler.IsAlive() || handler.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Plate)
            {
                continue;
            }

            StaticBatchingUtility.Combine(handler.sceneObject, leaveRepeatedMeshes: true);
        }

        shouldCombine = false;
    }
}
