using System.Numerics;
using Mervane.Devices.Site;
using Mervane.Engine;

namespace Mervane.Devices.AR;

/// <summary>
/// A detected plane: its identifier, how it lies, its boundary polygon (2-D points in the
/// plane's own space: its local x and z), its tracking state and, once merged into another
/// plane, that plane. Its object's pose is the plane's pose (the local y axis is its normal).
/// </summary>
public sealed class ARPlane : Behaviour
{
    private Vector2[] _boundary = [];

    public TrackableId trackableId { get; internal set; }

    public PlaneAlignment alignment { get; internal set; }

    public TrackingState trackingState { get; internal set; } = TrackingState.Tracking;

    /// <summary>The plane this one was merged into, or none.</summary>
    public ARPlane? subsumedBy { get; internal set; }

    /// <summary>The boundary, counter-clockwise, in the plane's space.</summary>
    public IReadOnlyList<Vector2> boundary => _boundary;

    /// <summary>Raised after the boundary changed.</summary>
    public event Action<ARPlaneBoundaryChangedEventArgs>? boundaryChanged;

    /// <summary>The centre of the boundary in the world (it moves as the plane grows; the pose does not).</summary>
    public Vector3 center
    {
        get
        {
            if (_boundary.Length < 3)
            {
                return transform.position;
            }

            Vector2 c = Polygon2D.Centroid(_boundary);
            return transform.position + Vector3.Transform(new Vector3(c.X, 0, c.Y), transform.rotation);
        }
    }

    public Vector3 normal => transform.up;

    public Pose pose => new(transform.position, transform.rotation);

    /// <summary>Half the size of the boundary's box in the plane's space.</summary>
    public Vector2 extents
    {
        get
        {
            if (_boundary.Length == 0)
            {
                return Vector2.Zero;
            }

            Vector2 min = _boundary[0], max = _boundary[0];
            foreach (Vector2 p in _boundary)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            return (max - min) / 2;
        }
    }

    /// <summary>The area inside the boundary, in square metres.</summary>
    public float area => MathF.Abs(Polygon2D.SignedArea(_boundary));

    /// <summary>A world point in the plane's boundary coordinates.</summary>
    public Vector2 ToPlane(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        return new Vector2(local.X, local.Z);
    }

    internal void SetBoundary(Vector2[] value)
    {
        _boundary = value;
        boundaryChanged?.Invoke(new ARPlaneBoundaryChangedEventArgs(this));
    }

    internal static bool SameBoundary(IReadOnlyList<Vector2> a, IReadOnlyList<Vector2> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (int i = 0; i < a.Count; i++)
        {
            if (Vector2.DistanceSquared(a[i], b[i]) > 1e-6f)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Fills a plane's mesh from its boundary polygon.</summary>
public static class ARPlaneMeshGenerators
{
    /// <summary>
    /// A fan of triangles from the boundary's centroid, facing the plane's normal, in the plane's
    /// space; texture coordinates follow the world metres of the pose. False (and the mesh left
    /// alone) for fewer than three points or an area under the tolerance.
    /// </summary>
    public static bool GenerateMesh(Mesh mesh, Pose pose, IReadOnlyList<Vector2> boundary, float areaTolerance = 1e-6f)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (boundary is null || boundary.Count < 3 || MathF.Abs(Polygon2D.SignedArea(boundary)) < areaTolerance)
        {
            return false;
        }

        Vector2 c = Polygon2D.Centroid(boundary);
        int n = boundary.Count;
        var vertices = new Vector3[n + 1];
        var normals = new Vector3[n + 1];
        var uvs = new Vector2[n + 1];
        vertices[0] = new Vector3(c.X, 0, c.Y);
        for (int i = 0; i < n; i++)
        {
            vertices[i + 1] = new Vector3(boundary[i].X, 0, boundary[i].Y);
        }

        for (int i = 0; i <= n; i++)
        {
            normals[i] = Vector3.UnitY;
            Vector3 world = pose.position + Vector3.Transform(vertices[i], pose.rotation);
            uvs[i] = new Vector2(world.X, world.Z);
        }

        var triangles = new int[n * 3];
        for (int i = 0; i < n; i++)
        {
            int a = i + 1, b = ((i + 1) % n) + 1;
            Vector3 facing = Vector3.Cross(vertices[a] - vertices[0], vertices[b] - vertices[0]);
            bool up = facing.Y > 0;
            triangles[(i * 3) + 0] = 0;
            triangles[(i * 3) + 1] = up ? a : b;
            triangles[(i * 3) + 2] = up ? b : a;
        }

        mesh.Clear();
        mesh.vertices = vertices;
        mesh.normals = normals;
        mesh.uv = uvs;
        mesh.triangles = triangles;
        mesh.RecalculateBounds();
        return true;
    }

    /// <summary>The sum of the areas of a mesh's triangles.</summary>
    public static float MeshArea(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ReadOnlySpan<Vector3> v = mesh.VertexSpan;
        float sum = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (mesh.GetTopology(s) != MeshTopology.Triangles)
            {
                continue;
            }

            ReadOnlySpan<int> t = mesh.IndexSpan(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() / 2;
            }
        }

        return sum;
    }
}
