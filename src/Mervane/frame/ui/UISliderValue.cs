using System.Globalization;
using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>The text on its object shows a slider's value, as it is or as a percentage, without decimals.</summary>
public sealed class UISliderValue : Behaviour
{
    public enum Format
    {
        Text = 0,
        Percentage = 1,
    }

    public Slider? slider;
    public Format format;
    public Text? _uiText;

    protected override void Awake() => _uiText = GetComponent<Text>();

    protected override void Update()
    {
        if (slider is null || _uiText is null)
        {
            return;
        }

        float value = format == Format.Percentage ? slider.value * 100f : slider.value;
        string shown = value.ToString("F0", CultureInfo.CurrentCulture);
        if (_uiText.text != shown)
        {
            _uiText.text = shown;
        }
    }
}
