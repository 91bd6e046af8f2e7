/*
 * Lets a compteur be placed on an element, shown as a pin, edited in a panel, saved or deleted,
 * and sent in a report. CompteurManager holds the current compteur, and the other types read it
 * from there rather than receiving it, so it must be set before the panel is filled. The panel
 * edits a copy and writes it back into the current compteur only when a save is confirmed.
 * UICompteurManager links pins and panel: it opens the panel for a compteur, and its delete
 * removes the record, then the pins, then closes the panel. RecordPins and PanelBindings hold the
 * shared steps for pins and buttons.
 */
using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>The pin of one compteur.</summary>
public sealed class CompteurHandler : Localisation3dHandler<Compteur>
{
    public override SelectionManager.SelectionModes selectionMode => SelectionManager.SelectionModes.Compteur;

    public override Localisation3d? currentLocalisation3d => CompteurManager.Instance?.currentCompteur;

    public static List<CompteurHandler> allCompteurHandler => GetLocalisation3dHandler<CompteurHandler>();
}

/// <summary>
/// The Compteur mode: a tap on an element places a new unsaved compteur with its marker and opens its panel; a tap
/// on a marker opens its compteur. The readings report sends every compteur of a view.
/// </summary>
public sealed class CompteurManager : PlacedRecordManager<CompteurManager, Compteur, CompteurHandler>
{
    public const string NothingToSendText = "Aucune compteur à envoyer";
    public const string SendingText = "Envoi de vos compteurs sur la plateforme";
    public const string SaveFailedText = "Le compteur n'a pas pu être enregistré sur l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string DeleteFailedText = "Le compteur n'a pas pu être supprimé de l'appareil. Vérifiez la place libre, puis réessayez.";

    public Compteur? currentCompteur
    {
        get => current;
        set => current = value;
    }

    protected override UILocalisation3dPinManager<Compteur, CompteurHandler> Pins => UICompteurManager.Instance;

    /// <summary>
    /// The pattern also yields false when no panel instance exists, so a missing panel counts as
    /// closed.
    /// </summary>
    protected override bool PanelOpen => CompteurEditPanel.Instance is { isOpen: true };

    protected override bool PanelHoldsNew => CompteurEditPanel.Instance is { newCompteur: true };

    protected override string AlreadyEditingLog => "Already adding or editing a compteur";

    protected override string RefusedLog => "Can't add compteur on this object (only on element) ";

    protected override string NotSavedText => SaveFailedText;

    protected override string NotDeletedText => DeleteFailedText;

    public void CreateCompteur(RaycastHit hit) => Tap(hit);

    public void DisplayCompteur(Action? aCallback, bool newCompteur) => Display(aCallback, newCompteur);

    public void OnClickSave() => SaveCurrent();

    public void OnClickDelete() => DeleteCurrent();

    /// <summary>Leaves the panel; a new compteur never saved goes with its marker. Also the mode's quit.</summary>
    public void OnClickQuit() => QuitCurrent();

    /// <summary>
    /// The lambda picks the compteurs to send from the view, the two texts are the messages for an
    /// empty and a running send, and Send is passed as the callback that does the sending.
    /// </summary>
    public void SendReport(View view) => NameOnlyReports.Ask(view, v => v.AllViewCompteurs(false), NothingToSendText, SendingText, "compteurs2dTopView_", Send);

    public void OnCompteurSent() => NameOnlyReports.OnSent();

    public void OnError(ServerManager.WebError error) => NameOnlyReports.OnError(error);

    /// <summary>
    /// Builds the record in memory only; nothing is stored here. The compteur is tied to the tapped
    /// element by its id, and its sub-project id stays null when no sub-project is current.
    /// </summary>
    protected override Compteur Make(Element element, Vector3 position, Vector3 rotation) =>
        new(element.id, currentSubProject?.id, string.Empty, position, rotation, string.Empty, string.Empty, string.Empty, null, null, null);

    protected override void DeleteWithPins(Compteur record) => UICompteurManager.Instance.DeleteCompteur(record);

    /// <summary>
    /// A null project or view id is sent as an empty string, and the outcome comes back through one
    /// of the two callbacks.
    /// </summary>
    protected override void Post(ServerManager server, View view, string name, string? pictureFileName, Compteur[] records, Action sent, Action<ServerManager.WebError> failed) =>
        server.SendCompteurs(view.projectId ?? string.Empty, view.id ?? string.Empty, name, pictureFileName, records, sent, failed);
}

