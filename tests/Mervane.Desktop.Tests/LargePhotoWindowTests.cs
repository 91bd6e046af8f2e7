/*
 * Drives the annotation panel through one photo pick and measures what it costs in memory. A black
 * 20000 x 20000 PNG is written to a folder the photo picker is pointed at, then a callback run
 * during the window's frames moves through named steps: opened, taken, confirm, saved. Each step
 * acts once its condition on the screen holds, and leaves sizes, peak memory readings and the
 * stored bytes in the run's notes. The assertions read those notes after the window has closed.
 */
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A photo far larger than the program keeps, picked in the annotation panel through the real window: shown and
/// saved at the kept size, with the program's peak memory (VmHWM) that of the picture kept, not of the picture of
/// the file.
/// </summary>
public sealed class LargePhotoWindowTests : WindowTestFolder
{
    public LargePhotoWindowTests()
        : base("mervane-large-photo-window-")
    {
    }

    [Fact]
    public void A_20000_pixel_png_is_brought_down_to_the_kept_size_with_little_memory_on_the_demo()
    {
        using StandInPlatform platform = SiteAccounts.StandIn(SiteAccounts.Demo, "--demo-password", "demo-password");
        string pick = Directory.CreateDirectory(Path.Combine(Temp, "pick")).FullName;
        byte[] huge = TestPictures.BlackPng(20000, 20000);
        File.WriteAllBytes(Path.Combine(pick, "huge.png"), huge);

        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address)
        {
            Title = "large photo window test",
            MaxFrames = 9000,
            BeforeFirstFrame = (_, _) => PhotoPicker.pickFolder = pick,
        };
        Dictionary<string, object?> notes = run.Notes;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            // While the scene is not ready, or the helper is still tapping its way to an open
            // panel, the frame ends here. The helper is what brings the run to "opened".
            if (ProjectManager.Instance is not { } projects || popup is null || !s.Ready() || AnnotationSteps.TapAnElement(s, popup, "opened"))
            {
                return;
            }

            FillAnnotationEditPanel? edit = FillAnnotationEditPanel.Existing;
            switch (s.Step)
            {
                case "opened" when s.Wait > 300:
                    s.Shoot("stuck");
                    s.World.Application.RequestQuit();
                    break;
                // The size shown before the pick is noted because the next step knows the new
                // picture by its change of size. The first peak is read before the click, so that
                // the work on the large file falls between the two readings.
                case "opened" when FillAnnotationEditPanel.IsShown && s.Wait > 5:
                    notes["first"] = (edit!.texture!.width, edit.texture.height);
                    notes["memory before"] = ProcessMemory.Peak();
                    s.Input.Click(Ui.In(edit.sceneObject, "TakePhoto"));
                    s.Next("taken");
                    break;
                // A popup at this point means the picture was refused: its text is kept and the
                // run ends early, so that the test can report the reason.
                case "taken" when popup.isShown && s.Wait > 3:
                    s.Shoot("told");
                    notes["told"] = popup.currentMessage;
                    s.Quit("told");
                    break;
                case "taken" when !popup.isShown && !Equals(notes["first"], (edit!.texture!.width, edit.texture.height)) && s.Wait > 5:
                    notes["memory after"] = ProcessMemory.Peak();
                    notes["shown"] = (edit.texture.width, edit.texture.height);
                    s.Shoot("taken");
                    s.Input.Click(edit.save!.rectTransform.GetWorldRect());
                    s.Next("confirm");
                    break;
                case "confirm" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.CHOICE && s.Wait > 3:
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("saved");
                    break;
                case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && s.Wait > 10:
                    Annotation stored = Assert.Single(projects.selectedView!.AllViewAnnotations(false));
                    notes["stored"] = stored.GetPictureDatas();
                    s.Quit("saved");
                    break;
            }
        });

        run.SaveShots("large-photo-");
        Assert.False(notes.ContainsKey("told"), "the picture was refused: " + notes.GetValueOrDefault("told"));
        run.AssertReached("saved");

        // shown and saved at the long side kept
        Assert.Equal((1280, 1280), notes["shown"]);
        // The stored bytes are decoded again, so the size checked is that of the saved picture and
        // not of the panel's texture. Pixel (640, 640) is at its middle and must still be black.
        Texture2D saved = Texture2D.FromImageBytes((byte[])notes["stored"]!)!;
        Assert.Equal((1280, 1280), (saved.width, saved.height));
        Assert.Equal(new Color32(0, 0, 0), saved.GetPixel32(640, 640));

        // a whole decode of the file's 400 million pixels would take 1.6 GB
        long before = (long)notes["memory before"]!, after = (long)notes["memory after"]!;
        Console.WriteLine($"peak memory {before / 1_000_000} MB before the {huge.Length / 1000} KB 20000 x 20000 picture, {after / 1_000_000} MB after it was brought down");
        // A peak never falls, so a large buffer counts even if it was freed before the second
        // reading. The kept picture needs about 6.5 MB at four bytes a pixel (1280 x 1280 x 4),
        // far below the limit.
        Assert.True(after - before < 150_000_000, $"the peak memory grew by {(after - before) / 1_000_000} MB");
    }
}
