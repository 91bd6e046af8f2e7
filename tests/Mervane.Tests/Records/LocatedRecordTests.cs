/*
 * Covers the rules shared by the records placed in a view: annotations, reservations, compteurs
 * and test sites. The tests build records through their constructors, save them in the temporary
 * store of StoreTest and read them back, or compare a copy with its source. A number is worked out
 * from the rows already stored, so a record must be saved before the next one is made for it to
 * count. Picture tests also look at the folder under DataPath, where the file on disk has to
 * follow the record's picture name.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

public sealed class LocatedRecordTests : StoreTest
{
    private string Pictures => Path.Combine(DataPath, "pictures");

    [Fact]
    public void Numbers_follow_the_highest_stored_one_of_the_grouping_deleted_rows_included()
    {
        // With nothing stored for this view the numbering starts at 1. This annotation is never
        // saved, so it does not count later.
        Assert.Equal(1, NewAnnotation("v", "").index);
        // The gap between 2 and 7 tells the highest number from the count: the next one is 7 + 1 =
        // 8, not 4.
        foreach (int n in new[] { 1, 2, 7 })
        {
            new Annotation { viewId = "v", reportId = "", index = n }.save(false);
        }

        // Number 40 belongs to another report and 50 to another view, so neither may move the
        // numbering of view "v" without a report.
        new Annotation { viewId = "v", reportId = "r", index = 40 }.save(false);
        new Annotation { viewId = "w", reportId = "", index = 50 }.save(false);
        Assert.Equal(8, NewAnnotation("v", "").index);

        // The row is stored with a deletion date and still holds number 9, so the next reservation
        // gets 10.
        new Reservation { viewId = "v", reportId = "", index = 9, deletedAt = "2024-06-03T08:00:00.000Z" }.save(false);
        Assert.Equal(10, new Reservation("e", "v", null, Vector3.Zero, Vector3.Zero, "", null, null, null, null, null, null).index);

        var first = new Compteur("e", "v", "", Vector3.Zero, Vector3.Zero, "", "", "", null, null, null);
        first.save(false);
        // Compteurs are numbered over all views, so another view still continues from 1 to 2.
        Assert.Equal(2, new Compteur("e", "another view", "", Vector3.Zero, Vector3.Zero, "", "", "", null, null, null).index);
    }

    [Fact]
    public void A_record_made_without_date_is_dated_today_and_its_dates_are_rewritten_for_the_platform()
    {
        Annotation annotation = NewAnnotation("v", "", limitDate: "");
        // The invariant culture is needed because "/" in a format stands for the culture's own
        // date separator.
        string today = DateTime.Now.ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(today, annotation.createdAt);
        Assert.Equal(today, annotation.limitDate);

        // Day and month are both below 13, so a reader that swapped them would give 1 May instead
        // of 5 January and fail below.
        annotation.limitDate = "05/01/2027";
        annotation.updatedAt = "";
        annotation.FormatDateForServer();
        Assert.Equal(DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) + "T00:00:00.000Z", annotation.createdAt);
        Assert.Equal("2027-01-05T00:00:00.000Z", annotation.limitDate);
        // An empty date becomes null, and one that was already null stays so.
        Assert.Null(annotation.updatedAt);
        Assert.Null(annotation.deletedAt);

        // Only an empty limit date is replaced by today; null means no limit date and is kept.
        Assert.Null(NewAnnotation("v", "", limitDate: null).limitDate);
    }

    [Fact]
    public void A_copy_keeps_id_number_lot_and_pose_and_compares_equal()
    {
        var source = new Reservation("e", "v", "lot", new Vector3(1, 2, 3), new Vector3(0, 90, 0), "", "locale_1.png", true, null, null, null, null);
        var copy = new Reservation(source);
        Assert.Equal((source.id, source.index, "lot", new Vector3(1, 2, 3)), (copy.id, copy.index, copy.reportableGroupId, copy.pinCoor));
        Assert.True(copy == source);
        // The argument picks one of the two pouring statuses. The one set to true reads as
        // conform, and the one left null reads as waiting.
        Assert.Equal((Reservation.ConformText, Reservation.WaitingText), (copy.StringStatus(false), copy.StringStatus(true)));

        var other = new Reservation { viewId = "w", afterPouringStatus = false, pictureFileName = "x.png" };
        // Takes over the view and both statuses, even a null one, but keeps the record's own
        // picture name and lot.
        copy.UpdateValuesFromReservation(other);
        Assert.Equal(("w", null, false, "locale_1.png", "lot"), (copy.viewId, copy.beforePouringStatus, copy.afterPouringStatus, copy.pictureFileName, copy.reportableGroupId));
        Assert.False(copy == source);
    }

    [Fact]
    public void Pictures_made_in_the_same_second_get_distinct_local_names()
    {
        var first = new Annotation();
        var second = new Annotation();
        // Both pictures are normally made within one second, so a name built from the seconds
        // alone would give the second record the first one's file.
        first.UpdatePicture([1], true);
        second.UpdatePicture([2], true);

        Assert.StartsWith("locale_", second.pictureFileName, StringComparison.Ordinal);
        Assert.EndsWith(".png", second.pictureFileName, StringComparison.Ordinal);
        Assert.NotEqual(first.pictureFileName, second.pictureFileName);
        Assert.Equal([1], first.GetPictureDatas());
        Assert.Equal([2], second.GetPictureDatas());

        string kept = first.pictureFileName!;
        // With false, a record that already has a local name keeps it and the file's bytes are
        // replaced.
        first.UpdatePicture([3], false);
        Assert.Equal(kept, first.pictureFileName);
        Assert.Equal([3], first.GetPictureDatas());

        // A platform name is never written over: even with false the record gets a new local name.
        // The file of the earlier local name stays on disk.
        first.pictureFileName = "platform/name.png";
        first.UpdatePicture([4], false);
        Assert.StartsWith("locale_", first.pictureFileName, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Pictures, kept)));
    }

    [Fact]
    public void A_platform_name_with_folders_names_its_file_by_its_last_part_and_a_rename_never_overwrites()
    {
        var annotation = new Annotation();
        annotation.UpdatePicture([5], true);
        string local = annotation.pictureFileName!;
        // Occupies the target name with other bytes, so that an overwrite would show in the last
        // read of taken.png.
        File.WriteAllBytes(Path.Combine(Pictures, "taken.png"), [7]);

        using (var log = new LogCapture())
        {
            Assert.False(annotation.SetNewPictureFileName("taken.png"));
            Assert.True(log.Has(LogLevel.Error, "Failed to rename picture file from " + local + " to taken.png"));
        }

        Assert.Equal(local, annotation.pictureFileName);
        // The record keeps the full name "a/b/c.png" while its file is renamed to c.png in the
        // pictures folder, and reading the picture goes through that last part.
        Assert.True(annotation.SetNewPictureFileName("a/b/c.png"));
        Assert.Equal("a/b/c.png", annotation.pictureFileName);
        Assert.False(annotation.IsLocal());
        Assert.Equal([5], annotation.GetPictureDatas());
        Assert.Equal([7], File.ReadAllBytes(Path.Combine(Pictures, "taken.png")));

        annotation.save(false);
        // Deleting the record also deletes its file, again found by the last part of the name.
        annotation.delete();
        Assert.False(File.Exists(Path.Combine(Pictures, "c.png")));
        Assert.Empty(Store.GetAll<Annotation>());
    }

    /// <summary>
    /// The cases end in "..", in nothing, in a path with backslashes and in a name with a drive
    /// letter. Each must be refused whatever the system's own separator is.
    /// </summary>
    [Theory]
    [InlineData("a/..")]
    [InlineData("x/")]
    [InlineData("..\\..\\Mervane.db")]
    [InlineData("c:evil.png")]
    public void A_platform_picture_name_whose_last_part_is_not_a_plain_file_name_is_refused(string name)
    {
        var annotation = new Annotation();
        annotation.UpdatePicture([5], true);
        string local = annotation.pictureFileName!;

        Assert.False(annotation.SetNewPictureFileName(name));
        Assert.Equal(local, annotation.pictureFileName);
        Assert.True(File.Exists(Path.Combine(Pictures, local)));
        // Beside the database only the pictures folder may exist, so a refused name has left no
        // file or folder in DataPath.
        Assert.Equal(["pictures"], Directory.GetFileSystemEntries(DataPath).Select(Path.GetFileName).Where(n => n != "Mervane.db"));
    }

    [Fact]
    public void Missing_pictures_give_empty_bytes_and_only_a_platform_one_asks_to_be_downloaded()
    {
        using var log = new LogCapture();
        Assert.Empty(new Annotation { pictureFileName = null }.GetPictureDatas());
        Assert.True(log.Has(LogLevel.Error, "pictureFileName is null"));
        Assert.Empty(new Annotation { pictureFileName = "locale_1.png" }.GetPictureDatas());
        // Has to come before the platform picture is read, since that read logs the message looked
        // for here.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Should download", StringComparison.Ordinal));
        Assert.Empty(new Annotation { pictureFileName = "remote/p.png" }.GetPictureDatas());
        Assert.True(log.Has(LogLevel.Error, "Should download image named remote/p.png"));
    }

    [Fact]
    public void Test_sites_are_titled_by_number_and_saved_with_exactly_their_results()
    {
        var site = new TestSite("e", "v", "", Vector3.Zero, Vector3.Zero, "", null, null, null, null);
        Assert.Equal("INFORMATIONS ESSAIS LABORATOIRE 1", site.comment);
        var kept = new TestResult(site.id, "01/06/2024", "25 MPa", null, null, null);
        // Two results are stored with the site, so that the later save of a copy holding one of
        // them has something to remove.
        site.results = [kept, new TestResult(site.id, "02/06/2024", "30 MPa", null, null, null)];
        site.save(false);
        Assert.Equal(2, new TestSite("e", "other view", "", Vector3.Zero, Vector3.Zero, "", null, null, null, null).index);

        var copy = new TestSite(site, true);
        Assert.True(copy == site);
        // The copied result keeps the id of its source, so saving it updates that row instead of
        // adding one.
        var edited = new TestResult(kept) { testValue = "26 MPa" };
        copy.results = [edited];
        Assert.False(copy == site);
        // Saving leaves exactly the results in the list: the first becomes "26 MPa" and the "30
        // MPa" one is removed from the store.
        copy.save(false);

        var reloaded = Store.GetOne<TestSite>(t => t.id == site.id)!;
        // A site read from the store comes without results until fetchSubDatas loads them.
        Assert.Empty(reloaded.results);
        reloaded.fetchSubDatas(true, false, null);
        Assert.Equal([(kept.id, "26 MPa")], reloaded.results.Select(r => (r.id, r.testValue)));

        // Takes the site's results along, so none is left without a site.
        reloaded.delete();
        Assert.Empty(Store.GetAll<TestResult>());
        Assert.Empty(Store.GetAll<TestSite>());
    }

    [Fact]
    public void A_compteur_copy_keeps_the_id_and_init_from_another_keeps_its_own()
    {
        var source = new Compteur("e", "v", "", new Vector3(1, 0, 0), Vector3.Zero, "", "eau", "", null, null, null);
        var copy = new Compteur(source);
        Assert.True(copy == source);
        copy.meterType = "gaz";
        Assert.False(copy == source);

        var target = new Compteur();
        string? own = target.id;
        // Unlike the copy constructor, this takes over the values, number included, but not the
        // id, so the target stays a record of its own.
        target.InitFromCompteur(source);
        Assert.Equal((own, "eau", source.index), (target.id, target.meterType, target.index));
    }

    /// <summary>
    /// Fills in what these tests do not vary. The limit date is a real one by default, so only a
    /// test that passes an empty string or null meets the rules for those.
    /// </summary>
    private static Annotation NewAnnotation(string viewId, string reportId, string? limitDate = "01/01/2025") =>
        new("e", viewId, null, Vector3.Zero, Vector3.Zero, reportId, limitDate, "", null, "", false, null, null, null);
}
