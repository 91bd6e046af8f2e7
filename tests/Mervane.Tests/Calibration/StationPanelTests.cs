/*
 * Covers choosing a station before calibrating: the panel with its sorted list, pins and detail
 * box, and what opening, confirming and closing do to the stored anchors and links.
 * StationPanelScene assembles the panel by hand over the calibration scene. Loading a view makes
 * StationsManager collect the stations, Display(true) turns them into rows and pins, and a
 * selection spreads from either one to the other, to the detail box and to the scroll position.
 * The last test repeats the opening on the application's own scene, where the layout needs real
 * frames. The selected and current stations are static, so a selection can outlive the list it
 * came from.
 */
using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Type = Mervane.Calibration.UICalibration.CalibrationType;
using Axis = Mervane.Calibration.UICalibration.Axis;

namespace Mervane.Tests.Calibration;

/// <summary>
/// The calibration scene whose structure layer is a Plate layer: the wall, the slab and the column
/// are stations numbered 3, 1 and 2 (in that element order), with the station panel, a list that
/// can scroll, the detail box and the popup.
/// </summary>
internal sealed class StationPanelScene : IDisposable
{
    /// <summary>
    /// Makes the structure layer a Plate layer before the view is loaded, because the manager picks
    /// up its stations at that moment. The useViewer flag chooses between pins in the 3D scene and
    /// pins on the report image.
    /// </summary>
    public StationPanelScene(bool useViewer = true, Action? beforeViewLoad = null)
    {
        C = new CalibrationScene();
        new FilterType { id = "type-plate", name = "Plaques", specification = (int)FilterType.FilterTypeSpecification.Plate }.save(false);
        C.Scene.structure.filter!.filterTypeId = "type-plate";
        // The element order deliberately differs from the number order, so a list that is not
        // sorted shows up in the tests.
        foreach ((string id, string number) in new[] { ("wall", "3"), ("slab", "1"), ("column", "2") })
        {
            C.Scene.elements[id].element!.properties = [new Property("IDMVN", number)];
        }

        // The last chance to store anchors and links that OnViewSelected should find.
        beforeViewLoad?.Invoke();
        Stations = new SceneObject(nameof(StationsManager)).AddComponent<StationsManager>();
        Stations.OnViewSelected();
        Popup = UIPopupBuilder.Create();

        var panelObject = UiObject.Create(nameof(UIStations));
        Panel = panelObject.AddComponent<UIStations>();
        Panel.useViewer = useViewer;
        // Both templates go through the same Pin helper. They differ in the object beneath: a
        // plain scene object for the viewer, one with a RectTransform for the report image.
        Panel.viewerPinTemplate = new Template("ViewerPin", parent => Pin(new SceneObject("ViewerPin", parent)));
        Panel.uiPinTemplate = new Template("UiPin", parent => Pin(UiObject.Create("UiPin", parent)));
        Panel.uiContainer = UiObject.Create("Pins", panelObject.transform);

        // a list 100 high whose content is 500 high: 400 to scroll
        SceneObject viewport = UiObject.Create("Viewport", panelObject.transform);
        viewport.rectTransform.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 100));
        SceneObject content = UiObject.Create("Content", viewport.transform);
        content.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -500), new Vector2(200, 0));
        ScrollRect scroll = viewport.AddComponent<ScrollRect>();
        scroll.viewport = viewport.rectTransform;
        scroll.content = content.rectTransform;
        List = viewport.AddComponent<UIStationsList>();
        List.scrollRect = scroll;
        List.listParent = content.transform;
        // The list creates its rows from this template, so a row must come with its title and
        // background already assigned.
        List.listElementTemplate = new Template("Row", parent =>
        {
            SceneObject row = UiObject.Create("Row", parent);
            UIStationListElement element = row.AddComponent<UIStationListElement>();
            element.title = UiObject.Create("Title", row.transform).AddComponent<Text>();
            element.background = row.AddComponent<UIDualStateColor>();
            return row;
        });
        Panel.stationsList = List;

        SceneObject infosObject = UiObject.Create(nameof(UIStationInfos), panelObject.transform);
        Infos = infosObject.AddComponent<UIStationInfos>();
        Infos.uiTitle = UiObject.Create("Title", infosObject.transform).AddComponent<Text>();
        Infos.useValues = UiObject.Create("UseValues", infosObject.transform).AddComponent<Button>();
        // Six boxes, one for each pair of type and axis; Value relies on there being exactly one
        // of each.
        foreach (Type type in Enum.GetValues<Type>())
        {
            foreach (Axis axis in Enum.GetValues<Axis>())
            {
                UICalibrationValue box = UiObject.Create($"{type} {axis}", infosObject.transform).AddComponent<UICalibrationValue>();
                box.type = type;
                box.axis = axis;
                Infos.allValues.Add(box);
            }
        }

        Panel.uiStationInfos = Infos;
        // The panel's fields are all assigned by now. After these frames the panel is closed,
        // which is the state the tests start from.
        C.App.World.Frames(2);
    }

    public CalibrationScene C { get; }

    public StationsManager Stations { get; }

    public UIPopup Popup { get; }

    public UIStations Panel { get; }

    public UIStationsList List { get; }

    public UIStationInfos Infos { get; }

    public bool Shown => Panel.sceneObject.activeSelf;

    /// <summary>
    /// Titles in the order of the list, so comparing them also checks the sorting.
    /// </summary>
    public IEnumerable<string> Rows => List.allStationListElements.Select(r => r.title!.text);

    public IEnumerable<string> Pins => Panel.allPin.Select(p => p.number!.text);

    /// <summary>
    /// Throws unless exactly one listed station has this element id.
    /// </summary>
    public StationData Station(string elementId) => Panel.allStationsData.Single(s => s.element!.id == elementId);

    public string Value(Type type, Axis axis) => Infos.allValues.Single(v => v.type == type && v.axis == axis).text;

    /// <summary>Whose pins and rows show the highlighted state, once the two-state colours applied it.</summary>
    public string Highlighted()
    {
        // The two-state colours take their new state during a frame; without this one the answer
        // would describe the previous selection.
        C.App.World.Frames(1);
        // Gives for example "pins: wall; rows: wall", or "pins: ; rows: " when nothing is
        // highlighted. A station highlighted in only one of the two places shows up as a
        // difference.
        return "pins: " + string.Join(",", Panel.allPin.Where(p => p.background!.state).Select(p => p.stationData!.element!.id))
            + "; rows: " + string.Join(",", List.allStationListElements.Where(r => r.background!.state).Select(r => r.stationData!.element!.id));
    }

    public void Dispose() => C.Dispose();

    private static SceneObject Pin(SceneObject o)
    {
        UIStationPin pin = o.AddComponent<UIStationPin>();
        pin.number = UiObject.Create("Number", o.transform).AddComponent<Text>();
        pin.background = o.AddComponent<UIDualStateColor>();
        return o;
    }
}

