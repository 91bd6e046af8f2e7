using System.Text;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>
/// The root of one loaded filter: its record and type, and what lies under it, split between the
/// elements' renderers and the filter's other renderers. The object is kept for worker threads.
/// </summary>
public sealed class FilterHandler : Behaviour
{
    private Filter? _filter;
    private string? m_filterId;
    private string? m_filterName;

    public string? filterId => m_filterId;

    public string? filterName => m_filterName;

    /// <summary>Name of the filter's type (empty when the store has no such type).</summary>
    public string? filterTypeName { get; set; }

    /// <summary>The type's colour (after its overload); all zero when the type is missing.</summary>
    public Color filterTypeColor { get; set; }

    /// <summary>The filter's type with its overload applied; none when the store has no such type.</summary>
    public FilterType? filterType { get; private set; }

    public SiteHandler[]? allSiteHandler { get; set; }

    public SceneObject? sceneObjectStored { get; private set; }

    public string[]? allElementHandlerIds { get; private set; }

    public SceneObject[]? allOtherSceneObjects { get; private set; }

    public List<ElementHandler> allElementHandler { get; private set; } = new();

    public List<Renderer> allOtherRenderer { get; private set; } = new();

    /// <summary>The filter record; setting it loads its type and its overload and caches id, name, type name and colour.</summary>
    public Filter? filter
    {
        get => _filter;
        set
        {
            _filter = value;
            if (value is null)
            {
                return;
            }

            filterType = LoadFilterType(value);
            m_filterId = value.id;
            m_filterName = value.name;
            if (filterType is null)
            {
                filterTypeName = string.Empty;
                filterTypeColor = default;
                return;
            }

            filterTypeColor = ParseColor(filterType.color, "filter type " + filterType.id);
            filterTypeName = filterType.name;
        }
    }

    protected override void Start() => sceneObjectStored = sceneObject;

    /// <summary>Collects the element handlers, their ids, and the renderers under the root owned by no element.</summary>
    public void Init()
    {
        allElementHandler = sceneObject.GetComponentsInChildren<ElementHandler>(true);
        List<Renderer> everyRenderer = sceneObject.GetComponentsInChildren<Renderer>(true);
        var elementRenderers = new HashSet<Renderer>(allElementHandler.SelectMany(e => e.allRenderer));
        allElementHandlerIds = allElementHandler.Select(e => e.elementId ?? string.Empty).ToArray();
        allOtherRenderer = everyRenderer.Where(r => !elementRenderers.Contains(r)).ToList();
        allOtherSceneObjects = allOtherRenderer.Select(r => r.sceneObject).ToArray();
    }

    public void UpdateComponents() => Init();

    /// <summary>A colour text read as a colour; an unreadable one gives none (all zero) with an error.</summary>
    internal static Color ParseColor(string? text, string owner)
    {
        if (string.IsNullOrEmpty(text))
        {
            return default;
        }

        try
        {
            return text.ToColor();
        }
        catch (ArgumentException)
        {
            Log.Error("Invalid colour \"" + text + "\" for " + owner);
            return default;
        }
    }

    private static FilterType? LoadFilterType(Filter record)
    {
        string? typeId = record.filterTypeId;
        if (string.IsNullOrEmpty(typeId))
        {
            Log.Error("Can't retrieve null filter type for filter " + record.name);
            return null;
        }

        FilterType? type = DatabaseHandler.Instance.GetOne<FilterType>(t => t.id == typeId);
        if (type is null)
        {
            Log.Error("Can't retrieve this filter type " + typeId);
            return null;
        }

        type.FetchOverload(ProjectManager.Instance?.selectedProject?.id, ProjectManager.CurrentUserLoggedId());
        return type;
    }
}

/// <summary>The object made for a site record under its filter root.</summary>
public sealed class SiteHandler : Behaviour
{
    private Site? _site;
    private string? m_siteId;
    private string? m_siteName;

    public Site? site
    {
        get => _site;
        set
        {
            _site = value;
            m_siteId = value?.id;
            m_siteName = value?.name;
        }
    }

    public string? siteId => m_siteId;

    public string? siteName => m_siteName;

    public FilterHandler? filterHandler { get; set; }

    public BuildingHandler[]? allBuildingHandler { get; set; }

