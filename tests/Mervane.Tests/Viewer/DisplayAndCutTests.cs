/*
 * Drives section planes, transparency, tolerance shading, outlines and filter buttons on a model
 * scene built in code, without a user interface. Build makes the scene, a main camera and the
 * cutter with its planes switched on and centred; the tests then call the handlers that gestures
 * and buttons would call. Effects carried by a routine show only after app.World.Frame, so those
 * tests step frames by hand, while others assert at once. Several tests check that turning a mode
 * off undoes what the mode did, even after another tool has interfered.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Tests.Frame;
using Mervane.Tests.Projects;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Viewer;

/// <summary>Display modes, section planes and tool buttons on the loaded view built in code.</summary>
public sealed class DisplayAndCutTests : StoreTest
{
    /// <summary>
    /// Returns the scene ready for cutting. The order counts: planes are configured, activated,
    /// given one frame and only then centred on the model, and the tests read plane positions from
    /// that state. The camera carries the main tag because Camera.main looks it up by tag.
    /// </summary>
    private static (ModelScene scene, CutterSelector selector) Build(AppWorld app)
    {
        ModelScene s = ModelScene.Build(app.World);
        new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        CutterSelector selector = new SceneObject(nameof(CutterSelector)).AddComponent<CutterSelector>();
        AppScene.ConfigureCutterPlanes(s.cutter, selector);
        foreach (SceneObject plane in s.cutter.cuttingPlanes)
        {
            plane.SetActive(true);
        }

        app.World.Frame(0.1);
        s.cutter.CenterPlanesOnModel();
        return (s, selector);
    }

    [Fact]
    public void Planes_cannot_be_dragged_across_each_other_and_only_the_picked_plane_drags()
    {
        using var app = new AppWorld();
        (ModelScene s, CutterSelector selector) = Build(app);
        SceneObject left = s.cutter.leftPlane!, right = s.cutter.rightPlane!;
        CutterUpdater leftUpdater = left.GetComponent<CutterUpdater>()!;
        TransformGesture leftDrag = left.GetComponent<TransformGesture>()!;

        // not picked: the drag is refused as it starts
        leftUpdater.TransformStarted(leftDrag);
        // The routine that keeps planes apart starts only with an accepted drag, so null here
        // means the drag was refused.
        Assert.Null(leftUpdater.lastAvoidCrossingPlaneRoutine);

        // a tap on the plane picks it (outlined in green), a second one unpicks it
        leftUpdater.TapOccurs(left.GetComponent<TapGesture>()!);
        Assert.Same(left, selector.selectedPanel);
        Assert.True(leftUpdater.selected);
        Assert.Equal(new Color(0, 1, 0, 1), left.GetComponent<Outline>()!.color);
        leftUpdater.TransformStarted(leftDrag);
        Assert.NotNull(leftUpdater.lastAvoidCrossingPlaneRoutine);

        // pushed to within the least distance of the right plane: stopped and put 1.1 inside it
        float rightX = right.transform.position.X;
        // Placed directly, as a fast drag would do it, 0.8 from the right plane. The correction is
        // made by the running routine, so it shows only after the next frame; the right plane must
        // not give way.
        left.transform.position = new Vector3(rightX - 0.8f, left.transform.position.Y, left.transform.position.Z);
        app.World.Frame(0.02);
        Assert.Equal(rightX - 1.1f, left.transform.position.X, 4);

        // moved planes resize their neighbours, a margin short of them on both sides
        app.World.Frame(0.02);
        Vector3 frontScale = s.cutter.frontPlane!.transform.localScale;
        // The gap is 1.1 after the correction, so the front plane is 1.1 minus one margin at
        // either end; rightX cancels out.
        float expectedWidth = rightX - (rightX - 1.1f) - (2 * AppScene.CutterPlaneMargin);
        Assert.Equal(expectedWidth, frontScale.X, 3);

        // The second tap must take away both the selection and the outline, at once and without a
        // frame.
        leftUpdater.TapOccurs(left.GetComponent<TapGesture>()!);
        Assert.Null(selector.selectedPanel);
        Assert.Null(left.GetComponent<Outline>());
    }

    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(35f, 40f)]
    [InlineData(-60f, 10f)]
    public void Each_plane_follows_the_pointer_along_its_axis_as_seen_on_screen(float yaw, float tilt)
    {
        using var app = new AppWorld();
        (ModelScene s, _) = Build(app);
        Camera cam = Camera.main!;
        Bounds model = BoundsUtils.GetGlobalBounds(s.model.filters!);
        cam.transform.rotation = MathEx.Euler(tilt, yaw, 0);
        // Backs off 40 units along the view direction, so the model's centre stays in the middle
        // of the screen for each yaw and tilt.
        cam.transform.position = model.center - (cam.transform.forward * 40f);
        foreach (SceneObject plane in new[] { s.cutter.frontPlane!, s.cutter.backPlane!, s.cutter.topPlane!, s.cutter.leftPlane!, s.cutter.rightPlane! })
        {
            AxisDrag drag = plane.GetComponent<AxisDrag>()!;
            Vector3 p = plane.transform.position, axis = plane.transform.forward;
            // Projects the plane's point and a point one unit further along its axis; the
            // difference gives the axis's direction on screen and its pixels per world unit.
            Vector3 a = cam.WorldToScreenPoint(p), b = cam.WorldToScreenPoint(p + axis);
            var from = new Vector2(a.X, a.Y);
            var along = new Vector2(b.X - a.X, b.Y - a.Y);
            // Below 2 pixels per unit, a 30 pixel drag would stand for more than 15 units, and the
            // screen direction itself becomes unreliable.
            if (along.Length() < 2f)
            {
                continue; // seen end-on from here
            }

            Vector2 direction = Vector2.Normalize(along);
            var across = new Vector2(-direction.Y, direction.X);

            // 30 pixels along the axis's screen direction bring the plane's point 30 pixels along, under the pointer
            float move = drag.AxisMovement(from, from + (direction * 30f));
            // The result is a distance in world units, so it is applied to the plane's point and
            // projected again. Only the part along the axis direction is measured, and it may miss
            // the 30 pixels by less than 3.
            Vector3 moved = cam.WorldToScreenPoint(p + (axis * move));
            Assert.True(MathF.Abs(Vector2.Dot(new Vector2(moved.X, moved.Y) - from, direction) - 30f) < 3f, $"{plane.name}: the plane's point moved to {moved} from {from}");

            // a drag across that direction leaves the plane where it is
            Assert.Equal(0f, drag.AxisMovement(from, from + (across * 30f)), 3);
        }
    }

    [Fact]
    public void Stopping_the_cut_shows_again_what_the_cut_hid_whole_on_the_uncuttable_layers()
    {
        using var app = new AppWorld();
        (ModelScene s, _) = Build(app);
        Renderer door = s.elements["door"].allRenderer[0];
        // Layer 7 and the mask 1 << 7 = 128 belong together, and both are set before the cut
        // starts. The door is then not sliced but has its renderer switched off as a whole, so
        // stopping the cut must switch it on again.
        door.sceneObject.layer = 7;
        s.cutter.uncuttableLayers = 1 << 7;
        s.cutter.rightPlane!.transform.position = new Vector3(5, 0, 0);
        s.cutter.StartCutting();
        Assert.False(door.enabled);

        s.cutter.StopCutting();
        Assert.True(door.enabled);
        Assert.All(s.model.allCollider, c => Assert.True(c.enabled));
    }

    [Fact]
    public void Transparency_turned_off_after_the_slider_went_to_zero_switches_the_model_back_on()
    {
        using var app = new AppWorld();
        (ModelScene s, _) = Build(app);
        // Kept inactive until the slider is assigned, so that the button already has it when the
        // object is activated. Activation alone must not turn transparency on, as the next
        // assertion shows.
        var sliderObject = new SceneObject("Transparency", null, active: false);
        Mervane.Engine.Ui.Slider slider = sliderObject.AddComponent<Mervane.Engine.Ui.Slider>();
        UITransparencyButton button = sliderObject.AddComponent<UITransparencyButton>();
        button.slider = slider;
        sliderObject.SetActive(true);
        Assert.False(s.transparency.active);

        slider.value = 0.3f;
        button.SetTransparency();
        Assert.True(s.transparency.active);
        Assert.Equal(0.3f, s.elements["wall"].allRenderer[0].sharedMaterial!.color.a, 4);

        slider.value = 0f;
        button.SetTransparency();
        // At zero the renderers are switched off instead of being drawn with alpha 0, so leaving
        // the mode has to restore more than the colour.
        Assert.All(s.model.allRenderer, r => Assert.False(r.enabled));

        button.SetOpacityMode(false);
        Assert.All(s.model.allRenderer, r => Assert.True(r.enabled));
        Assert.All(s.model.allCollider, c => Assert.True(c.enabled));
        // The alpha must return to 1 as well; renderers switched on with alpha 0 would still leave
        // the model invisible.
        Assert.Equal(1f, s.elements["wall"].allRenderer[0].sharedMaterial!.color.a);
    }

    [Fact]
    public void Hiding_the_tolerance_after_a_material_rebuild_leaves_no_tolerance_shader_behind()
    {
        using var app = new AppWorld();
        (ModelScene s, _) = Build(app);
        TolerenceManager tolerance = new SceneObject(nameof(TolerenceManager)).AddComponent<TolerenceManager>();
        Shader scale = tolerance.scaleShader!;
        tolerance.Init([s.structure]);
        var told = new List<bool>();
        // Subscribed before the first switch, so the list records each change of state in order.
        TolerenceManager.StateEvent += told.Add;

        tolerance.ShowTolerence(true);
        Assert.Same(scale, s.elements["wall"].allRenderer[0].sharedMaterial!.shader);

        // the colour mode rebuilds the materials while the tolerance is shown
        s.colorMode.SetState(true);
        // Turning the colour mode on and off puts other materials on the renderers than those
        // whose shaders were remembered, so hiding the tolerance cannot rely on the remembered
        // ones alone.
        s.colorMode.SetState(false);
        tolerance.ShowTolerence(false);
        Assert.Empty(tolerance.originalShaders);
        // Passing true includes inactive objects, so a hidden element cannot keep the tolerance
        // shader unnoticed.
        Assert.All(s.structure.sceneObject.GetComponentsInChildren<Renderer>(true), r =>
            Assert.All(r.sharedMaterials, m => Assert.NotSame(scale, m!.shader)));
        // These materials are used to restore the model, so a tolerance shader left in one of them
        // would reappear later.
        Assert.All(s.initialMaterials.Values, m => Assert.NotSame(scale, m.shader));
        // Exactly one event for each ShowTolerence call; the colour mode switches in between raise
        // none.
        Assert.Equal([true, false], told);
    }

    [Fact]
    public void Outlining_twice_keeps_one_outline_in_the_second_colour_and_clearing_turns_the_pass_off()
    {
        using var app = new AppWorld();
        (ModelScene s, _) = Build(app);
        Camera cam = Camera.main!;
        SceneObject wall = s.elements["wall"].sceneObject;
        OutlineUtils.OutlineElements(wall, Color.red, null, false);
        OutlineUtils.OutlineElements(wall, Color.blue, null, false);
        Assert.Single(wall.GetComponents<Outline>());
        Assert.Equal(Color.blue, wall.GetComponent<Outline>()!.color);
        Assert.True(cam.outlinePass);

        // The door has no outline, so clearing it must leave the pass on for the wall. The pass
        // goes off only when the last outline is cleared.
        OutlineUtils.ClearOutline(s.elements["door"].sceneObject, true);
        Assert.True(cam.outlinePass);
        OutlineUtils.ClearOutline(wall, true);
        Assert.False(cam.outlinePass);
        Assert.Empty(OutlineUtils._allOutlines);
    }

    [Fact]
    public void A_filter_button_shows_and_hides_its_objects_and_follows_them_when_hidden_elsewhere()
    {
        using var app = new AppWorld().CaptureLogs();
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden");
        var buttonObject = new SceneObject("button", null, active: false);
        DualStateGraphicButtonWithBackground display = buttonObject.AddComponent<DualStateGraphicButtonWithBackground>();
        FilterButton button = buttonObject.AddComponent<FilterButton>();
        // The null entry must be logged and skipped, without keeping the rest of the list from
        // being handled. The lists are filled while the button object is inactive, so they are
        // complete when it starts.
        button.ObjectsToActivate = [shown, null];
        button.ObjectsToDeactivate = [hidden];
        buttonObject.AddComponent<HideObserver>();
        buttonObject.SetActive(true);
        app.World.Frame(0.1);
        app.World.Frame(0.1);

        // off at start: the objects to show are hidden, the others stay
        Assert.False(button.isActive);
        Assert.False(shown.activeSelf);
        // Starting in the off state hides the first list but does not touch the second; only the
        // click below switches that one off.
        Assert.True(hidden.activeSelf);
        Assert.Contains(app.Logs, l => l.Message == "no object attached in the objects to activate");

        button.click();
        Assert.True(display.state);
        Assert.True(shown.activeSelf);
        Assert.False(hidden.activeSelf);

        // hidden by another tool: the button shows off without driving anything
        shown.SetActive(false);
        // The state follows at once, without a frame. The second list stays hidden as the click
        // left it, because the button only takes note of the change and does not run its own
        // switch-off.
        Assert.False(button.isActive);
        Assert.False(hidden.activeSelf);
    }
}
