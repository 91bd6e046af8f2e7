using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;

namespace Mervane.Viewer;

/// <summary>
/// The modules panel's Infos page: while an element is selected in the view, its name and its IFC
/// type; the page's empty state otherwise. Read each frame the page is shown, from the selection.
/// </summary>
public sealed class SelectedElementInfos : Behaviour
{
    /// <summary>Shown while nothing is selected.</summary>
    public SceneObject? empty { get; set; }

    /// <summary>Shown while an element is, with its labels.</summary>
    public SceneObject? card { get; set; }

    public Text? nameText { get; set; }

    public Text? typeText { get; set; }

    private ElementHandler? _shown;
    private string? _language;

    protected override void Update()
    {
        ElementHandler? element = Selection.ISelection._current is Selection.Selection { selected: { } o } && o.IsAlive()
            ? o.GetComponentInParent<ElementHandler>(true)
            : null;
        string? language = LocalizationManager.IfPresent?.currentLanguage.ToString();
        if (ReferenceEquals(element, _shown) && language == _language && (card?.activeSelf ?? false) == (element is not null))
        {
            return;
        }

        _shown = element;
        _language = language;
        empty?.SetActive(element is null);
        card?.SetActive(element is not null);
        if (element?.element is not { } data)
        {
            return;
        }

        if (nameText is not null)
        {
            nameText.text = string.IsNullOrEmpty(data.name) ? data.keyXml ?? string.Empty : data.name;
        }

        if (typeText is not null)
        {
            string type = data.keyXml ?? string.Empty;
            if (!string.IsNullOrEmpty(data.predefinedType))
            {
                type += " : " + data.predefinedType;
            }

            typeText.text = Localize.Text(ElementInformationsView.IfcTypeKey) + " : " + type;
        }
    }
}
