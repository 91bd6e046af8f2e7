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
    public void A_key_pressed_and_let_go_inside_one_frame_is_a_key_down_a_chord_keeps_its_modifier_and_each_backspace_counts()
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
    }

    [Fact]
    public void Text_and_the_keys_typed_between_it_keep_their_order_across_frames()
    {
        using var world = new World(new ManualClock());
        static string Typing(InputState i) => i.inputString + "|" + string.Join(",", i.keyPresses);

        // "ab", Tab, "cd", Shift, "e" all between two frames: the Tab alone, between the texts
        var fast = new InputFrame { typed = "abcde", keysPressed = [KeyCode.Tab, KeyCode.LeftShift, KeyCode.E], keyTextOffsets = [2, 4, 4] };
        Assert.Equal(["ab|", "|Tab", "cde|LeftShift,E", "|"], Frames(world, Typing, fast, null, null, null));

        // without the places of the keys, text and keys come together as typed within one frame
        Assert.Equal(["ab|Tab", "|"], Frames(world, Typing, new InputFrame { typed = "ab", keysPressed = [KeyCode.Tab] }, new InputFrame()));
    }
}
