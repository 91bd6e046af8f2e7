using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// The plain 3D viewer's model state: while applied, the main camera hangs under the orbit rig's
/// pivot and the model is shown; otherwise the camera stands at the world origin, the rig is
/// inactive and the model hidden. Its own node is the camera's home pose.
/// </summary>
public sealed class ViewerState : AbstractState
{
    /// <summary>The main camera; taken from the camera manager on the first <see cref="Init"/> when not set.</summary>
    public Camera? cam { get; set; }

    /// <summary>Root of the viewer rig; active only while the state is applied.</summary>
    public SceneObject? holder { get; set; }

    /// <summary>Node the camera hangs under while applied; the centre the camera is fitted around.</summary>
    public SceneObject? pivot { get; set; }

    public FreeLookCam? freeLookCam { get; set; }

    public ZoomBehaviour? zoomBehaviour { get; set; }

    /// <summary>Yaw applied by a reset (degrees).</summary>
    public float horizontalAngle { get; set; }

    /// <summary>Tilt applied by a reset (degrees).</summary>
    public float verticalAngle { get; set; }

    protected override void Awake()
    {
        holder?.SetActive(false);
        base.Awake();
        foreach (Camera c in sceneObject.GetComponents<Camera>())
        {
            c.enabled = false;
        }
    }

    public override void Apply()
    {
        base.Apply();
        Init();
    }

    public override void Revert()
    {
        DeInit();
        base.Revert();
    }

    public override void OnNewState(StateReflection.StateType stateType)
    {
        Model? m = model;
        if (m is null)
        {
            return;
        }

        if (stateType == StateReflection.StateType.ViewerState)
        {
            m.SetState<ViewerState>();
        }
        else if (m.currentState == this)
        {
            m.currentState = null;
        }
    }

    public void Init()
    {
        if (registry.Find<IArSession>() is { isStarted: true } ar)
        {
            ar.StopAR();
        }

        Model? m = model;
        m?.Reset();
        holder?.SetActive(true);
        cam ??= CameraManager.Instance?.mainCamera;
        if (cam is not null && pivot is not null)
        {
            cam.transform.SetParent(pivot.transform, true);
        }

        ResetPosition(false);
        if (m is not null)
        {
            m.RefreshGlobalBounds();
            m.Show(true);
        }
    }

    public void DeInit()
    {
        if (cam.IsAlive())
        {
            Transform t = cam.transform;
            t.SetParent(null, true);
            t.localPosition = Vector3.Zero;
            t.localEulerAngles = Vector3.Zero;
        }

        holder?.SetActive(false);
        model?.Show(false);
    }

    /// <summary>Resets the rig to the reset angles; with <paramref name="onlyRotation"/> only yaw and tilt change.</summary>
    public void ResetPosition(bool onlyRotation)
    {
        if (!onlyRotation)
        {
            ZeroLocalPose(holder?.transform);
            ZeroLocalPose(pivot?.transform);
        }

        freeLookCam?.Init(horizontalAngle, verticalAngle);
        if (onlyRotation)
        {
            if (freeLookCam is not null)
            {
                freeLookCam.transform.localEulerAngles = new Vector3(0, horizontalAngle, 0);
                if (freeLookCam.m_Pivot is not null)
                {
                    freeLookCam.m_Pivot.localEulerAngles = new Vector3(verticalAngle, 0, 0);
                }
            }

            return;
        }

        if (cam.IsAlive() && pivot is not null)
        {
            Transform t = cam.transform;
            t.SetParent(pivot.transform, true);
            t.localPosition = transform.localPosition;
            t.localRotation = transform.localRotation;
            // the depth behind the pivot: the home pose may stand beside its axis
            float d = MathF.Abs(transform.localPosition.Z);
            zoomBehaviour?.Init(d, zoomBehaviour.zoomSpeed);
            t.localPosition = transform.localPosition;
        }
    }

    private static void ZeroLocalPose(Transform? t)
    {
        if (t is not null)
        {
            t.localPosition = Vector3.Zero;
            t.localEulerAngles = Vector3.Zero;
        }
    }
}

/// <summary>Fits the viewer's camera distance to the loaded model after each view load.</summary>
public sealed class ViewerBehaviour : Singleton<ViewerBehaviour>
{
    public ViewerState? viewerState { get; set; }

    /// <summary>Factor applied to the fitted camera position.</summary>
    public float positionScale { get; set; } = 1f;

    /// <summary>Divisor of the zoom-speed rule.</summary>
    public float xDist { get; set; } = 100f;

    /// <summary>Factor of the zoom-speed rule.</summary>
    public float ySpeed { get; set; } = 30f;

    /// <summary>
    /// The part of the screen (pixels, origin bottom-left) that the interface's bars and panels
    /// leave free over the 3D view; the whole view when none is given or it is empty.
    /// </summary>
    public Func<Rect>? freeScreenArea { get; set; }

    /// <summary>Pixels kept between the fitted model and the edges of the free part.</summary>
    public const float FitMargin = 24f;

    protected override void Awake()
    {
        // found now, while its object is active: the viewer rig it sits in is inactive outside the viewer
        InitInstance();
    }

