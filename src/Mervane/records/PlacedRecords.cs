using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// The tap flow shared by the kinds placed by a tap on an element (compteurs, test sites): a tap on a marker
/// opens its record; a tap on an element makes a new unsaved record with its marker.
/// </summary>
public static class MarkerTaps
{
    /// <summary>
    /// The record under the tap: the marker's own (<paramref name="isNew"/> false), or a new one made by
    /// <paramref name="make"/> from the element and the pin pose (<paramref name="isNew"/> true); none when the tap
    /// is refused (logged).
    /// </summary>
    public static TRecord? Resolve<TRecord, THandler>(RaycastHit hit, string refusedLog, Func<Element, Vector3, Vector3, TRecord> make, out Element? element, out bool isNew)
        where TRecord : Localisation3d, new()
        where THandler : Localisation3dHandler<TRecord>, new()
    {
        ArgumentNullException.ThrowIfNull(make);
        element = null;
        isNew = false;
        SceneObject? tapped = hit.sceneObject;
        ElementHandler? elementHandler = tapped?.GetComponentInParent<ElementHandler>(true);
        THandler? marker = tapped?.GetComponent<THandler>() ?? tapped?.GetComponentInParent<THandler>(true);
        if (tapped is null || (elementHandler is null && marker is null))
        {
            Log.Error(refusedLog + tapped?.name);
            return null;
        }

        if (marker is not null)
        {
            Log.Info("Select an old pin");
            return marker.record;
        }

        element = elementHandler!.element;
        if (element is null)
        {
            Log.Error(refusedLog + tapped.name);
            return null;
        }

        (Vector3 position, Vector3 rotation) = PinPose.FromHit(hit);
        isNew = true;
        return make(element, position, rotation);
    }
}

/// <summary>
/// The report flow of the kinds whose report carries only a picture name (compteurs, test sites): name asked,
/// WAIT popup, the top view of the loaded model (only when the view sent is the one loaded), the sending, and one
/// closing popup whatever happens.
/// </summary>
public static class NameOnlyReports
{
    public const string ReportNameText = "Nom du rapport a générer";
    public const string EmptyNameText = "Le nom du rapport ne peux pas être vide";
    public const string SentText = "Votre rapport est disponible sur votre espace Mervane";
    public const string ErrorText = "Echec lors de la création du rapport ! \n Contactez le support !";
    public const string PictureFolder = "reports_pictures";

    /// <summary>
    /// Runs the flow for the records <paramref name="gather"/> finds in the view (again at each retry after an
    /// empty name); <paramref name="send"/> posts them with the picture name (none when no picture was made).
    /// </summary>
    public static void Ask<TRecord>(View view, Func<View, TRecord[]> gather, string nothingText, string sendingText, string pictureStem,
        Action<View, string, string?, TRecord[]> send)
    {
        ArgumentNullException.ThrowIfNull(view);
        ArgumentNullException.ThrowIfNull(gather);
        ArgumentNullException.ThrowIfNull(send);
        TRecord[] records = gather(view);
        if (records.Length == 0)
        {
            Popups.Show(nothingText, PopupType.OK);
            return;
        }

        Popups.Service?.ShowTextInput(ReportNameText, name =>
        {
            if (name is null)
            {
                Popups.Hide();
                return;
            }

            if (name.Length == 0 || ServerManager.HasControlCharacter(name))
            {
                Popups.Show(name.Length == 0 ? EmptyNameText : PlatformTexts.Localized(ServerManager.ReportNameControlText), PopupType.OK, _ => Ask(view, gather, nothingText, sendingText, pictureStem, send));
                return;
            }

            Popups.Wait(sendingText);
            PictureThenSend(view, name, records, pictureStem, send).LogFailure();
        }, PlatformTexts.Localized("Valider"), PlatformTexts.Localized("Annuler"), string.Empty, false);
    }

    public static void OnSent() => Popups.Show(SentText, PopupType.OK);

    /// <summary>The failure popup, unless the platform client already told the user why in a popup of its own.</summary>
    public static void OnError(ServerManager.WebError error)
    {
        if (!error.isAlreadyHandled)
        {
            Popups.Show(ServerManager.ReportFailureText(error) ?? ErrorText, PopupType.OK);
        }
    }

    private static async Task PictureThenSend<TRecord>(View view, string name, TRecord[] records, string pictureStem, Action<View, string, string?, TRecord[]> send)
    {
        string? fileName = null;
        try
        {
            // a view that is not the one loaded gets no picture: the model on screen is another view's
            bool loaded = view.id is not null && view.id == ProjectManager.Instance?.selectedView?.id;
            if (loaded && IsometricView.Instance is { } iso)
            {
                fileName = await ReportPictures.Write(PictureFolder, pictureStem, iso.AnnotationScreenShot);
            }
        }
#pragma warning disable CA1031 // any failure of the picture ends the sending with its popup
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Exception(e);
            OnError(new ServerManager.WebError(false));
            return;
        }

