using System.Collections;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>
/// The records of one view, kind by kind (annotations, avancements done, reservations, compteurs, test sites),
/// one row per record, opened for the loaded view or from the views list; a row opens its record for editing,
/// and the send button sends the report of the kind shown.
/// </summary>
public sealed class UIReportsRecap : Singleton<UIReportsRecap>
{
    public const string FetchingText = "Récupération des informations";
    public const string FromViewsListText = "Attention, depuis cet écran, aucune vue de dessus ne sera incluse dans le rapport.\\n\\nPour cela, chargez le projet puis envoyer le rapport";
    public const string ContinueText = "Continuer";
    public const string CancelText = "Annuler";

    /// <summary>Title of the records no report holds yet, when records of sent reports are listed too.</summary>
    public const string NotReportedText = "Pas encore dans un rapport";

    /// <summary>Title of the records of one sent report ("{name}" its name), when records of several groups are listed.</summary>
    public const string ReportGroupText = "Rapport « {name} »";

    /// <summary>Title of the records of a sent report whose name the device does not know.</summary>
    public const string UnknownReportText = "Rapport envoyé";

    /// <summary>The kinds listed, in tab order.</summary>
    public static readonly SelectionManager.SelectionModes[] Kinds =
    [
        SelectionManager.SelectionModes.Annotation, SelectionManager.SelectionModes.Avancement, SelectionManager.SelectionModes.Reservation,
        SelectionManager.SelectionModes.Compteur, SelectionManager.SelectionModes.TestSite,
    ];

    private readonly List<SceneObject> _items = new();

    /// <summary>The panel's visible part.</summary>
    public SceneObject? view { get; set; }

    public bool isOpen => view?.activeSelf == true;

    public SelectionManager.SelectionModes currentMode { get; private set; } = SelectionManager.SelectionModes.Annotation;

    public View? subproject { get; private set; }

    public bool fromSubProjectView { get; private set; }

    public Action? callback { get; private set; }

    /// <summary>The rows on screen, the empty-list row included.</summary>
    public IReadOnlyList<SceneObject> items => _items;

    /// <summary>One row; carries a <see cref="UIReportItem"/>.</summary>
    public Template? uiReportItem { get; set; }

    public Transform? uiReportItemsParent { get; set; }

    /// <summary>The row shown when the kind has no record.</summary>
    public Template? emptyListItem { get; set; }

    /// <summary>The title row of a group of records (its text is set on the first label).</summary>
    public Template? groupTitleItem { get; set; }

    /// <summary>Header and icon images of each kind's tab.</summary>
    public Dictionary<SelectionManager.SelectionModes, (Graphic? Header, Graphic? Icon)> tabs { get; } = new();

    public Color selectedColor { get; set; } = Color.white;

    public Color unselectedColor { get; set; } = Color.gray;

    public void ShowWithSelectionMode(int modeInt)
    {
        callback = null;
        fromSubProjectView = false;
        Show();
        subproject = ProjectManager.Instance?.selectedView;
        FetchLists();
        SetSelectionModeInt(modeInt);
    }

    public void ShowWithSubproject(View aSubproject, Action? aCallback)
    {
        ArgumentNullException.ThrowIfNull(aSubproject);
        callback = aCallback;
        fromSubProjectView = true;
        Show();
        subproject = aSubproject;
        FetchLists();
        SetSelectionMode(SelectionManager.SelectionModes.Annotation);
    }

    public void InitListsWithSubProject(View aSubproject)
    {
        subproject = aSubproject;
        FetchLists();
    }

    public void Show() => view?.SetActive(true);

    public void Close()
    {
        view?.SetActive(false);
        callback?.Invoke();
    }

    public void SetSelectionMode(SelectionManager.SelectionModes mode)
    {
        currentMode = mode;
        if (!fromSubProjectView)
        {
            SelectionManager.Instance?.SetSelectionMode(mode);
        }

        UpdateHeaders();
        UpdateList();
    }

    /// <summary>Only a value of the selection modes is taken; any other is ignored.</summary>
    public void SetSelectionModeInt(int modeInt)
    {
        if (Enum.IsDefined(typeof(SelectionManager.SelectionModes), modeInt))
        {
            SetSelectionMode((SelectionManager.SelectionModes)modeInt);
        }
    }

    public void UpdateSelectionMode() => SetSelectionMode(currentMode);