public sealed class StationPanelTests : StoreTest
{
    /// <summary>
    /// Runs for both kinds of pin, since list, order and selection must not depend on where the
    /// pins are drawn.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_lists_the_stations_by_number_with_a_pin_each_and_nothing_selected(bool useViewer)
    {
        using var s = new StationPanelScene(useViewer);
        Assert.False(s.Shown);
        s.Panel.Display(true);
        Assert.True(s.Shown);
        Assert.Equal(["Station 1", "Station 2", "Station 3"], s.Rows);
        Assert.Equal(["1", "2", "3"], s.Pins);
        // The elements were numbered wall 3, slab 1 and column 2, so sorting by number gives slab,
        // column, wall.
        Assert.Equal(["slab", "column", "wall"], s.Panel.allPin.Select(p => p.stationData!.element!.id));
        Assert.Null(UIStations.currentStationSelected);
        Assert.False(s.Infos.sceneObject.activeSelf);
        Assert.Equal("pins: ; rows: ", s.Highlighted());
    }

    /// <summary>
    /// Covers the two ways of placing a pin: in the model's hierarchy for the viewer, or as an
    /// anchor on the report image.
    /// </summary>
    [Fact]
    public void Pins_stand_on_the_stations_top_points_and_follow_the_model_or_sit_where_the_report_camera_sees_the_station()
    {
        using (var s = new StationPanelScene(useViewer: true))
        {
            s.Panel.Display(true);
            foreach (UIStationPin pin in s.Panel.allPin)
            {
                // Sharing the element's parent is what carries the pin along when the model is
                // moved.
                Assert.Same(pin.stationData!.elementHandler.transform.parent, pin.transform.parent);
                Assert.True(Vector3.Distance(pin.stationData.position, pin.transform.position) < 1e-5f);
            }

            // Moves the model after the pins were made. The station's position is worked out from
            // the moved element, and the pin has to match it without the panel being opened again.
            s.C.Root.position += new Vector3(4, 0, -2);
            UIStationPin first = s.Panel.allPin[0];
            Assert.True(Vector3.Distance(first.stationData!.position, first.transform.position) < 1e-4f);
        }

        using (var s = new StationPanelScene(useViewer: false))
        {
            var report = new SceneObject("ReportCamera");
            Camera camera = report.AddComponent<Camera>();
            camera.orthographic = true;
            camera.orthographicSize = 10;
            // Looks straight down from above x = 2, between the wall and the column, so the two
            // must land on opposite halves of the image.
            report.transform.SetPositionAndRotation(new Vector3(2, 20, 0), MathEx.Euler(90, 0, 0));
            IsometricView iso = report.AddComponent<IsometricView>();
            iso.isoCamera = camera;
            // Registered before Display, because the pins are placed while the panel opens.
            WorldRegistry.Current.Register<IIsometricCamera>(iso);
            s.Panel.Display(true);
            foreach (UIStationPin pin in s.Panel.allPin)
            {
                Vector3 screen = camera.WorldToScreenPoint(pin.stationData!.bounds.center);
                // Pixels divided by the camera's size give a fraction of the image. Using it for
                // both anchors, with no offset, keeps the pin on its station at whatever size the
                // container is drawn.
                var expected = new Vector2(screen.X / camera.pixelWidth, screen.Y / camera.pixelHeight);
                RectTransform rect = pin.sceneObject.rectTransform;
                Assert.Same(s.Panel.uiContainer!.transform, rect.parent);
                Assert.Equal(expected, rect.anchorMin);
                Assert.Equal(expected, rect.anchorMax);
                Assert.Equal(Vector2.Zero, rect.anchoredPosition);
            }

            // the wall (x 0) lies left of the camera (x 2), the column (x 4) right of it
            Assert.True(s.Panel.allPin.Single(p => p.stationData!.element!.id == "wall").sceneObject.rectTransform.anchorMin.X < 0.5f);
            Assert.True(s.Panel.allPin.Single(p => p.stationData!.element!.id == "column").sceneObject.rectTransform.anchorMin.X > 0.5f);
        }
    }

