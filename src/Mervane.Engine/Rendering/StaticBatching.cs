using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// The meshes of one object tree merged for drawing: one vertex buffer in the root's space and one
/// 32-bit index buffer in which each renderer's sub-meshes sit as ranges, laid out material by
/// material. The renderers stay: a drawer takes, every frame, the ranges of the renderers that are
/// shown, grouped by the material each one has now, so hiding, colouring or cutting one element
/// still acts on that element alone. The objects under the root may no longer move relative to it.
/// </summary>
public sealed class StaticBatch : EngineObject
{
    private string _name;

    internal StaticBatch(Transform root, Mesh mesh, Member[] members)
    {
        this.root = root;
        this.mesh = mesh;
        this.members = members;
        _name = "Combined Mesh (root: " + root.sceneObject.name + ")";
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>A renderer's sub-mesh in the merged index buffer, with the box of its triangles in the root's space.</summary>
    public readonly record struct Member(MeshRenderer renderer, Mesh source, int slot, int firstIndex, int indexCount, Bounds bounds);

    /// <summary>The object whose space the merged vertices are in; the batch is drawn with its matrix.</summary>
    public Transform root { get; }

    /// <summary>The merged mesh: one triangle list holding every member's range.</summary>
    public Mesh mesh { get; }

    /// <summary>The members in index-buffer order.</summary>
    public IReadOnlyList<Member> members { get; }

    /// <summary>World box of the merged mesh under the root's current pose.</summary>
    public Bounds bounds => mesh.bounds.Transformed(root.localToWorldMatrix);

    /// <summary>True while <paramref name="renderer"/> is drawn through this batch as it was combined (same mesh, alive root).</summary>
    public bool Draws(MeshRenderer renderer, Mesh? current) =>
        !IsDestroyed && !root.IsDestroyed && ReferenceEquals(renderer.staticBatch, this) && ReferenceEquals(renderer.batchedMesh, current);

    /// <summary>
    /// The index ranges to draw now, by the material each member has now: members whose renderer is
    /// shown on a layer of <paramref name="cullingMask"/>, without property overrides, still holding
    /// the mesh they were combined with, and whose material is opaque (below <paramref name="transparentFrom"/>;
    /// the others are drawn on their own, sorted). With <paramref name="viewPlanes"/> (world-space planes,
    /// normals inward, as a camera's view volume), a member whose box lies wholly outside one of them is left
    /// out, so that a view of part of the batch draws that part only. Neighbouring ranges of one material
    /// are joined. Lists of <paramref name="into"/> are reused; the materials met are listed in <paramref name="materials"/>.
    /// </summary>
    public void GatherDraws(int cullingMask, int transparentFrom, Dictionary<Material, List<(int first, int count)>> into, List<Material> materials, ReadOnlySpan<Plane3D> viewPlanes = default)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(materials);
        materials.Clear();

        // the planes brought into the root's space once, so that each member's box is tested as it was stored
        Span<Plane3D> planes = viewPlanes.Length <= 16 ? stackalloc Plane3D[viewPlanes.Length] : new Plane3D[viewPlanes.Length];
        bool cull = viewPlanes.Length > 0 && ToRootSpace(viewPlanes, root.localToWorldMatrix, planes) && !WhollyInside(planes, mesh.bounds);
        foreach (Member member in members)
        {
            MeshRenderer r = member.renderer;
            if ((cull && !GeometryUtility.TestPlanesAABB(planes, member.bounds))
                || !r.isActiveAndEnabled || ((1 << r.sceneObject.layer) & cullingMask) == 0 || r.PropertyOverrides is not null || !Draws(r, r.mesh))
            {
                continue;
            }

            ReadOnlySpan<Material?> slots = r.MaterialSlots;
            Material? m = member.slot < slots.Length ? slots[member.slot] : null;
            if (!DrawsSlot(m, transparentFrom))
            {
                continue;
            }

            if (!into.TryGetValue(m, out List<(int first, int count)>? ranges))
            {
                into[m] = ranges = new List<(int, int)>();
            }

            if (!materials.Contains(m))
            {
                ranges.Clear();
                materials.Add(m);
            }

            if (ranges.Count > 0 && ranges[^1].first + ranges[^1].count == member.firstIndex)
            {
                ranges[^1] = (ranges[^1].first, ranges[^1].count + member.indexCount);
            }
            else
            {
                ranges.Add((member.firstIndex, member.indexCount));
            }
        }
    }

