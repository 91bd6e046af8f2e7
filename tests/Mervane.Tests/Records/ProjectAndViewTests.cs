/*
 * Checks how projects, views and filters are written to the local store, merged with newer
 * platform data, loaded back and deleted, along with the model files on disk that belong to them.
 * Most tests follow one path: seed rows with save(false), act through save(true), fetchSubDatas,
 * delete or ClearLocalStorage, then read the store and the disk again. In these tests save(true)
 * merges and may delete rows, while save(false) only writes. A view's downloadState depends on
 * files, so tests that create them call CheckDownloaded before reading it.
 */
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;

namespace Mervane.Tests.Records;

public sealed class ProjectAndViewTests : StoreTest
{
    private const string ProjectId = "4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8";
    private const string ViewId = "8ac356d4-f651-54a4-aedf-5c0e016d8baf";
    private const string FilterId = "20db7e79-0f2e-5cde-bcd7-90e2bddbc992";

    [Fact]
    public void The_platform_list_of_construction_sites_is_saved_and_loaded_back_with_its_views_and_filters()
    {
        Project[] parsed = Project.InitProjects(RecordFixture.ReadOpenHouse("projects.json"));
        // The merge runs inside one transaction and goes down from the project to its views and
        // their filters, which is why a single save is enough here.
        Store.RunInTransaction(() => parsed.Single().save(true));

        Project project = Store.GetOne<Project>(p => p.id == ProjectId)!;
        Assert.Equal("Maison IfcOpenHouse", project.name);
        // A query brings back the project's own row only; its children stay empty until
        // fetchSubDatas fills them.
        Assert.Empty(project.views);
        project.fetchSubDatas(false, false, null);

        View view = Assert.Single(project.views);
        Assert.Equal(ViewId, view.id);
        Assert.Equal(3, view.verificationStep);
        Filter filter = Assert.Single(view.filters);
        Assert.Equal(FilterId, filter.id);
        Assert.Equal(string.Empty, filter.parentId);
        Assert.Equal("2024-06-03T08:00:00.000Z", filter.ifcUploadedAt);
        Assert.Equal(View.DownloadState.Online, view.downloadState);

        // Creating the model file does not change the state by itself. It stays Online until
        // CheckDownloaded looks at the disk.
        RecordFixture.Touch(filter.GLBFilePath());
        view.CheckDownloaded(false);
        Assert.Equal(View.DownloadState.Downloaded, view.downloadState);
    }

    [Fact]
    public void A_project_merge_replaces_older_views_keeps_newer_ones_and_deletes_absent_ones()
    {
        // Four cases against the incoming list: a stored view older than its incoming copy, one
        // with an equal date, one that is absent from the list, and one that belongs to another
        // project.
        SaveView("older", "2024-01-01T00:00:00.000Z");
        SaveView("same", "2024-06-03T08:00:00.000Z");
        SaveView("gone", "2024-01-01T00:00:00.000Z");
        SaveView("elsewhere", "2024-01-01T00:00:00.000Z", "other-project");

        var project = new Project { id = "p", name = "P" };
        project.views =
        [
            new View { id = "older", projectId = "p", name = "Older", updatedAt = "2024-06-03T08:00:00.000Z" },
            new View { id = "same", projectId = "p", name = "Same", updatedAt = "2024-06-03T08:00:00.000Z" },
        ];
        Store.RunInTransaction(() => project.save(true));

        Assert.Equal(["older", "same"], Store.GetWhere<View>(v => v.projectId == "p").Select(v => v.id!).Order());
        // The stored name was the id, "older", so the capital letter proves that the row was
        // replaced.
        Assert.Equal("Older", Store.GetOne<View>(v => v.id == "older")!.name);
        // Each seeded view had one marker link. Replacing "older" and deleting "gone" take their
        // links away; "same" keeps its link because an equal date leaves the stored view alone.
        Assert.Equal(["elsewhere", "same"], Store.GetAll<MarkerLink>().Select(l => l.viewId!).Order());
    }

