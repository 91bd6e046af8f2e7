using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>Stateless operations on scene objects shared by the whole application.</summary>
public static class GOHelper
{
    /// <summary>The first object under the root (the root first, depth first, inactive included) with that exact name.</summary>
    public static SceneObject? FindChildByName(SceneObject root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (SceneObject o in root.SelfAndDescendants(true))
        {
            if (o.name == name)
            {
                return o;
            }
        }

        return null;
    }

    public static List<SceneObject> FindLeaves(Transform transform)
    {
        var leaves = new List<SceneObject>();
        FindLeaves(transform, leaves);
        return leaves;
    }

    public static void FindLeaves(Transform transform, List<SceneObject> leaves)
    {
        ArgumentNullException.ThrowIfNull(transform);
        ArgumentNullException.ThrowIfNull(leaves);
        if (transform.childCount == 0)
        {
            leaves.Add(transform.sceneObject);
            return;
        }

        for (int i = 0; i < transform.childCount; i++)
        {
            FindLeaves(transform.GetChild(i), leaves);
        }
    }

    public static void SetLayer(SceneObject o, int layer, bool withChilds) => SetLayerMask(o, 1 << (((layer % 32) + 32) % 32), withChilds);

    /// <summary>The layer becomes log2 of the mask rounded to the nearest whole number.</summary>
    public static void SetLayerMask(SceneObject o, int mask, bool withChilds)
    {
        ArgumentNullException.ThrowIfNull(o);
        int layer = LayerOfMask(mask);
        if (!withChilds)
        {
            o.layer = layer;
            return;
        }

        foreach (SceneObject s in o.SelfAndDescendants(true))
        {
            s.layer = layer;
        }
    }

    public static bool IsLayerContainedInLayerMask(SceneObject o, int mask)
    {
        ArgumentNullException.ThrowIfNull(o);
        return (mask & (1 << o.layer)) != 0;
    }

    /// <summary>The world box around the renderers under the object that sit on active objects; an empty box at the origin when there is none.</summary>
    public static Bounds GetGlobalBounds(SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        return GetGlobalBounds(o.GetComponentsInChildren<Renderer>(true).Where(r => r.sceneObject.activeInHierarchy).ToList());
    }

    /// <summary>The box of the first renderer grown to contain each following one; an empty box at the origin for none.</summary>
    public static Bounds GetGlobalBounds(IReadOnlyList<Renderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        if (renderers.Count == 0)
        {
            return new Bounds(Vector3.Zero, Vector3.Zero);
        }

        Bounds box = renderers[0].bounds;
        for (int i = 1; i < renderers.Count; i++)
        {
            box.Encapsulate(renderers[i].bounds);
        }

        return box;
    }

    /// <summary>The same over the renderers on the objects themselves (not their children); objects without one are skipped.</summary>
    public static Bounds GetGlobalBounds(SceneObject[] objects)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var renderers = new List<Renderer>();
        foreach (SceneObject o in objects)
        {
            if (o.GetComponent<Renderer>() is { } renderer)
            {
                renderers.Add(renderer);
            }
        }

        return GetGlobalBounds(renderers);
    }

    internal static int LayerOfMask(int mask) =>
        Math.Clamp((int)Math.Round(Math.Log2((uint)mask), MidpointRounding.ToEven), 0, 31);
}

/// <summary>Extension forms of the scene-object helpers.</summary>
public static class SceneObjectExtensions
{
    public static List<SceneObject> FindLeaves(this Transform transform) => GOHelper.FindLeaves(transform);

    public static void FindLeaves(this Transform transform, List<SceneObject> leaves) => GOHelper.FindLeaves(transform, leaves);

    public static SceneObject? FindObject(this SceneObject root, string name) => GOHelper.FindChildByName(root, name);

