using System.Numerics;

namespace Mervane.Engine;

/// <summary>The parts of the view-orientation gizmo, as it reports them.</summary>
public enum GizmoPart
{
    None = -1,
    Center = 0,
    Left = 1,
    Right = 2,
    Bottom = 3,
    Top = 4,
    Front = 5,
    Back = 6,
}

public enum ScreenCorner
{
    BottomLeft,
    BottomRight,
    TopLeft,
    TopRight,
}

/// <summary>One visible face of the gizmo's cube: its part and its four corners on screen (pixels, origin bottom-left).</summary>
public readonly record struct GizmoFace(GizmoPart part, Vector2 a, Vector2 b, Vector2 c, Vector2 d, float facing);

/// <summary>
/// A small cube in a screen corner turned as the world is seen by a camera, with a round button in
/// its middle. A press and release on the same part reports that part: the faces are the sides the
/// view looks at (the left face is the one on the world's -X side, the top face on +Y, the front face
/// on -Z), the button is the centre. Picking and the face layout are computed here; a drawer only
/// paints <see cref="VisibleFaces"/>.
/// </summary>
public sealed class ViewOrientationGizmo : Behaviour
{
    private static readonly float HalfEdge = 1f / MathF.Sqrt(3f);
    private GizmoPart _pressed = GizmoPart.None;
    private int _pressFinger = -1;

    /// <summary>Camera whose view the cube follows; the main camera when none.</summary>
    public Camera? viewCamera { get; set; }

    /// <summary>Side of the gizmo's square on screen (pixels).</summary>
    public float size { get; set; } = 110f;

    /// <summary>Distance from the screen's edges (pixels).</summary>
    public Vector2 margin { get; set; } = new(16f, 16f);

    public ScreenCorner corner { get; set; } = ScreenCorner.TopRight;

    /// <summary>The part of the screen whose corner the gizmo sits in (pixels, origin bottom-left); the whole screen when none.</summary>
    public Func<Rect>? area { get; set; }

    /// <summary>Radius of the centre button, as a fraction of half the gizmo's size.</summary>
    public float centreRadius { get; set; } = 0.28f;

    /// <summary>The part under the pointer, for highlighting.</summary>
    public GizmoPart hoveredPart { get; private set; } = GizmoPart.None;

    /// <summary>Raised with the part clicked.</summary>
    public SceneEvent<GizmoPart> onClick { get; } = new();

    /// <summary>The gizmo's square on screen.</summary>
    public Rect screenRect
    {
        get
        {
            Rect a = area?.Invoke() ?? new Rect(0, 0, Screen.width, Screen.height);
            float x = corner is ScreenCorner.BottomLeft or ScreenCorner.TopLeft ? a.xMin + margin.X : a.xMax - margin.X - size;
            float y = corner is ScreenCorner.BottomLeft or ScreenCorner.BottomRight ? a.yMin + margin.Y : a.yMax - margin.Y - size;
            return new Rect(x, y, size, size);
        }
    }

    public Vector2 screenCenter
    {
        get
        {
            Rect r = screenRect;
            return new Vector2(r.x + (r.width * 0.5f), r.y + (r.height * 0.5f));
        }
    }

    private Quaternion viewRotation => (viewCamera ?? Camera.main)?.transform.rotation ?? Quaternion.Identity;

    /// <summary>True when the point lies on the gizmo's square while the gizmo is shown.</summary>
    public bool Contains(Vector2 screenPoint) => isActiveAndEnabled && screenRect.Contains(screenPoint);

