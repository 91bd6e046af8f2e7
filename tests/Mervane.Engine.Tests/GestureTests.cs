/*
 * Drives the gesture recognizer with scripted mouse, wheel, key and touch input and checks which
 * gestures report what. The constructor builds a world on a manual clock, the input that steps it,
 * and one recognizer; each test then adds gestures and plays an input sequence. Transform gestures
 * are observed through Log, which turns their events into lines of text, and taps through
 * counters. Several gestures often listen at once, so a test also proves that the wrong ones stay
 * silent. Disposing the world after each test keeps its objects out of the next.
 */
using System.Numerics;

namespace Mervane.Engine.Tests;

public sealed class GestureTests : IDisposable
{
    /// <summary>
    /// Made by the field initializer, so it exists before the constructor body creates the input
    /// and the scene objects that live in it.
    /// </summary>
    private readonly World _world = new(new ManualClock());
    private readonly GestureRecognizer _recognizer;
    private readonly ScriptedInput _input;

    public GestureTests()
    {
        _input = new ScriptedInput(_world);
        _recognizer = new SceneObject("recognizer").AddComponent<GestureRecognizer>();
        // Fixes the screen density, so that distances in pixels give the same result on any
        // machine. At 40 px per centimetre the 4 px drag threshold is 0.1 cm.
        _recognizer.pixelsPerCentimeter = 40f;
    }

    public void Dispose() => _world.Dispose();

    private void Step(double seconds = 1.0 / 60.0) => _input.Step(seconds);

    private void Press(int button, Vector2 at) => _input.Press(button, at);

    private void MoveTo(Vector2 at) => _input.MoveTo(at);

    private void Release(int button) => _input.Release(button);

    private void Click(Vector2 at) => _input.Click(at);

    /// <summary>
    /// The object is created inactive so that setup runs before the component wakes; a gesture
    /// therefore never wakes with its default settings. Activating it comes last for that reason.
    /// </summary>
    private T Add<T>(Action<T>? setup = null) where T : Gesture, new()
    {
        var o = new SceneObject(typeof(T).Name, null, active: false);
        T g = o.AddComponent<T>();
        setup?.Invoke(g);
        o.SetActive(true);
        return g;
    }

    /// <summary>
    /// Records a transform gesture's events in the order they fire, so that one list comparison
    /// checks order, count and values together. Deltas are rounded to two or three decimals, and
    /// the invariant culture keeps the decimal point the same under any system language.
    /// </summary>
    private sealed class Log
    {
        public readonly List<string> Lines = new();

