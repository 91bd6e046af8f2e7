/*
 * Edits a reservation on two copies taken from the manager's current one: a baseline that stays as
 * opened and a working copy that takes the choices. FillView must run first, as it makes the
 * copies, sets the buttons and shows the view. A status click goes through Choose to UpdateStatus,
 * which lends the chosen statuses to the current reservation while its outline and picture are
 * redone, then puts the opening ones back. Captures, photos and drawings all land in
 * editedPicture, which LoadPicture displays. Save writes that picture first, then the values;
 * Cancel compares the two copies to decide whether to ask.
 */
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>
/// Reads and changes one reservation on a copy: its number, element and entry date, the status of the phase
/// under control, and its picture (re-captured on a status change, or a camera photo). The picture being edited
/// stays in memory: the reservation's file changes only on save.
/// </summary>
public sealed class ReservationEditPanel : Singleton<ReservationEditPanel>
{
    public const string NumberText = "NUMÉRO DE CONTRÔLE :";
    public const string EntryDateText = "Date de saisie :";
    public const string SaveQuestionText = "Voulez-vous sauvegarder ce contrôle de réservation ?";
    public const string QuitQuestionText = "Quitter sans sauvegarder ?";
    public const string DeleteQuestionText = "Voulez-vous supprimer ce contrôle de réservation ?";
    public const string CameraRefusedText = "L'accès à la caméra est nécessaire pour utiliser cette fonctionnalité";

    /// <summary>The panel's visible part, shown while a reservation is open.</summary>
    public SceneObject? view { get; set; }

    /// <summary>
    /// False when no view is assigned. UpdateReservationEditing does nothing while this is false.
    /// </summary>
    public bool isOpen => view?.activeSelf == true;

    public Text? subTitle { get; set; }

    public Text? creationDate { get; set; }

    public RawImage? image { get; set; }

    public Button? save { get; set; }

    public Button? cancel { get; set; }

    public Button? delete { get; set; }

    /// <summary>Raised with the panel's image each time the picture is loaded.</summary>
    public SceneEvent<Texture2D> newReservationPicture { get; } = new();

    /// <summary>
    /// The phase that is not under control is shown as this read-only text, while the other phase
    /// gets its buttons.
    /// </summary>
    public Text? beforePouringState { get; set; }

    public SceneObject? beforePouringButtons { get; set; }

    public DualStateGraphicButton? beforePouringStatusConformed { get; set; }

    public DualStateGraphicButton? beforePouringStatusNonConformed { get; set; }

    public DualStateGraphicButton? beforePouringStatusWaiting { get; set; }

    public Text? afterPouringState { get; set; }

    public SceneObject? afterPouringButtons { get; set; }

    public DualStateGraphicButton? afterPouringStatusConformed { get; set; }

    public DualStateGraphicButton? afterPouringStatusNonConformed { get; set; }

    public DualStateGraphicButton? afterPouringStatusWaiting { get; set; }

    /// <summary>
    /// Copy made by FillView and left unchanged afterwards. Cancel compares against it, and
    /// RestoreStatuses takes the opening statuses from it.
    /// </summary>
    public Reservation? reservationAtStart { get; private set; }

    /// <summary>
    /// Copy that receives the choices. Its values reach the manager's reservation for good only
    /// through Save.
    /// </summary>
    public Reservation? reservationEditing { get; private set; }

    /// <summary>
    /// While true, UpdateReservationEditing keeps the cancel button disabled.
    /// </summary>
    public bool newReservation { get; private set; }

    /// <summary>The picture buffer: 1280 × 720 black until a picture is decoded into it.</summary>
    public Texture2D texture { get; private set; } = new(1280, 720);

    /// <summary>The edited picture (PNG) while it differs from the stored one; written to the file on save.</summary>
    public byte[]? editedPicture { get; private set; }

