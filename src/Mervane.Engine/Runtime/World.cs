using System.Diagnostics;

namespace Mervane.Engine;

/// <summary>
/// The running scene and its frame loop. The world current for a piece of code is the one made or
/// last run by the code it flows from (worker tasks started from a world's code see that world), so
/// several worlds can run side by side on different threads; every scene object belongs to the world
/// that was current when it was made. What the rest of the program keeps for the whole run (single
/// managers, hooks, static events) lives in the world's <see cref="Registry"/>, so a new world starts
/// clean (with what the code that makes it set just before, outside any world). Frame order: start of new behaviours,
/// fixed steps (with their routines), Update, routines, awaited continuations, LateUpdate, render,
/// end-of-frame routines, deferred destroys.
/// </summary>
public sealed class World : IDisposable
{
    private static readonly AsyncLocal<World?> _ambient = new();

    private readonly List<SceneObject> _roots = new();
    private readonly BehaviourList _update = new();
    private readonly BehaviourList _fixed = new();
    private readonly BehaviourList _late = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<(int Frame, TaskCompletionSource Source)> _frameWaiters = new();
    private readonly double _startedAt;
    private double _frameDueAt = double.PositiveInfinity;
    private SynchronizationContext? _previousContext;
    private bool _disposed;

    public World(IClock? clock = null)
    {
        Registry = WorldRegistry.ForNewWorld();
        Clock = clock ?? new StopwatchClock();
        _startedAt = Clock.Now;
        Coroutines = new CoroutineScheduler(this);
        Context = new MainThreadContext();
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
    }

    private static World? _current
    {
        get => _ambient.Value;
        set => _ambient.Value = value;
    }

    /// <summary>The current world; throws when none has been made.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world is running.");

    public static bool HasCurrent => _current is { _disposed: false };

    /// <summary>The current world when one runs and is not disposed, otherwise none.</summary>
    internal static World? CurrentOrNone => _current is { _disposed: false } w ? w : null;

    /// <summary>
    /// The state this world keeps for the rest of the program (managers' caches, hooks, static
    /// events): empty when made, but for what its maker's code set just before, outside any world.
    /// </summary>
    public WorldRegistry Registry { get; }

    public IClock Clock { get; }

    public TimeState TimeState { get; } = new();

    public CoroutineScheduler Coroutines { get; }

    public MainThreadContext Context { get; }

    public InputState Input { get; } = new();

    public ApplicationState Application { get; } = new();

    /// <summary>Real seconds since this world was made.</summary>
    public double RealTime => Clock.Now - _startedAt;

    /// <summary>
    /// The earliest moment (<see cref="RealTime"/>'s clock) a frame was asked for by <see cref="FrameDueBy"/>
    /// since the last frame began; infinity when nothing asked. A window that runs few frames while at rest
    /// runs one by then.
    /// </summary>
    public double FrameDueAt => _frameDueAt;

    /// <summary>
    /// Asks for a frame to run by <paramref name="realTime"/> (<see cref="RealTime"/>'s clock), even while the
    /// window rests: what the user waits to see at a moment (a message's time on screen running out) asks again
    /// each frame until it is over.
    /// </summary>
    public void FrameDueBy(double realTime)
    {
        if (realTime < _frameDueAt)
        {
            _frameDueAt = realTime;
        }
    }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Draws the frame between LateUpdate and the end-of-frame routines (set by the host).</summary>
    public Action<World>? Render { get; set; }

    /// <summary>Raised once at the very end of each frame, after deferred destroys.</summary>
    public event Action<World>? FrameEnded;

    public bool IsMainThread => Context.IsMainThread;

    /// <summary>Runs one frame; the delta comes from the world's clock.</summary>
    public void Frame()
    {
        double now = RealTime;
        double delta = now - TimeState.unscaledTime;
        RunFrame(Math.Max(0, delta));
    }

    /// <summary>Runs one frame of the given length (a manual clock moves by it first).</summary>
    public void Frame(double unscaledDelta)
    {
        if (Clock is ManualClock manual)
        {
            manual.Advance(unscaledDelta);
        }

        RunFrame(unscaledDelta);
    }

