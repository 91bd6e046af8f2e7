/*
 * Measures the model tree of the application's interface on a generated view, once for computing
 * its trees and once for scrolling it. GeneratedTreeView builds the scene without files or server:
 * it attaches filters, sites, buildings, storeys and elements directly as scene objects, then
 * initialises the model. Both benchmark classes create it in their setup, compute the trees before
 * anything is measured, and dispose of it in their cleanup. The code drives the world's frames
 * itself, so asynchronous work is waited for by running frames. The view sets process-wide state
 * such as the data folder, so one should exist at a time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;

namespace Mervane.Bench;

/// <summary>
/// The model tree of a generated view of 50,000 elements, bound as the view load binds them: two
/// filters (architecture, structure), one site and building each, 25 storeys each (the two filters'
/// storeys at the same levels, so the storey tree merges them), elements of 24 IFC classes and
/// predefined types, grouped by the built-in smart filters. The application's scene with its
/// interface, headless.
/// </summary>
internal sealed class GeneratedTreeView : IDisposable
{
    /// <summary>
    /// Divided by 2 filters and then by 25 storeys in integer arithmetic, giving 1,000 elements per
    /// storey. A number that is not a multiple of 50 would yield fewer elements than stated here.
    /// </summary>
    public const int Elements = 50_000;
    public const int StoreysPerFilter = 25;

    private static readonly (string Class, string? Type)[] Classes =
    [
        ("IfcWall", "STANDARD"), ("IfcWall", "PARTITIONING"), ("IfcWall", null), ("IfcWallStandardCase", null),
        ("IfcSlab", "FLOOR"), ("IfcSlab", "ROOF"), ("IfcSlab", "BASESLAB"), ("IfcColumn", null),
        ("IfcBeam", null), ("IfcDoor", null), ("IfcWindow", null), ("IfcStairFlight", null),
        ("IfcRailing", null), ("IfcCovering", "CEILING"), ("IfcCovering", "FLOORING"), ("IfcMember", null),
        ("IfcPlate", null), ("IfcFooting", "STRIP_FOOTING"), ("IfcPile", null), ("IfcRoof", null),
        ("IfcFurnishingElement", null), ("IfcFlowTerminal", null), ("IfcPipeSegment", null), ("IfcBuildingElementProxy", "USERDEFINED"),
    ];

    private readonly string _folder;

    public GeneratedTreeView()
    {
        _folder = Path.Combine(Path.GetTempPath(), "mervane-bench-model-tree-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "data"));
        // A static setting, made before the scene is built so that the store's files can land in
        // this run's folder, and set back to null in Dispose.
        AppPaths.PrivateDataOverride = Path.Combine(_folder, "data");
        world = new World(new ManualClock());
        world.Application.screenWidth = 1280;
        world.Application.screenHeight = 800;
        scene = AppScene.Build(new AppSceneSettings { withInterface = true });
        world.Frames(3);
        // The two ids are the ones Filter writes into filterTypeId, so they must change together.
        new FilterType { id = "t-archi", name = "Architecture", color = "#E8B04B", specification = 4 }.save(false);
        new FilterType { id = "t-struct", name = "Structure", color = "#9E9E9E", specification = 5 }.save(false);

        ProjectManager projects = scene.ProjectManager;
        var view = new SceneObject("Vue", scene.Model.filters!.transform);
        scene.Model.modelObject = view;
        int perFilter = Elements / 2;
        // Both filters are complete and registered before InitModel runs, as nothing is added to
        // the view afterwards.
        for (int f = 0; f < 2; f++)
        {
            projects.allFilterHandler.Add(Filter(view, f, perFilter));
        }

        world.Frames(2);
        scene.Model.InitModel();
        world.Frames(2);
        // Read last, once the scene has its interface and has run its frames. The "!" checks
        // nothing: a missing instance would only show at the first use of the property.
        tree = UIModelHierarchy.Instance!;
    }

    public World world { get; }

    public AppSceneObjects scene { get; }

    public UIModelHierarchy tree { get; }

    /// <summary>Computes the four trees and waits for the computation's end on the main thread.</summary>
    public void Compute()
    {
        // The end of the computation comes back on the main thread, which is this one, so blocking
        // on the task would keep it from finishing; each frame gives that work a chance to run.
        Task done = tree.Compute();
        while (!done.IsCompleted)
        {
            world.Frame(1.0 / 60.0);
        }

        // IsCompleted is also true for a task that failed or was cancelled, and the loop does not
        // rethrow its exception, so the flag is what tells whether there are trees to use.
        if (!tree.computingDone)
        {
            throw new InvalidOperationException("the model tree was not computed");
        }
    }

    public void Dispose()
    {
        world.Quit();
        world.Dispose();
        // The store is closed before its folder is deleted, since files still open can make the
        // deletion fail.
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = null;
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Builds one filter from the top down. Each handler gets its parent as it is created, while
    /// the arrays of children are filled on the way back up, and Init runs last, when both
    /// directions are in place.
    /// </summary>
    private static FilterHandler Filter(SceneObject view, int index, int elements)
    {
        string id = index == 0 ? "architecture" : "structure";
        var root = new SceneObject(id, view.transform);
        FilterHandler filter = root.AddComponent<FilterHandler>();
        filter.filter = new Filter { id = id, name = index == 0 ? "Architecture" : "Structure", filterTypeId = index == 0 ? "t-archi" : "t-struct", viewId = "view", show = true };
        var siteObject = new SceneObject(id + "-site", root.transform);
        SiteHandler site = siteObject.AddComponent<SiteHandler>();
        site.site = new Site { id = id + "-site", name = "Site" };
        site.filterHandler = filter;
        var buildingObject = new SceneObject(id + "-building", siteObject.transform);
        BuildingHandler building = buildingObject.AddComponent<BuildingHandler>();
        building.building = new Building { id = id + "-building", name = "Bâtiment" };
        building.siteHandler = site;
        var storeys = new List<StoreyHandler>();
        int perStorey = elements / StoreysPerFilter;
        for (int s = 0; s < StoreysPerFilter; s++)
        {
            var storeyObject = new SceneObject(id + "-storey-" + s, buildingObject.transform);
            StoreyHandler storey = storeyObject.AddComponent<StoreyHandler>();
            // Structure storeys lie 0.1 above the architecture storey of the same number, against
            // 3 between storeys: storey 2 is at "6.00" and "6.10".
            string elevation = (s * 3.0 + (index * 0.1)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            storey.storey = new Storey { id = storeyObject.name, name = index == 0 ? "Niveau " + s : "N" + s, ifcId = storeyObject.name, globalElevation = elevation };
            storey.buildingHandler = building;
            var handlers = new ElementHandler[perStorey];
            for (int e = 0; e < perStorey; e++)
            {
                (string keyXml, string? type) = Classes[(e + s) % Classes.Length];
                // The object's name serves as the element's id. It contains the filter, the storey
                // and the index, as in "structure-storey-3-17", which keeps it unique across the
                // view.
                var o = new SceneObject(storeyObject.name + "-" + e, storeyObject.transform);
                ElementHandler handler = o.AddComponent<ElementHandler>();
                handler.element = new Element { id = o.name, keyXml = keyXml, predefinedType = type, storeyId = storeyObject.name };
                handler.storeyHandler = storey;
                handlers[e] = handler;
            }

            storey.allElementHandler = handlers;
            storeys.Add(storey);
        }

        building.allStoreyHandler = storeys.ToArray();
        site.allBuildingHandler = [building];
        filter.allSiteHandler = [site];
        filter.Init();
        return filter;
    }
}

/// <summary>
/// The four trees of the generated 50,000-element view computed on the worker, from the view
/// selection's start of the computation to its end back on the main thread.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class ModelTreeComputeBenchmark
{
    private GeneratedTreeView? _view;

    [GlobalSetup]
    public void Setup()
    {
        // The first computation takes place here, outside the measurement, because the node counts
        // printed below need finished trees. The measured runs therefore compute trees that
        // already exist once.
        _view = new GeneratedTreeView();
        _view.Compute();
        Console.WriteLine($"// trees: model {Count(UIModelHierarchy.SortStrategy.Model)} nodes, components {Count(UIModelHierarchy.SortStrategy.Components)}, storeys {Count(UIModelHierarchy.SortStrategy.Storeys)}");
    }

    [GlobalCleanup]
    public void Cleanup() => _view?.Dispose();

    [Benchmark(Description = "four trees of 50,000 elements on the worker")]
    public void Compute() => _view!.Compute();

    private int Count(UIModelHierarchy.SortStrategy strategy) => HierarchyItemDatas.Flatten(_view!.tree.GetDatas(strategy)).Count();
}

/// <summary>
/// A frame of the application (headless: update, interface layout, no drawing) with the model tree
/// open on its largest tab, every node expanded, scrolled down by one full page each frame (back to
/// the top at the end): only the rows on screen are built and bound.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 30, invocationCount: 20)]
public class ModelTreeScrollBenchmark
{
    private GeneratedTreeView? _view;
    private RectTransform _content = null!;
    /// <summary>
    /// Height of the visible part of the list, used as the scroll step. It is read once in Setup,
    /// so the layout must not change size during the run.
    /// </summary>
    private float _page;

    [GlobalSetup]
    public void Setup()
    {
        _view = new GeneratedTreeView();
        _view.Compute();
        UIModelHierarchy tree = _view.tree;
        // Picks the tab by counted nodes rather than by name, so the choice follows the generated
        // data.
        UIModelHierarchy.SortStrategy largest = new[] { UIModelHierarchy.SortStrategy.Model, UIModelHierarchy.SortStrategy.Components, UIModelHierarchy.SortStrategy.Storeys }
            .MaxBy(s => HierarchyItemDatas.Flatten(tree.GetDatas(s)).Count());
        foreach (HierarchyItemDatas node in HierarchyItemDatas.Flatten(tree.GetDatas(largest)))
        {
            // Set before the tab is shown, so the list is built with its full depth open; nodes
            // without children stay unexpanded.
            node.isExpand = node.haveChildren;
        }

        tree.SetActive(true);
        Task shown = tree.ShowSortStrategy(largest, true);
        while (!shown.IsCompleted)
        {
            _view.world.Frame(1.0 / 60.0);
        }

        // Lets the interface layout run before the content and the page height are read.
        _view.world.Frames(3);
        _content = tree.hierarchyContent!;
        _page = tree.scrollRect!.viewport!.rect.height;
        Console.WriteLine($"// {largest} tab: {tree.visibleNodes.Count} rows listed, {tree._childs.Count} built, page {_page} units");
    }

    [GlobalCleanup]
    public void Cleanup() => _view?.Dispose();

    [Benchmark(Description = "frame scrolled a page down, model tree open on its largest tab")]
    public int ScrollFrame()
    {
        // The scroll position lives in the content and carries over from call to call. With a
        // content height of 1000 and a page of 300, max is 700 and the positions run 300, 600,
        // then 0, because 900 is past the limit. A list shorter than a page stays at 0.
        float max = _content.sizeDelta.Y - _page;
        float y = _content.anchoredPosition.Y + _page;
        _content.anchoredPosition = new Vector2(_content.anchoredPosition.X, y > max ? 0 : y);
        _view!.world.Frame(1.0 / 60.0);
        // Returning the number of built rows gives the benchmark a result that depends on the
        // frame.
        return _view.tree._childs.Count;
    }
}
