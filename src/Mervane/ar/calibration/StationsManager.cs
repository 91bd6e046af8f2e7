using System.Globalization;
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Calibration;

/// <summary>One survey station of the loaded view: a station element of a Plate layer and its number.</summary>
public sealed class StationData
{
    public StationData(ElementHandler elementHandler)
    {
        this.elementHandler = elementHandler ?? throw new ArgumentNullException(nameof(elementHandler));
        Element? record = elementHandler.element;
        if (record is not null && record.properties.Length == 0)
        {
            record.fetchProperties(false);
        }

        foreach (Property p in record?.properties ?? [])
        {
            if (p.name is not null && View.propertiesPlateKeys.Contains(p.name))
            {
                property = p;
            }
        }
    }

    public ElementHandler elementHandler { get; }

    /// <summary>The last element property named by a plate key, or none.</summary>
    public Property? property { get; }

    /// <summary>The station point on site when the model was locked (none before the first lock).</summary>
    public Vector3? lockPosition { get; set; }

    public Quaternion? lockRotation { get; set; }

    public Element? element => elementHandler.element;

    /// <summary>The station number; 0 without a property or value, and 0 with a warning when it is not a whole number.</summary>
    public int propertyValue
    {
        get
        {
            string? value = property?.value;
            if (value is null)
            {
                return 0;
            }

            if (int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int number))
            {
                return number;
            }

            Log.Warning("Station number is not a whole number: '" + value + "' (element " + element?.id + "), read as 0");
            return 0;
        }
    }

    public Bounds bounds => BoundsUtils.GetGlobalBounds(elementHandler.sceneObject);

    /// <summary>The top point of the station: the centre of the bounds face most aligned with the model's up.</summary>
    public Vector3 position => new BoundsDatas(bounds, false).GetMostAlignedFace(ModelUp).center;

    public Quaternion rotation => MathEx.LookRotation(Model.Instance?.transform.forward ?? Vector3.UnitZ, ModelUp);

    private static Vector3 ModelUp => Model.Instance?.transform.up ?? Vector3.UnitY;

    /// <summary>Turns and moves the model so that the station's pose reaches the lock pose.</summary>
    public void Align()
    {
        if (lockPosition is not { } p || lockRotation is not { } r || Model.Instance?.transform is not { } root)
        {
            return;
        }

        Utils.AlignRootToTarget(position, rotation, p, r, root);
    }
}

/// <summary>
/// The survey stations of the loaded view, the station confirmed last, and the calibration anchors
/// that keep, per station, the correction found the last time the model was placed on it.
/// </summary>
public sealed class StationsManager : Singleton<StationsManager>
{
    public const string StationNotSavedText = "La station choisie n'a pas pu être enregistrée sur l'appareil : le calage vaut pour cette fois, il ne sera pas retrouvé au prochain chargement de la vue. Vérifiez la place libre.";
    public const string CalibrationNotSavedText = "Le calage n'a pas pu être enregistré sur l'appareil : il vaut pour cette fois, il ne sera pas retrouvé au prochain chargement de la vue. Vérifiez la place libre, puis recommencez le calage pour le garder.";

    private CalibrationLink? __calibrationLink;
    private ProjectManager? _projects;

    public List<ElementHandler>? elementsHandler { get; private set; }

    public List<Element>? elements { get; private set; }

    public CalibrationAnchor? selectedCalibrationAnchor { get; private set; }

    /// <summary>The station confirmed last; never cleared.</summary>
    public static StationData? currentStation
    {
        get => W.currentStation;
        set => W.currentStation = value;
    }

    /// <summary>The model's orientation on the station counts as calibrated.</summary>
    public static bool calibrationDone
    {
        get => W.calibrationDone;
        set => W.calibrationDone = value;
    }

    public List<CalibrationAnchor> allCalibrationAnchor =>
        elements is { Count: > 0 } e ? CalibrationAnchor.GetAll(e.Select(x => (string?)x.id)) : new List<CalibrationAnchor>();

    /// <summary>The selected view's link, made and stored on first need.</summary>
    private CalibrationLink? _calibrationLink
    {
        get
        {
            View? view = ProjectManager.Instance?.selectedView;
            if (view?.id is null)
            {
                return null;
            }

            if (__calibrationLink is null || __calibrationLink.viewId != view.id)
            {
                __calibrationLink = CalibrationLink.Get(view.id);
                if (__calibrationLink is null)
                {
                    // a store that cannot write it keeps the link in memory: the next confirmation writes it again
                    __calibrationLink = new CalibrationLink { viewId = view.id };
                    try
                    {
                        __calibrationLink.save(true);
                    }
                    catch (Exception e) when (StorageFaults.IsStorageFailure(e))
                    {
                        Log.Warning("The calibration link of the view " + view.id + " could not be saved: " + e.Message);
                    }
                }
            }

            return __calibrationLink;
        }
    }

    public CalibrationLink? calibrationLink => _calibrationLink;

