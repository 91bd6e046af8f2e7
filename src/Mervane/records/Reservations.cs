using System.Globalization;
using System.Numerics;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;
using Newtonsoft.Json;

namespace Mervane.Records;

/// <summary>
/// The Reservation mode: the elements of the view's reservation filters carry a <see cref="ReservationHandler"/>
/// outlined by the status of the phase shown; a tap opens the element's reservation (created and saved first
/// when it has none) in the edit panel; the view's reservations are sent as a named report.
/// </summary>
public sealed class ReservationManager : Singleton<ReservationManager>
{
    public const string NothingToSendText = "Aucune réservation à envoyer";
    public const string ReportNameText = "Nom du rapport à générer";
    public const string EmptyNameText = "Le nom du rapport ne peux pas être vide";
    public const string SendingText = "Envoi de vos réservations sur la plateforme";
    public const string SentText = "Votre rapport est disponible sur votre espace Mervane";
    public const string ErrorText = "Echec lors de la création du rapport ! \\n Contactez le support !";
    public const string ReportPictureFolder = ReservationReport.staticPictureFolder;
    public const string CreationFailedText = "La réservation n'a pas pu être créée sur l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string NotSavedText = "La réservation n'a pas pu être enregistrée sur l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string NotDeletedText = "La réservation n'a pas pu être supprimée de l'appareil. Vérifiez la place libre, puis réessayez.";

    /// <summary>The reservation open in the edit panel, or none.</summary>
    public Reservation? currentReservation { get; set; }

    /// <summary>The handler of its element; none when it was opened from the records recap.</summary>
    public ReservationHandler? currentReservationHandler { get; set; }

    /// <summary>Phase shown by the outlines and edited in the panel: false before pouring, true after.</summary>
    public bool showAfterPouring { get; private set; }

    /// <summary>Layer mask an outlined reservation element is moved to.</summary>
    public int layerToApply { get; set; }

    public Element? selectedElement { get; private set; }

    /// <summary>Run after a save, a quit or a delete of the reservation opened by <see cref="DisplayReservation"/>.</summary>
    public Action? callback { get; private set; }

    public View? currentSubProject => ProjectManager.Instance?.selectedView;

    /// <summary>Every handler redraws its outline.</summary>
    public event Action? refreshReservations;

    /// <summary>Every handler reads its reservation again from the store.</summary>
    public event Action? reloadReservations;

    /// <summary>Every handler shows itself only when it holds that reservation (none hides all).</summary>
    public event Action<Reservation?>? hideReservationExceptOne;

    public event Action? showReservations;

    /// <summary>
    /// Gives every element under a reservation filter its handler, bound to the element's live reservation (one
    /// of the shown view preferred), hidden.
    /// </summary>
    public void CreateReservationsHandlers(SceneObject filterObject)
    {
        ArgumentNullException.ThrowIfNull(filterObject);
        UIReservationManager.Instance.init = true;

        string? viewId = currentSubProject?.id;
        foreach (ElementHandler elementHandler in filterObject.GetComponentsInChildren<ElementHandler>(true))
        {
            string? elementId = elementHandler.element?.id;
            Reservation? found = ReservationOf(elementId, viewId);
            ReservationHandler handler = elementHandler.sceneObject.GetOrAddComponent<ReservationHandler>();
            handler.InitWithReservation(found);
            handler.showing = false;
            handler.UpdateOutline();
        }
    }

    /// <summary>
    /// The live reservation of an element: soft-deleted rows are skipped, and a row of the given view is preferred
    /// when the element has several.
    /// </summary>
    public static Reservation? ReservationOf(string? elementId, string? viewId)
    {
        if (elementId is null)
        {
            return null;
        }

        List<Reservation> rows = DatabaseHandler.Instance.GetWhere<Reservation>(r => r.elementId == elementId && (r.deletedAt == null || r.deletedAt == ""));
        return rows.Find(r => r.viewId == viewId) ?? rows.FirstOrDefault();
    }

