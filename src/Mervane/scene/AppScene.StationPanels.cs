using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using CalibrationType = Mervane.Calibration.UICalibration.CalibrationType;

namespace Mervane.Scene;

/// <summary>
/// The station panel over the 3D view: the list of stations and the detail box on the right, a
/// numbered pin standing on each station of the model. The pins stand in the 3D view rather than
/// over a top picture of the report camera: the station selection shows the model itself seen from
/// above, so the pins sit on what the user looks at, follow the model and need no second render.
/// </summary>
public static partial class AppScene
{
    public const string StationsTitleText = "Choisissez une station";
    public const string StationsHintText = "Touchez un repère sur la maquette ou une ligne de la liste.";
    public const string StationText = "Station";
    public const string UseStationValuesText = "Utiliser la calibration enregistrée";
    public const string NewStationCalibrationText = "Nouvelle calibration";

    public static readonly Color StationPinColor = new(0.1f, 0.2f, 0.36f, 0.94f);

    public static readonly Color SelectedStationColor = new(1f, 0.55f, 0.1f, 1f);

    private static void BuildStationPanels(Transform canvas)
    {
        // built shown so that the panel hides itself at once, as it does at creation
        SceneObject panelObject = UiObject.Create(nameof(UIStations), canvas);
        panelObject.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-486, 116), new Vector2(-16, -72));
        Image card = UiFactory.Panel(panelObject.transform, UiTheme.surface, 16, "Card");
        card.rectTransform.Stretch();
        Transform c = card.transform;
        Localize.Fixed(Place(UiFactory.Label(c, StationsTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 20, -12, 34));
        Text hint = Localize.Fixed(Place(UiFactory.Label(c, StationsHintText, 15, UiTheme.textMuted, TextAnchor.UpperLeft, FontStyle.Normal, "Hint"), 20, -50, 40));
        hint.raycastTarget = false;

        // the rows
        Image frame = UiFactory.Panel(c, UiTheme.background, 10, "ListFrame");
        frame.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(16, -300), new Vector2(-16, -96));
        ScrollRect scroll = UiFactory.ScrollView(frame.transform, out RectTransform content, 4, "Stations");
        scroll.rectTransform.Stretch(6, 6, 6, 6);
        UIStationsList list = frame.sceneObject.AddComponent<UIStationsList>();
        list.scrollRect = scroll;
        list.listParent = content;
        list.listElementTemplate = new Template("StationRow", StationRow);
        frame.sceneObject.AddComponent<ScrollAfterLayout>().list = list;

        // the detail box
        Image box = UiFactory.Panel(c, UiTheme.background, 12, nameof(UIStationInfos));
        box.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(16, 16), new Vector2(-16, 296));
        UIStationInfos infos = box.sceneObject.AddComponent<UIStationInfos>();
        infos.titlePrefix = Localize.Text(StationText);
        infos.uiTitle = Place(UiFactory.Label(box.transform, string.Empty, 20, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 16, -10, 34);
        ValueRow(box.transform, infos.allValues, CalibrationType.Position, CalibrationPositionTabText, 184, false);
        ValueRow(box.transform, infos.allValues, CalibrationType.Rotation, CalibrationRotationTabText, 136, false);
        Button useValues = CardButton(box.transform, UseStationValuesText, ButtonStyle.Primary, "UseValues", new Vector2(12, 70), new Vector2(426, 114));
        useValues.onClick.AddListener(infos.UseValues);
        infos.useValues = useValues;
        CardButton(box.transform, NewStationCalibrationText, ButtonStyle.Secondary, "StartCalibration", new Vector2(12, 16), new Vector2(426, 60)).onClick.AddListener(infos.StartCalibration);

        UIStations stations = panelObject.AddComponent<UIStations>();
        stations.stationsList = list;
        stations.uiStationInfos = infos;
        stations.useViewer = true;
        stations.viewerPinTemplate = new Template("StationPin", StationPinObject);
        panelObject.AddComponent<UIStationsButton>();
        box.sceneObject.SetActive(false);
    }

    /// <summary>A row "Station N": a flat button whose background shows the selection.</summary>
    private static SceneObject StationRow(Transform? parent)
    {
        Button row = UiFactory.Button(parent!, string.Empty, ButtonStyle.Flat, "StationRow");
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 44;
        Text title = row.GetComponentInChildren<Text>(true)!;
        title.alignment = TextAnchor.MiddleLeft;
        title.fontStyle = FontStyle.Bold;
        title.rectTransform.Stretch(16, 0, 12, 0);
        UIStationListElement element = row.sceneObject.AddComponent<UIStationListElement>();
        element.prefixTitle = Localize.Text(StationText) + " ";
        element.title = title;
        UIDualStateColor background = row.sceneObject.AddComponent<UIDualStateColor>();
        background.target = row.targetGraphic;
        background.onColor = SelectedStationColor.WithAlpha(0.45f);
        background.offColor = new Color(1f, 1f, 1f, 0.06f);
        element.background = background;
        row.onClick.AddListener(element.Select);
        return row.sceneObject;
    }

    /// <summary>A pin standing on a station: a numbered badge on a canvas of its own, drawn where the camera sees the pin.</summary>
    private static SceneObject StationPinObject(Transform? parent)
    {
        var o = new SceneObject("StationPin", parent);
        Canvas pinCanvas = UiFactory.CreateCanvas("StationPinCanvas", null, UIStationPinCanvas.StationPinsSortingOrder);
        Button badge = UiFactory.Button(pinCanvas.transform, string.Empty, ButtonStyle.Flat, "Badge");
        badge.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), new Vector2(-22, 0), new Vector2(22, 44));
        Image background = (Image)badge.targetGraphic!;
        background.color = StationPinColor;
        Text number = badge.GetComponentInChildren<Text>(true)!;
        number.fontSize = 18;
        number.fontStyle = FontStyle.Bold;
        number.color = Color.white;
        number.alignment = TextAnchor.MiddleCenter;
        number.raycastTarget = false;

        UIStationPin pin = o.AddComponent<UIStationPin>();
        pin.number = number;
        UIDualStateColor state = badge.sceneObject.AddComponent<UIDualStateColor>();
        state.target = background;
        state.onColor = SelectedStationColor;
        state.offColor = StationPinColor;
        pin.background = state;
        badge.onClick.AddListener(pin.Select);
        UIStationPinCanvas follow = o.AddComponent<UIStationPinCanvas>();
        follow.canvas = pinCanvas;
        follow.widget = badge.rectTransform;
        return o;
    }

    /// <summary>Scrolls the list again once its rows are laid out: the row that scrolls is selected while the rows are still being made.</summary>
    private sealed class ScrollAfterLayout : Behaviour
    {
        private UIStationListElement? _pending;

        public UIStationsList? list { get; set; }

        protected override void Awake() => UIStationListElement.SelectEvent += OnRow;

        protected override void OnDestroy() => UIStationListElement.SelectEvent -= OnRow;

        protected override void LateUpdate()
        {
            if (_pending is not { } row || list is null)
            {
                return;
            }

            _pending = null;
            Canvas.ForceUpdateCanvases();
            if (row.IsAlive())
            {
                list.OnSelect(row);
            }
        }

        private void OnRow(UIStationListElement row) => _pending = row;
    }
}
