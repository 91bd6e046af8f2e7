using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Combining meshes into world space, world vertices, surface areas and the nearest collider vertex.</summary>
public static class MeshUtils
{
    /// <summary>
    /// Combines the mesh filters on the objects and their active descendants. With a vertex limit
    /// (not −1) only meshes of fewer vertices are taken and the objects that gave one are listed;
    /// without it the object list is empty. Null when nothing was collected.
    /// </summary>
    public static (Mesh mesh, SceneObject[] objects)? CombineMeshFilter(SceneObject[] objects, int maxVertices)
    {
        (List<MeshFilter> taken, SceneObject[] contributing) = Collect<MeshFilter>(objects, maxVertices, f => f.sharedMesh);
        return taken.Count == 0 ? null : (CombineMeshFilter(taken.ToArray()), contributing);
    }

    /// <summary>As <see cref="CombineMeshFilter(SceneObject[], int)"/> over mesh colliders and their shared meshes.</summary>
    public static (Mesh mesh, SceneObject[] objects)? CombineMeshCollider(SceneObject[] objects, int maxVertices)
    {
        (List<MeshCollider> taken, SceneObject[] contributing) = Collect<MeshCollider>(objects, maxVertices, c => c.sharedMesh);
        return taken.Count == 0 ? null : (CombineMeshCollider(taken.ToArray()), contributing);
    }

    public static Mesh CombineMeshFilter(MeshFilter[] meshFilters)
    {
        ArgumentNullException.ThrowIfNull(meshFilters);
        return Combine(meshFilters.Where(f => f.sharedMesh is not null).Select(f => (f.sharedMesh!, f.transform)).ToArray());
    }

    public static Mesh CombineMeshCollider(MeshCollider[] meshColliders)
    {
        ArgumentNullException.ThrowIfNull(meshColliders);
        return Combine(meshColliders.Where(c => c.sharedMesh is not null).Select(c => (c.sharedMesh!, c.transform)).ToArray());
    }

    public static Mesh CombineMeshFilter(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return CombineMeshFilter(sceneObject.GetComponentsInChildren<MeshFilter>().ToArray());
    }

    public static Mesh CombineMeshCollider(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return CombineMeshCollider(sceneObject.GetComponentsInChildren<MeshCollider>().ToArray());
    }

    /// <summary>A new world-space mesh: each pair's first sub-mesh under its transform, merged into one sub-mesh.</summary>
    public static Mesh Combine((Mesh mesh, Transform transform)[] meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        CombineInstance[] entries = meshes.Select(p => new CombineInstance { mesh = p.mesh, subMeshIndex = 0, transform = p.transform.localToWorldMatrix }).ToArray();
        var combined = new Mesh { indexFormat = IndexFormat.UInt32 };
        combined.CombineMeshes(entries, true, true);
        return combined;
    }

    public static Vector3[] GetWorldVertices(Mesh mesh, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(transform);
        Matrix4x4 m = transform.localToWorldMatrix;
        return mesh.vertices.Select(v => Vector3.Transform(v, m)).ToArray();
    }

    /// <summary>Half the summed lengths of cross(B − A, C − A) over every triangle (world positions when a transform is given).</summary>
    public static float CalculateSurfaceArea(Mesh mesh, Transform? transform)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Vector3[] v = transform is null ? mesh.vertices : GetWorldVertices(mesh, transform);
        int[] t = mesh.triangles;
        double sum = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            sum += Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length();
        }

        return (float)(sum * 0.5);
    }

    /// <summary>
    /// The world position of the collider vertex nearest to a point, compared in each collider's
    /// own units (the earliest collider and vertex on ties). The point itself when no collider has
    /// a vertex.
    /// </summary>
    public static Vector3 ClosestPoint(List<MeshCollider> allMeshCollider, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(allMeshCollider);
        float best = float.PositiveInfinity;
        Vector3 bestVertex = Vector3.Zero;
        MeshCollider? bestCollider = null;
        foreach (MeshCollider collider in allMeshCollider)
        {
            if (collider.sharedMesh is not { } mesh)
            {
                continue;
            }

            Vector3 local = collider.transform.InverseTransformPoint(position);
            foreach (Vector3 v in mesh.VertexSpan)
            {
                float d = Vector3.DistanceSquared(v, local);
                if (d < best)
                {
                    best = d;
                    bestVertex = v;
                    bestCollider = collider;
                }
            }
        }

        return bestCollider is null ? position : bestCollider.transform.TransformPoint(bestVertex);
    }

    private static (List<T> taken, SceneObject[] contributing) Collect<T>(SceneObject[] objects, int maxVertices, Func<T, Mesh?> meshOf)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(objects);
        var contributing = new List<SceneObject>();
        var taken = new List<T>();
        foreach (SceneObject o in objects)
        {
            List<T> found = o.GetComponentsInChildren<T>().Where(c => meshOf(c) is not null).ToList();
            if (maxVertices == -1)
            {
                taken.AddRange(found);
                continue;
            }

            List<T> small = found.Where(c => meshOf(c)!.vertexCount < maxVertices).ToList();
            if (small.Count > 0)
            {
                contributing.Add(o);
                taken.AddRange(small);
            }
        }

        return (taken, contributing.ToArray());
    }
}
