using Mervane.Calibration;
using Mervane.Projects;
using Mervane.Viewer;
using Xunit.Abstractions;

namespace Mervane.Platform.Tests;

/// <summary>
/// The survey stations of a building signed in and loaded through the stand-in: which stations
/// the client reads from the Plate layers.
/// </summary>
public sealed class StationRoadTests(ITestOutputHelper output)
{
    public static TheoryData<string?, string, string, string, int[]> Buildings => new()
    {
        // dataset folder (none: the demo), account, password, view, the station numbers read
        { null, "admin@demo.test", "demo-password", "Maquette complète", [1, 2, 3, 4] },
        { null, "admin@demo.test", "demo-password", "Structure", [1, 2, 3, 4] },
        { "open-house", "admin@chantier.test", "Admin-2024!", "Maquette", [] },
        { "two-storey-house", "admin@chantier.test", "Admin-2024!", "Maquette", [] },
    };

    [Theory]
    [MemberData(nameof(Buildings))]
    public void A_view_load_lists_the_stations_of_its_plate_layers_with_their_numbers(string? dataset, string email, string password, string viewName, int[] numbers)
    {
        using var device = new Device(dataset: dataset is null ? null : StationRoad.DatasetFolder(dataset));
        StationRoad.LoadView(device, email, password, viewName);

        StationsManager stations = StationsManager.Instance!;
        Assert.NotNull(stations.elementsHandler);
        int[] read = stations.elementsHandler!.Select(h => new StationData(h).propertyValue).Order().ToArray();
        output.WriteLine((dataset ?? "demo") + " / " + viewName + ": stations " + string.Join(", ", read));
        Assert.Equal(numbers, read);
        Assert.Equal(stations.elementsHandler.Count, stations.elements!.Count);
        // the first load of a view stores its link, with no anchor yet
        Assert.NotNull(stations.calibrationLink);
        Assert.Null(stations.selectedCalibrationAnchor);
    }
}

/// <summary>What the station road tests share: a signed-in device with a view loaded.</summary>
internal static class StationRoad
{
    public static void LoadView(Device device, string email, string password, string viewName)
    {
        device.Run(withLocalization: true);
        device.World.Frames(2);
        device.SignInFromPanel(email, password);
        ProjectManager projects = ProjectManager.Instance!;
        device.RunUntil(() => projects.projectsLines.Count > 0, "the construction-site rows");
        projects.projectsLines[0].GetComponent<ProjectLine>()!.OnClick();
        ViewLine row = projects.viewsLines.Select(r => r.GetComponent<ViewLine>()!).First(l => l.view!.name == viewName);
        row.OnClick();
        device.RunUntil(() => projects.selectedView?.name == viewName && UIModelHierarchy.Instance!.computingDone, "the view load and the model tree", 120);
        device.Settle();
    }

    public static string DatasetFolder(string name)
    {
        // the device deletes its dataset folder when it is done: it gets a copy
        string folder = TestDatasets.Folder(name);
        string copy = Path.Combine(Path.GetTempPath(), "mervane-stations-" + Guid.NewGuid().ToString("N"));
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return copy;
    }
}
