using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Mervane.Store;

/// <summary>
/// One view of a construction site: the filters that make up its model and the site records placed on it.
/// A view read from the platform carries its filter tree and annotation reports; one read from the store is
/// empty until <see cref="fetchSubDatas"/>.
/// </summary>
public sealed class View : DatabaseObject
{
    /// <summary>Where the view's model files stand on the device.</summary>
    public enum DownloadState
    {
        Online = 0,
        Downloading = 1,
        PartiallyDownloaded = 2,
        Downloaded = 3,
        NotVerified = 4,
        Empty = 5,
    }

    /// <summary>The verification step of a verified view.</summary>
    public const int VerifiedStep = 3;

    /// <summary>Property names that mark a survey-station (plate) element, in lookup order.</summary>
    public static readonly IReadOnlyList<string> propertiesPlateKeys = ["IDMVN", "Numéro de PTF"];

    public string? projectId { get; set; }

    public string? name { get; set; }

    public int verificationStep { get; set; }

    /// <summary>The top filters, each holding its sub-filters.</summary>
    [JsonIgnore]
    public Filter[] filters = [];

    // the site records of the registered kinds, by kind
    private readonly Dictionary<Type, Array> _records = new();

    /// <summary>Every element of the view's filters, built by <see cref="fetchSubDatas"/>.</summary>
    [JsonIgnore]
    public Element[] elements = [];

    [JsonIgnore]
    public DownloadState downloadState;

    /// <summary>The filters grouped one level under their top filter, then the annotation reports.</summary>
    public override void InitFromJson(JToken json)
    {
        ArgumentNullException.ThrowIfNull(json);
        base.InitFromJson(json);
        Filter[] all = ParseToDatabaseObjectArray<Filter>(json["filters"]);
        Dictionary<string, List<Filter>> groups = [];
        foreach (Filter filter in all)
        {
            string key = filter.parentId ?? string.Empty;
            if (!groups.TryGetValue(key, out List<Filter>? group))
            {
                groups[key] = group = [];
            }

            group.Add(filter);
        }

        filters = groups.TryGetValue(string.Empty, out List<Filter>? top) ? top.ToArray() : [];
        foreach (Filter filter in filters)
        {
            filter.subFilters = filter.id is not null && groups.TryGetValue(filter.id, out List<Filter>? subs) ? subs.ToArray() : [];
        }

        foreach (ViewRecordKind kind in ViewRecordKind.All)
        {
            if (kind.jsonMember is { } member && kind.parse is { } parse)
            {
                _records[kind.type] = parse(json[member]);
            }
        }
    }

    /// <summary>
    /// The top filters (from the preload when given, else the store) by <see cref="Filter.order"/>, each with its
    /// tree, then the site records and the element cache.
    /// </summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        IEnumerable<Filter> top = databaseDatas is not null
            ? databaseDatas.allFilter.Where(f => string.IsNullOrEmpty(f.parentId))
            : Filter.GetAllFromParentId(id, null);
        filters = top.OrderBy(f => f.order).ToArray();
        foreach (Filter filter in filters)
        {
            filter.fetchSubDatas(withElements, withElementsProperties, databaseDatas);
        }

