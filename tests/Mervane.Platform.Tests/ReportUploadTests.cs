/*
 * Uploads reports of each kind from a test device and compares what the platform stored with what
 * the device kept: picture files, records, popups and log lines. Ready signs a user in and saves
 * the element the records point to, Picture writes local files, and Send starts an upload and runs
 * the device until it has ended. Reports and Pictures then read the platform's side through its
 * test routes. Fault rules are registered after Ready and before the send they should disturb. A
 * device keeps its state between the sends of one test, and the tests that send again rely on
 * that.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

public sealed class ReportUploadTests
{
    /// <summary>
    /// Id of the element saved by Ready. Records that name another id, such as "element-missing",
    /// stand for an element the device does not have.
    /// </summary>
    private const string Wall = "element-wall";
    // a 1 x 1 PNG
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x01, 0x08, 0x02, 0x00, 0x00, 0x00, 0x90, 0x77, 0x53, 0xDE, 0x00, 0x00, 0x00, 0x0C, 0x49, 0x44, 0x41, 0x54, 0x78, 0x9C, 0x63, 0xF8, 0xCF, 0xC0, 0x00, 0x00, 0x03, 0x01, 0x01, 0x00, 0xC9, 0xFE, 0x92, 0xEF, 0x00, 0x00, 0x00, 0x00, 0x49, 0x45, 0x4E, 0x44, 0xAE, 0x42, 0x60, 0x82];

    /// <summary>
    /// Every test starts here. Without the saved element the records on Wall would be left out of
    /// their reports like those on "element-missing".
    /// </summary>
    private static Device Ready(string email = Admin)
    {
        Device device = SignedIn(email, sync: false);
        new Element { id = Wall, name = "Mur" }.save(false);
        return device;
    }

    /// <summary>
    /// Creates the folder if needed, replaces a file of the same name, and returns the bare name
    /// without its folder, so that a call can stand directly where a record or a send expects a
    /// picture name.
    /// </summary>
    internal static string Picture(Device device, string folder, string name)
    {
        Directory.CreateDirectory(Path.Combine(device.DataPath, folder));
        File.WriteAllBytes(Path.Combine(device.DataPath, folder, name), Png);
        return name;
    }

    /// <summary>
    /// Only the element and the picture vary, as they decide whether a record is sent and whether a
    /// file is uploaded first. Vector3.One is the pin position, which the first test finds again as
    /// pinCoorX = 1.0.
    /// </summary>
    private static Annotation Annotation(string? element, string? picture) =>
        new(element, V1, null, Vector3.One, Vector3.Zero, "", "2024-06-10T00:00:00.000Z", "Fissure", picture, "Maçonnerie", false, null, null, null);

    // Two annotations with local pictures and a top-view picture, on disk.
    private static (Annotation First, Annotation Second, string Top) TwoLocalPicturesAndTopView(Device device) =>
        (Annotation(Wall, Picture(device, "pictures", "locale_1.png")), Annotation(Wall, Picture(device, "pictures", "locale_2.png")),
            Picture(device, AnnotationReport.staticPictureFolder, "locale_t.png"));

    /// <summary>
    /// Asks the platform anew on each call. A list read before a second send therefore stays as it
    /// was and has to be fetched again.
    /// </summary>
    internal static JsonArray Reports(Device device) => JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray();

    /// <summary>
    /// Entries come in the order of the uploads. Tests compare the whole list of kinds and pick
    /// stored names by index, so both the order and the number of uploads matter.
    /// </summary>
    private static JsonArray Pictures(Device device) => JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/pictures"))!.AsArray();

    /// <summary>
    /// Starts a send given as a function of its two continuations and returns which of them was
    /// reached. A null error together with called = false means that only an OK popup ended the
    /// wait.
    /// </summary>
    private static (bool Called, ServerManager.WebError? Error) Send(Device device, Action<Action, Action<ServerManager.WebError>> send)
    {
        bool called = false;
        ServerManager.WebError? error = null;
        device.Popup.LoadingCircular("Envoi du rapport", true);
        send(() => called = true, e => error = e);
        // Any of three signs ends the wait: success, an error, or an OK popup. Without the popup a
        // send that stopped at a message would keep the test waiting.
        device.RunUntil(() => called || error is not null || device.Popup.Type == PopupType.OK, "the end of the upload");
        // The wait can end on the popup before the error continuation has run. The two locals are
        // read only after settling, so a continuation that follows is included.
        device.Settle();
        return (called, error);
    }

    [Fact]
    public void An_annotation_report_sends_the_local_pictures_then_both_report_pictures_then_the_report()
    {
        using Device device = Ready();
        // The four records cover the cases of a record: a local picture that must be uploaded, a
        // picture the platform already has, an element that is missing, and no picture at all.
        // Three are sent, and only the first needs an upload of its own.
        Annotation local = Annotation(Wall, Picture(device, "pictures", "locale_1700000001.png"));
        Annotation uploaded = Annotation(Wall, "annotations/deja_envoyee.png");
        Annotation noElement = Annotation("element-missing", Picture(device, "pictures", "locale_1700000002.png"));
        Annotation noPicture = Annotation(Wall, null);
        string top = Picture(device, AnnotationReport.staticPictureFolder, "locale_top.png");
        string perspective = Picture(device, AnnotationReport.staticPictureFolder, "locale_perspective.png");

        (bool called, _) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite du 10 juin", top, perspective, [local, uploaded, noElement, noPicture], ok, fail));

        Assert.True(called);
        JsonArray pictures = Pictures(device);
        // One record picture and two report pictures. The picture of the record without element is
        // not uploaded, and the indexes 0, 1 and 2 used below rest on this order.
        Assert.Equal(["annotations/pictures", "annotations/reports/pictures", "annotations/reports/pictures"], pictures.Select(p => (string)p!["kind"]!));
        string platformName = (string)pictures[0]!["storedName"]!;
        // After the upload the platform's name replaces the local one in three places that have to
        // agree: the record in memory, the file on disk and the row in the store.
        Assert.Equal(platformName, local.pictureFileName);
        Assert.True(File.Exists(Path.Combine(device.DataPath, "pictures", platformName)));
        Assert.False(File.Exists(Path.Combine(device.DataPath, "pictures", "locale_1700000001.png")));
        Assert.Equal(platformName, DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == local.id)!.pictureFileName);
        Assert.True(device.Logged("Element null, can't send annotation"));

        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        Assert.Equal("annotations", (string)report["kind"]!);
        Assert.Equal("Alice Martin", (string)report["contributor"]!);
        // The top view, uploaded second, becomes pictureFileName. The perspective, uploaded third,
        // becomes modelPictureFileName.
        Assert.Equal((string)pictures[1]!["storedName"]!, (string)report["pictureFileName"]!);
        Assert.Equal((string)pictures[2]!["storedName"]!, (string)report["modelPictureFileName"]!);
        Assert.True(File.Exists(Path.Combine(device.DataPath, AnnotationReport.staticPictureFolder, (string)report["pictureFileName"]!)));
        JsonArray records = report["records"]!.AsArray();
        // The order given by the caller is kept, and only the record whose element is missing has
        // dropped out.
        Assert.Equal([local.id, uploaded.id, noPicture.id], records.Select(r => (string)r!["id"]!));
        JsonObject first = records[0]!.AsObject();
        Assert.Equal(platformName, (string)first["pictureFileName"]!);
        Assert.Equal("Fissure", (string)first["comment"]!);
        // The pin position travels as separate numbers, so the vector members themselves must not
        // appear in the JSON.
        Assert.Equal(1.0, (double)first["pinCoorX"]!);
        Assert.False(first.ContainsKey("pinCoor"));
        Assert.False(first.ContainsKey("position"));
        // The progress count is the last part of the popup text after a blank line. Earlier
        // messages are searched because the text changes during the upload. The total of 3 is one
        // record picture plus two report pictures.
        Assert.Contains("<i>3 images sur 3</i>", device.Popup.MessageChanges.Select(m => m.Split("\n\n").Last()));
    }

    [Theory]
    [InlineData("avancements")]
    [InlineData("reservations")]
    [InlineData("readings")]
    [InlineData("testSites")]
    public void Each_other_kind_arrives_with_its_records_and_report_picture(string kind)
    {
        using Device device = Ready();
        // Declared outside the lambda because the checks after the send compare these objects with
        // what arrived.
        TestSite? site = null;
        Reservation? reservation = null;
        (bool called, _) = Send(device, (ok, fail) =>
        {
            switch (kind)
            {
                case "avancements":
                    string top = Picture(device, AvancementReport.staticPictureFolder, "locale_av.png");
                    // The second avancement names a missing element and has done = false. One
                    // record with done = true in the stored report therefore shows that the right
                    // one was left out.
                    device.Server.SendAvancements(P1, V1, "Avancement", top, [new Avancement(Wall, V1, null, Vector3.Zero, Vector3.Zero, true, "", null, null, null, null), new Avancement("element-missing", V1, null, Vector3.Zero, Vector3.Zero, false, "", null, null, null, null)], ok, fail);
                    break;
                case "reservations":
                    reservation = new Reservation(Wall, V1, null, Vector3.Zero, Vector3.Zero, "", Picture(device, "pictures", "locale_res.png"), true, null, "10/06/2024", null, null);
                    device.Server.SendReservations(P1, V1, "Réservations", Picture(device, ReservationReport.staticPictureFolder, "locale_rtop.png"), [reservation], ok, fail);
                    break;
                case "readings":
                    // No file of this name is written. The send passes the name on as it is and
                    // uploads no picture, and the test sites below behave the same way.
                    device.Server.SendCompteurs(P1, V1, "Relevés", "locale_compteurs.png", [new Compteur(Wall, V1, null, Vector3.Zero, Vector3.Zero, "", "Eau", "1234", null, null, null)], ok, fail);
                    break;
                default:
                    site = new TestSite(Wall, V1, null, Vector3.Zero, Vector3.Zero, "", null, null, null, null);
                    // The results refer to their site by id, so they can only be built once the
                    // site exists.
                    site.results = [new TestResult(site.id, "2024-06-10T00:00:00.000Z", "32 MPa", null, null, null)];
                    device.Server.SendTestSites(P1, V1, "Essais", "locale_essais.png", [site], ok, fail);
                    break;
            }
        });

        Assert.True(called);
        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        Assert.Equal(kind, (string)report["kind"]!);
        JsonArray records = report["records"]!.AsArray();
        string[] pictureKinds = Pictures(device).Select(p => (string)p!["kind"]!).ToArray();
        switch (kind)
        {
            case "avancements":
                Assert.Equal(["avancements/reports/pictures"], pictureKinds);
                Assert.True((bool)Assert.Single(records)!["done"]!);
                Assert.Equal((string)Pictures(device)[0]!["storedName"]!, (string)report["pictureFileName"]!);
                break;
            case "reservations":
                Assert.Equal(["reservations/pictures", "reservations/reports/pictures"], pictureKinds);
                JsonObject sent = Assert.Single(records)!.AsObject();
                // The upload renames the caller's own reservation, so the record that was sent and
                // the one in memory must show the same picture name.
                Assert.Equal(reservation!.pictureFileName, (string)sent["pictureFileName"]!);
                Assert.False(reservation.IsLocal());

                // renamed in this upload: its dates went in the platform's form
                Assert.EndsWith("Z", (string)sent["createdAt"]!, StringComparison.Ordinal);
                break;
            case "readings":
                Assert.Empty(pictureKinds);
                Assert.Equal("locale_compteurs.png", (string)report["pictureFileName"]!);
                Assert.Equal("Eau", (string)Assert.Single(records)!["meterType"]!);
                break;
            default:
                Assert.Empty(pictureKinds);
                JsonObject sentSite = Assert.Single(records)!.AsObject();
                // The site and its result go out with blank ids, and so does the result's
                // reference to its site. The checks below show that this must not be written into
                // the caller's objects, which still need their local ids to hold together.
                Assert.Equal("", (string)sentSite["id"]!);
                JsonObject result = Assert.Single(sentSite["results"]!.AsArray())!.AsObject();
                Assert.Equal(("", "", "32 MPa"), ((string)result["id"]!, (string)result["testSiteId"]!, (string)result["testValue"]!));

                // the caller's records keep their ids
                Assert.StartsWith("local_", site!.id, StringComparison.Ordinal);
                Assert.Equal(site.id, site.results[0].testSiteId);
                Assert.StartsWith("local_", site.results[0].id, StringComparison.Ordinal);
                break;
        }
    }

    [Fact]
    public void An_account_the_platform_has_not_validated_ends_at_the_first_picture_with_its_popup()
    {
        using Device device = Ready(NotValidated);
        Annotation first = Annotation(Wall, Picture(device, "pictures", "locale_1.png"));
        Annotation second = Annotation(Wall, Picture(device, "pictures", "locale_2.png"));
        // a rule that only counts the requests of the upload
        FaultRule counter = device.Fault(new FaultRule { Path = "projects/*", DelayMs = 1 });
        (bool called, ServerManager.WebError? error) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", Picture(device, AnnotationReport.staticPictureFolder, "locale_t.png"), null, [first, second], ok, fail));
        // The counting rule matches only paths under projects/, so sign-in and the test routes are
        // not in this number.
        int requests = counter.Hits;

        Assert.False(called);
        Assert.True(error!.Value.isAlreadyHandled);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.NotVerifiedText));
        Assert.True(device.Logged("This user is not verified by MVN, report is not accessible"));
        // The first record picture alone. Going on would have added the second picture, the top
        // view and the report, four requests in all.
        Assert.Equal(1, requests);
        Assert.Empty(Reports(device));
        // The local name is kept, because the picture was not stored and still has to be uploaded
        // later.
        Assert.Equal("locale_1.png", first.pictureFileName);
    }

    /// <summary>
    /// A 200 is no success by itself: plain text, or a JSON string around an object with only the
    /// key "autre", gives no stored name and counts as a refusal like the 400. The 403 with the
    /// not-verified body is different, as it stops the whole send.
    /// </summary>
    [Theory]
    [InlineData(400, "Image illisible.", false)]
    [InlineData(200, "pas du JSON", false)]
    [InlineData(200, "\"{\\\"autre\\\": 1}\"", false)]
    [InlineData(403, ServerManager.NotVerifiedBody, true)]
    public void A_refused_record_picture_leaves_its_record_out_and_the_rest_goes_on(int status, string body, bool notValidated)
    {
        using Device device = Ready();
        Annotation refused = Annotation(Wall, Picture(device, "pictures", "locale_1.png"));
        // The name has no local prefix, so nothing is uploaded for this record and the single use
        // of the rule falls on the refused one.
        Annotation kept = Annotation(Wall, "deja_envoyee.png");
        device.Fault(new FaultRule { Method = "POST", Path = "projects/" + P1 + "/views/" + V1 + "/annotations/pictures", Status = status, Body = body, Times = 1 });

        (bool called, _) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", null, null, [refused, kept], ok, fail));

        // A refused picture costs only its record, and the send still succeeds with the other one.
        // An account that is not validated ends the send before any report is posted.
        Assert.Equal(!notValidated, called);
        if (notValidated)
        {
            Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.NotVerifiedText));
            Assert.Empty(Reports(device));
            return;
        }

        Assert.True(device.Logged("Skipping an annotation that failed to be send"));
        Assert.Equal([kept.id], Assert.Single(Reports(device))!["records"]!.AsArray().Select(r => (string)r!["id"]!));
        Assert.Equal("locale_1.png", refused.pictureFileName);
        // No top view was given, and the null arrives at the platform as an empty text.
        Assert.Equal("", (string)Reports(device)[0]!["pictureFileName"]!);
    }

    /// <summary>
    /// Unlike a record picture, a report picture that fails is not skipped but ends the upload. The
    /// second row is JSON that breaks off, so a status of 200 with an unreadable body has to fail
    /// too.
    /// </summary>
    [Theory]
    [InlineData(500, "panne")]
    [InlineData(200, "{\"pictures\": 3")]
    public void A_refused_report_picture_ends_the_upload_with_the_kind_popup(int status, string body)
    {
        using Device device = Ready();
        // Without Times the rule is not limited to one request, so another try at the picture
        // would be refused as well.
        device.Fault(new FaultRule { Method = "POST", Path = "projects/" + P1 + "/views/" + V1 + "/avancements/reports/pictures", Status = status, Body = body });

        (bool called, ServerManager.WebError? error) = Send(device, (ok, fail) => device.Server.SendAvancements(P1, V1, "Avancement", Picture(device, AvancementReport.staticPictureFolder, "locale_av.png"), [], ok, fail));

        Assert.False(called);
        // The error carries the status the platform gave, so the unreadable answer is reported as
        // an error with code 200. Code that handles errors cannot take 200 to mean success.
        Assert.Equal((status, true), (error!.Value.responseCode, error.Value.isAlreadyHandled));
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.AvancementReportPictureFailedText));
        Assert.Empty(Reports(device));
    }

    [Fact]
    public void Every_record_left_out_ends_with_the_empty_report_popup_after_the_report_pictures()
    {
        using Device device = Ready();
        (bool called, ServerManager.WebError? error) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", Picture(device, AnnotationReport.staticPictureFolder, "locale_t.png"), null, [Annotation("element-missing", null)], ok, fail));

        Assert.False(called);
        Assert.True(error!.Value.isAlreadyHandled);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.AnnotationsFailedText));
        Assert.True(device.Logged("All annotations that needed to be pushed failed pushing their pictures"));
        // The report picture had already been uploaded when the send found that no record was
        // left, so it stays on the platform without a report.
        Assert.Equal(["annotations/reports/pictures"], Pictures(device).Select(p => (string)p!["kind"]!));
        Assert.Empty(Reports(device));
    }

    [Fact]
    public void Offline_or_a_failing_report_post_reaches_the_error_continuation()
    {
        using Device device = Ready();
        // The readings are sent with an empty list and still get as far as the report post, where
        // this rule answers 500.
        device.Fault(new FaultRule { Method = "POST", Path = "projects/" + P1 + "/views/" + V1 + "/readings/reports", Status = 500, Body = "panne", Times = 1 });
        (bool called, ServerManager.WebError? error) = Send(device, (ok, fail) => device.Server.SendCompteurs(P1, V1, "Relevés", null, [], ok, fail));
        Assert.False(called);
        Assert.Equal(500, error!.Value.responseCode);

        // From here on the platform cannot be reached. The error then has the code 0 instead of a
        // status, and the popup asks for an internet connection.
        device.Reachable = false;
        (called, error) = Send(device, (ok, fail) => device.Server.SendReservations(P1, V1, "Réservations", null, [], ok, fail));
        Assert.False(called);
        Assert.Equal(0, error!.Value.responseCode);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.InternetRequiredText));
    }

    [Theory]
    [InlineData("record picture")]
    [InlineData("report picture")]
    public void A_picture_upload_answered_401_signs_in_again_and_the_report_reaches_the_platform_whole(string which)
    {
        using Device device = Ready();
        (Annotation first, Annotation second, string top) = TwoLocalPicturesAndTopView(device);
        // Either upload step can meet the 401. For "record picture" the path ends in
        // /annotations/pictures, otherwise in /annotations/reports/pictures.
        string route = "projects/" + P1 + "/views/" + V1 + (which == "record picture" ? "/annotations/pictures" : "/annotations/reports/pictures");
        device.Fault(new FaultRule { Method = "POST", Path = route, Status = 401, Body = "Jeton expiré", Times = 1 });
        // Kept from before the send, so that a different token afterwards proves that a new
        // sign-in took place.
        string token = device.Server.token;

        (bool called, ServerManager.WebError? error) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [first, second], ok, fail));

        Assert.True(called, "the send failed: " + error?.responseCode + " " + device.Popup.Message);
        Assert.NotEqual(token, device.Server.token);
        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        Assert.Equal([first.id, second.id], report["records"]!.AsArray().Select(r => (string)r!["id"]!));
        // Three uploads for three pictures: the one answered 401 was sent again after the sign-in,
        // and none was lost or stored twice.
        Assert.Equal(["annotations/pictures", "annotations/pictures", "annotations/reports/pictures"], Pictures(device).Select(p => (string)p!["kind"]!));
        Assert.False(first.IsLocal() || second.IsLocal());
        // A 401 must not be treated like a refused picture, or the record would silently drop out
        // of the report.
        Assert.False(device.Logged("Skipping an annotation that failed to be send"));
    }

    [Fact]
    public void After_an_expired_token_an_avancement_report_with_its_picture_is_accepted()
    {
        using Device device = Ready();
        // Makes the platform itself refuse the token that the device still holds, so the 401 comes
        // from the real check and not from a fault rule.
        device.TestRoute(HttpMethod.Post, "_test/tokens/expire");

        (bool called, _) = Send(device, (ok, fail) => device.Server.SendAvancements(P1, V1, "Avancement", Picture(device, AvancementReport.staticPictureFolder, "locale_av.png"),
            [new Avancement(Wall, V1, null, Vector3.Zero, Vector3.Zero, true, "", null, null, null, null)], ok, fail));

        Assert.True(called);
        Assert.Equal("avancements", (string)Assert.Single(Reports(device))!["kind"]!);
        Assert.Equal(["avancements/reports/pictures"], Pictures(device).Select(p => (string)p!["kind"]!));
    }

    [Theory]
    [InlineData("dropped")]
    [InlineData("cut")]
    public void A_picture_upload_without_answer_fails_the_send_and_a_second_send_completes_it_with_nothing_sent_twice(string how)
    {
        using Device device = Ready();
        (Annotation first, Annotation second, string top) = TwoLocalPicturesAndTopView(device);
        string route = "projects/" + P1 + "/views/" + V1 + "/annotations/pictures";
        // Does nothing but wait one millisecond, and is spent on the first picture. The rule
        // registered after it therefore hits the second picture, which leaves the send half done.
        device.Fault(new FaultRule { Method = "POST", Path = route, DelayMs = 1, Times = 1 });
        device.Fault(how == "dropped"
            ? new FaultRule { Method = "POST", Path = route, DropConnection = true, Times = 1 }
            : new FaultRule { Method = "POST", Path = route, CutAfterBytes = 5, Times = 1 });

        (bool called, ServerManager.WebError? error) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [first, second], ok, fail));

        Assert.False(called);
        // No status came back, so the code is 0, and answerLost tells this apart from a refusal.
        // That flag selects the message checked on the next line.
        Assert.Equal((0, true), (error!.Value.responseCode, error.Value.answerLost));
        Assert.Equal(ServerManager.ReportPictureAnswerLostText, ServerManager.ReportFailureText(error.Value));
        // One lost answer must not be taken for an outage: no such popup appears and the program
        // stays online, which the second send below needs.
        Assert.DoesNotContain((PopupType.OK, ServerManager.ServerNotAnsweringText), device.Popup.History);
        Assert.True(ServerManager.HasInternet(), "the program went offline while the platform answers");
        Assert.Empty(Reports(device));
        // The half that worked is kept: the first picture has its platform name and is not
        // uploaded again. The second keeps its local name and file, so the next send can take it
        // up.
        Assert.False(first.IsLocal());
        Assert.Equal("locale_2.png", second.pictureFileName);
        Assert.True(File.Exists(Path.Combine(device.DataPath, "pictures", "locale_2.png")));

        // sent again at once, the same send completes the report
        (called, error) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [first, second], ok, fail));
        Assert.True(called, "the second send failed: " + error?.responseCode);
        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        Assert.Equal([first.id, second.id], report["records"]!.AsArray().Select(r => (string)r!["id"]!));
        // Both sends together leave three pictures. In the "cut" case too, where the answer breaks
        // off after five bytes, the second picture is listed only once.
        Assert.Equal(["annotations/pictures", "annotations/pictures", "annotations/reports/pictures"], Pictures(device).Select(p => (string)p!["kind"]!));
        Assert.False(second.IsLocal());
    }

    [Fact]
    public void A_report_whose_answer_was_cut_after_it_was_stored_is_stored_once_when_sent_again()
    {
        using Device device = Ready();
        Annotation annotation = Annotation(Wall, Picture(device, "pictures", "locale_1.png"));
        string top = Picture(device, AnnotationReport.staticPictureFolder, "locale_t.png");
        device.Fault(new FaultRule { Method = "POST", Path = "projects/" + P1 + "/views/" + V1 + "/annotations/reports", CutAfterBytes = 3, Times = 1 });

        (bool called, ServerManager.WebError? error) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [annotation], ok, fail));
        Assert.False(called);
        Assert.Equal((0, true), (error!.Value.responseCode, error.Value.answerLost));
        Assert.Equal(ServerManager.ReportAnswerLostText, ServerManager.ReportFailureText(error.Value));
        Assert.True(ServerManager.HasInternet(), "the program went offline while the platform answers");
        // The report is on the platform although the send ended in an error. A second send must
        // therefore find its way back to this report instead of adding one.
        Assert.Single(Reports(device));

        (called, _) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [annotation], ok, fail));
        Assert.True(called);
        JsonObject report = Assert.Single(Reports(device))!.AsObject();
        Assert.Equal([annotation.id], report["records"]!.AsArray().Select(r => (string)r!["id"]!));
        JsonArray pictures = Pictures(device);
        // The second send was given the local name of the top view again, yet no further upload
        // appears, so the picture from the first send was used.
        Assert.Equal(["annotations/pictures", "annotations/reports/pictures"], pictures.Select(p => (string)p!["kind"]!));
        Assert.Equal((string)pictures[1]!["storedName"]!, (string)report["pictureFileName"]!);

        // a new report (another name) is a report of its own
        (called, _) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite bis", null, null, [annotation], ok, fail));
        Assert.True(called);
        // The name is part of what makes a report the same one: "Visite bis" with the same
        // annotation is stored beside "Visite".
        Assert.Equal(2, Reports(device).Count);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_store_that_refuses_the_writes_of_an_upload_ends_the_send_in_its_error_continuation()
    {
        using Device device = Ready();
        (Annotation first, Annotation second, string top) = TwoLocalPicturesAndTopView(device);
        (bool called, ServerManager.WebError? error) = (false, null);
        // The files had to be written before this point. The folder is read-only just for the send
        // and is released at the closing brace, before the checks and before the device is
        // disposed.
        using (new ReadOnlyFolder(device.DataPath))
        {
            (called, error) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [first, second], ok, fail));
        }

        Assert.False(called);
        Assert.NotNull(error);
        // The platform answered the upload, but the new picture name could not be saved on the
        // device. The send has to end in the error continuation rather than leave the caller
        // waiting.
        Assert.Contains(device.Logs, l => l.Message.StartsWith("The answer of a picture upload could not be saved: ", StringComparison.Ordinal));
        Assert.Empty(Reports(device));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_report_cut_before_the_program_was_closed_is_stored_once_when_sent_after_the_restart()
    {
        using Device device = Ready();
        Annotation annotation = Annotation(Wall, Picture(device, "pictures", "locale_1.png"));
        string top = Picture(device, AnnotationReport.staticPictureFolder, "locale_t.png");
        device.Fault(new FaultRule { Method = "POST", Path = "projects/" + P1 + "/views/" + V1 + "/annotations/reports", CutAfterBytes = 3, Times = 1 });
        (bool called, _) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [annotation], ok, fail));
        Assert.False(called);
        Assert.Single(Reports(device));
        // The failed send left a file in the data folder that only its owner may access. Unix file
        // modes cannot be read on Windows, hence the attribute on this test.
        Assert.Equal(AppPaths.OwnerOnlyFileMode, File.GetUnixFileMode(Path.Combine(device.DataPath, ServerManager.UnfinishedReportsFileName)));

        // What was held in memory is gone after this, so whatever lets the next send recognise the
        // stored report has to come from the data folder.
        device.Restart();
        // A new run has to sign in first. Sending before that would test a send without a session
        // instead of the repeat.
        device.RunUntil(() => device.Server.isSignedInOnline, "the sign-in of the new run");
        device.Settle();
        (called, _) = Send(device, (ok, fail) => device.Server.SendAnnotations(P1, V1, "Visite", top, null, [annotation], ok, fail));
        Assert.True(called);
        Assert.Single(Reports(device));
        // Still one upload of each kind: the restart made the device forget neither the record's
        // picture nor the report's.
        Assert.Equal(["annotations/pictures", "annotations/reports/pictures"], Pictures(device).Select(p => (string)p!["kind"]!));
    }
}
