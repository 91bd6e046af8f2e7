/*
 * Cuts a mesh into standalone meshes, one per sub-mesh, keeping positions, four UV sets, normals,
 * tangents, colours and bone weights. GetSubmesh loads the source into one Vertices, walks the
 * sub-mesh's indices and copies each vertex at its first use into a second, empty Vertices, which
 * is then written to a new mesh. GetEverySubmesh repeats this for rising indices until it gets
 * null. The new meshes belong to the caller; GetSubMeshBoundsDatas, for one, destroys each after
 * boxing it.
 */
using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Cutting one sub-mesh out of a mesh with every vertex attribute.</summary>
public static class MeshExtension
{
    /// <summary>A new mesh of one sub-mesh, its vertices renumbered in order of first use; null for an index out of range.</summary>
    public static Mesh? GetSubmesh(this Mesh aMesh, int aSubMeshIndex)
    {
        ArgumentNullException.ThrowIfNull(aMesh);
        // The null result doubles as the end signal for GetEverySubmesh, so throwing here instead
        // would break that loop.
        if (aSubMeshIndex < 0 || aSubMeshIndex >= aMesh.subMeshCount)
        {
            return null;
        }

        int[] indices = aMesh.GetTriangles(aSubMeshIndex);
        var source = new Vertices(aMesh);
        var target = new Vertices();
        // Maps old vertex index to new. Indices 7, 3, 9, 9, 3, 5 become 0, 1, 2, 2, 1, 3: four
        // vertices are copied, and shared ones stay shared.
        var map = new Dictionary<int, int>();
        var renumbered = new int[indices.Length];
        for (int i = 0; i < indices.Length; i++)
        {
            int old = indices[i];
            if (!map.TryGetValue(old, out int now))
            {
                now = target.Add(source, old);
                map[old] = now;
            }

            renumbered[i] = now;
        }

        var mesh = new Mesh();
        // Vertices go in before the indices that refer to them.
        target.AssignTo(mesh);
        mesh.SetIndices(renumbered, aMesh.GetTopology(aSubMeshIndex), 0);
        return mesh;
    }

    /// <summary>One mesh per sub-mesh, in sub-mesh order.</summary>
    public static Mesh[] GetEverySubmesh(this Mesh aMesh)
    {
        var result = new List<Mesh>();
        // Has no bound of its own; a mesh without sub-meshes gives an empty array. A vertex used
        // by two sub-meshes is copied into both results.
        for (int i = 0; ; i++)
        {
            Mesh? sub = GetSubmesh(aMesh, i);
            if (sub is null)
            {
                return result.ToArray();
            }

            result.Add(sub);
        }
    }

    /// <summary>The per-vertex attribute lists of a mesh (absent lists are null).</summary>
    public class Vertices
    {
        /// <summary>
        /// The lists run in parallel: entry i of each present list describes vertex i.
        /// </summary>
        public List<Vector3>? verts;
        public List<Vector2>? uv1;
        public List<Vector2>? uv2;
        public List<Vector2>? uv3;
        public List<Vector2>? uv4;
        public List<Vector3>? normals;
        public List<Vector4>? tangents;
        public List<Color32>? colors;
        public List<BoneWeight>? boneWeights;

        public Vertices() => verts = new List<Vector3>();

        public Vertices(Mesh aMesh)
        {
            ArgumentNullException.ThrowIfNull(aMesh);
            verts = CreateList(aMesh.vertices);
            uv1 = CreateList(aMesh.uv);
            uv2 = CreateList(aMesh.uv2);
            uv3 = CreateList(aMesh.uv3);
            uv4 = CreateList(aMesh.uv4);
            normals = CreateList(aMesh.normals);
            tangents = CreateList(aMesh.tangents);
            colors = CreateList(aMesh.colors32);
            boneWeights = CreateList(aMesh.boneWeights);
        }

        /// <summary>Appends vertex aIndex of another set with every attribute it has; returns the new vertex's index.</summary>
        public int Add(Vertices aOther, int aIndex)
        {
            ArgumentNullException.ThrowIfNull(aOther);
            // Read before the copies, when the count equals the position the new vertex will take.
            // Keep to one source per target: a source lacking an attribute adds no entry to that
            // list, and later entries would slip out of step.
            int index = verts?.Count ?? 0;
            Copy(ref verts, aOther.verts, aIndex);
            Copy(ref uv1, aOther.uv1, aIndex);
            Copy(ref uv2, aOther.uv2, aIndex);
            Copy(ref uv3, aOther.uv3, aIndex);
            Copy(ref uv4, aOther.uv4, aIndex);
            Copy(ref normals, aOther.normals, aIndex);
            Copy(ref tangents, aOther.tangents, aIndex);
            Copy(ref colors, aOther.colors, aIndex);
            Copy(ref boneWeights, aOther.boneWeights, aIndex);
            return index;
        }

        /// <summary>Writes the positions, then each present list, into a mesh.</summary>
        public void AssignTo(Mesh aTarget)
        {
            ArgumentNullException.ThrowIfNull(aTarget);
            aTarget.SetVertices(verts ?? []);
            // Absent attributes are skipped, so the target gets no data for them. UV channels
            // count from zero: uv1 goes to channel 0, uv4 to channel 3.
            if (uv1 is not null)
            {
                aTarget.SetUVs(0, uv1);
            }

            if (uv2 is not null)
            {
                aTarget.SetUVs(1, uv2);
            }

            if (uv3 is not null)
            {
                aTarget.SetUVs(2, uv3);
            }

            if (uv4 is not null)
            {
                aTarget.SetUVs(3, uv4);
            }

            if (normals is not null)
            {
                aTarget.SetNormals(normals);
            }

            if (tangents is not null)
            {
                aTarget.SetTangents(tangents);
            }

            if (colors is not null)
            {
                aTarget.SetColors(colors);
            }

            if (boneWeights is not null)
            {
                aTarget.boneWeights = boneWeights.ToArray();
            }
        }

        /// <summary>Appends aSource[aIndex] to aDest (made when absent); nothing when aSource is absent.</summary>
        public static void Copy<T>(ref List<T>? aDest, List<T>? aSource, int aIndex)
        {
            if (aSource is null)
            {
                return;
            }

            aDest ??= new List<T>();
            aDest.Add(aSource[aIndex]);
        }

        /// <summary>
        /// An empty array counts as absent; kept as an empty list, it would make Copy index past
        /// its end and throw.
        /// </summary>
        private static List<T>? CreateList<T>(T[]? aSource) => aSource is null || aSource.Length == 0 ? null : new List<T>(aSource);
    }
}