    /// <summary>
    /// Rows and pins are two entrances to one selection: either must update both highlights, the
    /// detail box and the scroll position.
    /// </summary>
    [Fact]
    public void A_row_or_a_pin_selects_its_station_everywhere_and_the_list_scrolls_to_its_row()
    {
        using var s = new StationPanelScene();
        s.Panel.Display(true);
        // Scroll positions run from 1 at the top to 0 at the bottom.
        Assert.Equal(1f, s.List.scrollRect!.verticalNormalizedPosition);

        s.List.allStationListElements[2].Select(); // Station 3, the wall
        Assert.Equal("pins: wall; rows: wall", s.Highlighted());
        Assert.Equal("wall", s.Infos._elementId);
        Assert.Equal("Station 3", s.Infos.uiTitle!.text);
        Assert.True(s.Infos.sceneObject.activeSelf);
        // The target is 1 - index / count, so index 2 of three rows gives 1/3. By this rule the
        // last row stops at 1 / count and not at 0.
        Assert.Equal(1f - (2f / 3f), s.List.scrollRect.verticalNormalizedPosition, 4);
        // drawn above the other pins
        UIStationPin wallPin = s.Panel.allPin.Single(p => p.stationData!.element!.id == "wall");
        // Siblings are drawn in order, so the last child ends up on top.
        Assert.Equal(wallPin.transform.parent!.childCount - 1, wallPin.transform.GetSiblingIndex());

        s.Panel.allPin[0].Select(); // Station 1, the slab
        Assert.Equal("pins: slab; rows: slab", s.Highlighted());
        Assert.Equal("Station 1", s.Infos.uiTitle.text);
        Assert.Equal(1f, s.List.scrollRect.verticalNormalizedPosition, 4);
    }

