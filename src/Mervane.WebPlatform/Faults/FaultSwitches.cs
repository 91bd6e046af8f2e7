using System.Text.Json.Serialization;

namespace Mervane.WebPlatform.Faults;

/// <summary>
/// One fault switch: which requests it catches and what it does to them. Set through
/// POST "_test/faults" as a JSON object with these members (camelCase).
/// </summary>
public sealed class FaultRule
{
    /// <summary>Set by the platform when the rule is added.</summary>
    public string Id { get; set; } = "";

    /// <summary>HTTP method to catch ("GET", "POST"...); none catches every method.</summary>
    public string? Method { get; set; }

    /// <summary>
    /// The route as the client appends it to the base address ("login", "v2/constructionsites/P/priceSummary").
    /// A leading slash is ignored. With a '?' the query must match too; a trailing '*' catches every route that begins so.
    /// </summary>
    public string Path { get; set; } = "";

    /// <summary>How many requests the rule applies to; 0 or none: every one.</summary>
    public int? Times { get; set; }

    /// <summary>Answer with this status instead of the route.</summary>
    public int? Status { get; set; }

    /// <summary>Answer body, with <see cref="Status"/> (200 when no status is given).</summary>
    public string? Body { get; set; }

    public string? ContentType { get; set; }

    /// <summary>Wait this long before answering or handing the request on.</summary>
    public int? DelayMs { get; set; }

    /// <summary>Hand the request on, but close the connection once this many body bytes were sent.</summary>
    public long? CutAfterBytes { get; set; }

    /// <summary>Close the connection without any answer.</summary>
    public bool DropConnection { get; set; }

    /// <summary>Hand the request on, but send the body without a Content-Length header.</summary>
    public bool OmitContentLength { get; set; }

    /// <summary>Requests caught so far.</summary>
    public int Hits { get; set; }

    [JsonIgnore] internal bool Answers => Status is not null || Body is not null;
}

/// <summary>The live fault switches of one platform run, shared by every request.</summary>
public sealed class FaultSwitches(TimeProvider clock)
{
    private readonly Lock _gate = new();
    private readonly List<FaultRule> _rules = [];
    private long _refuseUntilTicks;

    /// <summary>Adds a rule and gives it its id.</summary>
    public FaultRule Add(FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        rule.Id = Guid.NewGuid().ToString("N")[..12];
        rule.Path = NormaliseRoute(rule.Path);
        rule.Method = rule.Method?.ToUpperInvariant();
        rule.Hits = 0;
        lock (_gate)
            _rules.Add(rule);
        return rule;
    }

    public IReadOnlyList<FaultRule> Rules
    {
        get
        {
            lock (_gate)
                return _rules.ToList();
        }
    }

    public bool Remove(string id)
    {
        lock (_gate)
            return _rules.RemoveAll(r => r.Id == id) > 0;
    }

    public void Clear()
    {
        lock (_gate)
        {
            _rules.Clear();
            _refuseUntilTicks = 0;
        }
    }

    /// <summary>Closes every connection and request unanswered for <paramref name="duration"/> (zero stops it).</summary>
    public void RefuseConnections(TimeSpan duration) =>
        Interlocked.Exchange(ref _refuseUntilTicks, duration <= TimeSpan.Zero ? 0 : (clock.GetUtcNow() + duration).UtcTicks);

    public bool Refusing => clock.GetUtcNow().UtcTicks < Interlocked.Read(ref _refuseUntilTicks);

    /// <summary>The clock of the refusal window and of delayed answers.</summary>
    public TimeProvider Clock => clock;

    /// <summary>The first live rule that catches the request, counted as used; none when no rule applies.</summary>
    public FaultRule? Match(string method, string route, string query)
    {
        lock (_gate)
        {
            foreach (var rule in _rules)
            {
                if (rule.Method is not null && rule.Method != method)
                    continue;
                if (!RouteMatches(rule.Path, route, query))
                    continue;
                rule.Hits++;
                if (rule.Times is > 0 && rule.Hits >= rule.Times)
                    _rules.Remove(rule);
                return rule;
            }
        }

        return null;
    }

    /// <summary>A route without its leading slashes and with runs of slashes made single.</summary>
    public static string NormaliseRoute(string route)
    {
        var text = route ?? "";
        while (text.Contains("//", StringComparison.Ordinal))
            text = text.Replace("//", "/", StringComparison.Ordinal);
        return text.TrimStart('/');
    }

    private static bool RouteMatches(string pattern, string route, string query)
    {
        var prefix = pattern.EndsWith('*');
        var text = prefix ? pattern[..^1] : pattern;
        var subject = text.Contains('?', StringComparison.Ordinal) ? route + query : route;
        return prefix ? subject.StartsWith(text, StringComparison.Ordinal) : subject == text;
    }
}
