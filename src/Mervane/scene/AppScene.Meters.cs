/*
 * Builds the compteur and test-site features in two passes, managers first and panels second.
 * BuildMeterManagers creates both record managers with their marker managers, then registers one
 * selection mode for each kind of record. BuildMeterInterface builds the two edit panels and binds
 * side-menu actions that switch the SelectionManager to those modes. A hit then goes from the
 * mode's HitSelection to the manager that creates the record. The panel builders only create
 * widgets and hand them to CompteurEditPanel and TestSiteEditPanel, calling Init once the
 * references are set.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Scene;

/// <summary>The compteurs and the test sites: their managers, pins, tap handlers and panels.</summary>
public static partial class AppScene
{
    /// <summary>Layer of the compteur pins.</summary>
    public const int CompteurLayer = 12;

    /// <summary>Layer of the test-site pins.</summary>
    public const int TestSiteLayer = 13;

    /// <summary>Pin size per metre of camera distance in the 3D view, and its largest value (as the annotation pins).</summary>
    public const float MeterPinScale = 0.06f;

    public const string CompteurTitleText = "Compteur";
    public const string MeterTypeText = "Type de compteur";
    public const string NotesText = "Notes";
    public const string TestSiteTitleText = "Essais laboratoire";
    public const string NewTestText = "Nouveau test";
    public const string TestDateText = "Date du test (jj/mm/aaaa)";
    /// <summary>
    /// Captions the field bound to newTestComment, so the result typed by the user travels as the
    /// test's comment.
    /// </summary>
    public const string TestValueText = "Résultat";
    public const string EditText = "Modifier";

    /// <summary>
    /// Needs a SelectionManager already under the managers object, since both modes are registered
    /// with it at the end. The marker managers are created before that registration because they
    /// are passed to it.
    /// </summary>
    private static void BuildMeterManagers(SceneObject managers)
    {
        Layers.SetName(CompteurLayer, "Compteurs");
        Layers.SetName(TestSiteLayer, "TestSites");
        AddManager<CompteurManager>(managers);
        UICompteurManager compteurs = AddManager<UICompteurManager>(managers);
        compteurs.pinTemplate = LocalisationPin.Template(MeterPinScale, MeterPinScale, 0.1f);
        compteurs.pinLayer = CompteurLayer;
        AddManager<TestSiteManager>(managers);
        UITestSiteManager sites = AddManager<UITestSiteManager>(managers);
        sites.pinTemplate = LocalisationPin.Template(MeterPinScale, MeterPinScale, 0.1f);
        sites.pinLayer = TestSiteLayer;

        SelectionManager selection = managers.GetComponentInChildren<SelectionManager>(true)!;
        // Reuses the handlers' parent when there is one, so these modes sit beside those added by
        // other builders; otherwise creates it.
        SceneObject handlers = managers.FindObject("SelectionHandlers") ?? new SceneObject("SelectionHandlers", managers.transform);
        // Registers two things under the same mode: the object that receives hits, and the markers
        // that belong to the records.
        void Mode(SelectionManager.SelectionModes mode, int pinLayer, Action<RaycastHit> onHit, Action onQuit, IRecordMarkers markers)
        {
            // Created inactive, so that the tap handler does not run merely because it was built.
            var o = new SceneObject(mode.ToString(), handlers.transform, active: false);
            HitSelection hit = o.AddComponent<HitSelection>();
            // The mask joins the model with this mode's own pins: for compteurs the pin bit is 1
            // << 12 = 4096, for test sites 1 << 13 = 8192. Pins of the other kind are therefore
            // outside the mask.
            hit.layer = (1 << ModelLayer) | (1 << pinLayer);
            hit.onHit = onHit;
            hit.onQuit = onQuit;
            selection.RegisterHandler(mode, o);
            selection.RegisterMarkers(mode, markers);
        }

        // The lambdas look the manager up when a hit or a quit happens, not while the scene is
        // being built.
        Mode(SelectionManager.SelectionModes.Compteur, CompteurLayer, h => Built<CompteurManager>().CreateCompteur(h), () => Built<CompteurManager>().OnClickQuit(), compteurs);
        Mode(SelectionManager.SelectionModes.TestSite, TestSiteLayer, h => Built<TestSiteManager>().CreateTestSite(h), () => Built<TestSiteManager>().OnClickQuit(), sites);
    }

    internal static void BuildMeterInterface(Transform canvas)
    {
        BuildCompteurPanel(canvas);
        BuildTestSitePanel(canvas);
        // The menu action only changes the selection mode; the record itself is created later, by
        // a hit handled in that mode.
        BindSideMenu(canvas.sceneObject, "Compteurs", "Créer", () => Built<SelectionManager>().SetSelectionMode(SelectionManager.SelectionModes.Compteur));
        BindSideMenu(canvas.sceneObject, "Essais", "Créer", () => Built<SelectionManager>().SetSelectionMode(SelectionManager.SelectionModes.TestSite));
    }

    /// <summary>
    /// Adds a fixed caption and, under it, an input field stretched across the parent with 24-pixel
    /// margins. Here top is an offset from the parent's upper edge, so it is negative going down,
    /// while height covers the input box alone.
    /// </summary>
    private static InputField Field(Transform parent, string caption, string name, float top, float height, InputField.LineType lineType)
    {
        Localize.Fixed(Place(UiFactory.Label(parent, caption, 15, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Bold, name + "Caption"), 24, top, 24));
        InputField field = UiFactory.InputField(parent, string.Empty, lineType, InputField.ContentType.Standard, name);
        // The box starts 28 pixels below the caption's top. For the notes, top -176 and height 110
        // give a box from -204 down to -314.
        field.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(24, top - 28 - height), new Vector2(-24, top - 28));
        return field;
    }

    private static void BuildCompteurPanel(Transform canvas)
    {
        Image card = Card(canvas, "CompteurEditPanel", new Vector2(300, 220), out SceneObject panel);
        Transform c = card.transform;
        Localize.Fixed(Place(UiFactory.Label(c, CompteurTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 24, -14, 36));
        Text subTitle = Place(UiFactory.Label(c, string.Empty, 16, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "SubTitle"), 24, -52, 26);
        // The panel's logic lives on an object of its own and reaches the visible card through
        // view, so showing or hiding the card need not touch the object that carries the logic.
        CompteurEditPanel edit = UiObject.Create(nameof(CompteurEditPanel), canvas).AddComponent<CompteurEditPanel>();
        edit.view = panel;
        edit.subTitle = subTitle;
        edit.type = Field(c, MeterTypeText, "Type", -90, UiTheme.controlHeight, InputField.LineType.SingleLine);
        edit.notes = Field(c, NotesText, "Notes", -176, 110, InputField.LineType.MultiLineNewline);
        // The three buttons are 180 wide with 6-pixel gaps: 24 to 204, 210 to 390, 396 to 576.
        // Changing one width means shifting those after it.
        edit.save = CardButton(c, SaveText, ButtonStyle.Primary, "Save", new Vector2(24, 20), new Vector2(204, 20 + UiTheme.controlHeight));
        edit.cancel = CardButton(c, CancelText, ButtonStyle.Secondary, "Cancel", new Vector2(210, 20), new Vector2(390, 20 + UiTheme.controlHeight));
        edit.delete = CardButton(c, DeleteText, ButtonStyle.Danger, "Delete", new Vector2(396, 20), new Vector2(576, 20 + UiTheme.controlHeight));
        // Comes last because the widgets must be assigned before the panel initialises itself.
        edit.Init();
    }

    /// <summary>
    /// Lays the card out from the bottom up: the record's buttons at 20, the new-test button at 80,
    /// then the result list from 140. A control height above 60 would make these rows overlap.
    /// </summary>
    private static void BuildTestSitePanel(Transform canvas)
    {
        Image card = Card(canvas, "TestSiteEditPanel", new Vector2(320, 320), out SceneObject panel);
        Transform c = card.transform;
        Localize.Fixed(Place(UiFactory.Label(c, TestSiteTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 24, -14, 36));
        Text subTitle = Place(UiFactory.Label(c, string.Empty, 16, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "SubTitle"), 24, -52, 26);
        TestSiteEditPanel edit = UiObject.Create(nameof(TestSiteEditPanel), canvas).AddComponent<TestSiteEditPanel>();
        edit.view = panel;
        edit.subTitle = subTitle;

        Image frame = UiFactory.Panel(c, UiTheme.background, 10, "Results");
        frame.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(24, 140), new Vector2(-24, -86));
        ScrollRect scroll = UiFactory.ScrollView(frame.transform, out RectTransform content, 4, "Tests");
        scroll.rectTransform.Stretch(6, 6, 6, 6);
        // Rows belong under the scroll view's content, not under the frame; TestRow supplies each
        // one through the template.
        edit.testsScrollContent = content;
        edit.testItemTemplate = new Template("TestItem", TestRow);
        edit.newTestButton = CardButton(c, NewTestText, ButtonStyle.Secondary, "NewTest", new Vector2(24, 80), new Vector2(256, 80 + UiTheme.controlHeight));

        // the result editor, over the lower part of the list
        Image editor = UiFactory.Panel(c, UiTheme.secondary, 12, "NewTestView");
        // Spans 76 to 276 pixels above the card's bottom, so it covers the new-test button and the
        // list's lower part but starts above the record's own buttons if they are at most 56 high.
        editor.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(16, 76), new Vector2(-16, 76 + 200));
        Transform e = editor.transform;
        edit.newTestView = editor.sceneObject;
        edit.newTestDate = Field(e, TestDateText, "NewTestDate", -8, 40, InputField.LineType.SingleLine);
        // The fit is tight: in the 200-pixel editor this box ends at -148, which is 52 above the
        // bottom, and the buttons below reach 50.
        edit.newTestComment = Field(e, TestValueText, "NewTestComment", -80, 40, InputField.LineType.SingleLine);
        edit.newTestSave = CardButton(e, SaveText, ButtonStyle.Primary, "NewTestSave", new Vector2(24, 10), new Vector2(200, 10 + 40));
        edit.newTestCancel = CardButton(e, CancelText, ButtonStyle.Secondary, "NewTestCancel", new Vector2(206, 10), new Vector2(382, 10 + 40));

        edit.save = CardButton(c, SaveText, ButtonStyle.Primary, "Save", new Vector2(24, 20), new Vector2(224, 20 + UiTheme.controlHeight));
        edit.cancel = CardButton(c, CancelText, ButtonStyle.Secondary, "Cancel", new Vector2(230, 20), new Vector2(430, 20 + UiTheme.controlHeight));
        edit.delete = CardButton(c, DeleteText, ButtonStyle.Danger, "Delete", new Vector2(436, 20), new Vector2(616, 20 + UiTheme.controlHeight));
        // Must follow the assignments above, including those of the nested result editor.
        edit.Init();
    }

    /// <summary>
    /// Builds one list row and returns its root, with the TestItem holding the texts and buttons to
    /// fill and wire. The texts start empty. Despite the nullable signature, a parent is required.
    /// </summary>
    private static SceneObject TestRow(Transform? parent)
    {
        Image row = UiFactory.Panel(parent!, UiTheme.surface, 8, "TestItem");
        // Gives the list's layout the row height: two 28-pixel halves, title above and comment
        // below.
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 56;
        Text title = UiFactory.Label(row.transform, string.Empty, 15, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title");
        // Both texts stop 220 pixels before the right edge, leaving room for the buttons, which
        // begin at 212. Widening the buttons means raising this inset in both texts.
        title.rectTransform.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, 1), new Vector2(12, 0), new Vector2(-220, -4));
        Text comment = UiFactory.Label(row.transform, string.Empty, 14, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Normal, "Comment");
        comment.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 0), new Vector2(12, 4), new Vector2(-220, 0));
        Button edit = Localize.Fixed(UiFactory.Button(row.transform, EditText, ButtonStyle.Secondary, "Edit"));
        edit.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-212, 8), new Vector2(-112, -8));
        Button delete = Localize.Fixed(UiFactory.Button(row.transform, DeleteText, ButtonStyle.Danger, "Delete"));
        delete.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-106, 8), new Vector2(-6, -8));
        foreach (Button b in new[] { edit, delete })
        {
            // Smaller captions for these narrow buttons, each 100 pixels wide.
            b.GetComponentInChildren<Text>(true)!.fontSize = 14;
        }

        TestItem item = row.sceneObject.AddComponent<TestItem>();
        item.title = title;
        item.comment = comment;
        item.edit = edit;
        item.delete = delete;
        return row.sceneObject;
    }
}
