using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.WebPlatform.Demo;

namespace Mervane.Bench;

/// <summary>
/// The view load of a downloaded view whose model file holds <see cref="Elements"/> elements of 40
/// triangles each (2,000,000 triangles for 50,000), from the selection of the view to the first frame
/// after "onViewSelected" (records read, file imported, meshes converted, nodes bound to their element
/// records, model set up); the program's import of the same file alone; and the plain AssimpNetter
/// import of it with the post-processing the program used to ask for, the baseline, all in the same
/// run. Each process runs one cold iteration of one case: the store and the model file are made once
/// per run by the host process (<see cref="PrepareFixture"/>) and only copied here, so the kernel's peak
/// resident set of the process (VmHWM) is what the case itself took, on top of the runtime.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
[Config(typeof(FreshProcess.Config))]
public class ViewLoadBenchmark
{
    private const string ProjectId = "bench-site";
    private const string ViewId = "bench-view";
    private const string FilterId = "bench-filter";
    private const string StoreyId = "bench-storey";
    private const string Date = "2024-06-03T08:00:00.000Z";

    private string _folder = string.Empty;
    private string _file = string.Empty;
    private World? _world;
    private ProjectManager _projects = null!;
    private View _view = null!;
    private string _case = string.Empty;
    private long _allocatedAtStart;
    private int _iterations;

    /// <summary>Beside the filter's file, the same elements as copies of one building that share its meshes.</summary>
    private const string SharedSuffix = ".shared";

    /// <summary>Elements of the building the shared file repeats.</summary>
    private const int BuildingElements = 1_000;

    [Params(50_000)]
    public int Elements { get; set; }

    /// <summary>
    /// False: every element its own mesh (the file the platform writes today); true: the same elements
    /// and triangles as copies of a building of <see cref="BuildingElements"/> elements, each copy's nodes
    /// placed by a translation and using the first copy's meshes.
    /// </summary>
    [Params(false, true)]
    public bool SharedMeshes { get; set; }

    /// <summary>The environment variable by which the host tells its benchmark processes where the fixture is.</summary>
    public const string FixtureVariable = "MERVANE_BENCH_VIEW_LOAD_FIXTURE";

    /// <summary>
    /// Makes the store (site, view, filter and its element records) and the model file of a size in a
    /// new folder (host process, before the benchmark processes start, which inherit its environment
    /// and so find the folder); the host deletes it once the runs are over.
    /// </summary>
    public static string PrepareFixture(int elements)
    {
        string folder = Path.Combine(Path.GetTempPath(), "mervane-bench-view-load-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        Directory.CreateDirectory(Path.Combine(folder, "assets"));
        AppPaths.PrivateDataOverride = Path.Combine(folder, "data");
        AppPaths.AssetOverride = Path.Combine(folder, "assets");
        DatabaseHandler.Instance.RunInTransaction(() =>
        {
            Project.InitProjects(ProjectsJson()).Single().save(true);
            foreach (FilterType type in FilterType.InitFilterTypes(FilterTypesJson()))
            {
                type.save(true);
            }

            DatabaseObject.ParseToDatabaseObject<Filter>(FilterJson(elements)).save(true);
        });

        Project project = DatabaseHandler.Instance.GetOne<Project>(p => p.id == ProjectId)!;
        project.fetchSubDatas(false, false, null);
        string file = project.views.Single().filters.Single().FilePath(".glb")!;
        File.WriteAllBytes(file, Model(elements));
        File.WriteAllBytes(file + SharedSuffix, SharedModel(elements));
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = null;
        AppPaths.AssetOverride = null;
        Environment.SetEnvironmentVariable(FixtureVariable, folder);
        return folder;
    }

    [GlobalSetup]
    public void Setup()
    {
        string? fixture = Environment.GetEnvironmentVariable(FixtureVariable);
        if (fixture is null || !Directory.Exists(fixture))
        {
            throw new InvalidOperationException("The fixture of " + Elements + " elements is missing: run the benchmarks through the bench program, which makes it");
        }

        _folder = Path.Combine(Path.GetTempPath(), "mervane-bench-view-load-" + Guid.NewGuid().ToString("N"));
        CopyFolder(fixture, _folder);
        AppPaths.PrivateDataOverride = Path.Combine(_folder, "data");
        AppPaths.AssetOverride = Path.Combine(_folder, "assets");
        _world = new World(new ManualClock());
        AppScene.Build(new AppSceneSettings { unplugged = true });
        _world.Frames(40);
        var user = new User { id = "bench-user", role = "1" };
        user.initUserRole();
        SignedInUser.Provider = () => user;

        Project project = DatabaseHandler.Instance.GetOne<Project>(p => p.id == ProjectId)!;
        project.fetchSubDatas(false, false, null);
        _projects = ProjectManager.Instance!;
        _projects.selectedProject = project;
        _view = project.views.Single();
        _file = _view.filters.Single().FilePath(".glb")!;
        if (SharedMeshes)
        {
            File.Move(_file + SharedSuffix, _file, true);
        }

        _view.CheckDownloaded(true);
        Console.WriteLine($"// model file: {new FileInfo(_file).Length / (1024.0 * 1024.0):F1} MB, {Elements} elements, {Elements * 40} triangles");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Quit();
        _world?.Dispose();
        DatabaseHandler.ForceDispose();
        Directory.Delete(_folder, true);
    }

    [IterationSetup]
    public void StartIteration()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _allocatedAtStart = GC.GetTotalAllocatedBytes(true);
    }

