using System.Numerics;
using Mervane.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;
using Xunit.Abstractions;
using Corner = Mervane.AR.CornerHelpers.Corner;
using StateType = Mervane.Frame.StateReflection.StateType;

namespace Mervane.Platform.Tests;

/// <summary>
/// The placement road on the simulated site, from a building signed in and loaded through the
/// stand-in: storey, corner, ground, placement, lock; then the model's pose against the building's
/// true pose on the site.
/// </summary>
public sealed class PlacementRoadTests(ITestOutputHelper output)
{
    /// <summary>Horizontal distance of the tablet from the corner it aims at (metres).</summary>
    private const float AimDistance = 0.8f;

    /// <summary>Height of the tablet above the floor while it aims (metres).</summary>
    private const float AimHeight = 1.0f;

    public static TheoryData<string?, string, string, string, int, int, string?> Buildings => new()
    {
        // dataset folder (none: the demo), account, password, view, corners to place (0: all), least corners placed,
        // the reason the user is given when no corner is usable
        { null, "admin@demo.test", "demo-password", "Maquette complète", 0, 4, null },

        // its slabs are a roof and a footing, no floor: the whole model is searched and no corner stands on a ground
        { "open-house", "admin@chantier.test", "Admin-2024!", "Maquette", 0, 0, CornerSelection.NoFloorText },

        // one corner found (its long wall's mesh is over the vertex limit), on the outer side of the house
        { "two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette", 0, 0, "trop détaillé" },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void The_model_placed_on_a_real_corner_and_locked_stands_at_the_buildings_true_pose(string? dataset, string email, string password, string viewName, int cornersToPlace, int leastPlaced, string? noCornerReason)
    {
        using var device = new Device(dataset: dataset is null ? null : DatasetFolder(dataset));
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel(email, password);
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        ViewLine row = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == viewName);
        row.OnClick();
        device.RunUntil(() => projects.selectedView is not null && UIModelHierarchy.Instance!.computingDone, "the view load and the model tree", 120);
        device.Settle();

        CornerManager corners = CornerManager.Instance!;
        MarkerlessManager markerless = MarkerlessManager.Instance!;
        SimulatedSite site = device.Scene!.AR!.Site;
        SimulatedDevice tablet = device.Scene.AR.Device;

        // the lowest storey with walls standing on its floors (none: the whole model)
        StoreyCornerDatas? storey = corners.allStoreyCornerDatas.OrderBy(d => d.storeyGroupedElement?.globalElevation ?? 0f).FirstOrDefault();
        output.WriteLine((dataset ?? "demo") + ": " + corners.allStoreyCornerDatas.Length + " storeys with corner data" + (storey is null ? ", the whole model is used" : string.Empty));
        List<(int index, Vector3 away)>? candidates = null;
        var errors = new List<(int id, float position, float heading)>();
        for (int attempt = 0; ; attempt++)
        {
            ChooseStoreyAndCorner(device, markerless, storey);
            Corner[] found = corners.corners!;
            if (candidates is null)
            {
                // the corners with a floor on their open side at their own height: the tablet stands on that floor
                candidates = new List<(int, Vector3)>();
                for (int i = 0; i < found.Length; i++)
                {
                    if (CornerManager.Instance!.OpenSide(found[i]) is { } away)
                    {
                        candidates.Add((i, away));
                    }
                }

                output.WriteLine($"{found.Length} corners detected, {candidates.Count} with a floor on their open side");

                // none usable: the user is told so and why, in the header and in a popup that every answer closes
                CornerSelection selection = (CornerSelection)markerless.currentState!;
                output.WriteLine("no-corner message: " + selection.noCornerMessage);
                if (noCornerReason is null)
                {
                    Assert.Null(selection.noCornerMessage);
                    Assert.DoesNotContain(device.Popup.History, h => h.Message.StartsWith("Aucun angle", StringComparison.Ordinal));
                }
                else
                {
                    Assert.Empty(candidates);
                    Assert.NotNull(selection.noCornerMessage);
                    Assert.StartsWith(storey is null ? CornerSelection.NoCornerInModelText : CornerSelection.NoCornerOnStoreyText, selection.noCornerMessage);
                    Assert.Contains(noCornerReason, selection.noCornerMessage, StringComparison.Ordinal);
                    Assert.True(device.Popup.Showing(PopupType.OK, selection.noCornerMessage), device.Popup.Message);
                    NotificationManager notes = NotificationManager.Instance!;
                    Assert.True(notes.currentNotificationView?.notification?.title == selection.noCornerMessage
                        || notes.messageNotificationsPending.Any(n => n.title == selection.noCornerMessage), "the header does not say it");
                    device.Popup.Click(PopupChoice.Yes);
                    Assert.False(device.Popup.Shown);
                    device.World.Frames(2);
                    Assert.IsType<CornerSelection>(markerless.currentState);
                }
            }

            int count = cornersToPlace == 0 ? candidates.Count : Math.Min(cornersToPlace, candidates.Count);
            if (attempt >= count)
            {
                break;
            }

            (int index, Vector3 awayModel) = candidates[attempt];
            Corner corner = found[index];
            corners.SelectCorner(index);
            UICornerInterface.Instance!.uiSelectCorner!.Confirm();
            device.RunUntil(() => markerless.currentState is GroundDetection, "ground detection");
            Assert.Equal(StateType.MRState, StateManager.Instance!.currentStateType);

            (float position, float heading) = PlaceAndLock(device, markerless, site, tablet, corner, awayModel);
            errors.Add((corner.id, position, heading));
            output.WriteLine($"{dataset ?? "demo"} corner {corner.id} at {corner.pos}: position error {position:0.000} m, heading error {heading:0.00}°");

            // back to the viewer for the next corner
            StateManager.Instance.currentStateType = StateType.ViewerState;
            device.World.Frames(3);
        }

        Assert.True(errors.Count >= leastPlaced, errors.Count + " corners placed");
        Assert.All(errors, e =>
        {
            Assert.True(e.position < 0.10f, $"corner {e.id}: {e.position:0.000} m off");
            Assert.True(e.heading < 1f, $"corner {e.id}: {e.heading:0.00}° off");
        });
    }

