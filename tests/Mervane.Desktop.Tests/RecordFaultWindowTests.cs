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
/// An annotation saved with its photo while the disk of the pictures is full, with real X events on each building:
/// the French message, the panel still open with the comment typed, and once room is made the same Save stores it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RecordFaultWindowTests : WindowTestFolder
{
    private const int Width = 1280;
    private const int Height = 800;
    private const string Comment = "Fissure sous la fenêtre";

    public RecordFaultWindowTests()
        : base("mervane-record-fault-window-")
    {
    }

    [Fact]
    public void A_photo_saved_on_a_full_disk_is_told_and_kept_in_the_panel_on_the_demo()
    {
        using var platform = new StandInPlatform(["--demo-password", "demo-password"]);
        Run(platform, "demo", "admin@demo.test", "demo-password", "Maquette complète");
    }

    [Fact]
    public void A_photo_saved_on_a_full_disk_is_told_and_kept_in_the_panel_on_the_open_house()
    {
        using var platform = new StandInPlatform(["--dataset", TestDatasets.Folder("open-house")]);
        Run(platform, "open-house", "admin@chantier.test", "Admin-2024!", "Maquette");
    }

    [Fact]
    public void A_photo_saved_on_a_full_disk_is_told_and_kept_in_the_panel_on_the_two_storey_house()
    {
        using var platform = new StandInPlatform(["--dataset", TestDatasets.Folder("two-storey-house")]);
        Run(platform, "two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette");
    }

    private void Run(StandInPlatform platform, string name, string email, string password, string viewName)
    {
        string data = Path.Combine(Temp, "data");
        string pictures = Path.Combine(data, Localisation3dWithPicture.staticPictureFolder);
        using var disk = new SmallDisk(pictures, 16 * 1024);
        AppPaths.PrivateDataOverride = data;
        IReadOnlyList<string> failures = [];
        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        var notes = new Dictionary<string, object?>();
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = Width, Height = Height, MaxFrames = 9000, Multisampling = false, Title = "record fault window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(Height);
            bool loaded = false;
            var road = new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => loaded = true,
            };
            string step = "signin";
            int wait = 0;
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
                if (ProjectManager.Instance is null || popup is null || !input.Idle || ++wait < 4)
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
                        input.Click(In(AnnotationWindowTests.Find("Option Annotations"), "Background"));
                        Next("menu");
                        break;
                    case "menu" when wait > 10:
                        input.Click(In(AnnotationWindowTests.Find("Option Annotations"), AppScene.AnnotationsCreateText));
                        Next("mode");
                        break;
                    case "mode" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Annotation && wait > 5:
                        input.Click(AnnotationWindowTests.VisibleElement(CameraManager.Instance!.mainCamera!));
                        Next("opened");
                        break;
                    case "opened" when wait > 300:
                        world.Application.RequestQuit();
                        break;
                    case "opened" when FillAnnotationEditPanel.IsShown && wait > 5:
                        input.Click(edit!.comment!.rectTransform.GetWorldRect());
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
                        // the disk of the pictures fills up before the save
                        notes["first"] = File.ReadAllBytes(Path.Combine(pictures, AnnotationManager.Instance!.currentAnnotation!.pictureFileName!));
                        disk.FillLeaving(0);
                        input.Click(edit!.save!.rectTransform.GetWorldRect());
                        Next("confirm");
                        break;
                    case "confirm" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.CHOICE && wait > 3:
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("told");
                        break;
                    case "told" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && wait > 5:
                        shots["told"] = ScreenCapture.Capture(true);
                        notes["told"] = popup.currentMessage;
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("kept");
                        break;
                    case "kept" when !popup.isShown && wait > 5:
                        shots["kept"] = ScreenCapture.Capture(true);
                        notes["open"] = FillAnnotationEditPanel.IsShown;
                        notes["typed"] = edit?.comment?.text;
                        notes["untouched"] = File.ReadAllBytes(Path.Combine(pictures, AnnotationManager.Instance!.currentAnnotation!.pictureFileName!));
                        notes["stored before"] = ProjectManager.Instance.selectedView!.AllViewAnnotations().Length;

                        // room again: the same panel saves it all
                        File.Delete(Path.Combine(pictures, "filler.bin"));
                        input.Click(edit!.save!.rectTransform.GetWorldRect());
                        Next("confirm again");
                        break;
                    case "confirm again" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.CHOICE && wait > 3:
                        input.Click(popup.button1!.rectTransform.GetWorldRect());
                        Next("saved");
                        break;
                    case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && wait > 10:
                        shots["saved"] = ScreenCapture.Capture(true);
                        notes["stored"] = ProjectManager.Instance.selectedView!.AllViewAnnotations().Select(a => (a.comment, a.GetPictureDatas())).ToList();
                        steps.Add("saved");
                        world.Application.RequestQuit();
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }

        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string shotName, ScreenPixels shot) in shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "record-fault-" + name + "-" + shotName + ".png"));
        }

        Assert.Empty(failures);
        Assert.True(steps.Contains("saved"), "the run stopped at " + string.Join(", ", steps) + "\n" + string.Join("\n", notes.Select(n => n.Key + ": " + n.Value)));

        // told in French; the panel open with the comment; nothing stored yet and the first picture as it was
        Assert.Equal(FillAnnotationEditPanel.PictureNotSavedText, notes["told"]);
        Assert.True((bool)notes["open"]!);
        Assert.Equal(Comment, notes["typed"]);
        Assert.Equal((byte[])notes["first"]!, (byte[])notes["untouched"]!);
        Assert.Equal(0, notes["stored before"]);

        // saved once there was room: the comment and the photo, a picture that reads
        (string? comment, byte[] picture) = Assert.Single((List<(string?, byte[])>)notes["stored"]!);
        Assert.Equal(Comment, comment);
        Texture2D? stored = Texture2D.FromImageBytes(picture);
        Assert.NotNull(stored);
        Assert.NotEqual((byte[])notes["first"]!, picture);
    }
}
