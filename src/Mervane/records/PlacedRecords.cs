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

            if (name.Length == 0)
            {
                Popups.Show(EmptyNameText, PopupType.OK, _ => Ask(view, gather, nothingText, sendingText, pictureStem, send));
                return;
            }

            Popups.Wait(sendingText);
            _ = PictureThenSend(view, name, records, pictureStem, send);
        }, PlatformTexts.Localized("Valider"), PlatformTexts.Localized("Annuler"), string.Empty, false);
    }

    public static void OnSent() => Popups.Show(SentText, PopupType.OK);

    public static void OnError(ServerManager.WebError error) => Popups.Show(ErrorText, PopupType.OK);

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