    /// <summary>The tap handler of the mode.</summary>
    public void SelectReservation(RaycastHit hit)
    {
        if (ReservationEditPanel.Instance is { isOpen: true })
        {
            Log.Error("Already editing a reservation", this);
            return;
        }

        SceneObject? tapped = hit.sceneObject;
        ElementHandler? elementHandler = tapped?.GetComponentInParent<ElementHandler>(true);
        if (tapped is null || elementHandler is null)
        {
            Log.Error("Can't select reservation on this object (only on element) " + tapped?.name, this);
            return;
        }

        selectedElement = elementHandler.element;
        currentReservation = null;
        currentReservationHandler = null;
        ReservationHandler? handler = tapped.GetComponentInParent<ReservationHandler>(true);
        if (handler is null)
        {
            Log.Error("The selected element is not a reservation", this);
            return;
        }

        bool isNew = handler.reservation is null || string.IsNullOrEmpty(handler.reservation.id);
        if (isNew)
        {
            (Vector3 position, Vector3 rotation) = PinPose.FromHit(hit);
            var reservation = new Reservation(selectedElement?.id, currentSubProject?.id, null, position, rotation, string.Empty, string.Empty, null, null, null, null, null);
            handler.InitWithReservation(reservation);
            if (!RecordWrites.Save(reservation))
            {
                CreationFailed(handler, reservation);
                return;
            }
        }

        currentReservation = handler.reservation;
        currentReservationHandler = handler;
        hideReservationExceptOne?.Invoke(currentReservation);
        if (!isNew)
        {
            DisplayReservation(null, false);
            return;
        }

        Reservation created = currentReservation!;
        UIReservationManager.Instance.CaptureScreenshot(image =>
        {
            if ((image is not null && !RecordWrites.WritePicture(created, image.EncodeToPNG(), true)) || !RecordWrites.Save(created))
            {
                CreationFailed(handler, created);
                return;
            }

            DisplayReservation(null, true);
        });
    }

    /// <summary>
    /// A new reservation that could not be stored with its picture: what was stored of it goes, its element is back
    /// as before the tap, and the user is told.
    /// </summary>
    private void CreationFailed(ReservationHandler handler, Reservation made)
    {
        RecordWrites.Delete(made);
        if (handler.IsAlive())
        {
            handler.reservation = null;
        }

        currentReservation = null;
        currentReservationHandler = null;
        showReservations?.Invoke();
        Popups.Show(RecordWrites.Told(CreationFailedText), PopupType.OK);
    }

    public void DisplayReservation(Action? aCallback, bool newReservation)
    {
        callback = aCallback;
        if (currentReservation is not null && !string.IsNullOrEmpty(currentReservation.id))
        {
            UIReservationManager.Instance.DisplayLocalisation3dPanel(newReservation);
        }
    }

    /// <summary>Stores the current reservation and closes; a row that cannot be written keeps the panel open with a message.</summary>
    public void OnClickSaveReservation()
    {
        if (currentReservation is { } saved && !RecordWrites.Save(saved))
        {
            Popups.Show(RecordWrites.Told(NotSavedText), PopupType.OK);
            return;
        }

        currentReservation = null;
        currentReservationHandler = null;
        UIReservationManager.Instance.HideUI();
        refreshReservations?.Invoke();
        Popups.Hide();
        PictureLeftovers.Sweep();
        showReservations?.Invoke();
        callback?.Invoke();
    }

    public void OnClickQuit()
    {
        currentReservation = null;
        currentReservationHandler = null;
        UIReservationManager.Instance.HideUI();
        Popups.Hide();
        PictureLeftovers.Sweep();
        showReservations?.Invoke();
        callback?.Invoke();
    }

    public void OnClickCleanReservation()
    {
        if (currentReservation is { } deleted && !RecordWrites.Delete(deleted))
        {
            Popups.Show(RecordWrites.ToldDeleted(NotDeletedText), PopupType.OK);
            return;
        }

        reloadReservations?.Invoke();
        currentReservation = null;
        if (currentReservationHandler is not null)
        {
            currentReservationHandler.reservation = null;
            currentReservationHandler.UpdateOutline();
            currentReservationHandler = null;
        }

        UIReservationManager.Instance.HideUI();
        Popups.Hide();
        showReservations?.Invoke();
        callback?.Invoke();
    }

    public void SetAfterPouring(bool afterPouring)
    {
        if (afterPouring != showAfterPouring)
        {
            showAfterPouring = afterPouring;
            refreshReservations?.Invoke();
        }
    }

    internal void RaiseRefresh() => refreshReservations?.Invoke();

    internal void RaiseReload() => reloadReservations?.Invoke();

    internal void RaiseHideExceptOne(Reservation? reservation) => hideReservationExceptOne?.Invoke(reservation);

    internal void RaiseShow() => showReservations?.Invoke();

    /// <summary>Asks for a report name and sends the view's reservations that have a status.</summary>
    public void SendReport(View subproject, bool withScreenshot)
    {
        ArgumentNullException.ThrowIfNull(subproject);
        Reservation[] reservations = subproject.AllViewReservations(false);
        if (reservations.Length == 0)
        {
            Popups.Show(PlatformTexts.Localized(NothingToSendText), PopupType.OK);
            return;
        }

        Popups.Service?.ShowTextInput(PlatformTexts.Localized(ReportNameText), name =>
        {
            if (name is null)
            {
                Popups.Hide();
                return;
            }

            if (name.Length == 0 || ServerManager.HasControlCharacter(name))
            {
                Popups.Show(PlatformTexts.Localized(name.Length == 0 ? EmptyNameText : ServerManager.ReportNameControlText), PopupType.OK, _ => SendReport(subproject, withScreenshot));
                return;
            }

            Popups.Wait(PlatformTexts.Localized(SendingText));
            if (withScreenshot)
            {
                TakeScreenShot(subproject, name, reservations).LogFailure();
            }
            else
            {
                Send(subproject, name, null, reservations);
            }
        }, PlatformTexts.Localized("Valider"), PlatformTexts.Localized("Annuler"), string.Empty, false);
    }

