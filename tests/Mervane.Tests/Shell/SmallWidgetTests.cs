/*
 * Tests for small widgets that mostly work without the application's managers: the hold button,
 * slider labels, progress displays, the sync button, the expanding field, the radial menu, links,
 * the plan chooser and the renderer's drawing order. All tests use one AppWorld field with
 * captured logs, and time moves only when a test runs frames. Timing tests advance in fixed steps
 * through Seconds, and MakeHold gives them a started listener with its events recorded by name.
 */
using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Shell;

public sealed class SmallWidgetTests : IDisposable
{
    // a binary fraction of a second keeps frame sums exact
    private const double Step = 1.0 / 64.0;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this world and its logs are
    /// not shared between tests.
    /// </summary>
    private readonly AppWorld _app = new AppWorld().CaptureLogs();

    public void Dispose()
    {
        // The override is static, so it would carry over into later tests if it were not cleared
        // here.
        Browser.OpenOverride = null;
        _app.Dispose();
    }

    /// <summary>
    /// Turns a duration into whole frames, rounded to the nearest. For example, 1.05 s is 67.2
    /// steps, so 67 frames run and 1.046875 s pass.
    /// </summary>
    private void Seconds(double s) => _app.World.Frames((int)Math.Round(s / Step), Step);

    /// <summary>
    /// The setup runs while the object is inactive, so its options are set before the listener
    /// starts. One frame after activation lets it start before the first press.
    /// </summary>
    private (HoldButtonListener Hold, List<string> Events) MakeHold(Action<HoldButtonListener>? setup = null)
    {
        SceneObject o = UiObject.Create("Hold", null, false);
        HoldButtonListener hold = o.AddComponent<HoldButtonListener>();
        setup?.Invoke(hold);
        var events = new List<string>();
        hold.onHold.AddListener(() => events.Add("hold"));
        hold.onUp.AddListener(() => events.Add("up"));
        o.SetActive(true);
        _app.World.Frames(1, Step);
        return (hold, events);
    }

    [Fact]
    public void Short_press_gives_no_hold_and_a_release_gives_up()
    {
        var (hold, events) = MakeHold();
        hold.OnPointerDown(new PointerEventData());
        // This is 32 frames, well short of the hold delay. The two seconds after the release check
        // that the pending hold was cancelled and not just late.
        Seconds(0.5);
        hold.OnPointerUp(new PointerEventData());
        Assert.Equal(["up"], events);
        Seconds(2);
        Assert.Equal(["up"], events);
    }

    [Fact]
    public void Held_button_fires_after_the_delay_plus_one_step_then_every_step_until_release()
    {
        var (hold, events) = MakeHold();
        hold.OnPointerDown(new PointerEventData());
        // After 67 frames, just past one second, the looping listener is still silent; six more
        // frames bring the first hold. The first event therefore comes one repeat step later than
        // the delay itself.
        Seconds(1.05);
        Assert.Empty(events);
        Seconds(0.1);
        Assert.Equal(["hold"], events);
        Seconds(0.85);
        // Another 54 frames pass, about 0.84 s, with repeats roughly a tenth of a second apart.
        // Repeats can only fall on frames, so the count is given as a range.
        Assert.InRange(events.Count, 8, 10);
        hold.OnPointerUp(new PointerEventData());
        int held = events.Count(e => e == "hold");
        Seconds(1);
        Assert.Equal("up", events[^1]);
        Assert.Equal(held, events.Count(e => e == "hold"));
    }

    [Fact]
    public void Without_looping_the_hold_fires_once_at_the_delay()
    {
        var (hold, events) = MakeHold(h => h.loopHold = false);
        hold.OnPointerDown(new PointerEventData());
        // Here 61 frames, about 0.953 s, give nothing, and 67 frames give the hold. The looping
        // listener is still silent at 67 frames, so without looping no extra step is added to the
        // delay.
        Seconds(0.95);
        Assert.Empty(events);
        Seconds(0.1);
        Assert.Equal(["hold"], events);
        Seconds(2);
        Assert.Equal(["hold"], events);
    }

