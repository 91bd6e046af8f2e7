using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.AR;

/// <summary>
/// The edges of a triangle mesh: every triangle's three edges, the open border (edges without a
/// reversed twin) and the border sorted into chains. Pure computations; they may run on any thread.
/// </summary>
public static class EdgeHelpers
{
    /// <summary>One edge of one triangle.</summary>
    public struct Edge : IEquatable<Edge>
    {
        public int vertice1;
        public int vertice2;
        public Vector3 pos1;
        public Vector3 pos2;
        public Vector3 normal1;
        public Vector3 normal2;

        /// <summary>Index, in the index array, of the first index of the edge's triangle.</summary>
        public int triangleIndex;

        public Edge(int vertice1, int vertice2, int triangleIndex, Vector3 pos1, Vector3 pos2, Vector3 normal1, Vector3 normal2)
        {
            this.vertice1 = vertice1;
            this.vertice2 = vertice2;
            this.triangleIndex = triangleIndex;
            this.pos1 = pos1;
            this.pos2 = pos2;
            this.normal1 = normal1;
            this.normal2 = normal2;
        }

        public readonly Vector3 directionP1P2 => MathUtils.GetDirection(pos1, pos2);

        public readonly Vector3 directionP2P1 => MathUtils.GetDirection(pos2, pos1);

        public readonly float length => Vector3.Distance(pos1, pos2);

        /// <summary>The same edge run the other way.</summary>
        public readonly Edge Reversed() => new(vertice2, vertice1, triangleIndex, pos2, pos1, normal2, normal1);

        public readonly bool Equals(Edge other) =>
            vertice1 == other.vertice1 && vertice2 == other.vertice2 && triangleIndex == other.triangleIndex
            && pos1 == other.pos1 && pos2 == other.pos2 && normal1 == other.normal1 && normal2 == other.normal2;

        public override readonly bool Equals(object? obj) => obj is Edge e && Equals(e);

        public override readonly int GetHashCode() => HashCode.Combine(vertice1, vertice2, triangleIndex, pos1, pos2);

        public static bool operator ==(Edge a, Edge b) => a.Equals(b);

        public static bool operator !=(Edge a, Edge b) => !a.Equals(b);
    }

    /// <summary>Every edge of every triangle, three per triangle, in index order.</summary>
    public static Edge[] GetEdges(Vector3[] vertices, int[] triangles, Vector3[] normals, Action<int, int>? progress = null, CancellationTokenSource? cts = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        ArgumentNullException.ThrowIfNull(normals);
        if (triangles.Length == 0)
        {
            return [];
        }

        var edges = new Edge[triangles.Length];
        Vector3 Normal(int v) => v < normals.Length ? normals[v] : Vector3.Zero;
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            ThrowIfCancelled(cts);
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            edges[i] = new Edge(a, b, i, vertices[a], vertices[b], Normal(a), Normal(b));
            edges[i + 1] = new Edge(b, c, i, vertices[b], vertices[c], Normal(b), Normal(c));
            edges[i + 2] = new Edge(c, a, i, vertices[c], vertices[a], Normal(c), Normal(a));
            progress?.Invoke(i, triangles.Length - 1);
        }

        return edges;
    }

    /// <summary>
    /// The edges not matched by a reversed twin (the mesh's open border), in their order. From the
    /// last edge down, each edge is matched with the nearest edge before it that runs between the
    /// same two vertex indices the other way; both go. Two edges running the same way never match.
    /// </summary>
    public static List<Edge> FindBoundary(IReadOnlyList<Edge> edges, Action<int, int>? progress = null, CancellationTokenSource? cts = null)
    {
        ArgumentNullException.ThrowIfNull(edges);
        int count = edges.Count;
        var removed = new bool[count];

        // for each (start, end) pair, the indices of its edges in rising order; the top is popped as the walk goes down
        var byKey = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < count; i++)
        {
            (int, int) key = (edges[i].vertice1, edges[i].vertice2);
            if (!byKey.TryGetValue(key, out List<int>? list))
            {
                byKey[key] = list = new List<int>();
            }

            list.Add(i);
        }

        int left = count;
        for (int i = count - 1; i > 0; i--)
        {
            ThrowIfCancelled(cts);
            if (removed[i])
            {
                continue;
            }

            if (byKey.TryGetValue((edges[i].vertice2, edges[i].vertice1), out List<int>? twins))
            {
                // candidates are the edges still there before i: later ones were walked already
                while (twins.Count > 0 && (twins[^1] >= i || removed[twins[^1]]))
                {
                    twins.RemoveAt(twins.Count - 1);
                }

                if (twins.Count > 0)
                {
                    int n = twins[^1];
                    twins.RemoveAt(twins.Count - 1);
                    removed[i] = true;
                    removed[n] = true;
                    left -= 2;
                }
            }

            progress?.Invoke(count - 1 - i, Math.Max(0, count - 2));
        }

        var border = new List<Edge>(left);
        for (int i = 0; i < count; i++)
        {
            if (!removed[i])
            {
                border.Add(edges[i]);
            }
        }

        return border;
    }

    /// <summary>
    /// The same edges reordered into chains: after each edge comes the first later edge that starts
    /// where it ends (swapped into place), when there is one.
    /// </summary>
    public static List<Edge> SortEdges(IReadOnlyList<Edge> edges, Action<int, int>? progress = null, CancellationTokenSource? cts = null)
    {
        ArgumentNullException.ThrowIfNull(edges);
        var list = edges.ToList();
        int count = list.Count;

        // positions not yet fixed, by start vertex
        var byStart = new Dictionary<int, SortedSet<int>>();
        for (int p = 0; p < count; p++)
        {
            if (!byStart.TryGetValue(list[p].vertice1, out SortedSet<int>? set))
            {
                byStart[list[p].vertice1] = set = new SortedSet<int>();
            }

            set.Add(p);
        }

        for (int i = 0; i < count - 2; i++)
        {
            ThrowIfCancelled(cts);
            Edge e = list[i];
            byStart[e.vertice1].Remove(i);
            if (byStart.TryGetValue(e.vertice2, out SortedSet<int>? next) && next.Count > 0)
            {
                int n = next.Min;
                if (n != i + 1)
                {
                    Edge moved = list[i + 1];
                    byStart[moved.vertice1].Remove(i + 1);
                    next.Remove(n);
                    (list[i + 1], list[n]) = (list[n], list[i + 1]);
                    byStart[moved.vertice1].Add(n);
                    next.Add(i + 1);
                }
            }

            progress?.Invoke(i, count - 3);
        }

        return list;
    }

    /// <summary>The border of the mesh sorted into chains; reports (current, max, step 1..3, 3).</summary>
    public static List<Edge> GetBoundsEdges(Vector3[] vertices, int[] triangles, Vector3[] normals, Action<int, int, int, int>? progress = null, CancellationTokenSource? cts = null)
    {
        Action<int, int>? Step(int s) => progress is null ? null : (c, m) => progress(c, m, s, 3);
        Edge[] all = GetEdges(vertices, triangles, normals, Step(1), cts);
        List<Edge> border = FindBoundary(all, Step(2), cts);
        return SortEdges(border, Step(3), cts);
    }

    internal static void ThrowIfCancelled(CancellationTokenSource? cts)
    {
        if (cts is not null && cts.IsCancellationRequested)
        {
            throw new OperationCanceledException(cts.Token);
        }
    }
}
