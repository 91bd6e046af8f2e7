using System.Numerics;
using Mervane.Engine;

namespace Mervane.Viewer;

/// <summary>A rig that follows a target node, in the physics step, late in the frame or on demand.</summary>
public abstract class AbstractTargetFollower : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Node the rig follows, or none.</summary>
    public Transform? m_Target { get; set; }

    /// <summary>Look for the object tagged "Player" and follow it.</summary>
    public bool m_AutoTargetPlayer { get; set; } = true;

    /// <summary>When to follow: 0 every physics step, 1 late in every frame, 2 only on <see cref="ManualUpdate"/>.</summary>
    public int m_UpdateType { get; set; }

    public Transform? Target => m_Target;

    protected override void Start()
    {
        if (m_AutoTargetPlayer)
        {
            FindAndTargetPlayer();
        }
    }

    protected override void FixedUpdate()
    {
        if (m_UpdateType == 0)
        {
            Follow();
        }
    }

    protected override void LateUpdate()
    {
        if (m_UpdateType == 1)
        {
            Follow();
        }
    }

    public void ManualUpdate()
    {
        if (m_UpdateType == 2)
        {
            Follow();
        }
    }

    protected abstract void FollowTarget(float deltaTime);

    public void FindAndTargetPlayer()
    {
        SceneObject? player = World.Current.FindWithTag(PlayerTag);
        if (player is not null)
        {
            SetTarget(player.transform);
        }
    }

    public virtual void SetTarget(Transform? newTransform) => m_Target = newTransform;

    private void Follow()
    {
        if (m_AutoTargetPlayer && (m_Target is null || m_Target.IsDestroyed || !m_Target.sceneObject.activeInHierarchy))
        {
            FindAndTargetPlayer();
        }

        FollowTarget(Time.deltaTime);
    }
}

/// <summary>A follower with a camera and a tilt node under the rig node.</summary>
public abstract class PivotBasedCameraRig : AbstractTargetFollower
{
    /// <summary>The main camera's node, taken at start.</summary>
    public Transform? m_Cam { get; set; }

    /// <summary>The tilt node, under the rig node.</summary>
    public Transform? m_Pivot { get; set; }

    protected override void Start()
    {
        m_Cam = CameraManager.Instance?.mainCamera?.transform ?? Camera.main?.transform;
        base.Start();
    }
}

/// <summary>
/// The orbit rig: yaw on its own node, tilt on the pivot node. Every frame it applies its stored
/// angles again, with the tilt kept within [-<see cref="m_TiltMin"/>, <see cref="m_TiltMax"/>].
/// </summary>
public sealed class FreeLookCam : PivotBasedCameraRig
{
    public float m_MoveSpeed { get; set; } = 1f;

    /// <summary>Degrees per unit of rotation input (per pixel of a one-finger drag).</summary>
    public float m_TurnSpeed { get; set; } = 1.5f;

    /// <summary>Rotation smoothing rate; 0 applies rotations at once.</summary>
    public float m_TurnSmoothing { get; set; }

    /// <summary>Largest tilt looking down.</summary>
    public float m_TiltMax { get; set; } = 75f;

    /// <summary>Largest tilt looking up, as a positive number.</summary>
    public float m_TiltMin { get; set; } = 45f;

    public bool m_VerticalAutoReturn { get; set; }

    public float m_LookAngle { get; private set; }

    public float m_TiltAngle { get; private set; }

    public Vector3 m_PivotEulers { get; private set; }

    public Quaternion m_PivotTargetRot { get; private set; } = Quaternion.Identity;

    public Quaternion m_TransformTargetRot { get; private set; } = Quaternion.Identity;

    protected override void Awake() => Init(0f, 0f);

    protected override void Update() => HandleRotationMovement(0f, 0f);

    public void Init(float lookAngle, float tiltAngle)
    {
        m_LookAngle = lookAngle;
        m_TiltAngle = tiltAngle;
        if (m_Pivot is not null)
        {
            m_PivotEulers = m_Pivot.localEulerAngles;
            m_PivotTargetRot = m_Pivot.localRotation;
        }

        m_TransformTargetRot = transform.localRotation;
    }

    public void HandleRotationMovement(Vector2 input) => HandleRotationMovement(input.X, input.Y);

    public void HandleRotationMovement(float x, float y)
    {
        if (Time.timeScale < float.Epsilon || !enabled)
        {
            return;
        }

        m_LookAngle += x * m_TurnSpeed;
        m_TransformTargetRot = MathEx.Euler(0f, m_LookAngle, 0f);
        if (m_VerticalAutoReturn)
        {
            m_TiltAngle = y > 0 ? MathEx.Lerp(0f, -m_TiltMin, y) : MathEx.Lerp(0f, m_TiltMax, -y);
        }
        else
        {
            m_TiltAngle -= y * m_TurnSpeed;
            m_TiltAngle = Math.Clamp(m_TiltAngle, -m_TiltMin, m_TiltMax);
        }

        m_PivotTargetRot = MathEx.Euler(m_TiltAngle, m_PivotEulers.Y, m_PivotEulers.Z);
        if (m_TurnSmoothing > 0f)
        {
            float t = m_TurnSmoothing * Time.deltaTime;
            if (m_Pivot is not null)
            {
                m_Pivot.localRotation = MathEx.Slerp(m_Pivot.localRotation, m_PivotTargetRot, t);
            }

            transform.localRotation = MathEx.Slerp(transform.localRotation, m_TransformTargetRot, t);
        }
        else
        {
            if (m_Pivot is not null)
            {
                m_Pivot.localRotation = m_PivotTargetRot;
            }

            transform.localRotation = m_TransformTargetRot;
        }
    }

    protected override void FollowTarget(float deltaTime)
    {
        if (m_Target is null || m_Target.IsDestroyed)
        {
            return;
        }

        transform.position = Vector3.Lerp(transform.position, m_Target.position, Math.Clamp(deltaTime * m_MoveSpeed, 0f, 1f));
    }
}
