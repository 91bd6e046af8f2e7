using Mervane.Devices.Site;
using Mervane.Engine;

namespace Mervane.Devices.AR;

/// <summary>
/// The origin of the tracked space: the AR camera hangs under it while AR runs, and the detected
/// trackables (planes, point clouds, anchors) are its children. It carries the plane, point-cloud,
/// raycast and anchor services.
/// </summary>
public sealed class ARSessionOrigin : Behaviour
{
    /// <summary>The camera the tracked pose moves.</summary>
    public Camera? camera { get; set; }

    /// <summary>Parent of the trackables' objects (the origin itself).</summary>
    public Transform trackablesParent => transform;
}

/// <summary>While enabled, moves its target (the AR camera) to the device's tracked pose, in the origin's space.</summary>
public sealed class TrackedPoseDriver : Behaviour
{
    public Transform? target { get; set; }

    public SimulatedDevice? device { get; set; }

    protected override void Update() => Apply();

    protected override void LateUpdate() => Apply();

    /// <summary>Puts the target at the tracked pose now.</summary>
    public void Apply()
    {
        if (target is null || device is null || target.IsDestroyed)
        {
            return;
        }

        Pose p = device.trackedPose;
        target.SetLocalPositionAndRotation(p.position, p.rotation);
    }
}

/// <summary>
/// The camera image behind the scene: while the session runs, the device's camera draws the site
/// first and the AR camera draws over it without clearing colour, with the tablet camera's field
/// of view. Everything is put back when the session stops.
/// </summary>
public sealed class ARCameraBackground : Behaviour
{
    private bool _shown;
    private CameraClearFlags _clearFlags;

    /// <summary>The camera drawing the scene over the image.</summary>
    public Camera? arCamera { get; set; }

    public SimulatedDevice? device { get; set; }

    /// <summary>Whether the image is drawn now.</summary>
    public bool isShown => _shown;

    protected override void LateUpdate()
    {
        bool run = ARSession.current is { isActiveAndEnabled: true } && arCamera.IsAlive() && device.IsAlive();
        if (run != _shown)
        {
            Show(run);
        }

        if (_shown && device!.deviceCamera is { } image && arCamera is not null)
        {
            arCamera.fieldOfView = image.fieldOfView;
        }
    }

    protected override void OnDisable() => Show(false);

    private void Show(bool value)
    {
        if (value == _shown)
        {
            return;
        }

        _shown = value;
        if (device.IsAlive() && device.deviceCamera.IsAlive())
        {
            device.deviceCamera.enabled = value;
        }

        if (!arCamera.IsAlive())
        {
            return;
        }

        if (value)
        {
            _clearFlags = arCamera.clearFlags;
            arCamera.clearFlags = CameraClearFlags.Depth;
        }
        else
        {
            arCamera.clearFlags = _clearFlags;
        }
    }
}
