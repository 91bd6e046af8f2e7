using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Mervane.Bench;

/// <summary>
/// What one cold iteration cost a fresh benchmark process: the kernel's peak resident set of the
/// process (VmHWM, which no later release of memory lowers) and the managed bytes allocated by the
/// iteration. Each process appends its figures to a file named after its case; the summary, made by
/// the host process, reads them back into columns (one value per process, in launch order).
/// </summary>
internal static class FreshProcess
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "mervane-bench-fresh-process");

    /// <summary>Called by the host before the runs, so that a column shows only this run's processes.</summary>
    public static void Forget()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, true);
        }
    }

    /// <summary>The process's peak resident set so far, in bytes (VmHWM of /proc/self/status).</summary>
    public static long PeakResidentBytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("No VmHWM in /proc/self/status");
    }

    /// <summary>Appends one process's figures for a case.</summary>
    public static void Record(string caseKey, long peakResident, long allocated, long fileSize)
    {
        Directory.CreateDirectory(Folder);
        File.AppendAllText(
            Path.Combine(Folder, caseKey + ".txt"),
            string.Create(CultureInfo.InvariantCulture, $"{peakResident} {allocated} {fileSize}\n"));
    }

    /// <summary>Every process's figures for a case: peak resident bytes, allocated bytes, file size.</summary>
    public static IReadOnlyList<(long Peak, long Allocated, long File)> Read(string caseKey)
    {
        string path = Path.Combine(Folder, caseKey + ".txt");
        if (!File.Exists(path))
        {
            return [];
        }

        return File.ReadAllLines(path)
            .Where(l => l.Length > 0)
            .Select(l => l.Split(' '))
            .Select(p => (long.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture)))
            .ToList();
    }

    /// <summary>The key of a case as the benchmark process writes it: method and parameter values.</summary>
    public static string KeyOf(string method, string parameters) => method + "-" + parameters;

    public static string KeyOf(BenchmarkCase benchmarkCase) =>
        KeyOf(benchmarkCase.Descriptor.WorkloadMethod.Name, string.Join("-", benchmarkCase.Parameters.Items.Select(p => Convert.ToString(p.Value, CultureInfo.InvariantCulture))));

    /// <summary>The columns of a benchmark class that records its processes.</summary>
    public sealed class Config : ManualConfig
    {
        public Config()
        {
            AddColumn(new Figure("Peak RSS", "kernel peak resident set (VmHWM) of each fresh process, MB", f => (f.Peak / 1048576.0).ToString("F0", CultureInfo.InvariantCulture)));
            AddColumn(new Figure("RSS / file", "that peak divided by the model file's size", f => (f.Peak / (double)f.File).ToString("F2", CultureInfo.InvariantCulture)));
            AddColumn(new Figure("Managed alloc", "managed bytes allocated by the iteration, MB", f => (f.Allocated / 1048576.0).ToString("F0", CultureInfo.InvariantCulture)));
        }
    }

    private sealed class Figure(string name, string legend, Func<(long Peak, long Allocated, long File), string> format) : IColumn
    {
        public string Id => "fresh-process-" + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => false;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => legend;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            IReadOnlyList<(long, long, long)> figures = Read(KeyOf(benchmarkCase));
            return figures.Count == 0 ? "-" : string.Join(" / ", figures.Select(format));
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
