/*
 * Components here turn the application's state type, the shown model or the no-server mode into
 * visible objects, enabled components and events. The state reactors subscribe to the static
 * StateManager.onCurrentStateTypechanged and also read the current type from
 * StateManager.Instance, because the event tells them only of later changes. A static event keeps
 * its handlers beyond a component's life, so each subscriber removes its own in OnDestroy.
 * StateHandler and GenericStateHandler can also unsubscribe while disabled, and catch up through
 * CheckState when enabled again. Their ForceState methods apply a result directly, without looking
 * at the state.
 */
using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Membership of a value in a list, inverted when <paramref name="contain"/> is false.</summary>
internal static class StateMatch
{
    /// <summary>
    /// With contain false the result flips: a value missing from the list gives false == false, so
    /// true. An empty list matches nothing when contain is true and everything when it is false.
    /// </summary>
    public static bool Of<T>(IReadOnlyCollection<T> list, T value, bool contain) => list.Contains(value) == contain;
}

/// <summary>Shows and hides objects and raises events by the application state type.</summary>
public sealed class StateHandler : Behaviour
{
    public bool containState = true;
    public bool enableOnState = true;
    public bool useElse = true;
    /// <summary>
    /// When false, the component keeps reacting while disabled, until it is destroyed.
    /// </summary>
    public bool unsubscribeWhenDisabled = true;
    public List<StateReflection.StateType> states = new();
    public List<SceneObject> goToEnable = new();
    public List<SceneObject> goToDisable = new();
    public BoolValueEvent newStateEvent = new();
    public SceneEvent onEvent = new();
    public SceneEvent offEvent = new();
    private bool _subscribed;

    public void OnCurrentStateTypechanged(StateReflection.StateType type)
    {
        bool m = StateMatch.Of(states, type, containState);
        // Raised for a match and a mismatch alike, even where ForceState then returns early
        // because useElse is off.
        newStateEvent?.Invoke(m);
        ForceState(m);
    }

    public void ForceState(bool value)
    {
        // Without useElse a mismatch changes nothing: the objects stay as the last match left them
        // and offEvent is not raised.
        if (!value && !useElse)
        {
            return;
        }

        // With enableOnState false the lists swap roles: a match hides goToEnable and shows
        // goToDisable.
        bool enable = value ? enableOnState : !enableOnState;
        SetAll(goToEnable, enable);
        // Runs second, so an object present in both lists ends with the value given here.
        SetAll(goToDisable, !enable);
        (value ? onEvent : offEvent)?.Invoke();
    }

    public void CheckState()
    {
        if (StateManager.Instance is { } manager)
        {
            OnCurrentStateTypechanged(manager.currentStateType);
        }
    }

    protected override void OnEnable()
    {
        Subscribe(true);
        // Applies the current type at once, which covers changes missed while unsubscribed.
        // Without a manager nothing is applied.
        CheckState();
    }

    protected override void OnDisable()
    {
        if (unsubscribeWhenDisabled)
        {
            Subscribe(false);
        }
    }

    /// <summary>
    /// Still needed after OnDisable, which keeps the subscription when unsubscribeWhenDisabled is
    /// false.
    /// </summary>
    protected override void OnDestroy() => Subscribe(false);

    private void Subscribe(bool on)
    {
        // Makes repeated calls harmless: enabling again with the subscription kept would otherwise
        // add a second handler, and each change would be handled twice.
        if (on == _subscribed)
        {
            return;
        }

        _subscribed = on;
        if (on)
        {
            StateManager.onCurrentStateTypechanged += OnCurrentStateTypechanged;
        }
        else
        {
            StateManager.onCurrentStateTypechanged -= OnCurrentStateTypechanged;
        }
    }

    internal static void SetAll(List<SceneObject> objects, bool active)
    {
        foreach (SceneObject o in objects)
        {
            // Entries that are no longer alive are skipped, so the rest of the list is still
            // switched.
            if (o.IsAlive())
            {
                o.SetActive(active);
            }
        }
    }
}

