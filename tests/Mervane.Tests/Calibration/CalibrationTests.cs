/*
 * Exercises the calibration wizard from picking a surface, through translation and rotation, to
 * the review and the closing event. CalibrationScene wires the managers and panel without the full
 * application; the tests then drive CalibrationManager as the controls would and read the model's
 * pose, the panel's texts and the current step. A calibration must be started before a hit counts,
 * and a surface must be picked before the later steps open. The current step, the picked reference
 * and the closing event are static, so they are shared by whatever runs in the process.
 */
using System.Globalization;
using System.Numerics;
using Mervane.Calibration;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.TestSupport;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;
using State = Mervane.Calibration.GizmoBehaviour.State;
using Type = Mervane.Calibration.UICalibration.CalibrationType;
using Axis = Mervane.Calibration.UICalibration.Axis;

namespace Mervane.Tests.Calibration;

/// <summary>The loaded test view, a selection manager, the calibration manager and a panel with the six boxes of each layout.</summary>
public sealed class CalibrationScene : IDisposable
{
    /// <summary>
    /// Builds the parts in dependency order: world, model, managers and panel, then the calibration
    /// rig that takes the finished panel.
    /// </summary>
    public CalibrationScene()
    {
        App = new AppWorld().CaptureLogs();
        Scene = ModelScene.Build(App.World);
        // The parent starts inactive so that the panel's boxes, tabs and reset button can be
        // filled in before its components come alive with SetActive(true).
        var managers = new SceneObject("CalibrationManagers", null, active: false);
        Selection = new SceneObject(nameof(SelectionManager), managers.transform).AddComponent<SelectionManager>();
        States = new SceneObject(nameof(StateManager), managers.transform).AddComponent<StateManager>();
        var panelObject = new SceneObject(nameof(UICalibration), managers.transform);
        Panel = panelObject.AddComponent<UICalibration>();
        // Two layouts of two types by three axes give twelve boxes. A trailing s marks the simple
        // ones, as in PositionX and PositionXs; GetUIValue finds a box by type and axis within the
        // list it is given.
        foreach (bool simple in new[] { false, true })
        {
            foreach (Type type in Enum.GetValues<Type>())
            {
                foreach (Axis axis in Enum.GetValues<Axis>())
                {
                    UICalibrationValue box = new SceneObject($"{type}{axis}{(simple ? "s" : "")}", panelObject.transform).AddComponent<UICalibrationValue>();
                    box.type = type;
                    box.axis = axis;
                    (simple ? Panel.allSimpleValues : Panel.allValues).Add(box);
                }
            }
        }

        foreach (string step in new[] { "CalibrationStep1", "CalibrationStep2", "CalibrationStep3", "CalibrationStep4" })
        {
            UINavigationElement tab = new SceneObject(step + "Tab", panelObject.transform).AddComponent<UINavigationElement>();
            // The tab names its step by full type name, so renaming or moving a step class breaks
            // the tab at run time and not at compile time.
            tab.stepType = "Mervane.Calibration." + step;
            Panel.allNavigationElements.Add(tab);
        }

        Panel.firstNavigationElement = Panel.allNavigationElements[0];
        Panel.resetBtn = new SceneObject("Reset", panelObject.transform);
        managers.SetActive(true);
        // Runs after the boxes are in their lists. Selecting a full-layout box then changes step
        // and axis, while selecting a simple one does not.
        Panel.SubscribeValues();
        Manager = CalibrationRig.Create(null, Panel);
        App.World.Frames(2);
        Wall = Scene.elements["wall"].GetComponent<BoxCollider>()!;
    }

    public AppWorld App { get; }

    public ModelScene Scene { get; }

    public SelectionManager Selection { get; }

    public StateManager States { get; }

    public UICalibration Panel { get; }

    public CalibrationManager Manager { get; }

    public BoxCollider Wall { get; }

    /// <summary>
    /// The transform that calibration moves and turns; the tests measure corrections on it.
    /// </summary>
    public Transform Root => Scene.model.transform;

    /// <summary>
    /// Reads the full layout; the simple layout's boxes have to be looked up in allSimpleValues.
    /// </summary>
    public string Text(Type type, Axis axis) => Panel.GetUIValue(type, axis, Panel.allValues)!.text;

