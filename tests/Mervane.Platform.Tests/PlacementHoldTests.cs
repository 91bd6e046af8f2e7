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
using Corner = Mervane.AR.CornerHelpers.Corner;
using StateType = Mervane.Frame.StateReflection.StateType;

namespace Mervane.Platform.Tests;

/// <summary>
/// A locked model keeps its place: on the demo, for buildings standing at poses of their own and
/// with and without plane drift, the model locked on a corner or on a station with a perfect aim
/// stays where it was locked through a minute of a still tablet and a minute of a walk around the
/// building; with a perfect aim the lock is within 5 cm and half a degree of the building's true
/// pose, with or without drift, and the calibration after the corner or on the station brings it within 2 cm and 0.2°.
/// </summary>
public sealed class PlacementHoldTests(ITestOutputHelper output)
{
    /// <summary>Frame step of the minute-long holds (the tracking looks every 0.1 s).</summary>
    private const double Step = 1.0 / 30;

    /// <summary>The detected planes off the real surfaces, as a tracking's error leaves them.</summary>
    private static readonly Vector3 Drift = new(0.03f, -0.04f, -0.02f);

    /// <summary>Road, seed of the building's true pose, the station's number on the station road, whether the planes drift.</summary>
    private static readonly (string road, int seed, int station, bool drift)[] Cases =
    [
        ("corner", 301, 0, false), ("corner", 302, 0, true), ("corner", 303, 0, false), ("corner", 304, 0, true), ("corner", 305, 0, false),
        ("corner", 306, 0, true), ("corner", 313, 0, false), ("corner", 314, 0, true), ("corner", 315, 0, false), ("corner", 316, 0, true),
        ("station", 307, 1, false), ("station", 308, 2, true), ("station", 309, 3, false), ("station", 310, 4, true),
        ("station", 311, 2, false), ("station", 312, 3, true),
    ];

