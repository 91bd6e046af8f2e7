/*
 * Drives the painter from a viewer's request to the handing back of a drawing, inside a small
 * application world built by the constructor. A test opens the painter through a viewer, paints on
 * the static PaintManager surface or closes it, then answers the recorded popup and looks at the
 * list filled by the viewer's callback. A fake screen replaces the real capture and notes what was
 * visible when it was read. The popup service and the capturer are static, so they are set before
 * the painter is used.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records.ImagePainter;
using Mervane.Scene;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which matters here because the popup
/// service, the capturer and the painter instance are static.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class ImagePainterTests : StoreTest, IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly RecordedPopup _popup = new();
    private readonly SceneObject _mainUi;
    private readonly SceneObject _model;
    private readonly FakeScreen _screen = new();

    /// <summary>
    /// Puts in place what the painter will hide or call: the interface root, the model's filters,
    /// the popup service and the capturer. The painter is built after them, and one frame runs
    /// before a test touches it.
    /// </summary>
    public ImagePainterTests()
    {
        Popups.Service = _popup;
        _mainUi = new SceneObject("UI");
        _app.Place<UIManager>().UIParent = _mainUi;
        var root = new SceneObject("Model");
        _model = new SceneObject("Filters", root.transform);
        root.AddComponent<Model>().filters = _model;
        ScreenCapture.Capturer = _screen;
        AppScene.BuildPainter(UiFactory.CreateCanvas().transform);
        _app.World.Frame();
    }

    /// <summary>
    /// Implementing the interface again makes the runner's dispose call arrive here. The plain
    /// Dispose() at the end binds to the inherited method, since an explicit implementation cannot
    /// be reached by its name, so this does not call itself.
    /// </summary>
    void IDisposable.Dispose()
    {
        Popups.Service = null;
        _app.Dispose();
        Dispose();
    }

    private static Texture2D Picture(Color color)
    {
        var t = new Texture2D(16, 9);
        for (int y = 0; y < 9; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                t.SetPixel(x, y, color);
            }
        }

        t.Apply();
        return t;
    }

    /// <summary>
    /// Places a viewer that offers a blue picture and collects in Got each drawing handed to it, so
    /// a test can tell which viewer was served and how often.
    /// </summary>
    private (UIImagePainterViewer Viewer, List<Texture2D> Got) Viewer(string name)
    {
        var got = new List<Texture2D>();
        UIImagePainterViewer viewer = _app.Place<UIImagePainterViewer>(name);
        viewer.picture = () => Picture(new Color(0, 0, 1, 1));
        viewer.onPicture = got.Add;
        return (viewer, got);
    }

    /// <summary>
    /// Uses the world rectangle because PaintSegment is given positions on screen, not positions
    /// local to the area.
    /// </summary>
    private static Vector2 CentreOf(RectTransform area)
    {
        Rect r = area.GetWorldRect();
        return new Vector2(r.xMin + (r.width / 2), r.yMin + (r.height / 2));
    }

    /// <summary>
    /// Checks that the closing question is the one being asked before answering it. The two frames
    /// let what the answer sets off, such as the capture and the closing, finish before the caller
    /// asserts.
    /// </summary>
    private void Answer(PopupChoice choice)
    {
        Assert.Equal(UIImagePainter.ValidateQuestion, _popup.Message);
        _popup.Answer(choice);
        _app.World.Frames(2);
    }

    [Fact]
    public void The_painter_hides_the_interface_and_model_paints_in_the_chosen_colour_and_rejects_bad_choices()
    {
        (UIImagePainterViewer viewer, List<Texture2D> got) = Viewer("annotation");
        viewer.OpenPainter();
        UIImagePainter painter = UIImagePainter.Instance!;
        Assert.False(_mainUi.activeSelf);
        Assert.False(_model.activeSelf);
        PaintSurface surface = PaintManager.paintSurface!;
        Assert.Equal(10, surface.brushSize);

        // The two indexes lie just outside either end of the valid range, 0 to Count - 1. Each
        // must be logged and leave the brush at 10.
        foreach (int index in new[] { -1, painter.allBrushSize.Count })
        {
            painter.SetBrushSize(index);
            Assert.Equal(10, surface.brushSize);
        }

        Assert.Equal(2, _app.Logs.Count(l => l.Message == "Wrong brush size index !"));
        painter.SetBrushColor("pas une couleur");
        Assert.Contains(_app.Logs, l => l.Message == "Can't cast string to color !");
        // A colour that cannot be read leaves the brush on the black it had before.
        Assert.Equal(new Color32(0, 0, 0, 255), surface.paintColor);

        painter.SetBrushColor("#FF0000");
        Vector2 centre = CentreOf(painter.referenceArea!);
        // The stroke runs 80 units across the middle, so it covers the layer's centre pixel and
        // stays clear of the corner pixel (2, 2), which must remain transparent.
        surface.PaintSegment(centre - new Vector2(40, 0), centre + new Vector2(40, 0));
        PixelTexture layer = surface.layer!;
        Assert.Equal(new Color32(255, 0, 0, 255), layer.GetPixel(layer.width / 2, layer.height / 2));
        Assert.Equal(0, layer.GetPixel(2, 2).a);

        // The same layer object is read again afterwards, so clearing has to empty it in place.
        painter.ClearImage();
        Assert.Equal(0, layer.GetPixel(layer.width / 2, layer.height / 2).a);

        // "NON": the drawing is dropped, the viewer keeps its picture, everything comes back
        painter.Close();
        Answer(PopupChoice.No);
        Assert.Empty(got);
        Assert.True(_mainUi.activeSelf);
        Assert.True(_model.activeSelf);
        Assert.False(painter.IsAlive());
    }

    [Fact]
    public void A_dot_of_the_largest_brush_is_as_wide_as_tall_on_screen_whatever_the_layer_was_made_for()
    {
        (UIImagePainterViewer viewer, _) = Viewer("annotation");
        viewer.OpenPainter();
        UIImagePainter painter = UIImagePainter.Instance!;
        PaintSurface surface = PaintManager.paintSurface!;
        painter.SetBrushSize(painter.allBrushSize.Count - 1);

        // the picture's area takes other proportions after the layer was made (the picture's own fitted in)
        RectTransform area = painter.referenceArea!;
        // Gives the area a 4 to 1 shape while the layer keeps its own, so one layer pixel no
        // longer covers the same length across as it does down. A brush that is round in layer
        // pixels would then show as an oval.
        area.sizeDelta = new Vector2(area.rect.width, area.rect.width * 0.25f);
        _app.World.Frame();
        Vector2 centre = CentreOf(area);
        // A segment that starts and ends at the same point paints a single dot.
        surface.PaintSegment(centre, centre);

        PixelTexture layer = surface.layer!;
        // Bounds of the painted pixels, started inside out so that the first painted pixel sets
        // all four. If nothing is painted, maxX - minX is hugely negative and the "nothing
        // painted" check fails as it should.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < layer.height; y++)
        {
            for (int x = 0; x < layer.width; x++)
            {
                if (layer.GetPixel(x, y).a > 0)
                {
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
        }

        Rect r = area.rect;
        // Turns layer pixels into units of the area. A dot 40 pixels wide on a layer of 1000,
        // shown 500 wide, measures 40 * 500 / 1000 = 20. The + 1 counts both end pixels.
        float wide = (maxX - minX + 1) * r.width / layer.width, tall = (maxY - minY + 1) * r.height / layer.height;
        Assert.True(wide > 5, "nothing painted");
        // The bounds are whole layer pixels, so a difference of up to 2 units is accepted.
        Assert.True(Math.Abs(wide - tall) <= 2f, $"the dot is {wide} x {tall} on screen");
    }

    [Fact]
    public void Oui_hands_a_capture_without_the_tool_bar_to_the_viewer_that_asked_and_only_to_it()
    {
        (UIImagePainterViewer first, List<Texture2D> firstGot) = Viewer("reservation");
        (UIImagePainterViewer second, List<Texture2D> secondGot) = Viewer("annotation");

        first.OpenPainter();
        UIImagePainter.Instance!.Close();
        Answer(PopupChoice.Yes);
        Assert.Single(firstGot);
        // 4 x 2 is the size of the fake screen and not of the 16 x 9 picture, which shows that the
        // viewer receives the capture.
        Assert.Equal((4, 2), (firstGot[0].width, firstGot[0].height));
        // One capture was made, with the tool bar and the other controls both hidden at that
        // moment.
        Assert.Equal([(false, false)], _screen.ToolsAndOtherShown);

        // the first viewer had its drawing: the second one's drawing reaches the second only
        second.OpenPainter();
        // The capture hid the tool bar, so the next opening has to show it.
        Assert.True(UIImagePainter.Instance!.tools!.sceneObject.activeSelf);
        UIImagePainter.Instance.Close();
        Answer(PopupChoice.Yes);
        Assert.Single(firstGot);
        Assert.Single(secondGot);

        // a painter closed with "NON" leaves nobody waiting for the next drawing
        first.OpenPainter();
        UIImagePainter.Instance!.Close();
        Answer(PopupChoice.No);
        second.OpenPainter();
        UIImagePainter.Instance!.Close();
        Answer(PopupChoice.Yes);
        // The first viewer asked again but was answered No, so its count stays at 1 while the
        // second viewer's rises to 2.
        Assert.Single(firstGot);
        Assert.Equal(2, secondGot.Count);
    }

    [Fact]
    public void A_capture_that_cannot_be_read_keeps_the_painter_open_with_its_drawing_and_says_so()
    {
        // Without a capturer the screen cannot be read, so answering Yes leads to the failure
        // path.
        ScreenCapture.Capturer = null;
        (UIImagePainterViewer viewer, List<Texture2D> got) = Viewer("annotation");
        viewer.OpenPainter();
        UIImagePainter painter = UIImagePainter.Instance!;
        painter.Close();
        Answer(PopupChoice.Yes);
        Assert.Empty(got);
        Assert.True(painter.IsAlive());
        // The popup now holds the failure text in place of the closing question, so the user is
        // told why the painter is still there.
        Assert.Equal(UIImagePainter.CaptureFailedText, _popup.Message);
        // The tool bar is back for another try, while the interface stays hidden because the
        // painter has not closed.
        Assert.True(painter.tools!.sceneObject.activeSelf);
        Assert.False(_mainUi.activeSelf);
    }

    /// <summary>A 4 x 2 screen that notes whether the painter's tool bar and other controls were shown when read.</summary>
    private sealed class FakeScreen : IScreenCapturer
    {
        public List<(bool Tools, bool Other)> ToolsAndOtherShown { get; } = new();

        public ScreenPixels Capture(bool includeUi)
        {
            UIImagePainter? painter = World.Current.FindObjectsOfType<UIImagePainter>(true).FirstOrDefault();
            // A missing painter or control counts as shown, so a capture taken without them cannot
            // pass for one with the controls hidden.
            ToolsAndOtherShown.Add((painter?.tools?.sceneObject.activeSelf ?? true, painter?.other?.activeSelf ?? true));
            // 4 x 2 pixels of 4 bytes each, 32 bytes in all.
            return new ScreenPixels(4, 2, new byte[4 * 2 * 4]);
        }
    }
}
