/*
 * Drives the model tree panel end to end on a loaded view. LoadOpenHouse stores a project with its
 * filter types and one filter, selects the view, and steps frames until both the load and the tree
 * computation are done. The tests then advance the world by hand: RunUntil where a worker thread
 * decides when something ends, a fixed number of frames where it does not. To control a
 * computation, a test replaces tree.makeBuilders with GatedStrategy or FailingStrategy and then
 * calls RaiseViewSelected, which starts a new one. Panel, popup, outline and colour mode are
 * reached as singletons, so LoadOpenHouse must have run first.
 */
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Projects;

/// <summary>The model tree computed after the open-house view is shown, and its computation superseded or failing.</summary>
public sealed class ModelTreeComputeTests : StoreTest
{
    /// <summary>
    /// Must be the id of the only project in projects.json, because LoadOpenHouse looks the stored
    /// project up by it; it also names the filter types file.
    /// </summary>
    private const string ProjectId = "4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8";
    /// <summary>
    /// Names both the filter's JSON file and its .glb geometry.
    /// </summary>
    private const string FilterId = ModelFiles.OpenHouseFilterId;

    /// <summary>A builder that waits for its gate (or its cancellation), then answers one node of its own.</summary>
    private sealed class GatedStrategy(string label, ManualResetEventSlim gate) : HierarchySortStrategy([], new HierarchySource())
    {
        /// <summary>
        /// Written on the worker and polled by the test through RunUntil; stays false when the gate
        /// opened before any cancellation.
        /// </summary>
        public bool cancelled { get; private set; }

        /// <summary>Set once the worker runs this builder.</summary>
        public ManualResetEventSlim entered { get; } = new(false);

        /// <summary>
        /// Blocks on the gate with the inherited cancellation token, so it ends in one of two ways:
        /// the gate opens and the labelled node is returned, or the token is cancelled and the
        /// exception leaves the method.
        /// </summary>
        public override HierarchyItemDatas[]? Sort()
        {
            // Signalled before the wait, so a test can be sure the worker is inside Sort before it
            // supersedes the computation.
            entered.Set();
            try
            {
                gate.Wait(cancellationToken);
            }
            catch (OperationCanceledException)
            {
                cancelled = true;
                // Rethrown so that the caller sees a cancellation and not a result.
                throw;
            }

            // The label is the node's name, which lets a test tell whose result is on screen.
            return [new HierarchyItemDatas(label, [], HierarchyItemDatas.ItemType.Other)];
        }
    }

    private sealed class FailingStrategy() : HierarchySortStrategy([], new HierarchySource())
    {
        /// <summary>
        /// Fails on the call itself, so the computation gets an exception and no nodes at all.
        /// </summary>
        public override HierarchyItemDatas[]? Sort() => throw new InvalidDataException("bad tree");
    }

    /// <summary>
    /// Log count taken just before the view is selected; error checks skip that many entries and so
    /// judge only the load and what follows.
    /// </summary>
    private int _logsBefore;

