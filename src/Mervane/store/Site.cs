using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>The IFC site of a filter, with its buildings.</summary>
public sealed class Site : IFCObject
{
    [Indexed]
    public string? filterId { get; set; }

    /// <summary>The site's buildings, from the platform's JSON or a fetch; in memory only.</summary>
    [JsonIgnore]
    public Building[] buildings = [];

    public static List<Site> GetAll(string? filterId) =>
        DatabaseHandler.Instance.GetWhere<Site>(s => s.filterId == filterId);

    public static List<Site> GetAll(IEnumerable<string?> filterIds) =>
        DatabaseHandler.Instance.GetWhereIn<Site>(s => s.filterId, filterIds);

    /// <summary>Reads the IFC part, the buildings and the property links.</summary>
    public override void InitFromJson(JToken json)
    {
        base.InitFromJson(json);
        buildings = ParseToDatabaseObjectArray<Building>(json["buildings"]);
        LinkProperties(GetProperties(json["propertiesId"]));
    }

    /// <summary>Writes a link row to each listed property that this site is not linked to yet (once per id).</summary>
    public void LinkProperties(IEnumerable<string> propertyIds)
    {
        string? owner = id;
        PropertyLinks.LinkOnce(propertyIds, nameof(SiteToProperty.siteId), owner, p => new SiteToProperty(owner, p));
    }

    /// <summary>This row, its properties, then each building's save.</summary>
    public override void save(bool fromServer)
    {
        base.save(fromServer);
        foreach (Building building in buildings)
        {
            building.save(fromServer);
        }
    }

    /// <summary>The loaded buildings, this site's link rows, then its row.</summary>
    public override void delete()
    {
        foreach (Building building in buildings)
        {
            building.delete();
        }

        string? owner = id;
        DatabaseHandler.Instance.DeleteWhere<SiteToProperty>(l => l.siteId == owner);
        base.delete();
    }

    /// <summary>Loads the buildings (and below), then the site's properties when asked.</summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        buildings = databaseDatas is not null ? databaseDatas.BuildingsOfSite(id) : GetChildren();
        foreach (Building building in buildings)
        {
            building.fetchSubDatas(withElements, withElementsProperties, databaseDatas);
        }

        if (withElementsProperties)
        {
            properties = SiteToProperty.PropertiesFromSite(id);
        }
    }

    private Building[] GetChildren() => Building.GetAll(id).ToArray();
}
