using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Corner = Mervane.AR.CornerHelpers.Corner;

namespace Mervane.AR;

/// <summary>
/// Developer tool for the corner detection, placed on an object by a developer (nothing in the
/// application makes one): <see cref="Compute"/> takes the corner manager's corners or detects the
/// corners of the object's meshes, with its own filter and ground settings; while the debug
/// drawings are on (<see cref="Gizmos.enabled"/>) it draws them over the viewer: each corner as a red
/// sphere and, when asked, its edges in green and their vertex normals in cyan.
/// </summary>
public sealed class DebugCorners : Behaviour
{
    public const string NoMeshLog = "Can't find any mesh !";

    /// <summary>Radius of a corner's sphere, and length of the edge and normal lines (metres).</summary>
    public const float SphereRadius = 0.05f;

    public const float LineLength = 0.1f;

    /// <summary>Take the corner manager's corners instead of detecting those of this object's meshes.</summary>
    public bool useCornerManager { get; set; }

    /// <summary>Detect on the meshes of this object and its children (false: its own mesh only).</summary>
    public bool includeChildren { get; set; } = true;

    /// <summary>Keep the corners with <see cref="nbEdges"/> distinct edges (no angle or length test).</summary>
    public bool filterEdges { get; set; } = true;

    public int nbEdges { get; set; } = 3;

    /// <summary>Keep the corners standing on a ground, with the settings below.</summary>
    public bool findGroundCorners { get; set; } = true;

    public float raycastDistance { get; set; } = 5f;

    public float nearToGroundOverlapSphereRadius { get; set; } = 0.01f;

    public bool onlyEdgeAlignedToUp { get; set; } = true;

    public float maxEdgeAngleToUp { get; set; } = 45f;

    public bool adjustCornersJunction { get; set; } = true;

    public float overlapSphereRadius { get; set; } = 0.1f;

    public float objSphereRadius { get; set; } = 0.01f;

    /// <summary>Layer masks of the grounds and walls: the layers named "Ground" and "BimInfos" once enabled.</summary>
    public int groundLayer { get; set; }

    public int wallLayer { get; set; }

    /// <summary>The corner drawn alone (−1: all of them).</summary>
    public int cornerIndex { get; set; } = -1;

    /// <summary>Draw each corner's edges and their vertex normals too.</summary>
    public bool drawEdges { get; set; }

    /// <summary>The corners of the last <see cref="Compute"/>, or none.</summary>
    public Corner[]? corners { get; private set; }

    public void Compute()
    {
        Corner[]? found;
        if (useCornerManager)
        {
            found = CornerManager.Instance?.corners;
        }
        else
        {
            MeshFilter[] filters = includeChildren
                ? GetComponentsInChildren<MeshFilter>().ToArray()
                : GetComponent<MeshFilter>() is { } own ? [own] : [];
            filters = filters.Where(f => f.sharedMesh is { vertexCount: > 0 }).ToArray();
            if (filters.Length == 0)
            {
                Log.Error(NoMeshLog);
                return;
            }

            // the corners in world coordinates, as the physics queries of the ground pass want them
            Mesh mesh = MeshUtils.CombineMeshFilter(filters);
            found = CornerHelpers.GetCorners(mesh.vertices, mesh.triangles, mesh.normals);
        }

        if (found is not null && filterEdges)
        {
            found = CornerHelpers.FilterEdges(found, nbEdges);
        }

        if (found is not null && findGroundCorners)
        {
            found = CornerHelpers.FindGroundCorners(found, raycastDistance, groundLayer, nearToGroundOverlapSphereRadius, objSphereRadius,
                onlyEdgeAlignedToUp, maxEdgeAngleToUp, adjustCornersJunction, overlapSphereRadius, wallLayer);
        }

        corners = found;
    }

    public void Clear() => corners = null;

    protected override void OnEnable()
    {
        groundLayer = MaskOf("Ground");
        wallLayer = MaskOf("BimInfos");
    }

    protected override void LateUpdate()
    {
        if (!Gizmos.enabled || corners is not { } all)
        {
            return;
        }

        for (int i = 0; i < all.Length; i++)
        {
            if (cornerIndex >= 0 && i != cornerIndex)
            {
                continue;
            }

            Corner corner = all[i];
            Gizmos.color = Color.red;
            Gizmos.DrawSphere(corner.pos, SphereRadius);
            if (!drawEdges || corner.edges is null)
            {
                continue;
            }

            foreach (EdgeHelpers.Edge edge in corner.edges)
            {
                Gizmos.color = Color.green;
                Gizmos.DrawLine(corner.pos, corner.pos + (edge.directionP1P2 * LineLength));
                Gizmos.color = Color.cyan;
                Gizmos.DrawLine(edge.pos1, edge.pos1 + (edge.normal1 * LineLength));
                Gizmos.DrawLine(edge.pos2, edge.pos2 + (edge.normal2 * LineLength));
            }
        }
    }

    private static int MaskOf(string layerName) => Layers.NameToLayer(layerName) is var layer and >= 0 ? 1 << layer : 0;
}
