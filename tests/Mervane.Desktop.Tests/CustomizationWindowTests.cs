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

namespace Mervane.Desktop.Tests;

/// <summary>
/// A wall dressed with a paving from the side menu, with real X events: the Customization mode, a click on a
/// wall, a click on a material tile, then the save confirmed. The wall shows the tiled paving (its pixels vary
/// like the pattern's joints), and the customization is stored.
/// </summary>
public sealed class CustomizationWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;

    public CustomizationWindowTests()
        : base("mervane-custom-window-")
    {
    }

    [Fact]
    public void A_wall_dressed_from_the_customization_panel_shows_its_tiled_paving_and_is_stored()
    {
        using var platform = new StandInPlatform([]);
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level >= LogLevel.Error && !e.Message.StartsWith("Error getting icon with url", StringComparison.Ordinal))
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        IReadOnlyList<string> failures = [];
        Vector2 wallPoint = default;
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
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 5000, Multisampling = false, Title = "customization window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height);
            bool loaded = false;
            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète")
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => loaded = true,
            };
            string step = "signin";
            int wait = 0;
            SceneObject? wall = null;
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

                UIPopup? popup = UIPopup.Instance;
                if (popup is null || !input.Idle || ++wait < 4)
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
                CustomizationEditPanel panel = CustomizationEditPanel.Instance;
                switch (step)
                {
                    case "loaded" when loaded && !popup.isShown && wait > 20:
                        input.Click(SiteRecordsWindowTests.Named("Option Personnalisations", "Background"));
                        Next("option");
                        break;
                    case "option" when wait > 10:
                        input.Click(SiteRecordsWindowTests.Named("Option Personnalisations", "Poser"));
                        Next("mode");
                        break;
                    case "mode" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Customization && wait > 10:
                        shots["before"] = ScreenCapture.Capture(true);
                        (wall, wallPoint) = DisplayToolsWindowTests.VisibleWall(cam);
                        notes["wall"] = wall?.name;
                        input.Click(wallPoint);
                        Next("panel");
                        break;
                    case "panel" when panel.sceneObject.activeInHierarchy && wait > 10:
                        shots["panel"] = ScreenCapture.Capture(true);
                        CustomMaterialHandler tile = panel.LowerTiles.First(t => t.customMaterial!.name == "Pavés récents");
                        input.Click(tile.sceneObject.rectTransform.GetWorldRect());
                        Next("chosen");
                        break;
                    case "chosen" when wait > 10:
                        shots["chosen"] = ScreenCapture.Capture(true);
                        notes["texture"] = wall?.GetComponentInChildren<Renderer>(true)?.sharedMaterial?.mainTexture?.name;
                        input.Click(FindButton(panel.sceneObject, "Save"));
                        Next("ask");
                        break;
                    case "ask" when popup.isShown && wait > 5:
                        notes["question"] = popup.message?.text;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("saved");
                        break;
                    case "saved" when !panel.sceneObject.activeInHierarchy && wait > 10:
                        shots["saved"] = ScreenCapture.Capture(true);
                        string? id = wall?.name;
                        notes["stored"] = DatabaseHandler.Instance.GetWhere<Customization>(c => c.elementId == id).Select(c => c.CustomMaterial?.name).ToList();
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "customization-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("saved"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.NotNull(notes["wall"]);
        Assert.Equal("RegularPavement2_albedo", notes["texture"]);
        Assert.Equal(CustomizationEditPanel.SaveQuestion, notes["question"]);
        Assert.Equal(["Pavés récents"], (List<string?>)notes["stored"]!);

        // the pattern's dark joints and light slabs on the wall, where before it was one shade
        (int dark, int light) before = Contrast(shots["before"], wallPoint);
        (int dark, int light) after = Contrast(shots["saved"], wallPoint);
        Assert.True(before.dark == 0 || before.light == 0, $"before: {before.dark} dark and {before.light} light pixels on the wall");
        Assert.True(after.dark > 30 && after.light > 30, $"after: {after.dark} dark and {after.light} light pixels on the wall");
    }

    private static Rect FindButton(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == name).rectTransform.GetWorldRect();

    /// <summary>Pixels much darker and much lighter than the middle shade within a small square round a point.</summary>
    private static (int dark, int light) Contrast(ScreenPixels shot, Vector2 at)
    {
        var lum = new List<int>();
        int cy = (int)at.Y;
        for (int y = Math.Max(0, cy - 20); y < Math.Min(shot.height, cy + 20); y++)
        {
            for (int x = Math.Max(0, (int)at.X - 20); x < Math.Min(shot.width, (int)at.X + 20); x++)
            {
                Color32 c = shot.GetPixel(x, shot.height - 1 - y);
                lum.Add(c.r + c.g + c.b);
            }
        }

        lum.Sort();
        int median = lum[lum.Count / 2];
        return (lum.Count(l => l < median - 90), lum.Count(l => l > median + 90));
    }
}