    public void UpdateHeaders()
    {
        foreach ((SelectionManager.SelectionModes kind, (Graphic? header, Graphic? icon)) in tabs)
        {
            bool current = kind == currentMode;
            if (header is not null)
            {
                header.color = current ? selectedColor : unselectedColor;
            }

            if (icon is not null)
            {
                icon.color = current ? unselectedColor : selectedColor;
            }
        }
    }

    /// <summary>Reads the view's records again from the store, then rebuilds the list.</summary>
    public void FetchLists()
    {
        Popups.Wait(PlatformTexts.Localized(FetchingText));
        StartCoroutine(Fetch());
    }

    public void UpdateList()
    {
        Popups.Wait(PlatformTexts.Localized(FetchingText));
        StartCoroutine(Rebuild());
    }

    /// <summary>Sends the report of the kind shown; from the views list, after a warning that no top view goes with it.</summary>
    public void SendReport()
    {
        if (subproject is not { } target)
        {
            return;
        }

        if (!fromSubProjectView)
        {
            SendKind(target, true);
            return;
        }

        Popups.Service?.Show(PlatformTexts.Localized(FromViewsListText), PopupType.CHOICE, choice =>
        {
            Popups.Hide();
            if (choice == PopupChoice.Yes)
            {
                SendKind(target, false);
            }
        }, ContinueText, CancelText);
    }

    /// <summary>The records of the kind shown, as rows: avancements only when done.</summary>
    public IEnumerable<Localisation3d> RecordsShown()
    {
        if (subproject is not { } v)
        {
            return [];
        }

        return currentMode switch
        {
            SelectionManager.SelectionModes.Annotation => v.annotations,
            SelectionManager.SelectionModes.Avancement => v.avancements.Where(a => a.done == true),
            SelectionManager.SelectionModes.Reservation => v.reservations,
            SelectionManager.SelectionModes.Compteur => v.compteurs,
            SelectionManager.SelectionModes.TestSite => v.testsSites,
            _ => [],
        };
    }

    /// <summary>
    /// The records shown, by the report that holds them: a record's number counts within its report (the records
    /// no report holds yet count from 1 again once the earlier ones came back in a report), so the rows go in
    /// groups, each in number order: the records not yet in a report first, then each report's, the latest first
    /// (those of reports the device does not hold last).
    /// A group's title names it; there is none when all records are in one group.
    /// </summary>
    public IReadOnlyList<(string? Title, IReadOnlyList<Localisation3d> Records)> GroupsShown()
    {
        List<IGrouping<string, Localisation3d>> groups = RecordsShown().GroupBy(r => r.reportId ?? string.Empty).ToList();
        if (groups.Count <= 1)
        {
            return groups.Select(g => ((string?)null, (IReadOnlyList<Localisation3d>)g.OrderBy(r => r.index).ToList())).ToList();
        }

        var reports = groups.Where(g => g.Key.Length > 0).Select(g => (Group: g, Report: ReportOf(g.First(), g.Key))).ToList();
        var result = new List<(string? Title, IReadOnlyList<Localisation3d> Records)>();
        if (groups.FirstOrDefault(g => g.Key.Length == 0) is { } notReported)
        {
            result.Add((PlatformTexts.Localized(NotReportedText), notReported.OrderBy(r => r.index).ToList()));
        }

        foreach ((IGrouping<string, Localisation3d> group, Report? report) in reports.OrderBy(r => r.Report is null).ThenByDescending(r => TimeStampUtils.StringToDateTime(r.Report?.createdAt)))
        {
            string title = report is { name.Length: > 0 }
                ? PlatformTexts.Localized(ReportGroupText).Replace("{name}", report.name, StringComparison.Ordinal)
                : PlatformTexts.Localized(UnknownReportText);
            result.Add((title, group.OrderBy(r => r.index).ToList()));
        }

        return result;
    }

    // The stored report of the record's kind under that id; none when the device does not hold it.
    private static Report? ReportOf(Localisation3d record, string id) => record switch
    {
        Annotation => DatabaseHandler.Instance.GetOne<AnnotationReport>(r => r.id == id),
        Avancement => DatabaseHandler.Instance.GetOne<AvancementReport>(r => r.id == id),
        Reservation => DatabaseHandler.Instance.GetOne<ReservationReport>(r => r.id == id),
        _ => null,
    };

