using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer.Selection;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The work the application exists for, with real X events on each building: Annotation mode from the side menu,
/// a tap on an element, a comment typed, a photo taken through the simulated camera, saved, then the annotation
/// report sent to the stand-in with its top-view and isometric pictures. Screens and report pictures are kept.
/// </summary>
public sealed class AnnotationWindowTests : WindowTestFolder
{
    /// <summary>
    /// Typed into the panel and later compared with the stored annotation, so both sides must use
    /// this constant.
    /// </summary>
    private const string Comment = "Fissure au pied du mur";
    private const string ReportName = "Visite du lundi";

    public AnnotationWindowTests()
        : base("mervane-annotation-window-")
    {
    }

    [Fact]
    public void An_annotation_with_its_photo_is_saved_on_a_demo_wall_and_sent_with_its_report_pictures() =>
        Run(SiteAccounts.Demo, "--demo-password", "demo-password", "--test-faults");

    [Fact]
    public void An_annotation_is_saved_and_sent_on_the_open_house() => Run("open-house", "--test-faults");

    [Fact]
    public void An_annotation_is_saved_and_sent_on_the_two_storey_house() => Run("two-storey-house", "--test-faults");

    /// <summary>
    /// The name picks the account and also goes into the picture file names, which keeps the three
    /// buildings' pictures apart in the shared folder.
    /// </summary>
    private void Run(string name, params string[] platformOptions)
    {
        using StandInPlatform platform = SiteAccounts.StandIn(name, platformOptions);
        string data = Path.Combine(Temp, "data");
        var run = new WindowRun(data, platform.Address) { Title = "annotation window test", MaxFrames = 9000 };
        Dictionary<string, object?> notes = run.Notes;
        Dictionary<string, ScreenPixels> shots = run.Shots;
        run.Run(SiteAccounts.Road(name), "loaded", s =>
        {
            ProjectManager? projects = ProjectManager.Instance;
            UIPopup? popup = UIPopup.Instance;
            // Until the managers exist and the script is ready the step stays as it is, so the
            // same step is tried again at the next call.
            if (projects is null || popup is null || !s.Ready())
            {
                return;
            }

            FillAnnotationEditPanel? edit = FillAnnotationEditPanel.Existing;
            // The || stops at the first helper that takes a step, and the return keeps the switch
            // from acting in the same call on the step just entered.
            if (AnnotationSteps.TapAnElement(s, popup, "opened")
                || PopupSteps.Answer(s, popup, "confirm", "saved")
                || PopupSteps.Name(s, popup, "name", ReportName, "sent")
                || PopupSteps.Told(s, popup, "sent", "done"))
            {
                return;
            }

            switch (s.Step)
            {
                // Must stand before the other "opened" case: once the wait passes 300 this one
                // wins, keeps a picture and the selection's state, and ends the run short of
                // "done".
                case "opened" when s.Wait > 300:
                    s.Shoot("stuck");
                    notes["current"] = ISelection._current?.name + " / " + AnnotationManager.Instance!.currentAnnotation?.id + " / pins " + AnnotationHandler.allAnnotationHandler.Count;
                    s.World.Application.RequestQuit();
                    break;
                case "opened" when FillAnnotationEditPanel.IsShown && s.Wait > 5:
                    s.Shoot("opened");
                    notes["new"] = AnnotationManager.Instance!.currentAnnotation?.pictureFileName;
                    notes["cancelDisabled"] = !edit!.cancel!.interactable;
                    s.Input.Click(edit.comment!.rectTransform.GetWorldRect());
                    s.Next("comment");
                    break;
                // Typing waits for the focus that the click on the field brings; keys sent earlier
                // would not reach the comment.
                case "comment" when edit!.comment!.isFocused:
                    s.Input.Type(Comment);
                    s.Next("photo");
                    break;
                case "photo" when s.Wait > 5:
                    s.Input.Click(Ui.In(edit!.sceneObject, "TakePhoto"));
                    s.Next("photographed");
                    break;
                case "photographed" when s.Wait > 10:
                    s.Shoot("photo");
                    s.Input.Click(edit!.save!.rectTransform.GetWorldRect());
                    s.Next("confirm");
                    break;
                // Both the panel and the popup must be gone, otherwise they would cover the view
                // in the "pin" picture.
                case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && s.Wait > 10:
                    s.Shoot("pin");
                    // ToList copies the values while the program is still running; a lazy query
                    // would be evaluated only by the assertions, after the run.
                    notes["stored"] = projects.selectedView!.AllViewAnnotations(false).Select(a => (a.comment, a.pictureFileName)).ToList();
                    s.OpenOption("Option Annotations", AppScene.ReportsSendText, "name");
                    break;
                case "done" when !popup.isShown && s.Wait > 5:
                    s.Shoot("after");
                    s.Quit("quit");
                    break;
            }
        });

        run.SaveShots("annotation-" + name + "-");
        string reportFolder = Path.Combine(data, AnnotationReport.staticPictureFolder);
        // A missing folder gives an empty array, so the failure shows up as a wrong picture count
        // and not as an exception here.
        string[] reportPictures = Directory.Exists(reportFolder) ? Directory.GetFiles(reportFolder, "*.png") : [];
        // Copied before the assertions so that a failed run leaves its report pictures too; the
        // overwrite flag lets the test be repeated on the same folder.
        foreach (string picture in reportPictures)
        {
            File.Copy(picture, Path.Combine(UiWindowTests.ShotFolder, "annotation-" + name + "-report-" + Path.GetFileName(picture)), true);
        }

        run.AssertRan("done");

        // the new annotation opened with its first picture and could only be saved or deleted
        Assert.StartsWith("locale_", (string?)notes["new"]);
        Assert.True((bool)notes["cancelDisabled"]!);
        Assert.Equal("Voulez-vous sauvegarder cette annotation ?", notes["confirm"]);

        // the panel shows a photo of the site, not the black of an empty picture
        Rect photoArea = new(838, 420, 380, 200);
        // A sample counts as lit when its channels add up to more than 90: (30, 30, 30) is still
        // dark, (31, 30, 30) is not. More than half of the samples must be lit.
        Assert.True(Share(shots["photo"], photoArea, c => c.r + c.g + c.b > 90) > 0.5, "the panel's picture is mostly black after the photo");

        // saved with the comment; the report reached the platform with both report pictures
        var stored = (List<(string?, string?)>)notes["stored"]!;
        // Assert.Single checks that exactly one annotation is stored and returns it; Item1 is the
        // comment, Item2 the picture's file name.
        Assert.Equal(Comment, Assert.Single(stored).Item1);
        Assert.Equal("Votre rapport est disponible sur votre espace Mervane", notes["sent"]);
        // The platform is disposed at the end of this method, so it can still be asked for its
        // reports after the window has closed.
        JsonArray reports = JsonNode.Parse(platform.Get("_test/reports"))!.AsArray();
        JsonNode report = Assert.Single(reports)!;
        Assert.Contains(ReportName, report.ToJsonString(), StringComparison.Ordinal);
        Assert.Equal(2, reportPictures.Length);
        foreach (string file in reportPictures)
        {
            Texture2D image = Texture2D.FromImageBytes(File.ReadAllBytes(file))!;
            Assert.Equal((1280, 800), (image.width, image.height));

            // the report camera's white background with the building drawn on it (thin lines in the isometric wireframe)
            int drawn = 0, samples = 0;
            // One pixel in eight each way gives 160 x 100 = 16000 samples for a 1280 x 800
            // picture.
            for (int y = 0; y < image.height; y += 8)
            {
                for (int x = 0; x < image.width; x += 8)
                {
                    Color32 c = image.GetPixel32(x, y);
                    samples++;
                    // White has some tolerance: (250, 250, 250) is background, and one channel
                    // below 250 makes the sample drawn.
                    drawn += c.r < 250 || c.g < 250 || c.b < 250 ? 1 : 0;
                }
            }

            // With 16000 samples more than 160 must be drawn, a low bar that thin wireframe lines
            // can reach.
            Assert.True(drawn > samples / 100, Path.GetFileName(file) + ": only " + drawn + " of " + samples + " samples drawn");
            Assert.True(drawn < samples, Path.GetFileName(file) + ": no background left");
        }
    }

    /// <summary>
    /// Gives the share, from 0 to 1, of the samples in the area that match, taking one pixel in
    /// four each way. The area's y counts upwards from the bottom of the screen. An area of 380 x
    /// 200 gives 95 x 50 = 4750 samples.
    /// </summary>
    private static double Share(ScreenPixels shot, Rect area, Func<Color32, bool> match)
    {
        int all = 0, hits = 0;
        for (int y = (int)area.yMin; y < (int)area.yMax; y += 4)
        {
            for (int x = (int)area.xMin; x < (int)area.xMax; x += 4)
            {
                all++;
                // GetPixel counts rows from the top, so y is turned over: in a shot 800 high, y =
                // 420 reads row 379.
                hits += match(shot.GetPixel(x, shot.height - 1 - y)) ? 1 : 0;
            }
        }

        // An empty area gives 0 instead of dividing by zero, and the cast keeps the division from
        // being cut to a whole number.
        return all == 0 ? 0 : hits / (double)all;
    }
}