        public Log(TransformGesture g)
        {
            g.transformStarted += x => Lines.Add("started");
            g.transformed += x => Lines.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"changed {x.deltaPosition.X:0.##},{x.deltaPosition.Y:0.##} s{x.deltaScale:0.###} r{x.deltaRotation:0.##}"));
            g.transformCompleted += x => Lines.Add("completed");
            g.cancelled += x => Lines.Add("cancelled");
        }
    }

    /// <summary>
    /// Minimum and maximum are both 1, so a second pointer rules the gesture out instead of joining
    /// it.
    /// </summary>
    private static void OneFinger(TransformGesture g)
    {
        g.minPointers = 1;
        g.maxPointers = 1;
        g.transformType = TransformType.Translation;
    }

    /// <summary>
    /// Needs exactly two pointers. The type decides which part of their movement counts, so a pan
    /// and a pinch can listen to the same pair and only one answers.
    /// </summary>
    private static void TwoFingers(TransformGesture g, TransformType type)
    {
        g.minPointers = 2;
        g.maxPointers = 2;
        g.transformType = type;
    }

    [Fact]
    public void Mouse_buttons_drive_one_and_two_finger_translations_with_every_pixel_delivered()
    {
        var one = new Log(Add<TransformGesture>(OneFinger));
        TransformGesture twoGesture = Add<TransformGesture>(g => TwoFingers(g, TransformType.Translation));
        var two = new Log(twoGesture);

        Press(0, new Vector2(100, 100));
        MoveTo(new Vector2(102, 100)); // below the 4 px threshold: nothing yet
        // The 2 px held back by the threshold are not lost: the first change covers the whole way
        // from the press, 110 − 100 = 10 and 103 − 100 = 3.
        MoveTo(new Vector2(110, 103));
        MoveTo(new Vector2(115, 103));
        Release(0);
        Assert.Equal(new[] { "started", "changed 10,3 s1 r0", "changed 5,0 s1 r0", "completed" }, one.Lines);
        Assert.Empty(two.Lines);

        // The right button stands for two fingers moving together, so only the two-finger gesture
        // hears it, with both pointers centred on the mouse.
        Press(1, new Vector2(300, 200));
        MoveTo(new Vector2(300, 180));
        Assert.Equal(new Vector2(300, 180), twoGesture.screenPosition);
        Assert.Equal(2, twoGesture.numPointers);
        Release(1);
        Assert.Equal(new[] { "started", "changed 0,-20 s1 r0", "completed" }, two.Lines);
        Assert.Equal(4, one.Lines.Count); // the right button is no single finger
    }

    [Fact]
    public void Wheel_is_a_pinch_about_the_pointer_that_ends_after_a_pause()
    {
        TransformGesture pinch = Add<TransformGesture>(g => TwoFingers(g, TransformType.Scaling));
        var log = new Log(pinch);
        var pan = new Log(Add<TransformGesture>(g => TwoFingers(g, TransformType.Translation)));
        _input.Wheel(1, new Vector2(400, 300));
        Step();
        // One notch up scales by 1.1. The two pointers spread evenly about the mouse, so their
        // midpoint stays put and the pan gesture sees no movement.
        Assert.Equal(new[] { "started", "changed 0,0 s1.1 r0" }, log.Lines);
        Assert.Equal(new Vector2(400, 300), (pinch.activePointers[0] + pinch.activePointers[1]) / 2);

        _input.Wheel(-2, new Vector2(400, 300));
        Step();
        Assert.Equal("changed 0,0 s0.826 r0", log.Lines[^1]); // 1 / 1.1^2
        // The pinch has no release to end it, only quiet time: it must outlast a 0.1 s pause, so
        // that slow scrolling stays one gesture, and be over after about 0.3 s.
        Step(0.1);
        Assert.DoesNotContain("completed", log.Lines);
        Step(0.2);
        Step();
        Assert.Equal("completed", log.Lines[^1]);
        Assert.Empty(pan.Lines);
    }

    [Fact]
    public void Modifier_drag_turns_two_fingers_about_the_press_point()
    {
        var turn = new Log(Add<TransformGesture>(g => TwoFingers(g, TransformType.Rotation)));
        var pan = new Log(Add<TransformGesture>(g => TwoFingers(g, TransformType.Translation)));
        var one = new Log(Add<TransformGesture>(OneFinger));
        _input.Hold(KeyCode.LeftControl);
        // The control key is down at the press, which makes this drag a rotation; neither the pan
        // nor the one-finger gesture may take it.
        Press(0, new Vector2(200, 200));
        _input.Lift(KeyCode.LeftControl); // the mode is chosen at the press
        MoveTo(new Vector2(240, 260));
        Release(0);
        Assert.Equal(new[] { "started", "changed 0,0 s1 r20", "completed" }, turn.Lines);
        Assert.Empty(pan.Lines);
        Assert.Empty(one.Lines);
    }

    [Fact]
    public void Touches_pinch_and_turn_like_fingers()
    {
        var both = new Log(Add<TransformGesture>(g => TwoFingers(g, TransformType.Scaling | TransformType.Rotation)));
        _input.Place(new Vector2(5, 5));
        _input.touches.Add(new Touch(0, new Vector2(100, 100), Vector2.Zero, TouchPhase.Began));
        _input.touches.Add(new Touch(1, new Vector2(200, 100), Vector2.Zero, TouchPhase.Began));
        Step();
        // Only the second finger moves. The line from finger 0 to finger 1 goes from (100, 0) to
        // (0, 200): twice as long, hence scale 2, and turned by 90 degrees.
        _input.touches[1] = new Touch(1, new Vector2(100, 300), Vector2.Zero, TouchPhase.Moved);
        Step();
        // A touch that is no longer in the list counts as lifted, which completes the gesture.
        _input.touches.Clear();
        Step();
        Assert.Equal(new[] { "started", "changed 0,0 s2 r90", "completed" }, both.Lines);
    }

    [Fact]
    public void Taps_single_double_and_triple_and_a_drag_is_no_tap()
    {
        var taps = new List<Vector2>();
        int doubles = 0, triples = 0;
        // All three listen to the same clicks, so a click that finishes a double or triple tap is
        // still counted as a single one.
        Add<TapGesture>().tapped += g => taps.Add(g.screenPosition);
        Add<TapGesture>(g => g.numberOfTapsRequired = 2).tapped += _ => doubles++;
        Add<ThreeFingerTapGesture>().tapped += _ => triples++;

        Click(new Vector2(50, 60));
        Assert.Equal(new[] { new Vector2(50, 60) }, taps);
        Step(1.0); // the pause breaks the row
        Click(new Vector2(50, 60));
        Assert.Equal(0, doubles);
        // Slightly off the previous click but near and soon enough to continue the row. The click
        // before the pause does not count towards it.
        Click(new Vector2(52, 61));
        Assert.Equal(1, doubles);
        Click(new Vector2(51, 60));
        Assert.Equal(1, triples);
        // One click before the pause and three after it; the drag and the long press below must
        // leave this at 4.
        Assert.Equal(4, taps.Count);

        Step(1.0);
        Press(0, new Vector2(50, 60));
        // 40 px is far past the drag threshold, so the release is no tap.
        MoveTo(new Vector2(90, 60));
        Release(0);
        Assert.Equal(4, taps.Count);

        Press(0, new Vector2(50, 60));
        Step(0.6); // held too long
        Release(0);
        Assert.Equal(4, taps.Count);
    }

    [Fact]
    public void Pointers_that_start_over_the_ui_never_reach_the_scene_gestures()
    {
        var panel = new Rect(0, 0, 100, 100);
        // The panel covers 0 to 100 on both axes and stands in for the interface; the recognizer
        // asks this function about pointer positions.
        _recognizer.isPointerOverUi = p => panel.Contains(p);
        int taps = 0;
        Add<TapGesture>().tapped += _ => taps++;
        var one = new Log(Add<TransformGesture>(OneFinger));

        Click(new Vector2(50, 50));
        Press(0, new Vector2(50, 50));
        MoveTo(new Vector2(300, 300)); // leaving the panel changes nothing: the start decides
        Release(0);
        Assert.Equal(0, taps);
        Assert.Empty(one.Lines);

        // A click outside the panel proves the gestures were listening all along, and that the
        // blocked pointer left nothing behind.
        Click(new Vector2(150, 50));
        Assert.Equal(1, taps);
    }

    [Fact]
    public void A_cancelled_gesture_ignores_its_pointers_until_they_lift()
    {
        TransformGesture g = Add<TransformGesture>(OneFinger);
        var log = new Log(g);
        Press(0, new Vector2(100, 100));
        MoveTo(new Vector2(120, 100));
        // The pointer is still down here. Its next move and its release must add no line, not even
        // "completed", since the gesture has already ended with "cancelled".
        g.Cancel();
        MoveTo(new Vector2(140, 100));
        Release(0);
        Assert.Equal(new[] { "started", "changed 20,0 s1 r0", "cancelled" }, log.Lines);

        // A new press is a new pointer, so the same gesture works again and measures from this
        // press.
        Press(0, new Vector2(100, 100));
        MoveTo(new Vector2(110, 100));
        Assert.Equal("changed 10,0 s1 r0", log.Lines[^1]);
    }

    [Fact]
    public void Object_gestures_take_the_pointers_that_start_on_their_object_and_keep_them_from_the_screen()
    {
        var box = new Rect(500, 500, 50, 50);
        SceneObject plane = new("plane");
        SceneObject handle = new("handle", plane.transform);
        // The pick returns the child while the gestures sit on its parent, so a hit must also
        // count for the objects above the one picked.
        _recognizer.pickObject = p => box.Contains(p) ? handle : null;

        int objectTaps = 0, screenTaps = 0;
        // Unlike in Add, the plane is already active: these gestures wake as they are added and
        // get their settings afterwards.
        TapGesture onPlane = plane.AddComponent<TapGesture>();
        onPlane.hitTestOnObject = true;
        onPlane.tapped += _ => objectTaps++;
        TransformGesture drag = plane.AddComponent<TransformGesture>();
        drag.hitTestOnObject = true;
        OneFinger(drag);
        var dragLog = new Log(drag);
        Add<TapGesture>().tapped += _ => screenTaps++;
        var orbit = new Log(Add<TransformGesture>(OneFinger));

        Click(new Vector2(520, 520));
        Assert.Equal((1, 0), (objectTaps, screenTaps));
        Press(0, new Vector2(520, 520));
        // Ends at x = 600, outside the box that reaches to 550; the drag keeps its pointer because
        // it started on the object.
        MoveTo(new Vector2(600, 520));
        Release(0);
        Assert.Equal(new[] { "started", "changed 80,0 s1 r0", "completed" }, dragLog.Lines);
        Assert.Empty(orbit.Lines);

        // Nothing is picked here, so the tap goes to the screen gesture and the object's count
        // stays.
        Click(new Vector2(20, 20));
        Assert.Equal((1, 1), (objectTaps, screenTaps));
    }
}
