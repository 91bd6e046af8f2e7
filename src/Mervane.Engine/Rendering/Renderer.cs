using System.Numerics;

namespace Mervane.Engine;

public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>
/// Draws something of its object with materials, one material slot per sub-mesh. Drawn while it
/// is enabled and its object is active. Reading <see cref="material"/> or <see cref="materials"/>
/// gives the renderer its own copies of the shared materials the first time (the copies then
/// stand in the slots); the shared ones are read and set whole with <see cref="sharedMaterials"/>.
/// </summary>
public abstract class Renderer : Component, IRegistered
{
    private Material?[] _materials = [];
    private bool[] _owned = [];
    private MaterialPropertyBlock? _block;
    private bool _enabled = true;
    private int _sortingOrder;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Drawn or not, apart from the object's activity.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled != value)
            {
                _enabled = value;
                RenderChanges.Note();
            }
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    /// <summary>Draw order among renderers of the same queue and distance (higher is drawn later).</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            RenderChanges.Note();
        }
    }

    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool receiveShadows { get; set; } = true;

    /// <summary>Set by the drawer: whether the renderer was inside a camera's view in the last frame.</summary>
    public bool isVisible { get; set; }

    /// <summary>The world axis-aligned box of what is drawn.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The box of what is drawn in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0)
            {
                _materials = new Material?[1];
                _owned = new bool[1];
            }

            _materials[0] = value;
            _owned[0] = false;
            RenderChanges.Note();
        }
    }

    /// <summary>A copy of the slot array; setting replaces every slot.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value is null ? [] : (Material?[])value.Clone();
            _owned = new bool[_materials.Length];
            RenderChanges.Note();
        }
    }

    /// <summary>
    /// The renderer's own copy of its first material (made on first read). A material set here
    /// becomes the renderer's own: it is read back as it is, without another copy.
    /// </summary>
    public Material? material
    {
        get => _materials.Length == 0 ? null : Own(0);
        set
        {
            sharedMaterial = value;
            _owned[0] = true;
        }
    }

    /// <summary>The renderer's own copies of all its materials.</summary>
    public Material?[] materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
            {
                Own(i);
            }

            return (Material?[])_materials.Clone();
        }
        set => sharedMaterials = value;
    }

    public void GetSharedMaterials(List<Material?> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_materials);
    }

    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        RenderChanges.Note();
        if (properties is null || properties.isEmpty)
        {
            _block = null;
            return;
        }

        _block ??= new MaterialPropertyBlock();
        _block.CopyFrom(properties);
    }

    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        properties.Clear();
        if (_block is not null)
        {
            properties.CopyFrom(_block);
        }
    }

    public bool HasPropertyBlock() => _block is not null;

    /// <summary>The per-renderer overrides (null when none), for drawers.</summary>
    public MaterialPropertyBlock? PropertyOverrides => _block;

    /// <summary>The slots as they stand, without making copies (for drawers).</summary>
    public ReadOnlySpan<Material?> MaterialSlots => _materials;

    /// <summary>Every renderer of a world, enabled or not, in no particular order (for drawers).</summary>
    public static void GetAll(World world, List<Renderer> into)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        RegistryList<Renderer> all = SceneRegistry.Of(world).List<Renderer>();
        for (int i = 0; i < all.Count; i++)
        {
            into.Add(all[i]);
        }
    }

    internal override void OnAttached() => SceneRegistry.Of(sceneObject.world).List<Renderer>().Add(this);

    internal override void Teardown()
    {
        SceneRegistry.Of(sceneObject.world).List<Renderer>().Remove(this);
        base.Teardown();
    }

    private Material? Own(int slot)
    {
        Material? m = _materials[slot];
        if (m is not null && !_owned[slot])
        {
            m = new Material(m) { name = m.name + " (Instance)" };
            _materials[slot] = m;
            _owned[slot] = true;
        }

        return m;
    }
}

/// <summary>Gives its object a mesh, drawn by the object's mesh renderer.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _owned;

    /// <summary>The mesh as given (shared with others that use it).</summary>
    public Mesh? sharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _owned = false;
            RenderChanges.Note();
        }
    }

    /// <summary>The object's own copy of its mesh, made on first read; setting gives a mesh without copying.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_shared is not null && !_owned)
            {
                Mesh copy = _shared.Clone();
                copy.name = _shared.name + " Instance";
                _shared = copy;
                _owned = true;
            }

            return _shared;
        }
        set => sharedMesh = value;
    }
}

