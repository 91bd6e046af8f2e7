using System.Numerics;
using Mervane.Devices.AR;
using Mervane.Engine;

namespace Mervane.Devices.Site;

/// <summary>A pose of the device: position, and yaw (turn right), pitch (tilt down) and roll in degrees.</summary>
public readonly record struct DevicePose(Vector3 position, float yaw, float pitch, float roll)
{
    public Quaternion rotation => MathEx.Euler(pitch, yaw, roll);
}

/// <summary>One point of a scripted walk: the pose the device has at a time (seconds from the start of the walk).</summary>
public readonly record struct PathPoint(double time, DevicePose pose);

/// <summary>
/// The tablet on the site: its pose, moved by the keyboard and mouse while <see cref="controlsEnabled"/>
/// (W/A/S/D walk, Q/E down and up, C crouch, I/K look down and up, J/L turn left and right, right-drag
/// to look) or by a scripted walk, its
/// camera (the site seen from the pose, with the tablet camera's field of view) and the sensors
/// derived from the same pose every frame. Keys force what a site throws at a tablet: F5 limited
/// tracking, F6 tracking lost (the application paused and resumed), F7 a shake, F8 magnetic interference.
/// </summary>
public sealed class SimulatedDevice : Behaviour
{
    /// <summary>Height of the device above the ground at the start, in metres.</summary>
    public const float StandingHeight = 1.5f;

    public const float CrouchingHeight = 0.9f;

    /// <summary>Vertical field of view of the tablet's camera, in degrees.</summary>
    public const float TabletFieldOfView = 45f;

    /// <summary>Walking speed in metres per second.</summary>
    public const float WalkSpeed = 1.4f;

    /// <summary>Metres of one tap of a walking key.</summary>
    public const float TapStride = 0.15f;

    /// <summary>Degrees turned per pixel of right-drag.</summary>
    public const float LookSpeed = 0.2f;

    /// <summary>Degrees of one tap of a look key, and turned per second while it is held.</summary>
    public const float LookTap = 5f;

    public const float LookKeySpeed = 40f;

    /// <summary>Seconds over which the rotation rate is read: the pose's change over that time, per second.</summary>
    public const double RateWindow = 0.25;

    /// <summary>Seconds the tracking stays lost after the tracking-loss key.</summary>
    public const float LossSeconds = 0.5f;

    public static readonly Color SkyColor = new(0.62f, 0.75f, 0.88f, 1f);

    private List<PathPoint>? _path;
    private double _pathStart;
    private readonly Queue<(double time, Quaternion rotation)> _rotations = new();
    private double _sensorClock;
    private bool _hasPrevious;
    private bool _crouching;
    private double _resumeAt = double.NaN;
    private bool _spike;
    private Random _noise = new(11);

    public SimulatedSite? site { get; set; }

    public DevicePose pose { get; private set; } = new(new Vector3(0, StandingHeight, 0), 0, 0, 0);

    /// <summary>Whether the keyboard and mouse move the device (while the AR states are on).</summary>
    public bool controlsEnabled { get; set; }

    /// <summary>The camera drawing the site from the device pose; made at creation.</summary>
    public Camera? deviceCamera { get; private set; }

    /// <summary>Direction of geographic north in the site, as a yaw in degrees (0: along +z).</summary>
    public float northYaw { get; set; }

    /// <summary>Degrees from geographic to magnetic north (east positive).</summary>
    public float declination { get; set; } = 1.5f;

    /// <summary>Largest random error of the compass heading, in degrees.</summary>
    public float headingNoise { get; set; }

    /// <summary>Strength of the magnetic field in microteslas (the interference threshold is 60).</summary>
    public float magneticMagnitude { get; set; } = 48f;

    /// <summary>Field strength while interference is forced.</summary>
    public float interferenceMagnitude { get; set; } = 85f;

    public bool magneticInterference { get; set; }

    /// <summary>Error of the tracked position: an offset the tracking adds to the true position.</summary>
    public Vector3 trackingDrift { get; set; }

    /// <summary>The pose the tracking reports (the true pose plus the drift).</summary>
    public Pose trackedPose => new(pose.position + trackingDrift, pose.rotation);

    /// <summary>Whether a scripted walk runs.</summary>
    public bool isFollowingPath => _path is not null;

    /// <summary>Puts the device at a pose now (a scripted walk under way stops).</summary>
    public void SetPose(DevicePose value)
    {
        // a jump, not a turn: the rotation rate starts again from here; a scripted walk stops
        _hasPrevious = false;
        _path = null;
        pose = value;
        ApplyCamera();
    }

    /// <summary>Starts a scripted walk now; the device follows it on the engine's clock and stays at its last pose.</summary>
    public void SetPath(IReadOnlyList<PathPoint> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            _path = null;
            return;
        }

