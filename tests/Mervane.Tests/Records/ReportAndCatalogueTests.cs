/*
 * Checks the stored records around a project: reports with their annotations, pictures and JSON,
 * lots, the material catalogue, and calibration links and anchors. The tests do not build on one
 * another. Those that need the store write through save or a seeding call and read back through
 * Store, and those about pictures look at the files under DataPath; both come from the StoreTest
 * base.
 */
using Mervane.Engine;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

public sealed class ReportAndCatalogueTests : StoreTest
{
    [Fact]
    public void A_report_saves_and_deletes_its_records_with_their_pictures_and_loads_only_its_own()
    {
        var report = new AnnotationReport("v", "", "Alice");
        for (int i = 0; i < 3; i++)
        {
            var annotation = new Annotation { viewId = "v", reportId = report.id };
            annotation.UpdatePicture([(byte)i], true);
            report.annotations = [.. report.annotations, annotation];
        }

        report.save(false);
        // Belongs to no report. It is the fourth record counted next, must not be loaded with the
        // report, and is the one left after the delete.
        new Annotation { viewId = "v", reportId = "" }.save(false);
        Assert.Equal(4, Store.GetAll<Annotation>().Count);
        Assert.Single(Store.GetAll<AnnotationReport>());

        var loaded = Store.GetOne<AnnotationReport>(r => r.id == report.id)!;
        // Fills the annotations of the report read back, before they are compared and the report
        // is deleted. The ids are sorted on both sides so that the order of loading does not
        // matter.
        loaded.fetchSubDatas(false, false, null);
        Assert.Equal(report.annotations.Select(a => a.id).Order(), loaded.annotations.Select(a => a.id).Order());
        loaded.delete();

        Assert.Single(Store.GetAll<Annotation>());
        Assert.Empty(Store.GetAll<AnnotationReport>());
        Assert.Empty(Directory.GetFiles(Path.Combine(DataPath, "pictures")));
    }

    [Fact]
    public void Report_kinds_read_their_records_from_their_own_json_member()
    {
        var reservations = DatabaseObject.ParseToDatabaseObject<ReservationReport>("""{"id":"r","reservations":[{"id":"a","afterPouringStatus":true}]}""");
        Assert.True(reservations.reservations.Single().afterPouringStatus);
        // A missing member gives an empty list, not null; the next case shows that an explicit
        // null for "done" is accepted as well.
        Assert.Empty(DatabaseObject.ParseToDatabaseObject<AnnotationReport>("""{"id":"r"}""").annotations);
        Assert.Equal("b", DatabaseObject.ParseToDatabaseObject<AvancementReport>("""{"id":"r","avancements":[{"id":"b","done":null}]}""").avancements.Single().id);
        Assert.Equal(
            ["annotations_reports_pictures", "avancements_reports_pictures", "reservations_reports_pictures"],
            new Report[] { new AnnotationReport(), new AvancementReport(), new ReservationReport() }.Select(r => r.GetPictureFolder()));
    }

    /// <summary>
    /// The record may hold a name with a folder, while the file uses only its last part: after
    /// "uploads/top.png" the bytes are still found, and the later rename shows that the file is
    /// called top.png. In the same way "../outside.png" ends up as outside.png inside the kind's
    /// folder.
    /// </summary>
    [Fact]
    public void Report_pictures_are_read_in_the_kind_folder_and_renamed_without_overwrite()
    {
        string folder = Path.Combine(DataPath, AvancementReport.staticPictureFolder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "locale_1717401600.png"), [1]);
        File.WriteAllBytes(Path.Combine(folder, "perspective any name.png"), [2]);
        File.WriteAllBytes(Path.Combine(folder, "taken.png"), [3]);
        var report = new AvancementReport { pictureFileName = "locale_1717401600.png", modelPictureFileName = "perspective any name.png" };

