/*
 * Checks the small conversion helpers: dates and time stamps, colours as hex text, MD5,
 * diacritics, file sizes and flat JSON. They are static functions of their input, so the tests
 * compare values directly and need no world; only the cases that write a message open a
 * LogCapture. Several rows pin edge behaviour, such as truncation, surplus digits and unreadable
 * input, that callers may depend on.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Tests.Store;
using Newtonsoft.Json;

namespace Mervane.Tests.Frame;

public sealed class FrameHelpersTests
{
    /// <summary>
    /// The day comes first in each pattern, so 5/3 is 5 March and not 3 May.
    /// </summary>
    [Theory]
    [InlineData("5/3/2021")]
    [InlineData("05/03/2021")]
    [InlineData("05 / 03 / 2021")]
    [InlineData("05-03-2021")]
    [InlineData("5-3-2021")]
    public void Dates_in_each_display_pattern_read_as_that_day(string text)
    {
        DateTime date = TimeStampUtils.StringToDateTime(text);

        Assert.Equal(new DateTime(2021, 3, 5), date);
        Assert.Equal(DateTimeKind.Unspecified, date.Kind);
    }

    [Fact]
    public void Server_and_offset_forms_keep_their_meaning()
    {
        DateTime server = TimeStampUtils.StringToDateTime("2021-03-05T10:20:30.123Z");
        // The trailing Z is read without any shift to local time: the clock fields stay as written
        // and the kind is Unspecified, which lets the text survive the round trip.
        Assert.Equal(new DateTime(2021, 3, 5, 10, 20, 30, 123), server);
        Assert.Equal(DateTimeKind.Unspecified, server.Kind);
        Assert.Equal("2021-03-05T10:20:30.123Z", TimeStampUtils.DateToString(server, TimeStampUtils.formatForServer));

        DateTime offset = TimeStampUtils.StringToDateTime("2021-03-05T10:20:30+02:00");
        Assert.Equal(DateTimeKind.Local, offset.Kind);
        // An explicit offset gives a local time instead. Comparing in UTC, 10:20:30 minus two
        // hours, keeps the check independent of the machine's time zone.
        Assert.Equal(new DateTime(2021, 3, 5, 8, 20, 30, DateTimeKind.Utc), offset.ToUniversalTime());

        // Display forms show local time; a date without zone counts as UTC.
        string expected = new DateTime(2021, 3, 5, 23, 30, 0, DateTimeKind.Utc).ToLocalTime().ToString("dd/MM/yyyy", System.Globalization.CultureInfo.InvariantCulture);
        // At 23:30 UTC a zone one hour ahead already shows 6 March, so the expected text is
        // computed on the machine rather than written out.
        Assert.Equal(expected, TimeStampUtils.DateToString(new DateTime(2021, 3, 5, 23, 30, 0), TimeStampUtils.formatDateOnly));
    }

    [Fact]
    public void An_unreadable_date_is_logged_and_taken_as_now()
    {
        using var log = new LogCapture();
        DateTime before = DateTime.Now;

        // A year-first date with slashes matches none of the accepted patterns, so the current
        // time is returned and a warning is logged.
        DateTime date = TimeStampUtils.StringToDateTime("2021/03/05");

        Assert.InRange(date, before.AddSeconds(-1), DateTime.Now.AddSeconds(1));
        Assert.True(log.Has(LogLevel.Warning, "Using current timestamp for date 2021/03/05"));
    }

    /// <summary>
    /// 02/01/1970 is 2 January, one day or 86400 seconds after the epoch. Each row is checked in
    /// both directions.
    /// </summary>
    [Theory]
    [InlineData("01/01/1970", 0L)]
    [InlineData("02/01/1970", 86400L)]
    [InlineData("2020-05-13T09:12:22.000Z", 1589361142L)]
    public void Time_stamps_count_seconds_from_the_epoch(string text, long seconds)
    {
        Assert.Equal(seconds, TimeStampUtils.DateToTimeStamp(text));
        Assert.Equal(TimeStampUtils.StringToDateTime(text), TimeStampUtils.TimeStampToDateTime(seconds));
    }

    /// <summary>
    /// Leading hashes are dropped, a missing alpha means opaque, a surplus seventh digit is ignored
    /// and digits that are not hex count as zero.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 1f, 0f, 0f, 128f / 255f)]
    [InlineData("00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("##00FF00", 0f, 1f, 0f, 1f)]
    [InlineData("00FF00F", 0f, 1f, 0f, 1f)]
    [InlineData("ff8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("zz0000", 0f, 0f, 0f, 1f)]
    public void Colour_texts_read_with_or_without_hash(string text, float r, float g, float b, float a)
    {
        Assert.Equal(new Color(r, g, b, a), ColorExtensions.HexToColor(text));
    }

    [Fact]
    public void Colours_write_eight_truncated_digits()
    {
        // Channels are cut, not rounded: 0.5 × 255 = 127.5 gives 7F, and 0.999 × 255 = 254.7 gives
        // FE.
        Assert.Equal("FF7F00FF", new Color(1f, 0.5f, 0f, 1f).ToHex());
        Assert.Equal("FE0000FF", ColorExtensions.ColorToHex(new Color(0.999f, 0f, 0f, 1f)));
        Assert.Equal("FF000080", ColorExtensions.ColorToHex("#FF000080".ToColor()));
        // Surplus digits are tolerated, but a text too short for three channels throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => ColorExtensions.HexToColor("#FFF"));

        using var log = new LogCapture();
        // 2 × 255 = 510 splits into 31 × 16 + 14. The high digit 31 is out of range, so it is
        // logged and written as 0, while the low digit 14 gives E.
        Assert.Equal("0EFF00FF", ColorExtensions.ColorToHex(new Color(2f, 1f, 0f, 1f)));
        Assert.True(log.Has(LogLevel.Error, "Value out of range for array alpha : 31"));
    }

    [Fact]
    public void MD5_text_is_upper_case_hex_of_the_ascii_bytes()
    {
        Assert.Equal("5F9706BFAF87B74CDA08AE7B830DC6D0", "password".ToMD5());
        // ASCII encoding turns each accented letter into a question mark, so texts that differ
        // only in such letters share a hash.
        Assert.Equal("p?t?1".ToMD5(), "pâté1".ToMD5());
    }

    [Fact]
    public void Diacritics_are_removed()
    {
        Assert.Equal("Etage eleve Noel", "Étage élevé Noël".RemoveDiacritics());
    }

    /// <summary>
    /// Units step by 1024, yet 1000 is already shown in KB, since 1000 / 1024 = 0.98 rounds to 1.0.
    /// The requested decimals show in the rows in bytes; those in KB have one and those in MB two,
    /// whatever was asked.
    /// </summary>
    [Theory]
    [InlineData(500, 1, "500.0 bytes")]
    [InlineData(1000, 1, "1.0 KB")]
    [InlineData(1023, 1, "1.0 KB")]
    [InlineData(1536, 1, "1.5 KB")]
    [InlineData(1048576, 1, "1.00 MB")]
    [InlineData(5242880, 1, "5.00 MB")]
    [InlineData(0, 2, "0.00 bytes")]
    [InlineData(-1536, 3, "-1.5 KB")]
    public void File_sizes_are_readable(int value, int decimals, string expected)
    {
        Assert.Equal(expected, FileSizeConverter.Format(value, decimals));
    }

    [Fact]
    public void File_size_refuses_negative_decimals()
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => FileSizeConverter.Format(10, -1));
        Assert.Equal("decimalPlaces", error.ParamName);
    }

    [Fact]
    public void Flat_json_escapes_quotes_backslashes_and_controls()
    {
        var map = new Dictionary<string, string> { ["name"] = "a \"b\" \\ c\n\u0001", ["k\""] = "" };

        string json = map.ToJSONString();

        Assert.Equal("{\"name\":\"a \\\"b\\\" \\\\ c\\n\\u0001\",\"k\\\"\":\"\"}", json);
        // Reading the text back with a separate JSON library shows that it is valid and that
        // nothing was lost in the escaping.
        Assert.Equal(map, JsonConvert.DeserializeObject<Dictionary<string, string>>(json));
        Assert.Equal("{}", new Dictionary<string, string>().ToJSONString());
    }
}
