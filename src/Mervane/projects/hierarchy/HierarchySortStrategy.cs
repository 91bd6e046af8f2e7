using System.Globalization;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>
/// What the tree builders read of the loaded model: the handler arrays, taken once on the main
/// thread when the builder is made (the model replaces its arrays whole, so they stay consistent).
/// </summary>
public sealed class HierarchySource
{
    public FilterHandler[] allFilterHandler { get; init; } = [];

    public StoreyHandler[] allStoreyHandler { get; init; } = [];

    public ElementHandler[] allElementHandler { get; init; } = [];

    /// <summary>The filter roots of the view load, in load order (the storey tree splits its levels by them).</summary>
    public FilterHandler[] loadedFilterHandler { get; init; } = [];

    /// <summary>The arrays of the model now loaded.</summary>
    public static HierarchySource FromModel()
    {
        Model? model = Model.Instance;
        return new HierarchySource
        {
            allFilterHandler = model?.allFilterHandler ?? [],
            allStoreyHandler = model?.allStoreyHandler ?? [],
            allElementHandler = model?.allElementHandler ?? [],
            loadedFilterHandler = ProjectManager.Instance?.allFilterHandler.ToArray() ?? [],
        };
    }
}

/// <summary>
/// Base of the four tree builders, with the groupings they share. Builders run on a worker: they
/// read handler fields, records and cached objects only, never scene operations.
/// </summary>
public abstract class HierarchySortStrategy
{
    private readonly List<SmartFilterDatas> _allSmartFilterDatas;

    protected HierarchySortStrategy(IEnumerable<SmartFilterDatas>? allSmartFilterDatas, HierarchySource? source = null)
    {
        _allSmartFilterDatas = allSmartFilterDatas?.ToList() ?? new List<SmartFilterDatas>();
        this.source = source ?? HierarchySource.FromModel();
    }

    /// <summary>The smart-filter definitions in their sorted order.</summary>
    public IReadOnlyList<SmartFilterDatas> allSmartFilterDatas => _allSmartFilterDatas;

    public HierarchySource source { get; }

    /// <summary>Checked between steps; a cancelled token stops the builder.</summary>
    public CancellationToken cancellationToken { get; set; }

    /// <summary>The top-level nodes of the tree (possibly none).</summary>
    public abstract HierarchyItemDatas[]? Sort();

    /// <summary>The element's class name; a missing one counts as the empty text.</summary>
    protected static string ClassOf(ElementHandler handler) => handler.element?.keyXml ?? string.Empty;

    /// <summary>The objects of the handlers, in order (handlers not yet started are left out).</summary>
    protected static SceneObject[] ObjectsOf(IEnumerable<ElementHandler> handlers) =>
        handlers.Select(h => h.sceneObjectStored).Where(o => o is not null).ToArray()!;

    /// <summary>
    /// Elements by smart filter, in definition order. A specific key claims what it takes; a "*" key
    /// takes only what no key has claimed so far. Definitions without an element get no entry.
    /// </summary>
    public OrderedDictionary<SmartFilterDatas, ElementHandler[]> GroupElementsBySmartFilter(IEnumerable<ElementHandler> handlers)
    {
        var byClass = new Dictionary<string, List<ElementHandler>>(StringComparer.Ordinal);
        foreach (ElementHandler handler in handlers)
        {
            string key = ClassOf(handler);
            if (!byClass.TryGetValue(key, out List<ElementHandler>? list))
            {
                byClass[key] = list = new List<ElementHandler>();
            }

            list.Add(handler);
        }

        var claimed = new HashSet<string?>(StringComparer.Ordinal);
        var result = new OrderedDictionary<SmartFilterDatas, ElementHandler[]>(ReferenceEqualityComparer.Instance);
        foreach (SmartFilterDatas definition in _allSmartFilterDatas)
        {
            cancellationToken.ThrowIfCancellationRequested();
            var matched = new List<ElementHandler>();
            foreach (SmartFilterDatas.MappingData key in definition.allMappingDatas)
            {
                string? product = key.ifcProduct?.name;
                if (product is null || !byClass.TryGetValue(product, out List<ElementHandler>? group))
                {
                    continue;
                }

                string? wanted = key.ifcProduct!.predefinedType;
                foreach (ElementHandler handler in group)
                {
                    string? id = handler.element?.id;
                    if (wanted == SmartFilterDatas.AnyPredefinedType)
                    {
                        if (!claimed.Contains(id))
                        {
                            matched.Add(handler);
                        }

                        continue;
                    }

                    string? actual = handler.element?.predefinedType;
                    bool typeMatches = (string.IsNullOrEmpty(wanted) && string.IsNullOrEmpty(actual)) || string.Equals(wanted, actual, StringComparison.Ordinal);
                    if (typeMatches)
                    {
                        matched.Add(handler);
                        claimed.Add(id);
                    }
                }
            }

            if (matched.Count > 0)
            {
                result.Add(definition, matched.ToArray());
            }
        }

        return result;
    }

