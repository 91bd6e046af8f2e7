/*
 * Follows reports whose send is stopped, cut or refused, and checks that the platform ends up with
 * each report once and that the device keeps its records. Some tests call the server's send
 * methods directly, to watch the callbacks or stop the run; others go through the managers and the
 * name popup, as a user does. NextStart plays the following run of the program. Between runs the
 * state lives in the unfinished-reports file, which two tests rewrite to stand for what a stopped
 * or older run left. Fault rules also serve as counters through their Hits.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using Newtonsoft.Json.Linq;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

/// <summary>
/// How a report send ends when it cannot end as asked: the program stopped in the middle of it (sent again at the
/// next start, once), a report larger than the platform takes, a platform failure on one record's picture, a
/// report name the platform's form does not take.
/// </summary>
public sealed class ReportOutcomeTests
{
    private const string Wall = "element-wall";
    private const string ViewRoute = "projects/" + P1 + "/views/" + V1 + "/";

    private static string Picture(Device device, string folder, string name) => ReportUploadTests.Picture(device, folder, name);

    private static JsonArray Reports(Device device) => ReportUploadTests.Reports(device);

    private static JsonArray Pictures(Device device) => JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/pictures"))!.AsArray();

    private static Device Ready()
    {
        Device device = SignedIn(sync: false);
        // The records made by the tests point at this element by its id, so it is stored before
        // them.
        new Element { id = Wall, name = "Mur" }.save(false);
        return device;
    }

    private static View StoredView()
    {
        (Project project, View view) = Stored(P1, V1);
        // The managers' SendReport is given just the view, so the project it belongs to is
        // selected as well.
        ProjectManager.Instance!.selectedProject = project;
        return view;
    }

    // Starts the kind's send of the stored record, as its manager does.
    private static void StartSend(Device device, string kind, DatabaseObject record, string? topView)
    {
        // The record must be of the type its kind sends, or the cast throws. The callbacks are
        // null because the run is stopped before the send ends.
        switch (kind)
        {
            case "annotations":
                device.Server.SendAnnotations(P1, V1, "Visite", topView, null, [(Annotation)record], null, null);
                break;
            default:
                device.Server.SendCompteurs(P1, V1, "Visite", topView, [(Compteur)record], null, null);
                break;
        }
    }

    private static DatabaseObject Record(Device device, string kind)
    {
        // The annotation has a picture file and the reading has none, so the two kinds cover a
        // send with picture uploads before the report and one without.
        DatabaseObject record = kind == "annotations"
            ? new Annotation(Wall, V1, null, Vector3.One, Vector3.Zero, "", "2024-06-10T00:00:00.000Z", "Fissure", Picture(device, "pictures", "locale_1.png"), "Maçonnerie", false, null, null, null)
            : new Compteur(Wall, V1, string.Empty, Vector3.One, Vector3.Zero, string.Empty, "Eau", "Index 12", null, null, null);
        record.save(false);
        return record;
    }

    // The next run of the program, signed in again by itself; answers the popup that ends the report sent again.
    private static (PopupType Type, string Message) NextStart(Device device)
    {
        device.Quit();
        // The fault that held the first run has to go before the new run starts; otherwise the
        // report sent again would wait 600 seconds too.
        device.Platform!.Faults.Clear();
        device.Run();
        // Looks in the popup history for the word found in the text about interrupted reports, so
        // another popup shown during start-up is not taken for it.
        device.RunUntil(() => device.Popup.History.Any(h => h.Type == PopupType.OK && h.Message.Contains("interrompu", StringComparison.Ordinal)), "the report sent again");
        device.Settle();
        return device.Popup.History.Last(h => h.Message.Contains("interrompu", StringComparison.Ordinal));
    }

    private static string Sent(string name) => ServerManager.InterruptedSentText.Replace("{name}", name, StringComparison.Ordinal);

    [Theory]
    [InlineData("annotations")]
    [InlineData("readings")]
    public void A_report_whose_run_stopped_during_its_last_request_is_sent_at_the_next_start_under_its_id(string kind)
    {
        using Device device = Ready();
        DatabaseObject record = Record(device, kind);
        // For annotations the top view is a real file in the report picture folder; for readings
        // just a file name is given.
        string? top = kind == "annotations" ? Picture(device, AnnotationReport.staticPictureFolder, "locale_t.png") : "locale_compteurs.png";

        // the report itself is held by the platform until the program stops
        FaultRule held = device.Fault(new FaultRule { Method = "POST", Path = ViewRoute + kind + "/reports", DelayMs = 600_000 });
        StartSend(device, kind, record, top);
        // One hit means that the report request has reached the platform. Stopping earlier would
        // test a run interrupted during its pictures instead.
        device.RunUntil(() => held.Hits == 1, "the report on its way");

        Assert.Equal((PopupType.OK, Sent("Visite")), NextStart(device));
        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        Assert.Equal([record.id], report["records"]!.AsArray().Select(r => (string)r!["id"]!));
        if (kind == "annotations")
        {
            // its pictures went once, in the first run; the report names the top view the platform keeps
            Assert.Equal(["annotations/pictures", "annotations/reports/pictures"], Pictures(device).Select(p => (string)p!["kind"]!));
            Assert.Equal((string)Pictures(device)[1]!["storedName"]!, (string)report["pictureFileName"]!);
        }

        // sent once: a sync and the start after do not send it again
        device.RunUntilRaised(() => device.Server.GetProjectsDatas(null), EventManager.CONSTRUCTION_SITE);
        device.Restart();
        device.RunUntil(() => device.Server.isSignedInOnline, "the sign-in");
        device.Settle();
        Assert.Single(Reports(device));
    }

    [Fact]
    public void A_report_the_platform_stored_before_the_run_stopped_is_not_stored_twice_when_sent_again()
    {
        using Device device = Ready();
        var annotation = (Annotation)Record(device, "annotations");

        // stored, then the answer is lost; the file left is the one a run stopped at that moment leaves
        device.Fault(new FaultRule { Method = "POST", Path = ViewRoute + "annotations/reports", CutAfterBytes = 3, Times = 1 });
        ServerManager.WebError? failure = null;
        device.Server.SendAnnotations(P1, V1, "Visite", null, null, [annotation], null, e => failure = e);
        device.RunUntil(() => failure is not null, "the end of the send");
        // The client reports the answer as lost while the platform already holds the report, which
        // is the state in which a careless second send would store it twice.
        Assert.True(failure!.Value.answerLost);
        Assert.Single(Reports(device));
        string file = Path.Combine(device.DataPath, ServerManager.UnfinishedReportsFileName);
        JObject unfinished = JObject.Parse(File.ReadAllText(file));
        // A send that ended, even badly, leaves sending at false. Setting it to true gives the
        // file a run stopped in the middle would leave, and the next start then sends the report
        // by itself.
        Assert.False((bool)unfinished["annotations"]!["sending"]!);
        unfinished["annotations"]!["sending"] = true;
        File.WriteAllText(file, unfinished.ToString());

        Assert.Equal((PopupType.OK, Sent("Visite")), NextStart(device));
        // Still one, although the report went out twice: it was sent again under the id kept in
        // the file, and the platform knows it by that id.
        Assert.Single(Reports(device));
        // Once sent, the entry must leave the file, or the following start would send it again.
        Assert.False(File.ReadAllText(file).Contains("annotations", StringComparison.Ordinal), "the report is still kept as unfinished");
    }

    [Fact]
    public void An_unfinished_report_in_the_form_older_runs_wrote_is_read_and_its_id_kept_for_the_users_send()
    {
        using Device device = Ready();
        var annotation = (Annotation)Record(device, "annotations");
        device.Fault(new FaultRule { Method = "POST", Path = ViewRoute + "annotations/reports", CutAfterBytes = 3, Times = 1 });
        bool? sent = null;
        device.Server.SendAnnotations(P1, V1, "Visite", null, null, [annotation], () => sent = true, _ => sent = false);
        device.RunUntil(() => sent is not null, "the end of the send");
        Assert.False(sent);
        Assert.Single(Reports(device));

        // only the members older runs wrote: the report's key, its id and its pictures
        string file = Path.Combine(device.DataPath, ServerManager.UnfinishedReportsFileName);
        JObject entry = (JObject)JObject.Parse(File.ReadAllText(file))["annotations"]!;
        // Writes the entry without its sending member, along with everything else newer than key,
        // id and uploadedPictures. It must still be readable, and must not be taken for a send
        // that was under way.
        File.WriteAllText(file, new JObject { ["annotations"] = new JObject { ["key"] = entry["key"], ["id"] = entry["id"], ["uploadedPictures"] = entry["uploadedPictures"] } }.ToString());
        // Has no status and no cut, so requests pass with a delay of 1 ms; the rule is there for
        // its count of the requests under projects/.
        FaultRule counter = device.Fault(new FaultRule { Path = "projects/*", DelayMs = 1 });

        device.Restart();
        // Waits for the sign-in and for the event to have been raised more than once, because a
        // count of 0 means something only after the moment when the start would have sent the
        // report.
        device.RunUntil(() => device.Server.isSignedInOnline && device.Raised(EventManager.CONSTRUCTION_SITE) > 1, "the sign-in and the fetch after it");
        device.Settle();
        Assert.Equal(0, counter.Hits);

        // the user's send of the same report goes under the id kept: the platform holds it once
        bool? again = null;
        // The same name, view and record as before, so the send matches the kept key and takes its
        // id; the platform's single report shows that no new id was made.
        device.Server.SendAnnotations(P1, V1, "Visite", null, null, [annotation], () => again = true, _ => again = false);
        device.RunUntil(() => again is not null, "the send");
        Assert.True(again);
        Assert.Single(Reports(device));
    }

    [Theory]
    [InlineData("on the device")]
    [InlineData("413")]
    public void A_report_larger_than_the_platform_takes_is_told_too_large_and_nothing_is_lost(string where)
    {
        using Device device = Ready();
        View view = StoredView();
        // 21 * 1024 * 1024 is 22,020,096 characters, more than the 20 Mo named in the message, so
        // the device refuses it alone. The 413 case uses a small comment and lets the platform
        // refuse.
        string comment = where == "on the device" ? new string('x', 21 * 1024 * 1024) : "Index 12";
        var compteur = new Compteur(Wall, V1, string.Empty, Vector3.One, Vector3.Zero, string.Empty, "Eau", comment, null, null, null);
        compteur.save(false);
        // In the device case the rule just counts, and its 0 hits prove that the refusal came
        // before any request to this route. The 413 case expects 1 hit, so the refused report is
        // not tried again.
        FaultRule route = device.Fault(where == "413"
            ? new FaultRule { Method = "POST", Path = ViewRoute + "readings/reports", Status = 413, Body = "Envoi trop volumineux : au plus 20 Mo.", Times = 1 }
            : new FaultRule { Method = "POST", Path = ViewRoute + "readings/reports", DelayMs = 1 });

        CompteurManager.Instance!.SendReport(view);
        device.Popup.Input!("Relevés");
        device.RunUntil(() => device.Popup.Type == PopupType.OK, "the end of the send");
        device.Settle();

        Assert.Equal(ServerManager.ReportTooLargeText.Replace("{size}", "20 Mo", StringComparison.Ordinal), device.Popup.Message);
        Assert.Equal(1, device.Popup.History.Count(h => h.Type == PopupType.OK));
        Assert.Equal(where == "413" ? 1 : 0, route.Hits);
        Assert.True(ServerManager.HasInternet(), "a report too large took the program offline");
        Assert.Empty(Reports(device));
        // The record must be whole after the refusal: 22,020,096 characters in one case, 8 for
        // Index 12 in the other.
        Assert.Equal(comment.Length, DatabaseHandler.Instance.GetOne<Compteur>(c => c.id == compteur.id)!.comment!.Length);
    }

    [Theory]
    [InlineData("annotations")]
    [InlineData("reservations")]
    public void A_platform_failure_on_one_records_picture_fails_the_send_and_the_next_send_takes_every_record(string kind)
    {
        using Device device = Ready();
        View view = StoredView();
        new Element { id = "element-slab", name = "Dalle" }.save(false);
        Localisation3dWithPicture[] records = [Make(kind, Wall), Make(kind, "element-slab")];
        // Fails one picture upload, once. Both records have a picture, so one of them is refused
        // while the other could pass; the send must fail as a whole and not go out with one
        // record.
        device.Fault(new FaultRule { Method = "POST", Path = ViewRoute + kind + "/pictures", Status = 500, Body = "panne", Times = 1 });

        Assert.Equal(kind == "annotations" ? ServerManager.AnnotationsFailedText : ServerManager.ReservationsFailedText, SendThroughManager(device, kind, view));
        Assert.Empty(Reports(device));
        // The record whose picture failed is not noted as left out, so the next send takes it
        // again.
        Assert.Empty(device.Server.LeftOut(kind));

        Assert.Equal(kind == "annotations" ? AnnotationManager.ReportSentText : ReservationManager.SentText, SendThroughManager(device, kind, view));
        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        // Both lists are sorted before they are compared, since the order of the records in the
        // report does not matter.
        Assert.Equal(records.Select(r => r.id).Order(), report["records"]!.AsArray().Select(r => (string)r!["id"]!).Order());

        Localisation3dWithPicture Make(string recordKind, string element)
        {
            Localisation3dWithPicture record = recordKind == "annotations"
                ? new Annotation(element, V1, null, Vector3.One, Vector3.Zero, "", "2024-06-10T00:00:00.000Z", "Fissure", null, "Maçonnerie", false, null, null, null)
                : new Reservation(element, V1, null, Vector3.One, Vector3.Zero, string.Empty, string.Empty, true, null, null, null, null);
            // The picture is set before the save, so the stored record has it. The file is named
            // after the element, which gives the two records separate pictures.
            record.UpdatePicture(File.ReadAllBytes(Path.Combine(device.DataPath, "pictures", Picture(device, "pictures", "locale_model_" + element + ".png"))), true);
            record.save(false);
            return record;
        }
    }

    /// <summary>
    /// Sends through the kind's manager, names the report Visite and returns the text of the OK
    /// popup that ends it. A kind other than annotations goes to the reservations, so a further
    /// kind needs its own branch.
    /// </summary>
    private static string SendThroughManager(Device device, string kind, View view)
    {
        if (kind == "annotations")
        {
            AnnotationManager.Instance!.SendReport(view, false);
        }
        else
        {
            ReservationManager.Instance!.SendReport(view, false);
        }

        device.Popup.Input!("Visite");
        device.RunUntil(() => device.Popup.Type == PopupType.OK && device.Popup.Shown, "the end of the send");
        device.Settle();
        return device.Popup.Message;
    }

    /// <summary>
    /// Each row puts a different control character in the name of another kind: a null, a tab, a
    /// line feed and an escape, two of them at the end and two inside.
    /// </summary>
    [Theory]
    [InlineData("annotations", "Visite\u0000")]
    [InlineData("avancements", "Semaine\t12")]
    [InlineData("reservations", "Coulage\nR+1")]
    [InlineData("readings", "Relevés\u001b")]
    public void A_report_name_with_a_control_character_is_refused_on_the_device_and_asked_again(string kind, string name)
    {
        using Device device = Ready();
        View view = StoredView();
        // One record of each kind is stored, so whichever manager is asked has something to report
        // and gets as far as asking for the name.
        new Annotation(Wall, V1, null, Vector3.One, Vector3.Zero, "", "", "Fissure", null, "", false, null, null, null).save(false);
        new Avancement(Wall, V1, null, Vector3.Zero, Vector3.Zero, true, "", null, null, null, null).save(false);
        new Reservation(Wall, V1, null, Vector3.One, Vector3.Zero, string.Empty, string.Empty, true, null, null, null, null).save(false);
        new Compteur(Wall, V1, string.Empty, Vector3.One, Vector3.Zero, string.Empty, "Eau", "", null, null, null).save(false);
        // Lets requests through and counts them; the 0 at the end shows that neither the report
        // nor a picture left the device.
        FaultRule counter = device.Fault(new FaultRule { Path = "projects/*", DelayMs = 1 });
        Action ask = kind switch
        {
            "annotations" => () => AnnotationManager.Instance!.SendReport(view, false),
            "avancements" => () => AvancementManager.Instance!.SendReport(view, false),
            "reservations" => () => ReservationManager.Instance!.SendReport(view, false),
            _ => () => CompteurManager.Instance!.SendReport(view),
        };

        ask();
        device.Popup.Input!(name);
        device.Settle();
        Assert.Equal((PopupType.OK, ServerManager.ReportNameControlText), (device.Popup.Type, device.Popup.Message));
        // Closing the message brings the name input back, so the user can correct the name without
        // starting the send over.
        device.Popup.Click(PopupChoice.Yes);
        Assert.Equal(PopupType.TEXT_INPUT, device.Popup.Type);
        Assert.Equal(0, counter.Hits);
    }
}
