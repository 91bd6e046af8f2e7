/*
 * Drives a Pin and a Localisation3dPanel inside a headless AppWorld and checks how they answer to
 * state changes, camera distance and clicks. The constructor lays a PinScene over the world, and
 * both tests borrow its wall element and its camera. xUnit builds a new instance of the class for
 * each test, so camera moves and state changes in one do not reach the other. Results are read
 * after World.Frame or input steps where the work belongs to the frame loop, and at once where a
 * setter or a direct call must act by itself.
 */
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.TestSupport;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>The standalone numbered marker and the tap-to-place panel base.</summary>
public sealed class PinAndPanelTests : StoreTest, IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly PinScene _s;

    public PinAndPanelTests() => _s = new PinScene(_app);

    /// <summary>
    /// The runner disposes through the interface, so the call lands here and the base class has to
    /// be called by hand. The world goes first, while the store beneath it is still open.
    /// </summary>
    void IDisposable.Dispose()
    {
        _app.Dispose();
        base.Dispose();
    }

    /// <summary>A panel that keeps the hits it was handed.</summary>
    private sealed class RecordingPanel : Localisation3dPanel
    {
        public List<RaycastHit> hits { get; } = new();

        public override void AddLocalisation3d(RaycastHit hit) => hits.Add(hit);
    }

    /// <summary>
    /// Each part gets a material of its own, so a colour set on the pin's head cannot show up on
    /// its base.
    /// </summary>
    private static MeshRenderer Part(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.transform);
        o.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube();
        MeshRenderer renderer = o.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        return renderer;
    }

    [Fact]
    public void A_pin_takes_the_annotations_pose_and_number_and_its_scale_follows_the_state()
    {
        SceneObject wall = _s.Scene.elements["wall"].sceneObject;
        var o = new SceneObject("Pin", wall.transform);
        Pin pin = o.AddComponent<Pin>();
        pin.baseRenderer = Part(o, "Base");
        pin.pinRenderer = Part(o, "Head");
        var label = new SceneObject("Number", o.transform);
        label.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad();
        label.AddComponent<MeshRenderer>();
        pin.pinNumberText = label.AddComponent<PinLabel>();
        pin.normalPin = new Color(0.2f, 0.4f, 0.6f, 1);
        pin.viewerScaleFactor = 0.05f;
        _s.State.currentStateType = StateReflection.StateType.ViewerState;
        _app.World.Frame();

        // The position is read as local to the wall, the pin's parent. The index comes from the
        // initializer and must end up both as the number 7 and as the text "7".
        var annotation = new Annotation("wall", _s.View.id, null, new Vector3(0, 0.5f, -0.5f), new Vector3(-90, 0, 0), string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, false, null, null, null) { index = 7 };
        pin.FillWithAnnotation(annotation);
        Assert.Equal(new Vector3(0, 0.5f, -0.5f), o.transform.localPosition);
        Assert.Equal(7, pin.pinNumber);
        Assert.Equal("7", pin.pinNumberText.text);
        Assert.Equal(pin.normalPin, pin.pinRenderer.sharedMaterial!.color);
        Assert.Equal(pin.normalNumber, pin.pinNumberText.color);

        // the viewer: distance times the factor, on the pin's own axes
        float d = Vector3.Distance(_s.Camera.transform.position, o.transform.position);
        _app.World.Frame();
        // Guards the next check: if the upper bound were the smaller value, the pin would be
        // clamped and the distance rule would go untested.
        Assert.True(pin.maxPinScale > d * pin.viewerScaleFactor, "the model is too small for the test: " + pin.maxPinScale);
        Assert.Equal(d * pin.viewerScaleFactor, o.transform.localScale.X, 3);

        // far away: no larger than the model's size times the bound
        _s.Camera.transform.position = new Vector3(0, 0, -100000);
        // From about 100000 units away the factor 0.05 alone would ask for a scale near 5000, so
        // only the bound can give maxPinScale.
        _app.World.Frame();
        Assert.Equal(pin.maxPinScale, o.transform.localScale.Y, 3);

        // AR before the model is placed: the fixed scale, whatever the distance
        _s.State.currentStateType = StateReflection.StateType.ARState;
        // Read before any frame has run, so the state change itself must resize the pin. The
        // second check shows that the frame update does not bring the distance rule back.
        Assert.Equal(new Vector3(pin.arScale), o.transform.localScale);
        _app.World.Frame();
        Assert.Equal(new Vector3(pin.arScale), o.transform.localScale);
    }

    [Fact]
    public void A_tap_on_an_element_is_handed_to_the_panel_a_drag_is_not_and_a_panel_without_gesture_says_so()
    {
        GestureRecognizer recognizer = new SceneObject("recognizer").AddComponent<GestureRecognizer>();
        _ = recognizer;
        var gestureObject = new SceneObject("tap");
        TapGesture tap = gestureObject.AddComponent<TapGesture>();
        // Created inactive because the gesture is looked for on activation; it must be assigned
        // before SetActive(true).
        var o = new SceneObject("panel", active: false);
        RecordingPanel panel = o.AddComponent<RecordingPanel>();
        panel.gesture = tap;
        panel.log = true;
        o.SetActive(true);
        _app.World.Frame();

        SceneObject wall = _s.Scene.elements["wall"].sceneObject;
        // Projects the centre of the wall to the screen, so the tap lands on a pixel where the ray
        // meets the wall.
        Vector3 screen = _s.Camera.WorldToScreenPoint(wall.GetComponentInChildren<Renderer>()!.bounds.center);
        var input = new ScriptedInput(_app.World);
        input.Click(new Vector2(screen.X, screen.Y));
        input.Step();
        input.Step();
        RaycastHit hit = Assert.Single(panel.hits);
        // The ray may hit a child mesh, so the element is found by climbing to its ElementHandler.
        Assert.Same(wall, hit.sceneObject?.GetComponentInParent<ElementHandler>(true)?.sceneObject);
        Assert.Contains(_app.Logs, l => l.Message.StartsWith("Add Localisation3d on ", StringComparison.Ordinal));

        // a click while dragging is ignored; a plain click places; disabled, taps go nowhere
        panel.OnPointerClick(new PointerEventData { position = new Vector2(screen.X, screen.Y), dragging = true });
        Assert.Single(panel.hits);
        // Calls the pointer handler directly, a second way to the same AddLocalisation3d, which
        // brings the count from 1 to 2.
        panel.OnPointerClick(new PointerEventData { position = new Vector2(screen.X, screen.Y) });
        Assert.Equal(2, panel.hits.Count);
        o.SetActive(false);
        input.Click(new Vector2(screen.X, screen.Y));
        input.Step();
        input.Step();
        Assert.Equal(2, panel.hits.Count);

        // nothing under the pointer: nothing handed
        o.SetActive(true);
        panel.OnPointerClick(new PointerEventData { position = new Vector2(1, 1) });
        Assert.Equal(2, panel.hits.Count);

        // No frame runs before the log is read, so the error must be written during activation
        // itself.
        var lone = new SceneObject("no gesture", active: false);
        lone.AddComponent<RecordingPanel>();
        lone.SetActive(true);
        Assert.Contains(_app.Logs, l => l.Level == LogLevel.Error && l.Message == "No gesture registered in AnnotationPanel ");
    }
}
