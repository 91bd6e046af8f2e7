using System.Globalization;
using Mervane.Engine;

namespace Mervane.Store;

/// <summary>
/// The picture-file rules shared by site records and reports. A picture name may come from the platform with
/// folder parts: the record keeps the full name, and the local file is always named by the part after the last
/// "/". A part that is empty, ".", "..", or holds "\" or ":" (or any other character a file name cannot hold)
/// names no file: nothing is read, written, renamed or deleted for it.
/// </summary>
public static class PictureFiles
{
    /// <summary>Prefix of a picture name made on the device, until the platform renames it.</summary>
    public const string LocalMark = "locale_";

    /// <summary>Whether a picture name is still local; a none name logs an error and counts as local.</summary>
    public static bool IsLocal(string? pictureFileName)
    {
        if (pictureFileName is null)
        {
            Log.Error("pictureFileName is null");
            return true;
        }

        return pictureFileName.StartsWith(LocalMark, StringComparison.Ordinal);
    }

    /// <summary>The local file name of a picture name (the part after the last "/"), or none when it names no file.</summary>
    public static string? LocalFileName(string? pictureFileName)
    {
        if (string.IsNullOrEmpty(pictureFileName))
        {
            return null;
        }

        string part = pictureFileName[(pictureFileName.LastIndexOf('/') + 1)..];
        return FileSystem.IsSafeName(part, false) ? part : null;
    }

    /// <summary>Full path of the picture in the folder, or none when the name names no file.</summary>
    public static string? PathOf(string folder, string? pictureFileName)
    {
        string? file = LocalFileName(pictureFileName);
        if (file is null)
        {
            return null;
        }

        string path = FileSystem.ToPersistentDataPath(file, folder);
        return path.Length == 0 ? null : path;
    }

    /// <summary>
    /// The picture's bytes; empty when it is missing (a missing platform picture logs that it should be
    /// downloaded) or on any failure, which is logged.
    /// </summary>
    public static byte[] Read(string folder, string? pictureFileName, bool local)
    {
        try
        {
            string? path = PathOf(folder, pictureFileName);
            if (path is not null && FileSystem.Exists(path))
            {
                return File.ReadAllBytes(path);
            }

            // an empty name is a record without picture yet, nothing to download
            if (!local && !string.IsNullOrEmpty(pictureFileName))
            {
                Log.Error("Should download image named " + pictureFileName);
            }

            return [];
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Exception(exception);
            return [];
        }
    }

    /// <summary>Moves the picture to its new name inside the folder; false, touching nothing, when it cannot.</summary>
    public static bool Rename(string folder, string? currentName, string? newName)
    {
        string? from = LocalFileName(currentName);
        string? to = LocalFileName(newName);
        if (from is null || to is null)
        {
            return false;
        }

        return from == to ? FileSystem.Exists(FileSystem.ToPersistentDataPath(from, folder)) : FileSystem.RenameFile(folder, from, to);
    }

    /// <summary>Deletes the picture file when it exists.</summary>
    public static void Delete(string folder, string? pictureFileName)
    {
        string? path = PathOf(folder, pictureFileName);
        if (path is not null)
        {
            FileSystem.DeleteFileAtPath(path);
        }
    }

    /// <summary>
    /// <paramref name="stem"/> + <paramref name="extension"/> when no file of that name is in the folder, else the
    /// stem with the first free suffix "_1", "_2"... (two pictures made in the same second never share a file).
    /// </summary>
    public static string NewLocalName(string folder, string stem, string extension)
    {
        string name = stem + extension;
        for (int suffix = 1; FileSystem.Exists(FileSystem.ToPersistentDataPath(name, folder)); suffix++)
        {
            name = stem + "_" + suffix.ToString(CultureInfo.InvariantCulture) + extension;
        }

        return name;
    }
}
