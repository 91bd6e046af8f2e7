namespace Mervane.Engine;

/// <summary>
/// Where the application keeps its private data and where its read-only assets are.
/// The private data folder is the XDG data home's "Mervane" folder unless a setting
/// (<see cref="PrivateDataOverride"/>) or the environment variable MERVANE_DATA_DIR says otherwise.
/// </summary>
public static class AppPaths
{
    public const string DataDirVariable = "MERVANE_DATA_DIR";

    private static string? _privateDataOverride;
    private static string? _assetOverride;

    /// <summary>Set by the program's --data-dir option and by tests; wins over the environment.</summary>
    public static string? PrivateDataOverride
    {
        get => _privateDataOverride;
        set => _privateDataOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Set by tests that bring their own asset folder.</summary>
    public static string? AssetOverride
    {
        get => _assetOverride;
        set => _assetOverride = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The private, writable data folder; created when missing.</summary>
    public static string PrivateDataPath
    {
        get
        {
            string path = _privateDataOverride ?? FromEnvironment() ?? DefaultDataHome();
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>The read-only asset folder shipped next to the executable.</summary>
    public static string AssetPath => _assetOverride ?? Path.Combine(AppContext.BaseDirectory, "assets");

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
}
