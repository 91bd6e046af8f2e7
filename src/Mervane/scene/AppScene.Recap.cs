/*
 * Builds the records recap: a card with a tab strip, a scrolling list and two buttons, plus the
 * templates for the list's rows. RecapTabs drives both the tabs and the side menu entries, so the
 * two stay in step. BuildRecapInterface fills in the UIReportsRecap component before it hides the
 * card and hooks up the ways to open it. RecapRow is handed over as a factory for the row template
 * rather than called there.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Scene;

/// <summary>The records recap: one tab per kind, the list of the view's records of that kind, send and close.</summary>
public static partial class AppScene
{
    public const string RecapTitleText = "Récapitulatif des relevés";
    public const string RecapSendText = "Envoyer le rapport";
    public const string RecapEmptyText = "Aucun élément";
    public const string RecapNumberText = "N°";
    public const string RecapDateText = "Date";

    /// <summary>
    /// The order here is the left to right order of the tabs. Mode is also the key under which a
    /// tab is stored, and an entry with an empty Option would get a tab but no side menu entry.
    /// </summary>
    private static readonly (SelectionManager.SelectionModes Mode, string Caption, string Option)[] RecapTabs =
    [
        (SelectionManager.SelectionModes.Annotation, "Annotations", "Annotations"),
        (SelectionManager.SelectionModes.Avancement, "Avancements", "Avancements"),
        (SelectionManager.SelectionModes.Reservation, "Réservations", "Réservations"),
        (SelectionManager.SelectionModes.Compteur, "Compteurs", "Compteurs"),
        (SelectionManager.SelectionModes.TestSite, "Essais", "Essais"),
    ];

    internal static void BuildRecapInterface(Transform canvas)
    {
        Image card = Card(canvas, "ReportsRecap", new Vector2(420, 320), out SceneObject panel);
        Transform c = card.transform;
        Localize.Fixed(Place(UiFactory.Label(c, RecapTitleText, UiTheme.titleSize, UiTheme.text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title"), 24, -14, 36));
        // The component sits on an object of its own under the canvas, not inside the card, so
        // hiding the card does not switch off the object that carries the recap.
        UIReportsRecap recap = UiObject.Create(nameof(UIReportsRecap), canvas).AddComponent<UIReportsRecap>();
        recap.view = panel;
        recap.selectedColor = UiTheme.primary;
        recap.unselectedColor = UiTheme.secondary;

        SceneObject tabs = UiObject.Create("Tabs", c);
        // The strip runs from 58 to 104 below the card's top edge, and the list frame starts at
        // 114, which leaves a gap of 10.
        tabs.rectTransform.SetLayout(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(24, -104), new Vector2(-24, -58));
        HorizontalLayoutGroup row = tabs.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 6;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = true;
        row.childForceExpandHeight = true;
        foreach ((SelectionManager.SelectionModes mode, string caption, _) in RecapTabs)
        {
            Button tab = Localize.Fixed(UiFactory.Button(tabs.transform, caption, ButtonStyle.Secondary, "Tab" + mode));
            Text label = tab.GetComponentInChildren<Text>(true)!;
            label.fontSize = 15;
            // The loop variable is new in each pass, so every handler keeps the mode of its own
            // tab.
            tab.onClick.AddListener(() => UIReportsRecap.Instance?.SetSelectionMode(mode));
            recap.tabs[mode] = (tab.GetComponent<Image>(), label);
        }

        Image frame = UiFactory.Panel(c, UiTheme.background, 10, "ListFrame");
        // The bottom inset of 84 keeps the list clear of the buttons, which start 20 above the
        // card's edge; it has to grow if UiTheme.controlHeight goes beyond 64.
        frame.rectTransform.SetLayout(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(24, 84), new Vector2(-24, -114));
        ScrollRect scroll = UiFactory.ScrollView(frame.transform, out RectTransform content, 4, "Items");
        scroll.rectTransform.Stretch(6, 6, 6, 6);
        recap.uiReportItemsParent = content;
        recap.uiReportItem = new Template("UIReportItem", RecapRow);
        recap.emptyListItem = new Template("EmptyListItem", parent =>
        {
            Text empty = Localize.Fixed(UiFactory.Label(parent!, RecapEmptyText, 16, UiTheme.textMuted, TextAnchor.MiddleCenter, FontStyle.Italic, "EmptyListItem"));
            empty.sceneObject.AddComponent<LayoutElement>().preferredHeight = 48;
            return empty.sceneObject;
        });

        recap.groupTitleItem = new Template("GroupTitle", parent =>
        {
            Text title = Localize.Fixed(UiFactory.Label(parent!, string.Empty, 15, UiTheme.textMuted, TextAnchor.MiddleLeft, FontStyle.Bold, "GroupTitle"));
            title.sceneObject.AddComponent<LayoutElement>().preferredHeight = 30;
            return title.sceneObject;
        });

        Button send = CardButton(c, RecapSendText, ButtonStyle.Primary, "SendReport", new Vector2(24, 20), new Vector2(284, 20 + UiTheme.controlHeight));
        Button close = CardButton(c, LotsCloseText, ButtonStyle.Secondary, "Close", new Vector2(292, 20), new Vector2(500, 20 + UiTheme.controlHeight));
        send.onClick.AddListener(recap.SendReport);
        close.onClick.AddListener(recap.Close);
        panel.SetActive(false);

        // A plain assignment, so a second build replaces the hook instead of adding to it. Without
        // a recap instance the call does nothing and the callback is not passed on.
        ViewLine.showReportsRecap = static (view, callback) => UIReportsRecap.Instance?.ShowWithSubproject(view, callback);
        foreach ((SelectionManager.SelectionModes mode, _, string option) in RecapTabs)
        {
            if (option.Length > 0)
            {
                BindSideMenu(canvas.sceneObject, option, "Liste", () => UIReportsRecap.Instance?.ShowWithSelectionMode((int)mode));
            }
        }
    }

    // A row: number, date, then the columns of the row's kind.
    private static SceneObject RecapRow(Transform? parent)
    {
        Image row = UiFactory.Panel(parent!, UiTheme.surface, 8, "UIReportItem");
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = 48;
        UIReportItem item = row.sceneObject.AddComponent<UIReportItem>();
        // from and to are shares of the parent's width, with 8 taken off on the left and 4 on the
        // right. In a row 800 wide, 0.24 to 0.64 gives text from 200 to 508. Raycasts are off so
        // that the text does not catch taps.
        Text Cell(Transform p, string name, float from, float to, FontStyle style = FontStyle.Normal)
        {
            Text t = UiFactory.Label(p, string.Empty, 15, UiTheme.text, TextAnchor.MiddleLeft, style, name);
            t.rectTransform.SetLayout(new Vector2(from, 0), new Vector2(to, 1), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(-4, 0));
            t.raycastTarget = false;
            return t;
        }

        // The group covers the whole row, so the shares given to its cells mean the same as those
        // of cells placed directly in the row.
        SceneObject Group(string name)
        {
            SceneObject g = UiObject.Create(name, row.transform);
            g.rectTransform.Stretch();
            return g;
        }

        item.index = Cell(row.transform, "Index", 0f, 0.08f, FontStyle.Bold);
        item.date = Cell(row.transform, "Date", 0.08f, 0.24f);
        // The four groups use the same stretch of the row, 0.24 to 0.8, so two shown at once would
        // overlap.
        SceneObject annotation = Group("Annotation");
        item.annotationGO = annotation;
        item.comment = Cell(annotation.transform, "Comment", 0.24f, 0.64f);
        item.verified = Cell(annotation.transform, "Verified", 0.64f, 0.8f);
        SceneObject avancement = Group("Avancement");
        item.avancementGO = avancement;
        item.done = Cell(avancement.transform, "Done", 0.24f, 0.8f);
        SceneObject reservation = Group("Reservation");
        item.reservationGO = reservation;
        item.before = Cell(reservation.transform, "Before", 0.24f, 0.52f);
        item.after = Cell(reservation.transform, "After", 0.52f, 0.8f);
        SceneObject compteur = Group("Compteur");
        item.compteurGo = compteur;
        item.type = Cell(compteur.transform, "Type", 0.24f, 0.48f);
        item.notes = Cell(compteur.transform, "Notes", 0.48f, 0.8f);

        Button edit = Localize.Fixed(UiFactory.Button(row.transform, EditText, ButtonStyle.Secondary, "Edit"));
        // The button is 104 wide and keeps to the right edge, while the cells end at 0.8 of the
        // width. The remaining fifth holds the button and its margin only if the row is at least
        // 550 wide, as 0.2 x 550 = 110.
        edit.rectTransform.SetLayout(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-110, 6), new Vector2(-6, -6));
        edit.GetComponentInChildren<Text>(true)!.fontSize = 14;
        edit.onClick.AddListener(item.EditLocalisation);
        return row.sceneObject;
    }
}