    /// <summary>Starts the wizard and picks the wall's near face (normal −Z) at its centre.</summary>
    public void StartOnWall()
    {
        // The order matters: a hit that arrives while no step is current is ignored.
        Manager.StartCalibration();
        Manager.OnHit(new RaycastHit { collider = Wall, point = new Vector3(0, 0, -0.5f), normal = -Vector3.UnitZ });
    }

    public void Dispose() => App.Dispose();
}

[Collection(StoreCollection.Name)]
public sealed class CalibrationTests : StoreTest
{
    /// <summary>The turn of a rotation in degrees, exact for small angles.</summary>
    private static float Degrees(Quaternion q) => 2f * MathF.Asin(MathF.Min(1f, new Vector3(q.X, q.Y, q.Z).Length())) * (180f / MathF.PI);

    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together and the bound
    /// itself already fails.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Walks the wizard once from step 1 to step 4, checking at each step which tabs, buttons and
    /// gizmo are available.
    /// </summary>
    [Fact]
    public void Picking_a_wall_puts_the_reference_on_the_hit_facing_into_it_and_steps_follow_the_confirms()
    {
        using var c = new CalibrationScene();
        c.Manager.StartCalibration();
        Assert.True(c.Manager.isStarted);
        Assert.Equal(SelectionManager.SelectionModes.Calibration, c.Selection.currentSelectionMode);
        Assert.IsType<CalibrationStep1>(CalibrationManager.currentState);
        // nothing picked: confirm stays on step 1 and only the first tab is usable
        c.Manager.Confirm();
        Assert.IsType<CalibrationStep1>(CalibrationManager.currentState);
        Assert.Equal([true, false, false, false], c.Panel.allNavigationElements.Select(t => t._state));

        c.Manager.OnHit(new RaycastHit { collider = c.Wall, point = new Vector3(0, 0, -0.5f), normal = -Vector3.UnitZ });
        Transform reference = ICalibrationStep.calibrationRef!;
        // The reference sits on the hit point and looks against the surface normal: a normal of
        // (0, 0, -1) gives a forward of (0, 0, 1), with up left on world Y.
        AssertNear(new Vector3(0, 0, -0.5f), reference.position);
        AssertNear(Vector3.UnitZ, reference.forward);
        AssertNear(Vector3.UnitY, reference.up);
        Assert.Same(c.Scene.elements["wall"], ICalibrationStep.elementSelected);
        Assert.True(c.Panel.allNavigationElements.All(t => t._state));
        Assert.NotNull(c.Manager.gizmo);

        c.Manager.Confirm();
        Assert.IsType<CalibrationStep2>(CalibrationManager.currentState);
        Assert.True(c.Panel.resetBtn!.activeSelf);
        Assert.True(c.Panel.allNavigationElements[1].selected);
        c.Manager.Confirm();
        Assert.IsType<CalibrationStep3>(CalibrationManager.currentState);
        c.Manager.Confirm();
        Assert.IsType<CalibrationStep4>(CalibrationManager.currentState);
        // The review is not for adjusting, so both the reset button and the gizmo are hidden
        // there.
        Assert.False(c.Panel.resetBtn.activeSelf);
        Assert.False(c.Manager.gizmo!.sceneObject.activeSelf);
    }

    /// <summary>
    /// One press moves 0.01 along the selected axis, and a drag moves 0.001 per unit of its larger
    /// component.
    /// </summary>
    [Fact]
    public void Translation_presses_and_drags_use_the_exact_factors_and_plus_then_minus_returns()
    {
        using var c = new CalibrationScene();
        c.StartOnWall();
        c.Manager.Confirm();
        Vector3 start = c.Root.position;
        GizmoBehaviour gizmo = c.Manager.gizmo!;
        // The translation step opens on Forward, which is why the first Add below moves along
        // world Z without an axis being chosen.
        Assert.Equal(State.Forward, gizmo.state);
        Assert.True(c.Panel.GetUIValue(Type.Position, Axis.Z, c.Panel.allValues)!.backgroundSelected);

        c.Manager.Add();
        AssertNear(start + (0.01f * Vector3.UnitZ), c.Root.position);
        Assert.Equal("0.01", c.Text(Type.Position, Axis.Z));
        c.Manager.Sub();
        // A tighter tolerance than the default, since a plus followed by a minus must not leave a
        // visible drift.
        AssertNear(start, c.Root.position, 1e-6f);
        Assert.Equal("0.00", c.Text(Type.Position, Axis.Z));

        // along Right (world x here): a drag with the axis moves +|m| × 0.001, one against it −|m| × 0.001
        gizmo.SetState(State.Right);
        // Drags add up from the current position: 5 × 0.001 gives 0.005, then -25 × 0.001 brings
        // it to -0.02.
        c.Manager.OnTranslate(new Vector2(5, 1));
        AssertNear(start + new Vector3(0.005f, 0, 0), c.Root.position);
        c.Manager.OnTranslate(new Vector2(-25, 3));
        AssertNear(start + new Vector3(-0.02f, 0, 0), c.Root.position);
        Assert.Equal("-0.02", c.Text(Type.Position, Axis.X));
        Assert.Equal(Quaternion.Identity, c.Root.rotation);
    }

