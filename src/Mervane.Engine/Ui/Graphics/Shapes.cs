/*
 * Turns lines and ring segments into untextured triangles in the graphic's local space. Setters
 * mark the mesh dirty without comparing old and new values, and the base class calls
 * OnPopulateMesh on the next GetMesh. Curves are approximated by fans and strips of triangles;
 * small discs round the line's bends and, on request, the ring's ends. Both shapes turn
 * raycastTarget off when constructed, so they don't catch the pointer unless a caller turns it on.
 */
using System.Numerics;

namespace Mervane.Engine.Ui;

/// <summary>A line through points given in the local coordinates of the rectangle.</summary>
public sealed class UiPolyline : Graphic
{
    private readonly List<Vector2> _points = new();
    private float _thickness = 2f;
    private bool _closed;

    public UiPolyline() => raycastTarget = false;

    /// <summary>The points; call <see cref="Graphic.SetVerticesDirty"/> after changing the list in place.</summary>
    public List<Vector2> points => _points;

    public float thickness
    {
        get => _thickness;
        set
        {
            _thickness = Math.Max(0f, value);
            SetVerticesDirty();
        }
    }

    /// <summary>Joins the last point back to the first.</summary>
    public bool closed
    {
        get => _closed;
        set
        {
            _closed = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// Copies the values after clearing the old points, so they must not be read from this
    /// graphic's own list.
    /// </summary>
    public void SetPoints(IEnumerable<Vector2> values)
    {
        _points.Clear();
        _points.AddRange(values);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh, float canvasScale)
    {
        mesh.UseTexture(null);
        int n = _points.Count;
        // Fewer than two points make no segment; the mesh stays empty and CloseRun records no
        // batch.
        if (n < 2 || _thickness <= 0)
        {
            return;
        }

        float half = _thickness / 2f;
        Color32 c = vertexColor;
        // A closed line has one more segment, which the modulo below leads back to point 0: three
        // points give three segments closed, two open.
        int segments = _closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            Vector2 a = _points[i], b = _points[(i + 1) % n];
            Vector2 d = b - a;
            // Coinciding points have no direction, and normalising a zero vector would put NaN
            // into the vertices.
            if (d.LengthSquared() < 1e-12f)
            {
                continue;
            }

            // The normal offsets both ends by half the thickness. From (0, 0) to (10, 0) with
            // thickness 4 it is (0, 2), so the quad spans y from -2 to 2.
            Vector2 nrm = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
            mesh.AddPolygon4(a - nrm, a + nrm, b + nrm, b - nrm, c);
        }

        // round joins so that bends have no notch
        int first = _closed ? 0 : 1, last = _closed ? n : n - 1;
        // An open line gets discs at its inner points alone, so its two ends stay flat.
        for (int i = first; i < last; i++)
        {
            AddDisc(mesh, _points[i], half, c, 10);
        }
    }

    /// <summary>
    /// Builds a fan around the centre. The loop joins neighbouring rim points, and the triangle
    /// after it closes the gap from the last to the first; steps must be at least 3 to enclose an
    /// area.
    /// </summary>
    private static void AddDisc(UiMesh mesh, Vector2 center, float radius, Color32 c, int steps)
    {
        int ic = mesh.AddVertex(center, Vector2.Zero, c);
        int previous = -1, firstIndex = -1;
        for (int s = 0; s < steps; s++)
        {
            float a = s * MathF.Tau / steps;
            int ip = mesh.AddVertex(center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, Vector2.Zero, c);
            if (previous >= 0)
            {
                mesh.AddTriangle(ic, previous, ip);
            }
            else
            {
                firstIndex = ip;
            }

            previous = ip;
        }

        mesh.AddTriangle(ic, previous, firstIndex);
    }
}

/// <summary>
/// A ring segment centred in the rectangle: the outer radius is half the smaller side, the ring
/// is <see cref="thickness"/> wide (0 draws a pie), it covers <see cref="fillAmount"/> of a full
/// turn starting at <see cref="startAngle"/> (degrees clockwise from the top).
/// </summary>
public sealed class UiArc : Graphic
{
    private float _thickness = 8f;
    private float _fillAmount = 1f;
    private float _startAngle;
    private bool _clockwise = true;
    private bool _roundCaps;

