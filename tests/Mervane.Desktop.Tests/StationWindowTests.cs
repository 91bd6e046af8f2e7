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
/// with the stored offsets), a click on a pin selects another, and the confirm of the detail box
/// sends the placement on to ground detection.
/// </summary>
public sealed class StationWindowTests : WindowTestFolder
{
    public StationWindowTests()
        : base("mervane-station-window-")
    {
    }

    [Fact]
    public void The_station_panel_selects_a_station_by_row_and_by_pin_and_its_confirm_leads_to_ground_detection()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: run the tests through ./test.sh, which starts Xvfb.");
        AppPaths.PrivateDataOverride = Path.Combine(Temp, "data");
        using var platform = new StandInPlatform([]);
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

            var road = new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète")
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
                    case "loaded" when viewSelected && !popup.isShown && wait > 20:
                        // the station road opens the panel from its selection state; its control is not what is checked here
                        world.FindObjectOfType<UIStationsButton>(true)!.Open();
                        Next("open");
                        break;
                    case "open" when panel._state && wait > 10:
                        seen["rows"] = list.allStationListElements.Select(r => r.title!.text).ToArray();
                        seen["pins"] = panel.allPin.Select(p => p.number!.text).ToArray();
                        seen["pinsOnScreen"] = panel.allPin.Count(p => PinRect(p) is { width: > 0 } r && r.xMin >= 0 && r.xMax <= 1280 && r.yMin >= 0 && r.yMax <= 800 && p.GetComponent<UIStationPinCanvas>()!.widget!.sceneObject.activeInHierarchy);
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
            PngFile.Save(shot, Path.Combine(UiWindowTests.ShotFolder, "stations-" + shotName + ".png"));
        }

        Assert.True(steps.Contains("confirmed"), "the run stopped early; steps done: " + string.Join(", ", steps) + "\n" + string.Join("\n", failures.Concat(errors)));
        Assert.Empty(failures);
        Assert.Empty(errors);
        Assert.Equal(new[] { "Station 1", "Station 2", "Station 3", "Station 4" }, seen["rows"]);
        Assert.Equal(new[] { "1", "2", "3", "4" }, seen["pins"]);
        Assert.Equal(4, seen["pinsOnScreen"]);
        Assert.Equal(false, seen["detailBeforeSelection"]);

        // the third row: its pin and row highlighted, the detail box with zero offsets and no stored calibration to use
        Assert.Equal("pins: 3; rows: Station 3", seen["afterRow"]);
        Assert.Equal("Station 3", seen["rowTitle"]);
        Assert.Equal("0.00 0.00 0.00 0.0 0.0 0.0", seen["rowValues"]);
        Assert.Equal(false, seen["useValuesAfterRow"]);
        Assert.Equal("pins: 1; rows: Station 1", seen["afterPin"]);

        // the confirm: a fresh anchor named by the view's link, the panel closed, ground detection on site
        Assert.Equal(true, seen["panelClosed"]);
        Assert.Equal(0, seen["pinsLeft"]);
        Assert.Equal(StateReflection.StateType.MRState, seen["state"]);
        Assert.Equal(1, seen["station"]);
        Assert.Equal(true, seen["anchorNew"]);
        Assert.Equal(true, seen["link"]);
    }
}
