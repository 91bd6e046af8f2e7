using System.Numerics;

namespace Mervane.Store;

/// <summary>A progress mark on one element: done, not done, or not set.</summary>
public sealed class Avancement : Localisation3d
{
    public Avancement()
    {
    }

    /// <summary>A new avancement; <paramref name="pictureFileName"/> is accepted for the callers' sake and not kept.</summary>
    public Avancement(string? elementId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, bool? done, string? reportId, string? pictureFileName, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, createdAt, updatedAt, deletedAt)
    {
        _ = pictureFileName;
        this.done = done;
        index = NextIndex();
    }

    public Avancement(string? elementId, string? viewId, string? groupId, Vector3 pinCoor, Vector3 pinRot, Vector3 cameraCoor, Vector3 cameraDirection, Vector3 cameraUpVector, bool? done, string? reportId, string? pictureFileName, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, groupId, pinCoor, pinRot, cameraCoor, cameraDirection, cameraUpVector, createdAt, updatedAt, deletedAt)
    {
        _ = pictureFileName;
        this.done = done;
        index = NextIndex();
    }

    public bool? done { get; set; }

    /// <summary>1 + the highest number of the stored avancements of the same report and view, or 1.</summary>
    public int NextIndex()
    {
        string? report = reportId;
        string? view = viewId;
        return NextIndexOf<Avancement>(a => a.reportId == report && a.viewId == view);
    }
}
