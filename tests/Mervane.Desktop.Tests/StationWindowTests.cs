using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The station panel in the real window, with real X events, on the demo building's four survey
/// stations: the panel opens with a numbered pin on each station and the rows "Station 1" to
/// "Station 4" once the placement is switched to the station route (the model seen from above);
/// a click on a row selects its station (its pin and row highlighted, the detail box with the
/// offsets stored for it), a click on a pin selects another that was never calibrated, and the new
/// calibration of the detail box confirms it and sends the placement on to ground detection. On
/// the kept buildings, which have no station, the placement offers no station route.
/// </summary>
public sealed class StationWindowTests : WindowTestFolder
{
    public StationWindowTests()
        : base("mervane-station-window-")
    {
    }

    // each window test runs in a process of its own (one window per process): one test per building

    [Fact]
    public void The_station_panel_selects_a_station_by_row_and_by_pin_and_its_confirm_leads_to_ground_detection()
    {
        WindowRun run = Run(SiteAccounts.Demo);
        run.AssertRan("confirmed");
        Dictionary<string, object?> seen = run.Notes;
        Assert.Equal(new[] { "Station 1", "Station 2", "Station 3", "Station 4" }, seen["rows"]);
        Assert.Equal(new[] { "1", "2", "3", "4" }, seen["pins"]);
        Assert.Equal(4, seen["pinsClickable"]);
        Assert.Equal(false, seen["detailBeforeSelection"]);

        // the third row: its pin and row highlighted, the detail box with its stored offsets, which can be used
        Assert.Equal("pins: 3; rows: Station 3", seen["afterRow"]);
        Assert.Equal("Station 3", seen["rowTitle"]);
        Assert.Equal("0.12 -0.05 0.00 0.0 1.5 0.0", seen["rowValues"]);
        Assert.Equal(true, seen["useValuesAfterRow"]);

        // the first pin: a station never calibrated shows zeros and has no stored calibration to use
        Assert.Equal("pins: 1; rows: Station 1", seen["afterPin"]);
        Assert.Equal("0.00 0.00 0.00 0.0 0.0 0.0", seen["pinValues"]);
        Assert.Equal(false, seen["useValuesAfterPin"]);

        // the confirm: a fresh anchor named by the view's link, the panel closed, ground detection on site
        Assert.Equal(true, seen["panelClosed"]);
        Assert.Equal(0, seen["pinsLeft"]);
        Assert.Equal(StateReflection.StateType.MRState, seen["state"]);
        Assert.Equal(1, seen["station"]);
        Assert.Equal(true, seen["anchorNew"]);
        Assert.Equal(true, seen["link"]);
    }

    [Fact]
    public void The_open_house_has_no_station_and_the_placement_offers_no_station_route() => NoStation(TestDatasets.OpenHouseName);

    [Fact]
    public void The_two_storey_house_has_no_station_and_the_placement_offers_no_station_route() => NoStation(TestDatasets.TwoStoreyHouseName);

    private void NoStation(string building)
    {
        WindowRun run = Run(building);
        run.AssertRan("noCornerClosed");
        // the popup that says no corner is usable (the whole model searched) offers no station, and the storey or
        // corner step shows no switch to them
        if (run.Notes.ContainsKey("noCorner"))
        {
            Assert.StartsWith("Aucun angle utilisable", (string?)run.Notes["noCorner"], StringComparison.Ordinal);
            Assert.DoesNotContain(CornerSelection.ToStationsText, (string[])run.Notes["noCornerAnswers"]!);
        }

        Assert.Equal(false, run.Notes["stationButton"]);
        Assert.Equal(0, run.Notes["pins"]);
        Assert.Equal(false, run.Notes["panelShown"]);
    }

    private WindowRun Run(string building)
    {
        bool demo = building == SiteAccounts.Demo;
        using StandInPlatform platform = SiteAccounts.StandIn(building);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "Station window test", MaxFrames = 6000, IgnoredErrors = WindowRun.IconNotServed };
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            UIStations? panel = UIStations.Instance;
            if (popup is null || panel is null || !s.Ready())
            {
                return;
            }

            UIStationsList list = panel.stationsList!;
            UIStationInfos infos = panel.uiStationInfos!;
            Dictionary<string, object?> seen = s.Notes;
            string Highlighted() =>
                "pins: " + string.Join(",", panel.allPin.Where(p => p.background!.state).Select(p => p.number!.text))
                + "; rows: " + string.Join(",", list.allStationListElements.Where(r => r.background!.state).Select(r => r.title!.text));
            Rect RowRect(int i) => list.allStationListElements[i].GetComponent<Button>()!.rectTransform.GetWorldRect();
            RectTransform Badge(UIStationPin pin) => pin.GetComponent<UIStationPinCanvas>()!.widget!;
            Rect Control(string name) => infos.sceneObject.FindObject(name)!.GetComponent<Button>()!.rectTransform.GetWorldRect();

