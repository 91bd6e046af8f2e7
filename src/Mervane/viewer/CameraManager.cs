using System.Collections;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Viewer;

/// <summary>
/// Hands out the main 3D camera, the UI camera and the main camera's post-processing volume, and
/// shortens the main camera's far clipping distance while the application is in the mixed-reality state.
/// </summary>
public sealed class CameraManager : Singleton<CameraManager>, IMainCamera
{
    private Camera? _mainCamera;

    /// <summary>Far clipping distance outside the mixed-reality state, shared by every instance.</summary>
    public static float defaultFarClippingPlanes { get => W.defaultFarClippingPlanes; set => W.defaultFarClippingPlanes = value; }

    /// <summary>Camera of the UI canvas.</summary>
    public Camera? uiCamera { get; set; }

    /// <summary>The main camera's post-processing volume.</summary>
    public Behaviour? postProcessVolume { get; set; }

    /// <summary>Far clipping distance in the mixed-reality state.</summary>
    public float mrFarClippingPlanes { get; set; } = 25f;

    /// <summary>The main 3D camera: the one set, else the engine's main camera, then kept.</summary>
    public Camera? mainCamera
    {
        get
        {
            if (!_mainCamera.IsAlive())
            {
                _mainCamera = Camera.main;
            }

            return _mainCamera;
        }
        set => _mainCamera = value;
    }

    protected override void Awake()
    {
        Camera? cam = mainCamera;
        if (cam is not null)
        {
            defaultFarClippingPlanes = cam.farClipPlane;
        }

        StateManager.onCurrentStateTypechanged += OnNewState;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StateManager.onCurrentStateTypechanged -= OnNewState;
    }

    private void OnNewState(StateReflection.StateType stateType)
    {
        if (stateType == StateReflection.StateType.MRState)
        {
            Camera? cam = mainCamera;
            if (cam is not null)
            {
                defaultFarClippingPlanes = cam.farClipPlane;
                cam.farClipPlane = mrFarClippingPlanes;
            }

            return;
        }

        if (isActiveAndEnabled)
        {
            StartCoroutine(RestoreFarClip());
        }
    }

    private IEnumerator RestoreFarClip()
    {
        yield return Utils.WaitOneFrame();
        Camera? cam = mainCamera;
        if (cam is not null)
        {
            cam.farClipPlane = defaultFarClippingPlanes;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public float defaultFarClippingPlanes;
    }
}

/// <summary>Camera helpers: bring a box into view, box visibility, off-screen renders.</summary>
public static class CameraUtils
{
    /// <summary>Longest walk of <see cref="BringIntoView(Bounds, Camera, Transform)"/>, in one-unit steps.</summary>
    public const int MaxBringIntoViewSteps = 100_000;

    /// <summary>Pixels per unit of the sprites made from renders.</summary>
    public const float SpritePixelsPerUnit = 100f;

    /// <summary>The position behind the pivot from which every renderer under the object is in view.</summary>
    public static Vector3 BringIntoView(SceneObject target, Camera camera, Transform pivot)
    {
        ArgumentNullException.ThrowIfNull(target);
        return BringIntoView(BoundsUtils.GetGlobalBounds(target), camera, pivot);
    }

    /// <summary>
    /// The world position, on the line behind the pivot, from which every corner of the box is in
    /// view: the camera is put one unit behind the pivot and walked back one unit at a time. The
    /// camera's rotation is not touched and it goes back where it was. A box that is not finite, or
    /// that the walk cannot bring into view, ends it with a warning.
    /// </summary>
    public static Vector3 BringIntoView(Bounds bounds, Camera camera, Transform pivot) => BringIntoView(bounds, camera, pivot, WholeView);

