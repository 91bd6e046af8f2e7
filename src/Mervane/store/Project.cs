using System.Globalization;
using Mervane.Frame;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Mervane.Store;

/// <summary>A construction site with its views.</summary>
public sealed class Project : DatabaseObject
{
    public string? ownerId { get; set; }

    /// <summary>Id of the signed-in user the row was stored for.</summary>
    public string? userId { get; set; }

    public string? name { get; set; }

    public string? state { get; set; }

    public string? imageUrl { get; set; }

    public string? startDate { get; set; }

    /// <summary>The views; empty until read from JSON or loaded by <see cref="fetchSubDatas"/>.</summary>
    [JsonIgnore]
    public View[] views = [];

    /// <summary>The construction sites of a JSON array text, each with its views and their filters.</summary>
    public static Project[] InitProjects(string json) => ParseToDatabaseObjectArray<Project>(json);

    public override void InitFromJson(JToken json)
    {
        ArgumentNullException.ThrowIfNull(json);
        base.InitFromJson(json);
        views = ParseToDatabaseObjectArray<View>(json["views"]);
    }

    /// <summary>Loads the views by lower-case name, each with its filters and records, and sets their download state.</summary>
    public override void fetchSubDatas(bool withElements, bool withElementsProperties, DatabaseDatas? databaseDatas)
    {
        string? projectId = id;
        views = SortByName(DatabaseHandler.Instance.GetWhere<View>(v => v.projectId == projectId), v => v.name).ToArray();
        bool isAdmin = SignedInUser.IsAdmin;
        foreach (View view in views)
        {
            view.fetchSubDatas(withElements, withElementsProperties, null);
            view.CheckDownloaded(isAdmin);
        }
    }

    /// <summary>
    /// Saves the row, then each view. From the platform, a stored view older than the platform's (by
    /// <see cref="DatabaseObject.updatedAt"/>) is deleted first, and stored views the platform no longer sends are
    /// deleted after.
    /// </summary>
    public override void save(bool fromServer)
    {
        base.save(fromServer);
        if (!fromServer)
        {
            foreach (View view in views)
            {
                view.save(false);
            }

            return;
        }

        string? projectId = id;
        TwinMerge.ReplaceOlderTwinsDeleteAbsent(DatabaseHandler.Instance.GetWhere<View>(v => v.projectId == projectId), views, v => v.save(true));
    }

    /// <summary>The views held in memory, then the row.</summary>
    public override void delete()
    {
        foreach (View view in views)
        {
            view.delete();
        }

        base.delete();
    }

    /// <summary>Sorted by the lower-case form of the name in the device culture's text order; stable.</summary>
    public static IEnumerable<T> SortByName<T>(IEnumerable<T> items, Func<T, string?> name)
    {
        CompareInfo compare = CultureInfo.CurrentCulture.CompareInfo;
        return items.OrderBy(i => (name(i) ?? string.Empty).ToLower(CultureInfo.CurrentCulture), Comparer<string>.Create((a, b) => compare.Compare(a, b, CompareOptions.None)));
    }
}

/// <summary>The construction site chosen in the interface, as the store sees it; the construction-site manager implements it.</summary>
public interface ISelectedConstructionSite
{
    Project? selectedProject { get; }
}
