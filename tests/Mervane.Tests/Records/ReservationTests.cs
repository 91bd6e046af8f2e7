/*
 * Checks how stored reservations reach the screen: the outline and layer of each element, the
 * report of a view, and the panel that edits a picture. ReservationScene builds a view with four
 * cubes by hand; ShowReservations then makes the handlers through VIEW_CREATED and switches the
 * selection mode. Rows that must be found at that moment are saved before it. RecordedPopup takes
 * the place of the popup service, so a test reads the last question and calls its callback as a
 * user's answer. Popup service, manager instances and store are reached through statics, so a
 * scene must be disposed before the next one is built.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Tests.Frame;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>A loaded view with one reservation filter of three element cubes and one plain filter of one cube.</summary>
internal sealed class ReservationScene : IDisposable
{
    public const string ViewId = "view-1";

    /// <summary>With <paramref name="withPanels"/> the whole scene with its interface (the record panels), else the managers only.</summary>
    public ReservationScene(bool withPanels = false, string? assetsRoot = null)
    {
        App = new AppWorld().CaptureLogs();
        Popup = new RecordedPopup();
        Popups.Service = Popup;
        // The two types differ in specification. The tests expect a ReservationHandler on the
        // cubes of the first and none on the wall, which belongs to the second.
        new FilterType { id = "type-res", name = "Réservations", color = "#1E88E5", specification = 2 }.save(false);
        new FilterType { id = "type-str", name = "Structure", color = "#8E9AA6", specification = 5 }.save(false);
        if (withPanels && assetsRoot is not null)
        {
            string assets = Path.Combine(AppContext.BaseDirectory, "assets");
            // The assetsRoot directory must exist by now: File.Copy does not create it, and
            // CreateDirectory runs only after this copy.
            File.Copy(Path.Combine(assets, "ServerConfig.json"), Path.Combine(assetsRoot, "ServerConfig.json"), true);
            Directory.CreateDirectory(Path.Combine(assetsRoot, "fonts"));
            foreach (string font in Directory.GetFiles(Path.Combine(assets, "fonts")))
            {
                File.Copy(font, Path.Combine(assetsRoot, "fonts", Path.GetFileName(font)), true);
            }
        }

        Scene = withPanels ? AppScene.Build(new AppSceneSettings()) : AppScene.BuildManagers(new AppSceneSettings());
        // Assigned again after the build, so that the recorder is the service in place even if
        // building the scene set another one.
        Popups.Service = Popup;
        App.World.Frames(3);
        Scene.ProjectManager.selectedView = new View { id = ViewId, projectId = "site-1", name = "Vue" };
        var viewObject = new SceneObject("Vue", Scene.Model.filters!.transform);
        Scene.Model.modelObject = viewObject;
        // The last argument is the first grid slot. Slots are two units apart, so e1, e2 and e3
        // stand at x = 0, 2 and 4, and the wall, from slot 3, at x = 6.
        Reservations = Filter(viewObject, "reservations", "type-res", ["e1", "e2", "e3"], 0);
        Filter(viewObject, "structure", "type-str", ["wall"], 3);
        App.World.Frame();
    }

    public AppWorld App { get; }

    public RecordedPopup Popup { get; }

    public AppSceneObjects Scene { get; }

    public FilterHandler Reservations { get; }

    /// <summary>
    /// Holds the cubes of both filters by element id, the wall included.
    /// </summary>
    public Dictionary<string, SceneObject> Elements { get; } = new();

    public ReservationManager Manager => ReservationManager.Instance!;

    /// <summary>A tap on the element's cube, on its top face at its centre.</summary>
    public RaycastHit HitOn(string element) => HitOnObject(Elements[element]);

    /// <summary>
    /// Adds half a unit to the collider's position, which is the top face of a cube of side 1 that
    /// is neither scaled nor turned: a cube at (2, 0, 0) is hit at (2, 0.5, 0). Inactive children
    /// are searched too.
    /// </summary>
    public static RaycastHit HitOnObject(SceneObject o)
    {
        Collider collider = o.GetComponentInChildren<Collider>(true)!;
        return new RaycastHit { collider = collider, point = collider.transform.position + new Vector3(0, 0.5f, 0), normal = Vector3.UnitY, distance = 1 };
    }

    public ReservationHandler Handler(string element) => Elements[element].GetComponent<ReservationHandler>()!;

    /// <summary>The outline colour drawn on the element's cube, none when it has no outline.</summary>
    public Color? OutlineOf(string element) => Elements[element].GetComponent<Outline>() is { } o && o.IsAlive() ? o.color : null;

    /// <summary>The view shown: the handlers are made as at a view load, then the Reservation mode is entered.</summary>
    public void ShowReservations()
    {
        EventManager.TriggerEvent(EventManager.VIEW_CREATED);
        // The handlers made by the event get a frame before the mode changes, since it is the mode
        // change that gives them their outline.
        App.World.Frame();
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Reservation);
        App.World.Frame();
    }

    public void Dispose()
    {
        // The service is static and would otherwise keep this recorder after the scene is gone.
        Popups.Service = null;
        App.Dispose();
    }

    /// <summary>
    /// Builds by hand what a view load would give: a filter object under the view, one cube per
    /// element id, and the filter's entry in the project manager's list.
    /// </summary>
    private FilterHandler Filter(SceneObject viewObject, string id, string typeId, string[] elementIds, int x)
    {
        var filterObject = new SceneObject(id, viewObject.transform);
        FilterHandler filter = filterObject.AddComponent<FilterHandler>();
        filter.filter = new Filter { id = id, name = id, filterTypeId = typeId, viewId = ViewId, show = true };
        foreach (string elementId in elementIds)
        {
            SceneObject cube = Primitives.CreatePrimitive(PrimitiveType.Cube, elementId);
            cube.transform.SetParent(filterObject.transform, false);
            cube.transform.localPosition = new Vector3(2 * x++, 0, 0);
            cube.layer = AppScene.ModelLayer;
            var element = new Element { id = elementId, name = "Élément " + elementId, ifcId = "ifc-" + elementId };
            // Saved before the handler receives it, so the element is already in the store when
            // the handler starts to work with it.
            element.save(false);
            cube.AddComponent<ElementHandler>().element = element;
            // Set after the handler is added, so the object ends up named by its id whatever that
            // step did to the name.
            cube.name = elementId;
            Elements[elementId] = cube;
        }

        ProjectManager.Instance!.allFilterHandler.Add(filter);
        return filter;
    }
}

/// <summary>The popup as the records see it: what was shown last, and its answer callbacks.</summary>
internal sealed class RecordedPopup : IPopupService
{
    /// <summary>
    /// Grows with each call that goes through Show, text inputs and waiting popups included.
    /// Display and SetChoiceCallback add nothing to it.
    /// </summary>
    public List<(PopupType Type, string Message)> History { get; } = new();

    public bool Shown { get; private set; }

    public PopupType Type { get; private set; }

    public string Message { get; private set; } = "";

    public Action<PopupChoice>? Choice { get; private set; }

    public Action<string?>? Input { get; private set; }

    /// <summary>
    /// Replaces the whole state, so callbacks of the previous popup are lost: Input goes back to
    /// null, and Choice becomes null unless one is passed. The button texts are not recorded.
    /// </summary>
    public void Show(string message, PopupType type, Action<PopupChoice>? choice, string text1 = "", string text2 = "", bool handleHyperlink = true)
    {
        (Message, Type, Choice, Input, Shown) = (message, type, choice, null, true);
        History.Add((type, message));
    }

    /// <summary>
    /// Keeping the callbacks covers Choice only, because Show clears Input in any case.
    /// </summary>
    public void ShowMessage(string message, PopupType type, bool keepCallbacks, bool handleHyperlink) => Show(message, type, keepCallbacks ? Choice : null);

    public void ShowTextInput(string message, Action<string?> input, string text1, string text2, string textInputValue, bool multiLine)
    {
        // Show has to come first: it resets Input, so a callback stored before it would be wiped.
        Show(message, PopupType.TEXT_INPUT, null);
        Input = input;
    }

    public void LoadingCircular(string message, bool indeterminate) => Show(message, PopupType.WAIT, null);

    public void SetChoiceCallback(Action<PopupChoice>? choice) => Choice = choice;

    public void Display(bool display) => Shown = display;

    /// <summary>
    /// Runs the callback without hiding the popup. When a test then sees Shown as false, the code
    /// under test has closed it. A popup shown without a choice makes this throw.
    /// </summary>
    public void Answer(PopupChoice choice) => Choice!.Invoke(choice);

    /// <summary>
    /// Null plays the cancel button, while an empty string is a confirmed but empty text.
    /// </summary>
    public void Enter(string? text) => Input!.Invoke(text);
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, which the shared static state requires.
/// </summary>
[Collection(StoreCollection.Name)]
public sealed class ReservationTests : StoreTest
{
    /// <summary>
    /// Expected outlines: white without a status in the phase shown, green for true, red for false.
    /// </summary>
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// Saves a row with one status per phase, before and after pouring; null means none was given.
    /// The row is returned so that a test can compare its id or change it later.
    /// </summary>
    private static Reservation Stored(string element, bool? before, bool? after, string viewId = ReservationScene.ViewId, string? deletedAt = null)
    {
        var r = new Reservation(element, viewId, null, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, before, after, null, null, deletedAt);
        r.save(false);
        return r;
    }

    [Fact]
    public void Reservation_elements_are_outlined_by_the_status_of_the_phase_shown_on_their_own_layer()
    {
        Stored("e1", true, false);
        Stored("e2", false, null);
        using var s = new ReservationScene();

        // made at the view load, hidden: no outline, model layer
        EventManager.TriggerEvent(EventManager.VIEW_CREATED);
        s.App.World.Frame();
        Assert.All(new[] { "e1", "e2", "e3" }, e => Assert.Null(s.OutlineOf(e)));
        Assert.Null(s.Elements["wall"].GetComponent<ReservationHandler>());

        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Reservation);
        // No frame is run after the mode change, so outline and layer must be set within that
        // call. The phase before pouring is shown first: e1 is true, e2 false, and e3 has no row
        // at all.
        Assert.Equal(Green, s.OutlineOf("e1"));
        Assert.Equal(Red, s.OutlineOf("e2"));
        Assert.Equal(White, s.OutlineOf("e3"));
        Assert.Null(s.OutlineOf("wall"));
        Assert.Equal(AppScene.ReservationLayer, s.Elements["e1"].layer);
        Assert.Equal(AppScene.ModelLayer, s.Elements["wall"].layer);

        // The same rows now give their second status: e1 turns from true to false, and e2 from
        // false to none.
        s.Manager.SetAfterPouring(true);
        Assert.Equal(Red, s.OutlineOf("e1"));
        Assert.Equal(White, s.OutlineOf("e2"));

        SelectionManager.Instance.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        Assert.All(new[] { "e1", "e2", "e3" }, e => Assert.Null(s.OutlineOf(e)));
        Assert.Equal(AppScene.ModelLayer, s.Elements["e1"].layer);
    }

    [Fact]
    public void A_soft_deleted_reservation_is_not_shown_and_a_row_of_the_shown_view_is_preferred()
    {
        // Both statuses are true, so a green outline would reveal that the deleted row was used.
        Stored("e1", true, true, deletedAt: "2026-01-01T00:00:00.000Z");
        // Saved first and with the opposite status: taking simply the first row of e2 would give
        // green instead of red.
        Stored("e2", true, null, viewId: "other-view");
        Reservation mine = Stored("e2", false, null);
        using var s = new ReservationScene();
        s.ShowReservations();

        Assert.Null(s.Handler("e1").reservation);
        Assert.Equal(White, s.OutlineOf("e1"));
        Assert.Equal(mine.id, s.Handler("e2").reservation!.id);
        Assert.Equal(Red, s.OutlineOf("e2"));

        // deleted on the platform since: a reload lets it go
        mine.deletedAt = "2026-02-01T00:00:00.000Z";
        mine.save(false);
        UIReservationManager.Instance!.ReloadAllLocalisations3d();
        // The row of the other view still exists, yet the reload does not fall back to it: e2 ends
        // without a reservation.
        Assert.Null(s.Handler("e2").reservation);
        Assert.Equal(White, s.OutlineOf("e2"));
    }

    [Fact]
    public void A_view_without_reservation_filter_says_so_and_goes_back_to_the_selection_mode()
    {
        using var s = new ReservationScene();
        // Destroyed at once rather than at the end of a frame, because the mode changes on the
        // next line.
        EngineObject.DestroyImmediate(s.Reservations.sceneObject);
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Reservation);

        Assert.Equal((PopupType.OK, UIReservationManager.NoFilterText), s.Popup.History[^1]);
        // The mode goes back only through the popup's callback, so the answer is needed before the
        // checks.
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Equal(SelectionManager.SelectionModes.Selection, SelectionManager.Instance.currentSelectionMode);
        Assert.False(s.Popup.Shown);
    }

    [Fact]
    public void Only_reservations_with_a_status_are_sent_and_a_view_without_any_says_so()
    {
        Stored("e1", null, null);
        using var s = new ReservationScene();
        View view = s.Scene.ProjectManager.selectedView!;
        s.Manager.SendReport(view, false);
        Assert.Equal((PopupType.OK, ReservationManager.NothingToSendText), s.Popup.History[^1]);

        // False counts as a status, and one phase is enough. The row of e3 has one too but is
        // deleted, so only this id may be listed.
        Reservation statused = Stored("e2", null, false);
        Stored("e3", true, null, deletedAt: "2026-01-01T00:00:00.000Z");
        Assert.Equal([statused.id], view.AllViewReservations(false).Select(r => r.id));

        // an empty name asks again with the same choice; a cancel closes
        s.Manager.SendReport(view, false);
        s.Popup.Enter(string.Empty);
        Assert.Equal((PopupType.OK, ReservationManager.EmptyNameText), s.Popup.History[^1]);
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Equal(PopupType.TEXT_INPUT, s.Popup.Type);
        // This calls the input of the second text popup, as showing the message in between cleared
        // the first one.
        s.Popup.Enter(null);
        Assert.False(s.Popup.Shown);
    }

    [Fact]
    public void The_panel_keeps_a_new_photo_apart_until_save_and_a_cancel_leaves_the_stored_picture_as_it_was()
    {
        Reservation stored = Stored("e1", null, null);
        // Two plain colours tell the pictures apart: (10, 20, 30) is the stored one and (200, 10,
        // 10) the new photo, so a single pixel shows which one is in use.
        byte[] first = Png(10, 20, 30);
        stored.UpdatePicture(first, true);
        stored.save(false);
        string file = Path.Combine(DataPath, Localisation3dWithPicture.staticPictureFolder, stored.pictureFileName!);
        string photo = Path.Combine(Root, "photo.png");
        File.WriteAllBytes(photo, Png(200, 10, 10));
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        s.ShowReservations();
        ReservationEditPanel panel = ReservationEditPanel.Instance!;

        void Open()
        {
            // Read from the store at each opening, so that the second one starts from what was
            // saved and not from the object edited in the first.
            ReservationManager.Instance!.currentReservation = Store.GetOne<Reservation>(r => r.id == stored.id);
            ReservationManager.Instance.DisplayReservation(null, false);
            Assert.True(panel.isOpen);
        }

        // a photo, then cancel: the question, and the file is the one stored before
        Open();
        Assert.Equal(new Color32(10, 20, 30, 255), panel.texture.GetPixel32(0, 0));
        panel.PictureTaken(photo);
        Assert.Equal(new Color32(200, 10, 10, 255), panel.texture.GetPixel32(0, 0));
        Assert.Equal(first, File.ReadAllBytes(file));
        panel.Cancel();
        Assert.Equal((PopupType.CHOICE, ReservationEditPanel.QuitQuestionText), s.Popup.History[^1]);
        s.Popup.Answer(PopupChoice.Yes);
        Assert.False(panel.isOpen);
        // Checked again after the answer, since closing the panel could also have written the
        // file.
        Assert.Equal(first, File.ReadAllBytes(file));

        // a photo, then save: the same file now holds it
        Open();
        Assert.Equal(new Color32(10, 20, 30, 255), panel.texture.GetPixel32(0, 0));
        panel.PictureTaken(photo);
        panel.Save();
        // Saving also raises a popup with a choice, which is answered before the store and the
        // file are read.
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Equal(stored.pictureFileName, Store.GetOne<Reservation>(r => r.id == stored.id)!.pictureFileName);
        // Compares a decoded pixel and not the bytes, so the picture may be encoded anew when
        // saved.
        Assert.Equal(new Color32(200, 10, 10, 255), Texture2D.FromImageBytes(File.ReadAllBytes(file))!.GetPixel32(0, 0));
    }

    /// <summary>
    /// Encodes a 4 × 4 opaque picture of one colour. PNG is lossless, so the pixel read back can be
    /// compared exactly.
    /// </summary>
    private static byte[] Png(byte r, byte g, byte b)
    {
        var texture = new Texture2D(4, 4);
        for (int y = 0; y < 4; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                texture.SetPixel32(x, y, new Color32(r, g, b, 255));
            }
        }

        texture.Apply();
        return texture.EncodeToPNG();
    }
}
