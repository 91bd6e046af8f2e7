using Mervane.Frame;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>
/// Name, icon, colour and kind of filters, with an optional tolerance margin. A construction site or a user may
/// override the icon and colour (<see cref="FilterTypeOverload"/>, delivered under the JSON key "overlaod").
/// </summary>
public sealed class FilterType : DatabaseObject
{
    /// <summary>What a layer of this type holds.</summary>
    public enum FilterTypeSpecification
    {
        Default = 0,
        Plate = 1,
        Reservation = 2,
        Topography = 3,
        Architecture = 4,
        Structure = 5,
    }

    private FilterTypeSpecification? _kind;

    public string? userId { get; set; }

    public string? projectId { get; set; }

    public string? name { get; set; }

    public string? icon { get; set; }

    public string? color { get; set; }

    public int specification { get; set; }

    public float? precisionMargin { get; set; }

    /// <summary>Set once <see cref="FetchOverload"/> has applied a stored overload to this object.</summary>
    [JsonIgnore]
    public bool isOverloaded;

    /// <summary>The overload parsed with the type (at most one); saved and deleted with it.</summary>
    [JsonIgnore]
    public List<FilterTypeOverload> filterTypeOverloads = [];

    /// <summary>The kind of layer, read once from <see cref="specification"/> (a number outside 0 to 5 is Default).</summary>
    [Ignore, JsonIgnore, NotStored]
    public FilterTypeSpecification filterTypeSpecification => _kind ??= KindOf(specification);

    /// <summary>The filter types of a JSON array text.</summary>
    public static FilterType[] InitFilterTypes(string json) => ParseToDatabaseObjectArray<FilterType>(json);

    /// <summary>Reads the optional "overlaod" object, then fixes the kind of layer.</summary>
    public override void InitFromJson(JToken json)
    {
        ArgumentNullException.ThrowIfNull(json);
        base.InitFromJson(json);
        if (json["overlaod"] is JObject overload)
        {
            filterTypeOverloads.Add(ParseToDatabaseObject<FilterTypeOverload>(overload));
        }

        _kind = KindOf(specification);
    }

    /// <summary>Applies the stored overload of the construction site, else the user's (first in store order).</summary>
    public void FetchOverload(string? projectId, string? userId)
    {
        string? typeId = id;
        List<FilterTypeOverload> ofProject = DatabaseHandler.Instance.GetWhere<FilterTypeOverload>(o => o.filterTypeId == typeId && o.projectId == projectId);
        List<FilterTypeOverload> ofUser = DatabaseHandler.Instance.GetWhere<FilterTypeOverload>(o => o.filterTypeId == typeId && o.userId == userId);
        FilterTypeOverload? chosen = ofProject.FirstOrDefault() ?? ofUser.FirstOrDefault();
        if (chosen is null)
        {
            return;
        }

        icon = chosen.icon;
        color = chosen.color;
        isOverloaded = true;
    }

    /// <summary>The parsed overloads, then the row, unless a local save would write an applied overload back.</summary>
    public override void save(bool fromServer)
    {
        foreach (FilterTypeOverload overload in filterTypeOverloads)
        {
            overload.save(fromServer);
        }

        if (!isOverloaded || fromServer)
        {
            base.save(fromServer);
        }
    }

    public override void delete()
    {
        foreach (FilterTypeOverload overload in filterTypeOverloads)
        {
            overload.delete();
        }

        base.delete();
    }

    private static FilterTypeSpecification KindOf(int value) =>
        value is >= 0 and <= 5 ? (FilterTypeSpecification)value : FilterTypeSpecification.Default;
}

/// <summary>A construction site's or a user's override of a filter type's icon and colour; saved and deleted alone.</summary>
public sealed class FilterTypeOverload : DatabaseObject
{
    public string? filterTypeId { get; set; }

    public string? userId { get; set; }

    public string? projectId { get; set; }

    public string? icon { get; set; }

    public string? color { get; set; }
}
