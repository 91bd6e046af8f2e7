/*
 * Links a two-state button to the scene objects it shows and hides, through an observer on the
 * same object. A click goes to ChangeMode, which sets the button's state and calls the observer;
 * the observer sets isActive on its subjects, and a subject whose value changes applies it and
 * notifies its observers. The way back is OnNotify, which works out the button's state again from
 * the objects to activate. ChangeMode only warns until activeObserver is set, which the observer's
 * init does, and FirstFrame yields once before its first ChangeMode, leaving room for that.
 */
using System.Collections;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Projects;

/// <summary>What drives the objects of a <see cref="FilterButton"/>.</summary>
public interface IFilterObserver
{
    void init();

    void onFilterButtonClick(bool value);

    void OnNotify();
}

/// <summary>
/// A two-state tool button whose observer shows, while it is on, a list of objects and hides
/// another; it follows the objects when something else shows or hides them. Bound to a model
/// filter, its look follows the filter type's colour and the colour mode.
/// </summary>
public sealed class FilterButton : Behaviour
{
    public delegate void OnFilterButtonClickDelegate(bool value);

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public IFilterObserver? activeObserver { get; set; }

    public List<ServerConfig.Platform> allPlaformUseExisting { get; set; } = new();

    public string? filterName { get; set; }

    public Sprite? filterIcon { get; set; }

    public SceneObject? generic { get; set; }

    public SceneObject? existing { get; set; }

    public SceneObject? notExisting { get; set; }

    public SceneObject?[] ObjectsToActivate { get; set; } = [];

    public SceneObject?[] ObjectsToDeactivate { get; set; } = [];

    public DualStateGraphicButtonWithBackground? buttonDisplayWithBackground { get; set; }

    public DualStateGraphicButton? buttonDisplay { get; set; }

    public SceneObject? _target { get; set; }

    /// <summary>
    /// Applied by FirstFrame through ChangeMode, so the observer and the listeners receive the
    /// starting mode just as they would a click.
    /// </summary>
    public bool activeAtStart { get; set; }

    public SceneEvent<bool> OnChangeMode { get; } = new();

    public OnFilterButtonClickDelegate OnFilterButtonClick { get; set; } = static _ => { };

    public Filter? filter { get; private set; }

    /// <summary>
    /// False until FirstFrame or AfterBinding has resumed after its yield; UpdateColor returns
    /// without painting before that.
    /// </summary>
    public bool _canUpdateColor { get; private set; }

    public bool firstInitialized { get; private set; }

    public bool initialized { get; private set; }

    public bool isActive
    {
        get => buttonDisplay?.state ?? false;
        set
        {
            if (buttonDisplay is not null)
            {
                buttonDisplay.state = value;
            }
        }
    }

    /// <summary>
    /// False when there is no ServerConfig instance, which makes SetFilter choose the generic
    /// variant.
    /// </summary>
    public bool _useExisting => ServerConfig.Instance is { } config && allPlaformUseExisting.Contains(config.platform);

    protected override void Awake()
    {
        // Removing a handler that is not there does nothing, so this pair leaves one subscription
        // even if Awake runs again.
        ModelLooks.colouringChanged -= UpdateColor;
        ModelLooks.colouringChanged += UpdateColor;
    }

    protected override void OnDestroy() => ModelLooks.colouringChanged -= UpdateColor;

    protected override void Start() => StartCoroutine(FirstFrame());

    public void click() => ChangeMode(!isActive);

    public void ChangeMode(bool mode)
    {
        if (activeObserver is null)
        {
            Log.Warning("no activeObserver at start ", this);
            return;
        }

        // The state is set before the observer and the listeners run, so they read the new mode
        // from isActive; colours follow once the subjects have sent their notifications.
        isActive = mode;
        activeObserver.onFilterButtonClick(mode);
        OnFilterButtonClick(mode);
        UpdateColor();
        OnChangeMode.Invoke(mode);
    }

    public void OnNewState(bool state) => UpdateColor();

    public void initObserver() => activeObserver?.init();

    public void SetFilter(Filter newFilter)
    {
        ArgumentNullException.ThrowIfNull(newFilter);
        filter = newFilter;
        // On a listed platform the filter's existing flag picks existing or notExisting; on
        // another platform the flag is ignored and generic is used.
        _target = _useExisting ? (newFilter.existing ? existing : notExisting) : generic;
        // Forced because Start may already have wired the button for an earlier target. It hides
        // the three variants, so the chosen one can be shown only afterwards.
        Initialisation(force: true);
        _target?.SetActive(true);
        StartCoroutine(AfterBinding());
    }

