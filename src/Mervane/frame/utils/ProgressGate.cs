namespace Mervane.Frame;

/// <summary>
/// Passes an import's progress to the main thread with at most one update pending: a value that
/// arrives while one is queued is dropped, so the popup moves at most once a frame.
/// </summary>
public sealed class ProgressGate
{
    private readonly Action<float> _apply;
    private readonly Action<Action> _toMainThread;
    private int _canSetProgress = 1;

    /// <param name="apply">Runs on the main thread with the value.</param>
    /// <param name="toMainThread">Queues an action for the main thread (the dispatcher unless a test gives its own).</param>
    public ProgressGate(Action<float> apply, Action<Action>? toMainThread = null)
    {
        _apply = apply;
        _toMainThread = toMainThread ?? MultithreadUtils.ToMainThread;
    }

    public bool canSetProgress => Volatile.Read(ref _canSetProgress) == 1;

    /// <summary>Any thread.</summary>
    public void Report(float progress)
    {
        if (Interlocked.Exchange(ref _canSetProgress, 0) == 0)
        {
            return;
        }

        float tmpProgress = progress;
        _toMainThread(() =>
        {
            Volatile.Write(ref _canSetProgress, 1);
            _apply(tmpProgress);
        });
    }
}
