/*
 * Checks the augmented-reality lock and what depends on it: the lowest tracking state, the shift
 * watch, the tracking-loss notification, the compass and the state reactor. The fixture supplies a
 * simulated device, session and world; a test moves them on by frames or seconds, then reads the
 * resulting state and events. The lock flags and several events are static on ARManager, so a test
 * can set canLock and isLock directly where the way to them does not matter. Recorded events are
 * cleared after the set-up, so that the counts cover only the step being tested.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Devices;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Scene;
using StateType = Mervane.Frame.StateReflection.StateType;

namespace Mervane.Tests.AR;

public sealed class ARLockAndStatusTests : IDisposable
{
    private readonly ARFixture _f = new();
    /// <summary>
    /// The value of each lock event in order: true for a lock taken, false for one released.
    /// </summary>
    private readonly List<bool> _locks = new();

    /// <summary>
    /// Field initialisers run before this body, so the fixture is already built when the listener
    /// is added.
    /// </summary>
    public ARLockAndStatusTests() => ARManager.onLock += _locks.Add;

    public void Dispose() => _f.Dispose();

    /// <summary>Locked in the mixed-reality state on a found ground, as the placement leaves it.</summary>
    private void LockInMixedReality()
    {
        _f.EnterARAndFindTheGround();

        // the mixed-reality state as a confirmed corner enters it (entered any other way it restarts the placement)
        // ground detection resets the tracking: the ground is found again before the lock may be taken
        MarkerlessManager.Instance!.ConfirmSelection();
        // Three simulated seconds give the ground time to be found again; the two assertions below
        // stop the set-up here if it was not.
        _f.Seconds(3);
        Assert.True(ARManager.isStarted);
        Assert.Equal(ARManager.State.Ready, _f.AR.state);
        _f.AR.Lock(true);
        Assert.True(ARManager.isLock);
        // Drops the event of the lock just taken, so callers see only what follows.
        _locks.Clear();
    }

    /// <summary>
    /// Both the permission and a real change are needed for a lock event. In the second row the
    /// lock goes from false to true, giving one event; in the third it is already true, so asking
    /// again gives none.
    /// </summary>
    [Theory]
    // may lock, locked before, asked, then: locked, lock events
    [InlineData(false, false, true, false, 0)]
    [InlineData(true, false, true, true, 1)]
    [InlineData(true, true, true, true, 0)]
    [InlineData(true, true, false, false, 1)]
    [InlineData(true, false, false, false, 0)]
    public void The_lock_is_taken_only_while_it_may_be(bool mayLock, bool lockedBefore, bool asked, bool locked, int events)
    {
        ARManager.canLock = mayLock;
        if (lockedBefore)
        {
            ARManager.isLock = true;
        }

        // Setting isLock by hand in the set-up must not add to the expected count.
        _locks.Clear();
        _f.AR.Lock(asked);
        Assert.Equal(locked, ARManager.isLock);
        Assert.Equal(events, _locks.Count);
    }

    [Fact]
    public void While_locked_the_lowest_tracking_state_is_kept_and_excessive_motion_counts_only_while_locked()
    {
        _f.EnterARAndFindTheGround();
        _f.AR.excessiveMotionReached = true;
        Assert.False(_f.AR.excessiveMotionReached); // not locked: ignored

        _f.App.World.Frames(1);
        Assert.True(ARManager.canLock); // Ready
        _f.AR.Lock(true);
        Assert.Equal(TrackingState.Tracking, _f.AR.lowerTrackingState);
        // The state is forced down and then given back, with frames after each step so that the
        // manager sees both. Limited must remain as the lowest although tracking has recovered.
        _f.Rig.Session.ForceTrackingState(TrackingState.Limited);
        _f.App.World.Frames(2);
        _f.Rig.Session.ForceTrackingState(null);
        _f.App.World.Frames(2);
        Assert.Equal(TrackingState.Limited, _f.AR.lowerTrackingState);

        // locking again while locked: no event, the lowest state starts again from now
        _locks.Clear();
        _f.AR.Lock(true);
        Assert.Empty(_locks);
        Assert.Equal(TrackingState.Tracking, _f.AR.lowerTrackingState);

        // a shake while locked counts until the lock goes
        _f.Rig.Device.Shake();
        _f.App.World.Frames(2);
        Assert.True(_f.AR.excessiveMotionReached);
        _f.AR.Lock(false);
        Assert.False(_f.AR.excessiveMotionReached);
    }

    [Fact]
    public void Searching_with_the_ground_found_ends_in_ready_once_and_the_current_state_changes_nothing()
    {
        _f.EnterARAndFindTheGround();
        var states = new List<ARManager.State>();
        _f.AR.onNewState += states.Add;
        _f.AR.SetState(ARManager.State.Searching);
        // The list holds Ready alone: with the ground already found, no Searching event is
        // announced on the way.
        Assert.Equal([ARManager.State.Ready], states);
        // Switched on by hand as a probe: asking for the state already held must neither announce
        // it again nor touch this object.
        _f.AR.lostGround!.SetActive(true);
        _f.AR.SetState(ARManager.State.Ready);
        Assert.Single(states);
        Assert.True(_f.AR.lostGround.activeSelf);

        // a session reset loses the ground: back to searching
        _f.AR.ResetSession();
        Assert.False(ARManager.groundPlaneFinded);
        Assert.Equal(ARManager.State.Searching, _f.AR.state);
    }

    [Fact]
    public void Leaving_the_mixed_reality_state_unlocks_at_once_and_stops_one_frame_later_without_ground_event()
    {
        LockInMixedReality();
        var grounds = new List<bool>();
        // Added after the lock, so the ground found during the set-up is not recorded.
        ARManager.onGroundPlane += grounds.Add;
        _f.States.currentStateType = StateType.CornerSelection;
        // No frame has run yet: the unlock happens inside the state change itself, while the
        // session is still started.
        Assert.Equal([false], _locks);
        Assert.True(ARManager.isStarted);
        _f.App.World.Frames(1);
        Assert.False(ARManager.isStarted);
        Assert.False(ARManager.groundPlaneFinded);
        Assert.Empty(grounds);

        // the same state type again does nothing, not even an unlock (without walls the corner step has already sent the viewer back)
        StateType now = _f.States.currentStateType;
        ARManager.canLock = true;
        // A lock is put in place so that a wrongly repeated unlock would leave an event in the
        // list.
        ARManager.isLock = true;
        _locks.Clear();
        _f.States.currentStateType = now;
        _f.AR.ActiveGestureListener(true);
        Assert.Empty(_locks);
    }

    [Fact]
    public void A_tracking_loss_while_locked_in_mixed_reality_shows_one_blocking_notification_whose_retry_restarts_corner_selection()
    {
        NotificationManager notifications = _f.App.World.FindObjectOfType<NotificationManager>() ?? new SceneObject("Notifications").AddComponent<NotificationManager>();
        LockInMixedReality();

        _f.Rig.Device.LoseTracking();
        _f.Seconds(1);
        _f.Rig.Device.LoseTracking();
        _f.Seconds(1);
        // Joins the waiting notifications with the one on display, if any, so the count holds
        // whichever place it has reached. Two losses must still give a single notification.
        Notification lost = Assert.Single(notifications.errorNotificationsPending.Concat(notifications.currentNotificationView?.notification is { } n ? [n] : []));
        Assert.Equal(Notification.NotificationType.Blocking, lost.type);
        Assert.Equal("trackingLost", lost.title);
        Assert.Equal("trackingLostDetails", lost.description);
        Assert.Equal("retry", lost.buttonTitle);
        Assert.Equal(0, lost.secondsToShow);
        Assert.Equal(ColorExtensions.HexToColor("#FF0000"), lost.backgroundColor);
        Assert.Equal(Color.white, lost.titleColor);
        Assert.True(ARStatusListener.trackingLostShown);

        // Calls the button's action directly, in place of a press on the view.
        lost.buttonAction!();
        Assert.False(ARStatusListener.trackingLostShown);
        Assert.Equal(StateType.CornerSelection, _f.States.currentStateType);
    }

    /// <summary>
    /// Each row meets one of the two conditions and misses the other: the right state without the
    /// lock, then the lock in another state.
    /// </summary>
    [Theory]
    [InlineData(false, StateType.MRState)]
    [InlineData(true, StateType.ARState)]
    public void No_tracking_lost_notification_unless_locked_in_mixed_reality(bool locked, StateType type)
    {
        _f.EnterARAndFindTheGround();
        _f.States.currentStateType = type;
        _f.App.World.Frames(2);
        ARManager.canLock = true;
        ARManager.isLock = locked;
        ApplicationLifecycle.Pause();
        ApplicationLifecycle.Resume();
        Assert.False(ARStatusListener.trackingLostShown);
    }

    [Fact]
    public void While_locked_the_shift_watch_fires_each_time_the_camera_has_moved_more_than_ten_metres()
    {
        int shifts = 0;
        ARShiftingManager.OnShifting += () => shifts++;
        LockInMixedReality();
        // Taken after the lock, so the distances below are measured from where the lock was taken.
        Vector3 start = _f.Rig.Device.pose.position;
        DevicePose At(float z) => new(start + new Vector3(0, 0, z), 0, 45, 0);

        _f.Rig.Device.SetPose(At(9));
        _f.App.World.Frames(2);
        Assert.Equal(0, shifts);
        _f.Rig.Device.SetPose(At(11));
        _f.App.World.Frames(2);
        Assert.Equal(1, shifts);

        // a walk of 35 m more: three more steps, each more than 10 m past the one before
        _f.Rig.Device.SetPath([new PathPoint(0, At(11)), new PathPoint(25, At(46))]);
        // The walk covers 35 m in 25 s, and one more second lets it finish. Counting from 11 m,
        // the watch fires just past 21, 31 and 41 m; 46 m is too near the last for another, so the
        // total is 1 + 3 = 4.
        _f.Seconds(26);
        Assert.Equal(4, shifts);

        // unlocked, nothing; locked again, the distance counts from the lock
        _f.AR.Lock(false);
        _f.Rig.Device.SetPose(At(70));
        _f.App.World.Frames(2);
        Assert.Equal(4, shifts);
        ARManager.canLock = true;
        _f.AR.Lock(true);
        // Only 5 m from the new lock at 70 m, but over 30 m from the last shift: an event here
        // would mean the old reference was kept.
        _f.Rig.Device.SetPose(At(75));
        _f.App.World.Frames(2);
        Assert.Equal(4, shifts);
    }

    [Fact]
    public void The_compass_shows_only_while_the_model_is_placed_and_not_locked()
    {
        var content = new SceneObject("content");
        // Created inactive so that content is assigned before the component first becomes active.
        var o = new SceneObject("compass", null, active: false);
        o.AddComponent<UICompass>().content = content;
        o.SetActive(true);
        Assert.False(content.activeSelf);

        _f.AR.SetState(ARManager.State.Markerless);
        Assert.True(content.activeSelf);
        // Permission is given by hand, since Lock(true) is refused without it.
        ARManager.canLock = true;
        _f.AR.Lock(true);
        Assert.False(content.activeSelf);
        _f.AR.Lock(false);
        Assert.True(content.activeSelf);
        _f.AR.SetState(ARManager.State.Ready);
        Assert.False(content.activeSelf);
    }

    /// <summary>
    /// The first row passes because Ready is not Off and an empty type list sets no condition. Rows
    /// three and four differ only in containsType: ARState is not in the list, so the result turns
    /// from false to true. In the last row the state fails but useElse is off, so the target stays
    /// active.
    /// </summary>
    [Theory]
    // states, contains, state types, contains type, use else, AR state, type: result, enabled object active
    [InlineData(new[] { ARManager.State.Off }, false, new StateType[0], true, true, ARManager.State.Ready, StateType.ARState, true, true)]
    [InlineData(new[] { ARManager.State.Off }, false, new StateType[0], true, true, ARManager.State.Off, StateType.ARState, false, false)]
    [InlineData(new[] { ARManager.State.Ready }, true, new[] { StateType.MRState }, true, true, ARManager.State.Ready, StateType.ARState, false, false)]
    [InlineData(new[] { ARManager.State.Ready }, true, new[] { StateType.MRState }, false, true, ARManager.State.Ready, StateType.ARState, true, true)]
    [InlineData(new[] { ARManager.State.Ready }, true, new StateType[0], true, false, ARManager.State.Off, StateType.ARState, false, true)]
    public void A_state_reactor_switches_its_objects_by_the_AR_state_and_the_state_type(
        ARManager.State[] states, bool contains, StateType[] types, bool containsType, bool useElse, ARManager.State arState, StateType type, bool result, bool active)
    {
        _f.States.currentStateType = type;
        var target = new SceneObject("target");
        var other = new SceneObject("other");
        var o = new SceneObject("reactor", null, active: false);
        ARStateHandler h = o.AddComponent<ARStateHandler>();
        h.states = [.. states];
        h.containState = contains;
        h.statesType = [.. types];
        h.containStateType = containsType;
        h.useElse = useElse;
        // The null entry checks that an empty slot in the list is passed over.
        h.goToEnable = [target, null];
        h.goToDisable = [other];
        var results = new List<bool>();
        h.newStateEvent.AddListener(results.Add);
        int on = 0, off = 0;
        h.onEvent.AddListener(() => on++);
        h.offEvent.AddListener(() => off++);
        o.SetActive(true);
        // Activating the reactor may already have evaluated it, so the records start again before
        // the call under test.
        results.Clear();
        (on, off) = (0, 0);

        h.Evaluate(arState);
        Assert.Equal([result], results);
        Assert.Equal(active, target.activeSelf);
        Assert.Equal(result ? 1 : 0, on);
        Assert.Equal(!result && useElse ? 1 : 0, off);
        // With a false result and no else branch the objects are left alone, so nothing is
        // expected of this one.
        if (result || useElse)
        {
            Assert.Equal(!active, other.activeSelf);
        }
    }
}
