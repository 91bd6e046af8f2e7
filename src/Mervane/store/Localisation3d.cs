using System.Linq.Expressions;
using System.Numerics;
using Mervane.Frame;
using Mervane.Store;
using Newtonsoft.Json;
using SQLite;

namespace Mervane.Store;

/// <summary>
/// Base of the site records placed on a model element: the view, element, report and lot they belong to, their
/// number, the pin pose local to the element's scene object and the viewpoint of their capture. Each kind has its
/// own table; the vector views are neither columns nor JSON members.
/// </summary>
public abstract class Localisation3d : DatabaseObject
{
    /// <summary>A new record (fresh local id, created now).</summary>
    protected Localisation3d()
    {
    }

    /// <summary>A copy of every stored field, the id included.</summary>
    protected Localisation3d(Localisation3d other)
        : base(other)
    {
        viewId = other.viewId;
        elementId = other.elementId;
        reportId = other.reportId;
        reportableGroupId = other.reportableGroupId;
        index = other.index;
        pinCoor = other.pinCoor;
        pinRot = other.pinRot;
        cameraCoor = other.cameraCoor;
        cameraDirection = other.cameraDirection;
        cameraUpVector = other.cameraUpVector;
    }

    /// <summary>A new record placed on an element; a none creation date becomes today's local date "dd/MM/yyyy".</summary>
    protected Localisation3d(string? elementId, string? reportId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, string? createdAt, string? updatedAt, string? deletedAt)
        : base(createdAt, updatedAt, deletedAt)
    {
        this.elementId = elementId;
        this.reportId = reportId;
        this.viewId = viewId;
        reportableGroupId = groupId;
        this.pinCoor = pinCoor;
        this.pinRot = pinRot;
        this.createdAt = createdAt ?? TimeStampUtils.CurrentDate(TimeStampUtils.formatDateOnly);
    }

    /// <summary>The same with the viewpoint of the capture.</summary>
    protected Localisation3d(string? elementId, string? reportId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, Vector3 cameraCoor, Vector3 cameraDirection, Vector3 cameraUpVector, string? createdAt, string? updatedAt, string? deletedAt)
        : this(elementId, reportId, viewId, groupId, pinCoor, pinRot, createdAt, updatedAt, deletedAt)
    {
        this.cameraCoor = cameraCoor;
        this.cameraDirection = cameraDirection;
        this.cameraUpVector = cameraUpVector;
    }

    public string? viewId { get; set; }

    public string? elementId { get; set; }

    /// <summary>The report that holds the record; empty for a record no report holds yet.</summary>
    public string? reportId { get; set; }

    /// <summary>The record's lot; none or empty for no lot.</summary>
    public string? reportableGroupId { get; set; }

    public int index { get; set; }

    public float pinCoorX { get; set; }

    public float pinCoorY { get; set; }

    public float pinCoorZ { get; set; }

    public float pinRotX { get; set; }

    public float pinRotY { get; set; }

    public float pinRotZ { get; set; }

    public float cameraCoorX { get; set; }

    public float cameraCoorY { get; set; }

    public float cameraCoorZ { get; set; }

    public float cameraDirectionX { get; set; }

    public float cameraDirectionY { get; set; }

    public float cameraDirectionZ { get; set; }

    public float cameraUpVectorX { get; set; }

    public float cameraUpVectorY { get; set; }

    public float cameraUpVectorZ { get; set; }

    /// <summary>The pin position (same as <see cref="pinCoor"/>).</summary>
    [Ignore, JsonIgnore, NotStored]
    public Vector3 position
    {
        get => pinCoor;
        set => pinCoor = value;
    }

    [Ignore, JsonIgnore, NotStored]
    public Vector3 pinCoor
    {
        get => new(pinCoorX, pinCoorY, pinCoorZ);
        set => (pinCoorX, pinCoorY, pinCoorZ) = (value.X, value.Y, value.Z);
    }

    /// <summary>The pin Euler angles in degrees (same as <see cref="pinRot"/>).</summary>
    [Ignore, JsonIgnore, NotStored]
    public Vector3 rotation
    {
        get => pinRot;
        set => pinRot = value;
    }

    [Ignore, JsonIgnore, NotStored]
    public Vector3 pinRot
    {
        get => new(pinRotX, pinRotY, pinRotZ);
        set => (pinRotX, pinRotY, pinRotZ) = (value.X, value.Y, value.Z);
    }

    [Ignore, JsonIgnore, NotStored]
    public Vector3 cameraCoor
    {
        get => new(cameraCoorX, cameraCoorY, cameraCoorZ);
        set => (cameraCoorX, cameraCoorY, cameraCoorZ) = (value.X, value.Y, value.Z);
    }

    [Ignore, JsonIgnore, NotStored]
    public Vector3 cameraDirection
    {
        get => new(cameraDirectionX, cameraDirectionY, cameraDirectionZ);
        set => (cameraDirectionX, cameraDirectionY, cameraDirectionZ) = (value.X, value.Y, value.Z);
    }

