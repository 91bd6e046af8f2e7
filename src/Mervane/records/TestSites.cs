/*
 * Places, edits, deletes and reports test sites, which are pins on model elements that carry a
 * list of dated results. TestSiteManager fills in what its generic base needs for this kind, and
 * UITestSiteManager looks after the pins and opens or closes the panel. TestSiteEditPanel takes
 * the manager's currentTestSite, which must be set before FillView, and works on copies of it.
 * Result rows call back into the panel, where changes touch only the copy. Save writes that copy
 * into the current site and has the manager store it, then puts the old values back when the site
 * is still current afterwards.
 */
using System.Numerics;
using System.Globalization;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Records;

/// <summary>The pin of one test site; a reload also reads its results.</summary>
public sealed class TestSiteHandler : Localisation3dHandler<TestSite>
{
    public override SelectionManager.SelectionModes selectionMode => SelectionManager.SelectionModes.TestSite;

    public override Localisation3d? currentLocalisation3d => TestSiteManager.Instance?.currentTestSite;

    public static List<TestSiteHandler> allTestSiteHandler => GetLocalisation3dHandler<TestSiteHandler>();

    public override void ReloadLocalisation3d()
    {
        base.ReloadLocalisation3d();
        // Comes after the base reload so that the results are fetched for the record that reload
        // left in place; without a record nothing is fetched.
        record?.fetchSubDatas(false, false, null);
    }
}

/// <summary>
/// The TestSite mode: a tap on an element places a new unsaved test site with its marker and opens its panel; a
/// tap on a marker opens its site. The test-site report sends every site of a view with its results.
/// </summary>
public sealed class TestSiteManager : PlacedRecordManager<TestSiteManager, TestSite, TestSiteHandler>
{
    public const string NothingToSendText = "Aucun test à envoyer";
    public const string SendingText = "Envoi de vos tests sur la plateforme";
    public const string SaveFailedText = "Le test n'a pas pu être enregistré sur l'appareil. Vérifiez la place libre, puis réessayez.";
    public const string DeleteFailedText = "Le test n'a pas pu être supprimé de l'appareil. Vérifiez la place libre, puis réessayez.";

    /// <summary>
    /// The base's current record under this mode's name. The panel copies from it when it opens,
    /// and reads it again after a save to learn the outcome.
    /// </summary>
    public TestSite? currentTestSite
    {
        get => current;
        set => current = value;
    }

    protected override UILocalisation3dPinManager<TestSite, TestSiteHandler> Pins => UITestSiteManager.Instance;

    /// <summary>
    /// The pattern also covers a missing panel, which counts as closed.
    /// </summary>
    protected override bool PanelOpen => TestSiteEditPanel.Instance is { isOpen: true };

    /// <summary>
    /// True only while the panel exists and was filled for a new site; the panel's Close resets the
    /// flag.
    /// </summary>
    protected override bool PanelHoldsNew => TestSiteEditPanel.Instance is { newTestSite: true };

    protected override string AlreadyEditingLog => "Already adding or editing a testSite";

    protected override string RefusedLog => "Can't add testSite on this object (only on element) ";

    protected override string NotSavedText => SaveFailedText;

    protected override string NotDeletedText => DeleteFailedText;

    public void CreateTestSite(RaycastHit hit) => Tap(hit);

    public void DisplayTestSite(Action? aCallback, bool newTest) => Display(aCallback, newTest);

    public void OnClickSave() => SaveCurrent();

    public void OnClickDelete() => DeleteCurrent();

    /// <summary>Leaves the panel; a new site never saved goes with its marker. Also the mode's quit.</summary>
    public void OnClickQuit() => QuitCurrent();

    /// <summary>
    /// Hands the report helper what is particular to test sites: how to read them from the view,
    /// the two texts and the prefix of the picture's file name.
    /// </summary>
    public void SendReport(View view) => NameOnlyReports.Ask(view, v => v.AllViewTestsSites(false), NothingToSendText, SendingText, "testsSites2dTopView_", Send);

