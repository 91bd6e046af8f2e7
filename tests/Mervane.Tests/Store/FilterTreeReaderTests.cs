/*
 * Checks FilterTreeReader.Save, which stores a filter tree as it reads it, against parsing the
 * whole text and calling save(true). Trees and Refused feed the two comparison theories:
 * SaveThroughTokens runs first, Reopen deletes the database, and the streamed save then works on a
 * fresh one. Seed puts the same older tree in the store before either save, so what happens to
 * rows already there is compared too. Snapshot turns the tables into sorted texts, which lets two
 * stores be compared whatever their row order. The other tests look at the returned filter, the
 * progress reports and the popup text made from them.
 */
using System.Text;
using Mervane.Store;
using Mervane.Tests.Records;

namespace Mervane.Tests.Store;

/// <summary>
/// The streamed save of a filter tree against the token-tree parse and recursive save it replaces: the same
/// trees must leave the same rows, and the same trees must be refused.
/// </summary>
public sealed class FilterTreeReaderTests : StoreTest
{
    /// <summary>
    /// A new record dates itself when built, so a tree sent without dates could leave different
    /// rows in the two saves. A fixed text keeps their dumps comparable.
    /// </summary>
    private const string Date = "\"createdAt\": \"2024-06-03T08:00:00.000Z\"";

    // What a store holds before the tree comes again: an older copy of part of it, with link rows.
    private const string Previous = """
        {"id": "f1", "createdAt": "2024-01-01T00:00:00.000Z", "viewId": "v1", "name": "Ancien",
         "sites": [{"id": "s1", "createdAt": "2024-01-01T00:00:00.000Z", "propertiesId": ["ps1", "gone"],
           "buildings": [{"id": "b1", "createdAt": "2024-01-01T00:00:00.000Z", "storeys": [{"id": "st1", "createdAt": "2024-01-01T00:00:00.000Z",
             "elements": [{"id": "e1", "createdAt": "2024-01-01T00:00:00.000Z", "name": "Mur ancien", "propertiesId": ["p1"],
               "properties": [{"id": "p1", "createdAt": "2024-01-01T00:00:00.000Z", "name": "Hauteur", "value": "2"}]}]}]}]}]}
        """;

