using System.Numerics;

namespace Mervane.Engine;

public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}

[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}

/// <summary>
/// A view of the scene. The camera looks along its object's +Z with +Y up. Viewport points run
/// from (0, 0) at the bottom-left to (1, 1) at the top-right of the camera's rectangle, screen
/// points in pixels from the bottom-left; the z of both is the distance along the view axis.
/// Cameras draw in increasing <see cref="depth"/>, into the window or into
/// <see cref="targetTexture"/>.
/// </summary>
public sealed class Camera : Behaviour, IRegistered
{
    public const string MainCameraTag = "MainCamera";

    private Matrix4x4? _projection;
    private float? _aspect;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Set by the window's drawer: renders one camera now (into its target texture when it has one).</summary>
    public static Action<Camera>? RenderHandler { get => W.RenderHandler; set => W.RenderHandler = value; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            if (!World.HasCurrent)
            {
                return null;
            }

            RegistryList<Camera> cameras = SceneRegistry.Current.List<Camera>();
            Camera? best = null;
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera c = cameras[i];
                if (c.isActiveAndEnabled && c.sceneObject.CompareTag(MainCameraTag) && (best is null || c.InstanceId < best.InstanceId))
                {
                    best = c;
                }
            }

            return best;
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order (depth, then creation).</summary>
    public static Camera[] allCameras
    {
        get
        {
            if (!World.HasCurrent)
            {
                return [];
            }

            return SceneRegistry.Current.List<Camera>().ToList()
                .Where(c => c.isActiveAndEnabled)
                .OrderBy(c => c.depth).ThenBy(c => c.InstanceId)
                .ToArray();
        }
    }

    public static int allCamerasCount => allCameras.Length;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    public bool orthographic { get; set; }

    /// <summary>Half the height of the view in world units when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Layers drawn (bit n for layer n).</summary>
    public int cullingMask { get; set; } = -1;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    public float depth { get; set; }

    public RenderTexture? targetTexture { get; set; }

    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>Whether the outline pass draws the outlines of the scene after this camera's render.</summary>
    public bool outlinePass { get; set; }