    public static SceneObject? FindGoByName(this IEnumerable<SceneObject> objects, string name)
    {
        ArgumentNullException.ThrowIfNull(objects);
        foreach (SceneObject o in objects)
        {
            SceneObject? hit = o.name == name ? o : GOHelper.FindChildByName(o, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    public static void SetLayer(this SceneObject o, int mask, bool withChilds) => GOHelper.SetLayerMask(o, mask, withChilds);

    public static (SceneObject obj, int layer)[] FindChildrenWithLayer(this SceneObject[] objects, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(objects);
        var list = new List<(SceneObject, int)>();
        foreach (SceneObject o in objects)
        {
            foreach (SceneObject s in o.SelfAndDescendants(includeInactive))
            {
                list.Add((s, s.layer));
            }
        }

        return list.ToArray();
    }

    /// <summary>Enables or disables every renderer and every collider under the component's object.</summary>
    public static void HideORShowChildrens(this Component component, bool show)
    {
        ArgumentNullException.ThrowIfNull(component);
        foreach (Renderer r in component.sceneObject.GetComponentsInChildren<Renderer>(true))
        {
            r.enabled = show;
        }

        foreach (Collider c in component.sceneObject.GetComponentsInChildren<Collider>(true))
        {
            c.enabled = show;
        }
    }

    /// <summary>Whether the object's position lies strictly inside the camera's viewport and in front of it.</summary>
    public static bool isVisibleFrom(this SceneObject o, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 p = camera.WorldToViewportPoint(o.transform.position);
        return p.X > 0 && p.X < 1 && p.Y > 0 && p.Y < 1 && p.Z > 0;
    }

    /// <summary>The names from the root down to the object joined by " / ".</summary>
    public static string GetHierarchy(this SceneObject o)
    {
        ArgumentNullException.ThrowIfNull(o);
        var names = new List<string>();
        for (Transform? t = o.transform; t is not null; t = t.parent)
        {
            names.Add(t.sceneObject.name);
        }

        names.Reverse();
        return string.Join(" / ", names);
    }

    /// <summary>Sets the own flag; when activating, activates parents until the object is active in the hierarchy.</summary>
    public static void SetActiveInHierarchy(this SceneObject o, bool active)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.SetActive(active);
        if (!active)
        {
            return;
        }

        for (Transform? p = o.transform.parent; p is not null && !o.activeInHierarchy; p = p.parent)
        {
            p.sceneObject.SetActive(true);
        }
    }
}

/// <summary>Transform operations.</summary>
public static class TransformExtensions
{
    public static void ResetLocals(this Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.localPosition = System.Numerics.Vector3.Zero;
        t.localEulerAngles = System.Numerics.Vector3.Zero;
        t.localScale = System.Numerics.Vector3.One;
    }

    /// <summary>Sets the local scale so that the world scale equals the wanted one (a zero parent scale leaves that axis at 1).</summary>
    public static void SetGlobalScale(this Transform t, System.Numerics.Vector3 scale)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.localScale = System.Numerics.Vector3.One;
        System.Numerics.Vector3 world = t.lossyScale;
        t.localScale = new System.Numerics.Vector3(
            world.X == 0 ? 1 : scale.X / world.X,
            world.Y == 0 ? 1 : scale.Y / world.Y,
            world.Z == 0 ? 1 : scale.Z / world.Z);
    }
}

/// <summary>
/// Whether a UI rectangle is on screen: its world corners (or centre) projected by a camera lie on the
/// screen rectangle, 0 &lt;= x &lt; width and 0 &lt;= y &lt; height. Without a camera (an overlay canvas)
/// world coordinates are already screen pixels.
/// </summary>
public static class TransformExtension
{
    /// <summary>How many of the rectangle's four world corners lie on the screen.</summary>
    public static int CountCornersVisibleFrom(this RectTransform rect, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return corners.Count(c => OnScreen(c, camera));
    }

    /// <summary>Whether the rectangle's centre, taken in world space, lies on the screen.</summary>
    public static bool MiddleVisibleFrom(this RectTransform rect, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        return OnScreen((corners[0] + corners[2]) * 0.5f, camera);
    }

    public static bool IsFullyVisibleFrom(this RectTransform rect, Camera? camera) => CountCornersVisibleFrom(rect, camera) == 4;

    /// <summary>With <paramref name="onlyCenter"/> the centre test, otherwise at least one corner on the screen.</summary>
    public static bool IsVisibleFrom(this RectTransform rect, Camera? camera, bool onlyCenter) =>
        onlyCenter ? MiddleVisibleFrom(rect, camera) : CountCornersVisibleFrom(rect, camera) > 0;

    private static bool OnScreen(Vector3 world, Camera? camera)
    {
        Vector3 p = camera is null ? world : camera.WorldToScreenPoint(world);
        return p.X >= 0 && p.X < Screen.width && p.Y >= 0 && p.Y < Screen.height;
    }
}
