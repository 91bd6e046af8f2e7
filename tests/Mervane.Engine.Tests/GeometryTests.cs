/*
 * Checks the geometry types by value: overlap of boxes at exact contact, box growth and
 * containment, a plane through three points, and a box carried through a matrix. Each test builds
 * its own shapes and shares no state with the others. Results that rounding can touch are compared
 * with a tolerance, the rest exactly.
 */
using System.Numerics;

namespace Mervane.Engine.Tests;

public sealed class GeometryTests
{
    [Theory]
    // touching faces intersect, a gap does not
    [InlineData(1f, 0f, 0f, true)]
    [InlineData(1.0001f, 0f, 0f, false)]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(0f, -1f, 0f, true)]
    [InlineData(0f, 0f, -1.01f, false)]
    public void Boxes_that_touch_intersect(float dx, float dy, float dz, bool expected)
    {
        Bounds a = Bounds.FromMinMax(Vector3.Zero, Vector3.One);
        Bounds b = Bounds.FromMinMax(new Vector3(dx, dy, dz), new Vector3(dx, dy, dz) + Vector3.One);
        Assert.Equal(expected, a.Intersects(b));
        // Asked both ways, because overlap must not depend on which box is the receiver.
        Assert.Equal(expected, b.Intersects(a));
    }

    [Fact]
    public void Box_growth_follows_min_then_max_and_expand_adds_half_per_side()
    {
        // Built from centre and size, so it starts at −1 to 1 on each axis; the point (3, −2, 0)
        // then moves only max.X and min.Y.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        b.Encapsulate(new Vector3(3, -2, 0));
        Assert.Equal(new Vector3(-1, -2, -1), b.min);
        Assert.Equal(new Vector3(3, 1, 1), b.max);

        b.Encapsulate(Bounds.FromMinMax(new Vector3(0, 0, 5), new Vector3(0, 0, 6)));
        Assert.Equal(new Vector3(3, 1, 6), b.max);

        Vector3 sizeBefore = b.size;
        b.Expand(0.01f);
        Assert.True(MathEx.Approximately(sizeBefore + new Vector3(0.01f), b.size));
        Assert.True(b.Contains(b.max));
        Assert.False(b.Contains(b.max + new Vector3(0.001f, 0, 0)));
    }

    [Fact]
    public void Plane_through_three_points_and_its_sides()
    {
        var p = new Plane3D(new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(1, 1, 0));
        Assert.True(MathEx.Approximately(new Vector3(0, 1, 0), p.normal));
        // The distance is minus the dot product of the normal and a point on the plane: −(1 · 1) =
        // −1.
        Assert.Equal(-1f, p.distance, 5);
        Assert.True(p.GetSide(new Vector3(0, 2, 0)));
        Assert.False(p.GetSide(new Vector3(5, 1, 5)));   // on the plane is not the positive side
        // Three points on one line span no plane: the normal is expected to be zero, not NaN.
        Assert.Equal(Vector3.Zero, new Plane3D(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2).normal);
    }

    [Fact]
    public void Transformed_box_holds_every_mapped_corner()
    {
        var local = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6));
        // Applied left to right: scale, turn, move. The negative z scale mirrors the box, so
        // local.min need not map to world.min.
        Matrix4x4 m = Matrix4x4.CreateScale(1, 2, -1) * Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.7f, -0.2f) * Matrix4x4.CreateTranslation(5, 0, 3);
        Bounds world = local.Transformed(m);
        // Seeded with a mapped corner at zero size, so the box never takes in a point, such as the
        // origin, that is not a corner.
        var expected = new Bounds(Vector3.Transform(local.min, m), Vector3.Zero);
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick the x, y and z side: i = 5 gives (1, 0, 1).
            Vector3 corner = new(i & 1, (i >> 1) & 1, (i >> 2) & 1);
            expected.Encapsulate(Vector3.Transform(local.min + (corner * local.size), m));
        }

        Assert.True(MathEx.Approximately(expected.min, world.min) && MathEx.Approximately(expected.max, world.max));
    }
}
