/*
 * Follows compteurs and test sites from their numbering to the panels that edit them. The scene
 * tests set a selection mode, send a tap to the manager and then work on the panel it opens, with
 * the recorded popup answering the questions. A panel edits a copy, so nothing reaches the store
 * until Save is called and confirmed with Yes. Pins appear at once on a tap, so they are checked
 * apart from the stored records.
 */
using System.Globalization;
using System.Numerics;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Records;
using Mervane.Store;
using Mervane.Tests.Store;
using Mervane.Viewer;

namespace Mervane.Tests.Records;

/// <summary>Compteurs and test sites: numbering, the tap flows with their panels, and the result editor.</summary>
public sealed class MeterTests : StoreTest
{
    private static string Today => DateTime.Now.ToString("dd/MM/yyyy", CultureInfo.InvariantCulture);

    [Fact]
    public void Compteurs_and_test_sites_are_numbered_across_the_device_whatever_their_view()
    {
        Compteur first = new("e1", "view-1", string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, string.Empty, null, null, null);
        Assert.Equal(1, first.index);
        // The number comes from the stored rows, so the first compteur has to be saved before the
        // second is made.
        first.save(false);
        Compteur other = new("e9", "view-2", string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, string.Empty, null, null, null);
        Assert.Equal(2, other.index);
        other.save(false);
        // delete() takes the row out of the store, so the highest number is 1 again and 2 is given
        // out a second time.
        other.delete();
        Assert.Equal(2, new Compteur("e2", "view-3", string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, string.Empty, string.Empty, null, null, null).index);

        TestSite site = new("e1", "view-1", string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, null, null, null, null);
        site.save(false);
        TestSite next = new("e1", "view-2", string.Empty, Vector3.Zero, Vector3.Zero, string.Empty, null, null, null, null);
        Assert.Equal((1, 2), (site.index, next.index));
        // The default title carries the site's number, so it shows 2 for the second site.
        Assert.Equal("INFORMATIONS ESSAIS LABORATOIRE 2", next.comment);

        // copies are equal until the copy changes (results by array identity)
        var copy = new Compteur(first);
        Assert.True(copy.Equals(first));
        copy.meterType = "Gaz";
        Assert.False(copy.Equals(first));
        var siteCopy = new TestSite(site, true);
        Assert.True(siteCopy.Equals(site));
        // A new array makes the copy differ, because results are compared by the array itself.
        siteCopy.results = [new TestResult()];
        Assert.False(siteCopy.Equals(site));
    }

    [Fact]
    public void A_compteur_placed_by_a_tap_goes_with_its_pin_on_quit_and_a_saved_one_opens_from_its_pin()
    {
        // Builds the scene with its panels and with assets under the test's own root, so the
        // static Instance properties below are set.
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Compteur);
        CompteurManager manager = CompteurManager.Instance!;
        CompteurEditPanel panel = CompteurEditPanel.Instance!;

        manager.CreateCompteur(s.HitOn("e1"));
        Assert.True(panel.isOpen);
        Assert.True(panel.newCompteur);
        Assert.Equal("NUMÉRO : 1", panel.subTitle!.text);
        // Cancel is disabled for a compteur that is still new; for a stored one it can be used.
        Assert.False(panel.cancel!.interactable);
        Assert.Single(UICompteurManager.allHandlers);
        // The pin exists already but the compteur does not reach the store before it is saved.
        Assert.Empty(Store.GetAll<Compteur>());

        // leaving the mode quits: the new compteur and its pin go
        SelectionManager.Instance.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        // The checks on the pins come after a frame, which lets the removal of scene objects take
        // effect.
        s.App.World.Frame();
        Assert.False(panel.isOpen);
        Assert.Empty(UICompteurManager.allHandlers);
        Assert.Empty(Store.GetAll<Compteur>());

        SelectionManager.Instance.SetSelectionMode(SelectionManager.SelectionModes.Compteur);
        manager.CreateCompteur(s.HitOn("e2"));
        panel.type!.text = "Eau froide";
        panel.notes!.text = "Relevé mensuel";
        // Save only asks the question; the compteur is stored by the Yes that follows.
        panel.Save();
        s.Popup.Answer(PopupChoice.Yes);
        Compteur stored = Assert.Single(Store.GetAll<Compteur>());
        // The element comes from the tapped object, the view from the scene, and a compteur
        // without a lot stores an empty string.
        Assert.Equal(("Eau froide", "Relevé mensuel", "e2", ReservationScene.ViewId, string.Empty), (stored.meterType, stored.comment, stored.elementId, stored.viewId, stored.reportableGroupId));
        Assert.False(panel.isOpen);

        // a tap on the pin opens that compteur, not a new one; unchanged, cancel closes at once
        CompteurHandler pin = Assert.Single(UICompteurManager.allHandlers);
        manager.CreateCompteur(ReservationScene.HitOnObject(pin.sceneObject));
        Assert.True(panel.isOpen);
        Assert.False(panel.newCompteur);
        Assert.Equal(stored.id, manager.currentCompteur!.id);
        panel.Cancel();
        Assert.False(panel.isOpen);

