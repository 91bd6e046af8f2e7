using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>How a canvas is placed.</summary>
public enum RenderMode
{
    /// <summary>Over the whole window, in screen pixels scaled from the reference resolution.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>Like the overlay, drawn for a given camera (its target image or the window).</summary>
    ScreenSpaceCamera = 1,

    /// <summary>A rectangle placed in the 3D scene.</summary>
    WorldSpace = 2,
}

/// <summary>How a screen-space canvas turns screen pixels into interface units.</summary>
public enum CanvasScaleMode
{
    ConstantPixelSize = 0,
    ScaleWithScreenSize = 1,
}

/// <summary>
/// Root of an interface tree. A screen-space canvas covers the window: its rectangle is the
/// screen in interface units (screen size divided by the scale factor) and its world space is
/// screen pixels with the origin at the bottom-left. Disabling the canvas hides its tree and
/// takes it out of hit-testing. Layout runs when something in the tree changed; graphics are
/// collected in drawing order (depth first, children after their parent).
/// </summary>
public sealed class Canvas : Behaviour
{
    private readonly List<DrawEntry> _entries = new();
    private readonly List<(int Order, int Sequence, Transform Root, Rect? Clip, float Alpha, bool Blocks)> _deferred = new();
    private long _structureHash;
    private int _updatedFrame = -1;
    private bool _layoutDirty = true;
    private bool _rebuilding;
    private Vector2 _lastScreen;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera (component) a camera-space or world-space canvas is drawn for.</summary>
    public Component? worldCamera { get; set; }

    /// <summary>Canvases with a higher order are drawn later (on top) and hit first.</summary>
    public int sortingOrder { get; set; }

    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution in interface units.</summary>
    public Vector2 referenceResolution { get; set; } = new(1280, 800);

    /// <summary>0 scales with the width, 1 with the height, in between blends them (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Screen pixels per interface unit (set by hand in constant pixel size mode).</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Screen size the canvas uses; when zero, the application's screen size.</summary>
    public Vector2 screenSizeOverride { get; set; }

    public bool isRootCanvas => RootOf(transform) == this;

    /// <summary>For a canvas inside another: draw this subtree after the rest of the root canvas (lists that open over everything).</summary>
    public bool overrideSorting { get; set; }

    /// <summary>Enabled canvases of the current world, in drawing order.</summary>
    public static List<Canvas> ActiveCanvases()
    {
        var list = new List<Canvas>();
        if (!World.HasCurrent)
        {
            return list;
        }

        World w = World.Current;
        foreach (Canvas c in W.Active)
        {
            if (!c.IsDestroyed && c.sceneObject.world == w && c.isActiveAndEnabled && c.isRootCanvas)
            {
                list.Add(c);
            }
        }

        list.Sort(static (a, b) => a.sortingOrder.CompareTo(b.sortingOrder));
        return list;
    }