            switch (s.Step)
            {
                case "loaded" when s.ViewShown && UIModelHierarchy.Instance!.computingDone && !popup.isShown && s.Wait > 20:
                    if (demo)
                    {
                        // station 3 was calibrated on an earlier visit: 12 cm along x, 5 cm down, 1.5° about the vertical
                        ElementHandler third = StationsManager.Instance!.elementsHandler!.Single(h => new StationData(h).propertyValue == 3);
                        new CalibrationAnchor { elementId = third.element!.id, isNew = false, position = new Vector3(0.12f, -0.05f, 0f), rotation = new Vector3(0f, 1.5f, 0f) }.save(true);
                    }

                    s.Input.Click(Ui.ToolButton(StateReflection.StateType.MRState));
                    s.Next("corners");
                    break;
                // a building without a usable corner says so first; the popup's button closes it
                case "corners" when popup.isShown && popup.currentMessage?.StartsWith("Aucun angle utilisable", StringComparison.Ordinal) == true && s.Wait > 10:
                    seen["noCorner"] = popup.currentMessage;
                    seen["noCornerAnswers"] = new[] { popup.button1, popup.button2 }.Where(b => b is not null && b.sceneObject.activeInHierarchy)
                        .Select(b => b!.GetComponentInChildren<Text>(true)?.text ?? string.Empty).ToArray();
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next(demo ? "corners" : "noCornerClosed");
                    break;

                // a building whose storeys have corner data starts on the storey step
                case "corners" when !demo && MarkerlessManager.Instance!.currentState is StoreySelection && UICornerInterface.Instance!.selectState == UICornerInterface.SelectState.SelectLevel && s.Wait > 20:
                    s.Next("noCornerClosed");
                    break;

                // no station in the building: the storey or corner step, once a popup is closed, has no switch to the station route
                case "noCornerClosed" when !popup.isShown && MarkerlessManager.Instance!.currentState is StoreySelection or CornerSelection && s.Wait > 20:
                    seen["stationButton"] = StationButton() is not null;
                    seen["pins"] = s.World.FindObjectsOfType<UIStationPin>().Count;
                    seen["panelShown"] = panel._state;
                    s.Shoot("no-route");
                    s.Quit();
                    break;
                case "corners" when MarkerlessManager.Instance!.currentState is StoreySelection or CornerSelection && StationButton() is { } button && !popup.isShown && s.Wait > 20:
                    // the placement offers the station route beside the corner one, once its corners are found
                    s.Input.Click(button);
                    s.Next("top");
                    break;

                case "top" when MarkerlessManager.Instance!.currentState is StationSelection { cameraLocked: true } && panel._state && s.Wait > 10:
                    s.Next("open");
                    break;
                case "open" when s.Wait > 10:
                    seen["rows"] = list.allStationListElements.Select(r => r.title!.text).ToArray();
                    seen["pins"] = panel.allPin.Select(p => p.number!.text).ToArray();
                    // each pin can be clicked: nothing of the interface lies over it
                    seen["pinsClickable"] = panel.allPin.Count(p => EventSystem.current!.RaycastTop(Badge(p).GetWorldRect().center)?.sceneObject == Badge(p).sceneObject);
                    seen["detailBeforeSelection"] = infos.sceneObject.activeInHierarchy;
                    s.Shoot("open");
                    s.Input.Click(RowRect(2));
                    s.Next("row");
                    break;
                case "row" when infos.sceneObject.activeInHierarchy && s.Wait > 10:
                    seen["afterRow"] = Highlighted();
                    seen["rowTitle"] = infos.uiTitle!.text;
                    seen["rowValues"] = string.Join(" ", infos.allValues.Select(v => v.text));
                    seen["useValuesAfterRow"] = infos.useValues!.interactable;
                    s.Shoot("row");
                    s.Input.Click(Badge(panel.allPin.First(p => p.number!.text == "1")).GetWorldRect());
                    s.Next("pin");
                    break;
                case "pin" when infos.uiTitle!.text.EndsWith(" 1", StringComparison.Ordinal) && s.Wait > 10:
                    seen["afterPin"] = Highlighted();
                    seen["pinValues"] = string.Join(" ", infos.allValues.Select(v => v.text));
                    seen["useValuesAfterPin"] = infos.useValues!.interactable;
                    s.Shoot("pin");
                    s.Input.Click(Control("StartCalibration"));
                    s.Next("confirmed");
                    break;
                case "confirmed" when MarkerlessManager.Instance?.currentState is GroundDetection && s.Wait > 20:
                    seen["panelClosed"] = !panel._state;
                    seen["pinsLeft"] = s.World.FindObjectsOfType<UIStationPin>().Count;
                    seen["state"] = StateManager.Instance!.currentStateType;
                    seen["station"] = StationsManager.currentStation?.propertyValue;
                    seen["anchorNew"] = StationsManager.Instance!.selectedCalibrationAnchor?.isNew;
                    seen["link"] = StationsManager.Instance.calibrationLink?.calibrationAnchorId == StationsManager.Instance.selectedCalibrationAnchor?.id;
                    s.Shoot("ground");
                    s.Quit();
                    break;
            }
        });
        run.SaveShots("stations-" + building + "-");
        return run;
    }

    private static Rect? StationButton() =>
        World.Current.FindObjectsOfType<Button>().FirstOrDefault(b => b.sceneObject.name == "PlaceOnStation" && b.sceneObject.activeInHierarchy)?.rectTransform.GetWorldRect();
}
