using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Projects;

namespace Mervane.Frame;

/// <summary>
/// Base of the rows of the scrolling lists: the row's button shows, through its colour block,
/// whether the row is the selected one and whether it is an alternate row.
/// </summary>
public abstract class ScrollViewLine : UiBehaviour
{
    public const string MissingBackgroundWarning = "A button component with a graphic target is required to see the selected line";

    /// <summary>The row's button; its colour block shows the row's state.</summary>
    public Button? background;

    /// <summary>What a click on the row does.</summary>
    public abstract void OnClick();

    /// <summary>Bound to the row's button.</summary>
    public void DownloadClick() => OnClick();

    /// <summary>
    /// Recolours the row from the project manager's row colours: selected, else alternate or
    /// plain; highlighted and pressed colours for every row. The block's other members stay.
    /// </summary>
    public void SetSelected(bool selected, bool even)
    {
        if (background is null || background.IsDestroyed)
        {
            Log.Warning(MissingBackgroundWarning, this);
            return;
        }

        ProjectManager? pm = ProjectManager.Instance;
        if (pm is null)
        {
            return;
        }

        background.colors = background.colors with
        {
            normalColor = selected ? pm.selectedColor : even ? pm.evenColor : pm.rowColor,
            highlightedColor = pm.highlightedColor,
            pressedColor = pm.pressedColor,
        };
    }
}

/// <summary>A header row of the element information list: a text, or a loading indicator while the section loads.</summary>
public sealed class Separator : UiBehaviour
{
    public Text? text;
    public SceneObject? loading;
    public Action? callback;

    /// <summary>Shows the text and keeps the callback (none is allowed); the look does not depend on <paramref name="useBackground"/>.</summary>
    public void InitWithText(string value, bool useBackground, Action? onClick)
    {
        _ = useBackground;
        if (text is not null)
        {
            text.sceneObject.SetActive(true);
            text.text = value;
        }

        loading?.SetActive(false);
        callback = onClick;
    }

    /// <summary>Shows the loading indicator instead of the text; a click then does nothing.</summary>
    public void InitWithLoading()
    {
        text?.sceneObject.SetActive(false);
        loading?.SetActive(true);
        callback = null;
    }

    /// <summary>Bound to the row's button.</summary>
    public void OnClick() => callback?.Invoke();
}
