using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Projects;

public partial class ProjectManager
{
    public const string NoModelInProjectMessage = "Il n'y a aucun modèle dans ce projet";

    /// <summary>True while the projects panel or the views panel is shown.</summary>
    public virtual bool projectSelectionEnabled => isProjectsPanelShown || (viewsPanel?.activeSelf ?? false);

    /// <summary>
    /// Entry after a sign-in (online or offline): the project rows follow the bus event "projects",
    /// a loading popup waits for the first list when there is none yet, the lists are reloaded
    /// from the store and the projects panel is shown.
    /// </summary>
    public void GetProjects()
    {
        EventManager.StopListening(EventManager.CONSTRUCTION_SITE, UpdateProjectsLines);
        EventManager.StartListening(EventManager.CONSTRUCTION_SITE, UpdateProjectsLines);
        if ((DatasHandler.Instance?.constructionSitesCollection.Count ?? 0) == 0)
        {
            UIPopup.Instance?.LoadingCircular(Localized(_loadingMessage));
        }

        DatasHandler.Instance?.RefreshDatas();
        ShowProjectsPanel(true);
    }

    /// <summary>
    /// Shows or hides the projects panel. Hiding is refused unless the no-server mode is on, a
    /// construction site with an id is selected, or the sign-in panel is shown. Showing rebuilds
    /// the rows and asks the platform for the construction sites.
    /// </summary>
    public void ShowProjectsPanel(bool show)
    {
        if (!show && !unplugged && string.IsNullOrEmpty(selectedProject?.id) && ServerManager.Instance?.loginPanel?.isShown != true)
        {
            return;
        }

        isProjectsPanelShown = show;
        if (show)
        {
            UpdateProjectsLines(true);
            requestProjects?.Invoke();
        }

        projectPanel?.SetActive(show);
        OnProjectsPanelShown?.Invoke(show);
    }

    /// <summary>Asks the platform for the construction sites (its merge ends with the bus event "projects").</summary>
    public Action? requestProjects { get; set; }

    /// <summary>The listener of the bus event "projects".</summary>
    public void UpdateProjectsLines() => UpdateProjectsLines(true);

    /// <summary>Rebuilds the construction-site rows; the first rebuild after the data arrived ends the loading popup.</summary>
    public virtual void UpdateProjectsLines(bool fromServer)
    {
        List<Project> sites = DatasHandler.Instance?.constructionSitesCollection ?? new List<Project>();
        if ((fromServer || sites.Count == 0) && isProjectsPanelShown)
        {
            UIPopup.Instance?.Display(false);
        }

        if (projectLine is null)
        {
            Log.Error("No template set for the construction-site rows");
            return;
        }

        projectsLines = RebuildRows(projectsLinesParent, projectsLines);
        for (int i = 0; i < sites.Count; i++)
        {
            SceneObject row = projectLine.Instantiate(projectsLinesParent);
            row.transform.localPosition = System.Numerics.Vector3.Zero;
            row.transform.localRotation = System.Numerics.Quaternion.Identity;
            if (row.GetComponentInChildren<ProjectLine>(true) is { } line)
            {
                line.SetProject(sites[i]);
                line.SetSelected(selectedProject is not null && sites[i].Equals(selectedProject), i % 2 == 0);
            }

            projectsLines.Add(row);
        }
    }

    /// <summary>Whether the construction-site list or the view list is open.</summary>
    public bool arePanelsShown => (projectPanel?.activeSelf ?? false) || (viewsPanel?.activeSelf ?? false);

    /// <summary>
    /// The user closes the construction-site and view lists (close button, Escape, a touch beside them,
    /// the viewer tool): both go, whatever is loaded; the selected construction site goes back to the
    /// one of the view shown, or to none when no view is shown.
    /// </summary>
    public void DismissPanels()
    {
        if (selectedView is { } shown)
        {
            if (selectedProject?.id != shown.projectId
                && DatasHandler.Instance?.constructionSitesCollection.Find(p => p.id == shown.projectId) is { } owner)
            {
                selectedProject = owner;
            }
        }
        else if (downloadingView is null)
        {
            selectedProject = null;
        }

        isProjectsPanelShown = false;
        projectPanel?.SetActive(false);
        viewsPanel?.SetActive(false);
        OnProjectsPanelShown?.Invoke(false);
    }

    /// <summary>Same as a click on the construction site's row: it is selected and its views are listed.</summary>
    public void SelectProject(Project project)
    {
        selectedProject = project;
        ShowProjectsPanel(false);
        ShowViewsPanel(true);
    }

    /// <summary>
    /// Shows or hides the views panel, always back in the viewer state. Showing needs a selected
    /// construction site; hiding is refused unless a construction site is selected and either a
    /// view is selected or the projects panel is shown.
    /// </summary>
    public void ShowViewsPanel(bool show)
    {
        StateManager? states = StateManager.Instance;
        if (states is not null && states.currentStateType != StateReflection.StateType.ViewerState)
        {
            states.currentStateType = StateReflection.StateType.ViewerState;
        }

        bool hasProject = !string.IsNullOrEmpty(selectedProject?.id);
        if (show)
        {
            if (!hasProject)
            {
                Log.Error("You must select a project before selecting a view");
                return;
            }

            UpdateViewsLines();
        }
        else if (!hasProject || (string.IsNullOrEmpty(selectedView?.id) && !isProjectsPanelShown))
        {
            return;
        }

        viewsPanel?.SetActive(show);
    }

    /// <summary>Rebuilds the view rows of the selected construction site with each view's download state recomputed.</summary>
    public virtual void UpdateViewsLines()
    {
        Project? project = selectedProject;
        if (project is null || project.views.Length == 0)
        {
            UIPopup.Instance?.Show(Localized(NoModelInProjectMessage), UIPopup.TypeInformation.OK);
            if (project is null)
            {
                return;
            }
        }

        if (viewLine is null)
        {
            return;
        }

        viewsLines = RebuildRows(viewsLinesParent, viewsLines);
        bool isAdmin = SignedInUser.IsAdmin;
        for (int i = 0; i < project.views.Length; i++)
        {
            View view = project.views[i];
            view.CheckDownloaded(isAdmin);
            SceneObject row = viewLine.Instantiate(viewsLinesParent);
            row.transform.localPosition = System.Numerics.Vector3.Zero;
            if (row.GetComponentInChildren<ViewLine>(true) is { } line)
            {
                line.SetView(view);
                line.SetSelected(selectedView is not null && selectedView.id == view.id, i % 2 == 0);
            }

            viewsLines.Add(row);
        }
    }

    /// <summary>Destroys every child of the row container; answers a new empty list.</summary>
    private static List<SceneObject> RebuildRows(Transform? parent, List<SceneObject> old)
    {
        if (parent is not null)
        {
            for (int i = parent.childCount - 1; i >= 0; i--)
            {
                EngineObject.DestroyImmediate(parent.GetChild(i).sceneObject);
            }
        }

        foreach (SceneObject row in old)
        {
            EngineObject.DestroyImmediate(row);
        }

        return new List<SceneObject>();
    }
}
