using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// In the Annotation mode a tap on an element creates an annotation there (pin, viewpoint, current lot, first
/// picture with only its pin) and opens the edit panel; a tap on a pin opens its annotation. It saves, closes and
/// deletes for the panel, and sends the annotation reports: name, lot clean-up, report pictures, upload.
/// </summary>
public sealed class AnnotationManager : Singleton<AnnotationManager>
{
    [Uses(Optional = true)]
    private DatasHandler? _datasHandler = null;
    [Uses]
    private Model _model = null!;
    [Uses]
    private ProjectManager _projectManager = null!;
    [Uses(Optional = true)]
    private UIManager? _uiManager = null;

    public const string AlreadyEditingLog = "Already adding or editing an annotation";
    public const string NothingToSendText = "Aucune annotation à envoyer";
    public const string ReportNameText = "Nom du rapport à générer";
    public const string EmptyNameText = "Le nom du rapport ne peux pas être vide";
    public const string LotsSyncText = "Synchronisation des Lots";
    public const string SendingText = "Envoi de vos annotations sur la plateforme";
    public const string ReportSentText = "Votre rapport est disponible sur votre espace Mervane";
    public const string ReportFailedText = "Echec lors de la création du rapport ! \\n Contactez le support !";
    public const string CreationFailedText = "Une erreur est survenue lors de la création de l'annotation !";
    public const string NotSavedText = "L'annotation n'a pas pu être enregistrée sur l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string NotDeletedText = "L'annotation n'a pas pu être supprimée de l'appareil. Vérifiez la place libre, puis réessayez.";

    private bool _creating;

    /// <summary>The annotation pin (a scene setting).</summary>
    public Template? annotationPinTemplate { get; set; }

    /// <summary>Layer of every annotation pin object and its children.</summary>
    public int annotationLayer { get; set; } = 8;

    /// <summary>Element of the last annotation created from a tap.</summary>
    public Element? selectedElement { get; set; }

    /// <summary>The annotation open in the edit panel; none while the panel is closed.</summary>
    public Annotation? currentAnnotation { get; set; }

    /// <summary>Company of the last saved annotation, given to each new one.</summary>
    public string currentCompanyName { get; set; } = string.Empty;

    /// <summary>Called after the panel closes by save, quit or delete.</summary>
    public Action? callback { get; set; }

    public View? sendingReportView { get; private set; }

    public bool sendingReportWithScreenshot { get; private set; } = true;

    public string? sendingReportName { get; private set; }

    /// <summary>The current lot's id, none when no lot is current (the lots tell).</summary>
    public Func<string?> currentLocalisationGroupId { get; set; } = static () => null;

    /// <summary>
    /// The lots' clean-up before a report (project, view, next step, failure with its error): the lots set it;
    /// without lots the next step runs at once.
    /// </summary>
    public Action<Project?, View, Action, Action<ServerManager.WebError>>? cleanLotReferences { get; set; }

    public View? currentSubProject => _projectManager?.selectedView;

    private static UIAnnotationManager Pins => UIAnnotationManager.Instance;

    /// <summary>The tap of the Annotation mode (and the element menu's annotation entry).</summary>
    public void CreateAnnotation(RaycastHit hit)
    {
        if (_creating || FillAnnotationEditPanel.IsShown)
        {
            Log.Error(AlreadyEditingLog);
            return;
        }

        SceneObject? hitObject = hit.sceneObject;
        ElementHandler? elementHandler = hitObject?.GetComponentInParent<ElementHandler>(true);
        AnnotationHandler? annotationHandler = hitObject?.GetComponent<AnnotationHandler>() ?? hitObject?.GetComponentInParent<AnnotationHandler>(true);
        if (hitObject is null || (elementHandler is null && annotationHandler is null))
        {
            Log.Error("Can't add annotation on this object (only on element) " + (hitObject?.name ?? "null"), hitObject);
            return;
        }

        currentAnnotation = null;
        Pins.currentAnnotationHandler = annotationHandler;
        if (annotationHandler is not null)
        {
            Log.Info("Select an old pin");
            currentAnnotation = annotationHandler.record;
            DisplayAnnotation(null, false);
            return;
        }

        selectedElement = elementHandler!.element;
        (Vector3 pinCoor, Vector3 pinRot) = PinPose.FromHit(hit);
        (Vector3 cameraCoor, Vector3 cameraDirection, Vector3 cameraUp) = Viewpoint();
        var annotation = new Annotation(selectedElement?.id, currentSubProject?.id, currentLocalisationGroupId(), pinCoor, pinRot, cameraCoor, cameraDirection, cameraUp,
            string.Empty, string.Empty, string.Empty, string.Empty, string.Empty, false, null, null, null)
        {
            companyName = currentCompanyName,
        };
        currentAnnotation = annotation;
        if (!Pins.InstantiateNewAnnotation(annotation, selectedElement, true))
        {
            currentAnnotation = null;
            return;
        }

        // the first picture shows the model with this one pin
        SceneObject? canvas = _uiManager?.UIParent;
        canvas?.SetActive(false);
        Pins.HideLocalisations3d();
        Pins.currentAnnotationHandler?.sceneObject.SetActive(true);
        _creating = true;
        Pins.CaptureScreenshot(image =>
        {
            _creating = false;
            Pins.DisplayLocalisations3d();
            canvas?.SetActive(true);
            if (!WriteFirstPicture(annotation, image))
            {
                return;
            }

            DisplayAnnotation(null, true);
        });
    }

