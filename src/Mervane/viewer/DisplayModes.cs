using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// Transparency of the loaded model: on or off and a level. It only announces its changes; the
/// model rebuilds (on/off) or adjusts (level) its materials from them.
/// </summary>
public sealed class TransparencyManager : Behaviour, IModelTransparency
{
    private bool _active;

    /// <summary>Raised with the new level while transparency is on.</summary>
    public static event Action<float>? onTransparencyChange
    {
        add => ModelLooks.transparencyLevelChanged += value;
        remove => ModelLooks.transparencyLevelChanged -= value;
    }

    /// <summary>Raised with the new on/off state.</summary>
    public static event Action<bool>? onStateChange
    {
        add => ModelLooks.transparencyChanged += value;
        remove => ModelLooks.transparencyChanged -= value;
    }

    public static TransparencyManager? Instance
    {
        get
        {
            if (!W._instance.IsAlive() && World.HasCurrent)
            {
                W._instance = World.Current.FindObjectOfType<TransparencyManager>(true);
            }

            return W._instance.IsAlive() ? W._instance : null;
        }
    }

    /// <summary>Template of the plain transparent material.</summary>
    public Material? transparencyMaterial { get; set; }

    /// <summary>Template of the transparent material for opaque coloured surfaces.</summary>
    public Material? transparencyMaskMaterial { get; set; }

    /// <summary>Level: factor applied to the initial alpha (1 keeps it).</summary>
    public float transparency { get; set; }

    public bool active
    {
        get => _active;
        set
        {
            if (value != _active)
            {
                Activate(value);
            }
        }
    }

    protected override void Awake()
    {
        W._instance = this;
        transparencyMaterial ??= ModelShaders.NewTemplate(ModelShaders.Transparent);
        transparencyMaskMaterial ??= ModelShaders.NewTemplate(ModelShaders.TransparentMask);
        StateManager.onCurrentStateTypechanged += OnStateTypeChanged;
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnStateTypeChanged;
        if (ReferenceEquals(W._instance, this))
        {
            W._instance = null;
        }
    }

    /// <summary>No-server mode: every model renderer with its shared materials at the first activation.</summary>
    public List<RendererDatas> _initialRenderers { get; } = new();

    /// <summary>A renderer with its shared materials when it was captured.</summary>
    public sealed record RendererDatas(Renderer renderer, Material?[] materials);

    /// <summary>
    /// Turns transparency on or off. Turning it off also switches the model's renderers and colliders
    /// back as the model is shown, since a level of 0 had switched them off.
    /// </summary>
    public void Activate(bool value)
    {
        if (value == _active)
        {
            return;
        }

        _active = value;
        if (!value && Model.Instance is { } model)
        {
            model.UpdateComponents(model.isShow, false);
        }

        if (ProjectManager.Instance?.unplugged == true)
        {
            SwapMaterials(value);
            return;
        }

        ModelLooks.TransparencyChanged(value);
    }

    /// <summary>Stores the level and, while transparency is on, applies it.</summary>
    public void SetTransparency(float value)
    {
        if (value == transparency)
        {
            return;
        }

        transparency = value;
        if (!_active)
        {
            return;
        }

        if (ProjectManager.Instance?.unplugged == true)
        {
            foreach (RendererDatas datas in _initialRenderers)
            {
                if (!datas.renderer.IsAlive())
                {
                    continue;
                }

                Material?[] slots = datas.renderer.sharedMaterials;
                for (int i = 0; i < slots.Length && i < datas.materials.Length; i++)
                {
                    if (slots[i] is { } slot && datas.materials[i] is { } initial)
                    {
                        SetTransparencyMaterial(slot, initial, value);
                    }
                }
            }

            return;
        }

        ModelLooks.TransparencyLevelChanged(value);
    }

    /// <summary>No-server mode: the transparent copies, or the captured materials back.</summary>
    private void SwapMaterials(bool on)
    {
        if (_initialRenderers.Count == 0 && Model.Instance?.filters is { } root)
        {
            foreach (Renderer r in root.GetComponentsInChildren<Renderer>(true))
            {
                _initialRenderers.Add(new RendererDatas(r, r.sharedMaterials));
            }
        }

        foreach (RendererDatas datas in _initialRenderers)
        {
            if (!datas.renderer.IsAlive())
            {
                continue;
            }

            if (!on)
            {
                datas.renderer.sharedMaterials = datas.materials;
                continue;
            }

            Material?[] current = datas.renderer.sharedMaterials;
            var next = new Material?[current.Length];
            for (int i = 0; i < current.Length; i++)
            {
                next[i] = current[i] is { } slot && i < datas.materials.Length && datas.materials[i] is { } initial
                    ? GetTransparencyMaterial(slot, initial, false)
                    : current[i];
            }

            datas.renderer.sharedMaterials = next;
        }
    }

