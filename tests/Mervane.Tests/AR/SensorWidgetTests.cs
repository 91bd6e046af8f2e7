/*
 * Checks the components that turn tablet sensor readings into camera rotation, compass,
 * magnetometer, spirit level and distance displays. The gyroscope tests mostly move a simulated
 * tablet and let it produce the readings; the others write them straight into the static
 * DeviceSensors. Frames are then advanced so that the components read the values, several of them
 * easing toward their target over many frames. The magnetometer publishes a static interference
 * flag that the needle, the compasses and the interference handler react to, so it needs a frame
 * before they can follow.
 */
using System.Globalization;
using System.Numerics;
using Mervane.AR;
using Mervane.Devices;
using Compass = Mervane.AR.Compass;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Tests.Frame;

namespace Mervane.Tests.AR;

/// <summary>
/// Runs on the AR fixture, which supplies both the simulated tablet and the GyroscopeCamera
/// instance under test.
/// </summary>
public sealed class GyroscopeTests : IDisposable
{
    private readonly ARFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(120f, 25f, 0f)]
    [InlineData(-70f, -40f, 15f)]
    public void The_gyroscope_camera_turns_with_the_tablet_and_keeps_its_offset(float yaw, float pitch, float roll)
    {
        GyroscopeCamera gyro = GyroscopeCamera.Instance!;
        Assert.True(DeviceSensors.gyro.enabled);
        Assert.NotNull(gyro.GyroTransform);
        Transform cam = gyro.CameraToMove!.transform;
        Quaternion before = cam.rotation;

        _f.Rig.Device.SetPose(new DevicePose(new Vector3(0, 1.5f, 0), yaw, pitch, roll));
        _f.App.World.Frames(2);
        // Euler takes the angles as x, y, z, so pitch comes first here, whereas DevicePose above
        // takes yaw first.
        Quaternion pose = MathEx.Euler(pitch, yaw, roll);
        // The helper transform follows the tablet even while the camera itself is not driven; the
        // offset calculation further down relies on that.
        Assert.True(MathEx.Angle(pose, gyro.GyroTransform!.rotation) < 0.05f);
        Assert.True(MathEx.Angle(before, cam.rotation) < 1e-3f); // not enabled: the camera stays

        gyro.offset = new Vector3(0, 30, 0);
        gyro.IEnable(true);
        _f.App.World.Frames(1);
        // The offset is applied on the left of the pose, so it turns the view around the world's
        // vertical axis whatever the pitch and roll of the tablet.
        Assert.True(MathEx.Angle(MathEx.Euler(0, 30, 0) * pose, cam.rotation) < 0.05f);

        // the offset taken from a camera turned by hand keeps that turn
        gyro.IEnable(false);
        cam.rotation = MathEx.Euler(0, 45, 0) * gyro.GyroTransform.rotation;
        // Only the Y part is taken over; X and Z are cleared. The earlier offset of 30 is replaced
        // and not added to, since the result below is yaw + 45.
        gyro.CalculateOffset(false, true, false);
        Assert.Equal(0f, gyro.offset.X);
        Assert.Equal(0f, gyro.offset.Z);
        gyro.IEnable(true);
        _f.App.World.Frames(1);
        // For a yaw of -70 the sum is -25, which reads as 335 once wrapped; the comparison is to
        // the whole degree.
        Assert.Equal(MathEx.Wrap360(yaw + 45), cam.eulerAngles.Y, 0);
    }

    /// <summary>
    /// A rate of exactly 1.5 does not count, and the sign is ignored, so -1.51 triggers as well.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0)]
    [InlineData(1.51f, 1)]
    [InlineData(-1.51f, 1)]
    public void The_speed_limit_is_strict(float rate, int events)
    {
        var listener = new SceneObject("listener").AddComponent<GyroscopeListener>();
        int seen = 0;
        listener.maxSpeedReached.AddListener(() => seen++);
        _f.Rig.Device.enabled = false; // the rate is written by hand here
        // X and Z sit exactly on the limit in every row, so only the Y rate can trigger the event.
        DeviceSensors.gyro.rotationRateUnbiased = new Vector3(1.5f, rate, 1.5f);
        _f.App.World.Frames(1);
        Assert.Equal(events, seen);
    }

    [Fact]
    public void Without_a_gyroscope_the_camera_component_is_off_but_its_transform_is_made()
    {
        // Support is withdrawn before the component is activated, because it decides at start-up
        // whether it stays enabled.
        DeviceSensors.gyro.isSupported = false;
        var parent = new SceneObject("rig");
        var o = new SceneObject("camera", parent.transform, active: false);
        GyroscopeCamera gyro = o.AddComponent<GyroscopeCamera>();
        o.SetActive(true);
        Assert.False(gyro.enabled);
        // The helper transform is placed beside the camera, under the same parent, so that camera
        // movement does not feed back into it.
        Assert.Same(parent.transform, gyro.GyroTransform!.parent);
        Assert.Equal("GyroTransform", gyro.GyroTransform.sceneObject.name);
        // The flag is static and would otherwise carry over into other tests.
        DeviceSensors.gyro.isSupported = true;
    }
}

