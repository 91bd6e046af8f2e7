using Mervane.Devices;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>
/// The annotation edit panel: company, comment, observed or solved, due date, lot and picture of the annotation
/// open in the annotation manager. It works on two copies taken when it opens; nothing reaches the annotation nor
/// its picture file before Save. A photo taken in the panel is kept in memory until Save writes it.
/// </summary>
public sealed class FillAnnotationEditPanel : Behaviour
{
    public const string NumberText = "NUMÉRO DE REMARQUE :";
    public const string EntryDateText = "Date de saisie :";
    public const string NoLotText = "Lot général";
    public const string SaveQuestion = "Voulez-vous sauvegarder cette annotation ?";
    public const string QuitQuestion = "Quitter sans sauvegarder ?";
    public const string DeleteQuestion = "Voulez-vous supprimer cette annotation ?";
    public const string CameraRefusedText = "L'accès à la caméra est nécessaire pour utiliser cette fonctionnalité";
    public const string PictureNotSavedText = "La photo n'a pas pu être enregistrée sur l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string PictureUnreadableText = "La photo n'a pas pu être lue : le fichier est vide, abîmé ou n'est pas une image PNG ou JPEG. La photo d'avant est gardée.";
    public const string PictureTooLargeText = "La photo est trop grande ({width} x {height} pixels) : une photo {kind} fait au plus {side} pixels de côté et {millions} millions de pixels. La photo d'avant est gardée.";
    public const int PictureWidth = 1280;
    public const int PictureHeight = 720;

    private bool _pictureChanged;
    private bool _pictureRead;

    public Text? subTitle;
    public Text? creationDate;
    public InputField? company;
    public InputField? comment;
    public DualStateGraphicButton? verifiedCreated;
    public DualStateGraphicButton? verifiedSolved;
    public ButtonDate? toDoFor;
    public RawImage? image;
    public Button? save;
    public Button? cancel;
    public Button? delete;
    public Text? selectedLocalisationGroup;

    /// <summary>Raised with the panel's picture when it opens.</summary>
    public SceneEvent<Texture2D> newAnnotationPicture { get; } = new();

    public Annotation? annotationAtStart { get; private set; }

    public Annotation? annotationEditing { get; private set; }

    public bool newAnnotation { get; private set; }

    /// <summary>The panel's picture.</summary>
    public Texture2D? texture { get; private set; }

    /// <summary>Opens the lot picker on the edited copy, calling back once a lot is chosen (the lots set it).</summary>
    public static Action<Annotation, Action>? openLotPicker { get => W.openLotPicker; set => W.openLotPicker = value; }

    /// <summary>The registered panel, or the one in the scene (set up on the way); none without panel.</summary>
    public static FillAnnotationEditPanel? Instance
    {
        get
        {
            if (W._instance.IsAlive())
            {
                return W._instance;
            }

            Log.Error("Null");
            FillAnnotationEditPanel? found = World.HasCurrent ? World.Current.FindObjectsOfType<FillAnnotationEditPanel>(true).FirstOrDefault() : null;
            found?.Initialise();
            return found;
        }
    }

    /// <summary>The registered panel without looking for one.</summary>
    public static FillAnnotationEditPanel? Existing => W._instance.IsAlive() ? W._instance : null;

    /// <summary>Whether the panel is on screen.</summary>
    public static bool IsShown => Existing is { } panel && panel.sceneObject.activeInHierarchy;

