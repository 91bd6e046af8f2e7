using System.Diagnostics;
using System.Text;

namespace Mervane.WebPlatform.Tests;

/// <summary>The built platform run as a process of its own (for what only a process shows: its exit, its memory).</summary>
internal sealed class PlatformProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private PlatformProcess(Process process) => _process = process;

    /// <summary>The base address once it listens; ends with "/".</summary>
    public string Base { get; private set; } = "";

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Starts it on a free loopback port and waits until it says where it listens.</summary>
    public static async Task<PlatformProcess> StartAsync(IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Mervane.WebPlatform"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add("http://127.0.0.1:0");
        var platform = new PlatformProcess(Process.Start(start)!);
        var listening = new TaskCompletionSource<string>();
        platform._process.OutputDataReceived += (_, e) =>
        {
            lock (platform._output)
                platform._output.AppendLine(e.Data);
            const string marker = "listening on ";
            if (e.Data?.IndexOf(marker, StringComparison.Ordinal) is >= 0 and var at)
                listening.TrySetResult(e.Data[(at + marker.Length)..].Trim());
        };
        platform._process.ErrorDataReceived += (_, e) =>
        {
            lock (platform._output)
                platform._output.AppendLine(e.Data);
        };
        platform._process.BeginOutputReadLine();
        platform._process.BeginErrorReadLine();
        var exited = platform._process.WaitForExitAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var done = await Task.WhenAny(listening.Task, exited, Task.Delay(Timeout.Infinite, limit.Token));
        if (done != listening.Task)
        {
            await platform.DisposeAsync();
            Assert.Fail("the platform did not start: " + platform.Output);
        }

        platform.Base = listening.Task.Result.TrimEnd('/') + "/";
        return platform;
    }

    /// <summary>The most memory the process has held so far (VmHWM), in bytes.</summary>
    public long PeakMemory() => ProcessMemory.Peak(_process.Id);

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(true);
            await _process.WaitForExitAsync();
        }

        _process.Dispose();
    }
}
