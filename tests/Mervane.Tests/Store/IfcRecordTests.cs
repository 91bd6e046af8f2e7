/*
 * Tests the site, building, storey, element and property records, with the link rows between them,
 * on the private store that StoreTest sets up. Records enter through the Save and Link helpers or
 * by parsing SiteJson, where the parse writes the link rows and save(true) the tree itself.
 * Reading back goes through fetchSubDatas, which nests children from the store or from a
 * DatabaseDatas preload. The tests then check the rebuilt tree, the order of elements and
 * properties, elevations, deletions and the view an element belongs to.
 */
using System.Globalization;
using Mervane.Store;

namespace Mervane.Tests.Store;

public sealed class IfcRecordTests : StoreTest
{
    /// <summary>
    /// Holds the edge cases the tests count on: ps listed twice, a null propertiesId on the
    /// building, pst linked by the storey but never sent as a property, p1 linked by B but sent
    /// only by A, and an elevation given as text.
    /// </summary>
    private const string SiteJson = """
        {
          "id": "site-1", "filterId": "f1", "ifcId": "0a", "name": "Site",
          "attributes": ["x"], "propertiesId": ["ps", "ps"],
          "properties": [{"id": "ps", "name": "Adresse", "value": "1 rue"}],
          "buildings": [{
            "id": "b1", "siteId": "site-1", "propertiesId": null,
            "storeys": [{
              "id": "s1", "buildingId": "b1", "globalElevation": "3.5", "propertiesId": ["pst"],
              "elements": [{
                "id": "A", "storeyId": "s1", "keyXml": "IfcWall", "propertiesId": ["p1", "p2"],
                "properties": [{"id": "p1", "name": "Hauteur", "value": "3"}, {"id": "p2", "name": "Zone", "value": "B"}],
                "elements": [{"id": "B", "storeyId": "s1", "parentId": "A", "keyXml": "IfcDoor", "propertiesId": ["p1"]}]
              }]
            }]
          }]
        }
        """;

    [Fact]
    public void A_platform_tree_is_parsed_saved_and_rebuilt_through_the_preload()
    {
        // SiteJson only names its filter by id, so the f1 row is saved here. The second filter, in
        // view v2, shows that a preload for v1 leaves it out.
        new Filter { id = "f1", viewId = "v1" }.save(false);
        new Filter { id = "f-other", viewId = "v2" }.save(false);

        // Assigned inside the transaction's lambda and read after it, hence the null! start value.
        Site parsed = null!;
        Store.RunInTransaction(() =>
        {
            parsed = DatabaseObject.ParseToDatabaseObject<Site>(SiteJson);
            parsed.save(true);
        });

        Assert.Equal(["x"], parsed.attributes);
        Storey parsedStorey = parsed.buildings.Single().storeys.Single();
        Assert.Equal(["A"], parsedStorey.elements.Select(e => e.id!));
        Assert.Equal(["B"], parsedStorey.elements[0].elements.Select(e => e.id!));
        // ps, p1 and p2. The storey's pst is only an id in a link list and makes no property row.
        Assert.Equal(3, Store.GetAll<Property>().Count);
        // ps is listed twice in propertiesId but gives a single link row, and the building's null
        // list gives none.
        Assert.Single(Store.GetAll<SiteToProperty>());
        Assert.Empty(Store.GetAll<BuildingToProperty>());

        var datas = new DatabaseDatas("v1");
        Assert.Equal(["f1"], datas.allFilter.Select(f => f.id!));
        // The preload holds elements flat, A and its sub-element B alike. They are nested only by
        // fetchSubDatas below.
        Assert.Equal(2, datas.allElements.Length);
        Site site = Assert.Single(datas.SitesOfFilter("f1"));
        site.fetchSubDatas(true, true, datas);

        Assert.Equal(["Adresse"], site.properties.Select(p => p.name!));
        Storey storey = site.buildings.Single().storeys.Single();
        Assert.Equal(3.5f, storey.globalElevationFloat);
        // The link to pst is stored although no property has that id. Reading the storey's
        // properties skips it, so the list stays empty.
        Assert.Equal(["pst"], Store.GetAll<StoreyToProperty>().Select(l => l.propertyId!));
        Assert.Empty(storey.properties);
        Element a = Assert.Single(storey.elements);
        Assert.Equal(["Hauteur", "Zone"], a.properties.Select(p => p.name!));
        Assert.Equal(["B"], a.elements.Select(e => e.id!));
        // B sent only the id p1. The row comes from A's properties, as elements share property
        // rows through links.
        Assert.Equal(["Hauteur"], a.elements[0].properties.Select(p => p.name!));
        // Sub-elements come before their parent.
        Assert.Equal(["B", "A"], storey.AllElements().Select(e => e.id!));
    }