    // Unknown members of every shape (some holding arrays under the child keys), members in other cases,
    // numbers and booleans in text members, texts in number members, null arrays, child arrays where the
    // level has none, properties inside properties, a property sent twice with other values by an element and
    // its sub-element, link ids that are not plain texts, comments, and sub-elements four deep.
    private const string Odd = """
        {/* an answer written by hand */ "id": "f1", "createdAt": "2024-06-03T08:00:00.000Z", "viewId": "v1", "parentId": null, "Name": "Structure", "order": "3", "show": 0,
         "extra": {"sites": [{"id": "not-a-site"}], "elements": [{"id": "not-an-element"}]}, "tags": [1, [2, {"a": null}]],
         "properties": [{"id": "pf", "createdAt": "2024-06-03T08:00:00.000Z", "name": 12.50, "value": true, "tag": 1e3,
                          "properties": [{"id": "pf-inner", "createdAt": "2024-06-03T08:00:00.000Z", "name": "dedans", "elements": [{"id": "x"}]}]}],
         "attributes": {"odd": ["a"]},
         "sites": [
           {"id": "s1", "createdAt": "2024-06-03T08:00:00.000Z", "filterId": "f1", "elements": [{"id": "site-element"}], "propertiesId": ["ps1", "\"ps1\"", 7, 7.50, null, ["n"], {"k": "v"}],
            "buildings": null},
           {"id": "s2", "createdAt": "2024-06-03T08:00:00.000Z", "propertiesId": {"first": "p-a", "second": 2},
            "buildings": [
              {"id": "b1", "createdAt": "2024-06-03T08:00:00.000Z", "propertiesId": "ps1", "storeys": [],
               "sites": [{"id": "building-site"}]},
              {"id": "b2", "createdAt": "2024-06-03T08:00:00.000Z", "siteId": "s2", "ID": "b2",
               "storeys": [{"id": "st1", "createdAt": "2024-06-03T08:00:00.000Z", "globalElevation": 3, "unknown": {"elements": [{"id": "hidden"}]},
                 "elements": [
                   {"id": "e1", "createdAt": "2024-06-03T08:00:00.000Z", "storeyId": "st1", "keyXml": "IfcWall", "propertiesId": ["p1", "p2", "p1"],
                    "elements": [
                      {"id": "e2", "createdAt": "2024-06-03T08:00:00.000Z", "parentId": "e1", "propertiesId": ["p1"],
                       "properties": [{"id": "p1", "createdAt": "2024-06-03T08:00:00.000Z", "name": "Hauteur", "value": "sous-élément"}],
                       "elements": [{"id": "e3", "createdAt": "2024-06-03T08:00:00.000Z", "parentId": "e2",
                         "elements": [{"id": "e4", "createdAt": "2024-06-03T08:00:00.000Z", "parentId": "e3", "predefinedType": false,
                           "elements": [{"id": "e5", "createdAt": "2024-06-03T08:00:00.000Z", "parentId": "e4", "properties": null, "propertiesId": null}]}]}]}],
                    "properties": [
                      {"id": "p1", "createdAt": "2024-06-03T08:00:00.000Z", "name": "Hauteur", "value": "élément"},
                      {"id": "p2", "createdAt": "2024-06-03T08:00:00.000Z", "name": "Zone", "value": "B"},
                      {"id": "p2", "createdAt": "2024-06-03T08:00:00.000Z", "name": "Zone", "value": "B"}]},
                   {"id": "e6", "createdAt": "2024-06-03T08:00:00.000Z", "properties": [{"id": "p2", "createdAt": "2024-06-03T08:00:00.000Z", "name": "Zone", "value": "C"}],
                    "elements": [{"id": "e7", "createdAt": "2024-06-03T08:00:00.000Z", "properties": [{"id": "p2", "createdAt": "2024-06-03T08:00:00.000Z", "name": "Zone", "value": "D"}]}]},
                   {"id": "e1", "createdAt": "2024-06-03T08:00:00.000Z", "name": "listé deux fois", "propertiesId": ["p2"]}
                 ]}]}
            ]}
         ]
        }
        """;

    /// <summary>
    /// Trees that both paths must accept, as a case label and its JSON. The last one leaves the
    /// storeys member out altogether, where Odd has an empty storeys array and a null buildings.
    /// </summary>
    public static TheoryData<string, string> Trees => new()
    {
        { "open-house", RecordFixture.ReadOpenHouse("filters/20db7e79-0f2e-5cde-bcd7-90e2bddbc992.json") },
        { "odd", Odd },
        { "empty arrays", "{\"id\": \"f1\", " + Date + ", \"sites\": [], \"properties\": []}" },
        { "a site without storeys", "{\"id\": \"f1\", " + Date + ", \"sites\": [{\"id\": \"s1\", " + Date + ", \"buildings\": [{\"id\": \"b1\", " + Date + "}]}]}" },
    };

