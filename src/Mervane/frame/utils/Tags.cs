/*
 * Holds the tag names and the queries built on them. The tests look at a single object, the
 * collecting methods start from a tag search in the current World, and the parent search climbs
 * the transform chain. Leaf collection hands each tagged object to GOHelper, which fills one
 * shared list.
 */
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>The tag names given to scene objects.</summary>
public static class Tags
{
    public const string arModel = "arModel";
    public const string CameraTarget = "CameraTarget";
    public const string fadable = "fadable";
    public const string collidable = "collidable";
    public const string fadableAndCollidable = "fadableAndCollidable";
    public const string Interface = "Interface";

    public static bool isFadable(SceneObject o) => o.CompareTag(fadable) || o.CompareTag(fadableAndCollidable);

    public static bool isCollidable(SceneObject o) => o.CompareTag(collidable) || o.CompareTag(fadableAndCollidable);

    /// <summary>
    /// Searches both tags that isCollidable accepts; the two must be kept in step.
    /// </summary>
    public static List<SceneObject> GetCollidables()
    {
        List<SceneObject> list = World.Current.FindObjectsWithTag(collidable);
        list.AddRange(World.Current.FindObjectsWithTag(fadableAndCollidable));
        return list;
    }

    /// <summary>The nearest ancestor carrying the tag (the object itself excluded).</summary>
    public static SceneObject? FindParentWithTag(SceneObject o, string tag)
    {
        // Starts at the parent, so a root object gives null at once.
        for (Transform? t = o.transform.parent; t is not null; t = t.parent)
        {
            if (t.sceneObject.CompareTag(tag))
            {
                return t.sceneObject;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns the childless objects at or below each tagged one, whatever their own tag.
    /// </summary>
    public static List<SceneObject> FindLeavesWithTag(string tag)
    {
        var leaves = new List<SceneObject>();
        foreach (SceneObject o in World.Current.FindObjectsWithTag(tag))
        {
            GOHelper.FindLeaves(o.transform, leaves);
        }

        return leaves;
    }

    /// <summary>Collects what <see cref="FindLeavesWithTag"/> collects.</summary>
    public static List<SceneObject> FindLeavesWithoutTag(string tag) => FindLeavesWithTag(tag);
}