    [IterationCleanup]
    public void EndIteration()
    {
        long allocated = GC.GetTotalAllocatedBytes(true) - _allocatedAtStart;
        long peak = FreshProcess.PeakResidentBytes();
        long size = new FileInfo(_file).Length;
        Console.WriteLine($"// {_case}: peak RSS (VmHWM) of the process {peak / (1024.0 * 1024.0):F0} MB = {peak / (double)size:F2} x the file ({size / (1024.0 * 1024.0):F0} MB); {allocated / (1024.0 * 1024.0):F0} MB managed allocated");
        if (_iterations++ == 0)
        {
            FreshProcess.Record(FreshProcess.KeyOf(_case, Elements.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + (SharedMeshes ? "True" : "False")), peak, allocated, size);
        }
    }

    /// <summary>The whole view load, up to the first frame the loaded view is in.</summary>
    [Benchmark]
    public void ViewLoad()
    {
        _case = nameof(ViewLoad);
        bool selected = false;
        void OnSelected() => selected = true;
        _projects.onViewSelected += OnSelected;
        var watch = Stopwatch.StartNew();
        _projects.SelectView(_view);
        Pump(() => selected);
        _world!.Frame(1.0 / 60.0); // the first frame with the building in it
        Console.WriteLine($"// first frame after the load: {watch.Elapsed.TotalSeconds:F2} s; {Mervane.Projects.Model.Instance!.GetComponentsInChildren<MeshFilter>(true).Select(f => f.sharedMesh).Distinct().Count()} distinct meshes");
        _projects.onViewSelected -= OnSelected;
        if (Mervane.Projects.Model.Instance!.allElementHandler!.Length != Elements)
        {
            throw new InvalidOperationException($"{Mervane.Projects.Model.Instance.allElementHandler!.Length} of {Elements} elements bound");
        }
    }

    /// <summary>The program's import of the file alone: read into meshes ready to become scene objects.</summary>
    [Benchmark]
    public int ModelImport()
    {
        _case = nameof(ModelImport);
        ImportedModel model = ModelImporter.Read(_file);
        if (model.nodeCount != Elements + 1 || model.triangleCount != Elements * 40)
        {
            throw new InvalidOperationException($"{model.nodeCount} nodes read for {Elements} elements");
        }

        return model.triangleCount;
    }

