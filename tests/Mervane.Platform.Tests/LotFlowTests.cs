/*
 * Takes lots, stored as LocalisationGroup rows, through creation, renaming, deletion and clean-up,
 * with and without platform faults. Selected signs in, chooses the project and view, and waits for
 * the lots, so each test starts with "Gros œuvre" stored. A fault is registered just before the
 * action it should hit and is used up after its Times; Settle then runs the pending work before
 * popups and rows are compared. A dropped connection leaves the program offline, so tests reset
 * doesNotHaveInternet before asking the platform again.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

/// <summary>The lot picker and the lot flows of the application against the stand-in.</summary>
public sealed class LotFlowTests
{
    /// <summary>
    /// Serves the faults on both reading (GET) and creating (POST); a single lot's route adds "/"
    /// and its id.
    /// </summary>
    private const string LotsRoute = "v2/constructionsites/" + P1 + "/reportableGroups";

    /// <summary>
    /// Sorted by name, so that the order of creation does not matter. Order compares strings by
    /// culture, which puts "Électricité" before "Gros œuvre". A lot stored twice would show as a
    /// repeated name.
    /// </summary>
    private static List<string?> StoredLots() =>
        DatabaseHandler.Instance.GetWhere<LocalisationGroup>(g => g.projectId == P1).Select(g => g.name).Order().ToList();

    private static Device Selected()
    {
        Device device = SignedIn();
        (Project project, View view) = Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;
        ProjectManager.Instance.selectedView = view;
        // The read is started inside RunUntilRaised and waited for, since the tests look lots up
        // by name straight away.
        device.RunUntilRaised(() => device.Server.GetLocalisationGroups(project, null, null), EventManager.LOCALISATION_GROUPS);
        return device;
    }

    /// <summary>
    /// Checks the popup type first, so that an unexpected popup fails here and not inside its input
    /// callback. Settle then runs whatever the answer started.
    /// </summary>
    private static void Answer(Device device, string? text)
    {
        Assert.Equal(PopupType.TEXT_INPUT, device.Popup.Type);
        device.Popup.Input!(text);
        device.Settle();
    }

    [Fact]
    public void A_lot_is_created_renamed_and_deleted_on_the_platform_and_the_records_that_used_it_are_cleaned()
    {
        using Device device = Selected();
        UILocalisationGroupManager picker = UILocalisationGroupManager.Instance!;
        picker.Show(true);
        // "Lot général" is the line for no lot. It has no stored row, so the picker shows one line
        // more than StoredLots returns.
        Assert.Equal(["Lot général", "Gros œuvre"], picker.lines.Select(l => l.GetComponent<LocalisationGroupLine>()!.title!.text));

        picker.AddLocalisationGroup();
        // The input is given directly instead of through Answer, which would settle at once and
        // miss the WAIT popup checked next.
        device.Popup.Input!("Électricité");
        Assert.True(device.Popup.Showing(PopupType.WAIT, UILocalisationGroupManager.CreateWaitText));
        device.Settle();
        Assert.False(device.Popup.Shown);
        Assert.Equal(["Électricité", "Gros œuvre"], StoredLots());
        Assert.Equal(3, picker.lines.Count);

        // the filter ignores case and keeps the no-lot line; stripes follow the place in the whole list
        picker.Filter("ŒUVRE");
        Assert.Equal(["Lot général", "Gros œuvre"], picker.lines.Select(l => l.GetComponent<LocalisationGroupLine>()!.title!.text));
        // In the whole list "Gros œuvre" has place 2, after "Lot général" (0) and "Électricité"
        // (1). Filtered, it stands at index 1 but keeps the even colour; with the filter cleared,
        // index 1 is "Électricité" again, with the other colour.
        Assert.Equal(ProjectManager.Instance!.evenColor, picker.lines[1].GetComponent<LocalisationGroupLine>()!.background!.colors.normalColor);
        picker.Filter(string.Empty);
        Assert.Equal(ProjectManager.Instance.rowColor, picker.lines[1].GetComponent<LocalisationGroupLine>()!.background!.colors.normalColor);

        LocalisationGroup lot = DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.name == "Électricité")!;
        var annotation = new Annotation { viewId = V1, elementId = ElementsOf(Glb)[0], reportableGroupId = lot.id };
        annotation.save(false);
        var compteur = new Compteur(ElementsOf(Glb)[0], V1, string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, "Eau", string.Empty, null, null, null);
        compteur.save(false);

        LocalisationGroupManager lots = LocalisationGroupManager.Instance!;
        lots.EditLocalisationGroup(lot);
        Assert.Equal("Électricité", device.Popup.InputValue);
        Answer(device, "Courants forts");
        Assert.False(device.Popup.Shown);
        Assert.Equal(["Courants forts", "Gros œuvre"], StoredLots());

        // Read again from the store, so the lot carries its new name, which the confirmation popup
        // must quote.
        lots.currentLocalisationGroup = DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.id == lot.id);
        lots.DeleteLocalisationGroup(lots.currentLocalisationGroup!);
        Assert.Equal(PopupType.CHOICE, device.Popup.Type);
        Assert.Contains("\"Courants forts\"", device.Popup.Message, StringComparison.Ordinal);
        device.Popup.Click(PopupChoice.Yes);
        // Checked before Settle: the current lot is dropped on the click itself, without waiting
        // for the platform's answer.
        Assert.Null(lots.currentLocalisationGroup);
        device.Settle();

        Assert.False(device.Popup.Shown);
        Assert.Equal(["Gros œuvre"], StoredLots());
        // No lot is null on the annotation but an empty string on the Compteur, so code that looks
        // for records without a lot meets both forms.
        Assert.Null(DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == annotation.id)!.reportableGroupId);
        Assert.Equal(string.Empty, DatabaseHandler.Instance.GetOne<Compteur>(c => c.id == compteur.id)!.reportableGroupId);
        Assert.Equal(2, picker.lines.Count);
    }

    /// <summary>
    /// The first value is a label for failure messages. A status makes the platform answer with it,
    /// drop closes the connection without an answer, and cut stops the answer after three bytes.
    /// GET rows hit the read that follows the creation, when the lot already exists.
    /// </summary>
    [Theory]
    [InlineData("401 once", "POST", 401, false, false)]
    [InlineData("500", "POST", 500, false, false)]
    [InlineData("no answer", "POST", null, true, false)]
    [InlineData("cut body", "POST", null, false, true)]
    [InlineData("read after it 500", "GET", 500, false, false)]
    [InlineData("read after it unanswered", "GET", null, true, false)]
    public void A_lot_creation_that_meets_a_fault_says_what_is_known_and_a_new_try_makes_the_lot_once(string fault, string method, int? status, bool drop, bool cut)
    {
        using Device device = Selected();
        device.Fault(new FaultRule
        {
            Method = method, Path = LotsRoute, Times = 1, Status = status, Body = status is null ? null : "refusé",
            DropConnection = drop, CutAfterBytes = cut ? 3 : null,
        });

        UILocalisationGroupManager.Instance!.AddLocalisationGroup();
        device.Popup.Input!("Plomberie");
        device.Settle();

        // the platform made the lot when it signed in again, or when only the read after it failed
        bool made = status == 401 || method == "GET";
        if (made)
        {
            // A popup may remain to tell of the failed read, but it must be one the user can
            // close, and it must not claim that the creation failed.
            Assert.False(device.Popup.Shown && device.Popup.Type != PopupType.OK, fault);
            Assert.DoesNotContain((PopupType.OK, UILocalisationGroupManager.CreateFailedText), device.Popup.History);
            Assert.Equal(["Gros œuvre", "Plomberie"], StoredLots());
        }
        else
        {
            // Without a readable status the program cannot know whether the lot was made, so the
            // message differs from the plain refusal given for a 500.
            string told = status is null ? UILocalisationGroupManager.CreateUnansweredText : UILocalisationGroupManager.CreateFailedText;
            Assert.True(device.Popup.Showing(PopupType.OK, told), fault + ": " + device.Popup.Message);
            Assert.Equal(["Gros œuvre"], StoredLots());

            // once the platform answers again, the same creation tried again makes the lot once
            ServerConfig.Instance!.doesNotHaveInternet = false;
            UILocalisationGroupManager.Instance.AddLocalisationGroup();
            device.Popup.Input!("Plomberie");
            device.Settle();
            Assert.False(device.Popup.Shown, fault + ": " + device.Popup.Message);
        }

        // A fresh read from the platform gives the final proof: had the creation been carried out
        // twice, "Plomberie" would be listed twice.
        ServerConfig.Instance!.doesNotHaveInternet = false;
        device.RunUntilRaised(() => device.Server.GetLocalisationGroups(ProjectManager.Instance!.selectedProject!, null, null), EventManager.LOCALISATION_GROUPS);
        Assert.Equal(["Gros œuvre", "Plomberie"], StoredLots());
    }

    [Theory]
    [InlineData(500, false)]
    [InlineData(null, true)]
    public void A_refused_rename_gives_the_lot_its_name_back_and_says_so(int? status, bool drop)
    {
        using Device device = Selected();
        LocalisationGroup lot = DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.name == "Gros œuvre")!;
        device.Fault(new FaultRule { Method = "PUT", Path = LotsRoute + "/" + lot.id, Times = 1, Status = status, Body = status is null ? null : "panne", DropConnection = drop });

        LocalisationGroupManager.Instance!.EditLocalisationGroup(lot);
        Answer(device, "Structure");

        // This is the very object handed to EditLocalisationGroup. The name must be undone in
        // memory as well as in the store, or screens holding the object would show a name the
        // platform refused.
        Assert.Equal("Gros œuvre", lot.name);
        Assert.Equal(PopupType.OK, device.Popup.Type);
        Assert.Equal(["Gros œuvre"], StoredLots());
    }

    [Fact]
    public void A_lot_read_that_fails_before_a_clean_up_says_so_and_runs_nothing_more()
    {
        using Device device = Selected();
        device.Fault(new FaultRule { Method = "GET", Path = LotsRoute, Times = 1, Status = 500, Body = "panne" });
        // No lot has this id, so a clean-up that succeeds would clear it.
        var annotation = new Annotation { viewId = V1, elementId = ElementsOf(Glb)[0], reportableGroupId = "lot-disparu" };
        annotation.save(false);
        bool ran = false;

        LocalisationGroupManager.Instance!.CleanReferences(ProjectManager.Instance!.selectedProject!, ProjectManager.Instance.selectedView!, () => ran = true, false, true);
        device.Settle();

        Assert.False(ran);
        Assert.True(device.Popup.Showing(PopupType.OK, LocalisationGroupManager.SyncFailedText));
        // After a failed read nobody knows which lots still exist, so the reference stays:
        // clearing it then could cut records off from lots that are still there.
        Assert.Equal("lot-disparu", DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == annotation.id)!.reportableGroupId);

        // The fault was used up by the first call, so the same call now reads the lots, clears the
        // reference and runs the next step.
        LocalisationGroupManager.Instance.CleanReferences(ProjectManager.Instance.selectedProject!, ProjectManager.Instance.selectedView!, () => ran = true, false, true);
        device.Settle();
        Assert.True(ran);
        Assert.Null(DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == annotation.id)!.reportableGroupId);
    }

    [Theory]
    [InlineData(500, false, LocalisationGroupManager.SyncFailedText)]
    [InlineData(null, true, ServerManager.InternetRequiredText)] // the first read put the program offline
    public void A_report_whose_lot_read_fails_stops_there_through_its_failure_step_with_one_message_and_no_send(int? status, bool drop, string told)
    {
        using Device device = Selected();
        View view = ProjectManager.Instance!.selectedView!;
        new Annotation { viewId = V1, elementId = ElementsOf(Glb)[0], reportableGroupId = "lot-disparu" }.save(false);
        // Counted before the send and compared afterwards, so reports already on the platform do
        // not matter.
        int reports = JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray().Count;
        // Two uses, because lots are read twice: once by the clean-up called directly and once by
        // the send.
        device.Fault(new FaultRule { Method = "GET", Path = LotsRoute, Times = 2, Status = status, Body = status is null ? null : "panne", DropConnection = drop });

        // the clean-up the annotations are handed runs its failure step, not the next one
        int next = 0, failed = 0;
        AnnotationManager.Instance!.cleanLotReferences!(ProjectManager.Instance.selectedProject, view, () => next++, _ => failed++);
        device.Settle();
        Assert.Equal((0, 1), (next, failed));

        // the send itself ends on the lots' message, nothing left waiting and nothing sent
        AnnotationManager.Instance.SendReport(view, false);
        device.Popup.Input!("Visite");
        device.Settle();
        // A step that fails without closing the WAIT popup would block the user, so this is
        // checked apart from the message.
        Assert.False(device.Popup.Shown && device.Popup.Type == PopupType.WAIT, string.Join(" | ", device.Popup.History.TakeLast(4)));
        Assert.True(device.Popup.Showing(PopupType.OK, told), device.Popup.Message);
        Assert.Equal(reports, JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray().Count);
    }

    [Fact]
    public void The_spinner_stops_when_a_refresh_cannot_reach_the_platform_and_closing_the_picker_selects_the_edited_records_lot()
    {
        using Device device = Selected();
        UILocalisationGroupManager picker = UILocalisationGroupManager.Instance!;
        picker.Show(true);
        device.World.Frame();
        // The argument true includes inactive objects in the search.
        UILocalisationGroupView view = device.World.FindObjectOfType<UILocalisationGroupView>(true)!;

        device.Reachable = false;
        view.Refresh();
        // Checked without a Settle: a refresh that finds the platform unreachable must stop the
        // spinner before it returns.
        Assert.True(view.stopRotate);
        device.Reachable = true;
        ServerConfig.Instance!.doesNotHaveInternet = false;
        device.RunUntilRaised(view.Refresh, EventManager.LOCALISATION_GROUPS);
        Assert.True(view.stopRotate);

        LocalisationGroupManager lots = LocalisationGroupManager.Instance!;
        LocalisationGroup lot = DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.name == "Gros œuvre")!;
        lots.currentLocalisationGroup = lot;
        int called = 0;

        // no record edited: the current lot stays
        picker.ShowWithCallback(() => called++, null);
        view.Close();
        Assert.Equal((1, lot.id), (called, lots.currentLocalisationGroupId));
        Assert.False(picker.localisationGroupView!.activeSelf);

        // a record whose lot is gone: no lot; a record of a stored lot: that lot
        picker.ShowWithCallback(() => called++, new Annotation { reportableGroupId = "lot-disparu" });
        view.Close();
        Assert.Equal((2, null), (called, lots.currentLocalisationGroupId));
        // The previous closing left no current lot, so finding this id proves that it came from
        // the record and was not left over.
        picker.ShowWithCallback(() => called++, new Annotation { reportableGroupId = lot.id });
        view.Close();
        Assert.Equal((3, lot.id), (called, lots.currentLocalisationGroupId));
    }
}
