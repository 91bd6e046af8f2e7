using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// The section cut of the loaded model: its cutting state, its two section material templates and
/// the planes whose positions and inward normals it feeds to the section materials.
/// </summary>
public sealed class CutterManager : Singleton<CutterManager>, IModelCut
{
    private bool _isMovingPlanes;

    /// <summary>Least distance a dragged plane keeps from its opposing plane (world units).</summary>
    public float _minDistance { get; set; } = 1f;

    /// <summary>The single instance's <see cref="_minDistance"/> (1 without an instance).</summary>
    public static float minDistance => Instance?._minDistance ?? 1f;

    /// <summary>Gap left between the model's box and each plane when the planes are centred.</summary>
    public float cutterMargeOnCenter { get; set; } = 1f;

    /// <summary>The section box: the axis-aligned box of every renderer under the planes' parent.</summary>
    public BoundsDatas cuttingPlanesBoundsDatas { get; private set; } = new(new Bounds(Vector3.Zero, Vector3.Zero), false);

    /// <summary>Default pose of each plane: local position, then local Euler angles.</summary>
    public Dictionary<SceneObject, List<Vector3>> planesDefaultPosRot { get; } = new();

    /// <summary>Plane-moving mode: every model collider is off, so only the planes can be picked.</summary>
    public bool isMovingPlanes
    {
        get => _isMovingPlanes;
        set
        {
            _isMovingPlanes = value;
            ClippingBounds(value);
        }
    }

    public Material? opaqueCutMaterial { get; set; }

    public Material? transparencyCutMaterial { get; set; }

    public bool isCutting { get; private set; }

    /// <summary>The planes in the order left, right, top, bottom, front, back.</summary>
    public List<SceneObject> cuttingPlanes { get; private set; } = new();

    public SceneObject? leftPlane { get; set; }

    public SceneObject? rightPlane { get; set; }

    public SceneObject? topPlane { get; set; }

    public SceneObject? bottomPlane { get; set; }

    public SceneObject? frontPlane { get; set; }

    public SceneObject? backPlane { get; set; }

    /// <summary>Renderers on these layers are never touched by the cut.</summary>
    public int ignoreLayers { get; set; }

    /// <summary>Renderers on these layers get no section material and are shown or hidden whole.</summary>
    public int uncuttableLayers { get; set; }

    /// <summary>Raised with the new state by every change of the cutting state.</summary>
    public static event Action<bool>? onNewCuttingState
    {
        add => W.onNewCuttingState += value;
        remove => W.onNewCuttingState -= value;
    }

    protected override void Awake()
    {
        opaqueCutMaterial ??= ModelShaders.NewTemplate(ModelShaders.SectionOpaque);
        transparencyCutMaterial ??= ModelShaders.NewTemplate(ModelShaders.SectionTransparent);
    }

    protected override void Start()
    {
        cuttingPlanes = new List<SceneObject>();
        SceneObject?[] planes = [leftPlane, rightPlane, topPlane, bottomPlane, frontPlane, backPlane];
        if (planes.Any(p => p is null))
        {
            Log.Error("Cutter planes not initialised");
            return;
        }

        cuttingPlanes.AddRange(planes!);
        if (ProjectManager.Instance?.unplugged == true)
        {
            CenterPlanesOnModel();
            SaveDefaultPoses();
            CutterSelector.Instance?.DisableCutterMode();
        }
    }

    protected override void OnDestroy()
    {
        if (World.HasCurrent)
        {
            Physics.clipVolume = null;
        }

        base.OnDestroy();
    }

    /// <summary>After a view creation: the planes round the model, their poses as defaults.</summary>
    public void StartCutterManager()
    {
        CenterPlanesOnModel();
        SaveDefaultPoses();
    }

    /// <summary>When the view is cleared: cutting off and the planes back to their defaults.</summary>
    public void ClearCutterManager()
    {
        StopCutting();
        ResetCuttingPlanes();
    }

    /// <summary>Puts the planes' parent at the centre of the model's box and each plane a margin outside its side.</summary>
    public void CenterPlanesOnModel()
    {
        List<Renderer> renderers = Model.Instance?.allMeshRenderer.Cast<Renderer>().ToList() ?? new List<Renderer>();
        Bounds b = BoundsUtils.GetGlobalBounds(renderers);
        if (leftPlane?.transform.parent is { } parent)
        {
            parent.position = b.center;
        }

        float m = cutterMargeOnCenter;
        void Side(SceneObject? plane, int axis, float value)
        {
            if (plane is null)
            {
                return;
            }

            Vector3 p = plane.transform.position;
            p[axis] = value;
            plane.transform.position = p;
        }

        Side(leftPlane, 0, b.min.X - m);
        Side(rightPlane, 0, b.max.X + m);
        Side(bottomPlane, 1, b.min.Y - m);
        Side(topPlane, 1, b.max.Y + m);
        Side(frontPlane, 2, b.min.Z - m);
        Side(backPlane, 2, b.max.Z + m);
        foreach (SceneObject plane in cuttingPlanes)
        {
            plane.GetComponent<CutterUpdater>()?.DeterminePlaneSize();
        }

        cuttingPlanesBoundsDatas = CalculateCuttingPlanesBounds();
    }