    /// <summary>Elements by class label: the class, then " - " and the predefined type when it is not none.</summary>
    public OrderedDictionary<string, List<ElementHandler>> GroupElements(IEnumerable<ElementHandler> handlers)
    {
        var result = new OrderedDictionary<string, List<ElementHandler>>(StringComparer.Ordinal);
        foreach (ElementHandler handler in handlers)
        {
            string? type = handler.element?.predefinedType;
            string label = type is null ? ClassOf(handler) : ClassOf(handler) + " - " + type;
            if (!result.TryGetValue(label, out List<ElementHandler>? list))
            {
                list = new List<ElementHandler>();
                result.Add(label, list);
            }

            list.Add(handler);
        }

        return result;
    }

    /// <summary>Elements by the filter that owns them, in the given filter order; filters without one get no entry.</summary>
    public OrderedDictionary<FilterHandler, ElementHandler[]> GroupElementsByFilter(IEnumerable<ElementHandler> handlers, IEnumerable<FilterHandler> filterHandlers)
    {
        List<ElementHandler> all = handlers.ToList();
        var result = new OrderedDictionary<FilterHandler, ElementHandler[]>(ReferenceEqualityComparer.Instance);
        foreach (FilterHandler filter in filterHandlers)
        {
            var ids = new HashSet<string>(filter.allElementHandlerIds ?? [], StringComparer.Ordinal);
            ElementHandler[] owned = all.Where(h => h.elementId is { } id && ids.Contains(id)).ToArray();
            if (owned.Length > 0)
            {
                result.Add(filter, owned);
            }
        }

        return result;
    }

    /// <summary>Elements by the value of their first property of the given name; elements without one are left out.</summary>
    public OrderedDictionary<string, List<ElementHandler>> GroupElementsByCategory(string category, IEnumerable<ElementHandler> allElementHandler)
    {
        var result = new OrderedDictionary<string, List<ElementHandler>>(StringComparer.Ordinal);
        foreach (ElementHandler handler in allElementHandler)
        {
            Property? property = handler.element?.properties.FirstOrDefault(p => p.name == category);
            if (property is null)
            {
                continue;
            }

            string value = property.value ?? string.Empty;
            if (!result.TryGetValue(value, out List<ElementHandler>? list))
            {
                list = new List<ElementHandler>();
                result.Add(value, list);
            }

            list.Add(handler);
        }

        return result;
    }

    /// <summary>A category node per smart filter, then one per class label of what no smart filter took.</summary>
    protected List<HierarchyItemDatas> Categories(IEnumerable<ElementHandler> handlers)
    {
        var rest = new List<ElementHandler>(handlers);
        var nodes = new List<HierarchyItemDatas>();
        OrderedDictionary<SmartFilterDatas, ElementHandler[]> bySmartFilter = GroupElementsBySmartFilter(rest);
        var taken = new HashSet<string?>(StringComparer.Ordinal);
        foreach ((SmartFilterDatas definition, ElementHandler[] group) in bySmartFilter)
        {
            var node = new HierarchyItemDatas(definition.name ?? string.Empty, ObjectsOf(group), HierarchyItemDatas.ItemType.Category);
            node.SetIcon(definition.icon);
            node.SetColor(definition.color);
            nodes.Add(node);
            foreach (ElementHandler h in group)
            {
                taken.Add(h.elementId);
            }
        }

        rest.RemoveAll(h => taken.Contains(h.elementId));
        foreach ((string label, List<ElementHandler> group) in GroupElements(rest))
        {
            nodes.Add(new HierarchyItemDatas(label, ObjectsOf(group), HierarchyItemDatas.ItemType.Category));
        }

        return nodes;
    }

    /// <summary>A filter node: the filter's name, icon and colour of its type (none without a type).</summary>
    protected static HierarchyItemDatas FilterNode(FilterHandler filter, SceneObject[] targets)
    {
        var node = new HierarchyItemDatas(filter.filter?.name ?? filter.filterName ?? string.Empty, targets, HierarchyItemDatas.ItemType.Filter);
        if (filter.filterType is { } type)
        {
            node.SetIcon(type.icon);
            node.SetColor(type.color);
        }

        return node;
    }
}

/// <summary>Filters, then their sites, buildings, storeys and categories of elements; an "Autre" node per filter with leftover objects.</summary>
public sealed class ModelHierarchySortStrategy : HierarchySortStrategy
{
    public ModelHierarchySortStrategy(IEnumerable<SmartFilterDatas>? allSmartFilterDatas, HierarchySource? source = null)
        : base(allSmartFilterDatas, source)
    {
    }

