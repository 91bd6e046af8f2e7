/*
 * Checks how building elements get their anchoring class from IFC class and predefined type, how
 * smart filters are parsed, sorted and assigned, and how filter and element handlers bind to their
 * data. The plain lookups run on a fixed table or inline JSON, while the tests that need a scene
 * open an AppWorld first and build a ModelScene in it. Warnings, errors and messages are part of
 * the expected result in several tests, so log capture starts before the call that is checked.
 */
using Mervane.Engine;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;

namespace Mervane.Tests.Projects;

public sealed class ClassificationTests : StoreTest
{
    /// <summary>
    /// Row order matters because the first matching row decides. "Wall" has no strict flag and
    /// matches as part of a name, so it catches IfcWallStandardCase before the strict row below it,
    /// which would give Ground. The IfcBeam row asks for a predefined type but lists none, so
    /// "BEAM" ends as Other.
    /// </summary>
    private static readonly IfcUtils.IfcDatas[] Table =
    [
        new() { ifcProduct = "IfcSlab", strictIfcProductCheck = true, usePredefinedType = true, allowEmptyPredefinedType = true, allPredefinedType = ["FLOOR"], ifcType = IfcUtils.IfcType.Ground },
        new() { ifcProduct = "IfcCovering", strictIfcProductCheck = true, usePredefinedType = true, allowEmptyPredefinedType = false, allPredefinedType = ["FLOORING", ""], ifcType = IfcUtils.IfcType.Ground },
        new() { ifcProduct = "Wall", ifcType = IfcUtils.IfcType.Wall },
        new() { ifcProduct = "IfcWallStandardCase", strictIfcProductCheck = true, ifcType = IfcUtils.IfcType.Ground },
        new() { ifcProduct = "IfcBeam", usePredefinedType = true, ifcType = IfcUtils.IfcType.Wall },
    ];

    /// <summary>
    /// IfcSlab with null is Ground through allowEmptyPredefinedType, whereas IfcCovering with "" is
    /// Ground because "" stands in its list. IfcSlabStandardCase ends as Other since the strict
    /// flag wants the whole name, and "ifcwall" does too since case counts.
    /// </summary>
    [Theory]
    [InlineData("IfcSlab", "FLOOR", IfcUtils.IfcType.Ground)]
    [InlineData("IfcSlab", null, IfcUtils.IfcType.Ground)]
    [InlineData("IfcSlab", "ROOF", IfcUtils.IfcType.Other)]
    [InlineData("IfcSlabStandardCase", "FLOOR", IfcUtils.IfcType.Other)]
    [InlineData("IfcCovering", "FLOORING", IfcUtils.IfcType.Ground)]
    [InlineData("IfcCovering", "", IfcUtils.IfcType.Ground)]
    [InlineData("IfcCovering", "CEILING", IfcUtils.IfcType.Other)]
    [InlineData("IfcWallStandardCase", null, IfcUtils.IfcType.Wall)]
    [InlineData("IfcCurtainWall", null, IfcUtils.IfcType.Wall)]
    [InlineData("ifcwall", null, IfcUtils.IfcType.Other)]
    [InlineData("IfcBeam", "BEAM", IfcUtils.IfcType.Other)]
    [InlineData(null, null, IfcUtils.IfcType.Other)]
    public void Anchoring_class_comes_from_the_first_matching_row(string? keyXml, string? predefinedType, IfcUtils.IfcType expected)
    {
        var element = new Element { keyXml = keyXml, predefinedType = predefinedType };
        Assert.Equal(expected, IfcUtils.FindIfcType(Table, element));
        // With no rows there is nothing to match, so even an element that the table puts in Ground
        // falls back to Other.
        Assert.Equal(IfcUtils.IfcType.Other, IfcUtils.FindIfcType([], element));
    }

