/*
 * Computes sizes and positions for trees of UI rectangles. LayoutRebuilder lists the active
 * rectangles under a root and, for one axis at a time, lets the elements measure themselves and
 * then the controllers set rectangles. Groups measure their children through LayoutUtility, keep
 * the totals and later share out their own size from them; fitters resize the rectangle they sit
 * on. The horizontal axis must be finished before the vertical one starts, since the groups keep
 * the child list gathered in the first pass and heights may depend on widths. Property setters
 * call SetLayoutDirty rather than laying out at once.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>Something that tells the layout how big it wants to be (a negative value: no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    /// <summary>Among several elements on one object, the highest priority with an opinion wins.</summary>
    int layoutPriority { get; }

    /// <summary>
    /// Rebuild calls this on children before parents, so an implementation may read its children's
    /// finished width figures.
    /// </summary>
    void CalculateLayoutInputHorizontal();

    /// <summary>
    /// Runs after the widths of the whole tree have been set, so the height may be worked out from
    /// the current width.
    /// </summary>
    void CalculateLayoutInputVertical();
}

/// <summary>Something that sets rectangles during layout.</summary>
public interface ILayoutController
{
    /// <summary>
    /// Rebuild calls this on parents before children, so the object's own width has already been
    /// set by its parent's group when this runs.
    /// </summary>
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rectangle (fitters): runs before the object's group.</summary>
public interface ILayoutSelfController : ILayoutController
{
}

/// <summary>Objects a parent's layout group leaves alone.</summary>
public interface ILayoutIgnorer
{
    /// <summary>
    /// Read when a LayoutGroup collects its children; a disabled Behaviour's answer is not counted
    /// there.
    /// </summary>
    bool ignoreLayout { get; }
}

/// <summary>Reading the layout sizes of a rectangle from the elements on its object.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// Axis 0 is horizontal and any other value is taken as vertical; the same holds for the two
    /// methods below.
    /// </summary>
    public static float GetMinSize(RectTransform rt, int axis) => axis == 0 ? GetMinWidth(rt) : GetMinHeight(rt);

    public static float GetPreferredSize(RectTransform rt, int axis) => axis == 0 ? GetPreferredWidth(rt) : GetPreferredHeight(rt);

    public static float GetFlexibleSize(RectTransform rt, int axis) => axis == 0 ? GetFlexibleWidth(rt) : GetFlexibleHeight(rt);

    public static float GetMinWidth(RectTransform rt) => Property(rt, static e => e.minWidth, 0);

    public static float GetMinHeight(RectTransform rt) => Property(rt, static e => e.minHeight, 0);

    /// <summary>
    /// Preferred is raised to the minimum, because the two may come from different elements: a
    /// minimum of 120 and a preferred width of 80 give 120. Callers can thus rely on preferred
    /// being at least min.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rt) => MathF.Max(GetMinWidth(rt), Property(rt, static e => e.preferredWidth, 0));

    public static float GetPreferredHeight(RectTransform rt) => MathF.Max(GetMinHeight(rt), Property(rt, static e => e.preferredHeight, 0));

    public static float GetFlexibleWidth(RectTransform rt) => Property(rt, static e => e.flexibleWidth, 0);

    public static float GetFlexibleHeight(RectTransform rt) => Property(rt, static e => e.flexibleHeight, 0);

    /// <summary>The value of the highest-priority element with an opinion (the largest among equals).</summary>
    public static float Property(RectTransform rt, Func<ILayoutElement, float> read, float fallback)
    {
        ArgumentNullException.ThrowIfNull(rt);
        float result = fallback;
        int priority = int.MinValue;
        foreach (Component c in rt.sceneObject.components)
        {
            // Destroyed components and inactive Behaviours have no say; a component that is not a
            // Behaviour has no enabled state and counts.
            if (c is not ILayoutElement e || c.IsDestroyed || (c is Behaviour b && !b.isActiveAndEnabled))
            {
                continue;
            }

            float v = read(e);
            // Zero is an opinion and a negative value is not, so an element can force a size to 0
            // but passes with -1.
            if (v < 0)
            {
                continue;
            }

            // A higher priority replaces the result even when its value is smaller: 50 at priority
            // 1 beats 200 at priority 0, in whichever order the components stand. Between 50 and
            // 80 at the same priority, 80 wins.
            if (e.layoutPriority > priority)
            {
                priority = e.layoutPriority;
                result = v;
            }
            else if (e.layoutPriority == priority && v > result)
            {
                result = v;
            }
        }

        return result;
    }
}

/// <summary>
/// Lays out canvases: sizes are gathered from the leaves up and rectangles set from the root
/// down, first horizontally then vertically (so that wrapped text knows its width before its
/// height is asked).
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Asks for a new layout of the canvas holding the rectangle.</summary>
    public static void MarkLayoutForRebuild(RectTransform? rt)
    {
        // A null or destroyed rectangle is ignored, so callers need no check of their own during
        // teardown.
        if (rt is null || rt.IsDestroyed)
        {
            return;
        }

        Canvas.RootOf(rt)?.MarkLayoutDirty();
    }

    /// <summary>Lays out the tree under a rectangle now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root);

    /// <summary>
    /// Runs a full measure and set cycle for axis 0, then for axis 1. The node list is taken once
    /// at the start, so objects activated or added while it runs are not visited until another
    /// rebuild.
    /// </summary>
    internal static void Rebuild(RectTransform root)
    {
        var nodes = new List<RectTransform>();
        Gather(root, nodes);
        for (int axis = 0; axis < 2; axis++)
        {
            // Gather lists parents before their children, so walking backwards measures the
            // children first. A group's totals would otherwise be built from its children's old
            // figures.
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                foreach (Component c in nodes[i].sceneObject.components)
                {
                    if (c is ILayoutElement e && c is not Behaviour { isActiveAndEnabled: false })
                    {
                        if (axis == 0)
                        {
                            e.CalculateLayoutInputHorizontal();
                        }
                        else
                        {
                            e.CalculateLayoutInputVertical();
                        }
                    }
                }
            }

            // Forward order sets a parent before its children, so each group divides a size that
            // is already settled for this axis.
            foreach (RectTransform node in nodes)
            {
                // Self controllers go first so that a group on the same object places its children
                // within the fitted size, not the earlier one.
                Run(node, axis, selfFirst: true);
                Run(node, axis, selfFirst: false);
            }
        }
    }

    private static void Run(RectTransform node, int axis, bool selfFirst)
    {
        foreach (Component c in node.sceneObject.components)
        {
            // The last test keeps only the kind asked for, so the two calls for a node together
            // run each active controller once per axis.
            if (c is not ILayoutController lc || c is Behaviour { isActiveAndEnabled: false } || (c is ILayoutSelfController) != selfFirst)
            {
                continue;
            }

            if (axis == 0)
            {
                lc.SetLayoutHorizontal();
            }
            else
            {
                lc.SetLayoutVertical();
            }
        }
    }

    private static void Gather(Transform t, List<RectTransform> nodes)
    {
        // An inactive object ends the walk here, which leaves out its whole subtree.
        if (!t.sceneObject.activeInHierarchy)
        {
            return;
        }

        // A plain Transform is not listed, but its children are still visited, so rectangles below
        // it are laid out too.
        if (t is RectTransform rt)
        {
            nodes.Add(rt);
        }

        for (int i = 0; i < t.childCount; i++)
        {
            Gather(t.GetChild(i), nodes);
        }
    }
}

/// <summary>Sizes that override what the object's other elements say (negative: no override).</summary>
public sealed class LayoutElement : UiBehaviour, ILayoutElement, ILayoutIgnorer
{
    /// <summary>
    /// All start at -1, which LayoutUtility.Property skips, so a new LayoutElement overrides
    /// nothing until a value is set.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private bool _ignoreLayout;
    /// <summary>
    /// One above the 0 that LayoutGroup reports, so by default a size set here wins over a group on
    /// the same object.
    /// </summary>
    private int _layoutPriority = 1;

    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, value);
    }

    public float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, value);
    }

    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, value);
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, value);
    }

    public float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, value);
    }

    public float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, value);
    }

    public int layoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    /// <summary>
    /// The sizes are plain settings, so there is nothing to measure in either pass.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    protected override void OnEnable() => SetLayoutDirty();

    /// <summary>
    /// Once disabled, the element's overrides and its ignoreLayout stop counting, which can change
    /// the sizes around it.
    /// </summary>
    protected override void OnDisable() => SetLayoutDirty();

    /// <summary>
    /// Writes the field and marks the layout dirty only on a real change, so assigning the same
    /// value again costs no new layout.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetLayoutDirty();
        }
    }
}

/// <summary>Space inside a layout group: left, right, top, bottom.</summary>
public readonly record struct Padding(float left, float right, float top, float bottom)
{
    public static Padding All(float v) => new(v, v, v, v);

    public float horizontal => left + right;

    public float vertical => top + bottom;
}

/// <summary>Base of the groups that place their children's rectangles.</summary>
public abstract class LayoutGroup : UiBehaviour, ILayoutElement, ILayoutController
{
    /// <summary>
    /// Padding is a record struct and compares by value, so Set treats an equal padding as no
    /// change.
    /// </summary>
    private Padding _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// X holds the horizontal and Y the vertical figure. They are written by SetLayoutInputForAxis
    /// while measuring and read both by the parent's group and by this group when it sets its
    /// children.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    /// <summary>
    /// The children this group places, in sibling order. Only the horizontal measuring pass refills
    /// it; the three later steps of a rebuild use it as it stands.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();

    public Padding padding
    {
        get => _padding;
        set => Set(ref _padding, value);
    }

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => Set(ref _childAlignment, value);
    }

    public float minWidth => _totalMin.X;

    public float preferredWidth => _totalPreferred.X;

    public float flexibleWidth => _totalFlexible.X;

    public float minHeight => _totalMin.Y;

    public float preferredHeight => _totalPreferred.Y;

    public float flexibleHeight => _totalFlexible.Y;

    public int layoutPriority => 0;

    /// <summary>
    /// Collects the active, not ignored child rectangles. An override must call this base method
    /// before it measures, or it works on the list of the previous layout.
    /// </summary>
    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform child || !child.sceneObject.activeInHierarchy)
            {
                continue;
            }

            bool ignored = false;
            foreach (Component c in child.sceneObject.components)
            {
                // One active ignorer that says yes is enough to leave the child out; it then
                // counts neither for size nor for position.
                if (c is ILayoutIgnorer { ignoreLayout: true } && c is not Behaviour { isActiveAndEnabled: false })
                {
                    ignored = true;
                }
            }

            if (!ignored)
            {
                rectChildren.Add(child);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>
    /// Stores the totals for one axis and leaves the other axis untouched. The figures include the
    /// group's padding, and a negative flexible value means no opinion.
    /// </summary>
    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.X = min;
            _totalPreferred.X = preferred;
            _totalFlexible.X = flexible;
        }
        else
        {
            _totalMin.Y = min;
            _totalPreferred.Y = preferred;
            _totalFlexible.Y = flexible;
        }
    }

    /// <summary>Where along an axis the content starts, given the space it needs (0 left/top, 0.5 middle, 1 right/bottom).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        // The caller passes the space without padding, and it is added here; passing a total that
        // already holds padding would count it twice.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        // The anchor's number is read as a 3 by 3 grid: the remainder gives the column and the
        // quotient the row. Value 5 gives 5 % 3 = 2, so 1 (right), and 5 / 3 = 1, so 0.5 (middle).
        float alignment = axis == 0 ? ((int)_childAlignment % 3) * 0.5f : ((int)_childAlignment / 3) * 0.5f;
        // With size 200, padding 10 on both sides and 100 required, the surplus is 80, so middle
        // alignment starts at 10 + 40 = 50. When the content is too large the surplus is negative,
        // and any alignment but left or top starts before the padding.
        return (axis == 0 ? _padding.left : _padding.top) + (surplus * alignment);
    }

    /// <summary>Places a child along an axis: pos measured from the left or the top edge.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size)
    {
        if (axis == 0)
        {
            // Both anchors go to the left edge so that sizeDelta is the width itself and no longer
            // depends on the parent's width. The other axis keeps its values, as it is set in its
            // own pass.
            child.anchorMin = new Vector2(0, child.anchorMin.Y);
            child.anchorMax = new Vector2(0, child.anchorMax.Y);
            Vector2 sd = child.sizeDelta;
            sd.X = size;
            child.sizeDelta = sd;
            Vector2 ap = child.anchoredPosition;
            // The anchored position refers to the pivot, not the edge: pos 10, size 40 and pivot
            // 0.5 give 30.
            ap.X = pos + (size * child.pivot.X);
            child.anchoredPosition = ap;
        }
        else
        {
            child.anchorMin = new Vector2(child.anchorMin.X, 1);
            child.anchorMax = new Vector2(child.anchorMax.X, 1);
            Vector2 sd = child.sizeDelta;
            sd.Y = size;
            child.sizeDelta = sd;
            Vector2 ap = child.anchoredPosition;
            // Y grows upwards while pos is measured down from the top, hence the minus signs and
            // the flipped pivot: pos 10, size 40 and pivot 0.5 give -10 - 20 = -30.
            ap.Y = -pos - (size * (1f - child.pivot.Y));
            child.anchoredPosition = ap;
        }
    }

    /// <summary>Places a child along an axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        SetChildAlongAxis(child, axis, pos, child.rect.size[axis]);

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();

    /// <summary>
    /// The children are placed from the group's own size, so a change of that size calls for a new
    /// layout.
    /// </summary>
    public override void OnRectTransformDimensionsChange() => SetLayoutDirty();

    protected void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetLayoutDirty();
        }
    }
}

/// <summary>Children one after the other, along one axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    /// <summary>
    /// Expanding gives each child a flexible share of at least 1, so by default spare space is
    /// divided among the children rather than left over.
    /// </summary>
    private bool _childForceExpandWidth = true;
    private bool _childForceExpandHeight = true;
    private bool _childControlWidth = true;
    private bool _childControlHeight = true;
    /// <summary>
    /// Changes only the order in which children are placed, not their sizes or the group's totals.
    /// </summary>
    private bool _reverseArrangement;

    public float spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public bool childForceExpandWidth
    {
        get => _childForceExpandWidth;
        set => Set(ref _childForceExpandWidth, value);
    }

    public bool childForceExpandHeight
    {
        get => _childForceExpandHeight;
        set => Set(ref _childForceExpandHeight, value);
    }

    /// <summary>Whether the group sets its children's widths (else it only places them).</summary>
    public bool childControlWidth
    {
        get => _childControlWidth;
        set => Set(ref _childControlWidth, value);
    }

    public bool childControlHeight
    {
        get => _childControlHeight;
        set => Set(ref _childControlHeight, value);
    }

    public bool reverseArrangement
    {
        get => _reverseArrangement;
        set => Set(ref _reverseArrangement, value);
    }

    /// <summary>
    /// Measures the group along one axis from its children and stores the totals. rectChildren must
    /// already be filled for this layout.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True when the axis runs across the stacking direction: a vertical group on axis 0, or a
        // horizontal group on axis 1.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        foreach (RectTransform child in rectChildren)
        {
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                // Across the stack the children share the same space, so the largest one decides
                // instead of the sum.
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + _spacing;
                totalPreferred += preferred + _spacing;
                totalFlexible += flexible;
            }
        }

        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // The loop adds a spacing after each child, so the last one is taken off. Padding 10 +
            // 10, two children of 50 and spacing 5 give 20 + 55 + 55 - 5 = 125. With no children
            // nothing was added.
            totalMin -= _spacing;
            totalPreferred -= _spacing;
        }

        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>
    /// Sets or places the children along one axis, using the totals that CalcAlongAxis stored for
    /// that same axis, which must therefore have run first.
    /// </summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = rectTransform.rect.size[axis];
        bool control = axis == 0 ? _childControlWidth : _childControlHeight;
        bool expand = axis == 0 ? _childForceExpandWidth : _childForceExpandHeight;
        float alignmentOnAxis = axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;
        bool alongOtherAxis = isVertical ^ (axis == 1);
        int count = rectChildren.Count;
        if (alongOtherAxis)
        {
            float inner = size - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (RectTransform child in rectChildren)
            {
                GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
                float requiredSpace = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                float startOffset = GetStartOffset(axis, requiredSpace);
                if (control)
                {
                    SetChildAlongAxis(child, axis, startOffset, requiredSpace);
                }
                else
                {
                    // A child whose size is not controlled keeps it and is aligned inside the
                    // space reserved for it.
                    float offsetInCell = (requiredSpace - child.rect.size[axis]) * alignmentOnAxis;
                    SetChildAlongAxis(child, axis, startOffset + offsetInCell);
                }
            }

            return;
        }

        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0;
        float surplus = size - (axis == 0 ? preferredWidth : preferredHeight);
        float minMaxLerp = 0;
        float totalMin = axis == 0 ? minWidth : minHeight;
        float totalPreferred = axis == 0 ? preferredWidth : preferredHeight;
        float totalFlexible = axis == 0 ? flexibleWidth : flexibleHeight;
        if (surplus > 0)
        {
            // With no flexible child the spare space stays empty and the alignment shifts the
            // whole row. Otherwise the children absorb it and the row starts at the padding.
            if (totalFlexible == 0)
            {
                // The stored total includes padding and GetStartOffset adds it again, so it is
                // taken off here.
                pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? padding.horizontal : padding.vertical));
            }
            else
            {
                // The extra size per unit of flexibility: a surplus of 100 over shares of 1 and 3
                // gives 25 per unit, so the children grow by 25 and 75.
                itemFlexibleMultiplier = surplus / totalFlexible;
            }
        }

        // Equal totals would divide by zero; leaving the blend at 0 then simply uses the minimum
        // sizes.
        if (totalMin != totalPreferred)
        {
            // How far between minimum and preferred the children can be: totals of 100 and 200
            // with a size of 150 give 0.5. Below the minimum it stays 0, so children keep their
            // minimum and run past the end.
            minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);
        }

        for (int n = 0; n < count; n++)
        {
            RectTransform child = rectChildren[_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, control, expand, out float min, out float preferred, out float flexible);
            // The two parts do not compete: the flexible share is above zero only when the
            // preferred sizes already fit. With a blend of 0.5, a child of 40 to 80 gets 60.
            float childSize = MathEx.Lerp(min, preferred, minMaxLerp) + (flexible * itemFlexibleMultiplier);
            if (control)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                float offsetInCell = (childSize - child.rect.size[axis]) * alignmentOnAxis;
                SetChildAlongAxis(child, axis, pos + offsetInCell);
            }

            // Advances by the reserved size, not the child's own, so an uncontrolled child in a
            // wider cell does not pull the next one closer.
            pos += childSize + _spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool control, bool expand, out float min, out float preferred, out float flexible)
    {
        if (control)
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        else
        {
            // An uncontrolled child has a fixed size: its current sizeDelta serves as both minimum
            // and preferred, and its layout elements are not asked.
            min = child.sizeDelta[axis];
            preferred = min;
            flexible = 0;
        }

        if (expand)
        {
            // A floor, not a replacement: a child that asks for 3 keeps 3, while one that asks for
            // nothing gets 1.
            flexible = MathF.Max(flexible, 1);
        }
    }
}

/// <summary>Children side by side, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Fills rectChildren, which the measuring on the next line and the later passes go
        // through.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children stacked top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in cells of one size, filled row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    private Vector2 _cellSize = new(100, 100);
    private Vector2 _spacing;
    private Constraint _constraint;
    /// <summary>
    /// Read only under the two fixed constraints. The setter keeps it at 1 or more, since it is
    /// used as a divisor.
    /// </summary>
    private int _constraintCount = 2;

    public Vector2 cellSize
    {
        get => _cellSize;
        set => Set(ref _cellSize, value);
    }

    public Vector2 spacing
    {
        get => _spacing;
        set => Set(ref _spacing, value);
    }

    public Constraint constraint
    {
        get => _constraint;
        set => Set(ref _constraint, value);
    }

    public int constraintCount
    {
        get => _constraintCount;
        set => Set(ref _constraintCount, Math.Max(1, value));
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns, preferredColumns;
        if (_constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            // The small subtraction keeps a quotient that rounding pushed just above a whole
            // number from adding a column; 7 children in 3 rows still give 2.33, so 3 columns.
            minColumns = preferredColumns = (int)MathF.Ceiling(rectChildren.Count / (float)_constraintCount - 0.001f);
        }
        else
        {
            // One column is the narrowest the grid can go, and the preferred width aims at a
            // roughly square grid: 10 children have a root of 3.16, so 4 columns.
            minColumns = 1;
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count));
        }

        // The flexible value of -1 is no opinion, so the grid claims no share of spare space by
        // itself. The single spacing taken off is the one after the last column.
        SetLayoutInputForAxis(
            padding.horizontal + ((_cellSize.X + _spacing.X) * minColumns) - _spacing.X,
            padding.horizontal + ((_cellSize.X + _spacing.X) * preferredColumns) - _spacing.X,
            -1,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        // Under the flexible constraint the row count depends on the rectangle's width, which is
        // settled by the time the vertical pass measures.
        int rows = Rows(Columns());
        float h = padding.vertical + ((_cellSize.Y + _spacing.Y) * rows) - _spacing.Y;
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);

    public override void SetLayoutVertical() => Place(1);

    private int Columns()
    {
        int count = rectChildren.Count;
        if (_constraint == Constraint.FixedColumnCount)
        {
            return _constraintCount;
        }

        if (_constraint == Constraint.FixedRowCount)
        {
            // Never below 1, as the result is used as a divisor. Filling still goes row by row, so
            // 4 children with a row count of 3 give 2 columns and only 2 rows.
            return Math.Max(1, (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f));
        }

        float width = rectTransform.rect.width;
        // One spacing is added to the width because the last column needs none after it: width
        // 320, cells of 100 and spacing 10 give 330 / 110 = 3. The small addition keeps an exact
        // fit from being floored to one column fewer.
        return Math.Max(1, (int)MathF.Floor((width - padding.horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
    }

    /// <summary>
    /// A partly filled last row counts as a full one: 7 children in 3 columns take 3 rows.
    /// </summary>
    private int Rows(int columns) => rectChildren.Count == 0 ? 0 : (int)MathF.Ceiling(rectChildren.Count / (float)columns);

    private void Place(int axis)
    {
        int columns = Columns();
        int rows = Rows(columns);
        // Only columns in use count for the alignment, so 2 children in a grid 5 columns wide are
        // centred as a pair.
        int usedColumns = Math.Min(columns, rectChildren.Count);
        float requiredX = (usedColumns * _cellSize.X) + ((usedColumns - 1) * _spacing.X);
        float requiredY = (rows * _cellSize.Y) + ((rows - 1) * _spacing.Y);
        float startX = GetStartOffset(0, requiredX);
        float startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            // With 3 columns, child 4 goes to column 1 of row 1, both counted from 0.
            int col = i % columns, row = i / columns;
            if (axis == 0)
            {
                SetChildAlongAxis(rectChildren[i], 0, startX + ((_cellSize.X + _spacing.X) * col), _cellSize.X);
            }
            else
            {
                SetChildAlongAxis(rectChildren[i], 1, startY + ((_cellSize.Y + _spacing.Y) * row), _cellSize.Y);
            }
        }
    }
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content.</summary>
public sealed class ContentSizeFitter : UiBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set
        {
            _horizontalFit = value;
            SetLayoutDirty();
        }
    }

    public FitMode verticalFit
    {
        get => _verticalFit;
        set
        {
            _verticalFit = value;
            SetLayoutDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    protected override void OnEnable() => SetLayoutDirty();

    protected override void OnDisable() => SetLayoutDirty();

    /// <summary>
    /// Takes the size from the elements on the same object, which were measured earlier in the pass
    /// for this axis. It runs after the parent's group, so it replaces the size that group gave.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        RectTransform rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on Axis numbering horizontal as 0 and vertical as 1, like the axis
        // numbers used here.
        rt.SetSizeWithCurrentAnchors((Axis)axis, size);
    }
}

/// <summary>Keeps a rectangle at a width-to-height ratio.</summary>
public sealed class AspectRatioFitter : UiBehaviour, ILayoutSelfController
{
    public enum AspectMode
    {
        None = 0,
        WidthControlsHeight = 1,
        HeightControlsWidth = 2,
        FitInParent = 3,
        EnvelopeParent = 4,
    }

    private AspectMode _aspectMode;
    private float _aspectRatio = 1f;

    public AspectMode aspectMode
    {
        get => _aspectMode;
        set
        {
            _aspectMode = value;
            SetLayoutDirty();
        }
    }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio
    {
        get => _aspectRatio;
        set
        {
            // The lower bound keeps the divisions by the ratio away from zero and from negative
            // sizes.
            _aspectRatio = Math.Clamp(value, 0.001f, 1000f);
            SetLayoutDirty();
        }
    }

    public void SetLayoutHorizontal()
    {
        RectTransform rt = rectTransform;
        switch (_aspectMode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, rt.rect.height * _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                FitParent(rt);
                break;
        }
    }

    public void SetLayoutVertical()
    {
        RectTransform rt = rectTransform;
        switch (_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                // The width is final by the vertical pass, so the height can follow it: width 200
                // at ratio 2 gives 100.
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, rt.rect.width / _aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                // Fitted again because the parent's height may have changed since the horizontal
                // pass; FitParent sets both axes each time.
                FitParent(rt);
                break;
        }
    }

    protected override void OnEnable() => SetLayoutDirty();

    private void FitParent(RectTransform rt)
    {
        // Without a parent rectangle there is nothing to fit to, and the rectangle stays as it is.
        if (rt.parent is not RectTransform parent)
        {
            return;
        }

        Vector2 ps = parent.rect.size;
        Vector2 size = ps;
        // True when the parent is wider than the ratio needs at its full height.
        bool widthLimits = ps.Y * _aspectRatio < ps.X;
        // Picks the side that keeps the parent's length. For a 200 by 100 parent and ratio 1,
        // FitInParent keeps the height and gives 100 by 100, while EnvelopeParent keeps the width
        // and gives 200 by 200.
        if (widthLimits ^ (_aspectMode == AspectMode.FitInParent))
        {
            size.Y = ps.X / _aspectRatio;
        }
        else
        {
            size.X = ps.Y * _aspectRatio;
        }

        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.anchoredPosition = Vector2.Zero;
        // With the anchors on the parent's corners, sizeDelta is the difference from the parent's
        // size: 100 by 100 in a 200 by 100 parent is (-100, 0).
        rt.sizeDelta = size - ps;
    }
}
