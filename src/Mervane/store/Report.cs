using Mervane.Engine;

namespace Mervane.Store;

/// <summary>
/// Base of the named reports that group site records and carry a picture of the model (and, for some kinds, a
/// second, perspective picture). Pictures lie in the kind's folder under "locale_" names until the platform
/// renames them.
/// </summary>
public abstract class Report : DatabaseObject
{
    public const string localMark = PictureFiles.LocalMark;
    public const string staticPictureFolder = "reports_pictures";

    protected Report()
    {
    }

    protected Report(string? viewId, string? reportTypeId, string? contributor)
    {
        this.viewId = viewId;
        this.reportTypeId = reportTypeId;
        this.contributor = contributor;
    }

    public string? viewId { get; set; }

    public string? reportTypeId { get; set; }

    public string? contributor { get; set; }

    public string? name { get; set; }

    /// <summary>The main picture (the top view).</summary>
    public string? pictureFileName { get; set; }

    /// <summary>The second picture (the perspective view), when the kind has one.</summary>
    public string? modelPictureFileName { get; set; }

    /// <summary>The folder of this kind's pictures under the private data folder.</summary>
    public virtual string GetPictureFolder() => staticPictureFolder;

    /// <summary>Whether the main picture has not been renamed by the platform yet (none counts as local, logged).</summary>
    public bool IsLocal() => PictureFiles.IsLocal(pictureFileName);

    public byte[] GetPictureDatas() => GetPictureDatas(pictureFileName);

    public byte[] GetModelPictureDatas() => GetPictureDatas(modelPictureFileName);

    /// <summary>A picture of the kind's folder; empty bytes when it is missing or unreadable (never fails).</summary>
    public byte[] GetPictureDatas(string? fileName) => PictureFiles.Read(GetPictureFolder(), fileName, IsLocal());

    /// <summary>Renames a picture inside the kind's folder without overwriting; false (logged) on failure.</summary>
    public bool RenameFile(string? currentFileName, string? newFileName)
    {
        if (PictureFiles.Rename(GetPictureFolder(), currentFileName, newFileName))
        {
            return true;
        }

        Log.Error("Failed to rename picture file from " + currentFileName + " to " + newFileName + " in folder " + GetPictureFolder());
        return false;
    }

    /// <summary>Renames the main picture's file and takes the new name; the caller saves the report.</summary>
    public bool SetNewPictureFileName(string? name)
    {
        if (!RenameFile(pictureFileName, name))
        {
            return false;
        }

        pictureFileName = name;
        return true;
    }

    /// <summary>Renames the second picture's file and takes the new name; the caller saves the report.</summary>
    public bool SetNewModelPictureFileName(string? name)
    {
        if (!RenameFile(modelPictureFileName, name))
        {
            return false;
        }

        modelPictureFileName = name;
        return true;
    }
}

/// <summary>A report type of a user; stored, made by no operation.</summary>
public sealed class ReportType : DatabaseObject
{
    public ReportType()
    {
    }

    public ReportType(string? userId, string? name)
    {
        this.userId = userId;
        this.name = name;
    }

    public string? userId { get; set; }

    public string? name { get; set; }
}

/// <summary>The bytes of an annotation's picture; stored, made by no operation.</summary>
public sealed class Picture : DatabaseObject
{
    public Picture()
    {
    }

    public Picture(DatabaseObject annotation, byte[]? pictureData)
    {
        ArgumentNullException.ThrowIfNull(annotation);
        idAnnotation = annotation.id;
        this.pictureData = pictureData;
    }

    public string? idAnnotation { get; set; }

#pragma warning disable CA1819 // a stored blob column
    public byte[]? pictureData { get; set; }
#pragma warning restore CA1819
}

/// <summary>A marker tied to an element of a view; deleted with its view.</summary>
public sealed class MarkerLink : DatabaseObject
{
    public MarkerLink()
    {
    }

    public MarkerLink(string? viewId, string? elementId, string? markerId)
    {
        this.viewId = viewId;
        this.elementId = elementId;
        this.markerId = markerId;
    }

    public string? viewId { get; set; }

    public string? elementId { get; set; }

    public string? markerId { get; set; }
}
