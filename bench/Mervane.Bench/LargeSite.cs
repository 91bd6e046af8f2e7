/*
 * Builds one synthetic construction site in two forms: a folder of JSON files with a GLB model,
 * from WriteDataset, and a lazy sequence of store records, from Rows. Both walk buildings, storeys
 * and elements in nested loops and take their ids, values and property lists from the same
 * helpers, so a change in ElementRecord, PropertyRecord or Listed reaches both. The building count
 * is the sole instance state; ids are computed from indices, so a child can name its parent
 * without a lookup and repeated runs give equal data. Two numberings are used: e counts within a
 * storey, n = s * ElementsPerStorey + e within a building.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using Mervane.Store;
using Mervane.WebPlatform.Demo;

namespace Mervane.Bench;

/// <summary>
/// A construction site of one office building (7 storeys of 115 elements, 805 elements, one in eight a part
/// of the element before it) tiled <see cref="Buildings"/> times, as the stand-in's dataset folder. Each
/// element has 23 properties of its own and, as type property sets do, lists also the 23 properties of the
/// element before it and 14 of the one before that: about 60 property records and 60 property links per
/// element, 23 distinct properties. 64 buildings: 51,520 elements, 1.18 M distinct properties, 3.1 M property
/// records and links, a tree of about 850 MB. The tree is written as it is generated, never held whole, and
/// <see cref="Rows"/> gives the same records one after the other for the raw insert of the same rows.
/// </summary>
internal sealed class LargeSite(int buildings)
{
    public const string Email = "chef@bureaux.test";
    public const string Password = "Bureaux-2024!";
    public const string ProjectId = "office-site";
    public const string ViewId = "office-view";
    /// <summary>
    /// Also names two files of the dataset, the tree under "filters" and the model under "files",
    /// so it has to stay valid as a file name.
    /// </summary>
    public const string FilterId = "office-filter";
    public const string TypeId = "office-type";
    public const int Storeys = 7;
    /// <summary>
    /// WriteTree looks one element ahead for a part, so the index just past a storey must not count
    /// as one: 115 % 8 is 3, and IsPart(115) is false. With 111, the last step of a storey would
    /// write element 111, whose number belongs to the next storey.
    /// </summary>
    public const int ElementsPerStorey = 115;
    private const string Date = "2024-06-03T08:00:00.000Z";

    /// <summary>
    /// The second argument of Value is the owner's number within the building (0 to 804), not its
    /// place in the storey, hence the division in Base Constraint: owner 230 gives "Niveau 2". Mark
    /// alone reads the building index, so the other 22 values repeat from building to building. A
    /// row's position is its property index p: PropertyId encodes it, and Listed shares the first
    /// 14 rows, which are the two wall sets, with the second element after the owner. Moving or
    /// inserting a row changes both.
    /// </summary>
    private static readonly (string Set, string Name, Func<int, int, string> Value)[] OwnProperties =
    [
        ("Pset_WallCommon", "Reference", (b, e) => "MUR-" + (e % 40).ToString("D3", CultureInfo.InvariantCulture)),
        ("Pset_WallCommon", "IsExternal", (b, e) => e % 3 == 0 ? "true" : "false"),
        ("Pset_WallCommon", "LoadBearing", (b, e) => e % 2 == 0 ? "true" : "false"),
        ("Pset_WallCommon", "FireRating", (b, e) => e % 4 == 0 ? "REI 60" : "EI 30"),
        ("Pset_WallCommon", "AcousticRating", (b, e) => "Rw " + (38 + e % 20).ToString(CultureInfo.InvariantCulture) + " dB"),
        ("Pset_WallCommon", "ThermalTransmittance", (b, e) => (0.18 + e % 30 * 0.01).ToString("0.00", CultureInfo.InvariantCulture)),
        ("Pset_WallCommon", "Status", (b, e) => e % 5 == 0 ? "Existant" : "Neuf"),
        ("Qto_WallBaseQuantities", "Length", (b, e) => (1.2 + e % 97 * 0.1).ToString("0.000", CultureInfo.InvariantCulture)),
        ("Qto_WallBaseQuantities", "Width", (b, e) => (0.15 + e % 5 * 0.05).ToString("0.000", CultureInfo.InvariantCulture)),
        ("Qto_WallBaseQuantities", "Height", (b, e) => "2.750"),
        ("Qto_WallBaseQuantities", "GrossSideArea", (b, e) => (3.3 + e % 97 * 0.275).ToString("0.000", CultureInfo.InvariantCulture)),
        ("Qto_WallBaseQuantities", "NetSideArea", (b, e) => (2.9 + e % 97 * 0.251).ToString("0.000", CultureInfo.InvariantCulture)),
        ("Qto_WallBaseQuantities", "GrossVolume", (b, e) => (0.5 + e % 97 * 0.04).ToString("0.000", CultureInfo.InvariantCulture)),
        ("Qto_WallBaseQuantities", "NetVolume", (b, e) => (0.45 + e % 97 * 0.037).ToString("0.000", CultureInfo.InvariantCulture)),
        ("Identity Data", "Mark", (b, e) => "B" + b.ToString(CultureInfo.InvariantCulture) + "-" + e.ToString(CultureInfo.InvariantCulture)),
        ("Identity Data", "Comments", (b, e) => e % 7 == 0 ? "Réservation à prévoir pour gaine technique" : ""),
        ("Phasing", "Phase Created", (b, e) => "Phase " + (1 + e % 3).ToString(CultureInfo.InvariantCulture)),
        ("Constraints", "Base Constraint", (b, e) => "Niveau " + (e / ElementsPerStorey).ToString(CultureInfo.InvariantCulture)),
        ("Constraints", "Base Offset", (b, e) => "0.000"),
        ("Materials and Finishes", "Structural Material", (b, e) => e % 2 == 0 ? "Béton armé C25/30" : "Plaque de plâtre BA13"),
        ("Other", "Category", (b, e) => "Murs"),
        ("Other", "Family and Type", (b, e) => "Mur de base: Voile béton " + (15 + e % 4 * 5).ToString(CultureInfo.InvariantCulture) + " cm"),
        ("Other", "Manufacturer", (b, e) => e % 9 == 0 ? "Fabricant générique" : ""),
    ];

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public int Buildings { get; } = buildings;

    public int ElementCount => Buildings * Storeys * ElementsPerStorey;

    /// <summary>Writes the dataset folder: accounts, construction site with its view, filter type, the tree and a model file.</summary>
    public void WriteDataset(string folder)
    {
        // The folders come first because the file writes below do not create missing directories;
        // creating the subfolders creates the dataset folder too.
        foreach (string sub in new[] { "filterTypes", "filters", "files" })
        {
            Directory.CreateDirectory(Path.Combine(folder, sub));
        }

        // In these $$ literals a single brace is JSON and a double one inserts a value. Values go
        // in unescaped, so the constants must not contain quotes or backslashes. Existing files
        // are overwritten, so a second run into the same folder replaces the first.
        File.WriteAllText(Path.Combine(folder, "accounts.json"),
            $$"""[{"id": "office-user", "email": "{{Email}}", "password": "{{Password}}", "firstName": "Claire", "lastName": "Bureau", "role": "1", "verified": true}]""");
        File.WriteAllText(Path.Combine(folder, "projects.json"), $$"""
            [{"id": "{{ProjectId}}", "createdAt": "{{Date}}", "updatedAt": "{{Date}}", "ownerId": "office-user", "name": "Bureaux", "state": "active", "startDate": "{{Date}}",
              "views": [{"id": "{{ViewId}}", "createdAt": "{{Date}}", "updatedAt": "{{Date}}", "projectId": "{{ProjectId}}", "name": "Maquette", "verificationStep": 3,
                         "annotationReports": [], "filters": [{{FilterHeader()}}]}]}]
            """);
        File.WriteAllText(Path.Combine(folder, "filterTypes", ProjectId + ".json"),
            $$"""[{"id": "{{TypeId}}", "createdAt": "{{Date}}", "updatedAt": "{{Date}}", "projectId": "{{ProjectId}}", "name": "Architecture", "color": "#E8B04B", "specification": 4}]""");
        // The name links this file to the filter listed in projects.json, whose header text is the
        // same FilterHeader result. The block closes the file before the model is built, so the
        // tree's last bytes are written by then.
        using (var tree = new FileStream(Path.Combine(folder, "filters", FilterId + ".json"), FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20))
        {
            WriteTree(tree);
        }

        File.WriteAllBytes(Path.Combine(folder, "files", FilterId + ".glb"), Model());
    }

    /// <summary>The rows the tree holds, each record as the tree lists it (repeated properties included), link rows last of each element.</summary>
    public IEnumerable<DatabaseObject> Rows()
    {
        // Records are made one at a time while the caller enumerates, and again on each new
        // enumeration. Parents precede what refers to them: filter, site, building, storey,
        // element, then properties and links; a part follows its parent because its number is one
        // higher.
        yield return new Filter { id = FilterId, createdAt = Date, updatedAt = Date, name = "Architecture", parentId = "", viewId = ViewId, filterTypeId = TypeId, fileName = "bureaux.ifc", ifcUploadedAt = Date, show = true };
        yield return new Site { id = "office-site-record", createdAt = Date, updatedAt = Date, ifcId = Guid22(0, 0, 0, 1), name = "Site", filterId = FilterId };
        for (int b = 0; b < Buildings; b++)
        {
            yield return new Building { id = BuildingId(b), createdAt = Date, updatedAt = Date, ifcId = Guid22(b, 0, 0, 2), name = BuildingName(b), siteId = "office-site-record" };
            for (int s = 0; s < Storeys; s++)
            {
                yield return new Storey { id = StoreyId(b, s), createdAt = Date, updatedAt = Date, ifcId = Guid22(b, s, 0, 3), name = StoreyName(s), buildingId = BuildingId(b), globalElevation = Elevation(s) };
                for (int e = 0; e < ElementsPerStorey; e++)
                {
                    // Listed and the id helpers take the number within the building: storey 2,
                    // element 5 is 235.
                    int n = s * ElementsPerStorey + e;
                    yield return ElementRecord(b, s, e);
                    foreach ((int owner, int p) in Listed(b, n))
                    {
                        yield return PropertyRecord(b, owner, p);
                    }

                    // The link carries the id of the property's owner, so elements share a
                    // property instead of each having a copy. Property 0 of element 10 is linked
                    // by elements 10, 11 and 12, and its record was returned for each of them with
                    // the same id; a consumer has to cope with those repeats.
                    foreach ((int owner, int p) in Listed(b, n))
                    {
                        yield return new ElementToProperty(ElementId(b, n), PropertyId(b, owner, p));
                    }
                }
            }
        }
    }

    /// <summary>The ifc ids of the model file's nodes, one per element.</summary>
    public static string IfcId(int b, int n) => Guid22(b, n / ElementsPerStorey, n % ElementsPerStorey, 9);

    /// <summary>
    /// Writes the filter depth first: header members, the single site, then buildings, storeys and
    /// elements, ending each array and object once its children are out. An unmatched start or end
    /// makes the writer throw. Disposing the writer flushes what is left but leaves the stream
    /// open, for WriteDataset to close.
    /// </summary>
    private void WriteTree(Stream stream)
    {
        using var json = new Utf8JsonWriter(stream, WriterOptions);
        json.WriteStartObject();
        Header(json);
        json.WriteStartArray("properties");
        json.WriteEndArray();
        json.WriteStartArray("attributes");
        json.WriteEndArray();
        json.WriteStartArray("sites");
        json.WriteStartObject();
        Record(json, "office-site-record", Guid22(0, 0, 0, 1), "Site");
        json.WriteString("filterId", FilterId);
        EmptyLists(json);
        json.WriteStartArray("buildings");
        for (int b = 0; b < Buildings; b++)
        {
            json.WriteStartObject();
            Record(json, BuildingId(b), Guid22(b, 0, 0, 2), BuildingName(b));
            json.WriteString("siteId", "office-site-record");
            EmptyLists(json);
            json.WriteStartArray("storeys");
            for (int s = 0; s < Storeys; s++)
            {
                json.WriteStartObject();
                Record(json, StoreyId(b, s), Guid22(b, s, 0, 3), StoreyName(s));
                json.WriteString("buildingId", BuildingId(b));
                json.WriteString("globalElevation", Elevation(s));
                EmptyLists(json);
                json.WriteStartArray("elements");
                for (int e = 0; e < ElementsPerStorey; e++)
                {
                    // a part is written inside the element before it, so close that one after it
                    if (IsPart(e + 1))
                    {
                        // Leaves the object open so that its "elements" array can hold the part;
                        // the two end calls below then close the array and this object. For e = 6,
                        // element 6 stays open, 7 goes inside it, and the loop goes on with 8.
                        WriteElement(json, b, s, e, closeObject: false);
                        json.WriteStartArray("elements");
                        // The increment makes the loop skip the part, which would otherwise appear
                        // a second time beside its parent.
                        WriteElement(json, b, s, ++e, closeObject: true);
                        json.WriteEndArray();
                        json.WriteEndObject();
                    }
                    else
                    {
                        WriteElement(json, b, s, e, closeObject: true);
                    }

                    // The writer collects its output in memory until it is flushed, so without
                    // this the whole tree would build up there. Testing after each top-level
                    // element bounds the pending output to about 1 MiB plus one element and its
                    // part.
                    if (json.BytesPending > 1 << 20)
                    {
                        json.Flush();
                    }
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteEndObject();
        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes an element from the same ElementRecord and PropertyRecord results that Rows returns,
    /// which keeps the file and the rows in step. A null string is written as JSON null, so
    /// parentId is null for elements that are not parts. With closeObject false the caller must add
    /// "elements" and end the object itself.
    /// </summary>
    private void WriteElement(Utf8JsonWriter json, int b, int s, int e, bool closeObject)
    {
        Element element = ElementRecord(b, s, e);
        int n = s * ElementsPerStorey + e;
        json.WriteStartObject();
        Record(json, element.id!, element.ifcId, element.name!);
        json.WriteString("storeyId", element.storeyId);
        json.WriteString("keyXml", element.keyXml);
        json.WriteNull("typeId");
        json.WriteString("tagId", element.tagId);
        json.WriteString("parentId", element.parentId);
        json.WriteNull("taskId");
        json.WriteString("filterId", FilterId);
        json.WriteString("predefinedType", element.predefinedType);
        json.WriteStartArray("properties");
        foreach ((int owner, int p) in Listed(b, n))
        {
            Property property = PropertyRecord(b, owner, p);
            json.WriteStartObject();
            Record(json, property.id!, property.ifcId, property.name!);
            json.WriteString("value", property.value);
            json.WriteString("tag", property.tag);
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteStartArray("propertiesId");
        // A second pass over Listed gives the same order, so entry i here is the id of entry i in
        // "properties".
        foreach ((int owner, int p) in Listed(b, n))
        {
            json.WriteStringValue(PropertyId(b, owner, p));
        }

        json.WriteEndArray();
        json.WriteStartArray("attributes");
        json.WriteEndArray();
        // Either this branch or the caller writes "elements", so each object has that array once,
        // empty when it holds no part.
        if (closeObject)
        {
            json.WriteStartArray("elements");
            json.WriteEndArray();
            json.WriteEndObject();
        }
    }

    // The properties an element lists: its own 23, the 23 of the element before it, 14 of the one before that.
    private static IEnumerable<(int Owner, int Property)> Listed(int b, int n)
    {
        for (int p = 0; p < OwnProperties.Length; p++)
        {
            yield return (n, p);
        }

        // The remainder is the place within the storey, so borrowing stops at a storey's start:
        // its first element lists 23 properties, the second 46, the others 60. Over a storey that
        // is 23 * 115 + 23 * 114 + 14 * 113 = 6,849, about 59.6 per element.
        if (n % ElementsPerStorey >= 1)
        {
            for (int p = 0; p < OwnProperties.Length; p++)
            {
                yield return (n - 1, p);
            }
        }

        if (n % ElementsPerStorey >= 2)
        {
            for (int p = 0; p < 14; p++)
            {
                yield return (n - 2, p);
            }
        }
    }

    /// <summary>
    /// Takes the index within the storey, not within the building. Parts are 7, 15, up to 111, 14
    /// per storey; index 0 is not one, so a part's predecessor lies in the same storey and is not
    /// itself a part.
    /// </summary>
    private static bool IsPart(int e) => e % 8 == 7;

    /// <summary>
    /// Single source of an element's fields for both outputs. The part test uses e while ids, name
    /// and tag use n, so the parent of a part is simply n - 1. Tags start again at 400000 in each
    /// building.
    /// </summary>
    private static Element ElementRecord(int b, int s, int e)
    {
        int n = s * ElementsPerStorey + e;
        bool part = IsPart(e);
        return new Element
        {
            id = ElementId(b, n), createdAt = Date, updatedAt = Date, ifcId = IfcId(b, n),
            name = (part ? "Linteau " : "Mur ") + n.ToString(CultureInfo.InvariantCulture), storeyId = StoreyId(b, s),
            keyXml = part ? "IfcBeam" : "IfcWall", tagId = (400_000 + n).ToString(CultureInfo.InvariantCulture),
            parentId = part ? ElementId(b, n - 1) : null, filterId = FilterId, predefinedType = part ? "LINTEL" : "STANDARD",
        };
    }

    /// <summary>
    /// Depends on the owner and not on the element listing it, so the repeats of a shared property
    /// are equal in id and value.
    /// </summary>
    private static Property PropertyRecord(int b, int owner, int p) => new()
    {
        id = PropertyId(b, owner, p), createdAt = Date, updatedAt = Date, ifcId = Guid22(b, owner, p, 5), name = OwnProperties[p].Name,
        value = OwnProperties[p].Value(b, owner), tag = OwnProperties[p].Set,
    };

    /// <summary>
    /// Must stay one valid JSON object: WriteDataset pastes it into the view's filter list, and
    /// Header parses it.
    /// </summary>
    private static string FilterHeader() =>
        $$"""{"id": "{{FilterId}}", "createdAt": "{{Date}}", "updatedAt": "{{Date}}", "deletedAt": null, "ifcId": "{{Guid22(0, 0, 0, 0)}}", "name": "Architecture", "parentId": null, "viewId": "{{ViewId}}", "filterTypeId": "{{TypeId}}", "description": "IFC4", "fileName": "bureaux.ifc", "phase": null, "timestampIfc": "2024-06-01T10:00:00", "ifcUploadedAt": "{{Date}}", "show": true, "order": 0, "existing": false, "needsNormalInversion": false}""";

    /// <summary>
    /// Copies the parsed members into the object the caller has already opened, so that the tree
    /// starts with the fields the view's filter list shows.
    /// </summary>
    private static void Header(Utf8JsonWriter json)
    {
        using JsonDocument header = JsonDocument.Parse(FilterHeader());
        foreach (JsonProperty member in header.RootElement.EnumerateObject())
        {
            member.WriteTo(json);
        }
    }

    private static void Record(Utf8JsonWriter json, string id, string? ifcId, string name)
    {
        json.WriteString("id", id);
        json.WriteString("createdAt", Date);
        json.WriteString("updatedAt", Date);
        json.WriteNull("deletedAt");
        if (ifcId is null)
        {
            json.WriteNull("ifcId");
        }
        else
        {
            json.WriteString("ifcId", ifcId);
        }

        json.WriteString("name", name);
    }

    private static void EmptyLists(Utf8JsonWriter json)
    {
        json.WriteStartArray("properties");
        json.WriteEndArray();
        json.WriteStartArray("propertiesId");
        json.WriteEndArray();
        json.WriteStartArray("attributes");
        json.WriteEndArray();
    }

    private static string BuildingId(int b) => Uuid(1, b, 0, 0, 0);

    private static string StoreyId(int b, int s) => Uuid(2, b, s, 0, 0);

    private static string ElementId(int b, int n) => Uuid(3, b, n, 0, 0);

    private static string PropertyId(int b, int owner, int p) => Uuid(4, b, owner, p, 0);

    /// <summary>
    /// Letters run from A to Z, then repeat with a number: building 25 is "Bâtiment Z", 26 is
    /// "Bâtiment A1", 63 is "Bâtiment L2".
    /// </summary>
    private static string BuildingName(int b) => "Bâtiment " + (char)('A' + b % 26) + (b / 26 > 0 ? (b / 26).ToString(CultureInfo.InvariantCulture) : "");

    private static string StoreyName(int s) => s == 0 ? "RDC" : "R+" + s.ToString(CultureInfo.InvariantCulture);

    private static string Elevation(int s) => (s * 3.0).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Packs the indices into the 8-4-4-4-12 shape of a UUID, with the kind keeping ids of
    /// different record types apart: property 5 of element 118 in building 1 is
    /// 04000001-0076-4005-a000-0ff1ce000001. The widths are minimums, so an index beyond its field,
    /// such as p above 4095, would lengthen the id.
    /// </summary>
    private static string Uuid(int kind, int b, int n, int p, int rest) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind:x2}{b:x6}-{n:x4}-4{p:x3}-a{rest:x3}-0ff1ce0{b:x5}");

    /// <summary>
    /// The same scheme for ifc ids, in upper-case hex: element 3 of storey 1 in building 2 begins
    /// 900020010003. PropertyRecord puts the owner in the s position and the property index in the
    /// e position.
    /// </summary>
    private static string Guid22(int b, int s, int e, int kind) =>
        string.Create(CultureInfo.InvariantCulture, $"{kind:X1}{b:X4}{s:X3}{e:X4}Ifc$Office0");

    // One node per element, a single small triangle each, so that the view binds every element.
    private byte[] Model()
    {
        var nodes = new List<ModelNode>(ElementCount);
        var colour = ModelColour.FromHex("#B8B8B0");
        for (int b = 0; b < Buildings; b++)
        {
            for (int n = 0; n < Storeys * ElementsPerStorey; n++)
            {
                // Lays a building out as rows of 30, with integer division giving the row: element
                // 64 of building 1 lies at x = 44, y = 2. A row ends at 29.5, so the step of 40
                // keeps buildings from overlapping.
                var o = new Vector3(b * 40 + n % 30, n / 30, 0);
                var part = new MeshPart(colour);
                // Half-unit square, its corners counter-clockwise seen from +Z. The node takes its
                // name from IfcId, the same value ElementRecord stores, so a node can be matched
                // to its element.
                part.Quad(o, o + new Vector3(0.5f, 0, 0), o + new Vector3(0.5f, 0.5f, 0), o + new Vector3(0, 0.5f, 0));
                nodes.Add(new ModelNode(IfcId(b, n), [part]));
            }
        }

        return GlbWriter.Write(FilterId, nodes);
    }
}