    /// <summary>
    /// Separates the row count from other possible divisors: index 2 of four rows gives 1 - 2/4 =
    /// 0.5.
    /// </summary>
    [Fact]
    public void In_a_list_of_four_rows_the_row_at_index_2_scrolls_to_half_way()
    {
        using var s = new StationPanelScene();
        s.Panel.Display(true);
        // The wall is used a second time only to make a fourth row; the list is filled directly,
        // without going through the panel.
        List<StationData> four = [.. s.Panel.allStationsData, new StationData(s.C.Scene.elements["wall"])];
        s.List.Init(four, null);
        s.List.allStationListElements[2].Select();
        Assert.Equal(0.5f, s.List.scrollRect!.verticalNormalizedPosition, 4);
        s.List.allStationListElements[0].Select();
        Assert.Equal(1f, s.List.scrollRect.verticalNormalizedPosition, 4);
    }

    /// <summary>
    /// The view's link names an anchor and the anchor names an element; opening the panel follows
    /// both and selects that station without a click.
    /// </summary>
    [Fact]
    public void The_station_the_views_link_names_is_selected_at_once_with_its_stored_offsets()
    {
        CalibrationAnchor? stored = null;
        using var s = new StationPanelScene(beforeViewLoad: () =>
        {
            // Values picked for their rounding: -0.127 shows as -0.13, 190 becomes -170, and
            // 359.96 becomes -0.04 after subtracting 360, which must read 0.0 without a minus
            // sign.
            stored = new CalibrationAnchor { elementId = "column", isNew = false, position = new Vector3(0.004f, -0.127f, 1.5f), rotation = new Vector3(190f, 359.96f, 12.34f) };
            stored.save(true);
            new CalibrationLink { viewId = "view", calibrationAnchorId = stored.id }.save(true);
        });
        s.Panel.Display(true);
        Assert.Equal("column", UIStations.currentStationSelected!.element!.id);
        Assert.Equal("pins: column; rows: column", s.Highlighted());
        Assert.True(s.Infos.sceneObject.activeSelf);
        Assert.Equal("Station 2", s.Infos.uiTitle!.text);
        Assert.Equal(1f - (1f / 3f), s.List.scrollRect!.verticalNormalizedPosition, 4);
        Assert.Equal(["0.00", "-0.13", "1.50"], [s.Value(Type.Position, Axis.X), s.Value(Type.Position, Axis.Y), s.Value(Type.Position, Axis.Z)]);
        Assert.Equal(["-170.0", "0.0", "12.3"], [s.Value(Type.Rotation, Axis.X), s.Value(Type.Rotation, Axis.Y), s.Value(Type.Rotation, Axis.Z)]);
        // The anchor is not new, so its values count as a finished calibration and may be reused.
        Assert.True(s.Infos.useValues!.interactable);
    }

    /// <summary>
    /// An anchor still marked new holds no measured offsets, so it is treated like having none:
    /// zeros are shown and the stored values cannot be used.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_station_without_a_calibration_shows_zeros_and_cannot_use_stored_values(bool withNewAnchor)
    {
        using var s = new StationPanelScene();
        if (withNewAnchor)
        {
            // as a first confirm of the station makes it
            new CalibrationAnchor { elementId = "slab", isNew = true }.save(true);
        }

        s.Panel.Display(true);
        s.List.allStationListElements[0].Select();
        Assert.Equal("slab", s.Infos._elementId);
        Assert.All(s.Infos.allValues.Where(v => v.type == Type.Position), v => Assert.Equal("0.00", v.text));
        Assert.All(s.Infos.allValues.Where(v => v.type == Type.Rotation), v => Assert.Equal("0.0", v.text));
        Assert.False(s.Infos.useValues!.interactable);
    }