    public SceneObject? sceneObjectStored { get; private set; }

    protected override void Start() => sceneObjectStored = sceneObject;
}

/// <summary>The object made for a building record under its site.</summary>
public sealed class BuildingHandler : Behaviour
{
    private Building? _building;
    private string? m_buildingId;
    private string? m_buildingName;

    public Building? building
    {
        get => _building;
        set
        {
            _building = value;
            m_buildingId = value?.id;
            m_buildingName = value?.name;
        }
    }

    public string? buildingId => m_buildingId;

    public string? buildingName => m_buildingName;

    public SiteHandler? siteHandler { get; set; }

    public StoreyHandler[]? allStoreyHandler { get; set; }

    public SceneObject? sceneObjectStored { get; private set; }

    protected override void Start() => sceneObjectStored = sceneObject;
}

/// <summary>The object made for a storey record under its building; the element objects hang under it.</summary>
public sealed class StoreyHandler : Behaviour
{
    private Storey? _storey;
    private string? m_storeyId;
    private string? m_storeyName;
    private string? m_storeyElevation;

    public Storey? storey
    {
        get => _storey;
        set
        {
            _storey = value;
            m_storeyId = value?.id;
            m_storeyName = value?.name;
            m_storeyElevation = value?.globalElevation;
        }
    }

    public string? storeyId => m_storeyId;

    public string? storeyName => m_storeyName;

    public string? storeyElevation => m_storeyElevation;

    public BuildingHandler? buildingHandler { get; set; }

    public ElementHandler[]? allElementHandler { get; set; }

    public SceneObject? sceneObjectStored { get; private set; }

    protected override void Awake() => sceneObjectStored = sceneObject;
}

/// <summary>
/// An element object of the imported model bound to its record: its renderers and colliders, its
/// anchoring class and its smart filter.
/// </summary>
public sealed class ElementHandler : Behaviour
{
    private Element? _element;
    private string? m_elementId;
    private List<Collider>? _allCollider;

    public Element? element
    {
        get => _element;
        set
        {
            _element = value;
            m_elementId = value?.id;
        }
    }

    public string? elementId => m_elementId;

    public StoreyHandler? storeyHandler { get; set; }

    /// <summary>The smart filter the element matches; set at each view selection, none when none matches.</summary>
    public SmartFilterDatas? smartFilterDatas { get; set; }

    public IfcUtils.IfcType ifcType { get; set; } = IfcUtils.IfcType.Other;

    public SceneObject? sceneObjectStored { get; private set; }

    public List<Renderer> allRenderer { get; private set; } = new();

    public List<MeshRenderer> allMeshRenderer { get; private set; } = new();

    /// <summary>The colliders of the object and its descendants, collected on first use and kept.</summary>
    public List<Collider> allCollider => _allCollider ??= sceneObject.GetComponentsInChildren<Collider>(true);

    protected override void Start() => sceneObjectStored = sceneObject;

    public void Init()
    {
        allRenderer = sceneObject.GetComponentsInChildren<Renderer>(true);
        allMeshRenderer = allRenderer.OfType<MeshRenderer>().ToList();
    }

    /// <summary>Switches the element's renderers, then its colliders; the objects stay active.</summary>
    public void UpdateComponents(bool value)
    {
        foreach (Renderer r in allRenderer)
        {
            if (r.IsAlive())
            {
                r.enabled = value;
            }
        }

        foreach (Collider c in allCollider)
        {
            if (c.IsAlive())
            {
                c.enabled = value;
            }
        }
    }

    /// <summary>Writes the element's properties to the log, line by line or as one text.</summary>
    public void ShowProperties(bool formatted)
    {
        if (_element is null)
        {
            return;
        }

        if (_element.properties.Length == 0)
        {
            _element.fetchProperties(false);
        }

        if (!formatted)
        {
            Log.Info("Properties of element " + elementId);
            foreach (Property p in _element.properties)
            {
                Log.Info(p.name + " : " + p.value);
            }

            return;
        }

        var text = new StringBuilder("Properties of element " + elementId + "\n");
        foreach (Property p in _element.properties)
        {
            text.Append(p.name).Append(" : ").Append(p.value).Append('\n');
        }

        Log.Info(text.ToString());
    }
}
