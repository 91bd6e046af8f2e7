using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Calibration;

/// <summary>
/// The station panel, shown while the user chooses a survey station: a numbered pin per station
/// (over the top picture of the report camera, or in 3D on the station's top point), the list of
/// rows "Station N" and the detail box of the selected station with its stored offsets. Pins, rows
/// and the detail box follow one selection event.
/// </summary>
public sealed class UIStations : Singleton<UIStations>
{
    public const string SelectStationMessage = "Vous devez sélectionner une station !";

    private List<StationData>? _allStationsData;
    private List<UIStationPin>? _allPin;
    private bool _refusalShown;

    public delegate void StationEventHandler(StationData stationData);

    /// <summary>The pin placed over the top picture.</summary>
    public Template? uiPinTemplate { get; set; }

    /// <summary>The pin placed in 3D on the station's top point.</summary>
    public Template? viewerPinTemplate { get; set; }

    public UIStationsList? stationsList { get; set; }

    public UIStationInfos? uiStationInfos { get; set; }

    /// <summary>Parent of the pins over the top picture.</summary>
    public SceneObject? uiContainer { get; set; }

    /// <summary>Pins in 3D instead of over the top picture.</summary>
    public bool useViewer { get; set; }

    /// <summary>The station selected last; it survives closing and view changes.</summary>
    public static StationData? currentStationSelected
    {
        get => W.currentStationSelected;
        set => W.currentStationSelected = value;
    }

    /// <summary>The panel is shown.</summary>
    public bool _state { get; private set; }

    /// <summary>The stations of the view, by number.</summary>
    public IReadOnlyList<StationData> allStationsData => _allStationsData ?? [];

    /// <summary>The live pins.</summary>
    public IReadOnlyList<UIStationPin> allPin => _allPin ?? [];

    /// <summary>The selection event; a handler is never subscribed twice.</summary>
    public static event StationEventHandler? SelectEvent
    {
        add
        {
            W.selectEvent -= value;
            W.selectEvent += value;
        }

        remove => W.selectEvent -= value;
    }

