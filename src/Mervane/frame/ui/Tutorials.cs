/*
 * UITutorialManager turns the application's state type and the model's condition into a tour
 * state, and SetState starts the overlays registered for that state and stops the others. A
 * TutorialOverlay then runs alone: Next walks its steps, and LateUpdate keeps the frame on the
 * current target. A change of state type or a selected view brings the manager back to None. The
 * start and end buttons act through the manager's Instance, and the end button follows onNewState
 * to show or hide itself.
 */
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Chooses the guided tour matching what the user is doing, starts and stops the tour overlays.</summary>
public sealed class UITutorialManager : Singleton<UITutorialManager>
{
    public enum State
    {
        None = 0,
        ViewerState = 1,
        ARState = 2,
        ARStateWithModel = 3,
        MRState = 4,
        MRStateWithModel = 5,
    }

    /// <summary>A tour state with the overlay that plays it.</summary>
    public sealed class TutoriaElement
    {
        public State state;
        public TutorialOverlay? tutorial;
    }

    public State currentState;
    public List<TutoriaElement> allTutorialElements = new();

    /// <summary>
    /// Subscribers are held in the current world's WorldStatics, so add and remove must run in the
    /// same world to meet the same list.
    /// </summary>
    public static event Action<State>? onNewState
    {
        add => W.onNewState += value;
        remove => W.onNewState -= value;
    }

    public void SetState(State state)
    {
        foreach (TutoriaElement element in allTutorialElements)
        {
            if (!element.tutorial.IsAlive())
            {
                continue;
            }

            // None stops every living overlay, unless an element is registered for None itself.
            // Asking for the state already set restarts its tour from the first step.
            if (element.state == state)
            {
                element.tutorial.sceneObject.SetActive(true);
                element.tutorial.StartTutorial(0);
            }
            else
            {
                // Stopped before being hidden, so the overlay is not still running if its object
                // is activated later.
                element.tutorial.StopTutorial();
                element.tutorial.sceneObject.SetActive(false);
            }
        }

        currentState = state;
        // Raised last, when the overlays and currentState already agree with the new state, and
        // also when the state has not changed.
        W.onNewState?.Invoke(state);
    }

    public void StartTutorialDependingOnState()
    {
        // A missing manager counts as None, which has no case below, so the running tour is left
        // alone.
        StateReflection.StateType type = StateManager.Instance?.currentStateType ?? StateReflection.StateType.None;
        bool shown = ShellFeeds.modelShown;
        switch (type)
        {
            case StateReflection.StateType.ViewerState:
                SetState(State.ViewerState);
                break;
            case StateReflection.StateType.ARState:
                SetState(shown ? State.ARStateWithModel : State.ARState);
                break;
            case StateReflection.StateType.MRState:
                // In MR the model must be both shown and locked; a shown but unlocked model gives
                // the plain MRState tour.
                SetState(shown && ShellFeeds.modelLocked ? State.MRStateWithModel : State.MRState);
                break;
        }
    }

    public void Start3DTutorial() => SetState(State.ViewerState);

    public void StartARTutorial() => SetState(State.ARState);

    public void StartARTutorialWithModel() => SetState(State.ARStateWithModel);

    public void StartMRTutorial() => SetState(State.MRState);

    public void StartMRTutorialWithModel() => SetState(State.MRStateWithModel);

    public void StopTutorial() => SetState(State.None);

    protected override void Awake()
    {
        StateManager.onCurrentStateTypechanged += OnStateTypeChanged;
        EventManager.StartListening(EventManager.VIEW_SELECTED, StopTutorial);
    }

    /// <summary>
    /// Hides the overlays at the start and tells the listeners already subscribed, such as the end
    /// button, that no tour runs.
    /// </summary>
    protected override void Start() => SetState(State.None);

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnStateTypeChanged;
        EventManager.StopListening(EventManager.VIEW_SELECTED, StopTutorial);
        base.OnDestroy();
    }

    /// <summary>
    /// The new type is not used: a change ends the tour without starting the one for the new state.
    /// </summary>
    private void OnStateTypeChanged(StateReflection.StateType type) => SetState(State.None);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action<State>? onNewState;
    }
}

/// <summary>The button that starts the tour of the current state.</summary>
public sealed class UITutorialStartButton : Behaviour
{
    public void StartTutorial() => UITutorialManager.Instance?.StartTutorialDependingOnState();
}

/// <summary>The button that ends the running tour; shown only while one runs.</summary>
public sealed class UITutorialEndButton : Behaviour
{
    public void StopTutorial() => UITutorialManager.Instance?.SetState(UITutorialManager.State.None);

    /// <summary>
    /// Subscribed until destruction, not just while enabled: the button deactivates its own object
    /// and needs the event to come back.
    /// </summary>
    protected override void Awake() => UITutorialManager.onNewState += OnNewState;

