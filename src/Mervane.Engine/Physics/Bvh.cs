/*
 * Turns arrays of primitive boxes into a flat binary tree, and supplies the geometric tests for
 * rays, boxes and triangles. Build works top-down from an explicit stack: a node owns a range of
 * the order array, and a split reorders that range and appends two children whose boxes are filled
 * in when they are popped. Refit renews the boxes in place, so it needs the nodes and order that
 * Build returned, with mins and maxs indexed as they were then. Nothing is held between calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mervane.Engine;

/// <summary>One node of a bounding-volume tree: a leaf when <see cref="Count"/> is above 0.</summary>
internal struct BvhNode
{
    public Vector3 Min;

    /// <summary>Leaf: first primitive in the order array; inner node: index of the left child (the right one follows it).</summary>
    public int LeftOrFirst;

    public Vector3 Max;

    /// <summary>
    /// Primitives in a leaf. 0 marks an inner node or the root of an empty tree; that root has
    /// LeftOrFirst 0, which can't be a child index because the root sits there.
    /// </summary>
    public int Count;
}

/// <summary>Builds trees over primitive boxes by the surface-area heuristic over binned centroids.</summary>
internal static class BvhBuilder
{
    private const int Bins = 16;
    /// <summary>
    /// The cost estimate may keep a node whole only up to this size; a larger one is split even
    /// where splitting looks dearer.
    /// </summary>
    private const int MaxLeafSize = 8;
    /// <summary>
    /// Cost of stepping through one inner node, in units of one primitive test.
    /// </summary>
    private const float TraversalCost = 1f;

    /// <summary>Below this depth nodes are halved by position, so trees stay under 40 + log2(n) levels (traversal stacks hold 96).</summary>
    public const int MaxDepth = 40;

    /// <summary>The nodes (root at 0) and the primitives in leaf order.</summary>
    public static (BvhNode[] nodes, int[] order) Build(Vector3[] mins, Vector3[] maxs, int targetLeafSize = 2)
    {
        int n = mins.Length;
        var order = new int[n];
        var centroids = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
            centroids[i] = (mins[i] + maxs[i]) * 0.5f;
        }

        var nodes = new List<BvhNode>(Math.Max(1, 2 * n / Math.Max(1, targetLeafSize)));
        nodes.Add(new BvhNode { LeftOrFirst = 0, Count = n });
        if (n == 0)
        {
            // An empty input still yields a root, with a zero box in place of the inverted
            // infinite one the loop would start from.
            nodes[0] = new BvhNode { Min = Vector3.Zero, Max = Vector3.Zero, LeftOrFirst = 0, Count = 0 };
            return (nodes.ToArray(), order);
        }

        // Scratch space shared by all nodes and axes, hence the reset before each binning pass.
        var binCount = new int[Bins];
        var binMin = new Vector3[Bins];
        var binMax = new Vector3[Bins];
        var rightArea = new float[Bins];
        var rightCount = new int[Bins];
        var stack = new Stack<(int index, int depth)>();
        stack.Push((0, 0));
        while (stack.Count > 0)
        {
            (int index, int depth) = stack.Pop();
            BvhNode node = nodes[index];
            int first = node.LeftOrFirst, count = node.Count;
            // Inverted infinite boxes, so the first Min and Max take over the first primitive's
            // values whole.
            Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
            // Bins span the centroids and not the boxes, so one large primitive doesn't squeeze
            // the others into a few bins.
            Vector3 clo = new(float.PositiveInfinity), chi = new(float.NegativeInfinity);
            for (int i = first; i < first + count; i++)
            {
                int p = order[i];
                lo = Vector3.Min(lo, mins[p]);
                hi = Vector3.Max(hi, maxs[p]);
                clo = Vector3.Min(clo, centroids[p]);
                chi = Vector3.Max(chi, centroids[p]);
            }

            (node.Min, node.Max) = Padded(lo, hi);
            // BvhNode is a struct and node is a copy, so the box must be written back here, before
            // any of the exits that leave the node a leaf.
            nodes[index] = node;
            if (count <= targetLeafSize)
            {
                continue;
            }

            float parentArea = Area(lo, hi);
            float bestCost = float.PositiveInfinity;
            int bestAxis = -1, bestSplit = -1;
            for (int axis = 0; axis < 3; axis++)
            {
                float cmin = clo[axis], extent = chi[axis] - cmin;
                // All centroids agree on this axis, so no plane across it can part them, and the
                // scale below would divide by zero.
                if (extent <= 0f)
                {
                    continue;
                }

                Array.Clear(binCount);
                Array.Fill(binMin, new Vector3(float.PositiveInfinity));
                Array.Fill(binMax, new Vector3(float.NegativeInfinity));
                float scale = Bins / extent;
                for (int i = first; i < first + count; i++)
                {
                    int p = order[i];
                    // The largest centroid lands exactly on Bins and is clamped into the last bin:
                    // with cmin 0 and extent 4 the scale is 4, so 1.5 goes to bin 6 and 4 goes
                    // from 16 to 15.
                    int b = Math.Min(Bins - 1, (int)((centroids[p][axis] - cmin) * scale));
                    binCount[b]++;
                    binMin[b] = Vector3.Min(binMin[b], mins[p]);
                    binMax[b] = Vector3.Max(binMax[b], maxs[p]);
                }

                Vector3 rlo = new(float.PositiveInfinity), rhi = new(float.NegativeInfinity);
                int rc = 0;
                // Sweeping from the right stores, for each b, the count and area of bins b to 15,
                // so the left sweep can price each split without revisiting primitives.
                for (int b = Bins - 1; b > 0; b--)
                {
                    rc += binCount[b];
                    if (binCount[b] > 0)
                    {
                        rlo = Vector3.Min(rlo, binMin[b]);
                        rhi = Vector3.Max(rhi, binMax[b]);
                    }

                    rightCount[b] = rc;
                    rightArea[b] = rc > 0 ? Area(rlo, rhi) : 0f;
                }

                Vector3 llo = new(float.PositiveInfinity), lhi = new(float.NegativeInfinity);
                int lc = 0;
                // Split b puts bins 0 to b on the left and the rest on the right, which gives 15
                // candidates per axis.
                for (int b = 0; b < Bins - 1; b++)
                {
                    lc += binCount[b];
                    if (binCount[b] > 0)
                    {
                        llo = Vector3.Min(llo, binMin[b]);
                        lhi = Vector3.Max(lhi, binMax[b]);
                    }

                    int r = rightCount[b + 1];
                    if (lc == 0 || r == 0)
                    {
                        continue;
                    }

                    // Each side's area over the parent's estimates how often a ray that meets the
                    // parent meets that side too. With parent area 10, left 4 holding 3 and right
                    // 5 holding 2, the cost is 1 + (12 + 10) / 10 = 3.2, against 5 for a leaf of
                    // five. The floor avoids dividing by zero when all boxes lie on one line or
                    // point.
                    float cost = TraversalCost + (((Area(llo, lhi) * lc) + (rightArea[b + 1] * r)) / Math.Max(parentArea, 1e-30f));
                    if (cost < bestCost)
                    {
                        bestCost = cost;
                        bestAxis = axis;
                        bestSplit = b;
                    }
                }
            }

            int mid;
            // Tested ahead of the cost result: binned splits can peel off a few primitives at a
            // time, while halving bounds the levels still to come.
            if (depth >= MaxDepth - 1)
            {
                // deep enough: halve by position along the widest centroid axis so the depth stays bounded
                Vector3 ext = chi - clo;
                int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
                // Sorts only this node's range of order; the ranges of other nodes must stay as
                // they are.
                Array.Sort(order, first, count, Comparer<int>.Create((x, y) => centroids[x][axis].CompareTo(centroids[y][axis])));
                mid = first + (count / 2);
            }
            else if (bestAxis < 0)
            {
                // every centroid in one point: split by position in the list so leaves stay small
                if (count <= MaxLeafSize)
                {
                    // The node still has its Count and range, so leaving it alone makes it a leaf.
                    continue;
                }

                mid = first + (count / 2);
            }
            else
            {
                // A leaf costs one test per primitive, so count is the price to beat: 6 primitives
                // with a best cost of 6.4 stay together, while 9 are split regardless.
                if (bestCost >= count && count <= MaxLeafSize)
                {
                    continue;
                }

                // Must bin exactly as the pricing pass did, or the halves would differ from those
                // that were priced.
                float cmin = clo[bestAxis], scale = Bins / (chi[bestAxis] - cmin);
                int i = first, j = first + count - 1;
                while (i <= j)
                {
                    int b = Math.Min(Bins - 1, (int)((centroids[order[i]][bestAxis] - cmin) * scale));
                    if (b <= bestSplit)
                    {
                        i++;
                    }
                    else
                    {
                        (order[i], order[j]) = (order[j], order[i]);
                        // i stays put after a swap because the primitive just brought in from the
                        // end hasn't been binned yet.
                        j--;
                    }
                }

                mid = i;
                // A one-sided partition would leave a child with Count 0, which no longer reads as
                // a leaf, so the range is halved instead.
                if (mid == first || mid == first + count)
                {
                    mid = first + (count / 2);
                }
            }

            // The children are added as a pair, so the parent needs only the left index, and they
            // land after the parent, which Refit depends on.
            int left = nodes.Count;
            nodes.Add(new BvhNode { LeftOrFirst = first, Count = mid - first });
            nodes.Add(new BvhNode { LeftOrFirst = mid, Count = first + count - mid });
            // From here LeftOrFirst means a child index and no longer a position in order; Count 0
            // signals the change.
            node.LeftOrFirst = left;
            node.Count = 0;
            nodes[index] = node;
            stack.Push((left + 1, depth + 1));
            stack.Push((left, depth + 1));
        }

        return (nodes.ToArray(), order);
    }

    /// <summary>Recomputes inner boxes bottom-up after the leaves' primitives moved (children always follow parents).</summary>
    public static void Refit(BvhNode[] nodes, int[] order, Vector3[] mins, Vector3[] maxs)
    {
        // Only boxes change. Splits and order stay as built, so primitives that drift far from
        // their neighbours make boxes larger and searches slower.
        for (int i = nodes.Length - 1; i >= 0; i--)
        {
            ref BvhNode node = ref nodes[i];
            if (node.Count > 0)
            {
                Vector3 lo = new(float.PositiveInfinity), hi = new(float.NegativeInfinity);
                for (int k = node.LeftOrFirst; k < node.LeftOrFirst + node.Count; k++)
                {
                    lo = Vector3.Min(lo, mins[order[k]]);
                    hi = Vector3.Max(hi, maxs[order[k]]);
                }

                (node.Min, node.Max) = Padded(lo, hi);
            }
            else if (node.LeftOrFirst > 0)
            {
                // No padding is added here, since the children's boxes already carry theirs.
                ref BvhNode l = ref nodes[node.LeftOrFirst];
                ref BvhNode r = ref nodes[node.LeftOrFirst + 1];
                node.Min = Vector3.Min(l.Min, r.Min);
                node.Max = Vector3.Max(l.Max, r.Max);
            }
        }
    }

    /// <summary>
    /// A box grown by a hair, so that rays running exactly along a face (a zero direction component
    /// with the origin on the boundary) still enter it; the exact tests are made at the leaves.
    /// </summary>
    private static (Vector3 min, Vector3 max) Padded(Vector3 lo, Vector3 hi)
    {
        // The terms cover the box's size, its distance from the origin (float steps widen there)
        // and a fixed minimum. For x from 0 to 10 the pad is 1e-4 + 1e-5 + 1e-7; a side flat at 0
        // still gets 1e-7.
        Vector3 pad = (Vector3.Abs(hi - lo) * 1e-5f) + (Vector3.Max(Vector3.Abs(lo), Vector3.Abs(hi)) * 1e-6f) + new Vector3(1e-7f);
        return (lo - pad, hi + pad);
    }

    /// <summary>
    /// Half the surface area, which is enough because costs use only ratios of areas. A 1 × 2 × 3
    /// box gives 2 + 6 + 3 = 11, and an inverted box gives 0.
    /// </summary>
    private static float Area(Vector3 lo, Vector3 hi)
    {
        Vector3 d = Vector3.Max(hi - lo, Vector3.Zero);
        return (d.X * d.Y) + (d.Y * d.Z) + (d.Z * d.X);
    }
}

/// <summary>Ray and box tests shared by the trees.</summary>
internal static class BvhMath
{
    /// <summary>The inverse of a direction with zero components replaced by a tiny value of the same sign.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 SafeInverse(Vector3 d) => new(
        1f / (d.X == 0f ? 1e-30f : d.X),
        1f / (d.Y == 0f ? 1e-30f : d.Y),
        1f / (d.Z == 0f ? 1e-30f : d.Z));

    /// <summary>Entry distance of a ray into a box, or +infinity when it misses within [0, tMax].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float RayBox(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float tMax)
    {
        // Distances to the two planes of each axis, in multiples of the direction's length. The
        // inverse must be finite, as from SafeInverse: an origin lying on a plane would otherwise
        // give 0 times infinity, which is NaN.
        Vector3 t1 = (min - origin) * inverse;
        Vector3 t2 = (max - origin) * inverse;
        Vector3 tn = Vector3.Min(t1, t2), tf = Vector3.Max(t1, t2);
        // The ray is inside once it has entered all three slabs and until it leaves the first.
        // From the origin along +X, a box with x 2..4 around the axis gives enter 2 and exit 4;
        // with tMax 1 the exit drops to 1 and it misses. An origin inside gives 0.
        float enter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
        float exit = MathF.Min(MathF.Min(tf.X, tf.Y), MathF.Min(tf.Z, tMax));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>
    /// Comparisons are inclusive, so boxes that share just a face, edge or corner count as
    /// touching.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BoxesTouch(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    /// <summary>The axis-aligned box around a box mapped by a row-vector matrix.</summary>
    public static (Vector3 min, Vector3 max) TransformBox(Vector3 min, Vector3 max, Matrix4x4 m)
    {
        Bounds b = Bounds.FromMinMax(min, max).Transformed(m);
        return (b.min, b.max);
    }

    /// <summary>The point of triangle abc nearest to p.</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Checks the corner and edge regions around the triangle in turn and returns from the
        // first that holds p; the dot products are reused from one region to the next.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        // vc is c's unscaled barycentric weight: at or below 0, p projects onto or beyond edge ab,
        // and the signs of d1 and d3 place it between the ends.
        float vc = (d1 * d4) - (d3 * d2);
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 − d3 is the squared length of ab, so this is the fraction along it: with ab 4
            // long and p level with a point 1 from a, 4 / (4 + 12) = 0.25.
            return a + (ab * (d1 / (d1 - d3)));
        }

        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        float vb = (d5 * d2) - (d1 * d6);
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + (ac * (d2 / (d2 - d6)));
        }

        float va = (d3 * d6) - (d5 * d4);
        // d4 − d3 and d5 − d6 measure p along bc from b and back from c, and they sum to its
        // squared length.
        if (va <= 0f && (d4 - d3) >= 0f && (d5 - d6) >= 0f)
        {
            return b + ((c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6))));
        }

        // Only a projection inside the triangle is left; dividing by the sum makes the weights add
        // up to 1, with a's share implied.
        float denom = 1f / (va + vb + vc);
        return a + (ab * (vb * denom)) + (ac * (vc * denom));
    }

    /// <summary>Whether a triangle (in the box's frame) touches the box centred at the origin with half sizes h.</summary>
    public static bool TriangleTouchesBox(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 h)
    {
        // box axes
        if (MathF.Max(v0.X, MathF.Max(v1.X, v2.X)) < -h.X || MathF.Min(v0.X, MathF.Min(v1.X, v2.X)) > h.X
            || MathF.Max(v0.Y, MathF.Max(v1.Y, v2.Y)) < -h.Y || MathF.Min(v0.Y, MathF.Min(v1.Y, v2.Y)) > h.Y
            || MathF.Max(v0.Z, MathF.Max(v1.Z, v2.Z)) < -h.Z || MathF.Min(v0.Z, MathF.Min(v1.Z, v2.Z)) > h.Z)
        {
            return false;
        }

        // Separating-axis test: one axis with a gap proves them apart, while true needs all axes
        // to overlap. Comparisons are strict, so bare contact counts as touching.
        Vector3 e0 = v1 - v0, e1 = v2 - v1, e2 = v0 - v2;

        // triangle plane
        Vector3 n = Vector3.Cross(e0, e1);
        // r is the box's reach along n, and n needn't be unit because both sides scale alike. For
        // h = (1, 1, 1) and corners at 4 on each axis, n is (16, 16, 16), r is 48 and the plane
        // lies at 64: apart, though the box axes found no gap.
        float r = (h.X * MathF.Abs(n.X)) + (h.Y * MathF.Abs(n.Y)) + (h.Z * MathF.Abs(n.Z));
        if (MathF.Abs(Vector3.Dot(n, v0)) > r)
        {
            return false;
        }

        // the nine edge cross axes
        ReadOnlySpan<Vector3> edges = [e0, e1, e2];
        ReadOnlySpan<Vector3> units = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        foreach (Vector3 u in units)
        {
            foreach (Vector3 e in edges)
            {
                Vector3 axis = Vector3.Cross(u, e);
                // An edge parallel to the box axis, or one without length, gives no usable
                // direction: all projections would be about 0 and show no gap.
                if (axis.LengthSquared() < 1e-24f)
                {
                    continue;
                }

                float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
                float rad = (h.X * MathF.Abs(axis.X)) + (h.Y * MathF.Abs(axis.Y)) + (h.Z * MathF.Abs(axis.Z));
                if (MathF.Min(p0, MathF.Min(p1, p2)) > rad || MathF.Max(p0, MathF.Max(p1, p2)) < -rad)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
