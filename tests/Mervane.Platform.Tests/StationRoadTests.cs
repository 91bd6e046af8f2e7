using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;
using Xunit.Abstractions;
using StateType = Mervane.Frame.StateReflection.StateType;

namespace Mervane.Platform.Tests;

/// <summary>
/// The station road on the simulated site, from a building signed in and loaded through the
/// stand-in: the stations read from the Plate layers, the switch to the station route, the station
/// chosen, the ground, the virtual station set on the real one and locked, the calibration on the
/// station, and the stored correction applied at the next placement.
/// </summary>
public sealed class StationRoadTests(ITestOutputHelper output)
{
    public static TheoryData<string?, string, string, string, int[]> Buildings => new()
    {
        // dataset folder (none: the demo), account, password, view, the station numbers read
        { null, "admin@demo.test", "demo-password", "Maquette complète", [1, 2, 3, 4] },
        { null, "admin@demo.test", "demo-password", "Structure", [1, 2, 3, 4] },
        { "open-house", "admin@chantier.test", "Admin-2024!", "Maquette", [] },
        { "two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette", [] },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void A_view_load_lists_the_stations_of_its_plate_layers_and_the_station_route_opens_on_them_or_says_there_are_none(string? dataset, string email, string password, string viewName, int[] numbers)
    {
        using var device = new Device(dataset: dataset is null ? null : StationRoad.DatasetFolder(dataset));
        StationRoad.LoadView(device, email, password, viewName);

        StationsManager stations = StationsManager.Instance!;
        Assert.NotNull(stations.elementsHandler);
        int[] read = stations.elementsHandler!.Select(h => new StationData(h).propertyValue).Order().ToArray();
        output.WriteLine((dataset ?? "demo") + " / " + viewName + ": stations " + string.Join(", ", read));
        Assert.Equal(numbers, read);
        Assert.Equal(stations.elementsHandler.Count, stations.elements!.Count);
        // the first load of a view stores its link, with no anchor yet
        Assert.NotNull(stations.calibrationLink);
        Assert.Null(stations.selectedCalibrationAnchor);

        // the placement opens on the corner route; its control switches to the station route
        MarkerlessManager markerless = MarkerlessManager.Instance!;
        markerless.OpenCornerSelection();
        device.RunUntil(() => markerless.currentState is StoreySelection or CornerSelection, "the corner route");
        StationRoute.Instance!.OpenStationRoute();
        StationSelection selection = Assert.IsType<StationSelection>(markerless.currentState);
        if (numbers.Length > 0)
        {
            device.RunUntil(() => selection.cameraLocked, "the top view");
            Vector3 look = CameraManager.Instance!.mainCamera!.transform.forward;
            Assert.True(Vector3.Dot(look, -Vector3.UnitY) > 0.999f, "the camera looks " + look);
            Assert.DoesNotContain(device.Popup.History, h => h.Message.StartsWith("Aucune station", StringComparison.Ordinal));
            return;
        }

        // none: the popup, and its answer goes back to the viewer
        Assert.True(device.Popup.Showing(PopupType.OK, "Aucune station présente dans la maquette \n Vérifiez votre maquette"), device.Popup.Message);
        device.Popup.Click(PopupChoice.Yes);
        Assert.False(device.Popup.Shown);
        device.World.Frames(3);
        Assert.Equal(StateType.ViewerState, StateManager.Instance!.currentStateType);
        Assert.Null(markerless.currentState);
        Model model = Model.Instance!;
        Assert.Same(model.GetStateOfType<ViewerState>(), model.currentState);
    }

    [Fact]
    public void The_station_choice_holds_the_camera_in_a_top_view_and_gives_back_only_what_it_took_also_when_left_at_once()
    {
        using var device = new Device();
        StationRoad.LoadView(device, "admin@demo.test", "demo-password", "Maquette complète");
        MarkerlessManager markerless = MarkerlessManager.Instance!;
        Model model = Model.Instance!;
        ViewerState viewer = model.GetStateOfType<ViewerState>()!;
        Camera cam = CameraManager.Instance!.mainCamera!;
        FilterHandler terrain = model.allFilterHandler!.First(f => f.filter!.name == "Topographie");

        // the user's own view: a far clip of their own, zoom off, the terrain hidden
        markerless.OpenCornerSelection();
        device.RunUntil(() => markerless.currentState is StoreySelection or CornerSelection, "the corner route");
        cam.farClipPlane = 777f;
        viewer.zoomBehaviour!.SetState(false);
        float yaw = viewer.horizontalAngle, tilt = viewer.verticalAngle;

        StationRoute.Instance!.OpenStationRoute();
        StationSelection selection = Assert.IsType<StationSelection>(markerless.currentState);
        Assert.False(UIHierarchyButton.Instance!.sceneObject.activeSelf);
        device.RunUntil(() => selection.cameraLocked, "the top view");
        Assert.True(Vector3.Dot(cam.transform.forward, -Vector3.UnitY) > 0.999f, "the camera looks " + cam.transform.forward);
        Assert.Equal(CameraManager.defaultFarClippingPlanes, cam.farClipPlane);
        Assert.True(viewer.zoomBehaviour.isOn);
        Assert.False(viewer.freeLookCam!.enabled);
        Assert.Equal(SelectionManager.SelectionModes.None, SelectionManager.Instance!.currentSelectionMode);
        terrain.sceneObject.SetActive(false);

        // back to the corners' start: everything the lock took is given back
        markerless.SetState(false);
        Assert.Equal(777f, cam.farClipPlane);
        Assert.Equal((yaw, tilt), (viewer.horizontalAngle, viewer.verticalAngle));
        Assert.False(viewer.zoomBehaviour.isOn);
        Assert.True(viewer.freeLookCam.enabled);
        Assert.True(UIHierarchyButton.Instance.sceneObject.activeSelf);
        Assert.True(terrain.sceneObject.activeSelf, "the filters' states stored by the lock (all shown) are put back");

        // left before the lock routine took anything: nothing is put back from values taken by an earlier lock
        cam.farClipPlane = 555f;
        markerless.SetStateMachine(StationRoute.Instance.cornerMachine!);
        StationRoute.Instance.OpenStationRoute();
        markerless.SetState(false);
        Assert.Equal(555f, cam.farClipPlane);
        Assert.Equal((yaw, tilt), (viewer.horizontalAngle, viewer.verticalAngle));

        // left after one frame (the far clip and the angles taken, not the zoom, mode and filters): those two come back
        StationRoute.Instance.OpenStationRoute();
        device.World.Frames(1);
        Assert.Equal(CameraManager.defaultFarClippingPlanes, cam.farClipPlane);
        markerless.SetState(false);
        Assert.Equal(555f, cam.farClipPlane);
        Assert.Equal((yaw, tilt), (viewer.horizontalAngle, viewer.verticalAngle));
        Assert.False(viewer.zoomBehaviour.isOn);
        device.World.Frames(3);
        Assert.False(selection.cameraLocked);

        // a calibration running when the station choice starts is cancelled: the model back where it was
        StationRoute.Instance.OpenStationRoute();
        device.RunUntil(() => selection.cameraLocked, "the top view");
        StationsManager.Instance!.Confirm(new StationData(StationsManager.Instance.elementsHandler![0]));
        Assert.IsType<GroundDetection>(markerless.currentState);
        StationsManager.currentStation!.lockPosition = Vector3.Zero;
        StationsManager.currentStation.lockRotation = Quaternion.Identity;
        // the placement opened again: the corner route
        StateManager.Instance!.currentStateType = StateType.CornerSelection;
        device.RunUntil(() => markerless.currentState is StoreySelection or CornerSelection, "the corner route again");
        Assert.False(StationRoute.Instance.onStationRoute);
        CalibrationManager calibration = CalibrationManager.Instance!;
        calibration.StartCalibration();
        (Vector3 p0, Quaternion r0) = (model.transform.position, model.transform.rotation);
        calibration.Add();
        calibration.Add();
        Assert.True(MathEx.Angle(model.transform.rotation, r0) > 0.1f);
        StationRoute.Instance.OpenStationRoute();
        Assert.IsType<StationSelection>(markerless.currentState);
        Assert.False(calibration.isStarted);
        Assert.True(Vector3.Distance(p0, model.transform.position) < 1e-4f && MathEx.Angle(model.transform.rotation, r0) < 0.01f, "the model stays off its start pose");

        // leaving for the viewer: the viewer stays usable (camera on its rig, model shown)
        StateManager.Instance.currentStateType = StateType.ViewerState;
        device.World.Frames(3);
        Assert.Null(markerless.currentState);
        Assert.Same(viewer, model.currentState);
        Assert.Same(viewer.pivot!.transform, cam.transform.parent);
        Assert.True(model.isShow);
    }

    [Fact]
    public void On_the_demo_stations_the_model_locks_on_the_station_and_a_new_anchor_starts_the_simple_calibration_on_the_vertical()
    {
        using var device = new Device();
        StationRoad.LoadView(device, "admin@demo.test", "demo-password", "Maquette complète");
        var road = new StationRoad(device, output);
        foreach (int number in new[] { 1, 3 })
        {
            StationData station = road.ChooseStation(number);
            CalibrationAnchor anchor = StationsManager.Instance!.selectedCalibrationAnchor!;
            Assert.True(anchor.isNew);
            (float position, float heading) = road.PlaceAndLock(station, headingBias: 0f);
            output.WriteLine($"station {number}: after the lock the model is {position:0.000} m and {heading:0.00}° from its true pose");
            Assert.True(position < 0.05f, $"station {number}: {position:0.000} m off");
            Assert.True(MathF.Abs(heading) < 0.5f, $"station {number}: {heading:0.00}° off");
            Assert.NotNull(station.lockPosition);

            // a new anchor: the simple calibration, at the rotation step, the gizmo held on Up
            CalibrationManager calibration = CalibrationManager.Instance!;
            Assert.True(calibration.isStarted);
            Assert.IsType<CalibrationStep3>(CalibrationManager.currentState);
            Assert.True(calibration.uiCalibration!.simpleMode);
            GizmoBehaviour gizmo = calibration.gizmo!;
            Assert.Equal(GizmoBehaviour.State.Up, gizmo.state);
            gizmo.SetState(GizmoBehaviour.State.Forward);
            Assert.Equal(GizmoBehaviour.State.Up, gizmo.state);
            // the simple layout highlights the box of the vertical's rotation, and that box only
            Assert.Equal(["Rotation Y"], calibration.uiCalibration.allSimpleValues.Where(v => v.backgroundSelected).Select(v => v.type + " " + v.axis));
            Assert.False(StationsManager.calibrationDone);
            StationStepPanelUI steps = StationRoad.StationCheckList();
            Assert.Equal((true, true, false), (steps.groundDetection.check!.activeSelf, steps.modelPlacement.check!.activeSelf, steps.modelOrientation.check!.activeSelf));

            // confirmed at once: stored not new, the orientation counted as done
            calibration.Confirm();
            Assert.False(calibration.isStarted);
            Assert.True(StationsManager.calibrationDone);
            Assert.False(CalibrationAnchor.Get(station.element!.id)!.isNew);
            device.World.Frames(1);
            Assert.True(steps.modelOrientation.check.activeSelf);
            road.BackToViewer();
        }

        // without the calibration: locked on the station, nothing applied, nothing started, the orientation not done
        StationPlacement placement = StationRoute.Instance!.stationMachine!.GetState<StationPlacement>()!;
        placement.useCalibration = false;
        StationData fourth = road.ChooseStation(4);
        (float p4, float h4) = road.PlaceAndLock(fourth, headingBias: 0f);
        Assert.True(p4 < 0.05f && MathF.Abs(h4) < 0.5f, $"station 4: {p4:0.000} m, {h4:0.00}°");
        Assert.False(CalibrationManager.Instance!.isStarted);
        Assert.False(StationsManager.calibrationDone);
        Assert.True(StationsManager.Instance!.selectedCalibrationAnchor!.isNew);
    }

    [Fact]
    public void With_plane_drift_the_placement_leaves_an_error_the_calibration_on_the_station_removes_it_and_the_next_load_applies_it_again()
    {
        using var device = new Device();
        StationRoad.LoadView(device, "admin@demo.test", "demo-password", "Maquette complète");
        var road = new StationRoad(device, output);
        // the detected planes 4 cm under the real ground (and shifted), the compass turned 0.8° off north
        device.Scene!.AR!.Planes.planeDrift = new Vector3(0.03f, -0.04f, -0.02f);
        const float bias = 0.8f;

        StationData station = road.ChooseStation(2);
        (float position0, float heading0) = road.PlaceAndLock(station, bias);
        output.WriteLine($"placement alone: {position0:0.000} m, {heading0:0.00}°");
        Assert.True(position0 > 0.05f && MathF.Abs(heading0) > 0.5f, $"the drift left {position0:0.000} m, {heading0:0.00}°");

        // the simple calibration turns the model about the vertical until it matches the real building
        CalibrationManager calibration = CalibrationManager.Instance!;
        road.TurnUntilAligned(calibration);
        calibration.Confirm();
        Assert.False(calibration.isStarted);
        (float position1, float heading1) = road.Error();
        output.WriteLine($"after the simple calibration: {position1:0.000} m, {heading1:0.00}°");

        // the calibration control then starts on the station; the position step slides it onto the building
        calibration.StartCalibration();
        Assert.IsType<CalibrationStep3>(CalibrationManager.currentState);
        calibration.SetStepType(typeof(CalibrationStep2));
        road.SlideUntilAligned(calibration);
        calibration.Confirm();
        calibration.Confirm();
        calibration.Confirm();
        Assert.False(calibration.isStarted);
        (float position2, float heading2) = road.Error();
        output.WriteLine($"after the calibration on the station: {position2:0.000} m, {heading2:0.00}°");
        Assert.True(position2 < 0.02f, $"{position2:0.000} m left");
        Assert.True(MathF.Abs(heading2) < 0.2f, $"{heading2:0.00}° left");
        CalibrationAnchor stored = CalibrationAnchor.Get(station.element!.id)!;
        Assert.False(stored.isNew);
        Assert.NotEqual(Vector3.Zero, stored.position);

        // another view, then this one again: the same station and the same placement get the stored correction
        road.BackToViewer();
        StationRoad.SelectView(device, "Structure");
        StationRoad.SelectView(device, "Maquette complète");
        Assert.Equal(stored.id, StationsManager.Instance!.selectedCalibrationAnchor?.id);
        StationData again = road.ChooseStation(2);
        Assert.False(StationsManager.Instance.selectedCalibrationAnchor!.isNew);
        (float position3, float heading3) = road.PlaceAndLock(again, bias);
        output.WriteLine($"next load, placement with the stored correction: {position3:0.000} m, {heading3:0.00}°");
        Assert.False(calibration.isStarted);
        Assert.True(StationsManager.calibrationDone);
        Assert.True(position3 < 0.02f, $"{position3:0.000} m off");
        Assert.True(MathF.Abs(heading3) < 0.2f, $"{heading3:0.00}° off");
    }
}

/// <summary>What the station road tests share: a signed-in device with a view loaded, and the user's moves on site.</summary>
internal sealed class StationRoad(Device device, ITestOutputHelper output)
{
    /// <summary>Horizontal distance of the tablet from the station it aims at (metres).</summary>
    private const float AimDistance = 0.9f;

