using System.Numerics;
using Mervane.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;
using Corner = Mervane.AR.CornerHelpers.Corner;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The placement road in the real window, with real X events: "Réalité mixte" opens the storey
/// step over the model tree, a click picks the storey and "Valider" confirms it; the corner
/// markers show, a click on one selects it and "Valider" goes on site; the tablet scans the floor
/// near the real corner and a tap validates it; a tap anchors the corner indicator, the wheel turns
/// it and the arrow keys slide it onto the real wall, and a last tap locks the model over the
/// camera image. The person carrying the tablet is the script: it puts the tablet where a person
/// would stand.
/// </summary>
public sealed class PlacementWindowTests : WindowTestFolder
{
    public PlacementWindowTests()
        : base("mervane-placement-window-")
    {
    }

    public static TheoryData<string?, string, string, string, bool> Buildings => new()
    {
        // dataset (none: the demo), account, password, view, whether a corner stands on a floor the tablet can stand on
        { null, "admin@demo.test", "demo-password", "Maquette complète", true },
        { "open-house", "admin@chantier.test", "Admin-2024!", "Maquette", false },
        { "two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette", false },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void The_placement_road_by_mouse_and_keys_locks_the_model_on_the_real_corner(string? dataset, string email, string password, string viewName, bool placeable)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        string name = dataset ?? "demo";
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        using var platform = new StandInPlatform(dataset is null ? [] : ["--dataset", TestDatasets.Folder(dataset)]);
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            // the model tree's smart-filter icons the stand-in does not serve are the tree's own matter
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
        int cornersShown = -1;
        float positionError = float.NaN, headingError = float.NaN;
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 7200, Multisampling = false, Title = "Placement window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);

            var road = new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => viewSelected = true,
            };
            string step = "signin";
            int wait = 0;
            int target = -1;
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

                ProjectManager? projects = ProjectManager.Instance;
                UIPopup? popup = UIPopup.Instance;
                MarkerlessManager? markerless = MarkerlessManager.Instance;
                CornerManager? corners = CornerManager.Instance;
                SimulatedDevice? tablet = world.FindObjectOfType<SimulatedDevice>();
                SimulatedSite? site = world.FindObjectOfType<SimulatedSite>();
                if (projects is null || popup is null || markerless is null || corners is null || tablet is null || site is null || !input.Idle)
                {
                    return;
                }

                // the scan goes on every frame; the rest waits a few frames between steps
                if (step == "scan")
                {
                    GroundDetection ground = (GroundDetection)markerless.currentState!;
                    if (!(ground.canContinue && CentrePlaneShown()) && scan < 1500)
                    {
                        scan++;
                        float s = MathF.Sin(scan / 40f) * 0.6f;
                        float k = 0.3f + (0.3f * MathF.Sin(scan / 97f));
                        Vector3 side = Vector3.Cross(Vector3.UnitY, away);
                        Aim(tablet, real + (away * k) + (side * s * 0.6f), real + (away * 1.4f) + (side * s));
                        return;
                    }

                    Aim(tablet, real, real + (away * 0.8f));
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
                Rect ToolButton(StateReflection.StateType type) =>
                    world.FindObjectsOfType<StateTypeSelectionButton>().Single(b => b.selectedStateType == type).GetComponent<Button>()!.rectTransform.GetWorldRect();

                switch (step)
                {
                    case "loaded" when viewSelected && UIModelHierarchy.Instance!.computingDone && !popup.isShown && wait > 20:
                        shots["viewer"] = ScreenCapture.Capture(true);
                        input.Click(ToolButton(StateReflection.StateType.MRState));
                        Next(corners.allStoreyCornerDatas.Length > 0 ? "storey" : "corners");
                        break;
                    case "storey" when markerless.currentState is StoreySelection && UICornerInterface.Instance!.selectState == UICornerInterface.SelectState.SelectLevel && StoreyRow(corners) is { } storeyRow && wait > 10:
                        input.Click(storeyRow);
                        Next("storeyPicked");
                        break;
                    case "storeyPicked" when UICornerInterface.Instance!.uiSelectLevel!.confirmBtn!.state && wait > 5:
                        shots["storey"] = ScreenCapture.Capture(true);
                        input.Click(ConfirmButton(UICornerInterface.Instance.uiSelectLevel.sceneObject));
                        Next("corners");
                        break;
                    case "corners" when markerless.currentState is CornerSelection selection && selection.detection is not { IsCompleted: false } && !popup.isShown && wait > 20:
                        cornersShown = corners.allCorners.Count;
                        shots["corners"] = ScreenCapture.Capture(true);
                        if (!placeable)
                        {
                            Next("done");
                            world.Application.RequestQuit();
                            break;
                        }

                        (target, away) = PlaceableCorner(corners);
                        Vector3 at = CameraManager.Instance!.mainCamera!.WorldToScreenPoint(corners.allCorners[target].transform.position);
                        input.Click(new Vector2(at.X, at.Y));
                        Next("cornerPicked");
                        break;
                    case "cornerPicked" when wait > 40:
                        Assert.Equal(corners.corners![target], CornerManager.selectedCorner);
                        shots["corner-selected"] = ScreenCapture.Capture(true);
                        input.Click(ConfirmButton(UICornerInterface.Instance!.uiSelectCorner!.sceneObject));
                        Next("ground");
                        break;
                    case "ground" when markerless.currentState is GroundDetection && ARManager.isStarted:
                        Corner c = CornerManager.selectedCorner!.Value;
                        real = Vector3.Transform(c.pos, site.buildingTruthPose.rotation) + site.buildingTruthPose.position;
                        away = Vector3.Transform(away, site.buildingTruthPose.rotation);
                        Next("scan");
                        break;
                    case "validate" when wait > 20:
                        shots["ground"] = ScreenCapture.Capture(true);
                        input.Click(centre);
                        Next("placing");
                        break;
                    case "placing" when markerless.currentState is CornerPlacement { canContinue: true } && wait > 20:
                        shots["placing"] = ScreenCapture.Capture(true);
                        input.Click(centre);
                        Next("anchored");
                        break;
                    case "anchored" when markerless.currentState is CornerPlacement { _templateIsPlaced: true } placing && wait > 10:
                        // the wheel turns the indicator by 2° a notch (a turn of −a for a rotate value a)
                        Vector3 edge = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, placing.selectedRotation), site.buildingTruthPose.rotation);
                        float delta = MathEx.SignedAngle(Flat(placing.cornerIndicator!.part!.forward), Flat(edge), Vector3.UnitY);
                        int notches = (int)MathF.Round(-delta / (AppScene.WheelTurn * placing.rotationSpeed));
                        input.Move(centre);
                        for (int i = 0; i < Math.Abs(notches); i++)
                        {
                            input.Click(centre, notches > 0 ? 4 : 5);
                        }