    /// <summary>
    /// The capture viewpoint in the platform's axes: the camera position in the model root's space with z
    /// negated, and its forward and up vectors as (-x, -z, y).
    /// </summary>
    public static (Vector3 coor, Vector3 direction, Vector3 up) Viewpoint()
    {
        Camera? camera = CameraManager.Instance?.mainCamera;
        if (camera is null)
        {
            return (Vector3.Zero, Vector3.Zero, Vector3.Zero);
        }

        Transform? root = Model.Instance?.transform;
        Vector3 p = root is null ? camera.transform.position : root.InverseTransformPoint(camera.transform.position);
        Vector3 f = camera.transform.forward;
        Vector3 u = camera.transform.up;
        return (new Vector3(p.X, p.Y, -p.Z), new Vector3(-f.X, -f.Z, f.Y), new Vector3(-u.X, -u.Z, u.Y));
    }

    /// <summary>Opens the edit panel on the current annotation (when it has an id), remembering the continuation.</summary>
    public void DisplayAnnotation(Action? aCallback, bool newAnnotation)
    {
        callback = aCallback;
        if (currentAnnotation is { id.Length: > 0 })
        {
            Pins.DisplayLocalisation3dPanel(newAnnotation);
        }
    }

    /// <summary>Saves the current annotation and closes; a row that cannot be written keeps the panel open with a message.</summary>
    public void OnClickSaveAnnot()
    {
        Annotation? annotation = currentAnnotation;
        if (annotation is null)
        {
            return;
        }

        if (!Save(annotation))
        {
            Popups.Show(RecordWrites.Told(NotSavedText), PopupType.OK);
            return;
        }

        if (currentSubProject is { } view && view.id == annotation.viewId && !view.annotations.Any(a => a.id == annotation.id))
        {
            view.annotations = [.. view.annotations, annotation];
        }

        currentAnnotation = null;
        Close();
        PictureLeftovers.Sweep();
        callback?.Invoke();
    }

    public void OnClickQuit()
    {
        currentAnnotation = null;
        Close();
        PictureLeftovers.Sweep();
        callback?.Invoke();
    }

    /// <summary>Once the store is ready at start, the picture files that no record names are removed.</summary>
    protected override void Start()
    {
        base.Start();
        _datasHandler?.WhenStoreReady(() => PictureLeftovers.Sweep());
    }

    public void OnClickDeleteAnnot()
    {
        if (currentAnnotation is { } annotation)
        {
            try
            {
                Pins.DeleteAnnotation(annotation);
            }
            catch (Exception e) when (StorageFaults.IsStorageFailure(e))
            {
                Log.Error("The annotation could not be deleted: " + e.Message);
                RecordWrites.Refused(e);
                Popups.Show(RecordWrites.ToldDeleted(NotDeletedText), PopupType.OK);
                return;
            }

            if (currentSubProject is { } view)
            {
                view.annotations = view.annotations.Where(a => a.id != annotation.id).ToArray();
            }
        }

        currentAnnotation = null;
        Close();
        callback?.Invoke();
    }

    public void Close()
    {
        Pins.HideUI();
        Popups.Hide();
        _model?.Refresh();
    }

