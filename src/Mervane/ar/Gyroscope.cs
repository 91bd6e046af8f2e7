using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>
/// Turns the camera object it sits on with the device's orientation, corrected by a calibration
/// offset (Euler angles applied in world space after the orientation). The orientation converted
/// to scene axes is kept on <see cref="GyroTransform"/>, which follows the device even while the
/// camera does not.
/// </summary>
public sealed class GyroscopeCamera : Singleton<GyroscopeCamera>, IGyroscopeView
{
    public const int GyroFrameRate = 60;

    /// <summary>The object turned; the component's own object.</summary>
    public SceneObject? CameraToMove { get; set; }

    /// <summary>Whether the device orientation is applied to <see cref="CameraToMove"/>.</summary>
    public bool isEnable { get; set; }

    /// <summary>Calibration in degrees, applied in world space after the device orientation.</summary>
    public Vector3 offset { get; set; }

    /// <summary>The device orientation in scene axes; made under the camera's parent when none is given.</summary>
    public Transform? GyroTransform { get; set; }

    /// <summary>Run as if the device had a gyroscope.</summary>
    public bool debugging { get; set; }

    private static bool hasGyroscope => DeviceSensors.gyro.isSupported;

    public void IEnable(bool value) => isEnable = value;

    public void ICalculateOffset() => CalculateOffset(true, true, true);

    /// <summary>Per flagged axis, the camera's world angle minus the device's; 0 for the others.</summary>
    public void CalculateOffset(bool x, bool y, bool z)
    {
        if (CameraToMove is null || GyroTransform is null)
        {
            return;
        }

        Vector3 cam = CameraToMove.transform.eulerAngles, gyro = GyroTransform.eulerAngles;
        offset = new Vector3(x ? cam.X - gyro.X : 0, y ? cam.Y - gyro.Y : 0, z ? cam.Z - gyro.Z : 0);
    }

    protected override void Awake()
    {
        CameraToMove = sceneObject;
        if (hasGyroscope || debugging)
        {
            DeviceSensors.gyro.enabled = true;
            DeviceSensors.compensateSensors = true;
            World.Current.Application.targetFrameRate = GyroFrameRate;
        }
        else
        {
            enabled = false;
        }

        if (GyroTransform is null)
        {
            var o = new SceneObject("GyroTransform", CameraToMove.transform.parent);
            GyroTransform = o.transform;
        }
    }

    protected override void Update()
    {
        if (!(hasGyroscope || debugging) || GyroTransform is null || GyroTransform.IsDestroyed)
        {
            return;
        }

        GyroTransform.rotation = DeviceSensors.gyro.attitude;
        GyroTransform.Rotate(new Vector3(0, 0, 180), true);
        GyroTransform.Rotate(new Vector3(90, 180, 0), false);
        if (isEnable && CameraToMove.IsAlive())
        {
            Transform cam = CameraToMove.transform;
            cam.rotation = GyroTransform.rotation;
            cam.Rotate(offset, false);
        }
    }
}

/// <summary>Raises <see cref="maxSpeedReached"/> every frame in which the device turns faster than <see cref="maxSpeed"/> about an axis.</summary>
public sealed class GyroscopeListener : Behaviour
{
    public const float DefaultMaxSpeed = 1.5f;

    /// <summary>Radians per second, per axis.</summary>
    public float maxSpeed { get; set; } = DefaultMaxSpeed;

    public SceneEvent maxSpeedReached { get; } = new();

    protected override void Update()
    {
        Vector3 rate = DeviceSensors.gyro.rotationRateUnbiased;
        if (MathF.Abs(rate.X) > maxSpeed || MathF.Abs(rate.Y) > maxSpeed || MathF.Abs(rate.Z) > maxSpeed)
        {
            maxSpeedReached.Invoke();
        }
    }
}
