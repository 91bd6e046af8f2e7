/*
 * Checks what becomes of a completed transfer. Transfer calls the linker's completion handler
 * directly, with no network, and the linker saves an avancement or a reservation, or passes an
 * annotation to the annotation panel, then tells the outcome by popup. Results are read from the
 * store, the pictures folder, the selection mode and PopupLog. Two things are spread over frames
 * and need one to move on: annotations waiting for an open panel, and popups waiting for the one
 * on screen.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Headset;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Projects;
using Mervane.Tests.Store;
using Mervane.Viewer;
using SQLite;
using Kind = Mervane.Headset.ClientBehaviour.Localisation3dKind;

namespace Mervane.Tests.Headset;

/// <summary>Popups shown, in order.</summary>
internal sealed class PopupLog : IPopupService
{
    public List<(PopupType Type, string Message)> Shown { get; } = new();

    public bool Visible { get; private set; }

    /// <summary>When set, the popup tells whether it is on screen (else it never says it is).</summary>
    public bool TellsShown { get; set; }

    /// <summary>
    /// False by default even after a popup, so callers that wait for the screen to be free show the
    /// next one at once. With TellsShown set, they wait until Display(false).
    /// </summary>
    public bool isShown => TellsShown && Visible;

    /// <summary>
    /// The choice callback is dropped and never called; only the text and the type are kept.
    /// </summary>
    public void Show(string message, PopupType type, Action<PopupChoice>? choice, string text1 = "", string text2 = "", bool handleHyperlink = true) => Add(message, type);

    public void ShowMessage(string message, PopupType type, bool keepCallbacks, bool handleHyperlink) => Add(message, type);

    public void ShowTextInput(string message, Action<string?> input, string text1, string text2, string textInputValue, bool multiLine) => Add(message, PopupType.TEXT_INPUT);

    public void LoadingCircular(string message, bool indeterminate) => Add(message, PopupType.WAIT);

    public void SetChoiceCallback(Action<PopupChoice>? choice)
    {
    }

    /// <summary>
    /// Display(false) is how a test closes the popup on screen; the entries in Shown stay.
    /// </summary>
    public void Display(bool display) => Visible = display;

    private void Add(string message, PopupType type)
    {
        Shown.Add((type, message));
        Visible = true;
    }
}

/// <summary>Completed transfers becoming records of the shown view (the demo-like scene of the model tests, with its elements stored).</summary>
public sealed class RelayTests : StoreTest, IDisposable
{
    private readonly AppWorld _app = new AppWorld().CaptureLogs();
    private readonly PopupLog _popups = new();
    private readonly ModelScene _scene;
    private readonly SelectionManager _selection;
    private readonly UIHololensLinker _linker;
    private readonly byte[] _png;

    public RelayTests()
    {
        Popups.Service = _popups;
        _scene = ModelScene.Build(_app.World);
        // The linker needs an element both in the store and in the scene, so the scene's elements
        // are stored here.
        foreach (ElementHandler handler in _scene.elements.Values)
        {
            handler.element!.save(false);
        }

        // the structure layer is a reservation layer here
        new FilterType { id = "type-structure", name = "Structure", color = ModelScene.Red, specification = 2 }.save(false);
        // This assignment comes after the type is saved, so the layer gets its filter with that
        // type already in the store. The reservation tests on "wall" count on it.
        _scene.structure.filter = _scene.structure.filter;
        _selection = _app.Place<SelectionManager>();
        _linker = _app.Place<UIHololensLinker>();
        _png = Picture(8, 6);
    }

    void IDisposable.Dispose()
    {
        Popups.Service = null;
        _app.Dispose();
        // The base clean-up comes last, after the world whose objects work on the store is gone.
        base.Dispose();
    }

    private static byte[] Picture(int w, int h)
    {
        var texture = new Texture2D(w, h);
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// The announced size stays 8 x 6 whatever picture is given, and the pose is a fixed, finite
    /// one that the tests look for in the saved records.
    /// </summary>
    private void Transfer(Kind kind, string element, bool? first = null, bool? second = null, string view = "view", byte[]? picture = null) =>
        _linker.OnCompleteDataTransmission(picture ?? _png, 8, 6, view, element, new Vector3(0.5f, 1, 0), new Vector3(0, 90, 0), kind, first, second);

    private string LastPopup => _popups.Shown[^1].Message;

    [Theory]
    [InlineData(Kind.Annotation, SelectionManager.SelectionModes.Annotation, UIHololensLinker.AnnotationViewMismatchText)]
    [InlineData(Kind.Avancement, SelectionManager.SelectionModes.Avancement, UIHololensLinker.AvancementViewMismatchText)]
    [InlineData(Kind.Reservation, SelectionManager.SelectionModes.Reservation, UIHololensLinker.ReservationViewMismatchText)]
    public void A_transfer_for_another_view_switches_the_mode_and_creates_nothing(Kind kind, SelectionManager.SelectionModes mode, string popup)
    {
        // The element exists and only the view differs, so the popup can come from nothing but the
        // view check. The mode still changes to the one of the kind.
        Transfer(kind, "wall", true, view: "another view");
        Assert.Equal(mode, _selection.currentSelectionMode);
        Assert.Equal(popup, LastPopup);
        Assert.Empty(Store.GetAll<Avancement>());
        Assert.Empty(Store.GetAll<Reservation>());
    }

    [Theory]
    [InlineData(Kind.Annotation, "nowhere", UIHololensLinker.AnnotationErrorText)]
    [InlineData(Kind.Avancement, "nowhere", UIHololensLinker.AvancementErrorText)]
    [InlineData(Kind.Reservation, "nowhere", UIHololensLinker.ReservationErrorText)]
    [InlineData(Kind.Reservation, "door", UIHololensLinker.ReservationErrorText)] // not on a reservation layer
    public void A_missing_element_or_an_element_without_reservations_shows_the_kinds_error(Kind kind, string element, string popup)
    {
        // "nowhere" is unknown, while "door" exists but lies on a layer without reservations; both
        // end in the same error for a reservation.
        Transfer(kind, element, true);
        Assert.Equal(popup, LastPopup);
        Assert.Empty(Store.GetAll<Reservation>());
        Assert.Empty(Store.GetAll<Avancement>());
    }

    [Fact]
    public void An_element_in_the_store_but_not_in_the_scene_gives_the_avancement_error()
    {
        new Element { id = "stored only", storeyId = "ground" }.save(false);
        Transfer(Kind.Avancement, "stored only", true);
        Assert.Equal(UIHololensLinker.AvancementErrorText, LastPopup);
        // The popup is the same as for an unknown element, so the log is what shows that the scene
        // lookup failed and not the store's.
        Assert.Contains(_app.Logs, l => l.Message == "Can't find element in scene |stored only|");
    }

    [Fact]
    public void An_avancement_is_saved_done_only_when_the_first_status_is_true_and_is_updated_not_duplicated()
    {
        var saved = new List<Localisation3d>();
        UIHololensLinker.RecordFromHeadsetSaved += (r, _) => saved.Add(r);
        // A first status of null counts as not done: only true sets done.
        Transfer(Kind.Avancement, "wall", null);
        Avancement first = Assert.Single(Store.GetAll<Avancement>());
        Assert.Equal((false, "view", "wall", "", new Vector3(0.5f, 1, 0), new Vector3(0, 90, 0)), (first.done, first.viewId, first.elementId, first.reportId, first.pinCoor, first.pinRot));
        // An avancement gets no group, unlike an annotation, which takes the current one.
        Assert.Null(first.reportableGroupId);
        Assert.Equal((PopupType.OK, UIHololensLinker.AvancementSavedText), _popups.Shown[^1]);

        Transfer(Kind.Avancement, "wall", true);
        // The second transfer finds the record of the same element and updates it: same id, done
        // now true. The saved event is raised for the update as well, hence two.
        Avancement again = Assert.Single(Store.GetAll<Avancement>());
        Assert.Equal((first.id, true), (again.id, again.done));
        Assert.Equal(2, saved.Count);
    }

    [Fact]
    public void Two_reservations_for_one_element_leave_one_record_with_the_second_statuses_and_picture()
    {
        Transfer(Kind.Reservation, "wall", true, null);
        Reservation first = Assert.Single(Store.GetAll<Reservation>());
        // The second status has three values: null is stored as null and is not turned into false.
        Assert.Equal((true, (bool?)null), (first.beforePouringStatus, first.afterPouringStatus));
        Assert.Equal(UIHololensLinker.ReservationSavedText, LastPopup);
        string firstPicture = Path.Combine(DataPath, "pictures", first.pictureFileName!);
        Assert.Equal(_png, File.ReadAllBytes(firstPicture));

        // 12 x 10 differs from the 8 x 6 that the transfer announces, so the size read back below
        // shows that the picture's own dimensions are kept.
        byte[] jpeg = new Texture2D(12, 10).EncodeToJPG();
        Transfer(Kind.Reservation, "wall", false, true, picture: jpeg);
        Reservation second = Assert.Single(Store.GetAll<Reservation>());
        Assert.Equal((first.id, false, (bool?)true), (second.id, second.beforePouringStatus, second.afterPouringStatus));
        Assert.StartsWith("locale_", second.pictureFileName, StringComparison.Ordinal);
        // The new picture gets a new name instead of overwriting the old file, so the old one has
        // to be deleted separately, as checked last.
        Assert.NotEqual(first.pictureFileName, second.pictureFileName);
        Texture2D stored = Texture2D.FromImageBytes(File.ReadAllBytes(Path.Combine(DataPath, "pictures", second.pictureFileName!)))!;
        Assert.Equal((12, 10), (stored.width, stored.height));
        Assert.False(File.Exists(firstPicture), "the replaced local picture stays on disk");
    }

    [Theory]
    [InlineData(Kind.Reservation, UIHololensLinker.ReservationErrorText)]
    [InlineData(Kind.Annotation, UIHololensLinker.AnnotationErrorText)]
    public void A_payload_that_is_not_a_picture_creates_nothing(Kind kind, string popup)
    {
        var opened = new List<Annotation>();
        // This panel would accept anything, so an empty list at the end means that the payload was
        // refused before the panel was asked.
        UIHololensLinker.openAnnotationForEditing = (a, _) =>
        {
            opened.Add(a);
            return true;
        };
        // A third of a real PNG still begins with a valid signature, so looking at the first bytes
        // would not be enough to refuse it.
        byte[] cut = _png[..(_png.Length / 3)];
        foreach (byte[] payload in new[] { new byte[2000], cut, "not a picture"u8.ToArray() })
        {
            // Cleared for each payload, so LastPopup cannot pass on the message of the one before.
            _popups.Shown.Clear();
            Transfer(kind, "wall", true, picture: payload);
            _app.World.Frame();
            Assert.Equal(popup, LastPopup);
        }

        Assert.Empty(Store.GetAll<Reservation>());
        Assert.Empty(opened);
        // No folder and an empty folder are both fine: what matters is that no file was written.
        Assert.False(Directory.Exists(Path.Combine(DataPath, "pictures")) && Directory.EnumerateFiles(Path.Combine(DataPath, "pictures")).Any());
    }

    [Fact]
    public void A_picture_larger_than_the_bound_is_refused_from_its_own_header()
    {
        // a PNG header announcing 20000 x 20000 pixels, whatever the transfer says
        byte[] header = (byte[])_png.Clone();
        // In a PNG the width stands at byte 16 and the height at byte 20, both big-endian, after
        // the 8-byte signature and the length and type of the first chunk.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(16), 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(20), 20000);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(HeadsetPicture.Decode(header));
        // 20000 x 20000 is 400 million pixels, about 1.6 GB at four bytes each, so staying under 4
        // MiB shows that no pixel buffer was made.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4 * 1024 * 1024);
    }

    [Fact]
    public void A_save_that_writes_no_row_shows_the_error_and_not_the_saved_popup()
    {
        using var locker = new SQLiteConnection(Store.DatabasePath);
        locker.BusyTimeout = TimeSpan.Zero;
        // An immediate transaction on a second connection holds the write lock, so the saves of
        // the next two transfers cannot write their row.
        locker.Execute("BEGIN IMMEDIATE");
        Transfer(Kind.Avancement, "wall", true);
        Transfer(Kind.Reservation, "wall", true);
        // Nothing was written by this connection; the rollback only releases the lock before the
        // store is read.
        locker.Execute("ROLLBACK");

        Assert.Equal([UIHololensLinker.AvancementErrorText, UIHololensLinker.ReservationErrorText], _popups.Shown.Select(p => p.Message));
        Assert.Empty(Store.GetAll<Avancement>());
        Assert.Empty(Store.GetAll<Reservation>());
        // EnumerateFiles throws when the folder is missing, so this also requires that the folder
        // was created. The picture of a record that failed to save must be gone from it.
        Assert.False(Directory.EnumerateFiles(Path.Combine(DataPath, "pictures")).Any(), "the picture of a reservation that was not saved stays on disk");
    }

    [Fact]
    public void An_annotation_goes_to_the_annotation_panel_and_what_comes_while_it_is_open_is_applied_or_waits()
    {
        bool panelOpen = false;
        var opened = new List<(Annotation Annotation, Element Element)>();
        // The panel is played by one flag: opening sets it, this delegate reports it, and the test
        // clears it to close the panel.
        _linker.isAnnotationPanelActive = () => panelOpen;
        _linker.currentLocalisationGroupId = () => "lot-1";
        UIHololensLinker.openAnnotationForEditing = (a, e) =>
        {
            opened.Add((a, e));
            panelOpen = true;
            return true;
        };

        Transfer(Kind.Annotation, "wall");
        (Annotation annotation, Element element) = Assert.Single(opened);
        Assert.Equal("wall", element.id);
        Assert.Equal(("view", "wall", "lot-1", "", "", "", false), (annotation.viewId, annotation.elementId, annotation.reportableGroupId, annotation.reportId, annotation.comment, annotation.companyName, annotation.verified));
        Assert.Equal(new Vector3(0.5f, 1, 0), annotation.pinCoor);
        // The picture is already on disk when the panel opens, although the annotation itself is
        // not yet in the store.
        Assert.Equal(_png, File.ReadAllBytes(Path.Combine(DataPath, "pictures", annotation.pictureFileName!)));
        Assert.Empty(Store.GetAll<Annotation>()); // saved by the panel, not here
        Assert.Equal(SelectionManager.SelectionModes.Annotation, _selection.currentSelectionMode);

        // while it is open: an avancement and a reservation are applied at once, without leaving the annotation's mode
        _app.World.Frame();
        // With no panel open these two kinds would switch the selection mode to their own; here
        // the mode must stay on Annotation or the user's editing would be disturbed.
        Transfer(Kind.Avancement, "wall", true);
        Transfer(Kind.Reservation, "wall", true, false);
        Assert.True(Assert.Single(Store.GetAll<Avancement>()).done);
        Assert.Single(Store.GetAll<Reservation>());
        Assert.Equal(SelectionManager.SelectionModes.Annotation, _selection.currentSelectionMode);

        // a second annotation waits for the first panel to close, then opens
        Transfer(Kind.Annotation, "wall");
        // A frame passes with the panel still open, and the waiting annotation must not open
        // during it.
        _app.World.Frame();
        Assert.Single(opened);
        Assert.Equal(1, _linker.pendingAnnotationCount);
        panelOpen = false;
        // The queue is looked at on a frame, so closing the panel is not enough by itself.
        _app.World.Frame();
        Assert.Equal(2, opened.Count);
        Assert.Equal(0, _linker.pendingAnnotationCount);
        // The waiting transfer becomes an annotation of its own, even for the same element and
        // view.
        Assert.NotEqual(opened[0].Annotation.id, opened[1].Annotation.id);
        Assert.DoesNotContain(_app.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Two_headset_popups_one_after_the_other_are_both_seen_in_order()
    {
        _popups.TellsShown = true;
        Transfer(Kind.Avancement, "wall", true);
        Transfer(Kind.Reservation, "wall", true);
        Transfer(Kind.Avancement, "nowhere", true);
        // The three transfers were handled in a row, but only the first message is on screen; the
        // other two are queued.
        Assert.Equal([UIHololensLinker.AvancementSavedText], _popups.Shown.Select(p => p.Message));
        _app.World.Frame();
        Assert.Single(_popups.Shown); // still on screen: the next one waits

        string[] expected = [UIHololensLinker.AvancementSavedText, UIHololensLinker.ReservationSavedText, UIHololensLinker.AvancementErrorText];
        // Each round closes one popup and runs one frame, which brings exactly one more: two
        // messages after the first round, three after the second.
        for (int i = 2; i <= expected.Length; i++)
        {
            _popups.Display(false);
            _app.World.Frame();
            Assert.Equal(expected[..i], _popups.Shown.Select(p => p.Message));
        }

        // Closing the last popup must bring nothing more, so no message is shown twice.
        _popups.Display(false);
        _app.World.Frame();
        Assert.Equal(3, _popups.Shown.Count);
    }

    [Theory]
    [InlineData(Kind.Annotation, float.NaN, 0f, UIHololensLinker.AnnotationErrorText)]
    [InlineData(Kind.Annotation, 0f, float.PositiveInfinity, UIHololensLinker.AnnotationErrorText)]
    [InlineData(Kind.Avancement, float.NegativeInfinity, 0f, UIHololensLinker.AvancementErrorText)]
    [InlineData(Kind.Reservation, 0f, float.NaN, UIHololensLinker.ReservationErrorText)]
    public void A_pose_that_is_not_a_finite_number_is_refused_with_the_kinds_error(Kind kind, float x, float rotationY, string popup)
    {
        var opened = new List<Annotation>();
        UIHololensLinker.openAnnotationForEditing = (a, _) =>
        {
            opened.Add(a);
            return true;
        };
        // The handler is called directly because Transfer has a fixed pose. Each case puts one
        // value that is not finite in either the position or the rotation, while the view, element
        // and picture are good.
        _linker.OnCompleteDataTransmission(_png, 8, 6, "view", "wall", new Vector3(x, 1, 0), new Vector3(0, rotationY, 0), kind, true, false);
        // The frame gives an annotation that was wrongly queued the chance to open and be noticed.
        _app.World.Frame();
        Assert.Equal(popup, LastPopup);
        Assert.Empty(opened);
        Assert.Empty(Store.GetAll<Annotation>());
        Assert.Empty(Store.GetAll<Avancement>());
        Assert.Empty(Store.GetAll<Reservation>());
        Assert.False(Directory.Exists(Path.Combine(DataPath, "pictures")) && Directory.EnumerateFiles(Path.Combine(DataPath, "pictures")).Any());
    }

    [Fact]
    public void Without_the_annotation_panel_an_annotation_transfer_is_refused_and_the_guard_clears()
    {
        Transfer(Kind.Annotation, "wall");
        Assert.Equal(UIHololensLinker.AnnotationErrorText, LastPopup);
        _app.World.Frame();
        // After a refusal the guard must be down again by the next frame, as no panel will ever
        // close to end this annotation.
        Assert.False(_linker.isCreatingAnnotation);
        // A cast lets any number in as a kind. One that is not handled ends in a log line and not
        // in an exception.
        Transfer((Kind)7, "wall");
        Assert.Contains(_app.Logs, l => l.Message == "This enum value is not handled yet");
    }
}
