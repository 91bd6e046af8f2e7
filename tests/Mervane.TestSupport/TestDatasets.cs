namespace Mervane.TestSupport;

/// <summary>The buildings kept with the tests, in "tests/datasets" of the repository, found above the running program.</summary>
public static class TestDatasets
{
    public const string OpenHouseName = "open-house";

    public const string TwoStoreyHouseName = "two-storey-house";

    public static string OpenHouse => Folder(OpenHouseName);

    public static string TwoStoreyHouse => Folder(TwoStoreyHouseName);

    /// <summary>Every kept building, by folder name.</summary>
    public static IReadOnlyList<string> Names { get; } = [OpenHouseName, TwoStoreyHouseName];

    /// <summary>The folder of a kept building.</summary>
    public static string Folder(string name)
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "tests", "datasets", name);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/datasets/" + name + " not found above " + AppContext.BaseDirectory);
    }
}