    /// <summary>Set once the user took a photo or drew on the picture in this panel: a status change then keeps their picture.</summary>
    public bool pictureFromUser { get; private set; }

    /// <summary>Binds the buttons once and closes the panel.</summary>
    public void Init()
    {
        PanelBindings.Bind(save, Save);
        PanelBindings.Bind(cancel, Cancel);
        PanelBindings.Bind(delete, Delete);
        foreach (DualStateGraphicButton? b in StatusButtons())
        {
            if (b is not null)
            {
                // Removing the listener before adding it keeps a single subscription if Init runs
                // again.
                b.onNewState.RemoveListener(UpdateReservationEditingButton);
                b.onNewState.AddListener(UpdateReservationEditingButton);
            }
        }

        // Clicks lead to Choose, which switches the whole group of three; the onNewState listeners
        // above only read the resulting states back into the working copy.
        PanelBindings.Bind(beforePouringStatusConformed?.button, SetBeforePouringStatusConformed);
        PanelBindings.Bind(beforePouringStatusNonConformed?.button, SetBeforePouringStatusNonConformed);
        PanelBindings.Bind(beforePouringStatusWaiting?.button, SetBeforePouringStatusWaiting);
        PanelBindings.Bind(afterPouringStatusConformed?.button, SetAfterPouringStatusConformed);
        PanelBindings.Bind(afterPouringStatusNonConformed?.button, SetAfterPouringStatusNonConformed);
        PanelBindings.Bind(afterPouringStatusWaiting?.button, SetAfterPouringStatusWaiting);
        view?.SetActive(false);
        texture = new Texture2D(1280, 720);
    }

    /// <summary>
    /// Needs the manager's currentReservation to be set beforehand; without it the method returns
    /// before touching any state, and the view is not shown.
    /// </summary>
    public void FillView(bool isNew)
    {
        ReservationManager? manager = ReservationManager.Instance;
        if (manager?.currentReservation is not { } current)
        {
            return;
        }

        // The second copy is made from the first, so both start equal and neither shares its
        // status fields with the manager's reservation.
        reservationAtStart = new Reservation(current);
        reservationEditing = new Reservation(reservationAtStart);
        newReservation = isNew;
        // Leftovers of the previous reservation are dropped here, before LoadPicture, which would
        // otherwise prefer the old edited picture to the stored one.
        editedPicture = null;
        pictureFromUser = false;
        string? elementName = reservationAtStart.GetElement()?.name;
        if (subTitle is not null)
        {
            // The element name goes on a second line only when there is one: index 4 without a
            // name gives "NUMÉRO DE CONTRÔLE : 4" alone.
            subTitle.text = PlatformTexts.Localized(NumberText) + " " + reservationAtStart.index + (elementName is null ? string.Empty : "\n" + elementName);
        }

        if (creationDate is not null)
        {
            creationDate.text = PlatformTexts.Localized(EntryDateText) + " " + TimeStampUtils.DateToDate(reservationAtStart.createdAt, "dd/MM/yyyy HH:mm:ss");
        }

        SetButtons(reservationAtStart.beforePouringStatus, beforePouringStatusConformed, beforePouringStatusNonConformed, beforePouringStatusWaiting);
        SetButtons(reservationAtStart.afterPouringStatus, afterPouringStatusConformed, afterPouringStatusNonConformed, afterPouringStatusWaiting);
        // One phase is editable at a time: when true, the after-pouring buttons show beside the
        // before-pouring text; when false, the reverse.
        bool after = manager.showAfterPouring;
        beforePouringButtons?.SetActive(!after);
        beforePouringState?.sceneObject.SetActive(after);
        afterPouringButtons?.SetActive(after);
        afterPouringState?.sceneObject.SetActive(!after);
        if (beforePouringState is not null)
        {
            beforePouringState.text = PlatformTexts.Localized(reservationEditing.StringStatus(false));
        }

        if (afterPouringState is not null)
        {
            afterPouringState.text = PlatformTexts.Localized(reservationEditing.StringStatus(true));
        }

        LoadPicture();
        view?.SetActive(true);
        // Comes after the view is shown, because the method returns early while the panel is
        // closed. It also sets whether cancel can be clicked.
        UpdateReservationEditing();
    }