        fetchReportsItems();
        elements = AllElements();
    }

    /// <summary>Reloads the view's site records of every kind read from the store (alive rows only), in the kinds' order.</summary>
    public void fetchReportsItems()
    {
        foreach (ViewRecordKind kind in ViewRecordKind.All)
        {
            if (kind.load is { } load)
            {
                _records[kind.type] = load(this);
            }
        }
    }

    /// <summary>The view's site records of one kind as last read or set; none when there are none.</summary>
    public T[] GetRecords<T>() where T : DatabaseObject => _records.TryGetValue(typeof(T), out Array? rows) ? (T[])rows : [];

    /// <summary>Replaces the view's site records of one kind.</summary>
    public void SetRecords<T>(T[]? rows) where T : DatabaseObject => _records[typeof(T)] = rows ?? [];

    /// <summary>Every element of every top filter and of each of its sub-filters, in filter order.</summary>
    public Element[] AllElements() => filters.SelectMany(f => f.elements.Concat(f.subFilters.SelectMany(s => s.elements))).ToArray();

    /// <summary>
    /// Saves the row, its filters and its site records. From the platform, a stored filter older than the
    /// platform's (by <see cref="Filter.ifcUploadedAt"/>, else <see cref="DatabaseObject.updatedAt"/>) is first
    /// deleted with its local files and tree, and stored filters the platform no longer sends are deleted.
    /// </summary>
    public override void save(bool fromServer)
    {
        base.save(fromServer);
        List<Filter> remaining = fromServer ? Filter.GetAll(id) : [];

        // Older twins go before anything of the new version is written, so that deleting one never removes rows
        // that this save has just written (a top filter's save also writes its sub-filters).
        if (fromServer)
        {
            foreach (Filter filter in filters.SelectMany(f => f.subFilters.Prepend(f)))
            {
                Filter? twin = remaining.Find(r => r.id == filter.id);
                if (twin is null)
                {
                    continue;
                }

                remaining.Remove(twin);
                if (twin.MergeStamp() < filter.MergeStamp())
                {
                    twin.delete();
                }
            }
        }

        foreach (Filter filter in filters)
        {
            filter.save(fromServer);
        }

        foreach (Filter gone in remaining)
        {
            gone.delete();
        }

        foreach (DatabaseObject record in SiteRecords())
        {
            record.save(false);
        }
    }

    /// <summary>The held filters and site records, the view's marker links read from the store, then the row.</summary>
    public override void delete()
    {
        foreach (Filter filter in filters.ToArray())
        {
            filter.delete();
        }

        foreach (DatabaseObject record in SiteRecords())
        {
            record.delete();
        }

        string? viewId = id;
        DatabaseHandler.Instance.DeleteWhere<MarkerLink>(l => l.viewId == viewId);
        base.delete();
    }

    /// <summary>Sets <see cref="downloadState"/> from the shown filters' local model files.</summary>
    public void CheckDownloaded(bool isAdmin)
    {
        if (!isAdmin && verificationStep != VerifiedStep)
        {
            downloadState = DownloadState.NotVerified;
            return;
        }

        Filter[] counted = ShownFilters().Where(f => f.Has3DModel()).ToArray();
        int local = counted.Count(f => f.fileType != Filter.FileType.UNDEFINED);
        downloadState = counted.Length == 0 ? DownloadState.Empty
            : local == counted.Length ? DownloadState.Downloaded
            : local > 0 ? DownloadState.PartiallyDownloaded
            : DownloadState.Online;
    }

    /// <summary>How many model files showing the view needs.</summary>
    public int NumberOfIfcFilters() => ShownFilters().Count(f => f.Has3DModel());

    /// <summary>Whether both views show the same top filters and the same sub-filters under them.</summary>
    public bool IsSameView(View other)
    {
        ArgumentNullException.ThrowIfNull(other);
        (List<string?> myTop, List<string?> mySub) = ShownIds();
        (List<string?> otherTop, List<string?> otherSub) = other.ShownIds();
        return myTop.Count == otherTop.Count && myTop.All(otherTop.Contains)
            && mySub.Count == otherSub.Count && mySub.All(otherSub.Contains);
    }

    /// <summary>Drops the view's local model data (files and IFC trees; filter rows stay) and recomputes the state.</summary>
    public void ClearLocalStorage()
    {
        foreach (Filter filter in filters)
        {
            filter.ClearLocalStorage();
        }

        elements = [];
        CheckDownloaded(SignedInUser.IsAdmin);
    }

    /// <summary>The shown top filters, each followed by its shown sub-filters.</summary>
    private IEnumerable<Filter> ShownFilters() =>
        filters.Where(f => f.show).SelectMany(f => f.subFilters.Where(s => s.show).Prepend(f));

    private (List<string?> Top, List<string?> Sub) ShownIds()
    {
        Filter[] top = filters.Where(f => f.show).ToArray();
        return (top.Select(f => f.id).ToList(), top.SelectMany(f => f.subFilters).Where(s => s.show).Select(s => s.id).ToList());
    }

    // the records saved and deleted with the view, kind by kind
    private IEnumerable<DatabaseObject> SiteRecords() =>
        ViewRecordKind.All.Where(k => k.keptWithView && _records.ContainsKey(k.type)).SelectMany(k => _records[k.type].Cast<DatabaseObject>());
}
