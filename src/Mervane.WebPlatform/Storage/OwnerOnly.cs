namespace Mervane.WebPlatform;

/// <summary>The platform's folders and files are its owner's only: folders 0700, files 0600 (outside Windows).</summary>
internal static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Options of a new file written whole, made 0600.</summary>
    public static FileStreamOptions NewFile
    {
        get
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = FileMode;
            return options;
        }
    }

    /// <summary>Makes the folder when missing and leaves it (new or not) to its owner only.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, FolderMode);
        System.IO.File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Makes an empty file when missing and leaves it (new or not) to its owner only.</summary>
    public static void File(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!System.IO.File.Exists(path))
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = FileMode };
            using (new FileStream(path, options))
            {
            }
        }

        System.IO.File.SetUnixFileMode(path, FileMode);
    }
}
