/*
 * Start takes the slider from its own object, listens for changes and writes the label once
 * itself, as the listener reports only later changes.
 */
using System.Globalization;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>A label showing its slider's value as a whole percentage ("12 %").</summary>
public sealed class SliderLabel : Behaviour
{
    public Text? Label;
    public Slider? slider;

    public void updateLabel(float value)
    {
        if (Label is not null)
        {
            // Halves round to the even number: 0.125 gives 12.5, shown as "12 %".
            Label.text = MathF.Round(value * 100f, MidpointRounding.ToEven).ToString(CultureInfo.CurrentCulture) + " %";
        }
    }

    protected override void Start()
    {
        slider = GetComponent<Slider>();
        if (slider is null)
        {
            return;
        }

        slider.onValueChanged.AddListener(updateLabel);
        updateLabel(slider.value);
    }
}
