using Mervane.Frame;

namespace Mervane.Platform;

// Construction-site sync: the user's sites with their views and filters, merged into the store (the work is
// the sites client's).
public sealed partial class ServerManager
{
    public const string ProjectsRoute = "projects?views=true&filters=true";
    public const string ProjectsFailedText = "Une erreur est survenue lors de la récupération des chantiers sur le serveur. Merci de recommencer plus tard ou de contacter le support";

    /// <summary>The sync button, set in the scene; it spins while a fetch runs.</summary>
    public SyncButton? syncButton { get; set; }

    /// <summary>
    /// Fetches the signed-in user's construction sites and merges them into the store, then raises
    /// "projects". <paramref name="errorCallback"/> is called when the device is offline at the call and
    /// when the online sign-in that a user signed in from the store needs first fails; a failed fetch shows
    /// its popup. <see cref="SitesClient.GetProjectsDatasAsync"/> answers every outcome.
    /// </summary>
    public void GetProjectsDatas(Action<WebError>? errorCallback) =>
        WebResults.Deliver(sites.GetProjectsDatasAsync(), null, error =>
        {
            if (!error.isAlreadyHandled)
            {
                errorCallback?.Invoke(error);
            }
        });

    /// <summary>The fetch failed: the button stops and the failure popup replaces any other.</summary>
    public void HandleProjectsDatasFailed(WebError error) => sites.HandleProjectsDatasFailed(error);

    /// <summary>
    /// Merges the answer on a worker in one transaction (a failed merge is rolled back and logged there),
    /// refreshes the list, then calls <paramref name="callback"/> and raises "projects".
    /// </summary>
    public void HandleProjectsDatas(string serverDatas, Action? callback) =>
        WebResults.InBackground(MergedThen(sites.HandleProjectsDatasAsync(serverDatas), callback));

    private static async Task MergedThen(Task<bool> merging, Action? callback)
    {
        if (await merging)
        {
            callback?.Invoke();
            EventManager.TriggerEvent(EventManager.CONSTRUCTION_SITE);
        }
    }
}
