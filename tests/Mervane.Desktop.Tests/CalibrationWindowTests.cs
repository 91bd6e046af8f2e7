using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The manual calibration in the real window, with real X events: the demo building locked on
/// site, "Calibrer" in the tool bar opens the panel, a click on a wall of the model puts the gizmo
/// on it, "Valider", three presses of "+" move the model 3 cm along the highlighted axis and the
/// panel shows the offset, "Valider", two presses of "+" turn it 0.2°, and two more "Valider"
/// close the calibration with the correction kept.
/// </summary>
public sealed class CalibrationWindowTests : WindowTestFolder
{
    public CalibrationWindowTests()
        : base("mervane-calibration-window-")
    {
    }

    [Fact]
    public void The_wizard_nudges_the_locked_model_along_the_gizmo_axis_and_keeps_the_confirmed_correction()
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
        Vector3 rootBefore = default, rootAfterMove = default, rootAfterClose = default, axis = default;
        Quaternion rotBefore = Quaternion.Identity, rotAfterClose = Quaternion.Identity;
        string positionShown = string.Empty, rotationShown = string.Empty;
        bool axisHighlighted = false, panelShownOnStart = false, panelHiddenAtEnd = false;
        string? pickedName = null;
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 6000, Multisampling = false, Title = "Calibration window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);

            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète")
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => viewSelected = true,
            };
            string step = "signin";
            int wait = 0;
            Vector2 wallPoint = default;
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
                ARManager? ar = ARManager.Instance;
                CalibrationManager? calibration = CalibrationManager.Instance;
                UICalibration? panel = calibration?.uiCalibration;
                if (projects is null || popup is null || ar is null || calibration is null || panel is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                Rect Named(string name) => panel.sceneObject.FindObject(name)!.GetComponent<Button>()!.rectTransform.GetWorldRect();
                Rect ToolButton(StateReflection.StateType type) =>
                    world.FindObjectsOfType<StateTypeSelectionButton>().Single(b => b.selectedStateType == type).GetComponent<Button>()!.rectTransform.GetWorldRect();
                Transform root = Model.Instance!.transform;

                switch (step)
                {
                    case "loaded" when viewSelected && !popup.isShown && wait > 20:
                        input.Click(ToolButton(StateReflection.StateType.ARState));
                        Next("camera");
                        break;
                    case "camera" when ARSession.state == ARSessionState.SessionTracking && wait > 30:
                        // a few steps forward and a look down find the ground
                        input.Key([.. Enumerable.Repeat("w", 16)]);
                        input.Drag(new Vector2(500, 560), new Vector2(500, 440), 3, 12);
                        Next("walked");
                        break;
                    case "walked" when ARDetectionController.Instance!.PlaneIsVisible(PlaneAlignment.HorizontalUp) && ARManager.groundPlaneFinded && wait > 60:
                        // the placement road (corner, ground, anchoring) has window tests of its own: enter the locked state as it ends
                        MarkerlessManager.Instance!.ConfirmSelection();
                        Next("mixed");
                        break;
                    case "mixed" when StateManager.Instance!.currentStateType == StateReflection.StateType.MRState && ARManager.canLock && wait > 10:
                        ar.Lock(true);
                        Next("locked");
                        break;
                    case "locked" when ARManager.isLock && wait > 10:
                        SceneObject? control = world.FindObjectsOfType<UICalibrationButton>().FirstOrDefault()?.sceneObject;
                        if (control is not { activeInHierarchy: true })
                        {
                            break;
                        }

                        shots["locked"] = ScreenCapture.Capture(true);
                        input.Click(control.GetComponent<Button>()!.rectTransform.GetWorldRect());
                        Next("started");
                        break;
                    case "started" when calibration.isStarted && wait > 10:
                        panelShownOnStart = panel.sceneObject.activeInHierarchy;
                        // a screen point left of the panel whose ray meets a wall of the model
                        Camera cam = CameraManager.Instance!.mainCamera!;
                        for (int y = 700; y > 100 && wallPoint == default; y -= 20)
                        {
                            for (int x = 60; x < 780; x += 20)
                            {
                                if (Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out RaycastHit h, 500f, 1 << AppScene.ModelLayer)
                                    && MathF.Abs(h.normal.Y) < 0.3f && h.collider?.sceneObject.GetComponentInParent<ElementHandler>() is not null)
                                {
                                    wallPoint = new Vector2(x, y);
                                    break;
                                }
                            }
                        }

                        if (wallPoint == default)
                        {
                            shots["nowall"] = ScreenCapture.Capture(true);
                            Next("done");
                            world.Application.RequestQuit();
                            break;
                        }

                        input.Click(wallPoint);
                        Next("picked");
                        break;
                    case "picked" when ICalibrationStep.goSelected is not null && wait > 10:
                        pickedName = ICalibrationStep.goSelected.sceneObject.name;
                        shots["picked"] = ScreenCapture.Capture(true);
                        input.Click(Named("Confirm"));
                        Next("translate");
                        break;
                    case "translate" when CalibrationManager.currentState is CalibrationStep2 && wait > 5:
                        rootBefore = root.position;
                        rotBefore = root.rotation;
                        axis = calibration.gizmo!.direction;
                        input.Click(Named("Add"));
                        input.Click(Named("Add"));
                        input.Click(Named("Add"));
                        Next("moved");
                        break;
                    case "moved" when wait > 15:
                        rootAfterMove = root.position;
                        positionShown = panel.GetUIValue(UICalibration.CalibrationType.Position, UICalibration.Axis.Z, panel.allValues)!.text;
                        axisHighlighted = panel.GetUIValue(UICalibration.CalibrationType.Position, UICalibration.Axis.Z, panel.allValues)!.backgroundSelected;
                        shots["moved"] = ScreenCapture.Capture(true);
                        input.Click(Named("Confirm"));
                        Next("rotate");
                        break;
                    case "rotate" when CalibrationManager.currentState is CalibrationStep3 && wait > 5:
                        calibration.gizmo!.SetState(GizmoBehaviour.State.Up);
                        input.Click(Named("Add"));
                        input.Click(Named("Add"));
                        Next("turned");
                        break;
                    case "turned" when wait > 15:
                        rotationShown = panel.GetUIValue(UICalibration.CalibrationType.Rotation, UICalibration.Axis.Y, panel.allValues)!.text;
                        shots["turned"] = ScreenCapture.Capture(true);
                        input.Click(Named("Confirm"));
                        Next("summary");
                        break;
                    case "summary" when CalibrationManager.currentState is CalibrationStep4 && wait > 5:
                        input.Click(Named("Confirm"));
                        Next("closed");
                        break;
                    case "closed" when !calibration.isStarted && wait > 10:
                        rootAfterClose = root.position;
                        rotAfterClose = root.rotation;
                        panelHiddenAtEnd = !panel.sceneObject.activeInHierarchy;
                        shots["closed"] = ScreenCapture.Capture(true);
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "calibration-" + shotName + ".png"));
        }

        Assert.True(steps.Contains("closed"), "the run stopped early; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures.Concat(errors)));
        Assert.Empty(failures);
        Assert.Empty(errors);
        Assert.True(panelShownOnStart);
        Assert.NotNull(pickedName);

        // three presses of + moved the model 3 cm along the gizmo axis, shown on the highlighted Z box
        Vector3 moved = rootAfterMove - rootBefore;
        Assert.True(Vector3.Distance(moved, axis * 0.03f) < 1e-3f, $"moved {moved}, expected 0.03 × {axis}");
        Assert.Equal("0.03", positionShown);
        Assert.True(axisHighlighted);
        Assert.Equal("0.2", rotationShown);

        // closed confirmed: the correction stays on the model
        float turned = 2f * MathF.Asin(MathF.Min(1f, new Vector3((Quaternion.Inverse(rotBefore) * rotAfterClose).X, (Quaternion.Inverse(rotBefore) * rotAfterClose).Y, (Quaternion.Inverse(rotBefore) * rotAfterClose).Z).Length())) * (180f / MathF.PI);
        Assert.Equal(0.2f, turned, 2);
        Assert.True(Vector3.Distance(rootAfterClose, rootBefore) > 0.02f);
        Assert.True(panelHiddenAtEnd);
    }
}
