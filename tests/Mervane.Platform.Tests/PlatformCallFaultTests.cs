using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

/// <summary>
/// The platform calls of the program that the report and lot-creation tests do not walk, each under each fault of
/// the stand-in (a 401 once, no answer, a cut body, a 500): one popup that tells what happened (the switch offline
/// when there was no answer), nothing local lost, and a second try that completes once the platform answers.
/// </summary>
public sealed class PlatformCallFaultTests
{
    /// <summary>
    /// Ends with a slash, so suffixes are joined straight on; LotsRoute has none, and the lot
    /// delete adds its own.
    /// </summary>
    private const string ViewRoute = "projects/" + P1 + "/views/" + V1 + "/";
    private const string LotsRoute = "v2/constructionsites/" + P1 + "/reportableGroups";
    private const string Offline = ServerManager.ServerNotAnsweringText;

    public static TheoryData<string, string, string?> Calls() => new()
    {
        // call, fault, the last popup the user is left with (none: the call went through without one)
        { "sign-in", "401 once", ServerManager.UnknownErrorText },
        { "sign-in", "500", ServerManager.UnknownErrorText },
        { "sign-in", "no answer", Offline }, // then signed in offline with the stored account
        { "sign-in", "cut body", Offline },
        { "site list", "401 once", null },
        { "site list", "500", ServerManager.ProjectsFailedText },
        { "site list", "no answer", Offline },
        { "site list", "cut body", Offline },
        { "view download", "401 once", null },
        { "view download", "500", ServerManager.FilterFailedText.Replace("{filterName}", "Réseaux", StringComparison.Ordinal) },
        { "view download", "no answer", Offline },
        { "view download", "cut body", Offline },
        { "lot list", "401 once", null },
        { "lot list", "500", LocalisationGroupManager.SyncFailedText },
        { "lot list", "no answer", Offline },
        { "lot list", "cut body", Offline },
        { "lot delete", "401 once", null },
        { "lot delete", "500", LocalisationGroupManager.DeleteFailedText },
        { "lot delete", "no answer", Offline },
        { "avancement report", "401 once", AnnotationManager.ReportSentText },
        { "avancement report", "500", AnnotationManager.ReportFailedText },
        { "avancement report", "no answer", ServerManager.ReportAnswerLostText },
        { "avancement report", "cut body", ServerManager.ReportAnswerLostText },
    };

    /// <summary>
    /// Each rule has Times = 1, so it is spent on the first matching request and the second try
    /// meets a working route. Any name not listed falls to the last arm, a 500.
    /// </summary>
    private static FaultRule Rule(string fault, string method, string path) => fault switch
    {
        "401 once" => new FaultRule { Method = method, Path = path, Status = 401, Body = "Jeton expiré", Times = 1 },
        "no answer" => new FaultRule { Method = method, Path = path, DropConnection = true, Times = 1 },
        "cut body" => new FaultRule { Method = method, Path = path, CutAfterBytes = 3, Times = 1 },
        _ => new FaultRule { Method = method, Path = path, Status = 500, Body = "panne", Times = 1 },
    };

