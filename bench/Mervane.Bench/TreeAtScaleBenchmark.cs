using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Devices;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Platform;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.WebPlatform;
using SQLite;

namespace Mervane.Bench;

/// <summary>
/// The generated office site (<see cref="LargeSite"/>, 64 buildings: 51,520 elements, a tree of about 850 MB)
/// against the stand-in on loopback, three cases, each one cold iteration in a fresh process:
/// <list type="bullet">
/// <item><see cref="FirstOpening"/>: the client's whole view download on an empty data folder, from the
/// request of the filter types to "views" (tree fetched and saved, model file fetched);</item>
/// <item><see cref="RawPath"/>, the baseline: the same tree and model file fetched with a plain HttpClient
/// GET each (to disk), then the same rows (every record as the tree lists it, repeated properties
/// included, and one link row per listed property) written by sqlite-net's insert-or-replace in one
/// transaction on a fresh store;</item>
/// <item><see cref="OfflineReopen"/>: the view load of the downloaded view from the store, unplugged, up to
/// the first frame after "onViewSelected" (records read, model file imported, every element bound).</item>
/// </list>
/// The stand-in runs in the same process (its memory counts in the peak). The dataset folder and the
/// reopen's store are made once by the host (<see cref="PrepareFixture"/>). MERVANE_BENCH_BUILDINGS sets
/// other sizes (for instance "1,16").
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
[Config(typeof(FreshProcess.Config))]
public class TreeAtScaleBenchmark
{
    private readonly OnlineClient _client = new();
    private string _folder = string.Empty;
    private string _dataset = string.Empty;
    private World? _world;
    private Project _project = null!;
    private View _view = null!;
    private string _case = string.Empty;
    private long _allocatedAtStart;
    private int _ends;
    private int _errors;

    [ParamsSource(nameof(Sizes))]
    public int Buildings { get; set; }

    public static IEnumerable<int> Sizes() => SizesAsked();

    internal static int[] SizesAsked() =>
        (Environment.GetEnvironmentVariable("MERVANE_BENCH_BUILDINGS") ?? "64")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();

    // a folder of its own: the other benchmarks clear theirs
    private static string FixtureRoot => Path.Combine(Path.GetTempPath(), "mervane-bench-office-site");

    private static string FixtureFolder(int buildings) => Path.Combine(FixtureRoot, buildings.ToString(CultureInfo.InvariantCulture) + "-buildings-v1");

    /// <summary>The store of the downloaded view of a size, as <see cref="PrepareFixture"/> made it.</summary>
    internal static string FixtureDataFolder(int buildings)
    {
        string folder = FixtureFolder(buildings);
        if (!File.Exists(Path.Combine(folder, "complete")))
        {
            throw new InvalidOperationException("The office site of " + buildings + " buildings is missing: run the benchmarks through the bench program, which makes it");
        }

        return Path.Combine(folder, "data");
    }

    private static string TreeFile(string dataset) => Path.Combine(dataset, "filters", LargeSite.FilterId + ".json");

    /// <summary>The dataset folder of a size and the store of its downloaded view, made once (host process).</summary>
    public static void PrepareFixture(int buildings)
    {
        string folder = FixtureFolder(buildings);
        if (File.Exists(Path.Combine(folder, "complete")))
        {
            return;
        }

        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        var site = new LargeSite(buildings);
        string dataset = Path.Combine(folder, "dataset");
        site.WriteDataset(dataset);
        Console.WriteLine($"// office site of {buildings} buildings: {site.ElementCount} elements, tree {new FileInfo(TreeFile(dataset)).Length / 1048576.0:F0} MB");

        // the store of the reopen: the construction site, its filter type, the tree saved as a download saves it
        Directory.CreateDirectory(Path.Combine(folder, "data"));
        Directory.CreateDirectory(Path.Combine(folder, "assets"));
        AppPaths.PrivateDataOverride = Path.Combine(folder, "data");
        AppPaths.AssetOverride = Path.Combine(folder, "assets");
        DatabaseHandler.Instance.RunInTransaction(() =>
        {
            Project.InitProjects(File.ReadAllText(Path.Combine(dataset, "projects.json"))).Single().save(true);
            foreach (FilterType type in FilterType.InitFilterTypes(File.ReadAllText(Path.Combine(dataset, "filterTypes", LargeSite.ProjectId + ".json"))))
            {
                type.save(true);
            }
        });
        Filter filter;
        using (var tree = File.OpenRead(TreeFile(dataset)))
        {
            filter = FilterTreeReader.Save(tree);
        }

        File.Copy(Path.Combine(dataset, "files", LargeSite.FilterId + ".glb"), filter.FilePath(".glb")!);
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = null;
        AppPaths.AssetOverride = null;
        File.WriteAllText(Path.Combine(folder, "complete"), string.Empty);
    }