        send(view, name, fileName, records);
    }
}

/// <summary>
/// What the managers of the kinds placed by a tap (compteurs, test sites) do alike: the tap that opens a pin's record
/// or places a new unsaved one with its pin, the panel's three closings (a new record left unsaved goes with its
/// pin), and the sending of the view's records.
/// </summary>
public abstract class PlacedRecordManager<TSelf, TRecord, THandler> : Singleton<TSelf>
    where TSelf : PlacedRecordManager<TSelf, TRecord, THandler>
    where TRecord : Localisation3d, new()
    where THandler : Localisation3dHandler<TRecord>, new()
{
    public Element? selectedElement { get; private set; }

    /// <summary>Run when the panel closes; given by the caller of the display, none after a tap.</summary>
    public Action? callback { get; private set; }

    public View? currentSubProject => ProjectManager.Instance?.selectedView;

    /// <summary>The record open in the panel, or none.</summary>
    protected TRecord? current { get; set; }

    protected abstract UILocalisation3dPinManager<TRecord, THandler> Pins { get; }

    /// <summary>The panel is open / shows a record not saved yet.</summary>
    protected abstract bool PanelOpen { get; }

    protected abstract bool PanelHoldsNew { get; }

    protected abstract string AlreadyEditingLog { get; }

    protected abstract string RefusedLog { get; }

    /// <summary>A new record of the kind on the element at the pin pose (not saved).</summary>
    protected abstract TRecord Make(Element element, Vector3 position, Vector3 rotation);

    /// <summary>Removes the record with its pins (also without a pin) and closes the panel.</summary>
    protected abstract void DeleteWithPins(TRecord record);

    /// <summary>Posts the records to the platform with the continuations.</summary>
    protected abstract void Post(ServerManager server, View view, string name, string? pictureFileName, TRecord[] records, Action sent, Action<ServerManager.WebError> failed);

    protected void Tap(RaycastHit hit)
    {
        if (PanelOpen)
        {
            Log.Error(AlreadyEditingLog, this);
            return;
        }

        TRecord? record = MarkerTaps.Resolve<TRecord, THandler>(hit, RefusedLog, Make, out Element? element, out bool isNew);
        current = null;
        if (record is null)
        {
            return;
        }

        current = record;
        if (!isNew)
        {
            Display(null, false);
            return;
        }

        selectedElement = element;
        Pins.InstantiatePin(record, element, true);
        Display(null, true);
        Model.Instance?.Refresh();
    }

    protected void Display(Action? aCallback, bool isNew)
    {
        callback = aCallback;
        if (current is not null && !string.IsNullOrEmpty(current.id))
        {
            Pins.DisplayLocalisation3dPanel(isNew);
        }
    }

    /// <summary>Told when the store refuses to save / delete the record (the panel stays open).</summary>
    protected abstract string NotSavedText { get; }

    protected abstract string NotDeletedText { get; }

    /// <summary>Stores the record and closes; a row the store refuses keeps the panel open with a message.</summary>
    protected void SaveCurrent()
    {
        if (current is { } record && !RecordWrites.Save(record))
        {
            Popups.Show(RecordWrites.Told(NotSavedText), PopupType.OK);
            return;
        }

        Close();
    }

    protected void DeleteCurrent()
    {
        if (current is not null)
        {
            try
            {
                DeleteWithPins(current);
            }
            catch (Exception e) when (StorageFaults.IsStorageFailure(e))
            {
                Log.Error("The record could not be deleted: " + e.Message, this);
                RecordWrites.Refused(e);
                Popups.Show(RecordWrites.ToldDeleted(NotDeletedText), PopupType.OK);
                return;
            }
        }

        Close();
    }

    protected void QuitCurrent()
    {
        if (PanelHoldsNew && current is not null)
        {
            DeleteWithPins(current);
        }

        Close();
    }

    protected void Send(View view, string name, string? pictureFileName, TRecord[] records)
    {
        if (ServerManager.Instance is not { } server)
        {
            NameOnlyReports.OnError(new ServerManager.WebError(false));
            return;
        }

        Post(server, view, name, pictureFileName, records, NameOnlyReports.OnSent, NameOnlyReports.OnError);
    }

    private void Close()
    {
        current = null;
        Pins.HideUI();
        Popups.Hide();
        callback?.Invoke();
    }
}

