using System.Collections.Concurrent;

namespace Mervane.Engine;

/// <summary>
/// The main thread's synchronisation context: continuations posted from any thread wait in a queue
/// that the frame loop drains once per frame, so an <c>await</c> in a component resumes on the main thread;
/// between two frames the loop can wait for them (<see cref="WaitForPosted"/>) and run them as they come.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly object _gate = new();
    private bool _posted;
    private readonly int _mainThreadId;

    public MainThreadContext() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        lock (_gate)
        {
            _posted = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits at most <paramref name="timeout"/> for a continuation to be posted; true when one is waiting.</summary>
    public bool WaitForPosted(TimeSpan timeout)
    {
        lock (_gate)
        {
            if (_queue.IsEmpty && !_posted)
            {
                Monitor.Wait(_gate, timeout);
            }

            _posted = false;
            return !_queue.IsEmpty;
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
#pragma warning disable CA1031 // handed back to the sending thread
            catch (Exception e)
#pragma warning restore CA1031
            {
                error = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("A call sent to the main thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what is queued now; what those continuations post runs too, up to a bound per frame. Answers how many ran.</summary>
    public int Pump(int maxItems = 100_000)
    {
        int ran = 0;
        for (; ran < maxItems && _queue.TryDequeue(out var item); ran++)
        {
            try
            {
                item.Callback(item.State);
            }
#pragma warning disable CA1031 // an unobserved continuation failure must not stop the frame
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e);
            }
        }

        return ran;
    }
}
