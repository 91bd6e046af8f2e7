/*
 * Shows one fraction, where 1 means 100%, on a linear indicator and its percentage label; waking
 * resets both to zero without animation.
 */
using System.Globalization;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>A linear progress indicator with its percentage ("50%").</summary>
public sealed class UIProgressBar : Behaviour
{
    public LinearProgressIndicator? linearProgress;
    public Text? linearProgressText;

    public void Progress(float value, bool animate)
    {
        if (linearProgressText is not null)
        {
            // Ties round to the even integer: 0.125 becomes 12.5 and is shown as "12%".
            linearProgressText.text = MathF.Round(value * 100f, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
        }

        linearProgress?.SetProgress(value, animate);
    }

    /// <summary>Animated form, for progress events.</summary>
    public void Progress(float value) => Progress(value, true);

    protected override void Awake() => Progress(0, false);
}
