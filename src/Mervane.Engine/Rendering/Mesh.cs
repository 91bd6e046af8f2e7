/*
 * Holds geometry as parallel arrays, one slot per vertex, with sub-mesh index lists pointing into
 * them, and derives bounds, normals, tangents and combined meshes from these. Positions come
 * first: attribute and index setters check their input against the current vertex count, and
 * setting positions drops what no longer fits. The recalculating methods rely on those checks and
 * look vertices up without testing indices again. Methods that edit the geometry write the fields
 * first and finish with Changed, which moves the version and notifies RenderChanges. Tangents need
 * normals and the first texture channel in place before they can be computed.
 */
using System.Numerics;

namespace Mervane.Engine;

/// <summary>How the indices of a sub-mesh are read.</summary>
public enum MeshTopology
{
    /// <summary>
    /// The one topology whose index count is checked: it must be a multiple of three.
    /// </summary>
    Triangles = 0,
    Lines = 3,
    LineStrip = 4,
    Points = 5,
}

/// <summary>Index width asked for; indices are always held as 32-bit values.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}

/// <summary>Skinning weights of one vertex (kept with the mesh, not used for drawing).</summary>
public record struct BoneWeight(int boneIndex0, int boneIndex1, int boneIndex2, int boneIndex3, float weight0, float weight1, float weight2, float weight3);

/// <summary>One mesh of a combine: the mesh, its sub-mesh and the matrix applied to it.</summary>
public struct CombineInstance
{
    /// <summary>
    /// CombineMeshes skips an entry whose mesh is null.
    /// </summary>
    public Mesh? mesh { get; set; }

    /// <summary>
    /// An index outside the mesh's sub-meshes makes CombineMeshes skip the entry instead of
    /// throwing.
    /// </summary>
    public int subMeshIndex { get; set; }

    /// <summary>Row-vector matrix applied to the positions (normals and tangents by its rotation part).</summary>
    public Matrix4x4 transform { get; set; }
}

