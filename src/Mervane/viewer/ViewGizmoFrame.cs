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
            bool on = visible.TryGetValue(part, out GizmoFace face);
            if (label.sceneObject.activeSelf != on)
            {
                label.sceneObject.SetActive(on);
            }

            if (on)
            {
                label.rectTransform.anchoredPosition = LabelPosition(face);
            }
        }
    }
}
