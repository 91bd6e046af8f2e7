using System.Collections.Concurrent;
using Mervane.Engine;
using Mervane.Store;

namespace Mervane.Tests.Store;

/// <summary>
/// A collection for tests that must run one at a time among themselves. The store tests need none:
/// each test's store is the one of its own world, or of its own code when it makes none.
/// </summary>
[CollectionDefinition(Name)]
public sealed class StoreCollection
{
    public const string Name = "store";
}

/// <summary>A fresh private data folder (and an empty asset folder) per test, with the store closed around it.</summary>
public abstract class StoreTest : IDisposable
{
    protected StoreTest()
    {
        Root = Path.Combine(Path.GetTempPath(), "mervane-tests-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataPath);
        Directory.CreateDirectory(Path.Combine(Root, "assets"));
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = DataPath;
        AppPaths.AssetOverride = Path.Combine(Root, "assets");
    }

    protected string Root { get; }

    protected string DataPath { get; }

    protected static DatabaseHandler Store => DatabaseHandler.Instance;

    public void Dispose()
    {
        DatabaseHandler.ForceDispose();
        AppPaths.PrivateDataOverride = null;
        AppPaths.AssetOverride = null;
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

/// <summary>Collects log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyCollection<LogEntry> Entries => _entries;

    public bool Has(LogLevel level, string message) => _entries.Any(e => e.Level == level && e.Message == message);

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(LogEntry entry) => _entries.Enqueue(entry);
}
