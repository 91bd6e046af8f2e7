/*
 * Fixes the behaviour that stored records share, seen through Project, LocalisationGroup, Storey
 * and Building. New records must carry a local id and a creation date, while parsed ones keep the
 * texts they were sent. Equality is tested on two reads of one stored row, and the text and form
 * outputs on a record with null members. The tests do not depend on each other, as StoreTest gives
 * each a new data folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Mervane.Store;
using Newtonsoft.Json.Linq;

namespace Mervane.Tests.Store;

public sealed class RecordBaseTests : StoreTest
{
    /// <summary>
    /// The 64 characters an id may be drawn from. The thread test needs the exact set, so a change
    /// to the generator's characters must be made here too.
    /// </summary>
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz-_0123456789";

    [Fact]
    public void New_records_get_a_local_id_and_a_server_form_creation_date()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var project = new Project();
        long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        string id = project.id!;
        Assert.StartsWith("local_", id, StringComparison.Ordinal);
        // The id is "local_" (6 characters), 30 random characters, then the Unix time in seconds
        // from index 36. The times taken before and after the constructor bound that last part.
        Assert.All(id.Substring(6, 30), c => Assert.Contains(c, Alphabet));
        Assert.InRange(long.Parse(id[36..], CultureInfo.InvariantCulture), before, after);
        Assert.True(DateTime.TryParseExact(project.createdAt, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
        Assert.Null(project.updatedAt);
        Assert.Null(project.deletedAt);
    }

    [Fact]
    public void Ids_drawn_from_many_threads_at_once_stay_distinct_and_use_the_whole_alphabet()
    {
        var ids = new ConcurrentBag<string>();
        Parallel.For(0, 20000, _ => ids.Add(DatabaseObject.generateBaseIdString()));

        Assert.Equal(20000, ids.Distinct().Count());
        var seen = ids.SelectMany(i => i).ToHashSet();
        // Comparing the sorted sets works both ways: no character outside the alphabet, and none
        // that is never drawn.
        Assert.Equal(Alphabet.Order(), seen.Order());
    }

    /// <summary>
    /// Json.NET by default turns texts that look like dates into date values, which could rewrite
    /// the "+02:00" form. The dates must therefore be read as plain text. The unknown member is
    /// passed over.
    /// </summary>
    [Fact]
    public void Platform_json_keeps_ids_and_date_texts_byte_for_byte()
    {
        const string json = """
            {"id":"p-1","createdAt":"2021-03-05T10:20:30.123Z","updatedAt":"2021-03-05T10:20:30+02:00","deletedAt":null,
             "name":"Tour A","unknown":{"x":1}}
            """;

        Project project = DatabaseObject.ParseToDatabaseObject<Project>(json);
        Project[] array = DatabaseObject.ParseToDatabaseObjectArray<Project>("[" + json + "," + json.Replace("p-1", "p-2", StringComparison.Ordinal) + "]");

        Assert.Equal("p-1", project.id);
        Assert.Equal("2021-03-05T10:20:30.123Z", project.createdAt);
        Assert.Equal("2021-03-05T10:20:30+02:00", project.updatedAt);
        Assert.Null(project.deletedAt);
        Assert.Equal(["p-1", "p-2"], array.Select(p => p.id!));
        // The object has no "views" member, so the indexer gives null, and a null token must give
        // an empty array.
        Assert.Empty(DatabaseObject.ParseToDatabaseObjectArray<Project>(JObject.Parse("{}")["views"]));
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => DatabaseObject.ParseToDatabaseObject<Project>("{\"id\":"));
    }

    [Fact]
    public void Equality_compares_values_of_one_class_and_hashes_by_identity()
    {
        new Project { id = "p", name = "A" }.save(false);
        // Two reads of the same row give two objects, as the change of second's name below shows,
        // so their equality is one of values.
        Project first = Store.GetOne<Project>(p => p.id == "p")!;
        Project second = Store.GetOne<Project>(p => p.id == "p")!;
        Project? none = null;

        Assert.True(first == second);
        Assert.True(first.Equals(second));
        // Equal records can still have different hash codes, so a hash set or dictionary keys them
        // by instance and not by value.
        Assert.Equal(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(first), first.GetHashCode());
        Assert.False(first == none);
        Assert.True(first.Equals(first));

        second.name = "B";
        Assert.True(first != second);

        var copyOfStorey = new Storey { id = "s", globalElevation = "1" };
        // The same id is not enough: records of different classes are not equal.
        Assert.False(copyOfStorey.Equals(new Building { id = "s" }));
    }

    [Fact]
    public void Text_form_quotes_every_value_and_form_fields_skip_nulls_unless_asked()
    {
        var group = new Mervane.Store.LocalisationGroup { id = "g", createdAt = "c", projectId = "p", name = null };

        string text = group.ToJSON();

        Assert.Equal(group.ToString(), text);
        Assert.StartsWith("{", text, StringComparison.Ordinal);
        Assert.EndsWith("\"}", text, StringComparison.Ordinal);
        Assert.Contains("\"updatedAt\": \"\"", text, StringComparison.Ordinal);
        Assert.Contains("\"id\": \"g\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', text);
        // Six members parted by five commas, which works as none of the values holds a comma.
        // Nulls are written as empty texts.
        Assert.Equal(6, text.Split(',').Length);

        // False leaves out the null name, updatedAt and deletedAt. True keeps null members, as
        // empty texts.
        Assert.Equal(new Dictionary<string, string> { ["projectId"] = "p", ["id"] = "g", ["createdAt"] = "c" }, group.ToDictionnary(false));
        Assert.Equal(string.Empty, group.ToDictionnary(true)["name"]);
    }

    [Fact]
    public void Property_id_lists_lose_their_quote_characters()
    {
        // Once unescaped, the first item is the letter a with a quote character on either side,
        // and GetProperties must strip both.
        JToken token = JToken.Parse("[\"\\\"a\\\"\", \"b\"]");

        Assert.Equal(["a", "b"], IFCObject.GetProperties(token));
        Assert.Empty(IFCObject.GetProperties(null));
    }
}
