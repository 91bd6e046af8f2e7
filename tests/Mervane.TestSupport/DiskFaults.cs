using System.Diagnostics;
using Mervane.Engine;
using Mervane.Store;
using Xunit;

namespace Mervane.TestSupport;

/// <summary>
/// A folder that refuses writes for the time of a test: its mode says so, and where that is not enough (a
/// process run as root writes anyway) it is also made immutable.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly string _path;
    private readonly bool _immutable;

    public ReadOnlyFolder(string path)
    {
        _path = path;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        if (Writable(path))
        {
            Chattr("+i");
            _immutable = true;
            Assert.False(Writable(path), "the folder " + path + " could not be made read-only");
        }
    }

    public void Dispose()
    {
        if (_immutable)
        {
            Chattr("-i");
        }

        File.SetUnixFileMode(_path, AppPaths.OwnerOnlyFolderMode);
    }

    private static bool Writable(string folder)
    {
        string probe = Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Chattr(string flag)
    {
        using Process process = Process.Start(new ProcessStartInfo("chattr", [flag, _path]) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "chattr " + flag + " " + _path + ": " + process.StandardError.ReadToEnd());
    }
}

/// <summary>A small disk of its own (a tmpfs) mounted over a folder for the time of a test; needs root, as the tests run.</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _path;

    public SmallDisk(string path, int kilobytes)
    {
        _path = path;
        Directory.CreateDirectory(path);
        Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k,mode=0700", "tmpfs", path);
    }

    /// <summary>Fills the disk, leaving about <paramref name="kilobytes"/> free.</summary>
    public void FillLeaving(int kilobytes)
    {
        var drive = new DriveInfo(_path);
        long size = drive.AvailableFreeSpace - kilobytes * 1024L;
        using var filler = new FileStream(Path.Combine(_path, "filler.bin"), FileMode.Create);
        filler.Write(new byte[Math.Max(0, size)]);
    }

    public void Dispose()
    {
        DatabaseHandler.ForceDispose();
        Run("umount", "-l", _path);
    }

    private static void Run(string command, params string[] args)
    {
        using Process process = Process.Start(new ProcessStartInfo(command, args) { RedirectStandardError = true })!;
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, command + " " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
    }
}