    /// <summary>Remembers each plane's local pose as its default.</summary>
    public void SaveDefaultPoses()
    {
        planesDefaultPosRot.Clear();
        foreach (SceneObject plane in cuttingPlanes)
        {
            planesDefaultPosRot[plane] = [plane.transform.localPosition, plane.transform.localEulerAngles];
        }
    }

    /// <summary>Gives every plane with a saved pose that pose back (the planes' own check updates the cut).</summary>
    public void ResetCuttingPlanes()
    {
        foreach (SceneObject plane in cuttingPlanes)
        {
            if (planesDefaultPosRot.TryGetValue(plane, out List<Vector3>? pose) && pose.Count == 2)
            {
                plane.transform.localPosition = pose[0];
                plane.transform.localEulerAngles = pose[1];
            }
        }
    }

    /// <summary>Whether the first renderer of the object is enabled and at least one corner of its box lies in the section box.</summary>
    public bool IsPartiallyRendered(SceneObject target) => BoxTest(target, false);

    /// <summary>Whether the first renderer of the object is enabled and every corner of its box lies in the section box.</summary>
    public bool IsTotallyRendered(SceneObject target) => BoxTest(target, true);

    /// <summary>
    /// Model colliders: with cutting on and the planes still, on exactly when their renderer's box
    /// has a corner in the section box; while the planes move, all off; without cutting, as the model is shown.
    /// </summary>
    public void ClippingBounds(bool state)
    {
        Model? model = Model.Instance;
        if (model is null)
        {
            return;
        }

        if (!isCutting)
        {
            model.SetAllColliderState(model.isShow);
            return;
        }

        if (state)
        {
            model.SetAllColliderState(false);
            return;
        }

        cuttingPlanesBoundsDatas = CalculateCuttingPlanesBounds();
        foreach (Renderer renderer in model.allRenderer)
        {
            if (!renderer.IsAlive() || renderer.GetComponent<Collider>() is not { } collider)
            {
                continue;
            }

            collider.enabled = renderer.GetBoundsDatas(false).IsContainedIn(cuttingPlanesBoundsDatas, false);
        }
    }

    /// <summary>The box of every renderer under the planes' parent, inactive ones included; empty without a left plane.</summary>
    public BoundsDatas CalculateCuttingPlanesBounds()
    {
        if (leftPlane is null)
        {
            Log.Error("Left plane is null");
            return new BoundsDatas(new Bounds(Vector3.Zero, Vector3.Zero), false);
        }

        Transform root = leftPlane.transform.parent ?? leftPlane.transform;
        List<Renderer> renderers = root.sceneObject.GetComponentsInChildren<Renderer>(true);
        if (renderers.Count == 0)
        {
            return new BoundsDatas(new Bounds(Vector3.Zero, Vector3.Zero), false);
        }

        var box = new BoundsDatas(renderers[0].bounds, false);
        for (int i = 1; i < renderers.Count; i++)
        {
            box.Encapsulate(new BoundsDatas(renderers[i].bounds, false));
        }

        return box;
    }

    private bool BoxTest(SceneObject target, bool all)
    {
        ArgumentNullException.ThrowIfNull(target);
        Renderer? first = target.GetComponentInChildren<Renderer>(true);
        if (first is null || !first.enabled)
        {
            return false;
        }

        return first.GetBoundsDatas(false).IsContainedIn(cuttingPlanesBoundsDatas, all);
    }

    protected override void OnApplicationQuit()
    {
        StopCutting();
        base.OnApplicationQuit();
    }

    public void SetCuttingState(bool value)
    {
        isCutting = value;
        W.onNewCuttingState?.Invoke(value);
    }

    public void StartCutting()
    {
        SetCuttingState(true);
        SetCutterMode(false);
        UpdateCutting();
    }

    /// <summary>
    /// Cutting off: colliders and the renderers the cut hid whole (uncuttable layers) follow the
    /// model's shown state again, queries see the whole model, and the materials are rebuilt.
    /// </summary>
    public void StopCutting()
    {
        SetCuttingState(false);
        if (World.HasCurrent)
        {
            Physics.clipVolume = null;
        }

        Model? model = Model.Instance;
        if (model is not null)
        {
            model.SetAllColliderState(model.isShow);
            foreach (Renderer renderer in model.allRenderer)
            {
                if (renderer.IsAlive() && !OnLayers(renderer, ignoreLayers) && OnLayers(renderer, uncuttableLayers))
                {
                    renderer.enabled = model.isShow;
                }
            }
        }

        SetCutterMode(false);
    }

