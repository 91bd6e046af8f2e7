using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;
using WebError = Mervane.Platform.ServerManager.WebError;

namespace Mervane.Platform;

/// <summary>
/// Lots of a construction site (fetched and merged, created, renamed, deleted), the live properties of one
/// element and the price summary of a construction site. The callback forms are those the panels call; the
/// task forms answer the same outcome.
/// </summary>
public sealed class LotsClient : PlatformClient
{
    // Lot creations not known to have been made (no answer, a cut or refused answer), by construction site and
    // name: a new try of the same creation sends the same key, and the platform makes the lot once.
    private readonly Dictionary<(string ProjectId, string Name), string> _pendingCreations = new();

    private readonly Func<IProjectSelection?> _projects;

    public LotsClient(PlatformTransport transport, SignInClient signIn, Func<IProjectSelection?> projects)
        : base(transport, signIn) =>
        _projects = projects ?? throw new ArgumentNullException(nameof(projects));

    /// <summary>Fetches the lots of <paramref name="project"/> and merges them; <paramref name="caller"/> runs after a successful merge.</summary>
    public void GetLocalisationGroups(Project project, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(project);
        if (!PlatformTransport.HasInternet())
        {
            errorCallback?.Invoke(new WebError(false));
            return;
        }

        if (!signIn.isSignedInOnline)
        {
            WebResults.Deliver(signIn.AutoLoginAsync(), () => GetLocalisationGroups(project, caller, errorCallback), errorCallback);
            return;
        }

        string projectId = project.id ?? string.Empty;
        WebResults.Deliver(transport.GetAsync(LotsRoute(projectId)), datas => HandleLocalisationGroupsDatas(projectId, datas, caller, errorCallback), errorCallback);
    }

    /// <summary>
    /// Merges the platform's lots of the construction site in one transaction on this thread, rebuilds the lot
    /// list, then calls <paramref name="initialCaller"/> and raises "reportableGroups". An answer that does not
    /// read is rolled back and logged; the event is still raised and the error continuation runs instead of
    /// the caller.
    /// </summary>
    public void HandleLocalisationGroupsDatas(string projectId, string datas, Action? initialCaller, Action<WebError>? errorCallback = null)
    {
        if (transport.logWebRequests)
        {
            Log.Info("HandleLocalisationGroupsDatas Finished! Datas received: " + datas);
        }

        if (!string.IsNullOrEmpty(datas))
        {
            try
            {
                DatabaseHandler.Instance.RunInTransaction(() => MergeLots(projectId, datas));
                DatasHandler.Instance?.UpdateLocalisationGroupsCollection(false);
            }
#pragma warning disable CA1031 // the merge was rolled back; the lot panels still hear of the end
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error("The lots could not be merged: " + e, transport.logContext);
                EventManager.TriggerEvent(EventManager.LOCALISATION_GROUPS);
                errorCallback?.Invoke(new WebError(LotsRoute(projectId), "GET", e.Message));
                return;
            }
        }

