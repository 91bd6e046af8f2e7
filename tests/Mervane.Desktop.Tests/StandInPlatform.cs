using System.Diagnostics;

namespace Mervane.Desktop.Tests;

/// <summary>The stand-in web platform on 127.0.0.1 for the time of the shell's window tests.</summary>
public sealed class StandInPlatform : IDisposable
{
    private readonly Process _process;

    /// <summary>Starts the platform with <paramref name="options"/> after its address and data folder (none: the demo as the run script serves it).</summary>
    internal StandInPlatform(IEnumerable<string> options)
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "mervane-shell-" + Guid.NewGuid().ToString("N"));
        string dll = DesktopProgram.DllPath.Replace("Mervane.Desktop", "Mervane.WebPlatform", StringComparison.Ordinal);
        Assert.True(File.Exists(dll), "The stand-in platform is not built: " + dll);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data-dir", Path.Combine(DataFolder, "platform") }.Concat(options))
        {
            start.ArgumentList.Add(a);
        }

        _process = Process.Start(start)!;
        _process.ErrorDataReceived += static (_, _) => { };
        _process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (Address is null && watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            string? line = _process.StandardOutput.ReadLine();
            if (line is null)
            {
                break;
            }

            const string prefix = "Mervane web platform listening on ";
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                Address = line[prefix.Length..].Trim();
            }
        }

        Assert.True(Address is not null, "The stand-in platform did not start.");
        Assert.StartsWith("http://127.0.0.1:", Address, StringComparison.Ordinal);
        _process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
    }

    public string DataFolder { get; }

    public string? Address { get; }

    /// <summary>What the platform answers to a GET of <paramref name="route"/> (below its address).</summary>
    public string Get(string route)
    {
        using var http = new HttpClient();
        return Task.Run(() => http.GetStringAsync(new Uri(Address!.TrimEnd('/') + "/" + route))).GetAwaiter().GetResult();
    }

    /// <summary>POSTs <paramref name="json"/> to <paramref name="route"/> (below its address), a fault rule to "_test/faults" for one.</summary>
    public void Post(string route, string json)
    {
        using var http = new HttpClient();
        using var content = new StringContent(json, System.Text.Encoding.UTF8, "application/json");
        using HttpResponseMessage response = Task.Run(() => http.PostAsync(new Uri(Address!.TrimEnd('/') + "/" + route), content)).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
    }

    /// <summary>DELETEs <paramref name="route"/> (below its address): "_test/faults" clears the fault rules.</summary>
    public void Delete(string route)
    {
        using var http = new HttpClient();
        using HttpResponseMessage response = Task.Run(() => http.DeleteAsync(new Uri(Address!.TrimEnd('/') + "/" + route))).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            _process.WaitForExit();
        }

        _process.Dispose();
        if (Directory.Exists(DataFolder))
        {
            Directory.Delete(DataFolder, true);
        }
    }
}

