using System.Numerics;
using Mervane.Engine;

namespace Mervane.Viewer;

/// <summary>
/// Dolly of the camera toward a screen point. The camera sits at minus its distance on its
/// parent's z axis; a zoom moves it along its axis and the orbit centre sideways, so the camera
/// travels along the ray under the fingers. At the near limit the distance stays and the pan
/// target advances along that ray instead; beyond the far limit the step is refused.
/// </summary>
public sealed class ZoomBehaviour : Behaviour
{
    private bool _isOn;
    private float _currentDist;
    private float _currentZoom;

    /// <summary>Node moved sideways by a zoom (the orbit centre side).</summary>
    public Transform? target { get; set; }

    /// <summary>The camera node moved along its axis by a zoom.</summary>
    public Transform? sourceCamera { get; set; }

    public float mouseScrollSpeed { get; set; } = 0.1f;

    public float maxZoomFactor { get; set; } = 2f;

    public bool useCameraManager { get; set; }

    public float defaultDistance { get; set; } = 1f;

    public float zoomSpeed { get; set; } = 20f;

    public float minZoom { get; set; } = 2f;

    public float maxZoom { get; set; } = 500f;

    public bool useSmooth { get; set; }

    public float smoothSpeed { get; set; } = 30f;

    public float x1Dist { get; set; }

    public float x2Dist { get; set; } = 10f;

    public float y1Speed { get; set; } = 1f;

    public float y2Speed { get; set; } = 3f;

    public TranslationBehaviour? translationBehaviour { get; set; }

    public bool oldVersion { get; set; }

    public ScaleGestureListener? scaleGestureListener { get; set; }

    public float transformMultiplier { get; set; } = 80f;

    public bool isOn => _isOn;

    public float currentDist => _currentDist;

    /// <summary>Goal distance (old mode) or the last measured distance.</summary>
    public float currentZoom => _currentZoom;

    protected override void OnEnable() => translationBehaviour ??= GetComponent<TranslationBehaviour>();

    public void Init(float dist, float zoom)
    {
        defaultDistance = dist;
        _currentDist = dist;
        _currentZoom = dist;
        if (sourceCamera is not null)
        {
            Vector3 side = oldVersion || target is null ? sourceCamera.localPosition : target.localPosition;
            sourceCamera.localPosition = new Vector3(side.X, side.Y, -dist);
        }

        zoomSpeed = zoom;
        maxZoom = maxZoomFactor * dist;
    }

    public void SetState(bool value)
    {
        _isOn = value;
        if (!value)
        {
            return;
        }

        if (useCameraManager && target is null)
        {
            Transform? cam = CameraManager.Instance?.mainCamera?.transform;
            target = cam;
            sourceCamera = cam;
        }

        Init(defaultDistance, zoomSpeed);
    }

    /// <summary>Positive values bring the camera closer.</summary>
    public void Zoom(float value, Vector3 screenPosition)
    {
        if (!_isOn || sourceCamera is null || !float.IsFinite(value))
        {
            return;
        }

        if (oldVersion)
        {
            _currentZoom = Math.Clamp(_currentZoom - (zoomSpeed * value), minZoom, maxZoom);
            if (_currentZoom == minZoom)
            {
                translationBehaviour?.TranslateFromZoom(sourceCamera.TransformVector(new Vector3(0, 0, transformMultiplier)));
            }

            return;
        }

        Camera? main = CameraManager.Instance?.mainCamera ?? Camera.main;
        if (main is null || target is null)
        {
            return;
        }

        Vector3 targetBefore = target.position;
        Vector3 cameraBefore = sourceCamera.position;
        Vector3 ray = MathEx.SafeNormalize(main.ScreenPointToRay(screenPosition).direction);
        Vector3 move = ray * value * zoomSpeed;
        Vector3 forward = main.transform.forward;
        target.position += move - (Vector3.Dot(move, forward) * forward);
        sourceCamera.position += sourceCamera.forward * (zoomSpeed * value);
        float z = -sourceCamera.localPosition.Z;
        _currentZoom = z;
        if ((value < 0 && z >= maxZoom) || (value > 0 && z <= minZoom))
        {
            target.position = targetBefore;
            sourceCamera.position = cameraBefore;
            if (z <= minZoom)
            {
                Vector3 local = sourceCamera.localPosition;
                sourceCamera.localPosition = new Vector3(local.X, local.Y, -minZoom);
                Vector3 again = MathEx.SafeNormalize(main.ScreenPointToRay(screenPosition).direction);
                translationBehaviour?.TranslateFromZoom(again * value);
            }
        }

        _currentZoom = MathF.Abs(sourceCamera.localPosition.Z);
    }

    /// <summary>A pinch: the scale change minus one, at the middle of the pinch's first two fingers.</summary>
    public void ZoomFromGesture(float value)
    {
        TransformGesture? pinch = scaleGestureListener?.scaleGesture;
        if (pinch is null || pinch.numPointers < 2)
        {
            return;
        }

        Vector2 middle = (pinch.activePointers[0] + pinch.activePointers[1]) / 2f;
        Zoom(value - 1f, new Vector3(middle, 0f));
    }

    public void MouseZoom(float scrollValue) => Zoom(mouseScrollSpeed * scrollValue, new Vector3(World.Current.Input.mousePosition, 0f));

