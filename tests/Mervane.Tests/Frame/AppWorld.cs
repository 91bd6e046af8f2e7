using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

/// <summary>A fresh world on a manual clock with the managers' process-wide state forgotten.</summary>
public sealed class AppWorld : IDisposable
{
    public AppWorld()
    {
        RunReset.ResetAll();
        World = new World(new ManualClock());
    }

    public World World { get; }

    public List<LogEntry> Logs { get; } = new();

    public AppWorld CaptureLogs()
    {
        Log.MessageReceived += Capture;
        return this;
    }

    public T Place<T>(string? name = null) where T : Component, new() => new SceneObject(name ?? typeof(T).Name).AddComponent<T>();

    public void Dispose()
    {
        Log.MessageReceived -= Capture;
        World.Dispose();
        RunReset.ResetAll();
    }

    private void Capture(LogEntry e)
    {
        lock (Logs)
        {
            Logs.Add(e);
        }
    }
}
