/*
 * Storage failures are set off in the middle of a user's action, to check that the user is told,
 * that rows, files and open panels stay as they were, and that the same action succeeds once the
 * fault is lifted. A test makes a StorageFault, builds a scene, stores its records, arms the
 * fault, acts, checks, disarms and acts again. The fault is made first so that its folder is ready
 * before records are written, and as usings end in reverse order it outlives the scene. The
 * damaged picture test spoils the stored file instead. Popups, panels, the screen capturer and the
 * store are reached through static members, so tests must not overlap.
 */
using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>
/// One storage fault set on a test's data folder when asked: the pictures folder on a small disk of its own that is
/// then filled, the pictures folder refusing writes, or the data folder refusing writes (the store cannot write).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class StorageFault : IDisposable
{
    /// <summary>
    /// These are constants because attribute arguments and case labels accept nothing else. Arm
    /// throws on a kind that is none of the three.
    /// </summary>
    public const string FullDisk = "full disk";
    public const string ReadOnlyPictures = "read-only folder";
    public const string StoreRefuses = "store refuses";

    /// <summary>The file that fills the small disk, beside the pictures.</summary>
    public const string Filler = "filler.bin";

    private readonly string _kind;
    private readonly string _data;
    private readonly string _folder;
    /// <summary>
    /// Null unless the kind is the full disk; it is mounted from the constructor until Dispose,
    /// armed or not.
    /// </summary>
    private readonly SmallDisk? _disk;
    /// <summary>
    /// Null while the fault is not armed, and for the full disk at any time. It holds one folder at
    /// a time, so Disarm comes before another Arm.
    /// </summary>
    private ReadOnlyFolder? _readOnly;

    /// <summary>Made before anything is written to <paramref name="folder"/>: the small disk is mounted over it then.</summary>
    public StorageFault(string kind, string dataPath, string folder, int diskKilobytes = 512)
    {
        (_kind, _data, _folder) = (kind, dataPath, folder);
        // The folder has to exist before a disk can be mounted over it or its writes refused; a
        // folder that is already there is left alone.
        Directory.CreateDirectory(folder);
        // The other two kinds need nothing until Arm, and for them diskKilobytes has no effect.
        if (kind == FullDisk)
        {
            _disk = new SmallDisk(folder, diskKilobytes);
        }
    }

    /// <summary>
    /// Starts the fault. Whatever the test needs on disk has to be stored before this call, since
    /// later writes to the folder are meant to fail.
    /// </summary>
    public void Arm()
    {
        switch (_kind)
        {
            // The disk is there because the constructor tests the same kind. Zero asks for no room
            // at all to be left.
            case FullDisk: _disk!.FillLeaving(0); break;
            case ReadOnlyPictures: _readOnly = new ReadOnlyFolder(_folder); break;
            // Here the data folder refuses writes, not the folder given to the constructor, so
            // this kind means the same in each test whatever folder it watches.
            case StoreRefuses: _readOnly = new ReadOnlyFolder(_data); break;
            default: throw new ArgumentException(_kind);
        }
    }

    /// <summary>
    /// Ends the fault and can be called again without harm: a null _readOnly is skipped and
    /// File.Delete accepts a file that is not there. Dispose relies on this after a test that has
    /// already disarmed.
    /// </summary>
    public void Disarm()
    {
        _readOnly?.Dispose();
        _readOnly = null;
        // Deleting the filler is what gives the full disk its room back; the disk itself stays
        // mounted with the pictures on it.
        File.Delete(Path.Combine(_folder, Filler));
    }

    /// <summary>The files of the folder, the filler left out, by name.</summary>
    public string[] Files() => Directory.GetFiles(_folder).Select(Path.GetFileName).Where(n => n != Filler).Order(StringComparer.Ordinal).ToArray()!;

    /// <summary>
    /// Also lifts the fault when an assertion failed between Arm and Disarm. The filler goes before
    /// the disk does, since its path leads to the mounted disk.
    /// </summary>
    public void Dispose()
    {
        Disarm();
        _disk?.Dispose();
    }
}

/// <summary>The annotation panel over the pin scene, its popups answered as a user would; all undone at its end.</summary>
internal sealed class AnnotationDesk : IDisposable
{
    /// <summary>
    /// Answers is set by its initializer, before this body runs, so the popup service can be given
    /// it here. The services are in place before the scene and the panel are built.
    /// </summary>
    public AnnotationDesk(string root, bool capture = false)
    {
        App = new AppWorld().CaptureLogs();
        Popups.Service = Answers;
        // Asked for by the test that taps a new annotation into being, where a screen picture has
        // to come from somewhere.
        if (capture)
        {
            ScreenCapture.Capturer = new PinCountingScreen();
        }

        Scene = new PinScene(App);
        Panel = AnnotationFlowTests.BuildPanel(root, App);
    }

    public AppWorld App { get; }

    public AnsweringPopups Answers { get; } = new();

    public PinScene Scene { get; }

    public FillAnnotationEditPanel Panel { get; }

    /// <summary>
    /// Lets a test name the four parts in one line. The desk itself must still be held by a using,
    /// as the parts do not undo the static hooks.
    /// </summary>
    public void Deconstruct(out AppWorld app, out AnsweringPopups answers, out PinScene scene, out FillAnnotationEditPanel panel) =>
        (app, answers, scene, panel) = (App, Answers, Scene, Panel);

    /// <summary>
    /// Both hooks go back to null, not to what they held before, and the capturer does so even if
    /// this desk did not set it. Two desks alive at once would therefore break each other.
    /// </summary>
    public void Dispose()
    {
        Popups.Service = null;
        ScreenCapture.Capturer = null;
        App.Dispose();
    }
}

