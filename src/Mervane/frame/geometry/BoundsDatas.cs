using System.Numerics;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>
/// A box held as its eight corners in world coordinates, in a fixed corner order: corner i takes
/// the sign of the x extent from bit 1, of y from bit 0 and of z from bit 2 (corner 0 is the
/// minimum, corner 7 the maximum). Serves for axis-aligned and for turned boxes alike. Nothing
/// is cached: every read of <see cref="faces"/> builds six new faces.
/// </summary>
public class BoundsDatas
{
    private static readonly int[][] FaceCorners =
    [
        [0, 1, 3, 2],
        [6, 7, 5, 4],
        [1, 5, 7, 3],
        [0, 2, 6, 4],
        [2, 3, 7, 6],
        [0, 4, 5, 1],
    ];

    private static readonly int[] OppositeFaces = [1, 0, 3, 2, 5, 4];

    /// <summary>The eight corners in corner order; a box made from a caller's list holds that very list.</summary>
    public List<Vector3> points;

    public BoundsDatas(List<Vector3> points) => this.points = points;

    /// <summary>The corners of an axis-aligned box; with forceWorldOrder re-sorted by z, then x, then y (stable).</summary>
    public BoundsDatas(Bounds bounds, bool forceWorldOrder)
    {
        points = ComputePoints(bounds);
        if (forceWorldOrder)
        {
            points = points.OrderBy(p => p.Z).ThenBy(p => p.X).ThenBy(p => p.Y).ToList();
        }
    }

    public BoundsDatas(Vector3 center, Vector3 extents, Transform? transform) => points = ComputePoints(center, extents, transform);

    /// <summary>The box of a mesh as drawn by a renderer: local corners (of the bounds, or the nearest vertices) mapped by the renderer's transform.</summary>
    public BoundsDatas(Mesh mesh, Renderer renderer, bool useVertices, bool forceWorldOrder)
        : this(mesh, renderer.transform, renderer.bounds, useVertices, forceWorldOrder)
    {
    }

