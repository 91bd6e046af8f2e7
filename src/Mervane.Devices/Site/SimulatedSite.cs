using System.Numerics;
using Mervane.Devices.AR;
using Mervane.Engine;

namespace Mervane.Devices.Site;

/// <summary>One mesh of the as-built building, placed in the building's own frame.</summary>
public readonly record struct SiteMesh(Mesh mesh, Matrix4x4 localToBuilding);

/// <summary>
/// The construction site the tablet stands on, in a world of its own: a ground at a height (level
/// or sloped) and, optionally, the as-built building at its true pose, all on the site layer that
/// only the device's camera draws. The flat surfaces (the ground and the building's slabs) are
/// what the tracking can discover. The true pose is what a perfect placement would find.
/// </summary>
public sealed class SimulatedSite : Behaviour
{
    /// <summary>The layer of the site's objects: the device's camera draws it, no other camera does.</summary>
    public const int SiteLayer = 30;

    public const string SiteLayerName = "SimulatedSite";

    /// <summary>Side of the square of ground around the origin, in metres.</summary>
    public const float GroundSize = 80f;

    /// <summary>Concrete grey of the as-built building.</summary>
    public static readonly Color ConcreteColor = new(0.66f, 0.65f, 0.62f, 1f);

    public static readonly Color GroundColor = new(0.55f, 0.5f, 0.42f, 1f);

    private readonly List<SiteSurface> _surfaces = new();
    private readonly List<SceneObject> _buildingParts = new();
    private SceneObject? _ground;
    private SceneObject? _building;
    private float _groundHeight;
    private float _slopeDegrees;

    /// <summary>Height of the ground at the origin.</summary>
    public float groundHeight
    {
        get => _groundHeight;
        set
        {
            _groundHeight = value;
            Rebuild();
        }
    }

    /// <summary>Tilt of the ground about the x axis, in degrees (0: level).</summary>
    public float slopeDegrees
    {
        get => _slopeDegrees;
        set
        {
            _slopeDegrees = value;
            Rebuild();
        }
    }

    /// <summary>Where the building really stands: position of its origin and heading about the vertical.</summary>
    public Pose buildingTruthPose { get; private set; } = Pose.identity;

    /// <summary>Heading of <see cref="buildingTruthPose"/> in degrees.</summary>
    public float buildingTruthHeading { get; private set; }

    /// <summary>Metres by which each storey is shifted from the model (construction tolerance), along x.</summary>
    public float storeyOffset { get; set; }

    /// <summary>Whether the slabs of the building are surfaces the tracking finds.</summary>
    public bool slabsAreSurfaces { get; set; } = true;

    /// <summary>Whether the walls of the building are surfaces the tracking finds (vertical planes).</summary>
    public bool wallsAreSurfaces { get; set; }

    public IReadOnlyList<SiteSurface> surfaces => _surfaces;

    /// <summary>The as-built building's root, or none for bare terrain.</summary>
    public SceneObject? building => _building.IsAlive() ? _building : null;

    /// <summary>A true pose drawn from a seed: a few metres in front of the start, any heading.</summary>
    public static (Vector3 position, float heading) SeededTruthPose(int seed)
    {
        var random = new Random(seed);
        var position = new Vector3((float)((random.NextDouble() * 8) - 4), 0, (float)(6 + (random.NextDouble() * 6)));
        return (position, (float)(random.NextDouble() * 360));
    }

    /// <summary>Puts the as-built building at its true pose (none of the meshes: bare terrain).</summary>
    public void SetBuilding(IReadOnlyList<SiteMesh>? meshes, Vector3 truthPosition, float truthHeading, IReadOnlyList<float>? storeyHeights = null)
    {
        ClearBuilding();
        buildingTruthHeading = MathEx.Wrap360(truthHeading);
        buildingTruthPose = new Pose(truthPosition + new Vector3(0, groundHeight, 0), MathEx.Euler(0, truthHeading, 0));
        if (meshes is null || meshes.Count == 0)
        {
            Rebuild();
            return;
        }

        _building = new SceneObject("AsBuilt", transform) { layer = SiteLayer };
        _building.transform.SetPositionAndRotation(buildingTruthPose.position, buildingTruthPose.rotation);
        var material = new Material(Shader.Find("Standard")!) { color = ConcreteColor };
        foreach (SiteMesh part in meshes)
        {
            var o = new SceneObject(part.mesh.name, _building.transform) { layer = SiteLayer };
            Matrix4x4.Decompose(part.localToBuilding, out Vector3 scale, out Quaternion rotation, out Vector3 translation);
            float shift = storeyOffset * StoreyIndex(part, storeyHeights);
            o.transform.localPosition = translation + new Vector3(shift, 0, 0);
            o.transform.localRotation = rotation;
            o.transform.localScale = scale;
            o.AddComponent<MeshFilter>().sharedMesh = part.mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = material;
            _buildingParts.Add(o);
        }

        Rebuild();
    }

    /// <summary>Takes the building away (bare terrain).</summary>
    public void ClearBuilding()
    {
        foreach (SceneObject o in _buildingParts)
        {
            if (o.IsAlive())
            {
                DestroyImmediate(o);
            }
        }

        _buildingParts.Clear();
        if (_building.IsAlive())
        {
            DestroyImmediate(_building);
        }

        _building = null;
        Rebuild();
    }

    /// <summary>Adds a surface of its own (a test's slab or wall).</summary>
    public void AddSurface(SiteSurface surface) => _surfaces.Add(surface ?? throw new ArgumentNullException(nameof(surface)));