    public override HierarchyItemDatas[]? Sort()
    {
        var result = new List<HierarchyItemDatas>();
        foreach (FilterHandler filter in source.allFilterHandler)
        {
            cancellationToken.ThrowIfCancellationRequested();
            HierarchyItemDatas node = FilterNode(filter, One(filter.sceneObjectStored));
            var children = new List<HierarchyItemDatas>();
            foreach (SiteHandler site in filter.allSiteHandler ?? [])
            {
                var siteNode = new HierarchyItemDatas(site.siteName ?? string.Empty, One(site.sceneObjectStored), HierarchyItemDatas.ItemType.Site);
                var buildings = new List<HierarchyItemDatas>();
                foreach (BuildingHandler building in site.allBuildingHandler ?? [])
                {
                    var buildingNode = new HierarchyItemDatas(building.buildingName ?? string.Empty, One(building.sceneObjectStored), HierarchyItemDatas.ItemType.Building);
                    var storeys = new List<HierarchyItemDatas>();
                    foreach (StoreyHandler storey in building.allStoreyHandler ?? [])
                    {
                        cancellationToken.ThrowIfCancellationRequested();
                        var storeyNode = new HierarchyItemDatas(storey.storeyName ?? string.Empty, One(storey.sceneObjectStored), HierarchyItemDatas.ItemType.Storey);
                        List<HierarchyItemDatas> categories = Categories(storey.allElementHandler ?? []);
                        storeyNode.childs = categories.Count > 0 ? categories.ToArray() : null;
                        storeys.Add(storeyNode);
                    }

                    buildingNode.childs = storeys.Count > 0 ? storeys.ToArray() : null;
                    buildings.Add(buildingNode);
                }

                siteNode.childs = buildings.Count > 0 ? buildings.ToArray() : null;
                children.Add(siteNode);
            }

            if (filter.allOtherSceneObjects is { Length: > 0 } others)
            {
                children.Add(new HierarchyItemDatas("Autre", others, HierarchyItemDatas.ItemType.Other));
            }

            node.childs = children.Count > 0 ? children.ToArray() : null;
            result.Add(node);
        }

        return result.ToArray();
    }

    private static SceneObject[] One(SceneObject? o) => o is null ? [] : [o];
}

/// <summary>The categories of elements over the whole model: smart filters first, then classes.</summary>
public sealed class ComponentsSortStrategy : HierarchySortStrategy
{
    public ComponentsSortStrategy(IEnumerable<SmartFilterDatas>? allSmartFilterDatas, HierarchySource? source = null)
        : base(allSmartFilterDatas, source)
    {
    }

    public override HierarchyItemDatas[]? Sort() => Categories(source.allElementHandler).ToArray();
}

/// <summary>The spaces tab stays empty.</summary>
public sealed class SpacesSortStrategy : HierarchySortStrategy
{
    public SpacesSortStrategy(IEnumerable<SmartFilterDatas>? allSmartFilterDatas, HierarchySource? source = null)
        : base(allSmartFilterDatas, source)
    {
    }

    public override HierarchyItemDatas[]? Sort() => null;
}

/// <summary>
/// The storeys of every filter merged by level (same IFC id, same simplified name or elevations
/// closer than <see cref="deltaElevationToMergeStorey"/>), lowest first, each split by filter.
/// </summary>
public sealed class StoreysSortStrategy : HierarchySortStrategy
{
    /// <summary>One merged storey: its member storeys and their elements.</summary>
    public sealed class StoreyGroupedElement
    {
        public StoreyGroupedElement(float? globalElevation, List<StoreyHandler> allStoreyHandler, List<ElementHandler> allElementHandler)
        {
            id = Guid.NewGuid().ToString("N");
            this.globalElevation = globalElevation;
            this.allStoreyHandler = allStoreyHandler;
            this.allElementHandler = allElementHandler;
        }

        public string id { get; }

        public float? globalElevation { get; set; }

        public List<StoreyHandler> allStoreyHandler { get; }

        public List<ElementHandler> allElementHandler { get; }
    }

    public StoreysSortStrategy(IEnumerable<SmartFilterDatas>? allSmartFilterDatas, float deltaElevationToMergeStorey, HierarchySource? source = null)
        : base(allSmartFilterDatas, source)
    {
        this.deltaElevationToMergeStorey = deltaElevationToMergeStorey;
    }

    private readonly Dictionary<Storey, float?> _elevations = new(ReferenceEqualityComparer.Instance);

    /// <summary>Elevations (metres) closer than this are one level.</summary>
    public float deltaElevationToMergeStorey { get; }

    /// <summary>Accents removed, lower case, blanks removed.</summary>
    public static string Simplify(string? text) =>
        (text ?? string.Empty).RemoveDiacritics().ToLower(CultureInfo.InvariantCulture).Replace(" ", string.Empty, StringComparison.Ordinal);

