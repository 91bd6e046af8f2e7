using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The analysis tools on each building, with real X events: the model is drawn combined and an
/// element hidden after combining disappears from the view; the exploded view pulls the layers
/// apart and puts them back; the view distance slider clips the far part; the networks are laid
/// onto the terrain. Each screen is kept for a look.
/// </summary>
public sealed class SceneToolsWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;

    public SceneToolsWindowTests()
        : base("mervane-scenetools-window-")
    {
    }

    // one fact per building: each run of the application in this process needs a process of its own
    [Fact]
    public void Demo_building_combined_exploded_with_view_distance_and_networks_on_the_terrain() => Run("demo");

    [Fact]
    public void Open_house_combined_exploded_with_view_distance_and_networks_on_the_terrain() => Run("open-house");

    [Fact]
    public void Two_storey_house_combined_exploded_with_view_distance_and_networks_on_the_terrain() => Run("two-storey-house");

    private void Run(string building)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        bool demo = building == "demo";
        using var platform = demo ? new StandInPlatform([]) : new StandInPlatform(["--dataset", TestDatasets.Folder(building)]);
        (string email, string password, string view) = demo ? ("admin@demo.test", "demo-password", "Maquette complète") : ("admin@chantier.test", "Admin-2024!", "Maquette");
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
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 5000, Multisampling = false, Title = "scene tools window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height, () => host.FrameCount);
            bool loaded = false;
            string step = "panel";
            int wait = 0;
            SceneObject? hidden = null;
            Vector2 hiddenPoint = default;
            Vector3[] rest = [];
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                notes["status"] = $"panel {panel is not null} shown {panel?.isShown} focused {panel?.email?.isFocused} projects {projects is not null} popup {popup is not null} idle {input.Idle}";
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

                Rect Named(string name) => DisplayToolsWindowTests.FindUi(name).rectTransform.GetWorldRect();
                Camera cam = CameraManager.Instance!.mainCamera!;
                ExplodedView exploded = Model.Instance!.explodedView!;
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
                        input.Click(projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == view).background!.rectTransform.GetWorldRect());
                        Next("loaded");
                        break;
                    case "loaded" when loaded && !popup.isShown && wait > 20:
                        shots["combined"] = ScreenCapture.Capture(true);
                        notes["batches"] = StaticBatch.All(world).Count;
                        notes["batched"] = Model.Instance!.allMeshRenderer.Count(r => r.isPartOfStaticBatch);
                        notes["renderers"] = Model.Instance.allMeshRenderer.Count;
                        notes["plates"] = Model.Instance.allFilterHandler!
                            .Where(f => f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Plate)
                            .SelectMany(f => f.sceneObject.GetComponentsInChildren<MeshRenderer>(true)).Count(r => r.staticBatch is not null);
                        notes["order"] = exploded.ViewOrder.Length;
                        notes["terrains"] = Model.Instance.allFilterHandler!.Count(f => f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Topography);
                        (hidden, hiddenPoint) = DisplayToolsWindowTests.VisibleWall(cam);
                        if (hidden is null)
                        {
                            (hidden, hiddenPoint) = AnyElement(cam);
                        }

                        notes["hidden"] = hidden?.name;
                        hidden?.SetActive(false);
                        Next("hidden");
                        break;
                    case "hidden" when wait > 6:
                        shots["hidden"] = ScreenCapture.Capture(true);
                        hidden?.SetActive(true);
                        input.Click(Named(AppScene.DisplayButtonName));
                        Next("display");
                        break;
                    case "display" when DisplayToolsWindowTests.FindUi(AppScene.DisplayPanelName).activeInHierarchy && wait > 5:
                        rest = exploded.ViewOrder.Select(o => o.transform.localPosition).ToArray();
                        input.Click(Named(AppScene.ExplodedButtonName));
                        Next("exploding");
                        break;
                    case "exploding" when !exploded.isMoving && exploded.position > exploded.spacing && wait > 5:
                        shots["exploded"] = ScreenCapture.Capture(true);
                        notes["apart"] = exploded.ViewOrder.Select(o => o.transform.localPosition).ToArray();
                        input.Click(Named(AppScene.ExplodedButtonName));
                        Next("closing");
                        break;
                    case "closing" when !exploded.isMoving && exploded.position == 0f && wait > 5:
                        shots["closed"] = ScreenCapture.Capture(true);
                        notes["back"] = exploded.ViewOrder.Select((o, i) => Vector3.Distance(o.transform.localPosition, rest[i])).DefaultIfEmpty(0).Max();
                        notes["farBefore"] = cam.farClipPlane;
                        input.Click(Named(AppScene.FarClipButtonName));
                        Next("far");
                        break;
                    case "far" when wait > 8:
                        shots["far"] = ScreenCapture.Capture(true);
                        notes["farOpen"] = cam.farClipPlane;
                        input.Click(Named(AppScene.FarClipButtonName));
                        Next("farClosed");
                        break;
                    case "farClosed" when wait > 5:
                        notes["farClosed"] = cam.farClipPlane;

                        // none of these buildings has a network layer: the structure (or the first layer) is given a margin here
                        FilterHandler network = Model.Instance!.allFilterHandler!.FirstOrDefault(f => f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Structure)
                            ?? Model.Instance.allFilterHandler!.First(f => f.filterType?.filterTypeSpecification != FilterType.FilterTypeSpecification.Topography);
                        network.filterType!.precisionMargin = 0.3f;
                        ProjectionManager.Instance!.Init();
                        notes["receivers"] = ProjectionManager.Instance._allProjectorReceiver.Count;
                        input.Click(Named(AppScene.ProjectionButtonName));
                        Next("projecting");
                        break;
                    case "projecting" when ProjectionManager.Instance!.currentRender is { IsCompleted: true } && wait > 10:
                        shots["projected"] = ScreenCapture.Capture(true);
                        notes["renders"] = ProjectionManager.Instance.renderCount;
                        notes["inked"] = ProjectionManager.Instance.projectorTexture is Texture2D t ? t.GetPixels32().Count(p => p.a > 0) : -1;
                        notes["receiversShown"] = ProjectionManager.Instance._allProjectorReceiver.Count(r => r.activeInHierarchy);

                        // the building taken away (as the filter list does) and the panel closed: the terrain shows what lies on it
                        foreach (FilterHandler f in Model.Instance!.allFilterHandler!.Where(f => f.filterType?.filterTypeSpecification != FilterType.FilterTypeSpecification.Topography))
                        {
                            f.sceneObject.SetActive(false);
                        }

                        input.Click(Named(AppScene.DisplayButtonName));
                        Next("terrain");
                        break;
                    case "terrain" when !DisplayToolsWindowTests.FindUi(AppScene.DisplayPanelName).activeInHierarchy && wait > 8:
                        shots["terrain"] = ScreenCapture.Capture(true);
                        notes["stillShown"] = ProjectionManager.Instance!._allProjectorReceiver.Count(r => r.activeInHierarchy);
                        Next("done");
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "scene-tools-" + building + "-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("terrain"), "the run stopped at " + string.Join(", ", steps) + " (" + notes.GetValueOrDefault("status") + ")\n" + string.Join("\n", errors));
        Assert.Empty(errors);

        // combined: every mesh renderer outside the plate layers is drawn through a batch
        Assert.True((int)notes["batches"]! > 0);
        Assert.Equal(0, (int)notes["plates"]!);
        Assert.True((int)notes["batched"]! > 0, notes["batched"] + " of " + notes["renderers"] + " renderers drawn through a batch");

        // the hidden element is gone from the view at its place
        Assert.NotNull(notes["hidden"]);
        double gone = DisplayToolsWindowTests.Changed(shots["combined"], shots["hidden"], new Rect(260, 120, 680, 600));
        Assert.True(gone > 0.001, $"hiding {notes["hidden"]} changed only {gone:P2} of the view");

        // exploded: the layers apart along the axis, then back exactly (a building of one layer has nothing to pull apart)
        Vector3[] apart = (Vector3[])notes["apart"]!;
        Assert.Equal((int)notes["order"]!, apart.Length);
        for (int i = 1; i < apart.Length; i++)
        {
            Assert.True(apart[i].Y - apart[0].Y > 19f * i - 1e-3f, $"part {i} at {apart[i]}");
        }

        if (apart.Length >= 2)
        {
            Assert.True(DisplayToolsWindowTests.Changed(shots["combined"], shots["exploded"], new Rect(0, 0, Width, Height)) > 0.02, "the exploded view looks as before");
        }

        Assert.Equal(0f, (float)notes["back"]!, 4);

        // the view distance: at most 20 while open, back after
        Assert.Equal(20f, (float)notes["farOpen"]!, 3);
        Assert.Equal((float)notes["farBefore"]!, (float)notes["farClosed"]!, 3);

        // networks on the terrain: one render, some inked pixels, the receivers shown (none without a terrain layer)
        Assert.Equal(1, (int)notes["renders"]!);
        Assert.True((int)notes["inked"]! > 1000, notes["inked"] + " pixels of the projection hold a network");
        Assert.Equal((int)notes["receivers"]!, (int)notes["receiversShown"]!);
        Assert.Equal((int)notes["terrains"]! > 0, (int)notes["receivers"]! > 0);
        Assert.Equal((int)notes["receivers"]!, (int)notes["stillShown"]!);
    }

    /// <summary>Any element met by a ray through the free part of the view.</summary>
    private static (SceneObject? element, Vector2 point) AnyElement(Camera cam)
    {
        for (int y = 200; y <= 600; y += 20)
        {
            for (int x = 320; x <= 900; x += 20)
            {
                if (!EventSystem.IsPointerOverUi(new Vector2(x, y)) && Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out RaycastHit hit, 20000f, 1 << AppScene.ModelLayer)
                    && hit.sceneObject?.GetComponentInParent<ElementHandler>(true) is { } element)
                {
                    return (element.sceneObject, new Vector2(x, y));
                }
            }
        }

        return (null, default);
    }
}
