using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>Keeps the chosen Euler axes of its object's rotation at their values at creation.</summary>
public sealed class RotationConstraint : Behaviour
{
    public bool isLocal { get; set; }

    public bool freezeX { get; set; }

    public bool freezeY { get; set; }

    public bool freezeZ { get; set; }

    public Vector3 _targetRot { get; private set; }

    protected override void Awake() => _targetRot = Current();

    protected override void Update()
    {
        Vector3 e = Current();
        Vector3 target = new(freezeX ? _targetRot.X : e.X, freezeY ? _targetRot.Y : e.Y, freezeZ ? _targetRot.Z : e.Z);
        if ((target - e).Length() < 1e-5f)
        {
            return;
        }

        if (isLocal)
        {
            transform.localEulerAngles = target;
        }
        else
        {
            transform.eulerAngles = target;
        }
    }

    private Vector3 Current() => isLocal ? transform.localEulerAngles : transform.eulerAngles;
}

/// <summary>Replaces its object's mesh by a generated quad wireframe whenever the coefficients change.</summary>
public sealed class RuntimeWireframe : Behaviour
{
    public const int MaxIndices = 63002;
    public const string NoMeshFilterError = "Can't use Wireframe, no meshFilter found !";
    public const string TooLargeWarning = "Can not convert mesh with more then 21000 triangles. ";

    private MeshFilter? _meshFilter;
    private Mesh? _source;
    private Mesh? _generated;
    private float _normalCoef;
    private float _angleCoef;
    private float _areaCoef;

    public float normalCoef { get; set; } = 1f;

    public float angleCoef { get; set; } = 1f;

    public float areaCoef { get; set; } = 1f;

    /// <summary>The mesh shown now, when one was generated.</summary>
    public Mesh? generatedMesh => _generated;

    protected override void Start()
    {
        _meshFilter = GetComponent<MeshFilter>();
        MeshCollider? collider = GetComponent<MeshCollider>();
        if (_meshFilter is null)
        {
            Log.Error(NoMeshFilterError);
            return;
        }

        _source = collider?.sharedMesh ?? _meshFilter.sharedMesh;
        if (_source is not null && _source.triangles.Length > MaxIndices)
        {
            Log.Warning(TooLargeWarning + sceneObject.GetHierarchy());
            _source = null;
            enabled = false;
        }
    }

    protected override void Update()
    {
        if (_source is null || _meshFilter is null)
        {
            return;
        }

        if (normalCoef == _normalCoef && angleCoef == _angleCoef && areaCoef == _areaCoef)
        {
            return;
        }

        _normalCoef = normalCoef;
        _angleCoef = angleCoef;
        _areaCoef = areaCoef;
        if (_generated is not null)
        {
            EngineObject.DestroyImmediate(_generated);
            _generated = null;
        }

        _generated = WireframeGenerator.Generate(_source, normalCoef, angleCoef, areaCoef);
        if (_generated is not null)
        {
            _meshFilter.sharedMesh = _generated;
        }
    }

    protected override void OnDestroy()
    {
        if (_generated is not null)
        {
            EngineObject.DestroyImmediate(_generated);
        }
    }
}

/// <summary>
/// Turns a triangle mesh into a quad wireframe: the edges that bound the mesh's faces, leaving out
/// the diagonals inside flat quads. An edge shared by two triangles is a diagonal (dropped) when
/// their normals agree within <c>normalCoef</c>, the angle it makes with the quad's sides is
/// within <c>angleCoef</c> of 45°, and both triangles are of comparable area within <c>areaCoef</c>.
/// </summary>
public static class WireframeGenerator
{
    public static Mesh? Generate(Mesh source, float normalCoef, float angleCoef, float areaCoef)
    {
        ArgumentNullException.ThrowIfNull(source);
        int[] tris = source.triangles;
        Vector3[] v = source.vertices;
        if (tris.Length < 3 || v.Length == 0)
        {
            return null;
        }

        // edges by their end points (welded by position), with the triangles beside them
        var edges = new Dictionary<(Vector3, Vector3), List<int>>();
        for (int t = 0; t < tris.Length / 3; t++)
        {
            for (int k = 0; k < 3; k++)
            {
                Vector3 a = v[tris[(3 * t) + k]], b = v[tris[(3 * t) + ((k + 1) % 3)]];
                (Vector3, Vector3) key = Less(a, b) ? (a, b) : (b, a);
                if (!edges.TryGetValue(key, out List<int>? list))
                {
                    edges[key] = list = new List<int>(2);
                }

                list.Add(t);
            }
        }

        Vector3 Normal(int t) => MathEx.SafeNormalize(Vector3.Cross(v[tris[(3 * t) + 1]] - v[tris[3 * t]], v[tris[(3 * t) + 2]] - v[tris[3 * t]]));
        float Area(int t) => Vector3.Cross(v[tris[(3 * t) + 1]] - v[tris[3 * t]], v[tris[(3 * t) + 2]] - v[tris[3 * t]]).Length() / 2f;

        var points = new List<Vector3>();
        var indices = new List<int>();
        foreach (((Vector3 a, Vector3 b), List<int> beside) in edges)
        {
            if (beside.Count == 2 && IsDiagonal(a, b, beside[0], beside[1]))
            {
                continue;
            }

            indices.Add(points.Count);
            points.Add(a);
            indices.Add(points.Count);
            points.Add(b);
        }

        bool IsDiagonal(Vector3 a, Vector3 b, int t0, int t1)
        {
            float normalDot = Vector3.Dot(Normal(t0), Normal(t1));
            if (normalDot < 1f - (0.01f * normalCoef))
            {
                return false;
            }

            // the edge is the longest side of both triangles, as a quad's diagonal is
            float length = Vector3.Distance(a, b);
            for (int k = 0; k < 3; k++)
            {
                foreach (int t in new[] { t0, t1 })
                {
                    float side = Vector3.Distance(v[tris[(3 * t) + k]], v[tris[(3 * t) + ((k + 1) % 3)]]);
                    if (side > length * (1f + (0.01f * angleCoef)))
                    {
                        return false;
                    }
                }
            }

            float a0 = Area(t0), a1 = Area(t1);
            float larger = Math.Max(a0, a1);
            return larger <= 0f || Math.Abs(a0 - a1) / larger <= 0.5f * areaCoef;
        }

        var mesh = new Mesh { name = source.name + " Wireframe", indexFormat = IndexFormat.UInt32 };
        mesh.vertices = points.ToArray();
        mesh.SetIndices(indices, MeshTopology.Lines, 0);
        return mesh;
    }

