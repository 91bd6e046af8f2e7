using System.Numerics;

namespace Mervane.Engine.Tests;

public sealed class BvhTraversalTests
{
    // Leaves met by a ray along +x from x = −1; the entry distance orders the nearest-first walk.
    private struct Recorder(List<int> met, int stopAfter) : IBvhVisitor
    {
        public readonly float Enter(in BvhNode node) => node.Max.X < -1f ? float.PositiveInfinity : node.Min.X + 1f;

        public readonly bool Leaf(int first, int count)
        {
            met.Add(first);
            return met.Count == stopAfter;
        }
    }

    /// <summary>
    /// A tree that is a chain: inner node 2k has leaf 2k + 1 on its left and node 2k + 2 on its
    /// right; the last node is a leaf. Leaf j holds primitive j and lies at x = j.
    /// </summary>
    private static BvhNode[] Chain(int levels)
    {
        var nodes = new BvhNode[(2 * levels) + 1];
        for (int i = nodes.Length - 1; i >= 0; i--)
        {
            bool leaf = i % 2 == 1 || i == nodes.Length - 1;
            nodes[i] = leaf
                ? new BvhNode { Min = new Vector3(i, 0, 0), Max = new Vector3(i + 0.5f, 1, 1), LeftOrFirst = i, Count = 1 }
                : new BvhNode { Min = nodes[i + 1].Min, Max = nodes[i + 2].Max, LeftOrFirst = i + 1, Count = 0 };
        }

        return nodes;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tree_far_deeper_than_a_hundred_levels_is_walked_to_every_leaf(bool nearestFirst)
    {
        const int levels = 300;
        BvhNode[] nodes = Chain(levels);
        List<int> leaves = Enumerable.Range(0, levels).Select(k => (2 * k) + 1).Append(2 * levels).ToList();
        var met = new List<int>();
        var recorder = new Recorder(met, int.MaxValue);

        Assert.Equal(levels, BvhTraversal.Depth(nodes));
        BvhTraversal.Walk(nodes, BvhTraversal.Depth(nodes), nearestFirst, ref recorder);

        // nearest first: along the ray; otherwise the right child first, so the deepest leaf first
        Assert.Equal(nearestFirst ? leaves : leaves.AsEnumerable().Reverse().ToList(), met);
    }

    [Fact]
    public void A_leaf_that_says_stop_ends_the_walk_and_an_empty_tree_has_nothing_to_visit()
    {
        var met = new List<int>();
        var stopping = new Recorder(met, 3);
        BvhTraversal.Walk(Chain(10), 10, nearestFirst: true, ref stopping);
        Assert.Equal([1, 3, 5], met);

        (BvhNode[] empty, _) = BvhBuilder.Build([], []);
        met.Clear();
        var none = new Recorder(met, int.MaxValue);
        BvhTraversal.Walk(empty, BvhTraversal.Depth(empty), nearestFirst: false, ref none);
        Assert.Empty(met);
    }
}
