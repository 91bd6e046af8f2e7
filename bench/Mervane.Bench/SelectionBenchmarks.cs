using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Frame;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Projects;
using Mervane.Scene;
using Mervane.Viewer;
using Mervane.Viewer.Selection;

namespace Mervane.Bench;

/// <summary>
/// The generated model of the view-load benchmark built in code: 50,000 elements on a grid, each
/// of its own mesh of three boxes and two quads (40 triangles, 2,000,000 in all), under the
/// model of the application's scene in the no-server mode, with its colliders.
/// </summary>
internal static class GeneratedModel
{
    public const int Elements = 50_000;

    public static int Side => (int)Math.Ceiling(Math.Sqrt(Elements));

    /// <summary>Elements of the building the model with shared meshes repeats.</summary>
    public const int BuildingElements = 1_000;

    /// <summary>
    /// The scene with the model in it, its materials built and the planes round it. With
    /// <paramref name="sharedMeshes"/>, the same elements and triangles as copies of a building of
    /// <see cref="BuildingElements"/> elements (40 by 25 on the grid, the copies 5 by 10): each element
    /// placed by a translation and using the mesh of its place in the building, as a site of repeated
    /// buildings is read.
    /// </summary>
    public static AppSceneObjects Build(World world, bool sharedMeshes = false)
    {
        AppSceneObjects scene = AppScene.BuildManagers(new AppSceneSettings { unplugged = true });
        world.Frames(3);
        Model model = scene.Model;
        Mesh cube = Primitives.Cube();
        Mesh quad = Primitives.Quad();
        Material[] colours = [.. new[] { "9E9E9E", "C0392B", "2F80ED", "27AE60", "F2C94C", "8E44AD", "E67E22", "16A085" }
            .Select(h => new Material(Shader.Find("Standard")!) { color = h.ToColor() })];
        int side = Side;
        var building = new Mesh[sharedMeshes ? BuildingElements : 0];
        for (int k = 0; k < building.Length; k++)
        {
            building[k] = ElementMesh(cube, quad, new Vector3(k % 40 * 2f, k / 40 * 2f, 0));
        }

        for (int i = 0; i < Elements; i++)
        {
            var element = new SceneObject("E" + i.ToString("D7", System.Globalization.CultureInfo.InvariantCulture), model.filters!.transform);
            if (sharedMeshes)
            {
                int copy = i / BuildingElements;
                element.transform.localPosition = new Vector3(copy % 5 * 90f, copy / 5 * 56f, 0);
                element.AddComponent<MeshFilter>().sharedMesh = building[i % BuildingElements];
            }
            else
            {
                element.AddComponent<MeshFilter>().sharedMesh = ElementMesh(cube, quad, new Vector3(i % side * 2f, i / side * 2f, 0));
            }

            element.AddComponent<MeshRenderer>().sharedMaterial = colours[i % colours.Length];
        }

        model.InitModel();
        model.SetMaterials();
        scene.Managers.GetComponentInChildren<CutterManager>(true)!.StartCutterManager();
        world.Frames(2);
        return scene;
    }

    /// <summary>Points the main camera at the middle of the grid from in front of it.</summary>
    public static Camera AimCamera(AppSceneObjects scene)
    {
        Camera cam = scene.Viewer!.MainCamera;
        float middle = Side;
        cam.transform.SetPositionAndRotation(new Vector3(middle, middle, -60), Quaternion.Identity);
        cam.farClipPlane = 5000;
        return cam;
    }

    internal static Mesh ElementMesh(Mesh cube, Mesh quad, Vector3 o)
    {
        var vertices = new List<Vector3>(80);
        var normals = new List<Vector3>(80);
        var triangles = new List<int>(120);
        void Add(Mesh part, Matrix4x4 m)
        {
            int start = vertices.Count;
            vertices.AddRange(part.vertices.Select(v => Vector3.Transform(v, m)));
            normals.AddRange(part.normals);
            triangles.AddRange(part.triangles.Select(t => t + start));
        }

        void Box(Vector3 min, Vector3 max) => Add(cube, Matrix4x4.CreateScale(max - min) * Matrix4x4.CreateTranslation((min + max) * 0.5f));
        Box(o, o + new Vector3(1, 1, 0.2f));
        Box(o + new Vector3(0, 0, 0.2f), o + new Vector3(0.2f, 0.2f, 2));
        Box(o + new Vector3(0.8f, 0.8f, 0.2f), o + new Vector3(1, 1, 2));
        Add(quad, Matrix4x4.CreateTranslation(o + new Vector3(0.5f, 0.5f, 2)));
        Add(quad, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(o + new Vector3(0.5f, 0.5f, 2.1f)));
        var mesh = new Mesh { vertices = vertices.ToArray(), normals = normals.ToArray() };
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}

/// <summary>
/// One tap on the generated model with the six section planes cutting it (the front plane cuts
/// every element's base away, so the ray passes through cut geometry), on the main thread: the
/// ray from the camera through the screen's middle, the section-aware walk (at most 10 casts),
/// and the whole tap with the Selection mode's outline.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class TapBenchmarks
{
    private World? _world;
    private Selection _handler = null!;
    private Vector2 _middle;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new ManualClock());
        AppSceneObjects scene = GeneratedModel.Build(_world);
        Camera cam = GeneratedModel.AimCamera(scene);
        CutterManager cutter = scene.Managers.GetComponentInChildren<CutterManager>(true)!;
        cutter.frontPlane!.transform.position = new Vector3(GeneratedModel.Side, GeneratedModel.Side, 1f);
        cutter.StartCutting();
        SelectionManager.Instance!.SetSelectionMode(SelectionManager.SelectionModes.Selection);
        _handler = (Selection)ISelection._current!;
        _middle = new Vector2(cam.pixelWidth / 2f, cam.pixelHeight / 2f);
        RaycastHit hit = _handler.GetObjectAtScreenPos(_middle);
        if (hit.sceneObject is null || hit.point.Z < 1f || _handler.lastRaycastCount > _handler.nbIterationMax)
        {
            throw new InvalidOperationException("the tap did not reach a drawn surface behind the cut: " + hit.point + ", " + _handler.lastRaycastCount + " casts");
        }