    protected override void Update()
    {
        if (!_isOn || !oldVersion || sourceCamera is null)
        {
            return;
        }

        float a = (y2Speed - y1Speed) / (x2Dist - x1Dist);
        zoomSpeed = (_currentDist * a) + (y2Speed - (x2Dist * a));
        _currentDist = useSmooth
            ? MathEx.Lerp(_currentDist, _currentZoom, smoothSpeed * Time.fixedDeltaTime)
            : _currentZoom;
        Vector3 local = sourceCamera.localPosition;
        sourceCamera.localPosition = new Vector3(local.X, local.Y, -_currentDist);
    }
}

/// <summary>
/// Pan along the camera's screen axes so that the scene follows the finger: the point under the
/// pointer when a drag starts stays under it. A pixel is worth the scene width the camera sees
/// at that point's depth (the model's surface under the pointer, else the orbit centre); without
/// a camera to measure, the speed is linear in the camera distance.
/// </summary>
public sealed class TranslationBehaviour : Behaviour
{
    private int _lastPanFrame = int.MinValue;
    private float _dragDepth;

    /// <summary>Node moved by a pan.</summary>
    public Transform? target { get; set; }

    /// <summary>Camera whose right and up axes orient a pan.</summary>
    public Transform? sourceCamera { get; set; }

    /// <summary>Scene units per pixel; follows the camera's view of the orbit centre (or its distance) every frame.</summary>
    public float translationSpeed { get; set; } = 0.02f;

    public float translationFromZoomSpeed { get; set; } = 2f;

    public ZoomBehaviour? zoomBehaviour { get; set; }

    public float x1Dist { get; set; }

    public float x2Dist { get; set; } = 100f;

    public float y1Speed { get; set; } = 1f;

    public float y2Speed { get; set; } = 30f;

    protected override void OnEnable()
    {
        zoomBehaviour ??= GetComponent<ZoomBehaviour>();
        target ??= (CameraManager.Instance?.mainCamera ?? Camera.main)?.transform;
    }

    protected override void Update() => RefreshSpeed();

    /// <summary>
    /// Scene units per pixel at the orbit centre as the camera sees it; without a camera, linear in
    /// the camera distance through (x1Dist, y1Speed) and (x2Dist, y2Speed).
    /// </summary>
    public void RefreshSpeed()
    {
        if (ViewCamera() is { } camera)
        {
            translationSpeed = UnitsPerPixel(camera, OrbitDepth(camera));
            return;
        }

        if (zoomBehaviour is null)
        {
            return;
        }

        float k = (y2Speed - y1Speed) / (x2Dist - x1Dist);
        translationSpeed = y2Speed - (x2Dist * k) + (k * zoomBehaviour.currentDist);
    }

    /// <summary>The scene follows the finger: a drag to the right moves the pan target to the camera's left.</summary>
    public void Translate(Vector2 delta)
    {
        if (target is null || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            return;
        }

        if (ViewCamera() is { } camera)
        {
            // the depth is taken where the drag starts and kept for the whole drag
            if (Time.frameCount > _lastPanFrame + 1)
            {
                Vector2 start = World.Current.Input.mousePosition - delta;
                _dragDepth = SurfaceDepth(camera, start) ?? OrbitDepth(camera);
            }

            _lastPanFrame = Time.frameCount;
            translationSpeed = UnitsPerPixel(camera, _dragDepth);
        }

        if (sourceCamera is not null)
        {
            Vector3 v = (-delta.X * sourceCamera.right) - (delta.Y * sourceCamera.up);
            target.position += v * translationSpeed;
        }
        else
        {
            var v = new Vector3(-delta.X, -delta.Y, 0f);
            target.Translate(v * translationSpeed, relativeToSelf: true);
        }
    }

    public void TranslateFromZoom(Vector3 vec)
    {
        if (target is not null)
        {
            target.position += vec * translationFromZoomSpeed;
        }
    }

    private Camera? ViewCamera() => sourceCamera?.sceneObject.GetComponent<Camera>();

    /// <summary>Scene units one pixel spans at a depth in front of the camera.</summary>
    private static float UnitsPerPixel(Camera camera, float depth)
    {
        float height = camera.pixelHeight;
        if (camera.orthographic)
        {
            return 2f * camera.orthographicSize / height;
        }

        float d = MathF.Max(camera.nearClipPlane, depth);
        return 2f * d * MathF.Tan(camera.fieldOfView * 0.5f * MathEx.Deg2Rad) / height;
    }

    /// <summary>Depth of the orbit centre: the camera hangs behind it, under it, in the viewer's rig.</summary>
    private static float OrbitDepth(Camera camera)
    {
        Transform t = camera.transform;
        Vector3 centre = t.parent?.position ?? Vector3.Zero;
        return Vector3.Dot(centre - t.position, t.forward);
    }

    /// <summary>Depth of the model's surface under a screen point, or none.</summary>
    private static float? SurfaceDepth(Camera camera, Vector2 screenPoint)
    {
        Ray ray = camera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out RaycastHit hit, camera.farClipPlane))
        {
            return null;
        }

        float depth = Vector3.Dot(hit.point - camera.transform.position, camera.transform.forward);
        return depth > 0f ? depth : null;
    }
}