        Assert.True(report.IsLocal());
        Assert.Equal([2], report.GetModelPictureDatas());
        using (var log = new LogCapture())
        {
            // The target exists, so the rename answers false, logs an error and leaves the
            // record's name and both files as they were.
            Assert.False(report.SetNewPictureFileName("taken.png"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Failed to rename picture file from locale_1717401600.png to taken.png in folder", StringComparison.Ordinal));
        }

        Assert.Equal("locale_1717401600.png", report.pictureFileName);
        Assert.True(report.SetNewPictureFileName("uploads/top.png"));
        Assert.False(report.IsLocal());
        Assert.Equal([1], report.GetPictureDatas());
        Assert.Equal([3], File.ReadAllBytes(Path.Combine(folder, "taken.png")));
        Assert.True(report.RenameFile("top.png", "../outside.png"));
        Assert.True(File.Exists(Path.Combine(folder, "outside.png")));
        Assert.False(File.Exists(Path.Combine(DataPath, "outside.png")));
        Assert.False(report.RenameFile("outside.png", "..\\up.png"));
    }

    [Fact]
    public void Lots_are_read_from_the_platform_array_and_anything_else_fails()
    {
        LocalisationGroup[] lots = LocalisationGroup.InitLocalisationGroups(RecordFixture.ReadOpenHouse("lots/4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8.json"));
        Assert.Equal(["Gros œuvre", "Second œuvre"], lots.Select(l => l.name!));
        Assert.All(lots, l => Assert.Equal("4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8", l.projectId));
        // A single object instead of an array must throw; ThrowsAny accepts derived exception
        // types too, so the kind of failure is left open.
        Assert.ThrowsAny<Exception>(() => LocalisationGroup.InitLocalisationGroups("""{"id":"x"}"""));
    }

    [Fact]
    public void The_catalogue_is_seeded_once_and_material_links_follow_their_id()
    {
        Assert.True(CustomMaterial.SeedCatalogueIfEmpty());
        // False because the first call has filled the catalogue; seeding again would turn the six
        // materials below into twelve.
        Assert.False(CustomMaterial.SeedCatalogueIfEmpty());
        List<CustomMaterial> materials = Store.GetAll<CustomMaterial>();
        Assert.Equal(6, materials.Count);
        CustomMaterial asphalt = materials.Single(m => m.name == "Enrobé 2");
        Assert.Equal(("Asphalt4_albedo", "Asphalt4_ao", string.Empty, "#FFFFFF"), (asphalt.albedo, asphalt.ambiantOcclusion, asphalt.roughness, asphalt.color));

        using var log = new LogCapture();
        var customization = new Customization("e", "v", "missing", 0, 1, null, null, null);
        // An id without a material gives null, and every read logs it again, hence two entries for
        // two reads.
        Assert.Null(customization.CustomMaterial);
        Assert.Null(customization.CustomMaterial);
        Assert.Equal(2, log.Entries.Count(e => e.Message == "Null CustomMaterial"));

        customization.customMaterialId = asphalt.id;
        Assert.Equal("Enrobé 2", customization.CustomMaterial?.name);
        var copy = new Customization(customization, false);
        Assert.NotEqual(customization.id, copy.id);
        // The copy gets an id of its own but shares the material instance, so a change to that
        // material shows through both.
        Assert.Same(customization.CustomMaterial, copy.CustomMaterial);
        Assert.Equal(1, new Customization().scale);
    }

    [Fact]
    public void A_view_keeps_one_calibration_link_and_anchors_are_found_by_element()
    {
        new CalibrationLink { viewId = "v", calibrationAnchorId = "a1" }.save(false);
        // Same view as the link before, so saving it replaces that one; two stored links would
        // make Single fail.
        new CalibrationLink { viewId = "v", calibrationAnchorId = "a2" }.save(false);
        Assert.Equal("a2", Assert.Single(Store.GetAll<CalibrationLink>()).calibrationAnchorId);
        Assert.Equal("a2", CalibrationLink.Get("v")?.calibrationAnchorId);
        Assert.Null(CalibrationLink.Get("w"));

        new CalibrationAnchor { id = "x", elementId = "e1", isNew = true }.save(false);
        new CalibrationAnchor { id = "y", elementId = "e2" }.save(false);
        // No elements asked for means no anchors, not all of them; below, an element without an
        // anchor, such as e3, is passed over.
        Assert.Empty(CalibrationAnchor.GetAll([]));
        Assert.Equal(["x"], CalibrationAnchor.GetAll(["e1", "e3"]).Select(a => a.id!));
        Assert.True(CalibrationAnchor.Get("e1")?.isNew);
    }
}