    /// <summary>Part of the target used, in 0..1 of its width and height.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The part of the target used, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            (int w, int h) = TargetSize();
            Rect r = rect;
            return new Rect(r.x * w, r.y * h, r.width * w, r.height * h);
        }
    }

    public int pixelWidth => Math.Max(1, (int)MathF.Round(pixelRect.width));

    public int pixelHeight => Math.Max(1, (int)MathF.Round(pixelRect.height));

    /// <summary>Width over height; follows the pixel size unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelWidth / (float)pixelHeight);
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>World to view space (camera at the origin looking along +Z); the object's scale is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            Matrix4x4 pose = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(pose, out Matrix4x4 inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>
    /// View space to clip space (row vectors; after the divide x and y run −1..1, z runs 0 at the
    /// near plane to 1 at the far plane). Computed from the settings unless set; see
    /// <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? ComputeProjection();
        set => _projection = value;
    }

    public bool hasCustomProjection => _projection.HasValue;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World space straight to clip space.</summary>
    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 view = Vector3.Transform(position, worldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        float w = clip.W == 0 ? 1e-20f : clip.W;
        return new Vector3((clip.X / w * 0.5f) + 0.5f, (clip.Y / w * 0.5f) + 0.5f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect r = pixelRect;
        return new Vector3(r.x + (viewport.X * r.width), r.y + (viewport.Y * r.height), viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect r = pixelRect;
        return new Vector3(r.width == 0 ? 0 : (screen.X - r.x) / r.width, r.height == 0 ? 0 : (screen.Y - r.y) / r.height, screen.Z);
    }

    /// <summary>The world point at a viewport position and a distance z along the view axis.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        (Vector3 near, Vector3 far) = ViewSegment(viewport.X, viewport.Y);
        float dz = far.Z - near.Z;
        float t = MathF.Abs(dz) < 1e-20f ? 0f : (viewport.Z - near.Z) / dz;
        Vector3 view = near + ((far - near) * t);
        return Vector3.Transform(view, cameraToWorldMatrix);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        (Vector3 near, Vector3 far) = ViewSegment(viewport.X, viewport.Y);
        Matrix4x4 toWorld = cameraToWorldMatrix;
        Vector3 a = Vector3.Transform(near, toWorld), b = Vector3.Transform(far, toWorld);
        return new Ray(a, b - a);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>The six planes of the view volume (left, right, bottom, top, near, far), normals pointing inward.</summary>
    public Plane3D[] CalculateFrustumPlanes() => GeometryUtility.CalculateFrustumPlanes(viewProjectionMatrix);

    /// <summary>Renders this camera now through the window's drawer (nothing without a window).</summary>
    public void Render() => RenderHandler?.Invoke(this);

    internal override void OnAttached() => SceneRegistry.Of(sceneObject.world).List<Camera>().Add(this);

    internal override void Teardown()
    {
        SceneRegistry.Of(sceneObject.world).List<Camera>().Remove(this);
        base.Teardown();
    }

    private Matrix4x4 ComputeProjection()
    {
        float near = MathF.Max(nearClipPlane, 1e-5f);
        float far = MathF.Max(farClipPlane, near + 1e-4f);
        float a = aspect;
        if (orthographic)
        {
            return Matrix4x4.CreateOrthographicLeftHanded(orthographicSize * 2f * a, orthographicSize * 2f, near, far);
        }

        float fov = Math.Clamp(fieldOfView, 1e-3f, 179.9f) * MathEx.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, a, near, far);
    }

    /// <summary>The view-space points at the near and far planes under a viewport position.</summary>
    private (Vector3 near, Vector3 far) ViewSegment(float vx, float vy)
    {
        Matrix4x4 inverse = Matrix4x4.Invert(projectionMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        float nx = (vx * 2f) - 1f, ny = (vy * 2f) - 1f;
        Vector4 n = Vector4.Transform(new Vector4(nx, ny, 0f, 1f), inverse);
        Vector4 f = Vector4.Transform(new Vector4(nx, ny, 1f, 1f), inverse);
        return (new Vector3(n.X, n.Y, n.Z) / n.W, new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    private (int w, int h) TargetSize()
    {
        if (targetTexture is not null)
        {
            return (targetTexture.width, targetTexture.height);
        }

        return World.HasCurrent ? (World.Current.Application.screenWidth, World.Current.Application.screenHeight) : (1, 1);
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Action<Camera>? RenderHandler;
    }
}

/// <summary>View-volume tests.</summary>
public static class GeometryUtility
{
    /// <summary>The six planes (left, right, bottom, top, near, far) of a world-to-clip matrix, normals inward.</summary>
    public static Plane3D[] CalculateFrustumPlanes(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return [Make(c4 + c1), Make(c4 - c1), Make(c4 + c2), Make(c4 - c2), Make(c3), Make(c4 - c3)];

        static Plane3D Make(Vector4 p)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float len = n.Length();
            return len < 1e-20f ? new Plane3D(Vector3.UnitY, 0f) : new Plane3D(n / len, p.W / len);
        }
    }

    /// <summary>True when the box is at least partly on the inner side of every plane.</summary>
    public static bool TestPlanesAABB(ReadOnlySpan<Plane3D> planes, Bounds bounds)
    {
        Vector3 c = bounds.center, e = Vector3.Abs(bounds.extents);
        foreach (Plane3D p in planes)
        {
            Vector3 n = p.normal;
            float r = (e.X * MathF.Abs(n.X)) + (e.Y * MathF.Abs(n.Y)) + (e.Z * MathF.Abs(n.Z));
            if (p.GetDistanceToPoint(c) + r < 0f)
            {
                return false;
            }
        }

        return true;
    }
}
