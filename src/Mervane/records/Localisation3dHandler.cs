using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// The component on each record pin: binds the pin to its record, shows or hides it by selection mode and by the
/// storey chosen for corner detection, and draws it Selected while its record is the one open in its manager. The
/// live pins of every kind are listed by the world (<see cref="allLocalisation3dHandler"/>).
/// </summary>
public abstract class Localisation3dHandler : Behaviour, IModelPin
{
    private Localisation3d? _localisation3d;
    private LocalisationPin? _localisationPin;

    /// <summary>The live pin handlers of every kind, in the order they were made (a pin being destroyed is left out).</summary>
    public static List<Localisation3dHandler> allLocalisation3dHandler => SceneRegistry.Listed<Localisation3dHandler>();

    /// <summary>The mode in which the pins of this kind are shown.</summary>
    public abstract SelectionManager.SelectionModes selectionMode { get; }

    /// <summary>The record of this kind now open for editing in its manager, or none.</summary>
    public abstract Localisation3d? currentLocalisation3d { get; }

    /// <summary>
    /// The record shown by this pin. Binding none destroys the pin (it leaves the live list at once); binding a
    /// record places and numbers the pin.
    /// </summary>
    public Localisation3d? localisation3d
    {
        get => _localisation3d;
        set
        {
            if (value is null)
            {
                _localisation3d = null;
                Destroy(sceneObject);
                return;
            }

            _localisation3d = value;
            if (localisationPin is { } pin)
            {
                pin.FillWithLocalisation(value);
                CheckMode();
            }
        }
    }

    /// <summary>The pin drawing on this object or its children (inactive ones included), looked up once.</summary>
    public LocalisationPin? localisationPin => _localisationPin.IsAlive() ? _localisationPin : _localisationPin = sceneObject.GetComponentInChildren<LocalisationPin>(true);

    /// <summary>Re-reads the record from the store and binds it again (none when it is gone, which removes the pin).</summary>
    public abstract void ReloadLocalisation3d();

    /// <summary>The live handlers of type T, in the order they were made.</summary>
    public static List<T> GetLocalisation3dHandler<T>()
        where T : Localisation3dHandler => SceneRegistry.Listed<T>();

    /// <summary>Selected while the kind's open record equals this pin's by value, Normal otherwise.</summary>
    public void CheckMode()
    {
        if (localisationPin is not { } pin)
        {
            return;
        }

        Localisation3d? current = currentLocalisation3d;
        LocalisationPin.Mode wanted = current is not null && _localisation3d is not null && current.Equals(_localisation3d)
            ? LocalisationPin.Mode.Selected
            : LocalisationPin.Mode.Normal;
        if (pin.currentMode != wanted)
        {
            pin.SetColor(wanted);
        }
    }

    /// <summary>
    /// Shown exactly while the current selection mode is this kind's, except that a storey group chosen for
    /// corner detection hides the pins of elements on other storeys (or no longer stored).
    /// </summary>
    public void DisplayLocalisation3d()
    {
        if (_localisation3d is null)
        {
            return;
        }

        if (MarkerlessManager.Instance?.currentStoreyCornerDatas is { } storeys)
        {
            var ids = new HashSet<string?>(storeys.walls.Concat(storeys.grounds).Select(h => h.storeyHandler?.storey?.id), StringComparer.Ordinal);
            Element? element = _localisation3d.GetElement();
            if (element is null || !ids.Contains(element.storeyId))
            {
                sceneObject.SetActive(false);
                return;
            }
        }

        sceneObject.SetActive(SelectionManager.Instance?.currentSelectionMode == selectionMode);
    }

    /// <summary>Re-applies the colours of the pin's mode and shows its 3D variant.</summary>
    public void RefreshLocalisationPin() => localisationPin?.UpdateUI();

    public void LogLocalisation3d() => Log.Info(_localisation3d?.ToJSON() ?? "null");

    protected override void Update() => CheckMode();
}

/// <summary>A pin handler of one record kind: reloading reads the stored record of the same id.</summary>
public abstract class Localisation3dHandler<T> : Localisation3dHandler
    where T : Localisation3d, new()
{
    /// <summary>The bound record as its kind.</summary>
    public T? record => localisation3d as T;

    /// <summary>
    /// Binds the stored record of the same id again; a record gone from the store removes the pin, except the
    /// record open in its panel and not stored yet (a new one), whose pin stays until it is saved or dropped.
    /// </summary>
    public override void ReloadLocalisation3d()
    {
        string? id = localisation3d?.id;
        T? stored = id is null ? null : DatabaseHandler.Instance.GetOne<T>(r => r.id == id);
        if (stored is null && id is not null && currentLocalisation3d?.id == id)
        {
            return;
        }

        localisation3d = stored;
    }
}
