using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;
using SQLite;

namespace Mervane.Headset;

/// <summary>
/// The headset link panel: shows the tablet's IPv4 address, hosts the headset list while no connection is
/// active, closes the connection, and turns each completed transfer into a record of the view on screen:
/// an annotation handed to the annotation panel, an avancement or a reservation saved at once.
/// </summary>
public sealed class UIHololensLinker : Singleton<UIHololensLinker>
{
    public const string AnnotationViewMismatchText = "Impossible de créer l'annotation ! \\n Veuillez sélectionner le même modèle/projet entre la tablette et le casque !";
    public const string AvancementViewMismatchText = "Impossible de créer l'avancement ! \\n Veuillez sélectionner le même modèle/projet entre la tablette et le casque !";
    public const string ReservationViewMismatchText = "Impossible de créer la réservation ! \\n Veuillez sélectionner le même modèle/projet entre la tablette et le casque !";
    public const string AnnotationErrorText = "Une erreur est survenue lors de la création de l'annotation !";
    public const string AvancementErrorText = "Une erreur est survenue lors de la création de l'avancement !";
    public const string ReservationErrorText = "Une erreur est survenue lors de la création de la réservation !";
    public const string AvancementSavedText = "Avancement sauvegardé";
    public const string ReservationSavedText = "Réservation sauvegardée";

    /// <summary>The label of the tablet's address.</summary>
    public Text? ipText { get; set; }

    /// <summary>The headset list inside the panel.</summary>
    public ServerPanel? serverPanel { get; set; }

    /// <summary>Set while an annotation that came from the headset is open for editing; further transfers are refused meanwhile.</summary>
    public bool isCreatingAnnotation { get; set; }

    /// <summary>Whether the annotation edit panel is shown (the panel tells; none shown until it does).</summary>
    public Func<bool> isAnnotationPanelActive { get; set; } = static () => false;

    /// <summary>The current lot's id, none when no lot is current (the lots tell).</summary>
    public Func<string?> currentLocalisationGroupId { get; set; } = static () => null;

    /// <summary>
    /// Opens a new annotation from the headset in the annotation edit panel, with its pin on the element:
    /// answers false when its pin cannot be made. The annotation panel provides it; until then an
    /// annotation transfer is refused with the annotation's error popup.
    /// </summary>
    public static Func<Annotation, Element, bool>? openAnnotationForEditing { get => W.openAnnotationForEditing; set => W.openAnnotationForEditing = value; }

    /// <summary>Raised once an avancement or a reservation from the headset is stored, with its element's scene object (for its outline).</summary>
    public static event Action<Localisation3d, SceneObject>? RecordFromHeadsetSaved
    {
        add => W.RecordFromHeadsetSaved += value;
        remove => W.RecordFromHeadsetSaved -= value;
    }

    /// <summary>Shows or hides the panel.</summary>
    public void SetActive(bool active) => sceneObject.SetActive(active);

    /// <summary>The close button: the connection ends and the panel hides.</summary>
    public void Close()
    {
        isCreatingAnnotation = false;
        ClientBehaviour.OnBeginDataTransmission -= OnBeginDataTransmission;
        ClientBehaviour.OnCompleteDataTransmission -= OnCompleteDataTransmission;
        MyNetworkManager.Instance?.StopClient();
        SetActive(false);
    }

    public void OnBeginDataTransmission(int expectedSize)
    {
        _ = expectedSize;
        Log.Info("OnBeginDataTransmission");
    }

    /// <summary>
    /// A completed transfer becomes a record of its kind. Avancements and reservations are applied as they come;
    /// an annotation that comes while another one is open in the edit panel waits until that panel is closed,
    /// then opens. A pose that is not a finite number is refused with the kind's error popup.
    /// </summary>
    public void OnCompleteDataTransmission(byte[] datas, int width, int height, string viewId, string elementId, Vector3 position, Vector3 rotation, ClientBehaviour.Localisation3dKind kind, bool? beforePouringStatus, bool? afterPouringStatus)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnCompleteDataTransmission -> ViewId:{0}, ElementId:{1}, Position:{2}, Rotation:{3}, Kind:{4}, FirstBool:{5}, SecondBool:{6}", viewId, elementId, position, rotation, kind, stringForStatusBool(beforePouringStatus), stringForStatusBool(afterPouringStatus)));
        _ = (width, height); // the picture's size is read from the picture itself
        if ((kind is ClientBehaviour.Localisation3dKind.Annotation or ClientBehaviour.Localisation3dKind.Avancement or ClientBehaviour.Localisation3dKind.Reservation) && !IsFinite(position, rotation))
        {
            Log.Error("The headset sent a pose that is not a number: position " + position.ToString() + ", rotation " + rotation.ToString());
            Tell(kind switch
            {
                ClientBehaviour.Localisation3dKind.Annotation => AnnotationErrorText,
                ClientBehaviour.Localisation3dKind.Avancement => AvancementErrorText,
                _ => ReservationErrorText,
            });
            return;
        }

