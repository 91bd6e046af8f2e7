using System.Collections;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>
/// The current lot that new annotations receive (memory only), the rename and deletion of lots on the
/// platform, and the clean-up that clears, in a view's annotations, avancements and reservations, every
/// reference to a lot that no longer exists.
/// </summary>
public sealed class LocalisationGroupManager : Singleton<LocalisationGroupManager>
{
    /// <summary>Label (localisation key) of "no lot".</summary>
    public const string noCurrentLocalisationGroup = "Lot général";

    public const string RenamePromptText = "Nouveau nom de lot";
    public const string RenameWaitText = "Modification du lot en cours";
    public const string RenameFailedText = "Une erreur est survenue lors de la modification de ce lot. Merci de réessayer plus tard";
    public const string DeleteQuestionText = "Etes-vous sûr de vouloir supprimer le lot \"{lotName}\" ? (Les annotations de ce lot seront conservées)";
    public const string DeleteFailedText = "Une erreur est survenue lors de la suppression de ce lot. Merci de réessayer plus tard";
    public const string SyncFailedText = "Impossible de synchroniser les Lots. Merci de réessayer plus tard";
    public const string CleanFailedText = "Les lots supprimés n'ont pas pu être retirés des relevés sur l'appareil. Vérifiez la place libre, puis réessayez.";

    /// <summary>The lot new annotations take; none at start, never stored.</summary>
    public LocalisationGroup? currentLocalisationGroup { get; set; }

    public string? currentLocalisationGroupId => currentLocalisationGroup?.id;

    public string currentLocalisationGroupName =>
        currentLocalisationGroup?.name ?? PlatformTexts.Localized(noCurrentLocalisationGroup);

    /// <summary>
    /// What reloads the pins of the kinds that carry a lot (annotations, avancements, reservations) after a
    /// clean-up with the 3D: each kind's pin manager adds its reload here.
    /// </summary>
    public List<Action> pinReloads { get; } = new();

    /// <summary>Asks for a new name, gives it to the lot and sends it; a refusal gives the old name back.</summary>
    public void EditLocalisationGroup(LocalisationGroup localisationGroup)
    {
        ArgumentNullException.ThrowIfNull(localisationGroup);
        Popups.Service?.ShowTextInput(PlatformTexts.Localized(RenamePromptText), text =>
        {
            if (text is null || text == localisationGroup.name)
            {
                Popups.Hide();
                return;
            }

            string? oldName = localisationGroup.name;
            localisationGroup.name = text;
            Popups.Wait(PlatformTexts.Localized(RenameWaitText));
            if (ServerManager.Instance is not { } server || ProjectManager.Instance?.selectedProject is not { } project)
            {
                localisationGroup.name = oldName;
                Popups.Show(PlatformTexts.Localized(RenameFailedText), PopupType.OK);
                return;
            }

            server.EditLocalisationGroup(project, localisationGroup, () =>
            {
                UILocalisationGroupManager.Instance?.UpdateList();
                Popups.Hide();
            }, error =>
            {
                localisationGroup.name = oldName;
                TellFailed(error, RenameFailedText);
            });
        }, PlatformTexts.Localized("Valider"), PlatformTexts.Localized("Annuler"), localisationGroup.name ?? string.Empty, false);
    }

    /// <summary>
    /// Asks for confirmation, then deletes the lot on the platform (the current lot is dropped first when it is
    /// that lot) and cleans the selected view's references to it.
    /// </summary>
    public void DeleteLocalisationGroup(LocalisationGroup localisationGroup)
    {
        ArgumentNullException.ThrowIfNull(localisationGroup);
        string question = PlatformTexts.Localized(DeleteQuestionText).Replace("{lotName}", localisationGroup.name ?? string.Empty, StringComparison.Ordinal);
        Popups.Show(question, PopupType.CHOICE, choice =>
        {
            if (choice != PopupChoice.Yes)
            {
                Popups.Hide();
                return;
            }

            if (currentLocalisationGroup is not null && currentLocalisationGroup.Equals(localisationGroup))
            {
                currentLocalisationGroup = null;
            }

            ProjectManager? projects = ProjectManager.Instance;
            if (ServerManager.Instance is not { } server || projects?.selectedProject is not { } project)
            {
                Popups.Show(PlatformTexts.Localized(DeleteFailedText), PopupType.OK);
                return;
            }

            server.DeleteLocalisationGroup(project, localisationGroup, () =>
            {
                void Done()
                {
                    UILocalisationGroupManager.Instance?.UpdateList();
                    Popups.Hide();
                }

                if (projects.selectedView is { } view)
                {
                    CleanReferences(project, view, Done, true, true);
                }
                else
                {
                    Done();
                }
            }, error => TellFailed(error, DeleteFailedText));
        });
    }

