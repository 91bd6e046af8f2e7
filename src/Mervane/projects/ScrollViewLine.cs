using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;

namespace Mervane.Projects;

/// <summary>Base of list rows: a background button coloured by the row's place and selection, and one click action.</summary>
public abstract class ScrollViewLine : Behaviour
{
    /// <summary>The row's button; its graphic shows the row colour.</summary>
    public Button? background { get; set; }

    /// <summary>Colours the row: selected colour when selected, else the even or odd colour; pressed and hovered colours for all.</summary>
    public void SetSelected(bool selected, bool even)
    {
        if (background is null || background.targetGraphic is null)
        {
            Log.Warning("A button component with a graphic target is required to see the selected line");
            return;
        }

        ProjectManager? projects = ProjectManager.Instance;
        Color normal = projects is null ? Color.clear
            : selected ? projects.selectedColor
            : even ? projects.evenColor
            : projects.rowColor;
        ColorBlock colors = background.colors;
        background.colors = colors with
        {
            normalColor = normal,
            highlightedColor = projects?.highlightedColor ?? colors.highlightedColor,
            pressedColor = projects?.pressedColor ?? colors.pressedColor,
        };
        if (background.currentSelectionState == SelectionState.Normal)
        {
            background.targetGraphic.CrossFadeColor(normal, 0f);
        }
    }

    public abstract void OnClick();

    public void DownloadClick() => OnClick();
}