    public void SetBeforePouringStatusConformed() => Choose(beforePouringStatusConformed, beforePouringStatusNonConformed, beforePouringStatusWaiting);

    public void SetBeforePouringStatusNonConformed() => Choose(beforePouringStatusNonConformed, beforePouringStatusConformed, beforePouringStatusWaiting);

    public void SetBeforePouringStatusWaiting() => Choose(beforePouringStatusWaiting, beforePouringStatusConformed, beforePouringStatusNonConformed);

    public void SetAfterPouringStatusConformed() => Choose(afterPouringStatusConformed, afterPouringStatusNonConformed, afterPouringStatusWaiting);

    public void SetAfterPouringStatusNonConformed() => Choose(afterPouringStatusNonConformed, afterPouringStatusConformed, afterPouringStatusWaiting);

    public void SetAfterPouringStatusWaiting() => Choose(afterPouringStatusWaiting, afterPouringStatusConformed, afterPouringStatusNonConformed);

    /// <summary>
    /// Turns a button group into a status: conform on gives true, else non-conform on gives false,
    /// else null for waiting. Conform wins if both are on, and missing buttons count as off, so two
    /// nulls give null.
    /// </summary>
    public static bool? statusForButtons(DualStateGraphicButton? conformState, DualStateGraphicButton? nonConformState) =>
        conformState?.state == true ? true : nonConformState?.state == true ? false : null;

    public void UpdateReservationEditing()
    {
        if (!isOpen || reservationEditing is null)
        {
            return;
        }

        // Both phases are read again from their buttons, and only the working copy changes; the
        // manager's reservation is left alone here.
        reservationEditing.beforePouringStatus = statusForButtons(beforePouringStatusConformed, beforePouringStatusNonConformed);
        reservationEditing.afterPouringStatus = statusForButtons(afterPouringStatusConformed, afterPouringStatusNonConformed);
        if (cancel is not null)
        {
            cancel.interactable = !newReservation;
        }
    }

    public void UpdateReservationEditingButton(bool state)
    {
        // The single button's new state is not enough to know the status, so it is ignored and the
        // whole group is read.
        _ = state;
        UpdateReservationEditing();
    }

    /// <summary>Applies a status change and, for a reservation opened from its element, captures the picture again.</summary>
    public void UpdateStatus()
    {
        ReservationManager? manager = ReservationManager.Instance;
        if (reservationEditing is null || manager?.currentReservation is not { } current)
        {
            return;
        }

        reservationEditing.beforePouringStatus = statusForButtons(beforePouringStatusConformed, beforePouringStatusNonConformed);
        reservationEditing.afterPouringStatus = statusForButtons(afterPouringStatusConformed, afterPouringStatusNonConformed);
        // The manager's reservation carries the chosen statuses only for the outline and the
        // capture. Every path from here ends in RestoreStatuses, so an unsaved choice does not
        // stay in it.
        current.beforePouringStatus = reservationEditing.beforePouringStatus;
        current.afterPouringStatus = reservationEditing.afterPouringStatus;
        // With no handler there is nothing to outline or capture; the choice still remains in
        // reservationEditing for Save.
        if (manager.currentReservationHandler is not { } handler)
        {
            RestoreStatuses(current);
            return;
        }

        handler.UpdateOutline();

        // a photo the user took (or drew on) is theirs: only a picture the panel made itself is captured again
        if (pictureFromUser)
        {
            RestoreStatuses(current);
            return;
        }

        UIReservationManager.Instance.CaptureScreenshot(image =>
        {
            byte[]? png = image?.EncodeToPNG();
            // Restoring waits for this callback so that the chosen statuses are still in place
            // during the capture. The outline is then refreshed again from the restored ones,
            // provided the handler still exists.
            RestoreStatuses(current);
            if (handler.IsAlive())
            {
                handler.UpdateOutline();
            }

            // A failed or empty capture leaves the previous edited picture in place, and
            // LoadPicture shows that or the stored one.
            if (png is { Length: > 0 })
            {
                editedPicture = png;
            }

            LoadPicture();
        });
    }

