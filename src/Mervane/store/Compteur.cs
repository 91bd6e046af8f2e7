using System.Numerics;

namespace Mervane.Store;

/// <summary>A meter reading point on one element: the meter's type and a comment. Numbered across the device.</summary>
public sealed class Compteur : Localisation3d
{
    public Compteur()
    {
    }

    public Compteur(string? elementId, string? viewId, string? reportableGroupId, Vector3 position, Vector3 rotation, string? reportId, string? meterType, string? comment, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, reportableGroupId, position, rotation, createdAt, updatedAt, deletedAt)
    {
        this.meterType = meterType;
        this.comment = comment;
        index = NextIndex();
    }

    /// <summary>A copy with the other's id and number.</summary>
    public Compteur(Compteur other)
        : this(other?.elementId, other!.viewId, other.reportableGroupId, other.pinCoor, other.pinRot, other.reportId, other.meterType, other.comment, other.createdAt, other.updatedAt, other.deletedAt)
    {
        index = other.index;
        id = other.id;
    }

    public string? meterType { get; set; }

    public string? comment { get; set; }

    /// <summary>Takes every field of <paramref name="other"/> but the id.</summary>
    public void InitFromCompteur(Compteur other)
    {
        ArgumentNullException.ThrowIfNull(other);
        elementId = other.elementId;
        viewId = other.viewId;
        reportId = other.reportId;
        reportableGroupId = other.reportableGroupId;
        pinCoor = other.pinCoor;
        pinRot = other.pinRot;
        index = other.index;
        meterType = other.meterType;
        comment = other.comment;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        deletedAt = other.deletedAt;
    }

    /// <summary>Every stored field compared, texts exactly (null and "" differ), the pin pose to the engine's precision.</summary>
    public bool Equals(Compteur? other) =>
        other is not null && id == other.id && elementId == other.elementId && reportId == other.reportId
        && reportableGroupId == other.reportableGroupId && viewId == other.viewId && index == other.index
        && meterType == other.meterType && comment == other.comment
        && Vector3.DistanceSquared(pinCoor, other.pinCoor) < 1e-10f && Vector3.DistanceSquared(pinRot, other.pinRot) < 1e-10f
        && createdAt == other.createdAt && updatedAt == other.updatedAt && deletedAt == other.deletedAt;

    public override bool Equals(object? obj) => obj is Compteur other ? Equals(other) : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>1 + the highest number of the stored compteurs of the same report (every view), or 1.</summary>
    private int NextIndex()
    {
        string? report = reportId;
        return NextIndexOf<Compteur>(c => c.reportId == report);
    }
}
