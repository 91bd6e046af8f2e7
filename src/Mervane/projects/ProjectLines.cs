/*
 * Fills two kinds of list row, one for a project and one for a view, and passes their clicks to
 * the project manager. SetProject and SetView store the record and copy its data into whichever
 * text, image and button references are set, skipping null ones. The copy is made once, so a later
 * change to the record shows only after the setter runs again. The clear action goes from a
 * confirmation popup to a database transaction on a worker, then back to the row, the selection
 * and the popup.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>A construction-site row: name, downloaded views out of all, last update.</summary>
public sealed class ProjectLine : ScrollViewLine
{
    /// <summary>
    /// Used as the key for Localized; SetProject then replaces both placeholders in the returned
    /// text, so a translation must keep them spelled exactly like this.
    /// </summary>
    public const string DownloadedCountKey = "{downloaded} téléchargé(s) sur {total}";

    public Project? project { get; private set; }

    public Text? title { get; set; }

    public Text? nbSubProjects { get; set; }

    public Text? modificationDate { get; set; }

    public void SetProject(Project value)
    {
        ArgumentNullException.ThrowIfNull(value);
        project = value;
        if (title is not null)
        {
            title.text = RichText.Escape(value.name);
        }

        if (nbSubProjects is not null)
        {
            bool isAdmin = SignedInUser.IsAdmin;
            // The states are refreshed before the count below, which reads downloadState and would
            // otherwise use old values.
            foreach (View view in value.views)
            {
                view.CheckDownloaded(isAdmin);
            }

            // Partly downloaded views do not count: with five views, two Downloaded and one
            // PartiallyDownloaded, the row reports 2 out of 5.
            int downloaded = value.views.Count(v => v.downloadState == View.DownloadState.Downloaded);
            nbSubProjects.text = ProjectManager.Localized(DownloadedCountKey)
                .Replace("{downloaded}", downloaded.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{total}", value.views.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        if (modificationDate is not null)
        {
            modificationDate.text = TimeStampUtils.TimeStampToDate(TimeStampUtils.DateToTimeStamp(value.updatedAt), "dd/MM/yyyy HH:mm:ss");
        }
    }

    public override void OnClick()
    {
        if (project is not null)
        {
            ProjectManager.Instance?.SelectProject(project);
        }
    }
}

/// <summary>A view row: name, shown filters, last update, download state and the clear and reports actions.</summary>
public sealed class ViewLine : ScrollViewLine
{
    public const string ClearQuestionKey = "Etes-vous sûr de vouloir enlever le projet \"{name}\" de cet appareil ?";
    public const string ClearingKey = "Suppression des données en cours...";
    public const string ClearFailedKey = "Les données de ce projet n'ont pas pu être toutes supprimées de cet appareil.";
    public const string FilterKey = "filtre";
    public const string FiltersKey = "filtres";

    /// <summary>Opens the records recap of a view with a close action; none until the records part provides it.</summary>
    public static Action<View, Action>? showReportsRecap { get => W.showReportsRecap; set => W.showReportsRecap = value; }

    public View? view { get; private set; }

    public Text? title { get; set; }

    public Text? filters { get; set; }

    public Text? modificationDate { get; set; }

    public Image? state { get; set; }

    public UiSprite? online { get; set; }

    public UiSprite? notVerified { get; set; }

    public UiSprite? partiallyDownloaded { get; set; }

    public UiSprite? downloading { get; set; }

    public UiSprite? downloaded { get; set; }

    public Button? clearLocally { get; set; }

    /// <summary>
    /// A state without its own arm falls back to notVerified; the result is null when the chosen
    /// sprite was not set.
    /// </summary>
    public UiSprite? SpriteForState(View.DownloadState downloadState) => downloadState switch
    {
        View.DownloadState.Online => online,
        View.DownloadState.Downloading => downloading,
        View.DownloadState.PartiallyDownloaded => partiallyDownloaded,
        View.DownloadState.Downloaded => downloaded,
        _ => notVerified,
    };

    public void SetView(View value)
    {
        ArgumentNullException.ThrowIfNull(value);
        view = value;
        if (title is not null)
        {
            title.text = RichText.Escape(value.name);
        }

        if (filters is not null)
        {
            // Only filters with show set are counted, and the singular covers zero as well as one:
            // "0 filtre", "1 filtre", "2 filtres".
            int n = value.filters.Count(f => f.show);
            filters.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + ProjectManager.Localized(n < 2 ? FilterKey : FiltersKey);
        }

        if (modificationDate is not null)
        {
            modificationDate.text = TimeStampUtils.DateToDate(value.updatedAt, "dd/MM/yyyy");
        }

        if (state is not null)
        {
            // Shows downloadState as it stands, without the recheck that SetProject makes, so a
            // caller needing a current state must call CheckDownloaded first, as Clear does.
            state.sprite = SpriteForState(value.downloadState);
        }

        if (clearLocally is not null)
        {
            // Clearing is offered only when at least part of the view is on the device, and not
            // while it is downloading.
            clearLocally.interactable = value.downloadState is View.DownloadState.Downloaded or View.DownloadState.PartiallyDownloaded;
        }
    }

    public override void OnClick()
    {
        if (view is not null)
        {
            ProjectManager.Instance?.SelectView(view);
        }
    }

    /// <summary>Hides the views panel and opens the view's records recap, which shows the panel again when closed.</summary>
    public void SendReports()
    {
        if (view is null)
        {
            return;
        }

        ProjectManager? projects = ProjectManager.Instance;
        // Tested before the panel is hidden, so that without a recap to open the user keeps the
        // views list on screen.
        if (showReportsRecap is null)
        {
            Log.Warning("No records recap to open for view " + view.id);
            return;
        }

        projects?.viewsPanel?.SetActive(false);
        showReportsRecap(view, () => projects?.ShowViewsPanel(true));
    }

    /// <summary>Asks for confirmation, then removes the view's downloaded data from the device.</summary>
    public void ClearLocalStorage()
    {
        if (view is null || UIPopup.Instance is not { } popup)
        {
            return;
        }

        string question = ProjectManager.Localized(ClearQuestionKey).Replace("{name}", RichText.Escape(view.name), StringComparison.Ordinal);
        popup.Show(question, UIPopup.TypeInformation.CHOICE, choice =>
        {
            // Any answer but Yes just closes the popup and deletes nothing.
            if (choice != UIPopup.Choix.Yes)
            {
                popup.Display(false);
                return;
            }

            popup.LoadingCircular(ProjectManager.Localized(ClearingKey));
            // Not awaited, since the callback is synchronous; the loading popup stays up until
            // Clear closes or replaces it.
            Clear().LogFailure();
        }, handleHyperlink: false);
    }

    /// <summary>
    /// Deletes the view's local model files and record trees on a worker in one transaction, then
    /// refills the row with the state recomputed, forgets the selection of this view, and tells the
    /// user when something could not be removed. The model in the scene stays.
    /// </summary>
    public async Task Clear()
    {
        // Held in a local so that the deletion, the recheck and the selection test concern the
        // same view even if the row's view changes during the await.
        View? target = view;
        if (target is null)
        {
            return;
        }

        // The outcome is kept as a value and read only at the end, so the row and selection are
        // updated after an unsuccessful removal too.
        MultithreadUtils.TaskState result = await MultithreadUtils.RunAsync(() =>
            DatabaseHandler.Instance.RunInTransaction(target.ClearLocalStorage));
        target.CheckDownloaded(SignedInUser.IsAdmin);
        // The row's object may have been destroyed while the worker ran; the selection and popup
        // are still handled in that case.
        if (sceneObject.IsAlive())
        {
            SetView(target);
        }

        ProjectManager? projects = ProjectManager.Instance;
        // Compared by id, so a different View instance of the same record is also deselected.
        if (projects?.selectedView is { } selected && selected.id == target.id)
        {
            projects.selectedView = null;
        }

        UIPopup? popup = UIPopup.Instance;
        if (result == MultithreadUtils.TaskState.Success)
        {
            popup?.Display(false);
        }
        else
        {
            popup?.Show(ProjectManager.Localized(ClearFailedKey), UIPopup.TypeInformation.OK);
        }
    }

    /// <summary>
    /// Looked up on each access rather than cached, so showReportsRecap follows the current world.
    /// </summary>
    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action<View, Action>? showReportsRecap;
    }
}
