/*
 * Plays the life of an annotation as a user sees it: a tap on the model, a first picture, then the
 * edit panel with save, cancel, delete, photo, lot and status. AnsweringPopups and
 * PinCountingScreen are set as the static popup and screen services, so the tests can answer
 * questions and see which pins a picture contained. The constructor installs them before the scene
 * and the panel are built, and Dispose takes them away again. Tests start either with TapNew or by
 * setting currentAnnotation before DisplayAnnotation.
 */
using System.Numerics;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>The popups shown, answerable as a user would: the last one's buttons call its callback.</summary>
internal sealed class AnsweringPopups : IPopupService
{
    /// <summary>
    /// The callback of the popup on screen. It stays set after an answer, until a later call
    /// replaces or clears it.
    /// </summary>
    private Action<PopupChoice>? _choice;
    private Action<string?>? _input;

    /// <summary>
    /// The full history, wait popups included. Tests compare its length to prove that no popup
    /// appeared.
    /// </summary>
    public List<(PopupType Type, string Message)> Shown { get; } = new();

    public bool Visible { get; private set; }

    public (PopupType Type, string Message) Last => Shown[^1];

    public void Show(string message, PopupType type, Action<PopupChoice>? choice, string text1 = "", string text2 = "", bool handleHyperlink = true)
    {
        Add(message, type);
        // Set after Add and replaced even by null, so an answer cannot reach the callback of an
        // earlier popup.
        _choice = choice;
    }

    public void ShowMessage(string message, PopupType type, bool keepCallbacks, bool handleHyperlink)
    {
        Add(message, type);
        // With keepCallbacks the earlier callback stays, and the next Answer still calls it
        // although the text has changed.
        if (!keepCallbacks)
        {
            _choice = null;
        }
    }

    public void ShowTextInput(string message, Action<string?> input, string text1, string text2, string textInputValue, bool multiLine)
    {
        Add(message, PopupType.TEXT_INPUT);
        // Add leaves _input alone for a text popup, and the new callback is stored here.
        _input = input;
    }

    /// <summary>
    /// Drops a waiting text callback through Add but keeps the choice callback.
    /// </summary>
    public void LoadingCircular(string message, bool indeterminate) => Add(message, PopupType.WAIT);

    public void SetChoiceCallback(Action<PopupChoice>? choice) => _choice = choice;

    public void Display(bool display) => Visible = display;

    /// <summary>The first (Yes) or second (No) button of the popup on screen.</summary>
    public void Answer(PopupChoice choice)
    {
        Assert.True(Visible, "no popup to answer");
        if (_choice is { } c)
        {
            c(choice);
        }
        else
        {
            Visible = false;
        }
    }

    /// <summary>Types a text (none: the second button) into the text popup.</summary>
    public void Type(string? text)
    {
        Assert.Equal(PopupType.TEXT_INPUT, Last.Type);
        Action<string?> input = _input!;
        // Cleared before the call: if the callback opens another text popup, that one's new
        // callback must not be wiped afterwards.
        _input = null;
        input(text);
    }

    private void Add(string message, PopupType type)
    {
        Shown.Add((type, message));
        Visible = true;
        // A popup of another kind takes the place of the text popup, so its pending callback is
        // forgotten and a later Type would fail.
        if (type != PopupType.TEXT_INPUT)
        {
            _input = null;
        }
    }
}

/// <summary>Records which annotation pins are shown each time the screen is read.</summary>
internal sealed class PinCountingScreen : IScreenCapturer
{
    /// <summary>
    /// One inner list per capture, so the outer count is the number of pictures taken.
    /// </summary>
    public List<List<string?>> PinsShown { get; } = new();

