using System.Globalization;
using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>Smoothing shared by the compasses and the level: 5 % of the remaining turn per frame.</summary>
internal static class SensorSmoothing
{
    public const float Factor = 0.05f;

    public static Quaternion AboutZ(float degrees) => MathEx.Euler(0, 0, degrees);

    public static SceneObject? Child(SceneObject root, string path) => root.transform.Find(path)?.sceneObject;

    public static void Show(SceneObject? o, bool value)
    {
        if (o.IsAlive() && o.activeSelf != value)
        {
            o.SetActive(value);
        }
    }
}

/// <summary>
/// Measures the magnetic field: keeps the last magnitude for every compass, shows it, and turns
/// red with an exclamation mark above 60 µT.
/// </summary>
public sealed class MagnetoMeter : Behaviour
{
    /// <summary>Field strength from which the compasses are not trusted, in microteslas.</summary>
    public const float InterferenceThreshold = 60f;

    private SceneObject? _red;
    private SceneObject? _green;
    private SceneObject? _exclamation;
    private SceneObject? _check;

    /// <summary>Magnitude of the last raw field read; 0 until a magnetometer has run.</summary>
    public static float magneticValue { get => W.magneticValue; private set => W.magneticValue = value; }

    public static float MagneticValue => magneticValue;

    public static bool IsInterference => magneticValue >= InterferenceThreshold;

    public Text? magneticValueTxt { get; set; }

    public void checkInterference()
    {
        magneticValue = DeviceSensors.compass.rawVector.Length();
        bool red = magneticValue > InterferenceThreshold;
        SensorSmoothing.Show(_red, red);
        SensorSmoothing.Show(_exclamation, red);
        SensorSmoothing.Show(_green, !red);
        SensorSmoothing.Show(_check, !red);
        if (magneticValueTxt is not null)
        {
            magneticValueTxt.text = magneticValue.ToString("0", CultureInfo.CurrentCulture);
        }
    }

    protected override void Start()
    {
        _red = SensorSmoothing.Child(sceneObject, "circleBorderRedImg");
        _green = SensorSmoothing.Child(sceneObject, "circleBorderGreenImg");
        _exclamation = SensorSmoothing.Child(sceneObject, "statusIcon/exclImg");
        _check = SensorSmoothing.Child(sceneObject, "statusIcon/checkedImg");
        CompassBehaviour.StartSensors();
    }

    protected override void Update() => checkInterference();

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public float magneticValue;
    }
}

/// <summary>A compass with a rosette: the needle turns toward north and the rosette takes the alignment colour when they agree.</summary>
public sealed class Compass : Behaviour
{
    public Image? rosetteImg { get; set; }

    public Image? pointerImg { get; set; }

    public float alignDetectAngle { get; set; } = 5f;

    public Color normalColor { get; set; } = Color.white;

    public Color alignColor { get; set; } = Color.green;

    protected override void Update()
    {
        if (rosetteImg is null || pointerImg is null)
        {
            return;
        }

        Transform needle = pointerImg.transform;
        if (MagnetoMeter.IsInterference)
        {
            rosetteImg.color = normalColor;
            needle.localRotation = Quaternion.Identity;
            return;
        }

        float heading = DeviceSensors.compass.trueHeading;
        needle.localRotation = MathEx.Slerp(needle.localRotation, SensorSmoothing.AboutZ(heading), SensorSmoothing.Factor);
        float angle = MathEx.Angle(rosetteImg.transform.localRotation, needle.localRotation);
        rosetteImg.color = angle < alignDetectAngle ? alignColor : normalColor;
    }
}

/// <summary>A needle without rosette; it keeps following during interference, with its warning shown.</summary>
public sealed class CompassNeedle : Behaviour
{
    public Image? pointerImg { get; set; }

    public Image? interferenceImg { get; set; }

    public void moveCompass()
    {
        if (interferenceImg is not null)
        {
            SensorSmoothing.Show(interferenceImg.sceneObject, MagnetoMeter.IsInterference);
        }

        if (pointerImg is not null)
        {
            Transform needle = pointerImg.transform;
            needle.localRotation = MathEx.Slerp(needle.localRotation, SensorSmoothing.AboutZ(DeviceSensors.compass.trueHeading), SensorSmoothing.Factor);
        }
    }

    protected override void Start() => CompassBehaviour.StartSensors();

    protected override void Update() => moveCompass();
}

/// <summary>A compass object turned about the vertical toward north; during interference its look-at component takes over.</summary>
public sealed class AutomaticCompass : Behaviour
{
    public LookAtAxis? lookAtAxis { get; set; }

    protected override void Update()
    {
        if (MagnetoMeter.IsInterference)
        {
            if (lookAtAxis is not null)
            {
                lookAtAxis.enabled = true;
            }

            return;
        }

        if (lookAtAxis is not null)
        {
            lookAtAxis.enabled = false;
        }

        transform.localRotation = MathEx.Slerp(transform.localRotation, MathEx.Euler(0, DeviceSensors.compass.trueHeading, 0), SensorSmoothing.Factor);
    }
}

