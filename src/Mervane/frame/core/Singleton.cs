using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// Base of the managers placed once in the scene. Each is registered in its world's registry as
/// T: by the composition root that builds it, or by itself when it wakes. <see cref="Instance"/>
/// answers the registered one once it has woken, without looking through the scene; it never
/// creates one, and after the world's application has begun to quit it answers none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>The world's single T once it has woken, or none.</summary>
    public static T? Instance
    {
        get
        {
            WorldRegistry registry = WorldRegistry.Current;
            if (registry.Get<Quitting>().begun)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            return registry.Find<T>() is { hasWoken: true } found ? found : null;
        }
    }

    /// <summary>Kept for the managers that made sure of their registration when they woke; registering now happens as they wake.</summary>
    protected static void InitInstance()
    {
    }

    protected sealed override void Waking()
    {
        if (!registry.TryRegister((T)this))
        {
            Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
        }
    }

    protected virtual void HandleApplicationQuit() => WorldRegistry.Of<Quitting>().begun = true;

    protected virtual void HandleDestroyed() => registry.Forget((T)this);

    protected override void OnApplicationQuit() => HandleApplicationQuit();

    protected override void OnDestroy() => HandleDestroyed();

    /// <summary>Whether the current world's application has begun to quit (for T).</summary>
    private sealed class Quitting
    {
        public volatile bool begun;
    }
}

/// <summary>An empty component base.</summary>
public class SealedBehaviour : Behaviour
{
    protected override void Awake() { }

    protected override void Start() { }

    protected override void Update() { }
}

/// <summary>How the composition root registers the managers it builds in its world.</summary>
public static class Managers
{
    /// <summary>
    /// Registers every single manager built under <paramref name="root"/> (inactive ones too) as
    /// the type its users read it by, before any of them wakes: a behaviour taking one when it
    /// wakes finds it whatever the order of waking.
    /// </summary>
    public static void RegisterAll(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        WorldRegistry registry = WorldRegistry.Current;
        foreach (SceneObject o in root.SelfAndDescendants(true))
        {
            foreach (Component c in o.components)
            {
                if (SingleType(c.GetType()) is { } type)
                {
                    registry.Register(type, c);
                }
            }
        }
    }

    /// <summary>The T of a <see cref="Singleton{T}"/> the type derives from, or none.</summary>
    private static Type? SingleType(Type? type)
    {
        for (; type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Singleton<>))
            {
                return type.GetGenericArguments()[0];
            }
        }

        return null;
    }
}
