/*
 * Builds a dataset folder of JSON, text and model files that a test device uses as its platform,
 * then starts a device on it and signs in. SignedIn passes a new temporary folder to Write, gives
 * the path to Device, drives the sign-in and can run a sync; Stored then reads the resulting
 * records through DatabaseHandler. FilterJson, ViewJson, ProjectJson and Tree compose the JSON.
 * The id constants hold it together: they are ids in the JSON, names of files on disk and keys
 * that tests look up, so these uses must stay in step. Stored needs a database that already holds
 * the sites, so it comes after SignedIn.
 */
using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Platform.Tests;

/// <summary>
/// A small dataset folder for the stand-in platform: two construction sites; the first one's view has a GLB
/// layer, an OBJ-only layer (with its material), a hidden layer with a shown sub-layer, and a grouping layer
/// without model whose sub-layer has one. Two accounts: a verified administrator and an account the platform
/// has not validated.
/// </summary>
public static class SiteDataset
{
    public const string Admin = "alice@chantier.test";
    public const string NotValidated = "victor@chantier.test";
    public const string Password = "Chantier-2024!";
    public const string AdminId = "user-alice";
    public const string P1 = "site-one";
    public const string P2 = "site-two";
    public const string V1 = "view-one";
    public const string V2 = "view-two";
    public const string Glb = "layer-glb";
    public const string Obj = "layer-obj";
    public const string Hidden = "layer-hidden";
    public const string HiddenSub = "layer-hidden-sub";
    public const string Group = "layer-group";
    public const string GroupSub = "layer-group-sub";
    public const string Other = "layer-two";
    public const string TypeId = "type-structure";
    /// <summary>
    /// Default upload time in the project list, in the layer trees and in the name LocalFile
    /// computes, so the three agree unless a test passes another time for one of them.
    /// </summary>
    public const string Uploaded = "2024-06-03T08:00:00.000Z";
    public const string Date = "2024-06-01T08:00:00.000Z";
    /// <summary>
    /// Written to the prices folder as raw text, so a test can compare the answer character for
    /// character. The project id is spelled out inside the string and has to follow P1 if that
    /// changes.
    /// </summary>
    public const string PriceSummaryJson = "{\"projectId\":\"site-one\",\"totalCost\":125000.5}";

    /// <summary>Size of the GLB layer's file, large enough to arrive in several reads.</summary>
    public const int GlbSize = 3 * 1024 * 1024 + 17;

    /// <summary>Ids of the elements of a layer's record tree.</summary>
    public static string[] ElementsOf(string filterId) => [filterId + "-wall", filterId + "-slab"];

    /// <summary>The local model file of a layer uploaded at <paramref name="uploadedAt"/>.</summary>
    public static string LocalFile(string dataPath, string filterId, string extension, string uploadedAt = Uploaded) =>
        Path.Combine(dataPath, filterId + "__" + Frame.TimeStampUtils.DateToTimeStamp(uploadedAt) + extension);