    [Fact]
    public void Holds_go_on_during_the_release_delay_then_up_fires_and_they_stop()
    {
        var (hold, events) = MakeHold(h => h.onUpDelay = 0.3f);
        hold.OnPointerDown(new PointerEventData());
        Seconds(1.5);
        int atRelease = events.Count;
        hold.OnPointerUp(new PointerEventData());
        // Sixteen frames are 0.25 s, inside the 0.3 s release delay: holds must go on and "up"
        // must wait. Six more frames reach about 0.344 s, past the delay, so "up" arrives and must
        // be the last event.
        Seconds(0.25);
        Assert.True(events.Count >= atRelease + 2, string.Join(",", events));
        Assert.DoesNotContain("up", events);
        Seconds(0.1);
        Assert.Equal("up", events[^1]);
        int total = events.Count;
        Seconds(1);
        Assert.Equal(total, events.Count);
    }

    [Fact]
    public void A_second_press_restarts_the_timing_and_the_first_hold_never_fires()
    {
        var (hold, events) = MakeHold(h => h.loopHold = false);
        hold.OnPointerDown(new PointerEventData());
        Seconds(0.6);
        // Pressed again with no release between. At the empty check 76 frames, about 1.19 s, have
        // passed since the first press, enough for its hold, but only 38 since the second. A
        // single hold then comes from the second press.
        hold.OnPointerDown(new PointerEventData());
        Seconds(0.6);
        Assert.Empty(events);
        Seconds(0.5);
        Assert.Equal(["hold"], events);
    }

    [Fact]
    public void Disabled_listener_ignores_presses()
    {
        var (hold, events) = MakeHold();
        hold.enabled = false;
        hold.OnPointerDown(new PointerEventData());
        Seconds(1.5);
        hold.OnPointerUp(new PointerEventData());
        Seconds(0.1);
        // The release is ignored as well as the press, so not even "up" is recorded.
        Assert.Empty(events);
    }

    /// <summary>
    /// The values are exact in binary, so 12.5 and 37.5 are true halves. Rounding to even gives 12
    /// and 38, where rounding away from zero would give 13 for the first.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12 %")]
    [InlineData(0.375f, "38 %")]
    [InlineData(1f, "100 %")]
    [InlineData(0f, "0 %")]
    public void Slider_label_shows_the_whole_percentage_rounding_halves_to_even(float value, string expected)
    {
        SceneObject o = UiObject.Create("Slider", null, false);
        Slider slider = o.AddComponent<Slider>();
        SliderLabel label = o.AddComponent<SliderLabel>();
        label.Label = UiObject.Create<Text>("Label", o.transform);
        o.SetActive(true);
        _app.World.Frames(1);
        // The label must be filled at start, before the slider has moved. The last row depends on
        // this too, since it sets the slider to zero.
        Assert.Equal("0 %", label.Label.text);

        slider.value = value;
        Assert.Equal(expected, label.Label.text);
    }

    /// <summary>
    /// Text shows the value as it is, so 7 stays "7". Percentage multiplies by a hundred and adds
    /// no sign, so 0.42 becomes "42".
    /// </summary>
    [Theory]
    [InlineData(UISliderValue.Format.Text, 7f, 0f, 10f, "7")]
    [InlineData(UISliderValue.Format.Percentage, 0.42f, 0f, 1f, "42")]
    public void Slider_value_text_follows_the_slider_without_decimals(UISliderValue.Format format, float value, float min, float max, string expected)
    {
        Slider slider = UiObject.Create<Slider>("Slider");
        // The range is set before the value, so that 7 already lies within it when it is assigned.
        slider.minValue = min;
        slider.maxValue = max;
        SceneObject o = UiObject.Create("Value", null, false);
        Text text = o.AddComponent<Text>();
        UISliderValue shown = o.AddComponent<UISliderValue>();
        shown.slider = slider;
        shown.format = format;
        o.SetActive(true);
        slider.value = value;
        _app.World.Frames(1);
        Assert.Equal(expected, text.text);
    }

