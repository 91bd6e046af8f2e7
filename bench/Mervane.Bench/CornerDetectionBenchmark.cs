using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.AR;
using Mervane.Engine;
using Mervane.Frame;
using TaskState = Mervane.Frame.MultithreadUtils.TaskState;

namespace Mervane.Bench;

/// <summary>
/// Corner detection of the largest storey of the generated 50,000-element model (one storey, every
/// element a column of three boxes and two quads, 80 vertices, all under the 500-vertex limit, so
/// all 50,000 are combined: 4,000,000 vertices, 2,000,000 triangles) on the worker behind its
/// progress popup, with the frames running as the application runs them. Besides the time, each
/// run reports the longest gap between two refreshes of the popup seen by the frames, and the time
/// from a cancel during the border step to the end of the detection.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 2)]
[MemoryDiagnoser]
public class CornerDetectionBenchmark
{
    private World? _world;
    private CornerManager? _corners;
    private UIPopup? _popup;
    private (Mesh mesh, SceneObject[] objects)? _datas;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var managers = new SceneObject("Managers", null, active: false);
        new SceneObject(nameof(EventManager), managers.transform).AddComponent<EventManager>();
        _corners = new SceneObject(nameof(CornerManager), managers.transform).AddComponent<CornerManager>();
        _corners.workerEndPauseMilliseconds = 0;
        _popup = UIPopupBuilder.Create();
        managers.SetActive(true);
        _world.Frames(2);

        Mesh cube = Primitives.Cube();
        Mesh quad = Primitives.Quad();
        int side = GeneratedModel.Side;
        var vertices = new List<Vector3>(GeneratedModel.Elements * 80);
        var normals = new List<Vector3>(GeneratedModel.Elements * 80);
        var triangles = new List<int>(GeneratedModel.Elements * 120);
        for (int i = 0; i < GeneratedModel.Elements; i++)
        {
            Mesh element = GeneratedModel.ElementMesh(cube, quad, new Vector3(i % side * 2f, 0, i / side * 2f));
            int start = vertices.Count;
            vertices.AddRange(element.vertices);
            normals.AddRange(element.normals);
            triangles.AddRange(element.triangles.Select(t => t + start));
        }

        var combined = new Mesh { indexFormat = IndexFormat.UInt32, vertices = [.. vertices], normals = [.. normals] };
        combined.SetTriangles(triangles, 0);
        _datas = (combined, []);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    /// <summary>
    /// The whole detection. Each frame blanks the popup's message, which the refresher writes
    /// again at each of its refreshes: the longest time between two refreshes while the worker
    /// runs, and the longest frame, are written to the output.
    /// </summary>
    [Benchmark]
    public TaskState Detect()
    {
        const string blank = "\u0001";
        Task<TaskState> task = _corners!.DetectCornersWithPopup(_datas);
        double longestRefresh = 0, longestFrame = 0, lastRefresh = _world!.RealTime, lastFrame = _world.RealTime;
        int refreshes = 0;
        bool workerDone = false;
        _corners.workerProgressHook = (c, m, s, ms) => workerDone |= s == ms && c >= m;
        while (!task.IsCompleted)
        {
            if (_popup!.message is { } text)
            {
                text.text = blank;
            }

            _world.Frame();
            Thread.Sleep(1);
            double now = _world.RealTime;
            longestFrame = Math.Max(longestFrame, now - lastFrame);
            lastFrame = now;
            if (_popup.message?.text is { } shown && shown != blank && !Volatile.Read(ref workerDone))
            {
                refreshes++;
                longestRefresh = Math.Max(longestRefresh, now - lastRefresh);
                lastRefresh = now;
            }
        }

        _corners.workerProgressHook = null;
        Console.WriteLine($"// corner detection: {_corners.corners?.Length ?? 0} corners; {refreshes} popup refreshes while the worker ran, longest time between two {longestRefresh * 1000:0} ms; longest frame {longestFrame * 1000:0} ms");
        return task.Result;
    }

    /// <summary>A cancel once the border step runs; the time from the cancel to the end is written to the output.</summary>
    [Benchmark]
    public TaskState CancelDuringBorder()
    {
        using var atBorder = new ManualResetEventSlim(false);
        _corners!.workerProgressHook = (_, _, step, _) =>
        {
            if (step == 2)
            {
                atBorder.Set();
            }
        };
        Task<TaskState> task = _corners.DetectCornersWithPopup(_datas);
        while (!atBorder.IsSet)
        {
            _world!.Frame();
            Thread.Sleep(1);
        }

        var watch = Stopwatch.StartNew();
        _popup!.OnClickButton(UIPopup.Choix.Yes);
        while (!task.IsCompleted)
        {
            _world!.Frame();
            Thread.Sleep(1);
        }

        watch.Stop();
        _corners.workerProgressHook = null;
        Console.WriteLine($"// corner detection cancelled: ended {watch.Elapsed.TotalMilliseconds:0} ms after the cancel, popup shown: {_popup.isShown}");
        return task.Result;
    }

    private string Seen() => (_popup!.message?.text ?? string.Empty) + "|" + (_popup.linearProgressText?.text ?? string.Empty);
}