    /// <summary>
    /// The world-space planes in the space of a root whose local-to-world matrix is <paramref name="toWorld"/>:
    /// a root-space point is on a plane's inner side exactly when its world point is. False when the matrix
    /// flattens space (a zero scale): no plane can then be told apart and nothing is culled.
    /// </summary>
    private static bool ToRootSpace(ReadOnlySpan<Plane3D> world, Matrix4x4 toWorld, Span<Plane3D> local)
    {
        Matrix4x4 t = Matrix4x4.Transpose(toWorld);
        for (int i = 0; i < world.Length; i++)
        {
            Vector4 p = Vector4.Transform(new Vector4(world[i].normal, world[i].distance), t);
            var n = new Vector3(p.X, p.Y, p.Z);
            float length = n.Length();
            if (!(length > 1e-12f) || !float.IsFinite(length))
            {
                return false;
            }

            local[i] = new Plane3D(n / length, p.W / length);
        }

        return true;
    }

    /// <summary>True when the box lies on the inner side of every plane: each of its members is then in view.</summary>
    private static bool WhollyInside(ReadOnlySpan<Plane3D> planes, Bounds box)
    {
        Vector3 c = box.center, e = Vector3.Abs(box.extents);
        foreach (Plane3D p in planes)
        {
            Vector3 n = p.normal;
            if (p.GetDistanceToPoint(c) - ((e.X * MathF.Abs(n.X)) + (e.Y * MathF.Abs(n.Y)) + (e.Z * MathF.Abs(n.Z))) < 0f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// True for a material the batch draws a member's slot with: opaque and untextured. A textured one (a dressed
    /// element) needs its renderer's own texture coordinates and is drawn alone, as transparent ones are.
    /// </summary>
    public static bool DrawsSlot([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Material? m, int transparentFrom) =>
        m is not null && !m.IsDestroyed && m.renderQueue < transparentFrom && m.mainTexture is null;

    /// <summary>The batches of a world that are alive.</summary>
    public static IReadOnlyList<StaticBatch> All(World world)
    {
        List<StaticBatch> list = StaticBatchingUtility.Registry(world);
        list.RemoveAll(static b => b.IsDestroyed || b.root.IsDestroyed);
        return list;
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        foreach (Member m in members)
        {
            if (ReferenceEquals(m.renderer.staticBatch, this))
            {
                m.renderer.staticBatch = null;
                m.renderer.batchedMesh = null;
            }
        }

        EngineObject.DestroyImmediate(mesh);
    }
}

/// <summary>Static combining of an object tree's meshes for drawing.</summary>
public static class StaticBatchingUtility
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<StaticBatch>> Batches = new();

    internal static List<StaticBatch> Registry(World world) => Batches.GetValue(world, static _ => new List<StaticBatch>());

    /// <summary>
    /// Merges the triangle meshes of the mesh renderers under <paramref name="root"/> (inactive ones
    /// included, renderers already combined left out) into one batch; none when there is nothing to
    /// merge. Meshes with another topology keep being drawn on their own. With
    /// <paramref name="leaveRepeatedMeshes"/>, a mesh that several of those renderers use is left out
    /// too: merging would copy its triangles once per renderer, where the drawer shows its copies as
    /// the instances of one draw.
    /// </summary>
    public static StaticBatch? Combine(SceneObject root, bool leaveRepeatedMeshes = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        Matrix4x4 toRoot = root.transform.worldToLocalMatrix;
        var pieces = new List<(MeshRenderer renderer, Mesh mesh, Matrix4x4 matrix)>();
        List<MeshRenderer> renderers = root.GetComponentsInChildren<MeshRenderer>(true);
        HashSet<Mesh>? repeated = leaveRepeatedMeshes ? RepeatedMeshes(renderers) : null;
        foreach (MeshRenderer r in renderers)
        {
            Mesh? m = r.mesh;
            if (r.staticBatch is not null || m is null || m.IsDestroyed || m.vertexCount == 0 || repeated?.Contains(m) == true)
            {
                continue;
            }

            bool triangles = m.subMeshCount > 0;
            for (int s = 0; s < m.subMeshCount; s++)
            {
                triangles &= m.GetTopology(s) == MeshTopology.Triangles;
            }

            if (triangles)
            {
                pieces.Add((r, m, r.transform.localToWorldMatrix * toRoot));
            }
        }

        if (pieces.Count == 0)
        {
            return null;
        }

        int vertexCount = 0;
        foreach ((_, Mesh m, _) in pieces)
        {
            vertexCount += m.vertexCount;
        }

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uv = new Vector2[vertexCount];
        Color32[]? colors = pieces.Any(p => p.mesh.ColorSpan.Length > 0) ? new Color32[vertexCount] : null;
        var baseVertex = new int[pieces.Count];
        int at = 0;
        for (int p = 0; p < pieces.Count; p++)
        {
            (_, Mesh m, Matrix4x4 matrix) = pieces[p];
            baseVertex[p] = at;
            ReadOnlySpan<Vector3> v = m.VertexSpan;
            ReadOnlySpan<Vector3> n = m.NormalSpan;
            if (n.Length != v.Length)
            {
                Mesh copy = m.Clone();
                copy.RecalculateNormals();
                n = copy.NormalSpan.ToArray();
                EngineObject.DestroyImmediate(copy);
            }

            ReadOnlySpan<Vector2> t = m.UvSpan(0);
            ReadOnlySpan<Color32> c = m.ColorSpan;
            Matrix4x4 normalMatrix = Matrix4x4.Invert(matrix, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
            for (int i = 0; i < v.Length; i++)
            {
                vertices[at + i] = Vector3.Transform(v[i], matrix);
                normals[at + i] = MathEx.SafeNormalize(Vector3.TransformNormal(n[i], normalMatrix));
                uv[at + i] = i < t.Length ? t[i] : default;
                if (colors is not null)
                {
                    colors[at + i] = i < c.Length ? c[i] : new Color32(255, 255, 255, 255);
                }
            }

            at += v.Length;
        }

        // ranges laid out material by material, so that a fully shown group is one range
        var slots = new List<(int piece, int slot, Material? material)>();
        for (int p = 0; p < pieces.Count; p++)
        {
            ReadOnlySpan<Material?> materials = pieces[p].renderer.MaterialSlots;
            for (int s = 0; s < pieces[p].mesh.subMeshCount; s++)
            {
                slots.Add((p, s, s < materials.Length ? materials[s] : null));
            }
        }

        var order = slots
            .Select((entry, index) => (entry, index))
            .OrderBy(e => e.entry.material?.InstanceId ?? 0)
            .ThenBy(e => e.index)
            .Select(e => e.entry)
            .ToList();
        int indexCount = order.Sum(e => pieces[e.piece].mesh.IndexSpan(e.slot).Length);
        var indices = new int[indexCount];
        var members = new StaticBatch.Member[order.Count];
        int first = 0;
        for (int k = 0; k < order.Count; k++)
        {
            (int p, int s, _) = order[k];
            ReadOnlySpan<int> source = pieces[p].mesh.IndexSpan(s);
            int b = baseVertex[p];
            bool mirrored = pieces[p].matrix.GetDeterminant() < 0f;
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            for (int i = 0; i < source.Length; i += 3)
            {
                // a mirroring matrix turns the faces round: the winding is put back
                indices[first + i] = source[i] + b;
                indices[first + i + 1] = (mirrored ? source[i + 2] : source[i + 1]) + b;
                indices[first + i + 2] = (mirrored ? source[i + 1] : source[i + 2]) + b;
            }

            for (int i = first; i < first + source.Length; i++)
            {
                Vector3 v = vertices[indices[i]];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            // the box of the triangles drawn, for culling member by member; an empty sub-mesh has an empty box
            Bounds box = source.Length == 0 ? default : Bounds.FromMinMax(min, max);
            members[k] = new StaticBatch.Member(pieces[p].renderer, pieces[p].mesh, s, first, source.Length, box);
            first += source.Length;
        }

        var merged = new Mesh { name = "Combined Mesh (root: " + root.name + ")", indexFormat = IndexFormat.UInt32 };
        merged.TakeArrays(vertices, normals, uv, colors, [indices]);
        var batch = new StaticBatch(root.transform, merged, members);
        foreach ((MeshRenderer renderer, Mesh m, _) in pieces)
        {
            renderer.staticBatch = batch;
            renderer.batchedMesh = m;
        }

        List<StaticBatch> registry = Registry(root.world);
        registry.RemoveAll(static b => b.IsDestroyed || b.root.IsDestroyed);
        registry.Add(batch);
        return batch;
    }

    /// <summary>The meshes that more than one of <paramref name="renderers"/> not yet combined use.</summary>
    private static HashSet<Mesh> RepeatedMeshes(List<MeshRenderer> renderers)
    {
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        var repeated = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (MeshRenderer r in renderers)
        {
            if (r.staticBatch is null && r.mesh is { } m && !seen.Add(m))
            {
                repeated.Add(m);
            }
        }

        return repeated;
    }
}