    /// <summary>The nearest surface hit by a ray within a range.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float range, out SiteSurface? surface, out Vector3 point)
    {
        surface = null;
        point = default;
        float best = float.PositiveInfinity;
        foreach (SiteSurface s in _surfaces)
        {
            if (s.Raycast(origin, direction, range, out Vector3 p, out float d) && d < best)
            {
                best = d;
                surface = s;
                point = p;
            }
        }

        return surface is not null;
    }

    /// <summary>Height of the ground under a point.</summary>
    public float GroundHeightAt(Vector3 point)
    {
        SiteSurface ground = _surfaces[0];
        Vector3 n = ground.normal;
        // the ground's plane: n · (p − c) = 0, solved for y
        Vector3 c = ground.pose.position;
        return MathF.Abs(n.Y) < 1e-6f ? c.Y : c.Y - (((n.X * (point.X - c.X)) + (n.Z * (point.Z - c.Z))) / n.Y);
    }

    protected override void Awake()
    {
        Layers.SetName(SiteLayer, SiteLayerName);
        sceneObject.layer = SiteLayer;
        Rebuild();
    }

    private static int StoreyIndex(SiteMesh part, IReadOnlyList<float>? storeyHeights)
    {
        if (storeyHeights is null)
        {
            return 0;
        }

        float y = part.mesh.bounds.Transformed(part.localToBuilding).min.Y;
        int index = 0;
        for (int i = 0; i < storeyHeights.Count; i++)
        {
            if (y >= storeyHeights[i] - 0.05f)
            {
                index = i;
            }
        }

        return index;
    }

    private void Rebuild()
    {
        _surfaces.RemoveAll(s => s.name.StartsWith("site:", StringComparison.Ordinal));
        var groundSurface = SiteSurface.Rectangle("site:ground", new Vector3(0, groundHeight, 0), 0, GroundSize, GroundSize, slopeDegrees);
        _surfaces.Insert(0, groundSurface);
        if (_building.IsAlive())
        {
            foreach (SceneObject part in _buildingParts)
            {
                AddBuildingSurfaces(part);
            }
        }

        if (!_ground.IsAlive() && World.HasCurrent && !IsDestroyed)
        {
            _ground = new SceneObject("Ground", transform) { layer = SiteLayer };
            // one quad with its texture repeated once a metre: two triangles for the whole ground
            _ground.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(GroundSize, 1);
            var groundMaterial = new Material(Shader.Find("Standard")!) { color = Color.white, mainTexture = GroundTexture() };
            groundMaterial.mainTextureScale = new Vector2(GroundSize, GroundSize);
            _ground.AddComponent<MeshRenderer>().sharedMaterial = groundMaterial;
        }

        if (_ground.IsAlive())
        {
            _ground.transform.SetPositionAndRotation(groundSurface.pose.position, groundSurface.pose.rotation);
        }
    }

    /// <summary>The top of a flat part (a slab) and, when asked, the sides of a tall thin one (a wall).</summary>
    private void AddBuildingSurfaces(SceneObject part)
    {
        Mesh? mesh = part.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null || mesh.vertexCount == 0)
        {
            return;
        }

        // the part's box in the building's frame: a part turned by the model file's axes (a Z-up file) keeps its real height
        Transform building = _building!.transform;
        Bounds box = mesh.bounds.Transformed(part.transform.localToWorldMatrix * building.worldToLocalMatrix);
        Vector3 size = box.size;
        float yaw = MathEx.ToEuler(building.rotation).Y;
        if (slabsAreSurfaces && size.Y < 0.6f && size.X * size.Z > 1f)
        {
            Vector3 top = building.TransformPoint(new Vector3(box.center.X, box.max.Y, box.center.Z));
            _surfaces.Add(SiteSurface.Rectangle("site:slab " + part.name, top, yaw, size.X, size.Z));
        }
        else if (wallsAreSurfaces && size.Y > 1.5f && MathF.Min(size.X, size.Z) < 0.6f && MathF.Max(size.X, size.Z) > 1f)
        {
            bool alongX = size.X >= size.Z;
            Vector3 face = alongX ? new Vector3(0, 0, box.extents.Z) : new Vector3(box.extents.X, 0, 0);
            Vector3 outward = building.TransformDirection(alongX ? -Vector3.UnitZ : -Vector3.UnitX);
            Vector3 center = building.TransformPoint(box.center - face);
            // a surface whose local up is the wall's outward normal
            Quaternion rotation = MathEx.LookRotation(Vector3.UnitY, outward);
            float width = MathF.Max(size.X, size.Z);
            _surfaces.Add(new SiteSurface("site:wall " + part.name, new Pose(center, rotation),
                [new(-width / 2, -size.Y / 2), new(width / 2, -size.Y / 2), new(width / 2, size.Y / 2), new(-width / 2, size.Y / 2)]));
        }
    }

    /// <summary>A square of ground with a darker border, repeated once per metre so that walking shows.</summary>
    private static Texture2D GroundTexture()
    {
        const int size = 32;
        var texture = new Texture2D(size, size);
        Color32 soil = GroundColor.ToColor32();
        var line = new Color32((byte)(soil.r * 0.8f), (byte)(soil.g * 0.8f), (byte)(soil.b * 0.8f), 255);
        var random = new Random(7);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                bool border = x == 0 || y == 0;
                int grain = random.Next(-10, 10);
                Color32 c = border ? line : new Color32((byte)Math.Clamp(soil.r + grain, 0, 255), (byte)Math.Clamp(soil.g + grain, 0, 255), (byte)Math.Clamp(soil.b + grain, 0, 255), 255);
                texture.SetPixel32(x, y, c);
            }
        }

        texture.Apply();
        return texture;
    }
}
