using System.Numerics;
using Mervane.Engine.Tests.Ui;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests;

/// <summary>
/// Presses and releases that fall between two frames, as a touchpad tap, fast typing or a remote
/// desktop sends them: each still counts once.
/// </summary>
public sealed class QuickPressTests
{
    private static InputFrame Pair(Vector2 at, int button = 0) => new()
    {
        mousePosition = at,
        buttonEvents = { new MouseButtonEvent(button, true, at), new MouseButtonEvent(button, false, at) },
    };

    [Fact]
    public void A_press_and_release_inside_one_frame_show_as_down_then_up_in_order()
    {
        using var world = new World(new ManualClock());
        static string Button(InputState i) => $"{(i.GetMouseButtonDown(0) ? "down" : "")}{(i.GetMouseButton(0) ? " held" : "")}{(i.GetMouseButtonUp(0) ? "up" : "")}".Trim();
        var at = new Vector2(40, 50);
        Assert.Equal(["down held", "up", ""], Frames(world, Button, Pair(at), new InputFrame { mousePosition = at }, new InputFrame { mousePosition = at }));

        // two clicks inside one frame (a double tap), then frames with nothing new fed
        InputFrame twice = Pair(at);
        twice.buttonEvents.AddRange(Pair(at).buttonEvents);
        Assert.Equal(["down held", "up", "down held", "up", ""], Frames(world, Button, twice, null, null, null, null));
    }

    /// <summary>Feeds each frame in turn (none: nothing new that frame), runs it and answers what the input showed.</summary>
    private static List<string> Frames(World world, Func<InputState, string> shown, params InputFrame?[] frames)
    {
        var seen = new List<string>();
        foreach (InputFrame? f in frames)
        {
            if (f is not null)
            {
                world.Input.Feed(f);
            }

            world.Frame(1.0 / 60.0);
            seen.Add(shown(world.Input));
        }

        return seen;
    }

    [Fact]
    public void A_press_that_waits_for_the_next_frame_happens_where_the_pointer_was_then_and_a_move_shows_before_its_release()
    {
        using var world = new World(new ManualClock());
        var press = new Vector2(100, 100);
        var release = new Vector2(300, 100);
        world.Input.Feed(new InputFrame
        {
            mousePosition = release,
            buttonEvents = { new MouseButtonEvent(1, true, press), new MouseButtonEvent(1, false, release) },
        });
        var seen = new List<(Vector2, bool, bool)>();
        for (int i = 0; i < 3; i++)
        {
            world.Frame(1.0 / 60.0);
            seen.Add((world.Input.mousePosition, world.Input.GetMouseButton(1), world.Input.GetMouseButtonUp(1)));
            world.Input.Feed(new InputFrame { mousePosition = release });
        }

        // pressed where it was pressed, dragged to where it was let go, let go there
        Assert.Equal([(press, true, false), (release, true, false), (release, false, true)], seen);
    }

