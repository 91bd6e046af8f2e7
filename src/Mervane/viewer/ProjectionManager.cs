using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Viewer;

/// <summary>
/// Casts an image orthographically along its forward axis onto receiver objects: each receiver
/// mesh gets, as texture coordinates, where its points fall in the projector's square, and is
/// drawn with the projector's material (whose "_MainTex" is the image).
/// </summary>
public sealed class Projector : Behaviour
{
    /// <summary>Half the height of the projected square in world units.</summary>
    public float orthographicSize { get; set; } = 5f;

    public float aspectRatio { get; set; } = 1f;

    /// <summary>The material the receivers draw with; its "_MainTex" is the projected image.</summary>
    public Material? material { get; set; }

    /// <summary>Lays the projector's square onto the receivers' meshes (their own copies).</summary>
    public void Cast(IEnumerable<SceneObject> receivers)
    {
        ArgumentNullException.ThrowIfNull(receivers);
        Matrix4x4 toProjector = transform.worldToLocalMatrix;
        float h = Math.Max(orthographicSize, 1e-6f);
        float w = h * Math.Max(aspectRatio, 1e-6f);
        foreach (SceneObject receiver in receivers)
        {
            if (!receiver.IsAlive())
            {
                continue;
            }

            foreach (MeshFilter filter in receiver.GetComponentsInChildren<MeshFilter>(true))
            {
                Mesh? mesh = filter.mesh;
                if (mesh is null)
                {
                    continue;
                }

                Matrix4x4 toLocal = filter.transform.localToWorldMatrix * toProjector;
                ReadOnlySpan<Vector3> v = mesh.VertexSpan;
                var uv = new Vector2[v.Length];
                for (int i = 0; i < v.Length; i++)
                {
                    Vector3 p = Vector3.Transform(v[i], toLocal);
                    uv[i] = new Vector2((p.X / (2f * w)) + 0.5f, (p.Y / (2f * h)) + 0.5f);
                }

                mesh.uv = uv;
            }
        }
    }
}

/// <summary>
/// Lays a top-down image of the shown network filters onto the terrain: the topography filters
/// get hidden receiver copies lifted above them, and the projector camera renders the networks
/// from above into a texture that the projector casts back onto the receivers. Renders run one
/// at a time: a request during a render runs once after it.
/// </summary>
public sealed class ProjectionManager : Singleton<ProjectionManager>
{
    public const string ReceiverName = "Projector - Receiver";

    private bool _subscribedToTolerance;
    private bool _rendering;
    private bool _pending;
    private Texture2D? _texture;

    public List<SceneObject> targetObjects { get; private set; } = new();

    /// <summary>Layer (one bit) the targets are on while the projector camera renders them.</summary>
    public int targetLayerToApply { get; set; } = 1;

    /// <summary>Layer (one bit) of the receiver copies.</summary>
    public int renderLayerToApply { get; set; } = 1;

    public FilterType.FilterTypeSpecification projectorRenderFilterType { get; set; } = FilterType.FilterTypeSpecification.Topography;

    public Camera? projectorCamera { get; set; }

    public Projector? projector { get; set; }

    public Material? receiverMaterial { get; set; }

    public DualStateGraphicButton? projectionButton { get; set; }

    /// <summary>Half-size of camera and projector outside the viewer state.</summary>
    public float projectorSizeARMode { get; set; } = 50f;

    public (int width, int height) projectionResolution { get; set; } = (4096, 4096);

    /// <summary>Offset of each receiver from its topography, in the model object's axes.</summary>
    public Vector3 deltaProjection { get; set; } = new(0, 0.2f, 0);

    public bool _showingProjection { get; private set; }

    public List<SceneObject> _allProjectorReceiver { get; private set; } = new();

    public List<SceneObject> _allTargets { get; private set; } = new();

    public List<SceneObject> _previousTargets { get; private set; } = new();

