using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Tests.Frame;
using Mervane.Viewer;

namespace Mervane.Tests.Viewer;

/// <summary>The application's scene, run until the viewer state is applied.</summary>
public sealed class ViewerFixture : IDisposable
{
    public ViewerFixture()
    {
        App = new AppWorld().CaptureLogs();
        Scene = AppScene.Build(new AppSceneSettings { unplugged = true });
        V = Scene.Viewer!;
        Input = new ScriptedInput(App.World);
        App.World.Frames(32, 1.0 / 60); // start-up state after half a second
        Assert.Same(V.ViewerState, Model.Instance!.currentState);
        Input.Step();
    }

    public AppWorld App { get; }

    public AppSceneObjects Scene { get; }

    public ViewerSceneObjects V { get; }

    public ScriptedInput Input { get; }

    public Transform Cam => V.MainCamera.transform;

    public Transform Holder => V.ViewerState.holder!.transform;

    public Vector2 ScreenCentre => new(Screen.width / 2f, Screen.height / 2f);

    public void Dispose() => App.Dispose();

    /// <summary>Yaw of the rig node and tilt of the pivot, as -180..180, to a thousandth of a degree.</summary>
    public (float yaw, float tilt) Angles() =>
        (MathF.Round(MathEx.Wrap180(V.Rig.transform.localEulerAngles.Y), 3), MathF.Round(MathEx.Wrap180(V.Rig.m_Pivot!.localEulerAngles.X), 3));
}

public sealed class ViewerRigTests : IDisposable
{
    private readonly ViewerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Entering_hangs_the_camera_under_the_pivot_and_leaving_puts_it_back_at_the_origin()
    {
        ViewerState state = _f.V.ViewerState;
        Assert.Same(state.pivot!.transform, _f.Cam.parent);
        Assert.Equal(AppScene.ViewerHomeBeforeFit, _f.Cam.localPosition);
        Assert.True(state.holder!.activeSelf);
        Assert.True(Model.Instance!.isShow);
        Assert.Equal((0f, 20f), _f.Angles());

        _f.Scene.StateManager.currentStateType = StateReflection.StateType.ARState;
        Assert.Null(_f.Cam.parent);
        Assert.Equal(Vector3.Zero, _f.Cam.position);
        Assert.Equal(Quaternion.Identity, _f.Cam.rotation);
        Assert.False(state.holder.activeSelf);
        Assert.False(Model.Instance.isShow);

        ARManager.Instance!.StartAR();
        Assert.True(ARManager.isStarted);
        _f.Scene.StateManager.currentStateType = StateReflection.StateType.ViewerState;
        Assert.False(ARManager.isStarted);
        Assert.Same(state.pivot.transform, _f.Cam.parent);
    }

    [Fact]
    public void One_finger_drags_turn_the_rig_by_one_and_a_half_degrees_per_pixel_within_the_tilt_limits()
    {
        _f.Input.Drag(0, _f.ScreenCentre, new Vector2(10, 0));
        _f.Input.Step();
        Assert.Equal(15f, _f.Angles().yaw, 3);
        Assert.Equal(20f, _f.Angles().tilt, 3);

        _f.Input.Drag(0, _f.ScreenCentre, new Vector2(0, 20)); // upward: tilts up by 30
        _f.Input.Step();
        Assert.Equal(-10f, _f.Angles().tilt, 3);

        _f.Input.Drag(0, _f.ScreenCentre, new Vector2(0, -100), new Vector2(0, -100));
        _f.Input.Step();
        Assert.Equal(75f, _f.Angles().tilt, 3);
        Assert.Equal(15f, _f.Angles().yaw, 3);

        // the camera keeps its distance to the orbit centre while turning
        Assert.Equal(10f, Vector3.Distance(_f.Cam.position, _f.V.ViewerState.pivot!.transform.position), 3);
    }

    [Theory]
    [InlineData(90f, 75f)]
    [InlineData(-60f, -45f)]
    [InlineData(30f, 30f)]
    public void A_tilt_written_outside_the_limits_is_clamped_on_the_next_frame(float written, float settled)
    {
        _f.V.Rig.Init(0f, written);
        _f.Input.Step();
        Assert.Equal(settled, _f.Angles().tilt, 3);
    }

    [Fact]
    public void Rotation_input_is_ignored_while_the_clock_is_stopped_or_the_rig_disabled()
    {
        Time.timeScale = 0f;
        _f.Input.Drag(0, _f.ScreenCentre, new Vector2(40, 0));
        Time.timeScale = 1f;
        _f.V.Rig.enabled = false;
        _f.Input.Drag(0, _f.ScreenCentre, new Vector2(40, 0));
        _f.V.Rig.enabled = true;
        _f.Input.Step();
        Assert.Equal(0f, _f.Angles().yaw, 3);
    }