/// <summary>
/// Tests of one xUnit collection do not run side by side, which these need because they share the
/// store and static services. Most of them make the same attempt twice, first with the fault armed
/// and then without, so that a refusal is shown to leave nothing that blocks the next attempt.
/// </summary>
[Collection(StoreCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RecordFileFaultTests : StoreTest
{
    private string Pictures => Path.Combine(DataPath, Localisation3dWithPicture.staticPictureFolder);

    /// <summary>What a save refused under the fault tells: the free-space text on a full disk, else that the folder cannot be written.</summary>
    private string SaveTold(string fault, string fullDiskText) =>
        fault == StorageFault.FullDisk ? fullDiskText : RecordWrites.FolderNotWritableText.Replace("{folder}", DataPath, StringComparison.Ordinal);

    /// <summary>What a delete refused under the fault tells: the free-space text on a full disk, else that the folder cannot be written.</summary>
    private string DeleteTold(string fault, string fullDiskText) =>
        fault == StorageFault.FullDisk ? fullDiskText : RecordWrites.FolderNotWritableDeleteText.Replace("{folder}", DataPath, StringComparison.Ordinal);

    /// <summary>A PNG of that size; with <paramref name="noise"/> its pixels vary, so that it does not compress below its size.</summary>
    private static byte[] Png(int width, int height, byte red, bool noise = false)
    {
        var texture = new Texture2D(width, height);
        // The fixed seed gives the same pixels at each call and run, so the size of the file does
        // not change from one run to the next.
        var random = new Random(7);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Only green varies. At 400 x 300 that is 120,000 random bytes, which compression
                // cannot shrink, so the PNG stays large. Without noise a picture has the one
                // colour (red, 20, 30), which the black checks further down rely on.
                texture.SetPixel32(x, y, new Color32(red, noise ? (byte)random.Next(256) : (byte)20, 30, 255));
            }
        }

        texture.Apply();
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// Returns the folder and not the file: one test gives it to PhotoPicker.pickFolder, another
    /// adds "site.png" itself and hands the path to the panel.
    /// </summary>
    private string Photo()
    {
        string folder = Directory.CreateDirectory(Path.Combine(Root, "photos")).FullName;
        // larger than the picture it replaces: the room the old file frees is not enough for it
        File.WriteAllBytes(Path.Combine(folder, "site.png"), Png(400, 300, 200, noise: true));
        return folder;
    }

    /// <summary>The record's picture as stored before the fault: local ("locale_...") or named by the platform.</summary>
    private static string GivePicture(Localisation3dWithPicture record, bool local)
    {
        // This writes the picture and the row, so it has to run before the fault is armed.
        record.UpdatePicture(Png(8, 8, 10), true);
        if (!local)
        {
            // Asserted, so that a case meant for a platform name cannot go on with the local one
            // if the renaming fails.
            Assert.True(record.SetNewPictureFileName("platform-" + record.id + ".png"));
        }

        // Saved after the renaming, so that the row holds the final name, which is also the one
        // returned.
        record.save(false);
        return record.pictureFileName!;
    }

    /// <summary>
    /// The annotation is saved twice from one open panel: refused under the fault, then accepted.
    /// The second argument chooses whether the stored picture has a local or a platform name, as
    /// its replacement must be harmless for both.
    /// </summary>
    [Theory]
    [InlineData(StorageFault.FullDisk, true)]
    [InlineData(StorageFault.FullDisk, false)]
    [InlineData(StorageFault.ReadOnlyPictures, false)]
    [InlineData(StorageFault.StoreRefuses, true)]
    public void An_annotation_saved_with_a_photo_that_cannot_be_written_keeps_the_panel_the_typing_and_the_stored_picture(string fault, bool localPicture)
    {
        using var f = new StorageFault(fault, DataPath, Pictures);
        using var desk = new AnnotationDesk(Root);
        (AppWorld app, AnsweringPopups popups, PinScene s, FillAnnotationEditPanel panel) = desk;
        // The picker will find the 400 x 300 photo here, against the 8 x 8 picture that
        // GivePicture stores, so a width tells which of the two is in use.
        PhotoPicker.pickFolder = Photo();
        Annotation a = s.Stored("wall");
        string name = GivePicture(a, localPicture);
        // Taken once the old picture is stored and before the fault, these bytes and file names
        // are what a refused save has to leave.
        byte[] before = File.ReadAllBytes(Path.Combine(Pictures, name));
        string[] files = f.Files();

        s.Scene.annotations.currentAnnotation = Store.GetOne<Annotation>(r => r.id == a.id);
        s.Scene.annotations.DisplayAnnotation(null, false);
        // The photo is picked while writes still succeed, so the failure met below belongs to the
        // save and not to the picking.
        panel.ReplacePicture();
        panel.comment!.text = "Fissure ouverte";
        f.Arm();
        panel.Save();
        popups.Answer(PopupChoice.Yes);

        // told, the panel open with what was typed and the new photo; the stored row and picture as they were
        string told = SaveTold(fault, FillAnnotationEditPanel.PictureNotSavedText);
        Assert.Equal((PopupType.OK, told), popups.Last);
        Assert.True(FillAnnotationEditPanel.IsShown);
        // A width of 400 shows that the panel still holds the new photo; 8 would mean that it fell
        // back to the stored picture.
        Assert.Equal(("Fissure ouverte", 400), (panel.comment.text, panel.texture!.width));
        Annotation stored = Store.GetOne<Annotation>(r => r.id == a.id)!;
        Assert.Equal(("fissure", name), (stored.comment, stored.pictureFileName));
        // When the store refuses, the fault lies on the data folder and not on the pictures
        // folder, so for that case only the row is checked.
        if (fault != StorageFault.StoreRefuses)
        {
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(Pictures, name)));
            // The list of names also catches a half-written file left beside the old picture.
            Assert.Equal(files, f.Files());
        }

        // once the disk or folder is back, the same panel saves it all
        popups.Answer(PopupChoice.Yes);
        f.Disarm();
        // Nothing is typed or picked again: what the panel kept has to be enough for the whole
        // save.
        panel.Save();
        popups.Answer(PopupChoice.Yes);
        Assert.False(FillAnnotationEditPanel.IsShown);
        stored = Store.GetOne<Annotation>(r => r.id == a.id)!;
        Assert.Equal("Fissure ouverte", stored.comment);
        // The stored picture is judged by decoding it. Its size, 400 x 300, proves that the photo
        // was written whole, whatever name the file has now.
        Texture2D kept = Texture2D.FromImageBytes(stored.GetPictureDatas())!;
        Assert.Equal((400, 300), (kept.width, kept.height));
        Assert.DoesNotContain(f.Files(), n => n.EndsWith(FileSystem.PartialSuffix, StringComparison.Ordinal));
    }

    /// <summary>
    /// The tap makes the reservation and its picture in one go, so a refusal has to take back both:
    /// no row, no file, no reservation on the element and no panel.
    /// </summary>
    [Theory]
    [InlineData(StorageFault.FullDisk)]
    [InlineData(StorageFault.ReadOnlyPictures)]
    [InlineData(StorageFault.StoreRefuses)]
    public void A_reservation_that_cannot_be_stored_at_its_tap_is_told_and_leaves_its_element_as_before(string fault)
    {
        using var f = new StorageFault(fault, DataPath, Pictures);
        // Set by hand, as no AnnotationDesk does it here; the finally below puts it back to null
        // even when an assertion fails.
        ScreenCapture.Capturer = new PinCountingScreen();
        try
        {
            using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
            s.ShowReservations();
            ReservationEditPanel panel = ReservationEditPanel.Instance!;
            f.Arm();
            s.Manager.SelectReservation(s.HitOn("e1"));
            // The making goes on over several frames, so the checks wait for them.
            s.App.World.Frames(4);

            Assert.Equal((PopupType.OK, SaveTold(fault, ReservationManager.CreationFailedText)), s.Popup.History[^1]);
            Assert.False(panel.isOpen);
            Assert.Null(s.Handler("e1").reservation);
            Assert.Null(s.Manager.currentReservation);
            // The fault is lifted before the store and the folder are read, so what they show is
            // what the refused tap really left.
            f.Disarm();
            Assert.Empty(Store.GetWhere<Reservation>(r => r.elementId == "e1"));
            Assert.Empty(f.Files());

            // the next tap, with room again, makes it with its picture
            s.Manager.SelectReservation(s.HitOn("e1"));
            s.App.World.Frames(4);
            Assert.True(panel.isOpen);
            Reservation made = Assert.Single(Store.GetWhere<Reservation>(r => r.elementId == "e1"));
            // Exactly one file, bearing the record's own name: the first tap left nothing that
            // would turn up here as a second one.
            Assert.Equal([made.pictureFileName!], f.Files());
        }
        finally
        {
            ScreenCapture.Capturer = null;
        }
    }

    /// <summary>
    /// The same promise as for annotations, with one more object to watch: the manager's current
    /// reservation, which must not take on the edits of a refused save.
    /// </summary>
    [Theory]
    [InlineData(StorageFault.FullDisk, true)]
    [InlineData(StorageFault.ReadOnlyPictures, false)]
    [InlineData(StorageFault.StoreRefuses, true)]
    public void A_reservation_saved_with_a_photo_that_cannot_be_written_keeps_the_panel_and_the_stored_reservation(string fault, bool localPicture)
    {
        using var f = new StorageFault(fault, DataPath, Pictures);
        var stored = new Reservation("e1", ReservationScene.ViewId, null, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, null, null, null, null, null);
        stored.save(false);
        string name = GivePicture(stored, localPicture);
        byte[] before = File.ReadAllBytes(Path.Combine(Pictures, name));
        string photo = Path.Combine(Photo(), "site.png");
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        s.ShowReservations();
        ReservationEditPanel panel = ReservationEditPanel.Instance!;
        s.Manager.currentReservation = Store.GetOne<Reservation>(r => r.id == stored.id);
        s.Manager.DisplayReservation(null, false);
        // Kept to compare later. The panel edits another object, reservationEditing, so a change
        // made there must not show here until a save succeeds.
        Reservation open = s.Manager.currentReservation!;
        panel.PictureTaken(photo);
        // The stored status is null, so true is an edit that can be told apart in the panel, the
        // row and the open reservation.
        panel.reservationEditing!.beforePouringStatus = true;
        f.Arm();
        panel.Save();
        s.Popup.Answer(PopupChoice.Yes);

        string told = SaveTold(fault, FillAnnotationEditPanel.PictureNotSavedText);
        Assert.Equal((PopupType.OK, told), s.Popup.History[^1]);
        Assert.True(panel.isOpen);
        Assert.Equal((true, 400), (panel.reservationEditing.beforePouringStatus, panel.texture.width));
        Reservation row = Store.GetOne<Reservation>(r => r.id == stored.id)!;
        Assert.Equal(((bool?)null, name), (row.beforePouringStatus, row.pictureFileName));
        // The panel says true while the manager's object still says null: the edit was not copied
        // over before the write had succeeded.
        Assert.Null(open.beforePouringStatus);
        if (fault != StorageFault.StoreRefuses)
        {
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(Pictures, name)));
        }

        f.Disarm();
        panel.Save();
        s.Popup.Answer(PopupChoice.Yes);
        Assert.False(panel.isOpen);
        row = Store.GetOne<Reservation>(r => r.id == stored.id)!;
        // Assert.True on a nullable bool also fails on null, so this shows that the status was
        // really stored.
        Assert.True(row.beforePouringStatus);
        Assert.Equal(400, Texture2D.FromImageBytes(row.GetPictureDatas())!.width);
    }

    /// <summary>Each write under each fault of the store (its disk full, its folder refusing writes).</summary>
    private static TheoryData<string, string> UnderStoreFaults(params string[] writes)
    {
        // Crosses the writes with the two faults that reach the store: five writes give ten cases.
        // The read-only pictures folder is left out, as the store is not written there.
        var data = new TheoryData<string, string>();
        foreach (string fault in new[] { StorageFault.FullDisk, StorageFault.StoreRefuses })
        {
            foreach (string what in writes)
            {
                data.Add(fault, what);
            }
        }

        return data;
    }

    /// <summary>
    /// These strings are matched by the switch in the test. One that no case names, as "reservation
    /// deleted", runs the default branch, so a new kind of write needs its own case.
    /// </summary>
    public static TheoryData<string, string> RowWrites() => UnderStoreFaults("compteur saved", "compteur deleted", "test saved", "test deleted", "reservation deleted");

    [Theory]
    [MemberData(nameof(RowWrites))]
    public void A_record_the_store_cannot_write_is_told_and_its_panel_keeps_it_until_the_store_can(string fault, string what)
    {
        // the full disk is the store's own: its data folder on a small disk
        using var f = new StorageFault(fault, DataPath, DataPath, 4096);
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        // Runs the action that asks, then confirms it; without the answer the save or delete would
        // stay a question.
        void Yes(Action ask)
        {
            ask();
            s.Popup.Answer(PopupChoice.Yes);
        }

        void Told(string text) => Assert.Equal((PopupType.OK, text), s.Popup.History[^1]);

        // a record placed by a tap and typed in, then saved (or saved, opened again from its pin and deleted) under the fault, then again without
        void Placed(bool saving, Action<RaycastHit> tap, RaycastHit on, Action type, Func<IEnumerable<Localisation3dHandler>> pins, Action save, Action delete, Func<bool> open,
            string saveFailed, string deleteFailed, Action typingKept, Func<int> stored)
        {
            tap(on);
            type();
            // A delete needs a stored record, so it is first saved with no fault and opened again
            // by tapping its pin. A save starts from the record just typed in, which has no row
            // yet.
            if (!saving)
            {
                Yes(save);
                tap(ReservationScene.HitOnObject(Assert.Single(pins()).sceneObject));
            }

            f.Arm();
            Yes(saving ? save : delete);
            Told(saving ? SaveTold(fault, saveFailed) : DeleteTold(fault, deleteFailed));
            Assert.True(open());
            typingKept();
            // A refused save leaves 0 rows and a refused delete leaves 1; after Disarm the same
            // action turns these into 1 and 0. The pin is there after either refusal.
            Assert.Equal(saving ? 0 : 1, stored());
            Assert.Single(pins());
            f.Disarm();
            // The action is repeated on the panel as it stands, with no new tap or typing.
            Yes(saving ? save : delete);
            Assert.False(open());
            Assert.Equal(saving ? 1 : 0, stored());
        }

        switch (what)
        {
            case "compteur saved" or "compteur deleted":
            {
                SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Compteur);
                CompteurEditPanel panel = CompteurEditPanel.Instance!;
                Placed(what == "compteur saved", CompteurManager.Instance!.CreateCompteur, s.HitOn("e2"), () => panel.notes!.text = "Relevé mensuel",
                    () => UICompteurManager.allHandlers, panel.Save, panel.Delete, () => panel.isOpen, CompteurManager.SaveFailedText, CompteurManager.DeleteFailedText,
                    () => Assert.Equal("Relevé mensuel", panel.compteurEditing!.comment), () => Store.GetAll<Compteur>().Count);
                // After the save the row carries the typed text, so the retry did not store an
                // empty record; after the delete no row is left.
                Assert.Equal(what == "compteur saved" ? ["Relevé mensuel"] : [], Store.GetAll<Compteur>().Select(c => c.comment));
                break;
            }

            case "test saved" or "test deleted":
            {
                SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.TestSite);
                TestSiteEditPanel panel = TestSiteEditPanel.Instance!;
                // Enters a result as a user would, through the panel's fields and clicks. The
                // count passed to Placed below gives -1 when sites and results differ in number:
                // one site stored without its result matches neither 0 nor 1, and the test fails.
                void AddResult()
                {
                    panel.OnNewTestClicked();
                    panel.newTestComment!.text = "25 MPa";
                    panel.OnNewTestSaveClicked();
                }

                // a site and its one result count as one record: both stored or neither
                Placed(what == "test saved", TestSiteManager.Instance!.CreateTestSite, s.HitOn("e3"), AddResult,
                    () => UITestSiteManager.allHandlers, panel.Save, panel.Delete, () => panel.isOpen, TestSiteManager.SaveFailedText, TestSiteManager.DeleteFailedText,
                    () => Assert.Equal(["25 MPa"], panel.testSiteEditing!.results.Select(r => r.testValue)),
                    () => Store.GetAll<TestSite>().Count == Store.GetAll<TestResult>().Count ? Store.GetAll<TestSite>().Count : -1);
                break;
            }

            // The reservation is stored directly and owns a picture file, so it does not go
            // through Placed: the row, the file and the element's link are checked one by one.
            default:
            {
                var stored = new Reservation("e1", ReservationScene.ViewId, null, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, true, null, null, null, null);
                stored.save(false);
                // The path is built now, because the row that names the file is gone by the last
                // check.
                string picture = Path.Combine(Pictures, GivePicture(stored, true));
                s.ShowReservations();
                ReservationEditPanel panel = ReservationEditPanel.Instance!;
                s.Manager.currentReservation = Store.GetOne<Reservation>(r => r.id == stored.id);
                s.Manager.DisplayReservation(null, false);
                f.Arm();
                Yes(panel.Delete);
                Told(DeleteTold(fault, ReservationManager.NotDeletedText));
                Assert.True(panel.isOpen);
                Assert.NotNull(Store.GetOne<Reservation>(r => r.id == stored.id));
                // The row is still there and names this file, so a refused delete must not have
                // removed the picture first.
                Assert.True(File.Exists(picture));
                Assert.Equal(stored.id, s.Handler("e1").reservation?.id);
                f.Disarm();
                Yes(panel.Delete);
                Assert.False(panel.isOpen);
                Assert.Null(Store.GetOne<Reservation>(r => r.id == stored.id));
                // Once the row can be deleted, its picture goes with it.
                Assert.False(File.Exists(picture));
                break;
            }
        }
    }

    /// <summary>
    /// As with the row writes, the strings steer a switch; "rules applied" is the one that reaches
    /// its default branch.
    /// </summary>
    public static TheoryData<string, string> CustomizationWrites() => UnderStoreFaults("saved", "deleted", "removed all", "rules applied");

    [Theory]
    [MemberData(nameof(CustomizationWrites))]
    public void A_customization_the_store_cannot_write_is_told_and_nothing_of_it_is_half_done(string fault, string what)
    {
        using var f = new StorageFault(fault, DataPath, DataPath, 4096);
        using var s = new CustomizationScene();
        CustomizationScene.Stored("w1", "Enrobé 1");
        // Gives walls the arch material while w1 already has the asphalt. Applying the rules thus
        // has to change one row, w1, and add another, w2, which is what makes a half-done write
        // visible.
        new CustomizationRule(null, "type-str", "IfcWall", CustomizationScene.Catalogue("Pavés en arche").id, null, null, null).save(false);
        s.LoadView();
        string asphalt = CustomizationScene.Catalogue("Enrobé 1").id!, arch = CustomizationScene.Catalogue("Pavés en arche").id!;
        CustomizationEditPanel panel = CustomizationScene.Panel;
        void Yes(Action ask)
        {
            ask();
            s.Popup.Answer(PopupChoice.Yes);
            // The frames let the work that follows the answer finish and the elements be drawn
            // again before anything is checked.
            s.App.World.Frames(2);
        }

        // Null when the element has no customization. SingleOrDefault throws on two rows, so a
        // duplicate left by a repeated save fails the test.
        string? Material(string element) => CustomizationScene.StoredFor(element).SingleOrDefault()?.customMaterialId;
        switch (what)
        {
            case "saved":
                s.Enter();
                s.Tap("w2");
                s.Choose("Pavés en arche");
                f.Arm();
                Yes(panel.Save);
                Assert.Equal((PopupType.OK, SaveTold(fault, CustomizationManager.SaveFailedText)), s.Popup.History[^1]);
                Assert.True(panel.sceneObject.activeSelf);
                Assert.Null(Material("w2"));
                // The wall still shows the material chosen in the panel although no row has it:
                // the choice is kept on screen for another try.
                Assert.Equal("WaveCobblestone_albedo", s.Drawn("w2").mainTexture?.name);
                f.Disarm();
                // Saved with no new choice, so the arch stored below can only come from what the
                // panel had kept.
                Yes(panel.Save);
                Assert.False(panel.sceneObject.activeSelf);
                Assert.Equal(arch, Material("w2"));
                break;

            case "deleted":
                s.Enter();
                s.Tap("w1");
                f.Arm();
                Yes(panel.Delete);
                Assert.Equal((PopupType.OK, DeleteTold(fault, CustomizationManager.DeleteFailedText)), s.Popup.History[^1]);
                Assert.True(panel.sceneObject.activeSelf);
                Assert.Equal(asphalt, Material("w1"));
                Assert.NotNull(s.Handler("w1"));
                // The stored row, the handler and the drawn texture have to agree after a refusal:
                // the wall is still asphalt in each.
                Assert.Equal("Asphalt0_albedo", s.Drawn("w1").mainTexture?.name);
                f.Disarm();
                Yes(panel.Delete);
                Assert.Null(Material("w1"));
                Assert.Null(s.Handler("w1"));
                break;

            case "removed all":
                f.Arm();
                // The result is not awaited; the frames that follow let the removal run to its
                // end.
                _ = CustomizationScene.Manager.RemoveAllCustomizations();
                s.App.World.Frames(2);
                Assert.Equal((PopupType.OK, DeleteTold(fault, CustomizationManager.RemoveAllFailedText)), s.Popup.History[^1]);
                Assert.Equal(asphalt, Material("w1"));
                // The list in the view is checked beside the row, as emptying it before the store
                // had accepted would make the two disagree.
                Assert.Single(s.View.customizations);
                Assert.Equal("Asphalt0_albedo", s.Drawn("w1").mainTexture?.name);
                f.Disarm();
                _ = CustomizationScene.Manager.RemoveAllCustomizations();
                s.App.World.Frames(2);
                Assert.Null(Material("w1"));
                Assert.Empty(s.View.customizations);
                break;

            default:
                f.Arm();
                CustomizationScene.Manager.AutoAttributeMaterials();
                s.App.World.Frame();
                Assert.Equal((PopupType.OK, SaveTold(fault, CustomizationManager.AutoFailedText)), s.Popup.History[^1]);
                // All or nothing: w1 keeps its asphalt and w2 gets no row. The pair (arch, null)
                // or (asphalt, arch) would mean that one of the two writes went through alone.
                Assert.Equal((asphalt, (string?)null), (Material("w1"), Material("w2")));
                Assert.Equal(asphalt, Assert.Single(s.View.customizations).customMaterialId);
                Assert.Null(s.Handler("w2"));
                Assert.Equal("Asphalt0_albedo", s.Drawn("w1").mainTexture?.name);
                f.Disarm();
                CustomizationScene.Manager.AutoAttributeMaterials();
                s.App.World.Frame();
                // With the store back, the same call changes w1 and adds w2, so both walls end
                // with the arch material.
                Assert.Equal((arch, arch), (Material("w1"), Material("w2")));
                break;
        }
    }

    /// <summary>
    /// No storage fault here: the file itself is spoiled after its record was saved. The panel has
    /// to open all the same, and a save that changes something else must not write the black
    /// picture over the file.
    /// </summary>
    [Theory]
    [InlineData("annotation", "truncated")]
    [InlineData("annotation", "garbage")]
    [InlineData("annotation", "missing")]
    [InlineData("reservation", "truncated")]
    [InlineData("reservation", "garbage")]
    [InlineData("reservation", "missing")]
    public void A_record_whose_picture_is_damaged_opens_on_a_black_picture_and_its_save_leaves_the_file_as_it_was(string kind, string damage)
    {
        byte[] png = Png(8, 8, 10);
        // The truncated file starts as a PNG but lacks its end. The garbage is a fixed run, 0, 37,
        // 74 and so on, wrapping at 256 (the eighth byte is 259 - 256 = 3). Null stands for a
        // missing file.
        byte[]? damaged = damage switch
        {
            "truncated" => png[..(png.Length / 2)],
            "garbage" => Enumerable.Range(0, 300).Select(i => (byte)(i * 37)).ToArray(),
            _ => null,
        };

        // GivePicture saves the record first, so the row goes on naming a file that is then
        // damaged or deleted behind its back.
        void Damage(Localisation3dWithPicture record)
        {
            string path = Path.Combine(Pictures, GivePicture(record, true));
            if (damaged is null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllBytes(path, damaged);
            }
        }

        void Kept(Localisation3dWithPicture stored, string name)
        {
            string path = Path.Combine(Pictures, name);
            Assert.Equal(name, stored.pictureFileName);
            // A missing file has to stay missing: if it exists after the save, the black picture
            // was written out under the record's name.
            Assert.Equal(damaged is not null, File.Exists(path));
            if (damaged is not null)
            {
                Assert.Equal(damaged, File.ReadAllBytes(path));
            }
        }

        // The undamaged picture is (10, 20, 30) all over, so an opaque black pixel cannot have
        // been read from it.
        Color32 black = new(0, 0, 0, 255);
        if (kind == "annotation")
        {
            using var desk = new AnnotationDesk(Root);
            (AppWorld app, AnsweringPopups popups, PinScene s, FillAnnotationEditPanel panel) = desk;
            Annotation a = s.Stored("wall");
            Damage(a);
            s.Scene.annotations.currentAnnotation = Store.GetOne<Annotation>(r => r.id == a.id);
            s.Scene.annotations.DisplayAnnotation(null, false);
            Assert.True(FillAnnotationEditPanel.IsShown);
            Assert.Equal(black, panel.texture!.GetPixel32(0, 0));
            // Only the text is changed, so the save has a row to write and no reason to touch the
            // picture.
            panel.comment!.text = "Reprise d'enduit";
            panel.Save();
            popups.Answer(PopupChoice.Yes);
            Assert.False(FillAnnotationEditPanel.IsShown);
            Annotation stored = Store.GetOne<Annotation>(r => r.id == a.id)!;
            Assert.Equal("Reprise d'enduit", stored.comment);
            Kept(stored, a.pictureFileName!);

            return;
        }

        var reservation = new Reservation("e1", ReservationScene.ViewId, null, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, null, null, null, null, null);
        reservation.save(false);
        Damage(reservation);
        using var r = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        r.ShowReservations();
        ReservationEditPanel reservationPanel = ReservationEditPanel.Instance!;
        r.Manager.currentReservation = Store.GetOne<Reservation>(x => x.id == reservation.id);
        r.Manager.DisplayReservation(null, false);
        Assert.True(reservationPanel.isOpen);
        Assert.Equal(black, reservationPanel.texture.GetPixel32(0, 0));
        reservationPanel.reservationEditing!.beforePouringStatus = false;
        reservationPanel.Save();
        r.Popup.Answer(PopupChoice.Yes);
        Assert.False(reservationPanel.isOpen);
        Reservation row = Store.GetOne<Reservation>(x => x.id == reservation.id)!;
        // Assert.False on a nullable bool fails on null, so this tells a stored false from the
        // null the reservation began with.
        Assert.False(row.beforePouringStatus);
        Kept(row, reservation.pictureFileName!);
    }

    /// <summary>
    /// A creation and a delete share one test, and "created" or "deleted" chooses the folder the
    /// fault watches and the size of its disk. The read-only pictures folder is tried with the
    /// creation, the refusing store with the delete.
    /// </summary>
    [Theory]
    [InlineData(StorageFault.FullDisk, "created")]
    [InlineData(StorageFault.ReadOnlyPictures, "created")]
    [InlineData(StorageFault.FullDisk, "deleted")]
    [InlineData(StorageFault.StoreRefuses, "deleted")]
    public void An_annotation_the_disk_refuses_at_its_tap_or_its_delete_is_told_and_nothing_of_it_is_lost(string fault, string what)
    {
        // the first picture meets the pictures' disk; the delete meets the store's
        using var f = new StorageFault(fault, DataPath, what == "created" ? Pictures : DataPath, what == "created" ? 512 : 4096);
        using var desk = new AnnotationDesk(Root, capture: true);
        (AppWorld app, AnsweringPopups popups, PinScene s, FillAnnotationEditPanel panel) = desk;
        // Stored before the fault, this annotation is the bystander when another is created and
        // the target when the delete is tried.
        Annotation a = s.Stored("door");
        string picture = Path.Combine(Pictures, GivePicture(a, true));
        s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        // Casts a ray from the camera to the wall and gives the hit to the manager, as a tap does.
        // The mask 1 << 6 lets the ray meet layer 6 alone, and the assertion stops the test if it
        // misses.
        void Tap()
        {
            Vector3 target = s.Scene.elements["wall"].transform.position;
            Assert.True(Physics.Raycast(s.Camera.transform.position, Vector3.Normalize(target - s.Camera.transform.position), out RaycastHit hit, 100f, 1 << 6));
            s.Scene.annotations.CreateAnnotation(hit);
            app.World.Frames(2);
        }

        if (what == "created")
        {
            string[] files = f.Files();
            f.Arm();
            Tap();
            Assert.Equal((PopupType.OK, SaveTold(fault, AnnotationManager.CreationFailedText)), popups.Last);
            Assert.False(FillAnnotationEditPanel.IsShown);
            Assert.Null(s.Scene.annotations.currentAnnotation);
            // Only the pin of the door's annotation is left: the refused one must not leave a pin
            // that has no row.
            Assert.Equal([a.id], AnnotationHandler.allAnnotationHandler.Select(h => h.localisation3d!.id));
            Assert.Equal(files, f.Files());
            f.Disarm();
            Tap();
            Assert.True(FillAnnotationEditPanel.IsShown);
            // One file more than before both taps: the second made its picture and the first left
            // none.
            Assert.Equal(files.Length + 1, f.Files().Length);
            return;
        }

        s.Scene.annotations.currentAnnotation = Store.GetOne<Annotation>(r => r.id == a.id);
        s.Scene.annotations.DisplayAnnotation(null, false);
        f.Arm();
        panel.Delete();
        popups.Answer(PopupChoice.Yes);
        Assert.Equal((PopupType.OK, DeleteTold(fault, AnnotationManager.NotDeletedText)), popups.Last);
        Assert.True(FillAnnotationEditPanel.IsShown);
        Assert.NotNull(Store.GetOne<Annotation>(r => r.id == a.id));
        // The row was not deleted, so the picture it names has to be there as well.
        Assert.True(File.Exists(picture));
        Assert.Single(AnnotationHandler.allAnnotationHandler, h => h.localisation3d!.id == a.id);
        f.Disarm();
        // This answer closes the failure message; the one after Delete confirms the second
        // attempt.
        popups.Answer(PopupChoice.Yes);
        panel.Delete();
        popups.Answer(PopupChoice.Yes);
        Assert.False(FillAnnotationEditPanel.IsShown);
        Assert.Null(Store.GetOne<Annotation>(r => r.id == a.id));
        Assert.False(File.Exists(picture));
    }

    /// <summary>
    /// A report picture has no panel or popup in this test: the failure comes out of the awaited
    /// call as an exception, which has to be recognised as a storage failure and as a picture
    /// failure.
    /// </summary>
    [Theory]
    [InlineData(StorageFault.FullDisk)]
    [InlineData(StorageFault.ReadOnlyPictures)]
    public async Task A_report_picture_that_cannot_be_written_fails_its_making_and_leaves_no_file(string fault)
    {
        // Write is given the folder's name as it stands, while the fault needs the full path under
        // the data folder.
        string folder = AvancementReport.staticPictureFolder;
        using var f = new StorageFault(fault, DataPath, Path.Combine(DataPath, folder));
        using var app = new AppWorld();
        string[] before = f.Files();
        f.Arm();
        // ThrowsAny also accepts derived exceptions, as a full disk and a refusing folder need not
        // throw the same type; the two predicates below do the sorting. The noisy picture has
        // 60,000 random green bytes, so it needs real room on the disk.
        Exception e = await Assert.ThrowsAnyAsync<Exception>(() => ReportPictures.Write(folder, "avancements2dTopView_", () => Task.FromResult(Texture2D.FromImageBytes(Png(300, 200, 50, noise: true))!)));
        Assert.True(StorageFaults.IsStorageFailure(e), e.ToString());
        Assert.True(ReportPictures.IsPictureFailure(e));
        Assert.Equal(before, f.Files());
        f.Disarm();
        string name = await ReportPictures.Write(folder, "avancements2dTopView_", () => Task.FromResult(Texture2D.FromImageBytes(Png(300, 200, 50, noise: true))!));
        // The returned name is the only file in the folder, so neither attempt left a partial one.
        Assert.Equal([name], f.Files());
    }

    /// <summary>
    /// The first two strings are tested by name; the third runs the end of the test, as would any
    /// string added here without a branch.
    /// </summary>
    public static TheoryData<string, string> SideWrites() => UnderStoreFaults("gone lot cleared at opening", "avancement set from the recap", "gone lots cleared before a send");

    /// <summary>
    /// The write under test is not the one the user asked for but goes along with another step.
    /// Opening a panel may go on without it, while a changed status or a send must not pass for
    /// done.
    /// </summary>
    [Theory]
    [MemberData(nameof(SideWrites))]
    public void A_record_written_on_the_side_of_another_step_that_the_store_refuses_leaves_the_step_honest(string fault, string what)
    {
        using var f = new StorageFault(fault, DataPath, DataPath, 4096);
        if (what == "gone lot cleared at opening")
        {
            // the panel opens all the same, showing the general lot; the row keeps its lot until a write succeeds
            using var desk = new AnnotationDesk(Root);
            (AppWorld app, AnsweringPopups popups, PinScene p, FillAnnotationEditPanel panel) = desk;
            Annotation a = p.Stored("wall");
            // The row is given a lot that opening the panel will try to clear, and is saved while
            // the store still accepts writes.
            a.reportableGroupId = "lot-gone";
            a.save(false);
            f.Arm();
            p.Scene.annotations.currentAnnotation = Store.GetOne<Annotation>(r => r.id == a.id);
            p.Scene.annotations.DisplayAnnotation(null, false);
            Assert.True(FillAnnotationEditPanel.IsShown);
            // Panel and row differ on purpose here: the panel shows the general lot while the row
            // still has "lot-gone", until the save below brings them together.
            Assert.Equal(FillAnnotationEditPanel.NoLotText, panel.selectedLocalisationGroup!.text);
            Assert.Equal("lot-gone", Store.GetOne<Annotation>(r => r.id == a.id)!.reportableGroupId);
            f.Disarm();
            panel.Save();
            popups.Answer(PopupChoice.Yes);
            Assert.Null(Store.GetOne<Annotation>(r => r.id == a.id)!.reportableGroupId);

            return;
        }

        // Used by both remaining cases: its done = true is what the recap tries to change, and its
        // lot is what the clean-up before a send removes.
        var done = new Avancement { viewId = ReservationScene.ViewId, elementId = "e1", index = 1, done = true, reportableGroupId = "lot-gone" };
        done.save(false);
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        // Reads the row again at each call, so it shows what is stored and not what the object in
        // memory says.
        bool? Stored() => Store.GetOne<Avancement>(a => a.id == done.id)!.done;
        if (what == "avancement set from the recap")
        {
            UIReportsRecap recap = UIReportsRecap.Instance!;
            recap.ShowWithSelectionMode((int)SelectionManager.SelectionModes.Avancement);
            s.App.World.Frames(3);
            UIReportItem row = recap.items[0].GetComponent<UIReportItem>()!;
            row.EditLocalisation();
            f.Arm();
            // No is not a cancel here but the answer "not done": once the store accepts it, the
            // same answer turns the stored true into false.
            s.Popup.Answer(PopupChoice.No);
            Assert.Equal((PopupType.OK, SaveTold(fault, AvancementManager.NotSavedText)), s.Popup.History[^1]);
            Assert.True(Stored());
            // The recap's own object has to say true again too, or the list would show a status
            // that was never stored.
            Assert.True(row.avancement!.done);
            f.Disarm();
            row.EditLocalisation();
            s.Popup.Answer(PopupChoice.No);
            Assert.False(Stored());
            return;
        }

        // the lot clean-up that comes before a send: told, the send not started, the records as they were
        bool sent = false;
        f.Arm();
        LocalisationGroupManager.Instance!.EndCleanReferences(s.Scene.ProjectManager.selectedView!, () => sent = true, false);
        Assert.Equal((PopupType.OK, SaveTold(fault, LocalisationGroupManager.CleanFailedText)), s.Popup.History[^1]);
        Assert.False(sent);
        Assert.Equal("lot-gone", Store.GetOne<Avancement>(a => a.id == done.id)!.reportableGroupId);
        f.Disarm();
        // The same call with the store back: the lot is cleared in the row and only now does the
        // callback run.
        LocalisationGroupManager.Instance.EndCleanReferences(s.Scene.ProjectManager.selectedView!, () => sent = true, false);
        Assert.True(sent);
        Assert.Null(Store.GetOne<Avancement>(a => a.id == done.id)!.reportableGroupId);
    }

    /// <summary>
    /// The fault lies on the camera's folder and is armed before the photo is taken, so the taking
    /// itself fails and not a later save. The panel must then look as if no photo had been asked
    /// for.
    /// </summary>
    [Theory]
    [InlineData(StorageFault.FullDisk, "annotation")]
    [InlineData(StorageFault.ReadOnlyPictures, "annotation")]
    [InlineData(StorageFault.FullDisk, "reservation")]
    [InlineData(StorageFault.ReadOnlyPictures, "reservation")]
    public void A_photo_the_camera_cannot_write_is_told_and_the_panel_keeps_its_picture(string fault, string kind)
    {
        using var f = new StorageFault(fault, DataPath, Path.Combine(DataPath, PhotoPicker.CameraFolder));
        // the camera sees a red wall (a JPEG is written: the colour comes back near, not exact)
        Texture2D Camera(int width, int height)
        {
            var t = new Texture2D(width, height);
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    t.SetPixel32(x, y, new Color32(200, 40, 40, 255));
                }
            }

            t.Apply();
            return t;
        }

        // The painted colour is (200, 40, 40), and the limits leave 50 either way for what JPEG
        // changes. Black, which the reservation panel shows without a picture, fails on its red.
        static bool Red(Color32 c) => c.r > 150 && c.g < 90 && c.b < 90;

        if (kind == "annotation")
        {
            using var desk = new AnnotationDesk(Root);
            (AppWorld app, AnsweringPopups popups, PinScene p, FillAnnotationEditPanel panel) = desk;
            PhotoPicker.cameraImage = Camera;
            p.Scene.annotations.currentAnnotation = p.Stored("wall");
            p.Scene.annotations.DisplayAnnotation(null, false);
            f.Arm();
            panel.ReplacePicture();
            Assert.Equal((PopupType.OK, FillAnnotationEditPanel.PictureNotSavedText), popups.Last);
            // A failed photo must not count as an edit, or the panel would have a change to save
            // with no picture behind it.
            Assert.False(panel.HasChanges);
            Assert.Empty(f.Files());
            f.Disarm();
            // Counted after the failure message, so that the equal count below proves that the
            // second photo brought up no message.
            int shown = popups.Shown.Count;
            panel.ReplacePicture();
            Assert.True(panel.HasChanges);
            Assert.True(Red(panel.texture!.GetPixel32(0, 0)));
            Assert.Equal(shown, popups.Shown.Count);

            return;
        }

        // Stored without a picture, so its panel opens on black and the check after the refused
        // photo has a known colour to find.
        var stored = new Reservation("e1", ReservationScene.ViewId, null, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, null, null, null, null, null);
        stored.save(false);
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        PhotoPicker.cameraImage = Camera;
        s.ShowReservations();
        ReservationEditPanel reservationPanel = ReservationEditPanel.Instance!;
        s.Manager.currentReservation = Store.GetOne<Reservation>(r => r.id == stored.id);
        s.Manager.DisplayReservation(null, false);
        f.Arm();
        reservationPanel.ReplacePicture();
        Assert.Equal((PopupType.OK, FillAnnotationEditPanel.PictureNotSavedText), s.Popup.History[^1]);
        Assert.Equal(new Color32(0, 0, 0, 255), reservationPanel.texture.GetPixel32(0, 0));
        Assert.Empty(f.Files());
        f.Disarm();
        reservationPanel.ReplacePicture();
        // The same panel takes the photo once the folder accepts it, with no need to open the
        // reservation again.
        Assert.True(Red(reservationPanel.texture.GetPixel32(0, 0)));
    }
}