    /// <summary>Renders made since the start (for tests and diagnostics).</summary>
    public int renderCount { get; private set; }

    /// <summary>The render under way; completed when it and any request made meanwhile are done.</summary>
    public Task? currentRender { get; private set; }

    public bool _isViewerState => StateManager.Instance?.currentStateType == StateReflection.StateType.ViewerState;

    /// <summary>The projector material's image; none when it holds none.</summary>
    public Texture? projectorTexture
    {
        get => projector?.material is { } m && m.HasProperty("_MainTex") ? m.GetTexture("_MainTex") : null;
        set => projector?.material?.SetTexture("_MainTex", value);
    }

    /// <summary>The state of a target before a render, put back after it: the layer of each object of its tree.</summary>
    public sealed class ProjectionElement
    {
        public ProjectionElement(SceneObject target)
        {
            targetObject = target;
            layer = target.layer;
            state = target.activeSelf;
            layers = target.SelfAndDescendants(true).Select(o => (o, o.layer)).ToArray();
        }

        public SceneObject targetObject { get; }

        public int layer { get; }

        public bool state { get; }

        /// <summary>Every object of the target's tree with its own layer.</summary>
        public (SceneObject obj, int layer)[] layers { get; }

        public void Restore()
        {
            if (!targetObject.IsAlive())
            {
                return;
            }

            targetObject.SetActive(state);
            foreach ((SceneObject o, int l) in layers)
            {
                if (o.IsAlive())
                {
                    o.layer = l;
                }
            }
        }
    }

    protected override void Awake()
    {
        StateManager.onCurrentStateTypechanged += OnNewState;
        SiteShift.shifted += OnARShifting;
    }

    protected override void OnDestroy()
    {
        StateManager.onCurrentStateTypechanged -= OnNewState;
        SiteShift.shifted -= OnARShifting;
        if (_subscribedToTolerance)
        {
            TolerenceManager.StateEvent -= UpdateProjection;
        }

        base.OnDestroy();
    }

    /// <summary>After a view creation: the network filters are the candidate targets.</summary>
    public void Init()
    {
        var targets = new List<SceneObject>();
        foreach (FilterHandler f in Model.Instance?.allFilterHandler ?? [])
        {
            if (f.IsAlive() && f.filterType?.precisionMargin is > 0f)
            {
                targets.Add(f.sceneObject);
            }
        }

        Init(targets);
    }

    /// <summary>Keeps the targets and rebuilds the receivers, hidden, from the topography filters.</summary>
    public void Init(List<SceneObject> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        _allTargets = targets;
        foreach (SceneObject old in _allProjectorReceiver)
        {
            if (old.IsAlive())
            {
                EngineObject.DestroyImmediate(old);
            }
        }

        _allProjectorReceiver = new List<SceneObject>();
        List<FilterHandler> candidates = (Model.Instance?.allFilterHandler ?? [])
            .Where(f => f.IsAlive() && f.filterType is { } t && t.filterTypeSpecification == projectorRenderFilterType)
            .ToList();
        if (candidates.Count > 1)
        {
            candidates = candidates.Where(f => f.filter?.existing == true).ToList();
        }

        Quaternion modelRotation = Model.Instance?.modelObject is { } view && view.IsAlive() ? view.transform.rotation : Quaternion.Identity;
        foreach (FilterHandler candidate in candidates)
        {
            SceneObject copy = DuplicateFilter(candidate.sceneObject);
            copy.name = ReceiverName;
            copy.SetLayer(renderLayerToApply, true);
            copy.SetActive(false);
            copy.transform.position += Vector3.Transform(deltaProjection, modelRotation);
            _allProjectorReceiver.Add(copy);
        }

        if (!_subscribedToTolerance)
        {
            TolerenceManager.StateEvent += UpdateProjection;
            _subscribedToTolerance = true;
        }
    }