    [Fact]
    public void The_ground_step_invites_the_tap_only_over_a_plane_it_shows_and_the_indicator_then_reaches_the_corner()
    {
        using var device = new Device();

        // the demo's first corner with a floor on its open side stands on a strip of slab too small to
        // be shown as a plane (under 2 m²), beside the larger floor the tablet stands on
        (MarkerlessManager markerless, SimulatedSite site, SimulatedDevice tablet, Corner corner, Vector3 away) = OnDemoCorner(device, last: false);
        GroundDetection ground = (GroundDetection)markerless.currentState!;
        Quaternion truth = site.buildingTruthPose.rotation;
        Vector3 real = Vector3.Transform(corner.pos, truth) + site.buildingTruthPose.position;
        Vector3 spot = real + (Vector3.Transform(away, truth) * AimDistance);

        // aiming at the corner: its strip is under the centre, not shown; the tap is not invited and does nothing
        Aim(tablet, real, spot);
        ARDetectionController detection = ARDetectionController.Instance!;
        device.RunUntil(() => ARManager.Instance!.automaticHitTestResult is not null && detection.PlaneIsVisible(Mervane.Devices.AR.PlaneAlignment.HorizontalUp), "the floor seen");
        device.World.Frames(120);
        Mervane.Devices.AR.TrackableId strip = ARManager.Instance!.automaticHitTestResult!.Value.trackableId;
        Assert.False(detection.PlaneIsShown(strip));
        Assert.False(ground.canContinue);
        markerless.OnTap(Vector2.Zero);
        device.World.Frames(2);
        Assert.IsType<GroundDetection>(markerless.currentState);

        // looking down at the floor by the feet, which is shown: the tap validates it
        Aim(tablet, Vector3.Lerp(spot, real, 0.3f), spot);
        device.RunUntil(() => ground.canContinue, "the tap invited over the shown floor");
        markerless.OnTap(Vector2.Zero);
        device.World.Frames(2);
        CornerPlacement placement = Assert.IsType<CornerPlacement>(markerless.currentState);

        // looking at the corner again: the indicator follows the centre on that floor up to the corner
        Aim(tablet, real, spot);
        device.World.Frames(30);
        device.RunUntil(() => placement.canContinue && placement.cornerIndicator is not null, "the indicator at the corner");
        float off = Vector3.Distance(placement.placementIndicator!.position, real);
        output.WriteLine($"indicator {off:0.000} m from the real corner");
        Assert.True(off < 0.1f, $"the indicator is {off:0.000} m from the real corner");
    }

