using Mervane.Store;

namespace Mervane.Tests.Records;

/// <summary>Shared data of the record tests: the open-house platform answers and small builders.</summary>
internal static class RecordFixture
{
    public static string OpenHouse => TestDatasets.OpenHouse;

    public static string ReadOpenHouse(string relative) => File.ReadAllText(Path.Combine(OpenHouse, relative));

    public static Filter NewFilter(string id, string viewId, string? parentId = "", string? fileName = "model.ifc", string? ifcUploadedAt = "2024-06-03T08:00:00.000Z", bool show = true, int order = 0) =>
        new() { id = id, viewId = viewId, parentId = parentId, fileName = fileName, ifcUploadedAt = ifcUploadedAt, show = show, order = order };

    /// <summary>Writes a small file at the path and answers the path.</summary>
    public static string Touch(string? path)
    {
        Assert.NotNull(path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [1, 2, 3]);
        return path;
    }
}
