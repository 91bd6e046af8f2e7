using System.Collections.Concurrent;
using System.Reflection;

namespace Mervane.Engine;

/// <summary>
/// Marks a field of a behaviour that holds a manager of its world: the behaviour takes it from the
/// world's registry when it wakes (what is registered then) and when it starts. A required one
/// still missing when it starts fails the start with the missing type's name; an optional one
/// (<see cref="Optional"/>) stays none, and the behaviour does without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class UsesAttribute : Attribute
{
    /// <summary>The behaviour does without it when the scene has none.</summary>
    public bool Optional { get; set; }
}

/// <summary>The fields marked <see cref="UsesAttribute"/> of each behaviour type, found once per type.</summary>
internal static class UsedManagers
{
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, bool Optional)[]> Fields = new();

    /// <summary>Fills the behaviour's unset fields from its world's registry; at start, a required one missing throws.</summary>
    public static void Take(Behaviour owner, WorldRegistry registry, bool starting)
    {
        (FieldInfo Field, bool Optional)[] fields = Fields.GetOrAdd(owner.GetType(), static t => FieldsOf(t));
        foreach ((FieldInfo field, bool optional) in fields)
        {
            if (field.GetValue(owner) is not null)
            {
                continue;
            }

            object? found = registry.Find(field.FieldType);
            if (found is not null)
            {
                field.SetValue(owner, found);
            }
            else if (starting && !optional)
            {
                throw new MissingManagerException(field.FieldType, owner.GetType());
            }
        }
    }

    private static (FieldInfo, bool)[] FieldsOf(Type type)
    {
        var list = new List<(FieldInfo, bool)>();
        for (Type? t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<UsesAttribute>() is { } uses)
                {
                    list.Add((f, uses.Optional));
                }
            }
        }

        return list.ToArray();
    }
}
