using System.Numerics;
using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>
/// The loaded model of the current view, on the root of its scene tree: the handler arrays, the
/// renderer and collider lists every tool reads, the world boxes, the wall and ground elements, the
/// shown state, the AR anchor and the registry of display states. The arrays of handlers are
/// replaced whole, never edited, so a worker that took one keeps a consistent snapshot.
/// </summary>
public sealed partial class Model : Singleton<Model>, IShownModel
{
    /// <summary>Raised with the new value each time <see cref="isShow"/> changes.</summary>
    public sealed class ShowEvent : SceneEvent<bool>
    {
    }

    public delegate void RefreshEvent();

    private AbstractState? _currentState;
    private AbstractState? _previousState;
    private ARAnchor? _arAnchor;
    private bool _subscribed;
    private bool _lockHeard;

    public ShowEvent OnShow { get; } = new();

    SceneEvent<bool> IShownModel.OnShow => OnShow;

    /// <summary>Called last by <see cref="Refresh"/> when set.</summary>
    public RefreshEvent? OnRefresh { get; set; }

    /// <summary>The model's offset holder, under the root.</summary>
    public SceneObject? content { get; set; }

    /// <summary>Container of the loaded view's objects, under <see cref="content"/>.</summary>
    public SceneObject? filters { get; set; }

    /// <summary>The object of the view now loaded.</summary>
    public SceneObject? modelObject { get; set; }

    /// <summary>Layer mask (one bit) given to every object under <see cref="filters"/>.</summary>
    public int layerToApply { get; set; } = 1;

    /// <summary>The layer of the record pins, which a chosen storey group leaves shown; none unless set.</summary>
    public int pinLayer { get; set; } = -1;

    /// <summary>Display states in registration order.</summary>
    public List<AbstractState> states { get; } = new();

    /// <summary>Whether <see cref="InitModel"/> gives every mesh renderer a collider.</summary>
    public bool shouldInitColliders { get; set; } = true;

    public Bounds initialGlobalBounds { get; private set; }

    public Bounds globalBounds { get; private set; }

    /// <summary>The exploded view on the model root; looked up there by <see cref="InitModel"/> when unset.</summary>
    public ExplodedView? explodedView { get; set; }

    /// <summary>The anchor the model hangs on in AR; none when there is none (a removed anchor reads as none).</summary>
    public ARAnchor? arAnchor => _arAnchor.IsAlive() ? _arAnchor : null;

    public AbstractState? previousState => _previousState;

    /// <summary>Raised by <see cref="Refresh"/> once the components are collected again.</summary>
    public SceneEvent RefreshCustomization { get; } = new();

    public FilterHandler[]? allFilterHandler { get; private set; }

    public StoreyHandler[]? allStoreyHandler { get; private set; }

    public ElementHandler[]? allElementHandler { get; private set; }

    public List<Renderer> allRenderer { get; private set; } = new();

    /// <summary>Renderers of the record pins, left out of every material change.</summary>
    public List<Renderer> allLocalisation3dRenderer { get; private set; } = new();

    public List<MeshRenderer> allMeshRenderer { get; private set; } = new();

    public List<Collider> allCollider { get; private set; } = new();

    public List<MeshCollider> allMeshCollider { get; private set; } = new();

    public static ElementHandler[]? allWalls { get => W.allWalls; private set => W.allWalls = value; }

    public static ElementHandler[]? allGrounds { get => W.allGrounds; private set => W.allGrounds = value; }

    public static List<Renderer>? allWallsRenderer => allWalls?.SelectMany(h => h.allRenderer).ToList();

    public static List<Renderer>? allGroundsRenderer => allGrounds?.SelectMany(h => h.allRenderer).ToList();

    public static SceneObject[]? allWallsObjects => allWalls?.Select(h => h.sceneObject).ToArray();

    public static SceneObject[]? allGroundsObjects => allGrounds?.Select(h => h.sceneObject).ToArray();

    /// <summary>True while the model of the current view is shown.</summary>
    public bool isShow { get; private set; }