    /// <summary>
    /// As <see cref="BringIntoView(Bounds, Camera, Transform)"/>, with every corner inside a part of
    /// the view (viewport coordinates): the part that the interface leaves free.
    /// </summary>
    public static Vector3 BringIntoView(Bounds bounds, Camera camera, Transform pivot, Rect viewportArea)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(pivot);
        Transform cam = camera.transform;
        Vector3 before = cam.position;
        cam.position = pivot.position;
        cam.localPosition += new Vector3(0, 0, -1);
        Vector3 step = MathEx.SafeNormalize(cam.position - pivot.position);
        Vector3 result = cam.position;
        if (!IsFinite(bounds.center) || !IsFinite(bounds.extents))
        {
            Log.Warning("Can't bring bounds into view: they are not finite (" + bounds + ")");
        }
        else
        {
            int steps = 0;
            while (!IsBoundsVisible(bounds, camera, viewportArea))
            {
                if (steps++ >= MaxBringIntoViewSteps || step == Vector3.Zero)
                {
                    Log.Warning("Bounds still not in view after " + (steps - 1) + " steps; the camera may not face the pivot (" + bounds + ")");
                    break;
                }

                cam.position += step;
            }

            result = cam.position;
        }

        cam.position = before;
        return result;
    }

    /// <summary>
    /// The world position, in the plane of the pivot's view and behind it, from which every corner of
    /// the box is inside a part of the view (viewport coordinates) with the box's projection centred
    /// in that part: the camera keeps its rotation, is walked back from one unit behind the pivot one
    /// unit at a time and, at each distance, moved sideways until the middle of the box's projection
    /// lies in the middle of the part. The camera goes back where it was.
    /// </summary>
    public static Vector3 FrameCentred(Bounds bounds, Camera camera, Transform pivot, Rect viewportArea)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(pivot);
        Transform cam = camera.transform;
        Vector3 before = cam.position;
        Vector3 back = -cam.forward;
        Vector3 result = pivot.position + back;
        if (!IsFinite(bounds.center) || !IsFinite(bounds.extents) || !IsFinite(back))
        {
            Log.Warning("Can't frame bounds: they are not finite (" + bounds + ")");
            return result;
        }

        bool framed = false;
        for (int d = 1; d <= MaxBringIntoViewSteps && !framed; d++)
        {
            cam.position = pivot.position + (back * d);

            // sideways moves until the projection's middle is the part's middle (Newton's steps: the
            // middle's motion per unit of camera motion measured by a small sideways probe)
            bool centred = false;
            for (int i = 0; i < 12 && !centred; i++)
            {
                if (ProjectedRect(bounds, camera) is not { } seen)
                {
                    break;
                }

                Vector2 miss = viewportArea.center - seen.center;
                centred = MathF.Abs(miss.X) < 1e-3f && MathF.Abs(miss.Y) < 1e-3f;
                if (centred)
                {
                    break;
                }

                float probe = 1e-3f + (0.01f * Vector3.Distance(cam.position, bounds.center));
                Vector3 at = cam.position;
                cam.position = at + (cam.right * probe);
                float perRight = ((ProjectedRect(bounds, camera)?.center.X ?? seen.center.X) - seen.center.X) / probe;
                cam.position = at + (cam.up * probe);
                float perUp = ((ProjectedRect(bounds, camera)?.center.Y ?? seen.center.Y) - seen.center.Y) / probe;
                cam.position = at;
                if (MathF.Abs(perRight) < 1e-7f || MathF.Abs(perUp) < 1e-7f || !float.IsFinite(perRight + perUp))
                {
                    break;
                }

                cam.position = at + (cam.right * (miss.X / perRight)) + (cam.up * (miss.Y / perUp));
            }

            // a part left off-centre (a corner behind the camera, steps that did not settle) is tried further back
            framed = centred && IsBoundsVisible(bounds, camera, viewportArea);
            result = cam.position;
        }

        if (!framed)
        {
            Log.Warning("Bounds still not framed after " + MaxBringIntoViewSteps + " steps (" + bounds + ")");
        }