    [Fact]
    public void A_quick_click_on_a_button_clicks_it_once_and_a_quick_tap_on_the_scene_taps_once()
    {
        using var ui = new UiScene();
        Button button = UiFactory.Button(ui.Root, "OK");
        button.rectTransform.anchoredPosition = Vector2.Zero;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        GestureRecognizer recognizer = new SceneObject("recognizer").AddComponent<GestureRecognizer>();
        recognizer.isPointerOverUi = EventSystem.IsPointerOverUi;
        var taps = new List<Vector2>();
        new SceneObject("tap").AddComponent<TapGesture>().tapped += g => taps.Add(g.screenPosition);
        ui.Frame();

        Vector2 centre = UiScene.Center(button);
        ui.World.Input.Feed(Pair(centre));
        ui.World.Frame(1.0 / 60.0);
        ui.Frame();
        ui.Frame();
        Assert.Equal(1, clicks);
        Assert.Empty(taps);

        var scene = new Vector2(30, 30);
        ui.World.Input.Feed(Pair(scene));
        ui.World.Frame(1.0 / 60.0);
        ui.World.Input.Feed(new InputFrame { mousePosition = scene });
        ui.World.Frame(1.0 / 60.0);
        ui.World.Input.Feed(new InputFrame { mousePosition = scene });
        ui.World.Frame(1.0 / 60.0);
        Assert.Equal([scene], taps);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_key_pressed_and_let_go_inside_one_frame_is_a_key_down_a_chord_keeps_its_modifier_each_backspace_counts_and_text_after_select_all_replaces_it()
    {
        using var ui = new UiScene();
        InputField field = UiFactory.InputField(ui.Root, "field");
        field.rectTransform.anchoredPosition = Vector2.Zero;
        ui.Frame();
        ui.Click(UiScene.Center(field));
        ui.Type("béton");
        Assert.Equal("béton", field.text);

        // Ctrl, A, release A, release Ctrl all between two frames: select all, then type over it
        ui.World.Input.Feed(new InputFrame { mousePosition = UiScene.Center(field), keysPressed = [KeyCode.LeftControl, KeyCode.A] });
        ui.World.Frame(1.0 / 60.0);
        Assert.True(ui.World.Input.GetKeyDown(KeyCode.A) && ui.World.Input.GetKey(KeyCode.LeftControl));
        ui.Frame();
        Assert.True(ui.World.Input.GetKeyUp(KeyCode.A));
        ui.Type("acier");
        Assert.Equal("acier", field.text);

        // "s" and two Backspaces between two frames: each Backspace deletes one character
        ui.World.Input.Feed(new InputFrame { typed = "s", keysPressed = [KeyCode.Backspace, KeyCode.Backspace], keyTextOffsets = [1, 1] });
        for (int i = 0; i < 4; i++)
        {
            ui.World.Frame(1.0 / 60.0);
        }

        Assert.Equal("acie", field.text);

        // Ctrl, A, their releases and "fer" typed over the selection, all between two frames
        ui.World.Input.Feed(new InputFrame { typed = "fer", keysPressed = [KeyCode.LeftControl, KeyCode.A], keyTextOffsets = [0, 0], keyRepeats = [false, false] });
        for (int i = 0; i < 3; i++)
        {
            ui.World.Frame(1.0 / 60.0);
            ui.World.Input.Feed(new InputFrame());
        }

        Assert.Equal("fer", field.text);
    }

    [Fact]
    public void Text_and_the_keys_typed_between_it_keep_their_order_across_frames()
    {
        using var world = new World(new ManualClock());
        static string Typing(InputState i) => i.inputString + "|" + string.Join(",", i.keyPresses);

        // "ab", Tab, "cd", Shift, "e" all between two frames: the Tab alone, between the texts
        var fast = new InputFrame { typed = "abcde", keysPressed = [KeyCode.Tab, KeyCode.LeftShift, KeyCode.E], keyTextOffsets = [2, 4, 4] };
        Assert.Equal(["ab|", "|Tab", "cd|", "e|LeftShift,E", "|"], Frames(world, Typing, fast, null, null, null, null));

        // without the places of the keys, text and keys come together as typed within one frame
        Assert.Equal(["ab|Tab", "|"], Frames(world, Typing, new InputFrame { typed = "ab", keysPressed = [KeyCode.Tab] }, new InputFrame()));
    }

    [Fact]
    public void A_click_among_the_typing_of_one_frame_shows_after_the_text_before_it_and_before_the_text_after_it()
    {
        using var world = new World(new ManualClock());
        static string Shown(InputState i) => i.inputString + "|" + string.Join(",", i.keyPresses) + "|"
            + (i.GetMouseButtonDown(0) ? "down" : i.GetMouseButtonUp(0) ? "up" : i.GetMouseButton(0) ? "held" : string.Empty);
        var at = new Vector2(40, 50);

        // "ab", a click, "cd", Tab, "e" between two frames: the click waits for "ab", "cd" for the click
        InputFrame fast = Pair(at);
        fast.typed = "abcde";
        fast.keysPressed = [KeyCode.Tab];
        fast.keyTextOffsets = [4];
        fast.buttonEventPlaces = [(0, 2), (0, 2)];
        Assert.Equal(["ab||", "||down", "||up", "cd||", "|Tab|", "e||", "||"], Frames(world, Shown, fast, null, null, null, null, null, null));

        // a click after all the typing comes once the typing is shown
        InputFrame after = Pair(at);
        after.typed = "x";
        after.keysPressed = [KeyCode.Enter];
        after.keyTextOffsets = [1];
        after.buttonEventPlaces = [(1, 1), (1, 1)];
        Assert.Equal(["x||", "|Enter|", "||down", "||up", "||"], Frames(world, Shown, after, null, null, null, null));
    }

    [Fact]
    public void A_key_still_held_when_read_goes_down_in_its_turn_once_and_a_new_press_of_a_held_key_goes_down_again()
    {
        // what each frame shows: its text, then the keys that went down, then the modifiers held
        static string Shown(InputState i) => i.inputString + "|"
            + string.Join(",", new[] { KeyCode.Tab, KeyCode.A, KeyCode.LeftShift, KeyCode.LeftControl }.Where(i.GetKeyDown)) + "|"
            + string.Join(",", new[] { KeyCode.LeftShift, KeyCode.LeftControl }.Where(i.GetKey));
        static InputFrame Typed(string typed, KeyCode[] pressed, int[] at, params KeyCode[] held) =>
            new() { typed = typed, keysPressed = [.. pressed], keyTextOffsets = [.. at], keyRepeats = [.. pressed.Select(_ => false)], keysHeld = [.. held] };
        var empty = new InputFrame();
        var cases = new (string Road, InputFrame?[] Frames, string[] Shown)[]
        {
            // "ab" then Tab, the Tab still down when the frame was read and let go by the next:
            // it goes down once, after the text, never while the text is shown
            ("tab held behind text", [Typed("ab", [KeyCode.Tab], [2], KeyCode.Tab), empty, empty], ["ab||", "|Tab|", "||"]),

            // Tab, let go, Tab again and still held: the second press shows let go first, then down
            ("tab again", [Typed("", [KeyCode.Tab], [0], KeyCode.Tab), Typed("", [KeyCode.Tab], [0], KeyCode.Tab), empty, empty],
                ["|Tab|", "||", "|Tab|", "||"]),

            // "ab", then Shift+Tab let go within the frame: the Tab comes with its Shift
            ("shift tab after text", [Typed("ab", [KeyCode.LeftShift, KeyCode.Tab], [2, 2]), empty, empty],
                ["ab||", "|Tab,LeftShift|LeftShift", "||"]),

            // Ctrl+A, then "cd", all let go within the frame: the text comes once Ctrl shows let go
            ("ctrl a then text", [Typed("cd", [KeyCode.LeftControl, KeyCode.A], [0, 0]), empty, empty],
                ["|A,LeftControl|LeftControl", "cd||", "||"]),

            // "ab" then Ctrl+A: the text before the chord first
            ("text then ctrl a", [Typed("ab", [KeyCode.LeftControl, KeyCode.A], [2, 2]), empty, empty],
                ["ab||", "|A,LeftControl|LeftControl", "||"]),
        };
        foreach ((string road, InputFrame?[] frames, string[] shown) in cases)
        {
            using var world = new World(new ManualClock());
            Assert.True(shown.SequenceEqual(Frames(world, Shown, frames)), road + ": " + string.Join(" / ", Frames(new World(new ManualClock()), Shown, frames)));
        }
    }

    [Fact]
    public void A_short_click_and_a_double_click_tap_in_frames_longer_than_the_tap_limit()
    {
        using var ui = new UiScene();
        GestureRecognizer recognizer = new SceneObject("recognizer").AddComponent<GestureRecognizer>();
        recognizer.isPointerOverUi = EventSystem.IsPointerOverUi;
        int taps = 0, doubles = 0;
        new SceneObject("tap").AddComponent<TapGesture>().tapped += _ => taps++;
        TapGesture twice = new SceneObject("double").AddComponent<TapGesture>();
        twice.numberOfTapsRequired = 2;
        twice.tapped += _ => doubles++;
        ui.Frame();

        // frames of 0.8 s; the device's clicks last 50 ms and the double click's pause 100 ms
        const double Slow = 0.8;
        var at = new Vector2(30, 30);
        void Clicks(int count)
        {
            double t = ui.World.RealTime;
            var frame = new InputFrame { mousePosition = at };
            for (int i = 0; i < count; i++)
            {
                frame.buttonEvents.Add(new MouseButtonEvent(0, true, at, t + 0.1 + (i * 0.15)));
                frame.buttonEvents.Add(new MouseButtonEvent(0, false, at, t + 0.15 + (i * 0.15)));
            }

            ui.World.Input.Feed(frame);
            for (int i = 0; i < (2 * count) + 1; i++)
            {
                ui.World.Frame(Slow);
                ui.World.Input.Feed(new InputFrame { mousePosition = at });
            }
        }

        Clicks(1);
        Assert.Equal((1, 0), (taps, doubles));
        Clicks(2);
        Assert.Equal((3, 1), (taps, doubles));
    }
}