    /// <summary>The applied display state; setting one reverts the old one (when it differs), then applies the new one.</summary>
    public AbstractState? currentState
    {
        get => _currentState;
        set
        {
            AbstractState? old = _currentState;
            _previousState = old;
            _currentState = value;
            if (old is not null && old != value)
            {
                old.Revert();
            }

            value?.Apply();
        }
    }

    protected override void Start()
    {
        SiteLock.locked.Subscribe(this, OnLock);
        ModelLooks.transparencyChanged += OnTransparencyStateChange;
        ModelLooks.transparencyLevelChanged += OnTransparencyChange;
        _subscribed = true;
        InitModel();
    }

    protected override void HandleDestroyed()
    {
        base.HandleDestroyed();
        if (_subscribed)
        {
            SiteLock.locked.Unsubscribe(OnLock);
            ModelLooks.transparencyChanged -= OnTransparencyStateChange;
            ModelLooks.transparencyLevelChanged -= OnTransparencyChange;
            _subscribed = false;
        }
    }

    /// <summary>Rebuilds the arrays, lists, colliders, layers, walls and grounds and boxes after a view load.</summary>
    public void InitModel()
    {
        if (Instance is null)
        {
            Log.Error("Can't init singleton !");
        }

        if (!explodedView.IsAlive())
        {
            explodedView = GetComponent<ExplodedView>();
        }

        foreach (Material material in allMaterialsByColor.Values)
        {
            EngineObject.DestroyImmediate(material);
        }

        allMaterialsByColor = new Dictionary<string, Material>(StringComparer.Ordinal);

        FilterHandler[] filterRoots = ProjectManager.Instance?.allFilterHandler.ToArray() ?? [];
        StoreyHandler[] storeys = filterRoots
            .SelectMany(f => f.allSiteHandler ?? [])
            .SelectMany(s => s.allBuildingHandler ?? [])
            .SelectMany(b => b.allStoreyHandler ?? [])
            .ToArray();
        allFilterHandler = filterRoots;
        allStoreyHandler = storeys;
        allElementHandler = storeys.SelectMany(s => s.allElementHandler ?? []).ToArray();

        GetComponents();
        Show(true, true, false);
        if (shouldInitColliders)
        {
            allCollider = InitColliders();
            allMeshCollider = allCollider.OfType<MeshCollider>().ToList();
        }

        if (filters is not null)
        {
            GOHelper.SetLayerMask(filters, layerToApply, true);
        }

        FindElements();
        initialGlobalBounds = BoundsUtils.GetGlobalBounds(allRenderer);
    }

    /// <summary>Collects the renderers again (elements first, then each filter's other renderers), the pins' renderers, the boxes and the initial slots.</summary>
    public void GetComponents()
    {
        var renderers = new List<Renderer>();
        if (ProjectManager.Instance?.unplugged == true)
        {
            renderers = GetAll<Renderer>();
        }
        else
        {
            FilterHandler[] roots = allFilterHandler ?? [];
            foreach (FilterHandler root in roots)
            {
                foreach (ElementHandler element in root.allElementHandler)
                {
                    renderers.AddRange(element.allRenderer);
                }
            }

            foreach (FilterHandler root in roots)
            {
                renderers.AddRange(root.allOtherRenderer);
            }
        }

        allRenderer = renderers;
        allLocalisation3dRenderer = SceneRegistry.Listed<IModelPin>()
            .SelectMany(h => ((Component)h).GetComponentsInChildren<Renderer>(true))
            .ToList();
        allMeshRenderer = allRenderer.OfType<MeshRenderer>().ToList();
        RefreshGlobalBounds();
        initialDatas = allRenderer.Select(r => new RendererDatas(r)).ToList();
    }

    /// <summary>The collider of each mesh renderer's object, a new mesh collider where there is none.</summary>
    public List<Collider> InitColliders()
    {
        var result = new List<Collider>(allMeshRenderer.Count);
        foreach (MeshRenderer renderer in allMeshRenderer)
        {
            Collider? collider = renderer.GetComponent<Collider>();
            if (collider is null)
            {
                MeshCollider added = renderer.sceneObject.AddComponent<MeshCollider>();
                added.sharedMesh = renderer.mesh;
                collider = added;
            }

            result.Add(collider);
        }

        return result;
    }

