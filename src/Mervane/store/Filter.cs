using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>
/// A layer of a view's model: a filter type, an optional model file, a display order and a visibility flag,
/// possibly split into sub-filters, and the root of the layer's IFC tree.
/// <para>
/// Its local model files lie directly in the private data folder as id + "__" + seconds of
/// <see cref="ifcUploadedAt"/> + extension. The id comes from the platform: a filter whose id is not one plain
/// file-name component has no local file at all (paths are none, nothing is written or deleted for it).
/// </para>
/// </summary>
public sealed class Filter : IFCObject
{
    /// <summary>The kind of a local model file.</summary>
    public enum FileType
    {
        UNDEFINED = 0,
        OBJ = 1,
        GLTF = 2,
        GLB = 3,
    }

    private FilterType? _filterType;
    private string? _filterTypeLookedUpId;

    /// <summary>Id of the parent filter; empty for a top filter of its view.</summary>
    public string? parentId { get; set; }

    [Indexed]
    public string? viewId { get; set; }

    public string? filterTypeId { get; set; }

    public string? description { get; set; }

    /// <summary>Name of the model file on the platform; empty when the filter has no 3D model.</summary>
    public string? fileName { get; set; }

    public string? phase { get; set; }

    public string? timestampIfc { get; set; }

    /// <summary>Platform date of the IFC upload; names the local files.</summary>
    public string? ifcUploadedAt { get; set; }

    public bool show { get; set; }

    public int order { get; set; }

    public bool existing { get; set; }

    public bool needsNormalInversion { get; set; }

    /// <summary>The sub-filters; attached by the view's parse or loaded by a fetch.</summary>
    [JsonIgnore]
    public Filter[] subFilters = [];

    [JsonIgnore]
    public Site[] sites = [];

    /// <summary>Every element of the filter's tree, flattened.</summary>
    [JsonIgnore]
    public Element[] elements = [];

    /// <summary>The kind of model file present on the device (GLB before GLTF before OBJ).</summary>
    [Ignore, JsonIgnore, NotStored]
    public FileType fileType
    {
        get
        {
            if (Exists(GLBFilePath()))
            {
                return FileType.GLB;
            }

            if (Exists(GLTFFilePath()))
            {
                return FileType.GLTF;
            }

            return Exists(OBJFilePath()) ? FileType.OBJ : FileType.UNDEFINED;
        }
    }

    /// <summary>The filter's type, read from the store once per type id (none, with one error log, when missing).</summary>
    [Ignore, JsonIgnore, NotStored]
    public FilterType? filterType
    {
        get
        {
            if (string.IsNullOrEmpty(filterTypeId))
            {
                Log.Error("Can't retrieve null filter type for filter " + name);
                return null;
            }

            // the answer for this id is kept, also when the store has no such type: it is looked up (and logged) once
            if (_filterTypeLookedUpId == filterTypeId)
            {
                return _filterType;
            }

            string? typeId = filterTypeId;
            _filterType = DatabaseHandler.Instance.GetOne<FilterType>(t => t.id == typeId);
            _filterTypeLookedUpId = typeId;
            if (_filterType is null)
            {
                Log.Error("Can't retrieve this filter type " + filterTypeId);
            }

            return _filterType;
        }
    }

    public override void Initialize()
    {
        base.Initialize();
        show = true;
    }

    /// <summary>Whether the id can name local files (one plain file-name component).</summary>
    public bool HasSafeFileId() => FileSystem.IsSafeName(id, false);

    /// <summary>
    /// The base name of the local files: id + "__" + seconds of <see cref="ifcUploadedAt"/>. A date that does not
    /// read gives the stable stamp 0 (with a warning), so the name does not move from one second to the next.
    /// </summary>
    public string FileNameUpdated() => id + "__" + UploadStamp().ToString(CultureInfo.InvariantCulture);

