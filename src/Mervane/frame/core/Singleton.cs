using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// Base of the managers placed once in the scene. <see cref="Instance"/> looks the single
/// instance up in the scene the first time it is asked for and caches it in the world; it never
/// creates one, and after the world's application has begun to quit it answers none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>The scene's single T, or none.</summary>
    public static T? Instance
    {
        get
        {
            Cache cache = WorldRegistry.Of<Cache>();
            if (cache.applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (cache)
            {
                InitInstance(cache);
                return cache.instance;
            }
        }
    }

    /// <summary>Counts the scene searches made in the current world (for diagnostics and tests).</summary>
    internal static int SearchCount => WorldRegistry.Of<Cache>().searchCount;

    protected static void InitInstance()
    {
        Cache cache = WorldRegistry.Of<Cache>();
        lock (cache)
        {
            InitInstance(cache);
        }
    }

    private static void InitInstance(Cache cache)
    {
        if (cache.instance.IsAlive())
        {
            return;
        }

        if (!World.HasCurrent)
        {
            cache.instance = null;
            return;
        }

        cache.searchCount++;
        World world = World.Current;
        cache.instance = world.FindObjectOfType<T>();
        if (world.FindObjectsOfType<T>().Count > 1)
        {
            Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
        }
    }

    protected virtual void HandleApplicationQuit() => WorldRegistry.Of<Cache>().applicationIsQuitting = true;

    protected virtual void HandleDestroyed()
    {
        Cache cache = WorldRegistry.Of<Cache>();
        lock (cache)
        {
            cache.instance = null;
        }
    }

    protected override void OnApplicationQuit() => HandleApplicationQuit();

    protected override void OnDestroy() => HandleDestroyed();

    /// <summary>What the current world keeps of T: the instance found and whether quitting has begun.</summary>
    private sealed class Cache
    {
        public T? instance;
        public volatile bool applicationIsQuitting;
        public int searchCount;
    }
}

/// <summary>An empty component base.</summary>
public class SealedBehaviour : Behaviour
{
    protected override void Awake() { }

    protected override void Start() { }

    protected override void Update() { }
}