/// <summary>
/// Geometry: positions with optional normals, tangents, four texture channels, colours and bone
/// weights (each absent or one per position), and sub-meshes of 32-bit indices. Triangles face
/// the viewer when their corners run clockwise as seen by it; the face normal is
/// normalise(cross(b − a, c − a)). Property getters return copies, as setters take copies; the
/// span accessors read the data in place. Every change moves <see cref="version"/>.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// Every index held here must be below the vertex count, since the recalculating methods use it
    /// directly on the position array.
    /// </summary>
    private readonly List<SubMesh> _subMeshes = new();
    private string _name = string.Empty;
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    /// <summary>
    /// One slot per texture channel; a null slot means the channel is absent.
    /// </summary>
    private readonly Vector2[]?[] _uv = new Vector2[]?[4];
    private Color32[]? _colors;
    private BoneWeight[]? _boneWeights;
    private Bounds _bounds;
    private int _version;

    internal object? physicsCache;
    /// <summary>
    /// Starts at −1, which a new mesh's version of 0 does not match.
    /// </summary>
    internal int physicsCacheVersion = -1;

    public Mesh()
    {
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>Grows with every change of the geometry.</summary>
    public int version => Volatile.Read(ref _version);

    /// <summary>
    /// Only a label: the index setters neither read it nor limit indices by it. CombineMeshes
    /// raises it when the result has more than 65535 vertices.
    /// </summary>
    public IndexFormat indexFormat { get; set; } = IndexFormat.UInt16;

    /// <summary>
    /// Stays true even after UploadMeshData, which releases none of the arrays.
    /// </summary>
    public bool isReadable => true;

    public int vertexCount => _vertices.Length;

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            // Shrinking cuts sub-meshes from the end, so those that remain keep their numbers;
            // growing appends empty triangle lists.
            while (_subMeshes.Count > value)
            {
                _subMeshes.RemoveAt(_subMeshes.Count - 1);
            }

            while (_subMeshes.Count < value)
            {
                _subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
            }

            Changed();
        }
    }

    /// <summary>Local bounds; recomputed when positions or indices are set.</summary>
    public Bounds bounds
    {
        get => _bounds;
        // A value set by hand lasts only until the next recalculation, which setting positions or
        // triangles triggers.
        set => _bounds = value;
    }

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = value is null ? [] : (Vector3[])value.Clone();
            // Must run before the bounds are recalculated: a sub-mesh still pointing past a
            // shortened array would make that lookup throw. With an unchanged vertex count
            // everything is kept, so old normals and tangents stay until set or recalculated.
            DropMismatchedData();
            RecalculateBounds();
            Changed();
        }
    }

    public Vector3[] normals
    {
        get => CopyOrEmpty(_normals);
        set => SetAttribute(ref _normals, value);
    }

    public Vector4[] tangents
    {
        get => CopyOrEmpty(_tangents);
        set => SetAttribute(ref _tangents, value);
    }

    public Vector2[] uv
    {
        get => CopyOrEmpty(_uv[0]);
        set => SetAttribute(ref _uv[0], value);
    }

    public Vector2[] uv2
    {
        get => CopyOrEmpty(_uv[1]);
        set => SetAttribute(ref _uv[1], value);
    }

    public Vector2[] uv3
    {
        get => CopyOrEmpty(_uv[2]);
        set => SetAttribute(ref _uv[2], value);
    }

    public Vector2[] uv4
    {
        get => CopyOrEmpty(_uv[3]);
        set => SetAttribute(ref _uv[3], value);
    }

    public Color32[] colors32
    {
        get => CopyOrEmpty(_colors);
        set => SetAttribute(ref _colors, value);
    }

    public Color[] colors
    {
        get => _colors is null ? [] : Array.ConvertAll(_colors, c => c.ToColor());
        // Shares its storage with colors32, so setting either replaces both. Null is passed on as
        // null because ConvertAll would throw on it, while SetAttribute takes it as a removal.
        set => SetAttribute(ref _colors, value is null ? null : Array.ConvertAll(value, c => c.ToColor32()));
    }

    public BoneWeight[] boneWeights
    {
        get => CopyOrEmpty(_boneWeights);
        set => SetAttribute(ref _boneWeights, value);
    }

    /// <summary>Indices of every sub-mesh, one after the other. Setting makes a single triangle sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            var all = new List<int>();
            foreach (SubMesh s in _subMeshes)
            {
                // Line and point sub-meshes are left out, so positions in the result match
                // IndexSpan offsets only when the sub-meshes before them are triangle lists.
                if (s.topology == MeshTopology.Triangles)
                {
                    all.AddRange(s.indices);
                }
            }

            return all.ToArray();
        }
        set
        {
            _subMeshes.Clear();
            // The indices are checked against the current vertices, so positions have to be set
            // before triangles.
            _subMeshes.Add(new SubMesh(CheckedIndices(value, MeshTopology.Triangles), MeshTopology.Triangles));
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>
    /// Views the current array. Setting positions later swaps in a new array, and a span taken
    /// earlier goes on showing the old one.
    /// </summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices;

    /// <summary>
    /// An absent attribute is a null array, which converts to an empty span; check the length
    /// before indexing by vertex. The same holds for the tangent, colour and bone weight spans.
    /// </summary>
    public ReadOnlySpan<Vector3> NormalSpan => _normals;

    public ReadOnlySpan<Vector4> TangentSpan => _tangents;

    public ReadOnlySpan<Color32> ColorSpan => _colors;

    public ReadOnlySpan<BoneWeight> BoneWeightSpan => _boneWeights;

    /// <summary>Texture channel 0 to 3 in place (empty when absent).</summary>
    public ReadOnlySpan<Vector2> UvSpan(int channel) => _uv[channel];

    public ReadOnlySpan<int> IndexSpan(int subMesh) => _subMeshes[subMesh].indices;

    public MeshTopology GetTopology(int subMesh) => _subMeshes[subMesh].topology;

    /// <summary>Number of triangles over every triangle sub-mesh.</summary>
    public int triangleCount
    {
        get
        {
            int n = 0;
            foreach (SubMesh s in _subMeshes)
            {
                if (s.topology == MeshTopology.Triangles)
                {
                    n += s.indices.Length / 3;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Copies the indices whatever the topology of the sub-mesh, which is why GetIndices can share
    /// it.
    /// </summary>
    public int[] GetTriangles(int subMesh) => (int[])_subMeshes[subMesh].indices.Clone();

    public int[] GetIndices(int subMesh) => GetTriangles(subMesh);

    public void GetVertices(List<Vector3> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_vertices);
    }

    public void GetTriangles(List<int> into, int subMesh)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_subMeshes[subMesh].indices);
    }

    /// <summary>
    /// The list is copied to an array and the setter copies that again; TakeArrays avoids both
    /// copies. A null list throws here, whereas assigning null to the property empties the
    /// positions.
    /// </summary>
    public void SetVertices(IReadOnlyList<Vector3> positions) => vertices = positions.ToArray();

    public void SetNormals(IReadOnlyList<Vector3> values) => normals = values.ToArray();

    public void SetTangents(IReadOnlyList<Vector4> values) => tangents = values.ToArray();

    public void SetColors(IReadOnlyList<Color32> values) => colors32 = values.ToArray();

    /// <summary>Sets texture channel 0 to 3.</summary>
    public void SetUVs(int channel, IReadOnlyList<Vector2> values)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(channel, 3);
        // A null list stays null and removes the channel, as an empty one does.
        SetAttribute(ref _uv[channel], values?.ToArray());
    }

    public void GetUVs(int channel, List<Vector2> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        // An absent channel leaves the list empty, so old contents never remain in it.
        if (_uv[channel] is { } values)
        {
            into.AddRange(values);
        }
    }

    public void SetTriangles(IReadOnlyList<int> indices, int subMesh, bool calculateBounds = true) =>
        SetIndices(indices, MeshTopology.Triangles, subMesh, calculateBounds);

    public void SetIndices(IReadOnlyList<int> indices, MeshTopology topology, int subMesh, bool calculateBounds = true)
    {
        ArgumentNullException.ThrowIfNull(indices);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        // Fills any gap with empty triangle lists: setting sub-mesh 2 of a mesh that has none
        // creates 0 and 1 as well.
        while (_subMeshes.Count <= subMesh)
        {
            _subMeshes.Add(new SubMesh([], MeshTopology.Triangles));
        }

        _subMeshes[subMesh] = new SubMesh(CheckedIndices(indices.ToArray(), topology), topology);
        // With false the old bounds stay, so a caller filling several sub-meshes can scan the
        // vertices once, after the last of them.
        if (calculateBounds)
        {
            RecalculateBounds();
        }

        Changed();
    }

    /// <summary>
    /// Takes over arrays made for this mesh without copying them (a model reader fills them once):
    /// the positions, optional normals, first texture coordinates and colours (each null or one value
    /// per position), and one triangle list per sub-mesh. The caller gives the arrays up and never
    /// writes to them again. Bounds are recomputed.
    /// </summary>
    public void TakeArrays(Vector3[] vertices, Vector3[]? normals, Vector2[]? uv, Color32[]? colors, IReadOnlyList<int[]> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        int n = vertices.Length;
        // Everything is checked before the first field is assigned, so a rejected call leaves the
        // mesh as it was. An empty attribute passes only when there are no vertices; to leave one
        // out of a mesh with vertices, pass null.
        if ((normals is not null && normals.Length != n) || (uv is not null && uv.Length != n) || (colors is not null && colors.Length != n))
        {
            throw new ArgumentException($"A mesh attribute needs one value per vertex ({n}).");
        }

        foreach (int[] list in triangles)
        {
            if (list.Length % 3 != 0)
            {
                throw new ArgumentException("Triangle indices come in threes.");
            }

            foreach (int i in list)
            {
                // The unsigned cast tests both ends at once: −1 becomes 4294967295, which is
                // beyond any array length.
                if ((uint)i >= (uint)n)
                {
                    throw new ArgumentException($"Index {i} is out of the vertex range 0..{n - 1}.");
                }
            }
        }

        _vertices = vertices;
        _normals = normals is { Length: > 0 } ? normals : null;
        // Tangents and bone weights have no parameter here, so those of the earlier geometry are
        // removed instead of being paired with the new vertices.
        _tangents = null;
        Array.Clear(_uv);
        _uv[0] = uv is { Length: > 0 } ? uv : null;
        _colors = colors is { Length: > 0 } ? colors : null;
        _boneWeights = null;
        _subMeshes.Clear();
        foreach (int[] list in triangles)
        {
            // The list is stored as passed, so writing to it afterwards would bypass the range
            // check above and leave the version unmoved.
            _subMeshes.Add(new SubMesh(list, MeshTopology.Triangles));
        }

        RecalculateBounds();
        Changed();
    }

    /// <summary>Removes every vertex attribute and sub-mesh.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = null;
        _tangents = null;
        Array.Clear(_uv);
        _colors = null;
        _boneWeights = null;
        _subMeshes.Clear();
        // Only geometry is reset; the name and the index format keep their values.
        _bounds = default;
        Changed();
    }

    /// <summary>Bounds of the vertices that the sub-meshes use (of all vertices when there are no indices).</summary>
    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
            return;
        }

        // Starting from inverted infinities lets the first vertex set both corners without a
        // special case. This is also why an empty mesh returns earlier: it would be left with
        // infinite bounds.
        Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
        bool any = false;
        foreach (SubMesh s in _subMeshes)
        {
            foreach (int i in s.indices)
            {
                Vector3 v = _vertices[i];
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
                any = true;
            }
        }

        // Reached with no indices at all, as when positions are set before triangles. Once there
        // are indices, a vertex that none of them uses does not widen the box.
        if (!any)
        {
            foreach (Vector3 v in _vertices)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
        }

        _bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals: the area-weighted face normals of the triangles around each vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (SubMesh s in _subMeshes)
        {
            if (s.topology != MeshTopology.Triangles)
            {
                continue;
            }

            for (int t = 0; t + 2 < s.indices.Length; t += 3)
            {
                int a = s.indices[t], b = s.indices[t + 1], c = s.indices[t + 2];
                // The cross product's length is twice the triangle's area, so adding it
                // unnormalised weights each face by size. For corners (0,0,0), (1,0,0) and (0,1,0)
                // it is (0,0,1), and doubling both edges gives (0,0,4).
                Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }

        for (int i = 0; i < n.Length; i++)
        {
            // Vertices share a smooth normal only through a shared index; two vertices at the same
            // position with different indices are summed apart and keep a hard edge.
            n[i] = MathEx.SafeNormalize(n[i]);
        }

        _normals = n;
        Changed();
    }

    /// <summary>Tangents along the first texture channel's u direction (w = handedness).</summary>
    public void RecalculateTangents()
    {
        Vector2[]? uv0 = _uv[0];
        // Without texture coordinates or normals nothing is computed: existing tangents stay and
        // the version does not move.
        if (uv0 is null || _normals is null)
        {
            return;
        }

        var tan = new Vector3[_vertices.Length];
        var bit = new Vector3[_vertices.Length];
        foreach (SubMesh s in _subMeshes)
        {
            if (s.topology != MeshTopology.Triangles)
            {
                continue;
            }

            for (int t = 0; t + 2 < s.indices.Length; t += 3)
            {
                int a = s.indices[t], b = s.indices[t + 1], c = s.indices[t + 2];
                Vector3 e1 = _vertices[b] - _vertices[a], e2 = _vertices[c] - _vertices[a];
                Vector2 d1 = uv0[b] - uv0[a], d2 = uv0[c] - uv0[a];
                float det = (d1.X * d2.Y) - (d2.X * d1.Y);
                // A determinant near zero means the triangle covers almost no texture area, so its
                // u direction is undefined and dividing would spread huge or infinite values to
                // its corners.
                if (MathF.Abs(det) < 1e-12f)
                {
                    continue;
                }

                float r = 1f / det;
                // Solves e1 = d1.X·T + d1.Y·B and e2 = d2.X·T + d2.Y·B for the u direction T and
                // the v direction B. With d1 = (1,0) and d2 = (0,1) the determinant is 1, so T is
                // e1 and B is e2.
                Vector3 sdir = ((e1 * d2.Y) - (e2 * d1.Y)) * r;
                Vector3 tdir = ((e2 * d1.X) - (e1 * d2.X)) * r;
                tan[a] += sdir;
                tan[b] += sdir;
                tan[c] += sdir;
                bit[a] += tdir;
                bit[b] += tdir;
                bit[c] += tdir;
            }
        }

        var result = new Vector4[_vertices.Length];
        for (int i = 0; i < result.Length; i++)
        {
            Vector3 n = _normals[i];
            // Removes the part of the summed direction that lies along the normal, so the tangent
            // is perpendicular to it before being normalised.
            Vector3 t = MathEx.SafeNormalize(tan[i] - (n * Vector3.Dot(n, tan[i])));
            // Records which side the v direction lies on: −1 when it runs against cross(n, t), as
            // with mirrored texture coordinates, otherwise 1. The v direction itself is not
            // stored.
            float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0f ? -1f : 1f;
            result[i] = new Vector4(t, w);
        }

        _tangents = result;
        Changed();
    }

    /// <summary>
    /// Replaces this mesh by the combination of others: with matrices, positions are mapped by each
    /// entry's matrix and normals and tangents by its rotation and scale (renormalised); merged,
    /// every part lands in one sub-mesh, otherwise each entry becomes a sub-mesh. Every vertex of
    /// each entry's mesh is carried over; an attribute present in some entries only is filled
    /// with zeros (white for colours) for the others. Mirroring matrices keep faces outward.
    /// </summary>
    public void CombineMeshes(CombineInstance[] combine, bool mergeSubMeshes = true, bool useMatrices = true)
    {
        ArgumentNullException.ThrowIfNull(combine);
        // Entries without a mesh or with a sub-mesh number out of range are dropped silently. If
        // none is left, the result is an empty mesh.
        var entries = combine.Where(c => c.mesh is not null && c.subMeshIndex >= 0 && c.subMeshIndex < c.mesh.subMeshCount).ToArray();
        bool hasNormals = entries.Any(e => e.mesh!._normals is not null);
        bool hasTangents = entries.Any(e => e.mesh!._tangents is not null);
        bool hasColors = entries.Any(e => e.mesh!._colors is not null);
        bool hasWeights = entries.Any(e => e.mesh!._boneWeights is not null);
        var hasUv = new bool[4];
        for (int ch = 0; ch < 4; ch++)
        {
            hasUv[ch] = entries.Any(e => e.mesh!._uv[ch] is not null);
        }

        // Results gather in lists and this mesh's fields are written only after the loop, so this
        // mesh may itself be one of the entries.
        var pos = new List<Vector3>();
        var nor = hasNormals ? new List<Vector3>() : null;
        var tan = hasTangents ? new List<Vector4>() : null;
        var col = hasColors ? new List<Color32>() : null;
        var bw = hasWeights ? new List<BoneWeight>() : null;
        var uvs = new List<Vector2>?[4];
        for (int ch = 0; ch < 4; ch++)
        {
            uvs[ch] = hasUv[ch] ? new List<Vector2>() : null;
        }

        var parts = new List<SubMesh>();
        var merged = new List<int>();
        foreach (CombineInstance entry in entries)
        {
            Mesh m = entry.mesh!;
            // A default CombineInstance has an all-zero matrix, which would send every position to
            // the origin, so each entry needs its transform set when matrices are used.
            Matrix4x4 matrix = useMatrices ? entry.transform : Matrix4x4.Identity;
            // Normals need the inverse transpose to stay perpendicular under uneven scale: scaling
            // x by 2 turns (1,1,0) into (0.5,1,0) before normalising. A matrix without an inverse,
            // such as one with a zero scale, leaves normals unrotated.
            Matrix4x4 normalMatrix = Matrix4x4.Invert(matrix, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;

            // Vertices already gathered; added to this entry's indices below. After a first entry
            // of 4 vertices, index 2 of the second becomes 6.
            int baseVertex = pos.Count;
            int n = m._vertices.Length;
            for (int v = 0; v < n; v++)
            {
                pos.Add(Vector3.Transform(m._vertices[v], matrix));
                // Each list in use receives exactly one value per vertex, real or filler, so that
                // all arrays end up as long as the positions.
                nor?.Add(m._normals is null ? Vector3.Zero : MathEx.SafeNormalize(Vector3.TransformNormal(m._normals[v], normalMatrix)));
                if (tan is not null)
                {
                    Vector4 t = m._tangents is null ? Vector4.Zero : m._tangents[v];
                    // Tangents lie along the surface, so they go through the matrix itself and not
                    // the inverse transpose used for normals.
                    tan.Add(new Vector4(MathEx.SafeNormalize(Vector3.TransformNormal(new Vector3(t.X, t.Y, t.Z), matrix)), t.W));
                }

                col?.Add(m._colors is null ? new Color32(255, 255, 255, 255) : m._colors[v]);
                bw?.Add(m._boneWeights is null ? default : m._boneWeights[v]);
                for (int ch = 0; ch < 4; ch++)
                {
                    uvs[ch]?.Add(m._uv[ch] is null ? Vector2.Zero : m._uv[ch]![v]);
                }
            }

            // Only the chosen sub-mesh's indices are taken, though all the mesh's vertices were
            // added. Listing two sub-meshes of one 100-vertex mesh therefore yields 200 vertices.
            int[] source = m._subMeshes[entry.subMeshIndex].indices;
            var indices = new int[source.Length];
            for (int k = 0; k < source.Length; k++)
            {
                indices[k] = source[k] + baseVertex;
            }

            // A negative determinant marks a mirroring matrix, such as a scale of −1 on one axis.
            // Swapping the last two corners, (0,1,2) to (0,2,1), restores the winding.
            bool mirrored = useMatrices && matrix.GetDeterminant() < 0 && m._subMeshes[entry.subMeshIndex].topology == MeshTopology.Triangles;
            if (mirrored)
            {
                // a mirroring matrix turns faces inside out: keep them facing outward
                for (int k = 0; k + 2 < indices.Length; k += 3)
                {
                    (indices[k + 1], indices[k + 2]) = (indices[k + 2], indices[k + 1]);
                }
            }

            if (mergeSubMeshes)
            {
                merged.AddRange(indices);
            }
            else
            {
                parts.Add(new SubMesh(indices, m._subMeshes[entry.subMeshIndex].topology));
            }
        }

        _vertices = pos.ToArray();
        _normals = nor?.ToArray();
        _tangents = tan?.ToArray();
        _colors = col?.ToArray();
        _boneWeights = bw?.ToArray();
        for (int ch = 0; ch < 4; ch++)
        {
            _uv[ch] = uvs[ch]?.ToArray();
        }

        _subMeshes.Clear();
        if (mergeSubMeshes)
        {
            _subMeshes.Add(new SubMesh(merged.ToArray(), MeshTopology.Triangles));
        }
        else
        {
            _subMeshes.AddRange(parts);
        }

        // At 65536 vertices the highest index is 65535 and the format switches to 32-bit; at or
        // below 65535 vertices the earlier setting is kept, even if it is already UInt32.
        indexFormat = _vertices.Length > 65535 ? IndexFormat.UInt32 : indexFormat;
        RecalculateBounds();
        Changed();
    }

    /// <summary>A deep copy (its own arrays) under a new identity.</summary>
    public Mesh Clone()
    {
        // Fields are filled directly, so the copy starts at version 0 without notifying
        // RenderChanges. The physics cache is not carried over.
        var copy = new Mesh
        {
            _name = _name,
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _tangents = (Vector4[]?)_tangents?.Clone(),
            _colors = (Color32[]?)_colors?.Clone(),
            _boneWeights = (BoneWeight[]?)_boneWeights?.Clone(),
            _bounds = _bounds,
            indexFormat = indexFormat,
        };
        for (int ch = 0; ch < 4; ch++)
        {
            copy._uv[ch] = (Vector2[]?)_uv[ch]?.Clone();
        }

        foreach (SubMesh s in _subMeshes)
        {
            copy._subMeshes.Add(new SubMesh((int[])s.indices.Clone(), s.topology));
        }

        return copy;
    }

    /// <summary>Marks the mesh as final for drawing (the data stays readable here).</summary>
    public void UploadMeshData(bool markNoLongerReadable) => Changed();

    /// <summary>
    /// Only sets the flag; the arrays are not released here.
    /// </summary>
    internal override void DestroyNow() => IsDestroyed = true;

    /// <summary>After a change of vertex count: attributes of another length and sub-meshes pointing past the end go.</summary>
    private void DropMismatchedData()
    {
        int n = _vertices.Length;
        // An absent attribute gives a null length, which also differs from the count, so the
        // assignment simply leaves it null.
        if (_normals?.Length != n) { _normals = null; }
        if (_tangents?.Length != n) { _tangents = null; }
        if (_colors?.Length != n) { _colors = null; }
        if (_boneWeights?.Length != n) { _boneWeights = null; }
        for (int ch = 0; ch < 4; ch++)
        {
            if (_uv[ch]?.Length != n) { _uv[ch] = null; }
        }

        for (int i = 0; i < _subMeshes.Count; i++)
        {
            // One index past the end empties the whole sub-mesh, but its slot and topology stay so
            // that later sub-meshes keep their numbers. Going from 4 vertices to 3 empties a list
            // that uses index 3.
            if (_subMeshes[i].indices.Any(x => x >= n))
            {
                _subMeshes[i] = new SubMesh([], _subMeshes[i].topology);
            }
        }
    }

    private void Changed()
    {
        // Comes after the data is written, so a thread that reads the new version also sees the
        // arrays behind it.
        Interlocked.Increment(ref _version);
        RenderChanges.Note();
    }

    private void SetAttribute<T>(ref T[]? field, T[]? value)
    {
        // Null and empty both remove the attribute, and that counts as a change too.
        if (value is null || value.Length == 0)
        {
            field = null;
        }
        else
        {
            // A wrong length throws before the field is touched, so the earlier values survive.
            if (value.Length != _vertices.Length)
            {
                throw new ArgumentException($"A mesh attribute needs one value per vertex ({_vertices.Length}), got {value.Length}.");
            }

            field = (T[])value.Clone();
        }

        Changed();
    }

    private int[] CheckedIndices(int[]? indices, MeshTopology topology)
    {
        indices ??= [];
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)_vertices.Length)
            {
                throw new ArgumentException($"Index {i} is out of the vertex range 0..{_vertices.Length - 1}.");
            }
        }

        if (topology == MeshTopology.Triangles && indices.Length % 3 != 0)
        {
            throw new ArgumentException("Triangle indices come in threes.");
        }

        // The copy keeps the check valid: later writes to the caller's array cannot bring in an
        // index out of range.
        return (int[])indices.Clone();
    }

    private static T[] CopyOrEmpty<T>(T[]? values) => values is null ? [] : (T[])values.Clone();

    /// <summary>
    /// The record's array is live, so whatever hands indices out as an array must copy them first.
    /// </summary>
    private sealed record SubMesh(int[] indices, MeshTopology topology);
}