    public UiArc() => raycastTarget = false;

    public float thickness
    {
        get => _thickness;
        set
        {
            _thickness = Math.Max(0f, value);
            SetVerticesDirty();
        }
    }

    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            SetVerticesDirty();
        }
    }

    public float startAngle
    {
        get => _startAngle;
        set
        {
            _startAngle = value;
            SetVerticesDirty();
        }
    }

    public bool clockwise
    {
        get => _clockwise;
        set
        {
            _clockwise = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Rounds both ends of a partial ring.</summary>
    public bool roundCaps
    {
        get => _roundCaps;
        set
        {
            _roundCaps = value;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh, float canvasScale)
    {
        mesh.UseTexture(null);
        if (_fillAmount <= 0f)
        {
            return;
        }

        Rect r = rectTransform.rect;
        Vector2 center = r.center;
        float outer = MathF.Min(r.width, r.height) / 2f;
        // A thickness of 0, or one reaching the outer radius, puts the inner edge at the centre
        // and gives a pie.
        float inner = _thickness <= 0 ? 0 : MathF.Max(0, outer - _thickness);
        if (outer <= 0)
        {
            return;
        }

        Color32 c = vertexColor;
        float sweep = _fillAmount * MathF.Tau;
        // Detail follows the arc's length and its size on screen. A full ring of radius 40 at
        // scale 1 gets 96 steps and a quarter of it 24; the clamp holds a full ring between 48 and
        // 288.
        int steps = Math.Max(2, (int)MathF.Ceiling(96 * _fillAmount * Math.Clamp(outer * canvasScale / 40f, 0.5f, 3f)));
        // Converts degrees clockwise from the top to radians counter-clockwise from the right: a
        // start of 90 becomes 0, the right-hand side.
        float begin = (90f - _startAngle) * MathEx.Deg2Rad;
        float dir = _clockwise ? -1f : 1f;
        int prevOuter = -1, prevInner = -1;
        // Includes both ends, so n steps make n + 1 pairs of vertices. On a full turn the last
        // pair lands on the first and closes the ring.
        for (int i = 0; i <= steps; i++)
        {
            float a = begin + (dir * sweep * i / steps);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            int io = mesh.AddVertex(center + (d * outer), Vector2.Zero, c);
            int ii = mesh.AddVertex(center + (d * inner), Vector2.Zero, c);
            if (prevOuter >= 0)
            {
                mesh.AddTriangle(prevOuter, io, ii);
                mesh.AddTriangle(ii, prevInner, prevOuter);
            }

            prevOuter = io;
            prevInner = ii;
        }

        // A full ring has no ends and a pie no band to round. Caps are centred on the ends in
        // mid-band, so they reach past the sweep: outer 50 and thickness 8 give radius 4 at
        // distance 46.
        if (_roundCaps && _fillAmount < 1f && inner > 0)
        {
            float mid = (outer + inner) / 2f, capRadius = (outer - inner) / 2f;
            foreach (float a in new[] { begin, begin + (dir * sweep) })
            {
                AddCap(mesh, center + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * mid), capRadius, c);
            }
        }
    }

    private static void AddCap(UiMesh mesh, Vector2 at, float radius, Color32 c)
    {
        const int Steps = 16;
        int ic = mesh.AddVertex(at, Vector2.Zero, c);
        int first = -1, previous = -1;
        for (int s = 0; s < Steps; s++)
        {
            float a = s * MathF.Tau / Steps;
            int ip = mesh.AddVertex(at + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius), Vector2.Zero, c);
            if (previous >= 0)
            {
                mesh.AddTriangle(ic, previous, ip);
            }
            else
            {
                first = ip;
            }

            previous = ip;
        }

        mesh.AddTriangle(ic, previous, first);
    }
}