    /// <summary>
    /// Tablet turned from its aim (degrees), tilted further down (degrees), the press from the indicator on the screen
    /// (pixels), and the pointer's moves (pixels).
    /// </summary>
    public static TheoryData<float, float, float, float, float[]> Drags => new()
    {
        { 0, 0, 0, 0, [60, 0, 40, 0] },
        { 0, 0, 0, 0, [0, -80, 0, -40, 0, 20] },
        { 0, 0, 90, 40, [-120, 30, -30, 10] },
        { 25, 0, -60, -20, [50, 50, 50, 50, 25, -70] },
        { -30, 8, 30, 60, [-40, -90] },
        { 10, -6, -100, 30, [200, -20, 10, 5] },
        { -15, 12, 0, -50, [3, 2, 3, 2, 3, 2, -150, 0] },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_moves_the_anchored_indicator_with_the_ground_under_the_pointer(float turn, float tilt, float pressX, float pressY, float[] moves)
    {
        using var device = new Device();
        (MarkerlessManager markerless, SimulatedSite site, SimulatedDevice tablet, Corner corner, Vector3 away) = OnDemoCorner(device, last: true);
        CornerPlacement placement = ScanAndAnchor(device, markerless, site, tablet, corner, away);

        // the tablet turned and tilted from where it anchored, then still
        DevicePose aim = tablet.pose;
        tablet.SetPose(new DevicePose(aim.position, aim.yaw + turn, aim.pitch + tilt, 0));
        device.World.Frames(10);
        Camera cam = CameraManager.Instance!.mainCamera!;
        Transform indicator = placement.placementIndicator!;
        Vector3 seen = cam.WorldToScreenPoint(indicator.position);
        var press = new Vector2(seen.X + pressX, seen.Y + pressY);
        // the ground under the pointer at the press, as the indicator carries it
        Vector3 before = indicator.position;
        Vector3 grabbed = GroundUnder(cam, press, before.Y) - before;
        var release = press;
        var input = new ScriptedInput(device.World);
        input.Press(0, press);
        for (int i = 0; i < moves.Length; i += 2)
        {
            release += new Vector2(moves[i], moves[i + 1]);
            input.MoveTo(release);
        }

        input.Release(0);
        device.World.Frames(2);
        Vector3 after = indicator.position;
        Vector3 under = GroundUnder(cam, release, after.Y) - after;
        float left = Vector3.Distance(Flat(grabbed), Flat(under));
        output.WriteLine($"moved {Vector3.Distance(before, after):0.000} m; the grabbed ground is {left * 1000:0.00} mm from under the pointer");
        Assert.True(placement._templateIsPlaced);
        Assert.IsType<CornerPlacement>(markerless.currentState);
        Assert.True(left < 0.001f, $"the ground grabbed at the press is {left:0.0000} m from under the pointer after the drag");
        Assert.Equal(before.Y, after.Y, 4);
    }

    private static Vector3 GroundUnder(Camera cam, Vector2 screen, float height)
    {
        Ray ray = cam.ScreenPointToRay(screen);
        return ray.origin + (ray.direction * ((height - ray.origin.Y) / ray.direction.Y));
    }

    /// <summary>The demo loaded, its lowest storey chosen and its first or last corner with a floor on its open side confirmed: on site at the ground step.</summary>
    private static (MarkerlessManager markerless, SimulatedSite site, SimulatedDevice tablet, Corner corner, Vector3 away) OnDemoCorner(Device device, bool last)
    {
        StationRoad.LoadView(device, "admin@demo.test", "demo-password", "Maquette complète");
        MarkerlessManager markerless = MarkerlessManager.Instance!;
        CornerManager corners = CornerManager.Instance!;
        ChooseStoreyAndCorner(device, markerless, corners.allStoreyCornerDatas.OrderBy(d => d.storeyGroupedElement?.globalElevation ?? 0f).First());
        int[] placeable = Enumerable.Range(0, corners.corners!.Length).Where(i => corners.OpenSide(corners.corners[i]) is not null).ToArray();
        int index = last ? placeable[^1] : placeable[0];
        Corner corner = corners.corners[index];
        Vector3 away = corners.OpenSide(corner)!.Value;
        corners.SelectCorner(index);
        UICornerInterface.Instance!.uiSelectCorner!.Confirm();
        device.RunUntil(() => markerless.currentState is GroundDetection, "ground detection");
        return (markerless, device.Scene!.AR!.Site, device.Scene.AR.Device, corner, away);
    }

    /// <summary>The flow opened from the viewer; the storey picked in the tree and confirmed; the corners shown (detected once).</summary>
    internal static void ChooseStoreyAndCorner(Device device, MarkerlessManager markerless, StoreyCornerDatas? storey)
    {
        markerless.OpenCornerSelection();
        if (storey is null)
        {
            // no storey data: the storey step is skipped
            device.RunUntil(() => markerless.currentState is CornerSelection, "the corner step");
            WaitForCorners(device, markerless);
            return;
        }

        device.RunUntil(() => markerless.currentState is StoreySelection && UICornerInterface.Instance!.selectState == UICornerInterface.SelectState.SelectLevel, "the storey step");
        HierarchyItemDatas item = UIModelHierarchy.Instance!.GetDatas(UIModelHierarchy.SortStrategy.Storeys)!.First(i => ReferenceEquals(i.datas, storey.storeyGroupedElement));
        UIModelHierarchyItem.TriggerSelectEvent(item, true);
        UISelectLevel level = UICornerInterface.Instance!.uiSelectLevel!;
        device.RunUntil(() => level.tmpStoreyCornerDatas == storey && level.confirmBtn!.state, "the storey's data");
        level.Confirm();
        Assert.IsType<CornerSelection>(markerless.currentState);
        Assert.Same(storey, markerless.currentStoreyCornerDatas);
        WaitForCorners(device, markerless);
    }

    private static void WaitForCorners(Device device, MarkerlessManager markerless)
    {
        CornerSelection selection = (CornerSelection)markerless.currentState!;
        if (selection.detection is { } running)
        {
            device.RunUntil(() => running.IsCompleted, "the corner detection", 120);
        }

        device.World.Frames(2);
        Assert.Equal(CornerManager.Instance!.corners!.Length, CornerManager.Instance.allCorners.Count);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Scans the floor in front of the real corner, validates it, aims, anchors, lines the indicator up with the real wall and locks.</summary>
    internal static (float position, float heading) PlaceAndLock(Device device, MarkerlessManager markerless, SimulatedSite site, SimulatedDevice tablet, Corner corner, Vector3 awayModel)
    {
        Quaternion truth = site.buildingTruthPose.rotation;
        Vector3 real = Vector3.Transform(corner.pos, truth) + site.buildingTruthPose.position;
        CornerPlacement placement = ScanAndAnchor(device, markerless, site, tablet, corner, awayModel);

        // lined up with the real wall: turned about the vertical, then slid onto the corner
        CornerIndicator indicator = placement.cornerIndicator!;
        Vector3 edge = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, placement.selectedRotation), truth);
        float delta = MathEx.SignedAngle(Flat(indicator.part!.forward), Flat(edge), Vector3.UnitY);
        markerless.OnRotate(-delta / placement.rotationSpeed);
        device.World.Frames(1);
        SlideAndLock(device, markerless, placement, real);

        Model model = Model.Instance!;
        float position = Vector3.Distance(model.transform.position, site.buildingTruthPose.position);
        float heading = MathEx.Angle(model.transform.rotation, truth);
        return (position, heading);
    }

