/*
 * Checks how a picture file becomes the picture kept for a record, and which picture files are
 * cleared away later. Files are made in a temporary folder and passed to PictureIntake.FromFile,
 * whose outcome, size, pixels and allocated memory are compared with what is expected. PNG results
 * are held against a whole decode by StbImageSharp. The second class fills the camera and picture
 * folders of a store, saves records that name some of the files and runs PictureLeftovers.Sweep.
 */
using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

/// <summary>Pictures taken in for a record: checked by their header, refused when no photo is that large or they do not read, brought down and turned upright.</summary>
public sealed class PictureIntakeTests
{
    /// <summary>
    /// Static and created once, because the static data method Files writes into it before any test
    /// object exists. The random part of its name keeps two runs apart.
    /// </summary>
    private static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mervane-intake-" + Guid.NewGuid().ToString("N"))).FullName;

    private static string Write(string name, byte[] bytes)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Each row gives the expected outcome and size. For a refused file the size is what the header
    /// said, or 0 x 0 when no header could be read.
    /// </summary>
    public static TheoryData<string, PictureIntakeOutcome, int, int> Files()
    {
        byte[] png = TestPictures.BlackPng(300, 200);
        byte[] garbled = (byte[])png.Clone();
        // Overwrites from byte 40 up to the last 20 bytes. The signature and header of a PNG take
        // the first 33 bytes, so the size still reads as 300 x 200 and only the picture data is
        // spoiled.
        Array.Fill(garbled, (byte)0x5A, 40, garbled.Length - 60);
        byte[] jpeg = TestPictures.HalvesJpeg(300, 200);
        // The longer side comes down to 1280 and the other follows: 4000 * 1280 / 6000 gives 853,
        // and 10 * 1280 / 9000 gives 1. The limits differ by format: a PNG of 20000 x 20000 is
        // read, while a JPEG of 9000 x 6000 is refused. The PNG marked 301 wide is within the
        // limits but holds data for 300, so it fails as unreadable.
        return new()
        {
            // file, outcome, and the size of the picture kept (or that the header gave)
            { Write("empty.png", []), PictureIntakeOutcome.Unreadable, 0, 0 },
            { Write("cut.png", png[..(png.Length / 2)]), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("garbled.png", garbled), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("zeros.jpg", TestPictures.ZeroedJpeg(300, 200)), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("cut.jpg", jpeg[..(jpeg.Length * 2 / 3)]), PictureIntakeOutcome.Unreadable, 300, 200 },
            { Write("notes.jpg", "pas une image"u8.ToArray()), PictureIntakeOutcome.Unreadable, 0, 0 },
            { Write("huge.png", TestPictures.BlackPng(20000, 20000)), PictureIntakeOutcome.Read, 1280, 1280 },
            { Write("long.png", TestPictures.BlackPng(9000, 10)), PictureIntakeOutcome.Read, 1280, 1 },
            { Write("photo.png", TestPictures.BlackPng(6000, 4000)), PictureIntakeOutcome.Read, 1280, 853 },
            // larger than a PNG taken in, by its side or by its pixels: refused from the header alone
            { Write("side.png", TestPngs.WithHeaderSize(png, 40000, 10)), PictureIntakeOutcome.TooLarge, 40000, 10 },
            { Write("pixels.png", TestPngs.WithHeaderSize(png, 30000, 20000)), PictureIntakeOutcome.TooLarge, 30000, 20000 },
            { Write("huge.jpg", TestPictures.WithSize(jpeg, 9000, 6000)), PictureIntakeOutcome.TooLarge, 9000, 6000 },
            { Write("bad-crc.png", TestPngs.WithHeaderSize(png, 301, 200)), PictureIntakeOutcome.Unreadable, 301, 200 },
            { Write("small.jpg", jpeg), PictureIntakeOutcome.Read, 300, 200 },
        };
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_picture_is_refused_by_its_header_or_its_damage_and_otherwise_brought_down_to_the_kept_size(string path, PictureIntakeOutcome outcome, int width, int height)
    {
        // Counts only what the current thread allocates, so the measure holds as long as FromFile
        // does its work on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PictureIntakeResult result = PictureIntake.FromFile(path, 1280);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(outcome, result.outcome);
        // The 64 MB limit tells the two ways of reading apart: decoded whole at 4 bytes a pixel,
        // 6000 x 4000 would take 96 MB and 20000 x 20000 would take 1.6 GB.
        if (outcome == PictureIntakeOutcome.Read)
        {
            // a PNG read row by row: what it holds is the picture kept, not the picture of the file
            Assert.True(allocated < 64_000_000, $"{allocated / 1_000_000} MB allocated to read {Path.GetFileName(path)}");
        }

        Assert.Equal(outcome == PictureIntakeOutcome.Read, result.picture is not null);
        // Without a picture, the size reported in the result is compared instead.
        Assert.Equal((width, height), result.picture is { } p ? (p.width, p.height) : (result.width, result.height));
        if (outcome == PictureIntakeOutcome.TooLarge)
        {
            // refused from the header: the file is not even read whole, let alone decoded
            Assert.True(allocated < 1_000_000, $"{allocated} bytes allocated to refuse {Path.GetFileName(path)}");
        }
    }

    /// <summary>
    /// Lists 34 cases: 15 pairs of colour type and bit depth and 2 with a transparent value, each
    /// plain and interlaced.
    /// </summary>
    public static TheoryData<string, byte, byte, bool> PngFormats()
    {
        var formats = new TheoryData<string, byte, byte, bool>();
        foreach (bool interlaced in new[] { false, true })
        {
            // These are the depths the PNG format allows for each colour type; other pairs are not
            // valid files.
            foreach ((byte type, byte[] depths) in new (byte, byte[])[] { (0, [1, 2, 4, 8, 16]), (2, [8, 16]), (3, [1, 2, 4, 8]), (4, [8, 16]), (6, [8, 16]) })
            {
                foreach (byte depth in depths)
                {
                    formats.Add($"type {type}, {depth} bits{(interlaced ? ", interlaced" : "")}", type, depth, interlaced);
                }
            }

            // The word "transparent" in the name is what makes the test add a transparent value,
            // so renaming these cases would change what they check.
            formats.Add($"grey with a transparent value{(interlaced ? ", interlaced" : "")}", 0, 8, interlaced);
            formats.Add($"RGB with a transparent colour{(interlaced ? ", interlaced" : "")}", 2, 16, interlaced);
        }

        return formats;
    }

    [Theory]
    [MemberData(nameof(PngFormats))]
    public void A_png_of_any_format_reads_to_the_pixels_a_whole_decode_gives(string name, byte colorType, byte bitDepth, bool interlaced)
    {
        const int width = 37, height = 23; // sizes that leave partial Adam7 blocks and partial bytes at every depth
        // Highest sample value at this depth, for instance 15 for 4 bits and 65535 for 16.
        int max = (1 << bitDepth) - 1;
        byte[]? palette = null, transparency = null;
        if (colorType == 3)
        {
            // One entry of three bytes for each index the depth can hold, so no sample points
            // outside the palette.
            palette = Enumerable.Range(0, (max + 1) * 3).Select(i => (byte)(i * 37 % 256)).ToArray();
            // Gives alpha 0, 60, 120, 180 and 240 to the first entries, or fewer when the palette
            // is smaller. Entries without a value are opaque in a PNG.
            transparency = Enumerable.Range(0, Math.Min(max + 1, 5)).Select(i => (byte)(i * 60)).ToArray();
        }
        else if (name.Contains("transparent", StringComparison.Ordinal))
        {
            // the value at (0, 0) and at every 7th pixel, which the sample below repeats
            transparency = colorType == 0 ? [0, 0] : [0, 0, 0, 0, 0, 0];
        }

        // Since x * 7 leaves no remainder by 7, the first test depends on y alone: rows 0, 7, 14
        // and 21 are 0 in each channel and match the transparent value. Elsewhere the value is
        // spread over the depth's range: at (1, 1), channel 0 and 8 bits, 202 * 977 % 256 = 234.
        int Sample(int x, int y, int c) => ((x * 7) + (y * 3)) % 7 == 0 ? 0 : ((x * 131) + (y * 71) + (c * 29)) * 977 % (max + 1);
        byte[] file = TestPngs.Make(width, height, colorType, bitDepth, interlaced, Sample, palette, transparency);

        // At 37 x 23 the picture is far below 1280, so it is kept at its own size and can be
        // compared pixel by pixel.
        PictureIntakeResult result = PictureIntake.FromFile(Write("format-" + colorType + "-" + bitDepth + (interlaced ? "-i" : "") + ".png", file), 1280);

        // The reference decode always asks for four bytes per pixel, whatever the file holds, so
        // one index calculation serves each format.
        StbImageSharp.ImageResult expected = StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(PictureIntakeOutcome.Read, result.outcome);
        Texture2D picture = result.picture!;
        Assert.Equal((width, height), (picture.width, picture.height));
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int at = ((y * width) + x) * 4;
                // The reference starts at the top row and the texture at the bottom one, so row 0
                // of the file is row 22 of the texture.
                Color32 pixel = picture.GetPixel32(x, height - 1 - y);
                bool alpha = picture.format == TextureFormat.RGBA32;
                // A picture kept without alpha is expected to read as opaque.
                var want = new Color32(expected.Data[at], expected.Data[at + 1], expected.Data[at + 2], alpha ? expected.Data[at + 3] : (byte)255);
                Assert.True(want.Equals(pixel), $"{name}: {pixel} at {x}, {y} where a whole decode gives {want}");
            }
        }

