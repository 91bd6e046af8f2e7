namespace Mervane.Store;

/// <summary>A lot of a construction site: a named group of its site records (saved and deleted alone).</summary>
public sealed class LocalisationGroup : DatabaseObject
{
    public LocalisationGroup()
    {
    }

    /// <summary>A new lot; a none creation date keeps "now".</summary>
    public LocalisationGroup(string? projectId, string? name, string? createdAt, string? updatedAt, string? deletedAt)
        : base(createdAt, updatedAt, deletedAt)
    {
        this.projectId = projectId;
        this.name = name;
    }

    public string? projectId { get; set; }

    public string? name { get; set; }

    /// <summary>The lots of a JSON array text, in its order; fails on a text that is not such an array.</summary>
    public static LocalisationGroup[] InitLocalisationGroups(string json) => ParseToDatabaseObjectArray<LocalisationGroup>(json);
}
