using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Worker tasks and the hand-back to the main thread.</summary>
public static class MultithreadUtils
{
    public enum TaskState
    {
        Undefined = 0,
        Faulted = 1,
        Canceled = 2,
        Success = 3,
    }

    /// <summary>
    /// Runs the action on a thread-pool worker; the awaiting caller resumes on the main thread.
    /// The action's error is logged, never raised: the answer says how it ended.
    /// </summary>
    public static async Task<TaskState> RunAsync(Action? action)
    {
        bool faulted = false;
        bool canceled = false;
        Exception? error = null;
        await Task.Run(() =>
        {
            if (action is null)
            {
                return;
            }

            try
            {
                action();
            }
            catch (OperationCanceledException e)
            {
                canceled = true;
                error = e;
            }
#pragma warning disable CA1031 // the outcome is reported as a state, never as an exception
            catch (Exception e)
#pragma warning restore CA1031
            {
                faulted = true;
                error = e;
            }
        });

        if (canceled || faulted)
        {
            Log.Error(error!.Message + "\n" + error.StackTrace);
            return faulted ? TaskState.Faulted : TaskState.Canceled;
        }

        return TaskState.Success;
    }

    /// <summary>Queues an action for the main thread; its error is logged there, never passed on.</summary>
    public static void ToMainThread(Action? action)
    {
        Dispatcher.instance.ToMainThread(() =>
        {
            try
            {
                action?.Invoke();
            }
#pragma warning disable CA1031 // a hand-off must not break the frame
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error(e.Message + "\n" + e.StackTrace);
            }
        });
    }
}

/// <summary>The locked queue of actions run on the main thread, one per frame, oldest first.</summary>
public sealed class Dispatcher : Behaviour
{
    public const string NotInitializedMessage = "You need to call Initialize on the Main thread before using the Dispatcher";


    private readonly Queue<Action?> _actions = new();
    private readonly object _lock = new();

    public static Dispatcher instance
    {
        get
        {
            if (!W._initialized || W._instance is null)
            {
                Log.Error(NotInitializedMessage);
                throw new InvalidOperationException(NotInitializedMessage);
            }

            return W._instance;
        }
    }

    /// <summary>Actions waiting (for diagnostics).</summary>
    public int Pending
    {
        get
        {
            lock (_lock)
            {
                return _actions.Count;
            }
        }
    }

    /// <summary>Finds or makes the "Dispatcher" object and its dispatcher; only the first call counts.</summary>
    public static void Initialize()
    {
        // a dispatcher torn down with its world (a new run in the same process) is made again
        if (W._initialized && W._instance.IsAlive())
        {
            return;
        }

        W._initialized = true;
        World world = World.Current;
        SceneObject? holder = world.AllObjects().FirstOrDefault(o => o.name == nameof(Dispatcher));
        holder ??= new SceneObject(nameof(Dispatcher));
        holder.persistent = true;
        W._instance = holder.GetOrAddComponent<Dispatcher>();
    }

    /// <summary>Appends an action; callable from any thread.</summary>
    public void ToMainThread(Action? action)
    {
        lock (_lock)
        {
            _actions.Enqueue(action);
        }
    }

    protected override void Update()
    {
        Action? next = null;
        bool any = false;
        lock (_lock)
        {
            if (_actions.Count > 0)
            {
                next = _actions.Dequeue();
                any = true;
            }
        }

        if (any)
        {
            next?.Invoke();
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Dispatcher? _instance;
        public bool _initialized;
    }
}
