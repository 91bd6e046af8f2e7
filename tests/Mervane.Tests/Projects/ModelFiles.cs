using System.Numerics;
using Mervane.WebPlatform.Demo;

namespace Mervane.Tests.Projects;

/// <summary>Model files for the import tests, written as the platform writes them (Z up, metres).</summary>
public static class ModelFiles
{
    public static readonly string OpenHouseFolder = Path.Combine(FindTests(), "datasets", "open-house");

    public const string OpenHouseFilterId = "20db7e79-0f2e-5cde-bcd7-90e2bddbc992";

    /// <summary>
    /// A house 10 m east-west, 6 m north-south and 3 m high, a roof slab on it and a marker on the
    /// roof's north-east corner: three nodes, three colours.
    /// </summary>
    public static byte[] OrientationHouse() => GlbWriter.Write("house_filter",
    [
        new ModelNode("house", [new MeshPart(ModelColour.FromHex("#9E9E9E")).Box(new Vector3(0, 0, 0), new Vector3(10, 6, 3))]),
        new ModelNode("roof", [new MeshPart(ModelColour.FromHex("#C0392B")).Box(new Vector3(0, 0, 3), new Vector3(10, 6, 4))]),
        new ModelNode("marker_ne", [new MeshPart(ModelColour.FromHex("#2F80ED", 0.5)).Box(new Vector3(9, 5, 4), new Vector3(10, 6, 5))]),
    ]);

    /// <summary>An OBJ with one object and a material library line.</summary>
    public static string SmallObj(string mtlName) =>
        "# test\nmtllib " + mtlName + "\no 3xYz$Abc_09\nv 0 0 0\nv 1 0 0\nv 0 1 0\nvn 0 0 1\nusemtl c_FF0000FF\nf 1//1 2//1 3//1\n";

    public const string SmallMtl = "newmtl c_FF0000FF\nKd 1 0 0\nd 1\n";

    // the datasets are kept with the tests, in "tests/datasets" of the repository
    private static string FindTests()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "tests");
            if (Directory.Exists(Path.Combine(candidate, "datasets")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("tests/datasets not found above " + AppContext.BaseDirectory);
    }
}
