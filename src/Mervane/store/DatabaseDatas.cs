namespace Mervane.Store;

/// <summary>
/// In-memory preload of one view's record tree in five queries: its filters, the sites of those filters,
/// their buildings, storeys and elements. The records pick their children from it instead of querying the
/// store (each list keeps the store's order), through lookups built once here.
/// </summary>
public sealed class DatabaseDatas
{
    private readonly Dictionary<string, List<Site>> _sitesByFilter;
    private readonly Dictionary<string, List<Building>> _buildingsBySite;
    private readonly Dictionary<string, List<Storey>> _storeysByBuilding;
    private readonly Dictionary<string, List<Element>> _elementsByStorey;
    private readonly Dictionary<(string Storey, string Parent), List<Element>> _elementsByParent;

    /// <summary>Reads the view's tree from the store (run it inside the view load's transaction).</summary>
    public DatabaseDatas(string? viewId)
        : this(Load(viewId))
    {
    }

    /// <summary>A preload made of records already at hand.</summary>
    public DatabaseDatas(Filter[] allFilter, Site[] allSite, Building[] allBuilding, Storey[] allStorey, Element[] allElements)
        : this((allFilter, allSite, allBuilding, allStorey, allElements))
    {
    }

    private DatabaseDatas((Filter[] Filters, Site[] Sites, Building[] Buildings, Storey[] Storeys, Element[] Elements) rows)
    {
        allFilter = rows.Filters;
        allSite = rows.Sites;
        allBuilding = rows.Buildings;
        allStorey = rows.Storeys;
        allElements = rows.Elements;
        _sitesByFilter = GroupBy(allSite, s => s.filterId);
        _buildingsBySite = GroupBy(allBuilding, b => b.siteId);
        _storeysByBuilding = GroupBy(allStorey, s => s.buildingId);
        _elementsByStorey = GroupBy(allElements, e => e.storeyId);
        _elementsByParent = [];
        foreach (Element element in allElements)
        {
            if (string.IsNullOrEmpty(element.parentId))
            {
                continue;
            }

            var key = (element.storeyId ?? string.Empty, element.parentId);
            if (!_elementsByParent.TryGetValue(key, out List<Element>? list))
            {
                _elementsByParent[key] = list = [];
            }

            list.Add(element);
        }
    }

    public Filter[] allFilter { get; }

    public Site[] allSite { get; }

    public Building[] allBuilding { get; }

    public Storey[] allStorey { get; }

    public Element[] allElements { get; }

    public Site[] SitesOfFilter(string? filterId) => Pick(_sitesByFilter, filterId);

    public Building[] BuildingsOfSite(string? siteId) => Pick(_buildingsBySite, siteId);

    public Storey[] StoreysOfBuilding(string? buildingId) => Pick(_storeysByBuilding, buildingId);

    /// <summary>Every preloaded element of the storey (top elements and sub-elements).</summary>
    public IReadOnlyList<Element> ElementsOfStorey(string? storeyId) =>
        storeyId is not null && _elementsByStorey.TryGetValue(storeyId, out List<Element>? list) ? list : [];

    /// <summary>The preloaded elements of the storey whose parent is <paramref name="parentId"/>.</summary>
    public IReadOnlyList<Element> SubElements(string? storeyId, string? parentId) =>
        !string.IsNullOrEmpty(parentId) && _elementsByParent.TryGetValue((storeyId ?? string.Empty, parentId), out List<Element>? list)
            ? list
            : [];

    private static (Filter[], Site[], Building[], Storey[], Element[]) Load(string? viewId)
    {
        DatabaseHandler store = DatabaseHandler.Instance;
        Filter[] filters = store.GetWhere<Filter>(f => f.viewId == viewId).ToArray();
        Site[] sites = Site.GetAll(filters.Select(f => f.id)).ToArray();
        Building[] buildings = Building.GetAll(sites.Select(s => s.id)).ToArray();
        Storey[] storeys = Storey.GetAll(buildings.Select(b => b.id)).ToArray();
        Element[] elements = Element.GetAll(storeys.Select(s => s.id)).ToArray();
        return (filters, sites, buildings, storeys, elements);
    }

    private static Dictionary<string, List<T>> GroupBy<T>(T[] rows, Func<T, string?> key)
    {
        var groups = new Dictionary<string, List<T>>();
        foreach (T row in rows)
        {
            string? k = key(row);
            if (k is null)
            {
                continue;
            }

            if (!groups.TryGetValue(k, out List<T>? list))
            {
                groups[k] = list = [];
            }

            list.Add(row);
        }

        return groups;
    }

    private static T[] Pick<T>(Dictionary<string, List<T>> groups, string? key) =>
        key is not null && groups.TryGetValue(key, out List<T>? list) ? list.ToArray() : [];
}
