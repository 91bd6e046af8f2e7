using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Viewer;
using Corner = Mervane.AR.CornerHelpers.Corner;

namespace Mervane.AR;

/// <summary>The marker of one detected corner: it keeps a readable size by scaling with its distance to the camera.</summary>
public sealed class CornerBehaviour : Behaviour
{
    public int id { get; set; }

    /// <summary>Position of its corner in the manager's corners.</summary>
    public int index { get; set; }

    public MeshRenderer? meshRender { get; private set; }

    protected override void Awake() => meshRender = GetComponentInChildren<MeshRenderer>(true);

    protected override void Update()
    {
        Camera? camera = CameraManager.Instance?.mainCamera ?? Camera.main;
        CornerManager? manager = CornerManager.Instance;
        if (camera is null || manager is null)
        {
            return;
        }

        float s = Math.Clamp(Vector3.Distance(camera.transform.position, transform.position) * manager.cornerCameraScaleFactor, 0f, manager.cornerScale);
        if (CornerManager.selectedCorner is { } selected && selected.id == id)
        {
            s *= manager.selectedCornerGrowth;
        }

        transform.localScale = new Vector3(s);
    }
}

/// <summary>The selected corner's shape in AR: two arms opened by the corner's angle about one axis.</summary>
public sealed class CornerIndicator : Behaviour
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    private bool _subscribed;

    /// <summary>Root of the visible shape.</summary>
    public Transform? root { get; set; }

    public Transform? part1 { get; set; }

    public Transform? part2 { get; set; }

    /// <summary>Base local rotation of both arms (Euler angles, degrees).</summary>
    public Vector3 rotOffset { get; set; }

    public Axis rotationAxis { get; set; } = Axis.Z;

    /// <summary>Last angle set (degrees).</summary>
    public float angle { get; private set; }

    /// <summary>The shape shows the complementary opening (angle + 180).</summary>
    public bool invert { get; set; }

    /// <summary>Arms open symmetrically about the base rotation.</summary>
    public bool centerOnAxis { get; set; } = true;

    /// <summary>Turns the shape toward the camera until the placement disables it.</summary>
    public LookAtAxis? lookAtAxis { get; set; }

    /// <summary>The arm that carries the placement's template.</summary>
    public Transform? part => invert ? part2 : part1;

    protected override void Awake()
    {
        CornerManager.onCornerSelected += OnCornerSelected;
        _subscribed = true;
    }

    protected override void OnEnable() => OnCornerSelected(CornerManager.selectedCorner);

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            CornerManager.onCornerSelected -= OnCornerSelected;
            _subscribed = false;
        }
    }

    public void SetAngle(float value)
    {
        angle = value;
        float h = (invert ? value + 180f : value) * 0.5f;
        Vector3 e = rotationAxis switch
        {
            Axis.X => new Vector3(h, 0, 0),
            Axis.Y => new Vector3(0, h, 0),
            _ => new Vector3(0, 0, h),
        };
        if (centerOnAxis)
        {
            SetLocal(part1, rotOffset + e);
            SetLocal(part2, rotOffset - e);
        }
        else
        {
            SetLocal(part1, rotOffset);
            SetLocal(part2, rotOffset - (2 * e));
        }
    }

    public void InvertAngle()
    {
        invert = !invert;
        SetAngle(angle);
    }

    public void OnCornerSelected(Corner? corner)
    {
        if (corner is { } c)
        {
            SetAngle(c.GetAngle(Vector3.UnitY));
        }
    }

    private static void SetLocal(Transform? t, Vector3 euler)
    {
        if (t is not null)
        {
            t.localRotation = MathEx.Euler(euler);
        }
    }
}
