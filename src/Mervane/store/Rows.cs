using SQLite;

namespace Mervane.Store;

// Stored columns of the record kinds whose behaviour lives with their own features.

/// <summary>Price figures of a construction site.</summary>
public sealed class PriceSummary : DatabaseObject
{
    public string? projectId { get; set; }

    public bool error { get; set; }

    public float totalCost { get; set; }

    public float floorArea { get; set; }

    public float concreteVolume { get; set; }

    public float steelWeight { get; set; }
}

/// <summary>Base of the named reports.</summary>
public abstract class Report : DatabaseObject
{
    public string? viewId { get; set; }

    public string? reportTypeId { get; set; }

    public string? contributor { get; set; }

    public string? name { get; set; }

    public string? pictureFileName { get; set; }

    public string? modelPictureFileName { get; set; }
}

public sealed class ReportType : DatabaseObject
{
    public string? userId { get; set; }

    public string? name { get; set; }
}

public sealed class Picture : DatabaseObject
{
    public string? idAnnotation { get; set; }

#pragma warning disable CA1819 // a stored blob column
    public byte[]? pictureData { get; set; }
#pragma warning restore CA1819
}

public sealed class MarkerLink : DatabaseObject
{
    public string? viewId { get; set; }

    public string? elementId { get; set; }

    public string? markerId { get; set; }
}

/// <summary>The calibration anchor used by a view; a view has at most one.</summary>
public sealed class CalibrationLink : DatabaseObject
{
    [Unique]
    public string? viewId { get; set; }

    public string? calibrationAnchorId { get; set; }
}

/// <summary>A calibration anchor on a survey-station element.</summary>
public sealed class CalibrationAnchor : Records.Localisation3d
{
    public bool isNew { get; set; }
}
