using System.Net.Http;
using System.Numerics;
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
using Mervane.Viewer.Selection;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A lot created from the annotation panel's lot picker, with real X events, while the platform's answer to
/// the creation is cut: the popup says the lot may have been made, and once the platform answers again the
/// same name tried again leaves one lot of that name, on the device and on the platform.
/// </summary>
public sealed class LotWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;
    private const string LotName = "Plomberie";

    public LotWindowTests()
        : base("mervane-lot-window-")
    {
    }

    // each window test runs in a process of its own (one window per process): one test per building

    [Fact]
    public void On_the_demo_building_a_lot_whose_creation_answer_was_cut_is_made_once_when_tried_again() =>
        Run("demo", ["--demo-password", "demo-password", "--test-faults"], "admin@demo.test", "demo-password", "Maquette complète");

    [Fact]
    public void On_the_open_house_a_lot_whose_creation_answer_was_cut_is_made_once_when_tried_again() =>
        Run("open-house", ["--dataset", TestDatasets.Folder("open-house"), "--test-faults"], "admin@chantier.test", "Admin-2024!", "Maquette");

    [Fact]
    public void On_the_two_storey_house_a_lot_whose_creation_answer_was_cut_is_made_once_when_tried_again() =>
        Run("two-storey-house", ["--dataset", TestDatasets.Folder("two-storey-house"), "--test-faults"], "admin@chantier.test", "Admin-2024!", "Maquette");

    private void Run(string building, string[] platformOptions, string email, string password, string viewName)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        using var platform = new StandInPlatform(platformOptions);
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
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 9000, Multisampling = false, Title = "lot window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height);
            bool loaded = false;
            var road = new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => loaded = true,
            };
            string step = "signin";
            int wait = 0;
            int tries = 0;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                if (step == "signin")
                {
                    if (road.Advance())
                    {
                        steps.AddRange(road.Taken);
                        step = "loaded";
                    }

                    return;
                }

                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                UILocalisationGroupManager? picker = UILocalisationGroupManager.Instance;
                if (projects is null || popup is null || picker is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                static Rect In(SceneObject root, string n) => root.GetComponentsInChildren<Transform>(true).First(t => t.sceneObject.name == n).sceneObject.rectTransform.GetWorldRect();
                SceneObject lots = picker.localisationGroupView!;
                int Lines() => picker.lines.Count(l => l.GetComponent<LocalisationGroupLine>()!.title!.text == LotName);
                switch (step)
                {
                    case "loaded" when loaded && !popup.isShown && wait > 20:
                        input.Click(In(Find("Option Annotations"), "Background"));
                        Next("menu");
                        break;
                    case "menu" when wait > 10:
                        input.Click(In(Find("Option Annotations"), AppScene.AnnotationsCreateText));
                        Next("mode");
                        break;
                    case "mode" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Annotation && wait > 5:
                        input.Click(AnnotationWindowTests.VisibleElement(CameraManager.Instance!.mainCamera!));
                        Next("opened");
                        break;
                    case "opened" when FillAnnotationEditPanel.IsShown && wait > 5:
                        input.Click(In(FillAnnotationEditPanel.Existing!.sceneObject, "Lot"));
                        Next("picker");
                        break;
                    case "picker" when lots.activeInHierarchy && !popup.isShown && wait > 10:
                        shots["picker"] = ScreenCapture.Capture(true);

                        // the platform stores the first creation, but its answer stops after three bytes
                        Post(platform, "_test/faults", "{\"method\":\"POST\",\"path\":\"v2/constructionsites/" + projects.selectedProject!.id + "/reportableGroups\",\"cutAfterBytes\":3,\"times\":1}");
                        input.Click(In(lots, "Add"));
                        Next("prompt");
                        break;
                    case "prompt" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.TEXT_INPUT && wait > 3:
                        input.Click(popup.inputField!.rectTransform.GetWorldRect());
                        Next("type");
                        break;
                    case "type" when popup.inputField!.isFocused:
                        input.Type(LotName);
                        Next("validate");
                        break;
                    case "validate" when wait > 5:
                        tries++;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next(tries == 1 ? "unanswered" : "created");
                        break;
                    case "unanswered" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && wait > 3:
                        shots["unanswered"] = ScreenCapture.Capture(true);
                        notes["unanswered"] = popup.currentMessage;
                        notes["linesAfterCut"] = Lines();
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("back");
                        break;

                    // the client went offline at the missing answer; it watches the platform and comes back by itself
                    case "back" when !popup.isShown && ServerConfig.Instance is { doesNotHaveInternet: false } && wait > 5:
                        input.Click(In(lots, "Add"));
                        Next("prompt");
                        break;
                    case "created" when !popup.isShown && wait > 10:
                        shots["created"] = ScreenCapture.Capture(true);
                        notes["linesAfterRetry"] = Lines();
                        input.Click(In(lots, "Refresh"));
                        Next("refreshed");
                        break;
                    case "refreshed" when lots.GetComponent<UILocalisationGroupView>()!.stopRotate && wait > 30:
                        shots["refreshed"] = ScreenCapture.Capture(true);
                        notes["linesAfterRead"] = Lines();
                        notes["stored"] = DatabaseHandler.Instance.GetWhere<LocalisationGroup>(g => g.projectId == projects.selectedProject!.id).Count(g => g.name == LotName);
                        steps.Add("done");
                        world.Application.RequestQuit();
                        break;
                    case "created" or "unanswered" when wait > 1200:
                        shots["stuck"] = ScreenCapture.Capture(true);
                        notes["popup"] = popup.currentMessage;
                        world.Application.RequestQuit();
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "lot-" + building + "-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("done"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors) + "\n" + string.Join("\n", notes.Select(n => n.Key + ": " + n.Value)));

        // the cut answer is told as what it is, and the lot is not listed before the platform said it made it
        Assert.Equal(UILocalisationGroupManager.CreateUnansweredText, notes["unanswered"]);
        Assert.Equal(0, notes["linesAfterCut"]);

        // tried again: one lot of that name in the list, and still one once the platform's lots are read again
        Assert.Equal((1, 1, 1), (notes["linesAfterRetry"], notes["linesAfterRead"], notes["stored"]));

        // the only errors logged are those of the cut answer
        Assert.All(errors, e => Assert.Contains("reportableGroups", e, StringComparison.Ordinal));
    }

    private static void Post(StandInPlatform platform, string route, string json)
    {
        using var http = new HttpClient();
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using HttpResponseMessage response = Task.Run(() => http.PostAsync(new Uri(platform.Address!.TrimEnd('/') + "/" + route), content)).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
    }

    private static SceneObject Find(string name)
    {
        foreach (Canvas canvas in World.Current.FindObjectsOfType<Canvas>(true))
        {
            foreach (Transform t in canvas.sceneObject.GetComponentsInChildren<Transform>(true))
            {
                if (t.sceneObject.name == name)
                {
                    return t.sceneObject;
                }
            }
        }

        throw new InvalidOperationException("no interface object named " + name);
    }
}
