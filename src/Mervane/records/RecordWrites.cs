using Mervane.Engine;
using Mervane.Frame;
using Mervane.Store;

namespace Mervane.Records;

/// <summary>
/// The writes of the site records that may meet a full disk, a folder refusing writes or a store that cannot be
/// written: each answers whether it was done and logs why not, so that the caller tells the user and keeps what
/// was on screen. A failure that is not one of the storage (a fault of the code) is not caught here.
/// </summary>
internal static class RecordWrites
{
    /// <summary>Told instead of the "check the free space" text of a write when the data folder refused it.</summary>
    public const string FolderNotWritableText = "Rien n'a été enregistré : le dossier de données de l'application ({folder}) ne peut pas être écrit. Vérifiez ses droits d'accès, puis réessayez.";

    /// <summary>Told instead of the "check the free space" text of a delete when the data folder refused it.</summary>
    public const string FolderNotWritableDeleteText = "Rien n'a été supprimé : le dossier de données de l'application ({folder}) ne peut pas être écrit. Vérifiez ses droits d'accès, puis réessayez.";

    /// <summary>
    /// The text to tell for a write refused here: <paramref name="key"/> localised, or the folder text when the
    /// last refusal came from a folder or file that cannot be written rather than from a full disk.
    /// </summary>
    public static string Told(string key) => ToldOr(key, FolderNotWritableText);

    /// <summary>The text to tell for a delete refused here, as <see cref="Told"/> does for a write.</summary>
    public static string ToldDeleted(string key) => ToldOr(key, FolderNotWritableDeleteText);

    private static string ToldOr(string key, string notWritable) => W.lastProblem == StoreProblem.NotWritable
        ? PlatformTexts.Localized(notWritable).Replace("{folder}", AppPaths.PrivateDataPath, StringComparison.Ordinal)
        : PlatformTexts.Localized(key);

    /// <summary>Notes why a write was refused, for <see cref="Told"/>.</summary>
    public static void Refused(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        W.lastProblem = StorageFaults.IsDiskFull(e) || StorageFaults.DiskIsFull(AppPaths.PrivateDataPath) ? StoreProblem.DiskFull : StorageFaults.Classify(e);
    }

    /// <summary>Writes the row; false (logged) when the store refused it or no row holds it afterwards.</summary>
    public static bool Save<T>(T record)
        where T : DatabaseObject, new()
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            record.save(false);
            string? id = record.id;
            return DatabaseHandler.Instance.GetOne<T>(r => r.id == id) is not null;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            Log.Error("The record could not be saved: " + e.Message);
            Refused(e);
            return false;
        }
    }

    /// <summary>Deletes the record (and what it owns); false (logged) when the store or a file refused it.</summary>
    public static bool Delete(DatabaseObject record)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            record.delete();
            return true;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            Log.Error("The record could not be deleted: " + e.Message);
            Refused(e);
            return false;
        }
    }

    /// <summary>
    /// Writes the record's picture (see <see cref="Localisation3dWithPicture.UpdatePicture"/>); when it cannot be
    /// written the record keeps the picture name it had, the file of that name is as it was, and false is answered.
    /// </summary>
    public static bool WritePicture(Localisation3dWithPicture record, byte[] png, bool createFileName)
    {
        ArgumentNullException.ThrowIfNull(record);
        string? previous = record.pictureFileName;
        try
        {
            record.UpdatePicture(png, createFileName);
            return true;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            Log.Error("The picture of the record could not be written: " + e.Message);
            Refused(e);
            record.pictureFileName = previous;
            return false;
        }
    }

    /// <summary>Runs the action in one transaction of the store; false (logged, nothing of it kept) when the store refused it.</summary>
    public static bool InOneGo(Action action)
    {
        try
        {
            DatabaseHandler.Instance.RunInTransaction(action);
            return true;
        }
        catch (Exception e) when (StorageFaults.IsStorageFailure(e))
        {
            Log.Error("The records could not be saved: " + e.Message);
            Refused(e);
            return false;
        }
    }

    private static WorldStatics W => WorldRegistry.Of<WorldStatics>();

    /// <summary>What this class keeps for the current world.</summary>
    private sealed class WorldStatics
    {
        public StoreProblem lastProblem;
    }
}
