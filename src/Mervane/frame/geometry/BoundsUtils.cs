using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Boxes (<see cref="BoundsDatas"/>) of renderers, meshes, sub-meshes and colliders.</summary>
public static class BoundsExtensions
{
    /// <summary>The box of the renderer's world axis-aligned bounds.</summary>
    public static BoundsDatas GetBoundsDatas(this Renderer renderer, bool forceWorldOrder)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        return new BoundsDatas(renderer.bounds, forceWorldOrder);
    }

    /// <summary>
    /// The box of the filter's shared mesh as drawn by the renderer of its object. Without a
    /// renderer the mesh is boxed with the filter's own transform.
    /// </summary>
    public static BoundsDatas GetBoundsDatas(this MeshFilter meshFilter, bool useVertices, bool forceWorldOrder)
    {
        ArgumentNullException.ThrowIfNull(meshFilter);
        return Box(meshFilter.sharedMesh ?? throw new ArgumentException("The mesh filter has no mesh.", nameof(meshFilter)), meshFilter, useVertices, forceWorldOrder);
    }

    public static BoundsDatas GetBoundsDatas(this Mesh mesh, Renderer renderer, bool useVertices, bool forceWorldOrder) =>
        new(mesh, renderer, useVertices, forceWorldOrder);

    /// <summary>The box of the collider's world axis-aligned bounds, in corner order.</summary>
    public static BoundsDatas GetBoundsDatas(this Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return new BoundsDatas(collider.bounds, false);
    }

    /// <summary>One box per sub-mesh, each sub-mesh cut out as a mesh of its own and boxed with the filter object's renderer.</summary>
    public static List<BoundsDatas> GetSubMeshBoundsDatas(this MeshFilter meshFilter, bool useVertices, bool forceWorldOrder)
    {
        ArgumentNullException.ThrowIfNull(meshFilter);
        var result = new List<BoundsDatas>();
        if (meshFilter.sharedMesh is not { } mesh)
        {
            return result;
        }

        foreach (Mesh sub in MeshExtension.GetEverySubmesh(mesh))
        {
            result.Add(Box(sub, meshFilter, useVertices, forceWorldOrder));
            EngineObject.DestroyImmediate(sub);
        }

        return result;
    }

    /// <summary>The box of the renderer's first sub-mesh (its sub-mesh start index; 0 for other renderers).</summary>
    public static BoundsDatas GetMeshBoundsDatas(this MeshFilter meshFilter, Renderer renderer, bool useVertices, bool forceWorldOrder)
    {
        int index = renderer is MeshRenderer mr ? mr.subMeshStartIndex : 0;
        return GetSubMeshBoundsDatas(meshFilter, useVertices, forceWorldOrder)[index];
    }

    /// <summary>The face whose normal makes the smallest angle with the direction (the lowest id on ties).</summary>
    public static BoundsDatas.Face GetMostAlignedFace(this BoundsDatas boundsDatas, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(boundsDatas);
        List<BoundsDatas.Face> faces = boundsDatas.faces;
        BoundsDatas.Face answer = faces[0];
        foreach (BoundsDatas.Face face in boundsDatas.faces)
        {
            if (MathEx.Angle(face.normal, direction) < MathEx.Angle(answer.normal, direction))
            {
                answer = face;
            }
        }

        return answer;
    }

    private static BoundsDatas Box(Mesh mesh, MeshFilter meshFilter, bool useVertices, bool forceWorldOrder)
    {
        Renderer? renderer = meshFilter.GetComponent<Renderer>();
        return renderer is not null
            ? new BoundsDatas(mesh, renderer, useVertices, forceWorldOrder)
            : new BoundsDatas(mesh, meshFilter.transform, mesh.bounds.Transformed(meshFilter.transform.localToWorldMatrix), useVertices, forceWorldOrder);
    }
}

