using Mervane.Engine;
using SQLite;

namespace Mervane.Store;

/// <summary>Opens the store's database file, first copying the empty database that ships with the application.</summary>
public static class DatabaseCreation
{
    public const string databaseName = "Mervane.db";
    public const string emptyDatabaseName = "EmptyDatabase.db";

    /// <summary>Full path of the database file in the private data folder.</summary>
    public static string DatabasePath => Path.Combine(AppPaths.PrivateDataPath, databaseName);

    /// <summary>
    /// The open connection. When the database file is missing it is copied from "EmptyDatabase.db"
    /// (private data folder first, then the asset folder); with neither, a new empty file is made and
    /// the store creates its tables in it.
    /// </summary>
    public static SQLiteConnection Init()
    {
        string path = DatabasePath;
        if (!File.Exists(path))
        {
            string? empty = new[]
                {
                    Path.Combine(AppPaths.PrivateDataPath, emptyDatabaseName),
                    Path.Combine(AppPaths.AssetPath, emptyDatabaseName),
                }
                .FirstOrDefault(File.Exists);
            if (empty is not null)
            {
                // Copied under a temporary name first, so that an interrupted copy never leaves a broken store.
                string part = path + ".part";
                File.WriteAllBytes(part, File.ReadAllBytes(empty));
                File.Move(part, path, true);
            }
        }

        // the database and the journals SQLite makes beside it (which take its access) are the owner's only
        if (!File.Exists(path) && !OperatingSystem.IsWindows())
        {
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = AppPaths.OwnerOnlyFileMode }))
            {
            }
        }

        AppPaths.OwnerOnlyFile(path);
        var options = new SQLiteConnectionString(
            path,
            SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex,
            storeDateTimeAsTicks: true);
        return new SQLiteConnection(options);
    }
}
