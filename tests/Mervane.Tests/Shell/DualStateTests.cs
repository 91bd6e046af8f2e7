/*
 * Checks the two-state buttons, the fade and the state components that drive a colour or a toggle.
 * Graphic button tests start from MakeButton, which returns the parts together with a list of the
 * states announced. The tests then change state, usability or time, and compare colours with the
 * shared theme and events with the expected list. What matters throughout is when an event is
 * raised and when only the drawing is refreshed.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Shell;

public sealed class DualStateTests
{
    /// <summary>
    /// Shared by the tests of this class, which only read it; a test that changed a colour here
    /// would affect the others.
    /// </summary>
    private static readonly ButtonVariable Theme = new();

    /// <summary>
    /// Built inactive so that the image, text and theme are set before the components wake. The
    /// listener is attached before that too, so an event raised on waking would show up in the
    /// list.
    /// </summary>
    private static (DualStateGraphicButton Dual, Button Button, Image Image, Text Text, List<bool> Events) MakeButton(AppWorld app)
    {
        SceneObject o = UiObject.Create("Tool", null, false);
        Button button = o.AddComponent<Button>();
        DualStateGraphicButton dual = o.AddComponent<DualStateGraphicButton>();
        dual.image = UiObject.Create<Image>("Icon", o.transform);
        dual.text = UiObject.Create<Text>("Caption", o.transform);
        dual.buttonVariable = Theme;
        var events = new List<bool>();
        dual.onNewState.AddListener(events.Add);
        o.SetActive(true);
        app.World.Frames(1);
        return (dual, button, (Image)dual.image, dual.text, events);
    }

    [Fact]
    public void Two_state_button_announces_only_real_unforced_changes_and_redraws_on_forced_ones()
    {
        using var app = new AppWorld();
        var (dual, _, image, _, events) = MakeButton(app);
        Assert.False(dual.state);
        Assert.Equal(Theme.inactiveImageColor, image.color);

        dual.SetActive(true, false);
        Assert.Equal([true], events);
        Assert.Equal(Theme.activeImageColor, image.color);

        // Asking for the state already held raises no second event.
        dual.SetActive(true, false);
        Assert.Single(events);

        // Spoils the colour by hand to prove that a forced call repaints although the state is
        // unchanged, and that it does so without an event.
        image.color = Color.red;
        dual.SetActive(true, true);
        Assert.Single(events);
        Assert.Equal(Theme.activeImageColor, image.color);

        dual.SetActive(false, false);
        Assert.Equal([true, false], events);

        // The click path changes the state without announcing it: the count stays at the 2 events
        // raised before.
        dual.SetActiveFromClick(true);
        Assert.True(dual.state);
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// A button that is not enabled or not interactable takes the disabled colours whatever the
    /// other flags say. Otherwise the forced state decides when forceUIState is set, and the real
    /// state when it is not: state true with a forced false is drawn inactive.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, false, false, "active")]
    [InlineData(true, true, false, false, false, "inactive")]
    [InlineData(false, true, true, false, false, "disabled")]
    [InlineData(true, false, true, false, false, "disabled")]
    [InlineData(true, true, false, true, true, "active")]
    [InlineData(true, true, true, true, false, "inactive")]
    [InlineData(false, true, false, true, true, "disabled")]
    public void Two_state_button_colours_follow_usability_then_the_shown_state(bool enabled, bool interactable, bool state, bool forceUi, bool forcedState, string expected)
    {
        using var app = new AppWorld();
        var (dual, button, image, text, _) = MakeButton(app);
        button.enabled = enabled;
        button.interactable = interactable;
        dual.forceUIState = forceUi;
        dual._forcedUIState = forcedState;
        // Forced, because rows whose state equals the initial false would otherwise count as no
        // change, and the flags set above must be drawn.
        dual.SetActive(state, true);

        (Color img, Color txt) = expected switch
        {
            "active" => (Theme.activeImageColor, Theme.activeTextColor),
            "inactive" => (Theme.inactiveImageColor, Theme.inactiveTextColor),
            _ => (Theme.disabledImageColor, Theme.disabledTextColor),
        };
        Assert.Equal(img, image.color);
        Assert.Equal(txt, text.color);
    }

    [Fact]
    public void Making_an_on_button_not_interactable_turns_it_off_with_an_event_and_greys_it()
    {
        using var app = new AppWorld();
        var (dual, button, _, text, events) = MakeButton(app);
        dual.SetActive(true);
        // Drops the event raised by switching on, so that the list holds only what SetInteractable
        // causes.
        events.Clear();

        dual.SetInteractable(false);

        Assert.False(button.interactable);
        Assert.False(dual.state);
        Assert.Equal([false], events);
        Assert.Equal(Theme.disabledTextColor, text.color);
    }

    [Fact]
    public void Background_variant_refreshes_its_background_even_without_a_change()
    {
        using var app = new AppWorld();
        SceneObject o = UiObject.Create("Filter", null, false);
        o.AddComponent<Button>();
        var dual = o.AddComponent<DualStateGraphicButtonWithBackground>();
        dual.buttonVariable = Theme;
        dual.background = UiObject.Create<Image>("Bg", o.transform);
        var colours = new List<Color>();
        dual.setBackgroundColor.AddListener(colours.Add);
        o.SetActive(true);
        app.World.Frames(1);
        // Clears the colours sent while waking, so that the assertion below can only be met by the
        // SetActive call.
        colours.Clear();

        // The state is already false, so this is no change, yet the background is painted and its
        // colour sent out again.
        dual.SetActive(false, false);

        Assert.Equal(Theme.inactiveBackgroundColor, dual.background.color);
        Assert.NotEmpty(colours);
        Assert.True(dual.backgroundState);
        // backgroundState acts on the background's visibility: turning it off deactivates its
        // object.
        dual.backgroundState = false;
        Assert.False(dual.background.sceneObject.activeSelf);
    }

    [Fact]
    public void Dual_state_button_click_with_block_state_keeps_the_state_and_a_disabled_one_ignores_clicks()
    {
        using var app = new AppWorld();
        SceneObject o = UiObject.Create("Status");
        var b = o.AddComponent<DualStateButton>();
        b.buttonVariable = Theme;
        b.background = UiObject.Create<Image>("Bg", o.transform);
        app.World.Frames(1);
        int clicks = 0;
        var states = new List<bool>();
        b.onClick.AddListener(() => clicks++);
        b.onNewState.AddListener(states.Add);

        b.OnPointerClick(new PointerEventData());
        Assert.True(b.state);
        Assert.Equal(Theme.activeBackgroundColor, b.background.color);

        // With the state blocked, a click still raises both events, but the state announced is the
        // unchanged true. That is why the list reads true twice instead of true then false.
        b.blockState = true;
        b.OnPointerClick(new PointerEventData());
        Assert.Equal(2, clicks);
        Assert.Equal([true, true], states);

        // The disabled colour appears at once, without a frame. From here on a click raises
        // neither event.
        b.interactable = false;
        Assert.Equal(Theme.disabledBackgroundColor, b.background.color);
        b.OnPointerClick(new PointerEventData());
        Assert.Equal(2, clicks);
        Assert.Equal(2, states.Count);
    }

    [Fact]
    public void Fade_toward_the_current_alpha_does_nothing_and_a_finished_fade_fires_and_destroys()
    {
        using var app = new AppWorld();
        SceneObject o = UiObject.Create("Panel");
        CanvasGroup group = o.AddComponent<CanvasGroup>();
        UIFade fade = o.AddComponent<UIFade>();
        fade.canvas = group;
        fade.destroyAfterFade = true;
        int outDone = 0;
        int inDone = 0;
        fade.onFadeOutCompleted.AddListener(() => outDone++);
        fade.onFadeInCompleted.AddListener(() => inDone++);
        group.alpha = 0;

        // The alpha is already 0, so there is nothing to fade. A full second passes without a
        // completion event and without the destruction that destroyAfterFade asks for.
        fade.FadeOut();
        app.World.Frames(10, 0.1);
        Assert.Equal(0, outDone);
        Assert.True(fade.fade);
        Assert.False(o.IsDestroyed);

        fade.FadeIn();
        // The fade in is unfinished after 0.4 s and done by 0.6 s. Completion raises the event and
        // destroys the object, so listeners are told although the panel goes away.
        app.World.Frames(4, 0.1);
        Assert.Equal(0, inDone);
        Assert.False(o.IsDestroyed);
        app.World.Frames(2, 0.1);
        Assert.Equal(1, inDone);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void Public_state_writes_are_applied_the_next_frame_with_their_events()
    {
        using var app = new AppWorld();
        SceneObject o = UiObject.Create("Marker");
        var dual = o.AddComponent<UIDualState>();
        var colour = o.AddComponent<UIDualStateColor>();
        colour.target = o.AddComponent<Image>();
        colour.onColor = Color.green;
        var seen = new List<bool>();
        dual.newState!.AddListener(seen.Add);
        app.World.Frames(1);

        // Writing the field only stores the value. The components notice the difference on the
        // next frame, which is why nothing has been seen before it runs.
        dual.state = true;
        colour.state = true;
        Assert.Empty(seen);
        app.World.Frames(1);
        Assert.Equal([true], seen);
        Assert.Equal(Color.green, colour.target.color);
    }

    /// <summary>
    /// On waking, isOn is copied to the toggle's interactable flag. A toggle that already matches
    /// gives no event; one going from false to true gives one.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0)]
    [InlineData(false, true, 1)]
    public void Toggle_state_in_interactable_mode_fires_at_wake_only_when_it_changes_the_toggle(bool toggleInteractable, bool isOn, int expectedEvents)
    {
        using var app = new AppWorld();
        SceneObject o = UiObject.Create("Row", null, false);
        Toggle toggle = o.AddComponent<Toggle>();
        toggle.interactable = toggleInteractable;
        var state = o.AddComponent<UIToggleState>();
        state.toggle = toggle;
        state.isOn = isOn;
        state.listenInteractable = true;
        int fired = 0;
        state.on!.AddListener(() => fired++);
        o.SetActive(true);

        Assert.Equal(expectedEvents, fired);
        Assert.Equal(isOn, toggle.interactable);
    }
}
