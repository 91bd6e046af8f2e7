
using Mervane.Store;

namespace Mervane.Platform;

// Lots of a construction site (fetched and merged, created, renamed, deleted), the live properties of one
// element and the price summary of a construction site (the work is the lots client's).
public sealed partial class ServerManager
{
    public const string InternetRequiredText = "Une connexion internet est requise pour utiliser cette fonctionnalité";
    public const string InternetMandatoryText = "Une connexion internet est obligatoire pour utiliser cette fonctionnalité";

    /// <summary>Fetches the lots of <paramref name="project"/> and merges them; <paramref name="caller"/> runs after a successful merge.</summary>
    public void GetLocalisationGroups(Project project, Action? caller, Action<WebError>? errorCallback) =>
        lots.GetLocalisationGroups(project, caller, errorCallback);

    /// <summary>
    /// Merges the platform's lots of the construction site, rebuilds the lot list, then calls
    /// <paramref name="initialCaller"/> and raises "reportableGroups" (see <see cref="LotsClient.HandleLocalisationGroupsDatas"/>).
    /// </summary>
    public void HandleLocalisationGroupsDatas(string projectId, string datas, Action? initialCaller, Action<WebError>? errorCallback = null) =>
        lots.HandleLocalisationGroupsDatas(projectId, datas, initialCaller, errorCallback);

    /// <summary>Creates a lot named <paramref name="name"/>, then fetches the lots of the selected construction site.</summary>
    public void CreateLocalisationGroup(Project project, string name, Action? caller, Action<WebError>? errorCallback) =>
        lots.CreateLocalisationGroup(project, name, caller, errorCallback);

    /// <summary>Sends the lot's values (already changed by the caller), then fetches the lots again.</summary>
    public void EditLocalisationGroup(Project project, LocalisationGroup localisationGroup, Action? caller, Action<WebError>? errorCallback) =>
        lots.EditLocalisationGroup(project, localisationGroup, caller, errorCallback);

    /// <summary>Deletes the lot on the platform; the local row goes with the fetch that follows.</summary>
    public void DeleteLocalisationGroup(Project project, LocalisationGroup localisationGroup, Action? caller, Action<WebError>? errorCallback) =>
        lots.DeleteLocalisationGroup(project, localisationGroup, caller, errorCallback);

    /// <summary>Fetches the live properties of one element (not stored).</summary>
    public void GetPropertiesForElement(string elementId, Action<Property[]>? callback, Action<WebError>? errorCallback) =>
        lots.GetPropertiesForElement(elementId, callback, errorCallback);


    /// <summary>The properties of an answer; an empty array for an empty or unreadable one (logged).</summary>
    public Property[] HandleElementPropertiesDatas(string datas) => lots.HandleElementPropertiesDatas(datas);

    /// <summary>
    /// Fetches the price summary as raw text. Without any device network <paramref name="onError"/> gets none
    /// and nothing is sent.
    /// </summary>
    public void GetPriceSummary(string projectId, Action<string>? onCallback, Action<string?>? onError) =>
        lots.GetPriceSummary(projectId, onCallback, onError);

}