    protected override void Awake()
    {
        _projects = ProjectManager.Instance;
        if (_projects is not null)
        {
            _projects.onViewSelected += OnViewSelected;
        }

        CalibrationManager.onCloseCalibration += OnCloseCalibration;
        CalibrationManager.stationCalibration = PrepareStationCalibration;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_projects is not null)
        {
            _projects.onViewSelected -= OnViewSelected;
        }

        CalibrationManager.onCloseCalibration -= OnCloseCalibration;
        CalibrationManager.stationCalibration = null;
    }

    /// <summary>Rebuilds the stations of the view just loaded and selects the anchor its link names.</summary>
    public void OnViewSelected()
    {
        var handlers = new List<ElementHandler>();
        foreach (FilterHandler root in Model.Instance?.allFilterHandler ?? [])
        {
            FilterType? type = root.filter?.filterType;
            if (type is null || type.filterTypeSpecification != FilterType.FilterTypeSpecification.Plate)
            {
                continue;
            }

            handlers.AddRange(root.sceneObject.GetComponentsInChildren<ElementHandler>(true));
        }

        elementsHandler = handlers;
        elements = handlers.Select(h => h.element).OfType<Element>().ToList();
        string? anchorId = _calibrationLink?.calibrationAnchorId;
        selectedCalibrationAnchor = string.IsNullOrEmpty(anchorId) ? null : allCalibrationAnchor.FirstOrDefault(a => a.id == anchorId);
    }

    /// <summary>The station chosen in the panel becomes the current one; its anchor is found or made and the view's link names it.</summary>
    public void Confirm(StationData stationData)
    {
        ArgumentNullException.ThrowIfNull(stationData);
        currentStation = stationData;
        string? elementId = stationData.element?.id;
        selectedCalibrationAnchor = allCalibrationAnchor.FirstOrDefault(a => a.elementId == elementId);
        bool stored = true;
        if (selectedCalibrationAnchor is null)
        {
            selectedCalibrationAnchor = new CalibrationAnchor { isNew = true, elementId = elementId };
            stored = TrySave(selectedCalibrationAnchor);
        }

        if (stored && _calibrationLink is { } link)
        {
            string? before = link.calibrationAnchorId;
            link.calibrationAnchorId = selectedCalibrationAnchor.id;
            if (!TrySave(link))
            {
                link.calibrationAnchorId = before;
                stored = false;
            }
        }

        // the placement goes on with the station; the user knows it will not be found again
        if (!stored)
        {
            Popups.Show(PlatformTexts.Localized(StationNotSavedText), PopupType.OK);
        }

        MarkerlessManager.Instance?.ConfirmSelection();
    }

    /// <summary>Aligns the model on the current station and sets the calibration on its top point with the anchor's offsets.</summary>
    public void InitCalibration()
    {
        if (currentStation is not { } station)
        {
            return;
        }

        station.Align();
        Vector3 offsetPos = selectedCalibrationAnchor?.position ?? Vector3.Zero;
        Vector3 offsetRot = selectedCalibrationAnchor?.rotation ?? Vector3.Zero;
        ICalibrationStep.InitCalibration(station.elementHandler.transform, station.position, Vector3.UnitY, offsetPos, offsetRot);
    }

    /// <summary>
    /// True (after preparing the station's calibration) only when the selected anchor belongs to a
    /// live current station of this view that was locked; otherwise the full wizard runs.
    /// </summary>
    public bool PrepareStationCalibration()
    {
        if (!IsStationUsable())
        {
            return false;
        }

        InitCalibration();
        return true;
    }

    public bool IsStationUsable() =>
        selectedCalibrationAnchor is { } anchor
        && currentStation is { } station
        && station.elementHandler.IsAlive()
        && station.element?.id == anchor.elementId
        && station.lockPosition is not null
        && station.lockRotation is not null;

    public void OnCloseCalibration(bool confirmCalibration, Vector3 offsetPosition, Quaternion offsetRotation)
    {
        calibrationDone = true;
        if (selectedCalibrationAnchor is not { } anchor)
        {
            return;
        }

        anchor.isNew = false;
        if (confirmCalibration)
        {
            anchor.position = offsetPosition;
            Vector3 e = MathEx.ToEuler(offsetRotation);
            anchor.rotation = new Vector3(MathEx.Wrap360(e.X), MathEx.Wrap360(e.Y), MathEx.Wrap360(e.Z));
        }

        if (!TrySave(anchor))
        {
            Popups.Show(PlatformTexts.Localized(CalibrationNotSavedText), PopupType.OK);
        }
    }

    /// <summary>Writes the row; false (logged) when the store refused it.</summary>
    private static bool TrySave(DatabaseObject row)
    {
        try
        {
            row.save(true);
            return true;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            Log.Error("The calibration could not be saved: " + e.Message);
            return false;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    private sealed class WorldStatics
    {
        public StationData? currentStation;
        public bool calibrationDone;
    }
}