    /// <summary>
    /// The panel may only close once an anchor is selected. A refused close shows a message, and
    /// further refusals add nothing until that message is answered.
    /// </summary>
    [Fact]
    public void Closing_without_a_confirmed_station_is_refused_once_with_a_message_that_never_piles_up()
    {
        using var s = new StationPanelScene();
        s.Panel.Display(true);
        s.Panel.Display(false);
        Assert.True(s.Shown);
        Assert.True(s.Popup.isShown);
        Assert.Equal(UIStations.SelectStationMessage, s.Popup.currentMessage);
        Assert.Equal(UIPopup.TypeInformation.OK, s.Popup.currentTypeInformation);

        // a second refusal while the message is up: the same one message, one OK closes it
        s.Panel.Display(false);
        // Two refusals so far but a single log line: the second does nothing while the popup is
        // up.
        Assert.Single(s.C.App.Logs, l => l.Message.Contains("Station panel kept open", StringComparison.Ordinal));
        // The popup has only an OK button, and Yes is the choice that button sends.
        s.Popup.OnClickButton(UIPopup.Choix.Yes);
        Assert.False(s.Popup.isShown);
        Assert.True(s.Shown);

        // once answered, the next refusal shows it again
        s.Panel.Display(false);
        Assert.True(s.Popup.isShown);
        Assert.Equal(2, s.C.App.Logs.Count(l => l.Message.Contains("Station panel kept open", StringComparison.Ordinal)));
        s.Popup.OnClickButton(UIPopup.Choix.Yes);

        // confirming a station selects its anchor: the panel closes and its pins are gone
        s.List.allStationListElements[1].Select();
        s.Infos.StartCalibration();
        Assert.False(s.Shown);
        Assert.False(s.Popup.isShown);
        Assert.Empty(s.Panel.allPin);
        // Row 1 is station number 2, the column.
        Assert.Equal("column", StationsManager.currentStation!.element!.id);
    }

    /// <summary>
    /// Compares the two ways out of the detail box for a station already calibrated. UseValues
    /// keeps the stored anchor with its id and offsets; StartCalibration removes it and selects a
    /// new one at zero. Either way the view's link ends on the anchor now in use.
    /// </summary>
    [Fact]
    public void A_new_calibration_drops_the_stored_anchor_and_using_the_values_keeps_it()
    {
        using var s = new StationPanelScene();
        var stored = new CalibrationAnchor { elementId = "wall", isNew = false, position = new Vector3(0.1f, 0, 0), rotation = new Vector3(0, 2, 0) };
        stored.save(true);
        s.Panel.Display(true);
        s.List.allStationListElements[2].Select();
        Assert.True(s.Infos.useValues!.interactable);
        s.Infos.UseValues();
        Assert.False(s.Shown);
        CalibrationAnchor kept = s.Stations.selectedCalibrationAnchor!;
        Assert.Equal(stored.id, kept.id);
        Assert.False(kept.isNew);
        Assert.Equal(0.1f, CalibrationAnchor.Get("wall")!.position.X, 5);
        Assert.Equal(stored.id, CalibrationLink.Get("view")!.calibrationAnchorId);

        // UseValues closed the panel, so it is opened again and the wall selected once more before
        // the other way is tried.
        s.Panel.Display(true);
        s.List.allStationListElements[2].Select();
        s.Infos.StartCalibration();
        CalibrationAnchor fresh = s.Stations.selectedCalibrationAnchor!;
        Assert.NotEqual(stored.id, fresh.id);
        Assert.True(fresh.isNew);
        Assert.Equal(Vector3.Zero, fresh.position);
        // Counts the wall's anchors in the store, so an old one left beside the fresh one would
        // fail here.
        CalibrationAnchor only = Assert.Single(Store.GetWhere<CalibrationAnchor>(a => a.elementId == "wall"));
        Assert.Equal(fresh.id, only.id);
        Assert.Equal(fresh.id, CalibrationLink.Get("view")!.calibrationAnchorId);
    }

