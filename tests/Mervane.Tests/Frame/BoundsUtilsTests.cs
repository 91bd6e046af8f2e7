/*
 * Checks the helpers that work on boxes of scene objects: choosing a face by direction, joining
 * the boxes of several filters, finding neighbours within a margin and measuring a whole
 * hierarchy. It also covers AxisUtils, which turns a surface normal into right, up and forward
 * axes. CubeAt supplies unit cubes at known places, so the expected boxes can be read straight
 * from the coordinates.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class BoundsUtilsTests : IDisposable
{
    private readonly AppWorld _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>A unit cube object placed with its minimum corner at the given point.</summary>
    private static SceneObject CubeAt(Vector3 min)
    {
        var o = new SceneObject("cube");
        o.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        o.AddComponent<MeshRenderer>();
        // The cube mesh is centred on its origin, so half a side is added to bring its minimum
        // corner to the given point.
        o.transform.position = min + new Vector3(0.5f);
        return o;
    }

    /// <summary>
    /// The last value is a face id: 0 faces -Z, 2 faces +Y, 4 faces +X and 5 faces -X. A tie goes
    /// to the lower id, and a zero vector, which favours no face, gives face 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 2)]
    [InlineData(1, 1, 0, 2)]   // faces 2 and 4 tie at 45°
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, -1, 0)]
    [InlineData(-1, 0, 0, 5)]
    public void Most_aligned_face(float x, float y, float z, int face)
    {
        var box = new BoundsDatas(new Bounds(Vector3.Zero, Vector3.One), false);
        Assert.Equal(face, box.GetMostAlignedFace(new Vector3(x, y, z)).id);
    }

    [Fact]
    public void Union_of_filter_boxes_skips_absent_entries()
    {
        MeshFilter a = CubeAt(Vector3.Zero).GetComponent<MeshFilter>()!;
        MeshFilter b = CubeAt(new Vector3(2, 0, 0)).GetComponent<MeshFilter>()!;
        BoundsDatas? both = BoundsUtils.GetBoundsDatas([a, b], false, false);
        Assert.NotNull(both);
        Assert.Equal(Vector3.Zero, both.min);
        Assert.Equal(new Vector3(3, 1, 1), both.max);

        // The union has to start from the first filter present. Starting from a zero box at the
        // origin would stretch the result from 0 to 3 instead of 2 to 3.
        BoundsDatas? one = BoundsUtils.GetBoundsDatas([null, b], false, false);
        Assert.Equal(b.GetBoundsDatas(false, false).points, one!.points);
        // With nothing to join the result is null, whereas GetGlobalBounds returns a zero box.
        Assert.Null(BoundsUtils.GetBoundsDatas([null, null], false, false));
    }

    [Fact]
    public void Intersect_bounds_grows_both_boxes_by_half_the_margin()
    {
        SceneObject origin = CubeAt(Vector3.Zero);
        // Each box grows by 0.005, so together they bridge a gap of 0.01: the gap of 0.005 is
        // closed, the one of 0.011 is not.
        SceneObject near = CubeAt(new Vector3(1.005f, 0, 0));
        SceneObject far = CubeAt(new Vector3(1.011f, 0, 0));
        // near is passed twice, and Distinct leaves open whether the result repeats it.
        Assert.Equal([near], BoundsUtils.IntersectBounds([origin], [far, near, near], 0.01f).Distinct());
        Assert.Empty(BoundsUtils.IntersectBounds([], [near], 0.01f));
    }

    [Fact]
    public void Global_bounds_include_inactive_renderers_and_default_to_the_zero_box()
    {
        var root = new SceneObject("root");
        SceneObject child = CubeAt(new Vector3(4, 0, 0));
        child.transform.SetParent(root.transform);
        child.SetActive(false);
        Bounds b = BoundsUtils.GetGlobalBounds(root);
        Assert.Equal(new Vector3(4, 0, 0), b.min);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), BoundsUtils.GetGlobalBounds(new List<Renderer>()));
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), BoundsUtils.FindCenter(child.GetComponent<MeshFilter>()!));
    }

    /// <summary>
    /// Columns are the normal, the perpendicular flag, then the expected right, up and forward. A
    /// vertical normal becomes up, with the given fallback as right. For the slanted normal, true
    /// keeps up vertical and flattens forward to -Z, while false makes forward the normal itself
    /// and tilts up to match.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, true, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, -1f, 0f, true, 1f, 0f, 0f, 0f, -1f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0.28f, -0.96f, true, 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, -1f)]
    [InlineData(0f, 0.28f, -0.96f, false, 1f, 0f, 0f, 0f, 0.96f, 0.28f, 0f, 0.28f, -0.96f)]
    public void Axis_from_normal(float nx, float ny, float nz, bool perpendicular, float rx, float ry, float rz, float ux, float uy, float uz, float fx, float fy, float fz)
    {
        AxisUtils.Axis a = AxisUtils.GetAxisFromNormal(new Vector3(nx, ny, nz), Vector3.UnitY, Vector3.UnitX, perpendicular);
        Assert.True(Vector3.Distance(new Vector3(rx, ry, rz), a.right) < 1e-4f, a.right.ToString());
        Assert.True(Vector3.Distance(new Vector3(ux, uy, uz), a.up) < 1e-4f, a.up.ToString());
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), a.forward) < 1e-4f, a.forward.ToString());
    }

    [Fact]
    public void A_normal_at_exactly_sixty_degrees_is_not_vertical()
    {
        // A unit vector whose Y is 0.5 stands at exactly 60° to up. The limit itself counts as not
        // vertical, so the normal becomes forward rather than up.
        var n = new Vector3(MathF.Sqrt(0.75f), 0.5f, 0);
        AxisUtils.Axis a = AxisUtils.GetAxisFromNormal(n, Vector3.UnitY, Vector3.UnitX, false);
        Assert.Equal(n, a.forward);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), a.right) < 1e-4f, a.right.ToString());
    }
}