    /// <summary>Runs frames of the given length.</summary>
    public void Frames(int count, double unscaledDelta = 1.0 / 60.0)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(unscaledDelta);
        }
    }

    private void RunFrame(double unscaledDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SynchronizationContext? outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
        try
        {
            TimeState t = TimeState;
            t.frameCount++;
            t.unscaledDeltaTime = unscaledDelta;
            t.deltaTime = Math.Min(unscaledDelta, t.maximumDeltaTime) * t.timeScale;
            t.unscaledTime += unscaledDelta;
            t.time += t.deltaTime;
            _frameDueAt = double.PositiveInfinity;
            Input.BeginFrame(RealTime);

            RunPendingStarts();
            t.fixedAccumulator += t.deltaTime;
            while (t.fixedAccumulator >= t.fixedDeltaTime)
            {
                t.fixedAccumulator -= t.fixedDeltaTime;
                _fixed.ForEach(static b => b.RunFixedUpdate());
                Coroutines.Resume(CoroutineScheduler.Phase.Fixed);
            }

            _update.ForEach(static b => b.RunUpdate());
            Coroutines.Resume(CoroutineScheduler.Phase.Update);
            ReleaseFrameWaiters();
            Context.Pump();
            _late.ForEach(static b => b.RunLateUpdate());
            Render?.Invoke(this);
            Coroutines.Resume(CoroutineScheduler.Phase.EndOfFrame);
            FlushDestroys();
            FrameEnded?.Invoke(this);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>A task that completes during the next frame, before its awaited continuations run (main thread only).</summary>
    public Task NextFrame()
    {
        var source = new TaskCompletionSource();
        _frameWaiters.Add((TimeState.frameCount + 1, source));
        return source.Task;
    }

    private void ReleaseFrameWaiters()
    {
        if (_frameWaiters.Count == 0)
        {
            return;
        }

        int frame = TimeState.frameCount;
        var due = _frameWaiters.FindAll(w => w.Frame <= frame);
        _frameWaiters.RemoveAll(w => w.Frame <= frame);
        foreach (var waiter in due)
        {
            waiter.Source.TrySetResult();
        }
    }

    /// <summary>Runs queued continuations now (for code outside the frame loop that waits on the main thread).</summary>
    public void PumpContinuations() => Context.Pump();

    /// <summary>
    /// Waits for <paramref name="wait"/> between two frames, running the continuations posted to the main
    /// thread as they come: what a worker or a request finishes meanwhile goes on at once, not at the next
    /// frame. Main thread only.
    /// </summary>
    public void RunPostedFor(TimeSpan wait)
    {
        long end = Stopwatch.GetTimestamp() + (long)(Math.Max(0, wait.TotalSeconds) * Stopwatch.Frequency);
        BetweenFrames(() =>
        {
            while (true)
            {
                Context.Pump();
                long left = end - Stopwatch.GetTimestamp();
                if (left <= 0 || _disposed)
                {
                    return false;
                }

                Context.WaitForPosted(TimeSpan.FromSeconds(left / (double)Stopwatch.Frequency));
            }
        });
    }

    /// <summary>
    /// Waits at most <paramref name="wait"/> between two frames for a continuation posted to the main thread
    /// and runs what is queued then; answers whether anything ran. Main thread only.
    /// </summary>
    public bool RunPostedWithin(TimeSpan wait) => BetweenFrames(() =>
    {
        if (Context.Pending == 0 && wait > TimeSpan.Zero)
        {
            Context.WaitForPosted(wait);
        }

        return Context.Pump() > 0;
    });

    private bool BetweenFrames(Func<bool> work)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SynchronizationContext? outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        _current = this;
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>
    /// Quits: every behaviour that has woken gets OnApplicationQuit (hierarchy order), then the
    /// application's quitting listeners run. Runs once.
    /// </summary>
    public void Quit()
    {
        if (Application.isQuitting)
        {
            return;
        }

        Application.isQuitting = true;
        SynchronizationContext? outer = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            foreach (SceneObject root in _roots.ToArray())
            {
                foreach (SceneObject o in root.SelfAndDescendants(true))
                {
                    foreach (Component c in o.components.ToArray())
                    {
                        if (c is Behaviour { awoken: true, IsDestroyed: false } b)
                        {
                            b.CallOnApplicationQuit();
                        }
                    }
                }
            }

            Application.RaiseQuitting();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(outer);
        }
    }

    /// <summary>Destroys every object that is not persistent (a new scene is about to be built).</summary>
    public void ClearScene()
    {
        foreach (SceneObject root in _roots.ToArray())
        {
            if (!root.persistent)
            {
                DestroyObjectNow(root);
            }
        }
    }

    /// <summary>Tears the whole scene down (OnDisable, OnDestroy) and stops being current.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _current = this;
        foreach (SceneObject root in _roots.ToArray())
        {
            DestroyObjectNow(root);
        }

        Registry.DisposeEntries();
        _disposed = true;
        if (_current == this)
        {
            _current = null;
        }

        if (SynchronizationContext.Current == Context)
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }

        _previousContext = null;
    }

    // ---- scene queries ----

    /// <summary>The first active object with that exact name, depth first over the roots.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in AllObjects(false))
        {
            if (o.name == name)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>Every object, depth first over the roots in order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        foreach (SceneObject root in _roots.ToArray())
        {
            foreach (SceneObject o in root.SelfAndDescendants(includeInactive))
            {
                yield return o;
            }
        }
    }

    /// <summary>The first component of type T (derived types included) on an active object, or on any object when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in AllObjects(includeInactive))
        {
            T? c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in AllObjects(includeInactive))
        {
            foreach (Component c in o.components)
            {
                if (c is T match && !c.IsDestroyed)
                {
                    list.Add(match);
                }
            }
        }

        return list;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in AllObjects(false))
        {
            if (o.CompareTag(tag))
            {
                return o;
            }
        }

        return null;
    }

    public List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (SceneObject o in AllObjects(false))
        {
            if (o.CompareTag(tag))
            {
                list.Add(o);
            }
        }

        return list;
    }

    // ---- hierarchy bookkeeping ----

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void UpdateActivation(SceneObject o)
    {
        Transform? parent = o.transform.parent;
        SetHierarchyActive(o, parent is null || parent.sceneObject.activeInHierarchyCache);
    }

    private void SetHierarchyActive(SceneObject o, bool parentActive)
    {
        bool now = o.activeSelf && parentActive && !o.IsDestroyed;
        if (now == o.activeInHierarchyCache)
        {
            return;
        }

        o.activeInHierarchyCache = now;
        foreach (Component c in o.components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed)
            {
                continue;
            }

            if (now)
            {
                if (!o.activeInHierarchyCache)
                {
                    break;
                }

                ActivateBehaviour(b);
            }
            else
            {
                DeactivateBehaviour(b);
            }
        }

        if (!now)
        {
            Coroutines.StopAllOf(o);
        }

        Transform t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            SetHierarchyActive(t.GetChild(i).sceneObject, o.activeInHierarchyCache);
        }
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            b.CallAwake();
        }

        if (b.enabled && !b.enabledHooked && !b.IsDestroyed && b.sceneObject.activeInHierarchy)
        {
            b.enabledHooked = true;
            Register(b);
            b.CallOnEnable();
            if (!b.started)
            {
                _pendingStart.Add(b);
            }
        }
    }

    private void DeactivateBehaviour(Behaviour b)
    {
        if (!b.enabledHooked)
        {
            return;
        }

        b.enabledHooked = false;
        Unregister(b);
        b.CallOnDisable();
    }

    internal void RefreshEnabled(Behaviour b)
    {
        if (b.enabled)
        {
            if (b.sceneObject.activeInHierarchy)
            {
                ActivateBehaviour(b);
            }
        }
        else
        {
            DeactivateBehaviour(b);
        }
    }

    private void Register(Behaviour b)
    {
        if ((b.hooks & Behaviour.HookMask.Update) != 0)
        {
            _update.Add(b);
        }

        if ((b.hooks & Behaviour.HookMask.FixedUpdate) != 0)
        {
            _fixed.Add(b);
        }

        if ((b.hooks & Behaviour.HookMask.LateUpdate) != 0)
        {
            _late.Add(b);
        }
    }

    private void Unregister(Behaviour b)
    {
        _update.Remove(b);
        _fixed.Remove(b);
        _late.Remove(b);
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            Behaviour[] batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (Behaviour b in batch)
            {
                b.EnsureStarted();
            }
        }
    }

    // ---- destruction ----

    internal void QueueDestroy(EngineObject target) => _destroyQueue.Add(target);

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            EngineObject[] batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (EngineObject target in batch)
            {
                if (!target.IsDestroyed)
                {
                    target.DestroyNow();
                }
            }
        }
    }

    internal void TeardownBehaviour(Behaviour b)
    {
        DeactivateBehaviour(b);
        if (b.awoken)
        {
            b.CallOnDestroy();
        }

        b.Teardown();
    }

    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        RenderChanges.Note();
        List<SceneObject> subtree = o.SelfAndDescendants(true).ToList();
        foreach (SceneObject s in subtree)
        {
            s.activeInHierarchyCache = false;
            foreach (Component c in s.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    DeactivateBehaviour(b);
                }
            }

            Coroutines.StopAllOf(s);
        }

        foreach (SceneObject s in subtree)
        {
            foreach (Component c in s.components.ToArray())
            {
                if (c is Behaviour b)
                {
                    if (b.awoken && !b.IsDestroyed)
                    {
                        b.CallOnDestroy();
                    }
                }
            }
        }

        foreach (SceneObject s in subtree)
        {
            foreach (Component c in s.components)
            {
                c.Teardown();
            }

            s.IsDestroyed = true;
        }

        Transform? parent = o.transform.parent;
        if (parent is null)
        {
            _roots.Remove(o);
        }
        else
        {
            parent.DetachChildForTeardown(o.transform);
        }
    }
}