    /// <summary>Asks for a report name and sends the view's annotations, with the report pictures when asked.</summary>
    public void SendReport(View subproject, bool withScreenshot)
    {
        ArgumentNullException.ThrowIfNull(subproject);
        if (subproject.AllViewAnnotations(false).Length == 0)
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

            sendingReportView = subproject;
            sendingReportWithScreenshot = withScreenshot;
            sendingReportName = name;
            Popups.Wait(PlatformTexts.Localized(LotsSyncText));
            Project? project = DatabaseHandler.Instance.GetOne<Project>(p => p.id == subproject.projectId);
            if (cleanLotReferences is { } clean)
            {
                clean(project, subproject, () => SendAfterLots().LogFailure(), OnLotsFailed);
            }
            else
            {
                SendAfterLots().LogFailure();
            }
        }, string.Empty, string.Empty, string.Empty, false);
    }

    /// <summary>Annotations from the platform carry the company apart: it goes in front of the comment.</summary>
    public static void MergeCompanyNames(IEnumerable<Annotation> annotations)
    {
        ArgumentNullException.ThrowIfNull(annotations);
        foreach (Annotation annotation in annotations)
        {
            if (string.IsNullOrEmpty(annotation.companyName))
            {
                continue;
            }

            annotation.comment = annotation.companyName + " - " + annotation.comment;
            annotation.companyName = string.Empty;
            annotation.save(false);
        }
    }

    /// <summary>The success popup; it tells how many annotations the report went without, when some were.</summary>
    public void OnAnnotationSent(int leftOut = 0) => Popups.Show(ServerManager.SentMessage(ReportSentText, ServerManager.AnnotationsLeftOutText, leftOut), PopupType.OK);

    /// <summary>The failure popup, unless the platform client already told the user why in a popup of its own.</summary>
    public void OnError(ServerManager.WebError error)
    {
        if (error.isAlreadyHandled)
        {
            return;
        }

        Popups.Show(ServerManager.ReportFailureText(error) ?? PlatformTexts.Localized(ReportFailedText), PopupType.OK);
    }

    // The report stops before anything is sent: what the platform's answer says, or that the lots did not read.
    private static void OnLotsFailed(ServerManager.WebError error)
    {
        if (!error.isAlreadyHandled)
        {
            Popups.Show(ServerManager.ReportFailureText(error) ?? PlatformTexts.Localized(LocalisationGroupManager.SyncFailedText), PopupType.OK);
        }
    }

    private async Task SendAfterLots()
    {
        View? view = sendingReportView;
        string? name = sendingReportName;
        if (view is null || name is null)
        {
            return;
        }

        Popups.Wait(PlatformTexts.Localized(SendingText));
        string? topView = null, perspective = null;
        if (sendingReportWithScreenshot)
        {
            try
            {
                topView = await ReportPictures.Write(AnnotationReport.staticPictureFolder, "annotations2dTopView_", () => IsometricView.Instance!.AnnotationScreenShot());
                perspective = await ReportPictures.Write(AnnotationReport.staticPictureFolder, "annotationsPerspectiveView_", () => IsometricView.Instance!.PerspectiveScreenShot());
            }
            catch (Exception e) when (ReportPictures.IsPictureFailure(e))
            {
                Log.Error("The report pictures could not be made: " + e.Message);
                ReportPictures.Delete(AnnotationReport.staticPictureFolder, topView);
                OnError(default);
                return;
            }
        }

        if (ServerManager.Instance is not { } server)
        {
            OnError(default);
            return;
        }

        WebResult result = await server.SendAnnotationsAsync(view.projectId ?? string.Empty, view.id ?? string.Empty, name, topView, perspective, view.AllViewAnnotations(false));
        if (result.success)
        {
            OnAnnotationSent(result.leftOut.Count);
        }
        else if (result.error is { } error)
        {
            OnError(error);
        }
    }

    private bool WriteFirstPicture(Annotation annotation, Texture2D? image)
    {
        if (image is null)
        {
            return true;
        }

        try
        {
            annotation.UpdatePicture(image.EncodeToPNG(), true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a full disk may leave part of the file
            PictureFiles.Delete(Localisation3dWithPicture.staticPictureFolder, annotation.pictureFileName);
            Log.Error("The annotation's picture cannot be written: " + e.Message);
            RecordWrites.Refused(e);
            foreach (AnnotationHandler handler in UIAnnotationManager.allHandlers.Where(h => h.localisation3d?.id == annotation.id))
            {
                EngineObject.DestroyImmediate(handler.sceneObject);
            }

            currentAnnotation = null;
            Popups.Show(RecordWrites.Told(CreationFailedText), PopupType.OK);
            return false;
        }
    }

    /// <summary>Writes the row; false (logged) when the store refused it or no row holds it afterwards.</summary>
    internal static bool Save<T>(T record)
        where T : DatabaseObject, new() => RecordWrites.Save(record);
}