        Console.WriteLine($"// tap hit {hit.sceneObject.name} at z = {hit.point.Z:F2} after {_handler.lastRaycastCount} cast(s)");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Quit();
        _world?.Dispose();
    }

    [Benchmark(Description = "ray walk of one tap, six planes cutting")]
    public RaycastHit Walk() => _handler.GetObjectAtScreenPos(_middle);

    [Benchmark(Description = "whole tap (walk, selection, outline), six planes cutting")]
    public SceneObject? Tap()
    {
        _handler._timeLastClick = float.NegativeInfinity;
        _handler.OnPointerClick(_middle);
        return _handler.selected;
    }
}

/// <summary>
/// A frame of the 3D pass (the scene pass and the outline pass, no interface) on the generated
/// model in a real window: with neither effect, with an outlined element, with the six section
/// planes cutting (the front one through every element), and with both. Needs a display (run it
/// under Xvfb); there the drawing itself runs on the processor (Mesa's llvmpipe), so the frame's
/// time is its processor cost.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ScenePassFrameBenchmarks
{
    private World? _world;
    private HostWindow? _host;

    public enum Effects
    {
        None,
        Outline,
        SectionPlanes,
        Both,
    }

    [Params(Effects.None, Effects.Outline, Effects.SectionPlanes, Effects.Both)]
    public Effects On { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        AppSceneObjects scene = GeneratedModel.Build(_world);
        GeneratedModel.AimCamera(scene);
        _host = new HostWindow(_world, new HostOptions { Width = 1280, Height = 800, Multisampling = false, Title = "scene pass benchmark" });
        var scenePass = new SceneRenderPass();
        _host.AddPass(scenePass);
        _host.AddPass(new OutlinePass(scenePass));
        _host.OpenForSteps();
        if (On is Effects.SectionPlanes or Effects.Both)
        {
            CutterManager cutter = scene.Managers.GetComponentInChildren<CutterManager>(true)!;
            cutter.frontPlane!.transform.position = new Vector3(GeneratedModel.Side, GeneratedModel.Side, 1f);
            cutter.StartCutting();
        }

        if (On is Effects.Outline or Effects.Both)
        {
            OutlineUtils.OutlineElements(scene.Model.filters!.transform.GetChild(GeneratedModel.Elements / 2).sceneObject, new Color(1f, 0.55f, 0f, 1f), null, false);
        }

        for (int i = 0; i < 3; i++)
        {
            _host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {On}, after the frames: VmHWM {FreshProcess.PeakResidentBytes() / 1048576} MB");
        _host?.Close();
    }

    [Benchmark(Description = "one frame of the 3D pass")]
    public void Frame() => _host!.Step();
}

/// <summary>
/// A frame of the 3D pass (scene and outline passes) on the generated model combined as a view load
/// combines it (drawn through its batch), the whole grid in view, with no outline and with a large
/// selection outlined (every tenth element: 5,000 outlines in the combined mesh, apart from each
/// other). Allocations are reported; the process's peak resident set (VmHWM) after the frames is
/// printed. Needs a display (Xvfb).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class LargeSelectionFrameBenchmarks
{
    private World? _world;
    private HostWindow? _host;
    private OutlinePass? _outline;

    [Params(0, 5_000)]
    public int Outlined { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        AppSceneObjects scene = GeneratedModel.Build(_world);
        Camera cam = GeneratedModel.AimCamera(scene);
        cam.transform.position = new Vector3(GeneratedModel.Side, GeneratedModel.Side, -450);
        StaticBatchingUtility.Combine(scene.Model.filters!);
        _host = new HostWindow(_world, new HostOptions { Width = 1280, Height = 800, Multisampling = false, Title = "large selection benchmark" });
        var scenePass = new SceneRenderPass();
        _outline = new OutlinePass(scenePass);
        _host.AddPass(scenePass);
        _host.AddPass(_outline);
        _host.OpenForSteps();
        Transform root = scene.Model.filters!.transform;
        int step = Outlined == 0 ? 0 : GeneratedModel.Elements / Outlined;
        for (int i = 0; i < Outlined; i++)
        {
            OutlineUtils.OutlineElements(root.GetChild(i * step).sceneObject, new Color(1f, 0.55f, 0f, 1f), null, false);
        }

        for (int i = 0; i < 3; i++)
        {
            _host.Step();
        }

        Console.WriteLine($"// {Outlined} outlined: {_outline.LastOutlined} renderers in the outline mask of the last frame");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {Outlined} outlined, after the frames: VmHWM {FreshProcess.PeakResidentBytes() / 1048576} MB");
        _host?.Close();
    }

    [Benchmark(Description = "one frame of the 3D pass, whole grid in view")]
    public void Frame() => _host!.Step();
}
