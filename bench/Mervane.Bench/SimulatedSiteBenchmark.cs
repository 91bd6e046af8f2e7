using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Devices.AR;
using Mervane.Devices.Site;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;

namespace Mervane.Bench;

/// <summary>
/// One frame of the real window (logic and drawing, on this machine's OpenGL) with the same
/// building in the viewer, and in the AR state on the simulated site while the tablet walks over
/// 20 slabs so that 20 planes grow, the site's camera image drawn behind the scene. Needs a
/// display (run under Xvfb). Each case runs in its own process with its own window.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 30, iterationCount: 20, invocationCount: 30)]
public class SimulatedSiteBenchmark
{
    public const int Slabs = 20;

    private World? _world;
    private HostWindow? _host;
    private SceneRenderPass? _pass;
    private SimulatedDevice? _device;

    [Params("viewer", "AR site, 20 planes", "AR site, detection off")]
    public string Case { get; set; } = "viewer";

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _host = new HostWindow(_world, new HostOptions { Width = 1280, Height = 800, Multisampling = false, Title = "bench" });
        AppSceneObjects scene = AppScene.Build(new AppSceneSettings { unplugged = true });
        _pass = new SceneRenderPass();
        _host.AddPass(_pass);
        new SceneObject("sun").AddComponent<Light>().transform.rotation = MathEx.Euler(50, 30, 0);
        _host.OpenForSteps();
        _world.Application.targetFrameRate = -1;
        StepUntil(() => scene.StateManager.currentStateType == StateReflection.StateType.ViewerState); // start-up state
        _world.Application.targetFrameRate = -1;
        Model model = Model.Instance!;
        model.filters = Building(model.content!.transform);
        model.GetComponents();
        scene.Viewer!.Fitter.Init();
        _device = scene.AR!.Device;
        if (Case != "viewer")
        {
            for (int i = 0; i < Slabs; i++)
            {
                scene.AR.Site.AddSurface(SiteSurface.Rectangle("slab " + i, new Vector3(((i % 5) * 4f) - 8f, 0.3f, 4f + ((i / 5) * 4f)), 0, 3f, 3f));
            }

            _device.SetPose(new DevicePose(new Vector3(0, 1.5f, 0), 0, 30, 0));
            scene.StateManager.currentStateType = StateReflection.StateType.ARState;
            StepUntil(() => ARSession.state == ARSessionState.SessionTracking);
            if (scene.StateManager.currentStateType != StateReflection.StateType.ARState)
            {
                throw new InvalidOperationException("The AR state did not hold");
            }

            if (Case.EndsWith("detection off", StringComparison.Ordinal))
            {
                // the camera image and the frame's logic alone: no plane or point is looked for
                Mervane.AR.ARDetectionController.Instance!.SetPlaneDetection(false, true);
                Mervane.AR.ARDetectionController.Instance.SetPointCloudDetection(false, true);
            }
        }
        else
        {
            Steps(10);
        }
    }

    private void Steps(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _world!.Application.targetFrameRate = -1;
            _host!.Step();
        }
    }

    /// <summary>Steps until a condition holds (at most 30 s of frames).</summary>
    private void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
            {
                throw new TimeoutException("The scene did not get there in 30 s");
            }

            Steps(1);
        }
    }

    [IterationSetup]
    public void Walk()
    {
        if (Case != "viewer" && _device is not null && !_device.isFollowingPath)
        {
            // back and forth over the slabs, looking down at them
            _device.SetPath([
                new PathPoint(0, new DevicePose(new Vector3(-8, 1.5f, 0), 20, 35, 0)),
                new PathPoint(6, new DevicePose(new Vector3(8, 1.5f, 16), 60, 35, 0)),
                new PathPoint(12, new DevicePose(new Vector3(-8, 1.5f, 16), -60, 35, 0)),
            ]);
        }
    }

    [Benchmark(Description = "one window frame")]
    public void Frame()
    {
        // as fast as it goes: the frame rate the scene asks for would pace the loop
        _world!.Application.targetFrameRate = -1;
        _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int planes = ARDetectionControllerPlanes();
        Console.WriteLine("// planes tracked at the end: " + planes);
        _host?.Close();
        _pass?.Dispose();
    }

    private static int ARDetectionControllerPlanes() => Mervane.AR.ARDetectionController.Instance?.arPlaneManager?.trackablesCount ?? 0;

    /// <summary>A storeyed building of boxes: slabs, walls and posts, a few thousand triangles.</summary>
    private static SceneObject Building(Transform parent)
    {
        var root = new SceneObject("Building", parent);
        var material = new Material(Shader.Find("Standard")!) { color = new Color(0.8f, 0.8f, 0.78f, 1) };
        void Box(Vector3 at, Vector3 size)
        {
            SceneObject o = Primitives.CreatePrimitive(PrimitiveType.Cube, "part");
            o.transform.SetParent(root.transform, false);
            o.transform.localPosition = at;
            o.transform.localScale = size;
            o.GetComponent<MeshRenderer>()!.sharedMaterial = material;
        }

        for (int storey = 0; storey < 4; storey++)
        {
            float y = storey * 3f;
            Box(new Vector3(0, y, 0), new Vector3(20, 0.3f, 12));
            Box(new Vector3(0, y + 1.5f, 6), new Vector3(20, 3, 0.25f));
            Box(new Vector3(0, y + 1.5f, -6), new Vector3(20, 3, 0.25f));
            Box(new Vector3(10, y + 1.5f, 0), new Vector3(0.25f, 3, 12));
            Box(new Vector3(-10, y + 1.5f, 0), new Vector3(0.25f, 3, 12));
            for (int i = 0; i < 10; i++)
            {
                Box(new Vector3(-9 + (i * 2), y + 1.5f, 0), new Vector3(0.3f, 3, 0.3f));
            }
        }

        return root;
    }
}