    /// <summary>
    /// The clean-up a report runs before it sends (a view with no construction site goes on at once): the
    /// lots read again, then cleared from the view's records. A failure runs <paramref name="failed"/>
    /// instead of <paramref name="next"/>: a failed read with its error for the report to tell, a failed
    /// write after telling it (its error says it was told).
    /// </summary>
    public void CleanBeforeReport(Project? project, View view, Action next, Action<ServerManager.WebError> failed)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (project is null)
        {
            next();
            return;
        }

        CleanReferences(project, view, next, false, true, failed);
    }

    /// <summary>
    /// Clears the lots that no longer exist from the view's annotations, avancements and reservations, after a
    /// fresh read of the lots when <paramref name="withRefresh"/>. A failed read or write runs no callback; it
    /// says so, or hands a failed read on to <paramref name="failed"/> when given (see <see cref="CleanBeforeReport"/>).
    /// </summary>
    public void CleanReferences(Project project, View view, Action? callback, bool with3D, bool withRefresh, Action<ServerManager.WebError>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(project);
        ArgumentNullException.ThrowIfNull(view);
        if (!withRefresh)
        {
            EndCleanReferences(view, callback, with3D, failed);
            return;
        }

        void NotRead(ServerManager.WebError error)
        {
            if (failed is null)
            {
                OnLotsNotRead(error);
                return;
            }

            Log.Error("Error on getting localisations groups : " + error.responseText);
            failed(error);
        }

        if (ServerManager.Instance is not { } server)
        {
            NotRead(new ServerManager.WebError(false));
            return;
        }

        server.GetLocalisationGroups(project, () => EndCleanReferences(view, callback, with3D, failed), NotRead);
    }

    /// <summary>The clean-up proper, against the lot list as it is.</summary>
    public void EndCleanReferences(View view, Action? callback, bool with3D, Action<ServerManager.WebError>? failed = null)
    {
        ArgumentNullException.ThrowIfNull(view);
        var known = new HashSet<string?>(DatasHandler.Instance?.localisationGroupsCollection.Select(g => g.id) ?? []);
        string? viewId = view.id;
        void Clean<T>() where T : Localisation3d, new()
        {
            foreach (T record in DatabaseHandler.Instance.GetWhere<T>(r => r.viewId == viewId))
            {
                // a record already without a lot has nothing to clear
                if (record.reportableGroupId is not null && !known.Contains(record.reportableGroupId))
                {
                    record.reportableGroupId = null;
                    record.save(false);
                }
            }
        }

        // all the records or none: a store that cannot write them says so and runs no callback
        if (!RecordWrites.InOneGo(() =>
        {
            Clean<Annotation>();
            Clean<Avancement>();
            Clean<Reservation>();
        }))
        {
            Popups.Show(RecordWrites.Told(CleanFailedText), PopupType.OK);
            failed?.Invoke(new ServerManager.WebError(true));
            return;
        }

        view.fetchReportsItems();
        if (with3D)
        {
            foreach (Action reload in pinReloads.ToArray())
            {
                reload();
            }
        }

        callback?.Invoke();
    }

    private static void OnLotsNotRead(ServerManager.WebError error)
    {
        Log.Error("Error on getting localisations groups : " + error.responseText);
        TellFailed(error, SyncFailedText);
    }

    // A lot change or read that failed, told unless the client has just told that it went offline.
    private static void TellFailed(ServerManager.WebError error, string text)
    {
        if (!ServerManager.ToldOffline(error))
        {
            Popups.Show(PlatformTexts.Localized(text), PopupType.OK);
        }
    }
}

/// <summary>
/// The lot picker: the selected construction site's lots under a line for no lot, filtered by name, with the
/// creation of a lot. Rebuilt at every read of the lots.
/// </summary>
public sealed class UILocalisationGroupManager : Singleton<UILocalisationGroupManager>
{
    public const string CreatePromptText = "Entrez le nom du lot à créer";
    public const string CreateWaitText = "Création du lot en cours";
    public const string CreateFailedText = "Une erreur est survenue lors de la création de ce lot. Merci de réessayer plus tard";
    public const string CreateUnansweredText = "La plateforme n'a pas répondu : le lot a peut-être été créé. Réessayez avec le même nom quand la connexion sera revenue, il ne sera pas créé deux fois.";

