/*
 * Checks the pictures that IsometricView takes for reports, their file names, what a failed
 * picture does to the sending of a report, and the marking of avancements by taps. A picture is a
 * task that moves on as frames of the world run, so the tests start it and then run frames until
 * it completes. Camera.RenderHandler is called at the render: a test looks at the scene from
 * there, or throws to make the picture fail. Display sums up the visible state as text for
 * comparison. RenderHandler and Popups.Service are static and are reset after each test.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>The report pictures put the model's display back, also when the picture fails; avancements brushed by taps.</summary>
[Collection(StoreCollection.Name)]
public sealed class ReportPictureTests : StoreTest, IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly PinScene _s;
    private readonly IsometricView _iso;
    private readonly Camera _isoCamera;

    public ReportPictureTests()
    {
        Popups.Service = new AnsweringPopups();
        _s = new PinScene(_app);
        var pivot = new SceneObject("Pivot");
        _isoCamera = new SceneObject("IsoCamera", pivot.transform).AddComponent<Camera>();
        _isoCamera.orthographic = true;
        // Off at rest; Display includes this flag, so a picture that leaves the camera on is
        // noticed.
        _isoCamera.enabled = false;
        _iso = _app.Place<IsometricView>();
        _iso.isoCamera = _isoCamera;
        _iso.pivotIsoCamera = pivot.transform;
        _iso.perspectiveStepWait = 0;
        _iso.cameraResolution = (64, 40);
        _iso.wallMaterial = new Material(Shader.Find("Standard")!) { name = "wall look" };
        _iso.isometricModelWireframe = new Material(Shader.Find("Hidden/Wireframe")!) { name = "wire" };
        _app.Place<UIAvancementManager>();
        _app.Place<AvancementManager>();
        _app.World.Frame();

        // as after a view load: the materials rebuilt for the display modes
        _s.Scene.model.Refresh();
    }

    void IDisposable.Dispose()
    {
        Camera.RenderHandler = null;
        Popups.Service = null;
        _app.Dispose();
        base.Dispose();
    }

    /// <summary>What the user sees of the model, to compare before and after a picture.</summary>
    private string Display()
    {
        Model m = _s.Scene.model;
        // The hash code beside the name tells material objects apart, so a copy with the same name
        // left on a renderer counts as a difference.
        IEnumerable<string> renderers = m.allRenderer.Select(r => r.sceneObject.name + ":" + r.enabled + ":" + string.Join(",", r.sharedMaterials.Select(x => x?.name + "#" + x?.GetHashCode())));
        IEnumerable<string> filters = (m.allFilterHandler ?? []).Select(f => f.sceneObject.name + ":" + f.sceneObject.activeSelf);
        IEnumerable<string> pins = AnnotationHandler.allAnnotationHandler.Select(h => h.sceneObject.activeSelf + ":" + h.localisationPin!.enabled + ":" + h.localisationPin.pin3D!.activeSelf + ":" + h.localisationPin.pin2D!.activeSelf + ":" + h.transform.localScale);
        return string.Join("|", [m.transform.position.ToString(), m.transform.rotation.ToString(), m.transform.localScale.ToString(), m.isShow.ToString(),
            TransparencyManager.Instance!.active.ToString(), ColorMode.Instance!.state.ToString(), _isoCamera.enabled.ToString(), .. renderers, .. filters, .. pins]);
    }

    private Texture2D Await(Task<Texture2D> picture)
    {
        // The frames are run by hand, as the picture only moves on with them. The short sleep
        // gives work on other threads time to finish, and the 10000 rounds put an end to a picture
        // that hangs.
        for (int i = 0; i < 10000 && !picture.IsCompleted; i++)
        {
            _app.World.Frame(1.0 / 60);
            Thread.Sleep(picture.IsCompleted ? 0 : 1);
        }

        Assert.True(picture.IsCompleted, "the picture never completed");
        // Rethrows the picture's own exception, where Result would wrap it in an
        // AggregateException.
        return picture.GetAwaiter().GetResult();
    }

    public static TheoryData<string> Pictures => new() { "annotation top view", "avancement top view", "perspective" };

    private Task<Texture2D> Take(string which) => which switch
    {
        "annotation top view" => _iso.AnnotationScreenShot(),
        "avancement top view" => _iso.AvancementScreenShot(),
        _ => _iso.PerspectiveScreenShot(),
    };

    /// <summary>
    /// The display is first made unlike what a picture needs: the model moved, turned and scaled,
    /// the architecture hidden, the colour mode on, the pins made and then hidden by leaving their
    /// mode. Only then does an equal Display afterwards say that these were put back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_puts_the_display_back_when_it_succeeds_and_when_it_fails(string which)
    {
        Annotation a = _s.Stored("wall");
        _s.Stored("door");
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        _s.Scene.model.transform.SetPositionAndRotation(new Vector3(3, 0, 1), MathEx.Euler(new Vector3(0, 20, 0)));
        _s.Scene.model.transform.localScale = new Vector3(2, 2, 2);
        _s.Scene.architecture.sceneObject.SetActive(false);
        _s.Scene.colorMode.SetState(true);
        _app.World.Frame();
        string before = Display();

        // while the picture is drawn: the model at the origin, the annotation pins flat in the top view
        var atRender = new List<string>();
        var fitted = new List<bool>();
        // The perspective is measured against initialGlobalBounds, the top views against
        // globalBounds. The results are collected here and checked after the picture, because an
        // exception thrown in the handler would count as a failed render.
        Camera.RenderHandler = c => fitted.Add(_iso.IsFitted(which == "perspective" ? _s.Scene.model.initialGlobalBounds : _s.Scene.model.globalBounds));
        Camera.RenderHandler += c => atRender.Add(c.transform.position.Y + ":" + _s.Scene.model.transform.position + ":" + _s.PinOf(a).sceneObject.activeSelf + ":" + _s.PinOf(a).localisationPin!.pin2D!.activeSelf + ":" + _s.Scene.architecture.sceneObject.activeSelf);
        Texture2D picture = Await(Take(which));
        Assert.Equal((64, 40), (picture.width, picture.height));
        string seen = Assert.Single(atRender);
        Assert.Contains(":" + Vector3.Zero + ":", seen);
        // The text ends with three flags: pin active, its flat form active, architecture active.
        // The annotation top view gives True:True:True and the other two False:False:True, so the
        // architecture is drawn in each although it was hidden before.
        Assert.EndsWith(which == "annotation top view" ? ":True:True:True" : which == "perspective" ? ":False:False:True" : ":False:False:True", seen);
        Assert.Equal([true], fitted);
        Assert.Equal(before, Display());

        // the render fails: the same display comes back and the failure reaches the caller
        Camera.RenderHandler = _ => throw new InvalidOperationException("no render target");
        Task<Texture2D> failing = Take(which);
        // Await would rethrow the failure, so the frames are run without it and the task itself is
        // examined.
        for (int i = 0; i < 10000 && !failing.IsCompleted; i++)
        {
            _app.World.Frame(1.0 / 60);
            Thread.Sleep(failing.IsCompleted ? 0 : 1);
        }

        Assert.True(failing.IsFaulted);
        Assert.Equal(before, Display());
    }

    [Fact]
    public void A_pin_beyond_the_model_stays_in_the_top_view_and_pins_have_their_own_colour_in_the_perspective()
    {
        // a pin standing out of the model's side, as on a façade
        Annotation a = _s.Stored("wall");
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        AnnotationHandler pin = _s.PinOf(a);
        Bounds model = _s.Scene.model.globalBounds;
        // One unit past the model's largest X, so a picture fitted to the model alone could cut
        // the pin off.
        pin.transform.position = new Vector3(model.max.X + 1f, model.center.Y, model.center.Z);
        _app.World.Frame();

        var pinSeen = new List<bool>();
        var pinColour = new List<Color>();
        Camera.RenderHandler = _ =>
        {
            List<Renderer> parts = pin.sceneObject.GetComponentsInChildren<Renderer>(false);
            // Joins the boxes of the pin's active parts into one. Encapsulate changes x in place,
            // hence the return of x. With no active part the default box is not judged, as the
            // count is tested first.
            Bounds pinBounds = parts.Count == 0 ? default : parts.Select(r => r.bounds).Aggregate((x, y) =>
            {
                x.Encapsulate(y);
                return x;
            });
            pinSeen.Add(parts.Count > 0 && _iso.IsFitted(pinBounds));
            pinColour.Add(pin.localisationPin!.pinRenderer!.sharedMaterial!.color);
        };
        Await(_iso.AnnotationScreenShot());
        Assert.Equal([true], pinSeen);

        // the perspective of the annotation mode, its pins shown
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        // In the selection mode the perspective leaves the pins out, so the annotation mode is
        // entered before this picture.
        _app.World.Frame();
        Color normal = pin.localisationPin!.pinRenderer!.sharedMaterial!.color;
        Await(_iso.PerspectiveScreenShot());
        // The last entry comes from the perspective's render; the one before it is from the top
        // view.
        Assert.Equal(IsometricView.PerspectivePinColor, pinColour[^1]);
        Assert.Equal(normal, pin.localisationPin.pinRenderer.sharedMaterial!.color);
    }

    // a picture's waits are counted in frames, not in wall-clock time: frames run back to back (as on a fast machine)
    // and frames far apart (as on a loaded one) see it ready after the same frame, so nothing else that counts
    // frames (the state manager's start-up delay on the frame clock, say) can slip in between on a loaded machine
    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_picture_is_ready_after_the_same_frame_whatever_the_wall_clock(string which)
    {
        _s.Stored("wall");
        _app.World.Frame();
        // Counts the frames until the picture is ready, with sleepMs of real time after each. The
        // counts for 0 and 20 ms must both be 1, so a wait that read the clock would show up; the
        // limit of 100 turns a hang into a failure.
        int FramesUntilReady(int sleepMs)
        {
            Task<Texture2D> picture = Take(which);
            int frames = 0;
            while (!picture.IsCompleted && frames < 100)
            {
                _app.World.Frame(1.0 / 60);
                frames++;
                Thread.Sleep(sleepMs);
            }

            Assert.True(picture.IsCompletedSuccessfully, which + " did not complete in 100 frames");
            return frames;
        }

        Assert.Equal([1, 1], new[] { FramesUntilReady(0), FramesUntilReady(20) });
    }

    [Fact]
    public void A_failed_report_picture_closes_the_wait_popup_with_the_failure_and_sends_nothing()
    {
        var popups = (AnsweringPopups)Popups.Service!;
        var view = _s.View;
        view.projectId = "project";
        var av = new Avancement("wall", view.id, null, Vector3.Zero, Vector3.Zero, true, string.Empty, null, null, null, null);
        av.save(false);
        string before = Display();
        Camera.RenderHandler = _ => throw new InvalidOperationException("no render target");

        AvancementManager.Instance!.SendReport(view, true);
        // SendReport first asks for a text through a popup; the wait popup is expected only once
        // this answer is given.
        popups.Type("Semaine 12");
        Assert.Equal((PopupType.WAIT, AvancementManager.SendingText), popups.Last);
        // Ends as soon as another popup follows the wait popup; after 2000 rounds the assertion
        // below fails instead of the test hanging.
        for (int i = 0; i < 2000 && popups.Last.Type == PopupType.WAIT; i++)
        {
            _app.World.Frame(1.0 / 60);
            Thread.Sleep(1);
        }

        Assert.Equal((PopupType.OK, AnnotationManager.ReportFailedText), popups.Last);
        Assert.Equal(before, Display());
        string folder = Path.Combine(DataPath, AvancementReport.staticPictureFolder);
        // The folder may not have been made at all, which counts as empty: either way no picture
        // file is left behind.
        Assert.True(!Directory.Exists(folder) || Directory.GetFiles(folder).Length == 0);
    }

    [Fact]
    public async Task Two_report_pictures_written_in_the_same_second_are_both_kept()
    {
        // a picture of this second and of the next is there already: the new ones must not replace it
        string folder = Path.Combine(DataPath, AvancementReport.staticPictureFolder);
        Directory.CreateDirectory(folder);
        long now = TimeStampUtils.CurrentTimeStamp();
        // The clock can move on by a second before the writing, so the next second's name is taken
        // too. With now at 100, the names ending in _100 and _101 both exist, and Write has to
        // find another, which the pattern below allows for with a second number.
        string[] taken = [$"locale_avancements2dTopView_{now}.png", $"locale_avancements2dTopView_{now + 1}.png"];
        foreach (string name in taken)
        {
            File.WriteAllBytes(Path.Combine(folder, name), [7]);
        }

        // The two textures differ in width, 4 and 6, so that their files can be told apart when
        // read back.
        string a = await ReportPictures.Write(AvancementReport.staticPictureFolder, "avancements2dTopView_", () => Task.FromResult(new Texture2D(4, 4)));
        string b = await ReportPictures.Write(AvancementReport.staticPictureFolder, "avancements2dTopView_", () => Task.FromResult(new Texture2D(6, 6)));

        Assert.NotEqual(a, b);
        Assert.All([a, b], n => Assert.Matches("^locale_avancements2dTopView_[0-9]+(_[0-9]+)?\\.png$", n));
        Assert.All(taken, n => Assert.Equal([7], File.ReadAllBytes(Path.Combine(folder, n))));
        Assert.Equal(4, Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(folder, a)))!.width);
        Assert.Equal(6, Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(folder, b)))!.width);
    }

    /// <summary>
    /// Casts along Z from 5 units in front of the element, over at most 20 units. The mask 1
    /// &lt;&lt; 6 is 64 and lets only layer 6 be hit, so nothing on that layer may stand in
    /// between.
    /// </summary>
    private RaycastHit Hit(string element)
    {
        Vector3 target = _s.Scene.elements[element].transform.position;
        Vector3 from = target + new Vector3(0, 0, -5);
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out RaycastHit hit, 20f, 1 << 6));
        return hit;
    }

    /// <summary>
    /// A missing outline and a disabled one both give null, so the tests accept either as hidden.
    /// </summary>
    private static Outline? Shown(SceneObject element) => element.GetComponent<Outline>() is { enabled: true } o ? o : null;

    [Fact]
    public void Avancement_taps_brush_the_chosen_status_onto_one_record_per_element_outlined_green_when_done()
    {
        // PinScene registers markers for the annotation mode only, so the avancement mode gets its
        // own here.
        _s.Selection.RegisterMarkers(SelectionManager.SelectionModes.Avancement, UIAvancementManager.Instance);
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Avancement);
        SceneObject wall = _s.Scene.elements["wall"].sceneObject;
        AvancementManager manager = AvancementManager.Instance!;

        manager.SelectAvancement(Hit("wall"));
        Avancement stored = Assert.Single(Store.GetWhere<Avancement>(a => a.elementId == "wall"));
        // The status is done although none was chosen yet, and the empty reportId means that the
        // record is in no report so far.
        Assert.Equal((true, 1, "view", ""), (stored.done == true, stored.index, stored.viewId, stored.reportId));
        Assert.Equal(UIAvancementManager.Done, Shown(wall)?.color);

        UIAvancementManager.Instance.SetAvancementStatus(false);
        manager.SelectAvancement(Hit("wall"));
        // A tap writes the chosen status and does not toggle it: after this second one the record
        // is still not done, and there is still only one.
        manager.SelectAvancement(Hit("wall"));
        stored = Assert.Single(Store.GetWhere<Avancement>(a => a.elementId == "wall"));
        Assert.False(stored.done);
        Assert.Null(Shown(wall));

        // leaving the mode hides the outlines; coming back shows the done ones again
        UIAvancementManager.Instance.SetAvancementStatus(true);
        manager.SelectAvancement(Hit("wall"));
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        Assert.Null(Shown(wall));
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Avancement);
        Assert.NotNull(Shown(wall));

        // an avancement removed from the store: the reload leaves no outline, and the next tap makes a new one
        Store.Delete(stored);
        // The reload clears the handler's record but leaves the component on the wall. The next
        // tap finds no record there and stores one with a new id; the chosen status is still done
        // from before.
        UIAvancementManager.Instance.ReloadAllLocalisations3d();
        Assert.Null(Shown(wall));
        Assert.Null(wall.GetComponent<AvancementHandler>()!.avancement);
        manager.SelectAvancement(Hit("wall"));
        Avancement again = Assert.Single(Store.GetWhere<Avancement>(a => a.elementId == "wall"));
        Assert.NotEqual(stored.id, again.id);
        Assert.True(again.done);
        Assert.NotNull(Shown(wall));
    }
}
