
using Mervane.Store;

namespace Mervane.Store;

/// <summary>A calibration anchor on a survey-station element.</summary>
public sealed class CalibrationAnchor : Localisation3d
{
    /// <summary>True while the anchor, made for its station element, holds no calibration yet.</summary>
    public bool isNew { get; set; }

    /// <summary>The stored anchors of the given elements, in store order.</summary>
    public static List<CalibrationAnchor> GetAll(IEnumerable<string?> elementIds) =>
        DatabaseHandler.Instance.GetWhereIn<CalibrationAnchor>(a => a.elementId, elementIds);

    /// <summary>The first stored anchor of the element, or none.</summary>
    public static CalibrationAnchor? Get(string? elementId) => DatabaseHandler.Instance.GetOne<CalibrationAnchor>(a => a.elementId == elementId);
}