    [Fact]
    public void A_local_save_writes_every_held_view_and_deletes_nothing()
    {
        SaveView("kept", "2024-01-01T00:00:00.000Z");
        var project = new Project { id = "p" };
        project.views = [new View { id = "new", projectId = "p" }];
        // With false, the stored view that the project does not hold survives, and so does its
        // marker link. The same list saved with true would delete it.
        project.save(false);

        Assert.Equal(["kept", "new"], Store.GetAll<View>().Select(v => v.id!).Order());
        Assert.Single(Store.GetAll<MarkerLink>());
    }

    [Fact]
    public void Views_are_listed_by_lower_case_name_keeping_the_store_order_for_equal_names()
    {
        new Project { id = "p" }.save(false);
        // Mixed case and interleaved order: a case-sensitive sort would separate "beta" from
        // "BETA", and an unstable one could swap equal names.
        foreach ((string id, string name) in new[] { ("1", "beta"), ("2", "Alpha"), ("3", "BETA"), ("4", "alpha") })
        {
            new View { id = id, projectId = "p", name = name }.save(false);
        }

        var project = new Project { id = "p" };
        project.fetchSubDatas(false, false, null);
        // The order of equal names is read from the store instead of being assumed. If the store
        // returns 1, 2, 3, 4, the expected list is 2, 4, 1, 3.
        List<View> stored = Store.GetWhere<View>(v => v.projectId == "p");
        string[] alphas = stored.Where(v => v.name!.Equals("alpha", StringComparison.OrdinalIgnoreCase)).Select(v => v.id!).ToArray();
        string[] betas = stored.Where(v => v.name!.Equals("beta", StringComparison.OrdinalIgnoreCase)).Select(v => v.id!).ToArray();
        Assert.Equal([.. alphas, .. betas], project.views.Select(v => v.id!));
    }

    [Fact]
    public void A_view_merge_drops_the_files_of_a_re_uploaded_filter_keeps_an_unchanged_one_and_deletes_absent_ones()
    {
        // "re" will come back with a later upload date, "same" with the same one and "absent" not
        // at all. "other" sits in view v2, which the merge must not touch.
        Filter reuploaded = RecordFixture.NewFilter("re", "v", ifcUploadedAt: "2024-01-01T00:00:00.000Z");
        Filter unchanged = RecordFixture.NewFilter("same", "v");
        Filter absent = RecordFixture.NewFilter("absent", "v");
        Filter otherView = RecordFixture.NewFilter("other", "v2", ifcUploadedAt: "2024-01-01T00:00:00.000Z");
        foreach (Filter filter in new[] { reuploaded, unchanged, absent, otherView })
        {
            filter.save(false);
            RecordFixture.Touch(filter.GLBFilePath());
        }

        // Hangs below the filter that is about to disappear, to show that the deletion reaches the
        // records under it.
        new Site { id = "site-of-absent", filterId = "absent" }.save(false);
        string oldPath = reuploaded.GLBFilePath()!;
        string unchangedPath = unchanged.GLBFilePath()!;

        var view = new View { id = "v", projectId = "p" };
        Filter newer = RecordFixture.NewFilter("re", "v", ifcUploadedAt: "2024-06-03T08:00:00.000Z");
        // This sub filter is not in the store yet; it gets there only because saving the view also
        // saves the filters below its top ones.
        newer.subFilters = [RecordFixture.NewFilter("sub", "v", parentId: "re")];
        view.filters = [newer, RecordFixture.NewFilter("same", "v")];
        Store.RunInTransaction(() => view.save(true));

        // The upload date moved from January to June, so the file on disk is out of date and is
        // removed, while the filter row stays with the new date.
        Assert.False(File.Exists(oldPath));
        Assert.True(File.Exists(unchangedPath));
        Assert.False(File.Exists(absent.GLBFilePath()));
        Assert.True(File.Exists(otherView.GLBFilePath()));
        Assert.Equal(["other", "re", "same", "sub"], Store.GetAll<Filter>().Select(f => f.id!).Order());
        Assert.Empty(Store.GetAll<Site>());
        Assert.Equal("2024-06-03T08:00:00.000Z", Store.GetOne<Filter>(f => f.id == "re")!.ifcUploadedAt);
    }

