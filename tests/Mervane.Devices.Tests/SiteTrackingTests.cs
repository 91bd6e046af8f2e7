/*
 * Runs simulated AR tracking, the device sensors, the walk and look controls and the photo picker
 * through their paths on a manual clock, so seconds of tracking pass without waiting. Tests build
 * a SiteRig, set a pose, a path or an input frame, step the world, then read the managers or the
 * statics ARSession and DeviceSensors. Nothing advances between steps, so a result that needs a
 * frame has to be read after one. The rig is disposed at the end of each test, because those
 * statics outlive it. The picker tests set their data path before they make a rig.
 */
using System.Numerics;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;

namespace Mervane.Devices.Tests;

/// <summary>A site with its ground, a tablet on it and a running tracking session, on a manual clock.</summary>
public sealed class SiteRig : IDisposable
{
    /// <summary>
    /// Builds the world before the scene objects, which are given no world of their own. The change
    /// listener is added before the session can start, so Changes holds the plane events from the
    /// first one on.
    /// </summary>
    public SiteRig(bool start = true)
    {
        World = new World(new ManualClock());
        var root = new SceneObject("Site");
        Site = root.AddComponent<SimulatedSite>();
        Device = new SceneObject("Device", root.transform).AddComponent<SimulatedDevice>();
        Device.site = Site;
        // Made inactive so that adding the ARSession does not start it; activating the object is
        // what starts the session, and a test passing start: false does that itself.
        var sessionObject = new SceneObject("Session", null, active: false);
        Session = sessionObject.AddComponent<ARSession>();
        var origin = new SceneObject("Origin");
        Planes = origin.AddComponent<ARPlaneManager>();
        Planes.site = Site;
        Planes.device = Device;
        Raycasts = origin.AddComponent<ARRaycastManager>();
        Anchors = origin.AddComponent<ARAnchorManager>();
        Planes.planesChanged += e => Changes.Add(e);
        if (start)
        {
            sessionObject.SetActive(true);
        }
    }

    public World World { get; }

    public SimulatedSite Site { get; }

    public SimulatedDevice Device { get; }

    public ARSession Session { get; }

    public ARPlaneManager Planes { get; }

    public ARRaycastManager Raycasts { get; }

    public ARAnchorManager Anchors { get; }

    /// <summary>
    /// Grows for the whole life of the rig and is not cleared, so tests search all events so far
    /// rather than the last one.
    /// </summary>
    public List<ARPlanesChangedEventArgs> Changes { get; } = new();

    /// <summary>Standing at a point, looking ahead and down.</summary>
    public static DevicePose Looking(float x, float z, float yaw = 0, float pitch = 45) => new(new Vector3(x, SimulatedDevice.StandingHeight, z), yaw, pitch, 0);

    /// <summary>
    /// Counts sixty frames to a second, rounded to the nearest: 0.9 s is 54 frames, and less than
    /// half a frame is none at all.
    /// </summary>
    public void Seconds(double seconds) => World.Frames((int)Math.Round(seconds * 60));

    public void Dispose() => World.Dispose();
}

public sealed class SiteTrackingTests
{
    [Fact]
    public void The_session_tracks_after_its_warm_up_and_falls_back_when_forced_or_paused()
    {
        using var rig = new SiteRig(start: false);
        rig.World.Frames(1);
        Assert.Equal(ARSessionState.None, ARSession.state);
        Assert.Equal(TrackingState.None, ARSession.trackingState);

        rig.Session.sceneObject.SetActive(true);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        Assert.True(ARSession.subsystems[0].running);
        // Brackets the warm-up: still initializing after 54 frames, tracking after 12 more, so it
        // ends between 0.9 s and 1.1 s.
        rig.Seconds(0.9);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        rig.Seconds(0.2);
        Assert.Equal(ARSessionState.SessionTracking, ARSession.state);
        Assert.Equal(TrackingState.Tracking, ARSession.trackingState);

        rig.Session.ForceTrackingState(TrackingState.Limited);
        Assert.Equal(TrackingState.Limited, ARSession.trackingState);
        rig.Session.ForceTrackingState(null);
        Assert.Equal(TrackingState.Tracking, ARSession.trackingState);

        // the tablet put away and taken back: lost, then found again after a new warm-up
        rig.Device.LoseTracking();
        // Read without a frame in between: the loss has to show at once.
        Assert.Equal(TrackingState.None, ARSession.trackingState);
        // The extra tenth of a second puts the clock past the loss and just inside the second
        // warm-up, which the 1.1 s below then outlasts.
        rig.Seconds(SimulatedDevice.LossSeconds + 0.1);
        Assert.False(ApplicationLifecycle.isPaused);
        Assert.Equal(ARSessionState.SessionInitializing, ARSession.state);
        rig.Seconds(1.1);
        Assert.Equal(TrackingState.Tracking, ARSession.trackingState);

        // A session switched off goes to Ready, not back to the None it had before its first
        // start.
        rig.Session.sceneObject.SetActive(false);
        Assert.Equal(ARSessionState.Ready, ARSession.state);
        Assert.False(ARSession.subsystems[0].running);
    }

