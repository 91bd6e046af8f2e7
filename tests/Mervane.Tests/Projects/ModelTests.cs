/*
 * Checks how the Model collects a view and keeps its lists, bounds and visibility consistent
 * through showing, hiding, refreshing, clearing and AR anchoring. Most tests build a ModelScene,
 * whose InitModel fills the model's lists, then call the model and compare the lists with expected
 * orders. The cubes stand at x = 0, 2, 4, 6 and 8 in the order wall, slab, column, door and
 * orphan, and many expected arrays and boxes follow from that. Model is reached both as an
 * instance and through static members such as allWalls, so the tests read both.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;

namespace Mervane.Tests.Projects;

public sealed class ModelTests : StoreTest
{
    /// <summary>
    /// Each element of the scene has its cube's renderer first in its list, which is why index 0 is
    /// enough to identify it.
    /// </summary>
    private static Renderer R(ModelScene s, string element) => s.elements[element].allRenderer[0];

    [Fact]
    public void Start_without_a_view_leaves_empty_arrays_no_walls_and_zero_boxes()
    {
        using var app = new AppWorld();
        ModelScene.Build(app.World, initModel: false);
        Model model = Model.Instance!;

        // the tree was built after the first frame: the model's own start saw no view
        Assert.Empty(model.allFilterHandler!);
        Assert.Empty(model.allElementHandler!);
        // Walls and grounds are static and stay null instead of empty when no view has been
        // collected.
        Assert.Null(Model.allWalls);
        Assert.Null(Model.allGrounds);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), model.globalBounds);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), model.initialGlobalBounds);
        Assert.True(model.isShow);
    }

    [Fact]
    public void InitModel_lists_handlers_renderers_colliders_layers_walls_grounds_and_bounds_in_order()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        Model model = s.model;

        Assert.Equal([s.structure, s.architecture], model.allFilterHandler!);
        Assert.Equal(["ground", "first", "archi-storey"], model.allStoreyHandler!.Select(h => h.storeyId));
        Assert.Equal(["wall", "slab", "column", "door"], model.allElementHandler!.Select(h => h.elementId));

        // every element's renderers filter by filter, then each filter's other renderers
        Renderer[] expected = [R(s, "wall"), R(s, "slab"), R(s, "column"), R(s, "door"), s.orphan];
        Assert.Equal(expected, model.allRenderer);
        Assert.Equal(expected, model.allMeshRenderer);
        Assert.Equal([s.orphan], s.structure.allOtherRenderer);
        Assert.Equal([s.orphan.sceneObject], s.structure.allOtherSceneObjects!);
        Assert.Equal(["wall", "slab", "column"], s.structure.allElementHandlerIds!);

        // an element's own collider is taken; the object without one gets a mesh collider
        Assert.Equal(expected.Select(r => r.sceneObject), model.allCollider.Select(c => c.sceneObject));
        Assert.IsType<BoxCollider>(model.allCollider[0]);
        MeshCollider added = Assert.Single(model.allMeshCollider);
        Assert.Same(s.orphan.sceneObject, added.sceneObject);

        Assert.All(model.filters!.SelfAndDescendants(true), o => Assert.Equal(6, o.layer));
        Assert.Equal(["wall", "column"], Model.allWalls!.Select(h => h.elementId));
        Assert.Equal(["slab"], Model.allGrounds!.Select(h => h.elementId));

        // unit cubes at x = 0, 2, 4, 6 and 8
        var box = Bounds.FromMinMax(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(8.5f, 0.5f, 0.5f));
        // The outer cubes have their centres at x = 0 and 8 and are 1 wide, so the box runs from
        // -0.5 to 8.5.
        Assert.Equal(box, model.globalBounds);
        Assert.Equal(box, model.initialGlobalBounds);
        Assert.Equal(expected, model.initialDatas.Select(d => d.renderer));
        // The initial data keep the reference to the original material, not a copy, which lets a
        // reset put back the same object.
        Assert.Same(s.initialMaterials["wall"], model.initialDatas[0].materials[0]);
    }

    [Fact]
    public void Show_and_hide_follow_the_storey_group_and_keep_the_pin_layer_on()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        Model model = s.model;
        var shown = new List<bool>();
        model.OnShow.AddListener(shown.Add);

        // The model starts as shown, so asking for the same state again raises no event.
        model.Show(true);
        Assert.Empty(shown);

        // With both further arguments false the switch raises the event and changes isShow's side
        // only; the renderers stay enabled.
        model.Show(false, false, false);
        Assert.Equal([false], shown);
        Assert.All(model.allRenderer, r => Assert.True(r.enabled));

        // The orphan moves to the annotation layer to show that a renderer there stays on although
        // it is not part of the storey group.
        s.orphan.sceneObject.layer = s.annotations.annotationLayer;
        // The storey group holds the wall and the slab, so Show must leave the column and the
        // door, third and fourth in the lists, switched off.
        s.markerless.currentStoreyCornerDatas = new StoreyCornerDatas([s.elements["wall"]], [s.elements["slab"]]);
        model.Show();
        Assert.Equal([false, true], shown);
        Assert.Equal([true, true, false, false, true], model.allRenderer.Select(r => r.enabled));
        Assert.Equal([true, true, false, false, true], model.allCollider.Select(c => c.enabled));

        model.RefreshGlobalBounds();
        // Wall and slab span x from -0.5 to 2.5. The orphan at x = 8 is enabled but lies on the
        // pin layer and is left out; counted in, it would stretch the box to 8.5.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-0.5f), new Vector3(2.5f, 0.5f, 0.5f)), model.globalBounds);

        // Called directly, UpdateComponents ignores the storey group that is still set and
        // switches the column and the door on as well.
        model.UpdateComponents(true, true);
        Assert.All(model.allRenderer, r => Assert.True(r.enabled));

        model.Hide();
        Assert.All(model.allRenderer, r => Assert.False(r.enabled));
        Assert.All(model.allCollider, c => Assert.False(c.enabled));
        // Hiding works through the enabled flags of renderers and colliders; the scene objects
        // stay active.
        Assert.All(model.allRenderer, r => Assert.True(r.sceneObject.activeSelf));

        // a renderer destroyed by another tool leaves the lists at the next switch
        EngineObject.DestroyImmediate(s.orphan);
        model.UpdateComponents(true, true);
        Assert.Equal(4, model.allRenderer.Count);
    }

    /// <summary>
    /// Counts the calls and passes them on to the base class, so the registry behaves as it does
    /// for any other state.
    /// </summary>
    private sealed class ViewA : AbstractState
    {
        public int applied;
        public int reverted;

        public override void Apply()
        {
            applied++;
            base.Apply();
        }

        public override void Revert()
        {
            reverted++;
            base.Revert();
        }
    }

    /// <summary>
    /// Never placed in the world, so looking it up by type finds no registered state.
    /// </summary>
    private sealed class ViewB : AbstractState
    {
    }

    [Fact]
    public void View_states_switch_through_the_registry()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        ViewA a = app.Place<ViewA>("a");
        Assert.Equal([a], s.model.states);

        s.model.SetState<ViewA>();
        Assert.Same(a, s.model.currentState);
        // The count is read here and not assumed, because the check below concerns only the one
        // further call caused by the assignment.
        int applied = a.applied;

        // Assigning the state that is already current applies it again without reverting it first.
        s.model.currentState = a;
        Assert.Equal(applied + 1, a.applied);
        Assert.Equal(0, a.reverted);

        // no registered state of that type: the current one is reverted and none is current
        s.model.SetState<ViewB>();
        Assert.Null(s.model.currentState);
        Assert.Equal(1, a.reverted);
        // The reverted state is kept as the previous one even though nothing takes its place.
        Assert.Same(a, s.model.previousState);
    }

    [Fact]
    public void Clear_drops_the_view_but_keeps_the_shown_state_and_the_next_init_raises_nothing()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        Model model = s.model;
        // Stored first so that Clear has filter states to drop; otherwise the null check below
        // would prove nothing.
        model.StoreAllFilterStates();
        var shown = new List<bool>();
        model.OnShow.AddListener(shown.Add);

        model.Clear();
        Assert.Null(model.allFilterHandler);
        Assert.Null(model.allElementHandler);
        Assert.Empty(model.allRenderer);
        Assert.Empty(model.initialDatas);
        Assert.Null(Model.allWalls);
        Assert.Null(model.storedFilterStates);
        Assert.Equal(0, model.filters!.transform.childCount);
        Assert.True(model.isShow);

        // With no stored states left, the restore has to return quietly.
        model.RestoreAllFilterStates();
        // The project's list feeds InitModel, so emptying it makes the next init collect an empty
        // view.
        s.projects.allFilterHandler.Clear();
        model.InitModel();
        // isShow stayed true through Clear and InitModel, so neither of them had a change to
        // report.
        Assert.Empty(shown);
        Assert.Empty(model.allFilterHandler!);
    }

    [Fact]
    public void Releasing_the_AR_lock_puts_the_model_at_the_origin_removes_its_anchor_and_hides_it()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        ARManager ar = ARManager.Instance!;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        ARSceneObjects rig = AppScene.BuildAR(ar.sceneObject.transform.parent!.sceneObject, camera);
        rig.Site.sceneObject.SetActive(true);
        rig.Origin.sceneObject.SetActive(true);
        rig.Device.SetPose(new DevicePose(new Vector3(3, 1.5f, 2), 0, 40, 0));
        ar.StartAR();
        // The simulated device needs these frames to detect the floor; the next line relies on
        // exactly one plane having been found.
        app.World.Frames(150);
        ARPlane floor = Assert.Single(rig.Planes.trackables);
        Vector3 onFloor = floor.center;
        // The ray starts 2 above the plane's centre and points straight down, so the hit lies at
        // that centre and onFloor is where the model is expected.
        ARRaycastHit hit = ar.Raycast(new Ray(onFloor + new Vector3(0, 2, 0), -Vector3.UnitY), true)!.Value;
        ar.SetAutomaticHitTest(hit);

        ARAnchor anchor = s.model.CreateARAnchor()!;
        Assert.Equal(floor.trackableId, anchor.planeId);
        s.model.SetTargetParent(anchor.sceneObject, true, true);
        Assert.True(Vector3.Distance(onFloor, s.model.transform.position) < 1e-4f);
        // The content gets an offset of its own, so the release has to reset two positions, the
        // model's and that of its content.
        s.model.content!.transform.localPosition = new Vector3(0, 2, 0);

        app.World.Frames(1); // the lock may be taken from the frame after the ground was found
        ar.Lock(true);
        Assert.True(ARManager.isLock);
        Assert.True(s.model.isShow);
        Assert.Same(anchor, s.model.arAnchor);

        // Releasing undoes the anchoring completely: the model leaves its parent before the
        // anchor's object goes, so it survives the anchor's destruction.
        ar.Lock(false);
        Assert.Null(s.model.transform.parent);
        Assert.Equal(Vector3.Zero, s.model.transform.position);
        Assert.Equal(Vector3.Zero, s.model.content.transform.localPosition);
        Assert.Null(s.model.arAnchor);
        Assert.True(anchor.IsDestroyed);
        Assert.False(s.model.isShow);

        // the session starts over: the plane is gone, no anchor, an error, the model stays unanchored
        ar.ResetSession();
        app.World.Frames(1);
        Assert.Empty(rig.Planes.trackables);
        // Capture starts after the session reset, so the error found below comes from the anchor
        // attempt and not from the reset.
        using var logs = new LogCapture();
        Assert.Null(s.model.CreateARAnchor());
        // The message must name the plane that was hit before the reset, which has since
        // disappeared from the trackables.
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(floor.trackableId.ToString(), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(-3f, 3f)]
    [InlineData(2f, 2f)]
    public void Origin_on_ground_raises_the_content_by_the_depth_of_the_lowest_point(float minY, float expected)
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        foreach (ElementHandler e in s.model.allElementHandler!)
        {
            // A cube is 1 high, so its centre lies 0.5 above its lowest point: for minY = -3 the
            // centre is at -2.5, the bottom at -3, and the content has to move to y = 3.
            e.transform.localPosition = new Vector3(e.transform.localPosition.X, minY + 0.5f, 0);
        }

        // The orphan is not in the element list and must be moved separately. Left at y = 0, its
        // bottom at -0.5 would be the lowest point in the case of minY = 2.
        s.orphan.transform.localPosition = new Vector3(8, minY + 0.5f, 0);
        // InitModel measured the box before the cubes moved, so it has to be brought up to date
        // first.
        s.model.RefreshGlobalBounds();
        s.model.SetOriginOnGround();
        Assert.Equal(new Vector3(0, expected, 0), s.model.content!.transform.localPosition);
    }

    [Fact]
    public void Refresh_takes_a_new_pin_among_the_other_renderers_and_leaves_its_material_alone()
    {
        using var app = new AppWorld();
        ModelScene s = ModelScene.Build(app.World);
        SceneObject pin = ModelScene.Cube("pin", s.elements["wall"].sceneObject, new Vector3(0, 1, 0), Color.blue);
        // The pin sits under the wall, and this handler is what keeps its renderer out of the
        // wall's own list at the refresh.
        pin.AddComponent<AnnotationHandler>();
        Material pinMaterial = pin.GetComponent<MeshRenderer>()!.sharedMaterial!;
        int customizations = 0;
        int refreshed = 0;
        s.model.RefreshCustomization.AddListener(() => customizations++);
        s.model.OnRefresh = () => refreshed++;
        // Colouring is on before the refresh, so the refresh meets tinted slots and must not
        // record them as initial ones.
        s.colorMode.SetState(true);

        s.model.Refresh();

        MeshRenderer pinRenderer = pin.GetComponent<MeshRenderer>()!;
        Assert.DoesNotContain(pinRenderer, s.elements["wall"].allRenderer);
        // The pin is listed with the structure, the filter that holds the wall, and comes before
        // the orphan.
        Assert.Equal([pinRenderer, s.orphan], s.structure.allOtherRenderer);
        Assert.Contains(pinRenderer, s.model.allRenderer);
        Assert.Equal([pinRenderer], s.model.allLocalisation3dRenderer);
        Assert.Same(pinMaterial, pinRenderer.sharedMaterial);
        // The first six digits are the colour; the cut drops the two for alpha. The wall being red
        // shows that colouring is applied again after the refresh.
        Assert.Equal(ModelScene.Red, R(s, "wall").sharedMaterial!.color.ToHex()[..6]);
        Assert.Equal((1, 1), (customizations, refreshed));

        // the slots recorded at the refresh are the true initial ones again
        Assert.Same(s.initialMaterials["wall"], s.model.initialDatas.Single(d => d.renderer == R(s, "wall")).materials[0]);
    }
}