    /// <summary>
    /// One press turns 0.1° and a drag turns 0.1° per unit of its larger component, about the
    /// picked point and not the model's own origin.
    /// </summary>
    [Fact]
    public void Rotation_takes_the_larger_drag_component_and_the_display_sums_the_euler_steps()
    {
        using var c = new CalibrationScene();
        c.StartOnWall();
        c.Manager.Confirm();
        c.Manager.Confirm();
        c.Manager.gizmo!.SetState(State.Up);
        Vector3 pivot = ICalibrationStep.calibrationRef!.position;

        c.Manager.OnTranslate(new Vector2(3, -3)); // a tie takes y: −0.3°
        // Degrees has no sign, so the direction of the turn is checked separately through the
        // quaternion's Y component.
        Assert.Equal(0.3f, Degrees(c.Root.rotation), 3);
        Assert.True(c.Root.rotation.Y < 0);
        c.Manager.OnTranslate(new Vector2(5, 1)); // +0.5°
        // The display adds up the steps: -0.3 + 0.5 = 0.2, and the three presses that follow take
        // it to 0.5.
        Assert.Equal("0.2", c.Text(Type.Rotation, Axis.Y));
        c.Manager.Add();
        c.Manager.Add();
        c.Manager.Add();
        Assert.Equal("0.5", c.Text(Type.Rotation, Axis.Y));
        Assert.Equal(0.5f, Degrees(c.Root.rotation), 3);
        // the turn is about the picked point: it stays where it was
        AssertNear(pivot, ICalibrationStep.calibrationRef!.position);
        // Five steps of 0.1° undo the 0.5° reached. The model's origin lies 0.5 from the pivot, so
        // at 0.5° it had moved by about 0.004; the position check shows that this shift is undone
        // as well as the turn.
        for (int i = 0; i < 5; i++)
        {
            c.Manager.Sub();
        }

        Assert.True(Degrees(c.Root.rotation) < 0.01f);
        AssertNear(Vector3.Zero, c.Root.position);
        Assert.Equal("0.0", c.Text(Type.Rotation, Axis.Y));
    }

    /// <summary>
    /// Both ways of giving up, the explicit stop and a change of application state, must drop the
    /// moves of steps already confirmed and announce an unconfirmed close.
    /// </summary>
    [Fact]
    public void Cancel_and_a_state_change_put_the_model_back_at_its_start_pose_after_confirmed_steps()
    {
        using var c = new CalibrationScene();
        var closes = new List<(bool confirmed, Vector3 pos)>();
        CalibrationManager.onCloseCalibration += (confirmed, pos, _) => closes.Add((confirmed, pos));
        // A start pose away from the origin tells going back to the start apart from a reset to
        // zero.
        c.Root.SetPositionAndRotation(new Vector3(1, 0, 2), MathEx.Euler(0, 10, 0));
        foreach (bool byStateChange in new[] { false, true })
        {
            // The second pass relies on the first having restored the pose, because the start pose
            // is set only once, before the loop.
            c.StartOnWall();
            c.Manager.Confirm();
            c.Manager.Add();
            c.Manager.Confirm();
            c.Manager.Add();
            c.Manager.Confirm();
            // Guards the test itself: without a real move, the check of the restored pose would
            // prove nothing.
            Assert.NotEqual(new Vector3(1, 0, 2), c.Root.position);
            if (byStateChange)
            {
                c.States.currentStateType = StateReflection.StateType.ViewerState;
            }
            else
            {
                c.Manager.StopCalibration();
            }

            Assert.False(c.Manager.isStarted);
            AssertNear(new Vector3(1, 0, 2), c.Root.position, 1e-5f);
            Assert.True(MathEx.Angle(MathEx.Euler(0, 10, 0), c.Root.rotation) < 0.01f);
            Assert.Null(CalibrationManager.currentState);
            Assert.Null(ICalibrationStep.calibrationRef);
            Assert.Equal(SelectionManager.SelectionModes.Selection, c.Selection.currentSelectionMode);
        }

        // One entry per pass, so each way of cancelling announces the close exactly once.
        Assert.Equal([false, false], closes.Select(x => x.confirmed));
    }

