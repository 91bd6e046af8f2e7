/*
 * Tests for the components that react to application changes: the state type, the AR state, the
 * model's visibility, the signed-in user and the no-server mode. Each test builds a fresh
 * ShellFixture, attaches a reactor to a scene object, changes the shared state through the
 * managers or the event bus, then reads the result from active flags, enabled flags or recorded
 * events. Reactors are mostly configured on an inactive object and activated afterwards, so their
 * settings are in place when they start.
 */
using Mervane.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using static Mervane.Frame.StateReflection;

namespace Mervane.Tests.Shell;

public sealed class ReactorTests
{
    /// <summary>
    /// With states set to ARState, row one matches, so A is shown and B hidden. Row two does not
    /// match but has useElse, so the roles swap. Row three does not match and has no else, so both
    /// objects keep the shown state given to them before the change.
    /// </summary>
    [Theory]
    [InlineData(true, StateType.ARState, true, false, "on")]
    [InlineData(true, StateType.ViewerState, false, true, "off")]
    [InlineData(false, StateType.ViewerState, true, true, "")]
    public void State_handler_sets_its_objects_by_the_state_type_and_always_raises_the_match(bool useElse, StateType type, bool enabledShown, bool disabledShown, string expectedEvent)
    {
        using var shell = new ShellFixture();
        var enable = new SceneObject("A");
        var disable = new SceneObject("B");
        var handlerObject = new SceneObject("Handler", null, false);
        StateHandler h = handlerObject.AddComponent<StateHandler>();
        h.states = [StateType.ARState];
        h.useElse = useElse;
        h.goToEnable = [enable];
        h.goToDisable = [disable];
        var matches = new List<bool>();
        var events = new List<string>();
        h.newStateEvent.AddListener(matches.Add);
        h.onEvent.AddListener(() => events.Add("on"));
        h.offEvent.AddListener(() => events.Add("off"));
        handlerObject.SetActive(true);
        // Activating the handler can already raise events and move the objects. Clearing the lists
        // and showing both objects again leaves only the effect of the next state change to be
        // measured.
        matches.Clear();
        events.Clear();
        enable.SetActive(true);
        disable.SetActive(true);

        shell.States.currentStateType = type;

        // One entry is expected in all three rows, so newStateEvent reports a mismatch as false
        // even when useElse is off and nothing else happens.
        Assert.Equal([type == StateType.ARState], matches);
        Assert.Equal((enabledShown, disabledShown), (enable.activeSelf, disable.activeSelf));
        Assert.Equal(expectedEvent, string.Concat(events));
    }

    [Fact]
    public void State_handler_keeps_reacting_while_disabled_only_when_told_to()
    {
        using var shell = new ShellFixture();
        var target = new SceneObject("Target");
        StateHandler keep = new SceneObject("Keep").AddComponent<StateHandler>();
        // Set before the component is disabled, so the choice is already in force at that moment.
        keep.unsubscribeWhenDisabled = false;
        keep.states = [StateType.MRState];
        keep.goToEnable = [target];
        keep.enabled = false;

        // The target starts active, so seeing it hidden proves that the disabled handler still
        // ran. It also shows that a mismatch hides goToEnable without useElse being set here.
        shell.States.currentStateType = StateType.ViewerState;
        Assert.False(target.activeSelf);
        shell.States.currentStateType = StateType.MRState;
        Assert.True(target.activeSelf);
    }

    [Fact]
    public void Selection_button_ignores_the_mixed_reality_state_during_corner_selection_and_marks_the_current_type()
    {
        using var shell = new ShellFixture();
        SceneObject o = UiObject.Create("MR", null, false);
        o.AddComponent<Button>();
        var dual = o.AddComponent<DualStateGraphicButton>();
        var select = o.AddComponent<StateTypeSelectionButton>();
        select.selectedStateType = StateType.MRState;
        // A state listed here counts as selected too: the graphic is on, and a click leaves the
        // state alone instead of switching to selectedStateType.
        select.otherStateTypes = [StateType.CornerSelection];
        o.SetActive(true);
        shell.World.Frames(1);

        shell.States.currentStateType = StateType.CornerSelection;
        Assert.True(dual.state);
        select.Click();
        Assert.Equal(StateType.CornerSelection, shell.States.currentStateType);

        // ViewerState is neither the button's own type nor one of the others, so the graphic turns
        // off and the click now moves the application to MRState.
        shell.States.currentStateType = StateType.ViewerState;
        Assert.False(dual.state);
        select.Click();
        Assert.Equal(StateType.MRState, shell.States.currentStateType);
        Assert.True(dual.state);
    }