    protected override void OnDestroy() => UITutorialManager.onNewState -= OnNewState;

    private void OnNewState(UITutorialManager.State state) => sceneObject.SetActive(state != UITutorialManager.State.None);
}

/// <summary>One step of a tour: a text and the interface rectangle it points at (none: the text alone, centred).</summary>
public sealed class TutorialStep
{
    public TutorialStep(string text, RectTransform? target = null)
    {
        this.text = text;
        this.target = target;
    }

    public string text { get; }

    public RectTransform? target { get; }
}

/// <summary>
/// A guided tour over the interface: it dims the screen, frames the rectangle of the current step
/// and shows the step's text with "Suivant" and "Terminer"; the last step's button ends the tour.
/// </summary>
public sealed class TutorialOverlay : UiBehaviour
{
    /// <summary>
    /// The outer index is the tour, the inner one the step; the manager plays tour 0.
    /// </summary>
    public List<List<TutorialStep>> tours = new();
    public Image? highlight;
    public RectTransform? bubble;
    public Text? stepText;
    public Text? counterText;
    public Button? nextButton;
    public Text? nextCaption;

    /// <summary>
    /// Is -1 when no tour runs; it is set and cleared together with currentStep, so both are valid
    /// indices while isRunning.
    /// </summary>
    public int currentTour { get; private set; } = -1;

    public int currentStep { get; private set; } = -1;

    public bool isRunning => currentTour >= 0;

    public SceneEvent onTourEnded { get; } = new();

    public void StartTutorial(int tour)
    {
        // An unknown or empty tour is refused before anything changes, so a tour already running
        // goes on.
        if (tour < 0 || tour >= tours.Count || tours[tour].Count == 0)
        {
            Log.Warning("No tour " + tour + " on " + name, this);
            return;
        }

        currentTour = tour;
        currentStep = 0;
        ShowStep();
    }

    /// <summary>
    /// Only resets the indices: it neither hides the overlay nor raises onTourEnded, which Next
    /// does after the last step.
    /// </summary>
    public void StopTutorial()
    {
        currentTour = -1;
        currentStep = -1;
    }

    /// <summary>The next step, or the end of the tour after the last one.</summary>
    public void Next()
    {
        if (!isRunning)
        {
            return;
        }

        // With three steps, step 1 goes on to 2 because 2 < 3; from step 2, 3 < 3 fails and the
        // tour ends.
        if (currentStep + 1 < tours[currentTour].Count)
        {
            currentStep++;
            ShowStep();
            return;
        }

        StopTutorial();
        onTourEnded.Invoke();
    }

    protected override void Awake() => nextButton?.onClick.AddListenerSafely(Next);

    protected override void LateUpdate()
    {
        if (isRunning)
        {
            // Placed again each frame so that the frame follows a target that moves, resizes or is
            // hidden during the step.
            PlaceHighlight();
        }
    }

    private void ShowStep()
    {
        List<TutorialStep> steps = tours[currentTour];
        TutorialStep step = steps[currentStep];
        if (stepText is not null)
        {
            stepText.text = Localize.Text(step.text);
        }

        if (counterText is not null)
        {
            // The index starts at 0, so the first of three steps reads "1 / 3".
            counterText.text = (currentStep + 1) + " / " + steps.Count;
        }

        if (nextCaption is not null)
        {
            nextCaption.text = Localize.Text(currentStep + 1 < steps.Count ? "Suivant" : "Terminer");
        }

        PlaceHighlight();
    }

    private void PlaceHighlight()
    {
        if (highlight is null)
        {
            return;
        }

        RectTransform? target = tours[currentTour][currentStep].target;
        // A step without a living, active target hides only the frame; its text stays.
        bool visible = target.IsAlive() && target.sceneObject.activeInHierarchy;
        highlight.sceneObject.SetActive(visible);
        if (!visible)
        {
            return;
        }

        // the frame goes around the target, a little larger; anchored at the parent's pivot, its position is the local centre
        Rect world = target!.GetWorldRect();
        RectTransform parent = highlight.rectTransform.parentRect ?? rectTransform;
        System.Numerics.Vector2 min = parent.WorldToLocal(new System.Numerics.Vector2(world.xMin, world.yMin));
        System.Numerics.Vector2 max = parent.WorldToLocal(new System.Numerics.Vector2(world.xMax, world.yMax));
        const float margin = 8f;
        RectTransform h = highlight.rectTransform;
        // With both anchors on one point, sizeDelta is the frame's full size rather than a
        // difference from the parent's.
        h.anchorMin = h.anchorMax = parent.pivot;
        h.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        // The margin counts on both sides: a target from x = 100 to 300 gets a frame 200 + 16 =
        // 216 wide, centred at 200.
        h.sizeDelta = max - min + new System.Numerics.Vector2(2 * margin);
        h.anchoredPosition = (min + max) / 2f;
    }
}