    /// <summary>Deletes the fixtures of every size (they take gigabytes).</summary>
    public static void DeleteFixtures()
    {
        if (Directory.Exists(FixtureRoot))
        {
            Directory.Delete(FixtureRoot, true);
        }
    }

    [GlobalSetup(Target = nameof(RawPath))]
    public void SetupRaw()
    {
        Prepare();
        _client.StartPlatform(_dataset, Path.Combine(_folder, "platform"));
    }

    [GlobalSetup(Target = nameof(FirstOpening))]
    public void SetupOnline()
    {
        Prepare();
        _client.StartPlatform(_dataset, Path.Combine(_folder, "platform"));
        (_project, _view) = _client.SignInAndPick(Path.Combine(_folder, "data"), Path.Combine(_folder, "assets"), LargeSite.Email, LargeSite.Password, LargeSite.ProjectId, LargeSite.ViewId, () =>
        {
            EventManager.StartListening(EventManager.PROJECTS, () => _ends++);
            EventManager.StartListening(EventManager.PROJECTS_ERROR, () => _errors++);
        });
        _world = _client.World;
    }

    [GlobalSetup(Target = nameof(OfflineReopen))]
    public void SetupOffline()
    {
        Prepare();
        CopyFolder(Path.Combine(FixtureFolder(Buildings), "data"), Path.Combine(_folder, "data"));
        _world = new World(new ManualClock());
        AppScene.Build(new AppSceneSettings { unplugged = true });
        _world.Frames(40);
        var user = new User { id = "office-user", role = "1" };
        user.initUserRole();
        SignedInUser.Provider = () => user;
        _project = DatabaseHandler.Instance.GetOne<Project>(p => p.id == LargeSite.ProjectId)!;
        _project.fetchSubDatas(false, false, null);
        ProjectManager.Instance!.selectedProject = _project;
        _view = _project.views.Single();
        _view.CheckDownloaded(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_client.Api.Length == 0)
        {
            // the reopen's own world: no stand-in was started
            _world?.Quit();
            _world?.Dispose();
            DatabaseHandler.ForceDispose();
        }

        _client.Dispose();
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
        long tree = new FileInfo(TreeFile(_dataset)).Length;
        Console.WriteLine($"// {_case}: peak RSS (VmHWM) of the process {peak / 1048576.0:F0} MB = {peak / (double)tree:F2} x the tree ({tree / 1048576.0:F0} MB); {allocated / 1048576.0:F0} MB managed allocated");
        FreshProcess.Record(FreshProcess.KeyOf(_case, Buildings.ToString(CultureInfo.InvariantCulture)), peak, allocated, tree);
    }

    /// <summary>The client's view download, empty data folder, from the filter types to "views".</summary>
    [Benchmark]
    public void FirstOpening()
    {
        _case = nameof(FirstOpening);
        var watch = Stopwatch.StartNew();
        ServerManager.Instance!.GetFullViewDatas(_project, _view);
        Pump(() => _ends + _errors > 0);
        Console.WriteLine($"// first opening: {watch.Elapsed.TotalSeconds:F2} s");
        if (_errors > 0 || _view.filters.Single().fileType != Filter.FileType.GLB)
        {
            throw new InvalidOperationException("The view download failed");
        }

        int elements = DatabaseHandler.Instance.GetWhere<Element>(e => e.filterId == LargeSite.FilterId).Count;
        if (elements != new LargeSite(Buildings).ElementCount)
        {
            throw new InvalidOperationException(elements + " elements stored");
        }
    }

