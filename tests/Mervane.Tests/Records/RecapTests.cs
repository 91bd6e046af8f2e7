/*
 * Opens the UIReportsRecap panel over a ReservationScene and compares its rows, as text, with
 * records seeded in the store. Rows are rebuilt over the following frames, so the tests run a few
 * frames after opening the panel, switching mode or fetching again before they read recap.items.
 * Row turns a list item into "name=text" words, which lets a whole row be compared at once.
 * Questions to the user go through the scene's popup, whose History shows the last one asked and
 * whose Answer or Enter replies to it.
 */
using System.Numerics;
using Mervane.Engine;
using Mervane.Engine.Ui;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>The records recap: rows per kind, the row words, the opening from the views list and the send warning.</summary>
[Collection(StoreCollection.Name)]
public sealed class RecapTests : StoreTest
{
    /// <summary>
    /// Takes only active texts and skips objects named plain "Text", so the words left are those
    /// whose object name identifies a column.
    /// </summary>
    private static List<string> Row(SceneObject row) =>
        row.GetComponentsInChildren<Text>(false).Where(t => t.sceneObject.name != "Text").Select(t => t.sceneObject.name + "=" + t.text).ToList();

    /// <summary>
    /// One record for each listed kind, plus two avancements, false and null, that must stay out of
    /// the list. No test site is saved, which gives the empty case.
    /// </summary>
    private static void Seed()
    {
        const string v = ReservationScene.ViewId;
        new Annotation { viewId = v, elementId = "e1", index = 1, comment = "Fissure", verified = true, createdAt = "03/05/2026", updatedAt = "" }.save(false);
        // Both dates are filled, and the row is expected to show the later update, 06/05/2026, not
        // the creation on 04/05.
        new Avancement { viewId = v, elementId = "e1", index = 1, done = true, createdAt = "2026-05-04T08:00:00.000Z", updatedAt = "2026-05-06T08:00:00.000Z" }.save(false);
        new Avancement { viewId = v, elementId = "e2", index = 2, done = false }.save(false);
        new Avancement { viewId = v, elementId = "e3", index = 3, done = null }.save(false);
        // The two statuses are null and false. They must read differently in the row: null as "En
        // attente" and false as "Non conforme".
        new Reservation("e2", v, null, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, null, false, "01/05/2026", null, null).save(false);
        new Compteur("e3", v, string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, "Eau", "Relevé", "02/05/2026", null, null).save(false);
    }

    [Fact]
    public void Each_kind_lists_its_rows_with_its_words_done_avancements_only_and_an_empty_row_when_there_is_none()
    {
        Seed();
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        UIReportsRecap recap = UIReportsRecap.Instance!;
        recap.ShowWithSelectionMode((int)SelectionManager.SelectionModes.Annotation);
        s.App.World.Frames(3);
        Assert.True(recap.isOpen);
        Assert.False(s.Popup.Shown);
        Assert.Equal(SelectionManager.SelectionModes.Annotation, SelectionManager.Instance!.currentSelectionMode);

        // Switches the recap to the mode as well as reading it, so the order of the calls below
        // matters: the last one leaves TestSite selected.
        List<string> Rows(SelectionManager.SelectionModes mode)
        {
            recap.SetSelectionMode(mode);
            s.App.World.Frames(2);
            return recap.items.Select(r => string.Join(" ", Row(r))).ToList();
        }

        Assert.Equal(["Index=1 Date=03/05/2026 Comment=Fissure Verified=Vérifié"], Rows(SelectionManager.SelectionModes.Annotation));
        Assert.Equal(["Index=1 Date=06/05/2026 Done=Fait"], Rows(SelectionManager.SelectionModes.Avancement));
        Assert.Equal(["Index=1 Date=01/05/2026 Before=En attente After=Non conforme"], Rows(SelectionManager.SelectionModes.Reservation));
        Assert.Equal(["Index=1 Date=02/05/2026 Type=Eau Notes=Relevé"], Rows(SelectionManager.SelectionModes.Compteur));
        Assert.Equal(["EmptyListItem=Aucun élément"], Rows(SelectionManager.SelectionModes.TestSite));
        Assert.Equal(SelectionManager.SelectionModes.TestSite, SelectionManager.Instance.currentSelectionMode);

        // 42 matches no mode, so the call must leave the current one as it was.
        recap.SetSelectionModeInt(42);
        Assert.Equal(SelectionManager.SelectionModes.TestSite, recap.currentMode);

        // an avancement set to "Non fait" from its row leaves the list at once
        Rows(SelectionManager.SelectionModes.Avancement);
        // The mode was switched back just above only for its side effect; the sole done avancement
        // is then item 0.
        recap.items[0].GetComponent<UIReportItem>()!.EditLocalisation();
        Assert.Equal((PopupType.CHOICE, UIReportItem.AvancementQuestionText), s.Popup.History[^1]);
        s.Popup.Answer(PopupChoice.No);
        s.App.World.Frames(2);
        // Answering No stores false, and the list shows only done avancements, so its one row
        // gives way to the empty row without a call to FetchLists.
        Assert.Equal(["EmptyListItem=Aucun élément"], recap.items.Select(r => string.Join(" ", Row(r))));
        Assert.False(Store.GetWhere<Avancement>(a => a.elementId == "e1").Single().done);
    }

