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
        InputState input = world.Input;
        var seen = new List<string>();
        void Frame(InputFrame? f = null)
        {
            if (f is not null)
            {
                input.Feed(f);
            }

            world.Frame(1.0 / 60.0);
            seen.Add($"{(input.GetMouseButtonDown(0) ? "down" : "")}{(input.GetMouseButton(0) ? " held" : "")}{(input.GetMouseButtonUp(0) ? "up" : "")}".Trim());
        }

        Frame(Pair(new Vector2(40, 50)));
        Frame(new InputFrame { mousePosition = new Vector2(40, 50) });
        Frame(new InputFrame { mousePosition = new Vector2(40, 50) });
        Assert.Equal(["down held", "up", ""], seen);

        // two clicks inside one frame (a double tap), then frames with nothing new fed
        seen.Clear();
        InputFrame twice = Pair(new Vector2(40, 50));
        twice.buttonEvents.AddRange(Pair(new Vector2(40, 50)).buttonEvents);
        Frame(twice);
        Frame();
        Frame();
        Frame();
        Frame();
        Assert.Equal(["down held", "up", "down held", "up", ""], seen);
    }

    [Fact]
    public void A_press_that_waits_for_the_next_frame_happens_where_the_pointer_was_then()
    {
        using var world = new World(new ManualClock());
        var press = new Vector2(100, 100);
        var release = new Vector2(300, 100);
        world.Input.Feed(new InputFrame
        {
            mousePosition = release,
            buttonEvents = { new MouseButtonEvent(1, true, press), new MouseButtonEvent(1, false, release) },
        });
        world.Frame(1.0 / 60.0);
        Assert.Equal((press, true), (world.Input.mousePosition, world.Input.GetMouseButtonDown(1)));
        world.Input.Feed(new InputFrame { mousePosition = release });
        world.Frame(1.0 / 60.0);
        Assert.Equal((release, true), (world.Input.mousePosition, world.Input.GetMouseButtonUp(1)));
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
    public void A_key_pressed_and_let_go_inside_one_frame_is_a_key_down_and_a_chord_keeps_its_modifier()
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
    }
}
