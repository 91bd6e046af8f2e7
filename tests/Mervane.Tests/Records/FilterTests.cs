/*
 * Checks how a Filter derives the names, local paths and download routes of its model files from
 * its id and upload date, and how its rows are saved, queried, loaded and deleted together with
 * those below it. Store and DataPath come from the base class; the file tests put files at the
 * paths the filter reports, then read its state again. The record tests save rows first, fetch the
 * filter from the store and call fetchSubDatas, so what they see was read back from rows. SaveTree
 * supplies the chain from site to element that links an element to its filter.
 */
using Mervane.Engine;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

public sealed class FilterTests : StoreTest
{
    [Fact]
    public void Model_files_are_named_by_id_and_upload_seconds_and_fetched_from_the_filter_route()
    {
        Filter filter = RecordFixture.NewFilter("abc", "V", ifcUploadedAt: "2020-05-13T09:12:22.000Z");
        // The stamp is the upload time in Unix seconds: midnight of that day is 1589328000, and
        // 09:12:22 adds 33142, which gives 1589361142.
        Assert.Equal("abc__1589361142", filter.FileNameUpdated());
        Assert.Equal(Path.Combine(DataPath, "abc__1589361142.glb"), filter.GLBFilePath());
        Assert.Equal(Path.Combine(DataPath, "abc__1589361142.mtl"), filter.MTLFilePath());
        Assert.Null(filter.FilePath(Filter.FileType.UNDEFINED));
        // The route uses the bare id, so it stays the same after a new upload, while the local
        // name changes with the stamp. An undefined kind gives null for both path and route.
        Assert.Equal("projects/P/views/V/filters/abc/file?ext=glb", filter.FileURL("P", "V", Filter.FileType.GLB));
        Assert.Equal("projects/P/views/V/filters/abc/file?ext=mtl", filter.MTLUrl("P", "V"));
        Assert.Null(filter.FileURL("P", "V", Filter.FileType.UNDEFINED));
    }

    /// <summary>
    /// The kind follows the files on disk at each read: mtl alone gives UNDEFINED and still asks
    /// for a download, adding obj gives OBJ, and adding glb gives GLB although the obj is still
    /// there. The delete then removes all three.
    /// </summary>
    [Fact]
    public void The_local_kind_prefers_glb_and_ignores_a_lone_materials_file()
    {
        Filter filter = RecordFixture.NewFilter("abc", "V");
        RecordFixture.Touch(filter.MTLFilePath());
        Assert.Equal(Filter.FileType.UNDEFINED, filter.fileType);
        Assert.True(filter.ShouldDownload3DModel());

        RecordFixture.Touch(filter.OBJFilePath());
        Assert.Equal(Filter.FileType.OBJ, filter.fileType);
        RecordFixture.Touch(filter.GLBFilePath());
        Assert.Equal(Filter.FileType.GLB, filter.fileType);
        Assert.False(filter.ShouldDownload3DModel());

        filter.DeleteLocalFiles();
        Assert.Empty(Directory.GetFiles(DataPath, "abc__*"));
    }

    [Fact]
    public void A_filter_without_model_downloads_nothing_and_deletes_nothing()
    {
        // The empty file name is what marks the filter as having no model, so even a file at the
        // exact path it would use is left alone.
        Filter filter = RecordFixture.NewFilter("abc", "V", fileName: "");
        string glb = RecordFixture.Touch(filter.GLBFilePath());
        Assert.False(filter.Has3DModel());
        Assert.False(filter.ShouldDownload3DModel());
        filter.DeleteLocalFiles();
        Assert.True(File.Exists(glb));
    }

