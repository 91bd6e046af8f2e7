using System.Globalization;
using System.Reflection;
using System.Text;
using Mervane.Engine;
using Mervane.Frame;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>
/// Base of every stored record: a text id (the table's primary key), the platform's date texts, the store
/// contract (<see cref="save"/>, <see cref="delete"/>, <see cref="fetchSubDatas"/>) and the JSON contract
/// (<see cref="InitFromJson"/>).
/// <para>
/// A record class maps to the table of its own name. Its columns are its public read/write properties,
/// its bases' included; get-only properties are computed values, and public fields (child arrays and other
/// in-memory state) are neither columns nor compared. Mark fields and properties that must not be read
/// from the platform's JSON by the plain mapping with <see cref="JsonIgnoreAttribute"/>.
/// </para>
/// </summary>
public abstract class DatabaseObject : Data
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-_0123456789";

    /// <summary>JSON settings of every platform read: date-like texts stay text.</summary>
    public static readonly JsonSerializerSettings JsonSettings = new()
    {
        DateParseHandling = DateParseHandling.None,
        NullValueHandling = NullValueHandling.Ignore,
    };

    private static readonly JsonSerializer Serializer = JsonSerializer.Create(JsonSettings);

    /// <summary>The process-wide generator of ids; safe to use from any thread.</summary>
    public static Random random => Random.Shared;

    /// <summary>A new local record: "local_" + 30 random characters + the current epoch seconds, created now.</summary>
    protected DatabaseObject()
    {
#pragma warning disable CA2214 // records prepare their defaults before the id is made
        Initialize();
#pragma warning restore CA2214
        id = "local_" + generateBaseIdString() + TimeStampUtils.CurrentTimeStamp().ToString(CultureInfo.InvariantCulture);
        createdAt = TimeStampUtils.CurrentDate(TimeStampUtils.formatForServer);
    }

    /// <summary>A new record created now under an id made by the caller (the link rows make their own form).</summary>
    protected DatabaseObject(string id)
    {
#pragma warning disable CA2214
        Initialize();
#pragma warning restore CA2214
        this.id = id;
        createdAt = TimeStampUtils.CurrentDate(TimeStampUtils.formatForServer);
    }

    /// <summary>A new local record that takes the given dates (a null createdAt keeps "now").</summary>
    protected DatabaseObject(string? createdAt, string? updatedAt, string? deletedAt)
        : this()
    {
#pragma warning disable CA2214
        Initialize();
#pragma warning restore CA2214
        if (createdAt is not null)
        {
            this.createdAt = createdAt;
        }

        this.updatedAt = updatedAt;
        this.deletedAt = deletedAt;
    }

    /// <summary>A copy of the same row: same id and dates.</summary>
    protected DatabaseObject(DatabaseObject other)
    {
        ArgumentNullException.ThrowIfNull(other);
#pragma warning disable CA2214
        Initialize();
#pragma warning restore CA2214
        id = other.id;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        deletedAt = other.deletedAt;
    }

    [PrimaryKey, NotNull]
    public string? id { get; set; }

    public string? createdAt { get; set; }

    public string? updatedAt { get; set; }

    public string? deletedAt { get; set; }

    /// <summary>30 characters drawn uniformly from the 64-character id alphabet.</summary>
    public static string generateBaseIdString()
    {
        Span<char> chars = stackalloc char[30];
        FillBaseId(chars);
        return new string(chars);
    }

    /// <summary>Fills the span with characters drawn uniformly from the 64-character id alphabet.</summary>
    internal static void FillBaseId(Span<char> chars)
    {
        for (int i = 0; i < chars.Length; i++)
        {
            chars[i] = IdAlphabet[random.Next(64)];
        }
    }

    /// <summary>Called by the constructors before the id is made; sets a class's defaults.</summary>
    public virtual void Initialize()
    {
    }

    /// <summary>Loads dependent records from the store, or from <paramref name="databaseDatas"/> when given.</summary>
    public virtual void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
    }

    /// <summary>Insert-or-replace of this row; <paramref name="fromServer"/> is for the overrides.</summary>
    public virtual void save(bool fromServer)
    {
        if (DatabaseHandler.Instance.InsertOrUpdate(this) == 0)
        {
            Log.Error("Can't save this object !!!");
        }
    }

    /// <summary>Deletes this row by id.</summary>
    public virtual void delete() => DatabaseHandler.Instance.Delete(this);

    /// <summary>Reads what the plain mapping does not: nested arrays, link ids.</summary>
    public virtual void InitFromJson(JToken json)
    {
    }

    public override string ToString() => ToJSON();

    /// <summary>The record as one line for the log: every value quoted, null as "".</summary>
    public string ToJSON()
    {
        var builder = new StringBuilder("{");
        bool first = true;
        foreach (PropertyInfo property in WalkOf(GetType()))
        {
            if (!first)
            {
                builder.Append(',');
            }

            first = false;
            builder.Append('"').Append(property.Name).Append("\": \"")
                .Append(TextOf(ReadValue(property, this))).Append('"');
        }

        return builder.Append('}').ToString();
    }

    /// <summary>Field name to value text; null values are skipped, or given as "" when asked.</summary>
    public Dictionary<string, string> ToDictionnary(bool includingNullValues)
    {
        var map = new Dictionary<string, string>();
        foreach (PropertyInfo property in WalkOf(GetType()))
        {
            object? value = ReadValue(property, this);
            if (value is not null)
            {
                map[property.Name] = TextOf(value);
            }
            else if (includingNullValues)
            {
                map[property.Name] = string.Empty;
            }
        }

        return map;
    }

    /// <summary>One record read from the platform's JSON text.</summary>
    public static T ParseToDatabaseObject<T>(string json)
        where T : DatabaseObject
    {
        return ParseToDatabaseObject<T>(ReadToken(json));
    }

    /// <summary>One record read from a JSON token (which the caller has tested for null).</summary>
    public static T ParseToDatabaseObject<T>(JToken json)
        where T : DatabaseObject
    {
        ArgumentNullException.ThrowIfNull(json);
        T record = json.ToObject<T>(Serializer)
            ?? throw new JsonSerializationException("Can't read a " + typeof(T).Name + " from " + json.Type);
        record.InitFromJson(json);
        return record;
    }

    /// <summary>The records of a JSON array text, in the platform's order.</summary>
    public static T[] ParseToDatabaseObjectArray<T>(string json)
        where T : DatabaseObject
    {
        return ParseToDatabaseObjectArray<T>(ReadToken(json));
    }

    /// <summary>The records of a JSON array token; a missing (null) token gives an empty array.</summary>
    public static T[] ParseToDatabaseObjectArray<T>(JToken? json)
        where T : DatabaseObject
    {
        if (json is null || json.Type == JTokenType.Null)
        {
            return [];
        }

        if (json is not JArray array)
        {
            throw new JsonSerializationException("Expected an array of " + typeof(T).Name + ", got " + json.Type);
        }

        var records = new T[array.Count];
        for (int i = 0; i < records.Length; i++)
        {
            records[i] = ParseToDatabaseObject<T>(array[i]);
        }

        return records;
    }

    /// <summary>Reads a JSON text as a token tree with dates left as text.</summary>
    public static JToken ReadToken(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        JToken token = JToken.ReadFrom(reader);
        if (reader.Read())
        {
            throw new JsonReaderException("Additional text found in JSON after the value.");
        }

        return token;
    }

    private static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
