using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The station road in the real window, with real X events only: "Réalité mixte" opens the corner
/// route, "Placer sur une station" switches to the stations with the camera in a top view; a click
/// on the first station's row and on its new calibration confirms it; the tablet's keys walk it to
/// the real station, hold it over the ground and tilt it until the ground under the screen centre
/// can be validated, and a click validates it; the look keys bring the virtual station onto the
/// real one, a click anchors it, the wheel turns it and the arrow keys slide it onto the real mark,
/// and a last click locks the model on the station; the simple calibration opens.
/// </summary>
public sealed class StationRouteWindowTests : WindowTestFolder
{
    public StationRouteWindowTests()
        : base("mervane-station-window-")
    {
    }

    [Fact]
    public void The_model_is_locked_on_a_demo_station_by_mouse_and_keys_and_the_simple_calibration_opens()
    {
        using StandInPlatform platform = SiteAccounts.StandIn(SiteAccounts.Demo);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "Station window test", MaxFrames = 7200, IgnoredErrors = WindowRun.IconNotServed };
        float positionError = float.NaN, headingError = float.NaN, lockedPosition = float.NaN, lockedHeading = float.NaN, headingBefore = 0f;
        int presses = 0;
        bool anchorStored = false;
        Vector3 cameraLook = default;
        SitePlacementSteps? onSite = null;
        run.Run(input => new SignInRoad(input, "admin@demo.test", "demo-password", "Maquette complète"), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            MarkerlessManager? markerless = MarkerlessManager.Instance;
            StationsManager? stations = StationsManager.Instance;
            SimulatedDevice? tablet = s.World.FindObjectOfType<SimulatedDevice>();
            SimulatedSite? site = s.World.FindObjectOfType<SimulatedSite>();
            if (popup is null || markerless is null || stations is null || tablet is null || site is null || !s.Input.Idle)
            {
                return;
            }

            if (!s.Ready())
            {
                return;
            }

            switch (s.Step)
            {
                case "loaded" when s.ViewShown && UIModelHierarchy.Instance!.computingDone && !popup.isShown && s.Wait > 20:
                    s.Input.Click(Ui.ToolButton(StateReflection.StateType.MRState));
                    s.Next("corners");
                    break;
                case "corners" when markerless.currentState is StoreySelection or CornerSelection && StationButton() is { } button && s.Wait > 20:
                    s.Shoot("corner-route");
                    s.Input.Click(button);
                    s.Next("stations");
                    break;
                case "stations" when markerless.currentState is StationSelection { cameraLocked: true } && UIStations.Instance is { _state: true } && s.Wait > 20:
                    cameraLook = CameraManager.Instance!.mainCamera!.transform.forward;
                    s.Shoot("top-view");
                    // the first station's row, then its new calibration, which confirms it
                    s.Input.Click(UIStations.Instance.stationsList!.allStationListElements.First(r => r.title!.text == "Station 1").GetComponent<Button>()!.rectTransform.GetWorldRect());
                    s.Next("stationPicked");
                    break;
                case "stationPicked" when UIStations.Instance!.uiStationInfos!.sceneObject.activeInHierarchy && s.Wait > 10:
                    s.Input.Click(UIStations.Instance.uiStationInfos.sceneObject.FindObject("StartCalibration")!.GetComponent<Button>()!.rectTransform.GetWorldRect());
                    s.Next("ground");
                    break;
                case "ground" when markerless.currentState is GroundDetection && ARManager.isStarted && StationsManager.currentStation is { } station:
                    Matrix4x4 toModel = Model.Instance!.transform.worldToLocalMatrix;
                    Vector3 real = Vector3.Transform(Vector3.Transform(station.position, toModel), site.buildingTruthPose.rotation) + site.buildingTruthPose.position;
                    Vector3 away = Vector3.Normalize(Flat(Vector3.Transform(new Vector3(1, 0, -1), site.buildingTruthPose.rotation)));
                    onSite = new SitePlacementSteps
                    {
                        Target = real,
                        Spot = real + (away * 0.9f),
                        AimHeight = AimHeight,

                        // the ground validated is the one at the station, and the virtual station shows before the anchoring click
                        GroundUnderCentre = () => CentrePlaneUnder(real),
                        ReadyToAnchor = placing => placing is StationPlacement { stationIndicator: not null },

                        // the wheel turns the virtual station to the building's forward
                        Headings = placing => (((StationPlacement)placing).stationIndicator!.content!.forward, Vector3.Transform(Vector3.UnitZ, site.buildingTruthPose.rotation)),
                    };
                    s.Next("walk");
                    break;
                case var step when SitePlacementSteps.Owns(step):
                    onSite!.Step(s, markerless, tablet);
                    break;
                case "locked" when ARManager.isLock && CalibrationManager.Instance is { isStarted: true } && s.Wait > 40:
                    s.Shoot("locked");
                    (lockedPosition, lockedHeading) = Error(site);
                    headingBefore = lockedHeading;
                    // the simple calibration: one "+" to see which way it turns the model
                    s.Input.Click(CalibrationButton("Add"));
                    s.Next("probe");
                    break;
                case "probe" when s.Wait > 10:
                    float perPress = Error(site).heading - headingBefore;
                    presses = (int)MathF.Round(-Error(site).heading / perPress);
                    for (int i = 0; i < Math.Abs(presses); i++)
                    {
                        s.Input.Click(CalibrationButton(presses > 0 ? "Add" : "Sub"));
                    }

                    s.Next("turnedOnStation");
                    break;
                case "turnedOnStation" when s.Wait > 20:
                    s.Shoot("calibrating");
                    s.Input.Click(CalibrationButton("Confirm"));
                    s.Next("closed");
                    break;
                case "closed" when CalibrationManager.Instance is { isStarted: false } && s.Wait > 30:
                    s.Shoot("calibrated");
                    (positionError, headingError) = Error(site);
                    anchorStored = stations.selectedCalibrationAnchor is { isNew: false } a && CalibrationAnchor.Get(a.elementId) is { isNew: false };
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("station-");
        run.AssertRan("closed");
        Assert.True(Vector3.Dot(cameraLook, -Vector3.UnitY) > 0.999f, "the station choice's camera looks " + cameraLook);
        Console.WriteLine($"station window road: locked {lockedPosition:0.000} m and {lockedHeading:0.00}° off; {1 + Math.Abs(presses)} presses in the rotation step; then {positionError:0.000} m and {headingError:0.00}° off");

        // the wheel turns 2° a notch: the lock leaves up to a degree, which the rotation step takes away
        Assert.True(MathF.Abs(lockedHeading) < 1.5f, $"locked {lockedHeading:0.00}° off");
        Assert.True(MathF.Abs(headingError) < 0.2f, $"the model is turned {headingError:0.00}° from its true heading");
        Assert.True(positionError < 0.05f, $"the model is {positionError:0.000} m from its true place");
        Assert.True(anchorStored, "the station's anchor is not stored as calibrated");

        // the check-list ticks the orientation once calibrated; the calibration panel is gone
        Assert.True(Pixels.Difference(run.Shots["calibrating"], run.Shots["calibrated"], 0, 0, 1280, 800) > 0.01, "nothing changed on screen at the close");
    }

    private static (float position, float heading) Error(SimulatedSite site)
    {
        Transform model = Model.Instance!.transform;
        float position = Vector3.Distance(model.position, site.buildingTruthPose.position);
        float heading = MathEx.SignedAngle(Flat(Vector3.Transform(Vector3.UnitZ, site.buildingTruthPose.rotation)), Flat(model.forward), Vector3.UnitY);
        return (position, heading);
    }

    private static Rect CalibrationButton(string name) =>
        World.Current.FindObjectOfType<UICalibration>()!.GetComponentsInChildren<Button>(true).First(b => b.sceneObject.name == name && b.sceneObject.activeInHierarchy).rectTransform.GetWorldRect();

    private static Rect? StationButton() =>
        World.Current.FindObjectsOfType<Button>().FirstOrDefault(b => b.sceneObject.name == "PlaceOnStation" && b.sceneObject.activeInHierarchy)?.rectTransform.GetWorldRect();

    private static bool CentrePlaneUnder(Vector3 real) =>
        ARManager.Instance!.automaticHitTestResult is { } hit
        && MathF.Abs(hit.pose.position.Y - real.Y) < 0.1f
        && ARDetectionController.Instance!.arPlaneManager!.GetPlane(hit.trackableId)?.sceneObject.GetComponent<CustomARPlaneMeshVisualizer>() is { isVisible: true };

    /// <summary>Height of the tablet above the station while it aims (metres).</summary>
    private const float AimHeight = 1.1f;

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
