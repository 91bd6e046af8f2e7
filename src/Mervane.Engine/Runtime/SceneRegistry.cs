using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Mervane.Engine;

/// <summary>A component that a world's registry lists while it lives.</summary>
internal interface IRegistered
{
    int RegistryIndex { get; set; }
}

/// <summary>An unordered list with constant-time removal (each member knows its slot).</summary>
internal sealed class RegistryList<T> where T : class, IRegistered
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;

    /// <summary>Grows with every add and remove.</summary>
    public int Version { get; private set; }

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0)
        {
            return;
        }

        item.RegistryIndex = _items.Count;
        _items.Add(item);
        Version++;
        RenderChanges.Note();
    }

    public void Remove(T item)
    {
        int i = item.RegistryIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item))
        {
            return;
        }

        T last = _items[^1];
        _items[i] = last;
        last.RegistryIndex = i;
        _items.RemoveAt(_items.Count - 1);
        item.RegistryIndex = -1;
        Version++;
        RenderChanges.Note();
    }

    public List<T> ToList() => new(_items);
}

/// <summary>
/// Marks a component class whose live components its world lists (read them with
/// <see cref="SceneRegistry.Listed{T}"/>): a component of the class, or of a class below it, is listed from
/// when it joins its object until it is destroyed, under its own class, every class up to the marked one and
/// every interface it has that extends this one. Nothing is added or removed by hand.
/// </summary>
public interface IListedComponent
{
}

/// <summary>
/// What one world keeps of its live components: the engine's renderers, cameras, lights and colliders
/// (each kind in a list of its own, kept by the kind), and the program's listed components.
/// </summary>
public sealed class SceneRegistry
{
    private static readonly ConditionalWeakTable<World, SceneRegistry> Registries = new();

    // for each component class, the listed classes it is counted under (none for most)
    private static readonly ConcurrentDictionary<Type, Type[]> ListedAs = new();

    private readonly ConcurrentDictionary<Type, object> _engineLists = new();
    private readonly Dictionary<Type, List<Component>> _listed = new();

    private SceneRegistry()
    {
    }

    internal static SceneRegistry Of(World world) => Registries.GetValue(world, static _ => new SceneRegistry());

    internal static SceneRegistry Current => Of(World.Current);

    /// <summary>The engine's list of one kind of component in this world.</summary>
    internal RegistryList<T> List<T>() where T : class, IRegistered =>
        (RegistryList<T>)_engineLists.GetOrAdd(typeof(T), static _ => new RegistryList<T>());

    /// <summary>
    /// The live components of the listed class or interface <typeparamref name="T"/> in the current world,
    /// in the order they joined their objects; one being destroyed is left out. A new list each call, which
    /// the caller may keep or change.
    /// </summary>
    public static List<T> Listed<T>() where T : class, IListedComponent
    {
        var found = new List<T>();
        CopyListedTo(found);
        return found;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with what <see cref="Listed{T}"/> answers, without a new list: nothing is
    /// allocated once it has the room (for a read every frame).
    /// </summary>
    public static void CopyListedTo<T>(List<T> into) where T : class, IListedComponent
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (!World.HasCurrent)
        {
            return;
        }

        SceneRegistry registry = Current;
        lock (registry._listed)
        {
            if (registry._listed.TryGetValue(typeof(T), out List<Component>? all))
            {
                foreach (Component c in all)
                {
                    if (IsLive(c))
                    {
                        into.Add((T)(object)c);
                    }
                }
            }
        }
    }

    /// <summary>Whether <see cref="Listed{T}"/> would answer anything, without making the list.</summary>
    public static bool AnyListed<T>() where T : class, IListedComponent
    {
        if (!World.HasCurrent)
        {
            return false;
        }

        SceneRegistry registry = Current;
        lock (registry._listed)
        {
            return registry._listed.TryGetValue(typeof(T), out List<Component>? all) && all.Exists(IsLive);
        }
    }

    // listed until it is destroyed or about to be, or its object is
    private static bool IsLive(Component c) => !c.IsDestroyed && !c.IsDestroyPending && !c.sceneObject.IsDestroyPending;

    internal static void Joined(Component component, World world) => Listing(component, world, true);

    internal static void Left(Component component, World world) => Listing(component, world, false);

    private static void Listing(Component component, World world, bool add)
    {
        Type[] under = ListedAs.GetOrAdd(component.GetType(), ListedClasses);
        if (under.Length == 0)
        {
            return;
        }

        SceneRegistry registry = Of(world);
        lock (registry._listed)
        {
            foreach (Type type in under)
            {
                if (add)
                {
                    (registry._listed.TryGetValue(type, out List<Component>? list) ? list : registry._listed[type] = new()).Add(component);
                }
                else if (registry._listed.TryGetValue(type, out List<Component>? list))
                {
                    list.Remove(component);
                }
            }
        }
    }

    // the class itself, each class above it that still is a listed component, and its listed interfaces
    private static Type[] ListedClasses(Type type)
    {
        if (!typeof(IListedComponent).IsAssignableFrom(type))
        {
            return [];
        }

        var under = new List<Type>();
        for (Type? t = type; t is not null && typeof(IListedComponent).IsAssignableFrom(t); t = t.BaseType)
        {
            under.Add(t);
        }

        under.AddRange(type.GetInterfaces().Where(i => i != typeof(IListedComponent) && typeof(IListedComponent).IsAssignableFrom(i)));
        return under.ToArray();
    }
}