    [Fact]
    public void Smart_filters_are_read_with_wildcards_last_and_bad_entries_skipped()
    {
        using var logs = new LogCapture();
        const string mapping = """
            [
              { "name": "A", "icon": "a", "color": "#112233", "keys": [ { "ifcProduct": { "name": "IfcWall", "predefinedType": "P" } } ] },
              { "name": "B", "color": null, "keys": [ { "ifcProduct": { "name": "IfcWall", "predefinedType": "*" } } ] },
              42,
              { "name": "C", "keys": [ { "ifcProduct": { "name": "IfcDoor" }, "ifcTypeProduct": { "name": "IfcDoorType", "predefinedType": "*" } }, { "ifcTypeProduct": { "name": "IfcDoorType" } }, "x" ] },
              { "name": "D", "keys": [ { "ifcProduct": { "name": "IfcSlab" } } ] }
            ]
            """;

        List<SmartFilterDatas> sorted = SmartFilterDatas.Sort(SmartFilterDatas.ParseMapping(mapping));

        // A and D name no wildcard and keep their order from the text; B and C follow. C counts as
        // a wildcard through the "*" of its ifcTypeProduct, although its ifcProduct has no
        // predefined type at all.
        Assert.Equal(["A", "D", "B", "C"], sorted.Select(d => d.name));
        Assert.Null(sorted[2].color);
        Assert.Null(sorted[2].icon);
        // Of C's three keys one survives: the second has no ifcProduct and the third is a bare
        // string. Losing them does not cost the definition itself.
        SmartFilterDatas.MappingData door = Assert.Single(sorted[3].allMappingDatas);
        Assert.Equal("IfcDoorType", door.ifcTypeProduct!.name);
        Assert.Null(door.ifcProduct.predefinedType);
        // One warning each for 42, the key without an ifcProduct and "x". B's null colour and
        // missing icon are accepted silently.
        Assert.Equal(3, logs.Entries.Count(e => e.Level == LogLevel.Warning));
        // The comparison only tells wildcard definitions from the others: B against A gives 1, A
        // against C gives -1, and A against D gives 0, whatever their names are.
        Assert.Equal(1, SmartFilterDatas.SortSmartFilterDatas(sorted[2], sorted[0]));
        Assert.Equal(-1, SmartFilterDatas.SortSmartFilterDatas(sorted[0], sorted[3]));
        Assert.Equal(0, SmartFilterDatas.SortSmartFilterDatas(sorted[0], sorted[1]));

        // Text that is not JSON at all gives an empty list rather than an exception, so callers
        // need no special case for it.
        Assert.Empty(SmartFilterDatas.ParseMapping("{ not json"));
    }

    [Fact]
    public void Smart_filters_are_assigned_on_view_selection_by_class_and_predefined_type()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        s.elements["column"].element!.predefinedType = "COLUMN";
        s.elements["slab"].element!.predefinedType = "ROOF";
        // Created inactive so that the mapping is in place before the manager is activated.
        var managerObject = new SceneObject(nameof(SmartFilterManager), null, active: false);
        SmartFilterManager manager = managerObject.AddComponent<SmartFilterManager>();
        manager.mapping = """
            [
              { "name": "A", "keys": [ { "ifcProduct": { "name": "IfcWall", "predefinedType": "P" } } ] },
              { "name": "B", "keys": [ { "ifcProduct": { "name": "IfcWall", "predefinedType": "*" } } ] },
              { "name": "Untyped slabs", "keys": [ { "ifcProduct": { "name": "IfcSlab" } } ] },
              { "name": "Other columns", "keys": [ { "ifcProduct": { "name": "IfcColumn", "predefinedType": "PILASTER" } } ] },
              { "name": "Partial", "keys": [ { "ifcProduct": { "name": "IfcDo" } } ] }
            ]
            """;
        managerObject.SetActive(true);
        s.elements["wall"].element!.predefinedType = "P";

        // The event has to reach the manager through its own subscription; nothing here calls it
        // directly until later in the test.
        s.projects.RaiseViewSelected();

