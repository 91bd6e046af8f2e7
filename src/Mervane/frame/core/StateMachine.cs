using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>A machine as its states see it.</summary>
public interface IStateMachine
{
    bool NextState(object? state);

    bool PreviousState(object? state);

    void SetStateType(Type? type);

    void SetState(int index);

    void SetState<S>() where S : class;

    void SetState<S>(S? state) where S : class;

    S? GetState<S>() where S : class;

    S? GetState<S>(Type type) where S : class;
}

/// <summary>A state: a component on a scene object of its own, active only while it is entered.</summary>
public abstract class IState : Behaviour
{
    public IStateMachine? stateMachine { get; protected set; }

    /// <summary>
    /// The application state type this state stands for: <see cref="StateManager"/> enters it when the type is
    /// set. None for the states of other machines.
    /// </summary>
    public virtual StateReflection.StateType stateType => StateReflection.StateType.None;

    public void Init(IStateMachine machine) => stateMachine = machine;

    public abstract void OnEnter();

    public abstract void OnExit();

    public bool NextState() => stateMachine?.NextState(this) ?? false;

    public bool PreviousState() => stateMachine?.PreviousState(this) ?? false;
}

/// <summary>
/// A state machine over states found on its object's hierarchy (or given as a list): entering a
/// state activates its object then calls its enter step; leaving calls its exit step then
/// deactivates it.
/// </summary>
public class StateMachine<T> : Behaviour, IStateMachine where T : IState
{
    public delegate void StateEventHandler(T? state);

    private List<T> _allStates = new();
    private T? _currentState;

    /// <summary>Raised after every switch, also with none.</summary>
    public event StateEventHandler? onNewState;

    /// <summary>Collect the states from the object's hierarchy at creation instead of using <see cref="SetStateList"/>.</summary>
    public bool findStateInChildren { get; set; } = true;

    /// <summary>The state entered by <see cref="SetStarted"/>(true).</summary>
    public T? initialState { get; set; }

    public IReadOnlyList<T> allStates => _allStates;

    public T? currentState => _currentState;

    /// <summary>The list used when <see cref="findStateInChildren"/> is off (set before the machine wakes).</summary>
    public void SetStateList(IEnumerable<T> states) => _allStates = states.ToList();

    protected override void Awake()
    {
        if (findStateInChildren)
        {
            _allStates = sceneObject.GetComponentsInChildren<T>(includeInactive: true);
        }

        foreach (T state in _allStates)
        {
            state.Init(this);
        }

        HideAllStates();
    }

    public virtual void SetState<S>(S? state) where S : class
    {
        if (_currentState is not null)
        {
            _currentState.OnExit();
            _currentState.sceneObject.SetActive(false);
        }

        _currentState = state as T;
        if (_currentState is not null)
        {
            _currentState.sceneObject.SetActive(true);
            _currentState.OnEnter();
        }

        onNewState?.Invoke(_currentState);
    }

    public virtual void SetState(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= _allStates.Count)
        {
            Log.Error("Index is out of range !");
            return;
        }

        SetState(_allStates[index]);
    }

    public virtual void SetStateType(Type? type)
    {
        if (type is null)
        {
            SetState<T>(null);
            return;
        }

        T? state = GetState<T>(type);
        if (state is null)
        {
            Log.Error("Can't find state : " + type.Name + " in StateMachine !");
            return;
        }

        SetState(state);
    }

    public virtual void SetState<S>() where S : class => SetStateType(typeof(S));

    public virtual S? GetState<S>() where S : class => GetState<S>(typeof(S));

    /// <summary>The first listed state whose exact type is the given one.</summary>
    public virtual S? GetState<S>(Type type) where S : class
    {
        foreach (T state in _allStates)
        {
            if (state.GetType() == type)
            {
                return state as S;
            }
        }

        return null;
    }

    public bool NextState(T? state)
    {
        if (state is null)
        {
            return false;
        }

        int i = _allStates.IndexOf(state);
        if (i < 0 || i >= _allStates.Count - 1)
        {
            return false;
        }

        SetState(_allStates[i + 1]);
        return true;
    }

    public bool PreviousState(T? state)
    {
        if (state is null)
        {
            return false;
        }

        int i = _allStates.IndexOf(state);
        if (i <= 0)
        {
            return false;
        }

        SetState(_allStates[i - 1]);
        return true;
    }

    public virtual bool NextState(object? state) => NextState(ParseState(state));

    public virtual bool PreviousState(object? state) => PreviousState(ParseState(state));

    public bool NextState() => _currentState is not null && _currentState.NextState();

    public bool PreviousState() => _currentState is not null && _currentState.PreviousState();

    public virtual void SetStarted(bool started)
    {
        if (_currentState is not null)
        {
            _currentState.OnExit();
            _currentState = null;
        }

        HideAllStates();
        SetState<T>(started ? initialState : null);
    }

    public void HideAllStates()
    {
        foreach (T state in _allStates)
        {
            state.sceneObject.SetActive(false);
        }
    }

    public static T? ParseState(object? state) => state as T;
}

/// <summary>The machine placed in the scene for the application state and the placement flow.</summary>
public sealed class GenericStateMachine : StateMachine<IState>
{
}

/// <summary>A small list-backed stack whose top is the last item.</summary>
public sealed class CustomStack<T>
{
    public List<T> items { get; } = new();

    public int Count => items.Count;

    public void Push(T item) => items.Add(item);

    public T? Pop()
    {
        if (items.Count == 0)
        {
            return default;
        }

        T item = items[^1];
        items.RemoveAt(items.Count - 1);
        return item;
    }

    public T? Peek() => items.Count == 0 ? default : items[^1];

    public void Remove(int position) => items.RemoveAt(position);

    public void Remove(T item) => items.Remove(item);

    public bool Contains(T item) => items.Contains(item);
}
