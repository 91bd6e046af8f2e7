/*
 * Feeds scripted mouse and key input through the gesture recognisers and checks what the listeners
 * and input handlers report. The constructor sets up one world, one scripted input and one object
 * carrying the gestures, all shared by the test methods. Listeners sit on objects of their own and
 * are created after the gestures are active. Results are collected in lists, so the order and
 * number of notifications are checked along with their values.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Tests.Frame;
using Mervane.Viewer;

namespace Mervane.Tests.Viewer;

/// <summary>
/// xUnit makes a new instance for each test case, so gestures, listeners and key states do not
/// carry over from one to the next.
/// </summary>
public sealed class GestureListenerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists when the input and
    /// the gesture object are made.
    /// </summary>
    private readonly AppWorld _app = new();
    private readonly ScriptedInput _input;
    private readonly SceneObject _gestures;

    public GestureListenerTests()
    {
        _input = new ScriptedInput(_app.World);
        // Kept inactive while the components are added and set, so they wake with the pixel
        // density and the tap count in place.
        _gestures = new SceneObject("Gestures", null, active: false);
        GestureRecognizer recognizer = _gestures.AddComponent<GestureRecognizer>();
        // At 40 pixels to the centimetre, the 10-pixel moves used below are a quarter of a
        // centimetre.
        recognizer.pixelsPerCentimeter = 40f;
        _gestures.AddComponent<OneFingerTranslationGesture>();
        TapGesture tap = _gestures.AddComponent<TapGesture>();
        DoubleTapGesture doubleTap = _gestures.AddComponent<DoubleTapGesture>();
        doubleTap.numberOfTapsRequired = 2;
        _gestures.SetActive(true);
        Assert.NotNull(tap);
    }

    public void Dispose() => _app.Dispose();

    private static T Listener<T>() where T : Behaviour, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    /// <summary>
    /// Writes all three events into one list, so a test sees their order across kinds.
    /// </summary>
    private static List<string> Record(TranslateGestureListener l)
    {
        var seen = new List<string>();
        l.onTranslateStarted.AddListener(v => seen.Add("started " + v));
        l.onTranslate.AddListener(v => seen.Add("changed " + v));
        l.onTranslateCompleted.AddListener(v => seen.Add("completed " + v));
        return seen;
    }

    [Fact]
    public void Translation_listener_passes_the_position_or_the_movement_as_set()
    {
        TranslateGestureListener positions = Listener<TranslateGestureListener>();
        TranslateGestureListener deltas = Listener<TranslateGestureListener>();
        deltas.valudeMode = TranslateGestureListener.ValueMode.DeltaPosition;
        List<string> p = Record(positions), d = Record(deltas);

        // From (100, 100) the first move reaches (110, 100) and raises both started and changed;
        // the second reaches (115, 105). In delta mode the same drag gives the steps (10, 0) and
        // (5, 5), with zero at the start and the end because nothing moves there.
        _input.Drag(0, new Vector2(100, 100), new Vector2(10, 0), new Vector2(5, 5));
        Assert.Equal(new[] { "started <110, 100>", "changed <110, 100>", "changed <115, 105>", "completed <115, 105>" }, p);
        Assert.Equal(new[] { "started <0, 0>", "changed <10, 0>", "changed <5, 5>", "completed <0, 0>" }, d);
    }

    [Fact]
    public void State_list_limits_where_a_listener_fires()
    {
        StateManager manager = _app.Place<StateManager>();
        TranslateGestureListener everywhere = Listener<TranslateGestureListener>();
        TranslateGestureListener viewerOnly = Listener<TranslateGestureListener>();
        // An empty state list means no limit, so only this listener is tied to a state.
        viewerOnly.states.Add(StateReflection.StateType.ViewerState);
        List<string> all = Record(everywhere), viewer = Record(viewerOnly);

        manager.currentStateType = StateReflection.StateType.ARState;
        _input.Drag(0, new Vector2(100, 100), new Vector2(10, 0));
        // A drag of one move raises three events: started, changed, completed. The counts add up
        // over both drags, hence 6 against 3 at the end.
        Assert.Equal(3, all.Count);
        Assert.Empty(viewer);

        manager.currentStateType = StateReflection.StateType.ViewerState;
        _input.Drag(0, new Vector2(100, 100), new Vector2(10, 0));
        Assert.Equal(6, all.Count);
        Assert.Equal(3, viewer.Count);
    }

    [Fact]
    public void A_held_blocker_key_silences_every_notification_including_the_end_of_a_drag_begun_before()
    {
        TranslateGestureListener l = Listener<TranslateGestureListener>();
        l.allKeyCodeBlocker.Add(KeyCode.LeftShift);
        List<string> seen = Record(l);

        _input.Hold(KeyCode.LeftShift);
        _input.Drag(0, new Vector2(100, 100), new Vector2(10, 0));
        Assert.Empty(seen);

        _input.Lift(KeyCode.LeftShift);
        _input.Press(0, new Vector2(100, 100));
        _input.MoveBy(new Vector2(10, 0));
        // The key goes down in the middle of the drag, so the second move and the release are both
        // swallowed. Code that listens cannot count on a completed event for each started one.
        _input.Hold(KeyCode.LeftShift);
        _input.MoveBy(new Vector2(10, 0));
        _input.Release(0);
        Assert.Equal(new[] { "started <110, 100>", "changed <110, 100>" }, seen);
    }

    [Fact]
    public void Tap_listeners_take_the_plain_tap_and_the_double_tap_apart()
    {
        TapGestureListener tap = Listener<TapGestureListener>();
        DoubleTapGestureListener doubleTap = Listener<DoubleTapGestureListener>();
        // The listener found its gesture by itself, with both kinds on the same object. Bound to
        // the double tap, it would miss the first click.
        Assert.IsNotType<DoubleTapGesture>(tap.tapGesture);
        var taps = new List<Vector2>();
        var doubles = new List<Vector2>();
        tap.onTapEvent.AddListener(taps.Add);
        doubleTap.onTapEvent.AddListener(doubles.Add);

        // Two clicks one pixel apart still make a pair. The plain listener gets both, the double
        // one only the second click's position.
        _input.Click(new Vector2(30, 40));
        _input.Click(new Vector2(31, 40));
        Assert.Equal(new[] { new Vector2(30, 40), new Vector2(31, 40) }, taps);
        Assert.Equal(new[] { new Vector2(31, 40) }, doubles);

        tap.enabled = false;
        // A second passes so that the next click stands alone. The count stays at 2 because the
        // listener is disabled.
        _input.Step(1.0);
        _input.Click(new Vector2(30, 40));
        Assert.Equal(2, taps.Count);
    }

    [Fact]
    public void One_finger_settings_come_back_on_every_reset()
    {
        var g = _gestures.GetComponent<OneFingerTranslationGesture>()!;
        // Values set by hand last only until the next reset, which writes the one-finger settings
        // over them.
        g.maxPointers = 3;
        g.screenTransformThreshold = 5f;
        g.ResetGesture();
        Assert.Equal((1, 1, 0.2f, 0.5f, TransformType.Translation), (g.minPointers, g.maxPointers, g.screenTransformThreshold, g.minPointsDistance, g.transformType));
    }

    [Fact]
    public void Drag_handler_raises_zero_first_then_the_movement_every_frame_while_held()
    {
        DragKeyCodeHandler h = Listener<DragKeyCodeHandler>();
        var drags = new List<Vector2>();
        h.onDrag!.AddListener(drags.Add);
        // The press and the idle step each raise zero, the move from (10, 10) to (14, 7) raises
        // (4, -3), and the release and the step after it raise nothing.
        _input.Press(2, new Vector2(10, 10));
        _input.Step();
        _input.MoveTo(new Vector2(14, 7));
        _input.Release(2);
        _input.Step();
        Assert.Equal(new[] { Vector2.Zero, Vector2.Zero, new Vector2(4, -3) }, drags);
    }

    [Fact]
    public void Wheel_handler_raises_a_tenth_per_step_and_nothing_when_the_wheel_rests()
    {
        MouseScrollWheelHandler h = Listener<MouseScrollWheelHandler>();
        var values = new List<float>();
        h.onScroll!.AddListener(values.Add);
        _input.Step();
        // Two wheel steps give 0.2 and one step back gives -0.1; the resting frames between add no
        // zero entries.
        _input.Wheel(2, Vector2.Zero);
        _input.Step();
        _input.Wheel(-1, Vector2.Zero);
        Assert.Equal(new[] { 0.2f, -0.1f }, values);
    }

    [Fact]
    public void Touch_panel_cancels_its_gestures_only_where_ui_elements_overlap()
    {
        TouchPanelSolver solver = _gestures.AddComponent<TouchPanelSolver>();
        // One element under the pointer is allowed and two cancel. The first drag runs from x 50
        // to 90 and so stays in the overlapping zone throughout; the second starts at 150, outside
        // it.
        solver.countUiElementsUnder = p => p.X < 100 ? 2 : 1;
        TranslateGestureListener l = Listener<TranslateGestureListener>();
        List<string> seen = Record(l);

        _input.Drag(0, new Vector2(50, 50), new Vector2(20, 0), new Vector2(20, 0));
        Assert.Empty(seen);
        _input.Drag(0, new Vector2(150, 50), new Vector2(20, 0));
        Assert.Equal(3, seen.Count);
    }
}
