using Mervane.Engine;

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