    [Ignore, JsonIgnore, NotStored]
    public Vector3 cameraUpVector
    {
        get => new(cameraUpVectorX, cameraUpVectorY, cameraUpVectorZ);
        set => (cameraUpVectorX, cameraUpVectorY, cameraUpVectorZ) = (value.X, value.Y, value.Z);
    }

    /// <summary>The stored element the record is placed on, or none.</summary>
    public Element? GetElement()
    {
        string? element = elementId;
        return DatabaseHandler.Instance.GetOne<Element>(e => e.id == element);
    }

    /// <summary>
    /// Rewrites the dates in the server form, in memory only: <see cref="DatabaseObject.createdAt"/> always, the
    /// update and deletion dates when set (empty ones become none).
    /// </summary>
    public virtual void FormatDateForServer()
    {
        createdAt = ToServerDate(createdAt);
        updatedAt = string.IsNullOrEmpty(updatedAt) ? null : ToServerDate(updatedAt);
        deletedAt = string.IsNullOrEmpty(deletedAt) ? null : ToServerDate(deletedAt);
    }

    protected static string ToServerDate(string? date) => TimeStampUtils.DateToDate(date, TimeStampUtils.formatForServer);

    /// <summary>1 + the highest stored number among the rows of the grouping (deleted rows count), or 1.</summary>
    protected static int NextIndexOf<T>(Expression<Func<T, bool>> grouping)
        where T : Localisation3d, new()
    {
        List<T> rows = DatabaseHandler.Instance.GetWhere(grouping);
        return rows.Count == 0 ? 1 : rows.Max(r => r.index) + 1;
    }
}

/// <summary>
/// A located record with one picture in the folder "pictures": "locale_" + seconds + ".png" while it is only on
/// the device, the platform's name once uploaded. A platform name may carry folder parts; its local file is named
/// by the part after the last "/".
/// </summary>
public abstract class Localisation3dWithPicture : Localisation3d
{
    public const string localMark = "locale_";
    public const string staticPictureFolder = "pictures";

    protected Localisation3dWithPicture()
    {
    }

    protected Localisation3dWithPicture(Localisation3dWithPicture other)
        : base(other)
    {
        pictureFileName = other.pictureFileName;
    }

    protected Localisation3dWithPicture(string? elementId, string? reportId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, string? pictureFileName, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, createdAt, updatedAt, deletedAt)
    {
        this.pictureFileName = pictureFileName;
    }

    protected Localisation3dWithPicture(string? elementId, string? reportId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, Vector3 cameraCoor, Vector3 cameraDirection, Vector3 cameraUpVector, string? pictureFileName, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, cameraCoor, cameraDirection, cameraUpVector, createdAt, updatedAt, deletedAt)
    {
        this.pictureFileName = pictureFileName;
    }

    public string? pictureFileName { get; set; }

    /// <summary>Whether the picture exists only on the device; a none name logs an error and counts as local.</summary>
    public bool IsLocal() => PictureFiles.IsLocal(pictureFileName);

    /// <summary>The picture's bytes; empty when it is missing or cannot be read (never fails).</summary>
    public byte[] GetPictureDatas() => PictureFiles.Read(staticPictureFolder, pictureFileName, IsLocal());

    /// <summary>
    /// Writes a PNG picture. Without <paramref name="createFileName"/> a local picture is written over its own file;
    /// otherwise (or for a platform-named picture) the record takes a new "locale_" name, made unique in the folder.
    /// The record is not saved here.
    /// </summary>
    public void UpdatePicture(byte[]? pngPicture, bool createFileName)
    {
        if (pngPicture is null)
        {
            Engine.Log.Error("The texture can't be null");
            return;
        }

        if (createFileName || string.IsNullOrEmpty(pictureFileName) || !pictureFileName.StartsWith(localMark, StringComparison.Ordinal))
        {
            pictureFileName = PictureFiles.NewLocalName(staticPictureFolder, localMark + TimeStampUtils.CurrentTimeStamp().ToString(System.Globalization.CultureInfo.InvariantCulture), ".png");
        }

        FileSystem.SaveTextureInPersistentDataPath(pngPicture, staticPictureFolder, pictureFileName);
    }

    /// <summary>
    /// Renames the picture file to the platform's name and takes that name; on failure (file missing, name taken,
    /// name refused) logs and keeps the old one. The record is not saved here.
    /// </summary>
    public bool SetNewPictureFileName(string? newPictureFileName)
    {
        if (PictureFiles.Rename(staticPictureFolder, pictureFileName, newPictureFileName))
        {
            pictureFileName = newPictureFileName;
            return true;
        }

        Engine.Log.Error("Failed to rename picture file from " + pictureFileName + " to " + newPictureFileName);
        return false;
    }

    /// <summary>
    /// The row, then the picture file when it exists. A store refusing the delete throws with the picture still
    /// there; a picture that cannot be removed once the row is gone is only logged (nothing names it any more).
    /// </summary>
    public override void delete()
    {
        base.delete();
        try
        {
            PictureFiles.Delete(staticPictureFolder, pictureFileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("The picture " + pictureFileName + " could not be removed: " + e.Message);
        }
    }
}
