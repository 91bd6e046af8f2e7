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
    public static Gyroscope gyro { get; private set; } = new();

    public static Compass compass { get; private set; } = new();

    public static LocationService location { get; private set; } = new();

    /// <summary>The acceleration in g in the device frame (about (0, 0, −1) lying flat, screen up).</summary>
    public static Vector3 acceleration { get; set; } = new(0, 0, -1);

    /// <summary>Whether the sensor values are turned with the screen's orientation.</summary>
    public static bool compensateSensors { get; set; }

    /// <summary>New sensors with their first values (a new scene is built, or a test starts).</summary>
    public static void ResetForNewRun()
    {
        gyro = new Gyroscope();
        compass = new Compass();
        location = new LocationService();
        acceleration = new Vector3(0, 0, -1);
        compensateSensors = false;
    }
}
