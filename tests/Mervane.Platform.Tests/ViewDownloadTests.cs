/*
 * Checks the download of a view from end to end: the filter types, then for each shown layer its
 * tree of elements, saved in the store, and its model file, saved in the data folder. SignedIn
 * gives a device with the sites already synced; Download selects the project, starts
 * GetFullViewDatas and returns the event that ended it, PROJECTS or PROJECTS_ERROR. Tests spoil
 * one step with a FaultRule, a folder in the way of a file or a lost connection, then compare the
 * store, the files and the popups. Two outcomes must be kept apart: a failed layer is counted and
 * the download still ends with PROJECTS, while a failure that stops the download ends with
 * PROJECTS_ERROR. Whichever it is, a download raises one end event only.
 */
using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

public sealed class ViewDownloadTests
{
    /// <summary>
    /// Needs a site already stored by a sync, since the project and view are looked up by id. Both
    /// end events are waited for, so an unexpected end shows up as a wrong return value and not as
    /// a wait that runs out.
    /// </summary>
    private static string Download(Device device, string projectId = P1, string viewId = V1)
    {
        (Project project, View view) = Stored(projectId, viewId);
        ProjectManager.Instance!.selectedProject = project;
        return device.RunUntilRaised(() => device.Server.GetFullViewDatas(project, view), EventManager.PROJECTS, EventManager.PROJECTS_ERROR);
    }

    /// <summary>
    /// Names only, sorted to be compared with a sorted list. A partial file starts with the name of
    /// its model file, so one left behind by a layer would show up here too.
    /// </summary>
    private static string[] FilesOf(Device device) =>
        Directory.GetFiles(device.DataPath).Select(Path.GetFileName).Where(n => n!.StartsWith("layer-", StringComparison.Ordinal)).Order().ToArray()!;

    /// <summary>
    /// Adds both end events together, so that 1 after one download rules out a second end as well
    /// as a success followed by an error.
    /// </summary>
    private static int Ends(Device device) => device.Raised(EventManager.PROJECTS) + device.Raised(EventManager.PROJECTS_ERROR);

    [Fact]
    public void A_download_stores_the_trees_and_model_files_of_the_shown_layers_and_raises_views()
    {
        using Device device = SignedIn();

        Assert.Equal(EventManager.PROJECTS, Download(device));

        // the hidden layer's shown sub-layer is not fetched; the OBJ-only layer falls back from GLB with its material
        Assert.Equal([Glb, Obj, GroupSub], device.Server.filtersIds);
        // With an empty folder LocalFile gives bare names, as FilesOf does. Three layers make four
        // files, because the OBJ layer brings its material file along.
        string[] expected = new[] { LocalFile("", GroupSub, ".glb"), LocalFile("", Glb, ".glb"), LocalFile("", Obj, ".mtl"), LocalFile("", Obj, ".obj") }.Order().ToArray();
        Assert.Equal(expected, FilesOf(device));
        Assert.Equal(GlbSize, new FileInfo(LocalFile(device.DataPath, Glb, ".glb")).Length);
        // The 404 comes from asking for a GLB that the OBJ-only layer does not have; it is logged
        // and leads to the fallback, not to a failed layer.
        Assert.Contains(device.Logs, l => l.Message.StartsWith("404 ", StringComparison.Ordinal));
        Assert.True(device.Logged("Saving file at " + LocalFile(device.DataPath, Obj, ".mtl")));
        foreach (string id in new[] { Glb, Obj, GroupSub })
        {
            // Ids are sorted on both sides because the order of the rows is not under test; a
            // missing or doubled element would still show.
            Assert.Equal(ElementsOf(id).Order(), DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == id).Select(e => e.id).Order());
        }