/// <summary>The compteur panel: meter type and comment edited on a copy; save, delete or leave.</summary>
public sealed class CompteurEditPanel : Singleton<CompteurEditPanel>
{
    public const string NumberText = "NUMÉRO : ";
    public const string SaveQuestionText = "Voulez-vous sauvegarder ce compteur ?";
    public const string DeleteQuestionText = "Voulez-vous supprimer ce compteur ?";
    public const string QuitQuestionText = "Quitter sans sauvegarder ?";

    /// <summary>The panel's visible part.</summary>
    public SceneObject? view { get; set; }

    public bool isOpen => view?.activeSelf == true;

    public Text? subTitle { get; set; }

    public InputField? type { get; set; }

    public InputField? notes { get; set; }

    public Button? save { get; set; }

    public Button? cancel { get; set; }

    public Button? delete { get; set; }

    /// <summary>
    /// Copy of the compteur as it was when the panel was filled; Cancel compares the edited copy
    /// with it to detect changes.
    /// </summary>
    public Compteur? compteurAtStart { get; private set; }

    /// <summary>
    /// Working copy that receives what is typed. The current compteur stays untouched until Save
    /// copies this one into it.
    /// </summary>
    public Compteur? compteurEditing { get; private set; }

    public bool newCompteur { get; private set; }

    /// <summary>
    /// The buttons and fields must be assigned before this runs, because a null one is skipped
    /// without a message. Running it again is harmless: each listener is removed before it is
    /// added.
    /// </summary>
    public void Init()
    {
        PanelBindings.Bind(save, Save);
        PanelBindings.Bind(cancel, Cancel);
        PanelBindings.Bind(delete, Delete);
        foreach (InputField? field in new[] { type, notes })
        {
            field?.onValueChanged.RemoveListener(UpdateCompteurEditingInputField);
            field?.onValueChanged.AddListener(UpdateCompteurEditingInputField);
        }

        Close();
    }

    /// <summary>
    /// Without a current compteur it returns before changing anything, so the panel keeps its
    /// previous state and contents.
    /// </summary>
    public void FillView(bool isNew)
    {
        if (CompteurManager.Instance?.currentCompteur is not { } current)
        {
            return;
        }

        compteurAtStart = new Compteur(current);
        compteurEditing = new Compteur(compteurAtStart);
        newCompteur = isNew;
        if (subTitle is not null)
        {
            subTitle.text = NumberText + compteurAtStart.index.ToString(CultureInfo.InvariantCulture);
        }

        // Filled without notification, so no change event copies the fields back while only one of
        // the two holds the new compteur's text.
        type?.SetTextWithoutNotify(compteurAtStart.meterType ?? string.Empty);
        notes?.SetTextWithoutNotify(compteurAtStart.comment ?? string.Empty);
        // Must come before UpdateCompteurEditing, which does nothing while the panel is not open.
        view?.SetActive(true);
        UpdateCompteurEditing();
    }

    public void UpdateCompteurEditing()
    {
        if (!isOpen || compteurEditing is null)
        {
            return;
        }

        if (type is not null)
        {
            compteurEditing.meterType = type.text;
        }

        if (notes is not null)
        {
            compteurEditing.comment = notes.text;
        }

        if (cancel is not null)
        {
            // Set again at each update, so a panel reused after a new compteur gets its Cancel
            // button back for an existing one.
            cancel.interactable = !newCompteur;
        }
    }

    /// <summary>
    /// Adapter to the listener's signature. The text is ignored because the update reads both
    /// fields itself, whichever one changed.
    /// </summary>
    public void UpdateCompteurEditingInputField(string text)
    {
        _ = text;
        UpdateCompteurEditing();
    }

    public void UpdateCompteurEditingButton(bool state)
    {
        _ = state;
        UpdateCompteurEditing();
    }

    public void Save() => ShowPopup(SaveQuestionText, () =>
    {
        if (CompteurManager.Instance is { currentCompteur: { } current } manager && compteurEditing is not null)
        {
            // Taken before the shared object is overwritten. A current compteur still set after
            // OnClickSave is read as a failed save, and this copy then restores it: with type "A"
            // stored and "B" typed, a failure puts "A" back in the compteur while the panel still
            // shows "B".
            var before = new Compteur(current);
            current.InitFromCompteur(compteurEditing);
            manager.OnClickSave();

            // not stored: the compteur in memory stays as stored, the panel keeps what was typed
            if (manager.currentCompteur is not null)
            {
                current.InitFromCompteur(before);
            }
        }
    });

    public void Delete() => ShowPopup(DeleteQuestionText, () => CompteurManager.Instance?.OnClickDelete());

