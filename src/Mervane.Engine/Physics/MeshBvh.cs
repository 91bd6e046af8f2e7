using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// A bounding-volume tree over the triangles of one mesh, in the mesh's own space. Built once per
/// mesh version and shared by every collider using that mesh; read-only once built.
/// </summary>
internal sealed class MeshBvh
{
    private readonly BvhNode[] _nodes;
    private readonly int _depth;

    // triangles in leaf order: first corner, the two edges from it, and the triangle's index in the mesh
    private readonly Vector3[] _v0;
    private readonly Vector3[] _e1;
    private readonly Vector3[] _e2;
    private readonly int[] _triangle;

    // for texture coordinates of hits: corners of each mesh triangle and the first two channels
    private readonly int[] _corners;
    private readonly Vector2[]? _uv0;
    private readonly Vector2[]? _uv1;

    private MeshBvh(Mesh mesh)
    {
        Vertices = mesh.vertices;
        var corners = new List<int>(mesh.triangleCount * 3);
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            if (mesh.GetTopology(s) == MeshTopology.Triangles)
            {
                corners.AddRange(mesh.IndexSpan(s).ToArray());
            }
        }

        _corners = corners.ToArray();
        Vector2[] uv0 = mesh.UvSpan(0).ToArray(), uv1 = mesh.UvSpan(1).ToArray();
        _uv0 = uv0.Length == 0 ? null : uv0;
        _uv1 = uv1.Length == 0 ? null : uv1;

        int n = _corners.Length / 3;
        var mins = new Vector3[n];
        var maxs = new Vector3[n];
        Vector3[] v = Vertices;
        for (int t = 0; t < n; t++)
        {
            Vector3 a = v[_corners[3 * t]], b = v[_corners[(3 * t) + 1]], c = v[_corners[(3 * t) + 2]];
            mins[t] = Vector3.Min(a, Vector3.Min(b, c));
            maxs[t] = Vector3.Max(a, Vector3.Max(b, c));
        }

