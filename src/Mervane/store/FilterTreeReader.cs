using System.IO.Hashing;
using System.Runtime.InteropServices;
using Mervane.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Mervane.Store;

/// <summary>
/// Saves a filter's record tree as the platform sends it (one JSON object: the filter, its sites, buildings,
/// storeys, elements and sub-elements, each with its properties and the ids of its property links) while
/// reading it forward only: each record is written once its object has been read, and nothing of the tree is
/// held after that. The store ends up as after <c>ParseToDatabaseObject&lt;Filter&gt;(text).save(true)</c>:
/// <list type="bullet">
/// <item>members map onto the fields as the plain mapping maps them (same names, same case rule, same
/// conversions and the same refusals), unknown members are passed over whatever they hold;</item>
/// <item>the child arrays are read under the same keys ("sites", "buildings", "storeys", "elements",
/// "properties"), a null array is none, and anything else than an array of objects fails the tree;</item>
/// <item>link rows are written after the record's children, once per listed property id and owner, as the
/// parse writes them;</item>
/// <item>a row listed twice ends as the one the recursive save writes last: every record has its place in
/// that save's order, and a row already written by a record placed later is not written again. A property
/// row that was already written with the same content in this tree is not rewritten either (the content is
/// the same, only its place in the table would move).</item>
/// </list>
/// The whole tree is one transaction (joined when the caller already runs one): a tree that fails to read,
/// anywhere, leaves the store as it was. One object naming the same child array twice has both arrays saved,
/// where the token reader kept the last.
/// </summary>
public sealed class FilterTreeReader
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(DatabaseObject.JsonSettings);

    private static readonly Kind FilterKind = new(typeof(Filter), "sites", false);
    private static readonly Kind SiteKind = new(typeof(Site), "buildings", true);
    private static readonly Kind BuildingKind = new(typeof(Building), "storeys", true);
    private static readonly Kind StoreyKind = new(typeof(Storey), "elements", true);
    private static readonly Kind ElementKind = new(typeof(Element), "elements", true);
    private static readonly Kind PropertyKind = new(typeof(Property), null, false);

    /// <summary>Least time between two progress reports.</summary>
    private static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(200);

    private readonly DatabaseHandler _store;
    private readonly Dictionary<UInt128, Written>[] _written;
    private readonly Stream? _source;
    private readonly Action<SaveProgress>? _progress;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly TimeSpan _reportEvery;
    private TimeSpan _lastReport;
    private long _owners;
    private long _records;

    private FilterTreeReader(DatabaseHandler store, Stream? source = null, Action<SaveProgress>? progress = null, TimeSpan reportEvery = default)
    {
        _store = store;
        _reportEvery = reportEvery;
        _source = source is { CanSeek: true } ? source : null;
        _progress = progress;
        _written = new Dictionary<UInt128, Written>[6];
        for (int i = 0; i < _written.Length; i++)
        {
            _written[i] = [];
        }
    }

    static FilterTreeReader()
    {
        FilterKind.Child = SiteKind;
        SiteKind.Child = BuildingKind;
        BuildingKind.Child = StoreyKind;
        StoreyKind.Child = ElementKind;
        ElementKind.Child = ElementKind;
        int slot = 0;
        foreach (Kind kind in new[] { FilterKind, SiteKind, BuildingKind, StoreyKind, ElementKind, PropertyKind })
        {
            kind.Slot = slot++;
        }
    }

    /// <summary>Reads the tree from the text and saves it in one transaction; the filter's own record (without its tree).</summary>
    public static Filter Save(TextReader text)
    {
        ArgumentNullException.ThrowIfNull(text);
        DatabaseHandler store = DatabaseHandler.Instance;
        Filter? filter = null;
        store.RunInTransaction(() => filter = new FilterTreeReader(store).ReadTree(text));
        return filter!;
    }

    /// <summary>
    /// Reads the tree from UTF-8 bytes (a file or an answer body); see <see cref="Save(TextReader)"/>. With
    /// <paramref name="progress"/>, the records saved so far and the share of the bytes read are reported from
    /// the saving thread, at most every 200 ms (the share only when the stream can tell its length).
    /// </summary>
    public static Filter Save(Stream utf8, Action<SaveProgress>? progress = null) => Save(utf8, progress, ReportEvery);

    internal static Filter Save(Stream utf8, Action<SaveProgress>? progress, TimeSpan reportEvery)
    {
        ArgumentNullException.ThrowIfNull(utf8);

        // decoded as the answer text is: a byte-order mark stays a character, bad bytes become replacement characters
        using var text = new StreamReader(utf8, new System.Text.UTF8Encoding(false), false, 1 << 16, leaveOpen: true);
        DatabaseHandler store = DatabaseHandler.Instance;
        Filter? filter = null;
        store.RunInTransaction(() => filter = new FilterTreeReader(store, utf8, progress, reportEvery).ReadTree(text));
        return filter!;
    }

    /// <summary>
    /// Where a save stands: the records saved, the share of the tree read (0 when unknown) and the time
    /// since the start. The tree's record count is only known at its end: the total is estimated from the
    /// records per byte so far.
    /// </summary>
    public readonly record struct SaveProgress(long records, float share, TimeSpan elapsed)
    {
        /// <summary>Records the whole tree should hold at the rate met so far (0 while unknown).</summary>
        public long estimatedTotal => share > 0.01f ? Math.Max(records, (long)Math.Round(records / share)) : 0;

        /// <summary>Time still to go at the pace so far, or null while too early to tell.</summary>
        public TimeSpan? remaining => share > 0.01f && elapsed > TimeSpan.FromSeconds(1) ? elapsed * ((1 - share) / share) : null;
    }

    private Filter ReadTree(TextReader text)
    {
        var names = new DefaultJsonNameTable();
        foreach (string name in KnownNames())
        {
            names.Add(name);
        }

        using var reader = new JsonTextReader(text)
        {
            DateParseHandling = DateParseHandling.None,
            CloseInput = false,
            PropertyNameTable = names,
        };
        if (!reader.Read())
        {
            throw new JsonReaderException("Error reading JToken from JsonReader.");
        }

        if (reader.TokenType != JsonToken.StartObject)
        {
            throw new JsonSerializationException("Can't read a Filter from " + reader.TokenType);
        }

        var filter = (Filter)ReadRecord(reader, FilterKind, 0, null);
        if (reader.Read())
        {
            throw new JsonReaderException("Additional text found in JSON after the value.");
        }

        return filter;
    }

    // Reads one record's object (the reader is on its StartObject) and writes it with what hangs on it.
    // Owners are ranked by where the recursive save reaches them (the order their objects open); a property
    // by its owner's rank, then its place among that owner's property objects.
    private IFCObject ReadRecord(JsonTextReader reader, Kind kind, long ownerRank, PropertyCounter? counter)
    {
        var record = (IFCObject)kind.Contract.DefaultCreator!();
        long rank;
        if (kind == PropertyKind)
        {
            rank = (ownerRank << 32) | ++counter!.count;
        }
        else
        {
            rank = _owners++;
            ownerRank = rank;
            counter = new PropertyCounter();
        }

        List<string>? propertyIds = null;
        while (NextToken(reader) == JsonToken.PropertyName)
        {
            string name = (string)reader.Value!;
            if (!reader.Read())
            {
                throw new JsonReaderException("Unexpected end when reading the value of " + name);
            }

            SkipComments(reader);
            if (name == "properties")
            {
                ReadArray(reader, PropertyKind, ownerRank, counter);
            }
            else if (kind.ChildKey is not null && name == kind.ChildKey)
            {
                ReadArray(reader, kind.Child!, ownerRank, null);
            }
            else if (kind.HasLinks && name == "propertiesId")
            {
                propertyIds = ReadPropertyIds(reader);
            }
            else
            {
                SetMember(reader, kind.Contract, record, name);
            }
        }

        if (reader.TokenType != JsonToken.EndObject)
        {
            throw new JsonReaderException("Unexpected " + reader.TokenType + " in a " + kind.Type.Name);
        }

        if (record is Filter filter)
        {
            filter.parentId ??= string.Empty;
        }

        Write(kind, record, rank);
        if (_progress is not null && (++_records & 255) == 0 && _clock.Elapsed - _lastReport >= _reportEvery)
        {
            _lastReport = _clock.Elapsed;
            float share = _source is { Length: > 0 } s ? (float)Math.Clamp(s.Position / (double)s.Length, 0, 1) : 0f;
            _progress(new SaveProgress(_records, share, _lastReport));
        }

        if (propertyIds is { Count: > 0 })
        {
            switch (record)
            {
                case Site site: site.LinkProperties(propertyIds); break;
                case Building building: building.LinkProperties(propertyIds); break;
                case Storey storey: storey.LinkProperties(propertyIds); break;
                case Element element: element.LinkProperties(propertyIds); break;
            }
        }

        return record;
    }

    private void ReadArray(JsonTextReader reader, Kind kind, long ownerRank, PropertyCounter? counter)
    {
        if (reader.TokenType == JsonToken.Null)
        {
            return;
        }

        if (reader.TokenType != JsonToken.StartArray)
        {
            throw new JsonSerializationException("Expected an array of " + kind.Type.Name + ", got " + reader.TokenType);
        }

        JsonToken token;
        while ((token = NextToken(reader)) != JsonToken.EndArray)
        {
            if (token != JsonToken.StartObject)
            {
                throw new JsonSerializationException("Can't read a " + kind.Type.Name + " from " + token);
            }

            ReadRecord(reader, kind, ownerRank, counter);
        }
    }

    // The texts of "propertiesId" as the token reader gives them: an array's items (null as the empty text,
    // other values and nested values as their token text), an object's members as their token text, nothing
    // for a single value; every double-quote character removed.
    private static List<string> ReadPropertyIds(JsonTextReader reader)
    {
        var ids = new List<string>();
        switch (reader.TokenType)
        {
            case JsonToken.StartArray:
                JsonToken token;
                while ((token = NextToken(reader)) != JsonToken.EndArray)
                {
                    string text = token switch
                    {
                        JsonToken.String => (string)reader.Value!,
                        JsonToken.Null => string.Empty,
                        _ => JToken.ReadFrom(reader).ToString(),
                    };
                    ids.Add(text.Replace("\"", string.Empty, StringComparison.Ordinal));
                }

                break;
            case JsonToken.StartObject:
                ids.AddRange(IFCObject.GetProperties(JToken.ReadFrom(reader)));
                break;
            default:
                reader.Skip();
                break;
        }

        return ids;
    }

    // One member onto the record, as the plain mapping sets it: the same member match (exact name, then any
    // case), null values left out, texts, booleans and whole numbers set straight, anything else converted by
    // the serializer itself (and refused where it refuses).
    private static void SetMember(JsonTextReader reader, JsonObjectContract contract, object record, string name)
    {
        JsonProperty? member = contract.Properties.GetClosestMatchProperty(name);
        if (member is null || member.Ignored)
        {
            reader.Skip();
            return;
        }

        switch (reader.TokenType)
        {
            case JsonToken.Null:
                return;
            case JsonToken.String when member.PropertyType == typeof(string) && member.Writable:
                member.ValueProvider!.SetValue(record, reader.Value);
                return;
            case JsonToken.Boolean when member.PropertyType == typeof(bool) && member.Writable:
                member.ValueProvider!.SetValue(record, reader.Value);
                return;
            case JsonToken.Integer when member.PropertyType == typeof(int) && member.Writable
                                        && reader.Value is long whole && whole is >= int.MinValue and <= int.MaxValue:
                member.ValueProvider!.SetValue(record, (int)whole);
                return;
        }

        object? value = JToken.ReadFrom(reader).ToObject(member.PropertyType!, Serializer);
        if (member.Writable)
        {
            member.ValueProvider!.SetValue(record, value);
        }
    }

    private void Write(Kind kind, IFCObject record, long rank)
    {
        Dictionary<UInt128, Written> written = _written[kind.Slot];
        UInt128 key = XxHash128.HashToUInt128(MemoryMarshal.AsBytes((record.id ?? string.Empty).AsSpan()));
        ulong content = kind == PropertyKind ? _store.ContentHash(record) : 0;
        if (written.TryGetValue(key, out Written before))
        {
            if (before.rank > rank)
            {
                return;
            }

            if (kind == PropertyKind && before.content == content)
            {
                written[key] = new Written(rank, content);
                return;
            }
        }

        written[key] = new Written(rank, content);
        if (_store.InsertOrUpdate(record) == 0)
        {
            Log.Error("Can't save this object !!!");
        }
    }

    private static JsonToken NextToken(JsonTextReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonReaderException("Unexpected end of the filter tree.");
        }

        SkipComments(reader);
        return reader.TokenType;
    }

    private static void SkipComments(JsonTextReader reader)
    {
        while (reader.TokenType == JsonToken.Comment)
        {
            if (!reader.Read())
            {
                throw new JsonReaderException("Unexpected end of the filter tree.");
            }
        }
    }

    private static IEnumerable<string> KnownNames()
    {
        foreach (Kind kind in new[] { FilterKind, SiteKind, BuildingKind, StoreyKind, ElementKind, PropertyKind })
        {
            foreach (JsonProperty member in kind.Contract.Properties)
            {
                yield return member.PropertyName!;
            }
        }

        yield return "sites";
        yield return "buildings";
        yield return "storeys";
        yield return "elements";
        yield return "properties";
        yield return "propertiesId";
        yield return "attributes";
    }

    private sealed class Kind(Type type, string? childKey, bool hasLinks)
    {
        public Type Type { get; } = type;

        public JsonObjectContract Contract { get; } = (JsonObjectContract)Serializer.ContractResolver.ResolveContract(type);

        public string? ChildKey { get; } = childKey;

        public bool HasLinks { get; } = hasLinks;

        public Kind? Child { get; set; }

        public int Slot { get; set; }
    }

    private sealed class PropertyCounter
    {
        public long count;
    }

    private readonly record struct Written(long rank, ulong content);
}
