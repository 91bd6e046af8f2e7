/*
 * Tests the orientation gizmo: which face a screen point hits, how a face click swings the camera
 * rig, and how the centre morphs the projection. The shared fixture supplies the viewer and
 * scripted input. Clicks go either straight to the listener or through the mouse, and each starts
 * a routine that advances with the stepped frames. Tests that need the final view call Settle
 * first; those about the middle of a move step a chosen time and compare with the computed blend.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Viewer;

namespace Mervane.Tests.Viewer;

public sealed class GizmoTests : IDisposable
{
    private readonly ViewerFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ViewOrientationGizmo Gizmo => _f.V.Gizmo;

    /// <summary>
    /// Turns gizmo units into pixels: 1 is half the gizmo's size from its centre, so 1.2 lies
    /// outside and picks nothing.
    /// </summary>
    private Vector2 OnGizmo(float u, float v) => Gizmo.screenCenter + (new Vector2(u, v) * Gizmo.size * 0.5f);

    /// <summary>Runs frames until the rig's transition is over (a third of a second at speed 3).</summary>
    private void Settle()
    {
        // The bound of 40 frames lets a routine that never ends fail the test instead of hanging
        // it.
        for (int i = 0; i < 40 && _f.V.GizmoListener.cameraRotateRoutine is not null; i++)
        {
            _f.Input.Step();
        }

        _f.Input.Step();
    }

    [Theory]
    [InlineData(0f, 0f, GizmoPart.Center)]
    [InlineData(0f, 0.6f, GizmoPart.Top)] // the view looks down by 20 degrees: the top shows above the front
    [InlineData(0f, -0.5f, GizmoPart.Front)]
    [InlineData(1.2f, 0f, GizmoPart.None)]
    public void Picking_follows_the_main_camera(float u, float v, GizmoPart part) => Assert.Equal(part, Gizmo.Pick(OnGizmo(u, v)));

    [Fact]
    public void Turned_views_show_the_faces_they_look_at()
    {
        _f.V.ViewerState.horizontalAngle = 90f;
        // With no tilt the view is square on to one face, so a single face is visible, at the spot
        // where the untouched view shows the front.
        _f.V.ViewerState.verticalAngle = 0f;
        _f.V.ViewerState.ResetPosition(true);
        _f.Input.Step();
        Assert.Equal(GizmoPart.Left, Gizmo.Pick(OnGizmo(0f, -0.5f))); // looking along +X from the left
        Assert.Equal(new[] { GizmoPart.Left }, Gizmo.VisibleFaces().Select(face => face.part));
    }

    /// <summary>
    /// None is no face, yet it ends in the same view as Back.
    /// </summary>
    [Theory]
    [InlineData(GizmoPart.Left, 90f, 0f)]
    [InlineData(GizmoPart.Right, -90f, 0f)]
    [InlineData(GizmoPart.Bottom, 0f, -45f)] // asks for -90; the tilt limit keeps 45 up
    [InlineData(GizmoPart.Top, 0f, 75f)] // asks for 90; the tilt limit keeps 75 down
    [InlineData(GizmoPart.Front, 0f, 0f)]
    [InlineData(GizmoPart.Back, 180f, 0f)]
    [InlineData(GizmoPart.None, 180f, 0f)]
    public void Face_clicks_swing_the_rig_to_the_axis_views(GizmoPart part, float yaw, float tilt)
    {
        _f.V.GizmoListener.OnGizmoComponentClicked(part);
        Settle();
        // The difference is wrapped because 180 and -180 are the same heading.
        Assert.Equal(0f, MathEx.Wrap180(_f.Angles().yaw - yaw), 2);
        Assert.Equal(tilt, _f.Angles().tilt, 2);
    }

    [Fact]
    public void Clicking_the_top_face_with_the_mouse_turns_the_view_downward_and_never_taps_the_scene()
    {
        var taps = new List<Vector2>();
        _f.V.Tap.onTapEvent.AddListener(taps.Add);
        _f.Input.Click(OnGizmo(0f, 0.6f));
        Settle();
        Assert.Equal((0f, 75f), _f.Angles());
        // The state keeps the 90 degrees asked for, while the rig itself stops at 75.
        Assert.Equal(90f, _f.V.ViewerState.verticalAngle);
        Assert.Empty(taps);

        _f.Input.Step(1.0);
        // A click off the gizmo does reach the tap listener, which proves the empty list above was
        // no dead connection.
        _f.Input.Click(new Vector2(300, 300));
        Assert.Equal(new[] { new Vector2(300, 300) }, taps);
    }

    [Fact]
    public void Back_from_350_swings_down_through_265_and_a_second_face_click_meanwhile_is_dropped()
    {
        _f.V.ViewerState.horizontalAngle = 350f;
        _f.V.GizmoListener.OnGizmoComponentClicked(GizmoPart.Back);
        // At speed 3, a quarter second gives 0.75: 350 - 0.75 * 170 = 222.5, which wraps to
        // -137.5.
        _f.Input.Step(0.25); // t = 0.75 of the way
        _f.V.GizmoListener.OnGizmoComponentClicked(GizmoPart.Left);
        // A frame without elapsed time lets the second click show any effect without moving the
        // first swing on.
        _f.Input.Step(0.0);
        Assert.Equal(MathEx.Wrap180(350f + (0.75f * (180f - 350f))), _f.Angles().yaw, 2);
        Settle();
        Assert.Equal(180f, _f.V.ViewerState.horizontalAngle);
    }

    /// <summary>
    /// 9 leaves 1, the Left view. 7, -1 and -9 differ by multiples of eight, so they must share one
    /// view.
    /// </summary>
    [Theory]
    [InlineData(9, GizmoPart.Left)]
    [InlineData(7, GizmoPart.Back)]
    [InlineData(-1, GizmoPart.Back)]
    [InlineData(-9, GizmoPart.Back)]
    public void Button_values_are_reduced_modulo_eight(int value, GizmoPart sameAs)
    {
        _f.V.GizmoListener.OnGizmoComponentClicked(value);
        Settle();
        (float, float) viaInt = _f.Angles();
        // Back to the start, so the second swing has the same way to go as the first.
        _f.V.GizmoListener.ResetView();
        _f.Input.Step();
        _f.V.GizmoListener.OnGizmoComponentClicked(sameAs);
        Settle();
        Assert.Equal(_f.Angles(), viaInt);
    }

    [Fact]
    public void Centre_morphs_the_projection_only_when_allowed_and_ends_on_the_camera_own_matrix()
    {
        Camera cam = _f.V.MainCamera;
        CameraGizmoListener listener = _f.V.GizmoListener;
        listener.OnGizmoComponentClicked(GizmoPart.Center);
        Assert.Null(listener.projectionChangeRoutine);

        listener.handleOrtho = true;
        // Both of the camera's own matrices are read before the morph, as its blend runs between
        // these two.
        Matrix4x4 perspective = cam.projectionMatrix;
        cam.orthographic = true;
        Matrix4x4 ortho = cam.projectionMatrix;
        cam.orthographic = false;

        listener.SwitchOrthographicMode();
        _f.Input.Step(0.05); // t = 0.1: blended by 0.1^0.2
        float e = MathF.Pow(0.1f, 0.2f);
        Assert.Equal(0.631f, e, 3);
        Assert.Equal(perspective.M11 + ((ortho.M11 - perspective.M11) * e), cam.projectionMatrix.M11, 4);
        Assert.False(cam.orthographic);

        listener.OnGizmoComponentClicked(GizmoPart.Top); // a face click during the morph runs
        Assert.NotNull(listener.cameraRotateRoutine);
        // One second in all, twice the half second a morph takes.
        for (int i = 0; i < 20; i++)
        {
            _f.Input.Step(0.05);
        }

        Assert.True(cam.orthographic);
        Assert.False(cam.hasCustomProjection);
        Assert.Null(listener.projectionChangeRoutine);

        listener.SwitchOrthographicMode();
        // The way back follows another curve: 0.5 squared is 0.25, so it starts slowly where the
        // way out starts fast.
        _f.Input.Step(0.25); // t = 0.5 from orthographic: blended by 0.25
        Assert.Equal(ortho.M11 + ((perspective.M11 - ortho.M11) * 0.25f), cam.projectionMatrix.M11, 4);
    }

    [Fact]
    public void Hiding_the_gizmo_mid_morph_stops_it_and_gives_the_camera_its_own_matrix_back()
    {
        Camera cam = _f.V.MainCamera;
        _f.V.GizmoListener.handleOrtho = true;
        _f.V.GizmoListener.SwitchOrthographicMode();
        _f.Input.Step(0.1);
        Assert.True(cam.hasCustomProjection);

        _f.V.GizmoListener.SetActive(false);
        Assert.False(cam.hasCustomProjection);
        // The morph is abandoned, not completed, so the camera stays in perspective.
        Assert.False(cam.orthographic);
        Assert.Null(_f.V.GizmoListener.projectionChangeRoutine);
        Assert.False(Gizmo.Contains(Gizmo.screenCenter)); // a hidden gizmo lets presses through to the scene
    }
}