public sealed class SensorWidgetTests : IDisposable
{
    private readonly AppWorld _app = new();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Walks the path from the parent and creates each step that is missing, so it serves both to
    /// build the hierarchy and to look objects up. Paths with a common start, such as the two under
    /// "statusIcon", share that object. A name that does not exist yields a new object and not an
    /// error.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string path)
    {
        SceneObject o = parent;
        foreach (string name in path.Split('/'))
        {
            o = o.transform.Find(name)?.sceneObject ?? new SceneObject(name, o.transform);
        }

        return o;
    }

    /// <summary>
    /// The two limits differ in strictness: interference starts at 60 itself, the red display only
    /// above it. At exactly 60 the flag is therefore up while the border is still green.
    /// </summary>
    [Theory]
    [InlineData(59f, false, false)]
    [InlineData(60f, true, false)]
    [InlineData(61f, true, true)]
    public void At_sixty_microteslas_there_is_interference_while_the_magnetometer_is_still_green(float field, bool interference, bool red)
    {
        var meter = new SceneObject("meter", null, active: false);
        // The meter has no fields for these images and finds them by name, so they must exist
        // under these paths before it starts.
        foreach (string path in new[] { "circleBorderRedImg", "circleBorderGreenImg", "statusIcon/exclImg", "statusIcon/checkedImg" })
        {
            Child(meter, path);
        }

        MagnetoMeter m = meter.AddComponent<MagnetoMeter>();
        m.magneticValueTxt = UiFactory.Label(meter.transform, string.Empty);
        var needleObject = new SceneObject("needle");
        CompassNeedle needle = needleObject.AddComponent<CompassNeedle>();
        needle.interferenceImg = new SceneObject("warning", needleObject.transform).AddComponent<Image>();
        meter.SetActive(true);
        // With a single non-zero axis the length of the vector equals the field strength.
        DeviceSensors.compass.rawVector = new Vector3(0, 0, field);
        // Two frames let the needle pick up the flag whichever of the two components is updated
        // first.
        _app.World.Frames(2);
        // Nothing in the test switches these sensors on, so the widgets must have done it
        // themselves.
        Assert.True(DeviceSensors.compass.enabled);
        Assert.Equal(LocationServiceStatus.Running, DeviceSensors.location.status);
        Assert.Equal(interference, MagnetoMeter.IsInterference);
        Assert.Equal(red, Child(meter, "circleBorderRedImg").activeSelf);
        Assert.Equal(!red, Child(meter, "statusIcon/checkedImg").activeSelf);
        Assert.Equal(field.ToString("0", CultureInfo.CurrentCulture), m.magneticValueTxt.text);
        Assert.Equal(interference, needle.interferenceImg.sceneObject.activeSelf);
    }