    /// <summary>
    /// A new transparent material for a slot: the plain template for transparent or colourless
    /// initial materials (or when asked), the mask template for opaque coloured ones; it takes the
    /// current colour and texture and the alpha of the level.
    /// </summary>
    public Material GetTransparencyMaterial(Material currentMat, Material originalMaterial, bool normalTransparency)
    {
        ArgumentNullException.ThrowIfNull(currentMat);
        ArgumentNullException.ThrowIfNull(originalMaterial);
        bool plain = normalTransparency
            || !originalMaterial.HasProperty("_Color")
            || (originalMaterial.HasProperty("_Mode") && originalMaterial.GetFloat("_Mode") == 3f)
            || originalMaterial.color.a < 1f;
        Material template = (plain ? transparencyMaterial : transparencyMaskMaterial)
            ?? ModelShaders.NewTemplate(plain ? ModelShaders.Transparent : ModelShaders.TransparentMask);
        var result = new Material(template);
        if (currentMat.HasProperty("_Color"))
        {
            result.color = currentMat.color;
        }

        if (currentMat.HasProperty("_MainTex"))
        {
            result.mainTexture = currentMat.mainTexture;
        }

        return SetTransparencyMaterial(result, originalMaterial, transparency);
    }

    /// <summary>Alpha = level × the initial alpha (the level alone when the initial material has no colour).</summary>
    Material IModelTransparency.AtLevel(Material material, Material originalMaterial, float level) => SetTransparencyMaterial(material, originalMaterial, level);

    public static Material SetTransparencyMaterial(Material material, Material originalMaterial, float transparency)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(originalMaterial);
        float alpha = originalMaterial.HasProperty("_Color") ? transparency * originalMaterial.color.a : transparency;
        material.color = material.color.WithAlpha(alpha);
        return material;
    }

    private void OnStateTypeChanged(StateReflection.StateType type)
    {
        if (type != StateReflection.StateType.MRState && _active)
        {
            Activate(false);
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public TransparencyManager? _instance;
    }
}

/// <summary>Colouring of the model by filter type or by smart filter.</summary>
public sealed class ColorMode : Singleton<ColorMode>, IModelColouring
{
    public enum Mode
    {
        Filter = 0,
        SmartFilter = 1,
    }

    private bool _state;
    private Mode _mode;

    /// <summary>Raised after each change of the on/off state.</summary>
    public static event Action? onColorModeChange
    {
        add => ModelLooks.colouringChanged += value;
        remove => ModelLooks.colouringChanged -= value;
    }

    public bool state => _state;

    public Mode mode => _mode;

    bool IModelColouring.bySmartFilter => _mode == Mode.SmartFilter;

    void IModelColouring.ColourBySmartFilter(bool smartFilter) => SetMode(smartFilter ? Mode.SmartFilter : Mode.Filter);

    /// <summary>The two-state button on the same object, if any.</summary>
    public DualStateGraphicButtonWithBackground? _dualStateGraphicButton { get; private set; }

    protected override void Awake() => _dualStateGraphicButton = GetComponent<DualStateGraphicButtonWithBackground>();

    /// <summary>After a model is shown: the button off (the state itself is set by <see cref="SetState"/>).</summary>
    public void Init() => _dualStateGraphicButton?.SetActive(false, false);

    /// <summary>Initial values as the scene gives them (before the first change).</summary>
    public void Configure(bool initialState, Mode initialMode)
    {
        _state = initialState;
        _mode = initialMode;
    }

    public void SetState(bool newState)
    {
        if (newState == _state)
        {
            return;
        }

        if (_dualStateGraphicButton is { } button && button.state != newState)
        {
            button.SetActive(newState, true);
        }

        _state = newState;
        Model.Instance?.SetMaterials();
        ModelLooks.ColouringChanged();
        CutterManager.Instance?.UpdateCutting();
    }

    public void SetMode(Mode newMode)
    {
        if (newMode == _mode)
        {
            return;
        }

        _mode = newMode;
        if (_state)
        {
            Model.Instance?.SetMaterials();
        }
    }
}

