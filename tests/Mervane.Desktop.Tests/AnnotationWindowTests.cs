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
using Mervane.Viewer.Selection;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The work the application exists for, with real X events on each building: Annotation mode from the side menu,
/// a tap on an element, a comment typed, a photo taken through the simulated camera, saved, then the annotation
/// report sent to the stand-in with its top-view and isometric pictures. Screens and report pictures are kept.
/// </summary>
public sealed class AnnotationWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;
    private const string Comment = "Fissure au pied du mur";
    private const string ReportName = "Visite du lundi";

    public AnnotationWindowTests()
        : base("mervane-annotation-window-")
    {
    }

    [Fact]
    public void An_annotation_with_its_photo_is_saved_on_a_demo_wall_and_sent_with_its_report_pictures()
    {
        using var platform = new StandInPlatform(["--demo-password", "demo-password", "--test-faults"]);
        Run(platform, "demo", "admin@demo.test", "demo-password", "Maquette complète");
    }

    [Fact]
    public void An_annotation_is_saved_and_sent_on_the_open_house()
    {
        using var platform = new StandInPlatform(["--dataset", TestDatasets.Folder("open-house"), "--test-faults"]);
        Run(platform, "open-house", "admin@chantier.test", "Admin-2024!", "Maquette");
    }

    [Fact]
    public void An_annotation_is_saved_and_sent_on_the_two_storey_house()
    {
        using var platform = new StandInPlatform(["--dataset", TestDatasets.Folder("two-storey-house"), "--test-faults"]);
        Run(platform, "two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette");
    }

    private void Run(StandInPlatform platform, string name, string email, string password, string viewName)
    {
        string data = Path.Combine(Temp, "data");
        AppPaths.PrivateDataOverride = data;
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
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 9000, Multisampling = false, Title = "annotation window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height);
            bool loaded = false;
            var road = new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => loaded = true,
            };
            string step = "signin";
            int wait = 0;
            Vector2 elementPoint = default;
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
                if (projects is null || popup is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                FillAnnotationEditPanel? edit = FillAnnotationEditPanel.Existing;
                Rect In(SceneObject root, string n) => root.GetComponentsInChildren<Transform>(true).First(t => t.sceneObject.name == n).sceneObject.rectTransform.GetWorldRect();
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
                        elementPoint = VisibleElement(CameraManager.Instance!.mainCamera!);
                        notes["point"] = elementPoint;
                        input.Click(elementPoint);
                        Next("opened");
                        break;
                    case "opened" when wait > 300:
                        shots["stuck"] = ScreenCapture.Capture(true);
                        notes["current"] = ISelection._current?.name + " / " + AnnotationManager.Instance!.currentAnnotation?.id + " / pins " + AnnotationHandler.allAnnotationHandler.Count;
                        world.Application.RequestQuit();
                        break;
                    case "opened" when FillAnnotationEditPanel.IsShown && wait > 5:
                        shots["opened"] = ScreenCapture.Capture(true);
                        notes["new"] = AnnotationManager.Instance!.currentAnnotation?.pictureFileName;
                        notes["cancelDisabled"] = !edit!.cancel!.interactable;
                        input.Click(edit.comment!.rectTransform.GetWorldRect());
                        Next("comment");
                        break;
                    case "comment" when edit!.comment!.isFocused:
                        input.Type(Comment);
                        Next("photo");
                        break;
                    case "photo" when wait > 5:
                        input.Click(In(edit!.sceneObject, "TakePhoto"));
                        Next("photographed");
                        break;
                    case "photographed" when wait > 10:
                        shots["photo"] = ScreenCapture.Capture(true);
                        input.Click(edit!.save!.rectTransform.GetWorldRect());
                        Next("confirm");
                        break;
                    case "confirm" when popup.isShown && wait > 3:
                        notes["question"] = popup.currentMessage;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("saved");
                        break;
                    case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && wait > 10:
                        shots["pin"] = ScreenCapture.Capture(true);
                        notes["stored"] = projects.selectedView!.AllViewAnnotations().Select(a => (a.comment, a.pictureFileName)).ToList();
                        input.Click(In(Find("Option Annotations"), "Background"));
                        Next("menuSend");
                        break;
                    case "menuSend" when wait > 10:
                        input.Click(In(Find("Option Annotations"), AppScene.ReportsSendText));
                        Next("name");
                        break;
                    case "name" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.TEXT_INPUT && wait > 3:
                        input.Click(popup.inputField!.rectTransform.GetWorldRect());
                        Next("typeName");
                        break;
                    case "typeName" when popup.inputField!.isFocused:
                        input.Type(ReportName);
                        Next("send");
                        break;
                    case "send" when wait > 5:
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("sent");
                        break;
                    case "sent" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && wait > 3:
                        shots["sent"] = ScreenCapture.Capture(true);
                        notes["outcome"] = popup.currentMessage;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("done");
                        break;
                    case "done" when !popup.isShown && wait > 5:
                        shots["after"] = ScreenCapture.Capture(true);
                        steps.Add("done");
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "annotation-" + name + "-" + shotName + ".png"));
        }

        string reportFolder = Path.Combine(data, AnnotationReport.staticPictureFolder);
        string[] reportPictures = Directory.Exists(reportFolder) ? Directory.GetFiles(reportFolder, "*.png") : [];
        foreach (string picture in reportPictures)
        {
            File.Copy(picture, Path.Combine(UiWindowTests.ShotFolder, "annotation-" + name + "-report-" + Path.GetFileName(picture)), true);
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("done"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors) + "\n" + string.Join("\n", notes.Select(n => n.Key + ": " + n.Value)));
        Assert.Empty(errors);

        // the new annotation opened with its first picture and could only be saved or deleted
        Assert.StartsWith("locale_", (string?)notes["new"]);
        Assert.True((bool)notes["cancelDisabled"]!);
        Assert.Equal("Voulez-vous sauvegarder cette annotation ?", notes["question"]);

        // the panel shows a photo of the site, not the black of an empty picture
        Rect photoArea = new(838, 420, 380, 200);
        Assert.True(Share(shots["photo"], photoArea, c => c.r + c.g + c.b > 90) > 0.5, "the panel's picture is mostly black after the photo");

        // saved with the comment; the report reached the platform with both report pictures
        var stored = (List<(string?, string?)>)notes["stored"]!;
        Assert.Equal(Comment, Assert.Single(stored).Item1);
        Assert.Equal("Votre rapport est disponible sur votre espace Mervane", notes["outcome"]);
        JsonArray reports = JsonNode.Parse(Get(platform, "_test/reports"))!.AsArray();
        JsonNode report = Assert.Single(reports)!;
        Assert.Contains(ReportName, report.ToJsonString(), StringComparison.Ordinal);
        Assert.Equal(2, reportPictures.Length);
        foreach (string file in reportPictures)
        {
            Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(file))!;
            Assert.Equal((1280, 800), (image.width, image.height));

            // the report camera's white background with the building drawn on it (thin lines in the isometric wireframe)
            int drawn = 0, samples = 0;
            for (int y = 0; y < image.height; y += 8)
            {
                for (int x = 0; x < image.width; x += 8)
                {
                    Color32 c = image.GetPixel32(x, y);
                    samples++;
                    drawn += c.r < 250 || c.g < 250 || c.b < 250 ? 1 : 0;
                }
            }

            Assert.True(drawn > samples / 100, Path.GetFileName(file) + ": only " + drawn + " of " + samples + " samples drawn");
            Assert.True(drawn < samples, Path.GetFileName(file) + ": no background left");
        }
    }

    private static string Get(StandInPlatform platform, string route)
    {
        using var http = new HttpClient();
        return Task.Run(() => http.GetStringAsync(new Uri(platform.Address!.TrimEnd('/') + "/" + route))).GetAwaiter().GetResult();
    }

    internal static SceneObject Find(string name)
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

    /// <summary>A point of the free part of the view where a ray meets an element first, a wall when one is seen.</summary>
    internal static Vector2 VisibleElement(Camera cam)
    {
        HashSet<SceneObject> walls = (Model.allWalls ?? []).Select(w => w.sceneObject).ToHashSet();
        Vector2? any = null;
        for (int y = 250; y <= 600; y += 16)
        {
            for (int x = 300; x <= 780; x += 16)
            {
                if (!EventSystem.IsPointerOverUi(new Vector2(x, y)) && Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out RaycastHit hit, 20000f, 1 << AppScene.ModelLayer)
                    && hit.sceneObject?.GetComponentInParent<ElementHandler>(true) is { } element)
                {
                    if (walls.Contains(element.sceneObject))
                    {
                        return new Vector2(x, y);
                    }

                    any ??= new Vector2(x, y);
                }
            }
        }

        return any ?? new Vector2(540, 420);
    }

    private static double Share(ScreenPixels shot, Rect area, Func<Color32, bool> match)
    {
        int all = 0, hits = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y += 4)
        {
            for (int x = (int)area.xMin; x < (int)area.xMax; x += 4)
            {
                all++;
                hits += match(shot.GetPixel(x, shot.height - 1 - y)) ? 1 : 0;
            }
        }

        return all == 0 ? 0 : hits / (double)all;
    }
}