    [Fact]
    public void Progress_bar_sizes_its_filled_part_from_the_full_length_and_follows_it()
    {
        RectTransform full = UiObject.Create("ToDo").rectTransform;
        full.sizeDelta = new Vector2(300, 20);
        RectTransform filled = UiObject.Create("Done", full).rectTransform;
        // The filled part is stretched over its parent, so its width is the parent's width plus
        // offsetMax.X. At zero progress that is 300 - 300 = 0.
        filled.Stretch();
        SceneObject o = UiObject.Create("Bar", null, false);
        ProgressBar bar = o.AddComponent<ProgressBar>();
        bar.toDo = full.sceneObject;
        bar.done = filled.sceneObject;
        o.SetActive(true);
        _app.World.Frames(1);

        bar.SetValue(0);
        _app.World.Frames(1);
        Assert.Equal(-300f, filled.offsetMax.X, 3);
        Assert.Equal(0f, filled.rect.width, 3);

        bar.SetValue(1);
        _app.World.Frames(1);
        Assert.Equal(300f, filled.rect.width, 3);

        bar.SetValue(0.25f);
        // The full length changes after the value was set, and the bar must follow on the next
        // frame: a quarter of 400 is 100, not the 75 that the old length would give.
        full.sizeDelta = new Vector2(400, 20);
        _app.World.Frames(1);
        Assert.Equal(100f, filled.rect.width, 3);
        Assert.Equal(0f, filled.offsetMax.Y, 3);
    }

    [Fact]
    public void Progress_bar_without_its_parts_logs_once_and_stays_inert()
    {
        SceneObject o = UiObject.Create("Bar", null, false);
        ProgressBar bar = o.AddComponent<ProgressBar>();
        bar.done = UiObject.Create("Done");
        o.SetActive(true);
        _app.World.Frames(3);
        bar.SetValue(0.5f);
        _app.World.Frames(3);
        Assert.Equal(0.5f, bar.percentage);
        Assert.Single(_app.Logs, l => l.Level == LogLevel.Error && l.Message == ProgressBar.MissingPartsError);
    }

    [Fact]
    public void Progress_indicator_bar_shows_the_percentage_and_animates_by_default()
    {
        SceneObject o = UiObject.Create("Progress", null, false);
        LinearProgressIndicator indicator = UiObject.Create<LinearProgressIndicator>("Linear", o.transform);
        indicator.bar = UiObject.Create("Bar", indicator.transform).rectTransform;
        UIProgressBar bar = o.AddComponent<UIProgressBar>();
        bar.linearProgress = indicator;
        bar.linearProgressText = UiObject.Create<Text>("Percent", o.transform);
        o.SetActive(true);
        _app.World.Frames(1);
        Assert.Equal("0%", bar.linearProgressText.text);

        // The text and the progress property take the new value at once; only the drawing is
        // animated, which a non-zero animationState shows.
        bar.Progress(0.5f);
        Assert.Equal("50%", bar.linearProgressText.text);
        Assert.Equal(0.5f, indicator.progress);
        Assert.True(indicator.animationState != 0, "the indicator jumped instead of animating");

        // With false as the second argument the indicator jumps and is left with no animation
        // running. The text rounds 12.5 to even, giving "12%".
        bar.Progress(0.125f, false);
        Assert.Equal("12%", bar.linearProgressText.text);
        Assert.Equal(0.125f, indicator.progress);
        Assert.Equal(0, indicator.animationState);
    }

