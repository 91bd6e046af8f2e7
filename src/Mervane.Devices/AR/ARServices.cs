using System.Numerics;
using Mervane.Devices.Site;
using Mervane.Engine;

namespace Mervane.Devices.AR;

/// <summary>Feature points the tracking sees on the surfaces in view.</summary>
public sealed class ARPointCloud : Behaviour
{
    private readonly List<Vector3> _positions = new();

    public TrackableId trackableId { get; internal set; }

    public IReadOnlyList<Vector3> positions => _positions;

    internal void SetPositions(IEnumerable<Vector3> points)
    {
        _positions.Clear();
        _positions.AddRange(points);
        if (sceneObject.GetComponent<MeshFilter>() is { } filter)
        {
            Mesh mesh = filter.sharedMesh ??= new Mesh { name = "PointCloud" };
            mesh.Clear();
            mesh.vertices = _positions.Select(p => transform.InverseTransformPoint(p)).ToArray();
            mesh.SetIndices(Enumerable.Range(0, _positions.Count).ToArray(), MeshTopology.Points, 0);
        }
    }
}

/// <summary>
/// Point-cloud detection: while enabled and tracking, one cloud of points sampled on the
/// surfaces in view, refreshed a few times a second. Its object follows the detection's switch.
/// </summary>
public sealed class ARPointCloudManager : Behaviour
{
    public const int MaxPoints = 120;

    private readonly Random _random = new(3);
    private ARPointCloud? _cloud;
    private double _lastLook = double.NegativeInfinity;

    public Template? pointCloudPrefab { get; set; }

    public SimulatedSite? site { get; set; }

    public SimulatedDevice? device { get; set; }

    public IEnumerable<ARPointCloud> trackables => _cloud.IsAlive() ? [_cloud] : [];

    protected override void Awake() => ARSession.sessionReset += Forget;

    protected override void OnDestroy() => ARSession.sessionReset -= Forget;

    protected override void Update()
    {
        double now = World.Current.RealTime;
        if (now - _lastLook < ARPlaneManager.LookInterval || ARSession.trackingState != TrackingState.Tracking
            || site is null || device?.deviceCamera is not { } cam)
        {
            return;
        }

        _lastLook = now;
        var points = new List<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            Ray ray = cam.ViewportPointToRay(new Vector3((float)_random.NextDouble(), (float)_random.NextDouble(), 0));
            if (site.Raycast(ray.origin, Vector3.Normalize(ray.direction), ARPlaneManager.Range, out _, out Vector3 p))
            {
                points.Add(p);
            }
        }

        if (points.Count == 0)
        {
            return;
        }

        if (!_cloud.IsAlive())
        {
            SceneObject o = pointCloudPrefab?.Instantiate(transform) ?? new SceneObject("ARPointCloud", transform);
            _cloud = o.GetOrAddComponent<ARPointCloud>();
            _cloud.trackableId = TrackableIds.Next(0x504F494E54);
        }

        IEnumerable<Vector3> kept = _cloud.positions.Count + points.Count > MaxPoints ? _cloud.positions.Skip(_cloud.positions.Count + points.Count - MaxPoints) : _cloud.positions;
        _cloud.SetPositions(kept.Concat(points).ToList());
    }

    private void Forget()
    {
        if (_cloud.IsAlive())
        {
            Destroy(_cloud.sceneObject);
        }

        _cloud = null;
    }
}

/// <summary>AR ray casts against the detected planes.</summary>
public sealed class ARRaycastManager : Behaviour
{
    public ARPlaneManager? planeManager { get; set; }