    private readonly List<SceneObject> _lines = new();

    public SceneObject? localisationGroupView { get; set; }

    public Transform? localisationGroupsParent { get; set; }

    /// <summary>Template of one line; carries a <see cref="LocalisationGroupLine"/>.</summary>
    public Template? localisationGroupLineTemplate { get; set; }

    public string filterLocalisationGroupName { get; set; } = string.Empty;

    /// <summary>Run after a selection; kept until the next <see cref="ShowWithCallback"/>.</summary>
    public Action? callback { get; set; }

    /// <summary>The record whose lot is being chosen, or none.</summary>
    public Localisation3d? currentlyEditingLocalisation { get; set; }

    /// <summary>The lines on screen, the no-lot line first.</summary>
    public IReadOnlyList<SceneObject> lines => _lines;

    public void ShowWithCallback(Action? aCallback, Localisation3d? editing)
    {
        callback = aCallback;
        currentlyEditingLocalisation = editing;
        Show(true);
    }

    public void Show(bool state)
    {
        localisationGroupView?.SetActive(state);
        UpdateList();
    }

    public void Filter(string nameToFind)
    {
        filterLocalisationGroupName = nameToFind ?? string.Empty;
        UpdateList();
    }

    public void UpdateList()
    {
        foreach (SceneObject line in _lines)
        {
            if (line.IsAlive())
            {
                EngineObject.DestroyImmediate(line);
            }
        }

        _lines.Clear();
        if (localisationGroupsParent is null || localisationGroupLineTemplate is null)
        {
            return;
        }

        LocalisationGroup? current = LocalisationGroupManager.Instance?.currentLocalisationGroup;
        AddLine(null, current is null, true);
        List<LocalisationGroup> lots = DatasHandler.Instance?.localisationGroupsCollection ?? [];
        string filter = filterLocalisationGroupName.ToLowerInvariant();
        for (int i = 0; i < lots.Count; i++)
        {
            LocalisationGroup lot = lots[i];
            if (filter.Length == 0 || (lot.name ?? string.Empty).ToLowerInvariant().Contains(filter, StringComparison.Ordinal))
            {
                AddLine(lot, current is not null && current.Equals(lot), i % 2 == 1);
            }
        }
    }

    public void SelectLocalisationGroup(LocalisationGroup? localisationGroup)
    {
        if (LocalisationGroupManager.Instance is { } manager)
        {
            manager.currentLocalisationGroup = localisationGroup;
        }

        Show(false);
        callback?.Invoke();
    }

    /// <summary>Asks for a name and creates the lot on the platform; an empty name or a cancel does nothing.</summary>
    public void AddLocalisationGroup()
    {
        Popups.Service?.ShowTextInput(PlatformTexts.Localized(CreatePromptText), name =>
        {
            if (string.IsNullOrEmpty(name))
            {
                Popups.Hide();
                return;
            }

            Popups.Wait(PlatformTexts.Localized(CreateWaitText));
            if (ServerManager.Instance is not { } server || ProjectManager.Instance?.selectedProject is not { } project)
            {
                Popups.Show(PlatformTexts.Localized(CreateFailedText), PopupType.OK);
                return;
            }

            server.CreateLocalisationGroup(project, name, () =>
            {
                UpdateList();
                Popups.Hide();
            }, error => Popups.Show(PlatformTexts.Localized(Unanswered(error) ? CreateUnansweredText : CreateFailedText), PopupType.OK));
        }, PlatformTexts.Localized("Valider"), PlatformTexts.Localized("Annuler"), string.Empty, false);
    }

    protected override void Awake() => EventManager.StartListening(EventManager.LOCALISATION_GROUPS, UpdateList);

    // The creation request went out and got no answer, or one cut short: the platform may have made the lot.
    private static bool Unanswered(ServerManager.WebError error) =>
        error.responseCode == 0 && error.method == "POST" && error.url.EndsWith("/" + EventManager.LOCALISATION_GROUPS, StringComparison.Ordinal);

    protected override void OnDestroy()
    {
        EventManager.StopListening(EventManager.LOCALISATION_GROUPS, UpdateList);
        base.OnDestroy();
    }

