using System.Net.Http;
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// Site records in the real window, with real X events: on the demo building the reservation elements are
/// outlined by phase, a tap makes a reservation whose photo is taken, then its status set (the photo kept) and saved, the reservation report reaches
/// the stand-in with its picture, a test site made from the side menu's "Essais" is sent from its recap tab, and the recap lists each kind; on the datasets, which have no reservation
/// layer, the Reservation mode says so, and a compteur placed on an element is sent as a readings report.
/// </summary>
public sealed class SiteRecordsWindowTests : WindowTestFolder
{
    public SiteRecordsWindowTests()
        : base("mervane-records-window-")
    {
    }

    // each window test runs in a process of its own (one window per process): one test per building

    [Fact]
    public void On_the_demo_building_reservations_are_outlined_by_phase_one_is_sent_with_its_picture_and_the_recap_lists_each_kind() =>
        Run(SiteAccounts.Demo);

    [Fact]
    public void On_the_open_house_the_reservation_mode_says_it_has_no_reservation_layer_and_a_compteur_is_sent_from_the_recap() =>
        Run("open-house");

    [Fact]
    public void On_the_two_storey_house_the_reservation_mode_says_it_has_no_reservation_layer_and_a_compteur_is_sent_from_the_recap() =>
        Run("two-storey-house");

    private void Run(string building)
    {
        bool demo = building == SiteAccounts.Demo;
        using StandInPlatform platform = SiteAccounts.StandIn(building, "--test-faults");
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "site records window test", MaxFrames = 6000 };
        Dictionary<string, object?> notes = run.Notes;
        Dictionary<string, ScreenPixels> shots = run.Shots;
        int tab = 0;
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            if (PopupSteps.Told(s, popup, "no-filter", "no-filter-closed")
                || PopupSteps.Answer(s, popup, "save-question", "green")
                || PopupSteps.Name(s, popup, "reservation name", "Coulage RDC", "reservation sent")
                || PopupSteps.Told(s, popup, "reservation sent", "avancement-mode")
                || PopupSteps.Name(s, popup, "avancement name", "Semaine 12", "avancement sent")
                || PopupSteps.Told(s, popup, "avancement sent", "site-mode")
                || PopupSteps.Answer(s, popup, "site-yes", "site-list")
                || PopupSteps.SendFromRecap(s, popup, "site recap", "Option Essais", "Essais béton", "site sent")
                || PopupSteps.Told(s, popup, "site sent", "site-close")
                || PopupSteps.PlaceCompteur(s, popup, "compteur", "Eau froide", "recap")
                || PopupSteps.SendFromRecap(s, popup, "readings recap", "Option Compteurs", "Relevés", "readings sent")
                || PopupSteps.Told(s, popup, "readings sent", "tabs"))
            {
                return;
            }

            Camera cam = CameraManager.Instance!.mainCamera!;

            // every building: an element marked done, sent in an avancement report with its top view; a test site
            // made from the side menu, with one result, sent from its recap tab
            if (AnnotationSteps.ModeThenTap(s, popup, "avancement-mode", ("Option Avancements", "Créer"), SelectionManager.SelectionModes.Avancement, "avancement-tap", () =>
                {
                    (SceneObject? done, Vector2 on) = Ui.SeenElementWith<ElementHandler>(cam, 1 << AppScene.ModelLayer);
                    notes["avancementElement"] = done?.name;
                    return on;
                }, "avancement-send")
                || AnnotationSteps.ModeThenTap(s, popup, "site-mode", ("Option Essais", "Créer"), SelectionManager.SelectionModes.TestSite, "site-tap", () =>
                {
                    s.Shoot("site-menu");
                    (SceneObject? site, Vector2 siteAt) = Ui.SeenElementWith<ElementHandler>(cam, 1 << AppScene.ModelLayer);
                    notes["siteElement"] = site?.name;
                    return siteAt;
                }, "site-panel"))
            {
                return;
            }