    [Fact]
    public void Sync_button_turns_its_indicator_while_a_fetch_runs_and_shows_its_icon_alone_after()
    {
        Canvas canvas = UiFactory.CreateCanvas();
        SyncButton sync = SyncButton.Build(canvas.transform);
        _app.World.Frames(1, Step);
        CircularProgressIndicator indicator = sync.indicator!;
        Assert.False(indicator.sceneObject.activeSelf);
        Assert.True(sync.idleIcon!.sceneObject.activeSelf);

        sync.Animate(true);
        Assert.True(indicator.sceneObject.activeSelf);
        Assert.False(sync.idleIcon.sceneObject.activeSelf);
        Assert.False(sync.button!.interactable);
        var angles = new List<float>();
        for (int i = 0; i < 5; i++)
        {
            // Samples the rotation five times, six frames apart, a little under half a second in
            // all. The samples must all differ, which fails if the circle stands still or returns
            // to a sampled angle.
            _app.World.Frames(6, Step);
            angles.Add(indicator.circleRect!.localEulerAngles.Z);
        }

        Assert.Equal(angles.Count, angles.Distinct().Count());

        sync.Animate(false);
        Assert.False(indicator.sceneObject.activeSelf);
        Assert.True(sync.idleIcon.sceneObject.activeSelf);
        // The button was blocked while the fetch ran, so the end of the animation has to make it
        // usable again.
        Assert.True(sync.button.interactable);
    }

    [Fact]
    public void Expanding_field_is_sized_for_its_text_else_its_placeholder()
    {
        Canvas canvas = UiFactory.CreateCanvas();
        SceneObject parent = UiObject.Create("Container", canvas.transform);
        LayoutElement element = parent.AddComponent<LayoutElement>();
        InputField field = UiFactory.InputField(parent.transform, "Une remarque\nsur deux lignes", InputField.LineType.MultiLineNewline);
        field.rectTransform.sizeDelta = new Vector2(400, 60);
        ExpandingInputField expanding = field.sceneObject.AddComponent<ExpandingInputField>();
        expanding.inputparent = parent;
        expanding.factor = 1;
        _app.World.Frames(2);
        // No text has been typed yet, so the resize is asked for directly. The height it gives is
        // the one for the two-line placeholder.
        expanding.ResizeInput(string.Empty);

        Text label = field.textComponent!;
        // Measures one line with the field's own text settings, so the expected heights do not
        // depend on a fixed font size.
        float line = TextLayout.Build("A", label.settings, new Rect(0, 0, 400, 0)).contentHeight;
        float placeholderHeight = element.preferredHeight;
        // Two lines plus 10 units of margin are expected, with one unit allowed for rounding.
        Assert.True(placeholderHeight > (2 * line) - 1 + 10, $"placeholder not measured: {placeholderHeight} for a line of {line}");
        Assert.Equal(placeholderHeight, element.minHeight);

        field.text = "Une ligne";
        Assert.Equal(line + 10, element.preferredHeight, 1);

        // The new factor is used at the next text change. It divides the text height but not the
        // margin, hence half a line plus 10.
        expanding.factor = 2;
        field.text = "Une autre";
        Assert.Equal((line / 2) + 10, element.preferredHeight, 1);
    }

