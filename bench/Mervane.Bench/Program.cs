using BenchmarkDotNet.Running;

namespace Mervane.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        FreshProcess.Forget();

        // the big model file and its store are made here, once, so that the benchmark processes
        // that load them only copy them and their peak memory is the load's own
        string line = string.Join(' ', args);
        if (!line.Contains("--filter", StringComparison.Ordinal) || line.Contains("ViewLoad", StringComparison.Ordinal) || line.Contains("'*'", StringComparison.Ordinal) || args.Contains("*"))
        {
            ViewLoadBenchmark.PrepareFixture(50_000);
        }

        if (!line.Contains("--filter", StringComparison.Ordinal) || line.Contains("TreeAtScale", StringComparison.Ordinal) || line.Contains("'*'", StringComparison.Ordinal) || args.Contains("*"))
        {
            foreach (int buildings in TreeAtScaleBenchmark.SizesAsked())
            {
                TreeAtScaleBenchmark.PrepareFixture(buildings);
            }
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
