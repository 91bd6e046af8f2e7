/*
 * Checks how code hands work to other code: by named events, by worker tasks, by the main-thread
 * queue, by timed waits and by detached routines. Most tests create a world and push it forward by
 * hand, because queued actions, awaited continuations and routines advance only when a frame runs.
 * Where a test awaits, the world's synchronization context is installed first, so that
 * continuations come back through those frames.
 */
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class BusAndWorkersTests
{
    [Fact]
    public void Bus_delivers_synchronously_and_ignores_unknown_names_and_a_missing_bus()
    {
        using var app = new AppWorld();
        EventManager bus = app.Place<EventManager>();
        var calls = new List<string>();
        void First() => calls.Add("first");
        void Second() => calls.Add("second");

        // Triggering a name that has no listeners does nothing and must not leave an entry behind
        // in the dictionary.
        EventManager.TriggerEvent(EventManager.LOGIN);
        Assert.Empty(bus.eventDictionary);

        EventManager.StartListening(EventManager.PROJECTS, First);
        EventManager.StartListening(EventManager.PROJECTS, Second);
        // The listeners were added under the PROJECTS constant and are reached through the text
        // "views", so that text is the constant's value. They run before TriggerEvent returns, in
        // the order they were added.
        EventManager.TriggerEvent("views");
        Assert.Equal(new[] { "first", "second" }, calls);

        EventManager.StopListening("views", First);
        calls.Clear();
        EventManager.TriggerEvent("views");
        Assert.Equal(new[] { "second" }, calls);
        // The entry stays in the dictionary after a listener has been removed.
        Assert.True(bus.eventDictionary.ContainsKey("views"));

        // After Quit there is no bus to reach, so both static calls must return quietly and leave
        // the dictionary of the old bus untouched.
        app.World.Quit();
        EventManager.StartListening("late", First);
        EventManager.TriggerEvent("late");
        Assert.False(bus.eventDictionary.ContainsKey("late"));
    }

    /// <summary>
    /// Both exceptions are caught and logged as errors, the cancellation included, and come back as
    /// a state. A null action counts as a success.
    /// </summary>
    [Theory]
    [InlineData("cancel", MultithreadUtils.TaskState.Canceled, true)]
    [InlineData("throw", MultithreadUtils.TaskState.Faulted, true)]
    [InlineData("none", MultithreadUtils.TaskState.Success, false)]
    [InlineData("work", MultithreadUtils.TaskState.Success, false)]
    public void Run_async_turns_the_outcome_into_a_state_and_resumes_on_the_main_thread(string kind, MultithreadUtils.TaskState expected, bool logged)
    {
        using var app = new AppWorld().CaptureLogs();
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = -1;
        Action? action = kind switch
        {
            "cancel" => () => throw new OperationCanceledException("stopped"),
            "throw" => () => throw new InvalidOperationException("broken"),
            "work" => () => workerThread = Environment.CurrentManagedThreadId,
            _ => null,
        };

        MultithreadUtils.TaskState? result = null;
        int resumedOn = -1;
        // Being async void, Caller returns at its first pending await; the two variables are then
        // filled by the continuation.
        async void Caller()
        {
            result = await MultithreadUtils.RunAsync(action);
            resumedOn = Environment.CurrentManagedThreadId;
        }

        // The await captures the context current at that moment, so this must come before Caller;
        // without it the continuation could resume on a pool thread.
        SynchronizationContext.SetSynchronizationContext(app.World.Context);
        Caller();
        // the worker needs a pool thread: other tests share the pool, so only a generous bound fails the wait
        DateTime end = DateTime.UtcNow.AddSeconds(30);
        // Each pass gives the worker a moment, then runs a frame in which the posted continuation
        // can execute on this thread. Result and thread id are set in the same continuation, so
        // the loop cannot end between them.
        while (result is null && DateTime.UtcNow < end)
        {
            Thread.Sleep(1);
            app.World.Frame(0.016);
        }

        Assert.Equal(expected, result);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(logged, app.Logs.Exists(l => l.Level == LogLevel.Error));
        if (kind == "work")
        {
            Assert.NotEqual(mainThread, workerThread);
        }
    }

    [Fact]
    public void Dispatcher_runs_one_action_per_frame_oldest_first_and_logs_a_failing_one()
    {
        using var app = new AppWorld().CaptureLogs();
        Dispatcher.Initialize();
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            MultithreadUtils.ToMainThread(() => ran.Add(1));
            MultithreadUtils.ToMainThread(() => throw new InvalidOperationException("bad"));
            MultithreadUtils.ToMainThread(() => ran.Add(3));
        });
        worker.Start();
        // Joining first guarantees that the three actions are queued in order before any frame
        // runs. It also shows that ToMainThread does not wait for its action.
        worker.Join();

        app.World.Frame(0.016);
        Assert.Equal(new[] { 1 }, ran);
        app.World.Frame(0.016);
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("bad", StringComparison.Ordinal));
        // The failing action used up its own frame, and the queue carries on with the next one.
        app.World.Frame(0.016);
        Assert.Equal(new[] { 1, 3 }, ran);
    }

    [Fact]
    public void Dispatcher_before_initialize_logs_and_throws_and_initialize_reuses_the_named_object()
    {
        using var app = new AppWorld().CaptureLogs();
        var e = Assert.Throws<InvalidOperationException>(() => MultithreadUtils.ToMainThread(() => { }));
        Assert.Equal(Dispatcher.NotInitializedMessage, e.Message);
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Message == Dispatcher.NotInitializedMessage);

        // An object with the right name but no Dispatcher component: the first call adds the
        // component to it, and the second adds nothing.
        var existing = new SceneObject("Dispatcher");
        Dispatcher.Initialize();
        Dispatcher.Initialize();
        Assert.Same(existing, Dispatcher.instance.sceneObject);
        Assert.Single(app.World.FindObjectsOfType<Dispatcher>());
    }

    [Fact]
    public void Seconds_wait_takes_one_frame_for_zero_and_ends_after_a_frame_when_cancelled()
    {
        using var app = new AppWorld();
        SynchronizationContext.SetSynchronizationContext(app.World.Context);
        Task zero = Utils.WaitForSecondsRuntimeAndEditor(0);
        Assert.False(zero.IsCompleted);
        app.World.Frame(0.016);
        Assert.True(zero.IsCompleted);

        using var source = new CancellationTokenSource();
        source.Cancel();
        Task cancelled = Utils.WaitForSecondsRuntimeAndEditor(10, source);
        app.World.Frame(0.016);
        // IsCompleted is also true for cancelled and faulted tasks, so this states only that the
        // ten-second wait has ended.
        Assert.True(cancelled.IsCompleted);

        Task timed = Utils.WaitForSecondsRuntimeAndEditor(0.5f);
        // Three frames make 0.375 s, short of 0.5; the two that follow bring the total to 0.625 s.
        app.World.Frames(3, 0.125);
        Assert.False(timed.IsCompleted);
        app.World.Frames(2, 0.125);
        Assert.True(timed.IsCompleted);
    }

    [Fact]
    public void Add_listener_safely_registers_once()
    {
        var e = new SceneEvent<bool>();
        int calls = 0;
        void Listener(bool _) => calls++;
        e.AddListenerSafely(Listener);
        // Both conversions of the local function give equal delegates, with the same method and
        // target, which is how the second can be recognised as a duplicate.
        e.AddListenerSafely(Listener);
        e.Invoke(true);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Detached_routine_destroys_its_object_when_done()
    {
        using var app = new AppWorld();
        static System.Collections.IEnumerator TwoFrames()
        {
            yield return null;
            yield return null;
        }

        DetachedRoutineRunner runner = DetachedRoutineRunner.CreateRoutine("runner", TwoFrames());
        Assert.NotNull(runner.runningRoutine);
        app.World.Frames(2);
        // The destroyed runner can still be read through its reference, which is how the cleared
        // routine is checked.
        Assert.True(runner.IsDestroyed);
        Assert.Null(runner.runningRoutine);
    }
}