    [Fact]
    public void Looking_at_the_ground_finds_one_plane_that_grows_and_looking_at_the_sky_finds_none()
    {
        using var rig = new SiteRig();
        // A positive pitch looks down, so -30 looks up at the sky. Three seconds outlast the
        // warm-up, so the empty list comes from the view and not from a session that is not
        // tracking yet.
        rig.Device.SetPose(new DevicePose(new Vector3(0, 1.5f, 0), 0, -30, 0));
        rig.Seconds(3);
        Assert.Empty(rig.Planes.trackables);

        var areas = new List<float>();
        int boundaryEvents = 0;
        // Walks 4 m in 4 s, sampled every half second by the eight turns of the loop below.
        rig.Device.SetPath([new PathPoint(0, SiteRig.Looking(0, 0)), new PathPoint(4, SiteRig.Looking(0, 4))]);
        for (int i = 0; i < 8; i++)
        {
            rig.Seconds(0.5);
            // SingleOrDefault throws on a second plane, so each sample also checks that the ground
            // has not been split in two.
            ARPlane? plane = rig.Planes.trackables.SingleOrDefault();
            if (plane is not null)
            {
                // True only at the first sample with a plane, so the handler is added once and
                // boundaryEvents counts each change once.
                if (areas.Count == 0)
                {
                    plane.boundaryChanged += _ => boundaryEvents++;
                }

                areas.Add(plane.area);
            }
        }

        ARPlane ground = Assert.Single(rig.Planes.trackables);
        Assert.Equal(PlaneAlignment.HorizontalUp, ground.alignment);
        Assert.Equal(0f, ground.center.Y, 3);
        // Seven of eight samples means the plane may be missing at 0.5 s but must be there at 1 s.
        Assert.True(areas.Count >= 7, "the plane was found within the first second");
        Assert.True(areas[0] < 2f, "a plane starts small: " + areas[0]);
        Assert.True(areas[^1] > 6f, "a plane grows as the tablet walks: " + areas[^1]);
        // Equal to its own sorted copy: the area never shrank from one sample to the next, though
        // it may have stayed the same.
        Assert.Equal(areas.OrderBy(a => a), areas);
        Assert.True(boundaryEvents > 3);
        // Flattened over all events, so a plane that was removed and added again would show up as
        // a second one.
        Assert.Single(rig.Changes.SelectMany(c => c.added));
        Assert.Contains(rig.Changes, c => c.updated.Contains(ground));
    }

    [Fact]
    public void Two_planes_of_one_surface_merge_when_they_meet_and_the_subsumed_one_goes()
    {
        using var rig = new SiteRig();
        // Looks at the ground at z = 0, then jumps to z = 10 without seeing what lies between, so
        // two separate patches of one surface are found. The first wait is longer because it
        // includes the warm-up.
        rig.Device.SetPose(SiteRig.Looking(0, 0, 0, 60));
        rig.Seconds(1.5);
        rig.Device.SetPose(SiteRig.Looking(0, 10, 0, 60));
        rig.Seconds(0.5);
        Assert.Equal(2, rig.Planes.trackablesCount);
        // A copy taken now, since the list loses one of the two when they merge.
        ARPlane[] two = rig.Planes.trackables.ToArray();

        // walking from one to the other joins them
        rig.Device.SetPath([new PathPoint(0, SiteRig.Looking(0, 10, 0, 60)), new PathPoint(8, SiteRig.Looking(0, 0, 0, 60))]);
        rig.Seconds(10);
        ARPlane kept = Assert.Single(rig.Planes.trackables);
        // The test does not fix which plane survives; the lost one is found by elimination.
        ARPlane gone = two.Single(p => p != kept);
        Assert.True(gone.IsDestroyed);
        // The lost plane can still be asked for its successor after it is destroyed, and it is
        // reported both as updated and as removed, which lets a listener move its content over.
        Assert.Same(kept, gone.subsumedBy);
        Assert.Contains(rig.Changes, c => c.removed.Contains(gone));
        Assert.Contains(rig.Changes, c => c.updated.Contains(gone));
    }

