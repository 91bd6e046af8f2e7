using Mervane.Store;

namespace Mervane.Tests.Store;

public sealed class TwinMergeTests
{
    private sealed record Row(string? Id, long Stamp)
    {
        public override string ToString() => (Id ?? "-") + ":" + Stamp;
    }

    // rows written "id:stamp" ("-" for no id); the log lists the calls in order
    [Theory]
    [InlineData("a:1", "a:2", "delete a:1|save a:2")]
    [InlineData("a:2", "a:1", "save a:1")]
    [InlineData("a:1", "a:1", "save a:1")]
    [InlineData("a:1 b:1", "a:1", "save a:1|delete b:1")]
    [InlineData("", "c:1", "save c:1")]
    [InlineData("a:1", "", "delete a:1")]
    [InlineData("a:1 b:1 c:1", "c:2 a:0 d:1", "delete c:1|save c:2|save a:0|save d:1|delete b:1")]
    // the second incoming copy finds no twin left: it is saved over the first
    [InlineData("a:1", "a:2 a:3", "delete a:1|save a:2|save a:3")]
    // two stored copies (the store's key forbids it): the first is the twin, the other is absent
    [InlineData("a:1 a:5", "a:2", "delete a:1|save a:2|delete a:5")]
    [InlineData("a:1 a:5", "a:6 a:3", "delete a:1|save a:6|save a:3")]
    [InlineData("a:1", "-:9", "save -:9|delete a:1")]
    public void Older_twins_are_deleted_before_the_save_and_absent_rows_at_the_end(string stored, string incoming, string expected)
    {
        var log = new List<string>();

        TwinMerge.ReplaceOlderTwinsDeleteAbsent(
            Parse(stored),
            Parse(incoming),
            r => r.Id,
            r => r.Stamp,
            r => log.Add("delete " + r),
            r => log.Add("save " + r));

        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries), log);
    }

    private static List<Row> Parse(string rows) =>
        rows.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Split(':'))
            .Select(p => new Row(p[0] == "-" ? null : p[0], long.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
}
