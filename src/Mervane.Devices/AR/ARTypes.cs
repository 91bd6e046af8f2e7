using System.Globalization;
using System.Numerics;
using Mervane.Engine;

namespace Mervane.Devices.AR;

/// <summary>A position and a rotation.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    public static Pose identity => new(Vector3.Zero, Quaternion.Identity);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>This pose expressed in the world when it is given relative to <paramref name="parent"/>.</summary>
    public Pose GetTransformedBy(Pose parent) =>
        new(parent.position + Vector3.Transform(position, parent.rotation), Quaternion.Normalize(parent.rotation * rotation));
}

/// <summary>How well the device knows where it is: none, limited, tracking (ordered).</summary>
public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}

/// <summary>The life of the AR session.</summary>
public enum ARSessionState
{
    None = 0,
    Unsupported = 1,
    CheckingAvailability = 2,
    NeedsInstall = 3,
    Installing = 4,
    Ready = 5,
    SessionInitializing = 6,
    SessionTracking = 7,
}

/// <summary>How a detected plane lies.</summary>
public enum PlaneAlignment
{
    None = 0,
    HorizontalUp = 100,
    HorizontalDown = 101,
    Vertical = 200,
    NotAxisAligned = 300,
}

/// <summary>What an AR ray cast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    PlaneWithinPolygon = 1,
    PlaneWithinBounds = 2,
    PlaneWithinInfinity = 4,
    PlaneEstimated = 8,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity | PlaneEstimated,
    FeaturePoint = 16,
    All = Planes | FeaturePoint,
}

/// <summary>The identifier of something the tracking follows (a plane, a point cloud, an anchor).</summary>
public readonly record struct TrackableId(ulong subId1, ulong subId2)
{
    public static TrackableId invalidId => default;

    public override string ToString() =>
        subId1.ToString("X16", CultureInfo.InvariantCulture) + "-" + subId2.ToString("X16", CultureInfo.InvariantCulture);
}

/// <summary>One hit of an AR ray cast: the trackable, the pose and distance in the world and relative to the session.</summary>
public readonly record struct ARRaycastHit(
    TrackableId trackableId,
    Pose pose,
    float distance,
    TrackableType hitType,
    Pose sessionRelativePose,
    float sessionRelativeDistance,
    Transform? referenceTransform);

/// <summary>A running part of the tracking, with its own tracking state.</summary>
public sealed class XRSessionSubsystem
{
    public bool running { get; internal set; }

    public TrackingState trackingState { get; internal set; }
}

/// <summary>The planes that appeared, changed or went since the last report.</summary>
public sealed class ARPlanesChangedEventArgs : EventArgs
{
    public ARPlanesChangedEventArgs(List<ARPlane> added, List<ARPlane> updated, List<ARPlane> removed)
    {
        this.added = added;
        this.updated = updated;
        this.removed = removed;
    }

    public List<ARPlane> added { get; }

    public List<ARPlane> updated { get; }

    public List<ARPlane> removed { get; }
}

/// <summary>A plane whose boundary changed.</summary>
public sealed class ARPlaneBoundaryChangedEventArgs : EventArgs
{
    public ARPlaneBoundaryChangedEventArgs(ARPlane plane) => this.plane = plane;

    public ARPlane plane { get; }
}

/// <summary>Hands out trackable identifiers, unique within the process.</summary>
internal static class TrackableIds
{
    private static long _next;

    public static TrackableId Next(ulong kind) => new(kind, (ulong)Interlocked.Increment(ref _next));
}