    private static bool Less(Vector3 a, Vector3 b) => a.X != b.X ? a.X < b.X : a.Y != b.Y ? a.Y < b.Y : a.Z < b.Z;
}

/// <summary>Grows its object's world scale with the distance to a camera.</summary>
public sealed class ScaleFromCameraDistance : Behaviour
{
    public Camera? target { get; set; }

    public float scaleFactor { get; set; } = 1f;

    protected override void Awake() => target ??= CameraManager.Instance?.mainCamera;

    protected override void Update()
    {
        if (target is null)
        {
            return;
        }

        float d = Vector3.Distance(target.transform.position, transform.position);
        transform.SetGlobalScale(new Vector3(d * scaleFactor));
    }
}

/// <summary>Turns its object to face the main camera on the chosen Euler axes (by default only about Y).</summary>
public sealed class PinLookAt : Behaviour
{
    public Vector3 offset { get; set; }

    public Vector3 rotOffset { get; set; }

    public bool blockX { get; set; }

    public bool blockY { get; set; } = true;

    public bool blockZ { get; set; }

    /// <summary>The three flags name the axes that stay fixed instead of those that follow.</summary>
    public bool realBlock { get; set; }

    protected override void Awake()
    {
        if (realBlock)
        {
            blockX = !blockX;
            blockY = !blockY;
            blockZ = !blockZ;
        }
    }

    protected override void Update()
    {
        Camera? cam = CameraManager.Instance?.mainCamera;
        if (cam is null)
        {
            return;
        }

        Vector3 a = transform.localEulerAngles;
        transform.LookAt(cam.transform.position + offset);
        transform.rotation *= MathEx.Euler(rotOffset);
        Vector3 n = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(blockX ? n.X : a.X, blockY ? n.Y : a.Y, blockZ ? n.Z : a.Z);
    }
}

/// <summary>Keeps its object's world rotation at Euler (90, 0, 0): flat, facing up.</summary>
public sealed class LookUp : Behaviour
{
    public Vector3 offset { get; set; }

    protected override void Start() => Apply();

    protected override void Update()
    {
        if (transform.hasChanged)
        {
            Apply();
        }
    }

    private void Apply()
    {
        transform.eulerAngles = new Vector3(90, 0, 0);
        transform.hasChanged = false;
    }
}

/// <summary>A detached object that smoothly follows a carrier's position and rotation.</summary>
public sealed class Follow : Behaviour
{
    private Vector3 _velocity;

    public Transform? carrierTransform { get; set; }

    /// <summary>Smoothing time of the position, in seconds.</summary>
    public float damping => 1f;

    public float rotationDamping => 1f;

    public Vector3 velocity => _velocity;

    protected override void Start() => transform.SetParent(null, true);

    protected override void Update()
    {
        if (carrierTransform is null || carrierTransform.IsDestroyed)
        {
            return;
        }

        float dt = Time.deltaTime;
        transform.position = MathEx.SmoothDamp(transform.position, carrierTransform.position, ref _velocity, damping, dt);
        transform.rotation = MathEx.Slerp(transform.rotation, carrierTransform.rotation, Math.Min(1f, dt * rotationDamping));
    }
}

/// <summary>Scales a marker: a fixed size while AR tracking is not established, else with the camera distance, capped by the model's size.</summary>
public sealed class ApplyScale : Behaviour
{
    public float arScale { get; set; } = 0.1f;

    public float viewerScaleFactor { get; set; } = 1f;

    public float viewerMaxScaleFactor { get; set; } = 1f;

    /// <summary>The last computed cap.</summary>
    public float maxScale { get; private set; }

    protected override void Update() => Apply();

    public void OnNewState(AbstractState? state) => Apply();

    public void OnCurrentStateTypechanged(StateReflection.StateType stateType) => Apply();

    private void Apply()
    {
        if (StateManager.Instance?.currentStateType == StateReflection.StateType.ARState && registry.Find<IArSession>()?.showing != SiteShowing.Tracked)
        {
            transform.localScale = new Vector3(arScale);
            return;
        }

        Camera? cam = CameraManager.Instance?.mainCamera;
        float d = cam is null ? 0f : Vector3.Distance(cam.transform.position, transform.position);
        maxScale = ((Model.Instance?.globalBounds.size ?? Vector3.Zero).Length()) * viewerMaxScaleFactor;
        transform.localScale = new Vector3(Math.Clamp(d * viewerScaleFactor, 0f, maxScale));
    }
}