    /// <summary>
    /// The static selection still points at a station from the previous load. It must not reappear
    /// in the detail box, and confirming with nothing valid selected must change nothing.
    /// </summary>
    [Fact]
    public void A_station_selected_in_an_earlier_load_of_the_view_is_not_offered_and_the_live_one_is_confirmed()
    {
        using var s = new StationPanelScene();
        s.Panel.Display(true);
        s.List.allStationListElements[0].Select();
        StationData earlier = UIStations.currentStationSelected!;
        s.Stations.Confirm(earlier);
        // This close is accepted, because confirming just above selected an anchor.
        s.Panel.Display(false);

        // the view loaded again with another link: the kept selection is no station of the fresh list
        CalibrationLink.Get("view")!.calibrationAnchorId = string.Empty;
        CalibrationLink.Get("view")!.save(true);
        // Destroyed at once, so the reload on the next line no longer finds the slab and the
        // earlier selection has no counterpart in the new list.
        EngineObject.DestroyImmediate(s.C.Scene.elements["slab"].sceneObject);
        s.Stations.OnViewSelected();
        s.Panel.Display(true);
        Assert.Equal(["Station 2", "Station 3"], s.Rows);
        Assert.False(s.Infos.sceneObject.activeSelf);
        s.Panel.Confirm();
        // Confirm found no station of the fresh list to act on: the current station is still the
        // one confirmed earlier and the panel stays open.
        Assert.Same(earlier, StationsManager.currentStation);
        Assert.True(s.Shown);
    }

    /// <summary>
    /// Uses the application's own scene instead of the hand-made panel, with enough rows that the
    /// scroll position depends on a finished layout.
    /// </summary>
    [Fact]
    public void In_the_built_scene_the_list_opens_scrolled_to_the_linked_station_once_its_rows_are_laid_out()
    {
        // The configuration and fonts are copied from the test output before the scene is built,
        // so they are in place under Root when it starts.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "ServerConfig.json"), Path.Combine(Root, "assets", "ServerConfig.json"));
        string fonts = Directory.CreateDirectory(Path.Combine(Root, "assets", "fonts")).FullName;
        foreach (string font in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts")))
        {
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        }

        using var app = new AppWorld().CaptureLogs();
        // Built unplugged, with the view, layer and elements made by hand below in place of a
        // loaded project.
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { unplugged = true });
        app.World.Frames(3);
        new FilterType { id = "type-plate", name = "Plaques", specification = (int)FilterType.FilterTypeSpecification.Plate }.save(false);
        scene.ProjectManager.selectedView = new View { id = "view", name = "Vue" };
        var viewObject = new SceneObject("Vue", scene.Model.filters!.transform);
        scene.Model.modelObject = viewObject;
        var filterObject = new SceneObject("plates", viewObject.transform);
        FilterHandler filter = filterObject.AddComponent<FilterHandler>();
        filter.filter = new Filter { id = "plates", name = "Plaques", filterTypeId = "type-plate", viewId = "view", show = true };
        // Eight plates, s0 to s7, numbered 1 to 8 and spaced 2 apart. The element's index is
        // therefore one less than its station number.
        for (int i = 0; i < 8; i++)
        {
            SceneObject cube = Primitives.CreatePrimitive(PrimitiveType.Cube, "s" + i);
            cube.transform.SetParent(filterObject.transform, false);
            cube.transform.localPosition = new Vector3(2 * i, 0, 0);
            cube.AddComponent<ElementHandler>().element = new Element { id = "s" + i, properties = [new Property("Numéro de PTF", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))] };
        }

        // The layer is registered before InitModel, so its elements are part of the model when the
        // stations are collected.
        scene.ProjectManager.allFilterHandler.Add(filter);
        scene.Model.InitModel();
        var anchor = new CalibrationAnchor { elementId = "s5", isNew = false };
        anchor.save(true);
        new CalibrationLink { viewId = "view", calibrationAnchorId = anchor.id }.save(true);
        // Called once the anchor and the link are stored, since loading the view is what reads
        // them.
        StationsManager.Instance!.OnViewSelected();

        UIStations panel = UIStations.Instance!;
        Assert.False(panel.sceneObject.activeSelf);
        panel.Display(true);
        // The rows get their sizes during these frames; the scroll position only means something
        // after that.
        app.World.Frames(2);
        UIStationsList list = panel.stationsList!;
        Assert.Equal(8, list.allStationListElements.Count);
        Assert.Equal("Station 6", panel.uiStationInfos!.uiTitle!.text);
        // Element s5 is Station 6 at index 5, so the list should stand at 1 - 5/8 = 0.375,
        // compared to two decimals.
        Assert.Equal(1f - (5f / 8f), list.scrollRect!.verticalNormalizedPosition, 2);
        Assert.Equal(8, panel.allPin.Count);
        Assert.DoesNotContain(app.Logs, l => l.Level >= LogLevel.Error);
    }
}
