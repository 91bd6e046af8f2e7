using System.Collections;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.AR;

/// <summary>
/// The markerless placement flow: a state machine of markerless states that follows the
/// application state type one frame late, relays the gestures to the current state, rescans the
/// ground when the model is unlocked on site and holds the chosen storey and the two progress flags.
/// </summary>
public sealed class MarkerlessManager : Singleton<MarkerlessManager>, IStoreyChoice
{
    public delegate void GestureDelegate(Vector2 value);

    public delegate void RotateGestureDelegate(float value);

    public delegate void StoreyCornerDelegate(StoreyCornerDatas? datas);


    private StoreyCornerDatas? _currentStoreyCornerDatas;
    private bool _subscribed;

    /// <summary>Raised one frame after a tap (adding a handler first removes the same one).</summary>
    public static event GestureDelegate? OnTapEvent
    {
        add
        {
            W._onTap -= value;
            W._onTap += value;
        }

        remove => W._onTap -= value;
    }

    public static event GestureDelegate? OnTranslateEvent
    {
        add
        {
            W._onTranslate -= value;
            W._onTranslate += value;
        }

        remove => W._onTranslate -= value;
    }

    public static event RotateGestureDelegate? OnRotateEvent
    {
        add
        {
            W._onRotate -= value;
            W._onRotate += value;
        }

        remove => W._onRotate -= value;
    }

    /// <summary>Raised at every assignment of <see cref="currentStoreyCornerDatas"/>.</summary>
    public static event StoreyCornerDelegate? OnStoreyCornerEvent
    {
        add
        {
            W._onStoreyCorner -= value;
            W._onStoreyCorner += value;
        }

        remove => W._onStoreyCorner -= value;
    }

    /// <summary>The same news for listeners of this manager (raised after <see cref="OnStoreyCornerEvent"/>).</summary>
    public event Action<StoreyCornerDatas?>? onStoreyCornerChanged;

    /// <summary>The user has validated the detected ground: a follower hears it at once, then each change.</summary>
    public static ObservedValue<bool> groundDetection => W.groundDetection;

    /// <summary>The user has confirmed the placement: a follower hears it at once, then each change.</summary>
    public static ObservedValue<bool> modelPlacement => W.modelPlacement;

    /// <summary>The user has validated the detected ground (the value of <see cref="groundDetection"/>).</summary>
    public static bool groundDetectionDone { get => W.groundDetection.value; set => W.groundDetection.value = value; }

    /// <summary>The user has confirmed the placement (the value of <see cref="modelPlacement"/>).</summary>
    public static bool modelPlacementDone { get => W.modelPlacement.value; set => W.modelPlacement.value = value; }

    /// <summary>The flow's states: storey, corner, ground detection, placement, in that order.</summary>
    public GenericStateMachine? stateMachine { get; set; }

    /// <summary>The current state of the flow, or none.</summary>
    public IState? currentState => stateMachine?.currentState;

    /// <summary>The storey whose walls and floors feed corner detection; none means the whole model.</summary>
    public StoreyCornerDatas? currentStoreyCornerDatas
    {
        get => _currentStoreyCornerDatas;
        set
        {
            _currentStoreyCornerDatas = value;
            W._onStoreyCorner?.Invoke(value);
            onStoreyCornerChanged?.Invoke(value);
        }
    }

    internal static int tapHandlerCount => W._onTap?.GetInvocationList().Length ?? 0;

    protected override void Awake()
    {
        StateManager.onCurrentStateTypechanged += OnNewState;
        ARManager.onLock += OnLock;
        _subscribed = true;
    }

    protected override void Start()
    {
        // kept for the manager's whole life
        EventManager.StartListening(EventManager.VIEW_CREATED, OnViewCreated);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_subscribed)
        {
            StateManager.onCurrentStateTypechanged -= OnNewState;
            ARManager.onLock -= OnLock;
            _subscribed = false;
        }
    }

    public void SetStateMachine(GenericStateMachine machine) => stateMachine = machine;

    /// <summary>Restarts the placement: the application goes to corner selection; the flow starts one frame later.</summary>
    public void OpenCornerSelection()
    {
        if (StateManager.Instance is { } manager)
        {
            manager.currentStateType = StateReflection.StateType.CornerSelection;
        }
    }

    /// <summary>A corner (or a station) confirmed: the application goes to MR and the flow to ground detection.</summary>
    public void ConfirmSelection()
    {
        StateManager.onCurrentStateTypechanged -= OnNewState;
        if (StateManager.Instance is { } manager)
        {
            manager.currentStateType = StateReflection.StateType.MRState;
        }

        StateManager.onCurrentStateTypechanged += OnNewState;
        stateMachine?.SetState<GroundDetection>();
    }

    /// <summary>True: the first listed state; false: no state.</summary>
    public void SetState(bool state)
    {
        if (stateMachine is null)
        {
            return;
        }

        if (state)
        {
            stateMachine.SetState(0);
        }
        else
        {
            stateMachine.SetState<IState>(null);
        }
    }

    /// <summary>Scans the ground again (unlock on site, the step panel's rescan).</summary>
    public void RescanGround() => stateMachine?.SetState<GroundDetection>();

    /// <summary>A tap on the 3D view: the flow's own while on site, nothing in the other states.</summary>
    public void OnViewTap(Vector2 value)
    {
        if (StateManager.stateType.value == StateReflection.StateType.MRState)
        {
            OnTap(value);
        }
    }

    public void OnTap(Vector2 value)
    {
        if (isActiveAndEnabled)
        {
            StartCoroutine(TapOneFrameLater(value));
        }
    }

    public void OnTranslate(Vector2 value) => W._onTranslate?.Invoke(value);

    public void OnRotate(float value) => W._onRotate?.Invoke(value);

    private IEnumerator TapOneFrameLater(Vector2 value)
    {
        yield return Utils.WaitOneFrame();
        W._onTap?.Invoke(value);
    }

    private void OnNewState(StateReflection.StateType type)
    {
        if (isActiveAndEnabled)
        {
            StartCoroutine(ReactOneFrameLater(type));
        }
    }

    private IEnumerator ReactOneFrameLater(StateReflection.StateType type)
    {
        yield return Utils.WaitOneFrame();
        switch (type)
        {
            case StateReflection.StateType.CornerSelection:
                SetState(true);
                break;
            case StateReflection.StateType.MRState:
                OpenCornerSelection();
                break;
            default:
                SetState(false);
                break;
        }
    }

    private void OnLock(bool state)
    {
        if (!state && StateManager.Instance?.currentStateType == StateReflection.StateType.MRState)
        {
            RescanGround();
        }
    }

    private void OnViewCreated() => currentStoreyCornerDatas = null;

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public GestureDelegate? _onTap;
        public GestureDelegate? _onTranslate;
        public RotateGestureDelegate? _onRotate;
        public StoreyCornerDelegate? _onStoreyCorner;
        public readonly ObservedValue<bool> groundDetection = new(false);
        public readonly ObservedValue<bool> modelPlacement = new(false);
    }
}