    [Theory]
    [InlineData(1, false)] // right drag, nothing under the pointer: the orbit centre's depth
    [InlineData(2, false)] // middle drag
    [InlineData(1, true)] // right drag over the model: the depth of its surface under the pointer
    [InlineData(2, true)]
    public void Right_and_middle_drags_keep_the_point_under_the_pointer_under_it(int button, bool overModel)
    {
        _f.V.Zoom.Init(10f, 3f);
        _f.Input.Step();
        Camera cam = _f.V.MainCamera;
        Vector2 start = _f.ScreenCentre + new Vector2(-60, -40);
        Vector3 grabbed;
        if (overModel)
        {
            // a wall 4 units in front of the orbit centre, across the whole view
            SceneObject wall = Primitives.CreatePrimitive(PrimitiveType.Cube, "wall");
            wall.transform.position = _f.Cam.position + (_f.Cam.forward * 6f);
            wall.transform.rotation = _f.Cam.rotation;
            wall.transform.localScale = new Vector3(100, 100, 0.1f);
            Assert.True(Physics.Raycast(cam.ScreenPointToRay(start), out RaycastHit hit));
            grabbed = hit.point;
        }
        else
        {
            // the point at the orbit centre's depth, 10 units in front of the camera
            Vector3 direction = cam.ScreenPointToRay(start).direction;
            grabbed = _f.Cam.position + (direction * (10f / Vector3.Dot(direction, _f.Cam.forward)));
        }

        // 50 pixels right and 30 up, in a few moves as a hand makes them; the first moves of a
        // right drag wait for the gesture's threshold and are then made up at once
        _f.Input.Drag(button, start, new Vector2(2, 1), new Vector2(8, 5), new Vector2(20, 12), new Vector2(20, 12));
        Vector3 onScreen = cam.WorldToScreenPoint(grabbed);
        Assert.True(Vector2.Distance(start + new Vector2(50, 30), new Vector2(onScreen.X, onScreen.Y)) < 1f, $"the grabbed point is at {onScreen}, not under the pointer at {start + new Vector2(50, 30)}");
    }

    [Fact]
    public void Wheel_dollies_along_the_ray_under_the_pointer()
    {
        _f.V.Zoom.Init(20f, 6f);
        Vector2 at = _f.ScreenCentre + new Vector2(200, 0);
        Ray ray = _f.V.MainCamera.ScreenPointToRay(at);
        Vector3 before = _f.Cam.position;

        _f.Input.Wheel(1, at); // value 3 x 0.1: the camera travels 6 x 0.3 units
        float value = AppScene.ViewerMouseScrollSpeed * MouseScrollWheelHandler.AxisPerWheelStep;
        Assert.Equal(20f - (6f * value), -_f.Cam.localPosition.Z, 3);
        // the orbit centre slides by the sideways part of the ray step, the camera moves along its axis
        Vector3 f = _f.Cam.forward, step = ray.direction * 6f * value;
        Near(step - (Vector3.Dot(step, f) * f), _f.Holder.position);
        Near(before + _f.Holder.position + (f * 6f * value), _f.Cam.position);
        Assert.Equal(18.2f, _f.V.Zoom.currentZoom, 3);
    }

    [Fact]
    public void Zoom_at_the_near_limit_pushes_the_orbit_centre_and_beyond_the_far_limit_is_refused()
    {
        ZoomBehaviour zoom = _f.V.Zoom;
        zoom.Init(2.5f, 1f); // maxZoom 5
        Vector3 at = new(_f.ScreenCentre, 0);

        zoom.Zoom(1f, at);
        Assert.Equal(-2f, _f.Cam.localPosition.Z, 4);
        Ray ray = _f.V.MainCamera.ScreenPointToRay(at);
        Near(ray.direction * 2f, _f.Holder.position);

        Vector3 holder = _f.Holder.position, cam = _f.Cam.position;
        zoom.Zoom(0f, at);
        Assert.Equal((holder, cam), (_f.Holder.position, _f.Cam.position));

        zoom.Zoom(-2f, at); // 2 -> 4: allowed
        Assert.Equal(-4f, _f.Cam.localPosition.Z, 4);
        holder = _f.Holder.position;
        cam = _f.Cam.position;
        zoom.Zoom(-2f, at); // 4 -> 6 beyond 5: refused
        Near(holder, _f.Holder.position);
        Near(cam, _f.Cam.position);

        zoom.SetState(false);
        zoom.Zoom(1f, at);
        Assert.Equal(-4f, _f.Cam.localPosition.Z, 4);
    }

    [Fact]
    public void Only_rotation_reset_leaves_positions_alone()
    {
        _f.V.Zoom.Init(10f, 3f);
        _f.Input.Step();
        _f.Input.Drag(1, _f.ScreenCentre, new Vector2(10, 0));
        Vector3 holder = _f.Holder.position, camLocal = _f.Cam.localPosition;
        _f.V.ViewerState.horizontalAngle = 90f;
        _f.V.ViewerState.ResetPosition(true);
        _f.Input.Step();
        Assert.Equal((90f, 20f), _f.Angles());
        Assert.Equal(holder, _f.Holder.position);
        Assert.Equal(camLocal, _f.Cam.localPosition);
    }

