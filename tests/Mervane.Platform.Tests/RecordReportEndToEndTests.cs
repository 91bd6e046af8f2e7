/*
 * Drives the client as a user would, from sign-in to the report the platform holds, with the demo
 * building loaded. ShowDemo opens the view, HitOn makes the tap that the annotation and avancement
 * managers take, and Answer gives the report's name to the popup. The outcome is read on both
 * sides: the popup and the local store for the client, the _test routes for the platform. A fault
 * rule is set after the view is open, since its path needs the view's ids, and before the send it
 * must hit.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.Viewer;
using Mervane.WebPlatform.Faults;

namespace Mervane.Platform.Tests;

/// <summary>
/// The demo building shown from the stand-in: an annotation made by a tap, with a photo, saved and sent in a report
/// with its pictures; avancements brushed and sent; the sends cut, refused or unanswered on the way.
/// </summary>
public sealed class RecordReportEndToEndTests
{
    private const string ReportSent = "Votre rapport est disponible sur votre espace Mervane";
    /// <summary>
    /// The doubled backslash puts a backslash and the letter n in the text, not a line break; the
    /// comparison with the popup message depends on it.
    /// </summary>
    private const string ReportFailed = "Echec lors de la création du rapport ! \\n Contactez le support !";

    /// <summary>
    /// Goes through the lists by clicks, waiting at each step because the rows of the next list
    /// exist only after the previous answer has come. The view counts as open once it is selected
    /// and the model has elements, since the tests look for walls straight afterwards. That last
    /// wait is given a limit of 120, as the model has to load.
    /// </summary>
    private static View ShowDemo(Device device)
    {
        device.SignInFromPanel("admin@demo.test", "demo-password");
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        device.RunUntil(() => projects.viewsLines.Count > 0, "the view rows");
        projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == "Maquette complète").OnClick();
        device.RunUntil(() => projects.selectedView is not null && Model.Instance!.allElementHandler is { Length: > 0 }, "the demo view", 120);
        device.Settle();
        return projects.selectedView!;
    }

    /// <summary>
    /// Searches the loaded model at each call, so after a restart it gives the wall of the new
    /// model; a wall kept from before would belong to the old one.
    /// </summary>
    private static ElementHandler Wall() => Model.Instance!.allElementHandler!.First(e => e.element!.keyXml == "IfcWall");

    /// <summary>A hit on the element's own collider from in front of it.</summary>
    private static RaycastHit HitOn(ElementHandler element)
    {
        Collider collider = element.GetComponentInChildren<Collider>(true)!;
        Bounds b = collider.bounds;
        // The ray starts 100 units before the centre of the bounds and looks along +Z: for a
        // centre at z = 2 it starts at z = -98. If it misses the collider, the second ray comes
        // from z = 102 the other way. Raycast is asked of this collider alone, so other elements
        // in between do not take the hit.
        var ray = new Ray(b.center - new Vector3(0, 0, 100), Vector3.UnitZ);
        Assert.True(collider.Raycast(ray, out RaycastHit hit, 1000f) || collider.Raycast(new Ray(b.center + new Vector3(0, 0, 100), -Vector3.UnitZ), out hit, 1000f));
        return hit;
    }

    /// <summary>
    /// Fails at once if the popup is not asking for a text, which also proves that the send before
    /// it got as far as asking for the name.
    /// </summary>
    private static void Answer(Device device, string name)
    {
        Assert.Equal(PopupType.TEXT_INPUT, device.Popup.Type);
        device.Popup.Input!(name);
    }

    private static void SendAnnotations(Device device, View view, string name)
    {
        AnnotationManager.Instance!.SendReport(view, true);
        Answer(device, name);
        // Success and failure both end in an OK popup, so this wait serves either way and the
        // caller checks the message. Shown is asked for as well, so that a popup already closed
        // does not end the wait.
        device.RunUntil(() => device.Popup.Type == PopupType.OK && device.Popup.Shown, "the end of the report");
        device.Settle();
    }

    private static JsonArray Reports(Device device) => JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray();

    /// <summary>
    /// Makes the annotation through the edit panel and returns it as read from the store. The
    /// picker's folder has to be set before ReplacePicture, which takes its picture from there.
    /// Save only asks for confirmation; the Yes click closes the panel and leaves the record to be
    /// found. The lookup goes by the comment, so a second call on the same device could return the
    /// first annotation.
    /// </summary>
    private static Annotation MakeAnnotation(Device device, string photoFolder)
    {
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        AnnotationManager.Instance!.CreateAnnotation(HitOn(Wall()));
        device.RunUntil(() => FillAnnotationEditPanel.IsShown, "the annotation panel");
        FillAnnotationEditPanel panel = FillAnnotationEditPanel.Existing!;
        panel.comment!.text = "Fissure au pied du mur";
        PhotoPicker.pickFolder = photoFolder;
        panel.ReplacePicture();
        panel.Save();
        Assert.Equal((PopupType.CHOICE, "Voulez-vous sauvegarder cette annotation ?"), (device.Popup.Type, device.Popup.Message));
        device.Popup.Click(PopupChoice.Yes);
        Assert.False(FillAnnotationEditPanel.IsShown);
        return DatabaseHandler.Instance.GetOne<Annotation>(a => a.comment == "Fissure au pied du mur")!;
    }

    private static string PhotoFolder(Device device)
    {
        string folder = Path.Combine(device.Root, "photos");
        Directory.CreateDirectory(folder);
        // Width and height differ, so the later check of 48 by 36 would also notice a picture that
        // was turned or resized.
        var photo = new Texture2D(48, 36);
        File.WriteAllBytes(Path.Combine(folder, "site.png"), photo.EncodeToPNG());
        return folder;
    }

    [Fact]
    public void An_annotation_tapped_on_a_demo_wall_reaches_the_platform_with_its_pictures_and_comes_back_on_a_fresh_device()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        View view = ShowDemo(device);
        // Counts the log lines so far, so that the check for errors covers the annotation and its
        // send but not the start-up.
        int logged = device.Logs.Count;
        Annotation made = MakeAnnotation(device, PhotoFolder(device));
        // Still local, which means not yet sent; after the report the same id must be in the store
        // and no longer local.
        Assert.True(made.IsLocal());
        (Vector3 pin, string? element) = (made.pinCoor, made.elementId);

        SendAnnotations(device, view, "Visite du lundi");

        Assert.Equal(ReportSent, device.Popup.Message);
        JsonNode report = Assert.Single(Reports(device))!;
        Assert.Equal(("annotations", "Visite du lundi"), (report["kind"]?.GetValue<string>(), report["name"]?.GetValue<string>()));
        Assert.Contains("Fissure au pied du mur", report.ToJsonString(), StringComparison.Ordinal);
        JsonArray pictures = JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/pictures"))!.AsArray();
        Assert.Equal(3, pictures.Count);
        // Read again from the store, because the check is on what the send left there and not on
        // the object held by the test.
        Annotation sent = DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == made.id)!;
        Assert.False(sent.IsLocal());
        Assert.Equal((48, 36), (Texture2D.FromImageBytes(sent.GetPictureDatas())!.width, Texture2D.FromImageBytes(sent.GetPictureDatas())!.height));
        Assert.Empty(device.Logs.Skip(logged).Where(l => l.Level >= LogLevel.Error).Select(l => l.Message));

        // a new sign-in on another data folder: the annotation comes back from the platform with its pin
        device.Quit();
        // The order matters: the first store is released and the data path changed before Run, so
        // that the second run opens an empty store. With the old one still open, the annotation
        // could be found locally and would prove nothing about the platform.
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = Path.Combine(device.Root, "fresh");
        Directory.CreateDirectory(AppPaths.PrivateDataOverride);
        device.Run(withLocalization: true);
        View again = ShowDemo(device);
        Annotation back = Assert.Single(again.AllViewAnnotations(false));
        Assert.Equal((element, pin, "Fissure au pied du mur"), (back.elementId, back.pinCoor, back.comment));
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        AnnotationHandler shown = Assert.Single(AnnotationHandler.allAnnotationHandler);
        Assert.Same(Wall().transform, shown.transform.parent);
        // The pin is a position local to the wall, since the handler is the wall's child and its
        // localPosition equals pinCoor; it therefore follows the element and not the world origin.
        Assert.Equal(pin, shown.transform.localPosition);
    }

    [Fact]
    public void The_element_menus_annotation_entry_opens_a_new_annotation_on_the_tapped_element()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        ShowDemo(device);
        MenuElement menu = World.Current.FindObjectsOfType<MenuElement>(true).Single();
        RaycastHit hit = HitOn(Wall());
        // The hit decides which element the menu is about; the screen position does not need to
        // match it here.
        menu.Open(new System.Numerics.Vector2(400, 300), hit);

        menu.OnClickAnnotation();
        device.RunUntil(() => FillAnnotationEditPanel.IsShown, "the annotation panel");

        // The test did not choose the annotation mode itself, so this shows that the menu entry
        // switched to it.
        Assert.Equal(SelectionManager.SelectionModes.Annotation, SelectionManager.Instance!.currentSelectionMode);
        Annotation made = AnnotationManager.Instance!.currentAnnotation!;
        Assert.Equal(Wall().elementId, made.elementId);
        Assert.Same(Wall().transform, Assert.Single(AnnotationHandler.allAnnotationHandler).transform.parent);
    }

    /// <summary>Each fault on one route of the view's annotation upload (the route's end after the view).</summary>
    public static TheoryData<string, FaultRule, bool> ReportFaults => new()
    {
        { "401 once", new FaultRule { Method = "POST", Path = "annotations/reports", Status = 401, Body = "Jeton expiré", Times = 1 }, true },
        { "500", new FaultRule { Method = "POST", Path = "annotations/reports", Status = 500, Body = "panne", Times = 1 }, false },
        { "cut body", new FaultRule { Method = "POST", Path = "annotations/reports", CutAfterBytes = 3, Times = 1 }, false },
        { "no answer", new FaultRule { Method = "POST", Path = "annotations/reports", DropConnection = true, Times = 1 }, false },
        { "picture cut", new FaultRule { Method = "POST", Path = "annotations/pictures", CutAfterBytes = 3, Times = 1 }, false },
        { "report picture 500", new FaultRule { Method = "POST", Path = "annotations/reports/pictures", Status = 500, Body = "panne", Times = 1 }, false },
    };

    /// <summary>
    /// Ends with a slash because the rule paths are appended to it as they stand.
    /// </summary>
    private static string ViewRoute(View view) => "projects/" + view.projectId + "/views/" + view.id + "/";

    [Theory]
    [MemberData(nameof(ReportFaults))]
    public void A_report_send_that_fails_on_the_way_ends_in_one_popup_keeps_the_annotation_and_a_second_send_completes_it(string fault, FaultRule rule, bool recovers)
    {
        _ = fault;
        using var device = new Device();
        device.Run(withLocalization: true);
        View view = ShowDemo(device);
        Annotation made = MakeAnnotation(device, PhotoFolder(device));
        rule.Path = ViewRoute(view) + rule.Path;
        device.Fault(rule);

        SendAnnotations(device, view, "Visite");

        // one ending: the success, or a failure popup (the client's own reason or the report's failure), no wait left
        Assert.Equal(PopupType.OK, device.Popup.Type);
        Assert.Equal(recovers, device.Popup.Message == ReportSent);
        // Counts in the history and not just in the last popup, so a success told before a
        // failure, or told twice, is noticed too.
        Assert.Equal(recovers ? 1 : 0, device.Popup.History.Count(h => h.Message == ReportSent));
        Annotation kept = DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == made.id)!;
        Assert.Equal("Fissure au pied du mur", kept.comment);
        Assert.NotEmpty(kept.GetPictureDatas());
        if (!recovers)
        {
            // an answer that did not come says so; the platform answers other requests, so the program stays online
            string expected = fault switch
            {
                "cut body" or "no answer" => ServerManager.ReportAnswerLostText,
                "picture cut" => ServerManager.ReportPictureAnswerLostText,
                "500" => ReportFailed,
                _ => ServerManager.AnnotationReportPictureFailedText,
            };
            Assert.Equal(expected, device.Popup.Message);
            Assert.True(ServerManager.HasInternet(), "the program went offline while the platform answers");
            // Closes the failure popup before the second send, as the user has to.
            device.Popup.Click(PopupChoice.Yes);

            // sent again at once: under its id, stored once
            SendAnnotations(device, view, "Visite");
            Assert.Equal(ReportSent, device.Popup.Message);
        }

        // One report in every case. With the cut body the platform may have stored it although the
        // client saw a failure, so a second send under a new id would leave two here.
        JsonNode report = Assert.Single(Reports(device))!;
        Assert.Contains("Fissure au pied du mur", report.ToJsonString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Avancements_brushed_on_the_demo_are_sent_with_their_top_view_and_a_cut_send_is_completed_by_the_next()
    {
        using var device = new Device();
        device.Run(withLocalization: true);
        View view = ShowDemo(device);
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Avancement);
        ElementHandler wall = Wall();
        ElementHandler slab = Model.Instance!.allElementHandler!.First(e => e.element!.keyXml == "IfcSlab");
        // Each hit brushes one element. The status is set to false between the two, and the count
        // of 2 below shows that this changed the wall's avancement without adding another.
        AvancementManager.Instance!.SelectAvancement(HitOn(wall));
        UIAvancementManager.Instance.SetAvancementStatus(false);
        AvancementManager.Instance.SelectAvancement(HitOn(slab));
        Assert.Equal(2, view.AllViewAvancements(false).Length);
        Assert.True(wall.GetComponent<Outline>() is { enabled: true });

        // Cuts the answer after 3 bytes, once: the client cannot tell whether the report was
        // taken, says so, keeps both avancements and stays online.
        device.Fault(new FaultRule { Method = "POST", Path = ViewRoute(view) + "avancements/reports", CutAfterBytes = 3, Times = 1 });
        AvancementManager.Instance.SendReport(view, true);
        Answer(device, "Semaine 12");
        device.RunUntil(() => device.Popup.Type == PopupType.OK, "the end of the first send");
        Assert.Equal(ServerManager.ReportAnswerLostText, device.Popup.Message);
        Assert.Equal(2, view.AllViewAvancements(false).Length);
        Assert.True(ServerManager.HasInternet());

        AvancementManager.Instance.SendReport(view, true);
        Answer(device, "Semaine 12");
        // Answer has just seen the name input replace the first popup, so the OK awaited here
        // belongs to the second send.
        device.RunUntil(() => device.Popup.Type == PopupType.OK, "the end of the second send");
        device.Settle();
        Assert.Equal(ReportSent, device.Popup.Message);
        JsonNode report = Assert.Single(Reports(device))!;
        Assert.Equal("avancements", report["kind"]?.GetValue<string>());
        string records = report.ToJsonString();
        // Both elements must be in the single report, so the repeated send carried the full set
        // and not a remainder.
        Assert.Contains(wall.elementId!, records, StringComparison.Ordinal);
        Assert.Contains(slab.elementId!, records, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(report["pictureFileName"]?.GetValue<string>()));
    }
}