    /// <summary>
    /// Trees that both paths must refuse, at different points of the read: on the first token, at a
    /// nested level, after the closing brace. The cut case stops inside e1's property p2, when e2
    /// to e5 have already been read, so rows written early would show. In the depth case 40 repeats
    /// open an array and an object each, which makes 81 levels with the outer object. An order of
    /// "premier" is refused although Odd's "3" passes as a number.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "an array", "[{\"id\": \"f1\"}]" },
        { "null", "null" },
        { "blank", "  " },
        { "sites as an object", "{\"id\": \"f1\", \"sites\": {\"id\": 4}}" },
        { "a null site", "{\"id\": \"f1\", \"sites\": [null]}" },
        { "a number as element", "{\"id\": \"f1\", \"sites\": [{\"id\": \"s1\", \"buildings\": [{\"id\": \"b1\", \"storeys\": [{\"id\": \"st\", \"elements\": [1]}]}]}]}" },
        { "an object as name", "{\"id\": \"f1\", \"sites\": [{\"id\": \"s1\", \"name\": {\"fr\": \"Site\"}}]}" },
        { "a text as order", "{\"id\": \"f1\", \"order\": \"premier\"}" },
        { "properties as a text", "{\"id\": \"f1\", \"sites\": [{\"id\": \"s1\", \"properties\": \"p1\"}]}" },
        { "text after the tree", "{\"id\": \"f1\"} {\"id\": \"f2\"}" },
        { "cut in a property array", Odd[..Odd.IndexOf("\"value\": \"B\"}", StringComparison.Ordinal)] },
        { "nested beyond the reader's depth", "{\"id\": \"f1\", \"sites\": " + string.Concat(Enumerable.Repeat("[{\"a\": ", 40)) + "1" + string.Concat(Enumerable.Repeat("}]", 40)) + "}" },
    };

    /// <summary>
    /// The token path gives the expected dump and the streamed path must match it. Neither dump is
    /// checked against fixed rows, so a new case needs only its JSON in Trees.
    /// </summary>
    [Theory]
    [MemberData(nameof(Trees))]
    public void A_tree_leaves_the_rows_the_token_reader_and_recursive_save_leave(string name, string json)
    {
        // The name only labels the case in the test results. Using it here matters because xUnit's
        // analyzer warns about theory parameters left unused.
        Assert.NotEmpty(name);
        Dump before = SaveThroughTokens(json);
        // Without a new database the streamed save would write over the rows of the first save,
        // and a row it forgot would still be found.
        Reopen();
        Dump streamed = SaveStreamed(json);

        Assert.Equal(before.Rows, streamed.Rows);
        Assert.Equal(before.Links, streamed.Links);
        // Two empty dumps would compare as equal, so rows must also be present.
        Assert.NotEmpty(streamed.Rows);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_tree_the_token_reader_refuses_is_refused_and_the_previous_tree_stays_whole(string name, string json)
    {
        Assert.NotEmpty(name);
        // ThrowsAny accepts derived exception types, and the two paths need not throw the same
        // one: only the refusal is compared.
        Assert.ThrowsAny<Exception>(() => SaveThroughTokens(json));
        Reopen();
        Seed();
        // Taken after seeding and before the attempt, so it holds just the rows and links of
        // Previous.
        Dump seeded = Snapshot();

        // No transaction is opened around this call, unlike in SaveThroughTokens, so keeping the
        // older tree whole rests on Save itself.
        Assert.ThrowsAny<Exception>(() => FilterTreeReader.Save(new StringReader(json)));

        Dump after = Snapshot();
        Assert.Equal(seeded.Rows, after.Rows);
        Assert.Equal(seeded.Links, after.Links);
    }

    /// <summary>
    /// Goes through the stream form of Save, where the two theories use the text reader form.
    /// </summary>
    [Fact]
    public void The_filter_read_is_given_back_without_its_tree_and_a_byte_order_mark_is_met_as_the_answer_text_meets_it()
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(Odd);
        Filter filter = FilterTreeReader.Save(new MemoryStream(utf8));

        Assert.Equal("f1", filter.id);
        // Odd sends parentId as null, the name under "Name", order as the text "3" and show as the
        // number 0. These lines hold the conversions: null to an empty text, member names matched
        // whatever their case, "3" to 3 and 0 to false.
        Assert.Equal(string.Empty, filter.parentId);
        Assert.Equal("Structure", filter.name);
        Assert.Equal(3, filter.order);
        Assert.False(filter.show);
        // Odd has the sites s1 and s2. They go to the store and are not hung on the returned
        // filter, so a caller that wants them must read them back.
        Assert.Empty(filter.sites);
        // a property sent by an element and again by its sub-element ends as the sub-element sent it, as the
        // recursive save writes the sub-element's properties last
        Assert.Equal("sous-élément", Store.GetOne<Property>(p => p.id == "p1")!.value);
        // p2 is sent as "B" twice by e1, as "C" by e6 and as "D" by e7, the sub-element of e6, so
        // the last value written is "D".
        Assert.Equal("D", Store.GetOne<Property>(p => p.id == "p2")!.value);

        // the answer text keeps a byte-order mark as a character: both readers meet the same first character
        byte[] marked = [.. Encoding.UTF8.GetPreamble(), .. utf8];
        // Record.Exception gives null when nothing is thrown, so the outcome of both readers can
        // be kept and compared.
        Exception? tokens = Record.Exception(() => DatabaseObject.ParseToDatabaseObject<Filter>(Encoding.UTF8.GetString(marked)));
        Exception? streamed = Record.Exception(() => FilterTreeReader.Save(new MemoryStream(marked)));
        // Passes when both accept the mark or both refuse it. The test asks for agreement and does
        // not fix which of the two it is.
        Assert.Equal(tokens is null, streamed is null);
    }

    /// <summary>
    /// The 30,004 are 10,000 elements with two properties each, plus the filter, site, building and
    /// storey. The 20,000 property links are not counted as records: with them the total would be
    /// 50,004, far above the upper bound of about 33,004 used below.
    /// </summary>
    [Fact]
    public void A_save_reports_its_records_and_the_share_read_as_it_goes_and_its_estimate_nears_the_tree()
    {
        // one storey of 10,000 elements of two properties each: 30,004 records of much the same size (3 MB, so that
        // the 64 KB the reader reads ahead are a small share of it)
        var tree = new StringBuilder("{\"id\": \"f1\", " + Date + ", \"viewId\": \"v1\", \"sites\": [{\"id\": \"s1\", " + Date
            + ", \"buildings\": [{\"id\": \"b1\", " + Date + ", \"storeys\": [{\"id\": \"st1\", " + Date + ", \"elements\": [");
        for (int i = 0; i < 10_000; i++)
        {
            // The first element takes no comma before it. Element e0 links and sends p0a and p0b,
            // e1 sends p1a and p1b, so no id comes twice and each record is a row of its own.
            tree.Append(i == 0 ? string.Empty : ",").Append("{\"id\": \"e").Append(i).Append("\", ").Append(Date).Append(", \"propertiesId\": [\"p").Append(i).Append("a\", \"p").Append(i)
                .Append("b\"], \"properties\": [{\"id\": \"p").Append(i).Append("a\", ").Append(Date).Append(", \"name\": \"Hauteur\", \"value\": \"2\"}, {\"id\": \"p").Append(i)
                .Append("b\", ").Append(Date).Append(", \"name\": \"Zone\", \"value\": \"B\"}]}");
        }

        // Closes, from the inside out, the elements, storeys, buildings and sites arrays, each
        // with the object that holds it.
        tree.Append("]}]}]}]}");
        var reports = new List<FilterTreeReader.SaveProgress>();
        FilterTreeReader.Save(new MemoryStream(Encoding.UTF8.GetBytes(tree.ToString())), reports.Add, TimeSpan.Zero);

        Assert.True(reports.Count >= 30, reports.Count + " reports");
        // Zipping the list with itself shifted by one pairs each report with the next. Records
        // must strictly grow, but the share may stand still, as input is read ahead in blocks and
        // several reports can fall within one.
        Assert.All(reports.Zip(reports.Skip(1)), pair =>
        {
            Assert.True(pair.Second.records > pair.First.records);
            Assert.True(pair.Second.share >= pair.First.share);
        });
        // The last report may come a little before the end of the input, so a share of 0.9 is
        // enough.
        Assert.InRange(reports[^1].share, 0.9f, 1f);

        // the total told from the records per byte so far: within a tenth of the tree's once past its first quarter
        Assert.All(reports.Where(r => r.share > 0.25f), r => Assert.InRange(r.estimatedTotal, 30_004 * 0.9, 30_004 * 1.1));
        Assert.Equal(10_000, Store.GetAll<Element>().Count);
    }

    /// <summary>
    /// The total is records divided by share: 500,000 / 0.25 = 2,000,000. The time left is the time
    /// spent times the unread share over the read share: 30 s x 0.75 / 0.25 = 90 s, and 45 s x 0.1
    /// / 0.9 = 5 s. A share of 0 gives nothing to divide by, so only the count is shown.
    /// </summary>
    [Theory]
    [InlineData(1_234, 0f, 0.0, "1 234 enregistrements")]
    [InlineData(500_000, 0.25f, 30.0, "500 000 enregistrements sur environ 2 000 000\nTemps restant : 1 min 30 s")]
    [InlineData(9_000, 0.9f, 45.0, "9 000 enregistrements sur environ 10 000\nTemps restant : 5 s")]
    [InlineData(10, 0.005f, 0.5, "10 enregistrements")] // too early to tell a total
    public void The_popup_tells_the_records_saved_of_about_how_many_and_the_time_left(long records, float share, double seconds, string expected)
    {
        string text = Mervane.Platform.ViewsClient.SaveProgressLines(new FilterTreeReader.SaveProgress(records, share, TimeSpan.FromSeconds(seconds)));
        Assert.Equal(expected, text);
    }

    /// <summary>
    /// The reference path. Parsing already writes link rows before save is called, so both stand in
    /// the same transaction. When the parse throws, no dump is returned.
    /// </summary>
    private Dump SaveThroughTokens(string json)
    {
        Seed();
        Store.RunInTransaction(() => DatabaseObject.ParseToDatabaseObject<Filter>(json).save(true));
        return Snapshot();
    }

    /// <summary>
    /// Starts from the same seed as SaveThroughTokens. The returned filter is dropped, as only the
    /// stored rows are compared.
    /// </summary>
    private Dump SaveStreamed(string json)
    {
        Seed();
        FilterTreeReader.Save(new StringReader(json));
        return Snapshot();
    }

    /// <summary>
    /// Uses the token path even for the streamed tests, so that both start from identical rows.
    /// </summary>
    private static void Seed() => Store.RunInTransaction(() => DatabaseObject.ParseToDatabaseObject<Filter>(Previous).save(true));

    /// <summary>
    /// The handler is closed before its file is deleted, as an open database file can refuse
    /// deletion. The next use of Store then starts on a new file. File.Delete does nothing when the
    /// file is not there.
    /// </summary>
    private void Reopen()
    {
        DatabaseHandler.ForceDispose();
        File.Delete(Path.Combine(DataPath, DatabaseCreation.databaseName));
    }

    private static Dump Snapshot()
    {
        // The class name in front keeps rows of different classes apart. ToJSON writes a null as
        // an empty text, so the two look the same in a dump.
        IEnumerable<string> Rows<T>()
            where T : DatabaseObject, new() => Store.GetAll<T>().Select(r => typeof(T).Name + " " + r.ToJSON());

        string[] rows = Rows<Filter>().Concat(Rows<Site>()).Concat(Rows<Building>()).Concat(Rows<Storey>())
            .Concat(Rows<Element>()).Concat(Rows<Property>()).Order(StringComparer.Ordinal).ToArray();

        // link ids are drawn at random: a link is its owner and its property
        string[] links = Store.GetAll<SiteToProperty>().Select(l => "site " + l.siteId + " " + l.propertyId)
            .Concat(Store.GetAll<BuildingToProperty>().Select(l => "building " + l.buildingId + " " + l.propertyId))
            .Concat(Store.GetAll<StoreyToProperty>().Select(l => "storey " + l.storeyId + " " + l.propertyId))
            .Concat(Store.GetAll<ElementToProperty>().Select(l => "element " + l.elementId + " " + l.propertyId))
            .Order(StringComparer.Ordinal).ToArray();
        return new Dump(rows, links);
    }

    /// <summary>
    /// Record equality would compare the two arrays by reference, so the tests assert on Rows and
    /// Links separately, where xUnit compares item by item.
    /// </summary>
    private sealed record Dump(string[] Rows, string[] Links);
}
