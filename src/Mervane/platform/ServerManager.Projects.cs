using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Platform;

// Construction-site sync: the user's sites with their views and filters, merged into the store.
public sealed partial class ServerManager
{
    public const string ProjectsRoute = "projects?views=true&filters=true";
    public const string ProjectsFailedText = "Une erreur est survenue lors de la récupération des chantiers sur le serveur. Merci de recommencer plus tard ou de contacter le support";

    /// <summary>The sync button, set in the scene; it spins while a fetch runs.</summary>
    public SyncButton? syncButton { get; set; }

    /// <summary>
    /// Fetches the signed-in user's construction sites and merges them into the store, then raises
    /// "projects". <paramref name="errorCallback"/> is called when the device is offline at the call and
    /// when the online sign-in that a user signed in from the store needs first fails.
    /// </summary>
    public void GetProjectsDatas(Action<WebError>? errorCallback)
    {
        if (!HasInternet())
        {
            errorCallback?.Invoke(new WebError(false));
            return;
        }

        if (!isSignedInOnline)
        {
            AutoLogin(() => GetProjectsDatas(errorCallback), errorCallback);
            return;
        }

        syncButton?.Animate(true);
        if (logWebRequests)
        {
            Log.Info("Start server get datas");
        }

        GET(ProjectsRoute, HandleProjectsDatas, null, HandleProjectsDatasFailed);
    }

    /// <summary>The fetch failed: the button stops and the failure popup replaces any other.</summary>
    public void HandleProjectsDatasFailed(WebError error)
    {
        syncButton?.Finish(false);
        Popups.Show(PlatformTexts.Localized(ProjectsFailedText), PopupType.OK);
    }

    /// <summary>
    /// Merges the answer on a worker in one transaction (a failed merge is rolled back and logged there),
    /// refreshes the list, then calls <paramref name="callback"/> and raises "projects".
    /// </summary>
    public async void HandleProjectsDatas(string serverDatas, Action? callback)
    {
        bool failed = false;
        try
        {
            if (!string.IsNullOrEmpty(serverDatas))
            {
                string userId = userLogged?.id ?? string.Empty;
                await MultithreadUtils.RunAsync(() => DatabaseHandler.Instance.RunInTransaction(() => MergeProjects(serverDatas, userId)));
            }

            if (DatasHandler.Instance is { } holder)
            {
                await holder.UpdateProjectsCollection(false);
            }
        }
#pragma warning disable CA1031 // a failure here is logged and ends the fetch without its event
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error(e.Message, this);
            failed = true;
        }

        if (IsDestroyed)
        {
            return;
        }

        syncButton?.Finish(!failed);
        if (!failed)
        {
            callback?.Invoke();
            EventManager.TriggerEvent(EventManager.CONSTRUCTION_SITE);
        }
    }

    // Runs inside the transaction: platform sites replace their twins (an older twin is deleted first),
    // stored sites of the user that the answer no longer lists are deleted. Other users' rows stay.
    private static void MergeProjects(string serverDatas, string userId)
    {
        List<Project> stored = DatabaseHandler.Instance.GetWhere<Project>(p => p.ownerId == userId || p.userId == userId);
        foreach (Project project in Project.InitProjects(serverDatas))
        {
            Project? twin = stored.Find(p => p.id == project.id);
            if (twin is not null)
            {
                stored.Remove(twin);
                if (TimeStampUtils.DateToTimeStamp(twin.updatedAt) < TimeStampUtils.DateToTimeStamp(project.updatedAt))
                {
                    twin.delete();
                }
            }

            project.userId = userId;
            project.save(true);
        }

        foreach (Project gone in stored)
        {
            gone.delete();
        }
    }
}