    [Fact]
    public void A_walk_seen_in_few_looks_and_a_still_tablet_find_the_ground_under_the_screen_centre()
    {
        using var rig = new SiteRig();
        // The warm-up is spent looking at the sky, so no plane exists before the few looks that
        // count.
        rig.Device.SetPose(new DevicePose(new Vector3(0, 1.5f, 0), 0, -30, 0));
        rig.Seconds(1.5);
        Assert.Equal(TrackingState.Tracking, ARSession.trackingState);

        // slow frames: one look at each pose of a walk ahead while tilting down, then the tablet held still
        var hits = new List<ARRaycastHit>();
        for (int i = 0; i < 6; i++)
        {
            // Steps z from 0 to 2 m and pitch from 10° to 40°. At the last pose the screen centre
            // meets the ground 1.5 / tan 40°, about 1.8 m ahead, near z = 3.8.
            rig.Device.SetPose(new DevicePose(new Vector3(0, 1.5f, i * 0.4f), 0, 10 + (i * 6), 0));
            rig.World.Frame(0.5);
        }

        // Taken once after the last pose: the tablet is not moved again, so the ray stays valid
        // for all the looks below.
        Ray centre = rig.Device.deviceCamera!.ViewportPointToRay(new Vector3(0.5f, 0.5f, 0));
        bool found = false;
        // At most eight looks of half a second, ending at the first hit.
        for (int look = 0; look < 8 && !found; look++)
        {
            rig.World.Frame(0.5);
            found = rig.Raycasts.Raycast(centre, hits, TrackableType.PlaneWithinPolygon);
        }

        Assert.True(found, "no plane under the screen centre; planes: "
            + string.Join(", ", rig.Planes.trackables.Select(p => p.center + " " + p.area.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " m²")));
    }

    [Fact]
    public void A_session_reset_forgets_the_planes_and_disabled_detection_keeps_them_unchanged()
    {
        using var rig = new SiteRig();
        rig.Device.SetPose(SiteRig.Looking(0, 0));
        rig.Seconds(2);
        ARPlane plane = Assert.Single(rig.Planes.trackables);
        float area = plane.area;

        rig.Planes.enabled = false;
        // A move of 3 m would make the plane grow if detection were on, so an equal area shows
        // that it was really left alone.
        rig.Device.SetPose(SiteRig.Looking(0, 3));
        rig.Seconds(2);
        Assert.Equal(area, plane.area);

        // The plane manager is still disabled here: a reset clears the planes even with detection
        // off, and one frame is enough for the removal to be reported.
        rig.Session.Reset();
        rig.World.Frames(1);
        Assert.Empty(rig.Planes.trackables);
        Assert.Contains(rig.Changes, c => c.removed.Contains(plane));
    }

