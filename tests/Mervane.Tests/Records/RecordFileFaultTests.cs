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
    public const string FullDisk = "full disk";
    public const string ReadOnlyPictures = "read-only folder";
    public const string StoreRefuses = "store refuses";

    /// <summary>The file that fills the small disk, beside the pictures.</summary>
    public const string Filler = "filler.bin";

    private readonly string _kind;
    private readonly string _data;
    private readonly string _folder;
    private readonly SmallDisk? _disk;
    private ReadOnlyFolder? _readOnly;

    /// <summary>Made before anything is written to <paramref name="folder"/>: the small disk is mounted over it then.</summary>
    public StorageFault(string kind, string dataPath, string folder)
    {
        (_kind, _data, _folder) = (kind, dataPath, folder);
        Directory.CreateDirectory(folder);
        if (kind == FullDisk)
        {
            _disk = new SmallDisk(folder, 512);
        }
    }

    public void Arm()
    {
        switch (_kind)
        {
            case FullDisk: _disk!.FillLeaving(0); break;
            case ReadOnlyPictures: _readOnly = new ReadOnlyFolder(_folder); break;
            case StoreRefuses: _readOnly = new ReadOnlyFolder(_data); break;
            default: throw new ArgumentException(_kind);
        }
    }

    public void Disarm()
    {
        _readOnly?.Dispose();
        _readOnly = null;
        File.Delete(Path.Combine(_folder, Filler));
    }

    /// <summary>The files of the folder, the filler left out, by name.</summary>
    public string[] Files() => Directory.GetFiles(_folder).Select(Path.GetFileName).Where(n => n != Filler).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        Disarm();
        _disk?.Dispose();
    }
}