        initialCaller?.Invoke();
        EventManager.TriggerEvent(EventManager.LOCALISATION_GROUPS);
    }

    /// <summary>Creates a lot named <paramref name="name"/>, then fetches the lots of the selected construction site.</summary>
    public void CreateLocalisationGroup(Project project, string name, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(project);
        if (!OnlineOrTell(errorCallback) || !SignedInFor(() => CreateLocalisationGroup(project, name, caller, errorCallback), errorCallback))
        {
            return;
        }

        string projectId = project.id ?? string.Empty;
        (string, string) creation = (projectId, name ?? string.Empty);
        if (!_pendingCreations.TryGetValue(creation, out string? key))
        {
            key = "lot-" + Guid.NewGuid().ToString("N");
            _pendingCreations[creation] = key;
        }

        var fields = new Dictionary<string, string> { ["name"] = name ?? string.Empty, ["projectId"] = projectId };
        var headers = new Dictionary<string, string> { [ServerManager.UploadIdHeader] = key };
        WebResults.Deliver(
            transport.PostAsync(LotsRoute(projectId), fields, headers),
            answer =>
            {
                _pendingCreations.Remove(creation);
                OnLocalisationGroupCreated(answer, caller);
            },
            errorCallback);
    }

    /// <summary>
    /// The platform made the lot: it is stored from the answer, then the lots are read again and the caller
    /// runs. The lot exists whatever that read gives, so a failed read is logged and the caller runs as well.
    /// </summary>
    public void OnLocalisationGroupCreated(string datas, Action? initialCaller)
    {
        try
        {
            LocalisationGroup created = DatabaseObject.ParseToDatabaseObject<LocalisationGroup>(datas);
            if (!string.IsNullOrEmpty(created.id))
            {
                created.save(true);
                DatasHandler.Instance?.UpdateLocalisationGroupsCollection(false);
            }
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException || StorageFaults.IsStorageFailure(e))
        {
            Log.Warning("The created lot could not be kept from the answer: " + e.Message);
        }

        RefetchSelectedLots(initialCaller, error =>
        {
            Log.Warning("The lots could not be read again after a creation (" + error.responseCode + "): the list keeps the created lot");
            initialCaller?.Invoke();
        });
    }

    /// <summary>Sends the lot's values (already changed by the caller), then fetches the lots again.</summary>
    public void EditLocalisationGroup(Project project, LocalisationGroup localisationGroup, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(localisationGroup);
        if (!OnlineOrTell(errorCallback) || !SignedInFor(() => EditLocalisationGroup(project, localisationGroup, caller, errorCallback), errorCallback))
        {
            return;
        }

        WebResults.Deliver(
            transport.PutAsync(LotsRoute(project.id) + "/" + PlatformTransport.Segment(localisationGroup.id), localisationGroup.ToDictionnary(false)),
            _ => RefetchSelectedLots(caller, errorCallback),
            errorCallback);
    }

    /// <summary>Deletes the lot on the platform; the local row goes with the fetch that follows.</summary>
    public void DeleteLocalisationGroup(Project project, LocalisationGroup localisationGroup, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(localisationGroup);
        if (!OnlineOrTell(errorCallback) || !SignedInFor(() => DeleteLocalisationGroup(project, localisationGroup, caller, errorCallback), errorCallback))
        {
            return;
        }

        WebResults.Deliver(
            transport.DeleteAsync(LotsRoute(project.id) + "/" + PlatformTransport.Segment(localisationGroup.id)),
            _ => RefetchSelectedLots(caller, errorCallback),
            errorCallback);
    }

    /// <summary>Fetches the live properties of one element (not stored).</summary>
    public void GetPropertiesForElement(string elementId, Action<Property[]>? callback, Action<WebError>? errorCallback)
    {
        if (!PlatformTransport.HasInternet())
        {
            errorCallback?.Invoke(new WebError(true) { responseText = PlatformTexts.Localized(ServerManager.InternetMandatoryText) });
            return;
        }

        if (!signIn.isSignedInOnline)
        {
            // the properties are not fetched in this pass: the caller asks again once signed in
            WebResults.Deliver(signIn.AutoLoginAsync(), () => errorCallback?.Invoke(new WebError(false)), null);
            return;
        }

        if (callback is null)
        {
            Log.Error("Callback should not be null");
            errorCallback?.Invoke(new WebError(false));
            return;
        }

        string route = EventManager.V2_ELEMENT_PROPERTIES.Replace("{elementId}", PlatformTransport.Segment(elementId), StringComparison.Ordinal);
        WebResults.Deliver(transport.GetAsync(route), answer => callback(HandleElementPropertiesDatas(answer)), errorCallback);
    }

    /// <summary>The properties of an answer; an empty array for an empty or unreadable one (logged).</summary>
    public Property[] HandleElementPropertiesDatas(string datas)
    {
        if (transport.logWebRequests)
        {
            Log.Info("GetPropertiesForElement Finished! Datas received: " + datas);
        }

        if (string.IsNullOrEmpty(datas))
        {
            return [];
        }

        try
        {
            return Property.InitProperties(datas);
        }
#pragma warning disable CA1031 // an unreadable answer gives no properties
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error("Unreadable element properties: " + e, transport.logContext);
            return [];
        }
    }

    /// <summary>
    /// Fetches the price summary as raw text. Without any device network <paramref name="onError"/> gets none
    /// and nothing is sent.
    /// </summary>
    public void GetPriceSummary(string projectId, Action<string>? onCallback, Action<string?>? onError)
    {
        if (!NetworkReachability.IsReachable)
        {
            onError?.Invoke(null);
            return;
        }

        WebResults.Deliver(
            transport.GetAsync(EventManager.CONSTRUCTION_SITES_V2 + "/" + PlatformTransport.Segment(projectId) + "/priceSummary"),
            answer => onCallback?.Invoke(answer),
            error => onError?.Invoke(error.responseText));
    }

    // ---------------------------------------------------------------- awaitable forms

    /// <summary>The lots of <paramref name="project"/>, fetched and merged: success once merged.</summary>
    public Task<WebResult> GetLocalisationGroupsAsync(Project project) =>
        Outcome((done, failed) => GetLocalisationGroups(project, done, failed));

    /// <summary>A new lot: success once the platform made it and the lots were read again.</summary>
    public Task<WebResult> CreateLocalisationGroupAsync(Project project, string name) =>
        Outcome((done, failed) => CreateLocalisationGroup(project, name, done, failed));

    /// <summary>A renamed lot: success once the platform took it and the lots were read again.</summary>
    public Task<WebResult> EditLocalisationGroupAsync(Project project, LocalisationGroup localisationGroup) =>
        Outcome((done, failed) => EditLocalisationGroup(project, localisationGroup, done, failed));

    /// <summary>A deleted lot: success once the platform deleted it and the lots were read again.</summary>
    public Task<WebResult> DeleteLocalisationGroupAsync(Project project, LocalisationGroup localisationGroup) =>
        Outcome((done, failed) => DeleteLocalisationGroup(project, localisationGroup, done, failed));

    /// <summary>
    /// The live properties of one element. Offline the failure carries the text to show; a user signed in from
    /// the store is signed in online first and the failure says to ask again.
    /// </summary>
    public Task<WebResult<Property[]>> GetPropertiesForElementAsync(string elementId)
    {
        var outcome = new TaskCompletionSource<WebResult<Property[]>>();
        GetPropertiesForElement(elementId, properties => outcome.TrySetResult(WebResult<Property[]>.Ok(properties)), error => outcome.TrySetResult(WebResult<Property[]>.Failed(error)));
        return outcome.Task;
    }

    /// <summary>The price summary as raw text; without any device network the failure is an empty error and nothing is sent.</summary>
    public Task<WebResult<string>> GetPriceSummaryAsync(string projectId)
    {
        if (!NetworkReachability.IsReachable)
        {
            return Task.FromResult(WebResult<string>.Failed(new WebError(false)));
        }

        return transport.GetAsync(EventManager.CONSTRUCTION_SITES_V2 + "/" + PlatformTransport.Segment(projectId) + "/priceSummary");
    }

    private static string LotsRoute(string? projectId) =>
        EventManager.CONSTRUCTION_SITES_V2 + "/" + PlatformTransport.Segment(projectId) + "/" + EventManager.LOCALISATION_GROUPS;

    // Signed in online, or an automatic sign-in that runs <paramref name="again"/> once it has succeeded and
    // the error continuation when it failed.
    private bool SignedInFor(Action again, Action<WebError>? errorCallback)
    {
        if (signIn.isSignedInOnline)
        {
            return true;
        }

        WebResults.Deliver(signIn.AutoLoginAsync(), again, errorCallback);
        return false;
    }

    // After a change the platform accepted: the lots are read again, and the caller runs once they are (the
    // error continuation when they could not be).
    private void RefetchSelectedLots(Action? initialCaller, Action<WebError>? errorCallback)
    {
        if (_projects()?.selectedProject is not { } selected)
        {
            Log.Warning("No construction site selected: the lots are not fetched again");
            initialCaller?.Invoke();
            return;
        }

        GetLocalisationGroups(selected, initialCaller, errorCallback);
    }

    // Inside the caller's transaction: platform lots replace their twins (an older twin is deleted first);
    // stored lots of the construction site the answer no longer lists are deleted.
    private static void MergeLots(string projectId, string datas) =>
        TwinMerge.ReplaceOlderTwinsDeleteAbsent(
            DatabaseHandler.Instance.GetWhere<LocalisationGroup>(g => g.projectId == projectId),
            LocalisationGroup.InitLocalisationGroups(datas),
            lot => lot.save(true));
}
