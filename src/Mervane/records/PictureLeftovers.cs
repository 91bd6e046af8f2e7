using Mervane.Devices;
using Mervane.Engine;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>
/// Removes the picture files that no record names: the photos the camera wrote (the edit panels keep the photo
/// in memory and write their own file at Save), and the record pictures still under a local name that no stored
/// record and no record being edited names (the first capture of a record closed without Save, or of a program
/// stopped before it). Run at start once the store is ready, and after a record is saved or its edit cancelled.
/// </summary>
public static class PictureLeftovers
{
    /// <summary>Removes the leftovers; answers how many files went. A file that cannot be removed is logged and left.</summary>
    public static int Sweep()
    {
        int removed = 0;
        string camera = Path.Combine(AppPaths.PrivateDataPath, PhotoPicker.CameraFolder);
        foreach (string file in Files(camera, "photo_*"))
        {
            removed += Remove(file);
        }

        string pictures = Path.Combine(AppPaths.PrivateDataPath, Localisation3dWithPicture.staticPictureFolder);
        string[] local = Files(pictures, PictureFiles.LocalMark + "*");
        if (local.Length == 0)
        {
            return removed;
        }

        HashSet<string> named;
        try
        {
            named = new HashSet<string>(StringComparer.Ordinal);
            foreach (Annotation annotation in DatabaseHandler.Instance.GetWhere<Annotation>(a => a.pictureFileName != null && a.pictureFileName != ""))
            {
                AddName(named, annotation.pictureFileName);
            }

            foreach (Reservation reservation in DatabaseHandler.Instance.GetWhere<Reservation>(r => r.pictureFileName != null && r.pictureFileName != ""))
            {
                AddName(named, reservation.pictureFileName);
            }
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            // without the names, nothing can be told a leftover
            Log.Warning("The record pictures are kept: the store cannot be read (" + e.Message + ")");
            return removed;
        }

        if (World.HasCurrent)
        {
            AddName(named, AnnotationManager.Instance?.currentAnnotation?.pictureFileName);
            AddName(named, ReservationManager.Instance?.currentReservation?.pictureFileName);
        }
        foreach (string file in local)
        {
            if (!named.Contains(Path.GetFileName(file)))
            {
                removed += Remove(file);
            }
        }

        return removed;
    }

    private static void AddName(HashSet<string> names, string? pictureFileName)
    {
        if (PictureFiles.LocalFileName(pictureFileName) is { } file)
        {
            names.Add(file);
        }
    }

    private static string[] Files(string folder, string pattern)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFiles(folder, pattern) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The folder " + folder + " cannot be listed: " + e.Message);
            return [];
        }
    }

    private static int Remove(string file)
    {
        try
        {
            File.Delete(file);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The leftover picture " + file + " cannot be removed: " + e.Message);
            return 0;
        }
    }
}