    /// <summary>
    /// Follows the offsets across repeated visits to a step: Revert in step 2 clears the
    /// translation of both visits, and the closing event reports what was built up afterwards.
    /// </summary>
    [Fact]
    public void Confirming_the_review_announces_the_offsets_reached_and_revert_clears_every_earlier_translation()
    {
        using var c = new CalibrationScene();
        (bool confirmed, Vector3 pos, Quaternion rot)? closed = null;
        CalibrationManager.onCloseCalibration += (confirmed, pos, rot) => closed = (confirmed, pos, rot);
        c.StartOnWall();
        c.Manager.Confirm();
        c.Manager.Add();
        c.Manager.Confirm(); // step 3
        // Goes back from step 3 to step 2 with 0.01 already applied, so that Revert has an earlier
        // visit's move to clear.
        c.Manager.SetStep<CalibrationStep2>();
        c.Manager.Add();
        c.Manager.Revert(); // both visits' translations go
        AssertNear(Vector3.Zero, c.Root.position, 1e-6f);
        Assert.Equal("0.00", c.Text(Type.Position, Axis.Z));

        c.Manager.Add();
        c.Manager.Add();
        c.Manager.Confirm();
        c.Manager.gizmo!.SetState(State.Up);
        c.Manager.Add();
        c.Manager.Confirm();
        // The confirm before this one opens the review; this one accepts it and raises the closing
        // event.
        c.Manager.Confirm();
        Assert.NotNull(closed);
        Assert.True(closed.Value.confirmed);
        // Two presses of 0.01 give 0.02. Turning 0.1° about a point 0.5 away also shifts the
        // model's origin by about 0.0009, which is over the tolerance, so the reported offset has
        // to be the translation alone.
        AssertNear(new Vector3(0, 0, 0.02f), closed.Value.pos);
        Assert.Equal(0.1f, Degrees(closed.Value.rot), 3);
        // the model keeps the confirmed correction
        Assert.Equal(0.1f, Degrees(c.Root.rotation), 3);
        Assert.False(c.Panel.sceneObject.activeSelf);
    }

    /// <summary>
    /// The simple layout has no review, so confirming step 3 ends the calibration at once.
    /// </summary>
    [Fact]
    public void Simple_layout_closes_confirmed_on_the_first_rotation_confirm()
    {
        using var c = new CalibrationScene();
        bool? confirmed = null;
        CalibrationManager.onCloseCalibration += (value, _, _) => confirmed = value;
        // Supplies the reference directly in place of a pick. It has to run before the start,
        // since step 3 opens with no chance to choose a surface.
        ICalibrationStep.InitCalibration(c.Wall.transform, new Vector3(0, 0, -0.5f), -Vector3.UnitZ, Vector3.Zero, Vector3.Zero);
        c.Manager.StartCalibration<CalibrationStep3>(true);
        Assert.True(c.Panel.simpleMode);
        AssertNear(Vector3.Zero, c.Root.position, 1e-6f); // zero stored offsets leave the model where it was
        c.Manager.Confirm();
        Assert.True(confirmed);
        Assert.False(c.Manager.isStarted);
    }

