using System.Globalization;
using System.Linq.Expressions;
using Mervane.Frame;

namespace Mervane.Store;

/// <summary>
/// Shared work of the four property link tables: link ids, the links written while a record is parsed,
/// and the two directions of the many-to-many query.
/// </summary>
internal static class PropertyLinks
{
    /// <summary>30 random id characters followed by the current epoch seconds, without the local prefix.</summary>
    public static string NextId()
    {
        Span<char> id = stackalloc char[64];
        DatabaseObject.FillBaseId(id[..30]);
        TimeStampUtils.CurrentTimeStamp().TryFormat(id[30..], out int digits, default, CultureInfo.InvariantCulture);
        return new string(id[..(30 + digits)]);
    }

    /// <summary>
    /// Writes one link row per listed property id that the owner does not have yet: the owner's stored links
    /// are read once, and each new row joins that set, so an id listed twice is linked once.
    /// </summary>
    public static void LinkOnce<TLink>(IEnumerable<string> propertyIds, string ownerColumn, string? ownerId, Func<string, TLink> makeLink)
        where TLink : DatabaseObject, new()
    {
        HashSet<string?>? linked = null;
        foreach (string propertyId in propertyIds)
        {
            linked ??= DatabaseHandler.Instance.SelectWhereEqual<TLink>("propertyId", ownerColumn, ownerId).ToHashSet();
            if (linked.Add(propertyId))
            {
                makeLink(propertyId).save(false);
            }
        }
    }

    /// <summary>The linked records on the far side of each link row, in link-row order; rows whose record is missing are skipped.</summary>
    public static TTarget[] Follow<TLink, TTarget>(Expression<Func<TLink, bool>> links, Func<TLink, string?> targetOf)
        where TLink : DatabaseObject, new()
        where TTarget : DatabaseObject, new()
    {
        var found = new List<TTarget>();
        foreach (TLink link in DatabaseHandler.Instance.GetWhere(links))
        {
            string? targetId = targetOf(link);
            TTarget? target = DatabaseHandler.Instance.GetOne<TTarget>(t => t.id == targetId);
            if (target is not null)
            {
                found.Add(target);
            }
        }

        return found.ToArray();
    }
}

/// <summary>Link row between a site and one of its properties.</summary>
public sealed class SiteToProperty : DatabaseObject
{
    public SiteToProperty()
    {
    }

    public SiteToProperty(string? siteId, string? propertyId)
        : base(NextId())
    {
        this.siteId = siteId;
        this.propertyId = propertyId;
    }

    [SQLite.Indexed]
    public string? siteId { get; set; }

    public string? propertyId { get; set; }

    public static string NextId() => PropertyLinks.NextId();

    public static Property[] PropertiesFromSite(string? siteId) =>
        PropertyLinks.Follow<SiteToProperty, Property>(l => l.siteId == siteId, l => l.propertyId);

    public static Site[] SitesFromProperty(string? propertyId) =>
        PropertyLinks.Follow<SiteToProperty, Site>(l => l.propertyId == propertyId, l => l.siteId);
}

/// <summary>Link row between a building and one of its properties.</summary>
public sealed class BuildingToProperty : DatabaseObject
{
    public BuildingToProperty()
    {
    }

    public BuildingToProperty(string? buildingId, string? propertyId)
        : base(NextId())
    {
        this.buildingId = buildingId;
        this.propertyId = propertyId;
    }

    [SQLite.Indexed]
    public string? buildingId { get; set; }

    public string? propertyId { get; set; }

    public static string NextId() => PropertyLinks.NextId();

    public static Property[] PropertiesFromBuilding(string? buildingId) =>
        PropertyLinks.Follow<BuildingToProperty, Property>(l => l.buildingId == buildingId, l => l.propertyId);

    public static Building[] BuildingsFromProperty(string? propertyId) =>
        PropertyLinks.Follow<BuildingToProperty, Building>(l => l.propertyId == propertyId, l => l.buildingId);
}

/// <summary>Link row between a storey and one of its properties.</summary>
public sealed class StoreyToProperty : DatabaseObject
{
    public StoreyToProperty()
    {
    }

    public StoreyToProperty(string? storeyId, string? propertyId)
        : base(NextId())
    {
        this.storeyId = storeyId;
        this.propertyId = propertyId;
    }

    [SQLite.Indexed]
    public string? storeyId { get; set; }

    public string? propertyId { get; set; }

    public static string NextId() => PropertyLinks.NextId();

    public static Property[] PropertiesFromStorey(string? storeyId) =>
        PropertyLinks.Follow<StoreyToProperty, Property>(l => l.storeyId == storeyId, l => l.propertyId);

    public static Storey[] StoreysFromProperty(string? propertyId) =>
        PropertyLinks.Follow<StoreyToProperty, Storey>(l => l.propertyId == propertyId, l => l.storeyId);
}

/// <summary>Link row between an element and one of its properties.</summary>
public sealed class ElementToProperty : DatabaseObject
{
    public ElementToProperty()
    {
    }

    public ElementToProperty(string? elementId, string? propertyId)
        : base(NextId())
    {
        this.elementId = elementId;
        this.propertyId = propertyId;
    }

    [SQLite.Indexed]
    public string? elementId { get; set; }

    public string? propertyId { get; set; }

    public static string NextId() => PropertyLinks.NextId();

    public static Property[] PropertiesFromElement(string? elementId) =>
        PropertyLinks.Follow<ElementToProperty, Property>(l => l.elementId == elementId, l => l.propertyId);

    public static Element[] ElementsFromProperty(string? propertyId) =>
        PropertyLinks.Follow<ElementToProperty, Element>(l => l.propertyId == propertyId, l => l.elementId);
}