    /// <summary>Height of the tablet above the station (metres).</summary>
    private const float AimHeight = 1.1f;

    private SimulatedSite Site => device.Scene!.AR!.Site;

    private SimulatedDevice Tablet => device.Scene!.AR!.Device;

    public static void LoadView(Device device, string email, string password, string viewName)
    {
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel(email, password);
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        SelectView(device, viewName);
    }

    public static void SelectView(Device device, string viewName)
    {
        ProjectManager projects = ProjectManager.Instance!;
        ViewLine row = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == viewName);
        bool shown = false;
        void Shown() => shown = true;
        projects.onViewSelected += Shown;
        row.OnClick();
        device.RunUntil(() => shown && UIModelHierarchy.Instance!.computingDone, "the view load and the model tree", 120);
        projects.onViewSelected -= Shown;
        device.Settle();
    }

    public static string DatasetFolder(string name)
    {
        // the device deletes its dataset folder when it is done: it gets a copy
        string folder = TestDatasets.Folder(name);
        string copy = Path.Combine(Path.GetTempPath(), "mervane-stations-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }

    /// <summary>The flow opened, switched to the stations, the station of that number confirmed: ground detection on site.</summary>
    public StationData ChooseStation(int number)
    {
        MarkerlessManager markerless = MarkerlessManager.Instance!;
        markerless.OpenCornerSelection();
        device.RunUntil(() => markerless.currentState is StoreySelection or CornerSelection, "the corner route");
        StationRoute.Instance!.OpenStationRoute();
        StationSelection selection = Assert.IsType<StationSelection>(markerless.currentState);
        device.RunUntil(() => selection.cameraLocked, "the top view");
        ElementHandler handler = StationsManager.Instance!.elementsHandler!.First(h => new StationData(h).propertyValue == number);
        var station = new StationData(handler);
        StationsManager.Instance.Confirm(station);
        Assert.IsType<GroundDetection>(markerless.currentState);
        Assert.Equal(StateType.MRState, StateManager.Instance!.currentStateType);
        return station;
    }

    /// <summary>
    /// The station point on site: the station's top with the model at the origin, carried by the
    /// building's true pose.
    /// </summary>
    private Vector3 RealStation(StationData station)
    {
        Model model = Model.Instance!;
        Matrix4x4 toModel = model.transform.worldToLocalMatrix;
        Vector3 local = Vector3.Transform(station.position, toModel);
        return Vector3.Transform(local, Site.buildingTruthPose.rotation) + Site.buildingTruthPose.position;
    }

    /// <summary>
    /// Scans the ground at the station and validates it, aims the virtual station at the real one,
    /// anchors it, turns it to the building's forward (off by <paramref name="headingBias"/> degrees,
    /// as a compass read by eye), slides it on the mark and locks.
    /// </summary>
    public (float position, float heading) PlaceAndLock(StationData station, float headingBias)
    {
        MarkerlessManager markerless = MarkerlessManager.Instance!;
        Vector3 real = RealStation(station);
        Quaternion truth = Site.buildingTruthPose.rotation;
        Vector3 away = Vector3.Normalize(Flat(Vector3.Transform(new Vector3(1, 0, -1), truth)));
        Vector3 side = Vector3.Cross(Vector3.UnitY, away);

        GroundDetection ground = (GroundDetection)markerless.currentState!;
        for (int step = 0; step < 1500 && !(ground.canContinue && CentrePlaneUnder(real)); step++)
        {
            float s = MathF.Sin(step / 40f) * 0.35f;
            Aim(real + (side * s * 0.5f), real + (away * AimDistance) + (side * s));
            device.World.Frame(1.0 / 60);
        }

        Assert.True(ground.canContinue && CentrePlaneUnder(real), "the station's ground was never ready to be validated: AR " + ARManager.Instance!.state
            + ", can continue " + ground.canContinue + ", hit " + ARManager.Instance.automaticHitTestResult?.pose.position + ", real " + real + ", eye " + Tablet.pose.position
            + ", planes " + string.Join(";", ARDetectionController.Instance!.arPlaneManager!.trackables.Select(p => p.transform.position.ToString())));
        Aim(real, real + (away * AimDistance));
        device.World.Frames(5);
        markerless.OnTap(Vector2.Zero);
        device.World.Frames(2);
        StationPlacement placement = Assert.IsType<StationPlacement>(markerless.currentState);
        device.RunUntil(() => placement.canContinue && placement.stationIndicator is { sceneObject.activeSelf: true }, "the station indicator on the ground");
        StationIndicator indicator = placement.stationIndicator!;
        Assert.True(indicator.compasss!.activeSelf);
        device.World.Frames(5);
        markerless.OnTap(Vector2.Zero);
        device.World.Frames(2);
        Assert.True(placement._templateIsPlaced);
        Assert.False(indicator.compasss.activeSelf);
        Assert.False(indicator.lookAtAxis!.enabled);

        // the compass turned to the building's forward, then the mark under the virtual station
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, truth * MathEx.Euler(0, headingBias, 0));
        float delta = MathEx.SignedAngle(Flat(indicator.content!.forward), Flat(forward), Vector3.UnitY);
        markerless.OnRotate(-delta / placement.rotationSpeed);
        device.World.Frames(1);
        PlacementRoadTests.SlideAndLock(device, markerless, placement, real);
        Assert.Null(placement.stationIndicator);
        return Error();
    }

    /// <summary>The model's root against the building's true pose: distance, and heading (signed degrees about the vertical).</summary>
    public (float position, float heading) Error()
    {
        Transform model = Model.Instance!.transform;
        Mervane.Devices.AR.Pose truth = Site.buildingTruthPose;
        float position = Vector3.Distance(model.position, truth.position);
        float heading = MathEx.SignedAngle(Flat(Vector3.Transform(Vector3.UnitZ, truth.rotation)), Flat(model.forward), Vector3.UnitY);
        return (position, heading);
    }

    /// <summary>As a user does in the rotation step: one press to see which way "+" turns, then the presses that remain.</summary>
    public void TurnUntilAligned(CalibrationManager calibration)
    {
        Assert.IsType<CalibrationStep3>(CalibrationManager.currentState);
        float before = Error().heading;
        calibration.Add();
        float perPress = Error().heading - before;
        Assert.True(MathF.Abs(MathF.Abs(perPress) - 0.1f) < 0.01f, perPress + "° per press");
        int presses = (int)MathF.Round(-Error().heading / perPress);
        for (int i = 0; i < Math.Abs(presses); i++)
        {
            if (presses > 0)
            {
                calibration.Add();
            }
            else
            {
                calibration.Sub();
            }
        }

        output.WriteLine($"rotation step: {1 + Math.Abs(presses)} presses");
    }

    /// <summary>As a user does in the position step: for each axis of the gizmo, the presses that bring the model onto the building.</summary>
    public void SlideUntilAligned(CalibrationManager calibration)
    {
        Assert.IsType<CalibrationStep2>(CalibrationManager.currentState);
        GizmoBehaviour gizmo = calibration.gizmo!;
        int total = 0;
        foreach (GizmoBehaviour.State axis in new[] { GizmoBehaviour.State.Right, GizmoBehaviour.State.Up, GizmoBehaviour.State.Forward })
        {
            gizmo.SetState(axis);
            Vector3 gap = Site.buildingTruthPose.position - Model.Instance!.transform.position;
            int presses = (int)MathF.Round(Vector3.Dot(gap, Vector3.Normalize(gizmo.direction)) / 0.01f);
            for (int i = 0; i < Math.Abs(presses); i++)
            {
                if (presses > 0)
                {
                    calibration.Add();
                }
                else
                {
                    calibration.Sub();
                }
            }

            total += Math.Abs(presses);
        }

        output.WriteLine($"position step: {total} presses");
    }

    /// <summary>The station check-list of the step panel, shown on site while a station is the current one.</summary>
    public static StationStepPanelUI StationCheckList()
    {
        StepPanelUI container = UIManager.Instance!.UIParent!.transform.GetComponentInChildren<StepPanelUI>(true)!;
        Assert.True(container.sceneObject.activeSelf);
        StationStepPanelUI list = Assert.IsType<StationStepPanelUI>(container.stationStepPanelUI);
        Assert.True(list.sceneObject.activeSelf);
        return list;
    }

    public void BackToViewer()
    {
        StateManager.Instance!.currentStateType = StateType.ViewerState;
        device.World.Frames(3);
        Assert.Null(MarkerlessManager.Instance!.currentState);
    }

    /// <summary>The plane under the screen centre is shown and reaches the station point (it is the station's block, not another level).</summary>
    private static bool CentrePlaneUnder(Vector3 real) =>
        ARManager.Instance!.automaticHitTestResult is { } hit
        && MathF.Abs(hit.pose.position.Y - real.Y) < 0.1f
        && ARDetectionController.Instance!.arPlaneManager!.GetPlane(hit.trackableId)?.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>() is { isVisible: true };

    /// <summary>The tablet at a spot, above the station's height, looking at the target.</summary>
    private void Aim(Vector3 target, Vector3 spot)
    {
        var eye = new Vector3(spot.X, target.Y + AimHeight, spot.Z);
        Vector3 look = target - eye;
        float yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-look.Y, MathF.Sqrt((look.X * look.X) + (look.Z * look.Z))) * 180f / MathF.PI;
        Tablet.SetPose(new DevicePose(eye, yaw, pitch, 0));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