    public void ToggleCutting()
    {
        if (isCutting)
        {
            StopCutting();
        }
        else
        {
            StartCutting();
        }
    }

    /// <summary>Rebuilds every model material (the flag has no further effect).</summary>
    public void SetCutterMode(bool state) => Model.Instance?.SetMaterials();

    /// <summary>Feeds the planes to the section materials of the model's cuttable renderers; nothing unless cutting.</summary>
    public void UpdateCutting()
    {
        if (!isCutting)
        {
            return;
        }

        var normals = new List<Vector4>(cuttingPlanes.Count);
        var positions = new List<Vector4>(cuttingPlanes.Count);
        foreach (SceneObject plane in cuttingPlanes)
        {
            Vector3 n = plane.transform.TransformVector(new Vector3(0, 0, -1));
            Vector3 p = plane.transform.position;
            normals.Add(new Vector4(n, 0));
            positions.Add(new Vector4(p, 0));
        }

        PassDatasToShader(positions, normals);
        if (positions.Count == normals.Count && World.HasCurrent)
        {
            // what the section material discards, queries pass through
            int cuttable = (Model.Instance?.layerToApply ?? 0) & ~ignoreLayers & ~uncuttableLayers;
            Physics.clipVolume = new ClipVolume(cuttable, positions.Select(p => new Vector3(p.X, p.Y, p.Z)).ToList(), normals.Select(n => new Vector3(n.X, n.Y, n.Z)).ToList());
        }

        ClippingBounds(isMovingPlanes);
    }

    /// <summary>A new material for a slot while cutting: a section copy carrying the slot's colour, or a plain copy for renderers the cut leaves alone.</summary>
    public Material GetCutterMaterial(Renderer renderer, Material material, Material originalMaterial)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(originalMaterial);
        if (!IsCuttable(renderer))
        {
            return new Material(material);
        }

        bool transparent = originalMaterial.HasProperty("_Mode") && originalMaterial.GetFloat("_Mode") == 3f;
        Material template = (transparent ? transparencyCutMaterial : opaqueCutMaterial)
            ?? ModelShaders.NewTemplate(transparent ? ModelShaders.SectionTransparent : ModelShaders.SectionOpaque);
        var result = new Material(template);
        if (originalMaterial.HasProperty("_Glossiness"))
        {
            result.SetFloat("_Glossiness", originalMaterial.GetFloat("_Glossiness"));
        }

        if (originalMaterial.HasProperty("_Metallic"))
        {
            result.SetFloat("_Metallic", originalMaterial.GetFloat("_Metallic"));
        }

        if (originalMaterial.HasProperty("_Color"))
        {
            result.color = material.color;
        }

        return result;
    }

    private void PassDatasToShader(List<Vector4> positions, List<Vector4> normals)
    {
        if (positions.Count != normals.Count)
        {
            Log.Error("Error, there is not as many normals as there are positions, cannot enable cutting");
            return;
        }

        Model? model = Model.Instance;
        if (model is null)
        {
            return;
        }

        // the arrays are always the full size the shader declares; the count says how many are used
        var normalArray = new Vector4[ModelShaders.MaxPlanes];
        var positionArray = new Vector4[ModelShaders.MaxPlanes];
        int count = Math.Min(ModelShaders.MaxPlanes, normals.Count);
        normals.CopyTo(0, normalArray, 0, count);
        positions.CopyTo(0, positionArray, 0, count);
        foreach (Renderer renderer in model.allRenderer)
        {
            if (!renderer.IsAlive() || OnLayers(renderer, ignoreLayers))
            {
                continue;
            }

            if (OnLayers(renderer, uncuttableLayers))
            {
                Vector3 origin = renderer.transform.position;
                renderer.enabled = !cuttingPlanes.Any(p => Vector3.Dot(origin - p.transform.position, p.transform.forward) > 0);
                continue;
            }

            foreach (Material? material in renderer.sharedMaterials)
            {
                if (material is null)
                {
                    continue;
                }

                if (material.shader != opaqueCutMaterial?.shader && material.shader != transparencyCutMaterial?.shader)
                {
                    Log.Error("Error, you try to pass datas to the wrong shader, you must change this mat's shader to GenericThreePlanesBSP shader", renderer.sceneObject);
                    continue;
                }

                material.SetFloat("_RealArraySize", count);
                material.SetVectorArray("_Normals", normalArray);
                material.SetVectorArray("_Positions", positionArray);
            }
        }
    }

    private bool IsCuttable(Renderer renderer) => !OnLayers(renderer, ignoreLayers) && !OnLayers(renderer, uncuttableLayers);

    private static bool OnLayers(Renderer renderer, int mask) => (mask & (1 << renderer.sceneObject.layer)) != 0;

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action<bool>? onNewCuttingState;
    }
}
