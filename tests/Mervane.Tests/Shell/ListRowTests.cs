/*
 * Exercises small shell components: list rows, the separator, the canvas aspect ratio, the drag
 * threshold, the pixel-perfect camera, measured sizes, emptying a scroll view and input focus.
 * Each test opens its own ShellFixture, builds the scene objects it needs in code and drops the
 * fixture at the end, so no state passes between tests. Where a component does its work in the
 * frame loop, the test steps the world with Frames before it asserts; where no step comes between
 * call and assertion, the effect has to be immediate.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Tests.Shell;

public sealed class ListRowTests
{
    /// <summary>
    /// Counts runs of the overridden action, so a test can see that a button press travels through
    /// DownloadClick to OnClick.
    /// </summary>
    private sealed class CountingLine : ScrollViewLine
    {
        public int clicks;

        public override void OnClick() => clicks++;
    }

    /// <summary>
    /// Builds a row the way the colour and click tests need it: image, button and line sit on one
    /// object, and the button is wired to the line by hand. The image is returned too because its
    /// tint is what the row really shows.
    /// </summary>
    private static (CountingLine Line, Button Button, Image Graphic) MakeRow(ShellFixture shell)
    {
        Canvas canvas = UiFactory.CreateCanvas();
        SceneObject o = UiObject.Create("Row", canvas.transform);
        Image graphic = o.AddComponent<Image>();
        Button button = o.AddComponent<Button>();
        CountingLine line = o.AddComponent<CountingLine>();
        // SetSelected works through this field rather than by searching the object, as the test
        // that clears it relies on.
        line.background = button;
        button.onClick.AddListener(line.DownloadClick);
        shell.World.Frames(1);
        return (line, button, graphic);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the expected colour travels as a word and is
    /// looked up in the test. The second case holds the precedence: a row that is both selected and
    /// even takes the selected colour.
    /// </summary>
    [Theory]
    [InlineData(true, false, "selected")]
    [InlineData(true, true, "selected")]
    [InlineData(false, true, "even")]
    [InlineData(false, false, "row")]
    public void Row_takes_its_normal_colour_from_selection_then_alternation_and_keeps_the_rest_of_the_block(bool selected, bool even, string expected)
    {
        using var shell = new ShellFixture();
        var (line, button, graphic) = MakeRow(shell);
        ProjectManager pm = shell.Scene.ProjectManager;
        // Red is a marker that must survive SetSelected, which shows that the block is edited and
        // not replaced. A multiplier of 1 and no fade let the tint match the normal colour exactly
        // at the end, where no frame has run.
        ColorBlock before = button.colors with { disabledColor = Color.red, colorMultiplier = 1f, fadeDuration = 0f };
        button.colors = before;

        line.SetSelected(selected, even);

        Color normal = expected switch
        {
            "selected" => pm.selectedColor,
            "even" => pm.evenColor,
            _ => pm.rowColor,
        };
        ColorBlock after = button.colors;
        Assert.Equal(normal, after.normalColor);
        Assert.Equal(pm.highlightedColor, after.highlightedColor);
        Assert.Equal(pm.pressedColor, after.pressedColor);
        Assert.Equal(before.disabledColor, after.disabledColor);
        Assert.Equal(before.selectedColor, after.selectedColor);
        Assert.Equal(before.fadeDuration, after.fadeDuration);

        // the row shows the new colour without waiting for a pointer change
        Assert.Equal(normal, graphic.tint);
    }

    /// <summary>
    /// Pins the defaults as literals. The theory above compares a row with whatever the project
    /// manager holds, so it would still pass if these values changed.
    /// </summary>
    [Fact]
    public void Row_colours_are_the_project_managers_defaults()
    {
        using var shell = new ShellFixture();
        ProjectManager pm = shell.Scene.ProjectManager;
        Assert.Equal(ColorExtensions.HexToColor("#e8e8e8"), pm.evenColor);
        Assert.Equal(new Color(0, 0, 0, 0), pm.rowColor);
        Assert.Equal(new Color(0.784f, 0.784f, 0.784f, 0.5f), pm.selectedColor);
        Assert.Equal(new Color(0.706f, 0.706f, 0.706f, 0.5f), pm.highlightedColor);
        Assert.Equal(new Color(0.82f, 0.82f, 0.82f, 0.5f), pm.pressedColor);
    }

    [Fact]
    public void Row_without_a_button_warns_at_each_call_and_a_click_on_a_row_runs_its_action()
    {
        using var shell = new ShellFixture();
        var (line, button, _) = MakeRow(shell);
        ColorBlock before = button.colors;
        // The Button component stays on the object and only the reference goes. The unchanged
        // colour block below therefore shows that SetSelected does not look for a button itself.
        line.background = null;

        // Two calls must give two warnings: the message is not limited to the first time.
        line.SetSelected(true, false);
        line.SetSelected(false, true);
        Assert.Equal(2, shell.App.Logs.Count(l => l.Level == LogLevel.Warning && l.Message == "A button component with a graphic target is required to see the selected line"));
        Assert.Equal(before, button.colors);

        // The click path does not depend on background, so the action still runs while that field
        // is null.
        button.Press();
        Assert.Equal(1, line.clicks);
    }

    [Fact]
    public void Separator_switches_between_text_and_loading_and_loading_drops_the_callback()
    {
        using var shell = new ShellFixture();
        SceneObject o = UiObject.Create("Separator");
        Separator sep = o.AddComponent<Separator>();
        sep.text = UiObject.Create<Text>("Title", o.transform);
        sep.loading = UiObject.Create("Loading", o.transform);
        int clicks = 0;

        // The second argument differs between the two InitWithText calls but is not asserted; the
        // test follows the text, the loading object and the callback.
        sep.InitWithText("Propriétés", true, () => clicks++);
        Assert.Equal("Propriétés", sep.text.text);
        Assert.True(sep.text.sceneObject.activeSelf);
        Assert.False(sep.loading.activeSelf);
        sep.OnClick();
        Assert.Equal(1, clicks);

        // Text and loading object exclude each other. The callback must go as well, so the click
        // below leaves the count at 1.
        sep.InitWithLoading();
        Assert.False(sep.text.sceneObject.activeSelf);
        Assert.True(sep.loading.activeSelf);
        sep.OnClick();
        Assert.Equal(1, clicks);

        // A null callback is allowed: clicking then does nothing and does not throw.
        sep.InitWithText("Quantités", false, null);
        sep.OnClick();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Aspect_ratio_follows_the_canvas_and_is_one_point_six_without_one()
    {
        using var shell = new ShellFixture();
        Canvas canvas = UiFactory.CreateCanvas();
        // The override fixes the canvas size, so the expected ratio is known: 2048 / 1536 is about
        // 1.3333.
        canvas.screenSizeOverride = new Vector2(2048, 1536);
        SceneObject inside = UiObject.Create("Picture", canvas.transform);
        var adapt = inside.AddComponent<AdaptAspectRatioFitterToCanvas>();
        // This object has no parent and so no canvas above it, which selects the fallback ratio of
        // 1.6.
        var alone = UiObject.Create("Alone").AddComponent<AdaptAspectRatioFitterToCanvas>();
        shell.World.Frames(2);

        Assert.Equal(2048f / 1536f, adapt.CurrentAspectRatio(), 4);
        // The test adds no AspectRatioFitter itself; finding one here shows that the component
        // brings its own and writes the ratio into it.
        Assert.Equal(2048f / 1536f, inside.GetComponent<AspectRatioFitter>()!.aspectRatio, 4);
        Assert.Equal(1.6f, alone.CurrentAspectRatio());
        Assert.Equal(1.6f, alone.aspectRatioFitter!.aspectRatio);

        // A later size change must reach the fitter through the frame loop alone, since nothing is
        // called on the component.
        canvas.screenSizeOverride = new Vector2(1000, 1000);
        shell.World.Frames(2);
        Assert.Equal(1f, adapt.aspectRatioFitter!.aspectRatio, 4);
    }

    /// <summary>
    /// The expected values are dpi × 0.08, rounded. 320 gives 25.6, so 26. The halves separate the
    /// rounding rules: 118.75 gives 9.5 and goes up to 10, while 106.25 gives 8.5 and goes down to
    /// 8, and 156.25 gives 12.5 and goes down to 12.
    /// </summary>
    [Theory]
    [InlineData(100f, 8)]
    [InlineData(320f, 26)]
    [InlineData(0f, 0)]
    [InlineData(150f, 12)]
    [InlineData(118.75f, 10)]
    [InlineData(106.25f, 8)]
    [InlineData(156.25f, 12)]
    public void Drag_threshold_scales_with_density_rounding_halves_to_even(float dpi, int expected)
    {
        using var shell = new ShellFixture();
        // The density has to be set before the component is added, because the threshold is read
        // straight afterwards without a frame in between.
        shell.World.Application.screenDpi = dpi;
        var es = new SceneObject("Events", typeof(EventSystem));
        es.AddComponent<FixDragTreshold>();
        Assert.Equal(expected, es.GetComponent<EventSystem>()!.pixelDragThreshold);
    }

    [Fact]
    public void Drag_threshold_component_away_from_the_event_system_warns_and_changes_nothing()
    {
        using var shell = new ShellFixture();
        var es = new SceneObject("Events", typeof(EventSystem)).GetComponent<EventSystem>()!;
        int before = es.pixelDragThreshold;
        // An event system exists in the scene, but on another object. The component must warn
        // instead of adjusting that one.
        new SceneObject("Elsewhere").AddComponent<FixDragTreshold>();
        Assert.Equal(before, es.pixelDragThreshold);
        Assert.Contains(shell.App.Logs, l => l.Level == LogLevel.Warning && l.Message == FixDragTreshold.MissingEventSystemWarning);
    }

    [Fact]
    public void Pixel_perfect_camera_covers_pixels_to_units_pixels_per_world_unit()
    {
        using var shell = new ShellFixture();
        // The orthographic size is half the visible height in world units: 1536 / 2 / 100 = 7.68,
        // at 100 pixels per unit. The height is set before the component is added, as no frame
        // runs before the check.
        shell.World.Application.screenHeight = 1536;
        var o = new SceneObject("Camera", typeof(Camera));
        o.AddComponent<UPixelPerfectCamera>();
        Assert.Equal(7.68f, o.GetComponent<Camera>()!.orthographicSize, 4);
    }

    [Fact]
    public void Proper_size_falls_back_only_while_both_numbers_are_zero()
    {
        using var shell = new ShellFixture();
        Canvas canvas = UiFactory.CreateCanvas();

        Text label = UiFactory.Label(canvas.transform, "Bâtiment A", 20);
        label.rectTransform.sizeDelta = Vector2.Zero;
        // With both anchors on one point the parent's size adds nothing, so the rectangle is
        // exactly sizeDelta, here zero, and the fallback applies.
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        Vector2 measured = label.rectTransform.GetProperSize();
        Assert.True(measured.X > 0 && measured.Y > 0, measured.ToString());
        Assert.Equal(new Vector2(label.preferredWidth, label.preferredHeight), measured);

        // One non-zero number is enough to switch the fallback off: the width stays 0 although the
        // label has a preferred width.
        label.rectTransform.sizeDelta = new Vector2(0, 10);
        Assert.Equal(new Vector2(0, 10), label.rectTransform.GetProperSize());

        RectTransform sized = UiObject.Create("Sized", canvas.transform).rectTransform;
        sized.anchorMin = sized.anchorMax = new Vector2(0.5f, 0.5f);
        sized.sizeDelta = Vector2.Zero;
        // The fallback is not tied to text; preferred sizes from a layout element count too.
        var element = sized.sceneObject.AddComponent<LayoutElement>();
        element.preferredWidth = 120;
        element.preferredHeight = 40;
        Assert.Equal(new Vector2(120, 40), sized.GetProperSize());

        RectTransform group = UiObject.Create("Group", canvas.transform).rectTransform;
        group.anchorMin = group.anchorMax = new Vector2(0.5f, 0.5f);
        group.sizeDelta = Vector2.Zero;
        // Here the size comes from the child through the layout group, and it must be right
        // without a frame having run a layout pass.
        group.sceneObject.AddComponent<VerticalLayoutGroup>();
        var child = UiObject.Create("Child", group).AddComponent<LayoutElement>();
        child.preferredWidth = 30;
        child.preferredHeight = 15;
        Assert.Equal(new Vector2(30, 15), group.GetProperSize());
    }

    [Fact]
    public void Emptying_a_scroll_view_destroys_its_rows_at_the_end_of_the_frame()
    {
        using var shell = new ShellFixture();
        Canvas canvas = UiFactory.CreateCanvas();
        ScrollRect scroll = UiFactory.ScrollView(canvas.transform, out RectTransform content);
        SceneObject a = UiObject.Create("A", content);
        SceneObject b = UiObject.Create("B", content);
        // childCount covers direct children, so this object does not change the count of 2 below;
        // it gives one row some depth to be destroyed with.
        UiObject.Create("Grandchild", a.transform);

        scroll.DestroyContent();
        // Destruction is deferred: the rows are still children until the frame ends. Code that
        // refills a list straight after emptying it sees old and new rows together.
        Assert.Equal(2, content.childCount);
        shell.World.Frames(1);
        Assert.Equal(0, content.childCount);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(scroll.sceneObject.IsDestroyed);
    }

    [Fact]
    public void Focusing_an_input_field_selects_and_activates_it()
    {
        using var shell = new ShellFixture();
        Canvas canvas = UiFactory.CreateCanvas();
        InputField field = UiFactory.InputField(canvas.transform, "Nom");
        shell.World.Frames(1);
        Assert.False(field.isFocused);

        InputFieldExtension.SetFocusOnInputField(field);
        // Selection in the event system and activation of the field are separate states, and both
        // must hold at once, without another frame.
        Assert.Same(field.sceneObject, EventSystem.current!.currentSelectedSceneObject);
        Assert.True(field.isFocused);
    }
}
