/*
 * Checks the order in which a world calls its components' hooks and resumes their waiting code.
 * Each test owns a world on a manual clock and moves it on with Frame or Frames, so frame numbers
 * and times are exact. Recorder writes every hook call to one static list, which tests compare
 * whole and must clear before use; Routines and Awaiter do the same job for coroutines and awaits.
 * Lookup, destruction and quitting are checked against the same world.
 */
using System.Collections;
using Mervane.Engine;

namespace Mervane.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly World _world = new(new ManualClock());

    public void Dispose() => _world.Dispose();

    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Static, so calls from several recorders fall into one sequence and their relative order
        /// can be checked. It outlives a test, hence the Clear at the start of each test that reads
        /// it.
        /// </summary>
        public static readonly List<string> Calls = new();

        /// <summary>
        /// Set after AddComponent returns, so on an active object Awake and OnEnable are still
        /// logged under the default "r".
        /// </summary>
        public string Label { get; set; } = "r";

        protected override void Awake() => Calls.Add(Label + ".Awake");

        protected override void OnEnable() => Calls.Add(Label + ".OnEnable");

        protected override void Start() => Calls.Add(Label + ".Start");

        protected override void Update() => Calls.Add(Label + ".Update");

        protected override void LateUpdate() => Calls.Add(Label + ".LateUpdate");

        protected override void OnDisable() => Calls.Add(Label + ".OnDisable");

        protected override void OnDestroy() => Calls.Add(Label + ".OnDestroy");

        protected override void OnApplicationQuit() => Calls.Add(Label + ".Quit");
    }

    [Fact]
    public void Waiting_between_frames_runs_a_chain_of_worker_steps_without_waiting_a_frame_a_step()
    {
        _world.Frame(1.0 / 60.0);
        int frame = _world.TimeState.frameCount;
        var onMain = new List<bool>();
        // Each step sleeps on a worker and then notes whether it came back to the main thread.
        // Five steps mean five separate returns, each posted only after the previous one has run.
        async Task Chain()
        {
            for (int i = 0; i < 5; i++)
            {
                await Task.Run(static () => Thread.Sleep(5));
                onMain.Add(_world.IsMainThread);
            }
        }

        // Runs to the first await and returns. From then on it can only advance while this thread
        // runs posted work, so blocking on the task here would hang.
        Task chain = Chain();
        // The three seconds are only an upper limit for slow machines; the sleeps add up to about
        // 25 ms.
        _world.RunPostedFor(TimeSpan.FromSeconds(3));

        Assert.True(chain.IsCompleted, "the chain waited for frames: " + onMain.Count + " of 5 steps done");
        Assert.Equal(Enumerable.Repeat(true, 5), onMain);
        // The frame count is unchanged, so the steps ran between frames and did not use one each.
        Assert.Equal(frame, _world.TimeState.frameCount);
    }

    [Fact]
    public void Active_object_wakes_at_once_and_starts_before_its_first_update()
    {
        Recorder.Calls.Clear();
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable" }, Recorder.Calls);

        // Start comes once, in the first frame and before that frame's Update; the second frame
        // adds only Update and LateUpdate.
        _world.Frames(2);
        Assert.Equal(
            new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.Update", "r.LateUpdate" },
            Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_wakes_only_when_activated_through_its_parent()
    {
        Recorder.Calls.Clear();
        var parent = new SceneObject("parent", null, active: false);
        // The child is active itself but its parent is not, so nothing wakes until the parent is
        // activated.
        var child = new SceneObject("child", parent.transform);
        child.AddComponent<Recorder>().Label = "c";
        _world.Frame(0.016);
        Assert.Empty(Recorder.Calls);
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        _world.Frame(0.016);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        parent.SetActive(false);
        _world.Frame(0.016);
        // Switched off before the frame, so OnDisable is the only call: no Update follows it.
        Assert.Equal(new[] { "c.OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Disabled_component_wakes_but_neither_enables_nor_updates()
    {
        Recorder.Calls.Clear();
        var o = new SceneObject("a", null, active: false);
        // Disabled while the object is inactive, before it could wake. Waking depends on the
        // object, while OnEnable, Start and the updates also depend on the component.
        o.AddComponent<Recorder>().enabled = false;
        o.SetActive(true);
        _world.Frame(0.016);
        Assert.Equal(new[] { "r.Awake" }, Recorder.Calls);

        o.GetComponent<Recorder>()!.enabled = true;
        _world.Frame(0.016);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        Recorder.Calls.Clear();
        var a = new SceneObject("a");
        a.AddComponent<Recorder>().Label = "a";
        var b = new SceneObject("b");
        b.AddComponent<Recorder>().Label = "b";
        _world.Frame(0.016);
        Recorder.Calls.Clear();

        // Only marks the object: it stays active and gets one more Update and LateUpdate in the
        // next frame before OnDisable and OnDestroy.
        EngineObject.Destroy(a);
        Assert.False(a.IsDestroyed);
        Assert.True(a.activeInHierarchy);
        EngineObject.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, Recorder.Calls);

        Recorder.Calls.Clear();
        _world.Frame(0.016);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.Calls);
        Assert.True(a.IsDestroyed);
        Assert.False(a.IsAlive());
        Assert.Null(_world.Find("a"));
    }

    [Fact]
    public void Quit_calls_the_quit_hook_then_the_quitting_listeners()
    {
        Recorder.Calls.Clear();
        new SceneObject("a").AddComponent<Recorder>();
        _world.Application.quitting += () => Recorder.Calls.Add("quitting");
        _world.Quit();
        // The second call must add nothing: the list below holds one quit hook and one listener
        // call.
        _world.Quit();
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.Quit", "quitting" }, Recorder.Calls);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void Queries_find_derived_types_in_hierarchy_order_and_skip_inactive_unless_asked()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.transform, active: false);
        hidden.AddComponent<Recorder>().Label = "hidden";
        var shown = new SceneObject("shown", root.transform);
        shown.AddComponent<Recorder>().Label = "shown";

        // "hidden" comes first in the hierarchy but is inactive, so the plain query passes over it
        // to "shown".
        Assert.Equal("shown", _world.FindObjectOfType<Behaviour>()!.name);
        Assert.Equal("hidden", _world.FindObjectOfType<Recorder>(includeInactive: true)!.name);
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Null(_world.Find("hidden"));
        // The search upwards begins at the object itself: it finds the transform of "shown", whose
        // parent is root.
        Assert.Same(root, shown.GetComponentInParent<Transform>() is { } t ? t.parent!.sceneObject : null);
    }

    private sealed class Routines : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Goes through each kind of wait in turn and logs the frame in which it resumes, so a wait
        /// that is a frame early or late shows in the text.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add("start@" + Time.frameCount);
            yield return null;
            Log.Add("next@" + Time.frameCount);
            yield return new WaitForSeconds(1f);
            Log.Add("scaled@" + Time.frameCount);
            yield return new WaitForSecondsRealtime(0.5f);
            Log.Add("real@" + Time.frameCount);
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end@" + Time.frameCount);
        }
    }

    [Fact]
    public void Routine_waits_follow_scaled_and_real_time()
    {
        var r = new SceneObject("r").AddComponent<Routines>();
        r.StartCoroutine(r.Waits());
        // The routine runs to its first yield inside StartCoroutine, before any frame.
        Assert.Equal(new[] { "start@0" }, r.Log);

        _world.Frame(0.125); // frame 1
        Assert.Equal("next@1", r.Log[^1]);

        // time scale 0: scaled time stands still, real time runs
        Time.timeScale = 0f;
        // Frames 2 to 21 pass 2.5 s of real time but no scaled time, so the one-second wait gets
        // no nearer its end.
        _world.Frames(20, 0.125);
        Assert.Equal("next@1", r.Log[^1]);

        Time.timeScale = 1f;
        // Frames 22 to 28 give 7 × 0.125 = 0.875 s, just short; frame 29 brings it to exactly 1 s.
        // 0.125 has an exact binary form, so no rounding blurs the edge.
        _world.Frames(7, 0.125);
        Assert.Equal("next@1", r.Log[^1]);
        _world.Frame(0.125); // 1 s of scaled time at frame 29
        Assert.Equal("scaled@29", r.Log[^1]);

        Time.timeScale = 0f; // the real-time wait ignores the scale
        // Frames 30 to 32 give 0.375 s of real time; frame 33 reaches 0.5 s. The end-of-frame wait
        // that follows ends within that same frame.
        _world.Frames(3, 0.125);
        Assert.Equal("scaled@29", r.Log[^1]);
        _world.Frame(0.125);
        Assert.Equal(new[] { "start@0", "next@1", "scaled@29", "real@33", "end@33" }, r.Log);
    }

    [Fact]
    public void Routines_stop_with_their_owner()
    {
        var r = new SceneObject("r").AddComponent<Routines>();
        r.StartCoroutine(r.Waits());
        r.sceneObject.SetActive(false);
        // Deactivating the object dropped the routine for good; activating it again does not
        // resume it.
        r.sceneObject.SetActive(true);
        _world.Frames(5, 0.5);
        Assert.Equal(new[] { "start@0" }, r.Log);
        Assert.Equal(0, _world.Coroutines.Count);
    }

    private sealed class Awaiter : Behaviour
    {
        public int ResumedOn = -1;
        public bool Done;

        /// <summary>
        /// Being async void it returns no task to wait for, so the test polls Done, which is set
        /// last, once ResumedOn holds its value.
        /// </summary>
        public async void Run()
        {
            await Task.Run(() => Thread.Sleep(10));
            ResumedOn = Environment.CurrentManagedThreadId;
            Done = true;
        }
    }

    [Fact]
    public void Await_resumes_on_the_main_thread_inside_a_frame()
    {
        int main = Environment.CurrentManagedThreadId;
        var a = new SceneObject("a").AddComponent<Awaiter>();
        a.Run();
        // Each round gives the worker time and runs a frame, in which the continuation can resume.
        // The limit of 500 rounds makes a lost continuation fail the test instead of hanging it.
        for (int i = 0; i < 500 && !a.Done; i++)
        {
            Thread.Sleep(2);
            _world.Frame(0.016);
        }

        Assert.True(a.Done);
        Assert.Equal(main, a.ResumedOn);
    }
}