    /// <summary>Binds the controls, registers the panel and hides it.</summary>
    public void Initialise()
    {
        save?.onClick.RemoveListener(Save);
        save?.onClick.AddListener(Save);
        cancel?.onClick.RemoveListener(Cancel);
        cancel?.onClick.AddListener(Cancel);
        delete?.onClick.RemoveListener(Delete);
        delete?.onClick.AddListener(Delete);
        company?.onValueChanged.RemoveListener(OnFieldChanged);
        company?.onValueChanged.AddListener(OnFieldChanged);
        comment?.onValueChanged.RemoveListener(OnFieldChanged);
        comment?.onValueChanged.AddListener(OnFieldChanged);
        verifiedCreated?.onNewState.RemoveListener(OnStateChanged);
        verifiedCreated?.onNewState.AddListener(OnStateChanged);
        verifiedSolved?.onNewState.RemoveListener(OnStateChanged);
        verifiedSolved?.onNewState.AddListener(OnStateChanged);
        toDoFor?.onCalendarClose.RemoveListener(UpdateAnnotationEditing);
        toDoFor?.onCalendarClose.AddListener(UpdateAnnotationEditing);
        W._instance = this;
        sceneObject.SetActive(false);
        UpdateLocalisationGroup();
    }

    /// <summary>Fills the panel from the manager's current annotation and shows it.</summary>
    public void FillView(bool isNew)
    {
        Annotation? current = AnnotationManager.Instance?.currentAnnotation;
        if (current is null)
        {
            return;
        }

        annotationAtStart = new Annotation(current);
        annotationEditing = new Annotation(annotationAtStart);
        newAnnotation = isNew;
        _pictureChanged = false;

        string sub = L(NumberText) + " " + annotationEditing.index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (annotationEditing.GetElement() is { } element)
        {
            sub += "\n" + element.name;
        }

        SetText(subTitle, sub);
        SetText(creationDate, L(EntryDateText) + " " + TimeStampUtils.DateToDate(annotationEditing.createdAt, "dd/MM/yyyy HH:mm:ss"));
        if (company is not null)
        {
            company.text = annotationEditing.companyName ?? string.Empty;
        }

        verifiedCreated?.SetActive(!annotationEditing.verified, true);
        verifiedSolved?.SetActive(annotationEditing.verified, true);
        if (comment is not null)
        {
            comment.text = annotationEditing.comment ?? string.Empty;
        }

        SetText(toDoFor?.text, TimeStampUtils.DateToDate(annotationEditing.limitDate, TimeStampUtils.formatDateOnly));

        ReleaseTexture();
        texture = new Texture2D(PictureWidth, PictureHeight, TextureFormat.RGBA32, false) { name = "AnnotationPicture" };
        FillBlack(texture);
        byte[] bytes = annotationEditing.GetPictureDatas();
        _pictureRead = bytes.Length > 0 && texture.LoadImage(bytes);
        if (bytes.Length > 0 && !_pictureRead)
        {
            FillBlack(texture);
        }

        image?.SetTexture(texture);
        newAnnotationPicture.Invoke(texture);
        sceneObject.SetActive(true);
        UpdateAnnotationEditing();
        UpdateLocalisationGroup();
    }

    /// <summary>The controls into the edited copy (only while the panel is shown).</summary>
    public void UpdateAnnotationEditing()
    {
        if (!sceneObject.activeInHierarchy || annotationEditing is null)
        {
            return;
        }

        annotationEditing.companyName = company?.text ?? annotationEditing.companyName;
        annotationEditing.comment = comment?.text ?? annotationEditing.comment;
        annotationEditing.verified = verifiedSolved?.state ?? annotationEditing.verified;
        if (toDoFor?.text is { } due)
        {
            annotationEditing.limitDate = TimeStampUtils.DateToDate(due.text, TimeStampUtils.formatDateOnly);
        }

        if (cancel is not null)
        {
            cancel.interactable = !newAnnotation;
        }
    }

    /// <summary>Releases the picture shown.</summary>
    public void Clear()
    {
        image?.SetTexture(null);
        ReleaseTexture();
    }

    public void SetVerifiedCreated()
    {
        if (verifiedCreated is null || verifiedCreated.state)
        {
            return;
        }

        verifiedCreated.state = true;
        if (verifiedSolved is not null)
        {
            verifiedSolved.state = false;
        }
    }

    public void SetVerifiedSolved()
    {
        if (verifiedSolved is null || verifiedSolved.state)
        {
            return;
        }

        verifiedSolved.state = true;
        if (verifiedCreated is not null)
        {
            verifiedCreated.state = false;
        }
    }

