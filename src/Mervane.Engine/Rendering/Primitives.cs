/*
 * Builds the vertices, normals, texture coordinates and triangles of four basic shapes, and can
 * wrap them as scene objects. The flat-faced shapes hand one quad at a time to a Builder, which
 * winds its triangles to agree with a given normal. The sphere fills its own lists and has
 * AddOutward wind its triangles. CreatePrimitive picks the mesh by type, then attaches filter,
 * renderer and collider. Meshes are not cached: each call builds a new one.
 */
using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// The numbers have a gap, so don't index an array with them; an undefined value such as 1 falls to
/// the default arms of CreatePrimitive and gives a quad with a mesh collider.
/// </summary>
public enum PrimitiveType
{
    Sphere = 0,
    Cube = 3,
    Plane = 4,
    Quad = 5,
}

/// <summary>Ready-made meshes and objects (faces outward: clockwise as seen from outside).</summary>
public static class Primitives
{
    /// <summary>A cube of side 1 centred on the origin: 24 vertices (4 per face) with normals and texture coordinates.</summary>
    public static Mesh Cube(bool faceSubMeshes = false)
    {
        var b = new Builder();
        foreach ((Vector3 n, Vector3 u, Vector3 v) in CubeFaces)
        {
            // The halved normal puts the face centre 0.5 from the origin, and the halved u and v
            // are half-edges, giving a side of 1.
            b.Quad(n * 0.5f, u * 0.5f, v * 0.5f, n);
            if (faceSubMeshes)
            {
                b.EndSubMesh();
            }
        }

        return b.ToMesh("Cube");
    }

    /// <summary>A square of side 1 in the X-Y plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh Quad()
    {
        var b = new Builder();
        b.Quad(Vector3.Zero, new Vector3(-0.5f, 0, 0), new Vector3(0, 0.5f, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    /// <summary>A flat 10 × 10 plane in the X-Z plane facing +Y, made of 10 × 10 cells.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10)
    {
        var b = new Builder();
        float step = size / cells;
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                // Centre of cell (i, j): with the defaults step is 1, so the centres run from -4.5
                // to 4.5. Cells share no vertices, so the texture repeats in each one.
                var c = new Vector3(((i + 0.5f) * step) - (size / 2), 0, ((j + 0.5f) * step) - (size / 2));
                b.Quad(c, new Vector3(step / 2, 0, 0), new Vector3(0, 0, step / 2), Vector3.UnitY);
            }
        }

        return b.ToMesh("Plane");
    }

    /// <summary>A sphere of radius 0.5 from latitude and longitude bands.</summary>
    public static Mesh Sphere(int longitude = 24, int latitude = 16)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int la = 0; la <= latitude; la++)
        {
            float theta = MathF.PI * la / latitude;
            // Runs to longitude inclusive: the last column repeats the first one's positions but
            // has texture coordinate 1 instead of 0, so the texture closes at the seam.
            for (int lo = 0; lo <= longitude; lo++)
            {
                float phi = 2f * MathF.PI * lo / longitude;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                pos.Add(n * 0.5f);
                nor.Add(n);
                uv.Add(new Vector2(lo / (float)longitude, 1f - (la / (float)latitude)));
            }
        }

        var tri = new List<int>();
        int row = longitude + 1;
        for (int la = 0; la < latitude; la++)
        {
            for (int lo = 0; lo < longitude; lo++)
            {
                // Corners of one cell: a and b on this band, c and d below them. With 24
                // longitudes row is 25, so la = 1, lo = 2 gives 27, 28, 52, 53.
                int a = (la * row) + lo, b = a + 1, c = a + row, d = c + 1;
                AddOutward(tri, pos, a, c, b);
                AddOutward(tri, pos, b, c, d);
            }
        }

        var mesh = new Mesh { name = "Sphere", vertices = pos.ToArray() };
        mesh.normals = nor.ToArray();
        mesh.uv = uv.ToArray();
        mesh.triangles = tri.ToArray();
        return mesh;
    }

    /// <summary>An object with a mesh, a renderer with a "Standard" material and a fitting collider.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, string? name = null)
    {
        Mesh mesh = type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Sphere(),
            PrimitiveType.Plane => Plane(),
            _ => Quad(),
        };
        var o = new SceneObject(name ?? type.ToString());
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Standard")!);
        switch (type)
        {
            case PrimitiveType.Cube:
                o.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                o.AddComponent<SphereCollider>();
                break;
            default:
                // The collider takes the same mesh instance as the filter, not a copy.
                o.AddComponent<MeshCollider>().sharedMesh = mesh;
                break;
        }

        return o;
    }

    /// <summary>
    /// Rows are the outward normal and the directions in which texture u and v grow. Their order is
    /// the sub-mesh order when faces are split.
    /// </summary>
    private static readonly (Vector3 n, Vector3 u, Vector3 v)[] CubeFaces =
    [
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
    ];

    /// <summary>
    /// Takes the direction from the origin to the triangle's centre as outward, so it only suits
    /// shapes around the origin. Zero-area triangles at the pole give a dot product of 0 and are
    /// kept in the order given.
    /// </summary>
    private static void AddOutward(List<int> tri, List<Vector3> pos, int a, int b, int c)
    {
        Vector3 n = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        Vector3 centre = (pos[a] + pos[b] + pos[c]) / 3f;
        if (Vector3.Dot(n, centre) >= 0)
        {
            tri.AddRange([a, b, c]);
        }
        else
        {
            tri.AddRange([a, c, b]);
        }
    }

    /// <summary>Collects quads into a mesh.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nor = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<List<int>> _subs = [new List<int>()];

        /// <summary>
        /// Here u and v are half-edges: the corners lie at center ± u ± v, and texture (0, 0) falls
        /// on center - u - v.
        /// </summary>
        public void Quad(Vector3 center, Vector3 u, Vector3 v, Vector3 normal)
        {
            int i = _pos.Count;
            _pos.AddRange([center - u - v, center - u + v, center + u + v, center + u - v]);
            _uv.AddRange([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)]);
            _nor.AddRange([normal, normal, normal, normal]);
            // The cross product of the first three corners points along v × u; when it opposes the
            // normal, each triangle's last two indices are swapped.
            Vector3 facing = Vector3.Cross(_pos[i + 1] - _pos[i], _pos[i + 2] - _pos[i]);
            List<int> t = _subs[^1];
            if (Vector3.Dot(facing, normal) > 0)
            {
                t.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
            }
            else
            {
                t.AddRange([i, i + 2, i + 1, i, i + 3, i + 2]);
            }
        }

        public void EndSubMesh() => _subs.Add(new List<int>());

        public Mesh ToMesh(string name)
        {
            // EndSubMesh after the last quad leaves an empty list: a split cube has seven lists
            // and keeps six. A lone list stays even when empty.
            if (_subs.Count > 1 && _subs[^1].Count == 0)
            {
                _subs.RemoveAt(_subs.Count - 1);
            }

            var mesh = new Mesh { name = name, vertices = _pos.ToArray() };
            mesh.normals = _nor.ToArray();
            mesh.uv = _uv.ToArray();
            for (int s = 0; s < _subs.Count; s++)
            {
                mesh.SetTriangles(_subs[s], s);
            }

            return mesh;
        }
    }
}
