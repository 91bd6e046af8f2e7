using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Mervane.Engine;
using Mervane.Host;
using Mervane.Host.Scene3D;
using Mervane.Scene;
using Raylib_cs;
using Camera = Mervane.Engine.Camera;
using Color = Mervane.Engine.Color;
using Material = Mervane.Engine.Material;
using Mesh = Mervane.Engine.Mesh;

namespace Mervane.Bench;

/// <summary>
/// A frame of the 3D pass on the generated 50,000-element model in a real window, with every
/// element drawn on its own, with the model combined (merged per material, drawn through its
/// batch), and, for comparison, raylib's own DrawMesh of the same merged meshes (cut into pieces
/// of at most 65,535 vertices, raylib's 16-bit index limit), each with the camera close in front of
/// the grid (part of it in view) and pulled back (all of it in view). The draw calls and GL calls of
/// the scene pass's last frame are printed. Needs a display (Xvfb).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class CombiningFrameBenchmarks
{
    private World? _world;
    private HostWindow? _host;

    public enum Drawing
    {
        /// <summary>Every element on its own, one draw each.</summary>
        Separate,

        /// <summary>Every element merged into the batch, a mesh used by several elements copied once per element.</summary>
        Combined,

        /// <summary>As the program draws a model: the meshes of one element merged, a mesh used by several drawn as the instances of one draw.</summary>
        Instanced,
        RaylibMerged,
    }

    public enum View
    {
        /// <summary>In front of the grid, close: only part of the model in view.</summary>
        Partial,

        /// <summary>Pulled back until the whole grid is in view: every element is drawn either way.</summary>
        Whole,
    }

    [Params(Drawing.Separate, Drawing.Combined, Drawing.Instanced, Drawing.RaylibMerged)]
    public Drawing How { get; set; }

    /// <summary>The model as 50 copies of a building of 1,000 elements sharing its meshes (true), or every element its own mesh.</summary>
    [Params(false, true)]
    public bool SharedMeshes { get; set; }

    [Params(View.Partial, View.Whole)]
    public View Seen { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        AppSceneObjects scene = GeneratedModel.Build(_world, SharedMeshes);
        Camera cam = GeneratedModel.AimCamera(scene);
        if (Seen == View.Whole)
        {
            cam.transform.position = new Vector3(GeneratedModel.Side, GeneratedModel.Side, -450);
        }

        _host = new HostWindow(_world, new HostOptions { Width = 1280, Height = 800, Multisampling = false, Title = "combining benchmark" });
        var scenePass = new SceneRenderPass { UseStaticBatches = How is Drawing.Combined or Drawing.Instanced, UseInstancing = How == Drawing.Instanced };
        if (How != Drawing.Separate)
        {
            StaticBatchingUtility.Combine(scene.Model.filters!, leaveRepeatedMeshes: How == Drawing.Instanced);
        }

        if (How == Drawing.RaylibMerged)
        {
            // the scene pass still clears the view; the model is drawn by raylib alone
            foreach (MeshRenderer r in scene.Model.allMeshRenderer)
            {
                r.enabled = false;
            }

            _host.AddPass(scenePass);
            _host.AddPass(new RaylibMergedPass(cam));
        }
        else
        {
            _host.AddPass(scenePass);
        }

        _host.OpenForSteps();
        for (int i = 0; i < 3; i++)
        {
            _host.Step();
        }

        int seen = scene.Model.allMeshRenderer.Count(r => r.isVisible);
        Console.WriteLine($"// {How}, {Seen} view, shared meshes {SharedMeshes}: {seen} elements in view, {scenePass.LastDrawCalls} draw calls and {scenePass.LastGlCalls} GL calls in the scene pass's last frame; peak RSS (VmHWM) {FreshProcess.PeakResidentBytes() / (1024.0 * 1024.0):F0} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Close();

    [Benchmark(Description = "one frame of the 3D pass")]
    public void Frame() => _host!.Step();
}

/// <summary>The time of combining the generated model's 50,000 meshes into one batch.</summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class CombiningBenchmarks
{
    private World? _world;
    private SceneObject? _root;
    private StaticBatch? _batch;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new ManualClock());
        _root = GeneratedModel.Build(_world).Model.filters!;
    }

    [IterationSetup]
    public void Undo()
    {
        if (_batch is not null)
        {
            EngineObject.DestroyImmediate(_batch);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Quit();
        _world?.Dispose();
    }

    [Benchmark(Description = "combine 50,000 element meshes")]
    public StaticBatch? Combine() => _batch = StaticBatchingUtility.Combine(_root!);
}

/// <summary>
/// The gathering of the draws of the generated model's batch alone (no window, no GL): every member
/// taken, as before culling member by member, against the members tested against the view planes of
/// the frame benchmark's two cameras (part of the model in view, all of it).
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class GatherDrawsBenchmarks
{
    private readonly Dictionary<Material, List<(int first, int count)>> _ranges = new(ReferenceEqualityComparer.Instance);
    private readonly List<Material> _materials = new();
    private World? _world;
    private StaticBatch? _batch;
    private Plane3D[] _partial = [];
    private Plane3D[] _whole = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new ManualClock());
        AppSceneObjects scene = GeneratedModel.Build(_world);
        _batch = StaticBatchingUtility.Combine(scene.Model.filters!);
        Camera cam = GeneratedModel.AimCamera(scene);
        cam.aspect = 1280f / 800f;
        _partial = cam.CalculateFrustumPlanes();
        cam.transform.position = new Vector3(GeneratedModel.Side, GeneratedModel.Side, -450);
        _whole = cam.CalculateFrustumPlanes();
        Console.WriteLine($"// members drawn: none culled {Drawn(default)}, partial view {Drawn(_partial)}, whole view {Drawn(_whole)} of {_batch!.members.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Quit();
        _world?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "every member, no view test")]
    public int Every() => Gather(default);

    [Benchmark(Description = "members tested, part of the model in view")]
    public int Partial() => Gather(_partial);

    [Benchmark(Description = "members tested, the whole model in view")]
    public int Whole() => Gather(_whole);

    private int Gather(ReadOnlySpan<Plane3D> planes)
    {
        _batch!.GatherDraws(-1, 2501, _ranges, _materials, planes);
        return _materials.Count;
    }

    private int Drawn(ReadOnlySpan<Plane3D> planes)
    {
        _batch!.GatherDraws(-1, 2501, _ranges, _materials, planes);
        var drawn = new HashSet<int>();
        foreach ((int start, int count) in _materials.SelectMany(m => _ranges[m]))
        {
            drawn.UnionWith(Enumerable.Range(start, count));
        }

        return _batch.members.Count(m => drawn.Contains(m.firstIndex));
    }
}