    public void SelectLocalisationGroup()
    {
        if (annotationEditing is { } editing && openLotPicker is { } open)
        {
            open(editing, SetAnnotationLocalisationGroup);
        }
    }

    /// <summary>The edited copy takes the current lot.</summary>
    public void SetAnnotationLocalisationGroup()
    {
        if (annotationEditing is not null)
        {
            annotationEditing.reportableGroupId = AnnotationManager.Instance?.currentLocalisationGroupId();
        }

        UpdateLocalisationGroup();
    }

    /// <summary>
    /// The lot's name, or the no-lot text; a lot no longer stored is taken off both copies and off the stored
    /// annotation.
    /// </summary>
    public void UpdateLocalisationGroup()
    {
        string text = L(NoLotText);
        string? id = annotationEditing?.reportableGroupId;
        if (!string.IsNullOrEmpty(id))
        {
            LocalisationGroup? lot = DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.id == id);
            if (lot is not null)
            {
                text = lot.name ?? string.Empty;
            }
            else
            {
                Log.Error("Can't retrieve localisationGroup with id " + id + " applying null id");
                annotationEditing!.reportableGroupId = null;
                if (annotationAtStart is not null)
                {
                    annotationAtStart.reportableGroupId = null;
                    // a store that cannot write it keeps the old lot in the row: the next opening clears it again
                    if (DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == annotationAtStart.id) is not null && !RecordWrites.Save(annotationAtStart))
                    {
                        Log.Warning("The lot " + id + " is still named by the stored annotation " + annotationAtStart.id);
                    }
                }
            }
        }

        SetText(selectedLocalisationGroup, text);
    }

    /// <summary>Takes a photo with the device camera; it replaces the panel's picture (written at Save).</summary>
    public void ReplacePicture()
    {
        if (PhotoPicker.CheckPermission() == CameraPermission.ShouldAsk)
        {
            PhotoPicker.RequestPermission();
        }

        if (PhotoPicker.CheckPermission() != CameraPermission.Granted)
        {
            Popups.Show(L(CameraRefusedText), PopupType.OK);
            return;
        }

        PhotoPicker.TakePicture(OnPictureTaken, PictureWidth);
    }

    /// <summary>Loads a local image file into the panel's picture, then calls back.</summary>
    public System.Collections.IEnumerator LoadPictureTaken(string path, Action? callback)
    {
        yield return null;
        OnPictureTaken(path);
        callback?.Invoke();
    }

    /// <summary>Whether the edited copy or the picture differs from what the panel opened on.</summary>
    public bool HasChanges => _pictureChanged || annotationEditing is null || annotationAtStart is null || !annotationEditing.Equals(annotationAtStart);

    public void Save() => Ask(SaveQuestion, SaveNow);

    public void Cancel()
    {
        if (!HasChanges)
        {
            AnnotationManager.Instance?.OnClickQuit();
            return;
        }

        Ask(QuitQuestion, () => AnnotationManager.Instance?.OnClickQuit());
    }

    public void Delete() => Ask(DeleteQuestion, () => AnnotationManager.Instance?.OnClickDeleteAnnot());

    protected override void Awake()
    {
        // a panel set up before it was first shown keeps its bindings and stays shown
        if (!ReferenceEquals(W._instance, this))
        {
            Initialise();
        }
    }

    private void SaveNow()
    {
        AnnotationManager? manager = AnnotationManager.Instance;
        if (manager?.currentAnnotation is not { } current || annotationEditing is not { } editing)
        {
            return;
        }

        manager.currentCompanyName = editing.companyName ?? string.Empty;
        string? previous = current.pictureFileName;

        // the picture is written only when there is one to keep: a picture that could not be read stays as it is
        if (texture is not null && (_pictureChanged || _pictureRead))
        {
            try
            {
                current.UpdatePicture(texture.EncodeToPNG(), false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("The annotation's picture cannot be written: " + e.Message);
                current.pictureFileName = previous;
                RecordWrites.Refused(e);
                Popups.Show(RecordWrites.Told(PictureNotSavedText), PopupType.OK);
                return;
            }
        }

        string? written = current.pictureFileName;
        PropertiesCopier.CopyProperties(editing, current);
        current.pictureFileName = written;
        manager.OnClickSaveAnnot();
    }

    private void OnPictureTaken(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("Null path");
            TellPhotoNotWritten();
            return;
        }

        if (TakeIn(path, PictureWidth) is not { } photo)
        {
            return;
        }

        ReleaseTexture();
        texture = photo;
        _pictureChanged = true;
        image?.SetTexture(texture);
    }

    /// <summary>
    /// The photo at <paramref name="path"/> brought down to a long side of <paramref name="longSide"/>; none, with the
    /// reason told to the user, when it cannot be read or is larger than a photo can be (the panel's picture stays).
    /// </summary>
    internal static Texture2D? TakeIn(string path, int longSide)
    {
        PictureIntakeResult intake = PictureIntake.FromFile(path, longSide);
        if (intake.picture is { } picture)
        {
            return picture;
        }

        Log.Warning("The photo could not be taken in (" + intake.outcome + "): " + path);
        string text = intake.outcome == PictureIntakeOutcome.TooLarge && intake.width > 0
            ? TooLargeText(intake)
            : L(PictureUnreadableText);
        Popups.Show(text, PopupType.OK);
        return null;
    }

    /// <summary>The too-large text of a picture refused, with its size and the limits of its kind.</summary>
    internal static string TooLargeText(PictureIntakeResult intake)
    {
        ArgumentNullException.ThrowIfNull(intake);
        static string N(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // the panel brings PNGs down as they are read: the lower limit is that of a JPEG, decoded whole
        string kind = intake.maxSide == PictureIntake.MaxPngSide ? "PNG" : "JPEG";
        return L(PictureTooLargeText).Replace("{width}", N(intake.width), StringComparison.Ordinal)
            .Replace("{height}", N(intake.height), StringComparison.Ordinal)
            .Replace("{kind}", kind, StringComparison.Ordinal)
            .Replace("{side}", N(intake.maxSide), StringComparison.Ordinal)
            .Replace("{millions}", N(intake.maxPixels / 1_000_000), StringComparison.Ordinal);
    }

    /// <summary>A photo the camera could not write (not a cancel) is told; the panel's picture stays.</summary>
    internal static void TellPhotoNotWritten()
    {
        if (PhotoPicker.lastPictureFailed)
        {
            Popups.Show(L(PictureNotSavedText), PopupType.OK);
        }
    }

    /// <summary>A drawing made over the picture replaces it (written at Save, like a photo).</summary>
    public void SetDrawnPicture(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ReleaseTexture();
        texture = picture;
        _pictureChanged = true;
        image?.SetTexture(texture);
    }

    private void OnFieldChanged(string _) => UpdateAnnotationEditing();

    private void OnStateChanged(bool _) => UpdateAnnotationEditing();

    private static void Ask(string question, Action yes) => Popups.Show(L(question), PopupType.CHOICE, choice =>
    {
        Popups.Hide();
        if (choice == PopupChoice.Yes)
        {
            yes();
        }
    });

    private void ReleaseTexture()
    {
        if (texture is not null)
        {
            image?.SetTexture(null);
            EngineObject.DestroyImmediate(texture);
            texture = null;
        }
    }

    private static void FillBlack(Texture2D picture)
    {
        var black = new byte[picture.width * picture.height * 4];
        for (int i = 3; i < black.Length; i += 4)
        {
            black[i] = 255;
        }

        picture.SetPixelsRgba(0, 0, picture.width, picture.height, black);
        picture.Apply();
    }

    private static void SetText(Text? label, string value)
    {
        if (label is not null)
        {
            label.text = value;
        }
    }

    private static string L(string key) => PlatformTexts.Localized(key);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public FillAnnotationEditPanel? _instance;
        public Action<Annotation, Action>? openLotPicker;
    }
}
