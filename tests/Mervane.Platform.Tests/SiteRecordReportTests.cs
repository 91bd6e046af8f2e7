using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

/// <summary>Reservation, readings and test-site reports sent through their managers and the records recap, against the stand-in and its faults.</summary>
public sealed class SiteRecordReportTests
{
    /// <summary>
    /// Id of the element that Ready saves and that the records are attached to. It is not one of
    /// the ids made by SiteDataset.ElementsOf.
    /// </summary>
    private const string Wall = "element-wall";
    /// <summary>
    /// Common start of the report and picture routes, here projects/site-one/views/view-one/, to
    /// which Fault appends the last part.
    /// </summary>
    private const string Route = "projects/" + P1 + "/views/" + V1 + "/";

    // a 1 x 1 PNG
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x08, 0x02, 0x00, 0x00, 0x00, 0x90, 0x77, 0x53, 0xDE, 0x00, 0x00, 0x00, 0x0C, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0xF8, 0xCF, 0xC0, 0x00, 0x00, 0x03, 0x01, 0x01, 0x00, 0xC9, 0xFE, 0x92, 0xEF, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>
    /// Each name is interpreted in Fault, in Succeeded and in the tests' switches for the expected
    /// text. A name added only here would plant no rule, because Fault maps unknown names to null.
    /// </summary>
    public static TheoryData<string> Faults => new() { "none", "401 once", "500", "no answer", "cut body" };

    /// <summary>
    /// Returns a device signed in without the extra sync, one stored element, and the first site as
    /// selected project with its view loaded. The caller owns the device and disposes it.
    /// </summary>
    private static (Device Device, View View) Ready()
    {
        Device device = SignedIn(sync: false);
        new Element { id = Wall, name = "Mur" }.save(false);
        (Project project, View view) = Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;
        return (device, view);
    }

    private static JsonArray Reports(Device device) => JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray();

    /// <summary>
    /// Each rule matches POST on one path and applies once, so the next request to that path goes
    /// through. That is what lets a test send again straight after the failure without removing the
    /// rule.
    /// </summary>
    private static void Fault(Device device, string fault, string path)
    {
        FaultRule? rule = fault switch
        {
            "401 once" => new FaultRule { Method = "POST", Path = Route + path, Status = 401, Body = "Jeton expiré", Times = 1 },
            "500" => new FaultRule { Method = "POST", Path = Route + path, Status = 500, Body = "panne", Times = 1 },
            "no answer" => new FaultRule { Method = "POST", Path = Route + path, DropConnection = true, Times = 1 },
            "cut body" => new FaultRule { Method = "POST", Path = Route + path, CutAfterBytes = 3, Times = 1 },
            _ => null,
        };
        if (rule is not null)
        {
            device.Fault(rule);
        }
    }

    // Names the report, lets the send run to its end, and answers the last popup shown.
    private static (PopupType Type, string Message) Name(Device device, string name)
    {
        // The name can only be given while the text input is up. On failure the message lists the
        // last four popups, which shows what appeared instead.
        Assert.True(device.Popup.Type == PopupType.TEXT_INPUT, string.Join(" | ", device.Popup.History.TakeLast(4)));
        device.Popup.Input!(name);
        // The send is over when the popup has changed from WAIT to another type or is no longer
        // shown. Settling afterwards lets remaining work finish before the check that no WAIT
        // popup is left.
        device.RunUntil(() => device.Popup.Type != PopupType.WAIT || !device.Popup.Shown, "the end of the send");
        device.Settle();
        Assert.False(device.Popup.Shown && device.Popup.Type == PopupType.WAIT, "a WAIT popup stayed up");
        return device.Popup.History[^1];
    }

    /// <summary>
    /// A single 401 counts as success: the send has to get past it by itself and end with the same
    /// popup as a send without fault.
    /// </summary>
    private static bool Succeeded(string fault) => fault is "none" or "401 once";

