/*
 * Answers ray, sphere and box queries over the colliders of one world. PhysicsScene.Sync takes a
 * lock and hands back the present Snapshot, a refitted copy of it or a full rebuild, going by the
 * dirty flag, the collider list's version and the transform change stamp. A Snapshot walks its
 * tree of world boxes with a small visitor struct, which filters each collider it reaches through
 * ColliderEntry.Usable and then runs that entry's exact shape test. Mesh entries continue into the
 * MeshBvh of their mesh, in mesh space. Pose and shape are copied into the entries at sync time,
 * while enabled state, layer and trigger flag are read live from the collider.
 */
using System.Numerics;

namespace Mervane.Engine;

/// <summary>What a ray met: the collider (null for no hit), where, the surface normal and how far.</summary>
public struct RaycastHit
{
    public Collider? collider { get; set; }

    public Vector3 point { get; set; }

    public Vector3 normal { get; set; }

    public float distance { get; set; }

    /// <summary>Index of the triangle hit in the mesh's whole triangle list (−1 off meshes).</summary>
    public int triangleIndex { get; set; }

    /// <summary>Texture coordinate (channel 0) at the hit point of a mesh.</summary>
    public Vector2 textureCoord { get; set; }

    public Vector2 textureCoord2 { get; set; }

    /// <summary>
    /// Weights of the triangle's first, second and third corner, as (1 − u − v, u, v). Box and
    /// sphere hits leave it at zero.
    /// </summary>
    public Vector3 barycentricCoordinate { get; set; }

    public readonly Transform? transform => collider?.transform;

    public readonly SceneObject? sceneObject => collider?.sceneObject;
}

