using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// The section cut of the loaded model: its cutting state, its two section material templates and
/// the planes whose positions and inward normals it feeds to the section materials.
/// </summary>
public sealed class CutterManager : Singleton<CutterManager>
{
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
    public static event Action<bool>? onNewCuttingState;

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
    }

    protected override void OnApplicationQuit()
    {
        StopCutting();
        base.OnApplicationQuit();
    }

    public void SetCuttingState(bool value)
    {
        isCutting = value;
        onNewCuttingState?.Invoke(value);
    }

    public void StartCutting()
    {
        SetCuttingState(true);
        SetCutterMode(false);
        UpdateCutting();
    }

    public void StopCutting()
    {
        SetCuttingState(false);
        Model? model = Model.Instance;
        model?.SetAllColliderState(model.isShow);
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

    internal static void ResetEventForNewRun() => onNewCuttingState = null;
}
