using System.Collections.Concurrent;

namespace Mervane.WebPlatform.Routes;

/// <summary>
/// Counts the refused passwords of each e-mail (known or not): after <c>limit</c> refusals in a row, the
/// e-mail is refused with 429 for <c>lockout</c> after the last one, its password not even checked.
/// A sign-in that succeeds starts the count again.
/// </summary>
internal sealed class SignInLimiter(int limit, TimeSpan lockout, TimeProvider clock)
{
    private readonly ConcurrentDictionary<string, (int Refused, DateTimeOffset Last)> _counts = new(StringComparer.Ordinal);

    /// <summary>How long the e-mail must still wait; zero when its password may be checked.</summary>
    public TimeSpan Wait(string email)
    {
        if (!_counts.TryGetValue(email, out var count))
            return TimeSpan.Zero;
        var left = count.Last + lockout - clock.GetUtcNow();
        if (left <= TimeSpan.Zero)
        {
            // the lockout is over: the e-mail starts again from no refusal
            _counts.TryRemove(email, out _);
            return TimeSpan.Zero;
        }

        return count.Refused >= limit ? left : TimeSpan.Zero;
    }

    public void Refused(string email) =>
        _counts.AddOrUpdate(email, _ => (1, clock.GetUtcNow()), (_, c) => (c.Refused + 1, clock.GetUtcNow()));

    public void Accepted(string email) => _counts.TryRemove(email, out _);
}
