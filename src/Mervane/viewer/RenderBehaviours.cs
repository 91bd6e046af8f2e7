using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>Shows a dark or a light background on a plane's renderer.</summary>
public sealed class ChangeBackground : Behaviour
{
    /// <summary>The object whose renderer shows the background.</summary>
    public SceneObject? plane { get; set; }

    /// <summary>The dark material.</summary>
    public Material? Sombre { get; set; }

    /// <summary>The light material.</summary>
    public Material? Clair { get; set; }

    /// <summary>The dark material when <paramref name="state"/> is on, the light one when it is off.</summary>
    public void ChangeMaterial(bool state)
    {
        if (plane.IsAlive() && plane!.GetComponent<Renderer>() is { } renderer)
        {
            renderer.sharedMaterial = state ? Sombre : Clair;
        }
    }
}

/// <summary>Draws the renderers of its subtree at one render queue: every shared material of theirs gets it at creation.</summary>
public sealed class ForceRenderQueue : Behaviour
{
    public int forcedRenderQueue { get; set; }

    public List<Renderer> renderers { get; private set; } = new();

    protected override void Awake()
    {
        renderers = sceneObject.GetComponentsInChildren<Renderer>(true);
        foreach (Renderer r in renderers)
        {
            foreach (Material? m in r.sharedMaterials)
            {
                if (m.IsAlive())
                {
                    m!.renderQueue = forcedRenderQueue;
                }
            }
        }
    }
}

/// <summary>The lights of its subtree cast no shadow in the chosen application states and soft shadows in the others.</summary>
public sealed class DisableShadowsOnMode : Behaviour
{
    private bool _subscribed;

    public List<StateReflection.StateType> disableStates { get; set; } = new();

    public List<Light> lights { get; private set; } = new();

    protected override void Awake() => lights = sceneObject.GetComponentsInChildren<Light>(true);

    protected override void Start()
    {
        StateManager.onCurrentStateTypechanged += OnStateTypeChanged;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            StateManager.onCurrentStateTypechanged -= OnStateTypeChanged;
            _subscribed = false;
        }
    }

    private void OnStateTypeChanged(StateReflection.StateType type)
    {
        LightShadows shadows = disableStates.Contains(type) ? LightShadows.None : LightShadows.Soft;
        foreach (Light light in lights)
        {
            if (light.IsAlive())
            {
                light.shadows = shadows;
            }
        }
    }
}

/// <summary>Hides the renderers of its subtree at start; <see cref="EnableRenderers"/> shows or hides them again.</summary>
public sealed class RendererBehaviour : Behaviour
{
    private List<Renderer> _renderers = new();

    protected override void Start()
    {
        _renderers = sceneObject.GetComponentsInChildren<Renderer>(false);
        EnableRenderers(false);
    }

    public void EnableRenderers(bool state)
    {
        foreach (Renderer r in _renderers)
        {
            if (r.IsAlive())
            {
                r.enabled = state;
            }
        }
    }
}

/// <summary>
/// Draws the renderers of its subtree with the scale shader: a tolerance volume of
/// <see cref="tolerenceSize"/> around them, the same size whatever their objects' scale, in
/// <see cref="tolerenceColor"/>. The shader's inputs follow the objects' scale every frame.
/// </summary>
public sealed class ApplyShader : Behaviour
{
    public float tolerenceSize { get; set; } = 0.5f;

    public Color tolerenceColor { get; set; } = Color.red;

    public Shader? scaleShader { get; set; }

    public bool CornerOutlines { get; set; } = true;

    /// <summary>The shaders the scale shader replaced, by material.</summary>
    public Dictionary<Material, Shader> originalShaders { get; } = new();

    protected override void Awake() => scaleShader ??= ModelShaders.Get(ModelShaders.Tolerance);

    public void Apply()
    {
        if (scaleShader is null)
        {
            return;
        }

        foreach (Renderer r in Renderers())
        {
            foreach (Material? m in r.sharedMaterials)
            {
                if (!m.IsAlive())
                {
                    continue;
                }

                originalShaders.TryAdd(m!, m!.shader);
                m.shader = scaleShader;
                SetProperties(r, m);
            }
        }
    }

    /// <summary>The remembered shaders back on the materials that are still there (the renderers may hold other materials by now).</summary>
    public void Revert()
    {
        foreach ((Material material, Shader shader) in originalShaders)
        {
            if (material.IsAlive())
            {
                material.shader = shader;
            }
        }

        originalShaders.Clear();
    }

    protected override void Update()
    {
        foreach (Renderer r in Renderers())
        {
            foreach (Material? m in r.MaterialSlots)
            {
                if (m.IsAlive())
                {
                    SetProperties(r, m!);
                }
            }
        }
    }

    /// <summary>"_Scale": the size over the object's world scale on each axis (0 on an axis of no size); "_OutlineColor": the colour times itself; "_CornerOutlines": 1 or 0.</summary>
    private void SetProperties(Renderer r, Material m)
    {
        Vector3 lossy = r.transform.lossyScale;
        static float Over(float size, float scale) => scale == 0f ? 0f : size / scale;
        m.SetVector("_Scale", new Vector4(Over(tolerenceSize, lossy.X), Over(tolerenceSize, lossy.Y), Over(tolerenceSize, lossy.Z), 0f));
        m.SetColor("_OutlineColor", tolerenceColor * tolerenceColor);
        m.SetInt("_CornerOutlines", CornerOutlines ? 1 : 0);
    }

    private List<Renderer> Renderers() => sceneObject.GetComponentsInChildren<Renderer>(true);
}
