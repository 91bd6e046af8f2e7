using System.Numerics;

namespace Mervane.Engine;

/// <summary>
/// A shape of its object that ray and overlap queries find. Found while it is enabled and its
/// object is active, on its object's layer.
/// </summary>
public abstract class Collider : Component, IRegistered
{
    private bool _enabled = true;

    int IRegistered.RegistryIndex { get; set; } = -1;

    public bool enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Kept for the parts that set it; queries find triggers too.</summary>
    public bool isTrigger { get; set; }

    public bool isActiveAndEnabled => _enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    /// <summary>The world axis-aligned box of the shape (zero-sized at the object when disabled or inactive).</summary>
    public Bounds bounds => isActiveAndEnabled ? ComputeWorldBounds(transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.Zero);

    /// <summary>The point of the shape nearest to a world point (the point itself when inside a box or sphere).</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <summary>This collider's hit of a ray within a distance, if any.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        var entry = new ColliderEntry(this);
        return entry.Raycast(ray.origin, ray.direction, maxDistance, Physics.queriesHitBackfaces, World.HasCurrent ? Physics.clipVolume : null, out hit);
    }

    internal abstract Bounds ComputeWorldBounds(Matrix4x4 localToWorld);

    /// <summary>Tells the scene's query trees that the shape changed.</summary>
    protected void ShapeChanged()
    {
        if (!IsDestroyed && World.HasCurrent)
        {
            PhysicsScene.Of(sceneObject.world).MarkDirty();
        }
    }

    internal override void OnAttached() => SceneRegistry.Of(sceneObject.world).List<Collider>().Add(this);

    internal override void Teardown()
    {
        SceneRegistry.Of(sceneObject.world).List<Collider>().Remove(this);
        base.Teardown();
    }
}

/// <summary>A box in its object's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Matrix4x4 m = transform.localToWorldMatrix;
        return Matrix4x4.Invert(m, out Matrix4x4 inv)
            ? Vector3.Transform(Bounds.FromMinMax(_center - (Vector3.Abs(_size) * 0.5f), _center + (Vector3.Abs(_size) * 0.5f)).ClosestPoint(Vector3.Transform(position, inv)), m)
            : transform.position;
    }

    internal override Bounds ComputeWorldBounds(Matrix4x4 localToWorld) => new Bounds(_center, Vector3.Abs(_size)).Transformed(localToWorld);
}

/// <summary>A sphere in its object's space; its world radius takes the largest axis of the world scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            ShapeChanged();
        }
    }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        (Vector3 c, float r) = WorldSphere(transform.localToWorldMatrix);
        Vector3 d = position - c;
        float len = d.Length();
        return len <= r ? position : c + (d / len * r);
    }

    internal (Vector3 center, float radius) WorldSphere(Matrix4x4 m)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return (Vector3.Transform(_center, m), MathF.Abs(_radius) * MathF.Max(sx, MathF.Max(sy, sz)));
    }

    internal override Bounds ComputeWorldBounds(Matrix4x4 localToWorld)
    {
        (Vector3 c, float r) = WorldSphere(localToWorld);
        return new Bounds(c, new Vector3(r * 2f));
    }
}

/// <summary>
/// A triangle mesh in its object's space. The query tree of a mesh is built once and shared by
/// every collider using it. Rays hit the front faces (see <see cref="Physics.queriesHitBackfaces"/>).
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _meshSet;

    /// <summary>The mesh used; the object's mesh filter's mesh when none was given.</summary>
    public Mesh? sharedMesh
    {
        get
        {
            if (!_meshSet && _mesh is null)
            {
                _mesh = sceneObject.GetComponent<MeshFilter>()?.sharedMesh;
            }

            return _mesh;
        }
        set
        {
            _mesh = value;
            _meshSet = true;
            ShapeChanged();
        }
    }

    /// <summary>Kept for the parts that set it; the mesh is always used as it is.</summary>
    public bool convex { get; set; }

    public override Vector3 ClosestPoint(Vector3 position)
    {
        Mesh? m = sharedMesh;
        if (m is null || m.vertexCount == 0)
        {
            return transform.position;
        }

        Matrix4x4 toWorld = transform.localToWorldMatrix;
        MeshBvh bvh = MeshBvh.Of(m);
        Vector3 best = transform.position;
        float bestDistance = float.PositiveInfinity;
        Vector3[] v = bvh.Vertices;
        ReadOnlySpan<int> all = m.triangles;
        for (int i = 0; i + 2 < all.Length; i += 3)
        {
            Vector3 p = BvhMath.ClosestPointOnTriangle(position, Vector3.Transform(v[all[i]], toWorld), Vector3.Transform(v[all[i + 1]], toWorld), Vector3.Transform(v[all[i + 2]], toWorld));
            float d = Vector3.DistanceSquared(p, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }

    internal override Bounds ComputeWorldBounds(Matrix4x4 localToWorld)
    {
        Mesh? m = sharedMesh;
        return m is null ? new Bounds(localToWorld.Translation, Vector3.Zero) : m.bounds.Transformed(localToWorld);
    }
}