/// <summary>Enables components while the state type is one of a list (or, inverted, while it is not).</summary>
public sealed class StateTypeChangedEvent : Behaviour
{
    public List<StateReflection.StateType> stateTypesToWatch = new();
    public List<Behaviour> componentsToEnableOnStates = new();
    public bool invertedPostProcessing;

    private void OnCurrentStateTypechanged(StateReflection.StateType type)
    {
        // The exclusive or flips membership when inverted: a listed type gives true ^ true, so the
        // components are disabled.
        bool enable = stateTypesToWatch.Contains(type) ^ invertedPostProcessing;
        foreach (Behaviour b in componentsToEnableOnStates)
        {
            if (b.IsAlive())
            {
                b.enabled = enable;
            }
        }
    }

    protected override void Start()
    {
        // Subscribed from Start to OnDestroy, so disabling this component does not stop it from
        // switching the others.
        StateManager.onCurrentStateTypechanged += OnCurrentStateTypechanged;
        if (StateManager.Instance is { } manager)
        {
            OnCurrentStateTypechanged(manager.currentStateType);
        }
    }

    protected override void OnDestroy() => StateManager.onCurrentStateTypechanged -= OnCurrentStateTypechanged;
}

/// <summary>A two-state button that selects a state type and shows whether it is the current one.</summary>
public sealed class StateTypeSelectionButton : Behaviour
{
    public StateReflection.StateType selectedStateType;
    /// <summary>
    /// Types that also light the button, though a click selects only selectedStateType.
    /// </summary>
    public List<StateReflection.StateType> otherStateTypes = new();
    private DualStateGraphicButton? _button;

    public void Click()
    {
        StateManager? manager = StateManager.Instance;
        if (manager is null)
        {
            return;
        }

        // During CornerSelection a click towards MRState is ignored and the state stays as it is.
        if (selectedStateType == StateReflection.StateType.MRState && manager.currentStateType == StateReflection.StateType.CornerSelection)
        {
            return;
        }

        manager.currentStateType = selectedStateType;
    }

    private void OnCurrentStateTypechanged(StateReflection.StateType type)
    {
        if (_button.IsAlive())
        {
            _button.state = type == selectedStateType || otherStateTypes.Contains(type);
        }
    }

    protected override void Awake()
    {
        // Fetched before subscribing, because the handler does nothing until the button is known.
        _button = GetComponent<DualStateGraphicButton>();
        StateManager.onCurrentStateTypechanged += OnCurrentStateTypechanged;
    }

    protected override void Start()
    {
        if (StateManager.Instance is { } manager)
        {
            OnCurrentStateTypechanged(manager.currentStateType);
        }
    }

    protected override void OnDestroy() => StateManager.onCurrentStateTypechanged -= OnCurrentStateTypechanged;
}

/// <summary>Raises events by the state type, optionally only while the model is shown.</summary>
public sealed class GenericStateHandler : Behaviour
{
    public sealed class GlobalEvent : SceneEvent<bool>
    {
    }

    public bool containState = true;
    public bool unsubscribeWhenDisabled = true;
    public bool checkModelIsShow;
    public List<StateReflection.StateType> states = new();
    public GlobalEvent globalEvents = new();
    public SceneEvent onTrueEvent = new();
    public SceneEvent onFalseEvent = new();
    private readonly ReactorSubscriptions _subscriptions = new();

    public void OnCurrentStateTypechanged(StateReflection.StateType type)
    {
        bool m = StateMatch.Of(states, type, containState);
        if (checkModelIsShow)
        {
            // The model condition comes after the inversion, so a hidden model gives false even
            // when containState is false.
            m = m && ShellFeeds.modelShown;
        }

        ForceState(m);
    }

    public void ForceState(bool value)
    {
        // The bool event comes first, then the one matching the value; unlike StateHandler, a
        // mismatch is always reported.
        globalEvents?.Invoke(value);
        (value ? onTrueEvent : onFalseEvent)?.Invoke();
    }

