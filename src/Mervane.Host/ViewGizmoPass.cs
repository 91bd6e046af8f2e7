using System.Numerics;
using Mervane.Engine;
using Raylib_cs;
using Color = Mervane.Engine.Color;

namespace Mervane.Host;

/// <summary>Paints the view-orientation gizmo: its visible faces, farthest first, and its centre button.</summary>
public sealed class ViewGizmoPass : IRenderPass
{
    private ViewOrientationGizmo? _gizmo;

    /// <summary>
    /// Over the scene, with the interface: added before the interface's pass, it lies under the
    /// panels, popups and its own face labels.
    /// </summary>
    public int Order => HostWindow.UiOrder;

    public void Draw(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!_gizmo.IsAlive())
        {
            _gizmo = world.FindObjectOfType<ViewOrientationGizmo>();
        }

        if (_gizmo is null || !_gizmo.isActiveAndEnabled)
        {
            return;
        }

        float height = Raylib.GetRenderHeight();
        Vector2 Flip(Vector2 p) => new(p.X, height - p.Y);
        foreach (GizmoFace face in _gizmo.VisibleFaces())
        {
            Color c = FaceColor(face.part) * (0.55f + (0.45f * face.facing));
            if (face.part == _gizmo.hoveredPart)
            {
                c = Color.Lerp(c, Color.white, 0.35f);
            }

            c = new Color(c.r, c.g, c.b, 1f);
            Vector2 a = Flip(face.a), b = Flip(face.b), cc = Flip(face.c), d = Flip(face.d);
            Raylib_cs.Color fill = HostWindow.ToRaylib(c);
            // both windings: the order of the corners on screen depends on the side seen
            Raylib.DrawTriangle(a, b, cc, fill);
            Raylib.DrawTriangle(a, cc, b, fill);
            Raylib.DrawTriangle(a, cc, d, fill);
            Raylib.DrawTriangle(a, d, cc, fill);
            Raylib.DrawLineV(a, b, Raylib_cs.Color.DarkGray);
            Raylib.DrawLineV(b, cc, Raylib_cs.Color.DarkGray);
            Raylib.DrawLineV(cc, d, Raylib_cs.Color.DarkGray);
            Raylib.DrawLineV(d, a, Raylib_cs.Color.DarkGray);
        }

        Vector2 centre = Flip(_gizmo.screenCenter);
        float radius = _gizmo.centreRadius * _gizmo.size * 0.5f * 0.6f;
        Raylib.DrawCircleV(centre, radius, _gizmo.hoveredPart == GizmoPart.Center ? Raylib_cs.Color.White : Raylib_cs.Color.LightGray);
        Raylib.DrawCircleLinesV(centre, radius, Raylib_cs.Color.DarkGray);
    }

    private static Color FaceColor(GizmoPart part) => part switch
    {
        GizmoPart.Left or GizmoPart.Right => new Color(0.85f, 0.3f, 0.3f, 1f),
        GizmoPart.Top or GizmoPart.Bottom => new Color(0.35f, 0.75f, 0.35f, 1f),
        _ => new Color(0.35f, 0.5f, 0.9f, 1f),
    };
}