    /// <summary>The box of the chosen storey group's renderers, or of every model renderer.</summary>
    public void RefreshGlobalBounds()
    {
        StoreyCornerDatas? group = registry.Find<IStoreyChoice>()?.currentStoreyCornerDatas;
        globalBounds = group is null
            ? BoundsUtils.GetGlobalBounds(WithoutPins(allRenderer))
            : BoundsUtils.GetGlobalBounds(GroupElements(group).SelectMany(e => e.sceneObject.GetComponentsInChildren<Renderer>(true)).ToList());
    }

    // record pins hang under element objects: they follow the model's switches but not its size
    private List<Renderer> WithoutPins(List<Renderer> renderers)
    {
        if (allLocalisation3dRenderer.Count == 0)
        {
            return renderers;
        }

        var pins = new HashSet<Renderer>(allLocalisation3dRenderer);
        return renderers.FindAll(r => !pins.Contains(r));
    }

    /// <summary>The Wall and Ground element handlers, in model order; none when no view is selected.</summary>
    public void FindElements()
    {
        if (ProjectManager.Instance?.selectedView is null)
        {
            allWalls = null;
            allGrounds = null;
            return;
        }

        ElementHandler[] elements = allElementHandler ?? [];
        allWalls = elements.Where(e => e.ifcType == IfcUtils.IfcType.Wall).ToArray();
        allGrounds = elements.Where(e => e.ifcType == IfcUtils.IfcType.Ground).ToArray();
    }

    public void Show() => Show(true, true, false);

    public void Hide() => Show(false, true, false);

    public void Show(bool value) => Show(value, true, false);

    /// <summary>Shows or hides the model; nothing happens when it is already so.</summary>
    public void Show(bool value, bool updateComponents, bool forceUpdateAllComponents)
    {
        if (value == isShow)
        {
            return;
        }

        isShow = value;
        if (updateComponents)
        {
            UpdateComponents(value, forceUpdateAllComponents);
        }

        OnShow.Invoke(value);
    }

    /// <summary>
    /// Enables or disables the model's renderers and colliders (the objects stay active). With a
    /// storey group chosen, showing enables only the group's and the pins' layer, unless forced.
    /// </summary>
    public void UpdateComponents(bool value, bool forceUpdateAllComponents)
    {
        allRenderer.RemoveAll(r => !r.IsAlive());
        allCollider.RemoveAll(c => !c.IsAlive());
        StoreyCornerDatas? group = registry.Find<IStoreyChoice>()?.currentStoreyCornerDatas;
        if (group is not null && value && !forceUpdateAllComponents)
        {
            var groupRenderers = new HashSet<Renderer>(GroupElements(group).SelectMany(e => e.allRenderer));
            var groupColliders = new HashSet<Collider>(GroupElements(group).SelectMany(e => e.allCollider));
            foreach (Renderer r in allRenderer)
            {
                r.enabled = r.sceneObject.layer == pinLayer || groupRenderers.Contains(r);
            }

            foreach (Collider c in allCollider)
            {
                c.enabled = c.sceneObject.layer == pinLayer || groupColliders.Contains(c);
            }

            return;
        }

        foreach (Renderer r in allRenderer)
        {
            r.enabled = value;
        }

        foreach (Collider c in allCollider)
        {
            c.enabled = value;
        }
    }

    /// <summary>Sets every filter root object active or inactive.</summary>
    public void ShowAllFilter(bool value)
    {
        foreach (FilterHandler root in allFilterHandler ?? [])
        {
            if (root.IsAlive())
            {
                root.sceneObject.SetActive(value);
            }
        }
    }

    public void SetAllColliderState(bool enableCollider)
    {
        foreach (Collider c in allCollider)
        {
            if (c.IsAlive())
            {
                c.enabled = enableCollider;
            }
        }
    }

    /// <summary>Raises <see cref="content"/> by the depth of the lowest point of the model's box.</summary>
    public void SetOriginOnGround()
    {
        if (content is not null)
        {
            content.transform.localPosition = new Vector3(0, MathF.Abs(globalBounds.min.Y), 0);
        }
    }