/// <summary>One collider as the query trees see it: its pose and shape at the last sync.</summary>
internal readonly struct ColliderEntry
{
    public readonly Collider Collider;
    public readonly Matrix4x4 LocalToWorld;
    /// <summary>
    /// All zeros when the pose cannot be inverted, for example with a zero scale on one axis. A ray
    /// then gets a zero local direction, so boxes and meshes flattened that way are not hit by
    /// rays.
    /// </summary>
    public readonly Matrix4x4 WorldToLocal;
    public readonly Bounds WorldBounds;
    /// <summary>
    /// Null for boxes, spheres and mesh colliders without a mesh; a mesh collider with a null tree
    /// is missed by rays and overlaps alike.
    /// </summary>
    public readonly MeshBvh? Bvh;
    /// <summary>
    /// Held in two different spaces: object space for a box, world space for a sphere, because
    /// WorldSphere has already applied the pose.
    /// </summary>
    public readonly Vector3 ShapeCenter;
    /// <summary>
    /// Full edge lengths of a box in object space, made non-negative so that centre minus half
    /// never exceeds centre plus half. Zero for other shapes.
    /// </summary>
    public readonly Vector3 ShapeSize;
    /// <summary>
    /// World radius of a sphere, with scale already applied; zero for other shapes.
    /// </summary>
    public readonly float Radius;

    public ColliderEntry(Collider collider)
        : this(collider, collider.transform.localToWorldMatrix)
    {
    }

    /// <summary>
    /// Takes the matrix from the caller so that Refitted stores the very matrix it compared. For a
    /// mesh collider this may build the mesh's tree, which is slow the first time; PrepareMeshTrees
    /// does that work ahead of a full rebuild.
    /// </summary>
    public ColliderEntry(Collider collider, Matrix4x4 localToWorld)
    {
        Collider = collider;
        LocalToWorld = localToWorld;
        WorldToLocal = Matrix4x4.Invert(localToWorld, out Matrix4x4 inverse) ? inverse : default;
        WorldBounds = collider.ComputeWorldBounds(localToWorld);
        Bvh = null;
        ShapeCenter = default;
        ShapeSize = default;
        Radius = 0;
        switch (collider)
        {
            case MeshCollider mc when mc.sharedMesh is { } mesh:
                Bvh = MeshBvh.Of(mesh);
                break;
            case BoxCollider bc:
                ShapeCenter = bc.center;
                ShapeSize = Vector3.Abs(bc.size);
                break;
            case SphereCollider sc:
                (ShapeCenter, Radius) = sc.WorldSphere(localToWorld);
                break;
        }
    }

    /// <summary>
    /// Reads the live collider, so disabling it or changing its layer or trigger flag takes effect
    /// without a new snapshot. The active check comes first because it also rejects destroyed
    /// colliders before their layer is read. A layer of 3 gives bit 8, so a mask of 8 or 12 lets it
    /// pass and a mask of 4 does not.
    /// </summary>
    public bool Usable(int layerMask) =>
        Collider.isActiveAndEnabled && ((1 << Collider.sceneObject.layer) & layerMask) != 0 && (Physics.queriesHitTriggers || !Collider.isTrigger);

    /// <summary>The nearest hit within maxDistance of a ray with a unit direction; rays starting inside a box or a sphere miss it.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool backFaces, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, backFaces, null, out hit);

    /// <summary>
    /// The same under a clip volume: on a clipped layer only hits at kept points count, meshes are
    /// met from both sides (cut geometry is drawn from both), and a mesh hit cut away lets the ray
    /// go on to the next kept triangle of the same mesh.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool backFaces, ClipVolume? clip, out RaycastHit hit)
    {
        hit = default;
        // A clip that does not cover this layer is dropped here, so the code below can take a
        // non-null clip to mean that clipping applies.
        if (clip is not null && !clip.Applies(Collider.sceneObject.layer))
        {
            clip = null;
        }

        // The mesh test runs in mesh space, so the clip is converted with the same pose. Boxes and
        // spheres test world points and use the clip as it is.
        bool found = Collider switch
        {
            MeshCollider => Bvh is not null && RaycastMesh(origin, direction, maxDistance, clip is null ? backFaces : true, clip?.ToLocal(LocalToWorld), ref hit),
            BoxCollider when clip is null => RaycastBox(origin, direction, maxDistance, ref hit),
            BoxCollider => RaycastBoxClipped(origin, direction, maxDistance, clip, ref hit),
            SphereCollider => RaycastSphere(origin, direction, maxDistance, ref hit),
            _ => false,
        };
        // This is the one clip check a sphere hit gets. For meshes it repeats in world space the
        // check made in mesh space. The hit is cleared so that a false result carries no stale
        // collider.
        if (found && clip is not null && !clip.Keeps(hit.point))
        {
            hit = default;
            return false;
        }

        return found;
    }

    /// <summary>
    /// Expects a radius that is not negative; the callers in Physics pass its absolute value.
    /// </summary>
    public bool OverlapsSphere(Vector3 center, float radius)
    {
        switch (Collider)
        {
            case SphereCollider:
                // Squares are compared to avoid a square root. Radii 1 and 2 with centres 3 apart
                // give 9 <= 9, so spheres that just touch count as overlapping.
                return Vector3.DistanceSquared(center, ShapeCenter) <= (radius + Radius) * (radius + Radius);
            case BoxCollider:
            {
                (Vector3 c, Vector3[] axes, Vector3 half) = WorldBox();
                Vector3 d = center - c;
                Vector3 closest = c;
                for (int i = 0; i < 3; i++)
                {
                    // Projects the offset onto each box axis and clamps it to the half size, which
                    // builds the box point nearest to the sphere's centre. With half size 1 and an
                    // offset of 3 along an axis it adds 1, leaving a gap of 2. A centre inside the
                    // box is its own nearest point, so containment counts.
                    closest += axes[i] * Math.Clamp(Vector3.Dot(d, axes[i]), -half[i], half[i]);
                }

                return Vector3.DistanceSquared(closest, center) <= radius * radius;
            }

            case MeshCollider when Bvh is not null:
            {
                (Vector3 lo, Vector3 hi) = BvhMath.TransformBox(center - new Vector3(radius), center + new Vector3(radius), WorldToLocal);
                // Copied to a local because a lambda inside a struct cannot capture the struct's
                // own fields.
                Matrix4x4 m = LocalToWorld;
                float r2 = radius * radius;
                // The mesh-space box just narrows down the triangles. The exact test moves the
                // corners to world space, since under uneven scale the sphere would not be a
                // sphere in mesh space.
                return Bvh.AnyTriangleInBox(lo, hi, (a, b, c) =>
                    Vector3.DistanceSquared(BvhMath.ClosestPointOnTriangle(center, Vector3.Transform(a, m), Vector3.Transform(b, m), Vector3.Transform(c, m)), center) <= r2);
            }

            default:
                return false;
        }
    }

    /// <summary>Overlap with a box given by its centre, half sizes and rotation.</summary>
    public bool OverlapsBox(Vector3 center, Vector3 halfExtents, Quaternion orientation)
    {
        Quaternion inv = Quaternion.Inverse(orientation);
        Vector3 h = Vector3.Abs(halfExtents);
        switch (Collider)
        {
            case SphereCollider:
            {
                // Moves the sphere's centre into the query box's own frame, where the box spans −h
                // to h and the nearest point is a plain clamp. With h = 1 and a local centre at x
                // = 3 the gap is 2, so a radius of 2 still touches.
                Vector3 local = Vector3.Transform(ShapeCenter - center, inv);
                Vector3 closest = Vector3.Clamp(local, -h, h);
                return Vector3.DistanceSquared(closest, local) <= Radius * Radius;
            }

            case BoxCollider:
            {
                (Vector3 c, Vector3[] axes, Vector3 half) = WorldBox();
                // The order X, Y, Z must match the components of h, because ObbOverlap pairs axis
                // i with half size i.
                Vector3[] other = [Vector3.Transform(Vector3.UnitX, orientation), Vector3.Transform(Vector3.UnitY, orientation), Vector3.Transform(Vector3.UnitZ, orientation)];
                return ObbOverlap(c, axes, half, center, other, h);
            }

            case MeshCollider when Bvh is not null:
            {
                // Vectors are rows here, so the left matrix applies first: rotate about the
                // origin, then move to the centre. Swapping the two would swing the box around the
                // world origin.
                Matrix4x4 boxToWorld = Matrix4x4.CreateFromQuaternion(orientation) * Matrix4x4.CreateTranslation(center);
                (Vector3 lo, Vector3 hi) = BvhMath.TransformBox(-h, h, boxToWorld * WorldToLocal);
                // Takes mesh corners to world space, then relative to the box's centre, then
                // undoes its rotation. The exact test can then treat the box as axis-aligned with
                // half sizes h, while lo and hi serve the tree in mesh space.
                Matrix4x4 toBox = LocalToWorld * Matrix4x4.CreateTranslation(-center) * Matrix4x4.CreateFromQuaternion(inv);
                return Bvh.AnyTriangleInBox(lo, hi, (a, b, c) =>
                    BvhMath.TriangleTouchesBox(Vector3.Transform(a, toBox), Vector3.Transform(b, toBox), Vector3.Transform(c, toBox), h));
            }

            default:
                return false;
        }
    }

    private bool RaycastMesh(Vector3 origin, Vector3 direction, float maxDistance, bool backFaces, LocalClip? clip, ref RaycastHit hit)
    {
        Vector3 lo = Vector3.Transform(origin, WorldToLocal);
        // Deliberately left unnormalized: with the scaled direction, t means the same distance in
        // both spaces, so maxDistance and the result need no conversion. At scale 2 a world
        // direction of (1, 0, 0) becomes (0.5, 0, 0), and a triangle at local x = 3 is met at t =
        // 6, its world distance.
        Vector3 ld = Vector3.TransformNormal(direction, WorldToLocal);
        if (!Bvh!.Raycast(lo, ld, maxDistance, backFaces, clip, out float t, out int triangle, out float u, out float v))
        {
            return false;
        }

        // Normals go through the inverse transpose of the pose, which keeps them perpendicular to
        // the surface under uneven scale. The normal is not turned towards the ray, so a back-face
        // hit reports the one pointing away from the ray's origin.
        Vector3 n = Vector3.TransformNormal(Bvh.FaceNormal(triangle), Matrix4x4.Transpose(WorldToLocal));
        (Vector2 uv0, Vector2 uv1) = Bvh.TextureCoordinates(triangle, u, v);
        hit = new RaycastHit
        {
            collider = Collider,
            distance = t,
            point = origin + (direction * t),
            normal = MathEx.SafeNormalize(n),
            triangleIndex = triangle,
            textureCoord = uv0,
            textureCoord2 = uv1,
            barycentricCoordinate = new Vector3(1f - u - v, u, v),
        };
        return true;
    }

    /// <summary>A box under a clip: its entry point when kept, else its exit point (its far face seen from inside) when kept.</summary>
    private bool RaycastBoxClipped(Vector3 origin, Vector3 direction, float maxDistance, ClipVolume clip, ref RaycastHit hit)
    {
        if (!BoxSlabs(origin, direction, out (float t, int axis, float sign) enter, out (float t, int axis, float sign) exit))
        {
            return false;
        }

        // The entry is tried before the exit because it is the nearer one. The exit serves when
        // the entry is cut away, and also when the ray starts inside and the entry has a negative
        // t; unlike RaycastBox, this path can therefore hit from inside.
        foreach ((float t, int axis, float sign) in new[] { enter, exit })
        {
            if (axis >= 0 && t >= 0f && t <= maxDistance && clip.Keeps(origin + (direction * t)))
            {
                hit = BoxHit(origin, direction, t, axis, sign);
                return true;
            }
        }

        return false;
    }

    private bool RaycastBox(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        Vector3 lo = Vector3.Transform(origin, WorldToLocal);
        Vector3 min = ShapeCenter - (ShapeSize * 0.5f), max = ShapeCenter + (ShapeSize * 0.5f);
        // Tests the start in object space, where the box is axis-aligned. The bounds are
        // inclusive, so a ray starting exactly on a face misses too.
        if (lo.X >= min.X && lo.X <= max.X && lo.Y >= min.Y && lo.Y <= max.Y && lo.Z >= min.Z && lo.Z <= max.Z)
        {
            return false;
        }

        // An axis of −1 means that no slab set an entry, and a negative t means that the box was
        // entered behind the origin.
        if (!BoxSlabs(origin, direction, out (float t, int axis, float sign) enter, out _) || enter.axis < 0 || enter.t < 0f || enter.t > maxDistance)
        {
            return false;
        }

        hit = BoxHit(origin, direction, enter.t, enter.axis, enter.sign);
        return true;
    }

    /// <summary>Where a ray enters and leaves the box (distance, local axis, sign of the face's normal); false when it misses.</summary>
    private bool BoxSlabs(Vector3 origin, Vector3 direction, out (float t, int axis, float sign) enter, out (float t, int axis, float sign) exit)
    {
        Vector3 lo = Vector3.Transform(origin, WorldToLocal);
        Vector3 ld = Vector3.TransformNormal(direction, WorldToLocal);
        Vector3 min = ShapeCenter - (ShapeSize * 0.5f), max = ShapeCenter + (ShapeSize * 0.5f);
        // Starts with an unbounded interval and no face; each axis then narrows it.
        enter = (float.NegativeInfinity, -1, 0f);
        exit = (float.PositiveInfinity, -1, 0f);
        for (int axis = 0; axis < 3; axis++)
        {
            float o = lo[axis], d = ld[axis];
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise the axis sets no limit. Handling it here also avoids
            // dividing by zero.
            if (d == 0f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            // Distances to the two faces of this axis. For faces at 1 and 3, a ray from 0 along +x
            // gives 1 and 3 and enters through the min face, sign −1. A ray from 5 along −x gives
            // 4 and 2, so they are swapped and it enters through the max face, sign +1.
            float t1 = (min[axis] - o) / d, t2 = (max[axis] - o) / d;
            float s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            // The ray is inside the box once it has entered all slabs and until it leaves the
            // first, hence the latest entry and the earliest exit.
            if (t1 > enter.t)
            {
                enter = (t1, axis, s);
            }

            if (t2 < exit.t)
            {
                exit = (t2, axis, -s);
            }
        }

        // The slabs must share a stretch of the ray: x over 1 to 3 with y over 4 to 6 gives 4 > 3,
        // a miss. Equality counts, so grazing an edge or meeting a box of zero thickness is a hit.
        return enter.t <= exit.t;
    }

    /// <summary>
    /// Builds the hit from a face's axis and sign. The local normal has a single non-zero component
    /// and takes the inverse transpose to world space, as mesh normals do. The triangle index is
    /// set to −1 because the default 0 would name a real triangle.
    /// </summary>
    private RaycastHit BoxHit(Vector3 origin, Vector3 direction, float t, int axis, float sign)
    {
        Vector3 ln = Vector3.Zero;
        ln[axis] = sign;
        return new RaycastHit
        {
            collider = Collider,
            distance = t,
            point = origin + (direction * t),
            normal = MathEx.SafeNormalize(Vector3.TransformNormal(ln, Matrix4x4.Transpose(WorldToLocal))),
            triangleIndex = -1,
        };
    }

    /// <summary>
    /// Solves the ray and sphere equation in world space, with the quadratic term taken as 1; the
    /// direction must therefore be of unit length.
    /// </summary>
    private bool RaycastSphere(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        Vector3 oc = origin - ShapeCenter;
        float c = oc.LengthSquared() - (Radius * Radius);
        // Zero or less means the origin is on or inside the sphere, which counts as a miss.
        if (c <= 0f)
        {
            return false;
        }

        float b = Vector3.Dot(oc, direction);
        float disc = (b * b) - c;
        // With the origin outside, a positive b means the ray moves away from the centre, and a
        // negative discriminant means its line passes the sphere by.
        if (b > 0f || disc < 0f)
        {
            return false;
        }

        // The smaller root is the near side. From x = −5 towards a sphere of radius 2 at the
        // origin, b = −5, c = 21 and the discriminant is 4, so t = 5 − 2 = 3 and the hit is at x =
        // −2.
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
        {
            return false;
        }

        Vector3 p = origin + (direction * t);
        hit = new RaycastHit
        {
            collider = Collider,
            distance = t,
            point = p,
            normal = MathEx.SafeNormalize(p - ShapeCenter),
            triangleIndex = -1,
        };
        return true;
    }

    /// <summary>The box as a world centre, three unit axes and the half sizes along them.</summary>
    private (Vector3 center, Vector3[] axes, Vector3 half) WorldBox()
    {
        Matrix4x4 m = LocalToWorld;
        // The first three rows of the pose are the images of the local unit axes, so their lengths
        // are the scale along each. A size of 3 at scale 2 gives a half size of 1.5 × 2 = 3.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        float lx = ax.Length(), ly = ay.Length(), lz = az.Length();
        Vector3 half = ShapeSize * 0.5f;
        // An axis scaled to zero has no direction, so a unit axis stands in to avoid dividing by
        // zero; its half size is zero anyway.
        return (
            Vector3.Transform(ShapeCenter, m),
            [lx > 0 ? ax / lx : Vector3.UnitX, ly > 0 ? ay / ly : Vector3.UnitY, lz > 0 ? az / lz : Vector3.UnitZ],
            new Vector3(half.X * lx, half.Y * ly, half.Z * lz));
    }

    /// <summary>Separating-axis test of two oriented boxes (touching counts).</summary>
    private static bool ObbOverlap(Vector3 ca, Vector3[] a, Vector3 ha, Vector3 cb, Vector3[] b, Vector3 hb)
    {
        Vector3 d = cb - ca;
        // Room for the three face axes of each box and the nine cross products of their edges, 3 +
        // 3 + 9 = 15; n counts those really used.
        Span<Vector3> axes = stackalloc Vector3[15];
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            axes[n++] = a[i];
            axes[n++] = b[i];
        }

        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 c = Vector3.Cross(a[i], b[j]);
                // Nearly parallel edges give a cross product close to zero, whose direction is
                // rounding noise, so it is left out of the test.
                if (c.LengthSquared() > 1e-12f)
                {
                    axes[n++] = c;
                }
            }
        }

        for (int k = 0; k < n; k++)
        {
            // The axes need not be of unit length, since both sides of the comparison grow with
            // the axis. Half sizes 1 and 2 with centres 3 apart give 3 > 3, which is false, so
            // touching boxes show no gap. One axis with a gap proves the boxes apart.
            Vector3 axis = axes[k];
            float ra = (ha.X * MathF.Abs(Vector3.Dot(a[0], axis))) + (ha.Y * MathF.Abs(Vector3.Dot(a[1], axis))) + (ha.Z * MathF.Abs(Vector3.Dot(a[2], axis)));
            float rb = (hb.X * MathF.Abs(Vector3.Dot(b[0], axis))) + (hb.Y * MathF.Abs(Vector3.Dot(b[1], axis))) + (hb.Z * MathF.Abs(Vector3.Dot(b[2], axis)));
            if (MathF.Abs(Vector3.Dot(d, axis)) > ra + rb)
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>
/// The query trees of one world: a tree over the world boxes of its colliders (refitted when
/// they move, rebuilt when colliders come and go) over the per-mesh trees. Brought up to date on
/// the calling thread before each query; a query then reads one immutable snapshot, so batches
/// run in parallel.
/// </summary>
internal sealed class PhysicsScene
{
    /// <summary>
    /// Keys are held weakly, so an entry here does not keep its world alive.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, PhysicsScene> Scenes = new();

    private readonly RegistryList<Collider> _colliders;
    /// <summary>
    /// Held for the whole of Sync, builds included, so threads that ask at the same time wait and
    /// then share one result.
    /// </summary>
    private readonly object _gate = new();
    private Snapshot _snapshot = Snapshot.Empty;
    private int _builtVersion = -1;
    private long _builtStamp = -1;
    /// <summary>
    /// An int because Interlocked works on it. It starts at 1 so that the first Sync does a full
    /// build.
    /// </summary>
    private int _dirty = 1;
    /// <summary>
    /// Refits made since the last full build; Sync stops refitting at 64.
    /// </summary>
    private int _refits;
    private ClipVolume? _clip;

    private PhysicsScene(SceneRegistry registry) => _colliders = registry.List<Collider>();

    /// <summary>The physics scene of <paramref name="world"/>, over the colliders its registry lists.</summary>
    public static PhysicsScene Of(World world) => Scenes.GetValue(world, static w => new PhysicsScene(SceneRegistry.Of(w)));

    public static PhysicsScene Current => Of(World.Current);

    /// <summary>
    /// Takes no lock and does no building, so many shape changes in a row cost one rebuild at the
    /// next Sync.
    /// </summary>
    public void MarkDirty() => Interlocked.Exchange(ref _dirty, 1);

    /// <summary>What drawing cuts away, which queries pass through; none when nothing is cut.</summary>
    public ClipVolume? Clip
    {
        get => Volatile.Read(ref _clip);
        set => Volatile.Write(ref _clip, value);
    }

    /// <summary>The current snapshot, brought up to date first.</summary>
    public Snapshot Sync()
    {
        lock (_gate)
        {
            // The stamp is read before the poses, and the flag below is cleared before the shapes.
            // A change arriving during the work then leaves a newer stamp or a raised flag, and
            // the next Sync sees it.
            long stamp = Transform.ChangeStamp;
            bool dirty = Interlocked.Exchange(ref _dirty, 0) != 0;
            RegistryList<Collider> colliders = _colliders;
            if (!dirty && colliders.Version == _builtVersion && stamp == _builtStamp)
            {
                return _snapshot;
            }

            // Refitting reads new poses but keeps the tree's structure, so it suits the case where
            // the same colliders merely moved. Since that structure grows less fitting as things
            // move apart, the change after 64 refits gets a full rebuild.
            if (!dirty && colliders.Version == _builtVersion && _refits < 64)
            {
                Snapshot? moved = _snapshot.Refitted();
                // Recorded even when no collider moved, so that the next query returns early
                // instead of comparing all the poses again.
                _builtStamp = stamp;
                if (moved is not null)
                {
                    _snapshot = moved;
                    _refits++;
                }

                return _snapshot;
            }

            List<Collider> list = colliders.ToList();
            // Must come before the loop below, whose entries ask for the same mesh trees and would
            // otherwise build them one at a time.
            PrepareMeshTrees(list);
            var entries = new ColliderEntry[list.Count];
            for (int i = 0; i < entries.Length; i++)
            {
                entries[i] = new ColliderEntry(list[i]);
            }

            _snapshot = Snapshot.Build(entries);
            _builtVersion = colliders.Version;
            _builtStamp = stamp;
            _refits = 0;
            return _snapshot;
        }
    }

    /// <summary>Builds the missing mesh trees, in parallel when there are many.</summary>
    private static void PrepareMeshTrees(List<Collider> colliders)
    {
        // A set, so a mesh shared by many colliders is prepared once.
        var meshes = new HashSet<Mesh>();
        foreach (Collider c in colliders)
        {
            if (c is MeshCollider mc && mc.sharedMesh is { } m && !MeshBvh.IsCurrent(m))
            {
                meshes.Add(m);
            }
        }

        // Small numbers are built on the calling thread. The parallel path relies on MeshBvh.Of
        // locking the mesh it builds for.
        if (meshes.Count > 16)
        {
            Parallel.ForEach(meshes, m => MeshBvh.Of(m));
        }
        else
        {
            foreach (Mesh m in meshes)
            {
                MeshBvh.Of(m);
            }
        }
    }

    /// <summary>The colliders and their tree at one moment.</summary>
    internal sealed class Snapshot
    {
        public static readonly Snapshot Empty = Build([]);

        private readonly ColliderEntry[] _entries;
        private readonly BvhNode[] _nodes;
        /// <summary>
        /// Maps a slot in the tree's leaves to an index in the entries; visitors must go through
        /// it.
        /// </summary>
        private readonly int[] _order;
        private readonly int _depth;

        private Snapshot(ColliderEntry[] entries, BvhNode[] nodes, int[] order, int depth)
        {
            _entries = entries;
            _nodes = nodes;
            _order = order;
            _depth = depth;
        }

        public int Count => _entries.Length;

        public static Snapshot Build(ColliderEntry[] entries)
        {
            (Vector3[] mins, Vector3[] maxs) = Boxes(entries);
            (BvhNode[] nodes, int[] order) = BvhBuilder.Build(mins, maxs, 1);
            return new Snapshot(entries, nodes, order, BvhTraversal.Depth(nodes));
        }

        /// <summary>A copy with the moved colliders' poses and a refitted tree, or null when nothing moved.</summary>
        public Snapshot? Refitted()
        {
            ColliderEntry[]? copy = null;
            for (int i = 0; i < _entries.Length; i++)
            {
                Collider c = _entries[i].Collider;
                // A destroyed collider keeps its old entry, and its transform is not touched;
                // Usable turns it away during queries.
                if (c.IsDestroyed)
                {
                    continue;
                }

                Matrix4x4 m = c.transform.localToWorldMatrix;
                if (m != _entries[i].LocalToWorld)
                {
                    // Cloned at the first moved collider, because a running batch may still be
                    // reading this snapshot's array. The nodes are cloned below for the same
                    // reason.
                    copy ??= (ColliderEntry[])_entries.Clone();
                    copy[i] = new ColliderEntry(c, m);
                }
            }

            if (copy is null)
            {
                return null;
            }

            (Vector3[] mins, Vector3[] maxs) = Boxes(copy);
            var nodes = (BvhNode[])_nodes.Clone();
            BvhBuilder.Refit(nodes, _order, mins, maxs);
            // The order and depth are reused, as a refit changes the boxes and not the structure.
            return new Snapshot(copy, nodes, _order, _depth);
        }

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool backFaces, out RaycastHit best) =>
            Raycast(origin, direction, maxDistance, layerMask, backFaces, null, out best);

        public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool backFaces, ClipVolume? clip, out RaycastHit best)
        {
            best = default;
            if (_entries.Length == 0 || direction == Vector3.Zero)
            {
                return false;
            }

            // Comparisons with NaN are false, so a NaN limit would slip past checks such as t >
            // maxDistance; zero is used instead.
            float limit = float.IsNaN(maxDistance) ? 0f : maxDistance;
            var nearest = new NearestHit(this, origin, direction, limit, layerMask, backFaces, clip);
            BvhTraversal.Walk(_nodes, _depth, nearestFirst: true, ref nearest);
            best = nearest.best;
            return nearest.found;
        }

        /// <summary>The nearest hit of each collider met along the ray, nearest first.</summary>
        public List<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool backFaces, ClipVolume? clip = null)
        {
            var hits = new List<RaycastHit>();
            if (_entries.Length == 0 || direction == Vector3.Zero)
            {
                return hits;
            }

            float limit = float.IsNaN(maxDistance) ? 0f : maxDistance;
            var each = new EveryHit(this, origin, direction, limit, layerMask, backFaces, clip, hits);
            BvhTraversal.Walk(_nodes, _depth, nearestFirst: false, ref each);
            // The walk meets colliders in tree order, so sorting is what puts the nearest first.
            // The sort is not stable: hits at equal distance may come in either order.
            hits.Sort(static (a, b) => a.distance.CompareTo(b.distance));
            return hits;
        }

        /// <summary>Colliders whose world box touches the given box and that pass the exact test.</summary>
        public List<Collider> Overlap(Vector3 min, Vector3 max, int layerMask, Func<ColliderEntry, bool> test, bool firstOnly)
        {
            var found = new List<Collider>();
            if (_entries.Length == 0)
            {
                return found;
            }

            var touching = new Touching(this, min, max, layerMask, test, firstOnly, found);
            BvhTraversal.Walk(_nodes, _depth, nearestFirst: false, ref touching);
            return found;
        }

        private static (Vector3[] mins, Vector3[] maxs) Boxes(ColliderEntry[] entries)
        {
            var mins = new Vector3[entries.Length];
            var maxs = new Vector3[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                mins[i] = entries[i].WorldBounds.min;
                maxs[i] = entries[i].WorldBounds.max;
            }

            return (mins, maxs);
        }

        // the nearest hit over every collider; the walk's bound shrinks with each hit
        private struct NearestHit(Snapshot scene, Vector3 origin, Vector3 direction, float limit, int layerMask, bool backFaces, ClipVolume? clip) : IBvhVisitor
        {
            private readonly Vector3 _inverse = BvhMath.SafeInverse(direction);
            /// <summary>
            /// Starts at the caller's limit and drops to each accepted hit, which tightens both the
            /// box test in Enter and the shape test in Leaf.
            /// </summary>
            private float _bestT = limit;
            public RaycastHit best;
            public bool found;

            public readonly float Enter(in BvhNode node) => BvhMath.RayBox(origin, _inverse, node.Min, node.Max, _bestT);

            public bool Leaf(int first, int count)
            {
                for (int k = first, end = first + count; k < end; k++)
                {
                    ref readonly ColliderEntry e = ref scene._entries[scene._order[k]];
                    // The first hit may lie exactly at the limit, so it is taken without the
                    // distance comparison. Later ones must be strictly nearer, so on a tie the
                    // collider met first stays.
                    if (e.Usable(layerMask) && e.Raycast(origin, direction, _bestT, backFaces, clip, out RaycastHit hit) && (!found || hit.distance < _bestT))
                    {
                        best = hit;
                        _bestT = hit.distance;
                        found = true;
                    }
                }

                // Lets the walk go on, since another leaf may still hold a nearer hit.
                return false;
            }
        }

        // the nearest hit of each collider along the ray, in the order met
        private readonly struct EveryHit(Snapshot scene, Vector3 origin, Vector3 direction, float limit, int layerMask, bool backFaces, ClipVolume? clip, List<RaycastHit> hits) : IBvhVisitor
        {
            private readonly Vector3 _inverse = BvhMath.SafeInverse(direction);

            /// <summary>
            /// The limit stays fixed here, unlike in NearestHit, because farther colliders are
            /// wanted too.
            /// </summary>
            public float Enter(in BvhNode node) => BvhMath.RayBox(origin, _inverse, node.Min, node.Max, limit);

            public bool Leaf(int first, int count)
            {
                for (int k = first, end = first + count; k < end; k++)
                {
                    ref readonly ColliderEntry e = ref scene._entries[scene._order[k]];
                    if (e.Usable(layerMask) && e.Raycast(origin, direction, limit, backFaces, clip, out RaycastHit hit))
                    {
                        hits.Add(hit);
                    }
                }

                return false;
            }
        }

        // colliders whose world box touches the box and that pass the exact test
        private readonly struct Touching(Snapshot scene, Vector3 min, Vector3 max, int layerMask, Func<ColliderEntry, bool> test, bool firstOnly, List<Collider> found) : IBvhVisitor
        {
            public float Enter(in BvhNode node) => BvhMath.BoxesTouch(node.Min, node.Max, min, max) ? 0f : float.PositiveInfinity;

            public bool Leaf(int first, int count)
            {
                for (int k = first, end = first + count; k < end; k++)
                {
                    ColliderEntry e = scene._entries[scene._order[k]];
                    // The tests run from cheap to costly: live filter, the entry's own world box,
                    // then the caller's exact shape test.
                    if (e.Usable(layerMask) && BvhMath.BoxesTouch(e.WorldBounds.min, e.WorldBounds.max, min, max) && test(e))
                    {
                        found.Add(e.Collider);
                        if (firstOnly)
                        {
                            // Returning true ends the whole walk, which spares CheckSphere and
                            // CheckBox the remaining colliders.
                            return true;
                        }
                    }
                }

                return false;
            }
        }
    }
}
