namespace Mervane.Engine;

/// <summary>
/// Where the application keeps its private data and where its read-only assets are.
/// The private data folder is the XDG data home's "Mervane" folder unless a setting
/// (<see cref="PrivateDataOverride"/>) or the environment variable MERVANE_DATA_DIR says otherwise.
/// </summary>
public static class AppPaths
{
    public const string DataDirVariable = "MERVANE_DATA_DIR";

    /// <summary>Set by the program's --data-dir option and by tests (for the current world); wins over the environment.</summary>
    public static string? PrivateDataOverride
    {
        get => S.PrivateDataOverride;
        set => S.PrivateDataOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Set by tests that bring their own asset folder (for the current world).</summary>
    public static string? AssetOverride
    {
        get => S.AssetOverride;
        set => S.AssetOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    private static State S => WorldRegistry.Of<State>();

    /// <summary>Access of the private folders: the owner's only (outside Windows).</summary>
    public const UnixFileMode OwnerOnlyFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Access of the private files: read and written by the owner only (outside Windows).</summary>
    public const UnixFileMode OwnerOnlyFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The private, writable data folder; created when missing, and left to its owner only.</summary>
    public static string PrivateDataPath
    {
        get
        {
            State s = S;
            string path = s.PrivateDataOverride ?? FromEnvironment() ?? DefaultDataHome();
            if (path != Volatile.Read(ref s.CheckedDataPath) || !Directory.Exists(path))
            {
                OwnerOnlyFolder(path);
                Volatile.Write(ref s.CheckedDataPath, path);
            }

            return path;
        }
    }

    /// <summary>Makes the folder when missing and leaves it, new or not, to its owner only.</summary>
    public static void OwnerOnlyFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, OwnerOnlyFolderMode);
        TrySetMode(path, OwnerOnlyFolderMode);
    }

    /// <summary>Leaves an existing file to its owner only (nothing when it is missing or on Windows).</summary>
    public static void OwnerOnlyFile(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
        {
            TrySetMode(path, OwnerOnlyFileMode);
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void TrySetMode(string path, UnixFileMode mode)
    {
        try
        {
            if (File.GetUnixFileMode(path) != mode)
            {
                File.SetUnixFileMode(path, mode);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a folder of another owner, or a read-only file system: it keeps its access, and its use tells
            Log.Warning("Could not leave " + path + " to its owner only: " + e.Message);
        }
    }

    /// <summary>The read-only asset folder shipped next to the executable.</summary>
    public static string AssetPath => S.AssetOverride ?? Path.Combine(AppContext.BaseDirectory, "assets");

    private static string? FromEnvironment()
    {
        string? value = Environment.GetEnvironmentVariable(DataDirVariable);
        return string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    private static string DefaultDataHome()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(home, "Mervane");
    }

    private sealed class State
    {
        public string? PrivateDataOverride;
        public string? AssetOverride;

        /// <summary>The data folder last made and left to its owner.</summary>
        public string? CheckedDataPath;
    }
}
