using BenchmarkDotNet.Running;

namespace Mervane.Bench;

internal static class Program
{
    private static void Main(string[] args)
    {
        // the office site's dataset and store take gigabytes under the temporary folder
        if (args is ["--delete-office-site"])
        {
            TreeAtScaleBenchmark.DeleteFixtures();
            return;
        }

        FreshProcess.Forget();

        // the big model file and its store are made here, once a run, so that the benchmark processes
        // that load them only copy them and their peak memory is the load's own
        string line = string.Join(' ', args);
        string? viewLoadFixture = null;
        if (!line.Contains("--filter", StringComparison.Ordinal) || line.Contains("ViewLoad", StringComparison.Ordinal) || line.Contains("'*'", StringComparison.Ordinal) || args.Contains("*"))
        {
            viewLoadFixture = ViewLoadBenchmark.PrepareFixture(50_000);
        }

        if (!line.Contains("--filter", StringComparison.Ordinal) || line.Contains("TreeAtScale", StringComparison.Ordinal) || line.Contains("RestBenchmark", StringComparison.Ordinal) || line.Contains("'*'", StringComparison.Ordinal) || args.Contains("*"))
        {
            foreach (int buildings in TreeAtScaleBenchmark.SizesAsked())
            {
                TreeAtScaleBenchmark.PrepareFixture(buildings);
            }
        }

        try
        {
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        }
        finally
        {
            if (viewLoadFixture is not null)
            {
                Directory.Delete(viewLoadFixture, true);
            }
        }
    }
}
