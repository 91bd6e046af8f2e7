/*
 * Locates the built desktop program from the tests' own output folder and runs it under dotnet as
 * a child process with a time limit. Run hands its arguments and environment to Start, which
 * launches the dll that SiblingDll finds by joining the repository root with the configuration and
 * framework of the running tests. A missing root or build fails the calling test before any
 * process starts.
 */
using System.Diagnostics;

namespace Mervane.Desktop.Tests;

/// <summary>Runs the built desktop program as its own process.</summary>
internal static class DesktopProgram
{
    public sealed record Result(int ExitCode, string Output);

    /// <summary>The program's own build output, of the same configuration as these tests.</summary>
    public static string DllPath => SiblingDll("Mervane.Desktop");

    /// <summary>The build output of the program <paramref name="project"/> of this repository (under src/).</summary>
    public static string SiblingDll(string project)
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The last two folders name the build: from bin/Debug/X, the framework is X and the
        // configuration Debug.
        string framework = baseDir.Name;
        string configuration = baseDir.Parent!.Name;
        string dll = Path.Combine(RepositoryRoot, "src", project, "bin", configuration, framework, project + ".dll");
        Assert.True(File.Exists(dll), "The program is not built: " + dll);
        return dll;
    }

    /// <summary>The folder of Mervane.slnx above these tests' build output.</summary>
    public static string RepositoryRoot
    {
        get
        {
            DirectoryInfo? root = new(AppContext.BaseDirectory);
            // Parent is null above the drive's root, which ends the climb and lets the assertion
            // report it.
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "Mervane.slnx")))
            {
                root = root.Parent;
            }

            Assert.True(root is not null, "The repository root (Mervane.slnx) was not found above " + AppContext.BaseDirectory);
            return root!.FullName;
        }
    }

    public static Result Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null)
    {
        using Process process = Start(args, environment);
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(true);
            Assert.Fail("The desktop program did not quit within two minutes.");
        }

        process.WaitForExit();
        // Standard output comes first and the error text after it, whatever order they were
        // written in.
        return new Result(process.ExitCode, stdout.Result + stderr.Result);
    }

    private static Process Start(IEnumerable<string> args, IDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment is not null)
        {
            // Entries are laid over the environment inherited from the test process.
            foreach ((string key, string? value) in environment)
            {
                start.Environment[key] = value;
            }
        }

        return Process.Start(start)!;
    }
}
