
/*
 * Offers general helpers: a natural-order text comparer, enumeration and array searches, thin file
 * and path functions, and attributes that only carry data. NaturalComparer cuts each text into
 * parts, keeps them in a dictionary and lets the first differing pair decide. That cache grows
 * with each distinct text until Dispose, and being a plain Dictionary it must not be used by
 * several threads at once. Combinations repeatedly calls NextCombination, which advances one
 * shared position array in place.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Mervane.Frame;

/// <summary>Natural order of texts: digit runs compare as numbers, blanks are ignored.</summary>
public sealed partial class NaturalComparer : Comparer<string>, IDisposable
{
    /// <summary>
    /// Spares splitting a text again for each comparison of a sort; null marks the comparer as
    /// disposed.
    /// </summary>
    private Dictionary<string, string[]>? table = new(StringComparer.Ordinal);

    public override int Compare(string? x, string? y)
    {
        // Identical texts, two nulls included, return before the disposal check. Further down,
        // null compares as an empty text.
        if (string.Equals(x, y, StringComparison.Ordinal))
        {
            return 0;
        }

        ObjectDisposedException.ThrowIf(table is null, this);
        string[] a = PartsOf(x ?? string.Empty);
        string[] b = PartsOf(y ?? string.Empty);
        for (int i = 0; i < a.Length && i < b.Length; i++)
        {
            // For "a10" and "a9" the parts are "a", "10", "" and "a", "9", "". The second pair
            // differs and compares as 10 against 9, so "a9" comes first.
            if (!string.Equals(a[i], b[i], StringComparison.Ordinal))
            {
                return PartCompare(a[i], b[i]);
            }
        }

        if (a.Length < b.Length)
        {
            return 1;
        }

        return a.Length > b.Length ? -1 : 0;
    }

    public void Dispose()
    {
        table?.Clear();
        table = null;
    }

    private string[] PartsOf(string text)
    {
        if (!table!.TryGetValue(text, out string[]? parts))
        {
            // The capturing group makes Split keep the digit runs, which land on odd indexes:
            // "10a" gives "", "10", "a". Digits thus always meet digits. Only the space character
            // is removed, so "a 1" equals "a1".
            parts = DigitRuns().Split(text.Replace(" ", string.Empty, StringComparison.Ordinal));
            table[text] = parts;
        }

        return parts;
    }

    private static int PartCompare(string a, string b)
    {
        // Digit runs too large for an int fail to parse and are compared as text in the current
        // culture, as are parts without digits.
        if (int.TryParse(a, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(b, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y))
        {
            return x.CompareTo(y);
        }

        return string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.None);
    }

    [GeneratedRegex("([0-9]+)")]
    private static partial Regex DigitRuns();
}

public static class EnumerableExtension
{
    /// <summary>The items the enumerator still yields.</summary>
    public static List<T> ToList<T>(this IEnumerator<T> enumerator)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var list = new List<T>();
        // Items already passed, the present Current included, are not collected. The enumerator is
        // used up but not disposed, which stays with the caller.
        while (enumerator.MoveNext())
        {
            list.Add(enumerator.Current);
        }

        return list;
    }

    /// <summary>Every choice of k items in lexicographic order of positions; none when there are fewer than k items.</summary>
    public static List<T[]>? Combinations<T>(this IList<T> items, int k)
    {
        ArgumentNullException.ThrowIfNull(items);
        int n = items.Count;
        // Gives null, not an empty list, when k is negative or above the item count. For k = 0 the
        // result is one empty array.
        if (n < k || k < 0)
        {
            return null;
        }

        var result = new List<T[]>();
        int[] positions = Enumerable.Range(0, k).ToArray();
        do
        {
            // Copies the chosen items out, since the position array is overwritten by the next
            // step.
            result.Add(positions.Select(p => items[p]).ToArray());
        }
        while (k > 0 && NextCombination(positions, n, k));

        return result;
    }

    /// <summary>Advances k ascending positions out of 0..n-1 to the next combination; false after the last.</summary>
    public static bool NextCombination(int[] positions, int n, int k)
    {
        ArgumentNullException.ThrowIfNull(positions);
        for (int i = k - 1; i >= 0; i--)
        {
            // Position i can reach at most n - k + i. With n = 4 and k = 2, {0,3} has its last
            // position at the limit 3, so the first moves to 1 and the next restarts behind it:
            // {1,2}. After {2,3} nothing can move and the array stays unchanged.
            if (positions[i] < n - k + i)
            {
                positions[i]++;
                for (int j = i + 1; j < k; j++)
                {
                    positions[j] = positions[j - 1] + 1;
                }

                return true;
            }
        }

        return false;
    }
}

public static class ArrayExtension
{
    /// <summary>The nearest point (first on ties), or (-1, zero) for an empty array.</summary>
    public static (int index, Vector3 point) FindClosest(this Vector3[] points, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(points);
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < points.Length; i++)
        {
            // Squared distances rank the points as real ones would, without a square root.
            float d = Vector3.DistanceSquared(points[i], position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best < 0 ? (-1, Vector3.Zero) : (best, points[best]);
    }

    public static bool contains<T>(this T[] array, T element)
    {
        ArgumentNullException.ThrowIfNull(array);
        // Uses the element type's default equality, so a null element can be found too.
        return Array.IndexOf(array, element) >= 0;
    }
}

/// <summary>Reading text files the same way on every platform.</summary>
public static class UnifiedIO
{
    public static string[] ReadAllLines(string path) => File.ReadAllLines(path);

    public static string FixPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Replace('/', '\\');
    }
}

/// <summary>Scene-editor markers; no behaviour at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayerAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxSliderAttribute(float min, float max) : Attribute
{
    /// <summary>
    /// Both bounds are kept as given, without a check of their order.
    /// </summary>
    public float min { get; } = min;

    public float max { get; } = max;
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ExposePropertyAttribute : Attribute
{
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TagAttribute : Attribute
{
    public bool UseDefaultTagFieldDrawer { get; set; }
}

[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArrayElementTitleAttribute(string varname) : Attribute
{
    public string Varname { get; } = varname;
}

