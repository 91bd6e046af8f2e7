/*
 * Times a frame over 10,000 live objects and a lookup of the Model singleton in one shared world.
 * Setup resolves the instance and runs one frame first, so neither first-time cost falls into the
 * measurements.
 */
using BenchmarkDotNet.Attributes;
using Mervane.Engine;
using Mervane.Projects;

namespace Mervane.Bench;

/// <summary>Cost of one frame with many objects, and of reaching a cached manager.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private World? _world;

    public sealed class Empty : Behaviour
    {
        /// <summary>
        /// Empty on purpose: with no work in the body, the figure is the cost of the loop reaching
        /// each object.
        /// </summary>
        protected override void Update() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new ManualClock());
        for (int i = 0; i < 10_000; i++)
        {
            new SceneObject("o" + i).AddComponent<Empty>();
        }

        new SceneObject("Model").AddComponent<Model>();
        _ = Model.Instance;
        _world.Frame(1.0 / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _world?.Dispose();

    [Benchmark(Description = "one frame, 10,000 objects with an empty per-frame hook")]
    public void Frame() => _world!.Frame(1.0 / 60);

    [Benchmark(Description = "Singleton<Model>.Instance, cached")]
    public Model? CachedInstance() => Model.Instance;
}
