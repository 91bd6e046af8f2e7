namespace Mervane.WebPlatform.Routes;

/// <summary>
/// Counts the sign-in attempts of each e-mail (known or not) that did not succeed: after <c>limit</c> of them in
/// a row, the e-mail is refused with 429 for <c>lockout</c> after the last one, its password not even checked.
/// An attempt is counted when it is let through, before its password is checked, so that attempts sent in
/// parallel cannot all pass before the first refusal is counted. A sign-in that succeeds starts the count again.
/// </summary>
internal sealed class SignInLimiter(int limit, TimeSpan lockout, TimeProvider clock)
{
    private readonly Dictionary<string, (int Attempts, DateTimeOffset Last)> _counts = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>
    /// Lets one attempt of the e-mail through (zero, the attempt now counted) or tells how long the e-mail must
    /// still wait (its password must not be checked).
    /// </summary>
    public TimeSpan Attempt(string email)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            if (_counts.TryGetValue(email, out var count))
            {
                var left = count.Last + lockout - now;
                if (left <= TimeSpan.Zero)
                    count = (0, now); // the lockout is over: the e-mail starts again from no attempt
                else if (count.Attempts >= limit)
                    return left;
            }

            _counts[email] = (count.Attempts + 1, now);
            return TimeSpan.Zero;
        }
    }

    public void Accepted(string email)
    {
        lock (_gate)
            _counts.Remove(email);
    }
}
