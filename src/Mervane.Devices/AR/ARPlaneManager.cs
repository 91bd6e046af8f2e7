using System.Numerics;
using Mervane.Devices.Site;
using Mervane.Engine;

namespace Mervane.Devices.AR;

/// <summary>
/// Plane detection. While enabled and the session tracks, it looks at the site through the
/// device's camera a few times a second: a surface seen for the first time gets a plane seeded
/// around the first point seen, and each point seen later near a plane widens it, the patch
/// around each point growing with the time it has been seen. Two planes of one surface that
/// meet merge: the smaller is subsumed by the larger and goes at the next look. A plane's pose
/// is where it was first seen on its surface, moved only by the tracking's error
/// (<see cref="planeDrift"/>): as it grows, its boundary widens around that pose, so that
/// what hangs on it keeps its place on the real surface. Changes are reported through
/// <see cref="planesChanged"/> and each plane's boundary event. Disabling keeps the planes
/// found; a session reset forgets them.
/// </summary>
public sealed class ARPlaneManager : Behaviour
{
    /// <summary>Seconds of real time between two looks.</summary>
    public const double LookInterval = 0.1;

    /// <summary>Farthest a surface is seen, in metres.</summary>
    public const float Range = 6f;

    /// <summary>A point seen within this distance of a plane widens it toward the point; farther, it seeds a new plane.</summary>
    public const float JoinDistance = 1.2f;

    /// <summary>Radius of a seen point's patch when first seen, its growth per second and its largest radius.</summary>
    public const float SeedRadius = 0.15f;

    public const float PatchGrowth = 0.25f;

    public const float PatchRadius = 0.6f;

    /// <summary>Farthest a plane widens in one look, in metres: a point seen farther from it widens it by this step toward the point.</summary>
    public const float GrowthStep = 0.5f;

    /// <summary>Points of one surface seen in one look closer than this belong to one stretch of it.</summary>
    public const float ViewGap = 2f;

    /// <summary>Points closer than this to a point already kept add nothing.</summary>
    public const float PointSpacing = 0.35f;

    private readonly Dictionary<TrackableId, Tracked> _planes = new();
    private readonly List<ARPlane> _added = new();
    private readonly List<ARPlane> _updated = new();
    private readonly List<ARPlane> _removed = new();
    private SceneObject? _staging;
    private double _lastLook = double.NegativeInfinity;

    /// <summary>The template of a plane's object (its visualiser); a bare object with the plane without one.</summary>
    public Template? planePrefab { get; set; }

    public SimulatedSite? site { get; set; }

    public SimulatedDevice? device { get; set; }

    /// <summary>Rays cast per look, across and down the camera image.</summary>
    public int raysAcross { get; set; } = 7;

    public int raysDown { get; set; } = 5;

    /// <summary>Most planes followed at once.</summary>
    public int maxPlanes { get; set; } = 48;

    /// <summary>Error the tracking puts into every plane's position, in metres; a change moves every plane at the next look.</summary>
    public Vector3 planeDrift { get; set; }

    /// <summary>Alignments looked for (horizontal ones by default).</summary>
    public bool detectVertical { get; set; } = true;

    /// <summary>Raised after each look that changed something.</summary>
    public event Action<ARPlanesChangedEventArgs>? planesChanged;

    public int trackablesCount => _planes.Count;

    public IEnumerable<ARPlane> trackables => _planes.Values.Select(t => t.plane).Where(p => p.IsAlive());

    public ARPlane? GetPlane(TrackableId id) => _planes.TryGetValue(id, out Tracked? t) && t.plane.IsAlive() ? t.plane : null;

    /// <summary>Looks now, whatever the time since the last look (tests and the first frame).</summary>
    public void LookNow() => Look(World.Current.RealTime);

    protected override void Awake()
    {
        _staging = new SceneObject("PlaneStaging", transform, active: false);
        ARSession.sessionReset += ForgetAll;
    }

    protected override void OnDestroy() => ARSession.sessionReset -= ForgetAll;

    protected override void Update()
    {
        double now = World.Current.RealTime;
        if (now - _lastLook >= LookInterval)
        {
            Look(now);
        }
    }

    private void Look(double now)
    {
        _lastLook = now;
        TrackingState tracking = ARSession.trackingState;
        foreach (Tracked t in _planes.Values)
        {
            if (t.plane.IsAlive() && t.plane.trackingState != tracking && t.plane.subsumedBy is null)
            {
                t.plane.trackingState = tracking;
                _updated.Add(t.plane);
            }
        }

        // the tracking's correction of the surfaces moves the planes, and nothing else does
        foreach (Tracked t in _planes.Values)
        {
            if (t.plane.IsAlive() && t.plane.subsumedBy is null)
            {
                Place(t);
            }
        }

        // merged planes leave at the look after their merge
        foreach (Tracked t in _planes.Values.Where(t => t.plane.IsAlive() && t.plane.subsumedBy is not null && t.subsumedAt < now).ToList())
        {
            Remove(t);
        }

        if (ARSession.state == ARSessionState.SessionTracking && tracking == TrackingState.Tracking && site is not null && device is not null && device.deviceCamera is { } cam)
        {
            Observe(cam, now);
        }

        Report();
    }

