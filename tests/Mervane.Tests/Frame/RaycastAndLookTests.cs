/*
 * Checks a batched raycast and the components that turn an object towards, or along with, a
 * target. A fresh engine world is built for each test, since xUnit creates a new instance per
 * test, and Dispose tears it down. The look tests share one path: place the component, set its
 * target and options, run a frame, then read the resulting transform.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class RaycastAndLookTests : IDisposable
{
    private readonly AppWorld _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Compares by distance with a tolerance of one thousandth, because rotations and hit points
    /// come out of float arithmetic and rarely match exactly.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Job_raycast_gives_one_result_per_origin_and_misses_have_no_collider()
    {
        var ground = new SceneObject("ground");
        // The box is centred on the origin, so its top face lies at y = 0.5 and it reaches 2 units
        // out in x and z. The origin at x = 10 therefore misses, while the other two hit.
        ground.AddComponent<BoxCollider>().size = new Vector3(4, 1, 4);
        var origins = new[] { new Vector3(0, 5, 0), new Vector3(10, 5, 0), new Vector3(1, 5, 1) };
        var calledOn = new List<int>();

        using RaycastUtils.RaycastData data = RaycastUtils.JobRaycast(3, i =>
        {
            calledOn.Add(Environment.CurrentManagedThreadId);
            return origins[i];
        }, -Vector3.UnitY, 20f, Physics.DefaultRaycastLayers);

        Assert.All(calledOn, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        Assert.Equal(3, data.results.Length);
        Assert.Null(data.results[1].collider);
        Near(new Vector3(0, 0.5f, 0), data.results[0].point);
        Near(new Vector3(1, 0.5f, 1), data.results[2].point);
        Assert.Equal(1, data.commands[2].maxHits);

        // The using declaration disposes the data again at the end of the scope, so a second
        // Dispose must be harmless.
        data.Dispose();
        Assert.Throws<ObjectDisposedException>(() => data.results);
    }

    [Fact]
    public void Look_at_rewrites_the_euler_angles_minus_the_delta_with_frozen_axes_at_zero()
    {
        var target = new SceneObject("target").transform;
        target.position = new Vector3(0, 0, 10);
        var look = _app.Place<LookAt>();
        look.target = target;
        _app.World.Frame(0.02);
        Near(Vector3.Zero, look.transform.localEulerAngles);

        // Facing +Z gives a yaw of 0, and 0 - 90 = -90 reads back as 270.
        look.deltaEuler = new Vector3(0, 90, 0);
        _app.World.Frame(0.02);
        Near(new Vector3(0, 270, 0), look.transform.localEulerAngles);

        target.position = new Vector3(10, 3, 0);
        look.deltaEuler = Vector3.Zero;
        // The target along +X would give a yaw near 90, so a result of 0 shows the freeze at work.
        look.freezeY = true;
        _app.World.Frame(0.02);
        Assert.Equal(0f, look.transform.localEulerAngles.Y, 3);
    }

    [Fact]
    public void Look_at_axis_forward_with_frozen_y_follows_the_horizontal_view()
    {
        var camera = new SceneObject("camera").transform;
        camera.localEulerAngles = new Vector3(45, 0, 0);   // looks down at 45°
        var follower = _app.Place<LookAtAxis>();
        follower.target = camera;
        follower.mode = LookAtAxis.Mode.Forward;
        follower.freezeY = true;
        _app.World.Frame(0.02);
        Near(Vector3.UnitZ, follower.transform.forward);
        Near(Vector3.UnitY, follower.transform.up);
    }

    [Fact]
    public void Look_at_axis_with_an_unknown_mode_only_turns_by_the_delta_each_frame()
    {
        var follower = _app.Place<LookAtAxis>();
        follower.target = new SceneObject("camera").transform;
        follower.mode = (LookAtAxis.Mode)4;
        follower.deltaEuler = new Vector3(0, 10, 0);
        _app.World.Frames(3, 0.02);
        Assert.Equal(30f, follower.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Look_rotation_copies_the_target_orientation_and_direction_is_unit()
    {
        var target = new SceneObject("target").transform;
        target.localEulerAngles = new Vector3(20, 30, 40);
        var pin = _app.Place<LookRotation>();
        pin.target = target;
        _app.World.Frame(0.02);
        Assert.True(MathEx.Angle(target.rotation, pin.transform.rotation) < 0.01f);

        Assert.Equal(new Vector3(0, 0.6f, 0.8f), MathUtils.GetDirection(Vector3.Zero, new Vector3(0, 3, 4)));
        // Coinciding points have no direction, and the zero vector is expected instead of NaN from
        // a division by zero length.
        Assert.Equal(Vector3.Zero, MathUtils.GetDirection(Vector3.One, Vector3.One));
    }
}
