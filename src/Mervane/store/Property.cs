using Newtonsoft.Json.Linq;

namespace Mervane.Store;

/// <summary>An IFC property of a site, building, storey or element: a name (the inherited one), a value and a tag.</summary>
public sealed class Property : IFCObject
{
    public Property()
    {
    }

    /// <summary>A display-only property with a fresh local id; never saved.</summary>
    public Property(string? name, string? value)
    {
        this.name = name;
        this.value = value;
    }

    public string? value { get; set; }

    public string? tag { get; set; }

    /// <summary>The properties of a JSON array text.</summary>
    public static Property[] InitProperties(string json) => ParseToDatabaseObjectArray<Property>(json);

    /// <summary>The properties of a JSON array token (empty for a missing one).</summary>
    public static Property[] InitProperties(JToken? json) => ParseToDatabaseObjectArray<Property>(json);
}