    /// <summary>Shows the edited picture, else the stored one, else black.</summary>
    public void LoadPicture()
    {
        byte[] bytes = editedPicture ?? reservationEditing?.GetPictureDatas() ?? [];
        var picture = new Texture2D(1280, 720);
        // Empty data skips decoding and goes straight to the black picture, as does data that
        // LoadImage rejects.
        bool decoded = bytes.Length > 0 && picture.LoadImage(bytes);
        if (!decoded)
        {
            // A new buffer is used so that nothing a failed decode may have left in the first one
            // is shown.
            picture = new Texture2D(1280, 720);
            Span<byte> rgba = picture.GetRawTextureData();
            // Sets the alpha byte of each four-byte pixel (offsets 3, 7, 11 and so on) to 255,
            // making the black picture opaque.
            for (int i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }

            picture.Apply();
        }

        texture = picture;
        if (image is not null)
        {
            image.texture = ScreenPictures.ToPixels(texture);
        }

        // Listeners are called for the black fallback too, so receiving a texture does not mean a
        // picture exists.
        newReservationPicture.Invoke(texture);
    }

    /// <summary>Takes a photo with the device camera, asking for the permission first when needed.</summary>
    public void ReplacePicture()
    {
        CameraPermission permission = PhotoPicker.CheckPermission();
        if (permission == CameraPermission.ShouldAsk)
        {
            // The answer passed to the callback is ignored: the method starts over and reads the
            // permission again, ending in the camera or the refusal message.
            PhotoPicker.RequestPermission(_ => ReplacePicture());
            return;
        }

        if (permission == CameraPermission.Granted)
        {
            PhotoPicker.TakePicture(PictureTaken, 1280);
            return;
        }

        Popups.Show(PlatformTexts.Localized(CameraRefusedText), PopupType.OK, _ => Popups.Hide());
    }

    public void PictureTaken(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Null path", this);
            FillAnnotationEditPanel.TellPhotoNotWritten();
            return;
        }

        // When the photo cannot be taken in, the current picture and pictureFromUser stay as they
        // were.
        if (FillAnnotationEditPanel.TakeIn(path, 1280) is not { } photo)
        {
            return;
        }

