using System.Numerics;
using Mervane.AR;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The AR road in the real window, with real X events: the demo building loaded in the viewer,
/// "Réalité augmentée" shows the tablet's camera image of the site, a few steps forward and a
/// look down find the ground and draw its plane, and a tracking loss while the model is locked
/// in the mixed-reality state shows its blocking notice, whose button restarts the placement.
/// </summary>
public sealed class ARWindowTests : WindowTestFolder
{
    public ARWindowTests()
        : base("mervane-ar-window-")
    {
    }

    [Fact]
    public void The_AR_state_shows_the_camera_image_finds_the_ground_while_walking_and_a_tracking_loss_shows_its_notice()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        using var platform = new StandInPlatform([]);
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
        bool viewSelected = false;
        Vector3 walkedFrom = default, walkedTo = default;
        float pitchBefore = 0, pitchAfter = 0;
        StateReflection.StateType afterRetry = StateReflection.StateType.None;
        bool noticeGone = false;
        string? noticeTitle = null;
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 5400, Multisampling = false, Title = "AR window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);

            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète")
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => viewSelected = true,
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

                UILogin? panel = ServerManager.Instance?.loginPanel as UILogin;
                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                ARManager? ar = ARManager.Instance;
                SimulatedDevice? device = world.FindObjectOfType<SimulatedDevice>();
                NotificationManager? notices = NotificationManager.Instance;
                if (panel is null || projects is null || popup is null || ar is null || device is null || notices is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                Rect ToolButton(StateReflection.StateType type) =>
                    world.FindObjectsOfType<StateTypeSelectionButton>().Single(b => b.selectedStateType == type).GetComponent<Button>()!.rectTransform.GetWorldRect();

                switch (step)
                {
                    case "loaded" when viewSelected && !popup.isShown && wait > 20:
                        shots["viewer"] = ScreenCapture.Capture(true);
                        input.Click(ToolButton(StateReflection.StateType.ARState));
                        Next("camera");
                        break;
                    case "camera" when ARSession.state == ARSessionState.SessionTracking && wait > 30:
                        shots["camera"] = ScreenCapture.Capture(true);
                        walkedFrom = device.pose.position;
                        pitchBefore = device.pose.pitch;
                        input.Key([.. Enumerable.Repeat("w", 16)]);
                        // a right-drag downwards tilts the tablet toward the ground
                        input.Drag(new Vector2(500, 560), new Vector2(500, 440), 3, 12);
                        Next("walked");
                        break;
                    case "walked" when ARDetectionController.Instance!.PlaneIsVisible(PlaneAlignment.HorizontalUp) && ARManager.groundPlaneFinded && wait > 60:
                        walkedTo = device.pose.position;
                        pitchAfter = device.pose.pitch;
                        shots["plane"] = ScreenCapture.Capture(true);

                        // the mixed-reality state as a confirmed corner enters it (the placement road has a window test of its own)
                        MarkerlessManager.Instance!.ConfirmSelection();
                        Next("mixed");
                        break;
                    case "mixed" when StateManager.Instance!.currentStateType == StateReflection.StateType.MRState && ARManager.canLock && wait > 10:
                        // the placement of the model (corner selection, ground validation, anchoring) ends in this lock
                        ar.Lock(true);
                        input.Key("F6");
                        Next("lost");
                        break;
                    case "lost" when notices.currentNotificationView is not { notification.type: Notification.NotificationType.Blocking }:
                        wait = 0; // the notice gets a few frames on screen before the picture
                        break;
                    case "lost" when notices.currentNotificationView is { } view && wait > 10:
                        noticeTitle = view.notification!.title;
                        shots["lost"] = ScreenCapture.Capture(true);
                        input.Click(view.button!.rectTransform.GetWorldRect());
                        Next("retried");
                        break;
                    case "retried" when wait > 20:
                        afterRetry = StateManager.Instance!.currentStateType;
                        // the placement restarts with its own header message: the blocking notice is what must be gone
                        noticeGone = notices.currentNotificationView is not { notification.type: Notification.NotificationType.Blocking };
                        shots["retried"] = ScreenCapture.Capture(true);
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "ar-" + shotName + ".png"));
        }

        Assert.True(steps.Contains("retried"), "the run stopped early; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures.Concat(errors)));
        Assert.Empty(failures);
        Assert.Empty(errors);

        // the camera image: sky above the horizon, the site's ground below, where the viewer showed its background
        ScreenPixels camera = shots["camera"];
        Assert.True(Near(camera.GetPixel(150, 100), SimulatedDevice.SkyColor.ToColor32(), 12), "no sky at the top of the camera image: " + camera.GetPixel(150, 100));
        Color32 ground = camera.GetPixel(300, 650);
        Assert.True(ground.r > ground.b + 15, "no earth-coloured ground at the bottom of the camera image: " + ground);
        Assert.True(Difference(shots["viewer"], camera, 0, 120, 900, 660) > 0.5, "the camera image did not replace the viewer");

        // the walk and the look down, then the ground plane drawn over the image in its blue, the ground found under the screen centre
        Assert.True(walkedTo.Z - walkedFrom.Z > 1.5f, $"the tablet did not walk forward: {walkedFrom} -> {walkedTo}");
        Assert.True(pitchAfter - pitchBefore > 15f, $"the tablet did not look down: {pitchBefore} -> {pitchAfter}");
        double bluish = Share(shots["plane"], 0, 120, 900, 620, c => c.b > c.r + 20 && c.b > c.g - 10);
        double bluishBefore = Share(camera, 0, 420, 900, 320, c => c.b > c.r + 20 && c.b > c.g - 10);
        Assert.True(bluish > bluishBefore + 0.05, $"no plane drawn over the ground: {bluish:P1} of blue-tinted ground (before: {bluishBefore:P1})");

        // the tracking-lost notice: red, in the middle, until its button sends the user back to the corner selection
        Assert.Equal("Suivi perdu", noticeTitle);
        double red = Share(shots["lost"], 400, 300, 480, 200, c => c.r > 200 && c.g < 60 && c.b < 60);
        Assert.True(red > 0.2, $"the notice is not red: {red:P1}");
        Assert.Equal(StateReflection.StateType.CornerSelection, afterRetry);
        Assert.True(noticeGone);
    }

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>Share of the pixels of a rectangle (from the top-left corner) that pass a test.</summary>
    private static double Share(ScreenPixels shot, int x0, int y0, int width, int height, Func<Color32, bool> test)
    {
        int hits = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                hits += test(shot.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return hits / (double)(width * height);
    }

    private static double Difference(ScreenPixels a, ScreenPixels b, int x0, int y0, int width, int height)
    {
        int changed = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                Color32 p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                changed += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30 ? 1 : 0;
            }
        }

        return changed / (double)(width * height);
    }
}
