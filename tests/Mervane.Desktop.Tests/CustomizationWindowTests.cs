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

    [Theory]
    [InlineData("demo")]
    [InlineData("open-house")]
    [InlineData("two-storey-house")]
    public void A_wall_dressed_from_the_customization_panel_shows_its_tiled_paving_and_is_stored(string building)
    {
        bool demo = building == "demo";
        using var platform = new StandInPlatform(demo ? [] : ["--dataset", TestDatasets.Folder(building)]);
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
            SignInRoad road = new(input, demo ? "admin@demo.test" : "admin@chantier.test", demo ? "demo-password" : "Admin-2024!", demo ? "Maquette complète" : "Maquette")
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "customization-" + building + "-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("saved"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.NotNull(notes["wall"]);
        Assert.Equal("RegularPavement2_albedo", notes["texture"]);
        Assert.Equal(CustomizationEditPanel.SaveQuestion, notes["question"]);
        Assert.Equal(["Pavés récents"], (List<string?>)notes["stored"]!);

        // the pattern's joints: many sharp steps of shade on the wall, where before it was one shade
        int before = Steps(shots["before"], wallPoint);
        int after = Steps(shots["saved"], wallPoint);
        Assert.True(after > before + 40, $"{before} steps of shade round the wall point before, {after} after");
    }

    private static Rect FindButton(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == name).rectTransform.GetWorldRect();

    /// <summary>Neighbouring pixels (across and down) of very different shades within a square round a point.</summary>
    private static int Steps(ScreenPixels shot, Vector2 at)
    {
        int Lum(int x, int y)
        {
            Color32 c = shot.GetPixel(x, shot.height - 1 - y);
            return c.r + c.g + c.b;
        }

        int n = 0;
        for (int y = Math.Max(1, (int)at.Y - 20); y < Math.Min(shot.height - 1, (int)at.Y + 20); y++)
        {
            for (int x = Math.Max(1, (int)at.X - 20); x < Math.Min(shot.width - 1, (int)at.X + 20); x++)
            {
                n += Math.Abs(Lum(x, y) - Lum(x + 1, y)) > 60 ? 1 : 0;
                n += Math.Abs(Lum(x, y) - Lum(x, y + 1)) > 60 ? 1 : 0;
            }
        }

        return n;
    }
}
