/*
 * Checks when a UILocalisation3dManager is told to resize its pins: once for the state already set
 * when it starts, once for each later change, and not after it is destroyed. HearingPins records
 * the calls in order, and the test compares that list at the end.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Frame;

namespace Mervane.Tests.Records;

public sealed class PinManagerStateTests
{
    /// <summary>
    /// Only the resize call is recorded; the other overrides do nothing, so no panel or store is
    /// needed.
    /// </summary>
    private sealed class HearingPins : UILocalisation3dManager
    {
        public List<StateReflection.StateType> heard { get; } = new();

        public override void ResizeLocalisation3d(StateReflection.StateType state) => heard.Add(state);

        public override void DisplayLocalisation3dPanel(bool newLocalisation3d) { }

        public override void HideUI() { }

        public override void LoadAllLocalisations3d() { }

        public override void DisplayLocalisations3d() { }

        public override void HideLocalisations3d() { }

        public override void RefreshAllLocalisations3d() { }

        public override void ReloadAllLocalisations3d() { }
    }

    [Fact]
    public void A_pin_manager_sizes_its_pins_for_the_state_at_its_start_and_at_each_change_and_no_more_once_destroyed()
    {
        using var app = new AppWorld();
        StateManager states = app.Place<StateManager>();
        // Set before the manager exists, so the first entry heard must come from its start and not
        // from a change.
        states.currentStateType = StateReflection.StateType.ViewerState;
        HearingPins pins = new SceneObject("pins").AddComponent<HearingPins>();
        states.currentStateType = StateReflection.StateType.MRState;
        EngineObject.DestroyImmediate(pins.sceneObject);
        // This change comes after the destruction. A subscription left behind would add a third
        // entry, ViewerState, to the list.
        states.currentStateType = StateReflection.StateType.ViewerState;

        Assert.Equal([StateReflection.StateType.ViewerState, StateReflection.StateType.MRState], pins.heard);
    }
}