/// <summary>The transparency slider: its value is the level; at 1 transparency is off, below it is on.</summary>
public sealed class UITransparencyButton : Behaviour
{
    public Mervane.Engine.Ui.Slider? slider { get; set; }

    public DualStateGraphicButtonWithBackground? _dualStateGraphicButton { get; private set; }

    protected override void Awake() => _dualStateGraphicButton = GetComponent<DualStateGraphicButtonWithBackground>();

    protected override void OnEnable()
    {
        RefreshValue();
        SetTransparency();
    }

    protected override void OnDisable() => _dualStateGraphicButton?.SetActive(false, false);

    /// <summary>The slider shows the level while transparency is on, 1 otherwise.</summary>
    public void RefreshValue()
    {
        if (slider is null)
        {
            return;
        }

        TransparencyManager? manager = TransparencyManager.Instance;
        slider.SetValueWithoutNotify(manager is { active: true } ? manager.transparency : 1f);
    }

    public void SetOpacityMode(bool state)
    {
        if (TransparencyManager.Instance is { } manager)
        {
            manager.active = state;
        }
    }

    /// <summary>Applies the slider's value: the level, the model switched off at 0, transparency on below 1 and off at 1.</summary>
    public void SetTransparency()
    {
        TransparencyManager? manager = TransparencyManager.Instance;
        if (slider is null || manager is null)
        {
            return;
        }

        float v = slider.value;
        if (v == manager.transparency && manager.active)
        {
            return;
        }

        manager.SetTransparency(v);
        Model.Instance?.UpdateComponents(v != 0, false);
        if (v >= 1f)
        {
            if (manager.active)
            {
                manager.Activate(false);
            }
        }
        else if (!manager.active)
        {
            manager.Activate(true);
        }
    }
}

/// <summary>The tolerance display: filters whose type has a precision margin are drawn with the tolerance shader.</summary>
public sealed class TolerenceManager : Singleton<TolerenceManager>
{
    /// <summary>One renderer concerned.</summary>
    public sealed record TolerenceElement(FilterHandler filterHandler, SceneObject target, MeshFilterRendererAndColor meshFilterRenderer);

    public sealed record MeshFilterRendererAndColor(MeshFilter meshFilter, Renderer renderer, Color color);

    public static event Action<bool>? StateEvent
    {
        add => W.StateEvent += value;
        remove => W.StateEvent -= value;
    }

    public List<FilterHandler> targetObjects { get; private set; } = new();

    public Color tolerenceColor { get; set; } = new(1, 0, 0, 1);

    public List<TolerenceElement> _allTolerenceElements { get; private set; } = new();

    public Shader? scaleShader { get; set; }

    /// <summary>The shaders the display replaced, by material.</summary>
    public Dictionary<Material, Shader> originalShaders { get; } = new();

    protected override void Awake() => scaleShader ??= ModelShaders.Get(ModelShaders.Tolerance);

    /// <summary>After a view creation: the loaded filters whose type has a precision margin above 0.</summary>
    public void Init() => Init((Model.Instance?.allFilterHandler ?? []).Where(f => f.IsAlive() && f.filterType?.precisionMargin is > 0f));

    public void Init(IEnumerable<FilterHandler> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        targetObjects = targets.ToList();
        var elements = new List<TolerenceElement>();
        foreach (FilterHandler filter in targetObjects)
        {
            foreach (MeshFilter mf in filter.sceneObject.GetComponentsInChildren<MeshFilter>(false))
            {
                if (mf.GetComponent<Renderer>() is { } renderer)
                {
                    elements.Add(new TolerenceElement(filter, mf.sceneObject, new MeshFilterRendererAndColor(mf, renderer, filter.filterTypeColor)));
                }
            }
        }

        _allTolerenceElements = elements;
    }