/// <summary>Turns magnetic interference into events; silent while the model is locked on site.</summary>
public sealed class CompassInterferenceHandler : Behaviour
{
    private bool _last;

    public SceneEvent IsInterference { get; } = new();

    public SceneEvent NotInterfence { get; } = new();

    private static bool Value => MagnetoMeter.IsInterference && !ARManager.isLock;

    protected override void Awake() => Report(Value);

    protected override void Update()
    {
        bool v = Value;
        if (v != _last)
        {
            Report(v);
        }
    }

    private void Report(bool v)
    {
        _last = v;
        (v ? IsInterference : NotInterfence).Invoke();
    }
}

/// <summary>Starts the sensors a compass needs.</summary>
public sealed class CompassBehaviour : Behaviour
{
    public void EnableCompass() => StartSensors();

    /// <summary>The location service (for the true heading), the compass and the gyroscope.</summary>
    public static void StartSensors()
    {
        DeviceSensors.location.Start();
        DeviceSensors.compass.enabled = true;
        DeviceSensors.gyro.enabled = true;
    }
}

/// <summary>A spirit level fed by the accelerometer: the bubble moves opposite to the tilt and the level turns green when flat enough.</summary>
public sealed class SpiritLevel : Behaviour
{
    public const float Clamp = 0.4f;
    public const float Scale = 175f;
    public const float LevelLimit = 25f;

    private SceneObject? _green;
    private SceneObject? _red;
    private SceneObject? _exclamation;
    private SceneObject? _check;
    private SceneObject? _greenBorder;
    private SceneObject? _redBorder;

    /// <summary>The bubble, moved by its anchored position.</summary>
    public SceneObject? spiritLevel { get; set; }

    public Vector3 smoothedAcceleration { get; private set; }

    public bool isLevel { get; private set; }

    public void checkSpiritLevel()
    {
        Vector3 s = SlerpVector(smoothedAcceleration, DeviceSensors.acceleration, SensorSmoothing.Factor);
        s = new Vector3(Math.Clamp(s.X, -Clamp, Clamp), Math.Clamp(s.Y, -Clamp, Clamp), s.Z);
        smoothedAcceleration = s;
        if (spiritLevel?.rectTransform is { } bubble)
        {
            bubble.anchoredPosition = new Vector2(-s.X, -s.Y) * Scale;
        }

        isLevel = MathF.Abs(s.X * Scale) < LevelLimit && MathF.Abs(s.Y * Scale) < LevelLimit;
        SensorSmoothing.Show(_green, isLevel);
        SensorSmoothing.Show(_check, isLevel);
        SensorSmoothing.Show(_greenBorder, isLevel);
        SensorSmoothing.Show(_red, !isLevel);
        SensorSmoothing.Show(_exclamation, !isLevel);
        SensorSmoothing.Show(_redBorder, !isLevel);
    }

    /// <summary>Spherical interpolation of direction and length; a zero end moves straight.</summary>
    public static Vector3 SlerpVector(Vector3 from, Vector3 to, float t)
    {
        float la = from.Length(), lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(from, to, t);
        }

        Vector3 a = from / la, b = to / lb;
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float omega = MathF.Acos(dot);
        Vector3 direction;
        if (omega < 1e-5f)
        {
            direction = Vector3.Normalize(Vector3.Lerp(a, b, t));
        }
        else
        {
            float sin = MathF.Sin(omega);
            direction = ((MathF.Sin((1 - t) * omega) / sin) * a) + ((MathF.Sin(t * omega) / sin) * b);
        }

        return direction * (la + ((lb - la) * t));
    }

    protected override void Start()
    {
        _green = SensorSmoothing.Child(sceneObject, "spirit/levelImgGreen");
        _red = SensorSmoothing.Child(sceneObject, "spirit/levelImgRed");
        _exclamation = SensorSmoothing.Child(sceneObject, "statusIcon/exclImg");
        _check = SensorSmoothing.Child(sceneObject, "statusIcon/checkedImg");
        _greenBorder = SensorSmoothing.Child(sceneObject, "circleBorderGreenImg");
        _redBorder = SensorSmoothing.Child(sceneObject, "circleBorderRedImg");
    }

    protected override void Update() => checkSpiritLevel();
}

/// <summary>Shows the distance from a target (the main camera when asked) to its own object.</summary>
public sealed class DistanceFromTarget : Behaviour
{
    public Transform? target { get; set; }

    public Text? uiText { get; set; }

    public bool findMainCamera { get; set; }

    public float distance { get; private set; }

    public void SetDistance(float value)
    {
        distance = value;
        if (uiText is not null)
        {
            uiText.text = string.Format(CultureInfo.CurrentCulture, "{0:0.###}m", value);
        }
    }

    protected override void Update()
    {
        if (findMainCamera)
        {
            target = CameraManager.Instance?.mainCamera?.transform;
        }

        if (target is null || target.IsDestroyed)
        {
            SetDistance(0);
            return;
        }

        SetDistance(Vector3.Distance(target.position, transform.position));
    }
}

/// <summary>A label that ground detection writes the ground height into.</summary>
public sealed class DistanceIndicator : Behaviour
{
    public Text? uiText { get; set; }
}