            ReservationEditPanel? reservationPanel = ReservationEditPanel.Instance;
            TestSiteEditPanel? sitePanel = TestSiteEditPanel.Instance;
            UIReportsRecap? recap = UIReportsRecap.Instance;
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    s.Shoot("before");
                    s.OpenOption("Option Réservations", "Créer", demo ? "outlined" : "no-filter");
                    break;

                // datasets: no reservation layer, the mode says so and its OK goes back to the selection
                case "no-filter-closed" when !popup.isShown && s.Wait > 5:
                    notes["modeAfterNoFilter"] = SelectionManager.Instance!.currentSelectionMode;
                    s.Next("avancement-mode");
                    break;

                // demo: every reservation element outlined white (no status yet), then a tap makes one
                case "outlined" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Reservation && s.Wait > 15:
                    s.Shoot("outlined");
                    (SceneObject? element, Vector2 point) = Ui.SeenElementWith<ReservationHandler>(cam, 1 << AppScene.ReservationLayer);
                    notes["reservationElement"] = element?.name;
                    notes["reservationPoint"] = point;
                    s.Input.Click(point);
                    s.Next("reservation-panel");
                    break;
                case "reservation-panel" when reservationPanel is { isOpen: true } && s.Wait > 10:
                    s.Shoot("reservation-panel");
                    notes["newReservation"] = reservationPanel.newReservation;
                    notes["subTitle"] = reservationPanel.subTitle!.text;

                    // a photo first, then a status: the photo stays the reservation's picture
                    s.Input.Click(Ui.In(reservationPanel.view!, "ReplacePicture"));
                    s.Next("photo");
                    break;
                case "photo" when reservationPanel!.editedPicture is { } photo && s.Wait > 5:
                    s.Shoot("reservation-photo");
                    notes["photoBytes"] = photo.Length;
                    s.Input.Click(reservationPanel.beforePouringStatusConformed!.rectTransform.GetWorldRect());
                    s.Next("recaptured");
                    break;
                case "recaptured" when s.Wait > 20:
                    s.Shoot("reservation-conform");
                    notes["pictureAfterStatus"] = reservationPanel!.editedPicture?.Length;
                    s.Input.Click(reservationPanel!.save!.rectTransform.GetWorldRect());
                    s.Next("save-question");
                    break;
                case "green" when !popup.isShown && reservationPanel is { isOpen: false } && s.Wait > 15:
                    s.Shoot("green");
                    s.Input.Click(Ui.Named("PouringPhase", "AfterPouring"));
                    s.Next("after");
                    break;
                case "after" when s.Wait > 15:
                    s.Shoot("after");
                    notes["afterPouring"] = ReservationManager.Instance!.showAfterPouring;
                    s.Input.Click(Ui.Named("PouringPhase", "BeforePouring"));
                    s.Next("send");
                    break;
                case "send" when s.Wait > 10:
                    s.OpenOption("Option Réservations", "Envoyer", "reservation name");
                    break;

                // the side menu's Avancements entry is still open from "Créer"
                case "avancement-send" when !popup.isShown && s.Wait > 15:
                    s.Shoot("avancement-done");
                    s.Input.Click(Ui.Named("Option Avancements", "Envoyer"));
                    s.Next("avancement name");
                    break;

                case "site-panel" when sitePanel is { isOpen: true } && s.Wait > 5:
                    s.Input.Click(sitePanel.newTestButton!.rectTransform.GetWorldRect());
                    s.Next("site-result");
                    break;
                case "site-result" when sitePanel!.newTestView!.activeInHierarchy && s.Wait > 5:
                    s.Input.Click(sitePanel.newTestComment!.rectTransform.GetWorldRect());
                    s.Next("site-value");
                    break;
                case "site-value" when sitePanel!.newTestComment!.isFocused:
                    s.Input.Type("25 MPa");
                    s.Next("site-result-save");
                    break;
                case "site-result-save" when s.Wait > 5:
                    s.Input.Click(sitePanel!.newTestSave!.rectTransform.GetWorldRect());
                    s.Next("site-save");
                    break;
                case "site-save" when !sitePanel!.newTestView!.activeInHierarchy && s.Wait > 5:
                    s.Shoot("site-panel");
                    s.Input.Click(sitePanel.save!.rectTransform.GetWorldRect());
                    s.Next("site-yes");
                    break;
                case "site-list" when !popup.isShown && sitePanel is { isOpen: false } && s.Wait > 10:
                    s.Next("site recap");
                    break;
                case "site-close" when !popup.isShown && s.Wait > 5:
                    s.Input.Click(Ui.Named("ReportsRecap", "Close"));
                    s.Next("compteur");
                    break;