    /// <summary>
    /// Nothing is saved here, so the links come from the parse alone and the site table stays
    /// empty. A second parse must find the existing pairs: p1 appears twice because A and B both
    /// link it, not because of the repeat.
    /// </summary>
    [Fact]
    public void Parsing_the_same_tree_twice_adds_no_link_rows()
    {
        DatabaseObject.ParseToDatabaseObject<Site>(SiteJson);
        DatabaseObject.ParseToDatabaseObject<Site>(SiteJson);

        Assert.Equal(["ps"], Store.GetAll<SiteToProperty>().Select(l => l.propertyId!));
        Assert.Equal(["p1", "p1", "p2"], Store.GetAll<ElementToProperty>().Select(l => l.propertyId!).Order());
        Assert.Empty(Store.GetAll<Site>());
    }

    /// <summary>
    /// The same nesting must come out of the store, when datas is null, and out of a preload that
    /// holds the elements of both storeys.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Sub_elements_nest_under_their_parent_of_the_same_storey(bool withPreload)
    {
        Save(new Element { id = "A", storeyId = "s1" });
        Save(new Element { id = "B", storeyId = "s1", parentId = "A" });
        Save(new Element { id = "C", storeyId = "s1", parentId = "B" });
        // X names a parent that exists but lies in storey s2, and Self names itself. Neither may
        // be lost or nested: both must end at the top level of s1, and Self must not contain
        // itself, which would make walks over the tree endless.
        Save(new Element { id = "X", storeyId = "s1", parentId = "elsewhere" });
        Save(new Element { id = "elsewhere", storeyId = "s2" });
        Save(new Element { id = "Self", storeyId = "s1", parentId = "Self" });
        var storey = new Storey { id = "s1" };
        DatabaseDatas? datas = withPreload
            ? new DatabaseDatas([], [], [], [storey], Store.GetAll<Element>().ToArray())
            : null;

        storey.fetchSubDatas(true, false, datas);

        Assert.Equal(["A", "Self", "X"], storey.elements.Select(e => e.id!).Order());
        Element a = storey.elements.Single(e => e.id == "A");
        Assert.Equal(["B"], a.elements.Select(e => e.id!));
        Assert.Equal(["C"], a.elements[0].elements.Select(e => e.id!));
        Assert.Empty(storey.elements.Single(e => e.id == "Self").elements);
        // Depth first with the deepest element first, and A itself comes last in its own list.
        Assert.Equal(["C", "B", "A"], a.listOfSubElements().Select(e => e.id!));
        // Element.GetAll is flat: A, B, C, X and Self, without the element of s2.
        Assert.Equal(5, Element.GetAll("s1").Count);

        // A false first argument empties the children loaded before.
        storey.fetchSubDatas(false, false, datas);
        Assert.Empty(storey.elements);
    }

    /// <summary>
    /// French writes decimals with a comma, so reading "12.5" by the current culture would not give
    /// 12.5. The worker thread gets the French culture too, because the result must not depend on
    /// which thread asks.
    /// </summary>
    [Fact]
    public void Elevation_reads_invariantly_on_every_thread_whatever_the_culture()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
            var storey = new Storey { globalElevation = "12.5" };
            float? onWorker = null;
            var worker = new Thread(() => onWorker = storey.globalElevationFloat) { CurrentCulture = CultureInfo.GetCultureInfo("fr-FR") };
            worker.Start();
            // Join makes sure the worker has written its result before it is read.
            worker.Join();