    internal BoundsDatas(Mesh mesh, Transform transform, Bounds worldBounds, bool useVertices, bool forceWorldOrder)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        List<Vector3> local = useVertices ? ComputePoints(mesh) : ComputePoints(mesh.bounds);
        List<Vector3> mapped = local.Select(transform.TransformPoint).ToList();
        points = forceWorldOrder ? OrderPoints(ComputePoints(worldBounds), mapped) : mapped;
    }

    public Vector3 min => points[0];

    public Vector3 max => points[7];

    public Vector3 size => max - min;

    public Vector3 center => min + ((max - min) * 0.5f);

    public Vector3 extents => size * 0.5f;

    /// <summary>The normal of face 4 (+x).</summary>
    public Vector3 right => faces[4].normal;

    /// <summary>The normal of face 2 (+y).</summary>
    public Vector3 up => faces[2].normal;

    /// <summary>The normal of face 0, the box's −z side.</summary>
    public Vector3 forward => faces[0].normal;

    /// <summary>Six new faces, ids 0 to 5, from the current corners.</summary>
    public List<Face> faces
    {
        get
        {
            Vector3 c = center;
            var list = new List<Face>(6);
            for (int id = 0; id < 6; id++)
            {
                int[] k = FaceCorners[id];
                list.Add(new Face(id, c, points[k[0]], points[k[1]], points[k[2]], points[k[3]]));
            }

            return list;
        }
    }

    /// <summary>The face whose centre is nearest to the point (the first one on ties).</summary>
    public Face FindClosestFace(Vector3 point)
    {
        List<Face> all = faces;
        float best = float.MaxValue;
        Face? answer = null;
        foreach (Face face in all)
        {
            float d = Min(best, Vector3.Distance(point, face.center));
            if (d != best)
            {
                answer = face;
                best = d;
            }
        }

        return answer ?? all[0];
    }

    /// <summary>The face opposite to the one nearest to the point.</summary>
    public Face FindOppositeFace(Vector3 point)
    {
        int id = FindOppositeFace(FindClosestFace(point).id);
        return faces.First(f => f.id == id);
    }

    /// <summary>The face whose normal makes the largest angle with world up (the −y face of an upright box).</summary>
    public Face FindTopFace()
    {
        List<Face> all = faces;
        float best = -float.MaxValue;
        Face? answer = null;
        foreach (Face face in all)
        {
            float a = Max(MathEx.Angle(face.normal, Vector3.UnitY), best);
            if (a != best)
            {
                answer = face;
                best = a;
            }
        }

        return answer ?? all[0];
    }

    /// <summary>Whether every corner (all) or at least one corner lies inside the axis-aligned box of the other box.</summary>
    public bool IsContainedIn(BoundsDatas bd1, bool all)
    {
        ArgumentNullException.ThrowIfNull(bd1);
        Bounds region = bd1.ToBounds();
        return all ? points.All(region.Contains) : points.Any(region.Contains);
    }

    /// <summary>The box spanned by corners 0 and 7 alone (a component of the size can be negative for a turned box).</summary>
    public Bounds ToBounds() => new(center, size);

    /// <summary>Grows this box to hold the other's corners; the result is always axis-aligned.</summary>
    public void Encapsulate(BoundsDatas boundsDatas)
    {
        ArgumentNullException.ThrowIfNull(boundsDatas);
        Bounds region = ToBounds();
        foreach (Vector3 p in boundsDatas.points.Take(8))
        {
            region.Encapsulate(p);
        }

        points = ComputePoints(region);
    }

    public static List<Vector3> ComputePoints(Bounds bounds) => ComputePoints(bounds.center, bounds.extents, null);

    public static List<Vector3> ComputePoints(Vector3 center, Vector3 extents, Transform? transform)
    {
        var list = new List<Vector3>(8);
        for (int i = 0; i < 8; i++)
        {
            var signed = new Vector3(
                (i & 2) != 0 ? extents.X : -extents.X,
                (i & 1) != 0 ? extents.Y : -extents.Y,
                (i & 4) != 0 ? extents.Z : -extents.Z);
            list.Add(ComputePoint(center, signed, transform));
        }

        return list;
    }

    /// <summary>For each corner of the mesh's local bounds, the mesh vertex nearest to it.</summary>
    public static List<Vector3> ComputePoints(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return ComputePoints(mesh.vertices.ToList(), mesh.bounds);
    }

    public static List<Vector3> ComputePoints(List<Vector3> localPoints, Bounds bounds) =>
        ComputePoints(bounds).Select(corner => FindClosest(corner, localPoints)).ToList();

    /// <summary>centre + extents (one corner's signed offset), mapped to world space by the transform when given.</summary>
    public static Vector3 ComputePoint(Vector3 center, Vector3 extents, Transform? transform)
    {
        Vector3 p = center + extents;
        return transform is null ? p : transform.TransformPoint(p);
    }

    /// <summary>Relabels the corners of a turned box so that they follow the world corners of the box that holds them.</summary>
    public static List<Vector3> OrderPoints(List<Vector3> globalPoints, List<Vector3> localPoints)
    {
        ArgumentNullException.ThrowIfNull(globalPoints);
        ArgumentNullException.ThrowIfNull(localPoints);
        var result = Enumerable.Repeat(Vector3.Zero, 8).ToList();
        Vector3 p = FindClosest(globalPoints[0], localPoints);
        int k = localPoints.IndexOf(p);
        result[0] = p;
        result[7] = localPoints[7 - k];
        List<Vector3> candidates = FindEdgeIndex(k).Select(i => localPoints[i]).ToList();
        foreach (int e in FindEdgeIndex(0))
        {
            Vector3 q = FindClosest(globalPoints[e], candidates);
            int j = localPoints.IndexOf(q);
            result[e] = q;
            result[7 - e] = localPoints[7 - j];
            candidates.Remove(q);
        }

        return result;
    }

    /// <summary>The entry nearest to the reference point (the earliest on ties; zero for an empty list).</summary>
    public static Vector3 FindClosest(Vector3 refPoint, List<Vector3> pointsList)
    {
        ArgumentNullException.ThrowIfNull(pointsList);
        float best = float.PositiveInfinity;
        Vector3 answer = Vector3.Zero;
        foreach (Vector3 p in pointsList)
        {
            float d = Vector3.Distance(p, refPoint);
            if (d < best)
            {
                best = d;
                answer = p;
            }
        }

        return answer;
    }

    /// <summary>The three edge neighbours of a corner in ascending order (empty outside 0..7).</summary>
    public static List<int> FindEdgeIndex(int index) =>
        index is < 0 or > 7 ? new List<int>() : new[] { index ^ 1, index ^ 2, index ^ 4 }.Order().ToList();

    /// <summary>The diagonally opposite corner (−1 outside 0..7).</summary>
    public static int FindOpposite(int index) => index is < 0 or > 7 ? -1 : 7 - index;

    /// <summary>The opposite face id (−1 outside 0..5).</summary>
    public static int FindOppositeFace(int index) => index is < 0 or > 5 ? -1 : OppositeFaces[index];

    // the comparisons as the engine writes them, so that not-a-number goes the same way
    private static float Min(float a, float b) => a < b ? a : b;

    private static float Max(float a, float b) => a > b ? a : b;

    /// <summary>One side of a box: four corners, two planes, a snapshot of the box it came from.</summary>
    public class Face
    {
        public int id;
        public Vector3 cornerA;
        public Vector3 cornerB;
        public Vector3 cornerC;
        public Vector3 cornerD;
        public Plane3D planeABC;
        public Plane3D planeACD;
        private readonly Vector3 _boundsCenter;

        public Face(int id, Vector3 boundsCenter, Vector3 cornerA, Vector3 cornerB, Vector3 cornerC, Vector3 cornerD)
        {
            this.id = id;
            _boundsCenter = boundsCenter;
            this.cornerA = cornerA;
            this.cornerB = cornerB;
            this.cornerC = cornerC;
            this.cornerD = cornerD;
            planeABC = new Plane3D(cornerA, cornerB, cornerC);
            planeACD = new Plane3D(cornerA, cornerC, cornerD);
        }

        /// <summary>The midpoint of the diagonal AC.</summary>
        public Vector3 center => cornerA + ((cornerC - cornerA) / 2f);

        /// <summary>The normal of plane ABC, or the direction from the box centre to the face centre when A, B and C are collinear.</summary>
        public Vector3 normal
        {
            get
            {
                Vector3 n = planeABC.normal;
                if (!MathEx.Approximately(n, Vector3.Zero))
                {
                    return n;
                }

                Vector3 d = center - _boundsCenter;
                return MathEx.SafeNormalize(d / d.Length());
            }
        }

        public List<Vector3> allPoints => [cornerA, cornerB, cornerC, cornerD];

        /// <summary>|A − B| × |B − C|.</summary>
        public float area => Vector3.Distance(cornerA, cornerB) * Vector3.Distance(cornerB, cornerC);

        public bool GetSide(Vector3 point) => planeABC.GetSide(point);

        /// <summary>The smaller of the signed distances to the two half planes.</summary>
        public float GetDistanceToPoint(Vector3 point) => MathF.Min(planeABC.GetDistanceToPoint(point), planeACD.GetDistanceToPoint(point));
    }
}