    /// <summary>Scans the floor in front of the real corner, validates it, aims and anchors the indicator there.</summary>
    internal static CornerPlacement ScanAndAnchor(Device device, MarkerlessManager markerless, SimulatedSite site, SimulatedDevice tablet, Corner corner, Vector3 awayModel)
    {
        Quaternion truth = site.buildingTruthPose.rotation;
        Vector3 real = Vector3.Transform(corner.pos, truth) + site.buildingTruthPose.position;
        Vector3 away = Vector3.Transform(awayModel, truth);
        Vector3 side = Vector3.Cross(Vector3.UnitY, away);

        // a slow scan around the spot, aiming at the corner: the floor plane grows
        GroundDetection ground = (GroundDetection)markerless.currentState!;
        // (the user goes on until the plane under the centre is itself shown: a tap keeps only that plane)
        for (int step = 0; step < 1200 && !(ground.canContinue && CentrePlaneShown()); step++)
        {
            // looking over the floor around the corner from a little further back
            float s = MathF.Sin(step / 40f) * 0.6f;
            float k = 0.3f + (0.3f * MathF.Sin(step / 97f));
            Vector3 look = real + (away * k) + (side * s * 0.6f);
            Aim(tablet, look, real + (away * (AimDistance + 0.6f)) + (side * s));
            device.World.Frame(1.0 / 60);
        }

        Assert.True(ground.canContinue, "the ground was never ready to be validated: AR " + ARManager.Instance!.state + ", session " + Mervane.Devices.AR.ARSession.state
            + ", ground found " + ARManager.groundPlaneFinded + ", planes " + string.Join(";", ARDetectionController.Instance!.arPlaneManager!.trackables.Select(p => p.alignment + " " + p.transform.position + " " + Mervane.Devices.AR.ARPlaneMeshGenerators.MeshArea(p.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!)))
            + ", real " + real + ", eye " + tablet.pose.position + " pitch " + tablet.pose.pitch);
        Aim(tablet, real, real + (away * AimDistance));
        device.World.Frames(10);
        markerless.OnTap(Vector2.Zero);
        device.World.Frames(2);
        CornerPlacement placement = Assert.IsType<CornerPlacement>(markerless.currentState);

        // the indicator follows the screen centre on the validated floor: within reach, a tap anchors it
        try
        {
            device.RunUntil(() => placement.canContinue && placement.cornerIndicator is not null, "the indicator on the floor");
        }
        catch (Xunit.Sdk.XunitException e)
        {
            throw new Xunit.Sdk.XunitException(e.Message + " " + Describe(placement));
        }

        device.World.Frames(5);
        markerless.OnTap(Vector2.Zero);
        device.World.Frames(2);
        Assert.True(placement._templateIsPlaced);
        return placement;
    }