    public void OnTestSiteSent() => NameOnlyReports.OnSent();

    public void OnError(ServerManager.WebError error) => NameOnlyReports.OnError(error);

    /// <summary>
    /// Only builds the object and stores nothing. The view id is null when no view is selected.
    /// </summary>
    protected override TestSite Make(Element element, Vector3 position, Vector3 rotation) =>
        new(element.id, currentSubProject?.id, string.Empty, position, rotation, string.Empty, null, null, null, null);

    /// <summary>
    /// Goes through the pin manager so that the markers disappear together with the record.
    /// </summary>
    protected override void DeleteWithPins(TestSite record) => UITestSiteManager.Instance.DeleteTest(record);

    /// <summary>
    /// Missing project or view ids are sent as empty strings, and the two callbacks are passed on
    /// unchanged.
    /// </summary>
    protected override void Post(ServerManager server, View view, string name, string? pictureFileName, TestSite[] records, Action sent, Action<ServerManager.WebError> failed) =>
        server.SendTestSites(view.projectId ?? string.Empty, view.id ?? string.Empty, name, pictureFileName, records, sent, failed);
}

/// <summary>
/// The test-site panel: the site's dated results, added, edited (an edited result moves to the end) and removed
/// in a small editor, all on a copy of the site that reaches the store on save.
/// </summary>
public sealed class TestSiteEditPanel : Singleton<TestSiteEditPanel>
{
    public const string NumberText = "NUMÉRO : ";
    public const string ResultTitleText = "TEST DU ";
    public const string SaveQuestionText = "Voulez-vous sauvegarder ce test ?";
    public const string DeleteQuestionText = "Voulez-vous supprimer ce test ?";
    public const string QuitQuestionText = "Quitter sans sauvegarder ?";
    public const int EditorPadding = 190;

    /// <summary>
    /// The row objects made by the last UpdateTestsList, kept so that the next call can destroy
    /// them.
    /// </summary>
    private readonly List<SceneObject> _rows = new();

    public SceneObject? view { get; set; }

    /// <summary>
    /// Read from the view's active state and not from a flag, so the panel counts as open only once
    /// FillView has activated the view; without a view it is closed.
    /// </summary>
    public bool isOpen => view?.activeSelf == true;

    public Text? subTitle { get; set; }

    public Button? save { get; set; }

    public Button? cancel { get; set; }

    public Button? delete { get; set; }

    public RectTransform? testsScrollContent { get; set; }

    /// <summary>One result row; carries a <see cref="TestItem"/>.</summary>
    public Template? testItemTemplate { get; set; }

    public Button? newTestButton { get; set; }

    public SceneObject? newTestView { get; set; }

    public InputField? newTestDate { get; set; }

    public InputField? newTestComment { get; set; }

    public Button? newTestSave { get; set; }

    public Button? newTestCancel { get; set; }

    /// <summary>
    /// The site as it was when the panel opened. It must stay unmodified, because Cancel compares
    /// the edited copy with it.
    /// </summary>
    public TestSite? testSiteAtStart { get; private set; }

    /// <summary>
    /// The working copy: adding, editing or removing a result changes this one, and the manager's
    /// site follows only in Save.
    /// </summary>
    public TestSite? testSiteEditing { get; private set; }

    public bool newTestSite { get; private set; }

    /// <summary>
    /// The result handed to the editor, used on save to find the entry to take out of the list.
    /// </summary>
    public TestResult? testAtStart { get; private set; }

    /// <summary>
    /// A copy that receives what is typed, so the listed result stays as it was if the editor is
    /// cancelled.
    /// </summary>
    public TestResult? testEditing { get; private set; }

    /// <summary>
    /// Tells the editor's save whether to append only (true) or to remove testAtStart first
    /// (false).
    /// </summary>
    public bool newTest { get; private set; }

    /// <summary>The result rows on screen.</summary>
    public IReadOnlyList<SceneObject> rows => _rows;

    public int paddingBottom { get; private set; }

