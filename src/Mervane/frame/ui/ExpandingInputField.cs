using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

/// <summary>An input field whose container grows with the height of its text (or placeholder).</summary>
public sealed class ExpandingInputField : UiBehaviour
{
    public SceneObject? inputparent;
    public float factor = 1f;
    public InputField? inf;

    /// <summary>Sizes the container's layout element for the text shown; the argument is not used.</summary>
    public void ResizeInput(string text)
    {
        _ = text;
        if (inf?.textComponent is not { } component || inputparent?.GetComponent<LayoutElement>() is not { } element)
        {
            return;
        }

        string measured = !string.IsNullOrEmpty(inf.text) ? inf.text : (inf.placeholder as Text)?.text ?? string.Empty;
        float h = TextLayout.Build(measured, component.settings with { truncate = false }, new Rect(0, 0, component.rectTransform.rect.width, 0)).contentHeight;
        float height = (h / factor) + 10f;
        element.preferredHeight = height;
        element.minHeight = height;
    }

    protected override void Start()
    {
        inf = GetComponent<InputField>();
        if (inf is null)
        {
            return;
        }

        inf.onValueChanged.AddListener(ResizeInput);
        ResizeInput(inf.text);
    }
}
