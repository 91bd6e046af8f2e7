using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>An IFC building of a site, with its storeys.</summary>
public sealed class Building : IFCObject
{
    [Indexed]
    public string? siteId { get; set; }

    /// <summary>The building's storeys; in memory only.</summary>
    [JsonIgnore]
    public Storey[] storeys = [];

    public static List<Building> GetAll(string? siteId) =>
        DatabaseHandler.Instance.GetWhere<Building>(b => b.siteId == siteId);

    public static List<Building> GetAll(IEnumerable<string?> siteIds) =>
        DatabaseHandler.Instance.GetWhereIn<Building>(b => b.siteId, siteIds);

    public override void InitFromJson(JToken json)
    {
        base.InitFromJson(json);
        storeys = ParseToDatabaseObjectArray<Storey>(json["storeys"]);
        LinkProperties(GetProperties(json["propertiesId"]));
    }

    /// <summary>Writes a link row to each listed property that this building is not linked to yet (once per id).</summary>
    public void LinkProperties(IEnumerable<string> propertyIds)
    {
        string? owner = id;
        PropertyLinks.LinkOnce(propertyIds, nameof(BuildingToProperty.buildingId), owner, p => new BuildingToProperty(owner, p));
    }

    public override void save(bool fromServer)
    {
        base.save(fromServer);
        foreach (Storey storey in storeys)
        {
            storey.save(fromServer);
        }
    }

    /// <summary>The loaded storeys, this building's link rows, then its row.</summary>
    public override void delete()
    {
        foreach (Storey storey in storeys)
        {
            storey.delete();
        }

        string? owner = id;
        DatabaseHandler.Instance.DeleteWhere<BuildingToProperty>(l => l.buildingId == owner);
        base.delete();
    }

    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        storeys = databaseDatas is not null ? databaseDatas.StoreysOfBuilding(id) : Storey.GetAll(id).ToArray();
        foreach (Storey storey in storeys)
        {
            storey.fetchSubDatas(withElements, withElementsProperties, databaseDatas);
        }

        if (withElementsProperties)
        {
            properties = BuildingToProperty.PropertiesFromBuilding(id);
        }
    }
}