    [Fact]
    public void Annotations_that_came_back_in_sent_reports_are_listed_under_their_report_each_group_in_number_order()
    {
        const string v = ReservationScene.ViewId;
        new AnnotationReport { id = "report-a", viewId = v, name = "Visite 1", createdAt = "2026-05-01T08:00:00.000Z" }.save(false);
        new AnnotationReport { id = "report-b", viewId = v, name = "Visite 2", createdAt = "2026-05-08T08:00:00.000Z" }.save(false);
        new Annotation { viewId = v, elementId = "e1", reportId = "report-a", index = 1, comment = "A1", createdAt = "01/05/2026" }.save(false);
        new Annotation { viewId = v, elementId = "e2", reportId = "report-b", index = 2, comment = "B2", createdAt = "07/05/2026" }.save(false);
        // Saved after number 2 of the same report, so listing it first proves the sort by index
        // inside a group.
        new Annotation { viewId = v, elementId = "e3", reportId = "report-b", index = 1, comment = "B1", createdAt = "06/05/2026" }.save(false);
        new Annotation { viewId = v, elementId = "e4", reportId = "", index = 1, comment = "N1", createdAt = "09/05/2026" }.save(false);
        // Its report has no row in the store, so no name can be shown and the group falls back to
        // the general title "Rapport envoyé".
        new Annotation { viewId = v, elementId = "e5", reportId = "report-gone", index = 1, comment = "G1", createdAt = "09/05/2026" }.save(false);
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        UIReportsRecap recap = UIReportsRecap.Instance!;
        recap.ShowWithSelectionMode((int)SelectionManager.SelectionModes.Annotation);
        s.App.World.Frames(3);

        List<string> rows = recap.items.Select(r => string.Join(" ", Row(r).Where(t => t.StartsWith("GroupTitle=", StringComparison.Ordinal) || t.StartsWith("Index=", StringComparison.Ordinal) || t.StartsWith("Comment=", StringComparison.Ordinal)))).ToList();
        // Annotations not yet in a report come first, then the named reports from newest to oldest
        // (8 May before 1 May), then the group whose report is unknown.
        Assert.Equal(
            [
                "GroupTitle=Pas encore dans un rapport", "Index=1 Comment=N1",
                "GroupTitle=Rapport « Visite 2 »", "Index=1 Comment=B1", "Index=2 Comment=B2",
                "GroupTitle=Rapport « Visite 1 »", "Index=1 Comment=A1",
                "GroupTitle=Rapport envoyé", "Index=1 Comment=G1",
            ], rows);

        // one group only: no title, the rows as before
        foreach (Annotation sent in Store.GetWhere<Annotation>(a => a.reportId != ""))
        {
            // Removes the four annotations that carry a report id, which leaves N1 and a single
            // group.
            sent.delete();
        }

        // The rows were deleted directly in the store, so the recap has to be told to read it
        // again.
        recap.FetchLists();
        s.App.World.Frames(3);
        Assert.Equal(["Index=1 Date=09/05/2026 Comment=N1 Verified=Constaté"], recap.items.Select(r => string.Join(" ", Row(r))));
    }

    [Fact]
    public void From_the_views_list_the_tap_mode_stays_sending_asks_first_and_closing_runs_the_callback()
    {
        Seed();
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        UIReportsRecap recap = UIReportsRecap.Instance!;
        bool closed = false;
        // A separate View object with the id of the scene's view, so the seeded records are found
        // although the recap is opened from the list.
        var other = new View { id = ReservationScene.ViewId, projectId = "site-1", name = "Vue" };
        recap.ShowWithSubproject(other, () => closed = true);
        s.App.World.Frames(3);
        Assert.Equal(SelectionManager.SelectionModes.Annotation, recap.currentMode);
        // The recap shows annotations, but the selection manager keeps its own mode; opening with
        // ShowWithSelectionMode changes both.
        Assert.Equal(SelectionManager.SelectionModes.Selection, SelectionManager.Instance!.currentSelectionMode);
        Assert.Single(recap.items);

        recap.SetSelectionMode(SelectionManager.SelectionModes.Compteur);
        s.App.World.Frames(2);
        recap.SendReport();
        Assert.Equal((PopupType.CHOICE, UIReportsRecap.FromViewsListText), s.Popup.History[^1]);
        s.Popup.Answer(PopupChoice.No);
        Assert.False(s.Popup.Shown);
        // After No, the sending stops before the report name is asked for, so the history holds no
        // text input at all.
        Assert.DoesNotContain(s.Popup.History, h => h.Type == PopupType.TEXT_INPUT);

        recap.SendReport();
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Equal((PopupType.TEXT_INPUT, NameOnlyReports.ReportNameText), s.Popup.History[^1]);
        // Entering null closes the name prompt without a name, so the recap can then be closed.
        s.Popup.Enter(null);

        recap.Close();
        Assert.True(closed);
        Assert.False(recap.isOpen);
    }
}
