/*
 * Checks the geometry that turns a triangle mesh into corners: its edges, its border, the border's
 * chains, the corners, and then their filter, angle and rotation. CornerMeshes supplies the input
 * as boxes whose faces either share vertices or own them. That choice decides the result, because
 * border edges are matched by vertex index and not by position. The tests call the static helpers
 * directly. ReferenceBoundary and ReferenceSort do two of the steps by plain nested loops, and
 * EdgeHelpers must give the same edges in the same order.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Tests.Frame;
using Corner = Mervane.AR.CornerHelpers.Corner;
using Edge = Mervane.AR.EdgeHelpers.Edge;

namespace Mervane.Tests.AR;

/// <summary>Small meshes for the corner steps: boxes with shared or per-face vertices.</summary>
public static class CornerMeshes
{
    /// <summary>
    /// Triangles are index triples into vertices, and normals run parallel to vertices, so both
    /// arrays must have the same length.
    /// </summary>
    public sealed record MeshData(Vector3[] vertices, int[] triangles, Vector3[] normals)
    {
        public Corner[] Corners(Action<int, int, int, int>? progress = null, CancellationTokenSource? cts = null) =>
            CornerHelpers.GetCorners(vertices, triangles, normals, progress, cts);
    }

    /// <summary>An axis-aligned box: its 8 corners shared by the faces, or 4 vertices of its own per face.</summary>
    public static MeshData Box(Vector3 min, Vector3 max, bool sharedVertices)
    {
        // The three low bits of i choose min or max for x, y and z: 5 is binary 101 and gives
        // (max.X, min.Y, max.Z).
        Vector3 P(int i) => new((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);

        // faces as corner indices, wound the same way seen from outside
        int[][] faces =
        [
            [0, 2, 3, 1], [4, 5, 7, 6], // z min, z max
            [0, 1, 5, 4], [2, 6, 7, 3], // y min, y max
            [0, 4, 6, 2], [1, 3, 7, 5], // x min, x max
        ];
        Vector3[] faceNormals = [-Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitY, Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX];
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        if (sharedVertices)
        {
            for (int i = 0; i < 8; i++)
            {
                vertices.Add(P(i));
                // One shared vertex cannot carry three face normals, so it points from the centre
                // of the box out through the corner.
                normals.Add(Vector3.Normalize(P(i) - ((min + max) / 2)));
            }
        }

        for (int f = 0; f < 6; f++)
        {
            int[] q = faces[f];
            int[] idx = new int[4];
            for (int k = 0; k < 4; k++)
            {
                if (sharedVertices)
                {
                    idx[k] = q[k];
                }
                else
                {
                    // The index is read before the vertex is added, so it names the one about to
                    // be appended.
                    idx[k] = vertices.Count;
                    vertices.Add(P(q[k]));
                    normals.Add(faceNormals[f]);
                }
            }

            // Splits the quad along the diagonal from its first to its third vertex. The two
            // triangles run along that diagonal in opposite directions, so it cancels out and only
            // the four outer edges of the face can be border.
            triangles.AddRange([idx[0], idx[1], idx[2], idx[0], idx[2], idx[3]]);
        }

        return new MeshData(vertices.ToArray(), triangles.ToArray(), normals.ToArray());
    }

    public static MeshData Merge(params MeshData[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<int>();
        foreach (MeshData p in parts)
        {
            // Read before the vertices are appended, as it is the number already there. Parts stay
            // separate by index even where their positions coincide, so touching boxes keep their
            // own borders.
            int offset = v.Count;
            v.AddRange(p.vertices);
            n.AddRange(p.normals);
            t.AddRange(p.triangles.Select(i => i + offset));
        }

        return new MeshData(v.ToArray(), t.ToArray(), n.ToArray());
    }
}

public sealed class CornerGeometryTests
{
    private static readonly Vector3 Up = Vector3.UnitY;

    [Fact]
    public void A_closed_box_has_no_border_and_no_corner_while_a_box_of_separate_faces_keeps_every_outline()
    {
        // Each edge of a shared-vertex box is met by a neighbouring triangle running the other
        // way, so no edge remains to form a corner.
        Assert.Empty(CornerMeshes.Box(Vector3.Zero, Vector3.One, true).Corners());

        // Six separate faces leave 6 × 4 = 24 border edges with 48 ends, which over 8 corners
        // makes 6 per corner. Each box edge is therefore there twice, and the filter brings the 6
        // down to 3 distinct ones.
        Corner[] corners = CornerMeshes.Box(Vector3.Zero, Vector3.One, false).Corners();
        Assert.Equal(8, corners.Length);
        Assert.Equal(Enumerable.Range(0, 8), corners.Select(c => c.id));
        Assert.All(corners, c =>
        {
            Assert.Equal(6, c.edges.Length);
            Assert.All(c.edges, e => Assert.True(MathEx.Approximately(e.pos1, c.pos), "each edge leaves its corner"));
        });

        Corner[] three = CornerHelpers.FilterEdges(corners, 3);
        Assert.Equal(8, three.Length);
        Assert.All(three, c => Assert.Equal(3, c.edges.Length));

        // with the rising test only the four bottom corners stay
        Corner[] feet = CornerHelpers.FilterEdges(corners, 3, 45f);
        Assert.Equal(4, feet.Length);
        Assert.All(feet, c => Assert.Equal(0f, c.pos.Y));
        // The angle asked for is the one between the two floor edges of the foot, hence 90 for a
        // box.
        Assert.All(feet, c => Assert.Equal(90f, c.GetAngle(Up), 3));
    }

    [Fact]
    public void The_foot_of_a_thin_wall_passes_the_filter_by_its_long_edges_counted_twice_and_its_top_fails_the_rising_test()
    {
        // 3 long (x), 0.2 thick (z), 3 high
        Corner[] corners = CornerMeshes.Box(Vector3.Zero, new Vector3(3, 3, 0.2f), false).Corners();
        // The edges at a foot are 3, 3 and 0.2 long, so a minimum of 0.5 leaves only two distinct
        // ones. The foot still reaches the required 3 because the length is tested before
        // duplicates are merged, which gives four; merging first would lose the feet of thin
        // walls.
        Corner[] kept = CornerHelpers.FilterEdges(corners, 3, 45f, 0.5f);
        Assert.Equal(4, kept.Length);
        Assert.All(kept, c => Assert.Equal(0f, c.pos.Y));

        // at a foot, two of the three distinct edges are long, but each appears twice
        Corner foot = corners.Single(c => c.pos == Vector3.Zero);
        Assert.Equal(4, foot.edges.Count(e => e.length > 0.5f));
        Assert.Equal(2, CornerHelpers.FilterEdges([foot], 3).Single().edges.Count(e => e.length > 0.5f));

        // a top corner: edges going down and flat only
        Corner top = corners.Single(c => c.pos == new Vector3(0, 3, 0));
        Assert.Empty(CornerHelpers.FilterEdges([top], 3, 45f, 0.5f));
        // A null angle turns the rising test off, and the same top corner passes, so it was that
        // test alone which rejected it above.
        Assert.Single(CornerHelpers.FilterEdges([top], 3, null, 0.5f));
    }

    [Theory]
    [InlineData(0.000005f, 1)]
    [InlineData(0.0001f, 2)]
    public void Two_end_points_closer_than_the_equality_distance_make_one_corner(float gap, int cornersAtTheJoin)
    {
        // two triangles meeting (almost) at the origin
        Vector3[] v = [Vector3.Zero, new(1, 0, 0), new(0, 1, 0), new(gap, 0, 0), new(-1, 0, 0), new(0, -1, 0)];
        int[] t = [0, 1, 2, 3, 4, 5];
        // No index is shared, so six border edges with six different end vertices remain, and only
        // distance can join the two near the origin. Joined, they give 4 + 1 = 5 corners; apart, 4
        // + 2 = 6. The normals are left at zero.
        Corner[] corners = CornerHelpers.GetCorners(v, t, new Vector3[v.Length]);
        Assert.Equal(cornersAtTheJoin, corners.Count(c => c.pos.Length() < 0.001f));
        Assert.Equal(4 + cornersAtTheJoin, corners.Length);
    }

    [Fact]
    public void An_empty_mesh_gives_nothing_at_every_step()
    {
        Assert.Empty(EdgeHelpers.GetEdges([], [], []));
        Assert.Empty(EdgeHelpers.FindBoundary([]));
        Assert.Empty(EdgeHelpers.SortEdges([]));
        Assert.Empty(CornerHelpers.GetCorners([], [], []));
        Assert.Empty(CornerHelpers.FilterEdges([], 3, 45f, 0.5f));
    }

    [Fact]
    public void The_border_and_its_chains_are_those_of_the_edge_by_edge_walk()
    {
        // an L of two walls with per-face vertices, a closed box and an open strip: shared and separate vertices together
        CornerMeshes.MeshData mesh = CornerMeshes.Merge(
            CornerMeshes.Box(Vector3.Zero, new Vector3(4, 3, 0.2f), false),
            CornerMeshes.Box(new Vector3(0, 0, 0.2f), new Vector3(0.2f, 3, 5), false),
            CornerMeshes.Box(new Vector3(6, 0, 0), new Vector3(7, 1, 1), true),
            Strip(12));
        Edge[] edges = EdgeHelpers.GetEdges(mesh.vertices, mesh.triangles, mesh.normals);
        List<Edge> border = EdgeHelpers.FindBoundary(edges);
        // Order counts in both comparisons, since the chain step starts from the order the border
        // step leaves behind.
        Assert.Equal(ReferenceBoundary(edges), border);
        Assert.Equal(ReferenceSort(border), EdgeHelpers.SortEdges(border));
    }

    [Fact]
    public void The_steps_report_one_to_four_of_four_and_a_cancel_during_the_border_throws_with_nothing_returned()
    {
        CornerMeshes.MeshData mesh = CornerMeshes.Box(Vector3.Zero, Vector3.One, false);
        var steps = new List<(int step, int max)>();
        mesh.Corners((_, _, s, m) => steps.Add((s, m)));
        Assert.Equal([(1, 4), (2, 4), (3, 4), (4, 4)], steps.Distinct().ToList());

        // The first report of step 2 cancels. Any further report of that step would be counted, so
        // zero means the token is looked at before the next report goes out.
        using var cts = new CancellationTokenSource();
        int reportsAfterCancel = 0;
        Assert.Throws<OperationCanceledException>(() => mesh.Corners((_, _, s, _) =>
        {
            if (s == 2)
            {
                // Tested before the call to Cancel, so the report that cancels does not count
                // itself.
                if (cts.IsCancellationRequested)
                {
                    reportsAfterCancel++;
                }

                cts.Cancel();
            }
        }, cts));
        Assert.Equal(0, reportsAfterCancel);
    }

    [Fact]
    public void An_outer_corner_opens_by_90_degrees_and_its_rotation_looks_along_the_floor_edge_the_sign_rule_picks()
    {
        // a corner at the origin with edges along +x, +z and up
        Edge E(Vector3 to) => new(0, 1, 0, Vector3.Zero, to, Vector3.Zero, Vector3.Zero);
        var corner = new Corner(0, Vector3.Zero, [E(Vector3.UnitY), E(Vector3.UnitX), E(Vector3.UnitZ)]);
        Assert.Equal(90f, corner.GetAngle(Up), 3);
        Edge[] sorted = corner.SortedEdge(Up);
        // The edge along the up direction is sorted last, which leaves the two floor edges at 0
        // and 1 for the sign rule.
        Assert.Equal(Vector3.UnitY, sorted[^1].pos2);

        // from x to z about up is −90 (left-handed y-up): the second edge is looked along
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, corner.GetRotation(Up));
        Vector3 expected = MathEx.SignedAngle(sorted[0].directionP1P2, sorted[1].directionP1P2, Up) > 0 ? sorted[0].directionP1P2 : sorted[1].directionP1P2;
        Assert.True(Vector3.Distance(expected, forward) < 1e-5f, forward + " vs " + expected);
        Assert.True(Vector3.Distance(Up, Vector3.Transform(Vector3.UnitY, corner.GetRotation(Up))) < 1e-5f);

        // the same corner with its floor edges the other way round looks along the other edge
        var mirrored = new Corner(1, Vector3.Zero, [E(Vector3.UnitY), E(Vector3.UnitZ), E(Vector3.UnitX)]);
        // From x to z the angle is −90 and the second edge is taken; from z to x it is +90 and the
        // first is taken. Both cases give z, whatever order the sort leaves.
        Vector3 f2 = Vector3.Transform(Vector3.UnitZ, mirrored.GetRotation(Up));
        Assert.True(Vector3.Distance(forward, f2) < 1e-5f, "the rule picks by orientation, not by order");
    }

    /// <summary>An open strip of quads sharing vertices along a line: its border is one loop.</summary>
    private static CornerMeshes.MeshData Strip(int quads)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        // One more column than quads, two vertices per column: even indices at the bottom, odd
        // ones at the top. Starting at x = 10 keeps the strip clear of the boxes it is merged
        // with.
        for (int i = 0; i <= quads; i++)
        {
            v.Add(new Vector3(10 + i, 0, 0));
            v.Add(new Vector3(10 + i, 1, 0));
        }

        for (int i = 0; i < quads; i++)
        {
            int a = 2 * i;
            // Neighbouring quads run along their common column in opposite directions, so it
            // cancels like the diagonals. Twelve quads leave 12 + 12 + 2 = 26 border edges.
            t.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }

        return new CornerMeshes.MeshData(v.ToArray(), t.ToArray(), new Vector3[v.Count]);
    }

    // the walk as written: each edge from the last down against every edge before it
    private static List<Edge> ReferenceBoundary(IReadOnlyList<Edge> edges)
    {
        var list = edges.ToList();
        for (int i = list.Count - 1; i > 0; i--)
        {
            for (int n = i - 1; n >= 0; n--)
            {
                if (list[i].vertice1 == list[n].vertice2 && list[i].vertice2 == list[n].vertice1)
                {
                    // The higher index goes first, so that n still points at the right edge.
                    list.RemoveAt(i);
                    list.RemoveAt(n);
                    // Two entries are gone, so i drops once here and once in the loop header. That
                    // lands on the next edge not yet looked at, without skipping one or running
                    // past the end.
                    i--;
                    break;
                }
            }
        }

        return list;
    }

    private static List<Edge> ReferenceSort(IReadOnlyList<Edge> edges)
    {
        var list = edges.ToList();
        // Stops before the last two edges: with only one edge left to follow, there is nothing to
        // swap.
        for (int i = 0; i < list.Count - 2; i++)
        {
            Edge e = list[i];
            for (int n = i + 1; n < list.Count; n++)
            {
                // The first later edge that starts where this one ends is swapped into the next
                // place: 0→1, 2→0, 1→2 becomes 0→1, 1→2, 2→0. If none is found the chain ends, and
                // whatever comes next begins a new one.
                if (list[n].vertice1 == e.vertice2)
                {
                    if (n != i + 1)
                    {
                        (list[i + 1], list[n]) = (list[n], list[i + 1]);
                    }

                    break;
                }
            }
        }

        return list;
    }
}