    private static bool CentrePlaneShown() =>
        ARManager.Instance!.automaticHitTestResult is { } hit
        && ARDetectionController.Instance!.arPlaneManager!.GetPlane(hit.trackableId)?.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>() is { isVisible: true };

    /// <summary>As a user does: slide, look, slide again onto the target; then the tap that locks.</summary>
    internal static void SlideAndLock(Device device, MarkerlessManager markerless, IPlacementState placement, Vector3 target)
    {
        for (int i = 0; i < 3; i++)
        {
            Slide(device, placement, target);
            device.World.Frames(2);
        }

        device.RunUntil(() => placement.canContinue, "the placed indicator in view");
        var locks = new List<bool>();
        ARManager.onLock += locks.Add;
        markerless.OnTap(Vector2.Zero);
        device.World.Frames(3);
        ARManager.onLock -= locks.Add;
        Assert.Equal([true], locks);
        Assert.True(ARManager.isLock);
        Assert.Null(markerless.currentState);
        Assert.True(MarkerlessManager.modelPlacementDone);
    }

    /// <summary>
    /// A drag of the pointer from the indicator to the point of its floor over or under the target, in three moves:
    /// the indicator follows it over the ground.
    /// </summary>
    internal static void Slide(Device device, IPlacementState placement, Vector3 target)
    {
        Camera cam = CameraManager.Instance!.mainCamera!;
        Vector3 at = placement.placementIndicator!.position;
        Vector3 from = cam.WorldToScreenPoint(at);
        Vector3 to = cam.WorldToScreenPoint(new Vector3(target.X, at.Y, target.Z));
        Vector2 move = new Vector2(to.X, to.Y) - new Vector2(from.X, from.Y);

        if (move.Length() < 0.01f)
        {
            return;
        }

        // a short one goes out and back, as a press and release on the spot is a tap, which locks
        var aside = new Vector2(0, move.Length() < 40f ? 60f : 0f);
        new ScriptedInput(device.World).Drag(0, new Vector2(from.X, from.Y), (move * 0.5f) + aside, move * 0.3f, (move * 0.2f) - aside);
    }

