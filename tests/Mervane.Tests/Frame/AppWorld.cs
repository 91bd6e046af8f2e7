using Mervane.Engine;
using Mervane.Frame;

namespace Mervane.Tests.Frame;

/// <summary>A fresh world on a manual clock (its managers' caches, hooks and static events start empty).</summary>
public sealed class AppWorld : IDisposable
{
    private readonly string? _dataFolder;

    public AppWorld()
    {
        World = new World(new ManualClock());
        if (AppPaths.PrivateDataOverride is null)
        {
            // a private data folder of its own, so that worlds running side by side never share a store
            _dataFolder = Directory.CreateTempSubdirectory("mervane-world-").FullName;
            AppPaths.PrivateDataOverride = _dataFolder;
        }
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
        if (_dataFolder is not null)
        {
            try
            {
                Directory.Delete(_dataFolder, true);
            }
            catch (IOException)
            {
                // a file still held open: the temporary folder is left to the system
            }
        }
    }

    private void Capture(LogEntry e)
    {
        lock (Logs)
        {
            Logs.Add(e);
        }
    }
}
