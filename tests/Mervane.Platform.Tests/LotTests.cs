/*
 * Checks how the client's lots (`LocalisationGroup` records), element properties and price summary
 * follow the platform's answers, or its absence. Each test signs in a `Device`, calls
 * `device.Server`, then compares callbacks, popups and the rows in `DatabaseHandler`. Lot calls
 * that reach the platform are awaited through the `LOCALISATION_GROUPS` event; the other requests
 * are drained with `Settle`, which has to come before their results are read.
 */
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

public sealed class LotTests
{
    /// <summary>
    /// Sorted by name, so the expected lists must be written in sorted order: "Électricité" comes
    /// before "Gros œuvre" whatever the order of insertion.
    /// </summary>
    private static List<string?> StoredLots(string projectId) =>
        DatabaseHandler.Instance.GetWhere<LocalisationGroup>(g => g.projectId == projectId).Select(g => g.name).Order().ToList();

    [Fact]
    public void Lots_are_fetched_created_renamed_and_deleted_in_round_trips()
    {
        using Device device = SignedIn();
        (Project project, _) = Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;

        // a lot the platform does not know goes; another site's lot stays
        new LocalisationGroup(P1, "Oublié", null, null, null).save(false);
        new LocalisationGroup(P2, "Voisin", null, null, null).save(false);
        // Counts the success callbacks of all four round trips: 1 after the fetch, 2 after the
        // creation, and 4 at the end, which covers the rename and the deletion together.
        int called = 0;
        device.RunUntilRaised(() => device.Server.GetLocalisationGroups(project, () => called++, null), EventManager.LOCALISATION_GROUPS);
        Assert.Equal(1, called);
        Assert.Equal(["Gros œuvre"], StoredLots(P1));
        Assert.Equal(["Voisin"], StoredLots(P2));
        Assert.Equal(["Gros œuvre"], DatasHandler.Instance!.localisationGroupsCollection.Select(g => g.name));

        device.RunUntilRaised(() => device.Server.CreateLocalisationGroup(project, "Électricité", () => called++, null), EventManager.LOCALISATION_GROUPS);
        Assert.Equal(2, called);
        Assert.Equal(["Électricité", "Gros œuvre"], StoredLots(P1));

        // The creation callback hands over no lot, so the stored one is looked up by name; the
        // same object then serves the rename and the deletion.
        LocalisationGroup lot = DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.name == "Électricité")!;
        lot.name = "Courants forts";
        device.RunUntilRaised(() => device.Server.EditLocalisationGroup(project, lot, () => called++, null), EventManager.LOCALISATION_GROUPS);
        Assert.Equal(["Courants forts", "Gros œuvre"], StoredLots(P1));

        device.RunUntilRaised(() => device.Server.DeleteLocalisationGroup(project, lot, () => called++, null), EventManager.LOCALISATION_GROUPS);
        Assert.Equal(4, called);
        Assert.Equal(["Gros œuvre"], StoredLots(P1));
        // Only an OK popup still on screen fails here; a popup of another type does not.
        Assert.False(device.Popup.Shown && device.Popup.Type == PopupType.OK);
    }

    /// <summary>
    /// The status is 200 in each row, so the body alone decides: an empty one still calls the
    /// caller back, while cut-off JSON or an object in place of a list does not.
    /// </summary>
    [Theory]
    [InlineData(200, "", true)]
    [InlineData(200, "[{\"id\": \"lot-x\", \"name\": ", false)]
    [InlineData(200, "{\"id\": \"lot-x\"}", false)]
    public void A_lot_answer_that_does_not_read_changes_nothing_and_still_raises_its_event(int status, string body, bool callsCaller)
    {
        using Device device = SignedIn();
        (Project project, _) = Stored(P1, V1);
        // The platform does not know this lot, so a readable list would remove it; its survival
        // shows that an empty body is not taken for an empty list.
        new LocalisationGroup(P1, "Local", null, null, null).save(false);
        device.Fault(new FaultRule { Method = "GET", Path = "v2/constructionsites/" + P1 + "/reportableGroups", Status = status, Body = body });
        bool called = false;

        device.RunUntilRaised(() => device.Server.GetLocalisationGroups(project, () => called = true, null), EventManager.LOCALISATION_GROUPS);

        Assert.Equal(callsCaller, called);
        Assert.Equal(["Local"], StoredLots(P1));
    }

    [Fact]
    public void Offline_lot_changes_send_nothing_and_the_properties_fetch_tolerates_a_missing_continuation()
    {
        using Device device = SignedIn();
        (Project project, _) = Stored(P1, V1);
        device.Reachable = false;
        ServerManager.WebError? failure = null;

        // The popup and the error are checked before any `Settle`, so an offline refusal has to
        // arrive within the call itself.
        device.Server.CreateLocalisationGroup(project, "Hors ligne", null, e => failure = e);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.InternetRequiredText));
        Assert.Equal(0, failure!.Value.responseCode);
        // With no error continuation the refusal must simply not throw; the next call repeats it
        // with one to read the error.
        device.Server.GetPropertiesForElement(ElementsOf(Glb)[0], _ => { }, null);
        device.Server.GetPropertiesForElement(ElementsOf(Glb)[0], _ => { }, e => failure = e);
        Assert.True(failure!.Value.isAlreadyHandled);
        Assert.Equal(ServerManager.InternetMandatoryText, failure.Value.responseText);
        // Starts as a non-null marker, so the null asserted below proves that the error callback
        // ran and passed null.
        string? priceError = "unset";
        device.Server.GetPriceSummary(P1, null, e => priceError = e);
        Assert.Null(priceError);
        device.Settle();
        Assert.DoesNotContain(DatabaseHandler.Instance.GetAll<LocalisationGroup>(), g => g.name == "Hors ligne");
    }

    [Fact]
    public void Element_properties_and_the_price_summary_come_from_the_platform()
    {
        using Device device = SignedIn();
        Property[]? properties = null;
        string? summary = null;

        device.Server.GetPropertiesForElement(ElementsOf(Glb)[0], p => properties = p, null);
        device.Server.GetPriceSummary(P1, s => summary = s, null);
        device.Settle();

        // `Assert.Single` also requires exactly one property for the element.
        Assert.Equal("Béton", Assert.Single(properties!).value);
        Assert.Equal(PriceSummaryJson, summary);
    }
}