    /// <summary>
    /// Covers a send in two steps, the picture and then the report that names it. With "500", for
    /// example, the picture is refused, the popup shows ReservationsFailedText, the local picture
    /// stays readable, and the second send leaves one report with one record.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_reservation_report_goes_with_its_picture_once_whatever_the_fault_and_nothing_local_is_lost(string fault)
    {
        (Device device, View view) = Ready();
        using Device _ = device;
        // The argument true is the value checked below as beforePouringStatus. The second
        // reservation has null in that place and must stay out of the report, which the single
        // record proves.
        var reservation = new Reservation(Wall, V1, null, Vector3.One, Vector3.Zero, string.Empty, string.Empty, true, null, null, null, null);
        reservation.UpdatePicture(Png, true);
        reservation.save(false);
        new Reservation("element-slab", V1, null, Vector3.One, Vector3.Zero, string.Empty, string.Empty, null, null, null, null, null).save(false);
        // Taken before the send, while it is still the local name, for use in the failure message
        // further down.
        string localName = reservation.pictureFileName!;
        // The cut answer is planted on the report, so the picture has already gone through by
        // then; the other faults hit the picture. This is why the expected texts differ between
        // ReportAnswerLostText and ReportPictureAnswerLostText.
        Fault(device, fault, fault == "cut body" ? "reservations/reports" : "reservations/pictures");

        ReservationManager.Instance!.SendReport(view, false);
        (PopupType type, string message) = Name(device, "Coulage R+1");

        if (Succeeded(fault))
        {
            Assert.Equal((PopupType.OK, ReservationManager.SentText), (type, message));
        }
        else
        {
            // a platform failure on the picture is a failure to retry; an answer that did not come says so
            string expected = fault switch
            {
                "500" => ServerManager.ReservationsFailedText,
                "no answer" => ServerManager.ReportPictureAnswerLostText,
                "cut body" => ServerManager.ReportAnswerLostText,
                _ => ReservationManager.ErrorText,
            };
            Assert.Equal((PopupType.OK, expected), (type, message));
            // One failed request must not be taken for a lost connection.
            Assert.True(ServerManager.HasInternet(), "the program went offline while the platform answers");
        }

        // Read again from the store, because the object in memory would not show whether the saved
        // record still leads to its picture.
        Reservation stored = DatabaseHandler.Instance.GetOne<Reservation>(r => r.id == reservation.id)!;
        Assert.True(stored.GetPictureDatas().Length > 0, "the picture is still readable on the device");
        if (!Succeeded(fault))
        {
            // sent again at once: one report, whole
            ReservationManager.Instance.SendReport(view, false);
            Assert.Equal((PopupType.OK, ReservationManager.SentText), Name(device, "Coulage R+1"));
        }

        // Holds for the failing faults too, where two sends were made: the platform must end up
        // with one report.
        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        Assert.Equal("reservations", (string)report["kind"]!);
        JsonObject sent = Assert.Single(report["records"]!.AsArray())!.AsObject();
        Assert.True((bool)sent["beforePouringStatus"]!);
        string platformName = (string)sent["pictureFileName"]!;
        Assert.False(PictureFiles.IsLocal(platformName), "the report names the picture the platform stored, not " + localName);
        Assert.Contains(JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/pictures"))!.AsArray(), p => (string)p!["kind"]! == "reservations/pictures");
    }

    /// <summary>
    /// Sends two kinds of report one after the other under the same fault and expects the same
    /// outcome for both, then checks the JSON received and the records kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_reading_and_a_test_site_with_two_results_are_sent_with_their_json_and_a_fault_ends_in_its_popup(string fault)
    {
        (Device device, View view) = Ready();
        using Device _ = device;
        var compteur = new Compteur(Wall, V1, string.Empty, Vector3.One, Vector3.Zero, string.Empty, "Eau froide", "Index 1204", null, null, null);
        compteur.save(false);
        var site = new TestSite(Wall, V1, string.Empty, Vector3.One, Vector3.Zero, string.Empty, null, null, null, null);
        // In a date format the slash stands for the culture's separator, so the invariant culture
        // is needed to get a real slash on any machine.
        string today = DateTime.Now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        // The site is constructed first because each result takes its id, which is the link
        // checked again at the end.
        site.results = [new TestResult(site.id, today, "25 MPa", null, null, null), new TestResult(site.id, today, "27 MPa", null, null, null)];
        site.save(false);
        // Both rules can be planted together: each matches its own path, so the readings send does
        // not use up the one meant for the test sites.
        Fault(device, fault, "readings/reports");
        Fault(device, fault, "testSites/reports");

        // A 500 is an answer and gives the error text. "no answer" and "cut body" both leave the
        // device without a readable answer and share the other text.
        string outcome = fault switch
        {
            "none" or "401 once" => NameOnlyReports.SentText,
            "500" => NameOnlyReports.ErrorText,
            _ => ServerManager.ReportAnswerLostText,
        };
        CompteurManager.Instance!.SendReport(view);
        Assert.Equal((PopupType.OK, outcome), Name(device, "Relevés"));
        // One closing popup for one send; a fault reported twice would make the count 2.
        Assert.Equal(1, device.Popup.History.Count(h => h.Type == PopupType.OK));
        TestSiteManager.Instance!.SendReport(view);
        Assert.Equal((PopupType.OK, outcome), Name(device, "Essais"));
        Assert.True(ServerManager.HasInternet(), "the program went offline while the platform answers");
        // The rules are used up by now, so both kinds must go through on this second attempt.
        if (!Succeeded(fault))
        {
            CompteurManager.Instance.SendReport(view);
            Assert.Equal((PopupType.OK, NameOnlyReports.SentText), Name(device, "Relevés"));
            TestSiteManager.Instance.SendReport(view);
            Assert.Equal((PopupType.OK, NameOnlyReports.SentText), Name(device, "Essais"));
        }

        JsonArray reports = Reports(device);
        int readingsReports = reports.Count(r => (string)r!["kind"]! == "readings");
        Assert.Equal(fault == "cut body" ? (1, 1) : (1, 1), (readingsReports, reports.Count(r => (string)r!["kind"]! == "testSites")));
        JsonObject reading = Assert.Single(reports.Single(r => (string)r!["kind"]! == "readings")!["records"]!.AsArray())!.AsObject();
        // A reading is sent with its own id and with an empty string as group, unlike the test
        // site below, whose id is sent empty.
        Assert.Equal(("Eau froide", "Index 1204", compteur.id, string.Empty), ((string)reading["meterType"]!, (string)reading["comment"]!, (string)reading["id"]!, (string)reading["reportableGroupId"]!));
        JsonObject sentSite = Assert.Single(reports.Single(r => (string)r!["kind"]! == "testSites")!["records"]!.AsArray())!.AsObject();
        Assert.Equal(string.Empty, (string)sentSite["id"]!);
        Assert.Equal(["25 MPa", "27 MPa"], sentSite["results"]!.AsArray().Select(r => (string)r!["testValue"]!));
        // The ids are blanked in what is sent, for the results as well as for their site.
        Assert.All(sentSite["results"]!.AsArray(), r => Assert.Equal((string.Empty, string.Empty), ((string)r!["id"]!, (string)r["testSiteId"]!)));

        // the stored records keep their ids and results
        TestSite storedSite = DatabaseHandler.Instance.GetOne<TestSite>(t => t.id == site.id)!;
        // The results are loaded separately from the site, so they must be fetched before they are
        // counted. Two results still carrying the site's id show that the blanking above did not
        // reach the store.
        storedSite.fetchSubDatas(false, false, null);
        Assert.Equal(2, storedSite.results.Length);
        Assert.All(storedSite.results, r => Assert.Equal(site.id, r.testSiteId));
        Assert.NotNull(DatabaseHandler.Instance.GetOne<Compteur>(c => c.id == compteur.id));
    }

    /// <summary>
    /// Saves one record of each of five kinds, then sends them one by one from the recap. For each
    /// kind the steps are the warning, the click on Yes, the name and the closing popup.
    /// </summary>
    [Fact]
    public void The_recap_opened_from_the_views_list_sends_each_kind_without_pictures_after_its_warning()
    {
        (Device device, View view) = Ready();
        using Device _ = device;
        string today = DateTime.Now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);
        new Annotation(Wall, V1, null, Vector3.One, Vector3.Zero, Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, string.Empty, today, "Fissure", string.Empty, "Maçonnerie", false, null, null, null).save(false);
        new Avancement(Wall, V1, null, Vector3.Zero, Vector3.Zero, true, string.Empty, null, null, null, null).save(false);
        new Reservation(Wall, V1, null, Vector3.One, Vector3.Zero, string.Empty, string.Empty, false, true, null, null, null).save(false);
        new Compteur(Wall, V1, string.Empty, Vector3.One, Vector3.Zero, string.Empty, "Gaz", string.Empty, null, null, null).save(false);
        var site = new TestSite(Wall, V1, string.Empty, Vector3.One, Vector3.Zero, string.Empty, null, null, null, null);
        site.results = [new TestResult(site.id, today, "ok", null, null, null)];
        site.save(false);
        bool closed = false;

        UIReportsRecap recap = UIReportsRecap.Instance!;
        // The callback only sets a flag, which is checked after Close at the very end.
        recap.ShowWithSubproject(view, () => closed = true);
        device.Settle();
        foreach (SelectionManager.SelectionModes mode in UIReportsRecap.Kinds)
        {
            recap.SetSelectionMode(mode);
            device.Settle();
            // One record per kind was saved, so a second item would mean that the recap mixes
            // kinds.
            Assert.Single(recap.items);
            recap.SendReport();
            Assert.Equal((PopupType.CHOICE, UIReportsRecap.FromViewsListText), device.Popup.History[^1]);
            // The warning has to be accepted before Name is called, because Name fails unless the
            // text input is the current popup.
            device.Popup.Click(PopupChoice.Yes);
            (PopupType type, string message) = Name(device, "Rapport " + mode);
            Assert.Equal(PopupType.OK, type);
            Assert.Contains("Votre rapport est disponible", message, StringComparison.Ordinal);
        }

        JsonArray reports = Reports(device);
        // Compares order as well as content: the reports must arrive in the order in which the
        // loop goes through UIReportsRecap.Kinds, so reordering the kinds changes this list.
        Assert.Equal(["annotations", "avancements", "reservations", "readings", "testSites"], reports.Select(r => (string)r!["kind"]!));
        Assert.All(reports, r => Assert.True(string.IsNullOrEmpty((string?)r!["pictureFileName"]), "no top view from the views list"));
        // Checked while the recap is still open: going through its kinds must leave the selection
        // manager in Selection mode.
        Assert.Equal(SelectionManager.SelectionModes.Selection, SelectionManager.Instance!.currentSelectionMode);
        recap.Close();
        Assert.True(closed);
    }
}
