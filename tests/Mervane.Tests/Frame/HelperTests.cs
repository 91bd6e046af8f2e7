using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class HelperTests
{
    [Theory]
    [InlineData("item9", "item10", -1)]
    [InlineData("item 10", "item10", 0)]
    [InlineData("a7", "a007", 0)]
    [InlineData("a", "a1", 1)]
    [InlineData("x99999999999", "x100000000000", 1)] // too long for an int: compared as text
    public void Natural_order(string x, string y, int sign)
    {
        using var comparer = new NaturalComparer();
        Assert.Equal(sign, Math.Sign(comparer.Compare(x, y)));
    }

    [Fact]
    public void Combinations_in_lexicographic_order_and_none_when_too_few()
    {
        int[] items = { 1, 2, 3 };
        List<int[]>? pairs = items.Combinations(2);
        Assert.Equal(new[] { "1,2", "1,3", "2,3" }, pairs!.Select(p => string.Join(",", p)));
        Assert.Null(items.Combinations(4));
        Assert.Single(items.Combinations(0)!);
    }

    [Fact]
    public void Distinct_keeps_the_first_and_compares_the_item_as_first_argument()
    {
        var calls = new List<string>();
        List<string> kept = ObjectComparer.DistinctBruteForce(new[] { "a", "A", "b" }, (item, k) =>
        {
            calls.Add(item + k);
            return string.Equals(item, k, StringComparison.OrdinalIgnoreCase);
        });
        Assert.Equal(new[] { "a", "b" }, kept);
        Assert.Equal(new[] { "Aa", "ba" }, calls);
    }

    [Fact]
    public void Find_closest_takes_the_first_on_ties()
    {
        Vector3[] points = { new(1, 0, 0), new(-1, 0, 0) };
        Assert.Equal((0, new Vector3(1, 0, 0)), points.FindClosest(Vector3.Zero));
        Assert.Equal((-1, Vector3.Zero), Array.Empty<Vector3>().FindClosest(Vector3.One));
    }

    [Copyable]
    public sealed class Note
    {
        public string? text { get; set; }

        public List<string> tags { get; set; } = new();

        public string locked { get; private set; } = "kept";

        public void Lock(string value) => locked = value;
    }

    public sealed class Plain
    {
        public string? text { get; set; }
    }

    [Fact]
    public void Clone_is_deep_and_limited_to_copyable_types()
    {
        var source = new Note { text = "fissure", tags = { "mur" } };
        Note copy = ObjectCopier.Clone(source)!;
        copy.tags.Add("dalle");
        Assert.Equal("fissure", copy.text);
        Assert.Single(source.tags);
        Assert.Null(ObjectCopier.Clone<Note>(null));
        var e = Assert.Throws<ArgumentException>(() => ObjectCopier.Clone(new Plain()));
        Assert.Equal("source", e.ParamName);
        Assert.StartsWith("The type must be serializable.", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Copy_properties_skips_private_setters_and_compares_stay_property_wise()
    {
        var source = new Note { text = "a" };
        source.Lock("changed");
        var destination = new Note { text = "b" };
        PropertiesCopier.CopyProperties(source, destination);
        Assert.Equal("a", destination.text);
        Assert.Equal("kept", destination.locked);
        Assert.Throws<ArgumentException>(() => PropertiesCopier.CopyProperties(null, destination));

        Assert.True(ObjectComparer.Equals(new Plain { text = "x" }, new Plain { text = "x" }, false));
        Assert.False(ObjectComparer.Equals(new Plain { text = "x" }, new Plain(), false));
    }

    public sealed class Row
    {
        public string? text { get; set; }

        [Mervane.Store.NotStored]
        public string? computed { get; set; }

        [SQLite.Ignore]
        public string? leftOut { get; set; }
    }

    [Fact]
    public void Comparing_while_ignoring_skips_what_the_store_does_not_keep()
    {
        var a = new Row { text = "x", computed = "1", leftOut = "a" };
        var b = new Row { text = "x", computed = "2", leftOut = "b" };
        Assert.True(ObjectComparer.Equals(a, b, true));
        Assert.False(ObjectComparer.Equals(a, b, false));
    }

    [Fact]
    public void Align_root_with_itself_takes_the_target_pose()
    {
        using var app = new AppWorld();
        var root = new SceneObject("root").transform;
        root.position = new Vector3(3, 0, 1);
        Quaternion target = MathEx.Euler(0, 90, 0);
        Utils.AlignRootToTarget(root, new Vector3(1, 2, 3), target, root);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), root.position) < 1e-5f);
        Assert.True(MathEx.Angle(target, root.rotation) < 0.01f);

        var child = new SceneObject("child", root).transform;
        child.localPosition = new Vector3(0, 0, 2);
        Utils.AlignRootToTarget(child, Vector3.Zero, Quaternion.Identity, root);
        Assert.True(Vector3.Distance(Vector3.Zero, child.position) < 1e-5f);
        Assert.True(MathEx.Angle(Quaternion.Identity, child.rotation) < 0.01f);
    }

    [Theory]
    [InlineData(-5, 5f)]   // the plane lies ahead
    [InlineData(5, -5f)]   // behind
    [InlineData(0, 0f)]
    public void Spacing_to_a_plane(float start, float expected)
    {
        float? d = Utils.GetSpacing(new Vector3(0, 0, start), Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(expected, d!.Value, 4);
        Assert.Null(Utils.GetSpacing(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitZ));
    }

    [Fact]
    public void Scene_object_helpers()
    {
        using var app = new AppWorld();
        var a = new SceneObject("A");
        var b = new SceneObject("B", a.transform, active: false);
        var c = new SceneObject("C", b.transform);
        var twin = new SceneObject("C", a.transform);

        Assert.Same(a, GOHelper.FindChildByName(a, "A"));
        Assert.Same(c, GOHelper.FindChildByName(a, "C")); // depth first, inactive included
        Assert.Equal(new[] { c, twin }, GOHelper.FindLeaves(a.transform));
        Assert.Equal(new[] { c }, GOHelper.FindLeaves(c.transform));
        Assert.Equal("A / B / C", c.GetHierarchy());
        Assert.Equal("A", a.GetHierarchy());

        GOHelper.SetLayer(a, 8, true);
        Assert.All(new[] { a, b, c, twin }, o => Assert.Equal(8, o.layer));
        GOHelper.SetLayer(c, 3, false);
        Assert.True(GOHelper.IsLayerContainedInLayerMask(c, 0b1000));
        Assert.False(GOHelper.IsLayerContainedInLayerMask(c, 0b0100));

        a.SetActive(false);
        c.SetActiveInHierarchy(true);
        Assert.True(c.activeInHierarchy);
        Assert.True(a.activeSelf && b.activeSelf);
        c.SetActiveInHierarchy(false);
        Assert.True(b.activeSelf);
        Assert.False(c.activeSelf);

        a.transform.localScale = new Vector3(2, 2, 2);
        twin.transform.SetGlobalScale(Vector3.One);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), twin.transform.localScale);
    }
}