    /// <summary>Rebuild after records, pins or customizations changed the scene.</summary>
    public void Refresh()
    {
        ResetMaterials();
        foreach (FilterHandler root in allFilterHandler ?? [])
        {
            if (root.IsAlive())
            {
                root.UpdateComponents();
            }
        }

        GetComponents();
        UpdateComponents(isShow, false);
        RefreshCustomization.Invoke();
        SetMaterials();
        OnRefresh?.Invoke();
    }

    /// <summary>Unloads the view's objects and lists; the shown state, boxes, anchor, shared materials and states stay.</summary>
    public void Clear()
    {
        if (filters is not null)
        {
            for (int i = filters.transform.childCount - 1; i >= 0; i--)
            {
                EngineObject.DestroyImmediate(filters.transform.GetChild(i).sceneObject);
            }
        }

        allFilterHandler = null;
        allStoreyHandler = null;
        allElementHandler = null;
        allRenderer = new List<Renderer>();
        allLocalisation3dRenderer = new List<Renderer>();
        allMeshRenderer = new List<MeshRenderer>();
        allCollider = new List<Collider>();
        allMeshCollider = new List<MeshCollider>();
        initialDatas = new List<RendererDatas>();
        allWalls = null;
        allGrounds = null;
        _filterStates = null;
        _groundStates = null;
    }

    /// <summary>Detaches the root (world pose kept) and puts it and <see cref="content"/> back to the neutral pose.</summary>
    public void Reset()
    {
        transform.SetParent(null, true);
        transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        transform.localScale = Vector3.One;
        if (content is not null)
        {
            content.transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            content.transform.localScale = Vector3.One;
        }
    }

    /// <summary>Hangs the model root under another object (world pose kept unless reset), then shows or hides it.</summary>
    public void SetTargetParent(SceneObject? parent, bool active, bool resetTransform)
    {
        transform.SetParent(parent?.transform, true);
        if (parent is not null && resetTransform)
        {
            transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }

        Show(active);
    }

    public ARAnchor? CreateARAnchor()
    {
        DestroyAnchors();
        _arAnchor = registry.Find<ISiteAnchors>()?.AttachAnchor();
        return arAnchor;
    }

    public void DestroyAnchors()
    {
        if (_arAnchor is not null)
        {
            registry.Find<ISiteAnchors>()?.RemoveAnchor(_arAnchor);
            _arAnchor = null;
        }
    }

    public void RegisterState(AbstractState state)
    {
        if (!states.Contains(state))
        {
            states.Add(state);
        }
    }

    public void SetState<T>() where T : AbstractState => currentState = this.GetStateOfType<T>();

    /// <summary>Every component of type T under <see cref="filters"/>, inactive objects included.</summary>
    public List<T> GetAll<T>() where T : class => filters?.GetComponentsInChildren<T>(true) ?? new List<T>();

    private void OnLock(bool state)
    {
        // the lock as it is when the model starts takes nothing off it: only a lock let go does
        bool wasLocked = _lockHeard;
        _lockHeard = state;
        if (!state && wasLocked)
        {
            Reset();
            DestroyAnchors();
            Show(false, true, false);
        }
    }

    private void OnTransparencyStateChange(bool active) => SetMaterials();

    private void OnTransparencyChange(float level) => UpdateMaterials();

    private static IEnumerable<ElementHandler> GroupElements(StoreyCornerDatas group) =>
        group.walls.Concat(group.grounds).Where(e => e.IsAlive());

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public ElementHandler[]? allWalls;
        public ElementHandler[]? allGrounds;
    }
}

public static class ModelExtensions
{
    /// <summary>The first registered state, in registration order, that is a T (a subclass counts).</summary>
    public static T? GetStateOfType<T>(this Model model) where T : AbstractState
    {
        ArgumentNullException.ThrowIfNull(model);
        return model.states.OfType<T>().FirstOrDefault();
    }
}

/// <summary>A record pin hung under an element of the model: the model leaves its renderers out of its size.</summary>
public interface IModelPin : IListedComponent
{
}
