/*
 * Checks the manager that maps a state type onto a state machine, its delayed start-up, and the
 * model that keeps one applied state at a time. Build assembles the manager, the machine and two
 * states, and the tests then set currentStateType and watch the machine, the static change event
 * and the target frame rate. The last test works without the manager: states register with a
 * placed Model, and applying one passes through the model, which reverts the one before.
 */
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer;

namespace Mervane.Tests.Frame;

public sealed class StateManagerTests
{
    private static (StateManager manager, Viewer_SM viewer, MR_SM mr) Build()
    {
        // Everything is assembled under an inactive root so that the manager has its stateMachine
        // set, and the machine its child states, before either wakes.
        var root = new SceneObject("StateManager", null, active: false);
        var machineObject = new SceneObject("StateMachine", root.transform);
        Viewer_SM viewer = new SceneObject("Viewer_SM", machineObject.transform).AddComponent<Viewer_SM>();
        MR_SM mr = new SceneObject("MR_SM", machineObject.transform).AddComponent<MR_SM>();
        GenericStateMachine machine = machineObject.AddComponent<GenericStateMachine>();
        StateManager manager = root.AddComponent<StateManager>();
        manager.stateMachine = machine;
        root.SetActive(true);
        return (manager, viewer, mr);
    }

    [Fact]
    public void Start_up_state_comes_after_half_a_second_of_real_time_even_when_the_game_clock_is_paused()
    {
        using var app = new AppWorld();
        var (manager, viewer, _) = Build();
        var seen = new List<StateReflection.StateType>();
        StateManager.onCurrentStateTypechanged += seen.Add;
        // Stops scaled game time, so the start-up delay can elapse only if it is measured in real
        // time.
        Time.timeScale = 0f;

        // Three frames make 0.375 s, still short of the half second. Steps of 0.125 are exact in
        // binary, so the fourth lands on 0.5 without rounding error.
        app.World.Frames(3, 0.125);
        Assert.Equal(StateReflection.StateType.None, manager.currentStateType);
        app.World.Frame(0.125); // 0.5 s of real time
        Assert.Equal(StateReflection.StateType.ViewerState, manager.currentStateType);
        Assert.True(viewer.sceneObject.activeSelf);
        Assert.Equal(new[] { StateReflection.StateType.ViewerState }, seen);
    }

    [Fact]
    public void Setting_the_current_type_does_nothing_and_a_change_switches_the_machine_first()
    {
        using var app = new AppWorld();
        var (manager, viewer, mr) = Build();
        // Set before the handler is attached, so this first change is not recorded in the list.
        manager.currentStateType = StateReflection.StateType.MRState;
        bool mrActiveWhenRaised = false;
        var seen = new List<StateReflection.StateType>();
        StateManager.onCurrentStateTypechanged += t =>
        {
            seen.Add(t);
            // Sampled inside the handler, because a check after the assignment could not tell
            // whether the machine switched before or after the event.
            mrActiveWhenRaised = mr.sceneObject.activeSelf;
        };

        manager.currentStateType = StateReflection.StateType.MRState;
        Assert.Empty(seen);

        // Build adds no state object for this type, so both existing ones end up hidden while the
        // type still changes and is announced.
        manager.currentStateType = StateReflection.StateType.ARState;
        Assert.Equal(new[] { StateReflection.StateType.ARState }, seen);
        Assert.False(mrActiveWhenRaised);
        Assert.False(viewer.sceneObject.activeSelf);
        Assert.Equal(StateReflection.StateType.MRState, manager.previousStateType);
    }

    [Fact]
    public void Frame_rate_follows_the_state_type()
    {
        using var app = new AppWorld();
        app.Place<ProjectManager>();
        var (manager, _, _) = Build();
        // The rate is already 60 before any type is set; MRState lowers it to 30 and leaving that
        // state restores it.
        Assert.Equal(60, app.World.Application.targetFrameRate);
        manager.currentStateType = StateReflection.StateType.MRState;
        Assert.Equal(30, app.World.Application.targetFrameRate);
        manager.currentStateType = StateReflection.StateType.ViewerState;
        Assert.Equal(60, app.World.Application.targetFrameRate);
    }

    /// <summary>
    /// Counts calls before handing over to the base, so that the nested call made by the model is
    /// counted too.
    /// </summary>
    private sealed class Shown : AbstractState
    {
        public int Applied;
        public int Reverted;

        public override void Apply()
        {
            Applied++;
            base.Apply();
        }

        public override void Revert()
        {
            Reverted++;
            base.Revert();
        }
    }

    [Fact]
    public void Applying_a_state_reverts_the_previous_one_and_stops_once_current()
    {
        using var app = new AppWorld().CaptureLogs();
        // Placed before the states, which register with it as they are created and appear in that
        // order.
        Model model = app.Place<Model>();
        Shown a = app.Place<Shown>("a");
        Shown b = app.Place<Shown>("b");
        Assert.Equal(new AbstractState[] { a, b }, model.states);
        Assert.Contains(app.Logs, l => l.Message == "State a registered in model Model");

        a.Apply();
        Assert.Same(a, model.currentState);
        Assert.Equal(2, a.Applied); // applied, then called again by the model and stopped
        b.Apply();
        Assert.Same(b, model.currentState);
        Assert.Equal(1, a.Reverted);

        app.Logs.Clear();
        // Applying the state that is already current logs once and stops there, without reverting
        // anything.
        b.Apply();
        Assert.Single(app.Logs, l => l.Message == "Applying state : Shown");
        Assert.Equal(1, a.Reverted);

        // A destroyed state must leave the model's list, or the model would keep a dead reference.
        EngineObject.DestroyImmediate(b.sceneObject);
        Assert.Equal(new AbstractState[] { a }, model.states);
    }
}