    private void AddLine(LocalisationGroup? lot, bool selected, bool even)
    {
        SceneObject line = localisationGroupLineTemplate!.Instantiate(localisationGroupsParent);
        _lines.Add(line);
        if (line.GetComponentInChildren<LocalisationGroupLine>(true) is { } row)
        {
            row.SetLocalisationGroup(lot);
            row.SetSelected(selected, even);
        }
    }
}

/// <summary>The picker's panel: its filter field, its close and clear controls and the refresh spinner.</summary>
public sealed class UILocalisationGroupView : Behaviour
{
    public InputField? filterText { get; set; }

    /// <summary>Turned while a refresh runs.</summary>
    public RectTransform? refreshImage { get; set; }

    /// <summary>Degrees per step.</summary>
    public float angleStep { get; set; } = 1f;

    /// <summary>Seconds between steps.</summary>
    public float delay { get; set; } = 0.1f;

    public bool stopRotate { get; set; } = true;

    /// <summary>
    /// Selects the stored lot of the record being edited (none when it is gone); with no record edited the
    /// current lot stays as it is.
    /// </summary>
    public void Close()
    {
        UILocalisationGroupManager? manager = UILocalisationGroupManager.Instance;
        if (manager is null)
        {
            return;
        }

        if (manager.currentlyEditingLocalisation is not { } editing)
        {
            manager.SelectLocalisationGroup(LocalisationGroupManager.Instance?.currentLocalisationGroup);
            return;
        }

        string? lotId = editing.reportableGroupId;
        manager.SelectLocalisationGroup(string.IsNullOrEmpty(lotId) ? null : DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.id == lotId));
    }

    public void ClearFilter()
    {
        filterText?.SetTextWithoutNotify(string.Empty);
        Filter(string.Empty);
    }

    public void Filter(string text) => UILocalisationGroupManager.Instance?.Filter(text);

    /// <summary>Reads the lots again from the store, then from the platform; the spinner turns until the answer or the failure.</summary>
    public void Refresh()
    {
        stopRotate = false;
        StartCoroutine(Rotate());
        EventManager.StopListening(EventManager.LOCALISATION_GROUPS, StopRefresh);
        EventManager.StartListening(EventManager.LOCALISATION_GROUPS, StopRefresh);
        DatasHandler.Instance?.UpdateLocalisationGroupsCollection(false);
        UILocalisationGroupManager.Instance?.UpdateList();
        if (ServerManager.Instance is { } server && ProjectManager.Instance?.selectedProject is { } project)
        {
            server.GetLocalisationGroups(project, null, _ => StopRefresh());
        }
        else
        {
            StopRefresh();
        }
    }

    public void StopRefresh()
    {
        stopRotate = true;
        EventManager.StopListening(EventManager.LOCALISATION_GROUPS, StopRefresh);
    }

    public IEnumerator Rotate()
    {
        while (!stopRotate)
        {
            if (refreshImage is not null)
            {
                System.Numerics.Vector3 angles = refreshImage.localEulerAngles;
                refreshImage.localEulerAngles = angles with { Z = angles.Z + angleStep };
            }

            yield return new WaitForSeconds(delay);
        }
    }

    protected override void Awake()
    {
        filterText?.onValueChanged.RemoveListener(Filter);
        filterText?.onValueChanged.AddListener(Filter);
    }
}

/// <summary>One line of the lot picker: a lot, or none for the line of no lot (which has no edit or delete).</summary>
public sealed class LocalisationGroupLine : ScrollViewLine
{
    public LocalisationGroup? localisationGroup { get; private set; }

    public Image? lineBackground { get; set; }

    public Text? title { get; set; }

    public Button? edit { get; set; }

    public Button? delete { get; set; }

    public void SetLocalisationGroup(LocalisationGroup? lot)
    {
        localisationGroup = lot;
        if (title is not null)
        {
            title.text = lot is null ? PlatformTexts.Localized(LocalisationGroupManager.noCurrentLocalisationGroup) : lot.name ?? string.Empty;
        }

        edit?.sceneObject.SetActive(lot is not null);
        delete?.sceneObject.SetActive(lot is not null);
    }

    public override void OnClick() => UILocalisationGroupManager.Instance?.SelectLocalisationGroup(localisationGroup);

    public void EditLocalisationGroup()
    {
        if (localisationGroup is not null)
        {
            LocalisationGroupManager.Instance?.EditLocalisationGroup(localisationGroup);
        }
    }

    public void DeleteLocalisationGroup()
    {
        if (localisationGroup is not null)
        {
            LocalisationGroupManager.Instance?.DeleteLocalisationGroup(localisationGroup);
        }
    }
}
