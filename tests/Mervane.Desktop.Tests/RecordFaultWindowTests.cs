using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// An annotation saved with its photo while the disk of the pictures is full, with real X events on each building:
/// the French message, the panel still open with the comment typed, and once room is made the same Save stores it.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RecordFaultWindowTests : WindowTestFolder
{
    private const string Comment = "Fissure sous la fenêtre";

    public RecordFaultWindowTests()
        : base("mervane-record-fault-window-")
    {
    }

    [Fact]
    public void A_photo_saved_on_a_full_disk_is_told_and_kept_in_the_panel_on_the_demo() =>
        Run(SiteAccounts.Demo, "--demo-password", "demo-password");

    [Fact]
    public void A_photo_saved_on_a_full_disk_is_told_and_kept_in_the_panel_on_the_open_house() => Run("open-house");

    [Fact]
    public void A_photo_saved_on_a_full_disk_is_told_and_kept_in_the_panel_on_the_two_storey_house() => Run("two-storey-house");

    private void Run(string name, params string[] platformOptions)
    {
        using StandInPlatform platform = SiteAccounts.StandIn(name, platformOptions);
        string data = Path.Combine(Temp, "data");
        string pictures = Path.Combine(data, Localisation3dWithPicture.staticPictureFolder);
        using var disk = new SmallDisk(pictures, 16 * 1024);
        var run = new WindowRun(data, platform.Address) { Title = "record fault window test", MaxFrames = 9000 };
        Dictionary<string, object?> notes = run.Notes;
        byte[] Picture() => File.ReadAllBytes(Path.Combine(pictures, AnnotationManager.Instance!.currentAnnotation!.pictureFileName!));
        run.Run(SiteAccounts.Road(name), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (ProjectManager.Instance is not { } projects || popup is null || !s.Ready())
            {
                return;
            }

            if (AnnotationSteps.TapAnElement(s, popup, "opened")
                || PopupSteps.Answer(s, popup, "confirm", "told", UIPopup.TypeInformation.CHOICE)
                || PopupSteps.Told(s, popup, "told", "kept")
                || PopupSteps.Answer(s, popup, "confirm again", "saved", UIPopup.TypeInformation.CHOICE))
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
                case "opened" when FillAnnotationEditPanel.IsShown && s.Wait > 5:
                    s.Input.Click(edit!.comment!.rectTransform.GetWorldRect());
                    s.Next("comment");
                    break;
                case "comment" when edit!.comment!.isFocused:
                    s.Input.Type(Comment);
                    s.Next("photo");
                    break;
                case "photo" when s.Wait > 5:
                    s.Input.Click(Ui.In(edit!.sceneObject, "TakePhoto"));
                    s.Next("photographed");
                    break;
                case "photographed" when s.Wait > 10:
                    // the disk of the pictures fills up before the save
                    notes["first"] = Picture();
                    disk.FillLeaving(0);
                    s.Input.Click(edit!.save!.rectTransform.GetWorldRect());
                    s.Next("confirm");
                    break;
                case "kept" when !popup.isShown && s.Wait > 5:
                    s.Shoot("kept");
                    notes["open"] = FillAnnotationEditPanel.IsShown;
                    notes["typed"] = edit?.comment?.text;
                    notes["untouched"] = Picture();
                    notes["stored before"] = projects.selectedView!.AllViewAnnotations(false).Length;

                    // room again: the same panel saves it all
                    File.Delete(Path.Combine(pictures, "filler.bin"));
                    s.Input.Click(edit!.save!.rectTransform.GetWorldRect());
                    s.Next("confirm again");
                    break;
                case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && s.Wait > 10:
                    s.Shoot("saved");
                    notes["stored"] = projects.selectedView!.AllViewAnnotations(false).Select(a => (a.comment, a.GetPictureDatas())).ToList();
                    s.Quit("saved");
                    break;
            }
        });

        run.SaveShots("record-fault-" + name + "-");

        // the refused picture is logged as an error: only the steps and the input are asserted whole
        run.AssertReached("saved");
        Assert.Empty(run.Failures);

        // told in French; the panel open with the comment; nothing stored yet and the first picture as it was
        Assert.Equal(FillAnnotationEditPanel.PictureNotSavedText, notes["told"]);
        Assert.True((bool)notes["open"]!);
        Assert.Equal(Comment, notes["typed"]);
        Assert.Equal((byte[])notes["first"]!, (byte[])notes["untouched"]!);
        Assert.Equal(0, notes["stored before"]);

        // saved once there was room: the comment and the photo, a picture that reads
        (string? comment, byte[] picture) = Assert.Single((List<(string?, byte[])>)notes["stored"]!);
        Assert.Equal(Comment, comment);
        Assert.NotNull(Texture2D.FromImageBytes(picture));
        Assert.NotEqual((byte[])notes["first"]!, picture);
    }
}
