using System.Globalization;
using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Developer view: wire spheres at coloured points (drawn when debug drawings are on) and the world box of an object's mesh.</summary>
public class ShowBoundsLimits : Behaviour
{
    public float radius = 0.001f;
    private readonly List<(Vector3 position, Color color)> points = new();

    /// <summary>The world box of the object's mesh (its filter's, else its skinned renderer's): from the mapped vertices.</summary>
    public static Bounds CalculateBoundingBox(SceneObject? aObj)
    {
        if (aObj is null)
        {
            Log.Error("CalculateBoundingBox: object is null");
            return new Bounds(Vector3.Zero, Vector3.One);
        }

        Mesh? mesh = aObj.GetComponent<MeshFilter>()?.sharedMesh ?? aObj.GetComponent<SkinnedMeshRenderer>()?.sharedMesh;
        if (mesh is null)
        {
            Log.Error("CalculateBoundingBox: no mesh found on the given object");
            return new Bounds(aObj.transform.position, Vector3.One);
        }

        if (mesh.vertexCount == 0)
        {
            Log.Error("CalculateBoundingBox: mesh doesn't have vertices");
            return new Bounds(aObj.transform.position, Vector3.One);
        }

        Vector3[] v = mesh.vertices;
        Vector3 min = aObj.transform.TransformPoint(v[0]), max = min;
        for (int i = 1; i < v.Length; i++)
        {
            Vector3 p = aObj.transform.TransformPoint(v[i]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return Bounds.FromMinMax(min, max);
    }

    protected override void LateUpdate()
    {
        if (!Gizmos.enabled)
        {
            return;
        }

        foreach ((Vector3 position, Color color) in points)
        {
            Gizmos.color = color;
            Gizmos.DrawWireSphere(position, radius);
        }
    }
}

/// <summary>Developer view: red spheres at the vertices used by a mesh's triangles (drawn when debug drawings are on).</summary>
public class ShowNormals : Behaviour
{
    public float sphereSize = 0.1f;
    private Mesh? mesh;

    public void Calculate()
    {
        MeshFilter? filter = sceneObject.GetComponentInChildren<MeshFilter>(true);
        if (filter is null)
        {
            Log.Error("ShowNormals: no MeshFilter found under " + name);
            return;
        }

        mesh = filter.sharedMesh;
        Log.Info("ShowNormals: " + (mesh?.triangles.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " triangle indices");
    }

    protected override void LateUpdate()
    {
        if (!Gizmos.enabled || mesh is null)
        {
            return;
        }

        Gizmos.color = Color.red;
        Vector3[] v = mesh.vertices;
        foreach (int index in mesh.triangles)
        {
            // as stored in the mesh: the object's transform is not applied
            Gizmos.DrawSphere(v[index], sphereSize);
        }
    }
}

/// <summary>Logs whether a renderer's box lies wholly, partly or not at all inside a given box.</summary>
public class BoundsContainmentLogger : Behaviour
{
    public Renderer? targetRenderer;
    public Bounds container;
    public bool logContinuousloy;

    public void LogBounds()
    {
        if (targetRenderer is null)
        {
            return;
        }

        Bounds b = targetRenderer.GetBoundsDatas(false).ToBounds();
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Center: {0}, Extents: {1}", Text(b.center), Text(b.extents)));
    }

    public void LogContinuousloy() => logContinuousloy = !logContinuousloy;

    protected override void Update()
    {
        if (!logContinuousloy || targetRenderer is null || !transform.hasChanged)
        {
            return;
        }

        transform.hasChanged = false;
        List<Vector3> corners = targetRenderer.GetBoundsDatas(false).points;
        bool partly = corners.Any(container.Contains);
        bool wholly = corners.All(container.Contains);
        Log.Warning(name + (wholly ? "All" : partly ? "Partially" : "Not") + " contained");
    }

    private static string Text(Vector3 v) => string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);
}

/// <summary>Logs a line each time its object's transform has changed.</summary>
public class GOTransformLogger : Behaviour
{
    protected override void Update()
    {
        if (transform.hasChanged)
        {
            Log.Info(name + "'s transform has changed");
            transform.hasChanged = false;
        }
    }
}

/// <summary>Sets its object active exactly when <see cref="invert"/> is set (hides development objects in the program).</summary>
public class OnlyEditor : Behaviour
{
    public bool invert;

    protected override void Start() => sceneObject.SetActive(invert);
}

/// <summary>Sets its object active when <see cref="invert"/> differs from "running inside the editor" (never here).</summary>
public class OnlyInEditor : Behaviour
{
    public bool invert;

    protected override void Start() => sceneObject.SetActive(invert != Engine.Application.Current.isEditor);
}