    /// <summary>
    /// The floor of a GLB import: the file read whole, its JSON chunk parsed into a document, and the
    /// positions, normals and indices of every primitive copied out of the binary chunk into arrays of
    /// their own (no check, no frame change, no scene object).
    /// </summary>
    [Benchmark(Baseline = true)]
    public long MinimalGlbReader()
    {
        _case = nameof(MinimalGlbReader);
        byte[] bytes = File.ReadAllBytes(_file);
        int jsonLength = BitConverter.ToInt32(bytes, 12);
        int binStart = 20 + jsonLength + 8;
        using var json = System.Text.Json.JsonDocument.Parse(bytes.AsMemory(20, jsonLength));
        System.Text.Json.JsonElement root = json.RootElement;
        // the arrays listed once: a document's element of an array of objects is found by walking the array
        System.Text.Json.JsonElement[] accessors = [.. root.GetProperty("accessors").EnumerateArray()];
        System.Text.Json.JsonElement[] views = [.. root.GetProperty("bufferViews").EnumerateArray()];
        long copied = 0;
        var kept = new List<Array>();
        foreach (System.Text.Json.JsonElement mesh in root.GetProperty("meshes").EnumerateArray())
        {
            foreach (System.Text.Json.JsonElement primitive in mesh.GetProperty("primitives").EnumerateArray())
            {
                System.Text.Json.JsonElement attributes = primitive.GetProperty("attributes");
                foreach (string name in new[] { "POSITION", "NORMAL" })
                {
                    if (attributes.TryGetProperty(name, out System.Text.Json.JsonElement a))
                    {
                        System.Text.Json.JsonElement accessor = accessors[a.GetInt32()];
                        var values = new Vector3[accessor.GetProperty("count").GetInt32()];
                        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Vector3>(bytes.AsSpan(Start(accessor), values.Length * 12)).CopyTo(values);
                        kept.Add(values);
                        copied += values.Length * 12L;
                    }
                }

                if (primitive.TryGetProperty("indices", out System.Text.Json.JsonElement i))
                {
                    System.Text.Json.JsonElement accessor = accessors[i.GetInt32()];
                    int count = accessor.GetProperty("count").GetInt32();
                    var indices = new int[count];
                    ReadOnlySpan<byte> from = bytes.AsSpan(Start(accessor));
                    if (accessor.GetProperty("componentType").GetInt32() == 5125)
                    {
                        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, int>(from[..(count * 4)]).CopyTo(indices);
                    }
                    else
                    {
                        ReadOnlySpan<ushort> shorts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(from[..(count * 2)]);
                        for (int k = 0; k < count; k++)
                        {
                            indices[k] = shorts[k];
                        }
                    }

                    kept.Add(indices);
                    copied += count * 4L;
                }
            }
        }

        return copied + kept.Count;

        int Start(System.Text.Json.JsonElement accessor)
        {
            System.Text.Json.JsonElement view = views[accessor.GetProperty("bufferView").GetInt32()];
            int offset = view.TryGetProperty("byteOffset", out System.Text.Json.JsonElement o) ? o.GetInt32() : 0;
            int inner = accessor.TryGetProperty("byteOffset", out System.Text.Json.JsonElement b) ? b.GetInt32() : 0;
            return binStart + offset + inner;
        }
    }