    /// <summary>Colours a filter-bound button from the filter type and the colour mode.</summary>
    public void UpdateColor()
    {
        if (filter is null || !_canUpdateColor || buttonDisplayWithBackground is not { } b || IsDestroyed)
        {
            return;
        }

        bool c = registry.Find<IModelColouring>()?.state ?? false;
        // True for a filter without subfilters while colouring is on. Such a button gets a white
        // image on the type's colour when on, and a white image on grey when off.
        bool l = c && filter.subFilters.Length == 0;
        bool on = isActive;
        b.SetImageColor(l ? Color.white : on ? Color.black : Grey);
        b.SetColorMode(c);
        Color typeColour = Color.white;
        // A missing or empty colour leaves white, and so does text that ToColor rejects with an
        // ArgumentException.
        if (filter.filterType?.color is { Length: > 0 } hex)
        {
            try
            {
                typeColour = hex.ToColor();
            }
            catch (ArgumentException)
            {
                Log.Warning("Invalid colour \"" + hex + "\" ignored", this);
            }
        }

        b.SetBackgroundColor(l ? (on ? typeColour : Grey) : (!_useExisting || c ? Color.white : Color.black));
        b.backgroundState = c;
        if (b.buttonVariable is { } v && b.text is not null)
        {
            bool shown = b.forceUIState ? b.forcedUIState : b.state;
            b.SetTextColor(shown ? v.activeTextColor : v.inactiveTextColor);
        }
    }

    private IEnumerator FirstFrame()
    {
        // A second Start must not apply activeAtStart again over the mode the user has since
        // chosen.
        if (firstInitialized)
        {
            yield break;
        }

        firstInitialized = true;
        Initialisation(force: false);
        yield return null;
        _canUpdateColor = true;
        ChangeMode(activeAtStart);
    }

    private IEnumerator AfterBinding()
    {
        yield return null;
        _canUpdateColor = true;
        UpdateColor();
    }

    private void Initialisation(bool force)
    {
        if (initialized && !force)
        {
            return;
        }

        generic?.SetActive(false);
        existing?.SetActive(false);
        notExisting?.SetActive(false);
        SceneObject holder = _target ?? sceneObject;
        // With a target, both components are looked up again on it, so a new binding switches to
        // that variant's buttons; if it has none, the earlier ones are kept.
        if (buttonDisplay is null || _target is not null)
        {
            buttonDisplay = holder.GetComponent<DualStateGraphicButton>() ?? buttonDisplay;
        }

        if (buttonDisplayWithBackground is null || _target is not null)
        {
            buttonDisplayWithBackground = holder.GetComponent<DualStateGraphicButtonWithBackground>() ?? buttonDisplayWithBackground;
        }

        if (buttonDisplay is not null)
        {
            // Each listener is removed before it is added, so a forced second run does not make
            // one click toggle twice.
            buttonDisplay.onNewState.RemoveListener(OnNewState);
            buttonDisplay.onNewState.AddListener(OnNewState);
            buttonDisplay.button?.onClick.RemoveListener(click);
            buttonDisplay.button?.onClick.AddListener(click);
        }

        // One component can fill both properties; it has then been wired just above.
        if (buttonDisplayWithBackground is not null && !ReferenceEquals(buttonDisplayWithBackground, buttonDisplay))
        {
            buttonDisplayWithBackground.onNewState.RemoveListener(OnNewState);
            buttonDisplayWithBackground.onNewState.AddListener(OnNewState);
            buttonDisplayWithBackground.button?.onClick.RemoveListener(click);
            buttonDisplayWithBackground.button?.onClick.AddListener(click);
        }

        initialized = true;
    }
}

/// <summary>An object a <see cref="FilterButton"/>'s observer drives; it tells its observers of every change of its state.</summary>
public abstract class FilterSubject : Behaviour
{
    /// <summary>
    /// Starts as true, so setting a new subject to true changes nothing and notifies nobody.
    /// </summary>
    private bool _isActive = true;

    public List<IFilterObserver> observers { get; } = new();

