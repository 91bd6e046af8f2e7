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
/// (its own process) sends it again, and the platform holds it once.
/// </summary>
public sealed class ReportResendWindowTests : WindowTestFolder
{
    public ReportResendWindowTests()
        : base("mervane-resend-window-")
    {
    }

    [Fact]
    public void A_report_stopped_during_its_last_request_is_on_the_platform_once_after_the_next_start()
    {
        using StandInPlatform platform = SiteAccounts.StandIn(SiteAccounts.Demo, "--test-faults");
        string data = Path.Combine(Temp, "data");
        var run = new WindowRun(data, platform.Address) { Title = "report resend window test", MaxFrames = 5000 };
        Dictionary<string, object?> notes = run.Notes;
        int polls = 0;
        run.Run(SiteAccounts.Road(SiteAccounts.Demo), "loaded", s =>
        {
            UIPopup? popup = UIPopup.Instance;
            if (popup is null || !s.Ready())
            {
                return;
            }

            Camera cam = CameraManager.Instance!.mainCamera!;
            CompteurEditPanel? panel = CompteurEditPanel.Instance;
            switch (s.Step)
            {
                case "loaded" when s.ViewShown && !popup.isShown && s.Wait > 20:
                    View view = ProjectManager.Instance!.selectedView!;
                    platform.Post("_test/faults", "{\"method\":\"POST\",\"path\":\"projects/" + view.projectId + "/views/" + view.id + "/readings/reports\",\"delayMs\":600000}");
                    s.OpenOption("Option Compteurs", "Créer", "tap");
                    break;
                case "tap" when SelectionManager.Instance!.currentSelectionMode == SelectionManager.SelectionModes.Compteur && s.Wait > 10:
                    (SceneObject? element, Vector2 at) = Ui.FirstSeen(cam, (340, 900), (220, 620), 10, 1 << AppScene.ModelLayer,
                        hit => Ui.ElementOf(hit) is { } e ? e.sceneObject : null);
                    notes["element"] = element?.name;
                    s.Input.Click(at);
                    s.Next("panel");
                    break;
                case "panel" when panel is { isOpen: true } && s.Wait > 5:
                    s.Input.Click(panel.type!.rectTransform.GetWorldRect());
                    s.Input.Type("Eau froide");
                    s.Next("save");
                    break;
                case "save" when s.Wait > 5:
                    s.Input.Click(panel!.save!.rectTransform.GetWorldRect());
                    s.Next("save-yes");
                    break;
                case "save-yes" when popup.isShown && s.Wait > 5:
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("send");
                    break;
                // compteurs are sent from the recap, opened from the side menu
                case "send" when !popup.isShown && panel is { isOpen: false } && s.Wait > 10:
                    s.Input.Click(Ui.Named("Option Compteurs", "Liste"));
                    s.Next("recap");
                    break;
                case "recap" when UIReportsRecap.Instance is { isOpen: true } && !popup.isShown && s.Wait > 10:
                    s.Input.Click(Ui.Named("ReportsRecap", "SendReport"));
                    s.Next("name");
                    break;
                case "name" when popup.isShown && popup.currentTypeInformation == UIPopup.TypeInformation.TEXT_INPUT && s.Wait > 5:
                    s.Input.Click(popup.inputField!.rectTransform.GetWorldRect());
                    s.Input.Type("Relevés du matin");
                    s.Next("name-ok");
                    break;
                case "name-ok" when s.Wait > 5:
                    s.Input.Click(popup.button1!.rectTransform.GetWorldRect());
                    s.Next("held");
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

        run.SaveShots("resend-");
        run.AssertRan("held");
        Assert.NotNull(notes["element"]);
        Assert.Empty(JsonNode.Parse(platform.Get("_test/reports"))!.AsArray());
        Assert.Contains("\"sending\":true", File.ReadAllText(Path.Combine(data, ServerManager.UnfinishedReportsFileName)), StringComparison.Ordinal);

        // the next start, as its own process, with the platform answering again
        platform.Delete("_test/faults");

        // it runs until the platform holds the report and the device has struck it off its unfinished list
        string unfinished = Path.Combine(data, ServerManager.UnfinishedReportsFileName);
        DesktopProgram.RunUntil(
            ["--scenario", "sign-in", "--data-dir", data],
            new Dictionary<string, string?>
            {
                ["MERVANE_API_URL"] = platform.Address,
                ["MERVANE_DEMO_LOGIN"] = SiteAccounts.For(SiteAccounts.Demo).Email,
                ["MERVANE_DEMO_PASSWORD"] = SiteAccounts.For(SiteAccounts.Demo).Password,
            },
            () => JsonNode.Parse(platform.Get("_test/reports"))!.AsArray().Count > 0
                && StruckOff(unfinished, "readings"),
            TimeSpan.FromMinutes(10));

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
