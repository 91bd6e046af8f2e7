/*
 * Checks how pointer input finds its target and what buttons, scroll views, sliders and toggles do
 * with it. Widgets are built under the UiScene root, a frame is run, and then the scene's press,
 * move, release, click and scroll helpers play the user. Screen positions start at the
 * bottom-left, and most expected values follow from the rectangles set in the test. Listeners
 * record what was notified, so unwanted notifications fail a test as well as missing ones.
 */
using System.Numerics;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests.Ui;

public sealed class EventTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Anchors and pivot at zero make the rectangle count from the parent's bottom-left corner, so
    /// a card under the root is placed directly in screen pixels.
    /// </summary>
    private Image Card(string name, Transform parent, Rect screen)
    {
        Image img = UiObject.Create<Image>(name, parent);
        img.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, screen.min, screen.max);
        return img;
    }

    [Fact]
    public void Topmost_target_wins_and_clipped_or_transparent_to_rays_children_are_not_hit()
    {
        Image back = Card("back", _ui.Root, new Rect(0, 0, 400, 400));
        Image front = Card("front", _ui.Root, new Rect(100, 100, 100, 100));
        Image label = Card("label", front.transform, new Rect(0, 0, 50, 50));
        // The label covers (120, 120) and is drawn last there, but a graphic that is no raycast
        // target lets the pointer reach the card behind it.
        label.raycastTarget = false;

        SceneObject viewport = UiObject.Create("viewport", _ui.Root);
        viewport.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(500, 0), new Vector2(600, 100));
        viewport.AddComponent<RectMask2D>();
        // The row is 300 high in a viewport of 100, so the point at y 250 is inside the row but
        // clipped by the mask and hits nothing.
        Image row = Card("row", viewport.transform, new Rect(0, 0, 100, 300));
        _ui.Frame();

        Assert.Same(front, _ui.Events.RaycastTop(new Vector2(120, 120)));
        Assert.Same(back, _ui.Events.RaycastTop(new Vector2(50, 50)));
        Assert.Same(row, _ui.Events.RaycastTop(new Vector2(550, 50)));
        Assert.Null(_ui.Events.RaycastTop(new Vector2(550, 250)));

        var all = new List<Graphic>();
        _ui.Events.RaycastAll(new Vector2(120, 120), all);
        // Hits are listed topmost first, and the label is absent.
        Assert.Equal(new Graphic[] { front, back }, all);

        CanvasGroup group = front.sceneObject.AddComponent<CanvasGroup>();
        // The group takes the front card out of hit testing while it stays visible, so the card
        // behind is found.
        group.blocksRaycasts = false;
        Assert.Same(back, _ui.Events.RaycastTop(new Vector2(120, 120)));
        _ui.Canvas.enabled = false;
        Assert.Null(_ui.Events.RaycastTop(new Vector2(120, 120)));
    }

    [Fact]
    public void Click_reaches_the_button_and_the_pointer_counts_as_over_the_interface()
    {
        Button button = UiFactory.Button(_ui.Root, "OK");
        button.rectTransform.anchoredPosition = Vector2.Zero;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        _ui.Frame();

        _ui.Click(UiScene.Center(button));
        Assert.Equal(1, clicks);
        Assert.True(_ui.Events.IsPointerOverSceneObject());

        _ui.MoveTo(new Vector2(5, 5));
        Assert.False(_ui.Events.IsPointerOverSceneObject());

        button.interactable = false;
        // The pointer is back over the button, but a button that is not interactable ignores the
        // click.
        _ui.Click(UiScene.Center(button));
        Assert.Equal(1, clicks);
        Assert.Equal(SelectionState.Disabled, button.currentSelectionState);
    }

    [Fact]
    public void Pressed_button_shows_its_pressed_colour_after_the_fade()
    {
        Button button = UiFactory.Button(_ui.Root, "OK");
        button.colors = button.colors with { pressedColor = new Color(0.5f, 0.5f, 0.5f), fadeDuration = 0.1f };
        _ui.Frame();
        _ui.MoveTo(UiScene.Center(button));
        _ui.Press(UiScene.Center(button));
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        // The pressed state is set at once while the tint fades towards its colour, so frames have
        // to pass before it is read.
        for (int i = 0; i < 10; i++)
        {
            _ui.Frame();
        }

        Assert.Equal(0.5f, button.targetGraphic!.tint.r, 3);
    }

    [Fact]
    public void A_drag_past_the_threshold_scrolls_the_list_and_cancels_the_row_click()
    {
        ScrollRect scroll = UiFactory.ScrollView(_ui.Root, out RectTransform content);
        scroll.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0, 0), new Vector2(300, 300));
        int clicks = 0;
        for (int i = 0; i < 20; i++)
        {
            Button row = UiFactory.Button(content, "Ligne " + i, ButtonStyle.Secondary);
            row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 50;
            row.onClick.AddListener(() => clicks++);
        }

        _ui.Frame();
        _ui.Frame();
        // Twenty rows of 50 make 1000, well above the view's 300, so there is room to scroll.
        Assert.Equal(1000, content.rect.height, 3);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        var start = new Vector2(150, 150);
        _ui.Press(start);
        // Five pixels are below the drag threshold, so the content stays put and the press could
        // still become a click.
        _ui.MoveTo(start + new Vector2(0, 5));
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
        _ui.MoveTo(start + new Vector2(0, 100));
        _ui.Release();

        Assert.Equal(0, clicks);
        // Dragging up moves the content up and reveals lower rows. The bound is below the 100
        // dragged so as not to demand an exact match, and the normalized position falls from 1 at
        // the top.
        Assert.True(content.anchoredPosition.Y > 90, content.anchoredPosition.Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(scroll.verticalNormalizedPosition < 1f);

        // a small tap still clicks
        _ui.Click(start + new Vector2(0, 3));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Wheel_scrolls_and_stays_within_the_content()
    {
        ScrollRect scroll = UiFactory.ScrollView(_ui.Root, out RectTransform content);
        scroll.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        for (int i = 0; i < 10; i++)
        {
            UiObject.Create("row" + i, content).AddComponent<LayoutElement>().preferredHeight = 50;
        }

        _ui.Frame();
        _ui.Frame();
        _ui.Scroll(new Vector2(150, 150), -2);
        // Two steps down move the content by 80, thus 40 a step.
        Assert.Equal(80f, content.anchoredPosition.Y, 3);
        for (int i = 0; i < 20; i++)
        {
            _ui.Scroll(new Vector2(150, 150), -2);
        }

        // Ten rows of 50 less the view of 300 leave 200 to scroll; further steps stop there, where
        // the normalized position is 0.
        Assert.Equal(200f, content.anchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        // Fifty steps up would overshoot by far, so the other end is held at 0.
        _ui.Scroll(new Vector2(150, 150), 50);
        Assert.Equal(0f, content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers()
    {
        Slider slider = UiFactory.Slider(_ui.Root, 0, 10, 0);
        slider.wholeNumbers = true;
        slider.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(324, 140));
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);
        _ui.Frame();

        // the track runs from x 112 to 312
        _ui.Press(new Vector2(112 + 73, 120));
        _ui.MoveTo(new Vector2(312 + 40, 120));
        _ui.Release();
        // The press is 73 along a track of 200, or 3.65 of 10, which rounds to 4. The move ends 40
        // past the track and is held at 10. The release adds no notification.
        Assert.Equal(new[] { 4f, 10f }, seen);
        Assert.Equal(1f, slider.fillRect!.anchorMax.X, 3);
    }

    [Fact]
    public void Toggle_flips_on_click_and_can_be_set_without_notifying()
    {
        Toggle toggle = UiFactory.Toggle(_ui.Root, "Afficher");
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        _ui.Frame();
        _ui.Click(UiScene.Center(toggle));
        Assert.True(toggle.isOn);
        Assert.True(toggle.graphic!.sceneObject.activeSelf);
        // The check mark is hidden as after a click, but the listener is skipped, so only the
        // first change is in the list.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(toggle.graphic.sceneObject.activeSelf);
        Assert.Equal(new[] { true }, seen);
    }
}