    /// <summary>
    /// Order matters here: local data and baselines first, then the fault, then the call.
    /// Installing the fault earlier could spend its single use on a setup request.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void A_platform_call_that_meets_a_fault_ends_in_one_honest_popup_keeps_what_is_local_and_a_new_try_completes(string call, string fault, string? told)
    {
        using Device device = SignedIn();
        (Project project, View view) = Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;
        ProjectManager.Instance.selectedView = view;
        // The lots must be stored locally before the next statement, since First() throws on an
        // empty result and the lot's id becomes part of the delete route.
        device.RunUntilRaised(() => device.Server.GetLocalisationGroups(project, null, null), EventManager.LOCALISATION_GROUPS);
        LocalisationGroup lot = DatabaseHandler.Instance.GetWhere<LocalisationGroup>(g => g.projectId == P1).First();
        int sites = DatabaseHandler.Instance.GetAll<Project>().Count;
        // A popup does not by itself mean failure: the report under "401 once" ends with
        // ReportSentText and counts as a success, while a null told means no popup at all.
        bool failed = told is not null && told != AnnotationManager.ReportSentText;
        // Baseline of OK popups, so that those raised during sign-in and setup are skipped when
        // the call's own are compared.
        int okBefore = device.Popup.History.Count(h => h.Type == PopupType.OK);

        // each call as the program makes it; answers whether it went through
        Func<bool> run = call switch
        {
            "sign-in" => () =>
            {
                // The device arrives signed in, so it is logged out first; this also lets the
                // closure run a second time from the same start.
                device.Server.ForceLogout();
                device.SignInFromPanel(Admin, Password);
                device.Settle();
                // An offline sign-in with the stored account counts as not having gone through.
                return device.Server.isSignedInOnline;
            },
            "site list" => () =>
            {
                // The event has already been raised by earlier fetches, so only an increase over
                // this count shows that this fetch succeeded. The wait below also ends on an OK
                // popup, because a failed fetch may raise no event.
                int raised = device.Raised(EventManager.CONSTRUCTION_SITE);
                device.Server.GetProjectsDatas(null);
                device.RunUntil(() => device.Raised(EventManager.CONSTRUCTION_SITE) > raised || (device.Popup.Shown && device.Popup.Type == PopupType.OK), "the end of the fetch");
                device.Settle();
                return device.Raised(EventManager.CONSTRUCTION_SITE) > raised;
            },
            "view download" => () =>
                device.RunUntilRaised(() => device.Server.GetFullViewDatas(project, view), EventManager.PROJECTS, EventManager.PROJECTS_ERROR) == EventManager.PROJECTS
                && DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == Obj).Count == 2,
            "lot list" => () =>
            {
                // Stays false unless the continuation is invoked, which is how a failed
                // synchronisation shows.
                bool ran = false;
                LocalisationGroupManager.Instance!.CleanReferences(project, view, () => ran = true, false, true);
                device.Settle();
                return ran;
            },
            "lot delete" => () =>
            {
                // The lot is read again on each run, so a second try also depends on the failed
                // delete having left the local row in place.
                LocalisationGroupManager.Instance!.DeleteLocalisationGroup(DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.id == lot.id)!);
                device.Popup.Click(PopupChoice.Yes);
                device.Settle();
                return DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.id == lot.id) is null;
            },
            _ => () =>
            {
                int reports = JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray().Count;
                AvancementManager.Instance!.SendReport(view, false);
                Assert.Equal(PopupType.TEXT_INPUT, device.Popup.Type);
                device.Popup.Input!("Semaine 12");
                // The send is over once the waiting popup is replaced by another type or closed.
                device.RunUntil(() => device.Popup.Type != PopupType.WAIT || !device.Popup.Shown, "the end of the send");
                device.Settle();
                return device.Popup.Message == AnnotationManager.ReportSentText;
            },
        };
        if (call == "avancement report")
        {
            // Saved before the fault is set; the same single row must still be there after the
            // call, whether or not the report went out.
            new Avancement { viewId = V1, elementId = ElementsOf(Glb)[0], index = 1, done = true }.save(false);
        }

        (string method, string route) = call switch
        {
            "sign-in" => ("POST", "login"),
            "site list" => ("GET", ServerManager.ProjectsRoute),
            "view download" => ("GET", ViewRoute + "filters/" + Obj + "?depth=5&properties=true&types=true"),
            "lot list" => ("GET", LotsRoute),
            "lot delete" => ("DELETE", LotsRoute + "/" + lot.id),
            _ => ("POST", ViewRoute + "avancements/reports"),
        };
        device.Fault(Rule(fault, method, route));

        Assert.Equal(!failed, run());

        // one popup told (a no-answer's switch offline is not hidden under a "try again later"), none left waiting
        List<(PopupType Type, string Message)> oks = device.Popup.History.Where(h => h.Type == PopupType.OK).Skip(okBefore).ToList();
        // Distinct lets the same message appear twice, but two different messages fail the test.
        Assert.Equal(told is null ? [] : [told], oks.Select(h => h.Message).Distinct());
        // a sign-in without answer signs the stored account in offline, which closes the popup
        bool offlineSignIn = call == "sign-in" && fault is "no answer" or "cut body";
        Assert.Equal(told is not null && !offlineSignIn, device.Popup.Shown && device.Popup.Type == PopupType.OK);
        Assert.Equal(offlineSignIn, device.Server.userLogged?.fromDB == true);
        // Only a lost or cut answer on a failed call turns the device offline. The report is the
        // exception: "no answer" there leaves HasInternet true, whereas "site list" with the same
        // fault makes it false.
        Assert.Equal(fault is not ("no answer" or "cut body") || !failed || call == "avancement report", ServerManager.HasInternet());

        // nothing local lost
        Assert.Equal(sites, DatabaseHandler.Instance.GetAll<Project>().Count);
        // The lot may be gone only after a delete that succeeded; a refused or unanswered delete
        // must keep it.
        Assert.Equal(call == "lot delete" && !failed, DatabaseHandler.Instance.GetOne<LocalisationGroup>(g => g.id == lot.id) is null);
        if (call == "avancement report")
        {
            Assert.Single(DatabaseHandler.Instance.GetWhere<Avancement>(a => a.viewId == V1));
        }

        if (!failed)
        {
            return;
        }

        // once the platform answers again, the same call completes
        ServerConfig.Instance!.doesNotHaveInternet = false;
        // Closes the failure popup first, as a leftover OK popup would end the "site list" wait at
        // once and make the second try look failed.
        device.Popup.Click(PopupChoice.Yes);
        Assert.True(run(), call + " did not complete at its second try");
        if (call == "avancement report")
        {
            // sent again after an answer that did not come: stored once
            Assert.Single(JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray());
        }
    }

    /// <summary>
    /// Covers unreadable text, JSON broken off inside a string, and a file with no content. None
    /// may stop the start, the sign-in or the next send.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("cut")]
    [InlineData("empty")]
    public void A_damaged_file_of_unfinished_reports_is_passed_over_at_start_and_the_next_send_writes_a_whole_one(string damage)
    {
        using Device device = SignedIn(sync: false);
        new Element { id = "element-wall", name = "Mur" }.save(false);
        var annotation = new Annotation("element-wall", V1, null, System.Numerics.Vector3.One, System.Numerics.Vector3.Zero, "", "2024-06-10T00:00:00.000Z", "Fissure", "", "Maçonnerie", false, null, null, null);
        annotation.save(false);
        string file = Path.Combine(device.DataPath, ServerManager.UnfinishedReportsFileName);
        File.WriteAllText(file, damage switch
        {
            "garbage" => "\u0001\u0002 pas du JSON",
            "cut" => "{\"annotations\": {\"key\": \"P1/V1/Visite\", \"id\": \"rep",
            _ => string.Empty,
        });

        // The damage is written while the device runs, so a restart is needed for the start-up
        // path to meet it.
        device.Restart();
        device.RunUntil(() => device.Server.isSignedInOnline && device.Raised(EventManager.CONSTRUCTION_SITE) > 1, "the sign-in and the fetch after it");
        device.Settle();
        // Null until one of the two callbacks runs, which separates a send still under way from
        // one that failed.
        bool? sent = null;
        device.Server.SendAnnotations(P1, V1, "Visite", null, null, [annotation], () => sent = true, _ => sent = false);
        device.RunUntil(() => sent is not null, "the send");

        Assert.True(sent);
        Assert.Single(JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray());
        // Parse throws on each of the three damaged contents, so getting a node back proves the
        // send replaced the file with complete JSON.
        Assert.NotNull(JsonNode.Parse(File.ReadAllText(file)));
        // Sending must not remove the annotation from the local database.
        Assert.NotNull(DatabaseHandler.Instance.GetOne<Annotation>(a => a.id == annotation.id));
    }
}
