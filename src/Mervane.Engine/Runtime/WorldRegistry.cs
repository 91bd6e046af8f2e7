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
    private readonly ConcurrentDictionary<Type, object> _managers = new();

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

    /// <summary>
    /// Registers the manager its users reach as <typeparamref name="T"/> (its own type or an
    /// interface it implements); the composition root does so for every manager it builds.
    /// </summary>
    public void Register<T>(T manager) where T : class
    {
        ArgumentNullException.ThrowIfNull(manager);
        _managers[typeof(T)] = manager;
    }

    /// <summary>Registers the manager as the given type, which it must be or implement.</summary>
    public void Register(Type asType, object manager)
    {
        ArgumentNullException.ThrowIfNull(asType);
        ArgumentNullException.ThrowIfNull(manager);
        if (!asType.IsInstanceOfType(manager))
        {
            throw new ArgumentException(manager.GetType().Name + " is not a " + asType.Name, nameof(manager));
        }

        _managers[asType] = manager;
    }

    /// <summary>Registers the manager as T unless a live one already is; answers whether it was.</summary>
    public bool TryRegister<T>(T manager) where T : class
    {
        ArgumentNullException.ThrowIfNull(manager);
        while (true)
        {
            if (_managers.TryGetValue(typeof(T), out object? found))
            {
                if (ReferenceEquals(found, manager))
                {
                    return true;
                }

                if (found is not EngineObject { IsDestroyed: true })
                {
                    return false;
                }

                if (_managers.TryUpdate(typeof(T), manager, found))
                {
                    return true;
                }
            }
            else if (_managers.TryAdd(typeof(T), manager))
            {
                return true;
            }
        }
    }

    /// <summary>Removes the registration as T when it is that manager (it is being destroyed).</summary>
    public void Forget<T>(T manager) where T : class =>
        _managers.TryRemove(new KeyValuePair<Type, object>(typeof(T), manager));

    /// <summary>The manager registered as T, or none (a dependency its user can do without); a destroyed one is none.</summary>
    public T? Find<T>() where T : class =>
        _managers.TryGetValue(typeof(T), out object? found) && found is not EngineObject { IsDestroyed: true } ? (T)found : null;

    /// <summary>The manager registered as that type, or none.</summary>
    internal object? Find(Type type) =>
        _managers.TryGetValue(type, out object? found) && found is not EngineObject { IsDestroyed: true } ? found : null;

    /// <summary>The manager registered as T; throws <see cref="MissingManagerException"/> naming T when there is none.</summary>
    public T Require<T>() where T : class => Find<T>() ?? throw new MissingManagerException(typeof(T));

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

/// <summary>
/// A manager a behaviour needs was not registered in its world: the scene was built without it.
/// Not caught by the behaviours' hooks, so a scene missing a join fails when it starts.
/// </summary>
public sealed class MissingManagerException : InvalidOperationException
{
    public MissingManagerException(Type missing)
        : base("Missing manager: " + missing.Name + " is not registered in this world (the scene was built without it).") => Missing = missing;

    public MissingManagerException(Type missing, Type user)
        : base("Missing manager: " + missing.Name + ", used by " + user.Name + ", is not registered in this world (the scene was built without it).") => Missing = missing;

    public MissingManagerException()
    {
        Missing = typeof(object);
    }

    public MissingManagerException(string message)
        : base(message)
    {
        Missing = typeof(object);
    }

    public MissingManagerException(string message, Exception inner)
        : base(message, inner)
    {
        Missing = typeof(object);
    }

    /// <summary>The type the manager was needed as.</summary>
    public Type Missing { get; }
}
