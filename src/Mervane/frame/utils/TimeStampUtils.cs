using System.Globalization;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// Date texts and epoch stamps. Dates are parsed with the French culture against a fixed list of
/// patterns and written with "/" and ":" separators; stamps are whole seconds since 1970-01-01.
/// </summary>
public static class TimeStampUtils
{
    /// <summary>The accepted parse patterns, tried in this order.</summary>
    public static readonly string[] formats =
    [
        "d/M/yyyy",
        "dd/MM/yyyy",
        "dd / MM / yyyy",
        "dd-MM-yyyy",
        "d-M-yyyy",
        "yyyy-MM-ddTHH:mm:sszzz",
        "yyyy-MM-dd'T'HH:mm:ss.fff'Z'",
    ];

    public const string formatDateOnly = "dd/MM/yyyy";
    public const string formatDateTime = "dd/MM/yyyy HH:mm:ss";
    public const string formatForServer = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>1970-01-01 00:00:00 with no zone attached.</summary>
    public static readonly DateTime epochDateTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static readonly CultureInfo French = CultureInfo.GetCultureInfo("fr-FR");

    /// <summary>
    /// Parses <paramref name="text"/> with <paramref name="format"/> alone, or with <see cref="formats"/>
    /// when no pattern is given. A text that matches nothing is logged and taken as the current local time.
    /// </summary>
    public static DateTime StringToDateTime(string? text, string? format = null)
    {
        if (TryStringToDateTime(text, out DateTime result, format))
        {
            return result;
        }

        Log.Warning("Using current timestamp for date " + text);
        return DateTime.Now;
    }

    /// <summary>Parses like <see cref="StringToDateTime"/> but answers false, without a log, when nothing matches.</summary>
    public static bool TryStringToDateTime(string? text, out DateTime result, string? format = null)
    {
        string[] candidates = format is null ? formats : [format];
        if (text is not null)
        {
            foreach (string pattern in candidates)
            {
                if (DateTime.TryParseExact(text, pattern, French, DateTimeStyles.None, out result))
                {
                    // An offset in the text gives a local date; anything else keeps the clock reading as written.
                    if (result.Kind == DateTimeKind.Utc)
                    {
                        result = result.ToLocalTime();
                    }

                    return true;
                }
            }
        }

        result = default;
        return false;
    }

    /// <summary>Same as <see cref="StringToDateTime"/>.</summary>
    public static DateTime DateToDateTime(string? text, string? format = null) => StringToDateTime(text, format);

    /// <summary>
    /// Writes a date. Every pattern but the server one shows local time (a date without zone is taken as UTC);
    /// the server pattern writes the clock reading unchanged.
    /// </summary>
    public static string DateToString(DateTime date, string format)
    {
        if (format != formatForServer)
        {
            date = date.Kind switch
            {
                DateTimeKind.Local => date,
                DateTimeKind.Utc => date.ToLocalTime(),
                _ => DateTime.SpecifyKind(date, DateTimeKind.Utc).ToLocalTime(),
            };
        }

        return date.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>Parses with the standard list, then writes with <paramref name="format"/>.</summary>
    public static string DateToDate(string? text, string format) => DateToString(StringToDateTime(text), format);

    /// <summary>Whole seconds between the epoch and the date's clock reading (the zone is not considered).</summary>
    public static long DateToTimeStamp(DateTime date) => (date.Ticks - epochDateTime.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>Parses with the standard list, then gives the seconds since the epoch.</summary>
    public static long DateToTimeStamp(string? text) => DateToTimeStamp(StringToDateTime(text));

    public static DateTime TimeStampToDateTime(long seconds) => epochDateTime.AddSeconds(seconds);

    public static string TimeStampToDate(long seconds, string format) => DateToString(TimeStampToDateTime(seconds), format);

    public static string TimeStampToStringDateTime(long seconds) => TimeStampToDate(seconds, formatDateOnly);

    /// <summary>Seconds of the current UTC time since the epoch.</summary>
    public static long CurrentTimeStamp() => DateToTimeStamp(DateTime.UtcNow);

    /// <summary>The current time written with the pattern: UTC for the server pattern, local time otherwise.</summary>
    public static string CurrentDate(string format)
    {
        DateTime now = DateTime.UtcNow;
        if (format != formatForServer)
        {
            return DateToString(now, format);
        }

        // records made by the thousand (link rows of a tree) share the text of one millisecond
        long millisecond = now.Ticks / TimeSpan.TicksPerMillisecond;
        if (_serverDate is null || millisecond != _serverDateMillisecond)
        {
            _serverDate = DateToString(now, format);
            _serverDateMillisecond = millisecond;
        }

        return _serverDate;
    }

    [ThreadStatic]
    private static string? _serverDate;

    [ThreadStatic]
    private static long _serverDateMillisecond;
}
