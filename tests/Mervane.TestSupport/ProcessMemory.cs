using System.Globalization;

namespace Mervane.TestSupport;

/// <summary>What the system says of a process's memory.</summary>
public static class ProcessMemory
{
    /// <summary>The most memory the process has held so far (VmHWM), in bytes; this process when none is given.</summary>
    public static long Peak(int? processId = null)
    {
        string status = processId is { } id ? $"/proc/{id.ToString(CultureInfo.InvariantCulture)}/status" : "/proc/self/status";
        foreach (string line in File.ReadLines(status))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            }
        }

        throw new InvalidOperationException("no VmHWM in " + status);
    }
}
