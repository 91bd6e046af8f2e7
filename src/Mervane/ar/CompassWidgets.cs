using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Viewer;

namespace Mervane.AR;

/// <summary>Shows its content only while the model is being placed (AR state Markerless) and not locked.</summary>
public sealed class UICompass : Behaviour
{
    private ARManager? _manager;
    private bool _subscribed;

    public SceneObject? content { get; set; }

    protected override void Awake()
    {
        content?.SetActive(false);
        _manager = ARManager.Instance;
        if (_manager is not null)
        {
            _manager.onNewState += OnNewState;
        }

        ARManager.onLock += OnLock;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed)
        {
            return;
        }

        if (_manager.IsAlive())
        {
            _manager.onNewState -= OnNewState;
        }

        ARManager.onLock -= OnLock;
        _subscribed = false;
    }

    private void OnNewState(ARManager.State state) => Refresh();

    private void OnLock(bool locked) => Refresh();

    private void Refresh()
    {
        bool show = (ARManager.Instance?.state ?? ARManager.State.Off) == ARManager.State.Markerless && !ARManager.isLock;
        if (content.IsAlive())
        {
            content.SetActive(show);
        }
    }
}

/// <summary>
/// An arc compass: a needle that turns smoothly toward true north as seen from the device's
/// camera, and two arcs of a ring that show the needle's angle, both in the alignment colour
/// when the needle is within <see cref="alignDetectAngle"/> on the positive side.
/// </summary>
public sealed class UICustomCompass : Behaviour
{
    public UiArc? left { get; set; }

    public UiArc? right { get; set; }

    public float alignDetectAngle { get; set; } = 1f;

    public Transform? pointer { get; set; }

    public Color normalColor { get; set; } = Color.white;

    public Color partColor { get; set; } = Color.red;

    public Color alignColor { get; set; } = Color.green;

    /// <summary>The last needle angle, 0 to below 360 degrees.</summary>
    public float _angle { get; private set; }

    /// <summary>The main camera's up direction on the horizontal plane.</summary>
    public static Vector3 cameraDir
    {
        get
        {
            Transform? cam = CameraManager.Instance?.mainCamera?.transform;
            if (cam is null)
            {
                return Vector3.UnitZ;
            }

            Vector3 up = cam.up;
            return new Vector3(up.X, 0, up.Z);
        }
    }

    /// <summary>The arcs and colours for the needle's current turn.</summary>
    public void UpdateArcs()
    {
        if (pointer is null)
        {
            return;
        }

        float angle = MathEx.SignedAngle(transform.up, pointer.up, -transform.forward);
        _angle = angle >= 0 ? MathF.Abs(angle) : 360 - MathF.Abs(angle);
        float p = _angle * 100 / 360;
        if (left is not null)
        {
            left.fillAmount = (100 - p) / 100;
        }

        if (right is not null)
        {
            right.fillAmount = p / 100;
        }

        Color l, r;
        if (_angle < alignDetectAngle)
        {
            l = r = alignColor;
        }
        else if (angle < 0)
        {
            l = partColor;
            r = normalColor;
        }
        else
        {
            l = normalColor;
            r = partColor;
        }

        if (left is not null)
        {
            left.color = l;
            left.SetVerticesDirty();
        }

        if (right is not null)
        {
            right.color = r;
            right.SetVerticesDirty();
        }
    }

    protected override void Update()
    {
        if (pointer is null)
        {
            return;
        }

        float heading = DeviceSensors.compass.trueHeading;
        Vector3 d = cameraDir;
        Vector3 north = Vector3.Transform(d, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading * MathEx.Deg2Rad));
        if (north.LengthSquared() > 1e-8f)
        {
            Vector3 f = Vector3.Normalize(north);
            Vector3 u = pointer.up;
            u = new Vector3(u.X, 0, u.Z);
            float a = MathEx.SignedAngle(f, u, Vector3.UnitY);
            Quaternion r = pointer.localRotation;
            pointer.localRotation = MathEx.Slerp(r, r * MathEx.Euler(0, 0, a), 0.05f);
        }

        UpdateArcs();
    }
}