    /// <summary>Makes and saves the top-view picture, then sends the report; a failure ends in the error popup.</summary>
    public async Task TakeScreenShot(View subproject, string inputText, Reservation[] reservations)
    {
        ArgumentNullException.ThrowIfNull(subproject);
        string? fileName;
        try
        {
            fileName = IsometricView.Instance is { } iso
                ? await ReportPictures.Write(ReportPictureFolder, "reservations2dTopView_", iso.ReservationScreenShot)
                : null;
        }
#pragma warning disable CA1031 // any failure of the picture ends the sending with its popup
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e);
            OnError(new ServerManager.WebError(false));
            return;
        }

        Send(subproject, inputText, fileName, reservations);
    }

    /// <summary>The success popup; it tells how many reservations the report went without, when some were.</summary>
    public void OnReservationsSent() =>
        Popups.Show(ServerManager.SentMessage(SentText, ServerManager.ReservationsLeftOutText, ServerManager.Instance?.LeftOut("reservations").Count ?? 0), PopupType.OK);

    /// <summary>The failure popup, unless the platform client already told the user why in a popup of its own.</summary>
    public void OnError(ServerManager.WebError error)
    {
        if (!error.isAlreadyHandled)
        {
            Popups.Show(ServerManager.ReportFailureText(error) ?? PlatformTexts.Localized(ErrorText), PopupType.OK);
        }
    }

    private void Send(View subproject, string name, string? pictureFileName, Reservation[] reservations)
    {
        if (ServerManager.Instance is not { } server)
        {
            OnError(new ServerManager.WebError(false));
            return;
        }

        server.SendReservations(subproject.projectId ?? string.Empty, subproject.id ?? string.Empty, name, pictureFileName, reservations, OnReservationsSent, OnError);
    }
}

/// <summary>The component of an element under a reservation filter: its reservation and its outline by status.</summary>
public sealed class ReservationHandler : Behaviour, IOutOfPlacementTemplate
{
    /// <summary>The element's reservation, none when it has none.</summary>
    [JsonIgnore]
    public Reservation? reservation { get; set; }

    public Color outlineColor { get; private set; } = Color.white;

    public Renderer[]? renderers { get; private set; }

    public bool showing { get; set; }

    public bool init { get; private set; }

    public void InitWithReservation(Reservation? value)
    {
        reservation = value;
        init = true;
        renderers = sceneObject.GetComponentsInChildren<Renderer>(true).ToArray();
    }

    /// <summary>Outlines the element in the colour of the phase shown (or clears it), then moves it to its layer.</summary>
    public void UpdateOutline()
    {
        if (!init)
        {
            InitWithReservation(reservation);
        }

        if (renderers is null || renderers.Length == 0)
        {
            Log.Warning("This element has no renderer to outline", this);
        }

        ReservationManager? manager = ReservationManager.Instance;
        outlineColor = Color.white;
        if (showing)
        {
            bool? status = reservation is null ? null : manager?.showAfterPouring == true ? reservation.afterPouringStatus : reservation.beforePouringStatus;
            outlineColor = UIReservationManager.ColorForReservationStatus(status);

            // a reservation with a status shows over the elements without one (a top view sees the
            // storeys stacked)
            Action<Outline> constant = OutlineUtils.Constant(outlineColor);
            OutlineUtils.OutlineElements(sceneObject, outlineColor, o =>
            {
                constant(o);
                o.rank = status is null ? 0 : 1;
            }, false);
        }
        else
        {
            OutlineUtils.ClearOutline(sceneObject, true);
        }

        int layer = showing ? manager?.layerToApply ?? 0 : Model.Instance?.layerToApply ?? 0;
        if (layer != 0)
        {
            GOHelper.SetLayerMask(sceneObject, layer, true);
        }
    }

    public void Show()
    {
        showing = true;
        UpdateOutline();
    }

    public void Hide()
    {
        showing = false;
        UpdateOutline();
    }

    /// <summary>The reservation as stored now; none when it is gone or was deleted.</summary>
    public void ReloadReservation()
    {
        if (reservation is not null && !string.IsNullOrEmpty(reservation.id))
        {
            string id = reservation.id;
            reservation = DatabaseHandler.Instance.GetOne<Reservation>(r => r.id == id && (r.deletedAt == null || r.deletedAt == ""));
        }
        else
        {
            reservation = null;
        }

        UpdateOutline();
    }

