/*
 * Checks the annotation pins of a shown model: their pose from a raycast hit, when they are made,
 * shown and removed, their colour and scale, and the screen capture run by the same manager.
 * PinScene builds the world for each test; its helpers store annotations and find their pins
 * again. The usual path is to store annotations, switch to the annotation mode so that pins
 * appear, run a frame where the result is due with one, and then look. The list of pin handlers is
 * static, as is the screen capturer, which is reset after each test.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Projects;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>The pin scene of the record tests: the model tests' view with its elements stored, a camera and the annotation pin manager.</summary>
internal sealed class PinScene
{
    /// <summary>
    /// The elements are saved so that a lookup by id in the store finds them. The pin template is
    /// set before the pin manager is placed, and the manager is registered for the annotation mode,
    /// because the tests only call SetSelectionMode and expect pins to appear or hide.
    /// </summary>
    public PinScene(AppWorld app)
    {
        App = app;
        Scene = ModelScene.Build(app.World);
        foreach (ElementHandler handler in Scene.elements.Values)
        {
            handler.element!.save(false);
        }

        Selection = app.Place<SelectionManager>();
        Camera = new SceneObject("Main Camera").AddComponent<Camera>();
        Camera.transform.position = new Vector3(0, 0, -10);
        app.Place<CameraManager>().mainCamera = Camera;
        State = app.Place<StateManager>();
        Scene.annotations.annotationPinTemplate = LocalisationPin.Template(0.1f, 1f, 0.1f);
        Pins = app.Place<UIAnnotationManager>();
        Selection.RegisterMarkers(SelectionManager.SelectionModes.Annotation, Pins);
        app.World.Frame();
    }

    public AppWorld App { get; }

    public ModelScene Scene { get; }

    public SelectionManager Selection { get; }

    public Camera Camera { get; }

    public StateManager State { get; }

    public UIAnnotationManager Pins { get; }

    /// <summary>
    /// Read anew at each use, so after a test selects another view, Stored writes into that one.
    /// </summary>
    public View View => Scene.projects.selectedView!;

    /// <summary>A stored annotation of the shown view on the element, with a pin pose half a metre up its side.</summary>
    public Annotation Stored(string elementId)
    {
        var a = new Annotation(elementId, View.id, null, new Vector3(0, 0.5f, -0.5f), new Vector3(-90, 0, 0), string.Empty, "05/01/2027", "fissure", string.Empty, "ACME", false, null, null, null);
        a.save(false);
        View.annotations = [.. View.annotations, a];
        return a;
    }

    /// <summary>
    /// Matches on the record's id, not on the instance. Single throws on no match and on two, so
    /// each use also checks that the annotation has exactly one pin.
    /// </summary>
    public AnnotationHandler PinOf(Annotation a) => AnnotationHandler.allAnnotationHandler.Single(h => h.localisation3d!.id == a.id);
}

public sealed class RecordPinTests : StoreTest, IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly PinScene _s;

    /// <summary>
    /// The world comes from a field initialiser, which runs before the base constructor; the pin
    /// scene waits for this body, when the base constructor has finished and elements can be
    /// stored.
    /// </summary>
    public RecordPinTests() => _s = new PinScene(_app);

    /// <summary>
    /// The class names IDisposable again so that a call through the interface lands here; the base
    /// clean-up must then be called by hand, and it comes after the world is disposed.
    /// </summary>
    void IDisposable.Dispose()
    {
        ScreenCapture.Capturer = null;
        _app.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Each origin is an offset from the element's position, not a world point. The slanted ray,
    /// for example, starts at (-2, 4, -2) and passes through the offset (0.1, 0.4, 0.3).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Hits => new()
    {
        { "top face", new Vector3(0.1f, 5, 0.2f), -Vector3.UnitY },
        { "side face", new Vector3(-5, 0.1f, -0.2f), Vector3.UnitX },
        { "front face", new Vector3(0.2f, 0.3f, -5), Vector3.UnitZ },
        { "slanted ray on the top", new Vector3(-2, 4, -2), Vector3.Normalize(new Vector3(2.1f, -3.6f, 2.3f)) },
    };

    /// <summary>
    /// The pose from PinPose.FromHit is set as local values under the wall and compared with the
    /// hit in world space, so a pose left in world coordinates would land elsewhere.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hits))]
    public void A_pin_placed_with_the_pose_of_a_hit_stands_on_the_hit_point_along_the_normal(string face, Vector3 origin, Vector3 direction)
    {
        _ = face;

        // the element turned and scaled, so that its local space is not the world's
        SceneObject wall = _s.Scene.elements["wall"].sceneObject;
        wall.transform.rotation = MathEx.Euler(new Vector3(0, 30, 10));
        wall.transform.localScale = new Vector3(2, 1, 1.5f);
        _app.World.Frame();
        Vector3 at = wall.transform.position;
        Assert.True(Physics.Raycast(at + origin, direction, out RaycastHit hit, 50f));
        Assert.Same(wall, hit.sceneObject);

        (Vector3 pinCoor, Vector3 pinRot) = PinPose.FromHit(hit);

        var pin = new SceneObject("pin", wall.transform);
        pin.transform.localPosition = pinCoor;
        pin.transform.localEulerAngles = pinRot;
        Assert.True(Vector3.Distance(hit.point, pin.transform.position) < 1e-3f, $"{hit.point} / {pin.transform.position}");
        // Between unit vectors, a dot product above 0.999 allows an angle of about 2.6 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(pin.transform.up), hit.normal) > 0.999f, $"{pin.transform.up} / {hit.normal}");
        // The pin is the only child, so working out the pose has left no helper object under the
        // wall.
        Assert.Single(wall.transform.children);
    }

    [Fact]
    public void Pins_are_made_once_per_view_and_shown_by_mode_and_by_the_chosen_storey()
    {
        Annotation onWall = _s.Stored("wall");
        Annotation onColumn = _s.Stored("column");

        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        // Entering the mode a second time must not add pins: two annotations still give two, not
        // four.
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);

        Assert.Equal(2, AnnotationHandler.allAnnotationHandler.Count);
        AnnotationHandler wallPin = _s.PinOf(onWall), columnPin = _s.PinOf(onColumn);
        Assert.Same(_s.Scene.elements["wall"].transform, wallPin.transform.parent);
        Assert.Equal("Annotation - " + onWall.id, wallPin.sceneObject.name);
        Assert.All(wallPin.sceneObject.SelfAndDescendants(), o => Assert.Equal(_s.Scene.annotations.annotationLayer, o.layer));
        Assert.True(wallPin.sceneObject.activeSelf && columnPin.sceneObject.activeSelf);

        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        Assert.False(wallPin.sceneObject.activeSelf || columnPin.sceneObject.activeSelf);
        Assert.False(_s.Pins.isShowing);

        // a storey chosen for corner detection keeps only its own elements' pins
        _s.Scene.markerless.currentStoreyCornerDatas = new StoreyCornerDatas([_s.Scene.elements["wall"]], [_s.Scene.elements["slab"]]);
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        // The wall is in the first list and the column in neither, so only the wall's pin comes
        // back.
        Assert.True(wallPin.sceneObject.activeSelf);
        Assert.False(columnPin.sceneObject.activeSelf);
        _s.Scene.markerless.currentStoreyCornerDatas = null;
        _s.Pins.DisplayLocalisations3d();
        Assert.True(columnPin.sceneObject.activeSelf);

        // another view: its own pins at the next display
        _s.Scene.projects.selectedView = new View { id = "view-2", name = "Vue 2" };
        _s.Pins.OnViewSelected();
        // Stored after the view was selected, and so written to the new view; its pin is due at
        // the display call that follows.
        Annotation other = _s.Stored("door");
        _s.Pins.DisplayLocalisations3d();
        Assert.Single(AnnotationHandler.allAnnotationHandler, h => h.localisation3d!.id == other.id);
    }

    /// <summary>
    /// Nothing calls the pins directly: the open annotation is set on the annotation manager, and
    /// one frame later the matching pin must have changed. The second pin shows that only the match
    /// does.
    /// </summary>
    [Fact]
    public void The_pin_of_the_open_annotation_turns_Selected_within_a_frame_and_back_once_closed()
    {
        Annotation a = _s.Stored("wall"), b = _s.Stored("door");
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        _app.World.Frame();
        LocalisationPin pinA = _s.PinOf(a).localisationPin!, pinB = _s.PinOf(b).localisationPin!;
        Assert.Equal((LocalisationPin.Mode.Normal, LocalisationPin.Mode.Normal), (pinA.currentMode, pinB.currentMode));

        // the manager holds a copy: equality is by value
        _s.Scene.annotations.currentAnnotation = new Annotation(a);
        _app.World.Frame();
        Assert.Equal((LocalisationPin.Mode.Selected, LocalisationPin.Mode.Normal), (pinA.currentMode, pinB.currentMode));
        Assert.Equal(pinA.selectedPin, pinA.pinRenderer!.sharedMaterial!.color);
        Assert.Equal(pinA.selectedNumber, pinA.pinNumber!.color);

        _s.Scene.annotations.currentAnnotation = null;
        _app.World.Frame();
        Assert.Equal(LocalisationPin.Mode.Normal, pinA.currentMode);
        Assert.Equal(pinA.normalPin, pinA.pinRenderer!.sharedMaterial!.color);
    }

    /// <summary>
    /// In the viewer, the pin's world scale is its distance to the camera times viewerScaleFactor,
    /// up to a cap. At distance 4 it is 4 times the factor, at 0 it is 0, and at 5000 the cap
    /// applies. In mixed reality the local scale is 0.1 whatever the distance.
    /// </summary>
    [Fact]
    public void A_pin_scales_with_the_camera_distance_up_to_the_models_size_and_is_fixed_in_mixed_reality()
    {
        Annotation a = _s.Stored("wall");
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        LocalisationPin pin = _s.PinOf(a).localisationPin!;
        // The cap is the length of the model's size in world scale times viewerMaxScaleFactor. It
        // is worked out here separately, so that the pin's own maxPinScale can be checked against
        // it.
        float maxScale = (_s.Scene.model.transform.lossyScale * _s.Scene.model.globalBounds.size).Length() * pin.viewerMaxScaleFactor;

        (Vector3 cameraAt, float expected)[] cases =
        [
            (pin.transform.position + new Vector3(0, 0, -10), 10 * pin.viewerScaleFactor),
            (pin.transform.position + new Vector3(0, 0, -4), 4 * pin.viewerScaleFactor),
            (pin.transform.position, 0f),
            (pin.transform.position + new Vector3(0, 0, -5000), maxScale),
        ];
        foreach ((Vector3 cameraAt, float expected) in cases)
        {
            _s.Camera.transform.position = cameraAt;
            _app.World.Frame();
            Assert.Equal(expected, pin.transform.lossyScale.X, 3);
            Assert.Equal(maxScale, pin.maxPinScale, 3);
        }

        // the mixed-reality state as a confirmed corner enters it (entered any other way it restarts the placement)
        Mervane.AR.MarkerlessManager.Instance!.ConfirmSelection();
        _s.Camera.transform.position = pin.transform.position + new Vector3(0, 0, -3);
        _app.World.Frame();
        Assert.Equal(new Vector3(0.1f), pin.transform.localScale);

        _s.State.currentStateType = StateReflection.StateType.ViewerState;
        // No frame runs after the state change, so the viewer scale has to be applied by the
        // change itself; the camera is still 3 units away.
        Assert.Equal(3 * pin.viewerScaleFactor, pin.transform.lossyScale.X, 3);
    }

    /// <summary>
    /// Two ways to lose a pin: the first handler is bound to null while its record stays stored,
    /// the second record is deleted and found missing by the reload. The list must end empty, so
    /// the reload may not make a new pin for the first record either.
    /// </summary>
    [Fact]
    public void Binding_none_or_reloading_a_deleted_record_removes_the_pin()
    {
        Annotation a = _s.Stored("wall"), b = _s.Stored("door");
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        AnnotationHandler pinA = _s.PinOf(a), pinB = _s.PinOf(b);

        pinA.localisation3d = null;
        Store.Delete(b);
        _s.Pins.ReloadAllLocalisations3d();
        _app.World.Frame();

        Assert.Empty(AnnotationHandler.allAnnotationHandler);
        Assert.False(pinA.sceneObject.IsAlive() || pinB.sceneObject.IsAlive());
    }

    /// <summary>
    /// The fresh annotation is never saved, so going by the store alone the reload would drop its
    /// pin. Being the current annotation is what keeps it, and the last part of the test takes just
    /// that away.
    /// </summary>
    [Fact]
    public void Reloading_keeps_the_pin_of_the_new_annotation_open_in_its_panel_until_it_is_stored()
    {
        Annotation stored = _s.Stored("wall");
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        var fresh = new Annotation("door", _s.View.id, "lot-t", new Vector3(0, 0.5f, -0.5f), Vector3.Zero, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, false, null, null, null);
        Assert.True(_s.Pins.InstantiateNewAnnotation(fresh, Store.GetOne<Element>(e => e.id == "door"), true));
        _s.Scene.annotations.currentAnnotation = fresh;

        // what the lots' clean-up does after a lot was deleted
        Store.Delete(stored);
        _s.Pins.ReloadAllLocalisations3d();
        _app.World.Frame();
        AnnotationHandler kept = Assert.Single(AnnotationHandler.allAnnotationHandler);
        Assert.Same(fresh, kept.localisation3d);
        Assert.True(kept.sceneObject.activeInHierarchy);

        // once it is no longer the open one, a record absent from the store loses its pin as before
        _s.Scene.annotations.currentAnnotation = null;
        _s.Pins.ReloadAllLocalisations3d();
        _app.World.Frame();
        Assert.Empty(AnnotationHandler.allAnnotationHandler);
    }

    /// <summary>
    /// Both earlier states are run because a capture that simply switched the interface on at the
    /// end would pass with true and fail with false.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_capture_hides_the_interface_for_two_frames_reads_the_screen_top_row_first_and_gives_the_interface_its_earlier_state(bool shownBefore)
    {
        var ui = new SceneObject("UI");
        _app.Place<UIManager>().UIParent = ui;
        var screen = new FakeScreen();
        ScreenCapture.Capturer = screen;
        var seen = new List<(bool uiShown, int width, int height, Color32 topLeft, Color32 bottomLeft)>();
        Texture2D? handed = null;

        // an interface hidden before (by the painter, say) stays hidden; a shown one comes back
        ui.SetActive(shownBefore);
        _s.Pins.CaptureScreenshot(image =>
        {
            handed = image;
            // Taken while the callback runs. Row 0 of the texture is the bottom one, so the red
            // top row is read at height - 1, here 1, and the blue row at 0.
            seen.Add((ui.activeSelf, image!.width, image.height, image.GetPixel32(0, image.height - 1), image.GetPixel32(0, 0)));
        });
        _app.World.Frame();
        _app.World.Frame();

        Assert.Equal([(false, 4, 2, new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255))], seen);
        // WithUi is null until a capture is made, and null would fail here too, so this also shows
        // that the fake was asked.
        Assert.False(screen.WithUi);
        Assert.Equal(shownBefore, ui.activeSelf);
        // The image is gone once the capture has ended, so a receiver must take what it wants to
        // keep while the callback runs.
        Assert.False(handed.IsAlive());
    }

    /// <summary>A 4 x 2 screen: red top row, blue bottom row.</summary>
    private sealed class FakeScreen : IScreenCapturer
    {
        public bool? WithUi { get; private set; }

        public ScreenPixels Capture(bool includeUi)
        {
            WithUi = includeUi;
            var rgba = new byte[4 * 2 * 4];
            for (int i = 0; i < 8; i++)
            {
                // Four bytes a pixel, top row first: pixels 0 to 3 get 255 at offset 0 (red),
                // pixels 4 to 7 at offset 2 (blue). Pixel 5, for one, sets bytes 22 and, for
                // alpha, 23.
                rgba[(i * 4) + (i < 4 ? 0 : 2)] = 255;
                rgba[(i * 4) + 3] = 255;
            }

            return new ScreenPixels(4, 2, rgba);
        }
    }
}
