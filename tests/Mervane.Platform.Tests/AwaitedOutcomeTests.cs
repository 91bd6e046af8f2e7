/*
 * Checks that the task forms of the server client's calls end with the right outcome for report
 * uploads, site syncs and view downloads. A test signs in a device, may plant a fault on one
 * route, starts a call and runs the device until the task is complete. It then compares the result
 * with what can be seen elsewhere: reports the platform received, events raised and popups shown.
 * Event counts are read before the call and compared as differences, so earlier events do not
 * matter.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Store;
using Mervane.WebPlatform.Faults;
using static Mervane.Platform.Tests.SiteDataset;

namespace Mervane.Platform.Tests;

/// <summary>The task forms of the clients: each answers the outcome its callback form could only hint at.</summary>
public sealed class AwaitedOutcomeTests
{
    private const string Wall = "element-wall";

    /// <summary>
    /// Runs the device until the task ends and only then reads the result, so a call that needs the
    /// device to advance is never waited on by blocking.
    /// </summary>
    private static WebResult Await(Device device, Task<WebResult> outcome, string what)
    {
        device.RunUntil(() => outcome.IsCompleted, what);
        return Completed(outcome);
    }

    private static WebResult Completed(Task<WebResult> outcome)
    {
        // Result would block on a pending task, so this check turns a possible hang into a plain
        // failure.
        Assert.True(outcome.IsCompleted);
        return outcome.Result;
    }

    /// <summary>
    /// A status of 0 plants no fault. The others are served once: after a 401 the report must be
    /// sent again and accepted, while a 500 or a 402 is final and its code must reach the caller.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(401, true)]
    [InlineData(500, false)]
    [InlineData(402, false)]
    public void An_awaited_report_answers_once_the_platform_accepted_or_refused_it(int reportStatus, bool accepted)
    {
        using Device device = SignedIn(Admin, sync: false);
        // The annotation refers to this element by its id, so the element is saved first.
        new Element { id = Wall, name = "Mur" }.save(false);
        var annotation = new Annotation(Wall, V1, null, Vector3.One, Vector3.Zero, "", "2024-06-10T00:00:00.000Z", "Fissure", null, "Maçonnerie", false, null, null, null);
        if (reportStatus != 0)
        {
            device.Fault(new FaultRule { Method = "POST", Path = "projects/" + P1 + "/views/" + V1 + "/annotations/reports", Status = reportStatus, Body = "refus", Times = 1 });
        }

        Task<WebResult> sending = device.Server.SendAnnotationsAsync(P1, V1, "Visite", null, null, [annotation]);
        WebResult result = Await(device, sending, "the end of the upload");

        Assert.Equal(accepted, result.success);
        JsonArray reports = JsonNode.Parse(device.TestRoute(HttpMethod.Get, "_test/reports"))!.AsArray();
        // Counts what the platform itself holds: the 401 case must leave exactly one report, not
        // two, and a refusal must leave none.
        Assert.Equal(accepted ? 1 : 0, reports.Count);
        Assert.Equal(accepted ? null : reportStatus, result.error?.responseCode);
    }

    [Fact]
    public void An_awaited_report_offline_fails_at_once_and_sends_nothing()
    {
        using Device device = SignedIn(Admin, sync: false);
        device.Reachable = false;

        // Completed is used in place of Await: the device is not run in between, so the task must
        // already be finished when the call returns.
        WebResult result = Completed(device.Server.SendCompteursAsync(P1, V1, "Relevés", null, []));

        // A code of 0 means that no HTTP answer was received.
        Assert.Equal(0, result.error!.Value.responseCode);
        Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.InternetRequiredText));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void An_awaited_site_sync_tells_whether_the_sites_were_merged(int status, bool merged)
    {
        using Device device = SignedIn(Admin, sync: false);
        if (status != 200)
        {
            device.Fault(new FaultRule { Method = "GET", Path = ServerManager.ProjectsRoute, Status = status, Body = "panne" });
        }

        int raised = device.Raised(EventManager.CONSTRUCTION_SITE);
        WebResult result = Await(device, device.Server.sites.GetProjectsDatasAsync(), "the end of the sync");

        Assert.Equal(merged, result.success);
        // The event is raised once for a merge and not at all for a failure, so listeners are not
        // told of sites that never arrived.
        Assert.Equal(raised + (merged ? 1 : 0), device.Raised(EventManager.CONSTRUCTION_SITE));
        if (merged)
        {
            Assert.Contains(DatasHandler.Instance!.constructionSitesCollection, p => p.id == P1);
        }
        else
        {
            // the fetch's own popup was shown: the failure says so
            Assert.Equal((status, true), (result.error!.Value.responseCode, result.error.Value.isAlreadyHandled));
            Assert.True(device.Popup.Showing(PopupType.OK, ServerManager.ProjectsFailedText));
        }
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void An_awaited_view_download_answers_which_of_its_two_events_ended_it(int filterTypesStatus, bool downloaded)
    {
        using Device device = SignedIn();
        if (filterTypesStatus != 200)
        {
            // Only the filter types request is made to fail; that alone must end the whole
            // download with the error event.
            device.Fault(new FaultRule { Method = "GET", Path = EventManager.CONSTRUCTION_SITES_V2 + "/" + P1 + "/filterTypes", Status = filterTypesStatus, Body = "panne" });
        }

        (Project project, View view) = Stored(P1, V1);
        ProjectManager.Instance!.selectedProject = project;
        (int views, int errors) = (device.Raised(EventManager.PROJECTS), device.Raised(EventManager.PROJECTS_ERROR));
        Task<bool> download = device.Server.views.GetFullViewDatasAsync(project, view);
        device.RunUntil(() => download.IsCompleted, "the end of the download");

        Assert.Equal(downloaded, Ended(download));
        // Exactly one of the two events is raised, and only once: the counts grow by (1, 0) on
        // success and by (0, 1) on failure.
        Assert.Equal((views + (downloaded ? 1 : 0), errors + (downloaded ? 0 : 1)), (device.Raised(EventManager.PROJECTS), device.Raised(EventManager.PROJECTS_ERROR)));
    }

    /// <summary>
    /// Does for a bool task what Completed does for a web result: it fails on a pending task
    /// instead of blocking.
    /// </summary>
    private static bool Ended(Task<bool> download)
    {
        Assert.True(download.IsCompleted);
        return download.Result;
    }

    [Fact]
    public void A_continuation_that_throws_after_an_answer_is_logged_not_lost()
    {
        using Device device = SignedIn(Admin, sync: false);

        // The callback throws whatever the answer is, and no caller is left to catch it, so the
        // log is where the failure must appear.
        device.Server.GET(ServerManager.ProjectsRoute, (_, _) => throw new InvalidOperationException("continuation failed"), null, null);
        device.RunUntil(() => device.Logs.Any(l => l.Message.Contains("continuation failed", StringComparison.Ordinal)), "the logged failure");

        // The wait above looks for part of a message; this asks for the full text, with the
        // exception's type name in front.
        Assert.Contains(device.Logs, l => l.Message == "System.InvalidOperationException: continuation failed");
    }
}