    private void Observe(Camera cam, double now)
    {
        var seen = new List<(SiteSurface surface, Vector2 point)>();
        for (int i = 0; i < raysAcross; i++)
        {
            for (int j = 0; j < raysDown; j++)
            {
                var viewport = new Vector3((i + 0.5f) / raysAcross, (j + 0.5f) / raysDown, 0);
                Ray ray = cam.ViewportPointToRay(viewport);
                if (site!.Raycast(ray.origin, Vector3.Normalize(ray.direction), Range, out SiteSurface? surface, out Vector3 point)
                    && (detectVertical || surface!.alignment != PlaneAlignment.Vertical))
                {
                    seen.Add((surface!, surface!.ToPlane(point)));
                }
            }
        }

        var touched = new HashSet<Tracked>();
        foreach (IGrouping<SiteSurface, (SiteSurface surface, Vector2 point)> group in seen.GroupBy(s => s.surface))
        {
            foreach (List<Vector2> cluster in Clusters(group.Select(s => s.point).ToList()))
            {
                if (See(group.Key, cluster, now) is { } t)
                {
                    touched.Add(t);
                }
            }
        }

        foreach (Tracked t in _planes.Values.Where(t => t.plane.IsAlive() && t.plane.subsumedBy is null).ToList())
        {
            // patches keep growing for a while after they were seen
            if (touched.Contains(t) || t.points.Any(p => now - p.seenAt < PatchRadius / PatchGrowth))
            {
                Refresh(t, now);
            }
        }

        Merge(now);
    }

    /// <summary>Points of one surface seen together, chained within <see cref="ViewGap"/>: one stretch of the surface in view.</summary>
    private static List<List<Vector2>> Clusters(List<Vector2> points)
    {
        var clusters = new List<List<Vector2>>();
        var left = new List<Vector2>(points);
        while (left.Count > 0)
        {
            var cluster = new List<Vector2> { left[0] };
            left.RemoveAt(0);
            for (int i = 0; i < cluster.Count; i++)
            {
                for (int j = left.Count - 1; j >= 0; j--)
                {
                    if (Vector2.Distance(cluster[i], left[j]) <= ViewGap)
                    {
                        cluster.Add(left[j]);
                        left.RemoveAt(j);
                    }
                }
            }

            clusters.Add(cluster);
        }

        return clusters;
    }

    private Tracked? See(SiteSurface surface, List<Vector2> cluster, double now)
    {
        Tracked? nearest = null;
        float best = float.PositiveInfinity;
        foreach (Tracked t in _planes.Values)
        {
            if (t.surface != surface || t.plane.subsumedBy is not null || !t.plane.IsAlive())
            {
                continue;
            }

            foreach (Vector2 point in cluster)
            {
                float d = Vector2.Distance(NearestOf(t, point), point);
                if (d < best)
                {
                    best = d;
                    nearest = t;
                }
            }
        }

        Tracked? target = nearest is not null && best <= JoinDistance ? nearest : null;
        if (target is null)
        {
            if (_planes.Count >= maxPlanes)
            {
                return null;
            }

            // a new plane starts from the first point seen, and its pose stays there
            target = Create(surface, cluster[0]);
            target.points.Add((cluster[0], now));
            return target;
        }

        // the plane widens by one step per look, toward the new point nearest to it: up to that
        // point when it is near enough, else by a step toward it (the plane caught it, so it
        // must not stay a point that neither widens a plane nor starts one)
        Tracked grown = target;
        (Vector2 point, Vector2 from, float distance)? next = cluster
            .Where(point => !grown.points.Any(p => Vector2.DistanceSquared(p.point, point) < PointSpacing * PointSpacing))
            .Select(point => (point, from: NearestOf(grown, point)))
            .Select(c => (c.point, c.from, distance: Vector2.Distance(c.from, c.point)))
            .Where(c => c.distance <= JoinDistance)
            .OrderBy(c => c.distance)
            .Select(c => ((Vector2, Vector2, float)?)c)
            .FirstOrDefault();
        if (next is { } n)
        {
            Vector2 added = n.distance <= GrowthStep ? n.point : n.from + ((n.point - n.from) * (GrowthStep / n.distance));
            target.points.Add((added, now));
        }

        return target;
    }

