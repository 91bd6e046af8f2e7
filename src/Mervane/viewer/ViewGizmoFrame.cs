using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Viewer;

/// <summary>
/// Shows the view-orientation gizmo only over the 3D view (the viewer applied, the interface
/// shown, so not over the sign-in page) and writes each visible face's name on it, translated,
/// so that opposite faces, which share a colour, are told apart.
/// </summary>
public sealed class ViewGizmoFrame : Behaviour
{
    /// <summary>The faces' names, the keys of their translations.</summary>
    public static readonly IReadOnlyDictionary<GizmoPart, string> FaceNames = new Dictionary<GizmoPart, string>
    {
        [GizmoPart.Top] = "Haut",
        [GizmoPart.Bottom] = "Bas",
        [GizmoPart.Left] = "Gauche",
        [GizmoPart.Right] = "Droite",
        [GizmoPart.Front] = "Avant",
        [GizmoPart.Back] = "Arrière",
    };

    /// <summary>Faces turned further away than this are left without a name, which would not fit on them.</summary>
    private const float LabelledFacing = 0.3f;

    private readonly Dictionary<GizmoPart, Text> _labels = new();

    // where each face's name was put for the outline its face had then (size 0: no room)
    private readonly Dictionary<GizmoPart, (GizmoFace Face, string Text, Vector2 At, float Size)> _placed = new();

    public ViewOrientationGizmo? gizmo { get; set; }

    /// <summary>
    /// The view's own controls shown with the gizmo: the face buttons and the reset button placed under
    /// it (their pivots at their top middle), then the joysticks at the bottom left of <see cref="freeArea"/>.
    /// </summary>
    public RectTransform[] controls { get; set; } = [];

    /// <summary>The part of the screen the bars and panels leave free (pixels, origin bottom-left).</summary>
    public Func<Rect>? freeArea { get; set; }

    /// <summary>Whether the 3D view is what the screen shows now.</summary>
    public Func<bool>? viewShown { get; set; }

