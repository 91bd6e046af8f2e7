using System.Collections;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// Turns clicks on the view-orientation gizmo into camera moves of the viewer: a face swings the
/// orbit rig to that axis view, the centre morphs the main camera between perspective and
/// orthographic projection. Both transitions run on real time, one of each at a time.
/// </summary>
public sealed class CameraGizmoListener : Singleton<CameraGizmoListener>
{
    /// <summary>Number of part values, none included.</summary>
    public const int PartCount = 8;

    /// <summary>Face clicks turn the view.</summary>
    public bool handleRotation { get; set; } = true;

    /// <summary>Centre clicks switch the projection.</summary>
    public bool handleOrtho { get; set; }

    /// <summary>Progress per real second of an axis-view transition.</summary>
    public float cameraAdjustmentSpeed { get; set; } = 3f;

    /// <summary>Progress per real second of a projection transition.</summary>
    public float projectionTransitionSpeed { get; set; } = 2f;

    public Camera? mainCamera { get; set; }

    public ViewerState? viewerState { get; set; }

    public Coroutine? cameraRotateRoutine { get; private set; }

    public Coroutine? projectionChangeRoutine { get; private set; }

    /// <summary>Raised once an axis view is reached, its angles kept as the viewer's.</summary>
    public event Action? onAxisViewReached;

    protected override void Awake()
    {
        mainCamera = Camera.main;
        if (Instance is null)
        {
            Log.Error("Can't init singleton !");
        }
    }

    protected override void OnEnable() => StateManager.onCurrentStateTypechanged += OnNewState;

    protected override void OnDisable()
    {
        StopRoutines();
        StateManager.onCurrentStateTypechanged -= OnNewState;
    }

    /// <summary>The gizmo's click: a face asks for its axis view, the centre for a projection switch.</summary>
    public void OnGizmoComponentClicked(GizmoPart part)
    {
        switch (part)
        {
            case GizmoPart.Center: SwitchOrthographicMode(); break;
            case GizmoPart.Left: SetRotation(90f, 0f); break;
            case GizmoPart.Right: SetRotation(-90f, 0f); break;
            case GizmoPart.Bottom: SetRotation(0f, -90f); break;
            case GizmoPart.Top: SetRotation(0f, 90f); break;
            case GizmoPart.Front: SetRotation(0f, 0f); break;
            default: SetRotation(180f, 0f); break;
        }
    }

    /// <summary>For buttons: the value is first reduced to its signed remainder modulo the number of parts.</summary>
    public void OnGizmoComponentClicked(int part) => OnGizmoComponentClicked((GizmoPart)(part % PartCount));

    public void SetRotation(float x, float y)
    {
        if (!handleRotation || cameraRotateRoutine is not null || viewerState is null || !isActiveAndEnabled)
        {
            return;
        }

        cameraRotateRoutine = StartCoroutine(AxisView(viewerState, x, y));
    }

    public void SwitchOrthographicMode()
    {
        if (!handleOrtho || projectionChangeRoutine is not null || !isActiveAndEnabled)
        {
            return;
        }

        Camera? cam = mainCamera.IsAlive() ? mainCamera : (mainCamera = Camera.main);
        if (cam is null)
        {
            return;
        }

        projectionChangeRoutine = StartCoroutine(ProjectionMorph(cam));
    }

    /// <summary>The default view: yaw 0, tilt 20, the rig reset in full.</summary>
    public void ResetView()
    {
        if (viewerState is null)
        {
            return;
        }

        viewerState.horizontalAngle = 0f;
        viewerState.verticalAngle = 20f;
        viewerState.ResetPosition(false);
    }

    /// <summary>Shows or hides the gizmo's whole object; hiding stops the transitions.</summary>
    public void SetActive(bool value) => sceneObject.SetActive(value);

    private void OnNewState(StateReflection.StateType stateType)
    {
        if (stateType == StateReflection.StateType.ViewerState)
        {
            viewerState = Model.Instance?.GetStateOfType<ViewerState>();
        }
    }

    private IEnumerator AxisView(ViewerState state, float goalYaw, float goalTilt)
    {
        float startYaw = state.horizontalAngle, startTilt = state.verticalAngle;
        float t = 0f;
        while (true)
        {
            state.freeLookCam?.Init(LerpUnclamped(startYaw, goalYaw, t), LerpUnclamped(startTilt, goalTilt, t));
            yield return null;
            t += Time.unscaledDeltaTime * cameraAdjustmentSpeed;
            if (t >= 1f)
            {
                state.horizontalAngle = goalYaw;
                state.verticalAngle = goalTilt;
                state.ResetPosition(true);
                cameraRotateRoutine = null;
                onAxisViewReached?.Invoke();
                yield break;
            }
        }
    }

    private IEnumerator ProjectionMorph(Camera cam)
    {
        bool wasOrthographic = cam.orthographic;
        Matrix4x4 start = cam.projectionMatrix;

        // the goal is what the camera computes from its own settings once flipped
        cam.ResetProjectionMatrix();
        cam.orthographic = !wasOrthographic;
        Matrix4x4 goal = cam.projectionMatrix;
        cam.orthographic = wasOrthographic;

        float t = 0f;
        while (true)
        {
            float e = wasOrthographic ? t * t : MathF.Pow(t, 0.2f);
            cam.projectionMatrix = LerpElements(start, goal, e);
            yield return null;
            t += Time.unscaledDeltaTime * projectionTransitionSpeed;
            if (t >= 1f)
            {
                cam.orthographic = !wasOrthographic;
                cam.ResetProjectionMatrix();
                projectionChangeRoutine = null;
                yield break;
            }
        }
    }

    private void StopRoutines()
    {
        if (cameraRotateRoutine is not null)
        {
            StopCoroutine(cameraRotateRoutine);
            cameraRotateRoutine = null;
        }

        if (projectionChangeRoutine is not null)
        {
            StopCoroutine(projectionChangeRoutine);
            projectionChangeRoutine = null;

            // a half-morphed matrix would disagree with the camera's orthographic flag
            if (mainCamera.IsAlive())
            {
                mainCamera.ResetProjectionMatrix();
            }
        }
    }

    private static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    private static Matrix4x4 LerpElements(Matrix4x4 a, Matrix4x4 b, float t) => a + ((b - a) * t);
}
