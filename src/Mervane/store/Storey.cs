using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>An IFC storey of a building, with its elements.</summary>
public sealed class Storey : IFCObject
{
    [Indexed]
    public string? buildingId { get; set; }

    /// <summary>Elevation of the storey as the platform wrote it (invariant number text).</summary>
    public string? globalElevation { get; set; }

    /// <summary>
    /// The storey's elements: as listed in the JSON, or, rebuilt from the store, those that hang directly on
    /// the storey (sub-elements sit under their parent). In memory only.
    /// </summary>
    [JsonIgnore]
    public Element[] elements = [];

    /// <summary>
    /// <see cref="globalElevation"/> read in the invariant form whatever the thread's culture; null when empty.
    /// A text that is not a number raises a format error.
    /// </summary>
    public float? globalElevationFloat =>
        string.IsNullOrEmpty(globalElevation)
            ? null
            : float.Parse(globalElevation, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    public static List<Storey> GetAll(string? buildingId) =>
        DatabaseHandler.Instance.GetWhere<Storey>(s => s.buildingId == buildingId);

    public static List<Storey> GetAll(IEnumerable<string?> buildingIds) =>
        DatabaseHandler.Instance.GetWhereIn<Storey>(s => s.buildingId, buildingIds);

    /// <summary>Every element of the storey, each element's sub-elements listed before it.</summary>
    public Element[] AllElements()
    {
        var all = new List<Element>();
        foreach (Element element in elements)
        {
            element.AppendSubtree(all);
        }

        return all.ToArray();
    }

    public override void InitFromJson(JToken json)
    {
        base.InitFromJson(json);
        elements = ParseToDatabaseObjectArray<Element>(json["elements"]);
        LinkProperties(GetProperties(json["propertiesId"]));
    }

    /// <summary>Writes a link row to each listed property that this storey is not linked to yet (once per id).</summary>
    public void LinkProperties(IEnumerable<string> propertyIds)
    {
        string? owner = id;
        PropertyLinks.LinkOnce(propertyIds, nameof(StoreyToProperty.storeyId), owner, p => new StoreyToProperty(owner, p));
    }

    public override void save(bool fromServer)
    {
        base.save(fromServer);
        foreach (Element element in elements)
        {
            element.save(fromServer);
        }
    }

    /// <summary>The loaded elements (each with its stored subtree), this storey's link rows, then its row.</summary>
    public override void delete()
    {
        foreach (Element element in elements)
        {
            element.delete();
        }

        string? owner = id;
        DatabaseHandler.Instance.DeleteWhere<StoreyToProperty>(l => l.storeyId == owner);
        base.delete();
    }

    /// <summary>
    /// Rebuilds the element tree: without <paramref name="withElements"/> the storey holds no elements;
    /// with it, the top elements are those whose parent is not another element of this storey.
    /// </summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        elements = [];
        if (withElements)
        {
            IReadOnlyList<Element> all = databaseDatas is not null ? databaseDatas.ElementsOfStorey(id) : Element.GetAll(id);
            var ids = new HashSet<string?>(all.Count);
            foreach (Element element in all)
            {
                ids.Add(element.id);
            }

            var top = new List<Element>();
            foreach (Element element in all)
            {
                bool underAnother = !string.IsNullOrEmpty(element.parentId) && element.parentId != element.id && ids.Contains(element.parentId);
                if (!underAnother)
                {
                    top.Add(element);
                }
            }

            elements = top.ToArray();
            foreach (Element element in elements)
            {
                element.fetchSubDatas(true, withElementsProperties, databaseDatas);
            }
        }

        if (withElementsProperties)
        {
            properties = StoreyToProperty.PropertiesFromStorey(id);
        }
    }
}
