using System.Collections;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Runs a routine on an object of its own, destroyed when the routine ends.</summary>
public sealed class DetachedRoutineRunner : Behaviour
{
    public Coroutine? runningRoutine { get; private set; }

    public static DetachedRoutineRunner CreateRoutine(string name, IEnumerator routine)
    {
        var holder = new SceneObject(name) { persistent = true };
        DetachedRoutineRunner runner = holder.AddComponent<DetachedRoutineRunner>();
        runner.Launch(routine);
        return runner;
    }

    public void Launch(IEnumerator routine) => runningRoutine = StartCoroutine(Run(routine));

    private IEnumerator Run(IEnumerator routine)
    {
        yield return routine;
        runningRoutine = null;
        DestroyImmediate(sceneObject);
    }
}

/// <summary>Waits for routines and for awaiting code.</summary>
public static partial class Utils
{
    /// <summary>A routine step that resumes on the next frame.</summary>
    public static IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    /// <summary>
    /// Waits a number of game-time seconds frame by frame (exactly one frame for 0; at once for a
    /// negative duration); ends early, without error, once the source is cancelled.
    /// </summary>
    public static async Task WaitForSecondsRuntimeAndEditor(float seconds, CancellationTokenSource? tokenSource = null)
    {
        if (seconds < 0)
        {
            return;
        }

        World world = World.Current;
        if (seconds == 0)
        {
            await world.NextFrame();
            return;
        }

        float elapsed = 0;
        while (elapsed < seconds)
        {
            await world.NextFrame();
            if (tokenSource is { IsCancellationRequested: true })
            {
                return;
            }

            elapsed += Time.deltaTime;
        }
    }
}

/// <summary>An event with one bool, for bindings.</summary>
public sealed class BoolValueEvent : SceneEvent<bool>
{
}

/// <summary>Adds a listener once however often it is called.</summary>
public static class EventListenerExtensions
{
    public static void AddListenerSafely(this SceneEvent e, Action listener)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.RemoveListener(listener);
        e.AddListener(listener);
    }

    public static void AddListenerSafely(this SceneEvent<bool> e, Action<bool> listener) => Safely(e, listener);

    public static void AddListenerSafely(this SceneEvent<float> e, Action<float> listener) => Safely(e, listener);

    public static void AddListenerSafely(this SceneEvent<int> e, Action<int> listener) => Safely(e, listener);

    public static void AddListenerSafely(this SceneEvent<string> e, Action<string> listener) => Safely(e, listener);

    private static void Safely<T>(SceneEvent<T> e, Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(e);
        e.RemoveListener(listener);
        e.AddListener(listener);
    }
}