    public bool isActive
    {
        get => _isActive;
        set
        {
            if (value == _isActive)
            {
                return;
            }

            // Stored before ChangeObjectState, because showing or hiding the object can come back
            // through OnEnable or OnDisable; the setter then meets an equal value and returns
            // instead of notifying twice.
            _isActive = value;
            ChangeObjectState(value);
            // The loop runs over a copy, so an observer may add or remove observers while it is
            // being notified.
            foreach (IFilterObserver o in observers.ToArray())
            {
                o.OnNotify();
            }
        }
    }

    public abstract void ChangeObjectState(bool value);

    public void AddObserver(IFilterObserver observer) => observers.Add(observer);

    public void RemoveObserver(IFilterObserver observer) => observers.Remove(observer);
}

/// <summary>Shows or hides its object (and, when asked, its direct children); follows its object's own activity.</summary>
public sealed class HideSubject : FilterSubject
{
    public bool includeChildrens { get; set; }

    public override void ChangeObjectState(bool value)
    {
        if (IsDestroyed)
        {
            return;
        }

        sceneObject.SetActive(value);
        if (includeChildrens)
        {
            for (int i = 0; i < transform.childCount; i++)
            {
                transform.GetChild(i).sceneObject.SetActive(value);
            }
        }
    }

    /// <summary>
    /// A change of activity made elsewhere enters the setter here, and that is how the observers,
    /// and through them the button, learn of it.
    /// </summary>
    protected override void OnEnable() => isActive = sceneObject.activeSelf;

    protected override void OnDisable() => isActive = sceneObject.activeSelf;
}

/// <summary>Turns the button's listed objects into subjects and drives them when the button changes.</summary>
public abstract class FilterObserver<T> : Behaviour, IFilterObserver where T : FilterSubject, new()
{
    public FilterButton? filterButton { get; set; }

    public List<FilterSubject> subjectsToActivate { get; private set; } = new();

    public List<FilterSubject> subjectsToDeActivate { get; private set; } = new();

    public bool shouldReactivateSubjectsToDeActivate { get; set; }

    protected override void Start() => init();

    public virtual void init()
    {
        filterButton = GetComponent<FilterButton>();
        if (filterButton is not null)
        {
            filterButton.activeObserver = this;
        }

        initFilterSubjects();
    }

    public virtual void onFilterButtonClick(bool value)
    {
        foreach (FilterSubject s in subjectsToActivate)
        {
            s.isActive = value;
        }

        // Switching on hides these objects; switching off shows them again only if the flag asks
        // for it, otherwise they stay as they are.
        if (shouldReactivateSubjectsToDeActivate || value)
        {
            foreach (FilterSubject s in subjectsToDeActivate)
            {
                s.isActive = !value;
            }
        }
    }

    public virtual void initFilterSubjects()
    {
        subjectsToActivate = Subscribe(filterButton?.ObjectsToActivate ?? [], "no object attached in the objects to activate");
        subjectsToDeActivate = Subscribe(filterButton?.ObjectsToDeactivate ?? [], "no object attached in the objects to deactivate");
    }

    public void OnNotify()
    {
        if (filterButton is null)
        {
            return;
        }

        // On if at least one object to activate is alive and active; the objects to deactivate do
        // not count. While two objects are switched off in turn, the first notification still
        // gives true and the second gives false.
        bool state = filterButton.ObjectsToActivate.Any(o => o.IsAlive() && o.GetComponent<T>() is { isActive: true });
        filterButton.isActive = state;
    }

    public T SuscribeToSceneObject(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        // An existing subject is reused, so two buttons listing the same object share its state
        // and are both notified.
        T subject = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        subject.AddObserver(this);
        return subject;
    }

    private List<FilterSubject> Subscribe(SceneObject?[] objects, string warning)
    {
        var list = new List<FilterSubject>();
        foreach (SceneObject? o in objects)
        {
            // An empty slot is reported and passed over, so the remaining objects still work.
            if (o is null)
            {
                Log.Warning(warning, this);
                continue;
            }

            list.Add(SuscribeToSceneObject(o));
        }

        return list;
    }
}

/// <summary>The observer that shows and hides objects.</summary>
public sealed class HideObserver : FilterObserver<HideSubject>
{
    public bool includeChildrens { get; set; }

    protected override void Start() => init();

    public override void init()
    {
        // Has to come first, since it fills the two lists walked below.
        base.init();
        foreach (FilterSubject s in subjectsToActivate.Concat(subjectsToDeActivate))
        {
            if (s is HideSubject h)
            {
                h.includeChildrens = includeChildrens;
            }
        }
    }
}
