using Mervane.Frame;

namespace Mervane.Store;

/// <summary>
/// Merges what the platform sends over what is stored, matching rows by id: each incoming row is
/// saved over its stored twin (a twin older than it is deleted first, so that what hangs under it
/// goes too), and the stored rows that no incoming row matched are deleted at the end. One pass
/// over each list.
/// </summary>
public static class TwinMerge
{
    /// <summary>Rows of the store, compared by <see cref="DatabaseObject.updatedAt"/>.</summary>
    public static void ReplaceOlderTwinsDeleteAbsent<T>(IEnumerable<T> stored, IEnumerable<T> incoming, Action<T> save)
        where T : DatabaseObject
        => ReplaceOlderTwinsDeleteAbsent(stored, incoming, r => r.id, r => TimeStampUtils.DateToTimeStamp(r.updatedAt), r => r.delete(), save);

    /// <summary>
    /// In incoming order: the first stored item with the same id that is not yet matched is its
    /// twin; <paramref name="delete"/> gets the twin when its stamp is lower, then <paramref name="save"/>
    /// gets the incoming item. An incoming item without id has no twin. Last, the unmatched stored
    /// items go to <paramref name="delete"/> in their stored order.
    /// </summary>
    public static void ReplaceOlderTwinsDeleteAbsent<T>(
        IEnumerable<T> stored,
        IEnumerable<T> incoming,
        Func<T, string?> id,
        Func<T, long> stamp,
        Action<T> delete,
        Action<T> save)
    {
        ArgumentNullException.ThrowIfNull(stored);
        ArgumentNullException.ThrowIfNull(incoming);
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(stamp);
        ArgumentNullException.ThrowIfNull(delete);
        ArgumentNullException.ThrowIfNull(save);

        List<T> rows = stored.ToList();
        var matched = new bool[rows.Count];

        // first unmatched row of each id, and for each row the next one with the same id
        var first = new Dictionary<string, int>(rows.Count, StringComparer.Ordinal);
        var next = new int[rows.Count];
        var last = new Dictionary<string, int>(rows.Count, StringComparer.Ordinal);
        for (int i = 0; i < rows.Count; i++)
        {
            next[i] = -1;
            if (id(rows[i]) is not { } key)
            {
                continue;
            }

            if (last.TryGetValue(key, out int previous))
            {
                next[previous] = i;
            }
            else
            {
                first[key] = i;
            }

            last[key] = i;
        }

        foreach (T item in incoming)
        {
            if (id(item) is { } key && first.TryGetValue(key, out int i))
            {
                matched[i] = true;
                if (next[i] >= 0)
                {
                    first[key] = next[i];
                }
                else
                {
                    first.Remove(key);
                }

                if (stamp(rows[i]) < stamp(item))
                {
                    delete(rows[i]);
                }
            }

            save(item);
        }

        for (int i = 0; i < rows.Count; i++)
        {
            if (!matched[i])
            {
                delete(rows[i]);
            }
        }
    }
}
