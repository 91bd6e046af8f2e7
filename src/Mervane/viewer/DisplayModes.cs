using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// Transparency of the loaded model: on or off and a level. It only announces its changes; the
/// model rebuilds (on/off) or adjusts (level) its materials from them.
/// </summary>
public sealed class TransparencyManager : Behaviour
{
    private static TransparencyManager? _instance;
    private bool _active;

    /// <summary>Raised with the new level while transparency is on.</summary>
    public static event Action<float>? onTransparencyChange;

    /// <summary>Raised with the new on/off state.</summary>
    public static event Action<bool>? onStateChange;

    public static TransparencyManager? Instance
    {
        get
        {
            if (!_instance.IsAlive() && World.HasCurrent)
            {
                _instance = World.Current.FindObjectOfType<TransparencyManager>(true);
            }

            return _instance.IsAlive() ? _instance : null;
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
        _instance = this;
        transparencyMaterial ??= ModelShaders.NewTemplate(ModelShaders.Transparent);
        transparencyMaskMaterial ??= ModelShaders.NewTemplate(ModelShaders.TransparentMask);
        StateManager.onCurrentStateTypechanged += OnStateTypeChanged;
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnStateTypeChanged;
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    public void Activate(bool value)
    {
        if (value == _active)
        {
            return;
        }

        _active = value;
        onStateChange?.Invoke(value);
    }

    /// <summary>Stores the level and, while transparency is on, announces it.</summary>
    public void SetTransparency(float value)
    {
        if (value == transparency)
        {
            return;
        }

        transparency = value;
        if (_active)
        {
            onTransparencyChange?.Invoke(value);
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

    internal static void ResetForNewRun()
    {
        _instance = null;
        onTransparencyChange = null;
        onStateChange = null;
    }
}

/// <summary>Colouring of the model by filter type or by smart filter.</summary>
public sealed class ColorMode : Singleton<ColorMode>
{
    public enum Mode
    {
        Filter = 0,
        SmartFilter = 1,
    }

    private bool _state;
    private Mode _mode;

    /// <summary>Raised after each change of the on/off state.</summary>
    public static event Action? onColorModeChange;

    public bool state => _state;

    public Mode mode => _mode;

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

        _state = newState;
        Model.Instance?.SetMaterials();
        onColorModeChange?.Invoke();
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

    internal static void ResetEventForNewRun() => onColorModeChange = null;
}
