/*
 * Checks the pose computed for a station lock and the guard on a lock made without an indicator.
 * The first test works on vectors alone: Direction builds the inputs from angles,
 * StationPlacement.LockPose turns them into a pose, and Heading reads the angle back. The second
 * needs a whole calibration scene with a current station, and asserts that OnLock leaves a warning
 * in the log and nothing else changed.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Calibration;

public sealed class StationStateTests : StoreTest
{
    /// <summary>Heading of a direction about the vertical, from +Z towards +X (degrees).</summary>
    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    /// <summary>
    /// Builds a unit vector, the counterpart of Heading. A positive pitch points down, hence the
    /// minus on Y: heading 90 with pitch 30 gives about (0.87, -0.5, 0).
    /// </summary>
    private static Vector3 Direction(float heading, float pitchBelowHorizon)
    {
        float h = heading * MathF.PI / 180f, p = pitchBelowHorizon * MathF.PI / 180f;
        return new Vector3(MathF.Sin(h) * MathF.Cos(p), -MathF.Sin(p), MathF.Cos(h) * MathF.Cos(p));
    }

    [Theory]
    // indicator heading, its pitch below the horizon, the model's heading, the heading locked
    [InlineData(0f, 30f, 70f, 0f)]
    [InlineData(120f, 30f, 70f, 120f)]
    [InlineData(-45f, -30f, 70f, -45f)]
    [InlineData(10f, 0f, 70f, 10f)]
    // straight down or up, or so near it that its heading means nothing: the model's own heading
    [InlineData(10f, 90f, 70f, 70f)]
    [InlineData(10f, -90f, -135f, -135f)]
    [InlineData(10f, 89.9f, 70f, 70f)]
    public void The_lock_rotation_keeps_the_indicators_heading_without_tilt_and_a_vertical_forward_takes_the_models(float heading, float pitch, float modelHeading, float expected)
    {
        var point = new Vector3(3, 0.2f, -4);
        (Vector3 position, Quaternion rotation) = StationPlacement.LockPose(point, Direction(heading, pitch), Direction(modelHeading, 15f));
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Assert.Equal(point, position);
        Assert.True(MathF.Abs(forward.Y) < 1e-5f && Vector3.Distance(up, Vector3.UnitY) < 1e-5f, $"tilted: forward {forward}, up {up}");
        // The difference is wrapped into -180 to 180 before it is compared, so angles a full turn
        // apart count as equal: 180 against -180 gives 360 + 540 = 900, 900 % 360 = 180, and 180 -
        // 180 = 0.
        Assert.True(MathF.Abs(((Heading(forward) - expected + 540f) % 360f) - 180f) < 0.01f, $"heading {Heading(forward)}, expected {expected}");
        // At pitch 89.9 the horizontal part of the forward is only about 0.0017 long, and at 90
        // nearly zero, so a rotation built from it could lose its unit length or turn into NaN.
        Assert.True(float.IsFinite(rotation.W) && MathF.Abs(rotation.Length() - 1f) < 1e-5f);
    }

    [Fact]
    public void A_lock_before_any_station_indicator_is_ignored_with_a_warning_and_moves_nothing()
    {
        using var c = new CalibrationScene();
        new FilterType { id = "type-plate", name = "Plaques", specification = (int)FilterType.FilterTypeSpecification.Plate }.save(false);
        c.Scene.architecture.filter!.filterTypeId = "type-plate";
        StationsManager stations = new SceneObject(nameof(StationsManager)).AddComponent<StationsManager>();
        stations.OnViewSelected();
        var station = new StationData(c.Scene.elements["door"]);
        StationsManager.currentStation = station;
        // A pose away from the origin, so that a reset to identity would show up as well as a
        // move.
        c.Root.SetPositionAndRotation(new Vector3(1, 0, 2), MathEx.Euler(0, 25, 0));

        StationPlacement placement = new SceneObject(nameof(StationPlacement)).AddComponent<StationPlacement>();
        Assert.Null(placement.stationIndicator);
        placement.OnLock(true);

        Assert.Contains(c.App.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Station lock ignored", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1, 0, 2), c.Root.position);
        Assert.True(MathEx.Angle(MathEx.Euler(0, 25, 0), c.Root.rotation) < 1e-3f);
        Assert.Null(station.lockPosition);
        Assert.Null(station.lockRotation);
        Assert.False(c.Manager.isStarted);
    }
}