        _path = points.OrderBy(p => p.time).ToList();
        _pathStart = World.Current.RealTime;
        FollowPath();
    }

    /// <summary>A rotation-rate spike above anything a steady hand does, for one frame.</summary>
    public void Shake() => _spike = true;

    /// <summary>The tracking is lost for a moment: the application is paused and resumed, as when the tablet is put away.</summary>
    public void LoseTracking()
    {
        ApplicationLifecycle.Pause();
        _resumeAt = World.Current.RealTime + LossSeconds;
    }

    /// <summary>The sensors' reading for the current pose (also run every frame).</summary>
    public void UpdateSensors(float deltaTime)
    {
        Quaternion rotation = pose.rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 outOfScreen = -forward;
        Vector3 ToDevice(Vector3 world) => new(Vector3.Dot(world, right), Vector3.Dot(world, up), Vector3.Dot(world, outOfScreen));

        DeviceSensors.acceleration = ToDevice(-Vector3.UnitY);

        // the gyroscope camera turns the attitude by a half turn about z and then by (90, 180, 0)
        // in the world: the attitude is chosen so that this gives back the camera's rotation
        Quaternion toScene = MathEx.Euler(90, 180, 0);
        Quaternion halfTurn = MathEx.Euler(0, 0, 180);
        DeviceSensors.gyro.attitude = Quaternion.Normalize(Quaternion.Inverse(toScene) * rotation * Quaternion.Inverse(halfTurn));
        // the rate is the pose's change over the last moments, per second: a drag's pointer moves come in
        // bursts that one frame alone would read as a jerk
        _sensorClock += Math.Max(0, deltaTime);
        if (!_hasPrevious)
        {
            _rotations.Clear();
        }

        // the oldest sample kept is the last one at least the window old
        while (_rotations.Count > 1 && _sensorClock - _rotations.ElementAt(1).time >= RateWindow)
        {
            _rotations.Dequeue();
        }

        Vector3 rate = Vector3.Zero;
        if (_rotations.Count > 0 && _sensorClock - _rotations.Peek().time > 1e-6)
        {
            (double then, Quaternion before) = _rotations.Peek();
            double span = _sensorClock - then;
            Quaternion delta = Quaternion.Normalize(rotation * Quaternion.Inverse(before));
            if (delta.W < 0)
            {
                delta = Quaternion.Negate(delta);
            }

            float angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1, 1));
            float s = MathF.Sqrt(Math.Max(0, 1 - (delta.W * delta.W)));
            Vector3 axis = s < 1e-6f ? Vector3.UnitY : new Vector3(delta.X, delta.Y, delta.Z) / s;
            rate = ToDevice(axis * (angle / (float)span));
        }

        if (_spike)
        {
            rate += new Vector3(0, 3f, 0);
            _spike = false;
        }

        DeviceSensors.gyro.rotationRateUnbiased = rate;
        _rotations.Enqueue((_sensorClock, rotation));
        _hasPrevious = true;

        // the heading of where the camera looks, or of the screen's top when it looks straight down
        Vector3 horizontal = new(forward.X, 0, forward.Z);
        if (horizontal.LengthSquared() < 0.01f)
        {
            horizontal = new Vector3(up.X, 0, up.Z);
        }

        float yaw = MathF.Atan2(horizontal.X, horizontal.Z) * MathEx.Rad2Deg;
        float noise = headingNoise > 0 ? (float)((_noise.NextDouble() * 2) - 1) * headingNoise : 0;
        float trueHeading = MathEx.Wrap360(yaw - northYaw + noise);
        DeviceSensors.compass.trueHeading = trueHeading;
        DeviceSensors.compass.magneticHeading = MathEx.Wrap360(trueHeading - declination);

        // the field points to magnetic north, dipping 60° below the horizon
        float magneticNorth = (northYaw + declination) * MathEx.Deg2Rad;
        var field = new Vector3(MathF.Sin(magneticNorth) * 0.5f, -0.866f, MathF.Cos(magneticNorth) * 0.5f);
        DeviceSensors.compass.rawVector = ToDevice(field) * (magneticInterference ? interferenceMagnitude : magneticMagnitude);
        DeviceSensors.location.lastData = (48.8566, 2.3522, 35);
    }

    /// <summary>The camera image at the device's pose, rendered now at a size (black where nothing draws, without a window).</summary>
    public Texture2D? RenderImage(int width, int height)
    {
        if (!deviceCamera.IsAlive())
        {
            return null;
        }

        var target = new RenderTexture(width, height);
        RenderTexture? before = deviceCamera.targetTexture;
        deviceCamera.targetTexture = target;
        try
        {
            deviceCamera.Render();
        }
        finally
        {
            deviceCamera.targetTexture = before;
        }

        var image = new Texture2D(width, height);
        target.GetRawRgba().CopyTo(image.GetRawTextureData());
        image.Apply();
        return image;
    }

    /// <summary>Forgets the rate memory, so that a jump of pose (a new scene, a test) is not read as a turn.</summary>
    public void ResetMotion() => _hasPrevious = false;

    public void SetNoiseSeed(int seed) => _noise = new Random(seed);

    protected override void Awake()
    {
        var cameraObject = new SceneObject("DeviceCamera", transform) { layer = SimulatedSite.SiteLayer };
        Camera cam = cameraObject.AddComponent<Camera>();
        cam.cullingMask = 1 << SimulatedSite.SiteLayer;
        cam.fieldOfView = TabletFieldOfView;
        cam.depth = -10;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 500f;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = SkyColor;
        cam.enabled = false;
        deviceCamera = cam;
        ApplyCamera();
        PhotoPicker.cameraImage = RenderImage;
    }

    protected override void OnDestroy()
    {
        if (PhotoPicker.cameraImage == RenderImage)
        {
            PhotoPicker.cameraImage = null;
        }
    }

    protected override void Update()
    {
        if (!double.IsNaN(_resumeAt) && World.Current.RealTime >= _resumeAt)
        {
            _resumeAt = double.NaN;
            ApplicationLifecycle.Resume();
        }

        if (_path is not null)
        {
            FollowPath();
        }
        else if (controlsEnabled)
        {
            ReadControls();
        }

        ApplyCamera();
        UpdateSensors(Time.unscaledDeltaTime);
    }

    private void ReadControls()
    {
        InputState input = World.Current.Input;
        float dt = Time.unscaledDeltaTime;
        DevicePose p = pose;
        float yaw = p.yaw, pitch = p.pitch;
        // the look follows a drag; the jump of the pointer to where the button went down is not one
        if (input.GetMouseButton(1) && !input.GetMouseButtonDown(1))
        {
            Vector2 d = input.mousePositionDelta;
            yaw += d.X * LookSpeed;
            pitch = Math.Clamp(pitch - (d.Y * LookSpeed), -89f, 89f);
        }

        // each press of a key takes one short stride (or turn step), however long the frame it
        // falls in, and starts the key's hold again; a key held on past the frame it was pressed in
        // walks or turns steadily (the host hands no system repeats of these keys)
        float Amount(KeyCode key, float perSecond, float perTap)
        {
            int taps = input.keyPresses.Count(k => k == key);
            if (taps > 0)
            {
                return taps * perTap;
            }

            return input.GetKey(key) ? perSecond * dt : 0;
        }

        yaw += Amount(KeyCode.L, LookKeySpeed, LookTap) - Amount(KeyCode.J, LookKeySpeed, LookTap);
        pitch = Math.Clamp(pitch + Amount(KeyCode.K, LookKeySpeed, LookTap) - Amount(KeyCode.I, LookKeySpeed, LookTap), -89f, 89f);

        Quaternion heading = MathEx.Euler(0, yaw, 0);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, heading), right = Vector3.Transform(Vector3.UnitX, heading);

        bool Pressed(KeyCode key) => input.GetKeyDown(key) || input.keyPresses.Contains(key);

        Vector3 move = (forward * (Amount(KeyCode.W, WalkSpeed, TapStride) - Amount(KeyCode.S, WalkSpeed, TapStride)))
            + (right * (Amount(KeyCode.D, WalkSpeed, TapStride) - Amount(KeyCode.A, WalkSpeed, TapStride)));
        Vector3 position = p.position + move;

        float ground = site?.GroundHeightAt(position) ?? 0f;
        float height = position.Y - ground;
        if (Pressed(KeyCode.C))
        {
            _crouching = !_crouching;
            height = _crouching ? CrouchingHeight : StandingHeight;
        }

        height += Amount(KeyCode.E, 1f, TapStride) - Amount(KeyCode.Q, 1f, TapStride);

        position.Y = ground + Math.Clamp(height, 0.2f, 3f);
        pose = new DevicePose(position, MathEx.Wrap360(yaw), pitch, p.roll);

        if (Pressed(KeyCode.F5))
        {
            ARSession? session = ARSession.current;
            session?.ForceTrackingState(session.forcedTrackingState is null ? TrackingState.Limited : null);
        }

        if (Pressed(KeyCode.F6))
        {
            LoseTracking();
        }

        if (Pressed(KeyCode.F7))
        {
            Shake();
        }

        if (Pressed(KeyCode.F8))
        {
            magneticInterference = !magneticInterference;
        }
    }

    private void FollowPath()
    {
        List<PathPoint> path = _path!;
        double t = World.Current.RealTime - _pathStart;
        if (t >= path[^1].time)
        {
            pose = path[^1].pose;
            _path = null;
            return;
        }

        int i = 0;
        while (i + 1 < path.Count && path[i + 1].time <= t)
        {
            i++;
        }

        PathPoint a = path[i];
        if (t <= a.time || i + 1 >= path.Count)
        {
            pose = a.pose;
            return;
        }

        PathPoint b = path[i + 1];
        float f = (float)((t - a.time) / (b.time - a.time));
        pose = new DevicePose(
            Vector3.Lerp(a.pose.position, b.pose.position, f),
            a.pose.yaw + (MathEx.Wrap180(b.pose.yaw - a.pose.yaw) * f),
            a.pose.pitch + ((b.pose.pitch - a.pose.pitch) * f),
            a.pose.roll + ((b.pose.roll - a.pose.roll) * f));
    }

    private void ApplyCamera()
    {
        if (deviceCamera.IsAlive())
        {
            deviceCamera.transform.SetPositionAndRotation(pose.position, pose.rotation);
        }
    }
}