    /// <summary>Plain HttpClient downloads of the same bytes, then sqlite-net's insert-or-replace of the same rows.</summary>
    [Benchmark(Baseline = true)]
    public void RawPath()
    {
        _case = nameof(RawPath);
        var watch = Stopwatch.StartNew();
        Task.Run(async () =>
        {
            using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            using var login = new FormUrlEncodedContent([new("email", LargeSite.Email), new("password", LargeSite.Password)]);
            using HttpResponseMessage signedIn = await http.PostAsync(_client.Api + "login", login);
            string token = System.Text.Json.JsonDocument.Parse(await signedIn.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
            string route = "projects/" + LargeSite.ProjectId + "/views/" + LargeSite.ViewId + "/filters/" + LargeSite.FilterId;
            foreach ((string address, string file) in new[] { (route + "?depth=5&properties=true&types=true", "tree.json"), (route + "/file?ext=glb", "model.glb") })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, _client.Api + address);
                request.Headers.TryAddWithoutValidation("Authorization", token);
                using HttpResponseMessage response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
                response.EnsureSuccessStatusCode();
                await using Stream body = await response.Content.ReadAsStreamAsync();
                await using var target = new FileStream(Path.Combine(_folder, "raw", file), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                await body.CopyToAsync(target, 256 * 1024);
            }
        }).GetAwaiter().GetResult();

        string path = Path.Combine(_folder, "raw", "Mervane.db");
        using var connection = new SQLiteConnection(path);
        foreach (Type table in DatabaseTables.All)
        {
            connection.CreateTable(table);
        }

        int rows = 0;
        connection.RunInTransaction(() =>
        {
            foreach (DatabaseObject row in new LargeSite(Buildings).Rows())
            {
                connection.InsertOrReplace(row, row.GetType());
                rows++;
            }
        });
        Console.WriteLine($"// raw path: {watch.Elapsed.TotalSeconds:F2} s, {rows} rows");
    }

    /// <summary>The view load from the store, offline, up to the first frame with the building.</summary>
    [Benchmark]
    public void OfflineReopen()
    {
        _case = nameof(OfflineReopen);
        ProjectManager projects = ProjectManager.Instance!;
        bool selected = false;
        void OnSelected() => selected = true;
        projects.onViewSelected += OnSelected;
        var watch = Stopwatch.StartNew();
        projects.SelectView(_view);
        Pump(() => selected);
        _world!.Frame(1.0 / 60.0);
        Console.WriteLine($"// offline reopen: {watch.Elapsed.TotalSeconds:F2} s");
        projects.onViewSelected -= OnSelected;
        int bound = Mervane.Projects.Model.Instance!.allElementHandler!.Length;
        if (bound != new LargeSite(Buildings).ElementCount)
        {
            throw new InvalidOperationException(bound + " elements bound");
        }
    }

    private void Prepare()
    {
        string fixture = FixtureFolder(Buildings);
        if (!File.Exists(Path.Combine(fixture, "complete")))
        {
            throw new InvalidOperationException("The office site of " + Buildings + " buildings is missing: run the benchmarks through the bench program, which makes it");
        }

        _dataset = Path.Combine(fixture, "dataset");
        _folder = Path.Combine(Path.GetTempPath(), "mervane-bench-office-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_folder, "data"));
        Directory.CreateDirectory(Path.Combine(_folder, "raw"));
        Directory.CreateDirectory(Path.Combine(_folder, "assets"));
        AppPaths.PrivateDataOverride = Path.Combine(_folder, "data");
        AppPaths.AssetOverride = Path.Combine(_folder, "assets");
    }

    private void Pump(Func<bool> condition) => BenchLoop.Pump(_world!, condition, TimeSpan.FromMinutes(20), "The client");

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), true);
        }
    }
}
