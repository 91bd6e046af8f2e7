using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Host.Ui;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Bench;

/// <summary>
/// The program at rest in its window: the office site's downloaded view (<see cref="LargeSite"/>, the store
/// of <see cref="TreeAtScaleBenchmark"/>) loaded offline in the application's scene with its interface and
/// the window's passes, then the window's own frame loop left alone: the processor time of the whole process
/// (every thread, the GL driver's included) over <see cref="RestSeconds"/> seconds, the frames run and drawn
/// meanwhile; then the camera turned round the model every frame for <see cref="OrbitSeconds"/> seconds, with
/// the median and the 90th percentile of the frame's length. <see cref="EveryFrame"/> true notes a change
/// every frame, so that every frame is drawn as the loop drew them before it left the unchanged ones undrawn.
/// One cold iteration a process; needs a display (Xvfb, where the drawing runs on the processor).
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class RestBenchmark
{
    private const double SettleSeconds = 3;
    private const double RestSeconds = 30;
    private const double OrbitSeconds = 5;

    private string _folder = string.Empty;
    private World? _world;
    private HostWindow? _host;
    private View _view = null!;

    [ParamsSource(nameof(Sizes))]
    public int Buildings { get; set; }

    public static IEnumerable<int> Sizes() => TreeAtScaleBenchmark.SizesAsked();

    /// <summary>True: a change noted every frame, every frame drawn (the loop as it was).</summary>
    [Params(false, true)]
    public bool EveryFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        string fixture = TreeAtScaleBenchmark.FixtureDataFolder(Buildings);
        _folder = Path.Combine(Path.GetTempPath(), "mervane-bench-rest-" + Guid.NewGuid().ToString("N"));
        TreeAtScaleBenchmark.CopyFolder(fixture, Path.Combine(_folder, "data"));
        AppPaths.PrivateDataOverride = Path.Combine(_folder, "data");
        AppPaths.AssetOverride = RepositoryAssets();
        _world = new World();
        AppScene.Build(new AppSceneSettings { unplugged = true, withInterface = true });
        _host = new HostWindow(_world, new HostOptions { Width = 1280, Height = 800, Multisampling = false, Title = "rest benchmark" });
        var scenePass = new SceneRenderPass();
        _host.AddPass(scenePass);
        _host.AddPass(new OutlinePass(scenePass));
        _host.AddPass(new ViewGizmoPass());
        _host.AddPass(new UiCanvasPass());
        var user = new User { id = "office-user", role = "1" };
        user.initUserRole();
        SignedInUser.Provider = () => user;
        Project project = DatabaseHandler.Instance.GetOne<Project>(p => p.id == LargeSite.ProjectId)!;
        project.fetchSubDatas(false, false, null);
        ProjectManager.Instance!.selectedProject = project;
        _view = project.views.Single();
        _view.CheckDownloaded(true);
    }

    /// <summary>The repository's asset folder (the interface's fonts), above the benchmark's build folder.</summary>
    private static string RepositoryAssets()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Mervane.slnx")))
            {
                return Path.Combine(d.FullName, "assets");
            }
        }

        throw new InvalidOperationException("The repository's assets were not found above " + AppContext.BaseDirectory);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DatabaseHandler.ForceDispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark]
    public void Rest()
    {
        var driver = new SceneObject("rest benchmark").AddComponent<Driver>();
        driver.host = _host;
        driver.view = _view;
        driver.everyFrame = EveryFrame;
        _host!.Run();
        if (driver.failure is { } failure)
        {
            throw new InvalidOperationException(failure);
        }

        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"// rest, {Buildings} buildings, every frame drawn {EveryFrame}: {driver.restProcessor / driver.restSeconds * 100:F1} % of one core over {driver.restSeconds:F1} s "
            + $"({driver.restFrames} frames run, {driver.restDrawn} drawn); orbit: frame median {driver.orbitMedian:F1} ms, 90th percentile {driver.orbitP90:F1} ms "
            + $"({driver.orbitFrames} frames, {driver.orbitDrawn} drawn); VmHWM {FreshProcess.PeakResidentBytes() / 1048576.0:F0} MB"));
    }

    /// <summary>Loads the view, lets it settle, measures the rest, then turns the camera; quits at the end.</summary>
    private sealed class Driver : Behaviour
    {
        public HostWindow? host;
        public View? view;
        public bool everyFrame;
        public string? failure;
        public double restSeconds;
        public double restProcessor;
        public int restFrames;
        public int restDrawn;
        public int orbitFrames;
        public int orbitDrawn;
        public double orbitMedian;
        public double orbitP90;

        private readonly List<double> _orbitFrames = new();
        private string _phase = "start";
        private long _since;
        private long _lastFrame;
        private TimeSpan _processorAt;
        private int _framesAt;
        private int _drawnAt;
        private bool _selected;
        private Vector3 _centre;

        protected override void Update()
        {
            if (everyFrame)
            {
                RenderChanges.Note();
            }

            double elapsed = Stopwatch.GetElapsedTime(_since).TotalSeconds;
            switch (_phase)
            {
                case "start":
                    ProjectManager.Instance!.onViewSelected += () => _selected = true;
                    ProjectManager.Instance.SelectView(view!);
                    Next("load");
                    break;
                case "load" when _selected:
                    Next("settle");
                    break;
                case "load" when elapsed > 600:
                    Fail("the view did not load in 10 minutes");
                    break;
                case "settle" when elapsed >= SettleSeconds:
                    _processorAt = Process.GetCurrentProcess().TotalProcessorTime;
                    _framesAt = host!.FrameCount;
                    _drawnAt = host.DrawnFrames;
                    Next("rest");
                    break;
                case "rest" when elapsed >= RestSeconds:
                    restSeconds = elapsed;
                    restProcessor = (Process.GetCurrentProcess().TotalProcessorTime - _processorAt).TotalSeconds;
                    restFrames = host!.FrameCount - _framesAt;
                    restDrawn = host.DrawnFrames - _drawnAt;
                    _framesAt = host.FrameCount;
                    _drawnAt = host.DrawnFrames;
                    _centre = Mervane.Projects.Model.Instance!.modelObject is { } model ? Bounds(model).center : Vector3.Zero;
                    _lastFrame = Stopwatch.GetTimestamp();
                    Next("orbit");
                    break;
                case "orbit":
                    long now = Stopwatch.GetTimestamp();
                    _orbitFrames.Add(Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds);
                    _lastFrame = now;
                    Transform cam = CameraManager.Instance!.mainCamera!.transform;
                    cam.RotateAround(_centre, Vector3.UnitY, 1f);
                    if (elapsed >= OrbitSeconds)
                    {
                        orbitFrames = host!.FrameCount - _framesAt;
                        orbitDrawn = host.DrawnFrames - _drawnAt;
                        _orbitFrames.RemoveAt(0);
                        _orbitFrames.Sort();
                        orbitMedian = _orbitFrames[_orbitFrames.Count / 2];
                        orbitP90 = _orbitFrames[(int)(_orbitFrames.Count * 0.9)];
                        World.Current.Application.RequestQuit();
                    }

                    break;
            }
        }

        private static Bounds Bounds(SceneObject root)
        {
            Bounds? all = null;
            foreach (Renderer r in root.GetComponentsInChildren<Renderer>())
            {
                if (all is Bounds b)
                {
                    b.Encapsulate(r.bounds);
                    all = b;
                }
                else
                {
                    all = r.bounds;
                }
            }

            return all ?? default;
        }

        private void Next(string phase)
        {
            _phase = phase;
            _since = Stopwatch.GetTimestamp();
        }

        private void Fail(string why)
        {
            failure = why;
            World.Current.Application.RequestQuit();
        }
    }
}