    [Fact]
    public void A_view_reads_one_level_of_sub_filters_and_its_annotation_reports_from_json()
    {
        // The filters arrive as a flat list and are nested by parentId. "top" has no parent and is
        // kept, and "sub" goes under it. "subsub" is dropped because its parent is not a top
        // filter, and "orphan" because its parent does not exist.
        const string json = """
            {"id":"v","projectId":"p","name":"V","verificationStep":3,
             "filters":[
               {"id":"top","parentId":null,"viewId":"v"},
               {"id":"sub","parentId":"top","viewId":"v"},
               {"id":"subsub","parentId":"sub","viewId":"v"},
               {"id":"orphan","parentId":"missing","viewId":"v"}],
             "annotationReports":[{"id":"r","viewId":"v","annotations":[{"id":"a","reportId":"r"}]}]}
            """;
        View view = DatabaseObject.ParseToDatabaseObject<View>(json);
        Filter top = Assert.Single(view.filters);
        Assert.Equal(["sub"], top.subFilters.Select(f => f.id!));
        Assert.Empty(top.subFilters[0].subFilters);
        Assert.Equal("a", view.annotationsReports.Single().annotations.Single().id);

        // Without a top filter, and without an annotationReports key, the lists are empty rather
        // than null.
        View noTop = DatabaseObject.ParseToDatabaseObject<View>("""{"id":"w","filters":[{"id":"x","parentId":"y"}]}""");
        Assert.Empty(noTop.filters);
        Assert.Empty(noTop.annotationsReports);
    }

    /// <summary>
    /// The first two rows differ only in isAdmin: at step 2 with both files present, an ordinary
    /// user gets NotVerified and an admin gets Downloaded. The third is past that barrier at step 3
    /// but has one file out of two.
    /// </summary>
    [Theory]
    [InlineData(2, false, true, View.DownloadState.NotVerified)]
    [InlineData(2, true, true, View.DownloadState.Downloaded)]
    [InlineData(3, false, false, View.DownloadState.PartiallyDownloaded)]
    public void The_download_state_counts_shown_filters_with_a_model(int verificationStep, bool isAdmin, bool bothFiles, View.DownloadState expected)
    {
        // An empty file name means that this filter has no model of its own, so it is not counted,
        // though its children are.
        Filter top = RecordFixture.NewFilter("top", "v", fileName: "");
        Filter sub = RecordFixture.NewFilter("sub", "v", parentId: "top");
        Filter sub2 = RecordFixture.NewFilter("sub2", "v", parentId: "top");
        Filter hiddenTop = RecordFixture.NewFilter("hidden", "v", show: false);
        top.subFilters = [sub, sub2];
        var view = new View { id = "v", verificationStep = verificationStep, filters = [top, hiddenTop] };

        RecordFixture.Touch(sub.GLBFilePath());
        if (bothFiles)
        {
            // One sub filter has a GLB file and the other an OBJ file; either format counts as a
            // downloaded model.
            RecordFixture.Touch(sub2.OBJFilePath());
        }

        view.CheckDownloaded(isAdmin);
        Assert.Equal(expected, view.downloadState);
        // Of four filters, the top one has no model and the hidden one is not shown, which leaves
        // sub and sub2.
        Assert.Equal(2, view.NumberOfIfcFilters());
    }