        (_nodes, int[] order) = BvhBuilder.Build(mins, maxs, 2);
        _depth = BvhTraversal.Depth(_nodes);
        _v0 = new Vector3[n];
        _e1 = new Vector3[n];
        _e2 = new Vector3[n];
        _triangle = order;
        for (int k = 0; k < n; k++)
        {
            int t = order[k];
            Vector3 a = v[_corners[3 * t]];
            _v0[k] = a;
            _e1[k] = v[_corners[(3 * t) + 1]] - a;
            _e2[k] = v[_corners[(3 * t) + 2]] - a;
        }
    }

    public Vector3[] Vertices { get; }

    public int TriangleCount => _triangle.Length;

    /// <summary>The tree of a mesh, built when the mesh has none for its current version.</summary>
    public static MeshBvh Of(Mesh mesh)
    {
        int version = mesh.version;
        if (mesh.physicsCache is MeshBvh cached && mesh.physicsCacheVersion == version)
        {
            return cached;
        }

        lock (mesh)
        {
            if (mesh.physicsCache is MeshBvh again && mesh.physicsCacheVersion == version)
            {
                return again;
            }

            var built = new MeshBvh(mesh);
            mesh.physicsCache = built;
            mesh.physicsCacheVersion = version;
            return built;
        }
    }

    public static bool IsCurrent(Mesh mesh) => mesh.physicsCache is MeshBvh && mesh.physicsCacheVersion == mesh.version;

    /// <summary>
    /// Nearest triangle hit by a ray in mesh space (direction need not be unit: distances are in
    /// its units) with 0 ≤ t ≤ tMax. Back faces are hit only when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float tMax, bool backFaces, out float t, out int triangle, out float u, out float v) =>
        Raycast(origin, direction, tMax, backFaces, null, out t, out triangle, out u, out v);

    /// <summary>The same, keeping only hits whose point the clip keeps (mesh space).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float tMax, bool backFaces, LocalClip? clip, out float t, out int triangle, out float u, out float v)
    {
        t = tMax;
        triangle = -1;
        u = v = 0;
        if (_triangle.Length == 0)
        {
            return false;
        }

        var nearest = new NearestTriangle(this, origin, direction, backFaces, clip, tMax);
        BvhTraversal.Walk(_nodes, _depth, nearestFirst: true, ref nearest);
        t = nearest.t;
        u = nearest.u;
        v = nearest.v;
        triangle = nearest.triangle;
        if (triangle < 0)
        {
            return false;
        }

        triangle = _triangle[triangle];
        return true;
    }

    /// <summary>Calls back with each triangle (mesh-space corners) whose box touches the given mesh-space box; stops when the callback says so.</summary>
    public bool AnyTriangleInBox(Vector3 min, Vector3 max, Func<Vector3, Vector3, Vector3, bool> test)
    {
        if (_triangle.Length == 0)
        {
            return false;
        }

        var inBox = new TriangleInBox(this, min, max, test);
        BvhTraversal.Walk(_nodes, _depth, nearestFirst: false, ref inBox);
        return inBox.found;
    }

    /// <summary>Mesh-space face normal (not unit) of a mesh triangle: cross(b − a, c − a).</summary>
    public Vector3 FaceNormal(int triangle)
    {
        Vector3 a = Vertices[_corners[3 * triangle]], b = Vertices[_corners[(3 * triangle) + 1]], c = Vertices[_corners[(3 * triangle) + 2]];
        return Vector3.Cross(b - a, c - a);
    }

    /// <summary>Texture coordinates of channel 0 and 1 at barycentric (u, v) of a mesh triangle.</summary>
    public (Vector2 uv0, Vector2 uv1) TextureCoordinates(int triangle, float u, float v)
    {
        int a = _corners[3 * triangle], b = _corners[(3 * triangle) + 1], c = _corners[(3 * triangle) + 2];
        float w = 1f - u - v;
        Vector2 t0 = _uv0 is null ? Vector2.Zero : (_uv0[a] * w) + (_uv0[b] * u) + (_uv0[c] * v);
        Vector2 t1 = _uv1 is null ? Vector2.Zero : (_uv1[a] * w) + (_uv1[b] * u) + (_uv1[c] * v);
        return (t0, t1);
    }

    private bool IntersectTriangle(Vector3 origin, Vector3 direction, int k, bool backFaces, float tBest, out float t, out float u, out float v)
    {
        t = u = v = 0;
        Vector3 e1 = _e1[k], e2 = _e2[k];
        Vector3 p = Vector3.Cross(direction, e2);
        float det = Vector3.Dot(e1, p);

        // det > 0: the ray meets the side the face normal cross(e1, e2) points to
        if (backFaces ? det == 0f : det <= 0f)
        {
            return false;
        }

        float invDet = 1f / det;
        Vector3 s = origin - _v0[k];
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f)
        {
            return false;
        }

        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(direction, q) * invDet;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }

        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f && t < tBest;
    }

    // the nearest triangle hit along a ray; the walk's bound shrinks with each hit
    private struct NearestTriangle(MeshBvh tree, Vector3 origin, Vector3 direction, bool backFaces, LocalClip? clip, float tMax) : IBvhVisitor
    {
        private readonly Vector3 _inverse = BvhMath.SafeInverse(direction);
        public float t = tMax;
        public float u;
        public float v;
        public int triangle = -1;

        public readonly float Enter(in BvhNode node) => BvhMath.RayBox(origin, _inverse, node.Min, node.Max, t);

        public bool Leaf(int first, int count)
        {
            for (int k = first, end = first + count; k < end; k++)
            {
                if (tree.IntersectTriangle(origin, direction, k, backFaces, t, out float tt, out float uu, out float vv)
                    && (clip is not { } kept || kept.Keeps(origin + (direction * tt))))
                {
                    t = tt;
                    u = uu;
                    v = vv;
                    triangle = k;
                }
            }

            return false;
        }
    }

    // the first triangle near a box that passes the caller's test
    private struct TriangleInBox(MeshBvh tree, Vector3 min, Vector3 max, Func<Vector3, Vector3, Vector3, bool> test) : IBvhVisitor
    {
        public bool found;

        public readonly float Enter(in BvhNode node) => BvhMath.BoxesTouch(node.Min, node.Max, min, max) ? 0f : float.PositiveInfinity;

        public bool Leaf(int first, int count)
        {
            for (int k = first, end = first + count; k < end; k++)
            {
                Vector3 a = tree._v0[k];
                if (test(a, a + tree._e1[k], a + tree._e2[k]))
                {
                    found = true;
                    return true;
                }
            }

            return false;
        }
    }
}
