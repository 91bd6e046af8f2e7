using Mervane.Engine;
using System.Numerics;

namespace Mervane.Devices;

/// <summary>
/// The device's gyroscope. The attitude is the device's orientation in the sensor's own
/// right-handed frame (x to the right of the screen, y to its top, z out of the screen); the
/// rotation rate is in radians per second about those axes.
/// </summary>
public sealed class Gyroscope
{
    /// <summary>Whether the device has a gyroscope.</summary>
    public bool isSupported { get; set; } = true;

    public bool enabled { get; set; }

    public Quaternion attitude { get; set; } = Quaternion.Identity;

    public Vector3 rotationRateUnbiased { get; set; }

    public Vector3 rotationRate => rotationRateUnbiased;
}

/// <summary>The device's compass: heading to geographic north and the raw magnetic field.</summary>
public sealed class Compass
{
    public bool enabled { get; set; }

    /// <summary>Degrees from geographic north, clockwise, 0 to below 360.</summary>
    public float trueHeading { get; set; }

    /// <summary>Degrees from magnetic north, clockwise, 0 to below 360.</summary>
    public float magneticHeading { get; set; }

    /// <summary>The magnetic field in microteslas, in the device frame.</summary>
    public Vector3 rawVector { get; set; }
}

public enum LocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}

/// <summary>The device's position service (the true heading needs it on a tablet).</summary>
public sealed class LocationService
{
    public LocationServiceStatus status { get; private set; } = LocationServiceStatus.Stopped;

    public bool isEnabledByUser { get; set; } = true;

    /// <summary>Latitude, longitude in degrees and altitude in metres of the last fix.</summary>
    public (double latitude, double longitude, double altitude) lastData { get; set; }

    public void Start() => status = isEnabledByUser ? LocationServiceStatus.Running : LocationServiceStatus.Failed;

    public void Stop() => status = LocationServiceStatus.Stopped;
}

/// <summary>
/// The device's sensors as the application reads them. The simulated device writes them every
/// frame from its pose, so that what they say agrees with the camera image.
/// </summary>
public static class DeviceSensors
{
    public static Gyroscope gyro { get => W.gyro; private set => W.gyro = value; }

    public static Compass compass { get => W.compass; private set => W.compass = value; }

    public static LocationService location { get => W.location; private set => W.location = value; }

    /// <summary>The acceleration in g in the device frame (about (0, 0, −1) lying flat, screen up).</summary>
    public static Vector3 acceleration { get => W.acceleration; set => W.acceleration = value; }

    /// <summary>Whether the sensor values are turned with the screen's orientation.</summary>
    public static bool compensateSensors { get => W.compensateSensors; set => W.compensateSensors = value; }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Gyroscope gyro = new();
        public Compass compass = new();
        public LocationService location = new();
        public Vector3 acceleration = new(0, 0, -1);
        public bool compensateSensors;
    }
}