    [Fact]
    public void Radial_menu_turns_element_i_by_minus_360_over_n_times_i_minus_the_offset()
    {
        RadialMenu menu = _app.Place<RadialMenu>();
        for (int i = 0; i < 4; i++)
        {
            menu.allMenuElements.Add(UiObject.Create("Item " + i).rectTransform);
        }

        menu.ArrangeElements();
        // Four elements are 90 degrees apart and turn clockwise: element 3 gets -360 / 4 * 3 =
        // -270.
        float[] expected = [0, -90, -180, -270];
        for (int i = 0; i < 4; i++)
        {
            Vector3 turned = Vector3.Transform(Vector3.UnitX, menu.allMenuElements[i].rotation);
            float angle = MathF.Atan2(turned.Y, turned.X) * 180f / MathF.PI;
            // Atan2 gives angles between -180 and 180, so -270 is read as 90. The remainder by 360
            // treats both as the same direction.
            Assert.Equal(0f, Math.Abs(Math.IEEERemainder(angle - expected[i], 360)), 3);
            // A zero Z means that the element turned within the menu's plane.
            Assert.Equal(0f, turned.Z, 4);
        }

        menu.globalRotOffset = 45;
        menu.ArrangeElements();
        Vector3 first = Vector3.Transform(Vector3.UnitX, menu.allMenuElements[0].rotation);
        // The offset is subtracted, so element 0 goes from 0 to -45, which is within the range of
        // Atan2 and can be compared directly.
        Assert.Equal(-45f, MathF.Atan2(first.Y, first.X) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void Link_opens_only_web_addresses()
    {
        var opened = new List<Uri>();
        // Records the addresses in place of opening a real browser during the test.
        Browser.OpenOverride = opened.Add;
        Link link = _app.Place<Link>();

        link.URL = "https://127.0.0.1/aide";
        link.click();
        // This scheme is not a web one, so the address must not reach the browser and must be
        // named in a warning.
        link.URL = "file:///etc/passwd";
        link.click();

        Assert.Equal([new Uri("https://127.0.0.1/aide")], opened);
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("file:///etc/passwd", StringComparison.Ordinal));
    }

    [Fact]
    public void Plan_chooser_makes_a_row_per_plan_and_shows_the_chosen_plan_alone()
    {
        SceneObject panel = UiObject.Create("Plans", null, false);
        SceneObject content = UiObject.Create("Content", panel.transform, false);
        SceneObject show = UiObject.Create("Show", panel.transform);
        Button showClick = show.AddComponent<Button>();
        show.AddComponent<DualStateGraphicButton>();
        SceneObject[] plans = [new SceneObject("RDC"), new SceneObject("R+1"), new SceneObject("R+2")];
        PlanInterface chooser = panel.AddComponent<PlanInterface>();
        chooser.content = content;
        chooser.PlanSelectorList = content.transform;
        // Each row is built inactive and activated once its button, selector and caption are all
        // there, so the selector finds them when it starts.
        chooser.PlanSelectorTemplate = new Template("Selector", parent =>
        {
            SceneObject row = UiObject.Create("Selector", parent, false);
            row.AddComponent<Button>();
            row.AddComponent<PlanSelector>();
            UiObject.Create<Text>("Caption", row.transform);
            row.SetActive(true);
            return row;
        });
        chooser.Plans = plans;
        panel.SetActive(true);
        _app.World.Frames(1);

        // The test never assigns showButton; the chooser has to find the one among its own
        // children.
        Assert.Same(show.GetComponent<DualStateGraphicButton>(), chooser.showButton);
        Assert.False(content.activeSelf);
        Assert.False(chooser.showButton!.state);
        PlanSelector[] rows = [.. Enumerable.Range(0, content.transform.childCount).Select(i => content.transform.GetChild(i).sceneObject.GetComponent<PlanSelector>()!)];
        Assert.Equal(["RDC", "R+1", "R+2"], rows.Select(r => r.label));

        showClick.Press();
        Assert.True(chooser.showButton.state);
        Assert.True(content.activeSelf);

        rows[1].button!.Press();
        Assert.Equal([false, true, false], plans.Select(p => p.activeSelf));
        // Row 1 loses its plan while that plan is the visible one. Pressing row 2 must still hide
        // it, so hiding cannot depend on the rows' own references.
        rows[1].Plan = null;
        rows[2].button!.Press();
        Assert.Equal([false, false, true], plans.Select(p => p.activeSelf));
        // A row without a plan does nothing when pressed, so the plan shown before stays visible.
        rows[1].button!.Press();
        Assert.Equal([false, false, true], plans.Select(p => p.activeSelf));

        showClick.Press();
        Assert.False(content.activeSelf);
    }

    [Fact]
    public void Renderer_keeps_its_drawing_order()
    {
        var o = new SceneObject("Pin", null, false);
        MeshRenderer renderer = o.AddComponent<MeshRenderer>();
        SetRendererSortingOrder keeper = o.AddComponent<SetRendererSortingOrder>();
        keeper.sortingOrder = 5;
        o.SetActive(true);
        // The order is applied on activation, before any frame has run.
        Assert.Equal(5, renderer.sortingOrder);

        // Another change to the order is undone by the next frame, so the component keeps applying
        // its value and does not just set it once.
        renderer.sortingOrder = 0;
        _app.World.Frames(1);
        Assert.Equal(5, renderer.sortingOrder);

        // This keeper is given no renderer here. There is nothing to assert; the frame simply has
        // to run through.
        _app.Place<SetRendererSortingOrder>().sortingOrder = 3;
        _app.World.Frames(1);
    }
}
