/*
 * Components for on-screen controls that steer the viewer's cameras and model, plus a few that
 * react to camera or screen changes. The joystick widgets share the static table in VirtualAxes:
 * values are written there by name, and while a press lasts the widget reads its axes in Update
 * and moves its target. The far-clip slider and the drag area act from callbacks instead, and the
 * listener and rotation handler compare current values with stored ones in each Update. Shared
 * objects are reached through CameraManager.Instance, Model.Instance or the registry, and a
 * missing one makes the step a no-op or selects a fallback.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>The on-screen joysticks' virtual axes (-1 to 1), by name; a joystick graphic writes them, the widgets read them.</summary>
public static class VirtualAxes
{
    /// <summary>
    /// Doubles as the lock object for each access below. Names are compared ordinally, so
    /// "vertical" and "Vertical" are different axes.
    /// </summary>
    private static readonly Dictionary<string, float> Values = new(StringComparer.Ordinal);

    public static void Register(string name)
    {
        lock (Values)
        {
            // An axis that already holds a value keeps it, so registering late or twice does not
            // reset a joystick in use.
            Values.TryAdd(name, 0f);
        }
    }

    public static void Set(string name, float value)
    {
        lock (Values)
        {
            Values[name] = Math.Clamp(value, -1f, 1f);
        }
    }

    public static float Get(string name)
    {
        lock (Values)
        {
            // An axis nobody has registered or set reads as 0, the same as a joystick at rest, so
            // readers need no start-up order.
            return Values.TryGetValue(name, out float v) ? v : 0f;
        }
    }
}

/// <summary>A slider that sets a camera's far clipping distance while it is open; closing puts back the distance read at creation.</summary>
public sealed class UIFarCamera : Behaviour
{
    public Camera? cameraToClip { get; set; }

    public Slider? slider { get; set; }

    public float minFarClip { get; set; } = 1f;

    public float maxFarClip { get; set; } = 20f;

    public float _baseFarClip { get; private set; }

    public DualStateGraphicButton? _dualStateGraphicButton { get; set; }

    protected override void Awake()
    {
        _dualStateGraphicButton ??= GetComponent<DualStateGraphicButton>();
        // Taken once, before the slider first writes a distance, because OnDisable restores this
        // value. The main camera is asked first, then cameraToClip, and 1000 serves when neither
        // exists.
        _baseFarClip = CameraManager.Instance?.mainCamera?.farClipPlane ?? cameraToClip?.farClipPlane ?? 1000f;
    }

    protected override void OnEnable()
    {
        if (slider is null)
        {
            return;
        }

        // The range is set before the value so that the value is judged against the new limits,
        // not the old ones.
        slider.minValue = minFarClip;
        slider.maxValue = maxFarClip;
        slider.value = CameraManager.Instance?.mainCamera?.farClipPlane ?? maxFarClip;
        // Removing before adding keeps a single subscription however often the widget is reopened,
        // since OnDisable leaves the listener attached.
        slider.onValueChanged.RemoveListener(OnValueChanged);
        slider.onValueChanged.AddListener(OnValueChanged);
        // The listener was attached after the value was assigned, so the starting value is applied
        // by hand. It is read back from the slider rather than reusing the camera's distance.
        OnValueChanged(slider.value);
    }

    protected override void OnDisable()
    {
        _dualStateGraphicButton?.SetActive(false);
        if (cameraToClip is not null)
        {
            cameraToClip.farClipPlane = _baseFarClip;
        }
    }

    protected override void OnDestroy() => slider?.onValueChanged.RemoveListener(OnValueChanged);

    private void OnValueChanged(float value)
    {
        if (cameraToClip is not null)
        {
            cameraToClip.farClipPlane = value;
        }
    }
}

/// <summary>A flat plane kept at the back of the main camera's view, sized to fill it.</summary>
public sealed class BackgroundBehaviour : Behaviour
{
    public bool setPosition { get; set; }

    public bool setScale { get; set; }

    public float customScaleMultiplier { get; set; } = 1f;

    public bool atFieldOfViewChanged { get; set; }

    public Vector2 currentScreenSize { get; private set; }

    protected override void Start()
    {
        var size = new Vector2(Screen.width, Screen.height);
        if (atFieldOfViewChanged && size != currentScreenSize)
        {
            currentScreenSize = size;
            FillFieldOfView();
        }
    }

    /// <summary>Places and sizes the plane now.</summary>
    public void FillFieldOfView()
    {
        Camera? cam = CameraManager.Instance?.mainCamera;
        if (cam is null)
        {
            return;
        }

        // Position comes before scale because the scale is computed from the resulting distance.
        // The plane sits 10 units nearer than the far clip, so it is not clipped away.
        if (setPosition)
        {
            transform.position = cam.transform.position + (cam.transform.forward * (cam.farClipPlane - 10f));
        }

        if (setScale)
        {
            float d = Vector3.Distance(transform.position, cam.transform.position);
            // The view's height at distance d is 2 * d * tan(fov / 2), and the factor 0.1 suits a
            // mesh ten units across at scale 1. With d = 1000 and a 60 degree field of view the
            // height is about 1154.7, so k is about 115.5 at multiplier 1. X also takes the aspect
            // ratio, and Z carries the height.
            float k = d * MathF.Tan(cam.fieldOfView * MathF.PI / 180f / 2f) * 2f * 0.1f * customScaleMultiplier;
            transform.localScale = new Vector3(k * cam.aspect, 1f, k);
        }
    }
}

/// <summary>An on-screen joystick that scales the model while it is pressed.</summary>
public sealed class ZoomJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public const string Axis = "ZoomAxis";

    public bool isZooming { get; private set; }

    /// <summary>
    /// Scale added per update at full deflection, not per second.
    /// </summary>
    public float ZoomSpeed { get; set; } = 0.01f;

    public float MaxZoom { get; set; } = 2000f;

    public float MinZoom { get; set; } = 10f;

    public float currentZoom { get; private set; }

    protected override void Start() => VirtualAxes.Register(Axis);

    public void OnPointerDown(PointerEventData eventData) => isZooming = true;

    public void OnPointerUp(PointerEventData eventData) => isZooming = false;

    protected override void Update()
    {
        if (!isZooming || Model.Instance is not { } model)
        {
            return;
        }

        float c = model.transform.localScale.X;
        currentZoom = c;
        float a = VirtualAxes.Get(Axis);

        // at or beyond a limit only a move back inward is taken
        bool inside = c > MinZoom && c < MaxZoom;
        if (inside || (a > 0f && c <= MinZoom) || (a < 0f && c >= MaxZoom))
        {
            // The result is not clamped, so one step may pass a limit: 1999.995 plus 0.01 gives
            // 2000.005, after which only a negative axis is accepted. Likewise a model starting at
            // scale 1, below MinZoom, can only grow until it is inside.
            c += a * ZoomSpeed;
        }

        // Only X was read, so writing it to all three axes makes the scale uniform.
        model.transform.localScale = new Vector3(c);
    }
}

/// <summary>An on-screen joystick that walks the camera over the ground while it is pressed.</summary>
public sealed class CameraDeplacement : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool isMoving { get; private set; }

    public float speed { get; set; } = 0.1f;

    public SceneObject? cam { get; set; }

    public void OnPointerDown(PointerEventData eventData) => isMoving = true;

    public void OnPointerUp(PointerEventData eventData) => isMoving = false;

    protected override void Update()
    {
        if (!isMoving || cam is null)
        {
            return;
        }

        Vector3 f = cam.transform.forward;
        // Height is dropped before normalising, so looking down neither sinks the camera nor
        // shortens its step.
        f.Y = 0;
        f = MathEx.SafeNormalize(f);
        Vector3 r = cam.transform.right;
        r.Y = 0;
        r = MathEx.SafeNormalize(r);
        Vector3 v = (f * VirtualAxes.Get("Vertical")) + (r * VirtualAxes.Get("Horizontal"));
        // The two axes add without renormalising: both at 1 give a length of about 1.41, so a
        // diagonal step is 0.141 at speed 0.1.
        cam.transform.position += v * speed;
    }
}

/// <summary>Raises an event, at most once a frame, when a camera's field of view, far clipping distance or the screen size change.</summary>
public sealed class CameraSettingsListener : Behaviour
{
    public Camera? targetCamera { get; set; }

    public bool fieldOfView { get; set; }

    public bool farClipPlane { get; set; }

    public bool screenSize { get; set; }

    public SceneEvent onNewSettings { get; } = new();

    public float _fieldOfView { get; private set; }

    public float _farClipPlane { get; private set; }

    public int _screenWidth { get; private set; }

    public int _screenHeight { get; private set; }

    /// <summary>
    /// A camera assigned before Awake is kept.
    /// </summary>
    protected override void Awake() => targetCamera ??= CameraManager.Instance?.mainCamera;

    protected override void Update()
    {
        // One flag gathers all the changes, so several in one update still raise a single event.
        // The stored values start at 0, so a watched setting that is not 0 raises it on the first
        // update.
        bool changed = false;
        if (targetCamera is not null)
        {
            if (fieldOfView && targetCamera.fieldOfView != _fieldOfView)
            {
                _fieldOfView = targetCamera.fieldOfView;
                changed = true;
            }

            if (farClipPlane && targetCamera.farClipPlane != _farClipPlane)
            {
                _farClipPlane = targetCamera.farClipPlane;
                changed = true;
            }
        }

        if (screenSize && (Screen.width != _screenWidth || Screen.height != _screenHeight))
        {
            _screenWidth = Screen.width;
            _screenHeight = Screen.height;
            changed = true;
        }

        if (changed)
        {
            // Raised after the stored values are refreshed, so handlers can read the new ones from
            // this object.
            onNewSettings.Invoke();
        }
    }
}

/// <summary>Resets the viewer when the screen turns between portrait and landscape.</summary>
public sealed class ScreenRotationHandler : Behaviour
{
    public enum ScreenOrientation
    {
        Portrait,
        Landscape,
    }

    public ScreenOrientation currentOrientation { get; private set; }

    /// <summary>
    /// A square screen counts as landscape.
    /// </summary>
    public static ScreenOrientation Orientation => Screen.height > Screen.width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;

    protected override void Start() => currentOrientation = Orientation;

    protected override void Update()
    {
        ScreenOrientation now = Orientation;
        if (now == currentOrientation)
        {
            return;
        }

        // Stored before the state is checked, so a turn made while another state is current is
        // consumed and causes no reset later.
        currentOrientation = now;
        if (Model.Instance?.currentState is ViewerState viewer)
        {
            viewer.ResetPosition(false);
        }
    }
}

/// <summary>The reset button: the viewer's camera back to its fitted pose.</summary>
public sealed class ResetButton : Behaviour
{
    public void reset() => Model.Instance?.GetStateOfType<ViewerState>()?.ResetPosition(false);
}

/// <summary>A drag area that turns a camera (or the gyroscope camera's heading offset) about the vertical.</summary>
public sealed class RotateCameraOndrag : Behaviour, IDragHandler
{
    public float speed { get; set; } = 0.2f;

    public SceneObject? CameraToRotate { get; set; }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        float dx = eventData.delta.X;
        // An enabled gyroscope view takes the drag alone, and CameraToRotate is left as it is.
        // Both branches use the same sign and scale: a drag of 50 at speed 0.2 changes the heading
        // by -10.
        if (registry.Find<IGyroscopeView>() is { isEnable: true } gyro)
        {
            gyro.offset -= new Vector3(0, 1, 0) * dx * speed;
            return;
        }

        CameraToRotate?.transform.Rotate(new Vector3(0, -dx * speed, 0), true);
    }
}

/// <summary>A spinner: its object turns by <see cref="eulers"/> a step, smoothly.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 eulers { get; set; } = new(0, 0, 1);

    public float speed { get; set; } = 1f;

    protected override void Update()
    {
        Quaternion r = transform.rotation;
        // The target is recomputed from the current rotation, so the turn never settles.
        // Multiplying on the right turns about the object's own axes. At speed 1 and 60 updates a
        // second each update covers about 1/60 of the step, roughly one full step per second; the
        // clamp stops a long frame from going beyond one step.
        transform.rotation = Quaternion.Normalize(Quaternion.Lerp(r, r * MathEx.Euler(eulers), Math.Clamp(Time.deltaTime * speed, 0f, 1f)));
    }
}