    /// <summary>Private data folder / base name + ext (ext with its point); none for an id that cannot name a file.</summary>
    public string? FilePath(string ext)
    {
        if (!HasSafeFileId())
        {
            Log.Error("Refused the model file of filter " + id + ": its id is not a plain file name");
            return null;
        }

        string path = FileSystem.ToPersistentDataPath(FileNameUpdated() + ext);
        return path.Length == 0 ? null : path;
    }

    public string? GLBFilePath() => FilePath(".glb");

    public string? GLTFFilePath() => FilePath(".gltf");

    public string? OBJFilePath() => FilePath(".obj");

    public string? MTLFilePath() => FilePath(".mtl");

    /// <summary>The OBJ, GLTF or GLB path; none for UNDEFINED.</summary>
    public string? FilePath(FileType type) => type switch
    {
        FileType.OBJ => OBJFilePath(),
        FileType.GLTF => GLTFFilePath(),
        FileType.GLB => GLBFilePath(),
        _ => null,
    };

    /// <summary>The platform route of one of the filter's files, relative to the base address (ids escaped as path segments).</summary>
    public string SeverFilePath(string? projectId, string? viewId, string ext) =>
        "projects/" + Uri.EscapeDataString(projectId ?? string.Empty) + "/views/" + Uri.EscapeDataString(viewId ?? string.Empty)
        + "/filters/" + Uri.EscapeDataString(id ?? string.Empty) + "/file?ext=" + ext;

    public string OBJUrl(string? projectId, string? viewId) => SeverFilePath(projectId, viewId, "obj");

    public string GLTFUrl(string? projectId, string? viewId) => SeverFilePath(projectId, viewId, "gltf");

    public string GLBUrl(string? projectId, string? viewId) => SeverFilePath(projectId, viewId, "glb");

    public string MTLUrl(string? projectId, string? viewId) => SeverFilePath(projectId, viewId, "mtl");

    /// <summary>The OBJ, GLTF or GLB route; none for UNDEFINED.</summary>
    public string? FileURL(string? projectId, string? viewId, FileType type) => type switch
    {
        FileType.OBJ => OBJUrl(projectId, viewId),
        FileType.GLTF => GLTFUrl(projectId, viewId),
        FileType.GLB => GLBUrl(projectId, viewId),
        _ => null,
    };

    public bool Has3DModel() => !string.IsNullOrEmpty(fileName);

    /// <summary>
    /// True when the filter has a model and none of its GLB, glTF and OBJ files is on the device. A filter whose
    /// id cannot name a file is never downloaded (there is nowhere to write it).
    /// </summary>
    public bool ShouldDownload3DModel() => Has3DModel() && HasSafeFileId() && fileType == FileType.UNDEFINED;

    /// <summary>Deletes each of the OBJ, MTL, glTF and GLB files that exists; nothing when the filter has no model.</summary>
    public void DeleteLocalFiles()
    {
        if (!Has3DModel() || !HasSafeFileId())
        {
            return;
        }

        FileSystem.DeleteFileAtPath(OBJFilePath());
        FileSystem.DeleteFileAtPath(MTLFilePath());
        FileSystem.DeleteFileAtPath(GLTFFilePath());
        FileSystem.DeleteFileAtPath(GLBFilePath());
    }

    /// <summary>Every filter of the view, top filters and sub-filters.</summary>
    public static List<Filter> GetAll(string? viewId) => DatabaseHandler.Instance.GetWhere<Filter>(f => f.viewId == viewId);

    /// <summary>The view's top filters for a none or empty parent, else the filters under that parent.</summary>
    public static List<Filter> GetAllFromParentId(string? viewId, string? parentId)
    {
        if (string.IsNullOrEmpty(parentId))
        {
            return DatabaseHandler.Instance.GetWhere<Filter>(f => f.viewId == viewId && (f.parentId == null || f.parentId == ""));
        }

        return DatabaseHandler.Instance.GetWhere<Filter>(f => f.viewId == viewId && f.parentId == parentId);
    }

