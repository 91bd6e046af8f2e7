using Mervane.Engine;
using Mervane.Engine.Ui;

namespace Mervane.Frame;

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
