using System.Text.Json.Nodes;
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

namespace Mervane.Bench;

/// <summary>
/// Downloading a view whose two model files total <see cref="TotalMegabytes"/> MB from the stand-in platform on
/// loopback, through the client's whole view download (filter types, record trees, model files streamed to
/// temporary names and moved into place, popup progress once per frame), against a plain HttpClient download of
/// the same files from the same server in the same run, streamed to disk as well. The allocation column shows
/// whether memory grows with the file size. The client's frames last <see cref="FrameMs"/> ms of waiting after
/// their work (1 ms: as fast as the loop goes; 16 ms: the window's rate of 60 a second), spent in a plain sleep or,
/// with <see cref="RunPostedBetweenFrames"/>, in the window's wait, which runs what is handed back to the main
/// thread as it comes.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[MemoryDiagnoser]
public class ViewDownloadBenchmark
{
    private const string Email = "bench@chantier.test";
    private const string Password = "Bench-2024!";
    private const string ProjectId = "bench-site";
    private const string ViewId = "bench-view";
    private static readonly string[] FilterIds = ["bench-layer-1", "bench-layer-2"];

    private readonly OnlineClient _client = new();
    private string _folder = string.Empty;
    private Project _project = null!;
    private View _view = null!;
    private readonly HttpClient _plain = new() { Timeout = Timeout.InfiniteTimeSpan };
    private int _ends;

    [Params(40, 200)]
    public int TotalMegabytes { get; set; }

    [Params(1, 16)]
    public int FrameMs { get; set; }

    [Params(false, true)]
    public bool RunPostedBetweenFrames { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "mervane-bench-download-" + Guid.NewGuid().ToString("N"));
        string dataset = WriteDataset(Path.Combine(_folder, "dataset"), TotalMegabytes * 1024L * 1024L / FilterIds.Length);
        _client.StartPlatform(dataset, Path.Combine(_folder, "platform"));
        (_project, _view) = _client.SignInAndPick(Path.Combine(_folder, "data"), Path.Combine(_folder, "no-assets"), Email, Password, ProjectId, ViewId, () =>
        {
            EventManager.StartListening(EventManager.PROJECTS, () => _ends++);
            EventManager.StartListening(EventManager.PROJECTS_ERROR, () => throw new InvalidOperationException("The view download failed"));
        });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // one process a case: its peak is the case's own (the stand-in runs in it as well)
        Console.WriteLine($"// view download {TotalMegabytes} MB: peak resident (VmHWM) {FreshProcess.PeakResidentBytes() / (1024.0 * 1024.0):F0} MB");
        _client.Dispose();
        _plain.Dispose();
        Directory.Delete(_folder, true);
    }

    [IterationSetup]
    public void RemoveLocalFiles()
    {
        foreach (string file in Directory.GetFiles(Path.Combine(_folder, "data"), "bench-layer-*"))
        {
            File.Delete(file);
        }

        foreach (string file in Directory.GetFiles(Path.Combine(_folder, "plain")))
        {
            File.Delete(file);
        }
    }

    /// <summary>The client's view download, from the request of the filter types to "views".</summary>
    [Benchmark]
    public void ClientViewDownload()
    {
        int before = _ends;
        ServerManager.Instance!.GetFullViewDatas(_project, _view);
        Pump(() => _ends > before);
        if (FilterIds.Any(id => _view.filters.Single(f => f.id == id).fileType != Filter.FileType.GLB))
        {
            throw new InvalidOperationException("A model file is missing after the download");
        }
    }

    /// <summary>The same model files, one plain HttpClient GET each, streamed to disk.</summary>
    [Benchmark(Baseline = true)]
    public void PlainHttpClient() => Task.Run(async () =>
    {
        string token = ServerManager.Instance!.token;
        foreach (string id in FilterIds)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, _client.Api + "projects/" + ProjectId + "/views/" + ViewId + "/filters/" + id + "/file?ext=glb");
            request.Headers.TryAddWithoutValidation("Authorization", token);
            using HttpResponseMessage response = await _plain.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
            response.EnsureSuccessStatusCode();
            await using Stream body = await response.Content.ReadAsStreamAsync();
            await using var file = new FileStream(Path.Combine(_folder, "plain", id + ".glb"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
            await body.CopyToAsync(file, 256 * 1024);
        }
    }).GetAwaiter().GetResult();

    private void Pump(Func<bool> condition) => BenchLoop.Pump(_client.World, condition, TimeSpan.FromMinutes(5), "The client", FrameMs, RunPostedBetweenFrames);

    private string WriteDataset(string folder, long bytesPerFile)
    {
        foreach (string sub in new[] { "filterTypes", "filters", "files" })
        {
            Directory.CreateDirectory(Path.Combine(folder, sub));
        }

        Directory.CreateDirectory(Path.Combine(_folder, "plain"));
        const string date = "2024-06-03T08:00:00.000Z";
        File.WriteAllText(Path.Combine(folder, "accounts.json"), new JsonArray
        {
            new JsonObject { ["id"] = "bench-user", ["email"] = Email, ["password"] = Password, ["firstName"] = "Banc", ["lastName"] = "Essai", ["role"] = "1", ["verified"] = true },
        }.ToJsonString());
        var filters = new JsonArray();
        var random = new Random(11);
        byte[] chunk = new byte[1024 * 1024];
        foreach (string id in FilterIds)
        {
            JsonObject filter = new()
            {
                ["id"] = id, ["createdAt"] = date, ["updatedAt"] = date, ["name"] = id, ["parentId"] = "", ["viewId"] = ViewId, ["filterTypeId"] = "bench-type",
                ["fileName"] = id + ".ifc", ["ifcUploadedAt"] = date, ["show"] = true, ["order"] = filters.Count,
            };
            filters.Add(filter.DeepClone());
            File.WriteAllText(Path.Combine(folder, "filters", id + ".json"), filter.ToJsonString());
            using var file = File.Create(Path.Combine(folder, "files", id + ".glb"));
            for (long written = 0; written < bytesPerFile; written += chunk.Length)
            {
                random.NextBytes(chunk);
                file.Write(chunk, 0, (int)Math.Min(chunk.Length, bytesPerFile - written));
            }
        }

        var view = new JsonObject { ["id"] = ViewId, ["createdAt"] = date, ["updatedAt"] = date, ["projectId"] = ProjectId, ["name"] = "Vue", ["verificationStep"] = 3, ["filters"] = filters };
        File.WriteAllText(Path.Combine(folder, "projects.json"), new JsonArray
        {
            new JsonObject { ["id"] = ProjectId, ["createdAt"] = date, ["updatedAt"] = date, ["ownerId"] = "bench-user", ["name"] = "Banc d'essai", ["views"] = new JsonArray(view) },
        }.ToJsonString());
        File.WriteAllText(Path.Combine(folder, "filterTypes", ProjectId + ".json"), "[{\"id\": \"bench-type\", \"name\": \"Structure\", \"specification\": 5}]");
        return folder;
    }
}
