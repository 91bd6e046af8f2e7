using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;
using WebError = Mervane.Platform.ServerManager.WebError;

namespace Mervane.Platform;

/// <summary>
/// Construction-site sync: the signed-in user's sites with their views and filters, fetched and merged
/// into the store, then "projects" raised.
/// </summary>
public sealed class SitesClient : PlatformClient
{

    public SitesClient(PlatformTransport transport, SignInClient signIn)
        : base(transport, signIn)
    {
    }

    /// <summary>A fetch went out (the sync indicator spins).</summary>
    public event Action? fetchStarted;

    /// <summary>A fetch ended, merged or not (the sync indicator stops and tells which).</summary>
    public event Action<bool>? fetchEnded;

    /// <summary>The platform's answer to a fetch was a failure (after <see cref="fetchEnded"/>).</summary>
    public event Action<WebError>? fetchFailed;

    /// <summary>
    /// Fetches the signed-in user's construction sites and merges them into the store, then raises
    /// "projects". A user signed in from the store signs in online first. Offline at the call, the failure is
    /// an empty error; a failed fetch (its popup shown) and a failed merge (logged) come marked
    /// <see cref="WebError.isAlreadyHandled"/>.
    /// </summary>
    public async Task<WebResult> GetProjectsDatasAsync()
    {
        if (!PlatformTransport.HasInternet())
        {
            return WebResult.Failed(new WebError(false));
        }

        if (!signIn.isSignedInOnline)
        {
            WebResult signedIn = await signIn.AutoLoginAsync();
            return signedIn.success ? await GetProjectsDatasAsync() : signedIn;
        }

        fetchStarted?.Invoke();
        if (transport.logWebRequests)
        {
            Log.Info("Start server get datas");
        }

        WebResult<string> answer = await transport.GetAsync(ServerManager.ProjectsRoute);
        if (answer.stopped)
        {
            return WebResult.Stopped;
        }

        if (answer.error is { } error)
        {
            HandleProjectsDatasFailed(error);
            return WebResult.Failed(error with { isAlreadyHandled = true });
        }

        if (!await HandleProjectsDatasAsync(answer.value!))
        {
            return transport.stopped ? WebResult.Stopped : WebResult.Failed(new WebError(true));
        }

        EventManager.TriggerEvent(EventManager.CONSTRUCTION_SITE);
        return WebResult.Ok();
    }

    /// <summary>The fetch failed: the indicator stops, then the failure is told.</summary>
    public void HandleProjectsDatasFailed(WebError error)
    {
        fetchEnded?.Invoke(false);
        fetchFailed?.Invoke(error);
    }

    /// <summary>
    /// Merges an answer on a worker in one transaction (a failed merge is rolled back and logged there),
    /// refreshes the list; the caller raises "projects". False when the merge or the refresh failed (no event then).
    /// </summary>
    public async Task<bool> HandleProjectsDatasAsync(string serverDatas)
    {
        bool failed = false;
        try
        {
            if (!string.IsNullOrEmpty(serverDatas))
            {
                string userId = signIn.userLogged?.id ?? string.Empty;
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
            Log.Error("The construction sites could not be merged: " + e, transport.logContext);
            failed = true;
        }

        if (transport.stopped)
        {
            return false;
        }

        fetchEnded?.Invoke(!failed);
        return !failed;
    }

    // Runs inside the transaction: platform sites replace their twins (an older twin is deleted first),
    // stored sites of the user that the answer no longer lists are deleted. Other users' rows stay.
    private static void MergeProjects(string serverDatas, string userId) =>
        TwinMerge.ReplaceOlderTwinsDeleteAbsent(
            DatabaseHandler.Instance.GetWhere<Project>(p => p.ownerId == userId || p.userId == userId),
            Project.InitProjects(serverDatas),
            project =>
            {
                project.userId = userId;
                project.save(true);
            });
}