    [Fact]
    public void Generic_handler_with_the_model_check_follows_the_state_type_and_the_model_being_shown()
    {
        using var shell = new ShellFixture();
        var o = new SceneObject("Handler", null, false);
        var h = o.AddComponent<GenericStateHandler>();
        h.states = [StateType.ARState];
        h.checkModelIsShow = true;
        var seen = new List<bool>();
        h.globalEvents.AddListener(seen.Add);
        Model.Instance!.Show(false); // the model shows itself once it has started
        o.SetActive(true);
        // The type matches now, but the model is hidden. Both results so far are therefore false:
        // the check needs the state and the visible model together.
        shell.States.currentStateType = StateType.ARState;
        Assert.Equal([false, false], seen);

        Model.Instance!.Show(true);
        Assert.True(seen[^1]);

        // An inactive handler must stop listening. Hiding the model would otherwise add a fourth
        // entry, false, so both the last value and the count are checked.
        o.SetActive(false);
        Model.Instance.Show(false);
        Assert.True(seen[^1]);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void AR_handler_without_state_types_ignores_state_type_changes()
    {
        using var shell = new ShellFixture();
        var o = new SceneObject("Handler", null, false);
        var h = o.AddComponent<GenericARStateHandler>();
        h.states = [ARManager.State.AR];
        h.checkModelIsShow = true;
        var seen = new List<bool>();
        h.globalEvents.AddListener(seen.Add);
        Model.Instance!.Show(false); // the model shows itself once it has started
        o.SetActive(true);
        seen.Clear();

        // No statesType has been given, so a state type change must not even raise a false result.
        shell.States.currentStateType = StateType.ARState;
        Assert.Empty(seen);

        // The AR state matches while the model is hidden, which gives false. Showing the model
        // then completes the condition and gives true.
        ARManager.Instance!.SetState(ARManager.State.AR);
        Assert.Equal([false], seen);
        Model.Instance!.Show(true);
        Assert.Equal([false, true], seen);

        // Once the list is filled, on a handler that is already running, state type changes count.
        // CornerSelection is not in it, so the result falls to false although the AR state and the
        // model still match.
        h.statesType = [StateType.MRState];
        shell.States.currentStateType = StateType.CornerSelection;
        Assert.Equal([false, true, false], seen);
    }

    [Fact]
    public void Role_reactor_hides_admin_objects_until_an_administrator_signs_in()
    {
        using var shell = new ShellFixture();
        // The provider is static and outlives the fixture, so it is saved here and put back in the
        // finally block even when an assertion fails.
        Func<User?> before = SignedInUser.Provider;
        try
        {
            User? signedIn = null;
            // The lambda captures the variable, not its value, so later assignments to signedIn
            // are what the reactors read.
            SignedInUser.Provider = () => signedIn;
            var admin = new SceneObject("AdminOnly");
            admin.AddComponent<ShowOnUserRole>();
            var others = new SceneObject("UsersOnly");
            others.AddComponent<ShowOnUserRole>().showOnAdmin = false;
            shell.World.Frames(1);
            Assert.False(admin.activeSelf);
            Assert.True(others.activeSelf);

            signedIn = new User { role = "1" };
            // AdminOnly is inactive when this event is raised and must still come back, so the
            // reactor's subscription has to survive the hiding of its own object.
            EventManager.TriggerEvent(EventManager.USER_LOGGED);
            Assert.True(admin.activeSelf);
            Assert.False(others.activeSelf);

            // Role "0" does not count as an administrator, so the object hides again when another
            // user signs in.
            signedIn = new User { role = "0" };
            EventManager.TriggerEvent(EventManager.USER_LOGGED);
            Assert.False(admin.activeSelf);
        }
        finally
        {
            SignedInUser.Provider = before;
        }
    }

    /// <summary>
    /// The object is shown when unplugged and invert differ. For example, unplugged with invert
    /// gives hidden, and a server with invert gives shown.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void No_server_reactor_shows_its_object_by_the_mode(bool unplugged, bool invert, bool shown)
    {
        using var shell = new ShellFixture(unplugged);
        var o = new SceneObject("Tool", null, false);
        o.AddComponent<ShowOnUnplugged>().invert = invert;
        o.SetActive(true);
        shell.World.Frames(1);
        Assert.Equal(shown, o.activeSelf);
    }

    [Fact]
    public void Components_follow_the_watched_state_types()
    {
        using var shell = new ShellFixture();
        var target = new SceneObject("Effect").AddComponent<LifecycleEventForwarder>();
        var watcher = new SceneObject("Watcher").AddComponent<StateTypeChangedEvent>();
        watcher.stateTypesToWatch = [StateType.ARState];
        watcher.componentsToEnableOnStates = [target];
        shell.World.Frames(1);
        Assert.False(target.enabled);
        shell.States.currentStateType = StateType.ARState;
        Assert.True(target.enabled);
        // The target is already enabled, and MRState is not watched, so without inversion this
        // change would disable it. Staying enabled is the proof that the flag is read at the next
        // change.
        watcher.invertedPostProcessing = true;
        shell.States.currentStateType = StateType.MRState;
        Assert.True(target.enabled);
    }
}
