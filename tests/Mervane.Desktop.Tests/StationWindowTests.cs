using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The station panel in the real window, with real X events, on the demo building's four survey
/// stations: the panel opens with a numbered pin on each station and the rows "Station 1" to
/// "Station 4"; a click on a row selects its station (its pin and row highlighted, the detail box
/// with the offsets stored for it), a click on a pin selects another that was never calibrated, and
/// the new calibration of the detail box confirms it and sends the placement on to ground detection.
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
        Dictionary<string, object?> seen = Run("demo", "admin@demo.test", "demo-password", "Maquette complète");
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
    public void The_open_house_has_no_station_its_panel_is_empty_and_closes_without_a_message() => NoStation("open-house");

    [Fact]
    public void The_two_storey_house_has_no_station_its_panel_is_empty_and_closes_without_a_message() => NoStation("two-storey-house");

    private void NoStation(string building)
    {
        Dictionary<string, object?> seen = Run(building, "admin@chantier.test", "Admin-2024!", "Maquette");
        Assert.Equal(0, seen["rows"]);
        Assert.Equal(0, seen["pins"]);
        Assert.Equal(true, seen["closed"]);
        Assert.Equal(false, seen["popup"]);
    }

    private Dictionary<string, object?> Run(string building, string email, string password, string viewName)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        using var platform = new StandInPlatform(building == "demo" ? [] : ["--dataset", TestDatasets.Folder(building)]);
        var errors = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level >= LogLevel.Error)
            {
                lock (errors)
                {
                    errors.Add(e.Message);
                }
            }
        }

        IReadOnlyList<string> failures = [];
        var steps = new List<string>();
        var shots = new Dictionary<string, ScreenPixels>();
        var seen = new Dictionary<string, object?>();
        bool viewSelected = false;
        string? previousApi = Environment.GetEnvironmentVariable(ServerConfig.ApiUrlVariable);
        Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, platform.Address);
        Log.MessageReceived += OnLog;
        try
        {
            var world = new World();
            world.Application.version = VersionFile.ReadVersion(AppPaths.AssetPath);
            var host = new HostWindow(world, new HostOptions { Width = 1280, Height = 800, MaxFrames = 6000, Multisampling = false, Title = "Station window test" });
            DesktopScene.Build(world, host, DesktopOptions.Parse([]));
            using var input = new XdoTool(800);

            var road = new SignInRoad(input, email, password, viewName)
            {
                OnPanel = () => ProjectManager.Instance!.onViewSelected += () => viewSelected = true,
            };
            string step = "signin";
            int wait = 0;
            new SceneObject("script").AddComponent<FrameScript>().OnFrame = () =>
            {
                if (step == "signin")
                {
                    if (road.Advance())
                    {
                        steps.AddRange(road.Taken);
                        step = "loaded";
                    }

                    return;
                }

                UIPopup? popup = UIPopup.Instance;
                UIStations? panel = UIStations.Instance;
                if (popup is null || panel is null || !input.Idle || ++wait < 4)
                {
                    return;
                }

                void Next(string next)
                {
                    steps.Add(step);
                    step = next;
                    wait = 0;
                }

                UIStationsList list = panel.stationsList!;
                UIStationInfos infos = panel.uiStationInfos!;
                string Highlighted() =>
                    "pins: " + string.Join(",", panel.allPin.Where(p => p.background!.state).Select(p => p.number!.text))
                    + "; rows: " + string.Join(",", list.allStationListElements.Where(r => r.background!.state).Select(r => r.title!.text));
                Rect RowRect(int i) => list.allStationListElements[i].GetComponent<Button>()!.rectTransform.GetWorldRect();
                Rect PinRect(UIStationPin pin) => pin.GetComponent<UIStationPinCanvas>()!.widget!.GetWorldRect();
                Rect Control(string name) => infos.sceneObject.FindObject(name)!.GetComponent<Button>()!.rectTransform.GetWorldRect();

                switch (step)
                {
                    case "loaded" when viewSelected && !popup.isShown && wait > 20 && building != "demo":
                        // no station in the building: an empty list, no pin, and the panel closes without a word
                        world.FindObjectOfType<UIStationsButton>(true)!.Open();
                        Next("empty");
                        break;
                    case "empty" when panel._state && wait > 10:
                        seen["rows"] = list.allStationListElements.Count;
                        seen["pins"] = world.FindObjectsOfType<UIStationPin>().Count;
                        shots["empty"] = ScreenCapture.Capture(true);
                        panel.Display(false);
                        seen["closed"] = !panel._state;
                        seen["popup"] = popup.isShown;
                        Next("done");
                        world.Application.RequestQuit();
                        break;
                    case "loaded" when viewSelected && !popup.isShown && wait > 20:
                        // station 3 was calibrated on an earlier visit: 12 cm along x, 5 cm down, 1.5° about the vertical
                        ElementHandler third = StationsManager.Instance!.elementsHandler!.Single(h => new StationData(h).propertyValue == 3);
                        new CalibrationAnchor { elementId = third.element!.id, isNew = false, position = new Vector3(0.12f, -0.05f, 0f), rotation = new Vector3(0f, 1.5f, 0f) }.save(true);

                        // the station road opens the panel from its selection state; its control is not what is checked here
                        world.FindObjectOfType<UIStationsButton>(true)!.Open();
                        Next("framed");
                        break;
                    case "framed" when panel._state && wait > 2:
                        // the station selection frames the model again once the panel is up: beside it
                        ViewerBehaviour.Instance!.Init();
                        Next("open");
                        break;
                    case "open" when wait > 10:
                        seen["rows"] = list.allStationListElements.Select(r => r.title!.text).ToArray();
                        seen["pins"] = panel.allPin.Select(p => p.number!.text).ToArray();
                        // each pin can be clicked: nothing of the interface lies over it
                        seen["pinsClickable"] = panel.allPin.Count(p => EventSystem.current!.RaycastTop(PinRect(p).center)?.sceneObject == p.GetComponent<UIStationPinCanvas>()!.widget!.sceneObject);
                        seen["detailBeforeSelection"] = infos.sceneObject.activeInHierarchy;
                        shots["open"] = ScreenCapture.Capture(true);
                        input.Click(RowRect(2));
                        Next("row");
                        break;
                    case "row" when infos.sceneObject.activeInHierarchy && wait > 10:
                        seen["afterRow"] = Highlighted();
                        seen["rowTitle"] = infos.uiTitle!.text;
                        seen["rowValues"] = string.Join(" ", infos.allValues.Select(v => v.text));
                        seen["useValuesAfterRow"] = infos.useValues!.interactable;
                        shots["row"] = ScreenCapture.Capture(true);
                        UIStationPin first = panel.allPin.First(p => p.number!.text == "1");
                        input.Click(PinRect(first));
                        Next("pin");
                        break;
                    case "pin" when infos.uiTitle!.text.EndsWith(" 1", StringComparison.Ordinal) && wait > 10:
                        seen["afterPin"] = Highlighted();
                        seen["pinValues"] = string.Join(" ", infos.allValues.Select(v => v.text));
                        seen["useValuesAfterPin"] = infos.useValues!.interactable;
                        shots["pin"] = ScreenCapture.Capture(true);
                        input.Click(Control("StartCalibration"));
                        Next("confirmed");
                        break;
                    case "confirmed" when MarkerlessManager.Instance?.currentState is GroundDetection && wait > 20:
                        seen["panelClosed"] = !panel._state;
                        seen["pinsLeft"] = world.FindObjectsOfType<UIStationPin>().Count;
                        seen["state"] = StateManager.Instance!.currentStateType;
                        seen["station"] = StationsManager.currentStation?.propertyValue;
                        seen["anchorNew"] = StationsManager.Instance!.selectedCalibrationAnchor?.isNew;
                        seen["link"] = StationsManager.Instance.calibrationLink?.calibrationAnchorId == StationsManager.Instance.selectedCalibrationAnchor?.id;
                        shots["ground"] = ScreenCapture.Capture(true);
                        Next("done");
                        world.Application.RequestQuit();
                        break;
                }
            };

            host.Run();
            failures = input.Failures;
        }
        finally
        {
            Log.MessageReceived -= OnLog;
            Environment.SetEnvironmentVariable(ServerConfig.ApiUrlVariable, previousApi);
        }

        Directory.CreateDirectory(UiWindowTests.ShotFolder);
        foreach ((string shotName, ScreenPixels shot) in shots)
        {
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "stations-" + building + "-" + shotName + ".png"));
        }

        Assert.True(steps.Contains(building == "demo" ? "confirmed" : "empty"), "the run stopped early; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures.Concat(errors)));
        Assert.Empty(failures);
        Assert.Empty(errors);
        return seen;
    }
}
