using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Records;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

/// <summary>Pictures taken in for a record: checked by their header, refused when no photo is that large or they do not read, brought down and turned upright.</summary>
public sealed class PictureIntakeTests
{
    private static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mervane-intake-" + Guid.NewGuid().ToString("N"))).FullName;

    private static string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string, PictureIntakeOutcome, int, int> Files()
    {
        byte[] png = TestPictures.BlackPng(300, 200);
        byte[] garbled = (byte[])png.Clone();
        Array.Fill(garbled, (byte)0x5A, 40, garbled.Length - 60);
        byte[] jpeg = TestPictures.HalvesJpeg(300, 200);
        return new()
        {
            // file, outcome, and the size of the picture kept (or that the header gave)
            { Write("empty.png", []), PictureIntakeOutcome.Unreadable, 0, 0 },
            { Write("cut.png", png[..(png.Length / 2)]), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("garbled.png", garbled), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("zeros.jpg", TestPictures.ZeroedJpeg(300, 200)), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("cut.jpg", jpeg[..(jpeg.Length * 2 / 3)]), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("notes.jpg", "pas une image"u8.ToArray()), PictureIntakeOutcome.Unreadable, 0, 0 },
            { Write("huge.png", TestPictures.BlackPng(20000, 20000)), PictureIntakeOutcome.TooLarge, 20000, 20000 },
            { Write("long.png", TestPictures.BlackPng(9000, 10)), PictureIntakeOutcome.TooLarge, 9000, 10 },
            { Write("photo.png", TestPictures.BlackPng(6000, 4000)), PictureIntakeOutcome.Read, 1280, 853 },
            { Write("small.jpg", jpeg), PictureIntakeOutcome.Read, 300, 200 },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_picture_is_refused_by_its_header_or_its_damage_and_otherwise_brought_down_to_the_kept_size(string path, PictureIntakeOutcome outcome, int width, int height)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        PictureIntakeResult result = PictureIntake.FromFile(path, 1280);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(outcome, result.outcome);
        Assert.Equal(outcome == PictureIntakeOutcome.Read, result.picture is not null);
        Assert.Equal((width, height), result.picture is { } p ? (p.width, p.height) : (result.width, result.height));
        if (outcome == PictureIntakeOutcome.TooLarge)
        {
            // refused from the header: the file is not even read whole, let alone decoded
            Assert.True(allocated < 1_000_000, $"{allocated} bytes allocated to refuse {Path.GetFileName(path)}");
        }
    }

    [Theory]
    [InlineData(1, 200, 100, "red left")]
    [InlineData(3, 200, 100, "red right")]
    [InlineData(6, 100, 200, "red top")]
    [InlineData(8, 100, 200, "red bottom")]
    public void A_jpeg_is_turned_upright_as_its_exif_orientation_says(ushort orientation, int width, int height, string red)
    {
        string path = Write("turned-" + orientation + ".jpg", TestPictures.WithOrientation(TestPictures.HalvesJpeg(200, 100), orientation));
        Texture2D picture = PictureIntake.FromFile(path, 1280).picture!;
        Assert.Equal((width, height), (picture.width, picture.height));

        // rows count from the bottom
        (int x, int y) = red switch
        {
            "red left" => (10, height / 2),
            "red right" => (width - 10, height / 2),
            "red top" => (width / 2, height - 10),
            _ => (width / 2, 10),
        };
        Color32 pixel = picture.GetPixel32(x, y);
        Assert.True(pixel.r > 200 && pixel.b < 60, $"{red}: {pixel} at {x}, {y}");
    }
}

/// <summary>The picture files no record names are removed; those a record names stay.</summary>
[Collection(StoreCollection.Name)]
public sealed class PictureLeftoverTests : StoreTest
{
    [Fact]
    public void Camera_photos_and_local_pictures_no_record_names_are_removed_and_named_ones_stay()
    {
        string camera = Directory.CreateDirectory(Path.Combine(DataPath, PhotoPicker.CameraFolder)).FullName;
        string pictures = Directory.CreateDirectory(Path.Combine(DataPath, Localisation3dWithPicture.staticPictureFolder)).FullName;
        foreach (string file in new[] { "photo_20250101_101010_ab12cd34.jpg", "photo_20250101_101011_ef56ab78.jpg" })
        {
            File.WriteAllBytes(Path.Combine(camera, file), [1]);
        }

        foreach (string file in new[] { "locale_1700000001.png", "locale_1700000002.png", "locale_1700000003.png", "locale_1700000004.png", "platform-picture.png" })
        {
            File.WriteAllBytes(Path.Combine(pictures, file), [1]);
        }

        new Annotation("e1", "v1", null, Vector3.Zero, Vector3.Zero, "", "", "", "locale_1700000001.png", "", false, null, null, null).save(false);
        new Reservation("e2", "v1", null, Vector3.Zero, Vector3.Zero, "", "locale_1700000002.png", true, null, null, null, null).save(false);
        // a deleted record still names its picture
        new Annotation("e3", "v1", null, Vector3.Zero, Vector3.Zero, "", "", "", "folder/locale_1700000003.png", "", false, null, null, "01/01/2025").save(false);

        Assert.Equal(3, PictureLeftovers.Sweep());

        Assert.Empty(Directory.GetFiles(camera));
        Assert.Equal(["locale_1700000001.png", "locale_1700000002.png", "locale_1700000003.png", "platform-picture.png"],
            Directory.GetFiles(pictures).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, PictureLeftovers.Sweep());
    }
}