[Collection(StoreCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class RecordFileFaultTests : StoreTest
{
    private string Pictures => Path.Combine(DataPath, Localisation3dWithPicture.staticPictureFolder);

    private static byte[] Png(int width, int height, byte red)
    {
        var texture = new Texture2D(width, height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                texture.SetPixel32(x, y, new Color32(red, 20, 30, 255));
            }
        }

        texture.Apply();
        return texture.EncodeToPNG();
    }

    private string Photo()
    {
        string folder = Directory.CreateDirectory(Path.Combine(Root, "photos")).FullName;
        File.WriteAllBytes(Path.Combine(folder, "site.png"), Png(40, 30, 200));
        return folder;
    }

    /// <summary>The record's picture as stored before the fault: local ("locale_...") or named by the platform.</summary>
    private static string GivePicture(Localisation3dWithPicture record, bool local)
    {
        record.UpdatePicture(Png(8, 8, 10), true);
        if (!local)
        {
            Assert.True(record.SetNewPictureFileName("platform-" + record.id + ".png"));
        }

        record.save(false);
        return record.pictureFileName!;
    }

    [Theory]
    [InlineData(StorageFault.FullDisk, true)]
    [InlineData(StorageFault.FullDisk, false)]
    [InlineData(StorageFault.ReadOnlyPictures, false)]
    [InlineData(StorageFault.StoreRefuses, true)]
    public void An_annotation_saved_with_a_photo_that_cannot_be_written_keeps_the_panel_the_typing_and_the_stored_picture(string fault, bool localPicture)
    {
        using var f = new StorageFault(fault, DataPath, Pictures);
        using var app = new AppWorld().CaptureLogs();
        var popups = new AnsweringPopups();
        Popups.Service = popups;
        try
        {
            var s = new PinScene(app);
            FillAnnotationEditPanel panel = AnnotationFlowTests.BuildPanel(Root, app);
            PhotoPicker.pickFolder = Photo();
            Annotation a = s.Stored("wall");
            string name = GivePicture(a, localPicture);
            byte[] before = File.ReadAllBytes(Path.Combine(Pictures, name));
            string[] files = f.Files();

            s.Scene.annotations.currentAnnotation = Store.GetOne<Annotation>(r => r.id == a.id);
            s.Scene.annotations.DisplayAnnotation(null, false);
            panel.ReplacePicture();
            panel.comment!.text = "Fissure ouverte";
            f.Arm();
            panel.Save();
            popups.Answer(PopupChoice.Yes);

            // told, the panel open with what was typed and the new photo; the stored row and picture as they were
            string told = fault == StorageFault.StoreRefuses ? AnnotationManager.NotSavedText : FillAnnotationEditPanel.PictureNotSavedText;
            Assert.Equal((PopupType.OK, told), popups.Last);
            Assert.True(FillAnnotationEditPanel.IsShown);
            Assert.Equal(("Fissure ouverte", 40), (panel.comment.text, panel.texture!.width));
            Annotation stored = Store.GetOne<Annotation>(r => r.id == a.id)!;
            Assert.Equal(("fissure", name), (stored.comment, stored.pictureFileName));
            if (fault != StorageFault.StoreRefuses)
            {
                Assert.Equal(before, File.ReadAllBytes(Path.Combine(Pictures, name)));
                Assert.Equal(files, f.Files());
            }

            // once the disk or folder is back, the same panel saves it all
            popups.Answer(PopupChoice.Yes);
            f.Disarm();
            panel.Save();
            popups.Answer(PopupChoice.Yes);
            Assert.False(FillAnnotationEditPanel.IsShown);
            stored = Store.GetOne<Annotation>(r => r.id == a.id)!;
            Assert.Equal("Fissure ouverte", stored.comment);
            Assert.Equal((40, 30), (Texture2D.FromImageBytes(stored.GetPictureDatas())!.width, Texture2D.FromImageBytes(stored.GetPictureDatas())!.height));
            Assert.DoesNotContain(f.Files(), n => n.EndsWith(FileSystem.PartialSuffix, StringComparison.Ordinal));
        }
        finally
        {
            Popups.Service = null;
        }
    }

    [Theory]
    [InlineData(StorageFault.FullDisk)]
    [InlineData(StorageFault.ReadOnlyPictures)]
    [InlineData(StorageFault.StoreRefuses)]
    public void A_reservation_that_cannot_be_stored_at_its_tap_is_told_and_leaves_its_element_as_before(string fault)
    {
        using var f = new StorageFault(fault, DataPath, Pictures);
        ScreenCapture.Capturer = new PinCountingScreen();
        try
        {
            using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
            s.ShowReservations();
            ReservationEditPanel panel = ReservationEditPanel.Instance!;
            f.Arm();
            s.Manager.SelectReservation(s.HitOn("e1"));
            s.App.World.Frames(4);

            Assert.Equal((PopupType.OK, ReservationManager.CreationFailedText), s.Popup.History[^1]);
            Assert.False(panel.isOpen);
            Assert.Null(s.Handler("e1").reservation);
            Assert.Null(s.Manager.currentReservation);
            f.Disarm();
            Assert.Empty(Store.GetWhere<Reservation>(r => r.elementId == "e1"));
            Assert.Empty(f.Files());

            // the next tap, with room again, makes it with its picture
            s.Manager.SelectReservation(s.HitOn("e1"));
            s.App.World.Frames(4);
            Assert.True(panel.isOpen);
            Reservation made = Assert.Single(Store.GetWhere<Reservation>(r => r.elementId == "e1"));
            Assert.Equal([made.pictureFileName!], f.Files());
        }
        finally
        {
            ScreenCapture.Capturer = null;
        }
    }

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
        Reservation open = s.Manager.currentReservation!;
        panel.PictureTaken(photo);
        panel.reservationEditing!.beforePouringStatus = true;
        f.Arm();
        panel.Save();
        s.Popup.Answer(PopupChoice.Yes);

        string told = fault == StorageFault.StoreRefuses ? ReservationManager.NotSavedText : FillAnnotationEditPanel.PictureNotSavedText;
        Assert.Equal((PopupType.OK, told), s.Popup.History[^1]);
        Assert.True(panel.isOpen);
        Assert.Equal((true, 40), (panel.reservationEditing.beforePouringStatus, panel.texture.width));
        Reservation row = Store.GetOne<Reservation>(r => r.id == stored.id)!;
        Assert.Equal(((bool?)null, name), (row.beforePouringStatus, row.pictureFileName));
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
        Assert.True(row.beforePouringStatus);
        Assert.Equal(40, Texture2D.FromImageBytes(row.GetPictureDatas())!.width);
    }
}
