/*
 * Checks the viewer's tools (exploded view, mesh combining, projections, depth measure, camera
 * widgets) in a scene built in code and advanced by hand. Each test opens its own AppWorld, builds
 * the objects it needs, directly or through a helper, sets inputs and compares the resulting
 * state. Where a behaviour works over time, the number of World.Frame calls is part of what is
 * checked, so adding or removing a frame changes the expected values. The lock flags of ARManager
 * and the values of VirtualAxes are static and outlive a world, so the tests that set them put
 * them back before ending. The shared collection keeps these tests from running in parallel with
 * others of that collection.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Projects;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Viewer;

/// <summary>Exploded view, static combining, projection, depth measure, camera widgets and small behaviours.</summary>
[Collection(StoreCollection.Name)]
public sealed class SceneToolsTests : StoreTest
{
    /// <summary>
    /// Builds the hierarchy under an inactive root so that model.filters is assigned before any
    /// component wakes, then activates it and runs one frame. The parts are created only after that
    /// frame, as children of the filters object named A, B, C and so on. They join the exploded
    /// view only when the test passes them to CreateExplodedView.
    /// </summary>
    private static (ProjectManagerMobile projects, ExplodedView exploded, SceneObject[] parts) ExplodedScene(AppWorld app, int parts = 3)
    {
        var managers = new SceneObject("Managers", null, active: false);
        ProjectManagerMobile projects = new SceneObject("ProjectManager", managers.transform).AddComponent<ProjectManagerMobile>();
        var root = new SceneObject("Model", managers.transform);
        var filters = new SceneObject("Filters", root.transform);
        Model model = root.AddComponent<Model>();
        model.filters = filters;
        ExplodedView exploded = root.AddComponent<ExplodedView>();
        managers.SetActive(true);
        app.World.Frame();
        var objects = new SceneObject[parts];
        for (int i = 0; i < parts; i++)
        {
            objects[i] = new SceneObject(((char)('A' + i)).ToString(), filters.transform);
        }

        return (projects, exploded, objects);
    }

    /// <summary>
    /// Follows one view through a full explode, a full return, a reversal half-way and an unload.
    /// Frame counts are exact because the position advances by speed, here 2, on each frame.
    /// </summary>
    [Fact]
    public void The_exploded_view_takes_the_filters_last_first_moves_them_apart_and_back_exactly_and_is_emptied_on_unload()
    {
        using var app = new AppWorld();
        (ProjectManagerMobile projects, ExplodedView exploded, SceneObject[] parts) = ExplodedScene(app);
        // Part C starts away from the origin so that the test can tell offsets added to a part's
        // own position from absolute placement.
        parts[2].transform.localPosition = new Vector3(1, 2, 3);
        projects.CreateExplodedView([.. parts]);
        // The list is reversed, and the place in it decides how far a part travels: C at 0 stays
        // put, B at 1 moves by one spacing, A at 2 by two.
        Assert.Equal(["C", "B", "A"], exploded.ViewOrder.Select(o => o.name));
        Assert.Equal(2f, exploded.speed);

        int started = 0, finished = 0;
        exploded.onStartedExplode = () => started++;
        exploded.onFinishedExplode = () => finished++;
        exploded.Explode(true);
        // Ten frames at speed 2 bring the position to 20, and the view still reports that it is
        // moving. The eleventh frame ends the move and leaves the counter at 22, while the parts
        // rest at multiples of 20, not 22.
        app.World.Frames(10);
        Assert.True(exploded.isMoving);
        app.World.Frame();
        Assert.False(exploded.isMoving);
        Assert.Equal(22f, exploded.position);
        // Both callbacks have run once for the whole move, not once for each part or frame.
        Assert.Equal((1, 1), (started, finished));

        // part 0 (C) where it was, part 1 (B) 20 further along +z, part 2 (A) 40
        Assert.Equal(new Vector3(1, 2, 3), parts[2].transform.localPosition);
        Assert.Equal(new Vector3(0, 0, 20), parts[1].transform.localPosition);
        Assert.Equal(new Vector3(0, 0, 40), parts[0].transform.localPosition);

        exploded.Explode(false);
        // The way back starts from 22, so eleven frames of 2 reach 0 and a twelfth is needed
        // before isMoving drops. The return therefore takes one frame more than the way out.
        app.World.Frames(11);
        Assert.True(exploded.isMoving);
        app.World.Frame();
        Assert.False(exploded.isMoving);
        Assert.Equal(0f, exploded.position);
        Assert.Equal(Vector3.Zero, parts[0].transform.localPosition);
        Assert.Equal(Vector3.Zero, parts[1].transform.localPosition);

        // sent back half-way: the parts retrace their steps and end exactly where they were
        exploded.direction = ExplodedView.Direction.Down;
        exploded.Explode(true);
        app.World.Frames(4);
        // A is third in the order, so it moves by twice the position: 4 frames × 2 = 8, doubled to
        // 16, and negative on y because the direction is Down.
        Assert.Equal(new Vector3(0, -16, 0), parts[0].transform.localPosition);
        exploded.Explode(false);
        // Four frames out need about as many back, so ten leave room to finish. The exact
        // comparisons below then show that no rounding or leftover offset stays on the parts,
        // including C with its own start position.
        app.World.Frames(10);
        Assert.Equal(Vector3.Zero, parts[0].transform.localPosition);
        Assert.Equal(new Vector3(1, 2, 3), parts[2].transform.localPosition);

        projects.ClearExplodedView();
        Assert.Empty(exploded.ViewOrder);
    }

    /// <summary>
    /// Drives the view through its button instead of directly. With two parts the order is B, A, so
    /// A has place 1 and ends at 20 after the same eleven frames.
    /// </summary>
    [Fact]
    public void The_exploded_view_button_warns_without_the_component_and_brings_the_model_back_when_hidden()
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        (ProjectManagerMobile projects, ExplodedView exploded, SceneObject[] parts) = ExplodedScene(app, 2);
        projects.CreateExplodedView([.. parts]);
        var buttonObject = new SceneObject("ExplodedButton");
        ExplodedViewButton button = buttonObject.AddComponent<ExplodedViewButton>();
        button.Explode(true);
        app.World.Frames(11);
        Assert.Equal(new Vector3(0, 0, 20), parts[0].transform.localPosition);

        // Deactivating the button object is the only trigger for the return here, as no
        // Explode(false) is called. The movement still runs on the view itself, which is why it
        // goes on over the next twelve frames with the button hidden.
        buttonObject.SetActive(false);
        app.World.Frames(12);
        Assert.False(exploded.isMoving);
        Assert.Equal(Vector3.Zero, parts[0].transform.localPosition);

        // Immediate destruction removes the component before the next statement, so the button
        // meets a model without a view in the same frame. The warning ends with the model object's
        // name.
        EngineObject.DestroyImmediate(exploded);
        button.Explode(true);
        Assert.Contains(app.Logs, l => l.Message == ExplodedViewButton.MissingComponentWarning + "Model");
    }

    /// <summary>The model scene's architecture filter made a plate filter.</summary>
    private static ModelScene PlateScene(AppWorld app)
    {
        ModelScene s = ModelScene.Build(app.World);
        // The specification is stored as an integer and read back as an enum through
        // filterTypeSpecification, so the next line confirms that the cast value maps to Plate
        // before a test relies on it.
        s.architecture.filterType!.specification = (int)FilterType.FilterTypeSpecification.Plate;
        Assert.Equal(FilterType.FilterTypeSpecification.Plate, s.architecture.filterType.filterTypeSpecification);
        return s;
    }

    /// <summary>
    /// Uses the plate scene so that one filter is left out of combining and the other is merged,
    /// then checks the index ranges the batch hands out for drawing as single elements are hidden
    /// or recoloured.
    /// </summary>
    [Fact]
    public void Combining_leaves_plate_filters_alone_runs_once_per_load_and_hiding_one_element_removes_exactly_its_triangles()
    {
        using var app = new AppWorld();
        ModelScene s = PlateScene(app);
        int raised = 0;
        s.projects.onBeforeCombine += () => raised++;
        // This flag is the permission for one combine. CombineMesh clears it, which is why the
        // second call further down raises no event and adds no batch.
        s.projects.shouldCombine = true;
        s.projects.CombineMesh(true);
        Assert.Equal(1, raised);
        Assert.False(s.projects.shouldCombine);

        MeshRenderer door = (MeshRenderer)s.elements["door"].allRenderer[0];
        Assert.Null(door.staticBatch);
        // Passing true includes renderers on inactive objects, so the check covers the whole
        // filter and not only what is visible.
        MeshRenderer[] structure = [.. s.structure.sceneObject.GetComponentsInChildren<MeshRenderer>(true)];
        StaticBatch batch = Assert.Single(StaticBatch.All(app.World));
        Assert.All(structure, r => Assert.Same(batch, r.staticBatch));
        Assert.Same(s.structure.transform, batch.root);

        // a second selection of the same view combines nothing
        s.projects.CombineMesh(true);
        Assert.Equal(1, raised);
        Assert.Single(StaticBatch.All(app.World));

        var ranges = new Dictionary<Material, List<(int first, int count)>>();
        var materials = new List<Material>();
        // Refills the two shared collections for the batch's present state and returns the number
        // of indices drawn, three to a triangle. Later assertions read ranges and materials
        // directly, so they depend on the latest call to this function.
        int Drawn()
        {
            batch.GatherDraws(-1, 2501, ranges, materials);
            return materials.Sum(m => ranges[m].Sum(r => r.count));
        }

        int all = Drawn();
        Assert.Equal(structure.Sum(r => r.mesh!.triangles.Length), all);

        MeshRenderer wall = (MeshRenderer)s.elements["wall"].allRenderer[0];
        StaticBatch.Member wallMember = batch.members.Single(m => m.renderer == wall);
        wall.sceneObject.SetActive(false);
        Assert.Equal(all - wall.mesh!.triangles.Length, Drawn());
        // A range covers first up to but not including first + count. Besides the smaller total,
        // this shows that the missing indices are the wall's own, since no remaining range
        // contains the wall's first index.
        Assert.DoesNotContain(materials.SelectMany(m => ranges[m]), r => r.first <= wallMember.firstIndex && wallMember.firstIndex < r.first + r.count);
        wall.sceneObject.SetActive(true);

        // a colour given to one element draws it with that material, the others keep theirs
        Material red = new(Shader.Find("Standard")!) { name = "red" };
        MeshRenderer slab = (MeshRenderer)s.elements["slab"].allRenderer[0];
        slab.sharedMaterial = red;
        Assert.Equal(all, Drawn());
        // Reads the ranges filled by the Drawn call just above. Red must hold exactly the slab's
        // indices, while the unchanged total shows that nothing is drawn twice or lost.
        Assert.Equal(slab.mesh!.triangles.Length, ranges[red].Sum(r => r.count));

        // the merged vertices are in the filter root's space: the root moved as a whole keeps them in place
        Vector3 wallCorner = Vector3.Transform(wall.mesh!.vertices[0], wall.transform.localToWorldMatrix);
        // The member's firstIndex is a position in the merged index list, not a vertex number.
        // Looking it up gives the merged vertex that corresponds to the wall's own first index, so
        // the two can be compared in world space.
        int mergedIndex = batch.mesh.GetIndices(0)[wallMember.firstIndex];
        int sourceIndex = wall.mesh.GetIndices(0)[0];
        Assert.Equal(wallCorner, Vector3.Transform(wall.mesh.vertices[sourceIndex], wall.transform.localToWorldMatrix));
        Vector3 merged = Vector3.Transform(batch.mesh.vertices[mergedIndex], batch.root.localToWorldMatrix);
        Vector3 source = Vector3.Transform(wall.mesh.vertices[sourceIndex], wall.transform.localToWorldMatrix);
        // The two points pass through different matrices, so they are compared by distance with a
        // small tolerance instead of exactly.
        Assert.True(Vector3.Distance(merged, source) < 1e-4f, merged + " vs " + source);
    }

    /// <summary>
    /// The depth is shown without its sign and rounded to two decimals: terrain 2.456 below the
    /// element reads 2.46, the same form as terrain above it.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "   Profondeur : 1.50 m")]
    [InlineData(-2.456f, "   Profondeur : 2.46 m")]
    public void The_depth_measure_shows_the_distance_from_the_element_to_the_terrain_above_or_below_it(float terrainAbove, string expected)
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        var camObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        Camera cam = camObject.AddComponent<Camera>();
        new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();

        // the camera looks at the wall's front face (z = -0.5) from in front of it
        Vector3 wall = s.elements["wall"].transform.position;
        cam.transform.SetPositionAndRotation(wall + new Vector3(0, 0, -10), Quaternion.Identity);

        // the terrain: a large, very thin box terrainAbove from the hit point
        s.architecture.filterType!.specification = (int)FilterType.FilterTypeSpecification.Topography;
        SceneObject ground = Primitives.CreatePrimitive(PrimitiveType.Cube, "terrain");
        ground.transform.SetParent(s.architecture.transform, false);
        // The box is 0.0001 thick, so either face lies within 0.00005 of its centre. A hit from
        // above or below therefore agrees with terrainAbove to the three decimals checked later.
        ground.transform.localScale = new Vector3(200, 0.0001f, 200);
        ground.transform.position = new Vector3(wall.X, wall.Y + terrainAbove, wall.Z);
        EngineObject.DestroyImmediate(ground.GetComponent<MeshRenderer>());

        MeasureManager measure = new SceneObject(nameof(MeasureManager)).AddComponent<MeasureManager>();
        // This is a layer mask with one bit set, not a layer number.
        measure.topographyLayer = 1 << 25;
        measure.lineRenderer = new SceneObject("line").AddComponent<LineRenderer>();
        measure.textMesh = new SceneObject("label").AddComponent<WorldLabel>();
        measure.crossHair = new SceneObject("cross", null, active: false);
        app.World.Frame();

        // on, not locked: nothing runs
        measure.Enable(true);
        Assert.False(measure.crossHair.activeSelf);
        Assert.Equal(0, measure.lineRenderer.positionCount);

        // The lock state is static, so setting it here reaches the measure without a reference
        // between the two. Both flags are cleared at the end of the test.
        ARManager.canLock = true;
        ARManager.isLock = true;
        app.World.Frames(2);
        Assert.True(measure.crossHair.activeSelf);
        Assert.Equal(2, measure.lineRenderer.positionCount);
        Assert.Equal(expected, measure.textMesh.text);
        Assert.True(measure.textMesh.shown);
        // Point 0 is the hit on the wall's front face, half a unit nearer the camera than its
        // centre. Point 1 keeps the same x and lies at the terrain's height, so the line is the
        // measured depth.
        Assert.Equal(new Vector3(wall.X, wall.Y, wall.Z - 0.5f), measure.lineRenderer.GetPosition(0));
        Assert.Equal(wall.X, measure.lineRenderer.GetPosition(1).X, 3);
        Assert.Equal(wall.Y + terrainAbove, measure.lineRenderer.GetPosition(1).Y, 3);
        Assert.Single(measure.allTopographyObjects);

        // lock lost: copies, line, crosshair and label gone; the measure stays on and waits
        ARManager.isLock = false;
        app.World.Frame();
        Assert.Empty(measure.allTopographyObjects);
        Assert.Equal(0, measure.lineRenderer.positionCount);
        Assert.False(measure.crossHair.activeSelf);
        Assert.False(measure.textMesh.shown);
        Assert.True(measure.state);
        ARManager.isLock = true;
        app.World.Frames(2);
        Assert.Equal(expected, measure.textMesh.text);
        ARManager.isLock = false;
        ARManager.canLock = false;
    }

    /// <summary>
    /// A projection render moves the target's subtree to another layer for a while, so the test
    /// checks that the layers and the active state come back afterwards, also when requests overlap
    /// or the target starts hidden.
    /// </summary>
    [Fact]
    public void Two_projection_requests_in_one_frame_render_once_each_in_turn_and_every_layer_of_the_subtree_comes_back()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        s.structure.filterType!.precisionMargin = 0.5f;
        ProjectionManager projection = new SceneObject(nameof(ProjectionManager)).AddComponent<ProjectionManager>();
        // The manager takes a mask and turns it into a layer number: bit 26 set here appears as
        // layer 26 on the objects below.
        projection.targetLayerToApply = 1 << 26;
        projection.projectionResolution = (64, 64);
        projection.projectorCamera = new SceneObject("ProjectorCamera").AddComponent<Camera>();
        projection.projectorCamera.enabled = false;
        app.World.Frame();

        // a child on a layer of its own, and a hidden target
        SceneObject wall = s.elements["wall"].sceneObject;
        // The wall gets a layer other than its parent's, so restoring the whole subtree to one
        // saved layer would fail the later check.
        wall.layer = 12;
        int filterLayer = s.structure.sceneObject.layer;
        projection.Init();
        Assert.Equal([s.structure.sceneObject], projection._allTargets);

        projection.ShowProjections(true);
        projection.UpdateProjection(true);
        Task first = projection.currentRender!;
        Assert.Equal(26, s.structure.sceneObject.layer);
        Assert.Equal(26, wall.layer);
        // The loop is bounded so that a render that never completes fails the assertion below
        // instead of hanging the test run.
        for (int i = 0; i < 6 && !first.IsCompleted; i++)
        {
            app.World.Frame();
        }

        Assert.True(first.IsCompleted);
        Assert.Equal(2, projection.renderCount);
        Assert.Equal(filterLayer, s.structure.sceneObject.layer);
        Assert.Equal(12, wall.layer);
        Assert.True(s.structure.sceneObject.activeSelf);

        // all networks hidden: the last targets are rendered, shown for the render, hidden again
        s.structure.sceneObject.SetActive(false);
        projection.CalculateProjections();
        // The hidden target is activated inside the call itself, before any frame runs, and only
        // goes back to hidden once the render is over.
        Assert.True(s.structure.sceneObject.activeSelf);
        for (int i = 0; i < 4; i++)
        {
            app.World.Frame();
        }

        Assert.Equal(3, projection.renderCount);
        Assert.False(s.structure.sceneObject.activeSelf);
    }

    /// <summary>
    /// Both filters become topography but only architecture is flagged as existing, so exactly one
    /// receiver is expected, placed 0.2 above its source.
    /// </summary>
    [Fact]
    public void Receivers_are_made_for_the_existing_terrain_only_when_there_are_several_lifted_and_hidden()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        ProjectionManager projection = new SceneObject(nameof(ProjectionManager)).AddComponent<ProjectionManager>();
        projection.renderLayerToApply = 1 << 27;
        app.World.Frame();
        s.structure.filterType!.specification = (int)FilterType.FilterTypeSpecification.Topography;
        s.architecture.filterType!.specification = (int)FilterType.FilterTypeSpecification.Topography;
        s.architecture.filter!.existing = true;
        projection.Init();
        SceneObject receiver = Assert.Single(projection._allProjectorReceiver);
        Assert.Equal(ProjectionManager.ReceiverName, receiver.name);
        Assert.False(receiver.activeSelf);
        Assert.Equal(27, receiver.layer);
        Assert.Equal(s.architecture.transform.position + new Vector3(0, 0.2f, 0), receiver.transform.position);
        // The receiver is inactive, so the search has to include inactive objects or it would come
        // back empty whatever the copy contained.
        Assert.Empty(receiver.GetComponentsInChildren<Collider>(true));
        Assert.Empty(receiver.GetComponentsInChildren<ElementHandler>(true));

        s.architecture.filter.existing = false;
        // Running Init again rebuilds the list from the present flags. With no existing terrain
        // left, the earlier receiver is destroyed as well as dropped from the list.
        projection.Init();
        Assert.Empty(projection._allProjectorReceiver);
        Assert.True(receiver.IsDestroyed);
    }

    /// <summary>
    /// One frame at full axis changes the scale by 0.01, and half an axis by 0.005. At 10 a
    /// downward push does nothing, while 1, below the range, still climbs to 1.01 and is not
    /// snapped to a limit. Likewise 2500 stays put when pushed upward.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.01f)]
    [InlineData(1f, -1f, 1f)]
    [InlineData(10f, 1f, 10.01f)]
    [InlineData(10f, -1f, 10f)]
    [InlineData(2000f, -1f, 1999.99f)]
    [InlineData(2500f, 1f, 2500f)]
    [InlineData(500f, -0.5f, 499.995f)]
    public void The_model_scale_joystick_moves_freely_inside_its_range_and_only_back_inward_at_or_beyond_a_limit(float scale, float axis, float expected)
    {
        using var app = new AppWorld();
        Model model = new SceneObject("Model").AddComponent<Model>();
        model.transform.localScale = new Vector3(scale);
        ZoomJoystick joystick = new SceneObject("Joystick").AddComponent<ZoomJoystick>();
        app.World.Frame();
        VirtualAxes.Set(ZoomJoystick.Axis, axis);
        joystick.OnPointerDown(new Engine.Ui.PointerEventData());
        app.World.Frame();
        // The axis is still deflected during the next frame, so the expected single step also
        // shows that releasing the pointer stops the movement.
        joystick.OnPointerUp(new Engine.Ui.PointerEventData());
        app.World.Frame();
        Assert.Equal(expected, model.transform.localScale.X, 3);
        VirtualAxes.Set(ZoomJoystick.Axis, 0);
    }

    [Fact]
    public void The_far_clip_slider_applies_its_clamped_value_and_puts_back_the_distance_read_at_creation()
    {
        using var app = new AppWorld();
        Camera cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();
        // The distance must be set before the slider object becomes active, because activation is
        // when the component remembers 1000 and replaces it with 20. The object is kept inactive
        // until its camera and slider are assigned.
        cam.farClipPlane = 1000;
        var sliderObject = new SceneObject("slider", null, active: false);
        Engine.Ui.Slider slider = sliderObject.AddComponent<Engine.Ui.Slider>();
        UIFarCamera far = sliderObject.AddComponent<UIFarCamera>();
        far.cameraToClip = cam;
        far.slider = slider;
        sliderObject.SetActive(true);
        Assert.Equal(20f, slider.value);
        Assert.Equal(20f, cam.farClipPlane);
        slider.value = 7;
        Assert.Equal(7f, cam.farClipPlane);
        sliderObject.SetActive(false);
        Assert.Equal(1000f, cam.farClipPlane);
    }

    [Fact]
    public void Small_behaviours_keep_frozen_axes_follow_without_overshoot_and_cap_the_marker_scale()
    {
        using var app = new AppWorld();
        var constrained = new SceneObject("constrained");
        constrained.transform.eulerAngles = new Vector3(10, 0, 0);
        // The frozen angle is the 10 held when the component is added. The later turn to 30 is
        // undone on the next frame, while the free y axis keeps its 45.
        constrained.AddComponent<Mervane.Viewer.RotationConstraint>().freezeX = true;
        constrained.transform.eulerAngles = new Vector3(30, 45, 0);
        app.World.Frame();
        Vector3 e = constrained.transform.eulerAngles;
        Assert.Equal(10f, e.X, 2);
        Assert.Equal(45f, e.Y, 2);

        var carrier = new SceneObject("carrier");
        carrier.transform.position = new Vector3(10, 0, 0);
        var follower = new SceneObject("follower", carrier.transform);
        follower.transform.position = Vector3.Zero;
        follower.AddComponent<Follow>().carrierTransform = carrier.transform;
        float last = 0;
        // Six hundred frames of 1/60 s make ten seconds. Each step must neither go backwards nor
        // pass the carrier at 10, with a small allowance for rounding.
        for (int i = 0; i < 600; i++)
        {
            app.World.Frame(1 / 60.0);
            float x = follower.transform.position.X;
            Assert.True(x >= last - 1e-4f && x <= 10f + 1e-4f, "x = " + x + " at frame " + i);
            last = x;
        }

        // The follower began as a child of its carrier, so the component itself has detached it.
        Assert.Null(follower.transform.parent);
        Assert.Equal(10f, last, 2);

        // in the viewer, 500 from the camera with a model of size (30, 40, 0): capped at the diagonal 50
        new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();
        Camera cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        Model model = new SceneObject("Model").AddComponent<Model>();
        SceneObject box = Primitives.CreatePrimitive(PrimitiveType.Cube, "box");
        box.transform.SetParent(model.transform, false);
        box.transform.localScale = new Vector3(30, 40, 0);
        app.World.Frame();
        // The renderer has to be in the model's list before the bounds are refreshed. The box then
        // gives √(30² + 40² + 0²) = 50, the cap expected for a marker 500 away.
        model.allRenderer.Add(box.GetComponent<MeshRenderer>()!);
        model.RefreshGlobalBounds();
        var marker = new SceneObject("marker");
        marker.transform.position = new Vector3(0, 0, 500);
        ApplyScale scale = marker.AddComponent<ApplyScale>();
        app.World.Frame();
        Assert.Equal(50f, marker.transform.localScale.X, 3);
        Assert.Equal(50f, scale.maxScale, 3);
        _ = cam;
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 21000 triangles are still converted to lines,
    /// one more is not. In the refused case the component disables itself, keeps the triangle mesh
    /// and logs the object's hierarchy path.
    /// </summary>
    [Theory]
    [InlineData(21000, true)]
    [InlineData(21001, false)]
    public void The_wireframe_converts_meshes_up_to_21000_triangles_and_leaves_larger_ones_with_the_warning(int triangles, bool converted)
    {
        using AppWorld app = new AppWorld().CaptureLogs();
        var vertices = new Vector3[triangles * 3];
        var indices = new int[triangles * 3];
        for (int t = 0; t < triangles; t++)
        {
            vertices[3 * t] = new Vector3(t, 0, 0);
            vertices[(3 * t) + 1] = new Vector3(t, 1, 0);
            vertices[(3 * t) + 2] = new Vector3(t + 0.5f, 0, 1);
            indices[3 * t] = 3 * t;
            indices[(3 * t) + 1] = (3 * t) + 1;
            indices[(3 * t) + 2] = (3 * t) + 2;
        }

        var mesh = new Mesh { vertices = vertices, indexFormat = IndexFormat.UInt32 };
        mesh.SetTriangles(indices, 0);
        var o = new SceneObject("wire");
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        RuntimeWireframe wire = o.AddComponent<RuntimeWireframe>();
        app.World.Frame();
        Assert.Equal(converted, wire.enabled);
        Assert.Equal(converted, wire.generatedMesh is not null);
        Assert.Equal(converted ? MeshTopology.Lines : MeshTopology.Triangles, o.GetComponent<MeshFilter>()!.sharedMesh!.GetTopology(0));
        Assert.Equal(!converted, app.Logs.Any(l => l.Message == RuntimeWireframe.TooLargeWarning + o.GetHierarchy()));
    }

    [Fact]
    public void The_settings_watcher_raises_once_a_frame_the_walking_joystick_ignores_a_vertical_view_and_the_pin_turns_on_its_axes()
    {
        using var app = new AppWorld();
        new SceneObject(nameof(CameraManager)).AddComponent<CameraManager>();
        Camera cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        CameraSettingsListener watcher = new SceneObject("watcher").AddComponent<CameraSettingsListener>();
        watcher.fieldOfView = watcher.farClipPlane = watcher.screenSize = true;
        int raised = 0;
        watcher.onNewSettings.AddListener(() => raised++);
        app.World.Frame();
        Assert.Equal(1, raised);
        app.World.Frame();
        Assert.Equal(1, raised);
        // Two watched settings change before one frame, yet the event is raised once, since
        // changes are gathered per frame. The first frame counted as a change too, and an
        // unchanged frame raised nothing.
        cam.fieldOfView = 40;
        cam.farClipPlane = 30;
        app.World.Frame();
        Assert.Equal(2, raised);

        // looking straight down: the forward axis moves nothing, the sideways one still does
        cam.transform.rotation = MathEx.Euler(90, 0, 0);
        cam.transform.position = Vector3.Zero;
        CameraDeplacement walk = new SceneObject("walk").AddComponent<CameraDeplacement>();
        walk.cam = cam.sceneObject;
        walk.OnPointerDown(new Engine.Ui.PointerEventData());
        VirtualAxes.Set("Vertical", 1);
        app.World.Frame();
        Assert.Equal(Vector3.Zero, cam.transform.position);
        // The vertical axis is still at 1, so this frame has both inputs set and x shows the
        // sideways step of 0.1.
        VirtualAxes.Set("Horizontal", 1);
        app.World.Frame();
        Assert.Equal(0.1f, cam.transform.position.X, 4);
        walk.OnPointerUp(new Engine.Ui.PointerEventData());
        VirtualAxes.Set("Vertical", 0);
        VirtualAxes.Set("Horizontal", 0);

        // with realBlock and blockY left set, X and Z follow the camera and Y stays
        cam.transform.SetPositionAndRotation(new Vector3(10, 10, 0), Quaternion.Identity);
        var pin = new SceneObject("pin", null, active: false);
        PinLookAt look = pin.AddComponent<PinLookAt>();
        // Set while the object is inactive, so the component sees it on activation, when the three
        // block flags take the values checked below.
        look.realBlock = true;
        pin.SetActive(true);
        Assert.Equal((true, false, true), (look.blockX, look.blockY, look.blockZ));
        app.World.Frame();
        Vector3 e = pin.transform.localEulerAngles;
        // The camera is 10 to the side and 10 up from the pin. The sideways offset leaves the y
        // angle at 0, while the height tilts the pin about x.
        Assert.Equal(0f, e.Y, 3);
        Assert.NotEqual(0f, e.X, 3);
    }
}
