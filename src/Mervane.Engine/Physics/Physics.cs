using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// Ray and overlap queries against the colliders of the current world. Layer masks select the
/// colliders by their object's layer (bit n for layer n). Rays starting inside a box or a sphere
/// do not hit it; rays hit the front faces of meshes.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << Layers.IgnoreRaycast;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Whether rays also hit the back faces of mesh triangles.</summary>
    public static bool queriesHitBackfaces { get => W.queriesHitBackfaces; set => W.queriesHitBackfaces = value; }

    /// <summary>Whether queries find colliders marked as triggers.</summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    private static PhysicsScene.Snapshot Scene() => PhysicsScene.Current.Sync();

    /// <summary>
    /// The section cut of the current world as queries see it: on its layers, what it cuts away is
    /// passed through, so every query meets the first surface that is drawn. None when nothing is cut.
    /// </summary>
    public static ClipVolume? clipVolume
    {
        get => PhysicsScene.Current.Clip;
        set => PhysicsScene.Current.Clip = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene().Raycast(ray.origin, ray.direction, maxDistance, layerMask, queriesHitBackfaces, clipVolume, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>The nearest hit of every collider met along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Scene().RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queriesHitBackfaces, clipVolume).ToArray();

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    /// <summary>
    /// Casts every command on all cores and waits: results[i × maxHits + k] is hit k (nearest first)
    /// of command i; missing hits stay empty (no collider).
    /// </summary>
    public static void RaycastBatch(ReadOnlySpan<RaycastCommand> commands, Span<RaycastHit> results, int minCommandsPerJob = 1)
    {
        RaycastCommand[] copy = commands.ToArray();
        RaycastHit[] output = new RaycastHit[results.Length];
        RaycastCommand.ScheduleBatch(copy, output, minCommandsPerJob).Complete();
        output.CopyTo(results);
    }

    /// <summary>Colliders touching the sphere (their surface; the inside of a mesh does not count).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers) =>
        OverlapSphereList(position, radius, layerMask, false).ToArray();

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        List<Collider> found = OverlapSphereList(position, radius, layerMask, false);
        int n = Math.Min(found.Count, results.Length);
        found.CopyTo(0, results, 0, n);
        return n;
    }

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers) =>
        OverlapSphereList(position, radius, layerMask, true).Count > 0;

    /// <summary>Colliders touching the box given by its centre, half sizes and rotation.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers) =>
        OverlapBoxList(center, halfExtents, orientation, layerMask, false).ToArray();

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers) =>
        OverlapBoxList(center, halfExtents, orientation, layerMask, true).Count > 0;

    /// <summary>Brings the query trees up to date now (they are otherwise updated by the next query).</summary>
    public static void SyncTransforms() => Scene();

    internal static PhysicsScene.Snapshot CurrentSnapshot() => Scene();

    private static List<Collider> OverlapSphereList(Vector3 position, float radius, int layerMask, bool firstOnly)
    {
        var r = new Vector3(MathF.Abs(radius));
        return Scene().Overlap(position - r, position + r, layerMask, e => e.OverlapsSphere(position, MathF.Abs(radius)), firstOnly);
    }

    private static List<Collider> OverlapBoxList(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, bool firstOnly)
    {
        Bounds world = new Bounds(Vector3.Zero, Vector3.Abs(halfExtents) * 2f)
            .Transformed(Matrix4x4.CreateFromQuaternion(orientation) * Matrix4x4.CreateTranslation(center));
        return Scene().Overlap(world.min, world.max, layerMask, e => e.OverlapsBox(center, halfExtents, orientation), firstOnly);
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public bool queriesHitBackfaces;
        public bool queriesHitTriggers = true;
    }
}

/// <summary>One ray of a batch: origin, direction, maximum distance, layer mask and how many hits to keep.</summary>
public struct RaycastCommand
{
    public RaycastCommand(Vector3 from, Vector3 direction, float distance = float.MaxValue, int layerMask = Physics.DefaultRaycastLayers, int maxHits = 1)
    {
        this.from = from;
        this.direction = direction;
        this.distance = distance;
        this.layerMask = layerMask;
        this.maxHits = maxHits;
    }

    public Vector3 from { get; set; }

    public Vector3 direction { get; set; }

    public float distance { get; set; }

    public int layerMask { get; set; }

    public int maxHits { get; set; }

    /// <summary>
    /// Starts casting every command in parallel (the trees are brought up to date on the calling
    /// thread first); <see cref="JobHandle.Complete"/> waits for the results. results holds
    /// maxHits entries per command (the largest maxHits of the batch, at least 1).
    /// </summary>
    public static JobHandle ScheduleBatch(RaycastCommand[] commands, RaycastHit[] results, int minCommandsPerJob = 1)
    {
        ArgumentNullException.ThrowIfNull(commands);
        ArgumentNullException.ThrowIfNull(results);
        int stride = 1;
        foreach (RaycastCommand c in commands)
        {
            stride = Math.Max(stride, c.maxHits);
        }

        if (results.Length < commands.Length * stride)
        {
            throw new ArgumentException("The result buffer is shorter than the commands need.", nameof(results));
        }

        PhysicsScene.Snapshot scene = Physics.CurrentSnapshot();
        bool backFaces = Physics.queriesHitBackfaces;
        ClipVolume? clip = Physics.clipVolume;
        int chunk = Math.Max(1, minCommandsPerJob);
        int jobs = (commands.Length + chunk - 1) / chunk;
        Task task = Task.Run(() => Parallel.For(0, jobs, job =>
        {
            int end = Math.Min(commands.Length, (job + 1) * chunk);
            for (int i = job * chunk; i < end; i++)
            {
                RaycastCommand c = commands[i];
                Vector3 dir = MathEx.SafeNormalize(c.direction);
                if (c.maxHits <= 1)
                {
                    results[i * stride] = scene.Raycast(c.from, dir, c.distance, c.layerMask, backFaces, clip, out RaycastHit hit) ? hit : default;
                }
                else
                {
                    List<RaycastHit> all = scene.RaycastAll(c.from, dir, c.distance, c.layerMask, backFaces, clip);
                    for (int k = 0; k < c.maxHits; k++)
                    {
                        results[(i * stride) + k] = k < all.Count ? all[k] : default;
                    }
                }
            }
        }));
        return new JobHandle(task);
    }
}

/// <summary>A scheduled batch of work; <see cref="Complete"/> waits for it.</summary>
public readonly struct JobHandle : IEquatable<JobHandle>
{
    private readonly Task? _task;

    internal JobHandle(Task task) => _task = task;

    public bool IsCompleted => _task?.IsCompleted ?? true;

    public void Complete() => _task?.GetAwaiter().GetResult();

    public bool Equals(JobHandle other) => ReferenceEquals(_task, other._task);

    public override bool Equals(object? obj) => obj is JobHandle other && Equals(other);

    public override int GetHashCode() => _task?.GetHashCode() ?? 0;

    public static bool operator ==(JobHandle a, JobHandle b) => a.Equals(b);

    public static bool operator !=(JobHandle a, JobHandle b) => !a.Equals(b);
}
