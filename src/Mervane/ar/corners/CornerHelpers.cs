using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Edge = Mervane.AR.EdgeHelpers.Edge;

namespace Mervane.AR;

/// <summary>
/// Corners of a wall mesh: one per distinct end point of the mesh's open border, the filter that
/// keeps the feet of walls, and the physics passes (main thread) that keep the corners standing on
/// a ground and move them onto it.
/// </summary>
public static class CornerHelpers
{
    /// <summary>Grid cell (metres) for finding points closer than the equality distance.</summary>
    private const float Cell = 1e-4f;

    /// <summary>A corner of the mesh with the border edges that meet there, each leaving it.</summary>
    public struct Corner : IEquatable<Corner>
    {
        public int id;
        public Vector3 pos;
        public Edge[] edges;

        public Corner(int id, Vector3 pos, Edge[] edges)
        {
            this.id = id;
            this.pos = pos;
            this.edges = edges ?? [];
        }

        /// <summary>The edges by decreasing angle to up: going down first, then horizontal, then rising.</summary>
        public readonly Edge[] SortedEdge(Vector3 upVector)
        {
            Edge[] sorted = (Edge[])edges.Clone();
            Array.Sort(sorted, (a, b) => MathEx.Angle(b.directionP1P2, upVector).CompareTo(MathEx.Angle(a.directionP1P2, upVector)));
            return sorted;
        }

        /// <summary>The angle between the first two sorted edges: the corner's opening on the floor (0 with fewer than two edges).</summary>
        public readonly float GetAngle(Vector3 upVector)
        {
            Edge[] sorted = SortedEdge(upVector);
            return sorted.Length < 2 ? 0f : MathEx.Angle(sorted[0].directionP1P2, sorted[1].directionP1P2);
        }

        /// <summary>The rotation looking along one of the two floor edges (chosen by the sign of their angle about up), up being up.</summary>
        public readonly Quaternion GetRotation(Vector3 upVector)
        {
            Edge[] sorted = SortedEdge(upVector);
            if (sorted.Length == 0)
            {
                return Quaternion.Identity;
            }

            Vector3 d1 = sorted[0].directionP1P2;
            Vector3 d2 = sorted.Length > 1 ? sorted[1].directionP1P2 : d1;
            float s = MathEx.SignedAngle(d1, d2, upVector);
            Vector3 a = s > 0 ? d1 : d2;
            Vector3 n = Vector3.Normalize(Vector3.Cross(a, upVector));
            Vector3 f = Vector3.Normalize(Vector3.Cross(upVector, n));
            return MathEx.LookRotation(f, upVector);
        }

        public void SetPosition(Vector3 newPosition) => pos = newPosition;

        /// <summary>Field by field: same id, same position exactly, same edge array.</summary>
        public readonly bool Equals(Corner other) => id == other.id && pos == other.pos && ReferenceEquals(edges, other.edges);

        public override readonly bool Equals(object? obj) => obj is Corner c && Equals(c);

        public override readonly int GetHashCode() => HashCode.Combine(id, pos);

        public static bool operator ==(Corner a, Corner b) => a.Equals(b);

        public static bool operator !=(Corner a, Corner b) => !a.Equals(b);

        public override readonly string ToString() => "Corner " + id + " " + pos;
    }

    /// <summary>
    /// One corner per distinct end point of the mesh's border, in the order the sorted border
    /// meets them. Reports steps 1 to 3 of the border, then step 4 of 4 for the corners.
    /// </summary>
    public static Corner[] GetCorners(Vector3[] vertices, int[] triangles, Vector3[] normals, Action<int, int, int, int>? progress = null, CancellationTokenSource? cts = null)
    {
        int maxStep = 0;
        List<Edge> border = EdgeHelpers.GetBoundsEdges(vertices, triangles, normals, progress is null ? null : (c, m, s, ms) =>
        {
            maxStep = ms;
            progress(c, m, s, ms + 1);
        }, cts);

        // where the end points of the border lie, to find the edges of a corner without a full walk
        var endPoints = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < border.Count; i++)
        {
            AddToGrid(endPoints, border[i].pos1, i);
            AddToGrid(endPoints, border[i].pos2, i);
        }