        // Alpha is kept only when the file can hold any: types 4 and 6 have an alpha channel, and
        // the others need a transparency entry.
        Assert.Equal(colorType is 4 or 6 || transparency is not null, picture.format == TextureFormat.RGBA32);
    }

    [Fact]
    public void A_large_png_brought_down_keeps_what_it_shows()
    {
        string path = Path.Combine(Folder, "halves.png");
        TestPngs.WriteHalves(path, 5999, 3000); // its middle column, 2999, falls inside the block of the kept column 639
        Texture2D picture = PictureIntake.FromFile(path, 1280).picture!;
        Assert.Equal((1280, 640), (picture.width, picture.height));
        // Columns 300 and 980 lie well inside their halves and must keep a pure colour; only
        // column 639 mixes the two.
        Color32 left = picture.GetPixel32(300, 320), right = picture.GetPixel32(980, 320), middle = picture.GetPixel32(639, 320);
        Assert.True(left.r == 255 && left.b == 0, "left: " + left);
        Assert.True(right.b == 255 && right.r == 0, "right: " + right);
        // the block across the middle is the mean of its red and blue pixels
        Assert.True(middle.r is > 0 and < 255 && middle.b is > 0 and < 255, "middle: " + middle);
    }

    /// <summary>
    /// Orientation 1 leaves the picture as it is and 3 turns it half round. 6 and 8 are quarter
    /// turns, so 200 x 100 becomes 100 x 200. The side where the red half ends up tells the
    /// direction of the turn.
    /// </summary>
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
        // The point lies 10 pixels in from the red edge: (190, 50) for orientation 3 and (50, 190)
        // for 6.
        Color32 pixel = picture.GetPixel32(x, y);
        // JPEG does not keep colours exactly, so red is recognised by limits and not by equality.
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
        // No record below names either camera photo, so both have to go.
        foreach (string file in new[] { "photo_20250101_101010_ab12cd34.jpg", "photo_20250101_101011_ef56ab78.jpg" })
        {
            File.WriteAllBytes(Path.Combine(camera, file), [1]);
        }

        // The first three local pictures will be named by records and the fourth by none. The
        // platform picture is not named either, but its name is not a local one.
        foreach (string file in new[] { "locale_1700000001.png", "locale_1700000002.png", "locale_1700000003.png", "locale_1700000004.png", "platform-picture.png" })
        {
            File.WriteAllBytes(Path.Combine(pictures, file), [1]);
        }

        // Names are given by an annotation, a reservation and, below, a deleted annotation whose
        // name has a folder in front, so the match has to use the last part of the name.
        new Annotation("e1", "v1", null, Vector3.Zero, Vector3.Zero, "", "", "", "locale_1700000001.png", "", false, null, null, null).save(false);
        new Reservation("e2", "v1", null, Vector3.Zero, Vector3.Zero, "", "locale_1700000002.png", true, null, null, null, null).save(false);
        // a deleted record still names its picture
        new Annotation("e3", "v1", null, Vector3.Zero, Vector3.Zero, "", "", "", "folder/locale_1700000003.png", "", false, null, null, "01/01/2025").save(false);

        // The two camera photos and locale_1700000004.png make 3.
        Assert.Equal(3, PictureLeftovers.Sweep());

        Assert.Empty(Directory.GetFiles(camera));
        // The platform picture stays although no record names it, so only local names are swept
        // from this folder.
        Assert.Equal(["locale_1700000001.png", "locale_1700000002.png", "locale_1700000003.png", "platform-picture.png"],
            Directory.GetFiles(pictures).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // A second sweep finds nothing more, so the files that were kept are not taken later.
        Assert.Equal(0, PictureLeftovers.Sweep());
    }
}
