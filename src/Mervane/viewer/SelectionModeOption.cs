using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Viewer;

/// <summary>Opens the side menu's option button on its object when its selection mode is chosen, and closes it when another one is (without raising the button's events).</summary>
public sealed class SelectionModeOption : Behaviour
{
    private SelectionManager? _listened;

    public SelectionManager.SelectionModes mode;

    public void UpdateButton()
    {
        GetComponent<OptionButton>()?.ToggleOpenForced(SelectionManager.Instance?.currentSelectionMode == mode, true);
    }

    protected override void Start()
    {
        if (SelectionManager.Instance is { } selection)
        {
            _listened = selection;
            selection.OnNewSelectionMode -= UpdateButton;
            selection.OnNewSelectionMode += UpdateButton;
        }
    }

    protected override void OnDestroy()
    {
        if (_listened.IsAlive())
        {
            _listened.OnNewSelectionMode -= UpdateButton;
        }
    }
}
