/*
 * Takes the manual calibration from the AR view to its closing and checks that the model keeps the
 * correction. One script, called again while the window runs, moves through named steps; each
 * waits for the state that the previous click should bring. The ground must be found and the model
 * locked before the calibration button can be used, and four clicks on "Confirm" then lead through
 * the wizard. The script stores positions, rotations and shown texts in locals of the test, and
 * the assertions compare them after the run.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Calibration;
using Mervane.Devices.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// The manual calibration in the real window, with real X events: the demo building locked on
/// site, "Calibrer" in the tool bar opens the panel, a click on a wall of the model puts the gizmo
/// on it, "Valider", three presses of "+" move the model 3 cm along the highlighted axis and the
/// panel shows the offset, "Valider", two presses of "+" turn it 0.2°, and two more "Valider"
/// close the calibration with the correction kept.
/// </summary>
public sealed class CalibrationWindowTests : WindowTestFolder
{
    public CalibrationWindowTests()
        : base("mervane-calibration-window-")
    {
    }

    [Fact]
    public void The_wizard_nudges_the_locked_model_along_the_gizmo_axis_and_keeps_the_confirmed_correction()
    {
        using var platform = new StandInPlatform([]);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "Calibration window test", MaxFrames = 6000 };
        // The script's lambda fills these locals during the run; they keep these defaults if the
        // step that sets them is not reached.
        Vector3 rootBefore = default, rootAfterMove = default, rootAfterClose = default, axis = default;
        Quaternion rotBefore = Quaternion.Identity, rotAfterClose = Quaternion.Identity;
        string positionShown = string.Empty, rotationShown = string.Empty;
        bool axisHighlighted = false, panelShownOnStart = false, panelHiddenAtEnd = false;
        string? pickedName = null;
        Vector2 wallPoint = default;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            if (s.Step is "camera" or "walked" or "mixed")
            {
                ARProbe.Note(s);
            }

            UIPopup? popup = UIPopup.Instance;
            ARManager? ar = ARManager.Instance;
            CalibrationManager? calibration = CalibrationManager.Instance;
            UICalibration? panel = calibration?.uiCalibration;
            // The panel is reached through the manager, so both are checked; until everything is
            // there the call ends without changing the step.
            if (popup is null || ar is null || calibration is null || panel is null || !s.Ready())
            {
                return;
            }

            // Looks the button up by name under the panel at each use, so the click goes to where
            // the button is at that moment. A wrong name throws here.
            Rect Named(string name) => panel.sceneObject.FindObject(name)!.GetComponent<Button>()!.rectTransform.GetWorldRect();
            // This is the live transform, so its position and rotation have to be copied into
            // locals at the step they are meant to describe.
            Transform root = Model.Instance!.transform;

            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    s.Input.Click(Ui.ToolButton(StateReflection.StateType.ARState));
                    s.Next("camera");
                    break;
                case "camera" when ARSession.state == ARSessionState.SessionTracking && s.Wait > 30:
                    // a few steps forward and a look down find the ground
                    s.Input.Key([.. Enumerable.Repeat("w", 16)]);
                    s.Input.Drag(new Vector2(500, 560), new Vector2(500, 440), 3, 12);
                    s.Next("walked");
                    break;
                case "walked" when ARDetectionController.Instance!.PlaneIsVisible(PlaneAlignment.HorizontalUp) && ARManager.groundPlaneFinded && s.Wait > 60:
                    // the placement road (corner, ground, anchoring) has window tests of its own: enter the locked state as it ends
                    MarkerlessManager.Instance!.ConfirmSelection();
                    s.Next("mixed");
                    break;
                // Lock is called only once the mixed-reality state is current and canLock is true,
                // both of which follow from the confirmed selection.
                case "mixed" when StateManager.Instance!.currentStateType == StateReflection.StateType.MRState && ARManager.canLock && s.Wait > 10:
                    ar.Lock(true);
                    s.Next("locked");
                    break;
                case "locked" when ARManager.isLock && s.Wait > 10:
                    SceneObject? control = s.World.FindObjectsOfType<UICalibrationButton>().FirstOrDefault()?.sceneObject;
                    // A button that is missing or inactive leaves the step at "locked", and the
                    // search is repeated at the next call.
                    if (control is not { activeInHierarchy: true })
                    {
                        break;
                    }

                    s.Shoot("locked");
                    s.Input.Click(control.GetComponent<Button>()!.rectTransform.GetWorldRect());
                    s.Next("started");
                    break;
                case "started" when calibration.isStarted && s.Wait > 10:
                    panelShownOnStart = panel.sceneObject.activeInHierarchy;
                    // a screen point left of the panel whose ray meets a wall of the model
                    Camera cam = CameraManager.Instance!.mainCamera!;
                    // Scans rows from y = 700 down to 120 and columns from x = 60 to 760, in steps
                    // of 20. The default (0, 0) can stand for "none found" because it lies outside
                    // this range; the inner break leaves the row and the outer condition then ends
                    // the scan.
                    for (int y = 700; y > 100 && wallPoint == default; y -= 20)
                    {
                        for (int x = 60; x < 780; x += 20)
                        {
                            // The mask limits the ray to the model's layer. A normal with |Y|
                            // below 0.3 is within about 17 degrees of horizontal, so walls pass
                            // while a floor, with |Y| = 1, does not; the hit must also belong to
                            // an element.
                            if (Physics.Raycast(cam.ScreenPointToRay(new Vector2(x, y)), out RaycastHit h, 500f, 1 << AppScene.ModelLayer)
                                && MathF.Abs(h.normal.Y) < 0.3f && h.collider?.sceneObject.GetComponentInParent<ElementHandler>() is not null)
                            {
                                wallPoint = new Vector2(x, y);
                                break;
                            }
                        }
                    }

                    // Without a wall there is nothing to click: a picture is kept and the run ends
                    // at "started", short of "closed".
                    if (wallPoint == default)
                    {
                        s.Shoot("nowall");
                        s.Quit();
                        break;
                    }

                    s.Input.Click(wallPoint);
                    s.Next("picked");
                    break;
                // goSelected becoming non-null is the sign that the click has picked an element,
                // which the first "Confirm" then accepts.
                case "picked" when ICalibrationStep.goSelected is not null && s.Wait > 10:
                    pickedName = ICalibrationStep.goSelected.sceneObject.name;
                    s.Shoot("picked");
                    s.Input.Click(Named("Confirm"));
                    s.Next("translate");
                    break;
                case "translate" when CalibrationManager.currentState is CalibrationStep2 && s.Wait > 5:
                    // Position, rotation and axis are read before the presses are sent; taken
                    // later they could already include part of the move.
                    rootBefore = root.position;
                    rotBefore = root.rotation;
                    axis = calibration.gizmo!.direction;
                    s.Input.Click(Named("Add"));
                    s.Input.Click(Named("Add"));
                    s.Input.Click(Named("Add"));
                    s.Next("moved");
                    break;
                // No state change marks the end of the presses, so a wait gives them time to be
                // delivered and applied before the model is measured.
                case "moved" when s.Wait > 15:
                    rootAfterMove = root.position;
                    positionShown = panel.GetUIValue(UICalibration.CalibrationType.Position, UICalibration.Axis.Z, panel.allValues)!.text;
                    axisHighlighted = panel.GetUIValue(UICalibration.CalibrationType.Position, UICalibration.Axis.Z, panel.allValues)!.backgroundSelected;
                    s.Shoot("moved");
                    s.Input.Click(Named("Confirm"));
                    s.Next("rotate");
                    break;
                case "rotate" when CalibrationManager.currentState is CalibrationStep3 && s.Wait > 5:
                    // Sets the gizmo's axis directly, without a click on it; the turn is then read
                    // from the Y box of the rotation values.
                    calibration.gizmo!.SetState(GizmoBehaviour.State.Up);
                    s.Input.Click(Named("Add"));
                    s.Input.Click(Named("Add"));
                    s.Next("turned");
                    break;
                case "turned" when s.Wait > 15:
                    rotationShown = panel.GetUIValue(UICalibration.CalibrationType.Rotation, UICalibration.Axis.Y, panel.allValues)!.text;
                    s.Shoot("turned");
                    s.Input.Click(Named("Confirm"));
                    s.Next("summary");
                    break;
                case "summary" when CalibrationManager.currentState is CalibrationStep4 && s.Wait > 5:
                    s.Input.Click(Named("Confirm"));
                    s.Next("closed");
                    break;
                // The model is measured again only after the calibration has ended, so a
                // correction dropped on closing would show in these values.
                case "closed" when !calibration.isStarted && s.Wait > 10:
                    rootAfterClose = root.position;
                    rotAfterClose = root.rotation;
                    panelHiddenAtEnd = !panel.sceneObject.activeInHierarchy;
                    s.Shoot("closed");
                    s.Quit();
                    break;
            }
        });

        run.SaveShots("calibration-");
        run.AssertRan("closed");
        Assert.True(panelShownOnStart);
        Assert.NotNull(pickedName);

        // three presses of + moved the model 3 cm along the gizmo axis, shown on the highlighted Z box
        Vector3 moved = rootAfterMove - rootBefore;
        // Compares the whole vector with the axis times 0.03, to within 1 mm, so a move of the
        // right length along another axis fails too.
        Assert.True(Vector3.Distance(moved, axis * 0.03f) < 1e-3f, $"moved {moved}, expected 0.03 × {axis}");
        Assert.Equal("0.03", positionShown);
        Assert.True(axisHighlighted);
        Assert.Equal("0.2", rotationShown);

        // closed confirmed: the correction stays on the model
        float turned = 2f * MathF.Asin(MathF.Min(1f, new Vector3((Quaternion.Inverse(rotBefore) * rotAfterClose).X, (Quaternion.Inverse(rotBefore) * rotAfterClose).Y, (Quaternion.Inverse(rotBefore) * rotAfterClose).Z).Length())) * (180f / MathF.PI);
        // The angle is twice the arcsine of the length of the relative rotation's vector part: for
        // 0.2 degrees that length is sin(0.1 degrees), about 0.00175. Min keeps rounding from
        // pushing the arcsine's input above 1. The 2 is a number of decimals: 0.204 passes, 0.206
        // does not.
        Assert.Equal(0.2f, turned, 2);
        // The limit lies under the 3 cm move: a model put back in its place on closing would give
        // a distance near 0 and fail.
        Assert.True(Vector3.Distance(rootAfterClose, rootBefore) > 0.02f);
        Assert.True(panelHiddenAtEnd);
    }
}
