using System.Collections;
using System.Numerics;
using System.Reflection;
using Mervane.Engine;

namespace Mervane.Frame;

/// <summary>Waits for routines and for awaiting code; aligning objects; the application's classes.</summary>
public static class Utils
{
    /// <summary>A routine step that resumes on the next frame.</summary>
    public static IEnumerator WaitOneFrame()
    {
        yield return null;
    }

    /// <summary>
    /// Waits a number of game-time seconds frame by frame (exactly one frame for 0; at once for a
    /// negative duration); ends early, without error, once the source is cancelled.
    /// </summary>
    public static async Task WaitForSecondsRuntimeAndEditor(float seconds, CancellationTokenSource? tokenSource = null)
    {
        if (seconds < 0)
        {
            return;
        }

        World world = World.Current;
        if (seconds == 0)
        {
            await world.NextFrame();
            return;
        }

        float elapsed = 0;
        while (elapsed < seconds)
        {
            await world.NextFrame();
            if (tokenSource is { IsCancellationRequested: true })
            {
                return;
            }

            elapsed += Time.deltaTime;
        }
    }

    /// <summary>Moves and turns the root so that its descendant reaches the target pose.</summary>
    public static void AlignRootToTarget(Transform descendant, Vector3 targetPosition, Quaternion targetRotation, Transform root)
    {
        ArgumentNullException.ThrowIfNull(descendant);
        ArgumentNullException.ThrowIfNull(root);
        Quaternion relative = Quaternion.Inverse(root.rotation) * descendant.rotation;
        root.rotation = targetRotation * Quaternion.Inverse(relative);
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
        var temporary = new SceneObject("AlignTarget", root);
        temporary.transform.SetPositionAndRotation(descendantPosition, descendantRotation);
        AlignRootToTarget(temporary.transform, targetPosition, targetRotation, root);
        EngineObject.DestroyImmediate(temporary);
    }

    /// <summary>Signed distance along the line to the plane; none when they are parallel.</summary>
    public static float? GetSpacing(Vector3 linePoint, Vector3 lineDirection, Vector3 planePoint, Vector3 planeNormal)
    {
        float denominator = Vector3.Dot(lineDirection, planeNormal);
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

        return MathEx.Angle(d, lineDirection) > 90f ? length : -length;
    }

    /// <summary>Every class of the application deriving from the given one (itself excluded).</summary>
    public static List<Type> GetAllSubClassOf(Type parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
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
            return e.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
