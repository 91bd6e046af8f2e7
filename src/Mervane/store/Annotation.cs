using System.Numerics;
using Mervane.Frame;

namespace Mervane.Store;

/// <summary>A remark on one element: comment, company concerned, due date, observed or solved, and a picture.</summary>
public sealed class Annotation : Localisation3dWithPicture
{
    public Annotation()
    {
    }

    public Annotation(Annotation other)
        : base(other)
    {
        comment = other.comment;
        limitDate = other.limitDate;
        companyName = other.companyName;
        verified = other.verified;
    }

    public Annotation(string? elementId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, string? reportId, string? limitDate, string? comment, string? pictureFileName, string? companyName, bool verified, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, pictureFileName, createdAt, updatedAt, deletedAt)
    {
        Fill(limitDate, comment, companyName, verified);
    }

    public Annotation(string? elementId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, Vector3 cameraCoor, Vector3 cameraDirection, Vector3 cameraUpVector, string? reportId, string? limitDate, string? comment, string? pictureFileName, string? companyName, bool verified, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, cameraCoor, cameraDirection, cameraUpVector, pictureFileName, createdAt, updatedAt, deletedAt)
    {
        Fill(limitDate, comment, companyName, verified);
    }

    public string? comment { get; set; }

    /// <summary>Due date: "dd/MM/yyyy" on the device, the server form in a report being sent.</summary>
    public string? limitDate { get; set; }

    public string? companyName { get; set; }

    /// <summary>False: observed; true: solved.</summary>
    public bool verified { get; set; }

    /// <summary>1 + the highest number of the stored annotations of the same report and view, or 1.</summary>
    public int NextIndex()
    {
        string? report = reportId;
        string? view = viewId;
        return NextIndexOf<Annotation>(a => a.reportId == report && a.viewId == view);
    }

    /// <summary>The record dates, then the due date, in the server form.</summary>
    public override void FormatDateForServer()
    {
        base.FormatDateForServer();
        limitDate = ToServerDate(limitDate);
    }

    private void Fill(string? limitDate, string? comment, string? companyName, bool verified)
    {
        this.comment = comment;
        this.limitDate = limitDate is { Length: 0 } ? TimeStampUtils.CurrentDate(TimeStampUtils.formatDateOnly) : limitDate;
        this.companyName = companyName;
        this.verified = verified;
        index = NextIndex();
    }
}