        Assert.Empty(DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == HiddenSub));
        Assert.NotNull(DatabaseHandler.Instance.GetOne<FilterType>(t => t.id == TypeId));
        Assert.NotNull(DatabaseHandler.Instance.GetOne<FilterTypeOverload>(o => o.id == "overload-p1"));
        Assert.Equal(1, device.Raised(EventManager.FILTER_TYPES));
        Assert.Equal(1, Ends(device));

        (_, View stored) = Stored(P1, V1);
        Assert.Equal(View.DownloadState.Downloaded, stored.downloadState);

        // the popup's progress lines, then the sizes of the large file once its length was known
        Assert.Contains((PopupType.WAIT, "Récupération des informations du modèle"), device.Popup.History);
        // The numbers follow the order of filtersIds: Glb, "Structure béton", is 1 of 3 and Obj,
        // "Réseaux", is 2 of 3.
        Assert.Contains((PopupType.WAIT, "Téléchargement des filtres 2 / 3\nRéseaux\n\n<i>Récupération des données</i>"), device.Popup.History);
        Assert.Contains((PopupType.WAIT, "Téléchargement des filtres 1 / 3\nStructure béton\n\n<i>Sauvegarde des données</i>"), device.Popup.History);
        Assert.Contains("Téléchargement des filtres 1 / 3\nStructure béton\n\n<i>Sauvegarde du filtre</i>", device.Popup.MessageChanges);
        // Only the start and the end of the text are matched, since the amount received so far
        // differs from run to run; the total of 3.00 MB does not.
        Assert.Contains(device.Popup.MessageChanges, m => m.StartsWith("Téléchargement des filtres 1 / 3\nStructure béton\n\n<i>Téléchargement du filtre</i>\n\n", StringComparison.Ordinal) && m.EndsWith(" / 3.00 MB", StringComparison.Ordinal));
        Assert.True(device.Popup.Linear);
        Assert.NotEmpty(device.Popup.Progress);
        Assert.DoesNotContain(device.Popup.History, h => h.Type == PopupType.OK);

        // everything is on the device: a second download fetches the types and nothing else
        Assert.Equal(EventManager.PROJECTS, Download(device));
        // filtersIds holds the layers still to fetch, so it is empty once their files are on the
        // device. The types are not skipped that way: their count goes from 1 to 2.
        Assert.Empty(device.Server.filtersIds);
        Assert.Equal(2, device.Raised(EventManager.FILTER_TYPES));
    }

    [Fact]
    public void Each_step_of_the_download_goes_on_as_the_answer_before_it_comes_without_waiting_for_a_frame()
    {
        using Device device = SignedIn();
        (Project project, View view) = Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;
        int before = Ends(device);
        device.Server.GetFullViewDatas(project, view);

        // no frame runs: the main thread only runs what is handed back to it, as a window between two frames does
        DateTime end = DateTime.UtcNow.AddSeconds(60);
        // Only work posted to the main thread is run here. A step that waited for a frame would
        // never go on, and the 60-second limit turns that into a failure quoting the popup instead
        // of an endless loop.
        while (Ends(device) == before)
        {
            Assert.True(DateTime.UtcNow < end, "the download did not end without frames; popup: " + device.Popup.Message);
            device.World.RunPostedWithin(TimeSpan.FromMilliseconds(100));
        }

        // The loop stops at either end event; this makes sure that it was the successful one.
        Assert.Equal(1, device.Raised(EventManager.PROJECTS));
    }

    [Fact]
    public void The_next_layers_tree_is_fetched_and_saved_while_a_model_file_comes_and_the_popup_stays_on_that_file()
    {
        using Device device = SignedIn();
        (Project project, View view) = Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;

        // the first layer's model file is held by the platform until the program stops
        FaultRule held = device.Fault(new FaultRule { Method = "GET", Path = "projects/" + P1 + "/views/" + V1 + "/filters/" + Glb + "/file", DelayMs = 600_000 });
        device.Server.GetFullViewDatas(project, view);
        // Both conditions must hold at the same moment: the first model file has been asked for
        // and is still held, and the second layer's elements are all in the store. A download that
        // took the layers strictly one after the other would never get there.
        device.RunUntil(
            () => held.Hits == 1 && DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == Obj).Count == ElementsOf(Obj).Length,
            "the second layer's tree saved while the first layer's model file is on its way");

        Assert.False(File.Exists(LocalFile(device.DataPath, Glb, ".glb")));
        Assert.StartsWith("Téléchargement des filtres 1 / 3\nStructure béton\n\n<i>Téléchargement du filtre</i>", device.Popup.Message, StringComparison.Ordinal);
        // The second layer is fetched in the background, so the popup must not jump ahead to "2 /
        // 3" while the user still waits for the first file.
        Assert.DoesNotContain(device.Popup.MessageChanges, m => m.StartsWith("Téléchargement des filtres 2 / 3", StringComparison.Ordinal));
        Assert.Equal(0, Ends(device));
    }

    [Fact]
    public void A_newer_upload_date_replaces_the_model_file_at_the_next_download()
    {
        using Device device = SignedIn();
        Assert.Equal(EventManager.PROJECTS, Download(device));
        string old = LocalFile(device.DataPath, Glb, ".glb");
        Assert.True(File.Exists(old));

        const string newer = "2024-07-01T10:00:00.000Z";
        // The new date has to be in both answers: the list announces the newer upload, and the
        // tree, fetched again with the file, must describe the same one.
        device.Fault(new FaultRule { Method = "GET", Path = ServerManager.ProjectsRoute, Body = ProjectsJson(newer).ToJsonString(), ContentType = "application/json" });
        device.Fault(new FaultRule { Method = "GET", Path = "projects/" + P1 + "/views/" + V1 + "/filters/" + Glb + "?depth=5&properties=true&types=true", Body = Tree(Glb, V1, newer).ToJsonString(), ContentType = "application/json" });
        device.RunUntilRaised(() => device.Server.GetProjectsDatas(null), EventManager.CONSTRUCTION_SITE);
        // The outdated file already goes during the sync, before a new download is asked for.
        Assert.False(File.Exists(old));

        Assert.Equal(EventManager.PROJECTS, Download(device));
        // Only the layer with the new date is fetched again; the other two still have current
        // files.
        Assert.Equal([Glb], device.Server.filtersIds);
        Assert.True(File.Exists(LocalFile(device.DataPath, Glb, ".glb", newer)));
        // Compared as full lists, so elements left over from the earlier tree next to the new ones
        // would fail as duplicates.
        Assert.Equal(ElementsOf(Glb).Order(), DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == Glb).Select(e => e.id).Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_model_file_cut_mid_way_leaves_no_file_and_counts_the_layer_as_failed(bool omitLength)
    {
        using Device device = SignedIn();
        string route = "projects/" + P1 + "/views/" + V1 + "/filters/" + Glb + "/file?ext=glb";
        // The connection is cut after 1,048,576 bytes, about a third of the 3.00 MB file, so a
        // partial file has been started by then. Times = 1 limits the fault to one request.
        device.Fault(new FaultRule { Method = "GET", Path = route, CutAfterBytes = 1024 * 1024, OmitContentLength = omitLength, Times = 1 });

        string end = Download(device);

        // without a length the body comes in chunks, whose framing tells the cut from the end as well
        Assert.False(File.Exists(LocalFile(device.DataPath, Glb, ".glb")));
        Assert.DoesNotContain(Directory.GetFiles(device.DataPath), f => f.EndsWith(ServerManager.PartialFileSuffix, StringComparison.Ordinal));
        Assert.True(File.Exists(LocalFile(device.DataPath, Obj, ".obj")));
        Assert.Equal(1, Ends(device));
        // One lost layer does not fail the whole download: it ends with the normal event, while
        // the popup gives the count and the view is marked as partly downloaded.
        Assert.Equal(EventManager.PROJECTS, end);
        Assert.True(device.Popup.Showing(PopupType.OK, "1 filtre n'a pas pu être téléchargé"));
        (_, View stored) = Stored(P1, V1);
        Assert.Equal(View.DownloadState.PartiallyDownloaded, stored.downloadState);
    }

    [Fact]
    public void A_tree_cut_in_a_property_array_leaves_the_previous_tree_and_ends_with_the_failed_filters_popup()
    {
        using Device device = SignedIn();
        Assert.Equal(EventManager.PROJECTS, Download(device));
        string[] before = TreeRows(Glb);
        Assert.NotEmpty(before);

        // the layer's model file is gone, so the next download fetches its tree again: a longer one, cut
        // inside the second element's property array
        File.Delete(LocalFile(device.DataPath, Glb, ".glb"));
        JsonObject tree = Tree(Glb, V1, Uploaded);
        // Each element gets a new name and a second property, so that even one row of the new tree
        // reaching the store would differ from the rows noted before. propertiesId is rebuilt to
        // list both properties, in step with the array.
        foreach (JsonNode? element in tree["sites"]![0]!["buildings"]![0]!["storeys"]![0]!["elements"]!.AsArray())
        {
            element!["name"] = "renommé";
            element["properties"]!.AsArray().Add(new JsonObject { ["id"] = element["id"] + "-p2", ["name"] = "Hauteur", ["value"] = "3" });
            element["propertiesId"] = new JsonArray(element["id"] + "-p", element["id"] + "-p2");
        }

        string text = tree.ToJsonString();
        // The inner search finds the first element's array; starting one character later, the
        // outer one finds the second element's.
        int secondArray = text.IndexOf("\"properties\":[", text.IndexOf("\"properties\":[", StringComparison.Ordinal) + 1, StringComparison.Ordinal);
        // The first "},{" after that point lies between the element's two properties, so the text
        // stops with the first of them still open. The first element is complete by then, so a
        // reader that saves as it goes would already have written it and has to undo that.
        string cut = text[..text.IndexOf("},{", secondArray, StringComparison.Ordinal)];
        device.Fault(new FaultRule { Method = "GET", Path = "projects/" + P1 + "/views/" + V1 + "/filters/" + Glb + "?depth=5&properties=true&types=true", Body = cut, ContentType = "application/json" });

        Assert.Equal(EventManager.PROJECTS, Download(device));

        Assert.Equal(before, TreeRows(Glb));
        Assert.True(device.Popup.Showing(PopupType.OK, "1 filtre n'a pas pu être téléchargé"));
        Assert.False(File.Exists(LocalFile(device.DataPath, Glb, ".glb")));
        Assert.DoesNotContain(Directory.GetFiles(device.DataPath), f => f.EndsWith(ServerManager.PartialFileSuffix, StringComparison.Ordinal));
        // One end for each of the two downloads: the failed tree must not add another.
        Assert.Equal(2, Ends(device));
    }

    // The layer's stored tree: its site, elements, their properties and property links, as rows.
    private static string[] TreeRows(string filterId)
    {
        DatabaseHandler store = DatabaseHandler.Instance;
        // Properties and links carry no layer id, so they are found through the layer's elements:
        // a property by its id, which starts with the element's id as in "<id>-p", and a link by
        // its elementId.
        string[] elements = store.GetWhere<Element>(e => e.filterId == filterId).Select(e => e.id!).ToArray();
        return store.GetWhere<Site>(s => s.filterId == filterId).Select(s => s.ToJSON())
            .Concat(store.GetWhere<Element>(e => e.filterId == filterId).Select(e => e.ToJSON()))
            .Concat(store.GetAll<Property>().Where(p => elements.Any(e => p.id!.StartsWith(e, StringComparison.Ordinal))).Select(p => p.ToJSON()))
            .Concat(store.GetAll<ElementToProperty>().Where(l => elements.Contains(l.elementId)).Select(l => l.elementId + " " + l.propertyId))
            .Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// A refused or dropped request for the types or a tree stops the download with the error
    /// event. A 200 that does not read goes on: unreadable types are passed over, an unreadable
    /// tree counts one failed layer. A 500 on the OBJ file also counts one, while a missing
    /// material file is tolerated. Status and body are null in the dropped row because no answer is
    /// sent, and a null popup means that no OK popup may appear at all.
    /// </summary>
    public static TheoryData<string, int?, string?, bool, string, string?> BadAnswers => new()
    {
        // route, status, body, drop, end event, OK popup
        { "v2/constructionsites/" + P1 + "/filterTypes", 500, "panne", false, EventManager.PROJECTS_ERROR, null },
        { "v2/constructionsites/" + P1 + "/filterTypes", 200, "[{\"id\": \"t\", \"specification\": ", false, EventManager.PROJECTS, null },
        { "projects/" + P1 + "/views/" + V1 + "/filters/" + Obj + "?depth=5&properties=true&types=true", 500, "panne", false, EventManager.PROJECTS_ERROR, "Une erreur est survenu lors du téléchargement du filtre Réseaux\\nMerci de contacter l'équipe Mervane" },
        { "projects/" + P1 + "/views/" + V1 + "/filters/" + Obj + "?depth=5&properties=true&types=true", null, null, true, EventManager.PROJECTS_ERROR, ServerManager.ServerNotAnsweringText },
        { "projects/" + P1 + "/views/" + V1 + "/filters/" + Obj + "?depth=5&properties=true&types=true", 200, "{\"id\": \"layer-obj\", \"sites\": [{\"id\": ", false, EventManager.PROJECTS, "1 filtre n'a pas pu être téléchargé" },
        { "projects/" + P1 + "/views/" + V1 + "/filters/" + Obj + "?depth=5&properties=true&types=true", 200, "{\"id\": \"layer-obj\", \"sites\": {\"id\": 4}}", false, EventManager.PROJECTS, "1 filtre n'a pas pu être téléchargé" },
        { "projects/" + P1 + "/views/" + V1 + "/filters/" + Obj + "?depth=5&properties=true&types=true", 200, "", false, EventManager.PROJECTS, "1 filtre n'a pas pu être téléchargé" },
        { "projects/" + P1 + "/views/" + V1 + "/filters/" + Obj + "/file?ext=obj", 500, "panne", false, EventManager.PROJECTS, "1 filtre n'a pas pu être téléchargé" },
        { "projects/" + P1 + "/views/" + V1 + "/filters/" + Obj + "/file?ext=mtl", 404, "absent", false, EventManager.PROJECTS, null },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Bad_answers_end_the_download_once_and_store_nothing_half_way(string route, int? status, string? body, bool drop, string end, string? popup)
    {
        using Device device = SignedIn();
        device.Fault(new FaultRule { Method = "GET", Path = route, Status = status, Body = body, DropConnection = drop });

        Assert.Equal(end, Download(device));

        Assert.Equal(1, Ends(device));
        Assert.DoesNotContain(Directory.GetFiles(device.DataPath), f => f.EndsWith(ServerManager.PartialFileSuffix, StringComparison.Ordinal));
        // The id followed by "?" picks out the tree requests, since the file routes have "/file"
        // after the id. The dropped row counts as refused, because its null body differs from "";
        // for the row with an empty body only the end event, the popup and the partial files are
        // checked.
        bool objTreeRefused = route.Contains(Obj + "?", StringComparison.Ordinal) && body != "";
        if (objTreeRefused || route.Contains("ext=obj", StringComparison.Ordinal))
        {
            Assert.False(File.Exists(LocalFile(device.DataPath, Obj, ".obj")));
        }

        // Narrowed to the rows where the download went on to its normal end, which are the answers
        // that arrived but did not read.
        if (objTreeRefused && end == EventManager.PROJECTS)
        {
            // the tree that did not read was rolled back whole
            Assert.Empty(DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == Obj));
            Assert.Empty(DatabaseHandler.Instance.GetWhere<Site>(s => s.filterId == Obj));
        }

        if (popup is null)
        {
            Assert.DoesNotContain(device.Popup.History, h => h.Type == PopupType.OK);
        }
        else
        {
            Assert.Contains((PopupType.OK, popup), device.Popup.History);
        }
    }

    [Fact]
    public void A_layer_id_that_is_not_a_plain_file_name_writes_nothing_outside_the_data_folder()
    {
        using Device device = SignedIn(sync: false);
        JsonArray projects = ProjectsJson();
        JsonArray filters = projects[0]!["views"]![0]!["filters"]!.AsArray();
        // The id comes in by two ways, through the list of layers here and through the tree of a
        // valid layer below, because either could end up in a file name.
        filters.Add(FilterJson("../escape", V1, "", "Évasion", "evasion.ifc", Uploaded, true, 9));
        device.Fault(new FaultRule { Method = "GET", Path = ServerManager.ProjectsRoute, Body = projects.ToJsonString(), ContentType = "application/json" });

        // the tree of a listed layer that claims that id
        JsonObject tree = Tree(Glb, V1, Uploaded);
        tree["id"] = "../escape";
        device.Fault(new FaultRule { Method = "GET", Path = "projects/" + P1 + "/views/" + V1 + "/filters/" + Glb + "?depth=5&properties=true&types=true", Body = tree.ToJsonString(), ContentType = "application/json" });
        device.RunUntilRaised(() => device.Server.GetProjectsDatas(null), EventManager.CONSTRUCTION_SITE);
        // From the data folder the id would lead one level up, so the root's entries are noted
        // before the download and compared after it.
        string[] outside = Directory.GetFileSystemEntries(device.Root);

        Assert.Equal(EventManager.PROJECTS, Download(device));

        Assert.DoesNotContain("../escape", device.Server.filtersIds);
        Assert.Equal(outside, Directory.GetFileSystemEntries(device.Root));
        Assert.DoesNotContain(Directory.GetFiles(device.DataPath), f => Path.GetFileName(f).Contains("escape", StringComparison.Ordinal));
        // The count is one: the listed layer whose tree claimed the other id. The added layer
        // never became one to fetch, as filtersIds shows.
        Assert.True(device.Popup.Showing(PopupType.OK, "1 filtre n'a pas pu être téléchargé"));
    }

    [Fact]
    public void A_model_file_that_cannot_be_written_ends_the_download_with_its_error_event()
    {
        using Device device = SignedIn();

        // a folder in the way of the temporary file: writing fails as on a full or read-only disk
        Directory.CreateDirectory(LocalFile(device.DataPath, Glb, ".glb") + ServerManager.PartialFileSuffix);

        // Unlike a file cut short by the network, which costs one layer, a file that cannot be
        // written stops the whole download.
        Assert.Equal(EventManager.PROJECTS_ERROR, Download(device));
        Assert.Equal(1, Ends(device));
        Assert.False(File.Exists(LocalFile(device.DataPath, Glb, ".glb")));
        // A failed write must not be taken for a lost connection, which would put the application
        // in its offline state.
        Assert.False(ServerConfig.Instance!.doesNotHaveInternet);
        Assert.Contains(device.Logs, l => l.Message.StartsWith("Can't write ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tree_that_cannot_be_written_ends_the_download_with_its_error_event_and_a_stale_tree_file_goes()
    {
        using Device device = SignedIn();
        // The view has three layers to fetch, so number 7 is not reached and the file would not
        // simply be overwritten: it has to be cleared away, even though this download fails.
        string stale = Path.Combine(device.DataPath, "filter-tree-7.json" + ServerManager.PartialFileSuffix);
        File.WriteAllText(stale, "{\"id\": ");

        // a folder in the way of the first tree's file: writing fails as on a full or read-only disk
        Directory.CreateDirectory(Path.Combine(device.DataPath, "filter-tree-1.json" + ServerManager.PartialFileSuffix));

        Assert.Equal(EventManager.PROJECTS_ERROR, Download(device));
        Assert.Equal(1, Ends(device));
        Assert.False(File.Exists(stale));
        Assert.False(ServerConfig.Instance!.doesNotHaveInternet);
        Assert.Contains(device.Logs, l => l.Message.StartsWith("Can't write ", StringComparison.Ordinal));
        Assert.DoesNotContain(device.Popup.History, h => h.Type == PopupType.OK);
        // The tree's file could not be written, so no element of that layer may have reached the
        // store.
        Assert.Empty(DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == Glb));
    }

    [Fact]
    public void Offline_or_a_refused_sign_in_ends_the_download_with_its_error_event()
    {
        using Device device = SignedIn();
        device.Reachable = false;
        Assert.Equal(EventManager.PROJECTS_ERROR, Download(device));
        // With no connection the download ends before its first fetch, so the filter types never
        // arrive.
        Assert.Equal(0, device.Raised(EventManager.FILTER_TYPES));

        // nobody signed in and the stored password no longer accepted: the sign-in fails first
        device.Reachable = true;
        device.Server.ForceLogout();
        // Signing out leaves the sites in the store, so the project and view are still found and
        // the failure comes from the sign-in.
        Assert.Equal(EventManager.PROJECTS_ERROR, Download(device));
        // One error event from each of the two downloads, and no success in between.
        Assert.Equal(2, device.Raised(EventManager.PROJECTS_ERROR));
        Assert.Equal(0, device.Raised(EventManager.PROJECTS));
        Assert.Empty(FilesOf(device));
    }
}
