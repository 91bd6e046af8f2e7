using Mervane.Engine;

namespace Mervane.Platform;

/// <summary>
/// The outcome of one platform operation: its value on success, else the error the caller is told of. A
/// result that is <see cref="stopped"/> ended with the client itself (the program closing): nobody is told.
/// </summary>
public readonly record struct WebResult<T>
{
    public T? value { get; init; }

    public ServerManager.WebError? error { get; init; }

    public bool stopped { get; init; }

    public bool success => error is null && !stopped;

    public static WebResult<T> Ok(T value) => new() { value = value };

    public static WebResult<T> Failed(ServerManager.WebError error) => new() { error = error };

    public static WebResult<T> Stopped => new() { stopped = true };

    /// <summary>The same outcome without its value.</summary>
    public WebResult Plain() => new() { error = error, stopped = stopped };
}

/// <summary>The outcome of a platform operation that has no value of its own.</summary>
public readonly record struct WebResult
{
    private readonly IReadOnlyList<string>? _leftOut;

    public ServerManager.WebError? error { get; init; }

    /// <summary>
    /// On success of a report send: the ids of the records the report went without (their picture was refused
    /// or could not be read); they stay on the device as they were.
    /// </summary>
    public IReadOnlyList<string> leftOut { get => _leftOut ?? []; init => _leftOut = value; }

    public bool stopped { get; init; }

    public bool success => error is null && !stopped;

    public static WebResult Ok() => default;

    public static WebResult Failed(ServerManager.WebError error) => new() { error = error };

    public static WebResult Stopped => new() { stopped = true };

    /// <summary>A failure of <paramref name="other"/> carried over (an operation that needed it first).</summary>
    public static WebResult From<T>(WebResult<T> other) => other.Plain();
}

/// <summary>Hands task outcomes to callback-style continuations.</summary>
internal static class WebResults
{
    /// <summary>
    /// Runs <paramref name="onSuccess"/> or <paramref name="onError"/> with the outcome; an outcome known at
    /// once is handed over before this returns, any other on the thread that awaits (the main thread).
    /// </summary>
    public static void Deliver<T>(Task<WebResult<T>> outcome, Action<T>? onSuccess, Action<ServerManager.WebError>? onError)
    {
        if (outcome.IsCompletedSuccessfully)
        {
            // a continuation that throws is logged whether the outcome came at once or later
            try
            {
                Route(outcome.Result, onSuccess, onError);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }

            return;
        }

        InBackground(Later(outcome, onSuccess, onError));
    }

    /// <summary>
    /// Lets <paramref name="work"/> run on without anybody awaiting it; an exception it ends with is logged
    /// (as the frame loop logs one of its own steps) rather than lost.
    /// </summary>
    public static void InBackground(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (work.IsCompleted)
        {
            LogFault(work);
            return;
        }

        work.ContinueWith(LogFault, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public static void Deliver(Task<WebResult> outcome, Action? onSuccess, Action<ServerManager.WebError>? onError) =>
        Deliver(Typed(outcome), onSuccess is null ? null : _ => onSuccess(), onError);

    private static async Task<WebResult<bool>> Typed(Task<WebResult> outcome)
    {
        WebResult result = await outcome;
        return new WebResult<bool> { value = result.success, error = result.error, stopped = result.stopped };
    }

    private static void LogFault(Task work)
    {
        if (work.Exception is { } failure)
        {
            Log.Exception(failure.InnerExceptions.Count == 1 ? failure.InnerExceptions[0] : failure);
        }
    }

    private static async Task Later<T>(Task<WebResult<T>> outcome, Action<T>? onSuccess, Action<ServerManager.WebError>? onError) =>
        Route(await outcome, onSuccess, onError);

    private static void Route<T>(WebResult<T> result, Action<T>? onSuccess, Action<ServerManager.WebError>? onError)
    {
        if (result.stopped)
        {
            return;
        }

        if (result.error is { } error)
        {
            onError?.Invoke(error);
            return;
        }

        onSuccess?.Invoke(result.value!);
    }
}