    /// <summary>A copy of the filter's tree that only draws its meshes, with the receiver material, coinciding with it.</summary>
    public SceneObject DuplicateFilter(SceneObject sourceFilter)
    {
        ArgumentNullException.ThrowIfNull(sourceFilter);
        SceneObject copy = CopyTree(sourceFilter, sourceFilter.transform.parent);
        copy.transform.localPosition = sourceFilter.transform.localPosition;
        copy.transform.localRotation = sourceFilter.transform.localRotation;
        copy.transform.localScale = sourceFilter.transform.localScale;
        return copy;
    }

    private SceneObject CopyTree(SceneObject source, Transform? parent)
    {
        var copy = new SceneObject(source.name, parent, source.activeSelf);
        copy.transform.localPosition = source.transform.localPosition;
        copy.transform.localRotation = source.transform.localRotation;
        copy.transform.localScale = source.transform.localScale;
        copy.layer = source.layer;
        if (source.GetComponent<MeshFilter>() is { sharedMesh: { } mesh })
        {
            copy.AddComponent<MeshFilter>().sharedMesh = mesh;
            if (source.GetComponent<MeshRenderer>() is { } renderer)
            {
                int slots = Math.Max(1, renderer.sharedMaterials.Length);
                var materials = new Material?[slots];
                Array.Fill(materials, receiverMaterial);
                copy.AddComponent<MeshRenderer>().sharedMaterials = materials;
            }
        }

        for (int i = 0; i < source.transform.childCount; i++)
        {
            CopyTree(source.transform.GetChild(i).sceneObject, copy.transform);
        }

        return copy;
    }

    /// <summary>Bound to the projection button: compute and show (true), or hide the projection.</summary>
    public void ShowProjections(bool active)
    {
        _showingProjection = active;
        if (active)
        {
            CalculateProjections();
        }

        if (projector.IsAlive())
        {
            projector!.enabled = active;
        }

        foreach (SceneObject receiver in _allProjectorReceiver)
        {
            if (receiver.IsAlive())
            {
                receiver.SetActive(active);
            }
        }
    }

    /// <summary>The tolerance display was switched: computed again while shown.</summary>
    public void UpdateProjection(bool state)
    {
        if (_showingProjection)
        {
            CalculateProjections();
        }
    }

    public void OnARShifting()
    {
        if (_showingProjection)
        {
            CalculateProjections();
        }
    }

    public void OnNewState(StateReflection.StateType stateType)
    {
        if (_showingProjection && projectionButton is not null)
        {
            projectionButton.state = false;
        }
    }

    /// <summary>
    /// Chooses the shown targets (the last ones when none is shown), places the projector camera
    /// and renders. While a render runs, a new request waits and runs once after it.
    /// </summary>
    public void CalculateProjections()
    {
        if (_rendering)
        {
            _pending = true;
            return;
        }

        List<SceneObject> shown = _allTargets.Where(o => o.IsAlive() && o.activeSelf).ToList();
        if (shown.Count == 0)
        {
            if (_previousTargets.Count == 0)
            {
                return;
            }

            shown = _previousTargets;
        }

        targetObjects = shown;
        _previousTargets = shown;
        InitProjector();
        currentRender = RenderLoop();
    }

    private async Task RenderLoop()
    {
        _rendering = true;
        try
        {
            await CreateProjectionsTextures();
        }
        finally
        {
            _rendering = false;
        }

        if (_pending)
        {
            _pending = false;
            CalculateProjections();
            if (currentRender is { } next)
            {
                await next;
            }
        }
    }