    [Fact]
    public void AR_ray_casts_hit_planes_within_their_polygon_or_anywhere_on_them_nearest_first()
    {
        using var rig = new SiteRig();
        // A 2 by 2 m slab 1 m above the ground. From 2.5 m up and tilted 70° down the tablet sees
        // both it and the ground, hence two planes.
        rig.Site.AddSurface(SiteSurface.Rectangle("slab", new Vector3(0, 1f, 3), 0, 2, 2));
        rig.Device.SetPose(new DevicePose(new Vector3(0, 2.5f, 1.5f), 0, 70, 0));
        rig.Seconds(3);
        Assert.Equal(2, rig.Planes.trackablesCount);

        var hits = new List<ARRaycastHit>();
        // Straight down from y = 5 over the slab's centre: the slab at y = 1 is 4 m away, the
        // ground at y = 0 is 5 m away.
        var down = new Ray(new Vector3(0, 5, 3), -Vector3.UnitY);
        // Only the first hit is pinned, as the ground's outline need not reach under the slab.
        Assert.True(rig.Raycasts.Raycast(down, hits, TrackableType.PlaneWithinPolygon));
        Assert.Equal(4f, hits[0].distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 3), hits[0].pose.position) < 1e-4f);
        Assert.All(hits, h => Assert.Equal(TrackableType.PlaneWithinPolygon, h.hitType));
        // Without the outline both planes count, nearest first. The same list is passed again and
        // holds just these two, so a cast replaces the earlier hits instead of adding to them.
        Assert.True(rig.Raycasts.Raycast(down, hits, TrackableType.PlaneWithinInfinity));
        Assert.Equal([4f, 5f], hits.Select(h => MathF.Round(h.distance, 3)));

        // Well outside both outlines, so the polygon cast misses while the endless planes are
        // still hit.
        var far = new Ray(new Vector3(30, 5, 30), -Vector3.UnitY);
        Assert.False(rig.Raycasts.Raycast(far, hits, TrackableType.PlaneWithinPolygon));
        Assert.True(rig.Raycasts.Raycast(far, hits, TrackableType.PlaneWithinInfinity));
        Assert.Equal(2, hits.Count);
        Assert.All(hits, h => Assert.Equal(TrackableType.PlaneWithinInfinity, h.hitType));
        // Pointing up from above both planes: what lies behind the ray's origin is no hit.
        Assert.False(rig.Raycasts.Raycast(new Ray(new Vector3(0, 5, 3), Vector3.UnitY), hits, TrackableType.Planes));
    }

    [Fact]
    public void An_attached_anchor_keeps_its_place_on_the_surface_while_its_plane_grows_and_follows_only_the_trackings_correction()
    {
        using var rig = new SiteRig();
        rig.Device.SetPose(SiteRig.Looking(0, 0));
        rig.Seconds(2);
        ARPlane plane = Assert.Single(rig.Planes.trackables);
        // Set off the plane's centre, so the attached anchor has a place of its own to keep when
        // the centre moves.
        var pose = new Pose(plane.center + new Vector3(0.2f, 0, 0.1f), Quaternion.Identity);
        ARAnchor attached = rig.Anchors.AttachAnchor(plane, pose);
        ARAnchor free = rig.Anchors.AddAnchor(pose);
        Assert.Equal(plane.trackableId, attached.planeId);

        // the plane grows a long way ahead: its centre moves, the anchor stays where it was put
        Vector3 centre = plane.center;
        float area = plane.area;
        rig.Device.SetPath([new PathPoint(0, SiteRig.Looking(0, 0)), new PathPoint(6, SiteRig.Looking(0, 3))]);
        rig.Seconds(7);
        // These two checks give the third its meaning: an anchor that stays put proves nothing
        // unless the plane has grown and its centre has moved.
        Assert.True(plane.area > area * 1.5f, $"the plane grew from {area} to {plane.area} m²");
        Assert.True(Vector3.Distance(centre, plane.center) > 0.5f, "the centre went from " + centre + " to " + plane.center);
        Assert.True(Vector3.Distance(pose.position, attached.transform.position) < 1e-5f, "the anchor moved to " + attached.transform.position);

        // the tracking corrects the surface: the plane and its anchor move by the correction, the free anchor does not
        var drift = new Vector3(0.05f, -0.02f, 0);
        // Stands for a shift of the whole surface by the tracking, as opposed to growth. The
        // attached anchor must end at its pose plus the drift, while the free one keeps its exact
        // position.
        rig.Planes.planeDrift = drift;
        rig.Seconds(0.5);
        Assert.True(Vector3.Distance(pose.position + drift, attached.transform.position) < 1e-5f, "the anchor is at " + attached.transform.position);
        Assert.Equal(pose.position, free.transform.position);

        Assert.True(rig.Anchors.RemoveAnchor(attached));
        Assert.True(attached.IsDestroyed);
        Assert.False(rig.Anchors.RemoveAnchor(null));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 0f, 90f)]
    [InlineData(200f, 30f, 0f, 200f)]
    [InlineData(-45f, -20f, 10f, 315f)]
    public void The_compass_heading_and_the_accelerometer_agree_with_the_pose(float yaw, float pitch, float roll, float heading)
    {
        using var rig = new SiteRig();
        rig.Device.SetPose(new DevicePose(new Vector3(1, 1.5f, 2), yaw, pitch, roll));
        rig.World.Frames(1);
        // The heading is the yaw wrapped into 0 to 360, so -45 reads 315; the cases with pitch and
        // roll show that tilting leaves it alone.
        Assert.Equal(heading, DeviceSensors.compass.trueHeading, 2);
        // The wrap is needed at north: a true heading of 0 with a declination of 2 would read 358,
        // not -2.
        Assert.Equal(MathEx.Wrap360(heading - rig.Device.declination), DeviceSensors.compass.magneticHeading, 2);
        Assert.Equal(48f, DeviceSensors.compass.rawVector.Length(), 2);

        // gravity seen from the tablet's own axes (x right, y top of the screen, z out of the screen)
        Quaternion q = MathEx.Euler(pitch, yaw, roll);
        Vector3 g = -Vector3.UnitY;
        // Each component is gravity's share along one rotated axis of the tablet. Z is negated
        // because the engine's z points ahead, into the screen, while the sensor's points out of
        // it.
        var expected = new Vector3(Vector3.Dot(g, Vector3.Transform(Vector3.UnitX, q)), Vector3.Dot(g, Vector3.Transform(Vector3.UnitY, q)), -Vector3.Dot(g, Vector3.Transform(Vector3.UnitZ, q)));
        Assert.True(Vector3.Distance(expected, DeviceSensors.acceleration) < 1e-4f);

        // Interference shows in the length of the raw vector: from 48 undisturbed to over 60.
        rig.Device.magneticInterference = true;
        rig.World.Frames(1);
        Assert.True(DeviceSensors.compass.rawVector.Length() > 60f);
    }

    [Fact]
    public void Lying_flat_reads_minus_one_g_on_z_and_turning_gives_the_rotation_rate()
    {
        using var rig = new SiteRig();
        // Pitch 90 looks straight down, so the screen faces up and gravity falls wholly on the
        // negative z axis.
        rig.Device.SetPose(new DevicePose(new Vector3(0, 1, 0), 0, 90, 0));
        rig.World.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), DeviceSensors.acceleration) < 1e-4f);

        // a quarter turn in one second, about the vertical
        rig.Device.SetPath([new PathPoint(0, SiteRig.Looking(0, 0, 0, 0)), new PathPoint(1, SiteRig.Looking(0, 0, 90, 0))]);
        // Read halfway along the path, where the turn is steady: 90° in one second is π/2, about
        // 1.571 rad/s.
        rig.Seconds(0.5);
        Assert.Equal(MathF.PI / 2, DeviceSensors.gyro.rotationRateUnbiased.Length(), 2);
        rig.Device.Shake();
        rig.World.Frames(1);
        Assert.True(DeviceSensors.gyro.rotationRateUnbiased.Length() > 3f);
        // By now both the path and the shake are over, so the rate must be back to zero.
        rig.Seconds(1);
        Assert.Equal(0f, DeviceSensors.gyro.rotationRateUnbiased.Length(), 3);
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(0.4)]
    [InlineData(0.7)]
    public void Each_tap_of_a_walking_key_is_one_stride_and_a_held_key_walks_whatever_the_frame_length(double frame)
    {
        using var rig = new SiteRig();
        rig.Device.controlsEnabled = true;
        rig.Device.SetPose(SiteRig.Looking(0, 0, 0, 0));
        // Feeds the key state and runs exactly one frame on it. Pressed and held are separate
        // because a key can go down and up within one frame, and is then pressed but not held.
        void Frame(bool pressed, bool held)
        {
            var input = new InputFrame();
            if (pressed)
            {
                input.keysPressed.Add(KeyCode.W);
            }

            if (held)
            {
                input.keysHeld.Add(KeyCode.W);
            }

            rig.World.Input.Feed(input);
            rig.World.Frame(frame);
        }

        // ten taps pressed and let go within their frames, then ten still down when their frame started
        for (int i = 0; i < 20; i++)
        {
            Frame(pressed: true, held: i >= 10);
        }

        // A frame without keys releases the last tap before the position is read.
        Frame(pressed: false, held: false);
        Assert.Equal(20 * SimulatedDevice.TapStride, rig.Device.pose.position.Z, 3);

        // held on for two seconds after its press: the stride, then the walk
        int frames = (int)Math.Round(2 / frame);
        // The frame of the press brings the stride only; walking speed counts from the frames
        // after it.
        Frame(pressed: true, held: true);
        for (int i = 0; i < frames; i++)
        {
            Frame(pressed: false, held: true);
        }

        Frame(pressed: false, held: false);
        float walked = rig.Device.pose.position.Z - (20 * SimulatedDevice.TapStride);
        Assert.Equal(SimulatedDevice.TapStride + (SimulatedDevice.WalkSpeed * frames * (float)frame), walked, 2);
    }

    [Fact]
    public void The_look_keys_tilt_and_turn_the_tablet_and_a_drag_at_a_hands_pace_reads_as_a_steady_turn()
    {
        using var rig = new SiteRig();
        rig.Device.controlsEnabled = true;
        rig.Device.SetPose(SiteRig.Looking(0, 0, 0, 0));
        void Frame(InputFrame input, int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                rig.World.Input.Feed(input);
                rig.World.Frame(1.0 / 60);
            }
        }

        // Lists the key as both pressed and held, as for a key that is still down at the frame.
        // The empty frame after a tap lets it go, so that the next frame does not go on turning.
        InputFrame Tap(KeyCode key) => new() { keysHeld = [key], keysPressed = [key] };

        // a tap looks down by a step, up again, turns right and left: one step, whatever its frame
        Frame(Tap(KeyCode.K));
        Frame(new InputFrame());
        Assert.Equal(SimulatedDevice.LookTap, rig.Device.pose.pitch, 3);
        Frame(Tap(KeyCode.L));
        Frame(new InputFrame());
        Assert.Equal(SimulatedDevice.LookTap, rig.Device.pose.yaw, 3);
        Frame(Tap(KeyCode.J));
        Frame(Tap(KeyCode.I));
        Frame(new InputFrame());
        // Wrapped to -180 to 180 because a yaw turned right and back may come out just under 360,
        // which is as good as 0.
        Assert.Equal(0f, MathEx.Wrap180(rig.Device.pose.yaw), 3);
        Assert.Equal(0f, rig.Device.pose.pitch, 3);

        // held a second, the tablet tilts down steadily, slower than the excessive-motion threshold (1.5 rad/s)
        var held = new InputFrame { keysHeld = [KeyCode.K] };
        float fastest = 0;
        for (int i = 0; i < 60; i++)
        {
            Frame(held);
            fastest = MathF.Max(fastest, DeviceSensors.gyro.rotationRateUnbiased.Length());
        }

        Frame(new InputFrame());
        Assert.InRange(rig.Device.pose.pitch, 35f, 50f);
        Assert.InRange(fastest, 0.5f, 1f);

        // a 150-pixel right drag in 0.8 s whose pointer moves come in bursts (25 px every eighth frame): a
        // steady turn of about 40°/s, not a jerk; the same drag in two frames is one
        float Drag(int frames)
        {
            var at = new Vector2(400, 300);
            // The first frame only puts the right button down at the starting point, so the drag
            // has a position to measure from.
            Frame(new InputFrame { mousePosition = at, mouseButtons = [false, true, false] });
            float peak = 0;
            for (int i = 1; i <= frames; i++)
            {
                // Makes six moves of 25 px whatever the length: every eighth frame of 48, every
                // frame of 6. The frame count must be a multiple of six, and below six the
                // division would give a zero divisor.
                if (i % (frames / 6) == 0)
                {
                    at.X += 25;
                }

                Frame(new InputFrame { mousePosition = at, mouseButtons = [false, true, false] });
                peak = MathF.Max(peak, DeviceSensors.gyro.rotationRateUnbiased.Length());
            }

            // Half a second with the button up lets any remaining turn play out before the caller
            // reads the yaw.
            Frame(new InputFrame { mousePosition = at }, 30);
            return peak;
        }

        float before = rig.Device.pose.yaw;
        float steady = Drag(48);
        // 150 px for 30° is 0.2° per pixel. Spread over 48 frames that averages about 0.65 rad/s;
        // squeezed into the 6 frames of the flick it is about 5.2.
        Assert.Equal(30f, MathEx.Wrap180(rig.Device.pose.yaw - before), 1);
        Assert.True(steady < 1.5f, $"a drag at a hand's pace reads {steady:0.00} rad/s");
        float flick = Drag(6);
        Assert.True(flick > 1.5f, $"a flick reads {flick:0.00} rad/s");
    }

    [Fact]
    public void The_ground_can_be_raised_or_sloped_and_the_walk_follows_it()
    {
        using var rig = new SiteRig();
        rig.Site.groundHeight = 2f;
        Assert.Equal(2f, rig.Site.GroundHeightAt(new Vector3(5, 0, 5)), 4);
        rig.Site.slopeDegrees = 5f;
        Assert.Equal(PlaneAlignment.HorizontalUp, rig.Site.surfaces[0].alignment);
        // At 5° the ground drops about 0.87 m over 10 m, so half a metre is a loose bound that
        // also fixes the direction: downhill towards positive z.
        Assert.True(rig.Site.GroundHeightAt(new Vector3(0, 0, 10)) < 2f - 0.5f);
        // A slope of 5° still counts as horizontal and one of 20° does not, so the limit lies
        // between them.
        rig.Site.slopeDegrees = 20f;
        Assert.Equal(PlaneAlignment.NotAxisAligned, rig.Site.surfaces[0].alignment);
    }
}