        cam.position = before;
        return result;
    }

    /// <summary>
    /// How far (viewport units) a point at this depth moves across the view when the camera moves one
    /// world unit to its right and to its up (taken as positive).
    /// </summary>
    public static Vector2 ViewportPerUnit(Camera camera, float depth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float height = camera.orthographic
            ? camera.orthographicSize * 2f
            : 2f * MathF.Max(depth, 1e-4f) * MathF.Tan(Math.Clamp(camera.fieldOfView, 1e-3f, 179.9f) * MathEx.Deg2Rad / 2f);
        return new Vector2(1f / (height * camera.aspect), 1f / height);
    }

    /// <summary>The viewport rectangle round the box's eight projected corners; null when a corner lies behind the camera.</summary>
    public static Rect? ProjectedRect(Bounds bounds, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? bounds.min.X : bounds.max.X, (i & 2) == 0 ? bounds.min.Y : bounds.max.Y, (i & 4) == 0 ? bounds.min.Z : bounds.max.Z);
            Vector3 v = camera.WorldToViewportPoint(corner);
            if (v.Z <= 0 || !float.IsFinite(v.X) || !float.IsFinite(v.Y))
            {
                return null;
            }

            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }

        return Rect.MinMax(min, max);
    }

    /// <summary>True when all eight corners are in front of the camera and inside [0, 1) of its view (the far clip is not tested).</summary>
    public static bool IsBoundsVisible(Bounds bounds, Camera camera) => IsBoundsVisible(bounds, camera, WholeView);

    /// <summary>True when all eight corners are in front of the camera and inside a part of its view (viewport coordinates, the far edges excluded).</summary>
    public static bool IsBoundsVisible(Bounds bounds, Camera camera, Rect viewportArea)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Vector3 min = bounds.min, max = bounds.max;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 v = camera.WorldToViewportPoint(corner);
            if (v.Z < 0 || v.X < viewportArea.xMin || v.X >= viewportArea.xMax || v.Y < viewportArea.yMin || v.Y >= viewportArea.yMax)
            {
                return false;
            }
        }

        return true;
    }

    private static readonly Rect WholeView = new(0, 0, 1, 1);

    public static void ResetDepthTextureMode(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.depthTextureMode = DepthTextureMode.None;
    }

    /// <summary>
    /// Renders the camera into the target at the end of the frame and answers a new image of it.
    /// The camera takes the target only for that render, so several renders asked of one camera in
    /// the same frame each get their own picture.
    /// </summary>
    public static async Task<Texture2D> TakeScreenshot2d(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        await EndOfFrame();
        RenderTexture? cameraTarget = camera.targetTexture;
        RenderTexture? active = RenderTexture.active;
        try
        {
            camera.targetTexture = target;
            RenderTexture.active = target;
            camera.Render();
            var image = new Texture2D(target.width, target.height, TextureFormat.RGBA32, false);
            image.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
            image.Apply();
            return image;
        }
        finally
        {
            RenderTexture.active = active;
            camera.targetTexture = cameraTarget;
        }
    }

    /// <summary>Renders into a temporary target of that size (depth bits given), then gives the target back.</summary>
    public static async Task<Texture2D> TakeScreenshot2d(Camera camera, int width, int height, int depth)
    {
        RenderTexture target = RenderTexture.GetTemporary(width, height, depth);
        try
        {
            return await TakeScreenshot2d(camera, target);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(target);
            EngineObject.DestroyImmediate(target);
        }
    }

    public static Task<Texture2D> TakeScreenshot2d(Camera camera, int depth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return TakeScreenshot2d(camera, camera.pixelWidth, camera.pixelHeight, depth);
    }

    /// <summary>A sprite of a render; its image is released at the end of the frame, so read it in the continuation.</summary>
    public static async Task<Sprite> TakeScreenshot(Camera camera, RenderTexture target) => ToReleasedSprite(await TakeScreenshot2d(camera, target));

    public static async Task<Sprite> TakeScreenshot(Camera camera, int width, int height, int depth) =>
        ToReleasedSprite(await TakeScreenshot2d(camera, width, height, depth));

    public static Task<Sprite> TakeScreenshot(Camera camera, int depth)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return TakeScreenshot(camera, camera.pixelWidth, camera.pixelHeight, depth);
    }

    private static Sprite ToReleasedSprite(Texture2D image)
    {
        Sprite sprite = image.ToSprite(SpritePixelsPerUnit);
        EngineObject.Destroy(image);
        return sprite;
    }

    /// <summary>Completes after the current frame has been drawn; the awaiting code resumes in that same frame.</summary>
    internal static Task EndOfFrame()
    {
        var done = new TaskCompletionSource();
        World.Current.Coroutines.Start(null, WaitEndOfFrame(done));
        return done.Task;
    }

    private static IEnumerator WaitEndOfFrame(TaskCompletionSource done)
    {
        yield return WaitForEndOfFrame.Instance;
        done.TrySetResult();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
