using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Tests.Frame;
using Mervane.Tests.Projects;
using Mervane.Tests.Store;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Tests.Viewer;

/// <summary>
/// Taps on the loaded view built in code (element cubes in a row along x: wall at 0, slab at 2,
/// column at 4, door at 6), seen by a camera at (0, 0, −10) looking along +z.
/// </summary>
public sealed class TapSelectionTests : StoreTest
{
    private sealed class Markers : IRecordMarkers
    {
        public List<string> calls { get; } = new();

        public void DisplayLocalisations3d() => calls.Add("display");

        public void HideLocalisations3d() => calls.Add("hide");
    }

    private static (ModelScene scene, Camera camera, SelectionManager selection, Selection handler) Build(AppWorld app)
    {
        ModelScene s = ModelScene.Build(app.World);
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0, 0, -10);
        Camera camera = cameraObject.AddComponent<Camera>();
        SelectionManager selection = new SceneObject(nameof(SelectionManager)).AddComponent<SelectionManager>();
        var handlerObject = new SceneObject("Selection", null, active: false);
        Selection handler = handlerObject.AddComponent<Selection>();
        handler.layer = 1 << 6;
        selection.RegisterHandler(SelectionManager.SelectionModes.Selection, handlerObject);
        CutterSelector selector = new SceneObject(nameof(CutterSelector)).AddComponent<CutterSelector>();
        AppScene.ConfigureCutterPlanes(s.cutter, selector);
        Wait(app, 1f);
        return (s, camera, selection, handler);
    }

    /// <summary>Frames of a quarter second (exact in binary), so the gate's edge is met exactly.</summary>
    private static void Wait(AppWorld app, float seconds)
    {
        for (float t = 0; t < seconds; t += 0.25f)
        {
            app.World.Frame(Math.Min(0.25f, seconds - t));
        }
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        Vector3 p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_tap_reaches_only_the_current_modes_handler_and_a_second_tap_within_half_a_second_is_dropped()
    {
        using var app = new AppWorld();
        (ModelScene s, Camera camera, SelectionManager selection, Selection handler) = Build(app);
        var annotationHits = new List<SceneObject?>();
        int quits = 0;
        var annotationObject = new SceneObject("Annotation", null, active: false);
        HitSelection annotation = annotationObject.AddComponent<HitSelection>();
        annotation.layer = 1 << 6;
        annotation.onHit = hit => annotationHits.Add(hit.sceneObject);
        annotation.onQuit = () => quits++;
        selection.RegisterHandler(SelectionManager.SelectionModes.Annotation, annotationObject);
        var markers = new Markers();
        selection.RegisterMarkers(SelectionManager.SelectionModes.Annotation, markers);
        int switches = 0;
        selection.OnNewSelectionMode += () => switches++;

        selection.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        Vector2 wall = Screen(camera, s.elements["wall"].transform.position);
        Vector2 slab = Screen(camera, s.elements["slab"].transform.position);
        Vector2 empty = Screen(camera, new Vector3(0, 8, 0));

        // nothing hit: dropped without stamping the time, so the next tap at once is delivered
        selection.OnTap(empty);
        Assert.Null(handler.selected);
        selection.OnTap(wall);
        Assert.Same(s.elements["wall"].sceneObject, handler.selected);
        Assert.Single(OutlineUtils._allOutlines);
        Assert.True(camera.outlinePass);
        Assert.Empty(annotationHits);

        // within 0.5 s (exactly 0.5 included) the next tap is dropped; a little later it is delivered
        Wait(app, 0.5f);
        selection.OnTap(slab);
        Assert.Same(s.elements["wall"].sceneObject, handler.selected);
        Wait(app, 0.01f);
        selection.OnTap(slab);
        Assert.Same(s.elements["slab"].sceneObject, handler.selected);
        Assert.Null(s.elements["wall"].GetComponent<Outline>());
        Assert.NotNull(s.elements["slab"].GetComponent<Outline>());

        // the switch disables the Selection handler (its outline goes) and shows the new kind's markers
        selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        Assert.Null(handler.selected);
        Assert.Empty(OutlineUtils._allOutlines);
        Assert.False(camera.outlinePass);
        Assert.Equal(["display"], markers.calls);
        Wait(app, 1f);
        selection.OnTap(wall);
        Assert.Equal([s.elements["wall"].sceneObject], annotationHits);
        Assert.Empty(OutlineUtils._allOutlines);

        // setting the same mode again repeats every step; leaving it runs the owner's quit
        selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        Assert.Equal(["display", "hide", "display"], markers.calls);
        Assert.Equal(1, quits);
        selection.SetSelectionMode(SelectionManager.SelectionModes.None);
        Assert.Equal(2, quits);
        Assert.Equal(4, switches);
        Wait(app, 1f);
        selection.OnTap(wall);
        Assert.Single(annotationHits);
    }

    [Fact]
    public void A_mode_number_outside_the_modes_is_refused_with_an_error_line()
    {
        using var app = new AppWorld().CaptureLogs();
        (_, _, SelectionManager selection, _) = Build(app);
        selection.SetSelectionMode(3);
        selection.SetSelectionMode(9);
        Assert.Equal(SelectionManager.SelectionModes.Reservation, selection.currentSelectionMode);
        Assert.Equal(3, selection.currentSelectionModeInt);
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Error && l.Message == "The value 9 is not in SelectionModes enum");
    }

    [Theory]
    [InlineData(-2f, "wall", -0.5f)] // the box holds the whole row: the wall's near face
    [InlineData(0f, "wall", 0.5f)] // the near half is cut away: the inside of the wall's far face, drawn through the cut
    [InlineData(1f, "slab", 1.5f)] // the wall is wholly outside: its collider is off
    [InlineData(2.2f, "slab", 2.5f)]
    public void With_the_cut_on_a_ray_hits_the_first_surface_that_is_drawn(float leftPlaneX, string expected, float hitX)
    {
        using var app = new AppWorld();
        (ModelScene s, _, _, Selection handler) = Build(app);
        s.cutter.CenterPlanesOnModel();
        s.cutter.leftPlane!.transform.position = new Vector3(leftPlaneX, 0, 0);
        foreach (SceneObject plane in s.cutter.cuttingPlanes)
        {
            plane.GetComponent<CutterUpdater>()!.DeterminePlaneSize();
        }

        s.cutter.StartCutting();
        var ray = new Ray(new Vector3(-5, 0, 0), Vector3.UnitX);
        RaycastHit hit = handler.Raycast(ray, null);
        Assert.Same(s.elements[expected].sceneObject, hit.sceneObject);
        Assert.Equal(hitX, hit.point.X, 3);
        Assert.True(handler.lastRaycastCount <= handler.nbIterationMax);

        // the engine's own query agrees, and sees the whole model again once the cut stops
        Assert.True(Physics.Raycast(ray, out RaycastHit direct, 100f, 1 << 6));
        Assert.Equal(hitX, direct.point.X, 3);
        s.cutter.StopCutting();
        Assert.True(Physics.Raycast(ray, out RaycastHit whole, 100f, 1 << 6));
        Assert.Same(s.elements["wall"].sceneObject, whole.sceneObject);
        Assert.Equal(-0.5f, whole.point.X, 3);
    }

    [Fact]
    public void Centring_puts_each_plane_a_margin_outside_the_models_box_and_the_section_box_follows()
    {
        using var app = new AppWorld();
        (ModelScene s, _, _, _) = Build(app);

        // the row of cubes spans x −0.5..8.5, y and z −0.5..0.5
        s.cutter.CenterPlanesOnModel();
        Assert.Equal(-1.5f, s.cutter.leftPlane!.transform.position.X, 4);
        Assert.Equal(9.5f, s.cutter.rightPlane!.transform.position.X, 4);
        Assert.Equal(-1.5f, s.cutter.bottomPlane!.transform.position.Y, 4);
        Assert.Equal(1.5f, s.cutter.topPlane!.transform.position.Y, 4);
        Assert.Equal(-1.5f, s.cutter.frontPlane!.transform.position.Z, 4);
        Assert.Equal(1.5f, s.cutter.backPlane!.transform.position.Z, 4);
        Bounds box = s.cutter.cuttingPlanesBoundsDatas.ToBounds();
        Assert.Equal(-1.5f, box.min.X, 3);
        Assert.Equal(9.5f, box.max.X, 3);
        Assert.True(s.cutter.IsTotallyRendered(s.elements["wall"].sceneObject));
    }
}
