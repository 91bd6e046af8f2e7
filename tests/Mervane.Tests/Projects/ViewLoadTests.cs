/*
 * Follows the opening of a view from the user's tap to the model in the scene, including
 * downloads, refusals and broken files. Scene builds the full interface, stores the open-house
 * records and listens for the three opening events, which end up in _events. A test then puts
 * model files in place or replaces downloadViewDatas, calls CheckDownloaded so the view knows its
 * state, and calls SelectView. Loading advances with the frames, so RunUntil or Frames has to run
 * before anything is checked.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;

namespace Mervane.Tests.Projects;

/// <summary>The open-house construction site stored on the device as after a sync and a download.</summary>
public sealed class ViewLoadTests : StoreTest
{
    /// <summary>
    /// Has to match the id in projects.json, because it is used both to find the stored project and
    /// to name its filterTypes file.
    /// </summary>
    private const string ProjectId = "4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8";
    private const string FilterId = ModelFiles.OpenHouseFilterId;

    /// <summary>
    /// Filled by the listeners that Scene registers. xUnit creates a new instance of the class for
    /// each test case, so the list starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Prepares the app, the signed-in user and the stored project, in that order. The caller owns
    /// the returned app and disposes it with using. No model file is copied here, so the view
    /// starts out as not downloaded.
    /// </summary>
    private (AppWorld App, ProjectManager Projects, Project Project) Scene(bool admin = true)
    {
        // Copied before the scene is built, so the configuration is already under the test's own
        // assets folder when the interface starts.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));
        AppWorld app = new AppWorld().CaptureLogs();
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { withInterface = true });
        // Lets the new scene run for a while before records and listeners are added, so events
        // from its start are not recorded.
        app.World.Frames(40);
        var user = new User { id = "u", role = admin ? "1" : "2" };
        // The user is built by hand and not parsed from JSON, so its role is worked out with an
        // explicit call.
        user.initUserRole();
        SignedInUser.Provider = () => user;

        string folder = ModelFiles.OpenHouseFolder;
        // One transaction, so the project, its filter types and the filter are stored together or
        // not at all.
        Store.RunInTransaction(() =>
        {
            Project.InitProjects(File.ReadAllText(Path.Combine(folder, "projects.json"))).Single().save(true);
            foreach (FilterType type in FilterType.InitFilterTypes(File.ReadAllText(Path.Combine(folder, "filterTypes", ProjectId + ".json"))))
            {
                type.save(true);
            }

            DatabaseObject.ParseToDatabaseObject<Filter>(File.ReadAllText(Path.Combine(folder, "filters", FilterId + ".json"))).save(true);
        });

        Project project = Store.GetOne<Project>(p => p.id == ProjectId)!;
        // The project was read back from the store, and this call fetches its sub-records, so the
        // tests work on what the database returns and not on the parsed objects.
        project.fetchSubDatas(false, false, null);
        ProjectManager projects = scene.ProjectManager;
        projects.selectedProject = project;
        EventManager.StartListening(EventManager.VIEW_CREATED, () => _events.Add("viewCreated"));
        EventManager.StartListening(EventManager.VIEW_SELECTED, () => _events.Add("viewSelected"));
        projects.onViewSelected += () => _events.Add("onViewSelected");
        return (app, projects, project);
    }

    /// <summary>
    /// Gives the model the name the app expects for this filter, one file per kind. File.Copy
    /// without its overwrite flag throws when the target exists, so a kind can be copied once per
    /// test.
    /// </summary>
    private static void CopyModel(Filter filter, params string[] kinds)
    {
        foreach (string kind in kinds)
        {
            File.Copy(Path.Combine(ModelFiles.OpenHouseFolder, "files", FilterId + "." + kind), filter.FilePath("." + kind)!);
        }
    }

    /// <summary>
    /// Plays frames until the condition holds. It gives up only when both limits are used up,
    /// maxFrames and 30 seconds of real time: on a fast machine 2000 frames may pass in a few
    /// seconds, and the loop then goes on until the time is over.
    /// </summary>
    private static void RunUntil(AppWorld app, Func<bool> done, int maxFrames = 2000)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(30); // a busy machine: the frames may come faster than the workers
        for (int i = 0; !done() && (i < maxFrames || DateTime.UtcNow < end); i++)
        {
            app.World.Frame(1.0 / 60);
            // Gives the worker threads real time to progress, since a frame advances just the
            // simulated clock.
            Thread.Sleep(1);
        }

        Assert.True(done(), "not done after " + maxFrames + " frames");
    }

    /// <summary>
    /// The same expectations are applied to the binary file and to the OBJ with its material file,
    /// so both importers have to give the same tree, size and orientation.
    /// </summary>
    [Theory]
    [InlineData("glb")]
    [InlineData("obj", "mtl")]
    public void A_downloaded_view_loads_bound_centred_upright_with_its_events_in_order(params string[] kinds)
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene();
        using (app)
        {
            View view = project.views.Single();
            CopyModel(view.filters.Single(), kinds);
            // Comes after the copy, because the state is worked out from the files present;
            // without it SelectView could take the view for one that must be downloaded.
            view.CheckDownloaded(true);
            int logsBefore = app.Logs.Count;
            projects.SelectView(view);
            // viewLoad is null until a load has started, and the pattern is false for null, so
            // this waits for the start as well as for the end.
            RunUntil(app, () => projects.viewLoad is { IsCompleted: true });

            Model model = Model.Instance!;
            SceneObject viewObject = Assert.Single(model.filters!.transform.children).sceneObject;
            Assert.Equal("Maquette", viewObject.name);
            SceneObject filterObject = Assert.Single(viewObject.transform.children).sceneObject;
            Assert.Equal(FilterId, filterObject.name);
            Assert.NotNull(filterObject.GetComponent<FilterHandler>());

            // one element object per element record with geometry, named by the element's id, under its storey
            Element[] elements = Element.GetAll(Storey.GetAll(Building.GetAll(Site.GetAll(FilterId).Select(s => s.id)).Select(b => b.id)).Select(s => s.id)).ToArray();
            List<ElementHandler> handlers = filterObject.GetComponentsInChildren<ElementHandler>(true);
            Assert.Equal(34, handlers.Count);
            foreach (ElementHandler handler in handlers)
            {
                Assert.Contains(elements, e => e.id == handler.sceneObject.name);
                Assert.NotNull(handler.transform.parent!.sceneObject.GetComponent<StoreyHandler>());
                Assert.NotEmpty(handler.allRenderer);
            }

            Assert.DoesNotContain(filterObject.SelfAndDescendants(), o => o.name == ProjectManager.ElementsContainerName);
            List<Renderer> renderers = filterObject.GetComponentsInChildren<Renderer>(true);
            // The flag includes inactive objects, so a renderer hidden at load time must have an
            // element above it too.
            Assert.All(renderers, r => Assert.NotNull(r.sceneObject.GetComponentInParent<ElementHandler>(true)));

            // the assemblies (roof, windows, stair) have no geometry of their own: reported once
            Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Can't find ", StringComparison.Ordinal) && l.Message.EndsWith(" elements in filter " + FilterId, StringComparison.Ordinal));

            // centred on the origin, standing: the model is 7.8 m from footing to ridge along the scene's up
            Bounds bounds = BoundsUtils.GetGlobalBounds(renderers);
            // Checks position and orientation together: a model left lying down would have its 7.8
            // m height along another axis than Y, and the Y range would fail.
            Assert.True(bounds.center.Length() < 1e-3f, "centre " + bounds.center);
            Assert.InRange(bounds.size.Y, 7.77f, 7.79f);
            Assert.InRange(bounds.size.X, 10.64f, 10.66f);

            // one shared material per colour
            Material[] materials = renderers.SelectMany(r => r.sharedMaterials).Distinct().ToArray()!;
            // Two materials with the same colour would make the first count larger than the
            // second. The next check asks for the colour again and must get the same instance,
            // which proves that the materials are shared.
            Assert.Equal(materials.Length, materials.Select(m => m.color.ToHex()).Distinct().Count());
            Assert.All(materials, m => Assert.Same(m, projects.materialForColor(m.color)));

            Assert.Equal(["viewCreated", "viewSelected", "onViewSelected"], _events);
            Assert.Same(view, projects.selectedView);
            Assert.Equal(ProjectId, projects.selectedProject!.id);
            Assert.False(UIPopup.Instance!.isShown);
            // Skips what was logged before the view was selected, so errors from building the
            // scene do not count here.
            Assert.DoesNotContain(app.Logs.Skip(logsBefore), l => l.Level == LogLevel.Error);
        }
    }

    /// <summary>
    /// Four ways to be unreadable: no bytes, a file cut after 300 bytes, a wrong signature, and an
    /// OBJ whose material file is absent. The first three are binary models, the last is valid
    /// text.
    /// </summary>
    public static TheoryData<string, byte[]> BadModels => new()
    {
        { ".glb", [] },
        { ".glb", ModelFiles.OrientationHouse()[..300] },
        { ".glb", [.. "xxxx"u8, .. ModelFiles.OrientationHouse()[4..]] },
        { ".obj", System.Text.Encoding.UTF8.GetBytes(ModelFiles.SmallObj("missing.mtl")) },
    };

    [Theory]
    [MemberData(nameof(BadModels))]
    public void A_bad_model_file_is_reported_and_the_rest_of_the_view_still_loads(string ext, byte[] bytes)
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene();
        using (app)
        {
            View view = project.views.Single();
            // Has to run while the view still has one filter: after the second layer is fetched,
            // Single would throw.
            CopyModel(view.filters.Single(), "glb");
            var bad = new Filter { id = "bad-layer", viewId = view.id, parentId = "", name = "Couche abîmée", fileName = "bad.ifc", ifcUploadedAt = "2024-06-03T08:00:00.000Z", show = true, order = -1 };
            // Saved before fetchSubDatas, which reads the view's filters again from the store; in
            // the other order the view would not know the bad layer.
            bad.save(false);
            File.WriteAllBytes(bad.FilePath(ext)!, bytes);
            view.fetchSubDatas(false, false, null);
            view.CheckDownloaded(true);
            // The state depends on the presence of the files and not on their content: even the
            // empty file counts as downloaded, so its failure shows up during loading.
            Assert.Equal(View.DownloadState.Downloaded, view.downloadState);

            projects.SelectView(view);
            RunUntil(app, () => projects.viewLoad is { IsCompleted: true });

            // the good layer is there; the bad one is logged and shown to the user
            Assert.Equal(34, Model.Instance!.allElementHandler!.Length);
            // Either message will do, because the error about a missing material file names that
            // file and not the layer.
            Assert.Contains(app.Logs, l => l.Level == LogLevel.Error
                && (l.Message.StartsWith("Error loading filter Couche abîmée", StringComparison.Ordinal) || l.Message.Contains("missing.mtl", StringComparison.Ordinal)));
            UIPopup popup = UIPopup.Instance!;
            Assert.True(popup.isShown);
            Assert.Equal(UIPopup.TypeInformation.OK, popup.currentTypeInformation);
            Assert.Contains("Couche abîmée", popup.currentMessage, StringComparison.Ordinal);
            // A failed layer does not stop the opening: the three events are sent in the usual
            // order and the view becomes the selected one.
            Assert.Equal(["viewCreated", "viewSelected", "onViewSelected"], _events);
            Assert.Same(view, projects.selectedView);
        }
    }

    /// <summary>
    /// Each row holds a label, a function that makes the bytes, the reason the user must read, and
    /// whether part of the layer is still shown. The function delays the work, such as building the
    /// 10,000 levels, until the case runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string, bool> HostileModels => new()
    {
        { "nested 10,000 deep", () => ModelFiles.NestedHouse(10_000), ModelImportException.TooDeepMessage, false },
        { "chunk beyond the file", ModelFiles.HouseWithChunkBeyondTheFile, ModelImportException.DamagedMessage, false },
        { "NaN roof", ModelFiles.HouseWithNaNRoof, ProjectManager.InvalidNodesMessage.Replace("{nbNodes}", "1", StringComparison.Ordinal), true },
        { "0 bytes", () => [], ModelImportException.EmptyMessage, false },
    };

    [Theory]
    [MemberData(nameof(HostileModels))]
    public void A_hostile_model_file_ends_in_its_reason_at_every_opening_and_the_rest_of_the_view_is_shown(string what, Func<byte[]> bytes, string reason, bool partlyShown)
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene();
        using (app)
        {
            View view = project.views.Single();
            CopyModel(view.filters.Single(), "glb");
            var bad = new Filter { id = "bad-layer", viewId = view.id, parentId = "", name = "Couche abîmée", fileName = "bad.ifc", ifcUploadedAt = "2024-06-03T08:00:00.000Z", show = true, order = -1 };
            bad.save(false);
            File.WriteAllBytes(bad.FilePath(".glb")!, bytes());
            view.fetchSubDatas(false, false, null);
            view.CheckDownloaded(true);

            for (int opening = 1; opening <= 2; opening++)
            {
                if (opening == 2)
                {
                    // Unloading needs frames to finish, so it is awaited with RunUntil. The
                    // project is then selected again and the events are cleared, so that both
                    // openings are compared with the same list.
                    Task unload = projects.UnLoad();
                    RunUntil(app, () => unload.IsCompleted);
                    projects.selectedProject = project;
                    _events.Clear();
                }

                projects.SelectView(view);
                // Waits for the selection as well as the task, because the events and the popup
                // checked below belong to a finished opening.
                RunUntil(app, () => projects.viewLoad is { IsCompleted: true } && projects.selectedView is not null);

                // the good layer is bound and the whole view is centred; the bad one is named with its reason
                Assert.Equal(34, Model.Instance!.allElementHandler!.Length);
                Bounds bounds = BoundsUtils.GetGlobalBounds(Model.Instance.modelObject!);
                Assert.True(bounds.center.Length() < 1e-3f, what + ": centre " + bounds.center);
                SceneObject viewObject = Model.Instance.modelObject!;
                // The object of the bad layer exists only in the partly shown case; a file refused
                // as a whole leaves nothing in the scene.
                Assert.Equal(partlyShown, viewObject.transform.children.Any(t => t.sceneObject.name == "bad-layer"));
                UIPopup popup = UIPopup.Instance!;
                Assert.True(popup.isShown, what);
                Assert.Equal(UIPopup.TypeInformation.OK, popup.currentTypeInformation);
                Assert.Contains("Couche abîmée : " + reason, popup.currentMessage, StringComparison.Ordinal);
                Assert.Equal(["viewCreated", "viewSelected", "onViewSelected"], _events);
            }

            // a file that failed is not read at the second opening, and says so in the log
            Assert.Equal(!partlyShown, app.Logs.Any(l => l.Level == LogLevel.Error && l.Message.Contains("Not opened again, it failed before", StringComparison.Ordinal)));

            // and the program goes on: the message is closed with its button
            UIPopup.Instance!.OnClickButton(UIPopup.Choix.Yes);
            app.World.Frames(10);
            Assert.False(UIPopup.Instance.isShown);
        }
    }

    [Fact]
    public void A_faulted_record_read_loads_nothing_hides_the_wait_and_tells_the_user()
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene();
        using (app)
        {
            // The model file is in place and the view counts as downloaded, so the failure can
            // come from reading the records and not from a missing download.
            View view = project.views.Single();
            CopyModel(view.filters.Single(), "glb");
            view.CheckDownloaded(true);
            // The store is closed first, then its file is overwritten with plain text. SQLite
            // rejects a file without its own header, so the next read of the records fails.
            DatabaseHandler.ForceDispose();
            File.WriteAllText(Path.Combine(DataPath, "Mervane.db"), "not a database");
            projects.SelectView(view);
            // IsCompleted is also true for a faulted task, so the wait ends whichever way the load
            // finishes.
            RunUntil(app, () => projects.viewLoad is { IsCompleted: true });

            // A failed read must leave no half-open view: no event is sent and nothing is
            // selected.
            Assert.Empty(_events);
            Assert.Null(projects.selectedView);
            Assert.Equal(UIPopup.TypeInformation.OK, UIPopup.Instance!.currentTypeInformation);
            Assert.True(UIPopup.Instance.isShown);
        }
    }

    [Fact]
    public void An_incomplete_view_is_downloaded_then_shown_without_a_second_tap()
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene();
        using (app)
        {
            View view = project.views.Single();
            view.CheckDownloaded(true);
            // No model was copied, so the state is Online and SelectView has to ask for the
            // download.
            Assert.Equal(View.DownloadState.Online, view.downloadState);
            var asked = new List<string?>();
            // Plays the download: it writes the missing model, then announces the end before
            // returning. The files must be there before the event, since ProjectManager looks at
            // them again when it hears it.
            projects.downloadViewDatas = (p, v) =>
            {
                asked.Add(v.id);
                CopyModel(v.filters.Single(), "glb");
                EventManager.TriggerEvent(EventManager.PROJECTS);
            };

            projects.SelectView(view);
            RunUntil(app, () => projects.viewLoad is { IsCompleted: true });

            Assert.Single(asked);
            Assert.Equal(34, Model.Instance!.allElementHandler!.Length);
            Assert.Equal(["viewCreated", "viewSelected", "onViewSelected"], _events);

            // the same view again only closes the panels
            projects.SelectView(view);
            app.World.Frames(5);
            // Three events and one request are the totals of the first opening, so the second tap
            // neither reloads nor downloads.
            Assert.Equal(3, _events.Count);
            Assert.Single(asked);
        }
    }

    [Fact]
    public void A_download_that_leaves_files_missing_is_tried_once_more_then_left_as_it_is()
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene();
        using (app)
        {
            View view = project.views.Single();
            view.CheckDownloaded(true);
            int asked = 0;
            projects.downloadViewDatas = (_, _) =>
            {
                asked++;
                // Announces success without writing a file, so the view is still incomplete
                // afterwards.
                EventManager.TriggerEvent(EventManager.PROJECTS);
            };

            projects.SelectView(view);
            app.World.Frames(30);
            // One request for the tap and one retry. The limit matters: without it, an end event
            // with files still missing would start a new download for ever.
            Assert.Equal(2, asked);
            Assert.Null(projects.viewLoad);
            Assert.Empty(_events);

            // a new tap of the user starts over
            projects.SelectView(view);
            app.World.Frames(30);
            // The retry count is per tap: two requests from the first and two from the second.
            Assert.Equal(4, asked);
        }
    }

    [Theory]
    [InlineData("error event")]
    [InlineData("no answer")]
    public void A_failed_or_silent_download_ends_with_the_error_popup(string how)
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene();
        using (app)
        {
            View view = project.views.Single();
            view.CheckDownloaded(true);
            // Shortened so that the silent case reaches the timeout within the 90 frames below;
            // the error case ends through its event.
            projects.downloadTimeout = TimeSpan.FromSeconds(1);
            projects.downloadViewDatas = (_, _) =>
            {
                if (how == "error event")
                {
                    EventManager.TriggerEvent(EventManager.PROJECTS_ERROR);
                }
            };

            projects.SelectView(view);
            app.World.Frames(90);

            // Both endings must release the view that was being downloaded, or a later tap could
            // find it still pending.
            Assert.Null(projects.downloadingView);
            Assert.Equal(ProjectManager._downloadFiltersErrorMessage, UIPopup.Instance!.currentMessage);
            Assert.Equal(UIPopup.TypeInformation.OK, UIPopup.Instance.currentTypeInformation);

            // the listeners are gone: a late end event does nothing
            EventManager.TriggerEvent(EventManager.PROJECTS);
            app.World.Frames(5);
            Assert.Empty(_events);
        }
    }

    /// <summary>
    /// The rows are an administrator with an empty view, a plain user with a view at step 2, and an
    /// administrator with a view at step 3 that has a file. The first two are refused and the third
    /// goes on to its download.
    /// </summary>
    [Theory]
    [InlineData(true, 2, true)]
    [InlineData(false, 2, false)]
    [InlineData(true, 3, false)]
    public void Empty_and_unverified_views_are_refused_and_administrators_pass_unverified_ones(bool admin, int verificationStep, bool refusedAsEmpty)
    {
        (AppWorld app, ProjectManager projects, Project project) = Scene(admin);
        using (app)
        {
            View view = project.views.Single();
            view.verificationStep = verificationStep;
            if (refusedAsEmpty)
            {
                // Changes the object in memory only, which is enough because SelectView receives
                // this same view.
                view.filters.Single().fileName = "";
            }

            view.CheckDownloaded(admin);
            int asked = 0;
            projects.downloadViewDatas = (_, _) => asked++;
            projects.SelectView(view);
            app.World.Frames(5);

            // Holds for the three rows above. It does not look at verificationStep, so a new row,
            // such as a plain user with another step, has to be checked against it.
            bool refused = refusedAsEmpty || !admin;
            Assert.Equal(refused ? 0 : 1, asked);
            Assert.Equal(ProjectId, projects.selectedProject?.id);
            if (refused)
            {
                // Both kinds of refusal show the same message.
                Assert.Equal(ProjectManager._viewNotVerifiedMessage, UIPopup.Instance!.currentMessage);
            }
        }
    }
}
