/*
 * Drives a state machine whose states are child scene objects, and checks the order of exits,
 * entries and change events as well as which objects are visible. Build wires a machine with two
 * recording states, and these write to a shared static trace together with the event handler.
 * Tests that compare the trace clear it just before the step they measure, so that earlier
 * transitions don't show up. The last test covers a small stack that tolerates being empty.
 */
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class StateMachineTests
{
    /// <summary>
    /// Static so that the nested state classes can reach it. It outlives a single test, and sharing
    /// works because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Trace = new();

    /// <summary>
    /// Records whether the object is active at the moment of the call, which shows that a state is
    /// made visible before OnEnter and hidden after OnExit.
    /// </summary>
    private class Recorded : IState
    {
        public override void OnEnter() => Trace.Add(name + ".enter(active=" + sceneObject.activeSelf + ")");

        public override void OnExit() => Trace.Add(name + ".exit(active=" + sceneObject.activeSelf + ")");
    }

    private sealed class First : Recorded
    {
    }

    private sealed class Second : Recorded
    {
    }

    private static GenericStateMachine Build(out First first, out Second second)
    {
        // The root stays inactive until the states, the machine and the handler are in place.
        // Waking it earlier would let the machine collect its states before they exist.
        var root = new SceneObject("machine", null, active: false);
        first = new SceneObject("first", root.transform).AddComponent<First>();
        second = new SceneObject("second", root.transform).AddComponent<Second>();
        GenericStateMachine machine = root.AddComponent<GenericStateMachine>();
        machine.onNewState += s => Trace.Add("event:" + (s?.name ?? "none"));
        root.SetActive(true);
        return machine;
    }

    [Fact]
    public void Creation_collects_the_states_in_order_and_hides_them()
    {
        using var app = new AppWorld();
        GenericStateMachine m = Build(out First first, out Second second);
        Assert.Equal(new IState[] { first, second }, m.allStates);
        Assert.False(first.sceneObject.activeSelf);
        Assert.False(second.sceneObject.activeSelf);
        Assert.Same(m, first.stateMachine);
        Assert.Null(m.currentState);
    }

    [Fact]
    public void Switching_to_the_current_state_exits_and_reenters_it()
    {
        using var app = new AppWorld();
        GenericStateMachine m = Build(out First first, out _);
        m.SetState<First>();
        Trace.Clear();
        m.SetState<First>();
        // Setting the current state again is a full restart: exit, enter, then the event, which is
        // raised last.
        Assert.Equal(new[] { "first.exit(active=True)", "first.enter(active=True)", "event:first" }, Trace);
        Assert.Same(first, m.currentState);

        Trace.Clear();
        m.SetStateType(null);
        Assert.Equal(new[] { "first.exit(active=True)", "event:none" }, Trace);
        Assert.False(first.sceneObject.activeSelf);
    }

    [Fact]
    public void Next_and_previous_stop_at_the_ends()
    {
        using var app = new AppWorld();
        GenericStateMachine m = Build(out First first, out Second second);
        m.SetState(0);
        // At index 0 there is nothing before, so the call returns false and the state stays; the
        // same holds for NextState at the last index.
        Assert.False(m.PreviousState());
        Assert.True(m.NextState());
        Assert.Same(second, m.currentState);
        Assert.False(m.NextState());
        Assert.Same(second, m.currentState);
        Assert.True(second.sceneObject.activeSelf);
        Assert.True(m.PreviousState());
        Assert.Same(first, m.currentState);
    }

    [Fact]
    public void Unknown_type_or_index_logs_and_changes_nothing()
    {
        using var app = new AppWorld().CaptureLogs();
        GenericStateMachine m = Build(out First first, out _);
        m.SetState(0);
        m.SetStateType(typeof(Recorded)); // a base class of a listed state does not match
        // With two states the valid indexes are 0 and 1, so 2 is logged and ignored, whereas a
        // negative index throws.
        m.SetState(2);
        Assert.Same(first, m.currentState);
        Assert.Contains(app.Logs, l => l.Message == "Can't find state : Recorded in StateMachine !");
        Assert.Contains(app.Logs, l => l.Message == "Index is out of range !");
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetState(-1));
    }

    [Fact]
    public void Set_started_reenters_the_initial_state_once()
    {
        using var app = new AppWorld();
        GenericStateMachine m = Build(out First first, out _);
        m.initialState = first;
        m.SetState(0);
        Trace.Clear();
        // Starting enters initialState even when it is already current, hence the exit first.
        // Stopping leaves no current state.
        m.SetStarted(true);
        Assert.Equal(new[] { "first.exit(active=True)", "first.enter(active=True)", "event:first" }, Trace);
        Trace.Clear();
        m.SetStarted(false);
        Assert.Equal(new[] { "first.exit(active=True)", "event:none" }, Trace);
        Assert.False(first.sceneObject.activeSelf);
    }

    [Fact]
    public void Custom_stack_pops_and_peeks_none_when_empty()
    {
        var stack = new CustomStack<string>();
        Assert.Null(stack.Pop());
        Assert.Null(stack.Peek());
        stack.Push("a");
        stack.Push("b");
        Assert.Equal("b", stack.Peek());
        // Index 0 is the bottom of the stack, so this removes "a" and leaves "b" to be popped.
        stack.Remove(0);
        Assert.Equal("b", stack.Pop());
        Assert.Equal(0, stack.Count);
    }
}
