using Mervane.Engine;
using SQLite;

namespace Mervane.Store;

/// <summary>What the check of the store at start found.</summary>
public enum StoreProblem
{
    None,

    /// <summary>The file is not a database, or fails its integrity check.</summary>
    Damaged,

    /// <summary>The database or its folder cannot be written (read-only, not ours).</summary>
    NotWritable,

    /// <summary>The disk holding the data folder is full.</summary>
    DiskFull,
}

/// <summary>The outcome of the check of the store: its problem, and the system's own words for it.</summary>
public sealed record StoreState(StoreProblem problem, string detail)
{
    public static readonly StoreState Sound = new(StoreProblem.None, string.Empty);

    public bool isSound => problem == StoreProblem.None;
}

/// <summary>Tells the failures of storage apart: a full disk, a file or folder that cannot be written, a damaged database.</summary>
public static class StorageFaults
{
    private const int UnixDiskFull = 28; // ENOSPC
    private const int WindowsDiskFull = unchecked((int)0x80070070);
    private const int WindowsHandleDiskFull = unchecked((int)0x80070027);

    /// <summary>True for a write refused because the disk is full, from SQLite or from a file.</summary>
    public static bool IsDiskFull(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
        {
            if (e is SQLiteException { Result: SQLite3.Result.Full }
                || (e is IOException && e.HResult is UnixDiskFull or WindowsDiskFull or WindowsHandleDiskFull))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Space under which the disk holding <paramref name="folder"/> counts as full: less than one mebibyte free.</summary>
    public static bool DiskIsFull(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace < 1024 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>What a failure of the store means for the user; <see cref="StoreProblem.None"/> when it is not a storage failure.</summary>
    public static StoreProblem Classify(Exception e)
    {
        if (IsDiskFull(e))
        {
            return StoreProblem.DiskFull;
        }

        return e switch
        {
            SQLiteException { Result: SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile or SQLite3.Result.Format } => StoreProblem.Damaged,
            SQLiteException { Result: SQLite3.Result.ReadOnly or SQLite3.Result.CannotOpen or SQLite3.Result.Perm or SQLite3.Result.IOError or SQLite3.Result.Busy or SQLite3.Result.Locked } => StoreProblem.NotWritable,
            SQLiteException => StoreProblem.Damaged,
            IOException or UnauthorizedAccessException => StoreProblem.NotWritable,
            _ => StoreProblem.None,
        };
    }

    /// <summary>True for the failures of a file or of the store that the user must be told of (never a fault of the code).</summary>
    public static bool IsStorageFailure(Exception e) => Classify(e) != StoreProblem.None;

    /// <summary>
    /// Renames the database file, and the journals beside it, to "Mervane.db.damaged-DATE" (a name not yet taken):
    /// nothing is deleted. Answers the name given to the database file.
    /// </summary>
    public static string SetAside(string databasePath)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = databasePath + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target); n++)
        {
            target = databasePath + ".damaged-" + stamp + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        File.Move(databasePath, target);
        foreach (string journal in new[] { "-journal", "-wal", "-shm" })
        {
            if (File.Exists(databasePath + journal))
            {
                File.Move(databasePath + journal, target + journal);
            }
        }

        Log.Warning("The damaged store was set aside as " + target);
        return Path.GetFileName(target);
    }
}
