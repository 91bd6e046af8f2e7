using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>The model on screen, as the interface sees it; the model implements it.</summary>
public interface IShownModel
{
    bool isShow { get; }

    /// <summary>Raised with the new value each time <see cref="isShow"/> changes.</summary>
    SceneEvent<bool> OnShow { get; }
}

/// <summary>Whether the application runs without the platform; the construction-site manager implements it.</summary>
public interface IOfflineMode
{
    bool unplugged { get; }
}

/// <summary>Whether the model is locked in place on the site; the AR manager implements it.</summary>
public interface IModelLock
{
    bool isModelLocked { get; }
}

/// <summary>
/// The lock of the model on the site, as the pieces that change with it follow it (the AR manager holds it
/// in <c>ARManager.isLock</c>): a follower hears it at once, then each change, while its owner lives.
/// </summary>
public static class SiteLock
{
    public static ObservedValue<bool> locked => WorldRegistry.Of<State>().locked;

    private sealed class State
    {
        public readonly ObservedValue<bool> locked = new(false);
    }
}

/// <summary>The scene's main 3D camera; the camera manager implements it.</summary>
public interface IMainCamera
{
    Camera? mainCamera { get; }
}

/// <summary>
/// What the shell's widgets show of the subsystems above them: each subsystem's manager implements
/// the matching interface and is found in the scene, so the widgets know none of them.
/// </summary>
public static class ShellFeeds
{
    /// <summary>The scene's component implementing the interface, or none.</summary>
    public static T? Find<T>() where T : class => World.HasCurrent ? World.Current.FindObjectOfType<T>() : null;

    /// <summary>The main 3D camera's transform; none without a camera manager.</summary>
    public static Transform? mainCameraTransform => Find<IMainCamera>()?.mainCamera?.transform;

    /// <summary>The no-server mode; off when no manager says otherwise.</summary>
    public static bool unplugged => Find<IOfflineMode>()?.unplugged ?? false;

    /// <summary>Whether a model is shown; none shown when there is no model.</summary>
    public static bool modelShown => Find<IShownModel>()?.isShow ?? false;

    /// <summary>Whether the model is locked on the site; not locked without an AR manager.</summary>
    public static bool modelLocked => Find<IModelLock>()?.isModelLocked ?? false;
}

/// <summary>A feed looked up in the scene when first asked for, then kept while its component lives.</summary>
public sealed class CachedFeed<T> where T : class
{
    private T? _found;

    public T? current
    {
        get
        {
            if (_found is not EngineObject o || !o.IsAlive())
            {
                _found = ShellFeeds.Find<T>();
            }

            return _found;
        }
    }
}