    /// <summary>
    /// Positions show two decimals and rotations one. A value that rounds to zero loses its minus
    /// sign, as with -0.003. A rotation above 180 is brought down by 360, so 190 gives -170 and 540
    /// gives 180, while -190 is shown unchanged.
    /// </summary>
    [Theory]
    [InlineData(Type.Position, 0.004f, "", "0.00")]
    [InlineData(Type.Position, -0.127f, "", "-0.13")]
    [InlineData(Type.Position, -0.127f, "fr-FR", "-0,13")]
    [InlineData(Type.Position, -0.003f, "", "0.00")]
    [InlineData(Type.Rotation, 190f, "", "-170.0")]
    [InlineData(Type.Rotation, -190f, "", "-190.0")]
    [InlineData(Type.Rotation, 540f, "", "180.0")]
    [InlineData(Type.Rotation, 12.34f, "fr-FR", "12,3")]
    public void Offsets_are_shown_with_the_device_separator(Type type, float value, string culture, string expected)
    {
        using var c = new CalibrationScene();
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            if (type == Type.Position)
            {
                c.Panel.UpdateUIPosition(new Vector3(0, value, 0));
            }
            else
            {
                c.Panel.UpdateUIRotation(new Vector3(0, value, 0));
            }

            Assert.Equal(expected, c.Text(type, Axis.Y));
            // One update fills the boxes of both layouts, whichever of them is in use.
            Assert.Equal(expected, c.Panel.GetUIValue(type, Axis.Y, c.Panel.allSimpleValues)!.text);
        }
        finally
        {
            // Restored even on failure, because other tests compare texts whose decimal separator
            // depends on the culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The component with the larger absolute value is returned with its own sign, and a tie goes
    /// to y: (3, -3) gives -3 and (-5, 1) gives -5.
    /// </summary>
    [Theory]
    [InlineData(3f, -3f, -3f)]
    [InlineData(5f, 1f, 5f)]
    [InlineData(-5f, 1f, -5f)]
    [InlineData(0f, 0f, 0f)]
    public void The_larger_drag_component_wins_with_its_sign(float x, float y, float expected)
    {
        using var c = new CalibrationScene();
        Assert.Equal(expected, c.Manager.allCalibrationStep[0].GetMax(new Vector2(x, y)));
    }

    /// <summary>
    /// A box is a shortcut to a step and an axis: X stands for Right, Y for Up and Z for Forward.
    /// Before a pick there is no reference to adjust about, so the click leaves step 1 in place.
    /// </summary>
    [Fact]
    public void Value_boxes_pick_the_step_and_axis_only_once_a_surface_is_picked()
    {
        using var c = new CalibrationScene();
        c.Manager.StartCalibration();
        c.Panel.GetUIValue(Type.Rotation, Axis.Z, c.Panel.allValues)!.Select();
        Assert.IsType<CalibrationStep1>(CalibrationManager.currentState);

        c.Manager.OnHit(new RaycastHit { collider = c.Wall, point = new Vector3(0, 0, -0.5f), normal = -Vector3.UnitZ });
        c.Manager.Confirm();
        c.Panel.GetUIValue(Type.Position, Axis.Y, c.Panel.allValues)!.Select();
        Assert.IsType<CalibrationStep2>(CalibrationManager.currentState);
        Assert.Equal(State.Up, c.Manager.gizmo!.state);
        Assert.True(c.Panel.GetUIValue(Type.Position, Axis.Y, c.Panel.allValues)!.backgroundSelected);
        Assert.False(c.Panel.GetUIValue(Type.Position, Axis.Z, c.Panel.allValues)!.backgroundSelected);

        c.Panel.GetUIValue(Type.Rotation, Axis.Z, c.Panel.allValues)!.Select();
        Assert.IsType<CalibrationStep3>(CalibrationManager.currentState);
        Assert.Equal(State.Forward, c.Manager.gizmo!.state);
        Assert.True(c.Panel.GetUIValue(Type.Rotation, Axis.Z, c.Panel.allValues)!.backgroundSelected);
        // simple boxes are never subscribed
        c.Panel.GetUIValue(Type.Position, Axis.X, c.Panel.allSimpleValues)!.Select();
        Assert.IsType<CalibrationStep3>(CalibrationManager.currentState);
    }

    /// <summary>
    /// Listeners hear about a set even when the axis does not change, so they must cope with
    /// repeats.
    /// </summary>
    [Fact]
    public void A_blocked_gizmo_keeps_its_axis_and_announces_nothing_while_a_free_one_announces_every_set()
    {
        using var c = new CalibrationScene();
        c.StartOnWall();
        GizmoBehaviour gizmo = c.Manager.gizmo!;
        var seen = new List<State>();
        // Subscribed after the pick, so states announced while the gizmo was being set up are not
        // counted.
        GizmoBehaviour.onNewState += seen.Add;
        gizmo.SetState(State.Up);
        gizmo.SetState(State.Up);
        Assert.Equal([State.Up, State.Up], seen);
        Assert.Equal("GizmoUp", Assert.Single(gizmo.outlinedElements).name);
        // The chosen axis is drawn opaque and the others at half alpha.
        Assert.Equal(1f, gizmo.allGizmoElements.Single(e => e.state == State.Up).renderer!.sharedMaterial!.color.a);
        Assert.Equal(0.5f, gizmo.allGizmoElements.Single(e => e.state == State.Right).renderer!.sharedMaterial!.color.a);

        // While blocked, neither SetState nor Init changes the axis or raises the event, so the
        // count stays at two.
        gizmo.blockState = true;
        gizmo.SetState(State.Right);
        gizmo.Init();
        Assert.Equal(State.Up, gizmo.state);
        Assert.Equal(2, seen.Count);
        // Delegates with the same target and method compare equal, so this removes the handler
        // added above. The event is static and would otherwise keep the list alive.
        GizmoBehaviour.onNewState -= seen.Add;
    }

    /// <summary>
    /// Add, a drag and a hit are quietly ignored when no step is current, while Confirm and Revert
    /// each log one error.
    /// </summary>
    [Fact]
    public void Without_a_step_controls_do_nothing_and_confirm_reset_and_unknown_tabs_log_their_error()
    {
        using var c = new CalibrationScene();
        c.Manager.Add();
        c.Manager.OnTranslate(new Vector2(10, 0));
        c.Manager.OnHit(new RaycastHit { collider = c.Wall, point = Vector3.Zero, normal = -Vector3.UnitZ });
        Assert.DoesNotContain(c.App.Logs, l => l.Level == LogLevel.Error);
        c.Manager.Confirm();
        c.Manager.Revert();
        Assert.Equal(2, c.App.Logs.Count(l => l.Message == "Can't find current state !"));

        c.Manager.StartCalibration();
        // The click goes to the manager though the tab is not in the panel's list. An unresolvable
        // type name is logged and the current step stays.
        var tab = new SceneObject("Tab").AddComponent<UINavigationElement>();
        tab.stepType = "Mervane.Calibration.NoSuchStep";
        tab.OnClick();
        Assert.Contains(c.App.Logs, l => l.Message == "Can't find calibration step !");
        Assert.IsType<CalibrationStep1>(CalibrationManager.currentState);
        // starting again keeps the mode remembered the first time
        c.Manager.StartCalibration();
        // Had the second start remembered the mode again, it would have stored Calibration, and
        // this stop would leave the application in it.
        c.Manager.StopCalibration();
        Assert.Equal(SelectionManager.SelectionModes.Selection, c.Selection.currentSelectionMode);
    }

    /// <summary>
    /// The picked element is exempt from hiding, so the user still sees the surface being aligned.
    /// </summary>
    [Fact]
    public void Hiding_the_model_keeps_the_picked_wall_visible_and_before_a_pick_hides_everything()
    {
        using var c = new CalibrationScene();
        // Kept inactive until both components are on it, so that the button is already there when
        // UIHideModel comes alive.
        var button = new SceneObject("Hide", null, active: false);
        button.AddComponent<DualStateGraphicButton>();
        UIHideModel hide = button.AddComponent<UIHideModel>();
        button.SetActive(true);
        c.Manager.StartCalibration();
        hide.Hide(true);
        Assert.False(c.Scene.elements["wall"].GetComponent<MeshRenderer>()!.enabled);

        // Shown again first, so that the second hide starts from a visible model and the wall's
        // state comes from the pick alone.
        hide.Hide(false);
        c.Manager.OnHit(new RaycastHit { collider = c.Wall, point = new Vector3(0, 0, -0.5f), normal = -Vector3.UnitZ });
        hide.Hide(true);
        Assert.False(c.Scene.model.isShow);
        Assert.True(c.Scene.elements["wall"].GetComponent<MeshRenderer>()!.enabled);
        Assert.True(c.Wall.enabled);
        Assert.False(c.Scene.elements["column"].GetComponent<MeshRenderer>()!.enabled);
        // The button takes its new state during a frame, so one has to run before it is read.
        c.App.World.Frame();
        Assert.True(button.GetComponent<DualStateGraphicButton>()!.state);
    }
}