                // every building: a compteur on an element, saved, then sent from the recap opened from the side menu,
                // whose every tab is then shown
                case "recap" when s.Wait > 5:
                    s.Shoot("compteur-pin");
                    s.Next("readings recap");
                    break;
                case "tabs" when !popup.isShown && s.Wait > 10:
                    if (tab > 0)
                    {
                        s.Shoot("recap-" + UIReportsRecap.Kinds[tab - 1]);
                    }

                    if (tab == UIReportsRecap.Kinds.Length)
                    {
                        s.Input.Click(Ui.Named("ReportsRecap", "Close"));
                        s.Next("done");
                        break;
                    }

                    s.Input.Click(Ui.Named("ReportsRecap", "Tab" + UIReportsRecap.Kinds[tab]));
                    tab++;
                    s.Wait = 0;
                    break;
                case "done" when s.Wait > 10:
                    notes["recapClosed"] = recap is { isOpen: false };
                    s.Quit("quit");
                    break;
            }
        });

        run.SaveShots("records-" + building + "-");
        run.AssertRan("done");
        JsonArray reports = JsonNode.Parse(platform.Get("_test/reports"))!.AsArray();
        if (demo)
        {
            Assert.NotNull(notes["reservationElement"]);
            Assert.True((bool)notes["newReservation"]!);
            Assert.StartsWith(ReservationEditPanel.NumberText + " 1", (string)notes["subTitle"]!, StringComparison.Ordinal);
            int white = Pixels.Count(shots["outlined"], c => c is { r: > 245, g: > 245, b: > 245 }) - Pixels.Count(shots["before"], c => c is { r: > 245, g: > 245, b: > 245 });
            Assert.True(white > 150, $"only {white} more white pixels with the reservation outlines");
            int green = Pixels.Count(shots["green"], c => c is { r: < 40, g: > 215, b: < 40 });
            Assert.True(green > 40, $"only {green} green pixels after the reservation was saved conform");
            Assert.True(Pixels.Count(shots["before"], c => c is { r: < 40, g: > 215, b: < 40 }) < 10);
            Assert.True((bool)notes["afterPouring"]!);
            Assert.True(Pixels.Count(shots["after"], c => c is { r: < 40, g: > 215, b: < 40 }) < green / 4, "the after-pouring phase still shows the element green");
            Assert.Equal(ReservationManager.SentText, notes["reservation sent"]);
            JsonObject report = Assert.Single(reports, r => (string)r!["kind"]! == "reservations")!.AsObject();
            JsonObject sent = Assert.Single(report["records"]!.AsArray())!.AsObject();
            Assert.True((bool)sent["beforePouringStatus"]!);
            Assert.False(PictureFiles.IsLocal((string?)sent["pictureFileName"]), "the reservation's picture did not reach the platform");

            // the photo, not a capture of the model, is what the status change left and what the platform received
            Assert.Equal(notes["photoBytes"], notes["pictureAfterStatus"]);
            JsonArray pictures = JsonNode.Parse(platform.Get("_test/pictures"))!.AsArray();
            JsonNode uploaded = Assert.Single(pictures, p => (string)p!["kind"]! == "reservations/pictures")!;
            Assert.Equal((long)(int)notes["photoBytes"]!, (long)uploaded["size"]!);
            string? topView = (string?)report["pictureFileName"];
            Assert.False(string.IsNullOrEmpty(topView) || PictureFiles.IsLocal(topView), "the report's top view did not reach the platform: " + topView);

            // the uploaded top view shows the conform reservation's status outline (green), the others' white
            int statusGreen = UploadedPixels(platform, topView!, IsGreen, "records-demo-uploaded-reservations-top.png");
            Assert.True(statusGreen > 40, $"only {statusGreen} green pixels in the reservation report's top view");
        }
        else
        {
            Assert.Equal(UIReservationManager.NoFilterText, notes["no-filter"]);
            Assert.Equal(SelectionManager.SelectionModes.Selection, notes["modeAfterNoFilter"]);
        }

        // the avancement report's top view, as the platform received it, outlines the done element in green
        Assert.NotNull(notes["avancementElement"]);
        Assert.Equal(AnnotationManager.ReportSentText, notes["avancement sent"]);
        JsonObject avancements = Assert.Single(reports, r => (string)r!["kind"]! == "avancements")!.AsObject();
        Assert.True((bool)Assert.Single(avancements["records"]!.AsArray())!["done"]!);
        string avancementTop = (string)avancements["pictureFileName"]!;
        Assert.False(PictureFiles.IsLocal(avancementTop), "the avancement report's top view did not reach the platform");
        int doneGreen = UploadedPixels(platform, avancementTop, IsGreen, "records-" + building + "-uploaded-avancements-top.png");
        Assert.True(doneGreen > 40, $"only {doneGreen} green pixels in the avancement report's top view");

        // the test site made from the side menu reached the platform in its report, with its result
        Assert.NotNull(notes["siteElement"]);
        Assert.Equal(1, notes["site recap"]);
        Assert.Equal(NameOnlyReports.SentText, notes["site sent"]);
        JsonObject sites = Assert.Single(reports, r => (string)r!["kind"]! == "testSites")!.AsObject();
        JsonNode sentSite = Assert.Single(sites["records"]!.AsArray())!;
        Assert.Equal("25 MPa", (string)Assert.Single(sentSite["results"]!.AsArray())!["testValue"]!);

        Assert.NotNull(notes["compteur"]);
        Assert.Equal(1, notes["readings recap"]);
        Assert.Equal(NameOnlyReports.SentText, notes["readings sent"]);
        JsonObject readings = Assert.Single(reports, r => (string)r!["kind"]! == "readings")!.AsObject();
        Assert.Equal("Eau froide", (string)Assert.Single(readings["records"]!.AsArray())!["meterType"]!);

        // sent for the loaded view: the readings carry the name of their top view, kept on the device
        string readingsPicture = (string)readings["pictureFileName"]!;
        Assert.StartsWith("locale_compteurs2dTopView_", readingsPicture, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Temp, "data", NameOnlyReports.PictureFolder, readingsPicture)), readingsPicture + " is not on the device");
        Assert.True((bool)notes["recapClosed"]!);
    }

    private static bool IsGreen(Color32 c) => c is { r: < 40, g: > 215, b: < 40 };

    /// <summary>The pixels of a picture the platform stored that pass a test; the picture is kept beside the shots as <paramref name="keptAs"/>.</summary>
    private static int UploadedPixels(StandInPlatform platform, string storedName, Func<Color32, bool> test, string keptAs)
    {
        string stored = Path.Combine(platform.DataFolder, "platform", "uploads", storedName);
        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        File.Copy(stored, Path.Combine(UiWindowTests.ShotFolder, keptAs), true);
        using FileStream file = File.OpenRead(stored);
        StbImageSharp.ImageResult image = StbImageSharp.ImageResult.FromStream(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int count = 0;
        for (int i = 0; i < image.Data.Length; i += 4)
        {
            count += test(new Color32(image.Data[i], image.Data[i + 1], image.Data[i + 2])) ? 1 : 0;
        }

        return count;
    }
}
