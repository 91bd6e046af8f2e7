using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Viewer.Selection;

namespace Mervane.Viewer;

/// <summary>The 3D markers of one record kind, shown while its selection mode is current.</summary>
public interface IRecordMarkers
{
    void DisplayLocalisations3d();

    void HideLocalisations3d();
}

/// <summary>
/// Owns the current selection mode: on each switch it hides the markers of the old mode's record
/// kind, enables the new mode's tap handler (disabling the others, which drops their selection and
/// runs their quit) and shows the markers of the new kind. Taps reach only the handler of the
/// current mode. The subsystems that own a mode register its handler object and its markers.
/// </summary>
public sealed class SelectionManager : Singleton<SelectionManager>, IElementSelection
{
    void IElementSelection.UnSelectCurrent() => ISelection.UnSelectCurrent();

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

    /// <summary>One mode's handler object.</summary>
    public sealed class SelectionElement
    {
        public SelectionElement(SceneObject sceneObject, SelectionModes mode)
        {
            this.sceneObject = sceneObject ?? throw new ArgumentNullException(nameof(sceneObject));
            this.mode = mode;
        }

        public SceneObject sceneObject { get; }

        public SelectionModes mode { get; }
    }

    private static readonly SelectionModes[] HiddenOnLeave =
        [SelectionModes.Annotation, SelectionModes.Avancement, SelectionModes.Reservation, SelectionModes.Compteur, SelectionModes.TestSite];

    private static readonly SelectionModes[] ShownOnEnter =
        [SelectionModes.Annotation, SelectionModes.Avancement, SelectionModes.Reservation, SelectionModes.Compteur, SelectionModes.TestSite, SelectionModes.Customization];

    private readonly Dictionary<SelectionModes, IRecordMarkers> _markers = new();
    private SelectionModes _currentSelectionMode = SelectionModes.Selection;

    public List<SelectionElement> allSelectionElements { get; } = new();

    public SelectionModes currentSelectionMode => _currentSelectionMode;

    public int currentSelectionModeInt { get; private set; }

    /// <summary>Raised at the end of every mode switch, also when the mode stays the same.</summary>
    public event Action? OnNewSelectionMode;

    /// <summary>Adds a mode's handler object (its handler is enabled only while the mode is current).</summary>
    public void RegisterHandler(SelectionModes mode, SceneObject handlerObject)
    {
        ArgumentNullException.ThrowIfNull(handlerObject);
        allSelectionElements.Add(new SelectionElement(handlerObject, mode));
    }

    /// <summary>Sets the markers of a mode's record kind.</summary>
    public void RegisterMarkers(SelectionModes mode, IRecordMarkers markers)
    {
        ArgumentNullException.ThrowIfNull(markers);
        _markers[mode] = markers;
    }

    /// <summary>The int form (element menu, scene bindings): a value outside the modes is refused with an error line.</summary>
    public void SetSelectionMode(int modeInt)
    {
        if (!Enum.IsDefined(typeof(SelectionModes), modeInt))
        {
            Log.Error("The value " + modeInt + " is not in SelectionModes enum", this);
            return;
        }

        SetSelectionMode((SelectionModes)modeInt);
        currentSelectionModeInt = modeInt;
    }

    public void SetSelectionMode(SelectionModes mode)
    {
        if (HiddenOnLeave.Contains(_currentSelectionMode) && _markers.TryGetValue(_currentSelectionMode, out IRecordMarkers? old))
        {
            old.HideLocalisations3d();
        }

        _currentSelectionMode = mode;
        currentSelectionModeInt = (int)mode;
        HideAllSelectionElements();
        ShowSelectionElement(mode);
        if (ShownOnEnter.Contains(mode) && _markers.TryGetValue(mode, out IRecordMarkers? markers))
        {
            markers.DisplayLocalisations3d();
        }

        OnNewSelectionMode?.Invoke();
    }

    /// <summary>A tap on the 3D view: to the handler of the current mode, if it has one.</summary>
    public void OnTap(Vector2 screenPosition) => ISelection._current?.OnPointerClick(screenPosition);

    /// <summary>The plane picking of the section planes, handed in by the scene: it takes the taps while the planes move.</summary>
    public CutterSelector? planePicking { get; set; }

    /// <summary>
    /// Where a tap on the 3D view goes: in the plane-moving mode to the plane picking only (taps that start on
    /// a plane are the plane's own), otherwise to the current mode's handler only.
    /// </summary>
    public void RouteTap(Vector2 screenPosition)
    {
        if (planePicking is { isPickingPlanes: true } planes)
        {
            planes.SelectObjectAt(screenPosition);
        }
        else
        {
            OnTap(screenPosition);
        }
    }

    private void HideAllSelectionElements()
    {
        foreach (SelectionElement e in allSelectionElements)
        {
            if (e.sceneObject.IsAlive())
            {
                e.sceneObject.SetActive(false);
            }
        }
    }

    private void ShowSelectionElement(SelectionModes mode)
    {
        SelectionElement? entry = allSelectionElements.FirstOrDefault(e => e.mode == mode && e.sceneObject.IsAlive());
        entry?.sceneObject.SetActive(true);
    }
}