        editedPicture = photo.EncodeToPNG();
        pictureFromUser = true;
        // The texture is only needed for encoding; the PNG bytes are what is kept, so it is
        // destroyed after them.
        EngineObject.DestroyImmediate(photo);
        LoadPicture();
    }

    /// <summary>A drawing made over the picture replaces it (written at Save, like a photo).</summary>
    public void SetDrawnPicture(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        editedPicture = picture.EncodeToPNG();
        pictureFromUser = true;
        // Takes ownership of the texture passed in: the caller must not use it after this call.
        EngineObject.DestroyImmediate(picture);
        LoadPicture();
    }

    public void Save() => ShowPopup(PlatformTexts.Localized(SaveQuestionText), () =>
    {
        ReservationManager? manager = ReservationManager.Instance;
        if (manager?.currentReservation is not { } current || reservationEditing is null)
        {
            return;
        }

        // a picture that cannot be written keeps the panel open with the new picture and the statuses as chosen
        if (editedPicture is not null && !RecordWrites.WritePicture(current, editedPicture, !current.IsLocal() || string.IsNullOrEmpty(current.pictureFileName)))
        {
            Popups.Show(RecordWrites.Told(FillAnnotationEditPanel.PictureNotSavedText), PopupType.OK);
            return;
        }

        // Snapshot of the values before they are overwritten, used to undo the change if storing
        // fails.
        var before = new Reservation(current);
        current.UpdateValuesFromReservation(reservationEditing);
        manager.OnClickSaveReservation();
        // The manager having cleared its current reservation is the sign that the save went
        // through. Otherwise editedPicture is kept and the old values are copied back.
        if (manager.currentReservation is null)
        {
            editedPicture = null;
        }
        else
        {
            // not stored: the reservation in memory stays as stored, the panel keeps what was chosen
            current.UpdateValuesFromReservation(before);
        }
    });

    public void Cancel()
    {
        // Leaves without a question only when nothing differs. Going from waiting to conform and
        // back restores equal statuses, but a picture captured on the way still sets
        // editedPicture, so the question is asked.
        if (reservationEditing is not null && reservationAtStart is not null && editedPicture is null && reservationEditing.Equals(reservationAtStart))
        {
            ReservationManager.Instance?.OnClickQuit();
            return;
        }

        ShowPopup(PlatformTexts.Localized(QuitQuestionText), () =>
        {
            editedPicture = null;
            ReservationManager.Instance?.OnClickQuit();
        });
    }

    public void Delete() => ShowPopup(PlatformTexts.Localized(DeleteQuestionText), () =>
    {
        editedPicture = null;
        ReservationManager.Instance?.OnClickCleanReservation();
    });

    /// <summary>CHOICE popup: any answer hides it, Yes then runs the action.</summary>
    public static void ShowPopup(string message, Action callback) => Popups.Show(message, PopupType.CHOICE, choice =>
    {
        // Hidden before the action runs, so that a popup the action opens, such as Save's picture
        // error, is not closed at once.
        Popups.Hide();
        if (choice == PopupChoice.Yes)
        {
            callback();
        }
    });

    protected override void Awake() => Init();

    /// <summary>Closes the panel; the next opening fills it again.</summary>
    public void Close()
    {
        // The copies and the edited picture are not cleared here; FillView replaces them at the
        // next opening.
        view?.SetActive(false);
        newReservation = false;
    }

    private static void SetButtons(bool? status, DualStateGraphicButton? conform, DualStateGraphicButton? nonConform, DualStateGraphicButton? waiting)
    {
        // Exactly one of the three conditions holds for any status: true lights conform, false
        // non-conform, null waiting.
        conform?.SetActive(status == true, true);
        nonConform?.SetActive(status == false, true);
        waiting?.SetActive(status is null, true);
    }

    private void RestoreStatuses(Reservation current)
    {
        // Returns to the statuses at opening, not to the previous click's, so several changes in a
        // row still end at the opening values.
        if (reservationAtStart is not null)
        {
            current.beforePouringStatus = reservationAtStart.beforePouringStatus;
            current.afterPouringStatus = reservationAtStart.afterPouringStatus;
        }
    }

    private void Choose(DualStateGraphicButton? on, DualStateGraphicButton? off1, DualStateGraphicButton? off2)
    {
        // Clicking the button already on does nothing: it cannot be switched off this way, and no
        // new capture is started.
        if (on is null || on.state)
        {
            return;
        }

        on.SetActive(true, true);
        off1?.SetActive(false, true);
        off2?.SetActive(false, true);
        // Runs last, once the group has a single button on. From waiting, a click on non-conform
        // leaves only that one on, and statusForButtons gives false.
        UpdateStatus();
    }

    /// <summary>
    /// Entries may be null when a button is not assigned; Init checks for that before subscribing.
    /// </summary>
    private IEnumerable<DualStateGraphicButton?> StatusButtons() =>
    [
        beforePouringStatusConformed, beforePouringStatusNonConformed, beforePouringStatusWaiting,
        afterPouringStatusConformed, afterPouringStatusNonConformed, afterPouringStatusWaiting,
    ];
}