    /// <summary>The part under a screen point: the centre button, a face of the cube, or none.</summary>
    public GizmoPart Pick(Vector2 screenPoint)
    {
        if (!screenRect.Contains(screenPoint))
        {
            return GizmoPart.None;
        }

        Vector2 uv = (screenPoint - screenCenter) / (size * 0.5f);
        if (uv.Length() <= centreRadius)
        {
            return GizmoPart.Center;
        }

        // a ray straight into the view through the point, in the world's axes
        Quaternion rotation = viewRotation;
        Vector3 origin = Vector3.Transform(new Vector3(uv.X, uv.Y, -10f), rotation);
        Vector3 direction = Vector3.Transform(Vector3.UnitZ, rotation);
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = Component(origin, i), d = Component(direction, i);
            if (MathF.Abs(d) < 1e-8f)
            {
                if (MathF.Abs(o) > HalfEdge)
                {
                    return GizmoPart.None;
                }

                continue;
            }

            float t1 = (-HalfEdge - o) / d, t2 = (HalfEdge - o) / d;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > tEnter)
            {
                tEnter = near;
                axis = i;
                sign = d > 0 ? -1f : 1f;
            }

            tExit = MathF.Min(tExit, far);
        }

        return axis < 0 || tEnter > tExit ? GizmoPart.None : PartOf(axis, sign);
    }

    /// <summary>The faces turned toward the viewer, farthest first, with their corners on screen.</summary>
    public List<GizmoFace> VisibleFaces()
    {
        var faces = new List<(float depth, GizmoFace face)>(3);
        Quaternion toView = Quaternion.Inverse(viewRotation);
        Vector2 centre = screenCenter;
        float half = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (float sign = -1f; sign <= 1f; sign += 2f)
            {
                Vector3 normal = Axis(axis) * sign;
                Vector3 viewNormal = Vector3.Transform(normal, toView);
                if (viewNormal.Z >= -1e-4f)
                {
                    continue; // turned away
                }

                Vector3 u = Axis((axis + 1) % 3) * HalfEdge, v = Axis((axis + 2) % 3) * HalfEdge, c = normal * HalfEdge;
                Vector2 Project(Vector3 p)
                {
                    Vector3 q = Vector3.Transform(p, toView);
                    return centre + (new Vector2(q.X, q.Y) * half);
                }

                float depth = Vector3.Transform(c, toView).Z;
                faces.Add((depth, new GizmoFace(PartOf(axis, sign), Project(c - u - v), Project(c + u - v), Project(c + u + v), Project(c - u + v), -viewNormal.Z)));
            }
        }

        faces.Sort((x, y) => y.depth.CompareTo(x.depth));
        return faces.ConvertAll(f => f.face);
    }

    protected override void Update()
    {
        InputState input = World.Current.Input;
        hoveredPart = input.mousePresent && Contains(input.mousePosition) ? Pick(input.mousePosition) : GizmoPart.None;
        if (input.touchCount > 0)
        {
            foreach (Touch t in input.touches)
            {
                if (t.phase == TouchPhase.Began && _pressFinger < 0 && Contains(t.position))
                {
                    _pressFinger = t.fingerId;
                    _pressed = Pick(t.position);
                }
                else if (t.fingerId == _pressFinger && t.phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _pressFinger = -1;
                    Release(t.phase == TouchPhase.Ended ? Pick(t.position) : GizmoPart.None);
                }
            }

            return;
        }

        if (input.GetMouseButtonDown(0) && Contains(input.mousePosition))
        {
            _pressed = Pick(input.mousePosition);
        }
        else if (input.GetMouseButtonUp(0))
        {
            Release(Pick(input.mousePosition));
        }
    }

    protected override void OnDisable()
    {
        _pressed = GizmoPart.None;
        _pressFinger = -1;
        hoveredPart = GizmoPart.None;
    }

    private void Release(GizmoPart at)
    {
        GizmoPart pressed = _pressed;
        _pressed = GizmoPart.None;
        if (pressed != GizmoPart.None && pressed == at)
        {
            onClick.Invoke(pressed);
        }
    }

    private static GizmoPart PartOf(int axis, float sign) => axis switch
    {
        0 => sign < 0 ? GizmoPart.Left : GizmoPart.Right,
        1 => sign < 0 ? GizmoPart.Bottom : GizmoPart.Top,
        _ => sign < 0 ? GizmoPart.Front : GizmoPart.Back,
    };

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