/// <summary>Draws the mesh of its object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Index of the first sub-mesh that belongs to this renderer in a combined (batched) mesh; 0 otherwise.</summary>
    public int subMeshStartIndex { get; internal set; }

    public Mesh? mesh => sceneObject.GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>The merged mesh this renderer is drawn through; none when it was not combined.</summary>
    public StaticBatch? staticBatch { get; internal set; }

    /// <summary>The mesh as it was when combined; the batch draws it only while it is still the renderer's mesh.</summary>
    internal Mesh? batchedMesh { get; set; }

    /// <summary>True when the renderer is drawn through a static batch.</summary>
    public bool isPartOfStaticBatch => staticBatch is { IsDestroyed: false } b && b.Draws(this, mesh);

    public override Bounds localBounds => mesh?.bounds ?? default;

    public override Bounds bounds
    {
        get
        {
            Mesh? m = mesh;
            return m is null ? new Bounds(transform.position, Vector3.Zero) : m.bounds.Transformed(transform.localToWorldMatrix);
        }
    }
}

/// <summary>Draws a mesh of its own (skinning weights are kept with the mesh; the mesh is drawn in its rest pose).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;

    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            RenderChanges.Note();
        }
    }

    public Transform[] bones { get; set; } = [];

    public override Bounds localBounds => sharedMesh?.bounds ?? default;

    public override Bounds bounds => sharedMesh is null
        ? new Bounds(transform.position, Vector3.Zero)
        : sharedMesh.bounds.Transformed(transform.localToWorldMatrix);
}

/// <summary>A polyline through a list of points, drawn with one colour ramp.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = [];
    private bool _useWorldSpace = true;
    private bool _loop;
    private float _widthMultiplier = 1f;
    private float _startWidth = 0.1f;
    private float _endWidth = 0.1f;
    private Color _startColor = Color.white;
    private Color _endColor = Color.white;

    /// <summary>Points in world space (else in the object's space).</summary>
    public bool useWorldSpace
    {
        get => _useWorldSpace;
        set
        {
            _useWorldSpace = value;
            RenderChanges.Note();
        }
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            RenderChanges.Note();
        }
    }

    public float widthMultiplier
    {
        get => _widthMultiplier;
        set
        {
            _widthMultiplier = value;
            RenderChanges.Note();
        }
    }

    public float startWidth
    {
        get => _startWidth;
        set
        {
            _startWidth = value;
            RenderChanges.Note();
        }
    }

    public float endWidth
    {
        get => _endWidth;
        set
        {
            _endWidth = value;
            RenderChanges.Note();
        }
    }

    public Color startColor
    {
        get => _startColor;
        set
        {
            _startColor = value;
            RenderChanges.Note();
        }
    }

    public Color endColor
    {
        get => _endColor;
        set
        {
            _endColor = value;
            RenderChanges.Note();
        }
    }

    public int positionCount
    {
        get => _positions.Length;
        set
        {
            Array.Resize(ref _positions, Math.Max(0, value));
            RenderChanges.Note();
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        _positions[index] = position;
        RenderChanges.Note();
    }

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions = (Vector3[])positions.Clone();
        RenderChanges.Note();
    }

    public int GetPositions(Vector3[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int n = Math.Min(into.Length, _positions.Length);
        Array.Copy(_positions, into, n);
        return n;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] GetWorldPositions()
    {
        if (useWorldSpace)
        {
            return (Vector3[])_positions.Clone();
        }

        Matrix4x4 m = transform.localToWorldMatrix;
        return Array.ConvertAll(_positions, p => Vector3.Transform(p, m));
    }

    public override Bounds localBounds => Around(_positions);

    public override Bounds bounds => Around(GetWorldPositions());

    private static Bounds Around(Vector3[] points)
    {
        if (points.Length == 0)
        {
            return default;
        }

        var b = new Bounds(points[0], Vector3.Zero);
        foreach (Vector3 p in points)
        {
            b.Encapsulate(p);
        }

        return b;
    }
}