    /// <summary>Places the home node where the whole model is in view and sets the zoom to that distance.</summary>
    public void Init()
    {
        ViewerState? state = viewerState;
        if (state is null || state.pivot is null)
        {
            Log.Warning("Viewer not fitted: no viewer state or pivot");
            return;
        }

        state.ResetPosition(false);

        // the rig shows its reset angles from the next frame on: the model is framed as it will be seen
        state.ResetPosition(true);
        Model? m = Model.Instance;
        Camera? cam = CameraManager.Instance?.mainCamera;
        if (cam is null)
        {
            Log.Warning("Viewer not fitted: no main camera");
            return;
        }

        // the whole model inside the part of the view that the interface leaves free, in its middle
        Bounds bounds = m?.filters is { } filters && filters.IsAlive() ? BoundsUtils.GetGlobalBounds(filters) : new Bounds(Vector3.Zero, Vector3.Zero);
        Vector3 p = CameraUtils.FrameCentred(bounds, cam, state.pivot.transform, FreeViewportArea(cam));
        transform.position = p * positionScale;
        _followed = FreeViewport(cam);

        // the camera stands there now, beside the pivot's axis where the free part is off the view's middle;
        // its distance is its depth behind the pivot
        float d = -transform.localPosition.Z;
        state.zoomBehaviour?.Init(d, d * ySpeed / xDist);
        cam.transform.localPosition = transform.localPosition;
        if (m is not null && m.currentState == state)
        {
            state.Apply();
        }
    }

    /// <summary>The free part (viewport coordinates) the view last followed; null before the first fit.</summary>
    private Rect? _followed;

    /// <summary>
    /// While the viewer is shown, a panel opened or closed beside the view moves the camera so that
    /// what the free part showed is shown in the middle of the free part as it is now, scaled to it:
    /// the model keeps clear of the panel, and closing it gives the view back as it was.
    /// </summary>
    protected override void Update()
    {
        ViewerState? state = viewerState;
        Camera? cam = CameraManager.Instance?.mainCamera;
        if (state is null || cam is null || _followed is not { } before || state.model?.currentState != state
            || cam.transform.parent != state.pivot?.transform)
        {
            return;
        }

        Rect now = FreeViewport(cam);
        if (Near(now, before))
        {
            return;
        }

        // the interface hidden (a capture without it) is not a panel moving: the view waits for it back;
        // a fit made while it was hidden (during a load) follows it when it shows
        if (Near(now, new Rect(0, 0, 1, 1)))
        {
            return;
        }

        _followed = now;

        // the camera and its home pose alike, so that a reset of the pose shows the view as followed
        Vector3 centre = state.pivot!.transform.position;
        Follow(cam, cam.transform, centre, before, now);
        Follow(cam, transform, centre, before, now);
        if (cam.orthographic)
        {
            float wider = before.width / now.width, taller = before.height / now.height;
            cam.orthographicSize *= wider <= 1f && taller <= 1f ? MathF.Min(wider, taller) : MathF.Max(wider, taller);
        }
    }

    /// <summary>Moves a pose of the camera from showing the free part before in its middle to showing it in the middle of the part now.</summary>
    private static void Follow(Camera cam, Transform t, Vector3 centre, Rect before, Rect now)
    {
        float depth = Vector3.Dot(centre - t.position, t.forward);
        if (!(depth > 1e-3f))
        {
            return;
        }

        // the world extent the free part showed at the pivot's depth, fitted into the free part now; a
        // part grown on both sides shows it larger, as closing a panel undoes its opening
        float wider = before.width / now.width, taller = before.height / now.height;
        float scale = wider <= 1f && taller <= 1f ? MathF.Min(wider, taller) : MathF.Max(wider, taller);
        float newDepth = cam.orthographic ? depth : depth * scale;
        Vector2 oldPerUnit = CameraUtils.ViewportPerUnit(cam, depth);
        Vector2 newPerUnit = cam.orthographic ? oldPerUnit / scale : CameraUtils.ViewportPerUnit(cam, newDepth);
        Vector2 seen = (before.center - new Vector2(0.5f)) / oldPerUnit;
        Vector2 side = seen - ((now.center - new Vector2(0.5f)) / newPerUnit);
        t.position += (t.right * side.X) + (t.up * side.Y) + (t.forward * (depth - newDepth));
    }

    private static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.xMin - b.xMin) < 1e-3f && MathF.Abs(a.xMax - b.xMax) < 1e-3f && MathF.Abs(a.yMin - b.yMin) < 1e-3f && MathF.Abs(a.yMax - b.yMax) < 1e-3f;

    /// <summary>The free part in viewport coordinates, without a margin; the whole view when none is given.</summary>
    private Rect FreeViewport(Camera cam)
    {
        var whole = new Rect(0, 0, 1, 1);
        if (freeScreenArea?.Invoke() is not { } free)
        {
            return whole;
        }

        Rect pixels = cam.pixelRect;
        Rect area = Rect.MinMax(Vector2.Max(Vector2.Zero, (free.min - pixels.min) / pixels.size), Vector2.Min(Vector2.One, (free.max - pixels.min) / pixels.size));
        return area.width > 0.05f && area.height > 0.05f && float.IsFinite(area.width + area.height) ? area : whole;
    }

    private Rect FreeViewportArea(Camera cam)
    {
        var whole = new Rect(0, 0, 1, 1);
        if (freeScreenArea?.Invoke() is not { } free)
        {
            return whole;
        }

        // a margin inside the free part: the model does not touch the panels round it
        Rect pixels = cam.pixelRect;
        var margin = new Vector2(MathF.Min(FitMargin, free.width * 0.1f), MathF.Min(FitMargin, free.height * 0.1f));
        var min = Vector2.Max(Vector2.Zero, (free.min + margin - pixels.min) / pixels.size);
        var max = Vector2.Min(Vector2.One, (free.max - margin - pixels.min) / pixels.size);
        Rect area = Rect.MinMax(min, max);

        // a window too small for its bars still shows the model, behind them
        return area.width > 0.05f && area.height > 0.05f && float.IsFinite(area.width + area.height) ? area : whole;
    }
}
