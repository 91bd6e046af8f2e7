using System.Numerics;
using System.Text.Json.Nodes;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A report whose run stops while its last request is on its way: a compteur placed and sent from the side menu
/// with real X events, the platform holding the report until the program is gone; the next start of the program
/// (a new window on the same data, signed in by its stored account) sends it again, and the platform holds it once. On the demo and both datasets.
/// </summary>
public sealed class ReportResendWindowTests : WindowTestFolder
{
    public ReportResendWindowTests()
        : base("mervane-resend-window-")
    {
    }

    // each window test runs in a process of its own, one test per building; its next start opens its window
    // once the first one has closed

    [Fact]
    public void A_report_stopped_during_its_last_request_is_on_the_platform_once_after_the_next_start() => Run(SiteAccounts.Demo);

    [Fact]
    public void On_the_open_house_a_report_stopped_during_its_last_request_is_on_the_platform_once_after_the_next_start() => Run("open-house");

    [Fact]
    public void On_the_two_storey_house_a_report_stopped_during_its_last_request_is_on_the_platform_once_after_the_next_start() => Run("two-storey-house");

    private void Run(string building)
    {
        using StandInPlatform platform = SiteAccounts.StandIn(building, "--test-faults");
        string data = Path.Combine(Temp, "data");
        var run = new WindowRun(data, platform.Address) { Title = "report resend window test", MaxFrames = 5000 };
        Dictionary<string, object?> notes = run.Notes;
        int polls = 0;
        run.Run(SiteAccounts.Road(building), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            if (PopupSteps.PlaceCompteur(s, popup, "compteur", "Eau froide", "send")
                || PopupSteps.SendFromRecap(s, popup, "send", "Option Compteurs", "Relevés du matin", "held"))
            {
                return;
            }

            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    View view = ProjectManager.Instance!.selectedView!;
                    platform.Post("_test/faults", "{\"method\":\"POST\",\"path\":\"projects/" + view.projectId + "/views/" + view.id + "/readings/reports\",\"delayMs\":600000}");
                    s.Next("compteur");
                    break;

                // the report is on its way and held by the platform: the run stops there
                case "held" when s.Wait > 10 && ++polls % 10 == 0
                    && JsonNode.Parse(platform.Get("_test/faults"))!.AsArray().Any(r => (int)r!["hits"]! > 0):
                    s.Shoot("held");
                    notes["heldPopup"] = popup.isShown ? popup.currentMessage : null;
                    s.Quit("stopped");
                    break;
            }
        });

        run.SaveShots("resend-" + building + "-");
        run.AssertRan("held");
        Assert.NotNull(notes["compteur"]);
        Assert.Empty(JsonNode.Parse(platform.Get("_test/reports"))!.AsArray());
        Assert.Contains("\"sending\":true", File.ReadAllText(Path.Combine(data, ServerManager.UnfinishedReportsFileName)), StringComparison.Ordinal);

        // the next start, with the platform answering again: the stored account signs in by itself
        platform.Delete("_test/faults");

        // it runs until the platform holds the report and the device has struck it off its unfinished list
        string unfinished = Path.Combine(data, ServerManager.UnfinishedReportsFileName);
        var next = new WindowRun(data, platform.Address) { Title = "report resend window test, next start", MaxFrames = 36000 };
        int checks = 0;
        next.Run(null, "restarted", s =>
        {
            if (s.Ready() && ++checks % 30 == 0 && JsonNode.Parse(platform.Get("_test/reports"))!.AsArray().Count > 0 && StruckOff(unfinished, "readings"))
            {
                s.Quit("sent");
            }
        });

        next.AssertRan("restarted");
        JsonObject report = Assert.Single(JsonNode.Parse(platform.Get("_test/reports"))!.AsArray())!.AsObject();
        Assert.Equal(("readings", "Relevés du matin"), ((string)report["kind"]!, (string)report["name"]!));
        Assert.Equal("Eau froide", (string)Assert.Single(report["records"]!.AsArray())!["meterType"]!);
    }

    /// <summary>Whether the unfinished-reports file (written whole, then moved into place) no longer lists <paramref name="kind"/>.</summary>
    private static bool StruckOff(string path, string kind)
    {
        try
        {
            return !File.Exists(path) || !File.ReadAllText(path).Contains("\"" + kind + "\"", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