    /// <summary>
    /// Returns with the view shown and its tree computed by the default builders, the panel not yet
    /// opened. The caller owns the AppWorld and disposes it.
    /// </summary>
    private (AppWorld App, ProjectManager Projects, UIModelHierarchy Tree) LoadOpenHouse()
    {
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));
        AppWorld app = new AppWorld().CaptureLogs();
        app.World.Application.screenWidth = 1280;
        app.World.Application.screenHeight = 800;
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { withInterface = true });
        app.World.Frames(40);
        // The role is set before initUserRole runs, and the provider then hands out this same
        // instance on each call.
        var user = new User { id = "u", role = "1" };
        user.initUserRole();
        SignedInUser.Provider = () => user;
        string folder = ModelFiles.OpenHouseFolder;
        // Project, filter types and filter are written in one transaction, before the project is
        // read back and its views are fetched.
        Store.RunInTransaction(() =>
        {
            // Single throws unless the file holds exactly one project.
            Project.InitProjects(File.ReadAllText(Path.Combine(folder, "projects.json"))).Single().save(true);
            foreach (FilterType type in FilterType.InitFilterTypes(File.ReadAllText(Path.Combine(folder, "filterTypes", ProjectId + ".json"))))
            {
                type.save(true);
            }

            DatabaseObject.ParseToDatabaseObject<Filter>(File.ReadAllText(Path.Combine(folder, "filters", FilterId + ".json"))).save(true);
        });
        Project project = Store.GetOne<Project>(p => p.id == ProjectId)!;
        // Comes before project.views is read below.
        project.fetchSubDatas(false, false, null);
        ProjectManager projects = scene.ProjectManager;
        projects.selectedProject = project;
        View view = project.views.Single();
        // The geometry is put at the filter's own local path before CheckDownloaded and
        // SelectView, so the load works from this file.
        File.Copy(Path.Combine(folder, "files", FilterId + ".glb"), view.filters.Single().FilePath(".glb")!);
        view.CheckDownloaded(true);
        _logsBefore = app.Logs.Count;
        projects.SelectView(view);
        UIModelHierarchy tree = UIModelHierarchy.Instance!;
        // Both conditions are needed: IsCompleted is also true for a failed load, and the tree is
        // computed on a worker that may finish later. A null viewLoad counts as not finished.
        RunUntil(app, () => projects.viewLoad is { IsCompleted: true } && tree.computingDone);
        return (app, projects, tree);
    }

    /// <summary>
    /// Steps frames until the condition holds. It gives up only when the frame count and the 30
    /// seconds are both used up: if 3000 frames take 5 seconds, it goes on until 30. The condition
    /// is tested before the first frame, so no frame runs when it already holds, and it is called
    /// many times, so it must have no side effects.
    /// </summary>
    private static void RunUntil(AppWorld app, Func<bool> done, int maxFrames = 3000)
    {
        DateTime end = DateTime.UtcNow.AddSeconds(30); // a busy machine: the frames may come faster than the workers
        for (int i = 0; !done() && (i < maxFrames || DateTime.UtcNow < end); i++)
        {
            app.World.Frame(1.0 / 60);
            // Frame time is simulated, but workers need real time; the pause gives them some.
            Thread.Sleep(1);
        }

        Assert.True(done(), "not done after " + maxFrames + " frames");
    }

    /// <summary>
    /// Sorted, so two lists compare whatever their order; duplicates are kept and still make a
    /// comparison fail.
    /// </summary>
    private static string[] Names(IEnumerable<SceneObject> objects) => objects.Select(o => o.name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Takes the targets of the given nodes only, not of their children, and keeps duplicates so
    /// that a count can reveal an element listed twice.
    /// </summary>
    private static SceneObject[] Targets(IEnumerable<HierarchyItemDatas> nodes) => nodes.SelectMany(n => n.targets).ToArray();

    /// <summary>
    /// Checks what the default builders make of the real model, reading the data with GetDatas and
    /// never opening the panel.
    /// </summary>
    [Fact]
    public void The_open_house_gives_its_four_trees_once_the_view_is_shown()
    {
        (AppWorld app, ProjectManager projects, UIModelHierarchy tree) = LoadOpenHouse();
        using (app)
        {
            Model model = Model.Instance!;
            SceneObject[] elements = model.allElementHandler!.Select(h => h.sceneObject).ToArray();
            Assert.Equal(34, elements.Length);

            HierarchyItemDatas filter = Assert.Single(tree.GetDatas(UIModelHierarchy.SortStrategy.Model)!);
            Assert.Equal(("IfcOpenHouse2x3", HierarchyItemDatas.ItemType.Filter), (filter.name, filter.itemType));
            Assert.Equal(("architecture.png", "#E8B04B"), (filter.icon, filter.color));
            Assert.Same(projects.allFilterHandler.Single().sceneObject, Assert.Single(filter.targets));
            // Taken by index and not as an only child, because a leftovers node may follow the
            // sites of a filter.
            HierarchyItemDatas site = filter.childs![0];
            HierarchyItemDatas building = Assert.Single(site.childs!);
            HierarchyItemDatas storey = Assert.Single(building.childs!);
            Assert.Equal(["Site", "Bâtiment", "Niveau 1"], new[] { site.name, building.name, storey.name });

            // the storey's categories: smart filters of the built-in mapping, then classes; every element once
            string[] categories = storey.childs!.Select(c => c.name).ToArray();
            Assert.Contains("Toitures", categories);
            // The two checks work together: the distinct names show that no element is missing,
            // and the raw count below shows that none is listed twice.
            Assert.Equal(Names(elements), Names(Targets(storey.childs!).Distinct()));
            Assert.Equal(elements.Length, Targets(storey.childs!).Length);

            HierarchyItemDatas[] components = tree.GetDatas(UIModelHierarchy.SortStrategy.Components)!;
            // With a single storey, grouping the whole model gives the same categories in the same
            // order as grouping that storey.
            Assert.Equal(categories, components.Select(c => c.name));
            Assert.Equal(Names(elements), Names(Targets(components)));

            HierarchyItemDatas level = Assert.Single(tree.GetDatas(UIModelHierarchy.SortStrategy.Storeys)!);
            // Here the name carries the letter of the filter type that gave it, unlike the plain
            // "Niveau 1" of the model tree.
            Assert.Equal("Niveau 1 (A)", level.name);
            var group = Assert.IsType<StoreysSortStrategy.StoreyGroupedElement>(level.datas);
            Assert.Equal(0f, group.globalElevation);
            Assert.Equal(elements.Length, group.allElementHandler.Count);
            HierarchyItemDatas byFilter = Assert.Single(level.childs!);
            Assert.Equal("IfcOpenHouse2x3", byFilter.name);
            Assert.Equal(Names(elements), Names(byFilter.targets));
            // The spaces builder answers null, not an empty array.
            Assert.Null(tree.GetDatas(UIModelHierarchy.SortStrategy.Spaces));
            Assert.DoesNotContain(app.Logs.Skip(_logsBefore), l => l.Level == LogLevel.Error);
        }
    }

    /// <summary>
    /// Runs two gated computations, the second started while the first is blocked, and checks
    /// popup, data and events at each stage.
    /// </summary>
    [Fact]
    public void A_superseded_computation_is_cancelled_never_shown_and_the_waits_end_on_the_newer_one()
    {
        (AppWorld app, ProjectManager projects, UIModelHierarchy tree) = LoadOpenHouse();
        using (app)
        {
            // Subscribed after LoadOpenHouse, so the computation done there is not counted.
            int completed = 0;
            UIModelHierarchy.OnComputeCompletedEvent += () => completed++;
            var shown = new List<UIModelHierarchy.SortStrategy>();
            UIModelHierarchy.OnNewSortStrategy += shown.Add;
            using var firstGate = new ManualResetEventSlim(false);
            using var secondGate = new ManualResetEventSlim(false);
            var first = new GatedStrategy("stale", firstGate);
            var second = new GatedStrategy("current", secondGate);
            // Each computation takes one builder, in order; a third one would find the queue empty
            // and throw.
            var queue = new Queue<HierarchySortStrategy>([first, second]);
            tree.makeBuilders = (_, _, _) => [(UIModelHierarchy.SortStrategy.Model, queue.Dequeue())];

            // the panel opened while the first computation runs waits behind the popup
            projects.RaiseViewSelected();
            tree.SetActive(true);
            app.World.Frames(3);
            Assert.True(UIPopup.Instance!.isShown);
            Assert.Equal("Calcul en cours", UIPopup.Instance.currentMessage);
            Assert.Empty(tree._childs);

            // another view selection supersedes it; the first worker stops at its cancelled token
            RunUntil(app, () => first.entered.IsSet);
            projects.RaiseViewSelected();
            RunUntil(app, () => first.cancelled);
            // Opens the panel again, so that a wait is also begun while the second computation is
            // the current one.
            tree.SetActive(true);
            // The first worker has already thrown, so opening its gate must change nothing in the
            // frames that follow.
            firstGate.Set();
            app.World.Frames(120);
            Assert.True(UIPopup.Instance.isShown);
            Assert.Equal(0, completed);
            // The tree computed by LoadOpenHouse is gone as well: superseded data is not kept as a
            // fallback.
            Assert.Null(tree.GetDatas(UIModelHierarchy.SortStrategy.Model));

            secondGate.Set();
            // Data, popup and tab event are awaited together, as they need not change on the same
            // frame.
            RunUntil(app, () => tree.computingDone && !UIPopup.Instance.isShown && shown.Count > 0);
            Assert.Equal(1, completed);
            Assert.Equal("current", Assert.Single(tree.GetDatas(UIModelHierarchy.SortStrategy.Model)!).name);
            Assert.Equal("current", Assert.Single(tree._childs).itemDatas!.name);
            // Assert.All passes on an empty list; the wait above guarantees at least one entry.
            Assert.All(shown, s => Assert.Equal(UIModelHierarchy.SortStrategy.Model, s));
        }
    }

    /// <summary>
    /// Covers the path where a builder throws: waits must still end, and a later selection must
    /// still compute.
    /// </summary>
    [Fact]
    public void A_failed_computation_ends_the_waits_with_empty_tabs_and_the_next_view_computes_again()
    {
        (AppWorld app, ProjectManager projects, UIModelHierarchy tree) = LoadOpenHouse();
        using (app)
        {
            var shown = new List<UIModelHierarchy.SortStrategy>();
            UIModelHierarchy.OnNewSortStrategy += shown.Add;
            tree.makeBuilders = (_, _, _) => [(UIModelHierarchy.SortStrategy.Model, new FailingStrategy())];
            projects.RaiseViewSelected();
            tree.SetActive(true);
            // The tab event marks the end here, because computingDone stays false after a failure
            // and waiting on it would run into the time limit.
            RunUntil(app, () => shown.Count == 1);
            Assert.False(tree.computingDone);
            Assert.False(UIPopup.Instance!.isShown);
            Assert.Empty(tree._childs);
            Assert.Null(tree.GetDatas(UIModelHierarchy.SortStrategy.Model));
            Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("not computed", StringComparison.Ordinal));

            // a tab chosen now ends at once, empty
            tree.SetSortStrategy(UIModelHierarchy.SortStrategy.Storeys, true);
            RunUntil(app, () => shown.Count == 2);
            Assert.Equal(UIModelHierarchy.SortStrategy.Storeys, shown[1]);

            // Replacing the builders computes nothing by itself; the view selection after it does.
            tree.makeBuilders = UIModelHierarchy.DefaultBuilders;
            projects.RaiseViewSelected();
            RunUntil(app, () => tree.computingDone);
            // A storeys node can come only from the default builders, since the failing set had a
            // Model entry alone.
            Assert.Single(tree.GetDatas(UIModelHierarchy.SortStrategy.Storeys)!);
        }
    }

    private static void Frames(AppWorld app, int n = 3) => app.World.Frames(n);

    /// <summary>
    /// Finds the first row with that name among the rows now displayed and throws if there is none,
    /// so the row's parents must be open.
    /// </summary>
    private static UIModelHierarchyItem RowOf(UIModelHierarchy tree, string name) => tree._childs.First(r => r.itemDatas?.name == name);

    /// <summary>
    /// One long scenario in which each block starts from the state left by the one before, so the
    /// order of the blocks matters.
    /// </summary>
    [Fact]
    public void The_panel_opens_expands_numbers_selects_hides_and_keeps_its_rows_across_tabs()
    {
        (AppWorld app, ProjectManager projects, UIModelHierarchy tree) = LoadOpenHouse();
        using (app)
        {
            var selections = new List<string?>();
            // A deselection is recorded as null.
            UIModelHierarchyItem.SelectEvent += n => selections.Add(n?.name);
            var shown = new List<UIModelHierarchy.SortStrategy>();
            UIModelHierarchy.OnNewSortStrategy += shown.Add;
            tree.SetActive(true);
            Frames(app);
            // The data is already computed, so opening the panel tells its tab exactly once.
            Assert.Equal([UIModelHierarchy.SortStrategy.Model], shown);
            Assert.Equal(ColorMode.Mode.Filter, ColorMode.Instance!.mode);
            Assert.Equal(["IfcOpenHouse2x3"], tree._childs.Select(r => r.itemDatas!.name));

            // a row with children only opens; each open renumbers, a row before its children, zebra alternating
            foreach (string name in new[] { "IfcOpenHouse2x3", "Site", "Bâtiment", "Niveau 1" })
            {
                RowOf(tree, name).OnItemClick();
                // One frame lets the child rows appear before RowOf looks for the next name.
                Frames(app, 1);
            }

            Assert.Empty(selections);
            // The four rows opened above plus seven more below them.
            Assert.Equal(11, tree.visibleNodes.Count);
            Assert.Equal(Enumerable.Range(0, 11), tree._childs.Select(r => r.orderIndex));
            Assert.All(tree._childs, r => Assert.Equal(r.orderIndex % 2 == 0 ? tree.evenCellColor : tree.oddCellColor, r.background!.color));
            // Filter 0, site 1, building 2, storey 3, and the storey's first category 4.
            Assert.Equal([0, 1, 2, 3, 4], tree.visibleNodes.Take(5).Select(v => v.depth));

            // a leaf selects (yellow, outlined), again deselects, another moves the selection
            UIModelHierarchyItem roofs = RowOf(tree, "Toitures"), walls = RowOf(tree, "Murs");
            roofs.OnItemClick();
            Assert.True(roofs.isSelected);
            Assert.Equal(tree.selectedCellColor, roofs.background!.color);
            Assert.Equal(roofs.itemDatas!.targets, OutlineManager.Instance!.m_currentOutlineTargets);
            roofs.OnItemClick();
            Assert.Null(OutlineManager.Instance.m_currentOutlineTargets);
            roofs.OnItemClick();
            walls.OnItemClick();
            // Clicking Toitures twice gives its name, then null; going from Toitures to Murs gives
            // only the new name, with no null between.
            Assert.Equal(["Toitures", null, "Toitures", "Murs"], selections);
            Assert.Equal(walls.itemDatas!.targets, OutlineManager.Instance.m_currentOutlineTargets);
            // The row that lost the selection takes back the colour of its own position.
            Assert.Equal(roofs.orderIndex % 2 == 0 ? tree.evenCellColor : tree.oddCellColor, roofs.background.color);

            // hiding the filter hides every element and every row reads hidden; showing one category brings its chain back
            UIModelHierarchyItem filter = RowOf(tree, "IfcOpenHouse2x3");
            filter.InvertState();
            Assert.All(Model.Instance!.allElementHandler!, h => Assert.False(h.sceneObject.activeInHierarchy));
            Assert.All(tree._childs, r => Assert.Equal(r.inactiveSprite, r.stateIcon!.text));
            walls.InvertState();
            // One visible category is enough for the filter to read as shown, while Toitures stays
            // hidden.
            Assert.True(filter.itemDatas!.state);
            Assert.Equal(filter.activeSprite, filter.stateIcon!.text);
            Assert.All(walls.itemDatas.targets, t => Assert.True(t.activeInHierarchy));
            Assert.False(roofs.itemDatas.state);

            // a change made elsewhere reaches the rows on the next update event
            foreach (SceneObject t in walls.itemDatas.targets)
            {
                // Acts on the scene objects directly, bypassing the rows, so the icons are checked
                // only after the update event.
                t.SetActive(false);
            }

            UIModelHierarchyItem.TriggerUpdateStateEvent();
            Assert.Equal(walls.inactiveSprite, walls.stateIcon!.text);
            Assert.False(projects.allFilterHandler.Single().sceneObject.activeSelf); // the filter's object follows its last category

            // another tab clears the selection and colours by smart filter; back again, the rows are open as they were
            tree.SetSortStrategy(UIModelHierarchy.SortStrategy.Components, true);
            Frames(app);
            Assert.Null(selections[^1]);
            Assert.Equal(ColorMode.Mode.SmartFilter, ColorMode.Instance.mode);
            tree.SetSortStrategy(UIModelHierarchy.SortStrategy.Model, true);
            Frames(app);
            Assert.Equal(11, tree.visibleNodes.Count);

            // the spaces tab is empty, its change still told, its underline alone shown
            tree.SetSortStrategy(UIModelHierarchy.SortStrategy.Spaces, true);
            Frames(app);
            Assert.Empty(tree._childs);
            Assert.Equal(UIModelHierarchy.SortStrategy.Spaces, shown[^1]);
            Assert.All(tree.allModelHierarchyHeader, h => Assert.Equal(h.sortStrategy == UIModelHierarchy.SortStrategy.Spaces, h.bottom!.activeSelf));

            // a storey chosen for corner detection leaves the model and components tabs and shows the model tree
            MarkerlessManager.Instance!.currentStoreyCornerDatas = new StoreyCornerDatas([], []);
            Frames(app);
            Assert.Equal([true, true, false, false], tree.allModelHierarchyHeader.Select(h => h.sceneObject.activeSelf));
            // The panel was on Spaces, whose tab is now hidden, so it falls back to Model.
            Assert.Equal(UIModelHierarchy.SortStrategy.Model, tree.sortStrategy);
            MarkerlessManager.Instance.currentStoreyCornerDatas = null;
            // Checked with no frame in between: clearing the value brings the tabs back at once.
            Assert.All(tree.allModelHierarchyHeader, h => Assert.True(h.sceneObject.activeSelf));

            // closing clears the selection and brings the tool bar button back
            RowOf(tree, "Portes").OnItemClick();
            tree.SetActive(false);
            Assert.Null(UIModelHierarchyItem.currentSelected);
            Assert.Null(selections[^1]);
            Assert.True(UIHierarchyButton.Instance!.sceneObject.activeSelf);
        }
    }
}