    /// <summary>The plane's point nearest to a point: on its outline once it has one, else its nearest seen point.</summary>
    private static Vector2 NearestOf(Tracked t, Vector2 point) =>
        t.hull.Count >= 3 ? Polygon2D.Closest(t.hull, point) : t.points.MinBy(p => Vector2.DistanceSquared(p.point, point)).point;

    private Tracked Create(SiteSurface surface, Vector2 origin)
    {
        SceneObject o = planePrefab?.Instantiate(_staging!.transform) ?? new SceneObject("ARPlane", _staging!.transform);
        ARPlane plane = o.GetOrAddComponent<ARPlane>();
        plane.trackableId = TrackableIds.Next(0x504C414E45);
        plane.alignment = surface.alignment;
        plane.trackingState = TrackingState.Tracking;
        o.name = "ARPlane " + plane.trackableId;
        var t = new Tracked(plane, surface, origin);
        _planes[plane.trackableId] = t;
        o.transform.SetParent(transform, false);
        Place(t);
        _added.Add(plane);
        return t;
    }

    private void Refresh(Tracked t, double now)
    {
        var corners = new List<Vector2>();
        foreach ((Vector2 point, double seenAt) in t.points)
        {
            float radius = MathF.Min(PatchRadius, SeedRadius + ((float)(now - seenAt) * PatchGrowth));
            corners.AddRange(Polygon2D.Disc(point, radius));
        }

        List<Vector2> hull = Polygon2D.ClipConvex(Polygon2D.ConvexHull(corners), t.surface.polygon);
        if (hull.Count < 3)
        {
            return;
        }

        t.hull = hull;
        Vector2[] boundary = hull.Select(p => p - t.origin).ToArray();
        Place(t);
        if (!ARPlane.SameBoundary(boundary, t.plane.boundary))
        {
            t.plane.SetBoundary(boundary);
            if (!_added.Contains(t.plane) && !_updated.Contains(t.plane))
            {
                _updated.Add(t.plane);
            }
        }
    }

    /// <summary>The plane's pose: its origin on the surface, moved by the tracking's error.</summary>
    private void Place(Tracked t) =>
        t.plane.transform.SetPositionAndRotation(t.surface.ToWorld(t.origin) + planeDrift, t.surface.pose.rotation);

    private void Merge(double now)
    {
        List<Tracked> live = _planes.Values.Where(t => t.plane.IsAlive() && t.plane.subsumedBy is null && t.hull.Count >= 3).ToList();
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = i + 1; j < live.Count; j++)
            {
                Tracked a = live[i], b = live[j];
                if (a.surface != b.surface || a.plane.subsumedBy is not null || b.plane.subsumedBy is not null || !Overlap(a.hull, b.hull))
                {
                    continue;
                }

                (Tracked big, Tracked small) = a.plane.area >= b.plane.area ? (a, b) : (b, a);
                big.points.AddRange(small.points);
                small.plane.subsumedBy = big.plane;
                small.subsumedAt = now;
                Refresh(big, now);
                if (!_updated.Contains(small.plane) && !_added.Contains(small.plane))
                {
                    _updated.Add(small.plane);
                }
            }
        }
    }

    private static bool Overlap(List<Vector2> a, List<Vector2> b) =>
        a.Any(p => Polygon2D.Distance(b, p) < 0.05f) || b.Any(p => Polygon2D.Distance(a, p) < 0.05f);

    private void Remove(Tracked t)
    {
        _planes.Remove(t.plane.trackableId);
        _removed.Add(t.plane);
        _added.Remove(t.plane);
        _updated.Remove(t.plane);
        if (t.plane.IsAlive())
        {
            Destroy(t.plane.sceneObject);
        }
    }

    private void ForgetAll()
    {
        foreach (Tracked t in _planes.Values.ToList())
        {
            Remove(t);
        }

        Report();
    }

    private void Report()
    {
        if (_added.Count == 0 && _updated.Count == 0 && _removed.Count == 0)
        {
            return;
        }

        var args = new ARPlanesChangedEventArgs(new List<ARPlane>(_added), new List<ARPlane>(_updated), new List<ARPlane>(_removed));
        _added.Clear();
        _updated.Clear();
        _removed.Clear();
        planesChanged?.Invoke(args);
    }

    private sealed class Tracked(ARPlane plane, SiteSurface surface, Vector2 origin)
    {
        public ARPlane plane { get; } = plane;

        public SiteSurface surface { get; } = surface;

        /// <summary>Where the plane was first seen, in the surface's coordinates: its pose.</summary>
        public Vector2 origin { get; } = origin;

        public List<(Vector2 point, double seenAt)> points { get; } = new();

        public List<Vector2> hull { get; set; } = new();

        public double subsumedAt { get; set; } = double.PositiveInfinity;
    }
}
