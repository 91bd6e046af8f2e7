using System.Globalization;
using System.Numerics;
using Mervane.Store;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using SQLite;

namespace Mervane.Store;

/// <summary>
/// A laboratory test point on one element, titled by its number, with its dated results (saved and deleted with
/// it). Numbered across the device.
/// </summary>
public sealed class TestSite : Localisation3d
{
    public const string CommentPrefix = "INFORMATIONS ESSAIS LABORATOIRE ";

    public TestSite()
    {
        GenerateComment();
    }

    public TestSite(string? elementId, string? viewId, string? reportableGroupId, Vector3 position, Vector3 rotation, string? reportId, TestResult[]? results, string? createdAt, string? updatedAt, string? deletedAt)
        : base(elementId, reportId, viewId, reportableGroupId, position, rotation, createdAt, updatedAt, deletedAt)
    {
        this.results = results ?? [];
        index = NextIndex();
        GenerateComment();
    }

    /// <summary>A copy sharing the other's results array, with its number, and its id when asked.</summary>
    public TestSite(TestSite other, bool withId)
        : this(other?.elementId, other!.viewId, other.reportableGroupId, other.pinCoor, other.pinRot, other.reportId, other.results, other.createdAt, other.updatedAt, other.deletedAt)
    {
        index = other.index;
        if (withId)
        {
            id = other.id;
        }

        GenerateComment();
    }

    /// <summary>"INFORMATIONS ESSAIS LABORATOIRE " + number.</summary>
    public string? comment { get; set; }

    /// <summary>
    /// The site's results; empty until read from JSON ("tests") or loaded by <see cref="fetchSubDatas"/>. Not a
    /// column; compared by array identity, so a copy sharing the array is equal until the array is replaced.
    /// </summary>
    [Ignore, JsonIgnore]
#pragma warning disable CA1819 // the edit panel replaces the whole array at every change
    public TestResult[] results { get; set; } = [];
#pragma warning restore CA1819

    /// <summary>
    /// Every stored field compared, texts exactly, the pin pose to the engine's precision, and the results by
    /// array identity: a copy sharing the array is equal until the array is replaced.
    /// </summary>
    public bool Equals(TestSite? other) =>
        other is not null && id == other.id && elementId == other.elementId && viewId == other.viewId && reportId == other.reportId
        && reportableGroupId == other.reportableGroupId && index == other.index && comment == other.comment
        && ReferenceEquals(results, other.results)
        && Vector3.DistanceSquared(pinCoor, other.pinCoor) < 1e-10f && Vector3.DistanceSquared(pinRot, other.pinRot) < 1e-10f
        && createdAt == other.createdAt && updatedAt == other.updatedAt && deletedAt == other.deletedAt;

    public override bool Equals(object? obj) => obj is TestSite other ? Equals(other) : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    public void GenerateComment() => comment = CommentPrefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Takes every field of <paramref name="other"/> but the id (the results array is shared).</summary>
    public void InitFromTestSite(TestSite other)
    {
        ArgumentNullException.ThrowIfNull(other);
        elementId = other.elementId;
        viewId = other.viewId;
        reportId = other.reportId;
        reportableGroupId = other.reportableGroupId;
        pinCoor = other.pinCoor;
        pinRot = other.pinRot;
        index = other.index;
        comment = other.comment;
        results = other.results;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        deletedAt = other.deletedAt;
    }

    /// <summary>The stored results of this site, in store order.</summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        string? site = id;
        results = DatabaseHandler.Instance.GetWhere<TestResult>(r => r.testSiteId == site).ToArray();
    }

    /// <summary>Makes the store hold this site and exactly its results: stored results no longer listed are deleted.</summary>
    public override void save(bool fromServer) => DatabaseHandler.Instance.RunInTransaction(() =>
    {
        base.save(fromServer);
        string? site = id;
        var kept = new HashSet<string?>(results.Select(r => r.id));
        foreach (TestResult stored in DatabaseHandler.Instance.GetWhere<TestResult>(r => r.testSiteId == site))
        {
            if (!kept.Contains(stored.id))
            {
                stored.delete();
            }
        }

        foreach (TestResult result in results)
        {
            result.save(false);
        }
    });

    /// <summary>Deletes the site's results (those held and those stored, loaded or not), then the site.</summary>
    public override void delete() => DatabaseHandler.Instance.RunInTransaction(() =>
    {
        string? site = id;
        var held = new HashSet<string?>(results.Select(r => r.id));
        foreach (TestResult result in results.Concat(DatabaseHandler.Instance.GetWhere<TestResult>(r => r.testSiteId == site).Where(r => !held.Contains(r.id))))
        {
            result.delete();
        }

        base.delete();
    });

    /// <summary>The results of "tests", then the title.</summary>
    public override void InitFromJson(JToken json)
    {
        ArgumentNullException.ThrowIfNull(json);
        base.InitFromJson(json);
        results = ParseToDatabaseObjectArray<TestResult>(json["tests"]);
        GenerateComment();
    }

    /// <summary>1 + the highest number of the stored test sites of the same report (every view), or 1.</summary>
    private int NextIndex()
    {
        string? report = reportId;
        return NextIndexOf<TestSite>(t => t.reportId == report);
    }
}

/// <summary>One dated result of a test site.</summary>
public sealed class TestResult : DatabaseObject
{
    public TestResult()
    {
    }

    public TestResult(string? testSiteId, string? testDate, string? testValue, string? createdAt, string? updatedAt, string? deletedAt)
        : base(createdAt, updatedAt, deletedAt)
    {
        this.testSiteId = testSiteId;
        this.testDate = testDate;
        this.testValue = testValue;
    }

    /// <summary>A copy with the other's id.</summary>
    public TestResult(TestResult other)
        : base(other)
    {
        testSiteId = other.testSiteId;
        testDate = other.testDate;
        testValue = other.testValue;
    }

    public string? testSiteId { get; set; }

    public string? testValue { get; set; }

    /// <summary>"dd/MM/yyyy" (local date).</summary>
    public string? testDate { get; set; }

    public bool Equals(TestResult? other) =>
        other is not null && id == other.id && testSiteId == other.testSiteId && testDate == other.testDate && testValue == other.testValue
        && createdAt == other.createdAt && updatedAt == other.updatedAt && deletedAt == other.deletedAt;

    public override bool Equals(object? obj) => obj is TestResult other ? Equals(other) : base.Equals(obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>Takes every field of <paramref name="other"/> but the id.</summary>
    public void InitFromTest(TestResult other)
    {
        ArgumentNullException.ThrowIfNull(other);
        testSiteId = other.testSiteId;
        testDate = other.testDate;
        testValue = other.testValue;
        createdAt = other.createdAt;
        updatedAt = other.updatedAt;
        deletedAt = other.deletedAt;
    }
}