    private void SendKind(View target, bool withScreenshot)
    {
        switch (currentMode)
        {
            case SelectionManager.SelectionModes.Annotation:
                AnnotationManager.Instance?.SendReport(target, withScreenshot);
                break;
            case SelectionManager.SelectionModes.Avancement:
                AvancementManager.Instance?.SendReport(target, withScreenshot);
                break;
            case SelectionManager.SelectionModes.Reservation:
                ReservationManager.Instance?.SendReport(target, withScreenshot);
                break;
            case SelectionManager.SelectionModes.Compteur:
                CompteurManager.Instance?.SendReport(target);
                break;
            case SelectionManager.SelectionModes.TestSite:
                TestSiteManager.Instance?.SendReport(target);
                break;
        }
    }

    private IEnumerator Fetch()
    {
        subproject?.fetchReportsItems();
        yield return new WaitForEndOfFrame();
        Popups.Hide();
        UpdateList();
    }

    private IEnumerator Rebuild()
    {
        foreach (SceneObject item in _items)
        {
            if (item.IsAlive())
            {
                EngineObject.DestroyImmediate(item);
            }
        }

        _items.Clear();
        if (uiReportItem is not null && uiReportItemsParent is not null)
        {
            foreach ((string? title, IReadOnlyList<Localisation3d> records) in GroupsShown())
            {
                if (title is not null && groupTitleItem is not null && Place(groupTitleItem).GetComponentInChildren<Text>(true) is { } label)
                {
                    label.text = title;
                }

                foreach (Localisation3d record in records)
                {
                    SceneObject row = Place(uiReportItem);
                    UIReportItem item = row.GetComponentInChildren<UIReportItem>(true) ?? row.AddComponent<UIReportItem>();
                    item.Fill(record, currentMode);
                }
            }

            if (_items.Count == 0 && emptyListItem is not null)
            {
                Place(emptyListItem);
            }
        }

        yield return new WaitForEndOfFrame();
        Popups.Hide();
    }

    private SceneObject Place(Template template)
    {
        SceneObject row = template.Instantiate(uiReportItemsParent);
        row.transform.localPosition = System.Numerics.Vector3.Zero;
        row.transform.localRotation = System.Numerics.Quaternion.Identity;
        row.transform.localScale = System.Numerics.Vector3.One;
        _items.Add(row);
        return row;
    }
}

/// <summary>One row of the records recap: number, date and the columns of its kind; its edit button opens the record.</summary>
public sealed class UIReportItem : Behaviour
{
    public const string VerifiedText = "Vérifié";
    public const string NotedText = "Constaté";
    public const string DoneText = "Fait";
    public const string NotDoneText = "Non fait";
    public const string ConformText = "Conforme";
    public const string NotConformText = "Non conforme";
    public const string WaitingText = "En attente";
    public const string AvancementQuestionText = "Modifier le statut d'avancement ?";

    public SceneObject? annotationGO { get; set; }

    public SceneObject? avancementGO { get; set; }

    public SceneObject? reservationGO { get; set; }

    public SceneObject? compteurGo { get; set; }

    public Text? index { get; set; }

    public Text? date { get; set; }

    public Text? comment { get; set; }

    public Text? verified { get; set; }

    public Text? done { get; set; }

    public Text? before { get; set; }

    public Text? after { get; set; }

    public Text? type { get; set; }

    public Text? notes { get; set; }

    public Annotation? annotation { get; private set; }

    public Avancement? avancement { get; private set; }

    public Reservation? reservation { get; private set; }

    public Compteur? compteur { get; private set; }

    public TestSite? testSite { get; private set; }

    public SelectionManager.SelectionModes mode { get; private set; }

    public static string StatusWord(bool? status) => PlatformTexts.Localized(status switch
    {
        true => ConformText,
        false => NotConformText,
        null => WaitingText,
    });

    /// <summary>The record's update date when it has one, else its creation date, as "dd/MM/yyyy".</summary>
    public static string DateOf(Localisation3d record)
    {
        ArgumentNullException.ThrowIfNull(record);
        string? text = string.IsNullOrEmpty(record.updatedAt) ? record.createdAt : record.updatedAt;
        return TimeStampUtils.DateToString(TimeStampUtils.StringToDateTime(text), "dd/MM/yyyy");
    }

