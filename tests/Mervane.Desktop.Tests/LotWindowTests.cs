/*
 * Plays two stories about the lot picker in the real window, each on three buildings. Run creates
 * a lot whose first answer is cut, tries the same name again and counts the lots in the list and
 * in the local database; RunDeletion deletes a lot while an unsaved annotation is open and follows
 * that annotation's pin. In both, a callback moves through named steps, with shared helpers
 * handling the popups between them. What is seen on the way goes into the run's notes, and the
 * assertions compare them once the window has closed.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A lot created from the annotation panel's lot picker, with real X events, while the platform's answer to
/// the creation is cut: the popup says the lot may have been made, and once the platform answers again the
/// same name tried again leaves one lot of that name, on the device and on the platform. A lot deleted from
/// the picker while a new annotation is open leaves that annotation its pin. On the demo and both datasets.
/// </summary>
public sealed class LotWindowTests : WindowTestFolder
{
    /// <summary>
    /// Both tries send this same name, and the counts look for it, so a lot made twice would show
    /// as 2.
    /// </summary>
    private const string LotName = "Plomberie";

    public LotWindowTests()
        : base("mervane-lot-window-")
    {
    }

    // each window test runs in a process of its own (one window per process): one test per building

    [Fact]
    public void On_the_demo_building_a_lot_whose_creation_answer_was_cut_is_made_once_when_tried_again() =>
        Run(SiteAccounts.Demo, "--demo-password", "demo-password", "--test-faults");

    [Fact]
    public void On_the_open_house_a_lot_whose_creation_answer_was_cut_is_made_once_when_tried_again() => Run("open-house", "--test-faults");

    [Fact]
    public void On_the_two_storey_house_a_lot_whose_creation_answer_was_cut_is_made_once_when_tried_again() => Run("two-storey-house", "--test-faults");

    /// <summary>
    /// The deletion tests cut no answer, so they start the platform without the fault option that
    /// Run needs.
    /// </summary>
    [Fact]
    public void On_the_demo_building_a_lot_deleted_while_a_new_annotation_is_open_leaves_the_annotation_its_pin() =>
        RunDeletion(SiteAccounts.Demo, "--demo-password", "demo-password");

    [Fact]
    public void On_the_open_house_a_lot_deleted_while_a_new_annotation_is_open_leaves_the_annotation_its_pin() => RunDeletion("open-house");

    [Fact]
    public void On_the_two_storey_house_a_lot_deleted_while_a_new_annotation_is_open_leaves_the_annotation_its_pin() => RunDeletion("two-storey-house");

    /// <summary>
    /// Opens a new annotation, makes "Lot T" from its lot picker, deletes it, then saves the
    /// annotation and taps its pin. The pin is looked up three times: at opening, after the
    /// deletion and after the save.
    /// </summary>
    private void RunDeletion(string building, params string[] platformOptions)
    {
        using StandInPlatform platform = SiteAccounts.StandIn(building, platformOptions);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "lot deletion window test", MaxFrames = 9000 };
        Dictionary<string, object?> notes = run.Notes;
        string? annotationId = null;
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            UILocalisationGroupManager? picker = UILocalisationGroupManager.Instance;
            if (popup is null || picker is null || !s.Ready())
            {
                return;
            }

            // Each helper handles the step named in its arguments and moves on to the last one
            // given. "opened", "created", "deleted" and "saved" are entered through these calls
            // alone, which is why the switch sets "prompt", "delete-question" and "confirm" but
            // has no case for them. A helper that returns true ends the frame, so the switch does
            // not act on it as well.
            if (AnnotationSteps.TapAnElement(s, popup, "opened")
                || PopupSteps.Name(s, popup, "prompt", "Lot T", "created")
                || PopupSteps.Answer(s, popup, "delete-question", "deleted")
                || PopupSteps.Answer(s, popup, "confirm", "saved"))
            {
                return;
            }

            SceneObject lots = picker.localisationGroupView!;
            // Searches the picker's present lines at each call, so null means that the lot is not
            // listed: not yet before its creation, no longer after its deletion.
            LocalisationGroupLine? Line() => picker.lines.Select(l => l.GetComponent<LocalisationGroupLine>()!).FirstOrDefault(l => l.title!.text == "Lot T");
            // Use it after "opened" has set annotationId: while that is null, a handler without a
            // localisation3d would match too.
            AnnotationHandler? Pin() => AnnotationHandler.allAnnotationHandler.FirstOrDefault(h => h.localisation3d?.id == annotationId);
            switch (s.Step)
            {
                case "opened" when FillAnnotationEditPanel.IsShown && s.Wait > 5:
                    // The id is taken while the annotation is still unsaved. The pin, the stored
                    // record and the reopened panel are all matched against it later, so it has to
                    // stay the same through the save.
                    annotationId = AnnotationManager.Instance!.currentAnnotation!.id;
                    notes["pinAtOpen"] = Pin() is not null;
                    s.Input.Click(Ui.In(FillAnnotationEditPanel.Existing!.sceneObject, "Lot"));
                    s.Next("picker");
                    break;
                case "picker" when lots.activeInHierarchy && !popup.isShown && s.Wait > 10:
                    s.Input.Click(Ui.In(lots, "Add"));
                    s.Next("prompt");
                    break;
                case "created" when !popup.isShown && Line() is not null && s.Wait > 10:
                    s.Shoot("lot-created");
                    s.Input.Click(Line()!.delete!.rectTransform.GetWorldRect());
                    s.Next("delete-question");
                    break;
                // The line must be gone before the pin is looked up, otherwise the note would
                // describe the moment before the deletion took effect. The annotation is still
                // unsaved here.
                case "deleted" when !popup.isShown && Line() is null && s.Wait > 10:
                    s.Shoot("lot-deleted");
                    notes["pinAfterDelete"] = Pin() is not null;
                    s.Input.Click(Ui.In(lots, "Close"));
                    s.Next("closed");
                    break;
                // The save button belongs to the panel the picker was opened from, so the click
                // waits until the picker is no longer active.
                case "closed" when !lots.activeInHierarchy && s.Wait > 5:
                    s.Input.Click(FillAnnotationEditPanel.Existing!.save!.rectTransform.GetWorldRect());
                    s.Next("confirm");
                    break;
                case "saved" when !FillAnnotationEditPanel.IsShown && !popup.isShown && s.Wait > 10:
                    s.Shoot("saved");
                    AnnotationHandler? pin = Pin();
                    // The pin must be active in the scene as well as present in the handler list;
                    // a null pin gives false.
                    notes["pinAfterSave"] = pin is { sceneObject.activeInHierarchy: true };
                    notes["stored"] = ProjectManager.Instance!.selectedView!.AllViewAnnotations(false).Select(a => a.id).ToList();

                    // a tap on its pin opens the annotation again instead of making a second one
                    System.Numerics.Vector3 head = CameraManager.Instance!.mainCamera!.WorldToScreenPoint(pin!.localisationPin!.pinRenderer!.transform.position);
                    // The pin's place in the scene is projected to the screen, and the click needs
                    // just the X and Y of the result.
                    s.Input.Click(new System.Numerics.Vector2(head.X, head.Y));
                    s.Next("again");
                    break;
                case "again" when FillAnnotationEditPanel.IsShown && s.Wait > 10:
                    s.Shoot("again");
                    // The id tells the two outcomes of the tap apart: a second annotation would
                    // open the same panel, but under another id.
                    notes["reopened"] = AnnotationManager.Instance!.currentAnnotation?.id;
                    s.Quit();
                    break;
                // Ends a run whose tap opened nothing. "reopened" is then never noted, and reading
                // it after the run throws, so the test fails.
                case "again" when s.Wait > 600:
                    s.Shoot("stuck");
                    s.World.Application.RequestQuit();
                    break;
            }
        });

        run.SaveShots("lot-deletion-" + building + "-");
        run.AssertReached("again");
        Assert.Empty(run.Failures);
        Assert.Equal((true, true, true), (notes["pinAtOpen"], notes["pinAfterDelete"], notes["pinAfterSave"]));
        // The list was read after the save and before the tap on the pin; it must hold this one
        // annotation and no other.
        Assert.Equal([annotationId], (List<string?>)notes["stored"]!);
        Assert.Equal(annotationId, notes["reopened"]);
    }

    /// <summary>
    /// Creates the lot twice under one name: the first answer is cut, the second arrives whole. The
    /// lines are counted after the cut, after the retry and after a refresh, which should give 0, 1
    /// and 1.
    /// </summary>
    private void Run(string building, params string[] platformOptions)
    {
        using StandInPlatform platform = SiteAccounts.StandIn(building, platformOptions);
        var run = new WindowRun(Path.Combine(Temp, "data"), platform.Address) { Title = "lot window test", MaxFrames = 9000 };
        Dictionary<string, object?> notes = run.Notes;
        // Counts the clicks on Add and decides where the name prompt leads: at 1 to "unanswered",
        // at 2 to "created". It is raised before each click, so the prompt step already finds the
        // new value.
        int tries = 0;
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            ProjectManager? projects = ProjectManager.Instance;
            UIPopup? popup = UIPopup.Instance;
            UILocalisationGroupManager? picker = UILocalisationGroupManager.Instance;
            if (projects is null || popup is null || picker is null || !s.Ready())
            {
                return;
            }

            // the first name sent is the one whose answer is cut
            if (PopupSteps.Name(s, popup, "prompt", LotName, tries == 1 ? "unanswered" : "created"))
            {
                return;
            }

            SceneObject lots = picker.localisationGroupView!;
            // Counts the lines instead of looking for one, so that a duplicate is noticed.
            int Lines() => picker.lines.Count(l => l.GetComponent<LocalisationGroupLine>()!.title!.text == LotName);
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    s.Input.Click(Ui.Named("Option Annotations", "Background"));
                    s.Next("menu");
                    break;
                case "menu" when s.Wait > 10:
                    s.Input.Click(Ui.Named("Option Annotations", AppScene.AnnotationsCreateText));
                    s.Next("mode");
                    break;
                // The menu click has to bring the selection into annotation mode before the
                // element is tapped.
                case "mode" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Annotation && s.Wait > 5:
                    s.Input.Click(Ui.ElementPoint(CameraManager.Instance!.mainCamera!));
                    s.Next("opened");
                    break;
                case "opened" when FillAnnotationEditPanel.IsShown && s.Wait > 5:
                    s.Input.Click(Ui.In(FillAnnotationEditPanel.Existing!.sceneObject, "Lot"));
                    s.Next("picker");
                    break;
                // The fault is set before Add is clicked, and for one request, so the retry meets
                // none. It names the method and this project's lot path, which leaves other
                // requests alone.
                case "picker" when lots.activeInHierarchy && !popup.isShown && s.Wait > 10:
                    s.Shoot("picker");

                    // the platform stores the first creation, but its answer stops after three bytes
                    platform.Post("_test/faults", "{\"method\":\"POST\",\"path\":\"v2/constructionsites/" + projects.selectedProject!.id + "/reportableGroups\",\"cutAfterBytes\":3,\"times\":1}");
                    tries++;
                    s.Input.Click(Ui.In(lots, "Add"));
                    s.Next("prompt");
                    break;
                // The count is taken while the popup is still open, before the retry could add a
                // line of its own.
                case "unanswered" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.OK && s.Wait > 3:
                    s.Shoot("unanswered");
                    notes["unanswered"] = popup.currentMessage;
                    notes["linesAfterCut"] = Lines();
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("back");
                    break;

                // the client went offline at the missing answer; it watches the platform and comes back by itself
                case "back" when !popup.isShown && ServerConfig.Instance is { doesNotHaveInternet: false } && s.Wait > 5:
                    tries++;
                    s.Input.Click(Ui.In(lots, "Add"));
                    s.Next("prompt");
                    break;
                case "created" when !popup.isShown && s.Wait > 10:
                    s.Shoot("created");
                    notes["linesAfterRetry"] = Lines();
                    s.Input.Click(Ui.In(lots, "Refresh"));
                    s.Next("refreshed");
                    break;
                // The pause and the stopRotate check keep the count from being taken on the list
                // as it stood when Refresh was clicked.
                case "refreshed" when lots.GetComponent<UILocalisationGroupView>()!.stopRotate && s.Wait > 30:
                    s.Shoot("refreshed");
                    notes["linesAfterRead"] = Lines();
                    // Counts the device's own records of this project, apart from what the list
                    // shows, so a duplicate kept in the database but not listed would be found.
                    notes["stored"] = DatabaseHandler.Instance.GetWhere<LocalisationGroup>(g => g.projectId == projects.selectedProject!.id).Count(g => g.name == LotName);
                    s.Quit();
                    break;
                // These two steps hang on an answer or a popup that may never come. The popup's
                // last text is noted and the window closed, instead of running on to the frame
                // limit.
                case "created" or "unanswered" when s.Wait > 1200:
                    s.Shoot("stuck");
                    notes["popup"] = popup.currentMessage;
                    s.World.Application.RequestQuit();
                    break;
            }
        });

        run.SaveShots("lot-" + building + "-");
        run.AssertReached("refreshed");
        Assert.Empty(run.Failures);

        // the cut answer is told as what it is, and the lot is not listed before the platform said it made it
        Assert.Equal(UILocalisationGroupManager.CreateUnansweredText, notes["unanswered"]);
        // A line here would mean that the list took the lot as made without the platform's
        // confirmation.
        Assert.Equal(0, notes["linesAfterCut"]);

        // tried again: one lot of that name in the list, and still one once the platform's lots are read again
        Assert.Equal((1, 1, 1), (notes["linesAfterRetry"], notes["linesAfterRead"], notes["stored"]));

        // the only errors logged are those of the cut answer
        Assert.All(run.Errors, e => Assert.Contains("reportableGroups", e, StringComparison.Ordinal));
    }
}