    [Fact]
    public void Compasses_turn_toward_north_and_go_neutral_during_interference()
    {
        var o = new SceneObject("compass");
        Compass compass = o.AddComponent<Compass>();
        compass.rosetteImg = new SceneObject("rosette", o.transform).AddComponent<Image>();
        compass.pointerImg = new SceneObject("pointer", o.transform).AddComponent<Image>();
        compass.alignDetectAngle = 3f;
        var auto = new SceneObject("auto");
        AutomaticCompass automatic = auto.AddComponent<AutomaticCompass>();
        automatic.lookAtAxis = auto.AddComponent<Mervane.Frame.LookAtAxis>();
        DeviceSensors.compass.trueHeading = 90f;
        _app.World.Frames(1);
        // 5 % of the way per frame
        Assert.Equal(4.5f, MathEx.Angle(Quaternion.Identity, compass.pointerImg.transform.localRotation), 1);
        Assert.Equal(compass.normalColor, compass.rosetteImg.color);
        // After 300 more steps 0.95^301 of the 90 degrees is left, about 0.00002, so the pointer
        // has practically arrived.
        _app.World.Frames(300);
        Assert.Equal(90f, compass.pointerImg.transform.localEulerAngles.Z, 0);
        Assert.Equal(90f, auto.transform.localEulerAngles.Y, 0);
        // The look-at component is the fallback: it is off while the compass can be used and comes
        // back on during interference.
        Assert.False(automatic.lookAtAxis.enabled);

        // A heading of 2 lies within the alignment angle of 3. The pointer again needs many frames
        // to ease back from 90.
        DeviceSensors.compass.trueHeading = 2f;
        _app.World.Frames(300);
        Assert.Equal(compass.alignColor, compass.rosetteImg.color);

        // The meter is added only now, as it is what raises the interference flag, here with 70
        // against the limit of 60.
        new SceneObject("meter").AddComponent<MagnetoMeter>();
        DeviceSensors.compass.rawVector = new Vector3(0, 70, 0);
        _app.World.Frames(2);
        // The pointer is set to neutral in one go: easing by 5 % a frame could not give an exact
        // identity after two frames. The colour is normal although the heading of 2 would count as
        // aligned.
        Assert.Equal(Quaternion.Identity, compass.pointerImg.transform.localRotation);
        Assert.Equal(compass.normalColor, compass.rosetteImg.color);
        Assert.True(automatic.lookAtAxis.enabled);
    }

    [Fact]
    public void The_interference_handler_is_silent_while_locked_and_reports_at_the_next_frame_after_unlock()
    {
        new SceneObject("meter").AddComponent<MagnetoMeter>();
        DeviceSensors.compass.rawVector = new Vector3(0, 80, 0);
        // This frame raises the interference flag before the lock, so the handler has something to
        // report and holds it back only because of the lock.
        _app.World.Frames(1);
        ARManager.canLock = true;
        ARManager.isLock = true;
        var events = new List<string>();
        CompassInterferenceHandler handler = new SceneObject("handler").AddComponent<CompassInterferenceHandler>();
        handler.IsInterference.AddListener(() => events.Add("on"));
        handler.NotInterfence.AddListener(() => events.Add("off"));
        _app.World.Frames(3);
        Assert.Empty(events); // created while locked: reported "none" before the listeners came

        ARManager.isLock = false;
        // Unlocking does not raise the event itself; the handler compares the flag with its last
        // report in its own update.
        Assert.Empty(events);
        _app.World.Frames(1);
        Assert.Equal(["on"], events);
        DeviceSensors.compass.rawVector = new Vector3(0, 30, 0);
        // The meter has to lower the flag before the handler can see it, hence two frames. The
        // list also shows that a state is reported once per change and not on each frame.
        _app.World.Frames(2);
        Assert.Equal(["on", "off"], events);
    }

