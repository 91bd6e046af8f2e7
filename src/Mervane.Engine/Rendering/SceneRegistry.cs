/*
 * Keeps per-world lists of renderers, cameras, lights and colliders, with one physics scene that
 * is handed the registry. Of creates a world's registry on first request. Each item stores its own
 * slot, so removal needs no search but changes the order.
 */
using System.Runtime.CompilerServices;

namespace Mervane.Engine;

/// <summary>A component that a world's registry lists while it lives.</summary>
internal interface IRegistered
{
    /// <summary>
    /// Negative means unlisted; it must be negative before the first Add, which ignores an item
    /// otherwise.
    /// </summary>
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

        // The last item fills the gap: removing B from [A, B, C] leaves [A, C], with C's index now
        // 1.
        T last = _items[^1];
        _items[i] = last;
        last.RegistryIndex = i;
        _items.RemoveAt(_items.Count - 1);
        // Must follow the move: an item in the last slot is also `last`, and was just given i.
        item.RegistryIndex = -1;
        Version++;
        RenderChanges.Note();
    }

    public List<T> ToList() => new(_items);
}

/// <summary>The renderers, cameras, lights and colliders of one world.</summary>
internal sealed class SceneRegistry
{
    /// <summary>
    /// Weak keys: an entry does not keep its world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, SceneRegistry> Registries = new();

    public RegistryList<Renderer> Renderers { get; } = new();

    public RegistryList<Camera> Cameras { get; } = new();

    public RegistryList<Light> Lights { get; } = new();

    public RegistryList<Collider> Colliders { get; } = new();

    public PhysicsScene Physics { get; }

    private SceneRegistry() => Physics = new PhysicsScene(this);

    public static SceneRegistry Of(World world) => Registries.GetValue(world, static _ => new SceneRegistry());

    public static SceneRegistry Current => Of(World.Current);
}