    /// <summary>The file alone through AssimpNetter, with the post-processing the program used to ask for.</summary>
    [Benchmark]
    public int RawAssimpImport()
    {
        _case = nameof(RawAssimpImport);
        using var context = new Assimp.AssimpContext { Scale = 1f };
        Assimp.Scene scene = context.ImportFile(_file, Assimp.PostProcessSteps.Triangulate | Assimp.PostProcessSteps.GenerateNormals | Assimp.PostProcessSteps.SortByPrimitiveType);
        return scene.MeshCount;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    // The frame loop of the application: one frame, then a short sleep, until the condition holds.
    private void Pump(Func<bool> condition)
    {
        DateTime end = DateTime.UtcNow.AddMinutes(10);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                throw new TimeoutException("The view load did not finish in time");
            }

            _world!.Frame(1.0 / 60.0);
            Thread.Sleep(1);
        }
    }

    private static string IfcId(int i) => "E" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A grid of elements, each three boxes and four triangles (40 triangles), in eight colours.</summary>
    private static byte[] Model(int elements)
    {
        ModelColour[] colours = [.. new[] { "#9E9E9E", "#C0392B", "#2F80ED", "#27AE60", "#F2C94C", "#8E44AD", "#E67E22", "#16A085" }.Select(h => ModelColour.FromHex(h))];
        int side = (int)Math.Ceiling(Math.Sqrt(elements));
        var nodes = new List<ModelNode>(elements);
        for (int i = 0; i < elements; i++)
        {
            var o = new Vector3(i % side * 2f, i / side * 2f, 0);
            var part = new MeshPart(colours[i % colours.Length]);
            part.Box(o, o + new Vector3(1, 1, 0.2f));
            part.Box(o + new Vector3(0, 0, 0.2f), o + new Vector3(0.2f, 0.2f, 2));
            part.Box(o + new Vector3(0.8f, 0.8f, 0.2f), o + new Vector3(1, 1, 2));
            part.Quad(o + new Vector3(0, 0, 2), o + new Vector3(1, 0, 2), o + new Vector3(1, 1, 2), o + new Vector3(0, 1, 2));
            part.Quad(o + new Vector3(0, 0, 2.1f), o + new Vector3(0, 1, 2.1f), o + new Vector3(1, 1, 2.1f), o + new Vector3(1, 0, 2.1f));
            nodes.Add(new ModelNode(IfcId(i), [part]));
        }

        return GlbWriter.Write(FilterId, nodes);
    }

    /// <summary>
    /// The elements of <see cref="Model"/> as copies of its first <see cref="BuildingElements"/>: the first
    /// copy as the platform writes it, each later one a node per element that uses the first copy's mesh
    /// under a translation, so that the file holds one building's meshes for every element.
    /// </summary>
    private static byte[] SharedModel(int elements)
    {
        byte[] building = Model(BuildingElements);
        int jsonLength = BitConverter.ToInt32(building, 12);
        var json = JsonNode.Parse(building.AsSpan(20, jsonLength))!.AsObject();
        ReadOnlySpan<byte> binChunk = building.AsSpan(20 + jsonLength);
        var nodes = (JsonArray)json["nodes"]!;
        var children = (JsonArray)nodes[0]!["children"]!;
        int buildingSide = (int)Math.Ceiling(Math.Sqrt(BuildingElements)) * 2 + 8;
        int copies = (elements + BuildingElements - 1) / BuildingElements;
        int copySide = (int)Math.Ceiling(Math.Sqrt(copies));
        for (int i = BuildingElements; i < elements; i++)
        {
            int copy = i / BuildingElements;
            children.Add(nodes.Count);
            nodes.Add(new JsonObject
            {
                ["name"] = IfcId(i),
                ["mesh"] = i % BuildingElements,
                ["translation"] = new JsonArray(copy % copySide * buildingSide, copy / copySide * buildingSide, 0),
            });
        }

        byte[] text = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
        int padded = (text.Length + 3) & ~3;
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        writer.Write(0x46546C67u);
        writer.Write(2u);
        writer.Write((uint)(12 + 8 + padded + binChunk.Length));
        writer.Write((uint)padded);
        writer.Write(0x4E4F534Au);
        writer.Write(text);
        for (int k = text.Length; k < padded; k++)
        {
            writer.Write((byte)' ');
        }

        writer.Write(binChunk);
        writer.Flush();
        return output.ToArray();
    }

    private static string ProjectsJson() => new JsonArray
    {
        new JsonObject
        {
            ["id"] = ProjectId, ["createdAt"] = Date, ["updatedAt"] = Date, ["name"] = "Banc d'essai", ["state"] = "active", ["startDate"] = Date,
            ["views"] = new JsonArray
            {
                new JsonObject
                {
                    ["id"] = ViewId, ["createdAt"] = Date, ["updatedAt"] = Date, ["projectId"] = ProjectId, ["name"] = "Maquette", ["verificationStep"] = 3,
                    ["filters"] = new JsonArray { FilterHeader() },
                    ["annotationReports"] = new JsonArray(),
                },
            },
        },
    }.ToJsonString();

    private static string FilterTypesJson() => new JsonArray
    {
        new JsonObject { ["id"] = "bench-type", ["createdAt"] = Date, ["updatedAt"] = Date, ["projectId"] = ProjectId, ["name"] = "Architecture", ["color"] = "#E8B04B", ["specification"] = 4 },
    }.ToJsonString();

    private static JsonObject FilterHeader() => new()
    {
        ["id"] = FilterId, ["createdAt"] = Date, ["updatedAt"] = Date, ["ifcId"] = "bench-filter-ifc", ["name"] = "Banc", ["viewId"] = ViewId, ["filterTypeId"] = "bench-type",
        ["fileName"] = "bench.ifc", ["ifcUploadedAt"] = Date, ["show"] = true, ["order"] = 0,
    };

    private static string FilterJson(int elements)
    {
        var list = new JsonArray();
        for (int i = 0; i < elements; i++)
        {
            list.Add(new JsonObject
            {
                ["id"] = "el-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), ["createdAt"] = Date, ["updatedAt"] = Date, ["ifcId"] = IfcId(i),
                ["name"] = "Poteau " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), ["storeyId"] = StoreyId, ["keyXml"] = "IfcColumn", ["filterId"] = FilterId,
            });
        }

        JsonObject filter = FilterHeader();
        filter["sites"] = new JsonArray
        {
            new JsonObject
            {
                ["id"] = "bench-site-record", ["createdAt"] = Date, ["updatedAt"] = Date, ["ifcId"] = "bench-site-ifc", ["name"] = "Site", ["filterId"] = FilterId,
                ["buildings"] = new JsonArray
                {
                    new JsonObject
                    {
                        ["id"] = "bench-building", ["createdAt"] = Date, ["updatedAt"] = Date, ["ifcId"] = "bench-building-ifc", ["name"] = "Bâtiment", ["siteId"] = "bench-site-record",
                        ["storeys"] = new JsonArray
                        {
                            new JsonObject
                            {
                                ["id"] = StoreyId, ["createdAt"] = Date, ["updatedAt"] = Date, ["ifcId"] = "bench-storey-ifc", ["name"] = "Niveau 1", ["buildingId"] = "bench-building",
                                ["globalElevation"] = 0, ["elements"] = list,
                            },
                        },
                    },
                },
            },
        };
        return filter.ToJsonString();
    }
}
