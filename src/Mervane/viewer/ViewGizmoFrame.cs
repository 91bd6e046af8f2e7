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

    /// <summary>The middle of the face, moved out from under the centre button when the face is seen about head-on.</summary>
    private Vector2 LabelPosition(GizmoFace face)
    {
        Vector2 middle = (face.a + face.b + face.c + face.d) / 4f;
        Vector2 centre = gizmo!.screenCenter;
        float clear = (gizmo.centreRadius * gizmo.size * 0.5f) + 10f;
        Vector2 outward = middle - centre;
        if (outward.Length() >= clear)
        {
            return middle;
        }

        return centre + ((outward.Length() > 1f ? Vector2.Normalize(outward) : -Vector2.UnitY) * clear);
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
            bool on = visible.TryGetValue(part, out GizmoFace face) && FitLabel(label, face);
            if (label.sceneObject.activeSelf != on)
            {
                label.sceneObject.SetActive(on);
            }

            if (on)
            {
                label.rectTransform.anchoredPosition = LabelPosition(face);
            }
        }

        PlaceControls(shown);
    }

    /// <summary>Sizes the name to the face as seen (its narrower side); false when even the smallest size would spill.</summary>
    private static bool FitLabel(Text label, GizmoFace face)
    {
        // the face as drawn: its extent across the screen and up it
        Vector2 min = Vector2.Min(Vector2.Min(face.a, face.b), Vector2.Min(face.c, face.d));
        Vector2 max = Vector2.Max(Vector2.Max(face.a, face.b), Vector2.Max(face.c, face.d));
        float width = max.X - min.X;
        float height = max.Y - min.Y;
        int letters = Math.Max(1, label.text.Length);
        float size = MathF.Min(MaxLabelSize, MathF.Min((width - 6f) / (letters * LetterWidth), height * 0.7f));
        if (size < MinLabelSize)
        {
            return false;
        }

        if (MathF.Abs(label.fontSize - size) > 0.25f)
        {
            label.fontSize = MathF.Floor(size);
        }

        return true;
    }

    // bold letters of the interface font are about this wide, in font sizes
    private const float LetterWidth = 0.68f;
    private const float MaxLabelSize = 13f;
    private const float MinLabelSize = 8f;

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