    /// <summary>
    /// Every plane the ray meets in front of its origin, nearest first: within the boundary polygon,
    /// within its box, or anywhere on its infinite plane, as the types ask. False when none.
    /// </summary>
    public bool Raycast(Ray ray, List<ARRaycastHit> hitResults, TrackableType trackableTypes = TrackableType.All)
    {
        ArgumentNullException.ThrowIfNull(hitResults);
        hitResults.Clear();
        ARPlaneManager? planes = planeManager ?? sceneObject.GetComponent<ARPlaneManager>();
        if (planes is null || (trackableTypes & TrackableType.Planes) == 0)
        {
            return false;
        }

        Vector3 direction = Vector3.Normalize(ray.direction);
        Pose origin = new(transform.position, transform.rotation);
        foreach (ARPlane plane in planes.trackables)
        {
            if (plane.subsumedBy is not null || plane.trackingState == TrackingState.None || plane.boundary.Count < 3)
            {
                continue;
            }

            Vector3 n = plane.normal;
            float denominator = Vector3.Dot(direction, n);
            if (MathF.Abs(denominator) < 1e-6f)
            {
                continue;
            }

            float distance = Vector3.Dot(plane.center - ray.origin, n) / denominator;
            if (distance <= 0)
            {
                continue;
            }

            Vector3 point = ray.origin + (direction * distance);
            Vector2 local = plane.ToPlane(point);
            TrackableType type = TrackableType.None;
            if ((trackableTypes & TrackableType.PlaneWithinPolygon) != 0 && Polygon2D.Contains(plane.boundary, local))
            {
                type = TrackableType.PlaneWithinPolygon;
            }
            else if ((trackableTypes & TrackableType.PlaneWithinBounds) != 0 && MathF.Abs(local.X) <= plane.extents.X && MathF.Abs(local.Y) <= plane.extents.Y)
            {
                type = TrackableType.PlaneWithinBounds;
            }
            else if ((trackableTypes & TrackableType.PlaneWithinInfinity) != 0)
            {
                type = TrackableType.PlaneWithinInfinity;
            }

            if (type == TrackableType.None)
            {
                continue;
            }

            var pose = new Pose(point, plane.transform.rotation);
            Pose relative = new(Vector3.Transform(point - origin.position, Quaternion.Inverse(origin.rotation)), Quaternion.Inverse(origin.rotation) * pose.rotation);
            hitResults.Add(new ARRaycastHit(plane.trackableId, pose, distance, type, relative, distance, transform));
        }

        hitResults.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        return hitResults.Count > 0;
    }
}

/// <summary>A tracked point that content hangs on; attached to a plane, it follows the plane's pose, which only the tracking's corrections move.</summary>
public sealed class ARAnchor : Behaviour
{
    private Pose _localToPlane;

    public TrackableId trackableId { get; internal set; }

    public TrackingState trackingState => ARSession.trackingState;

    /// <summary>The plane it is attached to, or none for a free anchor.</summary>
    public ARPlane? plane { get; private set; }

    /// <summary>The identifier of that plane (kept when the plane goes).</summary>
    public TrackableId planeId { get; private set; }

    internal void Attach(ARPlane target)
    {
        plane = target;
        planeId = target.trackableId;
        Quaternion inverse = Quaternion.Inverse(target.transform.rotation);
        _localToPlane = new Pose(Vector3.Transform(transform.position - target.transform.position, inverse), inverse * transform.rotation);
    }

    protected override void LateUpdate()
    {
        if (plane.IsAlive())
        {
            Pose world = _localToPlane.GetTransformedBy(plane.pose);
            transform.SetPositionAndRotation(world.position, world.rotation);
        }
    }
}

/// <summary>Makes and removes anchors: free ones at a pose, or attached to a plane.</summary>
public sealed class ARAnchorManager : Behaviour
{
    private readonly Dictionary<TrackableId, ARAnchor> _anchors = new();

    public IEnumerable<ARAnchor> trackables => _anchors.Values.Where(a => a.IsAlive());

    /// <summary>A free anchor at a pose.</summary>
    public ARAnchor AddAnchor(Pose pose) => Make("ARAnchor", pose);

    /// <summary>An anchor at a pose that follows the plane.</summary>
    public ARAnchor AttachAnchor(ARPlane plane, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(plane);
        ARAnchor anchor = Make("ARAnchor " + plane.trackableId, pose);
        anchor.Attach(plane);
        return anchor;
    }

    /// <summary>Stops following the anchor: its component goes, and its object too unless content still hangs on it.</summary>
    public bool RemoveAnchor(ARAnchor? anchor)
    {
        if (!anchor.IsAlive())
        {
            return false;
        }

        _anchors.Remove(anchor.trackableId);
        SceneObject o = anchor.sceneObject;
        DestroyImmediate(anchor);
        if (o.transform.childCount == 0)
        {
            DestroyImmediate(o);
        }

        return true;
    }

    private ARAnchor Make(string name, Pose pose)
    {
        var o = new SceneObject(name, transform);
        o.transform.SetPositionAndRotation(pose.position, pose.rotation);
        ARAnchor anchor = o.AddComponent<ARAnchor>();
        anchor.trackableId = TrackableIds.Next(0x414E43484F52);
        o.name = name;
        _anchors[anchor.trackableId] = anchor;
        return anchor;
    }
}