    /// <summary>Whether both storeys have an elevation and they differ by strictly less than the merge distance.</summary>
    public bool CheckElevation(Storey? s1, Storey? s2)
    {
        float? e1 = CachedElevation(s1);
        float? e2 = CachedElevation(s2);
        return e1.HasValue && e2.HasValue && MathF.Abs(e1.Value - e2.Value) < deltaElevationToMergeStorey;
    }

    /// <summary>The storey's elevation; an empty text is none, and so is one that is not a number (with a warning).</summary>
    public static float? ElevationOf(Storey? storey)
    {
        string? text = storey?.globalElevation;
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value))
        {
            return value;
        }

        Log.Warning("Storey " + storey!.id + " has an elevation that is not a number: " + text);
        return null;
    }

    // each storey's elevation is read once per computation (and a bad one warned about once)
    private float? CachedElevation(Storey? storey)
    {
        if (storey is null)
        {
            return null;
        }

        if (!_elevations.TryGetValue(storey, out float? value))
        {
            _elevations[storey] = value = ElevationOf(storey);
        }

        return value;
    }

    /// <summary>The merged storeys, formed and ordered as the tree lists them (groups without a filter child included).</summary>
    public List<StoreyGroupedElement> FormGroups()
    {
        var groups = new List<StoreyGroupedElement>();
        var simplified = new Dictionary<StoreyHandler, string>(ReferenceEqualityComparer.Instance);
        string SimpleName(StoreyHandler h)
        {
            if (!simplified.TryGetValue(h, out string? s))
            {
                simplified[h] = s = Simplify(h.storey?.name);
            }

            return s;
        }

        foreach (StoreyHandler storey in source.allStoreyHandler)
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (storey.allElementHandler is not { Length: > 0 } elements)
            {
                continue;
            }

            bool joined = false;
            foreach (StoreyGroupedElement group in groups)
            {
                StoreyHandler? match = group.allStoreyHandler.FirstOrDefault(m =>
                    m.storey?.ifcId == storey.storey?.ifcId
                    || SimpleName(m) == SimpleName(storey)
                    || CheckElevation(storey.storey, m.storey));
                if (match is null)
                {
                    continue;
                }

                group.globalElevation ??= CachedElevation(match.storey);
                group.allStoreyHandler.Add(storey);
                group.allElementHandler.AddRange(elements);
                joined = true;
                break;
            }

            if (!joined)
            {
                groups.Add(new StoreyGroupedElement(CachedElevation(storey.storey), [storey], [.. elements]));
            }
        }

        // with an elevation first, lowest first; the order is stable
        return groups.OrderBy(g => g.globalElevation.HasValue ? 0 : 1).ThenBy(g => g.globalElevation ?? 0f).ToList();
    }

    public override HierarchyItemDatas[]? Sort()
    {
        var result = new List<HierarchyItemDatas>();
        foreach (StoreyGroupedElement group in FormGroups())
        {
            cancellationToken.ThrowIfCancellationRequested();
            var node = new HierarchyItemDatas(Label(group), group.allStoreyHandler.Select(s => s.sceneObjectStored).Where(o => o is not null).ToArray()!, HierarchyItemDatas.ItemType.Storey)
            {
                datas = group,
            };
            var children = new List<HierarchyItemDatas>();
            foreach ((FilterHandler filter, ElementHandler[] handlers) in GroupElementsByFilter(group.allElementHandler, source.loadedFilterHandler))
            {
                children.Add(FilterNode(filter, ObjectsOf(handlers)));
            }

            if (children.Count == 0)
            {
                continue;
            }

            node.childs = children.ToArray();
            result.Add(node);
        }

        return result.ToArray();
    }

    /// <summary>The first architecture member's name with " (A)", else the first structure member's with " (S)", else the longest name.</summary>
    private static string Label(StoreyGroupedElement group)
    {
        string longest = string.Empty;
        foreach (StoreyHandler member in group.allStoreyHandler)
        {
            string name = member.storey?.name ?? string.Empty;
            if (name.Length > longest.Length)
            {
                longest = name;
            }
        }

        StoreyHandler? architecture = group.allStoreyHandler.FirstOrDefault(m => SpecificationOf(m) == FilterType.FilterTypeSpecification.Architecture);
        if (architecture is not null)
        {
            return (architecture.storey?.name ?? string.Empty) + " (A)";
        }

        StoreyHandler? structure = group.allStoreyHandler.FirstOrDefault(m => SpecificationOf(m) == FilterType.FilterTypeSpecification.Structure);
        return structure is not null ? (structure.storey?.name ?? string.Empty) + " (S)" : longest;
    }

    private static FilterType.FilterTypeSpecification? SpecificationOf(StoreyHandler storey) =>
        storey.buildingHandler?.siteHandler?.filterHandler?.filterType?.filterTypeSpecification;
}
