/*
 * Measures nearest-hit raycasts three ways on one generated model, plus the building of its trees.
 * Setup makes the world, flattens its meshes into world-space triangle arrays for the brute-force
 * loop, draws the rays and syncs the physics before anything is timed. The single-ray benchmarks
 * step through one shared ray list, while the batched one has its own commands and results.
 * BuildTrees swaps in a new world made from the same seed, so the geometry stays the same.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;

namespace Mervane.Bench;

/// <summary>
/// Rays against a building-sized model: 10,000 elements of 100 triangles each (1,000,000
/// triangles, every element with its own mesh), turned and scaled on a 100 × 100 grid. The
/// tree query is compared with a loop over every world-space triangle in the same run; batched
/// throughput uses every core; the tree build covers the 10,000 mesh trees and the scene tree.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private const int Elements = 10_000;
    /// <summary>
    /// Must stay a power of two, because the benchmarks wrap their index with a mask: 4097 &amp;
    /// 4095 gives 1.
    /// </summary>
    private const int RayCount = 4096;
    private const int BatchSize = 100_000;

    private World? _world;
    private Ray[] _rays = [];
    private RaycastCommand[] _batch = [];
    private RaycastHit[] _batchResults = [];
    /// <summary>
    /// Parallel arrays with one entry per triangle: a world-space corner, then the edges from it to
    /// the other two corners.
    /// </summary>
    private Vector3[] _v0 = [];
    private Vector3[] _e1 = [];
    private Vector3[] _e2 = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _world = BuildModel(out List<(Mesh mesh, Matrix4x4 matrix)> parts);
        var v0 = new List<Vector3>();
        var e1 = new List<Vector3>();
        var e2 = new List<Vector3>();
        foreach ((Mesh mesh, Matrix4x4 m) in parts)
        {
            Vector3[] v = mesh.vertices;
            int[] t = mesh.triangles;
            for (int k = 0; k < t.Length; k += 3)
            {
                Vector3 a = Vector3.Transform(v[t[k]], m);
                v0.Add(a);
                e1.Add(Vector3.Transform(v[t[k + 1]], m) - a);
                e2.Add(Vector3.Transform(v[t[k + 2]], m) - a);
            }
        }

        (_v0, _e1, _e2) = (v0.ToArray(), e1.ToArray(), e2.ToArray());
        // The fixed seed repeats the same rays in each run. The batch draws from the same
        // generator after the single rays, so changing RayCount changes the batch too.
        var rng = new Random(11);
        _rays = new Ray[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            _rays[i] = RandomRay(rng);
        }

        _batch = new RaycastCommand[BatchSize];
        for (int i = 0; i < BatchSize; i++)
        {
            Ray r = RandomRay(rng);
            _batch[i] = new RaycastCommand(r.origin, r.direction, 1000f, Physics.AllLayers);
        }

        _batchResults = new RaycastHit[BatchSize];
        // Builds the trees here, so that the first measured ray does not pay for them.
        Physics.SyncTransforms();
        int hits = _rays.Count(r => Physics.Raycast(r, 1000f, Physics.AllLayers));
        Console.WriteLine($"// {_v0.Length:N0} triangles, {hits} of {RayCount} rays hit");
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Description = "nearest hit through the trees, one ray")]
    public bool TreeRaycast() => Physics.Raycast(_rays[_next++ & (RayCount - 1)], out _, 1000f, Physics.AllLayers);

    [Benchmark(Description = "nearest hit by a loop over every triangle, one ray")]
    public float BruteForceRaycast()
    {
        Ray ray = _rays[_next++ & (RayCount - 1)];
        // Doubles as the range limit and the result for a miss, matching the 1000 passed to the
        // tree query.
        float best = 1000f;
        Vector3 o = ray.origin, d = ray.direction;
        for (int k = 0; k < _v0.Length; k++)
        {
            Vector3 p = Vector3.Cross(d, _e2[k]);
            float det = Vector3.Dot(_e1[k], p);
            // Drops triangles seen from behind or edge-on, and keeps the division below away from
            // zero. The elements' scales are all positive, so no transform flips a triangle's
            // facing.
            if (det <= 0f)
            {
                continue;
            }

            float inv = 1f / det;
            Vector3 s = o - _v0[k];
            float u = Vector3.Dot(s, p) * inv;
            if (u < 0f || u > 1f)
            {
                continue;
            }

            Vector3 q = Vector3.Cross(s, _e1[k]);
            float v = Vector3.Dot(d, q) * inv;
            // u and v weigh the two edges; the hit lies inside only if both are non-negative and
            // their sum is at most 1.
            if (v < 0f || u + v > 1f)
            {
                continue;
            }

            float t = Vector3.Dot(_e2[k], q) * inv;
            if (t >= 0f && t < best)
            {
                best = t;
            }
        }

        return best;
    }

    [Benchmark(Description = "100,000 batched one-hit rays on every core (per ray)", OperationsPerInvoke = BatchSize)]
    public void BatchedRaycasts() => RaycastCommand.ScheduleBatch(_batch, _batchResults, 64).Complete();

    [Benchmark(Description = "build of 10,000 mesh trees and the scene tree", OperationsPerInvoke = 1)]
    [InvocationCount(1)]
    public void BuildTrees()
    {
        // fresh meshes and colliders each time, so every tree is built from nothing
        _world?.Dispose();
        _world = BuildModel(out _);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Physics.SyncTransforms();
        _lastBuild = watch.Elapsed;
    }

    private TimeSpan _lastBuild;

    [IterationCleanup(Target = nameof(BuildTrees))]
    public void ReportBuild() => Console.WriteLine($"// trees built in {_lastBuild.TotalMilliseconds:F1} ms");

    private static World BuildModel(out List<(Mesh mesh, Matrix4x4 matrix)> parts)
    {
        var world = new World(new ManualClock());
        var rng = new Random(5);
        parts = new List<(Mesh, Matrix4x4)>(Elements);
        Mesh template = Primitives.Sphere(10, 5);   // 100 triangles
        for (int i = 0; i < Elements; i++)
        {
            var o = new SceneObject("element" + i);
            // Row-major grid with a spacing of 2: element 250 stands at x = 100, z = 4.
            o.transform.position = new Vector3((i % 100) * 2f, rng.NextSingle() * 3f, (i / 100) * 2f);
            o.transform.localEulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            o.transform.localScale = new Vector3(1f + rng.NextSingle(), 0.5f + rng.NextSingle(), 1f + rng.NextSingle());
            // A clone per element gives each collider its own mesh, and so its own tree to build.
            Mesh mesh = template.Clone();
            o.AddComponent<MeshCollider>().sharedMesh = mesh;
            // The matrix is read only after position, rotation and scale are set, since Setup
            // bakes the triangles with it.
            parts.Add((mesh, o.transform.localToWorldMatrix));
        }

        return world;
    }

    /// <summary>From above or beside the model towards a point on it.</summary>
    private static Ray RandomRay(Random rng)
    {
        var target = new Vector3(rng.NextSingle() * 200f, rng.NextSingle() * 3f, rng.NextSingle() * 200f);
        // Starts 60 up or 20 outside the grid's x = 0 side. The farthest target is about 297 away,
        // well within the 1000 range.
        var origin = rng.Next(2) == 0
            ? new Vector3(rng.NextSingle() * 200f, 60f, rng.NextSingle() * 200f)
            : new Vector3(-20f, 1f + (rng.NextSingle() * 3f), rng.NextSingle() * 200f);
        return new Ray(origin, target - origin);
    }
}
