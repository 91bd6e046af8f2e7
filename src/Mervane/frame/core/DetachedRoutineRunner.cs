/*
 * Starts the given routine inside a wrapper, Run, on a new persistent object, so the work isn't
 * tied to the caller's object.
 */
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
        // The wrapper waits here for the whole routine; only then is runningRoutine cleared and
        // the holder object destroyed.
        yield return routine;
        runningRoutine = null;
        DestroyImmediate(sceneObject);
    }
}
