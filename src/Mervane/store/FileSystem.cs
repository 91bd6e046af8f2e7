using Mervane.Engine;

namespace Mervane.Store;

/// <summary>
/// File helpers under the private data folder. Folder and file names often come from outside (platform ids,
/// file names chosen by the platform): a name that is not one plain path component (a separator, "..",
/// a rooted form) is refused and logged, so that no path built here leaves the private data folder.
/// </summary>
public static class FileSystem
{
    /// <summary>
    /// Private data folder / folder / fileName; creates the folder when asked and missing. An unsafe name
    /// gives the empty text (logged).
    /// </summary>
    public static string ToPersistentDataPath(string? fileName, string? folder = "", bool createFolderIfNotExist = false)
    {
        string? directory = FolderPath(folder);
        if (directory is null || !IsSafeName(fileName, false))
        {
            LogRefused(folder, fileName);
            return string.Empty;
        }

        if (createFolderIfNotExist && !Directory.Exists(directory))
        {
            Directory.CreateDirectory(directory);
        }

        return Path.Combine(directory, fileName!);
    }

    /// <summary>Whether a file exists at the full path.</summary>
    public static bool Exists(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>
    /// Moves folder/oldName to folder/newName and answers true; answers false, changing nothing, when the old
    /// file is missing, the new name is taken, or a name is unsafe.
    /// </summary>
    public static bool RenameFile(string? folder, string? oldName, string? newName)
    {
        string source = ToPersistentDataPath(oldName, folder);
        string target = ToPersistentDataPath(newName, folder);
        if (source.Length == 0 || target.Length == 0 || !File.Exists(source) || File.Exists(target))
        {
            return false;
        }

        try
        {
            File.Move(source, target, false);
            return true;
        }
        catch (IOException exception)
        {
            // The target appeared between the check and the move: nothing is overwritten.
            Log.Warning("Can't rename " + source + " : " + exception.Message);
            return false;
        }
    }

    /// <summary>The bytes of the file at the full path; an empty array when there is no file.</summary>
    public static byte[] GetDatasFromPath(string? path) => Exists(path) ? File.ReadAllBytes(path!) : [];

    /// <summary>
    /// Writes an image already encoded as PNG to folder/fileName (folder created when missing) and answers the
    /// full path joined with "/"; a missing image, or an unsafe name, answers the empty text. The bytes go to a
    /// file beside it first, which then takes the name: a write that fails (full disk, folder refusing writes)
    /// throws and leaves the file of that name as it was, and no partial file.
    /// </summary>
    public static string SaveTextureInPersistentDataPath(byte[]? pngImage, string? folder, string? fileName)
    {
        if (pngImage is null)
        {
            Log.Error("The texture can't be null");
            return string.Empty;
        }

        string path = ToPersistentDataPath(fileName, folder, true);
        if (path.Length == 0)
        {
            return string.Empty;
        }

        WriteWhole(path, pngImage);
        return path.Replace('\\', '/');
    }

    /// <summary>Suffix of the file a write goes to before it takes its name.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>
    /// Writes the bytes to path + <see cref="PartialSuffix"/>, flushed to the disk, then moves that file over the
    /// path. On any failure the partial file is removed and the failure thrown; the file at the path is untouched.
    /// A folder that refuses new files but lets its existing file be written gets that file written in place.
    /// </summary>
    public static void WriteWhole(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        string part = path + PartialSuffix;
        FileStream partial;
        try
        {
            partial = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None);
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // a folder that refuses new files may still let its files be written: the file is written where it is
            File.WriteAllBytes(path, bytes);
            return;
        }

        try
        {
            using (FileStream file = partial)
            {
                file.Write(bytes);
                file.Flush(true);
            }

            File.Move(part, path, true);
        }
        catch
        {
            try
            {
                File.Delete(part);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Can't remove " + part + " : " + e.Message);
            }

            throw;
        }
    }

    /// <summary>Deletes the file at the full path when it exists.</summary>
    public static void DeleteFileAtPath(string? path)
    {
        if (Exists(path))
        {
            File.Delete(path!);
        }
    }

    /// <summary>Whether <paramref name="name"/> is one plain path component (the empty text only when allowed).</summary>
    public static bool IsSafeName(string? name, bool allowEmpty)
    {
        if (string.IsNullOrEmpty(name))
        {
            return allowEmpty && name is not null;
        }

        return name != "." && name != ".."
            && name.IndexOfAny(['/', '\\', '\0']) < 0
            && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
            && !Path.IsPathRooted(name)
            && !name.Contains(':', StringComparison.Ordinal);
    }

    private static string? FolderPath(string? folder)
    {
        string root = AppPaths.PrivateDataPath;
        folder ??= string.Empty;
        if (!IsSafeName(folder, true))
        {
            return null;
        }

        string directory = Path.GetFullPath(folder.Length == 0 ? root : Path.Combine(root, folder));
        return directory.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal) ? directory : null;
    }

    private static void LogRefused(string? folder, string? fileName) =>
        Log.Error("Refused a file name that leaves the private data folder: " + folder + " / " + fileName);
}
