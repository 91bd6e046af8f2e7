using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;

namespace Mervane.Platform;

// Lots of a construction site (fetched and merged, created, renamed, deleted), the live properties of one
// element and the price summary of a construction site.
public sealed partial class ServerManager
{
    public const string InternetRequiredText = "Une connexion internet est requise pour utiliser cette fonctionnalité";
    public const string InternetMandatoryText = "Une connexion internet est obligatoire pour utiliser cette fonctionnalité";

    /// <summary>Fetches the lots of <paramref name="project"/> and merges them; <paramref name="caller"/> runs after a successful merge.</summary>
    public void GetLocalisationGroups(Project project, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(project);
        if (!HasInternet())
        {
            errorCallback?.Invoke(new WebError(false));
            return;
        }

        if (!isSignedInOnline)
        {
            AutoLogin(() => GetLocalisationGroups(project, caller, errorCallback), errorCallback);
            return;
        }

        string projectId = project.id ?? string.Empty;
        GET(LotsRoute(projectId), (datas, initial) => HandleLocalisationGroupsDatas(projectId, datas, initial, errorCallback), caller, errorCallback);
    }

    /// <summary>
    /// Merges the platform's lots of the construction site in one transaction on this thread, rebuilds the lot
    /// list, then calls <paramref name="initialCaller"/> and raises "reportableGroups". An answer that does not
    /// read is rolled back and logged; the event is still raised and the error continuation runs instead of
    /// the caller.
    /// </summary>
    public void HandleLocalisationGroupsDatas(string projectId, string datas, Action? initialCaller, Action<WebError>? errorCallback = null)
    {
        if (logWebRequests)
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
                Log.Error(e.Message, this);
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
        if (!LotChangePossible(errorCallback) || !SignedInFor(() => CreateLocalisationGroup(project, name, caller, errorCallback), errorCallback))
        {
            return;
        }

        string projectId = project.id ?? string.Empty;
        var fields = new Dictionary<string, string> { ["name"] = name ?? string.Empty, ["projectId"] = projectId };
        POST(LotsRoute(projectId), fields, (_, initial) => RefetchSelectedLots(initial, errorCallback), caller, errorCallback);
    }

    /// <summary>Sends the lot's values (already changed by the caller), then fetches the lots again.</summary>
    public void EditLocalisationGroup(Project project, LocalisationGroup localisationGroup, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(localisationGroup);
        if (!LotChangePossible(errorCallback) || !SignedInFor(() => EditLocalisationGroup(project, localisationGroup, caller, errorCallback), errorCallback))
        {
            return;
        }

        PUT(LotsRoute(project.id) + "/" + Segment(localisationGroup.id), localisationGroup.ToDictionnary(false), (_, initial) => RefetchSelectedLots(initial, errorCallback), caller, errorCallback);
    }

    /// <summary>Deletes the lot on the platform; the local row goes with the fetch that follows.</summary>
    public void DeleteLocalisationGroup(Project project, LocalisationGroup localisationGroup, Action? caller, Action<WebError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(localisationGroup);
        if (!LotChangePossible(errorCallback) || !SignedInFor(() => DeleteLocalisationGroup(project, localisationGroup, caller, errorCallback), errorCallback))
        {
            return;
        }

        DELETE(LotsRoute(project.id) + "/" + Segment(localisationGroup.id), (_, initial) => RefetchSelectedLots(initial, errorCallback), caller, errorCallback);
    }

    /// <summary>Fetches the live properties of one element (not stored).</summary>
    public void GetPropertiesForElement(string elementId, Action<Property[]>? callback, Action<WebError>? errorCallback)
    {
        if (!HasInternet())
        {
            errorCallback?.Invoke(new WebError(true) { responseText = PlatformTexts.Localized(InternetMandatoryText) });
            return;
        }

        if (!isSignedInOnline)
        {
            // the properties are not fetched in this pass: the caller asks again once signed in
            AutoLogin(() => errorCallback?.Invoke(new WebError(false)), null);
            return;
        }

        if (callback is null)
        {
            Log.Error("Callback should not be null");
            errorCallback?.Invoke(new WebError(false));
            return;
        }

        string route = EventManager.V2_ELEMENT_PROPERTIES.Replace("{elementId}", Segment(elementId), StringComparison.Ordinal);
        GET(route, (answer, _) => callback(HandleElementPropertiesDatas(answer)), null, errorCallback);
    }

    /// <summary>The properties of an answer; an empty array for an empty or unreadable one (logged).</summary>
    public Property[] HandleElementPropertiesDatas(string datas)
    {
        if (logWebRequests)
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
            Log.Error(e.Message, this);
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

        GET(
            EventManager.CONSTRUCTION_SITES_V2 + "/" + Segment(projectId) + "/priceSummary",
            (answer, _) => onCallback?.Invoke(answer),
            null,
            error => onError?.Invoke(error.responseText));
    }

    private static string LotsRoute(string? projectId) =>
        EventManager.CONSTRUCTION_SITES_V2 + "/" + Segment(projectId) + "/" + EventManager.LOCALISATION_GROUPS;

    // Offline, a lot change shows the popup and reaches the error continuation with an empty error.
    private static bool LotChangePossible(Action<WebError>? errorCallback)
    {
        if (HasInternet())
        {
            return true;
        }

        Popups.Show(PlatformTexts.Localized(InternetRequiredText), PopupType.OK);
        errorCallback?.Invoke(new WebError(false));
        return false;
    }

    // Signed in online, or an automatic sign-in that runs <paramref name="again"/> once it has succeeded and
    // the error continuation when it failed.
    private bool SignedInFor(Action again, Action<WebError>? errorCallback)
    {
        if (isSignedInOnline)
        {
            return true;
        }

        AutoLogin(again, errorCallback);
        return false;
    }

    // After a change the platform accepted: the lots are read again, and the caller runs once they are (the
    // error continuation when they could not be).
    private void RefetchSelectedLots(Action? initialCaller, Action<WebError>? errorCallback)
    {
        if (ProjectManager.Instance?.selectedProject is not { } selected)
        {
            Log.Warning("No construction site selected: the lots are not fetched again");
            initialCaller?.Invoke();
            return;
        }

        GetLocalisationGroups(selected, initialCaller, errorCallback);
    }

    // Inside the caller's transaction: platform lots replace their twins (an older twin is deleted first);
    // stored lots of the construction site the answer no longer lists are deleted.
    private static void MergeLots(string projectId, string datas)
    {
        List<LocalisationGroup> stored = DatabaseHandler.Instance.GetWhere<LocalisationGroup>(g => g.projectId == projectId);
        foreach (LocalisationGroup lot in LocalisationGroup.InitLocalisationGroups(datas))
        {
            LocalisationGroup? twin = stored.Find(g => g.id == lot.id);
            if (twin is not null)
            {
                stored.Remove(twin);
                if (TimeStampUtils.DateToTimeStamp(twin.updatedAt) < TimeStampUtils.DateToTimeStamp(lot.updatedAt))
                {
                    twin.delete();
                }
            }

            lot.save(true);
        }

        foreach (LocalisationGroup gone in stored)
        {
            gone.delete();
        }
    }
}