    public void Cancel()
    {
        // Leaves at once only when both copies exist and are equal; any difference, or a missing
        // copy, asks first.
        if (compteurEditing is not null && compteurAtStart is not null && compteurEditing.Equals(compteurAtStart))
        {
            CompteurManager.Instance?.OnClickQuit();
            return;
        }

        ShowPopup(QuitQuestionText, () => CompteurManager.Instance?.OnClickQuit());
    }

    /// <summary>
    /// Clears the new flag along with hiding, so the manager no longer sees the panel as holding a
    /// new compteur. The two copies stay until the next fill.
    /// </summary>
    public void Close()
    {
        view?.SetActive(false);
        newCompteur = false;
    }

    /// <summary>CHOICE popup with the message as written: any answer hides it, Yes then runs the action.</summary>
    public static void ShowPopup(string message, Action action) => Popups.Show(message, PopupType.CHOICE, choice =>
    {
        // Hidden before the action runs; the other way round, a popup opened by the action would
        // be hidden straight away.
        Popups.Hide();
        if (choice == PopupChoice.Yes)
        {
            action();
        }
    });

    protected override void Awake() => Init();
}

/// <summary>The compteur pins of the loaded view.</summary>
public sealed class UICompteurManager : UILocalisation3dPinManager<Compteur, CompteurHandler>
{
    /// <summary>
    /// The field is passed by reference so that the instance found or created can be kept in it,
    /// separately for each world.
    /// </summary>
    public static UICompteurManager Instance => FindOrCreate(ref W._instance, nameof(UICompteurManager));

    public static Model? model => Model.Instance;

    protected override string MissingParentMessage => "Can't find annotParent to add this compteur";

    /// <summary>
    /// Gives an empty list when there is no project manager, no selected view or no compteur list.
    /// </summary>
    protected override IEnumerable<Compteur> CurrentViewRecords() => ProjectManager.Instance?.selectedView?.compteurs ?? [];

    public bool InstantiateNewCompteur(Compteur compteur, Element? element, bool display) => InstantiatePin(compteur, element, display);

    /// <summary>Removes the compteur's pins and the compteur (also without a pin), then closes the panel.</summary>
    public void DeleteCompteur(Compteur compteur) => RecordPins.Delete(allHandlers, compteur, this);

    /// <summary>
    /// Passes only the new flag; the panel takes the compteur itself from CompteurManager.
    /// </summary>
    public override void DisplayLocalisation3dPanel(bool newLocalisation3d) => CompteurEditPanel.Instance?.FillView(newLocalisation3d);

    public override void HideUI() => CompteurEditPanel.Instance?.Close();

    public override void ResizeLocalisation3d(StateReflection.StateType state) => RecordPins.Resize(allHandlers, state);

    /// <summary>
    /// Looked up at each use instead of being cached in a static field, so it follows the current
    /// world.
    /// </summary>
    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UICompteurManager? _instance;
    }
}

/// <summary>What the compteur and test-site pin managers do alike.</summary>
internal static class RecordPins
{
    public static void Delete<THandler>(IEnumerable<THandler> handlers, Localisation3d record, UILocalisation3dManager manager)
        where THandler : Localisation3dHandler
    {
        // the row first: a store refusing the delete leaves the pins as they were
        record.delete();
        // The matches are copied to a list first, because destroying pins could change the
        // sequence being read. Matching by id removes several pins of one record, and finding none
        // is fine.
        foreach (THandler h in handlers.Where(h => h.localisation3d?.id == record.id).ToList())
        {
            RemovePin(h);
        }

        manager.HideUI();
    }

    /// <summary>A tenth of their size in the mixed-reality state, their own size otherwise.</summary>
    public static void Resize<THandler>(IEnumerable<THandler> handlers, StateReflection.StateType state)
        where THandler : Localisation3dHandler
    {
        // The scale is assigned, not multiplied, so repeated calls do not add up: two calls in the
        // mixed-reality state still give 0.1.
        System.Numerics.Vector3 scale = state == StateReflection.StateType.MRState ? new System.Numerics.Vector3(0.1f) : System.Numerics.Vector3.One;
        foreach (THandler h in handlers)
        {
            h.transform.localScale = scale;
        }
    }

    private static void RemovePin(Localisation3dHandler handler)
    {
        // Destroys the whole scene object, so the marker goes together with its handler.
        EngineObject.DestroyImmediate(handler.sceneObject);
    }
}

/// <summary>Button bindings of the record panels, each action added once.</summary>
internal static class PanelBindings
{
    public static void Bind(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        // Delegates made from the same method and instance compare equal, so this finds the
        // earlier binding. Binding Save twice still leaves one listener, and one click asks once.
        button.onClick.RemoveListener(action);
        button.onClick.AddListener(action);
    }
}
