using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Mervane.Store;

/// <summary>A record that comes from an IFC model: its IFC id, name, attribute texts and properties.</summary>
public abstract class IFCObject : DatabaseObject
{
    public string? ifcId { get; set; }

    public string? name { get; set; }

    /// <summary>Attribute texts read from the platform's JSON; in memory only.</summary>
    [JsonIgnore]
    public string[] attributes = [];

    /// <summary>The record's properties, saved with it; in memory only.</summary>
    [JsonIgnore]
    public Property[] properties = [];

    /// <summary>Saves this row, then every held property.</summary>
    public override void save(bool fromServer)
    {
        base.save(fromServer);
        foreach (Property property in properties)
        {
            property.save(false);
        }
    }

    /// <summary>Deletes this row only; the record kinds remove their children and link rows.</summary>
    public override void delete() => base.delete();

    /// <summary>Reads "attributes" and "properties" (both empty when missing).</summary>
    public override void InitFromJson(JToken json)
    {
        ArgumentNullException.ThrowIfNull(json);
        base.InitFromJson(json);
        attributes = ReadTexts(json["attributes"]);
        properties = ParseToDatabaseObjectArray<Property>(json["properties"]);
    }

    /// <summary>The texts of a JSON array with every double-quote character removed; empty for a missing token.</summary>
    public static string[] GetProperties(JToken? token)
    {
        string[] texts = ReadTexts(token);
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = texts[i].Replace("\"", string.Empty, StringComparison.Ordinal);
        }

        return texts;
    }

    private static string[] ReadTexts(JToken? token)
    {
        if (token is null || token.Type == JTokenType.Null)
        {
            return [];
        }

        return token.Select(t => t.Type == JTokenType.Null ? string.Empty : t.ToString()).ToArray();
    }
}
