/*
 * Checks the widgets of the marker-free AR mode: scale choice, step check list, corner markers and
 * indicator, floor cells, lock display, ground height text and network pins. The scene tests build
 * a small hierarchy by hand, usually inactive, fill in the fields, switch it on and advance the
 * world by frames before reading the result. Pure rules such as scale parsing or lock visibility
 * are called directly as static methods. Several tests drive the widgets through static state on
 * MarkerlessManager, CornerManager and ARManager, so the order in which that state, the components
 * and the frames come is part of what is tested.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Tests.Frame;
using Corner = Mervane.AR.CornerHelpers.Corner;
using Edge = Mervane.AR.EdgeHelpers.Edge;
using ScaleValue = Mervane.AR.UIScaleButton.ScaleValue;
using StateType = Mervane.Frame.StateReflection.StateType;

namespace Mervane.Tests.AR;

/// <summary>
/// xUnit creates a new instance for each test case, theory rows included, so each case gets its own
/// world and disposes of it afterwards.
/// </summary>
public sealed class MarkerlessWidgetTests : IDisposable
{
    /// <summary>
    /// Log capture is on because the scale test reads _app.Logs to tell a refused number from text
    /// that is no number.
    /// </summary>
    private readonly AppWorld _app = new AppWorld().CaptureLogs();

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// A comma is read as the decimal separator, never as a thousands mark, so "1,000" is 1 and not
    /// 1000. Spaces around the number are accepted, a space inside it is not. "1e40" is well formed
    /// but beyond the float range (about 3.4e38), so it has to be refused like "Infinity".
    /// </summary>
    [Theory]
    [InlineData("0,5", true, 0.5f)]
    [InlineData("0.5", true, 0.5f)]
    [InlineData(" 3 ", true, 3f)]
    [InlineData("1,000", true, 1f)]
    [InlineData("1 000", false, 0f)]
    [InlineData("abc", false, 0f)]
    [InlineData("0", false, 0f)]
    [InlineData("-2", false, 0f)]
    [InlineData("NaN", false, 0f)]
    [InlineData("Infinity", false, 0f)]
    [InlineData("1e40", false, 0f)]
    public void A_typed_scale_takes_a_comma_or_a_point_and_only_finite_values_above_zero(string typed, bool accepted, float value)
    {
        Assert.Equal(accepted, UIScaleButton.TryParseScale(typed, out float parsed));
        // On refused rows the expected value is not compared, so those rows say nothing about what
        // the out parameter holds.
        if (accepted)
        {
            Assert.Equal(value, parsed, 5);
        }
    }

    /// <summary>
    /// Both sides are compared as whole hundredths with the rest cut off. 0.015 becomes 1 and
    /// matches the 0.01 preset, 0.029 becomes 2 and does not, and 1.999 becomes 199 against 200.
    /// Rounding would break the rows for 0.015 and 1.999.
    /// </summary>
    [Theory]
    [InlineData(ScaleValue.Scale05, 0.5f, true)]
    [InlineData(ScaleValue.Scale001, 0.015f, true)]
    [InlineData(ScaleValue.Scale001, 0.029f, false)]
    [InlineData(ScaleValue.Scale1, 1f, true)]
    [InlineData(ScaleValue.Scale2, 1.999f, false)]
    public void A_preset_matches_the_model_scale_in_hundredths_truncated(ScaleValue preset, float modelScale, bool matches) =>
        Assert.Equal(matches, UIScaleButton.CheckModelScale(preset, modelScale));

    [Fact]
    public void A_check_list_catches_up_on_the_placement_progress_when_shown_follows_it_while_shown_and_no_longer_once_destroyed()
    {
        // Set before the list exists, so no change notice can reach it: the list has to read the
        // current value when it is shown.
        MarkerlessManager.groundDetectionDone = true;
        // Kept inactive so that the check and cross objects below are assigned before the
        // component first runs.
        var list = new SceneObject("Steps", null, active: false);
        StationStepPanelUI steps = list.AddComponent<StationStepPanelUI>();
        (SceneObject check, SceneObject cross)[] lines = [.. new[] { steps.groundDetection, steps.modelPlacement }.Select(line =>
        {
            line.check = new SceneObject("check", list.transform);
            line.notCheck = new SceneObject("cross", list.transform);
            return (line.check, line.notCheck);
        })];

        // shown after the ground was validated: its line says so at once, the placement's does not
        list.SetActive(true);
        Assert.Equal([(true, false), (false, true)], lines.Select(l => (l.check.activeSelf, l.cross.activeSelf)));

        // while shown, each change shows
        MarkerlessManager.modelPlacementDone = true;
        Assert.True(lines[1].check.activeSelf);
        // Progress can also be withdrawn, and the line must then return to its cross.
        MarkerlessManager.groundDetectionDone = false;
        Assert.Equal((false, true), (lines[0].check.activeSelf, lines[0].cross.activeSelf));

        // destroyed, it is not called again: its lines stay as they were
        EngineObject.DestroyImmediate(steps);
        // Both flags are set to the opposite of what the lines show, so a subscription left behind
        // would swap both pairs and be noticed.
        MarkerlessManager.groundDetectionDone = true;
        MarkerlessManager.modelPlacementDone = false;
        Assert.Equal([(false, true), (true, false)], lines.Select(l => (l.check.activeSelf, l.cross.activeSelf)));
        // The progress value is static and outlives the panel, so the panel has to take its own
        // handler off when it is destroyed.
        Assert.Equal(0, MarkerlessManager.groundDetection.subscriberCount);
    }

    [Fact]
    public void The_scale_widget_keeps_its_own_preset_marks_an_outside_change_by_its_preset_asks_again_on_a_bad_value_and_goes_back_to_one()
    {
        // The model, state manager and scale widget are added under an inactive parent and start
        // together, so none of them runs before the others exist.
        var managers = new SceneObject("Managers", null, active: false);
        Model model = new SceneObject(nameof(Model), managers.transform).AddComponent<Model>();
        StateManager states = new SceneObject(nameof(StateManager), managers.transform).AddComponent<StateManager>();
        UIScaleButton scale = new SceneObject(nameof(UIScaleButton), managers.transform).AddComponent<UIScaleButton>();
        UIPopup popup = UIPopupBuilder.Create();
        managers.SetActive(true);
        var presets = new[] { ScaleValue.Scale1, ScaleValue.Scale05, ScaleValue.Scale2, ScaleValue.ScaleCustom }
            .Select(v =>
            {
                // Each preset starts inactive because scaleToApply must be set before the
                // component comes alive.
                var o = new SceneObject("Preset " + v, null, active: false);
                o.AddComponent<DualStateGraphicButton>();
                UIScaleSetValue p = o.AddComponent<UIScaleSetValue>();
                p.scaleToApply = v;
                o.SetActive(true);
                return p;
            }).ToArray();
        _app.World.Frames(2);

        // a preset applied by the widget stays selected on the frames after
        presets[1].SetScale();
        // The widget also watches the model for changes made elsewhere. These extra frames show
        // that it does not take its own change for an outside one and select something else.
        _app.World.Frames(3);
        Assert.Equal(0.5f, model.transform.localScale.X);
        Assert.Equal(ScaleValue.Scale05, scale.currentScale);
        Assert.True(presets[1].button!.forcedUIState);
        Assert.False(presets[0].button!.forcedUIState);

        // an outside change selects the preset that matches, else the custom choice, without asking
        model.transform.localScale = new Vector3(2f);
        _app.World.Frames(1);
        Assert.Equal(ScaleValue.Scale2, scale.currentScale);
        // 0.7 matches none of the presets, so the widget falls back to the custom choice. Only the
        // selection moves: the input popup opens when the choice is made through SetScale, as
        // below.
        model.transform.localScale = new Vector3(0.7f);
        _app.World.Frames(1);
        Assert.Equal(ScaleValue.ScaleCustom, scale.currentScale);
        Assert.False(popup.isShown);

        // a typed value: a bad one shows the format message, whose answer asks again; "0,5" halves the model
        scale.SetScale(ScaleValue.ScaleCustom, true);
        Assert.True(popup.isShown);
        // "0" is a number but not a usable scale, so the popup turns into an OK message, the model
        // keeps its 0.7 and nothing is logged. Text that is no number takes the other path,
        // further down.
        popup.inputField!.text = "0";
        popup.OnClickButton(UIPopup.Choix.Yes);
        Assert.Equal(UIPopup.TypeInformation.OK, popup.currentTypeInformation);
        Assert.Equal(0.7f, model.transform.localScale.X, 4);
        Assert.DoesNotContain(_app.Logs, l => l.Message.StartsWith("Can't parse value", StringComparison.Ordinal));
        // The same Yes button now answers the message, which leads back to the text input instead
        // of closing the popup.
        popup.OnClickButton(UIPopup.Choix.Yes);
        Assert.Equal(UIPopup.TypeInformation.TEXT_INPUT, popup.currentTypeInformation);
        popup.inputField!.text = "0,5";
        popup.OnClickButton(UIPopup.Choix.Yes);
        Assert.False(popup.isShown);
        Assert.Equal(0.5f, model.transform.localScale.X, 4);

        // no number at all: logged, back to the real size, nothing asked
        scale.SetScale(ScaleValue.ScaleCustom, true);
        popup.inputField!.text = "abc";
        popup.OnClickButton(UIPopup.Choix.Yes);
        Assert.False(popup.isShown);
        Assert.Equal(1f, model.transform.localScale.X, 4);
        Assert.Contains(_app.Logs, l => l.Message == "Can't parse value 'abc'");

        // cancelling the input changes nothing
        scale.SetScale(ScaleValue.ScaleCustom, true);
        popup.OnClickButton(UIPopup.Choix.No);
        Assert.False(popup.isShown);
        Assert.Equal(1f, model.transform.localScale.X, 4);

        // the viewer brings the model back to scale 1
        states.currentStateType = StateType.ARState;
        states.currentStateType = StateType.ViewerState;
        Assert.Equal(1f, model.transform.localScale.X);
        Assert.Equal(ScaleValue.Scale1, scale.currentScale);
    }

    /// <summary>
    /// The rows fit a tenth of the distance, capped at 0.1: a distance of 0.5 gives 0.05, while 3
    /// would give 0.3 and stays at 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.05f)]
    [InlineData(3f, 0.1f)]
    public void A_marker_grows_with_its_distance_to_the_camera_up_to_the_corner_scale(float distance, float expected)
    {
        var managers = new SceneObject("Managers", null, active: false);
        new SceneObject(nameof(CornerManager), managers.transform).AddComponent<CornerManager>();
        Camera cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        // The corner manager starts once the tagged camera exists and before the marker is added,
        // so the marker finds both on its first frame.
        managers.SetActive(true);
        CornerBehaviour marker = new SceneObject("Marker").AddComponent<CornerBehaviour>();
        // The camera is left at the origin, so the Z coordinate is the distance itself.
        marker.transform.position = new Vector3(0, 0, distance);
        _app.World.Frames(1);
        Assert.Equal(expected, marker.transform.localScale.X, 4);
    }

    /// <summary>
    /// With centring, each arm takes half of the angle on its own side of the axis: 90 gives 45 and
    /// -45. Inverting replaces the angle by the rest of the full turn, 360 - 90 = 270, hence 135
    /// and -135.
    /// </summary>
    [Fact]
    public void The_corner_indicator_opens_by_the_corner_angle_and_its_inversion_shows_the_complement()
    {
        CornerIndicator indicator = Indicator(centerOnAxis: true);
        indicator.SetAngle(90);
        Assert.Equal(45f, MathEx.ToEuler(indicator.part1!.localRotation).Z, 3);
        // Euler angles may come back as 315 instead of -45; Wrap180 brings both readings to the
        // same value.
        Assert.Equal(-45f, MathEx.Wrap180(MathEx.ToEuler(indicator.part2!.localRotation).Z), 3);
        indicator.InvertAngle();
        Assert.Equal(135f, MathEx.ToEuler(indicator.part1.localRotation).Z, 3);
        Assert.Equal(-135f, MathEx.Wrap180(MathEx.ToEuler(indicator.part2.localRotation).Z), 3);
        Assert.Same(indicator.part2, indicator.part);
        // A second inversion undoes the first, so the indicator must remember the corner angle and
        // not only the arm positions.
        indicator.InvertAngle();
        Assert.Equal(45f, MathEx.ToEuler(indicator.part1.localRotation).Z, 3);

        // without centring the first arm stays put; a selection opens it, none keeps the last opening
        CornerIndicator side = Indicator(centerOnAxis: false);
        // Builds an edge from the origin to the given point; the other arguments stay the same for
        // all three edges.
        Edge E(Vector3 to) => new(0, 1, 0, Vector3.Zero, to, Vector3.Zero, Vector3.Zero);
        // The three edges lie along the axes, so any two of them are at 90 degrees. The selection
        // is static and reaches the indicator without a direct call.
        CornerManager.SetSelectedCorner(new Corner(0, Vector3.Zero, [E(Vector3.UnitY), E(Vector3.UnitX), E(Vector3.UnitZ)]));
        Assert.Equal(90f, side.angle, 3);
        Assert.Equal(Quaternion.Identity, side.part1!.localRotation);
        // Without centring the second arm carries the whole angle, -90 instead of half of it.
        Assert.Equal(-90f, MathEx.Wrap180(MathEx.ToEuler(side.part2!.localRotation).Z), 3);
        CornerManager.SetSelectedCorner(null);
        // Switching the object off and on makes the indicator start again with no corner selected,
        // which must not reset its angle to zero.
        side.sceneObject.SetActive(false);
        side.sceneObject.SetActive(true);
        Assert.Equal(90f, side.angle, 3);
    }

    /// <summary>
    /// Returns an active indicator. It is activated last because its arms and the centring choice
    /// must be in place before it first runs.
    /// </summary>
    private static CornerIndicator Indicator(bool centerOnAxis)
    {
        var o = new SceneObject("Indicator", null, active: false);
        CornerIndicator indicator = o.AddComponent<CornerIndicator>();
        indicator.part1 = new SceneObject("Part1", o.transform).transform;
        indicator.part2 = new SceneObject("Part2", o.transform).transform;
        indicator.centerOnAxis = centerOnAxis;
        o.SetActive(true);
        return indicator;
    }

    [Fact]
    public void Cells_cover_the_floor_box_centred_only_where_walls_and_ground_meet_and_a_tapped_cell_is_highlighted()
    {
        var managers = new SceneObject("Managers", null, active: false);
        AreaCellsManager cells = new SceneObject(nameof(AreaCellsManager), managers.transform).AddComponent<AreaCellsManager>();
        // The masks hold one bit per layer, hence the shift; a bare layer number would select
        // other layers.
        cells.wallLayerMask = 1 << CornerFixture.WallLayer;
        cells.groundLayerMask = 1 << CornerFixture.GroundLayer;
        cells.cellsContainer = new SceneObject("Cells");
        managers.SetActive(true);

        // a floor 25 × 12 from the origin; a wall standing on it in the first column only
        CornerFixture.Solid("floor", new Vector3(0, -0.2f, 0), new Vector3(25, 0, 12), CornerFixture.GroundLayer);
        SceneObject wall = CornerFixture.Solid("wall", new Vector3(1, 0, 1), new Vector3(2, 3, 11), CornerFixture.WallLayer);
        _app.World.Frames(1);
        // The colliders were only just placed, so the physics scene is brought up to date before
        // the cell search queries it.
        Physics.SyncTransforms();
        // The box is given as a centre and half sizes: x from 0 to 25, y from -0.2 to 3, z from 0
        // to 12.
        cells.GenerateCellsFromBounds(new BoundsDatas(new Vector3(12.5f, 1.4f, 6), new Vector3(12.5f, 1.6f, 6), null));

        // 3 × 2 cells of 10, overhanging 2.5 on each side in x and 4 in z: only the two of the first column hold both
        Assert.Equal(["Cell_x:0_z:0", "Cell_x:0_z:1"], cells.areaCells.Select(c => c.id));
        AreaCellBehaviour[] made = cells.cellsContainer.GetComponentsInChildren<AreaCellBehaviour>().ToArray();
        // The grid is 30 × 20 around the box, so it starts at x = -2.5 and z = -4, and the first
        // centre lies 5 further on at (2.5, 1). The height is that of the box centre. The wall, at
        // x 1 to 2 and z 1 to 11, crosses both cells of this column; the next column starts at 7.5
        // and has floor but no wall.
        Assert.Equal(new Vector3(2.5f, 1.4f, 1f), made[0].transform.position);
        Assert.Equal(new Vector3(2.5f, 1.4f, 11f), made[1].transform.position);
        Assert.Equal(cells.oddCellColor, made[0].currentColor);
        Assert.Equal(cells.evenCellColor, made[1].currentColor);
        Assert.All(made, c => Assert.Contains(wall, c.walls));

        made[0].Tap();
        Assert.Equal(cells.selectedCellColor, made[0].currentColor);
        // Selecting another cell gives the previous one its own checkerboard colour back, so a
        // single cell stays highlighted.
        made[1].Tap();
        Assert.Equal(cells.oddCellColor, made[0].currentColor);
        Assert.Same(made[1], cells.currentAreaCellSelected);

        // a new grid starts from no cell
        cells.GenerateCellsFromBounds(new BoundsDatas(new Vector3(100, 0, 100), new Vector3(1, 1, 1), null));
        Assert.Empty(cells.areaCells);
        Assert.Equal(0, cells.cellsContainer.transform.childCount);
    }

    /// <summary>
    /// The application must be in MRState; the first row fails on that alone. Then the MR state is
    /// enough by itself, while Markerless and Ready need a locked model. Searching hides the
    /// behaviour even when the model is locked.
    /// </summary>
    [Theory]
    [InlineData(StateType.ViewerState, ARManager.State.MR, false, false)]
    [InlineData(StateType.MRState, ARManager.State.Searching, true, false)]
    [InlineData(StateType.MRState, ARManager.State.MR, false, true)]
    [InlineData(StateType.MRState, ARManager.State.Markerless, false, false)]
    [InlineData(StateType.MRState, ARManager.State.Markerless, true, true)]
    [InlineData(StateType.MRState, ARManager.State.Ready, true, true)]
    public void The_lock_behaviour_shows_in_MR_with_the_MR_state_or_a_locked_model(StateType type, ARManager.State state, bool locked, bool shown) =>
        Assert.Equal(shown, LockBehaviour.ShouldShow(type, state, locked));

    /// <summary>
    /// Only a negative height carries a sign, and the decimals are kept even for zero. The
    /// separator is a point although the label is French.
    /// </summary>
    [Theory]
    [InlineData(1.234f, "Hauteur du sol: 1.23m")]
    [InlineData(-0.5f, "Hauteur du sol: -0.50m")]
    [InlineData(0f, "Hauteur du sol: 0.00m")]
    public void The_ground_height_reads_with_two_decimals_and_its_sign(float height, string text) =>
        Assert.Equal(text, GroundDetection.GroundHeightText(height));

    [Fact]
    public void A_network_filter_without_a_collision_mesh_gets_no_pin_and_the_others_still_do()
    {
        var managers = new SceneObject("Managers", null, active: false);
        PinManager pins = new SceneObject(nameof(PinManager), managers.transform).AddComponent<PinManager>();
        Camera cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.tag = "MainCamera";
        managers.SetActive(true);
        // Makes a filter whose pipe, if wanted, is a box with a collision mesh. The pipe is
        // attached with its world position kept, so its corners stay at the coordinates given.
        FilterHandler Filter(string name, bool withMesh)
        {
            var o = new SceneObject(name);
            FilterHandler f = o.AddComponent<FilterHandler>();
            if (withMesh)
            {
                CornerFixture.Solid(name + "-pipe", new Vector3(4, 2, 4), new Vector3(6, 2.2f, 4.2f)).transform.SetParent(o.transform, true);
            }

            return f;
        }

        // The filter without a mesh comes first in the target list, so a failure on it would also
        // keep the next one from getting its pin.
        FilterHandler hidden = Filter("hidden", false);
        FilterHandler water = Filter("water", true);
        pins.SetTargets([hidden, water]);
        pins.state = true;
        ARManager.canLock = true;
        ARManager.isLock = true;
        // Locking does not create the pins on the spot; they appear during the following frames.
        Assert.Empty(pins.allPinDatas);
        _app.World.Frames(2);
        PinManager.PinDatas pin = Assert.Single(pins.allPinDatas);
        Assert.Same(water, pin.filterHandler);
        // the line follows the height difference between the nearest vertex and the camera, plus 1
        Assert.Equal(new Vector3(4, 2, 4), pin.pinElement!.transform.position);
        // The nearest corner of the pipe is at height 2 and the camera at 0, so the line is 2 - 0
        // + 1 = 3 long.
        Assert.Equal(3f, pin.pinElement.lineLength, 4);

        ARManager.isLock = false;
        _app.World.Frames(2);
        Assert.Empty(pins.allPinDatas);
    }
}