        // The wall's type "P" fits both A and B. The wildcard definition, sorted last, is the one
        // that stays.
        Assert.Equal("B", s.elements["wall"].smartFilterDatas?.name);
        // A key without a predefined type fits only an element without one, so the slab typed ROOF
        // gets nothing. COLUMN differs from PILASTER, and "IfcDo" is not accepted as part of a
        // longer name, unlike the non-strict rows of the anchoring table.
        Assert.Null(s.elements["slab"].smartFilterDatas);
        Assert.Null(s.elements["column"].smartFilterDatas);
        Assert.Null(s.elements["door"].smartFilterDatas);
        s.elements["slab"].element!.predefinedType = null;
        // Assignment happens on view selection, so the slab's cleared type takes effect only when
        // the handler runs again.
        manager.OnViewSelected();
        Assert.Equal("Untyped slabs", s.elements["slab"].smartFilterDatas?.name);
    }

    [Fact]
    public void The_built_in_mapping_reads_without_warnings_with_named_coloured_definitions()
    {
        using var logs = new LogCapture();
        string? text = SmartFilterManager.ReadBuiltInMapping();

        List<SmartFilterDatas> all = SmartFilterDatas.ParseMapping(text);

        Assert.True(all.Count >= 20, all.Count + " definitions");
        Assert.DoesNotContain(logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.All(all, d =>
        {
            Assert.False(string.IsNullOrEmpty(d.name));
            Assert.False(string.IsNullOrEmpty(d.icon));
            // An icon must be a bare file name: with a folder in front, GetFileName would return
            // something shorter and the comparison would fail.
            Assert.Equal(d.icon, Path.GetFileName(d.icon));
            Assert.NotEmpty(d.allMappingDatas);
            // The colour itself is discarded; the call is there so that a value the conversion
            // throws on fails the test.
            _ = Mervane.Frame.ColorExtensions.ToColor(d.color!);
        });
        // Names are compared whole and only on the ifcProduct side, so a definition for a longer
        // class name does not count for these common classes.
        foreach (string product in new[] { "IfcWall", "IfcSlab", "IfcColumn", "IfcBeam", "IfcDoor", "IfcWindow", "IfcStair", "IfcRoof", "IfcCovering", "IfcFooting" })
        {
            Assert.Contains(all, d => d.allMappingDatas.Any(k => k.ifcProduct.name == product));
        }
    }

    [Fact]
    public void Filter_binding_takes_the_construction_site_overload_and_survives_a_missing_type()
    {
        using var app = new AppWorld().CaptureLogs();
        ModelScene s = ModelScene.Build(app.World);
        s.projects.selectedProject = new Project { id = "site-1" };
        // Names the logged-in user, so that the user's overload below is a real rival to the one
        // of the selected site. Both target the same filter type.
        new MervaneConfiguration { id = "conf", userLoggedId = "user-1" }.save(false);
        new FilterTypeOverload { id = "o-user", filterTypeId = "type-structure", userId = "user-1", color = "00FF00" }.save(false);
        new FilterTypeOverload { id = "o-site", filterTypeId = "type-structure", projectId = "site-1", color = "0000FF" }.save(false);

        FilterHandler bound = new SceneObject("f").AddComponent<FilterHandler>();
        // Assigning the filter is what resolves type, name and colour, so the project,
        // configuration and overloads must be stored before it. The result is blue, 0000FF from
        // the site, not the user's 00FF00.
        bound.filter = new Filter { id = "f", name = "Réseaux", filterTypeId = "type-structure" };
        Assert.Equal(new Color(0, 0, 1, 1), bound.filterTypeColor);
        Assert.Equal("Structure", bound.filterTypeName);

        // An unknown type id leaves empty defaults and logs an error instead of throwing, and the
        // filter keeps its own id.
        FilterHandler orphan = new SceneObject("g").AddComponent<FilterHandler>();
        orphan.filter = new Filter { id = "g", name = "Sans type", filterTypeId = "missing" };
        Assert.Equal(string.Empty, orphan.filterTypeName);
        Assert.Equal(default, orphan.filterTypeColor);
        Assert.Null(orphan.filterType);
        Assert.Equal("g", orphan.filterId);
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Message == "Can't retrieve this filter type missing");

        // the filter without a type is coloured by nothing: its elements keep their own colour
        SceneObject element = ModelScene.Cube("e", orphan.sceneObject, System.Numerics.Vector3.Zero, Color.white);
        element.AddComponent<ElementHandler>().Init();
        orphan.Init();
        // The orphan is built apart from the scene's own filters, so it is added by hand before
        // the model is initialised and the colour mode switched on.
        s.projects.allFilterHandler.Add(orphan);
        s.model.InitModel();
        s.colorMode.SetState(true);
        Assert.Equal(Color.white, element.GetComponent<MeshRenderer>()!.sharedMaterial!.color);
    }

    [Fact]
    public void Element_colliders_are_taken_on_first_use_and_its_properties_logged()
    {
        using var app = new AppWorld().CaptureLogs();
        ModelScene s = ModelScene.Build(app.World, initModel: false);
        ElementHandler wall = s.elements["wall"];

        // The first call collects the renderers and colliders, since the scene was built without
        // initialising the model.
        wall.UpdateComponents(false);
        Assert.False(wall.allRenderer[0].enabled);
        Assert.False(wall.allCollider[0].enabled);

        // A collider added under the wall after that first call stays out of the list: the
        // collected set is reused, not searched again.
        BoxCollider late = ModelScene.Cube("late", wall.sceneObject, System.Numerics.Vector3.One, Color.white).GetComponent<BoxCollider>()!;
        wall.UpdateComponents(true);
        Assert.True(wall.allCollider[0].enabled);
        Assert.DoesNotContain(late, wall.allCollider);

        Assert.Same(wall.sceneObject, wall.sceneObjectStored);
        Assert.Same(s.ground.sceneObject, s.ground.sceneObjectStored);
        Assert.Equal("0.0", s.ground.storeyElevation);

        wall.ShowProperties(true);
        // The logged message is the heading and its line break alone, with no property lines after
        // it.
        Assert.Contains(app.Logs, l => l.Message == "Properties of element wall\n");
    }
}