        switch (kind)
        {
            case ClientBehaviour.Localisation3dKind.Reservation:
                CreateReservation(viewId, elementId, position, rotation, datas, beforePouringStatus, afterPouringStatus);
                break;
            case ClientBehaviour.Localisation3dKind.Avancement:
                CreateAvancement(viewId, elementId, position, rotation, null, beforePouringStatus == true);
                break;
            case ClientBehaviour.Localisation3dKind.Annotation:
                W.pendingAnnotations.Enqueue(new PendingAnnotation(viewId, elementId, position, rotation, datas));
                W.owner = this;
                if (isCreatingAnnotation || isAnnotationPanelActive())
                {
                    Log.Info("An annotation is open: the headset's annotation opens once it is closed");
                }

                Pump();
                break;
            default:
                Log.Error("This enum value is not handled yet");
                break;
        }
    }

    /// <summary>Annotations from the headset waiting for the annotation panel to close.</summary>
    public int pendingAnnotationCount => W.pendingAnnotations.Count;

    /// <summary>
    /// Shows the next headset message once the popup before it is closed, and opens the next waiting annotation
    /// once no annotation is open and no popup is shown. Runs every frame, from this panel and from the headset
    /// manager while this panel is hidden.
    /// </summary>
    public void Pump()
    {
        if (isCreatingAnnotation && !isAnnotationPanelActive())
        {
            isCreatingAnnotation = false;
        }

        if (Popups.IsShown)
        {
            return;
        }

        if (W.pendingMessages.Count > 0)
        {
            Popups.Show(PlatformTexts.Localized(W.pendingMessages.Dequeue()), PopupType.OK);
            return;
        }

        if (W.pendingAnnotations.Count > 0 && !isCreatingAnnotation && !isAnnotationPanelActive())
        {
            PendingAnnotation next = W.pendingAnnotations.Dequeue();
            isCreatingAnnotation = true;
            CreateAnnotation(next.viewId, next.elementId, next.position, next.rotation, next.picture);
            if (!isAnnotationPanelActive())
            {
                isCreatingAnnotation = false;
            }
        }
    }

    /// <summary>The linker that has something waiting runs <see cref="Pump"/> (for the headset manager, while the panel is hidden).</summary>
    public static void PumpWaiting()
    {
        if (W.owner is { } owner && owner.IsAlive() && !owner.sceneObject.activeInHierarchy && (W.pendingMessages.Count > 0 || W.pendingAnnotations.Count > 0))
        {
            owner.Pump();
        }
    }

    /// <summary>A new annotation of the shown view on the element, handed to the annotation panel; not stored until that panel saves it.</summary>
    public void CreateAnnotation(string viewId, string elementId, Vector3 position, Vector3 rotation, byte[] picture)
    {
        SelectionManager.Instance?.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        if (!TryElement(viewId, elementId, AnnotationViewMismatchText, AnnotationErrorText, needsSceneObject: false, out View? view, out Element? element, out _))
        {
            return;
        }

        (byte[] Png, int Width, int Height)? decoded = HeadsetPicture.Decode(picture);
        if (decoded is null)
        {
            OnAnnotationError();
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "CreateAnnotation -> ViewId:{0}, ElementId:{1}, Position:{2}, Rotation:{3}", viewId, elementId, position, rotation));
        Func<Annotation, Element, bool>? open = openAnnotationForEditing;
        if (open is null)
        {
            Log.Error("No annotation panel to open the annotation from the headset in");
            OnAnnotationError();
            return;
        }

        var annotation = new Annotation(element.id, view.id, currentLocalisationGroupId(), position, rotation, string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, false, null, null, null);
        try
        {
            annotation.UpdatePicture(decoded.Value.Png, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk may leave part of the file
            PictureFiles.Delete(Localisation3dWithPicture.staticPictureFolder, annotation.pictureFileName);
            Log.Error("The annotation's picture cannot be written: " + e.Message);
            OnAnnotationError();
            return;
        }

        if (!open(annotation, element))
        {
            PictureFiles.Delete(Localisation3dWithPicture.staticPictureFolder, annotation.pictureFileName);
            OnAnnotationError();
        }
    }

    /// <summary>The element's avancement in the shown view, new or updated, done as the headset says, saved at once.</summary>
    public void CreateAvancement(string viewId, string elementId, Vector3 position, Vector3 rotation, byte[]? picture, bool done)
    {
        _ = picture;
        ShowMode(SelectionManager.SelectionModes.Avancement);
        if (!TryElement(viewId, elementId, AvancementViewMismatchText, AvancementErrorText, needsSceneObject: true, out View? view, out Element? element, out SceneObject? target))
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "CreateAvancement -> ViewId:{0}, ElementId:{1}, Position:{2}, Rotation:{3}, Done:{4}", viewId, elementId, position, rotation, done));
        string? shownView = view.id;
        string? id = element.id;
        Avancement avancement = FirstLive(DatabaseHandler.Instance.GetWhere<Avancement>(a => a.elementId == id && a.viewId == shownView), shownView)
            ?? new Avancement(id, shownView, null, position, rotation, done, string.Empty, null, null, null, null);
        avancement.done = done;
        if (!Save(avancement))
        {
            OnAvancementError();
            return;
        }

        W.RecordFromHeadsetSaved?.Invoke(avancement, target!);
        Tell(AvancementSavedText);
    }

    /// <summary>The element's reservation, new or updated with the headset's statuses and picture, saved at once.</summary>
    public void CreateReservation(string viewId, string elementId, Vector3 position, Vector3 rotation, byte[] picture, bool? beforePouringStatus, bool? afterPouringStatus)
    {
        ShowMode(SelectionManager.SelectionModes.Reservation);
        if (!TryElement(viewId, elementId, ReservationViewMismatchText, ReservationErrorText, needsSceneObject: true, out View? view, out Element? element, out SceneObject? target))
        {
            return;
        }

        // reservations are kept on the elements of reservation layers only
        FilterHandler? layer = target!.GetComponentInParent<FilterHandler>(true);
        if (layer?.filterType?.filterTypeSpecification != FilterType.FilterTypeSpecification.Reservation)
        {
            Log.Error("This object need a reservationHandler script", target);
            OnReservationError();
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "CreateReservation -> ViewId:{0}, ElementId:{1}, Position:{2}, Rotation:{3}, BeforePouringStatus:{4}, AfterPouringStatus:{5}", viewId, elementId, position, rotation, stringForStatusBool(beforePouringStatus), stringForStatusBool(afterPouringStatus)));
        (byte[] Png, int Width, int Height)? decoded = HeadsetPicture.Decode(picture);
        if (decoded is null)
        {
            OnReservationError();
            return;
        }

        string? id = element.id;
        Reservation reservation = FirstLive(DatabaseHandler.Instance.GetWhere<Reservation>(r => r.elementId == id), view.id)
            ?? new Reservation(id, view.id, null, position, rotation, string.Empty, string.Empty, null, null, null, null, null);
        string? previousPicture = reservation.pictureFileName;
        reservation.beforePouringStatus = beforePouringStatus;
        reservation.afterPouringStatus = afterPouringStatus;
        try
        {
            reservation.UpdatePicture(decoded.Value.Png, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk may leave part of the file
            PictureFiles.Delete(Localisation3dWithPicture.staticPictureFolder, reservation.pictureFileName);
            reservation.pictureFileName = previousPicture;
            Log.Error("The reservation's picture cannot be written: " + e.Message);
            OnReservationError();
            return;
        }

        if (!Save(reservation))
        {
            // the stored row keeps its picture; the new file is not referenced
            PictureFiles.Delete(Localisation3dWithPicture.staticPictureFolder, reservation.pictureFileName);
            reservation.pictureFileName = previousPicture;
            OnReservationError();
            return;
        }

        // a local picture replaced by the new one is no longer referenced
        if (!string.IsNullOrEmpty(previousPicture) && previousPicture != reservation.pictureFileName && PictureFiles.IsLocal(previousPicture))
        {
            PictureFiles.Delete(Localisation3dWithPicture.staticPictureFolder, previousPicture);
        }

        W.RecordFromHeadsetSaved?.Invoke(reservation, target);
        Tell(ReservationSavedText);
    }

    public void OnAnnotationError() => Tell(AnnotationErrorText);

    public void OnAvancementError() => Tell(AvancementErrorText);

    public void OnReservationError() => Tell(ReservationErrorText);

    /// <summary>
    /// Shows a headset message in the popup, or, while a popup is on screen, once it is closed: two transfers one
    /// after the other are both seen.
    /// </summary>
    public void Tell(string text)
    {
        W.owner = this;
        if (Popups.IsShown || W.pendingMessages.Count > 0)
        {
            W.pendingMessages.Enqueue(text);
            return;
        }

        Popups.Show(PlatformTexts.Localized(text), PopupType.OK);
    }

    /// <summary>The first IPv4 address the device's own host name resolves to, or the empty text.</summary>
    public static string LocalIPAddress()
    {
        try
        {
            foreach (IPAddress address in Dns.GetHostAddresses(Dns.GetHostName()))
            {
                if (address.AddressFamily == AddressFamily.InterNetwork)
                {
                    return address.ToString();
                }
            }
        }
        catch (SocketException e)
        {
            Log.Warning("The tablet's address cannot be found: " + e.Message);
        }

        return string.Empty;
    }

    /// <summary>"null" without value, "0" for false, "1" for true.</summary>
    public static string stringForStatusBool(bool? status) => status switch
    {
        null => "null",
        false => "0",
        true => "1",
    };

    protected override void Awake()
    {
        if (Instance is null)
        {
            Log.Error("Can't init instance !");
        }
    }

    protected override void OnEnable()
    {
        isCreatingAnnotation = false;
        if (ipText is not null)
        {
            ipText.text = LocalIPAddress();
        }

        serverPanel?.sceneObject.SetActive(MyNetworkManager.Instance?.isClientActive != true);
        ClientBehaviour.OnBeginDataTransmission -= OnBeginDataTransmission;
        ClientBehaviour.OnBeginDataTransmission += OnBeginDataTransmission;
        ClientBehaviour.OnCompleteDataTransmission -= OnCompleteDataTransmission;
        ClientBehaviour.OnCompleteDataTransmission += OnCompleteDataTransmission;
    }

    protected override void Update() => Pump();

    /// <summary>The kind's selection mode, unless an annotation is open: switching would hide the pin being edited.</summary>
    private void ShowMode(SelectionManager.SelectionModes mode)
    {
        if (!isCreatingAnnotation && !isAnnotationPanelActive())
        {
            SelectionManager.Instance?.SetSelectionMode(mode);
        }
    }

    private static bool IsFinite(Vector3 position, Vector3 rotation) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y) && float.IsFinite(position.Z)
        && float.IsFinite(rotation.X) && float.IsFinite(rotation.Y) && float.IsFinite(rotation.Z);

    /// <summary>The first row not deleted on the platform, one of the shown view first.</summary>
    private static T? FirstLive<T>(List<T> rows, string? viewId)
        where T : Localisation3d
    {
        List<T> live = rows.FindAll(r => string.IsNullOrEmpty(r.deletedAt));
        return live.Find(r => r.viewId == viewId) ?? live.FirstOrDefault();
    }

    /// <summary>The shown view, the element in the store and, when asked, its scene object; otherwise the kind's popup.</summary>
    private bool TryElement(string viewId, string elementId, string mismatchText, string errorText, bool needsSceneObject, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out View? view, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Element? element, out SceneObject? target)
    {
        element = null;
        target = null;
        view = ProjectManager.Instance?.selectedView;
        if (view is null || string.IsNullOrEmpty(viewId) || viewId != view.id)
        {
            Tell(mismatchText);
            return false;
        }

        string id = elementId;
        element = string.IsNullOrEmpty(id) ? null : DatabaseHandler.Instance.GetOne<Element>(e => e.id == id);
        if (element is null)
        {
            Log.Error("Can't find element with id |" + elementId + "|");
            Tell(errorText);
            return false;
        }

        if (!needsSceneObject)
        {
            return true;
        }

        SceneObject? filters = Model.Instance?.filters;
        target = filters is null ? null : GOHelper.FindChildByName(filters, elementId);
        if (target is null)
        {
            Log.Error("Can't find element in scene |" + elementId + "|");
            Tell(errorText);
            return false;
        }

        return true;
    }

    /// <summary>Writes the record's row; false (logged) when no row was written or the store failed.</summary>
    private static bool Save(DatabaseObject record)
    {
        try
        {
            if (DatabaseHandler.Instance.InsertOrUpdate(record) > 0)
            {
                return true;
            }

            Log.Error("Can't save this object !!!");
        }
        catch (SQLiteException e)
        {
            Log.Error("Can't save this object !!! " + e.Message);
        }

        return false;
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public Func<Annotation, Element, bool>? openAnnotationForEditing;
        public Action<Localisation3d, SceneObject>? RecordFromHeadsetSaved;
        public readonly Queue<PendingAnnotation> pendingAnnotations = new();
        public readonly Queue<string> pendingMessages = new();
        public UIHololensLinker? owner;
    }

    /// <summary>An annotation transfer kept until the annotation panel is free.</summary>
    private sealed record PendingAnnotation(string viewId, string elementId, Vector3 position, Vector3 rotation, byte[] picture);
}