    /// <summary>Brings every canvas of the current world up to date now (scale, layout, drawing order).</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (Canvas c in ActiveCanvases())
        {
            c.UpdateNow();
        }
    }

    /// <summary>The outermost canvas above (or on) a transform.</summary>
    public static Canvas? RootOf(Transform? t)
    {
        Canvas? found = null;
        for (; t is not null; t = t.parent)
        {
            Canvas? c = t.sceneObject.GetComponent<Canvas>();
            if (c is not null)
            {
                found = c;
            }
        }

        return found;
    }

    /// <summary>The graphics of the last update in drawing order, with their clip rectangle and group alpha.</summary>
    public IReadOnlyList<DrawEntry> drawOrder => _entries;

    /// <summary>Screen size in pixels this canvas covers.</summary>
    public Vector2 screenSize => screenSizeOverride != Vector2.Zero
        ? screenSizeOverride
        : new Vector2(Screen.width, Screen.height);

    internal void MarkLayoutDirty()
    {
        if (!_rebuilding)
        {
            _layoutDirty = true;
        }
    }

    /// <summary>Updates once per frame (scale, layout, drawing order); later calls in the frame do nothing.</summary>
    public void EnsureUpdated()
    {
        int frame = Time.frameCount;
        if (frame != _updatedFrame)
        {
            UpdateNow();
        }
    }

    public void UpdateNow()
    {
        if (!isRootCanvas)
        {
            RootOf(transform)?.UpdateNow();
            return;
        }

        _updatedFrame = Time.frameCount;
        ApplyScaling();
        Collect();
        if (_layoutDirty)
        {
            _rebuilding = true;
            try
            {
                for (int pass = 0; pass < 2; pass++)
                {
                    LayoutRebuilder.Rebuild(rectTransform());
                }
            }
            finally
            {
                _rebuilding = false;
                _layoutDirty = false;
            }

            Collect();
        }
    }

    /// <summary>Builds the triangles of the whole canvas in screen pixels (origin bottom-left).</summary>
    public void BuildDrawList(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        EnsureUpdated();
        foreach (DrawEntry e in _entries)
        {
            if (e.alpha <= 0f || !e.graphic.isActiveAndEnabled)
            {
                continue;
            }

            if (e.clip is Rect clip && (clip.width <= 0 || clip.height <= 0 || !clip.Overlaps(e.graphic.rectTransform.GetWorldRect().Grow(1))))
            {
                continue;
            }

            UiMesh mesh = e.graphic.GetMesh(scaleFactor);
            if (mesh.indices.Count == 0)
            {
                continue;
            }

            list.Append(mesh, e.graphic.transform.localToWorldMatrix, e.graphic.tint, e.alpha, e.clip);
        }
    }

    /// <summary>Graphics under a screen point, topmost first (raycast targets only, masks honoured).</summary>
    public void Raycast(Vector2 screenPoint, List<Graphic> hits)
    {
        ArgumentNullException.ThrowIfNull(hits);
        if (renderMode == RenderMode.WorldSpace)
        {
            return;
        }

        EnsureUpdated();
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            DrawEntry e = _entries[i];
            Graphic g = e.graphic;
            if (!g.raycastTarget || !g.isActiveAndEnabled || !CanvasGroup.BlocksRaycasts(g.transform))
            {
                continue;
            }

            if (e.clip is Rect clip && !clip.ContainsInclusive(screenPoint))
            {
                continue;
            }

            if (g.rectTransform.ContainsWorldPoint(screenPoint) && g.IsRaycastLocationValid(screenPoint))
            {
                hits.Add(g);
            }
        }
    }

    protected override void OnEnable()
    {
        W.Active.Add(this);
        _layoutDirty = true;
        _updatedFrame = -1;
    }

    protected override void OnDisable() => W.Active.Remove(this);

    protected override void LateUpdate() => EnsureUpdated();

    private RectTransform rectTransform() => transform as RectTransform
        ?? throw new InvalidOperationException("A canvas needs an interface object.");

    private void ApplyScaling()
    {
        if (renderMode == RenderMode.WorldSpace || !isRootCanvas)
        {
            return;
        }

        Vector2 screen = screenSize;
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return;
        }

        if (scaleMode == CanvasScaleMode.ScaleWithScreenSize && referenceResolution.X > 0 && referenceResolution.Y > 0)
        {
            float logW = MathF.Log2(screen.X / referenceResolution.X);
            float logH = MathF.Log2(screen.Y / referenceResolution.Y);
            float match = Math.Clamp(matchWidthOrHeight, 0f, 1f);
            scaleFactor = MathF.Pow(2f, logW + ((logH - logW) * match));
        }

        float s = scaleFactor <= 0 ? 1f : scaleFactor;
        RectTransform rt = rectTransform();
        if (screen != _lastScreen || rt.localScale.X != s)
        {
            _lastScreen = screen;
            rt.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, screen / s);
            rt.localScale = new Vector3(s, s, 1f);
            rt.localRotation = System.Numerics.Quaternion.Identity;
            _layoutDirty = true;
        }
    }

    private void Collect()
    {
        _entries.Clear();
        _deferred.Clear();
        long hash = 17;
        Visit(transform, null, 1f, true, ref hash);

        // subtrees of canvases that sort on their own come last, in their order
        for (int done = 0; done < _deferred.Count; done++)
        {
            _deferred.Sort(done, _deferred.Count - done, Comparer<(int Order, int Sequence, Transform Root, Rect? Clip, float Alpha, bool Blocks)>.Create(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence)));
            var d = _deferred[done];
            VisitChildren(d.Root, d.Clip, d.Alpha, d.Blocks, ref hash);
        }
        if (hash != _structureHash)
        {
            _structureHash = hash;
            _layoutDirty = true;
        }
    }

    private void VisitChildren(Transform t, Rect? clip, float alpha, bool blocks, ref long hash) => Visit(t, clip, alpha, blocks, ref hash, deferredRoot: true);

    private void Visit(Transform t, Rect? clip, float alpha, bool blocks, ref long hash, bool deferredRoot = false)
    {
        SceneObject o = t.sceneObject;
        if (!o.activeInHierarchy)
        {
            return;
        }

        hash = unchecked((hash * 31) + o.InstanceId);
        if (t != transform && !deferredRoot)
        {
            Canvas? nested = o.GetComponent<Canvas>();
            if (nested is not null && nested.isActiveAndEnabled && nested.overrideSorting)
            {
                _deferred.Add((nested.sortingOrder, _deferred.Count, t, null, alpha, blocks));
                return;
            }
        }

        CanvasGroup? group = o.GetComponent<CanvasGroup>();
        if (group is not null && group.isActiveAndEnabled)
        {
            alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
            blocks &= group.blocksRaycasts;
        }

        foreach (Component c in o.components)
        {
            if (c is Graphic g && !g.IsDestroyed && g.enabled)
            {
                hash = unchecked((hash * 31) + g.InstanceId);
                _entries.Add(new DrawEntry(g, clip, alpha, blocks));
            }
        }

        RectMask2D? mask = o.GetComponent<RectMask2D>();
        if (mask is not null && mask.isActiveAndEnabled && t is RectTransform rt)
        {
            Rect own = rt.GetWorldRect();
            clip = clip is Rect outer ? outer.Intersect(own) : own;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), clip, alpha, blocks, ref hash);
        }
    }

    /// <summary>One graphic in drawing order with what its ancestors impose.</summary>
    public readonly record struct DrawEntry(Graphic graphic, Rect? clip, float alpha, bool blocksRaycasts);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public List<Canvas> Active = new();
    }
}

/// <summary>Alpha and interaction settings applied to an object and everything below it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    /// <summary>Opacity multiplier, kept within 0..1.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    public bool ignoreParentGroups { get; set; }

    /// <summary>Whether every group above a transform lets its graphics catch the pointer.</summary>
    public static bool BlocksRaycasts(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled)
            {
                if (!g.blocksRaycasts)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    /// <summary>Whether every group above a transform allows interaction.</summary>
    public static bool AllowsInteraction(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            CanvasGroup? g = t.sceneObject.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled)
            {
                if (!g.interactable)
                {
                    return false;
                }

                if (g.ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}

/// <summary>Clips everything below its object to its rectangle (drawing and hit-testing).</summary>
public sealed class RectMask2D : UiBehaviour
{
}

internal static class RectExtensions
{
    public static Rect Grow(this Rect r, float by) => new(r.x - by, r.y - by, r.width + (2 * by), r.height + (2 * by));

    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