                        Next("turned");
                        break;
                    case "turned" when markerless.currentState is CornerPlacement placed && wait > 20:
                        // the arrow keys slide it by 40 pixels of drag a press, along the camera's right and up: a few
                        // presses at a time, looking again after each, as a hand does
                        if (ArrowKeys(placed, real) is { Length: > 0 } keys && slides++ < 12)
                        {
                            input.Key([.. keys.Take(4)]);
                            wait = 0;
                            break;
                        }

                        Next("aligned");
                        break;
                    case "aligned" when markerless.currentState is CornerPlacement { canContinue: true } && wait > 30:
                        shots["aligned"] = ScreenCapture.Capture(true);
                        input.Click(centre);
                        Next("locked");
                        break;
                    case "locked" when ARManager.isLock && wait > 40:
                        shots["locked"] = ScreenCapture.Capture(true);
                        Model model = Model.Instance!;
                        positionError = Vector3.Distance(model.transform.position, site.buildingTruthPose.position);
                        headingError = MathEx.Angle(model.transform.rotation, site.buildingTruthPose.rotation);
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "placement-" + name + "-" + shotName + ".png"));
        }

        Assert.True(steps.Contains(placeable ? "locked" : "corners"), "the run stopped early; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures.Concat(errors)));
        Assert.Empty(failures);
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        Assert.True(cornersShown >= 0);
        if (!placeable)
        {
            return;
        }

        // the markers are drawn in their orange over the model, the selected one in green
        double orange = Share(shots["corners"], 0, 0, 1280, 800, c => c.r > 200 && c.g > 100 && c.g < 170 && c.b < 80) * 1280 * 800;
        Assert.True(orange >= 10, $"no corner marker drawn ({orange} orange pixels)");
        double green = Share(shots["corner-selected"], 0, 0, 1280, 800, c => c.g > 180 && c.r < 90 && c.b < 120) * 1280 * 800;
        Assert.True(green >= 2, $"no selected marker drawn ({green} green pixels)");

        // once locked the model stands over the camera image: the view changed from the aligned template
        Assert.True(Difference(shots["aligned"], shots["locked"]) > 0.05, "the locked model is not drawn");
        Assert.True(positionError < 0.25f, $"the model is {positionError:0.000} m from its true place");
        Assert.True(headingError < 1.5f, $"the model is turned {headingError:0.00}° from its true heading");
        Console.WriteLine($"placement window road ({name}): position error {positionError:0.000} m, heading error {headingError:0.00}°");
    }

    private static Rect? StoreyRow(CornerManager corners)
    {
        StoreyCornerDatas storey = corners.allStoreyCornerDatas.OrderBy(d => d.storeyGroupedElement?.globalElevation ?? 0f).First();
        UIModelHierarchyItem? row = World.Current.FindObjectsOfType<UIModelHierarchyItem>()
            .FirstOrDefault(i => i.sceneObject.activeInHierarchy && ReferenceEquals(i.itemDatas?.datas, storey.storeyGroupedElement));
        return row?.GetComponent<RectTransform>()?.GetWorldRect();
    }

    private static Rect ConfirmButton(SceneObject step) =>
        step.GetComponentsInChildren<Button>(true).Single(b => b.sceneObject.name == "Confirm").rectTransform.GetWorldRect();

    /// <summary>The first corner with a floor on its open side at its own height, and that side (the model at the origin).</summary>
    private static (int index, Vector3 away) PlaceableCorner(CornerManager manager)
    {
        Corner[] found = manager.corners!;
        for (int i = 0; i < found.Length; i++)
        {
            EdgeHelpers.Edge[] sorted = found[i].SortedEdge(Vector3.UnitY);
            Vector3 b = Flat(sorted[0].directionP1P2) + Flat(sorted[1].directionP1P2);
            if (b.LengthSquared() < 1e-6f)
            {
                continue;
            }

            b = Vector3.Normalize(b);
            bool wallBetween = Physics.CheckSphere(found[i].pos + (b * 0.25f) + new Vector3(0, 0.5f, 0), 0.05f, manager.wallLayerMask);
            Vector3 away = wallBetween ? -b : b;
            Vector3 probe = found[i].pos + (away * 0.4f) + new Vector3(0, 0.5f, 0);
            if (Physics.Raycast(probe, -Vector3.UnitY, out RaycastHit hit, 0.6f, manager.groundLayerMask) && MathF.Abs(hit.point.Y - found[i].pos.Y) < 0.05f
                && !Physics.CheckSphere(probe, 0.1f, manager.wallLayerMask))
            {
                return (i, away);
            }
        }

        throw new Xunit.Sdk.XunitException("no corner stands on a floor the tablet can stand on");
    }

    private static bool CentrePlaneShown() =>
        ARManager.Instance!.automaticHitTestResult is { } hit
        && ARDetectionController.Instance!.arPlaneManager!.GetPlane(hit.trackableId)?.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>() is { isVisible: true };

    /// <summary>The arrow presses that bring the anchored indicator nearest the target (each a 40-pixel drag).</summary>
    internal static string[] ArrowKeys(IPlacementState placement, Vector3 target)
    {
        Camera cam = CameraManager.Instance!.mainCamera!;
        Vector3 offset = Flat(target - placement.placementIndicator!.position);
        Vector3 r = Flat(cam.transform.TransformDirection(Vector3.UnitX)) * AppScene.ArrowKeyDrag * placement.moveSpeed;
        Vector3 u = Flat(cam.transform.TransformDirection(Vector3.UnitY)) * AppScene.ArrowKeyDrag * placement.moveSpeed;
        float det = (r.X * u.Z) - (r.Z * u.X);
        if (MathF.Abs(det) < 1e-9f)
        {
            return [];
        }

        int nx = (int)MathF.Round(((offset.X * u.Z) - (offset.Z * u.X)) / det);
        int ny = (int)MathF.Round(((r.X * offset.Z) - (r.Z * offset.X)) / det);
        return [.. Enumerable.Repeat(nx > 0 ? "Right" : "Left", Math.Abs(nx)), .. Enumerable.Repeat(ny > 0 ? "Up" : "Down", Math.Abs(ny))];
    }

    /// <summary>The tablet at a spot, a metre above the target's floor, looking at the target.</summary>
    private static void Aim(SimulatedDevice tablet, Vector3 target, Vector3 spot)
    {
        var eye = new Vector3(spot.X, target.Y + 1f, spot.Z);
        Vector3 look = target - eye;
        float yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-look.Y, MathF.Sqrt((look.X * look.X) + (look.Z * look.Z))) * 180f / MathF.PI;
        tablet.SetPose(new DevicePose(eye, yaw, pitch, 0));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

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

    internal static double Difference(ScreenPixels a, ScreenPixels b)
    {
        int changed = 0;
        for (int y = 0; y < 800; y++)
        {
            for (int x = 0; x < 1280; x++)
            {
                Color32 p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                changed += Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 30 ? 1 : 0;
            }
        }

        return changed / (1280.0 * 800.0);
    }
}