    public void WillTakeScreenShot(Reservation? other)
    {
        showing = reservation is not null && other is not null && reservation.id == other.id;
        UpdateOutline();
    }

    public void LogReservation() => Log.Info(JsonConvert.SerializeObject(reservation), this);

    // the manager subscribed to, let go of without asking for it again at the quit
    private ReservationManager? _subscribed;

    protected override void Start()
    {
        if (ReservationManager.Instance is not { } manager)
        {
            return;
        }

        _subscribed = manager;

        manager.refreshReservations -= UpdateOutline;
        manager.refreshReservations += UpdateOutline;
        manager.reloadReservations -= ReloadReservation;
        manager.reloadReservations += ReloadReservation;
        manager.hideReservationExceptOne -= WillTakeScreenShot;
        manager.hideReservationExceptOne += WillTakeScreenShot;
        manager.showReservations -= Show;
        manager.showReservations += Show;
    }

    protected override void OnEnable()
    {
        if (init)
        {
            showing = SelectionManager.Instance?.currentSelectionMode == SelectionManager.SelectionModes.Reservation;
            UpdateOutline();
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is { } manager)
        {
            manager.refreshReservations -= UpdateOutline;
            manager.reloadReservations -= ReloadReservation;
            manager.hideReservationExceptOne -= WillTakeScreenShot;
            manager.showReservations -= Show;
        }
    }
}

/// <summary>The reservation kind's record-list face: shows, hides and reloads the handlers and opens the panel.</summary>
public sealed class UIReservationManager : UILocalisation3dManager
{
    public const string NoFilterText = "Cette fonctionnalité n'est pas disponible car aucun filtre réservation n'est présent dans ce projet";


    public static UIReservationManager Instance => FindOrCreate(ref W._instance, nameof(UIReservationManager));

    /// <summary>Outline colour of a status: white waiting (or no reservation), green conform, red non-conform.</summary>
    public static Color ColorForReservationStatus(bool? status) => status switch
    {
        true => new Color(0, 1, 0, 1),
        false => new Color(1, 0, 0, 1),
        null => new Color(1, 1, 1, 1),
    };

    /// <summary>The filter handlers of the loaded model whose type is a reservation one, inactive ones included.</summary>
    public static IEnumerable<FilterHandler> ReservationFilters()
    {
        SceneObject? root = Model.Instance?.filters;
        return root is null ? [] : root.GetComponentsInChildren<FilterHandler>(true)
            .Where(f => f.filterType?.filterTypeSpecification == FilterType.FilterTypeSpecification.Reservation);
    }

    public override void DisplayLocalisation3dPanel(bool newLocalisation3d) => ReservationEditPanel.Instance?.FillView(newLocalisation3d);

    public override void HideUI() => ReservationEditPanel.Instance?.Close();

    public override void LoadAllLocalisations3d()
    {
        if (init)
        {
            return;
        }

        foreach (FilterHandler filter in ReservationFilters().ToList())
        {
            ReservationManager.Instance?.CreateReservationsHandlers(filter.sceneObject);
        }

        init = true;
    }

    public override void DisplayLocalisations3d()
    {
        isShowing = true;
        if (ReservationFilters().Any())
        {
            LoadAllLocalisations3d();
            ReservationManager.Instance?.RaiseShow();
            return;
        }

        Popups.Show(PlatformTexts.Localized(NoFilterText), PopupType.OK, _ =>
        {
            SelectionManager.Instance?.SetSelectionMode(SelectionManager.SelectionModes.Selection);
            Popups.Hide();
        });
    }

    public override void HideLocalisations3d()
    {
        isShowing = false;
        ReservationManager.Instance?.RaiseHideExceptOne(null);
    }

    public override void RefreshAllLocalisations3d() => ReservationManager.Instance?.RaiseRefresh();

    public override void ReloadAllLocalisations3d() => ReservationManager.Instance?.RaiseReload();

    public override void ResizeLocalisation3d(StateReflection.StateType state)
    {
        _ = state;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UIReservationManager? _instance;
    }
}

/// <summary>Images as the interface shows them.</summary>
public static class ScreenPictures
{
    /// <summary>The image as the interface shows it (rows from the top).</summary>
    public static PixelTexture ToPixels(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var pixels = new PixelTexture(texture.width, texture.height);
        ReadOnlySpan<byte> source = texture.GetRawRgba();
        Span<byte> target = pixels.pixels;
        int row = texture.width * 4;
        for (int y = 0; y < texture.height; y++)
        {
            source.Slice(y * row, row).CopyTo(target.Slice((texture.height - 1 - y) * row, row));
        }

        pixels.Apply();
        return pixels;
    }
}
