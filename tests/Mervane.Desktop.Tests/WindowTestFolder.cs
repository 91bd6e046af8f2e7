using Mervane.Engine;
using Mervane.Store;

namespace Mervane.Desktop.Tests;

/// <summary>
/// A temporary folder for a window test that runs the application in this process: the device's
/// private data goes under it, and the store and the folder are let go of at the end.
/// </summary>
public abstract class WindowTestFolder : IDisposable
{
    protected WindowTestFolder(string prefix) => Temp = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    protected string Temp { get; }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
        {
            return;
        }

        AppPaths.PrivateDataOverride = null;
        DatabaseHandler.ForceDispose();
        if (Directory.Exists(Temp))
        {
            Directory.Delete(Temp, true);
        }
    }
}