        var corners = new List<Corner>();
        var cornerGrid = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < border.Count; i++)
        {
            EdgeHelpers.ThrowIfCancelled(cts);
            foreach (Vector3 p in new[] { border[i].pos1, border[i].pos2 })
            {
                if (Near(cornerGrid, p, index => MathEx.Approximately(corners[index].pos, p)).Count == 0)
                {
                    Edge[] touching = Near(endPoints, p, index => MathEx.Approximately(border[index].pos1, p) || MathEx.Approximately(border[index].pos2, p))
                        .Select(index => border[index]).ToArray();
                    Corner corner = Orient(corners.Count, p, touching, cts);
                    AddToGrid(cornerGrid, p, corners.Count);
                    corners.Add(corner);
                }
            }

            progress?.Invoke(i, border.Count - 1, maxStep + 1, maxStep + 1);
        }

        return corners.ToArray();
    }

    /// <summary>One corner with the border edges touching the position, in their order, each turned to leave it.</summary>
    public static Corner CreateCorner(int id, Vector3 cornerPos, IReadOnlyList<Edge> allEdges, CancellationTokenSource? cts = null)
    {
        ArgumentNullException.ThrowIfNull(allEdges);
        Edge[] touching = allEdges.Where(e => MathEx.Approximately(e.pos1, cornerPos) || MathEx.Approximately(e.pos2, cornerPos)).ToArray();
        return Orient(id, cornerPos, touching, cts);
    }

    private static Corner Orient(int id, Vector3 cornerPos, Edge[] touching, CancellationTokenSource? cts)
    {
        for (int i = 0; i < touching.Length; i++)
        {
            EdgeHelpers.ThrowIfCancelled(cts);
            if (MathEx.Approximately(touching[i].pos2, cornerPos))
            {
                touching[i] = touching[i].Reversed();
            }
        }

        return new Corner(id, cornerPos, touching);
    }

    /// <summary>
    /// The corners whose distinct edges number <paramref name="nbEdgesByCorner"/> (−1: any), with one
    /// edge rising within <paramref name="maxEdgeAngleToUp"/> of up and, with a length given, at least
    /// three edge occurrences longer than it; kept corners keep only their distinct edges.
    /// </summary>
    public static Corner[] FilterEdges(Corner[] corners, int nbEdgesByCorner, float? maxEdgeAngleToUp = null, float? minEdgeSizeOfTwoVertices = null, CancellationTokenSource? cts = null)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var kept = new List<Corner>();
        foreach (Corner corner in corners)
        {
            var distinct = new List<Edge>();
            bool rising = maxEdgeAngleToUp is null;
            int longCount = 0;
            foreach (Edge e in corner.edges)
            {
                EdgeHelpers.ThrowIfCancelled(cts);
                if (!rising && maxEdgeAngleToUp is { } maxAngle && MathEx.Angle(e.directionP1P2, Vector3.UnitY) < maxAngle)
                {
                    rising = true;
                }

                if (minEdgeSizeOfTwoVertices is { } minLength && e.length > minLength)
                {
                    longCount++;
                }

                if (!distinct.Any(d => SameSegment(d, e)))
                {
                    distinct.Add(e);
                }
            }

            bool countOk = nbEdgesByCorner == -1 || nbEdgesByCorner == distinct.Count;
            bool shapeOk = minEdgeSizeOfTwoVertices is null ? rising : longCount >= 3 && rising;
            if (countOk && shapeOk)
            {
                kept.Add(new Corner(corner.id, corner.pos, distinct.ToArray()));
            }
        }

        return kept.ToArray();
    }

    /// <summary>
    /// The corners that stand on a ground (main thread: physics queries). First pass: a corner with
    /// a rising edge that touches a ground. Second pass: a ray from <paramref name="raycastDistance"/>
    /// above each corner straight down to it; where it meets a ground that a wall touches, the corner
    /// is moved onto that point (or added there), and where no wall touches it, a first-pass corner is
    /// dropped.
    /// </summary>
    public static Corner[] FindGroundCorners(Corner[] corners, float raycastDistance, int groundLayer, float nearToGroundOverlapSphereRadius, float objSphereRadius, bool onlyEdgeAlignedToUp, float maxEdgeAngleToUp, bool adjustCornersJunction, float overlapSphereRadius, int objLayer)
    {
        ArgumentNullException.ThrowIfNull(corners);
        var result = new List<Corner>();
        foreach (Corner corner in corners)
        {
            bool risingEdge = !onlyEdgeAlignedToUp || corner.edges.Any(e => MathEx.Angle(e.directionP1P2, Vector3.UnitY) < maxEdgeAngleToUp);
            if (risingEdge && Physics.OverlapSphere(corner.pos, nearToGroundOverlapSphereRadius, groundLayer).Length > 0)
            {
                Corner c = corner;
                if (adjustCornersJunction)
                {
                    c = AdjustCornersJunction(c, overlapSphereRadius, objLayer, maxEdgeAngleToUp);
                }

                result.Add(c);
            }
        }

        using RaycastUtils.RaycastData rays = RaycastUtils.JobRaycast(corners.Length, i => corners[i].pos + (Vector3.UnitY * raycastDistance), -Vector3.UnitY, raycastDistance, groundLayer);
        for (int i = 0; i < corners.Length; i++)
        {
            RaycastHit hit = rays.results[i];
            if (hit.collider is null)
            {
                continue;
            }

            bool wall = Physics.CheckSphere(hit.point, objSphereRadius, objLayer);
            int existing = result.FindIndex(c => c.id == corners[i].id);
            if (existing >= 0)
            {
                if (wall)
                {
                    Corner moved = corners[i];
                    moved.SetPosition(hit.point);
                    result[existing] = moved;
                }
                else
                {
                    result.RemoveAt(existing);
                }
            }
            else if (wall)
            {
                Corner c = corners[i];
                if (adjustCornersJunction)
                {
                    c = AdjustCornersJunction(c, overlapSphereRadius, objLayer, maxEdgeAngleToUp);
                }

                c.SetPosition(hit.point);
                result.Add(c);
            }
        }

        return result.ToArray();
    }

    /// <summary>
    /// Where a corner is the junction of two walls, turns each of its flat edges that runs into wall
    /// on both sides of the corner the other way along its line (in place: every copy sees it).
    /// </summary>
    public static Corner AdjustCornersJunction(Corner corner, float overlapSphereRadius, int raycastLayerMask, float maxEdgeAngleToUp)
    {
        float r = overlapSphereRadius;
        for (int i = 0; i < corner.edges.Length; i++)
        {
            Edge e = corner.edges[i];
            Vector3 d = e.directionP1P2;
            float a = MathEx.Angle(d, Vector3.UnitY);
            if (Vector3.Dot(d, Vector3.UnitY) < 0)
            {
                a = 180f - a;
            }

            if (a < maxEdgeAngleToUp)
            {
                continue;
            }

            if (Physics.OverlapSphere(corner.pos + (d * r * 2), r, raycastLayerMask).Length < 2)
            {
                continue;
            }

            if (Physics.OverlapSphere(corner.pos - (d * r * 2), r, raycastLayerMask).Length == 0)
            {
                continue;
            }

            e.pos2 = e.pos1 - (d * e.length);
            corner.edges[i] = e;
        }

        return corner;
    }

    private static bool SameSegment(Edge a, Edge b) =>
        (MathEx.Approximately(a.pos1, b.pos1) && MathEx.Approximately(a.pos2, b.pos2))
        || (MathEx.Approximately(a.pos1, b.pos2) && MathEx.Approximately(a.pos2, b.pos1));

    private static (int, int, int) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Y / Cell), (int)MathF.Floor(p.Z / Cell));

    private static void AddToGrid(Dictionary<(int, int, int), List<int>> grid, Vector3 p, int index)
    {
        (int, int, int) cell = CellOf(p);
        if (!grid.TryGetValue(cell, out List<int>? list))
        {
            grid[cell] = list = new List<int>();
        }

        if (list.Count == 0 || list[^1] != index)
        {
            list.Add(index);
        }
    }

    /// <summary>The indices near the point (its cell and the 26 around) that pass the test, each once, rising.</summary>
    private static List<int> Near(Dictionary<(int, int, int), List<int>> grid, Vector3 p, Func<int, bool> test)
    {
        (int x, int y, int z) = CellOf(p);
        var found = new SortedSet<int>();
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    if (grid.TryGetValue((x + dx, y + dy, z + dz), out List<int>? list))
                    {
                        foreach (int index in list)
                        {
                            if (test(index))
                            {
                                found.Add(index);
                            }
                        }
                    }
                }
            }
        }

        return found.ToList();
    }
}