/// <summary>
/// Covers taking, refusing and choosing pictures. The constructor sets the data path, then each
/// test makes its rig; the rig goes at the end of the test method, before Dispose deletes the
/// folder under it.
/// </summary>
public sealed class PhotoPickerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("mervane-picker-").FullName;

    // the setting is taken over by the world each test's rig makes
    public PhotoPickerTests() => AppPaths.PrivateDataOverride = Path.Combine(_folder, "data");

    public void Dispose() => Directory.Delete(_folder, true);

    private static string? Take(int maxSize = 1280)
    {
        // Tells a callback that never ran from one that gave null: Assert.Null fails on "unset".
        // The helper relies on the callback running before TakePicture returns.
        string? path = "unset";
        PhotoPicker.TakePicture(p => path = p, maxSize);
        return path;
    }

    [Fact]
    public void The_camera_image_becomes_a_jpeg_of_at_most_the_long_side_and_a_refusal_or_cancel_gives_no_path()
    {
        using var rig = new SiteRig();
        string? photo = Take(1280);
        Assert.NotNull(photo);
        Assert.StartsWith(Path.Combine(AppPaths.PrivateDataPath, PhotoPicker.CameraFolder), photo);
        Texture2D image = PhotoPicker.LoadImageAtPath(photo!)!;
        // The limit applies to the long side and the 4:3 shape is kept: 1280 gives 960, and
        // loading with 640 gives 480.
        Assert.Equal((1280, 960), (image.width, image.height));
        Assert.Equal((640, 480), (PhotoPicker.LoadImageAtPath(photo!, 640)!.width, PhotoPicker.LoadImageAtPath(photo!, 640)!.height));

        PhotoPicker.cancelNext = true;
        Assert.Null(Take());

        // The permission is still open here, so taking a picture has to ask first; the answer is a
        // refusal and no path comes back.
        PhotoPicker.permission = CameraPermission.ShouldAsk;
        PhotoPicker.answerWhenAsked = CameraPermission.Denied;
        Assert.Null(Take());
        CameraPermission? answer = null;
        PhotoPicker.RequestPermission(a => answer = a);
        Assert.Equal(CameraPermission.Denied, answer);
        Assert.Null(Take());
        // Only the first photo is on disk: neither the cancel nor the refusals left a file.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(photo!)!));
        Assert.Null(PhotoPicker.LoadImageAtPath(Path.Combine(_folder, "missing.jpg")));
    }

    [Fact]
    public void A_configured_folder_hands_out_its_pictures_in_turn_and_an_unwritable_folder_leaves_nothing_behind()
    {
        using var rig = new SiteRig();
        string pick = Directory.CreateDirectory(Path.Combine(_folder, "pick")).FullName;
        // Written before a.jpg, so the expected order comes from the names and not from the time
        // of writing. The text file is passed over, and the third call starts again at the first
        // picture.
        File.WriteAllBytes(Path.Combine(pick, "b.png"), new Texture2D(4, 4).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(pick, "a.jpg"), new Texture2D(4, 4).EncodeToJPG());
        File.WriteAllText(Path.Combine(pick, "notes.txt"), "not a picture");
        PhotoPicker.pickFolder = pick;
        Assert.Equal(["a.jpg", "b.png", "a.jpg"], new[] { Take(), Take(), Take() }.Select(p => Path.GetFileName(p!)));

        PhotoPicker.pickFolder = null;
        // a file where the pictures' folder should be: nothing can be written there, whoever runs this
        File.WriteAllText(Path.Combine(AppPaths.PrivateDataPath, PhotoPicker.CameraFolder), "in the way");
        Assert.Null(Take());
        // A failed save must not leave a partly written file either.
        Assert.Empty(Directory.GetFiles(AppPaths.PrivateDataPath, "*.part", SearchOption.AllDirectories));
    }
}
