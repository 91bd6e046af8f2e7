/*
 * Tests the physics queries against a small scene whose distances can be worked out by hand. The
 * constructor builds that scene anew for each test: boxes, a sphere and a flat mesh with a hole,
 * spaced so that a ray along Z meets one of them at a time. The fixture table pins down single
 * rays, and other tests cover hit details, sorted hits, changes to colliders and overlap queries.
 * Two more use seeded random rays to compare the mesh raycast with a plain triangle loop and the
 * batched raycast with single ones.
 */
using System.Numerics;

namespace Mervane.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// The initializer runs before the constructor body, so the world exists when the first scene
    /// object is made. The objects are not handed a world, yet _world.Find finds them by name.
    /// </summary>
    private readonly World _world = new(new ManualClock());

    /// <summary>
    /// Boxes have a side of 1 and the sphere a radius of 0.5, so whatever is centred at z = 5 is
    /// first met at z = 4.5 by a ray along +Z, unless it is turned.
    /// </summary>
    public PhysicsTests()
    {
        Box("box", new Vector3(0, 0, 5));
        var sphere = new SceneObject("sphere");
        sphere.transform.position = new Vector3(5, 0, 5);
        sphere.AddComponent<SphereCollider>();

        // Half extents become 1 along the box's own x and 0.5 along its z. After the 45° turn, a
        // ray along Z through the centre meets the z face 0.5 / cos 45° ≈ 0.707 before the centre,
        // while the stretched x face lies 1.414 away. The expected distance is therefore 5 − 0.707
        // ≈ 4.293.
        SceneObject rotated = Box("rotated", new Vector3(-5, 0, 5));
        rotated.transform.localEulerAngles = new Vector3(0, 45, 0);
        rotated.transform.localScale = new Vector3(2, 1, 1);

        // In the world the mesh covers x from 18.5 to 21.5 and y from −1.5 to 1.5 at z = 10. Its
        // hole runs from 19.5 to 20.5 in x and from −0.5 to 0.5 in y.
        var frame = new SceneObject("frame");
        frame.transform.position = new Vector3(20, 0, 10);
        frame.AddComponent<MeshCollider>().sharedMesh = FrameWithHole();

        // These two stand above and below the first box at the same depth, so only their layer and
        // the mask decide whether a ray finds them at 4.5.
        Box("layered", new Vector3(0, 5, 5)).layer = 8;
        Box("ignored", new Vector3(0, -5, 5)).layer = Layers.IgnoreRaycast;
    }

    public void Dispose() => _world.Dispose();

    private static SceneObject Box(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>A 3 × 3 grid of unit squares facing −Z without its middle square.</summary>
    private static Mesh FrameWithHole()
    {
        var pos = new List<Vector3>();
        var tri = new List<int>();
        var uv = new List<Vector2>();
        for (int i = -1; i <= 1; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                if (i == 0 && j == 0)
                {
                    continue;
                }

                // Index of this square's first corner. Squares share no corners, so each can carry
                // its own texture coordinates from 0 to 1. The second square starts at k = 4 and
                // gets the triangles 4, 5, 6 and 4, 6, 7.
                int k = pos.Count;
                pos.AddRange([new(i - 0.5f, j - 0.5f, 0), new(i - 0.5f, j + 0.5f, 0), new(i + 0.5f, j + 0.5f, 0), new(i + 0.5f, j - 0.5f, 0)]);
                uv.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
                tri.AddRange([k, k + 1, k + 2, k, k + 2, k + 3]);   // clockwise seen from −Z
            }
        }

        var mesh = new Mesh { vertices = pos.ToArray() };
        mesh.uv = uv.ToArray();
        mesh.triangles = tri.ToArray();
        return mesh;
    }

    /// <summary>
    /// Each row holds the reason shown on failure, origin, direction, longest distance, layer mask,
    /// name of the expected object and expected distance. A null name means the ray must miss, and
    /// the 0 beside it is then not compared. The rows also fix the edge cases: a ray exactly along
    /// the top edge hits, one that starts inside a box does not, and a mesh is hit only from its
    /// front.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, float> Fixtures => new()
    {
        { "box face", Vector3.Zero, Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, "box", 4.5f },
        { "sphere", new Vector3(5, 0, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, "sphere", 4.5f },
        { "turned, stretched box", new Vector3(-5, 0, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, "rotated", 5f - (0.5f * MathF.Sqrt(2f)) },
        { "mesh square", new Vector3(21, 1, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, "frame", 10f },
        { "mesh hole", new Vector3(20, 0, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, null, 0f },
        { "mesh back face", new Vector3(21, 1, 30), -Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, null, 0f },
        { "grazing along the mesh plane", new Vector3(15, 1, 10), Vector3.UnitX, float.PositiveInfinity, Physics.DefaultRaycastLayers, null, 0f },
        { "grazing the box's top edge", new Vector3(0, 0.5f, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, "box", 4.5f },
        { "starting inside the box", new Vector3(0, 0, 5), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, null, 0f },
        { "short of the box", Vector3.Zero, Vector3.UnitZ, 4.4f, Physics.DefaultRaycastLayers, null, 0f },
        { "layer 8 with the default mask", new Vector3(0, 5, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, "layered", 4.5f },
        { "layer 8 masked out", new Vector3(0, 5, 0), Vector3.UnitZ, float.PositiveInfinity, ~(1 << 8), null, 0f },
        { "ignore-raycast layer", new Vector3(0, -5, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.DefaultRaycastLayers, null, 0f },
        { "ignore-raycast layer asked for", new Vector3(0, -5, 0), Vector3.UnitZ, float.PositiveInfinity, Physics.AllLayers, "ignored", 4.5f },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Raycast_fixtures(string why, Vector3 origin, Vector3 direction, float maxDistance, int mask, string? expected, float distance)
    {
        bool hit = Physics.Raycast(origin, direction, out RaycastHit h, maxDistance, mask);
        Assert.True(hit == (expected is not null), why);
        // On a miss the collider must be null as well, so both sides of this comparison are null.
        Assert.Equal(expected, h.collider?.sceneObject.name);
        if (hit)
        {
            Assert.Equal(distance, h.distance, 4);
            // The directions in the table have length 1, so origin plus direction times distance
            // is the hit point itself.
            Assert.True(MathEx.Approximately(origin + (direction * distance), h.point) || Vector3.Distance(origin + (direction * distance), h.point) < 1e-4f, why);
        }
    }

    [Fact]
    public void Hits_carry_world_normals_triangles_and_texture_coordinates()
    {
        Assert.True(Physics.Raycast(new Vector3(-5, 0, 0), Vector3.UnitZ, out RaycastHit turned));
        // The face that was hit looks along the box's own −Z, which the 45° turn about Y carries
        // to (−0.707, 0, −0.707).
        Assert.True(Vector3.Distance(new Vector3(-0.70710677f, 0, -0.70710677f), turned.normal) < 1e-4f);
        // A box has no triangles to name, so the index is −1.
        Assert.Equal(-1, turned.triangleIndex);

        Assert.True(Physics.Raycast(new Vector3(20.75f, 1.25f, 0), Vector3.UnitZ, out RaycastHit square));
        Assert.True(Vector3.Distance(-Vector3.UnitZ, square.normal) < 1e-5f);
        // Eight squares of two triangles each give the indices 0 to 15.
        Assert.InRange(square.triangleIndex, 0, 15);
        // The upper right square starts at x = 20.5 and y = 0.5, so the point (20.75, 1.25) lies
        // 0.25 across and 0.75 up.
        Assert.True(Vector2.Distance(new Vector2(0.25f, 0.75f), square.textureCoord) < 1e-4f, square.textureCoord.ToString());
    }

    [Fact]
    public void Raycast_all_gives_one_hit_per_collider_nearest_first()
    {
        Box("behind", new Vector3(0, 0, 8));
        // Starting at z = −3, the front faces at z = 4.5 and z = 7.5 are 7.5 and 10.5 away.
        RaycastHit[] hits = Physics.RaycastAll(new Vector3(0, 0, -3), Vector3.UnitZ);
        Assert.Equal(["box", "behind"], hits.Select(h => h.collider!.name));
        Assert.Equal([7.5f, 10.5f], hits.Select(h => MathF.Round(h.distance, 3)));
    }

    [Fact]
    public void Moved_disabled_inactive_and_destroyed_colliders_are_seen_as_they_are_now()
    {
        SceneObject box = _world.Find("box")!;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // No frame runs between this move and the next ray, so the query itself has to pick up the
        // new pose. The front face is now at 2 − 0.5 = 1.5.
        box.transform.position = new Vector3(0, 0, 2);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out RaycastHit moved));
        Assert.Equal(1.5f, moved.distance, 4);

        box.GetComponent<BoxCollider>()!.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // Each state is put back before the next one is tried, so every miss has a single cause.
        // Without this, a collider still disabled would hide whether the inactive object is
        // skipped.
        box.GetComponent<BoxCollider>()!.enabled = true;
        box.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        box.SetActive(true);
        EngineObject.DestroyImmediate(box);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        var grown = _world.Find("sphere")!.GetComponent<SphereCollider>()!;
        // The collider changes while its object stays in place: with its centre at z = 5 and a
        // radius of 2, the surface is met at 3.
        grown.radius = 2f;
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, out RaycastHit big));
        Assert.Equal(3f, big.distance, 4);
    }

    [Fact]
    public void Bvh_answers_match_a_brute_force_loop_over_every_triangle()
    {
        // A fixed seed gives the same meshes and rays on each run, so a failure can be repeated.
        var rng = new Random(7);
        var meshes = new List<(Mesh mesh, Transform t)>();
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject("mesh" + i);
            o.transform.position = new Vector3(rng.NextSingle() * 20 - 10, rng.NextSingle() * 6 - 3, 20 + (rng.NextSingle() * 20));
            o.transform.localEulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            o.transform.localScale = new Vector3(1 + (rng.NextSingle() * 3), 1 + (rng.NextSingle() * 3), 1 + rng.NextSingle());
            Mesh m = i % 2 == 0 ? Primitives.Sphere(32, 24) : FrameWithHole();
            o.AddComponent<MeshCollider>().sharedMesh = m;
            // Layer 9 with the mask 1 << 9 below keeps the constructor's colliders out, as the
            // reference loop knows only the meshes in this list.
            o.layer = 9;
            meshes.Add((m, o.transform));
        }

        int hits = 0;
        for (int r = 0; r < 600; r++)
        {
            var origin = new Vector3(rng.NextSingle() * 24 - 12, rng.NextSingle() * 8 - 4, 0);
            // The direction must have length 1, because the reference returns a multiple of it
            // that is compared with a distance.
            Vector3 dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 2f));
            bool got = Physics.Raycast(origin, dir, out RaycastHit hit, 100f, 1 << 9);
            (float bestT, Transform? bestT2, int bestTri) = BruteForce(meshes, origin, dir, 100f);
            Assert.Equal(bestT2 is not null, got);
            if (got)
            {
                hits++;
                Assert.Same(bestT2, hit.transform);
                Assert.True(MathF.Abs(bestT - hit.distance) < 1e-3f, $"{bestT} against {hit.distance}");
                Assert.Equal(bestTri, hit.triangleIndex);
            }
        }

        // The lower bound keeps the test from passing on misses alone.
        Assert.InRange(hits, 30, 600);
    }

    /// <summary>Reference: every triangle in world space, plane intersection then an inside test.</summary>
    private static (float t, Transform? transform, int triangle) BruteForce(List<(Mesh mesh, Transform t)> meshes, Vector3 o, Vector3 d, float max)
    {
        // Starting from the longest distance makes one comparison serve both as range limit and as
        // search for the nearest. If nothing is closer, the transform stays null and the index −1.
        float best = max;
        Transform? who = null;
        int tri = -1;
        foreach ((Mesh mesh, Transform tr) in meshes)
        {
            Vector3[] v = mesh.vertices.Select(tr.TransformPoint).ToArray();
            int[] ix = mesh.triangles;
            for (int k = 0; k < ix.Length; k += 3)
            {
                Vector3 a = v[ix[k]], b = v[ix[k + 1]], c = v[ix[k + 2]];
                // Left unnormalized: its length cancels in t and does not alter the signs tested
                // below. For a frame square facing −Z at z = 10 and a ray from z = 0 along +Z,
                // denom is −1 and t is −10 / −1 = 10.
                Vector3 n = Vector3.Cross(b - a, c - a);
                float denom = Vector3.Dot(n, d);
                if (denom >= 0)
                {
                    continue;   // parallel or seen from behind
                }

                float t = Vector3.Dot(n, a - o) / denom;
                if (t < 0 || t >= best)
                {
                    continue;
                }

                Vector3 p = o + (d * t);
                // The point is inside when it lies on the inner side of all three edges; a point
                // exactly on an edge counts.
                if (Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0)
                {
                    best = t;
                    who = tr;
                    tri = k / 3;
                }
            }
        }

        return (best, who, tri);
    }

    [Fact]
    public void Batched_raycasts_equal_single_casts()
    {
        var rng = new Random(3);
        var commands = new RaycastCommand[2000];
        for (int i = 0; i < commands.Length; i++)
        {
            var origin = new Vector3(rng.NextSingle() * 30 - 8, rng.NextSingle() * 12 - 6, -1);
            // The directions are deliberately left at their own length, so batch and single cast
            // must treat that alike too.
            commands[i] = new RaycastCommand(origin, new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, 3f), 50f, Physics.AllLayers);
        }

        var results = new RaycastHit[commands.Length];
        // Complete has to return before the results are read.
        RaycastCommand.ScheduleBatch(commands, results, 1).Complete();
        int hits = 0;
        for (int i = 0; i < commands.Length; i++)
        {
            bool single = Physics.Raycast(commands[i].from, commands[i].direction, out RaycastHit h, 50f, Physics.AllLayers);
            Assert.Same(h.collider, results[i].collider);
            // Exact equality, without a tolerance: the batch must give the same numbers as the
            // single cast, and on a miss the same empty values.
            Assert.Equal(h.distance, results[i].distance);
            Assert.Equal(h.point, results[i].point);
            hits += single ? 1 : 0;
        }

        // Both ends matter here: at least 20 rays must hit and at least 20 must miss.
        Assert.InRange(hits, 20, commands.Length - 20);
    }

    [Fact]
    public void Overlap_and_check_queries_find_what_touches()
    {
        // the box's −x face is at x = −0.5
        Assert.Contains(Physics.OverlapSphere(new Vector3(-0.6f, 0, 5), 0.11f), c => c.name == "box");
        // The gap to the face is 0.1, so the radius 0.11 reaches it and 0.09 does not.
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(-0.6f, 0, 5), 0.09f), c => c.name == "box");

        // the mesh counts by its surface: a small sphere in the hole touches nothing, one on a square does
        Assert.False(Physics.CheckSphere(new Vector3(20, 0, 10), 0.2f));
        // The surface is at z = 10: from 9.9 a radius of 0.11 reaches it, from 9.8 a radius of 0.1
        // stops at 9.9.
        Assert.True(Physics.CheckSphere(new Vector3(21, 1, 9.9f), 0.11f));
        Assert.False(Physics.CheckSphere(new Vector3(21, 1, 9.8f), 0.1f));

        // a box turned by 45° reaches the sphere that an unturned one of the same size misses
        Vector3 half = new(0.5f, 0.5f, 0.5f);
        // The sphere ends at x = 5.5 and this centre is at 6.15. Unturned, the box reaches down to
        // 5.65 and misses by 0.15; turned by 45°, its edge reaches 6.15 − 0.707 ≈ 5.443.
        Vector3 near = new(5.5f + 0.5f + 0.15f, 0, 5);
        Assert.DoesNotContain(Physics.OverlapBox(near, half, Quaternion.Identity), c => c.name == "sphere");
        Assert.Contains(Physics.OverlapBox(near, half, MathEx.Euler(0, 45, 0)), c => c.name == "sphere");

        // box against the turned, stretched box and against the frame's squares
        Assert.Contains(Physics.OverlapBox(new Vector3(-5, 0, 5), new Vector3(0.1f)), c => c.name == "rotated");
        Assert.Contains(Physics.OverlapBox(new Vector3(21, 1, 10), new Vector3(0.1f)), c => c.name == "frame");
        Assert.DoesNotContain(Physics.OverlapBox(new Vector3(20, 0, 10), new Vector3(0.3f)), c => c.name == "frame");

        // The sphere sits at the centre of the layered box, so only the mask can keep that box
        // out.
        Assert.DoesNotContain(Physics.OverlapSphere(new Vector3(0, 5, 5), 0.2f, ~(1 << 8)), c => c.name == "layered");
    }
}