    /// <summary>The tablet at a spot, a metre above the floor there, looking at the target.</summary>
    private static void Aim(SimulatedDevice tablet, Vector3 target, Vector3 spot)
    {
        float floor = tablet.site?.GroundHeightAt(spot) ?? 0f;
        var eye = new Vector3(spot.X, MathF.Max(floor, target.Y) + AimHeight, spot.Z);
        Vector3 look = target - eye;
        float yaw = MathF.Atan2(look.X, look.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-look.Y, MathF.Sqrt((look.X * look.X) + (look.Z * look.Z))) * 180f / MathF.PI;
        tablet.SetPose(new DevicePose(eye, yaw, pitch, 0));
    }

    private static string Describe(CornerPlacement placement)
    {
        Camera cam = Camera.main!;
        ARManager.Instance!.RaycastAll(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)), out List<Mervane.Devices.AR.ARRaycastHit> hits, false);
        Ray ray = cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        string raw = string.Join(",", Physics.RaycastAll(ray, 100f).Select(h => h.sceneObject?.name + "@" + h.distance));
        string planes = string.Join(",", ARDetectionController.Instance!.arPlaneManager!.trackables.Select(p => p.trackableId + " active " + p.sceneObject.activeInHierarchy + " col " + p.sceneObject.GetComponent<MeshCollider>()?.enabled + " verts " + p.sceneObject.GetComponent<MeshCollider>()?.sharedMesh?.vertexCount + " y " + p.transform.position.Y));
        return "raw " + raw + " planes " + planes + " ray " + ray.origin + ray.direction + " " + placement.messageState + " hits " + string.Join(",", hits.Select(h => h.trackableId + "@" + h.distance)) + " ground " + IMarkerlessState.arRaycastHit?.trackableId + " cam " + cam.transform.position + " ind " + placement.placementIndicator?.position;
    }

    private static string DatasetFolder(string name)
    {
        // the device deletes its dataset folder when it is done: it gets a copy
        string folder = TestDatasets.Folder(name);
        string copy = Path.Combine(Path.GetTempPath(), "mervane-road-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }
}