    public void Init()
    {
        PanelBindings.Bind(save, Save);
        PanelBindings.Bind(cancel, Cancel);
        PanelBindings.Bind(delete, Delete);
        PanelBindings.Bind(newTestButton, OnNewTestClicked);
        PanelBindings.Bind(newTestSave, OnNewTestSaveClicked);
        PanelBindings.Bind(newTestCancel, OnNewTestCancelClicked);
        foreach (InputField? field in new[] { newTestComment, newTestDate })
        {
            // Removing before adding keeps a single subscription when Init runs more than once.
            field?.onValueChanged.RemoveListener(UpdateTestEditingInputField);
            field?.onValueChanged.AddListener(UpdateTestEditingInputField);
        }

        newTestView?.SetActive(false);
        Close();
    }

    public void FillView(bool isNew)
    {
        // Without a current site the panel is left exactly as it was, neither filled nor opened.
        if (TestSiteManager.Instance?.currentTestSite is not { } current)
        {
            return;
        }

        testSiteAtStart = new TestSite(current, true);
        // Copied from the start copy, so both begin with the same content and an untouched panel
        // can be left without a question.
        testSiteEditing = new TestSite(testSiteAtStart, true);
        newTestSite = isNew;
        if (subTitle is not null)
        {
            subTitle.text = NumberText + testSiteAtStart.index.ToString(CultureInfo.InvariantCulture);
        }

        UpdateTestsList();
        UpdateScrollViewPaddingBottom(0);
        newTestView?.SetActive(false);
        view?.SetActive(true);
        // Has to follow the activation of the view, since it returns at once while the panel is
        // closed; here it sets whether the cancel button can be used.
        UpdateTestEditing();
    }

    public void UpdateTestsList()
    {
        foreach (SceneObject row in _rows)
        {
            // A row may already have been destroyed elsewhere, so only living ones are destroyed
            // here.
            if (row.IsAlive())
            {
                EngineObject.DestroyImmediate(row);
            }
        }

        _rows.Clear();
        // Checked after the old rows are gone, so a missing site, template or container leaves an
        // empty list and not a stale one.
        if (testSiteEditing is null || testItemTemplate is null || testsScrollContent is null)
        {
            return;
        }

        foreach (TestResult result in testSiteEditing.results)
        {
            SceneObject row = testItemTemplate.Instantiate(testsScrollContent);
            // Resets the row relative to its new parent, so no offset, rotation or scale carries
            // over from the template.
            row.transform.localPosition = System.Numerics.Vector3.Zero;
            row.transform.localRotation = System.Numerics.Quaternion.Identity;
            row.transform.localScale = System.Numerics.Vector3.One;
            _rows.Add(row);
            if (row.GetComponentInChildren<TestItem>(true) is { } item)
            {
                item.FillWithTest(result);
            }
            else
            {
                Log.Error("The test row has no TestItem", this);
            }
        }
    }

    /// <summary>
    /// Makes room under the rows for the editor: EditTest passes 190 and closing the editor passes
    /// 0.
    /// </summary>
    public void UpdateScrollViewPaddingBottom(int n)
    {
        paddingBottom = n;
        if (testsScrollContent?.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            // The padding is copied with only its bottom changed and assigned back, which keeps
            // the other three sides.
            layout.padding = layout.padding with { bottom = n };
        }

        if (testsScrollContent?.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            // Switching the fitter off and on makes it compute the content's size again with the
            // new padding.
            fitter.enabled = false;
            fitter.enabled = true;
        }
    }