    public void ShowTolerence(bool state)
    {
        if (!state)
        {
            // back through the remembered map itself: the renderers may hold rebuilt materials by now
            foreach ((Material material, Shader shader) in originalShaders)
            {
                if (material.IsAlive())
                {
                    material.shader = shader;
                }
            }

            originalShaders.Clear();

            // copies made from a material while it held the tolerance shader still hold it: the look is rebuilt from the restored ones
            bool left = _allTolerenceElements.Any(e => e.meshFilterRenderer.renderer.IsAlive()
                && e.meshFilterRenderer.renderer.sharedMaterials.Any(m => m is not null && m.IsAlive() && ReferenceEquals(m.shader, scaleShader)));
            if (left)
            {
                Model.Instance?.SetMaterials();
            }

            W.StateEvent?.Invoke(false);
            return;
        }

        if (scaleShader is null)
        {
            Log.Error("Scale is not defined");
            return;
        }

        foreach (TolerenceElement element in _allTolerenceElements)
        {
            float margin = element.filterHandler.filterType?.precisionMargin ?? 0f;
            Color c = element.meshFilterRenderer.color;
            foreach (Material? material in element.meshFilterRenderer.renderer.sharedMaterials)
            {
                if (material is null || !material.IsAlive())
                {
                    continue;
                }

                originalShaders.TryAdd(material, material.shader);
                material.shader = scaleShader;
                material.SetFloat("_Scale", margin);
                material.SetColor("_OutlineColor", new Color(c.r, c.g, c.b, tolerenceColor.a));
            }
        }

        W.StateEvent?.Invoke(true);
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action<bool>? StateEvent;
    }
}

/// <summary>The show-all button: brings back every element hidden from the element menu or the model tree.</summary>
public sealed class UIShowAll : Singleton<UIShowAll>, IShowAllButton
{
    private bool _subscribed;
    private IArSession? _ar;
    private ProjectManager? _projects;

    /// <summary>The visible part of the button.</summary>
    public SceneObject? content { get; set; }

    /// <summary>The object shown or hidden by the state table (the button's own object when none).</summary>
    public SceneObject? button { get; set; }

    /// <summary>Raised after a show-all (the model tree refreshes its toggles on it).</summary>
    public static event Action? onShowAll
    {
        add => ModelLooks.allShown += value;
        remove => ModelLooks.allShown -= value;
    }

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init singleton !");
        }

        StateManager.onCurrentStateTypechanged += OnStateTypeChanged;
        SiteLock.locked.Subscribe(this, OnLock);
        _ar = registry.Find<IArSession>();
        if (_ar is not null)
        {
            _ar.onShowingChanged += OnArState;
        }

        _projects = ProjectManager.Instance;
        if (_projects is not null)
        {
            _projects.onViewSelected += OnViewSelected;
        }

        _subscribed = true;
        content?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            StateManager.onCurrentStateTypechanged -= OnStateTypeChanged;
            SiteLock.locked.Unsubscribe(OnLock);
            if (_ar is not null)
            {
                _ar.onShowingChanged -= OnArState;
            }

            if (_projects is not null)
            {
                _projects.onViewSelected -= OnViewSelected;
            }
        }

        base.OnDestroy();
    }

    /// <summary>Whether the button is shown for an application state type, what the AR session shows and the lock.</summary>
    public static bool IsShown(StateReflection.StateType type, SiteShowing showing, bool locked) => type switch
    {
        StateReflection.StateType.ViewerState => true,
        StateReflection.StateType.MRState => showing switch
        {
            SiteShowing.Mixed => true,
            SiteShowing.Placed or SiteShowing.Tracked => locked,
            _ => false,
        },
        _ => false,
    };

    public void ShowAll()
    {
        Model? model = Model.Instance;
        foreach (ElementHandler element in model?.allElementHandler ?? [])
        {
            if (element.IsAlive())
            {
                element.sceneObject.SetActiveInHierarchy(true);
            }
        }

        foreach (Collider collider in model?.allCollider ?? new List<Collider>())
        {
            if (collider.IsAlive())
            {
                collider.sceneObject.SetActiveInHierarchy(true);
            }
        }

        ModelLooks.AllShown();
        content?.SetActive(false);
    }

    public void SetContentActive(bool state) => content?.SetActive(state);

    private void Refresh()
    {
        StateReflection.StateType type = StateManager.Instance?.currentStateType ?? StateReflection.StateType.ViewerState;
        SiteShowing showing = _ar?.showing ?? SiteShowing.None;
        (button ?? sceneObject).SetActive(IsShown(type, showing, SiteLock.locked.value));
    }

    private void OnStateTypeChanged(StateReflection.StateType type) => Refresh();

    private void OnArState() => Refresh();

    // the button takes its look from the state type: the lock as it is when it wakes changes nothing
    private void OnLock(bool locked)
    {
        if (_subscribed)
        {
            Refresh();
        }
    }

    private void OnViewSelected() => content?.SetActive(false);
}
