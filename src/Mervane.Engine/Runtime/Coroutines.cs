/*
 * Runs iterator methods as routines spread over frames: a routine yields an object describing its
 * wait, and the scheduler advances it again once that wait is over. Start steps a routine at once,
 * Step stores the yielded value through SetWait, and later Resume calls ask IsReady whether to
 * step it again. Resume must be called for each phase of the frame, since a wait is tested only in
 * its matching phase. Stopping just marks a routine finished; Resume later drops it from the
 * shared running list.
 */
using System.Collections;

namespace Mervane.Engine;

/// <summary>Waits a number of scaled seconds (game time).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>A wait decided by a condition checked once per frame.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// The predicate is first tested on the frame after the yield, so even a condition that already
/// holds costs one frame.
/// </summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => predicate();
}

/// <summary>Handle of a running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Innermost iterator on top; the ones below wait for it to end.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    /// <summary>
    /// Read against game time or real time depending on the type of wait; the other waits ignore
    /// it.
    /// </summary>
    internal double resumeAt;
    internal int resumeFrame;

    internal Coroutine(Behaviour? owner) => Owner = owner;

    public Behaviour? Owner { get; }

    public bool IsFinished { get; internal set; }
}

/// <summary>Runs the routines of one world in the engine's frame order.</summary>
public sealed class CoroutineScheduler
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();

    internal CoroutineScheduler(World world) => _world = world;

    public int Count => _running.Count;

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Coroutine Start(Behaviour? owner, IEnumerator routine)
    {
        // Checks the object, not the behaviour's enabled flag. A null owner skips the check and
        // ties the routine to no object's life.
        if (owner is not null && !owner.sceneObject.activeInHierarchy)
        {
            throw new InvalidOperationException("Coroutine couldn't be started because the object '" + owner.name + "' is inactive.");
        }

        var co = new Coroutine(owner);
        co.stack.Push(routine);
        _running.Add(co);
        Step(co);
        return co;
    }

    public void Stop(Coroutine routine)
    {
        // The entry stays in the running list, so routines can be stopped while Resume or StopAll
        // walks it. Clearing the stack also ends Step's loop.
        routine.IsFinished = true;
        routine.stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Coroutine co in _running)
        {
            if (co.Owner == owner)
            {
                Stop(co);
            }
        }
    }

    internal void StopAllOf(SceneObject obj)
    {
        foreach (Coroutine co in _running)
        {
            if (co.Owner is not null && co.Owner.sceneObject == obj)
            {
                Stop(co);
            }
        }
    }

    internal enum Phase
    {
        Fixed,
        Update,
        EndOfFrame,
    }

    internal void Resume(Phase phase)
    {
        // routines started while resuming wait for their own next step
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Coroutine co = _running[i];
            if (co.IsFinished || !IsReady(co, phase))
            {
                continue;
            }

            Step(co);
        }

        // Removal waits until the walk is over, because removing earlier would shift the indices
        // still to be visited.
        _running.RemoveAll(static c => c.IsFinished);
    }

    private bool IsReady(Coroutine co, Phase phase)
    {
        if (co.Owner is not null && (co.Owner.IsDestroyed || !co.Owner.sceneObject.activeInHierarchy))
        {
            Stop(co);
            return false;
        }

        switch (co.wait)
        {
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate:
                return phase == Phase.Fixed;
            // Null, timed, custom, task and routine waits share the Update phase. A yield made in
            // frame 10 sets resumeFrame to 11, so it cannot resume before then, even with a
            // zero-second wait.
            default:
                if (phase != Phase.Update || _world.TimeState.frameCount < co.resumeFrame)
                {
                    return false;
                }

                break;
        }

        // An unrecognised yielded value acts like null and resumes on the next frame. A task
        // counts as completed when it faulted or was cancelled too.
        return co.wait switch
        {
            null => true,
            WaitForSeconds => _world.TimeState.time >= co.resumeAt,
            WaitForSecondsRealtime => _world.RealTime >= co.resumeAt,
            CustomYieldInstruction custom => !custom.keepWaiting,
            Task task => task.IsCompleted,
            Coroutine other => other.IsFinished,
            _ => true,
        };
    }

    private void Step(Coroutine co)
    {
        while (co.stack.Count > 0)
        {
            IEnumerator top = co.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
#pragma warning disable CA1031 // a failing routine ends; the frame goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, co.Owner);
                Stop(co);
                return;
            }

            // The routine may have stopped itself during MoveNext; its stack is then empty and Pop
            // would throw.
            if (co.IsFinished)
            {
                return;
            }

            if (!more)
            {
                // The outer iterator continues in the same step, with no frame lost between the
                // two.
                co.stack.Pop();
                continue;
            }

            object? yielded = top.Current;
            // A nested iterator runs at once up to its own first wait, which then holds back the
            // whole routine.
            if (yielded is IEnumerator nested)
            {
                co.stack.Push(nested);
                continue;
            }

            SetWait(co, yielded);
            return;
        }

        co.IsFinished = true;
    }

    private void SetWait(Coroutine co, object? yielded)
    {
        co.wait = yielded;
        co.resumeFrame = _world.TimeState.frameCount + 1;
        switch (yielded)
        {
            case WaitForSeconds s:
                // Counted from the yield: at time 2.0, a wait of 0.5 resumes in the first Update
                // phase where time is at least 2.5.
                co.resumeAt = _world.TimeState.time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                co.resumeAt = _world.RealTime + r.Seconds;
                break;
        }
    }
}