/// <summary>World boxes over object trees and sets of meshes.</summary>
public static class BoundsUtils
{
    /// <summary>The union of the boxes of the filters present, or null when none is.</summary>
    public static BoundsDatas? GetBoundsDatas(MeshFilter?[] allMeshFilter, bool useVertices, bool forceWorldOrder)
    {
        ArgumentNullException.ThrowIfNull(allMeshFilter);
        BoundsDatas? result = null;
        foreach (MeshFilter? filter in allMeshFilter)
        {
            if (filter is null)
            {
                continue;
            }

            BoundsDatas box = filter.GetBoundsDatas(useVertices, forceWorldOrder);
            if (result is null)
            {
                result = box;
            }
            else
            {
                result.Encapsulate(box);
            }
        }

        return result;
    }

    /// <summary>The mean of the mesh's vertices in world space (zero for a mesh without vertices).</summary>
    public static Vector3 FindCenter(MeshFilter meshFilter)
    {
        ArgumentNullException.ThrowIfNull(meshFilter);
        Vector3[] vertices = meshFilter.sharedMesh?.vertices ?? [];
        if (vertices.Length == 0)
        {
            return Vector3.Zero;
        }

        Vector3 sum = Vector3.Zero;
        foreach (Vector3 v in vertices)
        {
            sum += meshFilter.transform.TransformPoint(v);
        }

        return sum / vertices.Length;
    }

    /// <summary>The world box holding the bounds of every renderer (enabled or not); the zero box when none.</summary>
    public static Bounds GetGlobalBounds(List<Renderer> allRenderer)
    {
        ArgumentNullException.ThrowIfNull(allRenderer);
        if (allRenderer.Count == 0)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }

        Bounds result = allRenderer[0].bounds;
        for (int i = 1; i < allRenderer.Count; i++)
        {
            result.Encapsulate(allRenderer[i].bounds);
        }

        return result;
    }

    public static Bounds GetGlobalBounds(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return GetGlobalBounds(sceneObject.GetComponentsInChildren<Renderer>(true));
    }

    public static Bounds GetGlobalBounds(List<SceneObject> targetObjects)
    {
        ArgumentNullException.ThrowIfNull(targetObjects);
        return GetGlobalBounds(targetObjects.SelectMany(o => o.GetComponentsInChildren<Renderer>(true)).ToList());
    }

    /// <summary>The targets whose box, grown by delta, touches the grown box of at least one origin (targets' order, each once).</summary>
    public static SceneObject[] IntersectBounds(SceneObject[] origins, SceneObject[] targets, float delta)
    {
        ArgumentNullException.ThrowIfNull(origins);
        ArgumentNullException.ThrowIfNull(targets);
        var originBoxes = origins.Select(o =>
        {
            Bounds b = GetGlobalBounds(o);
            b.Expand(delta);
            return b;
        }).ToList();
        var result = new List<SceneObject>();
        foreach (SceneObject target in targets)
        {
            Bounds b = GetGlobalBounds(target);
            b.Expand(delta);
            if (originBoxes.Any(b.Intersects))
            {
                result.Add(target);
            }
        }

        return result.ToArray();
    }
}

/// <summary>A right/up/forward frame derived from a surface normal.</summary>
public static class AxisUtils
{
    public static Axis GetAxisFromNormal(Vector3 normal, Vector3 globalUp, Vector3 globalRight, bool forwardPerpendicularToGlobalUp)
    {
        float t = MathF.Round(Vector3.Dot(normal, globalUp), MidpointRounding.ToEven);
        Vector3 right, up, forward;
        if (MathF.Abs(t) == 1f)
        {
            right = globalRight;
            up = t <= -1f ? globalUp * -1f : globalUp;
            forward = MathEx.SafeNormalize(Vector3.Cross(up, right));
        }
        else
        {
            right = MathEx.SafeNormalize(Vector3.Cross(normal, globalUp));
            if (forwardPerpendicularToGlobalUp)
            {
                up = globalUp;
                forward = MathEx.SafeNormalize(Vector3.Cross(up, right));
            }
            else
            {
                up = MathEx.SafeNormalize(Vector3.Cross(right, normal));
                forward = normal;
            }
        }

        return new Axis(right, up, forward);
    }

    /// <summary>One frame, set once.</summary>
    public class Axis
    {
        public Axis(Vector3 right, Vector3 up, Vector3 forward)
        {
            this.right = right;
            this.up = up;
            this.forward = forward;
        }

        public Vector3 right { get; }

        public Vector3 up { get; }

        public Vector3 forward { get; }
    }
}