        // after an edit, cancel asks; No keeps the panel and the edit
        manager.CreateCompteur(ReservationScene.HitOnObject(pin.sceneObject));
        panel.notes.text = "Autre";
        panel.Cancel();
        // The last popup in the history must be the question about quitting, which an unchanged
        // compteur did not raise just above.
        Assert.Equal((PopupType.CHOICE, CompteurEditPanel.QuitQuestionText), s.Popup.History[^1]);
        s.Popup.Answer(PopupChoice.No);
        Assert.True(panel.isOpen);
        // The text typed in the panel has already reached the edited copy, before any save.
        Assert.Equal("Autre", panel.compteurEditing!.comment);
        panel.Delete();
        s.Popup.Answer(PopupChoice.Yes);
        s.App.World.Frame();
        Assert.Empty(Store.GetAll<Compteur>());
        Assert.Empty(UICompteurManager.allHandlers);
    }

    [Fact]
    public void Test_results_are_added_edited_to_the_end_and_removed_on_a_copy_and_the_save_stores_exactly_them()
    {
        using var s = new ReservationScene(withPanels: true, assetsRoot: Path.Combine(Root, "assets"));
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.TestSite);
        TestSiteManager manager = TestSiteManager.Instance!;
        TestSiteEditPanel panel = TestSiteEditPanel.Instance!;
        manager.CreateTestSite(s.HitOn("e3"));
        Assert.Equal("NUMÉRO : 1", panel.subTitle!.text);

        // Goes through one whole use of the result editor. Opening it fills in today's date and
        // adds room at the bottom of the panel, and saving takes that room away again. The text
        // typed in newTestComment ends up as the result's testValue.
        void AddResult(string value)
        {
            panel.OnNewTestClicked();
            Assert.Equal(Today, panel.newTestDate!.text);
            Assert.Equal(TestSiteEditPanel.EditorPadding, panel.paddingBottom);
            panel.newTestComment!.text = value;
            panel.OnNewTestSaveClicked();
            Assert.Equal(0, panel.paddingBottom);
        }

        AddResult("25 MPa");
        AddResult("27 MPa");
        AddResult("30 MPa");
        // Reads the edited copy afresh on each call, so it follows each change to the results.
        List<string?> Values() => panel.testSiteEditing!.results.Select(r => r.testValue).ToList();
        Assert.Equal(["25 MPa", "27 MPa", "30 MPa"], Values());
        Assert.Equal("TEST DU " + Today, panel.rows[0].GetComponentInChildren<TestItem>()!.title!.text);
        // Three results are on the copy and none is stored yet.
        Assert.Empty(Store.GetAll<TestResult>());

        // an edited result moves to the end, keeping its id
        TestResult first = panel.testSiteEditing!.results[0];
        panel.rows[0].GetComponentInChildren<TestItem>()!.EditTest();
        panel.newTestComment!.text = "26 MPa";
        panel.OnNewTestSaveClicked();
        Assert.Equal(["27 MPa", "30 MPa", "26 MPa"], Values());
        Assert.Equal(first.id, panel.testSiteEditing.results[^1].id);
        // After the edit the order is 27, 30, 26, so row 1 is the "30 MPa" result.
        panel.rows[1].GetComponentInChildren<TestItem>()!.DeleteTest();
        Assert.Equal(["27 MPa", "26 MPa"], Values());

        panel.Save();
        s.Popup.Answer(PopupChoice.Yes);
        TestSite stored = Assert.Single(Store.GetAll<TestSite>());
        // The results are not loaded with the site and have to be fetched before they are
        // compared.
        stored.fetchSubDatas(false, false, null);
        Assert.Equal(["27 MPa", "26 MPa"], stored.results.Select(r => r.testValue).ToList());

        // opened again: removing one and saving prunes it; removing one and leaving keeps it
        TestSiteHandler pin = Assert.Single(UITestSiteManager.allHandlers);
        manager.CreateTestSite(ReservationScene.HitOnObject(pin.sceneObject));
        Assert.False(panel.newTestSite);
        // On a stored site the cancel button works, and with nothing changed it closes without a
        // question.
        panel.cancel!.onClick.Invoke();
        Assert.False(panel.isOpen);
        manager.CreateTestSite(ReservationScene.HitOnObject(pin.sceneObject));
        // Removes the result from the copy only, so leaving the panel with Yes has to keep both
        // stored rows.
        panel.OnClickDeleteTest(panel.testSiteEditing!.results[0]);
        panel.Cancel();
        Assert.Equal((PopupType.CHOICE, TestSiteEditPanel.QuitQuestionText), s.Popup.History[^1]);
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Equal(2, Store.GetAll<TestResult>().Count);
        manager.CreateTestSite(ReservationScene.HitOnObject(pin.sceneObject));
        // The first result is "27 MPa", so the save leaves "26 MPa" as the only stored row.
        panel.OnClickDeleteTest(panel.testSiteEditing!.results[0]);
        panel.Save();
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Equal(["26 MPa"], Store.GetAll<TestResult>().Select(r => r.testValue));

        // deleting the site takes its stored results along
        manager.CreateTestSite(ReservationScene.HitOnObject(pin.sceneObject));
        panel.Delete();
        s.Popup.Answer(PopupChoice.Yes);
        Assert.Empty(Store.GetAll<TestSite>());
        Assert.Empty(Store.GetAll<TestResult>());
    }
}