    public ScreenPixels Capture(bool includeUi)
    {
        // ToList reads the pins at the moment of the capture. A lazy query would be run later by
        // the test, when the hidden pins are back.
        PinsShown.Add(AnnotationHandler.allAnnotationHandler.Where(h => h.sceneObject.activeInHierarchy).Select(h => h.localisation3d!.id).ToList());
        // A uniform picture of 8 by 6 pixels with four bytes each, 192 in all. The size differs
        // from that of the test photo, so the two can be told apart.
        var rgba = new byte[8 * 6 * 4];
        Array.Fill(rgba, (byte)200);
        return new ScreenPixels(8, 6, rgba);
    }
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, which matters because the popup and
/// screen services are static.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class AnnotationFlowTests : StoreTest, IDisposable
{
    /// <summary>
    /// C# runs field initialisers before the base constructor, so this line must not need anything
    /// that StoreTest prepares. What does need it is built in the constructor body.
    /// </summary>
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly PinScene _s;
    private readonly AnsweringPopups _popups = new();
    private readonly PinCountingScreen _screen = new();
    private readonly FillAnnotationEditPanel _panel;
    private readonly AnnotationManager _manager;

    public AnnotationFlowTests()
    {
        // Both services are in place before the scene and the panel exist, so nothing built below
        // can meet the real ones.
        Popups.Service = _popups;
        ScreenCapture.Capturer = _screen;

        _s = new PinScene(_app);
        _manager = _s.Scene.annotations;
        _panel = BuildPanel(Root, _app);
    }

    /// <summary>The annotation panel on a canvas of its own, with the interface font it needs under the test's assets.</summary>
    internal static FillAnnotationEditPanel BuildPanel(string root, AppWorld app)
    {
        string fonts = Directory.CreateDirectory(Path.Combine(root, "assets", "fonts")).FullName;
        foreach (string font in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "fonts")))
        {
            // Overwriting is allowed, so the panel can be built more than once under the same
            // root.
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)), true);
        }

        FillAnnotationEditPanel panel = AppScene.BuildAnnotationPanel(UiFactory.CreateCanvas().transform);
        // Gives the new panel a frame to start before a test touches it.
        app.World.Frame();
        return panel;
    }

    /// <summary>
    /// The class lists IDisposable again, so a call through the interface, as xUnit makes, arrives
    /// here and not in the base class. The app is disposed before base.Dispose, while the store
    /// folder it uses is still there.
    /// </summary>
    void IDisposable.Dispose()
    {
        Popups.Service = null;
        ScreenCapture.Capturer = null;
        _app.Dispose();
        base.Dispose();
    }

    private string Pictures => Path.Combine(DataPath, Localisation3dWithPicture.staticPictureFolder);

    /// <summary>
    /// Casts a ray from the given point towards the element, up to 100 units and against layer 6
    /// alone. The nearest collider on that layer is returned, so no other element may stand in
    /// between.
    /// </summary>
    private RaycastHit HitOn(string element, Vector3 from)
    {
        Vector3 target = _s.Scene.elements[element].transform.position;
        Assert.True(Physics.Raycast(from, Vector3.Normalize(target - from), out RaycastHit hit, 100f, 1 << 6));
        return hit;
    }

    /// <summary>
    /// Taps and lets two frames pass, because the first picture is taken before the panel opens.
    /// The returned annotation is the one being edited and is not in the store yet.
    /// </summary>
    private Annotation TapNew(string element)
    {
        _manager.CreateAnnotation(HitOn(element, _s.Camera.transform.position));
        _app.World.Frame();
        _app.World.Frame();
        Assert.True(FillAnnotationEditPanel.IsShown, "the panel did not open");
        return _manager.currentAnnotation!;
    }

    /// <summary>
    /// The panel's Save only asks; the record is written when the question is answered with Yes.
    /// </summary>
    private void Save()
    {
        _panel.Save();
        Assert.Equal((PopupType.CHOICE, FillAnnotationEditPanel.SaveQuestion), _popups.Last);
        _popups.Answer(PopupChoice.Yes);
    }

    [Fact]
    public void A_tap_makes_an_annotation_with_its_pin_viewpoint_and_a_first_picture_of_that_pin_alone_saved_only_from_the_panel()
    {
        Annotation old = _s.Stored("door");
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        _s.Camera.transform.position = new Vector3(1, 2, -10);
        _s.Camera.transform.LookAt(_s.Scene.elements["wall"].transform.position);
        // Taken before the tap, so the pin can be compared with the same hit point afterwards.
        RaycastHit hit = HitOn("wall", _s.Camera.transform.position);

        Annotation made = TapNew("wall");

        // the pin on the wall at the hit, the viewpoint in the platform's axes
        AnnotationHandler pin = _s.PinOf(made);
        Assert.True(Vector3.Distance(hit.point, pin.transform.position) < 1e-3f);
        Vector3 f = _s.Camera.transform.forward, u = _s.Camera.transform.up;
        // A position just changes the sign of Z: (1, 2, -10) becomes (1, 2, 10). Directions follow
        // another rule, (x, y, z) to (-x, -z, y), so looking along (0, 0, 1) is stored as (0, -1,
        // 0).
        Assert.Equal(new Vector3(1, 2, 10), made.cameraCoor);
        Assert.Equal(new Vector3(-f.X, -f.Z, f.Y), made.cameraDirection);
        Assert.Equal(new Vector3(-u.X, -u.Z, u.Y), made.cameraUpVector);
        // The index is 2 because the door annotation was stored first; without a lot the group id
        // is null.
        Assert.Equal(("wall", "view", 2, (string?)null), (made.elementId, made.viewId, made.index, made.reportableGroupId));

        // the first picture showed the new pin alone; every pin is back once the panel is open
        Assert.Equal([[made.id]], _screen.PinsShown);
        Assert.True(_s.PinOf(old).sceneObject.activeSelf && pin.sceneObject.activeSelf);
        Assert.StartsWith("locale_", made.pictureFileName);
        Assert.True(File.Exists(Path.Combine(Pictures, made.pictureFileName!)));
        // A new annotation can be saved or deleted but not cancelled; an existing one can be
        // cancelled, as shown further down.
        Assert.False(_panel.cancel!.interactable);
        Assert.Null(Store.GetOne<Annotation>(a => a.id == made.id));

        // a tap while the panel is open changes nothing
        _manager.CreateAnnotation(HitOn("column", _s.Camera.transform.position));
        _app.World.Frame();
        _app.World.Frame();
        // Still one capture, so the refused tap did not even begin a new annotation.
        Assert.Single(_screen.PinsShown);
        Assert.Contains(_app.Logs, l => l.Message == AnnotationManager.AlreadyEditingLog);

        _panel.company!.text = "Maçonnerie Dupont";
        _panel.comment!.text = "Fissure";
        Save();
        Annotation stored = Store.GetOne<Annotation>(a => a.id == made.id)!;
        Assert.Equal(("Maçonnerie Dupont", "Fissure", made.pictureFileName), (stored.companyName, stored.comment, stored.pictureFileName));
        Assert.False(FillAnnotationEditPanel.IsShown);
        Assert.Null(_manager.currentAnnotation);

        // the next one takes the last company and the next number
        Annotation second = TapNew("column");
        Assert.Equal(("Maçonnerie Dupont", 3), (second.companyName, second.index));
        _panel.Delete();
        _popups.Answer(PopupChoice.Yes);
        // The annotation was never saved, yet its picture was already on disk, so deleting has to
        // remove the file too.
        Assert.False(File.Exists(Path.Combine(Pictures, second.pictureFileName!)));
        // The pin leaves the list of handlers only after a frame.
        _app.World.Frame();
        Assert.DoesNotContain(AnnotationHandler.allAnnotationHandler, h => h.localisation3d!.id == second.id);

        // a tap on a pin opens its annotation, without a new one nor a capture
        _manager.CreateAnnotation(new RaycastHit { collider = _s.PinOf(old).GetComponentInChildren<SphereCollider>(true) });
        Assert.Equal(old.id, _manager.currentAnnotation?.id);
        Assert.True(FillAnnotationEditPanel.IsShown);
        Assert.True(_panel.cancel.interactable);
        // The two captures are those of the wall and the column. The two stored records are the
        // door and the wall, as the column was deleted.
        Assert.Equal(2, _screen.PinsShown.Count);
        Assert.Equal(2, Store.GetWhere<Annotation>(a => a.viewId == "view").Count);
    }

    [Fact]
    public void Cancel_leaves_at_once_when_nothing_changed_and_asks_first_otherwise()
    {
        Annotation a = _s.Stored("wall");
        // A copy under another id, so both records exist in the store and differ in the company,
        // which is null here.
        var withoutCompany = new Annotation(a) { id = "no-company", companyName = null };
        withoutCompany.save(false);
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        void Open(Annotation annotation)
        {
            // Opens a stored annotation without a tap: the panel shows currentAnnotation, so that
            // has to be set first.
            _manager.currentAnnotation = annotation;
            _manager.DisplayAnnotation(null, false);
            Assert.True(FillAnnotationEditPanel.IsShown);
        }

        Open(a);
        int shown = _popups.Shown.Count;
        _panel.Cancel();
        Assert.False(FillAnnotationEditPanel.IsShown);
        // The same number of popups as before proves that no question was asked.
        Assert.Equal(shown, _popups.Shown.Count);

        Open(a);
        _panel.comment!.text = "Autre chose";
        _panel.Cancel();
        Assert.Equal((PopupType.CHOICE, FillAnnotationEditPanel.QuitQuestion), _popups.Last);
        _popups.Answer(PopupChoice.No);
        Assert.True(FillAnnotationEditPanel.IsShown);
        _panel.Cancel();
        _popups.Answer(PopupChoice.Yes);
        Assert.False(FillAnnotationEditPanel.IsShown);
        // The typed text was dropped: the store still has the comment from before the edit.
        Assert.Equal("fissure", Store.GetOne<Annotation>(r => r.id == a.id)!.comment);

        // a company never written counts as changed once the panel wrote its empty field
        Open(withoutCompany);
        _panel.Cancel();
        Assert.Equal((PopupType.CHOICE, FillAnnotationEditPanel.QuitQuestion), _popups.Last);
    }

    [Fact]
    public void A_photo_changes_the_stored_picture_only_on_save_and_a_cancel_leaves_no_file_behind()
    {
        string folder = Path.Combine(Root, "photos");
        Directory.CreateDirectory(folder);
        // 40 by 30 pixels, unlike the 8 by 6 of the screen capture, so the size tells which
        // picture is shown or stored.
        var photo = new Texture2D(40, 30);
        File.WriteAllBytes(Path.Combine(folder, "site.png"), photo.EncodeToPNG());
        PhotoPicker.pickFolder = folder;
        _s.Selection.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        Annotation made = TapNew("wall");
        Save();
        // The bytes and the file list after the first save are the reference for both the
        // cancelled and the saved change.
        byte[] first = File.ReadAllBytes(Path.Combine(Pictures, made.pictureFileName!));
        string[] files = Directory.GetFiles(Pictures);

        // cancelled: the picture file and the folder as they were
        _manager.currentAnnotation = Store.GetOne<Annotation>(a => a.id == made.id);
        _manager.DisplayAnnotation(null, false);
        _panel.ReplacePicture();
        // The photo shows in the panel at once, while the stored file changes only on save.
        Assert.Equal((40, 30), (_panel.texture!.width, _panel.texture.height));
        _panel.Cancel();
        Assert.Equal((PopupType.CHOICE, FillAnnotationEditPanel.QuitQuestion), _popups.Last);
        _popups.Answer(PopupChoice.Yes);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Pictures, made.pictureFileName!)));
        // Compares the file names, so a temporary picture left behind by the cancel would fail
        // here.
        Assert.Equal(files, Directory.GetFiles(Pictures));

        // saved: the photo is the record's one picture file
        _manager.currentAnnotation = Store.GetOne<Annotation>(a => a.id == made.id);
        _manager.DisplayAnnotation(null, false);
        _panel.ReplacePicture();
        Save();
        Annotation stored = Store.GetOne<Annotation>(a => a.id == made.id)!;
        // Same names as before although the picture is new: the photo takes the place of the old
        // file and adds none.
        Assert.Equal(files, Directory.GetFiles(Pictures));
        Texture2D kept = Texture2D.FromImageBytes(stored.GetPictureDatas())!;
        Assert.Equal((40, 30), (kept.width, kept.height));

        // without the camera permission: the refusal popup, the picture untouched
        PhotoPicker.permission = CameraPermission.Denied;
        PhotoPicker.answerWhenAsked = CameraPermission.Denied;
        _manager.currentAnnotation = stored;
        _manager.DisplayAnnotation(null, false);
        _panel.ReplacePicture();
        Assert.Equal((PopupType.OK, FillAnnotationEditPanel.CameraRefusedText), _popups.Last);
        Assert.False(_panel.HasChanges);
    }

    [Fact]
    public void A_lot_gone_from_the_store_shows_the_general_lot_and_is_taken_off_the_stored_annotation()
    {
        new LocalisationGroup { id = "lot-1", name = "Gros œuvre", projectId = "p" }.save(false);
        Annotation withLot = _s.Stored("wall");
        withLot.reportableGroupId = "lot-1";
        withLot.save(false);
        Annotation gone = _s.Stored("door");
        // No stored lot has this id, as if it had been deleted after the annotation was made.
        gone.reportableGroupId = "lot-deleted";
        gone.save(false);

        _manager.currentAnnotation = withLot;
        _manager.DisplayAnnotation(null, false);
        Assert.Equal("Gros œuvre", _panel.selectedLocalisationGroup!.text);
        // Nothing was changed, so the panel closes without a question and the next annotation can
        // be opened.
        _panel.Cancel();

        _manager.currentAnnotation = gone;
        _manager.DisplayAnnotation(null, false);
        Assert.Equal(FillAnnotationEditPanel.NoLotText, _panel.selectedLocalisationGroup.text);
        // The missing lot is removed in the store on opening, without a save, and the copy in the
        // panel must agree, or a later save would bring the id back.
        Assert.Null(Store.GetOne<Annotation>(a => a.id == gone.id)!.reportableGroupId);
        Assert.Null(_panel.annotationEditing!.reportableGroupId);
    }

    [Fact]
    public void The_observed_and_solved_buttons_are_never_both_on_and_verified_follows_solved()
    {
        Annotation a = _s.Stored("wall");
        _manager.currentAnnotation = a;
        _manager.DisplayAnnotation(null, false);
        // A stored annotation opens as observed and not solved.
        Assert.Equal((true, false), (_panel.verifiedCreated!.state, _panel.verifiedSolved!.state));

        _panel.SetVerifiedSolved();
        Assert.Equal((false, true, true), (_panel.verifiedCreated.state, _panel.verifiedSolved.state, _panel.annotationEditing!.verified));
        // A second press leaves solved on: the button selects a state and does not toggle it.
        _panel.SetVerifiedSolved();
        Assert.Equal((false, true), (_panel.verifiedCreated.state, _panel.verifiedSolved.state));
        _panel.SetVerifiedCreated();
        // Going back to observed also takes verified away, so the flag and the solved button stay
        // equal.
        Assert.Equal((true, false, false), (_panel.verifiedCreated.state, _panel.verifiedSolved.state, _panel.annotationEditing.verified));
    }
}
