using Mervane.Frame;

namespace Mervane.Viewer;

/// <summary>Decides where a tap on the model goes.</summary>
public sealed class SelectionManager : Singleton<SelectionManager>
{
    public enum SelectionModes
    {
        None = -1,
        Selection = 0,
        Annotation = 1,
        Avancement = 2,
        Reservation = 3,
        Calibration = 4,
        Corner = 5,
        Compteur = 6,
        TestSite = 7,
        Customization = 8,
    }

    public SelectionModes currentSelectionMode { get; private set; } = SelectionModes.Selection;

    /// <summary>Raised at the end of every mode change, also when the mode stays the same.</summary>
    public event Action? OnNewSelectionMode;

    public void SetSelectionMode(SelectionModes mode)
    {
        currentSelectionMode = mode;
        OnNewSelectionMode?.Invoke();
    }
}
