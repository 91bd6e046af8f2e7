/*
 * Pins down the Transform conventions: left-handed axes, Euler order, parenting with and without a
 * kept world pose, sibling order and change flags. The tests build small trees of scene objects in
 * the instance's own world and compare positions, scales and directions through Near, which allows
 * for rounding. The batch call SetParents is checked against repeated SetParent calls on an
 * identical tree, so the single call serves as the reference for the batch.
 */
using System.Numerics;
using Mervane.Engine;

namespace Mervane.Engine.Tests;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Scene objects are made without naming a world, yet land in this one, as the check on its
    /// Roots shows.
    /// </summary>
    private readonly World _world = new(new ManualClock());

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Compares by distance because rotations through quaternions do not give exact values; 1e-4
    /// also holds for angles in degrees here.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // turning right about Y brings forward onto +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive X tilts the view down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_follows_the_left_handed_conventions(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip_in_0_to_360(float x, float y, float z)
    {
        var t = new SceneObject("t").transform;
        t.localEulerAngles = new Vector3(x, y, z);
        Vector3 back = t.localEulerAngles;
        // The angles read back are the ones set because x stays within 90 degrees of level (350 is
        // 10 below zero), where the split into three angles is unique. Negative results must be
        // wrapped, so 350 does not return as -10.
        Near(new Vector3(x, y, z), back);
        Assert.All(new[] { back.X, back.Y, back.Z }, v => Assert.InRange(v, 0f, 360f));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // In a quaternion product the right-hand factor turns first, so z is applied, then x, then
        // y. Euler still takes its arguments as x, y, z.
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathEx.Deg2Rad * 30)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathEx.Deg2Rad * 20)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathEx.Deg2Rad * 10);
        Quaternion q = MathEx.Euler(20, 30, 10);
        Assert.True(MathEx.Angle(expected, q) < 0.01f);
    }

    [Fact]
    public void Set_parent_keeps_the_world_pose_or_the_local_values()
    {
        var parent = new SceneObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        parent.localEulerAngles = new Vector3(0, 90, 0);

        var kept = new SceneObject("kept").transform;
        kept.position = new Vector3(1, 2, 3);
        // Keeping the world pose rewrites the local values: world scale 1 under a parent of scale
        // 2 becomes local 0.5.
        kept.SetParent(parent, true);
        Near(new Vector3(1, 2, 3), kept.position);
        Near(new Vector3(0.5f, 0.5f, 0.5f), kept.localScale);

        var local = new SceneObject("local").transform;
        local.localPosition = new Vector3(0, 0, 1);
        // With false the local values stay and the world pose changes instead.
        local.SetParent(parent, false);
        Near(new Vector3(0, 0, 1), local.localPosition);
        Near(new Vector3(12, 0, 0), local.position); // +Z turned right by 90 and scaled by 2
        Near(new Vector3(2, 2, 2), local.lossyScale);
        // An object's own position is the origin of its local space, so the inverse gives zero and
        // the added (0, 0, 1) is what remains.
        Near(new Vector3(0, 0, 1), local.InverseTransformPoint(local.position) + new Vector3(0, 0, 1));
    }

    [Fact]
    public void Moving_children_together_gives_what_moving_them_one_by_one_gives()
    {
        // two copies of one tree: a turned, scaled parent with five children (one nested in another), a root
        // object and an inactive target; one copy moved child by child, the other in one call
        (Transform Target, Transform[] Movers, Transform Old, Transform Root) Scene()
        {
            var target = new SceneObject("target").transform;
            target.position = new Vector3(3, 1, -2);
            target.localEulerAngles = new Vector3(0, 45, 10);
            target.localScale = new Vector3(2, 2, 2);
            // The inactive target lets the test check that moved children become inactive in the
            // hierarchy.
            target.sceneObject.SetActive(false);
            var old = new SceneObject("old").transform;
            old.position = new Vector3(-4, 0, 7);
            old.localEulerAngles = new Vector3(30, 0, 0);
            old.localScale = new Vector3(3, 3, 3);
            var children = new Transform[5];
            for (int i = 0; i < children.Length; i++)
            {
                children[i] = new SceneObject("c" + i).transform;
                children[i].SetParent(old, false);
                children[i].localPosition = new Vector3(i, -i, 2 * i);
                children[i].localEulerAngles = new Vector3(0, 20 * i, 0);
            }

            // c4 now sits under c3, keeping its local values, so moving c3 first also carries c4
            // along before its own turn.
            children[4].SetParent(children[3], false);
            var root = new SceneObject("root").transform;
            root.position = new Vector3(9, 9, 9);
            // The list is out of sibling order, has c4 after its parent, takes in an object
            // without a parent and names c0 twice; the batch must cope with all of these as single
            // calls do.
            return (target, [children[3], children[0], children[4], root, children[0]], old, root);
        }

        var one = Scene();
        foreach (Transform mover in one.Movers)
        {
            mover.SetParent(one.Target, true);
        }

        var all = Scene();
        // One call receives the same mover and target pairs in the same order.
        Transform.SetParents([.. all.Movers.Select(m => (m, all.Target))]);

        Assert.Equal(one.Target.children.Select(c => c.sceneObject.name), all.Target.children.Select(c => c.sceneObject.name));
        // The repeated c0 keeps its first place and does not move to the end.
        Assert.Equal(["c3", "c0", "c4", "root"], all.Target.children.Select(c => c.sceneObject.name));
        Assert.Equal(["c1", "c2"], all.Old.children.Select(c => c.sceneObject.name));
        // c4 was moved out of c3 and became its sibling, so c3 has no children left.
        Assert.Empty(all.Target.children[0].children);
        for (int i = 0; i < all.Target.childCount; i++)
        {
            Transform a = one.Target.GetChild(i), b = all.Target.GetChild(i);
            Near(a.position, b.position);
            Near(a.lossyScale, b.lossyScale);
            Near(a.forward, b.forward);
            // Local values are compared too, since the target's turn and scale of 2 must be
            // divided out in the same way.
            Near(a.localPosition, b.localPosition);
            Assert.False(b.sceneObject.activeInHierarchy);
        }

        // An object that gained a parent must leave the world's list of roots.
        Assert.DoesNotContain(all.Root.sceneObject, _world.Roots);
        // Putting the target under its own child would close a loop, so the batch call refuses it.
        Assert.Throws<InvalidOperationException>(() => Transform.SetParents([(all.Target, all.Target.GetChild(0))]));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var t = new SceneObject("t").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 5));
        Near(Vector3.UnitZ, t.forward);
        // From (1, 1, 1) the target lies 4 units along -X; up must stay +Y, so the turn adds no
        // roll.
        t.LookAt(new Vector3(-3, 1, 1));
        Near(-Vector3.UnitX, t.forward);
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void Sibling_order_and_has_changed()
    {
        var root = new SceneObject("root").transform;
        var a = new SceneObject("a", root).transform;
        var b = new SceneObject("b", root).transform;
        // Moving b to the front pushes a from index 0 to 1.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());

        a.hasChanged = false;
        Assert.False(a.hasChanged);
        // Moving the parent changes the child's world pose, so the child's flag is raised although
        // its local values are untouched. The flag was cleared by hand above, as that is what
        // makes the rise visible.
        root.localPosition = Vector3.One;
        Assert.True(a.hasChanged);
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
    }
}