    [Fact]
    public void A_view_with_no_shown_model_is_empty_and_the_same_view_is_judged_by_shown_filters()
    {
        // The filter is shown but has no file name, so there is nothing to download and the result
        // is Empty, not Online.
        var empty = new View { id = "v", verificationStep = 3, filters = [RecordFixture.NewFilter("a", "v", fileName: "")] };
        empty.CheckDownloaded(false);
        Assert.Equal(View.DownloadState.Empty, empty.downloadState);

        Filter a = RecordFixture.NewFilter("a", "v");
        a.subFilters = [RecordFixture.NewFilter("s", "v", parentId: "a"), RecordFixture.NewFilter("t", "v", parentId: "a", show: false)];
        var one = new View { filters = [a, RecordFixture.NewFilter("b", "v", show: false)] };
        Filter a2 = RecordFixture.NewFilter("a", "v");
        a2.subFilters = [RecordFixture.NewFilter("s", "v", parentId: "a")];
        var two = new View { filters = [a2] };
        // Once the hidden "t" and "b" are left out, both views show "a" and "s".
        Assert.True(one.IsSameView(two));

        // Hiding "s" leaves the second view with "a" alone, so the two no longer match.
        a2.subFilters[0].show = false;
        Assert.False(one.IsSameView(two));
    }

    [Fact]
    public void The_record_lists_leave_out_soft_deleted_rows_and_reservations_without_status()
    {
        // An empty deletedAt counts as not deleted; only a filled one hides the row.
        new Annotation { id = "alive", viewId = "v", deletedAt = "" }.save(false);
        new Annotation { id = "dead", viewId = "v", deletedAt = "2024-06-03T08:00:00.000Z" }.save(false);
        new Annotation { id = "elsewhere", viewId = "w" }.save(false);
        // No afterPouringStatus is set here, so the list skips it. The next one has false, which
        // is a status and is listed.
        new Reservation { id = "waiting", viewId = "v" }.save(false);
        new Reservation { id = "after", viewId = "v", afterPouringStatus = false }.save(false);
        new CustomizationRule { id = "mine", projectId = "p" }.save(false);
        // A rule without a project applies to any project, so it is listed beside the project's
        // own rule.
        new CustomizationRule { id = "all", projectId = null }.save(false);
        new CustomizationRule { id = "theirs", projectId = "q" }.save(false);
        var site = new TestSite { id = "t", viewId = "v" };
        site.results = [new TestResult { id = "r", testSiteId = "t" }];
        site.save(false);

        var view = new View { id = "v", projectId = "p" };
        view.fetchSubDatas(true, false, null);
        Assert.Equal(["alive"], view.annotations.Select(a => a.id!));
        Assert.Equal(["after"], view.reservations.Select(r => r.id!));
        Assert.Equal(["all", "mine"], view.customizationRules.Select(r => r.id!).Order());
        Assert.Equal(["r"], view.testsSites.Single().results.Select(r => r.id!));
    }

    [Fact]
    public void Deleting_a_loaded_view_removes_its_filters_files_records_pictures_and_marker_links_only()
    {
        Filter filter = RecordFixture.NewFilter("f", "v");
        filter.save(false);
        // The rows of view "w" are controls: the deletion must pick by view and leave them in
        // place.
        new Filter { id = "f-other", viewId = "w" }.save(false);
        new Site { id = "s", filterId = "f" }.save(false);
        string glb = RecordFixture.Touch(filter.GLBFilePath());
        var annotation = new Annotation { id = "a", viewId = "v" };
        // Puts a picture on disk under the name kept in pictureFileName, so the row and the file
        // can both be checked afterwards.
        annotation.UpdatePicture([9], true);
        annotation.save(false);
        string picture = Path.Combine(DataPath, "pictures", annotation.pictureFileName!);
        new Compteur { id = "c", viewId = "v" }.save(false);
        new Compteur { id = "c-other", viewId = "w" }.save(false);
        new MarkerLink("v", "e", "m").save(false);
        new MarkerLink("w", "e", "m").save(false);

        var view = new View { id = "v" };
        view.save(false);
        // The children are loaded before delete, since this test covers a view that already holds
        // its filters and records.
        view.fetchSubDatas(false, false, null);
        view.delete();

        Assert.False(File.Exists(glb));
        Assert.False(File.Exists(picture));
        Assert.Equal(["f-other"], Store.GetAll<Filter>().Select(f => f.id!));
        Assert.Empty(Store.GetAll<Site>());
        Assert.Empty(Store.GetAll<Annotation>());
        Assert.Equal(["c-other"], Store.GetAll<Compteur>().Select(c => c.id!));
        Assert.Equal(["w"], Store.GetAll<MarkerLink>().Select(l => l.viewId!));
        Assert.Empty(Store.GetAll<View>());
    }

