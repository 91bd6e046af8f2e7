using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Mervane.Engine;

/// <summary>
/// A component with the engine's hooks. Hook order: Awake when its object first becomes active,
/// OnEnable, Start before its first frame step, then FixedUpdate / Update / LateUpdate every frame,
/// OnDisable when disabled or deactivated, OnDestroy when destroyed (only when Awake ran),
/// OnApplicationQuit when the application quits.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledHooked;
    internal readonly HookMask hooks;

    protected Behaviour() => hooks = HookMaskOf(GetType());

    /// <summary>Enabled behaviours receive their frame hooks while their object is active.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsDestroyed)
            {
                return;
            }

            World.Current.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => !IsDestroyed && _enabled && sceneObject.activeInHierarchy;

    /// <summary>Whether Awake has run (its object became active once).</summary>
    public bool hasWoken => awoken;

    /// <summary>
    /// The manager registered as T in this behaviour's world, for a behaviour taking what it uses
    /// when it wakes or starts; a missing one fails the start with T's name.
    /// </summary>
    protected T Require<T>() where T : class => registry.Require<T>();

    /// <summary>The manager registered as T in this behaviour's world, or none: a dependency it can do without.</summary>
    protected T? Optional<T>() where T : class => registry.Find<T>();

    /// <summary>The registry of the world this behaviour's object belongs to.</summary>
    protected WorldRegistry registry => sceneObject.world.Registry;

    /// <summary>Runs just before Awake (a base class registering its behaviour in the world).</summary>
    protected virtual void Waking() { }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void FixedUpdate() { }

    protected virtual void LateUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected virtual void OnApplicationQuit() { }

    internal void EnsureStarted()
    {
        if (!started && enabledHooked && !IsDestroyed)
        {
            started = true;
            Guard(Hook.Start);
        }
    }

    internal void RunUpdate()
    {
        EnsureStarted();
        if (enabledHooked)
        {
            Guard(Hook.Update);
        }
    }

    internal void RunFixedUpdate()
    {
        EnsureStarted();
        if (enabledHooked)
        {
            Guard(Hook.FixedUpdate);
        }
    }

    internal void RunLateUpdate()
    {
        EnsureStarted();
        if (enabledHooked)
        {
            Guard(Hook.LateUpdate);
        }
    }

    internal void CallAwake() => Guard(Hook.Awake);

    internal void CallOnEnable() => Guard(Hook.OnEnable);

    internal void CallOnDisable() => Guard(Hook.OnDisable);

    internal void CallOnDestroy() => Guard(Hook.OnDestroy);

    internal void CallOnApplicationQuit() => Guard(Hook.OnApplicationQuit);

    /// <summary>Starts a routine owned by this behaviour; it stops when the behaviour's object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current.Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null)
        {
            World.Current.Coroutines.Stop(routine);
        }
    }

    public void StopAllCoroutines() => World.Current.Coroutines.StopAll(this);

    internal override void Teardown()
    {
        World.Current.Coroutines.StopAll(this);
        base.Teardown();
    }

    private enum Hook
    {
        Awake,
        OnEnable,
        Start,
        Update,
        FixedUpdate,
        LateUpdate,
        OnDisable,
        OnDestroy,
        OnApplicationQuit,
    }

    // One switch instead of a delegate per call: the frame hooks run for every behaviour every frame.
    private void Guard(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: UsedManagers.Take(this, registry, false); Waking(); Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.Start: UsedManagers.Take(this, registry, true); Start(); break;
                case Hook.Update: Update(); break;
                case Hook.FixedUpdate: FixedUpdate(); break;
                case Hook.LateUpdate: LateUpdate(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
                case Hook.OnApplicationQuit: OnApplicationQuit(); break;
            }
        }
        catch (MissingManagerException)
        {
            // a join the scene was built without: the start fails with its name
            throw;
        }
#pragma warning disable CA1031 // one faulty component must not stop the frame
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e, this);
        }
    }

    [Flags]
    internal enum HookMask
    {
        None = 0,
        Update = 1,
        FixedUpdate = 2,
        LateUpdate = 4,
    }

    private static readonly ConcurrentDictionary<Type, HookMask> MaskCache = new();

    private static HookMask HookMaskOf(Type type) => MaskCache.GetOrAdd(type, static t =>
    {
        HookMask mask = HookMask.None;
        if (Overrides(t, nameof(Update)))
        {
            mask |= HookMask.Update;
        }

        if (Overrides(t, nameof(FixedUpdate)))
        {
            mask |= HookMask.FixedUpdate;
        }

        if (Overrides(t, nameof(LateUpdate)))
        {
            mask |= HookMask.LateUpdate;
        }

        return mask;
    });

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return info is not null && info.GetBaseDefinition().DeclaringType == typeof(Behaviour) && info.DeclaringType != typeof(Behaviour);
    }
}
