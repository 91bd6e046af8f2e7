/*
 * Combines up to three tests, on the AR state, the application state type and model visibility,
 * into one boolean and raises events with it. Enabling subscribes to the sources and evaluates at
 * once; later changes reach OnNewState directly or through CheckState, and it hands the result to
 * ForceState. No previous result is kept, so an evaluation raises events even when the answer is
 * unchanged.
 */
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.AR;

/// <summary>Raises events by the AR session state, optionally combined with the state type and the model being shown.</summary>
public sealed class GenericARStateHandler : Behaviour
{
    public sealed class GlobalEvent : SceneEvent<bool>
    {
    }

    public bool containState = true;
    public bool unsubscribeWhenDisabled = true;
    public bool checkModelIsShow;
    public List<ARManager.State> states = new();
    public bool containStateType = true;
    public List<StateReflection.StateType> statesType = new();
    public GlobalEvent globalEvents = new();
    public SceneEvent onTrueEvent = new();
    public SceneEvent onFalseEvent = new();
    private readonly ReactorSubscriptions _subscriptions = new();
    private ARManager? _ar;

    public void OnNewState(ARManager.State arState)
    {
        bool m = StateMatch.Of(states, arState, containState);
        // An empty list leaves the AR result as it is; otherwise both tests must pass, so true and
        // false give false.
        if (statesType.Count > 0)
        {
            StateReflection.StateType type = StateManager.Instance?.currentStateType ?? StateReflection.StateType.None;
            m = m && StateMatch.Of(statesType, type, containStateType);
        }

        if (checkModelIsShow)
        {
            m = m && ShellFeeds.modelShown;
        }

        ForceState(m);
    }

    /// <summary>
    /// Skips the tests; globalEvents gets the value first, then one of the two plain events
    /// follows.
    /// </summary>
    public void ForceState(bool value)
    {
        globalEvents?.Invoke(value);
        (value ? onTrueEvent : onFalseEvent)?.Invoke();
    }

    public void CheckState() => OnNewState(ARManager.Instance?.state ?? ARManager.State.Off);

    public void OnStateTypechanged(StateReflection.StateType type)
    {
        if (statesType.Count > 0)
        {
            CheckState();
        }
    }

    protected override void OnEnable()
    {
        if (checkModelIsShow)
        {
            _subscriptions.ListenModel(_ => CheckState());
        }

        ListenAR();
        _subscriptions.ListenStateType(OnStateTypechanged);
        CheckState();
    }

    protected override void OnDisable()
    {
        // With the flag off, a disabled component keeps reacting until OnDestroy.
        if (unsubscribeWhenDisabled)
        {
            DropAll();
        }
    }

    protected override void OnDestroy() => DropAll();

    // at most once, dropped from the manager it was made on
    private void ListenAR()
    {
        // Without a manager nothing is subscribed, and the next OnEnable tries again.
        if (_ar is not null || ARManager.Instance is not { } ar)
        {
            return;
        }

        _ar = ar;
        ar.onNewState += OnNewState;
    }

    private void DropAll()
    {
        _subscriptions.DropAll();
        if (_ar is not null)
        {
            _ar.onNewState -= OnNewState;
            _ar = null;
        }
    }
}
