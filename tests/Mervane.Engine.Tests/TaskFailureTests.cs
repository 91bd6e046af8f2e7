/*
 * Checks the two ways in which a failed task reaches the log: LogFailure attached to the task, and
 * the process-wide hook for tasks nobody observed. The helpers wait one frame before they end, so
 * nothing happens until the test advances the world. Log lines are gathered through
 * Log.MessageReceived and compared afterwards.
 */
using System.Runtime.CompilerServices;

namespace Mervane.Engine.Tests;

/// <summary>Work started and left to run: its failure reaches the log, whether it was handed on or simply dropped.</summary>
public sealed class TaskFailureTests
{
    private static async Task ThrowAfterAFrame(World world, string message)
    {
        // Waiting first puts the throw in a continuation run by a later frame, after the caller
        // has moved on.
        await world.NextFrame();
        throw new InvalidOperationException(message);
    }

    private static async Task CancelledAfterAFrame(World world)
    {
        await world.NextFrame();
        throw new OperationCanceledException();
    }

    private static async Task EndsAfterAFrame(World world) => await world.NextFrame();

    [Fact]
    public void A_continuation_that_throws_is_logged_in_the_world_that_started_it_and_a_cancelled_or_finished_one_is_not()
    {
        using var world = new World(new ManualClock());
        var heard = new List<LogEntry>();
        Log.MessageReceived += heard.Add;

        ThrowAfterAFrame(world, "lost work").LogFailure();
        CancelledAfterAFrame(world).LogFailure();
        EndsAfterAFrame(world).LogFailure();
        Assert.Empty(heard);

        world.Frames(2);
        // Three tasks ended but one line is expected, so cancellation and normal completion stay
        // silent.
        LogEntry line = Assert.Single(heard);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.Equal("System.InvalidOperationException: lost work", line.Message);
        Assert.Contains(nameof(ThrowAfterAFrame), line.StackTrace, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without inlining, the task reference lives only in this method's frame and is gone on
    /// return; held in the test's own frame, it could keep the task from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StartAndDrop(World world, string message) => _ = ThrowAfterAFrame(world, message);

    [Fact]
    public void A_thrown_continuation_nobody_awaited_is_logged_once_its_task_is_collected()
    {
        using var world = new World(new ManualClock());
        TaskFailures.LogUnobservedFailures();
        TaskFailures.LogUnobservedFailures(); // asking twice does not log twice
        // The unique text lets the handler ignore lines from tasks that other tests dropped, since
        // collection covers the whole process.
        string message = "dropped work " + Guid.NewGuid();
        var heard = new List<LogEntry>();
        Log.MessageReceived += e =>
        {
            if (e.Message.Contains(message, StringComparison.Ordinal))
            {
                heard.Add(e);
            }
        };

        StartAndDrop(world, message);
        world.Frame(); // the continuation throws; nobody holds its task
        // .NET reports an unobserved exception from a finalizer, and one collection need not reach
        // the task, so the loop retries up to 50 times and stops at the first line heard.
        for (int attempt = 0; attempt < 50 && heard.Count == 0; attempt++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            world.Frame(); // the line is logged on the main thread
        }

        LogEntry line = Assert.Single(heard);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.Equal("System.InvalidOperationException: " + message, line.Message);
    }
}
