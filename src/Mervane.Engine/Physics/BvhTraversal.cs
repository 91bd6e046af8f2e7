using System.Runtime.CompilerServices;

namespace Mervane.Engine;

/// <summary>What a walk over a bounding-volume tree does at each node it meets.</summary>
internal interface IBvhVisitor
{
    /// <summary>
    /// Where the walk enters the node's box: +infinity skips the node and everything under it. The
    /// value may shrink as leaves are visited (a nearer hit found); it is asked again when a node
    /// left for later comes up.
    /// </summary>
    float Enter(in BvhNode node);

    /// <summary>The primitives at positions first to first + count − 1 of the tree's order; true ends the walk.</summary>
    bool Leaf(int first, int count);
}

/// <summary>The depth-first walk over a tree, with a stack as deep as the tree.</summary>
internal static class BvhTraversal
{
    // trees built here stay far below this many levels; a deeper one gets its stack on the heap
    private const int StackOnTheStack = 128;

    /// <summary>
    /// Levels below the root of the deepest leaf (0 for a lone root). Children always come after
    /// their parent in the array, so one pass in order is enough.
    /// </summary>
    public static int Depth(BvhNode[] nodes)
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (nodes.Length == 0)
        {
            return 0;
        }

        var depth = new int[nodes.Length];
        int deepest = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            ref BvhNode node = ref nodes[i];
            if (node.Count > 0 || !IsInner(nodes, i))
            {
                deepest = Math.Max(deepest, depth[i]);
                continue;
            }

            depth[node.LeftOrFirst] = depth[i] + 1;
            depth[node.LeftOrFirst + 1] = depth[i] + 1;
        }

        return deepest;
    }

    /// <summary>
    /// Visits the tree from its root. Each node is entered when <see cref="IBvhVisitor.Enter"/> gives
    /// a finite value; at an inner node, with <paramref name="nearestFirst"/> the child entered
    /// nearer goes first (the left one on a tie) and a child that is not entered is dropped at once;
    /// without it the right child goes first.
    /// </summary>
    /// <param name="depth">The tree's <see cref="Depth"/>: the stack holds one node per level and the root.</param>
    public static void Walk<TVisitor>(BvhNode[] nodes, int depth, bool nearestFirst, ref TVisitor visitor)
        where TVisitor : struct, IBvhVisitor
    {
        ArgumentNullException.ThrowIfNull(nodes);
        if (nodes.Length == 0)
        {
            return;
        }

        int size = Math.Max(depth, 0) + 1;
        Span<int> stack = size <= StackOnTheStack ? stackalloc int[StackOnTheStack] : new int[size];
        int sp = 0;
        int index = 0;

        // the nearer child is taken at once, without asking for its entry again
        bool entered = false;
        while (true)
        {
            ref BvhNode node = ref nodes[index];
            if (entered || visitor.Enter(in node) != float.PositiveInfinity)
            {
                if (node.Count > 0)
                {
                    if (visitor.Leaf(node.LeftOrFirst, node.Count))
                    {
                        return;
                    }
                }
                else if (IsInner(nodes, index))
                {
                    int l = node.LeftOrFirst;
                    if (!nearestFirst)
                    {
                        stack[sp++] = l;
                        index = l + 1;
                        entered = false;
                        continue;
                    }

                    float dl = visitor.Enter(in nodes[l]);
                    float dr = visitor.Enter(in nodes[l + 1]);
                    (int near, float nearAt, int far, float farAt) = dl <= dr ? (l, dl, l + 1, dr) : (l + 1, dr, l, dl);
                    if (farAt != float.PositiveInfinity)
                    {
                        stack[sp++] = far;
                    }

                    if (nearAt != float.PositiveInfinity)
                    {
                        index = near;
                        entered = true;
                        continue;
                    }
                }
            }

            if (sp == 0)
            {
                return;
            }

            index = stack[--sp];
            entered = false;
        }
    }

    // an inner node's children follow it; the root of an empty tree (no primitive, no children) is no inner node
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsInner(BvhNode[] nodes, int index)
    {
        int l = nodes[index].LeftOrFirst;
        return l > index && l + 1 < nodes.Length;
    }
}