    public void Fill(Localisation3d record, SelectionManager.SelectionModes kind)
    {
        mode = kind;
        switch (record)
        {
            case Annotation a:
                SetAnnotation(a);
                break;
            case Avancement a:
                SetAvancement(a);
                break;
            case Reservation r:
                SetReservation(r);
                break;
            case Compteur c:
                SetCompteur(c);
                break;
            case TestSite t:
                SetTestSite(t);
                break;
        }
    }

    public void SetAnnotation(Annotation value)
    {
        ClearView();
        annotation = value;
        SetGlobal(value);
        SetText(comment, value.comment);
        SetText(verified, PlatformTexts.Localized(value.verified ? VerifiedText : NotedText));
    }

    public void SetAvancement(Avancement value)
    {
        ClearView();
        avancement = value;
        SetGlobal(value);
        SetText(done, PlatformTexts.Localized(value.done == true ? DoneText : NotDoneText));
    }

    public void SetReservation(Reservation value)
    {
        ClearView();
        reservation = value;
        SetGlobal(value);
        SetText(before, StatusWord(value.beforePouringStatus));
        SetText(after, StatusWord(value.afterPouringStatus));
    }

    public void SetCompteur(Compteur value)
    {
        ClearView();
        compteur = value;
        SetGlobal(value);
        SetText(type, value.meterType);
        SetText(notes, value.comment);
    }

    public void SetTestSite(TestSite value)
    {
        ClearView();
        testSite = value;
        SetGlobal(value);
    }

    public void ClearView()
    {
        annotationGO?.SetActive(mode == SelectionManager.SelectionModes.Annotation);
        avancementGO?.SetActive(mode == SelectionManager.SelectionModes.Avancement);
        reservationGO?.SetActive(mode == SelectionManager.SelectionModes.Reservation);
        compteurGo?.SetActive(mode == SelectionManager.SelectionModes.Compteur);
        annotation = null;
        avancement = null;
        reservation = null;
        compteur = null;
        testSite = null;
    }

    public void SetGlobal(Localisation3d record)
    {
        ArgumentNullException.ThrowIfNull(record);
        SetText(index, record.index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(date, DateOf(record));
    }

    /// <summary>Opens the row's record as an existing one; closing it reloads the pins of its kind and the lists.</summary>
    public void EditLocalisation()
    {
        UIReportsRecap? recap = UIReportsRecap.Instance;
        void Refetch() => recap?.FetchLists();
        if (annotation is not null && AnnotationManager.Instance is { } annotations)
        {
            annotations.currentAnnotation = annotation;
            annotations.DisplayAnnotation(() =>
            {
                UIAnnotationManager.Instance.ReloadAllLocalisations3d();
                Refetch();
            }, false);
        }
        else if (avancement is not null)
        {
            Avancement target = avancement;
            Popups.Service?.Show(PlatformTexts.Localized(AvancementQuestionText), PopupType.CHOICE, choice =>
            {
                bool? before = target.done;
                target.done = choice == PopupChoice.Yes;
                if (!RecordWrites.Save(target))
                {
                    target.done = before;
                    Popups.Show(RecordWrites.Told(AvancementManager.NotSavedText), PopupType.OK);
                    return;
                }

                Popups.Hide();
                recap?.UpdateSelectionMode();
                UIAvancementManager.Instance.ReloadAllLocalisations3d();
            }, PlatformTexts.Localized(DoneText), PlatformTexts.Localized(NotDoneText));
        }
        else if (reservation is not null && ReservationManager.Instance is { } reservations)
        {
            reservations.currentReservation = reservation;
            reservations.currentReservationHandler = null;
            reservations.DisplayReservation(() =>
            {
                UIReservationManager.Instance.ReloadAllLocalisations3d();
                Refetch();
            }, false);
        }
        else if (compteur is not null && CompteurManager.Instance is { } compteurs)
        {
            compteurs.currentCompteur = compteur;
            compteurs.DisplayCompteur(Refetch, false);
        }
        else if (testSite is not null && TestSiteManager.Instance is { } sites)
        {
            sites.currentTestSite = testSite;
            sites.DisplayTestSite(Refetch, false);
        }
    }

    private static void SetText(Text? label, string? value)
    {
        if (label is not null)
        {
            label.text = value ?? string.Empty;
        }
    }
}