    /// <summary>Places the projector camera above the targets (viewer) or ahead of the user (on site).</summary>
    public void InitProjector()
    {
        Camera? cam = projectorCamera;
        if (cam is null)
        {
            return;
        }

        Bounds b = BoundsUtils.GetGlobalBounds(targetObjects.Where(o => o.IsAlive()).SelectMany(o => o.GetComponentsInChildren<Renderer>(true)).ToList());
        Camera? main = CameraManager.Instance?.mainCamera;
        Vector3 p = main?.transform.position ?? Vector3.Zero;
        bool viewer = _isViewerState;
        if (viewer)
        {
            p = new Vector3(b.center.X, b.center.Y + b.extents.Y + 5f, b.center.Z);
        }

        float s = viewer ? (b.extents.X > b.extents.Z ? b.extents.X : b.extents.Z) : projectorSizeARMode;
        cam.orthographic = true;
        cam.orthographicSize = s;
        if (projector is not null)
        {
            projector.orthographicSize = s;
        }

        cam.farClipPlane = b.size.Y + 5f;
        if (!viewer && main is not null)
        {
            Vector3 f = main.transform.forward;
            f.Y = 0;
            p += MathEx.SafeNormalize(f) * s;
        }

        cam.transform.position = p;
        if (viewer || main is null)
        {
            cam.transform.rotation = MathEx.Euler(90, 0, 0);
        }
        else
        {
            cam.transform.LookAt(main.transform.position);
            cam.transform.Rotate(new Vector3(90, 0, 0), true);
        }

        if (projector is not null)
        {
            projector.transform.SetPositionAndRotation(cam.transform.position, cam.transform.rotation);
        }
    }

    /// <summary>The targets alone on the target layer, rendered from above, then put back as they were.</summary>
    public async Task CreateProjectionsTextures()
    {
        var recorded = new List<ProjectionElement>();
        foreach (SceneObject o in targetObjects)
        {
            if (!o.IsAlive())
            {
                continue;
            }

            recorded.Add(new ProjectionElement(o));
            o.SetActive(true);
            GOHelper.SetLayerMask(o, targetLayerToApply, true);
        }

        try
        {
            if (_texture.IsAlive())
            {
                projectorTexture = null;
                EngineObject.DestroyImmediate(_texture);
            }

            _texture = null;
            if (projectorCamera is { } cam)
            {
                Texture2D image = await CameraUtils.TakeScreenshot2d(cam, projectionResolution.width, projectionResolution.height, 24);
                image.wrapMode = TextureWrapMode.Clamp;
                ClearBorder(image);
                _texture = image;
                projectorTexture = image;
                renderCount++;
            }
        }
        finally
        {
            foreach (ProjectionElement e in recorded)
            {
                e.Restore();
            }
        }

        projector?.Cast(_allProjectorReceiver);
    }

    /// <summary>
    /// The outermost pixels made empty: the receivers reach beyond the projected square, where the
    /// clamped image repeats its border, so the border must hold nothing.
    /// </summary>
    private static void ClearBorder(Texture2D image)
    {
        var clear = new Color32(0, 0, 0, 0);
        int w = image.width, h = image.height;
        for (int x = 0; x < w; x++)
        {
            image.SetPixel32(x, 0, clear);
            image.SetPixel32(x, h - 1, clear);
        }

        for (int y = 0; y < h; y++)
        {
            image.SetPixel32(0, y, clear);
            image.SetPixel32(w - 1, y, clear);
        }

        image.Apply();
    }

    /// <summary>Writes the current projection image as a PNG named after the projector's object, in the data folder.</summary>
    public void SaveProjectorsPictures()
    {
        if (projector is not null)
        {
            SaveProjectorPicture(projector);
        }
    }

    public void SaveProjectorPicture(Projector target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_texture is not { } texture || !texture.IsAlive())
        {
            return;
        }

        string name = Path.GetFileName(target.sceneObject.name);
        string path = Path.Combine(AppPaths.PrivateDataPath, (string.IsNullOrEmpty(name) ? "projector" : name) + ".png");
        try
        {
            File.WriteAllBytes(path, texture.EncodeToPNG());
        }
        catch (IOException e)
        {
            Log.Error("Can't save the projection picture " + path + " : " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("Can't save the projection picture " + path + " : " + e.Message);
        }
    }
}
