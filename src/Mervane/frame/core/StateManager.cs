using System.Collections;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Projects;
using Mervane.Viewer;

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
/// raises <see cref="onCurrentStateTypechanged"/> synchronously.
/// </summary>
public sealed class StateManager : Singleton<StateManager>
{
    public delegate void OnNewState(StateReflection.StateType stateType);

    /// <summary>Seconds of real time between creation and the start-up state.</summary>
    public const float StartupDelay = 0.5f;

    private StateReflection.StateType _currentStateType = StateReflection.StateType.None;

    /// <summary>Raised after every change of the state type; never empty.</summary>
    public static event OnNewState onCurrentStateTypechanged
    {
        add => W.onCurrentStateTypechanged += value;
        remove => W.onCurrentStateTypechanged -= value;
    }

    /// <summary>The application state machine (states <see cref="Viewer_SM"/> and <see cref="MR_SM"/>).</summary>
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
            switch (value)
            {
                case StateReflection.StateType.MRState:
                    stateMachine?.SetState<MR_SM>();
                    break;
                case StateReflection.StateType.ViewerState:
                    stateMachine?.SetState<Viewer_SM>();
                    break;
                default:
                    stateMachine?.SetState<IState>(null);
                    break;
            }

            W.onCurrentStateTypechanged?.Invoke(value);
        }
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
        public OnNewState? onCurrentStateTypechanged = static _ => { };
    }
}

/// <summary>
/// Base of the model display states: registers itself in the current <see cref="Model"/> and
/// listens to the application state type.
/// </summary>
public abstract class AbstractState : Behaviour
{
    private bool _initialized;
    private Model? _model;

    public Model? model
    {
        get
        {
            Initialize();
            return _model;
        }
    }

    public StateManager? stateManager => StateManager.Instance;

    protected override void Awake()
    {
        StateManager.onCurrentStateTypechanged += OnNewState;
        Initialize();
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnNewState;
        RemoveState();
    }

    public virtual void Apply()
    {
        Initialize();
        Log.Info("Applying state : " + GetType().Name);
        if (_model is not null && _model.currentState != this)
        {
            _model.currentState = this;
        }
    }

    public virtual void Revert()
    {
        Initialize();
        Log.Info("Revert state : " + GetType().Name);
        if (_model is not null && _model.currentState == this)
        {
            _model.currentState = null;
        }
    }

    public virtual void OnNewState(StateReflection.StateType stateType) { }

    private void Initialize()
    {
        Model? current = Model.Instance;
        if (_initialized && _model == current)
        {
            return;
        }

        if (_model != current)
        {
            RemoveState();
        }

        _model = current;
        RegisterState();
        _initialized = true;
    }

    private void RegisterState()
    {
        if (_model is not null && !_model.states.Contains(this))
        {
            _model.RegisterState(this);
            Log.Info("State " + name + " registered in model " + _model.name);
        }
    }

    private void RemoveState()
    {
        if (_model is not null && _model.states.Contains(this))
        {
            _model.states.Remove(this);
            Log.Info("State " + name + " removed from model " + _model.name);
        }
    }
}