    [Fact]
    public void Fit_after_a_load_frames_the_whole_model_from_the_closest_whole_step()
    {
        var filters = new SceneObject("filters");
        SceneObject building = Primitives.CreatePrimitive(PrimitiveType.Cube, "building");
        building.transform.SetParent(filters.transform, false);
        building.transform.localScale = new Vector3(30, 12, 20);
        Model.Instance!.filters = filters;
        Model.Instance.InitModel(); // the model collects what it shows, as after a load
        _f.V.ViewerState.verticalAngle = 0f; // the fit walks back along the pivot's axis, untilted
        _f.V.Fitter.freeScreenArea = null; // into the whole view

        _f.V.Fitter.Init();
        _f.Input.Step();
        Camera cam = _f.V.MainCamera;
        Bounds box = Model.Instance.globalBounds;
        Assert.Equal(new Vector3(30, 12, 20), box.size);
        Assert.True(CameraUtils.IsBoundsVisible(box, cam));
        float d = _f.V.Zoom.currentDist;
        Assert.Equal(d, Vector3.Distance(_f.Cam.position, Vector3.Zero), 3);
        Assert.Equal(0.3f * d, _f.V.Zoom.zoomSpeed, 3);
        Assert.Equal(2f * d, _f.V.Zoom.maxZoom, 3);

        // one unit closer the box no longer fits (the walk stops at the first whole step that frames it)
        _f.Cam.localPosition += new Vector3(0, 0, 1);
        Assert.False(CameraUtils.IsBoundsVisible(box, cam));
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(800, 1280)] // upright
    [InlineData(1920, 600)] // wide
    public void Fit_with_the_default_tilt_shows_the_whole_model_inside_the_free_part_of_the_screen(int width, int height)
    {
        _f.App.World.Application.screenWidth = width;
        _f.App.World.Application.screenHeight = height;
        var filters = new SceneObject("filters");
        SceneObject building = Primitives.CreatePrimitive(PrimitiveType.Cube, "building");
        building.transform.SetParent(filters.transform, false);
        building.transform.localScale = new Vector3(30, 12, 20);
        Model.Instance!.filters = filters;
        Model.Instance.InitModel();

        // bars along the top, the bottom and the left, a panel on the right
        var free = Rect.MinMax(new Vector2(64, 86), new Vector2(width - 320, height - 56));
        _f.V.Fitter.freeScreenArea = () => free;
        _f.V.Fitter.Init();
        _f.Input.Step();
        _f.Input.Step();
        Assert.Equal(20f, _f.Angles().tilt, 2);
        Camera cam = _f.V.MainCamera;
        // a margin from the bars and the panel, not more than needed
        var margin = new Vector2(ViewerBehaviour.FitMargin);
        var viewport = Rect.MinMax((free.min + margin) / new Vector2(width, height), (free.max - margin) / new Vector2(width, height));
        Bounds box = Model.Instance.globalBounds;
        Assert.True(CameraUtils.IsBoundsVisible(box, cam, viewport), "the model's box runs under the bars or the panel, or within its margin from them");
        Assert.False(CameraUtils.IsBoundsVisible(box, cam, Rect.MinMax(viewport.min + new Vector2(0.05f), viewport.max - new Vector2(0.05f))), "the model is framed from much further than needed");
    }

    [Fact]
    public void The_fit_centres_the_model_in_the_free_part_and_the_view_follows_a_panel_opened_and_closed_beside_it()
    {
        var filters = new SceneObject("filters");
        SceneObject building = Primitives.CreatePrimitive(PrimitiveType.Cube, "building");
        building.transform.SetParent(filters.transform, false);
        building.transform.localScale = new Vector3(120, 8, 14); // a wide site: a row of buildings
        Model.Instance!.filters = filters;
        Model.Instance.InitModel();
        Camera cam = _f.V.MainCamera;
        var screen = new Vector2(Screen.width, Screen.height);
        Rect Viewport(Rect r) => Rect.MinMax(r.min / screen, r.max / screen);

        // the side menu on the left and the modules panel on the right; then a card opens on the left
        Rect free = Rect.MinMax(new Vector2(114, 86), new Vector2(Screen.width - 320, Screen.height - 56));
        Rect withCard = Rect.MinMax(new Vector2(480, 86), free.max);
        Rect shown = free;
        _f.V.Fitter.freeScreenArea = () => shown;
        _f.V.Fitter.Init();
        _f.Input.Step();
        Vector3 fitted = _f.Cam.position;

        foreach ((string when, Rect part) in new[] { ("after the fit", free), ("with the card open", withCard), ("after the card closed", free) })
        {
            shown = part;
            _f.Input.Step();
            _f.Input.Step();
            Bounds box = Model.Instance.globalBounds;
            Rect seen = CameraUtils.ProjectedRect(box, cam) ?? throw new InvalidOperationException("the model is behind the camera " + when);
            Rect area = Viewport(part);
            Assert.True(CameraUtils.IsBoundsVisible(box, cam, area), $"{when}: the model's box {seen} runs out of the free part {area}");
            Vector2 off = seen.center - area.center;
            Assert.True(MathF.Abs(off.X) < 0.01f && MathF.Abs(off.Y) < 0.01f, $"{when}: the model's middle is {off} from the free part's");
        }

        Near(fitted, _f.Cam.position, 0.01f);
    }
}