    [Fact]
    public void A_model_locked_with_a_perfect_aim_stays_within_a_centimetre_for_a_minute_still_and_a_minute_of_walk_and_calibrates_onto_the_building()
    {
        using var device = new Device();
        StationRoad.LoadView(device, "admin@demo.test", "demo-password", "Maquette complète");
        var road = new StationRoad(device, output);
        MarkerlessManager markerless = MarkerlessManager.Instance!;
        CornerManager corners = CornerManager.Instance!;
        SimulatedSite site = device.Scene!.AR!.Site;
        SimulatedDevice tablet = device.Scene.AR.Device;
        StoreyCornerDatas? storey = corners.allStoreyCornerDatas.OrderBy(d => d.storeyGroupedElement?.globalElevation ?? 0f).FirstOrDefault();

        var failures = new List<string>();
        foreach ((string kind, int seed, int number, bool drift) in Cases)
        {
            StationData? station = null;
            if (kind == "corner")
            {
                PlacementRoadTests.ChooseStoreyAndCorner(device, markerless, storey);
                // a corner of the outside with a floor on its open side: one per seed, in turn
                int[] placeable = Enumerable.Range(0, corners.corners!.Length).Where(i => corners.OpenSide(corners.corners[i]) is not null).ToArray();
                int index = placeable[seed % placeable.Length];
                Corner corner = corners.corners[index];
                Vector3 away = corners.OpenSide(corner)!.Value;
                corners.SelectCorner(index);
                UICornerInterface.Instance!.uiSelectCorner!.Confirm();
                device.RunUntil(() => markerless.currentState is GroundDetection, "ground detection");
                StandAt(site, seed, drift, device);
                PlacementRoadTests.PlaceAndLock(device, markerless, site, tablet, corner, away);
            }
            else
            {
                station = road.ChooseStation(number);
                StandAt(site, seed, drift, device);
                road.PlaceAndLock(station, headingBias: 0f);
            }

            string name = $"{kind} (seed {seed}{(drift ? ", drift" : string.Empty)})";
            (float lockPosition, float lockHeading) = road.Error();
            Transform model = Model.Instance!.transform;
            Vector3 locked = model.position;
            Quaternion lockedRotation = model.rotation;

            // a minute of the tablet held still where it locked
            device.World.Frames((int)(60 / Step), Step);
            float still = Vector3.Distance(locked, model.position);

            // a minute of walk around the building, looking at it
            tablet.SetPath(WalkAround(tablet, Model.Instance.globalBounds, site));
            for (int frame = 0; tablet.isFollowingPath && frame < 2 * 60 / Step; frame++)
            {
                device.World.Frame(Step);
            }

            float walked = Vector3.Distance(locked, model.position);
            float turned = MathEx.Angle(lockedRotation, model.rotation);
            output.WriteLine($"{name}: at the lock {lockPosition:0.000} m, {lockHeading:0.00}°; after a minute still {still:0.0000} m; after a minute of walk {walked:0.0000} m, {turned:0.000}°");
            if (!ARManager.isLock || still > 0.01f || walked > 0.01f || turned > 0.1f)
            {
                failures.Add($"{name}: moved {still:0.000} m still, {walked:0.000} m and {turned:0.00}° walking, locked {ARManager.isLock}");
            }

            // a perfect aim: the indicator lined up with the real corner or station seen on the camera
            // image; a drifted plane leaves it that plane's height off (4 cm here)
            if (lockPosition >= 0.05f || MathF.Abs(lockHeading) >= 0.5f)
            {
                failures.Add($"{name}: locked {lockPosition:0.000} m and {lockHeading:0.00}° from the truth");
            }

            if (station is null)
            {
                // the calibration after a corner: the tablet turned to the building, the point of the model at the
                // screen's centre picked, then the position and the rotation (about the vertical) steps, each confirmed
                CalibrationManager calibration = CalibrationManager.Instance!;
                calibration.StartCalibration();
                Assert.IsType<CalibrationStep1>(CalibrationManager.currentState);
                Vector3 look = Model.Instance.globalBounds.center - tablet.pose.position;
                float pitch = MathF.Atan2(-look.Y, MathF.Sqrt((look.X * look.X) + (look.Z * look.Z))) * MathEx.Rad2Deg;
                tablet.SetPose(new DevicePose(tablet.pose.position, MathF.Atan2(look.X, look.Z) * MathEx.Rad2Deg, pitch, 0));
                device.World.Frames(10);
                Camera cam = CameraManager.Instance!.mainCamera!;
                Assert.True(Physics.Raycast(cam.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0)), out RaycastHit picked, 50f, 1 << AppScene.ModelLayer), "no model under the screen's centre");
                calibration.OnHit(picked);
                calibration.Confirm();
                road.SlideUntilAligned(calibration);
                calibration.Confirm();
                calibration.gizmo!.SetState(GizmoBehaviour.State.Up);
                road.TurnUntilAligned(calibration);
                for (int i = 0; i < 4 && calibration.isStarted; i++)
                {
                    calibration.Confirm();
                }

                Assert.False(calibration.isStarted);
                (float p, float h) = road.Error();
                output.WriteLine($"{name}: after the calibration {p:0.0000} m, {h:0.000}°");
                if (p >= 0.02f || MathF.Abs(h) >= 0.2f)
                {
                    failures.Add($"{name}: calibrated {p:0.000} m and {h:0.00}° from the truth");
                }
            }
            else
            {
                // the calibration on the station: the rotation step that the new anchor opened, then the position step
                CalibrationManager calibration = CalibrationManager.Instance!;
                road.TurnUntilAligned(calibration);
                calibration.Confirm();
                calibration.StartCalibration();
                calibration.SetStepType(typeof(CalibrationStep2));
                road.SlideUntilAligned(calibration);
                calibration.Confirm();
                calibration.Confirm();
                calibration.Confirm();
                (float p, float h) = road.Error();
                output.WriteLine($"{name}: after the calibration {p:0.0000} m, {h:0.000}°");
                if (p >= 0.02f || MathF.Abs(h) >= 0.2f)
                {
                    failures.Add($"{name}: calibrated {p:0.000} m and {h:0.00}° from the truth");
                }

                // the next building on this station starts from a station without a stored calibration
                DatabaseHandler.Instance.DeleteWhere<CalibrationAnchor>(a => a.elementId == station.element!.id);
            }

            StateManager.Instance!.currentStateType = StateType.ViewerState;
            device.World.Frames(3);
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>The building at the seed's true pose, and the planes with or without the tracking's error (before any plane is seen).</summary>
    private static void StandAt(SimulatedSite site, int seed, bool drift, Device device)
    {
        AppScene.PlaceAsBuilt(site, Model.Instance, seed);
        device.Scene!.AR!.Planes.planeDrift = drift ? Drift : Vector3.Zero;
    }

    /// <summary>From where the tablet is, a minute's loop around the building's box 2.5 m out, looking at its middle.</summary>
    private static List<PathPoint> WalkAround(SimulatedDevice tablet, Bounds building, SimulatedSite site)
    {
        Vector3 c = building.center;
        float rx = building.extents.X + 2.5f, rz = building.extents.Z + 2.5f;
        var points = new List<PathPoint> { new(0, tablet.pose) };
        const int Count = 24;
        float start = MathF.Atan2(tablet.pose.position.X - c.X, tablet.pose.position.Z - c.Z);
        for (int i = 0; i <= Count; i++)
        {
            float a = start + (i * 2 * MathF.PI / Count);
            var at = new Vector3(c.X + (rx * MathF.Sin(a)), 0, c.Z + (rz * MathF.Cos(a)));
            at.Y = site.GroundHeightAt(at) + SimulatedDevice.StandingHeight;
            Vector3 look = c - at;
            float yaw = MathF.Atan2(look.X, look.Z) * MathEx.Rad2Deg;
            points.Add(new PathPoint(5 + (i * 55.0 / Count), new DevicePose(at, yaw, 20, 0)));
        }

        return points;
    }
}
