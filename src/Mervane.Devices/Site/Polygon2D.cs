/*
 * Answers geometric questions about polygons given as lists of corners, where the last corner
 * joins back to the first without being repeated. Nothing is stored between calls, and the input
 * lists are only read. Distance goes through Closest, which asks Contains first and then tries
 * each edge with SegmentClosest. ConvexHull and ClipConvex both decide sides with Cross, so
 * winding matters: the hull comes out counter-clockwise, the order ClipConvex needs for its clip
 * polygon.
 */
using System.Numerics;

namespace Mervane.Devices.Site;

/// <summary>Small plane-polygon helpers for the tracking's plane boundaries.</summary>
public static class Polygon2D
{
    /// <summary>Whether a point lies inside a simple polygon (crossing count; the edge counts as inside for convex ones).</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector2 a = polygon[i], b = polygon[j];
            // An edge counts only when its ends lie on different sides of p's horizontal line.
            // This skips horizontal edges, so the division never meets a zero height, and a corner
            // at exactly p.Y is not counted twice where the outline passes through it.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Signed area (positive counter-clockwise).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        float sum = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            // Shoelace term of the edge from j to i. The square (0,0), (1,0), (1,1), (0,1) sums to
            // 2, giving area 1; reversed, it gives -1.
            sum += (polygon[j].X * polygon[i].Y) - (polygon[i].X * polygon[j].Y);
        }

        return sum / 2;
    }

    public static Vector2 Centroid(IReadOnlyList<Vector2> polygon)
    {
        float area = SignedArea(polygon);
        // A sliver, a line or fewer than three corners would divide by almost zero below, so the
        // corners' mean is used instead, or zero for an empty list.
        if (MathF.Abs(area) < 1e-9f)
        {
            Vector2 mean = Vector2.Zero;
            foreach (Vector2 p in polygon)
            {
                mean += p;
            }

            return polygon.Count == 0 ? mean : mean / polygon.Count;
        }

        float cx = 0, cy = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            float cross = (polygon[j].X * polygon[i].Y) - (polygon[i].X * polygon[j].Y);
            cx += (polygon[j].X + polygon[i].X) * cross;
            cy += (polygon[j].Y + polygon[i].Y) * cross;
        }

        // The area keeps its sign, which cancels that of the sums, so both windings give the same
        // centroid.
        return new Vector2(cx, cy) / (6 * area);
    }

    /// <summary>The convex hull, counter-clockwise, without collinear points (monotone chain).</summary>
    public static List<Vector2> ConvexHull(IEnumerable<Vector2> points)
    {
        List<Vector2> p = points.Distinct().OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        if (p.Count < 3)
        {
            return p;
        }

        var hull = new Vector2[p.Count * 2];
        int k = 0;
        for (int i = 0; i < p.Count; i++)
        {
            // Drops the last point unless the step to p[i] turns left; the sort by X, then Y,
            // makes this pass the lower chain.
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0)
            {
                k--;
            }

            hull[k++] = p[i];
        }

        // The upper chain runs back from right to left. The limit t stops it from popping the
        // finished lower chain.
        for (int i = p.Count - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0)
            {
                k--;
            }

            hull[k++] = p[i];
        }

        // The second pass ends by adding the starting point again, so the last entry is left out.
        return hull.Take(k - 1).ToList();
    }

    /// <summary>The part of a polygon inside a convex counter-clockwise clip polygon.</summary>
    public static List<Vector2> ClipConvex(IReadOnlyList<Vector2> subject, IReadOnlyList<Vector2> clip)
    {
        var output = new List<Vector2>(subject);
        for (int i = 0; i < clip.Count && output.Count > 0; i++)
        {
            Vector2 a = clip[i], b = clip[(i + 1) % clip.Count];
            var input = output;
            output = new List<Vector2>(input.Count + 2);
            for (int j = 0; j < input.Count; j++)
            {
                Vector2 current = input[j], previous = input[(j + input.Count - 1) % input.Count];
                // Inside means left of the edge a to b or on it, hence the counter-clockwise clip
                // polygon.
                bool currentIn = Cross(a, b, current) >= 0, previousIn = Cross(a, b, previous) >= 0;
                if (currentIn)
                {
                    if (!previousIn)
                    {
                        output.Add(Intersection(previous, current, a, b));
                    }

                    output.Add(current);
                }
                else if (previousIn)
                {
                    output.Add(Intersection(previous, current, a, b));
                }
            }
        }

        return output;
    }

    /// <summary>A regular polygon around a point, counter-clockwise.</summary>
    public static IEnumerable<Vector2> Disc(Vector2 center, float radius, int corners = 8)
    {
        for (int i = 0; i < corners; i++)
        {
            float a = i * MathF.Tau / corners;
            yield return center + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>The distance from a point to the polygon's outline (0 inside).</summary>
    public static float Distance(IReadOnlyList<Vector2> polygon, Vector2 p) =>
        polygon.Count == 0 ? float.PositiveInfinity : Vector2.Distance(p, Closest(polygon, p));

    /// <summary>The polygon's point nearest to a point: the point itself inside, else the nearest point of the outline.</summary>
    public static Vector2 Closest(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        if (polygon.Count == 0)
        {
            throw new ArgumentException("The polygon has no point.", nameof(polygon));
        }

        // Fewer than three corners enclose nothing; the edge loop handles a point or a segment.
        if (polygon.Count >= 3 && Contains(polygon, p))
        {
            return p;
        }

        Vector2 nearest = polygon[0];
        float best = float.PositiveInfinity;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            Vector2 onSegment = SegmentClosest(p, polygon[j], polygon[i]);
            float d = Vector2.DistanceSquared(p, onSegment);
            if (d < best)
            {
                best = d;
                nearest = onSegment;
            }
        }

        return nearest;
    }

    private static Vector2 SegmentClosest(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float length = ab.LengthSquared();
        // Clamping keeps the result between the ends: for a (0,0), b (4,0) and p (6,3), t is 1.5,
        // cut to 1, giving (4,0). A segment of almost no length yields a.
        float t = length < 1e-12f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / length, 0, 1);
        return a + (ab * t);
    }

    /// <summary>
    /// Positive when b lies left of the line from o to a, zero when the three are in line.
    /// </summary>
    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));

    private static Vector2 Intersection(Vector2 p1, Vector2 p2, Vector2 a, Vector2 b)
    {
        Vector2 r = p2 - p1, s = b - a;
        float denominator = (r.X * s.Y) - (r.Y * s.X);
        // Nearly parallel lines have no stable crossing, so the segment's end stands in.
        if (MathF.Abs(denominator) < 1e-12f)
        {
            return p2;
        }

        float t = (((a.X - p1.X) * s.Y) - ((a.Y - p1.Y) * s.X)) / denominator;
        return p1 + (r * t);
    }
}
