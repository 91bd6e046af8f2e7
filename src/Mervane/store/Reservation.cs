using System.Numerics;

namespace Mervane.Store;

/// <summary>A concrete-pouring check on one element: a status before and after pouring (none while waiting) and a picture.</summary>
public sealed class Reservation : Localisation3dWithPicture
{
    public const string ConformText = "CONFORME";
    public const string NotConformText = "NON CONFORME";
    public const string WaitingText = "EN ATTENTE";

    public Reservation()
    {
    }

    public Reservation(Reservation other)
        : base(other)
    {
        beforePouringStatus = other.beforePouringStatus;
        afterPouringStatus = other.afterPouringStatus;
    }

    public Reservation(string? elementId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, string? reportId, string? pictureFileName, bool? beforePouringStatus, bool? afterPouringStatus, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, pictureFileName, createdAt, updatedAt, deletedAt)
    {
        this.beforePouringStatus = beforePouringStatus;
        this.afterPouringStatus = afterPouringStatus;
        index = NextIndex();
    }

    public Reservation(string? elementId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, Vector3 cameraCoor, Vector3 cameraDirection, Vector3 cameraUpVector, string? reportId, string? pictureFileName, bool? beforePouringStatus, bool? afterPouringStatus, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, cameraCoor, cameraDirection, cameraUpVector, pictureFileName, createdAt, updatedAt, deletedAt)
    {
        this.beforePouringStatus = beforePouringStatus;
        this.afterPouringStatus = afterPouringStatus;
        index = NextIndex();
    }

    /// <summary>True conform, false non-conform, none waiting.</summary>
    public bool? beforePouringStatus { get; set; }

    public bool? afterPouringStatus { get; set; }

    /// <summary>1 + the highest number of the stored reservations of the same report and view, or 1.</summary>
    public int NextIndex()
    {
        string? report = reportId;
        string? view = viewId;
        return NextIndexOf<Reservation>(r => r.reportId == report && r.viewId == view);
    }

    /// <summary>Takes the view and both statuses of <paramref name="other"/>; nothing else.</summary>
    public void UpdateValuesFromReservation(Reservation other)
    {
        ArgumentNullException.ThrowIfNull(other);
        viewId = other.viewId;
        beforePouringStatus = other.beforePouringStatus;
        afterPouringStatus = other.afterPouringStatus;
    }

    /// <summary>The status text of the phase after pouring when asked, else of the phase before.</summary>
    public string StringStatus(bool afterPouring) => (afterPouring ? afterPouringStatus : beforePouringStatus) switch
    {
        true => ConformText,
        false => NotConformText,
        null => WaitingText,
    };
}