            Assert.Equal(12.5f, storey.globalElevationFloat);
            Assert.Equal(12.5f, onWorker);
            Assert.Equal(-3f, new Storey { globalElevation = "-3" }.globalElevationFloat);
            Assert.Null(new Storey { globalElevation = "" }.globalElevationFloat);
            // An empty elevation gives null, while a text that is no number throws.
            Assert.Throws<FormatException>(() => new Storey { globalElevation = "12,5x" }.globalElevationFloat);
        }
        finally
        {
            // Restored even when an assertion fails, so that later code on this thread does not
            // run in French.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Properties_sort_by_name_from_z_to_a_and_format_as_lines()
    {
        var element = new Element { id = "e" };
        Link(element, new Property { id = "h", name = "Hauteur", value = "3" });
        Link(element, new Property { id = "a", name = "aire", value = "12" });
        Link(element, new Property { id = "z", name = "Zone", value = "B" });
        Link(element, new Property { id = "e1", name = "Épaisseur", value = "0.2" });
        // A link to a property that is not stored: the lists below must still hold only the four
        // stored ones.
        Save(new ElementToProperty("e", "not-stored"));

        // False keeps the order in which the links were made, true sorts by name downwards.
        element.fetchProperties(false);
        Assert.Equal(["Hauteur", "aire", "Zone", "Épaisseur"], element.properties.Select(p => p.name!));

        element.fetchProperties(true);
        // The order follows letters, not character codes: by code, going down, Épaisseur would
        // come first and aire before Zone.
        Assert.Equal(["Zone", "Hauteur", "Épaisseur", "aire"], element.properties.Select(p => p.name!));

        element.properties = [new Property("Hauteur", "3"), new Property("Zone", "B")];
        // Each property ends with a line break, the last one too, and an empty list gives an empty
        // text.
        Assert.Equal("Hauteur : 3\nZone : B\n", element.GetPropertiesFormatted());
        element.properties = [];
        Assert.Equal(string.Empty, element.GetPropertiesFormatted());
    }

    [Fact]
    public void Links_answer_both_directions_and_skip_missing_rows()
    {
        Save(new Property { id = "p1", name = "IDMVN" });
        Save(new Element { id = "e1" });
        Save(new Element { id = "e2" });
        Save(new ElementToProperty("e1", "p1"));
        Save(new ElementToProperty("e1", "p2"));
        Save(new ElementToProperty("e2", "p1"));
        // Neither property p2 nor element "gone" has a row, so each direction meets a link that it
        // must skip.
        Save(new ElementToProperty("gone", "p1"));

        Assert.Equal(["p1"], ElementToProperty.PropertiesFromElement("e1").Select(p => p.id!));
        Assert.Equal(["e1", "e2"], ElementToProperty.ElementsFromProperty("p1").Select(e => e.id!));

        var first = new SiteToProperty("s", "p");
        var second = new SiteToProperty("s", "p");
        // A link id is 30 random characters and the ten digits of the Unix time in seconds,
        // without the "local_" start of other new records. The random part differs even for the
        // same pair of ids.
        Assert.Equal(40, first.id!.Length);
        Assert.DoesNotContain("local_", first.id, StringComparison.Ordinal);
        Assert.NotEqual(first.id[..30], second.id![..30]);
        // Integer division by 100 drops the last two digits, so 1700000012 and 1700000013 both
        // become 17000000.
        Assert.Equal(DateTimeOffset.UtcNow.ToUnixTimeSeconds() / 100, long.Parse(first.id[30..], CultureInfo.InvariantCulture) / 100);
    }

    [Fact]
    public void Deleting_an_element_removes_its_stored_subtree_and_links_and_keeps_properties()
    {
        Save(new Element { id = "A", storeyId = "s1" });
        Save(new Element { id = "B", storeyId = "s1", parentId = "A" });
        Save(new Element { id = "C", storeyId = "s1", parentId = "B" });
        Save(new Element { id = "D", storeyId = "s1" });
        // L1 and L2 are each other's parent, so deleting L1 must remove both and still come to an
        // end.
        Save(new Element { id = "L1", storeyId = "s1", parentId = "L2" });
        Save(new Element { id = "L2", storeyId = "s1", parentId = "L1" });
        Save(new Property { id = "p" });
        Save(new ElementToProperty("A", "p"));
        Save(new ElementToProperty("C", "p"));
        Save(new ElementToProperty("D", "p"));

        // A new object with only the id has no children loaded, so the subtree must be found in
        // the store: A takes B and C with it, and D stays.
        new Element { id = "A" }.delete();
        new Element { id = "L1" }.delete();

        Assert.Equal(["D"], Store.GetAll<Element>().Select(e => e.id!));
        Assert.Equal(["D"], Store.GetAll<ElementToProperty>().Select(l => l.elementId!));
        Assert.Single(Store.GetAll<Property>());
    }

    [Fact]
    public void Deleting_a_site_removes_its_loaded_tree_and_link_rows()
    {
        Store.RunInTransaction(() => DatabaseObject.ParseToDatabaseObject<Site>(SiteJson).save(true));
        Site site = Site.GetAll("f1").Single();
        // Loads the buildings, storeys and elements onto the site, so that delete has the tree at
        // hand.
        site.fetchSubDatas(true, false, null);

        site.delete();

        Assert.Empty(Store.GetAll<Site>());
        Assert.Empty(Store.GetAll<Building>());
        Assert.Empty(Store.GetAll<Storey>());
        Assert.Empty(Store.GetAll<Element>());
        Assert.Empty(Store.GetAll<SiteToProperty>());
        Assert.Empty(Store.GetAll<StoreyToProperty>());
        Assert.Empty(Store.GetAll<ElementToProperty>());
        // Properties outlive the records that link them: ps, p1 and p2 stay.
        Assert.Equal(3, Store.GetAll<Property>().Count);
    }

    /// <summary>
    /// The elements are not saved: only their storeyId is followed, up to the view id of the
    /// filter. A missing building or a null storeyId breaks the chain and gives false, not an
    /// exception.
    /// </summary>
    [Fact]
    public void An_element_is_in_a_view_through_its_storey_building_site_and_filter()
    {
        Save(new Filter { id = "f", viewId = "v" });
        Save(new Site { id = "si", filterId = "f" });
        Save(new Building { id = "b", siteId = "si" });
        Save(new Storey { id = "s", buildingId = "b" });
        Save(new Storey { id = "orphan", buildingId = "missing" });

        Assert.True(new Element { storeyId = "s" }.isInView("v"));
        Assert.False(new Element { storeyId = "s" }.isInView("w"));
        Assert.False(new Element { storeyId = "orphan" }.isInView("v"));
        Assert.False(new Element { storeyId = null }.isInView("v"));
    }

    private static void Save(DatabaseObject record) => record.save(false);

    /// <summary>
    /// The property is stored with its link, as fetchProperties reads both from the store. The
    /// element itself needs no row. The order of calls sets the unsorted order of the list.
    /// </summary>
    private static void Link(Element element, Property property)
    {
        property.save(false);
        new ElementToProperty(element.id, property.id).save(false);
    }
}
