using System.Collections;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Holder of the application state type.</summary>
public static class StateReflection
{
    public enum StateType
    {
        None = -1,
        ViewerState = 0,
        ARState = 1,
        CornerSelection = 2,
        MRState = 3,
    }
}

/// <summary>
/// Owns the application state type: switching it switches the application state machine and
/// tells the followers of <see cref="stateType"/> synchronously.
/// </summary>
public sealed class StateManager : Singleton<StateManager>
{
    public delegate void OnNewState(StateReflection.StateType stateType);

    /// <summary>Seconds of real time between creation and the start-up state.</summary>
    public const float StartupDelay = 0.5f;

    private StateReflection.StateType _currentStateType = StateReflection.StateType.None;

    /// <summary>Raised after every change of the state type (the front over <see cref="stateType"/>'s changes).</summary>
    public static event OnNewState onCurrentStateTypechanged
    {
        add => W.onCurrentStateTypechanged += value;
        remove => W.onCurrentStateTypechanged -= value;
    }

    /// <summary>The state type as it is: a follower hears it at once, then each change, while its owner lives.</summary>
    public static ObservedValue<StateReflection.StateType> stateType => W.stateType;

    /// <summary>The application state machine: its states say which state type each stands for (<see cref="IState.stateType"/>).</summary>
    public GenericStateMachine? stateMachine { get; set; }

    public StateReflection.StateType stateTypeOnStartup { get; set; } = StateReflection.StateType.ViewerState;

    public StateReflection.StateType previousStateType { get; private set; } = StateReflection.StateType.None;

    public StateReflection.StateType currentStateType
    {
        get => _currentStateType;
        set
        {
            if (value == _currentStateType)
            {
                return;
            }

            previousStateType = _currentStateType;
            _currentStateType = value;
            stateMachine?.SetState(StateOf(value));

            W.stateType.value = value;
            W.onCurrentStateTypechanged?.Invoke(value);
        }
    }

    /// <summary>The machine's state standing for the type; none when no state stands for it (the machine then shows none).</summary>
    private IState? StateOf(StateReflection.StateType type)
    {
        if (type == StateReflection.StateType.None || stateMachine is null)
        {
            return null;
        }

        foreach (IState state in stateMachine.allStates)
        {
            if (state.stateType == type)
            {
                return state;
            }
        }

        return null;
    }

    /// <summary>Applies the start-up state type (after a view's model has been created).</summary>
    public void Init() => currentStateType = stateTypeOnStartup;

    protected override void Awake() => StartCoroutine(ApplyStartupState());

    private IEnumerator ApplyStartupState()
    {
        yield return new WaitForSecondsRealtime(StartupDelay);
        currentStateType = stateTypeOnStartup;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public readonly ObservedValue<StateReflection.StateType> stateType = new(StateReflection.StateType.None);
        public OnNewState? onCurrentStateTypechanged;
    }
}
