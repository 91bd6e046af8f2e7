using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>An IFC element of a storey; elements may hold sub-elements (same storey, <see cref="parentId"/> set).</summary>
public sealed class Element : IFCObject
{
    /// <summary>The storey the element belongs to; a sub-element is found under its parent only with its parent's storey.</summary>
    [Indexed]
    public string? storeyId { get; set; }

    /// <summary>IFC class name (IfcWall...).</summary>
    public string? keyXml { get; set; }

    public string? typeId { get; set; }

    public string? tagId { get; set; }

    /// <summary>Id of the parent element; null or empty for a top element of its storey.</summary>
    [Indexed]
    public string? parentId { get; set; }

    public string? taskId { get; set; }

    public string? filterId { get; set; }

    public string? predefinedType { get; set; }

    /// <summary>Direct sub-elements; in memory only.</summary>
    [JsonIgnore]
    public Element[] elements = [];

    /// <summary>Every element whose storey is the id (top elements and sub-elements).</summary>
    public static List<Element> GetAll(string? storeyId) =>
        DatabaseHandler.Instance.GetWhere<Element>(e => e.storeyId == storeyId);

    public static List<Element> GetAll(IEnumerable<string?> storeyIds) =>
        DatabaseHandler.Instance.GetWhereIn<Element>(e => e.storeyId, storeyIds);

    /// <summary>Elements of the storey under <paramref name="parentId"/>, or its top elements for a null or empty parent.</summary>
    public static List<Element> GetAllFromParentId(string? storeyId, string? parentId)
    {
        if (string.IsNullOrEmpty(parentId))
        {
            return DatabaseHandler.Instance.GetWhere<Element>(e => e.storeyId == storeyId && (e.parentId == null || e.parentId == ""));
        }

        return DatabaseHandler.Instance.GetWhere<Element>(e => e.storeyId == storeyId && e.parentId == parentId);
    }

    /// <summary>The element's subtree: each sub-element's own list first, in child order, then the element itself.</summary>
    public List<Element> listOfSubElements()
    {
        var list = new List<Element>();
        AppendSubtree(list);
        return list;
    }

    internal void AppendSubtree(List<Element> list)
    {
        foreach (Element element in elements)
        {
            element.AppendSubtree(list);
        }

        list.Add(this);
    }

    /// <summary>
    /// Loads the linked properties in link-row order; with <paramref name="orderByName"/>, sorted by lower-case
    /// name from z to a (accents compare as their base letter, equal names keep their order).
    /// </summary>
    public void fetchProperties(bool orderByName)
    {
        properties = ElementToProperty.PropertiesFromElement(id);
        if (orderByName)
        {
            SortPropertiesByName();
        }
    }

    /// <summary>Puts the properties already loaded in the order <see cref="fetchProperties"/> gives with orderByName, without reading the store.</summary>
    public void SortPropertiesByName() => properties = properties
        .OrderByDescending(p => (p.name ?? string.Empty).ToLowerInvariant(), StringComparer.Create(CultureInfo.InvariantCulture, false))
        .ToArray();

    /// <summary>"name : value" and a line break per loaded property; empty when none are loaded.</summary>
    public string GetPropertiesFormatted()
    {
        var builder = new StringBuilder();
        foreach (Property property in properties)
        {
            builder.Append(property.name).Append(" : ").Append(property.value).Append('\n');
        }

        return builder.ToString();
    }

    /// <summary>Whether the element's storey, building, site and filter are stored and the filter belongs to the view.</summary>
    public bool isInView(string? viewId)
    {
        DatabaseHandler store = DatabaseHandler.Instance;
        string? storey = storeyId;
        Storey? s = store.GetOne<Storey>(x => x.id == storey);
        if (s is null)
        {
            return false;
        }

        string? building = s.buildingId;
        Building? b = store.GetOne<Building>(x => x.id == building);
        if (b is null)
        {
            return false;
        }

        string? site = b.siteId;
        Site? si = store.GetOne<Site>(x => x.id == site);
        if (si is null)
        {
            return false;
        }

        string? filter = si.filterId;
        Filter? f = store.GetOne<Filter>(x => x.id == filter);
        return f is not null && f.viewId == viewId;
    }

    public override void InitFromJson(JToken json)
    {
        base.InitFromJson(json);
        elements = ParseToDatabaseObjectArray<Element>(json["elements"]);
        LinkProperties(GetProperties(json["propertiesId"]));
    }

    /// <summary>Writes a link row to each listed property that this element is not linked to yet (once per id).</summary>
    public void LinkProperties(IEnumerable<string> propertyIds)
    {
        string? owner = id;
        PropertyLinks.LinkOnce(propertyIds, nameof(ElementToProperty.elementId), owner, p => new ElementToProperty(owner, p));
    }

    public override void save(bool fromServer)
    {
        base.save(fromServer);
        foreach (Element element in elements)
        {
            element.save(fromServer);
        }
    }

    /// <summary>
    /// The whole stored subtree (found by query, loaded or not), this element's link rows, then its row.
    /// Properties stay.
    /// </summary>
    public override void delete() => Delete(new HashSet<string?>());

    private void Delete(HashSet<string?> visited)
    {
        if (!visited.Add(id))
        {
            return;
        }

        string? owner = id;
        foreach (Element child in DatabaseHandler.Instance.GetWhere<Element>(e => e.parentId == owner))
        {
            child.Delete(visited);
        }

        DatabaseHandler.Instance.DeleteWhere<ElementToProperty>(l => l.elementId == owner);
        base.delete();
    }

    /// <summary>
    /// With <paramref name="withElements"/>, loads the direct sub-elements (same storey) and theirs; with
    /// <paramref name="withElementsProperties"/>, the properties in link-row order.
    /// </summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas) =>
        Fetch(withElements, withElementsProperties, databaseDatas, null);

    private void Fetch(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas, HashSet<string?>? path)
    {
        if (withElements)
        {
            IReadOnlyList<Element> children = databaseDatas is not null
                ? databaseDatas.SubElements(storeyId, id)
                : GetAllFromParentId(storeyId, id);
            if (children.Count == 0)
            {
                elements = [];
            }
            else
            {
                // Ancestors on the current path are left out, so that a parent loop in the data cannot recurse forever.
                path ??= [];
                path.Add(id);
                var kept = new List<Element>(children.Count);
                foreach (Element child in children)
                {
                    if (!path.Contains(child.id))
                    {
                        kept.Add(child);
                    }
                }

                elements = kept.ToArray();
                foreach (Element child in elements)
                {
                    child.Fetch(true, withElementsProperties, databaseDatas, path);
                }

                path.Remove(id);
            }
        }

        if (withElementsProperties)
        {
            fetchProperties(false);
        }
    }
}