    /// <summary>The IFC part, a none parent made empty, then the sites of "sites".</summary>
    public override void InitFromJson(JToken json)
    {
        base.InitFromJson(json);
        parentId ??= string.Empty;
        sites = ParseToDatabaseObjectArray<Site>(json["sites"]);
    }

    /// <summary>This row and its properties, then each sub-filter, then each site with its tree.</summary>
    public override void save(bool fromServer)
    {
        base.save(fromServer);
        foreach (Filter filter in subFilters)
        {
            filter.save(fromServer);
        }

        foreach (Site site in sites)
        {
            site.save(fromServer);
        }
    }

    /// <summary>The local files, then the whole tree read from the store (sub-filters, sites), then the row.</summary>
    public override void delete()
    {
        DeleteLocalFiles();
        fetchSubDatas(true, false, null);
        foreach (Filter filter in subFilters)
        {
            filter.delete();
        }

        foreach (Site site in sites)
        {
            site.delete();
        }

        base.delete();
    }

    /// <summary>
    /// Forgets the downloaded content: local files and the IFC tree go, the filter and sub-filter rows stay, so
    /// the model becomes due for download again. Property rows stay.
    /// </summary>
    public void ClearLocalStorage()
    {
        DeleteLocalFiles();
        fetchSubDatas(true, true, null);
        foreach (Filter filter in subFilters)
        {
            filter.ClearLocalStorage();
        }

        foreach (Site site in sites)
        {
            site.delete();
        }

        sites = [];
        elements = [];
    }

    /// <summary>
    /// Sites (with properties when asked, always for a Plate layer), sub-filters (same fetch, in store or preload
    /// order), then the flattened elements.
    /// </summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        sites = databaseDatas is not null ? databaseDatas.SitesOfFilter(id) : Site.GetAll(id).ToArray();
        bool withProperties = withElementsProperties || (sites.Length > 0 && IsPlate());
        foreach (Site site in sites)
        {
            site.fetchSubDatas(withElements, withProperties, databaseDatas);
        }

        string? myId = id;
        subFilters = databaseDatas is not null
            ? databaseDatas.allFilter.Where(f => f.parentId == myId && !string.IsNullOrEmpty(myId)).ToArray()
            : GetAllFromParentId(viewId, id).ToArray();
        foreach (Filter filter in subFilters)
        {
            filter.fetchSubDatas(withElements, withElementsProperties, databaseDatas);
        }

        elements = GetElements();
    }

    /// <summary>
    /// With sites: each top element's subtree (descendants first), site by site, building by building, storey by
    /// storey. Without sites: the sub-filters' elements, in sub-filter order.
    /// </summary>
    public Element[] GetElements()
    {
        if (sites.Length == 0)
        {
            return subFilters.SelectMany(f => f.elements).ToArray();
        }

        var list = new List<Element>();
        foreach (Storey storey in AllStoreys())
        {
            foreach (Element element in storey.elements)
            {
                element.AppendSubtree(list);
            }
        }

        return list.ToArray();
    }

    public Building[] AllBuildings() => sites.SelectMany(s => s.buildings).ToArray();

    public Storey[] AllStoreys() => AllBuildings().SelectMany(b => b.storeys).ToArray();

    /// <summary>The stamp of the merge: <see cref="ifcUploadedAt"/> when set, else <see cref="DatabaseObject.updatedAt"/>.</summary>
    internal long MergeStamp() => TimeStampUtils.DateToTimeStamp(string.IsNullOrEmpty(ifcUploadedAt) ? updatedAt : ifcUploadedAt);

    private long UploadStamp()
    {
        if (TimeStampUtils.TryStringToDateTime(ifcUploadedAt, out DateTime date))
        {
            return TimeStampUtils.DateToTimeStamp(date);
        }

        Log.Warning("Using timestamp 0 for the model files of filter " + id + ": unreadable upload date " + ifcUploadedAt);
        return 0;
    }

    private bool IsPlate() => filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Plate;

    private static bool Exists(string? path) => path is not null && FileSystem.Exists(path);
}
