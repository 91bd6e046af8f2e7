/*
 * Checks BoundsDatas, a box kept as eight corner points and six faces, on boxes small enough to
 * work out by hand. Most of the expectations rest on the fixed numbering of corners and faces,
 * which the first two tests pin and the later ones use. The remaining tests cover the world
 * ordering of corners, face searches, flat boxes, containment and union, turned boxes and boxes
 * taken from mesh vertices. The AppWorld field gives the scene objects a world to live in.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class BoundsDatasTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own world,
    /// which Dispose ends.
    /// </summary>
    private readonly AppWorld _app = new();

    public void Dispose() => _app.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The three half sizes 1, 2 and 3 all differ, so a swapped axis shows up in corners, extents
    /// and areas alike.
    /// </summary>
    private static BoundsDatas Box123() => new(new Bounds(Vector3.Zero, new Vector3(2, 4, 6)), false);

    [Fact]
    public void Corners_faces_and_axes_of_an_axis_aligned_box()
    {
        BoundsDatas b = Box123();
        // The index of a corner works as three bits: bit 0 chooses high Y, bit 1 high X and bit 2
        // high Z. Corner 1 is therefore high only in Y, and corner 7 in all three.
        Assert.Equal(new Vector3(-1, -2, -3), b.points[0]);
        Assert.Equal(new Vector3(-1, 2, -3), b.points[1]);
        Assert.Equal(new Vector3(1, -2, -3), b.points[2]);
        Assert.Equal(new Vector3(1, 2, 3), b.points[7]);
        Assert.Equal(new Vector3(2, 4, 6), b.size);
        Assert.Equal(new Vector3(1, 2, 3), b.extents);
        Near(Vector3.UnitX, b.right);
        Near(Vector3.UnitY, b.up);
        Near(-Vector3.UnitZ, b.forward);
        // Faces come in opposite pairs along Z, Y and X: 2×4 = 8, 2×6 = 12 and 4×6 = 24.
        Assert.Equal([8f, 8f, 12f, 12f, 24f, 24f], b.faces.Select(f => f.area));
        Near(Vector3.UnitX, b.faces[4].center);

        // every face normal points out of the box
        Vector3[] outward = [-Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX];
        for (int i = 0; i < 6; i++)
        {
            Near(outward[i], b.faces[i].normal);
        }
    }

    [Fact]
    public void Corner_and_face_tables()
    {
        // Corners joined by an edge differ in one bit: 0 leads to 1, 2 and 4. An index outside 0
        // to 7 gives an empty list instead of an exception.
        Assert.Equal([1, 2, 4], BoundsDatas.FindEdgeIndex(0));
        Assert.Equal([3, 5, 6], BoundsDatas.FindEdgeIndex(7));
        Assert.Equal([2, 4, 7], BoundsDatas.FindEdgeIndex(6));
        Assert.Empty(BoundsDatas.FindEdgeIndex(8));
        // The opposite corner has all three bits flipped, so 1 leads to 6; an invalid index gives
        // -1.
        Assert.Equal(6, BoundsDatas.FindOpposite(1));
        Assert.Equal(-1, BoundsDatas.FindOpposite(-1));
        Assert.Equal([1, 0, 3, 2, 5, 4], Enumerable.Range(0, 6).Select(BoundsDatas.FindOppositeFace));
        Assert.Equal(-1, BoundsDatas.FindOppositeFace(6));
        Assert.Equal(Vector3.Zero, BoundsDatas.FindClosest(Vector3.One, []));
        // (1,0,0) and (-1,0,0) are equally near, and the earlier one in the list wins.
        Assert.Equal(new Vector3(1, 0, 0), BoundsDatas.FindClosest(Vector3.Zero, [new Vector3(2, 0, 0), new Vector3(1, 0, 0), new Vector3(-1, 0, 0)]));
    }

    [Fact]
    public void World_order_changes_only_negative_extents()
    {
        var normal = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Assert.Equal(BoundsDatas.ComputePoints(normal), new BoundsDatas(normal, true).points);

        // Extents are set directly to get a negative X; with ordering on, the corners come out as
        // those of the plain 2×2×2 box.
        var flipped = new Bounds { center = Vector3.Zero, extents = new Vector3(-1, 1, 1) };
        Assert.Equal(BoundsDatas.ComputePoints(new Bounds(Vector3.Zero, new Vector3(2, 2, 2))), new BoundsDatas(flipped, true).points);
    }

    [Fact]
    public void Nearest_opposite_and_top_faces()
    {
        BoundsDatas b = Box123();
        Assert.Equal(3, b.FindOppositeFace(new Vector3(0, 2.5f, 0)).id);
        Assert.Equal(3, b.FindTopFace().id);

        var cube = new BoundsDatas(new Bounds(Vector3.Zero, new Vector3(2, 2, 2)), false);
        Assert.Equal(2, cube.FindClosestFace(new Vector3(1, 1, 0)).id);   // as far from faces 2 and 4
    }

    [Fact]
    public void Flat_box_normals_fall_back_to_the_centre_direction()
    {
        // With no height, the four side faces have zero area and their edges give no normal, so
        // the direction from the box centre to the face centre is used. Faces 2 and 3 are the
        // reverse case: their centres coincide with the box centre, but their edges still define a
        // normal.
        var flat = new BoundsDatas(new Bounds(Vector3.Zero, new Vector3(2, 0, 2)), false);
        List<BoundsDatas.Face> faces = flat.faces;
        Near(-Vector3.UnitZ, faces[0].normal);
        Near(Vector3.UnitZ, faces[1].normal);
        Near(Vector3.UnitX, faces[4].normal);
        Near(-Vector3.UnitX, faces[5].normal);
        Near(Vector3.UnitY, faces[2].normal);
        Near(-Vector3.UnitY, faces[3].normal);
    }

    [Fact]
    public void Containment_union_and_spanned_box()
    {
        var unit = new BoundsDatas(Bounds.FromMinMax(Vector3.Zero, Vector3.One), false);
        var half = new BoundsDatas(Bounds.FromMinMax(new Vector3(0.5f, 0, 0), new Vector3(1.5f, 1, 1)), false);
        // The boxes overlap from 0.5 to 1 in X. With true the whole box must lie inside; with
        // false an overlap is enough.
        Assert.False(half.IsContainedIn(unit, true));
        Assert.True(half.IsContainedIn(unit, false));

        // Encapsulate changes the box in place, and the union also covers the gap between 1 and 2.
        unit.Encapsulate(new BoundsDatas(Bounds.FromMinMax(new Vector3(2, 2, 2), new Vector3(3, 3, 3)), false));
        Assert.Equal(BoundsDatas.ComputePoints(Bounds.FromMinMax(Vector3.Zero, new Vector3(3, 3, 3))), unit.points);

        var turned = new SceneObject("t").transform;
        // Half a turn about Y swaps the low and high ends of X and Z, and ToBounds keeps the
        // resulting negative sizes instead of making them positive.
        turned.localEulerAngles = new Vector3(0, 180, 0);
        Vector3 size = new BoundsDatas(Vector3.Zero, new Vector3(1, 2, 3), turned).ToBounds().size;
        Assert.True(size.X < 0 && size.Z < 0 && size.Y > 0, size.ToString());
    }

    [Fact]
    public void Order_points_relabels_a_quarter_turned_box_onto_its_world_box()
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(0, 90, 0);   // local (x, y, z) lands at world (z, y, −x)
        List<Vector3> turned = BoundsDatas.ComputePoints(Vector3.Zero, new Vector3(1, 2, 3), t);
        List<Vector3> world = BoundsDatas.ComputePoints(new Bounds(Vector3.Zero, new Vector3(6, 4, 2)));

        List<Vector3> ordered = BoundsDatas.OrderPoints(world, turned);
        // World corner 0 is (-3,-2,-1), which is local (1,-2,-3), or turned corner 2; the other
        // entries follow in the same way.
        int[] from = [2, 3, 6, 7, 0, 1, 4, 5];
        for (int i = 0; i < 8; i++)
        {
            // Exact equality shows that the points are only rearranged, while the comparison with
            // the world box needs a tolerance for the rotation.
            Assert.Equal(turned[from[i]], ordered[i]);
            Near(world[i], ordered[i]);
        }
    }

    [Fact]
    public void Mesh_box_from_vertices_takes_the_nearest_vertex_per_corner()
    {
        var o = new SceneObject("m");
        // The box of these vertices has its corner 2 at (1,0,0), where no vertex lies. The nearest
        // is (0.9,0.1,0), so that vertex, moved by 10 in X, is the expected point.
        var mesh = new Mesh { vertices = [new(0, 0, 0), new(1, 1, 1), new(0.9f, 0.1f, 0)] };
        mesh.triangles = [0, 1, 2];
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        o.transform.position = new Vector3(10, 0, 0);

        var box = new BoundsDatas(mesh, r, true, false);
        Assert.Equal(new Vector3(10, 0, 0), box.points[0]);
        Assert.Equal(new Vector3(10.9f, 0.1f, 0), box.points[2]);
        Assert.Equal(new Vector3(11, 1, 1), box.points[7]);
    }
}