    [Fact]
    public void Clearing_a_view_keeps_its_filter_rows_and_makes_their_models_due_again()
    {
        Filter top = RecordFixture.NewFilter("top", "v");
        top.subFilters = [RecordFixture.NewFilter("sub", "v", parentId: "top")];
        // Saving the top filter also writes its sub filter, so both have a row.
        top.save(false);
        new Site { id = "s1", filterId = "top" }.save(false);
        new Site { id = "s2", filterId = "sub" }.save(false);
        RecordFixture.Touch(top.GLBFilePath());
        RecordFixture.Touch(top.subFilters[0].OBJFilePath());

        var view = new View { id = "v", verificationStep = 3 };
        view.fetchSubDatas(true, false, null);
        // A starting point with both models present; without it, the Online state below would
        // prove nothing.
        Assert.Equal(View.DownloadState.Downloaded, Checked(view));
        view.ClearLocalStorage();

        // Read without a new CheckDownloaded, so clearing must reset the state itself.
        Assert.Equal(View.DownloadState.Online, view.downloadState);
        Assert.Equal(["sub", "top"], Store.GetAll<Filter>().Select(f => f.id!).Order());
        Assert.Empty(Store.GetAll<Site>());
        Assert.All(Filter.GetAll("v"), f => Assert.True(f.ShouldDownload3DModel()));
    }

    [Fact]
    public void The_preload_builds_the_same_tree_as_the_store_queries()
    {
        // Saved before "first" although its order is 2, so the expected list can come only from
        // sorting by order.
        Filter top = RecordFixture.NewFilter("top", "v", order: 2);
        top.subFilters = [RecordFixture.NewFilter("sub", "v", parentId: "top")];
        top.save(false);
        RecordFixture.NewFilter("first", "v", order: 1).save(false);
        new Site { id = "s", filterId = "sub" }.save(false);
        new Building { id = "b", siteId = "s" }.save(false);
        new Storey { id = "st", buildingId = "b" }.save(false);
        // The chain runs from site to element below "sub", yet the element is expected on "top": a
        // top filter also gathers the elements of its sub filters.
        new Element { id = "e", storeyId = "st" }.save(false);

        var queried = new View { id = "v" };
        queried.fetchSubDatas(true, false, null);
        var preloaded = new View { id = "v" };
        // Passing the preloaded data takes the other loading path; null, as above, makes the view
        // query the store.
        preloaded.fetchSubDatas(true, false, new DatabaseDatas("v"));

        foreach (View view in new[] { queried, preloaded })
        {
            Assert.Equal(["first", "top"], view.filters.Select(f => f.id!));
            Assert.Equal(["e"], view.filters[1].elements.Select(e => e.id!));
            // Distinct accepts an element that is listed more than once in the view; only the set
            // of ids matters.
            Assert.Equal(["e"], view.elements.Select(e => e.id!).Distinct());
        }
    }

    /// <summary>
    /// Checks as an admin, so the verification step cannot hide the state of the files.
    /// </summary>
    private static View.DownloadState Checked(View view)
    {
        view.CheckDownloaded(true);
        return view.downloadState;
    }

    /// <summary>
    /// The marker link is a trace: it disappears when the view is deleted or replaced, and stays
    /// when the stored row is left alone.
    /// </summary>
    private static void SaveView(string id, string updatedAt, string projectId = "p")
    {
        new View { id = id, projectId = projectId, name = id, updatedAt = updatedAt }.save(false);
        new MarkerLink(id, "e", "m").save(false);
    }
}
