using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Viewer;

/// <summary>
/// The on-screen joystick's graphic: while it is pressed, the pointer's place from the pad's centre,
/// over the pad's radius, is written to its virtual axes (-1 to 1) and the knob follows it; released,
/// the axes and the knob go back to the centre. A press alone already deflects it, so that a press and
/// hold on an edge moves as a drag there does.
/// </summary>
public sealed class OnScreenJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>The axis written with the sideways deflection, none for no axis.</summary>
    public string? horizontalAxis { get; set; }

    /// <summary>The axis written with the upward deflection, none for no axis.</summary>
    public string? verticalAxis { get; set; }

    /// <summary>The knob moved with the pointer.</summary>
    public RectTransform? knob { get; set; }

    public bool isPressed { get; private set; }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        isPressed = true;
        Deflect(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (isPressed)
        {
            Deflect(eventData.position);
        }
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    /// <summary>The deflection (each part -1 to 1, at most 1 long) of a pointer at <paramref name="screenPosition"/>.</summary>
    public Vector2 DeflectionAt(Vector2 screenPosition)
    {
        Rect pad = sceneObject.rectTransform.GetWorldRect();
        float radius = MathF.Max(1f, MathF.Min(pad.width, pad.height) * 0.5f);
        Vector2 d = (screenPosition - pad.center) / radius;
        return d.Length() > 1f ? Vector2.Normalize(d) : d;
    }

    private void Deflect(Vector2 screenPosition)
    {
        Vector2 d = DeflectionAt(screenPosition);
        Write(d);
        if (knob is not null)
        {
            Rect pad = sceneObject.rectTransform.GetWorldRect();
            knob.anchoredPosition = d * (MathF.Min(pad.width, pad.height) * 0.5f - (knob.rect.width * 0.5f));
        }
    }

    private void Release()
    {
        isPressed = false;
        Write(Vector2.Zero);
        if (knob is not null)
        {
            knob.anchoredPosition = Vector2.Zero;
        }
    }

    private void Write(Vector2 d)
    {
        if (!string.IsNullOrEmpty(horizontalAxis))
        {
            VirtualAxes.Set(horizontalAxis, d.X);
        }

        if (!string.IsNullOrEmpty(verticalAxis))
        {
            VirtualAxes.Set(verticalAxis, d.Y);
        }
    }
}
