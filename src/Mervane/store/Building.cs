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
        string? owner = id;
        PropertyLinks.LinkOnce<BuildingToProperty>(
            GetProperties(json["propertiesId"]), l => l.buildingId == owner, l => l.propertyId, p => new BuildingToProperty(owner, p));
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
