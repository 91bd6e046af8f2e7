namespace Mervane.Engine;

/// <summary>
/// Failures of work nobody awaits: a task started and left to run is handed to <see cref="LogFailure"/>,
/// which logs its exception when it fails; what still slips through (a task dropped without it) is
/// logged by the handler <see cref="LogUnobservedFailures"/> puts on the task scheduler.
/// </summary>
public static class TaskFailures
{
    /// <summary>
    /// Lets the task run on and logs its exception if it fails (a cancellation is not a failure), in the
    /// world that started it.
    /// </summary>
    public static void LogFailure(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompletedSuccessfully)
        {
            return;
        }

        // the continuation carries the starter's flow, so the line goes to the world that started the work
        _ = task.ContinueWith(
            static t => LogExceptions(t.Exception!),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>
    /// From now until the current world ends, a task failure nobody looked at is logged in it when the
    /// task is collected (on the main thread, at the next frame). A failure cannot tell its world: every
    /// world that asked hears it.
    /// </summary>
    public static void LogUnobservedFailures() => WorldRegistry.Of<UnobservedLog>().Start(World.Current.Context);

    private static void LogExceptions(AggregateException failure)
    {
        foreach (Exception e in failure.Flatten().InnerExceptions)
        {
            Log.Exception(e);
        }
    }

    private sealed class UnobservedLog : IDisposable
    {
        private readonly Lock _gate = new();
        private EventHandler<UnobservedTaskExceptionEventArgs>? _handler;

        public void Start(MainThreadContext mainThread)
        {
            lock (_gate)
            {
                if (_handler is not null)
                {
                    return;
                }

                _handler = (_, e) =>
                {
                    e.SetObserved();
                    mainThread.Post(static state => LogExceptions((AggregateException)state!), e.Exception);
                };
                TaskScheduler.UnobservedTaskException += _handler;
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                if (_handler is not null)
                {
                    TaskScheduler.UnobservedTaskException -= _handler;
                    _handler = null;
                }
            }
        }
    }
}
