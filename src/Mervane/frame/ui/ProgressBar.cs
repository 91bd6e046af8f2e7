using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>A bar whose filled part covers a fraction of the full-length part, following its size.</summary>
public sealed class ProgressBar : Behaviour
{
    public const string MissingPartsError = "ProgressBar needs both its toDo and done objects";

    public SceneObject? toDo;
    public SceneObject? done;
    public float percentage;
    public bool shouldUpdateUI;
    private bool _inert;

    public void SetValue(float fraction)
    {
        percentage = fraction;
        shouldUpdateUI = true;
    }

    protected override void Start()
    {
        if (toDo is null || done is null)
        {
            Log.Error(MissingPartsError, this);
            _inert = true;
        }
    }

    protected override void Update()
    {
        if (_inert || !shouldUpdateUI || toDo?.transform is not RectTransform full || done?.transform is not RectTransform filled)
        {
            return;
        }

        // The edge moves left by the unfilled share: 0.25 of a 200-wide bar gives -(0.75 × 200) =
        // -150. The fraction is not clamped, and the vertical offset is kept.
        filled.offsetMax = new Vector2(-(1f - percentage) * full.rect.width, filled.offsetMax.Y);
    }
}
