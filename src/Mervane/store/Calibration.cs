using SQLite;

namespace Mervane.Store;

/// <summary>The calibration anchor used by a view; a view has at most one (saving another replaces it).</summary>
public sealed class CalibrationLink : DatabaseObject
{
    [Unique]
    public string? viewId { get; set; }

    public string? calibrationAnchorId { get; set; }

    /// <summary>The link of the view, or none.</summary>
    public static CalibrationLink? Get(string? viewId) => DatabaseHandler.Instance.GetOne<CalibrationLink>(l => l.viewId == viewId);
}