    /// <summary>
    /// The rows fit a bubble offset of -175 times the acceleration, capped at 70: 0.1 gives -17.5,
    /// 0.2 gives -35, and 1 would give -175 but stops at -70. Only the first row stays within the
    /// 25 points that count as level.
    /// </summary>
    [Theory]
    [InlineData(0.1f, -0.1f, -1f, true, -17.5f)]
    [InlineData(0.2f, 0f, -1f, false, -35f)]
    [InlineData(1f, 0f, 0f, false, -70f)]
    public void The_spirit_level_settles_on_the_accelerometer_and_is_level_within_25_points(float x, float y, float z, bool level, float bubbleX)
    {
        var o = new SceneObject("level", null, active: false);
        foreach (string path in new[] { "spirit/levelImgGreen", "spirit/levelImgRed", "statusIcon/exclImg", "statusIcon/checkedImg", "circleBorderGreenImg", "circleBorderRedImg" })
        {
            Child(o, path);
        }

        SpiritLevel spirit = o.AddComponent<SpiritLevel>();
        spirit.spiritLevel = UiObject.Create("bubble", o.transform);
        o.SetActive(true);
        DeviceSensors.acceleration = new Vector3(x, y, z);
        // The bubble moves toward its target gradually, so the position is read only after it has
        // come to rest.
        _app.World.Frames(600);
        Assert.Equal(level, spirit.isLevel);
        Assert.Equal(bubbleX, spirit.spiritLevel.rectTransform.anchoredPosition.X, 1);
        Assert.Equal(level, Child(o, "spirit/levelImgGreen").activeSelf);
        Assert.Equal(!level, Child(o, "circleBorderRedImg").activeSelf);
    }

    [Fact]
    public void The_distance_label_shows_up_to_three_decimals_and_zero_without_a_target()
    {
        var o = new SceneObject("distance");
        DistanceFromTarget d = o.AddComponent<DistanceFromTarget>();
        d.uiText = UiFactory.Label(UiFactory.CreateCanvas("c", null, 0).transform, string.Empty);
        _app.World.Frames(1);
        Assert.Equal("0m", d.uiText.text);
        d.target = new SceneObject("target").transform;
        d.target.position = new Vector3(1.23456f, 0, 0);
        _app.World.Frames(1);
        // Up to three decimals are shown and 1.23456 rounds to 1.235. The expected text is built
        // with the current culture because the label follows its decimal separator.
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0}m", 1.235), d.uiText.text);
    }

    /// <summary>
    /// The shown angle is the needle's rotation negated and wrapped to 0 to 360. The right arc
    /// fills angle / 360 and the left arc the rest: a needle at -90 shows 90, so right is 0.25 and
    /// left 0.75. The smaller arc gets the part colour. Only the row at exactly 0 has both in the
    /// align colour; half a degree is already too far.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, "align", "align")]
    [InlineData(-90f, 90f, 0.75f, 0.25f, "normal", "part")]
    [InlineData(90f, 270f, 0.25f, 0.75f, "part", "normal")]
    [InlineData(0.5f, 359.5f, 0.0014f, 0.9986f, "part", "normal")]
    public void The_arc_compass_shows_the_needle_angle_on_its_two_arcs(float needleZ, float angle, float left, float right, string leftColor, string rightColor)
    {
        var o = new SceneObject("compass");
        UICustomCompass c = o.AddComponent<UICustomCompass>();
        c.left = new SceneObject("left", o.transform).AddComponent<UiArc>();
        c.right = new SceneObject("right", o.transform).AddComponent<UiArc>();
        c.pointer = new SceneObject("needle", o.transform).transform;
        c.pointer.localRotation = MathEx.Euler(0, 0, needleZ);
        // Called directly, so no frame is needed between setting the needle and reading the arcs.
        c.UpdateArcs();
        Assert.Equal(angle, c._angle, 2);
        Assert.Equal(left, c.left.fillAmount, 3);
        Assert.Equal(right, c.right.fillAmount, 3);
        // Attribute arguments must be constants, so the rows name the colours and this looks them
        // up on the component; any other name means the normal colour.
        Color Named(string name) => name switch { "align" => c.alignColor, "part" => c.partColor, _ => c.normalColor };
        Assert.Equal(Named(leftColor), c.left.color);
        Assert.Equal(Named(rightColor), c.right.color);
    }
}
