/*
 * Plays one drawing session in the real window as a chain of named steps. The lambda given to
 * run.Run is called over and over; a call does nothing until the guard of the current step holds,
 * then it sends one input and names the next step. The chain goes opened, painter, red, drawn,
 * ask, back. What is seen on the way is kept in run.Notes and in the captured variable returned,
 * and the assertions read both once the run has ended.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Records.ImagePainter;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A drawing over a new annotation's picture, with real X events: the painter opened from the annotation panel,
/// red chosen, a stroke dragged across the picture, then "OUI". The panel then shows the capture with the red
/// stroke, and the painter's tool bar is not in it.
/// </summary>
public sealed class PainterWindowTests : WindowTestFolder
{
    public PainterWindowTests()
        : base("mervane-painter-window-")
    {
    }

    [Fact]
    public void A_red_stroke_drawn_over_an_annotation_picture_comes_back_to_the_panel_without_the_tool_bar()
    {
        using var platform = new StandInPlatform([]);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "painter window test", IgnoredErrors = WindowRun.IconNotServed };
        Dictionary<string, object?> notes = run.Notes;
        // Set in the "back" step and read after the run; it stays null when the run stops before
        // that step.
        Texture2D? returned = null;
        Vector2 strokeFrom = default, strokeTo = default;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            FillAnnotationEditPanel? edit = FillAnnotationEditPanel.Existing;
            // Looked up again on every call, inactive objects included, so that null in the "back"
            // step means the painter is gone and not merely hidden.
            UIImagePainter? painter = World.Current.FindObjectsOfType<UIImagePainter>(true).FirstOrDefault();
            // Handles the steps that lead to "opened"; while it returns true the call is used up
            // and the switch below is not reached.
            if (AnnotationSteps.TapAnElement(s, popup, "opened"))
            {
                return;
            }

            switch (s.Step)
            {
                case "opened" when FillAnnotationEditPanel.IsShown && s.Wait > 10:
                    s.Input.Click(Ui.ButtonIn(edit!.sceneObject, "OpenPainter"));
                    s.Next("painter");
                    break;
                case "painter" when painter is not null && painter.isActiveAndEnabled && s.Wait > 10:
                    // Comparing with false also covers a missing manager: null == false gives
                    // false, so an absent UI is not noted as a hidden one.
                    notes["mainUiHidden"] = UIManager.Instance?.UIParent?.activeSelf == false;
                    notes["modelHidden"] = Model.Instance?.filters?.activeSelf == false;
                    s.Input.Click(Ui.ButtonIn(painter.tools!, "ColorE53935"));
                    s.Next("red");
                    break;
                case "red" when s.Wait > 5:
                    // The stroke is placed in fractions of the drawing area, so it stays inside at
                    // any window size. For an area 1000 wide and 500 high with its corner at (0,
                    // 0), it runs from (200, 250) to (800, 350).
                    Rect area = painter!.referenceArea!.GetWorldRect();
                    strokeFrom = new Vector2(area.x + (area.width * 0.2f), area.center.Y);
                    strokeTo = new Vector2(area.x + (area.width * 0.8f), area.center.Y + (area.height * 0.2f));
                    s.Input.Drag(strokeFrom, strokeTo, 1, 20);
                    s.Next("drawn");
                    break;
                case "drawn" when s.Wait > 10:
                    s.Shoot("drawn");
                    // Read before the click on Close, while the painter still holds the drawing.
                    notes["strokes"] = PaintManager.paintSurface?.hasStrokes;
                    // Close does not end the painter at once: it brings up the question that the
                    // "ask" step answers.
                    s.Input.Click(Ui.ButtonIn(painter!.tools!, "Close"));
                    s.Next("ask");
                    break;
                case "ask" when popup.isShown && s.Wait > 5:
                    notes["question"] = popup.currentMessage;
                    notes["yes"] = popup.button1Text?.text;
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("back");
                    break;
                // Both conditions are needed: the painter must be gone and the panel shown again
                // before its texture is taken as the result.
                case "back" when painter is null && FillAnnotationEditPanel.IsShown && s.Wait > 10:
                    s.Shoot("back");
                    returned = edit!.texture;
                    notes["mainUiBack"] = UIManager.Instance?.UIParent?.activeSelf == true;
                    notes["modelBack"] = Model.Instance?.filters?.activeSelf == true;
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("painter-");
        // Written before the assertions, so that a picture that fails them can still be looked at.
        if (returned is not null)
        {
            File.WriteAllBytes(Path.Combine(UiWindowTests.ShotFolder, "painter-returned.png"), returned.EncodeToPNG());
        }

        // Checked first, because a run that stopped early lacks some notes, and reading a missing
        // key would throw without telling which step was missed.
        run.AssertRan("back");
        Assert.Equal(true, notes["mainUiHidden"]);
        Assert.Equal(true, notes["modelHidden"]);
        Assert.Equal(true, notes["strokes"]);
        Assert.Equal(UIImagePainter.ValidateQuestion, notes["question"]);
        Assert.Equal("OUI", notes["yes"]);
        Assert.Equal(true, notes["mainUiBack"]);
        Assert.Equal(true, notes["modelBack"]);

        // the returned picture: screen size, the red stroke on it, and none of the tool bar's light surface along the bottom
        Assert.NotNull(returned);
        Assert.Equal((run.Width, run.Height), (returned!.width, returned.height));
        int red = 0, toolBar = 0;
        // One pixel in four is sampled, so 200 red samples stand for about 800 red pixels. Rows
        // count from the bottom: y < 80 gives 40 sampled rows, or 25,600 samples at a width of
        // 1280, of which fewer than 50 may be light.
        for (int y = 0; y < returned.height; y += 2)
        {
            for (int x = 0; x < returned.width; x += 2)
            {
                Color32 c = returned.GetPixel32(x, y);
                red += c.r > 180 && c.g < 90 && c.b < 90 ? 1 : 0;
                toolBar += y < 80 && c.r > 200 && c.g > 200 && c.b > 200 ? 1 : 0;
            }
        }

        Assert.True(red > 200, $"only {red} red pixels in the returned picture");
        Assert.True(toolBar < 50, $"{toolBar} light pixels where the tool bar was");
    }
}
