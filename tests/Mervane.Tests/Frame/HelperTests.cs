/*
 * Checks the small helpers that the application builds on: natural ordering, combinations, cloning
 * and comparing, pose and plane geometry, scene tree utilities, bounds and visibility. Cases about
 * plain data call the helpers directly, while those that need scene objects first open an
 * AppWorld, which is disposed when the test ends. The nested types Note, Plain and Row differ in
 * their attributes and setters, because those decide what the copying and comparing helpers touch.
 * Cube builds a renderer with its collider for the bounds test.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

public sealed class HelperTests
{
    /// <summary>
    /// Digit runs compare as numbers, so 9 sorts before 10 and 7 equals 007, and a space before the
    /// number is ignored. A name that ends where the other goes on sorts last: "a" comes after
    /// "a1". In the final row both numbers exceed an int, so the text decides and '9' beats '1',
    /// although the first number is smaller.
    /// </summary>
    [Theory]
    [InlineData("item9", "item10", -1)]
    [InlineData("item 10", "item10", 0)]
    [InlineData("a7", "a007", 0)]
    [InlineData("a", "a1", 1)]
    [InlineData("x99999999999", "x100000000000", 1)] // too long for an int: compared as text
    public void Natural_order(string x, string y, int sign)
    {
        using var comparer = new NaturalComparer();
        // A comparer promises only the sign of its result, so Math.Sign brings it down to -1, 0 or
        // 1 before the check.
        Assert.Equal(sign, Math.Sign(comparer.Compare(x, y)));
    }

    [Fact]
    public void Combinations_in_lexicographic_order_and_none_when_too_few()
    {
        int[] items = { 1, 2, 3 };
        List<int[]>? pairs = items.Combinations(2);
        Assert.Equal(new[] { "1,2", "1,3", "2,3" }, pairs!.Select(p => string.Join(",", p)));
        // Asking for 4 out of 3 items gives null rather than an empty list, so callers must tell
        // the two apart.
        Assert.Null(items.Combinations(4));
        // Choosing zero items has exactly one solution, the empty combination, hence one entry and
        // not null.
        Assert.Single(items.Combinations(0)!);
    }

    [Fact]
    public void Distinct_keeps_the_first_and_compares_the_item_as_first_argument()
    {
        // Records the arguments of each comparison, which pins down the argument order and the
        // number of calls as well as the result.
        var calls = new List<string>();
        List<string> kept = ObjectComparer.DistinctBruteForce(new[] { "a", "A", "b" }, (item, k) =>
        {
            calls.Add(item + k);
            return string.Equals(item, k, StringComparison.OrdinalIgnoreCase);
        });
        Assert.Equal(new[] { "a", "b" }, kept);
        // Trace: "a" meets an empty kept list and is not compared; "A" is tested against "a" and
        // dropped; "b" is tested against "a" only, since "A" was not kept. The new item comes
        // first in each pair.
        Assert.Equal(new[] { "Aa", "ba" }, calls);
    }

    [Fact]
    public void Find_closest_takes_the_first_on_ties()
    {
        Vector3[] points = { new(1, 0, 0), new(-1, 0, 0) };
        // Both points lie at distance 1 from the origin, so only a strict "nearer than" test keeps
        // index 0.
        Assert.Equal((0, new Vector3(1, 0, 0)), points.FindClosest(Vector3.Zero));
        // An empty array gives index -1 with a zero vector. Callers have to check the index,
        // because the vector alone looks like a real point.
        Assert.Equal((-1, Vector3.Zero), Array.Empty<Vector3>().FindClosest(Vector3.One));
    }

    /// <summary>
    /// Carries the attribute that Clone demands. Its private setter on locked can be reached only
    /// through Lock, which lets a test see whether copying respects setter visibility.
    /// </summary>
    [Copyable]
    public sealed class Note
    {
        public string? text { get; set; }

        public List<string> tags { get; set; } = new();

        public string locked { get; private set; } = "kept";

        public void Lock(string value) => locked = value;
    }

    /// <summary>
    /// Has no Copyable attribute, so Clone must refuse it, while property-wise comparison still
    /// accepts it.
    /// </summary>
    public sealed class Plain
    {
        public string? text { get; set; }
    }

    [Fact]
    public void Clone_is_deep_and_limited_to_copyable_types()
    {
        var source = new Note { text = "fissure", tags = { "mur" } };
        Note copy = ObjectCopier.Clone(source)!;
        // Changing the copy's list shows the depth of the clone: with a shared list, source.tags
        // would hold two entries and the Single check below would fail.
        copy.tags.Add("dalle");
        Assert.Equal("fissure", copy.text);
        Assert.Single(source.tags);
        Assert.Null(ObjectCopier.Clone<Note>(null));
        var e = Assert.Throws<ArgumentException>(() => ObjectCopier.Clone(new Plain()));
        Assert.Equal("source", e.ParamName);
        // Only the start is compared because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("The type must be serializable.", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Copy_properties_skips_private_setters_and_compares_stay_property_wise()
    {
        var source = new Note { text = "a" };
        // Makes the source differ from the destination's initial "kept"; otherwise a wrongly
        // copied value would go unnoticed.
        source.Lock("changed");
        var destination = new Note { text = "b" };
        PropertiesCopier.CopyProperties(source, destination);
        Assert.Equal("a", destination.text);
        Assert.Equal("kept", destination.locked);
        // Assert.Throws wants the exact type, so a derived ArgumentNullException would fail here.
        Assert.Throws<ArgumentException>(() => PropertiesCopier.CopyProperties(null, destination));

        // Two separate instances with equal text count as equal, so the comparison goes by
        // property values and not by reference.
        Assert.True(ObjectComparer.Equals(new Plain { text = "x" }, new Plain { text = "x" }, false));
        Assert.False(ObjectComparer.Equals(new Plain { text = "x" }, new Plain(), false));
    }

    /// <summary>
    /// One ordinary property and two marked as not kept by the store, each with a different
    /// attribute, so both ways of leaving a property out are covered.
    /// </summary>
    public sealed class Row
    {
        public string? text { get; set; }

        [NotStored]
        public string? computed { get; set; }

        [SQLite.Ignore]
        public string? leftOut { get; set; }
    }

    [Fact]
    public void Comparing_while_ignoring_skips_what_the_store_does_not_keep()
    {
        var a = new Row { text = "x", computed = "1", leftOut = "a" };
        var b = new Row { text = "x", computed = "2", leftOut = "b" };
        // The third argument set to true leaves out the marked properties, so only text counts and
        // the rows match. With false, computed and leftOut differ and the result flips.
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
        // The first transform is the one that must reach the target pose and the last is the root.
        // Passing the same one twice is the degenerate case, with no offset between them.
        Utils.AlignRootToTarget(root, new Vector3(1, 2, 3), target, root);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), root.position) < 1e-5f);
        Assert.True(MathEx.Angle(target, root.rotation) < 0.01f);

        var child = new SceneObject("child", root).transform;
        // Gives the child an offset of 2 from the root, which by now is also turned by 90 degrees,
        // so the alignment has to account for both position and rotation.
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
        // Arguments are a start point, a direction, a point on the plane and the plane's normal.
        // From z = -5 along +Z the plane z = 0 is 5 ahead; from z = 5 it is behind, so the
        // distance comes out as -5.
        float? d = Utils.GetSpacing(new Vector3(0, 0, start), Vector3.UnitZ, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(expected, d!.Value, 4);
        // The direction X runs parallel to the plane z = 1 and never meets it, which gives null
        // instead of an infinite number.
        Assert.Null(Utils.GetSpacing(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitZ));
    }

    [Fact]
    public void Scene_object_helpers()
    {
        using var app = new AppWorld();
        var a = new SceneObject("A");
        // B is inactive, which also makes its child C inactive in the hierarchy; the searches
        // below must still go through it.
        var b = new SceneObject("B", a.transform, active: false);
        var c = new SceneObject("C", b.transform);
        var twin = new SceneObject("C", a.transform);

        Assert.Same(a, GOHelper.FindChildByName(a, "A"));
        // A breadth-first search would meet twin first, as it hangs directly under A. Getting c
        // proves that B's subtree is finished before A's next child.
        Assert.Same(c, GOHelper.FindChildByName(a, "C")); // depth first, inactive included
        Assert.Equal(new[] { c, twin }, GOHelper.FindLeaves(a.transform));
        // An object without children is its own single leaf.
        Assert.Equal(new[] { c }, GOHelper.FindLeaves(c.transform));
        Assert.Equal("A / B / C", c.GetHierarchy());
        Assert.Equal("A", a.GetHierarchy());

        GOHelper.SetLayer(a, 8, true);
        Assert.All(new[] { a, b, c, twin }, o => Assert.Equal(8, o.layer));
        GOHelper.SetLayer(c, 3, false);
        // Layer 3 corresponds to bit 3 of the mask, 1 << 3 = 0b1000, while 0b0100 stands for layer
        // 2.
        Assert.True(GOHelper.IsLayerContainedInLayerMask(c, 0b1000));
        Assert.False(GOHelper.IsLayerContainedInLayerMask(c, 0b0100));

        a.SetActive(false);
        // Activating c in the hierarchy has to switch on its ancestors too, here both A and B,
        // since one inactive parent is enough to keep it hidden.
        c.SetActiveInHierarchy(true);
        Assert.True(c.activeInHierarchy);
        Assert.True(a.activeSelf && b.activeSelf);
        // Switching off is not symmetrical: it touches c alone and leaves B active, so siblings
        // and parents stay visible.
        c.SetActiveInHierarchy(false);
        Assert.True(b.activeSelf);
        Assert.False(c.activeSelf);

        a.transform.localScale = new Vector3(2, 2, 2);
        // The parent scale of 2 has to be cancelled by a local scale of 1 / 2 = 0.5.
        twin.transform.SetGlobalScale(Vector3.One);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), twin.transform.localScale);
    }

    /// <summary>
    /// Builds a unit cube with renderer and collider. The position is set in world space after
    /// parenting, so centre holds wherever the parent stands.
    /// </summary>
    private static SceneObject Cube(string name, Vector3 centre, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        o.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<BoxCollider>();
        o.transform.position = centre;
        return o;
    }

    [Fact]
    public void Global_bounds_take_active_renderers_only_and_are_empty_at_the_origin_without_any()
    {
        using var app = new AppWorld();
        var root = new SceneObject("root");
        // Far from the cubes, so bounds that wrongly took in the root's own position would show up
        // at once.
        root.transform.position = new Vector3(50, 50, 50);
        SceneObject a = Cube("a", new Vector3(0, 0, 0), root.transform);
        SceneObject b = Cube("b", new Vector3(4, 0, 0), root.transform);
        SceneObject hidden = Cube("hidden", new Vector3(-20, 0, 0), root.transform, active: false);
        Cube("child", new Vector3(0, 10, 0), a.transform);

        // The largest x is 4 + 0.5 from b and the largest y 10 + 0.5 from the nested child. Had
        // the hidden cube counted, the smallest x would be -20.5.
        Bounds all = GOHelper.GetGlobalBounds(root);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), all.min);
        Assert.Equal(new Vector3(4.5f, 10.5f, 0.5f), all.max);

        // the list form grows the first box in list order, inactive ones included as given
        Bounds listed = GOHelper.GetGlobalBounds(new List<Renderer> { b.GetComponent<Renderer>()!, hidden.GetComponent<Renderer>()! });
        Assert.Equal(new Vector3(-20.5f, -0.5f, -0.5f), listed.min);
        Assert.Equal(new Vector3(4.5f, 0.5f, 0.5f), listed.max);

        // the array form reads the objects' own renderers, not their children's; objects without one are skipped
        Bounds own = GOHelper.GetGlobalBounds(new[] { a, root });
        // Its child at y = 10 would raise the top to 10.5, so 0.5 shows that only a's own box was
        // read.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), own.max);

        Bounds none = new Bounds(Vector3.Zero, Vector3.Zero);
        Assert.Equal(none, GOHelper.GetGlobalBounds(new SceneObject("empty")));
        Assert.Equal(none, GOHelper.GetGlobalBounds(new List<Renderer>()));
        Assert.Equal(none, GOHelper.GetGlobalBounds(new[] { root }));

        // hiding switches every renderer and collider under the object, inactive ones included
        root.transform.HideORShowChildrens(false);
        Assert.All(root.GetComponentsInChildren<Renderer>(true), r => Assert.False(r.enabled));
        Assert.All(root.GetComponentsInChildren<Collider>(true), c => Assert.False(c.enabled));
        root.transform.HideORShowChildrens(true);
        Assert.All(root.GetComponentsInChildren<Renderer>(true), r => Assert.True(r.enabled));
        Assert.All(root.GetComponentsInChildren<Collider>(true), c => Assert.True(c.enabled));
    }

    /// <summary>
    /// An orthographic size of 5 is the half height, and the right border at x = 8 follows from a
    /// screen 1.6 times as wide as high. Points exactly on a border count as outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, true)]
    [InlineData(0f, 0f, -5f, false)]    // behind the camera
    [InlineData(8f, 0f, 5f, false)]     // on the right border: strict
    [InlineData(-7.9f, 4.9f, 5f, true)]
    [InlineData(0f, -5f, 5f, false)]    // on the bottom border: strict
    public void An_object_is_visible_from_a_camera_strictly_inside_its_viewport(float x, float y, float z, bool visible)
    {
        using var app = new AppWorld();
        Camera cam = new SceneObject("camera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        var o = new SceneObject("o");
        o.transform.position = new Vector3(x, y, z);
        Assert.Equal(visible, o.isVisibleFrom(cam));
    }

    /// <summary>
    /// The card is 100 wide and high, so corners lie 50 from the centre. At x = 1280 the left
    /// corners (1230) are on screen and the right ones (1330) off, giving 2; at (0, 0) only (50,
    /// 50) remains. A centre on the left or bottom edge counts as inside, one on the right edge
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(640f, 400f, 4, true, true, true)]
    [InlineData(1280f, 400f, 2, true, false, false)]   // half off the right edge: the centre is on the edge, which is out
    [InlineData(1300f, 400f, 2, true, false, false)]
    [InlineData(0f, 0f, 1, true, false, true)]          // the bottom-left corner sits in the lower left quarter
    [InlineData(2000f, 400f, 0, false, false, false)]
    public void A_rectangle_counts_the_corners_it_has_on_the_screen(float x, float y, int corners, bool visible, bool fully, bool centre)
    {
        using var app = new AppWorld();
        app.World.Application.screenWidth = 1280;
        app.World.Application.screenHeight = 800;
        Canvas canvas = UiFactory.CreateCanvas();
        RectTransform rect = UiObject.Create("Card", canvas.transform).rectTransform;
        // Anchoring at the bottom-left corner makes anchoredPosition the card's centre measured
        // from the screen's origin, so the row's numbers can be read as screen positions.
        rect.anchorMin = rect.anchorMax = Vector2.Zero;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = new Vector2(100, 100);
        rect.anchoredPosition = new Vector2(x, y);
        app.World.Frames(1);

        Assert.Equal(corners, rect.CountCornersVisibleFrom(null));
        Assert.Equal(visible, rect.IsVisibleFrom(null, false));
        Assert.Equal(fully, rect.IsFullyVisibleFrom(null));
        Assert.Equal(centre, rect.MiddleVisibleFrom(null));
        // With true as second argument the centre alone decides, so the answer must agree with
        // MiddleVisibleFrom and not with the corner count.
        Assert.Equal(centre, rect.IsVisibleFrom(null, true));
    }
}
