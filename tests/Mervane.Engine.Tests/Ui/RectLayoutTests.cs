/*
 * Checks how anchors, offsets, scale and rotation decide where a rectangle ends up in the world.
 * The tests place rectangles under the canvas root, change the screen size or the transform, and
 * compare the result with positions worked out by hand. After a change of screen size,
 * Canvas.ForceUpdateCanvases has to run before the rectangles are read.
 */
using System.Numerics;
using Mervane.Engine.Ui;

namespace Mervane.Engine.Tests.Ui;

public sealed class RectLayoutTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Compares each of the four values within 0.01, since anchoring and scaling are float
    /// arithmetic and exact equality could fail on rounding.
    /// </summary>
    private static void Near(Rect expected, Rect actual) =>
        Assert.True(
            MathF.Abs(expected.x - actual.x) < 0.01f && MathF.Abs(expected.y - actual.y) < 0.01f &&
            MathF.Abs(expected.width - actual.width) < 0.01f && MathF.Abs(expected.height - actual.height) < 0.01f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void Stretched_and_anchored_rects_follow_a_resized_screen()
    {
        // With a constant scale of 1 a unit is a pixel, so resizing the screen changes the canvas
        // size and not its scale.
        _ui.Canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        _ui.Canvas.scaleFactor = 1f;
        SceneObject stretched = UiObject.Create("stretched", _ui.Root);
        // The insets run left, bottom, right, top: the width is 1280 - 10 - 30 = 1240 and the
        // height is 800 - 20 - 40 = 740.
        stretched.rectTransform.Stretch(10, 20, 30, 40);
        SceneObject corner = UiObject.Create("corner", _ui.Root);
        corner.rectTransform.SetLayout(Vector2.One, Vector2.One, Vector2.One, new Vector2(-110, -60), new Vector2(-10, -10));
        Canvas.ForceUpdateCanvases();
        Near(new Rect(10, 20, 1240, 740), stretched.rectTransform.GetWorldRect());
        Near(new Rect(1170, 740, 100, 50), corner.rectTransform.GetWorldRect());

        _ui.World.Application.screenWidth = 1600;
        _ui.World.Application.screenHeight = 1000;
        Canvas.ForceUpdateCanvases();
        Near(new Rect(10, 20, 1560, 940), stretched.rectTransform.GetWorldRect());
        // The corner box keeps its distance from the top right: 1600 - 110 = 1490 and 1000 - 60 =
        // 940, with its size unchanged.
        Near(new Rect(1490, 940, 100, 50), corner.rectTransform.GetWorldRect());
        Assert.Equal(new Vector2(-110, -60), corner.rectTransform.offsetMin);
    }

    [Fact]
    public void Scaling_with_the_screen_keeps_the_reference_layout_and_scales_pixels()
    {
        SceneObject box = UiObject.Create("box", _ui.Root);
        box.rectTransform.SetLayout(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, -50), new Vector2(100, 50));
        // Both sides double from 1280 by 800, so the scale becomes 2 while the canvas still
        // measures 1280 by 800 in its own units.
        _ui.World.Application.screenWidth = 2560;
        _ui.World.Application.screenHeight = 1600;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(2f, _ui.Canvas.scaleFactor, 3);
        Assert.Equal(new Vector2(1280, 800), _ui.Root.rect.size);
        Near(new Rect(1080, 700, 400, 200), box.rectTransform.GetWorldRect());
    }

    [Fact]
    public void Rotation_about_the_view_axis_turns_the_world_corners_and_the_size_hook_fires()
    {
        SceneObject box = UiObject.Create("box", _ui.Root);
        RectTransform rt = box.rectTransform;
        int changes = 0;
        rt.dimensionsChanged += _ => changes++;
        rt.sizeDelta = new Vector2(200, 100);
        rt.anchoredPosition = Vector2.Zero;
        rt.localEulerAngles = new Vector3(0, 0, 90);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);

        // the bottom-left corner (-100, -50) turned by 90° lands at (50, -100) from the centre (640, 400)
        Assert.True(Vector3.Distance(new Vector3(690, 300, 0), corners[0]) < 0.01f, corners[0].ToString());
        // The hook was attached before the edits, so the count of 1 belongs to the new size;
        // moving and turning the box do not raise it.
        Assert.Equal(1, changes);
        Assert.Equal(Vector2.Zero, rt.anchoredPosition);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        RectTransform rt = UiObject.Create("box", _ui.Root).rectTransform;
        // With both anchors at the parent's lower-left corner, the local and the anchored position
        // have the same numbers.
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.localPosition = new Vector3(300, 200, 0);
        Assert.Equal(new Vector2(300, 200), rt.anchoredPosition);
    }
}
