/*
 * Builds the demo dataset in memory: two accounts and a dictionary from entry path to file bytes.
 * Build creates five models, each a tree of storeys, elements and mesh parts, then View writes one
 * JSON tree and one GLB file per layer into the shared dictionary and returns the view's record
 * for projects.json. Layer types, icons, lots and a price summary follow. ElementJson and Nodes
 * walk the same models, and the id from IfcIdOf ties a JSON element to its GLB node. Lengths are
 * in metres, with x along the building, y across it and z up.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.WebPlatform.Dataset;
using Mervane.WebPlatform.Routes;

namespace Mervane.WebPlatform.Demo;

/// <summary>
/// The built-in demo construction site: a three-storey residential building with a flat roof,
/// in four layers (architecture, structure, terrain, survey stations) served in two views,
/// with two accounts. Every id is name-based, so each run serves the same records and files.
/// </summary>
internal static class DemoSite
{
    /// <summary>
    /// Also the seed of AdminId, so editing it changes the account's id and every ownerId and
    /// userId written from it.
    /// </summary>
    public const string AdminEmail = "admin@demo.test";
    public const string UserEmail = "user@demo.test";

    /// <summary>
    /// A constant rather than the clock, so that the records come out the same in each run.
    /// </summary>
    private const string Date = "2024-09-02T07:00:00.000Z";
    private const string IfcStamp = "2024-08-30T10:00:00";
    /// <summary>
    /// The building's south-west corner is the origin: it covers x from 0 to 24 and y from 0 to 12,
    /// and most coordinates below are derived from these two values.
    /// </summary>
    private const float Length = 24f;
    private const float Width = 12f;
    private const float StoreyHeight = 3f;
    private const float SlabThickness = 0.25f;
    private const float WallThickness = 0.2f;
    /// <summary>
    /// Clear height between floor and the slab above: 3 - 0.25 = 2.75. Each slab hangs below its
    /// own level, so walls and columns of this height end exactly where the next slab begins.
    /// </summary>
    private const float WallHeight = StoreyHeight - SlabThickness;

    // a station's block: 1.6 m square (a plane the tracking shows), its top at the datum, sunk 2 cm below the terrain; the mark 2 cm deep
    private const float StationBlockHalf = 0.8f;
    /// <summary>
    /// The datum is the ground-floor level, z = 0. GroundHeight stays below it, so the blocks stand
    /// proud of the terrain.
    /// </summary>
    private const float StationTop = 0f;
    private const float StationBlockSunk = 0.02f;
    private const float StationMarkDepth = 0.02f;

    private static readonly ModelColour Render = ModelColour.FromHex("#D9D2C5");
    private static readonly ModelColour Plaster = ModelColour.FromHex("#EFEFEA");
    private static readonly ModelColour Concrete = ModelColour.FromHex("#B8B8B0");
    private static readonly ModelColour ColumnGrey = ModelColour.FromHex("#A7A9AC");
    private static readonly ModelColour BeamGrey = ModelColour.FromHex("#9EA3A8");
    private static readonly ModelColour Frame = ModelColour.FromHex("#F5F5F5");
    private static readonly ModelColour Glass = ModelColour.FromHex("#8FC3E8", 0.45);
    private static readonly ModelColour Wood = ModelColour.FromHex("#8B5A2B");
    private static readonly ModelColour Membrane = ModelColour.FromHex("#5C5C5C");
    private static readonly ModelColour Grass = ModelColour.FromHex("#6B8E23");
    private static readonly ModelColour StationRed = ModelColour.FromHex("#E53935");
    private static readonly ModelColour ReservationBlue = ModelColour.FromHex("#1E88E5");

    /// <summary>
    /// Computed from a fixed seed on each call, so it can be used both for the account and for the
    /// records that refer to it without being passed around.
    /// </summary>
    public static string AdminId => PlatformIds.NameUuid("account:" + AdminEmail);

    public static string UserId => PlatformIds.NameUuid("account:" + UserEmail);

    /// <summary>
    /// The seed is a literal of its own, separate from the project's displayed name: renaming the
    /// project leaves the id alone, while editing this text changes it and the entry paths that
    /// contain it.
    /// </summary>
    public static string ProjectId => PlatformIds.NameUuid("site:Résidence Les Tilleuls");

    /// <summary>The whole demo as a dataset, its accounts signing in with <paramref name="password"/>.</summary>
    public static PlatformDataset Build(string password)
    {
        // The ids must stay those of the two properties above, because the project and its layer
        // types name AdminId as their user.
        var accounts = new List<DatasetAccount>
        {
            new(AdminId, AdminEmail, password, "Camille", "Durand", "1", true, null),
            new(UserId, UserEmail, password, "Lucas", "Moreau", "2", false, null),
        };

        // Each key here must equal the Key of the model it describes: FilterJson derives
        // filterTypeId from the model's key and the loop below derives the type's id from this
        // one, with nothing else linking the two.
        var types = new[]
        {
            new LayerType("architecture", "Architecture", 4, "#E8B04B", "architecture.png"),
            new LayerType("structure", "Structure", 5, "#8E9AA6", "structure.png"),
            new LayerType("terrain", "Topographie", 3, "#6B8E23", "topographie.png"),
            new LayerType("stations", "Implantation", 1, "#E53935", "implantation.png"),
            new LayerType("reservations", "Réservations", 2, "#1E88E5", "reservations.png"),
        };
        // Each model is built once and only read afterwards, so a model used in both views gives
        // the same geometry and the same IFC ids in each.
        var models = new Dictionary<string, DemoModel>
        {
            ["architecture"] = Architecture(),
            ["structure"] = Structure(),
            ["terrain"] = Terrain(),
            ["stations"] = Stations(),
            ["reservations"] = Reservations(),
        };

        // Filled as a side effect of View as well as by the assignments below. Assigning to an
        // existing path replaces its content silently, so paths have to be unique.
        var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The flag is only the layer's initial "show" value: a layer set to false, such as the
        // terrain in the second view, still gets its tree and its GLB. Five layers and three
        // layers make eight filters from five models.
        var views = new JsonArray
        {
            View(entries, models, "Maquette complète", 3, [("architecture", true), ("structure", true), ("terrain", true), ("stations", true), ("reservations", true)]),
            View(entries, models, "Structure", 2, [("structure", true), ("terrain", false), ("stations", true)]),
        };

        var project = new JsonObject
        {
            ["id"] = ProjectId,
            ["createdAt"] = Date,
            ["updatedAt"] = Date,
            ["deletedAt"] = null,
            ["ownerId"] = AdminId,
            ["userId"] = AdminId,
            ["name"] = "Résidence Les Tilleuls",
            ["state"] = "active",
            ["imageUrl"] = null,
            ["startDate"] = Date,
            ["views"] = views,
        };
        entries["projects.json"] = Json(new JsonArray { project });

        var filterTypes = new JsonArray();
        foreach (var type in types)
        {
            // A record is written for each type, whether or not a view uses it with "show" set.
            var json = new JsonObject
            {
                ["id"] = TypeId(type.Key),
                ["createdAt"] = Date,
                ["updatedAt"] = Date,
                ["deletedAt"] = null,
                ["userId"] = AdminId,
                ["projectId"] = ProjectId,
                ["name"] = type.Name,
                ["icon"] = type.Icon,
                ["color"] = type.Colour,
                ["specification"] = type.Kind,
                ["precisionMargin"] = null,
            };
            if (type.Key == "terrain")
            {
                // this construction site shows its terrain a shade darker than the type's default
                json["overlaod"] = new JsonObject
                {
                    ["id"] = PlatformIds.NameUuid("overload:terrain"),
                    ["createdAt"] = Date,
                    ["updatedAt"] = Date,
                    ["deletedAt"] = null,
                    ["filterTypeId"] = TypeId(type.Key),
                    ["userId"] = AdminId,
                    ["projectId"] = ProjectId,
                    ["icon"] = type.Icon,
                    ["color"] = "#55771C",
                };
            }

            filterTypes.Add(json);
            // The badge takes the type's own colour, so the terrain icon keeps the default green
            // and not the darker shade set just above.
            entries["icons/" + type.Icon] = PngWriter.Badge(ModelColour.FromHex(type.Colour));
        }

        entries[$"filterTypes/{ProjectId}.json"] = Json(filterTypes);

        var lots = new JsonArray();
        foreach (var name in new[] { "Gros œuvre", "Façades", "Second œuvre" })
        {
            // The lot's name is also its id seed, so renaming a lot gives it a new id.
            lots.Add(new JsonObject
            {
                ["id"] = PlatformIds.NameUuid("lot:" + name),
                ["createdAt"] = Date,
                ["updatedAt"] = Date,
                ["deletedAt"] = null,
                ["projectId"] = ProjectId,
                ["name"] = name,
            });
        }

        entries[$"lots/{ProjectId}.json"] = Json(lots);
        // The content is a JSON object although the path ends in .txt. The figures come from the
        // structure model alone.
        entries[$"prices/{ProjectId}.txt"] = Json(PriceSummary(models["structure"]));

        return new PlatformDataset("démo intégrée (Résidence Les Tilleuls)", accounts, entries);
    }

    /// <summary>
    /// Shared by the type records and the filters that refer to them, so both sides arrive at the
    /// same id from the same key.
    /// </summary>
    private static string TypeId(string key) => PlatformIds.NameUuid("filterType:" + key);

    private static byte[] Json(JsonNode node) => PlatformDataset.Utf8(node.ToJsonString(Answers.Json));

    // ---- views and filters ----

    private static JsonObject View(Dictionary<string, byte[]> entries, Dictionary<string, DemoModel> models, string name, int verificationStep,
        (string Model, bool Show)[] layers)
    {
        var viewId = PlatformIds.NameUuid("view:" + name);
        var filters = new JsonArray();
        for (var order = 0; order < layers.Length; order++)
        {
            var model = models[layers[order].Model];
            // The view's name is part of the seed, so the structure layer gets one filter id in
            // each view and its two sets of files do not overwrite each other.
            var filterId = PlatformIds.NameUuid($"filter:{name}:{model.Key}");
            var filter = FilterJson(filterId, viewId, model, layers[order].Show, order);
            // A JsonNode can have only one parent and adding it to a second one throws, hence a
            // clone for the view's list and another for the tree. The listed copy stays short: it
            // has no sites, properties or attributes.
            filters.Add(filter.DeepClone());

            var tree = (JsonObject)filter.DeepClone();
            tree["properties"] = new JsonArray();
            tree["attributes"] = new JsonArray();
            // The nesting under "sites", "buildings", "storeys" and "elements" uses the exact
            // member names that TreeIndex follows from the root. Under any other name the elements
            // below would not be indexed.
            tree["sites"] = new JsonArray { SiteJson(filterId, model) };
            entries[$"filters/{filterId}.json"] = Json(tree);
            // The GLB shares the filter id with the JSON tree, which is how the two entries of a
            // layer are paired.
            entries[$"files/{filterId}.glb"] = GlbWriter.Write(model.Name, Nodes(model));
        }

        return new JsonObject
        {
            ["id"] = viewId,
            ["createdAt"] = Date,
            ["updatedAt"] = Date,
            ["deletedAt"] = null,
            ["projectId"] = ProjectId,
            ["name"] = name,
            ["verificationStep"] = verificationStep,
            ["annotationReports"] = new JsonArray(),
            ["filters"] = filters,
        };
    }

    /// <summary>
    /// Returns a new node on each call, with the filter's own fields only; View adds the tree to a
    /// clone of it. The order is the layer's position in the view, counted from 0.
    /// </summary>
    private static JsonObject FilterJson(string filterId, string viewId, DemoModel model, bool show, int order) => new()
    {
        ["id"] = filterId,
        ["createdAt"] = Date,
        ["updatedAt"] = Date,
        ["deletedAt"] = null,
        ["ifcId"] = PlatformIds.IfcGlobalId(model.Key + ":project"),
        ["name"] = model.Name,
        ["parentId"] = null,
        ["viewId"] = viewId,
        ["filterTypeId"] = TypeId(model.Key),
        ["description"] = $"IFC4 model {model.FileName}",
        ["fileName"] = model.FileName,
        ["phase"] = null,
        ["timestampIfc"] = IfcStamp,
        ["ifcUploadedAt"] = Date,
        ["show"] = show,
        ["order"] = order,
        ["existing"] = false,
        ["needsNormalInversion"] = false,
    };

    private static JsonObject SiteJson(string filterId, DemoModel model)
    {
        // Prefixing the filter id keeps record ids apart when the same model appears in two views.
        // The IFC ids below leave it out on purpose of matching: they depend on the model alone.
        string Id(string key) => PlatformIds.NameUuid($"{filterId}:{key}");
        var siteId = Id("site");
        var buildingId = Id("building");
        var storeys = new JsonArray();
        foreach (var storey in model.Storeys)
        {
            // Goes into each element's storeyId, so it must stay equal to the id given to the
            // storey record below, which is computed from the same key. Storey names must
            // therefore be unique within a model.
            var storeyId = Id("storey:" + storey.Name);
            var elements = new JsonArray();
            foreach (var element in storey.Elements)
                elements.Add(ElementJson(filterId, model, storeyId, null, element));
            var json = Record(Id("storey:" + storey.Name), PlatformIds.IfcGlobalId($"{model.Key}:storey:{storey.Name}"), storey.Name);
            json["buildingId"] = buildingId;
            // Written as text, not as a number, and with the invariant culture so that the decimal
            // separator is a point on any machine.
            json["globalElevation"] = storey.Elevation.ToString(CultureInfo.InvariantCulture);
            AddEmptyLists(json);
            json["elements"] = elements;
            storeys.Add(json);
        }

        var building = Record(buildingId, PlatformIds.IfcGlobalId(model.Key + ":building"), model.BuildingName);
        building["siteId"] = siteId;
        AddEmptyLists(building);
        building["storeys"] = storeys;

        var site = Record(siteId, PlatformIds.IfcGlobalId(model.Key + ":site"), "Site");
        site["filterId"] = filterId;
        AddEmptyLists(site);
        site["buildings"] = new JsonArray { building };
        return site;
    }

    /// <summary>
    /// Turns an element and, by recursion, its children into nested records. Children get this
    /// element's id as parentId and keep the same storeyId; a top-level element has a null
    /// parentId.
    /// </summary>
    private static JsonObject ElementJson(string filterId, DemoModel model, string storeyId, string? parentId, DemoElement element)
    {
        // Differs between views because of the filter id, whereas the IFC id on the next line is
        // the same in both. Two elements with the same key in one model would collide on both ids.
        var id = PlatformIds.NameUuid($"{filterId}:element:{element.Key}");
        var json = Record(id, IfcIdOf(model, element), element.Name);
        json["storeyId"] = storeyId;
        json["keyXml"] = element.KeyXml;
        json["typeId"] = null;
        json["tagId"] = element.Tag;
        json["parentId"] = parentId;
        json["taskId"] = null;
        json["filterId"] = filterId;
        json["predefinedType"] = element.PredefinedType;
        var children = new JsonArray();
        foreach (var child in element.Children)
            children.Add(ElementJson(filterId, model, storeyId, id, child));
        json["elements"] = children;

        var properties = new JsonArray();
        var propertyIds = new JsonArray();
        foreach (var (set, name, value) in element.Properties)
        {
            // Set and name are both in the seed because one name can occur in two sets. Repeating
            // the same pair on one element would give two properties the same id.
            var propertyId = PlatformIds.NameUuid($"{filterId}:property:{element.Key}:{set}:{name}");
            var property = Record(propertyId, null, name);
            // A null value is kept as a JSON null, so the property is still listed, as with the
            // fire rating of the entrance door.
            property["value"] = value;
            property["tag"] = set;
            properties.Add(property);
            // Added in step with the property itself, so both lists have the same length and
            // order.
            propertyIds.Add(propertyId);
        }

        json["properties"] = properties;
        json["propertiesId"] = propertyIds;
        json["attributes"] = new JsonArray();
        return json;
    }

    private static JsonObject Record(string id, string? ifcId, string name) => new()
    {
        ["id"] = id,
        ["createdAt"] = Date,
        ["updatedAt"] = Date,
        ["deletedAt"] = null,
        ["ifcId"] = ifcId,
        ["name"] = name,
    };

    /// <summary>
    /// Creates new arrays for each record, since an array node that already has a parent cannot be
    /// attached to another. Elements fill these lists themselves and do not go through here.
    /// </summary>
    private static void AddEmptyLists(JsonObject json)
    {
        json["properties"] = new JsonArray();
        json["propertiesId"] = new JsonArray();
        json["attributes"] = new JsonArray();
    }

    /// <summary>
    /// The single source of the id used both as "ifcId" in the JSON and as the node name in the
    /// GLB. Changing it for one of them only would break the match between record and geometry.
    /// </summary>
    private static string IfcIdOf(DemoModel model, DemoElement element) => PlatformIds.IfcGlobalId($"{model.Key}:element:{element.Key}");

    /// <summary>One node per element that carries geometry, parts included, named by its IFC GlobalId.</summary>
    private static List<ModelNode> Nodes(DemoModel model)
    {
        var nodes = new List<ModelNode>();
        void Add(DemoElement element)
        {
            // An element that only groups others gets no node but its children are still visited:
            // the roof itself has no parts, while its slab and its covering give one node each. A
            // window's frame and pane stay together in one node.
            if (element.Parts.Count > 0)
                nodes.Add(new ModelNode(IfcIdOf(model, element), element.Parts));
            foreach (var child in element.Children)
                Add(child);
        }

        foreach (var storey in model.Storeys)
        foreach (var element in storey.Elements)
            Add(element);
        return nodes;
    }

    // ---- the building ----

    private static readonly (string Name, float Elevation)[] Levels = [("RDC", 0f), ("R+1", 3f), ("R+2", 6f)];

    private static DemoModel Architecture()
    {
        var model = new DemoModel("architecture", "Architecture", "Tilleuls_ARC.ifc", "Résidence Les Tilleuls");
        foreach (var (level, e) in Levels)
        {
            var storey = model.Storey(level, e);
            // The underside of the next slab: 2.75 for RDC, 5.75 for R+1 and 8.75 for R+2.
            var top = e + WallHeight;
            storey.Elements.Add(Wall($"{level}/facade-sud", $"Mur façade sud {level}", new(0, 0, e), new(Length, WallThickness, top), true));
            storey.Elements.Add(Wall($"{level}/facade-nord", $"Mur façade nord {level}", new(0, Width - WallThickness, e), new(Length, Width, top), true));
            // The gable walls start and stop one wall thickness in, between the two façades, so
            // the corners are not modelled twice. Their length is 12 - 0.4 = 11.6.
            storey.Elements.Add(Wall($"{level}/pignon-ouest", $"Mur pignon ouest {level}", new(0, WallThickness, e), new(WallThickness, Width - WallThickness, top), true));
            storey.Elements.Add(Wall($"{level}/pignon-est", $"Mur pignon est {level}", new(Length - WallThickness, WallThickness, e), new(Length, Width - WallThickness, top), true));
            // Starts at y = 6.15, the north face of the central columns and beam, and ends at the
            // inner face of the north façade.
            storey.Elements.Add(Wall($"{level}/cloison", $"Cloison logement {level}", new(11.9f, 6.15f, e), new(12.1f, Width - WallThickness, top), false));

            // The ground floor has no window at x = 12, because the entrance door takes up 11.4 to
            // 12.6 there.
            var south = level == "RDC" ? new[] { 3f, 7.5f, 16.5f, 21f } : [3f, 7.5f, 12f, 16.5f, 21f];
            // Arguments are evaluated left to right, so the key reads the number before the name
            // reads and increments it: both get 1, then 2. Swapping them would put them out of
            // step. On the ground floor the window at x = 16.5 is number 3, upstairs number 4.
            var number = 1;
            foreach (var x in south)
                storey.Elements.Add(Window($"{level}/fenetre-sud-{number}", $"Fenêtre sud {level}-{number++}", x, -0.05f, 0.25f, e));
            number = 1;
            // The depth runs from 11.75 to 12.05, 5 cm beyond each face of the 20 cm wall, like
            // the south windows.
            foreach (var x in new[] { 3f, 7.5f, 16.5f, 21f })
                storey.Elements.Add(Window($"{level}/fenetre-nord-{number}", $"Fenêtre nord {level}-{number++}", x, Width - 0.25f, Width + 0.05f, e));

            if (level == "RDC")
                storey.Elements.Add(Door($"{level}/porte-entree", "Porte d'entrée", new(11.4f, -0.05f, e), new(12.6f, 0.25f, e + 2.2f), true));
            storey.Elements.Add(Door($"{level}/porte-cloison", $"Porte intérieure {level}", new(11.85f, 8.5f, e), new(12.15f, 9.4f, e + 2.1f), false));
        }

        var roof = model.Storey("Toiture", 9f);
        // 6 + 2.75 = 8.75, so the roof slab fills 8.75 to 9, its top matching the storey's
        // elevation of 9, and the membrane lies on it up to 9.05.
        var roofTop = Levels[^1].Elevation + WallHeight;
        // A parent without geometry of its own. Its two children carry the boxes, which reach 0.3
        // beyond the façades on each side.
        roof.Elements.Add(new DemoElement("toiture", "Toiture terrasse", "IfcRoof", "FLAT_ROOF")
        {
            Properties = { ("Pset_RoofCommon", "IsExternal", "true"), ("Pset_RoofCommon", "ProjectedArea", Number(25.2 * 12.6)) },
            Children =
            {
                new DemoElement("toiture/dalle", "Dalle de toiture", "IfcSlab", "ROOF")
                {
                    Parts = { new MeshPart(Concrete).Box(new(-0.3f, -0.3f, roofTop), new(Length + 0.3f, Width + 0.3f, roofTop + SlabThickness)) },
                    Properties = { ("Pset_SlabCommon", "IsExternal", "true"), ("Pset_SlabCommon", "LoadBearing", "true"), ("Qto_SlabBaseQuantities", "Width", Number(SlabThickness)) },
                },
                new DemoElement("toiture/etancheite", "Complexe d'étanchéité", "IfcCovering", "ROOFING")
                {
                    Parts = { new MeshPart(Membrane).Box(new(-0.3f, -0.3f, roofTop + SlabThickness), new(Length + 0.3f, Width + 0.3f, roofTop + SlabThickness + 0.05f)) },
                    Properties = { ("Pset_CoveringCommon", "IsExternal", "true") },
                },
            },
        });
        return model;
    }

    /// <summary>
    /// PriceSummary measures this model, and reads the parts of top-level elements only, as boxes.
    /// A sloped shape or a nested element added here would be measured wrongly or left out.
    /// </summary>
    private static DemoModel Structure()
    {
        var model = new DemoModel("structure", "Structure", "Tilleuls_STR.ifc", "Résidence Les Tilleuls");
        foreach (var (level, e) in Levels)
        {
            // The slab's top is at the level and its body below it: for R+1 it fills 2.75 to 3,
            // directly on the walls of the storey underneath.
            var storey = model.Storey(level, e);
            storey.Elements.Add(new DemoElement($"{level}/dalle", level == "RDC" ? "Dallage RDC" : $"Plancher {level}", "IfcSlab", level == "RDC" ? "BASESLAB" : "FLOOR")
            {
                Parts = { new MeshPart(Concrete).Box(new(0, 0, e - SlabThickness), new(Length, Width, e)) },
                Properties =
                {
                    ("Pset_SlabCommon", "LoadBearing", "true"),
                    ("Pset_SlabCommon", "IsExternal", "false"),
                    ("Qto_SlabBaseQuantities", "Width", Number(SlabThickness)),
                    ("Qto_SlabBaseQuantities", "GrossArea", Number(Length * Width)),
                    ("Qto_SlabBaseQuantities", "GrossVolume", Number(Length * Width * SlabThickness)),
                },
            });

            var number = 1;
            foreach (var x in new[] { 6f, 12f, 18f })
            {
                // The section is 0.3 by 0.3, centred on x and on y = 6. The area of 0.09 among the
                // properties is written by hand and has to follow any change to the 0.15 offsets.
                storey.Elements.Add(new DemoElement($"{level}/poteau-{number}", $"Poteau P{number} {level}", "IfcColumn", "COLUMN")
                {
                    Tag = $"P{number}-{level}",
                    Parts = { new MeshPart(ColumnGrey).Box(new(x - 0.15f, 5.85f, e), new(x + 0.15f, 6.15f, e + WallHeight)) },
                    Properties =
                    {
                        ("Pset_ColumnCommon", "LoadBearing", "true"),
                        ("Pset_ConcreteElementGeneral", "StrengthClass", "C25/30"),
                        ("Qto_ColumnBaseQuantities", "Length", Number(WallHeight)),
                        ("Qto_ColumnBaseQuantities", "CrossSectionArea", Number(0.09)),
                    },
                });
                // Incremented only after the element is built, since key, name and tag all read
                // the same number.
                number++;
            }

            // The three beams are 0.5 deep and end at the underside of the slab above, 2.25 to
            // 2.75 on the ground floor. They stop at the inner faces of the walls, so this one
            // spans 24 - 0.4 = 23.6.
            storey.Elements.Add(Beam($"{level}/poutre-longitudinale", $"Poutre longitudinale {level}",
                new(WallThickness, 5.85f, e + WallHeight - 0.5f), new(Length - WallThickness, 6.15f, e + WallHeight)));
            storey.Elements.Add(Beam($"{level}/poutre-transversale-ouest", $"Poutre transversale ouest {level}",
                new(5.85f, WallThickness, e + WallHeight - 0.5f), new(6.15f, Width - WallThickness, e + WallHeight)));
            storey.Elements.Add(Beam($"{level}/poutre-transversale-est", $"Poutre transversale est {level}",
                new(17.85f, WallThickness, e + WallHeight - 0.5f), new(18.15f, Width - WallThickness, e + WallHeight)));

            if (level == "RDC")
            {
                // The footings start at the underside of the ground slab and are 0.6 deep. The
                // south and north ones run the full length, and the other two fit between them so
                // that no corner is counted twice in the concrete volume.
                const float bottom = -0.85f, top = -SlabThickness;
                storey.Elements.Add(Footing("semelle-sud", "Semelle filante sud", new(-0.2f, -0.2f, bottom), new(Length + 0.2f, 0.4f, top)));
                storey.Elements.Add(Footing("semelle-nord", "Semelle filante nord", new(-0.2f, Width - 0.4f, bottom), new(Length + 0.2f, Width + 0.2f, top)));
                storey.Elements.Add(Footing("semelle-ouest", "Semelle filante ouest", new(-0.2f, 0.4f, bottom), new(0.4f, Width - 0.4f, top)));
                storey.Elements.Add(Footing("semelle-est", "Semelle filante est", new(Length - 0.4f, 0.4f, bottom), new(Length + 0.2f, Width - 0.4f, top)));
            }
        }

        return model;
    }

    private static DemoModel Terrain()
    {
        var model = new DemoModel("terrain", "Topographie", "Tilleuls_TOPO.ifc", "Terrain");
        var storey = model.Storey("Terrain naturel", 0f);
        var surface = new MeshPart(Grass);
        // A 60 by 40 rectangle around the building, with a margin of 18 at each end and 14 on each
        // side. The 20 by 16 grid gives cells of 3 by 2.5 and 640 triangles.
        const float x0 = -18f, x1 = 42f, y0 = -14f, y1 = 26f;
        const int nx = 20, ny = 16;
        // Computes a grid corner from its indices, so neighbouring cells get exactly the same
        // coordinates and the surface has no cracks. i may reach nx and j may reach ny, the far
        // edges.
        Vector3 Point(int i, int j)
        {
            var x = x0 + (x1 - x0) * i / nx;
            var y = y0 + (y1 - y0) * j / ny;
            return new Vector3(x, y, GroundHeight(x, y));
        }

        for (var i = 0; i < nx; i++)
        for (var j = 0; j < ny; j++)
        {
            // Both triangles run counter-clockwise seen from above, which makes their normals
            // point up. Reversing the order of the corners would turn the ground face down.
            surface.Triangle(Point(i, j), Point(i + 1, j), Point(i + 1, j + 1));
            surface.Triangle(Point(i, j), Point(i + 1, j + 1), Point(i, j + 1));
        }

        // The surface property is the plan area, 60 × 40 = 2400, not the slightly larger area of
        // the undulating mesh.
        storey.Elements.Add(new DemoElement("terrain-naturel", "Terrain naturel", "IfcGeographicElement", "TERRAIN")
        {
            Parts = { surface },
            Properties = { ("Qto_Terrain", "Surface", Number((x1 - x0) * (y1 - y0))), ("Pset_Terrain", "Source", "Levé topographique 2024") },
        });
        return model;
    }

    /// <summary>
    /// The survey stations around the building: each a red survey mark set flush in the top of a
    /// concrete block whose top is at the site datum (±0.00, the ground-floor level), the block sunk
    /// into the sloping terrain.
    /// </summary>
    private static DemoModel Stations()
    {
        var model = new DemoModel("stations", "Implantation", "Tilleuls_IMPL.ifc", "Implantation");
        var storey = model.Storey("Stations", 0f);
        // Each station is 6 m out from a corner of the building in both directions, for example 24
        // + 6 = 30 and 12 + 6 = 18.
        var positions = new (float X, float Y)[] { (-6f, -6f), (30f, -6f), (30f, 18f), (-6f, 18f) };
        for (var n = 0; n < positions.Length; n++)
        {
            var (x, y) = positions[n];
            // Follows the terrain at the block's centre: at (-6, -6) the ground is near -0.449, so
            // the block starts near -0.469. The ground never rises above -0.05, which keeps the
            // bottom below the recess floor at -0.02 and the first box's height positive.
            var bottom = GroundHeight(x, y) - StationBlockSunk;
            // The first box is the body up to the recess floor. The other four form a rim 2 cm
            // high around a 0.2 by 0.2 hole: two strips over the full depth in y, then two short
            // ones between them, so none overlap.
            var block = new MeshPart(Concrete)
                .Box(new(x - StationBlockHalf, y - StationBlockHalf, bottom), new(x + StationBlockHalf, y + StationBlockHalf, StationTop - StationMarkDepth))
                .Box(new(x - StationBlockHalf, y - StationBlockHalf, StationTop - StationMarkDepth), new(x - 0.1f, y + StationBlockHalf, StationTop))
                .Box(new(x + 0.1f, y - StationBlockHalf, StationTop - StationMarkDepth), new(x + StationBlockHalf, y + StationBlockHalf, StationTop))
                .Box(new(x - 0.1f, y - StationBlockHalf, StationTop - StationMarkDepth), new(x + 0.1f, y - 0.1f, StationTop))
                .Box(new(x - 0.1f, y + 0.1f, StationTop - StationMarkDepth), new(x + 0.1f, y + StationBlockHalf, StationTop));
            // Fills the hole exactly and ends level with the rim. It is a separate part because a
            // part has a single colour.
            var mark = new MeshPart(StationRed).Box(new(x - 0.1f, y - 0.1f, StationTop - StationMarkDepth), new(x + 0.1f, y + 0.1f, StationTop));
            storey.Elements.Add(new DemoElement($"station-{n + 1}", $"Station S{n + 1}", "IfcBuildingElementProxy", null)
            {
                Tag = $"S{n + 1}",
                Parts = { block, mark },
                Properties =
                {
                    ("Pset_Implantation", "IDMVN", (n + 1).ToString(CultureInfo.InvariantCulture)),
                    ("Pset_Implantation", "Altitude", Number(45.0 + StationTop)),
                    ("Pset_Implantation", "Type", "Borne de géomètre sur plot béton"),
                },
            });
        }

        return model;
    }

    /// <summary>The openings left in the floors for the risers, one pair per level, checked before and after the concrete is poured.</summary>
    private static DemoModel Reservations()
    {
        var model = new DemoModel("reservations", "Réservations", "Tilleuls_RES.ifc", "Résidence Les Tilleuls");
        foreach (var (level, e) in Levels)
        {
            var storey = model.Storey(level, e);
            var number = 1;
            foreach (var (x, y) in new[] { (3.5f, 4.0f), (20.5f, 8.5f) })
            {
                // A box of 0.8 by 0.8 that stands on the floor's top and rises 0.35 above it. The
                // slabs in the structure model remain whole boxes. The width in the properties is
                // a literal and must follow the 0.4 offsets.
                storey.Elements.Add(new DemoElement($"{level}/reservation-{number}", $"Réservation gaine {level}-{number}", "IfcOpeningElement", "OPENING")
                {
                    Tag = $"RG{number}-{level}",
                    Parts = { new MeshPart(ReservationBlue).Box(new(x - 0.4f, y - 0.4f, e), new(x + 0.4f, y + 0.4f, e + 0.35f)) },
                    Properties = { ("Pset_Reservation", "Usage", "Gaine technique"), ("Qto_OpeningElementBaseQuantities", "Width", Number(0.8)) },
                });
                number++;
            }
        }

        return model;
    }

    /// <summary>
    /// Sine and cosine lie between -1 and 1, so the height stays between -0.55 and -0.05, below the
    /// ground-floor level everywhere. Terrain and Stations both use it, which keeps the blocks
    /// seated in the mesh if the relief is changed.
    /// </summary>
    private static float GroundHeight(float x, float y) => -0.3f + 0.25f * MathF.Sin(x / 7f) * MathF.Cos(y / 9f);

    /// <summary>
    /// The flag decides everything but the shape: predefined type, colour, load bearing and fire
    /// rating. Expects min to be below max on each axis, as the quantities come from their
    /// difference.
    /// </summary>
    private static DemoElement Wall(string key, string name, Vector3 min, Vector3 max, bool external)
    {
        var size = max - min;
        // The larger horizontal side is the length and the smaller the width, so walls along x and
        // along y work alike: the south façade gives 24 and 0.2.
        var length = Math.Max(size.X, size.Y);
        return new DemoElement(key, name, "IfcWall", external ? "STANDARD" : "PARTITIONING")
        {
            Parts = { new MeshPart(external ? Render : Plaster).Box(min, max) },
            Properties =
            {
                ("Pset_WallCommon", "IsExternal", external ? "true" : "false"),
                ("Pset_WallCommon", "LoadBearing", external ? "true" : "false"),
                ("Pset_WallCommon", "FireRating", external ? "REI 60" : "EI 30"),
                ("Qto_WallBaseQuantities", "Length", Number(length)),
                ("Qto_WallBaseQuantities", "Height", Number(size.Z)),
                ("Qto_WallBaseQuantities", "Width", Number(Math.Min(size.X, size.Y))),
            },
        };
    }

    /// <summary>A 1.4 m square window centred on <paramref name="x"/>, sill at 0.9 m: a frame of four members and a pane.</summary>
    private static DemoElement Window(string key, string name, float x, float yMin, float yMax, float elevation)
    {
        // The width and height written below are the literal 1.4, that is twice this half, so they
        // must be changed together.
        const float half = 0.7f, bar = 0.06f;
        var z0 = elevation + 0.9f;
        var z1 = z0 + 1.4f;
        // The bottom and top members take the full width and the two uprights fit between them,
        // which leaves an opening of 1.4 - 2 × 0.06 = 1.28 each way for the pane.
        var frame = new MeshPart(Frame)
            .Box(new(x - half, yMin, z0), new(x + half, yMax, z0 + bar))
            .Box(new(x - half, yMin, z1 - bar), new(x + half, yMax, z1))
            .Box(new(x - half, yMin, z0 + bar), new(x - half + bar, yMax, z1 - bar))
            .Box(new(x + half - bar, yMin, z0 + bar), new(x + half, yMax, z1 - bar));
        // The pane is 2 cm thick and centred in the frame's depth: for a south window, -0.05 to
        // 0.25 gives 0.1, so the glass lies from 0.09 to 0.11.
        var middle = (yMin + yMax) / 2;
        var pane = new MeshPart(Glass).Box(new(x - half + bar, middle - 0.01f, z0 + bar), new(x + half - bar, middle + 0.01f, z1 - bar));
        return new DemoElement(key, name, "IfcWindow", "WINDOW")
        {
            Parts = { frame, pane },
            Properties =
            {
                ("Pset_WindowCommon", "IsExternal", "true"),
                ("Pset_WindowCommon", "ThermalTransmittance", Number(1.3)),
                ("Qto_WindowBaseQuantities", "Width", Number(1.4)),
                ("Qto_WindowBaseQuantities", "Height", Number(1.4)),
            },
        };
    }

    /// <summary>
    /// An external door has a null fire rating, which ElementJson still lists as a property without
    /// a value.
    /// </summary>
    private static DemoElement Door(string key, string name, Vector3 min, Vector3 max, bool external) =>
        new(key, name, "IfcDoor", "DOOR")
        {
            Parts = { new MeshPart(Wood).Box(min, max) },
            Properties =
            {
                ("Pset_DoorCommon", "IsExternal", external ? "true" : "false"),
                ("Pset_DoorCommon", "FireRating", external ? null : "EI 30"),
                ("Qto_DoorBaseQuantities", "Height", Number(max.Z - min.Z)),
            },
        };

    /// <summary>
    /// The span is the larger horizontal side, so the same code serves beams along x and along y.
    /// </summary>
    private static DemoElement Beam(string key, string name, Vector3 min, Vector3 max)
    {
        var size = max - min;
        return new DemoElement(key, name, "IfcBeam", "BEAM")
        {
            Parts = { new MeshPart(BeamGrey).Box(min, max) },
            Properties =
            {
                ("Pset_BeamCommon", "LoadBearing", "true"),
                ("Pset_BeamCommon", "Span", Number(Math.Max(size.X, size.Y))),
                ("Pset_ConcreteElementGeneral", "StrengthClass", "C25/30"),
            },
        };
    }

    /// <summary>
    /// Adds the RDC prefix to the key itself, so callers pass the bare name.
    /// </summary>
    private static DemoElement Footing(string key, string name, Vector3 min, Vector3 max) =>
        new($"RDC/{key}", name, "IfcFooting", "STRIP_FOOTING")
        {
            Parts = { new MeshPart(Concrete).Box(min, max) },
            Properties = { ("Pset_FootingCommon", "LoadBearing", "true") },
        };

    /// <summary>
    /// Rounding to three decimals hides what a float picks up when widened to double: 0.2f is about
    /// 0.200000003 and comes out as "0.2". The invariant culture keeps the point as separator.
    /// </summary>
    private static string Number(double value) => Math.Round(value, 3).ToString(CultureInfo.InvariantCulture);

    /// <summary>Rough figures from the structure's concrete: for trying the price panel only.</summary>
    private static JsonObject PriceSummary(DemoModel structure)
    {
        double concrete = 0;
        foreach (var storey in structure.Storeys)
        foreach (var element in storey.Elements)
        foreach (var part in element.Parts)
        {
            // every structural part is made of boxes of 24 vertices
            for (var i = 0; i + 24 <= part.Positions.Count; i += 24)
            {
                // The extent of a box's vertices gives its three sides, which is exact only
                // because the boxes lie along the axes. The bound of i + 24 in the loop skips an
                // incomplete group at the end.
                var box = part.Positions.GetRange(i, 24);
                var size = box.Aggregate(Vector3.Max) - box.Aggregate(Vector3.Min);
                // Each box is added in full, so the space a column shares with a beam counts in
                // both. The total is about 264.92: 216 for slabs, 2.23 for columns, 21.06 for
                // beams and 25.63 for footings.
                concrete += size.X * size.Y * size.Z;
            }
        }

        // Three levels of 24 by 12 give 864, measured to the outer faces. With the concrete above,
        // the total cost comes to about 1,304,158.
        var floorArea = Levels.Length * Length * Width;
        return new JsonObject
        {
            ["id"] = PlatformIds.NameUuid("price:" + ProjectId),
            ["createdAt"] = Date,
            ["updatedAt"] = Date,
            ["deletedAt"] = null,
            ["projectId"] = ProjectId,
            ["error"] = false,
            ["totalCost"] = Math.Round(concrete * 520 + floorArea * 1350, 2),
            ["floorArea"] = Math.Round(floorArea, 2),
            ["concreteVolume"] = Math.Round(concrete, 3),
            ["steelWeight"] = Math.Round(concrete * 90),
        };
    }

    /// <summary>
    /// Key links a type to its model, Kind is written out as "specification", and Icon is a file
    /// name used both in the record and in the entry path under icons/.
    /// </summary>
    private sealed record LayerType(string Key, string Name, int Kind, string Colour, string Icon);

    /// <summary>
    /// Key seeds the IFC ids of the project, site, building, storeys and elements, so it must be
    /// unique among the models and stay unchanged for those ids to stay the same.
    /// </summary>
    private sealed class DemoModel(string key, string name, string fileName, string buildingName)
    {
        public string Key { get; } = key;
        public string Name { get; } = name;
        public string FileName { get; } = fileName;
        public string BuildingName { get; } = buildingName;
        public List<DemoStorey> Storeys { get; } = [];

        /// <summary>
        /// Creates the storey, appends it and returns it for the caller to fill. The order of the
        /// calls is the order of the storeys in the JSON and of the nodes in the GLB.
        /// </summary>
        public DemoStorey Storey(string storeyName, float elevation)
        {
            var storey = new DemoStorey(storeyName, elevation);
            Storeys.Add(storey);
            return storey;
        }
    }

    private sealed record DemoStorey(string Name, float Elevation)
    {
        public List<DemoElement> Elements { get; } = [];
    }

    /// <summary>
    /// Key must be unique within the model, nested children included, as the record id, the IFC id
    /// and the property ids all derive from it. The three lists have no setter: an initializer such
    /// as Parts = { ... } adds to the existing list and does not replace it.
    /// </summary>
    private sealed class DemoElement(string key, string name, string keyXml, string? predefinedType)
    {
        public string Key { get; } = key;
        public string Name { get; } = name;
        public string KeyXml { get; } = keyXml;
        public string? PredefinedType { get; } = predefinedType;
        public string? Tag { get; init; }
        public List<MeshPart> Parts { get; } = [];
        public List<DemoElement> Children { get; } = [];
        public List<(string Set, string Name, string? Value)> Properties { get; } = [];
    }
}
