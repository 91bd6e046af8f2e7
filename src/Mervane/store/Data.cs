using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Mervane.Frame;

namespace Mervane.Store;

/// <summary>
/// Marks a value that must never leave its holder: it is not compared, not copied by the value walks and not
/// written to the log form of a record.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute
{
}

/// <summary>
/// Root of every record. Two records are equal when every public property (stored fields and computed
/// values) is equal; texts, numbers and booleans compare by value, records by this same rule, arrays and
/// lists by identity. Child arrays held as public fields are not part of the comparison.
/// The hash code stays the object's identity: records are never keys of hashed containers.
/// </summary>
public abstract class Data
{
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Walks = new();

    public override bool Equals(object? obj)
    {
        if (obj is null || obj.GetType() != GetType())
        {
            return false;
        }

        return Equals((Data)obj, false);
    }

#pragma warning disable CA1065 // keep identity hashing explicit
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
#pragma warning restore CA1065

    /// <summary>Value comparison over this record's class; <paramref name="ignoreAttribute"/> skips values marked <see cref="NotStoredAttribute"/>.</summary>
    public bool Equals(Data? other, bool ignoreAttribute)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (other is null || !GetType().IsInstanceOfType(other))
        {
            return false;
        }

        bool compared = false;
        foreach (PropertyInfo property in WalkOf(GetType()))
        {
            if (ignoreAttribute && property.IsDefined(typeof(NotStoredAttribute), true))
            {
                continue;
            }

            object? mine = ReadValue(property, this);
            object? theirs = ReadValue(property, other);
            compared = true;
            if (mine is null && theirs is null)
            {
                continue;
            }

            if (mine is null || theirs is null || !ValueEquals(mine, theirs))
            {
                return false;
            }
        }

        return compared;
    }

    public static bool operator ==(Data? left, Data? right)
    {
        if (ReferenceEquals(left, right))
        {
            return true;
        }

        if (left is null || right is null)
        {
            return false;
        }

        return left.Equals(right, false);
    }

    public static bool operator !=(Data? left, Data? right) => !(left == right);

    /// <summary>The public instance properties of a record class, in declaration order, bases last.</summary>
    internal static PropertyInfo[] WalkOf(Type type) => Walks.GetOrAdd(type, static t => t
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic && !p.IsDefined(typeof(SecretAttribute), true))
        .ToArray());

    /// <summary>Reads one value of the walk; a computed value whose getter fails reads as null.</summary>
    internal static object? ReadValue(PropertyInfo property, object target)
    {
        try
        {
            return property.GetValue(target);
        }
        catch (TargetInvocationException)
        {
            return null;
        }
    }

    private static bool ValueEquals(object mine, object theirs)
    {
        if (mine is Data record)
        {
            return theirs is Data other && record.Equals(other, false);
        }

        if (mine is IEnumerable and not string)
        {
            return ReferenceEquals(mine, theirs);
        }

        return mine.Equals(theirs);
    }
}
