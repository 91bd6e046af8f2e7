using System.Reflection;
using Newtonsoft.Json;

namespace Mervane.Frame;

/// <summary>Marks a record class that may be deep-copied by <see cref="ObjectCopier"/>.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class CopyableAttribute : Attribute
{
}

/// <summary>
/// Marks a computed value that is not stored (skipped by the record comparisons, <see cref="ObjectComparer.Equals(object?, object?, bool)"/>
/// and the store's own, when asked).
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotStoredAttribute : Attribute
{
}

/// <summary>Property-wise comparison of records.</summary>
public static class ObjectComparer
{
    /// <summary>
    /// True when every public property is equal (none and none are equal) and at least one was
    /// compared; with <paramref name="ignoreAttribute"/>, properties not kept by the store are skipped.
    /// </summary>
    public static bool Equals(object? source, object? other, bool ignoreAttribute)
    {
        if (ReferenceEquals(source, other))
        {
            return true;
        }

        if (source is null || other is null)
        {
            return false;
        }

        bool compared = false;
        foreach (PropertyInfo p in source.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || p.GetIndexParameters().Length > 0)
            {
                continue;
            }

            if (ignoreAttribute && IsNotStored(p))
            {
                continue;
            }

            PropertyInfo? q = other.GetType().GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            object? a = p.GetValue(source);
            object? b = q is not null && q.CanRead && q.GetIndexParameters().Length == 0 ? q.GetValue(other) : null;
            compared = true;
            if (a is null && b is null)
            {
                continue;
            }

            if (a is null || b is null || !a.Equals(b))
            {
                return false;
            }
        }

        return compared;
    }

    /// <summary>Keeps the first of each group of equal items, in input order (areEqual(item, kept)).</summary>
    public static List<T> DistinctBruteForce<T>(IEnumerable<T> items, Func<T, T, bool> areEqual)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(areEqual);
        var kept = new List<T>();
        foreach (T item in items)
        {
            bool duplicate = false;
            foreach (T k in kept)
            {
                if (areEqual(item, k))
                {
                    duplicate = true;
                    break;
                }
            }

            if (!duplicate)
            {
                kept.Add(item);
            }
        }

        return kept;
    }

    // the store's own markers: computed values and columns the store leaves out
    private static bool IsNotStored(PropertyInfo p) =>
        p.IsDefined(typeof(NotStoredAttribute), true) || p.IsDefined(typeof(SQLite.IgnoreAttribute), true);
}

/// <summary>Deep copies of copyable records through a JSON round trip (never binary serialisation).</summary>
public static class ObjectCopier
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        DateParseHandling = DateParseHandling.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        TypeNameHandling = TypeNameHandling.None,
        ReferenceLoopHandling = ReferenceLoopHandling.Error,
    };

    public static T? Clone<T>(T? source)
    {
        if (!typeof(T).IsDefined(typeof(CopyableAttribute), true))
        {
            throw new ArgumentException("The type must be serializable.", nameof(source));
        }

        if (source is null)
        {
            return default;
        }

        string json = JsonConvert.SerializeObject(source, source.GetType(), Settings);
        return (T?)JsonConvert.DeserializeObject(json, source.GetType(), Settings);
    }
}

/// <summary>Copies readable public properties onto writable ones of the same name.</summary>
public static class PropertiesCopier
{
    public static void CopyProperties(object? source, object? destination)
    {
        if (source is null || destination is null)
        {
            throw new ArgumentException("Source or/and Destination Objects are null");
        }

        Type destinationType = destination.GetType();
        foreach (PropertyInfo p in source.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!p.CanRead || p.GetIndexParameters().Length > 0)
            {
                continue;
            }

            PropertyInfo? target = destinationType.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance);
            MethodInfo? setter = target?.GetSetMethod(false);
            if (target is null || !target.CanWrite || setter is null || setter.IsStatic || target.GetIndexParameters().Length > 0)
            {
                continue;
            }

            if (!target.PropertyType.IsAssignableFrom(p.PropertyType))
            {
                continue;
            }

            target.SetValue(destination, p.GetValue(source));
        }
    }
}
