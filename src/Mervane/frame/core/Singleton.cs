using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// Base of the managers placed once in the scene. <see cref="Instance"/> looks the single
/// instance up in the scene the first time it is asked for and caches it; it never creates one,
/// and after the application has begun to quit it answers none.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static volatile bool applicationIsQuitting;

    /// <summary>The scene's single T, or none.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            lock (_lock)
            {
                InitInstance();
                return _instance;
            }
        }
    }

    /// <summary>Counts the scene searches made (for diagnostics and tests).</summary>
    internal static int SearchCount { get; private set; }

    protected static void InitInstance()
    {
        if (_instance.IsAlive())
        {
            return;
        }

        if (!World.HasCurrent)
        {
            _instance = null;
            return;
        }

        SearchCount++;
        World world = World.Current;
        _instance = world.FindObjectOfType<T>();
        if (world.FindObjectsOfType<T>().Count > 1)
        {
            Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
        }
    }

    protected virtual void HandleApplicationQuit() => applicationIsQuitting = true;

    protected virtual void HandleDestroyed()
    {
        lock (_lock)
        {
            _instance = null;
        }
    }

    protected override void OnApplicationQuit() => HandleApplicationQuit();

    protected override void OnDestroy() => HandleDestroyed();

    /// <summary>Forgets the cache and the quitting flag: a new run starts (tests and a rebuilt scene).</summary>
    internal static void ResetForNewRun()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}

/// <summary>An empty component base.</summary>
public class SealedBehaviour : Behaviour
{
    protected override void Awake() { }

    protected override void Start() { }

    protected override void Update() { }
}