    public void OnNewTestClicked()
    {
        if (testSiteEditing is null)
        {
            return;
        }

        // The result is tied to the site by id but joins the list only when the editor is saved.
        // The invariant culture keeps the slashes of the date, which another culture could replace
        // with its own separator.
        var result = new TestResult { testSiteId = testSiteEditing.id, testDate = DateTime.Now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture), testValue = string.Empty };
        EditTest(result, true);
    }

    public void EditTest(TestResult result, bool editingNewTest)
    {
        ArgumentNullException.ThrowIfNull(result);
        testAtStart = result;
        newTest = editingNewTest;
        testEditing = new TestResult(result);
        // Filled without notifying: the change listener would otherwise copy half-filled fields
        // back into testEditing.
        newTestDate?.SetTextWithoutNotify(TimeStampUtils.DateToDate(result.testDate, "dd/MM/yyyy"));
        newTestComment?.SetTextWithoutNotify(result.testValue ?? string.Empty);
        UpdateScrollViewPaddingBottom(EditorPadding);
        newTestView?.SetActive(true);
    }

    /// <summary>
    /// Copies both editor fields into testEditing and refreshes the cancel button. It runs on every
    /// change of a field, and once more just before a result is saved.
    /// </summary>
    public void UpdateTestEditing()
    {
        if (!isOpen)
        {
            return;
        }

        if (testEditing is not null)
        {
            if (newTestDate is not null)
            {
                testEditing.testDate = TimeStampUtils.DateToDate(newTestDate.text, "dd/MM/yyyy");
            }

            if (newTestComment is not null)
            {
                testEditing.testValue = newTestComment.text;
            }
        }

        if (cancel is not null)
        {
            // While the site is new the cancel button is disabled, leaving save and delete as the
            // panel's usable buttons.
            cancel.interactable = !newTestSite;
        }
    }

    public void UpdateTestEditingInputField(string text)
    {
        // The text is ignored because both fields share this listener and are read again together.
        _ = text;
        UpdateTestEditing();
    }

    public void UpdateTestEditingButton(bool state)
    {
        _ = state;
        UpdateTestEditing();
    }

    /// <summary>The edited result goes to the end of the list (an edited one leaves its place).</summary>
    public void OnNewTestSaveClicked()
    {
        if (testSiteEditing is null || testEditing is null)
        {
            return;
        }

        UpdateTestEditing();
        List<TestResult> results = testSiteEditing.results.ToList();
        if (!newTest && testAtStart is not null)
        {
            // Takes out the first equal entry; when none is found (-1) nothing is removed and the
            // edited result is still added. With results A, B, C, editing A gives B, C, A', while
            // a new D gives A, B, C, D.
            int at = results.FindIndex(r => r.Equals(testAtStart));
            if (at >= 0)
            {
                results.RemoveAt(at);
            }
        }

        // Adds a copy, because testEditing stays set after the editor closes and later field
        // updates still write to it.
        results.Add(new TestResult(testEditing));
        testSiteEditing.results = results.ToArray();
        CloseEditor();
        UpdateTestsList();
    }

    public void OnNewTestCancelClicked() => CloseEditor();

    /// <summary>
    /// Removes the first equal result from the working copy only; the stored site changes when the
    /// panel is saved.
    /// </summary>
    public void OnClickDeleteTest(TestResult result)
    {
        if (testSiteEditing is null)
        {
            return;
        }

        List<TestResult> results = testSiteEditing.results.ToList();
        int at = results.FindIndex(r => r.Equals(result));
        if (at >= 0)
        {
            results.RemoveAt(at);
        }

        testSiteEditing.results = results.ToArray();
        UpdateTestsList();
    }

    public void Save() => CompteurEditPanel.ShowPopup(SaveQuestionText, () =>
    {
        if (TestSiteManager.Instance is { currentTestSite: { } current } manager && testSiteEditing is not null)
        {
            // Must be taken before the next line overwrites the current site, as it is the only
            // source for restoring it.
            var before = new TestSite(current, true) { comment = current.comment };
            current.InitFromTestSite(testSiteEditing);
            // Returns no result, so the outcome is read from the manager: a currentTestSite that
            // is still set means the site was not stored.
            manager.OnClickSave();

            // not stored: the site in memory stays as stored, the panel keeps what was typed
            if (manager.currentTestSite is not null)
            {
                current.InitFromTestSite(before);
            }
        }
    });

    public void Delete() => CompteurEditPanel.ShowPopup(DeleteQuestionText, () => TestSiteManager.Instance?.OnClickDelete());

    public void Cancel()
    {
        // Compares by content, so a panel with no differences closes directly and a changed one
        // asks first.
        if (testSiteEditing is not null && testSiteAtStart is not null && testSiteEditing.Equals(testSiteAtStart))
        {
            TestSiteManager.Instance?.OnClickQuit();
            return;
        }

        CompteurEditPanel.ShowPopup(QuitQuestionText, () => TestSiteManager.Instance?.OnClickQuit());
    }

    /// <summary>
    /// Hides the panel and clears the two "new" flags, which the manager also relies on; the copies
    /// stay until the next FillView replaces them.
    /// </summary>
    public void Close()
    {
        view?.SetActive(false);
        newTestSite = false;
        newTest = false;
    }

    protected override void Awake() => Init();

    private void CloseEditor()
    {
        UpdateScrollViewPaddingBottom(0);
        newTestView?.SetActive(false);
    }
}