    /// <summary>Builds the face names under an interface object covering the screen, translated when the scene has a localisation manager.</summary>
    public void BuildLabels(Transform parent)
    {
        bool translated = World.Current.FindObjectOfType<LocalizationManager>(includeInactive: true) is not null;
        foreach ((GizmoPart part, string key) in FaceNames)
        {
            Text label = UiFactory.Label(parent, key, 13, new Color(0.1f, 0.1f, 0.12f, 1f), TextAnchor.MiddleCenter, FontStyle.Bold, "Gizmo " + key);
            label.raycastTarget = false; // a press on a name is a press on its face
            if (translated)
            {
                label.sceneObject.AddComponent<LocalizedText>().key = key;
            }

            label.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 20));
            label.sceneObject.SetActive(false);
            _labels[part] = label;
        }
    }

    protected override void LateUpdate()
    {
        if (gizmo is null || gizmo.IsDestroyed)
        {
            return;
        }

        bool shown = viewShown?.Invoke() ?? true;
        if (gizmo.enabled != shown)
        {
            gizmo.enabled = shown;
        }

        var visible = new Dictionary<GizmoPart, GizmoFace>();
        if (shown)
        {
            foreach (GizmoFace face in gizmo.VisibleFaces())
            {
                if (face.facing >= LabelledFacing)
                {
                    visible[face.part] = face;
                }
            }
        }

        foreach ((GizmoPart part, Text label) in _labels)
        {
            bool on = visible.TryGetValue(part, out GizmoFace face) && PlaceLabel(label, face);
            if (label.sceneObject.activeSelf != on)
            {
                label.sceneObject.SetActive(on);
            }
        }

        PlaceControls(shown);
    }

    /// <summary>
    /// Sizes and places the name inside its face as drawn and off the centre button: the largest size at
    /// which its letters fit there, at the place nearest the face's middle. False when even the smallest
    /// size finds no room. A face seen as before keeps the place found then (places two pixels apart are tried).
    /// </summary>
    private bool PlaceLabel(Text label, GizmoFace face)
    {
        if (_placed.TryGetValue(face.part, out (GizmoFace Face, string Text, Vector2 At, float Size) last) && last.Text == label.text && SameOutline(last.Face, face))
        {
            return last.Size > 0 && Apply(label, last.At, last.Size);
        }

        Vector2[] outline = [face.a, face.b, face.c, face.d];
        Vector2 min = Vector2.Min(Vector2.Min(face.a, face.b), Vector2.Min(face.c, face.d));
        Vector2 max = Vector2.Max(Vector2.Max(face.a, face.b), Vector2.Max(face.c, face.d));
        Vector2 middle = (face.a + face.b + face.c + face.d) / 4f;
        Vector2 centre = gizmo!.screenCenter;
        float button = (gizmo.centreRadius * gizmo.size * 0.5f) + 1f;
        (Vector2 At, float Size) found = (middle, 0f);
        for (float size = MaxLabelSize; size >= MinLabelSize && found.Size == 0f; size -= 1f)
        {
            // the letters' width measured at that size (the font's glyphs do not scale exactly)
            label.fontSize = size;
            var half = new Vector2((label.preferredWidth / 2f) + LabelMargin, (size * 0.55f) + LabelMargin);
            float best = float.MaxValue;
            for (float y = min.Y + half.Y; y <= max.Y - half.Y; y += 2f)
            {
                for (float x = min.X + half.X; x <= max.X - half.X; x += 2f)
                {
                    var at = new Vector2(x, y);
                    float distance = Vector2.DistanceSquared(at, middle);
                    if (distance < best && BoxInside(outline, at, half) && BoxClear(at, half, centre, button))
                    {
                        best = distance;
                        found = (at, size);
                    }
                }
            }
        }

        _placed[face.part] = (face, label.text, found.At, found.Size);
        return found.Size > 0 && Apply(label, found.At, found.Size);
    }

    private static bool Apply(Text label, Vector2 at, float size)
    {
        if (label.fontSize != size)
        {
            label.fontSize = size;
        }

        label.rectTransform.anchoredPosition = at;
        return true;
    }

    private static bool SameOutline(GizmoFace a, GizmoFace b) =>
        Vector2.DistanceSquared(a.a, b.a) < 0.01f && Vector2.DistanceSquared(a.b, b.b) < 0.01f
        && Vector2.DistanceSquared(a.c, b.c) < 0.01f && Vector2.DistanceSquared(a.d, b.d) < 0.01f;

    /// <summary>Whether the box of half-extent <paramref name="half"/> round <paramref name="at"/> lies inside the convex outline.</summary>
    private static bool BoxInside(Vector2[] outline, Vector2 at, Vector2 half)
    {
        float area = 0f;
        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], b = outline[(i + 1) % outline.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        for (int i = 0; i < outline.Length; i++)
        {
            Vector2 a = outline[i], edge = outline[(i + 1) % outline.Length] - a;
            if (edge.LengthSquared() < 1e-6f)
            {
                continue;
            }

            for (int corner = 0; corner < 4; corner++)
            {
                Vector2 p = at + new Vector2((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y);
                if (MathF.Sign(area) * ((edge.X * (p.Y - a.Y)) - (edge.Y * (p.X - a.X))) < 0f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>Whether the box keeps off the circle of the centre button.</summary>
    private static bool BoxClear(Vector2 at, Vector2 half, Vector2 centre, float radius)
    {
        Vector2 nearest = Vector2.Clamp(centre, at - half, at + half);
        return Vector2.DistanceSquared(nearest, centre) > radius * radius;
    }

    private const float MaxLabelSize = 13f;
    private const float MinLabelSize = 8f;

    // room kept between the letters and the face's edges, in pixels
    private const float LabelMargin = 2f;

    // the gizmo put away (the placement and station routes hide its object): its controls go with it
    protected override void OnDisable()
    {
        foreach (RectTransform c in controls)
        {
            if (c.IsAlive() && c.sceneObject.activeSelf)
            {
                c.sceneObject.SetActive(false);
            }
        }

        foreach (Text label in _labels.Values)
        {
            if (label.IsAlive() && label.sceneObject.activeSelf)
            {
                label.sceneObject.SetActive(false);
            }
        }
    }

    private void PlaceControls(bool shown)
    {
        if (controls.Length == 0 || gizmo is null)
        {
            return;
        }

        Rect cube = gizmo.screenRect;
        float top = cube.yMin - 6f;
        for (int i = 0; i < controls.Length; i++)
        {
            RectTransform c = controls[i];
            if (c.sceneObject.activeSelf != shown)
            {
                c.sceneObject.SetActive(shown);
            }

            if (!shown)
            {
                continue;
            }

            if (i < controls.Length - 1)
            {
                c.position = new Vector3(cube.center.X, top, 0);
                top -= c.rect.height + 6f;
            }
            else
            {
                Rect free = freeArea?.Invoke() ?? new Rect(0, 0, Screen.width, Screen.height);
                c.position = new Vector3(free.xMin + 16f, free.yMin + 12f, 0);
            }
        }
    }
}
