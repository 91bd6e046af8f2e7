using System.Numerics;
using Mervane.Engine;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>How a tap on the model becomes the pose of a record's pin, local to the object that was hit.</summary>
public static class PinPose
{
    /// <summary>
    /// The pin stands on the hit point with its up axis along the surface normal: a temporary object is turned
    /// to look along the normal (world up as hint), moved to the point, tilted 90 degrees about X and parented
    /// to the object hit; its local position and Euler angles (degrees) are the pin's.
    /// </summary>
    public static (Vector3 pinCoor, Vector3 pinRot) FromHit(RaycastHit hit)
    {
        var temporary = new SceneObject("PinPose");
        try
        {
            Transform t = temporary.transform;
            t.rotation = MathEx.LookRotation(hit.normal, Vector3.UnitY);
            t.position = hit.point;
            Vector3 euler = t.eulerAngles;
            t.eulerAngles = new Vector3(euler.X + 90f, euler.Y, euler.Z);
            if (hit.transform is { } parent)
            {
                t.SetParent(parent, true);
            }

            return (t.localPosition, t.localEulerAngles);
        }
        finally
        {
            EngineObject.DestroyImmediate(temporary);
        }
    }
}
