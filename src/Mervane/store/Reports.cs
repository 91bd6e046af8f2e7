using Mervane.Store;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Mervane.Store;

/// <summary>
/// A report of one kind of located record: it holds its records in memory, reads them from its JSON member,
/// loads them by <see cref="Localisation3d.reportId"/>, saves them after its own row and deletes them before it.
/// </summary>
public abstract class LocalisationReport<T> : Report
    where T : Localisation3d, new()
{
    protected LocalisationReport()
    {
    }

    protected LocalisationReport(string? viewId, string? reportTypeId, string? contributor)
        : base(viewId, reportTypeId, contributor)
    {
    }

    /// <summary>The report's records as held in memory.</summary>
    protected abstract T[] Records { get; set; }

    /// <summary>The JSON member that lists the records.</summary>
    protected abstract string JsonKey { get; }

    public override void InitFromJson(JToken json)
    {
        ArgumentNullException.ThrowIfNull(json);
        base.InitFromJson(json);
        Records = ParseToDatabaseObjectArray<T>(json[JsonKey]);
    }

    /// <summary>The stored records whose report is this one, each with its own dependent data.</summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        string? report = id;
        Records = DatabaseHandler.Instance.GetWhere<T>(r => r.reportId == report).ToArray();
        foreach (T record in Records)
        {
            record.fetchSubDatas(false, false, null);
        }
    }

    public override void save(bool fromServer)
    {
        base.save(false);
        foreach (T record in Records)
        {
            record.save(false);
        }
    }

    public override void delete()
    {
        foreach (T record in Records)
        {
            record.delete();
        }

        base.delete();
    }
}

/// <summary>A sending of annotations, with a top-view and a perspective picture.</summary>
public sealed class AnnotationReport : LocalisationReport<Annotation>
{
    public new const string staticPictureFolder = "annotations_reports_pictures";

    public AnnotationReport()
    {
    }

    public AnnotationReport(string? viewId, string? reportTypeId, string? contributor)
        : base(viewId, reportTypeId, contributor)
    {
    }

    [JsonIgnore]
    public Annotation[] annotations = [];

    protected override Annotation[] Records
    {
        get => annotations;
        set => annotations = value;
    }

    protected override string JsonKey => "annotations";

    public override string GetPictureFolder() => staticPictureFolder;
}

/// <summary>A sending of avancements, with a top-view picture.</summary>
public sealed class AvancementReport : LocalisationReport<Avancement>
{
    public new const string staticPictureFolder = "avancements_reports_pictures";

    public AvancementReport()
    {
    }

    public AvancementReport(string? viewId, string? reportTypeId, string? contributor)
        : base(viewId, reportTypeId, contributor)
    {
    }

    [JsonIgnore]
    public Avancement[] avancements = [];

    protected override Avancement[] Records
    {
        get => avancements;
        set => avancements = value;
    }

    protected override string JsonKey => "avancements";

    public override string GetPictureFolder() => staticPictureFolder;
}

/// <summary>A sending of reservations, with a top-view picture.</summary>
public sealed class ReservationReport : LocalisationReport<Reservation>
{
    public new const string staticPictureFolder = "reservations_reports_pictures";

    public ReservationReport()
    {
    }

    public ReservationReport(string? viewId, string? reportTypeId, string? contributor)
        : base(viewId, reportTypeId, contributor)
    {
    }

    [JsonIgnore]
    public Reservation[] reservations = [];

    protected override Reservation[] Records
    {
        get => reservations;
        set => reservations = value;
    }

    protected override string JsonKey => "reservations";

    public override string GetPictureFolder() => staticPictureFolder;
}
