using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Devices.Site;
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
/// The station road in the real window, with real X events: "Réalité mixte" opens the corner
/// route, "Placer sur une station" switches to the stations with the camera in a top view; once a
/// station is confirmed the tablet scans the ground at the real station and a click validates it; a
/// click anchors the virtual station, the wheel turns it and the arrow keys slide it onto the real
/// mark, and a last click locks the model on the station; the simple calibration opens.
/// </summary>
public sealed class StationRouteWindowTests : WindowTestFolder
{
    public StationRouteWindowTests()
        : base("mervane-station-window-")
    {
    }

    [Fact]
    public void The_model_is_locked_on_a_demo_station_by_mouse_and_keys_and_the_simple_calibration_opens()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        using var platform = new StandInPlatform([]);
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level >= LogLevel.Error && !e.Message.StartsWith("Error getting icon with url ", StringComparison.Ordinal))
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
        float positionError = float.NaN, headingError = float.NaN, lockedPosition = float.NaN, lockedHeading = float.NaN, headingBefore = 0f;
        int presses = 0;
        bool anchorStored = false;
        Vector3 cameraLook = default;
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 7200, Multisampling = false, Title = "Station window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);

            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète")
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => viewSelected = true,
            };
            string step = "signin";
            int wait = 0;
            int scan = 0;
            int slides = 0;
            Vector3 real = default, away = default;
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
                MarkerlessManager? markerless = MarkerlessManager.Instance;
                StationsManager? stations = StationsManager.Instance;
                SimulatedDevice? tablet = world.FindObjectOfType<SimulatedDevice>();
                SimulatedSite? site = world.FindObjectOfType<SimulatedSite>();
                if (popup is null || markerless is null || stations is null || tablet is null || site is null || !input.Idle)
                {
                    return;
                }

                if (step == "scan")
                {
                    GroundDetection ground = (GroundDetection)markerless.currentState!;
                    if (!(ground.canContinue && CentrePlaneUnder(real)) && scan < 1500)
                    {
                        scan++;
                        float s = MathF.Sin(scan / 40f) * 0.35f;
                        Vector3 side = Vector3.Cross(Vector3.UnitY, away);
                        Aim(tablet, real + (side * s * 0.5f), real + (away * 0.9f) + (side * s));
                        return;
                    }

                    Aim(tablet, real, real + (away * 0.9f));
                    steps.Add(step);
                    step = "validate";
                    wait = 0;
                    return;
                }

                if (++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                Vector2 centre = new(world.Application.screenWidth / 2f, world.Application.screenHeight / 2f);
                switch (step)
                {
                    case "loaded" when viewSelected && UIModelHierarchy.Instance!.computingDone && !popup.isShown && wait > 20:
                        input.Click(Ui.ToolButton(StateReflection.StateType.MRState));
                        Next("corners");
                        break;
                    case "corners" when markerless.currentState is StoreySelection or CornerSelection && StationButton() is { } button && wait > 20:
                        shots["corner-route"] = ScreenCapture.Capture(true);
                        input.Click(button);
                        Next("stations");
                        break;
                    case "stations" when markerless.currentState is StationSelection { cameraLocked: true } && wait > 20:
                        cameraLook = CameraManager.Instance!.mainCamera!.transform.forward;
                        shots["top-view"] = ScreenCapture.Capture(true);
                        // the station panel's confirm
                        StationData station = new(stations.elementsHandler!.First(h => new StationData(h).propertyValue == 1));
                        stations.Confirm(station);
                        Matrix4x4 toModel = Model.Instance!.transform.worldToLocalMatrix;
                        real = Vector3.Transform(Vector3.Transform(station.position, toModel), site.buildingTruthPose.rotation) + site.buildingTruthPose.position;
                        away = Vector3.Normalize(Flat(Vector3.Transform(new Vector3(1, 0, -1), site.buildingTruthPose.rotation)));
                        Next("ground");
                        break;
                    case "ground" when markerless.currentState is GroundDetection && ARManager.isStarted:
                        Next("scan");
                        break;
                    case "validate" when wait > 20:
                        shots["ground"] = ScreenCapture.Capture(true);
                        input.Click(centre);
                        Next("placing");
                        break;
                    case "placing" when markerless.currentState is StationPlacement { canContinue: true, stationIndicator: not null } && wait > 20:
                        shots["aiming"] = ScreenCapture.Capture(true);
                        input.Click(centre);
                        Next("anchored");
                        break;
                    case "anchored" when markerless.currentState is StationPlacement { _templateIsPlaced: true } placing && wait > 10:
                        // the wheel turns the virtual station by 2° a notch, to the building's forward
                        Vector3 forward = Vector3.Transform(Vector3.UnitZ, site.buildingTruthPose.rotation);
                        float delta = MathEx.SignedAngle(Flat(placing.stationIndicator!.content!.forward), Flat(forward), Vector3.UnitY);
                        int notches = (int)MathF.Round(-delta / (AppScene.WheelTurn * placing.rotationSpeed));
                        input.Move(centre);
                        for (int i = 0; i < Math.Abs(notches); i++)
                        {
                            input.Click(centre, notches > 0 ? 4 : 5);
                        }

                        Next("turned");
                        break;
                    case "turned" when markerless.currentState is StationPlacement placed && wait > 20:
                        if (PlacementWindowTests.ArrowKeys(placed, real) is { Length: > 0 } keys && slides++ < 12)
                        {
                            input.Key([.. keys.Take(4)]);
                            wait = 0;
                            break;
                        }

                        Next("aligned");
                        break;
                    case "aligned" when markerless.currentState is StationPlacement { canContinue: true } && wait > 30:
                        shots["aligned"] = ScreenCapture.Capture(true);
                        input.Click(centre);
                        Next("locked");
                        break;
                    case "locked" when ARManager.isLock && CalibrationManager.Instance is { isStarted: true } && wait > 40:
                        shots["locked"] = ScreenCapture.Capture(true);
                        (lockedPosition, lockedHeading) = Error(site);
                        headingBefore = lockedHeading;
                        // the simple calibration: one "+" to see which way it turns the model
                        input.Click(CalibrationButton("Add"));
                        Next("probe");
                        break;
                    case "probe" when wait > 10:
                        float perPress = Error(site).heading - headingBefore;
                        presses = (int)MathF.Round(-Error(site).heading / perPress);
                        for (int i = 0; i < Math.Abs(presses); i++)
                        {
                            input.Click(CalibrationButton(presses > 0 ? "Add" : "Sub"));
                        }

                        Next("turnedOnStation");
                        break;
                    case "turnedOnStation" when wait > 20:
                        shots["calibrating"] = ScreenCapture.Capture(true);
                        input.Click(CalibrationButton("Confirm"));
                        Next("closed");
                        break;
                    case "closed" when CalibrationManager.Instance is { isStarted: false } && wait > 30:
                        shots["calibrated"] = ScreenCapture.Capture(true);
                        (positionError, headingError) = Error(site);
                        anchorStored = stations.selectedCalibrationAnchor is { isNew: false } a && CalibrationAnchor.Get(a.elementId) is { isNew: false };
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "station-" + shotName + ".png"));
        }

        Assert.True(steps.Contains("closed"), "the run stopped early; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures.Concat(errors)));
        Assert.Empty(failures);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(Vector3.Dot(cameraLook, -Vector3.UnitY) > 0.999f, "the station choice's camera looks " + cameraLook);
        Console.WriteLine($"station window road: locked {lockedPosition:0.000} m and {lockedHeading:0.00}° off; {1 + Math.Abs(presses)} presses in the rotation step; then {positionError:0.000} m and {headingError:0.00}° off");

        // the wheel turns 2° a notch: the lock leaves up to a degree, which the rotation step takes away
        Assert.True(MathF.Abs(lockedHeading) < 1.5f, $"locked {lockedHeading:0.00}° off");
        Assert.True(MathF.Abs(headingError) < 0.2f, $"the model is turned {headingError:0.00}° from its true heading");
        Assert.True(positionError < 0.05f, $"the model is {positionError:0.000} m from its true place");
        Assert.True(anchorStored, "the station's anchor is not stored as calibrated");

        // the check-list ticks the orientation once calibrated; the calibration panel is gone
        Assert.True(Pixels.Difference(shots["calibrating"], shots["calibrated"], 0, 0, 1280, 800) > 0.01, "nothing changed on screen at the close");
    }

    private static (float position, float heading) Error(SimulatedSite site)
    {
        Transform model = Model.Instance!.transform;
        float position = Vector3.Distance(model.position, site.buildingTruthPose.position);
        float heading = MathEx.SignedAngle(Flat(Vector3.Transform(Vector3.UnitZ, site.buildingTruthPose.rotation)), Flat(model.forward), Vector3.UnitY);
        return (position, heading);
    }

    private static Rect CalibrationButton(string name) =>
        World.Current.FindObjectOfType<UICalibration>()!.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == name && b.sceneObject.activeInHierarchy).rectTransform.GetWorldRect();

    private static Rect? StationButton() =>
        World.Current.FindObjectsOfType<Button>().FirstOrDefault(b => b.sceneObject.name == "PlaceOnStation" && b.sceneObject.activeInHierarchy)?.rectTransform.GetWorldRect();

    private static bool CentrePlaneUnder(Vector3 real) =>
        ARManager.Instance!.automaticHitTestResult is { } hit
        && MathF.Abs(hit.pose.position.Y - real.Y) < 0.1f
        && ARDetectionController.Instance!.arPlaneManager!.GetPlane(hit.trackableId)?.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>() is { isVisible: true };

    /// <summary>The tablet at a spot, 1.1 m above the station, looking at the target.</summary>
    private static void Aim(SimulatedDevice tablet, Vector3 target, Vector3 spot)
    {
        var eye = new Vector3(spot.X, target.Y + 1.1f, spot.Z);
        Vector3 look = target - eye;
        float yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-look.Y, MathF.Sqrt((look.X * look.X) + (look.Z * look.Z))) * 180f / MathF.PI;
        tablet.SetPose(new DevicePose(eye, yaw, pitch, 0));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
