/*
 * Checks the tree builders directly, calling Sort on the test thread with no panel and no worker.
 * Build fills a ModelTreeFixture with three filters whose storeys and elements overlap, lack
 * values or carry bad ones, and the tests hand its source to a builder together with the shared
 * Definitions. Filter types must be stored before the filters are made, because the handlers bind
 * to them. The elevation test needs no handlers and calls CheckElevation on bare storeys.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;

namespace Mervane.Tests.Projects;

/// <summary>The four trees built from handlers made in code, with merged storeys and bad platform values.</summary>
public sealed class ModelTreeTests : StoreTest
{
    /// <summary>
    /// Claims one exact class and type pair, so of the walls in Build it takes w-std and
    /// s-rdc-wall.
    /// </summary>
    private static readonly SmartFilterDatas StandardWalls = ModelTreeFixture.Definition("Murs standard", "murs", "#AA0000", ("IfcWall", "STANDARD"));
    /// <summary>
    /// The "*" accepts walls of whatever type, or of none, that no specific key has claimed: w-part
    /// and w-none.
    /// </summary>
    private static readonly SmartFilterDatas Walls = ModelTreeFixture.Definition("Murs", "murs", "BB0000", ("IfcWall", "*"));
    /// <summary>
    /// A null type matches the door, which has none; the empty icon and missing colour cover a
    /// definition without style.
    /// </summary>
    private static readonly SmartFilterDatas Doors = ModelTreeFixture.Definition("Portes", "", null, ("IfcDoor", null));
    /// <summary>
    /// Smart filter nodes come out in this order, which the expected lists below rely on.
    /// </summary>
    private static readonly SmartFilterDatas[] Definitions = [StandardWalls, Doors, Walls];

    /// <summary>
    /// A null list reads as empty, so a missing level shows up as a failed comparison and not as an
    /// exception.
    /// </summary>
    private static string[] Names(IEnumerable<HierarchyItemDatas>? nodes) => (nodes ?? []).Select(n => n.name).ToArray();

    private static string[] TargetNames(HierarchyItemDatas node) => node.targets.Select(t => t.name).ToArray();

    /// <summary>
    /// Architecture: RDC 0.0, Niveau 1 3.20, Combles (no elevation), Vide (no element), leftover geometry.
    /// Structure: REZ-DE-CHAUSSEE with an elevation that is no number, niveau1 3.5, Sous-sol -3.0, a storey without name at 6.0.
    /// Default: Terrasse 6.2, combles 9.0, two "Local technique" storeys spelt apart.
    /// </summary>
    private static ModelTreeFixture Build(AppWorld app)
    {
        // Must precede the Filter calls, whose handlers look these types up.
        ModelTreeFixture.StoreTypes();
        var f = new ModelTreeFixture();
        // The ground floor has a wall for each kind of key, a column with a null type and one with
        // an empty type, and an element with no class, so each naming case occurs once.
        f.Filter(app.World, "A", "t-archi", true,
            new("a-rdc", "Rez-de-chaussée", "0.0", "ifc-a0",
                ("w-std", "IfcWall", "STANDARD"), ("w-part", "IfcWall", "PARTITIONING"), ("w-none", "IfcWall", null),
                ("door", "IfcDoor", null), ("col-none", "IfcColumn", null), ("col-empty", "IfcColumn", ""), ("no-class", null, null)),
            new("a-n1", "Niveau 1", "3.20", "ifc-a1", ("a-n1-slab", "IfcSlab", "FLOOR")),
            new("a-combles", "Combles", "", "ifc-a2", ("a-roof", "IfcRoof", null)),
            new("a-vide", "Vide", "12.0", "ifc-a3"));
        // The ground floor can join the architecture's only by name, its elevation being
        // unreadable. The storey without a name can join another only by elevation.
        f.Filter(app.World, "S", "t-struct", false,
            new("s-rdc", "REZ-DE-CHAUSSEE", "abc", "ifc-s0", ("s-rdc-wall", "IfcWall", "STANDARD")),
            new("s-n1", "niveau1", "3.5", "ifc-s1", ("s-n1-beam", "IfcBeam", null)),
            new("s-ss", "Sous-sol", "-3.0", "ifc-s2", ("s-ss-slab", "IfcSlab", "BASESLAB")),
            new("s-noname", null, "6.0", "ifc-s3", ("s-top", "IfcSlab", "ROOF")));
        // Terrasse at 6.2 lies 0.2 from the unnamed storey at 6.0 and merges by elevation. The
        // others merge by name: combles with no elevation to compare, and the two technical
        // storeys although they are 10 apart.
        f.Filter(app.World, "D", "t-default", false,
            new("d-terrasse", "Terrasse", "6.2", "ifc-d0", ("d-pipe", "IfcPipeSegment", null)),
            new("d-combles", "combles", "9.0", "ifc-d1", ("d-duct", "IfcDuctSegment", null)),
            new("d-lt1", "Local technique", "20.0", "ifc-d2", ("d-box", "IfcFlowTerminal", null)),
            new("d-lt2", "Local  technique", "30.0", "ifc-d3", ("d-box2", "IfcFlowTerminal", null)));
        return f;
    }

    /// <summary>
    /// A level is named after its architecture storey, else its structure storey, even one without
    /// a name: hence " (S)" and not "Terrasse". With neither, there is no suffix, and the technical
    /// level shows the spelling of its second storey.
    /// </summary>
    [Fact]
    public void The_storey_tree_merges_levels_orders_them_and_labels_them_by_architecture_then_structure()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        ModelTreeFixture f = Build(app);

        HierarchyItemDatas[] nodes = new StoreysSortStrategy(Definitions, 0.5f, f.source).Sort()!;

        // -3.0, 0.0, 3.2, 6.0, 20.0 then the groups without elevation (Combles: its first storey has none, the
        // one that joined by name has 9.0); the storey without element is left out
        Assert.Equal(["Sous-sol (S)", "Rez-de-chaussée (A)", "Niveau 1 (A)", " (S)", "Local  technique", "Combles (A)"], Names(nodes));
        var groups = nodes.Select(n => Assert.IsType<StoreysSortStrategy.StoreyGroupedElement>(n.datas)).ToArray();
        // A group keeps the elevation of its first storey: 3.2 and not 3.5 for Niveau 1, and none
        // for Combles although the storey that joined it has 9.0.
        Assert.Equal(new float?[] { -3.0f, 0.0f, 3.2f, 6.0f, 20.0f, null }, groups.Select(g => g.globalElevation));
        Assert.Equal(["a-rdc", "s-rdc"], groups[1].allStoreyHandler.Select(s => s.storeyId));
        // A level targets the storey objects; its elements are reached through the filter nodes
        // below it.
        Assert.Equal(["a-rdc", "s-rdc"], TargetNames(nodes[1]));
        Assert.Equal(["a-combles", "d-combles"], groups[5].allStoreyHandler.Select(s => s.storeyId));
        Assert.Equal(["d-lt1", "d-lt2"], groups[4].allStoreyHandler.Select(s => s.storeyId));
        // Elements follow storey order: the seven of a-rdc, then the one of s-rdc.
        Assert.Equal(["w-std", "w-part", "w-none", "door", "col-none", "col-empty", "no-class", "s-rdc-wall"], groups[1].allElementHandler.Select(e => e.elementId));
        Assert.All(groups, g => Assert.Matches("^[0-9a-f]{32}$", g.id));

        // each level split by filter, in load order, with the filter type's icon and colour
        Assert.Equal(["Lot A", "Lot S"], Names(nodes[1].childs));
        // A filter node holds only that filter's elements on this level.
        Assert.Equal(["s-rdc-wall"], TargetNames(nodes[1].childs![1]));
        Assert.Equal(("architecture.png", "#E8B04B"), (nodes[1].childs![0].icon, nodes[1].childs![0].color));
        // Lot D is here through Terrasse, which merged with the unnamed structure storey.
        Assert.Equal(["Lot S", "Lot D"], Names(nodes[3].childs));
        Assert.All(nodes.SelectMany(n => n.childs!), c => Assert.Equal(HierarchyItemDatas.ItemType.Filter, c.itemType));

        // the elevation that is no number is warned about once and counts as none
        Assert.Single(app.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("abc", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Logs, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// With a distance of 0.5, 3.20 and 3.5 merge (0.3 apart), while 3.0 and 3.5 do not (exactly
    /// 0.5). A missing or unreadable elevation never matches, which leaves only the name to merge
    /// by.
    /// </summary>
    [Theory]
    [InlineData("3.20", "3.5", true)]
    [InlineData("3.0", "3.5", false)]
    [InlineData("", "3.5", false)]
    [InlineData(null, "3.5", false)]
    [InlineData("abc", "3.5", false)]
    [InlineData("-0.2", "0.2", true)]
    public void Storeys_are_one_level_when_their_elevations_differ_by_strictly_less_than_the_merge_distance(string? a, string b, bool merged)
    {
        // Definitions and source stay empty because only the two storeys passed in are compared.
        var strategy = new StoreysSortStrategy([], 0.5f, new HierarchySource());
        Assert.Equal(merged, strategy.CheckElevation(new Storey { id = "1", globalElevation = a }, new Storey { id = "2", globalElevation = b }));
    }

    /// <summary>
    /// Unlike the storey tree, this one merges nothing, keeps storeys in load order and lists a
    /// storey without elements.
    /// </summary>
    [Fact]
    public void The_model_tree_lists_filters_sites_buildings_storeys_and_categories_with_the_leftovers_last()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        ModelTreeFixture f = Build(app);

        HierarchyItemDatas[] nodes = new ModelHierarchySortStrategy(Definitions, f.source).Sort()!;

        Assert.Equal(["Lot A", "Lot S", "Lot D"], Names(nodes));
        HierarchyItemDatas a = nodes[0];
        // The "Autre" node exists only where geometry belongs to no element, so Lot S has none.
        Assert.Equal(["Site A", "Autre"], Names(a.childs));
        Assert.Equal(HierarchyItemDatas.ItemType.Other, a.childs![1].itemType);
        Assert.Equal(["A-leftover"], TargetNames(a.childs[1]));
        Assert.Equal(["Site S"], Names(nodes[1].childs));
        HierarchyItemDatas building = Assert.Single(a.childs[0].childs!);
        Assert.Equal(["Rez-de-chaussée", "Niveau 1", "Combles", "Vide"], Names(building.childs));
        Assert.False(building.childs![3].haveChildren);

        // smart filters first (a specific key claims, "*" takes only what is left), then classes
        HierarchyItemDatas[] rdc = building.childs[0].childs!;
        // Class nodes are named by class and type: a null type gives "IfcColumn", an empty one
        // "IfcColumn - ", and a missing class an empty name.
        Assert.Equal(["Murs standard", "Portes", "Murs", "IfcColumn", "IfcColumn - ", ""], Names(rdc));
        Assert.Equal(new[] { new[] { "w-std" }, ["door"], ["w-part", "w-none"], ["col-none"], ["col-empty"], ["no-class"] }, rdc.Select(TargetNames));
        Assert.Equal(("murs", "#AA0000"), (rdc[0].icon, rdc[0].color));
        Assert.All(rdc.Skip(3), n => Assert.Null(n.color));
        Assert.Equal("architecture.png", a.icon);
        Assert.DoesNotContain(app.Logs, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Groups the elements of the whole model, whatever their filter or storey.
    /// </summary>
    [Fact]
    public void The_components_tree_lists_each_element_once_smart_filters_first_and_the_spaces_tree_is_empty()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        ModelTreeFixture f = Build(app);

        HierarchyItemDatas[] nodes = new ComponentsSortStrategy(Definitions, f.source).Sort()!;

        // After the smart filters, classes come in the order they are first met: IfcSlab - FLOOR
        // from Niveau 1 precedes IfcBeam from the structure.
        Assert.Equal(["Murs standard", "Portes", "Murs", "IfcColumn", "IfcColumn - ", "", "IfcSlab - FLOOR", "IfcRoof", "IfcBeam", "IfcSlab - BASESLAB", "IfcSlab - ROOF", "IfcPipeSegment", "IfcDuctSegment", "IfcFlowTerminal"], Names(nodes));
        Assert.Equal(["w-std", "s-rdc-wall"], TargetNames(nodes[0]));
        string[] listed = nodes.SelectMany(TargetNames).ToArray();
        // The lists are sorted but not made distinct, so a missing element and a repeated one both
        // fail here.
        Assert.Equal(f.elements.Keys.Order(), listed.Order());
        Assert.All(nodes, n => Assert.False(n.haveChildren));
        Assert.Null(new SpacesSortStrategy(Definitions, f.source).Sort());
    }

    /// <summary>
    /// Starts from a fully visible filter, hides it, then shows and hides a single category.
    /// </summary>
    [Fact]
    public void A_node_state_follows_the_scene_and_writing_it_reaches_the_whole_subtree_and_the_parents()
    {
        using AppWorld app = new AppWorld();
        ModelTreeFixture f = Build(app);
        HierarchyItemDatas a = new ModelHierarchySortStrategy(Definitions, f.source).Sort()![0];
        // Goes down through site and building to the architecture's ground floor; its category 1
        // is "Portes", which holds only the door.
        HierarchyItemDatas storey = a.childs![0].childs![0].childs![0];
        HierarchyItemDatas[] categories = storey.childs!;

        a.state = false;
        Assert.False(f.elements["door"].sceneObject.activeInHierarchy);
        // activeSelf shows that the leftover object was itself switched off, not merely hidden by
        // its parent.
        Assert.False(f.leftovers["A"].activeSelf);
        Assert.All(HierarchyItemDatas.Flatten([a]), n => Assert.False(n.state));

        // one category shown again brings back its storey, building, site and filter, the others stay hidden
        categories[1].state = true;
        Assert.True(f.elements["door"].sceneObject.activeInHierarchy);
        Assert.True(a.sceneObjectOf().activeSelf);
        Assert.False(f.elements["w-std"].sceneObject.activeInHierarchy);
        // One visible category makes the storey and the filter read as shown.
        Assert.True(storey.state);
        Assert.True(a.state);

        categories[1].state = false;
        // The door was the last thing visible in the storey, so hiding it turns the storey hidden
        // too.
        Assert.False(storey.state);

        // a node with neither targets nor children reads as hidden and ignores writes
        var empty = new HierarchyItemDatas("empty", [], HierarchyItemDatas.ItemType.Other);
        empty.state = true;
        Assert.False(empty.state);
    }
}

internal static class NodeTestExtensions
{
    /// <summary>
    /// Works only for a node with exactly one target, such as a filter; Single throws for a merged
    /// level.
    /// </summary>
    public static SceneObject sceneObjectOf(this HierarchyItemDatas node) => node.targets.Single();
}
