using System.Collections.Concurrent;

namespace Mervane.Engine;

/// <summary>
/// The state a world keeps on behalf of the code that reaches it through statics: one object per
/// type, made empty on first use. A class with static hooks, settings or events keeps them in a
/// private state class of its own and reads it with <see cref="Of{T}"/>, so every world starts
/// with fresh values and worlds running side by side do not see each other's. A state object
/// that holds resources (it is disposable) is disposed with its world.
/// </summary>
public sealed class WorldRegistry
{
    /// <summary>
    /// What code running outside any world sets (a program's settings before its world is made, a
    /// test's before it builds its scene): kept for the code it flows from, and taken over by the
    /// next world made there.
    /// </summary>
    private static readonly AsyncLocal<WorldRegistry?> _beforeWorld = new();

    private readonly ConcurrentDictionary<Type, object> _entries = new();

    /// <summary>The registry of the current world, or, outside any world, the one the next world made here takes over.</summary>
    public static WorldRegistry Current => World.CurrentOrNone?.Registry ?? (_beforeWorld.Value ??= new WorldRegistry());

    /// <summary>The current world's T (made on first use).</summary>
    public static T Of<T>() where T : class, new() => Current.Get<T>();

    /// <summary>This registry's T, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (_entries.TryGetValue(typeof(T), out object? found))
        {
            return (T)found;
        }

        return (T)_entries.GetOrAdd(typeof(T), static _ => new T());
    }

    /// <summary>For a world being made: what was set outside any world in this flow, or a fresh registry when a world is current.</summary>
    internal static WorldRegistry ForNewWorld()
    {
        if (World.CurrentOrNone is not null)
        {
            return new WorldRegistry();
        }

        WorldRegistry? before = _beforeWorld.Value;
        _beforeWorld.Value = null;
        return before ?? new WorldRegistry();
    }

    /// <summary>Disposes the disposable state objects (the world is torn down).</summary>
    internal void DisposeEntries()
    {
        foreach (object entry in _entries.Values)
        {
            (entry as IDisposable)?.Dispose();
        }
    }
}
