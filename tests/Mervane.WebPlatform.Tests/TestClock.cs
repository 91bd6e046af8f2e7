using Microsoft.Extensions.Time.Testing;

namespace Mervane.WebPlatform.Tests;

/// <summary>A clock the test moves by hand, which also tells when the platform starts waiting on it.</summary>
internal sealed class TestClock : FakeTimeProvider
{
    private TaskCompletionSource _timerMade = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TestClock()
        : base(new DateTimeOffset(2024, 6, 10, 8, 0, 0, TimeSpan.Zero))
    {
    }

    /// <summary>Completes once the platform has made a timer on this clock since the last call (a delayed answer waits).</summary>
    public Task TimerMade()
    {
        return _timerMade.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ITimer timer = base.CreateTimer(callback, state, dueTime, period);
        Interlocked.Exchange(ref _timerMade, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        return timer;
    }
}
