using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// What the user meets with pictures that are not what a photo should be, and with a view whose layer comes back
/// empty, in the real window with real X events: each told in French with its popup closed by its OK, the old
/// picture kept, a turned photo shown and saved upright, and no file left behind that no record names.
/// </summary>
public sealed class PictureIntakeWindowTests : WindowTestFolder
{
    public PictureIntakeWindowTests()
        : base("mervane-intake-window-")
    {
    }

    [Fact]
    public void Pictures_too_large_or_unreadable_are_told_and_a_turned_photo_is_saved_upright_on_the_demo()
    {
        using StandInPlatform platform = SiteAccounts.StandIn(SiteAccounts.Demo, "--demo-password", "demo-password");
        string data = Path.Combine(Temp, "data");

        // what a program stopped before Save left: the camera's photo and a first capture that no record names
        string camera = Directory.CreateDirectory(Path.Combine(data, PhotoPicker.CameraFolder)).FullName;
        string pictures = Directory.CreateDirectory(Path.Combine(data, Localisation3dWithPicture.staticPictureFolder)).FullName;
        // Both leftovers must be on disk before the run starts, since the count taken in the
        // "loaded" step expects the program to have removed them by then.
        File.WriteAllBytes(Path.Combine(camera, "photo_20250101_101010_ab12cd34.jpg"), TestPictures.HalvesJpeg(64, 48));
        File.WriteAllBytes(Path.Combine(pictures, "locale_1700000000.png"), TestPictures.BlackPng(64, 48));

        // the photos the picker hands out, in turn
        string pick = Directory.CreateDirectory(Path.Combine(Temp, "pick")).FullName;
        // The file holds a 64 x 48 picture whose header claims 40000 x 20000. That breaks both
        // limits named in the message: 40000 is over 32768 a side, and the product is 800 million
        // pixels against 500 million. The steps below expect the three photos in the order huge,
        // zeros, turned.
        File.WriteAllBytes(Path.Combine(pick, "1-huge.png"), TestPngs.WithHeaderSize(TestPictures.BlackPng(64, 48), 40000, 20000));
        File.WriteAllBytes(Path.Combine(pick, "2-zeros.jpg"), TestPictures.ZeroedJpeg(640, 480));
        // Orientation 6 asks for a quarter turn clockwise when shown: 400 x 200 as stored becomes
        // 200 x 400, and the stored left edge becomes the top.
        File.WriteAllBytes(Path.Combine(pick, "3-turned.jpg"), TestPictures.WithOrientation(TestPictures.HalvesJpeg(400, 200), 6));

        var run = new WindowRun(data, platform.Address)
        {
            Title = "picture intake window test",
            MaxFrames = 9000,
            BeforeFirstFrame = (_, _) => PhotoPicker.pickFolder = pick,
        };
        Dictionary<string, object?> notes = run.Notes;
        Dictionary<string, ScreenPixels> shots = run.Shots;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (ProjectManager.Instance is not { } projects || popup is null || !s.Ready())
            {
                return;
            }

            // Noted once, on the first ready call and before any element is tapped, so that the
            // new annotation's own picture cannot enter the count.
            if (s.Step == "loaded" && !notes.ContainsKey("left at start"))
            {
                notes["left at start"] = Directory.GetFiles(camera).Length + Directory.GetFiles(pictures).Length;
            }

            // The helpers are tried in order and the first that handles the current step ends the
            // call. Told keeps the popup's message in the notes under "zeros" and goes on to
            // "zeros closed"; Answer takes the choice popup that follows the save and goes on to
            // "saved".
            if (AnnotationSteps.TapAnElement(s, popup, "opened")
                || PopupSteps.Told(s, popup, "zeros", "zeros closed")
                || PopupSteps.Answer(s, popup, "confirm", "saved", UIPopup.TypeInformation.CHOICE))
            {
                return;
            }

            FillAnnotationEditPanel? edit = FillAnnotationEditPanel.Existing;
            switch (s.Step)
            {
                // Stands before the normal "opened" case because the first matching case wins. A
                // panel that does not open in time leaves a shot and ends the run early, and
                // AssertReached then fails.
                case "opened" when s.Wait > 300:
                    s.Shoot("stuck");
                    s.World.Application.RequestQuit();
                    break;
                case "opened" when FillAnnotationEditPanel.IsShown && s.Wait > 5:
                    s.Shoot("opened");
                    // The size of the annotation's own picture, against which the panel is
                    // compared after each refused photo.
                    notes["first"] = (edit!.texture!.width, edit.texture.height);
                    notes["memory before"] = ProcessMemory.Peak();
                    s.Input.Click(Ui.In(edit.sceneObject, "TakePhoto"));
                    s.Next("huge");
                    break;
                case "huge" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && s.Wait > 3:
                    s.Shoot("huge");
                    // Taken while the refusal is on screen and before another photo is picked, so
                    // the growth belongs to the huge photo alone.
                    notes["memory after"] = ProcessMemory.Peak();
                    notes["huge told"] = popup.currentMessage;
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("huge closed");
                    break;
                // The next photo is picked only once the popup has closed and the kept picture has
                // been measured.
                case "huge closed" when !popup.isShown && s.Wait > 5:
                    notes["after huge"] = (edit!.texture!.width, edit.texture.height);
                    s.Input.Click(Ui.In(edit.sceneObject, "TakePhoto"));
                    s.Next("zeros");
                    break;
                case "zeros closed" when !popup.isShown && s.Wait > 5:
                    notes["after zeros"] = (edit!.texture!.width, edit.texture.height);
                    s.Input.Click(Ui.In(edit.sceneObject, "TakePhoto"));
                    s.Next("turned");
                    break;
                // No popup is expected for this photo; a refusal would hold the run here and
                // "saved" would not be reached.
                case "turned" when !popup.isShown && s.Wait > 10:
                    notes["turned"] = (edit!.texture!.width, edit.texture.height);
                    // Measured before the save closes the panel, and together with the shot,
                    // because the colour checks look up places of this area in that shot.
                    notes["picture area"] = edit.image!.rectTransform.GetWorldRect();
                    s.Shoot("turned");
                    s.Input.Click(edit.save!.rectTransform.GetWorldRect());
                    s.Next("confirm");
                    break;
                case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && s.Wait > 10:
                    // Exactly one annotation must be in the view: a save that was lost or made
                    // twice fails here.
                    Annotation stored = Assert.Single(projects.selectedView!.AllViewAnnotations(false));
                    notes["stored"] = stored.GetPictureDatas();
                    notes["files"] = Directory.GetFiles(pictures).Select(Path.GetFileName).ToList();
                    notes["named"] = stored.pictureFileName;
                    s.Quit("saved");
                    break;
            }
        });

        run.SaveShots("picture-intake-");
        run.AssertReached("saved");

        // the leftovers of the stopped program went at start
        Assert.Equal(0, notes["left at start"]);

        // too large: told with its size, refused from its header without the memory of a decoded picture
        Assert.Equal("La photo est trop grande (40000 x 20000 pixels) : une photo PNG fait au plus 32768 pixels de côté et 500 millions de pixels. La photo d'avant est gardée.", notes["huge told"]);
        long grown = (long)notes["memory after"]! - (long)notes["memory before"]!;
        Console.WriteLine($"peak memory {(long)notes["memory before"]! / 1_000_000} MB before the 40000 x 20000 picture, {(long)notes["memory after"]! / 1_000_000} MB after");
        // Decoded at four bytes a pixel, 800 million pixels would take 3.2 GB, far beyond the 200
        // MB allowed here.
        Assert.True(grown < 200_000_000, $"the peak memory grew by {grown / 1_000_000} MB");

        // unreadable: told, the panel's picture as it was
        Assert.Equal(FillAnnotationEditPanel.PictureUnreadableText, notes["zeros"]);
        Assert.Equal(notes["first"], notes["after huge"]);
        Assert.Equal(notes["first"], notes["after zeros"]);

        // the turned photo upright: taller than wide, its red half on top as the screen shows it and as it is saved
        Assert.Equal((200, 400), notes["turned"]);
        Rect area = (Rect)notes["picture area"]!;
        ScreenPixels shot = shots["turned"];
        // Turns fractions of the picture area into a pixel of the shot. World y grows upwards and
        // shot rows grow downwards, hence the flip: with a shot 800 high and an area 400 high from
        // y 100, v = 0.8 is y 420 and row 379.
        Color32 At(float u, float v) => shot.GetPixel((int)(area.xMin + (u * area.width)), shot.height - 1 - (int)(area.yMin + (v * area.height)));
        foreach (float u in new[] { 0.2f, 0.5f }) // clear of the drawing button, bottom right
        {
            // One sample on each side of the middle, where the red half meets the blue one.
            Color32 top = At(u, 0.8f), bottom = At(u, 0.3f);
            Assert.True(top.r > 150 && top.b < 100, $"not red at the top of the picture ({u}): {top}");
            Assert.True(bottom.b > 150 && bottom.r < 100, $"not blue at the bottom of the picture ({u}): {bottom}");
        }

        Texture2D saved = Texture2D.FromImageBytes((byte[])notes["stored"]!)!;
        Assert.Equal((200, 400), (saved.width, saved.height));
        // Rows count from the bottom, so in a picture 400 high y = 390 lies ten rows under the top
        // edge.
        Color32 savedTop = saved.GetPixel32(100, 390);
        Assert.True(savedTop.r > 150 && savedTop.b < 100, "the saved picture is not upright: " + savedTop);

        // the only picture file is the one the annotation names
        Assert.Equal([notes["named"]], (List<string?>)notes["files"]!);
    }

    [Fact]
    public void A_view_whose_layer_comes_back_empty_ends_on_one_message_whose_ok_closes_it_on_the_demo()
    {
        using StandInPlatform platform = SiteAccounts.StandIn(SiteAccounts.Demo, "--demo-password", "demo-password", "--test-faults");
        (string email, string password, string viewName) = SiteAccounts.For(SiteAccounts.Demo);
        // Counts the ends of a download whether they succeed or fail, so a retry that ended either
        // way is seen.
        int ends = 0;
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address)
        {
            Title = "empty layer window test",
            MaxFrames = 9000,
            BeforeFirstFrame = (_, _) =>
            {
                // Listening starts before the first frame so that no end is missed.
                EventManager.StartListening(EventManager.PROJECTS, () => ends++);
                EventManager.StartListening(EventManager.PROJECTS_ERROR, () => ends++);
            },
        };
        Dictionary<string, object?> notes = run.Notes;
        run.Run(
            input => new SignInRoad(input, email, password, viewName)
            {
                // the platform answers the first layer's record tree with an empty 200, every time
                OnView = row =>
                {
                    // Only one layer gets the fault, which is why the message must count exactly
                    // one; First throws if the view shows no layer at all.
                    Filter layer = row.view!.filters.First(f => f.show);
                    notes["layer"] = layer.name;
                    platform.Post("_test/faults", "{\"method\":\"GET\",\"path\":\"projects/" + row.view.projectId + "/views/" + row.view.id + "/filters/" + layer.id + "\",\"status\":200,\"body\":\"\"}");
                },
            },
            "downloading",
            s =>
            {
                UIPopup? popup = UIPopup.Instance;
                if (ProjectManager.Instance is null || popup is null || !s.Ready())
                {
                    return;
                }

                switch (s.Step)
                {
                    // Comes before the "downloading" case below so that it wins once the wait is
                    // over 3000; it notes the popup the run was stuck on.
                    case "downloading" when s.Wait > 3000:
                        s.Shoot("stuck");
                        notes["stuck on"] = popup.currentTypeInformation + ": " + popup.currentMessage;
                        s.World.Application.RequestQuit();
                        break;
                    // The first end alone is not enough, since a new download follows it. The test
                    // is >= 2 and not == 2 so that a third end is still noted and fails the count
                    // below instead of stalling the run.
                    case "downloading" when ends >= 2 && popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && s.Wait > 30:
                        s.Shoot("told");
                        notes["told"] = popup.currentMessage;
                        notes["ends"] = ends;
                        s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                        s.Next("closed");
                        break;
                    // The long wait after the close leaves time for an unwanted further download
                    // to end, which "ends after" would then show.
                    case "closed" when !popup.isShown && s.Wait > 60:
                        s.Shoot("closed");
                        notes["after"] = popup.isShown;
                        notes["ends after"] = ends;
                        s.Quit("closed");
                        break;
                }
            });

        run.SaveShots("empty-layer-");
        run.AssertReached("closed");

        // the selection and its one allowed new download end on the count of the layer that failed, closed by its OK
        Assert.Equal("1 filtre n'a pas pu être téléchargé", notes["told"]);
        Assert.Equal(2, notes["ends"]);
        Assert.Equal(false, notes["after"]);
        Assert.Equal(2, notes["ends after"]);
    }
}
