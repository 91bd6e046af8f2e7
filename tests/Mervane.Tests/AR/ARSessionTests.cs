/*
 * Drives a simulated AR session through the whole application scene and checks when it starts,
 * finds the ground, shows planes and stops. ARFixture builds the scene and runs frames until the
 * viewer state is on. A test then changes the state or calls ARManager directly, places the
 * simulated tablet, and runs more frames before it reads the outcome. Poses are set before the
 * frames that should see them, since detection works from what the tablet looks at while frames
 * run. ARManager is reached through a static instance and static flags, so a test creates its own
 * fixture and disposes it at the end.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Devices;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Tests.Frame;
using StateType = Mervane.Frame.StateReflection.StateType;

namespace Mervane.Tests.AR;

/// <summary>The application's scene with its simulated site, run until the viewer state is on.</summary>
public sealed class ARFixture : IDisposable
{
    /// <summary>
    /// Log capture is switched on before the scene is built, so messages logged during the build
    /// are kept too. The state is asserted after 32 frames so that a scene that fails to reach the
    /// viewer stops here and not in the middle of a test.
    /// </summary>
    public ARFixture()
    {
        App = new AppWorld().CaptureLogs();
        Scene = AppScene.Build(new AppSceneSettings { unplugged = true });
        Rig = Scene.AR!;
        App.World.Frames(32);
        Assert.Equal(StateType.ViewerState, States.currentStateType);
    }

    public AppWorld App { get; }

    public AppSceneObjects Scene { get; }

    public ARSceneObjects Rig { get; }

    public ARManager AR => ARManager.Instance!;

    public StateManager States => Scene.StateManager;

    public Camera MainCamera => Scene.Viewer!.MainCamera;

    /// <summary>
    /// Takes 60 frames as one second and rounds to a whole frame: 0.9 gives 54 frames and 1.2 gives
    /// 72.
    /// </summary>
    public void Seconds(double seconds) => App.World.Frames((int)Math.Round(seconds * 60));

    /// <summary>The AR state with the tablet looking at the ground ahead, until the ground is found.</summary>
    public void EnterARAndFindTheGround(float pitch = 45)
    {
        // The pose is set before the state changes, so the session looks at the ground from its
        // first frame. A positive pitch looks down, and the three seconds cover the warm-up as
        // well as the search.
        Rig.Device.SetPose(new DevicePose(new Vector3(0, SimulatedDevice.StandingHeight, 0), 0, pitch, 0));
        States.currentStateType = StateType.ARState;
        Seconds(3);
        Assert.True(ARManager.groundPlaneFinded);
    }

    public void Dispose() => App.Dispose();
}

public sealed class ARSessionTests : IDisposable
{
    private readonly ARFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Entering_the_AR_state_starts_the_session_one_frame_later_and_shows_the_camera_image_until_the_viewer_comes_back()
    {
        var states = new List<ARManager.State>();
        // Both handlers are attached before the state changes, otherwise the first step to
        // Searching would be missed. The started counter adds only on true, so the false of a stop
        // does not count.
        _f.AR.onNewState += states.Add;
        int started = 0;
        _f.AR.onStarted.AddListener(v => started += v ? 1 : 0);
        _f.Rig.Device.SetPose(new DevicePose(new Vector3(0, 1.5f, 0), 0, 45, 0));

        _f.States.currentStateType = StateType.ARState;
        // Setting the state does not start the session at once; that happens within the frames run
        // next.
        Assert.False(ARManager.isStarted);
        _f.App.World.Frames(2);
        Assert.True(ARManager.isStarted);
        Assert.Equal(1, started);
        Assert.Equal(ARManager.State.Searching, _f.AR.state);
        Assert.Same(_f.Rig.Origin.transform, _f.MainCamera.transform.parent);
        Assert.True(_f.Rig.Device.deviceCamera!.enabled);
        Assert.Equal(CameraClearFlags.Depth, _f.MainCamera.clearFlags);
        Assert.Equal(SimulatedDevice.TabletFieldOfView, _f.MainCamera.fieldOfView);
        Assert.True(_f.AR.lostGround!.activeSelf);
        // The camera hangs below the session origin, yet its world position must follow the device
        // pose to within a tenth of a millimetre.
        Assert.True(Vector3.Distance(_f.Rig.Device.pose.position, _f.MainCamera.transform.position) < 1e-4f);

        // the warm-up, then the ground is found under the screen centre: Ready, with the indicator on it
        _f.Seconds(0.9);
        // With the two frames above, 56 frames have run and the session is still warming up. The
        // 120 frames that follow take it to tracking.
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        Assert.False(ARManager.groundPlaneFinded);
        _f.Seconds(2);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.True(ARManager.groundPlaneFinded);
        // Comparing the whole list shows that each of the two states was entered once and in this
        // order, not just that Ready is the last one.
        Assert.Equal([ARManager.State.Searching, ARManager.State.Ready], states);
        Assert.False(_f.AR.lostGround.activeSelf);
        SceneObject indicator = _f.AR.planeIndicator!;
        Assert.Equal(0f, indicator.transform.position.Y, 3);
        Assert.Equal(1.5f, indicator.transform.position.Z, 1); // 45° down from 1.5 m
        _f.Seconds(1);
        // The same object must still be there a second later: the indicator is kept while the
        // ground stays found, not created again.
        Assert.Same(indicator, _f.AR.planeIndicator);

        _f.States.currentStateType = StateType.ViewerState;
        _f.App.World.Frames(2);
        Assert.False(ARManager.isStarted);
        Assert.False(ARManager.groundPlaneFinded);
        Assert.Null(_f.AR.planeIndicator);
        Assert.False(_f.Rig.Device.deviceCamera.enabled);
        Assert.NotEqual(CameraClearFlags.Depth, _f.MainCamera.clearFlags);
        // 60 is the viewer's own field of view, which leaving the AR state has to put back after
        // the tablet's value.
        Assert.Equal(60f, _f.MainCamera.fieldOfView);
        Assert.Equal(ARManager.State.Off, _f.AR.state);
        Assert.DoesNotContain(_f.App.Logs, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_second_start_raises_started_once_and_attaches_each_handler_once()
    {
        int started = 0;
        _f.AR.onStarted.AddListener(v => started += v ? 1 : 0);
        _f.AR.StartAR();
        _f.AR.StartAR();
        _f.AR.StopAR();
        _f.AR.StopAR();
        // The counter is cleared so that the last start is measured alone. After two starts and
        // two stops the handler count must be 1; a start that attached twice, or a stop that
        // detached too little, would leave more.
        started = 0;
        _f.AR.StartAR();
        Assert.Equal(1, started);
        Assert.Equal(1, ARManager.onHitHandlerCount);
    }

    [Fact]
    public void Planes_are_shown_once_larger_than_two_square_metres_and_a_plane_lock_hides_the_others_also_later_ones()
    {
        _f.Rig.Device.SetPose(new DevicePose(new Vector3(0, 1.5f, 0), 0, 60, 0));
        _f.States.currentStateType = StateType.ARState;
        // Long enough for the warm-up and a first detection, but short enough for the plane to
        // stay below two square metres.
        _f.Seconds(1.2);
        ARPlane ground = Assert.Single(_f.Rig.Planes.trackables);
        var visualizer = ground.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>()!;
        Assert.True(ARPlaneMeshGenerators.MeshArea(visualizer.mesh) < 2f);
        Assert.False(visualizer.isVisible);
        Assert.False(ground.sceneObject.GetComponent<MeshRenderer>()!.enabled);
        Assert.False(ground.sceneObject.GetComponent<MeshCollider>()!.enabled);
        ARDetectionController detection = ARDetectionController.Instance!;
        Assert.False(detection.PlaneIsVisible(PlaneAlignment.HorizontalUp));

        // Moves the tablet 3 m forward in 3 seconds, so the view sweeps along the floor and the
        // same plane grows past the limit.
        _f.Rig.Device.SetPath([new PathPoint(0, _f.Rig.Device.pose), new PathPoint(3, new DevicePose(new Vector3(0, 1.5f, 3), 0, 60, 0))]);
        _f.Seconds(3);
        Assert.True(ARPlaneMeshGenerators.MeshArea(visualizer.mesh) > 2f);
        Assert.True(visualizer.isVisible);
        Assert.True(ground.sceneObject.GetComponent<LineRenderer>()!.enabled);
        Assert.Equal(ground.boundary.Count, ground.sceneObject.GetComponent<LineRenderer>()!.positionCount);
        Assert.True(detection.PlaneIsVisible(PlaneAlignment.HorizontalUp));
        Assert.False(detection.PlaneIsVisible(PlaneAlignment.Vertical));

        // the physics fallback hits the shown plane's collider
        var down = new Ray(ground.center + new Vector3(0, 2, 0), -Vector3.UnitY);
        Assert.True(_f.AR.RaycastAll(down, out List<ARRaycastHit> hits, false));
        Assert.Equal(ground.trackableId, hits[0].trackableId);
        Assert.Equal(2f, hits[0].distance, 3);

        // The lock is set before the slab exists, so the checks below also cover a plane detected
        // after locking.
        detection.LockARPlane(ground.trackableId);
        _f.Rig.Site.AddSurface(SiteSurface.Rectangle("slab", new Vector3(0, 0.8f, 8), 0, 3, 3));
        _f.Rig.Device.SetPose(new DevicePose(new Vector3(0, 1.5f, 6), 0, 50, 0));
        _f.Seconds(1);
        ARPlane slab = Assert.Single(_f.Rig.Planes.trackables, p => p.center.Y > 0.5f);
        Assert.All(_f.Rig.Planes.trackables.Where(p => p != ground), p => Assert.False(p.sceneObject.activeSelf));
        Assert.True(ground.sceneObject.activeSelf);

        // Lifting the lock does not show the hidden planes again by itself; they stay inactive
        // until SetAllPlanesActive is called.
        detection.LockARPlane(null);
        _f.Seconds(0.5);
        Assert.False(slab.sceneObject.activeSelf);
        // An id that belongs to no detected plane leaves the lock empty.
        detection.LockARPlane(new TrackableId(1, 2));
        Assert.Null(detection.lockedPlane);
        detection.SetAllPlanesActive(true);
        Assert.True(slab.sceneObject.activeSelf);
    }

    /// <summary>
    /// The limit is strict: an area of exactly 2 stays hidden and 2.01 is shown. A limit of 0 lets
    /// any real area through, and the last two rows show that the other alignments ignore the
    /// limit.
    /// </summary>
    [Theory]
    [InlineData(PlaneAlignment.HorizontalUp, 2f, 2f, false)]
    [InlineData(PlaneAlignment.HorizontalUp, 2.01f, 2f, true)]
    [InlineData(PlaneAlignment.HorizontalUp, 0.5f, 0f, true)]
    [InlineData(PlaneAlignment.Vertical, 0.5f, 2f, true)]
    [InlineData(PlaneAlignment.HorizontalDown, 0.5f, 2f, true)]
    public void The_area_rule_applies_to_level_planes_facing_up_only(PlaneAlignment alignment, float area, float minPlaneArea, bool shown)
    {
        // A session has to run first, because without one planes are hidden whatever their area.
        _f.AR.StartAR();
        _f.App.World.Frames(1);
        // Built inactive, so the components come alive only after the alignment and the area limit
        // are set.
        var o = new SceneObject("plane", null, active: false);
        ARPlane plane = o.AddComponent<ARPlane>();
        plane.alignment = alignment;
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        var visualizer = o.AddComponent<CustomARPlaneMeshVisualizer>();
        visualizer.minPlaneArea = minPlaneArea;
        o.SetActive(true);
        // Half the side of a square with the wanted area: for 2.01 it is about 0.709, giving
        // corners at plus and minus that value.
        float half = MathF.Sqrt(area) / 2;
        plane.SetBoundary([new(-half, -half), new(half, -half), new(half, half), new(-half, half)]);
        _f.App.World.Frames(1);
        Assert.Equal(shown, visualizer.isVisible);

        // a degenerate boundary leaves the mesh as it was; a merged plane is hidden for good
        plane.SetBoundary([new(0, 0), new(1, 0), new(2, 0)]);
        Assert.Equal(area, ARPlaneMeshGenerators.MeshArea(visualizer.mesh), 3);
        plane.subsumedBy = plane;
        _f.App.World.Frames(1);
        Assert.False(visualizer.isVisible);
        Assert.False(visualizer.enabled);
    }

    [Fact]
    public void Without_a_running_session_planes_are_hidden()
    {
        var o = new SceneObject("plane");
        ARPlane plane = o.AddComponent<ARPlane>();
        plane.alignment = PlaneAlignment.Vertical;
        var visualizer = o.AddComponent<CustomARPlaneMeshVisualizer>();
        // A vertical plane is exempt from the area limit, and this one has 16 square metres, so
        // only the absence of a session can hide it.
        plane.SetBoundary([new(-2, -2), new(2, -2), new(2, 2), new(-2, 2)]);
        _f.App.World.Frames(1);
        Assert.False(ARSession.state is ARSessionState.SessionInitializing or ARSessionState.SessionTracking);
        Assert.False(visualizer.isVisible);
    }
}