    protected override void Awake()
    {
        InitInstance();
        if (Instance != this)
        {
            Log.Error("Can't init singleton !");
        }

        SelectEvent += OnSelected;
        SetState(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        SelectEvent -= OnSelected;
    }

    protected override void OnEnable()
    {
        if (currentStationSelected is null)
        {
            uiStationInfos?.SetActive(false);
        }
    }

    public void SetState(bool state)
    {
        _state = state;
        if (sceneObject.activeSelf != state)
        {
            sceneObject.SetActive(state);
        }
    }

    /// <summary>
    /// Opens the panel with fresh stations, pins and rows, or closes it. While the view has stations
    /// and none was confirmed, closing is refused with a message and the panel stays open.
    /// </summary>
    public void Display(bool state)
    {
        if (state)
        {
            CreateAllPin();
            SetState(true);
            return;
        }

        if (StationsManager.Instance?.selectedCalibrationAnchor is null && allStationsData.Count > 0)
        {
            ShowRefusal();
            return;
        }

        DeleteAllPin();
        SetState(false);
    }

    /// <summary>Confirms the selected station (the detail box shows only once one was selected).</summary>
    public void Confirm()
    {
        // the station kept from another load of the view has lost its objects: confirm the live one
        StationData? station = LiveStation(currentStationSelected);
        if (station is null)
        {
            Log.Warning("No station of the view is selected: nothing to confirm");
            return;
        }

        StationsManager.Instance?.Confirm(station);
        Display(false);
    }

    public static void Select(StationData stationData)
    {
        currentStationSelected = stationData;
        W.selectEvent?.Invoke(stationData);
    }

    public void OnSelected(StationData stationData) => uiStationInfos?.Show(LiveStation(stationData) ?? stationData);

    public void CreateAllPin()
    {
        DeleteAllPin();
        _allPin = new List<UIStationPin>();
        StationsManager? manager = StationsManager.Instance;
        List<ElementHandler> handlers = manager?.elementsHandler ?? [];
        _allStationsData = handlers.Select(h => new StationData(h)).OrderBy(s => s.propertyValue).ToList();

        ElementHandler? selected = null;
        if (manager?.selectedCalibrationAnchor is { } anchor)
        {
            selected = handlers.FirstOrDefault(h => h.element?.id == anchor.elementId);
        }

        // a station selected in another view, or in an earlier load of this one, is not offered
        if (LiveStation(currentStationSelected) is null)
        {
            uiStationInfos?.SetActive(false);
        }

        if (useViewer)
        {
            CreateViewerPin(selected);
        }
        else
        {
            CreateAllUIPin(selected);
        }

        stationsList?.Init(_allStationsData, selected);
    }

    public void DeleteAllPin()
    {
        foreach (UIStationPin pin in _allPin ?? [])
        {
            if (pin.IsAlive())
            {
                DestroyImmediate(pin.sceneObject);
            }
        }

        _allPin = null;
    }

    private void CreateAllUIPin(ElementHandler? selected)
    {
        Camera? camera = registry.Find<IIsometricCamera>()?.isoCamera;
        foreach (StationData station in allStationsData)
        {
            if (uiPinTemplate is null)
            {
                break;
            }

            Vector2 relative = Vector2.Zero;
            if (camera is not null)
            {
                Vector3 screen = camera.WorldToScreenPoint(station.bounds.center);
                relative = new Vector2(screen.X / camera.pixelWidth, screen.Y / camera.pixelHeight);
            }

            SceneObject o = uiPinTemplate.Instantiate(uiContainer?.transform);
            if (o.GetComponent<RectTransform>() is { } rect)
            {
                rect.anchorMin = relative;
                rect.anchorMax = relative;
                rect.anchoredPosition = Vector2.Zero;
            }

            AddPin(o, station, selected);
        }
    }

    private void CreateViewerPin(ElementHandler? selected)
    {
        Camera? mainCamera = CameraManager.Instance?.mainCamera;
        foreach (StationData station in allStationsData)
        {
            if (viewerPinTemplate is null)
            {
                break;
            }

            SceneObject o = viewerPinTemplate.Instantiate(station.elementHandler.transform.parent);
            if (o.GetComponentInChildren<UIStationPinCanvas>(true) is { } canvas)
            {
                canvas.worldCamera = mainCamera;
            }

            o.transform.position = station.position;
            AddPin(o, station, selected);
        }
    }

    private void AddPin(SceneObject o, StationData station, ElementHandler? selected)
    {
        UIStationPin pin = o.GetComponent<UIStationPin>() ?? o.AddComponent<UIStationPin>();
        pin.Init(station, selected is not null && station.elementHandler == selected);
        _allPin!.Add(pin);
    }

    private StationData? LiveStation(StationData? station)
    {
        if (station is null)
        {
            return null;
        }

        string? id = station.element?.id;
        return allStationsData.FirstOrDefault(s => ReferenceEquals(s, station))
            ?? allStationsData.FirstOrDefault(s => s.element?.id == id && s.elementHandler.IsAlive());
    }

    // the message cannot pile up: while it is shown a new refusal changes nothing
    private void ShowRefusal()
    {
        UIPopup? popup = UIPopup.Instance;
        if (popup is null)
        {
            Log.Warning("Station panel kept open: no station selected");
            return;
        }

        string message = LocalizationManager.IfPresent?.GetLocalizedValue(SelectStationMessage) ?? SelectStationMessage;
        if (_refusalShown && popup.isShown && popup.currentMessage == message)
        {
            return;
        }

        _refusalShown = true;
        Log.Info("Station panel kept open: no station selected");
        popup.Show(message, UIPopup.TypeInformation.OK, _ =>
        {
            _refusalShown = false;
            popup.Hide();
        });
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    private sealed class WorldStatics
    {
        public StationData? currentStationSelected;
        public StationEventHandler? selectEvent;
        public UIStationListElement.RowEventHandler? rowSelectEvent;
    }

    internal static event UIStationListElement.RowEventHandler? RowSelectEvent
    {
        add
        {
            W.rowSelectEvent -= value;
            W.rowSelectEvent += value;
        }

        remove => W.rowSelectEvent -= value;
    }

    internal static void RaiseRowSelect(UIStationListElement row) => W.rowSelectEvent?.Invoke(row);
}

/// <summary>The camera of the report's isometric picture, over which the station pins are laid; the report's view is it.</summary>
public interface IIsometricCamera
{
    Camera? isoCamera { get; }
}

/// <summary>A numbered pin of a station.</summary>
public sealed class UIStationPin : Behaviour
{
    private bool _subscribed;

    public Text? number { get; set; }

    public UIDualStateColor? background { get; set; }

    public StationData? stationData { get; private set; }

    public void Init(StationData station, bool isSelected)
    {
        UIStations.SelectEvent += OnSelect;
        _subscribed = true;
        stationData = station;
        if (number is not null)
        {
            number.text = station.propertyValue.ToString(CultureInfo.InvariantCulture);
        }

        if (isSelected)
        {
            UIStations.Select(station);
        }
    }

    public void Select()
    {
        if (stationData is not null)
        {
            UIStations.Select(stationData);
        }
    }

    public void OnSelect(StationData station)
    {
        bool mine = ReferenceEquals(station, stationData);
        if (background is not null)
        {
            background.state = mine;
        }

        if (mine)
        {
            transform.SetAsLastSibling();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            UIStations.SelectEvent -= OnSelect;
            _subscribed = false;
        }
    }
}

/// <summary>
/// The canvas of a pin standing in 3D: its widget is drawn over the screen where the world camera
/// sees the pin, above the other pins while its station is selected, and goes with the pin.
/// </summary>
public sealed class UIStationPinCanvas : Behaviour
{
    public Canvas? canvas { get; set; }

    public RectTransform? widget { get; set; }

    public Camera? worldCamera { get; set; }

    protected override void OnEnable() => Show(true);

    protected override void OnDisable() => Show(false);

    protected override void LateUpdate()
    {
        if (!canvas.IsAlive() || !widget.IsAlive() || (worldCamera ?? CameraManager.Instance?.mainCamera) is not { } camera)
        {
            return;
        }

        Vector3 p = camera.WorldToScreenPoint(transform.position);
        bool inFront = p.Z > 0f;
        if (widget.sceneObject.activeSelf != inFront)
        {
            widget.sceneObject.SetActive(inFront);
        }

        // the canvas's root is scaled so that its world units are screen pixels
        widget.position = new Vector3(p.X, p.Y, 0f);
        UIStationPin? pin = GetComponent<UIStationPin>();
        canvas.sortingOrder = pin?.background is { state: true } ? StationPinsSortingOrder + 1 : StationPinsSortingOrder;
    }

    protected override void OnDestroy()
    {
        if (canvas.IsAlive())
        {
            DestroyImmediate(canvas.sceneObject);
        }
    }

    /// <summary>Drawing order of the pins' canvases, under the interface.</summary>
    public const int StationPinsSortingOrder = -10;

    private void Show(bool state)
    {
        if (canvas.IsAlive() && canvas.sceneObject.activeSelf != state)
        {
            canvas.sceneObject.SetActive(state);
        }
    }
}

/// <summary>A row "Station N" of the station list.</summary>
public sealed class UIStationListElement : Behaviour
{
    private bool _subscribed;

    public delegate void RowEventHandler(UIStationListElement row);

    public string prefixTitle { get; set; } = "Station ";

    public Text? title { get; set; }

    public UIDualStateColor? background { get; set; }

    public StationData? stationData { get; private set; }

    /// <summary>The row's position in the list.</summary>
    public int index { get; private set; }

    /// <summary>Raised by the row of the selected station; a handler is never subscribed twice.</summary>
    public static event RowEventHandler? SelectEvent
    {
        add => UIStations.RowSelectEvent += value;
        remove => UIStations.RowSelectEvent -= value;
    }

    public void Init(StationData station, bool isSelected, int index)
    {
        UIStations.SelectEvent += OnSelect;
        _subscribed = true;
        stationData = station;
        this.index = index;
        if (title is not null)
        {
            title.text = prefixTitle + station.propertyValue.ToString(CultureInfo.InvariantCulture);
        }

        if (isSelected)
        {
            UIStations.Select(station);
        }
    }

    public void Select()
    {
        if (stationData is not null)
        {
            UIStations.Select(stationData);
        }
    }

    public void OnSelect(StationData station)
    {
        bool mine = ReferenceEquals(station, stationData);
        if (background is not null)
        {
            background.state = mine;
        }

        if (mine)
        {
            UIStations.RaiseRowSelect(this);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            UIStations.SelectEvent -= OnSelect;
            _subscribed = false;
        }
    }
}

/// <summary>The scrolling list of station rows; the selected row is scrolled to.</summary>
public sealed class UIStationsList : Behaviour
{
    private readonly List<UIStationListElement> _allStationListElements = new();
    private bool _subscribed;
    private int _rowCount;

    public Template? listElementTemplate { get; set; }

    public Transform? listParent { get; set; }

    public ScrollRect? scrollRect { get; set; }

    public IReadOnlyList<UIStationListElement> allStationListElements => _allStationListElements;

    public void Init(IReadOnlyList<StationData> stations, ElementHandler? selected)
    {
        ArgumentNullException.ThrowIfNull(stations);
        UIStationListElement.SelectEvent += OnSelect;
        _subscribed = true;
        if (listParent is not null)
        {
            for (int c = listParent.childCount - 1; c >= 0; c--)
            {
                Transform child = listParent.GetChild(c);
                // out of the layout at once, gone at the end of the frame
                child.sceneObject.SetActive(false);
                Destroy(child.sceneObject);
            }
        }

        _allStationListElements.Clear();
        _rowCount = stations.Count;
        for (int i = 0; i < stations.Count && listElementTemplate is not null; i++)
        {
            SceneObject o = listElementTemplate.Instantiate(listParent);
            UIStationListElement row = o.GetComponent<UIStationListElement>() ?? o.AddComponent<UIStationListElement>();
            row.Init(stations[i], selected is not null && stations[i].elementHandler == selected, i);
            _allStationListElements.Add(row);
        }
    }

    /// <summary>1 at the first row, 1 − index / rows further down.</summary>
    public void OnSelect(UIStationListElement row)
    {
        ArgumentNullException.ThrowIfNull(row);
        int count = Math.Max(1, Math.Max(_rowCount, _allStationListElements.Count));
        if (scrollRect is not null)
        {
            scrollRect.verticalNormalizedPosition = 1f - (row.index / (float)count);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            UIStationListElement.SelectEvent -= OnSelect;
            _subscribed = false;
        }
    }
}

/// <summary>The detail box of the selected station: its stored offsets and the two ways to confirm it.</summary>
public sealed class UIStationInfos : Behaviour
{
    public const string CalibrationNotRemovedText = "L'ancien calage de cette station n'a pas pu être effacé de l'appareil : le nouveau calage n'a pas commencé. Vérifiez la place libre, puis réessayez.";

    public string titlePrefix { get; set; } = "Station";

    public Text? uiTitle { get; set; }

    /// <summary>Confirms with the stored offsets; usable only when the station has a calibration.</summary>
    public Button? useValues { get; set; }

    /// <summary>The six boxes Position X, Y, Z and Rotation X, Y, Z.</summary>
    public List<UICalibrationValue> allValues { get; set; } = new();

    public string? _elementId { get; private set; }

    public void Show(StationData station)
    {
        ArgumentNullException.ThrowIfNull(station);
        if (uiTitle is not null)
        {
            uiTitle.text = titlePrefix + " " + station.propertyValue.ToString(CultureInfo.InvariantCulture);
        }

        _elementId = station.element?.id;
        SetActive(true);
    }

    public void SetActive(bool active)
    {
        if (sceneObject.activeSelf != active)
        {
            sceneObject.SetActive(active);
        }

        if (!active)
        {
            return;
        }

        CalibrationAnchor? anchor = _elementId is null ? null : CalibrationAnchor.Get(_elementId);
        SetUI(anchor?.position ?? Vector3.Zero, anchor?.rotation ?? Vector3.Zero);
        if (useValues is not null)
        {
            useValues.interactable = anchor is { isNew: false };
        }
    }

    public void SetUI(Vector3 position, Vector3 rotation)
    {
        Set(UICalibration.CalibrationType.Position, UICalibration.Axis.X, UICalibration.FormatPosition(position.X));
        Set(UICalibration.CalibrationType.Position, UICalibration.Axis.Y, UICalibration.FormatPosition(position.Y));
        Set(UICalibration.CalibrationType.Position, UICalibration.Axis.Z, UICalibration.FormatPosition(position.Z));
        Set(UICalibration.CalibrationType.Rotation, UICalibration.Axis.X, UICalibration.FormatRotation(rotation.X));
        Set(UICalibration.CalibrationType.Rotation, UICalibration.Axis.Y, UICalibration.FormatRotation(rotation.Y));
        Set(UICalibration.CalibrationType.Rotation, UICalibration.Axis.Z, UICalibration.FormatRotation(rotation.Z));
    }

    /// <summary>
    /// A new calibration: the stored one is dropped, the confirm makes a fresh anchor. A store that cannot drop it
    /// says so and nothing starts (the confirm would otherwise take the stored offsets again).
    /// </summary>
    public void StartCalibration()
    {
        if (_elementId is not null && CalibrationAnchor.Get(_elementId) is { } anchor)
        {
            try
            {
                anchor.delete();
            }
            catch (Exception e) when (StorageFaults.IsStorageFailure(e))
            {
                Log.Error("The stored calibration of the station could not be removed: " + e.Message, this);
                string message = LocalizationManager.IfPresent?.GetLocalizedValue(CalibrationNotRemovedText) ?? CalibrationNotRemovedText;
                if (UIPopup.Instance is { } popup)
                {
                    popup.Show(message, UIPopup.TypeInformation.OK, _ => popup.Hide());
                }

                return;
            }
        }

        UIStations.Instance?.Confirm();
    }

    /// <summary>Confirms with the stored offsets, applied after the lock without a calibration.</summary>
    public void UseValues()
    {
        if (useValues is { interactable: false })
        {
            return;
        }

        UIStations.Instance?.Confirm();
    }

    private void Set(UICalibration.CalibrationType type, UICalibration.Axis axis, string text)
    {
        if (allValues.FirstOrDefault(v => v.type == type && v.axis == axis) is { } box)
        {
            box.text = text;
        }
    }
}

/// <summary>The control that opens the station panel.</summary>
public sealed class UIStationsButton : Behaviour
{
    public void Open() => UIStations.Instance?.Display(true);
}