/// <summary>One result row of the test-site panel.</summary>
public sealed class TestItem : Behaviour
{
    public Text? title { get; set; }

    public Text? comment { get; set; }

    public Button? edit { get; set; }

    public Button? delete { get; set; }

    public TestResult? currentTest { get; private set; }

    /// <summary>
    /// Keeps the very result object from the working copy; the buttons later hand it back to the
    /// panel, which looks it up in the list by equality.
    /// </summary>
    public void FillWithTest(TestResult result)
    {
        ArgumentNullException.ThrowIfNull(result);
        currentTest = result;
        if (title is not null)
        {
            title.text = TestSiteEditPanel.ResultTitleText + TimeStampUtils.DateToDate(result.testDate, "dd/MM/yyyy");
        }

        if (comment is not null)
        {
            comment.text = result.testValue ?? string.Empty;
        }

        PanelBindings.Bind(edit, EditTest);
        PanelBindings.Bind(delete, DeleteTest);
    }

    public void EditTest()
    {
        if (currentTest is not null)
        {
            // False marks an existing result, so saving the editor replaces it instead of adding a
            // second one.
            TestSiteEditPanel.Instance?.EditTest(currentTest, false);
        }
    }

    public void DeleteTest()
    {
        if (currentTest is not null)
        {
            TestSiteEditPanel.Instance?.OnClickDeleteTest(currentTest);
        }
    }
}

/// <summary>The test-site pins of the loaded view.</summary>
public sealed class UITestSiteManager : UILocalisation3dPinManager<TestSite, TestSiteHandler>
{
    /// <summary>
    /// The instance lives in a slot belonging to the current world and is passed by reference, so
    /// FindOrCreate can fill it and worlds don't share a manager.
    /// </summary>
    public static UITestSiteManager Instance => FindOrCreate(ref W._instance, nameof(UITestSiteManager));

    public static Model? model => Model.Instance;

    protected override string MissingParentMessage => "Can't find testSiteParent to add this testSite";

    /// <summary>
    /// Without a selected view, or without a list on it, there are simply no pins to create.
    /// </summary>
    protected override IEnumerable<TestSite> CurrentViewRecords() => ProjectManager.Instance?.selectedView?.testsSites ?? [];

    public bool InstantiateNewTest(TestSite site, Element? element, bool display) => InstantiatePin(site, element, display);

    /// <summary>Removes the site's pins and the site with its results (also without a pin), then closes the panel.</summary>
    public void DeleteTest(TestSite site) => RecordPins.Delete(allHandlers, site, this);

    public override void DisplayLocalisation3dPanel(bool newLocalisation3d) => TestSiteEditPanel.Instance?.FillView(newLocalisation3d);

    public override void HideUI() => TestSiteEditPanel.Instance?.Close();

    public override void ResizeLocalisation3d(StateReflection.StateType state) => RecordPins.Resize(allHandlers, state);

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public UITestSiteManager? _instance;
    }
}
