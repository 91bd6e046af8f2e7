using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Records.ImagePainter;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A drawing over a new annotation's picture, with real X events: the painter opened from the annotation panel,
/// red chosen, a stroke dragged across the picture, then "OUI". The panel then shows the capture with the red
/// stroke, and the painter's tool bar is not in it.
/// </summary>
public sealed class PainterWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;

    public PainterWindowTests()
        : base("mervane-painter-window-")
    {
    }

    [Fact]
    public void A_red_stroke_drawn_over_an_annotation_picture_comes_back_to_the_panel_without_the_tool_bar()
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
        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        var notes = new Dictionary<string, object?>();
        Texture2D? returned = null;
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 5000, Multisampling = false, Title = "painter window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height);
            bool loaded = false;
            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète")
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => loaded = true,
            };
            string step = "signin";
            int wait = 0;
            Vector2 strokeFrom = default, strokeTo = default;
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

                FillAnnotationEditPanel? edit = FillAnnotationEditPanel.Existing;
                UIImagePainter? painter = World.Current.FindObjectsOfType<UIImagePainter>(true).FirstOrDefault();
                switch (step)
                {
                    case "loaded" when loaded && !popup.isShown && wait > 20:
                        input.Click(SiteRecordsWindowTests.Named("Option Annotations", "Background"));
                        Next("menu");
                        break;
                    case "menu" when wait > 10:
                        input.Click(SiteRecordsWindowTests.Named("Option Annotations", Scene.AppScene.AnnotationsCreateText));
                        Next("mode");
                        break;
                    case "mode" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Annotation && wait > 5:
                        input.Click(AnnotationWindowTests.VisibleElement(CameraManager.Instance!.mainCamera!));
                        Next("opened");
                        break;
                    case "opened" when FillAnnotationEditPanel.IsShown && wait > 10:
                        input.Click(edit!.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == "OpenPainter").rectTransform.GetWorldRect());
                        Next("painter");
                        break;
                    case "painter" when painter is not null && painter.isActiveAndEnabled && wait > 10:
                        notes["mainUiHidden"] = UIManager.Instance?.UIParent?.activeSelf == false;
                        notes["modelHidden"] = Model.Instance?.filters?.activeSelf == false;
                        input.Click(painter.tools!.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == "ColorE53935").rectTransform.GetWorldRect());
                        Next("red");
                        break;
                    case "red" when wait > 5:
                        Rect area = painter!.referenceArea!.GetWorldRect();
                        strokeFrom = new Vector2(area.x + (area.width * 0.2f), area.center.Y);
                        strokeTo = new Vector2(area.x + (area.width * 0.8f), area.center.Y + (area.height * 0.2f));
                        input.Drag(strokeFrom, strokeTo, 1, 20);
                        Next("drawn");
                        break;
                    case "drawn" when wait > 10:
                        shots["drawn"] = ScreenCapture.Capture(true);
                        notes["strokes"] = PaintManager.paintSurface?.hasStrokes;
                        input.Click(painter!.tools!.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == "Close").rectTransform.GetWorldRect());
                        Next("ask");
                        break;
                    case "ask" when popup.isShown && wait > 5:
                        notes["question"] = popup.currentMessage;
                        notes["yes"] = popup.button1Text?.text;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("back");
                        break;
                    case "back" when painter is null && FillAnnotationEditPanel.IsShown && wait > 10:
                        shots["back"] = ScreenCapture.Capture(true);
                        returned = edit!.texture;
                        notes["mainUiBack"] = UIManager.Instance?.UIParent?.activeSelf == true;
                        notes["modelBack"] = Model.Instance?.filters?.activeSelf == true;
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "painter-" + shotName + ".png"));
        }

        if (returned is not null)
        {
            File.WriteAllBytes(Path.Combine(UiWindowTests.ShotFolder, "painter-returned.png"), returned.EncodeToPNG());
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("back"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", errors));
        Assert.Empty(errors);
        Assert.Equal(true, notes["mainUiHidden"]);
        Assert.Equal(true, notes["modelHidden"]);
        Assert.Equal(true, notes["strokes"]);
        Assert.Equal(UIImagePainter.ValidateQuestion, notes["question"]);
        Assert.Equal("OUI", notes["yes"]);
        Assert.Equal(true, notes["mainUiBack"]);
        Assert.Equal(true, notes["modelBack"]);

        // the returned picture: screen size, the red stroke on it, and none of the tool bar's light surface along the bottom
        Assert.NotNull(returned);
        Assert.Equal((Width, Height), (returned!.width, returned.height));
        int red = 0, toolBar = 0;
        for (int y = 0; y < returned.height; y += 2)
        {
            for (int x = 0; x < returned.width; x += 2)
            {
                Color32 c = returned.GetPixel32(x, y);
                red += c.r > 180 && c.g < 90 && c.b < 90 ? 1 : 0;
                toolBar += y < 80 && c.r > 200 && c.g > 200 && c.b > 200 ? 1 : 0;
            }
        }

        Assert.True(red > 200, $"only {red} red pixels in the returned picture");
        Assert.True(toolBar < 50, $"{toolBar} light pixels where the tool bar was");
    }
}
