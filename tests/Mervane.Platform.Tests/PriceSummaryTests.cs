/*
 * Checks the price-summary panel on a whole device run over a copy of the open-house dataset.
 * SignedIn starts the device and selects the site; a test then saves a summary with Store, cuts
 * the network or sets a fault on Route, and opens the panel. Results are read in two places, the
 * panel's text fields through Figures and the PriceSummary rows through DatabaseHandler, because
 * the screen and the store must agree. Faults have to be set before the panel opens or the view is
 * selected, since that starts the fetch.
 */
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Store;
using Mervane.WebPlatform.Faults;

namespace Mervane.Platform.Tests;

/// <summary>The price summary of the open-house construction site, stored once per site and shown with its ratios.</summary>
public sealed class PriceSummaryTests
{
    /// <summary>
    /// Must be the id the dataset gives the site: SignedIn looks the project up by it, and the
    /// fault route, the stored rows and the queries below carry it too.
    /// </summary>
    private const string ProjectId = "4cb85cce-b2cb-5f8a-98a1-feea38c5a0e8";
    private const string Route = "v2/constructionsites/" + ProjectId + "/priceSummary";

    /// <summary>A copy of the open-house dataset without its model files (the device deletes its dataset folder at the end).</summary>
    private static string OpenHouse()
    {
        string source = TestDatasets.OpenHouse;
        // The new Guid gives each call its own folder. File.Copy below does not overwrite, so a
        // shared folder would make a second call throw.
        string copy = Path.Combine(Path.GetTempPath(), "mervane-price-dataset-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(source, file);
            // The test is on the start of the relative path: files/a.bin is skipped, and so would
            // be a top-level files.json, while data/files/a.bin is copied.
            if (relative.StartsWith("files", StringComparison.Ordinal))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(copy, relative))!);
            File.Copy(file, Path.Combine(copy, relative));
        }

        return copy;
    }

    /// <summary>Signed in on the open-house site, its construction site selected.</summary>
    private static (Device Device, UIPriceSummary Panel) SignedIn()
    {
        var device = new Device(dataset: OpenHouse());
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel("admin@chantier.test", "Admin-2024!");
        ProjectManager projects = ProjectManager.Instance!;
        // The rows show that the projects have arrived; before that, the lookup by id could find
        // nothing to select.
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.selectedProject = DatabaseHandler.Instance.GetOne<Project>(p => p.id == ProjectId);
        return (device, UIPriceSummary.Instance!);
    }

    /// <summary>
    /// Saves a summary such as an earlier fetch could have left, with a fixed creation time so that
    /// the date shown can be checked.
    /// </summary>
    private static void Store(float totalCost, float floorArea, float concreteVolume, float steelWeight)
    {
        var stored = new PriceSummary { projectId = ProjectId, totalCost = totalCost, floorArea = floorArea, concreteVolume = concreteVolume, steelWeight = steelWeight };
        stored.createdAt = "2021-03-05T14:07:00.000Z";
        stored.save(false);
    }

    /// <summary>
    /// Gives the four figures, then the ratios by floor area, concrete volume and steel. The
    /// expected arrays follow this order, so a change here must be made there too.
    /// </summary>
    private static string[] Figures(UIPriceSummary p) =>
        [p.totalCost!.text, p.floorArea!.text, p.concreteVolume!.text, p.steelWeight!.text, p.ratioFloorArea!.text, p.ratioConcreteVolume!.text, p.ratioSteelWeight!.text];

    /// <summary>
    /// The ratios are cost / area, cost / volume and steel / volume, to two decimals, with NC where
    /// the divisor is 0. In the first row 1000 / 0 gives NC and 1000 / 8 gives 125. Steel 640.2 is
    /// shown rounded up as 641, but its ratio uses the unrounded weight: 640.2 / 8 = 80.025, shown
    /// as 80.03, where 641 / 8 would give 80.13.
    /// </summary>
    [Theory]
    [InlineData(1000f, 0f, 8f, 640.2f, new[] { "1000", "0", "8", "641", "NC", "125", "80.03" })]
    [InlineData(1200.5f, 12f, 0f, 99f, new[] { "1200.5", "12", "0", "99", "100.04", "NC", "NC" })]
    [InlineData(99262.8f, 55.15f, 141.115f, 11290f, new[] { "99262.8", "55.15", "141.115", "11290", "1799.87", "703.42", "80.01" })]
    public void Offline_the_stored_figures_are_shown_rounded_with_their_ratios_or_NC(float total, float area, float volume, float steel, string[] expected)
    {
        (Device device, UIPriceSummary panel) = SignedIn();
        using (device)
        {
            Store(total, area, volume, steel);
            device.Reachable = false;
            panel.Show(true);
            device.World.Frames(2);
            Assert.Equal(expected, Figures(panel));
            // The stored time is UTC and the panel shows local time, so the expected text is
            // converted the same way and holds in whatever time zone the test runs.
            Assert.Equal(new DateTime(2021, 3, 5, 14, 7, 0, DateTimeKind.Utc).ToLocalTime().ToString("dd/MM/yyyy HH:mm", System.Globalization.CultureInfo.InvariantCulture), panel.lastUpdateDate!.text);
            Assert.Equal("Maison IfcOpenHouse", panel.constructionSiteName!.text);
            Assert.Single(DatabaseHandler.Instance.GetWhere<PriceSummary>(p => p.projectId == ProjectId));
            Assert.DoesNotContain(device.Logs, l => l.Level >= LogLevel.Error);
        }
    }

    [Fact]
    public void Without_a_stored_summary_or_network_the_panel_shows_the_names_alone()
    {
        (Device device, UIPriceSummary panel) = SignedIn();
        using (device)
        {
            device.Reachable = false;
            panel.Show(true);
            device.World.Frames(2);
            Assert.Equal("Maison IfcOpenHouse", panel.constructionSiteName!.text);
            Assert.All(Figures(panel).Append(panel.lastUpdateDate!.text), t => Assert.Equal(string.Empty, t));
        }
    }

    [Fact]
    public void Each_opening_fetches_the_summary_and_keeps_one_per_site()
    {
        (Device device, UIPriceSummary panel) = SignedIn();
        using (device)
        {
            // These ones differ from the served total of 99262.8, so the assertions below prove
            // that the fetched summary replaced the row instead of adding a second one.
            Store(1, 1, 1, 1);
            panel.Show(true);
            device.Settle();
            panel.Show(false);
            panel.Show(true);
            device.Settle();
            PriceSummary stored = Assert.Single(DatabaseHandler.Instance.GetWhere<PriceSummary>(p => p.projectId == ProjectId));
            Assert.Equal(99262.8f, stored.totalCost);
            Assert.Equal("99262.8", panel.totalCost!.text);
            Assert.False(UIPopup.Instance!.isShown);
        }
    }

    /// <summary>
    /// The last value tells whether the fetched summary replaces the stored one. The first three
    /// rules have no Times limit, so asking again does not get past them; the 401 applies once, and
    /// the repeated request gets the real summary.
    /// </summary>
    public static TheoryData<string, FaultRule, bool> Faults => new()
    {
        { "500", new FaultRule { Method = "GET", Path = Route, Status = 500, Body = "boom" }, false },
        { "no answer", new FaultRule { Method = "GET", Path = Route, DropConnection = true }, false },
        { "cut body", new FaultRule { Method = "GET", Path = Route, CutAfterBytes = 40 }, false },
        { "401 once", new FaultRule { Method = "GET", Path = Route, Status = 401, Times = 1 }, true },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_fetch_keeps_the_stored_summary_on_screen_and_in_the_store(string what, FaultRule rule, bool replaced)
    {
        // The label names the case in the test results; the checks depend on the rule and on
        // replaced.
        _ = what;
        (Device device, UIPriceSummary panel) = SignedIn();
        using (device)
        {
            Store(1000f, 0f, 8f, 640.2f);
            device.Fault(rule);
            panel.Show(true);
            device.Settle();
            // The stored summary is on screen before the answer comes, so checking earlier would
            // pass without the failure having been handled.
            device.RunUntil(() => panel.lastRequest!.IsCompleted, "the answer");
            device.World.Frames(3);
            PriceSummary stored = Assert.Single(DatabaseHandler.Instance.GetWhere<PriceSummary>(p => p.projectId == ProjectId));
            Assert.Equal(replaced ? 99262.8f : 1000f, stored.totalCost);
            Assert.Equal(replaced ? "99262.8" : "1000", panel.totalCost!.text);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_computation_error_is_stored_shown_and_told_only_while_the_panel_is_open(bool open)
    {
        (Device device, UIPriceSummary panel) = SignedIn();
        using (device)
        {
            // A successful answer that carries error true along with figures: the figures are kept
            // and shown, 5 / 2 = 2.5, and the zero volume makes both other ratios NC.
            device.Fault(new FaultRule { Method = "GET", Path = Route, Status = 200, ContentType = "application/json", Body = "{\"id\":\"p1\",\"createdAt\":\"2024-06-03T08:00:00.000Z\",\"error\":true,\"totalCost\":5,\"floorArea\":2,\"concreteVolume\":0,\"steelWeight\":1}" });
            if (open)
            {
                panel.Show(true);
            }
            else
            {
                // Starts the fetch without opening the panel, so the error must reach the store
                // while no popup appears.
                panel.OnViewSelected();
            }

            device.Settle();
            device.RunUntil(() => panel.lastRequest!.IsCompleted, "the answer");
            PriceSummary stored = Assert.Single(DatabaseHandler.Instance.GetWhere<PriceSummary>(p => p.projectId == ProjectId));
            Assert.True(stored.error);
            Assert.Equal(5f, stored.totalCost);
            Assert.Equal(open, UIPopup.Instance!.isShown);
            if (open)
            {
                Assert.Equal(UIPriceSummary.ComputationErrorMessage, UIPopup.Instance.currentMessage);
                Assert.Equal(["5", "2", "0", "1", "2.5", "NC", "NC"], Figures(panel));
            }
        }
    }
}
