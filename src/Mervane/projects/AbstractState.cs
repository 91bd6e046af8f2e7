/*
 * Keeps a display state listed in whichever model is current and lets it become, or stop being,
 * that model's current state. The model getter, Awake, Apply and Revert go through Initialize,
 * which moves the registration when Model.Instance has changed since the last call. Awake also
 * subscribes OnNewState to a static event, so OnDestroy has to unsubscribe it and take the state
 * out of the model's list.
 */
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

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
        // Clears the entry only when it is this state, so reverting one that another has already
        // replaced leaves the newer one in place.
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

        // The old model's list is left before _model is overwritten, since RemoveState works on
        // the model held there.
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
