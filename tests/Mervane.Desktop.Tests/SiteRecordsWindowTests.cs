using System.Net.Http;
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// Site records in the real window, with real X events: on the demo building the reservation elements are
/// outlined by phase, a tap makes a reservation whose status is set and saved, the reservation report reaches
/// the stand-in with its picture, and the recap lists each kind; on the datasets, which have no reservation
/// layer, the Reservation mode says so, and a compteur placed on an element is sent as a readings report.
/// </summary>
public sealed class SiteRecordsWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;

    public SiteRecordsWindowTests()
        : base("mervane-records-window-")
    {
    }

    // each window test runs in a process of its own (one window per process): one test per building

    [Fact]
    public void On_the_demo_building_reservations_are_outlined_by_phase_one_is_sent_with_its_picture_and_the_recap_lists_each_kind() =>
        Run("demo", "admin@demo.test", "demo-password", "Maquette complète");

    [Fact]
    public void On_the_open_house_the_reservation_mode_says_it_has_no_reservation_layer_and_a_compteur_is_sent_from_the_recap() =>
        Run("open-house", "admin@chantier.test", "Admin-2024!", "Maquette");

    [Fact]
    public void On_the_two_storey_house_the_reservation_mode_says_it_has_no_reservation_layer_and_a_compteur_is_sent_from_the_recap() =>
        Run("two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette");

    private void Run(string building, string email, string password, string viewName)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        bool demo = building == "demo";
        string[] args = demo ? ["--test-faults"] : ["--test-faults", "--dataset", Dataset(building)];
        using var platform = new StandInPlatform(args);
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level >= LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        IReadOnlyList<string> failures = [];
        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        var notes = new Dictionary<string, object?>();
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 6000, Multisampling = false, Title = "site records window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height);
            bool loaded = false;
            string step = "panel";
            int wait = 0;
            int tab = 0;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                if (panel is null || projects is null || popup is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                Camera cam = CameraManager.Instance!.mainCamera!;
                ReservationEditPanel? reservationPanel = ReservationEditPanel.Instance;
                CompteurEditPanel? compteurPanel = CompteurEditPanel.Instance;
                UIReportsRecap? recap = UIReportsRecap.Instance;
                switch (step)
                {
                    case "panel" when panel.isShown && panel.email!.isFocused:
                        projects.onViewSelected += () => loaded = true;
                        input.Type(email);
                        input.Key("Tab");
                        input.Type(password);
                        Next("connect");
                        break;
                    case "connect":
                        input.Click(panel.logInContainer!.GetComponentsInChildren<Button>().Single(b => b.sceneObject.name == "Se connecter").rectTransform.GetWorldRect());
                        Next("sites");
                        break;
                    case "sites" when projects.projectsLines.Count > 0 && projects.projectPanel!.activeInHierarchy && !popup.isShown:
                        input.Click(projects.projectsLines[0].GetComponent<ProjectLine>()!.background!.rectTransform.GetWorldRect());
                        Next("views");
                        break;
                    case "views" when projects.viewsPanel!.activeInHierarchy && projects.viewsLines.Count > 0 && !popup.isShown:
                        input.Click(projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == viewName).background!.rectTransform.GetWorldRect());
                        Next("loaded");
                        break;
                    case "loaded" when loaded && !popup.isShown && wait > 20:
                        shots["before"] = ScreenCapture.Capture(true);
                        input.Click(Named("Option Réservations", "Background"));
                        Next("open-option");
                        break;
                    case "open-option" when wait > 10:
                        input.Click(Named("Option Réservations", "Créer"));
                        Next(demo ? "outlined" : "no-filter");
                        break;

                    // datasets: no reservation layer, the mode says so and its OK goes back to the selection
                    case "no-filter" when popup.isShown && wait > 5:
                        shots["no-filter"] = ScreenCapture.Capture(true);
                        notes["noFilter"] = popup.currentMessage;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("no-filter-closed");
                        break;
                    case "no-filter-closed" when !popup.isShown && wait > 5:
                        notes["modeAfterNoFilter"] = SelectionManager.Instance!.currentSelectionMode;
                        Next("compteur-mode");
                        break;

                    // demo: every reservation element outlined white (no status yet), then a tap makes one
                    case "outlined" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Reservation && wait > 15:
                        shots["outlined"] = ScreenCapture.Capture(true);
                        (SceneObject? element, Vector2 point) = Visible<ReservationHandler>(cam, 1 << AppScene.ReservationLayer);
                        notes["reservationElement"] = element?.name;
                        notes["reservationPoint"] = point;
                        input.Click(point);
                        Next("reservation-panel");
                        break;
                    case "reservation-panel" when reservationPanel is { isOpen: true } && wait > 10:
                        shots["reservation-panel"] = ScreenCapture.Capture(true);
                        notes["newReservation"] = reservationPanel.newReservation;
                        notes["subTitle"] = reservationPanel.subTitle!.text;
                        input.Click(reservationPanel.beforePouringStatusConformed!.rectTransform.GetWorldRect());
                        Next("recaptured");
                        break;
                    case "recaptured" when wait > 20:
                        shots["reservation-conform"] = ScreenCapture.Capture(true);
                        input.Click(reservationPanel!.save!.rectTransform.GetWorldRect());
                        Next("save-question");
                        break;
                    case "save-question" when popup.isShown && wait > 5:
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("green");
                        break;
                    case "green" when !popup.isShown && reservationPanel is { isOpen: false } && wait > 15:
                        shots["green"] = ScreenCapture.Capture(true);
                        input.Click(Named("PouringPhase", "AfterPouring"));
                        Next("after");
                        break;
                    case "after" when wait > 15:
                        shots["after"] = ScreenCapture.Capture(true);
                        notes["afterPouring"] = ReservationManager.Instance!.showAfterPouring;
                        input.Click(Named("PouringPhase", "BeforePouring"));
                        Next("send");
                        break;
                    case "send" when wait > 10:
                        input.Click(Named("Option Réservations", "Background"));
                        Next("send-open");
                        break;
                    case "send-open" when wait > 10:
                        input.Click(Named("Option Réservations", "Envoyer"));
                        Next("name");
                        break;
                    case "name" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.TEXT_INPUT && wait > 5:
                        input.Click(popup.inputField!.rectTransform.GetWorldRect());
                        input.Type("Coulage RDC");
                        Next("name-ok");
                        break;
                    case "name-ok" when wait > 5:
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("sent");
                        break;
                    case "sent" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && wait > 5:
                        shots["reservation-sent"] = ScreenCapture.Capture(true);
                        notes["sentMessage"] = popup.currentMessage;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("compteur-mode");
                        break;

                    // every building: a compteur on an element, saved and sent
                    case "compteur-mode" when !popup.isShown && wait > 5:
                        input.Click(Named("Option Compteurs", "Background"));
                        Next("compteur-open");
                        break;
                    case "compteur-open" when wait > 10:
                        input.Click(Named("Option Compteurs", "Créer"));
                        Next("compteur-tap");
                        break;
                    case "compteur-tap" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Compteur && wait > 10:
                        (SceneObject? target, Vector2 at) = Visible<ElementHandler>(cam, 1 << AppScene.ModelLayer);
                        notes["compteurElement"] = target?.name;
                        input.Click(at);
                        Next("compteur-panel");
                        break;
                    case "compteur-panel" when compteurPanel is { isOpen: true } && wait > 5:
                        input.Click(compteurPanel.type!.rectTransform.GetWorldRect());
                        input.Type("Eau froide");
                        Next("compteur-save");
                        break;
                    case "compteur-save" when wait > 5:
                        shots["compteur-panel"] = ScreenCapture.Capture(true);
                        input.Click(compteurPanel!.save!.rectTransform.GetWorldRect());
                        Next("compteur-yes");
                        break;
                    case "compteur-yes" when popup.isShown && wait > 5:
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("recap");
                        break;

                    // the recap, opened from the side menu on the compteurs, then each tab; the readings sent from it
                    case "recap" when !popup.isShown && compteurPanel is { isOpen: false } && wait > 10:
                        shots["compteur-pin"] = ScreenCapture.Capture(true);
                        input.Click(Named("Option Compteurs", "Liste"));
                        Next("recap-shown");
                        break;
                    case "recap-shown" when recap is { isOpen: true } && !popup.isShown && wait > 10:
                        shots["recap-compteurs"] = ScreenCapture.Capture(true);
                        notes["recapCompteurRows"] = recap.items.Count(i => i.GetComponent<UIReportItem>() is not null);
                        input.Click(Named("ReportsRecap", "SendReport"));
                        Next("recap-name");
                        break;
                    case "recap-name" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.TEXT_INPUT && wait > 5:
                        input.Click(popup.inputField!.rectTransform.GetWorldRect());
                        input.Type("Relevés");
                        Next("recap-name-ok");
                        break;
                    case "recap-name-ok" when wait > 5:
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("recap-sent");
                        break;
                    case "recap-sent" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && wait > 5:
                        notes["readingsMessage"] = popup.currentMessage;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("tabs");
                        break;
                    case "tabs" when !popup.isShown && wait > 10:
                        if (tab > 0)
                        {
                            shots["recap-" + UIReportsRecap.Kinds[tab - 1]] = ScreenCapture.Capture(true);
                        }

                        if (tab == UIReportsRecap.Kinds.Length)
                        {
                            input.Click(Named("ReportsRecap", "Close"));
                            Next("done");
                            break;
                        }

                        input.Click(Named("ReportsRecap", "Tab" + UIReportsRecap.Kinds[tab]));
                        tab++;
                        wait = 0;
                        break;
                    case "done" when wait > 10:
                        notes["recapClosed"] = recap is { isOpen: false };
                        steps.Add("done");
                        world.Application.RequestQuit();
                        step = "quit";
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }

        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string shotName, ScreenPixels shot) in shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "records-" + building + "-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("done"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        JsonArray reports = Reports(platform);
        if (demo)
        {
            Assert.NotNull(notes["reservationElement"]);
            Assert.True((bool)notes["newReservation"]!);
            Assert.StartsWith(ReservationEditPanel.NumberText + " 1", (string)notes["subTitle"]!, StringComparison.Ordinal);
            int white = Count(shots["outlined"], c => c is { r: > 245, g: > 245, b: > 245 }) - Count(shots["before"], c => c is { r: > 245, g: > 245, b: > 245 });
            Assert.True(white > 150, $"only {white} more white pixels with the reservation outlines");
            int green = Count(shots["green"], c => c is { r: < 40, g: > 215, b: < 40 });
            Assert.True(green > 40, $"only {green} green pixels after the reservation was saved conform");
            Assert.True(Count(shots["before"], c => c is { r: < 40, g: > 215, b: < 40 }) < 10);
            Assert.True((bool)notes["afterPouring"]!);
            Assert.True(Count(shots["after"], c => c is { r: < 40, g: > 215, b: < 40 }) < green / 4, "the after-pouring phase still shows the element green");
            Assert.Equal(ReservationManager.SentText, notes["sentMessage"]);
            JsonObject report = Assert.Single(reports, r => (string)r!["kind"]! == "reservations")!.AsObject();
            JsonObject sent = Assert.Single(report["records"]!.AsArray())!.AsObject();
            Assert.True((bool)sent["beforePouringStatus"]!);
            Assert.False(PictureFiles.IsLocal((string?)sent["pictureFileName"]), "the reservation's picture did not reach the platform");
            string? topView = (string?)report["pictureFileName"];
            Assert.False(string.IsNullOrEmpty(topView) || PictureFiles.IsLocal(topView), "the report's top view did not reach the platform: " + topView);
        }
        else
        {
            Assert.Equal(UIReservationManager.NoFilterText, notes["noFilter"]);
            Assert.Equal(SelectionManager.SelectionModes.Selection, notes["modeAfterNoFilter"]);
        }

        Assert.NotNull(notes["compteurElement"]);
        Assert.Equal(1, notes["recapCompteurRows"]);
        Assert.Equal(NameOnlyReports.SentText, notes["readingsMessage"]);
        JsonObject readings = Assert.Single(reports, r => (string)r!["kind"]! == "readings")!.AsObject();
        Assert.Equal("Eau froide", (string)Assert.Single(readings["records"]!.AsArray())!["meterType"]!);

        // sent for the loaded view: the readings carry the name of their top view, kept on the device
        string readingsPicture = (string)readings["pictureFileName"]!;
        Assert.StartsWith("locale_compteurs2dTopView_", readingsPicture, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Temp, "data", NameOnlyReports.PictureFolder, readingsPicture)), readingsPicture + " is not on the device");
        Assert.True((bool)notes["recapClosed"]!);
    }

    private static JsonArray Reports(StandInPlatform platform)
    {
        using var client = new HttpClient();
        return JsonNode.Parse(client.GetStringAsync(platform.Address + "_test/reports").GetAwaiter().GetResult())!.AsArray();
    }

    private static string Dataset(string name)
    {
        DirectoryInfo? folder = new(DesktopProgram.RepositoryRoot);
        while (folder is not null && !Directory.Exists(Path.Combine(folder.FullName, "tests", "datasets", name)))
        {
            folder = folder.Parent;
        }

        Assert.True(folder is not null, "the " + name + " dataset was not found");
        return Path.Combine(folder!.FullName, "tests", "datasets", name);
    }

    /// <summary>The screen rectangle of the interface object named <paramref name="child"/> under the one named <paramref name="parent"/>.</summary>
    internal static Rect Named(string parent, string child)
    {
        foreach (Canvas canvas in World.Current.FindObjectsOfType<Canvas>(true))
        {
            foreach (Transform t in canvas.sceneObject.GetComponentsInChildren<Transform>(true))
            {
                if (t.sceneObject.name == parent && t.sceneObject.FindObject(child) is { } found)
                {
                    return found.rectTransform.GetWorldRect();
                }
            }
        }

        throw new InvalidOperationException("no interface object named " + parent + "/" + child);
    }

    /// <summary>A point of the free part of the 3D view where the first thing a ray meets is an element carrying <typeparamref name="T"/>, on the given layers.</summary>
    private static (SceneObject? element, Vector2 point) Visible<T>(Camera cam, int layers)
        where T : Component
    {
        for (int y = 220; y <= 620; y += 10)
        {
            for (int x = 340; x <= 900; x += 10)
            {
                var at = new Vector2(x, y);
                if (!EventSystem.IsPointerOverUi(at) && Physics.Raycast(cam.ScreenPointToRay(at), out RaycastHit hit, 20000f, layers) && hit.sceneObject is { } o
                    && o.GetComponentInParent<ElementHandler>(true) is { } element && element.GetComponent<T>() is not null)
                {
                    return (element.sceneObject, at);
                }
            }
        }

        return (null, default);
    }

    private static int Count(ScreenPixels shot, Func<Color32, bool> match)
    {
        int n = 0;
        for (int y = 0; y < shot.height; y++)
        {
            for (int x = 0; x < shot.width; x++)
            {
                if (match(shot.GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }
}
