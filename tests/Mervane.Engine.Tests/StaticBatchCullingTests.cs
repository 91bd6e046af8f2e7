using System.Numerics;

namespace Mervane.Engine.Tests;

/// <summary>A combined batch seen in part draws the members in view, each member's box tested in the root's space.</summary>
public sealed class StaticBatchCullingTests : IDisposable
{
    private readonly World _world = new(new ManualClock());

    public void Dispose() => _world.Dispose();

    // the camera at the origin looking along +z, 60 degrees high, square; the root 10 m ahead, turned a quarter
    // round y (and mirrored for one case), scale 2, so its cubes are 2 m boxes aligned with the world axes, from
    // z 9 to 11, where the view's top edge is at y = 11 tan 30 = 6.351
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void A_member_partly_in_view_is_drawn_and_one_wholly_outside_is_not_whatever_the_roots_pose(float mirror)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.aspect = 1f;
        var root = new SceneObject("filter");
        root.transform.SetPositionAndRotation(new Vector3(0, 0, 10), MathEx.Euler(new Vector3(0, 90, 0)));
        root.transform.localScale = new Vector3(2 * mirror, 2, 2);
        SceneObject Cube(string name, Vector3 local)
        {
            SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube, name);
            o.transform.SetParent(root.transform, false);
            o.transform.localPosition = local;
            return o;
        }

        var elements = new Dictionary<string, SceneObject>
        {
            ["ahead"] = Cube("ahead", Vector3.Zero),

            // 10 along the root's z: 20 m to the side in the world (in view if the root's pose were ignored)
            ["aside"] = Cube("aside", new Vector3(0, 0, 10)),

            // box from y 5.5 to 7.5: its lower part inside the top edge, its centre above it
            ["straddling"] = Cube("straddling", new Vector3(0, 3.25f, 0)),

            // box from y 6.6 up: wholly above the top edge
            ["above"] = Cube("above", new Vector3(0, 3.8f, 0)),
        };
        StaticBatch batch = StaticBatchingUtility.Combine(root)!;
        Assert.NotNull(batch);

        HashSet<string> Drawn(ReadOnlySpan<Plane3D> planes)
        {
            var ranges = new Dictionary<Material, List<(int first, int count)>>();
            var materials = new List<Material>();
            batch.GatherDraws(-1, 2501, ranges, materials, planes);
            var drawn = materials.SelectMany(m => ranges[m]).SelectMany(r => Enumerable.Range(r.first, r.count)).ToHashSet();
            var names = new HashSet<string>();
            foreach (StaticBatch.Member member in batch.members)
            {
                int inside = Enumerable.Range(member.firstIndex, member.indexCount).Count(drawn.Contains);
                Assert.True(inside == 0 || inside == member.indexCount, member.renderer.sceneObject.name + " drawn in part");
                if (inside > 0)
                {
                    names.Add(member.renderer.sceneObject.name);
                }
            }

            return names;
        }

        Assert.Equal(["ahead", "straddling"], Drawn(cam.CalculateFrustumPlanes()).Order());
        Assert.Equal(elements.Keys.Order(), Drawn(default).Order());

        // the root moved as a whole moves what is in view: lowered by 0.4 m, the box above (from y 6.2) reaches into view
        root.transform.position += new Vector3(0, -0.4f, 0);
        Assert.Equal(["above", "ahead", "straddling"], Drawn(cam.CalculateFrustumPlanes()).Order());
    }
}
