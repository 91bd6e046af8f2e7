using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Records;
using Mervane.Scene;
using Mervane.Store;
using Mervane.Viewer;

namespace Mervane.Bench;

/// <summary>
/// The two pictures of an annotation report (the top view with flat pins, then the isometric view) of the
/// generated 50,000-element model carrying 500 annotation pins, rendered off screen by the real window's scene
/// pass (needs a display: run under Xvfb). The isometric picture includes its five waits of 0.5 s of game time.
/// Once, before the measures, the window is read before and after both pictures and the differing pixels are
/// printed: the model's display must come back exactly.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3, invocationCount: 1)]
public class ReportPictureBenchmark
{
    public const int Pins = 500;

    private World? _world;
    private HostWindow? _host;
    private IsometricView _iso = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        AppSceneObjects scene = GeneratedModel.Build(_world);
        GeneratedModel.AimCamera(scene);
        _host = new HostWindow(_world, new HostOptions { Width = 1280, Height = 800, Multisampling = false, Title = "report picture benchmark" });
        _host.AddPass(new SceneRenderPass());
        _host.OpenForSteps();
        _world.Application.targetFrameRate = -1;

        // 500 pins spread over the grid, shown in the Annotation mode
        UIAnnotationManager pins = UIAnnotationManager.Instance;
        Transform filters = scene.Model.filters!.transform;
        for (int i = 0; i < Pins; i++)
        {
            string element = filters.GetChild(i * (GeneratedModel.Elements / Pins)).sceneObject.name;
            var annotation = new Annotation { elementId = element, viewId = "bench", reportId = string.Empty, index = i + 1, pinCoor = new Vector3(0.5f, 0.5f, 2.2f), pinRot = new Vector3(-90, 0, 0) };
            pins.InstantiateNewAnnotation(annotation, new Element { id = element }, true);
        }

        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Annotation);
        scene.Model.Refresh();
        Step(5);
        _iso = IsometricView.Instance!;

        ScreenPixels before = _host.CaptureScreen(false);
        Pictures();
        Step(2);
        ScreenPixels after = _host.CaptureScreen(false);
        int differing = 0;
        for (int i = 0; i < before.rgba.Length; i += 4)
        {
            if (before.rgba[i] != after.rgba[i] || before.rgba[i + 1] != after.rgba[i + 1] || before.rgba[i + 2] != after.rgba[i + 2])
            {
                differing++;
            }
        }

        Console.WriteLine($"[report pictures] {AnnotationHandler.allAnnotationHandler.Count} pins; display before and after both pictures: {differing} of {before.width * before.height} pixels differ");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Close();

    [Benchmark(Description = "top view and isometric view of an annotation report")]
    public void Pictures()
    {
        EngineObject.DestroyImmediate(Await(_iso.AnnotationScreenShot()));
        EngineObject.DestroyImmediate(Await(_iso.PerspectiveScreenShot()));
    }

    private Texture2D Await(Task<Texture2D> picture)
    {
        while (!picture.IsCompleted)
        {
            _host!.Step();
        }

        return picture.GetAwaiter().GetResult();
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host!.Step();
        }
    }
}