    /// <summary>
    /// A fixed zero keeps the file name the same on each call; a stamp taken from the current time
    /// would make an already downloaded file impossible to find again.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData(null)]
    public void An_unreadable_upload_date_gives_the_stable_stamp_zero_with_a_warning(string? uploadedAt)
    {
        using var log = new LogCapture();
        Filter filter = RecordFixture.NewFilter("abc", "V", ifcUploadedAt: uploadedAt);
        Assert.Equal("abc__0", filter.FileNameUpdated());
        Assert.Equal(Path.Combine(DataPath, "abc__0.glb"), filter.GLBFilePath());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("abc", StringComparison.Ordinal));
    }

    /// <summary>
    /// The ids cover a step to the parent folder, both kinds of separator and a drive prefix. Each
    /// must give a null path, from which the other file operations follow.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    public void A_platform_id_that_is_not_a_plain_file_name_never_names_a_file(string id)
    {
        // Placed outside the data folder as bait for the ../escape case: it must still exist after
        // the filter is deleted.
        string outside = Path.Combine(Root, "escape__1717401600.glb");
        RecordFixture.Touch(outside);
        using var log = new LogCapture();

        Filter filter = RecordFixture.NewFilter(id, "v");
        Assert.Null(filter.GLBFilePath());
        Assert.Equal(Filter.FileType.UNDEFINED, filter.fileType);
        Assert.False(filter.ShouldDownload3DModel());
        // The record itself can be stored and deleted as usual; the delete must not throw for want
        // of a file path.
        filter.save(false);
        filter.delete();

        Assert.True(File.Exists(outside));
        Assert.Empty(Store.GetAll<Filter>());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Parsed_filters_are_top_filters_when_their_parent_is_null_and_both_empty_forms_query_them()
    {
        Filter parsed = DatabaseObject.ParseToDatabaseObject<Filter>(RecordFixture.ReadOpenHouse("filters/20db7e79-0f2e-5cde-bcd7-90e2bddbc992.json"));
        Assert.Equal(string.Empty, parsed.parentId);
        Assert.NotEmpty(parsed.sites);
        Store.RunInTransaction(() => parsed.save(true));
        // Top filters occur in the store with an empty parent and with a null one, and a query
        // with either form must return both rows. The results are sorted before comparing, so row
        // order does not matter.
        new Filter { id = "nullparent", viewId = parsed.viewId, parentId = null }.save(false);
        new Filter { id = "child", viewId = parsed.viewId, parentId = parsed.id }.save(false);

        string[] expected = [parsed.id!, "nullparent"];
        Assert.Equal(expected.Order(), Filter.GetAllFromParentId(parsed.viewId, "").Select(f => f.id!).Order());
        Assert.Equal(expected.Order(), Filter.GetAllFromParentId(parsed.viewId, null).Select(f => f.id!).Order());
        Assert.Equal(["child"], Filter.GetAllFromParentId(parsed.viewId, parsed.id).Select(f => f.id!));

        // A fresh instance from the store, so its sites and elements can only come from the rows
        // that save(true) wrote.
        var loaded = Store.GetOne<Filter>(f => f.id == parsed.id)!;
        loaded.fetchSubDatas(true, false, null);
        Assert.Equal(parsed.sites.Length, loaded.sites.Length);
        Assert.NotEmpty(loaded.elements);

        // Deleting the filter also removes its sites, its elements and the filter stored under it
        // as a child.
        loaded.delete();
        Assert.Empty(Store.GetAll<Site>());
        Assert.Empty(Store.GetAll<Element>());
        Assert.Empty(Store.GetWhere<Filter>(f => f.id == "child"));
    }

    /// <summary>
    /// The same property is linked to an element of each filter, but only the one whose type has
    /// specification 1 gets it loaded; the element under specification 4 comes back with none.
    /// </summary>
    [Fact]
    public void A_plate_filter_loads_its_properties_and_elements_come_from_sites_or_else_from_sub_filters()
    {
        new FilterType { id = "plate", specification = 1 }.save(false);
        new FilterType { id = "archi", specification = 4 }.save(false);
        Filter top = RecordFixture.NewFilter("top", "v");
        top.filterTypeId = "plate";
        top.save(false);
        Filter sub = RecordFixture.NewFilter("sub", "v", parentId: "top");
        sub.filterTypeId = "archi";
        sub.save(false);
        SaveTree("top", "e-top");
        SaveTree("sub", "e-sub");
        new Property { id = "p", name = "IDMVN", value = "12" }.save(false);
        new ElementToProperty("e-top", "p").save(false);
        new ElementToProperty("e-sub", "p").save(false);

        var loaded = Store.GetOne<Filter>(f => f.id == "top")!;
        loaded.fetchSubDatas(true, false, null);
        Assert.Equal(["e-top"], loaded.elements.Select(e => e.id!));
        Assert.Equal(["IDMVN"], loaded.elements[0].properties.Select(p => p.name!));
        Assert.Empty(loaded.subFilters.Single().elements.Single().properties);

        // The group has no sites, so its elements are gathered from its sub-filters in their
        // order, e-sub before e-top. The second one has a site and gives only its own element,
        // although it has a sub-filter too; otherwise e-sub would appear twice.
        var siteless = new Filter { id = "group", viewId = "v", subFilters = [loaded.subFilters[0], loaded] };
        Assert.Equal(["e-sub", "e-top"], siteless.GetElements().Select(e => e.id!));
    }

    [Fact]
    public void A_missing_filter_type_is_logged_and_does_not_stop_a_delete()
    {
        using var log = new LogCapture();
        Filter filter = RecordFixture.NewFilter("f", "v");
        filter.filterTypeId = "unknown";
        filter.save(false);
        // Gives the delete something to reach, so that the test shows it runs down to the element
        // even though the type is null.
        SaveTree("f", "e");

        Assert.Null(filter.filterType);
        Assert.Null(filter.filterType);
        filter.delete();
        Assert.Empty(Store.GetAll<Element>());
        // the missing type is looked up and reported once, not on every read (the delete reads it too)
        Assert.Single(log.Entries, e => e.Message == "Can't retrieve this filter type unknown");

        // another id is a new look-up
        new FilterType { id = "known", name = "Structure" }.save(false);
        filter.filterTypeId = "known";
        Assert.Equal("Structure", filter.filterType?.name);
    }

    /// <summary>
    /// An element knows only its storey, so each level must exist for a filter to reach it: top,
    /// s-top, b-top, st-top, e-top. The ids come from the filter id, which keeps the trees of two
    /// filters apart; a second call for the same filter would reuse them.
    /// </summary>
    private static void SaveTree(string filterId, string elementId)
    {
        new Site { id = "s-" + filterId, filterId = filterId }.save(false);
        new Building { id = "b-" + filterId, siteId = "s-" + filterId }.save(false);
        new Storey { id = "st-" + filterId, buildingId = "b-" + filterId }.save(false);
        new Element { id = elementId, storeyId = "st-" + filterId }.save(false);
    }
}