    public void CheckState()
    {
        if (StateManager.Instance is { } manager)
        {
            OnCurrentStateTypechanged(manager.currentStateType);
        }
    }

    protected override void OnEnable()
    {
        if (checkModelIsShow)
        {
            // The handler ignores the bool it receives and evaluates state and model together
            // again, so showing or hiding the model raises the events without a state change.
            _subscriptions.ListenModel(_ => CheckState());
        }

        _subscriptions.ListenStateType(OnCurrentStateTypechanged);
        CheckState();
    }

    protected override void OnDisable()
    {
        if (unsubscribeWhenDisabled)
        {
            _subscriptions.DropAll();
        }
    }

    /// <summary>
    /// A second DropAll after OnDisable finds nothing recorded and does nothing.
    /// </summary>
    protected override void OnDestroy() => _subscriptions.DropAll();
}

/// <summary>
/// The subscriptions a reactor holds, each at most once, with the source it was made on so that
/// it is dropped from that same source.
/// </summary>
internal sealed class ReactorSubscriptions
{
    /// <summary>
    /// Kept so that DropAll removes the handler from this model, even if a lookup would by then
    /// find another one.
    /// </summary>
    private IShownModel? _model;
    private Action<bool>? _onShow;
    private StateManager.OnNewState? _onType;

    public void ListenModel(Action<bool> handler)
    {
        // When no model is found nothing is recorded, so a later call can try again. Once a
        // handler is held, further ones are ignored.
        if (_onShow is not null || ShellFeeds.Find<IShownModel>() is not { } model)
        {
            return;
        }

        _model = model;
        _onShow = handler;
        model.OnShow.AddListener(handler);
    }

    public void ListenStateType(StateManager.OnNewState handler)
    {
        if (_onType is not null)
        {
            return;
        }

        _onType = handler;
        StateManager.onCurrentStateTypechanged += handler;
    }

    public void DropAll()
    {
        if (_model is not null && _onShow is not null)
        {
            _model.OnShow.RemoveListener(_onShow);
        }

        if (_onType is not null)
        {
            StateManager.onCurrentStateTypechanged -= _onType;
        }

        // Clearing the fields lets the Listen methods accept a handler again at the next enable.
        _model = null;
        _onShow = null;
        _onType = null;
    }
}

/// <summary>Turns a bool into one of two events.</summary>
public sealed class OnState : Behaviour
{
    public sealed class ButtonEvent : SceneEvent
    {
    }

    public ButtonEvent onActive = new();
    public ButtonEvent onInactive = new();

    public void OnNewState(bool value) => (value ? onActive : onInactive)?.Invoke();
}

/// <summary>Shows its object only in the no-server mode (or, inverted, only outside it).</summary>
public sealed class ShowOnUnplugged : Behaviour
{
    public bool invert;

    protected override void Start() => Apply();

    /// <summary>
    /// The mode is read at Start and at each enable, so the rule is applied again whenever
    /// something activates the object.
    /// </summary>
    protected override void OnEnable() => Apply();

    private void Apply()
    {
        bool unplugged = ShellFeeds.unplugged;
        sceneObject.SetActive(invert ? !unplugged : unplugged);
    }
}

/// <summary>Raises events at the moments of its component's life.</summary>
public sealed class LifecycleEventForwarder : Behaviour
{
    public SceneEvent createdEvent = new();
    public SceneEvent startedEvent = new();
    public SceneEvent enabledEvent = new();
    public SceneEvent disabledEvent = new();

    protected override void Awake() => createdEvent?.Invoke();

    protected override void Start() => startedEvent?.Invoke();

    protected override void OnEnable() => enabledEvent?.Invoke();

    protected override void OnDisable() => disabledEvent?.Invoke();
}

/// <summary>Puts its object back at the world origin, or back to no rotation.</summary>
public sealed class TransformResetBehaviour : Behaviour
{
    public void ResetTransformPosition() => transform.position = Vector3.Zero;

    public void ResetTransformRotation() => transform.rotation = Quaternion.Identity;
}