    /// <summary>
    /// Fills the folder with the complete dataset and returns the same path, so that the call can
    /// be nested in the Device constructor. Running it again on the same folder overwrites the
    /// files it writes and leaves other files in place.
    /// </summary>
    public static string Write(string folder)
    {
        // The folders come first because File.WriteAllText and File.WriteAllBytes throw when the
        // target directory does not exist.
        Directory.CreateDirectory(folder);
        foreach (string sub in new[] { "filterTypes", "filters", "files", "lots", "prices" })
        {
            Directory.CreateDirectory(Path.Combine(folder, sub));
        }

        // Both accounts have the same password and role and differ in the verified flag, so a
        // different sign-in result for the second one comes from that flag and not from wrong
        // credentials.
        File.WriteAllText(Path.Combine(folder, "accounts.json"), new JsonArray
        {
            new JsonObject { ["id"] = AdminId, ["email"] = Admin, ["password"] = Password, ["firstName"] = "Alice", ["lastName"] = "Martin", ["role"] = "1", ["verified"] = true },
            new JsonObject { ["id"] = "user-victor", ["email"] = NotValidated, ["password"] = Password, ["firstName"] = "Victor", ["lastName"] = "Hugo", ["role"] = "1", ["verified"] = false },
        }.ToJsonString());
        // Called without arguments, so the list gives the GLB layer the upload time Uploaded, the
        // same as in its tree file below.
        File.WriteAllText(Path.Combine(folder, "projects.json"), ProjectsJson().ToJsonString());
        // The type's id must be the one FilterJson puts in filterTypeId, otherwise the layers of
        // the first site would refer to a type missing from this list.
        File.WriteAllText(Path.Combine(folder, "filterTypes", P1 + ".json"), new JsonArray
        {
            new JsonObject
            {
                ["id"] = TypeId, ["createdAt"] = Date, ["updatedAt"] = Date, ["deletedAt"] = null, ["name"] = "Structure", ["icon"] = "structure.png",
                ["color"] = "#8E9AA6", ["specification"] = 5,
                ["overlaod"] = new JsonObject { ["id"] = "overload-p1", ["filterTypeId"] = TypeId, ["projectId"] = P1, ["icon"] = "x.png", ["color"] = "FF0000" },
            },
        }.ToJsonString());
        // The second site has an empty type list, and no lots or prices file is written for it.
        File.WriteAllText(Path.Combine(folder, "filterTypes", P2 + ".json"), "[]");
        File.WriteAllText(Path.Combine(folder, "prices", P1 + ".txt"), PriceSummaryJson);
        File.WriteAllText(Path.Combine(folder, "lots", P1 + ".json"), new JsonArray
        {
            new JsonObject { ["id"] = "lot-gros-oeuvre", ["createdAt"] = Date, ["updatedAt"] = Date, ["deletedAt"] = null, ["projectId"] = P1, ["name"] = "Gros œuvre" },
        }.ToJsonString());

        // Each layer is paired with its view, and the pairs must match the views ProjectsJson puts
        // the layers in, or a layer's tree would name a different viewId than the list does.
        foreach ((string id, string view) in new[] { (Glb, V1), (Obj, V1), (Hidden, V1), (HiddenSub, V1), (Group, V1), (GroupSub, V1), (Other, V2) })
        {
            File.WriteAllText(Path.Combine(folder, "filters", id + ".json"), Tree(id, view, Uploaded).ToJsonString());
        }

        // A fixed seed gives the same bytes at each call, so the content is reproducible from run
        // to run. It is filler of the right length, not a model that can be parsed.
        var random = new Random(7);
        // That makes 3,145,745 bytes. The count is odd, so reading with an even-sized buffer ends
        // in a partial read.
        byte[] glb = new byte[GlbSize];
        random.NextBytes(glb);
        File.WriteAllBytes(Path.Combine(folder, "files", Glb + ".glb"), glb);
        // The other GLB files hold only eight bytes, enough for a download but without geometry.
        // Hidden and Group get no model file here.
        foreach (string id in new[] { HiddenSub, GroupSub, Other })
        {
            File.WriteAllBytes(Path.Combine(folder, "files", id + ".glb"), [0x67, 0x6C, 0x54, 0x46, 2, 0, 0, 0]);
        }

        // One triangle over three vertices. The mtllib line names the material file literally, so
        // it must match the Obj id used for the .mtl file written next.
        File.WriteAllText(Path.Combine(folder, "files", Obj + ".obj"), "mtllib layer-obj.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        File.WriteAllText(Path.Combine(folder, "files", Obj + ".mtl"), "newmtl beton\nKd 0.7 0.7 0.7\n");
        return folder;
    }

    /// <summary>The answer of the construction-site list, with the GLB layer uploaded at <paramref name="glbUploadedAt"/>.</summary>
    public static JsonArray ProjectsJson(string glbUploadedAt = Uploaded, string p1UpdatedAt = Date) =>
    [
        ProjectJson(P1, "Résidence du Parc", p1UpdatedAt, ViewJson(V1, P1,
            FilterJson(Glb, V1, "", "Structure béton", "structure.ifc", glbUploadedAt, true, 0),
            FilterJson(Obj, V1, "", "Réseaux", "reseaux.ifc", Uploaded, true, 1),
            FilterJson(Hidden, V1, "", "Terrain", "terrain.ifc", Uploaded, false, 2),
            FilterJson(HiddenSub, V1, Hidden, "Talus", "talus.ifc", Uploaded, true, 0),
            FilterJson(Group, V1, "", "Second œuvre", "", Uploaded, true, 3),
            FilterJson(GroupSub, V1, Group, "Cloisons", "cloisons.ifc", Uploaded, true, 0))),
        ProjectJson(P2, "École Jules Ferry", Date, ViewJson(V2, P2, FilterJson(Other, V2, "", "Bâtiment", "batiment.ifc", Uploaded, true, 0))),
    ];

    /// <summary>The record tree of one layer: a site, a building, a storey and two elements with properties.</summary>
    public static JsonObject Tree(string id, string viewId, string uploadedAt)
    {
        // The root of the tree is a layer object with fixed display values: the id as name, no
        // parent, shown, order 0. For Hidden the project list says show false and order 2, so list
        // and tree differ there on purpose of neither being derived from the other.
        JsonObject tree = FilterJson(id, viewId, "", id, id + ".ifc", uploadedAt, true, 0);
        string[] elements = ElementsOf(id);
        // Every level carries the id of the one above it. For layer-glb the chain is
        // layer-glb-site, layer-glb-building, layer-glb-storey, then layer-glb-wall and
        // layer-glb-slab, whose properties are layer-glb-wall-p and layer-glb-slab-p. Prefixing
        // with the layer id keeps ids distinct between layers.
        tree["sites"] = new JsonArray
        {
            new JsonObject
            {
                ["id"] = id + "-site", ["ifcId"] = "S" + id, ["name"] = "Site", ["filterId"] = id, ["createdAt"] = Date,
                ["buildings"] = new JsonArray
                {
                    new JsonObject
                    {
                        ["id"] = id + "-building", ["ifcId"] = "B" + id, ["name"] = "Bâtiment", ["siteId"] = id + "-site", ["createdAt"] = Date,
                        ["storeys"] = new JsonArray
                        {
                            new JsonObject
                            {
                                ["id"] = id + "-storey", ["ifcId"] = "N" + id, ["name"] = "RDC", ["buildingId"] = id + "-building", ["globalElevation"] = "0.0", ["createdAt"] = Date,
                                ["elements"] = new JsonArray(elements.Select(e => (JsonNode)new JsonObject
                                {
                                    ["id"] = e, ["ifcId"] = "E" + e, ["name"] = e, ["storeyId"] = id + "-storey", ["keyXml"] = "IfcWall", ["filterId"] = id, ["createdAt"] = Date,
                                    ["properties"] = new JsonArray { new JsonObject { ["id"] = e + "-p", ["name"] = "Matériau", ["value"] = "Béton", ["tag"] = "Pset" } },
                                }).ToArray()),
                            },
                        },
                    },
                },
            },
        };
        return tree;
    }

    /// <summary>
    /// The views become children of the new object, and a JSON node can have only one parent: pass
    /// freshly built views, since one already placed in another tree makes the JsonArray
    /// constructor throw.
    /// </summary>
    public static JsonObject ProjectJson(string id, string name, string updatedAt, params JsonObject[] views) => new()
    {
        ["id"] = id, ["createdAt"] = Date, ["updatedAt"] = updatedAt, ["deletedAt"] = null, ["ownerId"] = AdminId, ["userId"] = AdminId,
        ["name"] = name, ["state"] = "active", ["imageUrl"] = null, ["startDate"] = Date, ["views"] = new JsonArray(views),
    };

    /// <summary>
    /// The filters array is flat: sub-layers stand beside their parents and are linked by parentId,
    /// not by nesting. As in ProjectJson, the filters passed in must not have a parent yet.
    /// </summary>
    public static JsonObject ViewJson(string id, string projectId, params JsonObject[] filters) => new()
    {
        ["id"] = id, ["createdAt"] = Date, ["updatedAt"] = Date, ["deletedAt"] = null, ["projectId"] = projectId, ["name"] = "Maquette " + id,
        ["verificationStep"] = 3, ["annotationReports"] = new JsonArray(), ["filters"] = new JsonArray(filters),
    };

    /// <summary>
    /// An empty parentId marks a top-level layer and an empty fileName a layer without model. The
    /// order counts among siblings: in the first view the top-level layers have 0 to 3, and each
    /// sub-layer starts again at 0 under its own parent.
    /// </summary>
    public static JsonObject FilterJson(string id, string viewId, string parentId, string name, string fileName, string uploadedAt, bool show, int order) => new()
    {
        ["id"] = id, ["createdAt"] = Date, ["updatedAt"] = Date, ["deletedAt"] = null, ["ifcId"] = "I" + id, ["name"] = name, ["parentId"] = parentId,
        ["viewId"] = viewId, ["filterTypeId"] = TypeId, ["fileName"] = fileName, ["ifcUploadedAt"] = uploadedAt, ["show"] = show, ["order"] = order,
        ["existing"] = false, ["needsNormalInversion"] = false,
    };

    /// <summary>A device with this dataset on its platform, signed in as <paramref name="email"/> and with the sites synced.</summary>
    public static Device SignedIn(string email = Admin, bool sync = true)
    {
        // The GUID gives each call its own folder, so devices created by different tests do not
        // share dataset files.
        string folder = Path.Combine(Path.GetTempPath(), "mervane-dataset-" + Guid.NewGuid().ToString("N"));
        var device = new Device(dataset: Write(folder));
        device.Run();
        device.World.Frames(2);
        device.SignInFromPanel(email, Password);
        // Stops here if the sign-in was refused, as a later wait would otherwise fail with a less
        // telling message.
        Assert.True(device.Server.isSignedInOnline);

        // the sign-in refreshes the lists from the store and raises "projects" once that is done
        device.RunUntil(() => device.Raised(EventManager.CONSTRUCTION_SITE) > 0, "the list refresh after the sign-in");
        // Without the sync the device is returned right after the list refresh. With it, the sites
        // are requested from the platform and the method waits for the event to be raised, so the
        // caller can read the result at once.
        if (sync)
        {
            device.RunUntilRaised(() => device.Server.GetProjectsDatas(null), EventManager.CONSTRUCTION_SITE);
        }

        return device;
    }

    /// <summary>A construction site as stored, with its views and filters loaded.</summary>
    public static (Project Project, View View) Stored(string projectId, string viewId)
    {
        // The null-forgiving operator checks nothing: an unknown project id fails on the next
        // line. The sub-data must be loaded before the views are searched, and Single throws if
        // the view id is absent or present twice.
        Project project = DatabaseHandler.Instance.GetOne<Project>(p => p.id == projectId)!;
        project.fetchSubDatas(false, false, null);
        return (project, project.views.Single(v => v.id == viewId));
    }
}