/// <summary>Draws the batches' merged meshes with raylib's DrawMesh, one raylib mesh per material and piece.</summary>
internal sealed unsafe class RaylibMergedPass : IRenderPass
{
    private readonly Camera _camera;
    private readonly List<(Raylib_cs.Mesh mesh, Raylib_cs.Material material)> _meshes = new();
    private bool _built;

    public RaylibMergedPass(Camera camera) => _camera = camera;

    public int Order => 1;

    public void Draw(World world)
    {
        if (!_built)
        {
            Build(world);
            _built = true;
        }

        // raylib is right-handed: the scene's z is mirrored in the meshes and in the camera
        Vector3 p = _camera.transform.position, f = _camera.transform.forward;
        var cam = new Camera3D(new Vector3(p.X, p.Y, -p.Z), new Vector3(p.X + f.X, p.Y + f.Y, -(p.Z + f.Z)), Vector3.UnitY, _camera.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        foreach ((Raylib_cs.Mesh mesh, Raylib_cs.Material material) in _meshes)
        {
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
        }

        Raylib.EndMode3D();
    }

    private void Build(World world)
    {
        foreach (StaticBatch batch in StaticBatch.All(world))
        {
            Mesh merged = batch.mesh;
            Vector3[] v = merged.vertices;
            Vector3[] n = merged.normals;
            int[] indices = merged.GetIndices(0);
            Matrix4x4 toWorld = batch.root.localToWorldMatrix;
            foreach (IGrouping<Material?, StaticBatch.Member> group in batch.members.GroupBy(m => m.renderer.sharedMaterials[m.slot]))
            {
                Color c = group.Key?.color ?? Color.white;
                var remap = new Dictionary<int, int>();
                var pieceVertices = new List<Vector3>();
                var pieceNormals = new List<Vector3>();
                var pieceIndices = new List<ushort>();
                void Flush()
                {
                    if (pieceIndices.Count == 0)
                    {
                        return;
                    }

                    var mesh = new Raylib_cs.Mesh(pieceVertices.Count, pieceIndices.Count / 3);
                    mesh.AllocVertices();
                    mesh.AllocNormals();
                    mesh.AllocIndices();
                    Span<Vector3> mv = mesh.VerticesAs<Vector3>();
                    Span<Vector3> mn = mesh.NormalsAs<Vector3>();
                    Span<ushort> mi = mesh.IndicesAs<ushort>();
                    for (int i = 0; i < pieceVertices.Count; i++)
                    {
                        mv[i] = pieceVertices[i];
                        mn[i] = pieceNormals[i];
                    }

                    for (int i = 0; i < pieceIndices.Count; i++)
                    {
                        mi[i] = pieceIndices[i];
                    }

                    Raylib.UploadMesh(ref mesh, false);
                    Raylib_cs.Material material = Raylib.LoadMaterialDefault();
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);
                    _meshes.Add((mesh, material));
                    remap.Clear();
                    pieceVertices.Clear();
                    pieceNormals.Clear();
                    pieceIndices.Clear();
                }

                foreach (StaticBatch.Member member in group)
                {
                    if (pieceVertices.Count + member.indexCount > ushort.MaxValue)
                    {
                        Flush();
                    }

                    for (int i = member.firstIndex; i < member.firstIndex + member.indexCount; i += 3)
                    {
                        // the mirror turns the winding round
                        foreach (int k in new[] { indices[i], indices[i + 2], indices[i + 1] })
                        {
                            if (!remap.TryGetValue(k, out int at))
                            {
                                at = pieceVertices.Count;
                                remap[k] = at;
                                Vector3 w = Vector3.Transform(v[k], toWorld);
                                Vector3 wn = Vector3.TransformNormal(n[k], toWorld);
                                pieceVertices.Add(new Vector3(w.X, w.Y, -w.Z));
                                pieceNormals.Add(new Vector3(wn.X, wn.Y, -wn.Z));
                            }

                            pieceIndices.Add((ushort)at);
                        }
                    }
                }

                Flush();
            }
        }
    }
}
