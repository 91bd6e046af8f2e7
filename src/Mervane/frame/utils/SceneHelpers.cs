/*
 * Gathers scene helpers: tag tests and searches, component lookup through the owning object, pose
 * alignment, line-to-plane distance and a reflection search for subclasses. The tag searches read
 * the current World and leave the descent to leaves to GOHelper. The alignment overloads all end
 * in the one taking a descendant, a target position and rotation, and a root, which changes only
 * the root's pose.
 */
using System.Numerics;
using System.Reflection;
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

    /// <summary>
    /// The combined tag counts here and in isCollidable, so a new tag that mixes roles must be
    /// added to both tests and to GetCollidables.
    /// </summary>
    public static bool isFadable(SceneObject o) => o.CompareTag(fadable) || o.CompareTag(fadableAndCollidable);

    public static bool isCollidable(SceneObject o) => o.CompareTag(collidable) || o.CompareTag(fadableAndCollidable);

    public static List<SceneObject> GetCollidables()
    {
        List<SceneObject> list = World.Current.FindObjectsWithTag(collidable);
        list.AddRange(World.Current.FindObjectsWithTag(fadableAndCollidable));
        return list;
    }

    /// <summary>The nearest ancestor carrying the tag (the object itself excluded).</summary>
    public static SceneObject? FindParentWithTag(SceneObject o, string tag)
    {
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
    /// The tag is tested on the starting objects only, so the leaves need not carry it. A tagged
    /// object without children is its own leaf, and leaves below two nested tagged objects are
    /// listed twice.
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

public static class ComponentExtensions
{
    // a scene object has it itself (SceneObject.GetOrAddComponent); components reach their object's
    public static T GetOrAddComponent<T>(this Component c) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(c);
        return c.sceneObject.GetOrAddComponent<T>();
    }
}

public static partial class Utils
{
    /// <summary>Moves and turns the root so that its descendant reaches the target pose.</summary>
    public static void AlignRootToTarget(Transform descendant, Vector3 targetPosition, Quaternion targetRotation, Transform root)
    {
        ArgumentNullException.ThrowIfNull(descendant);
        ArgumentNullException.ThrowIfNull(root);
        // The descendant's rotation as seen from the root; it stays constant while the root turns,
        // so the next line can solve root * relative = target for the root.
        Quaternion relative = Quaternion.Inverse(root.rotation) * descendant.rotation;
        root.rotation = targetRotation * Quaternion.Inverse(relative);
        // Must follow the rotation, because turning the root also moves the descendant. With the
        // root at the origin, an unrotated descendant at (1,0,0) and a target at (5,0,0) turned
        // 180 degrees about Y, the descendant swings to (-1,0,0), the root moves by 6 and the
        // descendant lands on 5.
        root.position += targetPosition - descendant.position;
    }

    public static void AlignRootToTarget(Transform descendant, Transform target, Transform root)
    {
        ArgumentNullException.ThrowIfNull(target);
        AlignRootToTarget(descendant, target.position, target.rotation, root);
    }

    /// <summary>Aligns a pose given in world space under the root (through a temporary object).</summary>
    public static void AlignRootToTarget(Vector3 descendantPosition, Quaternion descendantRotation, Vector3 targetPosition, Quaternion targetRotation, Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Being a child of the root, the temporary object follows it during the alignment and so
        // stands in for a real descendant.
        var temporary = new SceneObject("AlignTarget", root);
        temporary.transform.SetPositionAndRotation(descendantPosition, descendantRotation);
        AlignRootToTarget(temporary.transform, targetPosition, targetRotation, root);
        EngineObject.DestroyImmediate(temporary);
    }

    /// <summary>Signed distance along the line to the plane; none when they are parallel.</summary>
    public static float? GetSpacing(Vector3 linePoint, Vector3 lineDirection, Vector3 planePoint, Vector3 planeNormal)
    {
        float denominator = Vector3.Dot(lineDirection, planeNormal);
        // A zero direction or zero normal also ends here, as its dot product is 0.
        if (denominator == 0)
        {
            return null;
        }

        float t = Vector3.Dot(planePoint - linePoint, planeNormal) / denominator;
        Vector3 p = linePoint + (lineDirection * t);
        Vector3 d = linePoint - p;
        float length = d.Length();
        if (length == 0)
        {
            return 0;
        }

        // Positive when the plane lies ahead along the direction, negative when behind. From the
        // origin along (0,0,2) to a plane at z = 6, t is 3 and d is (0,0,-6), opposite to the
        // direction, so the result is 6; along (0,0,-2) it is -6. The direction need not have unit
        // length.
        return MathEx.Angle(d, lineDirection) > 90f ? length : -length;
    }

    /// <summary>Every class of the application deriving from the given one (itself excluded).</summary>
    public static List<Type> GetAllSubClassOf(Type parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Searches this assembly and, if different, the parent's own. Abstract classes are
        // included, and an interface as parent yields its implementing classes.
        return typeof(Utils).Assembly.GetTypes()
            .Concat(parent.Assembly == typeof(Utils).Assembly ? Array.Empty<Type>() : SafeTypes(parent.Assembly))
            .Where(t => t != parent && t.IsClass && parent.IsAssignableFrom(t))
            .Distinct()
            .ToList();
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // The exception's array holds null for each type that failed to load; dropping those
            // keeps the types that did load.
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
